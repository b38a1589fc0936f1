using System.Collections;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// The connectivity probe: queued actions run once a probe site (by default the backend's health check; in-process,
/// always reached) or, after the login, the backend's clock answers; while none does, the error actions hear
/// "No Internet connection!" and the probe tries again every second.
/// </summary>
public class ConnectionCheck : Component
{
    public const string NoInternet = "No Internet connection!";
    static readonly WorldLocal<ConnectionCheck?> SPLocal = new();
    public static ConnectionCheck? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    static readonly WorldLocal<bool> noInternetLocal = new();
    public static bool noInternet { get => noInternetLocal.Value; set => noInternetLocal.Value = value; }

    /// <summary>The probe sites: settings (CORVANE_PROBE_SITE1, CORVANE_PROBE_SITE2), else the backend's health check.</summary>
    public static string? Site1 => Setting("CORVANE_PROBE_SITE1");
    public static string? Site2 => Setting("CORVANE_PROBE_SITE2");
    static string? Setting(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } u ? u : Backend.Current.HealthUrl;

    /// <summary>Fetches a site: reached or not. Tests put in a fake.</summary>
    static readonly WorldLocal<Func<string, Task<bool>>> FetchLocal = new(() => HttpBackend.Reachable);
    public static Func<string, Task<bool>> Fetch { get => FetchLocal.Value; set => FetchLocal.Value = value; }

    public readonly List<Action> acts = new();
    public readonly List<Action<string>> erroracts = new();
    Routine? probe;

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

    static ConnectionCheck Instance => SP != null && IsAlive(SP) ? SP : new GameObject("ConnectionCheck").AddComponent<ConnectionCheck>();

    /// <summary>
    /// Queues the actions and probes at once. With <paramref name="removeOldCall"/> an equal queued action (the same
    /// method of the same object) is dropped first, so a retry queued twice runs once.
    /// </summary>
    public static void CheckInternetConnection(Action action, Action<string>? errorAction, bool removeOldCall = false, float wait = 0f)
    {
        var c = Instance;
        if (removeOldCall)
        {
            for (int i = c.acts.Count - 1; i >= 0; i--)
                if (c.acts[i].Equals(action)) c.acts.RemoveAt(i);
            if (errorAction != null)
                for (int i = c.erroracts.Count - 1; i >= 0; i--)
                    if (c.erroracts[i].Equals(errorAction)) { c.erroracts.RemoveAt(i); break; }
        }
        c.acts.Add(action);
        if (errorAction != null) c.erroracts.Add(errorAction);
        // a new request restarts the probe, and ends a one-shot test under way without an answer
        c.StopAllCoroutines();
        c.probe = c.StartCoroutine(c.Probe(wait));
    }

    Action<bool>? testAct;

    /// <summary>One fetch of site 1, answered yes or no; a later test's callback takes the answer of an earlier one.</summary>
    public static void CheckInternetConnectionTest(Action<bool> action)
    {
        var c = Instance;
        c.testAct = action;
        c.StartCoroutine(c.Test());
    }

    IEnumerator Test()
    {
        var reached = Reach(Site1);
        while (!reached.IsCompleted) yield return null;
        testAct?.Invoke(reached.Result);
    }

    static Task<bool> Reach(string? site) => site == null ? Task.FromResult(true) : Fetch(site);

    IEnumerator Probe(float wait)
    {
        while (true)
        {
            // a burst of requests in one frame makes one probe
            if (wait > 0f) yield return new WaitForSecondsRealtime(wait);
            else yield return null;
            var get = Reach(Site1);
            while (!get.IsCompleted) yield return null;
            bool ok = get.Result;
            if (!ok)
            {
                get = Reach(Site2);
                while (!get.IsCompleted) yield return null;
                ok = get.Result;
            }
            if (!ok && PFLogin.loginFinished)
            {
                bool? clock = null;
                Backend.Current.Call("GetServerTime", new System.Text.Json.Nodes.JsonObject(), _ => clock = true, _ => clock = false);
                while (clock == null) yield return null;
                ok = clock.Value;
            }
            if (ok)
            {
                if (noInternet) Warning.SP?.StopError(NoInternet);
                var run = acts.ToArray();
                acts.Clear();
                probe = null;
                foreach (var a in run) a();
                yield break;
            }
            var errs = erroracts.ToArray();
            erroracts.Clear();
            foreach (var e in errs) e(NoInternet);
            Warning.SP?.ShowError(NoInternet, 20f, false, false);
            noInternet = true;
            wait = 1f;
        }
    }
}
