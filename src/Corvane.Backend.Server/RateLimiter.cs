using System.Collections.Concurrent;

namespace Corvane.Online.Server;

/// <summary>Token buckets by key (a player, an address). Kept in memory: a restart only forgives.</summary>
public sealed class RateLimiter(double perSecond, double burst)
{
    sealed class Bucket { public double tokens; public long stamp; }

    readonly ConcurrentDictionary<string, Bucket> buckets = new();

    public bool Take(string key)
    {
        var b = buckets.GetOrAdd(key, _ => new Bucket { tokens = burst, stamp = Environment.TickCount64 });
        lock (b)
        {
            long now = Environment.TickCount64;
            b.tokens = Math.Min(burst, b.tokens + (now - b.stamp) / 1000.0 * perSecond);
            b.stamp = now;
            if (b.tokens < 1) return false;
            b.tokens -= 1;
        }
        if (buckets.Count > 100_000) Sweep();
        return true;
    }

    void Sweep()
    {
        long now = Environment.TickCount64;
        foreach (var (k, b) in buckets)
            if (now - b.stamp > 60_000) buckets.TryRemove(k, out _);
    }
}
