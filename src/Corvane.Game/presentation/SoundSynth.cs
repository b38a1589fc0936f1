using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The game's music and sound effects, made in code: a small step sequencer with square, triangle and
/// noise voices for the tracks, and short sweeps with envelopes for the effects.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 22050;

    /// <summary>One mood: tempo, root note, chord roots (semitones from the root) and voices.</summary>
    public sealed record Mood(string name, float bpm, int root, int[] chords, bool minor, float drums, float lead, int bars = 4);

    /// <summary>Menu, then game tracks 0 first wave, 1 calm / low lives, 2 calm, 3 wave / low lives, 4 wave, 5 game over.</summary>
    public static readonly Mood[] Moods =
    {
        new("Menu", 96f, 57, new[] { 0, 5, 3, 7 }, false, 0.4f, 0.6f, 8),
        new("Game0 first wave", 100f, 55, new[] { 0, 7, 9, 5 }, false, 0.25f, 0.5f),
        new("Game1 calm low", 84f, 52, new[] { 0, 8, 3, 10 }, true, 0.2f, 0.4f),
        new("Game2 calm", 92f, 60, new[] { 0, 5, 9, 7 }, false, 0.25f, 0.45f),
        new("Game3 wave low", 138f, 50, new[] { 0, 1, 8, 7 }, true, 1f, 0.7f),
        new("Game4 wave", 128f, 57, new[] { 0, 3, 5, 7 }, true, 0.9f, 0.65f),
        new("Game5 game over", 70f, 48, new[] { 0, 8, 5, 7 }, true, 0f, 0.5f, 4),
    };

    static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    static float Square(float phase, float duty = 0.5f) => (phase - MathF.Floor(phase)) < duty ? 1f : -1f;
    static float Triangle(float phase) { float p = phase - MathF.Floor(phase); return 4f * MathF.Abs(p - 0.5f) - 1f; }

    /// <summary>A track of the mood: bass on the chord root, arpeggio lead, kick and hat from noise.</summary>
    public static AudioClip Track(Mood m)
    {
        float beat = 60f / m.bpm;
        int steps = m.bars * 8;           // eighth notes
        float stepLen = beat / 2f;
        int n = (int)(steps * stepLen * Rate);
        var data = new float[n];
        var noise = new System.Random(m.name.Length * 7919 + m.root);
        int[] third = m.minor ? new[] { 0, 3, 7, 12 } : new[] { 0, 4, 7, 12 };
        int[] arp = { 0, 1, 2, 3, 2, 1, 2, 3 };
        bool busy = m.drums > 0.6f;
        for (int s = 0; s < steps; s++)
        {
            int bar = s / 8, inBar = s % 8;
            int chord = m.chords[bar % m.chords.Length];
            int start = (int)(s * stepLen * Rate), len = (int)(stepLen * Rate);
            float bassF = Note(m.root - 24 + chord);
            // Busy moods play their lead an octave higher.
            float leadF = Note(m.root + chord + third[arp[inBar]] + (m.drums > 0.6f ? 12 : 0));
            bool kick = m.drums > 0f && inBar % 4 == 0;
            bool hat = m.drums > 0.3f && inBar % 2 == 1;
            bool snare = m.drums > 0.6f && inBar == 4;
            for (int i = 0; i < len && start + i < n; i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Exp(-t * 6f);
                float x = 0.16f * Triangle(bassF * t) * (0.6f + 0.4f * env);
                // Busy moods: a bright pulse lead; calm ones: a soft triangle.
                float leadWave = busy ? Square(leadF * t, 0.25f + 0.1f * (bar % 2)) : Triangle(leadF * t);
                x += m.lead * (busy ? 0.12f : 0.2f) * leadWave * MathF.Exp(-t * 9f);
                if (kick) x += 0.35f * m.drums * MathF.Sin(2f * MathF.PI * (55f + 90f * MathF.Exp(-t * 30f)) * t) * MathF.Exp(-t * 18f);
                if (hat) x += 0.07f * m.drums * ((float)noise.NextDouble() * 2f - 1f) * MathF.Exp(-t * 60f);
                if (snare) x += 0.12f * m.drums * ((float)noise.NextDouble() * 2f - 1f) * MathF.Exp(-t * 20f);
                data[start + i] += x;
            }
        }
        // Soft ends, so the hand-over between tracks has no click.
        for (int i = 0; i < 200 && i < n; i++) { float k = i / 200f; data[i] *= k; data[n - 1 - i] *= k; }
        var clip = AudioClip.Create(m.name, n, 1, Rate);
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>An sfxr-style effect: a wave from start to end frequency, attack and decay, optional noise.</summary>
    public static AudioClip Effect(string name, float seconds, float f0, float f1, float square, float noise, float volume = 0.5f, int seed = 1)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var data = new float[n];
        var rnd = new System.Random(seed);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            float f = f0 + (f1 - f0) * u;
            phase += f / Rate;
            float env = MathF.Min(1f, u * 40f) * (1f - u) * (1f - u);
            float tone = square * Square(phase) + (1f - square) * Triangle(phase);
            float x = (1f - noise) * tone + noise * ((float)rnd.NextDouble() * 2f - 1f);
            data[i] = volume * env * x;
        }
        var clip = AudioClip.Create(name, n, 1, Rate);
        clip.SetData(data, 0);
        return clip;
    }
}

/// <summary>The synthesised clips, made once per run and shared (read-only after creation).</summary>
public sealed class SoundBank
{
    static readonly Lazy<SoundBank> shared = new(() => new SoundBank());
    public static SoundBank Shared => shared.Value;

    public readonly AudioClip musicMenu;
    public readonly AudioClip[] musicGame;
    public readonly AudioClip click, notification, lifeLost, impact, death, tick;
    /// <summary>Three soft steps: short low thumps of filtered noise.</summary>
    public readonly AudioClip[] footsteps;
    /// <summary>Attack sound per weapon kind (index = tower type id, 0 unused).</summary>
    public readonly AudioClip[] attack;

    SoundBank()
    {
        musicMenu = SoundSynth.Track(SoundSynth.Moods[0]);
        musicGame = new AudioClip[6];
        for (int i = 0; i < 6; i++) musicGame[i] = SoundSynth.Track(SoundSynth.Moods[i + 1]);
        click = SoundSynth.Effect("Click", 0.06f, 900f, 600f, 1f, 0f, 0.35f);
        notification = SoundSynth.Effect("Notification", 0.25f, 660f, 990f, 0.5f, 0f, 0.4f);
        lifeLost = SoundSynth.Effect("LifeLost", 0.5f, 420f, 90f, 1f, 0.15f, 0.55f);
        impact = SoundSynth.Effect("Impact", 0.12f, 220f, 60f, 0f, 0.6f, 0.45f, 3);
        death = SoundSynth.Effect("Death", 0.35f, 300f, 40f, 0.3f, 0.7f, 0.5f, 5);
        tick = SoundSynth.Effect("Tick", 0.03f, 1500f, 1400f, 1f, 0f, 0.25f);
        footsteps = new AudioClip[3];
        for (int i = 0; i < footsteps.Length; i++)
            footsteps[i] = SoundSynth.Effect("Step" + i, 0.06f + 0.01f * i, 160f + 30f * i, 60f, 0f, 0.55f, 0.22f, 11 + i);
        attack = new AudioClip[11];
        for (int k = 1; k < attack.Length; k++)
            attack[k] = SoundSynth.Effect("Attack" + k, 0.08f + 0.02f * (k % 3), 1200f - 70f * k, 300f + 20f * k, (k % 2) * 0.8f, 0.1f * (k % 4), 0.3f, k);
    }
}
