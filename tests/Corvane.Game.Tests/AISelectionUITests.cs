/*
 * Checks that the practice panel restores its two sliders from Prefs, writes changes back, and
 * allows a start only when the chosen skill is unlocked. Each test opens a CoreTestEnv, stores any
 * prefs it needs, then creates the panel and steps one frame so that it can restore them. Most use
 * Panel, which wires bare widgets by hand; the card test uses AISelectionUI.Build to check real
 * geometry. Complexity and skill count from zero, while the texts show levels from one.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game.Tests;

/// <summary>The practice panel: stored sliders, texts and the unlock rule over the streak keys.</summary>
public class AISelectionUITests
{
    /// <summary>
    /// Prefs that the panel should restore must be written before this call. The widgets are
    /// assigned in the AddComponent callback, so the panel has its references before the frame
    /// runs.
    /// </summary>
    static AISelectionUI Panel(CoreTestEnv env)
    {
        var go = new GameObject("Practice");
        var ui = go.AddComponent<AISelectionUI>(p =>
        {
            p.complexitySlider = new GameObject("c").AddComponent<Slider>();
            p.AiSlider = new GameObject("a").AddComponent<Slider>();
            p.complexityText = new GameObject("ct").AddComponent<UIText>();
            p.AiText = new GameObject("at").AddComponent<UIText>();
            p.winsText = new GameObject("wt").AddComponent<UIText>();
            p.startButton = new GameObject("sb").AddComponent<Button>();
        });
        env.Host.Step();
        return ui;
    }

    [Fact]
    public void AFirstUseShowsBronzeAndEasyUnlockedWithNoStreaks()
    {
        using var env = new CoreTestEnv();
        var ui = Panel(env);
        Assert.Equal("Bronze (Lvl 1)", ui.complexityText!.text);
        Assert.Equal("Easy", ui.AiText!.text);
        Assert.Equal("Win streaks on Easy AI with level 1 map complexity:\nBest: <color=yellow>0</color> Current: <color=yellow>0</color>", ui.winsText!.text);
        Assert.True(ui.startButton!.interactable);
        Assert.False(Prefs.HasKey(AISelectionUI.CompKey)); // restoring wrote nothing
    }

    [Theory]
    // complexity, skill, best streak stored one skill lower, locked
    [InlineData(0, 1, 0, true)]
    [InlineData(0, 1, 1, false)]
    [InlineData(2, 3, 2, true)]
    [InlineData(2, 3, 3, false)]
    public void ASkillUnlocksWithABestStreakOfItsLevelOneSkillLower(int c, int a, int best, bool locked)
    {
        using var env = new CoreTestEnv();
        // The unlock rule reads this key, one skill lower at the same complexity. The needed
        // streak equals the skill index: skill 3 stays locked with a best of 2 and opens with 3.
        Prefs.SetInt(AISelectionUI.BestKey(c, a - 1), best);
        // A best of 7 on the chosen skill itself must not unlock it; it only appears in the text
        // once the skill is open.
        Prefs.SetInt(AISelectionUI.BestKey(c, a), 7);
        Prefs.SetInt(AISelectionUI.CurrentKey(c, a), 2);
        var ui = Panel(env);
        ui.complexitySlider!.value = c;
        ui.AiSlider!.value = a;
        // Moving a slider stores its value at once, with no separate save step.
        Assert.Equal(c, Prefs.GetInt(AISelectionUI.CompKey));
        Assert.Equal(a, Prefs.GetInt(AISelectionUI.AiKey));
        Assert.Equal(!locked, ui.startButton!.interactable);
        string lower = AI.skillLevelNames[a - 1], name = AI.skillLevelNames[a];
        Assert.Equal(locked
            ? $"Get <color=yellow>{a}</color> win streak on {lower} AI with level {c + 1} map complexity to unlock current Ai difficulty."
            : $"Win streaks on {name} AI with level {c + 1} map complexity:\nBest: <color=yellow>7</color> Current: <color=yellow>2</color>", ui.winsText!.text);
    }

    [Fact]
    public void ChangingTheComplexityRedrawsTheLockForTheSameSkill()
    {
        using var env = new CoreTestEnv();
        // The streak exists for complexity 1 only. Skill 1 needs a best of 1 there, so it starts
        // unlocked; at complexity 3 the best is 0 and the same skill locks.
        Prefs.SetInt(AISelectionUI.BestKey(1, 0), 1);
        Prefs.SetInt(AISelectionUI.AiKey, 1);
        Prefs.SetInt(AISelectionUI.CompKey, 1);
        var ui = Panel(env);
        Assert.Equal("Normal", ui.AiText!.text);
        Assert.True(ui.startButton!.interactable);
        ui.complexitySlider!.value = 3;
        Assert.Equal("Platinum (Lvl 4)", ui.complexityText!.text);
        Assert.False(ui.startButton.interactable);
    }

    [Theory]
    [InlineData(99, -5)]
    [InlineData(-1, 12)]
    public void StoredSliderValuesOutOfRangeAreClamped(int comp, int ai)
    {
        using var env = new CoreTestEnv();
        Prefs.SetInt(AISelectionUI.CompKey, comp);
        Prefs.SetInt(AISelectionUI.AiKey, ai);
        var ui = Panel(env);
        // Five complexities and four skills are valid. Each row puts one value above its range and
        // the other below, so both ends are tried for both sliders.
        Assert.InRange(ui.Complexity, 0, 4);
        Assert.InRange(ui.Skill, 0, 3);
        // A text here shows that the restored complexity still leads to a name.
        Assert.NotEmpty(ui.complexityText!.text);
    }
}

/// <summary>The practice card as the battle page builds it: each slider shows where its value stands.</summary>
public class AISelectionUICardTests
{
    [Fact]
    public void EachSliderHasAKnobAtItsValueAlsoAtTheLowest()
    {
        using var env = new CoreTestEnv();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var ui = AISelectionUI.Build(canvas.transform);
        // The rectangles are read only after a frame has run on the newly built card.
        env.Host.Step();
        foreach (var slider in new[] { ui.complexitySlider!, ui.AiSlider! })
        {
            Assert.NotNull(slider.handleRect);
            var track = slider.rectTransform.screenRect;
            foreach (float v in new[] { slider.minValue, slider.maxValue })
            {
                slider.value = v;
                var knob = slider.handleRect!.screenRect;
                // The knob must stand out from the track even at the lowest value, so a size above
                // zero is not enough: it has to be taller than the track.
                Assert.True(knob.width > 0 && knob.height > track.height, $"knob {knob} on track {track}");
                // The centre of the knob, not its edge, meets the end of the track, so half of it
                // reaches past the track at both extremes.
                Assert.Equal(v == slider.minValue ? track.xMin : track.xMax, knob.center.X, 1);
            }
        }
    }
}
