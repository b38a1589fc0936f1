/*
 * Loads real matches in a core test environment and reads back the rows the score list built.
 * Match writes the static game settings and, where wanted, a played board, then loads the game and
 * returns the list; the tests change the wave or the damages, step frames and compare texts,
 * colours and row order. Settings and board have to be in place before the load, since the list
 * takes its type and rows from them. xUnit creates a new instance for each test, so every test
 * gets and disposes its own environment.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform;

namespace Corvane.Game.Tests;

/// <summary>The list beside the live score in a match: board rows passed wave by wave, challenges, missions and classic rooms.</summary>
public class InGameScoreListTests : IDisposable
{
    readonly CoreTestEnv env = new();
    public void Dispose() => env.Dispose();

    const char Nb = '\u00A0';

    /// <summary>
    /// The wave is packed into the score at 20,000,000 a wave, so wave 5 becomes 100,000,005. The
    /// id falls back to the name, which keeps rows with different names distinct.
    /// </summary>
    static LeaderBoardStat Rival(string name, int rank, int wave, string id = "")
        => new() { name = name, rank = rank, score = wave * 20_000_000 + 5, playFabId = id.Length > 0 ? id : name };

    InGameScoreList Match(UseR.GameModes mode, params LeaderBoardStat[] rivals)
    {
        env.CreateUser();
        UseR.gameMode = mode;
        UseR.mainmenu = false;
        UseR.Seed = 7;
        UseR.seeddifficulty = 10;
        if (rivals.Length > 0 || mode == UseR.GameModes.leaderBoard)
            PFLeaderboard.playedLeaderboard = new GameObject("Board").AddComponent<PFLeaderboard>(b =>
            {
                b.scores.AddRange(rivals);
                // The player's own best is set to wave 9, so rivals of waves 9 and 12 count as at
                // or above it and one of wave 5 as below.
                b.DamageHighestPersonalServer = 9 * 20_000_000;
            });
        env.LoadGame();
        env.Host.Step(2);
        return InGameScoreList.SP ?? throw new InvalidOperationException("no score list in the match");
    }

    static string[] Order(InGameScoreList l)
    {
        var p = l.viewParent!;
        return Enumerable.Range(0, p.childCount).Select(i => p.GetChild(i).GetComponent<UIText>()!.text).ToArray();
    }

    /// <summary>
    /// The rank with its # is padded to five characters: "   #3", "  #-1", while #123456 is already
    /// longer and stays uncut. Angle brackets in a name are swapped for look-alikes so that it
    /// cannot open a markup tag.
    /// </summary>
    [Theory]
    [InlineData("Ann", 12345, 3, "Ann\u00A0<color=yellow>12\u00A0345</color>\u00A0   #3")]
    [InlineData("<b>Bo", 0, -1, "‹b›Bo\u00A0<color=yellow>0</color>\u00A0  #-1")]
    [InlineData("Cy", 7, 123456, "Cy\u00A0<color=yellow>7</color>\u00A0#123456")]
    public void Rows_read_name_score_and_a_padded_rank(string name, int score, int rank, string text)
        => Assert.Equal(text, InGameScoreList.TextFormating(name, score, rank));

    [Fact]
    public void The_player_passes_board_rows_one_wave_after_theirs()
    {
        // The rivals are handed over out of order; rows follow the rank, so row 0 is Ann and row 2
        // is Cy.
        var l = Match(UseR.GameModes.leaderBoard, Rival("Cy", 2, 5), Rival("Ann", 0, 12), Rival("Bo", 1, 9));
        Assert.Equal(InGameScoreList.Type.Leaderboard, l.type);
        Assert.Equal(10f, l.movedDown);                  // three rivals
        Assert.Equal(Color.white, l.nameAnims[0].GetComponent<UIText>()!.color);   // at or above the player's best
        Assert.Equal(InGameScoreList.BelowColor, l.nameAnims[2].GetComponent<UIText>()!.color);
        var g = Globals.SP!;
        var passedAt = new List<int>();
        // Reaching a rival's wave is not enough: waves 5, 9 and 12 are passed at 6, 10 and 13, and
        // nextDmgPos ends at -1 when nobody is left ahead.
        for (int wave = 1; wave <= 14; wave++)
        {
            int before = l.nextDmgPos;
            g.wave = wave;
            env.Host.Step(1);
            if (l.nextDmgPos != before) passedAt.Add(wave);
        }
        Assert.Equal([6, 10, 13], passedAt);
        Assert.Equal(-1, l.nextDmgPos);
        Assert.StartsWith(InGameScoreList.currentScoreTxt + "14", Order(l)[0]);
        Assert.All(l.nameAnims, r => Assert.Equal(InGameScoreList.PassedColor, r.GetComponent<UIText>()!.color));
    }

    [Fact]
    public void Four_rivals_leave_the_list_in_place_and_the_setting_hides_it_on_boards()
    {
        Prefs.SetInt(SettingsUI.KeyScoreList, 0);
        var l = Match(UseR.GameModes.leaderBoard, Rival("A", 0, 9), Rival("B", 1, 8), Rival("C", 2, 7), Rival("D", 3, 6));
        Assert.Equal(0f, l.movedDown);
        Assert.False(l.viewParent!.gameObject.activeSelf);
        l.Switch(true);
        Assert.True(l.viewParent.gameObject.activeSelf);
    }

    [Fact]
    public void An_accepted_challenge_shows_despite_the_setting_and_jumps_to_the_top_once()
    {
        Prefs.SetInt(SettingsUI.KeyScoreList, 0);
        UseR.ChallangeMod = UseR.ChallangeModes.challangeAccepted;
        ChallangeMapGen.bestWave = 15;
        // Dee's score stands for wave 1, yet the row must read 15: the wave shown comes from
        // bestWave. Here equalling it wins, so 14 does nothing and 15 does.
        ChallangeMapGen.stateOfChallenged = Rival("Dee", 4, 1);
        var l = Match(UseR.GameModes.leaderBoard);
        Assert.Equal(InGameScoreList.Type.Challange, l.type);
        Assert.True(l.viewParent!.gameObject.activeSelf);
        Assert.Equal("<b>Dee: 15</b>", Order(l)[0]);
        Globals.SP!.wave = 14;
        env.Host.Step(1);
        Assert.False(l.challengeWon);
        Globals.SP.wave = 15;
        env.Host.Step(1);
        Assert.True(l.challengeWon);
        Assert.StartsWith(InGameScoreList.currentScoreTxt + "15", Order(l)[0]);
    }

    [Fact]
    public void A_mission_shows_its_target_wave()
    {
        Campaign.selectedConstellation.missions = [new Campaign.Mission { targetWave = 12 }];
        Campaign.selectedConstellation.selectedMissionId = 0;
        var l = Match(UseR.GameModes.singlePlayer);
        Assert.Equal((InGameScoreList.Type.Campaign, 40f), (l.type, l.movedDown));
        Assert.Equal(["<b>Reach wave: 12</b>"], Order(l));
    }

    [Fact]
    public void Classic_damages_settle_into_order_one_swap_pass_a_frame()
    {
        var l = Match(UseR.GameModes.leaderBoard);
        var line = new GameObject("BattleLine").AddComponent<BattleLine>();
        // the line starts with the room's players: offline, only the local one
        Assert.Single(line.playersClassic);
        foreach (var n in new[] { "P1", "P2", "P3" }) line.playersClassic.Add(new BattleLine.ClassicPlayers(new RelayPlayer(100 + line.playersClassic.Count, n), 0f));
        Globals.SP!.damageTotal = 300f;   // the local player's own total
        l.type = InGameScoreList.Type.ClassicMultiplayer;
        // ToList copies the children before any is destroyed, and the frame stepped afterwards
        // lets the old rows go before the classic ones are set up.
        foreach (Transform t in Enumerable.Range(0, l.viewParent!.childCount).Select(l.viewParent.GetChild).ToList()) EngineObject.Destroy(t.gameObject);
        env.Host.Step(1);
        l.SetupClassicMultiplayer();
        int[] damage = [300, 900, 100, 500];
        for (int i = 1; i < 4; i++) l.UpdateClassicMultiplayerScore(damage[i], i);
        env.Host.Step(6);
        // Indexed by place and holding player numbers: 900, 500, 300, 100 belong to players 1, 3,
        // 0, 2. Player 0 is the local one, whose 300 comes from damageTotal, which is why the loop
        // above starts at 1.
        Assert.Equal([1, 3, 0, 2], l.classicChildPos);
        Assert.Equal("P1" + Nb + "<color=yellow>900</color>" + Nb + "   #0", l.classicPlayerText[1].text);
        Assert.Equal(InGameScoreList.currentScoreTxtMulti + "300" + InGameScoreList.currentScoreTxtEnding, l.classicPlayerText[0].text);
        l.ClassicPlayerDeath(2);
        Assert.Equal(InGameScoreList.PassedColor, l.classicPlayerText[2].color);
    }
}
