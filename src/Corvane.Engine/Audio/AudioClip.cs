/*
 * Holds a sound as one float array whose size is fixed at construction. Offsets and lengths count
 * samples per channel, while the data arrays count single floats, so methods multiply by channels
 * to convert. Writers raise version so that a host holding a copy can tell it is stale.
 */
namespace Corvane.Engine;

/// <summary>PCM sound made in code: float samples in [-1, 1], interleaved by channel.</summary>
public sealed class AudioClip
{
    float[] samples;

    public string name { get; }
    public int channels { get; }
    public int frequency { get; }
    /// <summary>
    /// Per channel: 200 floats in stereo are 100 samples.
    /// </summary>
    public int sampleCount => samples.Length / channels;
    public float length => sampleCount / (float)frequency;
    /// <summary>Bumped by <see cref="SetData"/>; hosts reload when it changes.</summary>
    public int version { get; private set; }

    public AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "1 or 2 channels");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), "frequency out of range");
        // The limit is 600 seconds, checked after frequency because it depends on it; it also
        // keeps the array size below within int range.
        if (lengthSamples < 0 || lengthSamples > frequency * 600) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "length out of range");
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        samples = new float[lengthSamples * channels];
    }

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency) => new(name, lengthSamples, channels, frequency);

    /// <summary>A mono clip of <paramref name="seconds"/> whose sample at time t is <paramref name="wave"/>(t).</summary>
    public static AudioClip Synthesize(string name, float seconds, Func<float, float> wave, int frequency = 22050)
    {
        // At least one sample, even for zero seconds; 0.5 s at 22050 gives 11025.
        int n = Math.Max(1, (int)(seconds * frequency));
        var clip = new AudioClip(name, n, 1, frequency);
        for (int i = 0; i < n; i++) clip.samples[i] = Math.Clamp(wave(i / (float)frequency), -1f, 1f);
        clip.version++;
        return clip;
    }

    /// <summary>
    /// A view of the live array, not a copy, so later SetData calls show through it.
    /// </summary>
    public ReadOnlySpan<float> Samples => samples;

    public bool GetData(float[] data, int offsetSamples)
    {
        if (offsetSamples < 0) return false;
        int start = offsetSamples * channels;
        // Copies what fits: from a 100-sample stereo clip at offset 90, start is 180 and at most
        // 20 floats are copied; the rest of data is left untouched.
        int n = Math.Min(data.Length, samples.Length - start);
        if (n <= 0) return false;
        Array.Copy(samples, start, data, 0, n);
        return true;
    }

    public bool SetData(float[] data, int offsetSamples)
    {
        if (offsetSamples < 0) return false;
        int start = offsetSamples * channels;
        int n = Math.Min(data.Length, samples.Length - start);
        if (n <= 0) return false;
        // Clamp lets NaN through, so non-finite input is turned into silence first.
        for (int i = 0; i < n; i++) samples[start + i] = float.IsFinite(data[i]) ? Math.Clamp(data[i], -1f, 1f) : 0f;
        version++;
        return true;
    }
}
