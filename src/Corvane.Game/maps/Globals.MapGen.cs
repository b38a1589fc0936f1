using System.Numerics;
using Corvane.Engine;
using static Corvane.Game.Globals.MapRandom;

namespace Corvane.Game;

/// <summary>
/// The seeded map generator. One long, strictly ordered sequence of draws from the engine's
/// generator: change the order of any two draws and every seeded map changes.
/// </summary>
public partial class Globals
{
    /// <summary>Solo modes: everything but multiPlayer.</summary>
    static bool GenSolo => UseR.gameMode != UseR.GameModes.multiPlayer;

    /// <summary>The mirrored duel map (duels and practice against the computer, not classic rooms).</summary>
    static bool GenMirrored => UseR.gameMode == UseR.GameModes.multiPlayer && !UseR.GameModeClassicMultiplayer;

    /// <summary>2 in small-blocks mode, else 1: the mirror of cell x is mapSize.x - x - tile size.</summary>
    int GenTileSize => smallBlocksEnabled ? 2 : 1;

    /// <summary>BigGridify on a cell given as two ints.</summary>
    internal void BigGridifyCell(ref int x, ref int y)
    {
        var c = new Vector2Int(x, y);
        BigGridify(ref c);
        x = c.x;
        y = c.y;
    }

    /// <summary>Values the generator starts from that a generation changes; kept from the first run of this scene.</summary>
    sealed class GenStartValues
    {
        public Vector2Int mapSize;
        public int underGroundPointAmount, speedfieldsposamount, speedfieldsnegamount, spawntypeattributemax, jointareasize;
        public float rockdensity;
    }

    GenStartValues? genStart;

    /// <summary>
    /// Puts back what an earlier generation in this scene left over, so that a seed gives the same
    /// map whether or not another map was generated here before. The first generation of a scene
    /// only records the start values and changes nothing.
    /// </summary>
    void ResetGeneratorLeftovers()
    {
        if (genStart == null)
        {
            genStart = new GenStartValues
            {
                mapSize = mapSize,
                underGroundPointAmount = underGroundPointAmount,
                speedfieldsposamount = speedfieldsposamount,
                speedfieldsnegamount = speedfieldsnegamount,
                spawntypeattributemax = spawntypeattributemax,
                jointareasize = jointareasize,
                rockdensity = rockdensity,
            };
        }
        else
        {
            mapSize = genStart.mapSize;
            underGroundPointAmount = genStart.underGroundPointAmount;
            speedfieldsposamount = genStart.speedfieldsposamount;
            speedfieldsnegamount = genStart.speedfieldsnegamount;
            spawntypeattributemax = genStart.spawntypeattributemax;
            jointareasize = genStart.jointareasize;
            rockdensity = genStart.rockdensity;
        }
        mMultiplier = 1;
        mapgenerating = true;
        mapgeniddummy = 0;
        rockamount = 0;
        wavehcashspot = 0;
        wavehealthbonusfieldsbonus = 0;
        maxdamagearea = maxrangearea = maxnobuildarea = cashspotamount = 0;
        teleportpointamount = 0;
        ClearFeatureLists();
        EnsureGeneratorObjects();
        mapGen!.ResetForGeneration();
    }

    /// <summary>The feature generator and the marker templates, where the scene does not bring its own.</summary>
    void EnsureGeneratorObjects()
    {
        if (mapGen == null) mapGen = gameObject.GetComponent<MapGen>() ?? gameObject.AddComponent<MapGen>();
        if (Pathfind.SP == null) new GameObject("Pathfind").AddComponent<Pathfind>();
        if (stuffHolder == null) stuffHolder = new GameObject("StuffHolder").transform;
        checkpointPrefab ??= MapObjectTemplates.CheckPoint;
        teleportenter ??= MapObjectTemplates.TeleportEnter;
        teleportexit ??= MapObjectTemplates.TeleportExit;
        underGroundEnter ??= MapObjectTemplates.UnderGroundEnter;
        speedfieldpos ??= MapObjectTemplates.SpeedFieldPos;
        speedfieldneg ??= MapObjectTemplates.SpeedFieldNeg;
        if (allspawntypes == null || allspawntypes.Length == 0) allspawntypes = MapObjectTemplates.Enemies;
    }

    /// <summary>Builds the whole map from <see cref="seed"/> and <see cref="seedDifficulty"/> and ends with FinishMapGen.</summary>
    public void MapGen()
    {
        ResetGeneratorLeftovers();
        int d = seedDifficulty;
        bool solo = GenSolo, mirrored = GenMirrored;

        // Grid size
        if (mapSize.x == 0 && mapSize.y == 0)
        {
            float t = Math.Min(100, d) / 100f;
            int a = SideQuarter(C(ProbabilityCurves.Type.MapSizeLS, ProbabilityCurves.Type.MapSizeHS, t));
            int b = SideQuarter(C(ProbabilityCurves.Type.MapSizeLS, ProbabilityCurves.Type.MapSizeHS, t));
            if (!mirrored)
            {
                mapSize = new Vector2Int(Math.Max(4 * a, 4 * b), Math.Min(4 * a, 4 * b));
                if (mapSize.x * mapSize.y <= 49) mapSize.x = 10;
            }
            else
            {
                mapSize = new Vector2Int(4 * a, 4 * b);
                if (4 * a <= 17 && 4 * b <= 17) mapSize = new Vector2Int(18, 4 * a);
            }
        }
        if (mapSize.x * mapSize.y >= 12001)
            mapSize.x = Math.Max(12, mapSize.x - (mapSize.x * mapSize.y - 12000) / mapSize.y);
        if (UseR.AITraining) mapSize = MLEnviroment.SP?.mapSize ?? new Vector2Int(10, 10);
        if (UseR.ChallangeMod == UseR.ChallangeModes.challangeSetup
            && ChallangeMapGen.overRideSize.x >= 1 && ChallangeMapGen.overRideSize.y >= 1)
        {
            mapSize = ChallangeMapGen.overRideSize;
            if (smallBlocksEnabled) mapSize = new Vector2Int(mapSize.x / 2, mapSize.y / 2);
        }
        SetUpMapSize(mapSize, true);

        // Joint area and mode log
        if (mirrored)
        {
            int x = mapSize.x;
            int m = d >= 81 ? I(x / 4, x / 3) : d >= 61 ? x / 4 : Math.Min(d / 10 + 2, x / 4);
            jointareasize = I(0, m);
        }
        if (!UseR.AITraining && !AutoBalancer.testingActive)
            Log.Info("<b>SeedDifficulty: " + d + "  Seed: " + seed + " MapSize: " + mapSize + "  GameMode: " + UseR.gameMode + "</b>");
        if (mirrored) mMultiplier = 2;

        // Route point count
        spawnpoints = new Vector3[RoutePointCount(d, solo)];

        // Teleports and underground passages
        if (d < 20)
        {
            teleportpointamount = 0;
        }
        else
        {
            int p;
            if (d < 40) p = I(0, 2);
            else if (d < 60) p = I(0, 3);
            else if (d < 80) p = I(I(0, 2), I(2, 5));
            else
            {
                int w = I(I(0, 2), 3);
                int v = I(2, I(2, 7));
                p = I(w, v);
            }
            teleportpointamount = p * mMultiplier;
        }
        if (d > 100)
        {
            int u = I(I(0, 2), I(2, 6));
            if (u == 1) u = 2;
            underGroundPointAmount = u * mMultiplier;
        }
        else
        {
            underGroundPointAmount *= mMultiplier;
        }

        // Rock density; a missing curve (-1) must not give a negative density
        rockdensity = Math.Max(0f, C(ProbabilityCurves.Type.RockDensityLowSkill, ProbabilityCurves.Type.RockDensityHighSkill, Math.Min(1f, 0.01f * d)));

        // Feature counts
        FeatureCounts(d);
        if (UseR.ChallangeMod == UseR.ChallangeModes.challangeSetup)
        {
            if (ChallangeMapGen.overRideCheckpoints != -1) spawnpoints = new Vector3[ChallangeMapGen.overRideCheckpoints + 2];
            if (ChallangeMapGen.overRideRocks != -1) rockdensity = ChallangeMapGen.overRideRocks;
        }

        // Tower set and prices, 8. starting cash
        int cheapest = TowerSet(d, solo);
        if (solo)
            startingCash = Math.Max(Math.Max((int)(cheapest * 1.8f), towercosts[0] * 3), I(I(16, 40), I(48, I(65, 150))));
        else
            startingCash = I(cheapest, (3 * cheapest) / 2);
        LivesAndCash.Cash = startingCash;

        // Waves, 10. spawn types
        SpawnTypes(d, solo);

        MapGenPlacement(d);
    }

    /// <summary>A quarter of a curve side, floored; never below 1, so a missing curve (-1) gives no negative size.</summary>
    static int SideQuarter(float side) => Math.Max(1, (int)MathF.Floor(side * 0.25f));

    int RoutePointCount(int d, bool solo)
    {
        if (d < 20) return 2;
        if (!solo)
        {
            int n;
            if (d < 50) n = I(2, 6);
            else if (d < 80) n = I(I(2, 5), (d - 50) / 15 + 7);
            else n = I(I(I(2, 5), 6), (d - 80) / 4 + 8);
            return n / 2 * 2;
        }
        if (d < 50) return I(2, 5);
        if (d < 80) return I(I(2, 5), (d - 50) / 15 + 6);
        int w = I(I(2, 4), 5);
        int v = I(6, I(6, 12));
        return I(w, v);
    }

    /// <summary>(int)(v^e) with the deterministic pow.</summary>
    static int P(float v, float e) => (int)DetMath.Pow(v, e);

    void FeatureCounts(int d)
    {
        // A is a float (quartered in small-blocks mode); J stays an int, so J / 80 divides as integers.
        float A = mMapSize.x * mMapSize.y;
        if (smallBlocksEnabled) A *= 0.25f;
        int J = jointareasize >= 1 ? mMapSize.x * mMapSize.y - jointareasize * mMapSize.y : mMapSize.x * mMapSize.y;

        if (d < 20)
        {
            maxdamagearea = I(I(0, 1), 1);
            maxnobuildarea = 0;
            maxrangearea = 0;
            cashspotamount = 0;
        }
        else if (d < 40)
        {
            maxdamagearea = I(0, 2);
            maxrangearea = I(0, 2);
            maxnobuildarea = 0;
            cashspotamount = 0;
        }
        else if (d < 60)
        {
            speedfieldsnegamount = I(0, P(A / 100f, 0.45f) + 2);
            speedfieldsposamount = I(0, P(A / 100f, 0.45f) + 2);
            maxdamagearea = I(0, P(J / 80, 0.45f) + 2);
            maxrangearea = I(0, P(J / 80, 0.45f) + 2);
            maxnobuildarea = I(0, P(A / 120f, 0.45f) + 2);
            cashspotamount = 0;
        }
        else if (d < 80)
        {
            speedfieldsnegamount = I(0, (int)MathF.Sqrt(A / 100f) + 2);
            speedfieldsposamount = I(0, (int)MathF.Sqrt(A / 100f) + 2);
            maxdamagearea = I(0, P(J / 80, 0.6f) + 2);
            maxrangearea = I(0, P(J / 80, 0.6f) + 2);
            maxnobuildarea = I(0, P(A / 120f, 0.6f) + 2);
            cashspotamount = I(0, (int)MathF.Sqrt(A / 100f) + 2);
        }
        else
        {
            speedfieldsposamount = I(0, P(A / 100f, F(0f, d / 400f) + 0.5f) + 3);
            speedfieldsnegamount = I(0, P(A / 100f, F(0f, d / 400f) + 0.5f) + 3);
            maxdamagearea = I(0, P(J / 100, F(0f, F(0f, d / 260f)) + 0.6f) + 3);
            maxrangearea = I(0, P(J / 100, F(0f, F(0f, d / 260f)) + 0.6f) + 3);
            maxnobuildarea = I(0, P(A / 120f, F(0f, F(0f, d / 180f)) + 0.6f) + 3);
            cashspotamount = I(0, P(A / 100f, F(0f, F(0f, F(0f, d / 180f))) + 0.5f) + 3);
        }
    }

    /// <summary>Tower slots, their ids, templates and prices; returns the cheapest slot price drawn (before rounding).</summary>
    int TowerSet(int d, bool solo)
    {
        var types = UseR.SP?.towerTypes ?? Array.Empty<SOTowerType>();
        int q = solo ? I(5, I(8, 25)) : I(5, I(10, 50));
        int c;
        if (d < 20) c = I(I(2, 4), 4);
        else if (solo) c = (int)DetMath.Pow(I(I(2, d / 34 + 3), d / 20 + 5) * 1.7f, 0.7f);
        else c = I(I(2, d / 40 + 3), d / 25 + 5);
        c = Math.Min(c, 6);
        int k = Math.Max(1, Math.Min(d / 10 + 1, types.Length - 1)) + 1;
        towertypescount = Math.Min(c, k);

        towercosts = new int[towertypescount + 1];
        towertypesused = new Template?[towertypescount + 1];
        int m = 50;
        for (int i = 1; i < towertypescount; i++)
        {
            towercosts[i] = solo ? I(q, I(q + 5, 100)) : I(q, I(q + 35, 150));
            m = Math.Min(m, towercosts[i]);
        }

        towertypesUsedId = new List<int> { 0 };
        for (int i = 1; i < towertypescount; i++)
        {
            int id;
            do id = I(1, k);
            while (towertypesUsedId.Contains(id));
            towertypesUsedId.Add(id);
        }
        towertypesUsedId.Sort();
        for (int i = 0; i < towertypescount; i++) towertypesused[i] = TypePrefab(types, towertypesUsedId[i]);

        bool prev = UseR.previosVersionMapGen;
        if (d <= 40)
        {
            towercosts[0] = prev ? Math.Min(m - 1, I(2, I(5, 9))) : Math.Min(m - 1, I(2, I(4, 8)));
        }
        else
        {
            int r = prev ? I(2, 10) : I(2, 14);
            int z = prev ? I(0, 5) : I(0, 100);
            if (prev ? z < 3 : z < 78)
            {
                towercosts[0] = Math.Min(m - 1, I(2, I(4, 8)));
            }
            else
            {
                int e = Math.Min(m - 1, Math.Max(6, m - r));
                towercosts[0] = Math.Max(2, I(e / 6, e));
            }
        }

        if (smallBlocksEnabled)
        {
            towertypescount += 1;
            towertypesUsedId.Add(40);
            towercosts[^1] = (int)(F(0.8f, 2f) * towercosts[0]);
            towertypesused[^1] = TypePrefab(types, 40);
        }
        for (int i = 0; i < towercosts.Length; i++) towercosts[i] = CostRounding(towercosts[i]);
        return m;
    }

    static Template? TypePrefab(SOTowerType[] types, int id) => id >= 0 && id < types.Length ? types[id].Prefab : null;

    void SpawnTypes(int d, bool solo)
    {
        spawnAmount = solo ? I(3, I(9, 18)) : I(3, I(7, 18));
        int n = I(I(I(1, 3), 5), I(4, 8));
        spawntype = new Template?[n];
        spawntypeattribute = new List<WaveType>[n];
        int a = d < 20 ? I(1, 2) : d < 60 ? I(1, 3) : I(1, 4);

        // Difficulties beyond the table (d >= 240) add nothing more: the cap is reached long before.
        for (int j = 0; j <= d / 20 && j < WaveType.waveUnlockAmount.Length; j++) spawntypeattributemax += WaveType.waveUnlockAmount[j];
        spawntypeattributemax = Math.Min(spawntypeattributemax, WaveType.MaxTypes);

        for (int l = 0; l < n; l++)
        {
            spawntype[l] = allspawntypes[I(0, allspawntypes.Length)];
            var list = new List<WaveType>();
            spawntypeattribute[l] = list;
            for (int s = 0; s < a; s++)
            {
                while (true)
                {
                    int g = I(1, spawntypeattributemax + 1);
                    // From d = 100 on the draw can name rank 35, which the catalogue (ranks 0 to 34)
                    // does not hold: such a draw is refused like any other unfit candidate.
                    if (!WaveType.waveTypes.ContainsKey(g)) continue;
                    int id = WaveType.waveTypes[g].ID;
                    if (AttributeRefused(id, list, solo, l == n - 1)) continue;
                    list.Add(new WaveType(g));
                    break;
                }
            }
            list.Sort((x, y) => x.ID.CompareTo(y.ID));
        }

        if (n >= 2)
        {
            for (int l = 0; l < n; l++)
            {
                var list = spawntypeattribute[l];
                bool air = false;
                for (int e = 0; e < list.Count && e < 3; e++)
                    if (WaveType.IsAir(list[e].ID)) air = true;
                if (!air) continue;
                (spawntypeattribute[l], spawntypeattribute[1]) = (spawntypeattribute[1], spawntypeattribute[l]);
                break;
            }
        }
    }

    /// <summary>The attribute rules: excluded in multiplayer, no repeats, and the pairs that clash.</summary>
    internal static bool AttributeRefused(int id, List<WaveType> list, bool solo, bool lastSpawnType)
    {
        if (!solo)
        {
            if (id is 5 or 6 or 9 or 22 or 35) return true;
            if (lastSpawnType && WaveType.IsAir(id)) return true;
        }
        bool Has(params int[] ids)
        {
            foreach (var w in list)
                if (Array.IndexOf(ids, w.ID) >= 0) return true;
            return false;
        }
        if (Has(id)) return true;
        if (id is 9 or 21 or 35 && Has(9, 22, 35)) return true;
        if (id is 10 or 11 or 13 && Has(10, 11, 13)) return true;
        if (id is 1 or 13 && Has(1, 13)) return true;
        if (id == 3 && Has(4)) return true;
        if (id == 4 && Has(3)) return true;
        if (id == 5 && Has(6)) return true;
        if (id == 6 && Has(5)) return true;
        if (WaveType.IsAir(id) && Has(WaveType.AirId, WaveType.GhostAirId)) return true;
        if (id is 26 or 27 && Has(26, 27)) return true;
        if (id is 30 or 31 && Has(30, 31)) return true;
        if (id is 32 or 33 && Has(32, 33)) return true;
        return false;
    }

    /// <summary>
    /// Sets the map size and allocates every per-cell grid. With <paramref name="smallBlockResize"/>
    /// a small-blocks map gets twice the size in cells; without it the given size is already in cells.
    /// </summary>
    public void SetUpMapSize(Vector2Int size, bool smallBlockResize)
    {
        mapSize = mapWorldSize = size;
        if (smallBlocksEnabled)
        {
            if (smallBlockResize) mapSize = new Vector2Int(size.x * 2, size.y * 2);
            else mapWorldSize = new Vector2Int(size.x / 2, size.y / 2);
        }
        mMapSize = GenMirrored ? new Vector2Int(mapSize.x / 2, mapSize.y) : mapSize;
        mapbounds = new Vector2(mapSize.x / 2 - 0.5f, mapSize.y / 2 - 0.5f);
        Coord.boundsReal = smallBlocksEnabled ? new Vector2(mapSize.x / 4, mapSize.y / 4) : new Vector2(mapSize.x / 2, mapSize.y / 2);
        Coord.bounds = smallBlocksEnabled ? Coord.boundsReal - new Vector2(0.5f, 0.5f) : mapbounds;
        maptotalarea = MathF.Abs(MathF.Sqrt(mapSize.x * mapSize.y));

        int w = mapSize.x, h = mapSize.y;
        towers = new GameObject?[w, h];
        mapTileType = new Tile[w, h];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                mapTileType[x, y] = new Tile(Tile.Type.nothing, 0, null, 0);
        maptilerangeid = new int[w, h];
        maptiledamageid = new int[w, h];
        tiletext = new bool[w, h];
        if (Pathfind.SP != null) Pathfind.SP.underPass = new bool[w, h];
    }
}
