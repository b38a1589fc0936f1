using System.Collections;
using Corvane.Engine;

namespace Corvane.Game;

public partial class Enemy
{
    /// <summary>The step sounds; an enemy template without its own gets the generated ones when the match is drawn.</summary>
    public AudioSource[] footstepAudioSources = Array.Empty<AudioSource>();

    /// <summary>Starts the step sounds (headless nothing is heard, so nothing is made or run).</summary>
    void StartFootsteps()
    {
        if (AutoBalancer.testingActive) return;
        if (footstepAudioSources.Length == 0 && RenderHost.drawing) footstepAudioSources = MakeFootstepSources(gameObject);
        if (footstepAudioSources.Length > 0) StartCoroutine(Footsteps());
    }

    static AudioSource[] MakeFootstepSources(GameObject go)
    {
        var clips = SoundBank.Shared.footsteps;
        var group = UseR.SP?.masterMixer.FindGroup("Game");
        var sources = new AudioSource[clips.Length];
        for (int i = 0; i < clips.Length; i++)
        {
            var clip = clips[i];
            sources[i] = go.AddComponent<AudioSource>(a => { a.clip = clip; a.outputAudioMixerGroup = group; a.volume = 0.5f; });
        }
        return sources;
    }

    /// <summary>
    /// One step sound at a time: the next one falls due after a distance that grows with the number of
    /// enemies on the map, so a crowd does not drown everything else.
    /// </summary>
    IEnumerator Footsteps()
    {
        var rnd = new System.Random(Environment.TickCount ^ GetHashCode());
        float Range(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        var source = footstepAudioSources[rnd.Next(footstepAudioSources.Length)];
        source.Play();
        float walked = 0f, r = Range(0.06f, 0.10f);
        while (true)
        {
            if (stopped)
            {
                if (source.isPlaying) source.Stop();
            }
            else
            {
                walked += speed * Time.unscaledDeltaTime * accel * MathF.Sqrt(Time.timeScale);
                if (walked > r * ((Globals.SP?.spawned.Count ?? 0) + 2))
                {
                    walked = 0f;
                    source = footstepAudioSources[rnd.Next(footstepAudioSources.Length)];
                    r = Range(0.06f, 0.10f);
                    source.pitch = Range(0.7f, 1.4f);
                    source.Play();
                }
            }
            yield return null;
        }
    }
}
