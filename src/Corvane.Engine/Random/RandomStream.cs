using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// A random generator: xoshiro128** on four 32-bit words, seeded through splitmix32. Each world has the
/// engine's one (read through <see cref="EngineRandom"/>); the game keeps further streams of its own.
/// Seeded maps are one long ordered sequence of draws from it, so every public draw advances the
/// generator by exactly one step, whatever its arguments (even Range(a, a)). The mappings from one
/// 32-bit output to a result are frozen; the golden vectors in the tests guard them.
/// </summary>
public sealed class RandomStream
{
    private uint _s0, _s1, _s2, _s3;

    public RandomStream(int seed) => InitState(seed);

    /// <summary>Seeds the generator: the seed is expanded by splitmix32 into the four state words.</summary>
    public void InitState(int seed)
    {
        uint x = unchecked((uint)seed);
        _s0 = SplitMix32(ref x);
        _s1 = SplitMix32(ref x);
        _s2 = SplitMix32(ref x);
        _s3 = SplitMix32(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1; // the all-zero state would stay zero for ever
    }

    /// <summary>The generator state; setting it makes the following draws repeat those after the read.</summary>
    public EngineRandom.StateData State
    {
        get => new(unchecked((int)_s0), unchecked((int)_s1), unchecked((int)_s2), unchecked((int)_s3));
        set
        {
            _s0 = unchecked((uint)value.s0);
            _s1 = unchecked((uint)value.s1);
            _s2 = unchecked((uint)value.s2);
            _s3 = unchecked((uint)value.s3);
            if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
        }
    }

    /// <summary>
    /// Integer over [a, b); Range(a, a) = a; for a &gt; b over (b, a]. One step: the 32-bit output x
    /// picks k = (x * span) &gt;&gt; 32 with span = |b - a| (multiply-shift, no rejection), and the result
    /// is a + k, or a - k when a &gt; b.
    /// </summary>
    public int Range(int a, int b)
    {
        uint x = Next();
        if (a == b) return a;
        if (a < b)
        {
            ulong span = (ulong)((long)b - a);
            return (int)(a + (long)((x * span) >> 32));
        }
        else
        {
            ulong span = (ulong)((long)a - b);
            return (int)(a - (long)((x * span) >> 32));
        }
    }

    /// <summary>Float over the closed interval between a and b, either order: a + (b - a) * value, kept inside the interval.</summary>
    public float Range(float a, float b)
    {
        float t = ToUnit(Next());
        float r = a + (b - a) * t;
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        return r < lo ? lo : r > hi ? hi : r;
    }

    /// <summary>Float in [0, 1], both ends possible: the top 24 bits of one output divided by 2^24 - 1.</summary>
    public float value => ToUnit(Next());

    /// <summary>
    /// A point inside the unit circle (uniform by area) from one output: the high 16 bits give the
    /// angle 2π·h/65536, the low 16 bits the radius sqrt(l/65535).
    /// </summary>
    public Vector2 insideUnitCircle
    {
        get
        {
            uint x = Next();
            float angle = (x >> 16) * (MathF.Tau / 65536f);
            float radius = MathF.Sqrt((x & 0xFFFF) / 65535f);
            return new Vector2(radius * DetMath.Cos(angle), radius * DetMath.Sin(angle));
        }
    }

    /// <summary>
    /// A point inside the unit sphere (uniform by volume) from one output: bits 21..31 give z = cos θ
    /// in [-1, 1], bits 10..20 the azimuth 2π·a/2048, bits 0..9 the radius cbrt(r/1023).
    /// </summary>
    public Vector3 insideUnitSphere
    {
        get
        {
            uint x = Next();
            float z = (x >> 21) / 2047f * 2f - 1f;
            float azimuth = ((x >> 10) & 0x7FF) * (MathF.Tau / 2048f);
            float radius = DetMath.Pow((x & 0x3FF) / 1023f, 1f / 3f);
            float ring = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(radius * ring * DetMath.Cos(azimuth), radius * ring * DetMath.Sin(azimuth), radius * z);
        }
    }

    private static float ToUnit(uint x) => (x >> 8) / 16777215f;

    private uint Next()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5u, 7) * 9u;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    private static uint SplitMix32(ref uint x)
    {
        uint z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }
}
