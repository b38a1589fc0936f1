/*
 * Checks that each key has its own burst and that parallel callers share it exactly; at 0.001 per
 * second a token takes about 1000 seconds to return, so refill cannot blur the counts.
 */
using Corvane.Online.Server;

namespace Corvane.Online.Tests;

public sealed class RateLimiterTests
{
    [Fact]
    public void Each_key_spends_its_own_burst_and_is_refused_after_it()
    {
        // a refill too slow to matter within the test
        var limiter = new RateLimiter(perSecond: 0.001, burst: 3);
        Assert.All(Enumerable.Range(0, 3), _ => Assert.True(limiter.Take("a")));
        Assert.False(limiter.Take("a"));
        Assert.True(limiter.Take("b"));
    }

    [Fact]
    public void Many_callers_on_one_key_get_exactly_the_burst()
    {
        var limiter = new RateLimiter(perSecond: 0.001, burst: 500);
        int granted = 0;
        Parallel.For(0, 2000, _ => { if (limiter.Take("shared")) Interlocked.Increment(ref granted); });
        Assert.Equal(500, granted);
    }
}
