/*
 * Builds the visual rows of a leaderboard in code and fills them from their records. Create makes
 * the column objects, adds the component with its references, lets Fill write texts, avatar and
 * colours, and attaches the animator last, because animations end in the colour Fill left behind.
 * ScoreTexts unpacks the single integer a board stores into its display values. Header and rows
 * share the same column constants, so captions and values line up.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

// The row object of a board: built in code, filled from its record, animated when it first shows.
public partial class LeaderBoardButton
{
    public const float RowWidth = 700f, RowHeight = 30f;

    /// <summary>The score and second score texts of a value on a board; "" for no second score.</summary>
    public static (string score, string second, int mapId) ScoreTexts(PFLeaderboard board, int value)
    {
        // The first matching board kind decides how the value is read. A challenge packs tenths of
        // a percent above the map id: 453,001,234 gives 453, shown as 45,3%, and map 1234.
        if (board.challangeMod)
        {
            float p = value / 1_000_000 * 0.1f;
            return ((p > 99.9f ? HudFormat.N0(p) : ChallengePercent(p)) + "%", "", value % 1_000_000);
        }
        // Anything below 20,000,000 holds no full wave, so a one-try board shows a dash.
        if (board.oneTry && value <= 19_999_999) return ("-", "", 0);
        if (board.levelListed) return (HudFormat.N0(Currencies.GetLevel(value) + 1), "", 0);
        if (board.canLooseScore) return (HudFormat.N0(value), "", 0);
        // Wave times 20,000,000 plus damage: 245,000,123 splits into wave 12 and damage 5,000,123.
        return (HudFormat.N0(value / 20_000_000), HudFormat.N0(value % 20_000_000), 0);
    }

    // tenths of a percent with the decimal comma the boards write
    static string ChallengePercent(float p) => HudFormat.N1(p).Replace('.', ',');

    static UIText Column(Transform row, string name, float x, float w, TextAnchor align, float size, float height = RowHeight)
    {
        var t = HudWidgets.Text(name, row, "", size, align, new UIRect(x, 0f, w, height), 0f);
        t.color = UIHelpers.TextColor;
        t.raycastTarget = false;
        return t;
    }

    // the columns of a row: rank, avatar, name, value, second value
    const float RankX = 8f, NameX = 114f, ScoreX = 450f, ScoreW = 90f, SecondX = 560f, SecondW = 130f;

    /// <summary>The captions above a board's rows, on the rows' columns.</summary>
    public static GameObject Header(Transform parent, PFLeaderboard board, Vector2 position)
    {
        var go = HudWidgets.Node("Header", parent, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), position, new Vector2(RowWidth, 24f));
        var color = new Color(0.72f, 0.76f, 0.84f, 1f);
        Column(go.transform, "Rank", RankX, 64f, TextAnchor.MiddleLeft, 16f, 24f).text = "Rank";
        Column(go.transform, "Player", NameX, 300f, TextAnchor.MiddleLeft, 16f, 24f).text = "Player";
        // Starts 40 further left and is 40 wider to give the caption room; the right edge stays at
        // 540 like the values', 450 + 90.
        Column(go.transform, "Score", ScoreX - 40f, ScoreW + 40f, TextAnchor.MiddleRight, 16f, 24f).text =
            board.challangeMod ? "Fail rate" : board.canLooseScore ? "Rating" : "Wave";
        Column(go.transform, "Damage", SecondX, SecondW, TextAnchor.MiddleRight, 16f, 24f).text = board.challangeMod || board.canLooseScore ? "" : "Damage";
        foreach (var t in go.GetComponentsInChildren<UIText>()) t.color = color;
        return go;
    }

    /// <summary>A row for a record of a board under <paramref name="parent"/>.</summary>
    public static LeaderBoardButton Create(Transform parent, PFLeaderboard board, LeaderBoardStat stat, bool previous)
    {
        var go = new GameObject("Row " + stat.name);
        go.transform.SetParent(parent, false);
        RectTransform.Of(go).sizeDelta = new Vector2(RowWidth, RowHeight);
        var bg = UIHelpers.Fill(go.transform, "Bg", RowColor);
        var rank = Column(go.transform, "Rank", RankX, 64f, TextAnchor.MiddleLeft, 20f);
        var loading = Column(go.transform, "LoadingRank", RankX, 64f, TextAnchor.MiddleLeft, 20f);
        loading.text = "…";
        var av = UIHelpers.Panel(go.transform, "Avatar", new Vector2(0f, 0.5f), new Vector2(78f, 0f), new Vector2(26f, 26f), Color.white);
        av.raycastTarget = false;
        // Stays hidden until Show gives it a texture, so a row without an avatar has no blank
        // white square.
        av.gameObject.SetActive(false);
        var name = Column(go.transform, "Name", NameX, 330f, TextAnchor.MiddleLeft, 20f);
        var score = Column(go.transform, "Score", ScoreX, ScoreW, TextAnchor.MiddleRight, 20f);
        var second = Column(go.transform, "Damage", SecondX, SecondW, TextAnchor.MiddleRight, 18f);
        var row = go.AddComponent<LeaderBoardButton>(b =>
        {
            b.leaderboard = board;
            b.stat = stat;
            b.rankText = rank;
            b.loadingRanks = loading.gameObject;
            b.avatar = av;
            b.playernameText = name;
            b.scoreText = score;
            b.scoreSecondText = second;
            // SetRankColor scales this transform, so the rank text itself grows for the first
            // three places.
            b.eloOutline = rank.transform;
            b.thisPlayerColored = new Graphic[] { bg };
            b.prevVersion = previous;
        });
        // Only other players' challenges can be clicked; the columns ignore raycasts, leaving the
        // background as the button's target.
        if (board.challangeMod && stat.kind != LeaderBoardStat.Kind.own)
        {
            row.button = go.AddComponent<Button>(x => x.targetGraphic = bg);
            row.button.onClick.AddListener(row.StartChallangeMod);
        }
        row.Fill(board, stat, previous);
        // Must follow Fill: RowAnimator reads the background colour as the one its tweens return
        // to, and earlier it would still be RowColor, wiping the own, won or lost mark.
        row.anim = RowAnimator(go, bg);
        return row;
    }

    /// <summary>The gap between two ranks that do not follow each other.</summary>
    public static GameObject Separator(Transform parent)
    {
        var go = new GameObject("Separator");
        go.transform.SetParent(parent, false);
        RectTransform.Of(go).sizeDelta = new Vector2(RowWidth, RowHeight * 0.6f);
        var t = UIHelpers.FillLabel(go.transform, "Dots", "· · ·", 18f);
        t.raycastTarget = false;
        return go;
    }

    void Fill(PFLeaderboard board, LeaderBoardStat s, bool previous)
    {
        bool provisional = s.rank == -1;
        // Set before SetRankColor below, which does nothing while this object is active.
        loadingRanks!.SetActive(provisional);
        rankText!.text = provisional ? "" : "#" + (s.rank + 1);
        versionAndName = board.LeaderBoardName + board.currentVersion;
        playernameText!.text = (board.challangeMod ? "Fight: " : "") + BoardRowsView.Safe(s.name);
        var (score, second, mapId) = ScoreTexts(board, s.score);
        scoreText!.text = score;
        scoreSecondText!.text = second;
        challangeMapId = mapId;
        // The stored text is a result letter followed by a map id: W1234 marks the row won only
        // while the challenge is still map 1234, another letter marks it lost, and a record for a
        // different map leaves it unmarked.
        if (board.challangeMod && s.playFabId.Length > 0 && Prefs.GetString(s.playFabId + "CM", "") is { Length: > 1 } played
            && played[1..] == mapId.ToString(System.Globalization.CultureInfo.InvariantCulture))
            Played(played[0] == 'W');
        if (board.battlePageID == 0) SwitchToElo(true);
        if (s.kind == LeaderBoardStat.Kind.own)
        {
            // the local avatar: the backend's copy may be older than the last change in the shop
            if (PFLogin.Avatar.Length > 0) ApplyAvatar(avatar!, s.playFabId, PFLogin.Avatar);
            else GetAvatar(s.avatar);
            // Comes after Played, so the own row's colour wins.
            ThisPlayer(board.challangeMod);
        }
        else GetAvatar(s.avatar);
        SetRankColor(s.rank);
        // Darkens whatever colours are set by now to 66 percent, so it has to stay behind the
        // colouring steps. Old rows take no trigger and show no entry animation.
        if (previous) Old();
        if (!previous) triggerAnim = s.triggerAnim;
    }

    /// <summary>The row's looks when it first shows: arriving, a better value, a new personal record.</summary>
    static AnimatorActivator RowAnimator(GameObject go, Image bg)
    {
        // Unscaled time lets the row animate while game time is stopped.
        var a = go.AddComponent<Animator>(x => x.updateMode = AnimatorUpdateMode.UnscaledTime);
        Color baseColor = bg.color;
        a.AddState("Idle");
        a.AddState("NewOnBoard", Tween.Scale(new Vector3(1f, 0.1f, 1f), Vector3.One, 0.35f).EaseInOut(),
            Tween.Colour(new Color(0.35f, 0.55f, 0.95f, 0.9f), baseColor, 0.9f).On("Bg")).Then("Idle");
        a.AddState("NewDamage", Tween.Colour(new Color(0.3f, 0.85f, 0.4f, 0.9f), baseColor, 0.9f).On("Bg")).Then("Idle");
        // Ends in a fixed gold, not in baseColor, equal to the default thisPlayer colour.
        a.AddState("PersonalRecord", Tween.Scale(new Vector3(1.08f, 1.25f, 1f), Vector3.One, 0.5f).EaseInOut(),
            Tween.Custom(1f, (g, t) => { if (g.transform.Find("Bg")?.GetComponent<Image>() is { } i) i.color = Color.Lerp(new Color(1f, 0.85f, 0.2f, 1f), new Color(0.9f, 0.62f, 0.18f, 0.55f), t); }))
            .Then("Idle");
        // Each trigger bears its state's name, so a record's triggerAnim must be one of these
        // three to play.
        foreach (var t in new[] { "NewOnBoard", "NewDamage", "PersonalRecord" }) a.AddTriggerTransition("*", t, t);
        return go.AddComponent<AnimatorActivator>(x => x.anim = a);
    }
}
