/*
 * Feeds fixed numbers and flags to the lobby's static rules and compares the answers, with no
 * relay or game world. Only the population test builds an environment, since it adds a component
 * and lets game time pass. Its calls must stay in order, because each update is judged against the
 * one before.
 */
using Corvane.Platform;

namespace Corvane.Game.Tests;

/// <summary>The classic start rule, the reward fly-in counts and the lobby population count.</summary>
public class DuelLobbyTests
{
    /// <summary>
    /// One ready of 2 does not start, nor do 25 of 50, yet 51 players start even when the 26 who
    /// are not ready are the majority.
    /// </summary>
    [Theory]
    [InlineData(2, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(26, 25, true)]
    [InlineData(25, 26, true)]
    [InlineData(25, 25, false)]
    [InlineData(1, 0, false)]
    public void TheClassicStartRule(int ready, int notReady, bool start) => Assert.Equal(start, MatchMaking.ClassicStartRule(ready, notReady));

    [Fact]
    public void AnAbsentOrOddReadyFlagIsNotReady()
    {
        var p = new RelayPlayer(1, "p");
        Assert.False(MatchMaking.IsReady(p));
        p.CustomProperties["R"] = "true";
        Assert.False(MatchMaking.IsReady(p));
        p.CustomProperties["R"] = true;
        Assert.True(MatchMaking.IsReady(p));
    }

    /// <summary>
    /// A single coin still gives one item, and negative xp gives none instead of a negative count.
    /// </summary>
    [Theory]
    [InlineData(40, 80, 13, 10)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(-5, 1, 0, 1)]
    public void RewardItems(int xp, int coins, int xpItems, int coinItems) => Assert.Equal((xpItems, coinItems), DuelReward.Items(xp, coins));

    [Theory]
    [InlineData(15, false, false, false)]
    [InlineData(16, false, false, true)]
    [InlineData(16, false, true, false)]
    [InlineData(16, true, false, false)]
    public void AnIdlePlayerGivesWayWhenManyAreConnected(int connected, bool inRoom, bool searching, bool leaves) =>
        Assert.Equal(leaves, MultiplayerPopulation.GivesWay(connected, inRoom, searching));

    [Fact]
    public void ThePopulationCountShowsPlayersInRoomsAndTheFirstUpdateNeverNotifies()
    {
        using var env = new CoreTestEnv();
        var pop = new Corvane.Engine.GameObject("pop").AddComponent<MultiplayerPopulation>();
        Warning.Create(null);
        Assert.False(pop.PlayerCountUpdate(12, 4, 3, false));
        Assert.Equal("Players: 8/12", pop.playersOnlineText);
        Assert.False(pop.PlayerCountUpdate(12, 4, 9, false));   // same player count: nothing at all
        env.Host.RunFor(11f);
        // Rooms rise from 3 to 4 here. Had the repeated call above stored its 9, this would read
        // as a fall.
        Assert.True(pop.PlayerCountUpdate(13, 4, 4, false));     // a room was opened
        env.Host.RunFor(11f);
        Assert.True(pop.PlayerCountUpdate(20, 4, 5, false));     // another room, twenty players about
        Assert.False(pop.PlayerCountUpdate(21, 4, 6, false));    // too many players about
    }
}
