/*
 * Tests the main menu as a player uses it: pages and leaderboard tabs, settings and quitting, the
 * battle cards, starting and leaving a match, nested scrolling and the confirm dialog. Most tests
 * boot to the menu through FrontendEnv, then call its methods directly and read the resulting
 * state. Choices that must survive are held outside the menu object, in preferences, UseR or
 * static fields, so some tests rebuild the menu or ask what the next start would restore.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game.Tests;

public class FrontendMenuTests
{
    [Fact]
    public void ChosenPagesAreRememberedOnlyForPagesZeroTwoAndFour()
    {
        using var env = new FrontendEnv();
        Assert.Equal(2, Menu.RestoredBottomPage());
        var menu = env.Boot();
        Assert.Equal(Menu.PageBattle, UseR.SP!.lastBottomButton);
        // (page chosen, stored value after, page restored at the next start)
        var cases = new (int page, int stored, int restored)[] { (0, 0, 0), (1, 0, 0), (2, 2, 2), (3, 2, 2), (4, 4, 3) };
        // The cases depend on their order. Page 1 is not stored, so the 0 from the case before it
        // remains, and page 3 likewise leaves the 2. Page 4 is stored as 4 but restored as 3.
        foreach (var (page, stored, restored) in cases)
        {
            menu.BottomButtons(page);
            Assert.Equal(page, UseR.SP.lastBottomButton);
            Assert.Equal(stored, Prefs.GetInt(Menu.KeyLastBottomButton, -1));
            Assert.Equal(restored, Menu.RestoredBottomPage());
            // The chosen page is the one enabled, and its button is the one that cannot be
            // pressed.
            for (int i = 0; i < menu.bottomButtonsMenus.Length; i++)
            {
                Assert.Equal(i == page, menu.bottomButtonsMenus[i].enabled);
                Assert.Equal(i != page, menu.bottomButtons[i].interactable);
            }
        }
    }

    [Fact]
    public void LeavingTheTowersPageDeselectsItsCard()
    {
        using var env = new FrontendEnv();
        var menu = env.Boot();
        menu.BottomButtons(Menu.PageTowers);
        var page = (MenuTowersPage)menu.pages[Menu.PageTowers];
        var card = new GameObject("Card");
        page.selectedCard = card;
        menu.BottomButtons(Menu.PageBattle);
        // Leaving the page must both hide the card and drop the reference to it.
        Assert.False(card.activeSelf);
        Assert.Null(page.selectedCard);
    }

    [Fact]
    public void ALeaderboardTabIsShownAloneAndOutlivesTheMenu()
    {
        using var env = new FrontendEnv();
        var menu = env.Boot();
        menu.BottomButtons(Menu.PageBoards);
        menu.LeaderBoardsShow(1);
        for (int i = 0; i < menu.leaderboardsPC.Length; i++)
        {
            Assert.Equal(i == 1, menu.leaderboardsPC[i].enabled);
            Assert.Equal(i == 1, menu.leaderboardsPCButtons[i].GetBool("Selected"));
            Assert.Equal(i != 1, menu.leaderboardsPCButtons[i].GetComponent<Button>()!.interactable);
        }
        // Loading the scene again builds a new Menu, which has to take the tab from the static
        // lastLeaderboardShown.
        SceneManager.LoadScene(UseR.menuSceneName);
        env.Host.Step(2);
        Assert.Equal(1, Menu.lastLeaderboardShown);
        Assert.True(Menu.SP!.leaderboardsPC[1].enabled);
        Assert.False(Menu.SP.leaderboardsPC[0].enabled);
    }

    [Fact]
    public void TheSettingsButtonOpensOnTheFirstPressAfterThePanelHidItself()
    {
        using var env = new FrontendEnv();
        var menu = env.Boot();
        // A bare object replaces the settings panel, so the test sees just how the button creates
        // and removes it.
        menu.SettingsUI = new Template("TestSettings", () => new GameObject("Settings"));
        // Shown first so that opening the settings has something to hide.
        menu.QuitUI!.SetActive(true);
        menu.ButtonSettings();
        var first = menu.settingsloaded!;
        Assert.True(first.activeSelf);
        Assert.False(menu.QuitUI.activeSelf);
        first.SetActive(false); // the panel's own close only hides it
        // settingsloaded still points at the hidden panel. Judging by the reference alone would
        // spend this press on closing it, so the button has to look at whether the panel is active
        // and build a new one.
        menu.ButtonSettings();
        Assert.NotNull(menu.settingsloaded);
        Assert.True(menu.settingsloaded!.activeSelf);
        Assert.NotSame(first, menu.settingsloaded);
        menu.ButtonSettings();
        Assert.Null(menu.settingsloaded);
    }

    [Fact]
    public void TheBackKeyNeverQuitsAndQuittingTakesTwoPresses()
    {
        using var env = new FrontendEnv();
        var menu = env.Boot();
        int sentBack = 0;
        // A static hook, so the finally block clears it for later tests.
        Application.moveTaskToBack = () => sentBack++;
        try
        {
            // Press and release fall in separate frames, which makes one full key press.
            Input.FeedKey(KeyCode.Escape, true);
            env.Host.Step(1);
            Input.FeedKey(KeyCode.Escape, false);
            env.Host.Step(1);
            Assert.Equal(1, sentBack);
            Assert.False(Engine.Engine.QuitRequested);
            menu.Quitbutton();
            Assert.True(menu.QuitUI!.activeSelf);
            Assert.False(Engine.Engine.QuitRequested);
            // Cancelling also resets the count: the next press shows the question again, and the
            // one after it quits.
            menu.Quitcancelbutton();
            Assert.False(menu.QuitUI.activeSelf);
            menu.Quitbutton();
            menu.Quitbutton();
            Assert.True(Engine.Engine.QuitRequested);
        }
        finally { Application.moveTaskToBack = null; }
    }

    [Fact]
    public void ThePlayCardStartsAMatchAndLeavingComesBackToTheMenu()
    {
        using var env = new FrontendEnv();
        var menu = env.Boot();
        Assert.False(Physics2D.autoSimulation);   // the menu has no bodies
        var battle = MenuBattle.SP!;
        // Measured before the match, to compare with the card of the menu built afterwards.
        var cardAtStart = RectTransform.Of(battle.playButton!.transform.parent!.gameObject).screenRect;
        battle.playButton!.Press();
        // These hold straight after the press, with no frame run, so the loading screen covers the
        // menu before the match scene loads.
        Assert.False(UseR.mainmenu);
        Assert.True(SceneLoad.SP!.loadingUI!.activeSelf);
        Assert.False(menu.mainCanvas!.enabled);
        Assert.True(env.Host.RunUntil(() => Globals.SP != null && Game.SP != null, 30));
        env.Host.Step(3);
        Assert.Equal(UseR.GameModes.leaderBoard, UseR.gameMode);
        Assert.True(Physics2D.autoSimulation);
        Assert.False(SceneLoad.SP.canvas!.enabled);
        // This opens the question; the match is left once it is confirmed.
        Game.SP!.ConfirmMainMenu();
        Assert.True(ConfirmationGameUI.IsActive());
        ConfirmationGameUI.SP!.Confirm();
        Assert.True(env.Host.RunUntil(() => Menu.SP != null, 30));
        env.Host.Step(2);
        Assert.True(UseR.mainmenu);
        // Physics stepping is switched on for the match and has to be off again in the menu.
        Assert.False(Physics2D.autoSimulation);
        Assert.True(Menu.SP!.mainCanvas!.enabled);
        Assert.False(SceneLoad.SP.loadingUI.activeSelf);
        Assert.False(SceneLoad.SP.background!.activeSelf);
        Assert.Equal(Menu.PageBattle, UseR.SP!.lastBottomButton);
        // the card stands where it stood on the first start
        Assert.Equal(cardAtStart, RectTransform.Of(MenuBattle.SP!.playButton!.transform.parent!.gameObject).screenRect);
    }

    [Fact]
    public void TheUnlockCardIsReplacedOnALevelPairChangeWithoutAnotherIndicator()
    {
        using var env = new FrontendEnv();
        env.Boot();
        var b = MenuBattle.SP!;
        // The indicators are counted through the parent they share with switchButton.
        int indicators = b.switchButton!.transform.parent!.childCount;
        int pages = b.scrollSnap!.pageCount;
        Assert.Equal(4, indicators); // three cards and the first unlock card added one
        Assert.Equal(4, pages);
        Assert.Equal(0, b.unlockInfoLvl);
        var first = b.unlockInfosCurrent;
        // The level has not changed, so the existing card is kept.
        b.AddBattlePage(MenuBattle.BattlePageType.unlockInfo, false);
        Assert.Same(first, b.unlockInfosCurrent);
        // Level 3 belongs to the next pair, which moves unlockInfoLvl from 0 to 1 and forces a new
        // card.
        UseR.SP!.xpLevel = 3;
        b.AddBattlePage(MenuBattle.BattlePageType.unlockInfo, false);
        // One frame lets the old card's destruction take effect.
        env.Host.Step(1);
        Assert.Equal(1, b.unlockInfoLvl);
        Assert.NotSame(first, b.unlockInfosCurrent);
        Assert.False(EngineObject.IsAlive(first));
        Assert.Equal(indicators, b.switchButton.transform.parent!.childCount);
        Assert.Equal(pages, b.scrollSnap.pageCount);
        // The new card takes over the last page's index, 3 of the four pages.
        Assert.Equal(pages - 1, b.unlockInfosCurrent!.GetComponent<UnlockInfoCard>()!.birth);
    }

    [Fact]
    public void AnIndicatorSnapsToThePageOfItsIndex()
    {
        using var env = new FrontendEnv();
        env.Boot();
        var b = MenuBattle.SP!;
        var third = b.switchButton!.transform.parent!.GetChild(2);
        third.gameObject.GetComponent<MenuBattleGoToPage>()!.GoToPage();
        Assert.Equal(2, b.scrollSnap!.currentPage);
        // The snap also records the page as the last battle board.
        Assert.Equal(2, UseR.SP!.lastBattleBoard);
    }

    [Fact]
    public void ANestedViewHandsCrossDragsToTheOuterView()
    {
        // (own view vertical, dx, dy, goes to the outer view)
        var cases = new (bool vertical, float dx, float dy, bool outer)[]
        {
            (true, 30, 10, true), (true, 10, 30, false), (true, 20, 20, false), (true, -30, 5, true),
            (false, 10, 30, true), (false, 30, 10, false), (false, 20, -20, false),
        };
        // A drag goes to the outer view when its size across the inner view's own direction is
        // strictly larger; the sign does not matter. For a vertical view (-30, 5) is handed over,
        // while the tie (20, 20) stays inside.
        foreach (var c in cases)
            Assert.True(c.outer == SecondScrollRect.DragGoesToOuter(c.vertical, c.dx, c.dy), $"{c}");
    }

    [Fact]
    public void ANestedViewLogsWhenTheDirectionsCannotHandOver()
    {
        using var env = new FrontendEnv();
        var lines = new List<string>();
        Log.Captured += Capture;
        try
        {
            var outer = new GameObject("Outer");
            // The outer view scrolls vertically just like the inner one, so it cannot take the
            // horizontal drags the inner one would hand over.
            var outerScroll = outer.AddComponent<ScrollRect>(s => { s.horizontal = false; s.vertical = true; });
            var inner = new GameObject("Inner", Vector3.Zero, outer.transform);
            var s2 = inner.AddComponent<SecondScrollRect>(s => { s.vertical = true; s.horizontal = false; s.OtherScrollRect = outerScroll; });
            // The check and its log line come from the component's start-up, so a frame has to run
            // first.
            env.Host.Step(1);
            Assert.True(s2.scrollOtherHorizontally);
            Assert.Contains("The other scroll rect doesnt support scrolling horizontally", lines);
        }
        finally { Log.Captured -= Capture; }
        void Capture(LogLevel level, string text) => lines.Add(text);
    }

    [Fact]
    public void TheConfirmDialogRunsItsLatestActionOnlyOnConfirm()
    {
        using var env = new FrontendEnv();
        var d = ConfirmationGameUI.Create();
        env.Host.Step(1);
        int a = 0, b = 0;
        ConfirmationGameUI.Show("Leave?", "Leave", () => a++);
        // The second Show replaces text, label and action, so the first action must not run later.
        ConfirmationGameUI.Show("Sell?", "Sell", () => b++);
        Assert.True(ConfirmationGameUI.IsActive());
        Assert.Equal("Sell?", d.description!.text);
        Assert.Equal("Sell", d.confirmLabel!.text);
        // Cancel closes the dialog without running either action.
        ConfirmationGameUI.Cancel();
        Assert.False(ConfirmationGameUI.IsActive());
        Assert.Equal((0, 0), (a, b));
        ConfirmationGameUI.Show("Sell?", "Sell", () => b++);
        // Runs the latest action once: b becomes 1 and a stays 0.
        d.Confirm();
        Assert.Equal((0, 1), (a, b));
        Assert.False(ConfirmationGameUI.IsActive());
        // Its box hides whatever menu it opens over.
        Assert.Equal(1f, d.description.GetComponentInParent<Image>()!.color.a);
    }
}
