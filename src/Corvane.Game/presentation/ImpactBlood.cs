using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The blood impact of skin pack 2: faces along the shot and restarts its animation.</summary>
public class ImpactBlood : Component
{
    public int restarts { get; private set; }

    public void Activate(float sx, float sy, float sz, float tx, float ty, float tz)
    {
        var d = new Vector2(tx - sx, ty - sy);
        if (d.LengthSquared() > 0f) transform.rotation = Mathx.RotZ(MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg);
        restarts++;
    }
}
