/*
 * Checks what hangs on the camera besides its movement: tilt and border areas, shake, the volume
 * of the map sound, and the floating tower panel that has to follow the view. Started hands over a
 * match whose opening zoom is done, and a test then sets an option on the user object, calls the
 * camera method concerned and compares transforms or volumes. Where the effect runs over time, the
 * host is stepped first.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game.Tests;

/// <summary>The camera's tilt, shake, map sound and the tower panel that follows the view.</summary>
public class CameraViewTests
{
    /// <summary>
    /// Returns only after disableCamera has dropped and one more step has run, so that the opening
    /// zoom cannot overwrite what a test sets on the camera.
    /// </summary>
    static (CoreTestEnv env, Globals g, CameraMove cm) Started(int seed = 4242)
    {
        var env = new CoreTestEnv();
        var g = env.StartMatch(seed, 5);
        var cm = CameraMove.SP!;
        env.Host.Step();
        Assert.True(env.Host.RunUntil(() => !cm.disableCamera, 200));
        env.Host.Step();
        return (env, g, cm);
    }

    [Fact]
    public void TheTiltTurnsThePerspectiveCameraSixteenDegreesAndNarrowsTheBorders()
    {
        var (env, _, cm) = Started();
        using (env)
        {
            Assert.True(cm.perspective);
            UseR.SP!.Stilt3DCamera = true;
            cm.SetCameraTilt();
            // A quaternion and its negative describe the same rotation, so the absolute dot
            // product is compared: near 1 means equal orientation. The option alone is not enough;
            // SetCameraTilt has to be called to apply it.
            Assert.True(MathF.Abs(Quaternion.Dot(Mathx.FromEuler(new Vector3(0f, -16f, 90f)), cm.cam!.transform.localRotation)) > 0.9999f);
            Assert.Equal(cm.pHeightBorderAreaTilt, cm.pHeightBorderArea);
            UseR.SP.Stilt3DCamera = false;
            cm.SetCameraTilt();
            Assert.True(MathF.Abs(Quaternion.Dot(Mathx.FromEuler(new Vector3(0f, 0f, 90f)), cm.cam.transform.localRotation)) > 0.9999f);
            Assert.Equal(cm.pHeightBorderAreaNotTilt, cm.pHeightBorderArea);
        }
    }

    [Fact]
    public void AShakeMovesAndReturnsInRealTimeWithoutDrawingFromTheMapStreamAndNotWhenOff()
    {
        var (env, _, cm) = Started();
        using (env)
        {
            var camT = cm.cam!.transform;
            var rest = camT.localPosition;
            EngineRandom.InitState(99);
            var state = EngineRandom.State;
            // Stopped game time proves that the shake runs on real time: it must both start and
            // finish while the time scale is 0.
            Time.timeScale = 0f;
            cm.StartCameraShake(0.5f);
            env.Host.Step(3);
            Assert.NotEqual(rest, camT.localPosition);
            env.Host.RunFor(0.4f);
            // The camera must be back at its exact resting place, since any remainder would add up
            // over repeated shakes.
            Assert.Equal(rest, camT.localPosition);
            // An unchanged state shows that the shake took no number from EngineRandom, whose
            // sequence would otherwise shift for whatever draws from it next.
            Assert.Equal(state, EngineRandom.State);
            UseR.SP!.SCameraShake = false;
            cm.StartCameraShake(0.5f);
            env.Host.Step(3);
            Assert.Equal(rest, camT.localPosition);
        }
    }

    [Fact]
    public void TheMapSoundGrowsQuieterAsTheViewZoomsOut()
    {
        var (env, _, cm) = Started();
        using (env)
        {
            // These are the two ends of the volume range: 0.0075 close up and 0.002 far out. A
            // field of view of 1 lies below the near end and still gives 0.0075, so the volume is
            // held there and does not grow further.
            Assert.Equal(0.0075f, cm.MapSoundVolume(1.2f * cm.pZoomMin + 2f), 5);
            Assert.Equal(0.002f, cm.MapSoundVolume(0.8f * cm.pZoomMax - 3f), 5);
            Assert.Equal(0.0075f, cm.MapSoundVolume(1f), 5);
            var sound = cm.gameObject.AddComponent<AudioSource>();
            cm.mapSound = sound;
            // The volume is set as part of UpdateMapBounds, so the source has to be assigned
            // before this call.
            cm.UpdateMapBounds();
            Assert.Equal(cm.MapSoundVolume(cm.cam!.fieldOfView), sound.volume, 5);
        }
    }

    [Fact]
    public void TheFloatingTowerPanelFollowsItsCellWhenTheViewMoves()
    {
        var (env, g, cm) = Started();
        using (env)
        {
            var ui = TowerUI.SP!;
            UseR.SP!.Stowerui = true;
            ui.towerbuttonlayoutswitch();
            // A free cell beside the route, tapped.
            bool picked = false;
            foreach (var w in Pathfind.SP!.waypointsGrid[0])
            {
                var c = w + new Vector2Int(1, 0);
                // Neighbours on the outer ring, off the map or holding a tower are skipped before
                // the click. Whether the cell can be built on is left to ClickedTile, and the loop
                // goes on until one click selects an empty tile.
                if (c.x < 1 || c.y < 1 || c.x >= g.mapSize.x - 1 || c.y >= g.mapSize.y - 1 || g.towers[c.x, c.y] != null) continue;
                ui.ClickedTile(Coord.World(c.x, c.y, 0f, true, g.smallBlocksEnabled));
                if (ui.selectionType == TowerUI.SelectionType.emptyTile) { picked = true; break; }
            }
            Assert.True(picked);
            env.Host.Step(2);
            var panel = RectTransform.Of(ui.towersuialt!);
            Assert.True(ui.towersuialt!.activeInHierarchy);
            var before = panel.screenPosition;
            // The view pans (as a drag or a key does) and says so.
            cm.transform.position += new Vector3(0f, 1.5f, 0f);
            // Whoever moves the transform directly must raise this flag. It is down again after
            // the next step, by which time the panel has been placed anew.
            cm.screenMoved = true;
            env.Host.Step(1);
            var s = cm.cam!.WorldToScreenPoint(ui.towersuialtworldpos);
            Assert.NotEqual(before, panel.screenPosition);
            Assert.False(cm.screenMoved);
            // The panel may stand away from its cell when it is kept inside the window, so either
            // a match within 1 pixel or a left edge on screen is accepted.
            Assert.True(MathF.Abs(panel.screenPosition.X - s.X) < 1f || panel.screenRect.xMin >= 0f, "the panel stays at its cell or on screen");
        }
    }
}
