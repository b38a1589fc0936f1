/*
 * Runs the balance simulation with one world and again with four, writes both reports, and
 * compares the data files byte for byte, so any dependence on scheduling or finishing order shows
 * up. A second test feeds bad command lines to the option parser.
 */
using Corvane.Balance;

namespace Corvane.Balance.Tests;

/// <summary>The headless balance runner: one world for all maps or one world per core gives the same files.</summary>
public class BalanceRunnerTests
{
    /// <summary>
    /// Only the world count and output folder vary; seed, difficulty, runs and towers stay fixed,
    /// so a difference in the files can only come from running in parallel.
    /// </summary>
    static BalanceOptions Quick(int workers, string dir) => BalanceOptions.Parse(new[]
    {
        "--seed", "3", "--difficulty", "0", "--runs", "20", "--towers", "1", "--max-blockers", "12",
        "--worlds", workers.ToString(), "--out", dir, "--no-progress",
    });

    [Fact]
    public void TwentySeedsInParallelWriteTheSameStatisticsAsInSeriesByteForByte()
    {
        // The random suffix keeps leftovers of an earlier run out of the comparison.
        string root = Path.Combine(TestFolders.Root, "balance-" + Guid.NewGuid().ToString("N"));
        try
        {
            string series = Path.Combine(root, "series"), parallel = Path.Combine(root, "parallel");
            var one = BalanceRunner.Run(Quick(1, series));
            var four = BalanceRunner.Run(Quick(4, parallel));
            Assert.Equal(1, one.Workers);
            Assert.Equal(4, four.Workers);
            // Each of the 20 runs must play a map of its own; repeated maps would lower the
            // distinct count.
            Assert.Equal(20, one.Rows.Select(r => r.map).Distinct().Count());
            Assert.All(one.Rows, r => Assert.True(r.blockers > 0 && r.routeLength > 0));
            BalanceReport.Write(series, one, Quick(1, series));
            BalanceReport.Write(parallel, four, Quick(4, parallel));
            foreach (var file in new[] { "results.csv", "results.json", "balance.log" })
                Assert.Equal(File.ReadAllBytes(Path.Combine(series, file)), File.ReadAllBytes(Path.Combine(parallel, file)));
            // Charts are checked only for existing with more than 1000 bytes, and only in the
            // series folder.
            foreach (var chart in new[] { "damage_per_tower.png", "damage_per_wave.png", "lives_lost_per_wave.png", "route_length.png" })
                Assert.True(new FileInfo(Path.Combine(series, chart)).Length > 1000, chart);
            var csv = File.ReadAllLines(Path.Combine(series, "results.csv"));
            Assert.Equal("Map,Seed,Difficulty,TowerKind,TowerName,Wave,Damage,WaveDamage,LivesLost,RouteLength,Blockers,MapSize,RoutePoints", csv[0]);
            // One header line plus 20 data rows, one for each map.
            Assert.Equal(21, csv.Length);
        }
        finally
        {
            // Also covers a root that was never created, since DirectoryNotFoundException is an
            // IOException; a failed cleanup then doesn't hide the test's own error.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("--runs", "0")]
    [InlineData("--difficulty", "100")]
    [InlineData("--worlds", "many")]
    [InlineData("--maps", "5:abc")]
    [InlineData("--bogus", "1")]
    [InlineData("--out")]
    public void BadOptionsAreRefusedWithAPlainMessage(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => BalanceOptions.Parse(args));
        // The message must name the offending option, which comes first in each case, including
        // "--out" with its value missing.
        Assert.Contains(args[0], e.Message);
    }
}
