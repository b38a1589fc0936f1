/*
 * Drives the menu's level and coin display and the tower cards against a counting in-process
 * backend. The constructor signs a test player in and builds the currency display and the warning
 * box; Page then adds the towers page once the player data counts as loaded. A purchase passes
 * through two states: the card and coins show the result at once, and stepping the host lets the
 * backend's answer confirm it or take it back. Device values (Prefs and UseR) and backend values
 * are set separately, so a test can make them agree or disagree.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Online;
using Corvane.Platform;

namespace Corvane.Game.Tests;

/// <summary>Levels from experience, the menu's display of them, and the towers page's cards with their purchases.</summary>
public class TowerProgressTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the environment already stands when
    /// the backend and the user are created.
    /// </summary>
    readonly FrontendEnv env = new();
    readonly CountingBackend backend;
    readonly UseR user;
    readonly PFLogin pf;
    readonly string playerId;
    readonly Currencies display;
    readonly Warning warning;

    public TowerProgressTests()
    {
        backend = CountingBackend.Fresh("towers");
        user = env.Core.CreateUser();
        // Has to be off before the component is added, as the test signs in itself and hands the
        // resulting id to BackendId.
        PFLogin.loginOnCreate = false;
        pf = new GameObject("PFLogin").AddComponent<PFLogin>();
        playerId = PFLogin.BackendId = backend.SignIn("tower-progress-device");
        var canvas = new GameObject("Canvas");
        UIHelpers.ScaledCanvas(canvas, 0);
        display = Currencies.Build(canvas.transform);
        warning = Warning.Create(canvas.transform);
        env.Host.Step(1);
    }

    /// <summary>
    /// The test framework makes a new instance for each case, so each one gets its own environment
    /// and clears it here.
    /// </summary>
    public void Dispose() => env.Dispose();

    MenuTowers Page()
    {
        var go = new GameObject("Towers");
        go.AddComponent<Canvas>();
        var towers = go.AddComponent<MenuTowers>(t => t.content = go.transform);
        // Set before StatUpdate, so the page fills its cards as it would after a finished login.
        pf.PlayerDataLoaded = true;
        towers.StatUpdate(false);
        return towers;
    }

    /// <summary>
    /// The unlock level stops at 9 while the shown level runs on to 101. From level 12 at 22000
    /// each further level takes 7000, so 89 more lead to 101, where the text is a bare 0 and the
    /// bar is full.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, "0/100", 0f)]
    [InlineData(99, 0, 1, "99/100", 0.99f)]
    [InlineData(100, 1, 2, "0/150", 0f)]
    [InlineData(15999, 9, 10, "4999/5000", 0.9998f)]
    [InlineData(16000, 9, 11, "0/6000", 0f)]
    [InlineData(22000, 9, 12, "0/7000", 0f)]
    [InlineData(22000 + 7000 * 89, 9, 101, "0", 1f)]
    public void Experience_turns_into_the_unlock_level_and_the_shown_level(int xp, int unlock, int shown, string text, float bar)
    {
        display.DisplayXP(xp, false);
        Assert.Equal((unlock, unlock + 2, shown), (user.xpLevel, user.towersUnlocked, user.xpRealLevel));
        Assert.Equal(shown.ToString(), display.level!.text);
        Assert.Equal(text, display.experience!.text);
        Assert.Equal(bar, display.levelBar!.fillAmount, 3);
    }

    [Fact]
    public void Coins_show_with_digit_groups_and_less_the_reward_about_to_fly_in()
    {
        Prefs.SetInt("Currencycash", 1234567);
        Prefs.SetInt("Currencyexperience", 300);
        DuelReward.coinReward = 7;
        // Held back from the display like the coins: 300 - 60 = 240 is still below the 250 where
        // level 3 starts, so level 2 is shown. Without the deduction it would be 3.
        DuelReward.xpReward = 60;
        display.UpdateCurrencies(false);
        Assert.Equal("1 234 560", display.coin!.text);
        Assert.Equal("2", display.level!.text);
    }

    [Fact]
    public void A_level_change_is_acted_on_when_the_stored_level_lags_but_not_for_the_running_level_alone()
    {
        int levelUps = 0;
        // Level-ups are counted through their log message. The handler is removed in the finally
        // block because the event outlives the test.
        void Count(LogLevel l, string t) { if (t == "Level Up") levelUps++; }
        Log.Captured += Count;
        try
        {
            display.DisplayXP(300, false);
            // Nothing is stored at first, so the lagging device level alone triggers the level-up
            // even with the flag off, and the new level is written back.
            Assert.Equal((1, 2), (levelUps, Prefs.GetInt(Currencies.KeyXPLevel, 0)));
            // the device already knows level 2; only the running level differs, and unlocking is off
            user.xpLevel = 0;
            display.DisplayXP(300, false);
            Assert.Equal(1, levelUps);
            // Makes the running level differ again, so the flag is all that changes from the call
            // before.
            user.xpLevel = 0;
            display.DisplayXP(300, true);
            Assert.Equal(2, levelUps);
        }
        finally { Log.Captured -= Count; }
    }

    [Fact]
    public void Card_thresholds_and_prices_follow_the_purchase_script()
    {
        // Experience is a running total, not the amount per level: going from level 2 to 3 needs 7
        // in all, which a card shows as 7 - 3 = 4.
        int[] need = [0, 3, 7, 13, 20, 27, 35, 43, 53, 62];
        int[] price = [10, 20, 30, 40, 60, 70, 90, 110, 130, 150];
        for (int l = 1; l <= 10; l++)
        {
            Assert.Equal(need[l - 1], TowersBuyButton.Threshold(l));
            // The device and the backend each have their own function for this. If they drift
            // apart, a card could offer a purchase that the backend refuses.
            Assert.Equal(BackendService.TowerXpThreshold(l), TowersBuyButton.Threshold(l));
            Assert.Equal(price[l - 1], TowersBuyButton.Price(l));
            Assert.Equal(BackendService.TowerLevelPrice(l), TowersBuyButton.Price(l));
        }
    }

    [Fact]
    public void Towers_open_in_pairs_with_the_unlock_level()
    {
        // 300 experience is unlock level 2, which leaves the first two pairs open.
        display.DisplayXP(300, false);
        var towers = Page();
        Assert.Equal(Enumerable.Range(1, 10), towers.towerButtons.Select(b => b.id));
        Assert.Equal([1, 2, 3, 4], towers.towerButtons.Where(b => !b.locked).Select(b => b.id));
        var zeus = towers.towerButtons.Single(b => b.id == 5);
        Assert.Equal(("5", "Gold"), (zeus.lockedLevelA!.text, zeus.lockedText!.text));
        Assert.Equal("Locked", zeus.level!.text);
        // level 3 opens nothing; reaching level 4 in the menu opens 5 and 6 at once
        display.DisplayXP(450, true);
        Assert.Equal(4, towers.towerButtons.Count(b => !b.locked));
        display.DisplayXP(800, true);
        Assert.Equal([1, 2, 3, 4, 5, 6], towers.towerButtons.Where(b => !b.locked).Select(b => b.id));
        Assert.Contains("Unlock", zeus.anim!.firedTriggers);
    }

    [Fact]
    public void A_level_is_shown_bought_at_once_and_kept_once_the_backend_agrees()
    {
        // Experience and credits are given to both sides, since the card reads the device values
        // and the backend checks its own.
        backend.Service.GrantTowerXp(playerId, 1, 3);
        backend.Service.SetBalance(playerId, "$$", 30);
        user.towerTypes[1].towerXP = 3;
        Prefs.SetInt("Currencycash", 30);
        var card = Page().towerButtons.Single(b => b.id == 1);
        Assert.True(card.upgradeAble!.activeSelf);
        Assert.Equal(("3/3", "10"), (card.xp!.text, card.upgradeCost!.text));
        card.ShowBuyItem();
        Assert.True(card.buyItemButton!.interactable);
        // Level 2 starts at 3 experience and level 3 at 7, so 3 owned shows as 0/4. The credits
        // fall from 30 to 20, and the next price is 20.
        card.BuyItem();
        // before any answer: the advance level, the credits left, the next price
        Assert.Equal(("Level 2", "0/4", "20"), (card.level!.text, card.xp!.text, card.upgradeCost!.text));
        Assert.Equal("20", display.coin!.text);
        Assert.False(card.upgradeAble.activeSelf);
        Assert.Contains("TowerLevelUp", card.anim!.firedTriggers);
        // Gives the backend's answer time to arrive; only then does the real level move to 2.
        env.Host.Step(10);
        Assert.Equal((2, 20L), (user.towerTypes[1].towerLevel, backend.Service.Balance(playerId, "$$")));
        Assert.Equal("Level 2", card.level.text);
        Assert.Equal("20", display.coin.text);
    }

    [Fact]
    public void A_second_purchase_before_the_answer_prices_the_level_after_the_advance_one()
    {
        backend.Service.GrantTowerXp(playerId, 2, 7);
        backend.Service.SetBalance(playerId, "$$", 100);
        user.towerTypes[2].towerXP = 7;
        Prefs.SetInt("Currencycash", 100);
        var card = Page().towerButtons.Single(b => b.id == 2);
        card.ShowBuyItem();
        card.BuyItem();
        // Lowered by hand to what the first purchase leaves, 100 - 10, while its answer is still
        // open.
        Prefs.SetInt("Currencycash", 90);
        card.BuyItem();
        Assert.Equal(("Level 3", "30"), (card.level!.text, card.upgradeCost!.text));
        env.Host.Step(10);
        // Both purchases went through at their own price: 100 - 10 - 20 = 70. Pricing the second
        // one from the confirmed level would have left 80.
        Assert.Equal((3, 70L), (user.towerTypes[2].towerLevel, backend.Service.Balance(playerId, "$$")));
    }

    /// <summary>
    /// The marker depends on experience alone. One point short shows no marker and no warning; one
    /// credit short keeps the marker and warns.
    /// </summary>
    [Theory]
    [InlineData(2, 10, false)]
    [InlineData(3, 9, true)]
    public void A_card_without_the_experience_or_credits_buys_nothing(int xp, int credits, bool marker)
    {
        user.towerTypes[1].towerXP = xp;
        Prefs.SetInt("Currencycash", credits);
        var card = Page().towerButtons.Single(b => b.id == 1);
        Assert.Equal(marker, card.upgradeAble!.activeSelf);
        Assert.Equal(xp + "/3", card.xp!.text);
        card.ShowBuyItem();
        Assert.False(card.buyItemButton!.interactable);
        // Called directly although the button is disabled, so the method's own check is what stops
        // the purchase.
        card.BuyItem();
        env.Host.Step(5);
        Assert.Equal(0, backend.ops.Count(o => o == "ExecuteScript"));
        // 1 is the level owned, so no advance level was left behind.
        Assert.Equal(1, user.towerTypes[1].TowerLevelBuyTemp());
        Assert.Equal(marker ? "Not Enough Credits!" : "", warning.isShowing ? warning.msg!.text : "");
        if (marker) Assert.Equal(new Color(0.5f, 0f, 0f, 1f), card.upgradeCost!.outlineColor);
    }

    [Fact]
    public void A_purchase_the_backend_refuses_takes_the_advance_level_back()
    {
        // the device thinks it has the experience; the backend has none
        user.towerTypes[1].towerXP = 3;
        backend.Service.SetBalance(playerId, "$$", 10);
        Prefs.SetInt("Currencycash", 10);
        var card = Page().towerButtons.Single(b => b.id == 1);
        card.ShowBuyItem();
        card.BuyItem();
        Assert.Equal("Level 2", card.level!.text);
        env.Host.Step(10);
        // The advance level has to go, or the card would keep showing and pricing a level the
        // player does not own.
        Assert.Equal(1, user.towerTypes[1].TowerLevelBuyTemp());
        Assert.Equal("Not enough tower experience", warning.msg!.text);
        Assert.Equal(10L, backend.Service.Balance(playerId, "$$"));
    }

    [Fact]
    public void Opening_a_second_card_closes_the_first_and_restores_its_outline()
    {
        var towers = Page();
        var (a, b) = (towers.towerButtons[0], towers.towerButtons[1]);
        // Taken before the card opens, because opening changes the outline and closing must bring
        // exactly this colour back.
        var plain = a.outline!.color;
        a.ShowBuyItem();
        Assert.Same(a, TowersBuyButton.selectedOne);
        Assert.NotEqual(plain, a.outline.color);
        b.ShowBuyItem();
        Assert.Same(b, TowersBuyButton.selectedOne);
        Assert.False(a.buyItemButton!.gameObject.activeSelf);
        Assert.Equal(plain, a.outline.color);
        // pressing the open card again closes it
        b.ShowBuyItem();
        Assert.Null(TowersBuyButton.selectedOne);
        Assert.False(b.buyItemButton!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1, "\n-Slow\n-" )]
    [InlineData(-2, "\n-+Lives\n-Boss")]
    [InlineData(40, null)]
    public void The_unlock_card_names_the_enemy_attributes_of_its_level_pair(int lvl, string? starts)
    {
        var text = UnlockInfoCard.WaveText(lvl);
        if (starts == null) Assert.Null(text);
        else Assert.StartsWith(starts, text);
        // Splitting gives one piece more than there are separators, so the subtraction yields the
        // number of attributes: one for each level of the pair.
        if (text != null) Assert.Equal(2, text.Split("\n-").Length - 1);
    }

    [Fact]
    public void The_unlock_card_shows_its_towers_and_plays_its_arrival_on_its_page()
    {
        UnlockInfoCard.RegisterDefaults();
        var card = EngineObject.Instantiate(Template.Find(UnlockInfoCard.TemplateName(1))!).GetComponent<UnlockInfoCard>()!;
        Assert.Equal((2, false), (card.lvl, card.comingSoon));
        // Card 1 stands for unlock level 2 and shows tower 5 first.
        Assert.Same(BuildBarIcons.Frames(5)[0], card.towerA!.sprite);
        Assert.Equal(user.skillColors[2], card.titleBackground!.color);
        Assert.True(EngineObject.Instantiate(Template.Find(UnlockInfoCard.TemplateName(4))!).GetComponent<UnlockInfoCard>()!.comingSoon);
        card.birth = 3;
        card.gameObject.SetActive(false);
        // Switching the object off and on makes it run its enable step again with the new birth
        // value.
        card.gameObject.SetActive(true);
        user.lastBattleBoard = 2;
        env.Host.Step(3);
        Assert.Empty(card.anim!.firedTriggers);
        user.lastBattleBoard = 3;
        env.Host.Step(2);
        Assert.Equal(["Birth"], card.anim.firedTriggers);
        // Reset after playing, so the arrival is not repeated when the same page is shown again.
        Assert.Equal(-1, card.birth);
    }
}
