using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The game-scene controller: game speed, pause, the start button and the menus.</summary>
public partial class Game : Component
{
    public static Game? SP;
    public static bool sceneUnloading;
    public static float timeScaleRoot = 1f;
    public static int loads;

    /// <summary>0 stopped, else 1, 2, 4, 8, 16 or 32.</summary>
    public int gamespeed = 1;
    /// <summary>A menu, dialog or the end screen covers the game.</summary>
    public bool aMenuActive;
    /// <summary>Decaying count of recent tower attacks; each weapon attack adds 1.</summary>
    public float towerAttacks;

    /// <summary>The tower highlight's "_speed" shader value, read by the presentation.</summary>
    public static float highlightSpeed = -2.5f;

    public static void SetTimeScale(float newTimeScale)
    {
        if (Time.timeScale == newTimeScale) return;
        if (newTimeScale >= 1f)
        {
            highlightSpeed = -2.5f / newTimeScale;
            Time.timeScale = newTimeScale;
            timeScaleRoot = MathF.Pow(newTimeScale, 0.6f);
        }
        else
        {
            Time.timeScale = newTimeScale;
            timeScaleRoot = 1f;
        }
    }
}
