using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// The ranked duel search: connect with the backend's ticket, try random rooms within a widening Elo
/// window, open an own room after the last try, and pair in the join events; the host then loads the
/// match for both through the relay's scene loader.
/// </summary>
public partial class MatchMaking : Component, IRelayCallbacks
{
    /// <summary>The search running in this world, if any.</summary>
    static readonly WorldLocal<MatchMaking?> searchLocal = new();
    public static MatchMaking? Search { get => searchLocal.Value; set => searchLocal.Value = value; }

    /// <summary>A search is running.</summary>
    public bool online;
    /// <summary>Connecting or looking for a room, not in one yet.</summary>
    public bool settingUpMatchmaking;
    /// <summary>-1 not started, 5..1 filtered joins, 0 the unfiltered join done (next: an own room).</summary>
    public int randomRoomSight = -1;
    /// <summary>Where the search stands, for the page and the log.</summary>
    public string loadingText = "";
    string host = "";
    int port;

    /// <summary>Starts a ranked duel search on the relay at host:port (the match needs the backend's login).</summary>
    public static MatchMaking StartRankedSearch(string relayHost, int relayPort)
    {
        var m = Ensure(relayHost, relayPort);
        m.pageRanked = true;
        // The menu opens on the duel card, where the search shows (and is not timed out).
        if (UseR.SP != null) UseR.SP.lastBattleBoard = battlePageID;
        m.StartMatching();
        return m;
    }

    RelayClient? Client => Relay.Current as RelayClient;

    /// <summary>The relay client of this world, made on first use.</summary>
    public static RelayClient EnsureClient()
    {
        if (Relay.Current is RelayClient c) return c;
        c = new RelayClient(PFLogin.PlayerName.Length > 0 ? PFLogin.PlayerName : "Player") { SceneLoader = SceneManager.LoadScene };
        Relay.Current = c;
        return c;
    }

    /// <summary>
    /// The relay knows the player by the account's name, as soon as there is one: a new account is named
    /// only after its login (its client may be made before), and a name changed in the menu changes at once.
    /// </summary>
    public static void FollowName(RelayClient c)
    {
        if (PFLogin.PlayerName.Length > 0 && c.NickName != PFLogin.PlayerName) c.NickName = PFLogin.PlayerName;
    }

    /// <summary>The search object of this world (kept across scenes), made on first use, aimed at a relay.</summary>
    static MatchMaking Ensure(string relayHost, int relayPort)
    {
        var m = Search;
        if (m == null || !IsAlive(m))
        {
            var go = new GameObject("MatchMaking");
            DontDestroyOnLoad(go);
            m = go.AddComponent<MatchMaking>();
            Search = m;
        }
        m.host = relayHost;
        m.port = relayPort;
        return m;
    }

    public void StartMatching()
    {
        classicMode = false;
        online = true;
        settingUpMatchmaking = true;
        serverRanked = pageRanked;
        randomRoomSight = -1;
        loadingText = "Loading...";
        EnsureClient().AddCallbackTarget(this);
        SetPlayerServerHashtable(null, false);
        matchingStartedOnce = true;
        FirstRunSearchEvent("_FL_Duel");
        StartLobbyStats();
        // Already on the master server from an earlier search: no connected event comes, so go on now.
        if (Client!.IsConnectedAndReady && !Client.InRoom) SearchOnMaster();
    }

    /// <summary>Sets the nickname and the player's duel properties (they travel with the next join).</summary>
    public static void SetPlayerServerHashtable(bool? ready, bool classicMode)
    {
        var r = Relay.Current;
        if (r is RelayClient c) FollowName(c);
        var props = new Dictionary<string, object>
        {
            [RpDifficulty] = 50, [RpEloRank] = -1, [RpBackendId] = PFLogin.PlayerId,
            // A classic room compares classic ratings, never the duel Elo.
            [RpElo] = classicMode ? Duel.leaderboardPFClassic.playerScore : PFLogin.eloCurrent,
        };
        if (classicMode) props[RpWonLastClassic] = Prefs.GetString("WonLastClassic", "") == "t";
        // The matchmaking difficulty, the board rank, the level and the avatar the other side shows.
        props[RpDifficulty] = PFLogin.matchMakingDiff;
        props[RpEloRank] = eloRank;
        props[RpPlayerLevel] = UseR.SP?.xpRealLevel ?? 0;
        props[RpAvatar] = PFLogin.Avatar;
        if (classicMode && ready is bool rd) props[RpReady] = rd;
        r.SetLocalPlayerProperties(props);
        SetPlayerServerHashtable();
    }

    // Connects once the login has a ticket; the search goes on from the connected event.
    protected override void Update()
    {
        RefreshCard();
        DrawClassicCard();
        var c = Client;
        if (c == null) return;
        FollowName(c);
        c.Poll();
        if (!online) return;
        if (c.State == RelayClientState.Disconnected && Backend.Current.Ticket is { Length: > 0 } ticket && PFLogin.loginFinished)
            c.Connect(host, port, ticket);
    }

    public void StopMatching()
    {
        if (classicMode) { StopMatchingClassic(); return; }
        online = false;
        settingUpMatchmaking = false;
        loadingText = "";
        StopLobbyStats();
        ClearRoomList();
        var c = Client;
        if (c == null) return;
        if (c.InRoom) { c.SetRoomOpen(false); c.LeaveRoom(); }
        c.RemoveCallbackTarget(this);
    }

    void IRelayCallbacks.OnConnectedToMaster() => SearchOnMaster();

    // Ranked: the Elo window's joins; casual: the default lobby and its room list.
    void SearchOnMaster()
    {
        if (!online || !settingUpMatchmaking) return;
        loadingText = "Searching...";
        if (classicMode) { randomRoomClassicSight = -1; JoinClassicRoom(); return; }
        if (!serverRanked) { Client?.JoinLobby(DefaultLobby); return; }
        JoinRandomRoom();
    }

    /// <summary>The next try of the Elo window, or an own room after the unfiltered one.</summary>
    public void JoinRandomRoom()
    {
        var c = Client;
        if (c == null || !settingUpMatchmaking || !serverRanked) return;
        randomRoomSight = NextRoomSight(randomRoomSight, c.CountOfRooms);
        if (randomRoomSight < 0)
        {
            UseR.Seed = EngineRandom.Range(1, 10000);
            var o = RoomOptions(true, false, false, UseR.Seed, 0, PFLogin.eloCurrent, eloRank, PFLogin.PlayerId);
            if (!c.CreateRoom(null, o, RankedLobby(true))) { StopMatching(); return; }
            PostSearchNotice(false, c.CountOfPlayers);
            loadingText = "Waiting for an opponent...";
            return;
        }
        c.JoinRandomRoom(RankedLobby(true), 2, EloCondition(randomRoomSight, PFLogin.eloCurrent));
    }

    void IRelayCallbacks.OnJoinRandomFailed(RelayError code, string message)
    {
        if (classicMode) JoinClassicRoom();
        else JoinRandomRoom();
    }

    void IRelayCallbacks.OnJoinRoomFailed(RelayError code, string message)
    {
        if (classicMode) { JoinClassicRoom(); return; }
        Warning.SP?.ShowError("Failed to join player: " + message, 8f, true, false);
        JoinRandomRoom();
    }

    void IRelayCallbacks.OnCreateRoomFailed(RelayError code, string message)
    {
        Warning.SP?.ShowError("Failed join list: " + message, 8f, true, false);
        if (classicMode) StopMatchingClassic();
        else StopMatching();
    }

    // The joiner learns its opponent when it joins; alone in its own room the creator waits.
    void IRelayCallbacks.OnJoinedRoom()
    {
        var c = Client;
        if (c == null || !online) return;
        if (classicMode) { JoinedClassicRoom(c.IsMasterClient && c.PlayerList.Count == 1); return; }
        c.AutomaticallySyncScene = true;
        var me = c.LocalPlayer;
        if (c.PlayerList.FirstOrDefault(p => p.IsInactive && p.ActorNumber == c.MasterClient.ActorNumber && p.ActorNumber != me.ActorNumber) is { } gone)
        {
            Log.Error("inactive host: " + gone.NickName);
            c.SetRoomOpen(false);
            c.LeaveRoom();
            return;
        }
        var enemy = Opponent(c.PlayerList, c.UserId);
        if (enemy == null) return;
        settingUpMatchmaking = false;
        Paired(c, enemy, 1);
    }

    void IRelayCallbacks.OnPlayerEnteredRoom(RelayPlayer newcomer)
    {
        var c = Client;
        if (c != null && online && classicMode) { ClassicPlayerEntered(c, newcomer); return; }
        if (c == null || !online || !settingUpMatchmaking) return;
        settingUpMatchmaking = false;
        if (IsSelfMatch(newcomer, c.UserId, PFLogin.PlayerId))
        {
            Warning.SP?.ShowError("Error: Missmatchup!", 8f, true, false);
            Log.Error("Missmatchup playerId: " + newcomer.UserId);
            StopMatching();
            return;
        }
        c.SetRoomOpen(false);
        Paired(c, newcomer, 0);
        c.LoadScene(UseR.gameSceneName);
    }

    void IRelayCallbacks.OnPlayerLeftRoom(RelayPlayer player)
    {
        if (!online || SceneManager.activeSceneName == UseR.gameSceneName) return;
        if (classicMode) { ClassicPlayerLeft(player); return; }
        Warning.SP?.ShowError("Error: Player " + player.NickName + " left.", 8f, true, false);
        StopMatching();
    }

    void IRelayCallbacks.OnDisconnected(RelayDisconnectCause cause)
    {
        if (classicMode && online) StopMatchingClassic();
        else if (settingUpMatchmaking) StopMatching();
    }

    // Both sides end with the room creator's seed, the larger difficulty and their roles.
    void Paired(RelayClient c, RelayPlayer enemy, int side)
    {
        UseR.Seed = c.RoomProperties.TryGetValue(RpSeed, out var f) && f is int seed ? seed : UseR.Seed;
        UseR.seeddifficulty = AgreedDifficulty(PFLogin.matchMakingDiff, c.PlayerList);
        UseR.gameMode = UseR.GameModes.multiPlayer;
        UseR.ChallangeMod = UseR.ChallangeModes.none;
        UseR.GameModeClassicMultiplayer = false;
        UseR.mainmenu = false;
        AI.On = false;
        BattleLine.yourId = side;
        BattleLine.EnemyName = enemy.NickName;
        BattleLine.enemyPlayer = enemy;
        PFLogin.eloEnemy = IntProp(enemy, RpElo, 1000, 0, RatingMax);
        Globals.mapLoad = "";
        GameScene.Register();
        SceneLoad.ShowLoadingDuel(new[] { c.LocalPlayer, enemy });
        ClearRoomList();
        loadingText = "";
        online = false;
        c.RemoveCallbackTarget(this);
    }
}
