using Corvane.Engine;
using Corvane.Game;
using Xunit.Abstractions;

namespace Corvane.Desktop.Tests;

/// <summary>Back in the menu after a paid match, its experience and coins fly into the counters on screen.</summary>
public sealed class DuelRewardWindowTests
{
    readonly ITestOutputHelper output;
    public DuelRewardWindowTests(ITestOutputHelper output) { this.output = output; }

    [SkippableFact]
    public void A_booked_match_reward_flies_into_the_menus_counters() => WindowEnv.InWindow(output, (host, dir) =>
    {
        MenuWindowTests.Boot(host);
        // what the end screen of a won classic match does: the credits booked, the amounts left to show
        PFLogin.SP!.AddCurrency(80, "$$");
        PFLogin.SP.AddCurrency(40, "XP");
        (DuelReward.coinReward, DuelReward.xpReward) = (80, 40);
        Prefs.SetInt("_playedGames", 1);
        for (int i = 0; i < 60 && Prefs.GetInt("Currencycash", 0) < 80; i++) host.RunFrame();
        int cash = Prefs.GetInt("Currencycash", 0);
        SceneManager.LoadScene(UseR.menuSceneName);
        for (int i = 0; i < 60 && Menu.SP == null; i++) host.RunFrame();
        var counters = Currencies.SP!;
        Assert.Equal(EndScreen.N0(cash - 80), counters.coin!.text);

        // the icons in the air between the middle of the screen and the counters
        var flying = new List<RewardAttachAnim>();
        for (int i = 0; i < 120 && !flying.Any(a => a.flying > 3); i++)
        {
            host.RunFrame();
            flying = EngineObject.FindObjectsOfType<RewardAttachAnim>().ToList();
        }
        Assert.Equal([RewardAttachAnim.Type.money, RewardAttachAnim.Type.xp], flying.Select(a => a.type).Order());
        // half-way along their flight
        for (int i = 0; i < 40; i++) host.RunFrame();
        var shot = Path.Combine(WindowEnv.ShotDir("duel-reward"), "menu-fly-in.png");
        host.Screenshot(shot);
        Assert.True(WindowEnv.Analyse(shot, 0, 0).variance > 20, "the menu looks blank");
        for (int i = 0; i < 400 && EngineObject.FindObjectsOfType<RewardAttachAnim>().Count > 0; i++) host.RunFrame();
        Assert.Equal(EndScreen.N0(cash), counters.coin.text);
        Assert.Equal((0, 0), (DuelReward.coinReward, DuelReward.xpReward));
    });
}
