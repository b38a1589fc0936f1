using System.Numerics;
using System.Text;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// A board on a menu tab: its title, level window and level dropdown, the time left, the top rows and the
/// player's own (or the closed period's), Play and the switch to the previous period.
/// </summary>
public class BoardRowsView : Component
{
    public PFLeaderboard? board;
    public UIText? title, rows, endsIn, status;
    public Button? start, prevVersionButton, replayButton;
    public Dropdown? versionDropdown;
    /// <summary>The menu tab the board sits on.</summary>
    public int tab;
    /// <summary>What the board shows; hidden with its tab.</summary>
    public GameObject? content;
    float nextTick;

    public static BoardRowsView Build(Transform parent, int tab, string boardName, int page, string caption, bool ratingBoard = false)
    {
        var go = new GameObject("BoardView", Vector3.Zero, parent);
        RectTransform.Of(go).Stretch();
        var board = PFLeaderboard.ForMenu(boardName, b =>
        {
            b.battlePageID = page;
            b.oneTry = false;
            b.canLooseScore = ratingBoard;
            b.hasStartButton = !ratingBoard;
        });
        var content = UIHelpers.Group(go.transform, "Content");
        var title = UIHelpers.Label(content.transform, "Title", caption, 28f, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(700f, 44f));
        var ends = UIHelpers.Label(content.transform, "EndsIn", "", 20f, new Vector2(0.5f, 1f), new Vector2(0f, -66f), new Vector2(700f, 30f));
        var rows = UIHelpers.Label(content.transform, "Rows", "Loading…", 22f, new Vector2(0.5f, 1f), new Vector2(0f, -260f), new Vector2(700f, 340f), TextAnchor.UpperLeft);
        var status = UIHelpers.Label(content.transform, "Status", "", 18f, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(700f, 28f));
        var view = go.AddComponent<BoardRowsView>(v =>
        {
            v.board = board; v.title = title; v.rows = rows; v.endsIn = ends; v.status = status; v.content = content; v.tab = tab;
        });
        if (!ratingBoard)
        {
            view.start = UIHelpers.Button(content.transform, "Play", "Updating", 26f, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(220f, 60f), board.StartGame,
                new Color(0.2f, 0.62f, 0.35f, 1f));
            view.versionDropdown = LevelDropdown(content.transform, board);
            view.prevVersionButton = UIHelpers.Button(content.transform, "PreviousPeriod", board.PrevVersionText, 20f, new Vector2(0f, 0f), new Vector2(140f, 50f), new Vector2(220f, 50f),
                board.SwitchToPreviosLeaderboard);
            view.replayButton = UIHelpers.Button(content.transform, "Replay", "Watch best run", 22f, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(220f, 60f),
                board.StartReplay, new Color(0.25f, 0.45f, 0.75f, 1f));
            view.replayButton.gameObject.SetActive(false);
        }
        // a rating never resets: no period to count down or look back on
        else ends.gameObject.SetActive(false);
        board.rowsChanged += view.Redraw;
        board.versionsChanged += view.RedrawDropdown;
        return view;
    }

    static Dropdown LevelDropdown(Transform parent, PFLeaderboard board)
    {
        var img = UIHelpers.Panel(parent, "LevelDropdown", new Vector2(1f, 1f), new Vector2(-100f, -30f), new Vector2(170f, 40f), UIHelpers.ButtonColor);
        var caption = UIHelpers.FillLabel(img.transform, "Caption", "", 20f);
        var d = img.gameObject.AddComponent<Dropdown>(x =>
        {
            x.targetGraphic = img;
            x.captionText = caption;
            x.itemHeight = 36f;
        });
        d.onValueChanged.AddListener(board.ChangeVersion);
        return d;
    }

    protected override void Start()
    {
        if (board == null) return;
        if (board.LeaderBoardNameOriginal.Length > 0) board.ReAwaken();
        else
        {
            board.titleString = title?.text ?? "";
            board.LeaderBoardVersions(false, false, -1);
            board.SetAvail(PFLeaderboard.Availability.updating);
            board.MenuLoaded();
            board.UpdateLeaderBoardUI();
        }
        RedrawDropdown();
        Redraw();
    }

    // the board outlives the menu and its views
    protected override void OnDestroy()
    {
        if (board == null) return;
        board.rowsChanged -= Redraw;
        board.versionsChanged -= RedrawDropdown;
    }

    protected override void Update()
    {
        // the tab's canvas says whether its page is open; the tab chosen last says which board of the page
        bool shown = transform.parent?.GetComponent<Canvas>() is not { enabled: false } && Menu.lastLeaderboardShown == tab;
        if (content != null && content.activeSelf != shown) content.SetActive(shown);
        // A hidden page's texts are brought up to date when the page opens.
        if (!shown || !PageOpen() || board == null) return;
        if (start != null)
        {
            start.interactable = board.startInteractable;
            if (UIHelpers.LabelOf(start) is { } l && l.text != board.startText) l.text = board.startText;
        }
        if (Time.realtimeSinceStartup < nextTick || endsIn == null) return;
        nextTick = Time.realtimeSinceStartup + 0.25f;
        endsIn.text = board.endsInText;
        if (status != null) status.text = board.versionText.Length > 0 ? board.versionText : board.lastRankText;
    }

    bool PageOpen()
    {
        for (var t = transform.parent; t != null; t = t.parent)
            if (t.GetComponent<Canvas>() is { enabled: false }) return false;
        return true;
    }

    /// <summary>"1d 2h 3m 4s", "2h 0m 0s", "5m 3s", "45s".</summary>
    public static string TimeDisplay(double seconds) => PFLeaderboard.TimeDisplay(seconds);

    static string Safe(string name) => name.Replace('<', '‹').Replace('>', '›');

    public void RedrawDropdown()
    {
        if (board == null || versionDropdown == null) return;
        var options = board.DropdownOptions();
        versionDropdown.gameObject.SetActive(options.Count > 0);
        if (versionDropdown.options.Count != options.Count)
        {
            versionDropdown.ClearOptions();
            versionDropdown.AddOptions(options);
        }
        else for (int i = 0; i < options.Count; i++) versionDropdown.options[i].text = options[i];
        versionDropdown.SetValueWithoutNotify(Math.Max(0, board.skillLevel));
        versionDropdown.RefreshShownValue();
    }

    public void Redraw()
    {
        if (board == null || rows == null) return;
        if (title != null)
            title.text = board.titleString + (board.levelBound.Length > 0 ? "  <size=20>levels " + board.levelBound + "</size>" : "")
                         + (board.previousLeaderBoardShown ? "  <size=20>(previous)</size>" : "");
        if (prevVersionButton != null && UIHelpers.LabelOf(prevVersionButton) is { } pl) pl.text = board.PrevVersionText;
        start?.gameObject.SetActive(!board.previousLeaderBoardShown);
        if (replayButton != null)
        {
            replayButton.gameObject.SetActive(board.previousLeaderBoardShown);
            replayButton.interactable = !board.replayLoadingShown;
            if (UIHelpers.LabelOf(replayButton) is { } rl) rl.text = board.replayLoadingShown ? "Loading…" : "Watch best run";
        }
        bool prev = board.previousLeaderBoardShown;
        var sb = new StringBuilder();
        var list = board.Rows(prev).ToList();
        foreach (var (s, gap) in PFLeaderboard.SortLeaderboard(list))
        {
            if (gap) sb.AppendLine("…");
            sb.AppendLine(Line(s));
        }
        if (list.Count == 0) sb.AppendLine(prev ? "No one played the previous map." : "No scores yet: be the first to play this map.");
        rows.text = sb.ToString().TrimEnd();
    }

    string Line(LeaderBoardStat s)
    {
        string score = s.score <= 0 ? "-" : board!.canLooseScore ? HudFormat.N0(s.score) : "wave " + s.score / 20_000_000 + "  " + HudFormat.N0(s.score % 20_000_000);
        string rank = s.rank == -1 ? "#…" : s.score <= 0 ? "#-" : "#" + (s.rank + 1);
        string line = rank + "  " + Safe(s.name) + "  " + score;
        return s.kind == LeaderBoardStat.Kind.own ? "<color=#E6A633>" + line + "</color>" : line;
    }
}
