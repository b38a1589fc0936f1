using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The event bus: string-keyed publish/subscribe with no argument or one typed argument.
/// <see cref="MessengerHelper"/> empties it at every scene load, so no listener of a destroyed
/// object is ever called.
/// </summary>
public static class Messenger
{
    static readonly WorldLocal<Dictionary<string, List<Delegate>>> listenersLocal = new(() => new());
    static Dictionary<string, List<Delegate>> listeners => listenersLocal.Value;

    public static void AddListener(string eventName, Action handler) => Add(eventName, handler);
    public static void AddListener<T>(string eventName, Action<T> handler) => Add(eventName, handler);
    public static void RemoveListener(string eventName, Action handler) => Remove(eventName, handler);
    public static void RemoveListener<T>(string eventName, Action<T> handler) => Remove(eventName, handler);

    public static int ListenerCount(string eventName) => listeners.TryGetValue(eventName, out var l) ? l.Count : 0;

    /// <summary>Calls every argument-less listener of the event; an event without listeners does nothing.</summary>
    public static void Broadcast(string eventName)
    {
        if (!listeners.TryGetValue(eventName, out var list)) return;
        foreach (var d in list.ToArray())
        {
            if (d is Action a) a();
            else Log.Error($"Event '{eventName}' raised without an argument; a listener expects one");
        }
    }

    public static void Broadcast<T>(string eventName, T arg)
    {
        if (!listeners.TryGetValue(eventName, out var list)) return;
        foreach (var d in list.ToArray())
        {
            if (d is Action<T> a) a(arg);
            else Log.Error($"Event '{eventName}' raised with a {typeof(T).Name}; a listener expects another argument");
        }
    }

    /// <summary>Removes every listener of every event.</summary>
    public static void Cleanup() => listeners.Clear();

    static void Add(string name, Delegate d)
    {
        if (!listeners.TryGetValue(name, out var list)) listeners[name] = list = new List<Delegate>();
        list.Add(d);
    }

    static void Remove(string name, Delegate d)
    {
        if (!listeners.TryGetValue(name, out var list)) return;
        list.Remove(d);
        if (list.Count == 0) listeners.Remove(name);
    }
}
