/*
 * Drives ConnectionCheck through a replaced Fetch delegate, which records each address and answers
 * from a set, and a counting backend that stands behind the clock question. The constructor
 * installs the delegate, the backend and the login object for each test, because ConnectionCheck
 * and Backend keep them in static members. A test then queues requests and steps the host, and
 * compares the recorded fetches and backend calls with the callbacks that ran. Time passes only
 * through those steps, so the step counts decide whether a retry is due.
 */
using Corvane.Engine;
using Corvane.Online;
using Corvane.Platform;

namespace Corvane.Game.Tests;

/// <summary>The connectivity probe over a fake network: which sites it asks, when it asks again, what runs.</summary>
public class ConnectionCheckTests : IDisposable
{
    readonly FrontendEnv env = new();
    readonly CountingBackend backend;
    /// <summary>Sites that answer; every fetch is recorded.</summary>
    readonly HashSet<string> up = new();
    readonly List<string> fetched = new();

    public ConnectionCheckTests()
    {
        var dir = Path.Combine(TestFolders.Root, "probe-" + Guid.NewGuid().ToString("N"));
        // The probe takes one of its sites from this health address. With only this address up,
        // the first case below expects a single fetch, so it is asked before the other site.
        backend = new CountingBackend(new BackendService(new SqliteStore(Path.Combine(dir, "backend.db")))) { health = Health };
        Backend.Current = backend;
        backend.SignIn("probe-test-device-0001");
        // the account object hands out the backend's answers
        PFLogin.loginOnCreate = false;
        new GameObject("PFLogin").AddComponent<PFLogin>();
        // The returned task is already complete, so an answer is there as soon as the probe asks.
        // The one-shot test replaces this delegate with tasks that stay open.
        ConnectionCheck.Fetch = url => { fetched.Add(url); return Task.FromResult(up.Contains(url)); };
        // Ten steps make one second of real time, so the one-second retry falls between the short
        // runs of 2 to 5 steps and the runs of 12 or 15.
        env.Host.RealDt = 0.1f;
    }

    public void Dispose() => env.Dispose();

    const string Health = "http://backend.test/health";

    [Theory]
    [InlineData(true, false, 1, 0)]     // reached at once
    [InlineData(false, false, 2, 0)]    // both sites down before login: no clock asked, one more probe a second
    [InlineData(false, true, 2, 1)]     // both down after login, the backend's clock answers
    public void The_probe_asks_the_sites_then_after_the_login_the_backend_clock(bool siteUp, bool loggedIn, int fetchesFirstProbe, int clockAsks)
    {
        if (siteUp) up.Add(Health);
        PFLogin.loginFinished = loggedIn;
        int ran = 0;
        var errors = new List<string>();
        ConnectionCheck.CheckInternetConnection(() => ran++, errors.Add);
        env.Host.Step(2);
        Assert.Equal(fetchesFirstProbe, fetched.Count);
        Assert.Equal(clockAsks, backend.ops.Count(o => o == "GetServerTime"));
        // Either a site or, after the login, the clock is enough. In the third case both fetches
        // fail, GetServerTime is asked once, and the action still runs with no error reported.
        bool reached = siteUp || loggedIn;
        Assert.Equal(reached ? 1 : 0, ran);
        Assert.Equal(reached ? [] : [ConnectionCheck.NoInternet], errors);
        Assert.Equal(!reached, ConnectionCheck.noInternet);
        // a failed probe tries again every second until a site answers; then the queued action runs once
        env.Host.Step(15);
        // Fifteen steps are 1.5 seconds, room for exactly one retry. The unreached case goes from
        // 2 fetches to 4, while the reached cases ask nothing more.
        Assert.Equal(reached ? fetchesFirstProbe : 2 * fetchesFirstProbe, fetched.Count);
        up.Add(Health);
        env.Host.Step(12);
        // In the unreached case the action waited in the queue through two failed probes and runs
        // on the third. In the reached cases it had already run and must not run again.
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_clock_that_fails_after_the_login_counts_as_no_connection()
    {
        PFLogin.loginFinished = true;
        // No site is up, so the probe falls through to the clock. Losing that answer removes the
        // last sign of a connection, and the error action must run.
        backend.loseAnswers["GetServerTime"] = 1;
        bool failed = false;
        ConnectionCheck.CheckInternetConnection(() => { }, _ => failed = true);
        env.Host.Step(3);
        Assert.True(failed);
    }

    [Fact]
    public void Requests_in_one_frame_make_one_probe_and_run_in_order_an_old_call_queued_twice_runs_once()
    {
        var order = new List<string>();
        // A named function gives equal delegates each time it is passed, so the repeated calls can
        // be recognised as the same one. Separate lambdas with the same body would not compare
        // equal.
        void Retry() => order.Add("retry");
        ConnectionCheck.CheckInternetConnection(() => order.Add("a"), null);
        ConnectionCheck.CheckInternetConnection(Retry, null);
        ConnectionCheck.CheckInternetConnection(() => order.Add("b"), null);
        ConnectionCheck.CheckInternetConnection(Retry, null);
        ConnectionCheck.CheckInternetConnection(Retry, null, removeOldCall: true);
        // Half a second is too short for the retry, so the two fetches counted next belong to one
        // probe.
        env.Host.Step(5);
        Assert.Equal(2, fetched.Count);      // one probe: site 1 and site 2, both down
        up.Add(Health);
        env.Host.Step(12);
        // The queue a, retry, b, retry, retry ends as a, b, retry: a single retry is left, and it
        // takes the last place.
        Assert.Equal(["a", "b", "retry"], order);
    }

    [Fact]
    public void An_error_action_queued_with_a_request_that_succeeds_hears_the_next_failure()
    {
        up.Add(Health);
        var heard = new List<string>();
        ConnectionCheck.CheckInternetConnection(() => { }, t => heard.Add("first " + t));
        env.Host.Step(2);
        Assert.Empty(heard);
        up.Clear();
        ConnectionCheck.CheckInternetConnection(() => { }, t => heard.Add("second " + t));
        env.Host.Step(2);
        // The first request succeeded, yet its error action stayed registered. The failure of the
        // second probe therefore reaches both, the older one first.
        Assert.Equal(["first " + ConnectionCheck.NoInternet, "second " + ConnectionCheck.NoInternet], heard);
    }

    [Fact]
    public void One_shot_tests_answer_the_latest_callback_and_a_new_probe_silences_them()
    {
        // The open task holds both tests in flight until SetResult, so the second callback is
        // registered before either test has an answer.
        var slow = new TaskCompletionSource<bool>();
        ConnectionCheck.Fetch = _ => slow.Task;
        var answers = new List<string>();
        ConnectionCheck.CheckInternetConnectionTest(ok => answers.Add("one " + ok));
        ConnectionCheck.CheckInternetConnectionTest(ok => answers.Add("two " + ok));
        env.Host.Step(2);
        slow.SetResult(true);
        env.Host.Step(2);
        // Both tests run to their end, but each reports to the callback registered last. That
        // gives "two" twice and "one" not at all.
        Assert.Equal(["two True", "two True"], answers);

        var hanging = new TaskCompletionSource<bool>();
        ConnectionCheck.Fetch = _ => hanging.Task;
        ConnectionCheck.CheckInternetConnectionTest(ok => answers.Add("three " + ok));
        ConnectionCheck.CheckInternetConnection(() => { }, null);
        hanging.SetResult(false);
        env.Host.Step(3);
        Assert.DoesNotContain(answers, a => a.StartsWith("three", StringComparison.Ordinal));
    }

    [Fact]
    public void The_indicator_shows_the_image_during_an_outage_and_hides_it_at_the_first_answer()
    {
        var image = new GameObject("NoNet");
        var check = new GameObject("Indicator").AddComponent<InternetCheck>();
        check.noNetImage = image;
        env.Host.Step(2);
        Assert.True(image.activeSelf);
        int asked = fetched.Count;
        env.Host.Step(10);      // one second: no busy loop of fetches
        Assert.Equal(asked, fetched.Count);
        up.Add(Health);
        // The check above showed no new fetch within a second, so the indicator asks less often
        // than that. These 3.5 seconds leave time for its next question to find the site up.
        env.Host.Step(35);
        Assert.False(image.activeSelf);
    }
}
