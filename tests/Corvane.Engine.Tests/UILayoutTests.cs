/*
 * Checks where UI elements land on screen, which of them a point hits and in what order they are
 * drawn. Tests build small hierarchies with the fixture's helpers and read screenRect,
 * UIDraw.Raycast or the list from UIDraw.Build. All expected values are screen pixels with the
 * origin at the bottom left and y growing upwards. Most changes are read back at once with no
 * frame in between, so these tests also require layout and hit results to follow the current
 * state. Only the pointer test has to step frames, to deliver mouse moves.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests;

using UI = Corvane.Engine.UI.UI;

public class UILayoutTests : UIFixture
{
    /// <summary>
    /// Compares each edge value within 0.001, because scaled rects carry rounding errors that an
    /// exact comparison would reject.
    /// </summary>
    static void Near(UIRect expected, UIRect actual)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < 1e-3f && MathF.Abs(expected.y - actual.y) < 1e-3f
            && MathF.Abs(expected.width - actual.width) < 1e-3f && MathF.Abs(expected.height - actual.height) < 1e-3f,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The pivot sits at the anchor point plus the position, and the size is added to the span
    /// between the anchors. In the first row the pivot is at (650, 380), and half of 100 x 50 taken
    /// off gives (600, 355). In the stretched row the span is 1280 x 720, so a size of (-40, -20)
    /// leaves 1240 x 700.
    /// </summary>
    [Theory]
    // anchors, pivot, position, size -> screen rect (x, y, w, h) on 1280 x 720
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 100f, 50f, 600f, 355f, 100f, 50f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 5f, -5f, 200f, 40f, 5f, 675f, 200f, 40f)]      // top-left corner
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 50f, 50f, 1220f, 10f, 50f, 50f)]     // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 20f, 10f, 1240f, 700f)] // stretched with margins
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 80f, 0f, 0f, 1280f, 80f)]         // bottom bar
    public void Anchors_and_pivot_place_the_rect(float aminX, float aminY, float amaxX, float amaxY, float pX, float pY,
        float posX, float posY, float w, float h, float ex, float ey, float ew, float eh)
    {
        var canvas = NewCanvas();
        var rt = Element(canvas, "e", Vector2.Zero, Vector2.Zero).GetComponent<RectTransform>()!;
        rt.anchorMin = new(aminX, aminY); rt.anchorMax = new(amaxX, amaxY); rt.pivot = new(pX, pY);
        rt.anchoredPosition = new(posX, posY); rt.sizeDelta = new(w, h);
        Near(new UIRect(ex, ey, ew, eh), rt.screenRect);
    }

    [Fact]
    public void Nested_rects_follow_parent_rect_and_scale()
    {
        var canvas = NewCanvas();
        var panel = Element(canvas, "panel", new(100, 0), new(400, 200));
        panel.transform.localScale = new Vector3(2, 2, 1);
        var child = Element(panel.GetComponent<RectTransform>()!, "child", Vector2.Zero, new(20, 10)).GetComponent<RectTransform>()!;
        // Both anchors and the pivot are at the top-right corner, so the child hangs inwards from
        // the panel's corner. Its 20 x 10 size doubles with the panel's scale.
        child.anchorMin = child.anchorMax = new(1, 1);
        child.pivot = new(1, 1);
        // Panel pivot at (740, 360) with 2x scale: its top-right corner at (740 + 400, 360 + 200).
        Near(new UIRect(1140 - 40, 560 - 20, 40, 20), child.screenRect);
        Assert.Equal(new Vector2(2, 2), child.lossyScale);

        // Setting screenPosition moves the pivot, here the top-right corner, so the 40 x 20 rect
        // starts at (800 - 40, 400 - 20).
        child.screenPosition = new Vector2(800, 400);
        Near(new UIRect(760, 380, 40, 20), child.screenRect);

        // The panel keeps its anchored offset of 100: x does not change although the local x is 0.
        // The local position is thus added on top of the anchored one.
        panel.transform.localPosition = new Vector3(0, 10, 0);   // a position tween moves the subtree
        Near(new UIRect(760, 390, 40, 20), child.screenRect);
    }

    /// <summary>
    /// The reference is 1920 x 1080. A match of 0 uses the width ratio alone, 1 the height ratio
    /// alone, and 0.5 blends them: the square root of 2560/1920 x 1 is about 1.1547.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 2f / 3f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 1024, 1f, 1024f / 1080f)]
    [InlineData(2560, 1080, 0.5f, 1.1547005f)] // geometric mean of 2560/1920 and 1080/1080
    public void Canvas_scaler_matches_width_or_height(int w, int h, float match, float expected)
    {
        Screen.width = w; Screen.height = h;
        var canvas = NewCanvas();
        canvas.gameObject.AddComponent<CanvasScaler>(s => s.matchWidthOrHeight = match);
        float want = expected;
        Assert.Equal(want, canvas.scaleFactor, 4);
        var e = Element(canvas, "e", Vector2.Zero, new(300, 300)).GetComponent<RectTransform>()!;
        Assert.Equal(300f * want, e.screenRect.width, 3);
        // Scaling must not shift the layout: an element at the canvas centre stays in the middle
        // of the screen.
        Assert.Equal(w / 2f, e.screenRect.center.X, 3);
    }

    [Fact]
    public void Hit_test_takes_the_topmost_target_by_sort_order_then_hierarchy()
    {
        // The canvas with the higher order is created first, so creation order alone would give
        // the wrong winner.
        var high = NewCanvas(order: 5, "high");
        var low = NewCanvas(order: 0, "low");
        var back = Add<Image>(low, "back", Vector2.Zero, new(400, 400));
        var front = Add<Image>(low, "front", Vector2.Zero, new(100, 100));
        var overlay = Add<Image>(high, "overlay", new(150, 0), new(100, 100));
        var centre = new Vector2(640, 360);
        // The point (790, 360) lies on both the overlay, which spans x 740 to 840, and the back
        // image, which spans 440 to 840. The front image ends at 690 and plays no part there.
        var side = centre + new Vector2(150, 0);

        Assert.Same(front, UIDraw.Raycast(centre));                   // later sibling on top
        Assert.Same(back, UIDraw.Raycast(centre + new Vector2(0, 150)));
        Assert.Same(overlay, UIDraw.Raycast(side));                   // higher sorting order on top
        Assert.Null(UIDraw.Raycast(new Vector2(5, 5)));

        front.raycastTarget = false;
        Assert.Same(back, UIDraw.Raycast(centre));                    // non-targets let hits through
        // Order 10 now beats the other canvas's 5, so the same point changes hands without any
        // element moving.
        low.sortingOrder = 10;
        Assert.Same(back, UIDraw.Raycast(side));
        back.gameObject.SetActive(false);
        Assert.Same(overlay, UIDraw.Raycast(side));
        // Disabling the canvas component is enough to take its elements out of the hit test, even
        // though its object stays active.
        high.enabled = false;
        Assert.Null(UIDraw.Raycast(side));
    }

    [Fact]
    public void Masks_clip_hits_and_draws_and_groups_block_or_fade()
    {
        var canvas = NewCanvas();
        var view = Element(canvas, "view", Vector2.Zero, new(100, 100));
        view.AddComponent<RectMask>();
        var inner = Add<Image>(view.GetComponent<RectTransform>()!, "inner", new(0, 80), new(100, 100));
        // Inner spans y 390..490 on screen, view 310..410: only the overlap takes hits.
        Assert.Same(inner, UIDraw.Raycast(new Vector2(640, 400)));
        // This point is on the inner image but above the mask's top edge at 410.
        Assert.Null(UIDraw.Raycast(new Vector2(640, 450)));

        var list = new List<UIDrawCommand>();
        UIDraw.Build(list);
        // The view has a mask but no image, so the only rect is the child's, enclosed by the clip
        // pair.
        Assert.Equal(new[] { UIDrawKind.PushClip, UIDrawKind.Rect, UIDrawKind.PopClip }, list.Select(c => c.kind));
        Assert.Equal(new UIRect(590, 310, 100, 100), list[0].rect);
        Assert.False(list[2].hasClip);

        var group = view.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
        list.Clear();
        UIDraw.Build(list);
        // The group sits on the view, yet its alpha reaches the child's command: 1 x 0.5.
        Assert.Equal(0.5f, list[1].color.a, 4);
        group.blocksRaycasts = false;
        Assert.Null(UIDraw.Raycast(new Vector2(640, 400)));
    }

    [Fact]
    public void Pointer_over_ui_follows_the_mouse_and_targets()
    {
        var canvas = NewCanvas();
        var img = Add<Image>(canvas, "panel", Vector2.Zero, new(200, 200));
        MoveTo(new Vector2(640, 360));
        Assert.True(UI.IsPointerOverUI());
        MoveTo(new Vector2(10, 10));
        Assert.False(UI.IsPointerOverUI());
        MoveTo(new Vector2(640, 360));
        // No frame is stepped after this change or the ones below, so the answer has to come from
        // the current state and not from the last mouse event.
        img.raycastTarget = false;
        Assert.False(UI.IsPointerOverUI());
        img.raycastTarget = true;
        canvas.gameObject.SetActive(false);
        Assert.False(UI.IsPointerOverUI());
    }

    [Fact]
    public void Draw_list_orders_canvases_and_lays_out_text()
    {
        // The top canvas is created first but must come last in the list, since later commands are
        // drawn over earlier ones.
        var top = NewCanvas(order: 2, "top");
        var bottom = NewCanvas(order: -1, "bottom");
        Add<Image>(top, "t", Vector2.Zero, new(10, 10), i => i.color = Color.red);
        var label = Add<UIText>(bottom, "label", Vector2.Zero, new(100, 40), t => { t.text = "<b>Hi</b> there"; t.fontSize = 20; });
        var list = new List<UIDrawCommand>();
        UIDraw.Build(list);
        // The label gives two text commands because its style changes after the bold part; each
        // run gets its own command.
        Assert.Equal(new[] { UIDrawKind.Text, UIDrawKind.Text, UIDrawKind.Rect }, list.Select(c => c.kind));
        Assert.Equal("Hi", list[0].text);
        Assert.True(list[0].bold);
        Assert.Equal(" there", list[1].text);
        Assert.False(list[1].bold);
        // Upper-left: first glyph box starts at the rect's left and top edge (line box 24 high, glyphs 20).
        Assert.Equal(590f, list[0].rect.x, 3);
        // The label's top edge is at 360 + 20 = 380, and the 4 px by which the line box exceeds
        // the glyphs is split evenly above and below.
        Assert.Equal(380f - 2f, list[0].rect.yMax, 3);
        Assert.Equal(20f, list[0].fontSize);
        Assert.Equal(590f + 20f, list[1].rect.x, 3); // "Hi" is 2 x 10 px wide headless
    }

    /// <summary>
    /// Accepts only points left of the screen's middle, which splits the element it is attached to
    /// into a solid and an open half.
    /// </summary>
    sealed class OnlyLeftHalf : Component, IRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 p) => p.X < 640;
    }

    [Fact]
    public void Raycast_filters_and_alpha_thresholds_let_hits_through()
    {
        var canvas = NewCanvas();
        var back = Add<Image>(canvas, "back", Vector2.Zero, new(400, 400));
        var filtered = Add<Image>(canvas, "filtered", Vector2.Zero, new(200, 200));
        filtered.gameObject.AddComponent<OnlyLeftHalf>();
        Assert.Same(filtered, UIDraw.Raycast(new Vector2(600, 360)));
        // The point is inside the filtered image, which spans x 540 to 740, but the filter refuses
        // it and the search goes on to the image behind.
        Assert.Same(back, UIDraw.Raycast(new Vector2(680, 360)));

        // A 2 x 1 texture: left pixel opaque, right pixel clear.
        var tex = new UITexture(2, 1);
        tex.SetPixel(0, 0, Color.white);
        tex.SetPixel(1, 0, Color.clear);
        // This image spans x 590 to 690 and y 485 to 535, above the filtered one and still over
        // the back image. x 610 falls on the opaque left pixel and x 670 on the clear right one,
        // whose alpha of 0 is under the 0.5 threshold.
        var shaped = Add<Image>(canvas, "shaped", new(0, 150), new(100, 50), i => { i.texture = tex; i.alphaHitTestMinimumThreshold = 0.5f; });
        Assert.Same(shaped, UIDraw.Raycast(new Vector2(610, 510)));
        Assert.Same(back, UIDraw.Raycast(new Vector2(670, 510)));
    }
}
