/*
 * Checks the rules of match making through direct static calls: how wide a rating search is, when
 * it ends in an own room, which options a room gets, how room names are read and how players are
 * paired. Search steps count down from 5, the narrowest window, to 0, which takes nearly any
 * rating, and -1 means that no step is left. The tests share no state, so their order does not
 * matter.
 */
using Corvane.Platform;

namespace Corvane.Game.Tests;

public class MatchMakingRoomTests
{
    /// <summary>
    /// The window reaches half as far again below the player's rating as above it: step 5 gives
    /// 1000 - 24 and 1000 + 16, step 1 gives 1000 - 576 and 1000 + 384. The lower bound is not cut
    /// at zero, so a rating of 10 at step 1 starts at -566.
    /// </summary>
    [Theory]
    [InlineData(5, 1000, "C0 BETWEEN 976 AND 1016")]
    [InlineData(4, 1000, "C0 BETWEEN 952 AND 1032")]
    [InlineData(3, 1000, "C0 BETWEEN 904 AND 1064")]
    [InlineData(2, 1000, "C0 BETWEEN 808 AND 1128")]
    [InlineData(1, 1000, "C0 BETWEEN 424 AND 1384")]
    [InlineData(0, 1000, "C0 < 99999")]
    [InlineData(1, 10, "C0 BETWEEN -566 AND 394")]
    public void TheEloWindowOfEachStep(int step, int elo, string condition) => Assert.Equal(condition, MatchMaking.EloCondition(step, elo));

    /// <summary>
    /// Passing -1 asks for the first step. The rows sit on both sides of each limit (3, 8, 16, 32
    /// and 64 rooms): the more rooms in use, the narrower the window a search can afford to start
    /// with.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(8, 1)]
    [InlineData(9, 2)]
    [InlineData(16, 2)]
    [InlineData(17, 3)]
    [InlineData(32, 3)]
    [InlineData(33, 4)]
    [InlineData(64, 4)]
    [InlineData(65, 5)]
    public void TheFirstStepFollowsTheRoomsInUse(int rooms, int step) => Assert.Equal(step, MatchMaking.NextRoomSight(-1, rooms));

    [Fact]
    public void AFailedSearchWidensStepByStepUpToAnOwnRoomInSevenTries()
    {
        var steps = new List<int>();
        int s = -1;
        // The body runs before the test, so the closing -1 is recorded too; with 70 rooms the
        // search starts at 5 and makes seven entries.
        do { s = MatchMaking.NextRoomSight(s, 70); steps.Add(s); } while (s >= 0);
        Assert.Equal(new[] { 5, 4, 3, 2, 1, 0, -1 }, steps);
        // With only 3 rooms the search starts at step 0, and a single failure already leads to -1.
        Assert.Equal(new[] { 0, -1 }, new[] { MatchMaking.NextRoomSight(-1, 3), MatchMaking.NextRoomSight(0, 3) });
    }

    [Fact]
    public void RoomsPerModeAndLobbies()
    {
        var ranked = MatchMaking.RoomOptions(random: true, hidden: false, classic: false, 77, 0, 1000, 3, "B1");
        var classic = MatchMaking.RoomOptions(false, false, true, 77, 55, 40, 3, "B1");
        var practice = MatchMaking.RoomOptions(false, true, false, 77, 0, 1000, 3, "B1");
        Assert.Equal((2, true, "C0", 0), (ranked.MaxPlayers, ranked.IsVisible, Assert.Single(ranked.PropsListedInLobby), ranked.CustomRoomProperties["e"]));
        Assert.Equal((100, true, 0, -1, 55), (classic.MaxPlayers, classic.IsVisible, classic.PropsListedInLobby.Length, classic.CustomRoomProperties["e"], classic.CustomRoomProperties["g"]));
        Assert.Equal((2, false, 60000, 60000), (practice.MaxPlayers, practice.IsVisible, practice.PlayerTtl, practice.EmptyRoomTtl));
        Assert.Equal(new RelayLobby("128", true), MatchMaking.RankedLobby(true));
        Assert.Equal(new RelayLobby("NullC", false), MatchMaking.ClassicLobby(false));
    }

    /// <summary>
    /// The player is the fifth field, cut at the next colon, so "Ab:c" comes back as "Ab". The
    /// parsed values are compared only when parsing succeeds.
    /// </summary>
    [Theory]
    [InlineData("B1:1000:3:28:Ann:1", true, "Ann", 1000, 3)]
    [InlineData("B1:1000:3:28:Ab:c:2", true, "Ab", 1000, 3)]
    [InlineData("B1:x:3:28:Ann:1", false, "", 0, 0)]
    [InlineData("B1:1000", false, "", 0, 0)]
    public void ForeignRoomNamesAreReadWithoutThrowing(string name, bool ok, string player, int elo, int rank)
    {
        Assert.Equal(ok, MatchMaking.TryParseRoomName(name, out _, out int e, out int r, out string p));
        if (ok) Assert.Equal((player, elo, rank), (p, e, r));
        Assert.Equal("B1:1000:3:28:Ann:1", MatchMaking.CasualRoomName("B1", 1000, 3, "Ann", 1));
    }

    [Fact]
    public void PairingTrustsTheVerifiedIdAndClampsWhatPlayersDeclare()
    {
        var me = new RelayPlayer(1, "me") { UserId = "U1" };
        var twin = new RelayPlayer(2, "twin") { UserId = "U1" };
        var liar = new RelayPlayer(3, "liar") { UserId = "U3" };
        liar.CustomProperties["c"] = "B1";
        liar.CustomProperties["g"] = 100000;
        liar.CustomProperties["C0"] = -5;
        var gone = new RelayPlayer(4, "gone") { UserId = "U4", IsInactive = true };
        // The opponent stands last, so the search has to pass over the own id, a second player
        // with that same id and an inactive one.
        Assert.Same(liar, MatchMaking.Opponent(new[] { me, twin, gone, liar }, "U1"));
        Assert.True(MatchMaking.IsSelfMatch(twin, "U1", "B1"));
        // The ids differ here; the declared "c" equal to the own "B1" is enough to count as a self
        // match.
        Assert.True(MatchMaking.IsSelfMatch(liar, "U1", "B1"));
        // The declared 100000 is cut to 100 before it counts; a player who declares nothing leaves
        // the 60 below unchanged.
        Assert.Equal(100, MatchMaking.AgreedDifficulty(30, new[] { me, liar }));
        Assert.Equal(60, MatchMaking.AgreedDifficulty(60, new[] { me }));
        // A value out of range moves to the nearest bound, so -5 becomes 0 and not the fallback
        // 1000.
        Assert.Equal(0, MatchMaking.IntProp(liar, "C0", 1000, 0, MatchMaking.RatingMax));
    }
}
