/*
 * Checks ServiceWorkers through its public face: answers and errors come back through the awaited
 * task, calls in flight stay within the worker count, and Dispose drains the queue. The tests hold
 * workers busy with an event that they open themselves, so the order of steps is forced rather
 * than timed.
 */
using Corvane.Online.Server;

namespace Corvane.Online.Tests;

public sealed class ServiceWorkersTests
{
    /// <summary>
    /// Upper bound for each wait, so a broken pool fails the test instead of hanging it.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task Calls_come_back_with_their_answer_or_their_error()
    {
        using var workers = new ServiceWorkers(2);
        Assert.Equal(42, await workers.Run(() => 6 * 7));
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => workers.Run<int>(() => throw new InvalidOperationException("refused")));
        Assert.Equal("refused", e.Message);
        // a call never runs on the caller's thread
        Assert.NotEqual(Environment.CurrentManagedThreadId, await workers.Run(() => Environment.CurrentManagedThreadId));
    }

    [Fact]
    public async Task No_more_calls_run_at_once_than_there_are_workers_and_the_rest_wait_their_turn()
    {
        using var workers = new ServiceWorkers(2);
        using var release = new ManualResetEventSlim();
        int running = 0, most = 0, started = 0;
        var calls = Enumerable.Range(0, 5).Select(i => workers.Run(() =>
        {
            int now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            Interlocked.Increment(ref started);
            release.Wait(Patience);
            Interlocked.Decrement(ref running);
            return i;
        })).ToArray();
        // Both workers are now blocked on the event, so the other three calls can't have started
        // and none can be complete.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref started) == 2, Patience));
        Assert.All(calls, c => Assert.False(c.IsCompleted));
        release.Set();
        var answers = await Task.WhenAll(calls);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, answers);
        Assert.Equal(2, most);
    }

    [Fact]
    public async Task Disposing_lets_queued_calls_finish_and_refuses_new_ones()
    {
        var workers = new ServiceWorkers(1);
        using var release = new ManualResetEventSlim();
        var first = workers.Run(() => release.Wait(Patience));
        var queued = workers.Run(() => "done");
        // Runs on another thread so that the event below still gets set if Dispose blocks until
        // the first call ends.
        var disposing = Task.Run(workers.Dispose);
        release.Set();
        await disposing.WaitAsync(Patience);
        // Wait gives true only when the event was set, false after a timeout.
        Assert.True(await first);
        Assert.Equal("done", await queued);
        await Assert.ThrowsAsync<ObjectDisposedException>(() => workers.Run(() => 1));
    }

    /// <summary>
    /// Raises target to value unless it is already as high. With target 1 and value 2 the swap
    /// returns 1, equal to seen, and the loop ends; if another thread stored 2 first, the swap
    /// returns 2, and the next read stops the loop.
    /// </summary>
    static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
