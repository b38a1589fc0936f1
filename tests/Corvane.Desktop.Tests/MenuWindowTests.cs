/*
 * Takes the game from boot through the menu into a match and back, using clicks and keys on a
 * window. One test visits the menu pages and leaves a match through its dialog; the other changes
 * settings in the menu and in a match, then restarts on the same folder to see that they were
 * kept. Both wait in loops with a frame limit until the needed shared objects exist, because a
 * scene change takes several frames. NotBlank saves a picture at many stops and checks that
 * something was drawn.
 */
using Corvane.Desktop;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Game;
using Raylib_cs;
using Xunit.Abstractions;

namespace Corvane.Desktop.Tests;

public sealed class MenuWindowTests
{
    readonly ITestOutputHelper output;
    public MenuWindowTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// The floor of 20 grey variance is there to catch an empty window, which has a variance near
    /// 0, and still let plain pages with little contrast pass.
    /// </summary>
    void NotBlank(DesktopHost host, string dir, string name)
    {
        var shot = Path.Combine(dir, name + ".png");
        host.Screenshot(shot);
        var (variance, _) = WindowEnv.Analyse(shot, 0, 0);
        output.WriteLine($"{name}: grey variance {variance:F1}");
        Assert.True(variance > 20, $"{name} looks blank (grey variance {variance:F1})");
    }

    /// <summary>
    /// First throws when no button has the name, so a renamed button stops the test here and not at
    /// a later click.
    /// </summary>
    static Button ButtonNamed(Corvane.Engine.GameObject root, string name) => root.GetComponentsInChildren<Button>().First(b => b.name == name);


    [SkippableFact]
    public void TheGameBootsToTheMenuPlaysFromTheBattlePageAndLeavesBackToIt() => WindowEnv.InWindow(output, (host, dir) =>
    {
        SceneLoad.loaded = false;
        BootScene.Start();
        // Only one frame is run, so that the loading overlay is still up for the picture and the
        // check that follows.
        host.RunFrame();
        NotBlank(host, dir, "boot-overlay");
        Assert.True(SceneLoad.SP!.loadingUI!.activeSelf);
        for (int i = 0; i < 300 && !(SceneLoad.loaded && Menu.SP != null); i++) host.RunFrame();
        Assert.True(SceneLoad.loaded, "the boot did not close");
        for (int i = 0; i < 5; i++) host.RunFrame();
        var menu = Menu.SP!;
        Assert.Equal(Menu.PageBattle, UseR.SP!.lastBottomButton);

        // Every page through its bottom button.
        for (int p = 0; p < menu.bottomButtons.Length; p++)
        {
            WindowEnv.Click(host, WindowEnv.Centre(menu.bottomButtons[p]));
            host.RunFrame();
            Assert.Equal(p, UseR.SP.lastBottomButton);
            NotBlank(host, dir, "menu-page-" + p);
        }
        // The loop ends on the last page, so the test goes back to the battle page, where the play
        // button is.
        WindowEnv.Click(host, WindowEnv.Centre(menu.bottomButtons[Menu.PageBattle]));

        // The play card starts a match.
        WindowEnv.Click(host, WindowEnv.Centre(MenuBattle.SP!.playButton!));
        for (int i = 0; i < 120 && (Corvane.Game.Game.SP == null || Globals.SP == null); i++) host.RunFrame();
        var game = Corvane.Game.Game.SP!;
        Assert.NotNull(game);
        // The camera stays disabled for a while after the match has loaded; the picture and the
        // Escape key wait until that is over.
        for (int i = 0; i < 200 && CameraMove.SP!.disableCamera; i++) host.RunFrame();
        NotBlank(host, dir, "match");

        // Escape opens the game menu, its Main Menu asks first, Leave goes back.
        WindowEnv.Key(host, KeyboardKey.Escape);
        Assert.True(game.menuOpen);
        WindowEnv.Click(host, WindowEnv.Centre(ButtonNamed(game.menu!, "MainMenuButton")));
        // Leaving must ask first, so the match is still there at this point, and only the Confirm
        // button goes back to the menu.
        Assert.True(ConfirmationGameUI.IsActive());
        NotBlank(host, dir, "leave-dialog");
        WindowEnv.Click(host, WindowEnv.Centre(ButtonNamed(ConfirmationGameUI.SP!.panel!, "Confirm")));
        for (int i = 0; i < 60 && Menu.SP == null; i++) host.RunFrame();
        for (int i = 0; i < 3; i++) host.RunFrame();
        Assert.NotNull(Menu.SP);
        Assert.True(UseR.mainmenu);
        Assert.True(Menu.SP!.mainCanvas!.enabled);
        Assert.False(SceneLoad.SP.loadingUI.activeSelf);
        NotBlank(host, dir, "menu-after-match");
    });

    internal static void Boot(DesktopHost host)
    {
        // Cleared first because the settings test boots twice in one process, and a flag left true
        // could end the wait of the second boot too soon.
        SceneLoad.loaded = false;
        BootScene.Start();
        for (int i = 0; i < 300 && !(SceneLoad.loaded && Menu.SP != null); i++) host.RunFrame();
        Assert.True(SceneLoad.loaded, "the boot did not close");
        for (int i = 0; i < 5; i++) host.RunFrame();
    }

    /// <summary>A drag on a slider's bar to a fraction of its width.</summary>
    static void SlideTo(DesktopHost host, Slider s, float fraction)
    {
        // The slider is set by a single click at the wanted place: a bar from x = 100 with width
        // 200 and fraction 0.2 is clicked at x = 140.
        var r = RectTransform.Of(s.gameObject).screenRect;
        WindowEnv.Click(host, new System.Numerics.Vector2(r.xMin + r.width * fraction, r.center.Y));
    }

    [Fact]
    public void SettingsChangedInTheMenuAndInAMatchAreKeptAcrossARestart() => WindowEnv.InWindow(output, (host, dir) =>
    {
        Boot(host);
        var menu = Menu.SP!;
        WindowEnv.Click(host, WindowEnv.Centre(EngineObject.FindObjectsOfType<Button>().First(b => b.name == "SettingsButton")));
        host.RunFrame();
        var ui = menu.settingsloaded!.GetComponent<SettingsUI>()!;
        for (int i = 0; i < 10; i++) host.RunFrame(); // past the opening guard
        NotBlank(host, dir, "settings-toggles");
        // The old value is remembered and its opposite expected, so the test works whatever the
        // setting was at the start.
        bool lines = UseR.SP!.Slines;
        WindowEnv.Click(host, WindowEnv.Centre(ui.gridlines!));
        Assert.Equal(!lines, UseR.SP.Slines);

        WindowEnv.Click(host, WindowEnv.Centre(ui.slidersSelect!));
        NotBlank(host, dir, "settings-sliders");
        SlideTo(host, ui.musicv!, 0.2f);
        int music = UseR.SP.SmusicVolume;
        // The place of the click need not give exactly 20, so a range is accepted here; the exact
        // value read is the one that must return after the restart.
        Assert.InRange(music, 20, 40);
        WindowEnv.Click(host, WindowEnv.Centre(ui.closeButton!));

        // In a match, from the game menu: a shortcut bound to K.
        WindowEnv.Click(host, WindowEnv.Centre(MenuBattle.SP!.playButton!));
        for (int i = 0; i < 120 && (Corvane.Game.Game.SP == null || Globals.SP == null); i++) host.RunFrame();
        for (int i = 0; i < 200 && CameraMove.SP!.disableCamera; i++) host.RunFrame();
        var game = Corvane.Game.Game.SP!;
        WindowEnv.Key(host, KeyboardKey.Escape);
        WindowEnv.Click(host, WindowEnv.Centre(ButtonNamed(game.menu!, "SettingsButton")));
        host.RunFrame();
        var inGame = game.settingsPanel!.GetComponent<SettingsUI>()!;
        for (int i = 0; i < 10; i++) host.RunFrame();
        WindowEnv.Click(host, WindowEnv.Centre(inGame.hotkeysSelect!));
        NotBlank(host, dir, "settings-hotkeys");
        // The first row is the one rebound, and the check after the restart looks for K under the
        // "sell" shortcut, so the two depend on the order of the rows.
        var firstRow = inGame.keyBindingParent!.GetChild(0).gameObject.GetComponentInChildren<Button>()!;
        WindowEnv.Click(host, WindowEnv.Centre(firstRow));
        // The panel now waits for a key. The next key press has to end that state and show up in
        // the text of the row.
        Assert.True(inGame.registerHotkeyOn);
        WindowEnv.Key(host, KeyboardKey.K);
        Assert.False(inGame.registerHotkeyOn);
        Assert.Equal("K", inGame.hotkeysText[0].text);
        WindowEnv.Click(host, WindowEnv.Centre(inGame.closeButton!));
        Assert.False(game.settingsOpen);

        // The game closes (saving) and starts again on the same folder.
        host.Close();
        // The order matters: the profile is held while World.Fresh runs, then the settings folder
        // and the profile are put back before the second host boots. Without the same folder the
        // new start would have no saved values to read.
        var profile = Corvane.Platform.Profile.Current;
        World.Fresh();
        Prefs.UseDirectory(dir);
        Corvane.Platform.Profile.Current = profile;
        var again = WindowEnv.NewHost();
        try
        {
            again.Open();
            Boot(again);
            Assert.Equal(!lines, UseR.SP!.Slines);
            Assert.Equal(music, UseR.SP.SmusicVolume);
            // The shortcut is looked up by name in the newly started game, so K can only come from
            // what was saved.
            Assert.Equal(KeyCode.K, ShortCuts.Find("sell")!.keyCode);
        }
        finally { again.Close(); }
    });
}
