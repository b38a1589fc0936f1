/*
 * Plays the first lesson in a window, from boot to the tower choice, using injected mouse input.
 * The test waits on the lesson's own text with Until before it sends the next input, so the steps
 * depend on this order: drag, wheel, tile click. Screenshots of the stages go to one folder under
 * the temp directory, and the last of them is also measured to show that something was drawn.
 */
using System.Numerics;
using Corvane.Desktop;
using Corvane.Engine;
using Corvane.Game;
using Raylib_cs;
using Xunit.Abstractions;

namespace Corvane.Desktop.Tests;

/// <summary>A newcomer's first start: the menu offers the first lesson, whose first steps are done with the mouse.</summary>
public sealed class FirstLessonWindowTests
{
    readonly ITestOutputHelper output;
    public FirstLessonWindowTests(ITestOutputHelper output) { this.output = output; }

    public static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "corvane-lesson-shots");

    /// <summary>
    /// The condition is tested before each frame and once more at the end, so a condition that
    /// already holds costs no frame. It may run many times and should therefore have no side
    /// effects.
    /// </summary>
    static bool Until(DesktopHost host, Func<bool> c, int frames)
    {
        for (int i = 0; i < frames && !c(); i++) host.RunFrame();
        return c();
    }

    [SkippableFact]
    public void The_first_lesson_is_offered_and_its_first_steps_are_done_with_the_mouse() => WindowEnv.InWindow(output, (host, dir) =>
    {
        Directory.CreateDirectory(ShotDir);
        // The flag is static, so it is cleared before the boot; a value left true would let the
        // wait below end too early.
        SceneLoad.loaded = false;
        BootScene.Start();
        Assert.True(Until(host, () => SceneLoad.loaded && Menu.SP != null, 300), "the boot did not close");
        Assert.True(Until(host, () => Campaign.SP?.firstLessonOffer != null, 30), "no first lesson offered");
        host.Screenshot(Path.Combine(ShotDir, "offer.png"));
        WindowEnv.Click(host, WindowEnv.Centre(Campaign.SP!.firstLessonButton!));
        Assert.True(Until(host, () => TutorialGame.SP != null && CameraMove.SP != null && !CameraMove.SP.disableCamera, 600), "the lesson did not start");
        var t = TutorialGame.SP!;
        Assert.True(Until(host, () => t.text.StartsWith("Tutorial: Touch the screen"), 120), t.text);
        for (int i = 0; i < 130; i++) host.RunFrame();
        host.Screenshot(Path.Combine(ShotDir, "step1-move.png"));

        // 1. drag the view with the left button
        var from = new Vector2(640, 400);
        host.Inject(RawInputEvent.MouseMove(from.X, from.Y));
        host.RunFrame();
        host.Inject(RawInputEvent.Mouse(MouseButton.Left, true));
        host.RunFrame();
        // Eight moves with a frame after each make the drag a motion over time: 20 left and 10 up
        // per step, ending at (480, 320).
        for (int i = 1; i <= 8; i++)
        {
            host.Inject(RawInputEvent.MouseMove(from.X - 20 * i, from.Y - 10 * i));
            host.RunFrame();
        }
        host.Inject(RawInputEvent.Mouse(MouseButton.Left, false));
        host.RunFrame();
        Assert.True(Until(host, () => t.text.StartsWith("Great!\nLets try pinch zoom"), 60), t.text);
        host.Screenshot(Path.Combine(ShotDir, "step2-zoom.png"));

        // 2. the wheel zooms
        host.Inject(RawInputEvent.Wheel(1f));
        host.RunFrame();
        host.Inject(RawInputEvent.Wheel(1f));
        Assert.True(Until(host, () => t.text == "Click on an empty tile of the map to build a tower!", 240), t.text);
        for (int i = 0; i < 40; i++) host.RunFrame();
        host.Screenshot(Path.Combine(ShotDir, "step3-tile-marker.png"));

        // 3. the marked tile
        var g = Globals.SP!;
        // The tile comes from the lesson's own search around the first spawn point, so the test
        // holds no fixed coordinates and works on whatever map is loaded.
        var target = t.SearchEmptyTileAroundPoint(g.spawnpoints[0]);
        var p = CameraMove.SP!.cam!.WorldToScreenPoint(target);
        WindowEnv.Click(host, new Vector2(p.X, p.Y));
        Assert.True(Until(host, () => t.text == "Great!\nNow choose a tower!", 60), t.text);
        Assert.True(t.towerMarking!.activeSelf);
        for (int i = 0; i < 20; i++) host.RunFrame();
        var shot = Path.Combine(ShotDir, "step4-choose-tower.png");
        host.Screenshot(shot);
        var (variance, _) = WindowEnv.Analyse(shot, 0, 0);
        // A picture of one flat colour has variance 0, so the floor of 50 rejects an empty frame
        // without comparing exact pixels.
        Assert.True(variance > 50, $"the lesson looks blank (grey variance {variance:F1})");
    });
}
