/*
 * Plays a board match through the whole frontend and checks what the boards page shows afterwards.
 * Both tests boot FrontendEnv, wait until login has finished and pick the board with battlePageID
 * 1 from the static PFLeaderboard.SPs list. The first goes from menu to match and back, so the
 * score has to travel from Globals to the board's rows. The second fills the board through the
 * backend service and follows the scroll position. Waiting is done by stepping the host until a
 * condition holds or the step limit runs out.
 */
using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>A board match started from the menu and left again: the board outlives the match and the score reaches it.</summary>
public class BoardMatchTests
{
    [Fact]
    public void A_match_started_from_the_menu_sends_its_score_and_the_menu_shows_the_own_row()
    {
        using var env = new FrontendEnv();
        env.Boot();
        Assert.True(env.Host.RunUntil(() => PFLogin.loginFinished, 2000));
        var board = PFLeaderboard.SPs.Single(x => x.battlePageID == 1);
        Assert.True(env.Host.RunUntil(() => board.startInteractable, 600), board.startText);
        board.StartGame();
        Assert.True(env.Host.RunUntil(() => Globals.SP != null && Game.SP != null, 2000));
        env.Host.Step(5);
        Globals.SP!.wave = 2;
        Globals.SP.damagePerWave = 77f;
        Game.SP!.MenuMainmenu();
        Assert.True(env.Host.RunUntil(() => Menu.SP != null && board.isActiveAndEnabled, 2000));
        Assert.Same(board, PFLeaderboard.SPs.Single(x => x.battlePageID == 1));
        Assert.True(env.Host.RunUntil(() => board.scores.Any(s => s.kind == LeaderBoardStat.Kind.own), 600));
        // The wave weighs 20,000,000 points and the wave's damage is added on top, so wave 2 with
        // 77 damage gives 40,000,077.
        Assert.Equal(2 * 20_000_000 + 77, board.scores.Single(s => s.kind == LeaderBoardStat.Kind.own).score);
        Assert.Equal(2 * 20_000_000d + 77, board.DamageHighestPersonalServer);
    }

    [Fact]
    public void The_own_row_far_down_the_board_comes_into_view_when_the_boards_page_opens()
    {
        using var env = new FrontendEnv();
        var menu = env.Boot();
        Assert.True(env.Host.RunUntil(() => PFLogin.loginFinished, 2000));
        var board = PFLeaderboard.SPs.Single(x => x.battlePageID == 1);
        var service = ((Corvane.Platform.InProcessBackend)Corvane.Platform.Backend.Current).Service;
        // The fourteen other players score waves 30 down to 17, so the own wave 2 below lands on
        // the last of 15 rows.
        for (int i = 0; i < 14; i++)
        {
            var login = JsonNode.Parse(service.Call("LoginWithDevice", null,
                new JsonObject { ["titleId"] = service.Config.titleId, ["deviceId"] = "board-scroll-device-" + i.ToString("00") }.ToJsonString()))!["data"]!;
            service.Call("UpdatePlayerStatistics", (string)login["sessionTicket"]!,
                new JsonObject { ["statistics"] = new JsonArray(new JsonObject { ["name"] = board.LeaderBoardName, ["value"] = (30 - i) * 20_000_000L }) }.ToJsonString());
        }
        Corvane.Platform.Backend.Current.UpdateStatistic(board.LeaderBoardName, 2 * 20_000_000L, _ => { });
        env.Host.Step(3);
        board.UpdateLeaderBoardUI();
        env.Host.Step(3);
        var view = EngineObject.FindObjectsOfType<BoardRowsView>().Single(v => v.board == board);
        Assert.Equal(15, view.boardItems.Count);
        // the page was hidden while the rows came: the view waits for it
        env.Host.RunFor(1f);
        Assert.Equal(1f, view.scrollRect!.verticalNormalizedPosition);
        menu.BottomButtons(Menu.PageBoards);
        env.Host.RunFor(1f);
        // Position 1 is the top of the list and 0 the bottom, where the last row is.
        Assert.Equal(0f, view.scrollRect.verticalNormalizedPosition, 3);
    }
}
