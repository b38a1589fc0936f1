/*
 * Checks how a tower's head and limbs are posed by inverse kinematics while RenderHost.drawing is
 * on, and that nothing is posed while it is off. TowerUnderCamera sets the scene for the head
 * tests, and Off measures how far the head still points away from its target. The drawing flag is
 * static, so a test that turns it on resets it in a finally block; otherwise a failed assertion
 * would leave it on for later tests.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class TowerIKTests
{
    /// <summary>
    /// Angle in radians between the bone's own +X axis, turned into world space, and the direction
    /// to the target. The clamp matters because rounding can push the dot product just past 1,
    /// where Acos returns NaN.
    /// </summary>
    static float Off(Transform aim, Vector3 target)
    {
        var fwd = Vector3.Transform(Vector3.UnitX, aim.rotation);
        return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(fwd), Vector3.Normalize(target - aim.position)), -1f, 1f));
    }

    /// <summary>A map with a camera above it and one tower of the first kind.</summary>
    static (EnemyTestMap m, Camera cam, GameObject tower) TowerUnderCamera()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, -6f, -12f);
        // The templates must be registered before Tower1 can be looked up on the next line.
        TowerTemplates.Register();
        return (m, cam, EngineObject.Instantiate(Template.Find("Tower1")!, new Vector3(0.5f, 0.5f, 0f), Quaternion.Identity));
    }

    [Fact]
    public void The_head_turns_four_tenths_towards_the_camera_between_waves_and_the_target_in_a_wave_only_when_drawn()
    {
        var (m, cam, tower) = TowerUnderCamera();
        var weapon = tower.GetComponent<TowerWeapon>()!;
        m.host.Step(1);
        var ik = weapon.ik!;
        Assert.Same(weapon.anim, ik.animator);
        var aim = weapon.anim!.lookAtBone!;
        Assert.Equal(0.4f, ik.lookAtAmount);
        Assert.Same(cam.transform, ik.lookObj);
        var muzzle = weapon.muzzleSmokePos[0];
        var muzzleAt = muzzle.localPosition;

        // headless the pose is never touched
        m.host.Step(2);
        Assert.Equal(Quaternion.Identity, aim.localRotation);
        RenderHost.drawing = true;
        try
        {
            // Measured while the head is still at identity. A look amount of 0.4 closes four
            // tenths of this angle, so 0.6 of it remains after one drawn step.
            float rest = Off(aim, cam.transform.position);
            m.host.Step(1);
            Assert.Equal(0.6f * rest, Off(aim, cam.transform.position), 0.02f);
            // the muzzles stay on the turret: shots leave from where the weapon aims
            Assert.Equal(muzzleAt, muzzle.localPosition);
            Assert.Same(aim.parent, muzzle.parent);

            // in a wave: no target, no look; a picked target is followed
            m.g.waveon = true;
            // Back at identity, which shows that the turn is applied to a fresh pose each step and
            // does not pile up on the last one.
            m.host.Step(1);
            Assert.Equal(Quaternion.Identity, aim.localRotation);
            var e = m.SpawnOne();
            e.bodyPosition = new Vector2(3f, 2f);
            // The enemy is put in the weapon's reach list by hand, so Retarget has a candidate
            // without a physics contact.
            weapon.collidingEnemies.Add(e.rigidBody!);
            Assert.True(weapon.Retarget());
            Assert.Same(e.transform, ik.lookObjWave);
            rest = Off(aim, e.transform.position);
            // Keeps the next check meaningful: at 0.1 rad an unturned head would miss the expected
            // 0.06 by 0.04, twice the tolerance.
            Assert.True(rest > 0.1f);
            m.host.Step(1);
            Assert.Equal(0.6f * rest, Off(aim, e.transform.position), 0.02f);
        }
        finally { RenderHost.drawing = false; }
    }

    [Fact]
    public void A_head_that_keeps_its_aim_is_left_unchanged()
    {
        var (m, _, tower) = TowerUnderCamera();
        RenderHost.drawing = true;
        try
        {
            m.host.Step(120);
            var aim = tower.GetComponent<TowerWeapon>()!.anim!.lookAtBone!;
            Assert.NotEqual(Quaternion.Identity, aim.localRotation);
            // Read before the version is noted, so a refresh caused by the read itself cannot
            // count as a movement.
            _ = aim.localToWorldMatrix;
            int version = aim.worldVersion;
            m.host.Step(3);
            // drawing caches compare the version: a still tower must not look moved
            Assert.Equal(version, aim.worldVersion);
        }
        finally { RenderHost.drawing = false; }
    }

    [Fact]
    public void Limbs_with_a_target_are_placed_on_it()
    {
        var host = new HeadlessHost();
        var fig = new GameObject("Figure");
        var anim = fig.AddComponent<Animator>();
        var hand = new GameObject("Hand", new Vector3(1f, 0f, 0f), fig.transform).transform;
        var foot = new GameObject("Foot", new Vector3(0f, 1f, 0f), fig.transform).transform;
        anim.SetIKGoalBone(AvatarIKGoal.RightHand, hand);
        anim.SetIKGoalBone(AvatarIKGoal.LeftFoot, foot);
        var grip = new GameObject("Grip", new Vector3(2f, 3f, -1f)).transform;
        grip.rotation = Mathx.RotZ(40f);
        // Only the right hand gets a target; the left foot has a goal bone but no target, to cover
        // the untouched case.
        fig.AddComponent<TowerIK>(k => k.rightHand = grip);
        RenderHost.drawing = true;
        try
        {
            host.Step(1);
            Assert.Equal(grip.position, hand.position);
            // The dot product is the cosine of half the angle between the rotations, so this
            // allows about 1.6 degrees.
            Assert.True(Quaternion.Dot(grip.rotation, hand.rotation) > 0.9999f);
            // a limb without a target stays where the animation left it
            Assert.Equal(new Vector3(0f, 1f, 0f), foot.position);
        }
        finally { RenderHost.drawing = false; }
    }
}
