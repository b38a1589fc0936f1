using System.Collections;
using System.Numerics;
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
    public UIText? title, endsIn, status, noScoresText;
    /// <summary>The rows' scroll view and its content, where the row objects go.</summary>
    public ScrollRect? scrollRect;
    public Transform? scoresParent;
    public LeaderboardMark? leaderboardMark;
    /// <summary>The board's animator: "Birth" when a level change opens a new bucket.</summary>
    public AnimatorActivator? anim;
    /// <summary>The rows shown now, in their order (separators are not rows).</summary>
    public readonly List<LeaderBoardButton> boardItems = new();
    public Button? start, prevVersionButton, replayButton;
    public Dropdown? versionDropdown;
    /// <summary>The menu tab the board sits on.</summary>
    public int tab;
    /// <summary>What the board shows; hidden with its tab.</summary>
    public GameObject? content;
    float nextTick;

    public static BoardRowsView Build(Transform parent, int tab, string boardName, int page, string caption, bool ratingBoard = false, bool challengeBoard = false)
    {
        var go = new GameObject("BoardView", Vector3.Zero, parent);
        RectTransform.Of(go).Stretch();
        var board = PFLeaderboard.ForMenu(boardName, b =>
        {
            b.battlePageID = page;
            b.oneTry = false;
            b.canLooseScore = ratingBoard;
            b.hasStartButton = !ratingBoard;
            b.challangeMod = challengeBoard;
        });
        var content = UIHelpers.Group(go.transform, "Content");
        var title = UIHelpers.Label(content.transform, "Title", caption, 28f, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(700f, 44f));
        var ends = UIHelpers.Label(content.transform, "EndsIn", "", 20f, new Vector2(0.5f, 1f), new Vector2(0f, -66f), new Vector2(700f, 30f));
        LeaderBoardButton.Header(content.transform, board, new Vector2(0f, -90f));
        var (scroll, rowsParent) = RowsScroll(content.transform);
        var none = UIHelpers.Label(content.transform, "NoScores", "", 22f, new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(700f, 60f));
        var status = UIHelpers.Label(content.transform, "Status", "", 18f, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(700f, 28f));
        var mark = LeaderboardMark.Build(content.transform, new Vector2(0.5f, 1f), new Vector2(-350f, -30f));
        var view = go.AddComponent<BoardRowsView>(v =>
        {
            v.board = board; v.title = title; v.endsIn = ends; v.status = status; v.content = content; v.tab = tab;
            v.scrollRect = scroll; v.scoresParent = rowsParent; v.noScoresText = none; v.leaderboardMark = mark;
        });
        view.anim = BoardAnimator(content);
        if (!ratingBoard)
        {
            view.start = UIHelpers.Button(content.transform, "Play", "Updating", 26f, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(220f, 60f), board.StartGame,
                new Color(0.2f, 0.62f, 0.35f, 1f));
            view.versionDropdown = LevelDropdown(content.transform, board);
        }
        // ratings and challenges never reset: no period to count down or look back on
        if (ratingBoard || challengeBoard) ends.gameObject.SetActive(false);
        else
        {
            view.prevVersionButton = UIHelpers.Button(content.transform, "PreviousPeriod", board.PrevVersionText, 20f, new Vector2(0f, 0f), new Vector2(140f, 50f), new Vector2(220f, 50f),
                board.SwitchToPreviosLeaderboard);
            view.replayButton = UIHelpers.Button(content.transform, "Replay", "Watch best run", 22f, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(220f, 60f),
                board.StartReplay, new Color(0.25f, 0.45f, 0.75f, 1f));
            view.replayButton.gameObject.SetActive(false);
        }
        board.rowsChanged += view.Redraw;
        board.versionsChanged += view.SetMark;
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
        SetMark();
        Redraw();
    }

    // the board outlives the menu and its views
    protected override void OnDestroy()
    {
        if (board == null) return;
        board.rowsChanged -= Redraw;
        board.versionsChanged -= RedrawDropdown;
        board.versionsChanged -= SetMark;
    }

    protected override void Update()
    {
        // the tab's canvas says whether its page is open; the tab chosen last says which board of the page
        bool shown = transform.parent?.GetComponent<Canvas>() is not { enabled: false } && Menu.lastLeaderboardShown == tab;
        if (content != null && content.activeSelf != shown) content.SetActive(shown);
        // A hidden page's texts are brought up to date when the page opens.
        if (!shown || !PageOpen() || board == null) return;
        // the menu keeps hidden pages alive: the own row is scrolled to once its board is in view
        if (scrollPending != null)
        {
            if (IsAlive(scrollPending))
            {
                if (scrolling != null) StopCoroutine(scrolling);
                scrolling = StartCoroutine(ScrollToRow(scrollPending));
            }
            scrollPending = null;
        }
        // a new level bucket arrives once its page is in view
        if (board.birthPending)
        {
            board.birthPending = false;
            anim?.SetTrigger("Birth", 1f);
        }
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

    /// <summary>Another player's name as plain text: no markup of theirs reaches a label.</summary>
    public static string Safe(string name) => name.Replace('<', '‹').Replace('>', '›');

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
        if (board == null) return;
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
        var list = board.Rows(prev).ToList();
        if (noScoresText != null)
            noScoresText.text = list.Count > 0 ? "" : prev ? "No one played the previous map." : board.challangeMod ? "No challenges yet: set one up." : "No scores yet: be the first to play this map.";
        BuildRows(PFLeaderboard.SortLeaderboard(list), prev);
    }

    /// <summary>The rows of the view: one object per record, a separator on each gap in the ranks.</summary>
    void BuildRows(List<(LeaderBoardStat stat, bool gapBefore)> sorted, bool prev)
    {
        if (scoresParent == null || board == null) return;
        var shown = boardItems.Where(IsAlive).Select(b => b.stat).ToList();
        if (shown.Count == sorted.Count && shown.Zip(sorted, (a, b) => ReferenceEquals(a, b.stat)).All(x => x)) return;
        var ownBefore = boardItems.FirstOrDefault(b => IsAlive(b) && b.stat?.kind == LeaderBoardStat.Kind.own)?.stat;
        for (int i = scoresParent.childCount - 1; i >= 0; i--)
        {
            var child = scoresParent.GetChild(i).gameObject;
            if (child.GetComponent<LeaderBoardButton>() is { } b) b.enabled = false;
            // gone from this frame's picture and layout already, not only at the frame's end
            child.SetActive(false);
            Destroy(child);
        }
        boardItems.Clear();
        LeaderBoardButton? own = null;
        foreach (var (stat, gap) in sorted)
        {
            if (gap) LeaderBoardButton.Separator(scoresParent);
            var row = LeaderBoardButton.Create(scoresParent, board, stat, prev);
            boardItems.Add(row);
            if (stat.kind == LeaderBoardStat.Kind.own && !prev) own = row;
        }
        // a new own row brings itself into view
        if (own != null && !ReferenceEquals(own.stat, ownBefore)) scrollPending = own;
    }

    Routine? scrolling;
    /// <summary>The own row to bring into view once this board is on screen.</summary>
    LeaderBoardButton? scrollPending;

    /// <summary>For 0.7 s the view holds the own row's place, once the view and the boot are up.</summary>
    IEnumerator ScrollToRow(LeaderBoardButton row)
    {
        while (!SceneLoad.loaded || scrollRect == null || !scrollRect.isActiveAndEnabled) yield return null;
        float until = Time.unscaledTime + 0.7f;
        while (Time.unscaledTime < until && IsAlive(row) && scoresParent != null)
        {
            int n = Math.Max(1, scoresParent.childCount - 1);
            scrollRect.verticalNormalizedPosition = 1f - row.transform.GetSiblingIndex() / (float)n;
            yield return null;
        }
        scrolling = null;
    }

    public void SetMark()
    {
        if (board == null || leaderboardMark == null) return;
        leaderboardMark.SetMark(board.skillLevel + 1, board.duration, board.oneTry);
        // a rating board has no bucket nor period
        leaderboardMark.gameObject.SetActive(!board.canLooseScore);
    }

    static (ScrollRect, Transform) RowsScroll(Transform parent)
    {
        var view = HudWidgets.Node("Rows", parent, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -116f), new Vector2(LeaderBoardButton.RowWidth + 10f, 228f));
        view.AddComponent<Image>(i => i.color = new Color(0f, 0f, 0f, 0.18f));
        var rows = new GameObject("Content", Vector3.Zero, view.transform);
        RectTransform.Of(rows).Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(LeaderBoardButton.RowWidth, 10f));
        rows.AddComponent<LayoutGroup>(l => { l.spacing = 3f; l.fitContent = true; l.paddingTop = 4f; l.paddingBottom = 4f; });
        var scroll = view.AddComponent<ScrollRect>(x => { x.content = RectTransform.Of(rows); x.vertical = true; x.horizontal = false; });
        return (scroll, rows.transform);
    }

    /// <summary>The board's arrival: the content grows in from small.</summary>
    static AnimatorActivator BoardAnimator(GameObject content)
    {
        var a = content.AddComponent<Animator>(x => x.updateMode = AnimatorUpdateMode.UnscaledTime);
        a.AddState("Idle");
        a.AddState("Birth", Tween.Scale(new Vector3(0.6f, 0.6f, 1f), Vector3.One, 0.45f).EaseInOut()).Then("Idle");
        a.AddTriggerTransition("*", "Birth", "Birth");
        return content.AddComponent<AnimatorActivator>(x => x.anim = a);
    }
}
