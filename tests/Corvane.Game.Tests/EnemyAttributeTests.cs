/*
 * Checks enemy attributes such as immunity windows, freezing, healing and turn speed by stepping a
 * test map in fixed steps of 0.02 seconds. Most tests take a motionless enemy from Standing, start
 * one routine on it, step a known number of times and read the enemy's state. Times count from
 * spawnFixedTimeStart, which Standing sets to the present before spawning, so Clock starts at
 * zero.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>Attribute routines on the fixed-step clock measured from the wave's spawn start.</summary>
public class EnemyAttributeTests
{
    static (EnemyTestMap m, Enemy e) Standing(float health = 100f)
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs);
        m.spawner.spawnFixedTimeStart = Time.fixedTime;
        var e = m.SpawnOne(health);
        e.speed = 0f; // stays put so windows can be read off the clock
        return (m, e);
    }

    // A window edge lands on the first fixed step past it.
    static void AssertTimes(float[] expected, List<float> actual)
    {
        Assert.Equal(expected.Length, actual.Count);
        // The tolerance is one 0.02 second step plus a little room for float error.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(actual[i], expected[i], expected[i] + 0.021f);
    }

    static float Clock(EnemyTestMap m) => Time.fixedTime - m.spawner.spawnFixedTimeStart;

    [Fact]
    public void InvulnerableWindowsAreFiveSecondsOfEveryTen()
    {
        var (m, e) = Standing();
        e.invulnarblestart();
        var onAt = new List<float>();
        bool was = false;
        // 1100 steps are 22 seconds, enough for the last expected edge at 20. Only changes of the
        // tag are noted, so the list alternates between on and off.
        for (int i = 0; i < 1100; i++)
        {
            m.StepFixed(1);
            bool on = e.CompareTag(Enemy.TagInvulnerable);
            if (on != was) onAt.Add(Clock(m));
            was = on;
        }
        AssertTimes(new[] { 5f, 10f, 15f, 20f }, onAt);
    }

    [Fact]
    public void OverlappingImmunitiesKeepTheTagUntilTheLastEnds()
    {
        var (m, e) = Standing();
        e.STobjinv = new Template("Immune", () => new GameObject("Immune"));
        int Effects() => e.transform.Children.Count(c => c.gameObject.name == "Immune");
        // Placed on the enemy itself so that Bold's range condition holds from the start.
        var tower = new GameObject("Bold target");
        tower.transform.position = new Vector3(e.bodyPosition, 0f);
        e.STboldtarget = tower;
        e.boldstart();
        e.invulnarblestart();
        m.StepFixed(300); // 6 s: both on
        Assert.Equal(new[] { Enemy.ImmunityBold, Enemy.ImmunityInvulnerable }, e.invulnerables.OrderByDescending(x => x).ToArray());
        Assert.Equal(2, Effects());
        tower.transform.position += new Vector3(10f, 0, 0); // out of Bold's range, window still open
        m.StepFixed(2);
        Assert.True(e.CompareTag(Enemy.TagInvulnerable));
        // 512 steps have run by now, or 10.24 seconds, so the window that opened at 5 has closed
        // and no immunity is left to hold the tag.
        m.StepFixed(210); // past 10 s
        Assert.True(e.CompareTag(Enemy.TagEnemy));
        Assert.Empty(e.invulnerables);
        Assert.Equal(0, Effects());
    }

    [Fact]
    public void FreezeStopsThreeSecondsOfEveryEight()
    {
        var (m, e) = Standing();
        e.speed = 1f;
        e.freezestart();
        var changes = new List<float>();
        bool was = false;
        // 850 steps are 17 seconds, which covers two stops: 5 to 8 and 13 to 16.
        for (int i = 0; i < 850; i++)
        {
            m.StepFixed(1);
            if (e.stopped != was) changes.Add(Clock(m));
            was = e.stopped;
        }
        AssertTimes(new[] { 5f, 8f, 13f, 16f }, changes);
    }

    [Fact]
    public void RegenerationHealsOnceASecondAndNeverAboveTheMaximum()
    {
        var (m, e) = Standing(1000f);
        // About 9.96 health per heal. The first heal gives 999.96, and the next would overshoot,
        // so it shows the cap at 1000.
        float r = MathF.Pow(1000f, 0.74f) * 0.06f;
        e.health = 990f;
        e.regenstart();
        // 49 steps are 0.98 seconds, just short of the first heal; two more pass the one-second
        // mark.
        m.StepFixed(49);
        Assert.Equal(990f, e.health);
        m.StepFixed(2);
        Assert.Equal(990f + r, e.health, 3);
        m.StepFixed(200);
        Assert.Equal(1000f, e.health);
    }

    [Fact]
    public void StrengthenQuadruplesTheMaximumInFortyFiveSecondsAndWeakenQuartersIt()
    {
        var (m, e) = Standing(100f);
        e.strengthenstart();
        e.Damage(50f, e.gameObject, true);
        // 2300 steps are 46 seconds, one past the full 45. The maximum gains 300 and so does the
        // health, so the 50 points of damage remain: 350 of 400.
        m.StepFixed(2300);
        Assert.Equal(400f, e.healthmax, 1);
        Assert.Equal(350f, e.health, 1); // the damage is not restored

        var (m2, w) = Standing(100f);
        w.weakenstart();
        m2.StepFixed(2300);
        Assert.Equal(25f, w.healthmax, 1);
        // A quarter of 2 would be 0.5, but neither health nor maximum may fall below 1.
        var (m3, tiny) = Standing(2f);
        tiny.weakenstart();
        m3.StepFixed(2300);
        Assert.Equal(1f, tiny.health);
        Assert.Equal(1f, tiny.healthmax);
    }

    [Fact]
    public void ReviveImmunityLastsSixSecondsPerRevive()
    {
        var (m, e) = Standing(100f);
        e.st.STrevive = e.st.STlivesinvulnarble = true;
        var tower = new GameObject("T"); tower.transform.position = new Vector3(e.bodyPosition, 0f);
        foreach (int revive in new[] { 1, 2, 3 })
        {
            Assert.True(e.Damage(1000f, tower, false));
            Assert.Equal(revive, e.deathCount);
            int steps = 0;
            // The next hit has to wait until the tag is gone. The wait grows by 300 steps, or 6
            // seconds, with each revive: 6, 12, then 18 seconds.
            while (e.CompareTag(Enemy.TagInvulnerable)) { m.StepFixed(1); steps++; }
            Assert.InRange(steps, revive * 300, revive * 300 + 1);
        }
    }

    [Fact]
    public void SlowTurningDropsToSixTenthsAtATurnAndRecovers()
    {
        var (m, e) = Standing();
        e.slowturningstart();
        m.StepFixed(1);
        e.rotation = 6f; // exactly 6 degrees is no turn
        m.StepFixed(1);
        Assert.Equal(1f, e.turnSpeedUp);
        // From 6 to 12.1 is a change of 6.1 degrees, just over the limit.
        e.rotation = 12.1f;
        m.StepFixed(1);
        Assert.Equal(0.6f, e.turnSpeedUp, 4);
        m.StepFixed(1);
        Assert.Equal(0.615f, e.turnSpeedUp, 4);
        // At 0.015 per step the remaining 0.385 takes 26 steps, so 30 reach 1 and also show that
        // it stops there.
        m.StepFixed(30);
        Assert.Equal(1f, e.turnSpeedUp);
    }

    [Fact]
    public void TurningComparesHeadingsAcrossTheWrap()
    {
        var (m, e) = Standing();
        e.rotation = 179f;
        e.fastturningstart();
        m.StepFixed(1);
        // Plain subtraction would give 358 degrees and count as a turn.
        e.rotation = -179f; // a 2 degree wiggle over west
        m.StepFixed(1);
        Assert.Equal(1f, e.turnSpeedUp);
        e.rotation = -90f;
        m.StepFixed(1);
        Assert.Equal(1.8f, e.turnSpeedUp, 4);
    }

    [Fact]
    public void AccelerationSlowsToFifteenPercentAtACheckpoint()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs);
        var e = m.SpawnOne();
        e.st.STacceleration = true;
        e.speed = 2f;
        float lowest = 1f;
        bool passed = false;
        m.StepUntil(() =>
        {
            if (e == null || e.dead) return true;
            // The lowest value is taken only on leg 1. The checkpoint counts as passed once
            // checkpointnext drops, and the loop then waits for full speed to return.
            if (e.checkpoint == 1) { lowest = MathF.Min(lowest, e.accel); if (!e.checkpointnext) passed = true; }
            return passed && e.accel == 1f;
        }, 5000);
        Assert.InRange(lowest, 0.15f, 0.2f);
        Assert.Equal(1f, e.accel);
    }
}
