/*
 * Plays the leaderboard pages in a window against a backend that lives in the same process. The
 * tests boot on a profile of their own, then write other players' names, scores or maps straight
 * into the backend's service, so that the game meets them when it next asks for a list. From there
 * they click through the Boards page into a match, a replay or a tutorial and compare the game's
 * static state with what was written. Loading and backend answers take frames, so a bounded loop
 * of RunFrame stands before the checks that depend on them.
 */
using System.Text.Json.Nodes;
using Corvane.Desktop;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Game;
using Corvane.Platform;
using Xunit.Abstractions;

namespace Corvane.Desktop.Tests;

public sealed class BoardWindowTests
{
    readonly ITestOutputHelper output;
    public BoardWindowTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>Another player on the game's own backend with a name and a score on a board.</summary>
    static void Rival(InProcessBackend backend, string device, string name, string board, long value)
    {
        var s = backend.Service;
        // There is no session yet, so the ticket argument is null; the ticket in the answer makes
        // the next two calls act for this device's account.
        var login = JsonNode.Parse(s.Call("LoginWithDevice", null, new JsonObject { ["titleId"] = s.Config.titleId, ["deviceId"] = device }.ToJsonString()))!["data"]!;
        string ticket = (string)login["sessionTicket"]!;
        s.Call("UpdateDisplayName", ticket, new JsonObject { ["displayName"] = name }.ToJsonString());
        s.Call("UpdatePlayerStatistics", ticket, new JsonObject { ["statistics"] = new JsonArray(new JsonObject { ["name"] = board, ["value"] = value }) }.ToJsonString());
    }

    /// <summary>Boots on a profile of the test's own (a new account and backend file) until the login has finished over the menu.</summary>
    static void BootOnOwnProfile(DesktopHost host, string dir)
    {
        Profile.Current = new Profile("w", Path.Combine(dir, "profile"), Path.Combine(dir, "profile"));
        SceneLoad.loaded = false;
        BootScene.Start();
        // The scene, the menu and the login become ready at different times, so the wait asks for
        // all three. After 600 frames it gives up, and an unfinished login fails below.
        for (int i = 0; i < 600 && !(SceneLoad.loaded && Menu.SP != null && PFLogin.loginFinished); i++) host.RunFrame();
        Assert.True(PFLogin.loginFinished, "the login did not finish");
    }

    [SkippableFact]
    public void The_boards_page_shows_other_players_rows_and_a_board_match_climbs_past_them() => WindowEnv.InWindow(output, (host, dir) =>
    {
        BootOnOwnProfile(host, dir);
        // The cast holds only while the game runs on the in-process backend; the rivals go into
        // the same service that the game reads.
        var backend = (InProcessBackend)Backend.Current;
        var board = PFLeaderboard.SPs.Single(b => b.battlePageID == 1);
        // A score carries its wave in steps of 20,000,000: Mira's 60,000,040 is wave 3 and Otto's
        // 20,000,007 is wave 1, which leaves wave 2 free for the player.
        Rival(backend, "window-rival-device-0001", "Mira", board.LeaderBoardName, 3 * 20_000_000L + 40);
        Rival(backend, "window-rival-device-0002", "Otto", board.LeaderBoardName, 1 * 20_000_000L + 7);

        // the Boards page, Today's tab: the rivals' rows come with the next list
        var menu = Menu.SP!;
        WindowEnv.Click(host, WindowEnv.Centre(menu.bottomButtons[Menu.PageBoards]));
        // Asks for a new list, since the rivals were added after the boot; the two loops below
        // wait first for the scores and then for the rows built from them.
        board.UpdateLeaderBoardUI();
        for (int i = 0; i < 60 && board.scores.Count < 2; i++) host.RunFrame();
        var view = EngineObject.FindObjectsOfType<BoardRowsView>().Single(v => v.board == board);
        for (int i = 0; i < 10 && view.boardItems.Count < 2; i++) host.RunFrame();
        // The order counts here, highest score first. A row of the player's own is filtered out,
        // as only the rivals are compared.
        Assert.Equal(["Mira", "Otto"], view.boardItems.Select(r => r.stat!.name).Where(n => n != PFLogin.PlayerName));
        for (int i = 0; i < 60 && !view.start!.interactable; i++) host.RunFrame();
        host.Screenshot(Path.Combine(WindowEnv.ShotDir("boards"), "boards-page.png"));

        // Play: the period's map, with the board's rows beside the live wave
        WindowEnv.Click(host, WindowEnv.Centre(view.start!));
        // The game objects can exist before the score list has been filled, so the wait also needs
        // its init flag.
        for (int i = 0; i < 300 && (Corvane.Game.Game.SP == null || Globals.SP == null || InGameScoreList.SP is not { init: true }); i++) host.RunFrame();
        var list = InGameScoreList.SP!;
        Assert.Equal(InGameScoreList.Type.Leaderboard, list.type);
        Assert.Equal(2, list.nameStats.Count);
        // The map's seed follows from the board's name, the end of its period and its level, so it
        // can be worked out again here and compared with the match.
        Assert.Equal(UseR.Seed, PFLeaderboard.BoardSeed(board.LeaderBoardName, board.endsTime, board.lvl).seed);
        // The wave is set by hand instead of being played. At 2 it is past Otto's 1 but not Mira's
        // 3, and Otto is entry 1 in the list.
        Globals.SP!.wave = 2;
        for (int i = 0; i < 3; i++) host.RunFrame();
        Assert.Equal(InGameScoreList.PassedColor, list.nameAnims[1].GetComponent<UIText>()!.color);   // Otto's wave 1 is behind
        host.Screenshot(Path.Combine(WindowEnv.ShotDir("boards"), "board-match.png"));

        // leaving sends the wave reached; the board shows the player's own row between the two
        Corvane.Game.Game.SP!.MenuMainmenu();
        for (int i = 0; i < 300 && !board.scores.Any(s => s.kind == LeaderBoardStat.Kind.own); i++) host.RunFrame();
        // Wave 2 is worth about 40,000,000, between 60,000,040 and 20,000,007, so the own row must
        // rank second.
        Assert.Equal(["Mira", PFLogin.PlayerName, "Otto"], board.scores.OrderBy(s => s.rank).Select(s => s.name));
        host.Screenshot(Path.Combine(WindowEnv.ShotDir("boards"), "boards-own-row.png"));

        // the run went up with its record: played back on the period's map
        int failed = 0;
        // The last argument is the failure callback; it only counts, and the count is checked
        // after the wait so that a failed download shows up as such.
        TowersReward.GetReplay(board, board.currentVersion, PFLogin.BackendId, () => failed++);
        for (int i = 0; i < 300 && (UseR.gameMode != UseR.GameModes.replay || Globals.SP == null || Replay.SP == null); i++) host.RunFrame();
        Assert.Equal(0, failed);
        Assert.Equal(UseR.GameModes.replay, UseR.gameMode);
        // The replay has to rebuild the same map as the match, so its seed is checked against the
        // same calculation.
        Assert.Equal(PFLeaderboard.BoardSeed(board.LeaderBoardName, board.endsTime, board.lvl).seed, UseR.Seed);
        for (int i = 0; i < 10; i++) host.RunFrame();
        host.Screenshot(Path.Combine(WindowEnv.ShotDir("boards"), "board-replay.png"));
    });

    [SkippableFact]
    public void The_challenges_tab_lists_other_players_maps_and_a_row_plays_that_map() => WindowEnv.InWindow(output, (host, dir) =>
    {
        BootOnOwnProfile(host, dir);
        var backend = (InProcessBackend)Backend.Current;
        var s = backend.Service;
        var login = JsonNode.Parse(s.Call("LoginWithDevice", null, new JsonObject { ["titleId"] = s.Config.titleId, ["deviceId"] = "window-challenger-0001" }.ToJsonString()))!["data"]!;
        string ticket = (string)login["sessionTicket"]!;
        s.Call("UpdateDisplayName", ticket, new JsonObject { ["displayName"] = "Vera" }.ToJsonString());
        // the challenger's map: 10 × 8 with a start and a finish
        var sf = new SaveFormat { title = "Vera's", rockSell = -97, waveSpawnAmount = 6, mapX = 10, mapY = 8, budget = 120, towerLimit = 20,
            mapState = new SaveFormat.RandomState { s0 = 1, s1 = 2, s2 = 3, s3 = 4 } };
        sf.waveTypes.AddRange(new byte[] { 0, 2 });
        // The two tiles lie in row 4 at the outer columns, x 0 with id 0 and x 9 with id 1, on a
        // map 10 wide.
        foreach (var (x, id) in new[] { (0, 0), (9, 1) })
        {
            // These lists run in parallel: one index across type, x, y and id describes one tile,
            // so they must grow together.
            sf.type.Add(4); sf.x.Add((ushort)x); sf.y.Add(4); sf.id.Add((ushort)id);
        }
        sf.towerCosts.AddRange(new ushort[] { 5, 40, 60 });
        // Kept in a variable because the match must later hold exactly this string as its map.
        string map = StringCompressor.CompressString(MapLoadSave.ToJson(sf));
        s.Call("ExecuteScript", ticket, new JsonObject { ["functionName"] = "UpdateMyChallangeMap",
            ["functionParameter"] = new JsonObject { ["Map"] = map, ["Replay"] = "", ["Wave"] = 9 } }.ToJsonString());

        var menu = Menu.SP!;
        WindowEnv.Click(host, WindowEnv.Centre(menu.bottomButtons[Menu.PageBoards]));
        // The tab is found by its name, so the test does not depend on the order of the boards.
        int tab = Array.IndexOf(MenuBoardsPage.BoardNames, MenuBoardsPage.ChallengeBoard);
        menu.LeaderBoardsShow(tab);
        var board = PFLeaderboard.SPs.Single(b => b.challangeMod);
        board.UpdateLeaderBoardUI();
        var view = EngineObject.FindObjectsOfType<BoardRowsView>().Single(v => v.board == board);
        for (int i = 0; i < 60 && view.boardItems.Count == 0; i++) host.RunFrame();
        // Single also proves that the challenger's map is the only row; the own account has sent
        // none.
        var row = view.boardItems.Single();
        Assert.Equal("Fight: Vera", row.playernameText!.text);
        for (int i = 0; i < 30; i++) host.RunFrame();
        host.Screenshot(Path.Combine(WindowEnv.ShotDir("boards"), "challenges-tab.png"));

        WindowEnv.Click(host, WindowEnv.Centre(row));
        for (int i = 0; i < 300 && (Corvane.Game.Game.SP == null || Globals.SP == null || InGameScoreList.SP is not { init: true }); i++) host.RunFrame();
        Assert.Equal(UseR.ChallangeModes.challangeAccepted, UseR.ChallangeMod);
        Assert.Equal(map, ChallangeMapGen.map);
        Assert.Equal(InGameScoreList.Type.Challange, InGameScoreList.SP!.type);
        host.Screenshot(Path.Combine(WindowEnv.ShotDir("boards"), "challenge-match.png"));
    });

    [SkippableFact]
    public void A_personal_record_seen_after_a_rating_match_explains_the_rewards_until_the_page_changes() => WindowEnv.InWindow(output, (host, dir) =>
    {
        BootOnOwnProfile(host, dir);
        UseR.SP!.Stutorial = true;
        var board = PFLeaderboard.SPs.Single(b => b.battlePageID == 1);
        // back from a duel: the rating board was the match's board, and the day's board has a better own score than it knew
        PFLeaderboard.playedLeaderboard = PFLeaderboard.SPs.Single(b => b.battlePageID == 0);
        // Checks the setup: the case needs a last played board on which a score can also fall.
        Assert.True(PFLeaderboard.playedLeaderboard.canLooseScore);
        // Sends 40,000,005 without playing a match, so the board's next list brings a better own
        // score than it knew.
        Backend.Current.UpdateStatistic(board.LeaderBoardName, 2 * 20_000_000L + 5, _ => { });
        for (int i = 0; i < 5; i++) host.RunFrame();
        var menu = Menu.SP!;
        WindowEnv.Click(host, WindowEnv.Centre(menu.bottomButtons[Menu.PageBoards]));
        board.UpdateLeaderBoardUI();
        var tut = TutorialMenu.SP!;
        for (int i = 0; i < 60 && tut.currentTut == TutorialMenu.Types.none; i++) host.RunFrame();
        Assert.Equal(TutorialMenu.Types.leaderboard, tut.currentTut);
        Assert.True(tut.TutorialDialog!.activeSelf);
        Assert.Equal(TutorialMenu.LeaderboardText, tut.TutorialText!.text);
        host.Screenshot(Path.Combine(WindowEnv.ShotDir("boards"), "menu-tutorial.png"));

        // another page closes it, and it never comes again
        WindowEnv.Click(host, WindowEnv.Centre(menu.bottomButtons[Menu.PageBattle]));
        for (int i = 0; i < 3; i++) host.RunFrame();
        Assert.False(tut.TutorialDialog.activeSelf);
        Assert.False(tut.StartTut(TutorialMenu.Types.leaderboard));
    });
}
