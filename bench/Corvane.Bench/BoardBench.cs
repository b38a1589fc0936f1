/*
 * Times leaderboard work against a SQLite or PostgreSQL store through the backend service. Run
 * seeds accounts and scores straight into the store, then logs in one more player and times two
 * board queries as that player. It next ranks the remaining players, moves a hand-driven clock on
 * by a day and closes the period twice. Last, a synthetic replay record that needs no store is
 * built, measured and parsed.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Corvane.Game;
using Corvane.Online;

namespace Corvane.Bench;

/// <summary>
/// Boards at the server: the top 7 and the 10 around a player on a board of many entries, the period close that
/// pays every ranked player, and the replay record of a 100-wave match (its size and its parse).
///   --boards [sqlite|postgres:CONNSTRING] [players] [entries]
/// </summary>
public static class BoardBench
{
    public static void Run(string store, int players, int entries)
    {
        // Time stands still until Advance is called, so seeding and the queries share one board
        // period.
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 15, 12, 0, 0, TimeSpan.Zero));
        string path = Path.Combine(Path.GetTempPath(), "corvane-boards-" + Environment.ProcessId + ".db");
        // Any text without the postgres: prefix gets a temporary SQLite file named after this
        // process.
        IBackendStore s = store.StartsWith("postgres:", StringComparison.Ordinal) ? new PostgresStore(store["postgres:".Length..]) : new SqliteStore(path);
        try
        {
            var service = new BackendService(s, clock: clock);
            const string board = "L_4-5_Daily_MultiTry";
            var stat = service.Config.Resolve(board)!;
            // Taken before the clock moves: the scores are written under this version, and the
            // same one is closed later.
            int v = stat.VersionAt(clock.UtcNow);
            // A fresh prefix keeps the ids apart from those of earlier runs in a lasting
            // PostgreSQL database.
            string run = Guid.NewGuid().ToString("N")[..8];
            var ids = Enumerable.Range(0, players).Select(i => $"bench-{run}-{i:D6}").ToArray();
            var rng = new Random(5);
            long now = clock.UtcNow.ToUnixTimeMilliseconds();
            var sw = Stopwatch.StartNew();
            // One transaction per 1000 players; with 2500 players the batches start at 0, 1000 and
            // 2000, and Min ends the last one at 2500.
            for (int from = 0; from < players; from += 1000)
                s.Run(tx =>
                {
                    for (int i = from; i < Math.Min(players, from + 1000); i++)
                    {
                        tx.InsertAccount(new Account(ids[i], now, "Player " + i, "ABCDEFGHI", null));
                        // Only the first entries players score now, which sets the board size for
                        // the queries. The upper bound of Next is exclusive, so the wave part runs
                        // from 1 to 98.
                        if (i < entries) tx.SetStat(board, v, new StatRow(ids[i], rng.Next(1, 99) * BackendService.WaveFactor + rng.Next(0, 1_000_000), now));
                    }
                    return 0;
                });
            Console.WriteLine($"{players} players, {entries} board entries made in {sw.ElapsedMilliseconds} ms ({(s is PostgresStore ? "PostgreSQL" : "SQLite")})");

            // a player in the middle of the board asks
            var login = JsonNode.Parse(service.Call("LoginWithDevice", null, new JsonObject { ["titleId"] = service.Config.titleId, ["deviceId"] = $"bench-{run}-asker-device" }.ToJsonString()))!["data"]!;
            string ticket = (string)login["sessionTicket"]!;
            // Wave 50 lies near the middle of the seeded 1 to 98, so the around-player query has
            // neighbours on both sides.
            JsonNode.Parse(service.Call("UpdatePlayerStatistics", ticket, new JsonObject
                { ["statistics"] = new JsonArray(new JsonObject { ["name"] = board, ["value"] = 50 * BackendService.WaveFactor }) }.ToJsonString()));
            var shown = new JsonObject { ["showDisplayName"] = true, ["showAvatarUrl"] = true, ["showBannedUntil"] = true };
            // A JSON node can have only one parent, so each request takes its own clone.
            string top = new JsonObject { ["statisticName"] = board, ["startPosition"] = 0, ["maxResults"] = 7, ["profileConstraints"] = shown.DeepClone() }.ToJsonString();
            string around = new JsonObject { ["statisticName"] = board, ["maxResults"] = 10, ["profileConstraints"] = shown.DeepClone() }.ToJsonString();
            Time("top 7", () => service.Call("GetLeaderboard", ticket, top));
            Time("around player 10", () => service.Call("GetLeaderboardAroundPlayer", ticket, around));

            // the period closes with every one of the players ranked
            s.Run(tx =>
            {
                // The players left out above get scores too; with the asker, players + 1 are
                // ranked.
                for (int i = entries; i < players; i++) tx.SetStat(board, v, new StatRow(ids[i], rng.Next(1, 99) * BackendService.WaveFactor + rng.Next(0, 1_000_000), now));
                return 0;
            });
            clock.Advance(TimeSpan.FromDays(1));
            sw.Restart();
            service.ClosePeriod(stat, v);
            Console.WriteLine($"period close with rewards for {players + 1} players: {sw.Elapsed.TotalMilliseconds:F0} ms (goal < 2000 ms)");
            sw.Restart();
            service.ClosePeriod(stat, v);
            Console.WriteLine($"the same close a second time: {sw.Elapsed.TotalMilliseconds:F1} ms (pays nothing)");
        }
        finally
        {
            // The store is closed before its files go. Deleting a file that doesn't exist is no
            // error, so this also passes for PostgreSQL.
            s.Dispose();
            foreach (var f in new[] { path, path + "-wal", path + "-shm" }) File.Delete(f);
        }
        ReplayRecord();
    }

    static void Time(string what, Func<string> call)
    {
        // Twenty unrecorded calls first, to keep start-up and compilation cost out of the samples.
        for (int i = 0; i < 20; i++) Check(call());
        var ms = new List<double>();
        for (int i = 0; i < 500; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // The check is inside the timed span, so each figure includes parsing the answer.
            Check(call());
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        ms.Sort();
        // Of the 500 sorted samples, p50 is the one at index 250 and p99 the one at index 495.
        Console.WriteLine($"{what}: mean {ms.Average():F2} ms, p50 {ms[ms.Count / 2]:F2} ms, p99 {ms[(int)(ms.Count * 0.99)]:F2} ms (goal < 5 ms)");
    }

    static void Check(string answer)
    {
        if (JsonNode.Parse(answer)?["error"] is { } e) throw new InvalidOperationException(e.ToJsonString());
    }

    /// <summary>A long match's record: every wave three towers built or upgraded to full levels and one cell cleared.</summary>
    static void ReplayRecord()
    {
        // The fixed seed below gives the same record content on each run.
        var sb = new StringBuilder(Replay.Header("Somebody Long 123", 1_501_044_330, 58));
        var rng = new Random(9);
        for (int wave = 0; wave < 100; wave++)
        {
            sb.Append(rng.Next(0, 52)).Append(':').Append(rng.Next(0, 44)).Append('D');
            for (int t = 0; t < 3; t++)
                sb.Append(rng.Next(0, 12)).Append(':').Append(rng.Next(0, 52)).Append(':').Append(rng.Next(0, 44))
                  .Append(':').Append(rng.Next(1, 6)).Append(':').Append(rng.Next(0, 4)).Append(':').Append(rng.Next(0, 4)).Append('T');
            // The middle number drops by one every five waves: 20 at wave 0, 20 - 19 = 1 at wave
            // 99.
            sb.Append('W').Append(wave * 123_456).Append(':').Append(Math.Max(1, 20 - wave / 5)).Append(':').Append(rng.Next(0, 99_999)).Append('W');
        }
        string record = sb.ToString();
        string waves = Replay.WavesPart(record);
        // Proves the text is read as 100 waves before timing it; the 50 parses after it are
        // warm-up.
        if (Replay.DeParseRecord(waves).Count != 100) throw new InvalidOperationException("the record did not parse to 100 waves");
        for (int i = 0; i < 50; i++) Replay.DeParseRecord(waves);
        var sw = Stopwatch.StartNew();
        const int n = 500;
        for (int i = 0; i < n; i++) Replay.DeParseRecord(waves);
        // The size covers the whole record with its header, the time only the waves part.
        Console.WriteLine($"replay record of 100 waves: {Encoding.UTF8.GetByteCount(record) / 1024.0:F1} KB (goal < 16 KB), parsed in {sw.Elapsed.TotalMilliseconds / n:F3} ms (goal < 1 ms)");
    }
}
