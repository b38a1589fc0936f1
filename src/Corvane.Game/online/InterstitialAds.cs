namespace Corvane.Game;

/// <summary>Interstitial ads: initialised, never shown on the desktop.</summary>
public static class InterstitialAds
{
    /// <summary>The next chance to show an interstitial takes it.</summary>
    public static bool allowNextAdInter;
    public static float lastAdInter;
}
