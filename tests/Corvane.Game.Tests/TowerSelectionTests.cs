/*
 * Tests selecting towers in bulk, by dragging and through the popup of a cash spot, on a field
 * built by TowerFixture. The fixture's Tap and Build go through the real TowerUI, so selection,
 * cash and highlights change together. A drag is imitated by setting firstclick and then tapping
 * cell after cell. Each test disposes its fixture, which resets the shared world.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class TowerSelectionTests
{
    static readonly string[] Open =
    {
        "..........",
        "..........",
        "0...$....1",
        "..........",
        "..........",
    };

    [Fact]
    public void SelectAllTakesEveryTowerAndASecondPressClears()
    {
        using var f = new TowerFixture(Open);
        // With no towers standing this must leave the selection type at none.
        f.ui.SelectAll();
        Assert.Equal(TowerUI.SelectionType.none, f.ui.selectionType);

        var towers = new[] { f.Build(1, 0, 1), f.Build(3, 0, 0), f.Build(5, 4, 1) };
        // Slots 1, 0 and 1 cost 20 + 5 + 20 = 45. No wave has started, so SellTotal gives the full
        // 45 back and the sale ends at 100 again.
        Assert.Equal(55, LivesAndCash.Cash);
        f.ui.SelectAll();
        Assert.Equal(TowerUI.SelectionType.Tower, f.ui.selectionType);
        Assert.Equal(3, f.ui.selectedHighlightsTowers.Count);
        Assert.Same(towers[2], f.ui.selectedtower);
        // A selected cell holds its own coordinates, any other the NotSelected value.
        Assert.Equal(new Vector2Int(3, 0), f.ui.currentselected[3, 0]);
        Assert.Equal(45, f.ui.SellTotal());

        f.ui.SelectAll();
        Assert.Empty(f.ui.selectedHighlights);
        Assert.Equal(TowerUI.NotSelected, f.ui.currentselected[3, 0]);

        f.ui.SelectAll();
        f.ui.Deletebutton(0);
        Assert.Equal(100, LivesAndCash.Cash);
        Assert.Equal(0, Towerinfo.towersBuilt);
        Assert.All(towers, t => Assert.DoesNotContain(t, f.g.towersbuilt));
    }

    [Fact]
    public void InRepeatModeADragFromASelectedTowerRemovesTheTowersItPasses()
    {
        using var f = new TowerFixture(Open);
        var a = f.Build(2, 0, 1);
        var b = f.Build(3, 0, 1);
        var c = f.Build(4, 0, 1);
        f.ui.Repeatbutton(true);

        // a drag over a, b and c with Shift held adds them all
        Input.FeedKey(KeyCode.LeftShift, true);
        // The step lets the input state take in the key before the taps ask for it; the same goes
        // for the release.
        f.host.Step();
        f.ui.firstclick = true;
        f.Tap(2, 0);
        f.Tap(3, 0);
        f.Tap(4, 0);
        Assert.Equal(3, f.ui.selectedHighlightsTowers.Count);
        Input.FeedKey(KeyCode.LeftShift, false);
        f.host.Step();

        // a new drag that starts on a selected tower takes towers off
        f.ui.firstclick = true;
        f.Tap(3, 0);
        Assert.True(f.ui.removeselect);
        f.Tap(4, 0);
        Assert.Equal(new[] { a.GetComponent<Towerinfo>() }, f.ui.selectedHighlightsTowers);
        Assert.Same(a, f.ui.selectedtower);
        Assert.Equal(TowerUI.NotSelected, f.ui.currentselected[4, 0]);
        f.Tap(2, 0);
        Assert.Empty(f.ui.selectedHighlights);
        Assert.Equal(TowerUI.SelectionType.none, f.ui.selectionType);

        // without a modifier each tower replaces the last one, also in repeat mode
        f.ui.firstclick = true;
        f.Tap(2, 0);
        f.Tap(3, 0);
        Assert.Equal(new[] { b.GetComponent<Towerinfo>() }, f.ui.selectedHighlightsTowers);
        Assert.NotSame(c, f.ui.selectedtower);
    }

    [Fact]
    public void AnActiveCashSpotsPopupNamesItsNextBonus()
    {
        using var f = new TowerFixture(Open);
        // The fixture's own popups are bare objects without a text label, so ones that carry text
        // are needed here.
        f.ui.blockedPref = TowerTemplates.Popups();
        var spot = f.g.mapTileType[4, 2].typeObj!.AddComponent<SpotCash>();
        spot.bonus = 3f;
        spot.activeAmount = 2;
        f.Tap(4, 2);
        var popup = Corvane.Engine.Engine.AllObjects.Single(o => EngineObject.IsAlive(o) && o.name == "BlockedMoney");
        // The bonus is worked out for the wave after the current one, with the spot's amount of 2.
        Assert.Equal("Money Spot\n<size=80%>Next bonus = <size=110%>" + Spawner.CashSpotCalc(3f, 2, f.g.wave + 1),
            popup.GetComponent<TextLabel>()!.text);
    }
}
