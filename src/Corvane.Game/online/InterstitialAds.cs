using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Interstitial ads: the desktop has no advertising service, so setting up reports it and showing does nothing.</summary>
public static class InterstitialAds
{
    /// <summary>The next chance to show an interstitial takes it.</summary>
    static readonly WorldLocal<bool> allowNextAdInterLocal = new();
    public static bool allowNextAdInter { get => allowNextAdInterLocal.Value; set => allowNextAdInterLocal.Value = value; }
    static readonly WorldLocal<float> lastAdInterLocal = new();
    public static float lastAdInter { get => lastAdInterLocal.Value; set => lastAdInterLocal.Value = value; }
    static readonly WorldLocal<bool> reportedLocal = new();

    public const string NotAvailable = "Ads are not available on this system";

    /// <summary>The account whose sessions run ads in test mode: a setting (CORVANE_TEST_ACCOUNT), none by default.</summary>
    public static string TestAccount => Environment.GetEnvironmentVariable("CORVANE_TEST_ACCOUNT") ?? "";

    public static bool Available => false;

    public static void Setup(bool testmode) => ReportOnce();

    /// <summary>Shows no advertisement.</summary>
    public static void ShowAdInter() => ReportOnce();

    static void ReportOnce()
    {
        if (reportedLocal.Value) return;
        reportedLocal.Value = true;
        Log.Info(NotAvailable);
    }
}
