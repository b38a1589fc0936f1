namespace Corvane.Engine;

/// <summary>
/// A template (prefab): a named factory that builds a fresh object hierarchy with its designer data.
/// Awake of the built components runs inside Instantiate, after the factory has set that data
/// and before the caller sets anything. The registry belongs to the current world.
/// </summary>
public sealed class Template
{
    public string Name { get; }
    readonly Func<GameObject> build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    internal GameObject Build() => build();

    public static Template Register(string name, Func<GameObject> build)
    {
        var t = new Template(name, build);
        World.Current.templates[name] = t;
        return t;
    }

    public static Template? Find(string name) => World.Current.templates.TryGetValue(name, out var t) ? t : null;
    public static void ClearRegistry() => World.Current.templates.Clear();
}
