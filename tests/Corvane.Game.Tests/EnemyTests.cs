/*
 * Pins down the rules of enemy movement and damage by playing them on an EnemyTestMap. The
 * movement tests spawn enemies by hand, set speed, flags or tiles, step fixed time and watch
 * position, checkpoint and lives. The damage tests call Enemy.Damage directly with a tower placed
 * at a chosen side and distance, then read health, credited damage, kills and tags. Tests that
 * need a match build their own map, whose constructor resets the shared statics to known values
 * such as 10 lives; a static it leaves alone, such as RenderHost.drawing, has to be put back by
 * the test.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class EnemyMovementTests
{
    static float DistanceToRoute(Vector2 p, List<Vector2>[] legs)
    {
        // The legs are joined into one line, so the stretch from the last cell of a leg to the
        // first of the next belongs to the route too.
        var pts = legs.SelectMany(l => l).ToList();
        float best = float.MaxValue;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var a = pts[i]; var b = pts[i + 1];
            var ab = b - a;
            // Projects p onto the segment and clamps to its ends. For a = (0,0), b = (4,0) and p =
            // (2,1), t is 8 / 16 = 0.5 and the distance 1. Two equal points would divide by zero,
            // so t is 0 there.
            float t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + t * ab));
        }
        return best;
    }

    [Fact]
    public void WalksEveryLegOnTheRouteAndCostsOneLifeAtTheFinish()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs);
        var e = m.SpawnOne();
        e.speed = 3f;
        int legsSeen = 0, steps = 0;
        float worst = 0f;
        // The loop ends through the engine's null comparison once the object is destroyed; the
        // step limit only stops an enemy that never arrives.
        while (e != null && steps < 5000)
        {
            m.StepFixed(1);
            steps++;
            if (e == null || e.dead) break;
            worst = MathF.Max(worst, DistanceToRoute(e.bodyPosition, m.pf.waypoints));
            // The checkpoint field is the zero-based index of the current leg, so the highest
            // value plus one is the number of legs walked.
            legsSeen = Math.Max(legsSeen, e.checkpoint + 1);
        }
        Assert.True(e == null || e.dead, "the enemy never reached the finish");
        Assert.Equal(3, legsSeen);
        Assert.True(worst < 0.05f, $"left the route by {worst}");
        Assert.Equal(9, LivesAndCash.Lives);
        Assert.Empty(m.g.spawned);
        // 12 units at 3 per second after the spawn acceleration: a little over 4 s
        Assert.InRange(steps * Time.fixedDeltaTime, 4f, 6.5f);
    }

    [Fact]
    public void AnOvershootAtAPointContinuesInTheNewDirectionInTheSameStep()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs);
        var e = m.SpawnOne();
        m.StepFixed(1);
        e.accel = 1f;
        e.speed = 10f; // 0.2 per step
        var corner = m.pf.waypoints[0][^1];
        // walk until the enemy has turned onto the second leg
        m.StepUntil(() => { return e.checkpoint == 1 && e.waypoint >= 1; }, 2000);
        // it left leg 0 at the corner and is now on the vertical leg, never beyond x of the checkpoint
        var p = e.bodyPosition;
        // The tolerance is far below the step of 0.2, so an overshoot carried on along x instead
        // of being turned upwards would show.
        Assert.True(MathF.Abs(p.X - m.pf.waypoints[1][0].X) < 0.01f, $"not on the vertical leg: {p}");
        Assert.True(p.Y > corner.Y);
    }

    [Fact]
    public void TeleportJumpsToItsExitAndUndergroundPassagesOnlyBetweenDifferentIds()
    {
        // one leg: (1,1) (2,1)=TPin id 7 -> (6,6) exit, then (6,5) (6,4) finish
        Vector2Int[][] legs = { new Vector2Int[] { new(1, 1), new(2, 1), new(6, 6), new(6, 5), new(6, 4) } };
        // The gap from (2,1) to (6,6) is about 6.4 units, while a walked step at speed 2 is 0.04.
        // A move of more than 3 in one step can therefore only be the jump.
        var m = new EnemyTestMap(legs);
        m.g.mapTileType![2, 1].type = Tile.Type.TPin;
        m.g.mapTileType[2, 1].typeId = 7;
        m.pf.tpEntryPoints.Add(new Vector3(EnemyTestMap.W(new(2, 1)), 0f));
        var e = m.SpawnOne();
        e.speed = 2f;
        bool farJump = false;
        Vector2 last = e.bodyPosition;
        for (int i = 0; i < 3000 && e != null && !e.dead; i++)
        {
            m.StepFixed(1);
            if (e == null || e.dead) break;
            if (Vector2.Distance(last, e.bodyPosition) > 3f) farJump = true;
            last = e.bodyPosition;
        }
        Assert.True(farJump);
        Assert.Equal(9, LivesAndCash.Lives);
    }

    /// <summary>
    /// A turn of 90 degrees has the value 1. Going from 170 to -170 is a turn of 20, but 170 + 20 =
    /// 190 is not -170, so the result is 20 / -90, about -0.222: across the seam the sign is the
    /// opposite of the turn's.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 1f)]         // the sum lands on the target: a / 90
    [InlineData(-90f, -100f, -10f / 90f)] // negative angles too, the remainder keeping the sign
    [InlineData(170f, -170f, 20f / -90f)] // across the seam the sum is a whole turn off: a / -90
    [InlineData(-170f, 170f, -20f / -90f)]
    public void TurnValueFollowsTheRemainderRule(float rotation, float target, float expected)
        => Assert.Equal(expected, Enemy.TurnValue(rotation, target), 4);

    [Theory]
    [InlineData(3, 4, true)]
    [InlineData(3, 3, false)]
    public void UndergroundJumpNeedsTwoPassageTilesWithDifferentIds(int idA, int idB, bool jumps)
    {
        Vector2Int[][] legs = { new Vector2Int[] { new(1, 1), new(2, 1), new(6, 6), new(6, 5), new(6, 4) } };
        var m = new EnemyTestMap(legs);
        m.g.mapTileType![2, 1].type = Tile.Type.universalTP;
        m.g.mapTileType[2, 1].typeId = idA;
        m.g.mapTileType[6, 6].type = Tile.Type.universalTP;
        m.g.mapTileType[6, 6].typeId = idB;
        var e = m.SpawnOne();
        e.speed = 2f;
        // With equal ids the enemy walks the diagonal gap in steps of 0.04, so the largest step
        // stays small; with different ids it crosses about 6.4 units at once. The limit of 3 lies
        // well between.
        float maxStep = 0f;
        Vector2 last = e.bodyPosition;
        for (int i = 0; i < 5000 && e != null && !e.dead; i++)
        {
            m.StepFixed(1);
            if (e == null || e.dead) break;
            maxStep = MathF.Max(maxStep, Vector2.Distance(last, e.bodyPosition));
            last = e.bodyPosition;
        }
        Assert.Equal(jumps, maxStep > 3f);
    }

    /// <summary>
    /// The map starts with 10 lives, and the finish takes none of them in multiPlayer mode, where a
    /// leaderBoard match would lose one.
    /// </summary>
    [Fact]
    public void ADuelFinishCostsNoLife()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, mode: UseR.GameModes.multiPlayer);
        var e = m.SpawnOne();
        e.speed = 4f;
        m.StepUntil(() => { return e == null || e.dead; }, 5000);
        Assert.Equal(10, LivesAndCash.Lives);
    }

    [Fact]
    public void ArmorDownLosesAShareOfTheArmourAfterEachCheckpoint()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs);
        var e = m.SpawnOne();
        e.st.STarmor = e.st.STarmordown = 24;
        e.speed = 4f;
        // Seeded with the starting armour and extended only on a change, so the list holds one
        // entry per drop. The two checkpoints take a third each, in whole numbers: 24 loses 8,
        // then 16 loses 5.
        var seen = new List<int> { 24 };
        m.StepUntil(() =>
        {
            if (e == null || e.dead) return true;
            if (e.st.STarmor != seen[^1]) seen.Add(e.st.STarmor);
            return false;
        }, 5000);
        Assert.Equal(new[] { 24, 16, 11 }, seen);
    }

    [Fact]
    public void ADrunkFlyZigZagsOffTheRouteButEndsAtTheFinish()
    {
        // The route is one straight row at y = 3, so the distance from it is simply the difference
        // in Y.
        Vector2Int[][] legs = { Enumerable.Range(1, 6).Select(x => new Vector2Int(x, 3)).ToArray() };
        var m = new EnemyTestMap(legs);
        var e = m.SpawnOne();
        e.st.STdrunkenghost = e.st.STfly = true;
        e.speed = 3f;
        float maxOff = 0f;
        m.StepUntil(() =>
        {
            if (e == null || e.dead) return true;
            maxOff = MathF.Max(maxOff, MathF.Abs(e.bodyPosition.Y - EnemyTestMap.W(new(1, 3)).Y));
            return false;
        }, 5000);
        Assert.InRange(maxOff, 1.5f, 2.6f);
        Assert.Equal(9, LivesAndCash.Lives);
    }

    [Fact]
    public void AKilledEnemyWalksNoFurtherWhileItWaitsForTheEndOfTheFrame()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs);
        var e = m.SpawnOne(10f);
        e.speed = 4f;
        // walk it to just before the finish
        Assert.True(m.StepUntil(() => e.checkpoint == 2 && e.waypoint == m.pf.waypoints[2].Count - 1, 5000));
        // The enemy is heading for the last cell of the last leg. If it kept walking after its
        // death, the many steps of the next frame would take it over the finish and cost a life.
        e.Damage(100f, e.gameObject, true);
        Assert.True(e.dead);
        Game.SetTimeScale(32); // one frame of many fixed steps before the object is gone
        m.host.Step(1);
        Assert.Equal(10, LivesAndCash.Lives);
        Assert.True(e == null);
    }

    [Fact]
    public void DirectionFromDegreeIsTheUnitVectorOfTheAngle()
    {
        // Angles run anticlockwise from the x axis. The comparison is approximate because the
        // cosine of 90 degrees does not come out as exactly zero in floating point.
        Assert.True(Mathx.Approx(new Vector2(0, 1), Enemy.DirectionFromDegree(90)));
        Assert.True(Mathx.Approx(new Vector2(-1, 0), Enemy.DirectionFromDegree(180)));
    }

    [Fact]
    public void FootstepsPlayOneSourceAtATimeFewerInACrowdAndOnlyWhenDrawn()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs);
        // Spawned while nothing is drawn, so it gets no audio sources; this enemy later serves to
        // fill the list.
        var quiet = m.SpawnOne();
        m.StepFixed(2);
        Assert.Empty(quiet.footstepAudioSources);
        // The map's constructor does not reset this static, so the finally block must, or later
        // tests would run as if drawn.
        RenderHost.drawing = true;
        try
        {
            var e = m.SpawnOne();
            e.speed = 1f;
            m.StepFixed(1);
            Assert.Equal(3, e.footstepAudioSources.Length);
            int Plays() => e.footstepAudioSources.Sum(s => s.playCount);
            Assert.Equal(1, Plays());
            // These steps are left out of the count, so that it begins in a steady walk and not
            // with the first footstep. The next 100 steps are 2 seconds.
            m.StepFixed(100);
            int before = Plays();
            m.StepFixed(100);
            int alone = Plays() - before;
            Assert.InRange(alone, 3, 12);
            // Sources that have not played, or are still at the default pitch of 1, say nothing
            // about the varied pitch and are skipped.
            Assert.All(e.footstepAudioSources.Where(s => s.playCount > 0 && s.pitch != 1f), s => Assert.InRange(s.pitch, 0.7f, 1.4f));

            // thirty more on the map: each steps about a tenth as often
            for (int i = 0; i < 30; i++) m.g.spawned.Add(quiet);
            // The same enemy was added thirty times: only the length of the spawned list matters
            // for the crowd, so no thirty walking enemies are needed.
            before = Plays();
            m.StepFixed(100);
            Assert.InRange(Plays() - before, 0, 1);

            // a stopped enemy is silent
            e.stopped = true;
            // One step lets the stop take effect before the plays are counted.
            m.StepFixed(1);
            before = Plays();
            m.StepFixed(50);
            Assert.Equal(before, Plays());
            Assert.DoesNotContain(e.footstepAudioSources, s => s.isPlaying);

            // Drawing is still on here, so the missing sources are due to the balancing test
            // alone.
            AutoBalancer.testingActive = true;
            var tested = m.SpawnOne();
            m.StepFixed(2);
            Assert.Empty(tested.footstepAudioSources);
        }
        finally { RenderHost.drawing = false; AutoBalancer.testingActive = false; }
    }

    [Fact]
    public void EnemySpritesOfAFlatPackDrawAtOrderHundred()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs);
        var model = Template.Register("FlatEnemyTest", () =>
        {
            var go = new GameObject("Flat");
            new GameObject("Sprite", Vector3.Zero, go.transform).AddComponent<SpriteRenderer>();
            return go;
        });
        // The pack must be loaded before the enemies are spawned, because they take their model
        // from it. With skinPack3D false they are flat: twoD is set and there is no skin
        // component.
        m.user.skinPackLoaded = new SOSkinPack { skinPack3D = false, Enemy = new Template?[] { model } };
        // the spawn position is set after the model is made, so the second enemy draws at 100 too
        var both = new[] { m.SpawnOne(), m.SpawnOne() };
        Assert.All(both, e =>
        {
            Assert.True(e.twoD);
            Assert.Null(e.skin);
            Assert.Equal(100, e.enemySkin!.GetComponentInChildren<SpriteRenderer>()!.sortingOrder);
        });
    }
}

public class EnemyDamageTests
{
    /// <summary>
    /// Gives an enemy of 1000 life that faces along x, and a tower at the given distance on its
    /// left. The flags are written straight into its state, so a test chooses exactly which
    /// modifiers take part.
    /// </summary>
    static (EnemyTestMap m, Enemy e, GameObject tower) Setup(float distance, Action<Enemy.ST> flags, int wave = 1, UseR.GameModes mode = UseR.GameModes.leaderBoard)
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, mode: mode);
        m.g.wave = wave;
        var e = m.SpawnOne(1000f);
        e.rotation = 0f;
        flags(e.st);
        var tower = new GameObject("Tower");
        tower.transform.position = new Vector3(e.bodyPosition + new Vector2(0, distance), 0f); // to the left of a heading of 0
        return (m, e, tower);
    }

    // flags: a armour, c clamp, C close, D distant, X extradamage
    [Theory]
    [InlineData("a24", 1f, 1, 10f, 0.5f)]
    [InlineData("c", 1f, 1, 50f, 10f)]
    [InlineData("a3 c", 1f, 1, 20f, 10f)]
    [InlineData("C", 1f, 1, 10f, 20f)]          // distance taken as 1.5
    [InlineData("C", 6f, 1, 10f, 5f)]
    [InlineData("D", 0.5f, 1, 10f, 4f)]
    [InlineData("D", 10f, 1, 10f, 20.047f)]
    [InlineData("X", 1f, 7, 10f, 31f)]
    [InlineData("X a15", 1f, 7, 10f, 16f)]      // the bonus comes before the armour
    [InlineData("C a5", 1f, 1, 10f, 15f)]       // Close before the armour
    [InlineData("X c", 1f, 7, 5f, 10f)]         // the clamp comes last
    public void ModifiersApplyInTheirFixedOrder(string flags, float distance, int wave, float hit, float dealt)
    {
        // The mixed rows fix the order. At wave 7 the extra damage is 21: 10 + 21 - 15 = 16,
        // whereas armour first would leave 0.5 and end at 21.5. Close doubles 10 to 20 at distance
        // 1, and armour 5 leaves 15 where the other order gives 10. In the last row 5 + 21 = 26 is
        // clamped to 10; clamping first would let 26 through.
        var (m, e, tower) = Setup(distance, st =>
        {
            foreach (var f in flags.Split(' '))
            {
                // Letter case matters: c is the clamp and C is Close. An a must be followed by its
                // number.
                if (f.StartsWith('a')) st.STarmor = int.Parse(f[1..]);
                else if (f == "c") st.STclamparmor = true;
                else if (f == "C") st.STclose = true;
                else if (f == "D") st.STdistant = true;
                else if (f == "X") st.STextradamage = true;
            }
        }, wave);
        Assert.True(e.Damage(hit, tower, false));
        Assert.Equal(dealt, 1000f - e.health, 2);
        // The wave's total takes the damage after the modifiers, not the strength of the hit.
        Assert.Equal(dealt, m.g.damagePerWave, 2);
    }

    [Fact]
    public void ShieldsBlockTheirSideAndStraightAheadAndAreNotCounted()
    {
        var (m, e, left) = Setup(2f, st => st.STleftshield = true);
        // The enemy faces along x, so minus y is its right side and plus x is straight ahead.
        var right = new GameObject("R"); right.transform.position = new Vector3(e.bodyPosition - new Vector2(0, 2), 0f);
        var ahead = new GameObject("A"); ahead.transform.position = new Vector3(e.bodyPosition + new Vector2(2, 0), 0f);
        Assert.False(e.Damage(10, left, false));
        // The left shield alone also covers the front; only the hit from the right gets through.
        Assert.False(e.Damage(10, ahead, false));
        Assert.True(e.Damage(10, right, false));
        e.st.STrightshield = true;
        Assert.False(e.Damage(10, right, false));
        // Four hits of 10 were tried and one landed, so refused hits add nothing to the total.
        Assert.Equal(10f, m.g.damagePerWave);
    }

    [Fact]
    public void RefusedHitsChangeNothing()
    {
        var (m, e, tower) = Setup(1f, _ => { });
        // A hit without a tower is refused when the last argument is false.
        Assert.False(e.Damage(10, null, false));
        e.gameObject.tag = Enemy.TagInvulnerable;
        Assert.False(e.Damage(10, tower, false));
        // The tag is put back so that the next refusal can only come from the ended game.
        e.gameObject.tag = Enemy.TagEnemy;
        m.g.gameEnded = true;
        Assert.False(e.Damage(10, tower, false));
        Assert.Equal(1000f, e.health);
        Assert.Equal(0f, m.g.damageTotal);
    }

    [Theory]
    [InlineData(UseR.GameModes.leaderBoard, 30f)]
    [InlineData(UseR.GameModes.multiPlayer, 100f)]
    public void AKillCreditsTheLifeLeftInSoloAndTheWholeHitInADuel(UseR.GameModes mode, float credited)
    {
        var (m, e, tower) = Setup(1f, _ => { }, mode: mode);
        // The hit of 100 is larger than the 30 life left: solo credits the 30 actually taken, a
        // duel the full 100.
        e.health = 30f;
        e.Damage(100f, tower, false);
        Assert.Equal(credited, m.g.damageTotal);
        Assert.Equal(1, m.g.killsperwave);
    }

    [Fact]
    public void ReviversGiveALifePerKillUpToOneAndAHalfTimesTheWave()
    {
        var (m, e, tower) = Setup(1f, st => st.STrevive = true);
        // Sets the cap on lives gained: one and a half times 10 is 15. The first three kills bring
        // 5 lives to 8, and thirty more stop at 20.
        m.spawner.finalspawnamount = 10;
        LivesAndCash.Lives = 5;
        // The same enemy can be killed again and again because each revival restores it to
        // healthmax; 5000 is well above its 1000.
        for (int i = 0; i < 3; i++) e.Damage(5000f, tower, false);
        Assert.Equal(8, LivesAndCash.Lives);
        Assert.Equal(3, e.deathCount);
        Assert.Equal(e.healthmax, e.health);
        for (int i = 0; i < 30; i++) e.Damage(5000f, tower, false);
        Assert.Equal(5 + 15, LivesAndCash.Lives);
        Assert.Contains(e, m.g.spawned);
    }

    [Fact]
    public void ADuelKillRevivesAtFullLifeAndNeverRemovesTheEnemy()
    {
        var (m, e, tower) = Setup(1f, st => st.STrevive = true, mode: UseR.GameModes.multiPlayer);
        e.Damage(5000f, tower, false);
        Assert.Equal(1000f, e.health);
        Assert.Contains(e, m.g.spawned);
        // Unlike the solo revivers, a reviver in a duel gives no life for its death.
        Assert.Equal(10, LivesAndCash.Lives);
    }

    [Fact]
    public void AnExplodeChainKillsNeighboursInRangeAndEnds()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs);
        var a = m.SpawnOne(10f); var b = m.SpawnOne(40f); var c = m.SpawnOne(40f); var far = m.SpawnOne(40f);
        foreach (var x in new[] { a, b, c, far }) x.st.STexplode = x.st.STclose = true;
        var p = a.bodyPosition;
        // Close doubles a half-life blast from 1.5 or nearer into a kill.
        b.bodyPosition = p + new Vector2(1f, 0); c.bodyPosition = p + new Vector2(2f, 0); far.bodyPosition = p + new Vector2(9f, 0);
        var tower = new GameObject("T"); tower.transform.position = new Vector3(p, 0f);
        a.Damage(100f, tower, false);
        // c stands 2 from a, where Close multiplies by only 1.5: half of 40 life becomes 30, which
        // is not enough. It takes the blast of b, 1 away from c, to finish it, so this checks that
        // the chain is passed on.
        Assert.True(a.dead && b.dead && c.dead);
        Assert.False(far.dead);
        Assert.Equal(new[] { far }, m.g.spawned);
        // Deaths by blast count as kills just like the one by the tower.
        Assert.Equal(3, m.g.killsperwave);
    }

    [Fact]
    public void TwoRevivingExplodersCannotKillEachOtherForever()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs, mode: UseR.GameModes.multiPlayer);
        var a = m.SpawnOne(100f); var b = m.SpawnOne(100f);
        foreach (var x in new[] { a, b }) { x.st.STexplode = x.st.STrevive = x.st.STclose = true; }
        b.bodyPosition = a.bodyPosition + new Vector2(1f, 0);
        var tower = new GameObject("T"); tower.transform.position = new Vector3(a.bodyPosition, 0f);
        // Each death revives its enemy at full life and sets off a blast that can kill the other,
        // so a chain without a limit would never return from this call.
        a.Damage(1000f, tower, false);
        Assert.Contains(a, m.g.spawned);
        Assert.Contains(b, m.g.spawned);
        // Both must have died at least once, and at most one further death is allowed before the
        // chain stops.
        Assert.InRange(a.deathCount + b.deathCount, 2, 3);
    }

    [Fact]
    public void AKillByABlastHasNoTowerForRevengeOrTargetDrop()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs);
        var a = m.SpawnOne(10f); var b = m.SpawnOne(1f);
        a.st.STexplode = true;
        // The blast takes half of b's single point of life, doubled by Close at distance 1, which
        // just kills it. Revival keeps b on the map, so its tag can be read afterwards.
        b.st.STrevenge = b.st.STclose = true; b.st.STlivesinvulnarble = b.st.STrevive = true;
        b.bodyPosition = a.bodyPosition + new Vector2(1f, 0);
        var tower = new GameObject("T"); tower.transform.position = new Vector3(a.bodyPosition, 0f);
        a.Damage(100f, tower, false);
        Assert.Equal(1, b.deathCount);
        // The invulnerable tag shows that the effects of the death ran through although there was
        // no tower for revenge to act on.
        Assert.Equal(Enemy.TagInvulnerable, b.gameObject.tag);
    }

    [Fact]
    public void HealthTransferAndSpeedupActOnTheOthers()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs);
        var a = m.SpawnOne(10f); var b = m.SpawnOne(50f); var far = m.SpawnOne(50f);
        a.st.STheal = a.st.STspeedup = true;
        b.healthmax = 100f;
        // The two distances bracket the reach of the health transfer: 2.5 is inside it and 2.7
        // outside.
        b.bodyPosition = a.bodyPosition + new Vector2(2.5f, 0);
        far.bodyPosition = a.bodyPosition + new Vector2(2.7f, 0);
        var tower = new GameObject("T"); tower.transform.position = new Vector3(a.bodyPosition, 0f);
        a.Damage(100f, tower, false);
        // Life and maximum both grow by a fifth: 50 to 60 and 100 to 120.
        Assert.Equal(60f, b.health, 3);
        Assert.Equal(120f, b.healthmax, 3);
        Assert.Equal(50f, far.health);
        // The speedup also reaches the enemy that was too far away for the health transfer.
        Assert.Equal(1.1f, far.speed, 4);
    }
}
