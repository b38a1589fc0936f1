using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Turns its object by a random amount once, up to the given degrees about each axis.</summary>
public class RandomRotation : Component
{
    public Vector3 randomRotationAmount = new(0f, 180f, 0f);

    protected override void Start()
    {
        var a = randomRotationAmount;
        var e = new Vector3(EngineRandom.Range(-a.X, a.X), EngineRandom.Range(-a.Y, a.Y), EngineRandom.Range(-a.Z, a.Z));
        transform.rotation = transform.rotation * Mathx.FromEuler(e);
    }
}
