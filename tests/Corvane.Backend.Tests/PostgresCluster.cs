/*
 * Runs a private PostgreSQL server for the tests and hands out databases on it. The constructor
 * does all the setup in order: find the programs, make a folder, initdb, start. It does not throw
 * on failure but keeps the message in Problem and leaves ConnectionBase null, which the other
 * methods read as "no cluster". Tests ask Available first, then NewDatabase for a database of
 * their own. PostgresCollection shares one instance among the test classes in its collection, and
 * Dispose stops the server and removes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Corvane.Online.Tests;

/// <summary>
/// A throwaway PostgreSQL cluster in a temp folder on a free loopback port, owned by a non-root user
/// (PostgreSQL refuses to run as root), removed when the tests end. Under CI a missing cluster fails the tests;
/// elsewhere they pass by doing nothing, with a line saying so.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    /// <summary>
    /// Set as the last step of the constructor, so a non-null value means the server has started.
    /// </summary>
    public string? ConnectionBase { get; }
    public string? Problem { get; }
    readonly string? dir;
    readonly string? pgCtl;
    readonly string? user;
    int databases;

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public PostgresCluster()
    {
        try
        {
            var bin = FindBin() ?? throw new InvalidOperationException("initdb and pg_ctl not found (install Debian's postgresql)");
            pgCtl = Path.Combine(bin, "pg_ctl");
            // Null means the tools run as the current user; otherwise AsUser switches to this
            // account, and the folder is handed over to it below.
            user = Environment.UserName == "root" ? "postgres" : null;
            if (user != null && Run("id", ["-u", user]) != 0) throw new InvalidOperationException("no 'postgres' user to run the cluster as");
            dir = Path.Combine(Path.GetTempPath(), "corvane-pg-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(dir);
            if (user != null) Check(Run("chown", [user, dir]), "chown");
            var data = Path.Combine(dir, "data");
            Check(AsUser(Path.Combine(bin, "initdb"), ["-D", data, "-A", "trust", "-U", "corvane", "-E", "UTF8", "--locale=C", "--no-sync"]), "initdb");
            int port = FreePort();
            // pg_ctl waits up to 60 seconds for the server to accept connections. The socket goes
            // into the private folder, and fsync is off because nothing here has to outlive the
            // tests.
            Check(AsUser(pgCtl, ["-D", data, "-l", Path.Combine(dir, "log"), "-w", "-t", "60", "-o",
                $"-p {port} -k {dir} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300", "start"]), "pg_ctl start");
            ConnectionBase = $"Host=127.0.0.1;Port={port};Username=corvane;Maximum Pool Size=250;Timeout=30";
        }
        catch (Exception e)
        {
            Problem = e.Message;
            Console.WriteLine("PostgreSQL tests have no cluster: " + Problem);
        }
    }

    /// <summary>A connection string to a new, empty database.</summary>
    public string NewDatabase()
    {
        if (ConnectionBase == null)
            throw new InvalidOperationException("no PostgreSQL cluster: " + Problem);
        // The counter is shared by all tests using the cluster, and the atomic increment keeps
        // names such as t1 and t2 from being given out twice.
        var name = "t" + Interlocked.Increment(ref databases);
        // CREATE DATABASE has to be sent over a connection to a database that already exists,
        // hence "postgres".
        using (var c = new NpgsqlConnection(ConnectionBase + ";Database=postgres"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}";
            cmd.ExecuteNonQuery();
        }
        return ConnectionBase + ";Database=" + name;
    }

    /// <summary>False when the tests should do nothing; throws under CI when there is no cluster.</summary>
    public bool Available()
    {
        if (ConnectionBase != null) return true;
        if (InCi) throw new InvalidOperationException("PostgreSQL tests need a cluster under CI: " + Problem);
        return false;
    }

    static string? FindBin()
    {
        // Version folders are tried in descending text order, so 16 comes before 15; PATH is
        // searched only if none of them has initdb.
        foreach (var d in Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().ToArray() : [])
            if (File.Exists(Path.Combine(d, "bin", "initdb"))) return Path.Combine(d, "bin");
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (d.Length > 0 && File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl"))) return d;
        return null;
    }

    internal static int FreePort()
    {
        // Binding to port 0 makes the system pick an unused port. The listener is stopped again so
        // that the server about to start can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    static void Check(int rc, string what)
    {
        if (rc != 0) throw new InvalidOperationException(what + " failed (" + rc + ")");
    }

    int AsUser(string exe, string[] args) => user == null ? Run(exe, args) : Run("runuser", ["-u", user, "--", exe, .. args]);

    static int Run(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/tmp" };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Errors are read in the background while the output is drained. Reading one stream after
        // the other could block for good once the child fills the pipe nobody is reading.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) Console.WriteLine(exe + ": " + err.Result.Trim());
        return p.ExitCode;
    }

    public void Dispose()
    {
        // The folder is null when setup failed before reaching it, and then there is nothing to
        // stop or delete.
        if (dir == null) return;
        NpgsqlConnection.ClearAllPools();
        // The server is stopped before its folder is deleted. An immediate stop skips the orderly
        // shutdown, which data about to be thrown away does not need.
        if (ConnectionBase != null) AsUser(pgCtl!, ["-D", Path.Combine(dir, "data"), "-m", "immediate", "-w", "stop"]);
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition("postgres")]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>;
