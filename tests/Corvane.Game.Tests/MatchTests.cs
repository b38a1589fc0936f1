/*
 * Plays seeded matches in a headless host and compares how they end, to show that the same seed
 * and builds give the same result, alone or beside another match. Play drives the loop: BuildSome
 * taps cells near the route, AffordableSlot picks what to build, then a wave is started and run to
 * its end at 32×. The figures are gathered into an Outcome, which the tests compare as a whole.
 * Two further tests drive the host by hand to check the loss of the last life and the tower
 * display around a wave.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>Whole seeded matches through the game scene with a scripted build order.</summary>
public class MatchTests
{
    readonly Xunit.Abstractions.ITestOutputHelper output;
    public MatchTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// A record compares by value, so one Assert.Equal covers each figure, with the damage compared
    /// exactly and not within a tolerance.
    /// </summary>
    internal sealed record Outcome(int wave, int kills, float damage, int lives, int towers, int shots, bool ended);

    /// <summary>
    /// Plays up to <paramref name="maxWaves"/> waves at 32×: before each wave it builds up to three towers
    /// of the map's firing kinds, in slot order, on the first free cells beside the route.
    /// </summary>
    internal static Outcome Play(int seed, int difficulty, int maxWaves, int extraCash = 0)
    {
        using var env = new CoreTestEnv();
        var g = env.StartMatch(seed, difficulty);
        // The two steps let the scene come up before the tower menu is used and cash is added.
        env.Host.Step(2);
        var ui = TowerUI.SP!;
        LivesAndCash.UpdateCash(extraCash);
        int built = 0;
        for (int w = 0; w < maxWaves && !g.gameEnded; w++)
        {
            // Six is the limit for this wave, not a total; less is built when cash or free cells
            // run out.
            built += BuildSome(env.Host, g, ui, 6);
            // The count is read before the start press, so the wait below ends on this wave and
            // not on an earlier one.
            int ended = Spawner.SP!.wavesEnded;
            Game.SP!.GameSpeedButton();
            Assert.True(g.waveon);
            Game.SetTimeScale(32);
            Assert.True(env.Host.RunUntil(() => Spawner.SP.wavesEnded > ended || g.gameEnded, 60_000));
            // When the match ended first, the wave gets a limited time to finish as well. The
            // result is ignored on purpose, because a lost match need not finish its wave.
            env.Host.RunUntil(() => Spawner.SP.wavesEnded > ended, 600);
            env.Host.Step(60);
        }
        int shots = EngineObject.FindObjectsOfType<TowerWeapon>().Sum(t => t.shotsFired);
        // Kills are the sum of two counters, the running total and that of the current wave, so
        // the figure holds even if the match stops within a wave.
        return new Outcome(g.wave, g.kills + g.killsperwave, g.damageTotal, LivesAndCash.Lives, built, shots, g.gameEnded);
    }

    /// <summary>Taps cells beside the route and presses the build button of the first affordable firing slot.</summary>
    internal static int BuildSome(HeadlessHost host, Globals g, TowerUI ui, int most)
    {
        int n = 0;
        // ToList fixes the cells to visit before the first tower goes up, so a route that changes
        // while building cannot disturb the loop.
        var route = Pathfind.SP!.waypointsGrid.SelectMany(l => l).ToList();
        var seen = new HashSet<Vector2Int>();
        foreach (var r in route)
        {
            for (int dx = -2; dx <= 2 && n < most; dx++)
                for (int dy = -2; dy <= 2 && n < most; dy++)
                {
                    var cell = new Vector2Int(r.x + dx, r.y + dy);
                    // The Add comes first because it also marks the cell: neighbouring route cells
                    // have overlapping 5 by 5 surroundings, and a cell is tried only once. The
                    // outermost ring of the map is left out.
                    if (!seen.Add(cell) || cell.x < 1 || cell.y < 1 || cell.x >= g.mapSize.x - 1 || cell.y >= g.mapSize.y - 1) continue;
                    if (g.towers[cell.x, cell.y] != null || g.mapTileType[cell.x, cell.y].type != Tile.Type.nothing) continue;
                    // The slot is chosen anew for each cell, since the last build lowered the
                    // cash; once nothing is affordable, further cells are pointless.
                    int slot = AffordableSlot(g, ui);
                    if (slot < 0) return n;
                    ui.Cancelbutton(false);
                    ui.ClickedTile(Coord.World(cell.x, cell.y, 0f, true, g.smallBlocksEnabled));
                    if (ui.selectionType != TowerUI.SelectionType.emptyTile) continue;
                    // Success is read from the growth of towersbuilt, so a refused build is not
                    // counted and the loop moves on to the next cell.
                    int before = g.towersbuilt.Count;
                    ui.Towerbuttons(slot);
                    host.Step(2);
                    if (g.towersbuilt.Count > before) n++;
                }
            if (n >= most) break;
        }
        ui.Cancelbutton(false);
        return n;
    }

    /// <summary>
    /// Returns the first slot in order that the cash covers, not the cheapest, or -1 if there is
    /// none. Only ids 1 to 39 are considered, and the price includes the surcharge from
    /// towermaxcostmultiple(1).
    /// </summary>
    static int AffordableSlot(Globals g, TowerUI ui)
    {
        for (int s = 0; s < g.towertypescount && s < g.towertypesUsedId.Count; s++)
        {
            int id = g.towertypesUsedId[s];
            if (id <= 0 || id >= 40) continue;
            if (LivesAndCash.Cash >= g.towercosts[s] + TowerUI.towermaxcostmultiple(1)) return s;
        }
        return -1;
    }

    [Fact]
    public void ASeededMatchOfUpToTwentyWavesWithTheSameBuildsEndsTheSameTwice()
    {
        var first = Play(20260, 15, 20, 3000);
        var second = Play(20260, 15, 20, 3000);
        output.WriteLine(first.ToString());
        Assert.Equal(first, second);
        Assert.True(first.towers > 0, "no tower was built");
        // Two matches in which nothing happened would be equal as well, so the run must show real
        // fighting.
        Assert.True(first.shots > 0 && first.kills > 0 && first.damage > 0f, $"the towers did not fight: {first}");
    }

    [Fact]
    public void At_a_low_frame_rate_the_last_life_ends_the_match_at_zero_and_no_life_is_lost_after()
    {
        using var env = new CoreTestEnv();
        var g = env.StartMatch(4242, 5);
        env.Host.Step(2);
        // Five frames a second at 32×: a frame carries up to 160 fixed steps.
        env.Host.RealDt = 0.2f;
        // With one life left, the first enemy to get through ends the match, while others may
        // arrive within the same long frame; the count must stop at 0 and not go negative.
        LivesAndCash.Lives = 1;
        LivesAndCash.UpdateLives(0);
        Game.SP!.GameSpeedButton();
        Game.SetTimeScale(32);
        Assert.True(env.Host.RunUntil(() => g.gameEnded, 20_000));
        Assert.Equal(0, LivesAndCash.Lives);

        // With the clock running again (the end screen closed to look at the map) the wave walks out, costing nothing.
        Time.timeScale = 32f;
        Assert.True(env.Host.RunUntil(() => !g.waveon, 20_000));
        Assert.Equal(0, LivesAndCash.Lives);
    }

    /// <summary>
    /// The solo runs give the expected outcomes. LivesAndCash is used through static members, so if
    /// the two threads shared that state, cash and lives would mix and the outcomes would part.
    /// </summary>
    [Fact]
    public async Task Two_matches_on_two_threads_end_as_each_does_alone()
    {
        var aloneA = Play(20260, 15, 8, 3000);
        var aloneB = Play(777, 30, 8, 3000);
        // tasks, not raw threads: a failure inside one fails this test instead of ending the test process
        var ta = Task.Factory.StartNew(() => Play(20260, 15, 8, 3000), TaskCreationOptions.LongRunning);
        var tb = Task.Factory.StartNew(() => Play(777, 30, 8, 3000), TaskCreationOptions.LongRunning);
        var a = await ta;
        var b = await tb;
        Assert.Equal(aloneA, a);
        Assert.Equal(aloneB, b);
        // If both seeds ended alike, a mix-up between the two matches could go unnoticed.
        Assert.NotEqual(aloneA, aloneB);
    }

    [Fact]
    public void A_wave_start_takes_the_build_phase_mark_off_and_the_sell_button_away_until_the_wave_ends()
    {
        using var env = new CoreTestEnv();
        var g = env.StartMatch(4242, 5);
        env.Host.Step(2);
        var ui = TowerUI.SP!;
        Assert.True(BuildSome(env.Host, g, ui, 1) == 1);
        env.Host.Step(2);
        var tower = g.towersbuilt[^1].GetComponent<Towerinfo>()!;
        // The splat fades in at birth; the tint is what is checked here.
        Assert.True(env.Host.RunUntil(() => tower.baseSprite!.color.a >= 1f, 200));
        // The alpha is taken from the sprite itself, so that the comparison tests only the tint.
        var cyan = new Color(0.6f, 1f, 1f, tower.baseSprite!.color.a);
        Assert.Equal(cyan, tower.baseSprite.color);
        ui.ClickedTile(tower.transform.position);
        Assert.Equal(TowerUI.SelectionType.Tower, ui.selectionType);
        Assert.True(ui.deletebutton!.activeSelf);

        Game.SP!.GameSpeedButton();
        env.Host.Step(2);
        Assert.Equal(Color.white.WithAlpha(cyan.a), tower.baseSprite.color);
        Assert.False(ui.deletebutton.activeSelf);
        Game.SetTimeScale(32);
        Assert.True(env.Host.RunUntil(() => !g.waveon || g.gameEnded, 20_000));
        // The selection has to outlast the wave, because the sell button returns for the tower
        // that is still selected, without a new tap.
        Assert.Equal(TowerUI.SelectionType.Tower, ui.selectionType);
        Assert.True(ui.deletebutton.activeSelf, "the sell button did not come back at the wave's end");
    }
}
