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
