using System.Text.RegularExpressions;

namespace Corvane.Online;

/// <summary>What the service is set up with: title, boards, limits and the numbers of its rules.</summary>
public sealed class BackendConfig
{
    public string titleId = "C0RV4";
    public TimeSpan ticketLife = TimeSpan.FromHours(24);
    /// <summary>Tower type ids that have level items (the content's tower table).</summary>
    public int towerTypeCount = 12;
    public int maxTowerLevel = 10;
    public int missionCount = 60;
    public int campaignScoreCap = int.MaxValue;
    public TimeSpan campaignClaimGap = TimeSpan.FromSeconds(10);
    public int maxCreditsPerCall = 300;
    public int maxXpPerCall = 100;
    public TimeSpan doubleBonusLife = TimeSpan.FromHours(24);
    public int ratingMax = 100_000;
    /// <summary>Largest change of a rating per upload: K = 36 against at most three other room players.</summary>
    public int ratingMaxChange = 36 * 3;
    public int maxMapLength = 64 * 1024;
    public int maxReplayLength = 256 * 1024;
    public int maxMapDecodedLength = 1024 * 1024;
    public int maxUserDataLength = 256 * 1024;
    public long scoreCap = 1_999_999_999;

    public string ratingBoard = "Elo";
    public string ratingClassicBoard = "EloClassic";
    public string challengeBoard = "Challange_Board";
    public string levelBoard = "Level_Board";
    /// <summary>Score boards as the scenes name them; bucket variants "L_a-b_…" are accepted too.</summary>
    public List<string> scoreBoards = ["L_Daily_Main", "L_Daily_MultiTry", "L_Daily_OneTry", "L_Weekly_MultiTry", "Global_OneTry"];

    /// <summary>The title data a new store starts with.</summary>
    public Dictionary<string, string> titleData = new()
    {
        ["Version"] = "fsefonwDfhs-128-0-0-0-0-0-0-0",
    };

    static readonly Regex Bucket = new(@"^L_(\d+)-(\d+)_(.+)$", RegexOptions.CultureInvariant);

    /// <summary>The statistic of a name, or none: no statistic is made on demand.</summary>
    public Statistic? Resolve(string name)
    {
        if (name == ratingBoard || name == ratingClassicBoard) return new(name, StatKind.rating, false, StatReset.never, true, false);
        if (name == challengeBoard) return new(name, StatKind.challenge, false, StatReset.never, false, false);
        if (name == levelBoard) return new(name, StatKind.level, true, StatReset.never, false, false);
        if (scoreBoards.Contains(name)) return ScoreBoard(name);
        var m = Bucket.Match(name);
        if (!m.Success || !int.TryParse(m.Groups[1].Value, out int a) || !int.TryParse(m.Groups[2].Value, out int b)) return null;
        var baseName = "L_" + m.Groups[3].Value;
        if (!scoreBoards.Contains(baseName)) return null;
        bool weekly = baseName.Contains("Week", StringComparison.Ordinal);
        bool fits = weekly ? a % 3 == 0 && a <= 9 && b == a + 2 : a % 2 == 0 && a <= 8 && b == a + 1;
        return fits ? ScoreBoard(name) : null;
    }

    static Statistic ScoreBoard(string name)
    {
        var reset = name.Contains("Daily", StringComparison.Ordinal) || name.Contains("Global", StringComparison.Ordinal) ? StatReset.day
            : name.Contains("Week", StringComparison.Ordinal) ? StatReset.week : StatReset.month;
        return new(name, StatKind.score, true, reset, true, name.StartsWith("L_", StringComparison.Ordinal) || name == "Global_OneTry");
    }

    public int CampaignCount => missionCount;
}
