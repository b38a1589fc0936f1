using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The map editor's placement layer: puts single map objects (route points, teleports, passages,
/// bonus and no-build areas, cash spots, speed fields) on the grid. The map string reader uses it
/// to rebuild a stored map, so ids and cells are checked before anything is written.
/// </summary>
public class MapEditorPlacement : Component
{
    /// <summary>Ids beyond this are refused: a map never needs more, and a hostile one must not make us allocate.</summary>
    public const int MaxId = 1024;

    public readonly List<AreaGen?> rangeAreas = new();
    public readonly List<AreaGen?> damageAreas = new();
    /// <summary>The editor's combined area list.</summary>
    public readonly List<AreaGen?> editorAreas = new();
    public AreaGen? noBuildArea;
    public readonly List<Vector2> fieldPositions = new();
    readonly List<GameObject> teleportsMade = new();
    readonly List<GameObject> underGroundMade = new();

    static Globals G => Globals.SP!;
    static bool Small => Globals.SP != null && Globals.SP.smallBlocksEnabled;

    static MapGen? Gen(Globals g) => g.mapGen ?? g.GetComponent<MapGen>() ?? FindObjectOfType<MapGen>();

    /// <summary>
    /// A new grid of rows × cols holding the overlapping part of the given grid, the rest default.
    /// </summary>
    public static T[,] ResizeArray<T>(T[,] original, int rows, int cols)
    {
        var result = new T[Math.Max(0, rows), Math.Max(0, cols)];
        int r = Math.Min(rows, original.GetLength(0)), c = Math.Min(cols, original.GetLength(1));
        for (int i = 0; i < r; i++)
            for (int j = 0; j < c; j++)
                result[i, j] = original[i, j];
        return result;
    }

    static bool IdOk(int id, string what)
    {
        if (id >= 0 && id <= MaxId) return true;
        Log.Error($"{what} id {id} is out of range; not placed");
        return false;
    }

    static bool CellOk(Vector2Int pos, string what)
    {
        var g = G;
        if (pos.x >= 0 && pos.y >= 0 && pos.x < g.mapSize.x && pos.y < g.mapSize.y) return true;
        Log.Error($"{what} at {pos} is outside the map; not placed");
        return false;
    }

    static Vector3 CellWorld(Vector2Int pos) => Coord.World(pos.x, pos.y, 0f, true, false);

    public void MapScaleChange(Vector2Int scale)
    {
        var g = G;
        if (scale == g.mapSize) return;
        g.MapGenReset(false);
        g.SetUpMapSize(scale, false);
        Pathfind.SP?.Initpath(false);
        rangeAreas.Clear();
        damageAreas.Clear();
        editorAreas.Clear();
        noBuildArea = null;
        fieldPositions.Clear();
        teleportsMade.Clear();
        underGroundMade.Clear();
    }

    public void PlaceBonusField(Vector2Int pos, bool range, int bonus, int id, bool newS, bool editor)
    {
        if (!IdOk(id, "Bonus area") || !CellOk(pos, "Bonus area")) return;
        var g = G;
        var gen = Gen(g);
        var template = range ? gen?.rangeBonusAreaPrefab : gen?.damageBonusAreaPrefab;
        if (template == null) { Log.Error("No bonus area template in the scene"); return; }
        var bonuses = range ? g.rangeareabonus : g.damageareabonus;
        while (bonuses.Count <= id) bonuses.Add(0);
        bonuses[id] = bonus;

        var list = editor ? editorAreas : range ? rangeAreas : damageAreas;
        while (list.Count <= id) list.Add(null);
        var cells = new List<Vector2Int>();
        if (!newS && list[id] != null)
        {
            cells.AddRange(list[id]!.preSetPositions ?? new List<Vector2Int>());
            Destroy(list[id]!.gameObject);
        }
        cells.Add(pos);

        var obj = Instantiate(template, Coord.World(pos.x, pos.y, 0f, false, false), Quaternion.Identity, g.stuffHolder);
        var area = obj.GetComponent<AreaGen>()!;
        area.preSetPositions = cells;
        area.bonus = range ? bonus : bonus / 10;
        list[id] = area;
        g.mapgeniddummy = id;
        area.Setup(null);
        g.maxdamagearea = damageAreas.Count - 1;
        g.mapgeniddummy = id + 1;
    }

    public void PlaceCheckpoint(Vector2Int pos, int id, bool newCP)
    {
        if (!IdOk(id, "Route point") || !CellOk(pos, "Route point")) return;
        var g = G;
        if (newCP)
        {
            if (id > g.spawnpoints.Length) { Log.Error($"Route point {id} would leave a gap; not placed"); return; }
            var grown = new Vector3[g.spawnpoints.Length + 1];
            for (int i = 0, j = 0; i < grown.Length; i++)
                grown[i] = i == id ? CellWorld(pos) : g.spawnpoints[j++];
            g.spawnpoints = grown;
        }
        else
        {
            if (id >= g.spawnpoints.Length) { Log.Error($"Route point {id} does not exist"); return; }
            g.spawnpoints[id] = CellWorld(pos);
        }
        RebuildRouteMarkers(g);
    }

    void RebuildRouteMarkers(Globals g)
    {
        foreach (var old in g.checkpointsMade)
        {
            if (old == null) continue;
            int ox = Coord.GridX(old.transform.position), oy = Coord.GridY(old.transform.position);
            if (Small) { ox = Math.Max(0, ox - 1); oy = Math.Max(0, oy - 1); }
            ClearTile(g, ox, oy, Tile.Type.CP);
            Destroy(old);
        }
        g.checkpointsMade.Clear();
        CheckPoint.cps.Clear();
        if (g.checkpointPrefab == null) return;
        int last = g.spawnpoints.Length - 1;
        for (int i = 0; i <= last; i++)
        {
            var p = g.spawnpoints[i];
            var marker = Instantiate(g.checkpointPrefab, p, Quaternion.Identity, g.stuffHolder);
            g.checkpointsMade.Add(marker);
            var type = i == 0 ? CheckPoint.Type.start : i == last ? CheckPoint.Type.finish : CheckPoint.Type.cp;
            marker.GetComponent<CheckPoint>()?.Setup(i, type, false, null);
            var cell = AnchorOf(p);
            Coord.BigBlockValueSet(g.mapTileType, cell.x, cell.y, new Tile(Tile.Type.CP, i, marker, 0f), !Small);
            Coord.BigBlockValueSet(g.towers, cell.x, cell.y, marker, !Small);
        }
    }

    /// <summary>The anchor cell of a marker's world position (the big block's lower-left cell in small-blocks mode).</summary>
    static Vector2Int AnchorOf(Vector3 world)
    {
        int x = Coord.GridX(world), y = Coord.GridY(world);
        if (Small) { x = Math.Max(0, x - 1); y = Math.Max(0, y - 1); }
        return new Vector2Int(x, y);
    }

    static void ClearTile(Globals g, int x, int y, Tile.Type type)
    {
        int d = Small ? 2 : 1;
        for (int i = 0; i < d; i++)
            for (int j = 0; j < d; j++)
            {
                int cx = x + i, cy = y + j;
                if (cx < 0 || cy < 0 || cx >= g.mapSize.x || cy >= g.mapSize.y) continue;
                if (g.mapTileType[cx, cy]?.type == type) g.mapTileType[cx, cy] = new Tile(Tile.Type.nothing, 0, null, 0f);
                if (type == Tile.Type.CP || type == Tile.Type.Tpout) g.towers[cx, cy] = null;
            }
    }

    public void PlaceMoneySpot(Vector2Int pos, float bonus, int id, bool mapLoad)
    {
        if (!IdOk(id, "Cash spot") || !CellOk(pos, "Cash spot")) return;
        var g = G;
        var template = Gen(g)?.moneySpotPrefab;
        if (template == null) { Log.Error("No cash spot template in the scene"); return; }
        if (id < g.cashspotobj.Count && !mapLoad)
        {
            var old = g.cashspotobj[id];
            if (old != null)
            {
                var oc = AnchorOf(old.transform.position);
                ClearTile(g, oc.x, oc.y, Tile.Type.cashspot);
                Destroy(old);
            }
        }
        var obj = Instantiate(template, CellWorld(pos), Quaternion.Identity, g.stuffHolder);
        if (id >= g.cashspotobj.Count)
            while (g.cashspotobj.Count <= id) g.cashspotobj.Add(obj);
        else g.cashspotobj[id] = obj;
        var spot = obj.GetComponent<SpotCash>();
        if (spot != null) spot.bonus = bonus;
        Coord.BigBlockValueSet(g.mapTileType, pos.x, pos.y, new Tile(Tile.Type.cashspot, id, obj, bonus), !Small);
    }

    public void PlaceNoBuildField(Vector2Int pos)
    {
        if (!CellOk(pos, "No-build area")) return;
        var g = G;
        var template = Gen(g)?.noBuildAreaPrefab;
        if (template == null) { Log.Error("No no-build template in the scene"); return; }
        var cells = new List<Vector2Int>();
        if (noBuildArea != null)
        {
            cells.AddRange(noBuildArea.preSetPositions ?? new List<Vector2Int>());
            Destroy(noBuildArea.gameObject);
        }
        cells.Add(pos);
        var obj = Instantiate(template, Coord.World(pos.x, pos.y, 0f, false, false), Quaternion.Identity, g.stuffHolder);
        noBuildArea = obj.GetComponent<AreaGen>()!;
        noBuildArea.preSetPositions = cells;
        noBuildArea.Setup(null);
        g.maxnobuildarea = 1;
    }

    public void PlaceSpeedField(Vector2 pos, int speed, float scale, int id, bool newS, bool editor)
    {
        if (!IdOk(id, "Speed field")) return;
        var g = G;
        var world = editor ? Coord.World(pos.X, pos.Y, 0f, false, false).XY() : pos;
        if (!newS && id < g.fields.Count)
        {
            Destroy(g.fields[id]);
            g.fields.RemoveAt(id);
            if (id < fieldPositions.Count) fieldPositions.RemoveAt(id);
        }
        var template = speed <= 100 ? g.speedfieldneg : g.speedfieldpos;
        if (template == null) { Log.Error("No speed field template in the scene"); return; }
        var obj = Instantiate(template, g.stuffHolder);
        float z = obj.transform.position.Z - 0.01f;
        obj.transform.position = new Vector3(world.X, world.Y, z);
        if (obj.transform.childCount > 1)
        {
            var child = obj.transform.GetChild(1);
            child.localScale = new Vector3(scale, scale, scale);
            child.GetComponent<FieldSpeed>()?.SetupField(speed / 100f, g.fields.Count, scale);
        }
        if (id < g.fields.Count) { g.fields.Insert(id, obj); fieldPositions.Insert(Math.Min(id, fieldPositions.Count), world); }
        else { g.fields.Add(obj); fieldPositions.Add(world); }
        if (UseR.portraitMode) obj.transform.localEulerAngles = new Vector3(0f, 0f, 90f);
        g.speedfieldsposamount++;
    }

    static readonly Vector3 Unset = new(0f, 0f, -1000f);

    public void PlaceTeleport(Vector2Int pos, int id, bool entry, bool newCP)
    {
        if (!IdOk(id, "Teleport") || !CellOk(pos, "Teleport")) return;
        var g = G;
        if (newCP && g.teleportpoints.GetLength(0) < id + 1)
        {
            var grown = new Vector3[id + 1, 2];
            for (int i = 0; i <= id; i++)
                for (int k = 0; k < 2; k++)
                    grown[i, k] = i < g.teleportpoints.GetLength(0) ? g.teleportpoints[i, k] : Unset;
            g.teleportpoints = grown;
        }
        if (id >= g.teleportpoints.GetLength(0)) { Log.Error($"Teleport {id} does not exist"); return; }
        g.teleportpoints[id, entry ? 0 : 1] = CellWorld(pos);
        g.teleportpointamount = g.teleportpoints.GetLength(0);
        RebuildTeleports(g);
    }

    void RebuildTeleports(Globals g)
    {
        foreach (var old in teleportsMade)
        {
            if (old == null) continue;
            var c = AnchorOf(old.transform.position);
            ClearTile(g, c.x, c.y, Tile.Type.TPin);
            ClearTile(g, c.x, c.y, Tile.Type.Tpout);
            Destroy(old);
        }
        teleportsMade.Clear();
        CheckPoint.tps.RemoveAll(t => t == null || t.type == CheckPoint.Type.teleport);
        if (g.teleportenter == null || g.teleportexit == null) return;
        for (int i = 0; i < g.teleportpoints.GetLength(0); i++)
        {
            Vector3 a = g.teleportpoints[i, 0], b = g.teleportpoints[i, 1];
            GameObject? exit = null;
            CheckPoint? exitCp = null;
            if (b.Z != Unset.Z)
            {
                exit = Instantiate(g.teleportexit, b, Quaternion.Identity, g.stuffHolder);
                exitCp = exit.GetComponent<CheckPoint>();
                exitCp?.Setup(i, CheckPoint.Type.teleport, true, null);
                var c = AnchorOf(b);
                Coord.BigBlockValueSet(g.mapTileType, c.x, c.y, new Tile(Tile.Type.Tpout, i, exit, 0f), !Small);
                Coord.BigBlockValueSet(g.towers, c.x, c.y, exit, !Small);
                teleportsMade.Add(exit);
            }
            if (a.Z != Unset.Z)
            {
                var enter = Instantiate(g.teleportenter, a, Quaternion.Identity, g.stuffHolder);
                enter.GetComponent<CheckPoint>()?.Setup(i, CheckPoint.Type.teleport, false, exitCp);
                var c = AnchorOf(a);
                Coord.BigBlockValueSet(g.mapTileType, c.x, c.y, new Tile(Tile.Type.TPin, i, enter, 0f), !Small);
                teleportsMade.Add(enter);
            }
        }
    }

    public void PlaceUnderPass(Vector2Int pos)
    {
        if (!CellOk(pos, "Underground passage")) return;
        var g = G;
        var pf = Pathfind.SP;
        if (pf == null) return;
        pf.underPasses ??= new List<Vector2Int>();
        pf.underPasses.Add(pos);
        foreach (var old in underGroundMade)
        {
            if (old == null) continue;
            var c = AnchorOf(old.transform.position);
            ClearTile(g, c.x, c.y, Tile.Type.universalTP);
            Destroy(old);
        }
        underGroundMade.Clear();
        CheckPoint.tps.RemoveAll(t => t == null || t.type == CheckPoint.Type.underGround);
        pf.underPass = new bool[g.mapSize.x, g.mapSize.y];
        var points = new List<Vector3>();
        for (int i = 0; i < pf.underPasses.Count; i++)
        {
            var p = pf.underPasses[i];
            Coord.BigBlockValueSet(pf.underPass, p.x, p.y, true, !Small);
            var w = CellWorld(p);
            points.Add(w);
            if (g.underGroundEnter == null) continue;
            var marker = Instantiate(g.underGroundEnter, w, Quaternion.Identity, g.stuffHolder);
            marker.GetComponent<CheckPoint>()?.Setup(i, CheckPoint.Type.underGround, false, null);
            Coord.BigBlockValueSet(g.mapTileType, p.x, p.y, new Tile(Tile.Type.universalTP, i, marker, 0f), !Small);
            underGroundMade.Add(marker);
        }
        g.underGroundPoints = points.ToArray();
        g.underGroundPointAmount = points.Count;
    }
}
