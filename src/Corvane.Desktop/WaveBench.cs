using System.Diagnostics;
using System.Numerics;
using Corvane.Engine;
using Corvane.Game;
using EColor = Corvane.Engine.Color;

namespace Corvane.Desktop;

/// <summary>
/// Frame-time benchmark of the densest wave, run by hand: <c>Corvane.Desktop --bench-wave [seconds] [level]</c>.
/// 200 enemies in the game's own looks with health bars, kills with their bursts and debris, 100 towers in
/// the skin pack's models, at 1280 × 720; also times the audio mixing of a frame (music and effects).
/// </summary>
public static class WaveBench
{
    public const int Towers = 100, Enemies = 200;

    public static int Run(string[] args)
    {
        float seconds = FrameBench.SecondsAfter(args, "--bench-wave");
        int at = Array.IndexOf(args, "--bench-wave");
        int level = at >= 0 && at + 2 < args.Length && int.TryParse(args[at + 2], out var l) ? Math.Clamp(l, 0, 5) : 5;
        // "--phases": wait for the GL work of each phase and print where the frame goes; "--empty": the stage only.
        bool phases = args.Contains("--phases"), empty = args.Contains("--empty");
        if (!VirtualDisplay.Ensure(out var reason)) { Console.WriteLine($"bench skipped: {reason}"); return 2; }

        World.Fresh();
        Prefs.UseDirectory(Path.Combine(Path.GetTempPath(), "corvane-wave-bench"));
        using var host = new DesktopHost(new DesktopHostOptions { TargetFps = 0, VSync = false, Audio = false, Resizable = false, PollDevices = false, Title = "Corvane TD wave bench", ProfilePhases = phases });
        host.Open();
        var user = new GameObject("UseR").AddComponent<UseR>();
        user.SGraphics = user.SGraphicsUnchanged = level;
        user.SetSkinPack(1, false);
        var bars = empty ? Stage() : Build();
        for (int i = 0; i < 30; i++) host.RunFrame();

        var mix = new AudioMixdown();
        var music = new GameObject("Music").AddComponent<AudioSource>(a => { a.clip = SoundBank.Shared.musicGame[4]; a.loop = true; });
        music.Play();
        var sfx = new GameObject("Sfx").AddComponent<AudioSource>();
        var buffer = new float[AudioSettings.outputSampleRate / 60 * 2 + 2];

        var times = new List<double>();
        var mixTimes = new List<double>();
        var phaseTimes = new List<FramePhases>();
        var clock = Stopwatch.StartNew();
        var frame = new Stopwatch();
        int n = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            frame.Restart();
            // A kill every few frames: the burst from the pool and the debris of the level.
            if (n % 4 == 0 && bars.Count > 0) Kill(bars[n / 4 % bars.Count].transform.position);
            if (n % 3 == 0) sfx.PlayOneShot(SoundBank.Shared.attack[1 + n / 3 % 7], 0.3f);
            if (!host.RunFrame()) break;
            times.Add(frame.Elapsed.TotalMilliseconds);
            phaseTimes.Add(host.LastPhases);
            var m = Stopwatch.StartNew();
            mix.Sync();
            mix.Render(buffer, buffer.Length / 2);
            mixTimes.Add(m.Elapsed.TotalMilliseconds);
            n++;
        }
        var still = host.StillLayerStats;
        host.Close();
        times.Sort();
        mixTimes.Sort();
        double median = times[times.Count / 2], p95 = times[(int)(times.Count * 0.95)], mixMedian = mixTimes[mixTimes.Count / 2];
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        double goal = level >= 5 ? 33.0 : 16.0;
        Console.WriteLine($"wave bench at graphics level {level}: {Enemies} enemies with bars, {Towers} towers, kills every 4th frame, {times.Count} frames in {seconds:F0} s");
        if (phases)
        {
            double Med(Func<FramePhases, double> f) { var v = phaseTimes.Select(f).OrderBy(x => x).ToList(); return v[v.Count / 2]; }
            Console.WriteLine($"phases (median ms): logic {Med(p => p.logic):F2}, scene {Med(p => p.scene):F2}, labels and UI {Med(p => p.ui):F2}, present {Med(p => p.present):F2}");
        }
        Console.WriteLine($"still meshes {still.meshes} in the last frame, their picture drawn {still.redraws} times");
        Console.WriteLine($"median frame {median:F2} ms, 95th percentile {p95:F2} ms, audio mixing {mixMedian:F3} ms per frame, peak memory {peak / (1024.0 * 1024.0):F0} MB");
        bool ok = median < goal && peak < 400L * 1024 * 1024 && mixMedian < 1.0;
        Console.WriteLine((ok ? "goal met" : "goal NOT met") + $" (median < {goal} ms, < 400 MB, mixing < 1 ms)");
        return ok ? 0 : 1;
    }

    static void Kill(Vector3 at)
    {
        var fx = EngineObject.Instantiate(EffectTemplates.Death, at, Quaternion.Identity);
        EngineObject.Destroy(fx, 1.6f);
        if ((UseR.SP?.SGraphicsUnchanged ?? 0) <= 2) return;
        int k = RandomPlus.RangeForEffects(2, 6);
        for (int i = 0; i < k; i++) EngineObject.Instantiate(EffectTemplates.Debris[i], at, Quaternion.Identity);
    }

    static List<HealthBar> Stage()
    {
        FrameBench.AddStage();
        return new List<HealthBar>();
    }

    static List<HealthBar> Build()
    {
        FrameBench.AddStage();
        // The skin pack's tower models, every firing kind in turn.
        for (int i = 0; i < Towers; i++)
        {
            float x = -18 + (i % 20) * 1.9f, y = -9 + (i / 20) * 4.2f;
            EngineObject.Instantiate(SkinPackTowers.Model(1 + i % 10), new Vector3(x, y, 0f), Mathx.RotZ(i * 37f));
        }
        var pack = UseR.SP!.skinPackLoaded!;
        var bars = new List<HealthBar>();
        for (int i = 0; i < Enemies; i++)
        {
            var holder = new GameObject($"Enemy{i}");
            holder.AddComponent<Walker>(w => w.phase = i / (float)Enemies);
            var model = EngineObject.Instantiate(pack.Enemy[0]!, holder.transform);
            var skin = model.GetComponent<EnemySkin>()!;
            // Colours of attribute i: the set-up reads a spawn type, so the bench mixes its own.
            var rec = pack.enemyTypes[1 + i % WaveType.MaxTypes];
            skin.mat = skin.meshRenderer!.material;
            skin.mat.SetColor("_ColorB", rec.Color); skin.mat.SetColor("_ColorC", rec.Color);
            skin.startColor = rec.Color; skin.startFreq = rec.SinFreq; skin.startAmp = rec.SinAmp * 0.73f;
            // As the set-up does by level: no fake light up to 1, the flat material and no eyes at 0.
            if (UseR.SP.SGraphicsUnchanged <= 1) skin.fakeLight?.gameObject.SetActive(false);
            if (UseR.SP.SGraphicsUnchanged == 0)
            {
                skin.meshRenderer.material = new Material(skin.lowGraphicsMat!);
                if (skin.lowGraphicsMesh != null) skin.meshRenderer.mesh = skin.lowGraphicsMesh;
                skin.mat = skin.meshRenderer.material;
                foreach (var eye in skin.eyes) eye.gameObject.SetActive(false);
            }
            var bar = EngineObject.Instantiate(HealthBar.Template).GetComponent<HealthBar>()!;
            bar.targetPos = skin.LifeBarPos;
            bar.height = new Vector3(0f, 0.3f, -0.1f);
            holder.AddComponent<BarDriver>(d => d.bar = bar);
            bars.Add(bar);
        }
        return bars;
    }

    /// <summary>Walks a loop over the map, as enemies on a route do.</summary>
    sealed class Walker : Component
    {
        public float phase;
        protected override void Update()
        {
            float t = (Time.time * 0.05f + phase) % 1f * MathF.Tau;
            transform.position = new Vector3(MathF.Cos(t) * 16f, MathF.Sin(t * 2f) * 9f, 0f);
            transform.eulerZ = t * Mathx.Rad2Deg + 90f;
        }
    }

    /// <summary>Takes hits off the bar as the game would, so the bars swell, lag and recolour.</summary>
    sealed class BarDriver : Component
    {
        public HealthBar? bar;
        float f = 1f;
        protected override void Update()
        {
            if (bar == null) return;
            if (Time.frameCount % 20 == (GetHashCode() & 15)) f = f < 0.1f ? 1f : f - 0.15f;
            bar.SimulateFraction(f);
        }
    }
}
