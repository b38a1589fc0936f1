using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>
/// The match hash per fixed step of a seeded match with a scripted build order: the same whatever the frame
/// rate or the game speed, and the same for two worlds on two threads at once.
/// </summary>
public class MatchHashTests
{
    const int Seed = 20260, Difficulty = 15, StartStep = 40, Steps = 2400, Every = 10;

    internal sealed record Run(ulong[] hashes, long firstEnemyStep, int wave, int lives, float damage, int kills);

    /// <summary>
    /// Builds towers beside the route at fixed steps, presses start at <see cref="StartStep"/> and sets the
    /// speed, all as commands at fixed steps; records the hash every <see cref="Every"/> steps.
    /// </summary>
    internal static Run Play(float fps, float speed, int steps = Steps)
    {
        using var env = new CoreTestEnv();
        env.Host.RealDt = 1f / fps;
        var g = env.StartMatch(Seed, Difficulty);
        var hashes = new List<ulong>();
        long firstEnemy = -1;
        Corvane.Engine.Engine.FixedStepEnded += step =>
        {
            if (firstEnemy < 0 && g.spawned.Count > 0) firstEnemy = step;
            if (step % Every == 0 && hashes.Count < steps / Every) hashes.Add(MatchHash.Compute());
        };
        Corvane.Engine.Engine.AtFixedStep(2, () => LivesAndCash.UpdateCash(3000));
        for (int i = 0; i < 8; i++) Corvane.Engine.Engine.AtFixedStep(4 + 3 * i, () => BuildOne(g));
        Corvane.Engine.Engine.AtFixedStep(StartStep, () =>
        {
            Game.SP!.GameSpeedButton();
            Game.SetTimeScale(speed);
        });
        Assert.True(env.Host.RunUntil(() => hashes.Count >= steps / Every, 1_000_000));
        return new Run(hashes.ToArray(), firstEnemy, g.wave, LivesAndCash.Lives, g.damageTotal, g.kills + g.killsperwave);
    }

    /// <summary>One tower of the first affordable firing kind on the first free cell beside the route.</summary>
    internal static void BuildOne(Globals g)
    {
        var ui = TowerUI.SP!;
        foreach (var r in Pathfind.SP!.waypointsGrid.SelectMany(l => l))
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                {
                    var c = new Vector2Int(r.x + dx, r.y + dy);
                    if (c.x < 1 || c.y < 1 || c.x >= g.mapSize.x - 1 || c.y >= g.mapSize.y - 1) continue;
                    if (g.towers[c.x, c.y] != null || g.mapTileType[c.x, c.y].type != Tile.Type.nothing) continue;
                    for (int s = 0; s < g.towertypescount && s < g.towertypesUsedId.Count; s++)
                    {
                        int id = g.towertypesUsedId[s];
                        if (id <= 0 || id >= 40 || LivesAndCash.Cash < g.towercosts[s] + TowerUI.towermaxcostmultiple(1)) continue;
                        ui.Cancelbutton(false);
                        ui.ClickedTile(Coord.World(c.x, c.y, 0f, true, g.smallBlocksEnabled));
                        if (ui.selectionType != TowerUI.SelectionType.emptyTile) break;
                        int before = g.towersbuilt.Count;
                        ui.Towerbuttons(s);
                        ui.Cancelbutton(false);
                        if (g.towersbuilt.Count > before) return;
                        break;
                    }
                }
    }

    [Fact]
    public void The_hash_sequence_is_the_same_at_every_frame_rate_and_game_speed()
    {
        var reference = Play(60f, 8f);
        Assert.True(reference.damage > 0f, "the towers never fought");
        // The wave's 0.2 s wait is ten fixed steps after the start press at any frame rate.
        Assert.Equal(StartStep + 10, reference.firstEnemyStep);
        foreach (var (fps, speed) in new[] { (30f, 8f), (144f, 8f), (60f, 1f), (60f, 32f), (30f, 32f), (144f, 1f) })
        {
            var run = Play(fps, speed);
            int first = FirstDifference(reference.hashes, run.hashes);
            Assert.True(first < 0, $"{fps} fps at {speed}x parts from 60 fps at 8x at step {(first + 1) * Every}");
            Assert.Equal(reference, run with { hashes = reference.hashes });
        }
    }

    [Fact]
    public async Task Two_worlds_on_two_threads_give_the_hashes_of_one_alone()
    {
        var alone = Play(60f, 32f, 1200);
        // tasks, not raw threads: a failure inside one fails this test instead of ending the test process
        var ta = Task.Factory.StartNew(() => Play(60f, 32f, 1200), TaskCreationOptions.LongRunning);
        var tb = Task.Factory.StartNew(() => Play(30f, 32f, 1200), TaskCreationOptions.LongRunning);
        Assert.Equal(alone.hashes, (await ta).hashes);
        Assert.Equal(alone.hashes, (await tb).hashes);
    }

    /// <summary>The whole sequence folded into one number: engine and game speed-ups must simulate the very same match.</summary>
    [Fact]
    public void The_scripted_match_hashes_as_it_always_has()
    {
        var run = Play(60f, 32f);
        ulong folded = 14695981039346656037UL;
        foreach (var h in run.hashes) folded = unchecked((folded ^ h) * 1099511628211UL);
        Assert.Equal(PinnedFold, folded);
    }

    const ulong PinnedFold = 5812498987886208624UL;

    static int FirstDifference(ulong[] a, ulong[] b)
    {
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++) if (a[i] != b[i]) return i;
        return a.Length == b.Length ? -1 : Math.Min(a.Length, b.Length);
    }
}
