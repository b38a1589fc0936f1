/*
 * Checks the user object that holds settings, experience and scene bookkeeping for the whole run.
 * Preferences are written before the object is created, because it reads them as it starts; mixer
 * and quality are checked after a frame has passed. A store without Sgraphics is treated as a
 * first run, in which defaults are chosen and written out. The last tests call static helpers for
 * quality, tower experience and web notices.
 */
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game.Tests;

public class CoreUserTests
{
    /// <summary>
    /// The audio source is made first, since the initialiser hands it to the user object, whose
    /// start-up decides whether the music plays.
    /// </summary>
    static (UseR, AudioSource) UserWithMusic(CoreTestEnv env)
    {
        var go = new GameObject("UseR");
        var music = go.AddComponent<AudioSource>(a => a.clip = AudioClip.Create("music", 10, 1, 44100));
        return (go.AddComponent<UseR>(u => u.musicSource = music), music);
    }

    [Fact]
    public void StoredSettingsLoadAndAbsentKeysKeepTheirDefaults()
    {
        using var env = new CoreTestEnv();
        // With this key present the object loads what is stored and writes nothing. The first-run
        // test below leaves it out.
        Prefs.SetInt("Sgraphics", 2);
        Prefs.SetInt("SmusicVolume", 0);
        Prefs.SetInt("Slines", 0);
        Prefs.SetInt("Sx8", 1);
        Prefs.SetInt("Snotification", 0);
        Prefs.SetInt("SNotifications", 1);   // the field's own name is not its key
        Prefs.SetInt("SBrightness", 77);
        Prefs.SetInt("SShowFps", 1);          // written by the panel, never read back
        Prefs.SetInt("Stiles", 5);            // anything but 1 reads as off

        var (u, music) = UserWithMusic(env);

        Assert.Equal(2, u.SGraphics);
        Assert.Equal(2, u.SGraphicsUnchanged);
        Assert.Equal(0, u.SmusicVolume);
        Assert.False(u.Slines);
        Assert.True(u.Sx8);
        Assert.False(u.SNotifications);
        Assert.Equal(77, u.SBrightness);
        Assert.False(u.SShowFps);
        Assert.False(u.Stiles);
        // absent keys
        Assert.Equal(100, u.SgameVolume);
        Assert.True(u.Sx2);
        Assert.False(u.Sx16);
        Assert.True(u.SCameraShake);
        // nothing is written back on a later run
        Assert.False(Prefs.HasKey("SgameVolume"));
        // The stored music volume is 0, so playback is not started. On a first run the default of
        // 70 does start it.
        Assert.Equal(0, music.playCount);
    }

    [Fact]
    public void TheTwoRunOnlySettingsAlwaysStartOff()
    {
        using var env = new CoreTestEnv();
        Prefs.SetInt("Sgraphics", 4);
        Prefs.SetInt("Smulti", 1);
        Prefs.SetInt("Sautostartwaves", 1);
        var u = env.CreateUser();
        Assert.False(u.Smulti);
        Assert.False(u.Sautostartwaves);
        // The stored 1 is ignored but not overwritten.
        Assert.Equal(1, Prefs.GetInt("Smulti"));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, 3)]
    [InlineData(1, 1)]
    [InlineData(1000, 1)]
    [InlineData(1001, 3)]
    [InlineData(2500, 3)]
    [InlineData(2501, 4)]
    public void FirstRunPicksGraphicsFromMemoryAndWritesEveryDefault(int memoryMB, int level)
    {
        using var env = new CoreTestEnv();
        // The memory size has to be set before the object exists. The rows fix the borders: 1 to
        // 1000 gives level 1, 1001 to 2500 gives 3, more gives 4, and zero or a negative size
        // falls back to 3.
        DeviceInfo.graphicsMemorySize = memoryMB;
        var (u, music) = UserWithMusic(env);

        Assert.Equal(level, u.SGraphics);
        Assert.Equal(level, u.SGraphicsUnchanged);
        Assert.Equal(level, Prefs.GetInt("Sgraphics"));
        Assert.Equal(1, Prefs.GetInt("lvldifficulty0"));
        for (int d = 0; d <= 5; d++) Assert.Equal(-1, Prefs.GetInt("lvlstatus1x" + d));
        Assert.Equal(1, Prefs.GetInt("UpdateWarning"));
        Assert.Equal(70, Prefs.GetInt("SmusicVolume"));
        Assert.Equal(1, Prefs.GetInt("Snotification"));
        // The fallback of -9 tells a stored 0 from a missing key; a default of 0 would hide the
        // difference.
        Assert.Equal(0, Prefs.GetInt("Spatharrows", -9));
        Assert.Equal(1, Prefs.GetInt("SkinPack"));
        Assert.False(Prefs.HasKey("SNotifications"));
        Assert.True(music.isPlaying);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void EveryStoredSkinPackEndsAsPackOne(int stored)
    {
        using var env = new CoreTestEnv();
        Prefs.SetInt("Sgraphics", 4);
        Prefs.SetInt("SkinPack", stored);
        var u = env.CreateUser();
        Assert.Equal(1, u.skinPack);
        Assert.NotNull(u.skinPackLoaded);
        // The choice of pack 1 holds for the running object alone, so the preference keeps its old
        // value.
        Assert.Equal(stored, Prefs.GetInt("SkinPack"));
    }

    [Fact]
    public void ASecondUserObjectRemovesItselfWithoutReadingAnything()
    {
        using var env = new CoreTestEnv();
        var first = env.CreateUser();
        // This is changed after the first object has loaded. A second object that read the
        // preferences would hold 5, so its 70 shows that it stopped before loading.
        Prefs.SetInt("SmusicVolume", 5);
        var second = env.CreateUser();
        // The duplicate goes away with the frame, so its end is checked after a step.
        env.Host.Step();
        Assert.Same(first, UseR.SP);
        Assert.True(second.isDuplicate);
        Assert.Equal(70, second.SmusicVolume);
        Assert.False(EngineObject.IsAlive(second));
    }

    [Fact]
    public void FirstFrameSetsMixerAndQuality()
    {
        using var env = new CoreTestEnv();
        Prefs.SetInt("Sgraphics", 5);
        Prefs.SetInt("SmusicVolume", 0);
        var u = env.CreateUser();
        env.Host.Step();
        Assert.True(u.masterMixer.GetFloat("MusicVol", out float music));
        u.masterMixer.GetFloat("GameVol", out float game);
        u.masterMixer.GetFloat("InterfaceVol", out float ui);
        // Volume 0 maps to -80 on the mixer. Absent keys leave the other two channels at their
        // defaults, where the game channel sits slightly below 0.
        Assert.Equal(-80f, music, 3);
        Assert.Equal(-0.506f, game, 2);
        Assert.Equal(0f, ui, 4);
        Assert.Equal(4, DeviceInfo.qualityLevel);
    }

    [Fact]
    public void EverySceneLoadRecordsTheSceneAndReappliesQuality()
    {
        using var env = new CoreTestEnv();
        Prefs.SetInt("Sgraphics", 1);
        var u = env.CreateUser();
        SceneManager.Register(UseR.menuSceneName, () => { });
        env.Host.LoadScene(UseR.menuSceneName);
        Assert.Equal(1, UseR.lastLoadedScene);
        Assert.Equal(1, DeviceInfo.qualityLevel);
        Assert.Same(u, UseR.SP);
        // Quality is taken from SGraphicsUnchanged on each load: changing that field alone moves
        // the level from 1 to 4.
        u.SGraphicsUnchanged = 5;
        env.Host.LoadScene(UseR.menuSceneName);
        Assert.Equal(4, DeviceInfo.qualityLevel);
    }

    /// <summary>
    /// Graphics levels 2 and 3 share quality 2, so the numbers part from there on. Values outside 0
    /// to 5 give 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    [InlineData(5, 4)]
    [InlineData(9, 0)]
    [InlineData(-1, 0)]
    public void QualityLevelOfEachGraphicsLevel(int graphics, int quality)
        => Assert.Equal(quality, UseR.QualityLevelFor(graphics));

    [Fact]
    public void TowerExperienceAlwaysReachesItsLevel()
    {
        Assert.Equal(0, UseR.CalcTowerXP(0, 1));
        Assert.Equal(1, UseR.CalcTowerLevel(0, 0));
        // For each level the experience must be the smallest amount that reaches it, so one point
        // less has to fall back to the level below. This keeps the two functions exact inverses
        // despite rounding.
        for (int level = 2; level <= 60; level++)
        {
            int xp = UseR.CalcTowerXP(0, level);
            Assert.Equal(level, UseR.CalcTowerLevel(0, xp));
            Assert.Equal(level - 1, UseR.CalcTowerLevel(0, xp - 1));
        }
    }

    [Theory]
    [InlineData(3, 8)]     // the plain rounded formula gives 7, which is still level 2
    [InlineData(8, 44)]
    public void TowerExperienceOfLevelsTheRoundedFormulaMisses(int level, int xp)
        => Assert.Equal(xp, UseR.CalcTowerXP(0, level));

    /// <summary>
    /// Takes the place of the real web client and keeps what would have been posted.
    /// </summary>
    sealed class RecordingWeb : IWebClient
    {
        public readonly List<(string url, string body)> posts = new();
        public Task PostJson(string url, string bodyJson) { posts.Add((url, bodyJson)); return Task.CompletedTask; }
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("   ", 0)]
    [InlineData("file:///etc/passwd", 0)]
    [InlineData("https://hooks.example.org/x", 1)]
    public void WebNoticeGoesOnlyToAnHttpAddress(string url, int posts)
    {
        using var env = new CoreTestEnv();
        var old = WebRequests.Client;
        var web = new RecordingWeb();
        WebRequests.Client = web;
        try
        {
            env.CreateUser();
            UseR.SendWebJson(url, "{\"a\":1}");
            // Frames are run before counting, so a post sent a little later would be seen too.
            env.Host.Step(2);
            Assert.Equal(posts, web.posts.Count);
            if (posts == 1) Assert.Equal("{\"a\":1}", web.posts[0].body);
        }
        finally { WebRequests.Client = old; }
    }
}
