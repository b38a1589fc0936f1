using System.Globalization;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// Casual duels: the host opens a listed room in the default lobby, the others see the room list and
/// pick a room by name. Pairing and the start are the ranked search's.
/// </summary>
public partial class MatchMaking
{
    /// <summary>Unranked rooms created since the app started (the last field of a casual room name).</summary>
    static readonly WorldLocal<int> randomRoomsCreatedLocal = new();
    public static int randomRoomsCreated { get => randomRoomsCreatedLocal.Value; set => randomRoomsCreatedLocal.Value = value; }

    /// <summary>The ranked page is selected (a duel search is ranked).</summary>
    public bool pageRanked = true;
    /// <summary>The rooms of the casual list, by room name.</summary>
    public readonly Dictionary<string, RelayRoomInfo> cachedRoomList = new();
    /// <summary>Bumped whenever the list changes, so its rows are drawn again.</summary>
    public int roomListVersion { get; private set; }
    /// <summary>The own casual room's name, while it is open.</summary>
    public string ownRoom = "";

    public static readonly RelayLobby DefaultLobby = new("", false);

    /// <summary>Starts a duel search on the relay at host:port, ranked or casual (the login brings the ticket).</summary>
    public static MatchMaking StartSearch(bool ranked, string relayHost, int relayPort)
    {
        var m = Ensure(relayHost, relayPort);
        m.pageRanked = ranked;
        m.StartMatching();
        return m;
    }

    /// <summary>The search control of a page: stops a running search, else starts one.</summary>
    public void HostButton()
    {
        if (online) StopMatching();
        else StartMatching();
    }

    /// <summary>The casual host control: an own listed room.</summary>
    public void CreateRoomCasual() => CreateRoom(false, false, false);

    /// <summary>A room of the list: joins it by name.</summary>
    public void JoinGame(string roomName)
    {
        var c = Client;
        if (c == null || !c.IsConnectedAndReady || c.InRoom) return;
        Log.Info("Joining room " + roomName);
        c.JoinRoom(roomName);
    }

    /// <summary>
    /// Opens an own room: false when already in one or the relay does not take the request. A random
    /// room is a ranked one (the caller posts its notice); the others are casual rooms named for the list.
    /// </summary>
    public bool CreateRoom(bool random, bool hidden, bool classic)
    {
        var c = Client;
        if (c == null || c.InRoom) return false;
        UseR.Seed = EngineRandom.Range(1, 10000);
        UseR.gameMode = UseR.GameModes.multiPlayer;
        UseR.ChallangeMod = UseR.ChallangeModes.none;
        if (random || classic) return c.CreateRoom(null, RoomOptions(random, hidden, classic, UseR.Seed, 0, PFLogin.eloCurrent, eloRank, PFLogin.PlayerId),
            classic ? ClassicLobby(true) : RankedLobby(true));
        randomRoomsCreated++;
        string name = CasualRoomName(PFLogin.PlayerId, PFLogin.eloCurrent, eloRank, PFLogin.PlayerName, randomRoomsCreated);
        UseR.GameModeClassicMultiplayer = false;
        bool sent = c.CreateRoom(name, RoomOptions(false, hidden, false, UseR.Seed, 0, PFLogin.eloCurrent, eloRank, PFLogin.PlayerId), DefaultLobby);
        if (sent) ownRoom = name;
        return sent;
    }

    /// <summary>
    /// A room list update of the default lobby: an open, visible room without "e" or with "e" -1 is
    /// listed; a room that closed, hid or went loses its row.
    /// </summary>
    public void RoomListUpdate(IReadOnlyList<RelayRoomInfo> rooms)
    {
        if (serverRanked) return;
        if (rooms.Count == 0 && cachedRoomList.Count == 0) loadingText = "0 players waiting for game.";
        foreach (var r in rooms)
        {
            Log.Info("Room " + r.Name);
            bool listed = r.IsOpen && r.IsVisible && !r.RemovedFromList
                && (!r.Props.TryGetValue(RpEloForMatchMaking, out var e) || e == null || Convert.ToString(e, CultureInfo.InvariantCulture) == "-1");
            if (listed) cachedRoomList[r.Name] = r;
            else cachedRoomList.Remove(r.Name);
        }
        if (cachedRoomList.Keys.Any(n => n != ownRoom)) loadingText = "Pick a room to fight its host";
        roomListVersion++;
    }

    /// <summary>What a row says for a room name: "Fight " + name (or the own room after three blanks), the rank and the score.</summary>
    public static (string name, string rank, string score, bool own)? RowText(string roomName, string ownBackendId)
    {
        if (!TryParseRoomName(roomName, out var id, out int elo, out int rank, out var player)) return null;
        string shown = DuelMsg.Escape(player.Length > DuelMsg.MaxNameChars ? player[..DuelMsg.MaxNameChars] : player);
        bool own = id == ownBackendId && id.Length > 0;
        return (own ? "   " + shown : "Fight " + shown, rank == 999_999 ? "" : "#" + (rank + 1).ToString(CultureInfo.InvariantCulture),
            elo.ToString(CultureInfo.InvariantCulture), own);
    }

    void IRelayCallbacks.OnJoinedLobby()
    {
        if (!online || !settingUpMatchmaking) return;
        if (serverRanked) { randomRoomSight = -1; JoinRandomRoom(); return; }
        loadingText = "Host a room or pick one";
    }

    void IRelayCallbacks.OnRoomListUpdate(IReadOnlyList<RelayRoomInfo> rooms)
    {
        if (online) RoomListUpdate(rooms);
    }

    // The own casual room takes its place in the list, and waits there for a player to pick it.
    void IRelayCallbacks.OnCreatedRoom()
    {
        if (!online || serverRanked || ownRoom.Length == 0) return;
        cachedRoomList[ownRoom] = new RelayRoomInfo(ownRoom, true, true, false, 1, 2, new());
        roomListVersion++;
        loadingText = "Waiting for an opponent...";
    }

    // Leaving a room mid-search (a dropped host's room) ends the search.
    void IRelayCallbacks.OnLeftRoom()
    {
        if (ownRoom.Length > 0)
        {
            cachedRoomList.Remove(ownRoom);
            ownRoom = "";
            roomListVersion++;
        }
        if (online && !classicMode) StopMatching();
    }

    /// <summary>The player's rating is known (the rating board or an Elo update): kept, and the search controls work.</summary>
    public void EloUpdate(int eloValue)
    {
        Prefs.SetInt("Elo", eloValue);
        if (start != null) start.interactable = true;
        if (findRanked != null) findRanked.interactable = true;
    }

    void ClearRoomList()
    {
        cachedRoomList.Clear();
        ownRoom = "";
        roomListVersion++;
    }
}
