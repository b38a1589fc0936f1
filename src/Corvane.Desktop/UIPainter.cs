using System.Numerics;
using Corvane.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Corvane.Desktop;

/// <summary>Measures UI text with the host's fonts.</summary>
internal sealed class FontMeasurer : ITextMeasurer
{
    readonly Fonts fonts;
    public FontMeasurer(Fonts fonts) { this.fonts = fonts; }
    public float MeasureWidth(string text, float fontSize, bool bold, bool italic) => fonts.Measure(text, fontSize, bold).X;
    public float LineHeight(float fontSize) => fontSize * 1.17f;
}

/// <summary>Paints the UI toolkit's draw list over the scene (window pixels, y down).</summary>
internal sealed class UIPainter
{
    const int RlTriangles = 0x0004;

    readonly Fonts fonts;
    readonly List<UIDrawCommand> commands = new();
    GpuCache? cache;
    uint lastTexture = uint.MaxValue;
    bool clipping;

    public int Batches { get; private set; }
    public int Elements { get; private set; }

    public UIPainter(Fonts fonts) { this.fonts = fonts; }

    public void Register(GpuCache gpu)
    {
        cache = gpu;
        UI.textMeasurer = new FontMeasurer(fonts);
    }

    public void Unregister() => UI.textMeasurer = null!;

    public void BeginFrame() { Batches = 0; Elements = 0; lastTexture = uint.MaxValue; }

    /// <summary>Takes this frame's draw list from the UI; <see cref="SameAsPainted"/> says whether it is the last painted one.</summary>
    public void Build()
    {
        commands.Clear();
        UIDraw.Build(commands);
        SameAsPainted = Matches();
    }

    /// <summary>True when the built list would paint exactly the picture painted last (same commands, same texture versions).</summary>
    public bool SameAsPainted { get; private set; }

    // What the last Paint drew, with the texture versions it drew, so an idle screen can keep its picture.
    readonly List<(UIDrawCommand c, int version, string? spriteName, UIRect spriteUv)> painted = new();

    bool Matches()
    {
        if (painted.Count != commands.Count) return false;
        for (int i = 0; i < commands.Count; i++)
            if (!SameAsPaintedAt(i)) return false;
        return true;
    }

    /// <summary>Command i paints what the painted command i painted (the lists have the same length).</summary>
    bool SameAsPaintedAt(int i)
    {
        var (p, version, name, uv) = painted[i];
        var c = commands[i];
        if (c.kind != p.kind || c.rect != p.rect || c.color != p.color || c.hasClip != p.hasClip) return false;
        if (c.kind == UIDrawKind.Rect)
        {
            if (!ReferenceEquals(c.sprite, p.sprite) || c.uv != p.uv || c.fillMethod != p.fillMethod || c.fillAmount != p.fillAmount
                || c.fillOrigin != p.fillOrigin || c.fillClockwise != p.fillClockwise) return false;
            if (c.sprite != null && (!ReferenceEquals(c.sprite.texture, p.sprite!.texture) || (c.sprite.texture?.version ?? 0) != version
                || c.sprite.name != name || c.sprite.uv != uv)) return false;
        }
        else if (c.kind == UIDrawKind.Text)
        {
            if (!string.Equals(c.text, p.text, StringComparison.Ordinal) || c.fontSize != p.fontSize || c.bold != p.bold || c.italic != p.italic
                || c.outlineColor != p.outlineColor || c.outlineWidth != p.outlineWidth) return false;
        }
        return true;
    }

    /// <summary>
    /// Where the built list paints otherwise than the painted one, in window pixels (y down), when that is all
    /// that differs: the same commands in the same order and the same clips, only some drawn otherwise. False when
    /// the lists differ in shape, so the whole picture has to be painted.
    /// </summary>
    public bool TryChangedArea(int width, int height, out Rectangle area)
    {
        area = default;
        if (painted.Count != commands.Count || commands.Count == 0) return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < commands.Count; i++)
        {
            if (SameAsPaintedAt(i)) continue;
            var c = commands[i];
            var p = painted[i].c;
            if (c.kind != p.kind || c.hasClip != p.hasClip || c.kind is UIDrawKind.PushClip or UIDrawKind.PopClip) return false;
            Grow(Extent(c, height), ref x0, ref y0, ref x1, ref y1);
            Grow(Extent(p, height), ref x0, ref y0, ref x1, ref y1);
        }
        if (x1 < x0) return false;
        // whole pixels, one more on each side for edges that round outward
        int ax = Math.Max(0, (int)MathF.Floor(x0) - 1), ay = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int bx = Math.Min(width, (int)MathF.Ceiling(x1) + 1), by = Math.Min(height, (int)MathF.Ceiling(y1) + 1);
        if (bx <= ax || by <= ay) return false;
        area = new Rectangle(ax, ay, bx - ax, by - ay);
        return true;
    }

    static void Grow(Rectangle r, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        x0 = MathF.Min(x0, r.X);
        y0 = MathF.Min(y0, r.Y);
        x1 = MathF.Max(x1, r.X + r.Width);
        y1 = MathF.Max(y1, r.Y + r.Height);
    }

    /// <summary>Every pixel a command may touch (window pixels, y down): a rect its own, text also where its glyphs reach.</summary>
    Rectangle Extent(in UIDrawCommand c, int height)
    {
        var r = ToTopLeft(c.rect, height);
        if (c.kind != UIDrawKind.Text || string.IsNullOrEmpty(c.text)) return r;
        // glyphs start at the rounded corner and may run past the laid-out box, pad and slant included
        var size = fonts.Measure(c.text, c.fontSize, c.bold);
        float m = c.fontSize * 0.5f + Math.Max(0f, c.outlineWidth) + 2f;
        float left = MathF.Min(r.X, MathF.Round(c.rect.x)) - m, top = MathF.Min(r.Y, MathF.Round(height - c.rect.yMax)) - m;
        float right = MathF.Max(r.X + r.Width, MathF.Round(c.rect.x) + size.X) + m;
        float bottom = MathF.Max(r.Y + r.Height, MathF.Round(height - c.rect.yMax) + MathF.Max(size.Y, c.fontSize * 1.2f)) + m;
        return new Rectangle(left, top, right - left, bottom - top);
    }

    void RememberPainted()
    {
        painted.Clear();
        foreach (var c in commands) painted.Add((c, c.sprite?.texture?.version ?? 0, c.sprite?.name, c.sprite?.uv ?? default));
    }

    /// <summary>Forgets the last picture, so the next list is painted whatever it holds.</summary>
    public void Invalidate() => painted.Clear();

    // While only a changed area is painted: every clip is cut to it, and ending a clip goes back to it.
    Rectangle? area;

    /// <summary>
    /// Paints only <paramref name="changed"/> of the kept picture again: cleared there and the whole list painted
    /// with everything outside cut off, which gives there the pixels a full paint gives.
    /// </summary>
    public void PaintArea(int width, int height, Rectangle changed)
    {
        area = changed;
        CutToArea();
        Raylib.ClearBackground(Color.Black);
        try { Paint(width, height); }
        finally
        {
            area = null;
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Paints the list taken by <see cref="Build"/>.</summary>
    public void Paint(int width, int height)
    {
        RememberPainted();
        if (commands.Count == 0) return;
        // Fans and flipped rects would lose their back faces.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var c in commands)
        {
            switch (c.kind)
            {
                case UIDrawKind.Rect: PaintRect(c, height); Elements++; break;
                case UIDrawKind.Text: PaintText(c, height); Elements++; break;
                case UIDrawKind.PushClip: Clip(c.rect, height); break;
                case UIDrawKind.PopClip:
                    if (c.hasClip) Clip(c.rect, height);
                    else if (clipping) { EndClip(); Batches++; }
                    break;
            }
        }
        if (clipping) EndClip();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void Clip(UIRect r, int height)
    {
        if (clipping) Raylib.EndScissorMode();
        int x = (int)MathF.Floor(r.x), y = (int)MathF.Floor(height - r.yMax);
        int w = Math.Max(0, (int)MathF.Ceiling(r.width)), h = Math.Max(0, (int)MathF.Ceiling(r.height));
        if (area is { } a)
        {
            // the clip within the changed area
            int ax = (int)a.X, ay = (int)a.Y;
            int x1 = Math.Min(x + w, ax + (int)a.Width), y1 = Math.Min(y + h, ay + (int)a.Height);
            x = Math.Max(x, ax);
            y = Math.Max(y, ay);
            w = Math.Max(0, x1 - x);
            h = Math.Max(0, y1 - y);
        }
        Raylib.BeginScissorMode(x, y, w, h);
        clipping = true;
        Batches++;
    }

    /// <summary>Ends a clip: back to no cut, or to the changed area while only that is painted.</summary>
    void EndClip()
    {
        Raylib.EndScissorMode();
        clipping = false;
        CutToArea();
    }

    void CutToArea()
    {
        if (area is { } a) Raylib.BeginScissorMode((int)a.X, (int)a.Y, (int)a.Width, (int)a.Height);
    }

    void UseTexture(uint id)
    {
        if (id != lastTexture) { lastTexture = id; Batches++; }
    }

    static Rectangle ToTopLeft(UIRect r, int height) => new(r.x, height - r.yMax, r.width, r.height);

    void PaintRect(in UIDrawCommand c, int height)
    {
        if (c.color.a <= 0f || c.rect.width <= 0f || c.rect.height <= 0f) return;
        var col = GpuCache.ToRl(c.color);
        var dst = ToTopLeft(c.rect, height);
        var sprite = c.sprite;
        if (c.fillMethod == FillMethod.Radial360 && c.fillAmount < 1f)
        {
            if (c.fillAmount > 0f) PaintRadial(c, height, col);
            return;
        }
        if (sprite?.texture is { } tex && cache != null)
        {
            var t = cache.GetTexture(tex);
            UseTexture(t.Id);
            var uv = c.uv;
            var src = new Rectangle(uv.x * tex.width, (1f - uv.yMax) * tex.height, uv.width * tex.width, uv.height * tex.height);
            Raylib.DrawTexturePro(t, src, dst, Vector2.Zero, 0f, col);
            return;
        }
        UseTexture(fonts.SharesShapes ? fonts.Regular.Texture.Id : 0);
        switch (sprite?.name)
        {
            case "circle":
            case "Knob":
                Raylib.DrawEllipse((int)(dst.X + dst.Width / 2), (int)(dst.Y + dst.Height / 2), dst.Width / 2, dst.Height / 2, col);
                break;
            case "rounded":
                Raylib.DrawRectangleRounded(dst, 0.3f, 6, col);
                break;
            default:
                Raylib.DrawRectangleRec(dst, col);
                break;
        }
    }

    /// <summary>A pie of the rect from the fill origin, clockwise or not, as a triangle fan clipped to the rect.</summary>
    void PaintRadial(in UIDrawCommand c, int height, Color col)
    {
        var r = ToTopLeft(c.rect, height);
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // Start angles in screen terms (y down): bottom, right, top, left.
        float start = c.fillOrigin switch { 1 => 0f, 2 => -MathF.PI / 2, 3 => MathF.PI, _ => MathF.PI / 2 };
        // Screen y points down, so a clockwise turn on screen is a growing angle.
        float sweep = MathF.Tau * Math.Clamp(c.fillAmount, 0f, 1f) * (c.fillClockwise ? 1f : -1f);
        int steps = Math.Max(4, (int)(64 * c.fillAmount));
        uint texId = 0;
        UIRect uv = c.uv;
        var tex = c.sprite?.texture;
        if (tex != null && cache != null) texId = cache.GetTexture(tex).Id;
        UseTexture(texId);
        Rlgl.SetTexture(texId == 0 ? Rlgl.GetTextureIdDefault() : texId);
        Rlgl.Begin(RlTriangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Vector2 prev = Edge(r, centre, start);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(r, centre, start + sweep * i / steps);
            Vtx(centre, r, uv); Vtx(prev, r, uv); Vtx(next, r, uv);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vtx(Vector2 p, Rectangle r, UIRect uv)
    {
        float u = uv.x + (p.X - r.X) / r.Width * uv.width;
        float v = 1f - (uv.yMax - (p.Y - r.Y) / r.Height * uv.height);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static Vector2 Edge(Rectangle r, Vector2 centre, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float hx = r.Width / 2, hy = r.Height / 2;
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hx / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hy / MathF.Abs(d.Y);
        return centre + d * MathF.Min(tx, ty);
    }

    void PaintText(in UIDrawCommand c, int height)
    {
        if (string.IsNullOrEmpty(c.text) || c.color.a <= 0f || c.fontSize <= 0.5f) return;
        // Whole pixels keep small text crisp.
        var pos = new Vector2(MathF.Round(c.rect.x), MathF.Round(height - c.rect.yMax));
        UseTexture(fonts.Get(c.bold).Texture.Id);
        if (c.outlineWidth > 0f && c.outlineColor.a > 0f)
        {
            var oc = GpuCache.ToRl(c.outlineColor);
            float o = c.outlineWidth;
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                Text(c, pos + new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), oc);
            }
        }
        Text(c, pos, GpuCache.ToRl(c.color));
    }

    void Text(in UIDrawCommand c, Vector2 pos, Color col)
    {
        if (c.italic) fonts.DrawItalic(c.text!, pos, c.fontSize, col, c.bold);
        else fonts.Draw(c.text!, pos, c.fontSize, col, c.bold);
    }
}
