/*
 * Compares DetMath with the platform's MathF functions and with fixed bit patterns. Ulps measures
 * the gap between two floats in representable steps, and Close turns that into an assertion with a
 * tolerance of one step unless told otherwise. Special values are compared by bits instead, since
 * a tolerance would hide the sign of a zero, and the golden values allow no tolerance.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class DetMathTests
{
    private static long Ulps(float a, float b)
    {
        // Equal values end here, including matching infinities and +0 against -0. NaN never equals
        // itself, so a pair of NaNs falls through to the maximum distance and fails Close.
        if (a == b) return 0;
        if (float.IsNaN(a) || float.IsNaN(b) || float.IsInfinity(a) || float.IsInfinity(b)) return long.MaxValue;
        static long Key(float f)
        {
            int i = BitConverter.SingleToInt32Bits(f);
            // Negative floats map to minus their magnitude bits, which makes neighbouring floats
            // differ by one even across zero. The smallest positive and negative subnormals get
            // keys 1 and -1, two steps apart. The long result matters because two large floats of
            // opposite sign are further apart than an int can hold.
            return i < 0 ? -(long)(i & int.MaxValue) : i;
        }
        return Math.Abs(Key(a) - Key(b));
    }

    private static void Close(float expected, float actual, long maxUlps = 1) =>
        Assert.True(Ulps(expected, actual) <= maxUlps, $"expected {expected:R}, got {actual:R} ({Ulps(expected, actual)} ulps)");

    /// <summary>
    /// The last four rows walk the limits of float for base 10: 38 is finite, 39 overflows to
    /// infinity, -45 rounds to the smallest subnormal and -46 becomes zero.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.7f)]
    [InlineData(32f, 0.6f)]
    [InlineData(24f, 0.75f)]
    [InlineData(1.05f, 27f)]
    [InlineData(0.9f, 15.8f)]
    [InlineData(1e-30f, 0.5f)]
    [InlineData(3.4e38f, 0.99f)]
    [InlineData(12000f, 1.4285715f)]
    [InlineData(-2f, 3f)]
    [InlineData(-2f, 4f)]
    [InlineData(-0.5f, -7f)]
    [InlineData(10f, 38f)]
    [InlineData(10f, 39f)]
    [InlineData(10f, -45f)]
    [InlineData(10f, -46f)]
    public void Pow_matches_the_platform_within_an_ulp(float x, float y) => Close(MathF.Pow(x, y), DetMath.Pow(x, y));

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(-0f, 3f)]
    [InlineData(0f, -1f)]
    [InlineData(-0f, -3f)]
    [InlineData(-0f, -2f)]
    [InlineData(1f, float.NaN)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(-8f, 0.75f)] // fractional power of a negative base is undefined
    [InlineData(-1f, float.PositiveInfinity)]
    [InlineData(0.5f, float.PositiveInfinity)]
    [InlineData(0.5f, float.NegativeInfinity)]
    [InlineData(2f, float.NegativeInfinity)]
    [InlineData(float.PositiveInfinity, -1f)]
    [InlineData(float.NegativeInfinity, 3f)]
    [InlineData(float.NegativeInfinity, -3f)]
    [InlineData(float.NegativeInfinity, 2f)]
    public void Pow_special_cases_follow_ieee(float x, float y)
    {
        float want = MathF.Pow(x, y), got = DetMath.Pow(x, y);
        // Comparing bits tells -0 from +0, as for negative infinity to the power -3. When both
        // results are NaN they count as equal, whatever their payload bits.
        Assert.Equal(BitConverter.SingleToInt32Bits(want), BitConverter.SingleToInt32Bits(float.IsNaN(got) && float.IsNaN(want) ? want : got));
    }

    [Fact]
    public void Exp_log_sin_cos_and_pow_match_the_platform_over_wide_sweeps()
    {
        // A fixed seed repeats the same 20000 inputs on each run, so a failure can be reproduced.
        var rng = new System.Random(3);
        for (int i = 0; i < 20000; i++)
        {
            // The range -100 to 100 goes past both ends of float, so overflow to infinity and
            // subnormal results are covered too.
            float e = (float)(rng.NextDouble() * 200 - 100);
            Close(MathF.Exp(e), DetMath.Exp(e));

            float l = MathF.Pow(10f, (float)(rng.NextDouble() * 76 - 38));
            Close(MathF.Log(l), DetMath.Log(l));
            Close(MathF.Log(l, 10f), DetMath.Log(l, 10f), 2);

            float a = (float)(rng.NextDouble() * 2000 - 1000);
            Close(MathF.Sin(a), DetMath.Sin(a), 2);
            Close(MathF.Cos(a), DetMath.Cos(a), 2);

            float b = (float)(rng.NextDouble() * 1000), p = (float)(rng.NextDouble() * 6 - 3);
            Close(MathF.Pow(b, p), DetMath.Pow(b, p));
        }
    }

    [Fact]
    public void Edge_values_of_exp_and_log()
    {
        Assert.Equal(1f, DetMath.Exp(0f));
        // e^89 is about 4.5e38, above the largest float; e^-104 is about 6.8e-46, less than half
        // the smallest subnormal, so it rounds to zero.
        Assert.Equal(float.PositiveInfinity, DetMath.Exp(89f));
        Assert.Equal(0f, DetMath.Exp(-104f));
        Close(MathF.Exp(-100f), DetMath.Exp(-100f)); // subnormal result
        Assert.Equal(0f, DetMath.Log(1f));
        Assert.Equal(float.NegativeInfinity, DetMath.Log(0f));
        Assert.True(float.IsNaN(DetMath.Log(-1f)));
        Assert.Equal(float.PositiveInfinity, DetMath.Log(float.PositiveInfinity));
        Close(MathF.Log(float.Epsilon), DetMath.Log(float.Epsilon));
        Assert.Equal(3f, DetMath.Log(1000f, 10f));
        Assert.True(float.IsNaN(DetMath.Log(5f, 1f)));
        // Ties go to the even neighbour: 2.5 gives 2 while 3.5 gives 4.
        Assert.Equal(2, DetMath.RoundToInt(2.5f));
        Assert.Equal(4, DetMath.RoundToInt(3.5f));
        Assert.Equal(-3, DetMath.FloorToInt(-2.5f));
    }

    // FROZEN bit patterns: DetMath feeds map generation, so these must never move.
    [Theory]
    [InlineData(2f, 0.7f, 0x3FCFEFC6)]
    [InlineData(13.45f, 0.6f, 0x40983065)]
    [InlineData(7.3f, 1.4285715f, 0x4188E6CD)]
    public void Pow_golden_bits(float x, float y, int bits) =>
        Assert.Equal(bits.ToString("X8"), BitConverter.SingleToInt32Bits(DetMath.Pow(x, y)).ToString("X8"));
}
