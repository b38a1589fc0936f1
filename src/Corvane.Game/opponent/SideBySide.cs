namespace Corvane.Game;

/// <summary>
/// Items worked out on the calling thread and on helpers from the thread pool, each with its own scratch.
/// The caller starts at once and waits only for items a helper has taken, never for a helper to wake up:
/// on a busy machine a helper that comes late finds nothing left and goes.
/// </summary>
internal static class SideBySide
{
    sealed class Batch<T>
    {
        public int next = -1, done, slot;
        public int n;
        public T[] scratch = Array.Empty<T>();
        public Action<T, int> body = null!;
        public Exception? failed;

        public void Work(T s)
        {
            for (int i = Interlocked.Increment(ref next); i < n; i = Interlocked.Increment(ref next))
            {
                try { body(s, i); }
                catch (Exception e) { Interlocked.CompareExchange(ref failed, e, null); }
                finally { Interlocked.Increment(ref done); }
            }
        }
    }

    /// <summary>
    /// Runs body(scratch[w], i) for i in 0..n-1 on up to <paramref name="k"/> threads (scratch holds k);
    /// the first failure is thrown here once every item taken has ended.
    /// </summary>
    public static void Run<T>(int n, T[] scratch, int k, Action<T, int> body)
    {
        k = Math.Min(k, n);
        if (k <= 1)
        {
            for (int i = 0; i < n; i++) body(scratch[0], i);
            return;
        }
        var batch = new Batch<T> { n = n, scratch = scratch, body = body };
        for (int h = 1; h < k; h++)
            ThreadPool.UnsafeQueueUserWorkItem(b => b.Work(b.scratch[Interlocked.Increment(ref b.slot)]), batch, preferLocal: false);
        batch.Work(scratch[0]);
        var wait = new SpinWait();
        while (Volatile.Read(ref batch.done) < n) wait.SpinOnce(sleep1Threshold: -1);
        if (batch.failed != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(batch.failed);
    }
}
