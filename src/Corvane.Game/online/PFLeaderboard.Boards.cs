using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvane.Online;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

// The board's level bucket and name, its period and lists from the backend, and the start of a board match.
public partial class PFLeaderboard
{
    public string LeaderBoardNameOriginal = "";
    /// <summary>The page of the board in the menu (0..6), or -1 for a board without one.</summary>
    public int battlePageID = -1;
    public int lvl = -1;
    public int skillLevel = -1;
    /// <summary>The level window shown under the title ("5-6").</summary>
    public string levelBound = "";
    public int lastPlayedVersion = -1;
    public bool hasVersion;
    bool reported;
    public readonly List<LeaderBoardStat> around = new();
    /// <summary>The closed period's rows, top and around.</summary>
    public readonly List<LeaderBoardStat> scoresPrevious = new(), aroundPrevious = new();
    /// <summary>Answers of this version or older are dropped; the smallest int = none.</summary>
    public int previosBoardVersion = int.MinValue;
    /// <summary>A current-list request is under way; its first answer clears the rows.</summary>
    public bool boardUpdateStarted;
    public bool hasEndsTime;
    /// <summary>The line under the board with the last reward's rank.</summary>
    public string lastRankText = "";
    /// <summary>Raised when new rows came in (the menu page redraws).</summary>
    public event Action? rowsChanged;

    /// <summary>What the level bucket rule makes of a scene name at level L: the bucket, its window and the statistic name.</summary>
    public static (int skillLevel, int lvl, string window, string name, int duration) Rewrite(string original, string current, int level, int boundsCount = 10)
    {
        if (original.Contains("Global", StringComparison.Ordinal)) return (-1, -1, "1-" + boundsCount, current, 1);
        if (original.Contains("Daily_MultiTry", StringComparison.Ordinal) || current.Contains("Daily_OneTry", StringComparison.Ordinal))
        {
            int sl = level / 2, l = 2 * sl;
            return (sl, l, (l + 1) + "-" + (l + 2), original.Replace("L_", "L_" + l + "-" + (l + 1) + "_", StringComparison.Ordinal), 1);
        }
        if (original.Contains("Weekly_MultiTry", StringComparison.Ordinal))
        {
            int sl = level / 3, l = 3 * sl;
            return (sl, l, Math.Max(2, l + 1) + "-" + (l + 3), original.Replace("L_", "L_" + l + "-" + (l + 2) + "_", StringComparison.Ordinal), 7);
        }
        return (-1, -1, "", current, 1);
    }

    /// <summary>
    /// Sets the bucket and name: at the page's chosen level, or the player's own when none was chosen or the
    /// level changed (<paramref name="unlocking"/>), or at <paramref name="targetLevel"/> from the dropdown.
    /// </summary>
    public void LeaderBoardVersions(bool triggerBirth, bool unlocking, int targetLevel)
    {
        if (LeaderBoardNameOriginal.Length == 0) LeaderBoardNameOriginal = LeaderBoardName;
        avail = Availability.updating;
        string oldName = LeaderBoardName;
        bool page = battlePageID >= 0 && battlePageID < skillLevelSource.Length;
        int level = targetLevel;
        bool own = false;
        if (page && targetLevel == -1) level = skillLevelSource[battlePageID];
        if (level == -1 || unlocking)
        {
            level = UseR.SP?.xpLevel ?? 0;
            own = true;
        }
        if (page) skillLevelSource[battlePageID] = level;
        var r = Rewrite(LeaderBoardNameOriginal, LeaderBoardName, level);
        (skillLevel, lvl, levelBound, LeaderBoardName) = (r.skillLevel, r.lvl, r.window, r.name);
        if (r.skillLevel >= 0 || r.window.Length > 0) duration = r.duration;
        if (own && page) skillLevelBase[battlePageID] = skillLevel;
        if (triggerBirth && oldName != LeaderBoardName)
        {
            DamageHighestPersonalServer = DamageHighestPersonalBeforeSending = 0;
            DamageHighestServer = 0;
            if (unlocking) birthPending = true;
        }
        if (Prefs.GetInt(LeaderBoardName + "unlocked", 0) == 0)
        {
            Prefs.SetInt(LeaderBoardName + "unlocked", 1);
            Prefs.SetInt(LeaderBoardName + "lastVersionPlayed", -1);
        }
        versionsChanged?.Invoke();
    }

    /// <summary>A level change opened a new bucket: its view plays the arrival once it is shown.</summary>
    public bool birthPending;

    /// <summary>Raised when the bucket or the dropdown's options changed.</summary>
    public event Action? versionsChanged;

    /// <summary>The level dropdown's entries: the skill names, those below the player's own bucket dimmed; none when hidden.</summary>
    public IReadOnlyList<string> DropdownOptions()
    {
        int b = battlePageID >= 0 && battlePageID < skillLevelBase.Length ? skillLevelBase[battlePageID] : -1;
        if (b == -1 || battlePageID < 0) return Array.Empty<string>();
        var names = UseR.SP?.skillLevelNames ?? Array.Empty<string>();
        // a weekly bucket spans three levels, so there are fewer of them
        int count = LeaderBoardNameOriginal.Contains("Weekly_MultiTry", StringComparison.Ordinal) ? Math.Min(names.Length, 4) : names.Length;
        return names.Take(count).Select((n, i) => (i < b ? "<alpha=#66>" : "") + n).ToList();
    }

    /// <summary>The dropdown picked another bucket: its board, cleared and asked for again.</summary>
    public void ChangeVersion(int value)
    {
        int per = LeaderBoardNameOriginal.Contains("Weekly_MultiTry", StringComparison.Ordinal) ? 3 : 2;
        LeaderBoardVersions(true, false, value * per);
        ClearLeaderBoardForAll();
        SetAvail(Availability.available);
        if (previousLeaderBoardShown) UpdateLeaderBoardUIPrevVersion();
        else UpdateLeaderBoardUI();
    }

    /// <summary>Forgets the board's values and rows: a new name or a new period follows.</summary>
    public void ClearLeaderBoardForAll()
    {
        DamageHighestPersonalServer = DamageHighestPersonalBeforeSending = 0;
        DamageHighestServer = 0;
        SetAvail(Availability.updating);
        avail = Availability.updating;
        previosBoardVersion = int.MinValue;
        scores.Clear();
        around.Clear();
        scoresPrevious.Clear();
        aroundPrevious.Clear();
        rowsChanged?.Invoke();
    }

    /// <summary>The engine generator's seed of a board period: the name's code units and the reset's date and hour.</summary>
    public static int PreSeed(string name, DateTime endsTime)
    {
        int s = 0;
        foreach (char c in name) s += c;
        return unchecked(s * 10000 + endsTime.Year * 9300 + endsTime.Month * 768 + endsTime.Day * 24 + endsTime.Hour);
    }

    /// <summary>The map seed and seed difficulty every player of the board and period gets.</summary>
    public static (int seed, int difficulty) BoardSeed(string name, DateTime endsTime, int lvl)
    {
        EngineRandom.InitState(PreSeed(name, endsTime));
        int seed = EngineRandom.Range(0, int.MaxValue);
        if (lvl == -1) return (seed, EngineRandom.Range(0, 100));
        int h = (int)(20f + 80f * (Math.Min(8, lvl) * 0.125f));
        return (seed, EngineRandom.Range(h - 20, h));
    }

    /// <summary>Starts a match on this board: its period's map, or a fresh map for a challenge set-up. Refused with a message while it cannot.</summary>
    public void StartGame()
    {
        if (!hasVersion)
        {
            Log.Error("No version");
            Warning.SP?.ShowError("Updating leaderboard version...", 9f, true, false);
            return;
        }
        var pf = PFLogin.SP;
        if (pf?.versionCorrect != true)
        {
            if (pf?.versionCorrect == false) Warning.SP?.ShowError("Incorrect game version!", 9999f, true, false);
            else Warning.SP?.ShowError("Updating game data!", 8f, false, false);
            return;
        }
        if (battlePageID < 0)
        {
            Log.Error("Leaderboard mess up");
            Warning.SP?.ShowError("Leaderboard mess up, sorry.", 9f, true, false);
            return;
        }
        lastPlayedVersion = currentVersion;
        if (challangeMod)
        {
            EngineRandom.InitState((int)Time.realtimeSinceStartup);
            UseR.Seed = EngineRandom.Range(0, int.MaxValue);
            UseR.seeddifficulty = ChallangeMapGen.overRideDiff != -1 ? ChallangeMapGen.overRideDiff : EngineRandom.Range(0, 100);
            UseR.ChallangeMod = UseR.ChallangeModes.challangeSetup;
            UseR.previosVersionMapGen = false;
        }
        else
        {
            double left = (endsTime - PFLogin.ServerTimeNow).TotalSeconds;
            if (left <= 0) { UpdateLeaderBoardUI(); return; }
            (seed, seedDifficulty) = BoardSeed(LeaderBoardName, endsTime, lvl);
            UseR.Seed = seed;
            UseR.seeddifficulty = seedDifficulty;
            UseR.ChallangeMod = UseR.ChallangeModes.none;
            var change = pf.versionLeaderboardChange;
            UseR.previosVersionMapGen = battlePageID < change.Length && currentVersion < change[battlePageID];
        }
        playedLeaderboard = this;
        Menu.ButtonstartMapLeaderBoard(UseR.previosVersionMapGen);
    }

    static JsonObject Shown() => new() { ["showDisplayName"] = true, ["showAvatarUrl"] = true, ["showBannedUntil"] = true };

    /// <summary>Asks for the current period's top rows and the rows around the player.</summary>
    public void UpdateLeaderBoardUI()
    {
        if (!PFLogin.loginFinished || LeaderBoardName.Length == 0 || !UseR.mainmenu) return;
        boardUpdateStarted = true;
        RequestLists(null);
        if (LeaderBoardNameOriginal.Contains("Weekly_MultiTry", StringComparison.Ordinal) && (UseR.SP?.xpLevel ?? 0) <= 0)
        {
            SetAvail(Availability.inaccasable);
            lockedText = "Unlocked at level 2";
        }
    }

    /// <summary>Asks for the closed period's lists (the version before the current one).</summary>
    public void UpdateLeaderBoardUIPrevVersion()
    {
        if (!PFLogin.loginFinished || LeaderBoardName.Length == 0 || !UseR.mainmenu || !hasVersion || currentVersion <= 0) return;
        RequestLists(currentVersion - 1);
    }

    void RequestLists(int? version)
    {
        var top = new JsonObject { ["statisticName"] = LeaderBoardName, ["startPosition"] = 0, ["maxResults"] = MaxResultsCountTop + 3, ["profileConstraints"] = Shown() };
        var near = new JsonObject { ["statisticName"] = LeaderBoardName, ["maxResults"] = MaxResultsCountAround + 6, ["profileConstraints"] = Shown() };
        if (version is { } v) { top["version"] = v; near["version"] = v; }
        string asked = LeaderBoardName;
        Backend.Current.Call("GetLeaderboard", top, r => { if (asked == LeaderBoardName) TakeList(r, true); }, ListFailed);
        Backend.Current.Call("GetLeaderboardAroundPlayer", near, r => { if (asked == LeaderBoardName) TakeList(r, false); }, ListFailed);
    }

    public int MaxResultsCountTop = 4, MaxResultsCountAround = 4;

    void ListFailed(BackendError e)
    {
        Log.Info("Board list failed: " + e.name);
        PFLogin.ErrorParse(e);
        // the periodic refresh asks again 10 s from now
        lastUpdateLeaderBoard = Time.realtimeSinceStartup - refreshRate + 10f;
    }

    void TakeList(JsonNode r, bool topList)
    {
        if (topList && !reported) { reported = true; SceneLoad.LoadProgress(0.95f, SceneLoad.LoadTypes.leaderBoard); }
        if (r["version"] is not JsonValue vv || !vv.TryGetValue(out int v)) return;
        if (v <= previosBoardVersion || !UseR.mainmenu) return;
        if (boardUpdateStarted)
        {
            boardUpdateStarted = false;
            scores.Clear();
            around.Clear();
        }
        if (!hasVersion || v > currentVersion)
        {
            bool first = !hasVersion;
            currentVersion = v;
            hasVersion = true;
            if (!first) { scores.Clear(); around.Clear(); }
            NewVersion(v);
        }
        bool previous = currentVersion == v + 1;
        if (!previous && v != currentVersion) return;
        if (!previous && DateTimeOffset.TryParse((string?)r["nextReset"], CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var next))
        {
            endsTime = next.UtcDateTime;
            hasEndsTime = true;
            if (topList && LeaderBoardNameOriginal.Contains("Daily", StringComparison.Ordinal))
                MobileNotifications.RegisterNotificationLeaderboard(endsTime.ToLocalTime());
        }
        var into = previous ? topList ? scoresPrevious : aroundPrevious : topList ? scores : around;
        into.Clear();
        var now = PFLogin.ServerTimeNow;
        var entries = (r["entries"] as JsonArray ?? []).OfType<JsonObject>().ToList();
        if (topList && !previous)
            DamageHighestServer = entries.Count > 0 ? entries.Max(e => (double)Value(e)) : 0;
        foreach (var e in entries)
        {
            var id = (string?)e["playerId"] ?? "";
            if (id.Length == 0) continue;
            // a banned player's row is not shown
            if (DateTimeOffset.TryParse((string?)e["bannedUntil"], CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var ban) && ban.UtcDateTime >= now) continue;
            long value = Value(e);
            bool mine = id == PFLogin.BackendId;
            // a rating board lists a player without a rating as 0: the rating stays at its start
            if (mine && !previous && (value > 0 || !canLooseScore)) playerScore = (int)Math.Clamp(value, 0, int.MaxValue);
            var stat = new LeaderBoardStat
            {
                rank = e["position"] is JsonValue p && p.TryGetValue(out int pos) ? pos : 999999,
                score = (int)Math.Clamp(value, 0, int.MaxValue),
                playFabId = id,
                name = (string?)e["displayName"] ?? "",
                avatar = (string?)e["avatarUrl"] ?? "",
                kind = mine ? LeaderBoardStat.Kind.own : topList ? LeaderBoardStat.Kind.entry : LeaderBoardStat.Kind.around,
            };
            if (stat.avatar.Length > 0) LeaderBoardButton.ApplyAvatar(id, stat.avatar);
            InstLeaderBoardButton(stat, previous, into);
        }
        if (!previous)
        {
            if (topList && !oneTry) SetAvail(Availability.available);
            if (!topList) AroundDone();
            timeUpdateOn = true;
            lastUpdateLeaderBoard = Time.realtimeSinceStartup;
        }
        rowsChanged?.Invoke();
    }

    static long Value(JsonObject e) => e["value"] is JsonValue x && x.TryGetValue(out long l) ? l : 0;

    /// <summary>One row of a list: one per player and period, the own row's record and the menu tutorial's trigger.</summary>
    void InstLeaderBoardButton(LeaderBoardStat stat, bool previous, List<LeaderBoardStat> into)
    {
        bool mine = stat.kind == LeaderBoardStat.Kind.own;
        if (mine && !previous && oneTry) SetAvail(stat.score != 0 ? Availability.played : Availability.available);
        if (stat.score == 0 && battlePageID != 0) return;
        // the two lists of a period may both hold a player: one row, the higher value (the newer on a board that can fall)
        var lists = previous ? new[] { scoresPrevious, aroundPrevious } : new[] { scores, around };
        foreach (var list in lists)
        {
            int at = list.FindIndex(x => x.playFabId == stat.playFabId);
            if (at < 0) continue;
            if (list[at].score >= stat.score && !canLooseScore) return;
            list.RemoveAt(at);
        }
        // the own row of the duel rating board is where a returning player's rating comes from
        if (mine && battlePageID == 0 && stat.rank >= 0)
        {
            MatchMaking.eloRank = stat.rank;
            MatchMaking.Search?.EloUpdate(stat.score);
            if (stat.score != PFLogin.eloPrevious) PFLogin.eloCurrent = stat.score;
        }
        if (mine && !previous)
        {
            if (stat.score < DamageHighestPersonalBeforeSending)
            {
                stat.score = DamageHighestPersonalBeforeSending;
                stat.rank = -1;
                serverNotUpdatedDamageYet = true;
                RestartCorrection();
            }
            else
            {
                serverNotUpdatedDamageYet = false;
                StopCoroutine(correction);
            }
            if (stat.rank >= 0 && stat.name.Length > 0 && stat.name != PFLogin.PlayerName)
            {
                PFLogin.PlayerName = stat.name;
                Prefs.SetString("DisplayName", stat.name);
            }
            if (DamageHighestPersonalServer < stat.score && stat.rank >= 0)
            {
                DamageHighestPersonalServer = stat.score;
                stat.triggerAnim = "PersonalRecord";
                TutorialMenu.PersonalRecord(canLooseScore, playedLeaderboard?.canLooseScore ?? false);
            }
        }
        else if (!previous && !mine)
        {
            var before = scores.FirstOrDefault(x => x.playFabId == stat.playFabId);
            stat.triggerAnim = before == null ? "NewOnBoard" : before.score < stat.score ? "NewDamage" : "";
        }
        into.Add(stat);
    }

    /// <summary>After the around list: a provisional own row while an upload is under way, and the start button.</summary>
    void AroundDone()
    {
        int own = around.Concat(scores).Where(x => x.kind == LeaderBoardStat.Kind.own && x.rank >= 0).Select(x => x.score).DefaultIfEmpty(0).Max();
        if (own < DamageHighestPersonalBeforeSending && !around.Concat(scores).Any(x => x.kind == LeaderBoardStat.Kind.own && x.rank == -1))
        {
            around.RemoveAll(x => x.kind == LeaderBoardStat.Kind.own);
            around.Add(new LeaderBoardStat
            {
                rank = -1, name = PFLogin.PlayerName, playFabId = PFLogin.BackendId, kind = LeaderBoardStat.Kind.own,
                score = (int)Math.Max(DamageHighestPersonalServer, DamageHighestPersonalBeforeSending),
            });
            serverNotUpdatedDamageYet = true;
            RestartCorrection();
        }
        if (!oneTry || own == 0 && DamageHighestPersonalBeforeSending == 0) SetAvail(Availability.available);
    }

    Routine? correction;

    void RestartCorrection()
    {
        StopCoroutine(correction);
        if (isActiveAndEnabled) correction = StartCoroutine(Correction());
    }

    /// <summary>While the backend still lists an older own value, the lists are read again every 5 s.</summary>
    IEnumerator Correction()
    {
        yield return new WaitForSeconds(5f);
        if (serverNotUpdatedDamageYet) UpdateLeaderBoardUI();
    }

    /// <summary>The rows of a period from both lists; each player is in one of them, whichever answer came first.</summary>
    public IEnumerable<LeaderBoardStat> Rows(bool previous) => previous ? scoresPrevious.Concat(aroundPrevious) : scores.Concat(around);

    /// <summary>The rows of a view sorted by rank (a provisional row first), each with whether a gap separates it from the row above.</summary>
    public static List<(LeaderBoardStat stat, bool gapBefore)> SortLeaderboard(IEnumerable<LeaderBoardStat> rows)
    {
        var sorted = rows.OrderBy(x => x.rank).ToList();
        var result = new List<(LeaderBoardStat, bool)>();
        for (int i = 0; i < sorted.Count; i++)
        {
            int prev = i > 0 ? sorted[i - 1].rank : 0;
            bool gap = i > 0 && sorted[i].rank != prev && sorted[i].rank != prev + 1;
            result.Add((sorted[i], gap));
        }
        return result;
    }

    /// <summary>A new version came: the last reward's line and a reward fetch.</summary>
    void NewVersion(int v)
    {
        endsInXpIconShown = true;
        if (Prefs.GetInt(LeaderBoardName + "versionNumber", int.MinValue) != v) Prefs.SetInt(LeaderBoardName + "versionNumber", v);
        lastRankText = Prefs.GetString(LeaderBoardName + "lastversionText", "");
        GetRewards();
    }
}
