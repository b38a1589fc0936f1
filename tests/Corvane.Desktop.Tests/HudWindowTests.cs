/*
 * Checks the match HUD in a window by two means: the state of the UI objects and the pixels of
 * saved screenshots. One long test goes through the fixed build bar, a tool-tip, an upgraded tower
 * with its range circle, and the floating layout. The parts share one match, and later ones rely
 * on earlier ones: the cell selected first is the one built on, and the icon colour sampled for
 * the bar is looked for again in the floating layout. Shot saves and measures each picture, and
 * AnyNear searches the loaded pixels around a point given in engine coordinates.
 */
using System.Numerics;
using Corvane.Desktop;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Game;
using Raylib_cs;
using Xunit.Abstractions;
using Eng = Corvane.Engine.Engine;

namespace Corvane.Desktop.Tests;

/// <summary>Pictures of the game HUD: the build bar, a tool-tip and a selected upgraded tower with its range circle.</summary>
public sealed class HudWindowTests
{
    readonly ITestOutputHelper output;
    public HudWindowTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>The pictures stay here after the run, for a look by eye.</summary>
    public static string ShotDir => WindowEnv.ShotDir("corvane-hud-shots");

    static void Click(DesktopHost host, Vector2 screen) => WindowEnv.Click(host, screen);

    static Vector2 Centre(GameObject go) => RectTransform.Of(go).screenRect.center;

    /// <summary>Some pixel within r of an engine screen point (origin bottom-left) passes the test.</summary>
    static bool AnyNear((int w, int h, Raylib_cs.Color[] px) pic, Vector2 at, int r, Func<Raylib_cs.Color, bool> test)
    {
        // Picture rows count from the top while engine points count from the bottom, so y is
        // flipped: in a picture 720 high, a point at y 100 is in row 619.
        int cx = (int)at.X, cy = pic.h - 1 - (int)at.Y;
        // The search square has sides of 2r + 1 pixels and is cut to the picture, so r = 1 reads
        // at most nine pixels. A point further than r outside the picture leaves the loops empty
        // and gives false.
        for (int y = Math.Max(0, cy - r); y <= Math.Min(pic.h - 1, cy + r); y++)
            for (int x = Math.Max(0, cx - r); x <= Math.Min(pic.w - 1, cx + r); x++)
                if (test(pic.px[y * pic.w + x])) return true;
        return false;
    }

    /// <summary>
    /// Saves the picture before judging it, so a failed blank check still leaves the file to look
    /// at. The path is returned so that the caller can load the same picture for its pixel tests.
    /// </summary>
    string Shot(DesktopHost host, string name)
    {
        Directory.CreateDirectory(ShotDir);
        var path = Path.Combine(ShotDir, name);
        host.Screenshot(path);
        var (variance, _) = WindowEnv.Analyse(path, 0, 0);
        output.WriteLine($"{path}: grey variance {variance:F1}");
        Assert.True(variance > 50, $"{name} looks blank (grey variance {variance:F1})");
        return path;
    }

    /// <summary>The HUD's stat labels and values are one-liners: measured with the window's font, none of them wraps.</summary>
    static void AssertLabelsOnOneLine()
    {
        // Texts with a line break of their own are left out, because they have several lines
        // without wrapping. For the rest, a layout of more than one line can only come from
        // wrapping.
        var wrapped = EngineObject.FindObjectsOfType<UIText>()
            .Where(t => t.isActiveAndEnabled && (t.name.EndsWith("Label") || t.name.EndsWith("Value")) && !t.text.Contains('\n'))
            .Where(t => t.GetLayout().lines.Count > 1)
            .Select(t => $"{t.name} \"{t.text}\"").ToList();
        Assert.True(wrapped.Count == 0, "HUD texts wrap: " + string.Join("; ", wrapped));
    }

    [SkippableFact]
    public void Build_bar_tool_tip_and_an_upgraded_tower_with_its_range_on_screen()
    {
        WindowEnv.InMatch(output, (host, prefsDir) =>
        {
            var g = Globals.SP!;
            var ui = TowerUI.SP!;
            var cam = Corvane.Engine.Camera.main!;
            // The fixed bar along the bottom.
            UseR.SP!.Stowerui = false;
            // The layout follows Stowerui only through this call, so the test makes it after each
            // change of the setting: false here for the fixed bar, true later for the floating
            // one.
            ui.towerbuttonlayoutswitch();
            LivesAndCash.Cash = 1000;
            LivesAndCash.UpdateCash(0);

            // Takes the first slot whose type id lies from 1 to 39; ids 0, 45, 7 would give slot
            // 2. The loop ends as soon as slot is set, and -1 means that no id fitted.
            int slot = -1;
            for (int s = 0; s < g.towertypesUsedId.Count && slot < 0; s++)
                if (g.towertypesUsedId[s] is > 0 and < 40) slot = s;
            Assert.True(slot >= 0, "no firing tower on this map");

            // A free cell beside the route, clear of the HUD, selected by a click.
            bool SelectFreeCell(out Vector2Int cell, bool besideRoute)
            {
                // An out value must be set on every way out, so a failed search hands back cell
                // (0, 0) together with false.
                cell = default;
                // Candidates are the waypoints of the first route, or else every cell of the map
                // row by row: on a map 20 wide, k = 43 becomes cell (3, 2).
                var near = besideRoute
                    ? Pathfind.SP!.waypointsGrid[0].ToList()
                    : Enumerable.Range(0, g.mapSize.x * g.mapSize.y).Select(k => new Vector2Int(k % g.mapSize.x, k / g.mapSize.x)).ToList();
                // Beside the route, offsets of two cells are tried before direct neighbours. For
                // the whole map the single zero offset tests each candidate cell itself.
                var steps = besideRoute
                    ? new[] { new Vector2Int(0, 2), new Vector2Int(0, -2), new Vector2Int(2, 0), new Vector2Int(-2, 0), new Vector2Int(0, 1), new Vector2Int(1, 0), new Vector2Int(0, -1), new Vector2Int(-1, 0) }
                    : new[] { new Vector2Int(0, 0) };
                for (int i = 0; i < near.Count; i++)
                    foreach (var d in steps)
                    {
                        var c = near[i] + d;
                        // Keeps a border free: on a map 20 wide, x may run from 1 to 17. This has
                        // to come before the array reads in the next check, since a waypoint plus
                        // an offset can lie outside the map.
                        if (c.x < 1 || c.y < 1 || c.x >= g.mapSize.x - 2 || c.y >= g.mapSize.y - 2) continue;
                        if (g.towers[c.x, c.y] != null || g.mapTileType[c.x, c.y].type != Tile.Type.nothing) continue;
                        var p = cam.WorldToScreenPoint(Coord.World(c.x, c.y, 0f, true, g.smallBlocksEnabled));
                        // Leaves out cells that the HUD may cover: 250 pixels at either side, 170
                        // at the bottom and 130 at the top, with y counted upwards. A click there
                        // could reach a panel instead of the map.
                        if (p.X < 250 || p.X > Screen.width - 250 || p.Y < 170 || p.Y > Screen.height - 130) continue;
                        Click(host, new Vector2(p.X, p.Y));
                        // The click itself decides: only a selection of type emptyTile counts.
                        // Anything else it selected is cancelled before the next candidate, so
                        // that no old selection affects the next click.
                        if (ui.selectionType == TowerUI.SelectionType.emptyTile) { cell = c; return true; }
                        ui.Cancelbutton(false);
                    }
                return false;
            }
            Assert.True(SelectFreeCell(out var cell, true), "no cell beside the route could be selected by a click");
            host.RunFrame();

            AssertLabelsOnOneLine();

            // 1. The build bar with the map's offer.
            Assert.Equal(g.towertypescount, ui.towerbutton.Count);
            Assert.All(ui.towerbutton, b => Assert.True(b.gameObject.activeInHierarchy));
            var shot = WindowEnv.Load(Shot(host, "hud-buildbar.png"));
            var icon = RectTransform.Of(ui.towerbutton[slot].towerIcon!.gameObject).screenRect.center;
            // The picture the button shows (recorded, drawn from the model, or the drawn stand-in), by the colour at its middle.
            var picture = ui.towerbutton[slot].towerIcon!.sprite!.texture!;
            // The expected colour is read from the sprite in use, not written into the test. It is
            // kept for the floating layout, which must show the same icon.
            var kind = picture.GetPixel(picture.width / 2, picture.height / 2);
            // Engine colours run from 0 to 1 and screenshot bytes from 0 to 255, hence the factor.
            // Each channel may be off by less than 60: a red of 0.5 accepts 68 to 187.
            Assert.True(AnyNear(shot, icon, 14, c => Math.Abs(c.R - kind.r * 255) < 60 && Math.Abs(c.G - kind.g * 255) < 60 && Math.Abs(c.B - kind.b * 255) < 60),
                $"the icon of slot {slot} is not on screen at {icon}");
            // The leading space keeps a price from matching the tail of a longer one: " 50" is not
            // found in " 150".
            Assert.Contains(" " + ui.BuildPrice(slot), ui.towerbutton[slot].costText!.text);

            // 2. A tool-tip opened by a click: the map facts.
            var mapTip = EngineObject.FindObjectsOfType<ToolTipPCCall>().First(t => t.tipType == ToolTipPCCall.Type.Lives);
            Click(host, Centre(mapTip.gameObject));
            Assert.True(mapTip.tipPanel!.activeSelf);
            Assert.StartsWith("MapSize: <color=white>" + g.mapSize.x + "x" + g.mapSize.y, mapTip.tipText!.text);
            host.RunFrame();
            shot = WindowEnv.Load(Shot(host, "hud-tooltip.png"));
            var panelRect = RectTransform.Of(mapTip.tipPanel).screenRect;
            Assert.True(panelRect.width > 100 && panelRect.height > 60, $"the fitted tip panel is {panelRect}");
            // The tip's text is light on its dark panel.
            Assert.True(AnyNear(shot, panelRect.center, (int)(panelRect.height / 2) - 2, c => c.R > 180 && c.G > 180 && c.B > 180), "no text on the tip panel");
            // Looks three pixels inside the lower right corner, where yMin is the bottom edge, for
            // the dark background instead of the text.
            Assert.True(AnyNear(shot, new Vector2(panelRect.xMax - 3, panelRect.yMin + 3), 1, c => c.R < 40 && c.G < 40 && c.B < 50), "the tip panel is not drawn");
            Click(host, Centre(mapTip.gameObject));
            Assert.False(mapTip.tipPanel.activeSelf);
            PresentationWindowTests.AssertNoOverlap(PresentationWindowTests.HudPanels());

            // 3. Build on the selected cell with the bar, upgrade the tower three times and select it.
            int before = g.towersbuilt.Count;
            // The cell chosen by SelectFreeCell is still selected, and that is where the build
            // button puts the tower. Cancelling the selection before this click would leave the
            // button without a cell.
            Click(host, Centre(ui.towerbutton[slot].button!.gameObject));
            host.RunFrame();
            Assert.Equal(before + 1, g.towersbuilt.Count);
            // The count has just grown by one, and the new tower is taken from the end of the
            // list.
            var tower = g.towersbuilt[^1];
            var info = tower.GetComponent<Towerinfo>()!;
            var at = cam.WorldToScreenPoint(tower.transform.position);
            Click(host, new Vector2(at.X, at.Y));
            Assert.Same(tower, ui.selectedtower);
            // The upgrades act on the tower selected by the click above, so the selection has to
            // be checked first. A few frames follow before the level and the panels are read.
            for (int i = 0; i < 3; i++) ui.upgradetower();
            for (int i = 0; i < 3; i++) host.RunFrame();
            Assert.Equal(3, info.upgradeLevel);
            Assert.True(ui.rangeRender!.gameObject.activeInHierarchy);
            Assert.True(ui.TUI!.activeSelf);
            // The expected text is worked out from the tower's present state with the game's own
            // reader and formatter, so a change of tower values does not break the test.
            Assert.Equal(TowerStatsPanel.RangeStatText(TowerStatsReader.RangeRadius(info, tower.GetComponent<TowerWeapon>()!), tower.GetComponent<TowerWeapon>()!.rangebonusfield), ui.TUIrange!.text);
            var shotPath = Shot(host, "hud-tower.png");
            PresentationWindowTests.AssertNoOverlap(PresentationWindowTests.HudPanels());
            shot = WindowEnv.Load(shotPath);
            // The range circle's colour where the circle crosses the tower's right-hand side.
            float r = ui.rangeRender.lastRadius - 0.27f;
            // The sample point lies to the right of the tower, 0.27 world units inside lastRadius:
            // a radius of 3 gives 2.73. The search allows 4 pixels and a colour difference below
            // 45 per channel.
            var edge = cam.WorldToScreenPoint(tower.transform.position + new Vector3(r, 0f, -0.05f));
            var lc = ui.rangeRender.emissiveColor;
            Assert.True(AnyNear(shot, new Vector2(edge.X, edge.Y), 4, c => Math.Abs(c.R - lc.r * 255) < 45 && Math.Abs(c.G - lc.g * 255) < 45 && Math.Abs(c.B - lc.b * 255) < 45),
                $"no range circle at {edge}");
            output.WriteLine($"cell {cell}, slot {slot}, range {r:F2}, level {info.upgradeLevel}");

            // 4. The floating layout (the default) opens at the next selected cell, whole on screen.
            ui.Cancelbutton(false);
            UseR.SP.Stowerui = true;
            ui.towerbuttonlayoutswitch();
            // This time the search walks the whole map instead of the route. The tower built above
            // still fills its cell in g.towers, so that cell is passed over.
            Assert.True(SelectFreeCell(out var cell2, false), "no second cell could be selected");
            host.RunFrame();
            Assert.True(ui.towersuialt!.activeInHierarchy);
            foreach (var b in ui.towerbutton)
            {
                var br = RectTransform.Of(b.gameObject).screenRect;
                Assert.True(b.gameObject.activeInHierarchy && br.xMin >= 0 && br.yMin >= 0 && br.xMax <= Screen.width && br.yMax <= Screen.height, $"floating button {b.id} at {br}");
            }
            shot = WindowEnv.Load(Shot(host, "hud-floating.png"));
            PresentationWindowTests.AssertNoOverlap(PresentationWindowTests.HudPanels());
            // The layout has changed, so the icon's place must be read again; only the colour in
            // kind carries over from the fixed bar.
            icon = RectTransform.Of(ui.towerbutton[slot].towerIcon!.gameObject).screenRect.center;
            // The icon is the kind's model in its colour, lit: some of it lies near the icon's centre.
            Assert.True(AnyNear(shot, icon, 14, c => Math.Abs(c.R - kind.r * 255) < 60 && Math.Abs(c.G - kind.g * 255) < 60 && Math.Abs(c.B - kind.b * 255) < 60),
                $"the floating icon of slot {slot} is not on screen at {icon} (cell {cell2})");
        });
    }
}
