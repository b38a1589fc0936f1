/*
 * Pins Perlin and cellular noise to exact values, then checks on dense grids that the results are
 * bounded, smooth and spread widely enough. The golden rows catch a change at a few points, and
 * the sweeps catch jumps or range errors between them. Both functions depend only on their
 * arguments, so the order of calls does not matter.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class NoiseTests
{
    // FROZEN. Noised rock placement reads these functions: a change here re-rolls every noised map.
    [Theory]
    [InlineData(0.3f, 0.7f, 0.404243f)]
    [InlineData(12.25f, 3.5f, 0.9008789f)]
    [InlineData(-4.6f, 7.1f, 0.4544062f)]
    [InlineData(987.654f, 321.123f, 0.3873644f)]
    public void Perlin_golden_values(float x, float y, float expected) => Assert.Equal(expected, Noise.Perlin(x, y));

    /// <summary>
    /// Four rows share one seed across different points; the last repeats the first point under
    /// seed 7 to show that the seed counts.
    /// </summary>
    [Theory]
    [InlineData(1337, 0.3f, 0.7f, 0.5989123f)]
    [InlineData(1337, 12.25f, 3.5f, 1.3021209f)]
    [InlineData(1337, -4.6f, 7.1f, 0.89329076f)]
    [InlineData(1337, 987.654f, 321.123f, 1.2851356f)]
    [InlineData(7, 0.3f, 0.7f, 0.9423268f)]
    public void Cellular_golden_values(int seed, float x, float y, float expected) =>
        Assert.Equal(expected, Noise.Cellular(seed, x, y));

    [Fact]
    public void Perlin_is_half_on_the_lattice_bounded_and_smooth()
    {
        // Gradient noise is zero at whole coordinates, which maps to the middle of the range, 0.5.
        // The steps include negative values and go beyond 256, where the pattern repeats.
        for (int i = -300; i <= 300; i += 7)
            Assert.Equal(0.5f, Noise.Perlin(i, i * 3 - 11));

        // The limits start reversed, so that the first sample replaces both.
        float min = 1f, max = 0f;
        for (int i = 0; i < 400; i++)
        {
            for (int j = 0; j < 400; j++)
            {
                float x = i * 0.0731f - 3f, y = j * 0.0577f + 500f;
                float v = Noise.Perlin(x, y);
                Assert.InRange(v, 0f, 1f);
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
                Assert.True(MathF.Abs(Noise.Perlin(x + 0.001f, y) - v) < 0.01f, "jump at " + x + ", " + y);
            }
        }
        Assert.True(min < 0.2f && max > 0.8f, $"range [{min}, {max}] should span most of [0, 1]");
        // Quarter fractions stay exact in float after shifting by 256, so the repeat can be
        // compared without a tolerance.
        Assert.Equal(Noise.Perlin(3.25f, 4.75f), Noise.Perlin(3.25f + 256f, 4.75f - 256f));
    }

    [Fact]
    public void Cellular_is_the_sum_of_the_two_nearest_feature_distances()
    {
        // The feature points are private, so check what the sum of the two nearest distances
        // implies: continuous (Lipschitz 2), seeded, and within the F1 + F2 range of the layout.
        float min = float.MaxValue, max = 0f;
        for (int i = 0; i < 300; i++)
        {
            for (int j = 0; j < 300; j++)
            {
                float x = i * 0.037f - 5f, y = j * 0.041f + 100f;
                float v = Noise.Cellular(1337, x, y);
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
                // Each of the two distances changes by at most the distance moved, so 0.001 can
                // alter the sum by 0.002; the rest is room for rounding.
                Assert.True(MathF.Abs(Noise.Cellular(1337, x + 0.001f, y) - v) < 0.003f);
            }
        }
        Assert.InRange(min, 0.05f, 0.6f);
        Assert.InRange(max, 1.2f, 2.6f);
        Assert.NotEqual(Noise.Cellular(1337, 2.2f, 3.3f), Noise.Cellular(1338, 2.2f, 3.3f));
        // The instance and the static function must agree exactly for the same seed and point.
        Assert.Equal(Noise.Cellular(1337, 2.2f, 3.3f), new CellularNoise(1337).GetNoise(2.2f, 3.3f));
    }
}
