/*
 * Checks effects by instantiating their templates and reading particle colours, positions and
 * random draws. Setup supplies the state that the effects read on creation: a graphics level, a
 * loaded skin pack and a Globals object with the spawn types. Its callers own the returned
 * environment and dispose it. The last test instead kills an enemy in a running match, to show
 * that the effects are really created there.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>Death burst colours, debris flight and fade, the impact's scale helper, and the effects stream.</summary>
public class PresentationEffectTests
{
    static WaveType ById(int id)
    {
        // The constructor takes a row of the table, not an ID, so the row has to be searched
        // first.
        for (int r = 0; r < WaveType.MaxTypes; r++)
            if (WaveType.waveTypes[r].ID == id) return new WaveType(r);
        throw new ArgumentException("no attribute " + id);
    }

    static (CoreTestEnv env, Globals g, SOSkinPack pack) Setup(params int[][] types)
    {
        var env = new CoreTestEnv();
        env.CreateUser(u => u.SGraphicsUnchanged = 4);
        UseR.SP!.SetSkinPack(1, false);
        var g = new GameObject("Globals").AddComponent<Globals>();
        // Each array of IDs becomes one spawn type, which wavecurrenttype later selects by its
        // position.
        g.spawntypeattribute = types.Select(ids => ids.Select(ById).ToList()).ToArray();
        return (env, g, UseR.SP.skinPackLoaded!);
    }

    static (Color a, Color b) Colours(GameObject? o)
    {
        var ps = o!.GetComponent<ParticleSystem>()!;
        // A system with a single start colour has no maximum, so that colour is returned twice and
        // both cases compare as pairs.
        return (ps.startColor, ps.startColorMax ?? ps.startColor);
    }

    static Color O(Color c) => c.WithAlpha(1f);

    [Fact]
    public void The_burst_takes_the_spawn_type_colours_by_their_number_and_only_when_the_type_changes()
    {
        var (env, g, pack) = Setup(new[] { 3 }, new[] { 3, 4 }, new[] { 3, 4, 7 }, new[] { 3, 4, 7, 8 });
        using var _ = env;
        var t = pack.enemyTypes;
        var fx = EngineObject.Instantiate(EffectTemplates.Death).GetComponent<DeathEffect>()!;
        // One attribute gives a range from its colour to 1.1 times that colour; the dust has the
        // plain colour at alpha 0.6.
        Assert.Equal((O(t[3].Color), O(t[3].Color) * 1.1f), Colours(fx.shower));
        Assert.Equal((O(t[3].Color), O(t[3].Color) * 1.1f), Colours(fx.fireball));
        Assert.Equal((t[3].Color.WithAlpha(0.6f), t[3].Color.WithAlpha(0.6f)), Colours(fx.dust));

        g.wavecurrenttype = 1;
        fx.Recolour();
        Assert.Equal((O(t[3].Color), O(t[4].Color)), Colours(fx.fireball));
        Assert.Equal((O(t[3].Color).WithAlpha(0.5f), O(t[4].Color).WithAlpha(0.5f)), Colours(fx.dust));

        // Three attributes are spread in pairs: 3 and 4 for the shower, 4 and 7 for the fireball,
        // 7 and 3 for the dust.
        g.wavecurrenttype = 2;
        fx.Recolour();
        Assert.Equal((O(t[3].Color), O(t[4].Color)), Colours(fx.shower));
        Assert.Equal((O(t[4].Color), O(t[7].Color)), Colours(fx.fireball));
        Assert.Equal((O(t[7].Color).WithAlpha(0.5f), O(t[3].Color).WithAlpha(0.5f)), Colours(fx.dust));

        // The same type again, or four attributes: nothing changes.
        var before = Colours(fx.fireball);
        // Black serves as a marker: a repaint would overwrite it, so its survival proves that
        // Recolour left the system alone.
        fx.fireball!.GetComponent<ParticleSystem>()!.startColor = Color.black;
        fx.Recolour();
        Assert.Equal(Color.black, Colours(fx.fireball).a);
        g.wavecurrenttype = 3;
        fx.Recolour();
        Assert.Equal(Color.black, Colours(fx.fireball).a);
        // The type is remembered although four attributes brought no new colours.
        Assert.Equal(3, fx.lastWaveType);
        Assert.NotEqual(default, before);
    }

    [Fact]
    public void Debris_flies_off_in_the_enemy_colour_fades_in_its_second_half_and_goes()
    {
        var (env, g, pack) = Setup(new[] { 4 });
        using var _ = env;
        EnemySkin.primaryColor = new Color(0.2f, 0.4f, 0.6f);
        var part = EngineObject.Instantiate(EffectTemplates.Debris[0]).GetComponent<BodyParts>()!;
        Assert.InRange(part.speed, 0.3f, 1.3f);
        Assert.Equal(new Vector3(1.1f, 0f, -0.7f) * part.speed, part.dir);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), part.systems[0].startColor);
        float dur = part.stopAt - Time.time;
        Assert.InRange(dur, 8f, 10f);
        var start = part.transform.position;
        // The checks fall at 45, 75 and 105 percent of the flight: before the fade, in its middle
        // and after its end.
        env.Host.RunFor(dur * 0.45f);
        Assert.Equal(1f, part.spr!.color.a);
        Assert.True(Vector3.Distance(start, part.transform.position) > 0.5f);
        env.Host.RunFor(dur * 0.3f);
        Assert.InRange(part.spr.color.a, 0.2f, 0.8f);
        env.Host.RunFor(dur * 0.3f);
        Assert.Equal(0f, part.spr.color.a);
        Assert.False(part.systems[0].emissionEnabled);
        // Particles already emitted may live on for m_MaxLifetime, so the object goes after that
        // and not when the fade ends.
        env.Host.RunFor(part.m_MaxLifetime + 0.2f);
        Assert.False(EngineObject.IsAlive(part));
    }

    [Fact]
    public void Effects_draw_from_their_own_stream_and_leave_the_map_stream_alone()
    {
        var (env, g, pack) = Setup(new[] { 4 });
        using var _ = env;
        EngineRandom.InitState(1234);
        float a1 = EngineRandom.value, a2 = EngineRandom.value;
        // The same seed is played again with effects created between the two draws. A single draw
        // by an effect from this stream would shift the second value away from a2.
        EngineRandom.InitState(1234);
        float b1 = EngineRandom.value;
        for (int i = 0; i < 5; i++) EngineObject.Instantiate(EffectTemplates.Debris[i]);
        EngineObject.Instantiate(EffectTemplates.Death);
        Assert.Equal((a1, a2), (b1, EngineRandom.value));
    }

    [Fact]
    public void The_scale_factor_undoes_the_ancestors_scales()
    {
        using var env = new CoreTestEnv();
        // The parents multiply to (1, 8, 0), so the factor is 1, 1/8 and, for the zero axis, 0
        // instead of infinity. The scale of 7 on C itself must not count.
        var a = new GameObject("A"); a.transform.localScale = new Vector3(2f, 4f, 0f);
        var b = new GameObject("B", Vector3.Zero, a.transform); b.transform.localScale = new Vector3(0.5f, 2f, 3f);
        var c = new GameObject("C", Vector3.Zero, b.transform); c.transform.localScale = new Vector3(7f, 7f, 7f);
        Assert.Equal(new Vector3(1f, 0.125f, 0f), ImpactBlood.GetGlobalToLocalScaleFactor(c.transform));
    }

    [Fact]
    public void A_killed_enemy_leaves_a_burst_and_two_to_five_debris_pieces_above_level_2()
    {
        using var env = new CoreTestEnv();
        var g = env.StartMatch(4242, 5);
        UseR.SP!.SGraphicsUnchanged = 4;
        env.Host.Step(10);
        Game.SP!.GameSpeedButton();
        Assert.True(env.Host.RunUntil(() => g.spawned.Count > 0, 3000));
        var e = g.spawned[0];
        int Debris() => EngineObject.FindObjectsOfType<BodyParts>().Count;
        int before = Debris();
        // The damage lies far above the health, so this one hit kills. The pieces are counted at
        // once, without a host step, as a difference from those already there.
        e.Damage(e.health * 10f + 1000f, e.gameObject, true);
        Assert.InRange(Debris() - before, 2, 5);
        Assert.Contains(EngineObject.FindObjectsOfType<DeathEffect>(), d => d.isActiveAndEnabled && d.shower != null && d.fireball != null);
    }
}
