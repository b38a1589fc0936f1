/*
 * Checks how many fixed steps the engine runs per frame and what happens inside a single step.
 * Each test builds a HeadlessHost, adds small components that count or log their calls, and then
 * steps frames by hand before comparing the log. The expected numbers rest on a fixed step of 0.02
 * s, since 60 frames of 1/60 s give 50 steps. Time.timeScale is static, so the tests that need a
 * certain scale set it after creating the host and before the first step.
 */
using System.Collections;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class TimeTests
{
    sealed class FixedCounter : Component
    {
        public int count;
        protected override void FixedUpdate() => count++;
    }

    /// <summary>
    /// Steps per frame average min(dt, 0.1) x scale / 0.02. A 0.5 s frame at scale 32 therefore
    /// gives 0.1 x 32 / 0.02 = 160 steps, or 320 over two frames. The cap does not touch unscaled
    /// time: those two frames still add up to 1 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60f, 60, 50)]
    [InlineData(2f, 1f / 60f, 60, 100)]
    [InlineData(4f, 1f / 60f, 60, 200)]
    [InlineData(8f, 1f / 60f, 60, 400)]
    [InlineData(16f, 1f / 60f, 60, 800)]
    [InlineData(32f, 1f / 60f, 60, 1600)]
    [InlineData(1f, 0.5f, 2, 10)]      // slow frames: capped at 0.1 s each
    [InlineData(32f, 0.5f, 2, 320)]    // 160 steps per frame at most
    [InlineData(0f, 1f / 60f, 60, 0)]
    public void Fixed_steps_follow_time_scale_with_the_catch_up_cap(float scale, float dt, int frames, int expected)
    {
        var host = new HeadlessHost(dt);
        var c = new GameObject("c").AddComponent<FixedCounter>();
        Time.timeScale = scale;
        host.Step(frames);
        Assert.Equal(expected, c.count);
        Assert.Equal(frames * dt, Time.unscaledTime, 3);
    }

    sealed class Order : Component
    {
        public readonly List<string> seen = new();
        protected override void FixedUpdate() => seen.Add("fixed");
        /// <summary>
        /// Loops forever and logs one entry per resume, which shows where in the step the waiting
        /// coroutines run.
        /// </summary>
        public IEnumerator AfterFixed()
        {
            while (true) { yield return WaitForFixedUpdate.Instance; seen.Add("routine"); }
        }
    }

    [Fact]
    public void Fixed_step_order_is_fixed_update_then_triggers_then_fixed_step_routines()
    {
        var host = new HeadlessHost();
        var o = new GameObject("o").AddComponent<Order>();
        // World keeps its engine in a non-public field, so reflection fetches it. The physicsStep
        // delegate found on it is replaced by a logger that marks the trigger phase.
        var engine = typeof(World).GetField("engine", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(host.World)!;
        var hook = engine.GetType().GetField("physicsStep")!;
        hook.SetValue(engine, (Action)(() => o.seen.Add("triggers")));
        o.StartCoroutine(o.AfterFixed());
        host.Step(2); // 1/60 s frames: 0 or 1 fixed steps each; run until two steps happened
        host.RunUntil(() => o.seen.Count >= 6, 10);
        Assert.Equal(new[] { "fixed", "triggers", "routine", "fixed", "triggers", "routine" }, o.seen.Take(6));
        hook.SetValue(engine, null);
    }
}

public class FixedStepTests
{
    sealed class Stepper : Component
    {
        public readonly List<string> seen = new();
        /// <summary>
        /// Stays at -1 until the wait ends, so a value of 0 or more tells RunUntil to stop.
        /// </summary>
        public long resumedAt = -1;
        protected override void FixedUpdate() => seen.Add("fixed " + Time.fixedStepCount);
        public System.Collections.IEnumerator Wait(float seconds)
        {
            yield return new WaitForFixedTime(seconds);
            resumedAt = Time.fixedStepCount;
        }
    }

    sealed class Shot : Component
    {
        public static int hits;
        /// <summary>
        /// Counts before destroying, so a second step on the same object would show up as 2.
        /// </summary>
        protected override void FixedUpdate() { hits++; Destroy(gameObject); }
    }

    /// <summary>
    /// The rows cover about 13 steps per frame, less than one, and 160. In the last one the command
    /// and the end of its wait fall within the same frame.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, 8f)]
    [InlineData(1f / 144f, 1f)]
    [InlineData(1f / 10f, 32f)]
    public void Fixed_time_waits_and_commands_land_on_the_same_step_at_any_frame_rate(float dt, float scale)
    {
        var host = new HeadlessHost(dt);
        Time.timeScale = scale;
        var s = new GameObject("s").AddComponent<Stepper>();
        Engine.AtFixedStep(7, () => { s.seen.Add("command 7"); s.StartCoroutine(s.Wait(0.2f)); });
        host.RunUntil(() => s.resumedAt >= 0, 10_000);
        // The command runs before the step's FixedUpdate; the wait is over ten steps later, not a frame later.
        int at = s.seen.IndexOf("command 7");
        Assert.Equal("fixed 7", s.seen[at + 1]);
        // 0.2 s is ten steps of 0.02 s, counted from step 7 where the wait began.
        Assert.Equal(17, s.resumedAt);
    }

    [Fact]
    public void What_a_fixed_step_destroys_is_gone_before_the_next_step()
    {
        var host = new HeadlessHost(0.1f);
        Time.timeScale = 32f; // many steps in one frame
        // The counter is static and outlives the component, so it starts from zero here.
        Shot.hits = 0;
        var go = new GameObject("shot");
        go.AddComponent<Shot>();
        // One frame holds 160 steps, so destruction put off until the end of the frame would count
        // far more than one hit.
        host.Step(1);
        Assert.Equal(1, Shot.hits);
        // The variable still holds a reference, so this is true only because the engine's ==
        // treats a destroyed object as null.
        Assert.True(go == null);
    }
}
