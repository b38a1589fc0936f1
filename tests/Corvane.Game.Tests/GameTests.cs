/*
 * Drives a match through the same calls its HUD makes and checks speed, pause, menu, wave and
 * end-of-match behaviour. The small tests build an EnemyTestMap and step its host; the scene and
 * generated-map tests start a whole match through CoreTestEnv. GameSpeedButton has two roles that
 * the tests rely on: with no wave running it starts one, and during a wave it moves to the next
 * speed. Game, Spawner, LivesAndCash and Time are reached through static state, so values are read
 * before the call that changes them. Simulated time moves only when a test steps or runs the host.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game.Tests;

/// <summary>
/// Covers the speed button, the time scale, pausing and the HUD scaling on a small hand-made map.
/// </summary>
public class GameSpeedTests
{
    // settings Sx2 Sx4 Sx8 Sx16 Sx32 as a string of 0/1
    [Theory]
    [InlineData("10000", new[] { 1, 2, 1 })]
    [InlineData("00000", new[] { 1, 1, 1 })]
    [InlineData("00100", new[] { 1, 8, 1 })]
    [InlineData("11111", new[] { 1, 2, 4, 8, 16, 32, 1 })]
    [InlineData("11001", new[] { 4, 32, 1 })]
    [InlineData("11111", new[] { 0, 0 })]     // a stopped game keeps its speed
    public void TheSpeedCyclePassesOverDisabledSteps(string settings, int[] sequence)
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 3);
        var u = m.user;
        u.Sx2 = settings[0] == '1'; u.Sx4 = settings[1] == '1'; u.Sx8 = settings[2] == '1'; u.Sx16 = settings[3] == '1'; u.Sx32 = settings[4] == '1';
        m.game.GameSpeedButton(); // starts the wave
        m.host.Step(1);
        Assert.True(m.g.waveon);
        // Speed and time scale are set together so a case can begin at any step. With "11001" it
        // begins at 4; 8 and 16 are off, so the next press gives 32, and the one after wraps to 1.
        m.game.gamespeed = sequence[0];
        Game.SetTimeScale(sequence[0]);
        for (int i = 1; i < sequence.Length; i++)
        {
            m.game.GameSpeedButton();
            Assert.Equal(sequence[i], m.game.gamespeed);
            Assert.Equal(sequence[i], Time.timeScale);
        }
    }

    /// <summary>
    /// The highlight speed is divided by the scale only above 1: -2.5 / 32 = -0.078125, while 0.5
    /// leaves -2.5. The root stays 1 up to scale 1 and is 8 at 32.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, -2.5f)]
    [InlineData(32f, 8f, -0.078125f)]
    [InlineData(1f, 1f, -2.5f)]
    public void SetTimeScaleKeepsTheRootAndTheHighlightInStep(float scale, float root, float highlight)
    {
        new HeadlessHost();
        // Starting from 3 shows that the results follow from the new scale alone and not from the
        // one before.
        Time.timeScale = 3f;
        Game.highlightSpeed = -2.5f;
        Game.SetTimeScale(scale);
        Assert.Equal(scale, Time.timeScale);
        Assert.Equal(root, Game.timeScaleRoot, 3);
        Assert.Equal(highlight, Game.highlightSpeed, 5);
    }

    [Fact]
    public void PauseStopsTheMatchAndResumeGoesBackToOne()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 3);
        m.game.GameSpeedButton();
        // An enemy has to be on the map first, since its position is what shows whether the match
        // stands still.
        m.host.RunUntil(() => m.g.spawned.Count > 0, 1000);
        var e = m.g.spawned[0];
        m.game.GameStopButton();
        Assert.Equal(0, m.game.gamespeed);
        // The label keeps showing the running speed although gamespeed is now 0.
        Assert.Equal("x 1", m.game.spawnStartText);
        var p = e.bodyPosition;
        m.host.Step(120);
        Assert.Equal(p, e.bodyPosition);
        m.game.GameStopButton();
        Assert.Equal(1, m.game.gamespeed);
        m.host.Step(30);
        Assert.NotEqual(p, e.bodyPosition);
    }

    /// <summary>
    /// MenuOpen is a toggle: the first call opens the menu and the second closes it and brings the
    /// scale back to 1. In multiplayer the scale stays 1 throughout.
    /// </summary>
    [Theory]
    [InlineData(UseR.GameModes.leaderBoard, 0f)]
    [InlineData(UseR.GameModes.multiPlayer, 1f)]
    public void TheMenuPausesExceptInMultiPlayer(UseR.GameModes mode, float scaleWhileOpen)
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 1, mode: mode);
        m.game.MenuOpen();
        Assert.True(m.game.aMenuActive);
        Assert.Equal(scaleWhileOpen, Time.timeScale);
        // While the menu is open the button must not start a wave, even in multiplayer, where time
        // still runs.
        m.game.GameSpeedButton();
        Assert.False(m.g.waveon);
        m.game.MenuOpen();
        Assert.False(m.game.aMenuActive);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// The shift begins above a height-to-width ratio of 2.17. For 1000 x 2200 the excess is 0.03,
    /// giving 1 - 0.11 * 0.0789 = 0.9913; for 2600 it is 0.43 * 2.63 = 1.13, which is clamped to 1
    /// and gives 0.89.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f)]       // scene value kept
    [InlineData(1000, 2170, 0.5f)]
    [InlineData(1000, 2200, 0.9913f)]  // lerp(1, 0.89, 0.03 * 2.63)
    [InlineData(1000, 2600, 0.89f)]    // the factor is clamped
    public void TallScreensShiftTheHudMatchTowardsTheWidth(int w, int h, float match)
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 1);
        m.game.canvasScaler = new GameObject("Scaler").AddComponent<CanvasScaler>(c => c.matchWidthOrHeight = 0.5f);
        m.game.AdaptHudToTallScreens(w, h);
        Assert.Equal(match, m.game.canvasScaler.matchWidthOrHeight, 3);
    }

    [Fact]
    public void NoWaveStartsAfterTheMatchEnded()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 1);
        m.game.EndscreenOn(-2, false, null, false);
        // A second call must leave the match ended and raise no error.
        m.game.EndscreenOn(-2, false, null, false);
        Assert.True(m.g.gameEnded);
        m.game.GameSpeedButton();
        m.host.Step(5);
        Assert.False(m.g.waveon);
    }
}

/// <summary>
/// Plays a whole match without building a tower, so the waves themselves use up the ten lives.
/// </summary>
public class GameSceneMatchTests
{
    [Fact]
    public void TheGameSceneRunsWavesUntilTheLivesAreGone()
    {
        using var env = new CoreTestEnv();
        var g = env.StartMatch(1234, 20);
        env.Host.Step(2);
        Assert.NotNull(Game.SP);
        Assert.NotNull(Spawner.SP);
        Assert.Equal(10, LivesAndCash.Lives);
        int waves = 0;
        // The cap of 15 waves keeps a match that does not end from looping on; the check after the
        // loop then fails.
        while (!g.gameEnded && waves < 15)
        {
            // Read before the wave starts, because the end of the wave is recognised by this
            // counter growing.
            int ended = Spawner.SP!.wavesEnded;
            Game.SP!.GameSpeedButton();
            Game.SP.GameSpeedButton(); // x2 during the wave
            Assert.True(g.waveon);
            Game.SetTimeScale(32);
            Assert.True(env.Host.RunUntil(() => Spawner.SP.wavesEnded > ended || g.gameEnded, 60_000));
            // The last life can go while the wave is still running. This gives the spawner up to
            // 600 more frames to count that wave, and the result is left unchecked.
            env.Host.RunUntil(() => Spawner.SP.wavesEnded > ended, 600);
            waves++;
        }
        Assert.True(g.gameEnded);
        Assert.True(LivesAndCash.Lives <= 0);
        // A wave that ends the match does not move the counter on, unlike a survived one, after
        // which it stands one higher.
        Assert.Equal(waves, g.wave);
    }
}

/// <summary>
/// Follows the real HUD button through one wave: its label, its press and its return.
/// </summary>
public class GameStartButtonTests
{
    [Fact]
    public void TheHudStartButtonStartsTheWaveAndComesBackAfterIt()
    {
        using var env = new CoreTestEnv();
        var g = env.StartMatch(7, 5);
        env.Host.Step(2);
        var button = Game.SP!.startButtonUI;
        Assert.NotNull(button);
        Assert.Equal("Start", Game.SP.spawnStartLabel!.text);
        button!.Press();
        env.Host.Step(1);
        Assert.True(g.waveon);
        Assert.Equal("x 1", Game.SP.spawnStartLabel.text);
        Game.SetTimeScale(32);
        Assert.True(env.Host.RunUntil(() => !g.waveon, 100_000));
        env.Host.Step(1);
        // The button comes back locked when a wave ends and opens within 0.8 seconds, so both
        // moments are checked.
        Assert.False(button.interactable);
        env.Host.RunFor(0.8f);
        Assert.True(button.interactable);
        Assert.Equal("Start", Game.SP.spawnStartLabel.text);
    }
}

/// <summary>
/// Runs generated maps without towers, so each enemy that spawns has to find its way to the finish.
/// </summary>
public class GameGeneratedMapTests
{
    [Theory]
    [InlineData(7, 5)]
    [InlineData(1234, 30)]
    [InlineData(99, 55)]       // speed fields, four legs
    [InlineData(4242, 75)]     // a teleport on the route
    [InlineData(6, 95)]        // a teleport and an air wave
    [InlineData(8, 80)]        // a Drunk Fly wave on five legs
    public void EveryEnemyOfTheFirstWavesWalksTheGeneratedRouteToTheFinish(int seed, int difficulty)
    {
        using var env = new CoreTestEnv();
        var g = env.StartMatch(seed, difficulty);
        env.Host.Step(2);
        // Enough lives that leaking three full waves cannot end the match early.
        LivesAndCash.Lives = 10_000;
        for (int w = 1; w <= 3; w++)
        {
            int before = LivesAndCash.Lives, ended = Spawner.SP!.wavesEnded;
            Game.SP!.GameSpeedButton();
            Game.SetTimeScale(32);
            Assert.True(env.Host.RunUntil(() => Spawner.SP.wavesEnded > ended, 100_000), $"wave {w} did not end");
            int spawned = Spawner.SP.finalspawnamount;
            // Lives lost must equal enemies spawned. An enemy that got stuck or vanished on the
            // way would make the loss smaller.
            Assert.Equal(spawned, before - LivesAndCash.Lives);
            Assert.Equal(w + 1, g.wave);
        }
    }
}

/// <summary>
/// Covers the pause menu together with the confirmation and quit dialogs that can lie over it.
/// </summary>
public class GameMenuTests
{
    static ConfirmationGameUI Dialog()
    {
        var panel = new GameObject("ConfirmPanel");
        // The panel starts hidden, so an active confirmation can only come from the call under
        // test.
        panel.SetActive(false);
        return new GameObject("Confirm").AddComponent<ConfirmationGameUI>(c => c.panel = panel);
    }

    [Fact]
    public void TheMenuButtonOnlyCancelsAnOpenConfirmation()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 1);
        var dialog = Dialog();
        m.game.MenuOpen();
        m.game.ConfirmMainMenu();
        Assert.True(ConfirmationGameUI.IsActive());
        Assert.Equal("Do you want to leave the game?", dialog.descriptiontext);
        Assert.Equal("Leave", dialog.confirmtext);
        // With the confirmation up, this press closes only the dialog; the menu and the pause stay
        // until the next press.
        m.game.MenuOpen();
        Assert.False(ConfirmationGameUI.IsActive());
        Assert.True(m.game.menuOpen);
        Assert.Equal(0f, Time.timeScale);
        m.game.MenuOpen();
        Assert.False(m.game.menuOpen);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void LeavingAfterTheEndAsksNothing()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 1);
        Dialog();
        bool menuLoaded = false;
        // A flag takes the place of the menu scene, so the test sees the load without building the
        // menu.
        SceneManager.Register(UseR.menuSceneName, () => menuLoaded = true);
        m.game.EndscreenOn(-2, false, null, false);
        m.game.ConfirmMainMenu();
        Assert.False(ConfirmationGameUI.IsActive());
        Assert.True(Game.sceneUnloading);
        Assert.True(UseR.mainmenu);
        // The flag is checked after one more frame, which gives the requested scene load time to
        // run.
        m.host.Step(1);
        Assert.True(menuLoaded);
    }

    /// <summary>
    /// Without the restart entry the menu is 110 lower, 430 instead of 540.
    /// </summary>
    [Theory]
    [InlineData(UseR.GameModes.singlePlayer, true, 540f)]
    [InlineData(UseR.GameModes.leaderBoard, false, 430f)]   // no board played
    public void TheRestartEntryIsOfferedInTheCampaign(UseR.GameModes mode, bool shown, float height)
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 1, mode: mode);
        m.game.OpenMenu(true);
        Assert.Equal(shown, m.game.restartVisible);
        Assert.Equal(height, m.game.menuHeight);
    }

    [Fact]
    public void TheBackKeyGoesTheMenuButtonsWayAndTheMenuClosesBeforeTheQuitDialog()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, 1, mode: UseR.GameModes.singlePlayer);
        // Press and release each get a frame of their own, so the next call counts as a new key
        // press.
        void Back()
        {
            Input.FeedKey(KeyCode.Escape, true);
            m.host.Step(1);
            Input.FeedKey(KeyCode.Escape, false);
            m.host.Step(1);
        }
        Back();
        // the same path as the menu button: restart entry, screen effect, a pause
        Assert.True(m.game.menuOpen);
        Assert.True(m.game.menuScreenEffect);
        Assert.True(m.game.restartVisible);
        Assert.Equal(0f, Time.timeScale);
        // The quit dialog now lies open together with the menu, and time must stay stopped until
        // both are closed.
        m.game.MenuQuit();
        Assert.True(m.game.quitOpen);
        Back();   // the menu closes, the quit dialog stays
        Assert.False(m.game.menuOpen);
        Assert.True(m.game.quitOpen);
        Assert.Equal(0f, Time.timeScale);
        Back();   // then the quit dialog, without quitting
        Assert.False(m.game.quitOpen);
        Assert.False(Corvane.Engine.Engine.QuitRequested);
        Assert.Equal(1f, Time.timeScale);
    }
}
