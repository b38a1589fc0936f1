using System.Numerics;

namespace Corvane.Engine;

/// <summary>An 8-bit RGBA colour, the texel format of <see cref="Texture2D"/>.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
    public static implicit operator Color32(Color c) => new(To8(c.r), To8(c.g), To8(c.b), To8(c.a));
    static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A picture made in code: RGBA pixels, row 0 at the bottom. Edits stay on the CPU until <see cref="Apply"/>,
/// which tells the host to upload again.
/// </summary>
public sealed class Texture2D
{
    readonly Color32[] pixels;

    public int width { get; }
    public int height { get; }
    public string name { get; set; } = "";
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>The host keeps smaller copies for distant sampling (large pictures seen from afar).</summary>
    public bool mipmaps { get; set; }
    /// <summary>Bumped by <see cref="Apply"/>; hosts upload when it differs from what they hold.</summary>
    public int version { get; private set; }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}×{height} is out of range");
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
    }

    public Color32 GetPixel32(int x, int y) => pixels[Index(x, y)];
    public Color GetPixel(int x, int y) => pixels[Index(x, y)];
    public void SetPixel(int x, int y, Color c) => pixels[Index(x, y)] = c;
    public void SetPixel32(int x, int y, Color32 c) => pixels[Index(x, y)] = c;

    /// <summary>All pixels, row by row from the bottom.</summary>
    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != pixels.Length) throw new ArgumentException($"expected {pixels.Length} pixels, got {colors.Length}");
        Array.Copy(colors, pixels, pixels.Length);
    }

    public void Fill(Color c) => Array.Fill(pixels, (Color32)c);

    /// <summary>Direct access for hosts and bulk writers; call <see cref="Apply"/> after writing.</summary>
    public ReadOnlySpan<Color32> Pixels => pixels;
    public Span<Color32> PixelsForWriting => pixels;

    public void Apply() => version++;

    // Out-of-range reads and writes clamp to the edge, as texture sampling does.
    int Index(int x, int y) => Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1);
}

/// <summary>A rectangle of a texture shown as a picture; <see cref="pixelsPerUnit"/> sets its world size.</summary>
public sealed class Sprite
{
    public Texture2D texture { get; }
    /// <summary>Pixel rectangle (x, y, width, height) in the texture, y from the bottom.</summary>
    public (float x, float y, float width, float height) rect { get; }
    /// <summary>Pivot in normalised sprite coordinates (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public string name { get; set; } = "";

    public Sprite(Texture2D texture, (float x, float y, float width, float height) rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
    }

    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f)
        => new(texture, (0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public Vector2 worldSize => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
}
