using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Interstitial ads: initialised, never shown on the desktop.</summary>
public static class InterstitialAds
{
    /// <summary>The next chance to show an interstitial takes it.</summary>
    static readonly WorldLocal<bool> allowNextAdInterLocal = new();
    public static bool allowNextAdInter { get => allowNextAdInterLocal.Value; set => allowNextAdInterLocal.Value = value; }
    static readonly WorldLocal<float> lastAdInterLocal = new();
    public static float lastAdInter { get => lastAdInterLocal.Value; set => lastAdInterLocal.Value = value; }
}
