using System.Numerics;
using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The map string: captures the current map into a <see cref="SaveFormat"/> and writes it as text,
/// and reads such text back into the world state. A map string is outside input (pasted codes,
/// other players' challenges, designer data): it is parsed, checked whole, and only then applied,
/// so a bad one is refused with a message and changes nothing.
/// </summary>
public static class MapLoadSave
{
    /// <summary>Map strings this long or longer are not saved.</summary>
    public const int MaxSavedLength = 10000;
    public const int MinSide = 4;
    public const int MaxSide = 220;
    /// <summary>Tower price table size of a read map.</summary>
    public const int TowerSlots = 50;
    const int NoRockSell = -97;

    // What the game's own writer and editor can make, and so what a map string may hold.
    public const int MaxTitleLength = 100;
    public const int MaxWaves = 1000;
    public const int MaxSpeedFields = 1000;
    public const int MinSpawnAmount = 1, MaxSpawnAmount = 20;
    /// <summary>Highest rock price: the n-th rock removed costs n times it, for every cell of the largest map, within an int.</summary>
    public const int MaxRockPrice = 10000;
    public const int MaxTowerLimit = 10000;
    /// <summary>Cells of the blob grids all bonus areas of a map may need together.</summary>
    public const int MaxAreaWork = 1 << 22;

    static readonly WorldLocal<string> detachedTitleLocal = new(() => "");
    static string detachedTitle { get => detachedTitleLocal.Value; set => detachedTitleLocal.Value = value; }

    /// <summary>The current map's title (kept on the world state while a match runs).</summary>
    public static string mapTitle
    {
        get => Globals.SP != null ? Globals.SP.mapTitle : detachedTitle;
        set
        {
            if (Globals.SP != null) Globals.SP.mapTitle = value ?? "";
            else detachedTitle = value ?? "";
        }
    }

    static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        MaxDepth = 8,
        // a key given twice is a forged or broken record, not "the last one wins"
        AllowDuplicateProperties = false,
        // titles keep their letters: the length prefix counts UTF-8 bytes, not escapes
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // ------------------------------------------------------------------ writer

    public static SaveFormat GetSaveFormat()
    {
        var g = Globals.SP ?? throw new InvalidOperationException("no world state to save");
        var sf = new SaveFormat
        {
            title = mapTitle,
            smallBlocks = g.smallBlocksEnabled,
            rockSell = g.rockSellEnabled ? g.rockSoldStartCost : NoRockSell,
            waveSpawnAmount = (ushort)g.spawnAmount,
            mapX = g.mapTileType.GetLength(0),
            mapY = g.mapTileType.GetLength(1),
        };

        // The reader rebuilds each spawn type's attribute from rank = value + 1, so the rank is
        // what must be stored (the model number is 0 for every entry and read back as "Boss").
        if (g.mapEditor && MapEditor.waveTypes.Count > 0)
            sf.waveTypes.AddRange(MapEditor.waveTypes);
        else
            foreach (var list in g.spawntypeattribute)
                sf.waveTypes.Add((byte)Math.Clamp(RankOf(StoredAttribute(list)) - 1, 0, 255));

        var stored = new HashSet<GameObject>();
        for (int x = 0; x < sf.mapX; x++)
        {
            for (int y = 0; y < sf.mapY; y++)
            {
                var tile = g.mapTileType[x, y];
                if (tile == null || tile.type == Tile.Type.nothing) continue;
                int sx = x, sy = y;
                bool perCell = tile.type is Tile.Type.yellowStripe or Tile.Type.bonusRange or Tile.Type.bonusDamage;
                if (!perCell && tile.typeObj != null)
                {
                    if (!stored.Add(tile.typeObj)) continue;
                    var p = tile.typeObj.transform.position;
                    sx = Math.Clamp(Coord.GridX(p), 0, sf.mapX - 1);
                    sy = Math.Clamp(Coord.GridY(p), 0, sf.mapY - 1);
                }
                sf.type.Add((byte)tile.type);
                sf.x.Add((ushort)sx);
                sf.y.Add((ushort)sy);
                switch (tile.type)
                {
                    case Tile.Type.cashspot:
                    case Tile.Type.bonusRange:
                        sf.id.Add((ushort)tile.typeId);
                        sf.bonus.Add(tile.bonus);
                        break;
                    case Tile.Type.bonusDamage:
                        sf.id.Add((ushort)tile.typeId);
                        sf.bonus.Add(tile.bonus * 10f);
                        break;
                    case Tile.Type.CP:
                    case Tile.Type.TPin:
                    case Tile.Type.Tpout:
                        sf.id.Add((ushort)tile.typeId);
                        break;
                }
            }
        }

        foreach (var f in g.fields)
        {
            if (f == null) continue;
            var fs = f.GetComponentInChildren<FieldSpeed>(true);
            var p = f.transform.position;
            sf.fx.Add(p.X);
            sf.fy.Add(p.Y);
            sf.fRange.Add(fs?.scale ?? 1f);
            sf.fBonus.Add((fs?.speedbonus ?? 1f) * 100f);
        }

        sf.budget = (ushort)g.startingCash;
        if (g.mapEditor && MapEditor.towerCosts.Count > 0) sf.towerCosts.AddRange(MapEditor.towerCosts);
        else foreach (var c in g.towercosts) sf.towerCosts.Add((ushort)c);
        sf.towerLimit = (ushort)g.towerMaxAmount;
        // the state the terrain was drawn from, so a stored map looks as it did
        var s = TerrainGen.SP != null ? TerrainGen.state : g.randomnessState;
        sf.mapState = new SaveFormat.RandomState { s0 = s.s0, s1 = s.s1, s2 = s.s2, s3 = s.s3 };
        if (g.mapEditor) DenseAreaIds(sf);
        return sf;
    }

    /// <summary>
    /// The editor numbers its bonus areas across both kinds; a map string numbers them per kind
    /// from 1 (the reader checks that), so the editor's ids are ranked per kind in their order.
    /// </summary>
    static void DenseAreaIds(SaveFormat sf)
    {
        var byKind = new Dictionary<int, SortedSet<int>> { [7] = new(), [8] = new() };
        int ii = 0;
        var at = new List<(int index, int kind)>();
        foreach (var t in sf.type)
        {
            if (t is < 3 or > 8) continue;
            if (t is 7 or 8)
            {
                byKind[t].Add(sf.id[ii]);
                at.Add((ii, t));
            }
            ii++;
        }
        var rank = new Dictionary<(int kind, int id), int>();
        foreach (var (kind, ids) in byKind)
        {
            int r = 0;
            foreach (var id in ids) rank[(kind, id)] = ++r;
        }
        foreach (var (index, kind) in at) sf.id[index] = (ushort)rank[(kind, sf.id[index])];
    }

    /// <summary>
    /// A map string keeps one attribute per spawn type: the first, unless the type flies, since
    /// flying decides the map's air route and must survive the round trip.
    /// </summary>
    static WaveType? StoredAttribute(List<WaveType>? list)
    {
        if (list == null || list.Count == 0) return null;
        foreach (var a in list)
            if (WaveType.IsAir(a.ID)) return a;
        return list[0];
    }

    /// <summary>Generation rank of a catalogue attribute (the catalogue is keyed by rank).</summary>
    public static int RankOf(WaveType? w)
    {
        if (w == null) return 1;
        foreach (var kv in WaveType.waveTypes)
            if (ReferenceEquals(kv.Value, w.stats)) return kv.Key;
        return 1;
    }

    public static string ToJson(SaveFormat sf) => JsonSerializer.Serialize(sf, Json);

    /// <summary>The current map as a map string, or "" when it is too long to store.</summary>
    public static string SaveToString()
    {
        string s = StringCompressor.CompressString(ToJson(GetSaveFormat()));
        if (s.Length >= MaxSavedLength)
        {
            Log.Error("Too Big map to save!");
            return "";
        }
        return s;
    }

    /// <summary>Saves the current map into slot <paramref name="id"/> of a slot family (any id that is no slot appends one).</summary>
    public static string SaveToPlayerPref(string typeName, int id)
    {
        string s = SaveToString();
        if (s.Length == 0) return "";
        int length = Prefs.GetInt(typeName + "Length", 0);
        if (id < 1 || id > length)
        {
            id = length + 1;
            Prefs.SetInt(typeName + "Length", id);
        }
        Prefs.SetString(typeName + id, s);
        Prefs.SetString(typeName + id + "_title", mapTitle);
        return s;
    }

    // ------------------------------------------------------------------ reader

    /// <summary>Decodes and checks a map string; throws <see cref="MapStringException"/> when it is not a sound map.</summary>
    public static SaveFormat Load(string str)
    {
        string json = StringCompressor.DecompressString(str);
        SaveFormat? sf;
        try
        {
            sf = JsonSerializer.Deserialize<SaveFormat>(json, Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException
                                   or FormatException or OverflowException or ArgumentException)
        {
            throw new MapStringException("The map code does not hold a map.");
        }
        if (sf == null) throw new MapStringException("The map code does not hold a map.");
        Validate(sf);
        return sf;
    }

    /// <summary>Applies a record to the match; a record that breaks the map's rules is refused before anything changes.</summary>
    public static void LoadSaveFormat(SaveFormat sf)
    {
        Validate(sf);
        Apply(sf);
    }

    public static void LoadFromString(string map) => LoadSaveFormat(Load(map));

    public static void LoadFromPlayerPref(string typename, int id) => LoadFromString(Prefs.GetString(typename + id, ""));

    /// <summary>
    /// Reads and applies a map string; a bad one is refused with the banner and the log, and the
    /// match (or editor) stays as it was.
    /// </summary>
    public static bool TryLoadFromString(string map, out string error)
    {
        SaveFormat sf;
        try
        {
            sf = Load(map);
        }
        catch (MapStringException e)
        {
            error = e.Message;
            Refused(error);
            return false;
        }
        try
        {
            Apply(sf);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a checked record should always build; if it does not, say so rather than end the scene
            error = "The map could not be built.";
            Log.Error(error + " " + e);
            Refused(error);
            return false;
        }
        // Every leg must be open, as the generator guarantees for its own maps: a closed one would leave the
        // first wave walking nowhere. The map stands by now, so what was placed is taken down again.
        if (Pathfind.SP != null && !Pathfind.SP.RouteGen())
        {
            var g = Globals.SP!;
            ClearPlacedMap(g, g.editorPl!);
            error = "The map code is not a valid map (a route point cannot be reached).";
            Refused(error);
            return false;
        }
        error = "";
        return true;
    }

    public static bool TryLoadFromPlayerPref(string typename, int id, out string error)
        => TryLoadFromString(Prefs.GetString(typename + id, ""), out error);

    static void Refused(string message)
    {
        Log.Error("Map refused: " + message);
        if (Warning.SP != null) Warning.SP.ShowError(message, 5f, true, false);
        // at scene start the banner is made after the world state: say it once the scene stands
        else new GameObject("MapRefusedNotice").AddComponent<RefusalNotice>(n => n.message = message);
    }

    sealed class RefusalNotice : Component
    {
        public string message = "";

        protected override void Start()
        {
            Warning.SP?.ShowError(message, 5f, true, false);
            Destroy(gameObject);
        }
    }

    static bool IsObjectKind(int t) => t is 1 or 3 or 4 or 5 or 6 or 9;

    /// <summary>Every rule the placement relies on: sizes, list lengths, cells and ids inside their lists.</summary>
    public static void Validate(SaveFormat sf)
    {
        static MapStringException Bad(string why) => new("The map code is not a valid map (" + why + ").");

        if (sf.title == null) sf.title = "";
        if (sf.waveTypes == null || sf.type == null || sf.x == null || sf.y == null || sf.id == null || sf.bonus == null
            || sf.fx == null || sf.fy == null || sf.fRange == null || sf.fBonus == null || sf.towerCosts == null || sf.mapState == null)
            throw Bad("missing lists");
        if (sf.mapX < MinSide || sf.mapX > MaxSide || sf.mapY < MinSide || sf.mapY > MaxSide) throw Bad("map size");
        if (sf.title.Length > MaxTitleLength) throw Bad("title too long");
        if ((sf.rockSell < 0 && sf.rockSell != NoRockSell) || sf.rockSell > MaxRockPrice) throw Bad("rock price");
        if (sf.waveTypes.Count == 0) throw Bad("no waves");
        if (sf.waveTypes.Count > MaxWaves) throw Bad("too many waves");
        if (sf.waveSpawnAmount < MinSpawnAmount || sf.waveSpawnAmount > MaxSpawnAmount) throw Bad("enemies per wave");
        if (sf.towerLimit > MaxTowerLimit) throw Bad("tower limit");
        if (sf.fx.Count > MaxSpeedFields) throw Bad("too many speed fields");
        foreach (var v in sf.waveTypes)
            if (v + 1 >= WaveType.MaxTypes) throw Bad("wave type");
        if (sf.towerCosts.Count > TowerSlots) throw Bad("tower prices");

        int n = sf.type.Count;
        if (sf.x.Count != n || sf.y.Count != n) throw Bad("object lists");
        int ids = 0, bonuses = 0;
        foreach (var t in sf.type)
        {
            if (t < 1 || t > 9) throw Bad("object kind");
            if (t is >= 3 and <= 8) ids++;
            if (t is 3 or 7 or 8) bonuses++;
        }
        if (sf.id.Count != ids || sf.bonus.Count != bonuses) throw Bad("id lists");

        int block = sf.smallBlocks ? 2 : 1;
        var taken = new byte[sf.mapX, sf.mapY];
        var routeIds = new HashSet<int>();
        var entries = new HashSet<int>();
        var exits = new HashSet<int>();
        var spots = new HashSet<int>();
        int rangeCells = 0, damageCells = 0;
        foreach (var t in sf.type)
        {
            if (t == 7) rangeCells++;
            if (t == 8) damageCells++;
        }
        var areaCells = new Dictionary<(int kind, int id), List<Vector2Int>>();
        int ii = 0, bi = 0;
        for (int k = 0; k < n; k++)
        {
            int t = sf.type[k], x = sf.x[k], y = sf.y[k];
            int side = IsObjectKind(t) ? block : 1;
            if (x + side > sf.mapX || y + side > sf.mapY) throw Bad("cell outside the map");
            for (int i = 0; i < side; i++)
                for (int j = 0; j < side; j++)
                {
                    int owner = taken[x + i, y + j];
                    if (owner != 0 && !GeneratorOverlap(owner, t)) throw Bad("two objects on one cell");
                    taken[x + i, y + j] = (byte)t;
                }
            int id = t is >= 3 and <= 8 ? sf.id[ii++] : -1;
            float bonus = t is 3 or 7 or 8 ? sf.bonus[bi++] : 0f;
            switch (t)
            {
                case 3:
                    if (!spots.Add(id)) throw Bad("cash spot id");
                    if (!(bonus >= 0f && bonus <= 1000f)) throw Bad("cash spot bonus");
                    break;
                case 4:
                    if (!routeIds.Add(id)) throw Bad("route point id");
                    break;
                case 5:
                    if (!entries.Add(id)) throw Bad("teleport id");
                    break;
                case 6:
                    if (!exits.Add(id)) throw Bad("teleport id");
                    break;
                case 7:
                case 8:
                    if (id < 1 || id > (t == 7 ? rangeCells : damageCells)) throw Bad("area id");
                    if (!(bonus >= 0f && bonus <= 10000f)) throw Bad("area bonus");
                    if (!areaCells.TryGetValue((t, id), out var list)) areaCells[(t, id)] = list = new List<Vector2Int>();
                    list.Add(new Vector2Int(x, y));
                    break;
            }
        }
        // Each area builds a blob grid as large as its own extent: their sum is bounded, not only the string.
        long areaWork = 0;
        foreach (var cells in areaCells.Values)
        {
            long side = AreaGen.PresetSide(cells);
            areaWork += side * side;
            if (areaWork > MaxAreaWork) throw Bad("bonus areas too large");
        }
        if (routeIds.Count < 2) throw Bad("fewer than two route points");
        for (int i = 0; i < routeIds.Count; i++)
            if (!routeIds.Contains(i)) throw Bad("route point id");
        if (entries.Count != exits.Count) throw Bad("teleport pairs");
        for (int i = 0; i < entries.Count; i++)
            if (!entries.Contains(i) || !exits.Contains(i)) throw Bad("teleport pairs");

        int fields = sf.fx.Count;
        if (sf.fy.Count != fields || sf.fRange.Count != fields || sf.fBonus.Count != fields) throw Bad("speed field lists");
        float reachX = sf.mapX, reachY = sf.mapY;
        for (int k = 0; k < fields; k++)
        {
            if (!(MathF.Abs(sf.fx[k]) <= reachX && MathF.Abs(sf.fy[k]) <= reachY)) throw Bad("speed field position");
            if (!(sf.fRange[k] > 0f && sf.fRange[k] <= 1000f)) throw Bad("speed field size");
            int speed = SpeedOf(sf.fBonus[k]);
            if (!(sf.fBonus[k] >= 1f && sf.fBonus[k] <= 10000f) || speed < 1) throw Bad("speed field speed");
        }
    }

    /// <summary>
    /// On small-block maps the generator lays route points on any cell but teleport ends on the even grid, and
    /// tests a teleport end's own cell and its diagonal neighbour only: a teleport end's block can then take one
    /// cell of a route point's block. Its own maps must read back, so that overlap (and only that) is let through;
    /// the teleport is placed after the route points and holds the shared cell, as on the generated map.
    /// </summary>
    static bool GeneratorOverlap(int a, int b) => (a == 4 && b is 5 or 6) || (b == 4 && a is 5 or 6);

    /// <summary>The stored speed percentage as written: rounded, since speed × 100 in floats can land just below the integer.</summary>
    static int SpeedOf(float fBonus) => (int)MathF.Round(fBonus, MidpointRounding.ToEven);

    // ------------------------------------------------------------------ apply (checked records only)

    static void Apply(SaveFormat sf)
    {
        var g = Globals.SP ?? throw new InvalidOperationException("no world state to load into");
        var pl = g.editorPl;
        if (pl == null)
        {
            pl = g.GetComponent<MapEditorPlacement>() ?? g.gameObject.AddComponent<MapEditorPlacement>();
            g.editorPl = pl;
        }
        pl.EnsureSceneObjects();
        var pf = Pathfind.SP!;
        bool editor = g.mapEditor;

        ClearPlacedMap(g, pl);
        mapTitle = sf.title;
        g.smallBlocksEnabled = sf.smallBlocks;
        g.rockSellEnabled = sf.rockSell != NoRockSell;
        if (g.rockSellEnabled) g.rockSoldStartCost = sf.rockSell;
        g.towermaxamountcostincrease = 1;

        int waves = sf.waveTypes.Count;
        g.spawntypeattribute = new List<WaveType>[waves];
        g.spawntype = new Template?[waves];
        var firstEnemy = g.allspawntypes.Length > 0 ? g.allspawntypes[0] : MapObjectTemplates.Enemies[0];
        for (int i = 0; i < waves; i++)
        {
            g.spawntypeattribute[i] = new List<WaveType> { new(sf.waveTypes[i] + 1) };
            g.spawntype[i] = firstEnemy;
        }

        // The grid first, so that cell centres use the new size (route points are placed below).
        int routePoints = 0;
        foreach (var t in sf.type) if (t == 4) routePoints++;
        g.spawnpoints = new Vector3[Math.Max(2, routePoints)];
        g.teleportpoints = new Vector3[0, 2];
        pf.underPasses = new List<Vector2Int>();
        g.underGroundPoints = Array.Empty<Vector3>();
        g.MapGenReset(false);
        g.SetUpMapSize(new Vector2Int(sf.mapX, sf.mapY), false);
        pf.Initpath(false);

        // Objects. Route points, teleports, passages and areas are gathered and built once each,
        // not rebuilt for every stored cell.
        int pairs = 0;
        foreach (var t in sf.type) if (t == 5) pairs++;
        if (pairs > 0)
        {
            g.teleportpoints = new Vector3[pairs, 2];
            for (int i = 0; i < pairs; i++) g.teleportpoints[i, 0] = g.teleportpoints[i, 1] = MapEditorPlacement.Unset;
        }
        var spotIds = DenseSpotIds(sf);
        var noBuild = new List<Vector2Int>();
        var areas = new SortedDictionary<(int kind, int id), (List<Vector2Int> cells, int bonus)>();
        int ii = 0, bi = 0, si = 0;
        for (int k = 0; k < sf.type.Count; k++)
        {
            int t = sf.type[k];
            var cell = new Vector2Int(sf.x[k], sf.y[k]);
            int id = t is >= 3 and <= 8 ? sf.id[ii++] : 0;
            float bonus = t is 3 or 7 or 8 ? sf.bonus[bi++] : 0f;
            switch (t)
            {
                case 1:
                    g.mapGen!.RockPlacing(cell);
                    break;
                case 2:
                    noBuild.Add(cell);
                    break;
                case 3:
                    pl.PlaceMoneySpot(cell, bonus, spotIds[si++], true);
                    break;
                case 4:
                    g.spawnpoints[id] = Coord.World(cell.x, cell.y, 0, true, false);
                    break;
                case 5:
                case 6:
                    g.teleportpoints[id, t == 5 ? 0 : 1] = Coord.World(cell.x, cell.y, 0, true, false);
                    break;
                case 7:
                case 8:
                    var key = (t, (int)id);
                    if (!areas.TryGetValue(key, out var a)) a = (new List<Vector2Int>(), 0);
                    a.cells.Add(cell);
                    a.bonus = (int)bonus;
                    areas[key] = a;
                    break;
                case 9:
                    pl.underPassAnchors.Add(cell);
                    break;
            }
        }
        pl.UpdateCheckpointsPos();
        if (pairs > 0) pl.UpdateTeleportsPos();
        if (pl.underPassAnchors.Count > 0) pl.UpdateUnderPassPos();
        pl.PlaceNoBuildFields(noBuild);
        // entry 0 of each bonus list stands for "no area", as on a generated map
        g.damageareabonus = new List<int> { 0 };
        g.rangeareabonus = new List<int> { 0 };
        // the editor keeps its areas in one list, so there they are numbered across both kinds
        int editorArea = 0;
        foreach (var ((kind, id), a) in areas) pl.PlaceBonusArea(a.cells, kind == 7, a.bonus, editor ? ++editorArea : id, editor);

        for (int k = 0; k < sf.fx.Count; k++)
            pl.PlaceSpeedField(new Vector2(sf.fx[k], sf.fy[k]), SpeedOf(sf.fBonus[k]), sf.fRange[k], k, true, false);

        g.startingCash = sf.budget;
        LivesAndCash.Cash = sf.budget;

        g.towerMaxAmount = sf.towerLimit;
        g.teleportpointamount = pairs;
        g.spawnAmount = sf.waveSpawnAmount;
        if (!editor)
        {
            var types = UseR.SP?.towerTypes ?? Array.Empty<SOTowerType>();
            g.towertypesUsedId = new List<int> { 0, 1, 2, 3, 4, 5, 6, 7 };
            if (g.smallBlocksEnabled) g.towertypesUsedId.Add(40);
            g.towertypescount = g.towertypesUsedId.Count;
            g.towertypesused = new Template?[9];
            for (int s = 0; s < g.towertypesUsedId.Count; s++)
            {
                int tid = g.towertypesUsedId[s];
                g.towertypesused[s] = tid < types.Length ? types[tid].Prefab : null;
            }
            g.towercosts = ReadPrices(sf.towerCosts, g.towertypescount);
        }
        else
        {
            g.towercosts = ReadPrices(sf.towerCosts, 0);
        }

        var ms = sf.mapState;
        g.randomnessState = new EngineRandom.StateData(ms.s0, ms.s1, ms.s2, ms.s3);
        TerrainGen.state = g.randomnessState;
    }

    /// <summary>
    /// The 50-slot price table. A read map offers a fixed tower set; a slot of that set the map
    /// has no price for would be free, so it takes the highest stored tower price instead (the
    /// small blocker's slot the blocker's price).
    /// </summary>
    static int[] ReadPrices(List<ushort> stored, int offeredSlots)
    {
        var costs = new int[TowerSlots];
        for (int i = 0; i < stored.Count && i < TowerSlots; i++) costs[i] = stored[i];
        int highest = 0;
        for (int i = 1; i < stored.Count; i++) highest = Math.Max(highest, stored[i]);
        if (highest == 0) highest = Math.Max(1, costs[0]);
        if (costs[0] == 0) costs[0] = 1;
        for (int s = 1; s < offeredSlots; s++)
            if (costs[s] == 0) costs[s] = s == 8 ? costs[0] : highest;
        return costs;
    }

    /// <summary>Cash spot ids as dense list positions (0, 1, ...) in id order; ids are distinct by then.</summary>
    static int[] DenseSpotIds(SaveFormat sf)
    {
        var ids = new List<int>();
        int ii = 0;
        foreach (var t in sf.type)
        {
            if (t is >= 3 and <= 8)
            {
                if (t == 3) ids.Add(sf.id[ii]);
                ii++;
            }
        }
        var sorted = ids.OrderBy(v => v).ToList();
        var rank = new Dictionary<int, int>();
        for (int i = 0; i < sorted.Count; i++) rank[sorted[i]] = i;
        return ids.Select(v => rank[v]).ToArray();
    }

    /// <summary>Removes whatever map is standing before a stored one is put in its place.</summary>
    static void ClearPlacedMap(Globals g, MapEditorPlacement pl)
    {
        var seen = new HashSet<GameObject>();
        void Kill(GameObject? o)
        {
            if (o != null && seen.Add(o)) EngineObject.Destroy(o);
        }
        for (int x = 0; x < g.mapTileType.GetLength(0); x++)
            for (int y = 0; y < g.mapTileType.GetLength(1); y++)
                Kill(g.mapTileType[x, y]?.typeObj);
        foreach (var f in g.fields) Kill(f);
        foreach (var c in g.cashspotobj) Kill(c);
        foreach (var c in g.checkpointsMade) Kill(c);
        foreach (var a in pl.areaGens.Concat(pl.areaDamageGens).Concat(pl.areaRangeGens)) Kill(a?.gameObject);
        Kill(pl.noBuildArea?.gameObject);
        pl.areaGens.Clear();
        pl.areaDamageGens.Clear();
        pl.areaRangeGens.Clear();
        pl.noBuildArea = null;
        pl.underPassAnchors = new List<Vector2Int>();
        g.wavehealthbonusfieldsbonus = 0;
        g.wavehcashspot = 0;
        g.speedfieldsposamount = 0;
        g.mapgeniddummy = 0;
    }
}
