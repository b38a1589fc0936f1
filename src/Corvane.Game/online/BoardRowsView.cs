using System.Numerics;
using System.Text;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>A board on a menu tab: its title and level window, the time left, the top rows and the player's own, and Play.</summary>
public class BoardRowsView : Component
{
    public PFLeaderboard? board;
    public UIText? title, rows, endsIn;
    /// <summary>What the board shows; hidden with its tab.</summary>
    public GameObject? content;
    float nextTick;

    public static BoardRowsView Build(Transform tab, string boardName, int page, string caption)
    {
        var go = new GameObject("Board", Vector3.Zero, tab);
        RectTransform.Of(go).Stretch();
        var board = go.AddComponent<PFLeaderboard>(b => { b.LeaderBoardName = boardName; b.battlePageID = page; });
        var content = UIHelpers.Group(go.transform, "Content");
        var title = UIHelpers.Label(content.transform, "Title", caption, 28f, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(700f, 44f));
        var ends = UIHelpers.Label(content.transform, "EndsIn", "", 20f, new Vector2(0.5f, 1f), new Vector2(0f, -66f), new Vector2(700f, 30f));
        var rows = UIHelpers.Label(content.transform, "Rows", "Loading…", 22f, new Vector2(0.5f, 1f), new Vector2(0f, -260f), new Vector2(700f, 340f), TextAnchor.UpperLeft);
        var view = go.AddComponent<BoardRowsView>(v => { v.board = board; v.title = title; v.rows = rows; v.endsIn = ends; v.content = content; });
        UIHelpers.Button(content.transform, "Play", "Play", 26f, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(220f, 60f), board.StartGame,
            new Color(0.2f, 0.62f, 0.35f, 1f));
        board.rowsChanged += view.Redraw;
        return view;
    }

    protected override void Start()
    {
        if (board == null) return;
        board.titleString = title?.text ?? "";
        if (PFLogin.loginFinished) { board.LeaderBoardVersions(UseR.SP?.xpLevel ?? 0); board.RequestLists(); }
    }

    protected override void Update()
    {
        // the tab's canvas says whether its page is open; the tab chosen last says which board of the page
        bool shown = transform.parent?.GetComponent<Canvas>() is not { enabled: false } && (board == null || Menu.lastLeaderboardShown == board.battlePageID - 1);
        if (content != null && content.activeSelf != shown) content.SetActive(shown);
        // A hidden page's countdown is brought up to date when the page opens.
        if (!shown || !PageOpen() || Time.realtimeSinceStartup < nextTick || board == null || endsIn == null) return;
        nextTick = Time.realtimeSinceStartup + 1f;
        endsIn.text = board.hasVersion ? "Reward in: " + TimeDisplay((board.endsTime - PFLogin.ServerTimeNow).TotalSeconds) : "";
    }

    bool PageOpen()
    {
        for (var t = transform.parent; t != null; t = t.parent)
            if (t.GetComponent<Canvas>() is { enabled: false }) return false;
        return true;
    }

    /// <summary>"1d 2h 3m 4s", "2h 0m 0s", "5m 3s", "45s".</summary>
    public static string TimeDisplay(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, Math.Floor(seconds)));
        if (t.Days > 0) return $"{t.Days}d {t.Hours}h {t.Minutes}m {t.Seconds}s";
        if (t.Hours > 0) return $"{t.Hours}h {t.Minutes}m {t.Seconds}s";
        if (t.Minutes > 0) return $"{t.Minutes}m {t.Seconds}s";
        return $"{t.Seconds}s";
    }

    static string Safe(string name) => name.Replace('<', '‹').Replace('>', '›');

    public void Redraw()
    {
        if (board == null || rows == null) return;
        if (title != null) title.text = board.titleString + (board.levelBound.Length > 0 ? "  <size=20>levels " + board.levelBound + "</size>" : "");
        var sb = new StringBuilder();
        var shown = new HashSet<string>();
        foreach (var s in board.scores.OrderBy(s => s.rank))
        {
            shown.Add(s.playFabId);
            sb.AppendLine(Line(s));
        }
        if (board.scores.Count == 0) sb.AppendLine("No scores yet: be the first to play this map.");
        var own = board.around.FirstOrDefault(s => s.kind == LeaderBoardStat.Kind.own);
        if (own != null && !shown.Contains(own.playFabId)) sb.AppendLine("…").AppendLine(Line(own));
        rows.text = sb.ToString().TrimEnd();
    }

    static string Line(LeaderBoardStat s)
    {
        string score = s.score <= 0 ? "-" : "wave " + s.score / 20_000_000 + "  " + HudFormat.N0(s.score % 20_000_000);
        string line = (s.score <= 0 ? "#-" : "#" + (s.rank + 1)) + "  " + Safe(s.name) + "  " + score;
        return s.kind == LeaderBoardStat.Kind.own ? "<color=#E6A633>" + line + "</color>" : line;
    }
}
