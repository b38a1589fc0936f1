using System.Net;

namespace Corvane.RelayHost;

/// <summary>What a relay process is started with. Nothing secret is built in.</summary>
public sealed class RelaySettings
{
    /// <summary>Loopback unless a public address is named on purpose.</summary>
    public IPAddress Address = IPAddress.Loopback;
    /// <summary>0 picks a free port (tests).</summary>
    public int Port;
    public int MaxClients = 5000;
    public int MaxClientsPerAddress = 32;
    public int MaxRooms = 5000;
    /// <summary>Messages a client may send per second before it is disconnected.</summary>
    public int MessagesPerSecond = 200;
    /// <summary>Messages a client may send in one burst above the rate.</summary>
    public int MessageBurst = 400;
    /// <summary>How often the player and room counts are pushed (0: whenever they change).</summary>
    public int CountsIntervalMs = 1000;
    /// <summary>Longest player or empty-room time-to-live a room may ask for.</summary>
    public int MaxTtlMs = 300_000;
    public int MaxCachedObjectsPerRoom = 4096;
    /// <summary>LiteNetLib's timeout for a silent connection.</summary>
    public int DisconnectTimeoutMs = 5000;
    /// <summary>Seeds the random-join choice (tests); null for a fresh seed.</summary>
    public int? RandomSeed;
}
