namespace Corvane.Engine;

/// <summary>
/// State that exists once per <see cref="World"/>: declare it as a static readonly field and read it
/// through <see cref="Value"/>, which always means the calling thread's current world. A game singleton
/// becomes a forwarding property and its call sites stay as they were:
/// <code>
/// static readonly WorldLocal&lt;Spawner?&gt; sp = new();
/// public static Spawner? SP { get => sp.Value; set => sp.Value = value; }
/// </code>
/// Each world starts with the initial value (from the factory, else default), made on first use.
/// </summary>
public sealed class WorldLocal<T>
{
    internal readonly int index = World.NewSlot();
    readonly Func<T>? initial;

    public WorldLocal() { }
    public WorldLocal(Func<T> initial) { this.initial = initial; }

    internal T Initial() => initial != null ? initial() : default!;

    /// <summary>The value in the calling thread's world.</summary>
    public T Value
    {
        get => World.Current.Slot(this).value;
        set => World.Current.Slot(this).value = value;
    }

    /// <summary>The value's storage in the calling thread's world (for counters and structs changed in place).</summary>
    public ref T Ref => ref World.Current.Slot(this).value;

    /// <summary>The value in a given world.</summary>
    public T In(World world) => world.Slot(this).value;

    /// <summary>Sets the value in a given world.</summary>
    public void Set(World world, T value) => world.Slot(this).value = value;

    internal sealed class Box(T value) { public T value = value; }
}
