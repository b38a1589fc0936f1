/*
 * Checks the window-shape correction, the stored full-screen flag and the panel's safe-area
 * anchors on the desktop. The shape rules and the anchors are called as plain functions with
 * numbers, while the waiting and storing are watched on a live component stepped by a headless
 * host. That second test works through the static Screen and Time values, so the order of its
 * assignments and steps matters.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class FrontendScreenTests
{
    [Fact]
    public void TheWindowKeepsAnAspectBetweenFiveToFourAndTwentyOneToNine()
    {
        // (width, height, corrected width or null, message)
        var cases = new (int w, int h, int? to, string? msg)[]
        {
            (792, 720, 900, PCAspectRatioEnforcer.MsgNarrow),        // 1.1
            (893, 720, null, null),                                  // 1.24
            (1280, 720, null, null),
            (2160, 720, 1684, PCAspectRatioEnforcer.MsgWide),        // 3.0: above 21:9, as the message says
            (2592, 720, 1684, PCAspectRatioEnforcer.MsgWide),        // 3.6
            (2880, 720, 1684, PCAspectRatioEnforcer.MsgWide),        // 4.0
            (1692, 720, null, null),                                 // 2.35
        };
        foreach (var c in cases)
        {
            var r = PCAspectRatioEnforcer.Correction(c.w, c.h);
            Assert.Equal(c.to, r?.width);
            Assert.Equal(c.msg, r?.message);
            if (r != null) Assert.Equal(c.h, r.Value.height);
        }
        // The larger width wins and the first size gives the shape: 2560 wide at 1280:1024 makes
        // 2560 * 1024 / 1280 = 2048 high.
        Assert.Equal((1920, 1080), PCAspectRatioEnforcer.FullScreenSize((1920, 1080), (1280, 720)));
        Assert.Equal((2560, 2048), PCAspectRatioEnforcer.FullScreenSize((1280, 1024), (2560, 1080)));
    }

    [Fact]
    public void ACorrectionWaitsInRealTimeAndTheFullScreenStateIsStored()
    {
        using var env = new FrontendEnv();
        env.Core.CreateUser();
        var e = new GameObject("Enforcer").AddComponent<PCAspectRatioEnforcer>();
        Screen.width = 2880; Screen.height = 720; Screen.fullScreen = false;
        // With game time stopped, a wait counted in scaled time would not end, so the request
        // below shows real time is used.
        Time.timeScale = 0f;
        env.Host.Step(3);
        Assert.Equal((1684, 720, false), Screen.requestedResolution);
        Screen.ClearResolutionRequest();
        // The test plays the window system here and applies the requested width by hand.
        Screen.width = 1684;
        env.Host.RunFor(0.5f);
        Assert.False(e.isReseting);
        Screen.fullScreen = true;
        env.Host.Step(1);
        Assert.Equal(1, Prefs.GetInt("SFullscreen", -1));
        Assert.True(UseR.SP!.SFullscreen);
        Screen.fullScreen = false;
        env.Host.Step(1);
        Assert.Equal(0, Prefs.GetInt("SFullscreen", -1));
        Assert.False(UseR.SP.SFullscreen);
        Screen.width = 1280; Screen.height = 720;
    }

    [Fact]
    public void ThePanelStaysInTheSafeAreaAndTheDesktopHasNoStatusBar()
    {
        StatusBarChanger.Show();
        Assert.False(StatusBarChanger.active);
        var (min, max) = ScreenSafeAreaSet.Anchors((0, 0, 1280, 720), 1280, 720, statusBar: true, dpi: 320);
        Assert.Equal(0f, min.X);
        // At 320 dpi the bar takes 50 pixels off the top, so the anchor is 670 / 720, about
        // 0.9306.
        Assert.Equal((720 - 50f) / 720f, max.Y, 4);
        (_, max) = ScreenSafeAreaSet.Anchors((0, 0, 1280, 720), 1280, 720, statusBar: false, dpi: 320);
        Assert.Equal(1f, max.Y, 4);
    }
}
