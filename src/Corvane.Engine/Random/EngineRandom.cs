using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// The engine's random generator of the current world (<see cref="World.Random"/>). Seeded maps are one long
/// ordered sequence of draws from it, so every public draw advances the generator by exactly one step,
/// whatever its arguments (even Range(a, a)). The mappings from one 32-bit output to a result are frozen;
/// the golden vectors in the tests guard them.
/// </summary>
public static class EngineRandom
{
    /// <summary>A copy of the generator's four state words.</summary>
    public struct StateData : IEquatable<StateData>
    {
        public int s0;
        public int s1;
        public int s2;
        public int s3;

        public StateData(int s0, int s1, int s2, int s3)
        {
            this.s0 = s0;
            this.s1 = s1;
            this.s2 = s2;
            this.s3 = s3;
        }

        public readonly bool Equals(StateData other) =>
            s0 == other.s0 && s1 == other.s1 && s2 == other.s2 && s3 == other.s3;

        public override readonly bool Equals(object? obj) => obj is StateData o && Equals(o);
        public override readonly int GetHashCode() => HashCode.Combine(s0, s1, s2, s3);
        public static bool operator ==(StateData a, StateData b) => a.Equals(b);
        public static bool operator !=(StateData a, StateData b) => !a.Equals(b);
        public override readonly string ToString() => $"({s0:X8}, {s1:X8}, {s2:X8}, {s3:X8})";
    }

    static RandomStream R => World.Current.Random;

    /// <summary>Seeds the generator: the seed is expanded by splitmix32 into the four state words.</summary>
    public static void InitState(int seed) => R.InitState(seed);

    /// <summary>The generator state; setting it makes the following draws repeat those after the read.</summary>
    public static StateData State { get => R.State; set => R.State = value; }

    /// <summary>Integer over [a, b); Range(a, a) = a; for a &gt; b over (b, a].</summary>
    public static int Range(int a, int b) => R.Range(a, b);

    /// <summary>Float over the closed interval between a and b, either order.</summary>
    public static float Range(float a, float b) => R.Range(a, b);

    /// <summary>Float in [0, 1], both ends possible.</summary>
    public static float value => R.value;

    /// <summary>A point inside the unit circle (uniform by area) from one output.</summary>
    public static Vector2 insideUnitCircle => R.insideUnitCircle;

    /// <summary>A point inside the unit sphere (uniform by volume) from one output.</summary>
    public static Vector3 insideUnitSphere => R.insideUnitSphere;
}
