using Corvane.Engine;
using Raylib_cs;

namespace Corvane.Desktop;

/// <summary>Plays the scene's audio sources through raylib. Without an audio device it does nothing.</summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    sealed class ClipEntry { public int version; public Sound sound; }
    sealed class Voice { public int playCount; public Sound alias; public bool hasAlias; }

    readonly Dictionary<AudioClip, ClipEntry> clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    readonly List<Sound> oneShots = new();
    // Sounds of clips whose samples changed: voices may still play them, so they are freed at the end.
    readonly List<Sound> retired = new();

    public bool Ready { get; private set; }

    /// <summary>Sounds started so far (plays and one-shots).</summary>
    public int Started { get; private set; }
    /// <summary>Sources holding a voice.</summary>
    public int Voices => voices.Values.Count(static v => v.hasAlias);

    public void Init()
    {
        // The sound library probes every back-end and prints dozens of lines when there is nothing to find.
        if (!SoundDevicePresent())
        {
            Log.Info("No sound device found; sound is off");
            return;
        }
        try
        {
            Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex) { Log.Info($"Audio off: {ex.Message}"); Ready = false; }
        if (!Ready) Log.Info("No audio device; sound is off");
    }

    /// <summary>A sound card the kernel knows, or a sound server to talk to.</summary>
    static bool SoundDevicePresent()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")))) return true;
        try
        {
            const string cards = "/proc/asound/cards";
            return File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase)
                && File.ReadAllText(cards).Trim().Length > 0;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    Sound? SoundOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var e) && e.version == clip.version) return e.sound;
        if (e != null) { retired.Add(e.sound); clips.Remove(clip); }
        var samples = clip.Samples;
        if (samples.Length == 0) return null;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp((int)(samples[i] * 32767f), -32768, 32767);
        Sound s;
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)clip.sampleCount, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = (uint)clip.channels, Data = p };
            s = Raylib.LoadSoundFromWave(wave);
        }
        clips[clip] = new ClipEntry { version = clip.version, sound = s };
        return s;
    }

    public void Update()
    {
        if (!Ready) return;
        var alive = new HashSet<AudioSource>(ReferenceEqualityComparer.Instance);
        foreach (var src in EngineObject.FindObjectsOfType<AudioSource>())
        {
            alive.Add(src);
            if (!voices.TryGetValue(src, out var v)) voices[src] = v = new Voice();
            float vol = src.effectiveVolume;
            while (src.TryTakeOneShot(out var c, out var scale))
            {
                if (SoundOf(c) is not Sound snd) continue;
                var a = Raylib.LoadSoundAlias(snd);
                Raylib.SetSoundVolume(a, vol * scale);
                Raylib.SetSoundPitch(a, Math.Max(0.05f, Math.Abs(src.pitch)));
                Raylib.PlaySound(a);
                Started++;
                oneShots.Add(a);
            }
            if (src.clip == null || SoundOf(src.clip) is not Sound main) continue;
            if (v.playCount != src.playCount && src.isPlaying)
            {
                if (v.hasAlias) { Raylib.StopSound(v.alias); Raylib.UnloadSoundAlias(v.alias); }
                v.alias = Raylib.LoadSoundAlias(main);
                v.hasAlias = true;
                v.playCount = src.playCount;
                Raylib.PlaySound(v.alias);
                Started++;
            }
            if (!v.hasAlias) continue;
            Raylib.SetSoundVolume(v.alias, vol);
            Raylib.SetSoundPitch(v.alias, Math.Max(0.05f, Math.Abs(src.pitch)));
            bool playing = Raylib.IsSoundPlaying(v.alias);
            if (!src.isPlaying && playing) Raylib.StopSound(v.alias);
            else if (src.isPlaying && src.loop && !playing) Raylib.PlaySound(v.alias);
        }
        foreach (var (src, v) in voices.ToArray())
        {
            if (alive.Contains(src)) continue;
            if (v.hasAlias) { Raylib.StopSound(v.alias); Raylib.UnloadSoundAlias(v.alias); }
            voices.Remove(src);
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (!Raylib.IsSoundPlaying(oneShots[i])) { Raylib.UnloadSoundAlias(oneShots[i]); oneShots.RemoveAt(i); }
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in voices.Values) if (v.hasAlias) Raylib.UnloadSoundAlias(v.alias);
        foreach (var s in oneShots) Raylib.UnloadSoundAlias(s);
        foreach (var e in clips.Values) Raylib.UnloadSound(e.sound);
        foreach (var r in retired) Raylib.UnloadSound(r);
        voices.Clear(); oneShots.Clear(); clips.Clear(); retired.Clear();
        Raylib.CloseAudioDevice();
        Ready = false;
    }
}
