using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Corvane.Online.Server;

/// <summary>
/// The backend over HTTP. POST /op/&lt;Name&gt; with a JSON body and the session ticket in X-Ticket answers
/// {"data":…} or {"error":…}; GET /health answers "ok"; POST /server/VerifyTicket is for the game's own servers.
/// Nothing here logs a ticket, a key or a body.
/// </summary>
public static class BackendServer
{
    public static WebApplication Build(ServerOptions o, BackendService service)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        // the request log says nothing at warning level, yet while it is on, every request carries a trace activity
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(o.bind, o.port);
            k.Limits.MaxRequestBodySize = o.maxBodyBytes;
            k.AddServerHeader = false;
        });
        // made by the container, so disposing the app ends the workers (after the calls they hold)
        builder.Services.AddSingleton(_ => new ServiceWorkers(o.workers));
        var app = builder.Build();
        var players = new RateLimiter(o.playerRate, o.playerBurst);
        var logins = new RateLimiter(o.loginRate, o.loginBurst);
        var key = o.serverKey == null ? null : SHA256.HashData(Encoding.UTF8.GetBytes(o.serverKey));
        var workers = app.Services.GetRequiredService<ServiceWorkers>();

        app.MapGet("/health", () => Results.Text("ok"));

        app.MapPost("/op/{name}", async (HttpContext ctx, string name) =>
        {
            var ticket = ctx.Request.Headers["X-Ticket"].ToString();
            // players and addresses have limiters of their own, so a ticket is its own key
            if (!(ticket.Length > 0 ? players.Take(ticket) : logins.Take(ctx.Connection.RemoteIpAddress?.ToString() ?? "")))
                return Answer(BackendService.ErrorJson(BackendError.Of(BackendError.RateLimited, "Too many calls; try again shortly.")), 429);
            var body = await ReadBody(ctx);
            if (body == null) return Answer(BackendService.ErrorJson(BackendError.Of(BackendError.InvalidParams, "The request is too large.")), 413);
            var answer = await workers.Run(() => service.Call(name, ticket.Length > 0 ? ticket : null, body));
            return Answer(answer, 200);
        });

        app.MapPost("/server/VerifyTicket", async (HttpContext ctx) =>
        {
            if (key == null || !CryptographicOperations.FixedTimeEquals(key, SHA256.HashData(Encoding.UTF8.GetBytes(ctx.Request.Headers["X-Server-Key"].ToString()))))
                return Results.StatusCode(403);
            var body = await ReadBody(ctx);
            string? ticket = null;
            try { ticket = (JsonNode.Parse(body ?? "") as JsonObject)?["ticket"]?.GetValue<string>(); }
            catch (Exception e) when (e is JsonException or InvalidOperationException) { }
            if (ticket == null) return Answer(ErrorRecord(BackendError.Of(BackendError.InvalidParams, "Send {\"ticket\":\"…\"}.")), 400);
            var (holder, error) = await workers.Run(() => service.VerifyTicket(ticket));
            return holder != null
                ? Answer(new JsonObject { ["playerId"] = holder.playerId, ["displayName"] = holder.displayName }.ToJsonString(), 200)
                : Answer(ErrorRecord(error!), 401);
        });
        return app;
    }

    /// <summary>The address the started server listens on (the real port when 0 was asked for).</summary>
    public static string Address(WebApplication app)
        => app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

    static string ErrorRecord(BackendError e)
        => new JsonObject { ["code"] = e.code, ["name"] = e.name, ["message"] = e.message, ["report"] = e.report }.ToJsonString();

    static IResult Answer(string json, int status) => new JsonAnswer(json, status);

    /// <summary>A JSON text answer under a fixed content type: the general text result parses its type again on every call.</summary>
    sealed class JsonAnswer(string json, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext ctx)
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.ContentLength = Encoding.UTF8.GetByteCount(json);
            return ctx.Response.WriteAsync(json, Encoding.UTF8);
        }
    }

    /// <summary>The body as text, or null when it is over the cap.</summary>
    static async Task<string?> ReadBody(HttpContext ctx)
    {
        try
        {
            // straight from the request's own buffers: a stream reader would add buffers of its own to every call.
            // A body that comes in pieces is copied out as it comes, so the connection's buffer never fills up.
            var reader = ctx.Request.BodyReader;
            ArrayBufferWriter<byte>? pieces = null;
            while (true)
            {
                var read = await reader.ReadAsync();
                var buffer = read.Buffer;
                if (read.IsCompleted && pieces == null)
                {
                    var text = Encoding.UTF8.GetString(buffer);
                    reader.AdvanceTo(buffer.End);
                    return text;
                }
                pieces ??= new ArrayBufferWriter<byte>();
                foreach (var piece in buffer) pieces.Write(piece.Span);
                reader.AdvanceTo(buffer.End);
                if (read.IsCompleted) return Encoding.UTF8.GetString(pieces.WrittenSpan);
            }
        }
        catch (BadHttpRequestException)
        {
            return null;
        }
    }
}
