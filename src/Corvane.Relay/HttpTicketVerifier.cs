/*
 * Turns a ticket into a VerifiedUser with one POST to the backend, or into null when the ticket is
 * refused, the answer is unusable or the call fails. VerifyAsync does the exchange and passes
 * refusals to Refused, which logs the backend's code. One HttpClient serves all calls until
 * Dispose, so dispose the verifier after the last check.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace Corvane.RelayHost;

/// <summary>
/// Asks the backend server whether a ticket is good: <c>POST /server/VerifyTicket</c> with
/// <c>{"ticket":"…"}</c> and the relay's server key in <c>X-Server-Key</c>. The answer is
/// <c>{"playerId":"…","displayName":"…"}</c>, or an error record (bad ticket 1034, expired 1100,
/// wrong server key 1116), which refuses the connection.
/// </summary>
public sealed class HttpTicketVerifier : ITicketVerifier, IDisposable
{
    readonly HttpClient http;
    readonly string serverKey;

    public HttpTicketVerifier(Uri backend, string serverKey, TimeSpan? timeout = null)
    {
        // The request path is relative, so a base path needs its trailing slash: "/api/" leads to
        // "/api/server/VerifyTicket", but "/api" to "/server/VerifyTicket".
        http = new HttpClient { BaseAddress = backend, Timeout = timeout ?? TimeSpan.FromSeconds(5) };
        this.serverKey = serverKey;
    }

    public async Task<VerifiedUser?> VerifyAsync(string ticket, CancellationToken ct)
    {
        if (ticket.Length == 0) return null;
        using var req = new HttpRequestMessage(HttpMethod.Post, "server/VerifyTicket")
        {
            Content = JsonContent.Create(new Dictionary<string, string> { ["ticket"] = ticket }),
        };
        req.Headers.Add("X-Server-Key", serverKey);
        try
        {
            using var res = await http.SendAsync(req, ct).ConfigureAwait(false);
            var body = await res.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            if (!res.IsSuccessStatusCode) return Refused((int)res.StatusCode, body);
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            // A missing or empty playerId refuses the user even on a success status, while a
            // missing displayName just becomes an empty name.
            if (root.TryGetProperty("playerId", out var id) && id.ValueKind == JsonValueKind.String && id.GetString() is { Length: > 0 } pid)
            {
                string name = root.TryGetProperty("displayName", out var dn) && dn.ValueKind == JsonValueKind.String ? dn.GetString() ?? "" : "";
                return new VerifiedUser(pid, name);
            }
            return Refused((int)res.StatusCode, body);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            // A timeout arrives as TaskCanceledException, so a slow backend also ends as a
            // refusal.
            RelayLog.Info("Ticket check failed: " + e.GetType().Name);
            return null;
        }
    }

    static VerifiedUser? Refused(int status, string body)
    {
        // Stays 0 in the log when the body is not JSON or has no numeric code.
        int code = 0;
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("code", out var c) && c.ValueKind == JsonValueKind.Number) code = c.GetInt32();
        }
        catch (JsonException) { }
        RelayLog.Info($"Ticket refused by the backend (status {status}, code {code})");
        return null;
    }

    public void Dispose() => http.Dispose();
}
