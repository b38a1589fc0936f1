using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game.Tests;

public class InterfaceUtilityTests
{
    [Fact]
    public void AHeldButtonRepeatsAfterPointEightThenEveryPointFourAndAShortPressDoesNothing()
    {
        // (held seconds, times fired)
        foreach (var (held, fired) in new[] { (0.5f, 0), (0.85f, 1), (1.7f, 3) })
        {
            using var env = new FrontendEnv();
            env.Host.RealDt = 0.01f;
            var b = new GameObject("B").AddComponent<LongClickButton>();
            var fill = new GameObject("Fill").AddComponent<Image>();
            b.fillImage = fill;
            int n = 0;
            b.onLongClick.AddListener(() => n++);
            env.Host.Step(1);
            Time.timeScale = 0f; // real time counts
            b.OnPointerDown(new PointerEventData());
            Assert.Equal(1f, fill.fillAmount); // the first, longer wait shows full
            env.Host.RunFor(held);
            b.OnPointerUp(new PointerEventData());
            env.Host.RunFor(1f);
            Assert.True(fired == n, $"held {held} s: fired {n}");
        }
    }

    [Fact]
    public void AWaitingTextCountsItsDotsInGameTime()
    {
        using var env = new FrontendEnv();
        env.Host.RealDt = 0.05f;
        var t = new GameObject("T").AddComponent<UIText>(x => x.text = "Loading...");
        var anim = t.gameObject.AddComponent<TextThreePointAnim>();
        env.Host.Step(1);
        Assert.Equal("Loading", t.text);
        // Looked at half way through each 0.6 s step.
        var seen = new List<string>();
        env.Host.RunFor(0.3f);
        for (int i = 0; i < 4; i++)
        {
            env.Host.RunFor(0.6f);
            seen.Add(t.text);
        }
        Assert.Equal(new[] { "Loading.", "Loading..", "Loading...", "Loading" }, seen);
        _ = anim;
    }

    [Fact]
    public void AnActivatorStaysOnUntilItsDelayAfterTheLastCall()
    {
        using var env = new FrontendEnv();
        env.Host.RealDt = 0.05f;
        var go = new GameObject("A");
        var animator = go.AddComponent<Animator>();
        var a = go.AddComponent<AnimatorActivator>(x => x.turnOffDelay = 0.5f);
        env.Host.Step(1);
        Assert.False(animator.enabled);
        a.SetTrigger("Gain", -1f);
        env.Host.RunFor(0.3f);
        a.SetBool("Selected", true, -1f);
        Assert.True(animator.GetBool("Selected"));
        env.Host.RunFor(0.4f);
        Assert.True(animator.enabled);
        env.Host.RunFor(0.2f);
        Assert.False(animator.enabled);
    }
}
