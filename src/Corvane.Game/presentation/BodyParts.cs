/*
 * Launches debris in a random direction when it is enabled, then moves it every frame while two
 * coroutines run its life. OnEnable sets speed, rotation and direction and starts check, which
 * picks one duration and hands it to fadechild, so emission and sprite fade share a clock. Only
 * check destroys the object, after emission has ended and the particles have had time to die.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>One piece of debris of a killed enemy: flies off, trails particles, fades and goes.</summary>
public class BodyParts : Component
{
    public SpriteRenderer? spr;
    public Sprite? eye;
    public ParticleSystem[] systems = Array.Empty<ParticleSystem>();
    public float minDuration = 8f;
    public float maxDuration = 10f;
    public float speed;
    public float m_MaxLifetime;
    public bool m_EarlyStop;
    public Vector3 dir = new(1f, 0f, 0f);
    /// <summary>Real-time-free seconds of life so far, for checks.</summary>
    public float stopAt { get; private set; }

    protected override void OnEnable()
    {
        speed = RandomPlus.RangeForEffects(0.3f, 1.3f);
        if (speed >= 1.3f) speed = 0.3f;
        var d = new Vector2(RandomPlus.RangeForEffects(-1f, 1f), RandomPlus.RangeForEffects(-1f, 1f));
        // Normalizing a zero vector would give NaN and spoil the rotation, so that draw falls back
        // to the x axis.
        d = d.LengthSquared() > 0f ? Vector2.Normalize(d) : Vector2.UnitX;
        transform.rotation = Mathx.RotZ(MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg);
        m_EarlyStop = false;
        dir = new Vector3(1f, 0f, 0f);
        // With no skin pack loaded this counts as 3D.
        if (UseR.SP?.skinPackLoaded?.skinPack3D ?? true)
        {
            if (spr != null)
            {
                if (eye != null) spr.sprite = eye;
                else spr.enabled = false;
            }
            // The rotation is about z, so it turns only the x part; at speed 1 the piece also
            // moves -0.7 a second in z.
            dir = new Vector3(1.1f, 0f, -0.7f);
            if (systems.Length > 0) systems[0].startColor = EnemySkin.primaryColor;
        }
        dir *= speed;
        StartCoroutine(check());
    }

    protected override void Update()
    {
        transform.position += Vector3.Transform(dir * Time.deltaTime, transform.rotation);
    }

    public void Stop() => m_EarlyStop = true;

    public IEnumerator check()
    {
        m_MaxLifetime = 0f;
        foreach (var s in systems)
        {
            s.emissionEnabled = true;
            s.Play();
            // The longest particle lifetime sets how long the object must outlive its emission.
            m_MaxLifetime = MathF.Max(m_MaxLifetime, s.startLifetime);
        }
        float dur = RandomPlus.RangeForEffects(minDuration, maxDuration);
        stopAt = Time.time + dur;
        StartCoroutine(fadechild(dur));
        // An early stop ends the emitting at once (nothing in the game asks for one yet).
        while (Time.time < stopAt && !m_EarlyStop) yield return null;
        foreach (var s in systems) s.emissionEnabled = false;
        Extinguish(gameObject);
        yield return new WaitForSeconds(m_MaxLifetime);
        foreach (var s in systems) { s.Stop(); s.Clear(); }
        Destroy(gameObject);
    }

    /// <summary>Tells the part and its children that the fire is out; parts without a receiver ignore it.</summary>
    static void Extinguish(GameObject go)
    {
        // The lookup takes only a parameterless method, public or not.
        foreach (var c in go.GetComponentsInChildren<Component>())
            c.GetType().GetMethod("Extinguish", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)?.Invoke(c, null);
    }

    public IEnumerator fadechild(float dur)
    {
        yield return new WaitForSeconds(dur / 2f);
        float half = dur / 2f, t = 0f;
        while (t < half)
        {
            t += Time.deltaTime;
            // For a duration of 8, the sprite stays opaque for 4 seconds; 3 seconds into the fade
            // alpha is 1 - 3/4 = 0.25. The clamp catches the last frame's overshoot.
            if (spr != null) spr.color = new Color(1f, 1f, 1f, Mathx.Clamp01(1f - t / half));
            yield return null;
        }
        if (spr != null) spr.color = new Color(1f, 1f, 1f, 0f);
    }
}
