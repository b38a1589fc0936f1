using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// The replay recorder of the game scene: what the player builds, upgrades and removes in each build phase,
/// written as plain text with the damage, lives and cash at each wave start. The record is a header
/// (name_seed_difficulty_version tag_) followed by one wave entry per wave start:
/// deletions "x:yD", towers "type:x:y[:level[:damageLevel:rangeLevel]]T", then "Wdamage:lives:cashW".
/// </summary>
public class Replay : Component
{
    static readonly WorldLocal<Replay?> SPLocal = new();
    public static Replay? SP { get => SPLocal.Value; set => SPLocal.Value = value; }

    static readonly WorldLocal<bool> enemyPlayerLocal = new();
    /// <summary>The record on show is not the player's own.</summary>
    public static bool enemyPlayer { get => enemyPlayerLocal.Value; set => enemyPlayerLocal.Value = value; }

    static readonly WorldLocal<string> recordYouLocal = new(() => "");
    static readonly WorldLocal<string> recordEnemyLocal = new(() => "");
    /// <summary>The two whole records a replay match plays back: the player's own and the opponent's.</summary>
    public static string recordYou { get => recordYouLocal.Value; set => recordYouLocal.Value = value ?? ""; }
    public static string recordEnemy { get => recordEnemyLocal.Value; set => recordEnemyLocal.Value = value ?? ""; }

    /// <summary>The build version tag every header carries.</summary>
    public const string VersionTag = "fsefonwDfhs-000128";

    /// <summary>One removed rock or one standing tower of a parsed wave entry.</summary>
    public sealed class TileState
    {
        public enum Type { deletedRock = 0, tower = 1 }
        public Type type;
        public Vector2Int pos;
        /// <summary>Tower: its base level; removed rock: the index of the entry that removed it.</summary>
        public int lvl;
        public int lvlDamage = -1;
        public int lvlRange = -1;
        /// <summary>The tower slot of <see cref="towerTypeId"/> on the current map, -1 when the map has none.</summary>
        public int towerType = -1;
        public int towerTypeId = -1;
        public Towerinfo? towerInfo;
    }

    /// <summary>One parsed wave entry: everything standing or removed up to it, and the state at its wave start.</summary>
    public sealed class GameState
    {
        public List<TileState> tileState = new();
        public int damage;
        public int lives;
        public int cash;
    }

    /// <summary>The record being written in this match.</summary>
    public string record = "";
    public readonly List<Towerinfo> towersChanged = new();
    public readonly List<Vector2Int> towersDeleted = new();
    public bool classicClosed { get; private set; }
    bool headerWritten;

    protected override void Awake() => SP = this;

    protected override void Start()
    {
        if (Replaying) StartCoroutine(PlaybackWhenMapStands());
        else WriteHeader();
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    static bool Replaying => UseR.gameMode == UseR.GameModes.replay;

    /// <summary>name_seed_difficulty_tag_: the name never carries "_", so the fields keep their places.</summary>
    public static string Header(string playerName, int seed, int difficulty)
        => (playerName ?? "").Replace('_', ' ') + "_" + seed.ToString(CultureInfo.InvariantCulture) + "_"
           + difficulty.ToString(CultureInfo.InvariantCulture) + "_" + VersionTag + "_";

    void WriteHeader()
    {
        if (headerWritten || Replaying) return;
        headerWritten = true;
        var g = Globals.SP;
        record = Header(PFLogin.PlayerName, g?.seed ?? UseR.Seed, g?.seedDifficulty ?? UseR.seeddifficulty) + record;
        towersChanged.Clear();
        towersDeleted.Clear();
    }

    /// <summary>A tower was built or upgraded: it goes into the next entry with its state then.</summary>
    public void TowerChanged(Towerinfo info)
    {
        if (Replaying || AI.On) return;
        if (!towersChanged.Contains(info)) towersChanged.Add(info);
    }

    /// <summary>A tower, blocker or rock left the map: its cell goes into the next entry.</summary>
    public void TowerDeleted(Towerinfo info)
    {
        if (Replaying) return;
        towersChanged.Remove(info);
        var cell = RecordCell(info);
        if (!towersDeleted.Contains(cell)) towersDeleted.Add(cell);
    }

    /// <summary>The cell a record names: the anchor of a big block; for a one-cell kind one less in each axis.</summary>
    static Vector2Int RecordCell(Towerinfo t)
    {
        var p = t.transform.position;
        return new Vector2Int(Coord.GridX(p), Coord.GridY(p));
    }

    /// <summary>Closes the build phase that just ended into one entry (called at every wave start).</summary>
    public void OnWaveended(int wave)
    {
        if (Replaying) return;
        WriteHeader();
        string entry = Entry(towersDeleted, towersChanged.Where(IsAlive).ToList(), Globals.SP?.damageTotal ?? 0f, LivesAndCash.Lives, LivesAndCash.Cash);
        record += entry;
        NetworkmServer.SP?.SendTowerPos(entry);
        towersChanged.Clear();
        towersDeleted.Clear();
    }

    /// <summary>One wave entry as text.</summary>
    public static string Entry(IEnumerable<Vector2Int> deleted, IEnumerable<Towerinfo> towers, float damage, int lives, int cash)
    {
        var sb = new StringBuilder();
        foreach (var c in deleted) sb.Append(I(c.x)).Append(':').Append(I(c.y)).Append('D');
        foreach (var t in towers)
        {
            var c = RecordCell(t);
            sb.Append(I(t.type)).Append(':').Append(I(c.x)).Append(':').Append(I(c.y));
            if (t.upgradeLevel > 0)
            {
                sb.Append(':').Append(I(t.upgradeLevel));
                if (t.upgradeDamageLevel > 0 || t.upgradeRangeLevel > 0)
                    sb.Append(':').Append(I(t.upgradeDamageLevel)).Append(':').Append(I(t.upgradeRangeLevel));
            }
            sb.Append('T');
        }
        sb.Append('W').Append(I((int)MathF.Truncate(damage))).Append(':').Append(I(lives)).Append(':').Append(I(cash)).Append('W');
        return sb.ToString();
    }

    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The record of the running match. In a board game it is kept as the board version's best when
    /// <paramref name="damage"/> is at least the damage stored with the best so far.
    /// </summary>
    public string SaveRecord(float damage)
    {
        WriteHeader();
        var board = PFLeaderboard.playedLeaderboard;
        if (UseR.gameMode == UseR.GameModes.leaderBoard && board != null)
        {
            string key = board.LeaderBoardName + board.lastPlayedVersion.ToString(CultureInfo.InvariantCulture);
            if (damage >= Prefs.GetFloat("ReplayDamage" + key, -999f))
            {
                Prefs.SetString("Replay" + key, record);
                Prefs.SetFloat("ReplayDamage" + key, damage);
            }
        }
        return record;
    }

    /// <summary>The waves part of a whole record (its fifth "_" field), or "" when it has none.</summary>
    public static string WavesPart(string wholeRecord)
    {
        var fields = (wholeRecord ?? "").Split('_');
        return fields.Length > 4 ? fields[4] : "";
    }

    /// <summary>
    /// Parses a waves part into one state per entry, each holding everything standing or removed up to it.
    /// A removed cell with no recorded tower becomes a removed rock when the map has a rock there. A record
    /// that does not parse counts as empty.
    /// </summary>
    public static List<GameState> DeParseRecord(string str)
    {
        var result = new List<GameState>();
        try
        {
            var g = Globals.SP;
            // states per cell in the entry being read, so a cell with none is not searched for
            var onCell = new Dictionary<Vector2Int, int>();
            var pieces = (str ?? "").Split('W');
            for (int i = 0; i + 1 < pieces.Length; i += 2)
            {
                var stateFields = pieces[i + 1].Split(':');
                if (stateFields.Length != 3) return new List<GameState>();
                var gs = new GameState
                {
                    damage = Num(stateFields[0]),
                    lives = Num(stateFields[1]),
                    cash = Num(stateFields[2]),
                    tileState = result.Count > 0 ? new List<TileState>(result[^1].tileState) : new List<TileState>(),
                };
                int index = result.Count;
                result.Add(gs);

                var deletions = pieces[i].Split('D');
                for (int d = 0; d < deletions.Length - 1; d++)
                {
                    var xy = deletions[d].Split(':');
                    if (xy.Length != 2) return new List<GameState>();
                    var cell = new Vector2Int(Num(xy[0]), Num(xy[1]));
                    int at = onCell.GetValueOrDefault(cell) > 0 ? gs.tileState.FindIndex(t => t.pos == cell) : -1;
                    if (at >= 0) { gs.tileState.RemoveAt(at); onCell[cell]--; }
                    else if (g?.towers != null && Coord.InGrid(g.towers, cell.x, cell.y)
                             && g.towers[cell.x, cell.y] is { } obj && obj.GetComponent<Towerinfo>() is { type: -1 } rock)
                    {
                        var removed = new TileState { type = TileState.Type.deletedRock, pos = cell, lvl = index, towerInfo = rock };
                        foreach (var earlier in result) earlier.tileState.Add(removed);
                        onCell[cell] = onCell.GetValueOrDefault(cell) + 1;
                    }
                }

                var towers = deletions[^1].Split('T');
                for (int t = 0; t < towers.Length - 1; t++)
                {
                    var f = towers[t].Split(':');
                    if (f.Length is < 3 or > 6) return new List<GameState>();
                    int typeId = Num(f[0]);
                    var ts = new TileState
                    {
                        type = TileState.Type.tower,
                        towerTypeId = typeId,
                        towerType = g?.towertypesUsedId?.IndexOf(typeId) ?? -1,
                        pos = new Vector2Int(Num(f[1]), Num(f[2])),
                        lvl = f.Length >= 4 ? Num(f[3]) : 0,
                        lvlDamage = f.Length >= 5 ? Num(f[4]) : -1,
                        lvlRange = f.Length >= 6 ? Num(f[5]) : -1,
                    };
                    int at = onCell.GetValueOrDefault(ts.pos) > 0 ? gs.tileState.FindIndex(x => x.pos == ts.pos) : -1;
                    if (at >= 0) gs.tileState.RemoveAt(at);
                    else onCell[ts.pos] = onCell.GetValueOrDefault(ts.pos) + 1;
                    gs.tileState.Add(ts);
                }
            }
        }
        catch (FormatException) { return new List<GameState>(); }
        catch (OverflowException) { return new List<GameState>(); }
        return result;
    }

    static int Num(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>The end of a classic match: the list of the room's players, each showing that player's waves.</summary>
    public void ClassicGameEndReplay()
    {
        classicClosed = true;
        if (classicMultiplayerDropdown != null)
        {
            classicMultiplayerDropdown.gameObject.SetActive(true);
            classicMultiplayerDropdown.ClearOptions();
            classicMultiplayerDropdown.AddOptions((BattleLine.SP?.playersClassic ?? new()).Select(p => p.punLink.NickName));
            classicMultiplayerDropdown.RefreshShownValue();
        }
        buttonOpponent?.gameObject.SetActive(false);
        StartPlayback();
    }

    /// <summary>The other classic players' records as their wave entries arrive, by their index in the room.</summary>
    public readonly Dictionary<int, string> classicRecords = new();

    /// <summary>Appends another classic player's wave entry to that player's record.</summary>
    public void RecieveWaveEnd(string entry, int index)
    {
        classicRecords.TryGetValue(index, out var before);
        classicRecords[index] = (before ?? "") + entry;
    }

    static readonly System.Text.RegularExpressions.Regex EntryForm = new(
        @"^(-?\d{1,6}:-?\d{1,6}D)*(-?\d{1,6}(:-?\d{1,6}){2,5}T)*W-?\d{1,10}:-?\d{1,10}:-?\d{1,10}W$",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(50));

    /// <summary>Whether a text is a run of whole wave entries (or none).</summary>
    public static bool IsWavesPart(string s)
    {
        int start = 0;
        while (start < s.Length)
        {
            // an entry ends at the second "W" of its state piece
            int w1 = s.IndexOf('W', start);
            int w2 = w1 < 0 ? -1 : s.IndexOf('W', w1 + 1);
            if (w2 < 0 || !IsEntry(s[start..(w2 + 1)])) return false;
            start = w2 + 1;
        }
        return true;
    }

    /// <summary>Whether a text is one wave entry as <see cref="Entry"/> writes it.</summary>
    public static bool IsEntry(string s)
    {
        try { return EntryForm.IsMatch(s); }
        catch (System.Text.RegularExpressions.RegexMatchTimeoutException) { return false; }
    }

    // ---- playback ----

    public List<GameState> recordedYou = new(), recordedEnemy = new(), currentRecord = new();
    public int currentWave;
    public GameObject? menu, panelYou, panelOpponent;
    public Slider? waveSlider;
    public UIText? waveName, nameYou, nameOpponent;
    public Button? buttonYou, buttonOpponent;
    public Dropdown? classicMultiplayerDropdown;
    Routine? switching;

    /// <summary>The parse reads the map's rocks, so playback waits until the map stands.</summary>
    IEnumerator PlaybackWhenMapStands()
    {
        while (Globals.SP?.towers == null || TowerUI.SP == null || Globals.SP.towertypesUsedId.Count == 0) yield return null;
        yield return null;
        StartPlayback();
    }

    /// <summary>Shows the playback panel and the opponent's record (the own one when there is no opponent).</summary>
    public void StartPlayback()
    {
        menu?.SetActive(true);
        Game.SP?.startButton?.SetActive(false);
        bool you = recordYou.Length > 0, enemy = recordEnemy.Length > 0;
        if (you) { if (nameYou != null) nameYou.text = recordYou.Split('_')[0]; recordedYou = DeParseRecord(WavesPart(recordYou)); }
        panelYou?.SetActive(you);
        if (enemy) { if (nameOpponent != null) nameOpponent.text = recordEnemy.Split('_')[0]; recordedEnemy = DeParseRecord(WavesPart(recordEnemy)); }
        panelOpponent?.SetActive(enemy);
        SwitchPlayer(enemy ? 0 : 1, true);
    }

    static bool Classic => UseR.gameMode == UseR.GameModes.multiPlayer && UseR.GameModeClassicMultiplayer;

    /// <summary>Shows one player's record: 0 the opponent's, any other id the player's own; in a classic room an index in the room.</summary>
    public void SwitchPlayer(int id, bool start)
    {
        if (Classic)
        {
            int own = BattleLine.SP?.playersClassicYourId ?? -1;
            if (id == -1 || id == own)
            {
                currentRecord = recordedYou = DeParseRecord(WavesPart(record));
                enemyPlayer = false;
                if (buttonYou != null) buttonYou.interactable = false;
            }
            else
            {
                currentRecord = recordedEnemy = DeParseRecord(classicRecords.GetValueOrDefault(id) ?? "");
                enemyPlayer = true;
                if (buttonYou != null) buttonYou.interactable = true;
            }
        }
        else if (id != 0)
        {
            currentRecord = recordedYou;
            enemyPlayer = false;
            if (buttonOpponent != null) buttonOpponent.interactable = true;
            if (buttonYou != null) buttonYou.interactable = false;
        }
        else
        {
            currentRecord = recordedEnemy;
            enemyPlayer = true;
            if (buttonOpponent != null) buttonOpponent.interactable = false;
            if (buttonYou != null) buttonYou.interactable = true;
        }
        if (waveSlider != null)
        {
            waveSlider.maxValue = currentRecord.Count;
            if (start || waveSlider.value > currentRecord.Count) waveSlider.SetValueWithoutNotify(currentRecord.Count);
        }
        foreach (var t in Built()) t.Delete(false);
        SwitchWave();
    }

    public void SwitchPlaybackPlayer(int id) => SwitchPlayer(Classic ? -1 : id, false);

    public void ClassicMultiplayerDropdownChange(int id) => SwitchPlayer(id, false);

    /// <summary>The wave the slider names, shown from the next frame on; a newer move cancels one not shown yet.</summary>
    public void SwitchWave()
    {
        if (switching != null) StopCoroutine(switching);
        switching = StartCoroutine(SwitchWaveIE());
    }

    IEnumerator SwitchWaveIE()
    {
        yield return null;
        switching = null;
        ShowWave((int)(waveSlider?.value ?? currentRecord.Count));
    }

    static List<Towerinfo> Built()
        => (Globals.SP?.towersbuilt ?? new List<GameObject>()).Where(IsAlive).Select(o => o.GetComponent<Towerinfo>()).OfType<Towerinfo>()
            .Where(t => t.type >= 0).ToList();

    /// <summary>Puts the map into the state of slider value <paramref name="v"/>: 0 the start, v the wave v's start.</summary>
    public void ShowWave(int v)
    {
        var g = Globals.SP;
        if (g == null || currentRecord.Count == 0) return;
        v = Math.Clamp(v, 0, currentRecord.Count);
        var entry = currentRecord[Math.Max(0, v - 1)];
        if (v == 0)
        {
            if (waveName != null) waveName.text = "Start";
            currentWave = 0;
            foreach (var t in Built()) t.Delete(false);
            foreach (var rock in currentRecord.SelectMany(e => e.tileState).Where(t => t.type == TileState.Type.deletedRock).Distinct())
                rock.towerInfo?.replayHide(false);
        }
        else
        {
            if (waveName != null) waveName.text = "Wave " + v.ToString(CultureInfo.InvariantCulture);
            currentWave = v - 1;
            g.damageTotal = entry.damage;
            var standing = new HashSet<GameObject>();
            foreach (var ts in entry.tileState)
            {
                if (ts.type != TileState.Type.tower || ts.towerType < 0) continue;
                var made = ShowTower(g, ts);
                if (made != null) standing.Add(made);
            }
            foreach (var t in Built())
                if (!standing.Contains(t.gameObject)) t.Delete(false);
            // rocks last: a tower leaving a rock's cell must not take the shown rock off the grids with it
            foreach (var ts in entry.tileState)
                if (ts.type == TileState.Type.deletedRock) ts.towerInfo?.replayHide(currentWave >= ts.lvl);
        }
        LivesAndCash.Cash = entry.cash;
        LivesAndCash.UpdateCash(0);
        if (LivesAndCash.Lives != entry.lives) LivesAndCash.UpdateLives(entry.lives - LivesAndCash.Lives);
        g.wave = currentWave + 1;
        FindObjectOfType<WaveInfo>()?.UpdateWaveInfo();
        var pf = Pathfind.SP;
        if (pf != null)
        {
            bool air = g.IsAirWave(g.wave);
            if (pf.StAir != air) pf.StAir = air;
            pf.PathGen();
        }
    }

    /// <summary>The recorded tower on its cell: the standing one of its kind brought to its levels, else a new one.</summary>
    static GameObject? ShowTower(Globals g, TileState ts)
    {
        bool oneCellKind = ts.towerTypeId >= 40;
        var cell = oneCellKind ? ts.pos + new Vector2Int(1, 1) : ts.pos;
        bool oneCell = oneCellKind || !g.smallBlocksEnabled;
        if (!Coord.InGrid(g.towers, cell.x, cell.y) || !oneCell && !Coord.InGrid(g.towers, cell.x + 1, cell.y + 1)) return null;
        var there = g.towers[cell.x, cell.y];
        var info = there != null ? there.GetComponent<Towerinfo>() : null;
        bool same = info != null && info.type == ts.towerTypeId && (oneCell || g.towers[cell.x + 1, cell.y + 1] == there);
        if (!same)
        {
            // whatever stands on the cells goes first; a rock only steps aside, so earlier waves can show it again
            Clear(info);
            if (!oneCell) Clear(g.towers[cell.x + 1, cell.y + 1]?.GetComponent<Towerinfo>());
            var ui = TowerUI.SP;
            if (ui == null) return null;
            ui.placing2x2 = !oneCell;
            var obj = ui.TowerCreationSinglePlayer(ts.towerType, Coord.World(cell.x, cell.y, 0f, true, oneCell), cell.x, cell.y);
            info = obj != null ? obj.GetComponent<Towerinfo>() : null;
            if (info == null) return obj;
        }
        if (info!.upgradeLevel != ts.lvl) { info.upgradeLevel = ts.lvl; info.Upgrade(); }
        if (ts.lvlDamage != -1 && info.upgradeDamageLevel != ts.lvlDamage) { info.upgradeDamageLevel = ts.lvlDamage; info.UpgradeDamage(); }
        if (ts.lvlRange != -1 && info.upgradeRangeLevel != ts.lvlRange) { info.upgradeRangeLevel = ts.lvlRange; info.UpgradeRange(); }
        return info.gameObject;
    }

    static void Clear(Towerinfo? t)
    {
        if (t == null) return;
        if (t.type < 0) t.replayHide(true);
        else t.Delete(true);
    }

    /// <summary>The game scene's replay recorder, with the playback panel of replay matches.</summary>
    public static Replay Create(Transform canvas)
    {
        var r = new GameObject("Replay").AddComponent<Replay>();
        if (!Replaying && !Classic) return r;
        var panel = HudWidgets.Panel("ReplayPanel", canvas, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(760f, 120f));
        var t = panel.transform;
        var you = HudWidgets.Button("You", t, "", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(10f, -10f), new Vector2(240f, 44f), () => r.SwitchPlaybackPlayer(1), 18f);
        var youName = HudWidgets.Text("Name", you.transform, "You", 18f, TextAnchor.MiddleCenter);
        var opp = HudWidgets.Button("Opponent", t, "", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(240f, 44f), () => r.SwitchPlaybackPlayer(0), 18f);
        var oppName = HudWidgets.Text("Name", opp.transform, "Best", 18f, TextAnchor.MiddleCenter);
        var label = HudWidgets.Text("Wave", t, "Start", 24f, TextAnchor.MiddleCenter, new UIRect(260f, 10f, 240f, 44f));
        var track = HudWidgets.Panel("Slider", t, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(720f, 28f), new Color(0.15f, 0.17f, 0.22f, 1f));
        var fill = HudWidgets.Panel("Fill", track.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(720f, 28f), new Color(0.3f, 0.55f, 0.9f, 1f));
        RectTransform.Of(fill.gameObject).Stretch();
        var handle = HudWidgets.Panel("Handle", track.transform, new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18f, 40f), Color.white);
        var slider = track.gameObject.AddComponent<Slider>(s =>
        {
            s.fillRect = RectTransform.Of(fill.gameObject);
            s.handleRect = RectTransform.Of(handle.gameObject);
            s.wholeNumbers = true;
            s.targetGraphic = handle;
        });
        slider.onValueChanged.AddListener(_ => r.SwitchWave());
        var list = HudWidgets.Panel("Players", t, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(240f, 44f), HudWidgets.ButtonColor);
        var caption = HudWidgets.Text("Caption", list.transform, "", 18f, TextAnchor.MiddleCenter);
        var players = list.gameObject.AddComponent<Dropdown>(d => { d.captionText = caption; d.targetGraphic = list; });
        players.onValueChanged.AddListener(r.ClassicMultiplayerDropdownChange);
        list.gameObject.SetActive(false);
        r.classicMultiplayerDropdown = players;
        panel.gameObject.SetActive(false);
        r.menu = panel.gameObject;
        r.waveSlider = slider;
        r.waveName = label;
        r.nameYou = youName;
        r.nameOpponent = oppName;
        r.panelYou = you.gameObject;
        r.panelOpponent = opp.gameObject;
        r.buttonYou = you;
        r.buttonOpponent = opp;
        return r;
    }
}
