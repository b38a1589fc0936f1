using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The one way features of a stored or hand-made map enter the match: route points, teleport
/// pairs, underground passages, speed fields, bonus areas, the no-build area and cash spots, and
/// the map size. The map string reader and the editor both place through here. Nothing here
/// rebuilds the route; callers run the path finder when they need it.
/// </summary>
public class MapEditorPlacement : Component
{
    /// <summary>An end of a teleport pair that was never set.</summary>
    public static readonly Vector3 Unset = new(0, 0, -1000);

    /// <summary>Source of the area and cash spot templates; found on the world state when not set.</summary>
    public MapGen? mapgen;
    /// <summary>Bonus areas placed by the editor, by area index (id - 1); gaps may be empty.</summary>
    public List<AreaGen?> areaGens = new();
    public List<AreaGen?> areaDamageGens = new();
    public List<AreaGen?> areaRangeGens = new();
    public AreaGen? noBuildArea;

    static Globals G => Globals.SP!;

    /// <summary>
    /// An id no map can need (more than it has cells) is refused, so a stray id cannot make the
    /// lists and grids grow without end.
    /// </summary>
    static bool IdOk(int id, int lowest, string what)
    {
        var g = G;
        if (id >= lowest && id <= g.mapSize.x * g.mapSize.y) return true;
        Log.Error(what + " id " + id + " is out of range; not placed");
        return false;
    }

    // ------------------------------------------------------------------ set-up

    /// <summary>The templates, holder, feature generator and path finder placement needs, where the scene brings none.</summary>
    public void EnsureSceneObjects()
    {
        var g = G;
        if (Pathfind.SP == null) new GameObject("Pathfind").AddComponent<Pathfind>();
        if (g.stuffHolder == null) g.stuffHolder = new GameObject("StuffHolder").transform;
        g.checkpointPrefab ??= MapObjectTemplates.CheckPoint;
        g.teleportenter ??= MapObjectTemplates.TeleportEnter;
        g.teleportexit ??= MapObjectTemplates.TeleportExit;
        g.underGroundEnter ??= MapObjectTemplates.UnderGroundEnter;
        g.speedfieldpos ??= MapObjectTemplates.SpeedFieldPos;
        g.speedfieldneg ??= MapObjectTemplates.SpeedFieldNeg;
        if (g.mapGen == null) g.mapGen = g.GetComponent<MapGen>() ?? g.gameObject.AddComponent<MapGen>();
        mapgen ??= g.mapGen;
        mapgen.damageBonusAreaPrefab ??= MapObjectTemplates.DamageArea;
        mapgen.rangeBonusAreaPrefab ??= MapObjectTemplates.RangeArea;
        mapgen.noBuildAreaPrefab ??= MapObjectTemplates.NoBuildArea;
        mapgen.moneySpotPrefab ??= MapObjectTemplates.MoneySpot;
        mapgen.rockPrefab ??= MapObjectTemplates.Rock;
    }

    GameObject Create(Template template, Vector3 position)
    {
        var o = EngineObject.Instantiate(template, position, Quaternion.Identity, null);
        o.transform.SetParent(G.stuffHolder, true);
        return o;
    }

    static void TurnForPortrait(GameObject o)
    {
        if (UseR.portraitMode) o.transform.localEulerAngles = new Vector3(0, 0, 90);
    }

    static Vector3 CellCentre(Vector2Int pos) => Coord.World(pos.x, pos.y, 0, true, false);

    static Vector3 AreaAnchor(Vector2Int pos) => Coord.World(new Vector3(pos.x, pos.y, 0), false, false);

    static Tile EmptyTile() => new(Tile.Type.nothing, 0, null, 0);

    /// <summary>Writes the feature block at (x, y): 2 × 2 cells on a small-block map, else one.</summary>
    static void SetBlock<T>(T[,] grid, int x, int y, T value) => Coord.BigBlockValueSet(grid, x, y, value, !G.smallBlocksEnabled);

    static void ClearBlock(int x, int y, bool towersToo)
    {
        var g = G;
        bool one = !g.smallBlocksEnabled;
        int n = one ? 1 : 2;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                if (Coord.InGrid(g.mapTileType, x + i, y + j)) g.mapTileType[x + i, y + j] = EmptyTile();
        if (towersToo) Coord.BigBlockValueSet(g.towers, x, y, null, one);
    }

    // ------------------------------------------------------------------ route points

    public void PlaceCheckpoint(Vector2Int pos, int id, bool newCP)
    {
        EnsureSceneObjects();
        var g = G;
        if (!IdOk(id, 0, "Route point")) return;
        if (newCP)
        {
            int old = g.spawnpoints.Length;
            if (id < 0 || id > old) return;
            var grown = new Vector3[old + 1];
            Array.Copy(g.spawnpoints, grown, id);
            Array.Copy(g.spawnpoints, id, grown, id + 1, old - id);
            g.spawnpoints = grown;
        }
        if (id < 0 || id >= g.spawnpoints.Length) return;
        g.spawnpoints[id] = CellCentre(pos);
        UpdateCheckpointsPos();
    }

    public void RemoveCheckpoint(int id)
    {
        var g = G;
        if (id <= 0 || id >= g.spawnpoints.Length - 1) return;
        var list = g.spawnpoints.ToList();
        list.RemoveAt(id);
        g.spawnpoints = list.ToArray();
        UpdateCheckpointsPos();
    }

    public void UpdateCheckpointsPos()
    {
        var g = G;
        for (int i = g.checkpointsMade.Count - 1; i >= 0; i--)
        {
            var m = g.checkpointsMade[i];
            if (m == null) continue;
            var c = Coord.GridInt(m.transform.position);
            ClearBlock(c.x, c.y, true);
            // destruction waits for the end of the frame; the registry must not hold the old marker until then
            var cp = m.GetComponent<CheckPoint>();
            if (cp != null) CheckPoint.cps.Remove(cp);
            Destroy(m);
        }
        g.checkpointsMade.Clear();

        int last = g.spawnpoints.Length - 1;
        for (int i = 0; i <= last; i++)
        {
            var marker = Create(g.checkpointPrefab!, g.spawnpoints[i]);
            g.checkpointsMade.Add(marker);
            var kind = i == 0 ? CheckPoint.Type.start : i == last ? CheckPoint.Type.finish : CheckPoint.Type.cp;
            marker.GetComponent<CheckPoint>()?.Setup(i, kind, false, null);
            var c = Coord.GridInt(g.spawnpoints[i]);
            SetBlock(g.mapTileType, c.x, c.y, new Tile(Tile.Type.CP, i, marker, 0));
            SetBlock(g.towers, c.x, c.y, marker);
        }
    }

    // ------------------------------------------------------------------ teleports

    public void PlaceTeleport(Vector2Int pos, int id, bool entry, bool newCP)
    {
        EnsureSceneObjects();
        var g = G;
        if (!IdOk(id, 0, "Teleport")) return;
        if (newCP && g.teleportpoints.GetLength(0) < id + 1)
        {
            int old = g.teleportpoints.GetLength(0);
            g.teleportpoints = ResizeArray(g.teleportpoints, id + 1, 2);
            for (int r = old; r <= id; r++)
            {
                g.teleportpoints[r, 0] = Unset;
                g.teleportpoints[r, 1] = Unset;
            }
        }
        if (id >= g.teleportpoints.GetLength(0)) return;
        g.teleportpoints[id, entry ? 0 : 1] = CellCentre(pos);
        UpdateTeleportsPos();
    }

    public void UpdateTeleportsPos()
    {
        var g = G;
        DeleteAllTeleport();
        for (int i = 0; i < g.teleportpoints.GetLength(0); i++)
        {
            Vector3 a = g.teleportpoints[i, 0], b = g.teleportpoints[i, 1];
            GameObject? enter = a != Unset ? Create(g.teleportenter!, a) : null;
            GameObject? exit = b != Unset ? Create(g.teleportexit!, b) : null;
            if (exit != null)
            {
                var exitCp = exit.GetComponent<CheckPoint>();
                exitCp?.Setup(i, CheckPoint.Type.teleport, true, null);
                if (enter != null) enter.GetComponent<CheckPoint>()?.Setup(i, CheckPoint.Type.teleport, false, exitCp);
            }
            if (enter != null)
            {
                TurnForPortrait(enter);
                var c = Coord.GridInt(a);
                SetBlock(g.mapTileType, c.x, c.y, new Tile(Tile.Type.TPin, i, enter, 0));
            }
            if (exit != null)
            {
                TurnForPortrait(exit);
                var c = Coord.GridInt(b);
                SetBlock(g.mapTileType, c.x, c.y, new Tile(Tile.Type.Tpout, i, exit, 0));
                SetBlock(g.towers, c.x, c.y, exit);
            }
        }
    }

    public void DeleteAllTeleport()
    {
        var g = G;
        for (int i = 0; i < g.teleportpoints.GetLength(0); i++)
        {
            for (int e = 0; e < 2; e++)
            {
                var p = g.teleportpoints[i, e];
                if (p == Unset) continue;
                var c = Coord.GridInt(p);
                if (!Coord.InGrid(g.mapTileType, c.x, c.y)) continue;
                var obj = g.mapTileType[c.x, c.y].typeObj;
                if (obj != null)
                {
                    var cp = obj.GetComponent<CheckPoint>();
                    if (cp != null) CheckPoint.tps.Remove(cp);
                    Destroy(obj);
                }
                ClearBlock(c.x, c.y, true);
            }
        }
    }

    public void RemoveTeleport(int id)
    {
        var g = G;
        var old = g.teleportpoints;
        int rows = old.GetLength(0);
        if (id < 0 || id >= rows) return;
        var kept = new Vector3[rows - 1, 2];
        for (int r = 0, k = 0; r < rows; r++)
        {
            if (r == id) continue;
            kept[k, 0] = old[r, 0];
            kept[k, 1] = old[r, 1];
            k++;
        }
        DeleteAllTeleport();
        g.teleportpoints = kept;
        UpdateTeleportsPos();
    }

    // ------------------------------------------------------------------ underground passages

    /// <summary>
    /// The passages by their anchor cell, in placement order. The path finder's list holds every
    /// cell a passage covers (four on a small-block map), since a route may surface at any of them.
    /// </summary>
    public List<Vector2Int> underPassAnchors = new();

    public void PlaceUnderPass(Vector2Int pos)
    {
        EnsureSceneObjects();
        var pf = Pathfind.SP!;
        pf.underPasses ??= new List<Vector2Int>();
        if (underPassAnchors.Count == 0 && pf.underPasses.Count > 0) underPassAnchors = AnchorsOf(pf.underPasses);
        underPassAnchors.Add(pos);
        UpdateUnderPassPos();
    }

    /// <summary>Anchors of passages placed by someone else (the generator): one per passage marker.</summary>
    static List<Vector2Int> AnchorsOf(List<Vector2Int> cells)
    {
        var g = G;
        var seen = new HashSet<GameObject>();
        var anchors = new List<Vector2Int>();
        foreach (var c in cells)
        {
            if (!Coord.InGrid(g.mapTileType, c.x, c.y)) continue;
            var obj = g.mapTileType[c.x, c.y].typeObj;
            if (obj == null) anchors.Add(c);
            else if (seen.Add(obj)) anchors.Add(Coord.GridInt(obj.transform.position));
        }
        return anchors;
    }

    public void UpdateUnderPassPos()
    {
        var g = G;
        var pf = Pathfind.SP!;
        DeleteAllUnderPass();
        bool small = g.smallBlocksEnabled;
        var cells = new List<Vector2Int>();
        g.underGroundPoints = new Vector3[underPassAnchors.Count];
        for (int i = 0; i < underPassAnchors.Count; i++)
        {
            var c = underPassAnchors[i];
            cells.Add(c);
            if (small)
            {
                cells.Add(new Vector2Int(c.x + 1, c.y));
                cells.Add(new Vector2Int(c.x + 1, c.y + 1));
                cells.Add(new Vector2Int(c.x, c.y + 1));
            }
            SetBlock(pf.underPass, c.x, c.y, true);
            var at = CellCentre(c);
            g.underGroundPoints[i] = at;
            var marker = Create(g.underGroundEnter!, at);
            marker.GetComponent<CheckPoint>()?.Setup(i, CheckPoint.Type.underGround, false, null);
            TurnForPortrait(marker);
            SetBlock(g.mapTileType, c.x, c.y, new Tile(Tile.Type.universalTP, i, marker, 0));
        }
        pf.underPasses = cells;
        g.underGroundPointAmount = underPassAnchors.Count;
    }

    public void DeleteAllUnderPass()
    {
        var g = G;
        var pf = Pathfind.SP!;
        foreach (var c in pf.underPasses)
        {
            if (!Coord.InGrid(g.mapTileType, c.x, c.y)) continue;
            var obj = g.mapTileType[c.x, c.y].typeObj;
            if (obj != null)
            {
                var cp = obj.GetComponent<CheckPoint>();
                if (cp != null) CheckPoint.tps.Remove(cp);
                Destroy(obj);
            }
            if (g.mapTileType[c.x, c.y].type == Tile.Type.universalTP) g.mapTileType[c.x, c.y] = EmptyTile();
            if (Coord.InGrid(pf.underPass, c.x, c.y)) pf.underPass[c.x, c.y] = false;
        }
        pf.underPasses = new List<Vector2Int>();
        g.underGroundPoints = Array.Empty<Vector3>();
    }

    public void RemoveUnderPass(int id)
    {
        var pf = Pathfind.SP!;
        if (underPassAnchors.Count == 0 && pf.underPasses.Count > 0) underPassAnchors = AnchorsOf(pf.underPasses);
        if (id < 0 || id >= underPassAnchors.Count) return;
        DeleteAllUnderPass();
        underPassAnchors.RemoveAt(id);
        UpdateUnderPassPos();
    }

    // ------------------------------------------------------------------ speed fields

    /// <summary>
    /// Adds (newS) or replaces speed field <paramref name="id"/>. <paramref name="speed"/> is the
    /// enemies' speed in percent inside the field; with <paramref name="editor"/> the position is a cell.
    /// </summary>
    public void PlaceSpeedField(Vector2 pos, int speed, float scale, int id, bool newS, bool editor)
    {
        EnsureSceneObjects();
        var g = G;
        if (editor)
        {
            var cell = new Vector3(pos.X, pos.Y, 0);
            pos = new Vector2(Coord.WorldX(cell, false, false), Coord.WorldY(cell, false, false));
        }
        if (!newS)
        {
            if (id < 0 || id >= g.fields.Count) return;
            DeleteSpeedField(id);
        }
        var template = speed < 101 ? g.speedfieldneg! : g.speedfieldpos!;
        var obj = EngineObject.Instantiate(template, g.stuffHolder);
        float z = obj.transform.position.Z - 0.01f;
        obj.transform.position = new Vector3(pos.X, pos.Y, z);
        if (obj.transform.childCount > 1)
        {
            var child = obj.transform.GetChild(1);
            child.localScale = new Vector3(scale, scale, scale);
            child.GetComponent<FieldSpeed>()?.SetupField(speed / 100f, g.fields.Count, scale);
        }
        if (newS) g.fields.Add(obj);
        else g.fields.Insert(Math.Min(id, g.fields.Count), obj);
        TurnForPortrait(obj);
        g.speedfieldsposamount++;
    }

    public void DeleteSpeedField(int id)
    {
        var g = G;
        if (id < 0 || id >= g.fields.Count) return;
        Destroy(g.fields[id]);
        g.fields.RemoveAt(id);
        g.speedfieldsposamount--;
    }

    // ------------------------------------------------------------------ bonus areas

    List<AreaGen?> AreaList(bool range, bool editor) => editor ? areaGens : range ? areaRangeGens : areaDamageGens;

    /// <summary>Adds one cell to bonus area <paramref name="id"/> (1 for the first area), or starts it with newS.</summary>
    public void PlaceBonusField(Vector2Int pos, bool range, int bonus, int id, bool newS, bool editor)
    {
        int index = id - 1;
        if (!IdOk(id, 1, "Bonus area")) return;
        var list = AreaList(range, editor);
        List<Vector2Int> cells;
        if (newS || index >= list.Count || list[index] == null)
        {
            cells = new List<Vector2Int> { pos };
        }
        else
        {
            var old = list[index]!;
            cells = new List<Vector2Int>(old.preSetPositions ?? new List<Vector2Int>()) { pos };
            Destroy(old.gameObject);
        }
        PlaceBonusArea(cells, range, bonus, id, editor);
    }

    /// <summary>
    /// Makes bonus area <paramref name="id"/> from all its cells at once (the map reader uses this:
    /// one area set-up per area, not one per cell). <paramref name="bonus"/> is the stored value:
    /// ten times the area's bonus for a damage area.
    /// </summary>
    public AreaGen PlaceBonusArea(List<Vector2Int> cells, bool range, int bonus, int id, bool editor)
    {
        EnsureSceneObjects();
        var g = G;
        int index = id - 1;
        var list = AreaList(range, editor);
        g.mapgeniddummy = id;
        var template = range ? mapgen!.rangeBonusAreaPrefab! : mapgen!.damageBonusAreaPrefab!;
        var obj = Create(template, AreaAnchor(cells[0]));
        var area = obj.GetComponent<AreaGen>()!;
        area.preSetPositions = cells;
        area.bonus = range ? bonus : bonus / 10;
        while (list.Count <= index) list.Add(null);
        list[index] = area;
        area.Setup(null);
        SetAreaBonus(range ? g.rangeareabonus : g.damageareabonus, id, area.bonus);
        return area;
    }

    /// <summary>
    /// Keeps the bonus list as the generator does: entry 0 for "no area", entry id for area id.
    /// The area set-up appends on every build; that extra entry is taken back here.
    /// </summary>
    static void SetAreaBonus(List<int> list, int id, int bonus)
    {
        if (list.Count > 0) list.RemoveAt(list.Count - 1);
        while (list.Count <= id) list.Add(0);
        list[id] = bonus;
    }

    /// <summary>Removes one cell of an editor bonus area; true when the area went with it.</summary>
    public bool DeleteBonusField(Vector2Int pos)
    {
        EnsureSceneObjects();
        var g = G;
        if (!Coord.InGrid(g.mapTileType, pos.x, pos.y)) return false;
        var tile = g.mapTileType[pos.x, pos.y];
        int index = tile.typeId - 1;
        if (index < 0 || index >= areaGens.Count || areaGens[index] is not { } area) return false;
        bool gone;
        var cells = area.preSetPositions ?? new List<Vector2Int>();
        if (cells.Count <= 1)
        {
            DeleteBonusField(index);
            gone = true;
        }
        else
        {
            var rest = new List<Vector2Int>(cells);
            rest.Remove(pos);
            Destroy(area.gameObject);
            g.mapgeniddummy = tile.typeId;
            bool range = tile.type == Tile.Type.bonusRange;
            var template = range ? mapgen!.rangeBonusAreaPrefab! : mapgen!.damageBonusAreaPrefab!;
            var obj = Create(template, AreaAnchor(rest[0]));
            var fresh = obj.GetComponent<AreaGen>()!;
            fresh.preSetPositions = rest;
            fresh.bonus = area.bonus;
            areaGens[index] = fresh;
            fresh.Setup(null);
            gone = false;
        }
        g.mapTileType[pos.x, pos.y] = EmptyTile();
        return gone;
    }

    /// <summary>Removes editor bonus area at list index <paramref name="id"/>.</summary>
    public void DeleteBonusField(int id)
    {
        var g = G;
        if (id < 0 || id >= areaGens.Count) return;
        var area = areaGens[id];
        if (area != null)
        {
            var obj = area.gameObject;
            for (int x = 0; x < g.mapSize.x; x++)
                for (int y = 0; y < g.mapSize.y; y++)
                    if (g.mapTileType[x, y].typeObj == obj) g.mapTileType[x, y] = EmptyTile();
            Destroy(obj);
        }
        areaGens.RemoveAt(id);
        // the areas behind it moved up one: they and their cells carry the area id (index + 1)
        for (int i = id; i < areaGens.Count; i++)
        {
            if (areaGens[i] is not { } later) continue;
            later.id = i + 1;
            for (int x = 0; x < g.mapSize.x; x++)
                for (int y = 0; y < g.mapSize.y; y++)
                {
                    var t = g.mapTileType[x, y];
                    if (t.typeObj != later.gameObject) continue;
                    t.typeId = i + 1;
                    if (t.type == Tile.Type.bonusDamage) g.maptiledamageid[x, y] = i + 1;
                    else if (t.type == Tile.Type.bonusRange) g.maptilerangeid[x, y] = i + 1;
                }
        }
    }

    // ------------------------------------------------------------------ no-build area

    public void PlaceNoBuildField(Vector2Int pos) => PlaceNoBuildFields(new List<Vector2Int> { pos });

    /// <summary>Adds cells to the map's single no-build area, rebuilding it once.</summary>
    public void PlaceNoBuildFields(List<Vector2Int> added)
    {
        EnsureSceneObjects();
        if (added.Count == 0) return;
        var cells = new List<Vector2Int>();
        if (noBuildArea != null)
        {
            cells.AddRange(noBuildArea.preSetPositions ?? new List<Vector2Int>());
            Destroy(noBuildArea.gameObject);
        }
        cells.AddRange(added);
        BuildNoBuildArea(cells);
    }

    void BuildNoBuildArea(List<Vector2Int> cells)
    {
        var obj = Create(mapgen!.noBuildAreaPrefab!, AreaAnchor(cells[0]));
        var area = obj.GetComponent<AreaGen>()!;
        area.preSetPositions = cells;
        noBuildArea = area;
        area.Setup(null);
    }

    public void DeleteNoBuildField(Vector2Int pos)
    {
        var g = G;
        if (noBuildArea == null) return;
        var rest = new List<Vector2Int>(noBuildArea.preSetPositions ?? new List<Vector2Int>());
        rest.Remove(pos);
        Destroy(noBuildArea.gameObject);
        noBuildArea = null;
        if (Coord.InGrid(g.mapTileType, pos.x, pos.y)) g.mapTileType[pos.x, pos.y] = EmptyTile();
        if (rest.Count > 0) BuildNoBuildArea(rest);
    }

    // ------------------------------------------------------------------ cash spots

    public void PlaceMoneySpot(Vector2Int pos, float bonus, int id, bool mapLoad)
    {
        EnsureSceneObjects();
        var g = G;
        if (!IdOk(id, 0, "Cash spot")) return;
        var obj = Create(mapgen!.moneySpotPrefab!, Coord.World(new Vector3(pos.x, pos.y, 0), true, false));
        if (id < g.cashspotobj.Count)
        {
            if (!mapLoad) DeleteMoneySpot(id, false);
            g.cashspotobj[id] = obj;
        }
        else
        {
            while (g.cashspotobj.Count <= id) g.cashspotobj.Add(obj);
        }
        var spot = obj.GetComponent<SpotCash>();
        if (spot != null) spot.bonus = bonus;
        SetBlock(g.mapTileType, pos.x, pos.y, new Tile(Tile.Type.cashspot, id, obj, bonus));
    }

    public void DeleteMoneySpot(int id, bool removeFromTracking)
    {
        var g = G;
        if (id < 0 || id >= g.cashspotobj.Count) return;
        var obj = g.cashspotobj[id];
        for (int x = 0; x < g.mapSize.x; x++)
            for (int y = 0; y < g.mapSize.y; y++)
            {
                var t = g.mapTileType[x, y];
                if (t.type == Tile.Type.cashspot && t.typeId == id) g.mapTileType[x, y] = EmptyTile();
            }
        Destroy(obj);
        if (removeFromTracking)
        {
            g.cashspotobj.RemoveAt(id);
            ShiftSpotIds(id);
        }
    }

    /// <summary>
    /// After the spot at list position <paramref name="removed"/> went, the spots behind it moved up
    /// one; their cells must say so, or a later removal by cell would take another spot.
    /// </summary>
    static void ShiftSpotIds(int removed)
    {
        var g = G;
        for (int x = 0; x < g.mapSize.x; x++)
            for (int y = 0; y < g.mapSize.y; y++)
            {
                var t = g.mapTileType[x, y];
                if (t.type == Tile.Type.cashspot && t.typeId > removed) t.typeId--;
            }
    }

    public void DeleteMoneySpot(Vector2Int pos)
    {
        var g = G;
        if (!Coord.InGrid(g.mapTileType, pos.x, pos.y)) return;
        var tile = g.mapTileType[pos.x, pos.y];
        if (tile.type != Tile.Type.cashspot) return;
        int id = tile.typeId;
        if (tile.typeObj != null) Destroy(tile.typeObj);
        ClearBlock(pos.x, pos.y, false);
        if (id >= 0 && id < g.cashspotobj.Count)
        {
            g.cashspotobj.RemoveAt(id);
            ShiftSpotIds(id);
        }
    }

    // ------------------------------------------------------------------ map size

    /// <summary>A new size, emptied; nothing happens when the size is the current one.</summary>
    public void MapScaleChange(Vector2Int scale)
    {
        var g = G;
        if (scale == g.mapSize) return;
        g.MapGenReset(false);
        g.SetUpMapSize(scale, false);
        Pathfind.SP?.Initpath(false);
    }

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
}
