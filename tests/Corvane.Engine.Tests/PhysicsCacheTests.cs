/*
 * Changes transforms, active flags, colliders and bodies after the engine has already answered for
 * them, and checks that the next answer reflects the change. The transform and activity tests
 * discard the HeadlessHost they build and read properties directly, without running a step. The
 * trigger tests pass Time.fixedDeltaTime to the host, so host.Step(n) runs n fixed steps, and then
 * read what their Counter components wrote down. In both groups the early reads or steps matter:
 * they put a value or a contact in place that the later change has to overturn.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

/// <summary>The answers the engine keeps between calls (world transforms, active flags, the static trigger grid)
/// must follow every change made behind them.</summary>
public class PhysicsCacheTests
{
    /// <summary>
    /// Keeps the reports in arrival order as "kind:name", with the name of the collider on the
    /// other side. A test can compare the whole list, or look at seen[^1] when only the newest
    /// report matters.
    /// </summary>
    sealed class Counter : Component
    {
        public readonly List<string> seen = new();
        /// <summary>
        /// Null unless a test hands several counters the same list. That list then shows the order
        /// of stays between listeners, which the separate seen lists cannot.
        /// </summary>
        public List<string>? shared;
        protected override void OnTriggerEnter2D(Collider2D other) => seen.Add("enter:" + other.name);
        protected override void OnTriggerExit2D(Collider2D other) => seen.Add("exit:" + other.name);
        protected override void OnTriggerStay2D(Collider2D other)
        {
            seen.Add("stay:" + other.name);
            shared?.Add(name + " stay:" + other.name);
        }
    }

    [Fact]
    public void World_values_follow_changes_anywhere_above()
    {
        _ = new HeadlessHost();
        var root = new GameObject("root");
        // The constructor takes a world position even when a parent is given: leaf at 4 under mid
        // at 3 has local x 1. The values expected below follow from that 1.
        var mid = new GameObject("mid", new Vector3(3, 0, 0), root.transform);
        var leaf = new GameObject("leaf", new Vector3(4, 0, 0), mid.transform);
        Assert.Equal(new Vector3(4, 0, 0), leaf.transform.position);   // read once, so it is kept

        root.transform.position = new Vector3(10, 0, 0);
        Assert.True(Mathx.Approx(new Vector3(14, 0, 0), leaf.transform.position));
        // A quarter turn about root at (10, 0) swings the leaf's 4 units from x to y, giving (10,
        // 4).
        root.transform.eulerZ = 90f;
        Assert.True(Mathx.Approx(new Vector3(10, 4, 0), leaf.transform.position));
        Assert.Equal(90f, leaf.transform.eulerZ, 3);
        // mid now stands at (10, 3), and its doubled scale stretches the leaf's local 1 to 2,
        // hence y 5. With local x 2 further down, the same scale gives 4 and y 7.
        mid.transform.localScale = new Vector3(2, 2, 1);
        Assert.True(Mathx.Approx(new Vector3(10, 5, 0), leaf.transform.position));
        leaf.transform.localPosition = new Vector3(2, 0, 0);
        Assert.True(Mathx.Approx(new Vector3(10, 7, 0), leaf.transform.position));

        // Moving the leaf under another parent, keeping its world place, then moving the old parent.
        var other = new GameObject("other", new Vector3(-5, 0, 0));
        leaf.transform.SetParent(other.transform, true);
        Assert.True(Mathx.Approx(new Vector3(10, 7, 0), leaf.transform.position));
        // mid is no longer above the leaf, so this change must not reach it.
        mid.transform.localPosition = Vector3.Zero;
        Assert.True(Mathx.Approx(new Vector3(10, 7, 0), leaf.transform.position));
        // other goes from x -5 to 0, and the leaf below it shifts by the same 5, from 10 to 15.
        other.transform.position = new Vector3(0, 0, 0);
        Assert.True(Mathx.Approx(new Vector3(15, 7, 0), leaf.transform.position));
        Assert.True(Mathx.Approx(new Vector3(1, 1, 0), leaf.transform.InverseTransformPoint(leaf.transform.TransformPoint(new Vector3(1, 1, 0)))));
    }

    /// <summary>
    /// After each of 400 random operations, one random node's kept world values are compared with
    /// values worked out anew from the local ones. Five of the eight draws try to change a node and
    /// the other three only read one. The seed is fixed for each case and the failure text names
    /// the operation, so a failing run can be repeated.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Kept_world_values_match_fresh_ones_through_random_moves_reads_and_reparenting(int seed)
    {
        // Reads here and there leave some transforms holding values and others none; a change above must
        // still reach every value kept below, however deep.
        _ = new HeadlessHost();
        var rnd = new Random(seed);
        var nodes = new List<Transform> { new GameObject("n0").transform };
        // Parent index (i - 1) / 2 makes a binary tree: n1 and n2 under n0, n3 and n4 under n1,
        // down to n7 and n8 under n3, three levels below the top.
        for (int i = 1; i < 9; i++) nodes.Add(new GameObject("n" + i, new Vector3(i, 0, 0), nodes[(i - 1) / 2]).transform);
        float R() => (float)(rnd.NextDouble() * 4 - 2);
        for (int op = 0; op < 400; op++)
        {
            var t = nodes[rnd.Next(nodes.Count)];
            switch (rnd.Next(8))
            {
                case 0: t.localPosition = new Vector3(R(), R(), 0); break;
                case 1: t.position = new Vector3(R(), R(), 0); break;
                case 2: t.localEulerZ = R() * 90f; break;
                // R() lies between -2 and 2, so both scales stay between 0.5 and 1.5 and cannot
                // reach zero, which would flatten the matrix.
                case 3: t.localScale = new Vector3(1 + R() / 4, 1 + R() / 4, 1); break;
                case 4:
                    var p = nodes[rnd.Next(nodes.Count)];
                    bool below = false;
                    // Walks from the candidate parent to the top, candidate included. Meeting t on
                    // the way means p is t or hangs below it, and parenting t there would close a
                    // loop, so the move is skipped.
                    for (var q = p; q != null; q = q.parent) below |= q == t;
                    if (!below) t.SetParent(rnd.Next(4) == 0 ? null : p, true);
                    break;
                // Draws 5 to 7 only read, through the position, the rotation or the whole matrix,
                // so a node may have been asked for one of these and not for the others.
                default: _ = rnd.Next(3) switch { 0 => t.position, 1 => Vector3.Transform(Vector3.UnitX, t.rotation), _ => t.localToWorldMatrix.Translation }; break;
            }
            var check = nodes[rnd.Next(nodes.Count)];
            var fresh = Fresh(check);
            Assert.True(Near(fresh.Translation, check.position), $"op {op}: position of {check.name}");
            Assert.True(Near(fresh.Translation, check.localToWorldMatrix.Translation), $"op {op}: matrix of {check.name}");
            var turn = FreshTurn(check);
            // Rotations are compared by what they do to the x axis, because q and -q are the same
            // turn with opposite components.
            Assert.True(Near(Vector3.Transform(Vector3.UnitX, turn), Vector3.Transform(Vector3.UnitX, check.rotation)), $"op {op}: rotation of {check.name}");
        }

        // Recomputes the matrix from local values along the whole parent chain. System.Numerics
        // multiplies row vectors from the left, so the order is scale, rotation, translation, and
        // the parent's matrix goes on the right.
        static Matrix4x4 Fresh(Transform t)
        {
            var m = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
            return t.parent == null ? m : m * Fresh(t.parent);
        }

        // A quaternion product applies its right factor first, so the parent stands on the left,
        // the reverse of the matrix order. Scales stay out of it, so the shear that uneven scales
        // cause in a matrix has no effect here.
        static Quaternion FreshTurn(Transform t) => t.parent == null ? t.localRotation : Quaternion.Normalize(FreshTurn(t.parent) * t.localRotation);

        // The tolerance grows with distance from the origin: 0.001 at the origin, 0.011 at length
        // 10, where float errors are larger too.
        static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f * (1 + a.Length());
    }

    /// <summary>
    /// Rotation and position are read at different moments, so one can be up to date while the
    /// other is not. The leaf's own 30 degrees and the root's 90 add up to 120.
    /// </summary>
    [Fact]
    public void World_rotations_follow_a_turn_above_and_outlast_moves()
    {
        _ = new HeadlessHost();
        var root = new GameObject("root");
        var leaf = new GameObject("leaf", new Vector3(1, 0, 0), root.transform);
        leaf.transform.localEulerZ = 30f;
        root.transform.position = new Vector3(5, 0, 0);   // nothing above the leaf was read since
        Assert.Equal(30f, leaf.transform.eulerZ, 3);      // only the rotation is read
        root.transform.eulerZ = 90f;
        Assert.Equal(120f, leaf.transform.eulerZ, 3);
        // Moves keep the rotation and still move the leaf.
        root.transform.position = new Vector3(0, 2, 0);
        // Local x 3 under the root's 90 degrees points along y, and with the root at (0, 2) that
        // gives (0, 5). Once the turn is taken back it is (3, 2).
        leaf.transform.localPosition = new Vector3(3, 0, 0);
        Assert.Equal(120f, leaf.transform.eulerZ, 3);
        Assert.True(Mathx.Approx(new Vector3(0, 5, 0), leaf.transform.position));
        root.transform.localEulerZ = 0f;
        Assert.Equal(30f, leaf.transform.eulerZ, 3);
        Assert.True(Mathx.Approx(new Vector3(3, 2, 0), leaf.transform.position));
    }

    /// <summary>
    /// An object is active in the hierarchy only while it and what stands above it are switched on,
    /// so c's answer changes here through a alone, without a call on c.
    /// </summary>
    [Fact]
    public void Active_in_hierarchy_follows_parents_and_reparenting()
    {
        _ = new HeadlessHost();
        var a = new GameObject("a");
        var b = new GameObject("b", Vector3.Zero, a.transform);
        var c = new GameObject("c", Vector3.Zero, b.transform);
        Assert.True(c.activeInHierarchy);
        a.SetActive(false);
        Assert.False(c.activeInHierarchy);
        // Leaving the inactive branch makes c active at once, since a no longer stands above it.
        c.transform.SetParent(null);
        Assert.True(c.activeInHierarchy);
        c.transform.SetParent(b.transform);
        Assert.False(c.activeInHierarchy);
        a.SetActive(true);
        Assert.True(c.activeInHierarchy);
        // One switched off itself keeps what is below it off while the parents come and go.
        c.SetActive(false);
        // d's own flag is left as created; it is inactive because its parent c is off, and must
        // stay so when a goes off and on.
        var d = new GameObject("d", Vector3.Zero, c.transform);
        Assert.False(d.activeInHierarchy);
        a.SetActive(false);
        a.SetActive(true);
        Assert.True(b.activeInHierarchy);
        Assert.False(d.activeInHierarchy);
        c.SetActive(true);
        Assert.True(d.activeInHierarchy);
    }

    /// <summary>
    /// The walker stays at x 5 throughout, so the reports come from changes to colliders that have
    /// no body of their own.
    /// </summary>
    [Fact]
    public void A_collider_without_body_that_moves_or_grows_is_met_where_it_is_now()
    {
        var host = new HeadlessHost(Time.fixedDeltaTime);
        var zone = new GameObject("zone", new Vector3(0, 0, 0));
        var circle = zone.AddComponent<CircleCollider2D>(c => c.radius = 1f);
        var log = zone.AddComponent<Counter>();
        var walker = new GameObject("walker", new Vector3(5, 0, 0));
        walker.AddComponent<Rigidbody2D>();
        walker.AddComponent<CircleCollider2D>(c => c.radius = 0.3f);
        // Radii 1 and 0.3 reach 1.3 while the centres are 5 apart, so nothing meets yet. These
        // steps let the engine take in the zone at its first place.
        host.Step(2);
        Assert.Empty(log.seen);

        zone.transform.position = new Vector3(4.5f, 0, 0);    // moved onto the walker
        host.Step(1);
        Assert.Equal(new[] { "enter:walker" }, log.seen);
        zone.transform.position = new Vector3(-3f, 0, 0);     // and away again
        host.Step(1);
        Assert.Equal("exit:walker", log.seen[^1]);
        // The centres are 8 apart now, and radius 8 plus 0.3 reaches 8.3.
        circle.radius = 8f;                                   // grows over it
        host.Step(1);
        Assert.Equal("enter:walker", log.seen[^1]);
        walker.AddComponent<Rigidbody2D>();                   // a second body changes nothing
        host.Step(1);
        Assert.Equal("stay:walker", log.seen[^1]);

        // A collider on a child follows when only its parent moves.
        var holder = new GameObject("holder", new Vector3(0, 20, 0));
        // part lies exactly on holder, so moving holder to (5, 0) puts it on the walker. The grown
        // zone covers that spot too, but neither has a body, so part hears the walker alone.
        var part = new GameObject("part", new Vector3(0, 20, 0), holder.transform);
        part.AddComponent<CircleCollider2D>(c => c.radius = 0.5f);
        var partLog = part.AddComponent<Counter>();
        host.Step(1);
        Assert.Empty(partLog.seen);
        holder.transform.position = new Vector3(5, 0, 0);
        host.Step(1);
        Assert.Equal(new[] { "enter:walker" }, partLog.seen);
    }

    /// <summary>
    /// The walker's collider is no trigger, so switching the zone's trigger off leaves the pair
    /// without one. Shrinking to 0.1 reaches 0.4, short of the 0.5 between the centres.
    /// </summary>
    [Theory]
    [InlineData("trigger off")]
    [InlineData("layer ignored")]
    [InlineData("shrinks")]
    public void A_body_resting_inside_an_area_hears_its_exit_when_the_area_changes_around_it(string how)
    {
        var host = new HeadlessHost(Time.fixedDeltaTime);
        // In force from the start, but it touches this pair only once the zone moves to layer 3.
        Physics2D.IgnoreLayerCollision(0, 3);
        var zone = new GameObject("zone", new Vector3(0, 0, 0));
        var circle = zone.AddComponent<CircleCollider2D>(c => c.radius = 3f);
        var log = zone.AddComponent<Counter>();
        var walker = new GameObject("walker", new Vector3(0.5f, 0, 0));
        walker.AddComponent<Rigidbody2D>();
        walker.AddComponent<CircleCollider2D>(c => { c.radius = 0.3f; c.isTrigger = false; });
        host.Step(3);
        Assert.Equal(new[] { "enter:walker", "stay:walker", "stay:walker" }, log.seen);
        if (how == "trigger off") circle.isTrigger = false;
        else if (how == "layer ignored") zone.layer = 3;
        else circle.radius = 0.1f;
        host.Step(1);
        Assert.Equal("exit:walker", log.seen[^1]);
    }

    /// <summary>
    /// Here the body's collider is the trigger and the area is not. The reach of 3.3 just covers
    /// the distance of 3.2; a radius of 0.1 brings it to 3.1, and the scale of 0.1 to 3.03.
    /// </summary>
    [Theory]
    [InlineData("trigger off")]
    [InlineData("layer ignored")]
    [InlineData("shrinks")]
    [InlineData("scaled down")]
    public void A_body_standing_still_hears_its_exit_when_its_own_collider_changes(string how)
    {
        var host = new HeadlessHost(Time.fixedDeltaTime);
        Physics2D.IgnoreLayerCollision(0, 3);
        var zone = new GameObject("zone", new Vector3(0, 0, 0));
        zone.AddComponent<CircleCollider2D>(c => { c.radius = 3f; c.isTrigger = false; });
        var log = zone.AddComponent<Counter>();
        var walker = new GameObject("walker", new Vector3(3.2f, 0, 0));
        walker.AddComponent<Rigidbody2D>();
        var own = walker.AddComponent<CircleCollider2D>(c => c.radius = 0.3f);
        host.Step(2);
        Assert.Equal(new[] { "enter:walker", "stay:walker" }, log.seen);
        if (how == "trigger off") own.isTrigger = false;
        else if (how == "layer ignored") walker.layer = 3;
        else if (how == "shrinks") own.radius = 0.1f;
        else walker.transform.localScale = new Vector3(0.1f, 0.1f, 1f);
        host.Step(1);
        Assert.Equal("exit:walker", log.seen[^1]);
    }

    [Fact]
    public void A_body_that_takes_up_listening_hears_from_then_on_while_others_come_and_go()
    {
        var host = new HeadlessHost(Time.fixedDeltaTime);
        var zone = new GameObject("zone");
        zone.AddComponent<CircleCollider2D>(c => c.radius = 5f);
        var walkers = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var w = new GameObject("w" + i, new Vector3(i, 0, 0));
            w.AddComponent<Rigidbody2D>();
            w.AddComponent<CircleCollider2D>(c => c.radius = 0.3f);
            walkers.Add(w);
        }
        host.Step(2);
        // The contact already exists from the steps before, so the new listener's first report is
        // a stay and not an enter.
        var ear = walkers[2].AddComponent<Counter>();
        EngineObject.Destroy(walkers[0]);        // the last one takes the place of the first among the movers
        host.Step(1);
        Assert.Equal(new[] { "stay:zone" }, ear.seen);
        walkers[2].transform.position = new Vector3(9, 0, 0);
        host.Step(1);
        Assert.Equal(new[] { "stay:zone", "exit:zone" }, ear.seen);
    }

    [Fact]
    public void A_collider_takes_up_the_body_that_comes_goes_or_moves_above_it()
    {
        var host = new HeadlessHost(Time.fixedDeltaTime);
        var zone = new GameObject("zone");
        zone.AddComponent<CircleCollider2D>(c => c.radius = 2f);
        var log = zone.AddComponent<Counter>();
        var probe = new GameObject("probe", new Vector3(1, 0, 0));
        probe.AddComponent<CircleCollider2D>(c => c.radius = 0.5f);
        host.Step(2);
        Assert.Empty(log.seen);                                // neither moves with a body

        var body = probe.AddComponent<Rigidbody2D>();
        host.Step(1);
        Assert.Equal(new[] { "enter:probe" }, log.seen);
        // Destroy takes effect at the end of the frame, so the first of the two steps still has
        // the body.
        EngineObject.Destroy(body);
        host.Step(2);
        Assert.Equal("exit:probe", log.seen[^1]);

        var carrier = new GameObject("carrier", new Vector3(1, 0, 0));
        // The carrier has no collider, so the zone can only report probe.
        carrier.AddComponent<Rigidbody2D>();
        probe.transform.SetParent(carrier.transform, true);   // now it moves with the carrier's body
        host.Step(1);
        Assert.Equal("enter:probe", log.seen[^1]);
        probe.transform.SetParent(null, true);
        host.Step(1);
        Assert.Equal("exit:probe", log.seen[^1]);
    }

    /// <summary>
    /// Stays are expected by zone and then by walker, both in creation order. With 40 walkers one
    /// step sends the three zones 120 of them.
    /// </summary>
    [Theory]
    [InlineData(3)]    // a few stays
    [InlineData(40)]   // enough to take the grouped sort
    public void Stays_come_in_creation_order(int walkers)
    {
        var host = new HeadlessHost(Time.fixedDeltaTime);
        var shared = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Later zones stand further left, so sorting by place would give another order. Radius
            // 40 still covers the last walker at x -27.3.
            var z = new GameObject("zone" + i, new Vector3(10 - 5 * i, 0, 0));
            z.AddComponent<CircleCollider2D>(c => c.radius = 40f);
            z.AddComponent<Counter>(c => c.shared = shared);
        }
        var bodies = new List<GameObject>();
        for (int i = 0; i < walkers; i++)
        {
            var w = new GameObject("w" + i, new Vector3(-i * 0.7f, i % 5, 0));
            w.AddComponent<Rigidbody2D>();
            w.AddComponent<CircleCollider2D>(c => c.radius = 0.3f);
            bodies.Add(w);
        }
        host.Step(1);
        // Switching the first walkers off and on again puts them last in the trigger world, not in the reports.
        for (int i = 0; i < Math.Min(3, walkers); i++) { bodies[i].SetActive(false); bodies[i].SetActive(true); }
        // Takes in the walkers that came back as enters; clearing afterwards leaves only the stays
        // of the last step in the list.
        host.Step(1);
        shared.Clear();
        host.Step(1);
        var expected = Enumerable.Range(0, 3).SelectMany(z => Enumerable.Range(0, walkers).Select(w => $"zone{z} stay:w{w}")).ToList();
        Assert.Equal(expected, shared);
    }
}
