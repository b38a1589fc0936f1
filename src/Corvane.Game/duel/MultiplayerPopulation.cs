using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>The lobby population counter, as the match reaches it.</summary>
public class MultiplayerPopulation : Component
{
    static readonly WorldLocal<MultiplayerPopulation?> SPLocal = new();
    public static MultiplayerPopulation? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    static readonly WorldLocal<bool> autoConnectLocal = new(() => true);
    public static bool autoConnect { get => autoConnectLocal.Value; set => autoConnectLocal.Value = value; }
    public int connects { get; private set; }

    protected override void Awake()
    {
        if (SP != null && SP != this) { Destroy(gameObject); return; }
        SP = this;
        DontDestroyOnLoad(gameObject);
    }

    // The connection lives as long as the app: the menu's lobby events arrive through this poll.
    protected override void Update() => Relay.Poll();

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
    }
}
