/*
 * Tests how a match window answers a player's first actions: the pause menu, shortcut keys, a very
 * quick click, and selling a tower through the dialog. These tests each start their own match with
 * InMatch and send keys and clicks to the host, then read the game's shared objects to see the
 * effect. SelectFreeCell takes the way of clicking as an argument, so the same search serves
 * normal clicks and one-frame taps. A further test opens no match: it starts the program as a
 * child process without a display and checks how it fails.
 */
using System.Diagnostics;
using System.Numerics;
using Corvane.Desktop;
using Corvane.Engine;
using Corvane.Game;
using Raylib_cs;
using Xunit.Abstractions;
using Eng = Corvane.Engine.Engine;
using GameCtl = Corvane.Game.Game;

namespace Corvane.Desktop.Tests;

/// <summary>What a new player meets first in the match window: the pause menu, the shortcuts, quick clicks.</summary>
public sealed class MatchMenuWindowTests
{
    readonly ITestOutputHelper output;
    public MatchMenuWindowTests(ITestOutputHelper output) { this.output = output; }

    void InMatch(Action<DesktopHost> body) => WindowEnv.InMatch(output, (host, _) => body(host));

    /// <summary>Clicks the free cells beside the route until one is selected as an empty tile.</summary>
    static bool SelectFreeCell(DesktopHost host, Action<DesktopHost, Vector2> click)
    {
        var ui = TowerUI.SP!;
        // ToList works out all the cells before the first click, so the clicks cannot change the
        // sequence while it is being walked.
        foreach (var (_, p) in WindowEnv.FreeCellsOnScreen().ToList())
        {
            click(host, p);
            if (ui.selectionType == TowerUI.SelectionType.emptyTile) return true;
            // A click may have selected something other than an empty tile; that is cancelled, and
            // a frame is run, before the next cell is tried.
            ui.Cancelbutton(false);
            host.RunFrame();
        }
        return false;
    }

    [SkippableFact]
    public void Escape_shows_the_pause_menu_and_a_tower_is_built_after_resuming()
    {
        InMatch(host =>
        {
            var game = GameCtl.SP!;
            WindowEnv.Key(host, KeyboardKey.Escape);
            Assert.True(game.menu!.activeInHierarchy, "the pause menu is not shown");
            // An open menu has to stop game time, so both the panel and the time scale are
            // checked; after closing, the scale must be back at 1.
            Assert.Equal(0f, Time.timeScale);
            // Escape again closes it; the menu button opens it once more, and its Resume closes it.
            WindowEnv.Key(host, KeyboardKey.Escape);
            Assert.False(game.menu.activeInHierarchy);
            Assert.True(Time.timeScale == 1f, $"time scale {Time.timeScale}, speed {game.gamespeed}, menu {game.menuOpen} quit {game.quitOpen} settings {game.settingsOpen}");
            WindowEnv.Click(host, WindowEnv.Centre(game.optionsButton!));
            Assert.True(game.menu.activeInHierarchy);
            WindowEnv.Click(host, WindowEnv.Centre(game.menu.transform.Find("MenuPanel")!.Find("ResumeButton")!.gameObject.GetComponent<Corvane.Engine.UI.Button>()!));
            Assert.False(game.menu.activeInHierarchy);
            Assert.False(game.aMenuActive);

            var g = Globals.SP!;
            Assert.True(SelectFreeCell(host, WindowEnv.Click), "no cell could be selected after the menu closed");
            host.RunFrame();
            int before = g.towersbuilt.Count;
            // Building a tower proves more than a closed panel: it shows that clicks reach the map
            // and the build bar again after the pause.
            WindowEnv.Click(host, WindowEnv.Centre(TowerUI.SP!.towerbutton[0].button!));
            host.RunFrame();
            Assert.Equal(before + 1, g.towersbuilt.Count);
        });
    }

    [SkippableFact]
    public void The_start_shortcut_and_a_camera_key_work_in_the_window()
    {
        InMatch(host =>
        {
            var g = Globals.SP!;
            // Makes sure that no wave runs yet; otherwise the check after the key press would
            // prove nothing.
            Assert.False(g.waveon);
            WindowEnv.Key(host, KeyboardKey.B);
            Assert.True(g.waveon, "B did not start the wave");

            // From the closest zoom every direction has room to move.
            var cam = CameraMove.SP!;
            cam.ZoomChange(-1000f, false);
            cam.UpdateMapBounds();
            host.RunFrame();
            var before = cam.transform.localPosition;
            // The key is held down over twenty frames and released afterwards, because the camera
            // is expected to move for as long as the key is down.
            host.Inject(RawInputEvent.KeyEvent(KeyboardKey.Up, true));
            for (int i = 0; i < 20; i++) host.RunFrame();
            host.Inject(RawInputEvent.KeyEvent(KeyboardKey.Up, false));
            host.RunFrame();
            Assert.True(Vector3.Distance(before, cam.transform.localPosition) > 0.1f, $"the up arrow left the camera at {before}");
        });
    }

    [SkippableFact]
    public void A_press_and_release_in_one_frame_selects_a_tile()
    {
        InMatch(host =>
        {
            // The pointer gets a frame of its own to arrive. Press and release are then queued
            // together, so a single frame receives both. Raw mouse y counts from the top while p.Y
            // counts from the bottom: in a window 720 high, 200 becomes 520.
            static void Tap(DesktopHost h, Vector2 p)
            {
                h.Inject(RawInputEvent.MouseMove(p.X, Screen.height - p.Y));
                h.RunFrame();
                h.Inject(RawInputEvent.Mouse(MouseButton.Left, true));
                h.Inject(RawInputEvent.Mouse(MouseButton.Left, false));
                h.RunFrame();
                h.RunFrame();
            }
            // Tap replaces the normal click here, so a tile can only be selected if the game
            // notices a button that is already up again when the frame ends.
            Assert.True(SelectFreeCell(host, Tap), "a quick tap on a free cell selected nothing");
        });
    }

    [SkippableFact]
    public void Without_a_display_the_game_says_so_in_one_line_and_fails()
    {
        var dll = typeof(DesktopHost).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\"") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Both variables are removed from the child's environment only; the test process keeps its
        // own display.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // Starts the program twice, once plain and once asking for a screenshot, since both ways
        // need a display and must fail alike.
        foreach (var args in new[] { "", "--screenshot shot.png" })
        {
            psi.Arguments = $"\"{dll}\" {args}";
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(60_000));
            Assert.NotEqual(0, p.ExitCode);
            // The whole trimmed error output is compared, so one extra line, such as a stack
            // trace, fails the test.
            Assert.Equal(VirtualDisplay.NoDisplayMessage, err.Trim());
        }
        // A local display name whose server is gone counts as none.
        Assert.False(VirtualDisplay.DisplayPresent(n => n == "DISPLAY" ? ":97" : null, _ => false));
        // The two functions stand in for the environment and for the file check. From ":97.0" only
        // the display number counts, so the socket asked for is X97, without the screen part.
        Assert.True(VirtualDisplay.DisplayPresent(n => n == "DISPLAY" ? ":97.0" : null, p => p == "/tmp/.X11-unix/X97"));
    }

    [SkippableFact]
    public void An_upgraded_tower_of_an_earlier_phase_is_sold_through_the_dialog_and_fades()
    {
        InMatch(host =>
        {
            var g = Globals.SP!;
            var ui = TowerUI.SP!;
            LivesAndCash.UpdateCash(500);
            Assert.True(SelectFreeCell(host, WindowEnv.Click));
            host.RunFrame();
            int slot = Enumerable.Range(0, g.towertypesUsedId.Count).First(s => g.towertypesUsedId[s] is > 0 and < 40);
            WindowEnv.Click(host, WindowEnv.Centre(ui.towerbutton[slot].button!));
            host.RunFrame();
            var tower = g.towersbuilt[^1];
            var info = tower.GetComponent<Towerinfo>()!;
            var at = Corvane.Engine.Camera.main!.WorldToScreenPoint(tower.transform.position);
            var screen = new Vector2(at.X, at.Y);
            WindowEnv.Click(host, screen);
            ui.upgradetower();
            ui.towersbuiltatwave.Clear(); // as a wave start does: the tower is of an earlier build phase now
            // The list was changed by hand, so the costs are worked out again before the sale.
            ui.UpdateCosts();
            host.RunFrame();
            Assert.Equal(1, info.upgradeLevel);

            WindowEnv.Click(host, WindowEnv.Centre(ui.deletebutton!.transform));
            Assert.True(ConfirmationGameUI.IsActive(), "selling an upgraded tower did not ask first");
            // Until the player confirms, the tower must still stand in its cell.
            Assert.Same(tower, g.towers[info.mainTile.x, info.mainTile.y]);
            var dialog = ConfirmationGameUI.SP!;
            WindowEnv.Click(host, WindowEnv.Centre(dialog.confirmLabel!.transform.parent!));
            Assert.False(ConfirmationGameUI.IsActive());
            // The sale frees the cell at once, while the tower object lives on for the fade. From
            // here on the test follows the object through tower, not through the map.
            Assert.Null(g.towers[info.mainTile.x, info.mainTile.y]);

            // Half way through the fade the model is see-through, then it goes.
            for (int i = 0; i < 40; i++) host.RunFrame();
            // The range is wide on purpose: it only asks that the fade has begun and not ended
            // after forty frames, not for an exact value.
            Assert.InRange(info.fade, 0.05f, 0.95f);
            // The search also covers the tower object itself, so that one is left out to reach a
            // renderer of the model below it.
            var model = tower.GetComponentsInChildren<MeshRenderer>().First(m => m.gameObject != tower);
            Assert.True(model.sharedMaterial.color.a < 0.95f);
            // The loop stops as soon as the object is destroyed, with sixty frames as the limit;
            // the check after it tells the two endings apart.
            for (int i = 0; i < 60 && EngineObject.IsAlive(tower); i++) host.RunFrame();
            Assert.False(EngineObject.IsAlive(tower));
        });
    }
}
