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

    /// <summary>Reconnects the relay for the lobby statistics (used when leaving practice).</summary>
    public static void Connect()
    {
        if (!autoConnect || SP == null) return;
        SP.connects++;
    }
}
