using System.Numerics;

namespace Corvane.Desktop;

/// <summary>
/// The engine's map space (x, y map plane, z height with more negative z higher) to raylib's Y-up world:
/// (x, y, z) → (x, -z, -y). The map is a mirror, so it also turns the engine's handedness into raylib's.
/// </summary>
public static class Space
{
    /// <summary>Row-vector matrix of the map; it is its own inverse.</summary>
    public static readonly Matrix4x4 M = new(
        1, 0, 0, 0,
        0, 0, -1, 0,
        0, -1, 0, 0,
        0, 0, 0, 1);

    public static Vector3 ToRaylib(Vector3 p) => new(p.X, -p.Z, -p.Y);

    /// <summary>An engine local-to-world matrix as a raylib model matrix (for vertices already mapped).</summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 engineLocalToWorld) => Matrix4x4.Transpose(M * engineLocalToWorld * M);
}
