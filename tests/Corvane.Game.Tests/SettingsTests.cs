/*
 * Checks the game settings from first start to the open panel: stored defaults, conversions to
 * quality levels and decibels, key labels, frame rate, key binding, layout and the tutorial reset.
 * The tests of plain conversions call static methods; the others run a FrontendEnv and mostly open
 * the panel through OpenInMatch. While the panel fills its widgets a loading guard is on, so
 * values are stored but not acted on. Tests that need a switch or field to act therefore run the
 * host for 0.2 s first.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform;

namespace Corvane.Game.Tests;

public class SettingsTests
{
    [Fact]
    public void AFirstRunWritesEveryKeyWithItsDefaultAndALaterStartReadsThemByItsRules()
    {
        using var env = new FrontendEnv();
        // Must be set before CreateUser, which picks the first graphics level from it: 4096 MB
        // gives the 4 expected for Sgraphics.
        DeviceInfo.graphicsMemorySize = 4096;
        env.Core.CreateUser();
        // (key, first-run value)
        var defaults = new (string key, int value)[]
        {
            ("Sgraphics", 4), ("SmusicVolume", 70), ("SgameVolume", 100), ("SinterfaceVolume", 100), ("Slines", 1), ("Stiles", 1),
            ("Smulti", 0), ("Stowerui", 1), ("Shealthbar", 1), ("Sautostartwaves", 0), ("Spathlines", 1), ("Spatharrows", 0),
            ("Sx2", 1), ("Sx4", 1), ("Sx8", 0), ("Sx16", 0), ("Sx32", 0), ("SxLowGraphics", 1), ("SframeRate", 0), ("Stutorial", 1),
            ("Stilt3DCamera", 0), ("SstatusBar", 0), ("Snotification", 1), ("SCameraShake", 1), ("SFullscreen", 1), ("SBrightness", 50),
            ("SShowFps", 0),
        };
        // The fallback of -99 tells a missing key from a stored 0, which is the default of many
        // switches here.
        foreach (var (key, value) in defaults) Assert.True(value == Prefs.GetInt(key, -99), key);

        // A later start: stored values are read, but the per-run switches start off and the counter is not read back.
        Prefs.SetInt("Smulti", 1);
        Prefs.SetInt("Sautostartwaves", 1);
        Prefs.SetInt("SShowFps", 1);
        Prefs.SetInt("SFps", 30);
        Prefs.SetInt("Slines", 0);
        Prefs.SetInt("SmusicVolume", 12);
        // Saved before the engine is reset, because the second CreateUser must find these values
        // in the store.
        Prefs.Save();
        Engine.Engine.Reset();
        var u = env.Core.CreateUser();
        // Smulti, Sautostartwaves and SShowFps were stored as 1 and still start off, while Slines
        // and SmusicVolume keep what was stored. The stored limit of 30 is not applied at start
        // either: the target stays at -1.
        Assert.False(u.Smulti);
        Assert.False(u.Sautostartwaves);
        Assert.False(u.SShowFps);
        Assert.Equal(-1, DeviceInfo.targetFrameRate);
        Assert.False(u.Slines);
        Assert.Equal(12, u.SmusicVolume);
    }

    [Fact]
    public void GraphicsMemoryGivesTheFirstLevelAndLevelsTheirLabels()
    {
        // The steps lie just above 1000 and 2500 MB: up to 1000 gives level 1, 1001 to 2500 gives
        // 3, more gives 4. Zero and negative sizes say nothing about the device and get the middle
        // level 3.
        foreach (var (mb, level) in new[] { (4096, 4), (2048, 3), (2500, 3), (2501, 4), (1000, 1), (1001, 3), (512, 1), (0, 3), (-1, 3) })
            Assert.True(level == UseR.FirstRunGraphicsLevel(mb), $"{mb} MB");
        // Levels 2 and 3 share quality 2, so the levels above them sit one lower: 4 gives 3 and 5
        // gives 4.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 4 }, Enumerable.Range(0, 6).Select(UseR.QualityLevelFor));
        var grey = new Color(0.86f, 0.86f, 0.82f);
        Assert.Equal(("Lowest", grey), SettingsUI.GraphicsLabel(0));
        Assert.Equal(("Good", grey), SettingsUI.GraphicsLabel(3));
        Assert.Equal(("High", new Color(0.86f, 0.15f, 0.1f)), SettingsUI.GraphicsLabel(4));
        Assert.Equal(("<b>Battery Destroyer!</b>", Color.red), SettingsUI.GraphicsLabel(5));
    }

    [Fact]
    public void VolumesGoToTheMixerInDecibels()
    {
        // The value is 20 times the base-10 logarithm of v / full: 70 / 150 gives -6.62 and 50 /
        // 100 gives -6.02. Zero has no logarithm and is pinned to -80. The same volume means
        // different decibels under a different full value.
        foreach (var (v, full, db) in new[] { (0, 150f, -80f), (150, 150f, 0f), (70, 150f, -6.62f), (106, 106f, 0f), (100, 100f, 0f), (50, 100f, -6.02f) })
            Assert.Equal(db, SettingsUI.Decibel(v, full), 2);
    }

    [Fact]
    public void KeyLabelsAreSpacedForReading()
    {
        // The Alpha prefix is dropped, and a space goes before each later capital or digit. That
        // is why F12 reads "F 1 2", digit by digit.
        var cases = new (KeyCode key, string label)[]
        {
            (KeyCode.Alpha5, "5"), (KeyCode.Alpha0, "0"), (KeyCode.LeftShift, "Left Shift"), (KeyCode.KeypadPlus, "Keypad Plus"),
            (KeyCode.F12, "F 1 2"), (KeyCode.Mouse2, "Mouse 2"), (KeyCode.UpArrow, "Up Arrow"), (KeyCode.X, "X"), (KeyCode.Keypad1, "Keypad 1"),
        };
        foreach (var (key, label) in cases) Assert.Equal(label, SettingsUI.KeyLabel(key));
        Assert.Equal("Id: abc  1.0.0", SettingsContact.SupportText("abc", "1.0.0"));
    }

    /// <summary>The panel opened in a match, as the game menu opens it.</summary>
    static (SettingsUI ui, Globals g) OpenInMatch(FrontendEnv env)
    {
        new GameObject("ShortCuts").AddComponent<ShortCuts>();
        var g = env.Core.StartMatch(77, 5);
        env.Host.Step(2);
        Game.SP!.MenuSettings();
        env.Host.Step(1);
        return (Game.SP.settingsPanel!.GetComponent<SettingsUI>()!, g);
    }

    [Fact]
    public void OpeningInAMatchStoresEveryWidgetButAppliesNothingUntilTheGuardIsOver()
    {
        using var env = new FrontendEnv();
        // Opens the panel step by step instead of through OpenInMatch, because the arrow, the
        // missing key and the graphics switch must be in place before the widgets are filled.
        var g = env.Core.StartMatch(77, 5);
        env.Host.Step(2);
        var pf = Pathfind.SP!;
        var arrow = new GameObject("Arrow");
        pf.arrowwave.Add(arrow);
        // With the key deleted, finding it again after opening proves that filling the widget
        // wrote it.
        Prefs.DeleteKey("Slines");
        UseR.SP!.SxLowGraphics = false;
        Game.SP!.MenuSettings();
        env.Host.Step(1);
        var ui = Game.SP.settingsPanel!.GetComponent<SettingsUI>()!;
        Assert.True(ui.loading);
        Assert.True(Prefs.HasKey("Slines"));
        Assert.Contains(arrow, pf.arrowwave); // the arrows switch was filled with "off" but did not act
        Assert.False(Warning.SP!.isShowing);
        env.Host.RunFor(0.2f);
        Assert.False(ui.loading);
        // The switch already stands at off, and setting it to the same value would change nothing.
        // Going on and then off makes a real change to off, the one that brings the warning. The
        // arrows switch below is handled the same way.
        ui.xLowGraphics!.isOn = true;
        ui.xLowGraphics.isOn = false;
        Assert.True(Warning.SP.isShowing);
        Assert.Equal(SettingsUI.LowGraphicsWarning, Warning.SP.msg!.text);
        ui.patharrows!.isOn = true;
        ui.patharrows.isOn = false;
        // Now that the guard is over, switching off clears the arrow list and hides the arrow that
        // survived the filling.
        Assert.Empty(pf.arrowwave);
        Assert.False(arrow.activeSelf);
        _ = g;
    }

    [Fact]
    public void TheFrameRateFieldTakesWholeNumbersAndWarnsAboveTheRefreshRate()
    {
        using var env = new FrontendEnv();
        var (ui, _) = OpenInMatch(env);
        // Waits out the loading guard so that the typed values take effect.
        env.Host.RunFor(0.2f);
        DeviceInfo.refreshRate = 60;
        // (typed, field after, stored, target, warning)
        var cases = new (string typed, string field, int stored, int target, bool warn)[]
        {
            ("-5", "0", 0, -1, false), ("30", "30", 30, 30, false), ("240", "240", 240, 240, true), ("abc", "abc", 240, 240, false),
        };
        foreach (var c in cases)
        {
            // Hides the warning of the row before; otherwise the "abc" row would still see the one
            // raised by 240.
            Warning.SP!.panel!.gameObject.SetActive(false);
            ui.fps!.SetTextWithoutNotify(c.typed);
            ui.InputFps();
            Assert.Equal(c.field, ui.fps.text);
            Assert.Equal(c.stored, Prefs.GetInt("SFps", -9));
            Assert.Equal(c.target, DeviceInfo.targetFrameRate);
            Assert.True(c.warn == Warning.SP.isShowing, c.typed);
            if (c.warn) Assert.Equal(SettingsUI.FpsWarning(240, 60), Warning.SP.msg!.text);
        }
        Assert.Equal("Fps (240) set higher than screen refreashrate (60), this can cause screen tearing.", SettingsUI.FpsWarning(240, 60));
    }

    /// <summary>
    /// Holds the key for one frame and releases it for one, so a second Press is again seen as a
    /// new key press.
    /// </summary>
    static void Press(FrontendEnv env, KeyCode k)
    {
        Input.FeedKey(k, true);
        env.Host.Step(1);
        Input.FeedKey(k, false);
        env.Host.Step(1);
    }

    [Fact]
    public void RebindingClicksAtARandomPitchAndHigherOnceBoundThroughTheInterfaceGroup()
    {
        using var env = new FrontendEnv();
        var (ui, _) = OpenInMatch(env);
        var click = ui.generalClickSound!;
        Assert.Same(SoundBank.Shared.click, click.clip);
        Assert.Equal("Interface", click.outputAudioMixerGroup?.name);
        ui.HotkeyyMenu();
        ui.StartCapture("sell");
        Assert.InRange(click.pitch, 0.7f, 1.4f);
        Press(env, KeyCode.K);
        // A successful binding multiplies the drawn pitch by 1.4, which moves the range from 0.7
        // to 1.4 up to 0.98 to 1.96.
        Assert.InRange(click.pitch, 1.4f * 0.7f, 1.4f * 1.4f);
    }

    [Fact]
    public void TheShortcutPageBindsTheNextKeyRefusingTakenKeysAndResets()
    {
        using var env = new FrontendEnv();
        var (ui, _) = OpenInMatch(env);
        ui.HotkeyyMenu();
        Assert.Equal(ShortCuts.cuts.Count, ui.hotkeysText.Count);
        Assert.Equal("0", ui.hotkeysText[0].text);
        // The last child is the "End" object and not a row, hence one less than the child count.
        Assert.Equal(ui.keyBindingParent!.childCount - 1, ui.hotkeysText.Count);
        Assert.Equal("End", ui.keyBindingParent.GetChild(ui.keyBindingParent.childCount - 1).name);

        // An unknown id must not start a capture, since there would be no row to bind the next key
        // to.
        ui.StartCapture("nope");
        Assert.False(ui.registerHotkeyOn);
        ui.StartCapture("sell");
        Assert.True(ui.keyBindingApplyDialog!.activeSelf);
        Assert.True(ShortCuts.SP!.capturing);
        // The left button (the click that closes the panel, say) is never bound; the next key is.
        Input.FeedMouseButton(0, true);
        env.Host.Step(1);
        Input.FeedMouseButton(0, false);
        Press(env, KeyCode.K);
        Assert.False(ui.registerHotkeyOn);
        Assert.False(ShortCuts.SP.capturing);
        Assert.Equal("K", Prefs.GetString("SC_sell"));
        Assert.Equal("K", ui.hotkeysText[0].text);

        // A key another row has is refused with a message; Escape cancels.
        ui.StartCapture("sell");
        env.Host.Step(1);
        // X belongs to the upgrade row. The row keeps K and the message names the holder, so two
        // rows do not end up on one key.
        Press(env, KeyCode.X);
        Assert.Equal(KeyCode.K, ShortCuts.Find("sell")!.keyCode);
        Assert.Contains("Upgrade tower", ui.hotkeyMessage!.text);
        ui.StartCapture("sell");
        env.Host.Step(1);
        Press(env, KeyCode.Escape);
        Assert.False(ui.registerHotkeyOn);
        Assert.Equal(KeyCode.K, ShortCuts.Find("sell")!.keyCode);

        // Closing the panel while waiting cancels.
        ui.StartCapture("upgrade");
        // Disabling the panel has to end the capture and hide its dialog, or the next key pressed
        // in the game would be taken for a binding.
        ui.gameObject.SetActive(false);
        Assert.False(ui.registerHotkeyOn);
        Assert.False(ui.keyBindingApplyDialog.activeSelf);
        ui.gameObject.SetActive(true);

        ui.ResetHotkeys();
        // Reset restores both the label and the binding, and removes the stored key instead of
        // writing the default into it.
        Assert.Equal("0", ui.hotkeysText[0].text);
        Assert.False(Prefs.HasKey("SC_sell"));
    }

    [Fact]
    public void CloseHidesThePanelInTheMenuAndRemovesItInAMatch()
    {
        // Each half has its own environment in its own block, so the first is disposed before the
        // second sets up the shared statics again.
        using (var env = new FrontendEnv())
        {
            var menu = env.Boot();
            menu.ButtonSettings();
            env.Host.Step(1);
            var panel = menu.settingsloaded!;
            panel.GetComponent<SettingsUI>()!.close();
            // In the menu the panel stays loaded and is only switched off; in a match it is
            // destroyed, and closing also clears settingsOpen and aMenuActive.
            Assert.True(EngineObject.IsAlive(panel));
            Assert.False(panel.activeSelf);
        }
        using (var env = new FrontendEnv())
        {
            var (ui, _) = OpenInMatch(env);
            Assert.True(Game.SP!.aMenuActive);
            ui.close();
            env.Host.Step(1);
            Assert.False(EngineObject.IsAlive(ui));
            Assert.False(Game.SP.settingsOpen);
            Assert.False(Game.SP.aMenuActive);
        }
    }

    /// <summary>
    /// Compares each pair once and collects all clashes, so one failure names them all. An overlap
    /// must exceed 1 in both directions to count: 1 by 40 passes as touching edges, 2 by 2 does
    /// not.
    /// </summary>
    static void AssertApart(List<(string name, UIRect rect)> rects)
    {
        var clashes = new List<string>();
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var o = rects[i].rect.Intersect(rects[j].rect);
                if (rects[i].rect.Overlaps(rects[j].rect) && o.width > 1f && o.height > 1f) clashes.Add(rects[i].name + " / " + rects[j].name);
            }
        Assert.True(clashes.Count == 0, string.Join("; ", clashes));
    }

    [Fact]
    public void NoButtonOrTextLiesOverAnotherOnTheSwitchesPageNorTheResetOverTheKeyRows()
    {
        using var env = new FrontendEnv();
        var (ui, _) = OpenInMatch(env);
        // the settings box (and its apply dialog) and the pause menu's boxes hide the menu or match behind them
        var boxes = EngineObject.FindObjectsOfType<Image>(true).Where(i => i.name is "Box" or "ApplyDialog" or "MenuPanel" or "QuitPanel").ToList();
        Assert.Equal(4, boxes.Count);
        Assert.All(boxes, b => Assert.Equal(1f, b.color.a));
        var page = ui.toggles!.transform;
        var rects = new List<(string name, UIRect rect)>();
        foreach (var t in page.GetComponentsInChildren<UIText>(true))
            if (t.GetComponentInParent<Button>() == null && t.text.Length > 0) rects.Add((t.name + " " + t.text, t.rectTransform.screenRect));
        foreach (var b in page.GetComponentsInChildren<Button>(true)) rects.Add((b.name, b.rectTransform.screenRect));
        AssertApart(rects);

        ui.HotkeyyMenu();
        env.Host.Step(1);
        var hotkeys = ui.hotkeys!.transform;
        AssertApart(new() { ("Rows", RectTransform.Of(hotkeys.Find("Rows")!.gameObject).screenRect), ("Reset", RectTransform.Of(hotkeys.Find("Reset")!.gameObject).screenRect) });
    }

    [Fact]
    public void ClearingTutorialsOffersThemAgain()
    {
        using var env = new FrontendEnv();
        var (ui, _) = OpenInMatch(env);
        var key = TutorialGame.prefkeys.Of(TutorialGame.Types.firstTower);
        Prefs.SetInt(key, 1);
        ui.ClearTutorials();
        // The fallback of -1 shows that clearing writes a 0 rather than deleting the key.
        Assert.Equal(0, Prefs.GetInt(key, -1));
    }
    [Theory]
    [InlineData(true, TutorialGame.Types.firstTower)]
    [InlineData(false, TutorialGame.Types.none)]
    public void ClearingTutorialsInAMatchStopsTheRunningOneAndSetsThemUpAgainWhenOn(bool on, TutorialGame.Types after)
    {
        using var env = new FrontendEnv();
        TutorialGame.ClearAll();
        var (ui, _) = OpenInMatch(env);
        UseR.SP!.Stutorial = true;
        // the open panel holds the match, so the lesson is started as the match start would
        var t = TutorialGame.SP!;
        Assert.True(t.StartTut(TutorialGame.Types.cameraControls));
        // Set only after the lesson has started, so the off case has a running lesson to stop and
        // must not get another.
        UseR.SP.Stutorial = on;
        // Marks the menu lessons and one game lesson as done, so the zeros checked below can only
        // come from the clearing.
        foreach (var k in TutorialMenu.prefkeys.All()) Prefs.SetInt(k, 1);
        Prefs.SetInt(TutorialGame.prefkeys.Of(TutorialGame.Types.upgradeTower), 1);
        ui.ClearTutorials();
        // Clearing only asks the running lesson to finish; currentTut changes in later frames,
        // which is why the test then waits for both conditions.
        Assert.True(t.finishCurrent);
        Assert.All(TutorialGame.prefkeys.All().Concat(TutorialMenu.prefkeys.All()), k => Assert.Equal(0, Prefs.GetInt(k, -1)));
        // the aborted lesson stores nothing; with tutorials on the next one follows
        Assert.True(env.Host.RunUntil(() => t.currentTut == after && !t.finishCurrent, 600), t.currentTut.ToString());
        // Runs on a little to see that the state holds and no further lesson starts after it.
        env.Host.RunFor(0.5f);
        Assert.Equal(after, t.currentTut);
        Assert.False(TutorialGame.GetBoolPref(TutorialGame.prefkeys.Of(TutorialGame.Types.cameraControls)));
    }

    [Fact]
    public void ClearingTutorialsWithAllDoneInAMatchStartsTheFirstAgain()
    {
        using var env = new FrontendEnv();
        var (ui, _) = OpenInMatch(env);
        UseR.SP!.Stutorial = true;
        env.Host.RunFor(0.2f);
        TutorialGame.SP!.DoneAll();
        // Waits until the camera is released, so that the lesson state is read after the start of
        // the match is over. The limit of 3000 keeps a camera that stays locked from hanging the
        // test.
        Assert.True(env.Host.RunUntil(() => CameraMove.SP != null && !CameraMove.SP.disableCamera, 3000));
        env.Host.RunFor(1f);
        // Nothing runs once all lessons are done, so a lesson seen after ClearTutorials must come
        // from the clearing.
        Assert.Equal(TutorialGame.Types.none, TutorialGame.SP.currentTut);
        ui.ClearTutorials();
        Assert.True(env.Host.RunUntil(() => TutorialGame.SP.currentTut != TutorialGame.Types.none, 600));
    }
}
