namespace Corvane.Engine;

/// <summary>
/// Two-dimensional noise for rock placement and terrain textures. Pure float arithmetic with our
/// own frozen tables, so a seeded map looks the same everywhere; changing anything here changes
/// every noised map (the golden values in the tests say so).
/// </summary>
public static class Noise
{
    // Permutation of 0..255 made once by a Fisher-Yates shuffle driven by splitmix32 from a fixed
    // seed, doubled so that lookups never need wrapping.
    private const uint PermutationSeed = 0x434F5256; // "CORV"
    private static readonly byte[] Perm = BuildPermutation();

    /// <summary>
    /// Gradient (Perlin) noise in about [0, 1], clamped to it; 0.5 on every integer lattice point.
    /// Smooth, with lattice period 256 in both axes.
    /// </summary>
    public static float Perlin(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)(long)fx & 255, yi = (int)(long)fy & 255;
        float dx = x - fx, dy = y - fy;

        int a = Perm[xi] + yi, b = Perm[xi + 1] + yi;
        float g00 = Grad(Perm[a], dx, dy);
        float g10 = Grad(Perm[b], dx - 1f, dy);
        float g01 = Grad(Perm[a + 1], dx, dy - 1f);
        float g11 = Grad(Perm[b + 1], dx - 1f, dy - 1f);

        float u = Fade(dx), v = Fade(dy);
        float n = Lerp(v, Lerp(u, g00, g10), Lerp(u, g01, g11));
        float r = 0.5f + 0.5f * n;
        return r < 0f ? 0f : r > 1f ? 1f : r;
    }

    /// <summary>
    /// Cellular (Worley) noise: the sum of the Euclidean distances from (x, y) to the nearest and the
    /// second-nearest feature point. One feature point per unit cell, placed by a hash of the seed and
    /// the cell at the cell's centre ± 0.45 in each axis; the 5 × 5 cells around the point are searched,
    /// which always contains both nearest points with that jitter. Values lie in about [0.1, 2.5].
    /// </summary>
    public static float Cellular(int seed, float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int cx = (int)(long)fx, cy = (int)(long)fy;

        float d1 = float.MaxValue, d2 = float.MaxValue; // squared distances
        for (int j = -2; j <= 2; j++)
        {
            for (int i = -2; i <= 2; i++)
            {
                uint h = CellHash(seed, cx + i, cy + j);
                float px = i + 0.5f + ((h & 0xFFFF) / 65535f - 0.5f) * 0.9f;
                float py = j + 0.5f + ((h >> 16) / 65535f - 0.5f) * 0.9f;
                float ex = px - (x - fx), ey = py - (y - fy);
                float d = ex * ex + ey * ey;
                if (d < d1)
                {
                    d2 = d1;
                    d1 = d;
                }
                else if (d < d2)
                {
                    d2 = d;
                }
            }
        }
        return MathF.Sqrt(d1) + MathF.Sqrt(d2);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Lerp(float t, float a, float b) => a + t * (b - a);

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static uint CellHash(int seed, int x, int y)
    {
        uint h = unchecked((uint)seed * 0x9E3779B9u ^ (uint)x * 0x85EBCA6Bu ^ (uint)y * 0xC2B2AE35u);
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    private static byte[] BuildPermutation()
    {
        var p = new byte[512];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        uint state = PermutationSeed;
        for (int i = 255; i > 0; i--)
        {
            uint z = state += 0x9E3779B9u;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            z ^= z >> 16;
            int j = (int)(((ulong)z * (uint)(i + 1)) >> 32);
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }
}

/// <summary>A cellular noise source with its seed, for code that keeps a noise generator (or none) in a field.</summary>
public sealed class CellularNoise
{
    public CellularNoise(int seed) => Seed = seed;

    public int Seed { get; }

    /// <summary>Sum of the distances to the nearest and second-nearest feature point (see <see cref="Noise.Cellular"/>).</summary>
    public float GetNoise(float x, float y) => Noise.Cellular(Seed, x, y);
}
