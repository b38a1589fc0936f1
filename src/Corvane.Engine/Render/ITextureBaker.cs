namespace Corvane.Engine;

/// <summary>
/// Draws a material into a new picture off-screen. The window host does it on the graphics card; without one
/// <see cref="SoftwareTextureBaker"/> gives the same picture on the CPU.
/// </summary>
public interface ITextureBaker
{
    /// <summary>
    /// Clears a <paramref name="width"/> × <paramref name="height"/> target to transparent black and draws
    /// <paramref name="source"/> over all of it through <paramref name="mat"/>, unblended: each pixel is the source
    /// sampled there times the material's tint. Pixels bottom row first; null when it cannot.
    /// </summary>
    Color32[]? Bake(Material mat, Texture2D source, int width, int height);
}

/// <summary>The CPU form of a bake: bilinear (or nearest for point-filtered pictures) sampling with clamped edges.</summary>
public sealed class SoftwareTextureBaker : ITextureBaker
{
    public Color32[]? Bake(Material mat, Texture2D source, int width, int height)
    {
        if (width <= 0 || height <= 0) return null;
        var tint = BakeTint(mat);
        var src = source.Pixels;
        var result = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Texel centres of the target mapped into the source, as the card's sampler does.
                float u = (x + 0.5f) / width * source.width - 0.5f, v = (y + 0.5f) / height * source.height - 0.5f;
                Color c = source.filterMode == FilterMode.Point
                    ? source.GetPixel32((int)MathF.Floor(u + 0.5f), (int)MathF.Floor(v + 0.5f))
                    : Bilinear(source, u, v);
                result[y * width + x] = new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a);
            }
        return result;
    }

    static Color Bilinear(Texture2D t, float u, float v)
    {
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        Color a = t.GetPixel32(x0, y0), b = t.GetPixel32(x0 + 1, y0), c = t.GetPixel32(x0, y0 + 1), d = t.GetPixel32(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(a, b, fx), Color.Lerp(c, d, fx), fy);
    }

    /// <summary>The colour a bake multiplies by: "_BaseColor" when the material has one (as the scene draws it), else its colour.</summary>
    public static Color BakeTint(Material mat)
    {
        var c = mat.HasProperty("_BaseColor") ? mat.GetColor("_BaseColor") : mat.color;
        return new Color(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), Math.Clamp(c.a, 0f, 1f));
    }
}
