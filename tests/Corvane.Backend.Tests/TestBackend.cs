/*
 * Drives a BackendService the way a client would: each request goes in as JSON text through
 * service.Call and the reply is parsed back. Login yields a Session whose ticket the Session
 * overloads pass on. Ok is for calls expected to succeed and throws on an error reply, while Code
 * turns the same reply into a number to assert on.
 */
using System.Text.Json.Nodes;

namespace Corvane.Online.Tests;

/// <summary>A service on a store with a hand-moved clock, and one-line calls for the tests.</summary>
public sealed class TestBackend : IDisposable
{
    /// <summary>
    /// Starts at a fixed moment, so results don't depend on the machine's time.
    /// </summary>
    public readonly ManualClock clock = new(new DateTimeOffset(2026, 3, 15, 12, 0, 0, TimeSpan.Zero));
    public readonly IBackendStore store;
    public readonly BackendService service;

    public TestBackend(IBackendStore store, BackendConfig? config = null, IGameServicesVerifier? gs = null)
    {
        this.store = store;
        service = new BackendService(store, config, clock, gs);
    }

    public sealed record Session(string playerId, string ticket, JsonObject login);

    public Session Login(string device)
    {
        // The cast picks the ticket overload; a bare null would fit Session equally well and not
        // compile.
        var d = Ok("LoginWithDevice", (string?)null, new JsonObject { ["titleId"] = service.Config.titleId, ["deviceId"] = device, ["deviceModel"] = "pc", ["os"] = "Linux" });
        return new((string)d["playerId"]!, (string)d["sessionTicket"]!, d.AsObject());
    }

    /// <summary>The answer's data, or the error record as a <see cref="BackendException"/>.</summary>
    public JsonNode Ok(string op, string? ticket, JsonObject body)
    {
        var answer = JsonNode.Parse(service.Call(op, ticket, body.ToJsonString()))!;
        if (answer["error"] is JsonObject e) throw new BackendException(BackendError.Of((int)e["code"]!, (string)e["message"]!));
        return answer["data"]!;
    }

    public JsonNode Ok(string op, Session s, JsonObject body) => Ok(op, s.ticket, body);

    /// <summary>The error code a call answers with (-1 when it succeeds).</summary>
    public int Code(string op, string? ticket, JsonObject body)
    {
        var answer = JsonNode.Parse(service.Call(op, ticket, body.ToJsonString()))!;
        return answer["error"] is JsonObject e ? (int)e["code"]! : -1;
    }

    public int Code(string op, Session s, JsonObject body) => Code(op, s.ticket, body);

    /// <summary>
    /// A refused script call throws from Ok before functionResult is read.
    /// </summary>
    public JsonNode Script(Session s, string name, JsonObject p)
        => Ok("ExecuteScript", s, new JsonObject { ["functionName"] = name, ["functionParameter"] = p })["functionResult"]!;

    /// <summary>
    /// Disposes the store the caller passed in, so it can't be shared with a backend that outlives
    /// this one.
    /// </summary>
    public void Dispose() => store.Dispose();
}
