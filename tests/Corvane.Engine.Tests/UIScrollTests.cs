/*
 * Checks scroll lists, page snapping and the choice of which nested view gets a drag, all driven
 * by simulated mouse input. VerticalList and Pager build the two kinds of view, and tests place
 * them alone or inside each other in both ways. Drag presses, moves in eight steps by default and
 * releases, with one frame per action; RunFor then gives a page time to settle. Normalized
 * positions run from 1 at the top of a list to 0 at its end. Content offsets are in pixels, as the
 * canvas has no scaler.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests;

public class UIScrollTests : UIFixture
{
    readonly Canvas canvas;
    static readonly Vector2 centre = new(640, 360);

    public UIScrollTests() => canvas = NewCanvas();

    /// <summary>A vertical list: a 300 x 200 view with a content of the given height, anchored at the top.</summary>
    static ScrollRect VerticalList(Component parent, Vector2 pos, float contentHeight, out RectTransform content)
    {
        var view = Element(parent, "list", pos, new(300, 200));
        // The image makes the whole view a hit target, so presses on empty parts of the list still
        // reach it.
        view.AddComponent<Image>();
        var c = Element(view.GetComponent<RectTransform>()!, "content", Vector2.Zero, Vector2.Zero).GetComponent<RectTransform>()!;
        // The content stretches to the view's width and hangs from its top edge, so extra height
        // goes downwards and a size delta of 0 in x means the full 300 px.
        c.anchorMin = new(0, 1); c.anchorMax = new(1, 1); c.pivot = new(0.5f, 1);
        c.sizeDelta = new(0, contentHeight);
        content = c;
        // Inertia is off so that a drag moves the content by exactly the pointer's distance and
        // positions can be compared with fixed numbers.
        return view.AddComponent<ScrollRect>(s => { s.content = c; s.vertical = true; s.horizontal = false; s.inertia = false; });
    }

    /// <summary>A 400 x 200 horizontal pager with <paramref name="pages"/> pages.</summary>
    static ScrollSnap Pager(Component parent, Vector2 pos, int pages, out RectTransform content)
    {
        var view = Element(parent, "pager", pos, new(400, 200));
        view.AddComponent<Image>();
        var c = Element(view.GetComponent<RectTransform>()!, "pages", Vector2.Zero, Vector2.Zero).GetComponent<RectTransform>()!;
        // Pages start with no size of their own; the pager is expected to give each one the width
        // of the view.
        for (int i = 0; i < pages; i++) Add<Image>(c, "page" + i, Vector2.Zero, Vector2.Zero);
        content = c;
        view.AddComponent<ScrollRect>(s => s.content = c);
        // Added after the ScrollRect on the same object, which it works with and exposes as
        // scrollRect.
        return view.AddComponent<ScrollSnap>();
    }

    [Fact]
    public void Vertical_list_drags_scrolls_with_the_wheel_and_stays_in_bounds()
    {
        var list = VerticalList(canvas, Vector2.Zero, 600, out var content);
        var seen = new List<float>();
        list.onValueChanged.AddListener(v => seen.Add(v.Y));
        host.Step();
        Assert.Equal(1f, list.verticalNormalizedPosition, 3);       // starts at the top

        // A 600 px content in a 200 px view leaves 400 px to scroll. Dragging up by 100 uses a
        // quarter of that, which also shows that no distance is lost to a drag threshold.
        Drag(centre + new Vector2(0, -60), centre + new Vector2(0, 40));
        Assert.Equal(0.75f, list.verticalNormalizedPosition, 3);    // 100 of 400 px scrolled
        Assert.NotEmpty(seen);

        MoveTo(centre);
        // One wheel notch moves 40 px here, a tenth of the range.
        Input.FeedScroll(-1f);                                       // wheel down: further down the list
        host.Step();
        Assert.Equal(0.65f, list.verticalNormalizedPosition, 3);

        // 0.65 x 400 = 260 px are left. One drag covers 185 px and has to start and end within the
        // view's y range of 260 to 460, so it takes two to run past the end.
        Drag(centre + new Vector2(0, -90), centre + new Vector2(0, 95));
        Drag(centre + new Vector2(0, -90), centre + new Vector2(0, 95)); // far past the end
        Assert.Equal(0f, list.verticalNormalizedPosition, 3);
        Assert.Equal(260f, content.screenRect.yMin, 3);              // content bottom on the view bottom

        list.verticalNormalizedPosition = 0.5f;
        Assert.Equal(0.5f, list.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Inertia_carries_on_after_release_and_dies_out()
    {
        // The long content leaves 3800 px to scroll, so the glide ends by slowing down and not by
        // hitting the end.
        var list = VerticalList(canvas, Vector2.Zero, 4000, out _);
        list.inertia = true;
        host.Step();
        // Four steps make it a quick drag of 40 px per frame, which leaves a clear speed at
        // release.
        Drag(centre + new Vector2(0, -80), centre + new Vector2(0, 80), steps: 4);
        float atRelease = list.verticalNormalizedPosition;
        host.Step(10);
        Assert.True(list.verticalNormalizedPosition < atRelease);
        host.RunFor(5f);
        // The velocity has to reach exactly zero, not just become small.
        Assert.Equal(Vector2.Zero, list.velocity);
    }

    [Fact]
    public void A_button_in_a_list_does_not_click_after_the_list_was_dragged()
    {
        var list = VerticalList(canvas, Vector2.Zero, 600, out var content);
        // The image is added in the init callback so that the button has something to be hit on.
        var b = Add<Button>(content, "row", Vector2.Zero, new(200, 60), x => x.gameObject.AddComponent<Image>());
        var rt = b.rectTransform; rt.anchorMin = rt.anchorMax = new(0.5f, 1); rt.anchoredPosition = new(0, -100);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        host.Step();
        var at = Centre(b);
        // The row moves up with the pointer, so the release is still on the button. The click is
        // dropped because of the drag, not because of where it ended.
        Drag(at, at + new Vector2(0, 30));
        Assert.Equal(0, clicks);
        // The centre is read again because the drag moved the row by 30 px.
        Click(Centre(b));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Page_snap_settles_on_the_nearest_page_after_a_drag()
    {
        var snap = Pager(canvas, Vector2.Zero, 3, out var pages);
        var changes = new List<int>();
        snap.onPageChanged.AddListener(changes.Add);
        host.Step();
        Assert.Equal(0, snap.currentPage);

        // The content follows by 250 px, nearer to page 1 at 400 than to page 0, so it settles at
        // -400.
        Drag(centre + new Vector2(150, 0), centre + new Vector2(-100, 0));   // 250 of 400: past half way
        host.RunFor(1f);
        Assert.Equal(1, snap.currentPage);
        Assert.Equal(-400f, pages.anchoredPosition.X, 2);
        // Only the move to page 1 is reported; showing page 0 at the start raises no event.
        Assert.Equal(new[] { 1 }, changes);

        Drag(centre, centre + new Vector2(-120, 0));                          // short and slow: back to page 1
        host.RunFor(1f);
        Assert.Equal(1, snap.currentPage);
        Assert.Equal(-400f, pages.anchoredPosition.X, 2);

        // Without easing the page changes inside the call, so the position can be checked with no
        // frame in between.
        snap.useEasing = false;
        snap.GoToPage(5);                                                      // clamps to the last page, at once
        Assert.Equal(2, snap.currentPage);
        Assert.Equal(-800f, pages.anchoredPosition.X, 2);
        // The removed page was the current one and the last, so the index falls back to 1.
        snap.RemovePage(2);
        Assert.Equal(1, snap.currentPage);
        Assert.Equal(2, snap.pageCount);
        snap.AddPage(Element(canvas, "extra", Vector2.Zero, Vector2.Zero).GetComponent<RectTransform>()!);
        Assert.Equal(3, snap.pageCount);
        // The first page was created with zero size, so its width of 400 comes from the pager's
        // layout.
        Assert.Equal(400f, RectTransform.Of(pages.transform.GetChild(0).gameObject).screenRect.width, 2);
    }

    [Fact]
    public void Starting_page_is_shown_from_the_first_frame()
    {
        var snap = Pager(canvas, Vector2.Zero, 4, out var pages);
        // Set before the first frame, so that frame already shows the content at -2 x 400 with no
        // visible travel from page 0.
        snap.startingPage = 2;
        host.Step();
        Assert.Equal(2, snap.currentPage);
        Assert.Equal(-800f, pages.anchoredPosition.X, 2);
    }

    [Fact]
    public void Drags_across_a_view_go_to_the_view_above_that_scrolls_that_way()
    {
        // A vertical list whose content holds a horizontal pager.
        var list = VerticalList(canvas, Vector2.Zero, 800, out var listContent);
        var snap = Pager(listContent, Vector2.Zero, 3, out var pages);
        var prt = snap.GetComponent<RectTransform>()!;
        // Pins the pager to the top of the list content, so it is in view at the start and moves
        // with the list.
        prt.anchorMin = prt.anchorMax = new(0.5f, 1); prt.pivot = new(0.5f, 1); prt.anchoredPosition = Vector2.Zero;
        prt.sizeDelta = new(300, 150);
        host.Step();
        var on = Centre(snap);

        Drag(on, on + new Vector2(15, 60));                        // mostly vertical: the list scrolls
        Assert.True(list.verticalNormalizedPosition < 1f);
        Assert.Equal(0f, pages.anchoredPosition.X, 2);
        float listPos = list.verticalNormalizedPosition;

        // The pager moved up with the list, so its centre has to be read again to press on it.
        on = Centre(snap);
        // The button stays down so that the pager can be checked mid-drag, before snapping moves
        // it. The 20 px of upward drift must not reach the list.
        Drag(on, on + new Vector2(-200, 20), release: false);      // mostly sideways: the pager moves
        Assert.True(pages.anchoredPosition.X < -100f);
        Assert.Equal(listPos, list.verticalNormalizedPosition, 3);
        Up(on + new Vector2(-200, 20));
        host.RunFor(1f);
        // 200 px is more than half of this pager's 300 px page, so it settles on the next one.
        Assert.Equal(1, snap.currentPage);
    }

    [Fact]
    public void Sideways_drags_on_a_list_inside_a_pager_turn_the_page()
    {
        var snap = Pager(canvas, Vector2.Zero, 2, out var pages);
        var page0 = pages.transform.GetChild(0).gameObject.GetComponent<RectTransform>()!;
        var list = VerticalList(page0, Vector2.Zero, 600, out _);
        host.Step();

        // The 10 px of sideways drift is ignored, and the full 100 px upwards scrolls the list by
        // a quarter of its 400 px range.
        Drag(centre + new Vector2(0, -50), centre + new Vector2(10, 50));   // vertical: the list
        Assert.Equal(0.75f, list.verticalNormalizedPosition, 3);
        Assert.Equal(0, snap.currentPage);

        // The list is under the pointer but only scrolls vertically, so the drag passes to the
        // pager: 250 of 400 px turns the page.
        Drag(centre + new Vector2(100, 0), centre + new Vector2(-150, -10)); // sideways: the pager
        host.RunFor(1f);
        Assert.Equal(1, snap.currentPage);
        Assert.Equal(0.75f, list.verticalNormalizedPosition, 3);
    }

    /// <summary>Hands sideways drags to the pager by calling its drag methods, as a game component may.</summary>
    sealed class Forwarder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public ScrollRect own = null!, outer = null!;
        public ScrollSnap snap = null!;
        /// <summary>
        /// True while the current drag is being forwarded. It is decided once at the start and kept
        /// to the end, so a drag that bends later does not change its receiver.
        /// </summary>
        bool other;
        public void OnBeginDrag(PointerEventData e)
        {
            // The distance from the press point gives the direction; equal amounts count as
            // vertical and stay with the list.
            var d = e.position - e.pressPosition;
            other = MathF.Abs(d.X) > MathF.Abs(d.Y);
            if (!other) return;
            // Switches the list off for the length of the drag, so that it and the pager do not
            // both follow the pointer. OnEndDrag has to switch it on again.
            own.enabled = false;
            // Both parts of the pager need the full begin, drag and end sequence: the ScrollRect
            // moves the content and the ScrollSnap picks the page.
            outer.OnBeginDrag(e); snap.OnBeginDrag(e);
        }
        public void OnDrag(PointerEventData e) { if (other) { outer.OnDrag(e); snap.OnDrag(e); } }
        public void OnEndDrag(PointerEventData e)
        {
            // A vertical drag was never forwarded, so the pager must not get an end without a
            // begin.
            if (!other) return;
            other = false;
            own.enabled = true;
            outer.OnEndDrag(e); snap.OnEndDrag(e);
        }
    }

    [Fact]
    public void A_child_can_hand_its_drag_to_the_pager_through_the_drag_calls()
    {
        var snap = Pager(canvas, Vector2.Zero, 2, out _);
        var page0 = snap.scrollRect!.content!.transform.GetChild(0).gameObject.GetComponent<RectTransform>()!;
        var list = VerticalList(page0, Vector2.Zero, 600, out _);
        list.handOverCrossDrags = false;                 // the toolkit leaves it to the child
        // The references are set in the init callback, so they are in place before the component
        // handles its first event.
        list.gameObject.AddComponent<Forwarder>(f => { f.own = list; f.outer = snap.scrollRect!; f.snap = snap; });
        host.Step();

        Drag(centre + new Vector2(100, 0), centre + new Vector2(-150, -10), release: false);
        // Checked with the button still down: a disabled list shows that the Forwarder has taken
        // the drag.
        Assert.False(list.enabled);
        Up(centre + new Vector2(-150, -10));
        host.RunFor(1f);
        Assert.True(list.enabled);
        // Being switched off and on in the middle of a drag must not leave the list thinking it is
        // still dragged.
        Assert.False(list.isDragging);
        Assert.Equal(1, snap.currentPage);
        Assert.Equal(1f, list.verticalNormalizedPosition, 3);
    }
}
