namespace Corvane.Engine;

/// <summary>
/// Mixes every playing audio source of the scene into stereo samples: clips resampled by pitch, source
/// volume through the mixer groups, one-shots as their own voices, scheduled starts to the sample. The
/// window host feeds its audio stream from it; tests render to a buffer or a WAV file.
/// </summary>
public sealed class AudioMixdown
{
    sealed class Voice
    {
        public AudioSource? source;
        public AudioClip clip = null!;
        public double pos;
        public float gain, pitch;
        public bool loop;
        public int playCount;
    }

    readonly Dictionary<AudioSource, Voice> sourceVoices = new(ReferenceEqualityComparer.Instance);
    readonly List<Voice> oneShots = new();
    readonly List<AudioSource> seen = new();

    public int sampleRate { get; }
    /// <summary>Samples that went past ±1 before the limiter, since creation.</summary>
    public long clippedSamples { get; private set; }
    public int voiceCount => sourceVoices.Count + oneShots.Count;
    /// <summary>Voices of sources (one-shots not counted).</summary>
    public int sourceVoiceCount => sourceVoices.Count;
    /// <summary>Sounds started so far: plays and one-shots.</summary>
    public int started { get; private set; }

    public AudioMixdown(int sampleRate = AudioSettings.outputSampleRate) { this.sampleRate = sampleRate; }

    /// <summary>Takes the sources' state of this frame: new plays, stops, volumes, pitches, one-shots.</summary>
    public void Sync()
    {
        seen.Clear();
        float master = AudioListener.volume;
        foreach (var src in EngineObject.FindObjectsOfType<AudioSource>())
        {
            seen.Add(src);
            float gain = src.isActiveAndEnabled ? src.effectiveVolume * master : 0f;
            while (src.TryTakeOneShot(out var c, out var scale))
                if (oneShots.Count < 64)
                {
                    oneShots.Add(new Voice { clip = c, gain = gain * scale, pitch = MathF.Max(0.05f, MathF.Abs(src.pitch)) });
                    started++;
                }
            bool waiting = !double.IsNaN(src.scheduledStart);
            if (!src.isPlaying || src.clip == null || waiting || !src.isActiveAndEnabled)
            {
                sourceVoices.Remove(src);
                continue;
            }
            if (!sourceVoices.TryGetValue(src, out var v) || v.playCount != src.playCount || v.clip != src.clip)
            {
                v = new Voice { source = src, clip = src.clip, playCount = src.playCount, pos = src.time * src.clip.frequency };
                sourceVoices[src] = v;
                started++;
            }
            v.gain = gain;
            v.pitch = MathF.Max(0.05f, MathF.Abs(src.pitch));
            v.loop = src.loop;
        }
        if (sourceVoices.Count > seen.Count || seen.Count == 0)
            foreach (var s in sourceVoices.Keys.ToArray())
                if (!seen.Contains(s)) sourceVoices.Remove(s);
    }

    /// <summary>Adds <paramref name="frames"/> stereo frames into <paramref name="lr"/> (interleaved) and limits them.</summary>
    public void Render(Span<float> lr, int frames)
    {
        lr[..(frames * 2)].Clear();
        foreach (var v in sourceVoices.Values) if (!Mix(v, lr, frames)) v.gain = 0f;
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (!Mix(oneShots[i], lr, frames)) oneShots.RemoveAt(i);
        for (int i = 0; i < frames * 2; i++)
        {
            float x = lr[i];
            if (x > 1f || x < -1f)
            {
                clippedSamples++;
                lr[i] = x > 0 ? 1f : -1f;
            }
        }
    }

    /// <summary>False once a voice that does not loop has played out.</summary>
    bool Mix(Voice v, Span<float> lr, int frames)
    {
        var data = v.clip.Samples;
        int n = v.clip.sampleCount, ch = v.clip.channels;
        if (n == 0) return false;
        double step = v.pitch * v.clip.frequency / (double)sampleRate;
        for (int f = 0; f < frames; f++)
        {
            if (v.pos >= n)
            {
                if (!v.loop) return false;
                v.pos %= n;
            }
            int i = (int)v.pos;
            float frac = (float)(v.pos - i);
            int j = i + 1 < n ? i + 1 : (v.loop ? 0 : i);
            float l = data[i * ch] + (data[j * ch] - data[i * ch]) * frac;
            float r = ch == 2 ? data[i * ch + 1] + (data[j * ch + 1] - data[i * ch + 1]) * frac : l;
            lr[f * 2] += l * v.gain;
            lr[f * 2 + 1] += r * v.gain;
            v.pos += step;
        }
        return true;
    }

    /// <summary>A 16-bit stereo PCM WAV file of interleaved samples.</summary>
    public static void WriteWav(string path, ReadOnlySpan<float> lr, int sampleRate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = lr.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(sampleRate); w.Write(sampleRate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var x in lr) w.Write((short)Math.Clamp((int)MathF.Round(x * 32767f), -32768, 32767));
    }
}
