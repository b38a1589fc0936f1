/*
 * Builds effect objects in code and hands them out as templates looked up by name. Each template
 * is registered only when the lookup finds none, so its name is also its key and must stay unique.
 * The death and revive effects get their particle systems from one shared helper and leave
 * playing, recolouring and switching off to DeathEffect. The border particles loop instead, and
 * the debris pieces share one dot sprite, drawn when first asked for.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The generated effect looks of skin pack 1: the death burst, the revive glow and five debris pieces.</summary>
public static class EffectTemplates
{
    static readonly Lazy<Sprite> circle = new(MakeCircle);

    /// <summary>A soft round dot, drawn once.</summary>
    public static Sprite Circle => circle.Value;

    static Sprite MakeCircle()
    {
        const int n = 32;
        var tex = new Texture2D(n, n) { name = "Dot" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Samples pixel centres on a -1 to 1 scale, so the dot is symmetric: x = 0 gives
                // -0.96875 and x = 31 gives 0.96875.
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                // Solid out to three quarters of the radius, then a linear fade to the rim:
                // distance 0.9 gives (1 - 0.9) * 4 = 0.4. The corners lie beyond distance 1 and
                // clamp to 0.
                float a = Mathx.Clamp01((1f - MathF.Sqrt(dx * dx + dy * dy)) * 4f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.Apply();
        // Dividing n by 0.3 keeps the dot 0.3 units wide whatever its pixel count.
        return new Sprite(tex, (0, 0, n, n), new Vector2(0.5f, 0.5f), n / 0.3f) { name = "Dot" };
    }

    static ParticleSystem Burst(GameObject parent, string name, float speed, float life, float size, float end, Vector3 gravity, Color c)
    {
        var go = new GameObject(name, Vector3.Zero, parent.transform);
        return go.AddComponent<ParticleSystem>(p =>
        {
            // Nothing comes out by itself: no loop, no start on awake and a zero rate. The
            // particles come from the Emit call in DeathEffect.OnEnable.
            p.loop = false; p.playOnAwake = false; p.emissionRate = 0f; p.duration = life;
            p.startSpeed = speed; p.startLifetime = life; p.startSize = size; p.endSize = end;
            p.gravity = gravity; p.startColor = c; p.endColor = c.WithAlpha(0f); p.shapeRadius = 0.15f;
        });
    }

    public static Template Death => Template.Find("DeathEffect") ?? Template.Register("DeathEffect", () =>
    {
        var go = new GameObject("DeathEffect");
        var shower = Burst(go, "Shower", 3.2f, 0.7f, 0.12f, 0.02f, new Vector3(0f, 0f, 6f), Color.white);
        var fire = Burst(go, "Fireball", 1.2f, 0.45f, 0.45f, 0.1f, Vector3.Zero, new Color(1f, 0.6f, 0.2f));
        // Negative z is up here, so the dust drifts upwards as it grows while the shower falls.
        // Its 1.2 s life is the longest of the three and must stay below DeathEffect.lifetime (1.6
        // s), or the object switches off mid-fade.
        var dust = Burst(go, "Dust", 0.5f, 1.2f, 0.3f, 0.7f, new Vector3(0f, 0f, -0.3f), new Color(0.7f, 0.65f, 0.6f, 0.6f));
        go.AddComponent<DeathEffect>(d => { d.shower = shower.gameObject; d.fireball = fire.gameObject; d.dust = dust.gameObject; });
        Sound(go, SoundBank.Shared.death, 0.5f);
        return go;
    });

    /// <summary>A sound played each time the object comes on, thinned out at high game speeds.</summary>
    public static AudioSource Sound(GameObject go, AudioClip clip, float chance)
    {
        var src = go.AddComponent<AudioSource>(a => { a.clip = clip; a.outputAudioMixerGroup = UseR.SP?.masterMixer.FindGroup("Game"); });
        go.AddComponent<AudioPlayLimiter>(l => { l.source = src; l.chance = chance; });
        go.AddComponent<AudioSourcePlayer>(p => p.sources = src);
        return src;
    }

    public static Template Revive => Template.Find("ReviveEffect") ?? Template.Register("ReviveEffect", () =>
    {
        var go = new GameObject("ReviveEffect");
        var ring = Burst(go, "Glow", 1.5f, 0.6f, 0.2f, 0.05f, new Vector3(0f, 0f, -2f), new Color(1f, 0.35f, 0.45f));
        // The glow takes the shower slot, so it emits 24 particles and Recolour applies to it too;
        // the empty slots are skipped. The 0.8 s lifetime outlasts the 0.6 s particles.
        go.AddComponent<DeathEffect>(d => { d.shower = ring.gameObject; d.lifetime = 0.8f; });
        return go;
    });

    /// <summary>Pollen and leaf bits drifting slowly over the border; the terrain sets the emission box.</summary>
    public static Template BorderParticles => Template.Find("BorderParticles") ?? Template.Register("BorderParticles", () =>
    {
        var go = new GameObject("BorderParticles");
        go.AddComponent<ParticleSystem>(p =>
        {
            p.loop = true; p.emissionRate = 20f; p.startLifetime = 6f; p.startSpeed = 0.15f;
            // The cap matches the steady count, 20 per second * 6 s = 120, so raise it along with
            // the rate or the lifetime.
            p.startSize = 0.35f; p.endSize = 0.12f; p.maxParticles = 120;
            p.startColor = new Color(0.95f, 0.92f, 0.55f, 0.9f); p.startColorMax = new Color(0.6f, 0.85f, 0.35f, 0.9f);
            p.endColor = new Color(0.8f, 0.9f, 0.5f, 0f);
            // a light breeze along the band
            p.gravity = new Vector3(0.02f, 0f, 0f);
        });
        return go;
    });

    /// <summary>Five debris pieces: a dot that fades and a trail of sparks in the enemy's colour.</summary>
    public static readonly Template[] Debris = Enumerable.Range(0, 5).Select(i => Template.Find("Debris" + i) ?? Template.Register("Debris" + i, () =>
    {
        var go = new GameObject("Debris" + i);
        // Sizes step from 0.6 for piece 0 to 1.2 for piece 4.
        go.transform.localScale = Vector3.One * (0.6f + 0.15f * i);
        var spr = go.AddComponent<SpriteRenderer>(s => { s.sprite = Circle; s.color = Color.white; s.billboard = true; s.sortingOrder = 5; });
        var trail = go.AddComponent<ParticleSystem>(p =>
        {
            p.loop = true; p.emissionRate = 14f; p.startSpeed = 0.15f; p.startLifetime = 0.6f;
            p.startSize = 0.09f; p.endSize = 0.01f; p.startColor = Color.white; p.endColor = new Color(1f, 1f, 1f, 0f);
        });
        go.AddComponent<BodyParts>(b => { b.spr = spr; b.eye = Circle; b.systems = new[] { trail }; });
        return go;
    })).ToArray();
}
