using System.Globalization;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>The wire of a search: property keys, the Elo window, room options and names, and the pairing rules.</summary>
public partial class MatchMaking
{
    public const string RpEloForMatchMaking = "e", RpElo = "C0", RpEloRank = "b", RpBackendId = "c", RpVersion = "d",
        RpSeed = "f", RpDifficulty = "g", RpWave = "k", RpPlayerLevel = "i", RpAvatar = "j", RpWonLastClassic = "t", RpReady = "R";

    /// <summary>The build's version tag; the ranked lobby is named by its last three characters.</summary>
    public const string VersionTag = "fsefonwDfhs-000128";
    /// <summary>Ratings outside this range are not believed (another client writes its own "C0").</summary>
    public const int RatingMax = 100_000;

    /// <summary>The join condition of an Elo window step around the own rating e (step 0 takes anyone).</summary>
    public static string EloCondition(int step, int e)
    {
        var (below, above) = step switch
        {
            5 => (24, 16), 4 => (48, 32), 3 => (96, 64), 2 => (192, 128), 1 => (576, 384),
            _ => (-1, -1),
        };
        if (below < 0) return RpElo + " < 99999";
        return string.Create(CultureInfo.InvariantCulture, $"{RpElo} BETWEEN {e - below} AND {e + above}");
    }

    /// <summary>
    /// The next window step: the first search picks the narrowest the rooms in use allow, every failure
    /// widens by one; -1 means the unfiltered step was tried and an own room comes next.
    /// </summary>
    public static int NextRoomSight(int previous, int roomsInUse)
    {
        if (previous == 0) return -1;
        if (roomsInUse < 4 || previous == 1) return 0;
        if (roomsInUse < 9 || previous == 2) return 1;
        if (roomsInUse <= 16 || previous == 3) return 2;
        if (roomsInUse <= 32 || previous == 4) return 3;
        if (roomsInUse <= 64 || previous == 5) return 4;
        return 5;
    }

    /// <summary>The ranked lobby ("128"), or "Null" after a failed version check; classic adds "C".</summary>
    public static RelayLobby RankedLobby(bool versionOk) => new(versionOk ? VersionTag[^3..] : "Null", true);
    public static RelayLobby ClassicLobby(bool versionOk) => new((versionOk ? VersionTag[^3..] : "Null") + "C", false);

    /// <summary>
    /// Room options of a search: ranked rooms (random) list only "C0" in their SQL lobby and hold 2;
    /// classic rooms hold 100; casual and practice rooms hold 2, practice hidden. Seats and empty rooms
    /// live 60 s, and objects of a leaving player stay.
    /// </summary>
    public static RelayRoomOptions RoomOptions(bool random, bool hidden, bool classic, int seed, int difficulty, int elo, int rank, string backendId) => new()
    {
        MaxPlayers = classic ? 100 : 2,
        IsVisible = !hidden,
        PlayerTtl = 60000,
        EmptyRoomTtl = 60000,
        CustomRoomProperties = new()
        {
            [RpEloForMatchMaking] = random ? 0 : -1, [RpElo] = elo, [RpEloRank] = rank, [RpBackendId] = backendId,
            [RpVersion] = VersionTag, [RpSeed] = seed, [RpWave] = 1, [RpDifficulty] = difficulty,
        },
        PropsListedInLobby = random && !classic ? new[] { RpElo } : Array.Empty<string>(),
    };

    /// <summary>A casual room's name: backend id, Elo, rank, the tag's last two characters, the player's name, the room count.</summary>
    public static string CasualRoomName(string backendId, int elo, int rank, string playerName, int roomsCreated) =>
        string.Join(':', backendId, elo.ToString(CultureInfo.InvariantCulture), rank.ToString(CultureInfo.InvariantCulture),
            VersionTag[^2..], playerName, roomsCreated.ToString(CultureInfo.InvariantCulture));

    /// <summary>Reads another client's room name; false for a name that does not have the form (never throws).</summary>
    public static bool TryParseRoomName(string name, out string backendId, out int elo, out int rank, out string playerName)
    {
        backendId = playerName = "";
        elo = rank = 0;
        if (name.Length > 128) return false;
        var f = name.Split(':');
        if (f.Length < 6 || !int.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out elo)
            || !int.TryParse(f[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out rank)) return false;
        backendId = f[0];
        playerName = f[4];
        return true;
    }

    /// <summary>
    /// Classic start rule with r ready and n not ready: r ≥ 2 and (r &gt; n or r + n ≥ 51). The master
    /// decides it and publishes the start, so every player starts the same match.
    /// </summary>
    public static bool ClassicStartRule(int ready, int notReady) => ready >= 2 && (ready > notReady || ready + notReady >= 51);

    /// <summary>A player's ready flag; an absent or odd "R" is not ready.</summary>
    public static bool IsReady(RelayPlayer p) => p.CustomProperties.TryGetValue(RpReady, out var v) && v is true;

    /// <summary>A player's integer property, clamped to a range; absent or of another type gives the fallback.</summary>
    public static int IntProp(RelayPlayer p, string key, int fallback, int min, int max) =>
        p.CustomProperties.TryGetValue(key, out var v) && v is int i ? Math.Clamp(i, min, max) : fallback;

    /// <summary>The duel's difficulty: the largest matchmaking difficulty in the room, each clamped to 0..100.</summary>
    public static int AgreedDifficulty(int own, IEnumerable<RelayPlayer> players) =>
        players.Aggregate(Math.Clamp(own, 0, 100), (d, p) => Math.Max(d, IntProp(p, RpDifficulty, 0, 0, 100)));

    /// <summary>
    /// The opponent of a duel: the first active player in the room's order that is not this user. The
    /// relay's verified user id decides, so a client that copies another's "c" is still not taken for it.
    /// </summary>
    public static RelayPlayer? Opponent(IReadOnlyList<RelayPlayer> players, string ownUserId) =>
        players.FirstOrDefault(p => !p.IsInactive && (ownUserId.Length == 0 ? !ReferenceEquals(p, Relay.Current.LocalPlayer) : p.UserId != ownUserId));

    /// <summary>A newcomer is this same account (the relay-verified id, or the backend id it claims).</summary>
    public static bool IsSelfMatch(RelayPlayer newcomer, string ownUserId, string ownBackendId) =>
        (ownUserId.Length > 0 && newcomer.UserId == ownUserId)
        || (ownBackendId.Length > 0 && newcomer.CustomProperties.TryGetValue(RpBackendId, out var c) && c as string == ownBackendId);
}
