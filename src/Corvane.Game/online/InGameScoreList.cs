/*
 * Keeps the standings beside a running match. Start picks a mode from the match settings in UseR,
 * builds the rows through Row and ends by setting init, without which Update does nothing. Each
 * frame Update then refreshes the player's own row and moves it by sibling index: PassRow on a
 * board, a single jump in a challenge, ClassicPass among classic players. Layout turns the sibling
 * order into positions, so a reorder needs no other step. nameStats and nameAnims share one index,
 * while classicPlayerText and classicPlayerDamage are indexed by the player's place in
 * BattleLine's list.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// The list beside the live score: on a board map the board's rows with the player's wave climbing past them, the
/// challenged player's best wave, the campaign mission's target wave, or every classic player's damage in order.
/// </summary>
public class InGameScoreList : Component
{
    public enum Type { Leaderboard = 0, Challange = 1, Campaign = 2, ClassicMultiplayer = 3, None = 4 }

    static readonly WorldLocal<InGameScoreList?> SPLocal = new();
    public static InGameScoreList? SP { get => SPLocal.Value; set => SPLocal.Value = value; }

    public const string currentScoreTxt = "<color=green>Current Wave: </color><color=yellow>";
    public const string currentScoreTxtMulti = "<b>Your Damage: <color=yellow>";
    public const string currentScoreTxtEnding = "</color>";
    public const string KeyShown = SettingsUI.KeyScoreList;
    const char Nbsp = '\u00A0';
    public const float RowHeight = 28f;

    public static readonly Color OwnColor = new(0.9f, 0.65f, 0.2f), BelowColor = new(0.74f, 0.74f, 0.74f), PassedColor = new(0.54f, 0.54f, 0.54f);

    /// <summary>Where the rows go; its sibling order is the list's order.</summary>
    public Transform? viewParent;
    public UIText? currentScore;
    public readonly List<Transform> nameAnims = new();
    public readonly List<LeaderBoardStat> nameStats = new();
    /// <summary>
    /// Maps a place in the list to a player id, top first: 2, 0, 1 means player 2 leads. The text
    /// and damage lists are indexed by that id and are not reordered.
    /// </summary>
    public readonly List<int> classicChildPos = new();
    public readonly List<UIText> classicPlayerText = new();
    public readonly List<int> classicPlayerDamage = new();
    public int localPlayerId;
    /// <summary>
    /// Index in nameStats of the next row to pass, counted down from the bottom; -1 when none is
    /// left. nextDmg holds that row's wave, not its packed score.
    /// </summary>
    public int nextDmgPos = -1;
    public int nextDmg = -1;
    public Color playerScoreColor = Color.white;
    public bool init;
    public Type type = Type.None;
    public bool challengeWon;
    /// <summary>How far the list moved down to make room (a short list sits lower).</summary>
    public float movedDown;
    /// <summary>The scroll position the list rolls to: 1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition = 1f;
    Routine? flash;

    static readonly NumberFormatInfo Grouped = MakeGrouped();

    /// <summary>
    /// Works on a clone because the invariant culture's format is read-only. Groups are split by a
    /// no-break space so a number can't wrap: 1234567 becomes 1 234 567.
    /// </summary>
    static NumberFormatInfo MakeGrouped()
    {
        var f = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        f.NumberGroupSeparator = Nbsp.ToString();
        f.NumberDecimalSeparator = ",";
        return NumberFormatInfo.ReadOnly(f);
    }

    public static string N0(double v) => v.ToString("N0", Grouped);

    protected override void Awake() => SP = this;

    protected override void OnDestroy()
    {
        // A newer list may have taken SP in its own Awake; clearing it unconditionally would drop
        // that one.
        if (SP == this) SP = null;
    }

    /// <summary>Builds the list on the match's HUD canvas, top right under the damage panel.</summary>
    public static InGameScoreList Create(Transform hud)
    {
        var root = new GameObject("InGameScoreList", Vector3.Zero, hud);
        RectTransform.Of(root).Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-8f, -90f), new Vector2(300f, 520f));
        var rows = new GameObject("Rows", Vector3.Zero, root.transform);
        RectTransform.Of(rows).Stretch();
        return root.AddComponent<InGameScoreList>(l => l.viewParent = rows.transform);
    }

    protected override void Start()
    {
        if (UseR.gameMode == UseR.GameModes.leaderBoard && UseR.ChallangeMod != UseR.ChallangeModes.challangeSetup)
        {
            type = Type.Leaderboard;
            bool accepted = UseR.ChallangeMod == UseR.ChallangeModes.challangeAccepted;
            // A missing setting counts as shown. An accepted challenge ignores the setting, so its
            // list starts visible.
            if (!accepted) Switch(Prefs.GetInt(KeyShown, 1) == 1);
            Setup();
        }
        else if (UseR.gameMode == UseR.GameModes.singlePlayer)
        {
            type = Type.Campaign;
            int target = Campaign.selectedConstellation.selectedMission?.targetWave ?? 0;
            currentScore = Row("<b>Reach wave: " + target.ToString(CultureInfo.InvariantCulture) + "</b>", playerScoreColor, LeaderBoardButton.AvatarTexture(PFLogin.Avatar));
            movedDown = 40f;
        }
        else if (UseR.gameMode == UseR.GameModes.multiPlayer && UseR.GameModeClassicMultiplayer && BattleLine.SP != null)
        {
            type = Type.ClassicMultiplayer;
            SetupClassicMultiplayer();
        }
        else gameObject.SetActive(false);
        Layout();
        init = true;
    }

    /// <summary>The board's rows as they stood when the match began, or the challenged player's best, then the player's own row.</summary>
    public void Setup()
    {
        int r = 0;
        if (UseR.ChallangeMod == UseR.ChallangeModes.challangeAccepted)
        {
            type = Type.Challange;
            // The copy carries bestWave as a plain wave number, unlike board scores, which pack
            // the wave in multiples of 20,000,000; the challenged player's own record stays
            // untouched.
            var rival = ChallangeMapGen.stateOfChallenged ?? new LeaderBoardStat();
            var stat = new LeaderBoardStat { name = rival.name, playFabId = rival.playFabId, rank = rival.rank, score = ChallangeMapGen.bestWave };
            nameStats.Add(stat);
            nameAnims.Add(Row("<b>" + Safe(stat.name) + ": " + N0(stat.score) + "</b>", BelowColor, Avatar(stat.playFabId)).transform);
            r = 1;
        }
        else if (PFLeaderboard.playedLeaderboard is { } board)
        {
            foreach (var s in board.Rows(false).OrderBy(x => x.rank).ToList())
            {
                // Ranks count from 0, so rank 0 is shown as #1; a negative one is left out.
                if (s.rank < 0) continue;
                var row = Row(TextFormating(s.name, s.score / 20_000_000, s.rank == 999999 ? -1 : s.rank + 1),
                    s.playFabId == PFLogin.BackendId ? OwnColor : board.DamageHighestPersonalServer <= s.score ? Color.white : BelowColor, Avatar(s.playFabId));
                // Rows arriving with falling scores find no lower score and go to the end. The
                // same index is then used for the record, the transform and the sibling order,
                // which PassRow relies on.
                int lower = nameStats.FindLastIndex(x => x.score < s.score);
                int at = lower >= 0 ? lower : nameStats.Count;
                nameStats.Insert(at, s);
                nameAnims.Insert(at, row.transform);
                row.transform.SetSiblingIndex(at);
                r++;
            }
        }
        // No rows gives 40, one gives 30, three give 10; from four on the list stays at 0.
        if (r <= 3) movedDown = 40f - 10f * r;
        currentScore = Row(currentScoreTxt + "0" + currentScoreTxtEnding, playerScoreColor, LeaderBoardButton.AvatarTexture(PFLogin.Avatar));
        nextDmgPos = nameStats.Count - 1;
        // Integer division strips the damage: a score of 245,000,123 is wave 12. An empty list
        // leaves -1 in both fields, which keeps Update from calling PassRow.
        nextDmg = nextDmgPos >= 0 ? nameStats[nextDmgPos].score / 20_000_000 : -1;
        StartCoroutine(RollNextFrame());
    }

    IEnumerator RollNextFrame()
    {
        yield return null;
        RollTo(nextDmgPos);
    }

    /// <summary>
    /// Row 0 gives 1 and the last row 0; with five rows, index 3 gives 1 - 3 / 4 = 0.25. The 0.01
    /// floor avoids dividing by zero for a single row, and a negative index means the bottom.
    /// </summary>
    void RollTo(int pos) => verticalNormalizedPosition = pos < 0 ? 0f : 1f - pos / Math.Max(0.01f, nameStats.Count - 1);

    public void SetupClassicMultiplayer()
    {
        // Start has checked that SP is set. Ids, places and sibling indexes all start equal, since
        // rows are created in player order.
        var players = BattleLine.SP!.playersClassic;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i].punLink;
            classicChildPos.Add(i);
            classicPlayerDamage.Add(0);
            bool local = p.ActorNumber == Relay.Current.LocalPlayer.ActorNumber;
            string id = p.CustomProperties.GetValueOrDefault("c") as string ?? "";
            UIText text;
            if (local)
            {
                localPlayerId = i;
                // One label serves as both currentScore and this player's entry in
                // classicPlayerText, so reordering moves it like the others while ClassicText
                // leaves its text alone.
                text = currentScore = Row(currentScoreTxt + "0" + currentScoreTxtEnding, playerScoreColor, LeaderBoardButton.AvatarTexture(PFLogin.Avatar));
            }
            else text = Row(TextFormating(p.NickName, 0, 0), Color.white, Avatar(id));
            classicPlayerText.Add(text);
        }
        StartCoroutine(RollNextFrame());
    }

    protected override void Update()
    {
        if (!init) return;
        var g = Globals.SP;
        int wave = g?.wave ?? 0;
        switch (type)
        {
            case Type.Leaderboard:
                // The wave must exceed the row's: a row at wave 12 is passed at 13. One row goes
                // per frame, so a jump over three rows takes three frames.
                if (nextDmgPos != -1 && nextDmg < wave) PassRow();
                if (currentScore != null) currentScore.text = currentScoreTxt + N0(wave) + currentScoreTxtEnding;
                break;
            case Type.Challange:
                if (currentScore != null) currentScore.text = currentScoreTxt + wave.ToString(CultureInfo.InvariantCulture) + currentScoreTxtEnding;
                // Equalling the best wave is enough here. challengeWon makes the move happen once.
                if (!challengeWon && wave >= ChallangeMapGen.bestWave && currentScore != null)
                {
                    currentScore.transform.SetAsFirstSibling();
                    challengeWon = true;
                }
                break;
            // Runs every frame even when the own damage stands still, because other players'
            // totals arrive separately and only ClassicPass sorts them in.
            case Type.ClassicMultiplayer:
                // after the end the replay's playback rewrites the damage total: the list keeps the match's last one
                if (g is { gameEnded: false } || localPlayerId >= classicPlayerDamage.Count) ClassicPass((int)(g?.damageTotal ?? 0f));
                else ClassicPass(classicPlayerDamage[localPlayerId]);
                break;
        }
        Layout();
    }

    void PassRow()
    {
        var row = nameAnims[nextDmgPos];
        if (nameStats[nextDmgPos].playFabId != PFLogin.BackendId && row.GetComponent<UIText>() is { } t) t.color = PassedColor;
        // Taking the passed row's sibling index pushes that row one down; the rows above keep
        // index and sibling position equal, ready for the next pass.
        currentScore?.transform.SetSiblingIndex(nextDmgPos);
        if (nextDmgPos > 0)
        {
            nextDmgPos--;
            nextDmg = nameStats[nextDmgPos].score / 20_000_000;
            RollTo(nextDmgPos);
        }
        else
        {
            nextDmgPos = -1;
            verticalNormalizedPosition = 0f;
        }
        // Ends a flash still running, as two would fight over the same colour; Flash starts from
        // the current colour, so the cut does not show.
        StopAllCoroutines();
        flash = StartCoroutine(Flash());
    }

    void ClassicPass(int damage)
    {
        if (localPlayerId < classicPlayerDamage.Count) classicPlayerDamage[localPlayerId] = damage;
        // One bubble pass from the bottom carries the highest total to the top; other misplaced
        // rows may need further frames. With places 0, 1, 2 and damages 50, 30, 70, player 2 swaps
        // with 1, then with 0, giving 2, 0, 1. Equal totals stay as they are, so ties do not
        // flicker.
        for (int k = classicChildPos.Count - 1; k >= 1; k--)
        {
            int above = classicChildPos[k - 1], here = classicChildPos[k];
            if (classicPlayerDamage[above] >= classicPlayerDamage[here]) continue;
            classicPlayerText[here].transform.SetSiblingIndex(k - 1);
            classicPlayerText[above].transform.SetSiblingIndex(k);
            (classicChildPos[k - 1], classicChildPos[k]) = (here, above);
            ClassicText(here);
            ClassicText(above);
        }
        if (currentScore != null) currentScore.text = currentScoreTxtMulti + N0(damage) + currentScoreTxtEnding;
    }

    void ClassicText(int id)
    {
        if (id == localPlayerId || BattleLine.SP is not { } line || id >= line.playersClassic.Count) return;
        classicPlayerText[id].text = TextFormating(line.playersClassic[id].punLink.NickName, classicPlayerDamage[id], classicChildPos.IndexOf(id));
    }

    /// <summary>
    /// A classic player's damage total came in. It is kept without the start damage, as the own entry
    /// (the match's damage total) is, so the order compares like with like.
    /// </summary>
    public void UpdateClassicMultiplayerScore(float damage, int id)
    {
        // The own entry is skipped because ClassicPass writes it from the match's total.
        if (id < 0 || id >= classicPlayerDamage.Count || id == localPlayerId) return;
        classicPlayerDamage[id] = (int)damage - (int)BattleLine.startDamage;
        ClassicText(id);
    }

    /// <summary>A classic player ended or left: the row greys.</summary>
    public void ClassicPlayerDeath(int id)
    {
        if (id >= 0 && id < classicPlayerText.Count) classicPlayerText[id].color = PassedColor;
    }

    /// <summary>Shows or hides the list (the settings toggle in a match).</summary>
    public void Switch(bool on)
    {
        // Hides the rows' parent and not this object, so Update goes on passing rows while the
        // list is hidden.
        if (viewParent != null) viewParent.gameObject.SetActive(on);
    }

    /// <summary>
    /// Fades to green in about 1 second and back in about 1.4 (1 / 0.7). Unscaled time keeps that
    /// pace whatever the game speed.
    /// </summary>
    IEnumerator Flash()
    {
        if (currentScore == null) yield break;
        var from = currentScore.color;
        for (float t = 0f; t < 1f; t += Time.unscaledDeltaTime)
        {
            currentScore.color = Color.Lerp(from, Color.green, t);
            yield return null;
        }
        for (float t = 0f; t < 1f; t += 0.7f * Time.unscaledDeltaTime)
        {
            currentScore.color = Color.Lerp(Color.green, playerScoreColor, t);
            yield return null;
        }
        currentScore.color = playerScoreColor;
    }

    /// <summary>name, then the score and "#rank" padded to five characters, joined by no-break spaces.</summary>
    public static string TextFormating(string name, int score, int rank)
        => Safe(name) + Nbsp + "<color=yellow>" + N0(score) + "</color>" + Nbsp + ("#" + rank.ToString(CultureInfo.InvariantCulture)).PadLeft(5);

    // other players' names go into rich text
    static string Safe(string name) => (name ?? "").Replace('<', '‹').Replace('>', '›');

    /// <summary>
    /// Looks only at avatars that board rows have already decoded; it fetches nothing, and an
    /// unknown player gets null.
    /// </summary>
    static UITexture? Avatar(string playerId)
        => LeaderBoardButton.avatarStorage.TryGetValue(playerId ?? "", out var t) ? t : null;

    UIText Row(string text, Color color, UITexture? avatar)
    {
        var go = new GameObject("Row", Vector3.Zero, viewParent);
        var label = go.AddComponent<UIText>(x =>
        {
            x.text = text;
            x.color = color;
            x.fontSize = 18f;
            x.alignment = TextAnchor.MiddleLeft;
            x.raycastTarget = false;
        });
        if (avatar is { } tex)
        {
            var img = new GameObject("Avatar", Vector3.Zero, go.transform).AddComponent<Image>();
            img.texture = tex;
            img.raycastTarget = false;
            RectTransform.Of(img.gameObject).Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(-26f, 0f), new Vector2(22f, 22f));
        }
        return label;
    }

    /// <summary>Rows stack by their sibling order.</summary>
    void Layout()
    {
        // Runs every frame, which is how a changed sibling index becomes visible. With movedDown
        // at 40, the third row lands at -40 - 2 * 28 = -96.
        if (viewParent == null) return;
        for (int i = 0; i < viewParent.childCount; i++)
            RectTransform.Of(viewParent.GetChild(i).gameObject).Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(26f, -movedDown - i * RowHeight), new Vector2(274f, RowHeight));
    }
}
