using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Size and grid-detail changes. The map is taken as a stored record, changed in memory and built
/// again, so a resize never goes through a stored slot (which could hold an older map).
/// </summary>
public partial class MapEditor
{
    /// <summary>The size inputs' end of edit.</summary>
    public void MapScaleChange()
    {
        if (changingGrid || !inited) return;
        var g = G;
        if (!Int(mapSizeXInput, out int x) || !Int(mapSizeYInput, out int y))
        {
            ShowSize();
            return;
        }
        // a small-block map counts small cells, two per big block, and keeps an even size
        int step = g.smallBlocksEnabled ? 2 : 1;
        x = Math.Clamp(x, MapLoadSave.MinSide * step, MapLoadSave.MaxSide) / step * step;
        y = Math.Clamp(y, MapLoadSave.MinSide * step, MapLoadSave.MaxSide) / step * step;
        if (x == g.mapSize.x && y == g.mapSize.y)
        {
            ShowSize();
            return;
        }
        Rebuilt(Resized(Capture(), x, y, 1, 1, g.smallBlocksEnabled));
    }

    public void SetMapGridDetail(bool detailOn)
    {
        if (!inited) return;
        var g = G;
        if (detailOn == g.smallBlocksEnabled) return;
        changingGrid = true;
        try
        {
            int num = detailOn ? 2 : 1, den = detailOn ? 1 : 2;
            int x = Math.Clamp(g.mapSize.x * num / den, MapLoadSave.MinSide, MapLoadSave.MaxSide);
            int y = Math.Clamp(g.mapSize.y * num / den, MapLoadSave.MinSide, MapLoadSave.MaxSide);
            if (detailOn)
            {
                x &= ~1;
                y &= ~1;
            }
            var sf = Resized(Capture(), x, y, num, den, detailOn);
            if (detailOn && rockSellCostInput.text.Trim() == "-")
            {
                rockSellCostInput.SetTextWithoutNotify("30");
                sf.rockSell = 30;
            }
            Rebuilt(sf);
        }
        finally
        {
            changingGrid = false;
        }
    }

    SaveFormat Capture()
    {
        MapLoadSave.mapTitle = titleInput.text;
        return MapLoadSave.GetSaveFormat();
    }

    void Rebuilt(SaveFormat sf)
    {
        // the lists mirror the map; keep the waves and prices the player set, which the record carries
        if (!Rebuild(sf))
        {
            ShowSize();
            mapGridDetailToggle.SetIsOnWithoutNotify(G.smallBlocksEnabled);
            return;
        }
        InitUI(true);
        Pathfind.SP?.PathGen();
    }

    /// <summary>
    /// The record at a new size (x, y) and grid detail: cell coordinates scale by num / den, cells
    /// of an area split or merge with them; objects that no longer fit, or would share a cell, are
    /// dropped, except the start and the finish, which move inside. Ids are renumbered without gaps.
    /// </summary>
    public static SaveFormat Resized(SaveFormat src, int x, int y, int num, int den, bool small)
    {
        var sf = new SaveFormat
        {
            title = src.title,
            smallBlocks = small,
            rockSell = src.rockSell,
            waveSpawnAmount = src.waveSpawnAmount,
            mapX = x,
            mapY = y,
            budget = src.budget,
            towerLimit = src.towerLimit,
            mapState = src.mapState,
        };
        sf.waveTypes.AddRange(src.waveTypes);
        sf.towerCosts.AddRange(src.towerCosts);
        if (sf.waveTypes.Count == 0) sf.waveTypes.Add(0);

        int side = small ? 2 : 1;
        var taken = new bool[x, y];
        bool Fits(int cx, int cy, int s)
        {
            if (cx < 0 || cy < 0 || cx + s > x || cy + s > y) return false;
            for (int i = 0; i < s; i++)
                for (int j = 0; j < s; j++)
                    if (taken[cx + i, cy + j]) return false;
            return true;
        }
        void Take(int cx, int cy, int s)
        {
            for (int i = 0; i < s; i++)
                for (int j = 0; j < s; j++) taken[cx + i, cy + j] = true;
        }
        int Scale(int v) => v * num / den;

        // gather the source objects with their ids and bonuses
        var objects = new List<(int type, int x, int y, int id, float bonus)>();
        int ii = 0, bi = 0;
        for (int k = 0; k < src.type.Count; k++)
        {
            int t = src.type[k];
            int id = t is >= 3 and <= 8 ? src.id[ii++] : 0;
            float bonus = t is 3 or 7 or 8 ? src.bonus[bi++] : 0f;
            objects.Add((t, src.x[k], src.y[k], id, bonus));
        }

        var result = new List<(int type, int x, int y, int id, float bonus)>();

        // route points first: the start and the finish always stay, moved inside when they fell out
        var route = objects.Where(o => o.type == 4).OrderBy(o => o.id).ToList();
        var keptRoute = new List<(int x, int y)>();
        for (int r = 0; r < route.Count; r++)
        {
            int cx = Scale(route[r].x), cy = Scale(route[r].y);
            bool end = r == 0 || r == route.Count - 1;
            if (end)
            {
                cx = Math.Clamp(cx, 0, x - side);
                cy = Math.Clamp(cy, 0, y - side);
            }
            if (!Fits(cx, cy, side))
            {
                if (!end) continue;
                // two ends on one cell: the finish takes the far corner
                cx = x - side;
                cy = y - side;
                if (!Fits(cx, cy, side)) continue;
            }
            Take(cx, cy, side);
            keptRoute.Add((cx, cy));
        }
        for (int r = 0; r < keptRoute.Count; r++) result.Add((4, keptRoute[r].x, keptRoute[r].y, r, 0f));

        // teleport pairs stay only whole
        var entries = objects.Where(o => o.type == 5).ToDictionary(o => o.id);
        var exits = objects.Where(o => o.type == 6).ToDictionary(o => o.id);
        int pairs = 0;
        foreach (var id in entries.Keys.OrderBy(v => v))
        {
            if (!exits.TryGetValue(id, out var b)) continue;
            var a = entries[id];
            int ax = Scale(a.x), ay = Scale(a.y), bx = Scale(b.x), by = Scale(b.y);
            if (!Fits(ax, ay, side)) continue;
            Take(ax, ay, side);
            if (!Fits(bx, by, side))
            {
                for (int i = 0; i < side; i++)
                    for (int j = 0; j < side; j++) taken[ax + i, ay + j] = false;
                continue;
            }
            Take(bx, by, side);
            result.Add((5, ax, ay, pairs, 0f));
            result.Add((6, bx, by, pairs, 0f));
            pairs++;
        }

        // rocks, passages and cash spots are blocks; no-build and area cells split or merge
        int spots = 0;
        var areaIds = new Dictionary<(int type, int id), int>();
        var areaCount = new Dictionary<int, int> { [7] = 0, [8] = 0 };
        foreach (var o in objects)
        {
            if (o.type is 4 or 5 or 6) continue;
            bool block = o.type is 1 or 3 or 9;
            if (block)
            {
                int cx = Scale(o.x), cy = Scale(o.y);
                if (!Fits(cx, cy, side)) continue;
                Take(cx, cy, side);
                result.Add((o.type, cx, cy, o.type == 3 ? spots++ : 0, o.bonus));
                continue;
            }
            // one source cell becomes num / den cells along each axis
            int n = Math.Max(1, num / den);
            for (int i = 0; i < n; i++)
                for (int j = 0; j < n; j++)
                {
                    int cx = Scale(o.x) + i, cy = Scale(o.y) + j;
                    if (!Fits(cx, cy, 1)) continue;
                    Take(cx, cy, 1);
                    int id = 0;
                    if (o.type is 7 or 8)
                    {
                        if (!areaIds.TryGetValue((o.type, o.id), out id))
                        {
                            id = ++areaCount[o.type];
                            areaIds[(o.type, o.id)] = id;
                        }
                    }
                    result.Add((o.type, cx, cy, id, o.bonus));
                }
        }

        foreach (var o in result)
        {
            sf.type.Add((byte)o.type);
            sf.x.Add((ushort)o.x);
            sf.y.Add((ushort)o.y);
            if (o.type is >= 3 and <= 8) sf.id.Add((ushort)o.id);
            if (o.type is 3 or 7 or 8) sf.bonus.Add(o.bonus);
        }

        // speed fields keep their place on the map in cell units, and stay only on the map
        float srcCell = src.smallBlocks ? 2f : 1f, dstCell = small ? 2f : 1f;
        var srcHalf = HalfWorld(src.mapX, src.mapY, src.smallBlocks);
        var dstHalf = HalfWorld(x, y, small);
        float f = num / (float)den;
        for (int k = 0; k < src.fx.Count; k++)
        {
            float ux = (src.fx[k] + srcHalf.X) * srcCell * f, uy = (src.fy[k] + srcHalf.Y) * srcCell * f;
            if (ux < 0 || uy < 0 || ux > x || uy > y) continue;
            sf.fx.Add(ux / dstCell - dstHalf.X);
            sf.fy.Add(uy / dstCell - dstHalf.Y);
            sf.fRange.Add(src.fRange[k]);
            sf.fBonus.Add(src.fBonus[k]);
        }
        return sf;
    }

    /// <summary>The world offset of the map's lower-left corner (the map's boundsReal) for a size.</summary>
    static Vector2 HalfWorld(int x, int y, bool small) => small ? new Vector2(x / 4, y / 4) : new Vector2(x / 2, y / 2);
}
