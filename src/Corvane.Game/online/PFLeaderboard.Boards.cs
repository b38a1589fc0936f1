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

    /// <summary>Sets the bucket and name from the player's level.</summary>
    public void LeaderBoardVersions(int level)
    {
        if (LeaderBoardNameOriginal.Length == 0) LeaderBoardNameOriginal = LeaderBoardName;
        var r = Rewrite(LeaderBoardNameOriginal, LeaderBoardName, level);
        (skillLevel, lvl, levelBound, LeaderBoardName) = (r.skillLevel, r.lvl, r.window, r.name);
        if (r.skillLevel >= 0 || r.window.Length > 0) duration = r.duration;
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
        if (UseR.ChallangeMod == UseR.ChallangeModes.challangeSetup)
        {
            EngineRandom.InitState((int)Time.realtimeSinceStartup);
            UseR.Seed = EngineRandom.Range(0, int.MaxValue);
            UseR.seeddifficulty = ChallangeMapGen.overRideDiff != -1 ? ChallangeMapGen.overRideDiff : EngineRandom.Range(0, 100);
            UseR.previosVersionMapGen = false;
        }
        else
        {
            double left = (endsTime - PFLogin.ServerTimeNow).TotalSeconds;
            if (left <= 0) { RequestLists(); return; }
            (seed, seedDifficulty) = BoardSeed(LeaderBoardName, endsTime, lvl);
            UseR.Seed = seed;
            UseR.seeddifficulty = seedDifficulty;
            UseR.ChallangeMod = UseR.ChallangeModes.none;
            var change = pf.versionLeaderboardChange;
            UseR.previosVersionMapGen = battlePageID < change.Length && currentVersion < change[battlePageID];
        }
        playedLeaderboard = this;
        UseR.gameMode = UseR.GameModes.leaderBoard;
        UseR.mainmenu = false;
        SceneManager.LoadScene(UseR.gameSceneName);
    }

    static JsonObject Shown() => new() { ["showDisplayName"] = true, ["showAvatarUrl"] = true, ["showBannedUntil"] = true };

    /// <summary>Asks for the top rows and the rows around the player; the answers fill <see cref="scores"/> and <see cref="around"/>.</summary>
    public void RequestLists()
    {
        if (!PFLogin.loginFinished || LeaderBoardName.Length == 0) return;
        Backend.Current.Call("GetLeaderboard", new JsonObject { ["statisticName"] = LeaderBoardName, ["startPosition"] = 0, ["maxResults"] = 7, ["profileConstraints"] = Shown() },
            r => TakeList(r, scores, LeaderBoardStat.Kind.entry), ListFailed);
        Backend.Current.Call("GetLeaderboardAroundPlayer", new JsonObject { ["statisticName"] = LeaderBoardName, ["maxResults"] = 10, ["profileConstraints"] = Shown() },
            r => TakeList(r, around, LeaderBoardStat.Kind.around), ListFailed);
    }

    void ListFailed(BackendError e)
    {
        Log.Info("Board list failed: " + e.name);
        PFLogin.ErrorParse(e);
    }

    void TakeList(JsonNode r, List<LeaderBoardStat> into, LeaderBoardStat.Kind kind)
    {
        if (r["version"] is not JsonValue vv || !vv.TryGetValue(out int v)) return;
        if (!hasVersion || v > currentVersion) { currentVersion = v; hasVersion = true; }
        if (v != currentVersion) return;
        if (DateTimeOffset.TryParse((string?)r["nextReset"], CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var next)) endsTime = next.UtcDateTime;
        into.Clear();
        var now = PFLogin.ServerTimeNow;
        foreach (var node in r["entries"] as JsonArray ?? [])
        {
            if (node is not JsonObject e) continue;
            var id = (string?)e["playerId"] ?? "";
            if (id.Length == 0) continue;
            // a banned player's row is not shown
            if (DateTimeOffset.TryParse((string?)e["bannedUntil"], CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var ban) && ban.UtcDateTime >= now) continue;
            long value = e["value"] is JsonValue x && x.TryGetValue(out long l) ? l : 0;
            if (value <= 0 && id != PFLogin.BackendId) continue;
            into.Add(new LeaderBoardStat
            {
                rank = e["position"] is JsonValue p && p.TryGetValue(out int pos) ? pos : 999999,
                score = (int)Math.Clamp(value, 0, int.MaxValue),
                playFabId = id,
                name = (string?)e["displayName"] ?? "",
                avatar = (string?)e["avatarUrl"] ?? "",
                kind = id == PFLogin.BackendId ? LeaderBoardStat.Kind.own : kind,
            });
        }
        if (kind == LeaderBoardStat.Kind.entry)
        {
            DamageHighestServer = scores.Count > 0 ? scores.Max(s => (double)s.score) : 0;
            if (!reported) { reported = true; SceneLoad.LoadProgress(0.95f, SceneLoad.LoadTypes.leaderBoard); }
        }
        rowsChanged?.Invoke();
    }
}
