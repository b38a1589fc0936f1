using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvane.Engine;
using Corvane.Online;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>One board, as the match sees it: its name, version, best score and the start of a match.</summary>
public partial class PFLeaderboard : Component
{
    static readonly WorldLocal<List<PFLeaderboard>> SPsLocal = new(() => new());
    public static List<PFLeaderboard> SPs => SPsLocal.Value;
    /// <summary>The board of the running match, or none.</summary>
    static readonly WorldLocal<PFLeaderboard?> playedLeaderboardLocal = new();
    public static PFLeaderboard? playedLeaderboard { get => playedLeaderboardLocal.Value; set => playedLeaderboardLocal.Value = value; }

    public string LeaderBoardName = "";
    public int currentVersion;
    public string titleString = "";
    /// <summary>The best value in the current top list, 0 when none.</summary>
    public double DamageHighestServer;
    /// <summary>The player's own value as the backend last confirmed it.</summary>
    public double DamageHighestPersonalServer;
    /// <summary>The value of an upload under way; 0 = none.</summary>
    public int DamageHighestPersonalBeforeSending;
    /// <summary>The wave of an upload under way; 0 = none.</summary>
    public int damageUnderUpload;
    /// <summary>A provisional own row stands in for the backend's value.</summary>
    public bool serverNotUpdatedDamageYet;
    /// <summary>An upload retry waits for the board to be shown again.</summary>
    public bool failedScoreSendNeedsToBeSent;
    /// <summary>The player's own value in the current period.</summary>
    public int playerScore;
    public bool oneTry;
    /// <summary>A board whose value can fall (ratings): raw values, "Reset in: ".</summary>
    public bool canLooseScore;
    public bool challangeMod;
    /// <summary>Rows show the level an experience value stands for.</summary>
    public bool levelListed;
    public List<LeaderBoardStat> scores = new();
    public DateTime endsTime;
    /// <summary>The board seed of the current period.</summary>
    public int seed;
    public int seedDifficulty = -1;
    /// <summary>Rank and score of the last closed period, from its reward.</summary>
    public int lastRankRanking, lastRankScore;
    /// <summary>Length of the board's period in days.</summary>
    public int duration = 1;
    /// <summary>The upload line under the board ("Uploading 5"), "" when none.</summary>
    public string versionText = "";

    bool timerRunning = true;
    Routine? retry;
    (int wave, int value, int version, string record)? pendingUpload;

    protected override void Awake() => SPs.Add(this);
    protected override void OnDestroy() => SPs.Remove(this);

    public bool periodTimerRunning => timerRunning;

    /// <summary>A match is starting: the board stops its timers and hides. A duel's rating board becomes the played board.</summary>
    public void GameStarted()
    {
        timerRunning = false;
        StopAllCoroutines();
        if (canLooseScore && UseR.gameMode == UseR.GameModes.multiPlayer && !AI.On
            && LeaderBoardName == (UseR.GameModeClassicMultiplayer ? PFLogin.EloClassicStatistic : PFLogin.EloStatistic))
            playedLeaderboard = this;
        gameObject.SetActive(false);
    }

    /// <summary>The board score value of a run: waves first, then damage.</summary>
    public static long ScoreValue(int wave, float damage)
        => Math.Min(99, wave) * 20_000_000L + (long)Math.Min(19_999_999.0, (double)damage);

    /// <summary>The key of the best value uploaded for a version of a board.</summary>
    public static string BestKey(string name, int version) => name + version.ToString(CultureInfo.InvariantCulture);

    /// <summary>Uploads a board score, with the run's replay record, when it beats the player's best for the version played.</summary>
    public static void UpdateLeaderboardScore(int wave, float damage)
    {
        var board = playedLeaderboard;
        if (wave <= 0 || UseR.gameMode != UseR.GameModes.leaderBoard || board == null) return;
        int value = (int)ScoreValue(wave, damage);

        if (value <= Prefs.GetInt(BestKey(board.LeaderBoardName, board.lastPlayedVersion), 0)) return;
        lastRecord = Replay.SP?.SaveRecord(damage) ?? "";
        uploaded.Add((board.LeaderBoardName, value));
        board.UpdatePlayerStatistics(wave, value, board.lastPlayedVersion, lastRecord);
    }

    /// <summary>Sends a score to the version it was played in, and the run's record as public user data.</summary>
    public void UpdatePlayerStatistics(int wave, int value, int vers, string record)
    {
        damageUnderUpload = wave;
        DamageHighestPersonalBeforeSending = value;
        string name = LeaderBoardName;
        Backend.Current.Call("UpdatePlayerStatistics",
            new JsonObject { ["statistics"] = new JsonArray(new JsonObject { ["name"] = name, ["value"] = value, ["version"] = vers }) },
            _ => ScoreSent(name, value, vers), e => ScoreFailed(e, wave, value, vers, record));
        if (record.Length > 0) Backend.Current.UpdateUserData(BestKey(name, vers), record, true, _ => { });
    }

    void ScoreSent(string name, int value, int vers)
    {
        damageUnderUpload = 0;
        pendingUpload = null;
        DamageHighestPersonalServer = value;
        Prefs.SetInt(name + "lastVersionPlayed", vers);
        Prefs.SetInt(BestKey(name, vers), value);
        if (versionText.Length > 0)
        {
            versionText = "";
            UpdateLeaderBoardUI();
        }
    }

    void ScoreFailed(BackendError e, int wave, int value, int vers, string record)
    {
        versionText = "Uploading " + damageUnderUpload.ToString(CultureInfo.InvariantCulture);
        DamageHighestPersonalBeforeSending = 0;
        if (e.code is BackendError.StatisticVersionClosed or BackendError.StatisticVersionInvalid)
        {
            Warning.SP?.ShowError("Could not send score, you missed the timer of last leaderboard.", 7f, true, false);
            EndUpload();
            return;
        }
        bool relogin = PFLogin.ErrorParse(e);
        // a score the backend refused would be refused again: only a lost or unanswered call goes out once more
        if (!relogin && e.code is not (BackendError.ConnectionError or GameBackend.UnreadableAnswer or BackendError.RateLimited))
        {
            Log.Warning("Board score refused: " + e.name);
            EndUpload();
            return;
        }
        pendingUpload = (wave, value, vers, record);
        StopCoroutine(retry);
        if (isActiveAndEnabled) retry = StartCoroutine(FailedScoreSend(wave, value, vers, record));
        else failedScoreSendNeedsToBeSent = true;
    }

    void EndUpload()
    {
        versionText = "";
        damageUnderUpload = 0;
        pendingUpload = null;
    }

    /// <summary>The retry: a probe (its failure is told), then the same upload 2.5 s later whatever the probe said.</summary>
    IEnumerator FailedScoreSend(int wave, int value, int vers, string record)
    {
        failedScoreSendNeedsToBeSent = false;
        ConnectionCheck.CheckInternetConnectionTest(ok =>
        {
            if (!ok) Warning.SP?.ShowError("Could not send score, no internet connection.", 2.5f, true, false);
        });
        yield return new WaitForSecondsRealtime(2.5f);
        UpdatePlayerStatistics(wave, value, vers, record);
    }

    /// <summary>
    /// The menu's board of a scene name: the one that survived from an earlier menu, woken up, or a new one that
    /// lives across scene loads, so that uploads and their retries outlast the match.
    /// </summary>
    public static PFLeaderboard ForMenu(string sceneName, Action<PFLeaderboard> init)
    {
        var old = SPs.FirstOrDefault(b => IsAlive(b) && (b.LeaderBoardNameOriginal.Length > 0 ? b.LeaderBoardNameOriginal : b.LeaderBoardName) == sceneName);
        if (old != null) return old;
        var go = new GameObject("Board " + sceneName);
        DontDestroyOnLoad(go);
        return go.AddComponent<PFLeaderboard>(b =>
        {
            b.LeaderBoardName = sceneName;
            init(b);
        });
    }

    /// <summary>The menu is back: the board shows again, asks for its lists and sends a held upload.</summary>
    public void ReAwaken()
    {
        gameObject.SetActive(true);
        previousLeaderBoardShown = false;
        replayLoadingShown = false;
        if (damageUnderUpload != 0) versionText = "Uploading " + damageUnderUpload.ToString(CultureInfo.InvariantCulture);
        if (playedLeaderboard == this) StartCoroutine(ListsSoon());
        else UpdateLeaderBoardUI();
        if (failedScoreSendNeedsToBeSent && pendingUpload is { } p) retry = StartCoroutine(FailedScoreSend(p.wave, p.value, p.version, p.record));
        MenuLoaded();
        SetAvail(avail);
    }

    IEnumerator ListsSoon()
    {
        yield return new WaitForSeconds(2f);
        UpdateLeaderBoardUI();
    }

    /// <summary>The replay record sent with the last board score.</summary>
    static readonly WorldLocal<string> lastRecordLocal = new(() => "");
    public static string lastRecord { get => lastRecordLocal.Value; set => lastRecordLocal.Value = value; }

    /// <summary>Scores sent to the backend in this run: board name and value.</summary>
    static readonly WorldLocal<List<(string board, long value)>> uploadedLocal = new(static () => new());
    public static List<(string board, long value)> uploaded => uploadedLocal.Value;
}
