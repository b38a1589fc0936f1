using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>The build buttons' icons, drawn by code: a body in the kind's colour and a ring that pulses from frame to frame.</summary>
public static class BuildBarIcons
{
    public const int Size = 48;
    public const int FrameCount = 7;

    static readonly WorldLocal<Dictionary<int, UISprite[]>> cacheLocal = new(() => new());
    static Dictionary<int, UISprite[]> cache => cacheLocal.Value;

    static readonly Color[] Kinds =
    {
        new(0.75f, 0.72f, 0.62f), new(0.85f, 0.35f, 0.30f), new(0.90f, 0.65f, 0.25f), new(0.70f, 0.30f, 0.70f), new(0.95f, 0.45f, 0.15f),
        new(0.35f, 0.55f, 0.95f), new(0.35f, 0.80f, 0.40f), new(0.90f, 0.85f, 0.35f), new(0.25f, 0.75f, 0.80f),
        new(0.75f, 0.20f, 0.20f), new(0.45f, 0.35f, 0.60f),
    };

    public static Color ColorOf(int typeId) => typeId >= 0 && typeId < Kinds.Length ? Kinds[typeId] : Kinds[0];

    /// <summary>The icon frames of a tower type id; blockers have one still frame.</summary>
    public static UISprite[] Frames(int typeId)
    {
        if (cache.TryGetValue(typeId, out var f)) return f;
        // The recorded frames of the tower's attack when the content has them; else drawn here.
        f = RecordedIcons.Tower(typeId) ?? DrawnFrames(typeId);
        cache[typeId] = f;
        // The pack's icons carry the tower index first in their names, as the icon switch reads them.
        var pack = UseR.SP?.skinPackLoaded;
        if (pack != null && typeId >= 0 && typeId < pack.towerIcons.Length && f[0].texture != null)
            pack.towerIcons[typeId] ??= new UISprite(f[0].texture!, typeId.ToString("00") + " tower");
        return f;
    }

    static UISprite[] DrawnFrames(int typeId)
    {
        bool blocker = typeId == 0 || typeId >= 40;
        int n = blocker ? 1 : FrameCount;
        var f = new UISprite[n];
        // The skin pack's model seen from above when there is a window to draw it, else the drawn body.
        var picture = SkinPackTowers.Ids.Contains(typeId) ? SkinPackTowers.RenderPicture(typeId, Size * 2) : null;
        for (int i = 0; i < n; i++)
            f[i] = new UISprite(picture != null ? Ring(picture, blocker, i, n) : Draw(typeId, blocker, i, n), "towericon" + typeId + "_" + i);
        return f;
    }

    static Color Dim(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    static float RingRadius(int frame, int frames) => 15f + 5f * MathF.Sin(frame / (float)Math.Max(1, frames - 1) * MathF.PI * 2f);

    /// <summary>The model picture with the pulsing ring of the firing kinds drawn over it.</summary>
    static UITexture Ring(UITexture picture, bool blocker, int frame, int frames)
    {
        int s = picture.width;
        var tex = new UITexture(s, s) { pointFilter = false };
        Array.Copy(picture.pixels, tex.pixels, tex.pixels.Length);
        if (!blocker)
        {
            float k = s / (float)Size, half = s / 2f, ring = RingRadius(frame, frames) * k;
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                {
                    float dx = x + 0.5f - half, dy = y + 0.5f - half;
                    if (MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - ring) < 1.5f * k) tex.SetPixel(x, y, new Color(1f, 1f, 1f, 0.8f));
                }
        }
        tex.Apply();
        return tex;
    }

    static UITexture Draw(int typeId, bool blocker, int frame, int frames)
    {
        var tex = new UITexture(Size, Size) { pointFilter = false };
        var c = ColorOf(typeId);
        float half = Size / 2f;
        float ring = RingRadius(frame, frames);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = x + 0.5f - half, dy = y + 0.5f - half;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                var px = Color.clear;
                if (blocker)
                {
                    float m = typeId >= 40 ? 10f : 16f;
                    if (MathF.Abs(dx) < m && MathF.Abs(dy) < m) px = MathF.Abs(dx) > m - 3f || MathF.Abs(dy) > m - 3f ? Dim(c, 0.6f) : c;
                }
                else
                {
                    if (d < 11f) px = c;
                    else if (d < 13f) px = Dim(c, 0.55f);
                    if (MathF.Abs(d - ring) < 1.5f) px = new Color(1f, 1f, 1f, 0.8f);
                    // the barrel
                    if (dx > 0 && dx < 20f && MathF.Abs(dy) < 3f) px = Dim(c, 0.7f);
                }
                tex.SetPixel(x, y, px);
            }
        tex.Apply();
        return tex;
    }
}
