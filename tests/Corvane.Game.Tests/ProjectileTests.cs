/*
 * Flies homing, straight, beam and flame shots through a CombatFixture and checks when they hit,
 * whom they hurt and when they end. Most tests place a tower and enemies, fill in the shot's
 * fields by hand, advance with Steps and compare health, which starts at 1000 unless another value
 * is passed. The last test instead lets the tower create the shot and follows one object through a
 * flight, Renew and a second flight. Many expectations are step counts, so a change of shot speed
 * or step length can break them.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class ProjectileTests
{
    static Vector2 Cell(int x, int y) => Coord.World(x, y, 0f, true, false).XY();

    /// <summary>
    /// The gaps lie on either side of 0.2. With 0.25 the shot has to fly first, so health is 1000
    /// after step one and 993 after step two; with 0.19 the 7 damage lands in step one. The heading
    /// of 180 degrees faces the enemy, because the shot starts on its right.
    /// </summary>
    [Theory]
    [InlineData(0.25f, false)]
    [InlineData(0.19f, true)]
    public void ATrackingShotHitsOnlyCloserThanPointTwo(float gap, bool hitsAtOnce)
    {
        using var c = new CombatFixture();
        var tower = c.Tower(1, Cell(10, 2));
        tower.damage = 7f;
        var enemy = c.Enemy(Cell(10, 8));
        var shot = c.Shot<Projectile_Tracking>(1, enemy.bodyPosition + new Vector2(gap, 0f));
        shot.target = enemy.rigidBody;
        shot.origin = tower.gameObject;
        shot.weapon = tower;
        shot.Place(enemy.bodyPosition + new Vector2(gap, 0f), 180f);
        c.Steps();
        Assert.Equal(hitsAtOnce ? 993f : 1000f, enemy.health);
        c.Steps();
        Assert.Equal(993f, enemy.health);
        c.Steps();
        Assert.Equal(993f, enemy.health); // one hit, then the shot is gone
        Assert.Equal(0, c.Active("Projectile1"));
    }

    /// <summary>
    /// The shot starts 1 unit from its target, too far to hit in the first step, and the target is
    /// then killed. The shot must not pick a new victim, so the other enemy keeps its 1000; in
    /// multiPlayer the 7 damage still goes into damageTotal.
    /// </summary>
    [Theory]
    [InlineData(UseR.GameModes.leaderBoard, 0f)]
    [InlineData(UseR.GameModes.multiPlayer, 7f)]
    public void AShotWhoseTargetDiedCountsItsDamageOnlyInADuel(UseR.GameModes mode, float credited)
    {
        using var c = new CombatFixture(mode: mode);
        var tower = c.Tower(1, Cell(10, 2));
        tower.damage = 7f;
        var enemy = c.Enemy(Cell(10, 8));
        var other = c.Enemy(Cell(3, 8));
        var shot = c.Shot<Projectile_Tracking>(1, enemy.bodyPosition - new Vector2(1f, 0f));
        shot.target = enemy.rigidBody;
        shot.origin = tower.gameObject;
        shot.weapon = tower;
        shot.Place(enemy.bodyPosition - new Vector2(1f, 0f), 0f);
        c.Steps();
        enemy.DestroyEnemy(false);
        c.g.spawned.Remove(enemy);
        // Read after the kill, so that only what the shot adds later is measured.
        float before = c.g.damageTotal;
        c.Steps(70); // more than 1.3 s
        Assert.Equal(credited, c.g.damageTotal - before, 3);
        Assert.Equal(1000f, other.health);
        Assert.Equal(0, c.Active("Projectile1"));
    }

    /// <summary>
    /// The neighbours 0.5, 0.9 and about 0.85 from the target are hit; the one at 1.2 is not. Each
    /// survivor ends at exactly 90, which rules out a second hit, also for the target, which is
    /// both aimed at and inside the splash. The enemy with 5 health dies and must not cut the
    /// splash short for the others.
    /// </summary>
    [Fact]
    public void SplashHitsEveryEnemyInRangeOnceEvenWhenOneDiesThenTheTarget()
    {
        using var c = new CombatFixture();
        var tower = c.Tower(3, Cell(10, 2));
        tower.damage = 10f;
        var at = Cell(10, 8);
        var target = c.Enemy(at, 100f);
        var dies = c.Enemy(at + new Vector2(0.5f, 0f), 5f);
        var a = c.Enemy(at + new Vector2(0f, 0.9f), 100f);
        var b = c.Enemy(at + new Vector2(-0.6f, -0.6f), 100f);
        var far = c.Enemy(at + new Vector2(1.2f, 0f), 100f);
        var shot = c.Shot<Projectile_Tracking>(3, at + new Vector2(0.1f, 0f));
        shot.target = target.rigidBody;
        shot.origin = tower.gameObject;
        shot.weapon = tower;
        shot.Place(at + new Vector2(0.1f, 0f), 180f);
        c.Steps(3);
        Assert.True(dies.dead);
        Assert.Equal(90f, a.health);
        Assert.Equal(90f, b.health);
        Assert.Equal(90f, target.health);
        Assert.Equal(100f, far.health);
    }

    /// <summary>
    /// The immune enemy stands 2 units up and the normal one 4, both in the line of fire: the shot
    /// has to leave the first unharmed and end at the second, 1000 - 4 = 996.
    /// </summary>
    [Fact]
    public void AStraightShotHitsTheFirstEnemyTaggedEnemyAndExpiresAfterItsRange()
    {
        using var c = new CombatFixture();
        var tower = c.Tower(8, Cell(10, 2));
        tower.damage = 4f;
        // Straight up from (2, 1): an immune enemy first, then a normal one.
        var start = Cell(2, 1);
        var immune = c.Enemy(start + new Vector2(0f, 2f));
        immune.gameObject.tag = Enemy.TagInvulnerable;
        var hit = c.Enemy(start + new Vector2(0f, 4f));
        var shot = c.Shot<Projectile_NoTracking>(8, start);
        shot.origin = tower.gameObject;
        shot.range = 6f; // a range circle of radius 5
        shot.Place(start, 90f);
        c.Steps(30);
        Assert.Equal(1000f, immune.health);
        Assert.Equal(996f, hit.health);
        Assert.Equal(0, c.Active("Projectile8"));

        // Nothing in the way: alive through 6 units, gone right after.
        var lone = c.Shot<Projectile_NoTracking>(8, Cell(17, 1));
        lone.origin = tower.gameObject;
        lone.range = 6f;
        lone.Place(Cell(17, 1), 90f);
        // Expiry is pinned to steps 30 to 32: alive after 29, gone after 29 + 3.
        c.Steps(29);
        Assert.True(EngineObject.IsAlive(lone.gameObject));
        c.Steps(3);
        Assert.False(EngineObject.IsAlive(lone.gameObject));
    }

    [Fact]
    public void ABeamDamagesOnceOnStepSeventeenTurnsItsImpactOffOnStepTwentyThreeAndEndsOnStepFortyThree()
    {
        using var c = new CombatFixture();
        var tower = c.Tower(5, Cell(2, 2));
        tower.damage = 12f;
        var enemy = c.Enemy(Cell(10, 8));
        var beam = c.Shot<Projectile_Instant>(5, Cell(10, 2));
        beam.origin = tower;
        beam.target = enemy.rigidBody;
        beam.originMuzzle = tower.muzzlepos[0];
        // -1 means not seen yet; the guards in the loop keep the first step at which each change
        // shows.
        int damagedAt = -1, turnOffAt = -1, goneAt = -1;
        for (int step = 1; step <= 45; step++)
        {
            c.Steps();
            if (damagedAt < 0 && enemy.health < 1000f) damagedAt = step;
            if (turnOffAt < 0 && beam.turningOff) turnOffAt = step;
            if (goneAt < 0 && !EngineObject.IsAlive(beam.gameObject)) goneAt = step;
        }
        Assert.Equal((17, 23, 43), (damagedAt, turnOffAt, goneAt));
        Assert.Equal(988f, enemy.health);
        Assert.True(beam.lineRend!.positionCount >= 2);
    }

    /// <summary>
    /// A burnStep of -1 means never burned. The enemy at (4, 1.8) is about 4.4 away, well inside
    /// the range of 7, so the angle alone keeps it out; at exactly 7 the range does, as its limit
    /// is exclusive.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 0f, 8)]
    [InlineData(5f, 0f, 15)]
    [InlineData(-2f, 0f, -1)]      // behind
    [InlineData(7f, 0f, -1)]       // at the range
    [InlineData(4f, 1.8f, -1)]     // outside the cone (about 24°)
    [InlineData(4f, 1.5f, 12)]     // inside the cone (about 20.6°)
    public void AFlameBurnsEveryEnemyInItsConeLaterTheFartherItStands(float dx, float dy, int burnStep)
    {
        using var c = new CombatFixture();
        var tower = c.Tower(4, Cell(2, 2));
        tower.damage = 3f;
        var from = Cell(2, 8);
        var enemy = c.Enemy(from + new Vector2(dx, dy));
        var flame = c.Shot<Projectile_Flame>(4, from);
        flame.origin = tower.gameObject;
        flame.range = 7f;
        flame.flamedirection = new Vector3(1f, 0f, 0f);
        flame.Place(from);
        int burnedAt = -1;
        for (int step = 1; step <= 25; step++)
        {
            c.Steps();
            if (burnedAt < 0 && enemy.health < 1000f) burnedAt = step; // step 1 holds the first frame
        }
        Assert.Equal(burnStep, burnedAt);
        Assert.True(enemy.health is 1000f or 997f);
    }

    /// <summary>
    /// The gap of 0.1 hits in the first step, so the impact is looked for right then. Damage must
    /// land at both levels; the graphics level decides only about the effect.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void ImpactsShowFromGraphicsLevelTwo(int graphics, int impacts)
    {
        using var c = new CombatFixture(graphics);
        var tower = c.Tower(1, Cell(10, 2));
        var enemy = c.Enemy(Cell(10, 8));
        var shot = c.Shot<Projectile_Tracking>(1, enemy.bodyPosition + new Vector2(0.1f, 0f));
        shot.target = enemy.rigidBody;
        shot.origin = tower.gameObject;
        shot.weapon = tower;
        shot.Place(enemy.bodyPosition + new Vector2(0.1f, 0f), 180f);
        c.Steps();
        Assert.True(enemy.health < 1000f);
        Assert.Equal(impacts, c.Active("Impact1"));
    }

    static List<string> FieldsOf(Component shot) => FieldText.Of(shot, shot.gameObject);

    static GameObject? NewestShot(int type) => Corvane.Engine.Engine.AllObjects.LastOrDefault(o => EngineObject.IsAlive(o) && o.name == "Projectile" + type);

    [Theory]
    [InlineData(1)]  // homing
    [InlineData(3)]  // homing with splash
    [InlineData(4)]  // flame
    [InlineData(5)]  // beam
    [InlineData(8)]  // straight
    public void ATowerFliesItsFinishedShotAgainAndTheShotStartsAsANewOne(int type)
    {
        using var c = new CombatFixture();
        // A copy that never flew gives the expected field values. It is destroyed before the tower
        // fires, so it cannot be taken for the tower's shot.
        var made = EngineObject.Instantiate(TowerWeapon.ProjectileTemplate(type)!);
        var fresh = FieldsOf((Component)made.GetComponent<IReusableShot>()!);
        EngineObject.DestroyImmediate(made);
        var tower = c.Tower(type, Cell(10, 2));
        tower.enabled = false; // fires only when told
        var turret = tower.rigidBody!;
        var enemy = c.Enemy(turret.position + Enemy.DirectionFromDegree(turret.rotation) * 1.5f); // where the turret points

        tower.ProjectileCreation(tower.transform, tower.transform, enemy.rigidBody!);
        var first = NewestShot(type)!;
        var shot = (Component)first.GetComponent<IReusableShot>()!;
        // The comparison with null turns true once the engine has destroyed the object, while the
        // variable keeps its reference for the checks below. The cap of 300 steps stops a shot
        // that never ends from hanging the test.
        for (int i = 0; i < 300 && first != null; i++) c.Steps();
        Assert.True(first == null, "the shot ends");
        Assert.True(enemy.health < 1000f, "first hits");
        Assert.False(EngineObject.CanReuse(first)); // the engine's lists still hold it
        // Only the effect of this read matters: CanReuse is false before it and true after it.
        _ = Corvane.Engine.Engine.AllComponents; // lets go of it
        Assert.True(EngineObject.CanReuse(first));
        ((IReusableShot)shot).Renew();
        // Renew has to reset whatever the flight changed; a listed field it leaves out shows up
        // here as a difference.
        Assert.Equal(fresh, FieldsOf(shot));

        float health = enemy.health;
        tower.ProjectileCreation(tower.transform, tower.transform, enemy.rigidBody!);
        Assert.Same(first, NewestShot(type));
        for (int i = 0; i < 300 && first != null; i++) c.Steps();
        Assert.True(first == null, "the reused shot ends too");
        Assert.True(enemy.health < health, "and hits");
    }
}
