/*
 * Drives the music player, the sound limiter and the random pitch, mostly by calling them directly
 * and reading the audio sources they change. Timing tests let the headless host run for a given
 * time and compare volumes or schedule times with a small tolerance. The last test goes through
 * the whole chain: a match chooses the music, AudioMixdown renders it block by block, and
 * AudioAnalysis compares the spectrum before and after the change of track. AudioAnalysis holds no
 * state, so its methods can be used on their own.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>Music choice and hand-over, the sound limiter, and 10 s of a wave rendered to a WAV.</summary>
public class PresentationAudioTests
{
    /// <summary>
    /// The rows show the order of precedence. An ended game gives 5 even in wave 1, and wave 1
    /// gives 0 even with 2 lives. After that 10 lives choose 2 or 4 and 5 lives choose 1 or 3, the
    /// higher one while a wave runs.
    /// </summary>
    [Theory]
    // replay, ended, wave, lives, waveOn -> track
    [InlineData(false, false, 1, 2, true, 0)]
    [InlineData(false, false, 2, 10, false, 2)]
    [InlineData(false, false, 2, 10, true, 4)]
    [InlineData(false, false, 3, 5, false, 1)]
    [InlineData(false, false, 3, 5, true, 3)]
    [InlineData(false, true, 1, 0, true, 5)]
    public void The_next_game_track_follows_the_match(bool replay, bool ended, int wave, int lives, bool waveOn, int track)
    {
        using var env = new CoreTestEnv();
        var g = env.StartMatch(7, 3);
        var mp = MusicPlayer.Create();
        UseR.gameMode = replay ? UseR.GameModes.replay : UseR.GameModes.leaderBoard;
        g.gameEnded = ended; g.wave = wave; g.waveon = waveOn;
        LivesAndCash.Lives = lives;
        mp.SetNextAudio();
        Assert.Equal(track, mp.nextAudio);
    }

    [Fact]
    public void A_replay_alternates_tracks_whatever_happens()
    {
        using var env = new CoreTestEnv();
        var g = env.StartMatch(7, 3);
        var mp = MusicPlayer.Create();
        UseR.gameMode = UseR.GameModes.replay;
        var seen = new List<int>();
        // The game counts as ended in the third round, where a normal match would choose track 5;
        // the replay still gives 1.
        for (int i = 0; i < 4; i++) { g.gameEnded = i == 2; mp.SetNextAudio(); seen.Add(mp.nextAudio); }
        Assert.Equal(new[] { 1, 0, 1, 0 }, seen);
    }

    [Fact]
    public void Scene_loads_start_the_right_music_and_the_fade_runs_on_real_time()
    {
        using var env = new CoreTestEnv();
        env.CreateUser();
        var mp = MusicPlayer.Create();
        mp.OnSceneLoaded("Menu");
        var a = mp.audioSourceCurrent!;
        Assert.Same(mp.musicMenu, a.clip);
        Assert.True(a.isPlaying && a.loop);
        int plays = a.playCount;
        env.Host.Step();
        mp.OnSceneLoaded("Menu");                   // same scene again: nothing, not even the volume
        Assert.Equal(plays, a.playCount);
        Assert.True(a.volume > 0f && a.volume < 0.1f);
        Time.timeScale = 0f;                        // paused: the fade still rises
        // The fade takes 2.5 s, so 1.25 s brings the volume to about 0.5. The next 1.5 s pass the
        // end, where it must stop at exactly 1.
        env.Host.RunFor(1.25f);
        Assert.InRange(a.volume, 0.45f, 0.56f);
        env.Host.RunFor(1.5f);
        Assert.Equal(1f, a.volume);
        mp.OnSceneLoaded("Game");
        Assert.Same(mp.musicGame[0], a.clip);
        // Game tracks do not loop because a second source takes over at the end; right after the
        // load that source is still idle.
        Assert.False(a.loop || mp.audioSourceNext!.loop || mp.audioSourceNext.isPlaying);
    }

    [Fact]
    public void The_next_track_is_scheduled_to_start_where_the_current_one_ends()
    {
        using var env = new CoreTestEnv();
        env.CreateUser();
        var mp = MusicPlayer.Create();
        var clip5 = AudioClip.Synthesize("five", 5f, t => 0.1f);
        // With six clips of equal length the expected times hold whichever track is chosen next.
        mp.musicGame = Enumerable.Repeat(clip5, 6).ToArray();
        mp.OnSceneLoaded("Game");
        var first = mp.audioSourceCurrent!;
        env.Host.RunFor(2.2f);                       // first wait = 5 - 3 s
        var second = mp.audioSourceCurrent!;
        Assert.NotSame(first, second);
        Assert.Same(mp.musicGame[mp.nextAudio], second.clip);
        Assert.Equal(0f, second.time);              // scheduled: reads 0 until it starts
        double startAt = second.scheduledStart;
        // The first clip ends 5 s after its start and about 2.2 s have passed, which leaves 2.8 s.
        Assert.InRange(startAt - AudioSettings.dspTime, 2.7, 2.85);
        env.Host.RunFor(3f);
        // scheduledStart turns to NaN once the source really plays. After 5.2 s in all, the second
        // clip is about 0.2 s in.
        Assert.True(double.IsNaN(second.scheduledStart), $"start {second.scheduledStart} now {AudioSettings.dspTime} playing {second.isPlaying}");
        Assert.InRange(second.time, 0.1f, 0.3f);
    }

    [Theory]
    // scale, chance, plays, pitch factor
    [InlineData(1f, -1f, true, 1f)]
    [InlineData(2f, -1f, true, 1.66f)]
    [InlineData(1.5f, -1f, true, 1.66f)]
    [InlineData(4f, -1f, false, 1f)]
    [InlineData(4f, 0.2f, true, 2.4f)]         // chance × s = 0.8: v < 1 always
    public void The_limiter_pitches_up_or_thins_out_fast_sounds(float scale, float chance, bool plays, float factor)
    {
        using var env = new CoreTestEnv();
        var go = new GameObject("Sound");
        // A base pitch other than 1 proves that the factor multiplies the source's own pitch: at
        // scale 4 with chance 0.2 it is 0.9 × 2.4 = 2.16. pitchOriginal must keep 0.9 throughout.
        var src = go.AddComponent<AudioSource>(s => s.pitch = 0.9f);
        var lim = go.AddComponent<AudioPlayLimiter>(l => { l.source = src; l.chance = chance; });
        lim.Decide(scale);
        Assert.Equal(plays, src.enabled);
        if (plays) Assert.Equal(0.9f * factor, src.pitch, 4);
        Assert.Equal(0.9f, lim.pitchOriginal);
    }

    [Fact]
    public void At_32x_with_chance_half_about_one_sound_in_sixteen_plays()
    {
        using var env = new CoreTestEnv();
        var go = new GameObject("Sound");
        var src = go.AddComponent<AudioSource>();
        var lim = go.AddComponent<AudioPlayLimiter>(l => { l.source = src; l.chance = 0.5f; });
        int played = 0;
        const int n = 4000;
        // Chance 0.5 times scale 32 gives 16, so one call in 16 should play: about 250 of 4000.
        // The tolerance of 0.02 allows 170 to 330, wide enough for random draws.
        for (int i = 0; i < n; i++) { lim.Decide(32f); if (src.enabled) played++; }
        Assert.InRange(played / (double)n, 1 / 16.0 - 0.02, 1 / 16.0 + 0.02);
        // The pitch factor at high speed is 0.6 × scale, here 19.2. It is compared when the last
        // call left the source enabled.
        Assert.Equal(1f * 32f * 0.6f, src.enabled ? src.pitch : 19.2f, 3);
    }

    [Fact]
    public void Random_pitch_stays_in_range_and_the_limited_play_skips_within_its_time()
    {
        using var env = new CoreTestEnv();
        var go = new GameObject("Click");
        var src = go.AddComponent<AudioSource>(s => { s.clip = AudioClip.Synthesize("c", 0.05f, t => 0f); s.pitch = 1f; });
        var rp = go.AddComponent<RandomPitch>();
        // Fifty rounds on one source would drift out of range if each draw multiplied the pitch
        // left by the previous one. The argument 0.4 raises both limits by the factor 1.4, to 0.98
        // and 1.96.
        for (int i = 0; i < 50; i++)
        {
            rp.PlayRandomPitch();
            Assert.InRange(src.pitch, 0.7f, 1.4f);
            rp.PlayRandomPitch(0.4f);
            Assert.InRange(src.pitch, 1.4f * 0.7f, 1.4f * 1.4f);
        }
        int plays = src.playCount;
        env.Host.Step();
        rp.PlayRandomPitchLimited(0.5f);            // the first limited play always plays
        rp.PlayRandomPitchLimited(0.5f);
        Assert.Equal(plays + 1, src.playCount);
        // 0.6 s is longer than the 0.5 s limit, so the next limited call may play again.
        env.Host.RunFor(0.6f);
        rp.PlayRandomPitchLimited(0.5f);
        Assert.Equal(plays + 2, src.playCount);
    }

    [Fact]
    public void Ten_seconds_of_a_wave_render_to_a_WAV_that_is_heard_unclipped_and_changes_with_the_match()
    {
        using var env = new CoreTestEnv();
        var g = env.StartMatch(4242, 5);
        var mp = MusicPlayer.Create();
        var mix = new AudioMixdown(22050);
        Game.SP!.GameSpeedButton();
        var attack = new GameObject("Shots").AddComponent<AudioSource>(s => s.outputAudioMixerGroup = UseR.SP!.masterMixer.FindGroup("TowerAttack"));
        var bank = SoundBank.Shared;
        // The integer division gives 367 samples per frame, and a block holds twice that because
        // left and right alternate.
        const int fps = 60, per = 22050 / fps;
        var all = new List<float>();
        var block = new float[per * 2];
        float firstLength = mp.musicGame[0].length;
        int frames = (int)((firstLength + 10f) * fps);
        for (int f = 0; f < frames; f++)
        {
            // Half-way through the first track the wave is in its second round with lives to spare.
            if (f == fps * 4) { g.wave = 2; g.waveon = true; LivesAndCash.Lives = 20; }
            // Three shots a second step through the clips at index 1 to 7: frame 120 takes 7 and
            // frame 140 is back at 1.
            if (f % 20 == 0) attack.PlayOneShot(bank.attack[1 + f / 20 % 7], 0.12f);
            if (f % 45 == 0) attack.PlayOneShot(bank.impact, 0.12f);
            env.Host.Step();
            // Set again after each step so that the match cannot end the wave and change the
            // choice of music.
            g.waveon = true;
            mix.Sync();
            mix.Render(block, per);
            all.AddRange(block);
        }
        var wav = Path.Combine(AppContext.BaseDirectory, "corvane-wave-audio.wav");
        AudioMixdown.WriteWav(wav, all.ToArray(), 22050);
        // A plain WAV header has 44 bytes, so the file must hold more than one byte per sample
        // value.
        Assert.True(new FileInfo(wav).Length > 44 + all.Count);

        var mono = new float[all.Count / 2];
        for (int i = 0; i < mono.Length; i++) mono[i] = 0.5f * (all[2 * i] + all[2 * i + 1]);
        Assert.Equal(0, mix.clippedSamples);
        Assert.True(mono.Max(MathF.Abs) < 0.99f, "the mix reaches full scale");
        // Root mean square of the samples from from up to but not including to; the range must not
        // be empty, as its length is the divisor.
        float Rms(int from, int to) { double s = 0; for (int i = from; i < to; i++) s += mono[i] * mono[i]; return (float)Math.Sqrt(s / (to - from)); }
        Assert.True(Rms(0, mono.Length) > 0.03f, $"silent: RMS {Rms(0, mono.Length)}");
        // Every second has sound (no gap at the hand-over between tracks).
        for (int s = 3; s + 1 < mono.Length / 22050; s++) Assert.True(Rms(s * 22050, (s + 1) * 22050) > 0.01f, $"second {s} is silent");

        // Track 0 (first wave) against the track chosen for a running wave with lives to spare (4).
        int sec = 22050, after = (int)(firstLength * sec);
        // After the 2.5 s fade-in of the first track.
        int faded = 3 * sec, half = (faded + after) / 2;
        // Two halves of the same track give the natural variation within one piece of music. The
        // change of track must exceed twice that distance, and 1.5 dB as well, to count as
        // audible.
        var a1 = AudioAnalysis.BandSpectrum(mono, faded, half);
        var a2 = AudioAnalysis.BandSpectrum(mono, half, after);
        var b = AudioAnalysis.BandSpectrum(mono, after, Math.Min(mono.Length, after + after));
        Assert.Equal(4, mp.nextAudio);
        double within = AudioAnalysis.Distance(a1, a2), across = AudioAnalysis.Distance(a1, b);
        Console.WriteLine($"spectrum distance within the first track {within:F3}, first to second {across:F3}");
        Assert.True(across > 2 * within && across > 1.5, $"no audible change of music: within {within:F3}, across {across:F3}");
    }
}

/// <summary>Spectrum checks for rendered audio: a radix-2 FFT and energies in octave-wide bands.</summary>
internal static class AudioAnalysis
{
    /// <summary>
    /// Transforms the array in place, without scaling by the length. The length must be a power of
    /// two, because the blocks double from 2 up to n.
    /// </summary>
    public static void Fft(Complex[] x)
    {
        int n = x.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            // Adds one to j from the top bit downwards, so j is i with its bits reversed. With n =
            // 8, i = 1 gives 4 and i = 3 gives 6. The test i < j swaps a pair once instead of
            // swapping it back.
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (x[i], x[j]) = (x[j], x[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            // w is the rotation from one pair to the next within a block, and u collects its
            // powers, starting at 1 in every block.
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var u = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var a = x[i + k]; var b = x[i + k + len / 2] * u;
                    x[i + k] = a + b; x[i + k + len / 2] = a - b;
                    u *= w;
                }
            }
        }
    }

    /// <summary>Share of the energy in each of 10 octave bands (about 20 Hz to 11 kHz), averaged over Hann windows.</summary>
    public static double[] BandSpectrum(float[] mono, int from, int to, int size = 4096, int rate = 22050)
    {
        var bands = new double[10];
        var buf = new Complex[size];
        // Windows overlap by half, and a rest shorter than size is left out. A range shorter than
        // one window therefore gives ten zeros.
        for (int start = from; start + size <= to; start += size / 2)
        {
            for (int i = 0; i < size; i++) buf[i] = mono[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1)));
            Fft(buf);
            for (int k = 1; k < size / 2; k++)
            {
                double hz = k * (double)rate / size;
                // Bins are about 5.4 Hz apart. Bin 128 lies at 689 Hz, 32 times 21.5, so it falls
                // in band 5. Clamp puts the bins below 21.5 Hz into band 0; bin 0, the constant
                // part, is skipped by the loop.
                int band = Math.Clamp((int)Math.Floor(Math.Log2(hz / 21.5)), 0, 9);
                bands[band] += buf[k].Magnitude * buf[k].Magnitude;
            }
        }
        double total = bands.Sum();
        // Dividing by the total removes the loudness, so spectra of quiet and loud passages can be
        // compared.
        for (int i = 0; i < bands.Length; i++) bands[i] = total > 0 ? bands[i] / total : 0;
        return bands;
    }

    /// <summary>Mean difference in dB over the bands from 690 Hz to 11 kHz: the timbre, not the chord roots.</summary>
    public static double Distance(double[] a, double[] b)
    {
        double s = 0;
        // The added 1e-9 keeps the logarithm finite for an empty band, which then counts as -90
        // dB. A share of 0.2 against 0.1 is 3 dB, or 0.6 in the mean of five bands.
        for (int i = 5; i < 10; i++) s += Math.Abs(10 * Math.Log10(a[i] + 1e-9) - 10 * Math.Log10(b[i] + 1e-9));
        return s / 5;
    }
}
