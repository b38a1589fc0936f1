/*
 * Controls the look of a pooled projectile or impact from its activation to its return to the
 * pool. OnEnable restores the scale and applies the graphics level, which also works out how long
 * a fade must last. TurnOff moves the object under the pool so that it can outlive its projectile,
 * then a Fade routine calls FadeOut, waits m_MaxLifetime and calls FadedOut. FadeOut saves the
 * light intensities and trail times it overwrites and FadedOut puts them back before deactivating,
 * so one fade must finish before the next begins.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// On every pooled projectile visual and impact: follows the graphics level, and when its projectile ends
/// fades out under the pool and deactivates itself, which hands it back to the pool.
/// </summary>
public class ProjectileTurnOff : Component
{
    public ParticleSystem[] particles = Array.Empty<ParticleSystem>();
    /// <summary>
    /// Matched by index to particles; true spares that system at level 0 or 1. An index past the
    /// end counts as false, and an empty array switches them all off.
    /// </summary>
    public bool[] particlesNotToTurnOffOnLowSettings = Array.Empty<bool>();
    public ParticleSystem? particleInstantTurnOff;
    public TrailRenderer[] trails = Array.Empty<TrailRenderer>();
    public Renderer[] rendersToTurnOff = Array.Empty<Renderer>();
    public Light[] lightDim = Array.Empty<Light>();
    public float m_MaxLifetime;
    public float m_MaxLifetimeOverride = -1f;
    public Vector3 scale;
    public Transform? splat;

    float[] intensities = Array.Empty<float>();
    float[] trailTimes = Array.Empty<float>();

    /// <summary>
    /// Reparenting that keeps the world placement can alter the local scale, so OnEnable puts this
    /// one back at each reuse.
    /// </summary>
    protected override void Awake() => scale = transform.localScale;

    protected override void OnEnable()
    {
        transform.localScale = scale;
        SetGraphics();
    }

    public void SetGraphics()
    {
        int level = UseR.SP?.SGraphics ?? 4;
        if (level <= 1)
        {
            bool all = particlesNotToTurnOffOnLowSettings.Length == 0;
            for (int i = 0; i < particles.Length; i++)
                if (all || i >= particlesNotToTurnOffOnLowSettings.Length || !particlesNotToTurnOffOnLowSettings[i])
                    particles[i].gameObject.SetActive(false);
            // Nothing is left to fade, so unless the override is above zero the visual goes back
            // to the pool without a wait.
            if (all) m_MaxLifetime = 0f;
            foreach (var t in trails) t.enabled = false;
        }
        else if (level == 2)
        {
            foreach (var p in particles) p.gameObject.SetActive(false);
        }
        else
        {
            foreach (var p in particles)
            {
                p.gameObject.SetActive(true);
                m_MaxLifetime = MathF.Max(m_MaxLifetime, p.startLifetime);
            }
        }
        if (level >= 2)
            foreach (var t in trails)
            {
                t.enabled = true;
                m_MaxLifetime = MathF.Max(m_MaxLifetime, t.time);
            }
        bool detail = (UseR.SP?.SGraphicsUnchanged ?? 4) > 0;
        for (int i = 1; i < rendersToTurnOff.Length; i++) rendersToTurnOff[i].enabled = detail;
        // The override is a lower bound, not a replacement: with a longest part of 1.2 s, an
        // override of 2 gives 2 and the default -1 leaves 1.2.
        m_MaxLifetime = MathF.Max(m_MaxLifetimeOverride, m_MaxLifetime);
    }

    /// <summary>Parks the visual under the pool and lets it fade out.</summary>
    public void TurnOff()
    {
        Pool.Park(gameObject);
        if (gameObject.activeInHierarchy)
        {
            var body = fades.Next();
            body.owner = this;
            StartCoroutine(body);
        }
    }

    // Every shot's look fades this way: the fading routines are reused, not made anew.
    readonly ReusableRoutines<Fade> fades = new();
    WaitForSeconds? fadeWait;

    /// <summary>Stops the look's parts, waits for the longest of them to fade, then hands the look back.</summary>
    sealed class Fade : ReusableRoutine
    {
        public ProjectileTurnOff? owner;
        int part;

        protected override void Restart() => part = 0;

        public override bool MoveNext()
        {
            var o = owner!;
            if (part++ == 0)
            {
                o.FadeOut();
                if (o.m_MaxLifetime > 0f)
                {
                    // The wait object is kept between fades and replaced once the lifetime has
                    // changed, for instance after a new graphics level.
                    if (o.fadeWait == null || o.fadeWait.seconds != o.m_MaxLifetime) o.fadeWait = new WaitForSeconds(o.m_MaxLifetime);
                    Current = o.fadeWait;
                    return true;
                }
            }
            o.FadedOut();
            return false;
        }
    }

    void FadeOut()
    {
        foreach (var p in particles) p.Stop(false);
        particleInstantTurnOff?.Stop(true);
        if (intensities.Length != lightDim.Length) intensities = new float[lightDim.Length];
        for (int i = 0; i < lightDim.Length; i++)
        {
            intensities[i] = lightDim[i].intensity;
            lightDim[i].intensity = 0f;
        }
        if (trailTimes.Length != trails.Length) trailTimes = new float[trails.Length];
        for (int i = 0; i < trails.Length; i++)
        {
            trailTimes[i] = trails[i].time;
            trails[i].time = -1f;
        }
        foreach (var r in rendersToTurnOff) r.enabled = false;
    }

    void FadedOut()
    {
        for (int i = 0; i < trails.Length; i++) trails[i].time = trailTimes[i];
        for (int i = 0; i < lightDim.Length; i++) lightDim[i].intensity = intensities[i];
        foreach (var p in particles) p.Play();
        // Switches on even those the detail setting turned off; OnEnable applies that setting
        // again at the next activation.
        foreach (var r in rendersToTurnOff) r.enabled = true;
        gameObject.SetActive(false);
    }
}
