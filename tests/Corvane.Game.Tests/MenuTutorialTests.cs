using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>The menu's tutorial: the rewards notice after a personal record, shown once, closed by a page change.</summary>
public class MenuTutorialTests
{
    [Fact]
    public void TheRewardsNoticeShowsOnceAndClosesOnAPageChange()
    {
        using var front = new FrontendEnv();
        var menu = front.Boot();
        var t = TutorialMenu.SP!;
        UseR.SP!.Stutorial = false;
        TutorialMenu.PersonalRecord(false, true);
        Assert.Equal(TutorialMenu.Types.none, t.currentTut);
        Assert.False(TutorialMenu.GetBoolPref("TutMe0"));
        UseR.SP.Stutorial = true;
        // rows: this board can fall, the played board can fall → shown
        foreach (var (own, played, shown) in new[] { (true, true, false), (false, false, false), (false, true, true) })
        {
            TutorialMenu.PersonalRecord(own, played);
            Assert.Equal(shown, t.currentTut == TutorialMenu.Types.leaderboard);
        }
        Assert.True(t.TutorialDialog!.activeSelf);
        Assert.True(TutorialMenu.GetBoolPref("TutMe0"));
        front.Host.Step(5);
        Assert.Equal(TutorialMenu.Types.leaderboard, t.currentTut);
        menu.BottomButtons(Menu.PageTowers);
        front.Host.Step(2);
        Assert.Equal(TutorialMenu.Types.none, t.currentTut);
        Assert.False(t.TutorialDialog.activeSelf);
        TutorialMenu.PersonalRecord(false, true);
        Assert.Equal(TutorialMenu.Types.none, t.currentTut);
        // clearing the flags lets it show again; clearing while shown closes it
        TutorialMenu.ClearAll();
        Assert.True(t.StartTut(TutorialMenu.Types.leaderboard));
        TutorialMenu.ClearAll();
        Assert.Equal(TutorialMenu.Types.none, t.currentTut);
        Assert.Equal(0, Prefs.GetInt("TutMe0", -1));
        Assert.Equal(0, Prefs.GetInt("TutMe1", -1));
        Assert.Equal("invalidKey", t.GetTypePrefKey(TutorialMenu.Types.none));
    }
}
