using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Local notifications: the desktop has none, so every call is reported once and does nothing. The once-per-run
/// board flag is kept as the settings and boards expect it.
/// </summary>
public static class MobileNotifications
{
    static readonly WorldLocal<bool> leaderboardNotificationCheckedLocal = new();
    /// <summary>A board notification was asked for in this run; the settings clear it when the switch changes.</summary>
    public static bool leaderboardNotificationChecked { get => leaderboardNotificationCheckedLocal.Value; set => leaderboardNotificationCheckedLocal.Value = value; }
    static readonly WorldLocal<bool> reportedLocal = new();

    public const string NotAvailable = "Notifications are not available on this system";

    public static bool Available => false;

    public static void RegisterNotificationChannel() => ReportOnce();

    public static void RegisterNotificationLeaderboard(DateTime targetT)
    {
        if (leaderboardNotificationChecked || UseR.SP == null || !UseR.SP.SNotifications) return;
        ReportOnce();
        leaderboardNotificationChecked = true;
    }

    public static void RemoveVisibileNotifications() => ReportOnce();

    public static void RemoveNotificationLeaderboard() => ReportOnce();

    static void ReportOnce()
    {
        if (reportedLocal.Value) return;
        reportedLocal.Value = true;
        Log.Info(NotAvailable);
    }
}
