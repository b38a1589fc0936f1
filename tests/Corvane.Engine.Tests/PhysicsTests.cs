/*
 * Runs small scenes through a HeadlessHost and checks which trigger reports reach either side of a
 * contact, in which fixed step and in what order, along with overlap queries and Rigidbody2D
 * values. Host() makes a frame equal one fixed step, Static() builds a collider without a body and
 * Body() one with a body, which a Mover shifts when a velocity is given. Within a step FixedUpdate
 * comes first and the trigger reports after it, so positions read after host.Step are those the
 * reports were based on. Building a host clears the layer rules, so tests set these afterwards.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class PhysicsTests
{
    /// <summary>Writes down every trigger report its object gets, with the fixed step it came in.</summary>
    sealed class Listener : Component
    {
        /// <summary>
        /// Short "kind:name" texts for comparing whole sequences; log holds the same reports with
        /// the details that some tests need.
        /// </summary>
        public readonly List<string> seen = new();
        public readonly List<(string kind, Collider2D other, long step, bool otherAlive, string otherTag)> log = new();
        /// <summary>
        /// Runs inside the enter report, after it is noted, so a test can read positions or change
        /// the scene in the middle of the trigger pass.
        /// </summary>
        public Action<Collider2D>? onEnter;
        protected override void OnTriggerEnter2D(Collider2D other) { Note("enter", other); onEnter?.Invoke(other); }
        protected override void OnTriggerExit2D(Collider2D other) => Note("exit", other);
        protected override void OnTriggerStay2D(Collider2D other) => Note("stay", other);

        void Note(string kind, Collider2D other)
        {
            seen.Add(kind + ":" + other.name);
            // Aliveness and tag are read now, during the report, because the other object may be
            // destroyed by the time the test looks at the entry.
            log.Add((kind, other, Ticks, EngineObject.IsAlive(other), other.tag));
        }

        public int Count(string kind) => log.Count(e => e.kind == kind);
    }

    /// <summary>Moves its body by a fixed amount each fixed step.</summary>
    sealed class Mover : Component
    {
        public Vector2 step;
        /// <summary>
        /// Needs a Rigidbody2D on the same object; Body() adds one before the Mover. The shift
        /// comes ahead of the trigger pass of the same step.
        /// </summary>
        protected override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody2D>()!;
            rb.position += step;
        }
    }

    /// <summary>
    /// Number of the current fixed step. Rounding matters because the float division can land just
    /// below a whole number, and a plain cast would turn 2.9999998 into 2.
    /// </summary>
    static long Ticks => (long)MathF.Round(Time.fixedTime / Time.fixedDeltaTime);

    static HeadlessHost Host() => new(Time.fixedDeltaTime); // one fixed step per frame

    /// <summary>
    /// Builds a collider without a body, so it can only meet something that has one. It is a
    /// trigger unless told otherwise.
    /// </summary>
    static GameObject Static(string name, Vector2 at, float radius, bool trigger = true, int layer = 0)
    {
        var go = new GameObject(name, new Vector3(at, 0f)) { layer = layer };
        go.AddComponent<CircleCollider2D>(c => { c.radius = radius; c.isTrigger = trigger; });
        return go;
    }

    /// <summary>
    /// Builds a collider with a body, not a trigger unless told otherwise. The velocity is a
    /// distance per fixed step, not per second, and leaving it out means no Mover and a body at
    /// rest.
    /// </summary>
    static GameObject Body(string name, Vector2 at, float radius, bool trigger = false, int layer = 0, Vector2 velocity = default)
    {
        var go = new GameObject(name, new Vector3(at, 0f)) { layer = layer };
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<CircleCollider2D>(c => { c.radius = radius; c.isTrigger = trigger; });
        if (velocity != default) go.AddComponent<Mover>(m => m.step = velocity);
        return go;
    }

    [Fact]
    public void Switched_off_the_trigger_pass_reports_nothing_until_a_scene_load_switches_it_back_on()
    {
        var host = Host();
        SceneManager.Register("Next", () => { });
        // Set after Host() and before the first step, so the overlapping pair below is never
        // looked at while the switch is off.
        Physics2D.autoSimulation = false;
        var area = Static("area", Vector2.Zero, 1f).AddComponent<Listener>();
        Body("enemy", Vector2.Zero, 0.25f);
        host.Step(3);
        Assert.Empty(area.seen);
        // A scene load gives the next scene its triggers whatever the last one did.
        SceneManager.LoadScene("Next");
        // The switch is back on as soon as LoadScene returns, before any step has run.
        Assert.True(Physics2D.autoSimulation);
        var area2 = Static("area", Vector2.Zero, 1f).AddComponent<Listener>();
        Body("enemy", Vector2.Zero, 0.25f);
        host.Step(1);
        Assert.Contains("enter:enemy", area2.seen);
    }

    /// <summary>
    /// The reach is the distance between centres at which the shapes first touch: 1 + 0.25 for the
    /// circle and for the flat side of the box, √2 + 0.25 = 1.6642 for the turned one. With 0.1 per
    /// step from x -3, the circle is entered at about -1.2 and left at about 1.3.
    /// </summary>
    [Theory]
    [InlineData("circle", 1.25f)]
    [InlineData("box", 1.25f)]
    [InlineData("box turned 45", 1.6642f)] // corner of a 2 x 2 square at √2, plus the body's radius
    public void A_body_moving_through_a_static_area_enters_once_stays_while_inside_and_exits_once(string area, float reach)
    {
        var host = Host();
        var range = new GameObject("range");
        if (area == "circle") range.AddComponent<CircleCollider2D>(c => c.radius = 1f);
        else range.AddComponent<BoxCollider2D>(c => c.size = new Vector2(2f, 2f));
        if (area == "box turned 45") range.transform.eulerZ = 45f;
        var rangeEars = range.AddComponent<Listener>();
        var body = Body("enemy", new Vector2(-3f, 0f), 0.25f, velocity: new Vector2(0.1f, 0f));
        var bodyEars = body.AddComponent<Listener>();
        var rb = body.GetComponent<Rigidbody2D>()!;

        float enterX = float.NaN, exitX = float.NaN;
        // Reads the position inside the handler, so it belongs to the step that sent the report.
        rangeEars.onEnter = _ => enterX = rb.position.X;
        // The condition also serves as a probe: it stores the position when it first sees an exit,
        // and NaN marks that none has been stored yet.
        host.RunUntil(() => { if (rangeEars.Count("exit") > 0 && float.IsNaN(exitX)) exitX = rb.position.X; return rb.position.X > 3f; }, 200);

        // The report comes in the step that moved the body inside, not a step later.
        Assert.InRange(enterX, -reach, -reach + 0.1f);
        Assert.InRange(exitX, reach, reach + 0.1001f);
        foreach (var ears in new[] { rangeEars, bodyEars })
        {
            Assert.Equal(1, ears.Count("enter"));
            Assert.Equal(1, ears.Count("exit"));
            var kinds = ears.log.Select(e => e.kind).ToArray();
            Assert.Equal("enter", kinds[0]);
            Assert.Equal("exit", kinds[^1]);
            // Cuts off the enter and the exit, leaving the reports in between, which must be
            // stays.
            Assert.All(kinds[1..^1], k => Assert.Equal("stay", k));
            // One report per step while inside: the steps run without gaps from enter to exit.
            var steps = ears.log.Select(e => e.step).ToArray();
            // Builds the run of consecutive numbers that starts at the first step; a skipped step
            // or a second report in one step breaks the match.
            Assert.Equal(Enumerable.Range((int)steps[0], steps.Length).Select(s => (long)s), steps);
        }
        Assert.Equal("enter:enemy", rangeEars.seen[0]);
        Assert.Equal("enter:range", bodyEars.seen[0]);
    }

    /// <summary>
    /// The groups stand 100 apart along x, so only colliders of the same group overlap. The last
    /// group has to report, which shows that the silence of the others is not a trigger pass that
    /// never ran.
    /// </summary>
    [Fact]
    public void Only_pairs_with_a_trigger_and_a_moving_side_report()
    {
        var host = Host();
        // Two static triggers on top of each other.
        var s1 = Static("s1", new Vector2(0, 0), 1f).AddComponent<Listener>();
        var s2 = Static("s2", new Vector2(0.5f, 0), 1f).AddComponent<Listener>();
        // Two bodies, neither a trigger.
        var b1 = Body("b1", new Vector2(100, 0), 1f).AddComponent<Listener>();
        var b2 = Body("b2", new Vector2(100.5f, 0), 1f).AddComponent<Listener>();
        // Two triggers on one body (the second on a child): parts of one thing never meet.
        var whole = Body("whole", new Vector2(200, 0), 1f, trigger: true);
        var wholeEars = whole.AddComponent<Listener>();
        // A child without a body of its own belongs to its parent's body, so both colliders count
        // as one thing although they overlap and are both triggers.
        var part = new GameObject("part", new Vector3(200.5f, 0, 0), whole.transform);
        part.AddComponent<CircleCollider2D>(c => c.radius = 1f);
        var partEars = part.AddComponent<Listener>();
        // The control: a body against a static trigger does report.
        var ctrl = Static("ctrl", new Vector2(300, 0), 1f).AddComponent<Listener>();
        Body("mover", new Vector2(300.5f, 0), 1f);

        host.Step(5);

        foreach (var quiet in new[] { s1, s2, b1, b2, wholeEars, partEars }) Assert.Empty(quiet.log);
        // Five steps give one enter and four stays, since the step of an enter sends no stay for
        // that pair.
        Assert.Equal(new[] { "enter:mover", "stay:mover", "stay:mover", "stay:mover", "stay:mover" }, ctrl.seen);
    }

    /// <summary>
    /// Covers the ways a collider can vanish while in contact. The area hears one exit in each
    /// case, but the leaver's own listener hears it only when just the collider was disabled
    /// (selfHears).
    /// </summary>
    [Theory]
    [InlineData("disable collider", true)]
    [InlineData("deactivate object", false)]
    [InlineData("deactivate parent", false)]
    [InlineData("destroy object", false)]
    [InlineData("destroy collider", false)]
    [InlineData("destroy immediate", false)]
    public void A_collider_that_goes_away_inside_an_area_sends_its_exit(string how, bool selfHears)
    {
        var host = Host();
        var rangeEars = Static("range", Vector2.Zero, 2f).AddComponent<Listener>();
        var holder = new GameObject("holder");
        var enemy = Body("enemy", Vector2.Zero, 0.3f);
        // Gives the enemy a parent, so that "deactivate parent" can switch it off without a call
        // on the enemy itself.
        enemy.transform.SetParent(holder.transform);
        enemy.tag = "BeingDestroyed";
        var enemyEars = enemy.AddComponent<Listener>();
        var coll = enemy.GetComponent<CircleCollider2D>()!;
        host.Step(2);
        Assert.Equal(new[] { "enter:enemy", "stay:enemy" }, rangeEars.seen);

        switch (how)
        {
            case "disable collider": coll.enabled = false; break;
            case "deactivate object": enemy.SetActive(false); break;
            case "deactivate parent": holder.SetActive(false); break;
            case "destroy object": EngineObject.Destroy(enemy); break;
            case "destroy collider": EngineObject.Destroy(coll); break;
            case "destroy immediate": EngineObject.DestroyImmediate(enemy); break;
        }
        if (how.StartsWith("destroy") && how != "destroy immediate")
        {
            Assert.Equal(2, rangeEars.log.Count); // deferred: nothing before the end of the frame
            host.Step(1);
            // The destroying frame still runs its step first, so log holds enter, stay, stay,
            // exit. Dropping index 2 puts the exit where the other cases have it.
            rangeEars.log.RemoveAt(2);            // the stay of that frame's step
        }

        // For disabling, deactivating and DestroyImmediate no step has run since the change, so
        // the exit came within that call.
        Assert.Equal(3, rangeEars.log.Count);
        var exit = rangeEars.log[2];
        Assert.Equal("exit", exit.kind);
        Assert.Same(coll, exit.other);
        // The leaver still exists while its exit is handled, so handlers can read its tag.
        Assert.True(exit.otherAlive);
        Assert.Equal("BeingDestroyed", exit.otherTag);
        Assert.Equal(selfHears ? 1 : 0, enemyEars.Count("exit"));

        host.Step(3);
        // Three more steps must add nothing: neither a second exit nor a stay from a contact left
        // behind.
        Assert.Equal(3, rangeEars.log.Count);
        if (how.StartsWith("destroy")) return;

        // Back on: it enters again in the next step.
        if (how == "disable collider") coll.enabled = true;
        else if (how == "deactivate object") enemy.SetActive(true);
        else holder.SetActive(true);
        host.Step(1);
        Assert.Equal("enter:enemy", rangeEars.seen[^1]);
    }

    /// <summary>
    /// Disabling the collider sends the exits at once, so the contact does not carry on as if
    /// nothing had happened, although no step sees the collider off. The areas then hear a new
    /// enter in the next step.
    /// </summary>
    [Fact]
    public void A_body_switched_off_and_on_between_two_steps_inside_areas_exits_and_enters_again()
    {
        var host = Host();
        var ears = new[] { Static("a", Vector2.Zero, 2f), Static("b", new Vector2(0.5f, 0f), 2f) }.Select(s => s.AddComponent<Listener>()).ToArray();
        var walker = Body("walker", Vector2.Zero, 0.3f);
        var other = Body("other", new Vector2(0.2f, 0f), 0.3f);
        host.Step(2);
        var coll = walker.GetComponent<CircleCollider2D>()!;
        coll.enabled = false;
        EngineObject.Destroy(other);    // its contacts go first, so the walker's are kept elsewhere from now on
        coll.enabled = true;
        host.Step(2);
        // The filter leaves out the reports about other, whose exit falls in between because its
        // destruction waits for the end of the frame.
        foreach (var e in ears)
            Assert.Equal(new[] { "enter:walker", "stay:walker", "exit:walker", "enter:walker", "stay:walker" },
                e.seen.Where(x => x.EndsWith("walker")));
    }

    [Fact]
    public void A_destroyed_area_lets_the_bodies_inside_hear_their_exit()
    {
        var host = Host();
        var tower = Static("tower", Vector2.Zero, 2f);
        var ears = Body("enemy", Vector2.Zero, 0.3f).AddComponent<Listener>();
        host.Step(1);
        EngineObject.Destroy(tower);
        // The tower still exists during this step and sends a stay; the exit follows when it is
        // removed at the end of the frame.
        host.Step(1);
        Assert.Equal(new[] { "enter:tower", "stay:tower", "exit:tower" }, ears.seen);
    }

    [Fact]
    public void A_contact_ended_by_an_earlier_report_of_the_same_step_is_not_reported()
    {
        var host = Host();
        var range = Static("range", Vector2.Zero, 2f);
        var ears = range.AddComponent<Listener>();
        var first = Body("first", Vector2.Zero, 0.3f);
        var second = Body("second", new Vector2(0.5f, 0), 0.3f);
        var secondEars = second.AddComponent<Listener>();
        // Both bodies are inside from the first step, and first is reported before second. Its
        // enter handler switches second's collider off, so the contact waiting to be reported must
        // be dropped for both sides, with no enter and no later exit.
        ears.onEnter = other => { if (other.name == "first") second.GetComponent<CircleCollider2D>()!.enabled = false; };

        host.Step(3);

        Assert.Equal(new[] { "enter:first", "stay:first", "stay:first" }, ears.seen);
        Assert.Empty(secondEars.log);
    }

    /// <summary>
    /// Fails on enter only, so the stay of the second step goes through normally.
    /// </summary>
    sealed class Thrower : Component
    {
        protected override void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("handler fault");
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_reports_still_go_out()
    {
        // Built directly because Host() leaves throwOnError at its default; switched off, the
        // handler's exception reaches the log and the steps go on.
        var host = new HeadlessHost(Time.fixedDeltaTime, throwOnError: false);
        var errors = new List<string>();
        // Held in a variable so that the finally block removes the same delegate. Log.Captured is
        // static, and a handler left on it would go on collecting during later tests.
        Action<LogLevel, string> capture = (level, msg) => { if (level == LogLevel.Error) errors.Add(msg); };
        Log.Captured += capture;
        try
        {
            var range = Static("range", Vector2.Zero, 1f);
            // Added before the Listener on the same object, so the failure has to spare the next
            // component there as well as the body on the other side.
            range.AddComponent<Thrower>();
            var after = range.AddComponent<Listener>();
            var bodyEars = Body("enemy", Vector2.Zero, 0.3f).AddComponent<Listener>();
            host.Step(2);
            Assert.Contains(errors, e => e.Contains("handler fault"));
            Assert.Equal(new[] { "enter:enemy", "stay:enemy" }, after.seen);
            Assert.Equal(new[] { "enter:range", "stay:range" }, bodyEars.seen);
        }
        finally { Log.Captured -= capture; }
    }

    /// <summary>
    /// Comparisons with NaN are false, and a difference such as 3e38 - (-3e38) exceeds the largest
    /// float, about 3.4e38, and becomes infinity. Such colliders must neither count as touching nor
    /// keep the ordinary pair from being reported.
    /// </summary>
    [Fact]
    public void A_collider_at_an_undefined_or_absurd_place_meets_nothing_and_the_rest_still_work()
    {
        var host = Host();
        var ears = Static("range", Vector2.Zero, 1f).AddComponent<Listener>();
        Body("enemy", Vector2.Zero, 0.3f);
        var lost = Body("lost", new Vector2(float.NaN, 0), 0.3f).AddComponent<Listener>();
        Body("far", new Vector2(3e38f, -3e38f), 1e30f);
        Static("far away", new Vector2(-3e38f, 3e38f), 0.5f);
        host.Step(2);
        Assert.Equal(new[] { "enter:enemy", "stay:enemy" }, ears.seen);
        Assert.Empty(lost.log);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(float.NaN, 0)));
    }

    sealed class StepOrder : Component
    {
        public readonly List<string> seen = new();
        protected override void FixedUpdate() => seen.Add("fixed");
        protected override void OnTriggerEnter2D(Collider2D other) => seen.Add("enter");
        protected override void OnTriggerStay2D(Collider2D other) => seen.Add("stay");
        /// <summary>
        /// Endless on purpose: it wakes once per fixed step, and "routine" marks where in the step
        /// waiting coroutines run.
        /// </summary>
        public IEnumerator AfterStep()
        {
            while (true) { yield return WaitForFixedUpdate.Instance; seen.Add("routine"); }
        }
    }

    [Fact]
    public void A_fixed_step_runs_fixed_update_then_trigger_reports_then_routines_waiting_for_the_step()
    {
        var host = Host();
        Static("range", Vector2.Zero, 1f);
        var body = Body("enemy", new Vector2(5f, 0), 0.3f);
        var order = body.AddComponent<StepOrder>();
        // The body is moved inside by a FixedUpdate of the very step that reports it.
        body.AddComponent<Mover>(m => m.step = new Vector2(-5f, 0));
        order.StartCoroutine(order.AfterStep());
        // Step one moves the body from 5 to 0, inside the range, and step two moves it to -5,
        // outside. An exit leaves no mark because StepOrder does not override that handler.
        host.Step(2);
        Assert.Equal(new[] { "fixed", "enter", "routine", "fixed" }, order.seen.Take(4));
        Assert.DoesNotContain("stay", order.seen); // the second step moved it out again
    }

    [Fact]
    public void Ignored_layers_do_not_meet_until_allowed_again_and_a_reset_forgets_the_setting()
    {
        var host = Host();
        // The rule goes by pair of layers, so friend on layer 10 still meets the range while enemy
        // on 9 does not.
        Physics2D.IgnoreLayerCollision(8, 9);
        var ears = Static("range", Vector2.Zero, 1f, layer: 8).AddComponent<Listener>();
        Body("enemy", Vector2.Zero, 0.3f, layer: 9);
        Body("friend", Vector2.Zero, 0.3f, layer: 10);
        host.Step(2);
        Assert.Equal(new[] { "enter:friend", "stay:friend" }, ears.seen);

        // The layers are named in the opposite order to the call above and still lift the same
        // rule, so the order of the two does not matter.
        Physics2D.IgnoreLayerCollision(9, 8, false);
        host.Step(1);
        Assert.Contains("enter:enemy", ears.seen);

        Physics2D.IgnoreLayerCollision(9, 9);
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 9));
        // A new host starts with no ignored pairs, although the setting is static on Physics2D.
        Host();
        Assert.False(Physics2D.GetIgnoreLayerCollision(9, 9));
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics2D.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void A_range_that_grows_or_is_scaled_up_reports_the_bodies_now_inside()
    {
        var host = Host();
        var range = Static("range", Vector2.Zero, 1f);
        var circle = range.GetComponent<CircleCollider2D>()!;
        var ears = range.AddComponent<Listener>();
        // Reach starts at 1 + 0.2, short of both bodies. Radius 2.5 makes it 2.7, which takes in
        // near at 2.5 but not far at 4.5.
        Body("near", new Vector2(2.5f, 0), 0.2f);
        Body("far", new Vector2(0, -4.5f), 0.2f);
        host.Step(1);
        Assert.Empty(ears.log);

        circle.radius = 2.5f;                          // range upgrade
        host.Step(1);
        Assert.Equal(new[] { "enter:near" }, ears.seen);

        // Radius 2.5 times 1.8 is 4.5, and with the body's 0.2 the reach of 4.7 covers far.
        range.transform.localScale = new Vector3(1f, 1.8f, 1f); // the larger axis scales the radius
        host.Step(1);
        Assert.Equal(new[] { "enter:near", "enter:far", "stay:near" }, ears.seen); // enters before stays

        // The circle's centre moves to x 10, which is 7.5 from near and about 11 from far, both
        // beyond the reach of 4.7.
        circle.offset = new Vector2(10f, 0);           // offset moves the circle off both
        host.Step(1);
        Assert.Equal(2, ears.Count("exit"));
    }

    /// <summary>
    /// The body starts inside ring, with the centres 1.2 apart and a reach of 1.3. It touches far
    /// at a distance of 0.8, which at 0.01 per step along x means around step 120.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0f)]
    [InlineData(0.02f, 0.004f)]
    public void A_creeping_body_meets_an_area_that_was_beyond_its_look_out_when_it_last_looked_around(float dx, float dy)
    {
        // The ring beside its start keeps its room small, so it looks again every few steps, mostly only at what
        // was near; the far area must still be met on the very step the shapes first touch.
        var host = Host();
        var areas = new[] { Static("ring", new Vector2(0f, 1.2f), 1f), Static("far", new Vector2(2f, 0f), 0.5f) };
        var ears = areas.Select(a => a.AddComponent<Listener>()).ToArray();
        var body = Body("creeper", Vector2.Zero, 0.3f, velocity: new Vector2(dx, dy));
        // Runs until the body has covered 3.2 along x, beyond the far area's edge, so its exit is
        // included.
        for (int frame = 0; frame < 3.2f / dx; frame++)
        {
            host.Step(1);
            var at = body.transform.position.XY();
            for (int k = 0; k < areas.Length; k++)
            {
                float rr = areas[k].GetComponent<CircleCollider2D>()!.radius + 0.3f;
                // Worked out anew from the current places each step. Equality counts as touching,
                // as in the engine, so a report one step early or late fails on that very frame.
                bool touching = Vector2.DistanceSquared(areas[k].transform.position.XY(), at) <= rr * rr;
                bool inside = ears[k].Count("enter") > ears[k].Count("exit");
                Assert.True(touching == inside, $"step {frame}: {areas[k].name} touching {touching}, reported inside {inside}");
            }
        }
        Assert.Equal(1, ears[1].Count("enter"));
        Assert.Equal(1, ears[1].Count("exit"));
    }

    /// <summary>
    /// Each step, the contacts that follow from the reports are compared with a test of every area
    /// against every body. The speed scales the movement per step, at most half of it along each
    /// axis.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]   // slow: most steps keep last step's partners without a search
    [InlineData(0.03f)]  // slower: most searches look only at what was near at the last full look around
    public void Reports_match_a_plain_all_pairs_test_for_a_crowd_of_mixed_sizes(float speed)
    {
        var host = Host();
        // The fixed seed gives the same crowd layout in each run.
        var rnd = new Random(7);
        var statics = new List<(GameObject go, Listener ears)>();
        var bodies = new List<GameObject>();
        for (int i = 0; i < 60; i++)
        {
            float r = i == 0 ? 40f : (float)(rnd.NextDouble() * 4 + 0.1); // one huge area over the whole crowd
            var s = Static("s" + i, new Vector2((float)rnd.NextDouble() * 60, (float)rnd.NextDouble() * 60), r);
            statics.Add((s, s.AddComponent<Listener>()));
        }
        for (int i = 0; i < 120; i++)
        {
            var v = new Vector2((float)(rnd.NextDouble() - 0.5), (float)(rnd.NextDouble() - 0.5)) * speed;
            bodies.Add(Body("b" + i, new Vector2((float)rnd.NextDouble() * 60, (float)rnd.NextDouble() * 60),
                (float)(rnd.NextDouble() * 0.8 + 0.05), trigger: i % 3 == 0, velocity: v));
        }

        for (int frame = 0; frame < 40; frame++)
        {
            host.Step(1);
            foreach (var (s, ears) in statics)
            {
                // Who is inside by the reports: entered and not exited, never twice.
                var inside = new HashSet<string>();
                // Replays the whole log from the start each frame, so a double enter, an exit
                // without an enter or a stay from outside fails here even when the final set would
                // be right.
                foreach (var e in ears.log)
                {
                    if (e.kind == "enter") Assert.True(inside.Add(e.other.name), $"{s.name}: double enter of {e.other.name}");
                    else if (e.kind == "exit") Assert.True(inside.Remove(e.other.name), $"{s.name}: exit without enter of {e.other.name}");
                    else Assert.Contains(e.other.name, inside);
                }
                var expected = new HashSet<string>();
                var sc = s.GetComponent<CircleCollider2D>()!;
                foreach (var b in bodies)
                {
                    var bc = b.GetComponent<CircleCollider2D>()!;
                    float rr = sc.radius + bc.radius;
                    if (Vector2.DistanceSquared(s.transform.position.XY(), b.transform.position.XY()) <= rr * rr) expected.Add(b.name);
                }
                Assert.Equal(expected.OrderBy(x => x), inside.OrderBy(x => x));
                int staysThisStep = ears.log.Count(e => e.kind == "stay" && e.step == Ticks);
                // A body inside must have sent exactly one report in this step, an enter or a
                // stay, so the two counts add up to the number of bodies touching.
                Assert.Equal(expected.Count, staysThisStep + ears.log.Count(e => e.kind == "enter" && e.step == Ticks));
            }
        }
    }

    [Theory]
    [InlineData(2)]    // a few among the crowd: tested against everyone
    [InlineData(12)]   // more: the grid
    public void Moving_hunters_among_a_crowd_that_ignores_itself_hear_exactly_who_they_touch(int hunters)
    {
        var host = Host();
        // The crowd on layer 5 ignores itself, so the pairs left are hunter with crowd and hunter
        // with hunter.
        Physics2D.IgnoreLayerCollision(5, 5);
        var rnd = new Random(11);
        Vector2 At() => new((float)rnd.NextDouble() * 30, (float)rnd.NextDouble() * 30);
        Vector2 Pace() => new((float)(rnd.NextDouble() - 0.5) * 0.6f, (float)(rnd.NextDouble() - 0.5) * 0.6f);
        // ToList runs the lazy Select once. Without it, each later pass over crowd would create
        // another 150 bodies and draw further random numbers.
        var crowd = Enumerable.Range(0, 150).Select(i => Body("c" + i, At(), 0.4f, trigger: true, layer: 5, velocity: Pace())).ToList();
        var ears = Enumerable.Range(0, hunters).Select(i => Body("h" + i, At(), 1.5f, trigger: true, layer: 6, velocity: Pace()).AddComponent<Listener>()).ToList();
        var crowdEars = crowd[0].AddComponent<Listener>();
        for (int frame = 0; frame < 30; frame++)
        {
            host.Step(1);
            foreach (var h in ears)
            {
                var inside = new HashSet<string>();
                foreach (var e in h.log)
                    if (e.kind == "enter") inside.Add(e.other.name); else if (e.kind == "exit") inside.Remove(e.other.name);
                // Other hunters belong in the expected set too, as layer 6 does not ignore itself.
                // The hunter is left out, and the reach is its 1.5 plus the other's radius.
                var expected = crowd.Concat(ears.Select(x => x.gameObject)).Where(b => b != h.gameObject
                    && Vector2.Distance(b.transform.position.XY(), h.transform.position.XY()) <= 1.5f + b.GetComponent<CircleCollider2D>()!.radius)
                    .Select(b => b.name).OrderBy(x => x);
                Assert.Equal(expected, inside.OrderBy(x => x));
            }
        }
        // Crowd names start with "c" and hunter names with "h", so this checks that a crowd member
        // heard of hunters at most.
        Assert.DoesNotContain(crowdEars.log, e => e.other.name.StartsWith('c'));
    }

    /// <summary>
    /// No step runs here, so the queries must take in creation, moves and disabling by themselves.
    /// </summary>
    [Fact]
    public void Overlap_queries_see_colliders_where_their_transforms_are_now_and_respect_the_mask()
    {
        Host();
        var a = Static("a", new Vector2(0, 0), 1f, layer: 1).GetComponent<Collider2D>()!;
        var b = Body("b", new Vector2(3, 0), 0.5f, layer: 2).GetComponent<Collider2D>()!;
        var box = new GameObject("box", new Vector3(10, 0, 0));
        box.transform.eulerZ = 45f;
        var bc = box.AddComponent<BoxCollider2D>(c => c.size = new Vector2(2, 2));

        // From x 1.5, a reaches 1 + 1.1 = 2.1 and b 0.5 + 1.1 = 1.6, both at least the distance of
        // 1.5. b is not a trigger, so queries find ordinary colliders as well.
        Assert.Equal(new[] { a, b }, Physics2D.OverlapCircleAll(new Vector2(1.5f, 0), 1.1f));
        // The mask has one bit per layer, and 1 << 2 lets only layer 2 through, which is b's.
        Assert.Equal(new[] { b }, Physics2D.OverlapCircleAll(new Vector2(1.5f, 0), 1.1f, 1 << 2));
        Assert.Same(a, Physics2D.OverlapPoint(new Vector2(0.9f, 0)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.9f, 0), 1 << 2));
        // Turned 45°, the square reaches 1.41 along x but not 1 along the diagonal.
        Assert.Same(bc, Physics2D.OverlapPoint(new Vector2(11.4f, 0)));
        // The offset (0.8, 0.8) is 1.13 long and points straight at a flat side, which lies only 1
        // from the centre.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(10.8f, 0.8f)));
        Assert.Equal(10f - MathF.Sqrt(2f), bc.bounds.min.X, 4);

        b.transform.position = new Vector3(30, 0, 0);
        Assert.Equal(new[] { a }, Physics2D.OverlapCircleAll(new Vector2(1.5f, 0), 1.1f));
        a.enabled = false;
        Assert.Empty(Physics2D.OverlapCircleAll(new Vector2(1.5f, 0), 1.1f));
    }

    /// <summary>
    /// Values written through the body must read back unchanged until the transform is written,
    /// after which the body gives the transform's values. The turned parent makes world and local
    /// values differ.
    /// </summary>
    [Fact]
    public void A_body_returns_its_angle_and_position_as_written_and_follows_its_transform()
    {
        Host();
        var parent = new GameObject("p", new Vector3(1, 2, 0));
        parent.transform.eulerZ = 30f;
        var go = new GameObject("e", new Vector3(0, 0, -0.7f), parent.transform);
        var rb = go.AddComponent<Rigidbody2D>();
        Assert.Same(rb, go.AddComponent<CircleCollider2D>().attachedRigidbody);

        rb.rotation = 370.3f;
        rb.position = new Vector2(4.1f, -2.3f);
        // Comes back as 370.3, not wrapped to 10.3, and is compared without tolerance.
        Assert.Equal(370.3f, rb.rotation);
        Assert.Equal(new Vector2(4.1f, -2.3f), rb.position);
        // The body's position has only x and y, so writing it must leave the depth alone.
        Assert.Equal(-0.7f, go.transform.position.Z, 5);
        // A tolerance is needed here, unlike for rb.position, because the transform's world place
        // passes through the parent's 30 degree turn.
        Assert.True(Mathx.Approx(new Vector2(4.1f, -2.3f), go.transform.position.XY()));

        go.transform.position = new Vector3(-1, -1, 0);
        go.transform.eulerZ = 90f;
        Assert.True(Mathx.Approx(new Vector2(-1, -1), rb.position));
        Assert.Equal(90f, rb.rotation, 3);
    }
}
