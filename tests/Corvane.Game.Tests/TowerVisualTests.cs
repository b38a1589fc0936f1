/*
 * Checks the visual helpers around towers: the range circle with its rings, launch and stun beams,
 * muzzle lights, bonus markers, the aim lock and the owner mark. The tests build small objects by
 * hand and read back line points, colours and intensities. The range circle is redrawn by direct
 * calls to CreatePoints or Create and needs no frames. Effects that change with time only move on
 * when env.Host is stepped, so those tests set up first, then step, then check.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public sealed class TowerVisualTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own environment
    /// and Dispose ends it.
    /// </summary>
    readonly CoreTestEnv env = new();

    public void Dispose() => env.Dispose();

    static LineRenderCircle Circle()
    {
        var go = new GameObject("RangeCircle", new Vector3(4f, 2f, -0.05f));
        var basic = new GameObject("Circle", Vector3.Zero, go.transform).AddComponent<LineRenderer>();
        return go.AddComponent<LineRenderCircle>(c => c.lineBasic = basic);
    }

    /// <summary>
    /// A tower cut down to what CreatePoints needs: collider radius, scale, range bonus and target
    /// angle. It stays inactive, since only these values are read.
    /// </summary>
    static Towerinfo Tower(float radius, float scale = 1f, float rangeBonus = 0f, float angle = -1f)
    {
        var go = new GameObject("Tower", new Vector3(4f, 2f, 0f));
        go.SetActive(false);
        go.transform.localScale = new Vector3(scale, scale, 1f);
        var info = go.AddComponent<Towerinfo>(t => t.type = 1);
        var range = go.AddComponent<CircleCollider2D>(c => c.radius = radius);
        go.AddComponent<TowerWeapon>(w => { w.rangeCollider = range; w.rangebonusfield = rangeBonus; w.angleTowerTargetAngle = angle; });
        return info;
    }

    /// <summary>
    /// The first point stands for all of them, as they lie at one distance from the line's own
    /// origin. z is left out.
    /// </summary>
    static float Radius(LineRenderer l) => new Vector2(l.GetPosition(0).X, l.GetPosition(0).Y).Length();

    [Fact]
    public void Rings_follow_the_range_and_never_show_outside_the_circle()
    {
        var c = Circle();
        c.CreatePoints(Tower(3f));
        // The circle is drawn 0.27 inside the range: 3 - 0.27 = 2.73. Rings start at 1.5 and go up
        // by 1 while they fit, which gives 1.5 and 2.5.
        Assert.Equal(2.73f, Radius(c.lineBasic!), 3);
        Assert.Equal(new[] { 1.5f, 2.5f }, c.linesMade.Select(l => MathF.Round(Radius(l), 3)));
        Assert.Equal(LineRenderCircle.PlainColor, c.emissiveColor);
        // Rings sit on the circle's centre, where the tower stands.
        Assert.Equal(c.transform.position, c.linesMade[0].transform.position);

        // Range 5 has room for rings at 1.5, 2.5, 3.5 and 4.5. Going back to 3 switches the outer
        // two off but keeps them in linesMade.
        c.CreatePoints(Tower(5f));
        Assert.Equal(4, c.linesMade.Count);
        c.CreatePoints(Tower(3f));
        Assert.Equal(new[] { true, true, false, false }, c.linesMade.Select(l => l.gameObject.activeSelf));
        // At 3.5 a fresh drawing has two rings; the ring at 3.5 made for the larger circle stays hidden too.
        c.CreatePoints(Tower(3.5f));
        // The circle is at 3.5 - 0.27 = 3.23, so a ring at 3.5 would lie outside it.
        Assert.Equal(new[] { true, true, false, false }, c.linesMade.Select(l => l.gameObject.activeSelf));
        // The range is the circle's radius times the tower's scale, and a range bonus turns the circle blue.
        c.CreatePoints(Tower(2f, 2f, 0.5f));
        // 2 * 2 - 0.27 = 3.73: the bonus of 0.5 changes the colour but adds nothing to the radius.
        Assert.Equal(3.73f, Radius(c.lineBasic!), 3);
        Assert.Equal(LineRenderCircle.RangeBonusColor, c.emissiveColor);
        Assert.Equal(LineRenderCircle.RangeBonusColor, c.lineBasic!.color);
    }

    [Theory]
    [InlineData(0, 21)]
    [InlineData(4, 40)]
    [InlineData(5, 59)]
    public void Circle_points_follow_the_graphics_level(int level, int segments)
    {
        env.CreateUser().SGraphicsUnchanged = level;
        var line = new GameObject("l").AddComponent<LineRenderer>();
        LineRenderCircle.Create(2.73f, line, 360f, 0f);
        // The last segment needs an end point too, so 21 segments make 22 points.
        Assert.Equal(segments + 1, line.positionCount);
        Assert.True(line.loop);
        // Clockwise from +y.
        Assert.True(Mathx.Approx(new Vector3(0f, 2.73f, 0f), line.GetPosition(0)));
        Assert.True(line.GetPosition(1).X > 0f);
        // A radius too small for an arc still gives a valid line.
        LineRenderCircle.Create(0.1f - 0.27f, line, 360f, 0f);
        // 0.1 - 0.27 is a radius of -0.17, below zero, and the line must still get at least 5
        // points.
        Assert.True(line.positionCount >= 5);
    }

    [Fact]
    public void The_angle_tower_starts_its_circle_at_its_aim()
    {
        var c = Circle();
        c.CreatePoints(Tower(3f, angle: 90f));
        Assert.Equal(315f, c.lastStartPos);
        // Start angles run clockwise from +y, so 315 degrees puts the first point up and to the
        // left: its sine is negative and its cosine positive.
        var p = c.lineBasic!.GetPosition(0);
        Assert.True(p.X < 0f && p.Y > 0f, $"start point {p}");
    }

    /// <summary>
    /// The start follows the source over a short move but not over a jump: the step of 1 is taken
    /// over, the next one of 3 is not, so x stays at 1. The two ends have their own depths, -0.5 at
    /// the source and -1 at the target.
    /// </summary>
    [Fact]
    public void A_launch_beam_keeps_its_start_when_the_source_jumps_and_ends_above_the_target()
    {
        var src = new GameObject("enemy", new Vector3(0f, 0f, 0f)).transform;
        var dst = new GameObject("tower", new Vector3(2f, 0f, 0f)).transform;
        var beam = new GameObject("beam").AddComponent<LineRendererLaunchEffect>();
        beam.Setup(src, dst, 0.8f);
        Assert.Equal((0.1f, 0.6f, 2), (beam.line!.startWidth, beam.line.endWidth, beam.line.positionCount));
        env.Host.Step(1);
        src.position = new Vector3(1f, 0f, 0f);
        env.Host.Step(1);
        Assert.Equal(new Vector3(1f, 0f, -0.5f), beam.line.GetPosition(0));
        src.position = new Vector3(4f, 0f, 0f);
        env.Host.Step(1);
        Assert.Equal(new Vector3(1f, 0f, -0.5f), beam.line.GetPosition(0));
        Assert.Equal(new Vector3(2f, 0f, -1f), beam.line.GetPosition(1));
        Assert.True(beam.emission < 1f);
        // A full second outlasts the 0.8 given to Setup, and the beam removes itself.
        env.Host.RunFor(1f);
        Assert.False(EngineObject.IsAlive(beam));
    }

    [Fact]
    public void A_stun_links_the_enemy_to_the_tower_for_a_moment()
    {
        var user = env.CreateUser();
        user.skinPackLoaded ??= new SOSkinPack();
        // The beam comes from the skin pack's template, which therefore has to be set before
        // DisableTower is called.
        user.skinPackLoaded.STstunConnection = LineRendererLaunchEffect.BeamTemplate("StunConnection", Color.white);
        var tower = new GameObject("tower", new Vector3(2f, 0f, 0f)).AddComponent<TowerWeapon>();
        var enemy = new GameObject("enemy", Vector3.Zero).transform;
        tower.DisableTower(enemy);
        // A repeated stun by the same enemy must not add a second beam.
        tower.DisableTower(enemy);
        var beams = EngineObject.FindObjectsOfType<LineRendererLaunchEffect>();
        Assert.Single(beams);
        Assert.Same(enemy, beams[0].sour);
        env.Host.RunFor(1f);
        Assert.Empty(EngineObject.FindObjectsOfType<LineRendererLaunchEffect>());
    }

    [Fact]
    public void Muzzle_lights_fade_and_one_with_no_full_intensity_switches_off()
    {
        var go = new GameObject("muzzle");
        // Inactive until both components are set up, so that the effect starts with the light's 3
        // in place.
        go.SetActive(false);
        var light = go.AddComponent<Light>(l => l.intensity = 3f);
        var fx = go.AddComponent<LightMuzzleEffect>(m => m.FullIntensity = 0f);
        go.SetActive(true);
        Assert.Equal(3f, light.intensity);
        env.Host.RunFor(1f);
        Assert.Equal(0f, light.intensity);
        Assert.False(light.enabled);
        // Enabled again (a pooled effect): back to its start and on.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal((3f, true), (light.intensity, light.enabled));
        // The start value must survive the switch-off: reading it again from the faded light would
        // have stored 0.
        Assert.Equal(3f, fx.startIntensity);

        // With a straight curve the intensity must be 10 times the effect's own clock, whatever
        // the exact frame times were.
        var curved = new GameObject("curve").AddComponent<LightMuzzleACurve>(c => c.curve = t => t * 10f);
        var l2 = curved.gameObject.AddComponent<Light>();
        curved.theLight = l2;
        env.Host.RunFor(0.5f);
        Assert.Equal(curved.time * 10f, l2.intensity, 3);
    }

    [Fact]
    public void Bonus_markers_take_their_area_colour()
    {
        // The id picks the colour: left unset it gives yellow, 1 gives blue.
        var dmg = new GameObject("d").AddComponent<TowerAreaEffect>(e => e.rend = e.gameObject.AddComponent<SpriteRenderer>());
        var rng = new GameObject("r").AddComponent<TowerAreaEffect>(e => { e.id = 1; e.rend = e.gameObject.AddComponent<SpriteRenderer>(); });
        env.Host.Step(2);
        Assert.Equal((1f, 1f, 0f), (dmg.rend!.color.r, dmg.rend.color.g, dmg.rend.color.b));
        Assert.Equal((0f, 0f, 1f), (rng.rend!.color.r, rng.rend.color.g, rng.rend.color.b));
    }

    [Fact]
    public void Rotation_lock_and_owner_marking()
    {
        var aim = new GameObject("aim").AddComponent<WeaponAimer>(a => { a.active = true; a.rotation = new Vector3(0f, 0f, 45f); });
        aim.transform.eulerZ = 10f;
        // One frame is enough to bring the turn from 10 back to the locked 45.
        env.Host.Step(1);
        Assert.Equal(45f, aim.transform.eulerZ, 3);
        var skin = new GameObject("skin").AddComponent<TowerSkinObjects>(s => s.ownerMark = new GameObject("mark"));
        var mark = skin.ownerMark!;
        skin.RemoveMultiplayerOwnerMarking();
        env.Host.Step(1);
        Assert.False(EngineObject.IsAlive(mark));
        // The mark is already gone; the test passes if this second call does not throw.
        skin.RemoveMultiplayerOwnerMarking();
    }
}
