/*
 * Tests the loading overlay from boot to match start: how progress reports move its bar and close
 * it, which tip it shows, and which parts its modes switch on or off. OverlayOnly gives a test the
 * overlay with an empty menu scene, so the reports are the test's own, while Boot runs the real
 * start until the menu is up. SceneLoad keeps its state in statics and a shared instance, so tests
 * build a new FrontendEnv, which resets the loaded flag.
 */
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game.Tests;

public class FrontendBootTests
{
    static void Report(float p, SceneLoad.LoadTypes t) => SceneLoad.LoadProgress(p, t);

    /// <summary>
    /// Follows lastProgress through report sequences. A lower report leaves the highest value
    /// standing, so 0.65 then 0.35 stays 0.65. One leaderBoard report is not enough to close, two
    /// are, and a single error is; closing sets lastProgress to 999, which a further final report
    /// does not disturb.
    /// </summary>
    [Fact]
    public void ReportsMoveTheBarTowardTheHighestAndCloseOnTwoBoardsOrAnError()
    {
        // (reports after the overlay's own 0.1 and 0.24, last progress expected, closing started?)
        var cases = new (string name, (float p, SceneLoad.LoadTypes t)[] reports, float last, bool closing)[]
        {
            ("menu then login", new[] { (0.65f, SceneLoad.LoadTypes.none), (0.35f, SceneLoad.LoadTypes.none) }, 0.65f, false),
            ("equal is ignored", new[] { (0.65f, SceneLoad.LoadTypes.none), (0.65f, SceneLoad.LoadTypes.none) }, 0.65f, false),
            ("one board", new[] { (0.95f, SceneLoad.LoadTypes.leaderBoard) }, 0.95f, false),
            ("two boards", new[] { (0.95f, SceneLoad.LoadTypes.leaderBoard), (0.95f, SceneLoad.LoadTypes.leaderBoard) }, 999f, true),
            ("an error", new[] { (1f, SceneLoad.LoadTypes.error) }, 999f, true),
            ("a third final report", new[] { (0.95f, SceneLoad.LoadTypes.leaderBoard), (0.95f, SceneLoad.LoadTypes.leaderBoard), (1f, SceneLoad.LoadTypes.error) }, 999f, true),
        };
        foreach (var c in cases)
        {
            // A new environment per case, since reports add up in the overlay.
            using var env = new FrontendEnv();
            var s = env.OverlayOnly();
            // The two slots for final reports start as none, so neither of the overlay's own early
            // reports has taken one.
            Assert.Equal(new[] { SceneLoad.LoadTypes.none, SceneLoad.LoadTypes.none }, s.loadedTypes);
            Assert.Equal(0.24f, s.lastProgress);
            foreach (var (p, t) in c.reports) Report(p, t);
            Assert.True(c.last == s.lastProgress, c.name);
            // Closing waits for the menu, which this scene never makes.
            env.Host.Step(5);
            Assert.False(SceneLoad.loaded, c.name);
            // Closing has started when loadProgress is gone and lastProgress is 999; both must
            // hold, or neither case counts as closing.
            Assert.True(c.closing == (s.loadProgress == null && s.lastProgress == 999f), c.name);
        }
    }

    [Fact]
    public void TheBarHalvesTheWayInHalfASecondAndALaterReportRestartsFromWhereItStands()
    {
        // The remaining way halves with each unit of the third argument: 1 gives 0.5 and 2 gives
        // 0.75.
        Assert.Equal(0.5f, SceneLoad.BarValue(0f, 1f, 1f), 4);
        Assert.Equal(0.75f, SceneLoad.BarValue(0f, 1f, 2f), 4);
        // After a million halvings the remaining distance underflows to zero, so staying below the
        // target needs more than the plain formula.
        Assert.True(SceneLoad.BarValue(0.2f, 0.8f, 1e6f) < 0.8f);

        using var env = new FrontendEnv();
        var s = env.OverlayOnly();
        Report(0.65f, SceneLoad.LoadTypes.none);
        env.Host.RunFor(1.5f);
        float v = s.loadingSlider!.value;
        Assert.InRange(v, 0.4f, 0.65f);
        // The new target must continue from the value now shown; the lower bound v fails if the
        // bar jumps back.
        Report(0.8f, SceneLoad.LoadTypes.none);
        env.Host.Step(1);
        Assert.InRange(s.loadingSlider.value, v, 0.8f);
    }

    [Fact]
    public void AFirstRunIsWelcomedOnceAndALaterBootKeepsTheDesignedTip()
    {
        using var env = new FrontendEnv();
        var first = env.OverlayOnly();
        Assert.Equal("Welcome to Corvane TD", first.tipText!.text);
        // The default of -1 tells a stored 0 from a missing key, so this proves that building the
        // overlay wrote the flag.
        Assert.Equal(0, Prefs.GetInt("firstLoadGame", -1));
        // The flag has to be saved before the engine reset, because the second overlay must read
        // it back as a later start would.
        Prefs.Save();
        Engine.Engine.Reset();
        var later = BootScene.BuildOverlay();
        Assert.NotEqual("Welcome to Corvane TD", later.tipText!.text);
    }

    [Fact]
    public void TheBootClosesOverTheMenuWithoutReportsAndLaterReportsOnlyHide()
    {
        using var env = new FrontendEnv();
        // Boot returns once the overlay has closed over the menu, with no report sent by the test.
        var menu = env.Boot();
        var s = SceneLoad.SP!;
        Assert.True(menu.mainCanvas!.enabled);
        Assert.False(s.loadingUI!.activeSelf);
        Assert.False(s.background!.activeSelf);
        Assert.False(s.loadingUISlider!.activeSelf);
        // After the boot a report changes nothing but the hides.
        s.background.SetActive(true);
        // With loading finished, 0.3 must not replace the 999 in lastProgress; the call still
        // hides the background shown just above.
        SceneLoad.LoadProgress(0.3f, SceneLoad.LoadTypes.leaderBoard);
        Assert.False(s.background.activeSelf);
        Assert.Equal(999f, s.lastProgress);
    }

    [Fact]
    public void ABootWhoseReportNeverComesClosesAfterItsTimeOutInRealTime()
    {
        using var env = new FrontendEnv();
        // Uses the real scene registration, unlike OverlayOnly, because this test needs the menu
        // to appear.
        BootScene.Register();
        var s = BootScene.BuildOverlay();
        // Reporters stay pending forever, so the overlay can close only through its time-out.
        s.reportersPending = () => true;
        s.reportTimeout = 2f;
        // Game time stands still, so the time-out has to count real seconds: still open at 1.5 of
        // its 2 seconds, closed by 3.
        Time.timeScale = 0f;
        env.Host.RunFor(1.5f);
        Assert.False(SceneLoad.loaded);
        env.Host.RunFor(1.5f);
        Assert.True(SceneLoad.loaded);
        Assert.NotNull(Menu.SP);
    }

    [Fact]
    public void TheLoadingLineNamesWhatIsSetUp()
    {
        // A challenge state decides the line before the leaderboard duration is looked at.
        // Difficulty is held to the known leagues at both ends: -40 reads as Bronze and 250 as
        // Diamond. A duration of 7 gives the weekly text and 1 the daily one.
        var cases = new (UseR.GameModes mode, UseR.ChallangeModes ch, int diff, int duration, string text, float size)[]
        {
            (UseR.GameModes.leaderBoard, UseR.ChallangeModes.challangeAccepted, 0, 1, "Setting up Ann's challenge map...", 16),
            (UseR.GameModes.leaderBoard, UseR.ChallangeModes.challangeSetup, 0, 1, "Generating random map...", 18),
            (UseR.GameModes.multiPlayer, UseR.ChallangeModes.none, 0, 1, "Setting up Bronze (lvl 1) difficulty map...", 18),
            (UseR.GameModes.multiPlayer, UseR.ChallangeModes.none, 45, 1, "Setting up Gold (lvl 3) difficulty map...", 18),
            (UseR.GameModes.multiPlayer, UseR.ChallangeModes.none, 99, 1, "Setting up Diamond (lvl 5) difficulty map...", 18),
            (UseR.GameModes.multiPlayer, UseR.ChallangeModes.none, 250, 1, "Setting up Diamond (lvl 5) difficulty map...", 18),
            (UseR.GameModes.multiPlayer, UseR.ChallangeModes.none, -40, 1, "Setting up Bronze (lvl 1) difficulty map...", 18),
            (UseR.GameModes.singlePlayer, UseR.ChallangeModes.none, 0, 1, "Setting up map...", 20),
            (UseR.GameModes.leaderBoard, UseR.ChallangeModes.none, 0, 7, "Setting up map from this week's seed...", 18),
            (UseR.GameModes.leaderBoard, UseR.ChallangeModes.none, 0, 1, "Setting up map from today's seed...", 18),
            (UseR.GameModes.replay, UseR.ChallangeModes.none, 0, 1, "Setting up map for replay...", 18),
        };
        foreach (var c in cases)
        {
            var tip = SceneLoad.LoadingTipFor(c.mode, c.ch, c.diff, "Ann", c.duration);
            Assert.Equal((c.text, c.size), tip);
        }
        // Constellation and mission come in counted from zero and are shown from one, so (0, 2)
        // reads as 1 and 3; the wave is shown as given.
        Assert.Equal("Constellation 1: Mission 3\n Reach Wave 15", SceneLoad.MissionTip(0, 2, 15));
    }

    [Fact]
    public void TheOverlayModesShowAndHideTheirParts()
    {
        using var env = new FrontendEnv();
        var menu = env.Boot();
        var s = SceneLoad.SP!;
        UseR.gameMode = UseR.GameModes.singlePlayer;
        // In single player the tip comes from the selected mission: index 2 is the third mission,
        // whose target wave is 15.
        Campaign.selectedConstellation = new Campaign.Constellation
        {
            constellationID = 0, selectedMissionId = 2,
            missions = new[] { new Campaign.Mission(), new Campaign.Mission(), new Campaign.Mission { targetWave = 15 } },
        };
        // (mode, mainmenu, menu canvas, loading group, tip, duel panel, background)
        var modes = new (string name, Action run, bool mainmenu, bool menuCanvas, bool group, bool tip, bool duel, bool background)[]
        {
            ("ShowLoading", SceneLoad.ShowLoading, false, false, true, true, false, true),
            ("HideLoading", SceneLoad.HideLoading, true, true, false, false, false, false),
            ("ShowLoadingDuel", () => SceneLoad.ShowLoadingDuel(new[] { new RelayPlayer(1, "Ann"), new RelayPlayer(2, "Bo") }), false, false, false, false, true, true),
            ("ShowCanvas(true)", () => SceneLoad.ShowCanvas(true), false, false, true, true, false, true),
        };
        // The modes run in order on one overlay, so a row also checks that it undoes the previous
        // one. The last row has to hide the duel panel left by the third and bring the tip back.
        foreach (var m in modes)
        {
            m.run();
            Assert.True(m.mainmenu == UseR.mainmenu, m.name);
            Assert.True(m.menuCanvas == menu.mainCanvas!.enabled, m.name);
            Assert.True(m.group == s.loadingUI!.activeSelf, m.name);
            Assert.True(m.tip == s.tipText!.gameObject.activeSelf, m.name);
            // The duel panel does not exist until the first duel, so null counts as hidden.
            Assert.True(m.duel == (s.duelScreen != null && s.duelScreen.activeSelf), m.name);
            Assert.True(m.background == s.background!.activeSelf, m.name);
            Assert.False(s.loadingUISlider!.activeSelf, m.name);
        }
        Assert.Equal("Constellation 1: Mission 3\n Reach Wave 15", s.tipText!.text);
        Assert.Equal("Loading...", s.loadingText!.text);
        var panel = s.duelScreen;
        SceneLoad.ShowLoadingDuel(new[] { new RelayPlayer(1, "Ann") });
        // A second duel refills the existing panel instead of building another.
        Assert.Same(panel, s.duelScreen);
        Assert.Equal("Ann", panel!.GetComponent<DuelPanel>()!.pName[0]!.text);
        SceneLoad.ShowCanvas(false);
        Assert.False(s.canvas!.enabled);
        Assert.False(s.background!.activeSelf);
    }
}
