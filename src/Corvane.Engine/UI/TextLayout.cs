/*
 * Turns styled spans into lines of positioned runs. Layout resolves the style of a span, cuts its
 * text into tokens of spaces or of other characters, and feeds them to a Builder, which keeps the
 * pen position and the open line for that one call. The Builder wraps and merges tokens, and fixes
 * a line's height, baseline and width only when it closes the line. Align runs last, since it
 * needs the finished widths and the total height. Indents and the line-height tag must be set on
 * the Builder before the tokens they apply to.
 */
using System.Text;

namespace Corvane.Engine.UI;

/// <summary>Text measuring, supplied by the host from its font. Sizes are in pixels.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> (no line breaks) at a font size.</summary>
    float MeasureWidth(string text, float fontSize, bool bold, bool italic);
    /// <summary>Distance between baselines of consecutive lines at a font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>The headless estimate: every character is half the font size wide; lines are 1.2 × the size.</summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    public float charWidth = 0.5f;
    public float MeasureWidth(string text, float fontSize, bool bold, bool italic) => text.Length * fontSize * charWidth;
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>A laid-out run: one style on one line. Positions are in the text's local units from the rect's top-left, y down.</summary>
public readonly record struct TextRun(string text, float x, float width, float fontSize, bool bold, bool italic, Color color, int spriteIndex)
{
    public bool isSprite => spriteIndex >= 0;
}

/// <summary>
/// One line of the result. Its runs grow while the Builder has it open; the measurements stay zero
/// until Close fills them in, and Align then shifts them.
/// </summary>
public sealed class TextLine
{
    public readonly List<TextRun> runs = new();
    /// <summary>Top of the line box below the rect's top edge (local units, y down).</summary>
    public float top;
    public float height;
    /// <summary>Baseline below the rect's top edge.</summary>
    public float baseline;
    /// <summary>Width without trailing spaces.</summary>
    public float width;
    internal float maxSize;
}

public sealed class TextLayoutResult
{
    public readonly List<TextLine> lines = new();
    /// <summary>The widest line and the total height, in local units.</summary>
    public float width, height;
}

/// <summary>
/// Lays out parsed rich text in a box: word wrap at spaces (a word longer than the line is broken
/// between characters), '\n' line breaks, indents, per-line height from the tallest run and the
/// line-height tag, horizontal and vertical alignment.
/// </summary>
public static class TextLayout
{
    /// <param name="pixelScale">Pixels per local unit; measuring happens at the pixel size.</param>
    public static TextLayoutResult Layout(List<TextSpan> spans, float baseSize, Color baseColor, bool baseBold, bool baseItalic,
        float boxWidth, float boxHeight, bool wrap, TextAnchor alignment, float lineSpacing, ITextMeasurer measurer, float pixelScale = 1f)
    {
        // The negated test also catches NaN. Measure divides by this scale, so it must be positive
        // and finite.
        if (!(pixelScale > 0f) || !float.IsFinite(pixelScale)) pixelScale = 1f;
        var res = new TextLayoutResult();
        // No spans give no lines, whereas a single span with empty text still gets one line from
        // Finish.
        if (spans.Count == 0) return res;
        var b = new Builder(res, baseSize, boxWidth, wrap, lineSpacing, measurer, pixelScale);
        // Kept across spans, so that a style change in mid-line does not apply the line indent
        // again.
        bool paragraphStart = true;
        foreach (var sp in spans)
        {
            var st = sp.style;
            float size = MathF.Max(0f, st.size.Resolve(baseSize));
            var col = st.color ?? baseColor;
            // An alpha tag beats the alpha of a colour tag, and the base alpha multiplies either:
            // 0.5 on a base of 0.8 gives 0.4.
            float a = (st.alpha ?? (st.color?.a ?? 1f)) * baseColor.a;
            col = col with { a = a };
            bool bold = st.bold || baseBold, italic = st.italic || baseItalic;
            b.indent = st.indent.unit == SizeUnit.None ? 0f : Indent(st.indent, boxWidth);
            b.lineIndent = st.lineIndent.unit == SizeUnit.None ? 0f : Indent(st.lineIndent, boxWidth);
            b.lineHeightTag = st.lineHeight;
            // An indent that starts in mid-line can only push the pen right; text already placed
            // stays where it is.
            if (b.x < b.indent) b.x = b.indent;
            if (sp.isSprite)
            {
                if (paragraphStart) { b.StartParagraph(); paragraphStart = false; }
                // A sprite advances the pen by the font size.
                b.AddToken("", size, bold, italic, col, sp.spriteIndex, isSpace: false, size);
                continue;
            }
            var text = sp.text;
            int i = 0;
            while (i < text.Length)
            {
                char ch = text[i];
                // Skipping '\r' makes "\r\n" a single break.
                if (ch == '\r') { i++; continue; }
                if (ch == '\n')
                {
                    // The span's size is passed on so that a blank line, which has no run to
                    // measure, is as tall as this text would be.
                    if (paragraphStart) b.StartParagraph();
                    b.NewLine(size);
                    paragraphStart = true;
                    i++;
                    continue;
                }
                if (paragraphStart) { b.StartParagraph(); paragraphStart = false; }
                bool space = ch == ' ' || ch == '\t';
                // The token runs on while characters stay of the same sort: "ab  cd" gives "ab",
                // two spaces and "cd". Tokens end with their span, so a word that changes style
                // midway can wrap at that point.
                int j = i;
                while (j < text.Length && text[j] != '\n' && text[j] != '\r' && ((text[j] == ' ' || text[j] == '\t') == space)) j++;
                var token = text.Substring(i, j - i);
                if (space) token = token.Replace('\t', ' ');
                b.AddToken(token, size, bold, italic, col, -1, space, 0f);
                i = j;
            }
        }
        b.Finish();
        Align(res, boxWidth, boxHeight, alignment);
        return res;
    }

    static float Indent(TagSize s, float boxWidth) => s.unit == SizeUnit.Percent ? boxWidth * s.value / 100f : s.value;

    static void Align(TextLayoutResult res, float w, float h, TextAnchor a)
    {
        // The anchor is read as a 3 by 3 grid, so this depends on the enum's order: 5 gives column
        // 2 and row 1, right and middle.
        int col = (int)a % 3, row = (int)a / 3;
        // Text taller than the box gives a negative shift when centred or at the bottom, and so
        // overflows at the top.
        float dy = row == 0 ? 0f : row == 1 ? (h - res.height) * 0.5f : h - res.height;
        foreach (var line in res.lines)
        {
            float dx = col == 0 ? 0f : col == 1 ? (w - line.width) * 0.5f : w - line.width;
            if (col != 0)
                for (int i = 0; i < line.runs.Count; i++) line.runs[i] = line.runs[i] with { x = line.runs[i].x + dx };
            line.top += dy;
            line.baseline += dy;
        }
    }

    sealed class Builder
    {
        readonly TextLayoutResult res;
        readonly float baseSize, boxWidth, lineSpacing, pixelScale;
        readonly bool wrap;
        readonly ITextMeasurer m;
        TextLine line = new();
        float y;
        public float x, indent, lineIndent;
        /// <summary>
        /// Read when a line closes, so the tag in force then sets the height of the whole line,
        /// earlier runs included.
        /// </summary>
        public TagSize lineHeightTag;
        readonly StringBuilder sb = new();

        public Builder(TextLayoutResult res, float baseSize, float boxWidth, bool wrap, float lineSpacing, ITextMeasurer m, float pixelScale)
        {
            // Without a positive width there is nothing to wrap to, and words would break into
            // single characters.
            this.res = res; this.baseSize = baseSize; this.boxWidth = boxWidth; this.wrap = wrap && boxWidth > 0f;
            this.lineSpacing = lineSpacing <= 0f ? 1f : lineSpacing; this.m = m; this.pixelScale = pixelScale;
        }

        /// <summary>
        /// Measures at the pixel size and scales back: size 10 at scale 2 is measured at 20 and the
        /// width halved.
        /// </summary>
        float Measure(string s, float size, bool bold, bool italic) => m.MeasureWidth(s, size * pixelScale, bold, italic) / pixelScale;

        /// <summary>
        /// After a '\n' the pen is at 0, so an indent of 20 and a line indent of 10 start the text
        /// at 30. Wrapped lines do not come here and start at the indent alone.
        /// </summary>
        public void StartParagraph() => x = MathF.Max(x, indent + lineIndent);

        public void AddToken(string token, float size, bool bold, bool italic, Color col, int sprite, bool isSpace, float spriteWidth)
        {
            float w = sprite >= 0 ? spriteWidth : Measure(token, size, bold, italic);
            if (isSpace)
            {
                if (line.runs.Count == 0 && res.lines.Count > 0 && lineWrapped) return; // no leading spaces on wrapped lines
                Add(token, w, size, bold, italic, col, sprite);
                return;
            }
            // Spaces never wrap; only a word or sprite moves down. A line of mere spaces is not
            // broken, as that would leave a blank line. The 0.01 absorbs rounding in measured
            // widths.
            if (wrap && line.runs.Count > 0 && x + w > boxWidth + 0.01f && HasInk())
            {
                NewLine(size, wrapped: true);
                x = indent;
            }
            // Sprites and single characters cannot be split, so they overflow the box instead.
            if (wrap && sprite < 0 && x + w > boxWidth + 0.01f && token.Length > 1)
            {
                // A word wider than the line: break it between characters.
                int start = 0;
                while (start < token.Length)
                {
                    // At least one character is taken, so the loop advances even in a box narrower
                    // than a glyph. At 5 units a character and a width of 12, "abcde" becomes
                    // "ab", "cd" and "e".
                    int n = 1;
                    while (start + n < token.Length && x + Measure(token.Substring(start, n + 1), size, bold, italic) <= boxWidth + 0.01f) n++;
                    var piece = token.Substring(start, n);
                    Add(piece, Measure(piece, size, bold, italic), size, bold, italic, col, -1);
                    start += n;
                    if (start < token.Length) { NewLine(size, wrapped: true); x = indent; }
                }
                return;
            }
            Add(token, w, size, bold, italic, col, sprite);
        }

        /// <summary>
        /// Tells a wrapped line from one begun by '\n', so that AddToken drops leading spaces only
        /// on the former and keeps typed indentation.
        /// </summary>
        bool lineWrapped;

        bool HasInk()
        {
            foreach (var r in line.runs) if (r.isSprite || r.text.Trim().Length > 0) return true;
            return false;
        }

        /// <summary>
        /// Extends the last run when the style matches and the pen is still at its end; a pen moved
        /// by an indent starts a new run. The joined text is measured afresh, because a font's
        /// width for the whole may differ from the sum of its parts.
        /// </summary>
        void Add(string token, float w, float size, bool bold, bool italic, Color col, int sprite)
        {
            var runs = line.runs;
            if (sprite < 0 && runs.Count > 0)
            {
                var last = runs[^1];
                if (!last.isSprite && last.fontSize == size && last.bold == bold && last.italic == italic && last.color == col
                    && MathF.Abs(last.x + last.width - x) < 0.001f)
                {
                    var joined = last.text + token;
                    runs[^1] = last with { text = joined, width = Measure(joined, size, bold, italic) };
                    x = last.x + runs[^1].width;
                    line.maxSize = MathF.Max(line.maxSize, size);
                    return;
                }
            }
            runs.Add(new TextRun(token, x, w, size, bold, italic, col, sprite));
            x += w;
            line.maxSize = MathF.Max(line.maxSize, size);
        }

        public void NewLine(float sizeHint, bool wrapped = false)
        {
            Close(sizeHint);
            line = new TextLine();
            lineWrapped = wrapped;
            x = wrapped ? indent : 0f;
        }

        /// <summary>
        /// Fixes the open line's measurements and appends it. The size comes from the tallest run,
        /// else the hint, else the base size. With size 20 and height 24 at y 0, the glyph box
        /// starts at 2 and the baseline lies at 18.
        /// </summary>
        void Close(float sizeHint)
        {
            float maxSize = line.maxSize > 0 ? line.maxSize : (sizeHint > 0 ? sizeHint : baseSize);
            float natural = m.LineHeight(maxSize * pixelScale) / pixelScale;
            // A percentage refers to the line height of the base size, not of this line's tallest
            // run.
            float h = lineHeightTag.unit switch
            {
                SizeUnit.Percent => m.LineHeight(baseSize * pixelScale) / pixelScale * lineHeightTag.value / 100f,
                SizeUnit.Absolute => lineHeightTag.value,
                _ => natural,
            } * lineSpacing;
            line.top = y;
            line.height = h;
            // Glyph boxes are centred in the line box; smaller runs share the tallest run's baseline.
            line.baseline = y + (h - maxSize) * 0.5f + maxSize * 0.8f;
            // The width is the right end of the last visible content, measured from 0, so it
            // includes indents but not trailing spaces.
            float wTrim = 0f;
            foreach (var r in line.runs)
            {
                float end = r.isSprite ? r.x + r.width : r.x + Measure(r.text.TrimEnd(), r.fontSize, r.bold, r.italic);
                if (r.isSprite || r.text.Trim().Length > 0) wTrim = MathF.Max(wTrim, end);
            }
            line.width = wTrim;
            line.maxSize = maxSize;
            res.lines.Add(line);
            res.width = MathF.Max(res.width, wTrim);
            y += h;
            res.height = y;
        }

        /// <summary>
        /// Closes the last line even when it is empty, so text ending in '\n' gets a final blank
        /// line at the base size.
        /// </summary>
        public void Finish()
        {
            Close(0f);
        }
    }
}
