/*
 * Pins the rules that let players of one board period share a match: how a scene name and a level
 * become a board name, and how name, period end and level bucket become a seed and a difficulty.
 * The first three tests call the static functions of PFLeaderboard directly. The last one drives
 * StartGame on a real component and compares what it leaves in UseR with those same functions.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>Level buckets, board names and the seeds every player of a board period shares.</summary>
public class BoardSeedTests : IDisposable
{
    readonly CoreTestEnv env = new();
    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData("L_Daily_MultiTry", 5, 2, 4, "5-6", "L_4-5_Daily_MultiTry", 1)]
    [InlineData("L_Weekly_MultiTry", 5, 1, 3, "4-6", "L_3-5_Weekly_MultiTry", 7)]
    [InlineData("L_Daily_MultiTry", 7, 3, 6, "7-8", "L_6-7_Daily_MultiTry", 1)]
    [InlineData("L_Weekly_MultiTry", 7, 2, 6, "7-9", "L_6-8_Weekly_MultiTry", 7)]
    [InlineData("L_Weekly_MultiTry", 0, 0, 0, "2-3", "L_0-2_Weekly_MultiTry", 7)]
    [InlineData("Global_OneTry", 5, -1, -1, "1-10", "Global_OneTry", 1)]
    [InlineData("L_Daily_Main", 5, -1, -1, "", "L_Daily_Main", 1)]
    public void Names_follow_the_level_bucket(string scene, int level, int skill, int lvl, string window, string name, int days)
    {
        // The level rows fit integer division: daily buckets are 2 levels wide and weekly ones 3.
        // Level 7 on a weekly board gives skill 7 / 3 = 2 and lvl 2 * 3 = 6, so the name says 6-8
        // while the window, counted from one, says 7-9. Names without a bucket keep -1 for both.
        Assert.Equal((skill, lvl, window, name, days), PFLeaderboard.Rewrite(scene, scene, level));
    }

    [Fact]
    public void Board_seeds_are_pinned()
    {
        var reset = new DateTime(2024, 3, 15, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(37_345_864, PFLeaderboard.PreSeed("L_4-5_Daily_MultiTry", reset));
        // A very long name still gives a number, here a negative one, so callers can't count on a
        // positive result.
        Assert.Equal(-1_836_141_432, PFLeaderboard.PreSeed(new string('z', 2000), reset));
        var a = PFLeaderboard.BoardSeed("L_4-5_Daily_MultiTry", reset, 4);
        Assert.Equal(a, PFLeaderboard.BoardSeed("L_4-5_Daily_MultiTry", reset, 4));
        Assert.NotEqual(a.seed, PFLeaderboard.BoardSeed("L_4-5_Daily_MultiTry", reset.AddHours(1), 4).seed);
        Assert.NotEqual(a.seed, PFLeaderboard.BoardSeed("L_2-3_Daily_MultiTry", reset, 2).seed);
    }

    [Theory]
    [InlineData(0, 0, 19)]
    [InlineData(2, 20, 39)]
    [InlineData(3, 30, 49)]
    [InlineData(4, 40, 59)]
    [InlineData(6, 60, 79)]
    [InlineData(8, 80, 99)]
    [InlineData(9, 80, 99)]
    [InlineData(-1, 0, 99)]
    public void Seed_difficulty_stays_in_the_bucket_range(int lvl, int lo, int hi)
    {
        var reset = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (int d = 0; d < 200; d++)
        {
            // The range starts at lvl * 10 and spans 20 values, capped at 80 to 99, which is why 8
            // and 9 share a row. With -1 there is no bucket and the whole 0 to 99 is open. 200
            // different days sample the spread.
            var (_, difficulty) = PFLeaderboard.BoardSeed("L_Daily_Main", reset.AddDays(d), lvl);
            Assert.InRange(difficulty, lo, hi);
        }
    }

    [Fact]
    public void A_board_match_starts_only_with_a_version_a_confirmed_build_and_a_page()
    {
        env.CreateUser();
        PFLogin.loginOnCreate = false;
        var pf = new GameObject("PFLogin").AddComponent<PFLogin>();
        var board = new GameObject("Board").AddComponent<PFLeaderboard>(b => { b.LeaderBoardName = "L_4-5_Daily_MultiTry"; b.lvl = 4; });
        var loaded = new List<string>();
        SceneManager.Register(UseR.gameSceneName, () => loaded.Add("game"));
        // Each call from here on lacks one more condition than the next, so a scene load shows
        // which check let it through.
        board.StartGame();                       // no version
        board.hasVersion = true;
        board.currentVersion = 3;
        board.StartGame();                       // build not confirmed
        pf.versionCorrect = true;
        board.StartGame();                       // no page
        board.battlePageID = 1;
        board.endsTime = PFLogin.ServerTimeNow.AddHours(-1);
        board.StartGame();                       // the period is over: only the lists are asked for
        Assert.Empty(loaded);
        board.endsTime = PFLogin.ServerTimeNow.AddHours(5);
        pf.versionLeaderboardChange[1] = 4;
        board.StartGame();
        env.Host.Step(1);
        Assert.Single(loaded);
        // The seed hangs on the period's end, not on the moment of starting, so it is worked out
        // from endsTime.
        var expected = PFLeaderboard.BoardSeed("L_4-5_Daily_MultiTry", board.endsTime, 4);
        Assert.Equal((expected.seed, expected.difficulty), (UseR.Seed, UseR.seeddifficulty));
        Assert.True(UseR.previosVersionMapGen);  // version 3 is before the page's change at 4
        Assert.Equal(3, board.lastPlayedVersion);
    }
}
