using Corvane.Platform;
using LiteNetLib;

namespace Corvane.RelayHost;

/// <summary>One client connection: verified or not yet, on the master, in a lobby or in a room.</summary>
public sealed class RelaySession(NetPeer peer, string address, long now, int burst)
{
    public readonly NetPeer Peer = peer;
    public readonly string Address = address;
    public VerifiedUser? User;
    public RelayLobby? Lobby;
    public RelayRoom? Room;
    public RelayActor? Actor;
    public bool Closed;
    double tokens = burst;
    long lastRefill = now;

    /// <summary>Takes one message from the client's allowance; false once it floods.</summary>
    public bool Take(long now, int perSecond, int burst)
    {
        tokens = Math.Min(burst, tokens + (now - lastRefill) * perSecond / 1000.0);
        lastRefill = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
