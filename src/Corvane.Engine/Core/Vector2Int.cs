/*
 * Holds integer pairs compared by value: the operators and the object overload go through the
 * typed Equals, so they cannot disagree with it.
 */
namespace Corvane.Engine;

/// <summary>An integer pair: grid sizes and grid cells.</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x;
    public int y;

    public Vector2Int(int x, int y) { this.x = x; this.y = y; }

    public static readonly Vector2Int zero = new(0, 0);
    public static readonly Vector2Int one = new(1, 1);

    public readonly bool Equals(Vector2Int o) => x == o.x && y == o.y;
    public override readonly bool Equals(object? obj) => obj is Vector2Int o && Equals(o);
    /// <summary>
    /// Combines the same fields Equals compares. HashCode is seeded per process, so never save the
    /// result or rely on it for a repeatable order.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.Equals(b);
    public static bool operator !=(Vector2Int a, Vector2Int b) => !a.Equals(b);
    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.x - b.x, a.y - b.y);
    public static Vector2Int operator *(Vector2Int a, int k) => new(a.x * k, a.y * k);
    /// <summary>
    /// Exact up to 16,777,216 in magnitude; past that floats skip integers, so 16,777,217 becomes
    /// 16,777,216.
    /// </summary>
    public static implicit operator System.Numerics.Vector2(Vector2Int v) => new(v.x, v.y);
    public override readonly string ToString() => $"({x}, {y})";
}
