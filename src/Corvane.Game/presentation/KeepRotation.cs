using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Holds a fixed world rotation, set after everything else moved this frame.</summary>
public class KeepRotation : Component
{
    public Quaternion startRot = Quaternion.Identity;

    protected override void LateUpdate() => transform.rotation = startRot;
}
