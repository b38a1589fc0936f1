using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Corvane.Online;

/// <summary>
/// The embedded store: one SQLite file in write-ahead-log mode. This process's calls take turns on one open
/// connection; another process on the same file waits on SQLite's busy time-out.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    readonly string connectionString;
    readonly Lock gate = new();
    SqliteConnection? shared;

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

    protected override DbConnection Open() => shared ??= Connect();

    SqliteConnection Connect()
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

    // the one connection stays open between calls
    protected override void Release(DbConnection c) { }

    public override void Dispose()
    {
        lock (gate)
        {
            shared?.Dispose();
            shared = null;
        }
        SqliteConnection.ClearAllPools();
    }
}
