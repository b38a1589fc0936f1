using System.Collections;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The music: the menu track loops in the menu; in every other scene game tracks follow each other
/// without a gap on two alternating sources, each chosen from the state of the match.
/// </summary>
public class MusicPlayer : Component
{
    static readonly WorldLocal<MusicPlayer?> sp = new();
    public static MusicPlayer? SP { get => sp.Value; set => sp.Value = value; }

    public const float Lead = 3f, FadeRate = 0.4f;

    public AudioClip? musicMenu;
    public AudioClip[] musicGame = Array.Empty<AudioClip>();
    public AudioSource? audioSourceCurrent;
    public AudioSource? audioSourceNext;
    public AudioSource? audioSourceA;
    public AudioSource? audioSourceB;
    // Empty rather than "Menu": a player made before the first menu load must not take that load for a reload.
    public string lastScene = "";
    public int currentAudio;
    public int nextAudio;

    /// <summary>Makes the player with its two sources and the synthesised tracks, once per world.</summary>
    public static MusicPlayer Create()
    {
        if (SP != null && EngineObject.IsAlive(SP)) return SP;
        var go = new GameObject("MusicPlayer");
        var group = UseR.SP?.masterMixer.FindGroup("Music");
        AudioSource Src() => go.AddComponent<AudioSource>(s => s.outputAudioMixerGroup = group);
        var a = Src();
        var b = Src();
        var bank = SoundBank.Shared;
        return go.AddComponent<MusicPlayer>(m =>
        {
            m.audioSourceA = m.audioSourceCurrent = a;
            m.audioSourceB = m.audioSourceNext = b;
            m.musicMenu = bank.musicMenu;
            m.musicGame = bank.musicGame;
            // A match already loaded counts as the first change; the boot scene plays nothing.
            if (SceneManager.activeSceneName is { Length: > 0 } scene && scene != BootScene.Name) m.OnSceneLoaded(scene);
        });
    }

    protected override void Awake()
    {
        audioSourceCurrent = audioSourceA;
        audioSourceNext = audioSourceB;
        if (SP != null && EngineObject.IsAlive(SP) && SP != this) return;
        SP = this;
        DontDestroyOnLoad(gameObject);
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (SP != this) return;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SP = null;
    }

    public void OnSceneLoaded(string scene)
    {
        if (scene == lastScene || audioSourceCurrent == null || audioSourceNext == null) return;
        StopAllCoroutines();
        audioSourceCurrent.volume = 1f;
        audioSourceNext.volume = 1f;
        lastScene = scene;
        StartCoroutine(VolumeUp());
        if (scene == UseR.menuSceneName)
        {
            if (!audioSourceCurrent.isPlaying || audioSourceCurrent.clip != musicMenu)
            {
                audioSourceCurrent.clip = musicMenu;
                audioSourceCurrent.Play();
            }
            audioSourceCurrent.loop = true;
        }
        else
        {
            currentAudio = nextAudio = 0;
            audioSourceCurrent.clip = musicGame.Length > 0 ? musicGame[0] : null;
            audioSourceCurrent.Play();
            audioSourceCurrent.loop = false;
            audioSourceNext.loop = false;
            StartCoroutine(MusicMix());
        }
        audioSourceNext.Stop();
    }

    public IEnumerator VolumeUp()
    {
        var src = audioSourceCurrent;
        if (src == null) yield break;
        src.volume = 0f;
        while (src.volume < 1f)
        {
            src.volume += FadeRate * Time.unscaledDeltaTime;
            yield return null;
        }
    }

    static float Length(AudioSource s) => s.clip?.length ?? 0f;

    public IEnumerator MusicMix()
    {
        float first = Length(audioSourceCurrent!) - Lead;
        if (first > 0f) yield return new WaitForSecondsRealtime(first);
        while (true)
        {
            SetNextAudio();
            var cur = audioSourceCurrent!;
            var next = audioSourceNext!;
            // Six tracks are needed; a shorter list repeats its last one.
            next.clip = musicGame.Length == 0 ? null : musicGame[Math.Clamp(nextAudio, 0, musicGame.Length - 1)];
            float pos = cur.isPlaying ? cur.time : Length(cur);
            next.PlayScheduled(AudioSettings.dspTime + (Length(cur) - pos));
            audioSourceCurrent = next;
            audioSourceNext = cur;
            // At least one poll: with tracks shorter than the lead the loop would otherwise never yield.
            do yield return new WaitForSecondsRealtime(1f);
            while (Length(audioSourceCurrent) > audioSourceCurrent.time + Lead);
        }
    }

    /// <summary>The next game track from the match: replay alternates; else game over, first wave, danger and wave.</summary>
    public void SetNextAudio()
    {
        if (UseR.gameMode == UseR.GameModes.replay) { nextAudio = 1 - nextAudio; return; }
        var g = Globals.SP;
        bool ended = g?.gameEnded ?? false, waveOn = g?.waveon ?? false;
        int wave = g?.wave ?? 1;
        if (ended) nextAudio = 5;
        else if (wave == 1) nextAudio = 0;
        else if (LivesAndCash.Lives < 6) nextAudio = waveOn ? 3 : 1;
        else nextAudio = waveOn ? 4 : 2;
    }
}
