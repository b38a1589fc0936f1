using System.Data;
using System.Data.Common;
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Npgsql;

namespace Corvane.Online;

/// <summary>
/// The hosted store that many server processes share. Each call is one repeatable-read transaction; a
/// serialisation failure, a deadlock or a lost race on a unique key runs the call again.
/// </summary>
public sealed class PostgresStore : SqlStore
{
    readonly NpgsqlDataSource source;
    /// <summary>
    /// Open connections between calls, each with its statements kept prepared: a connection opened afresh
    /// makes its command, parameters and statement text anew on every call.
    /// </summary>
    readonly ConcurrentBag<NpgsqlConnection> idle = new();
    readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> commands = new();
    volatile bool disposed;

    public PostgresStore(string connectionString)
    {
        // statements the service repeats are prepared on the server once per connection, unless told otherwise
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase)) connectionString += ";Max Auto Prepare=64";
        // the service never changes a session's settings, so a connection needs no reset when it goes back to the pool
        if (!connectionString.Contains("Reset On Close", StringComparison.OrdinalIgnoreCase)) connectionString += ";No Reset On Close=true";
        source = NpgsqlDataSource.Create(connectionString);
        Migrate();
    }

    protected override DbConnection Open() => idle.TryTake(out var c) ? c : source.OpenConnection();

    protected override void Release(DbConnection c)
    {
        // a broken connection, or one the store is closing under, goes; its kept commands go with it
        if (disposed || ((NpgsqlConnection)c).FullState != ConnectionState.Open) c.Dispose();
        else idle.Add((NpgsqlConnection)c);
        if (disposed) Drain();
    }

    protected override Dictionary<string, DbCommand> CommandsOf(DbConnection c) => commands.GetValue(c, _ => new());

    protected override DbTransaction Begin(DbConnection c) => ((NpgsqlConnection)c).BeginTransaction(IsolationLevel.RepeatableRead);

    protected override bool IsConflict(Exception e) => e is PostgresException { SqlState: "40001" or "40P01" or "23505" };

    // a read is a few statements on their own: no transaction round trips, each statement sees committed data
    public override T Read<T>(Func<IStoreTx, T> work)
    {
        var c = Open();
        try { return RunOn(c, null, work); }
        finally { Release(c); }
    }

    // one statement commits by itself: no BEGIN and COMMIT round trips. It runs at read committed, where an
    // upsert's update still works on the newest row, locked
    public override T RunOne<T>(Func<IStoreTx, T> work) => Read(work);

    protected override (string greatest, string least) MaxMin => ("GREATEST", "LEAST");

    protected override string IdCollation => " COLLATE \"C\"";

    void Drain()
    {
        while (idle.TryTake(out var c)) c.Dispose();
    }

    public override void Dispose()
    {
        disposed = true;
        Drain();
        source.Dispose();
    }
}
