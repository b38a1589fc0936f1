/*
 * Turns reward records from the account's read-only data into boxes the player opens in the menu.
 * processRewards picks the records new to this device; SaveReward books them and Store keeps them
 * in the preferences, where LoadStored finds them at the next start. PrepareBox shows the first
 * box closed, and presses lead OpenBox through the steps counted by boxProgress: StepOpen writes
 * the amounts back, the later steps play the flights. StartReplay fetches the top player's record
 * for the shown board version and passes it to the replay scene through static fields.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// Reward boxes: each reward record the backend leaves when a board period closes becomes one box, once
/// per device. Booking takes the amounts back off the shown values and keeps the box across runs; opening
/// it step by step flies them back onto the menu's counters. The panel also starts the period's best replay.
/// </summary>
public class TowersReward : Component
{
    static readonly WorldLocal<TowersReward?> SPLocal = new();
    public static TowersReward? SP { get => SPLocal.Value; set => SPLocal.Value = value; }

    public sealed class Box
    {
        /// <summary>
        /// The period of the board; together with the name it forms the key of a replay record.
        /// </summary>
        public int version;
        public PFLeaderboard? leaderBoard;
        public int rank;
        public int score;
        public string rewardCode = "";
        /// <summary>
        /// Index of this box's record in the preferences. Unstore lowers it when an earlier record
        /// goes, so it has to match the stored order at all times.
        /// </summary>
        public int pos;
        /// <summary>
        /// -1 means no percentage, and ScoreText then shows the score with its experience instead.
        /// </summary>
        public int percent = -1;
        public string name = "";
    }

    /// <summary>
    /// RGStoredAmount holds the number of stored boxes, RGStored plus an index holds one box, and
    /// RGTower plus a tower id counts the tower experience booked but not yet handed out.
    /// </summary>
    public const string KeyStoredAmount = "RGStoredAmount", KeyStored = "RGStored", KeyTower = "RGTower";
    /// <summary>Achievements of first places and of top-100 places (settings of the game-services title).</summary>
    public const string AchievementFirst = "ach_first_place", AchievementFirstCount = "ach_first_places",
        AchievementTop100A = "ach_top100_places", AchievementTop100B = "ach_top100_veteran";

    public readonly List<Box> boxs = new();
    /// <summary>
    /// 0: no box on show; 1: a closed box; 2, 3 and 4: the next press sends experience, coins or
    /// towers; 5: the towers are on their way or landed and the button moves on.
    /// </summary>
    public int boxProgress;
    /// <summary>
    /// Copies of the opened box's amounts. StepOpen removes the box from the list, so the later
    /// steps can no longer read them from boxs[0].
    /// </summary>
    public int boxXp, boxMoney;
    public string[] boxTowers = [];
    /// <summary>
    /// Board name and version of the box last prepared, which is what StartReplay asks for.
    /// </summary>
    public string leaderboardName = "";
    public int leaderboardVersion;

    public Transform? rewardAnimXpTarget, rewardAnimCoinTarget;
    /// <summary>Where the fly-in objects go (above every page).</summary>
    public Transform? flyLayer;
    /// <summary>
    /// In a panel made by Build, replayIcon is the "Watch best run" label and replayLoading the
    /// "Loading…" label; one is shown while the other is hidden.
    /// </summary>
    public GameObject? redMark, panel, rewards, replayGroup, replayLoading, replayIcon, openButton;
    public UIText? redMarkText, openButtonTitle, openTitleText, openRank, openScore, xpAmount, cashAmount, replayButtonText;
    public AnimatorActivator? openAnim;
    public Transform? towerAmountParent;
    public Button? replayButton;
    readonly List<(GameObject row, UIText count)> towerRows = new();
    /// <summary>
    /// The account object whose event currently holds our handler, kept so that exactly that one
    /// can be released.
    /// </summary>
    PFLogin? listening;

    static readonly Color Grey = new(0.55f, 0.55f, 0.6f, 1f);

    protected override void Awake() => SP = this;

    protected override void Start() => LoadStored();

    protected override void OnDestroy()
    {
        // The account can outlive this component, and its event would otherwise keep calling a
        // destroyed panel.
        if (listening != null) listening.readOnlyDataRead -= processRewards;
        if (SP == this) SP = null;
    }

    protected override void Update()
    {
        // the account object outlives the menu: the later read-only fetches book their rewards here
        var pf = PFLogin.SP;
        // Runs every frame but acts only when the account object was replaced, appeared or went
        // away; the old handler is removed first, so a fetch is not booked through two
        // subscriptions.
        if (pf == listening) return;
        if (listening != null) listening.readOnlyDataRead -= processRewards;
        listening = pf;
        if (pf != null) pf.readOnlyDataRead += processRewards;
    }

    static string[] Fields(string msg) => msg.Split(':');

    /// <summary>
    /// A missing or unreadable field counts as 0, so a short record yields zero amounts instead of
    /// an exception.
    /// </summary>
    static int Int(string[] f, int i) => i < f.Length && int.TryParse(f[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;

    static PFLeaderboard? BoardNamed(string name) => PFLeaderboard.SPs.FirstOrDefault(b => b.LeaderBoardName == name);

    /// <summary>Tower type ids of a reward's tower field; empty entries name no tower.</summary>
    static int[] TowerIds(string field)
        => field.Split('Y', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0).ToArray();

    static SOTowerType? TowerType(int id) => UseR.SP?.towerTypes is { } t && id >= 0 && id < t.Length ? t[id] : null;

    /// <summary>Books every reward record of the read-only data not booked on this device yet.</summary>
    public void processRewards(IReadOnlyDictionary<string, string> data)
    {
        foreach (var (key, value) in data)
        {
            // Other read-only entries share this dictionary; only the global board's key and keys
            // starting with "L_" are rewards.
            if (key.Length < 3 || !(key == "Global_OneTry" || key.StartsWith("L_", StringComparison.Ordinal))) continue;
            var f = Fields(value);
            // The last field is the record's own mark and is used directly as a preference key.
            // Records with fewer than nine fields, an empty mark or a mark already set are
            // skipped.
            if (f.Length < 9 || f[^1].Length == 0 || Prefs.HasKey(f[^1])) continue;
            // Marked before booking, so the same record is passed over when the data is read
            // again.
            Prefs.SetInt(f[^1], 1);
            SaveReward(value);
        }
    }

    /// <summary>Books one reward record: the shown amounts go back to before it, and a box keeps it.</summary>
    public void SaveReward(string msg)
    {
        // Fields by position: board name, version, rank, score, score experience, rank experience,
        // coins, tower ids, and the mark last. "L_2-3_Daily_MultiTry:12:5:840:30:20:50:3Y3Y7:k1"
        // is version 12, rank 5, 50 experience in all, 50 coins and towers 3, 3 and 7.
        var f = Fields(msg);
        var board = BoardNamed(f[0]);
        var box = new Box { version = Int(f, 1), leaderBoard = board, rank = Int(f, 2), score = Int(f, 3), rewardCode = msg, name = f[0] };
        if (board != null)
        {
            board.lastRankRanking = box.rank;
            board.lastRankScore = box.score;
            board.lastRankText = "Last Rank: #" + box.rank;
            Prefs.SetString(board.LeaderBoardName + "lastversionText", board.lastRankText);
            // The shown totals already contain the reward at this point, so it is taken off until
            // the box is opened. The example record lowers experience by 20 and 30 and coins by
            // 50.
            Prefs.SetInt("Currencyexperience", Prefs.GetInt("Currencyexperience", 0) - Int(f, 5) - Int(f, 4));
            Prefs.SetInt("Currencycash", Prefs.GetInt("Currencycash", 0) - Int(f, 6));
            // An id that occurs twice counts twice: 3Y3Y7 takes two points from tower 3 and one
            // from tower 7, and the RGTower counters rise by the same numbers.
            foreach (var id in TowerIds(f[7]))
            {
                if (TowerType(id) is { } t) t.towerXP -= 1;
                Prefs.SetInt(KeyTower + id, Prefs.GetInt(KeyTower + id, 0) + 1);
            }
            // Redrawn after the loop, so the cards show the reduced experience.
            MenuTowers.SP?.StatUpdate(false);
        }
        Store(box);
        if (board != null) Currencies.SP?.UpdateCurrencies(false);
        PrepareBox();
    }

    void Store(Box box)
    {
        // The new box goes to the end, at the index equal to the current count.
        box.pos = Prefs.GetInt(KeyStoredAmount, 0);
        // Six parts joined by '*', a sign that must not occur in the name or the record, because
        // LoadStored accepts exactly six. The record is written before the count, so the count
        // does not cover a slot that is still empty.
        Prefs.SetString(KeyStored + box.pos, string.Join('*', box.version, box.name, box.rank, box.score, box.percent, box.rewardCode));
        Prefs.SetInt(KeyStoredAmount, box.pos + 1);
        boxs.Add(box);
    }

    /// <summary>The boxes kept from earlier runs. The boards' names carry their level window only after the login, so a box's board is looked up when it opens.</summary>
    void LoadStored()
    {
        try
        {
            int n = Prefs.GetInt(KeyStoredAmount, 0);
            for (int i = 0; i < n; i++)
            {
                var r = Prefs.GetString(KeyStored + i).Split('*');
                // One malformed entry raises the exception handled below, which drops the whole
                // list, including boxes already read.
                if (r.Length != 6) throw new FormatException("reward box " + i + " has " + r.Length + " fields");
                boxs.Add(new Box
                {
                    version = int.Parse(r[0], CultureInfo.InvariantCulture), name = r[1], leaderBoard = BoardNamed(r[1]),
                    rank = int.Parse(r[2], CultureInfo.InvariantCulture), score = int.Parse(r[3], CultureInfo.InvariantCulture),
                    percent = int.Parse(r[4], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), rewardCode = r[5], pos = i,
                });
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error("Error!: " + e.Message);
            boxs.Clear();
            // Only the count is reset. Old entries above it are no longer read, and later boxes
            // overwrite them from index 0.
            Prefs.SetInt(KeyStoredAmount, 0);
        }
        if (boxs.Count > 0) PrepareBox();
    }

    void ShowBadge()
    {
        if (redMark == null) { Log.Info("No redMark"); return; }
        if (redMarkText != null) redMarkText.text = boxs.Count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The next box on show, closed: its board, rank and score, and the button that opens it.</summary>
    public void PrepareBox()
    {
        // Acts only when no box is on show, so a reward that arrives while another is being opened
        // just raises the badge count.
        if (boxProgress == 0 && boxs.Count > 0)
        {
            redMark?.SetActive(true);
            panel?.SetActive(true);
            boxProgress = 1;
            // The first box in the list is the one on show; new ones are appended, so they open in
            // the order they were booked.
            var b = boxs[0];
            var f = Fields(b.rewardCode);
            leaderboardName = b.name;
            leaderboardVersion = b.version;
            if (openTitleText != null) openTitleText.text = Title(b.name);
            if (openButtonTitle != null) openButtonTitle.text = "Get Reward";
            openButton?.SetActive(true);
            if (openRank != null) openRank.text = "#" + b.rank + " <size=26>" + Int(f, 5) + "XP</size>";
            if (openScore != null) openScore.text = ScoreText(b, f);
            rewards?.SetActive(false);
            replayGroup?.SetActive(false);
            openTitleText?.gameObject.SetActive(false);
            openRank?.gameObject.SetActive(false);
            openScore?.gameObject.SetActive(false);
            // The rows belong to the box opened before; StepOpen makes new ones.
            foreach (var (row, _) in towerRows) Destroy(row);
            towerRows.Clear();
        }
        ShowBadge();
    }

    /// <summary>"Global OneTry", else the board's kind from its name ("L_2-3_Daily_MultiTry" → "Daily MultiTry").</summary>
    public static string Title(string name)
    {
        // Tested first because "Global_OneTry" has only two parts and would come back with its
        // underscore.
        if (name.Contains("Global", StringComparison.Ordinal)) return "Global OneTry";
        var p = name.Split('_');
        return p.Length > 3 ? p[2] + " " + p[3] : name;
    }

    static string ScoreText(Box b, string[] f)
    {
        if (b.percent == -1) return b.score + " <size=26>" + Int(f, 4) + "XP</size>";
        var colors = HealthBar.lifeColorP;
        // Maps 0 to 100 percent onto the colour list and stops at the last entry: with five
        // colours 50 percent takes index 2, and 100 or more takes index 4.
        int i = colors.Length == 0 ? 0 : (int)((colors.Length - 1) * Math.Min(1f, b.percent / 100f));
        var c = colors.Length == 0 ? Color.white : colors[Math.Clamp(i, 0, colors.Length - 1)];
        return (b.score / 20_000_000) + "    <color=#" + Hex(c) + ">" + b.percent + "%</color>";
    }

    /// <summary>
    /// Cuts off rather than rounds: 0.5 becomes 127, so 7F. Channels must lie between 0 and 1, or
    /// the text would not have six digits.
    /// </summary>
    static string Hex(Color c) => ((int)(c.r * 255f)).ToString("X2") + ((int)(c.g * 255f)).ToString("X2") + ((int)(c.b * 255f)).ToString("X2");

    /// <summary>One press of the panel's button: the next step of the box on show.</summary>
    public void OpenBox(bool openNextBox)
    {
        // The parameter matters only in step 4. A step whose amount is empty calls the next one
        // itself, so one press can pass several states; in state 0 a press does nothing.
        switch (boxProgress)
        {
            case 1: StepOpen(); break;
            case 2: StepXp(); break;
            case 3: StepMoney(); break;
            case 4: StepTowers(openNextBox); break;
            case 5: StepDone(); break;
        }
    }

    void StepOpen()
    {
        if (boxs.Count == 0) { boxProgress = 0; return; }
        var b = boxs[0];
        var f = Fields(b.rewardCode);
        if (b.rank <= 100)
        {
            // A first place counts for both groups: the two first-place achievements here and the
            // two top-100 ones below.
            if (b.rank == 1)
            {
                Achievements.ReportProgress(AchievementFirst, 100);
                Achievements.IncrementAchievement(AchievementFirstCount, 1);
            }
            Achievements.IncrementAchievement(AchievementTop100A, 1);
            Achievements.IncrementAchievement(AchievementTop100B, 1);
        }
        boxProgress = 2;
        boxXp = Int(f, 4) + Int(f, 5);
        boxMoney = Int(f, 6);
        var ids = f.Length > 7 ? TowerIds(f[7]) : [];
        boxTowers = ids.Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
        var counts = new SortedDictionary<int, int>();
        // The reverse of the loop in SaveReward: counters down, tower experience up. Id 0 is left
        // out of counts and so gets no row.
        foreach (var id in ids)
        {
            Prefs.SetInt(KeyTower + id, Prefs.GetInt(KeyTower + id, 0) - 1);
            if (TowerType(id) is { } t) t.towerXP += 1;
            if (id != 0) counts[id] = counts.GetValueOrDefault(id) + 1;
        }
        // With the last stored box the counters are set to 0 outright instead of relying on the
        // subtractions to come out even. It must run before Unstore lowers the count, or it would
        // also clear the counters of one box still waiting.
        if (Prefs.GetInt(KeyStoredAmount, 0) <= 1)
            for (int i = 0; i < (UseR.SP?.towerTypes.Length ?? 0); i++) Prefs.SetInt(KeyTower + i, 0);
        // The full reward is in the preferences from here on, so leaving the panel before the
        // flights costs the player nothing.
        Prefs.SetInt("Currencyexperience", Prefs.GetInt("Currencyexperience", 0) + boxXp);
        Prefs.SetInt("Currencycash", Prefs.GetInt("Currencycash", 0) + boxMoney);
        Unstore(b);
        if (openButtonTitle != null) openButtonTitle.text = "Add " + boxXp + " xp";
        openAnim?.SetTrigger("ShowPanel", -1f);
        openRank?.gameObject.SetActive(true);
        openScore?.gameObject.SetActive(true);
        openTitleText?.gameObject.SetActive(true);
        rewards?.SetActive(true);
        replayGroup?.SetActive(true);
        if (xpAmount != null) { xpAmount.text = boxXp.ToString(CultureInfo.InvariantCulture); xpAmount.color = Color.white; }
        if (cashAmount != null) { cashAmount.text = "<size=42>(+20%)</size>" + boxMoney; cashAmount.color = Color.white; }
        // The sorted dictionary puts the rows in order of tower id, and the list's length before
        // each addition serves as the column.
        if (towerAmountParent != null)
            foreach (var (id, n) in counts) towerRows.Add(TowerRow(towerAmountParent, id, n, towerRows.Count));
        // Has to stay last: StepXp sets the state to 3 and changes the button text, which the
        // lines above would otherwise overwrite.
        if (boxXp < 1) StepXp();
    }

    /// <summary>The box leaves the stored list; the later records move down one place.</summary>
    void Unstore(Box b)
    {
        int n = Prefs.GetInt(KeyStoredAmount, 0);
        // Closes the gap: removing index 0 of three copies 1 to 0 and 2 to 1, deletes entry 2 and
        // leaves a count of 2. The boxes in memory get the same shift through pos.
        for (int i = b.pos; i + 1 < n; i++) Prefs.SetString(KeyStored + i, Prefs.GetString(KeyStored + (i + 1)));
        if (n > 0) Prefs.DeleteKey(KeyStored + (n - 1));
        Prefs.SetInt(KeyStoredAmount, Math.Max(0, n - 1));
        foreach (var other in boxs)
            if (other.pos > b.pos) other.pos--;
        boxs.Remove(b);
    }

    void StepXp()
    {
        if (boxXp > 0 && xpAmount != null && rewardAnimXpTarget != null)
        {
            var icon = Currencies.SP?.xpIcon;
            // The number of flying icons grows more slowly than the amount: 50 experience sends 12
            // icons, while the real amount of 50 is passed along beside it.
            RewardAnim(RewardAttachAnim.Type.xp, xpAmount.transform.parent!, rewardAnimXpTarget, (int)MathF.Pow(boxXp, 0.65f), boxXp,
                icon?.sprite, icon?.color ?? Color.white, 0f, 0, null);
        }
        if (xpAmount != null) xpAmount.color = Grey;
        boxProgress = 3;
        if (openButtonTitle != null) openButtonTitle.text = "Add " + boxMoney + " Credit";
        // No coins to send: the step is passed without a press. The state moves on even when the
        // flight was left out for want of a target.
        if (boxMoney < 1) StepMoney();
    }

    void StepMoney()
    {
        if (boxMoney > 0 && cashAmount != null && rewardAnimCoinTarget != null)
        {
            var icon = Currencies.SP?.coinIcon;
            // Coins use the square root, so 50 coins fly as 7 icons.
            RewardAnim(RewardAttachAnim.Type.money, cashAmount.transform.parent!, rewardAnimCoinTarget, (int)MathF.Sqrt(boxMoney), boxMoney,
                icon?.sprite, icon?.color ?? Color.white, 0f, 0, null);
        }
        if (cashAmount != null) cashAmount.color = Grey;
        boxProgress = 4;
        if (openButtonTitle != null) openButtonTitle.text = "Add Towers";
        // Without a single known tower there is nothing to wait for, so state 5 is skipped and the
        // next box is prepared or the panel closed at once.
        if (!boxTowers.Any(s => int.TryParse(s, out int id) && id != -1 && TowerType(id) != null)) StepTowers(true);
    }

    void StepTowers(bool openNextBox)
    {
        if (openNextBox)
        {
            // Back to 0 before PrepareBox, which does nothing in another state.
            boxProgress = 0;
            if (boxs.Count > 0)
            {
                openAnim?.SetTrigger("HidePanel", -1f);
                PrepareBox();
            }
            else
            {
                redMark?.SetActive(false);
                panel?.SetActive(false);
            }
        }
        else
        {
            // The button is hidden while the towers fly, and ButtonBackAfter brings it back.
            boxProgress = 5;
            if (boxs.Count == 0) redMark?.SetActive(false);
            openButton?.SetActive(false);
        }
        foreach (var (_, count) in towerRows) count.color = Grey;
        float delay = 0f;
        int types = UseR.SP?.towerTypes.Length ?? 0;
        var ids = boxTowers.Select(s => int.TryParse(s, out int v) ? v : 0).ToArray();
        for (int t = 1; t < types; t++)
        {
            // One flight per tower type, with the number of its occurrences as the icon count.
            // Starts are 0.2 seconds apart: towers 3, 3 and 7 give two icons at 0.2 and one at
            // 0.4.
            int c = ids.Count(i => i == t);
            if (c == 0) continue;
            delay += 0.2f;
            var cards = MenuTowers.SP?.towerButtons;
            // The cards start with type 1, so type t sits at index t - 1. A type without a card
            // flies nowhere but keeps its place in the timing.
            if (cards == null || t - 1 >= cards.Count || towerAmountParent?.parent == null) continue;
            var frames = BuildBarIcons.Frames(t);
            RewardAnim(RewardAttachAnim.Type.tower, towerAmountParent.parent, cards[t - 1].transform, c, 0, frames.Length > 0 ? frames[0] : null,
                Color.white, delay, t, null);
        }
        // Waits for the last start, the flight itself and 0.3 seconds more.
        if (!openNextBox) StartCoroutine(ButtonBackAfter(delay + RewardAttachAnim.FlightTime + 0.3f));
    }

    /// <summary>Once the towers have landed the button comes back to move on to the next box or close the panel.</summary>
    IEnumerator ButtonBackAfter(float seconds)
    {
        // Real time, so a changed or stopped game clock does not delay the button.
        yield return new WaitForSecondsRealtime(seconds);
        // The panel may have moved on during the wait, for example after a failed replay fetch
        // gave the button back early; the text of the next box must then stay.
        if (boxProgress != 5) yield break;
        openButton?.SetActive(true);
        if (openButtonTitle != null) openButtonTitle.text = boxs.Count > 0 ? "Next Reward" : "Close";
    }

    void StepDone()
    {
        boxProgress = 0;
        if (boxs.Count > 0)
        {
            openAnim?.SetTrigger("HidePanel", -1f);
            PrepareBox();
            return;
        }
        redMark?.SetActive(false);
        Prefs.SetInt(KeyStoredAmount, 0);
        openAnim?.SetTrigger("HidePanel", -1f);
        // Leaves 0.75 seconds for the HidePanel animation before the panel is switched off.
        Invoke(nameof(CloseRewardPanel), 0.75f);
    }

    public void CloseRewardPanel() => panel?.SetActive(false);

    /// <summary>Makes one fly-in under <paramref name="parent"/> (the fly layer when none) and starts it after <paramref name="delay"/>.</summary>
    public RewardAttachAnim RewardAnim(RewardAttachAnim.Type type, Transform source, Transform target, int itemAmount, int realAmount,
        UISprite? itemIcon, Color itemColor, float delay, int itemId, Transform? parent)
    {
        // The object stretches over its parent, so the flight is not tied to the panel's area.
        var go = new GameObject("RewardAnim " + type, Vector3.Zero, parent ?? flyLayer ?? transform);
        RectTransform.Of(go).Stretch();
        var a = go.AddComponent<RewardAttachAnim>(r =>
        {
            r.type = type;
            r.source = source;
            r.target = target;
            r.itemAmount = itemAmount;
            r.realAmount = realAmount;
            r.itemIcon = itemIcon;
            r.itemColor = itemColor;
            r.itemId = itemId;
        });
        // Started only after the callback has filled in source, target and amounts.
        a.StartEm(delay);
        return a;
    }

    (GameObject, UIText) TowerRow(Transform parent, int id, int count, int index)
    {
        // Rows are 80 wide and 86 apart, which leaves a gap of 6.
        var row = HudWidgets.Node("Tower" + id, parent, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(index * 86f, 0f), new Vector2(80f, 44f));
        var icon = HudWidgets.Panel("Icon", row.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(40f, 40f), Color.white);
        var frames = BuildBarIcons.Frames(id);
        icon.sprite = frames.Length > 0 ? frames[0] : null;
        var text = HudWidgets.Text("Count", row.transform, count.ToString(CultureInfo.InvariantCulture), 24f, TextAnchor.MiddleLeft, new UIRect(44f, 0f, 36f, 44f), 0f);
        return (row, text);
    }

    /// <summary>The reward panel over the menu, its count badge, and the layer the fly-ins cross.</summary>
    public static TowersReward Build(Transform parent, Currencies? counters)
    {
        // The component is added to this layer and not to the panel, because the panel is switched
        // off whenever no box is on show.
        var layer = UIHelpers.Group(parent, "RewardLayer");
        layer.AddComponent<Canvas>(c => c.sortingOrder = 18);
        var panel = UIHelpers.Panel(layer.transform, "RewardPanel", new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(620f, 470f), new Color(0.1f, 0.12f, 0.19f, 1f));
        var t = panel.transform;
        UIHelpers.Label(t, "Heading", "Reward", 30f, new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(560f, 44f)).fontStyle = FontStyle.Bold;
        var title = UIHelpers.Label(t, "Board", "", 24f, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(560f, 36f));
        var rank = UIHelpers.Label(t, "Rank", "", 34f, new Vector2(0.5f, 1f), new Vector2(-140f, -130f), new Vector2(260f, 50f));
        var score = UIHelpers.Label(t, "Score", "", 34f, new Vector2(0.5f, 1f), new Vector2(140f, -130f), new Vector2(260f, 50f));
        var rewards = HudWidgets.Node("Rewards", t, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(560f, 150f));
        var xpRow = HudWidgets.Node("XpAmount", rewards.transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, 0f), new Vector2(250f, 60f));
        HudWidgets.Panel("XpIcon", xpRow.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(44f, 44f), counters?.xpIcon?.color ?? Color.white);
        var xp = HudWidgets.Text("Amount", xpRow.transform, "", 34f, TextAnchor.MiddleLeft, new UIRect(56f, 0f, 190f, 60f), 0f);
        var cashRow = HudWidgets.Node("CashAmount", rewards.transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(290f, 0f), new Vector2(250f, 60f));
        HudWidgets.Panel("CoinIcon", cashRow.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(40f, 40f), counters?.coinIcon?.color ?? Color.white);
        var cash = HudWidgets.Text("Amount", cashRow.transform, "", 34f, TextAnchor.MiddleLeft, new UIRect(52f, 0f, 194f, 60f), 0f);
        var towerRowsAt = HudWidgets.Node("TowerRows", rewards.transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -80f), new Vector2(520f, 60f));
        var towers = HudWidgets.Node("Towers", towerRowsAt.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(520f, 48f));
        var replayGroup = HudWidgets.Node("Replay", t, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(30f, 26f), new Vector2(220f, 60f));
        var replay = HudWidgets.Button("ReplayButton", replayGroup.transform, "", new Vector2(0f, 0f), new Vector2(0f, 0f), Vector2.Zero, new Vector2(220f, 60f), null, 20f);
        var replayIcon = HudWidgets.Text("Watch", replay.transform, "Watch best run", 20f, TextAnchor.MiddleCenter);
        var replayLoading = HudWidgets.Text("Loading", replay.transform, "Loading…", 20f, TextAnchor.MiddleCenter);
        replayLoading.gameObject.SetActive(false);
        var open = UIHelpers.Button(t, "Open", "Get Reward", 26f, new Vector2(1f, 0f), new Vector2(-30f, 26f), new Vector2(240f, 64f), null, new Color(0.2f, 0.6f, 0.3f, 1f));
        var badge = HudWidgets.Panel("RedMark", open.transform, new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(-4f, -4f), new Vector2(34f, 34f), new Color(0.85f, 0.15f, 0.15f, 1f));
        var badgeText = HudWidgets.Text("Count", badge.transform, "", 18f, TextAnchor.MiddleCenter, null, 0f);
        panel.gameObject.AddComponent<Animator>();
        var anim = panel.gameObject.AddComponent<AnimatorActivator>();
        var fly = UIHelpers.Group(parent, "RewardFlyLayer");
        // A sorting order of 25 against the panel's 18 puts the flying icons above the panel.
        fly.AddComponent<Canvas>(c => c.sortingOrder = 25);
        var reward = layer.AddComponent<TowersReward>(r =>
        {
            r.panel = panel.gameObject;
            r.openTitleText = title;
            r.openRank = rank;
            r.openScore = score;
            r.rewards = rewards;
            r.xpAmount = xp;
            r.cashAmount = cash;
            r.towerAmountParent = towers.transform;
            r.replayGroup = replayGroup;
            r.replayButton = replay;
            r.replayIcon = replayIcon.gameObject;
            r.replayLoading = replayLoading.gameObject;
            r.openButton = open.gameObject;
            r.openButtonTitle = UIHelpers.LabelOf(open);
            r.redMark = badge.gameObject;
            r.redMarkText = badgeText;
            r.openAnim = anim;
            r.flyLayer = fly.transform;
            // Without counters the targets stay null, and StepXp and StepMoney move on without a
            // flight.
            r.rewardAnimXpTarget = counters?.xpIcon?.transform;
            r.rewardAnimCoinTarget = counters?.coinIcon?.transform;
        });
        // A press passes false, so the tower step stops in state 5 and waits for another press.
        open.onClick.AddListener(() => reward.OpenBox(false));
        replay.onClick.AddListener(reward.StartReplay);
        panel.gameObject.SetActive(false);
        return reward;
    }

    // ---- the best replay of a period ----

    /// <summary>The panel's replay button: fetches the previous period's best run and finishes the box on show meanwhile.</summary>
    public void StartReplay()
    {
        // The visible loading label doubles as the sign that a fetch is running, so a second press
        // is ignored.
        if (replayLoading != null && replayLoading.activeSelf) return;
        replayLoading?.SetActive(true);
        replayIcon?.SetActive(false);
        if (replayButton != null) replayButton.interactable = false;
        // Called before the loop below, because finishing this box can prepare the next one and
        // overwrite name and version.
        GetTopPlayerReplay(leaderboardName, leaderboardVersion, FailedToGetReplay);
        // each step moves the box on, so this ends within the four steps
        while (boxProgress is >= 2 and < 5) OpenBox(false);
    }

    public void FailedToGetReplay()
    {
        replayLoading?.SetActive(false);
        replayIcon?.SetActive(true);
        openButton?.SetActive(true);
        if (boxs.Count > 0)
        {
            // PrepareBox may write "Get Reward" on the button, so the text is set after it.
            PrepareBox();
            if (openButtonTitle != null) openButtonTitle.text = "Next Reward";
        }
        else if (openButtonTitle != null) openButtonTitle.text = "Close";
        if (replayButton != null) replayButton.interactable = true;
    }

    /// <summary>
    /// Static because the backend's answer can arrive when the menu and its panel are gone; SP is
    /// then null and nothing is reset.
    /// </summary>
    static void FailPanel()
    {
        var sp = SP;
        if (sp == null) return;
        sp.replayLoading?.SetActive(false);
        sp.replayIcon?.SetActive(true);
        if (sp.replayButton != null) sp.replayButton.interactable = true;
    }

    /// <summary>Fetches the best run of a board version and starts its replay.</summary>
    public static void GetTopPlayerReplay(string name, int version, Action? failCall)
    {
        // Position 0 with one result asks for the top entry alone.
        Backend.Current.Call("GetLeaderboard", new JsonObject { ["statisticName"] = name, ["version"] = version, ["startPosition"] = 0, ["maxResults"] = 1 }, r =>
        {
            // A missing or empty list ends as an empty id and is reported as a period nobody
            // played.
            var first = (r["entries"] as JsonArray)?.FirstOrDefault() as JsonObject;
            var id = (string?)first?["playerId"] ?? "";
            if (id.Length == 0)
            {
                Warning.SP?.ShowError("No one played previous map.", 8f, true, false);
                SP?.replayLoading?.SetActive(false);
                failCall?.Invoke();
                return;
            }
            GetReplay(name, version, id, failCall);
        }, e =>
        {
            Log.Error("Couldnt get number 1 on leaderboard!");
            Log.Error(name + " - " + version);
            Warning.SP?.ShowError("Failed to get replay.", 8f, true, false);
            Log.Error(e.report.Length > 0 ? e.report : e.name);
            FailPanel();
            failCall?.Invoke();
        });
    }

    public static void GetReplay(PFLeaderboard leaderboard, int version, string fabId, Action? failCall)
        => GetReplay(leaderboard.LeaderBoardName, version, fabId, failCall);

    /// <summary>Longest replay record taken from another player.</summary>
    public const int MaxRecordLength = 64 * 1024;

    public static void GetReplay(string leaderboardName, int version, string fabId, Action? failCall)
    {
        // Name and version without a separator, such as "L_2-3_Daily_MultiTry12". The same key
        // finds the other player's record on the backend and, after "Replay", our own in the
        // preferences.
        string key = leaderboardName + version.ToString(CultureInfo.InvariantCulture);
        // The number in the event name stops at 9: 3 gives "_Replay3" and 12 gives "_Replay9". The
        // result is ignored, so the fetch does not depend on it.
        Backend.Current.WritePlayerEvent("_Replay" + Math.Min(9, PFLogin.firstLoginGames), new Dictionary<string, object> { ["Leaderboard"] = leaderboardName }, _ => { });
        Backend.Current.Call("GetUserData", new JsonObject { ["playerId"] = fabId, ["keys"] = new JsonArray(key) }, r =>
        {
            var record = (string?)(r["data"]?[key]?["value"] as JsonValue) ?? "";
            // Checked before a static field is touched, so a refused record leaves the replay
            // state as it was.
            if (!TryReadHeader(record, out int recorded, out int seed, out int difficulty))
            {
                Log.Error("Couldnt send replay! unreadable record of " + key);
                Warning.SP?.ShowError("Failed to get replay.", 8f, true, false);
                failCall?.Invoke();
                return;
            }
            // A record from a build older than the server's version code is turned down. With no
            // account object the limit is 0 and the test lets every build pass.
            if (recorded < (PFLogin.SP?.serverVersionCode ?? 0))
            {
                Warning.SP?.ShowError("Best game is from incompatible game version.", 8f, true, false);
                failCall?.Invoke();
                return;
            }
            // The replay scene gets its input through these static fields, so they are filled
            // before StartReplayScene.
            Replay.recordEnemy = record;
            Replay.recordYou = Prefs.GetString("Replay" + key);
            if (UseR.SP != null) UseR.SP.lastBottomButton = Menu.PageBattle;
            UseR.Seed = seed;
            UseR.seeddifficulty = difficulty;
            var board = BoardFor(leaderboardName);
            if (board == null) return;
            var change = PFLogin.SP?.versionLeaderboardChange ?? [];
            // True for periods before the version listed for this board's page: with 10 in the
            // list, version 9 gives true and 10 gives false. A page outside the list gives false.
            UseR.previosVersionMapGen = board.battlePageID >= 0 && board.battlePageID < change.Length && version < change[board.battlePageID];
            Menu.StartReplayScene(board);
        }, e =>
        {
            Warning.SP?.ShowError("Failed to get replay.", 8f, true, false);
            Log.Error("Couldnt send replay!");
            Log.Error(e.report.Length > 0 ? e.report : e.name);
            failCall?.Invoke();
        });
    }

    /// <summary>
    /// Reads a record's header: its build number, seed and seed difficulty. A record from another player is refused
    /// when it is too long, lacks a field, or its waves part does not parse as wave entries.
    /// </summary>
    public static bool TryReadHeader(string record, out int build, out int seed, out int difficulty)
    {
        // After a failure some of these may already hold parsed values, so callers have to go by
        // the return value.
        build = seed = difficulty = 0;
        // The limit counts characters: 65,536 pass and one more is refused before the text is
        // split.
        if (record.Length == 0 || record.Length > MaxRecordLength) return false;
        var f = record.Split('_');
        // Exactly five parts: the first is not examined, then seed, difficulty, a tag with the
        // build after its hyphen, and the waves. "a_-77_40_x-123_w" reads as seed -77, difficulty
        // 40 and build 123, provided IsWavesPart accepts the last part.
        if (f.Length != 5) return false;
        var tag = f[3].Split('-');
        return tag.Length == 2 && int.TryParse(tag[1], NumberStyles.None, CultureInfo.InvariantCulture, out build)
               && int.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed)
               && int.TryParse(f[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out difficulty)
               && difficulty is >= 0 and <= 100 && Replay.IsWavesPart(f[4]);
    }

    /// <summary>The menu's board a statistic name belongs to (its kind in the name, whatever its level window).</summary>
    static PFLeaderboard? BoardFor(string name)
    {
        var p = name.Split('_');
        // Compares only the kind, so "L_2-3_Daily_MultiTry" also finds a board now named
        // "L_4-5_Daily_MultiTry". The first match in the list is taken.
        if (p.Length > 3) return PFLeaderboard.SPs.FirstOrDefault(b => b.LeaderBoardName.Contains(p[2] + "_" + p[3], StringComparison.Ordinal));
        if (p.Length == 3) return PFLeaderboard.SPs.FirstOrDefault(b => b.LeaderBoardName.Contains(p[2], StringComparison.Ordinal));
        // Names of one or two parts, such as "Global_OneTry", carry no level window and must match
        // in full.
        return PFLeaderboard.SPs.FirstOrDefault(b => b.LeaderBoardName == name);
    }
}
