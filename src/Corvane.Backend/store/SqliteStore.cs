using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Corvane.Online;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode. Writers in this process queue on a lock;
/// another process on the same file waits on SQLite's busy time-out.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    readonly string connectionString;
    readonly Lock gate = new();

    public SqliteStore(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
        using (var c = new SqliteConnection(connectionString))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL;";
            cmd.ExecuteNonQuery();
        }
        Migrate();
    }

    protected override DbConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        // NORMAL in WAL mode keeps every commit across a crash of the process; only a power cut can lose the last ones.
        cmd.CommandText = "PRAGMA busy_timeout=10000; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;";
        cmd.ExecuteNonQuery();
        return c;
    }

    protected override DbTransaction Begin(DbConnection c) => ((SqliteConnection)c).BeginTransaction(deferred: false);

    protected override bool IsConflict(Exception e) => e is SqliteException { SqliteErrorCode: 5 or 6 };

    public override T Run<T>(Func<IStoreTx, T> work)
    {
        lock (gate) return base.Run(work);
    }

    public override void Dispose() => SqliteConnection.ClearAllPools();
}
