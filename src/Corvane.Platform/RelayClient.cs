/*
 * Turns relay traffic into room state and callbacks, and game requests into wire messages.
 * Incoming bytes are read in full by OnReceive and Parse into an action, which waits in the inbox
 * until Dispatch runs it; that action updates State, CurrentRoom and the object table, then tells
 * the registered targets through Emit. Outgoing requests are built in one shared writer and handed
 * to Send, which lets them through from ConnectedToMaster onwards. A session starts with Connect,
 * needs Poll to move on, and can create or join a room once the relay has answered. After a drop,
 * ReconnectAndRejoin uses the kept address, ticket and room name.
 */
using Corvane.Engine;
using System.Diagnostics;
using System.Numerics;
using LiteNetLib;

namespace Corvane.Platform;

/// <summary>Where a relay client is in its life.</summary>
public enum RelayClientState { Disconnected, Connecting, Authenticating, ConnectedToMaster, Joining, InRoom }

/// <summary>The room a client is in, as of the last message from the relay.</summary>
public sealed class RelayRoomState
{
    public string Name = "";
    public Dictionary<string, object> Props = new();
    public bool IsOpen, IsVisible;
    public int MaxPlayers;
    /// <summary>
    /// An actor number, not a reference: it can name an actor that is missing from Players, so
    /// lookups go through TryGetValue.
    /// </summary>
    public int MasterActor;
    /// <summary>Every actor, inactive ones too, by actor number (the room's order).</summary>
    public readonly SortedDictionary<int, RelayPlayer> Players = new();
    /// <summary>Active players only.</summary>
    public int PlayerCount => Players.Values.Count(p => !p.IsInactive);
}

/// <summary>
/// The game's connection to a relay server. All network input is taken up by <see cref="Poll"/>
/// on the main thread, once per frame; callbacks and remote calls run there in arrival order.
/// Calls for a handler that is not registered yet (its scene is still loading, its object not
/// created) wait in a bounded queue and run once it registers.
/// </summary>
public sealed class RelayClient : IRelay, IDisposable
{
    /// <summary>
    /// Caps the waiting calls and the waiting objects separately, 256 each.
    /// </summary>
    const int PendingMax = 256;
    const int PendingMs = 10_000;
    const int HeldEventsMax = 1024;

    readonly EventBasedNetListener listener = new();
    readonly NetManager net;
    /// <summary>
    /// Shared by the request methods, which start with Reset. A message must reach Send before
    /// another is begun, or the two overwrite each other.
    /// </summary>
    readonly WireWriter w = new();
    /// <summary>
    /// Parsed messages and disconnects in arrival order, each as an action that applies its effect
    /// when Dispatch runs it.
    /// </summary>
    readonly Queue<Action> inbox = new();
    readonly List<IRelayCallbacks> targets = new();
    /// <summary>
    /// Events raised while no target was registered. The first target to register gets them all,
    /// later ones do not.
    /// </summary>
    readonly List<Action<IRelayCallbacks>> held = new();
    readonly Dictionary<(int view, string name), Action<RelayPlayer, object[]>> handlers = new();
    /// <summary>
    /// The time is when the call first failed to find a handler. It is kept through retries, so the
    /// wait is counted from the first attempt.
    /// </summary>
    readonly List<(long at, int view, string name, RelayPlayer from, object[] args)> pending = new();
    /// <summary>
    /// A null value still allows the template: the object is recorded and announced, with no create
    /// action run.
    /// </summary>
    readonly Dictionary<string, Action<RelayObjectInfo>?> templates = new();
    readonly List<(long at, RelayObjectInfo o)> pendingObjects = new();
    /// <summary>
    /// Kept through a lost connection so that Joined can compare it with the room's cache, but
    /// cleared by LeaveRoom.
    /// </summary>
    readonly Dictionary<int, RelayObjectInfo> objects = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    NetPeer? peer;
    string host = "", ticket = "";
    int port;
    /// <summary>
    /// Set by ReconnectAndRejoin and used up when the relay reports ConnectedToMaster; Disconnect
    /// cancels it.
    /// </summary>
    bool rejoinAfterConnect;
    /// <summary>
    /// Set on joining. Cleared by leaving for good, or when a rejoin is told that the room does not
    /// exist.
    /// </summary>
    string? lastRoom;
    /// <summary>
    /// The low part of the next view id; the actor number times 10000 is the high part.
    /// </summary>
    int nextView = 1;
    /// <summary>
    /// A count rather than a flag, so that nested pauses each need their own resume.
    /// </summary>
    int pauseDepth;
    /// <summary>
    /// Kept apart from the local player because Joined replaces that object and fills the new one
    /// from here.
    /// </summary>
    Dictionary<string, object> localProps = new();
    /// <summary>
    /// Has actor number 0 until the first join, and is a new object after each join, so a reference
    /// taken earlier goes out of date.
    /// </summary>
    RelayPlayer local;

    public RelayClient(string nickName = "Player")
    {
        local = new RelayPlayer(0, nickName);
        // AutoRecycle takes the packet reader back once the receive handler returns, so a message
        // must be read completely inside OnReceive and no queued action may hold the reader.
        net = new NetManager(listener) { AutoRecycle = true, UpdateTime = 15, DisconnectTimeout = 5000 };
        listener.NetworkReceiveEvent += OnReceive;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
    }

    /// <summary>
    /// Requests move it to Joining at once; the outcome sets it only when the queued reply is
    /// dispatched, so it can lag behind what has arrived.
    /// </summary>
    public RelayClientState State { get; private set; }
    public RelayDisconnectCause LastCause { get; private set; }
    public string UserId { get; private set; } = "";
    public string DisplayName { get; private set; } = "";
    public RelayLobby? Lobby { get; private set; }
    public RelayRoomState? CurrentRoom { get; private set; }
    public int CountOfPlayers { get; private set; }
    public int CountOfPlayersOnMaster { get; private set; }
    public int CountOfRooms { get; private set; }
    /// <summary>When set, a scene load by the master of this room loads the scene here too.</summary>
    public bool AutomaticallySyncScene { get; set; }
    public void SetAutomaticallySyncScene(bool on) => AutomaticallySyncScene = on;
    /// <summary>Loads a scene synchronously (the game's scene manager).</summary>
    public Action<string>? SceneLoader { get; set; }
    /// <summary>How many times a second outgoing messages are flushed.</summary>
    public int SendRate
    {
        get => 1000 / Math.Max(1, net.UpdateTime);
        // Converts a rate to a flush interval in milliseconds, held to 1..250. A rate of 30 gives
        // 33 ms and reads back as 30; a rate of 0 is taken as 1, giving 1000 ms, which is cut to
        // 250 and reads back as 4.
        set => net.UpdateTime = Math.Clamp(1000 / Math.Max(1, value), 1, 250);
    }
    public int SerializationRate { get; set; } = 15;
    /// <summary>Milliseconds a silent connection lasts (shorter in tests).</summary>
    public int DisconnectTimeout { get => net.DisconnectTimeout; set => net.DisconnectTimeout = value; }

    /// <summary>
    /// Relies on the order of the enum's members: Joining and InRoom count as connected too. Send
    /// makes the same comparison, so a new state must be put in the right place.
    /// </summary>
    public bool IsConnected => State >= RelayClientState.ConnectedToMaster;
    /// <summary>
    /// Leaves out Joining, during which another create or join would be refused.
    /// </summary>
    public bool IsConnectedAndReady => State is RelayClientState.ConnectedToMaster or RelayClientState.InRoom;
    public bool InLobby => Lobby != null && State == RelayClientState.ConnectedToMaster;
    public bool InRoom => State == RelayClientState.InRoom && CurrentRoom != null;
    public bool IsMasterClient => InRoom && CurrentRoom!.MasterActor == local.ActorNumber;
    public RelayPlayer LocalPlayer => local;
    /// <summary>
    /// Falls back to the local player when out of a room or when the master's number is not among
    /// the players.
    /// </summary>
    public RelayPlayer MasterClient => CurrentRoom != null && CurrentRoom.Players.TryGetValue(CurrentRoom.MasterActor, out var m) ? m : local;
    /// <summary>
    /// Builds a new list on each read, in actor order and with inactive players included; keep the
    /// result when looping over it.
    /// </summary>
    public IReadOnlyList<RelayPlayer> PlayerList => CurrentRoom != null ? CurrentRoom.Players.Values.ToList() : new List<RelayPlayer> { local };
    public IReadOnlyList<RelayPlayer> PlayerListOthers => PlayerList.Where(p => p.ActorNumber != local.ActorNumber).ToList();
    public IReadOnlyDictionary<string, object> RoomProperties => CurrentRoom?.Props ?? new Dictionary<string, object>();
    public string NickName
    {
        get => local.NickName;
        set
        {
            // Outside a room the name is only stored, and travels with the next create or join.
            local.NickName = value;
            if (InRoom) Send(w.Reset().Byte((byte)RelayOp.SetNickName).Str(value));
        }
    }
    /// <summary>Network objects known in this room, by view id.</summary>
    public IReadOnlyDictionary<int, RelayObjectInfo> Objects => objects;

    public void AddCallbackTarget(IRelayCallbacks t)
    {
        // A second registration of the same target does nothing, so it does not hear an event
        // twice.
        if (targets.Contains(t)) return;
        targets.Add(t);
        if (held.Count == 0) return;
        // Played back from a copy, because a callback may unregister t and so let Emit add to held
        // in the middle of the loop.
        var waiting = held.ToArray();
        held.Clear();
        foreach (var e in waiting) e(t);
    }
    public void RemoveCallbackTarget(IRelayCallbacks t) => targets.Remove(t);

    // ---- connection ----

    /// <summary>Connects and presents the backend's ticket; false when already connected or connecting.</summary>
    public bool Connect(string host, int port, string ticket)
    {
        // State leaves Disconnected only once net.Connect has given a peer, so a refused start can
        // simply be tried again.
        if (State != RelayClientState.Disconnected) return false;
        // Address and ticket are kept because ReconnectAndRejoin passes them in again.
        this.host = host;
        this.port = port;
        this.ticket = ticket;
        // Disconnect drops the peer but leaves the manager running, so on a later connection it is
        // already started.
        if (!net.IsRunning) net.Start();
        var data = new LiteNetLib.Utils.NetDataWriter();
        // The connection request itself carries protocol version, app id and ticket, in that
        // order. It has its own writer because Send would refuse it in this state.
        var hw = new WireWriter().Int(RelayWire.ProtocolVersion).Str(RelayWire.AppId).Str(ticket);
        data.Put(hw.Buffer, 0, hw.Length);
        peer = net.Connect(host, port, data);
        if (peer == null) return false;
        State = RelayClientState.Connecting;
        return true;
    }

    public void Disconnect()
    {
        // Only asks for the disconnect. State, peer and room change later, when the action queued
        // by OnPeerDisconnected is dispatched.
        if (peer == null) return;
        rejoinAfterConnect = false;
        net.DisconnectPeer(peer);
    }

    /// <summary>
    /// Comes back into the last room after a drop: false when there is no room to return to or
    /// the client is still in it; true when the attempt has started.
    /// </summary>
    public bool ReconnectAndRejoin()
    {
        // There are two ways back: when still on the master the rejoin is sent directly, when
        // disconnected a new connection is made first and the rejoin follows on ConnectedToMaster.
        // While connecting or joining the answer is false.
        if (lastRoom == null || InRoom) return false;
        if (State == RelayClientState.ConnectedToMaster)
        {
            State = RelayClientState.Joining;
            Send(w.Reset().Byte((byte)RelayOp.Rejoin).Str(lastRoom));
            return true;
        }
        if (State != RelayClientState.Disconnected || ticket.Length == 0) return false;
        // Set before Connect so that the ConnectedToMaster action finds it.
        rejoinAfterConnect = true;
        return Connect(host, port, ticket);
    }

    /// <summary>Takes up what the network brought and runs it, unless dispatch is paused.</summary>
    public void Poll()
    {
        // Raises the listener's events on this thread, which fills the inbox that Dispatch then
        // empties. It goes on while dispatch is paused, so messages collect in the inbox.
        net.PollEvents();
        Dispatch();
    }

    /// <summary>Holds every event and call until <see cref="ResumeDispatch"/> (an asynchronous scene load).</summary>
    public void PauseDispatch() => pauseDepth++;

    public void ResumeDispatch()
    {
        // An unmatched resume must not take the count below zero, since dispatch runs only at
        // exactly zero.
        if (pauseDepth > 0) pauseDepth--;
        // Calls already waiting arrived before those still in the inbox, so they are retried
        // first.
        if (pauseDepth == 0) { RetryPending(); Dispatch(); }
    }

    /// <summary>
    /// The pause count is checked before each action, because an action may load a scene and pause;
    /// the rest then stays queued in order.
    /// </summary>
    void Dispatch()
    {
        while (pauseDepth == 0 && inbox.Count > 0) inbox.Dequeue()();
        DropStalePending();
    }

    public void Dispose()
    {
        net.Stop();
    }

    void Send(WireWriter m)
    {
        // Drops the message silently before ConnectedToMaster. Joining ranks above that, so the
        // room requests can set it first and still get through.
        if (peer == null || State < RelayClientState.ConnectedToMaster) return;
        peer.Send(m.Buffer, 0, m.Length, 0, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>Sends raw bytes (tests of what the relay does with a hostile client).</summary>
    public void SendRaw(byte[] data)
    {
        peer?.Send(data, 0, data.Length, 0, DeliveryMethod.ReliableOrdered);
    }

    // Nothing is lost while nobody listens yet (a scene change): events wait for the first target, bounded.
    void Emit(Action<IRelayCallbacks> e)
    {
        if (targets.Count == 0)
        {
            // When the list is full the newest event is dropped and the earlier ones stay.
            if (held.Count < HeldEventsMax) held.Add(e);
            return;
        }
        // Loops over a copy because a callback may add or remove targets. One removed during the
        // loop still gets this event; one added during it does not.
        foreach (var t in targets.ToArray()) e(t);
    }

    void OnPeerDisconnected(NetPeer p, DisconnectInfo info)
    {
        // A late event from an earlier peer must not tear down the current connection.
        if (p != peer) return;
        var cause = info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => RelayDisconnectCause.ClientDisconnect,
            DisconnectReason.Timeout => RelayDisconnectCause.ClientTimeout,
            DisconnectReason.ConnectionFailed => RelayDisconnectCause.ConnectFailed,
            DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose => RelayDisconnectCause.DisconnectByServer,
            _ => RelayDisconnectCause.ServerTimeout,
        };
        if (info.AdditionalData.AvailableBytes >= 1)
        {
            // A first byte that is a defined, non-zero cause overrides the one worked out from the
            // transport. A rejection without data stays DisconnectByServer. IsDefined throws
            // unless b has the enum's underlying type.
            byte b = info.AdditionalData.GetByte();
            if (Enum.IsDefined(typeof(RelayDisconnectCause), b) && b != 0) cause = (RelayDisconnectCause)b;
        }
        // Queued like a message, so what arrived before the drop is handled first and a pause
        // holds this back too.
        inbox.Enqueue(() =>
        {
            peer = null;
            State = RelayClientState.Disconnected;
            LastCause = cause;
            Lobby = null;
            // The objects stay known: a rejoin into the same room must not create them twice.
            CurrentRoom = null;
            // Comes last, when State is already Disconnected, so a target may call Connect or
            // ReconnectAndRejoin from inside this callback.
            Emit(t => t.OnDisconnected(cause));
        });
    }

    // ---- lobby and rooms ----

    public void JoinLobby(RelayLobby lobby)
    {
        // Lobby is not set here but when the relay's JoinedLobby is dispatched, so InLobby stays
        // false until then.
        if (State != RelayClientState.ConnectedToMaster) return;
        Send(w.Reset().Byte((byte)RelayOp.JoinLobby).Lobby(lobby));
    }

    public void LeaveLobby()
    {
        if (!InLobby) return;
        Send(w.Reset().Byte((byte)RelayOp.LeaveLobby));
    }

    /// <summary>False when not on the master, already in a room or still joining one.</summary>
    public bool CreateRoom(string? name, RelayRoomOptions options, RelayLobby lobby)
    {
        if (State != RelayClientState.ConnectedToMaster) return false;
        // Blocks a second create or join until the answer comes: Joined moves on to InRoom, Failed
        // goes back to ConnectedToMaster.
        State = RelayClientState.Joining;
        // The order of the fields is the wire format and has to match what the relay reads.
        Send(w.Reset().Byte((byte)RelayOp.CreateRoom).OptStr(name).Options(options).Lobby(lobby).Str(local.NickName).Table(Wire(localProps)));
        return true;
    }

    public bool JoinRoom(string name)
    {
        if (State != RelayClientState.ConnectedToMaster) return false;
        State = RelayClientState.Joining;
        Send(w.Reset().Byte((byte)RelayOp.JoinRoom).Str(name).Str(local.NickName).Table(Wire(localProps)));
        return true;
    }

    public bool JoinRandomRoom(RelayLobby lobby, int expectedMaxPlayers, string? sqlFilter)
    {
        // The lobby, player count and filter are only passed on; a refusal comes back through
        // Failed as OnJoinRandomFailed.
        if (State != RelayClientState.ConnectedToMaster) return false;
        State = RelayClientState.Joining;
        Send(w.Reset().Byte((byte)RelayOp.JoinRandom).Lobby(lobby).Int(expectedMaxPlayers).OptStr(sqlFilter).Str(local.NickName).Table(Wire(localProps)));
        return true;
    }

    /// <summary>Leaves as inactive: the seat and objects stay for the room's time-to-live. InRoom is false at once.</summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (!InRoom) return false;
        Send(w.Reset().Byte((byte)RelayOp.LeaveRoom).Bool(becomeInactive));
        State = RelayClientState.ConnectedToMaster;
        CurrentRoom = null;
        // Unlike after a dropped connection, nothing is remembered, so on coming back the cached
        // objects are created anew.
        objects.Clear();
        pendingObjects.Clear();
        // After leaving as inactive the name stays, so that ReconnectAndRejoin can return to the
        // seat.
        if (!becomeInactive) lastRoom = null;
        return true;
    }

    public void SetRoomOpen(bool open) { if (InRoom) Send(w.Reset().Byte((byte)RelayOp.SetRoomFlag).Byte((byte)RelayRoomFlag.Open).Bool(open)); }
    public void SetRoomVisible(bool visible) { if (InRoom) Send(w.Reset().Byte((byte)RelayOp.SetRoomFlag).Byte((byte)RelayRoomFlag.Visible).Bool(visible)); }

    public void SetRoomProperties(IReadOnlyDictionary<string, object?> props)
    {
        // The local copy is left alone: Props changes when the relay's RoomProps message is
        // dispatched. There a null value removes its key.
        if (InRoom) Send(w.Reset().Byte((byte)RelayOp.SetRoomProps).Table(props));
    }

    public void SetRoomProperty(string key, object value) => SetRoomProperties(new Dictionary<string, object?> { [key] = value });

    /// <summary>Merges into the local player's properties; out of a room they travel with the next create or join.</summary>
    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object> props)
    {
        var t = new Dictionary<string, object?>();
        foreach (var kv in props)
        {
            // A value the wire cannot carry is left out of the stored, visible and sent properties
            // alike.
            if (!RelayWire.IsWireValue(kv.Value, true)) continue;
            localProps[kv.Key] = kv.Value;
            // Visible here at once, without waiting for the relay as room properties do.
            local.CustomProperties[kv.Key] = kv.Value;
            t[kv.Key] = kv.Value;
        }
        if (InRoom && t.Count > 0) Send(w.Reset().Byte((byte)RelayOp.SetPlayerProps).Table(t));
    }

    static Dictionary<string, object?> Wire(Dictionary<string, object> d) => d.ToDictionary(kv => kv.Key, kv => (object?)kv.Value);

    // ---- remote calls ----

    public void RegisterRpc(string name, Action<RelayPlayer, object[]> handler) => RegisterRpc(0, name, handler);

    /// <summary>Registers a call on a network object (view 0 is the scene's hub).</summary>
    public void RegisterRpc(int viewId, string name, Action<RelayPlayer, object[]> handler)
    {
        // Registering the same view and name again replaces the earlier handler.
        handlers[(viewId, name)] = handler;
        // Waiting calls for this handler may run before RegisterRpc returns, so whatever the
        // handler uses must be ready beforehand.
        RetryPending();
    }

    /// <summary>
    /// Waiting calls are kept, and calls that arrive from now on wait for a new registration.
    /// </summary>
    public void ClearRpcs() => handlers.Clear();

    public void Rpc(string name, RpcTarget target, RelayPlayer? to, params object[] args) => Rpc(0, name, target, to, args);

    public void Rpc(int viewId, string name, RpcTarget target, RelayPlayer? to, params object[] args)
    {
        if (!InRoom) { Log.Warning($"Relay call '{name}' outside a room dropped"); return; }
        // Runs before the message is built, because a handler may send calls of its own through
        // the shared writer. Those calls therefore go out ahead of this one.
        if (target == RpcTarget.All) Run(viewId, name, local, args);
        // All is sent as Others since this client has just run the call itself. AllViaServer does
        // not run here directly; it does so only when the relay sends it back.
        var wt = target switch { RpcTarget.AllViaServer => RelayTarget.AllViaServer, RpcTarget.One => RelayTarget.Player, _ => RelayTarget.Others };
        if (target == RpcTarget.One && to == null) return;
        w.Reset().Byte((byte)RelayOp.Rpc).Int(viewId).Str(name).Byte((byte)wt).Int(to?.ActorNumber ?? 0);
        w.Values(args);
        Send(w);
    }

    void Run(int view, string name, RelayPlayer from, object[] args)
    {
        if (handlers.TryGetValue((view, name), out var h)) h(from, args);
        else if (pending.Count < PendingMax) pending.Add((clock.ElapsedMilliseconds, view, name, from, args));
        else Log.Warning($"Relay call '{name}' for a missing receiver dropped");
    }

    void RetryPending()
    {
        // Handlers must not run during a pause; ResumeDispatch retries at its end.
        if (pending.Count == 0 || pauseDepth > 0) return;
        var list = pending.ToArray();
        // Emptied before the loop because a handler may register another and re-enter this method.
        // Calls still without a handler go back with their first time, so retries do not lengthen
        // their wait.
        pending.Clear();
        foreach (var (at, view, name, from, args) in list)
        {
            if (handlers.TryGetValue((view, name), out var h)) h(from, args);
            else pending.Add((at, view, name, from, args));
        }
    }

    void DropStalePending()
    {
        long now = clock.ElapsedMilliseconds;
        // A call queued at 2,000 ms still waits at 12,000 and is dropped at the first check after
        // that.
        int n = pending.RemoveAll(p => now - p.at > PendingMs);
        if (n > 0) Log.Warning($"{n} relay calls for receivers that never appeared dropped");
        int m = pendingObjects.RemoveAll(p => now - p.at > PendingMs);
        if (m > 0) Log.Warning($"{m} network objects of unknown templates refused");
    }

    /// <summary>Calls waiting for their receiver.</summary>
    public int PendingCalls => pending.Count;

    // ---- network objects ----

    /// <summary>Allows a template to be created by the other players (unknown ones are refused).</summary>
    public void RegisterTemplate(string name, Action<RelayObjectInfo>? create)
    {
        templates[name] = create;
        if (pendingObjects.Count == 0 || CurrentRoom == null) return;
        var waiting = pendingObjects.Where(p => p.o.Template == name).ToList();
        // Taken off the list before Created runs, because a create action may register further
        // templates and change the list again.
        pendingObjects.RemoveAll(p => p.o.Template == name);
        foreach (var (_, o) in waiting) Created(o);
    }
    public void ClearTemplates() => templates.Clear();
    /// <summary>Objects waiting for their template.</summary>
    public int PendingObjects => pendingObjects.Count;

    /// <summary>Creates a network object owned by this client; its view id, or 0 outside a room.</summary>
    public int Instantiate(string template, Vector3 pos, float rotation)
    {
        if (!InRoom) return 0;
        // Actor 3 with nextView 5 gets 30005. Joined finds the owner again by dividing by 10000.
        int view = local.ActorNumber * 10000 + nextView++;
        var o = new RelayObjectInfo(view, local.ActorNumber, template, pos, rotation);
        // Recorded directly and not through Created, so neither the create action nor
        // OnInstantiated runs for the creator, who has to build its own copy.
        objects[view] = o;
        Send(w.Reset().Byte((byte)RelayOp.Instantiate).Object(o));
        return view;
    }

    public void NetworkDestroy(int viewId)
    {
        // Remove is also the test for a known id. No OnNetworkDestroyed is raised here, and a
        // Destroy message coming back for the same id finds nothing and stays silent.
        if (!InRoom || !objects.Remove(viewId)) return;
        Send(w.Reset().Byte((byte)RelayOp.Destroy).Int(viewId));
    }

    public void TransferOwnership(int viewId, int actor)
    {
        // The recorded owner does not change here but when the relay's Ownership message is
        // dispatched.
        if (!InRoom || !objects.ContainsKey(viewId)) return;
        Send(w.Reset().Byte((byte)RelayOp.TransferOwnership).Int(viewId).Int(actor));
    }

    void Created(RelayObjectInfo o)
    {
        // A repeated id, such as one this client made itself, must not be built twice.
        if (objects.ContainsKey(o.ViewId)) return;
        if (!templates.TryGetValue(o.Template, out var make))
        {
            // Its scene may still be on the way: the object waits for its template, then is refused.
            if (pendingObjects.Count < PendingMax && pendingObjects.All(p => p.o.ViewId != o.ViewId)) pendingObjects.Add((clock.ElapsedMilliseconds, o));
            else Log.Warning($"Network object of unknown template '{Clip(o.Template)}' refused");
            return;
        }
        // Recorded before the create action and the event, so both can find the object in Objects.
        objects[o.ViewId] = o;
        make?.Invoke(o);
        Emit(t => t.OnInstantiated(o));
        // The create action and the targets may have registered handlers for this view, so calls
        // that came before the object can now run.
        RetryPending();
    }

    static string Clip(string s) => s.Length > 40 ? s[..40] : s;

    // ---- scenes ----

    /// <summary>Loads a scene here; the master with scene sync on takes the room's other players along.</summary>
    public void LoadScene(string name)
    {
        // Decided before loading, because code run by the new scene may change the room, the
        // master or the sync setting.
        bool broadcast = InRoom && IsMasterClient && AutomaticallySyncScene;
        LoadHere(name);
        if (broadcast) Send(w.Reset().Byte((byte)RelayOp.SceneLoad).Str(name));
        RetryPending();
    }

    void LoadHere(string name)
    {
        if (SceneLoader != null) SceneLoader(name);
        else SceneManager.LoadScene(name);
    }

    // ---- receiving ----

    void OnReceive(NetPeer p, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (p != peer) return;
        try
        {
            var r = new WireReader(reader.RawData, reader.Position, reader.AvailableBytes);
            // Parsing finishes before anything is queued, so a message that fails part-way leaves
            // no effect; the connection is dropped instead.
            var a = Parse(r);
            r.End();
            inbox.Enqueue(a);
        }
        catch (RelayWireException e)
        {
            Log.Error("Malformed relay message: " + e.Message);
            net.DisconnectPeer(p);
        }
    }

    RelayPlayer ToPlayer(RelayPlayerInfo i)
    {
        // Reuses the local object for this client's own actor, so LocalPlayer and its entry in
        // Players are the same instance. Actor number 0 means not joined yet and matches nobody.
        var pl = i.Actor == local.ActorNumber && local.ActorNumber != 0 ? local : new RelayPlayer(i.Actor, i.NickName);
        pl.NickName = i.NickName;
        pl.UserId = i.UserId;
        pl.IsInactive = i.Inactive;
        // The relay's table replaces the properties completely; it is not merged with what was
        // there.
        pl.CustomProperties.Clear();
        foreach (var kv in i.Props) if (kv.Value != null) pl.CustomProperties[kv.Key] = kv.Value;
        return pl;
    }

    RelayPlayer? Player(int actor) => CurrentRoom != null && CurrentRoom.Players.TryGetValue(actor, out var pl) ? pl : null;

    /// <summary>
    /// Targets thus receive the new values only; a removed key does not appear in the event.
    /// </summary>
    static Dictionary<string, object> NonNull(Dictionary<string, object?> t) =>
        t.Where(kv => kv.Value != null).ToDictionary(kv => kv.Key, kv => kv.Value!);

    static void Merge(Dictionary<string, object> into, Dictionary<string, object?> t)
    {
        foreach (var kv in t)
        {
            // Null stands for removal: merging {a: null, c: 3} into {a: 1, b: 2} leaves {b: 2, c:
            // 3}.
            if (kv.Value == null) into.Remove(kv.Key);
            else into[kv.Key] = kv.Value;
        }
    }

    /// <summary>
    /// Works in two steps: the fields are read now, in wire order, and the returned action applies
    /// them later. State may have changed in between, so the actions check for the room or player
    /// again when they run.
    /// </summary>
    Action Parse(WireReader r)
    {
        var ev = (RelayEv)r.Byte();
        switch (ev)
        {
            case RelayEv.Welcome:
            {
                string id = r.Str(128), name = r.Str(RelayWireParts.MaxNickChars);
                return () => { UserId = id; DisplayName = name; local.UserId = id; };
            }
            case RelayEv.ConnectedToMaster:
                return () =>
                {
                    // Set before the event so that a target can join a lobby or a room from the
                    // callback.
                    State = RelayClientState.ConnectedToMaster;
                    Lobby = null;
                    Emit(t => t.OnConnectedToMaster());
                    if (rejoinAfterConnect && lastRoom != null)
                    {
                        // Cleared on use, so a later ordinary connection does not rejoin.
                        rejoinAfterConnect = false;
                        State = RelayClientState.Joining;
                        Send(w.Reset().Byte((byte)RelayOp.Rejoin).Str(lastRoom));
                    }
                };
            case RelayEv.JoinedLobby: { var l = r.Lobby(); return () => { Lobby = l; Emit(t => t.OnJoinedLobby()); }; }
            case RelayEv.LeftLobby: return () => { Lobby = null; Emit(t => t.OnLeftLobby()); };
            case RelayEv.RoomList:
            {
                // The value is not used but must be read to reach the count behind it.
                r.Bool();
                int n = r.Int();
                // Checked before the list is allocated, since the count comes from the wire and
                // sets the capacity.
                if (n < 0 || n > 10000) throw new RelayWireException("room list too long");
                var list = new List<RelayRoomInfo>(n);
                for (int i = 0; i < n; i++) list.Add(r.Room());
                return () => Emit(t => t.OnRoomListUpdate(list));
            }
            case RelayEv.Counts:
            {
                int a = r.Int(), b = r.Int(), c = r.Int();
                return () => { CountOfPlayers = a; CountOfPlayersOnMaster = b; CountOfRooms = c; Emit(t => t.OnLobbyStatisticsUpdate()); };
            }
            case RelayEv.CreatedRoom: return () => Emit(t => t.OnCreatedRoom());
            case RelayEv.OpFailed:
            {
                var op = (RelayOp)r.Byte();
                var code = (RelayError)r.Short();
                string msg = r.Str(256);
                return () => Failed(op, code, msg);
            }
            case RelayEv.JoinedRoom:
            {
                // Initialisers run in the order written, and that order is the wire order: moving
                // one changes which bytes it reads.
                var room = new RelayRoomState { Name = r.Str(RelayWireParts.MaxRoomNameChars), Props = NonNull(r.Table()), IsOpen = r.Bool(), IsVisible = r.Bool(), MaxPlayers = r.Int(), MasterActor = r.Int() };
                int me = r.Int();
                int n = r.Int();
                if (n < 0 || n > 100) throw new RelayWireException("too many players");
                var infos = new List<RelayPlayerInfo>(n);
                for (int i = 0; i < n; i++) infos.Add(r.Player());
                int c = r.Int();
                if (c < 0 || c > 100_000) throw new RelayWireException("object cache too large");
                var cache = new List<RelayObjectInfo>(c);
                for (int i = 0; i < c; i++) cache.Add(r.Object());
                return () => Joined(room, me, infos, cache);
            }
            case RelayEv.PlayerEntered:
            {
                var i = r.Player();
                return () =>
                {
                    if (CurrentRoom == null) return;
                    var pl = ToPlayer(i);
                    // A returning player gets a new object in place of the inactive entry, so
                    // references to the old one are no longer updated.
                    CurrentRoom.Players[i.Actor] = pl;
                    Emit(t => t.OnPlayerEnteredRoom(pl));
                };
            }
            case RelayEv.PlayerLeft:
            {
                int actor = r.Int();
                bool inactive = r.Bool();
                return () =>
                {
                    if (Player(actor) is not { } pl) return;
                    pl.IsInactive = inactive;
                    // An inactive player stays in Players and PlayerList but is not counted in
                    // PlayerCount.
                    if (!inactive) CurrentRoom!.Players.Remove(actor);
                    Emit(t => t.OnPlayerLeftRoom(pl));
                };
            }
            case RelayEv.PlayerProps:
            {
                int actor = r.Int();
                string? nick = r.OptStr(RelayWireParts.MaxNickChars);
                var changed = r.Table();
                return () =>
                {
                    if (Player(actor) is not { } pl) return;
                    // A null nick name means that it did not change.
                    if (nick != null) pl.NickName = nick;
                    Merge(pl.CustomProperties, changed);
                    Emit(t => t.OnPlayerPropertiesUpdate(pl, NonNull(changed)));
                };
            }
            case RelayEv.RoomProps:
            {
                var changed = r.Table();
                return () =>
                {
                    if (CurrentRoom == null) return;
                    Merge(CurrentRoom.Props, changed);
                    Emit(t => t.OnRoomPropertiesUpdate(NonNull(changed)));
                };
            }
            case RelayEv.RoomFlags:
            {
                bool open = r.Bool(), visible = r.Bool();
                // Raises no event; the new flags are seen by reading CurrentRoom.
                return () => { if (CurrentRoom != null) { CurrentRoom.IsOpen = open; CurrentRoom.IsVisible = visible; } };
            }
            case RelayEv.MasterSwitched:
            {
                int actor = r.Int();
                return () =>
                {
                    if (CurrentRoom == null) return;
                    CurrentRoom.MasterActor = actor;
                    var m = Player(actor);
                    if (m != null) Emit(t => t.OnMasterClientSwitched(m));
                };
            }
            case RelayEv.Rpc:
            {
                int sender = r.Int(), view = r.Int();
                string name = r.Str(64);
                var args = r.Values();
                return () =>
                {
                    if (CurrentRoom == null) return;
                    // A call from a sender who is no longer listed still runs, with a nameless
                    // inactive player in its place.
                    var from = Player(sender) ?? new RelayPlayer(sender, "") { IsInactive = true };
                    Run(view, name, from, args!);
                };
            }
            case RelayEv.Instantiate: { var o = r.Object(); return () => { if (CurrentRoom != null) Created(o); }; }
            case RelayEv.Destroy:
            {
                int view = r.Int();
                return () => { if (objects.Remove(view)) Emit(t => t.OnNetworkDestroyed(view)); };
            }
            case RelayEv.Ownership:
            {
                int view = r.Int(), old = r.Int(), now = r.Int();
                return () =>
                {
                    // Stores a changed copy, so a RelayObjectInfo handed out earlier keeps the old
                    // owner.
                    if (objects.TryGetValue(view, out var o)) objects[view] = o with { Owner = now };
                    Emit(t => t.OnOwnershipChanged(view, old, now));
                };
            }
            case RelayEv.SceneLoad:
            {
                string name = r.Str(64);
                return () =>
                {
                    // With sync off the master's load is ignored and this client stays in its
                    // scene.
                    if (!AutomaticallySyncScene) return;
                    LoadHere(name);
                    RetryPending();
                };
            }
            // Only passes the event on; LeaveRoom has already changed the state.
            case RelayEv.LeftRoom: return () => Emit(t => t.OnLeftRoom());
            // Ends up in OnReceive as a malformed message, which closes the connection.
            default: throw new RelayWireException("unknown relay message " + (byte)ev);
        }
    }

    /// <summary>
    /// Undoes the Joining state for refused create and join requests, before the callback runs, so
    /// that the callback can try another room at once. For other operations the state stays as it
    /// is.
    /// </summary>
    void Failed(RelayOp op, RelayError code, string msg)
    {
        switch (op)
        {
            case RelayOp.CreateRoom:
                State = RelayClientState.ConnectedToMaster;
                Emit(t => t.OnCreateRoomFailed(code, msg));
                break;
            case RelayOp.JoinRoom or RelayOp.Rejoin:
                State = RelayClientState.ConnectedToMaster;
                // Other refusals keep the name, so the rejoin can be tried again.
                if (op == RelayOp.Rejoin && code == RelayError.GameDoesNotExist) lastRoom = null;
                Emit(t => t.OnJoinRoomFailed(code, msg));
                break;
            case RelayOp.JoinRandom:
                State = RelayClientState.ConnectedToMaster;
                Emit(t => t.OnJoinRandomFailed(code, msg));
                break;
            default:
                Emit(t => t.OnOperationFailed(op, code, msg));
                break;
        }
    }

    void Joined(RelayRoomState room, int me, List<RelayPlayerInfo> infos, List<RelayObjectInfo> cache)
    {
        // The actor number cannot be changed on an existing player, so each join makes a new one.
        // ToPlayer then fills it from the relay's entry, if there is one.
        local = new RelayPlayer(me, local.NickName) { UserId = UserId };
        foreach (var kv in localProps) local.CustomProperties[kv.Key] = kv.Value;
        foreach (var i in infos) room.Players[i.Actor] = ToPlayer(i);
        // Saved before it is overwritten: the comparison below has to know which room the
        // remembered objects belong to.
        string? lastRoomBefore = lastRoom;
        CurrentRoom = room;
        State = RelayClientState.InRoom;
        lastRoom = room.Name;
        Lobby = null;
        // A rejoiner's own objects keep their ids: new ones continue above the highest it owned.
        nextView = 1;
        foreach (var o in cache)
            if (o.ViewId / 10000 == me) nextView = Math.Max(nextView, o.ViewId % 10000 + 1);
        // The ids this client already has copies of. They count only on return to the same room;
        // in another room the set is empty and each cached object is created.
        var known = room.Name == lastRoomBefore ? new HashSet<int>(objects.Keys) : new HashSet<int>();
        objects.Clear();
        foreach (var o in cache)
        {
            // An object already known only gets its data refreshed, without a create action or
            // event. Remove also strikes it off, so what remains in known afterwards is no longer
            // in the room.
            if (known.Remove(o.ViewId)) objects[o.ViewId] = o;
            else Created(o);
        }
        // Comes after the cached objects have been handled, so a target finds them in Objects when
        // it hears of the join.
        Emit(t => t.OnJoinedRoom());
        // What went while this client was away is gone from the cache: its copies go too.
        foreach (int gone in known) Emit(t => t.OnNetworkDestroyed(gone));
    }
}
