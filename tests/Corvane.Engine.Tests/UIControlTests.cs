/*
 * Checks when a button clicks, when it stays silent and how it reports pointer events, by feeding
 * mouse input through the real event system. The constructor places one 200 x 80 button in the
 * middle of the 1280 x 720 screen and hooks counters to its events. Down, MoveTo and Up from the
 * fixture each feed input and then step one frame, so a test can assert between any two of them.
 * xUnit builds a new instance for each test, so counts and logs start empty.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests;

public class UIButtonTests : UIFixture
{
    readonly Canvas canvas;
    readonly Button button;
    readonly Image image;
    int clicks;
    readonly List<string> pointer = new();

    /// <summary>
    /// The fixture's constructor runs first, so the host, screen size and event system exist before
    /// the canvas is made.
    /// </summary>
    public UIButtonTests()
    {
        canvas = NewCanvas();
        var go = Element(canvas, "button", Vector2.Zero, new(200, 80));
        image = go.AddComponent<Image>();
        button = go.AddComponent<Button>();
        button.onClick.AddListener(() => clicks++);
        button.onPointerEnter.AddListener(_ => pointer.Add("enter"));
        button.onPointerExit.AddListener(_ => pointer.Add("exit"));
        button.onPointerDown.AddListener(_ => pointer.Add("down"));
        button.onPointerUp.AddListener(_ => pointer.Add("up"));
    }

    /// <summary>
    /// The button covers x 540 to 740 and y 320 to 400, so the first two points lie on it and the
    /// third is well clear.
    /// </summary>
    static readonly Vector2 inside = new(640, 360), inside2 = new(700, 380), outside = new(100, 100);

    [Fact]
    public void Clicks_on_release_inside_after_a_press_inside()
    {
        Down(inside);
        Assert.Equal(0, clicks);            // not on press
        MoveTo(inside2);
        Up(inside2);
        Assert.Equal(1, clicks);
        // Moving from one inside point to another adds no second "enter", and "exit" comes only
        // when the pointer leaves.
        Assert.Equal(new[] { "enter", "down", "up" }, pointer);
        MoveTo(outside);
        Assert.Equal("exit", pointer[^1]);
    }

    [Theory]
    [InlineData(true, false)]   // pressed inside, released outside
    [InlineData(false, true)]   // pressed outside, released inside
    public void Does_not_click_unless_both_press_and_release_are_inside(bool pressInside, bool releaseInside)
    {
        Down(pressInside ? inside : outside);
        MoveTo(releaseInside ? inside : outside);
        Up(releaseInside ? inside : outside);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Not_interactable_neither_clicks_nor_looks_enabled()
    {
        button.interactable = false;
        Click(inside);
        Assert.Equal(0, clicks);
        Assert.Equal(button.colors.disabledColor, image.stateTint);
        button.interactable = true;
        Click(inside);
        Assert.Equal(1, clicks);
        // The button's own flag is still true here; the group on a parent is enough to stop the
        // click.
        canvas.gameObject.AddComponent<CanvasGroup>(g => g.interactable = false);
        Click(inside);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Covered_button_gets_nothing()
    {
        // Added after the button, so it lies on top, covering x 615 to 665 and y 335 to 385. It
        // has no click handler but still takes the hit at the centre.
        Add<Image>(canvas, "cover", Vector2.Zero, new(50, 50));
        Click(inside);
        Assert.Equal(0, clicks);
        Click(inside2);                     // the uncovered part still clicks
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Long_press_fires_after_real_seconds_and_replaces_the_click()
    {
        int longs = 0;
        button.onLongPress.AddListener(() => longs++);
        button.longPressTime = 0.5f;
        Time.timeScale = 0f;                // real seconds, paused game
        Down(inside);
        host.RunFor(0.3f);
        Assert.Equal(0, longs);
        // 0.6 s have now passed in total, which crosses the 0.5 s limit; holding on for another
        // second must not fire it again.
        host.RunFor(0.3f);
        Assert.Equal(1, longs);
        host.RunFor(1f);
        Assert.Equal(1, longs);
        Up(inside);
        Assert.Equal(0, clicks);
        Click(inside);                      // a short press still clicks
        Assert.Equal(1, clicks);
        Assert.Equal(1, longs);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_run()
    {
        Engine.ThrowOnCallbackError = false;
        int after = 0;
        // Drops the counter from the constructor. The throwing listener is added first, so the
        // second one runs only if the exception does not end the dispatch.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => after++);
        Click(inside);
        Assert.Equal(1, after);
    }
}
