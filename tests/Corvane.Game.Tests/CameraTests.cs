/*
 * Drives the game camera with fed mouse, wheel and key input over real matches and checks where it
 * ends up. Most tests share one path: Start builds a match, Settle waits out the opening zoom,
 * input is fed and the host stepped so that it is taken in, and then the camera's position, field
 * of view or projected map corners are compared with its own limits. Screen size, time scale, map
 * bounds and the text editing flag are static, so a test that changes them puts them back. Tests
 * that start a match own its environment and dispose it with a using block.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>The game camera over real seeded matches: framing, zoom limits, pan bounds and the tap/drag split.</summary>
public class CameraTests
{
    readonly Xunit.Abstractions.ITestOutputHelper output;
    public CameraTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; }

    /// <summary>A started single-player match (the opening zoom not yet run).</summary>
    static (CoreTestEnv env, Globals g, CameraMove cm) Start(int seed, int difficulty, bool ortho = false)
    {
        var env = new CoreTestEnv();
        var g = env.StartMatch(seed, difficulty);
        var cm = CameraMove.SP!;
        // Cleared before the host steps again, since the orthographic test expects the camera to
        // have changed its projection one step later.
        if (ortho) cm.perspective = false;
        return (env, g, cm);
    }

    /// <summary>
    /// Waits out the opening zoom, which holds disableCamera true while it runs. The first
    /// assertion makes sure the zoom really began; without it RunUntil could succeed at once and a
    /// test would measure an unframed view. The last step gives the camera one normal update after
    /// control returns.
    /// </summary>
    static void Settle(CoreTestEnv env, CameraMove cm)
    {
        env.Host.Step();
        Assert.True(cm.disableCamera, "the opening zoom runs");
        Assert.True(env.Host.RunUntil(() => !cm.disableCamera, 200));
        env.Host.Step();
    }

    /// <summary>The map's corners on screen (pixels), in the order bottom-left, bottom-right, top-right, top-left of the map.</summary>
    static Vector3[] Corners(Globals g, Camera cam)
    {
        // boundsReal holds half the map's size, so its negative is the bottom-left corner and
        // adding mapWorldSize gives the opposite one. A 12 by 8 map has bounds (6, 4) and runs
        // from (-6, -4) to (6, 4).
        float l = -Coord.boundsReal.X, b = -Coord.boundsReal.Y, r = l + g.mapWorldSize.x, t = b + g.mapWorldSize.y;
        return new[] { new Vector3(l, b, 0), new Vector3(r, b, 0), new Vector3(r, t, 0), new Vector3(l, t, 0) }
            .Select(c => cam.WorldToScreenPoint(c)).ToArray();
    }

    static void AssertWholeMapInView(Globals g, Camera cam, string when)
    {
        // Four corners are enough, because a flat rectangle in front of the camera projects to a
        // convex shape between them. Z must be above 0, as a point behind the camera can still
        // project to coordinates within the window.
        foreach (var p in Corners(g, cam))
            Assert.True(p.X >= 0 && p.X <= Screen.width && p.Y >= 0 && p.Y <= Screen.height && p.Z > 0,
                $"{when}: map {g.mapWorldSize} corner at {p} is outside the {Screen.width}×{Screen.height} view (fov {cam.fieldOfView})");
    }

    static Vector3 Ground(Camera cam, Vector2 px)
    {
        // The ray through a pixel can miss the ground, for example when it points above the
        // horizon, so a miss fails here instead of handing a meaningless point to the caller.
        Assert.True(cam.ScreenPointToGround(px, out var p));
        return p;
    }

    [Theory]
    [InlineData(11, 0)]
    [InlineData(4242, 5)]
    [InlineData(777, 60)]
    [InlineData(31337, 99)]
    [InlineData(90210, 100)]
    public void The_whole_map_is_in_view_when_the_match_opens_and_after_the_opening_zoom(int seed, int difficulty)
    {
        var (env, g, cm) = Start(seed, difficulty);
        using (env)
        {
            // One step starts the zoom. The view is checked while disableCamera is still true and
            // again after Settle, so both ends of the zoom must show the whole map.
            env.Host.Step();
            output.WriteLine($"map {g.mapWorldSize}, small blocks {g.smallBlocksEnabled}");
            var cam = cm.cam!;
            Assert.True(cm.disableCamera);
            Assert.False(cam.orthographic);
            AssertWholeMapInView(g, cam, "opening");
            // The map's x runs up the screen.
            Assert.True(Vector3.Distance(cam.transform.up, -Vector3.UnitX) < 1e-4f);

            Settle(env, cm);
            Assert.False(cm.disableCamera);
            Assert.Equal(cm.camdefaultzoom, cam.fieldOfView, 3);
            AssertWholeMapInView(g, cam, "settled");
            var pos = cm.transform.position;
            // maxh limits the camera's x and maxv its y; in both, X is the lower and Y the upper
            // end.
            Assert.InRange(pos.X, cm.maxh.X, cm.maxh.Y);
            Assert.InRange(pos.Y, cm.maxv.X, cm.maxv.Y);
        }
    }

    [Theory]
    [InlineData(12, 8, 1280, 720)]
    [InlineData(100, 44, 1280, 720)]
    [InlineData(40, 40, 1280, 720)]
    [InlineData(220, 220, 1280, 720)]
    [InlineData(48, 32, 1024, 768)]
    [InlineData(48, 32, 2560, 1080)]
    public void Any_map_size_and_window_shape_is_framed_whole_after_the_opening_zoom(int X, int Y, int w, int h)
    {
        var (env, g, cm) = Start(4242, 5);
        using (env)
        {
            Screen.width = w; Screen.height = h;
            var bounds = Coord.boundsReal;
            try
            {
                // Size, bounds and spawn point are replaced before Settle, so that the opening
                // zoom frames this map and not the seeded one.
                g.mapWorldSize = new Vector2Int(X, Y);
                // X / 2 is an integer division. The sizes in the rows are even, so the bounds are
                // exact halves, as Corners needs; a size of 13 would give 6 and corners running
                // from -6 to 7.
                Coord.boundsReal = new Vector2(X / 2, Y / 2);
                g.spawnpoints = new[] { new Vector3(X / 2f - 1f, Y / 2f - 1f, 0f) }; // a far corner
                Settle(env, cm);
                var cam = cm.cam!;
                AssertWholeMapInView(g, cam, "settled");
                // Framed, not lost in the middle of empty ground.
                var c = Corners(g, cam);
                float across = c.Max(p => p.X) - c.Min(p => p.X), up = c.Max(p => p.Y) - c.Min(p => p.Y);
                // Either direction may be the one that limits the zoom, so it is enough that one
                // of them is more than 55 percent covered. The map's x runs up the screen, so the
                // 100 by 44 map stands upright and is limited by the height.
                Assert.True(up / h > 0.55f || across / w > 0.55f, $"the map covers only {up / h:P0} of the height and {across / w:P0} of the width");
                Assert.InRange(cam.fieldOfView, 1f, CameraMove.maxFieldOfView);
            }
            finally { Screen.width = 1280; Screen.height = 720; Coord.boundsReal = bounds; }
        }
    }

    [Fact]
    public void The_wheel_zooms_within_its_limits_and_only_over_the_window()
    {
        var (env, g, cm) = Start(4242, 5);
        using (env)
        {
            Settle(env, cm);
            var cam = cm.cam!;
            var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
            Input.FeedMousePosition(centre);
            env.Host.Step();

            float before = cam.fieldOfView;
            Input.FeedScroll(1f);
            env.Host.Step();
            Assert.True(cam.fieldOfView < before, "a wheel turn up zooms in");

            // The wheel is fed anew before each step. The 120 turns are meant to outlast the zoom
            // range, so that the value is compared at its stop and not on the way there.
            for (int i = 0; i < 120; i++) { Input.FeedScroll(1f); env.Host.Step(); }
            Assert.Equal(cm.pZoomMin, cam.fieldOfView, 3);
            for (int i = 0; i < 120; i++) { Input.FeedScroll(-1f); env.Host.Step(); }
            float widest = cm.FieldOfViewLimit();
            Assert.Equal(widest, cam.fieldOfView, 3);
            AssertWholeMapInView(g, cam, "zoomed out");

            // Outside the window, while typing or under an open game menu the wheel does nothing.
            Input.FeedMousePosition(new Vector2(-5f, centre.Y));
            env.Host.Step();
            // Turns the wheel inwards from the widest view on purpose: an accepted turn would
            // narrow the field of view, while a turn outwards would change nothing at the limit
            // and prove nothing.
            Input.FeedScroll(1f);
            env.Host.Step();
            Assert.Equal(widest, cam.fieldOfView, 3);
            Input.FeedMousePosition(centre);
            ShortCuts.textEditing = true;
            try
            {
                Input.FeedScroll(1f);
                env.Host.Step();
                Assert.Equal(widest, cam.fieldOfView, 3);
            }
            finally { ShortCuts.textEditing = false; }
            // This flag belongs to the match's Game object, unlike the static textEditing above,
            // so it needs no finally block to restore it.
            Game.SP!.aMenuActive = true;
            Input.FeedScroll(1f);
            env.Host.Step();
            Assert.Equal(widest, cam.fieldOfView, 3);
        }
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    public void A_middle_drag_pans_while_paused_and_stops_at_the_map_edge(float dirX, float dirY)
    {
        var (env, g, cm) = Start(31337, 99);
        using (env)
        {
            Settle(env, cm);
            var cam = cm.cam!;
            // The closest zoom shows the least ground and so leaves the most room to pan. The
            // limits depend on the zoom, which is why UpdateMapBounds runs again before the drag.
            cm.ZoomChange(cm.pZoomMin, true);
            cm.transform.position = Vector3.Zero;
            cm.UpdateMapBounds();
            // With the time scale at 0, a pan that depended on scaled time would not move at all
            // and the NotEqual check below would fail.
            Time.timeScale = 0f;
            var start = cm.transform.position;
            var home = FreeCellOnScreen(g, cam);
            var p = home;
            Input.FeedMousePosition(p);
            env.Host.Step();
            Input.FeedMouseButton(2, true);
            env.Host.Step();
            for (int i = 0; i < 200; i++)
            {
                p += new Vector2(dirX, dirY) * 30f;
                // 200 moves of 30 pixels make 6000, far more than the window holds, so the pointer
                // starts again from the free cell whenever it would leave the window.
                if (p.X < 0 || p.X > Screen.width || p.Y < 0 || p.Y > Screen.height) p = home;
                Input.FeedMousePosition(p);
                env.Host.Step();
            }
            Input.FeedMouseButton(2, false);
            // The game is still paused here; the 40 steps let movement left over from the drag end
            // before the position is measured.
            env.Host.Step(40);
            Time.timeScale = 1f;

            var pos = cm.transform.position;
            Assert.NotEqual(start, pos);
            Assert.InRange(pos.X, cm.maxh.X - 1e-3f, cm.maxh.Y + 1e-3f);
            Assert.InRange(pos.Y, cm.maxv.X - 1e-3f, cm.maxv.Y + 1e-3f);
            // The view stays over the map: its centre on the map, its edges at most the border area past it.
            var mid = Ground(cam, new Vector2(Screen.width / 2f, Screen.height / 2f));
            float hx = g.mapWorldSize.x / 2f, hy = g.mapWorldSize.y / 2f;
            Assert.InRange(mid.X, -hx, hx);
            Assert.InRange(mid.Y, -hy, hy);
            var top = Ground(cam, new Vector2(0.5f, Screen.height));
            // The lower edge is taken at UIBottomBound, a fraction of the screen height, and not
            // at pixel row 0. Up the screen is -x, so the top edge is held against -hx less the X
            // border and this one against hx plus the Y border.
            var bottom = Ground(cam, new Vector2(0.5f, cm.UIBottomBound * Screen.height));
            Assert.True(top.X >= -hx - cm.pHeightBorderArea.X - 0.01f, $"top edge {top.X}");
            Assert.True(bottom.X <= hx + cm.pHeightBorderArea.Y + 0.01f, $"bottom edge {bottom.X}");
        }
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(-1f, false)]
    [InlineData(1f, true)]
    public void Key_moves_go_up_the_screen_turn_round_for_the_second_duel_player_and_wait_for_open_menus(float inverse, bool menuOpen)
    {
        var (env, g, cm) = Start(31337, 99);
        using (env)
        {
            Settle(env, cm);
            var cam = cm.cam!;
            cm.ZoomChange(cm.pZoomMin, true);
            cm.transform.position = Vector3.Zero;
            cm.UpdateMapBounds();
            cm.inverseCamera = inverse;
            Game.SP!.aMenuActive = menuOpen;
            var before = Ground(cam, new Vector2(Screen.width / 2f, Screen.height / 2f));
            for (int i = 0; i < 20; i++)
            {
                cm.lastArrowKeyInput = Vector2.Zero;
                cm.HotKeyCameraMove(new Vector2(1f, 0f));
                env.Host.Step();
            }
            var after = Ground(cam, new Vector2(Screen.width / 2f, Screen.height / 2f));
            // With a menu open the ground point must be exactly the same, so there is no tolerance
            // here.
            if (menuOpen) { Assert.Equal(before, after); return; }
            // "Move Up" brings into view what lay above the centre (the map's x runs up the screen as -x).
            Assert.True(inverse * (after.X - before.X) < -0.5f, $"{before} -> {after}");
            // The first component of the key move runs along the map's x, so y must not drift.
            Assert.Equal(before.Y, after.Y, 3);
        }
    }

    /// <summary>An empty cell near the screen centre, and its screen point.</summary>
    static Vector2 FreeCellOnScreen(Globals g, Camera cam)
    {
        // The distance starts at float.MaxValue, which doubles as the sign that no cell was found
        // and is checked after the loops. The outermost ring of cells is left out of the search.
        var best = (d: float.MaxValue, p: Vector2.Zero);
        for (int x = 1; x < g.mapSize.x - 1; x++)
            for (int y = 1; y < g.mapSize.y - 1; y++)
            {
                if (g.mapTileType[x, y].type != Tile.Type.nothing || g.towers[x, y] != null) continue;
                var s = cam.WorldToScreenPoint(Coord.World(x, y, 0f, true, g.smallBlocksEnabled));
                float d = Vector2.Distance(new Vector2(s.X, s.Y), new Vector2(Screen.width / 2f, Screen.height / 2f));
                // Points under the interface are passed over, because a press there would land on
                // a panel and not on the tile the caller wants to pick.
                if (d < best.d && !Corvane.Engine.UI.UI.IsPointerOverUI(new Vector2(s.X, s.Y))) best = (d, new Vector2(s.X, s.Y));
            }
        Assert.True(best.d < float.MaxValue, "no free cell on screen");
        return best.p;
    }

    [Theory]
    [InlineData(0f, true)]    // a click
    [InlineData(2f, true)]    // a click that wobbles a little
    [InlineData(300f, false)] // a drag
    public void A_left_click_picks_a_tile_and_a_left_drag_moves_the_view_instead(float dragPx, bool picks)
    {
        var (env, g, cm) = Start(4242, 5);
        using (env)
        {
            Settle(env, cm);
            var cam = cm.cam!;
            var ui = TowerUI.SP!;
            // Zoomed in, so that the view has room to move.
            cm.ZoomChange(cm.pZoomMin, true);
            cm.UpdateMapBounds();
            env.Host.Step();
            // The cell is looked up after the zoom, the new bounds and a step, since its screen
            // point holds only for the view it was computed from.
            var at = FreeCellOnScreen(g, cam);
            var start = cm.transform.position;

            Input.FeedMousePosition(at);
            env.Host.Step();
            Input.FeedMouseButton(0, true);
            env.Host.Step();
            const int steps = 10;
            for (int i = 1; i <= steps; i++)
            {
                // The path is split into ten equal moves up the screen: 300 pixels become 30 a
                // step, and a wobble of 2 becomes 0.2 a step.
                Input.FeedMousePosition(at + new Vector2(0f, dragPx * i / steps));
                env.Host.Step();
            }
            Input.FeedMouseButton(0, false);
            env.Host.Step();
            // The selection is changed by a command, so it can be read only after the queued
            // commands have run.
            Assert.True(env.Host.StepUntilCommandsRan());
            Assert.All(ui.cammove.Take(3), f => Assert.False(f));

            if (picks)
            {
                Assert.Equal(TowerUI.SelectionType.emptyTile, ui.selectionType);
                // Exact equality: a click that wobbles by 2 pixels must not shift the view by even
                // a fraction.
                Assert.Equal(start, cm.transform.position);
            }
            else
            {
                Assert.Equal(TowerUI.SelectionType.none, ui.selectionType);
                var moved = cm.transform.position;
                Assert.True(Vector3.Distance(start, moved) > 1f, $"the view moved only {Vector3.Distance(start, moved)}");
                // The map went along with the pointer (up the screen is -x, so the camera moved to +x).
                Assert.True(moved.X > start.X);
                // Sixty further steps let the view come to rest before it is held to its limits,
                // without the small tolerance the middle drag test allows.
                env.Host.Step(60);
                Assert.InRange(cm.transform.position.X, cm.maxh.X, cm.maxh.Y);
            }
        }
    }

    /// <summary>
    /// The expected limits fit half the map plus 0.24 × size, less half the visible extent. In the
    /// first row x gives 10 + 0.72 - 3 = 7.72, and y gives 5 + 0.72 - 3 × 1280 / 720 = 0.39. At
    /// size 14 both results fall below 0, and the range collapses to 0 instead of turning inside
    /// out.
    /// </summary>
    [Theory]
    [InlineData(20, 10, 1280, 720, 3f, -7.72f, 7.72f, -0.39f, 0.39f)] // zoomed in: room both ways
    [InlineData(20, 10, 1280, 720, 14f, 0f, 0f, 0f, 0f)]              // shows more than the map: centred
    [InlineData(40, 30, 1000, 1000, 6f, -15.44f, 15.44f, -10.44f, 10.44f)]
    public void Orthographic_bounds_follow_the_size_and_stay_centred_once_the_map_fits(
        int X, int Y, int w, int h, float size, float hMin, float hMax, float vMin, float vMax)
    {
        var (env, g, cm) = Start(4242, 5, ortho: true);
        using (env)
        {
            Screen.width = w; Screen.height = h;
            try
            {
                env.Host.Step();
                Assert.True(cm.cam!.orthographic);
                g.mapWorldSize = new Vector2Int(X, Y);
                // Size and map are set directly and the bounds computed at once, with no step
                // between them in which the camera could update itself.
                cm.cam.orthographicSize = size;
                cm.UpdateMapBounds();
                Assert.Equal(hMin, cm.maxh.X, 2);
                Assert.Equal(hMax, cm.maxh.Y, 2);
                Assert.Equal(vMin, cm.maxv.X, 2);
                Assert.Equal(vMax, cm.maxv.Y, 2);
            }
            finally { Screen.width = 1280; Screen.height = 720; }
        }
    }

    /// <summary>
    /// A reported density is used as it is, as the 96 row shows. For 0 the guess grows with the
    /// resolution: the first two rows fit 0.19 × width - 8.14, which would give about 721 at 3840,
    /// so the 560 expected there shows that the growth does not go on unchecked.
    /// </summary>
    [Theory]
    [InlineData(0f, 1920, 1080, 356.66f)]
    [InlineData(0f, 1280, 720, 235.06f)]
    [InlineData(0f, 3840, 2160, 560f)]
    [InlineData(96f, 1920, 1080, 96f)]
    public void The_pinch_density_is_guessed_when_the_screen_reports_none(float reported, int w, int h, float expected)
        => Assert.Equal(expected, CameraMove.DensityFor(reported, w, h), 1);
}
