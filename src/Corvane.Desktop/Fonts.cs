using System.Numerics;
using Raylib_cs;

namespace Corvane.Desktop;

/// <summary>
/// The UI and label fonts: DejaVu Sans (regular and bold) from the usual fontconfig folders, with the Latin-1
/// glyphs, the no-break space and a few symbols; raylib's built-in font when none is found.
/// </summary>
public sealed unsafe class Fonts : IDisposable
{
    /// <summary>Pixel size the glyph atlases are rasterised at; drawing scales from it.</summary>
    public const int AtlasSize = 48;
    public const float Spacing = 0f;
    const int FullBlock = 0x25A0; // black square: solid and inside the em box

    static readonly string[] RegularPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    };

    Font regular, bold;
    bool ownRegular, ownBold;

    public bool UsingSystemFont => ownRegular;
    public Font Regular => regular;
    public Font Bold => bold;

    /// <summary>Codepoints loaded into the atlases.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        // Punctuation and symbols the game's texts use beyond Latin-1.
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x221E, 0x25B6, FullBlock });
        return list.Distinct().ToArray();
    }

    public void Load()
    {
        var cps = Codepoints();
        var reg = RegularPaths.FirstOrDefault(File.Exists);
        if (reg != null)
        {
            regular = Raylib.LoadFontEx(reg, AtlasSize, cps, cps.Length);
            ownRegular = Raylib.IsFontValid(regular) && regular.GlyphCount > 0;
            var boldPath = reg.Replace("DejaVuSans.ttf", "DejaVuSans-Bold.ttf");
            if (ownRegular && File.Exists(boldPath))
            {
                bold = Raylib.LoadFontEx(boldPath, AtlasSize, cps, cps.Length);
                ownBold = Raylib.IsFontValid(bold) && bold.GlyphCount > 0;
            }
        }
        if (!ownRegular) regular = Raylib.GetFontDefault();
        else Smooth(ref regular);
        if (!ownBold) bold = regular;
        else Smooth(ref bold);
        ShareAtlasWithShapes();
    }

    // Small UI text is drawn well below the atlas size: mipmaps keep it from shimmering.
    static void Smooth(ref Font f)
    {
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, f.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
    }

    /// <summary>
    /// Flat rectangles sample the middle of the solid block glyph, so they and regular text share one texture
    /// and raylib batches a whole panel of both into one draw call.
    /// </summary>
    void ShareAtlasWithShapes()
    {
        if (!ownRegular) return;
        int idx = Raylib.GetGlyphIndex(regular, FullBlock);
        var rec = Raylib.GetGlyphAtlasRec(regular, FullBlock);
        if (idx <= 0 || rec.Width < 8 || rec.Height < 8) return;
        float cx = rec.X + rec.Width / 2f, cy = rec.Y + rec.Height / 2f;
        Raylib.SetShapesTexture(regular.Texture, new Rectangle(cx - 1f, cy - 1f, 2f, 2f));
        SharesShapes = true;
    }

    /// <summary>True when flat shapes draw from the regular font's atlas.</summary>
    public bool SharesShapes { get; private set; }

    public Font Get(bool isBold) => isBold ? bold : regular;

    /// <summary>Width and height in pixels of one line of text.</summary>
    public Vector2 Measure(string text, float sizePx, bool isBold = false)
        => string.IsNullOrEmpty(text) ? new Vector2(0, sizePx) : Raylib.MeasureTextEx(Get(isBold), Spaced(text), sizePx, Spacing);

    // the atlas's no-break space has no width; it stands where a space would (the layout already keeps it unbroken)
    static string Spaced(string text) => text.Replace('\u00A0', ' ');

    /// <summary>Draws one line with its top-left at <paramref name="topLeft"/> (window pixels, y down).</summary>
    public void Draw(string text, Vector2 topLeft, float sizePx, Color color, bool isBold = false)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0) return;
        Raylib.DrawTextEx(Get(isBold), Spaced(text), topLeft, sizePx, Spacing, color);
    }

    /// <summary>Slanted text from the upright face (the system fonts used have no italic face here).</summary>
    public void DrawItalic(string text, Vector2 topLeft, float sizePx, Color color, bool isBold = false)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0) return;
        text = Spaced(text);
        var font = Get(isBold);
        if (font.Glyphs == null || font.Recs == null) { Draw(text, topLeft, sizePx, color, isBold); return; }
        float scale = sizePx / font.BaseSize, pad = font.GlyphPadding;
        float baseline = topLeft.Y + sizePx * 0.8f;
        const float slant = 0.2f;
        float x = topLeft.X;
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(0x0007);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        float tw = font.Texture.Width, th = font.Texture.Height;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            int gi = Raylib.GetGlyphIndex(font, cp);
            var g = font.Glyphs[gi];
            var r = font.Recs[gi];
            if (cp != ' ' && cp != '\t')
            {
                float x0 = x + (g.OffsetX - pad) * scale, y0 = topLeft.Y + (g.OffsetY - pad) * scale;
                float w = (r.Width + 2 * pad) * scale, h = (r.Height + 2 * pad) * scale;
                float u0 = (r.X - pad) / tw, v0 = (r.Y - pad) / th, u1 = (r.X + r.Width + pad) / tw, v1 = (r.Y + r.Height + pad) / th;
                float sTop = (baseline - y0) * slant, sBottom = (baseline - (y0 + h)) * slant;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0 + sTop, y0);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0 + sBottom, y0 + h);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x0 + w + sBottom, y0 + h);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x0 + w + sTop, y0);
            }
            x += (g.AdvanceX == 0 ? r.Width : g.AdvanceX) * scale + Spacing;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        if (SharesShapes) { Raylib.SetShapesTexture(default, default); SharesShapes = false; }
        if (ownBold) Raylib.UnloadFont(bold);
        if (ownRegular) Raylib.UnloadFont(regular);
        ownBold = ownRegular = false;
    }
}
