/*
 * Checks how TextLayout turns parsed rich text into placed lines and runs: wrapping, alignment,
 * line heights, indents and colours. Most tests go through Lay, which parses and lays out in one
 * call, and then read the lines directly or as plain strings through Lines. They share a measurer
 * that makes a character half the font size wide, so at size 10 the expected numbers follow from 5
 * px per character and 12 px per line.
 */
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests;

public class UITextLayoutTests
{
    static readonly ITextMeasurer fixedWidth = new FixedWidthTextMeasurer();

    static TextLayoutResult Lay(string text, float width, TextAnchor align = TextAnchor.UpperLeft, bool wrap = true, float size = 10f)
        => TextLayout.Layout(RichText.Parse(text), size, Color.white, false, false, width, 100f, wrap, align, 1f, fixedWidth);

    /// <summary>
    /// Trailing spaces are trimmed, so these strings do not show whether a break leaves its space
    /// on the upper line. A sprite run is written as # to make its place visible.
    /// </summary>
    static string[] Lines(TextLayoutResult r) => r.lines.Select(l => string.Concat(l.runs.Select(x => x.isSprite ? "#" : x.text)).TrimEnd()).ToArray();

    [Theory]
    [InlineData("aaaa bbbb cccc", 40f, new[] { "aaaa", "bbbb", "cccc" })]   // 5 px per char: two words need 45 px
    [InlineData("aa bb cc dd", 50f, new[] { "aa bb cc", "dd" })]
    [InlineData("abcdefghijkl", 30f, new[] { "abcdef", "ghijkl" })]     // a long word breaks between characters
    [InlineData("one\ntwo\n\nthree", 500f, new[] { "one", "two", "", "three" })]
    [InlineData("no wrap at all here", 20f, new[] { "no wrap at all here" }, false)]
    [InlineData("x <sprite=1> y", 15f, new[] { "x", "#", "y" })]
    public void Wraps_words_and_breaks_lines(string text, float width, string[] expected, bool wrap = true)
        => Assert.Equal(expected, Lines(Lay(text, width, wrap: wrap)));

    [Fact]
    public void Wrapped_lines_drop_their_leading_spaces()
    {
        var r = Lay("aaaa    bbbb", 30f);
        Assert.Equal(2, r.lines.Count);
        Assert.Equal(0f, r.lines[1].runs[0].x);
        Assert.Equal("bbbb", r.lines[1].runs[0].text);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 30f, 44f)]
    [InlineData(TextAnchor.LowerRight, 60f, 88f)]
    public void Aligns_lines_in_the_box(TextAnchor align, float x, float top)
    {
        // The free space is 60 px across and 88 px down: centring takes half of each, 30 and 44,
        // and the lower right corner takes it all.
        var r = Lay("abcd", 80f, align);  // 20 wide, 12 high line in an 80 x 100 box
        Assert.Equal(x, r.lines[0].runs[0].x, 3);
        Assert.Equal(top, r.lines[0].top, 3);
    }

    [Fact]
    public void Sizes_line_height_and_indents_shape_the_lines()
    {
        var r = Lay("a<size=200%>B</size>\nc", 100f);
        Assert.Equal(24f, r.lines[0].height, 3);   // tallest run sets the line
        Assert.Equal(12f, r.lines[1].height, 3);
        Assert.Equal(20f, r.lines[0].runs[1].fontSize);

        // The percentage scales the normal 12 px line, 1.3 x 12 = 15.6, and still holds after the
        // newline.
        var lh = Lay("<line-height=130%>a\nb", 100f);
        Assert.Equal(15.6f, lh.lines[1].height, 3);

        var ind = Lay("<indent=10%>aaaa bbbb", 60f);  // indent 6 px: "aaaa bbbb" (45) fits? 6 + 45 = 51 yes
        Assert.Equal(6f, ind.lines[0].runs[0].x, 3);
        var ind2 = Lay("<indent=20%>aaaa bbbb", 50f);   // 10 + 45 > 50: wraps, second line also indented
        Assert.Equal(10f, ind2.lines[1].runs[0].x, 3);

        var li = Lay("<line-indent=15%>aa\nbb", 100f);
        Assert.Equal(15f, li.lines[0].runs[0].x, 3);
        Assert.Equal(15f, li.lines[1].runs[0].x, 3);
    }

    [Fact]
    public void Colours_and_alpha_reach_the_runs()
    {
        var r = TextLayout.Layout(RichText.Parse("<color=red>r</color><alpha=#80>h"), 10f, new Color(0, 0, 1, 0.5f), false, false, 100, 100, true, TextAnchor.UpperLeft, 1f, fixedWidth);
        var runs = r.lines[0].runs;
        // The tag replaces the base colour but keeps its alpha of 0.5. The second run has no red
        // again, and its #80 multiplies the base alpha: 0.5 x 128 / 255, about 0.251.
        Assert.Equal(new Color(1, 0, 0, 0.5f), runs[0].color);
        Assert.Equal(0f, runs[1].color.r);
        Assert.Equal(0.5f * 128f / 255f, runs[1].color.a, 4);
    }
}
