/*
 * Drives LiteNetLib from the caller's thread: the constructor hooks the handlers, Start binds the
 * port, and the caller must then keep calling Poll, which runs them. OnRequest turns a connection
 * into a RelaySession and starts its ticket check, Verified lets it in, OnReceive screens a
 * message, and Handle decodes it and calls the method for the request. Those methods change
 * sessions, rooms and actors and answer through Fail, Send or Broadcast. They share the writer w,
 * so a message has to be sent before the next one is built. Dispose cancels pending ticket checks
 * and stops the network.
 */
using System.Collections.Concurrent;
using Corvane.Platform;
using LiteNetLib;

namespace Corvane.RelayHost;

/// <summary>
/// The relay: holds lobbies, rooms, players and their properties, forwards remote calls and
/// network objects, and runs no game rules. It is single-threaded: everything happens inside
/// <see cref="Poll"/>, in arrival order, and every peer gets its messages on one reliable-ordered
/// channel, so calls sent "all via server" reach every player in the same order.
/// The sender of everything is the connection's verified user and actor, never a field a client wrote.
/// </summary>
public sealed class RelayServer : IDisposable
{
    readonly RelaySettings set;
    readonly ITicketVerifier verifier;
    readonly IRelayClock clock;
    readonly NetManager net;
    readonly EventBasedNetListener listener = new();
    /// <summary>
    /// Keyed by peer id from the moment a connection is accepted, so unverified clients are in here
    /// too and count towards MaxClients.
    /// </summary>
    readonly Dictionary<int, RelaySession> sessions = new();
    /// <summary>
    /// Open connections per remote address; an entry is dropped when its count would reach zero.
    /// </summary>
    readonly Dictionary<string, int> perAddress = new();
    readonly Dictionary<string, RelayRoom> rooms = new();
    /// <summary>
    /// The hand-over from the ticket tasks to the poll thread. An entry holds the session itself
    /// rather than a peer id, so a late answer can reach no connection but the one that asked.
    /// </summary>
    readonly ConcurrentQueue<(RelaySession s, VerifiedUser? user)> verified = new();
    readonly WireWriter w = new();
    readonly Random rng;
    readonly CancellationTokenSource stop = new();
    int roomCounter;
    /// <summary>
    /// Set by Send and cleared by Poll, which wakes the network thread when something was queued.
    /// </summary>
    bool sent;
    /// <summary>
    /// Far enough in the past that the first PushCounts is due at once, and halved so that now -
    /// lastCounts cannot overflow.
    /// </summary>
    long lastCounts = long.MinValue / 2;
    (int players, int onMaster, int rooms) sentCounts = (-1, -1, -1);

    public RelayServer(RelaySettings settings, ITicketVerifier verifier, IRelayClock? clock = null)
    {
        set = settings;
        this.verifier = verifier;
        this.clock = clock ?? new SystemRelayClock();
        // A fixed seed makes generated room names and random room picks repeatable.
        rng = settings.RandomSeed is int seed ? new Random(seed) : new Random();
        // AutoRecycle takes the packet reader back once OnReceive returns, so nothing may hold on
        // to the reader or its raw buffer after that.
        net = new NetManager(listener) { DisconnectTimeout = settings.DisconnectTimeoutMs, AutoRecycle = true, UpdateTime = 1 };
        listener.ConnectionRequestEvent += OnRequest;
        listener.PeerConnectedEvent += OnConnected;
        listener.PeerDisconnectedEvent += OnDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
    }

    public int Port => net.LocalPort;
    public int RoomCount => rooms.Count;
    public int ClientCount => sessions.Count;
    public RelayRoom? FindRoom(string name) => rooms.GetValueOrDefault(name);

    public void Start()
    {
        if (!net.Start(set.Address, System.Net.IPAddress.IPv6None, set.Port)) throw new InvalidOperationException("relay could not bind port " + set.Port);
        RelayLog.Info($"Relay listening on {set.Address}:{Port}");
    }

    /// <summary>Handles what arrived, finished ticket checks and expired time-to-lives.</summary>
    public void Poll()
    {
        // Network events come first, so a client whose disconnect is handled here is already
        // Closed when its ticket answer is taken from the queue below.
        net.PollEvents();
        while (verified.TryDequeue(out var v)) Verified(v.s, v.user);
        long now = clock.NowMs;
        Expire(now);
        PushCounts(now);
        // What this poll queued goes out now, not at the next network tick.
        if (sent) { sent = false; net.TriggerUpdate(); }
    }

    public void Dispose()
    {
        // The token reaches VerifyAsync, so checks still in flight can give up instead of
        // outliving the server.
        stop.Cancel();
        net.Stop();
    }

    // ---- connections ----

    void OnRequest(ConnectionRequest req)
    {
        string addr = req.RemoteEndPoint.Address.ToString();
        // Both limits are checked before the handshake is parsed, so a full relay spends no
        // decoding or backend call on the request.
        if (sessions.Count >= set.MaxClients || perAddress.GetValueOrDefault(addr) >= set.MaxClientsPerAddress)
        {
            req.Reject(new[] { (byte)RelayDisconnectCause.ServerFull });
            return;
        }
        string ticket;
        try
        {
            var r = new WireReader(req.Data.RawData, req.Data.Position, req.Data.AvailableBytes);
            // The handshake is the protocol version, the app id and then the ticket. A wrong
            // version or id gets the same ProtocolMismatch answer as data that cannot be decoded.
            if (r.Int() != RelayWire.ProtocolVersion || r.Str(64) != RelayWire.AppId)
            {
                req.Reject(new[] { (byte)RelayDisconnectCause.ProtocolMismatch });
                return;
            }
            ticket = r.Str(2048);
            r.End();
        }
        catch (RelayWireException)
        {
            req.Reject(new[] { (byte)RelayDisconnectCause.ProtocolMismatch });
            return;
        }
        var peer = req.Accept();
        var s = new RelaySession(peer, addr, clock.NowMs, set.MessageBurst);
        // Stored at accept time, before the ticket is known to be good, so pending connections use
        // up the limits as well.
        sessions[peer.Id] = s;
        perAddress[addr] = perAddress.GetValueOrDefault(addr) + 1;
        // The ticket is checked off the poll thread; the answer is taken up by the next poll.
        _ = Task.Run(async () =>
        {
            VerifiedUser? u = null;
            // An exception, cancellation included, leaves u null, so the client is turned away
            // just as if the backend had refused it. The log gets the exception's type and not its
            // message.
            try { u = await verifier.VerifyAsync(ticket, stop.Token).ConfigureAwait(false); }
            catch (Exception e) { RelayLog.Info("Ticket check failed: " + e.GetType().Name); }
            verified.Enqueue((s, u));
        });
    }

    void OnConnected(NetPeer peer) { }

    void Verified(RelaySession s, VerifiedUser? user)
    {
        // The client may have gone while the backend was answering; its session has then been
        // removed and must not be revived.
        if (s.Closed) return;
        if (user == null)
        {
            Kick(s, RelayDisconnectCause.AuthenticationFailed, "ticket refused");
            return;
        }
        // From here on OnReceive accepts requests. Welcome goes out first on the ordered channel,
        // so the client learns its player id before it hears that it is on the master.
        s.User = user;
        Send(s, w.Reset().Byte((byte)RelayEv.Welcome).Str(user.PlayerId).Str(Cap(user.DisplayName, RelayWireParts.MaxNickChars)));
        Send(s, w.Reset().Byte((byte)RelayEv.ConnectedToMaster));
        SendCounts(s);
    }

    void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // Removing the session first means the broadcasts and list updates below no longer find
        // it, and a second event for the same peer does nothing.
        if (!sessions.Remove(peer.Id, out var s)) return;
        s.Closed = true;
        if (perAddress.TryGetValue(s.Address, out int n))
        {
            // With three connections from an address the count drops to 2; with one the entry is
            // removed, so the dictionary does not grow with past addresses.
            if (n <= 1) perAddress.Remove(s.Address);
            else perAddress[s.Address] = n - 1;
        }
        // A lost connection counts as an inactive leave, so the seat is kept for PlayerTtl and the
        // player can rejoin. The client is not told, as it is no longer there.
        if (s.Room != null) LeaveRoom(s, true, false);
    }

    /// <summary>
    /// Asks LiteNetLib to disconnect with the cause as a one-byte payload. Sessions, address counts
    /// and the room seat are left to OnDisconnected, so both ways of leaving share one cleanup.
    /// </summary>
    void Kick(RelaySession s, RelayDisconnectCause cause, string why)
    {
        if (s.Closed) return;
        RelayLog.Info($"Disconnecting client {s.Peer.Id} ({s.User?.PlayerId ?? "unverified"}): {why}");
        s.Peer.Disconnect(new[] { (byte)cause });
    }

    void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (!sessions.TryGetValue(peer.Id, out var s) || s.Closed) return;
        // A client has to wait for Welcome; anything it sends earlier costs it the connection.
        if (s.User == null)
        {
            Kick(s, RelayDisconnectCause.InvalidMessage, "message before the ticket was verified");
            return;
        }
        // Tokens refill with elapsed time up to MessageBurst. At 50 messages a second, for
        // example, 100 ms without traffic gives back 5 tokens. A message that finds less than one
        // token ends the connection.
        if (!s.Take(clock.NowMs, set.MessagesPerSecond, set.MessageBurst))
        {
            Kick(s, RelayDisconnectCause.RateLimited, "too many messages");
            return;
        }
        if (reader.AvailableBytes > RelayWire.MaxMessageBytes)
        {
            Kick(s, RelayDisconnectCause.InvalidMessage, "oversized message");
            return;
        }
        try
        {
            Handle(s, new WireReader(reader.RawData, reader.Position, reader.AvailableBytes));
        }
        catch (RelayWireException e)
        {
            // Undecodable input, an unknown request and an unknown Rpc target all end here as
            // RelayWireException, so one bad message costs the sender its connection and not the
            // server its poll loop.
            Kick(s, RelayDisconnectCause.InvalidMessage, "malformed message: " + e.Message);
        }
    }

    // ---- requests ----

    void Handle(RelaySession s, WireReader r)
    {
        // Each case reads its fields in wire order and calls End before it acts, so a message that
        // fails to decode changes no room. A new request must keep to that order and match what
        // the client writes.
        var op = (RelayOp)r.Byte();
        switch (op)
        {
            case RelayOp.JoinLobby: { var l = r.Lobby(); r.End(); JoinLobby(s, l); break; }
            case RelayOp.LeaveLobby: r.End(); if (s.Lobby != null) { s.Lobby = null; Send(s, w.Reset().Byte((byte)RelayEv.LeftLobby)); } break;
            case RelayOp.CreateRoom:
            {
                var name = r.OptStr(RelayWireParts.MaxRoomNameChars);
                var o = r.Options();
                var l = r.Lobby();
                var nick = r.Str(RelayWireParts.MaxNickChars);
                var props = r.Table();
                r.End();
                CreateRoom(s, name, o, l, nick, props);
                break;
            }
            case RelayOp.JoinRoom:
            {
                var name = r.Str(RelayWireParts.MaxRoomNameChars);
                var nick = r.Str(RelayWireParts.MaxNickChars);
                var props = r.Table();
                r.End();
                JoinByName(s, name, nick, props, op);
                break;
            }
            case RelayOp.Rejoin:
            {
                var name = r.Str(RelayWireParts.MaxRoomNameChars);
                r.End();
                Rejoin(s, name);
                break;
            }
            case RelayOp.JoinRandom:
            {
                var l = r.Lobby();
                int expectedMax = r.Int();
                var filter = r.OptStr(RelayWireParts.MaxFilterChars);
                var nick = r.Str(RelayWireParts.MaxNickChars);
                var props = r.Table();
                r.End();
                JoinRandom(s, l, expectedMax, filter, nick, props);
                break;
            }
            // Leaving while in no room is ignored without an answer, like leaving a lobby while in
            // none.
            case RelayOp.LeaveRoom: { bool inactive = r.Bool(); r.End(); if (s.Room != null) LeaveRoom(s, inactive, true); break; }
            case RelayOp.SetPlayerProps: { var t = r.Table(); r.End(); SetPlayerProps(s, t); break; }
            case RelayOp.SetNickName: { var n = r.Str(RelayWireParts.MaxNickChars); r.End(); SetNick(s, n); break; }
            case RelayOp.SetRoomProps: { var t = r.Table(); r.End(); SetRoomProps(s, t); break; }
            case RelayOp.SetRoomFlag: { var f = (RelayRoomFlag)r.Byte(); bool v = r.Bool(); r.End(); SetRoomFlag(s, f, v); break; }
            case RelayOp.Rpc:
            {
                int view = r.Int();
                string m = r.Str(64);
                var target = (RelayTarget)r.Byte();
                int actor = r.Int();
                var args = r.Values();
                r.End();
                Rpc(s, view, m, target, actor, args);
                break;
            }
            case RelayOp.Instantiate:
            {
                var o = r.Object();
                r.End();
                Instantiate(s, o);
                break;
            }
            case RelayOp.Destroy: { int view = r.Int(); r.End(); Destroy(s, view); break; }
            case RelayOp.TransferOwnership: { int view = r.Int(); int actor = r.Int(); r.End(); Transfer(s, view, actor); break; }
            case RelayOp.SceneLoad: { var n = r.Str(64); r.End(); SceneLoad(s, n); break; }
            default: throw new RelayWireException("unknown request " + (byte)op);
        }
    }

    /// <summary>
    /// Reports a refused request: the reply carries the request's op code, so the client can tell
    /// which call failed, then the error code and its text. The connection stays open, unlike after
    /// Kick.
    /// </summary>
    void Fail(RelaySession s, RelayOp op, RelayError e) =>
        Send(s, w.Reset().Byte((byte)RelayEv.OpFailed).Byte((byte)op).Short((short)e).Str(RelayWire.ErrorMessage(e)));

    static string Cap(string s, int n) => s.Length <= n ? s : s[..n];

    // Property values are capped at 1 KiB of text; a table may hold at most 64 keys.
    static bool PropsOk(IReadOnlyDictionary<string, object?> t) =>
        t.Count <= RelayWire.MaxTableEntries && t.Values.All(v => v is not string str || str.Length <= 1024);

    /// <summary>
    /// Puts the session in the lobby and sends it the full list of listed rooms; later changes come
    /// from ListChanged as partial lists. Joining while already in a lobby simply replaces it.
    /// </summary>
    void JoinLobby(RelaySession s, RelayLobby l)
    {
        if (s.Room != null) { Fail(s, RelayOp.JoinLobby, RelayError.InvalidOperation); return; }
        s.Lobby = l;
        Send(s, w.Reset().Byte((byte)RelayEv.JoinedLobby).Lobby(l));
        var list = rooms.Values.Where(x => x.Lobby == l && x.Listed).Select(x => x.Info(false)).ToList();
        Send(s, RoomList(true, list));
    }

    WireWriter RoomList(bool full, IReadOnlyList<RelayRoomInfo> list)
    {
        w.Reset().Byte((byte)RelayEv.RoomList).Bool(full).Int(list.Count);
        foreach (var i in list) w.Room(i);
        return w;
    }

    // Tells the lobby's members how a room now looks (removed when gone, hidden or without an active player).
    void ListChanged(RelayRoom room, bool removed)
    {
        // Built once and sent to several sessions, so nothing in the loop may write to w. Info
        // also marks an unlisted room as removed: when the last active player leaves a room with a
        // nonzero EmptyRoomTtl, the caller passes false and the lobby still sees it go.
        RoomList(false, new[] { room.Info(removed) });
        foreach (var s in sessions.Values)
            if (s.Room == null && s.Lobby == room.Lobby && s.User != null) Send(s, w);
    }

    void CreateRoom(RelaySession s, string? name, RelayRoomOptions o, RelayLobby l, string nick, Dictionary<string, object?> props)
    {
        if (s.Room != null) { Fail(s, RelayOp.CreateRoom, RelayError.InvalidOperation); return; }
        if (rooms.Count >= set.MaxRooms) { Fail(s, RelayOp.CreateRoom, RelayError.ServerFull); return; }
        // A null name asks for a generated one, while an empty name is refused. Both time-to-lives
        // may be 0, meaning nothing is kept, and reach up to MaxTtlMs.
        if (o.MaxPlayers is < 1 or > 100 || o.PlayerTtl < 0 || o.EmptyRoomTtl < 0 || o.PlayerTtl > set.MaxTtlMs || o.EmptyRoomTtl > set.MaxTtlMs
            || !PropsOk(o.CustomRoomProperties) || !PropsOk(props) || (name != null && name.Length == 0))
        {
            Fail(s, RelayOp.CreateRoom, RelayError.InvalidArgument);
            return;
        }
        if (name != null && rooms.ContainsKey(name)) { Fail(s, RelayOp.CreateRoom, RelayError.GameIdAlreadyExists); return; }
        name ??= NewRoomName();
        var room = new RelayRoom(name, l, o);
        // Registered before Enter, which seats the creator as actor 1 and master within the same
        // call, so Expire never meets the room without a player.
        rooms[name] = room;
        Send(s, w.Reset().Byte((byte)RelayEv.CreatedRoom));
        Enter(s, room, nick, props);
    }

    string NewRoomName()
    {
        string n;
        // Gives names such as room-1-4821, with a last part from 1000 to 9999. The loop is needed
        // because a client may have picked the same name for its own room.
        do n = "room-" + (++roomCounter).ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + rng.Next(1000, 10000);
        while (rooms.ContainsKey(n));
        return n;
    }

    void JoinByName(RelaySession s, string name, string nick, Dictionary<string, object?> props, RelayOp op)
    {
        if (s.Room != null) { Fail(s, op, RelayError.InvalidOperation); return; }
        if (!PropsOk(props)) { Fail(s, op, RelayError.InvalidArgument); return; }
        if (!rooms.TryGetValue(name, out var room)) { Fail(s, op, RelayError.GameDoesNotExist); return; }
        // A user who already has a seat is handled before the open and full checks: the seat is
        // already counted in Actors, so a closed or full room still takes its player back. The
        // nickname and properties sent with this request are then dropped in favour of the stored
        // ones.
        var mine = room.ByUser(s.User!.PlayerId);
        if (mine != null)
        {
            if (!mine.Inactive) { Fail(s, op, RelayError.UserAlreadyInRoom); return; }
            Return(s, room, mine);
            return;
        }
        if (!room.IsOpen) { Fail(s, op, RelayError.GameClosed); return; }
        // Inactive players count too. With MaxPlayers 4, three active players and one inactive
        // leave no room for a newcomer.
        if (room.Actors.Count >= room.MaxPlayers) { Fail(s, op, RelayError.GameFull); return; }
        Enter(s, room, nick, props);
    }

    void Rejoin(RelaySession s, string name)
    {
        if (s.Room != null) { Fail(s, RelayOp.Rejoin, RelayError.InvalidOperation); return; }
        // A missing room and a room where the user has no seat give the same error. Unlike
        // JoinByName, this never creates a new seat.
        if (!rooms.TryGetValue(name, out var room) || room.ByUser(s.User!.PlayerId) is not { } a)
        {
            Fail(s, RelayOp.Rejoin, RelayError.GameDoesNotExist);
            return;
        }
        if (!a.Inactive) { Fail(s, RelayOp.Rejoin, RelayError.UserAlreadyInRoom); return; }
        Return(s, room, a);
    }

    void JoinRandom(RelaySession s, RelayLobby l, int expectedMax, string? filterText, string nick, Dictionary<string, object?> props)
    {
        if (s.Room != null) { Fail(s, RelayOp.JoinRandom, RelayError.InvalidOperation); return; }
        if (!PropsOk(props)) { Fail(s, RelayOp.JoinRandom, RelayError.InvalidArgument); return; }
        RoomFilter? filter = null;
        // A null or empty filter accepts any room; Parse returning null means the text was not a
        // valid filter.
        if (!string.IsNullOrEmpty(filterText) && (filter = RoomFilter.Parse(filterText)) == null)
        {
            Fail(s, RelayOp.JoinRandom, RelayError.InvalidFilter);
            return;
        }
        string uid = s.User!.PlayerId;
        // An expectedMax of 0 accepts any size, while 4 accepts only rooms made for exactly 4. The
        // filter sees the properties listed in the lobby, not the others. Rooms where the user
        // holds a seat, even an inactive one, are left out, so Enter cannot seat the same user
        // twice.
        var candidates = rooms.Values.Where(x => x.Lobby == l && x.IsOpen && x.Listed && x.Actors.Count < x.MaxPlayers
            && (expectedMax == 0 || x.MaxPlayers == expectedMax) && x.ByUser(uid) == null
            && (filter == null || filter.Matches(x.LobbyProps()))).ToList();
        if (candidates.Count == 0) { Fail(s, RelayOp.JoinRandom, RelayError.NoRandomMatchFound); return; }
        Enter(s, candidates[rng.Next(candidates.Count)], nick, props);
    }

    void Enter(RelaySession s, RelayRoom room, string nick, Dictionary<string, object?> props)
    {
        // NextActor only goes up, so a number is not given out again within a room, and view ids
        // built from it stay distinct from those of players who left.
        var a = new RelayActor(room.NextActor++, s.User!.PlayerId, Cap(nick, RelayWireParts.MaxNickChars), props) { Session = s };
        // True for a new room, but also for one whose players have all gone and which EmptyRoomTtl
        // still keeps. The master is set before Seated so that JoinedRoom already carries it.
        bool first = room.Actors.Count == 0;
        room.Actors[a.Number] = a;
        if (first) room.Master = a.Number;
        Seated(s, room, a);
        // A newcomer to a room of inactive players sees the inactive master first and becomes master only now.
        if (!first && room.Actors.TryGetValue(room.Master, out var m) && m.Inactive) SwitchMaster(room);
    }

    /// <summary>
    /// Gives an inactive player the old seat back with its actor number, nickname and properties,
    /// so objects it owns are still its own.
    /// </summary>
    void Return(RelaySession s, RelayRoom room, RelayActor a)
    {
        a.Session = s;
        Seated(s, room, a);
    }

    /// <summary>
    /// Links session and room and sends the joiner a full snapshot. Callers must have put the actor
    /// in the room with its Session set, because the player list and the active count read it from
    /// there.
    /// </summary>
    void Seated(RelaySession s, RelayRoom room, RelayActor a)
    {
        bool wasListed = room.Listed;
        s.Room = room;
        s.Actor = a;
        // Leaves the lobby, so list updates stop. After LeaveRoom the client has to join a lobby
        // again to get them back.
        s.Lobby = null;
        // Stops the empty-room countdown that LeaveRoom may have started.
        room.EmptySince = -1;
        w.Reset().Byte((byte)RelayEv.JoinedRoom).Str(room.Name).Table(room.Props).Bool(room.IsOpen).Bool(room.IsVisible)
            .Int(room.MaxPlayers).Int(room.Master).Int(a.Number).Int(room.Actors.Count);
        // Players and cached objects each follow their count, and the client must read them in
        // this order. The list includes inactive players and the joiner itself.
        foreach (var x in room.Actors.Values) w.Player(Info(x));
        w.Int(room.Cache.Count);
        foreach (var o in room.Cache) w.Object(o);
        Send(s, w);
        Broadcast(room, s, w.Reset().Byte((byte)RelayEv.PlayerEntered).Player(Info(a)));
        if (room.Lobby != default || wasListed || room.Listed) ListChanged(room, false);
    }

    static RelayPlayerInfo Info(RelayActor a) => new(a.Number, a.NickName, a.UserId, a.Props, a.Inactive);

    void LeaveRoom(RelaySession s, bool inactive, bool tellClient)
    {
        var room = s.Room!;
        var a = s.Actor!;
        // Both sides of the link are cut before anything is sent, so the leaver gets no PlayerLeft
        // and ActiveCount below no longer includes it.
        s.Room = null;
        s.Actor = null;
        a.Session = null;
        a.InactiveSince = clock.NowMs;
        // The seat survives only an inactive leave in a room with a nonzero PlayerTtl; the flag in
        // PlayerLeft tells the others which case it was.
        if (!inactive || room.PlayerTtl == 0) room.Actors.Remove(a.Number);
        Broadcast(room, null, w.Reset().Byte((byte)RelayEv.PlayerLeft).Int(a.Number).Bool(inactive && room.PlayerTtl > 0));
        if (room.Master == a.Number) SwitchMaster(room);
        if (room.ActiveCount == 0) room.EmptySince = clock.NowMs;
        // An EmptyRoomTtl of 0 removes the room at once, together with any inactive seats. With
        // PlayerTtl 60000 and EmptyRoomTtl 0, a lone player who drops therefore finds nothing to
        // rejoin.
        if (room.ActiveCount == 0 && room.EmptyRoomTtl == 0) RemoveRoom(room);
        else ListChanged(room, false);
        if (tellClient)
        {
            Send(s, w.Reset().Byte((byte)RelayEv.LeftRoom));
            Send(s, w.Reset().Byte((byte)RelayEv.ConnectedToMaster));
        }
    }

    // The lowest active actor becomes master; with nobody active the inactive master keeps it.
    void SwitchMaster(RelayRoom room)
    {
        // Actors is sorted by number, so the first active one is the lowest: if master 1 leaves 3
        // and 5 behind, 3 takes over. No message goes out when the master stays the same.
        var next = room.Active.FirstOrDefault();
        if (next == null || next.Number == room.Master) return;
        room.Master = next.Number;
        Broadcast(room, null, w.Reset().Byte((byte)RelayEv.MasterSwitched).Int(next.Number));
    }

    void RemoveRoom(RelayRoom room)
    {
        // Taken out first, which frees the name; the lobby is then told with removed set, whatever
        // the room's own state.
        rooms.Remove(room.Name);
        ListChanged(room, true);
    }

    void Expire(long now)
    {
        List<RelayRoom>? gone = null;
        foreach (var room in rooms.Values)
        {
            // -1 marks a room in use, so 0 is a valid start time. With EmptySince 1000 and
            // EmptyRoomTtl 5000 the room goes at the first poll at 6000 or later.
            if (room.EmptySince >= 0 && now - room.EmptySince >= room.EmptyRoomTtl) { (gone ??= new()).Add(room); continue; }
            // Expired players and rooms are collected first and removed after the loops, since a
            // SortedDictionary must not change while it is enumerated and RemoveRoom changes
            // rooms.
            List<RelayActor>? expired = null;
            foreach (var a in room.Actors.Values)
                if (a.Inactive && now - a.InactiveSince >= room.PlayerTtl) (expired ??= new()).Add(a);
            if (expired == null) continue;
            foreach (var a in expired)
            {
                room.Actors.Remove(a.Number);
                Broadcast(room, null, w.Reset().Byte((byte)RelayEv.PlayerLeft).Int(a.Number).Bool(false));
            }
            if (room.Actors.Count == 0) (gone ??= new()).Add(room);
        }
        if (gone != null) foreach (var r in gone) RemoveRoom(r);
    }

    void SetPlayerProps(RelaySession s, Dictionary<string, object?> t)
    {
        if (s.Actor is not { } a) return;
        // The change is tried on a copy, so a refused one leaves the stored table as it was. A
        // table at its entry limit can still swap a key: one null value and one new key keep the
        // count level.
        var merged = new Dictionary<string, object?>(a.Props);
        Merge(merged, t);
        if (!PropsOk(t) || !PropsOk(merged)) { Fail(s, RelayOp.SetPlayerProps, RelayError.InvalidArgument); return; }
        Merge(a.Props, t);
        // Sends the change rather than the whole table, null values included, so receivers have to
        // merge it the same way. The sender gets it too. The null string stands for an unchanged
        // nickname.
        Broadcast(s.Room!, null, w.Reset().Byte((byte)RelayEv.PlayerProps).Int(a.Number).OptStr(null).Table(t));
    }

    static void Merge(Dictionary<string, object?> into, IReadOnlyDictionary<string, object?> t)
    {
        foreach (var kv in t)
        {
            // A null value deletes the key, so null is never stored by a merge.
            if (kv.Value == null) into.Remove(kv.Key);
            else into[kv.Key] = kv.Value;
        }
    }

    void SetNick(RelaySession s, string nick)
    {
        if (s.Actor is not { } a) return;
        a.NickName = nick;
        // Uses the same event as SetPlayerProps, with the nickname set and an empty table meaning
        // no property changes.
        Broadcast(s.Room!, null, w.Reset().Byte((byte)RelayEv.PlayerProps).Int(a.Number).OptStr(nick).Table(new Dictionary<string, object?>()));
    }

    bool IsMaster(RelaySession s) => s.Room != null && s.Actor != null && s.Room.Master == s.Actor.Number;

    void SetRoomProps(RelaySession s, Dictionary<string, object?> t)
    {
        if (!IsMaster(s)) { Fail(s, RelayOp.SetRoomProps, RelayError.InvalidOperation); return; }
        var room = s.Room!;
        var merged = new Dictionary<string, object?>(room.Props);
        Merge(merged, t);
        if (!PropsOk(t) || !PropsOk(merged)) { Fail(s, RelayOp.SetRoomProps, RelayError.InvalidArgument); return; }
        Merge(room.Props, t);
        Broadcast(room, null, w.Reset().Byte((byte)RelayEv.RoomProps).Table(t));
        // Lobby members see only the keys in LobbyKeys, so other changes need no list update.
        // Deleting a listed key counts as a change, as the test looks at names and not values.
        if (t.Keys.Any(room.LobbyKeys.Contains)) ListChanged(room, false);
    }

    void SetRoomFlag(RelaySession s, RelayRoomFlag f, bool v)
    {
        // The flag is cast from a raw byte and may hold an undefined value, which must not fall
        // into the Visible branch below.
        if (!IsMaster(s) || f is not (RelayRoomFlag.Open or RelayRoomFlag.Visible)) { Fail(s, RelayOp.SetRoomFlag, RelayError.InvalidOperation); return; }
        var room = s.Room!;
        if (f == RelayRoomFlag.Open) room.IsOpen = v;
        else room.IsVisible = v;
        Broadcast(room, null, w.Reset().Byte((byte)RelayEv.RoomFlags).Bool(room.IsOpen).Bool(room.IsVisible));
        // Hiding a room makes it unlisted, so the lobby is told it was removed. JoinByName does
        // not look at IsVisible and still lets players in.
        ListChanged(room, false);
    }

    void Rpc(RelaySession s, int view, string method, RelayTarget target, int actor, object?[] args)
    {
        if (s.Room is not { } room) return;
        // The sender's number comes from its seat. The call is forwarded and not stored, so
        // players who join later do not receive it.
        w.Reset().Byte((byte)RelayEv.Rpc).Int(s.Actor!.Number).Int(view).Str(method).Values(args);
        switch (target)
        {
            case RelayTarget.Others: Broadcast(room, s, w); break;
            case RelayTarget.AllViaServer: Broadcast(room, null, w); break;
            case RelayTarget.Player:
                // A target who is inactive or not in the room is skipped, and the caller gets no
                // error.
                if (room.Actors.TryGetValue(actor, out var to) && to.Session != null) Send(to.Session, w);
                break;
            default: throw new RelayWireException("unknown target");
        }
    }

    // View ids are the owner's: actor × 10000 + n, so two clients never pick the same one.
    void Instantiate(RelaySession s, RelayObjectInfo o)
    {
        if (s.Room is not { } room) return;
        int actor = s.Actor!.Number;
        // Actor 3 may use 30001 to 39999: 30007 / 10000 gives 3, while 30000 is refused for having
        // no number of its own. NaN and infinite coordinates are refused before they can be cached
        // and sent to everyone who joins later.
        if (o.ViewId / 10000 != actor || o.ViewId % 10000 == 0 || o.Template.Length == 0
            || room.Cache.Count >= set.MaxCachedObjectsPerRoom || room.Cache.Any(c => c.ViewId == o.ViewId)
            || !float.IsFinite(o.Position.X) || !float.IsFinite(o.Position.Y) || !float.IsFinite(o.Position.Z) || !float.IsFinite(o.Rotation))
        {
            Fail(s, RelayOp.Instantiate, RelayError.InvalidArgument);
            return;
        }
        // Overwrites whatever owner the client sent. The cached copy is what later joiners get in
        // their snapshot.
        var stamped = o with { Owner = actor };
        room.Cache.Add(stamped);
        Broadcast(room, s, w.Reset().Byte((byte)RelayEv.Instantiate).Object(stamped));
    }

    void Destroy(RelaySession s, int view)
    {
        if (s.Room is not { } room) return;
        int i = room.Cache.FindIndex(c => c.ViewId == view);
        // The owner or the master may destroy an object, so one whose owner has left can still be
        // cleared. An unknown view gives the same error as a missing right.
        if (i < 0 || (room.Cache[i].Owner != s.Actor!.Number && !IsMaster(s))) { Fail(s, RelayOp.Destroy, RelayError.InvalidOperation); return; }
        room.Cache.RemoveAt(i);
        Broadcast(room, s, w.Reset().Byte((byte)RelayEv.Destroy).Int(view));
    }

    void Transfer(RelaySession s, int view, int actor)
    {
        if (s.Room is not { } room) return;
        int i = room.Cache.FindIndex(c => c.ViewId == view);
        // The new owner needs a seat but may be inactive.
        if (i < 0 || !room.Actors.ContainsKey(actor) || (room.Cache[i].Owner != s.Actor!.Number && !IsMaster(s)))
        {
            Fail(s, RelayOp.TransferOwnership, RelayError.InvalidOperation);
            return;
        }
        int old = room.Cache[i].Owner;
        // Only Owner changes; the view id keeps its creator's number, so rights must be checked
        // against Owner and not worked out from the id.
        room.Cache[i] = room.Cache[i] with { Owner = actor };
        Broadcast(room, null, w.Reset().Byte((byte)RelayEv.Ownership).Int(view).Int(old).Int(actor));
    }

    void SceneLoad(RelaySession s, string name)
    {
        if (!IsMaster(s)) { Fail(s, RelayOp.SceneLoad, RelayError.InvalidOperation); return; }
        // Forwarded to the other active players and not remembered by the room, so the snapshot
        // for a later joiner says nothing of it.
        Broadcast(s.Room!, s, w.Reset().Byte((byte)RelayEv.SceneLoad).Str(name));
    }

    // ---- counts ----

    (int, int, int) Counts()
    {
        int players = 0, onMaster = 0;
        foreach (var s in sessions.Values)
        {
            // Connections still waiting for their ticket are left out. Players in a lobby count as
            // on the master, since they have no room.
            if (s.User == null) continue;
            players++;
            if (s.Room == null) onMaster++;
        }
        return (players, onMaster, rooms.Count);
    }

    void PushCounts(long now)
    {
        if (now - lastCounts < set.CountsIntervalMs) return;
        var c = Counts();
        // With an interval of 0 this runs on each poll and sends only when a number changed; with
        // a longer interval it sends even unchanged numbers when due.
        if (c == sentCounts && set.CountsIntervalMs == 0) return;
        lastCounts = now;
        sentCounts = c;
        w.Reset().Byte((byte)RelayEv.Counts).Int(c.Item1).Int(c.Item2).Int(c.Item3);
        foreach (var s in sessions.Values)
            if (s.User != null) Send(s, w);
    }

    /// <summary>
    /// Gives a newly verified client its first numbers without waiting for the interval, and leaves
    /// the shared schedule alone.
    /// </summary>
    void SendCounts(RelaySession s)
    {
        var c = Counts();
        Send(s, w.Reset().Byte((byte)RelayEv.Counts).Int(c.Item1).Int(c.Item2).Int(c.Item3));
    }

    // ---- sending ----

    void Send(RelaySession s, WireWriter m)
    {
        // Skips sessions whose disconnect has been handled, so callers need not check for
        // themselves.
        if (s.Closed) return;
        s.Peer.Send(m.Buffer, 0, m.Length, 0, DeliveryMethod.ReliableOrdered);
        sent = true;
    }

    /// <summary>To every active player of the room except one (or none).</summary>
    void Broadcast(RelayRoom room, RelaySession? except, WireWriter m)
    {
        foreach (var a in room.Actors.Values)
            if (a.Session != null && a.Session != except) Send(a.Session, m);
    }
}
