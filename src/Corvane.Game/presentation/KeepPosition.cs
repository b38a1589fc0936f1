using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Stays where it was put when enabled (the parent's position plus an offset), whatever the parent does.</summary>
public class KeepPosition : Component
{
    public Vector3 pos;
    public Vector3 startOffset = new(0f, 0f, -1f);

    protected override void OnEnable() => pos = (transform.parent?.position ?? Vector3.Zero) + startOffset;

    protected override void Update() => transform.position = pos;
}
