/*
 * Turns clicks on the map into edits of the map being built, and carries typed values over to the
 * match state and to objects already placed. A tool toggle sets the chosen placement type, whether
 * clicks count and the footprint size; the frame step then leads a click through ClickAt and
 * ToolAt to the tool's own method, which works through the placer or the map generator. Dropdown
 * positions double as indices into the route, teleports, fields, areas, spots and waves, so a list
 * is refilled when an edit changes its entries. The value handlers parse and clamp a field before
 * they store it, and they write texts back without notifying.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>The editor's tools, the pointer step that turns a click on the map into a placement, and the value handlers.</summary>
public partial class MapEditor
{
    /// <summary>A press that travels further than this (pixels) is a camera drag, not a click.</summary>
    const float ClickSlop = 8f;

    /// <summary>
    /// Start of the touch in progress in screen pixels. Travel is measured from here and not from
    /// the previous frame, so a slow drag made of tiny moves still passes the slop.
    /// </summary>
    Vector2 pressAt;
    /// <summary>
    /// Set when a touch begins outside the UI and cleared once it drags too far. Nothing sets it
    /// again before the next touch begins, so dragging back to the start does not turn the drag
    /// into a click.
    /// </summary>
    bool pressValid;

    // ------------------------------------------------------------------ frame step

    void ToolStep()
    {
        // Releasing mouse button 1 drops the tool. This stands before the early return, so it
        // works with no touch present.
        if (Input.GetMouseButtonUp(1)) DeactivateAnyPlacement();
        if (!mapRaycastActive || Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        switch (touch.phase)
        {
            case TouchPhase.Began:
                pressAt = touch.position;
                pressValid = !UI.IsPointerOverUI(touch.position);
                break;
            case TouchPhase.Moved:
                if (Vector2.Distance(touch.position, pressAt) > ClickSlop) pressValid = false;
                break;
            case TouchPhase.Ended:
                // The UI is tested again at the release point, because a touch may begin on the
                // map and end over a panel within the slop.
                if (pressValid && !UI.IsPointerOverUI(touch.position)) ClickAt(touch.position);
                pressValid = false;
                break;
        }
    }

    /// <summary>A click at a screen point: the tool acts on the cell under it.</summary>
    public void ClickAt(Vector2 screen)
    {
        var world = TowerUI.ScreenToWorld(new Vector3(screen.X, screen.Y, 0f));
        // The lookup is told the footprint, since a 2 × 2 block and a single cell may resolve the
        // same point differently. A point that gives no world position or no cell is ignored.
        if (world == null || !TowerUI.CellAt(world.Value, placing2x2, pointerCorrection, out var cell)) return;
        ToolAt(cell);
    }

    // ------------------------------------------------------------------ tools

    public void CheckpointButton(bool on) => Tool(on, PlacementType.Checkpoint, G.smallBlocksEnabled);
    public void RockButton(bool on) => Tool(on, PlacementType.Rock, G.smallBlocksEnabled);
    public void TeleportButton(bool on) => Tool(on, PlacementType.Teleport, G.smallBlocksEnabled);
    public void SpeedButton(bool on) => Tool(on, PlacementType.Speed, G.smallBlocksEnabled);
    /// <summary>
    /// Bonus and no-build edits cover one cell on either grid, so these two tools ask for no 2 × 2
    /// footprint; the others do so when small blocks are on.
    /// </summary>
    public void BonusButton(bool on) => Tool(on, PlacementType.Bonus, false);
    public void NoBuildButton(bool on) => Tool(on, PlacementType.NoBuild, false);
    public void MoneyButton(bool on) => Tool(on, PlacementType.Money, G.smallBlocksEnabled);

    /// <summary>
    /// Common to the tool toggles. Switching from rock to teleport arrives with on true while
    /// placementType is still Rock, so the rock toggle is switched off before the new type is
    /// stored.
    /// </summary>
    void Tool(bool on, PlacementType type, bool twoByTwo)
    {
        // Must run before placementType is overwritten, because DeactivateAnyPlacement finds the
        // toggle to clear through the old type. ToolChanged is raised there and again below, so a
        // listener sees the passing state None first.
        if (placementType != type || !on) DeactivateAnyPlacement();
        mapRaycastActive = on;
        placementType = on ? type : PlacementType.None;
        placing2x2 = twoByTwo;
        ToolChanged?.Invoke();
    }

    /// <summary>Told when the tool changes, so that the screen shows the chosen tool's options.</summary>
    public event Action? ToolChanged;

    public Toggle? ToggleOf(PlacementType t) => t switch
    {
        PlacementType.Checkpoint => checkpointToggle,
        PlacementType.Rock => rockToggle,
        PlacementType.Teleport => teleportToggle,
        PlacementType.Speed => speedToggle,
        PlacementType.Bonus => bonusToggle,
        PlacementType.NoBuild => noBuildToggle,
        PlacementType.Money => moneyToggle,
        _ => null,
    };

    /// <summary>
    /// Clears the toggle without notifying, so that its handler does not call back into Tool. With
    /// no tool chosen ToggleOf gives null and no toggle is touched, but ToolChanged is still
    /// raised.
    /// </summary>
    public void DeactivateAnyPlacement()
    {
        ToggleOf(placementType)?.SetIsOnWithoutNotify(false);
        placementType = PlacementType.None;
        mapRaycastActive = false;
        ToolChanged?.Invoke();
    }

    /// <summary>The current tool acts on a cell: places its object there, or removes the one standing there.</summary>
    public void ToolAt(Vector2Int cell)
    {
        var g = G;
        // TileAt and the tool methods index the grid with this cell without a check of their own,
        // so cells off the map must stop here.
        if (!Coord.InGrid(g.mapTileType, cell.x, cell.y)) return;
        switch (placementType)
        {
            case PlacementType.Checkpoint: CheckpointAt(cell); break;
            case PlacementType.Rock: RockAt(cell); break;
            case PlacementType.Teleport: TeleportAt(cell); break;
            case PlacementType.Speed: SpeedAt(cell); break;
            case PlacementType.Bonus: BonusAt(cell); break;
            case PlacementType.NoBuild: NoBuildAt(cell); break;
            case PlacementType.Money: MoneyAt(cell); break;
            default: return;
        }
        // Runs after a refused edit too, since the tool methods report no result. Edits made here
        // therefore need no route update of their own.
        Pathfind.SP?.PathGen();
        RestartMapVisuals();
    }

    Tile TileAt(Vector2Int c) => G.mapTileType[c.x, c.y];

    /// <summary>Every cell the tool's footprint covers lies on the map and holds nothing.</summary>
    bool Free(Vector2Int c, bool block)
    {
        var g = G;
        // On the small-block grid a block at (3, 4) needs (3, 4), (3, 5), (4, 4) and (4, 5): the
        // footprint grows towards higher x and y from the given cell. Without small blocks it is
        // one cell whatever the caller asks.
        int n = block && g.smallBlocksEnabled ? 2 : 1;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                int x = c.x + i, y = c.y + j;
                if (!Coord.InGrid(g.mapTileType, x, y)) return false;
                if (g.mapTileType[x, y].type != Tile.Type.nothing || g.towers[x, y] != null) return false;
            }
        return true;
    }

    void CheckpointAt(Vector2Int cell)
    {
        var g = G;
        var tile = TileAt(cell);
        if (tile.type == Tile.Type.CP)
        {
            // The tile's typeId is the point's index in the route, with 0 the start and Length - 1
            // the finish. Those two cannot be deleted; a click on one selects its list entry,
            // ready to be moved by the next click.
            int id = tile.typeId;
            if (id > 0 && id < g.spawnpoints.Length - 1) CheckpointDelete(id);
            else RebuildCheckpointList(id == 0 ? 0 : checkpointDropdown.options.Count - 1);
            return;
        }
        if (!Free(cell, true)) return;
        // Even positions are route points and odd ones insertion points. With one checkpoint the
        // list is Start, New, Checkpoint 1, New, End: position 2 is route index 1, while position
        // 3 inserts at index (3 + 1) / 2 = 2, just before the end. The new point is then selected
        // at 2 × 2 = 4.
        int sel = checkpointDropdown.value;
        if (sel % 2 == 1)
        {
            // an insertion point: a new route point goes in there
            int id = (sel + 1) / 2;
            placer.PlaceCheckpoint(cell, id, true);
            RebuildCheckpointList(2 * id);
        }
        else
        {
            // a route point (the start and the finish too) moves to the cell
            placer.PlaceCheckpoint(cell, sel / 2, false);
            RebuildCheckpointList(sel);
        }
    }

    void RockAt(Vector2Int cell)
    {
        var g = G;
        var tile = TileAt(cell);
        if (tile.type == Tile.Type.rock)
        {
            // the rock's anchor cell is under its object (a 2 × 2 rock covers more than the clicked cell)
            var anchor = AnchorOf(tile, cell);
            g.mapGen!.RockRemove(new Vector2(anchor.x, anchor.y), false);
            return;
        }
        if (!Free(cell, true)) return;
        // Free has already ruled out towers and occupied tiles; this adds the route test, which
        // must come before the rock is placed. The last argument is true for a single-cell rock.
        if (!RockPathCheck(cell.x, cell.y, !placing2x2))
        {
            StartWarning("A rock there would block the route!");
            return;
        }
        g.mapGen!.RockPlacing(cell);
    }

    void TeleportAt(Vector2Int cell)
    {
        var g = G;
        var tile = TileAt(cell);
        if (tile.type == Tile.Type.universalTP)
        {
            // Passages are listed by anchor, so the clicked cell is first traced to the cell under
            // its object. An anchor missing from the list removes nothing.
            int index = placer.underPassAnchors.IndexOf(AnchorOf(tile, cell));
            if (index >= 0) placer.RemoveUnderPass(index);
            return;
        }
        if (tile.type is Tile.Type.TPin or Tile.Type.Tpout)
        {
            // Both ends of a pair carry the same typeId, so a click on either removes the pair.
            // Its entry stands at list position 2 × pair + 1, which is selected again afterwards.
            int pair = tile.typeId;
            placer.RemoveTeleport(pair);
            g.teleportpointamount = g.teleportpoints.GetLength(0);
            RebuildTeleportList(Math.Min(2 * pair + 1, teleportDropdown.options.Count));
            return;
        }
        if (!Free(cell, true)) return;
        int sel = teleportDropdown.value;
        if (sel == 0)
        {
            placer.PlaceUnderPass(cell);
            return;
        }
        // Position 0 is the universal passage, then each pair takes two positions: 1 and 2 give id
        // 0 as entry and exit, 3 and 4 give id 1. Odd positions are entries.
        int id = (sel - 1) / 2;
        bool entry = sel % 2 == 1;
        placer.PlaceTeleport(cell, id, entry, true);
        g.teleportpointamount = g.teleportpoints.GetLength(0);
        // the next end to place: the exit of a fresh entry, then the next pair's entry
        RebuildTeleportList(sel + 1);
    }

    /// <summary>
    /// Gives the cell under the tile's object, which for a multi-cell object can differ from the
    /// clicked one; a tile without an object counts as its own anchor.
    /// </summary>
    static Vector2Int AnchorOf(Tile tile, Vector2Int cell)
        => tile.typeObj != null ? Coord.GridInt(tile.typeObj.transform.position) : cell;

    /// <summary>
    /// Speed fields are found by their world position and not by the tile, and no Free test is
    /// made, so a field may share a cell with something else. A click on a cell whose centre holds
    /// a field deletes that field.
    /// </summary>
    void SpeedAt(Vector2Int cell)
    {
        var g = G;
        var centre = Coord.World(new Vector3(cell.x, cell.y, 0), false, false);
        for (int i = 0; i < g.fields.Count; i++)
        {
            var f = g.fields[i];
            if (f == null) continue;
            var p = f.transform.position;
            if (MathF.Abs(p.X - centre.X) < 0.01f && MathF.Abs(p.Y - centre.Y) < 0.01f)
            {
                placer.DeleteSpeedField(i);
                RebuildSpeedList(-1);
                return;
            }
        }
        // Text that does not parse falls back to 50 percent and scale 1; numbers out of range are
        // clamped. The speed field is rewritten with its clamped value, the scale field is left as
        // typed.
        int speed = ClampField(speedInput, 1, MaxSpeed) ?? 50;
        float scale = Number(speedScaleInput, out float s) ? Math.Clamp(s, MinScale, MaxScale) : 1f;
        placer.PlaceSpeedField(new Vector2(cell.x, cell.y), speed, scale, g.fields.Count, true, true);
        RebuildSpeedList(g.fields.Count - 1);
    }

    void BonusAt(Vector2Int cell)
    {
        var tile = TileAt(cell);
        if (tile.type is Tile.Type.bonusDamage or Tile.Type.bonusRange)
        {
            // Area ids on tiles count from 1 while areaGens and the dropdown count from 0. The
            // deletion's result decides the selection: "New" on true, otherwise the same area, so
            // that more of its cells can be edited.
            int index = tile.typeId - 1;
            if (placer.DeleteBonusField(cell)) RebuildBonusList(-1);
            else RebuildBonusList(index);
            return;
        }
        if (!Free(cell, false)) return;
        int sel = Selected(bonusDropdown);
        int bonus = ClampField(bonusInput, 0, MaxAreaBonus) ?? 1;
        // "New" and an empty slot in areaGens both lead to a new area, whose kind comes from the
        // toggle.
        if (sel < 0 || placer.areaGens[sel] is not { } area)
        {
            bool range = bonusRangeToggle.isOn;
            int id = placer.areaGens.Count + 1;
            placer.PlaceBonusField(cell, range, StoredBonus(range, bonus), id, true, true);
            RebuildBonusList(id - 1);
        }
        else
        {
            // a cell added to the selected area keeps that area's kind and bonus
            bool range = AreaIsRange(area);
            placer.PlaceBonusField(cell, range, StoredBonus(range, area.bonus), sel + 1, false, true);
            RebuildBonusList(sel);
        }
    }

    /// <summary>The bonus field shows an area's bonus as the match uses it; a damage area stores ten times it.</summary>
    static int StoredBonus(bool range, int bonus) => range ? bonus : bonus * 10;

    /// <summary>
    /// The kind is read from the tile under the area's first cell. An area without cells has no
    /// such tile, so the toggle decides.
    /// </summary>
    bool AreaIsRange(AreaGen area)
    {
        var cells = area.preSetPositions;
        if (cells == null || cells.Count == 0) return bonusRangeToggle.isOn;
        return TileAt(cells[0]).type == Tile.Type.bonusRange;
    }

    void NoBuildAt(Vector2Int cell)
    {
        if (TileAt(cell).type == Tile.Type.yellowStripe)
        {
            placer.DeleteNoBuildField(cell);
            return;
        }
        if (!Free(cell, false)) return;
        placer.PlaceNoBuildField(cell);
    }

    /// <summary>
    /// A click on a spot removes it. Otherwise the new spot takes the typed bonus clamped to 0 …
    /// 1000, or 1 when the text does not parse, and becomes the selected entry.
    /// </summary>
    void MoneyAt(Vector2Int cell)
    {
        var g = G;
        if (TileAt(cell).type == Tile.Type.cashspot)
        {
            placer.DeleteMoneySpot(cell);
            RebuildMoneyList(-1);
            return;
        }
        if (!Free(cell, true)) return;
        float bonus = Number(moneyInput, out float b) ? Math.Clamp(b, 0f, MaxCashSpotBonus) : 1f;
        placer.PlaceMoneySpot(cell, bonus, g.cashspotobj.Count, false);
        RebuildMoneyList(g.cashspotobj.Count - 1);
    }

    /// <summary>Whether a rock may go on cell (x, y): the cells are free and the route stays open.</summary>
    public bool RockPathCheck(int x, int y, bool smallBlocks)
    {
        var g = G;
        // Indexed without a bounds check, so the caller must pass a cell on the map. The other
        // three cells of a 2 × 2 rock are checked one by one below, as the block may reach past
        // the edge.
        if (g.mapTileType[x, y].type != Tile.Type.nothing) return false;
        if (g.smallBlocksEnabled && !smallBlocks)
        {
            foreach (var (dx, dy) in new[] { (1, 0), (1, 1), (0, 1) })
            {
                if (!Coord.InGrid(g.mapTileType, x + dx, y + dy)) return false;
                if (g.mapTileType[x + dx, y + dy].type != Tile.Type.nothing) return false;
            }
        }
        var pf = Pathfind.SP!;
        // Both queries must succeed; the second is skipped once the first fails. The rock is not
        // yet on the map, so its cell and size are passed along.
        return pf.PathPossibleCP(x, y, smallBlocks, false, int.MaxValue, false)
               && pf.PathPossibleTP(x, y, smallBlocks, false, int.MaxValue, false);
    }

    // ------------------------------------------------------------------ route points and teleports

    public void CheckpointDropdown()
    {
        int sel = checkpointDropdown.value;
        // Inner route points can be deleted: even positions other than the first and last.
        // CheckpointDelete relies on this flag, so it has to be refreshed whenever the selection
        // changes, as RebuildCheckpointList does.
        checkpointDelete.interactable = sel != 0 && sel != checkpointDropdown.options.Count - 1 && sel % 2 == 0;
    }

    public void CheckpointDelete()
    {
        if (!checkpointDelete.interactable) return;
        CheckpointDelete(checkpointDropdown.value / 2);
    }

    public void CheckpointDelete(int id)
    {
        placer.RemoveCheckpoint(id);
        Pathfind.SP?.PathGen();
        // Selects the insertion point just before the deleted point's old position. Deleting
        // checkpoint 2 selects position 3, so the next click can put a replacement at the same
        // place in the route.
        RebuildCheckpointList(Math.Max(0, 2 * id - 1));
    }

    public void RemoveTeleport()
    {
        int sel = teleportDropdown.value;
        if (sel == 0)
        {
            // Goes from the last passage to the first, so that a removal does not shift the
            // indices still to be visited.
            for (int i = placer.underPassAnchors.Count - 1; i >= 0; i--) placer.RemoveUnderPass(i);
            if (placer.underPassAnchors.Count == 0) placer.DeleteAllUnderPass();
        }
        else RemoveTeleport((sel - 1) / 2);
        Pathfind.SP?.PathGen();
    }

    public void RemoveTeleport(int id)
    {
        var g = G;
        placer.RemoveTeleport(id);
        g.teleportpointamount = g.teleportpoints.GetLength(0);
        // The old selection may lie past the end of the shortened list. Going from two whole pairs
        // to one leaves four entries, so position 4 becomes 3, the entry of a new pair.
        RebuildTeleportList(Math.Min(teleportDropdown.value, TeleportEntries(TeleportExits()).Count - 1));
    }

    // ------------------------------------------------------------------ values

    public void RockSell()
    {
        var g = G;
        // Zero is a valid price and keeps selling on. An empty, negative or unreadable text turns
        // selling off, and so does the "-" that InitUI shows while it is off.
        if (Int(rockSellCostInput, out int v) && v >= 0)
        {
            g.rockSellEnabled = true;
            g.rockSoldStartCost = Math.Min(v, MaxPrice);
            rockSellCostInput.SetTextWithoutNotify(g.rockSoldStartCost.ToString(CultureInfo.InvariantCulture));
        }
        else g.rockSellEnabled = false;
    }

    public void SpeedFieldInputChange()
    {
        // Both texts are first brought into range, even with "New" selected, where they serve the
        // next field placed. The second parse below can then ignore its result, because the texts
        // are known to hold numbers.
        if (!Int(speedInput, out int speed) || speed <= 0) speedInput.SetTextWithoutNotify("1");
        else if (speed > MaxSpeed) speedInput.SetTextWithoutNotify(MaxSpeed.ToString(CultureInfo.InvariantCulture));
        if (!Number(speedScaleInput, out float scale) || scale < MinScale) speedScaleInput.SetTextWithoutNotify(Show(MinScale));
        else if (scale > MaxScale) speedScaleInput.SetTextWithoutNotify(Show(MaxScale));
        int sel = Selected(speedDropdown);
        if (sel < 0 || sel >= G.fields.Count) return;
        Int(speedInput, out speed);
        Number(speedScaleInput, out scale);
        var fs = G.fields[sel]?.GetComponentInChildren<FieldSpeed>(true);
        if (fs == null) return;
        fs.transform.localScale = new Vector3(scale, scale, scale);
        // The field stores speed as a factor: 150 percent becomes 1.5.
        fs.SetupField(speed / 100f, sel, scale);
    }

    public void SpeedFieldDropdownChange()
    {
        int sel = Selected(speedDropdown);
        if (sel < 0 || sel >= G.fields.Count) return;
        var fs = G.fields[sel]?.GetComponentInChildren<FieldSpeed>(true);
        if (fs == null) return;
        // Rounded rather than cut, since a factor such as 1.15 times 100 may come out slightly
        // under the whole percent in floating point.
        speedInput.SetTextWithoutNotify(((int)MathF.Round(fs.speedbonus * 100f)).ToString(CultureInfo.InvariantCulture));
        // the scale field shows the scale itself, the unit it is applied in
        speedScaleInput.SetTextWithoutNotify(Show(fs.scale));
    }

    public void DeleteSpeedField()
    {
        int sel = Selected(speedDropdown);
        if (sel < 0) return;
        placer.DeleteSpeedField(sel);
        RebuildSpeedList(-1);
        Pathfind.SP?.PathGen();
    }

    /// <summary>
    /// Changes an area's bonus by building it anew under the same id. Its cells are copied and its
    /// kind is read before the old object is destroyed, and the placer gets the one-based id sel +
    /// 1.
    /// </summary>
    public void BonusChange()
    {
        int sel = Selected(bonusDropdown);
        if (sel < 0 || placer.areaGens[sel] is not { } area) return;
        int? bonus = ClampField(bonusInput, 0, MaxAreaBonus);
        if (bonus == null) return;
        var cells = new List<Vector2Int>(area.preSetPositions ?? new List<Vector2Int>());
        if (cells.Count == 0) return;
        bool range = AreaIsRange(area);
        Destroy(area.gameObject);
        placer.PlaceBonusArea(cells, range, StoredBonus(range, bonus.Value), sel + 1, true);
    }

    /// <summary>The range toggle only decides the kind of the next new area.</summary>
    public void BonusType(bool range) { }

    public void BonusFieldDropdownChange()
    {
        int sel = Selected(bonusDropdown);
        if (sel < 0 || placer.areaGens[sel] is not { } area) return;
        bonusInput.SetTextWithoutNotify(area.bonus.ToString(CultureInfo.InvariantCulture));
        bonusRangeToggle.SetIsOnWithoutNotify(AreaIsRange(area));
    }

    public void DeleteBonusField()
    {
        int sel = Selected(bonusDropdown);
        if (sel < 0) return;
        placer.DeleteBonusField(sel);
        RebuildBonusList(-1);
    }

    /// <summary>
    /// The bonus is kept in the spot and in the tiles it covers, so both are written along with the
    /// label. The text itself is not rewritten when clamped.
    /// </summary>
    public void MoneyInputChange()
    {
        int sel = Selected(moneyDropdown);
        if (sel < 0 || sel >= G.cashspotobj.Count) return;
        if (!Number(moneyInput, out float v)) return;
        v = Math.Clamp(v, 0f, MaxCashSpotBonus);
        var obj = G.cashspotobj[sel];
        var spot = obj?.GetComponent<SpotCash>();
        // This also ends the call for a missing object. The loop below must not run with a null
        // obj, or it would match the tiles that have no object.
        if (spot == null) return;
        spot.bonus = v;
        var g = G;
        for (int x = 0; x < g.mapSize.x; x++)
            for (int y = 0; y < g.mapSize.y; y++)
                if (g.mapTileType[x, y].typeObj == obj) g.mapTileType[x, y].bonus = v;
        if (spot.text != null) spot.text.text = Show(v);
    }

    public void MoneyDropDownChange()
    {
        int sel = Selected(moneyDropdown);
        if (sel < 0 || sel >= G.cashspotobj.Count) return;
        var spot = G.cashspotobj[sel]?.GetComponent<SpotCash>();
        if (spot != null) moneyInput.SetTextWithoutNotify(Show(spot.bonus));
    }

    public void DeleteMoney()
    {
        int sel = Selected(moneyDropdown);
        if (sel < 0) return;
        placer.DeleteMoneySpot(sel, true);
        RebuildMoneyList(-1);
    }

    /// <summary>
    /// Type entry 0 means none or remove, and entry t is stored as t - 1. Wave position
    /// waveTypes.Count is "New Wave": choosing a type there appends a wave and moves on to the new
    /// "New Wave", so waves can be entered in a row.
    /// </summary>
    public void WaveTypeChange()
    {
        int t = waveTypeDropdown.value;
        int w = waveDropdown.value;
        bool newWave = w >= waveTypes.Count;
        if (newWave && t == 0) return;
        if (newWave) waveTypes.Add((byte)(t - 1));
        else if (t != 0) waveTypes[w] = (byte)(t - 1);
        else
        {
            waveTypes.RemoveAt(w);
            // Removing the last of three waves leaves w = 2 with two waves, which selects "New
            // Wave"; removing an earlier one selects the wave that moved into its place.
            w = Math.Min(w, waveTypes.Count);
        }
        RebuildWaveList(newWave ? waveTypes.Count : w);
        WaveDropdownChange();
    }

    public void WaveDropdownChange()
    {
        int w = waveDropdown.value;
        // Undoes the shift by one made on storing; "New Wave" shows entry 0.
        waveTypeDropdown.SetValueWithoutNotify(w < waveTypes.Count ? waveTypes[w] + 1 : 0);
    }

    public void WaveSpawnAmountChange()
    {
        // Text that does not parse leaves the stored amount as it was.
        if (ClampField(waveSpawnAmount, 1, MaxSpawnAmount) is { } v) G.spawnAmount = v;
    }

    public void TowerDropDownChange()
    {
        int sel = towerDropdown.value;
        if (sel < towerCosts.Count) towerCoinsInput.SetTextWithoutNotify(towerCosts[sel].ToString(CultureInfo.InvariantCulture));
    }

    public void TowerCostInputChange()
    {
        int sel = towerDropdown.value;
        if (sel >= towerCosts.Count) return;
        if (ClampField(towerCoinsInput, 0, MaxPrice) is not { } v) return;
        // The cast loses nothing, as the price is at most 10000. ClampField has already rewritten
        // the text, so the option below shows the clamped price, and replacing it in place keeps
        // the selection.
        towerCosts[sel] = (ushort)v;
        towerDropdown.options[sel] = TowerOption(sel, towerCoinsInput.text);
        towerDropdown.RefreshShownValue();
    }

    public void StartingCoinsChange()
    {
        if (ClampField(startingCoinsInput, 0, MaxPrice) is { } v) G.startingCash = v;
    }

    public void TowerLImitChange()
    {
        // The tower limit shares the upper bound of 10000 used for prices.
        if (ClampField(towerLimitInput, 0, MaxPrice) is { } v) G.towerMaxAmount = v;
    }

    public void TitleChange() => MapLoadSave.mapTitle = titleInput.text;
}
