using Corvane.Engine;
using System.Net.Http;
using System.Text;

namespace Corvane.Platform;

/// <summary>Sends HTTP requests; the game waits on the returned task from a routine.</summary>
public interface IWebClient
{
    Task PostJson(string url, string bodyJson);
}

/// <summary>The web client in use; tests swap in a recording one.</summary>
public static class WebRequests
{
    static readonly WorldLocal<IWebClient> ClientLocal = new(() => new HttpWebClient());
    public static IWebClient Client { get => ClientLocal.Value; set => ClientLocal.Value = value; }

    /// <summary>
    /// Only absolute http(s) addresses are sent; anything else is refused with a log line,
    /// so a mistyped setting cannot reach a file or another scheme.
    /// </summary>
    public static bool IsSendableUrl(string? url)
        => !string.IsNullOrWhiteSpace(url) && Uri.TryCreate(url, UriKind.Absolute, out var u)
           && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}

public sealed class HttpWebClient : IWebClient
{
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(15) };

    public async Task PostJson(string url, string bodyJson)
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(bodyJson));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        try
        {
            using var resp = await http.PostAsync(url, content).ConfigureAwait(false);
            await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The answer is ignored; a failed notice is not retried.
        }
    }
}
