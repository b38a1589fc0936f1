namespace Corvane.Engine;

/// <summary>
/// Plays a clip. The host turns the requests into sound; headless the play position still advances on real
/// time so <see cref="isPlaying"/> ends when the clip would have.
/// </summary>
public sealed class AudioSource : Component
{
    readonly Queue<(AudioClip clip, float volume)> oneShots = new();
    float volume_ = 1f, pitch_ = 1f;

    public AudioClip? clip { get; set; }
    public float volume { get => volume_; set => volume_ = float.IsFinite(value) ? Mathx.Clamp01(value) : 0f; }
    public float pitch { get => pitch_; set => pitch_ = float.IsFinite(value) ? Mathx.Clamp(value, -3f, 3f) : 1f; }
    public bool loop { get; set; }
    public bool mute { get; set; }
    public bool playOnAwake { get; set; }
    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    public bool isPlaying { get; private set; }
    /// <summary>Play position in seconds.</summary>
    public float time { get; set; }
    /// <summary>Bumped by every Play; the host restarts its voice when it changes.</summary>
    public int playCount { get; private set; }

    protected internal override void Awake() { if (playOnAwake && clip != null) Play(); }
    protected internal override void OnDisable() { isPlaying = false; oneShots.Clear(); }

    public void Play()
    {
        if (clip == null) return;
        scheduledStart = double.NaN;
        isPlaying = true;
        time = 0f;
        playCount++;
    }

    /// <summary>Real time (<see cref="AudioSettings.dspTime"/>) a scheduled play starts at; NaN when none waits.</summary>
    public double scheduledStart { get; private set; } = double.NaN;

    /// <summary>Plays from the start when the audio clock reaches <paramref name="dspTime"/>; the play position
    /// reads 0 until then, and the source counts as playing already.</summary>
    public void PlayScheduled(double dspTime)
    {
        if (clip == null) return;
        if (!(dspTime > AudioSettings.dspTime)) { Play(); return; }
        isPlaying = true;
        time = 0f;
        scheduledStart = dspTime;
    }

    public void Stop() { isPlaying = false; time = 0f; scheduledStart = double.NaN; }
    public void Pause() => isPlaying = false;
    public void UnPause() { if (clip != null) isPlaying = true; }

    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c == null || !isActiveAndEnabled) return;
        if (oneShots.Count < 32) oneShots.Enqueue((c, Mathx.Clamp01(volumeScale)));
    }

    /// <summary>The host takes the one-shot requests made since the last frame.</summary>
    public bool TryTakeOneShot(out AudioClip c, out float volumeScale)
    {
        if (oneShots.TryDequeue(out var s)) { c = s.clip; volumeScale = s.volume; return true; }
        c = null!; volumeScale = 0f;
        return false;
    }

    /// <summary>The volume this source plays at after its mixer group chain (linear, 0..1).</summary>
    public float effectiveVolume => mute ? 0f : volume_ * (outputAudioMixerGroup?.EffectiveLinearVolume() ?? 1f);

    protected internal override void Update()
    {
        if (!isPlaying || clip == null) return;
        if (!double.IsNaN(scheduledStart))
        {
            double now = AudioSettings.dspTime;
            if (now < scheduledStart) return;
            float late = (float)(now - scheduledStart);
            scheduledStart = double.NaN;
            playCount++;
            time = late * MathF.Abs(pitch_);
        }
        else time += Time.unscaledDeltaTime * MathF.Abs(pitch_);
        if (time >= clip.length)
        {
            if (loop && clip.length > 0f) time %= clip.length;
            else { isPlaying = false; time = 0f; }
        }
    }
}

/// <summary>The audio clock.</summary>
public static class AudioSettings
{
    /// <summary>Seconds on the audio clock (real time since start-up).</summary>
    public static double dspTime => Time.realtimeSinceStartupAsDouble;
    public const int outputSampleRate = 44100;
}
