/*
 * Checks what ads, notifications, the store review and link opening leave behind on desktop: log
 * lines, saved preferences and links handed to the opener. xUnit builds a new instance for each
 * test, so both lists start empty each time. The constructor replaces the opener with one that
 * records the link and reports success, so no browser starts. Each test acts through env and the
 * static services, then reads the two lists.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>Ads, notifications and the review request in their desktop forms.</summary>
public class DesktopServicesTests : IDisposable
{
    readonly FrontendEnv env = new();
    readonly List<string> opened = new();
    readonly List<(LogLevel level, string text)> logged = new();

    public DesktopServicesTests()
    {
        OpenLinks.Opener = u => { opened.Add(u); return true; };
        Log.Captured += Capture;
    }

    void Capture(LogLevel l, string t) => logged.Add((l, t));

    /// <summary>
    /// Log.Captured is a static event, so a subscription left behind would keep this instance alive
    /// and go on recording the lines of later tests.
    /// </summary>
    public void Dispose()
    {
        Log.Captured -= Capture;
        env.Dispose();
    }

    [Fact]
    public void Ads_and_notifications_report_once_that_they_are_not_there_and_do_nothing()
    {
        env.Core.CreateUser();
        InterstitialAds.Setup(false);
        InterstitialAds.ShowAdInter();
        InterstitialAds.ShowAdInter();
        MobileNotifications.RegisterNotificationChannel();
        MobileNotifications.RegisterNotificationLeaderboard(DateTime.Now.AddHours(3));
        MobileNotifications.RemoveVisibileNotifications();
        MobileNotifications.RemoveNotificationLeaderboard();
        // Three ad calls and four notification calls give one line each, so the notice is tied to
        // the service and not to the call.
        Assert.Equal(1, logged.Count(l => l.text == InterstitialAds.NotAvailable));
        Assert.Equal(1, logged.Count(l => l.text == MobileNotifications.NotAvailable));
        Assert.False(Prefs.HasKey("RegisterNotificationChannel"));
        Assert.False(Prefs.HasKey("NotificationLeaderboardIdentifier"));
        Assert.Empty(opened);
    }

    [Fact]
    public void A_board_notification_is_asked_for_once_a_run_and_not_while_switched_off()
    {
        var user = env.Core.CreateUser();
        user.SNotifications = false;
        MobileNotifications.RegisterNotificationLeaderboard(DateTime.Now);
        // The refused call leaves the flag unset, so switching notifications on later in the same
        // run still lets the next request through.
        Assert.False(MobileNotifications.leaderboardNotificationChecked);
        user.SNotifications = true;
        MobileNotifications.RegisterNotificationLeaderboard(DateTime.Now);
        Assert.True(MobileNotifications.leaderboardNotificationChecked);
    }

    [Fact]
    public void The_review_opens_the_store_page_once_per_request_through_the_opener()
    {
        OpenLinks.StorePage = "https://store.example/corvane";
        var review = new GameObject("Review").AddComponent<OpenStoreReview>();
        // first request: the review flow, which fails here and falls back to the store page
        review.OpenReview();
        Assert.Equal(1, Prefs.GetInt("reviewedAtleastOnce"));
        Assert.Equal(["https://store.example/corvane"], opened);
        Assert.Contains((LogLevel.Error, "Couldnt open review: 1"), logged);
        // later requests open the page at once, and the failing flow does not open it a second time
        review.OpenReview();
        review.OpenReview();
        // One page from the first request's fallback plus one from each later request makes 3; a
        // second opening by the failing flow would push the count higher.
        Assert.Equal(3, opened.Count);
        Assert.True(review.openingStoreLink);
    }

    [Theory]
    [InlineData("market://details?id=com.Tessery.Corvane", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("https://example.org/a b", "https://example.org/a%20b")]
    [InlineData("not a link", null)]
    public void Only_web_and_mail_links_reach_the_system_opener(string link, string? reached)
    {
        // A null expectation means the link is refused: the call returns false and nothing is
        // recorded. An accepted link arrives in escaped form, with the space as %20.
        Assert.Equal(reached != null, OpenLinks.OpenLink(link));
        Assert.Equal(reached == null ? [] : new[] { reached }, opened);
    }
}
