using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class TowerBuildTests
{
    static readonly string[] Open =
    {
        "..........",
        "..........",
        "0........1",
        "..........",
        "..........",
    };

    // A wall of rocks in column 5 with one gap on the route row.
    static readonly string[] Features =
    {
        "y....#....",
        ".....#....",
        "0...$....1",
        ".....#....",
        ".....#....",
    };

    [Fact]
    public void EveryBuildIsPaidRegisteredAndTheRouteRebuiltAroundIt()
    {
        using var f = new TowerFixture(Open);
        var cells = new[] { (4, 2), (4, 1), (4, 3), (6, 2) };
        int length = f.pf.lastPathTotalLength;
        foreach (var (x, y) in cells)
        {
            int cash = LivesAndCash.Cash;
            var tower = f.Build(x, y, 1);
            var info = tower.GetComponent<Towerinfo>()!;

            Assert.Equal(cash - 20, LivesAndCash.Cash);
            Assert.Equal(new Vector2Int(x, y), info.mainTile);
            Assert.Equal(20, info.totalCost);
            Assert.Same(tower, f.g.towers[x, y]);
            Assert.True(f.pf.nodes[x, y]);
            Assert.Contains(tower, f.ui.towersbuiltatwave);
            Assert.Contains(tower, f.g.towersbuilt);
            Assert.Equal(TowerUI.SelectionType.none, f.ui.selectionType);
            Assert.Empty(f.ui.selectedHighlights);

            // rebuilt in the same frame loop, around every tower so far, and still open
            var route = f.RouteCells();
            foreach (var (bx, by) in cells.TakeWhile(c => c != (x, y)).Append((x, y)))
                Assert.DoesNotContain(new Vector2Int(bx, by), route);
            Assert.True(f.pf.lastPathTotalLength >= length);
            length = f.pf.lastPathTotalLength;
        }
        Assert.Equal(4, Towerinfo.towersBuilt);
        Assert.True(length > 90); // the straight route costs 90
        Assert.True(f.pf.PathGen());
    }

    [Theory]
    [InlineData(5, 4, "Rock")]
    [InlineData(0, 4, "YellowStripe")]
    [InlineData(4, 2, "Money")]
    [InlineData(0, 2, "DirectCP")]
    [InlineData(5, 2, "CP")]      // the gap: building there closes the route
    public void RefusedCellsShowTheirPopupAndChangeNothing(int x, int y, string popup)
    {
        using var f = new TowerFixture(Features);
        var nodes = (bool[,])f.pf.nodes.Clone();
        var towers = (GameObject?[,])f.g.towers.Clone();

        f.Tap(x, y);

        Assert.Equal(1, f.Popups(popup));
        Assert.Equal(1, f.AllPopups());
        Assert.Equal(TowerUI.SelectionType.none, f.ui.selectionType);
        Assert.Empty(f.ui.selectedHighlights);
        Assert.Equal(nodes, f.pf.nodes);
        Assert.Equal(towers, f.g.towers);

        // the build button then does nothing either
        int cash = LivesAndCash.Cash;
        f.ui.Towerbuttons(1);
        Assert.Equal(cash, LivesAndCash.Cash);
        Assert.Equal(towers, f.g.towers);

        // the popup fades in real time, also while paused
        Time.timeScale = 0f;
        f.host.RunFor(1.7f);
        Assert.Equal(0, f.AllPopups());
    }

    [Fact]
    public void ATapOutsideTheMapCancelsWithoutAPopup()
    {
        using var f = new TowerFixture(Open);
        f.Tap(3, 3);
        Assert.Equal(TowerUI.SelectionType.emptyTile, f.ui.selectionType);
        f.ui.ClickedTile(new Vector3(-5.2f, 0f, 0f));
        Assert.Equal(TowerUI.SelectionType.none, f.ui.selectionType);
        Assert.Empty(f.ui.selectedHighlights);
        Assert.Equal(0, f.AllPopups());
        Assert.All(f.ui.currentselected.Cast<Vector2Int>(), s => Assert.Equal(TowerUI.NotSelected, s));

        // with an odd height the extra row lies on top, and it can be tapped
        f.Tap(9, 4);
        Assert.Equal(TowerUI.SelectionType.emptyTile, f.ui.selectionType);
        Assert.Equal(new Vector2Int(9, 4), f.ui.currentselected[9, 4]);
    }

    [Fact]
    public void InADuelOnlyTheOwnHalfIsOffered()
    {
        using var f = new TowerFixture(Open);
        UseR.gameMode = UseR.GameModes.multiPlayer;
        f.g.mMapSize = new Vector2Int(5, 5);
        f.g.jointareasize = 0;
        BattleLine.yourId = 0; // the host owns x >= 5

        f.Tap(2, 0);
        Assert.Equal(1, f.Popups("Enemy"));
        Assert.Equal(TowerUI.SelectionType.none, f.ui.selectionType);

        f.Tap(7, 0);
        Assert.Equal(TowerUI.SelectionType.emptyTile, f.ui.selectionType);
        Assert.Equal(1, f.AllPopups());
    }

    [Fact]
    public void TappingTheSelectedCellAgainClearsAndAnotherCellMovesTheSelection()
    {
        using var f = new TowerFixture(Open);
        f.Tap(3, 3);
        Assert.Equal(new Vector2Int(3, 3), f.ui.currentselected[3, 3]);
        f.Tap(6, 1);
        Assert.Single(f.ui.selectedHighlights);
        Assert.Equal(TowerUI.NotSelected, f.ui.currentselected[3, 3]);
        Assert.Equal(new Vector2Int(6, 1), f.ui.currentselected[6, 1]);
        f.Tap(6, 1);
        Assert.Equal(TowerUI.SelectionType.none, f.ui.selectionType);
        Assert.Empty(f.ui.selectedHighlights);
    }

    [Fact]
    public void ShiftOrControlAddsATowerElseItReplacesTheSelection()
    {
        using var f = new TowerFixture(Open);
        var a = f.Build(3, 0, 1);
        var b = f.Build(6, 0, 1);
        f.Tap(3, 0);
        f.Tap(6, 0);
        Assert.Equal(new[] { b.GetComponent<Towerinfo>() }, f.ui.selectedHighlightsTowers);

        Input.FeedKey(KeyCode.LeftShift, true);
        f.host.Step();
        f.Tap(3, 0);
        Assert.Equal(2, f.ui.selectedHighlightsTowers.Count);
        Assert.Same(a, f.ui.selectedtower);
        Assert.Equal(TowerUI.SelectionType.Tower, f.ui.selectionType);
    }

    [Fact]
    public void ThreeTowersStartedInOneFrameShareOneRebuildAndNoneIsAskedDuringAWave()
    {
        using var f = new TowerFixture(Open);
        for (int x = 3; x <= 5; x++)
            f.ui.TowerCreationSinglePlayer(1, Coord.World(x, 2, 0f, true, false), x, 2);
        f.host.Step();
        var route = f.RouteCells();
        for (int x = 3; x <= 5; x++) Assert.DoesNotContain(new Vector2Int(x, 2), route);
        Assert.Equal(3, f.ui.towersbuiltatwave.Count);
        // a tower of the current build phase carries the cyan tint
        Assert.Equal(new Color(0.6f, 1f, 1f), f.g.towers[4, 2]!.GetComponent<Towerinfo>()!.baseSprite!.color);

        f.g.waveon = true;
        var t = f.ui.TowerCreationSinglePlayer(1, Coord.World(7, 2, 0f, true, false), 7, 2)!;
        f.host.Step();
        Assert.Contains(new Vector2Int(7, 2), f.RouteCells()); // the route is fixed while a wave runs
        Assert.Contains(t, f.ui.towersbuiltunderwave);
        Assert.DoesNotContain(t, f.ui.towersbuiltatwave);
        Assert.Equal(Color.white, t.GetComponent<Towerinfo>()!.baseSprite!.color);
    }

    [Fact]
    public void InSmallBlocksModeAFreeCellIsTestedOnceWithTheBigBlock()
    {
        // a corridor of one small cell on the route row; the one-cell footprint at (9, 3)
        // leaves it open, the big block anchored there closes it
        var rows = Enumerable.Range(0, 10)
            .Select(r => r == 5 ? "0..................1" : "..........=.........").ToArray();
        using var f = new TowerFixture(rows, small: true);
        f.ui.placing2x2 = false; // as after building a one-cell kind
        f.Tap(9, 3);
        Assert.Equal(1, f.Popups("CP"));
        Assert.Equal(1, f.AllPopups());
        Assert.Equal(TowerUI.SelectionType.none, f.ui.selectionType);
        Assert.Empty(f.ui.selectedHighlights);
        Assert.All(f.ui.currentselected.Cast<Vector2Int>(), s => Assert.Equal(TowerUI.NotSelected, s));
    }

    [Fact]
    public void SelectionMarksAreClearedWithTheFootprintTheyWereSetWith()
    {
        var rows = Enumerable.Range(0, 10).Select(r => r == 5 ? "0..................1" : "....................").ToArray();
        using var f = new TowerFixture(rows, small: true);
        Assert.True(f.ui.placing2x2);
        f.Tap(6, 7); // big block (6..7, 7..8) marked
        foreach (var (x, y) in new[] { (6, 7), (7, 7), (6, 8), (7, 8) })
            Assert.Equal(new Vector2Int(6, 7), f.ui.currentselected[x, y]);

        f.ui.Towerbuttons(2); // a one-cell kind: the build footprint is now one cell
        f.host.Step();
        Assert.False(f.ui.placing2x2);
        Assert.All(f.ui.currentselected.Cast<Vector2Int>(), s => Assert.Equal(TowerUI.NotSelected, s));
        var built = f.g.towers[6, 7]!.GetComponent<Towerinfo>()!;
        Assert.Equal(new Vector2Int(6, 7), built.mainTile);
        Assert.Null(f.g.towers[7, 8]);

        // the neighbouring cells can be selected again at once
        f.Tap(7, 8);
        Assert.Equal(TowerUI.SelectionType.emptyTile, f.ui.selectionType);
    }

    [Theory]
    [InlineData(false, 3, 3)]
    [InlineData(true, 9, 4)]
    public void AOneCellKindStandsOnTheCellItWasBuiltOn(bool small, int x, int y)
    {
        var rows = small
            ? Enumerable.Range(0, 10).Select(r => r == 5 ? "0..................1" : "....................").ToArray()
            : Open;
        using var f = new TowerFixture(rows, small);
        f.Tap(x, y);
        f.ui.Towerbuttons(2);
        f.host.Step();
        var t = f.g.towers[x, y]!.GetComponent<Towerinfo>()!;
        Assert.Equal(40, t.type);
        Assert.Equal(new Vector2Int(x, y), t.mainTile);
        Assert.Null(f.g.towers[x + 1, y + 1]);
        Assert.True(f.pf.nodes[x, y]);
        Assert.False(f.pf.nodes[x + 1, y + 1]);
    }

    [Fact]
    public void BonusAreasUnderABigBlockCountOnceEach()
    {
        var rows = Enumerable.Range(0, 10).Select(r => r == 5 ? "0..................1" : "....................").ToArray();
        using var f = new TowerFixture(rows, small: true);
        var a = new Tile(Tile.Type.bonusDamage, 1, null, 2f);
        var b = new Tile(Tile.Type.bonusDamage, 2, null, 3f);
        f.g.mapTileType[4, 2] = a;
        f.g.mapTileType[5, 2] = a;
        f.g.mapTileType[4, 3] = b;
        f.g.mapTileType[5, 3] = new Tile(Tile.Type.bonusRange, 3, null, 2f);
        Assert.Equal((5f, 2f), Towerinfo.TileBonusDetect(4, 2, false));
        Assert.Equal((2f, 0f), Towerinfo.TileBonusDetect(4, 2, true));
        // on the top row the clamped cells repeat the lower ones and add nothing
        f.g.mapTileType[7, 9] = a;
        Assert.Equal((2f, 0f), Towerinfo.TileBonusDetect(7, 9, false));

        var t = f.Build(4, 2, 1).GetComponent<Towerinfo>()!;
        Assert.Equal(5f, t.damageBonusOfTiles);
        Assert.Equal(2f, t.rangeBonusOfTiles);
    }
}

public class TowerSceneTests : IDisposable
{
    public TowerSceneTests()
    {
        UseR.gameMode = UseR.GameModes.leaderBoard;
        UseR.ChallangeMod = UseR.ChallangeModes.none;
        UseR.GameModeClassicMultiplayer = false;
        UseR.Seed = 4242;
        UseR.seeddifficulty = 10;
        BattleLine.yourId = 0;
    }

    public void Dispose()
    {
        UseR.Seed = -1;
        UseR.seeddifficulty = -1;
        World.Fresh();
    }

    [Fact]
    public void AMouseClickInTheGameSceneSelectsTheCellUnderItAndTheBlockerIsBuiltThere()
    {
        var host = new HeadlessHost();
        GameScene.Register();
        host.LoadScene(UseR.gameSceneName);
        host.Step(2);
        var g = Globals.SP!;
        var ui = TowerUI.SP!;
        var cam = CameraMove.SP!.cam!;
        bool small = g.smallBlocksEnabled;

        var candidates =
            from x in Enumerable.Range(0, g.mapSize.x)
            from y in Enumerable.Range(0, g.mapSize.y)
            where g.mapTileType[x, y].type == Tile.Type.nothing && g.towers[x, y] == null
            let w = Coord.World(x, y, 0f, true, small)
            orderby w.LengthSquared()
            select (x, y, w);
        void Click(Vector3 w)
        {
            var sp = cam.WorldToScreenPoint(w);
            Input.FeedMousePosition(new Vector2(sp.X, sp.Y));
            Input.FeedMouseButton(0, true);
            host.Step();
            Assert.Equal(TowerUI.SelectionType.none, ui.selectionType); // a tap is the release
            Input.FeedMouseButton(0, false);
            host.Step();
            Assert.True(host.StepUntilCommandsRan());
        }

        foreach (var (x, y, w) in candidates.Take(40))
        {
            // no taps while a menu covers the game, nor from a touch the camera took
            Game.SP!.aMenuActive = true;
            Click(w);
            Game.SP.aMenuActive = false;
            ui.cammove[0] = true;
            Click(w);
            ui.cammove[0] = false;
            Assert.Equal(TowerUI.SelectionType.none, ui.selectionType);

            Click(w);
            if (ui.selectionType != TowerUI.SelectionType.emptyTile) continue;

            Assert.NotEqual(TowerUI.NotSelected, ui.currentselected[x, y]);
            int cash = LivesAndCash.Cash;
            ui.Towerbuttons(0);
            host.Step();
            var info = g.towers[x, y]?.GetComponent<Towerinfo>();
            Assert.NotNull(info);
            Assert.Equal(0, info!.type);
            Assert.Equal(cash - g.towercosts[0], LivesAndCash.Cash);
            Assert.True(Pathfind.SP!.PathGen());
            return;
        }
        Assert.Fail("no free cell near the centre could be selected");
    }

    [Fact]
    public void TheBuildPanelShowsTheRouteLengthAfterEveryRebuild()
    {
        using var f = new TowerFixture(TowerFixture.OpenRows);
        f.ui.pathLengthText = new GameObject("PathLength").AddComponent<Corvane.Engine.UI.UIText>();
        Assert.True(f.pf.PathGen());
        Assert.Equal(f.pf.lastPathTotalLength.ToString(), f.ui.pathLengthText.text);
        int straight = f.pf.lastPathTotalLength;
        f.Build(4, 2, 1); // on the straight way: the route goes round it
        Assert.True(f.pf.lastPathTotalLength > straight);
        Assert.Equal(f.pf.lastPathTotalLength.ToString(), f.ui.pathLengthText.text);
    }

    [Fact]
    public void A_tower_that_stands_takes_the_duel_placeholder_off_its_cells()
    {
        using var f = new TowerFixture(TowerFixture.OpenRows);
        var ns = new GameObject("NetworkmServer").AddComponent<NetworkmServer>();
        ns.placeHolders = new GameObject?[f.w, f.h];
        var ph = new GameObject("placeholder");
        ns.placeHolders[4, 3] = ph;
        f.Build(4, 3, 1);
        Assert.False(ns.PlaceholderAt(4, 3));
        f.host.Step();
        Assert.False(EngineObject.IsAlive(ph));
    }
}
