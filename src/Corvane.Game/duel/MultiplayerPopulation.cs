using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>The lobby population counter, as the match reaches it.</summary>
public class MultiplayerPopulation : Component, IRelayCallbacks
{
    static readonly WorldLocal<MultiplayerPopulation?> SPLocal = new();
    public static MultiplayerPopulation? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    static readonly WorldLocal<bool> autoConnectLocal = new(() => true);
    public static bool autoConnect { get => autoConnectLocal.Value; set => autoConnectLocal.Value = value; }
    public int connects { get; private set; }

    /// <summary>The relay this app keeps its connection to.</summary>
    public string host = "";
    public int port;
    Routine? statistics;

    /// <summary>Made once by the boot scene when a relay is set; keeps the connection while the app runs.</summary>
    public static MultiplayerPopulation Create(string relayHost, int relayPort)
    {
        if (SP != null && IsAlive(SP)) return SP;
        return new GameObject("MultiplayerPopulation").AddComponent<MultiplayerPopulation>(p => { p.host = relayHost; p.port = relayPort; });
    }

    protected override void Awake()
    {
        if (SP != null && SP != this) { Destroy(gameObject); return; }
        SP = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (SP != this) return;
        SceneManager.sceneLoaded += OnSceneLoaded;
        if (autoConnect) StartCoroutine(ConnectRoutine());
    }

    protected override void OnDestroy()
    {
        if (SP != this) return;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        (Relay.Current as RelayClient)?.RemoveCallbackTarget(this);
        SP = null;
    }

    void OnSceneLoaded(string scene) => SetPlayerCountText();

    /// <summary>After the login: the player's properties, the connection, and the counts every 5 s.</summary>
    System.Collections.IEnumerator ConnectRoutine()
    {
        while (!PFLogin.loginFinished) yield return null;
        // A classic search already under way keeps its classic rating in the properties.
        if (!MatchMaking.classicMode) MatchMaking.SetPlayerServerHashtable(null, false);
        var c = MatchMaking.EnsureClient();
        c.AddCallbackTarget(this);
        if (c.State == RelayClientState.Disconnected && Backend.Current.Ticket is { Length: > 0 } ticket) c.Connect(host, port, ticket);
        while (!c.IsConnectedAndReady)
        {
            if (c.State == RelayClientState.Disconnected) yield break;
            yield return null;
        }
        // Idle players give way when many are about; a search being set up keeps its connection.
        if (GivesWay(c.CountOfPlayers, c.InRoom, MatchMaking.Search is { settingUpMatchmaking: true }))
        {
            SetPlayerCountText();
            c.Disconnect();
            yield break;
        }
        if (statistics == null) statistics = StartCoroutine(Statistics());
    }

    /// <summary>An idle player leaves the relay when more than 15 are connected; one in a room or setting up a search stays.</summary>
    public static bool GivesWay(int connected, bool inRoom, bool settingUpSearch) => connected > 15 && !inRoom && !settingUpSearch;

    System.Collections.IEnumerator Statistics()
    {
        yield return new WaitForSeconds(1f);
        while (true)
        {
            PlayerCountUpdate();
            yield return new WaitForSeconds(5f);
        }
    }

    void IRelayCallbacks.OnLobbyStatisticsUpdate() => PlayerCountUpdate();

    /// <summary>The counts of the relay this world is connected to.</summary>
    public void PlayerCountUpdate()
    {
        if (Relay.Current is RelayClient { IsConnected: true } c) PlayerCountUpdate(c.CountOfPlayers, c.CountOfPlayersOnMaster, c.CountOfRooms, c.InRoom);
    }

    public void SetPlayerCountText()
    {
        if (Relay.Current is RelayClient { IsConnected: true } c) playersOnlineText = PlayerCountText(c.CountOfPlayers, c.CountOfPlayersOnMaster);
    }

    // The connection lives as long as the app: the menu's lobby events arrive through this poll.
    protected override void Update()
    {
        if (Relay.Current is RelayClient c) MatchMaking.FollowName(c);
        Relay.Poll();
    }

    /// <summary>The relay's room count at the last update; high at first, so the first update never looks like a new room.</summary>
    public int roomCount = 9999999;
    /// <summary>Connected players at the last update (-1 before the first).</summary>
    public int playerCount = -1;
    /// <summary>Real time this client was last seen in a room.</summary>
    public float wasInRoom = -100f;
    /// <summary>The count the menu shows.</summary>
    public string playersOnlineText = "";

    /// <summary>"Players: " + players in rooms + "/" + players connected.</summary>
    public static string PlayerCountText(int connected, int onMaster) => "Players: " + (connected - onMaster) + "/" + connected;

    /// <summary>
    /// Takes the relay's counts: nothing when the player count is unchanged; a room opened while few
    /// players are about (at most 20) and this client is idle shows the notice.
    /// </summary>
    public bool PlayerCountUpdate(int connected, int onMaster, int rooms, bool inRoom)
    {
        if (playerCount == connected) return false;
        playerCount = connected;
        playersOnlineText = PlayerCountText(connected, onMaster);
        if (inRoom) wasInRoom = Time.realtimeSinceStartup;
        bool notice = roomCount != 0 && roomCount < rooms && Time.realtimeSinceStartup - wasInRoom > 10f && !inRoom && connected <= 20 && Warning.SP != null;
        roomCount = rooms;
        if (notice) Warning.SP!.ShowError("Somebody started searching for a Duel match!", 9f, false, false);
        return notice;
    }

    /// <summary>Reconnects the relay for the lobby statistics (used when leaving practice).</summary>
    public static void Connect()
    {
        if (!autoConnect || SP == null) return;
        SP.connects++;
        if (SP.isActiveAndEnabled) SP.StartCoroutine(SP.ConnectRoutine());
    }
}
