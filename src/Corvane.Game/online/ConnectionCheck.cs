using System.Collections;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// The connectivity probe: queued actions run once the backend answers its health check (in-process, at once);
/// while it does not, the error actions hear "No Internet connection!" and the probe tries again every second.
/// </summary>
public class ConnectionCheck : Component
{
    public const string NoInternet = "No Internet connection!";
    static readonly WorldLocal<ConnectionCheck?> SPLocal = new();
    public static ConnectionCheck? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    static readonly WorldLocal<bool> noInternetLocal = new();
    public static bool noInternet { get => noInternetLocal.Value; set => noInternetLocal.Value = value; }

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
                if (c.acts[i].Equals(action)) { c.acts.RemoveAt(i); break; }
            if (errorAction != null)
                for (int i = c.erroracts.Count - 1; i >= 0; i--)
                    if (c.erroracts[i].Equals(errorAction)) { c.erroracts.RemoveAt(i); break; }
        }
        c.acts.Add(action);
        if (errorAction != null) c.erroracts.Add(errorAction);
        if (c.probe != null) c.StopCoroutine(c.probe);
        c.probe = c.StartCoroutine(c.Probe(wait));
    }

    IEnumerator Probe(float wait)
    {
        while (true)
        {
            if (wait > 0f) yield return new WaitForSecondsRealtime(wait);
            var url = Backend.Current.HealthUrl;
            bool ok = true;
            if (url != null)
            {
                var get = HttpBackend.Reachable(url);
                while (!get.IsCompleted) yield return null;
                ok = get.Result;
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
