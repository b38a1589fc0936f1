using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// A picture made at run time: RGBA pixels, 4 bytes each, top row first (index = (y * width + x) * 4 with
/// y = 0 at the top). The host uploads it again whenever <see cref="version"/> changes (after Apply).
/// </summary>
public sealed class UITexture
{
    static int nextId;
    public int id { get; } = Interlocked.Increment(ref nextId);
    public int width { get; }
    public int height { get; }
    public byte[] pixels { get; }
    /// <summary>Nearest-pixel sampling (pixel-art avatars) instead of smooth.</summary>
    public bool pointFilter;
    public int version { get; private set; }

    public UITexture(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216) throw new ArgumentOutOfRangeException(nameof(width), "texture size out of range");
        this.width = width; this.height = height;
        pixels = new byte[width * height * 4];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = ToByte(c.r); pixels[i + 1] = ToByte(c.g); pixels[i + 2] = ToByte(c.b); pixels[i + 3] = ToByte(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return Color.clear;
        int i = (y * width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < height; y++) for (int x = 0; x < width; x++) SetPixel(x, y, c);
    }

    /// <summary>Marks the pixels changed so the host uploads them again.</summary>
    public void Apply() => version++;

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>
/// A picture reference: a named picture the host draws by code (<see cref="name"/> is the handle), or
/// part of a runtime texture. <see cref="uv"/> is the used part of the texture in 0..1 with (0, 0) at the
/// texture's bottom-left.
/// </summary>
public sealed class UISprite
{
    public string name;
    public UITexture? texture;
    public UIRect uv = new(0, 0, 1, 1);

    public UISprite(string name) => this.name = name;
    public UISprite(UITexture texture, string name = "") { this.name = name; this.texture = texture; }

    public override string ToString() => name;
}

/// <summary>Base of everything that draws on a canvas and can take pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Takes pointer hits (and blocks what lies below).</summary>
    public bool raycastTarget = true;
    /// <summary>Colour multiplied in by the control that owns this graphic (hover, pressed, disabled looks).</summary>
    public Color stateTint { get; set; } = Color.white;
    /// <summary>Shader values an element's effect reads (glows); none for a plain element.</summary>
    public Material? material;

    public RectTransform rectTransform => RectTransform.Of(gameObject);
    public Canvas? canvas => GetComponentInParent<Canvas>();

    protected internal override void Awake() => RectTransform.Of(gameObject);

    /// <summary>Appends the draw commands of this graphic for its frame on screen.</summary>
    protected internal abstract void Populate(in UIFrame frame, float groupAlpha, List<UIDrawCommand> into);

    /// <summary>Whether a screen point inside the rect counts as a hit (alpha thresholds, filters).</summary>
    protected internal virtual bool IsHitAt(Vector2 screen, in UIFrame frame) => true;

    protected Color FinalColor(float groupAlpha)
    {
        var t = stateTint;
        return new Color(color.r * t.r, color.g * t.g, color.b * t.b, color.a * t.a * groupAlpha);
    }
}

/// <summary>A custom rule for pointer hits on an element (for example: ignore it while it is inactive).</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint);
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A tinted rectangle, optionally showing a sprite, optionally filled only in part (bars, radial timers).
/// Horizontal fill origin 0 = left, 1 = right; vertical 0 = bottom, 1 = top; radial origin 0 = bottom,
/// 1 = right, 2 = top, 3 = left.
/// </summary>
public class Image : Graphic
{
    public UISprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;
    float fillAmount_ = 1f;
    /// <summary>Hits need the sprite's pixel alpha at least this (0 = the whole rect hits); runtime textures only.</summary>
    public float alphaHitTestMinimumThreshold;

    public float fillAmount { get => fillAmount_; set => fillAmount_ = Mathx.Clamp01(float.IsNaN(value) ? 0f : value); }

    /// <summary>Shortcut: a runtime texture as the whole sprite.</summary>
    public UITexture? texture
    {
        get => sprite?.texture;
        set => sprite = value == null ? null : new UISprite(value);
    }

    protected internal override void Populate(in UIFrame frame, float groupAlpha, List<UIDrawCommand> into)
    {
        var r = frame.screenRect;
        var col = FinalColor(groupAlpha);
        if (col.a <= 0f || r.width <= 0f || r.height <= 0f) return;
        var uv = sprite?.uv ?? new UIRect(0, 0, 1, 1);
        var cmd = new UIDrawCommand { kind = UIDrawKind.Rect, color = col, sprite = sprite, fillAmount = 1f, fillMethod = FillMethod.Horizontal };
        if (type == ImageType.Filled)
        {
            float f = fillAmount_;
            if (f <= 0f) return;
            switch (fillMethod)
            {
                case FillMethod.Horizontal:
                    if (fillOrigin == 1) { r = new UIRect(r.xMax - r.width * f, r.y, r.width * f, r.height); uv = new UIRect(uv.xMax - uv.width * f, uv.y, uv.width * f, uv.height); }
                    else { r = r with { width = r.width * f }; uv = uv with { width = uv.width * f }; }
                    break;
                case FillMethod.Vertical:
                    if (fillOrigin == 1) { r = new UIRect(r.x, r.yMax - r.height * f, r.width, r.height * f); uv = new UIRect(uv.x, uv.yMax - uv.height * f, uv.width, uv.height * f); }
                    else { r = r with { height = r.height * f }; uv = uv with { height = uv.height * f }; }
                    break;
                case FillMethod.Radial360:
                    cmd.fillMethod = FillMethod.Radial360;
                    cmd.fillAmount = f;
                    cmd.fillOrigin = fillOrigin;
                    cmd.fillClockwise = fillClockwise;
                    break;
            }
        }
        cmd.rect = r;
        cmd.uv = uv;
        into.Add(cmd);
    }

    protected internal override bool IsHitAt(Vector2 screen, in UIFrame frame)
    {
        if (alphaHitTestMinimumThreshold <= 0f || sprite?.texture is not { } tex) return true;
        var r = frame.screenRect;
        if (r.width <= 0 || r.height <= 0) return false;
        float u = sprite.uv.x + (screen.X - r.x) / r.width * sprite.uv.width;
        float v = sprite.uv.y + (screen.Y - r.y) / r.height * sprite.uv.height;
        int px = Math.Clamp((int)(u * tex.width), 0, tex.width - 1);
        int py = Math.Clamp(tex.height - 1 - (int)(v * tex.height), 0, tex.height - 1);
        return tex.GetPixel(px, py).a >= alphaHitTestMinimumThreshold;
    }
}
