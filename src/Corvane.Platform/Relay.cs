using Corvane.Engine;

namespace Corvane.Platform;

/// <summary>A player in a relay room: nick name and custom properties ("c" backend id, "t&lt;type&gt;" tower levels).</summary>
public sealed class RelayPlayer
{
    public int ActorNumber { get; }
    public string NickName { get; set; }
    public Dictionary<string, object> CustomProperties { get; } = new();
    /// <summary>The user id the relay verified with the backend (empty offline).</summary>
    public string UserId { get; set; } = "";
    /// <summary>Dropped or left, and may still come back within the room's time-to-live.</summary>
    public bool IsInactive { get; set; }

    public RelayPlayer(int actorNumber, string nickName)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
    }
}

/// <summary>Who a remote call goes to.</summary>
public enum RpcTarget { Others, All, AllViaServer, One }

/// <summary>The realtime relay as the game uses it.</summary>
public interface IRelay
{
    bool InRoom { get; }
    bool IsMasterClient { get; }
    RelayPlayer LocalPlayer { get; }
    RelayPlayer MasterClient { get; }
    IReadOnlyList<RelayPlayer> PlayerList { get; }
    IReadOnlyDictionary<string, object> RoomProperties { get; }
    void SetLocalPlayerProperties(IReadOnlyDictionary<string, object> props);
    void SetRoomProperty(string key, object value);
    /// <summary>Sends a remote call; the handler registered under its name runs on each receiver.</summary>
    void Rpc(string name, RpcTarget target, RelayPlayer? to, params object[] args);
    void RegisterRpc(string name, Action<RelayPlayer, object[]> handler);
    void ClearRpcs();
    /// <summary>Creates a network object owned by this client and gives its view id (offline: a local id only).</summary>
    int Instantiate(string template, System.Numerics.Vector3 pos, float rotation) => 0;
    /// <summary>Allows the other players to create objects of this template here.</summary>
    void RegisterTemplate(string name, Action<RelayObjectInfo>? create) { }
    /// <summary>Removes a network object for everyone, joiners included.</summary>
    void NetworkDestroy(int viewId) { }
    void TransferOwnership(int viewId, int actor) { }
    void AddCallbackTarget(IRelayCallbacks target) { }
    void RemoveCallbackTarget(IRelayCallbacks target) { }
    bool InLobby => false;
    /// <summary>The room takes no new players (the master only).</summary>
    void SetRoomOpen(bool open) { }
    /// <summary>Leaves the room (as inactive unless told otherwise); false when not in one.</summary>
    bool LeaveRoom(bool becomeInactive = true) => false;
    void Disconnect() { }
    void SetAutomaticallySyncScene(bool on) { }
    /// <summary>Loads a scene here; a synchronising master takes the room's players along.</summary>
    void LoadScene(string name) => Corvane.Engine.SceneManager.LoadScene(name);
}

/// <summary>
/// The relay in offline mode: one client alone in its room, master of it. Remote calls to
/// all players come straight back to this client; calls to the others go nowhere.
/// </summary>
public sealed class OfflineRelay : IRelay
{
    readonly Dictionary<string, Action<RelayPlayer, object[]>> handlers = new();
    readonly Dictionary<string, object> room = new();
    readonly List<RelayPlayer> players;

    public OfflineRelay(string nickName = "Player")
    {
        LocalPlayer = new RelayPlayer(1, nickName);
        players = new List<RelayPlayer> { LocalPlayer };
    }

    public bool InRoom => true;
    public bool IsMasterClient => true;
    public RelayPlayer LocalPlayer { get; }
    public RelayPlayer MasterClient => LocalPlayer;
    public IReadOnlyList<RelayPlayer> PlayerList => players;
    public IReadOnlyDictionary<string, object> RoomProperties => room;

    /// <summary>Remote calls sent, in order (for tests and the replay of a practice match).</summary>
    public List<(string name, RpcTarget target, object[] args)> Sent { get; } = new();

    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object> props)
    {
        foreach (var kv in props) LocalPlayer.CustomProperties[kv.Key] = kv.Value;
    }

    public void SetRoomProperty(string key, object value) => room[key] = value;

    public void Rpc(string name, RpcTarget target, RelayPlayer? to, params object[] args)
    {
        Sent.Add((name, target, args));
        bool toSelf = target is RpcTarget.All or RpcTarget.AllViaServer || (target == RpcTarget.One && to == LocalPlayer);
        if (toSelf && handlers.TryGetValue(name, out var h)) h(LocalPlayer, args);
    }

    public void RegisterRpc(string name, Action<RelayPlayer, object[]> handler) => handlers[name] = handler;
    public void ClearRpcs() => handlers.Clear();

    int nextView = 1;
    /// <summary>Objects are local offline: the id is this client's, nobody else hears of them.</summary>
    public int Instantiate(string template, System.Numerics.Vector3 pos, float rotation) => LocalPlayer.ActorNumber * 10000 + nextView++;
}

/// <summary>The relay in use (offline until a room on a relay server is joined).</summary>
public static class Relay
{
    static readonly WorldLocal<IRelay> CurrentLocal = new(() => new OfflineRelay());
    public static IRelay Current { get => CurrentLocal.Value; set => CurrentLocal.Value = value; }
    public static bool IsMasterClient => Current.IsMasterClient;

    /// <summary>"host:port" of a relay, or null when it is not one.</summary>
    public static (string host, int port)? ParseAddress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text[(colon + 1)..], out int port) || port is < 1 or > 65535) return null;
        return (text[..colon], port);
    }

    /// <summary>The relay this process plays duels on: the CORVANE_RELAY setting (host:port), none when unset.</summary>
    public static (string host, int port)? ConfiguredAddress => ParseAddress(Environment.GetEnvironmentVariable("CORVANE_RELAY"));

    /// <summary>Takes up what the relay connection brought (once a frame, on the main thread).</summary>
    public static void Poll()
    {
        if (Current is RelayClient c) c.Poll();
    }

    /// <summary>Reads argument i of a relay call as an int; false when it is missing or of another type.</summary>
    public static bool TryInt(object[] args, int i, out int value)
    {
        value = 0;
        if (args.Length <= i) return false;
        switch (args[i])
        {
            case int n: value = n; return true;
            case long l when l >= int.MinValue && l <= int.MaxValue: value = (int)l; return true;
            default: return false;
        }
    }
}
