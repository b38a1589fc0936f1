using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Tower icons that follow the selected skin pack.</summary>
public class PackIconSwitch
{
    static readonly WorldLocal<List<Action>> registeredLocal = new(() => new());
    static List<Action> registered => registeredLocal.Value;

    public static void Register(Action redraw) => registered.Add(redraw);
    public static void Unregister(Action redraw) => registered.Remove(redraw);

    /// <summary>Redraws every registered icon for <c>UseR.SP.skinPack</c>.</summary>
    public static void SwitchAll()
    {
        foreach (var r in registered.ToArray()) r();
    }
}

/// <summary>Images that follow the selected skin pack.</summary>
public class SkinPackImageSwitch
{
    static readonly WorldLocal<List<Action>> registeredLocal = new(() => new());
    static List<Action> registered => registeredLocal.Value;

    public static void Register(Action redraw) => registered.Add(redraw);
    public static void Unregister(Action redraw) => registered.Remove(redraw);

    public static void SwitchAll()
    {
        foreach (var r in registered.ToArray()) r();
    }
}
