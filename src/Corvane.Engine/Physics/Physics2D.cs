using System.Numerics;

namespace Corvane.Engine;

/// <summary>The 2D triggers of the current world: layer settings and queries.</summary>
public static class Physics2D
{
    static PhysicsWorld P => World.Current.physics;

    /// <summary>
    /// Whether each fixed step runs the trigger pass (on by default). Every scene load switches it back on, so a
    /// scene that switches it off (the menu) cannot leave the next scene without its triggers.
    /// </summary>
    public static bool autoSimulation { get => World.Current.engine.autoSimulation; set => World.Current.engine.autoSimulation = value; }

    /// <summary>Makes the two layers ignore each other (or meet again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => P.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => P.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Every collider overlapping the circle, triggers included, in registration order.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = ~0) => P.OverlapCircleAll(point, radius, layerMask);

    /// <summary>The first collider (in registration order) whose shape holds the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0) => P.OverlapPoint(point, layerMask);

    internal static void Register(Collider2D c) => P.Register(c);
    internal static void Unregister(Collider2D c, bool notifySelf) => P.Unregister(c, notifySelf);
    internal static byte Listening(GameObject go) => P.Listening(go);
    internal static ShapeData Shape(Collider2D c) => PhysicsWorld.Shape(c);
    internal static bool Contains(in ShapeData s, Vector2 p) => PhysicsWorld.Contains(s, p);
}
