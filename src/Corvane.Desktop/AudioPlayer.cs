using System.Diagnostics;
using Corvane.Engine;
using Raylib_cs;

namespace Corvane.Desktop;

/// <summary>
/// Plays the scene's audio sources through one raylib audio stream that the main thread fills from the
/// engine's mixdown, so scheduled starts land on the sample. Without an audio device it does nothing.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    const int Rate = AudioSettings.outputSampleRate, Chunk = 1024;

    readonly AudioMixdown mix = new(Rate);
    readonly float[] buffer = new float[Chunk * 2];
    AudioStream stream;
    readonly Stopwatch watch = new();

    public bool Ready { get; private set; }
    public int Started => mix.started;
    public int Voices => mix.sourceVoiceCount;
    /// <summary>Milliseconds spent mixing in the last frame.</summary>
    public double LastMixMs { get; private set; }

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
            if (Ready)
            {
                Raylib.SetAudioStreamBufferSizeDefault(Chunk);
                stream = Raylib.LoadAudioStream(Rate, 32, 2);
                Raylib.PlayAudioStream(stream);
            }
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
            if (!File.Exists(cards)) return false;
            var text = File.ReadAllText(cards);
            return text.Trim().Length > 0 && !text.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public void Update()
    {
        if (!Ready) return;
        watch.Restart();
        mix.Sync();
        // Refill whatever the device has played; a few chunks at most per frame.
        for (int i = 0; i < 4 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mix.Render(buffer, Chunk);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, Chunk);
        }
        LastMixMs = watch.Elapsed.TotalMilliseconds;
    }

    public void Dispose()
    {
        if (!Ready) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        Ready = false;
    }
}
