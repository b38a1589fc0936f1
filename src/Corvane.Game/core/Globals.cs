using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The world state of one match: created with the game scene, it resolves the seed, seeds the
/// engine generator and builds the map by one of three roads (map string, the editor's empty grid,
/// the seeded generator). During the match it is the blackboard of map, towers, waves and counters.
/// </summary>
public partial class Globals : Component
{
    static readonly WorldLocal<Globals?> SPLocal = new();
    public static Globals? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    public const int seedMaxDifficulty = 100;
    /// <summary>Map string of the campaign mission to play; written by the campaign menu.</summary>
    static readonly WorldLocal<string> mapLoadLocal = new(() => "");
    public static string mapLoad { get => mapLoadLocal.Value; set => mapLoadLocal.Value = value; }

    public int seed = -1;
    public int seedDifficulty = -1;
    /// <summary>The engine generator's state right after seeding with <see cref="seed"/>.</summary>
    public EngineRandom.StateData randomnessState;
    public Vector2Int mapSize;
    public Vector2Int mapWorldSize;
    /// <summary>One player's half on the mirrored duel map, else mapSize.</summary>
    public Vector2Int mMapSize;
    public float maptotalarea;
    /// <summary>The map feature generator.</summary>
    public MapGen? mapGen;
    public Transform? stuffHolder;
    public GameObject? terraingen;
    /// <summary>The background picture under the map.</summary>
    public SpriteRenderer? background;
    public Template? checkpointPrefab;
    public Template? teleportenter;
    public Template? teleportexit;
    public Template? underGroundEnter;
    public Template? speedfieldpos;
    public Template? speedfieldneg;
    public GameObject?[] jointArea = new GameObject?[2];
    public Vector3[] spawnpoints = Array.Empty<Vector3>();
    public Vector3[,] teleportpoints = new Vector3[0, 2];
    public int teleportpointamount;
    public Vector3[] underGroundPoints = Array.Empty<Vector3>();
    public int underGroundPointAmount;
    public Tile[,] mapTileType = new Tile[0, 0];
    public int[,] maptiledamageid = new int[0, 0];
    public List<int> damageareabonus = new();
    public int[,] maptilerangeid = new int[0, 0];
    public List<int> rangeareabonus = new();
    /// <summary>Highest damage bonus and twice the highest range bonus of the map's areas.</summary>
    public float wavehealthbonusfieldsbonus;
    /// <summary>Sum of the cash spot bonuses.</summary>
    public float wavehcashspot;
    /// <summary>Per cell: a text label stands there.</summary>
    public bool[,] tiletext = new bool[0, 0];
    public List<GameObject> cashspotobj = new();
    public List<GameObject> checkpointsMade = new();
    public List<Vector2Int> rocksList = new();
    public List<GameObject> fields = new();
    public bool mapgenerating = true;
    public float rockdensity = 10f;
    public int rockamount;
    public int maxdamagearea;
    public int maxrangearea;
    public int maxnobuildarea;
    public int cashspotamount;
    public int speedfieldsnegamount;
    public int speedfieldsposamount;
    /// <summary>Half width, in cells, of the duel's shared middle strip.</summary>
    public int jointareasize;
    public bool smallBlocksEnabled;
    public bool rockSellEnabled;
    public int rockSoldAmount;
    public int rockSoldStartCost;
    public bool advancedTowerUpgrades;
    public int towertypescount = 2;
    public Template?[] towertypesused = Array.Empty<Template?>();
    public List<int> towertypesUsedId = new();
    public GameObject?[,] towers = new GameObject?[0, 0];
    public List<GameObject> towersbuilt = new();
    public int[] towercosts = Array.Empty<int>();
    public int upgradesmaxpossible = 15;
    public int towerMaxAmount;
    public int towermaxamountcostincrease = 1;
    public int wave = 1;
    public float wavehealth;
    public int wavecurrenttype;
    public Template?[] allspawntypes = Array.Empty<Template?>();
    public Template?[] spawntype = Array.Empty<Template?>();
    public List<WaveType>[] spawntypeattribute = Array.Empty<List<WaveType>>();
    public int spawnAmount;
    public int spawntypeattributemax;
    public bool gameEnded;
    public bool STbasetowerspeed;
    public bool spawning;
    public bool waveon;
    public List<Enemy> spawned = new();
    public int killsperwave;
    public int kills;
    public float damagePerWave;
    public float damageTotal;
    /// <summary>Damage dealt in the waves before the current one.</summary>
    public float damageTotalPast;
    public Vector2 mapbounds;
    public int mMultiplier = 1;
    /// <summary>The game camera, taken from the camera controller at creation.</summary>
    public Camera? cam;
    public bool mapEditor;
    public int mapgeniddummy;
    public bool isThereAirWave;
    public int startingCash;
    public MapEditorPlacement? editorPl;
    public bool savedMap;

    /// <summary>Scale factor of the background, drawn after the map.</summary>
    public float backgroundScale { get; private set; }

    /// <summary>Number of spawn types (waves cycle through them).</summary>
    public int SpawnTypeCount => spawntypeattribute.Length;

    /// <summary>The mirrored duel map: ranked, casual and practice duels (not classic rooms).</summary>
    public static bool OnMirroredDuelMap
        => UseR.gameMode == UseR.GameModes.multiPlayer && !UseR.GameModeClassicMultiplayer;

    protected override void Awake()
    {
        SP = this;
        SpotCash.ResetRegistry();
        CheckPoint.ResetRegistries();
        if (UseR.SP != null) UseR.SP.gamesPlayed++;
        cam = CameraMove.SP?.cam;

        // The learning agent's scene picks its own seeds.
        if (UseR.AITraining)
        {
            if (seed != -1) UseR.Seed = EngineRandom.Range(0, 1000000);
            if (seedDifficulty != -1) UseR.seeddifficulty = seedDifficulty;
        }

        // A duel map follows from its seed alone, whatever board version the menu played last.
        if (UseR.gameMode == UseR.GameModes.multiPlayer) UseR.previosVersionMapGen = false;
        ResolveSeed();

        // The editor's scene starts empty whatever match was played before it.
        if (mapEditor)
        {
            smallBlocksEnabled = false;
            SetUpMapSizeForEditor(new Vector2Int(10, 10));
            // an editor map is never a duel: no shared strip (its bare marker would show at the centre)
            DestroyJointArea();
        }
        else if (UseR.gameMode == UseR.GameModes.singlePlayer)
        {
            savedMap = true;
            ReadMapString(mapLoad);
            SetRouteAirFlag(IsAirWave(1));
            isThereAirWave = false;
            for (int t = 0; t < SpawnTypeCount; t++)
                if (IsAirWave(t)) isThereAirWave = true;
            RebuildRoute();
            FinishMapGen(true);
        }
        else if (UseR.ChallangeMod == UseR.ChallangeModes.challangeAccepted)
        {
            savedMap = true;
            ReadMapString(ChallangeMapGen.map);
            isThereAirWave = IsAirWave(1);
            SetRouteAirFlag(isThereAirWave);
            RebuildRoute();
            FinishMapGen(true);
        }
        else
        {
            RunMapGenerator();
        }

        // Drawn after the whole map, so it follows from the seed too.
        backgroundScale = EngineRandom.Range(0.3f, 0.5f);
        if (background != null)
        {
            background.transform.localScale = new Vector3(backgroundScale * mapSize.x, backgroundScale * mapSize.y, 1f);
            if (UseR.SP?.skinPackLoaded?.skinPack3D == true) background.gameObject.SetActive(false);
        }

        Towerinfo.towersBuilt = 0;
        Towerinfo.towersBuiltEnemy = 0;

        if (UseR.gameMode == UseR.GameModes.leaderBoard && PFLeaderboard.playedLeaderboard != null)
            mapTitle = PFLeaderboard.playedLeaderboard.LeaderBoardName + " version: " + PFLeaderboard.playedLeaderboard.currentVersion;
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    /// <summary>The map's title, as the map string and the boards name it.</summary>
    public string mapTitle = "";

    /// <summary>
    /// Seed resolution: -1 draws a seed (and a difficulty, when that is -1 too) from the generator
    /// as it stands; a given seed with difficulty -1 draws the difficulty after seeding, so it
    /// follows from the seed. Only the seed is written back to <see cref="UseR.Seed"/>.
    /// </summary>
    void ResolveSeed()
    {
        seed = UseR.Seed;
        seedDifficulty = UseR.seeddifficulty;
        if (seed == -1)
        {
            if (seedDifficulty == -1) seedDifficulty = EngineRandom.Range(0, 100);
            seed = EngineRandom.Range(0, 1000000);
            UseR.Seed = seed;
        }
        EngineRandom.InitState(seed);
        if (seedDifficulty == -1) seedDifficulty = EngineRandom.Range(0, 100);
        randomnessState = EngineRandom.State;
        mapTitle = seed.ToString();
    }

    /// <summary>Closes map building: wave-1 health, lives, terrain, the duel's shared strip.</summary>
    public void FinishMapGen(bool savedMap)
    {
        wavehealth = WaveOneHealth(mapSize, spawnAmount, spawnpoints.Length);
        if (UseR.gameMode == UseR.GameModes.multiPlayer) wavehealth = wavehealth * 1.2f + 14f;
        if (AutoBalancer.testingActive) wavehealth = 1000000f;
        LivesAndCash.Lives = 10;
        LivesAndCash.LivesStart = 10;
        terraingen?.SetActive(true);
        mapgenerating = false;
        if (UseR.gameMode != UseR.GameModes.multiPlayer)
        {
            DestroyJointArea();
        }
        else
        {
            float width = smallBlocksEnabled ? jointareasize / 2f : jointareasize;
            BattleLine.SetupBattleArea(jointArea[0], jointArea[1], width);
            if (!UseR.GameModeClassicMultiplayer)
            {
                if (BattleLine.yourId == 1)
                {
                    Messenger.Broadcast("InverseWorld");
                    if (CameraMove.SP != null) CameraMove.SP.transform.rotation = Mathx.RotZ(180f);
                }
            }
            else
            {
                DestroyJointArea();
            }
        }
        if (!UseR.mainmenu)
        {
            LivesAndCash.UpdateCash(0);
            LivesAndCash.UpdateLives(0);
        }
        if (rockSellEnabled && !savedMap)
        {
            int k = EngineRandom.Range(50, 100);
            rockSoldStartCost = EngineRandom.Range(18, k);
        }
        advancedTowerUpgrades = smallBlocksEnabled;
        KeepRouteBaseline();
    }

    void DestroyJointArea()
    {
        foreach (var j in jointArea)
            if (j != null) Destroy(j);
    }

    /// <summary>
    /// Wave-1 health before mode variants: the life base of the map's cell area (mapSize, not
    /// mapWorldSize) scaled by the number of enemies and of route points.
    /// </summary>
    public static float WaveOneHealth(Vector2Int mapSize, int spawnAmount, int routePoints)
        => WaveType.GetWaveLifeBase(mapSize.x * mapSize.y, 0)
           * (DetMath.Pow(0.9f, DetMath.Pow(spawnAmount, 0.9f)) + 0.1f)
           * (0.15f * routePoints + 0.5f);

    /// <summary>Empties the per-map feature lists; every generation and every reset starts from these.</summary>
    void ClearFeatureLists()
    {
        damageareabonus = new List<int>();
        rangeareabonus = new List<int>();
        cashspotobj = new List<GameObject>();
        checkpointsMade = new List<GameObject>();
        rocksList = new List<Vector2Int>();
        fields = new List<GameObject>();
        towertypesUsedId = new List<int>();
    }

    /// <summary>Clears a built map so that another can be built in the same scene.</summary>
    public void MapGenReset(bool clearBaseMap)
    {
        // the old map's border objects and the labels standing on it go with it
        DestroyChildren(mapGen?.borderBatchingParent);
        DestroyChildren(TerrainGen.SP?.border);
        DestroyChildren(CanvasTerrain.SP?.transform);
        if (stuffHolder != null)
        {
            int stop = clearBaseMap ? 0 : 9;
            for (int i = stuffHolder.childCount - 1; i >= stop; i--)
                Destroy(stuffHolder.GetChild(i).gameObject);
        }
        ClearFeatureLists();
        towersbuilt = new List<GameObject>();
        spawned = new List<Enemy>();
        SpotCash.ResetRegistry();
        CheckPoint.ResetRegistries();
        Towerinfo.towersBuilt = 0;
        Towerinfo.towersBuiltEnemy = 0;
        rockamount = 0;
    }

    static void DestroyChildren(Transform? parent)
    {
        if (parent == null) return;
        for (int i = parent.childCount - 1; i >= 0; i--) Destroy(parent.GetChild(i).gameObject);
    }

    /// <summary>Spawn type of the wave holds a flying attribute (Fly 18 or Drunk Fly 25).</summary>
    public bool IsAirWave(int wave)
    {
        int n = SpawnTypeCount;
        if (n == 0) return false;
        var list = spawntypeattribute[((wave % n) + n) % n];
        if (list == null) return false;
        foreach (var a in list)
            if (WaveType.IsAir(a.ID)) return true;
        return false;
    }

    /// <summary>Price smoothing: up to 20 as is, to 50 down to fives, above down to tens.</summary>
    public static int CostRounding(int cost)
    {
        if (cost <= 20) return cost;
        if (cost <= 50) return cost / 5 * 5;
        return cost / 10 * 10;
    }

    static float BigGridifyValue(float v) => MathF.Max(1f, MathF.Floor(v / 2f) * 2f);
    static int BigGridifyValue(int v) => Math.Max(1, (int)MathF.Floor(v / 2f) * 2);

    /// <summary>On small-block maps, moves a position to its big block's even cell (1 in place of 0).</summary>
    public void BigGridify(ref Vector3 position)
    {
        if (!smallBlocksEnabled) return;
        position.X = BigGridifyValue(position.X);
        position.Y = BigGridifyValue(position.Y);
    }

    public void BigGridify(ref Vector2 position)
    {
        if (!smallBlocksEnabled) return;
        position.X = BigGridifyValue(position.X);
        position.Y = BigGridifyValue(position.Y);
    }

    public void BigGridify(ref Vector2Int position)
    {
        if (!smallBlocksEnabled) return;
        position.x = BigGridifyValue(position.x);
        position.y = BigGridifyValue(position.y);
    }

    /// <summary>The footprint at (x, y) lies inside one player's half; a 2 × 2 block must fit whole.</summary>
    public bool withinmapboundsarray(int x, int y, bool smallBlock)
    {
        int d = smallBlocksEnabled && !smallBlock ? 2 : 1;
        return x >= 0 && y >= 0 && x <= mMapSize.x - d && y <= mMapSize.y - d;
    }

    /// <summary>
    /// May the player build a tower of type id towerType at column x. On the mirrored duel map big
    /// towers keep out of the shared strip; blockers, rocks and one-cell kinds may enter it.
    /// </summary>
    public bool CheckAreaOwned(int x, int towerType) => CheckAreaOwned(x, towerType, BattleLine.yourId);

    /// <summary>The same rule for the player of side <paramref name="side"/> (the master checks a claimant's side).</summary>
    public bool CheckAreaOwned(int x, int towerType, int side)
    {
        if (!OnMirroredDuelMap) return true;
        float m = mMapSize.x, j = jointareasize;
        bool big = towerType >= 1 && towerType <= 39;
        if (side == 0)
            return big ? x > m - 1f + j : x > m - 1f - j;
        return big ? x < m - j : x < m + j;
    }

    /// <summary>World x is on the player's own side (always, off the mirrored duel map).</summary>
    public bool CheckYourSideMultiplayer(float x)
    {
        if (!OnMirroredDuelMap) return true;
        return BattleLine.yourId == 0 ? x >= 0f : x < 0f;
    }

    /// <summary>Column x lies in the duel's shared middle strip.</summary>
    public bool CheckJointArea(int x)
    {
        if (!OnMirroredDuelMap) return false;
        return mMapSize.x - jointareasize <= x && x < mMapSize.x + jointareasize;
    }
}
