using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Online;
using Corvane.Engine;

namespace Corvane.Platform;

/// <summary>
/// The game backend as the game calls it: an operation name and a JSON request, answered on the main thread in a
/// later frame (never inside the call) with the answer's data or the error record.
/// </summary>
public partial interface IGameBackend
{
    /// <summary>The session ticket of the signed-in player; sent with every call.</summary>
    string? Ticket { get; set; }
    /// <summary>Where the connectivity probe asks; null when the backend is in this process (always reachable).</summary>
    string? HealthUrl { get; }

    void Call(string operation, JsonObject request, Action<JsonNode> onSuccess, Action<BackendError> onError);

    /// <summary>Hands out the answers that are in, once a frame on the main thread.</summary>
    void Pump();
}

/// <summary>What the two backends share: the answer queue, the reading of answers and the game's short calls.</summary>
public abstract partial class GameBackend : IGameBackend
{
    /// <summary>An answer that is not JSON or has neither data nor error: logged, and an error for the caller.</summary>
    public const int UnreadableAnswer = -1;

    readonly ConcurrentQueue<(int frame, Action deliver)> answers = new();
    int lastPumpFrame = -1;

    public string? Ticket { get; set; }
    public abstract string? HealthUrl { get; }

    /// <summary>Makes the next calls fail as if the backend could not be reached (tests of the retry paths).</summary>
    public int failNext;

    /// <summary>Sends one request; <paramref name="answer"/> gets the answer text, or null when it never came. Any thread.</summary>
    protected abstract void Send(string operation, string? ticket, string requestJson, Action<string?> answer);

    public void Call(string operation, JsonObject request, Action<JsonNode> onSuccess, Action<BackendError> onError)
    {
        int frame = Math.Max(Time.frameCount, lastPumpFrame);
        if (failNext > 0)
        {
            failNext--;
            answers.Enqueue((frame, () => onError(BackendError.Of(BackendError.ConnectionError, "The backend could not be reached."))));
            return;
        }
        Send(operation, Ticket, request.ToJsonString(JsonOptions), text => answers.Enqueue((frame, () => Deliver(operation, text, onSuccess, onError))));
    }

    public static readonly JsonSerializerOptions JsonOptions = new() { PropertyNamingPolicy = null };

    static void Deliver(string operation, string? text, Action<JsonNode> onSuccess, Action<BackendError> onError)
    {
        if (text == null)
        {
            onError(BackendError.Of(BackendError.ConnectionError, "The backend could not be reached."));
            return;
        }
        JsonNode? data = null;
        BackendError? error = null;
        try
        {
            var answer = JsonNode.Parse(text) as JsonObject;
            if (answer?["error"] is JsonObject e)
                error = new BackendError((int)e["code"]!, (string?)e["name"] ?? "", (string?)e["message"] ?? "", (string?)e["report"] ?? "");
            else data = answer?["data"];
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException) { }
        if (error == null && data == null)
        {
            Log.Error("Backend answer to " + operation + " could not be read");
            error = new BackendError(UnreadableAnswer, "UnreadableAnswer", "The backend's answer could not be read.");
        }
        if (error != null) onError(error);
        else onSuccess(data!);
    }

    public void Pump()
    {
        int frame = Time.frameCount;
        lastPumpFrame = frame;
        int n = answers.Count;
        for (int i = 0; i < n && answers.TryPeek(out var a); i++)
        {
            // an answer never reaches the game in the frame its call was made
            if (a.frame >= frame) break;
            answers.TryDequeue(out _);
            a.deliver();
        }
    }
}

/// <summary>
/// The backend inside the game process: the same service the server runs, over SQLite in the profile's data folder,
/// opened on the first call. The default, so the game works without any server.
/// </summary>
public sealed partial class InProcessBackend : GameBackend
{
    readonly Lazy<BackendService> service;

    public InProcessBackend() : this(() => new BackendService(new SqliteStore(Path.Combine(Profile.Current.DataFolder, "backend.db")))) { }

    public InProcessBackend(BackendService service) : this(() => service) { }

    InProcessBackend(Func<BackendService> make) { service = new Lazy<BackendService>(make, LazyThreadSafetyMode.ExecutionAndPublication); }

    public BackendService Service => service.Value;
    public override string? HealthUrl => null;

    protected override void Send(string operation, string? ticket, string requestJson, Action<string?> answer)
        => answer(service.Value.Call(operation, ticket, requestJson));

    /// <summary>Signs a device in at once, for fixtures and tools that need a session without the login chain.</summary>
    public string SignIn(string deviceId)
    {
        var r = System.Text.Json.Nodes.JsonNode.Parse(service.Value.Call("LoginWithDevice", null,
            new JsonObject { ["titleId"] = service.Value.Config.titleId, ["deviceId"] = deviceId }.ToJsonString()))!["data"]!;
        Ticket = (string)r["sessionTicket"]!;
        return (string)r["playerId"]!;
    }
}

/// <summary>The backend over HTTP (Corvane.Backend.Server), named by a setting.</summary>
public sealed class HttpBackend : GameBackend
{
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(15) };
    readonly string baseUrl;

    public HttpBackend(string url)
    {
        if (!WebRequests.IsSendableUrl(url)) throw new ArgumentException("The backend address must be an http(s) URL.");
        baseUrl = url.TrimEnd('/');
    }

    public override string? HealthUrl => baseUrl + "/health";

    /// <summary>Whether an address answers below 400 within the client's time-out.</summary>
    public static async Task<bool> Reachable(string url)
    {
        try
        {
            using var res = await http.GetAsync(url).ConfigureAwait(false);
            return (int)res.StatusCode < 400;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return false; }
    }

    protected override void Send(string operation, string? ticket, string requestJson, Action<string?> answer)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/op/" + Uri.EscapeDataString(operation))
            { Content = new StringContent(requestJson, System.Text.Encoding.UTF8, "application/json") };
        if (!string.IsNullOrEmpty(ticket)) req.Headers.Add("X-Ticket", ticket);
        http.SendAsync(req).ContinueWith(async t =>
        {
            string? text = null;
            try
            {
                using var res = await t;
                text = await res.Content.ReadAsStringAsync();
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or AggregateException or IOException) { }
            finally { req.Dispose(); }
            answer(text);
        }, TaskScheduler.Default);
    }
}

public static class Backend
{
    /// <summary>The backend's address for this process (--backend URL, else CORVANE_BACKEND_URL); none means in-process.</summary>
    static volatile string? processUrl = Environment.GetEnvironmentVariable("CORVANE_BACKEND_URL");

    static readonly WorldLocal<IGameBackend> CurrentLocal = new(Make);
    public static IGameBackend Current { get => CurrentLocal.Value; set => CurrentLocal.Value = value; }

    static IGameBackend Make()
    {
        var url = processUrl;
        if (string.IsNullOrEmpty(url)) return new InProcessBackend();
        try { return new HttpBackend(url); }
        catch (ArgumentException e)
        {
            Log.Error(e.Message + " Playing with the backend in the game instead.");
            return new InProcessBackend();
        }
    }

    public static void FromCommandLine(string[] args)
    {
        int at = Array.IndexOf(args, "--backend");
        if (at >= 0 && at + 1 < args.Length) processUrl = args[at + 1];
    }
}
