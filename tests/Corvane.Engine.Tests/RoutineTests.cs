/*
 * Checks how coroutines, delayed calls and reusable routine bodies are scheduled. Each test builds
 * a HeadlessHost with a chosen step length, starts work on a component and advances frames with
 * Step. Small helper components record counters and an ordered list of strings, which the tests
 * compare with what the clock arithmetic predicts. StartCoroutine runs a body up to its first
 * yield at once, so counts taken before the first Step already include that part.
 */
using System.Collections;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Shared by several tests. Its Update and LateUpdate also write to the seen list in any test
    /// that gets that far, so a test comparing the whole list filters those entries out.
    /// </summary>
    sealed class Worker : Component
    {
        public readonly List<string> seen = new();
        public int ticks;
        public IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        public IEnumerator Waits()
        {
            seen.Add("begin");
            yield return new WaitForSeconds(1f);
            seen.Add($"game {Time.time:0.00}");
            yield return new WaitForSecondsRealtime(1f);
            seen.Add($"real {Time.unscaledTime:0.00}");
            // Depends on Tick running on the same worker; without it, ticks stays at 0 and this
            // wait never ends.
            yield return new WaitUntil(() => ticks >= 200);
            seen.Add("until");
            // Yielding another enumerator holds this one back until the inner one has finished.
            yield return Nested();
            seen.Add("after nested");
        }
        IEnumerator Nested() { seen.Add("nested"); yield return null; }
        public bool ranLater;
        void Later() => ranLater = true;
        /// <summary>
        /// Queues the call from within Update, so LateUpdate of the same frame can show whether it
        /// has already run.
        /// </summary>
        protected override void Update() { if (Time.frameCount == 3) { Invoke(nameof(Later), 0f); seen.Add($"queued {Time.frameCount}"); } }
        protected override void LateUpdate() { if (ranLater && !seen.Contains("late saw it")) seen.Add("late saw it " + Time.frameCount); }
    }

    [Fact]
    public void Every_wait_kind_resumes_on_its_own_clock()
    {
        var host = new HeadlessHost(0.05f);
        var w = new GameObject("w").AddComponent<Worker>();
        // At double speed a 0.05 s step adds 0.1 s of game time. One game second takes 10 steps,
        // or 0.5 s real; the real-time wait adds 1 s, hence "real 1.50". Tick then needs about 200
        // steps to satisfy the WaitUntil, so 300 are enough.
        Time.timeScale = 2f;
        w.StartCoroutine(w.Tick());
        w.StartCoroutine(w.Waits());
        Assert.Equal("begin", w.seen[0]); // the first part runs inside StartCoroutine
        host.Step(300);
        var s = w.seen.Where(x => !x.StartsWith("queued") && !x.StartsWith("late")).ToList();
        Assert.Equal(new[] { "begin", "game 1.00", "real 1.50", "until", "nested", "after nested" }, s);
    }

    [Fact]
    public void Routines_stop_by_handle_and_by_deactivation()
    {
        var host = new HeadlessHost();
        var w = new GameObject("w").AddComponent<Worker>();
        var r = w.StartCoroutine(w.Tick());
        host.Step(5);
        w.StopCoroutine(r);
        int at = w.ticks;
        host.Step(5);
        Assert.Equal(at, w.ticks);
        Assert.False(r.IsRunning);

        var r2 = w.StartCoroutine(w.Tick());
        host.Step(2);
        w.gameObject.SetActive(false);
        // Read after deactivation, so any tick from there on would show up in the comparison.
        at = w.ticks;
        w.gameObject.SetActive(true);
        host.Step(5);
        Assert.Equal(at, w.ticks); // reactivation does not resume it
        Assert.False(r2.IsRunning);
    }

    [Fact]
    public void A_finished_routine_object_is_started_again_but_one_still_waiting_in_a_list_is_not()
    {
        var host = new HeadlessHost();
        var w = new GameObject("w").AddComponent<Worker>();
        // The begin entry is added inside the start call, the end entry on a later step, so the
        // order of entries shows when each part ran.
        static IEnumerator Once(List<string> seen, string tag) { seen.Add(tag + " begin"); yield return null; seen.Add(tag + " end"); }
        var seen = new List<string>();
        var r = w.StartCoroutine(Once(seen, "a"));
        host.Step(2);
        Assert.False(r.IsRunning);
        // The routine has finished, so the same object is reused for the new body and the old
        // handle is valid for it.
        var again = w.RestartCoroutine(r, Once(seen, "b"));
        Assert.Same(r, again);
        Assert.True(r.IsRunning);
        host.Step(2);
        Assert.Equal(new[] { "a begin", "a end", "b begin", "b end" }, seen);

        // Stopped while it waits, it stays in its list until the next pass: reusing it then would run it twice.
        var ticking = w.StartCoroutine(w.Tick());
        w.StopCoroutine(ticking);
        var other = w.RestartCoroutine(ticking, w.Tick());
        Assert.NotSame(ticking, other);
        int at = w.ticks;
        host.Step(3);
        // One tick per step proves that a single routine is live; if the stopped one ran too, the
        // count would rise by 6.
        Assert.Equal(at + 3, w.ticks);
    }

    /// <summary>
    /// Frame 3 queues the call in Update, and four steps are enough to pass through that frame.
    /// </summary>
    [Fact]
    public void Invoke_with_zero_delay_runs_later_in_the_same_frame_before_late_update()
    {
        var host = new HeadlessHost();
        var w = new GameObject("w").AddComponent<Worker>();
        host.Step(4);
        Assert.Contains("queued 3", w.seen);
        Assert.Contains("late saw it 3", w.seen);
    }

    /// <summary>
    /// Tick is private and is reached by its name as a string.
    /// </summary>
    sealed class Repeater : Component
    {
        public int n;
        void Tick() => n++;
    }

    [Fact]
    public void Delayed_calls_follow_game_time_and_cancel()
    {
        var host = new HeadlessHost(0.1f);
        var r = new GameObject("r").AddComponent<Repeater>();
        // Due at 0.5, 0.75 and 1.0 s of game time. With steps of 0.1 s, the 0.75 call runs in the
        // first step that reaches or passes it.
        r.InvokeRepeating("Tick", 0.5f, 0.25f);
        host.Step(5);  // t = 0.5
        Assert.Equal(1, r.n);
        host.Step(5);  // t = 1.0: 0.75 and 1.0
        Assert.Equal(3, r.n);
        Assert.True(r.IsInvoking("Tick"));
        r.CancelInvoke("Tick");
        host.Step(10);
        Assert.Equal(3, r.n);
        Time.timeScale = 0f;
        r.Invoke("Tick", 0.1f);
        host.Step(10);
        Assert.Equal(3, r.n); // paused game time holds it back
    }

    /// <summary>
    /// Yields the given number of times, then counts one completed run. With steps = 1 the first
    /// MoveNext yields and the second ends; with steps = 0 the first call ends at once.
    /// </summary>
    sealed class Steps : ReusableRoutine
    {
        public int steps, ran;
        int done;
        /// <summary>
        /// Needed for reuse: after a run with steps = 1, done is 2, so a second run with steps = 2
        /// would end immediately without the reset. The ran counter is kept, so it adds up over
        /// runs.
        /// </summary>
        protected override void Restart() => done = 0;
        public override bool MoveNext()
        {
            if (done++ < steps) { Current = WaitForFixedUpdate.Instance; return true; }
            ran++;
            return false;
        }
    }

    [Fact]
    public void A_reusable_routine_runs_again_on_its_routine_object_and_a_running_one_is_never_handed_out()
    {
        // One step equals one fixed update, so each Step resumes a waiting body once.
        var host = new HeadlessHost(Time.fixedDeltaTime);
        var owner = new GameObject("w").AddComponent<Worker>();
        var bodies = new ReusableRoutines<Steps>();
        var a = bodies.Next();
        a.steps = 1;
        var first = owner.StartCoroutine(a);
        // A body holds its own progress, so starting it twice at the same time is refused.
        Assert.Throws<InvalidOperationException>(() => owner.StartCoroutine(a));
        var b = bodies.Next();
        Assert.NotSame(a, b);
        b.steps = 0;
        owner.StartCoroutine(b); // over at once, so free again
        Assert.Equal(1, b.ran);
        Assert.Same(b, bodies.Next());
        host.Step();
        Assert.Equal(1, a.ran);
        Assert.Same(a, bodies.Next());
        // Start uses up the first yield and the next step the second, so the run ends on the step
        // after that.
        a.steps = 2;
        Assert.Same(first, owner.StartCoroutine(a));
        host.Step();
        Assert.Equal(1, a.ran);
        host.Step();
        Assert.Equal(2, a.ran);
    }
}
