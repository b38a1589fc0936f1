using System.Collections.Concurrent;

namespace Corvane.Online.Server;

/// <summary>
/// Threads of their own for the service's calls. A call blocks on the store (a database round trip, the SQLite
/// writer's commit); on the thread pool, a burst of such calls would hold every pool thread while the requests
/// behind them wait to be read. Here the requests are read at once and wait in order for a worker.
/// </summary>
public sealed class ServiceWorkers : IDisposable
{
    readonly BlockingCollection<Action> queue = new();
    readonly Thread[] threads;

    public ServiceWorkers(int count)
    {
        if (count < 1) throw new ArgumentOutOfRangeException(nameof(count), "At least one worker");
        threads = new Thread[count];
        for (int i = 0; i < count; i++)
        {
            threads[i] = new Thread(Work) { IsBackground = true, Name = "backend worker " + i };
            threads[i].Start();
        }
    }

    /// <summary>
    /// Runs work on a worker. What the caller does next runs on the thread pool: on a worker it could wait for the
    /// workers themselves.
    /// </summary>
    public Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        try
        {
            queue.Add(() =>
            {
                try { done.SetResult(work()); }
                catch (Exception e) { done.SetException(e); }
            });
        }
        catch (InvalidOperationException)
        {
            done.SetException(new ObjectDisposedException(nameof(ServiceWorkers)));
        }
        return done.Task;
    }

    void Work()
    {
        foreach (var job in queue.GetConsumingEnumerable()) job();
    }

    /// <summary>Lets the queued calls finish, then ends the workers.</summary>
    public void Dispose()
    {
        queue.CompleteAdding();
        foreach (var t in threads)
            if (t != Thread.CurrentThread) t.Join();
    }
}
