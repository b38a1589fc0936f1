/*
 * Drives the reward panel, its fly-in animations and the replay request against a simulated host,
 * a counting backend and the stored preferences. xUnit creates the class anew for each test case,
 * so the constructor lays out a fresh canvas, counters, board, login and panel each time. Tests
 * hand colon-separated records to processRewards, press through the panel with OpenBox, and
 * advance time with env.Host. Booking takes the reward out of the stored totals, opening a box
 * puts it back, and the fly-ins then only bring the visible counters up to those totals.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Online;
using System.Text.Json.Nodes;
using Corvane.Platform;

namespace Corvane.Game.Tests;

/// <summary>Reward boxes from closed board periods: booking once, keeping across runs, the opening steps and their fly-ins.</summary>
public class RewardBoxTests : IDisposable
{
    const string Board = "L_4-5_Daily_MultiTry";
    /// <summary>
    /// Read by the tests as board, version 12, rank 3, a 41 that no sum here uses, 40 and 60
    /// experience, 500 cash, towers separated by Y (two of id 3, one of id 7) and the id abc, which
    /// becomes the preference marking the record as booked.
    /// </summary>
    const string Record = Board + ":12:3:41:40:60:500:3Y3Y7:abc";

    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// GameObject is made there. Dispose ends it after the test.
    /// </summary>
    readonly FrontendEnv env = new();
    readonly CountingBackend backend;
    readonly UseR user;
    readonly Transform canvas;
    readonly Currencies counters;
    readonly Warning warning;
    readonly PFLogin pf;
    TowersReward reward;

    public RewardBoxTests()
    {
        backend = CountingBackend.Fresh("rewards");
        user = env.Core.CreateUser();
        var c = new GameObject("Canvas");
        UIHelpers.ScaledCanvas(c, 0);
        canvas = c.transform;
        counters = Currencies.Build(canvas);
        warning = Warning.Create(canvas);
        new GameObject("Board").AddComponent<PFLeaderboard>(b => b.LeaderBoardName = Board);
        // This static switch has to be off before the PFLogin component is added, so that creating
        // it starts no login. PlayerDataLoaded is set by hand instead.
        PFLogin.loginOnCreate = false;
        pf = new GameObject("PFLogin").AddComponent<PFLogin>(p => p.PlayerDataLoaded = true);
        var page = new GameObject("Towers");
        page.AddComponent<MenuTowers>(t => t.content = page.transform).StatUpdate(false);
        // Built last, since it takes the canvas and the counters. The step after it gives the new
        // objects a first frame before a test uses them.
        reward = TowersReward.Build(canvas, counters);
        env.Host.Step(1);
    }

    public void Dispose() => env.Dispose();

    static Dictionary<string, string> Data(params (string key, string value)[] kv) => kv.ToDictionary(x => x.key, x => x.value);

    /// <summary>
    /// Passes true to include inactive objects, so a fly-in still waiting for its delay is found
    /// too.
    /// </summary>
    List<RewardAttachAnim> Flying() => canvas.gameObject.GetComponentsInChildren<RewardAttachAnim>(true).ToList();

    /// <summary>
    /// Imitates a new run: the panel is destroyed and built again while the preferences stay, so
    /// any box in the new panel must come from the store. The step in between lets the old panel go
    /// first.
    /// </summary>
    void Restart()
    {
        GameObject.Destroy(reward.gameObject);
        env.Host.Step(1);
        reward = TowersReward.Build(canvas, counters);
        env.Host.Step(1);
    }

    [Fact]
    public void A_reward_is_booked_once_and_its_steps_give_back_what_booking_took()
    {
        Prefs.SetInt("Currencyexperience", 1000);
        Prefs.SetInt("Currencycash", 2000);
        user.towerTypes[3].towerXP = 5;
        // Only the board record makes a box; the tower experience entry and the short "L_" entry
        // are passed over. The second call carries the same id, abc, and must change nothing.
        reward.processRewards(Data((Board, Record), ("TowerXP3", "9"), ("L_short", "1")));
        reward.processRewards(Data((Board, Record)));
        Assert.Single(reward.boxs);
        // Booking takes out 40 + 60 experience (1000 to 900), 500 cash (2000 to 1500) and the two
        // towers of id 3 (5 to 3).
        Assert.Equal((900, 1500, 3), (Prefs.GetInt("Currencyexperience"), Prefs.GetInt("Currencycash"), user.towerTypes[3].towerXP));
        // The id is marked, one box is stored, and RGTower3 remembers that two towers of id 3 are
        // held back.
        Assert.Equal((1, 1, 2), (Prefs.GetInt("abc"), Prefs.GetInt(TowersReward.KeyStoredAmount), Prefs.GetInt("RGTower3")));
        Assert.Equal(("Daily MultiTry", "Get Reward", "1"), (reward.openTitleText!.text, reward.openButtonTitle!.text, reward.redMarkText!.text));
        Assert.True(reward.panel!.activeSelf);

        // The first step already returns the whole reward to the store and clears the stored box,
        // before any animation has run. Quitting halfway through the fly-ins therefore loses
        // nothing.
        reward.OpenBox(false);
        Assert.Equal("Add 100 xp", reward.openButtonTitle.text);
        Assert.Equal((1000, 2000, 5), (Prefs.GetInt("Currencyexperience"), Prefs.GetInt("Currencycash"), user.towerTypes[3].towerXP));
        Assert.Equal((0, 0), (Prefs.GetInt(TowersReward.KeyStoredAmount), Prefs.GetInt("RGTower3")));
        // Equal tower ids are grouped, so 3Y3Y7 gives two entries with the amounts 2 and 1, in the
        // order of the record.
        Assert.Equal(["2", "1"], reward.towerAmountParent!.gameObject.GetComponentsInChildren<UIText>(true).Select(t => t.text));
        Assert.Equal("#3 <size=26>60XP</size>", reward.openRank!.text);

        reward.OpenBox(false);
        reward.OpenBox(false);
        // itemAmount is the number of icons and realAmount the value they carry, so 500 cash flies
        // as 22 icons. The fly-ins are expected in the order they were started, experience first.
        Assert.Equal([(RewardAttachAnim.Type.xp, 19, 100), (RewardAttachAnim.Type.money, 22, 500)],
            Flying().Select(a => (a.type, a.itemAmount, a.realAmount)));
        Assert.Equal("Add Towers", reward.openButtonTitle.text);
        // The fourth step sends off the towers. Progress goes from 1 for a waiting box to 5 here,
        // and the red mark goes out because no other box is left.
        reward.OpenBox(false);
        Assert.Equal(5, reward.boxProgress);
        Assert.False(reward.redMark!.activeSelf);
        Assert.Equal([(3, 2), (7, 1)], Flying().Where(a => a.type == RewardAttachAnim.Type.tower).Select(a => (a.itemId, a.itemAmount)));
        // the counters end on the stored totals, and the button comes back to close the panel
        env.Host.RunFor(4f);
        Assert.Equal(("2 000", "Close"), (counters.coin!.text, reward.openButtonTitle.text));
        Assert.True(reward.openButton!.activeSelf);
        reward.OpenBox(false);
        env.Host.RunFor(1f);
        Assert.False(reward.panel.activeSelf);
    }

    [Fact]
    public void A_reward_without_towers_goes_from_the_credits_to_the_next_box()
    {
        // The empty field before id1 means no towers, so this box has one step fewer. The second
        // record does carry a tower, and both are queued by a single call.
        reward.processRewards(Data((Board, Board + ":1:9:30:30:10:60::id1"), ("Global_OneTry", "Global_OneTry:4:2:7:7:40:300:1:id2")));
        Assert.Equal(2, reward.boxs.Count);
        // Three steps finish the first box: open it, add the experience, add the cash. With no
        // towers to add, the third step also removes the box and prepares the next.
        reward.OpenBox(false);
        reward.OpenBox(false);
        reward.OpenBox(false);
        // straight on to the next box, prepared and waiting
        Assert.Equal((1, "Global OneTry", "Get Reward"), (reward.boxProgress, reward.openTitleText!.text, reward.openButtonTitle!.text));
        Assert.Single(reward.boxs);
    }

    [Theory]
    [InlineData(1, 100f, 1, 1)]
    [InlineData(100, 0f, 0, 1)]
    [InlineData(101, 0f, 0, 0)]
    public void Top_places_raise_their_achievements(int rank, float firstProgress, int firsts, int top100)
    {
        // The rank is part of the id, and the three cases cover first place, the last rank that
        // counts for the top 100, and the first that does not. Rank 1 raises both kinds of
        // achievement.
        reward.processRewards(Data((Board, $"{Board}:3:{rank}:10:10:0:20::r{rank}")));
        reward.OpenBox(false);
        Assert.Equal(firstProgress, Prefs.GetFloat("Ach_" + TowersReward.AchievementFirst + "_progress", 0f));
        Assert.Equal(firsts, Prefs.GetInt("Ach_" + TowersReward.AchievementFirstCount, 0));
        Assert.Equal((top100, top100), (Prefs.GetInt("Ach_" + TowersReward.AchievementTop100A, 0), Prefs.GetInt("Ach_" + TowersReward.AchievementTop100B, 0)));
    }

    [Fact]
    public void Boxes_outlive_a_restart_and_a_damaged_store_drops_them_with_a_message()
    {
        // Three boxes with versions 0, 1 and 2 and separate ids; a shared id would be booked only
        // once.
        for (int i = 0; i < 3; i++) reward.processRewards(Data((Board, $"{Board}:{i}:5:10:10:10:20::id{i}")));
        for (int i = 0; i < 2; i++)
        {
            while (reward.boxProgress != 1) reward.OpenBox(false);
            reward.OpenBox(false);
        }
        Restart();
        Assert.Equal(2, reward.boxs.Single().version);
        Assert.Equal(1, Prefs.GetInt(TowersReward.KeyStoredAmount));
        // the board is looked up by its name, level window and all, once the login has put it in
        Assert.NotNull(reward.boxs[0].leaderBoard);

        // Overwrites the first stored slot with text that is no record. The next start must drop
        // it, set the count back to 0 and log an error rather than throw.
        Prefs.SetString(TowersReward.KeyStored + "0", "not*a box");
        var errors = new List<string>();
        void Capture(LogLevel l, string t) { if (l == LogLevel.Error) errors.Add(t); }
        Log.Captured += Capture;
        Restart();
        // Captured is a static event, so the handler is taken off again before the asserts;
        // otherwise it would outlive the test.
        Log.Captured -= Capture;
        Assert.Empty(reward.boxs);
        Assert.Equal(0, Prefs.GetInt(TowersReward.KeyStoredAmount));
        Assert.Contains(errors, e => e.StartsWith("Error!: "));
    }

    [Theory]
    [InlineData("", "No one played previous map.")]
    [InlineData("Ann_5_40_fsefonwDfhs-000127_W0:10:30W", "Best game is from incompatible game version.")]
    [InlineData("Ann_5_40_fsefonwDfhs-000128_0:1T:2TW0:10:30W", "Failed to get replay.")]
    [InlineData("Ann_5_140_fsefonwDfhs-000128_W0:10:30W", "Failed to get replay.")]
    public void A_best_run_that_cannot_be_played_is_refused_with_a_message(string record, string message)
    {
        // The second record ends its version part in 000127 and is refused as incompatible with
        // 128. The last two carry 000128, pass that check and fail later, while the replay is
        // read.
        pf.serverVersionCode = 128;
        UseR.gameMode = UseR.GameModes.singlePlayer;
        int failed = 0;
        int version = backend.Service.Config.Resolve(Board)!.VersionAt(DateTime.UtcNow);
        if (record.Length > 0)
        {
            // The record is written by one player and read by another, hence the two sign-ins and
            // the public permission. The data key is the board name followed by the current
            // version, the same pair GetTopPlayerReplay is given.
            backend.SignIn("best-player-device-01");
            backend.Call("UpdatePlayerStatistics", new JsonObject
            {
                ["statistics"] = new JsonArray(new JsonObject { ["name"] = Board, ["value"] = 20_000_001 }),
            }, _ => { }, e => Assert.Fail(e.name));
            backend.Call("UpdateUserData", new JsonObject { ["data"] = new JsonObject { [Board + version] = record }, ["permission"] = "public" },
                _ => { }, e => Assert.Fail(e.name));
            env.Host.Step(2);
        }
        backend.SignIn("watching-device-01");
        TowersReward.GetTopPlayerReplay(Board, version, () => failed++);
        env.Host.Step(5);
        // A refusal calls the failure callback exactly once and leaves the game mode as it was.
        Assert.Equal(1, failed);
        Assert.Equal(message, warning.msg!.text);
        Assert.Equal(UseR.GameModes.singlePlayer, UseR.gameMode);
    }

    [Fact]
    public void A_fly_in_counts_up_from_the_old_value_to_the_stored_one_after_its_icons()
    {
        Prefs.SetInt("Currencycash", 500);
        var shown = new List<int>();
        // The store already holds the final 500, so the count must begin at 500 - 100 = 400. Ten
        // icons carry the 100.
        var a = reward.RewardAnim(RewardAttachAnim.Type.money, reward.cashAmount!.transform, reward.rewardAnimCoinTarget!, 10, 100, null, Color.white, 0f, 0, null);
        float start = Time.realtimeSinceStartup;
        env.Host.Step(1);
        Assert.Equal(1, a.flying);
        // ten icons leave over 0.45 s; the count starts at 1.15 s
        while (!a.counting) { Assert.True(Time.realtimeSinceStartup - start < 1.2f); env.Host.Step(1); }
        Assert.True(Time.realtimeSinceStartup - start >= 1.15f - 1e-3f);
        while (a.counting)
        {
            shown.Add(int.Parse(counters.coin!.text.Replace(" ", "")));
            env.Host.Step(1);
        }
        Assert.Equal(400, shown[0]);
        // Comparing the list with its sorted copy shows that the counter does not step back on the
        // way up.
        Assert.True(shown.All(v => v is >= 400 and <= 500) && shown.SequenceEqual(shown.Order()));
        Assert.Equal("500", counters.coin!.text);
        env.Host.RunFor(1f);
        Assert.False(EngineObject.IsAlive(a.gameObject));
    }

    [Fact]
    public void A_duels_reward_flies_into_the_counters_once_and_a_match_that_paid_nothing_shows_none()
    {
        // the end screen booked 40 experience and 80 coins: the totals hold them, the counters not yet
        Prefs.SetInt("Currencyexperience", 1040);
        Prefs.SetInt("Currencycash", 2080);
        (DuelReward.xpReward, DuelReward.coinReward) = (40, 80);
        // The counters leave out what is still to fly in: 2080 - 80 shows as 2 000.
        counters.UpdateCurrencies(false);
        Assert.Equal("2 000", counters.coin!.text);
        DuelReward.Build(canvas);
        env.Host.RunFor(0.3f);
        Assert.Equal([(RewardAttachAnim.Type.xp, 13, 40), (RewardAttachAnim.Type.money, 10, 80)],
            Flying().Select(a => (a.type, a.itemAmount, a.realAmount)).OrderBy(a => a.type == RewardAttachAnim.Type.money));
        // Building the fly-in uses up the static amounts, which is why the second Build below
        // finds nothing to show.
        Assert.Equal((0, 0), (DuelReward.xpReward, DuelReward.coinReward));
        env.Host.RunFor(3f);
        Assert.Equal("2 080", counters.coin.text);
        Assert.Empty(Flying());
        // the menu again without a new match, and a casual duel that paid nothing: no fly-in
        DuelReward.Build(canvas);
        env.Host.RunFor(0.5f);
        Assert.Empty(Flying());
    }

    [Fact]
    public void A_tower_fly_in_marks_its_cards_and_one_without_icons_never_runs()
    {
        var card = MenuTowers.SP!.towerButtons.Single(b => b.id == 4);
        // Two icons for tower 4 after a delay of 0.2 s. The card is untouched at 1.4 s and has
        // been triggered once per icon by 1.7 s.
        var tower = reward.RewardAnim(RewardAttachAnim.Type.tower, reward.towerAmountParent!, card.transform, 2, 0, null, Color.white, 0.2f, 4, null);
        var none = reward.RewardAnim(RewardAttachAnim.Type.xp, reward.xpAmount!.transform, reward.rewardAnimXpTarget!, 0, 50, null, Color.white, 0f, 0, null);
        env.Host.RunFor(1.4f);
        Assert.DoesNotContain("TowerGained", card.anim!.firedTriggers);
        env.Host.RunFor(0.3f);
        Assert.Equal(2, card.anim.firedTriggers.Count(t => t == "TowerGained"));
        env.Host.RunFor(2f);
        Assert.False(EngineObject.IsAlive(tower.gameObject));
        // With zero icons the animation neither flies nor counts, and since it does not reach an
        // end, its object is still there after the other one has gone.
        Assert.True(EngineObject.IsAlive(none.gameObject));
        Assert.Equal((0, false), (none.flying, none.counting));
    }
}
