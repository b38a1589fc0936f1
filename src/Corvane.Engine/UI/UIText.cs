using System.Numerics;

namespace Corvane.Engine.UI;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// A text element with rich text (see <see cref="RichText"/>), word wrap, alignment and optional
/// auto-size. Sizes are in canvas units; inline sprites come from <see cref="spriteSheet"/> (or the
/// shared <see cref="defaultSpriteSheet"/>) and are one font size square.
/// </summary>
public class UIText : Graphic
{
    string text_ = "";
    public string text { get => text_; set => text_ = value ?? ""; }
    public float fontSize = 14f;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool richText = true;
    public bool wordWrap = true;
    public float lineSpacing = 1f;
    /// <summary>Shrinks (or grows) the font between the min and max sizes so the text fits its rect.</summary>
    public bool autoSize;
    public float fontSizeMin = 10f, fontSizeMax = 72f;
    public IReadOnlyList<UISprite>? spriteSheet;
    public Color outlineColor = Color.black;
    /// <summary>Outline thickness in canvas units (0 = none).</summary>
    public float outlineWidth;

    /// <summary>Icons for &lt;sprite=N&gt; when a text has no sheet of its own.</summary>
    public static IReadOnlyList<UISprite>? defaultSpriteSheet { get => defaultSheet.Value; set => defaultSheet.Value = value; }
    static readonly WorldLocal<IReadOnlyList<UISprite>?> defaultSheet = new();

    public UIText() { raycastTarget = false; }

    // Layout cache: rebuilt when anything it depends on changes.
    string? cacheText;
    (float, float, float, float, bool, TextAnchor, FontStyle, bool, float, bool, float, float, Color, ITextMeasurer) cacheKey;
    TextLayoutResult? cache;
    float cacheSize;

    /// <summary>The font size used after auto-size.</summary>
    public float resolvedFontSize { get { GetLayout(); return cacheSize; } }

    /// <summary>Natural width of the text without wrapping, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            var spans = RichText.Parse(text_, richText);
            return TextLayout.Layout(spans, fontSize, color, Bold, Italic, 0f, 0f, false, TextAnchor.UpperLeft, lineSpacing, UI.textMeasurer, PixelScale()).width;
        }
    }

    /// <summary>Height the text needs at the rect's width, in canvas units.</summary>
    public float preferredHeight => GetLayout().height;

    bool Bold => fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
    bool Italic => fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;

    float PixelScale() => rectTransform.lossyScale.Y;

    public TextLayoutResult GetLayout() => GetLayout(rectTransform.GetFrame());

    TextLayoutResult GetLayout(in UIFrame frame)
    {
        var meas = UI.textMeasurer;
        var key = (frame.local.width, frame.local.height, frame.scale.Y, fontSize, wordWrap, alignment, fontStyle, richText, lineSpacing, autoSize, fontSizeMin, fontSizeMax, color, meas);
        if (cache != null && cacheText == text_ && key == cacheKey) return cache;
        var spans = RichText.Parse(text_, richText);
        float w = frame.local.width, h = frame.local.height, ps = frame.scale.Y;
        float size = fontSize;
        TextLayoutResult res;
        if (autoSize && fontSizeMax >= fontSizeMin && fontSizeMin > 0)
        {
            float lo = fontSizeMin, hi = fontSizeMax;
            res = TextLayout.Layout(spans, hi, color, Bold, Italic, w, h, wordWrap, alignment, lineSpacing, meas, ps);
            if (!Fits(res, w, h))
            {
                size = lo;
                for (int it = 0; it < 10; it++)
                {
                    float mid = (lo + hi) * 0.5f;
                    var r = TextLayout.Layout(spans, mid, color, Bold, Italic, w, h, wordWrap, alignment, lineSpacing, meas, ps);
                    if (Fits(r, w, h)) lo = mid; else hi = mid;
                }
                size = MathF.Floor(lo * 10f) / 10f;
                res = TextLayout.Layout(spans, size, color, Bold, Italic, w, h, wordWrap, alignment, lineSpacing, meas, ps);
            }
            else size = hi;
        }
        else res = TextLayout.Layout(spans, size, color, Bold, Italic, w, h, wordWrap, alignment, lineSpacing, meas, ps);
        cacheText = text_; cacheKey = key; cache = res; cacheSize = size;
        return res;
    }

    static bool Fits(TextLayoutResult r, float w, float h) => r.height <= h + 0.01f && r.width <= w + 0.01f;

    protected internal override void Populate(in UIFrame frame, float groupAlpha, List<UIDrawCommand> into)
    {
        if (text_.Length == 0) return;
        var layout = GetLayout(frame);
        var r = frame.screenRect;
        var tint = stateTint;
        float sx = frame.scale.X, sy = frame.scale.Y;
        var sheet = spriteSheet ?? defaultSpriteSheet;
        foreach (var line in layout.lines)
        {
            float baseline = r.yMax - line.baseline * sy;
            foreach (var run in line.runs)
            {
                var c = new Color(run.color.r * tint.r, run.color.g * tint.g, run.color.b * tint.b, run.color.a * tint.a * groupAlpha);
                if (c.a <= 0f) continue;
                float px = run.fontSize * sy;
                var box = new UIRect(r.x + run.x * sx, baseline - 0.2f * px, run.width * sx, px);
                if (run.isSprite)
                {
                    if (sheet == null || run.spriteIndex >= sheet.Count) continue;
                    var sp = sheet[run.spriteIndex];
                    // Icons keep their own colours; only the alpha follows the text.
                    into.Add(new UIDrawCommand { kind = UIDrawKind.Rect, rect = box, color = new Color(1, 1, 1, c.a), sprite = sp, uv = sp.uv, fillAmount = 1f });
                    continue;
                }
                if (string.IsNullOrWhiteSpace(run.text)) continue;
                into.Add(new UIDrawCommand
                {
                    kind = UIDrawKind.Text, rect = box, color = c, text = run.text, fontSize = px, bold = run.bold, italic = run.italic,
                    baseline = baseline, lineHeight = line.height * sy, outlineColor = outlineColor with { a = outlineColor.a * c.a }, outlineWidth = outlineWidth * sy,
                });
            }
        }
    }
}
