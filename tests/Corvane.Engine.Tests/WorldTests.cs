/*
 * Checks that engine state belongs to a world: values, objects, clocks and random draws of one
 * must not show in another. The tests create or enter worlds, or build a HeadlessHost and step it,
 * then read the static engine classes, which answer for the current world. The last test feeds
 * frame times by hand to check how real time becomes game time and fixed steps.
 */
using System.Numerics;

namespace Corvane.Engine.Tests;

public class WorldTests
{
    /// <summary>
    /// One static field serves every world, yet each starts from 7: adding 1 in a and 10 in b gives
    /// 8 and 17.
    /// </summary>
    static readonly WorldLocal<int> counter = new(static () => 7);

    sealed class Ticker : Component
    {
        public int fixedSteps;
        public float lastDraw;
        protected override void FixedUpdate()
        {
            fixedSteps++;
            // Drawing on each fixed step makes the last value depend on both the seed and the
            // number of steps, so a stray draw from another world would show.
            lastDraw = EngineRandom.value;
        }
    }

    [Fact]
    public void World_local_values_start_from_their_factory_in_each_world_and_stay_apart()
    {
        var a = World.Create();
        var b = World.Create();
        a.Run(() => counter.Value += 1);
        b.Run(() => counter.Value += 10);
        Assert.Equal(8, counter.In(a));
        Assert.Equal(17, counter.In(b));
        // Entering is scoped: the thread's own world comes back.
        var own = World.Current;
        using (a.Enter()) Assert.Same(a, World.Current);
        Assert.Same(own, World.Current);
    }

    [Fact]
    public void A_fresh_world_ends_the_old_one_so_kept_references_read_as_destroyed()
    {
        new HeadlessHost();
        var old = new GameObject("old");
        var oldPrefs = Prefs.Directory;
        World.Fresh();
        Assert.True(old == null);
        Assert.Empty(Engine.AllObjects);
        Assert.Equal(oldPrefs, Prefs.Directory);
    }

    [Fact]
    public void Engine_state_of_worlds_on_two_threads_stays_apart()
    {
        // Each thread runs its own world at its own time scale and seed; neither sees the other's objects,
        // clocks or draws, and each gets what it would get alone.
        (int steps, float draw, int objects, float time) Run(float scale, int seed)
        {
            var host = new HeadlessHost(1f / 60f);
            Time.timeScale = scale;
            EngineRandom.InitState(seed);
            var t = new GameObject("t").AddComponent<Ticker>();
            Input.FeedMousePosition(new Vector2(seed, seed));
            host.Step(600);
            return (t.fixedSteps, t.lastDraw, Engine.AllObjects.Count, Time.time);
        }

        var alone = (a: Run(1f, 3), b: Run(8f, 4));
        (int, float, int, float) r1 = default, r2 = default;
        // The barrier releases both threads together so that their runs can overlap.
        var go = new Barrier(2);
        var th1 = new Thread(() => { go.SignalAndWait(); r1 = Run(1f, 3); });
        var th2 = new Thread(() => { go.SignalAndWait(); r2 = Run(8f, 4); });
        th1.Start(); th2.Start();
        th1.Join(); th2.Join();
        Assert.Equal(alone.a, r1);
        Assert.Equal(alone.b, r2);
        // 600 frames of 1/60 s are 10 s, or 500 fixed steps of 0.02 s; at scale 8 they are 80 s
        // and 4000 steps.
        Assert.Equal(500, r1.Item1);
        Assert.Equal(4000, r2.Item1);
    }

    [Fact]
    public void A_host_clock_gives_each_frame_its_real_time()
    {
        var dts = new Queue<float>(new[] { 0.05f, 0.01f, 0.2f });
        var host = new HeadlessHost { Clock = () => dts.Dequeue() };
        host.Step(3);
        // 0.2 s is capped at the longest catch-up a frame may take.
        Assert.Equal(0.26f, Time.unscaledTime, 4);
        // Game time counts the long frame as 0.1 s: 0.05 + 0.01 + 0.1 = 0.16, which is 8 steps of
        // 0.02 s. Unscaled time keeps the full 0.2 s.
        Assert.Equal(0.16f, Time.time, 4);
        Assert.Equal(8, Time.fixedStepCount);
    }
}
