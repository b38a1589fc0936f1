/*
 * Checks the mixer's decibel maths and snapshot blends, the life of a playing source, and the
 * level of the rendered mix. Mixer tests start from GameLikeMixer, whose groups and snapshots are
 * looked up by name. Blends and playback advance only as the host steps, whereas the volume test
 * renders samples directly through an AudioMixdown without stepping.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class AudioTests
{
    /// <summary>A mixer laid out as the game's: three groups under the master, one group inside another,
    /// exposed volumes and a few snapshots.</summary>
    static AudioMixer GameLikeMixer()
    {
        var m = new AudioMixer();
        // The exposed parameter is the group name plus "Vol", so Music is set through MusicVol;
        // the tests rely on that pattern.
        foreach (var name in new[] { "Music", "Game", "Interface" }) m.ExposeVolume(name + "Vol", m.AddGroup(name));
        var game = m.FindGroup("Game")!;
        m.ExposeVolume("TowerAttackVol", m.AddGroup("TowerAttack", game));
        // This snapshot sets no group, which leaves the game group at 0 dB when it is active. The
        // zero-length transition below makes it current at once, giving blends a known starting
        // point.
        var start = m.AddSnapshot("Game");
        m.AddSnapshot("Pause").Set(game, -12f).Set(m.FindGroup("Music")!, -6f);
        m.AddSnapshot("LifeLost").Set(m.FindGroup("Music")!, -10f).Set(game, -4f);
        m.AddSnapshot("End").Set(game, -20f);
        start.TransitionTo(0f);
        return m;
    }

    [Fact]
    public void Exposed_volumes_set_and_read_in_decibels_and_refuse_bad_input()
    {
        new HeadlessHost();
        var mixer = GameLikeMixer();
        foreach (var p in new[] { "MusicVol", "GameVol", "InterfaceVol", "TowerAttackVol" })
        {
            Assert.True(mixer.SetFloat(p, -6f));
            Assert.True(mixer.GetFloat(p, out var v));
            Assert.Equal(-6f, v);
        }
        Assert.False(mixer.SetFloat("NoSuchVol", 0f));
        Assert.False(mixer.GetFloat("NoSuchVol", out _));
        // NaN is refused and the earlier -6 dB must survive, while a value that is merely too low
        // is accepted and clamped to MinDb, which counts as true silence (linear 0).
        Assert.False(mixer.SetFloat("MusicVol", float.NaN));
        Assert.True(mixer.GetFloat("MusicVol", out var kept));
        Assert.Equal(-6f, kept);
        Assert.True(mixer.SetFloat("MusicVol", -200f));
        Assert.True(mixer.GetFloat("MusicVol", out var low));
        Assert.Equal(AudioMixer.MinDb, low);
        Assert.Equal(0f, mixer.FindGroup("Music")!.EffectiveLinearVolume());
        // A child group follows its parent: tower attacks go through the game group.
        mixer.SetFloat("GameVol", -20f);
        // With the child at 0 dB only the parent's -20 dB counts: 10^(-20/20) = 0.1.
        mixer.SetFloat("TowerAttackVol", 0f);
        Assert.Equal(0.1f, mixer.FindGroup("TowerAttack")!.EffectiveLinearVolume(), 3);
    }

    [Fact]
    public void Snapshot_transition_blends_over_real_time_even_while_paused()
    {
        var host = new HeadlessHost(0.05f);
        var mixer = GameLikeMixer();
        var game = mixer.FindGroup("Game")!;
        Time.timeScale = 0f;
        Assert.Equal(0f, game.VolumeDb());
        mixer.FindSnapshot("Pause")!.TransitionTo(0.5f);
        host.Step(5); // 0.25 s
        // A quarter of a second is half of the 0.5 s blend, so the level is halfway from 0 to -12
        // dB.
        Assert.Equal(-6f, game.VolumeDb(), 1);
        host.Step(10);
        Assert.Equal(-12f, game.VolumeDb(), 3);
        Assert.Same(mixer.FindSnapshot("Pause"), mixer.currentSnapshot);
        // Cut short midway, the way back starts from where the blend was.
        mixer.FindSnapshot("Game")!.TransitionTo(1f);
        // Ten steps are 0.5 s of a 1 s blend from -12 back to 0 dB, hence -6. The zero-length
        // transition that follows replaces the unfinished blend immediately, without a step.
        host.Step(10);
        Assert.Equal(-6f, game.VolumeDb(), 1);
        mixer.FindSnapshot("Pause")!.TransitionTo(0f);
        Assert.Equal(-12f, game.VolumeDb(), 3);
    }

    [Fact]
    public void Source_stops_when_its_clip_ends_unless_looping()
    {
        var host = new HeadlessHost(0.1f);
        var clip = AudioClip.Synthesize("beep", 0.5f, t => MathF.Sin(t * 440f * MathF.Tau));
        Assert.Equal(0.5f, clip.length, 2);
        var src = new GameObject("s").AddComponent<AudioSource>(s => s.clip = clip);
        src.Play();
        Assert.True(src.isPlaying);
        // Seven steps of 0.1 s outlast the 0.5 s clip. The looping run below lasts 2 s, so its
        // time must wrap to stay under the clip length.
        host.Step(7);
        Assert.False(src.isPlaying);
        src.loop = true;
        src.Play();
        host.Step(20);
        Assert.True(src.isPlaying);
        Assert.True(src.time < clip.length);
        // A negative offset is rejected outright, but bad samples are repaired: NaN becomes 0 and
        // 2 is clamped to 1.
        Assert.False(clip.SetData(new float[4], -1));
        Assert.True(clip.SetData(new[] { float.NaN, 2f }, 0));
        Assert.Equal(0f, clip.Samples[0]);
        Assert.Equal(1f, clip.Samples[1]);
    }

    [Fact]
    public void The_master_volume_scales_every_voice_and_silences_the_mix_at_zero()
    {
        new HeadlessHost(0.1f);
        // A constant sample value makes the peak independent of where playback stands when the mix
        // is rendered.
        var clip = AudioClip.Synthesize("hum", 1f, _ => 0.25f);
        var src = new GameObject("s").AddComponent<AudioSource>(s => { s.clip = clip; s.loop = true; });
        src.Play();
        float Peak(float master)
        {
            AudioListener.volume = master;
            src.PlayOneShot(clip);
            var mix = new AudioMixdown();
            mix.Sync();
            // 128 frames of two channels need 256 floats.
            var lr = new float[256];
            mix.Render(lr, 128);
            return lr.Max(MathF.Abs);
        }
        float full = Peak(1f);
        // Without this check a silent mix would satisfy the half and zero volume comparisons too.
        Assert.True(full > 0.1f);
        Assert.Equal(full * 0.5f, Peak(0.5f), 3);
        Assert.Equal(0f, Peak(0f));
        AudioListener.volume = float.NaN;
        Assert.Equal(0f, AudioListener.volume);
        AudioListener.volume = 3f;
        Assert.Equal(1f, AudioListener.volume);
    }
}
