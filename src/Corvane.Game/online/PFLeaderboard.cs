using Corvane.Engine;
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
    /// <summary>The player's best board score value on the server, 0 when none.</summary>
    public double DamageHighestServer;
    public bool oneTry;
    public List<LeaderBoardStat> scores = new();
    public DateTime endsTime;
    /// <summary>The board seed of the current period.</summary>
    public int seed;
    public int seedDifficulty = -1;
    /// <summary>Length of the board's period in days.</summary>
    public int duration = 1;

    bool timerRunning = true;

    protected override void Awake() => SPs.Add(this);
    protected override void OnDestroy() => SPs.Remove(this);

    public bool periodTimerRunning => timerRunning;

    /// <summary>A match is starting: the board stops its timers and hides.</summary>
    public void GameStarted()
    {
        timerRunning = false;
        StopAllCoroutines();
        gameObject.SetActive(false);
    }

    /// <summary>The board score value of a run: waves first, then damage.</summary>
    public static long ScoreValue(int wave, float damage)
        => Math.Min(99, wave) * 20_000_000L + (long)Math.Min(19_999_999.0, (double)damage);

    /// <summary>Uploads a board score, with the run's replay record, when it beats the player's best on the board.</summary>
    public static void UpdateLeaderboardScore(int wave, float damage)
    {
        var board = playedLeaderboard;
        if (UseR.gameMode != UseR.GameModes.leaderBoard || board == null || wave <= 0) return;
        long value = ScoreValue(wave, damage);
        if (value <= board.DamageHighestServer) return;
        board.DamageHighestServer = value;
        lastRecord = Replay.SP?.SaveRecord(damage) ?? "";
        Backend.Current.UpdateStatistic(board.LeaderBoardName, value, ok =>
        {
            if (!ok) Log.Warning("Board score not sent: " + board.LeaderBoardName);
        });
        uploaded.Add((board.LeaderBoardName, value));
    }

    /// <summary>The replay record sent with the last board score.</summary>
    static readonly WorldLocal<string> lastRecordLocal = new(() => "");
    public static string lastRecord { get => lastRecordLocal.Value; set => lastRecordLocal.Value = value; }

    /// <summary>Scores sent to the backend in this run: board name and value.</summary>
    static readonly WorldLocal<List<(string board, long value)>> uploadedLocal = new(static () => new());
    public static List<(string board, long value)> uploaded => uploadedLocal.Value;
}
