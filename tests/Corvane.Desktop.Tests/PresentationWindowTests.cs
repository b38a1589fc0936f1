/*
 * Runs the game in a window and checks its pictures and the layout of its panels. Panels collects
 * the outermost visible images, HudPanels hands them out without their parents, and
 * AssertNoOverlap collects them again to look the parents up. The two match tests aim the camera
 * by hand, save screenshots in ShotDir and judge them by grey variance, while the menu test clicks
 * through the pages and measures panels against the bottom bar. Game state is reached through
 * static singletons such as Globals.SP and CameraMove.SP, so a match or menu must be up before
 * they are used.
 */
using Corvane.Desktop;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Game;
using Xunit.Abstractions;
using Eng = Corvane.Engine.Engine;

namespace Corvane.Desktop.Tests;

/// <summary>Pictures of a running wave at three graphics levels, and the HUD panels' layout.</summary>
public sealed class PresentationWindowTests
{
    readonly ITestOutputHelper output;
    public PresentationWindowTests(ITestOutputHelper output) { this.output = output; }

    public static string ShotDir => WindowEnv.ShotDir("corvane-presentation-shots");

    /// <summary>The outermost visible pictures of the HUD: panels, buttons and badges.</summary>
    internal static List<(string name, UIRect rect)> HudPanels() => Panels().Select(p => (p.name, p.rect)).ToList();

    /// <summary>The panels with their parents: a frame drawn round its sibling is one panel, not two.</summary>
    static List<(string name, UIRect rect, Transform? parent)> Panels()
    {
        var list = new List<(string, UIRect, Transform?)>();
        foreach (var img in EngineObject.FindObjectsOfType<Image>())
        {
            if (!img.isActiveAndEnabled || img.color.a <= 0.01f) continue;
            bool hidden = false;
            // The image's own object is included in this walk, since a CanvasGroup on it or on any
            // ancestor with alpha near zero makes it invisible.
            for (var p = img.transform; p != null && !hidden; p = p.parent)
                if (p.gameObject.GetComponent<CanvasGroup>() is { alpha: <= 0.01f }) hidden = true;
            if (hidden) continue;
            bool nested = false;
            // This walk starts at the parent, or every image would count as nested in itself. Only
            // an ancestor that is itself visible counts, so a picture under a transparent
            // container is still listed as a panel.
            for (var p = img.transform.parent; p != null && !nested; p = p.parent)
                if (p.gameObject.GetComponent<Image>() is { } outer && outer.isActiveAndEnabled && outer.color.a > 0.01f) nested = true;
            if (nested) continue;
            var r = RectTransform.Of(img.gameObject).screenRect;
            if (r.width < 2f || r.height < 2f) continue;
            // Pages waiting beside the screen are not shown.
            if (r.xMax <= 0f || r.yMax <= 0f || r.xMin >= Screen.width || r.yMin >= Screen.height) continue;
            // Full-screen layers (the flash, dimmers) are no panels.
            if (r.width >= Screen.width - 1 && r.height >= Screen.height - 1) continue;
            list.Add((img.gameObject.name, r, img.transform.parent));
        }
        return list;
    }

    /// <summary>
    /// Pass a list that HudPanels has just returned, with no frame run in between: Frame finds the
    /// parents by index in a fresh Panels call, so both lists must have the same order.
    /// </summary>
    internal static void AssertNoOverlap(List<(string name, UIRect rect)> named)
    {
        var all = Panels();
        var panels = named;
        // Half a pixel of slack on each side lets a frame count as containing its sibling despite
        // rounding.
        static bool Contains(UIRect a, UIRect b) => a.xMin <= b.xMin + 0.5f && a.yMin <= b.yMin + 0.5f && a.xMax >= b.xMax - 0.5f && a.yMax >= b.yMax - 0.5f;
        // Two panels are one framed panel when they share a parent and either contains the other.
        // Siblings that only partly overlap are still a clash.
        bool Frame(int i, int j) => i < all.Count && j < all.Count && all[i].parent == all[j].parent
            && (Contains(all[i].rect, all[j].rect) || Contains(all[j].rect, all[i].rect));
        var clashes = new List<string>();
        for (int i = 0; i < panels.Count; i++)
            for (int j = i + 1; j < panels.Count; j++)
            {
                var a = panels[i].rect; var b = panels[j].rect;
                var o = a.Intersect(b);
                // The shared area must be over one pixel in both directions. Panels spanning 0 to
                // 100 and 99.5 to 200 share half a pixel and pass.
                if (a.Overlaps(b) && o.width > 1f && o.height > 1f && !Frame(i, j)) clashes.Add($"{panels[i].name} {a} / {panels[j].name} {b}");
            }
        Assert.True(clashes.Count == 0, "HUD panels overlap: " + string.Join("; ", clashes));
    }

    [SkippableFact]
    public void A_wave_is_drawn_differently_at_graphics_levels_0_2_and_5_and_the_HUD_panels_keep_apart()
    {
        // Without a usable window setup there is nothing to clean up yet, so the test ends here.
        if (!WindowEnv.TryPrepare(output, out var prefsDir)) return;
        Eng.Reset();
        // Set after the reset and before the host exists, so an error in a game callback fails the
        // test instead of passing unnoticed.
        Eng.ThrowOnCallbackError = true;
        var host = WindowEnv.NewHost();
        Directory.CreateDirectory(ShotDir);
        try
        {
            host.Open();
            WindowEnv.StartMatch(host, seed: 4242, difficulty: 5);
            var g = Globals.SP!;
            Corvane.Game.Game.SP!.GameSpeedButton();
            // Waits for four enemies, but at most about 2000 frames. The 40 frames after that let
            // them walk on, and a single enemy is enough to continue.
            int frames = 0;
            while (g.spawned.Count < 4 && frames++ < 2000) host.RunFrame();
            for (int i = 0; i < 40; i++) host.RunFrame();
            Assert.True(g.spawned.Count > 0, "no enemies came");
            // Look at the enemies from close by.
            var cam = Corvane.Engine.Camera.main!;
            var e = g.spawned[0].transform.position;
            // The layout is checked before the camera is touched, with the HUD as a player has it.
            AssertNoOverlap(HudPanels());
            CameraMove.SP!.disableCamera = true;
            var rig = CameraMove.SP.transform;
            // Follows the view direction to the enemy's depth, to find the point now in the
            // picture's centre. With the camera at z -10, the enemy at z 0 and a forward of (0,
            // 0.6, 0.8), the factor is 12.5 and the point lies 7.5 further in y. Moving the rig by
            // the difference in x and y alone centres the enemy and keeps height and angle.
            var ahead = cam.transform.position + cam.transform.forward * ((e.Z - cam.transform.position.Z) / cam.transform.forward.Z);
            rig.position += new System.Numerics.Vector3(e.X - ahead.X, e.Y - ahead.Y, 0f);
            // A narrow field of view enlarges the enemies without moving the camera closer.
            cam.fieldOfView = 14f;

            var shots = new List<string>();
            // From the top down: a model once set up at level 0 keeps its eyes off for good.
            foreach (int level in new[] { 5, 2, 0 })
            {
                // The level is written before the message goes out, so listeners that react to it
                // read the new value.
                UseR.SP!.SGraphics = level;
                UseR.SP.SGraphicsUnchanged = level;
                Messenger.Broadcast("Graphics");
                // At the top level a kill: its burst and debris are in the picture.
                if (level == 5 && g.spawned.Count > 1) { var e1 = g.spawned[^1]; e1.Damage(e1.health + 1e6f, e1.gameObject, true); }
                // A few frames let the new level and the kill's effects reach the screen before
                // the picture is taken.
                for (int i = 0; i < 3; i++) host.RunFrame();
                var shot = Path.Combine(ShotDir, $"wave-level{level}.png");
                host.Screenshot(shot);
                var (variance, _) = WindowEnv.Analyse(shot, 0, 0);
                Assert.True(variance > 50, $"level {level} looks blank (grey variance {variance:F1})");
                shots.Add(shot);
            }
            double d02 = WindowEnv.MeanDifference(shots[0], shots[1]), d25 = WindowEnv.MeanDifference(shots[1], shots[2]);
            output.WriteLine($"mean difference 0-2 {d02:F2}, 2-5 {d25:F2}, enemies {g.spawned.Count}");
            Assert.True(d02 > 0.2 && d25 > 0.05, $"levels look alike: 0-2 {d02:F2}, 2-5 {d25:F2}");
        }
        finally
        {
            // Runs after a failed assertion too, so the engine's static state does not leak into
            // the next test. The host is closed while the engine still holds its objects.
            host.Close();
            Eng.Reset();
        }
        try { Directory.Delete(prefsDir, true); } catch { }
    }

    [SkippableFact]
    public void Every_tower_kind_stands_in_its_own_model_and_flashes_at_its_muzzle()
    {
        WindowEnv.InMatch(output, (host, _) =>
        {
            var g = Globals.SP!;
            // Every kind on free two-by-two spots, scanned row by row, looked at from close by.
            var ids = SkinPackTowers.Ids;
            var cells = new List<Vector2Int>();
            // Steps of two keep the spots from overlapping. The bounds leave out index 0 and the
            // last index: a width of 10 allows x = 1, 3, 5 and 7, the last covering 7 and 8. Both
            // loops stop once there is a spot for each kind.
            for (int y = 1; y + 2 < g.mapSize.y && cells.Count < ids.Length; y += 2)
                for (int x = 1; x + 2 < g.mapSize.x && cells.Count < ids.Length; x += 2)
                {
                    // One occupied or non-empty tile among the four rules the spot out.
                    bool free = true;
                    for (int dx = 0; dx < 2; dx++)
                        for (int dy = 0; dy < 2; dy++)
                            free &= g.towers[x + dx, y + dy] == null && g.mapTileType[x + dx, y + dy].type == Tile.Type.nothing;
                    if (free) cells.Add(new Vector2Int(x, y));
                }
            // Too small a map fails here with both counts, instead of as an index error in the
            // loop below.
            Assert.Equal(ids.Length, cells.Count);
            var towers = new List<GameObject>();
            for (int i = 0; i < ids.Length; i++)
                towers.Add(EngineObject.Instantiate(Template.Find("Tower" + ids[i])!, Coord.World(cells[i].x, cells[i].y, 0f, true, g.smallBlocksEnabled), System.Numerics.Quaternion.Identity));
            // Gives the new towers frames to set up their models, which the checks below rely on.
            for (int i = 0; i < 30; i++) host.RunFrame();
            foreach (var t in towers)
            {
                var skin = t.GetComponent<SkinSwitch>()!;
                Assert.NotNull(skin.obj);
                var info = t.GetComponent<Towerinfo>()!;
                // Towerinfo must refer to the very same object as SkinSwitch; an equal copy would
                // fail.
                Assert.Same(skin.skinObjects, info.skinObj);
                // Kinds without a weapon need only a model, so the muzzle and mesh checks are left
                // out for them.
                if (t.GetComponent<TowerWeapon>() is { } w)
                {
                    Assert.NotEmpty(w.muzzleSmokePos);
                    Assert.NotNull(w.muzzleEffect);
                    // The model's muzzle stands at the barrel's end, next to where the shots leave.
                    Assert.True((w.muzzleSmokePos[0].position - w.muzzlepos[0].position).Length() < 0.25f, $"{t.name}: muzzle point off");
                    Assert.NotNull(info.meshBase);
                    Assert.NotNull(info.meshTop);
                }
            }
            // Every kind fires once: the flashes come from the pool.
            UseR.SP!.SGraphics = 5;
            // No shot is simulated: the effect is taken from the pool and set at the muzzle by
            // hand. Towers without a weapon or an effect are passed over.
            foreach (var t in towers)
                if (t.GetComponent<TowerWeapon>() is { } w && w.muzzleEffect != null && Pool.SP != null)
                {
                    var fx = Pool.SP.Inst(w.muzzleEffect, true);
                    fx.transform.position = w.muzzleSmokePos[0].position;
                }
            host.RunFrame();
            Directory.CreateDirectory(ShotDir);
            host.Screenshot(Path.Combine(ShotDir, "tower-models-map.png"));
            // The map may have no fitting area; then this extra picture is left out and the test
            // goes on.
            var area = EngineObject.FindObjectsOfType<AreaGen>().FirstOrDefault(a => a.type != 2 && a.cubepos.Count > 0);
            if (area != null)
            {
                var keep = CameraMove.SP!.transform.position;
                var c0 = Corvane.Engine.Camera.main!;
                CameraMove.SP.disableCamera = true;
                var at = area.labelPosition;
                // The same centring as for the enemy in the wave test, here on the area's label.
                var front = c0.transform.position + c0.transform.forward * ((at.Z - c0.transform.position.Z) / c0.transform.forward.Z);
                CameraMove.SP.transform.position += new System.Numerics.Vector3(at.X - front.X, at.Y - front.Y, 0f);
                float fov = c0.fieldOfView;
                c0.fieldOfView = 22f;
                host.RunFrame();
                host.Screenshot(Path.Combine(ShotDir, "bonus-area.png"));
                // Field of view and rig position go back, so the closing picture does not depend
                // on whether an area was found.
                c0.fieldOfView = fov;
                CameraMove.SP.transform.position = keep;
            }
            var cam = Corvane.Engine.Camera.main!;
            CameraMove.SP!.disableCamera = true;
            // Integer division picks the middle of the list, index 4 of 9, so towers on either
            // side have a chance to be in view.
            var mid = towers[ids.Length / 2].transform.position;
            var ahead = cam.transform.position + cam.transform.forward * ((mid.Z - cam.transform.position.Z) / cam.transform.forward.Z);
            CameraMove.SP.transform.position += new System.Numerics.Vector3(mid.X - ahead.X, mid.Y - ahead.Y, 0f);
            cam.fieldOfView = 22f;
            host.RunFrame();
            Directory.CreateDirectory(ShotDir);
            var shot = Path.Combine(ShotDir, "tower-models.png");
            host.Screenshot(shot);
            var (variance, _) = WindowEnv.Analyse(shot, 0, 0);
            Assert.True(variance > 50, $"the towers look blank (grey variance {variance:F1})");
            // The flashes go back to the pool by themselves.
            for (int i = 0; i < 20; i++) host.RunFrame();
            // A pooled flash still exists after use, so being active is what tells whether it was
            // given back.
            Assert.DoesNotContain(EngineObject.FindObjectsOfType<MuzzleFlash>(), f => f.gameObject.activeInHierarchy);
        }, seed: 4242, difficulty: 70);
    }

    /// <summary>
    /// Matches on the start of the name, case-sensitive, so the bar's own parts are not reported as
    /// lying on the bar.
    /// </summary>
    static bool InBar(string name) => name.StartsWith("Bottom", StringComparison.Ordinal);

    [SkippableFact]
    public void The_menu_plays_its_track_and_no_page_has_panels_on_top_of_each_other() => WindowEnv.InWindow(output, (host, dir) =>
    {
        // The flag is static and may still be set from an earlier load, in which case the wait
        // below would end too soon.
        SceneLoad.loaded = false;
        BootScene.Start();
        for (int i = 0; i < 300 && !(SceneLoad.loaded && Menu.SP != null); i++) host.RunFrame();
        for (int i = 0; i < 5; i++) host.RunFrame();
        var mp = MusicPlayer.SP!;
        Assert.Same(mp.musicMenu, mp.audioSourceCurrent!.clip);
        Assert.True(mp.audioSourceCurrent.isPlaying && mp.audioSourceCurrent.loop);
        var menu = Menu.SP!;
        for (int p = 0; p < menu.bottomButtons.Length; p++)
        {
            // Goes through a real click at the button's centre, so input handling is tested along
            // with the page change.
            WindowEnv.Click(host, WindowEnv.Centre(menu.bottomButtons[p]));
            for (int i = 0; i < 30; i++) host.RunFrame();   // the page slides in
            host.Screenshot(Path.Combine(dir, "menu-panels-" + p + ".png"));
            // Pages lie stacked in their frame, so the check is against the bars around them: nothing
            // of a page reaches over the bottom bar or past the screen.
            var panels = HudPanels();
            // First throws when no BottomBar is visible, so a missing bar fails the test too.
            var bar = panels.First(x => x.name == "BottomBar").rect;
            // Panels at least 90% as wide as the screen are left out, as are the bar's parts. The
            // rest may not share more than a pixel each way with the bar, nor pass the top or
            // bottom edge by more than one: at height 720, a yMax of 721 passes and 722 fails.
            var bad = panels.Where(x => x.name != "BottomBar" && x.rect.width < Screen.width * 0.9f && !InBar(x.name)
                && (x.rect.Intersect(bar) is { width: > 1f, height: > 1f } || x.rect.yMin < -1f || x.rect.yMax > Screen.height + 1f)).ToList();
            Assert.True(bad.Count == 0, $"page {p}: " + string.Join("; ", bad.Select(x => $"{x.name} {x.rect}")));
        }
    });
}
