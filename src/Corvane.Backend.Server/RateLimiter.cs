using System.Collections.Concurrent;

namespace Corvane.Online.Server;

/// <summary>Token buckets by key (a player, an address). Kept in memory: a restart only forgives.</summary>
public sealed class RateLimiter(double perSecond, double burst)
{
    sealed class Bucket { public double tokens; public long stamp; }

    const int SweepAbove = 100_000;
    readonly ConcurrentDictionary<string, Bucket> buckets = new();
    // counted here: the dictionary's own Count takes every one of its locks, which every call would queue on
    int count;
    int sweeping;
    long lastSweep;

    public bool Take(string key)
    {
        if (!buckets.TryGetValue(key, out var b))
        {
            var fresh = new Bucket { tokens = burst, stamp = Environment.TickCount64 };
            b = buckets.GetOrAdd(key, fresh);
            if (ReferenceEquals(b, fresh) && Interlocked.Increment(ref count) > SweepAbove) Sweep();
        }
        lock (b)
        {
            long now = Environment.TickCount64;
            b.tokens = Math.Min(burst, b.tokens + (now - b.stamp) / 1000.0 * perSecond);
            b.stamp = now;
            if (b.tokens < 1) return false;
            b.tokens -= 1;
        }
        return true;
    }

    /// <summary>Forgets buckets idle for a minute; one sweep at a time and at most one a second, whoever calls.</summary>
    void Sweep()
    {
        long now = Environment.TickCount64;
        if (now - Interlocked.Read(ref lastSweep) < 1000 || Interlocked.Exchange(ref sweeping, 1) == 1) return;
        try
        {
            foreach (var (k, b) in buckets)
                if (now - Volatile.Read(ref b.stamp) > 60_000 && buckets.TryRemove(k, out _)) Interlocked.Decrement(ref count);
            Interlocked.Exchange(ref lastSweep, now);
        }
        finally { Volatile.Write(ref sweeping, 0); }
    }
}
