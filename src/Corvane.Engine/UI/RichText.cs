/*
 * Turns a string with inline tags into a flat list of styled spans. Parse walks the text once,
 * buffering plain characters, and hands each bracketed piece to Apply, which either updates the
 * running style and nesting state or refuses the piece, leaving it as ordinary text. An accepted
 * tag ends the current span, and MergeEqual then joins neighbours whose styles came out the same.
 * Sizes stay unresolved as TagSize values until Resolve is given a base size.
 */
using System.Globalization;
using System.Text;

namespace Corvane.Engine.UI;

/// <summary>
/// None comes first so that default(TagSize) means no size was given, and Resolve then returns the
/// base size unchanged.
/// </summary>
public enum SizeUnit : byte { None, Absolute, Percent, Delta }

/// <summary>A size from a tag: absolute units, a percent of the base, or the base plus a delta.</summary>
public readonly record struct TagSize(SizeUnit unit, float value)
{
    /// <summary>
    /// With a base of 20, a percent value of 150 gives 30, a delta of -4 gives 16 and an absolute
    /// 24 stays 24.
    /// </summary>
    public float Resolve(float baseSize) => unit switch
    {
        SizeUnit.Absolute => value,
        SizeUnit.Percent => baseSize * value / 100f,
        SizeUnit.Delta => baseSize + value,
        _ => baseSize,
    };
}

/// <summary>The style in effect for a span of rich text.</summary>
public readonly record struct TextStyle(
    bool bold, bool italic, Color? color, float? alpha, TagSize size,
    TagSize lineHeight, TagSize indent, TagSize lineIndent);

/// <summary>A piece of parsed rich text: plain characters (may hold '\n') or one inline sprite.</summary>
public readonly record struct TextSpan(string text, TextStyle style, int spriteIndex = -1)
{
    public bool isSprite => spriteIndex >= 0;
}

/// <summary>
/// Parses the tags the game writes into texts: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]|name|"name"&gt;,
/// &lt;size=N|N%|+N|-N&gt;, &lt;alpha=#AA&gt;, &lt;sprite=N&gt;, &lt;line-height=N|N%&gt;, &lt;indent=N|N%&gt;,
/// &lt;line-indent=N|N%&gt; and their closing forms. Tags may nest and may stay unclosed (the style runs to
/// the end); a closing tag with nothing open is dropped; anything else in angle brackets is plain text.
/// </summary>
public static class RichText
{
    public static List<TextSpan> Parse(string? text, bool richText = true)
    {
        var spans = new List<TextSpan>();
        if (string.IsNullOrEmpty(text)) return spans;
        var style = new TextStyle(false, false, null, null, default, default, default, default);
        if (!richText) { spans.Add(new TextSpan(text, style)); return spans; }

        // Bold and italic are on or off, so a depth count is enough to survive nesting. Colours
        // and sizes carry values, so stacks keep the outer ones to return to.
        int boldDepth = 0, italicDepth = 0;
        var colors = new Stack<Color>();
        var sizes = new Stack<TagSize>();
        var sb = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                int nextOpen = text.IndexOf('<', i + 1);
                // A '<' can open a tag only if its '>' comes before another '<'; otherwise a stray
                // '<' would swallow the real tag after it.
                if (close > 0 && (nextOpen < 0 || nextOpen > close))
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    // Apply changes the style in place, but the buffered characters came before
                    // the tag and need the old one.
                    var before = style;
                    if (Apply(tag, ref style, ref boldDepth, ref italicDepth, colors, sizes, out int sprite))
                    {
                        if (sb.Length > 0) { spans.Add(new TextSpan(sb.ToString(), before)); sb.Clear(); }
                        if (sprite >= 0) spans.Add(new TextSpan("", style, sprite));
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        if (sb.Length > 0) spans.Add(new TextSpan(sb.ToString(), style));
        return MergeEqual(spans);
    }

    /// <summary>The text without its recognised tags (what a reader sees, sprites dropped).</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        foreach (var s in Parse(text)) sb.Append(s.text);
        return sb.ToString();
    }

    /// <summary>
    /// Accepted tags split the text even when the style ends up equal, as with an align tag in
    /// mid-sentence, so such spans are joined again. Sprites stay separate because each needs its
    /// own index.
    /// </summary>
    static List<TextSpan> MergeEqual(List<TextSpan> spans)
    {
        var outList = new List<TextSpan>(spans.Count);
        foreach (var s in spans)
        {
            if (outList.Count > 0 && !s.isSprite && !outList[^1].isSprite && outList[^1].style == s.style)
                outList[^1] = new TextSpan(outList[^1].text + s.text, s.style);
            else outList.Add(s);
        }
        return outList;
    }

    /// <summary>
    /// Returns true when the tag is to be removed from the text, even if it changes nothing. A
    /// refusal comes before the style, depths or stacks are touched, so Parse can keep the piece as
    /// text without undoing anything.
    /// </summary>
    static bool Apply(ReadOnlySpan<char> tag, ref TextStyle style, ref int bold, ref int italic,
        Stack<Color> colors, Stack<TagSize> sizes, out int sprite)
    {
        sprite = -1;
        // A tag starts right after '<' with a name ("a < b" stays text).
        if (tag.Length == 0 || !(char.IsAsciiLetter(tag[0]) || tag[0] == '/')) return false;
        bool closing = tag[0] == '/';
        if (closing) tag = tag[1..];
        int eq = tag.IndexOf('=');
        var name = (eq >= 0 ? tag[..eq] : tag).Trim().ToString().ToLowerInvariant();
        var value = eq >= 0 ? Unquote(tag[(eq + 1)..].Trim()) : "";
        if (closing)
        {
            if (eq >= 0) return false;
            switch (name)
            {
                case "b": bold = Math.Max(0, bold - 1); style = style with { bold = bold > 0 }; return true;
                case "i": italic = Math.Max(0, italic - 1); style = style with { italic = italic > 0 }; return true;
                case "color":
                    // Removes the inner colour and returns to the one around it; with none left,
                    // the colour goes back to null, as at the start.
                    if (colors.Count > 0) colors.Pop();
                    style = style with { color = colors.Count > 0 ? colors.Peek() : null };
                    return true;
                case "size":
                    if (sizes.Count > 0) sizes.Pop();
                    style = style with { size = sizes.Count > 0 ? sizes.Peek() : default };
                    return true;
                // Alpha and the line and indent settings keep no stack, so one closing tag clears
                // them whatever was set before.
                case "alpha": style = style with { alpha = null }; return true;
                case "line-height": style = style with { lineHeight = default }; return true;
                case "indent": style = style with { indent = default }; return true;
                case "line-indent": style = style with { lineIndent = default }; return true;
                case "align": return true;
                default: return false;
            }
        }
        switch (name)
        {
            // The guards on eq separate tags with a value from those without: "b=1" and a bare
            // "color" both fall through to the default and stay text.
            case "b" when eq < 0: bold++; style = style with { bold = true }; return true;
            case "i" when eq < 0: italic++; style = style with { italic = true }; return true;
            case "color" when eq >= 0:
                if (!Color.TryParseHtml(value, out var c)) return false;
                colors.Push(c);
                style = style with { color = c };
                return true;
            case "alpha" when eq >= 0:
                if (value.Length != 3 || value[0] != '#' || !byte.TryParse(value.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out byte a)) return false;
                style = style with { alpha = a / 255f };
                return true;
            case "size" when eq >= 0:
                if (!TryParseSize(value, allowDelta: true, out var sz)) return false;
                sizes.Push(sz);
                style = style with { size = sz };
                return true;
            case "line-height" when eq >= 0:
                if (!TryParseSize(value, allowDelta: false, out var lh)) return false;
                style = style with { lineHeight = lh };
                return true;
            case "indent" when eq >= 0:
                if (!TryParseSize(value, allowDelta: false, out var ind)) return false;
                style = style with { indent = ind };
                return true;
            case "line-indent" when eq >= 0:
                if (!TryParseSize(value, allowDelta: false, out var li)) return false;
                style = style with { lineIndent = li };
                return true;
            // Alignment stays the element's own; the tag is taken out of the text.
            case "align" when eq >= 0: return true;
            case "sprite" when eq >= 0:
                // NumberStyles.None takes digits alone, so a negative index is refused and cannot
                // be confused with the -1 that means no sprite.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return false;
                sprite = n;
                return true;
            default: return false;
        }
    }

    static string Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v.ToString();
    }

    /// <summary>
    /// Reads "24" and "24px" as absolute, "150%" and "1.5em" as 150 percent, and "+4" or "-4" as a
    /// delta where allowDelta permits it; otherwise those signed numbers are refused.
    /// </summary>
    static bool TryParseSize(string v, bool allowDelta, out TagSize size)
    {
        size = default;
        if (v.Length == 0) return false;
        var unit = SizeUnit.Absolute;
        var num = v.AsSpan();
        if (num.EndsWith("%")) { unit = SizeUnit.Percent; num = num[..^1]; }
        else if (num.EndsWith("px", StringComparison.OrdinalIgnoreCase)) num = num[..^2];
        else if (num.EndsWith("em", StringComparison.OrdinalIgnoreCase)) { unit = SizeUnit.Percent; num = num[..^2]; if (!TryNum(num, out float em)) return false; size = new(unit, em * 100f); return true; }
        // The sign stays in num, so TryNum yields the signed delta. A percent keeps its unit here:
        // "+10%" is 10 percent, not a delta.
        if (unit == SizeUnit.Absolute && (num.StartsWith("+") || num.StartsWith("-")))
        {
            if (!allowDelta) return false;
            unit = SizeUnit.Delta;
        }
        if (!TryNum(num, out float f)) return false;
        if (unit != SizeUnit.Delta && f < 0) return false;
        size = new TagSize(unit, f);
        return true;
    }

    /// <summary>
    /// The invariant culture reads "1.5" alike under any regional setting. The finite check is
    /// needed because float.TryParse accepts "NaN" and "Infinity".
    /// </summary>
    static bool TryNum(ReadOnlySpan<char> s, out float f)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);
}
