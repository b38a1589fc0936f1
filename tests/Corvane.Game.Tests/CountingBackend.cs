using System.Text.Json.Nodes;
using Corvane.Online;
using Corvane.Platform;

namespace Corvane.Game.Tests;

/// <summary>The in-process backend, counting the operations sent; it can lose answers after the service has acted.</summary>
internal sealed class CountingBackend(BackendService service) : GameBackend
{
    public readonly List<string> ops = new();
    /// <summary>How many further answers to this operation are lost on the way back.</summary>
    public readonly Dictionary<string, int> loseAnswers = new();
    public BackendService Service => service;
    /// <summary>Operations whose answers wait for <see cref="Release"/>, so a test can choose the order they arrive in.</summary>
    public readonly HashSet<string> hold = new();
    readonly List<Action> held = new();
    /// <summary>The probe's site; none means always reached.</summary>
    public string? health;
    public override string? HealthUrl => health;

    /// <summary>A fresh profile folder with a backend of its own, both made current.</summary>
    public static CountingBackend Fresh(string name)
    {
        var dir = Path.Combine(TestFolders.Root, name + "-" + Guid.NewGuid().ToString("N"));
        Profile.Current = new Profile("t", dir, dir);
        var b = new CountingBackend(new BackendService(new SqliteStore(Path.Combine(dir, "backend.db"))));
        Backend.Current = b;
        return b;
    }

    /// <summary>A session for a device, as if a login had happened, so calls made with it are accepted.</summary>
    public string SignIn(string deviceId)
    {
        var r = JsonNode.Parse(service.Call("LoginWithDevice", null, new JsonObject { ["titleId"] = service.Config.titleId, ["deviceId"] = deviceId }.ToJsonString()))!["data"]!;
        Ticket = (string)r["sessionTicket"]!;
        return (string)r["playerId"]!;
    }

    protected override void Send(string operation, string? ticket, string requestJson, Action<string?> answer)
    {
        ops.Add(operation);
        var text = service.Call(operation, ticket, requestJson);
        if (hold.Contains(operation)) { held.Add(() => answer(text)); return; }
        if (loseAnswers.TryGetValue(operation, out int n) && n > 0) { loseAnswers[operation] = n - 1; answer(null); }
        else answer(text);
    }

    public void Release()
    {
        hold.Clear();
        foreach (var a in held) a();
        held.Clear();
    }
}
