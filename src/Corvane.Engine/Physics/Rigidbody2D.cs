using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A kinematic 2D body: it carries its object's position (x, y) and rotation (degrees about z) on the map
/// plane and makes the colliders on it and below it moving ones, which is what lets them report triggers.
/// Nothing pushes it; game code places it.
/// </summary>
public sealed class Rigidbody2D : Component
{
    // The values last written, returned as written while the transform still shows them: an angle read back
    // from a quaternion would differ in the last bits, and game code compares angles exactly.
    Vector2 position_;
    Vector3 writtenPosition = new(float.NaN);
    float rotation_;
    Quaternion writtenRotation = new(float.NaN, 0, 0, 0);

    public Vector2 position
    {
        get
        {
            var p = transform.position;
            return p == writtenPosition ? position_ : new Vector2(p.X, p.Y);
        }
        set
        {
            var t = transform;
            t.position = new Vector3(value.X, value.Y, t.position.Z);
            position_ = value;
            writtenPosition = t.position;
        }
    }

    /// <summary>Rotation about z in degrees, as last set (not wrapped).</summary>
    public float rotation
    {
        get
        {
            var q = transform.rotation;
            return q == writtenRotation ? rotation_ : Mathx.AngleZ(q);
        }
        set
        {
            var t = transform;
            t.eulerZ = value;
            rotation_ = value;
            writtenRotation = t.rotation;
        }
    }

    internal override void ResetForReuse()
    {
        position_ = default;
        writtenPosition = new(float.NaN);
        rotation_ = 0f;
        writtenRotation = new(float.NaN, 0, 0, 0);
    }

    /// <summary>Moves the body; for a kinematic body that is the same as setting the position.</summary>
    public void MovePosition(Vector2 p) => position = p;
    public void MoveRotation(float degrees) => rotation = degrees;
}
