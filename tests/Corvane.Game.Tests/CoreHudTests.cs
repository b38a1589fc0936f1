/*
 * Covers the message banner, the scene-bound messenger and the lives and cash display, each in a
 * fresh CoreTestEnv. The banner tests show a message, let the host run for a stretch of seconds
 * and check whether it is still up, with the stretches ending just before and just after the
 * expected moment. The display tests load a game, set the static counters directly and then call
 * the update method, so only that call can account for the text, colour and last animation trigger
 * they read.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game.Tests;

public class CoreHudTests
{
    static Warning Banner(CoreTestEnv env) => Warning.Create(null);

    static string Text(Warning w) => w.msg!.text;

    [Fact]
    public void RepeatingTheMessageOnDisplayKeepsItsFirstTimeOut()
    {
        using var env = new CoreTestEnv();
        var w = Banner(env);
        w.ShowError("No Internet connection!", 5f, true, false);
        env.Host.RunFor(2f);
        // The repeat comes at 2 s and must neither play the sound again nor move the end. The
        // banner is still up at 4.9 s and gone at 5.1 s, whereas a restarted timer would hold it
        // until 7 s.
        w.ShowError("No Internet connection!", 5f, true, false);
        Assert.Equal(1, w.soundPlays);
        env.Host.RunFor(2.9f);
        Assert.True(w.isShowing);
        env.Host.RunFor(0.2f);
        Assert.False(w.isShowing);
    }

    [Fact]
    public void ADifferentMessageRestartsTheTimeOut()
    {
        using var env = new CoreTestEnv();
        var w = Banner(env);
        w.ShowError("one", 5f, true, false);
        // The third argument picks the look: true gives the error colour, false the plain message
        // colour.
        Assert.Equal(w.errorClr, w.panel!.color);
        env.Host.RunFor(2f);
        w.ShowError("two", 5f, false, false);
        Assert.Equal(w.msgClr, w.panel!.color);
        // This reaches 6.9 s, past the 5 s end of "one" but short of the 7 s end of "two". A timer
        // left over from the first message would already have hidden the banner.
        env.Host.RunFor(4.9f);
        Assert.True(w.isShowing);
        Assert.Equal("two", Text(w));
        env.Host.RunFor(0.2f);
        Assert.False(w.isShowing);
    }

    [Fact]
    public void TimeOutRunsInRealTimeWhilePaused()
    {
        using var env = new CoreTestEnv();
        var w = Banner(env);
        // Scaled time now stands still, so the banner can only disappear if its timer counts real
        // time.
        Time.timeScale = 0f;
        w.ShowError("paused", 1f, false, false);
        env.Host.RunFor(1.1f);
        Assert.False(w.isShowing);
    }

    [Fact]
    public void AButtonBannerStaysThoughATimedMessageWasRunning()
    {
        using var env = new CoreTestEnv();
        var w = Banner(env);
        int clicks = 0;
        w.ShowError("short", 1f, true, false);
        w.ShowErrorButton("Update available", "Update", () => clicks++, false, false);
        // Three seconds outlast the one-second timer of "short". Showing the button banner has to
        // cancel that timer, or it would hide a message that waits for a click.
        env.Host.RunFor(3f);
        Assert.True(w.isShowing);
        Assert.True(w.panelButton!.gameObject.activeSelf);
        Assert.Equal("Update available", Text(w));
        Assert.Equal("Update", w.panelButton.GetComponentInChildren<UIText>()!.text);
        var button = w.panelButton.GetComponent<Button>()!;
        button.Press();
        Assert.Equal(1, clicks);

        // A timed message afterwards takes the button away with the old action.
        w.ShowError("later", 1f, true, false);
        Assert.False(w.panelButton.gameObject.activeSelf);
        // The listener has to go together with the button, or a later button banner would run this
        // old action as well as its own.
        Assert.Equal(0, button.onClick.listenerCount);
    }

    [Fact]
    public void StopErrorHidesOnlyAMatchingMessageOrAny()
    {
        using var env = new CoreTestEnv();
        var w = Banner(env);
        w.ShowError("a", 5f, true, false);
        // Only the text on display can be stopped by name, so a caller ending its own message does
        // not remove another one that has replaced it.
        w.StopError("b");
        Assert.True(w.isShowing);
        w.StopError("a");
        Assert.False(w.isShowing);
        w.ShowError("c", 5f, true, false);
        w.StopError("");
        Assert.False(w.isShowing);
    }

    [Fact]
    public void BannerWithoutPanelIgnoresMessagesAndTheAwakeMessageShows()
    {
        using var env = new CoreTestEnv();
        // Added directly and not through Create, this banner has no panel. ShowError must then
        // leave before it plays the sound.
        var bare = new GameObject("Bare").AddComponent<Warning>();
        bare.ShowError("x", 1f, true, false);
        Assert.Equal(0, bare.soundPlays);

        // The message has to be set before Create, because the banner picks it up while it is
        // being set up.
        Warning.awakeMessage = "Welcome back";
        var w = Banner(env);
        Assert.Same(w, Warning.SP);
        Assert.True(w.isShowing);
        Assert.Equal("Welcome back", Text(w));
    }

    [Fact]
    public void ListenersOfAnEarlierSceneAreNeverCalled()
    {
        using var env = new CoreTestEnv();
        new GameObject("Messenger").AddComponent<MessengerHelper>();
        int calls = 0;
        SceneManager.Register("A", () => { });
        SceneManager.Register("B", () => { });
        env.Host.LoadScene("A");
        // Listeners of scene objects register once the load is complete (in Start).
        Messenger.AddListener<int>("WaveendedTower", _ => calls++);
        Messenger.Broadcast("WaveendedTower", 3);
        Assert.Equal(1, calls);
        // Loading B drops the listener added under A, so the next broadcast finds nobody and the
        // count stays at 1. The messenger object itself is still found after the load.
        env.Host.LoadScene("B");
        Messenger.Broadcast("WaveendedTower", 4);
        Assert.Equal(1, calls);
        Assert.Equal("Dontdestroymainui", GameObject.Find("Messenger")!.tag);
    }

    [Fact]
    public void UpdateCashZeroOnlyRedraws()
    {
        using var env = new CoreTestEnv();
        env.LoadGame();
        var hud = LivesAndCash.SP!;
        // Cash is written directly, which leaves the display behind. The text "4" below is
        // therefore the work of UpdateCash(0).
        LivesAndCash.Cash = 4;
        // Loading the game may already have redrawn prices or fired triggers, so both checks
        // compare with the counts taken here.
        int redraws = LivesAndCash.pricesRedrawn;
        int triggers = hud.cashAnim!.firedTriggers.Count;

        LivesAndCash.UpdateCash(0);

        Assert.Equal(4, LivesAndCash.Cash);
        Assert.Equal("4", hud.cashText!.text);
        Assert.Equal(redraws + 1, LivesAndCash.pricesRedrawn);
        Assert.Equal(triggers, hud.cashAnim.firedTriggers.Count);
        Assert.False(Game.SP!.startButtonFlash);
    }

    [Theory]
    [InlineData(5, -1, true, "Lost")]    // 4 left, the cheapest slot costs 5
    [InlineData(4, 1, false, "Gain")]
    public void CashChangesAnimateAndFlashTheStartButtonWhenNothingIsAffordable(int cash, int delta, bool flash, string trigger)
    {
        using var env = new CoreTestEnv();
        var g = env.LoadGame();
        // The cheapest slot sets the limit. In the second case 4 + 1 makes exactly 5, which is
        // enough to buy it, so the button does not flash.
        g.towercosts = new[] { 5, 40, 75 };
        LivesAndCash.Cash = cash;
        LivesAndCash.UpdateCash(delta);
        Assert.Equal(cash + delta, LivesAndCash.Cash);
        Assert.Equal(flash, Game.SP!.startButtonFlash);
        Assert.Equal(trigger, LivesAndCash.SP!.cashAnim!.firedTriggers[^1]);
    }

    [Fact]
    public void LivesBackgroundFadesToRedAsLivesGo()
    {
        using var env = new CoreTestEnv();
        env.LoadGame();
        LivesAndCash.LivesStart = 10;
        LivesAndCash.Lives = 6;
        LivesAndCash.UpdateLives(-1);
        var hud = LivesAndCash.SP!;
        Assert.Equal("5", hud.livesText!.text);
        // Green and blue follow the share of lives left, 5 of 10 giving 0.5, while red stays at 1
        // and the alpha at 0.85. Back at 10 of 10 the colour is white again.
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 0.85f), hud.livesBackGround!.color);
        Assert.Equal("Lost", hud.livesAnim!.firedTriggers[^1]);
        LivesAndCash.UpdateLives(5);
        Assert.Equal(Color.white.WithAlpha(0.85f), hud.livesBackGround.color);
    }

    [Fact]
    public void DuelLivesShowThePercentageInTheTableColour()
    {
        using var env = new CoreTestEnv();
        env.LoadGame();
        UseR.gameMode = UseR.GameModes.multiPlayer;
        var hud = LivesAndCash.SP!;
        // A marker text no update would write, so that an unchanged display can be told from one
        // redrawn with the same value.
        hud.livesText!.text = "unchanged";
        LivesAndCash.UpdateLives(50);
        Assert.Equal("unchanged", hud.livesText.text);
        LivesAndCash.UpdateLives(0);
        Assert.Equal("0%", hud.livesText.text);
        // The background comes from a colour table and not from the fade used outside duels: entry
        // 0 for 0 percent, entry 17 for 100.
        Assert.Equal(HealthBar.lifeColorP[0], hud.livesBackGround!.color);
        LivesAndCash.UpdateLives(100);
        Assert.Equal(HealthBar.lifeColorP[17], hud.livesBackGround.color);
        Assert.Equal(100, LivesAndCash.multiplayerLives);
    }
}
