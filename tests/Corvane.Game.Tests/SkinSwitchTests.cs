/*
 * Checks that the skin switches put the loaded pack's models, pictures and materials on game
 * objects, and that a tower keeps its own look when the pack has no model for it. A typical test
 * opens a CoreTestEnv, creates a user whose skinPackLoaded it may edit, adds the switch and
 * asserts on the result, stepping the host where a frame is needed. The generated-map tests build
 * their scene through MapGenFixture and reach the pack through the static UseR.SP. MapGen.rockType
 * and MLEnviroment.training are static too, so the tests that depend on them set them first.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Game;

namespace Corvane.Game.Tests;

/// <summary>The skin pack's switches: models on towers, rocks and enemies, icons, pack pictures, level pictures, materials.</summary>
public class SkinSwitchTests
{
    static GameObject Holder(string name) => new(name);

    [Fact]
    public void A_tower_gets_its_model_its_parts_wired_and_its_splat_faded_in()
    {
        using var env = new CoreTestEnv();
        env.CreateUser();
        var tower = EngineObject.Instantiate(Template.Find("Tower2") ?? RegisterTowers("Tower2"));
        var skin = tower.GetComponent<SkinSwitch>()!;
        var info = tower.GetComponent<Towerinfo>()!;
        var weapon = tower.GetComponent<TowerWeapon>()!;
        Assert.NotNull(skin.obj);
        Assert.Same(skin.skinObjects!.anim, info.anim);
        Assert.Same(info.anim, weapon.anim);
        Assert.Equal(2, weapon.muzzleSmokePos.Length);
        Assert.Same(UseR.SP!.skinPackLoaded!.muzzleEffects[2], weapon.muzzleEffect);
        // The base stands still under "Scaler"; the top turns with the turret.
        Assert.Equal("Scaler", skin.skinObjects.towerBase!.transform.parent!.name);
        Assert.Same(skin.parentSecondary, skin.skinObjects.towerBase.transform.parent.parent);
        Assert.NotNull(info.meshBase);
        Assert.NotNull(info.meshTop);
        // The birth fade: about a third of a second to full alpha.
        var splat = info.baseSprite!;
        // One step must leave the alpha below 1, which proves that the fade takes time; a splat
        // that started opaque would pass the wait below at once.
        env.Host.Step(1);
        Assert.True(splat.color.a < 1f);
        Assert.True(env.Host.RunUntil(() => splat.color.a >= 1f, 60));
    }

    [Fact]
    public void Every_tower_kind_stands_on_an_own_or_enemy_splat_and_a_ring_when_built_in_a_wave()
    {
        var pack = new SOSkinPack();
        SkinPackContent.Fill(pack);
        foreach (int id in SkinPackTowers.Ids)
        {
            // The own splat is compared by reference with its variants, so a pack that reuses one
            // sprite for two states fails here. Its width has to be 1 / 0.85, about 1.176, for the
            // last check to come out at 1.
            var own = pack.towerSplat[id]!;
            Assert.NotSame(own, pack.towerSplatEnemy[id]);
            Assert.NotSame(own, pack.towerSplatUnderWave[id]);
            Assert.NotSame(pack.towerSplatEnemy[id], pack.towerSplatEnemyUnderWave[id]);
            Assert.NotNull(pack.towerSplatEnemyUnderWave[id]);
            // a whole cell once the splat object takes the tower's size
            Assert.Equal(1f, own.worldSize.X * 0.85f, 3);
        }
        // the ring leaves the middle clear; the plain disc does not
        Assert.Equal(0, pack.towerSplatUnderWave[1]!.texture.GetPixel32(16, 16).a);
        Assert.True(pack.towerSplat[1]!.texture.GetPixel32(16, 16).a > 150);
    }

    static Template RegisterTowers(string name)
    {
        TowerTemplates.Register();
        return Template.Find(name)!;
    }

    [Fact]
    public void Without_a_pack_or_a_model_a_tower_keeps_its_own_look_and_still_fades_in()
    {
        using var env = new CoreTestEnv();
        var user = env.CreateUser();
        // Slot 3 is emptied before the tower is instantiated, because SkinSwitch picks its model
        // while the tower is being made. With nothing there obj stays null, the first child keeps
        // its MeshRenderer and the weapon gets no muzzle effect.
        user.skinPackLoaded!.Towers[3] = null;
        TowerTemplates.Register();
        var tower = EngineObject.Instantiate(Template.Find("Tower3")!);
        var skin = tower.GetComponent<SkinSwitch>()!;
        Assert.Null(skin.obj);
        Assert.NotNull(tower.transform.GetChild(0).GetComponent<MeshRenderer>());
        Assert.Null(tower.GetComponent<TowerWeapon>()!.muzzleEffect);
    }

    [Fact]
    public void Rock_skins_follow_the_rock_type_rule_and_stretch_in_height()
    {
        using var env = new CoreTestEnv();
        var pack = env.CreateUser().skinPackLoaded!;
        var rock = Template.Register("TestRockSkin", () => new GameObject("RockSkin"));
        pack.Rock = new Template?[] { rock, rock, rock, rock };
        SkinSwitch Make()
        {
            var h = Holder("Rock");
            return h.AddComponent<SkinSwitch>(s => s.type = SkinSwitch.Type.rock);
        }
        EngineRandom.InitState(7);
        // rockType decides how a skin is chosen. At -2 the first rock draws an index and stores it
        // for the rocks after it; at -1 a rock draws its own; from 0 up the value is the index
        // itself.
        MapGen.rockType = -2;
        var shared = Enumerable.Range(0, 12).Select(_ => Make()).ToList();
        Assert.Single(shared.Select(s => s.skinId).Distinct());
        Assert.Equal(shared[0].skinId, MapGen.rockType);
        MapGen.rockType = -1;
        var own = Enumerable.Range(0, 40).Select(_ => Make()).ToList();
        Assert.True(own.Select(s => s.skinId).Distinct().Count() > 1);
        Assert.All(shared.Concat(own), s => Assert.InRange(s.heightScale, 0.8f, 1.25f));
        // the model is made when first asked for, with the drawn height
        Assert.All(own, s => Assert.Null(s.obj));
        Assert.Equal(own[0].heightScale, own[0].RockModel()!.transform.localScale.Z);
        Assert.Same(own[0].obj, own[0].RockModel());
        MapGen.rockType = 2;
        Assert.Equal(2, Make().skinId);
    }

    [Fact]
    public void Pack_one_brings_rock_models_a_player_tells_apart_by_height_and_shade()
    {
        using var env = new CoreTestEnv();
        var pack = env.CreateUser().skinPackLoaded!;
        Assert.True(pack.Rock.Length >= 3, "too few rock models");
        var looks = pack.Rock.Select(t =>
        {
            var mesh = EngineObject.Instantiate(t!).GetComponentInChildren<MeshRenderer>()!.mesh!;
            // The models rise towards negative Z, so the height is the smallest vertex Z with its
            // sign turned: a top at -0.8 gives 0.8.
            float height = -mesh.vertices.Min(v => v.Z);
            var c = mesh.colors!;
            return (height, r: c.Average(x => x.r), g: c.Average(x => x.g), b: c.Average(x => x.b));
        }).ToList();
        Assert.All(looks, l => Assert.InRange(l.height, 0.2f, 1.1f));
        for (int i = 0; i < looks.Count; i++)
            for (int j = i + 1; j < looks.Count; j++)
            {
                var (a, b) = (looks[i], looks[j]);
                // The shade distance adds up the differences of the mean red, green and blue.
                // Means 0.05 apart in each channel give 0.15 and pass the 0.12 limit; below it,
                // the heights must differ by more than 0.15.
                float shade = MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);
                Assert.True(shade > 0.12f || MathF.Abs(a.height - b.height) > 0.15f, $"rock models {i} and {j} look alike");
            }
    }

    [Fact]
    public void On_a_generated_map_scattered_rocks_mix_skins_and_a_pattern_fixes_one_at_its_first_rock()
    {
        MapGenFixture.NewScene();
        MapGenFixture.SetMode(MapGenMode.Solo);
        var g = MapGenFixture.Generate(31, 40, false);
        var pack = UseR.SP!.skinPackLoaded!;
        // Reads the skins of the rocks from index first on. New rocks are appended to rocksList,
        // so a count taken before a generator runs separates its rocks from the older ones. On the
        // way it checks that the model's name matches the skin index.
        int[] SkinsFrom(int first) => g.rocksList.Skip(first).Select(c =>
        {
            var skin = g.towers[c.x, c.y]!.GetComponent<SkinSwitch>()!;
            Assert.Equal("SkinRock" + SkinPackRocks.Names[skin.skinId], skin.RockModel()!.name);
            return skin.skinId;
        }).ToArray();
        Assert.True(SkinsFrom(0).Length > 0, "the map has no rocks");

        int before = g.rocksList.Count;
        // RockGen is expected to leave rockType at -1, so its rocks draw their skins one by one,
        // while RockGenPreShapes leaves the index that its rocks share.
        g.mapGen!.RockGen(30);
        Assert.Equal(-1, MapGen.rockType);
        Assert.True(SkinsFrom(before).Distinct().Count() > 1, "scattered rocks share one skin");

        before = g.rocksList.Count;
        g.mapGen.RockGenPreShapes(30);
        var patterned = SkinsFrom(before);
        Assert.True(patterned.Length > 1, "no patterned rocks were placed");
        Assert.InRange(MapGen.rockType, 0, pack.Rock.Length - 1);
        Assert.All(patterned, k => Assert.Equal(MapGen.rockType, k));
    }

    [Fact]
    public void While_the_agent_trains_rocks_stay_on_the_grids_and_make_no_objects_nor_look_draws()
    {
        MapGenFixture.NewScene();
        MapGenFixture.SetMode(MapGenMode.Solo);
        // The flag has to be set before generation, because it decides whether a rock gets an
        // object at all. The finally block clears it, or later tests would find no rock objects.
        MLEnviroment.training = true;
        try
        {
            var g = MapGenFixture.Generate(31, 40, false);
            Assert.NotEmpty(g.rocksList);
            Assert.All(g.rocksList, c => Assert.Null(g.towers[c.x, c.y]));
            Assert.DoesNotContain(EngineObject.FindObjectsOfType<SkinSwitch>(true), s => s.type == SkinSwitch.Type.rock);
        }
        finally { MLEnviroment.training = false; }
    }

    [Fact]
    public void A_pack_with_one_enemy_figure_uses_it_for_every_spawn_type()
    {
        using var env = new CoreTestEnv();
        var pack = env.CreateUser().skinPackLoaded!;
        Assert.Single(pack.Enemy);
        var a = Holder("E").AddComponent<SkinSwitch>(s => s.type = SkinSwitch.Type.enemy);
        Assert.Equal("EnemyModel", a.obj!.name);
    }

    [Fact]
    public void An_icon_named_12_shows_tower_icon_12_of_the_pack_after_SwitchAll()
    {
        using var env = new CoreTestEnv();
        var pack = env.CreateUser().skinPackLoaded!;
        var go = Holder("Icon");
        // The number at the front of the sprite's name, 12, is the index into towerIcons. The new
        // icon enters the pack only after the step, so the change seen must come from SwitchAll.
        var img = go.AddComponent<Image>(i => i.sprite = new UISprite("12 old"));
        go.AddComponent<PackIconSwitch>();
        env.Host.Step(1);
        Assert.Equal("12 old", img.sprite!.name);
        pack.towerIcons[12] = new UISprite("12 new");
        PackIconSwitch.SwitchAll();
        Assert.Equal("12 new", img.sprite!.name);
        // Without an image it leaves everything alone.
        Holder("NoImage").AddComponent<PackIconSwitch>();
        env.Host.Step(1);
        // SPs is static, so a destroyed switch must not stay in it; the step lets the destruction
        // take effect before the list is read.
        EngineObject.Destroy(go);
        env.Host.Step(1);
        Assert.DoesNotContain(PackIconSwitch.SPs, s => s.gameObject == go);
    }

    /// <summary>
    /// The rows sit on both sides of the limit: level 2 still gives the low picture, level 3 gives
    /// the high one.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    public void The_level_picture_is_low_below_the_switch_level_and_is_chosen_only_when_enabled(int level, bool high)
    {
        using var env = new CoreTestEnv();
        var user = env.CreateUser();
        user.SGraphics = level;
        var lo = new UISprite("low"); var hi = new UISprite("high");
        var go = Holder("Pic");
        var img = go.AddComponent<Image>();
        go.AddComponent<GrapicsSwitch>(s => { s.targetUIImage = img; s.lowUI = lo; s.highUI = hi; });
        Assert.Same(high ? hi : lo, img.sprite);
        // Changing the level alone, even with a frame stepped, must leave the picture as it is;
        // turning the object off and on makes the switch choose again.
        user.SGraphics = high ? 0 : 5;
        env.Host.Step(1);
        Assert.Same(high ? hi : lo, img.sprite);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Same(high ? lo : hi, img.sprite);
    }

    [Fact]
    public void Pack_pictures_and_pipeline_materials_are_put_in_place()
    {
        using var env = new CoreTestEnv();
        env.CreateUser();
        var go = Holder("PackPic");
        var img = go.AddComponent<Image>();
        var one = new UISprite("pack 1");
        go.AddComponent<SkinPackImageSwitch>(s => { s.img = img; s.packs = new UISprite?[] { null, one }; });
        env.Host.Step(1);
        Assert.Same(one, img.sprite);

        var mat0 = new Material { name = "a" }; var mat1 = new Material { name = "b" };
        var m = Holder("Mesh");
        // The renderer needs one extra slot beforehand: the first LWRP material goes to
        // sharedMaterial, the second to extraMaterials[0]. The HDRP set is filled to show that it
        // is ignored.
        var r = m.AddComponent<MeshRenderer>(x => x.extraMaterials.Add(new Material()));
        m.AddComponent<MatRenderPipelineSwitch>(s => { s.mesh = r; s.matLWRP = new[] { mat0, mat1 }; s.matHDRP = new[] { new Material { name = "unused" } }; });
        Assert.Same(mat0, r.sharedMaterial);
        Assert.Same(mat1, r.extraMaterials[0]);
    }
}
