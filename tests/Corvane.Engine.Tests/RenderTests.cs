/*
 * Checks the parts of rendering that need no window: camera projection and picking, camera
 * selection, mesh and texture data, particles, trails and lines. Tests that use game objects build
 * a HeadlessHost before creating them and advance frames with Step. The ground is the plane z = 0
 * and height runs towards negative z, so cameras sit at negative z and look towards positive z.
 * RenderHost.drawing is static, so the test that turns it on turns it off again in a finally
 * block.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class RenderTests
{
    /// <summary>
    /// The position is set before LookAt, because the viewing direction runs from the camera to the
    /// target. Orthographic size and field of view are both filled in, so one helper serves both
    /// projections.
    /// </summary>
    static Camera MakeCamera(Vector3 pos, Vector3 lookAt, bool ortho = false)
    {
        var go = new GameObject("cam") { tag = "MainCamera" };
        go.transform.position = pos;
        var cam = go.AddComponent<Camera>(c => { c.orthographic = ortho; c.orthographicSize = 6f; c.fieldOfView = 45f; });
        cam.LookAt(lookAt, Vector3.UnitY);
        return cam;
    }

    /// <summary>
    /// Projects a ground point to the screen and casts it back, for both projections. The camera is
    /// off-centre and tilted, so swapped axes or a wrong sign would not cancel out as they might
    /// looking straight down.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 4.5f, -2.25f)]
    [InlineData(false, -7f, 3f)]
    [InlineData(true, 3f, 1f)]
    [InlineData(true, -5f, -4f)]
    public void Screen_point_ray_hits_the_ground_where_the_point_was_drawn(bool ortho, float x, float y)
    {
        new HeadlessHost();
        var cam = MakeCamera(new Vector3(1, -8, -12), new Vector3(0, 1, 0), ortho);
        var world = new Vector3(x, y, 0);
        // X and Y are the screen position and Z the depth. The ground ray uses X and Y alone,
        // while ScreenToWorldPoint needs the depth as well.
        var sp = cam.WorldToScreenPoint(world);
        Assert.True(cam.ScreenPointToGround(new Vector2(sp.X, sp.Y), out var hit));
        Assert.True(Vector3.Distance(world, hit) < 1e-3f, $"{world} came back as {hit}");
        // Screen → world at the point's own depth lands on it too.
        Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(sp)) < 1e-3f);
    }

    /// <summary>
    /// The camera hangs 10 units straight above (2, 3, 0), so that point must land at half the
    /// screen width and height with depth 10. One unit more in x moves right, one more in y moves
    /// up, so screen y grows upwards.
    /// </summary>
    [Fact]
    public void Camera_above_the_map_sees_x_right_y_up_and_the_centre_below_it()
    {
        new HeadlessHost();
        var cam = MakeCamera(new Vector3(2, 3, -10), new Vector3(2, 3, 0));
        var centre = cam.WorldToScreenPoint(new Vector3(2, 3, 0));
        Assert.Equal(Screen.width / 2f, centre.X, 3);
        Assert.Equal(Screen.height / 2f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(3, 3, 0)).X > centre.X);
        Assert.True(cam.WorldToScreenPoint(new Vector3(2, 4, 0)).Y > centre.Y);
        // Higher ground (more negative z) is nearer the camera.
        Assert.True(cam.WorldToScreenPoint(new Vector3(2, 3, -2)).Z < centre.Z);
        Assert.True(cam.ScreenPointToGround(new Vector2(Screen.width / 2f, Screen.height / 2f), out var hit));
        Assert.True(Mathx.Approx(new Vector3(2, 3, 0), hit));
    }

    /// <summary>
    /// From z = -5, a ray along x never reaches the plane and one along -z leaves it behind. The
    /// ray along +z with the ground at z = -1 travels 4 units and hits (0, 0, -1). The first
    /// argument is therefore the z of the plane.
    /// </summary>
    [Fact]
    public void Rays_parallel_to_or_away_from_the_ground_miss()
    {
        Assert.False(new Ray(new Vector3(0, 0, -5), Vector3.UnitX).IntersectGround(0f, out _));
        Assert.False(new Ray(new Vector3(0, 0, -5), -Vector3.UnitZ).IntersectGround(0f, out _));
        Assert.True(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ).IntersectGround(-1f, out var p));
        Assert.Equal(new Vector3(0, 0, -1), p);
    }

    [Fact]
    public void Main_camera_is_the_enabled_tagged_one()
    {
        new HeadlessHost();
        // An untagged camera serves as the fallback while no enabled tagged one exists.
        var plain = new GameObject("plain").AddComponent<Camera>();
        Assert.Same(plain, Camera.main);
        var tagged = MakeCamera(new Vector3(0, 0, -10), Vector3.Zero);
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(plain, Camera.main);
        // Immediate destruction takes effect before the next line. The tagged camera still exists
        // but is disabled, so nothing qualifies and the result is null.
        EngineObject.DestroyImmediate(plain.gameObject);
        Assert.Null(Camera.main);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, false)]
    [InlineData(PrimitiveType.Cylinder, false)]
    [InlineData(PrimitiveType.Cone, false)]
    [InlineData(PrimitiveType.Sphere, false)]
    [InlineData(PrimitiveType.Cylinder, true)]
    [InlineData(PrimitiveType.Cone, true)]
    [InlineData(PrimitiveType.Sphere, true)]
    public void Closed_primitives_are_valid_and_wound_the_same_way(PrimitiveType kind, bool coarse)
    {
        // All shapes must fill the unit box around the origin, from -0.5 to 0.5 on each axis. The
        // winding and normal checks below rely on this centring.
        var m = coarse ? Mesh.PrimitiveCoarse(kind) : Mesh.Primitive(kind);
        // the coarse shape is the same shape with fewer faces
        if (coarse) Assert.InRange(m.triangles.Length, 1, Mesh.Primitive(kind).triangles.Length / 2);
        // Checked before the indices are used, so a broken mesh fails with its own message instead
        // of an index exception.
        Assert.True(m.IsValid(out var err), err);
        var (mn, mx) = m.bounds;
        Assert.True(Mathx.Approx(new Vector3(-0.5f), mn) && Mathx.Approx(new Vector3(0.5f), mx), $"{kind} bounds {mn}..{mx}");
        var t = m.triangles; var v = m.vertices;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // In a convex shape around the origin, the centroid also gives the outward direction.
            // The strict comparison rejects triangles without area too, since their cross product
            // is zero.
            var centroid = (a + b + c) / 3f;
            // Front faces are clockwise seen from outside: the cross product points inwards.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), centroid) < 0f, $"{kind} triangle {i / 3} is wound the other way");
        }
        // The vertex position stands in for the outward direction. The small tolerance lets a
        // normal at right angles to it pass despite rounding.
        for (int i = 0; i < v.Length; i++)
            Assert.True(Vector3.Dot(m.normals![i], v[i]) > -1e-4f, $"{kind} normal {i} points inwards");
    }

    /// <summary>
    /// Breaks one rule at a time on three vertices: index 3 is past the last vertex 2, two indices
    /// make no whole triangle, and one colour does not match three vertices. Colours are optional,
    /// so null makes the mesh valid again.
    /// </summary>
    [Fact]
    public void Malformed_generated_meshes_are_reported_not_drawn()
    {
        var m = new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        // Assigning triangles must raise the version by itself, with no separate call.
        int v0 = m.version;
        m.triangles = new[] { 0, 1, 3 };
        Assert.True(m.version > v0);
        Assert.False(m.IsValid(out var err));
        Assert.Contains("outside", err);
        m.triangles = new[] { 0, 1 };
        Assert.False(m.IsValid(out _));
        m.triangles = new[] { 0, 1, 2 };
        m.colors = new[] { Color.white };
        Assert.False(m.IsValid(out _));
        m.colors = null;
        Assert.True(m.IsValid(out _));
    }

    [Fact]
    public void Texture_pixels_round_trip_and_apply_bumps_the_version()
    {
        var t = new Texture2D(4, 2);
        t.SetPixel(3, 1, Color.red);
        // On a 4 by 2 texture, (9, 9) clamps to (3, 1), the pixel just set to red, so blue is read
        // back below.
        t.SetPixel(9, 9, Color.blue); // clamps to the corner
        Assert.Equal(new Color32(0, 0, 255), t.GetPixel32(3, 1));
        int v = t.version;
        t.Apply();
        Assert.Equal(v + 1, t.version);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 5));
        // 100,000 squared is 10 billion pixels, more than an int can count; the size must be
        // refused before any such allocation.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(100_000, 100_000));
    }

    /// <summary>
    /// Spawning must not touch the seeded random stream, or seeded results would change with
    /// whether anything is drawn.
    /// </summary>
    [Fact]
    public void Particles_spawn_only_while_drawn_and_never_draw_from_the_engine_random_stream()
    {
        var host = new HeadlessHost();
        EngineRandom.InitState(42);
        var before = EngineRandom.State;
        var ps = new GameObject("fx").AddComponent<ParticleSystem>(p => { p.emissionRate = 100; });
        try
        {
            host.Step(30);
            Assert.Equal(0, ps.particleCount);
            RenderHost.drawing = true;
            host.Step(30);
            ps.Emit(10);
            // Thirty steps at 60 a second are half a second, so a rate of 100 gives about 50
            // particles, plus 10 emitted by hand. The bound of 40 leaves room for timing.
            Assert.True(ps.particleCount > 40);
            Assert.Equal(before, EngineRandom.State);
        }
        finally { RenderHost.drawing = false; }
    }

    [Fact]
    public void A_trail_keeps_its_last_time_of_positions_head_first_and_clears_when_its_time_is_negative_or_it_is_reused()
    {
        var host = new HeadlessHost();
        var go = new GameObject("shot");
        var trail = go.AddComponent<TrailRenderer>(t => { t.time = 0.2f; t.minVertexDistance = 0.01f; });
        // The test adds just the trail, so the line has to come with it; the points are read
        // through this component.
        var line = go.GetComponent<LineRenderer>()!;
        for (int i = 0; i < 30; i++)
        {
            // Moving before the step lets that step record the new place. Each move of 0.1 exceeds
            // the minimum distance of 0.01, so no step is skipped, and 0.2 s at 60 steps a second
            // gives about 12 points.
            go.transform.position = new System.Numerics.Vector3(i * 0.1f, 0f, 0f);
            host.Step(1);
        }
        // About 0.2 s of points behind the head at 60 steps a second.
        Assert.InRange(trail.positionCount, 10, 15);
        Assert.Equal(go.transform.position, line.GetPosition(0));
        // The object moves along +x, so the last point, the oldest, has the smaller x.
        Assert.True(line.GetPosition(line.positionCount - 1).X < line.GetPosition(0).X);
        trail.time = -1f;
        host.Step(1);
        Assert.Equal(0, line.positionCount);
        // Builds up new points near the old position, so that there is something to clear when the
        // object is reused.
        trail.time = 0.2f;
        host.Step(3);
        go.SetActive(false);
        Assert.False(line.enabled);
        go.transform.position = new System.Numerics.Vector3(50f, 0f, 0f);
        go.SetActive(true);
        host.Step(1);
        Assert.True(line.enabled);
        // No streak from where the pooled object was before.
        for (int i = 0; i < line.positionCount; i++) Assert.Equal(50f, line.GetPosition(i).X);
    }

    /// <summary>
    /// Shrinking to one point discards the others for good: after growing back to three, the result
    /// is 1, 0, 0 and not the old 1, 2, 3. Reading past the end gives zero instead of throwing.
    /// </summary>
    [Fact]
    public void A_line_that_gets_shorter_and_longer_again_has_its_kept_points_and_new_ones_at_zero()
    {
        _ = new HeadlessHost();
        var line = new GameObject("beam").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new System.Numerics.Vector3(1f), new System.Numerics.Vector3(2f), new System.Numerics.Vector3(3f) });
        line.positionCount = 1;
        Assert.Equal(System.Numerics.Vector3.Zero, line.GetPosition(1)); // beyond the end
        Assert.Single(line.WorldPoints());
        line.positionCount = 3;
        Assert.Equal(new[] { new System.Numerics.Vector3(1f), System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero }, line.WorldPoints());
    }
}
