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
        Assert.Equal(2 * 20_000_000 + 77, board.scores.Single(s => s.kind == LeaderBoardStat.Kind.own).score);
        Assert.Equal(2 * 20_000_000d + 77, board.DamageHighestPersonalServer);
    }
}
