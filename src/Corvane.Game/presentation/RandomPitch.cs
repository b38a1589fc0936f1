using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Plays its object's sound at a random pitch between 0.7 and 1.4 times, optionally rate-limited.</summary>
public class RandomPitch : Component
{
    public AudioSource? sou;
    public float pitch = 1f;
    public float lastTime;
    readonly System.Random rnd = new(Environment.TickCount ^ 0x51ab);

    /// <summary>The random factor 0.7 + 0.7u, u in [0, 1).</summary>
    public static float Factor(System.Random r) => 0.7f + 0.7f * (float)r.NextDouble();

    protected override void Awake()
    {
        sou ??= GetComponent<AudioSource>();
        if (sou != null) pitch = sou.pitch;
    }

    public void PlayRandomPitch()
    {
        if (sou == null) return;
        sou.pitch = pitch * Factor(rnd);
        sou.Play();
    }

    public void PlayRandomPitch(float pitchOffset)
    {
        if (sou == null) return;
        sou.pitch = (pitch + pitchOffset) * Factor(rnd);
        sou.Play();
    }

    public void PlayRandomPitchLimited(float maxIn)
    {
        if (sou == null) return;
        float now = Time.realtimeSinceStartup;
        if (lastTime != 0f && now - lastTime < maxIn) return;
        lastTime = now;
        sou.pitch = pitch * Factor(rnd);
        sou.Play();
    }

    public void PlayWithDestroyHead()
    {
        transform.SetParent(null, true);
        sou?.Play();
        Destroy(gameObject, 2f);
    }
}

/// <summary>Gives every sound of its object its own random pitch, once.</summary>
public class RandomPitchAwake : Component
{
    readonly System.Random rnd = new(Environment.TickCount ^ 0x2b7);

    protected override void Start()
    {
        foreach (var s in GetComponents<AudioSource>()) s.pitch *= RandomPitch.Factor(rnd);
    }
}

/// <summary>Plays one clip of a list, picked at random, whenever its object comes on.</summary>
public class RandomAudio : Component
{
    public AudioSource? aus;
    public AudioClip[] clip = Array.Empty<AudioClip>();
    readonly System.Random rnd = new(Environment.TickCount ^ 0x77);
    bool started;

    protected override void Start() { started = true; PlayOne(); }
    protected override void OnEnable() { if (started) PlayOne(); }

    void PlayOne()
    {
        aus ??= GetComponent<AudioSource>();
        if (aus == null || clip.Length == 0) return;
        aus.PlayOneShot(clip[rnd.Next(clip.Length)]);
    }
}

/// <summary>Pitches a sound up or thins it out at fast game speeds, decided each time its object comes on.</summary>
public class AudioPlayLimiter : Component
{
    public AudioSource? source;
    public float pitchOriginal = -1f;
    /// <summary>Above 0, the sound still plays now and then above double speed.</summary>
    public float chance = -1f;

    protected override void OnEnable() => Decide(Time.timeScale);

    public void Decide(float s)
    {
        source ??= GetComponent<AudioSource>();
        if (source == null) return;
        if (pitchOriginal == -1f) pitchOriginal = source.pitch;
        if (s <= 1f) { source.enabled = true; return; }
        if (s <= 2f)
        {
            source.enabled = true;
            source.pitch = pitchOriginal * 1.66f;
            return;
        }
        if (chance > 0f)
        {
            float v = RandomPlus.RangeForEffects(0f, chance * s);
            if (v < 1f)
            {
                source.enabled = true;
                source.pitch = pitchOriginal * s * 0.6f;
                return;
            }
        }
        source.enabled = false;
    }
}

/// <summary>Plays a sound whenever its object comes on, except while the balance runner plays matches.</summary>
public class AudioSourcePlayer : Component
{
    public AudioSource? sources;
    bool started;

    protected override void Start() { started = true; PlayIt(); }
    protected override void OnEnable() { if (started) PlayIt(); }

    void PlayIt()
    {
        sources ??= GetComponent<AudioSource>();
        if (sources != null && !AutoBalancer.testingActive && sources.enabled) sources.Play();
    }
}
