/*
 * Stores the scores and ratings players upload and answers the ranked lists and the version
 * history of each statistic. An upload is checked, turned into a merge rule by Merge and written
 * to the current version; the list operations pick a version with ListVersion and shape their rows
 * through Board. Uploads and lists first call CloseEndedPeriods, which pays the version that ended
 * last in a transaction of its own, so it has to run before their own store work begins. The
 * rewardedBelow cache is shared between calls and spares most of them that transaction.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Corvane.Online;

// Statistics, their periods and the board lists.
public sealed partial class BackendService
{
    /// <summary>
    /// A score holds the wave in units of this factor and a finer part below it: 45,000,000 is wave
    /// 2 with 5,000,000 left over. RewardFor divides by it as well, so both must keep the same
    /// split.
    /// </summary>
    public const long WaveFactor = 20_000_000;
    /// <summary>Ratings start here before a player's first upload.</summary>
    public const int RatingStart = 1000;

    Statistic Stat(JsonObject r, string field)
        => Config.Resolve(Json.Str(r, field, 128)) ?? throw new BackendException(BackendError.InvalidParams, "Unknown statistic.");

    /// <summary>
    /// The whole list is checked before the first write, so one bad entry refuses the upload and
    /// nothing of it is stored.
    /// </summary>
    JsonNode UpdatePlayerStatistics(Caller c, JsonObject r)
    {
        var list = Json.Arr(r, "statistics");
        if (list.Count is 0 or > 10) throw new BackendException(BackendError.InvalidParams, "Send one to ten statistics.");
        var writes = new List<(Statistic stat, int version, StatWrite write)>(list.Count);
        foreach (var node in list)
        {
            var s = node as JsonObject ?? throw new BackendException(BackendError.InvalidParams, "A statistic is an object.");
            var stat = Stat(s, "name");
            if (!stat.clientWritable) throw new BackendException(BackendError.Forbidden, "That statistic is kept by the server.");
            long value = Json.Long(s, "value");
            int current = stat.VersionAt(clock.UtcNow);
            int version = Json.OptInt(s, "version") ?? current;
            // With current version 5, an upload for 6 or -1 is invalid, one for 4 is closed, and 5
            // or no version is accepted.
            if (version < 0 || version > current) throw new BackendException(BackendError.StatisticVersionInvalid, "No such statistic version.");
            if (version < current) throw new BackendException(BackendError.StatisticVersionClosed, "That statistic version is closed.");
            if (stat.kind == StatKind.score)
            {
                long wave = value / WaveFactor;
                // Whole waves 1 to 99 allow 20,000,000 up to 1,999,999,999, unless scoreCap is
                // lower.
                if (value <= 0 || value > Config.scoreCap || wave < 1 || wave > 99) throw new BackendException(BackendError.InvalidParams, "Impossible score.");
            }
            else if (value < 0 || value > Config.ratingMax) throw new BackendException(BackendError.InvalidParams, "Rating out of range.");
            writes.Add((stat, version, Merge(stat, value)));
        }
        foreach (var w in writes) CloseEndedPeriods(w.stat);
        long now = NowMs;
        // one statistic is one statement, which commits by itself
        Func<IStoreTx, JsonNode> work = tx =>
        {
            // The answer carries the value PutStat returns, which can differ from the upload after
            // a merge.
            var answer = new JsonArray();
            foreach (var (stat, version, write) in writes)
                answer.Add(new JsonObject { ["name"] = stat.name, ["value"] = tx.PutStat(stat.name, version, c.playerId!, write, now), ["version"] = version });
            return new JsonObject { ["statistics"] = answer };
        };
        return writes.Count == 1 ? store.RunOne(work) : store.Run(work);
    }

    /// <summary>How a client's upload meets the stored value.</summary>
    StatWrite Merge(Statistic stat, long value)
    {
        // Tested before the kind, so a rating statistic with keepMax set would keep its maximum
        // and skip the step limit.
        if (stat.keepMax) return new StatWrite(StatMerge.keepMax, value);
        // a client reports its own rating: one upload moves it at most one room's worth from the stored one
        if (stat.kind == StatKind.rating) return new StatWrite(StatMerge.clampStep, value, RatingStart, Config.ratingMaxChange, Config.ratingMax);
        return StatWrite.Replace(value);
    }

    /// <summary>The server's own write of a statistic (challenge and level boards).</summary>
    static void WriteStat(IStoreTx tx, Statistic stat, int version, string playerId, long value, long now)
        => tx.PutStat(stat.name, version, playerId, StatWrite.Replace(value), now);

    /// <summary>
    /// Unlike uploads, lists may ask for past versions. The current version goes back to the
    /// caller, so Board compares against the same clock reading even if a period ends meanwhile.
    /// </summary>
    int ListVersion(Statistic stat, JsonObject r, out int current)
    {
        current = stat.VersionAt(clock.UtcNow);
        int v = Json.OptInt(r, "version") ?? current;
        if (v < 0 || v > current) throw new BackendException(BackendError.StatisticVersionInvalid, "No such statistic version.");
        return v;
    }

    JsonNode GetLeaderboard(Caller c, JsonObject r)
    {
        var stat = Stat(r, "statisticName");
        int start = Json.OptInt(r, "startPosition") ?? 0;
        int max = Json.OptInt(r, "maxResults") ?? 7;
        if (start < 0 || max < 1 || max > 100) throw new BackendException(BackendError.InvalidParams, "Bad list window.");
        int v = ListVersion(stat, r, out int current);
        // Closing writes to the store, so it stays outside the read below.
        CloseEndedPeriods(stat);
        return store.Read(tx => Board(tx, stat, v, current, Rows(tx, stat.name, v, start, max), r));
    }

    JsonNode GetLeaderboardAroundPlayer(Caller c, JsonObject r)
    {
        var stat = Stat(r, "statisticName");
        int max = Json.OptInt(r, "maxResults") ?? 10;
        if (max < 1 || max > 100) throw new BackendException(BackendError.InvalidParams, "Bad list window.");
        int v = ListVersion(stat, r, out int current);
        CloseEndedPeriods(stat);
        return store.Read(tx =>
        {
            var own = tx.GetStat(stat.name, v, c.playerId!);
            List<(int pos, StatRow row)> rows;
            // No row and a row of 0 both count as unranked and take the other branch.
            if (own is { value: > 0 })
            {
                // the window around the player, read from the player's place instead of counted off from the top
                int pos = tx.CountBefore(stat.name, v, own);
                // The rows start with the player's own. On a board of 100 with place 97 and a
                // window of 10, three rows come back, so start is min(92, 97 + 3 - 10) = 90 and
                // seven rows are read before them. In the middle of a board, start is pos - 5.
                var after = tx.StatsFrom(stat.name, v, own, max);
                // fewer than a window follow only at the end of the board: then they say where it ends
                int start = Math.Max(0, after.Count < max ? Math.Min(pos - max / 2, pos + after.Count - max) : pos - max / 2);
                var before = pos > start ? tx.StatsBefore(stat.name, v, own, pos - start) : new List<StatRow>();
                // StatsBefore gives the nearest row first; the list needs board order.
                before.Reverse();
                // A full window after the player plus the rows before it is too long, so Take cuts
                // the end. Near the top, place 2 gives two rows before and eight from the player
                // on.
                rows = before.Concat(after).Take(max).Select((row, i) => (start + i, row)).ToList();
            }
            else
            {
                int total = tx.CountRanked(stat.name, v);
                // the caller always stands in the list: unranked, as 0 after the last ranked entry; the rows
                // before a 0 are the board's last ones, read from its end
                var last = new StatRow(c.playerId!, 0, 0);
                // One place is left for the caller: with 40 ranked and a window of 10, the rows
                // take positions 31 to 39 and the caller 40. The caller's row is made up for the
                // answer and not stored.
                var before = tx.StatsBefore(stat.name, v, last, max - 1);
                before.Reverse();
                rows = before.Select((row, i) => (total - before.Count + i, row)).ToList();
                rows.Add((total, last));
            }
            return Board(tx, stat, v, current, rows, r);
        });
    }

    /// <summary>
    /// Positions count from 0, so the first row of a list is at the requested start.
    /// </summary>
    static List<(int pos, StatRow row)> Rows(IStoreTx tx, string name, int v, int start, int max)
        => tx.TopStats(name, v, start, max).Select((row, i) => (start + i, row)).ToList();

    static JsonNode Board(IStoreTx tx, Statistic stat, int v, int current, List<(int pos, StatRow row)> rows, JsonObject r)
    {
        var show = r["profileConstraints"] as JsonObject;
        // A field is left out only when its constraint is the boolean false; a missing or
        // non-boolean value shows it.
        bool Show(string f) => show?[f] is not JsonValue x || !x.TryGetValue(out bool b) || b;
        var entries = new JsonArray();
        // One look-up serves all rows. A row whose account is not found stays in the list with
        // empty name and avatar, so positions keep no gaps.
        var accounts = tx.GetAccounts(rows.Select(x => x.row.playerId).Distinct().ToList());
        foreach (var (pos, row) in rows)
        {
            var a = accounts.GetValueOrDefault(row.playerId);
            var e = new JsonObject { ["position"] = pos, ["value"] = row.value, ["playerId"] = row.playerId };
            if (Show("showDisplayName")) e["displayName"] = a?.displayName ?? "";
            if (Show("showAvatarUrl")) e["avatarUrl"] = a?.avatarUrl ?? "";
            if (Show("showBannedUntil") && a?.bannedUntil != null) e["bannedUntil"] = Json.Time(a.bannedUntil.Value);
            entries.Add(e);
        }
        var o = new JsonObject { ["entries"] = entries, ["version"] = v };
        // A past version has already had its reset, so only the current one announces the next.
        if (v == current && stat.NextReset(v) is { } next) o["nextReset"] = next.ToString("O");
        return o;
    }

    JsonNode GetStatisticVersions(Caller c, JsonObject r)
    {
        var stat = Stat(r, "statisticName");
        int current = stat.VersionAt(clock.UtcNow);
        var arr = new JsonArray();
        // At most ten versions, oldest first: current 12 lists 3 to 12, current 3 lists 0 to 3.
        for (int v = Math.Max(0, current - 9); v <= current; v++)
        {
            var o = new JsonObject { ["version"] = v, ["activationTime"] = stat.StartOf(v).ToString("O") };
            // The running version gets no end time, which is how a client can tell it from the
            // ended ones.
            if (v < current && stat.NextReset(v) is { } end) o["deactivationTime"] = end.ToString("O");
            arr.Add(o);
        }
        return new JsonObject { ["versions"] = arr };
    }

    /// <summary>Versions known rewarded, per statistic; the store's reward runs stay the truth, this only saves look-ups.</summary>
    readonly ConcurrentDictionary<string, int> rewardedBelow = new();

    /// <summary>Pays the rewards of the version that ended last, once; runs lazily when a board is touched.</summary>
    void CloseEndedPeriods(Statistic stat)
    {
        if (!stat.rewards) return;
        int current = stat.VersionAt(clock.UtcNow);
        // Version 0 has no ended period before it. && binds tighter than ||, so the cached number
        // is read only when the look-up found one.
        if (current == 0 || rewardedBelow.TryGetValue(stat.name, out int done) && done >= current) return;
        // After a restart or when two calls race, this can run again for a paid version;
        // TryMarkRewarded then stops it from paying twice.
        ClosePeriod(stat, current - 1);
        // Set only after ClosePeriod returns: if it throws, the next call that touches the board
        // tries again.
        rewardedBelow[stat.name] = current;
    }
}
