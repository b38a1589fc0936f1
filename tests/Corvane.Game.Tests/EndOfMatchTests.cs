/*
 * Plays matches to their end and checks what the ending stores, shows and sends for campaign,
 * leaderboard, challenge, duel and practice modes. The constructor installs an in-process backend
 * and a known account, Start loads a game scene for a mode, and End sets the wave, raises the end
 * screen, lets time pass and pumps the backend. Results are then read from Prefs, the end screen's
 * labels and the backend's recorded calls. Much of the input lives in static fields, so a test has
 * to set them at the right moment relative to Start and End.
 */
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game.Tests;

public class EndOfMatchTests : IDisposable
{
    readonly CoreTestEnv env = new();
    readonly InProcessBackend backend = new();
    /// <summary>
    /// Null until Start has run; End and the tests that touch g depend on that call.
    /// </summary>
    Globals g = null!;

    public EndOfMatchTests()
    {
        Backend.Current = backend;
        // A fresh id signs each case in under its own account, so the recorded calls and balances
        // start from nothing known to another case.
        backend.SignIn(Guid.NewGuid().ToString("N"));
        // The challenge tests rely on this value: a challenge whose playFabId is also "me" counts
        // as the player's own map.
        PFLogin.PlayerId = "me";
        PFLogin.PlayerName = "Me";
        PFLogin.eloCurrent = PFLogin.eloIngame = 1000;
        PFLogin.eloEnemy = -1;
    }

    public void Dispose() => env.Dispose();

    /// <summary>A game scene on a stored map (campaign and challenges) or a seeded one, with the user and the account.</summary>
    Globals Start(UseR.GameModes mode, UseR.ChallangeModes challenge = UseR.ChallangeModes.none, int xpLevel = 0)
    {
        env.CreateUser(u => u.xpLevel = xpLevel);
        PFLogin.loginOnCreate = false;
        new GameObject("PFLogin").AddComponent<PFLogin>();
        // The mode, seed and map are static inputs and are all in place before LoadGame builds the
        // scene from them.
        UseR.mainmenu = false;
        UseR.gameMode = mode;
        UseR.ChallangeMod = challenge;
        UseR.Seed = 77;
        UseR.seeddifficulty = 15;
        string map = MapStringFixture.Encode(MapStringFixture.Small());
        Globals.mapLoad = map;
        ChallangeMapGen.map = map;
        g = env.LoadGame();
        env.Host.Step(2);
        return g;
    }

    /// <summary>
    /// Mission ids are missionStartID plus the index. Selecting index 1 therefore plays mission 11
    /// of constellation 2, which is where keys such as CP_MissionWave11 come from. With the default
    /// count the ids run from 10 to 12, and each mission has target wave 5.
    /// </summary>
    static Campaign.Constellation Constellation(int selected, int count = 3) => new()
    {
        constellationID = 2,
        missionStartID = 10,
        selectedMissionId = selected,
        missions = Enumerable.Range(0, count).Select(_ => new Campaign.Mission { targetWave = 5 }).ToArray(),
    };

    void End(int wave, int winner = -2, bool youWon = false, bool enemyDC = false)
    {
        // The wave is set first because the end screen compares it with the target. The 1.5
        // seconds let the screen's timed work run, and the pump then delivers the backend's
        // answers.
        g.wave = wave;
        Game.SP!.EndscreenOn(winner, youWon, null, enemyDC);
        env.Host.RunFor(1.5f);
        backend.Pump();
    }

    EndScreen Screen => Game.SP!.endscreen!;
    /// <summary>
    /// Returns a new list of the calls recorded so far, so it has to be asked again after anything
    /// else is sent.
    /// </summary>
    List<InProcessBackend.MatchCall> Calls(string kind) => backend.matchCalls.Where(c => c.kind == kind).ToList();

    // ------------------------------------------------------------------ once

    [Theory]
    [InlineData(0, true)]
    [InlineData(-2, false)]
    public void TheMatchIsSettledOnceHoweverItEnds(int secondWinner, bool secondWon)
    {
        Start(UseR.GameModes.singlePlayer);
        Campaign.selectedConstellation = Constellation(1);
        // Mission 11 is made the furthest one unlocked, so wave 6 against a target of 5 moves the
        // mark on to 12.
        Prefs.SetInt("CP_MissionUnlocked2", 11);
        g.damageTotal = 1234.7f;
        g.wave = 6;
        // The match is ended three times: twice in a row, the second time possibly with another
        // result, and again after a second. The first call settles it, and the counts of 1 below
        // would rise if a later call got through.
        Game.SP!.EndscreenOn(-2, false, null, false);
        Game.SP.EndscreenOn(secondWinner, secondWon, null, false);
        env.Host.RunFor(1f);
        Game.SP.EndscreenOn(-2, false, null, false);
        backend.Pump();

        Assert.True(g.gameEnded);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, Prefs.GetInt("_playedGames"));
        Assert.Equal(12, Prefs.GetInt("CP_MissionUnlocked2"));
        Assert.Equal(2, Prefs.GetInt("CP_Mission2"));
        Assert.Equal(6, Prefs.GetInt("CP_MissionWave11"));
        // The damage of 1234.7 is stored as a whole number with the fraction cut off, not rounded
        // up to 1235.
        Assert.Equal(1234, Prefs.GetInt("CP_MissionDamage11"));
        Assert.Single(Calls("event"), c => c.name == "Campaign_2M11");
        Assert.Single(Calls("data"), c => c.name == "Campaign2" && (string)c.content["value"] == "12");
        Assert.Single(Calls("script"), c => c.name == "CampaignScoreUpdate");
    }

    [Fact]
    public void EndScreenShowsTheSinglePlayerPanelAndDrainsTheColour()
    {
        Start(UseR.GameModes.singlePlayer);
        Campaign.selectedConstellation = Constellation(0);
        End(3);
        // End has already run 1.5 seconds; the extra second lets the colour fade arrive at its
        // final value.
        env.Host.RunFor(1f);
        Assert.True(Screen.shown);
        Assert.True(Screen.SP!.activeSelf);
        Assert.False(Screen.MP!.activeSelf);
        Assert.Equal("End", Game.SP!.spawnStartText);
        Assert.Equal(-80f, Game.SP.saturation);
    }

    // ------------------------------------------------------------------ campaign

    [Fact]
    public void CampaignBelowTheTargetFailsAndOffersAnotherTry()
    {
        Start(UseR.GameModes.singlePlayer);
        Campaign.selectedConstellation = Constellation(1);
        End(3);
        Assert.Equal("Wave: <color=red>3</color>/<color=yellow>5</color>", Screen.SpDamage!.text);
        Assert.Equal("Failed to reach wave 5, try again.", Screen.SpDamagePercent!.text);
        Assert.True(Screen.replayButton!.activeSelf);
        Assert.False(Game.SP!.endSuccess);
        // A failed mission is still reported, with Win set to false, but it must not write the
        // progress key.
        var e = Assert.Single(Calls("event"));
        Assert.Equal(false, e.content["Win"]);
        Assert.False(Prefs.HasKey("CP_MissionUnlocked2"));
    }

    /// <summary>
    /// Index 1 has a successor in the constellation, so the next index, 2, is stored. Index 2 is
    /// the last of three, so the next constellation, 3, is stored instead. Wave 5 equals the
    /// target, which shows that reaching it is enough.
    /// </summary>
    [Theory]
    [InlineData(1, "CP_Mission2", 2)]
    [InlineData(2, "CP_LastConstPlayed", 3)]
    public void CampaignFrontierReachedUnlocksTheNext(int mission, string key, int value)
    {
        Start(UseR.GameModes.singlePlayer);
        Campaign.selectedConstellation = Constellation(mission);
        Prefs.SetInt("CP_MissionUnlocked2", 10 + mission);
        End(5);
        Assert.Equal(value, Prefs.GetInt(key));
        Assert.Equal(11 + mission, Prefs.GetInt("CP_MissionUnlocked2"));
        Assert.Equal("<b>You unlocked the next star in the campaign</b>!", Screen.SpDamagePercent!.text);
        Assert.Equal("Wave: <color=yellow>5/5</color>", Screen.SpDamage!.text);
        Assert.True(Game.SP!.endSuccess);
        Assert.Equal(true, Assert.Single(Calls("event")).content["Win"]);
    }

    [Fact]
    public void CampaignMissionBeatenBeforeChangesNoProgress()
    {
        Start(UseR.GameModes.singlePlayer);
        Campaign.selectedConstellation = Constellation(0);
        // The unlocked mark of 12 is already past mission 10, so a win here is a replay and moves
        // nothing forward.
        Prefs.SetInt("CP_MissionUnlocked2", 12);
        // Bests this high cannot be beaten by a match without damage, so no score call goes out.
        // The wave reached is still stored locally.
        Campaign.bestDamages = Enumerable.Repeat(1_000_000, 20).ToArray();
        End(7);
        Assert.Equal(12, Prefs.GetInt("CP_MissionUnlocked2"));
        Assert.False(Prefs.HasKey("CP_Mission2"));
        Assert.Equal("", Screen.SpDamagePercent!.text);
        Assert.True(Game.SP!.endSuccess);
        Assert.Empty(Calls("event"));
        Assert.Empty(Calls("script"));
        Assert.Equal(7, Prefs.GetInt("CP_MissionWave10"));
    }

    [Fact]
    public void LeavingOrPausingACampaignMatchSendsItsScoreEachTime()
    {
        Start(UseR.GameModes.singlePlayer);
        // An empty loader under the menu's scene name gives MenuMainmenu something to load.
        SceneManager.Register(UseR.menuSceneName, () => { });
        Campaign.selectedConstellation = Constellation(1);
        g.wave = 4;
        g.damageTotal = 99f;
        Corvane.Engine.Engine.SetApplicationPaused(true);
        Assert.Equal(4, Prefs.GetInt("CP_MissionWave11"));
        g.wave = 5;
        g.damageTotal = 150f;
        Game.SP!.MenuMainmenu();
        Assert.Equal(5, Prefs.GetInt("CP_MissionWave11"));
        Assert.Equal(150, Prefs.GetInt("CP_MissionDamage11"));
        // Pausing and leaving each send the score as it stands, unlike the settlement at the end
        // of a match, which happens once.
        Assert.Equal(2, Calls("script").Count(c => c.name == "CampaignScoreUpdate"));
    }

    // ------------------------------------------------------------------ boards

    PFLeaderboard Board(long best)
    {
        // The best score packs two numbers into one: wave × 20,000,000 + damage on that wave. A
        // test passes 0 for a board without any score.
        var b = new GameObject("Board").AddComponent<PFLeaderboard>(x =>
        {
            x.LeaderBoardName = "Weekly";
            x.DamageHighestServer = best;
        });
        PFLeaderboard.playedLeaderboard = b;
        return b;
    }

    /// <summary>
    /// The packed values need exact whole-number arithmetic. Row three is 99,999,999, which means
    /// wave 4 with 19,999,999 damage; as a float it would round to 100,000,000 and read as wave 5
    /// with no damage. Only a score above the best counts as success: reaching wave 4 again with
    /// 250 damage gets its own line but no success.
    /// </summary>
    [Theory]
    [InlineData(0L, 4, "New Leaderboard Highscore!\nWave: <color=yellow>4</color>", "You are the first to play this map.", true)]
    [InlineData(3L * 20_000_000 + 5, 4, "New Leaderboard Highscore!\nWave: <color=yellow>4</color>", "Best Wave: <color=yellow>3</color>\nDamage on wave: <color=yellow>5</color>", true)]
    [InlineData(4L * 20_000_000 + 19_999_999, 4, "Reached the best wave!\nWave: <color=yellow>4</color>", "Best Wave: <color=yellow>4</color>\nDamage on wave: <color=yellow>19999999</color>", false)]
    [InlineData(99L * 20_000_000 + 19_999_999, 4, "Wave: <color=yellow>4</color>", "Best Wave: <color=yellow>99</color>\nDamage on wave: <color=yellow>19999999</color>", false)]
    public void BoardLinesCompareWithTheBestExactly(long best, int wave, string waveLine, string second, bool success)
    {
        Start(UseR.GameModes.leaderBoard);
        Board(best);
        g.damagePerWave = 250f;
        End(wave);
        Assert.Equal(waveLine, Screen.SpDamage!.text);
        Assert.Equal(second, Screen.SpDamagePercent!.text);
        Assert.Equal("Damage at last wave: <color=yellow>250</color>", Screen.SpWave!.text);
        Assert.Equal(success, Game.SP!.endSuccess);
    }

    [Fact]
    public void BoardScoreIsSentOncePerWave()
    {
        Start(UseR.GameModes.leaderBoard);
        Board(0);
        // No enemy is hit in this test, so the flag is raised by hand.
        Enemy.firstDamage = true;
        g.wave = 3;
        g.damagePerWave = 100f;
        Game.SP!.SaveReplaySendScore();
        g.damagePerWave = 900f;
        // Still wave 3: the higher damage of 900 is not sent, because one upload per wave is the
        // limit. Wave 4 opens the next one, packed as 80,000,900.
        Game.SP.SaveReplaySendScore();
        Assert.Single(PFLeaderboard.uploaded);
        g.wave = 4;
        Game.SP.SaveReplaySendScore();
        Assert.Equal(2, PFLeaderboard.uploaded.Count);
        Assert.Equal(4 * 20_000_000L + 900, PFLeaderboard.uploaded[1].value);
    }

    // ------------------------------------------------------------------ challenges

    [Theory]
    [InlineData("LL", 3, "L7", 0, 1, false, "Failed at Wave: <b><color=red>3</color></b><color=yellow>/5</color>\n<size=20>100%     Wins: 0 Fails: 1</size>")]
    [InlineData("L7", 6, "W7", 1, 0, true, "Won at Wave: <color=yellow>6/5</color>\n<size=20>0%     Wins: 1 Fails: 0</size>")]
    [InlineData("W7", 2, "W7", 0, 0, false, "Failed at Wave: <b><color=red>2</color></b><color=yellow>/5</color>\n<size=20>0%     Wins: 0 Fails: 0</size>")]
    [InlineData("W7", 9, "W7", 0, 0, false, "Won at Wave: <color=yellow>9/5</color>\n<size=20>0%     Wins: 0 Fails: 0</size>")]
    public void ChallengeOfAnotherPlayerIsRecordedUntilWon(string stored, int wave, string after, int wins, int loss, bool sent, string line)
    {
        // The stored state is a letter and the map id: L7 is map 7 lost, W7 is map 7 won. Losing
        // from LL records L7 and one fail, and winning from L7 records W7 and one win. Once W7 is
        // stored, neither a loss nor another win changes the record or the counts.
        ChallangeMapGen.stateOfChallenged = new LeaderBoardStat { playFabId = "rival" };
        ChallangeMapGen.bestWave = 5;
        ChallangeMapGen.mapId = 7;
        Start(UseR.GameModes.leaderBoard, UseR.ChallangeModes.challangeAccepted);
        // The key is the other player's id followed by CM. It is written after Start and before
        // End, which reads it to decide whether this result still counts.
        Prefs.SetString("rivalCM", stored);
        End(wave);
        Assert.Equal(after, Prefs.GetString("rivalCM"));
        Assert.Equal((wins, loss), (ChallangeMapGen.wins, ChallangeMapGen.loss));
        // The percentage is the share of fails, not of wins: one fail and no wins gives 100%, one
        // win and no fails gives 0%.
        Assert.Equal(line, Screen.SpDamage!.text);
        Assert.False(Screen.SpDamagePercent!.gameObject.activeSelf);
        // Looks for a won report only, so a false in the row does not rule out that a loss was
        // sent.
        Assert.Equal(sent, Calls("script").Any(c => c.name == "ChallangeMapPlayed" && (bool)c.content["Won"] && (string)c.content["TargetPlayerId"] == "rival"));
    }

    /// <summary>
    /// The loss is recorded as soon as the challenge is really played, so quitting midway does not
    /// avoid it. A map already won is exempt.
    /// </summary>
    [Theory]
    [InlineData("LL", "L7", 1)]
    [InlineData("W7", "W7", 0)]
    public void StartedChallengeCountsAsLostAtTheFirstDamage(string stored, string after, int lossesSent)
    {
        ChallangeMapGen.stateOfChallenged = new LeaderBoardStat { playFabId = "rival" };
        ChallangeMapGen.mapId = 7;
        Start(UseR.GameModes.leaderBoard, UseR.ChallangeModes.challangeAccepted);
        Prefs.SetString("rivalCM", stored);
        Game.SP!.GameSpeedButton();
        Assert.True(env.Host.RunUntil(() => g.spawned.Count > 0, 2000));
        // The second hit checks that only the first damage reports the loss.
        for (int i = 0; i < 2; i++) g.spawned[0].Damage(1f, null, true);
        backend.Pump();
        Assert.Equal(after, Prefs.GetString("rivalCM"));
        Assert.Equal(lossesSent, Calls("script").Count(c => c.name == "ChallangeMapPlayed" && !(bool)c.content["Won"] && (string)c.content["TargetPlayerId"] == "rival"));
    }

    [Theory]
    [InlineData(UseR.ChallangeModes.challangeSetup, true)]
    [InlineData(UseR.ChallangeModes.challangeAccepted, false)]
    public void OnlyAChallengeSetUpOffersTheMapSettings(UseR.ChallangeModes challenge, bool shown)
    {
        Start(UseR.GameModes.leaderBoard, challenge);
        // The search includes inactive objects, so a hidden panel is still found and the next line
        // can tell hidden from absent.
        var panel = EngineObject.FindObjectOfType<ChallangeMapGen>(true);
        Assert.NotNull(panel);
        Assert.Equal(shown, panel!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void OwnChallengeMapRecordsAndSendsNothing()
    {
        // The same id as the signed-in player makes this the player's own map, so no result is
        // stored under meCM and no script is called.
        ChallangeMapGen.stateOfChallenged = new LeaderBoardStat { playFabId = "me" };
        ChallangeMapGen.bestWave = 2;
        Start(UseR.GameModes.leaderBoard, UseR.ChallangeModes.challangeAccepted);
        End(4);
        Assert.False(Prefs.HasKey("meCM"));
        Assert.Empty(Calls("script"));
        Assert.StartsWith("Wave: <color=yellow>4/2", Screen.SpDamage!.text);
    }

    [Fact]
    public void ChallengeHandInSendsTheMapOrNothingWhenItIsTooBig()
    {
        Start(UseR.GameModes.leaderBoard, UseR.ChallangeModes.challangeSetup);
        SceneManager.Register(UseR.menuSceneName, () => { });
        End(4);
        // A challenge being set up must be handed in, so its own buttons take the place of the
        // main menu button.
        Assert.False(Screen.mainMenuButton!.activeSelf);
        Assert.True(Screen.challangeModeButtons!.activeSelf);

        var rnd = new Random(3);
        string title = MapLoadSave.mapTitle;
        // Random characters make a title too large to hand in, and the fixed seed makes it the
        // same on each run. The upper bound of Next is exclusive, hence 'z' + 1.
        MapLoadSave.mapTitle = new string(Enumerable.Range(0, 20000).Select(_ => (char)rnd.Next('0', 'z' + 1)).ToArray());
        var errors = new List<string>();
        Log.Captured += (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        Game.SP!.SaveAndSendChallangeScore();
        backend.Pump();
        Assert.Contains("Too big map!", errors);
        Assert.Empty(Calls("script"));

        MapLoadSave.mapTitle = title;
        // The refusal leaves the hand-in open: with the old title back, the same call sends the
        // map and returns to the menu.
        Game.SP.SaveAndSendChallangeScore();
        env.Host.Step(2);
        var call = Assert.Single(Calls("script"));
        Assert.Equal("UpdateMyChallangeMap", call.name);
        Assert.Equal(4, call.content["Wave"]);
        Assert.True(MapLoadSave.Load((string)call.content["Map"]).mapX > 0);
        Assert.True(UseR.mainmenu);
    }

    // ------------------------------------------------------------------ duels

    [Theory]
    [InlineData(true, true, false, 48, 40)]
    [InlineData(true, true, true, 96, 40)]
    [InlineData(true, false, false, 24, 10)]
    [InlineData(false, true, true, 0, 0)]
    public void DuelRewardsAtLevelThree(bool ranked, bool won, bool bonus, int coins, int xp)
    {
        // The scene is loaded as single player and switched to multiplayer afterwards, so the duel
        // ending runs without an opponent or a connection. At level 3 a ranked win pays 48 coins
        // and 40 XP and a loss 24 and 10. The bonus doubles the coins to 96 but not the XP, and an
        // unranked duel pays nothing.
        Start(UseR.GameModes.singlePlayer, xpLevel: 3);
        UseR.gameMode = UseR.GameModes.multiPlayer;
        MatchMaking.serverRanked = ranked;
        MatchMaking.bonusActive = bonus;
        End(12, won ? 0 : 1, won);
        env.Host.Step(3);
        // A currency that was never granted is missing from the table and reads as 0, which is
        // what the unranked row expects.
        Assert.Equal(coins, PFLogin.SP!.currencies.GetValueOrDefault("$$"));
        Assert.Equal(xp, PFLogin.SP.currencies.GetValueOrDefault("XP"));
        if (ranked)
        {
            Assert.Equal(coins, DuelReward.coinReward);
            Assert.Equal("<color=yellow>" + coins + "</color><size=16>(+20%)</size>", Screen.MpGainCoin!.text);
            Assert.Equal("<color=yellow>" + xp + "</color>", Screen.MpGainXp!.text);
        }
        else
        {
            Assert.False(Screen.MpGainCoin!.gameObject.activeSelf);
        }
        // a won duel uses the double bonus up, ranked or not; the inventory read after the match says so
        Assert.Equal(!(bonus && won), MatchMaking.bonusActive);
        Assert.Single(Calls("event"), c => c.name == (won ? "_Duel_Won" : "_Duel_Lost"));
        Assert.Equal(won, Game.SP!.endSuccess);
    }

    [Fact]
    public void PracticeWinsKeepTheStreakAndPayNothing()
    {
        Start(UseR.GameModes.singlePlayer, xpLevel: 3);
        // Practice is a multiplayer ending with AI.On set, and that alone has to keep rewards,
        // rating and duel events out of it.
        UseR.gameMode = UseR.GameModes.multiPlayer;
        AI.On = true;
        AI.MapComplexity = 2;
        AI.AISkillLevel = 1;
        AI.CurrentStreak = 4;
        // The key ends in map complexity and skill level, here 2-1. A fifth win in a row beats the
        // stored 4, so both streak keys become 5.
        Prefs.SetInt("PraM2-1", 4);
        End(9, 0, true);
        Assert.Equal(5, Prefs.GetInt("PraC2-1"));
        Assert.Equal(5, Prefs.GetInt("PraM2-1"));
        Assert.StartsWith("Your Damage: <color=green>", Screen.MpDamageMine!.text);
        Assert.False(Screen.MpElo!.gameObject.activeSelf);
        Assert.Empty(PFLogin.SP!.currencies);
        Assert.Empty(Calls("event"));
    }

    // ------------------------------------------------------------------ counting

    [Fact]
    public void CountingEndsOnTheTargetWithSpacedThousands()
    {
        Start(UseR.GameModes.singlePlayer);
        var text = Screen_Text();
        Game.SP!.CountTextUp(text, "A<b>", "</b>B", 1234567, 0.5f);
        // The first text appears at once, before any time has passed, and the number is wrapped in
        // a smaller size while it counts.
        Assert.Equal("A<b><size=11>0</size></b>B", text.text);
        env.Host.RunFor(0.2f);
        Assert.Matches(@"^A<b><size=11>[0-9 ]+</size></b>B$", text.text);
        Assert.True(Game.SP.countingSoundPlaying);
        // Together with the 0.2 seconds above this passes the 0.5 second duration, so the exact
        // target must show, without the size tag and with the sound off.
        env.Host.RunFor(0.6f);
        Assert.Equal("A<b>1 234 567</b>B", text.text);
        Assert.False(Game.SP.countingSoundPlaying);
    }

    Corvane.Engine.UI.UIText Screen_Text()
    {
        var t = new GameObject("Line").AddComponent<Corvane.Engine.UI.UIText>();
        // The size tag of 11 expected during counting belongs to a line of size 14.
        t.fontSize = 14f;
        return t;
    }
}
