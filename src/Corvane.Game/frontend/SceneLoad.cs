using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The loading overlay, as the match shows and hides it.</summary>
public class SceneLoad : Component
{
    public enum LoadTypes { scene, login, board, error }

    public static SceneLoad? SP;
    /// <summary>The overlay has closed once after start-up.</summary>
    public static bool loaded;

    public GameObject? overlayCamera;
    public GameObject? canvas;
    public GameObject? background;
    public GameObject? loadingUI;
    public GameObject? duelPanel;
    /// <summary>The overlay's audio listener.</summary>
    public GameObject? AudioListener;
    public string loadingText = "";
    public float loadingTextSize = 30f;
    public string tip = "";
    int boardReports;

    protected override void Awake()
    {
        if (SP != null && SP != this) { Destroy(gameObject); return; }
        SP = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    /// <summary>Shows or hides the overlay's camera, canvas and background; the duel panel stays hidden.</summary>
    public static void ShowCanvas(bool on)
    {
        if (SP == null) return;
        SP.overlayCamera?.SetActive(on);
        SP.canvas?.SetActive(on);
        SP.background?.SetActive(on);
        SP.duelPanel?.SetActive(false);
        if (on)
        {
            SP.loadingText = "Loading...";
            SP.loadingTextSize = 30f;
            SP.tip = Tip();
        }
    }

    /// <summary>The overlay for a change from the menu to the game scene.</summary>
    public static void ShowLoading()
    {
        UseR.mainmenu = false;
        if (SP == null) return;
        SP.loadingUI?.SetActive(true);
        SP.background?.SetActive(true);
        SP.canvas?.SetActive(true);
        SP.duelPanel?.SetActive(false);
        SP.tip = Tip();
    }

    static string Tip() => UseR.gameMode switch
    {
        UseR.GameModes.singlePlayer => "Reach the target wave to complete the mission.",
        UseR.GameModes.multiPlayer => "Deal more damage than your opponent.",
        UseR.GameModes.replay => "Watching a recorded run.",
        _ => "Towers block the way: build a maze.",
    };

    /// <summary>A start-up step's progress; the overlay closes at the second board report or an error.</summary>
    public static void LoadProgress(float progress, LoadTypes type)
    {
        if (type == LoadTypes.board) SP?.CountBoard();
        if (type == LoadTypes.error || (SP != null && SP.boardReports >= 2))
        {
            loaded = true;
            ShowCanvas(false);
        }
    }

    void CountBoard() => boardReports++;
}
