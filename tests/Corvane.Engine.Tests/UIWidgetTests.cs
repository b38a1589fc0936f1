/*
 * Drives toggles, sliders, input fields, dropdowns and popups the way a player and game code do,
 * and checks their state and the events they raise. Widgets are placed by offset from the canvas
 * centre, while the pointer helpers take screen pixels, so expected positions are worked out from
 * (640, 360) with y pointing up. Fed keys and characters take effect only when the host steps a
 * frame, so a test feeds, steps and then asserts. Listeners append to a list, which lets a test
 * check the order and number of events as well as the final value.
 */
using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests;

public class UIWidgetTests : UIFixture
{
    readonly Canvas canvas;

    public UIWidgetTests() => canvas = NewCanvas();
    /// <summary>
    /// Screen position of a widget placed at offset zero; one at offset (100, 0) is clicked at
    /// (740, 360).
    /// </summary>
    static readonly Vector2 centre = new(640, 360);

    [Fact]
    public void Toggle_fires_on_code_set_and_on_click_and_groups_keep_one_on()
    {
        var seen = new List<string>();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var a = Add<Toggle>(canvas, "a", new(-100, 0), new(80, 80), t => t.gameObject.AddComponent<Image>());
        var b = Add<Toggle>(canvas, "b", new(100, 0), new(80, 80), t => t.gameObject.AddComponent<Image>());
        a.onValueChanged.AddListener(v => seen.Add("a" + v));
        b.onValueChanged.AddListener(v => seen.Add("b" + v));

        a.isOn = true;                           // from code: fires
        a.isOn = true;                           // no change: quiet
        // The silent pair ends where it began, with a on, so the log must still hold the single
        // entry from the first set.
        a.SetIsOnWithoutNotify(false);
        a.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { "aTrue" }, seen);

        // Only a is on when the two join, so the group starts out with exactly one toggle on.
        a.group = group; b.group = group;
        Click(centre + new Vector2(100, 0));     // b on switches a off
        // The order matters: the toggle being switched off reports before the one that was
        // clicked.
        Assert.Equal(new[] { "aTrue", "aFalse", "bTrue" }, seen);
        Click(centre + new Vector2(100, 0));     // last one on stays on without allowSwitchOff
        Assert.True(b.isOn);
        group.allowSwitchOff = true;
        b.isOn = false;
        Assert.False(group.AnyTogglesOn());
        Assert.Equal("bFalse", seen[^1]);
    }

    [Fact]
    public void Toggle_shows_its_check_graphic_while_on()
    {
        var t = Add<Toggle>(canvas, "t", Vector2.Zero, new(80, 80));
        var check = Add<Image>(t, "check", Vector2.Zero, new(40, 40));
        t.graphic = check;
        // Starting from a known off state makes the next line a real switch to on.
        t.isOn = false;
        t.isOn = true;
        Assert.True(check.enabled);
        t.isOn = false;
        Assert.False(check.enabled);
    }

    [Theory]
    [InlineData(0f, 10f, false, 4.4f, 4.4f)]
    [InlineData(0f, 10f, true, 4.4f, 4f)]
    [InlineData(0f, 10f, true, 4.5f, 4f)]    // rounds half to even
    [InlineData(2f, 5f, false, -3f, 2f)]
    [InlineData(2f, 5f, false, 99f, 5f)]
    [InlineData(2f, 5f, false, float.NaN, 2f)]
    public void Slider_clamps_and_rounds_what_code_sets(float min, float max, bool whole, float set, float expected)
    {
        // The slider has no fill, handle or Image here, since only the value set from code is
        // tested.
        var s = Add<Slider>(canvas, "s", Vector2.Zero, new(200, 20), x => { x.minValue = min; x.maxValue = max; x.wholeNumbers = whole; });
        var fired = new List<float>();
        s.onValueChanged.AddListener(fired.Add);
        s.value = set;
        Assert.Equal(expected, s.value, 4);
        // The count relies on the slider starting at its minimum: with a range of 2 to 5, both -3
        // and NaN end at 2 and fire nothing, while 99 ends at 5 and fires once.
        Assert.Equal(expected == min ? 0 : 1, fired.Count);   // fires only on change
    }

    [Fact]
    public void Slider_follows_press_and_drag_and_moves_its_fill()
    {
        var s = Add<Slider>(canvas, "s", Vector2.Zero, new(200, 20), x => { x.minValue = 0; x.maxValue = 100; });
        s.gameObject.AddComponent<Image>();
        var fill = Element(s, "fill", Vector2.Zero, Vector2.Zero).GetComponent<RectTransform>()!;
        s.fillRect = fill;
        var fired = new List<float>();
        s.onValueChanged.AddListener(fired.Add);
        Down(new Vector2(590, 360));             // a quarter along the 540..740 track
        Assert.Equal(25f, s.value, 3);
        MoveTo(new Vector2(640, 360));
        // The value comes from x alone: (700 - 540) / 200 = 0.8 of the track, so 80, although y
        // has moved 5 px off the centre line.
        MoveTo(new Vector2(700, 365));
        Up(new Vector2(700, 365));
        Assert.Equal(80f, s.value, 3);
        // The fill is sized through its anchor, which holds the fraction of the range and not the
        // value.
        Assert.Equal(0.8f, fill.anchorMax.X, 3);
        // The first event comes from the press itself, before any drag.
        Assert.Equal(25f, fired[0], 3);

        s.interactable = false;                  // a progress bar: the pointer does nothing
        Click(new Vector2(550, 360));
        Assert.Equal(80f, s.value, 3);
        s.value = 10f;                           // code still sets it and tells
        Assert.Equal(10f, fired[^1], 3);
    }

    /// <summary>
    /// Builds a clickable field with a separate text child and hands out both, so a test can
    /// compare the stored text with what is displayed.
    /// </summary>
    InputField NewField(out UIText shown)
    {
        var f = Add<InputField>(canvas, "field", Vector2.Zero, new(300, 40), x => x.gameObject.AddComponent<Image>());
        shown = Add<UIText>(f, "text", Vector2.Zero, new(280, 30));
        f.textComponent = shown;
        return f;
    }

    [Fact]
    public void Input_field_focus_typing_limit_and_end_edit()
    {
        var f = NewField(out var shown);
        var log = new List<string>();
        f.onSelect.AddListener(t => log.Add("select:" + t));
        f.onDeselect.AddListener(t => log.Add("deselect:" + t));
        f.onEndEdit.AddListener(t => log.Add("end:" + t));
        f.onValueChanged.AddListener(t => log.Add("value:" + t));
        f.characterLimit = 5;

        foreach (var c in "ignored") Input.FeedChar(c);
        // This step uses up the characters while nothing has focus; they must not turn up later,
        // once the field is clicked.
        host.Step();
        Assert.Equal("", f.text);                // no focus, no typing

        Click(centre);
        Assert.True(f.isFocused);
        // The limit counts markup as ordinary characters: three for the tag plus two letters make
        // five, and the rest is dropped.
        foreach (var c in "<b>abcdef") Input.FeedChar(c);
        host.Step();
        Assert.Equal("<b>ab", f.text);           // cut at the limit
        Assert.Equal("<b>ab", shown.text);
        Assert.False(shown.richText);            // shown as typed

        // The key is released only after the step, so the frame sees it pressed. One press removes
        // one character.
        Input.FeedKey(KeyCode.Backspace, true); host.Step(); Input.FeedKey(KeyCode.Backspace, false);
        Assert.Equal("<b>a", f.text);
        Input.FeedKey(KeyCode.Return, true); host.Step(); Input.FeedKey(KeyCode.Return, false);
        Assert.False(f.isFocused);
        // Eight characters fed in one frame give a single value event with the cut text. Return
        // ends the edit first and deselects second, and both events carry the final text.
        Assert.Equal(new[] { "select:", "value:<b>ab", "value:<b>a", "end:<b>a", "deselect:<b>a" }, log);

        log.Clear();
        Click(centre);                           // focus again, then a press elsewhere ends editing
        Click(new Vector2(10, 10));
        // No value event appears, because gaining and losing focus leaves the text as it was.
        Assert.Equal(new[] { "select:<b>a", "end:<b>a", "deselect:<b>a" }, log);

        f.text = "1234567";                      // code is held to the limit too
        Assert.Equal("12345", f.text);
        // Lowering the limit cuts text that is already in the field, without waiting for the next
        // edit.
        f.characterLimit = 3;
        Assert.Equal("123", f.text);
    }

    [Fact]
    public void Input_field_copies_the_whole_text_and_typing_replaces_a_select_all()
    {
        var f = NewField(out _);
        f.text = "Player One";
        Click(centre);
        // Focusing by click selects the whole text, which both the copy and the replacement below
        // depend on.
        Assert.True(f.allSelected);
        // Control and C must be down in the same frame to count as a copy.
        Input.FeedKey(KeyCode.LeftControl, true); Input.FeedKey(KeyCode.C, true);
        host.Step();
        Input.FeedKey(KeyCode.C, false); Input.FeedKey(KeyCode.LeftControl, false);
        // A frame with both keys up comes before typing, so Z arrives as a plain character. The
        // selection survives the copy, and Z therefore replaces all of the text.
        host.Step();
        Assert.Equal("Player One", Application.clipboard);
        Input.FeedChar('Z');
        host.Step();
        Assert.Equal("Z", f.text);
    }

    [Fact]
    public void Dropdown_opens_picks_and_fires_on_code_set()
    {
        var d = Add<Dropdown>(canvas, "dd", new(0, 200), new(200, 40), x => x.gameObject.AddComponent<Image>());
        var caption = Add<UIText>(d, "caption", Vector2.Zero, new(200, 40));
        d.captionText = caption;
        d.AddOptions(new[] { "Level 1", "<alpha=#66>Level 2", "Level 3" });
        var fired = new List<int>();
        d.onValueChanged.AddListener(fired.Add);
        // The caption shows the first option as soon as the list is filled, without a value being
        // set.
        Assert.Equal("Level 1", caption.text);

        d.value = 2;
        Assert.Equal(new[] { 2 }, fired);
        // Three options make 2 the last index, so 7 lands on the value already set.
        d.value = 7;                              // out of range clamps (no change: quiet)
        Assert.Equal(2, d.value);
        Assert.Single(fired);

        Click(new Vector2(640, 560));             // open: items hang below, 40 high each
        Assert.True(d.isExpanded);
        // The button covers y 540 to 580. The first item spans 500 to 540 and the second 460 to
        // 500, so 480 is the middle of the second.
        Click(new Vector2(640, 540 - 60));        // second item
        Assert.False(d.isExpanded);
        Assert.Equal(1, d.value);
        // The caption receives the option text with its markup intact.
        Assert.Equal("<alpha=#66>Level 2", caption.text);
        Assert.Equal(new[] { 2, 1 }, fired);

        Click(new Vector2(640, 560));
        Assert.True(d.isExpanded);
        Click(new Vector2(50, 50));               // a press outside closes without a change
        Assert.False(d.isExpanded);
        Assert.Equal(1, d.value);
    }

    [Fact]
    public void Popup_closes_itself_after_real_seconds_and_one_exclusive_at_a_time()
    {
        var t = new Template("info", () =>
        {
            var g = new GameObject("info");
            g.AddComponent<RectTransform>(r => r.sizeDelta = new(100, 50));
            g.AddComponent<Image>();
            return g;
        });
        var anchor = Element(canvas, "anchor", new(100, 100), new(10, 10)).GetComponent<RectTransform>()!;
        // With scaled time stopped, a time-out can only advance on unscaled time.
        Time.timeScale = 0f;
        var first = UIPopup.Open(t, canvas.transform, anchor, new Vector2(0, 40), timeout: 1f);
        // The anchor sits at (640 + 100, 360 + 100) = (740, 460), and the offset raises the popup
        // by 40.
        Assert.Equal(new Vector2(740, 500), RectTransform.Of(first.gameObject).screenPosition);
        host.RunFor(0.5f);
        Assert.True(IsUp(first));
        // The first popup has used only half of its second, so its disappearance after the next
        // step is due to the replacement and not to its time-out.
        var second = UIPopup.Open(t, canvas.transform, anchor, Vector2.Zero, timeout: -1f);
        host.Step();
        Assert.False(IsUp(first));               // replaced
        host.RunFor(5f);
        Assert.True(IsUp(second));               // no time-out
        second.Close();
        host.Step();
        Assert.False(IsUp(second));
        Assert.Null(UIPopup.current);
    }

    /// <summary>
    /// The null test comes first so that a popup which is gone is not asked for its gameObject.
    /// </summary>
    static bool IsUp(UIPopup p) => p != null && p.gameObject.activeInHierarchy;
}

/// <summary>
/// Covers the ways a field can lose focus without Return being pressed. Each must raise deselect
/// exactly once, or listeners that pair it with select would be left waiting.
/// </summary>
public class UIFocusTests : UIFixture
{
    [Theory]
    [InlineData("deactivate object")]
    [InlineData("disable field")]
    [InlineData("not interactable")]
    [InlineData("focus moves")]
    public void A_focused_field_always_reports_the_end_of_editing(string how)
    {
        var canvas = NewCanvas();
        var f = Add<InputField>(canvas, "f", Vector2.Zero, new(300, 40), x => x.gameObject.AddComponent<Image>());
        var other = Add<InputField>(canvas, "g", new(0, 100), new(300, 40), x => x.gameObject.AddComponent<Image>());
        var log = new List<string>();
        f.onSelect.AddListener(_ => log.Add("select"));
        f.onDeselect.AddListener(_ => log.Add("deselect"));
        Click(new Vector2(640, 360));
        Assert.True(f.isFocused);
        switch (how)
        {
            case "deactivate object": f.gameObject.SetActive(false); break;
            case "disable field": f.enabled = false; break;
            // This case gets a frame before the checks; the two above must have reported by the
            // time the assignment returns.
            case "not interactable": f.interactable = false; host.Step(); break;
            case "focus moves": Click(new Vector2(640, 460)); Assert.True(other.isFocused); break;
        }
        Assert.False(f.isFocused);
        Assert.Equal(new[] { "select", "deselect" }, log);
        // The event system must let go of the object too, not just the field's own focus flag.
        Assert.NotSame(f.gameObject, events.currentSelectedGameObject);
    }
}
