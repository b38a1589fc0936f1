using System.Security.Cryptography;
using System.Text;

namespace Corvane.Online;

// The reward job of a closed period.
public sealed partial class BackendService
{
    /// <summary>Experience at which each player level starts.</summary>
    public static readonly int[] LevelBounds = [100, 250, 450, 800, 1400, 2400, 4000, 7000, 11000, 16000];

    public static int XpLevel(long xp)
    {
        int l = 0;
        while (l < LevelBounds.Length && xp >= LevelBounds[l]) l++;
        return l;
    }

    /// <summary>Rank brackets: (best rank of the bracket, rank experience, credits, tower experience points).</summary>
    static readonly (int upTo, int xp, int credits, int towers)[] Brackets =
    [
        (1, 60, 500, 4), (3, 40, 300, 3), (10, 25, 150, 2), (100, 10, 60, 1), (int.MaxValue, 0, 20, 0),
    ];

    public sealed record Reward(int rank, long score, int xpScore, int xpRank, int credits, int[] towerIds, string rewardId);

    public static Reward RewardFor(Statistic stat, int version, string playerId, int rank, long value, long xpBalance, int towerTypeCount)
    {
        var b = Brackets.First(x => rank <= x.upTo);
        bool score = stat.kind == StatKind.score;
        int xpScore = score ? (int)Math.Min(99, value / WaveFactor) : 0;
        // tower points go to towers the player has unlocked (level + 2 of them, the first is the start tower)
        int unlocked = Math.Min(towerTypeCount, XpLevel(xpBalance) + 2);
        var rng = new Random(BitConverter.ToInt32(SHA256.HashData(Encoding.UTF8.GetBytes(stat.name + ":" + version + ":" + playerId))));
        var ids = unlocked < 2 ? [] : Enumerable.Range(0, b.towers).Select(_ => rng.Next(1, unlocked)).Order().ToArray();
        return new Reward(rank, score ? value / WaveFactor : value, xpScore, b.xp, b.credits, ids, "rw-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant());
    }

    /// <summary>The read-only record the client opens as a reward box.</summary>
    public static string RewardRecord(string name, int version, Reward r)
        => string.Join(':', name, version, r.rank, r.score, r.xpScore, r.xpRank, r.credits, string.Join('Y', r.towerIds), r.rewardId);

    /// <summary>Ranks a closed version and credits every ranked player that is not banned; a second run does nothing.</summary>
    public void ClosePeriod(Statistic stat, int version)
    {
        long now = NowMs;
        store.Run(tx =>
        {
            if (!tx.TryMarkRewarded(stat.name, version)) return 0;
            var rows = tx.TopStats(stat.name, version, 0, int.MaxValue);
            var ids = rows.Select(r => r.playerId).ToList();
            var accounts = tx.GetAccounts(ids);
            var xp = tx.GetBalances(ids, "XP");
            var xpAdds = new List<(string, long)>();
            var credits = new List<(string, long)>();
            var towers = new List<(string, string, string, int)>();
            var records = new List<(string, DataEntry)>();
            int rank = 0;
            // every player in a few statements: a close pays thousands at once
            foreach (var row in rows)
            {
                if (!accounts.TryGetValue(row.playerId, out var a) || a.bannedUntil > now) continue;
                rank++;
                var r = RewardFor(stat, version, row.playerId, rank, row.value, xp.GetValueOrDefault(row.playerId), Config.towerTypeCount);
                if (r.xpScore + r.xpRank > 0) xpAdds.Add((row.playerId, r.xpScore + r.xpRank));
                credits.Add((row.playerId, r.credits));
                foreach (var g in r.towerIds.GroupBy(i => i)) towers.Add((row.playerId, "tower", "Tower" + g.Key, g.Count()));
                records.Add((row.playerId, new DataEntry(RewardRecord(stat.name, version, r), "private", now)));
            }
            tx.AddBalances("XP", xpAdds);
            tx.AddBalances("$$", credits);
            tx.AddItemUses(towers);
            tx.SetDataMany(DataTable.readOnly, stat.name, records);
            return 0;
        });
    }
}
