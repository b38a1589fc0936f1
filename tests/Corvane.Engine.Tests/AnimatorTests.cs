/*
 * Runs Animator state machines on small object trees and checks where their tweens leave scale,
 * position, rotation and colour. A HeadlessHost with a fixed step length drives each test, so a
 * count of steps stands for a known stretch of time. Build supplies one three-state machine to two
 * of the tests, while the other two set up a single state of their own.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class AnimatorTests
{
    static Animator Build(GameObject go, AnimatorUpdateMode mode)
    {
        var anim = go.AddComponent<Animator>(a => a.updateMode = mode);
        // Idle must be added first, because the first state added plays without a Play call. It
        // has no tweens, so the scale reached in Gain stays after the return to Idle.
        anim.AddState("Idle");
        anim.AddState("Gain", Tween.Scale(Vector3.One, new Vector3(2, 2, 2), 0.5f)).Then("Idle");
        anim.AddState("Hidden", Tween.Position(Vector3.Zero, new Vector3(0, -3, 0), 0.2f));
        anim.AddTriggerTransition("*", "Gain", "Gain");
        anim.AddTransition("Idle", "Hidden", a => a.GetBool("Hide"));
        return anim;
    }

    [Fact]
    public void Trigger_plays_its_state_to_the_end_then_moves_on()
    {
        var host = new HeadlessHost(0.05f);
        var go = new GameObject("cash");
        var anim = Build(go, AnimatorUpdateMode.Normal);
        host.Step(1);
        Assert.Equal("Idle", anim.currentStateName);
        anim.SetTrigger("Gain");
        host.Step(1);
        Assert.Equal("Gain", anim.currentStateName);
        Assert.False(anim.IsTriggerSet("Gain"));
        // The step that entered Gain added no tween time, so five steps of 0.05 s give 0.25 s of
        // 0.5 s, halfway from 1 to 2. Six more make 0.55 s, past the end.
        host.Step(5);
        Assert.Equal(1.5f, go.transform.localScale.X, 2);
        host.Step(6);
        Assert.Equal("Idle", anim.currentStateName);
        Assert.Equal(2f, go.transform.localScale.X, 3);
        anim.SetBool("Hide", true);
        host.Step(10);
        Assert.Equal("Hidden", anim.currentStateName);
        Assert.True(Mathx.Approx(new Vector3(0, -3, 0), go.transform.localPosition));
    }

    [Fact]
    public void A_looping_state_on_a_grandchild_runs_its_frames_without_garbage()
    {
        var host = new HeadlessHost(0.05f);
        var go = new GameObject("tower");
        var arm = new GameObject("arm", Vector3.Zero, go.transform);
        var barrel = new GameObject("barrel", Vector3.Zero, arm.transform);
        var anim = go.AddComponent<Animator>();
        anim.AddState("Spin", Tween.RotationZ(0f, 360f, 1f).On("arm/barrel")).Looping();
        anim.Play("Spin");
        // Five steps are 0.25 s of a 1 s turn, hence 90 degrees. They also warm the animator up
        // before allocations are counted.
        host.Step(5);
        Assert.Equal(90f, barrel.transform.localEulerZ, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Null(go.transform.Find("arm/barrel/"));
        Assert.Same(barrel.transform, go.transform.Find("arm/barrel"));
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 1f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 2f)]
    public void Unscaled_animators_run_while_the_game_is_paused(AnimatorUpdateMode mode, float expectedScale)
    {
        var host = new HeadlessHost(0.05f);
        var go = new GameObject("end");
        var anim = Build(go, mode);
        Time.timeScale = 0f;
        host.Step(1);
        anim.SetTrigger("Gain");
        // Twenty steps are 1 s of unscaled time, enough to finish the 0.5 s Gain; at time scale 0
        // the Normal animator stays at scale 1.
        host.Step(20);
        Assert.Equal(expectedScale, go.transform.localScale.X, 3);
    }

    [Fact]
    public void Colour_and_alpha_tweens_drive_tintable_components_of_a_child()
    {
        var host = new HeadlessHost(0.1f);
        var root = new GameObject("root");
        var child = new GameObject("Body");
        child.transform.SetParent(root.transform, false);
        var label = child.AddComponent<TextLabel>();
        var anim = root.AddComponent<Animator>();
        anim.AddState("Flash", Tween.Colour(Color.white, Color.red, 0.2f).On("Body"), Tween.Alpha(1f, 0f, 0.4f).On("Body").After(0.2f));
        // Colour ends at 0.2 s and alpha runs from 0.2 s to 0.6 s, so 1 s covers both. They write
        // the same colour value, and neither may undo the other's result.
        host.Step(10);
        Assert.Equal(1f, label.color.r, 3);
        Assert.Equal(0f, label.color.g, 3);
        Assert.Equal(0f, label.color.a, 3);
    }
}
