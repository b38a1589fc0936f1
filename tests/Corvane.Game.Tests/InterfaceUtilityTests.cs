/*
 * Times interface helpers by running the host for set spans and looking at what they did: a button
 * that repeats while held, a text that animates its dots, and activators that keep an Animator
 * enabled only as long as needed. The frame time is fixed before each run, and the moments checked
 * lie away from the switching times, so a frame more or less does not change the outcome.
 */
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
            // A further second after the release would show a repeat that had not been stopped.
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
        // The offset of 0.3 s puts the looks at about 0.9, 1.5, 2.1 and 2.7 s, in the middle of
        // the steps with one, two, three and no dots.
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
        // This call comes 0.3 s after the trigger and restarts the 0.5 s delay. At 0.7 s the
        // animator is therefore still on, and at 0.9 s, 0.6 s after this call, it is off.
        a.SetBool("Selected", true, -1f);
        Assert.True(animator.GetBool("Selected"));
        env.Host.RunFor(0.4f);
        Assert.True(animator.enabled);
        env.Host.RunFor(0.2f);
        Assert.False(animator.enabled);
    }
}

public class ButtonAnimatorActivatorTests
{
    [Fact]
    public void AButtonAnimatorStaysOnWhilePointedAtAndItsDelayAfterAndAPointerCrossingItAgainAndAgainAllocatesNothing()
    {
        using var env = new FrontendEnv();
        env.Host.RealDt = 0.05f;
        var go = new GameObject("B");
        var animator = go.AddComponent<Animator>(x => x.enabled = false);
        var a = go.AddComponent<ButtonAnimatorActivator>(x => x.turnOffDelay = 0.5f);
        env.Host.Step(1);
        var e = new PointerEventData();
        a.OnPointerEnter(e);
        Assert.True(animator.enabled);
        env.Host.RunFor(1f);
        Assert.True(animator.enabled);   // still pointed at
        a.OnPointerExit(e);
        env.Host.RunFor(0.4f);
        Assert.True(animator.enabled);
        a.OnPointerEnter(e);             // back before the delay ran out: stays on
        env.Host.RunFor(0.3f);
        a.OnPointerExit(e);
        // By now 1.1 s have passed since the first exit, so a countdown left running from it would
        // have switched the animator off.
        env.Host.RunFor(0.4f);
        Assert.True(animator.enabled);
        env.Host.RunFor(0.2f);
        Assert.False(animator.enabled);

        // the pointer on and off every frame, with a second exit in the same frame at times: warm, then measured
        void Cross(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                a.OnPointerEnter(e);
                env.Host.Step(1);
                a.OnPointerExit(e);
                if (i % 3 == 0) a.OnPointerExit(e);
                env.Host.Step(1);
            }
        }
        // The warm-up lets one-time allocations happen before the count is taken; the measured run
        // must then add exactly zero bytes on this thread.
        Cross(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Cross(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // After all the crossings the last exit must still switch the animator off once 0.5 s are
        // over.
        env.Host.RunFor(0.6f);
        Assert.False(animator.enabled);
    }
}
