/*
 * Checks how rich text is split into styled spans and how relative sizes resolve. RichText.Parse
 * turns a string into a list of spans, and Describe flattens that list into one line so that each
 * case can be written as a source and an expected string. No host or canvas is needed, as parsing
 * depends on the arguments alone.
 */
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests;

public class UIRichTextTests
{
    /// <summary>
    /// Joins spans with "|" and appends only the style parts that are set, so an unexpected style
    /// shows up as a mismatch. Colour and alpha are scaled to 0..255 and rounded: alpha #66 reads
    /// as 102.
    /// </summary>
    static string Describe(List<TextSpan> spans) => string.Join("|", spans.Select(s =>
        (s.isSprite ? $"[sprite {s.spriteIndex}]" : s.text)
        + (s.style.bold ? "+b" : "") + (s.style.italic ? "+i" : "")
        + (s.style.color is { } c ? $"+c{(int)MathF.Round(c.r * 255)},{(int)MathF.Round(c.g * 255)},{(int)MathF.Round(c.b * 255)},{(int)MathF.Round(c.a * 255)}" : "")
        + (s.style.alpha is { } a ? $"+a{(int)MathF.Round(a * 255)}" : "")
        + (s.style.size.unit != SizeUnit.None ? $"+s{s.style.size.unit}{s.style.size.value}" : "")));

    /// <summary>
    /// A closing tag ends its own kind of style even when tags overlap, so in
    /// "&lt;i&gt;&lt;b&gt;x&lt;/i&gt;y" the y stays bold. Ending an inner size or colour brings
    /// back the outer one. Dropped closers do not split the text, which is why
    /// "a&lt;/b&gt;&lt;/color&gt;b" is the single span "ab". A tag with an unknown name or a value
    /// that cannot be read stays visible as typed.
    /// </summary>
    [Theory]
    // nesting and closing order
    [InlineData("<b>a<color=red>b</color></b>c", "a+b|b+b+c255,0,0,255|c")]
    [InlineData("<color=white>x <color=#3690dc>y</color> z</color>", "x +c255,255,255,255|y+c54,144,220,255| z+c255,255,255,255")]
    [InlineData("<color=\"white\">q</color>", "q+c255,255,255,255")]
    [InlineData("<color=#c0c0c0ff>g", "g+c192,192,192,255")]
    // unclosed tags run to the end; stray closers vanish
    [InlineData("<b>Your Best Damage: 12", "Your Best Damage: 12+b")]
    [InlineData("a</b></color>b", "ab")]
    [InlineData("<i><b>x</i>y", "x+b+i|y+b")]
    // sizes and alpha
    [InlineData("<size=115%>big</size>n", "big+sPercent115|n")]
    [InlineData("<size=+6>d", "d+sDelta6")]
    [InlineData("<size=12>a<size=27>b</size>c", "a+sAbsolute12|b+sAbsolute27|c+sAbsolute12")]
    [InlineData("<alpha=#66>dim</alpha>", "dim+a102")]
    // inline sprites keep the style around them
    [InlineData("Damage <sprite=8> 12", "Damage |[sprite 8]| 12")]
    [InlineData("<color=yellow>5</color><sprite=2>", "5+c255,235,4,255|[sprite 2]")]
    // not tags: shown as text
    [InlineData("<type> and <foo=1>", "<type> and <foo=1>")]
    [InlineData("<color=nothing>x", "<color=nothing>x")]
    [InlineData("<sprite=x> <size=big>", "<sprite=x> <size=big>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("1 <<b>2", "1 <|2+b")]
    [InlineData("open <b", "open <b")]
    [InlineData("</b><</color>", "<")]
    public void Parses_tags(string source, string expected)
        => Assert.Equal(expected, Describe(RichText.Parse(source)));

    /// <summary>
    /// With rich text off, the source comes back as one unstyled span, closing tag included.
    /// </summary>
    [Fact]
    public void Plain_mode_keeps_tags_as_text()
        => Assert.Equal("<b>x</b>", Describe(RichText.Parse("<b>x</b>", richText: false)));

    /// <summary>
    /// Against a base of 20, 115% gives 23, a signed number is added to the base, and a plain
    /// number replaces it. The "x" after the tag gives the style a span to be read from.
    /// </summary>
    [Theory]
    [InlineData("<size=115%>", 20f, 23f)]
    [InlineData("<size=+6>", 20f, 26f)]
    [InlineData("<size=-4>", 20f, 16f)]
    [InlineData("<size=42>", 20f, 42f)]
    public void Sizes_resolve_against_the_base(string tag, float baseSize, float expected)
        => Assert.Equal(expected, RichText.Parse(tag + "x")[0].style.size.Resolve(baseSize), 3);

    [Fact]
    public void Line_height_indent_and_line_indent_parse()
    {
        // The three open tags add up on the same span without replacing each other, and the
        // percentages are stored unresolved.
        var s = RichText.Parse("<line-height=130%><indent=10%><line-indent=15%>t")[0].style;
        Assert.Equal(new TagSize(SizeUnit.Percent, 130), s.lineHeight);
        Assert.Equal(new TagSize(SizeUnit.Percent, 10), s.indent);
        Assert.Equal(new TagSize(SizeUnit.Percent, 15), s.lineIndent);
    }
}
