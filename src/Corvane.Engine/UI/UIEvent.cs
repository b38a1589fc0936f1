/*
 * Holds handlers in a list and calls them one after another in the order they were added; the
 * generic type does the same with a value.
 */
namespace Corvane.Engine.UI;

/// <summary>
/// A list of handlers the widgets fire (onClick, onValueChanged, ...). A throwing handler is logged
/// and does not stop the others.
/// </summary>
public class UIEvent
{
    readonly List<Action> handlers = new();
    public void AddListener(Action a) => handlers.Add(a);
    public void RemoveListener(Action a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int listenerCount => handlers.Count;

    public void Invoke()
    {
        // The copy lets a handler add or remove listeners during the pass; such a change counts
        // from the next Invoke.
        foreach (var h in handlers.ToArray())
        {
            // With ThrowOnCallbackError set the filter declines, so the exception reaches the
            // caller and later handlers are skipped.
            try { h(); }
            catch (Exception ex) when (!Engine.ThrowOnCallbackError) { Log.Error($"UI handler: {ex}"); }
        }
    }
}

public class UIEvent<T>
{
    readonly List<Action<T>> handlers = new();
    public void AddListener(Action<T> a) => handlers.Add(a);
    public void RemoveListener(Action<T> a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int listenerCount => handlers.Count;

    public void Invoke(T value)
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(value); }
            catch (Exception ex) when (!Engine.ThrowOnCallbackError) { Log.Error($"UI handler: {ex}"); }
        }
    }
}
