/*
 * Checks the draw commands that images and text turn into, without rendering anything. Each test
 * builds a canvas on the 1280 x 720 screen, calls UIDraw.Build through the local helper and
 * compares rects, texture coordinates, font sizes and text with values worked out by hand. Screen
 * y grows upwards. The fixture's fixed-width measurer makes each character half the font size
 * wide, which is what the expected text widths depend on.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests;

public class UIDrawTests : UIFixture
{
    /// <summary>
    /// Uses a new list per call, so commands from an earlier build cannot mix with the current
    /// ones.
    /// </summary>
    static List<UIDrawCommand> Build()
    {
        var list = new List<UIDrawCommand>();
        UIDraw.Build(list);
        return list;
    }

    /// <summary>
    /// The full bar covers x 540 to 740 and y 310 to 410. A quarter fill is 50 px wide or 25 px
    /// high, and origin 1 keeps the far end: 740 - 50 = 690 with u from 0.75, or 410 - 25 = 385
    /// with v from 0.75. Cutting the uv by the same share keeps the texture from being squeezed.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 540f, 310f, 50f, 100f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 690f, 310f, 50f, 100f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 540f, 310f, 200f, 25f, 0f, 0f, 1f, 0.25f)]
    [InlineData(FillMethod.Vertical, 1, 540f, 385f, 200f, 25f, 0f, 0.75f, 1f, 0.25f)]
    public void Linear_fills_are_cut_into_rect_and_uv(FillMethod method, int origin, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var canvas = NewCanvas();
        var tex = new UITexture(4, 4);
        Add<Image>(canvas, "bar", Vector2.Zero, new(200, 100), i => { i.texture = tex; i.type = ImageType.Filled; i.fillMethod = method; i.fillOrigin = origin; i.fillAmount = 0.25f; });
        var cmd = Assert.Single(Build());
        Assert.Equal(new UIRect(x, y, w, h), cmd.rect);
        Assert.Equal(new UIRect(u, v, uw, vh), cmd.uv);
        Assert.Same(tex, cmd.sprite!.texture);
    }

    [Fact]
    public void Radial_fill_is_passed_on_and_empty_fill_draws_nothing()
    {
        var canvas = NewCanvas();
        var img = Add<Image>(canvas, "timer", Vector2.Zero, new(50, 50), i => { i.type = ImageType.Filled; i.fillMethod = FillMethod.Radial360; i.fillOrigin = 2; i.fillAmount = 0.6f; });
        var cmd = Assert.Single(Build());
        // Unlike the linear fills, the amount, origin and direction travel in the command, so
        // whoever draws it has to apply them.
        Assert.Equal((FillMethod.Radial360, 0.6f, 2, true), (cmd.fillMethod, cmd.fillAmount, cmd.fillOrigin, cmd.fillClockwise));
        img.fillAmount = 0f;
        Assert.Empty(Build());
        img.fillAmount = 7f;                  // clamped
        Assert.Equal(1f, img.fillAmount);
    }

    [Fact]
    public void Inline_sprites_come_from_the_sheet_one_font_size_square()
    {
        var canvas = NewCanvas();
        var icons = Enumerable.Range(0, 10).Select(i => new UISprite("icon" + i)).ToList();
        // The sheet has ten sprites, so index 99 has no match. It gives no command and none of the
        // tag's text is shown.
        var t = Add<UIText>(canvas, "desc", Vector2.Zero, new(400, 50), x => { x.text = "ab<sprite=8>cd<sprite=99>"; x.fontSize = 20; x.spriteSheet = icons; });
        var cmds = Build();
        Assert.Equal(new[] { "Text:ab", "Rect:icon8", "Text:cd" }, cmds.Select(c => c.kind + ":" + (c.text ?? c.sprite?.name)));
        Assert.Equal(new UIRect(cmds[0].rect.x + 20, cmds[0].rect.y, 20, 20), cmds[1].rect);  // "ab" = 20 px, then the icon
        Assert.Equal(cmds[1].rect.xMax, cmds[2].rect.x, 3);
    }

    [Fact]
    public void Canvas_scale_reaches_font_sizes_and_positions()
    {
        var canvas = NewCanvas();
        canvas.gameObject.AddComponent<CanvasScaler>();  // 1920 x 1080 reference on 1280 x 720: 2/3
        // The scale of 2/3 applies after the tag: 30 x 1.5 = 45 units become 30 px, while the
        // untagged part goes from 30 to 20 px.
        Add<UIText>(canvas, "t", Vector2.Zero, new(600, 60), x => { x.text = "<size=150%>Wave</size> 3"; x.fontSize = 30; x.alignment = TextAnchor.MiddleCenter; });
        var cmds = Build();
        Assert.Equal(30f, cmds[0].fontSize, 3);          // 45 units at 2/3
        Assert.Equal(20f, cmds[1].fontSize, 3);
        float width = cmds[1].rect.xMax - cmds[0].rect.x; // "Wave" 4 x 15 px + " 3" 2 x 10 px
        Assert.Equal(80f, width, 2);
        Assert.Equal(640f - 40f, cmds[0].rect.x, 2);      // centred
    }

    [Fact]
    public void Auto_size_shrinks_to_fit_and_wrapping_grows_the_preferred_height()
    {
        var canvas = NewCanvas();
        var t = Add<UIText>(canvas, "t", Vector2.Zero, new(100, 20), x => { x.text = "a long line of words"; x.fontSize = 30; x.wordWrap = false; });
        // One line is 1.2 x the font size high, and 20 characters at 15 px each make it 300 px
        // wide.
        Assert.Equal(36f, t.preferredHeight, 3);
        Assert.Equal(300f, t.preferredWidth, 3);
        t.autoSize = true; t.fontSizeMin = 4; t.fontSizeMax = 30;
        // The lower bound also matters: the size must come close to the largest one that fits, not
        // just be small enough.
        Assert.True(t.resolvedFontSize <= 10f && t.resolvedFontSize > 9f, $"size {t.resolvedFontSize}");   // 20 chars x 0.5 x size <= 100
        // Back at size 30, a 100 px wide rect holds only six characters per line, so the text
        // needs several lines.
        t.autoSize = false; t.wordWrap = true;
        Assert.True(t.preferredHeight > 36f);
    }
}
