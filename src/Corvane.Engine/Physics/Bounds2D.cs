/*
 * Stores a box as two corners and derives the rest; both ways to build one order the corners per
 * axis, which the overlap tests rely on.
 */
using System.Numerics;

namespace Corvane.Engine;

/// <summary>An axis-aligned box in the map plane.</summary>
public readonly struct Bounds2D : IEquatable<Bounds2D>
{
    public readonly Vector2 min, max;

    public Bounds2D(Vector2 center, Vector2 size)
    {
        // Abs keeps min below max for a negative size: centre (0, 0), size (-4, 2) gives (-2, -1)
        // to (2, 1).
        var half = Vector2.Abs(size) * 0.5f;
        min = center - half;
        max = center + half;
    }

    /// <summary>
    /// The ignored bool only tells this signature from the centre and size one; the caller must
    /// order the corners.
    /// </summary>
    Bounds2D(Vector2 min, Vector2 max, bool _) { this.min = min; this.max = max; }

    public static Bounds2D FromMinMax(Vector2 min, Vector2 max) => new(Vector2.Min(min, max), Vector2.Max(min, max), true);

    public Vector2 center => (min + max) * 0.5f;
    public Vector2 size => max - min;
    public Vector2 extents => (max - min) * 0.5f;

    public bool Contains(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    /// <summary>
    /// Edges count, as in Contains: boxes that merely touch intersect.
    /// </summary>
    public bool Intersects(Bounds2D o) => min.X <= o.max.X && o.min.X <= max.X && min.Y <= o.max.Y && o.min.Y <= max.Y;

    public bool Equals(Bounds2D o) => min == o.min && max == o.max;
    public override bool Equals(object? obj) => obj is Bounds2D b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(min, max);
    public static bool operator ==(Bounds2D a, Bounds2D b) => a.Equals(b);
    public static bool operator !=(Bounds2D a, Bounds2D b) => !a.Equals(b);
    public override string ToString() => $"Center: {center}, Extents: {extents}";
}
