/*
 * Runs towers and enemies in a CombatFixture and checks whom a tower targets, when it fires and
 * how areas and tiles change it. A typical test places a tower, sets tiny or zero damage so that
 * enemies outlive the test, moves enemies by writing bodyPosition, and calls Steps so that the
 * contacts are reported before it reads the tower's state. The later classes cover the inner
 * circle of tower type 7, the order in which contact reports arrive, and stun and hug areas
 * carried by enemies. Each test disposes its own fixture through a using declaration.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class WeaponTargetingTests
{
    static Vector2 Cell(int x, int y) => Coord.World(x, y, 0f, true, false).XY();

    // Entries in order: 'e' in front (east of the tower), 'i' in front but immune, 'w' behind (west).
    // Expected: the entry index targeted after each entry, -1 for none.
    [Theory]
    [InlineData(3, "eeeee", new[] { 0, 0, 1, 2, 2 })]
    [InlineData(1, "eeeee", new[] { 0, 0, 0, 0, 0 })]
    [InlineData(1, "ieiee", new[] { -1, 1, 1, 1, 1 })]
    [InlineData(3, "eeiee", new[] { 0, 0, 1, 0, 0 })]
    [InlineData(3, "iiiie", new[] { -1, -1, -1, -1, 4 })]
    [InlineData(6, "wwewe", new[] { -1, -1, 2, 2, 2 })]
    [InlineData(6, "wiwie", new[] { -1, -1, -1, -1, 4 })]
    public void TargetsFollowTheTowersRuleAsEnemiesEnter(int type, string layout, int[] expected)
    {
        // The expected indices show the rules. Type 1 keeps the earliest enemy that is not immune,
        // and type 6 the earliest such enemy in front. Type 3 fits the middle of the entries, (n -
        // 1) / 2 with halves rounded to even: two entries give 0.5 and index 0, four give 1.5 and
        // index 2. If the middle one is immune, as in "eeiee" after entry 3, it falls back to the
        // earliest that is not.
        using var c = new CombatFixture();
        var at = Cell(10, 2);
        var w = c.Tower(type, at);
        w.damage = 0.01f;
        var enemies = new List<Enemy>();
        for (int i = 0; i < layout.Length; i++)
        {
            // Enemies wait in row 9, away from the tower in row 2, so that being spawned does not
            // count as entering the range.
            var e = c.Enemy(Cell(2 + i, 9));
            if (layout[i] == 'i') e.gameObject.tag = Enemy.TagInvulnerable;
            enemies.Add(e);
        }
        c.Steps();
        for (int i = 0; i < layout.Length; i++)
        {
            float side = layout[i] == 'w' ? -1f : 1f;
            // Offsets grow from 0.4 to 1.6 so that the enemies do not share a spot. Moving one
            // enemy per step fixes the entry order, which the expected indices rely on.
            enemies[i].bodyPosition = at + new Vector2(side * (0.4f + 0.3f * i), 0.6f);
            c.Steps();
            int got = w.target == null ? -1 : enemies.FindIndex(e => e.rigidBody == w.target);
            Assert.True(expected[i] == got, $"after entry {i}: expected {expected[i]}, got {got}");
        }
    }

    [Fact]
    public void AFirstDetectTowerFallsBackToTheEarliestEntryAndDropsImmuneTargetsWithoutAShot()
    {
        using var c = new CombatFixture();
        var at = Cell(10, 2);
        var w = c.Tower(1, at);
        w.damage = 0.01f;
        var a = c.Enemy(at + new Vector2(1f, 0.5f));
        var b = c.Enemy(at + new Vector2(1.5f, 0.5f));
        var d = c.Enemy(at + new Vector2(2f, 0.5f));
        c.Steps();
        Assert.Equal(a.rigidBody, w.target);
        // Moving the body out of range makes the tower lose its target, and b is then the earliest
        // entry left.
        a.bodyPosition = Cell(2, 9);
        c.Steps();
        Assert.Equal(b.rigidBody, w.target);

        // Let it aim and fire, then the target turns immune: dropped at the next shot chance, no shot.
        c.Steps(100);
        Assert.Equal(b.rigidBody, w.target);
        b.gameObject.tag = Enemy.TagInvulnerable;
        int shots = w.shotsFired;
        // One reload in fixed steps plus two spare: 0.8 s at 0.02 s a step would give 42. If the
        // tower has not dropped b by then, the loop ends and the next assertion fails.
        int limit = (int)(w.reloadTime / Time.fixedDeltaTime) + 2;
        while (w.target == b.rigidBody && limit-- > 0) c.Steps();
        Assert.Equal(d.rigidBody, w.target);
        // An unchanged count shows that the shot chance was spent on switching targets, not on
        // firing at the immune enemy.
        Assert.Equal(shots, w.shotsFired);

        // Only immune enemies left: no target.
        d.gameObject.tag = Enemy.TagInvulnerable;
        // With a and d out of range, only the immune b is left within reach.
        d.bodyPosition = Cell(3, 9);
        c.Steps();
        Assert.Null(w.target);
    }

    [Fact]
    public void AMultiTargetTowerGivesEachMuzzleItsOwnEnemyInSpawnOrder()
    {
        using var c = new CombatFixture();
        var at = Cell(10, 2);
        var w = c.Tower(2, at);
        w.damage = 0.01f;
        var lone = c.Enemy(at + new Vector2(1f, 0.5f));
        c.Steps(200);
        int shotsWithOne = w.shotsFired;
        Assert.True(shotsWithOne > 0);
        Assert.Equal(lone, w.multiPreviousTargets![0]);
        // With a single enemy the second muzzle stays empty instead of doubling up on the same
        // target.
        Assert.Null(w.multiPreviousTargets[1]);

        var second = c.Enemy(at + new Vector2(1.5f, 0.5f));
        var third = c.Enemy(at + new Vector2(2f, 0.5f));
        c.Steps(60);
        Assert.Equal(lone, w.multiPreviousTargets[0]);
        Assert.Equal(second, w.multiPreviousTargets[1]);
        // Both muzzles are taken by earlier enemies, so the third is left out although it is in
        // range.
        Assert.DoesNotContain(third, w.multiPreviousTargets);
    }

    [Fact]
    public void ChargeTowersChangeTheirReloadWhileFiringAndResetAtTheWaveEnd()
    {
        using var c = new CombatFixture();
        var up = c.Tower(9, Cell(4, 2));
        // The towers stand twelve columns apart, each with one enemy in the next row, so that each
        // keeps firing at its own.
        var down = c.Tower(10, Cell(16, 2));
        up.damage = down.damage = 0.001f;
        c.Enemy(Cell(4, 3));
        c.Enemy(Cell(16, 3));
        // After 1100 steps, 22 s at 0.02 s a step, type 9 must stand at half and type 10 at double
        // the level of 1 that the wave-end message restores.
        c.Steps(1100);
        Assert.Equal(0.5f, up.chargelvl);
        Assert.Equal(2f, down.chargelvl);
        Messenger.Broadcast("WaveendedTower", 2);
        Assert.Equal(1f, up.chargelvl);
        Assert.Equal(1f, down.chargelvl);
    }

    [Fact]
    public void ARevengeKillPushesTheNextShotTwoSecondsPastAFullReload()
    {
        using var c = new CombatFixture();
        var w = c.Tower(1, Cell(10, 2));
        w.reloadTime = 0.8f;
        var e = c.Enemy(Cell(3, 9), 5f);
        e.st.STrevenge = true;
        // Damage is called directly with the tower as its source, so the kill is credited to it
        // without a shot being fired.
        Assert.True(e.Damage(10f, w.gameObject, false));
        // The 0.8 s reload plus the 2 s penalty, counted from the moment of the kill.
        Assert.Equal(Time.fixedTime + 2.8f, w.nextfiretime, 4);
        var plain = c.Enemy(Cell(4, 9), 5f);
        // The step moves fixedTime on, so a second push by the plain kill would give a different
        // time and be noticed.
        c.Steps();
        float pushed = w.nextfiretime;
        plain.Damage(10f, w.gameObject, false);
        Assert.Equal(pushed, w.nextfiretime);
    }

    [Theory]
    [InlineData(Tile.Type.nothing, 0f, 10f, 3f)]
    [InlineData(Tile.Type.bonusDamage, 5f, 15f, 3f)]
    [InlineData(Tile.Type.bonusRange, 1.5f, 10f, 4.5f)]
    public void BonusAreasUnderATowerRaiseItsDamageOrItsRange(Tile.Type kind, float bonus, float damage, float radius)
    {
        using var c = new CombatFixture();
        // The tile must be in place before the tower is created, because the values are read
        // straight afterwards with no step between. Without a bonus, type 1 has damage 10 and
        // range 3; a bonus is added to just one of them, as in 3 + 1.5 = 4.5.
        c.g.mapTileType[10, 2] = new Tile(kind, 1, null, bonus);
        var w = c.Tower(1, Cell(10, 2));
        Assert.Equal(damage, w.damage, 4);
        // The stored base value must include the bonus as well as the live one.
        Assert.Equal(damage, w.baseDamageWithFieldBonus, 4);
        Assert.Equal(radius, w.rangeCollider!.radius, 4);
        Assert.Equal(radius, w.baseRangeWithFieldBonus, 4);
    }

    [Fact]
    public void ASoldTowerFiresNoMore()
    {
        using var c = new CombatFixture();
        var w = c.Tower(1, Cell(10, 2));
        c.Enemy(Cell(10, 3));
        c.Steps(60);
        Assert.True(w.shotsFired > 0);
        // The tower has proved that it fires, and its enemy is still in range, so only the sale
        // can explain the silence that follows.
        w.GetComponent<Towerinfo>()!.Delete(false);
        int shots = w.shotsFired;
        c.Steps(60);
        Assert.Equal(shots, w.shotsFired);
    }

    [Fact]
    public void TheAimErrorStreamDependsOnlyOnTheTowersPlace()
    {
        float[] Errors(int x)
        {
            using var c = new CombatFixture();
            var w = c.Tower(1, Cell(x, 2));
            var list = new float[5];
            // Range advances RNGState through the ref, so the five values are successive draws
            // from this tower's own stream. The fixture is new on each call, so equal lists mean
            // that the stream starts from the place alone.
            for (int i = 0; i < list.Length; i++) list[i] = RandomPlus.Range(-2f, 2f, ref w.RNGState);
            return list;
        }
        var a = Errors(6);
        Assert.Equal(a, Errors(6));
        Assert.NotEqual(a, Errors(7));
        Assert.All(a, v => Assert.InRange(v, -2f, 2f));
    }
}

public class CombatMinimumRangeTests
{
    static Vector2 Cell(int x, int y) => Coord.World(x, y, 0f, true, false).XY();

    [Fact]
    public void AnEnemyWalkingThroughIsATargetOnlyInTheRing()
    {
        using var c = new CombatFixture();
        var at = Cell(10, 3);
        var w = c.Tower(7, at);
        w.damage = 0f;
        var e = c.Enemy(at + new Vector2(-9f, 0.5f));
        c.Steps();
        // The walk crosses the whole range in steps of 0.25, one fixed step each, so it enters and
        // leaves both circles on either side of the tower.
        for (float x = -9f; x <= 9f; x += 0.25f)
        {
            e.bodyPosition = at + new Vector2(x, 0.5f);
            c.Steps();
            // The path runs 0.5 above the tower's centre, hence the 0.25 under the root. Contact
            // begins at circle radius plus 0.3, so the borders lie near 3.3 and 6.3, and a band of
            // 0.15 on both sides of each is left unchecked. For example, x = 4 gives 4.03 and must
            // be listed, x = 3 gives 3.04 and must not, and x = 3.25 gives 3.29 and is skipped.
            float d = MathF.Sqrt(x * x + 0.25f);
            bool listed = w.collidingEnemies.Contains(e.rigidBody!);
            // circles meet the enemy's own radius of 0.3; the inner circle is 3 units on this grid
            if (d > 3.45f && d < 6.15f) Assert.True(listed, $"not listed at {d}");
            if (d < 3.15f || d > 6.45f) Assert.False(listed, $"listed at {d}");
        }
    }

    [Theory]
    [InlineData("teleport out")]
    [InlineData("dies inside")]
    [InlineData("arrives inside")]
    public void EnemiesJumpingOrDyingInsideTheInnerCircleAreNotListed(string how)
    {
        using var c = new CombatFixture();
        var at = Cell(10, 3);
        var w = c.Tower(7, at);
        w.damage = 0f;
        var e = c.Enemy(at + new Vector2(-9f, 0.5f));
        c.Steps();
        if (how == "arrives inside")
        {
            // The jump goes straight to the middle, so both circles are entered in the same step
            // and the inner one has to win.
            e.bodyPosition = at + new Vector2(1f, 0f);
            c.Steps();
            Assert.DoesNotContain(e.rigidBody!, w.collidingEnemies);
            e.bodyPosition = at + new Vector2(5f, 0f);
            c.Steps();
            Assert.Contains(e.rigidBody!, w.collidingEnemies); // out of the inner circle, into the ring
            return;
        }
        e.bodyPosition = at + new Vector2(5f, 0f);
        c.Steps();
        // From 5, inside the ring, to 1, inside the inner circle: the enemy leaves the list while
        // still within the outer range.
        e.bodyPosition = at + new Vector2(1f, 0f);
        c.Steps();
        Assert.DoesNotContain(e.rigidBody!, w.collidingEnemies);
        if (how == "dies inside")
        {
            // The dying enemy is put back into the ring, where a live one would be listed again,
            // so only its tag keeps it out. In the other case the jump to 12 leaves both circles
            // in one step, and the inner exit must not list the enemy again.
            e.gameObject.tag = Enemy.TagBeingDestroyed;
            e.bodyPosition = at + new Vector2(5f, 0f);
        }
        else e.bodyPosition = at + new Vector2(12f, 0f);
        c.Steps();
        Assert.DoesNotContain(e.rigidBody!, w.collidingEnemies);
    }
}

public class CombatReportOrderTests
{
    // The reports of one fixed step in either order: R+ range entry, I+ inner entry, I- inner exit, R- range exit.
    [Theory]
    [InlineData("", "R+ I+", false)]
    [InlineData("", "I+ R+", false)]
    [InlineData("R+", "I- R-", false)]
    [InlineData("R+", "R- I-", false)]
    [InlineData("R+ I+", "I-", true)]
    [InlineData("", "R+", true)]
    public void BothCirclesInOneStepGiveTheSameListWhicheverReportComesFirst(string before, string step, bool listed)
    {
        using var c = new CombatFixture();
        var w = c.Tower(7, Coord.World(10, 3, 0f, true, false).XY());
        // The enemy stands out of reach, so the physics steps add no reports of their own to those
        // made by hand.
        var e = c.Enemy(Coord.World(2, 9, 0f, true, false).XY());
        var col = e.GetComponent<Collider2D>()!;
        void Run(string reports)
        {
            foreach (var r in reports.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                switch (r)
                {
                    case "R+": w.RangeEnter(col); break;
                    case "R-": w._OnExit(col); break;
                    case "I+": w.exclusionColl!.InnerEnter(col); break;
                    case "I-": w.exclusionColl!.InnerExit(col); break;
                }
        }
        Run(before);
        // This step closes the earlier reports, so that only those run next count as belonging to
        // the same step.
        c.Steps();
        Run(step);
        // The list is read before another step runs, so it must already be right once the last
        // report is in. In "R- I-" the inner exit comes after the range exit and must not add the
        // enemy back.
        Assert.Equal(listed, w.collidingEnemies.Contains(e.rigidBody!));
        c.Steps();
        // The two per-step records must be empty after the next step, or old reports would be
        // matched with new ones.
        Assert.Empty(w.exclusionColl!.enteredThisFrame);
        Assert.Empty(w.exclusionColl.exitedThisFrame);
    }
}

public class CombatStunTests
{
    static Vector2 Cell(int x, int y) => Coord.World(x, y, 0f, true, false).XY();

    static Enemy WithArea(CombatFixture c, Vector2 at, Template area)
    {
        var e = c.Enemy(at);
        // The area becomes a child at local position zero, so it follows the enemy, and moving
        // bodyPosition also moves the area on or off a tower.
        var go = EngineObject.Instantiate(area, e.transform);
        go.transform.localPosition = Vector3.Zero;
        return e;
    }

    [Fact]
    public void TwoStunAreasStunOnceAndTheTowerIsFreeOneStepAfterTheLastLeaves()
    {
        using var c = new CombatFixture();
        var at = Cell(10, 3);
        var w = c.Tower(1, at);
        var a = WithArea(c, at + new Vector2(1f, 0f), CombatEffects.StunArea());
        var b = WithArea(c, at + new Vector2(-1.5f, 0f), CombatEffects.StunArea());
        c.Steps();
        Assert.True(w.disabled);
        Assert.Null(w.target);
        int shots = w.shotsFired;
        // Only one of the two areas leaves. The stun must hold until the last one has gone, so a
        // single exit may not clear it.
        a.bodyPosition = Cell(2, 9);
        c.Steps(150); // 3 s under the other area
        Assert.True(w.disabled);
        Assert.Equal(shots, w.shotsFired);
        b.bodyPosition = Cell(3, 9);
        c.Steps();
        Assert.False(w.disabled);
    }

    [Fact]
    public void AHuggedTowerTriplesItsDamageAndStaysSilentWhileAlsoStunned()
    {
        using var c = new CombatFixture();
        var at = Cell(10, 3);
        var w = c.Tower(1, at);
        // The damage is set before the areas take effect in the first step, so that 5 is the value
        // that is tripled and later restored.
        w.damage = 5f;
        var hug = WithArea(c, at + new Vector2(1f, 0f), CombatEffects.HugArea());
        var stun = WithArea(c, at + new Vector2(-1f, 0f), CombatEffects.StunArea());
        c.Steps(60);
        Assert.True(w.STtowerhug && w.disabled);
        // The tower is hugged for 60 steps and still shows 15, so the factor is applied once and
        // not in each step.
        Assert.Equal(15f, w.damage);
        Assert.Equal(0, w.shotsFired);
        stun.bodyPosition = Cell(2, 9);
        c.Steps(2);
        Assert.False(w.disabled);
        // The end of the stun must leave the hug's factor alone; only when the hugging enemy
        // leaves does the damage return to 5.
        Assert.Equal(15f, w.damage);
        hug.bodyPosition = Cell(3, 9);
        c.Steps(2);
        Assert.Equal(5f, w.damage);
    }
}
