using System.Numerics;
using Corvane.Desktop;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Game;
using Raylib_cs;
using Xunit.Abstractions;
using Eng = Corvane.Engine.Engine;

namespace Corvane.Desktop.Tests;

public sealed class MatchWindowTests
{
    readonly ITestOutputHelper output;
    public MatchWindowTests(ITestOutputHelper output) { this.output = output; }

    static void Click(DesktopHost host, Vector2 screen)
    {
        // engine screen points have their origin bottom-left, raylib's window pixels top-left
        host.Inject(RawInputEvent.MouseMove(screen.X, Screen.height - screen.Y));
        host.RunFrame();
        host.Inject(RawInputEvent.Mouse(MouseButton.Left, true));
        host.RunFrame();
        host.Inject(RawInputEvent.Mouse(MouseButton.Left, false));
        host.RunFrame();
    }

    static Vector2 Centre(Component c) => RectTransform.Of(c.gameObject).screenRect.center;

    [Fact]
    public void A_short_match_is_played_with_the_mouse_and_the_tower_fires()
    {
        if (!WindowEnv.TryPrepare(output, out var prefsDir)) return;
        Eng.Reset();
        Eng.ThrowOnCallbackError = true;
        var host = WindowEnv.NewHost();
        try
        {
            host.Open();
            WindowEnv.StartMatch(host, seed: 4242, difficulty: 5);
            var g = Globals.SP!;
            var ui = TowerUI.SP!;
            var cam = Corvane.Engine.Camera.main!;
            Assert.False(g.gameEnded);

            // A free cell beside the first waypoints, on screen and clear of the HUD.
            int slot = -1;
            for (int s = 0; s < g.towertypesUsedId.Count && slot < 0; s++)
                if (g.towertypesUsedId[s] is > 0 and < 40 && LivesAndCash.Cash >= g.towercosts[s]) slot = s;
            Assert.True(slot >= 0, "no affordable firing tower on this map");
            bool selected = false;
            var route = Pathfind.SP!.waypointsGrid[0];
            for (int i = 0; i < route.Count && !selected; i++)
                foreach (var d in new[] { new Vector2Int(0, 1), new Vector2Int(0, -1), new Vector2Int(1, 0), new Vector2Int(-1, 0), new Vector2Int(1, 1), new Vector2Int(-1, -1) })
                {
                    var c = route[i] + d;
                    if (c.x < 1 || c.y < 1 || c.x >= g.mapSize.x - 1 || c.y >= g.mapSize.y - 1) continue;
                    if (g.towers[c.x, c.y] != null || g.mapTileType[c.x, c.y].type != Tile.Type.nothing) continue;
                    var p = cam.WorldToScreenPoint(Coord.World(c.x, c.y, 0f, true, g.smallBlocksEnabled));
                    if (p.X < 60 || p.X > Screen.width - 240 || p.Y < 120 || p.Y > Screen.height - 120) continue;
                    Click(host, new Vector2(p.X, p.Y));
                    if (ui.selectionType == TowerUI.SelectionType.emptyTile) { selected = true; break; }
                    ui.Cancelbutton(false);
                }
            Assert.True(selected, "no cell beside the route could be selected by a click");

            // The build button of the slot, on the build bar.
            host.RunFrame();
            int before = g.towersbuilt.Count;
            Click(host, Centre(ui.towerbutton[slot].button!));
            host.RunFrame();
            Assert.Equal(before + 1, g.towersbuilt.Count);
            var weapon = g.towersbuilt[^1].GetComponent<TowerWeapon>()!;

            // Start the wave, then speed up twice with the same button.
            var start = Corvane.Game.Game.SP!.startButtonUI!;
            Click(host, Centre(start));
            Assert.True(g.waveon);
            Click(host, Centre(start));
            Click(host, Centre(start));
            Assert.Equal(4, Corvane.Game.Game.SP.gamespeed);

            int frames = 0;
            while (weapon.shotsFired == 0 && frames++ < 3000 && !g.gameEnded) host.RunFrame();
            output.WriteLine($"first shot after {frames} frames, speed {Corvane.Game.Game.SP.gamespeed}, enemies {g.spawned.Count}");
            Assert.True(weapon.shotsFired > 0, "the tower never fired");
            for (int i = 0; i < 20; i++) host.RunFrame();
            var shot = Path.Combine(prefsDir, "match.png");
            host.Screenshot(shot);
            var (variance, _) = WindowEnv.Analyse(shot, 0, 0);
            Assert.True(variance > 50, $"the match looks blank (grey variance {variance:F1})");
        }
        finally
        {
            host.Close();
            Eng.Reset();
        }
        try { Directory.Delete(prefsDir, true); } catch { }
    }
}
