/*
 * Covers what the player sees of an enemy and of a hit: the model's material, the eyes, the health
 * bar, the red flash and the short freeze. LookFixture and BarFixture build the state these
 * components read and own the environment, so a test disposes the fixture. Many tests call Tick
 * with their own time step, which makes the expected values exact; those about coroutines let the
 * host run instead. Game speed, game mode and graphics level are shared statics or user settings
 * that tests set before the component reads them.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>Enemy looks, health bars, the life-lost flash and the hit-stop, headless.</summary>
public class PresentationLookTests
{
    static WaveType ById(int id)
    {
        // Finds the table row for an ID, because WaveType is constructed from the row.
        for (int r = 0; r < WaveType.MaxTypes; r++)
            if (WaveType.waveTypes[r].ID == id) return new WaveType(r);
        throw new ArgumentException("no attribute " + id);
    }

    /// <summary>A user with skin pack 1 at a graphics level, a world state with one spawn type, and a fresh model.</summary>
    sealed class LookFixture : IDisposable
    {
        public readonly CoreTestEnv env = new();
        public readonly SOSkinPack pack;
        public readonly Globals g;

        public LookFixture(int level, params int[] ids)
        {
            env.CreateUser(u => { u.SGraphics = level; u.SGraphicsUnchanged = level; });
            // The level is set once more on the live user, so the skin finds both values whatever
            // the user creation did with them.
            UseR.SP!.SGraphics = UseR.SP.SGraphicsUnchanged = level;
            UseR.SP.SetSkinPack(1, false);
            pack = UseR.SP.skinPackLoaded!;
            g = new GameObject("Globals").AddComponent<Globals>();
            // One spawn type at index 0, holding all the given attributes.
            g.spawntypeattribute = new[] { ids.Select(ById).ToList() };
        }

        public EnemySkin Model(bool icon = false)
        {
            var skin = EngineObject.Instantiate(SkinPackContent.EnemyModel).GetComponent<EnemySkin>()!;
            // The 7 can be recognised later in the material's NoiseOffset value; an icon gets 0.
            skin.SetupSkin(icon ? 0 : 7, 0, icon);
            return skin;
        }

        public void Dispose() => env.Dispose();
    }

    [Fact]
    public void There_is_a_look_for_every_attribute()
    {
        var t = SkinPackContent.EnemyTypes();
        // Looks are indexed by attribute ID, which starts at 1, so the array has one extra entry
        // at 0 that the checks skip.
        Assert.Equal(WaveType.MaxTypes + 1, t.Length);
        Assert.All(t.Skip(1), r => Assert.True(r.authored && r.SinFreq > 0 && r.SinAmp > 0 && r.Color.a > 0));
        // Neighbouring attributes never share a colour.
        for (int id = 2; id <= WaveType.MaxTypes; id++) Assert.NotEqual(t[id - 1].Color, t[id].Color);
    }

    [Fact]
    public void One_attribute_colours_B_and_C_and_keeps_the_model_colour_A()
    {
        using var f = new LookFixture(4, 3);
        var rec = f.pack.enemyTypes[3];
        var s = f.Model();
        Assert.Equal(rec.Color, s.mat!.GetColor("_ColorB"));
        Assert.Equal(rec.Color, s.mat.GetColor("_ColorC"));
        // A single attribute leaves colour A alone, so the expected value is read from a second,
        // untouched model.
        Assert.Equal(EngineObject.Instantiate(SkinPackContent.EnemyModel).GetComponent<EnemySkin>()!.highGraphicsMat!.GetColor("_ColorA"), s.startColor);
        Assert.Equal(rec.SinAmp * 0.73f, s.startAmp, 5);
        // _NoiseOffset is a sum of three values, while NoiseOffset without the underscore is a
        // separate property that takes the 7 from SetupSkin.
        Assert.Equal(rec.NoiseDensity + rec.SinFreq + s.startAmp, s.mat.GetFloat("_NoiseOffset"), 4);
        Assert.Equal(7f, s.mat.GetFloat("NoiseOffset"));
        Assert.Equal(0f, s.mat.GetFloat("_NoiseSpeed"));
        Assert.Equal(rec.Tiling, s.mat.GetVector("_TileOffset"));
        // primaryColor is static, and the debris takes its colour from it; its alpha is forced to
        // 1.
        Assert.Equal(new Color(rec.Color.r, rec.Color.g, rec.Color.b, 1f), EnemySkin.primaryColor);
    }

    [Fact]
    public void Only_three_attributes_colour_the_model_but_all_add_to_the_sums()
    {
        using var f = new LookFixture(4, 3, 4, 7, 8);
        var t = f.pack.enemyTypes;
        var s = f.Model();
        // The second attribute gives C and the third gives A. The fourth, 8, colours neither but
        // still counts in the sums below.
        Assert.Equal(t[4].Color, s.mat!.GetColor("_ColorC"));
        Assert.Equal(t[7].Color, s.startColor);
        Assert.Equal(t[7].Color, s.mat.GetColor("_ColorA"));
        Assert.Equal(t[3].SinFreq + t[4].SinFreq + t[7].SinFreq + t[8].SinFreq, s.startFreq, 4);
        // Frequencies and tilings are added up, but the amplitude is the mean over all four
        // attributes times 0.73.
        Assert.Equal((t[3].SinAmp + t[4].SinAmp + t[7].SinAmp + t[8].SinAmp) / 4f * 0.73f, s.startAmp, 5);
        Assert.Equal(t[3].Tiling + t[4].Tiling + t[7].Tiling + t[8].Tiling, s.startTileOffset);
    }

    /// <summary>
    /// Sizes of several attributes are averaged: Boss is 0.75, and with Titan at 1 the result is
    /// (0.75 + 1) / 2 = 0.875. An attribute without a size does not take part, as Boss with
    /// attribute 3 stays at 0.75.
    /// </summary>
    [Theory]
    // level, ids, expected scale (x), lifted
    [InlineData(4, new[] { 3 }, 0.5f, false)]         // no attribute size: the template's
    [InlineData(0, new[] { 3 }, 0.5f, false)]         // low path without size: (0.5, 0.6, 0.5)
    [InlineData(4, new[] { 1, 3 }, 0.75f, false)]     // Boss
    [InlineData(4, new[] { 1, 13 }, 0.875f, false)]   // Boss and Titan: the mean
    [InlineData(4, new[] { 18 }, 0.5f, true)]         // Fly: lifted
    public void Size_and_lift_come_from_the_attributes(int level, int[] ids, float scale, bool lifted)
    {
        using var f = new LookFixture(level, ids);
        // The height is read from a fresh copy, so the check measures the lift of 0.62 and not a
        // fixed position.
        float z0 = EngineObject.Instantiate(SkinPackContent.EnemyModel).transform.localPosition.Z;
        var s = f.Model();
        Assert.Equal(scale, s.transform.localScale.X, 4);
        if (level == 0) Assert.Equal(0.6f, s.transform.localScale.Y, 4);
        Assert.Equal(lifted ? z0 - 0.62f : z0, s.transform.localPosition.Z, 4);
        // A second set-up (a graphics change) does not lift it again.
        s.SetupSkin(7, 0, false);
        Assert.Equal(lifted ? z0 - 0.62f : z0, s.transform.localPosition.Z, 4);
    }

    [Fact]
    public void An_icon_lands_halfway_to_the_template_size_stays_down_and_draws_its_start_time_from_the_effects_stream()
    {
        using var f = new LookFixture(4, 13, 18);
        EngineRandom.InitState(99);
        // The first value after seeding is noted and the seed set again. If the icon drew from
        // this stream, the next value would be a different one.
        var before = EngineRandom.value;
        EngineRandom.InitState(99);
        var s = f.Model(icon: true);
        Assert.Equal(before, EngineRandom.value);
        // Attribute 13 has size 1 and the template 0.5, so the icon ends at 0.75.
        Assert.Equal((1f + 0.5f) / 2f, s.transform.localScale.X, 4);
        Assert.InRange(s.mat!.GetFloat("_StartTime"), 0f, 10f);
        Assert.False(s.fakeLight!.gameObject.activeSelf);
        Assert.Equal(s.startFreq, s.mat.GetFloat(EnemySkin.shaderSinFreq), 4);
    }

    [Fact]
    public void Low_path_mixes_a_flat_colour_and_switches_the_eyes_off_for_good()
    {
        using var f = new LookFixture(0, 3, 4);
        var t = f.pack.enemyTypes;
        var s = f.Model();
        // Each of the two attributes adds half of its colour to black.
        var c = new Color(0, 0, 0, 1) + t[3].Color / 2f + t[4].Color / 2f;
        Assert.Equal(c, s.mat!.GetColor(EnemySkin.baseColor));
        Assert.All(s.eyes, e => Assert.False(e.gameObject.activeSelf));
        // Raising the level and sending the message swaps the shader on the living model, but the
        // eyes must stay off.
        UseR.SP!.SGraphics = UseR.SP.SGraphicsUnchanged = 4;
        Messenger.Broadcast("Graphics");
        Assert.Equal(SkinPackContent.EnemyShader, s.meshRenderer!.sharedMaterial.shader);
        Assert.All(s.eyes, e => Assert.False(e.gameObject.activeSelf));
        s.SetSpeed(1f);
        // The speed has to reach the eye materials too, even though the eyes are inactive;
        // otherwise body and eyes would move apart.
        Assert.Equal(23f, s.mat!.GetFloat(EnemySkin.shaderSinSpeed));
        Assert.All(s.eyes, e => Assert.Equal(23f, e.meshRend!.material.GetFloat(EnemySkin.shaderSinSpeed)));
    }

    [Fact]
    public void Hits_wobble_the_tile_offset_until_the_curve_ends()
    {
        using var f = new LookFixture(4, 3);
        var s = f.Model();
        s.transform.position = new Vector3(2f, 2f, 0f);
        // Half of the maximum health gives strength 1.1. The hit differs from the model in Z
        // alone, so its flat direction has length zero and must become a zero offset.
        s.Damage(50f, 100f, new Vector3(2f, 2f, -3f));            // straight above: no direction, no NaN
        Assert.Equal(Vector2.Zero, s.damgeOffsets[0].offset);
        Assert.Equal(1.1f, s.damgeOffsets[0].strength, 5);
        // With a maximum of 0 no share can be calculated, and the base strength of 0.1 remains.
        // The direction from (2, 2) to (5, 2) is (1, 0).
        s.Damage(10f, 0f, new Vector3(5f, 2f, 0f));               // no maximum health: a plain small wobble
        Assert.Equal(new Vector2(1f, 0f), s.damgeOffsets[1].offset);
        Assert.Equal(0.1f, s.damgeOffsets[1].strength, 5);
        // The first hit has no direction and the second points along X, so Y must stay exactly at
        // its start value.
        s.Tick(0.05f);
        var v = s.mat!.GetVector(EnemySkin.shaderTileOffset);
        Assert.True(v.X > s.startTileOffset.X && v.Y == s.startTileOffset.Y && v.Z == 0f && v.W == 0f);
        // After 0.35 s in all both wobbles are over and removed from the list.
        s.Tick(0.3f);
        Assert.Empty(s.damgeOffsets);
        // A hit at level 0 adds nothing.
        UseR.SP!.SGraphicsUnchanged = 0;
        s.Damage(50f, 100f, Vector3.Zero);
        Assert.Empty(s.damgeOffsets);
    }

    [Fact]
    public void Eyes_are_moved_into_place_once()
    {
        using var env = new CoreTestEnv();
        var go = new GameObject("Eye");
        var mr = go.AddComponent<MeshRenderer>(m => m.primitive = PrimitiveType.Sphere);
        var eye = go.AddComponent<EyeAttach>(e => e.left = true);
        env.Host.Step();
        // Read from the shared sphere after the eye was edited. If the edit had changed that
        // sphere itself, the expected position would no longer match.
        var v0 = Mesh.Primitive(PrimitiveType.Sphere).vertices[5];
        Assert.Equal(v0 * 0.2f + new Vector3(-0.18f, 0.4f, -0.17f), mr.sharedMesh.vertices[5]);
        // A second call must not shrink and move the vertices again, as they already hold the
        // edited positions.
        eye.EditIt();
        Assert.Equal(v0 * 0.2f + new Vector3(-0.18f, 0.4f, -0.17f), mr.sharedMesh.vertices[5]);

        // Alike eyes share one edited mesh (the host draws them together); the other side gets its own.
        MeshRenderer Eye(bool left)
        {
            var o = new GameObject("Eye");
            var r = o.AddComponent<MeshRenderer>(m => m.primitive = PrimitiveType.Sphere);
            o.AddComponent<EyeAttach>(e => e.left = left);
            return r;
        }
        var sameSide = Eye(true);
        var otherSide = Eye(false);
        env.Host.Step();
        Assert.Same(mr.sharedMesh, sameSide.sharedMesh);
        Assert.NotSame(mr.sharedMesh, otherSide.sharedMesh);
        Assert.Equal(v0 * 0.2f + new Vector3(0.18f, 0.4f, -0.17f), otherSide.sharedMesh.vertices[5]);
        Assert.NotSame(Mesh.Primitive(PrimitiveType.Sphere), mr.sharedMesh);
    }

    // ---- health bars ----

    sealed class BarFixture : IDisposable
    {
        public readonly CoreTestEnv env = new();
        public readonly Enemy enemy;
        public readonly HealthBar bar;
        public BarFixture()
        {
            env.CreateUser();
            var e = new GameObject("Enemy");
            e.AddComponent<Rigidbody2D>();
            enemy = e.AddComponent<Enemy>(x => { x.healthmax = 100f; x.health = 100f; });
            bar = EngineObject.Instantiate(HealthBar.Template).GetComponent<HealthBar>()!;
            bar.enemy = enemy;
            bar.targetPos = e.transform;
            env.Host.Step();
            // Ends the grow-in that the first step started and sets full size, so the tests begin
            // with a settled bar and drive it through Tick.
            bar.StopAllCoroutines();
            bar.transform.localScale = Vector3.One;
        }
        /// <summary>
        /// Scaling is done on the parents of the sprites, so the tests read these three transforms
        /// and not the sprites themselves.
        /// </summary>
        public Transform Back => bar.healthBackground!.transform.parent!;
        public Transform Fill => bar.health!.transform.parent!;
        public Transform Lag => bar.healthLast!.transform.parent!;
        public void Dispose() => env.Dispose();
    }

    /// <summary>
    /// The index is the fraction times 17, rounded down and held within 0 to 17: 0.999 gives 16.98
    /// and so 16. Values outside the range end at the nearest limit, and NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 17)]
    [InlineData(0.999f, 16)]
    [InlineData(1f / 17f - 0.0001f, 0)]
    [InlineData(-0.5f, 0)]
    [InlineData(1.5f, 17)]
    [InlineData(float.NaN, 0)]
    public void The_colour_index_of_a_fraction(float f, int index) => Assert.Equal(index, HealthBar.ColorIndex(f));

    [Fact]
    public void A_loss_swells_the_background_and_the_lag_bar_catches_up_after_0_7_s()
    {
        using var f = new BarFixture();
        var start = f.bar.health!.color;
        f.bar.Tick(0.01f);
        Assert.Equal(start, f.bar.health.color);                   // nothing changed: the creator's colour stays
        f.enemy.health = 50f;
        f.bar.Tick(0.01f);
        // The background swells by the lost share: 1 + 0.5.
        Assert.Equal(1.5f, f.Back.localScale.Y, 4);
        // A full bar has width 0.5, so half health gives 0.25 while the lag bar still shows the
        // old 0.5.
        Assert.Equal(0.25f, f.Fill.localScale.X, 4);
        Assert.Equal(0.5f, f.Lag.localScale.X, 4);
        // Half health is 0.5 × 17 = 8.5, so index 8.
        Assert.Equal(HealthBar.lifeColorP[8], f.bar.lifeColor);
        Assert.Equal(new Color(0.5f * f.bar.lifeColor.r, 0.5f * f.bar.lifeColor.g, 0f, 1f), f.bar.healthLast!.color);
        for (int i = 0; i < 30; i++) f.bar.Tick(0.01f);            // 0.3 s later a second hit
        f.enemy.health = 40f;
        f.bar.Tick(0.01f);
        // The second hit must neither move the lag bar nor start its delay again.
        Assert.Equal(0.5f, f.Lag.localScale.X, 4);
        // These steps end just under 0.7 s after the first hit. The next three pass that time, and
        // the lag bar drops to the current health: 0.4 × 0.5 = 0.2.
        for (int i = 0; i < 37; i++) f.bar.Tick(0.01f);
        Assert.Equal(0.5f, f.Lag.localScale.X, 4);
        for (int i = 0; i < 3; i++) f.bar.Tick(0.01f);
        Assert.Equal(0.2f, f.Lag.localScale.X, 4);                 // 0.7 s after the first hit
        for (int i = 0; i < 200; i++) f.bar.Tick(0.01f);
        Assert.Equal(1f, f.Back.localScale.Y);
        Assert.Equal(f.bar.lifeColor + new Color(0, 0, 0, 1), f.bar.health.color);
        // A big loss is capped; a gain does not swell.
        f.enemy.health = -500f;
        // A step of zero time shows the swelling before it can shrink. The loss is far above the
        // whole health, and the scale stops at 2.3.
        f.bar.Tick(0f);
        Assert.Equal(2.3f, f.Back.localScale.Y, 4);
        for (int i = 0; i < 200; i++) f.bar.Tick(0.01f);
        f.enemy.health = 90f;
        f.bar.Tick(0f);
        Assert.Equal(1f, f.Back.localScale.Y);
    }

    [Fact]
    public void The_background_flash_holds_half_a_second_fades_for_one_and_a_new_flash_restarts_it()
    {
        using var f = new BarFixture();
        var bg = f.bar.backgroundColor;
        f.bar.FlashBackground(Color.red);
        // The flash is 0.4 s old here and still in its hold; at 1.0 s it is halfway through the
        // fade, so the colour lies between both ends.
        f.env.Host.RunFor(0.4f);
        Assert.Equal(Color.red, f.bar.healthBackground!.color);
        f.env.Host.RunFor(0.6f);
        var mid = f.bar.healthBackground.color;
        Assert.True(mid != Color.red && mid != bg);
        // A new flash in the middle of the fade must show its full colour at once. Hold and fade
        // together last 1.5 s, so 1.6 s later the normal colour is back.
        f.bar.FlashBackground(Color.blue);
        f.env.Host.Step();
        Assert.Equal(Color.blue, f.bar.healthBackground.color);
        f.env.Host.RunFor(1.6f);
        Assert.Equal(bg, f.bar.healthBackground.color);
    }

    [Fact]
    public void A_bar_grows_in_from_a_tenth_and_goes_with_its_enemy()
    {
        using var env = new CoreTestEnv();
        env.CreateUser();
        var e = new GameObject("Target");
        var bar = EngineObject.Instantiate(HealthBar.Template).GetComponent<HealthBar>()!;
        // No Enemy is set here: following the target, growing in and going away with it need the
        // transform alone.
        bar.targetPos = e.transform;
        bar.transform.localScale = new Vector3(2f, 2f, 2f);
        env.Host.Step();
        // A tenth of the final scale 2 is 0.2, and one frame adds little to it.
        Assert.True(bar.transform.localScale.X < 0.3f);
        env.Host.RunFor(1.5f);
        Assert.Equal(new Vector3(2f, 2f, 2f), bar.transform.localScale);
        EngineObject.Destroy(e);
        env.Host.Step(2);
        Assert.False(EngineObject.IsAlive(bar));
    }

    /// <summary>
    /// The bar is turned when all three hold: multiplayer mode, not the classic kind, and player ID
    /// 1. The other rows each break one of them.
    /// </summary>
    [Theory]
    [InlineData(UseR.GameModes.multiPlayer, false, 1, true)]
    [InlineData(UseR.GameModes.multiPlayer, false, 0, false)]
    [InlineData(UseR.GameModes.multiPlayer, true, 1, false)]
    [InlineData(UseR.GameModes.leaderBoard, false, 1, false)]
    public void The_duel_joiner_sees_the_background_turned(UseR.GameModes mode, bool classic, int yourId, bool turned)
    {
        using var f = new BarFixture();
        UseR.gameMode = mode; UseR.GameModeClassicMultiplayer = classic; BattleLine.yourId = yourId;
        // The fixture's own bar started before these statics were set, so a new bar is made to
        // read them.
        var bar = EngineObject.Instantiate(HealthBar.Template).GetComponent<HealthBar>()!;
        bar.targetPos = f.enemy.transform;
        f.env.Host.Step();
        var z = Mathx.ToEuler(bar.healthBackground!.transform.parent!.localRotation).Z;
        Assert.Equal(turned ? 180f : 0f, z, 2);
    }

    // ---- flash and hit-stop ----

    [Fact]
    public void The_flash_steps_up_ten_times_holds_and_steps_down_seven_times_also_when_the_game_is_stopped()
    {
        using var env = new CoreTestEnv();
        var img = new GameObject("Flash").AddComponent<Corvane.Engine.UI.Image>();
        var fs = new GameObject("FlashScreen").AddComponent<FlashScreen>(x => x.flashObject = img.gameObject);
        env.Host.Step();
        Assert.False(img.gameObject.activeSelf);
        // With game time at 0 the flash can advance on real time alone.
        Time.timeScale = 0f;                        // the end screen stops game time
        fs.StartFlash();
        env.Host.Step(4);
        fs.StartFlash();                            // a second life lost: from 0 again
        Assert.True(img.gameObject.activeSelf);
        env.Host.RunFor(1f);
        var want = new List<float>();
        // Ten steps of 0.1 reach 1 and seven of 0.143 end at about -0.001, so a last value of
        // exactly 0 follows. That makes 18 values, and the four steps of the interrupted first
        // flash must not be among them.
        float a = 0f;
        for (int i = 0; i < 10; i++) want.Add(a += 0.1f);
        for (int i = 0; i < 7; i++) want.Add(a -= 0.143f);
        want.Add(0f);
        Assert.Equal(want.Count, fs.shown.Count);
        for (int i = 0; i < want.Count; i++) Assert.Equal(want[i], fs.shown[i], 4);
        Assert.False(img.gameObject.activeSelf);
        Assert.Equal(0f, img.color.a);
    }

    /// <summary>
    /// The freeze divides the speed if it is exactly normal: 1 / 4 = 0.25. Fast forward at 2 and a
    /// stopped game at 0 keep their speed.
    /// </summary>
    [Theory]
    [InlineData(1f, 4f, 0.25f)]
    [InlineData(2f, 4f, 2f)]
    [InlineData(0f, 4f, 0f)]
    public void Hit_stop_only_from_normal_speed(float scale, float divide, float during)
    {
        using var env = new CoreTestEnv();
        var ve = new GameObject("VisualEffects").AddComponent<VisualEffects>();
        Game.SetTimeScale(scale);
        ve.StartCoroutine(ve.FreezeFrame(divide));
        // If the second call counted, it would divide again to 0.0625 or take the slowed speed as
        // the one to restore.
        ve.StartCoroutine(ve.FreezeFrame(divide));  // overlapping: ignored
        Assert.Equal(during, Time.timeScale);
        env.Host.RunFor(0.15f);
        Assert.Equal(scale, Time.timeScale);
        Assert.False(ve.freezed);
        Assert.False(VisualEffects.HapticFeedback());
    }

    [Fact]
    public void A_speed_chosen_during_the_hit_stop_wins()
    {
        using var env = new CoreTestEnv();
        var ve = new GameObject("VisualEffects").AddComponent<VisualEffects>();
        Game.SetTimeScale(1f);
        ve.StartCoroutine(ve.FreezeFrame(4f));
        // The freeze is still running here. When it ends it must leave this speed alone and not
        // put back the 1 it started from.
        Game.SetTimeScale(2f);
        env.Host.RunFor(0.15f);
        Assert.Equal(2f, Time.timeScale);
    }
}
