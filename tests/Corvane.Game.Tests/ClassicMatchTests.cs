using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game.Tests;

/// <summary>
/// Eight game worlds in one process meet in a classic room on a real relay, play the same seeded map
/// each on its own copy, and end ranked by damage, every copy holding the same totals and every other
/// player's wave entries.
/// </summary>
public class ClassicMatchTests
{
    static string MapOf()
    {
        var g = Globals.SP!;
        var sb = new System.Text.StringBuilder(g.mapSize.x + "x" + g.mapSize.y + ":");
        for (int x = 0; x < g.mapSize.x; x++)
            for (int y = 0; y < g.mapSize.y; y++) sb.Append((int)g.mapTileType[x, y].type);
        return sb.ToString();
    }

    [Fact]
    public void EightWorldsPlayOneClassicRoomToItsEndRankedByDamage()
    {
        using var f = new ClassicRoomFixture(8);
        var players = f.players;
        f.GatherInOneRoom();
        foreach (var p in players) p.Run(() => MatchMaking.Search!.SetReady());
        f.Until(() => players.All(p => p.Run(() => Globals.SP != null && BattleLine.SP != null && BattleLine.startDamage > 0f)), "every match loaded with the start damage");

        // one map for all: the room's seed and difficulty, the same tiles, one entry per player on every line
        var map = players[0].Run(MapOf);
        Assert.All(players, p => Assert.Equal(map, p.Run(MapOf)));
        Assert.All(players, p => Assert.Equal(8, p.Run(() => BattleLine.SP!.playersClassic.Count)));
        Assert.Single(players.Select(p => p.Run(() => BattleLine.startDamage)).Distinct());

        // three players build, more the lower their number (one tower may not reach the route); the others build nothing
        int[] towers = { 6, 3, 1, 0, 0, 0, 0, 0 };
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            int n = towers[i];
            if (n > 0) Assert.Equal(n, p.Run(() => { LivesAndCash.Cash = 100_000; return MatchTests.BuildSome(p.host, Globals.SP!, TowerUI.SP!, n); }));
        }

        bool Ended(ClassicRoomFixture.Player p) => p.Run(() => Globals.SP!.gameEnded);
        for (int wave = 1; wave <= 40 && !players.All(Ended); wave++)
        {
            int w = wave;
            // each copy's countdown is cut short whenever it (re)starts
            bool Started(ClassicRoomFixture.Player p) => p.Run(() =>
            {
                if (NetworkmServer.SP!.countback > 1) NetworkmServer.SP.countback = 1;
                return Globals.SP!.waveon || Spawner.SP!.wavesEnded >= w;
            });
            f.Until(() => players.All(p => Ended(p) || Started(p)), "wave " + wave + " starts", 180_000);
            foreach (var p in players) p.Run(() => Game.SetTimeScale(16));
            f.Until(() => players.All(p => Ended(p) || p.Run(() => Spawner.SP!.wavesEnded >= w)), "wave " + wave + " ends", 180_000);
            foreach (var p in players) p.Run(() => Game.SetTimeScale(1));
        }
        f.Until(() => players.All(Ended), "every match ended");

        // every copy ends with every player's own final total, so all rank alike, the biggest builder first
        var own = players.Select(p => p.Run(() => BattleLine.SP!.playerDamage[BattleLine.yourId])).ToArray();
        bool Agree(ClassicRoomFixture.Player p) => p.Run(() => players.Select(o => BattleLine.SP!.ClassicDamage(o.relay.LocalPlayer)).SequenceEqual(own)
            && BattleLine.SP!.playersClassic.All(e => e.dead));
        f.Until(() => players.All(Agree), "final totals and ends on every copy");
        var ranking = players[3].Run(() => BattleLine.SP!.ClassicRanking().Select(e => e.punLink.NickName).ToArray());
        // the two big builders lead; which of them deals more depends on how far each copy ran its waves at 16x
        Assert.True(own.Take(2).Min() > own.Skip(3).Max() && own[2] >= own.Skip(3).Max(), "totals " + string.Join(" ", own));
        var leaders = own[0] >= own[1] ? new[] { "p0", "p1" } : new[] { "p1", "p0" };
        Assert.Equal(leaders, ranking.Take(2));
        Assert.All(players, p => Assert.Equal(ranking, p.Run(() => BattleLine.SP!.ClassicRanking().Select(e => e.punLink.NickName).ToArray())));

        // the score list beside the live score settles into the same order on every copy, each row greyed by its player's end
        string[] Listed(ClassicRoomFixture.Player p) => p.Run(() => InGameScoreList.SP!.classicChildPos.Select(i => BattleLine.SP!.playersClassic[i].punLink.NickName).ToArray());
        f.Until(() => players.All(p => Listed(p).SequenceEqual(ranking)), "every score list in the ranking's order");
        var start = (int)players[0].Run(() => BattleLine.startDamage);
        Assert.All(players, p => p.Run(() =>
        {
            var l = InGameScoreList.SP!;
            Assert.Equal(InGameScoreList.Type.ClassicMultiplayer, l.type);
            Assert.All(l.classicPlayerText, t => Assert.Equal(InGameScoreList.PassedColor, t.color));
            int other = (l.localPlayerId + 1) % players.Count;
            string name = BattleLine.SP!.playersClassic[other].punLink.NickName;
            Assert.Equal(InGameScoreList.TextFormating(name, (int)own[players.FindIndex(o => o.name == name)] - start, l.classicChildPos.IndexOf(other)), l.classicPlayerText[other].text);
        }));

        // each player's wave entries reached every other copy, as its own record has them
        var records = players.Select(p => p.Run(() => Replay.WavesPart(Replay.SP!.record))).ToArray();
        Assert.All(records, r => Assert.Contains("W", r));
        for (int i = 0; i < players.Count; i++)
            for (int j = 0; j < players.Count; j++)
            {
                if (i == j) continue;
                int at = j;
                var got = players[i].Run(() => Replay.SP!.classicRecords.TryGetValue(BattleLine.SP!.ClassicIndex(players[at].relay.LocalPlayer), out var r) ? r : "");
                Assert.Equal(records[j], got);
            }
    }
}
