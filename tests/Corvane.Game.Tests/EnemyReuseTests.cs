/*
 * Checks that an enemy object taken into use a second time cannot be told from a newly made one,
 * and that such reuse leaves the course of a match unchanged. The theory walks an enemy, records
 * its look, spoils its state, ends it, and compares the same object after an equal walk in its
 * next life. The other test plays one scripted match twice, with keepsEnemies on and off, and
 * compares a hash taken after every fixed step.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>An enemy that is over walks again as a new one: the same object, every field as a new copy has it.</summary>
public class EnemyReuseTests
{
    /// <summary>
    /// The lists would compare by reference in record equality, so the test compares them one by
    /// one and sets them to null before comparing the rest by value.
    /// </summary>
    sealed record Look(List<string> enemy, List<string> flags, List<string> bar, List<string> skin, Vector3 barScale, Vector3 modelScale, Vector3 modelPlace, bool modelShown, Vector3 place);

    static Look LookOf(Enemy e)
    {
        var bar = e.healthBar!;
        var model = e.enemySkin!;
        return new Look(FieldText.Of(e, e.gameObject), FieldText.Of(e.st, e.gameObject), FieldText.Of(bar, bar.gameObject), FieldText.Of(e.skin!, model),
            bar.transform.localScale, model.transform.localScale, model.transform.localPosition, model.activeInHierarchy, e.transform.position);
    }

    [Theory]
    [InlineData(false, false)] // killed
    [InlineData(true, false)]  // reached the end
    [InlineData(false, true)]  // killed while slowed, frozen, immune and regenerating
    public void An_enemy_that_is_over_walks_again_as_a_new_one(bool reachedEnd, bool attributes)
    {
        using var env = new CoreTestEnv();
        var g = env.StartMatch(20260, 15);
        g.speedfieldsposamount++; // enemies carry the marker speed fields show
        env.Host.Step(2);
        var spawner = Spawner.SP!;
        var legs = Pathfind.SP!.waypoints;
        Vector2 start = legs[0][0], next = legs[0][1];
        // Heading of the first stretch in degrees: a second waypoint straight above the first
        // gives Atan2(1, 0), which is 90.
        float angle = MathF.Atan2(next.Y - start.Y, next.X - start.X) * Mathx.Rad2Deg;
        var template = Enemy.DefaultTemplate;
        var none = new List<WaveType>();
        // Both lives walk equally long before their look is taken; otherwise position and other
        // values that change on the way would differ.
        const int Walk = 30;

        var first = spawner.SpawnEnemy(template, start, angle, 50f, none);
        env.Host.Step(Walk);
        var fresh = LookOf(first);
        Assert.NotNull(first.skin); // the skin pack's model, set up for the wave
        var model = first.enemySkin;
        var bar = first.healthBar;
        var marker = first.speedbonuseffect!;
        Assert.False(marker.activeSelf);

        // Leave marks a new enemy must not have.
        first.Damage(20f, null, true);
        bar!.Tick(0.1f); // as a drawn frame shows the loss
        bar.FlashBackground(Color.red);
        first.skin!.Damage(5f, 50f, Vector3.Zero);
        first.speed *= 0.5f;
        first.speedbonuses = 2;
        marker.SetActive(true); // inside a field
        first.tpsvisited.Add(3);
        first.st.STarmor = 7;
        if (attributes)
        {
            first.freezestart();
            first.regenstart();
            first.invulnarblestart();
            first.st.STfly = true;
            first.transform.localScale *= 1.5f;
        }
        env.Host.Step(Walk);
        if (reachedEnd)
        {
            g.spawned.Remove(first);
            first.DestroyEnemy(true);
        }
        else
        {
            // Damage refuses an enemy tagged invulnerable, a state the attributes case can leave
            // behind, so the tag is put back before the killing hit.
            first.gameObject.tag = Enemy.TagEnemy;
            Assert.True(first.Damage(1e6f, null, true) || first.dead);
        }
        env.Host.Step();
        // The engine's equality reports a destroyed object as null while the variable still holds
        // the reference, which is what Assert.Same needs further down.
        Assert.True(first == null, "it is gone");
        Assert.False(bar!.gameObject.activeSelf);

        // Not before shots and burns aimed at it are over.
        var early = spawner.SpawnEnemy(template, start, angle, 50f, none);
        Assert.NotSame(first, early);
        g.spawned.Remove(early);
        early.DestroyEnemy(true);
        env.Host.RunFor(6f);
        _ = Corvane.Engine.Engine.AllComponents;

        var again = spawner.SpawnEnemy(template, start, angle, 50f, none);
        // Two ended enemies are waiting by now; the one that ended earlier has to come back, not
        // the one called early.
        Assert.Same(first, again);
        env.Host.Step(Walk);
        Assert.Same(model, again.enemySkin);
        Assert.Same(bar, again.healthBar);
        Assert.Same(marker, again.speedbonuseffect);
        Assert.False(marker.activeSelf);
        Assert.Same(again.transform, marker.transform.parent);
        var reused = LookOf(again);
        Assert.Equal(fresh.enemy, reused.enemy);
        Assert.Equal(fresh.flags, reused.flags);
        Assert.Equal(fresh.bar, reused.bar);
        Assert.Equal(fresh.skin, reused.skin);
        Assert.Equal(fresh with { enemy = null!, flags = null!, bar = null!, skin = null! }, reused with { enemy = null!, flags = null!, bar = null!, skin = null! });
    }

    /// <summary>A scripted match of several waves at 32x: the hash after every step, and how often an enemy walked again.</summary>
    static (List<ulong> hashes, int reuses) PlayWaves(bool keep, int steps)
    {
        using var env = new CoreTestEnv();
        env.Host.RealDt = 1f / 60f;
        var g = env.StartMatch(20260, 15);
        EngineObject.FindObjectsOfType<Spawner>().Single().keepsEnemies = keep;
        // Enough lives to let enemies through for a while: once gameEnded is set, the handler
        // below starts no more waves.
        LivesAndCash.Lives = 1000;
        var hashes = new List<ulong>();
        var seen = new HashSet<Enemy>();
        var last = new HashSet<Enemy>();
        int appearances = 0;
        Corvane.Engine.Engine.FixedStepEnded += step =>
        {
            // At 32x a single frame runs many fixed steps, so the target can be passed in
            // mid-frame; this keeps the list at exactly the asked length.
            if (hashes.Count >= steps) return;
            hashes.Add(MatchHash.Compute());
            // An enemy counts as appearing when it was not in the list after the previous step. An
            // object that walks three times adds 3 to appearances but 1 to seen, which makes two
            // reuses.
            foreach (var e in g.spawned)
                if (!last.Contains(e)) { appearances++; seen.Add(e); }
            last.Clear();
            last.UnionWith(g.spawned);
            if (step > 40 && !g.waveon && !g.gameEnded) Spawner.SP!.spawnstart();
        };
        // The script is tied to fixed steps, not frames, so both runs act at the same points: cash
        // at 2, eight builds from 4 to 25, full speed at 40, and waves from 41 on.
        Corvane.Engine.Engine.AtFixedStep(2, () => LivesAndCash.UpdateCash(3000));
        for (int i = 0; i < 8; i++) Corvane.Engine.Engine.AtFixedStep(4 + 3 * i, () => MatchHashTests.BuildOne(g));
        Corvane.Engine.Engine.AtFixedStep(40, () => Game.SetTimeScale(32f));
        Assert.True(env.Host.RunUntil(() => hashes.Count >= steps, 1_000_000));
        return (hashes, appearances - seen.Count);
    }

    [Fact]
    public void A_match_whose_enemies_walk_again_plays_step_by_step_as_one_that_makes_every_enemy_new()
    {
        var (reused, reuses) = PlayWaves(true, 6000);
        var (made, none) = PlayWaves(false, 6000);
        int first = Enumerable.Range(0, made.Count).FirstOrDefault(i => made[i] != reused[i], -1);
        Assert.True(first < 0, $"the hashes part at step {first}");
        // The two counts give the equal hashes their meaning: one run reused nothing, the other at
        // least five times.
        Assert.Equal(0, none);
        Assert.True(reuses >= 5, $"only {reuses} enemies walked again");
    }
}
