/*
 * Plays a short match with mouse clicks alone: select a cell, build a tower, start the wave, speed
 * it up and wait for the first shot. The steps build on each other, because the build button needs
 * the selected cell and the weapon is taken from the tower just built. The test reads the game's
 * shared objects to confirm each step and ends with a screenshot that must not be blank.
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

public sealed class MatchWindowTests
{
    readonly ITestOutputHelper output;
    public MatchWindowTests(ITestOutputHelper output) { this.output = output; }

    static void Click(DesktopHost host, Vector2 screen) => WindowEnv.Click(host, screen);
    static Vector2 Centre(Component c) => WindowEnv.Centre(c);

    [SkippableFact]
    public void A_short_match_is_played_with_the_mouse_and_the_tower_fires()
    {
        WindowEnv.InMatch(output, (host, prefsDir) =>
        {
            var g = Globals.SP!;
            var ui = TowerUI.SP!;
            Assert.False(g.gameEnded);

            // A free cell beside the first waypoints, on screen and clear of the HUD.
            int slot = -1;
            // Besides a type id from 1 to 39, the slot must cost no more than the cash at hand,
            // since this test adds none: with 100 cash, costs of 150 and 80 give the second slot.
            for (int s = 0; s < g.towertypesUsedId.Count && slot < 0; s++)
                if (g.towertypesUsedId[s] is > 0 and < 40 && LivesAndCash.Cash >= g.towercosts[s]) slot = s;
            Assert.True(slot >= 0, "no affordable firing tower on this map");
            bool selected = false;
            // Goes through the cells until a click really selects an empty tile; any other
            // selection is cancelled before the next try.
            foreach (var (_, p) in WindowEnv.FreeCellsOnScreen().ToList())
            {
                Click(host, p);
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
            // The weapon is kept from the newest tower, so a shot counted below comes from the
            // tower built here.
            var weapon = g.towersbuilt[^1].GetComponent<TowerWeapon>()!;

            // Start the wave, then speed up twice with the same button.
            var start = Corvane.Game.Game.SP!.startButtonUI!;
            // One button has two jobs: the first click starts the wave, and the two after it must
            // bring the speed to 4. Checking waveon in between shows that the first click was used
            // for the start.
            Click(host, Centre(start));
            Assert.True(g.waveon);
            Click(host, Centre(start));
            Click(host, Centre(start));
            Assert.Equal(4, Corvane.Game.Game.SP.gamespeed);

            // Frames are counted only while no shot has fallen, so the log shows how many were
            // run. The wait also ends when the game is over or after 3000 frames, and the check
            // below then fails.
            int frames = 0;
            while (weapon.shotsFired == 0 && frames++ < 3000 && !g.gameEnded) host.RunFrame();
            output.WriteLine($"first shot after {frames} frames, speed {Corvane.Game.Game.SP.gamespeed}, enemies {g.spawned.Count}");
            Assert.True(weapon.shotsFired > 0, "the tower never fired");
            for (int i = 0; i < 20; i++) host.RunFrame();
            var shot = Path.Combine(prefsDir, "match.png");
            host.Screenshot(shot);
            var (variance, _) = WindowEnv.Analyse(shot, 0, 0);
            Assert.True(variance > 50, $"the match looks blank (grey variance {variance:F1})");
        });
    }
}
