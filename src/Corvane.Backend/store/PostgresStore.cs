using System.Data;
using System.Data.Common;
using Npgsql;

namespace Corvane.Online;

/// <summary>
/// The hosted store that many server processes share. Each call is one repeatable-read transaction; a
/// serialisation failure, a deadlock or a lost race on a unique key runs the call again.
/// </summary>
public sealed class PostgresStore : SqlStore
{
    readonly NpgsqlDataSource source;

    public PostgresStore(string connectionString)
    {
        // statements the service repeats are prepared on the server once per connection, unless told otherwise
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase)) connectionString += ";Max Auto Prepare=64";
        // the service never changes a session's settings, so a connection needs no reset when it goes back to the pool
        if (!connectionString.Contains("Reset On Close", StringComparison.OrdinalIgnoreCase)) connectionString += ";No Reset On Close=true";
        source = NpgsqlDataSource.Create(connectionString);
        Migrate();
    }

    protected override DbConnection Open() => source.OpenConnection();

    protected override DbTransaction Begin(DbConnection c) => ((NpgsqlConnection)c).BeginTransaction(IsolationLevel.RepeatableRead);

    protected override bool IsConflict(Exception e) => e is PostgresException { SqlState: "40001" or "40P01" or "23505" };

    // a read is a few statements on their own: no transaction round trips, each statement sees committed data
    public override T Read<T>(Func<IStoreTx, T> work)
    {
        using var c = source.OpenConnection();
        return RunOn(c, null, work);
    }

    // one statement commits by itself: no BEGIN and COMMIT round trips. It runs at read committed, where an
    // upsert's update still works on the newest row, locked
    public override T RunOne<T>(Func<IStoreTx, T> work) => Read(work);

    protected override (string greatest, string least) MaxMin => ("GREATEST", "LEAST");

    protected override string IdCollation => " COLLATE \"C\"";

    public override void Dispose() => source.Dispose();
}
