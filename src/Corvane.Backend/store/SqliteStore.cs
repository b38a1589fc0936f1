using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Corvane.Online;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode. This process's writes take turns on one open
/// connection; reads run beside them, each on a snapshot of its own connection. Another process on the same
/// file waits on SQLite's busy time-out.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    readonly string connectionString, readerString;
    readonly Lock gate = new();
    SqliteConnection? shared;
    readonly ConcurrentBag<SqliteConnection> readers = new();
    readonly Lock readersGate = new();
    volatile bool disposed;

    public SqliteStore(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
        // readers stay out of the pool: a query-only connection must never come back as the writer
        readerString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 30 }.ToString();
        using (var c = new SqliteConnection(connectionString))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL;";
            cmd.ExecuteNonQuery();
        }
        Migrate();
    }

    protected override DbConnection Open() => shared ??= Connect(Role.writer);

    // the writer and the readers stay open for the store's life: their statements are worth keeping prepared
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> commands = new();

    protected override Dictionary<string, DbCommand> CommandsOf(DbConnection c) => commands.GetValue(c, _ => new());

    enum Role { writer, reader, checkpointer }

    SqliteConnection Connect(Role role)
    {
        var c = new SqliteConnection(role == Role.writer ? connectionString : readerString);
        c.Open();
        using var cmd = c.CreateCommand();
        // NORMAL in WAL mode keeps every commit across a crash of the process; only a power cut can lose the last ones.
        // The writer leaves checkpoints (and their syncs) to the checkpointer, so no write waits behind them.
        cmd.CommandText = "PRAGMA busy_timeout=10000; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;" + role switch
        {
            Role.reader => " PRAGMA query_only=ON;",
            _ => " PRAGMA wal_autocheckpoint=0;",
        };
        cmd.ExecuteNonQuery();
        return c;
    }

    public override T Read<T>(Func<IStoreTx, T> work)
    {
        if (!readers.TryTake(out var c)) c = Connect(Role.reader);
        bool sound = false;
        try
        {
            // begun and ended by kept statements: the driver's transaction object prepares both afresh each time
            Statement(c, "BEGIN");
            T result;
            try { result = RunOn(c, null, work); }
            catch
            {
                Statement(c, "ROLLBACK");
                sound = true;
                throw;
            }
            Statement(c, "COMMIT");
            sound = true;
            return result;
        }
        finally
        {
            lock (readersGate)
            {
                // a connection left inside a transaction would give its next reader an old snapshot
                if (disposed || !sound) Close(c);
                else readers.Add(c);
            }
        }
    }

    // BEGIN, COMMIT and ROLLBACK run on SQLite's own prepared statements: through the driver, each would make
    // a reader and its records, a good part of what a whole call allocates
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<SqliteConnection, Dictionary<string, sqlite3_stmt>> plain = new();

    void Statement(SqliteConnection c, string sql)
    {
        var kept = plain.GetValue(c, _ => new());
        if (!kept.TryGetValue(sql, out var stmt))
        {
            int prepared = raw.sqlite3_prepare_v2(c.Handle, sql, out stmt);
            if (prepared != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(prepared, c.Handle);
            kept[sql] = stmt;
        }
        try
        {
            int rc = raw.sqlite3_step(stmt);
            if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, c.Handle);
        }
        finally { raw.sqlite3_reset(stmt); }
    }

    /// <summary>Closes a connection, its own statements first, so that SQLite lets the file go at once.</summary>
    void Close(SqliteConnection c)
    {
        if (plain.TryGetValue(c, out var kept))
        {
            foreach (var stmt in kept.Values) stmt.Dispose();
            plain.Remove(c);
        }
        c.Dispose();
    }

    protected override DbTransaction Begin(DbConnection c) => ((SqliteConnection)c).BeginTransaction(deferred: false);

    protected override bool IsConflict(Exception e) => e is SqliteException { SqliteErrorCode: 5 or 6 };

    /// <summary>A write waiting for the next group commit.</summary>
    sealed class Job(Func<IStoreTx, object?> work)
    {
        public readonly Func<IStoreTx, object?> work = work;
        public object? result;
        public Exception? error;
        public readonly ManualResetEventSlim done = new();
    }

    readonly BlockingCollection<Job> queue = new();
    Thread? writer;
    IStoreTx? current;

    /// <summary>
    /// Writes commit in groups on one writer thread: it runs every write queued by then in one transaction, each
    /// inside a savepoint of its own, so a refused write leaves nothing and the others still commit. A caller
    /// returns only after the commit that holds its write. Callers wait on their own write alone, never on a
    /// lock the others queue for.
    /// </summary>
    public override T Run<T>(Func<IStoreTx, T> work)
    {
        // a write made from inside a write joins its transaction
        if (writer == Thread.CurrentThread) return work(current!);
        var job = new Job(tx => work(tx));
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (writer == null)
            {
                writer = new Thread(Write) { IsBackground = true, Name = "sqlite writer" };
                writer.Start();
                checkpointer = new Thread(Checkpoints) { IsBackground = true, Name = "sqlite checkpointer" };
                checkpointer.Start();
            }
            queue.Add(job);
        }
        job.done.Wait();
        job.done.Dispose();
        if (job.error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(job.error);
        return (T)job.result!;
    }

    void Write()
    {
        var batch = new List<Job>();
        foreach (var first in queue.GetConsumingEnumerable())
        {
            batch.Add(first);
            while (batch.Count < 512 && queue.TryTake(out var j)) batch.Add(j);
            Commit(batch);
            batch.Clear();
            if (++commits % CheckpointEvery == 0) checkpointWanted.Set();
            if (restartWanted)
            {
                restartWanted = false;
                try { Checkpoint((SqliteConnection)Open()); }
                catch (Exception) { }
            }
        }
    }

    /// <summary>Commits between two checkpoints: about the log SQLite itself would let grow (1000 pages).</summary>
    const int CheckpointEvery = 256;
    /// <summary>Log pages past which the writer finishes a checkpoint itself, so that the log starts over.</summary>
    const long RestartAbove = 4096;
    volatile bool restartWanted;
    long commits;
    Thread? checkpointer;
    readonly AutoResetEvent checkpointWanted = new(false);

    /// <summary>
    /// Copies the log back into the database file beside the writes; a passive checkpoint never blocks a write.
    /// The log only starts over when a write begins with all of it copied, which steady writes may never allow:
    /// then the writer copies the few pages left itself, between two commits.
    /// </summary>
    void Checkpoints()
    {
        // a failure on this thread would end the whole process: checkpoints are only an aid, so it just stops
        SqliteConnection c;
        try { c = Connect(Role.checkpointer); }
        catch (Exception) { return; }
        using (c)
        {
            while (true)
            {
                checkpointWanted.WaitOne();
                if (disposed) return;
                try
                {
                    if (Checkpoint(c) > RestartAbove) restartWanted = true;
                }
                catch (Exception)
                {
                    // busy or interrupted: the next round tries again, and closing the store checkpoints anyway
                }
            }
        }
    }

    /// <summary>A passive checkpoint; the pages in the log.</summary>
    static long Checkpoint(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        using var r = cmd.ExecuteReader();
        return r.Read() ? r.GetInt64(1) : 0;
    }

    void Commit(List<Job> batch)
    {
        try
        {
            Transact(tx =>
            {
                current = tx;
                if (batch.Count == 1)
                {
                    // alone in its transaction: a refused write rolls the whole of it back, no savepoint needed
                    batch[0].result = batch[0].work(tx);
                    return 0;
                }
                var sp = (ISavepoints)tx;
                foreach (var j in batch)
                {
                    j.error = null;
                    sp.Savepoint();
                    try
                    {
                        j.result = j.work(tx);
                        sp.Release();
                    }
                    catch (Exception e) when (!IsConflict(e))
                    {
                        sp.RollbackToSavepoint();
                        j.error = e;
                    }
                }
                return 0;
            });
        }
        catch (Exception e)
        {
            foreach (var j in batch) j.error = e;
        }
        finally
        {
            current = null;
            foreach (var j in batch) j.done.Set();
        }
    }

    /// <summary>
    /// One write transaction on the writer's connection, begun and ended by kept statements; a write conflict
    /// with another process on the file runs it again.
    /// </summary>
    T Transact<T>(Func<IStoreTx, T> work)
    {
        long started = Environment.TickCount64;
        var c = (SqliteConnection)Open();
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                Statement(c, "BEGIN IMMEDIATE");
                var result = RunOn(c, null, work);
                Statement(c, "COMMIT");
                return result;
            }
            catch (Exception e)
            {
                // SQLite may have ended the transaction itself; then there is nothing to roll back
                try { Statement(c, "ROLLBACK"); } catch (SqliteException) { }
                if (!IsConflict(e) || attempt >= 20 && Environment.TickCount64 - started >= RetryForMs) throw;
            }
            Thread.Sleep(Random.Shared.Next(1, 4 + Math.Min(attempt, 20) * 2));
        }
    }

    // the one connection stays open between calls
    protected override void Release(DbConnection c) { }

    public override void Dispose()
    {
        Thread? w;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            w = writer;
            queue.CompleteAdding();
        }
        // the writer finishes what was queued before it lets the connection go
        if (w != null && w != Thread.CurrentThread) w.Join();
        checkpointWanted.Set();
        checkpointer?.Join();
        if (shared != null) Close(shared);
        shared = null;
        lock (readersGate)
        {
            while (readers.TryTake(out var c)) Close(c);
        }
        SqliteConnection.ClearAllPools();
    }
}
