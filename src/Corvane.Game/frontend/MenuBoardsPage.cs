using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// Page 0: the leaderboards, one tab per board period. Each tab has its own canvas (the menu's
/// <see cref="Menu.leaderboardsPC"/>) where the board's rows go.
/// </summary>
public class MenuBoardsPage : MenuPage
{
    public static readonly string[] TabNames = { "Today", "This Week", "Challenges", "Rating" };
    /// <summary>The statistic behind each tab, before its level bucket is put in.</summary>
    public static readonly string[] BoardNames = { "L_Daily_MultiTry", "L_Weekly_MultiTry", ChallengeBoard, PFLogin.EloStatistic };
    /// <summary>The board whose rows are other players' challenge maps (the backend's name for it).</summary>
    public const string ChallengeBoard = "Challange_Board";
    /// <summary>The board page of each tab: the duel rating is page 0, the seeded boards follow.</summary>
    public static readonly int[] BoardPages = { 1, 2, 3, 0 };

    public Canvas[] tabs = Array.Empty<Canvas>();
    public Animator[] tabButtons = Array.Empty<Animator>();

    public static MenuBoardsPage Build(Transform parent, Menu menu)
    {
        var page = Create<MenuBoardsPage>(parent, Menu.PageBoards, "Leaderboards", placeholder: false);
        var tabs = new Canvas[TabNames.Length];
        var buttons = new Animator[TabNames.Length];
        for (int i = 0; i < TabNames.Length; i++)
        {
            int k = i;
            var b = UIHelpers.Button(page.content!, "Tab" + i, TabNames[i], 22f, new Vector2(0.5f, 1f),
                new Vector2((i - (TabNames.Length - 1) / 2f) * 210f, -30f), new Vector2(200f, 48f), () => menu.LeaderBoardsShow(k));
            b.colors = SelectedLook(b.colors);
            buttons[i] = b.gameObject.AddComponent<Animator>();
            var tab = UIHelpers.Group(page.content!, "Board" + i);
            RectTransform.Of(tab).offsetMax = new Vector2(0f, -64f);
            tabs[i] = tab.AddComponent<Canvas>();
            BoardRowsView.Build(tab.transform, i, BoardNames[i], BoardPages[i], TabNames[i], BoardPages[i] == 0, BoardNames[i] == ChallengeBoard);
        }
        page.tabs = tabs;
        page.tabButtons = buttons;
        return page;
    }

    /// <summary>A chosen tab or page button is not interactable; it shows brighter than the others.</summary>
    public static ColorBlock SelectedLook(ColorBlock c)
    {
        c.disabledColor = new Color(1.25f, 1.25f, 1.25f, 1f);
        return c;
    }
}
