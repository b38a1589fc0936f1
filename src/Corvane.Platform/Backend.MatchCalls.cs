namespace Corvane.Platform;

// The calls the end of a match sends: server scripts, player events and the player's public data.
public partial interface IBackend
{
    void ExecuteCloudScript(string functionName, IReadOnlyDictionary<string, object> parameters, Action<bool> done);
    void WritePlayerEvent(string eventName, IReadOnlyDictionary<string, object> body, Action<bool> done);
    void UpdateUserData(string key, string value, bool isPublic, Action<bool> done);
}

public sealed partial class InProcessBackend
{
    /// <summary>One call of the match: its kind ("script", "event", "data"), its name and its content.</summary>
    public sealed record MatchCall(string kind, string name, IReadOnlyDictionary<string, object> content);

    /// <summary>Every script, event and data write received, in order.</summary>
    public readonly List<MatchCall> matchCalls = new();
    /// <summary>Public and private player data by key.</summary>
    public readonly Dictionary<string, string> userData = new();

    public void ExecuteCloudScript(string functionName, IReadOnlyDictionary<string, object> parameters, Action<bool> done)
        => Record("script", functionName, parameters, done);

    public void WritePlayerEvent(string eventName, IReadOnlyDictionary<string, object> body, Action<bool> done)
        => Record("event", eventName, body, done);

    public void UpdateUserData(string key, string value, bool isPublic, Action<bool> done)
    {
        bool ok = !Fail();
        if (ok) userData[key] = value;
        matchCalls.Add(new MatchCall("data", key, new Dictionary<string, object> { ["value"] = value, ["public"] = isPublic }));
        answers.Enqueue(() => done(ok));
    }

    void Record(string kind, string name, IReadOnlyDictionary<string, object> content, Action<bool> done)
    {
        bool ok = !Fail();
        matchCalls.Add(new MatchCall(kind, name, new Dictionary<string, object>(content)));
        answers.Enqueue(() => done(ok));
    }
}
