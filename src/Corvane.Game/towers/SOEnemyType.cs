using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The enemy look for one wave attribute ID.</summary>
public class SOEnemyType
{
    public float SinFreq = 4f;
    public float SinSpeed = 12f;
    public float SinAmp = 0.4f;
    public Vector4 Tiling = new(2, 2, 0, 0);
    public float NoiseDensity = 2f;
    public float NoiseSpeed = 1f;
    public Color Color = Color.red;
    public Vector3 scale = Vector3.Zero;
    /// <summary>Set on records the game's content wrote (not the blank defaults).</summary>
    public bool authored;
}
