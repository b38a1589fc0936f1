/*
 * Checks what building, selling, replacing and rock removal do to the cash, the tower grid and the
 * route. Each test opens its own TowerFixture, selects cells with Tap, presses the buttons through
 * f.ui and reads the outcome from f.g, LivesAndCash and Towerinfo. The cash and the tower count
 * are static, so the expected amounts follow from the cash and tower limit given to the fixture.
 * Clearing f.ui.towersbuiltatwave plays the part of a wave start: between waves, towers still in
 * it sell at full cost and the others at half.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class TowerSellTests
{
    static readonly string[] Open = TowerFixture.OpenRows;

    /// <summary>
    /// Towers go up in this order. The pricing theory takes the first n cells, so a case may ask
    /// for at most 7.
    /// </summary>
    static readonly (int x, int y)[] Cells = { (1, 0), (3, 0), (5, 0), (7, 0), (1, 4), (3, 4), (5, 4) };

    static int[] Ints(string s) => s.Split(' ').Select(int.Parse).ToArray();

    // slot 1 costs 20; builds on row 0 and 4 never touch the route
    [Theory]
    [InlineData(100, 5, "20 20 20 20 20", "20 20 20 20 20", "10 10 10 10 10")]
    [InlineData(2, 5, "20 20 20 21 22", "22 21 20 20 20", "12 11 10 10 10")]
    [InlineData(0, 4, "20 21 22 23", "23 22 21 20", "13 12 11 10")]
    public void PricesSurchargesAndRefunds(int towerMax, int n, string charges, string refundsSamePhase, string refundsLater)
    {
        // The surcharge is the number of towers already standing less towerMax, if that is
        // positive. With towerMax 2 the fourth tower pays 20 + 1 and the fifth 20 + 2. A later
        // sale halves only the cost and returns the surcharge whole: 20 / 2 + 2 = 12.
        foreach (bool later in new[] { false, true })
        {
            using var f = new TowerFixture(Open, cash: 1000, towerMax: towerMax);
            var towers = new List<GameObject>();
            var paid = new List<int>();
            for (int i = 0; i < n; i++)
            {
                // The price is taken as the drop in cash, so that it includes the surcharge, which
                // totalCost leaves out.
                int before = LivesAndCash.Cash;
                towers.Add(f.Build(Cells[i].x, Cells[i].y, 1));
                paid.Add(before - LivesAndCash.Cash);
            }
            Assert.Equal(Ints(charges), paid);
            Assert.All(towers, t => Assert.Equal(20, t.GetComponent<Towerinfo>()!.totalCost)); // surcharge not in the cost

            if (later) f.ui.towersbuiltatwave.Clear(); // what a wave start does
            // Sold newest first, so the same-phase refunds must be the charges in reverse. Select
            // is lazy: ToArray makes the sales, one after another.
            var refunds = Enumerable.Reverse(towers).Select(f.Sell).ToArray();
            Assert.Equal(Ints(later ? refundsLater : refundsSamePhase), refunds);
            Assert.Equal(0, Towerinfo.towersBuilt);
        }
    }

    /// <summary>
    /// Grid, nodes and route must be right when Deletebutton returns, as no frame is stepped before
    /// they are checked. Only the tower's object lives on, for its fade.
    /// </summary>
    [Fact]
    public void ASaleFreesTheCellsAndRebuildsTheRouteAtOnce()
    {
        using var f = new TowerFixture(Open);
        var t = f.Build(4, 2, 1);
        Assert.DoesNotContain(new Vector2Int(4, 2), f.RouteCells());
        f.Tap(4, 2);
        f.ui.Deletebutton(0);
        Assert.Null(f.g.towers[4, 2]);
        Assert.False(f.pf.nodes[4, 2]);
        Assert.Contains(new Vector2Int(4, 2), f.RouteCells());
        Assert.DoesNotContain(t, f.g.towersbuilt);
        Assert.Equal(100, LivesAndCash.Cash);

        // the object fades for 1.45 s of real time, then goes
        f.host.RunFor(1.3f);
        // 1.3 s falls short of the fade's end; 0.3 s more makes 1.6 s and passes it.
        Assert.True(EngineObject.IsAlive(t));
        f.host.RunFor(0.3f);
        Assert.False(EngineObject.IsAlive(t));
    }

    [Fact]
    public void NothingIsSoldDuringAWaveInSinglePlayer()
    {
        using var f = new TowerFixture(Open);
        var t = f.Build(4, 0, 1);
        f.Tap(4, 0);
        // The wave starts with the tower already selected, so the refusal has to come from the
        // sale and not from the tap.
        f.g.waveon = true;
        f.ui.Deletebutton(0);
        // The step behind the dialog is called directly, as it has to refuse by itself too.
        f.ui.DeleteConfirmed();
        Assert.Same(t, f.g.towers[4, 0]);
        Assert.Equal(80, LivesAndCash.Cash);
    }

    /// <summary>
    /// The blocker costs 5 and the tower 20, so the button shows 20 - 5 = 15 and the cash goes from
    /// 100 to 95 to 80.
    /// </summary>
    [Fact]
    public void ReplacingABlockerCreditsItsValue()
    {
        using var f = new TowerFixture(Open);
        f.Build(4, 2, 0);
        Assert.Equal(95, LivesAndCash.Cash);
        f.Tap(4, 2);
        Assert.True(f.ui.isBlockerSelected());
        Assert.Equal(15, f.ui.BuildPrice(1));
        f.ui.Towerbuttons(1);
        f.host.Step();
        var t = f.g.towers[4, 2]!.GetComponent<Towerinfo>()!;
        Assert.Equal(1, t.type);
        Assert.Equal(80, LivesAndCash.Cash); // 15 poorer
        // The blocker leaves the count as the tower enters it.
        Assert.Equal(1, Towerinfo.towersBuilt);
        Assert.Equal(TowerUI.SelectionType.none, f.ui.selectionType);
    }

    [Theory]
    [InlineData(100, false, "5 15 3")]  // blocker slot and one-cell kind: plain price; a tower kind: less the blocker's value
    [InlineData(100, true, "5 18 3")]   // a blocker of an earlier phase is worth half
    [InlineData(0, false, "6 15 4")]    // over the limit the plain prices carry the surcharge, the credited one not
    public void PricesShownWithALoneBlockerSelected(int towerMax, bool earlierPhase, string prices)
    {
        using var f = new TowerFixture(Open, cash: 100, towerMax: towerMax);
        f.Build(5, 0, 0);
        if (earlierPhase) f.ui.towersbuiltatwave.Clear();
        f.Tap(5, 0);
        // Slots 0, 1 and 2 in order. Slot 1 gets the credit: 20 - 5 = 15, or 20 - 2 = 18, as half
        // of 5 is rounded down. With limit 0 the one standing blocker raises the other two by 1,
        // from 5 to 6 and from 3 to 4.
        Assert.Equal(prices, string.Join(" ", Enumerable.Range(0, 3).Select(f.ui.BuildPrice)));
    }

    /// <summary>
    /// The whole charge is 20 - 5 + 1 = 16. Cash of 15 covers the price on the button but not the
    /// charge, so nothing may change; 16 ends at exactly 0.
    /// </summary>
    [Theory]
    [InlineData(15, false)] // the price less the credit, but not the surcharge
    [InlineData(16, true)]
    public void AReplacementNeverTakesCashBelowZero(int cash, bool replaced)
    {
        // limit 1: the third blocker pays 1 surcharge, and so does the tower that replaces it
        using var f = new TowerFixture(Open, cash: 100, towerMax: 1);
        f.Build(1, 0, 0);
        f.Build(3, 0, 0);
        var blocker = f.Build(5, 0, 0);
        f.Tap(5, 0);
        // The button shows the price less the credit; the charge adds the surcharge and must be covered whole.
        Assert.Equal(15, f.ui.BuildPrice(1));
        // Set only now, so that the blockers are paid from the 100 and the replacement alone meets
        // the tight amount.
        LivesAndCash.Cash = cash;
        f.ui.Towerbuttons(1);
        f.host.Step();
        Assert.Equal(replaced ? 0 : cash, LivesAndCash.Cash);
        Assert.True(LivesAndCash.Cash >= 0);
        // A refusal leaves the blocker alive and in its cell. After a replacement it is enough
        // that the cell no longer holds it, even if the old object still exists.
        Assert.Equal(!replaced, EngineObject.IsAlive(blocker) && f.g.towers[5, 0] == blocker);
    }

    [Fact]
    public void RockRemovalCostsMoreWithEveryRockAndFreesTheCells()
    {
        // The first string is the top row, y = 4, which puts the rocks at (2, 3) and (6, 1).
        var rows = new[]
        {
            "..........",
            "..#.......",
            "0........1",
            "......#...",
            "..........",
        };
        using var f = new TowerFixture(rows, cash: 100);
        f.g.rockSellEnabled = true;
        f.Tap(2, 3);
        // A rock is selected like a tower, but its sell total is negative: removing it costs cash.
        Assert.Equal(TowerUI.SelectionType.Tower, f.ui.selectionType);
        Assert.Equal(-30, f.ui.SellTotal());
        f.ui.Deletebutton(0);
        Assert.Equal(70, LivesAndCash.Cash);
        Assert.Equal(Tile.Type.nothing, f.g.mapTileType[2, 3].type);
        Assert.DoesNotContain(new Vector2Int(2, 3), f.g.rocksList);
        Assert.Equal(0, Towerinfo.towersBuilt);

        f.Tap(6, 1);
        f.ui.Deletebutton(1); // towers only: the rock stays
        Assert.NotNull(f.g.towers[6, 1]);
        // One short of the second price, 2 * 30 = 60. The refusal must leave cash, rock and
        // rockSoldAmount as they were and play the error sound once.
        LivesAndCash.Cash = 59;
        f.ui.errorSound = new GameObject("ErrorSound").AddComponent<AudioSource>(a => a.clip = AudioClip.Create("error", 100, 1, 22050));
        f.ui.Deletebutton(0); // the second costs 60
        Assert.NotNull(f.g.towers[6, 1]);
        Assert.Equal(59, LivesAndCash.Cash);
        Assert.Equal(1, f.ui.errorSound.playCount);
        Assert.Equal(1, f.g.rockSoldAmount);
        LivesAndCash.Cash = 60;
        f.ui.Deletebutton(0);
        Assert.Null(f.g.towers[6, 1]);
        Assert.Equal(0, LivesAndCash.Cash);
        Assert.Equal(2, f.g.rockSoldAmount);
    }

    /// <summary>
    /// Each rock holds the tree in the slot for its own corner of the group: 0 top right, 1 top
    /// left, 2 bottom left, 3 bottom right. A rock outside such a group has only null slots.
    /// </summary>
    [Fact]
    public void FourRocksShareOneTreeThatGoesWithAnyOfThem()
    {
        using var f = new TowerFixture(TowerFixture.OpenRows, cash: 100);
        f.g.rockSellEnabled = true;
        var terrain = new GameObject("Terrain").AddComponent<TerrainGen>();
        // The tree's random shift must not draw from this stream, or the random numbers after it
        // would change. The state is compared once the rocks have had their first frame.
        var mapStream = EngineRandom.State;
        // a 2 × 2 group at (5..6, 3..4) and a lone rock beside it
        var rocks = new Dictionary<(int, int), Towerinfo>();
        foreach (var (x, y) in new[] { (5, 3), (6, 3), (5, 4), (6, 4), (8, 4) })
        {
            var rock = EngineObject.Instantiate(Template.Find("Rock")!, Coord.World(x, y, 0f, true, false), Quaternion.Identity);
            f.g.mapTileType[x, y] = new Tile(Tile.Type.rock, 1, rock, 0f);
            f.g.rocksList.Add(new Vector2Int(x, y));
            rocks[(x, y)] = rock.GetComponent<Towerinfo>()!;
        }
        f.host.Step();
        Assert.Equal(mapStream, EngineRandom.State);

        var tree = rocks[(6, 4)].rockDoodle![0];
        Assert.NotNull(tree);
        Assert.Same(terrain.border, tree!.transform.parent);
        // on the group's middle point, give or take its small random shift
        var mid = Coord.World(6, 4, 0f, true, false) + new Vector3(-0.5f, -0.5f, 0f);
        // The middle is the corner that the four cells share, half a cell left of and below the
        // centre of (6, 4).
        Assert.InRange(Vector3.Distance(mid, tree.transform.position), 0f, 0.22f);
        Assert.Same(tree, rocks[(5, 4)].rockDoodle![1]);
        Assert.Same(tree, rocks[(5, 3)].rockDoodle![2]);
        Assert.Same(tree, rocks[(6, 3)].rockDoodle![3]);
        Assert.All(rocks[(8, 4)].rockDoodle!, Assert.Null);
        Assert.Single(EngineObject.FindObjectsOfType<LodSet>(), l => l.gameObject == tree);

        // Removing one rock of the group dissolves the tree with it; the other rocks stay.
        f.Tap(5, 3);
        f.ui.Deletebutton(0);
        var renderer = tree.GetComponent<MeshRenderer>()!;
        // Three frames are 0.05 s: the fade shows in the alpha but is far from its end.
        f.host.Step(3);
        Assert.True(EngineObject.IsAlive(tree));
        Assert.Null(f.g.towers[5, 3]);
        Assert.True(renderer.material.color.a < 1f, $"alpha {renderer.material.color.a}");
        f.host.Step(100); // 1.45 s of real time at 60 frames a second
        Assert.False(EngineObject.IsAlive(tree));
        Assert.True(EngineObject.IsAlive(rocks[(6, 4)].gameObject));
    }

    /// <summary>
    /// No sale runs here, so the tree has to go as a result of the rock's own destruction. It is
    /// looked up through rocks[3], at (6, 4), while rocks[0], at (5, 3), is the one destroyed.
    /// </summary>
    [Fact]
    public void ARockTakenAwayWithoutASaleTakesItsTreeAlong()
    {
        using var f = new TowerFixture(TowerFixture.OpenRows, cash: 100);
        new GameObject("Terrain").AddComponent<TerrainGen>();
        var rocks = new List<GameObject>();
        foreach (var (x, y) in new[] { (5, 3), (6, 3), (5, 4), (6, 4) })
        {
            var rock = EngineObject.Instantiate(Template.Find("Rock")!, Coord.World(x, y, 0f, true, false), Quaternion.Identity);
            f.g.mapTileType[x, y] = new Tile(Tile.Type.rock, 1, rock, 0f);
            rocks.Add(rock);
        }
        f.host.Step();
        var tree = rocks[3].GetComponent<Towerinfo>()!.rockDoodle![0]!;
        // as the map editor's rock tool does
        EngineObject.Destroy(rocks[0]);
        f.host.Step();
        Assert.False(EngineObject.IsAlive(tree));
    }

    /// <summary>
    /// The answer plays no part when no dialog opens, so the same-phase case is listed once.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void AnUpgradedTowerOfAnEarlierPhaseIsSoldOnlyAfterTheDialog(bool earlierPhase, bool confirm)
    {
        using var f = new TowerFixture(Open, cash: 200);
        var dialog = ConfirmationGameUI.Create();
        var t = f.Build(4, 3, 1);
        f.Tap(4, 3);
        f.ui.upgradetower();
        // Ends the selection used for the upgrade, so that the later tap selects the tower afresh.
        f.ui.Cancelbutton(false);
        if (earlierPhase) f.ui.towersbuiltatwave.Clear(); // what a wave start does
        // Read after the purchase and the upgrade, so that the difference at the end is the refund
        // alone.
        int cash = LivesAndCash.Cash;
        f.Tap(4, 3);
        f.ui.Deletebutton(0);
        if (!earlierPhase)
        {
            // Bought in this build phase: sold at once at its full price.
            Assert.False(ConfirmationGameUI.IsActive());
            Assert.Null(f.g.towers[4, 3]);
            return;
        }
        Assert.True(ConfirmationGameUI.IsActive());
        Assert.Equal(TowerUI.SellUpgradedQuestion, dialog.descriptiontext);
        Assert.Equal("Sell", dialog.confirmtext);
        Assert.Same(t, f.g.towers[4, 3]);
        if (confirm) dialog.Confirm(); else ConfirmationGameUI.Cancel();
        Assert.True(f.host.StepUntilCommandsRan());
        Assert.False(ConfirmationGameUI.IsActive());
        Assert.Equal(!confirm, f.g.towers[4, 3] != null);
        // This relies on the sold tower's object still fading, as its Towerinfo is read for the
        // expected refund.
        Assert.Equal(confirm ? cash + f.ui.TowerValue(t.GetComponent<Towerinfo>()!) : cash, LivesAndCash.Cash);
    }

    [Fact]
    public void ATowerSoldDuringAWaveItWasNotBuiltInLeavesASoldMarker()
    {
        using var f = new TowerFixture(Open);
        Template.Register("sold", () => new GameObject("sold"));
        f.ui.soldtower = Template.Find("sold");
        UseR.gameMode = UseR.GameModes.multiPlayer; // sales during a wave are offered there
        UseR.GameModeClassicMultiplayer = true;
        var old = f.Build(2, 0, 1);
        f.g.waveon = true; // what a wave start does
        // The order matters: old drops out of the list here, and fresh is built only afterwards.
        f.ui.towersbuiltatwave.Clear();
        var fresh = f.ui.TowerCreationSinglePlayer(1, Coord.World(6, 0, 0f, true, false), 6, 0)!;
        f.host.Step();
        Assert.Equal(10, f.Sell(fresh)); // built during this wave: half from the start
        Assert.Empty(f.ui.towerssoldunderwave);
        // Both sales pay 20 / 2 = 10, so the marker list is what tells the two towers apart.
        Assert.Equal(10, f.Sell(old));
        Assert.Single(f.ui.towerssoldunderwave);
    }

    /// <summary>
    /// The refund is the cost part plus the surcharge, here 0 + 1. Stopping at a cost of 0 would
    /// lose the 1 that was paid.
    /// </summary>
    [Fact]
    public void AFreeKindStillGetsItsSurchargeBack()
    {
        using var f = new TowerFixture(Open, towerMax: 0);
        f.g.towercosts[0] = 0;
        f.Build(1, 0, 0);
        var second = f.Build(3, 0, 0);
        Assert.Equal(99, LivesAndCash.Cash); // 0, then 0 + 1
        Assert.Equal(1, f.Sell(second));
    }
}
