/*
 * Turns the short match and account operations into named JSON requests, which all go out through
 * Call. Most pass through Yes, which boils the answer down to true or false, while GetCurrencies
 * reads balances from the answer's data. Scripts, events and data writes are also recorded in
 * matchCalls before they are sent. Callbacks run later, when Pump hands out the answers, so no
 * result is available when these methods return.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvane.Platform;

// The short calls of the match and the account, each one operation with its request and a yes/no answer.
public partial interface IGameBackend
{
    void AddUserVirtualCurrency(string currency, int amount, Action<bool> done, string? requestId = null);
    void PurchaseItem(string itemId, string currency, int price, Action<bool> done);
    void UpdateStatistic(string name, long value, Action<bool> done, int? version = null);
    /// <summary>
    /// done runs only when the call succeeds; an error is dropped silently, so a caller must not
    /// wait on it.
    /// </summary>
    void GetCurrencies(Action<IReadOnlyDictionary<string, int>> done);
    void ExecuteCloudScript(string functionName, IReadOnlyDictionary<string, object> parameters, Action<bool> done);
    void WritePlayerEvent(string eventName, IReadOnlyDictionary<string, object> body, Action<bool> done);
    void UpdateUserData(string key, string value, bool isPublic, Action<bool> done);
}

public abstract partial class GameBackend
{
    /// <summary>One call of the match: its kind ("script", "event", "data"), its name and its content.</summary>
    public sealed record MatchCall(string kind, string name, IReadOnlyDictionary<string, object> content);

    /// <summary>Every script, event and data write sent, in order.</summary>
    public readonly List<MatchCall> matchCalls = new();

    /// <summary>
    /// false covers an unreachable backend, an error answer and an unreadable one alike; the error
    /// record is not passed on.
    /// </summary>
    void Yes(string op, JsonObject request, Action<bool> done) => Call(op, request, _ => done(true), _ => done(false));

    static JsonObject ToJson(IReadOnlyDictionary<string, object> d) => JsonSerializer.SerializeToNode(d, JsonOptions) as JsonObject ?? new JsonObject();

    /// <summary>
    /// Without a requestId each call gets a fresh GUID, so a caller that repeats a request under
    /// the same id must supply it.
    /// </summary>
    public void AddUserVirtualCurrency(string currency, int amount, Action<bool> done, string? requestId = null)
        => Yes("AddVirtualCurrency", new JsonObject { ["currency"] = currency, ["amount"] = amount, ["requestId"] = requestId ?? Guid.NewGuid().ToString("N") }, done);

    public void PurchaseItem(string itemId, string currency, int price, Action<bool> done)
        => Yes("PurchaseItem", new JsonObject { ["itemId"] = itemId, ["price"] = price, ["currency"] = currency }, done);

    /// <summary>
    /// The single statistic travels in an array of one, and a missing version is sent as an
    /// explicit null.
    /// </summary>
    public void UpdateStatistic(string name, long value, Action<bool> done, int? version = null)
        => Yes("UpdatePlayerStatistics", new JsonObject { ["statistics"] = new JsonArray(new JsonObject { ["name"] = name, ["value"] = value, ["version"] = version }) }, done);

    public void GetCurrencies(Action<IReadOnlyDictionary<string, int>> done)
        => Call("GetCombinedInfo", new JsonObject { ["currencies"] = true }, d =>
        {
            var c = new Dictionary<string, int>();
            // Without a currencies object, done gets an empty dictionary. Entries that are not
            // whole numbers are skipped, and larger values are clamped: 3000000000 becomes
            // 2147483647.
            if (d["currencies"] is JsonObject o)
                foreach (var (k, v) in o)
                    if (v is JsonValue jv && jv.TryGetValue(out long n)) c[k] = (int)Math.Clamp(n, int.MinValue, int.MaxValue);
            done(c);
        }, _ => { });

    public void ExecuteCloudScript(string functionName, IReadOnlyDictionary<string, object> parameters, Action<bool> done)
    {
        // The copy keeps the record unchanged if the caller later adds or replaces entries. It is
        // added before sending, so failed calls are listed too.
        matchCalls.Add(new MatchCall("script", functionName, new Dictionary<string, object>(parameters)));
        Yes("ExecuteScript", new JsonObject { ["functionName"] = functionName, ["functionParameter"] = ToJson(parameters) }, done);
    }

    public void WritePlayerEvent(string eventName, IReadOnlyDictionary<string, object> body, Action<bool> done)
    {
        matchCalls.Add(new MatchCall("event", eventName, new Dictionary<string, object>(body)));
        Yes("WritePlayerEvent", new JsonObject { ["eventName"] = eventName, ["body"] = ToJson(body) }, done);
    }

    public void UpdateUserData(string key, string value, bool isPublic, Action<bool> done)
    {
        // The record keeps the visibility as a bool, whereas the request carries it as the text
        // "public" or "private".
        matchCalls.Add(new MatchCall("data", key, new Dictionary<string, object> { ["value"] = value, ["public"] = isPublic }));
        Yes("UpdateUserData", new JsonObject { ["data"] = new JsonObject { [key] = value }, ["permission"] = isPublic ? "public" : "private" }, done);
    }
}
