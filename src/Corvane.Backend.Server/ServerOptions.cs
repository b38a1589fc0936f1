using System.Net;
using Corvane.Online;

namespace Corvane.Online.Server;

/// <summary>The server's settings, from the command line, else the environment.</summary>
public sealed class ServerOptions
{
    public string store = "sqlite:" + Path.Combine(DataFolder(), "backend.db");
    public int port = 5170;
    public IPAddress bind = IPAddress.Loopback;
    /// <summary>Shared secret of the game's own servers (the relay); none disables their endpoints.</summary>
    public string? serverKey;
    public long maxBodyBytes = 1 << 20;
    /// <summary>Calls the service runs at once; the rest wait in order.</summary>
    public int workers = 64;
    /// <summary>Calls a player may make per second, and the burst above that.</summary>
    public double playerRate = 30, playerBurst = 120;
    /// <summary>Logins one address may make per second, and the burst above that.</summary>
    public double loginRate = 2000, loginBurst = 4000;

    public static string DataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
        return Path.Combine(root, "corvane-td", "server");
    }

    public static ServerOptions Parse(string[] args)
    {
        var o = new ServerOptions { serverKey = NonEmpty(Environment.GetEnvironmentVariable("CORVANE_SERVER_KEY")) };
        if (NonEmpty(Environment.GetEnvironmentVariable("CORVANE_BACKEND_STORE")) is { } s) o.store = s;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("Missing value after " + args[i]);
            switch (args[i])
            {
                case "--store": o.store = Next(); break;
                case "--port": o.port = int.Parse(Next()); break;
                case "--bind": o.bind = IPAddress.Parse(Next()); break;
                case "--server-key": o.serverKey = NonEmpty(Next()); break;
                case "--max-body": o.maxBodyBytes = long.Parse(Next()); break;
                case "--workers": o.workers = int.Parse(Next()); break;
                case "--player-rate": o.playerRate = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); o.playerBurst = o.playerRate * 4; break;
                case "--login-rate": o.loginRate = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); o.loginBurst = o.loginRate * 2; break;
                default:
                    // ASP.NET's own switches (--urls and the like) are not ours to take
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("Unknown option " + args[i]);
                    break;
            }
        }
        if (o.port is < 0 or > 65535) throw new ArgumentException("Port out of range");
        if (o.workers is < 1 or > 1024) throw new ArgumentException("Workers out of range (1 to 1024)");
        return o;
    }

    static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    /// <summary>"sqlite:PATH" or "postgres:CONNECTION STRING".</summary>
    public static IBackendStore OpenStore(string store)
    {
        if (store.StartsWith("sqlite:", StringComparison.Ordinal)) return new SqliteStore(store["sqlite:".Length..]);
        if (store.StartsWith("postgres:", StringComparison.Ordinal)) return new PostgresStore(store["postgres:".Length..]);
        throw new ArgumentException("The store is sqlite:PATH or postgres:CONNSTRING");
    }
}
