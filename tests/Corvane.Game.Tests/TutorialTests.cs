using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game.Tests;

/// <summary>The tutorial runner's rules and the guided first lesson, driven through the input the window feeds.</summary>
public class TutorialTests
{
    /// <summary>The menu booted as a player starts the game, so that missions start as from the campaign page.</summary>
    sealed class Env : IDisposable
    {
        public readonly FrontendEnv front = new();
        public HeadlessHost Host => front.Host;
        public Env() => front.Boot();
        public void Dispose() => front.Dispose();

        public TutorialGame StartMission(int c, int m)
        {
            Campaign.StartMission(c, m);
            Assert.True(Host.RunUntil(() => Globals.SP != null && TutorialGame.SP != null && Game.SP != null, 200));
            Assert.True(Host.RunUntil(() => CameraMove.SP != null && !CameraMove.SP.disableCamera, 2000), "the opening zoom did not end");
            return TutorialGame.SP!;
        }

        public bool Until(Func<bool> c, int frames = 2000) => Host.RunUntil(c, frames);

        public void Click(Vector2 screen)
        {
            Input.FeedMousePosition(screen);
            Input.FeedMouseButton(0, true);
            Host.Step();
            Input.FeedMouseButton(0, false);
            Host.Step(2);
        }

        public void Click(Component c) => Click(RectTransform.Of(c.gameObject).screenRect.center);

        public void ClickWorld(Vector3 w)
        {
            var p = CameraMove.SP!.cam!.WorldToScreenPoint(w);
            Click(new Vector2(p.X, p.Y));
        }

        public void Drag(Vector2 from, Vector2 by)
        {
            Input.FeedMousePosition(from);
            Input.FeedMouseButton(0, true);
            Host.Step();
            for (int i = 1; i <= 6; i++)
            {
                Input.FeedMousePosition(from + by * (i / 6f));
                Host.Step();
            }
            Input.FeedMouseButton(0, false);
            Host.Step(2);
        }
    }

    [Fact]
    public void TheFirstLessonIsPlayedThroughTheInputToCompleted()
    {
        using var e = new Env();
        UseR.SP!.Stutorial = false; // the guided missions run whatever the setting says
        var t = e.StartMission(0, 0);
        var g = Globals.SP!;
        Assert.True(e.Until(() => t.text.StartsWith("Tutorial: Touch the screen")), t.text);
        Assert.Equal(TutorialGame.Types.none, t.currentTut);
        e.Host.RunFor(2.1f);

        // move the view, then zoom
        e.Drag(new Vector2(640, 360), new Vector2(-160, 90));
        Assert.True(e.Until(() => t.text.StartsWith("Great!\nLets try pinch zoom"), 60), t.text);
        Input.FeedScroll(1f);
        e.Host.Step(3);
        Input.FeedScroll(1f);
        Assert.True(e.Until(() => t.text == "Click on an empty tile of the map to build a tower!", 600), t.text + " zoom " + CameraMove.SP!.cam!.fieldOfView);

        // the marked tile, then a tower on it
        var target = t.SearchEmptyTileAroundPoint(g.spawnpoints[0]);
        var sp = CameraMove.SP!.cam!.WorldToScreenPoint(target);
        e.ClickWorld(target);
        Assert.True(e.Until(() => t.text == "Great!\nNow choose a tower!", 60), t.text + " at " + sp + " target " + target + " sel " + TowerUI.SP!.selectedHighlights.Count + " over " + UI.IsPointerOverUI(new Vector2(sp.X, sp.Y)));
        Assert.True(t.towerMarking!.activeSelf);
        e.Click(TowerUI.SP!.towerbutton[1].button!);
        Assert.True(e.Until(() => g.towersbuilt.Count > 0, 60));
        Assert.True(e.Until(() => t.text == "Click on Start button to begin a wave of enemies!", 60), t.text);
        Assert.False(t.towerMarking.activeSelf);
        Assert.True(t.startButtonMarking!.activeSelf);

        // the wave, at speed
        e.Click(Game.SP!.startButtonUI!);
        Assert.True(g.waveon);
        Game.SetTimeScale(32);
        Assert.True(e.Until(() => !g.waveon, 100_000), "the wave did not end");
        Game.SetTimeScale(1);
        Assert.True(e.Until(() => t.text.StartsWith("Increase the monsters path length"), 120), t.text);

        // a maze of blockers: three walls with gaps at alternate ends
        LivesAndCash.UpdateCash(500);
        foreach (var (x, gap) in new[] { (2, 0), (5, g.mapSize.y - 1), (8, 0) })
            for (int y = 0; y < g.mapSize.y; y++)
            {
                if (y == gap || g.towers[x, y] != null || g.mapTileType[x, y].type != Tile.Type.nothing) continue;
                e.ClickWorld(Coord.World(x, y, 0f, true, false));
                if (TowerUI.SP.selectedHighlights.Count == 0) continue;
                e.Click(TowerUI.SP.towerbutton[0].button!);
            }
        Assert.True(e.Until(() => t.text == "Click on a Tower that you built to make some upgrades!", 200), t.text + " / length " + Pathfind.SP!.lastPathTotalLength);

        // the first tower, then its upgrade
        var first = g.towersbuilt[0];
        e.ClickWorld(first.transform.position);
        Assert.True(e.Until(() => t.text.EndsWith("Now click on the upgrade!"), 60), t.text);
        Assert.StartsWith("Great!", t.text);
        LivesAndCash.UpdateCash(500);
        var up = EngineObject.FindObjectsOfType<UpgradeUI>()[0].upgradeButton!;
        e.Click(up);
        Assert.True(e.Until(() => t.text.StartsWith("Try upgrading a tower to the maximum 15"), 120), t.text);

        // the match ends past wave 10: the lesson is complete
        g.wave = 10;
        LivesAndCash.UpdateLives(1 - LivesAndCash.Lives);
        e.Click(Game.SP.startButtonUI!);
        Game.SetTimeScale(32);
        Assert.True(e.Until(() => g.gameEnded, 100_000), "no enemy came through");
        Game.SetTimeScale(1);
        Assert.True(e.Until(() => t.text == "Completed!", 200), t.text);
        Assert.Contains("CompletedHide", t.dialogTriggers);
        Assert.Equal(1, t.completions);
    }

    [Fact]
    public void ANewPlayersBoardMatchChainsTheFirstTutorialsAndStoresThem()
    {
        using var e = new Env();
        UseR.SP!.Stutorial = true;
        TutorialGame.ClearAll();
        UseR.gameMode = UseR.GameModes.leaderBoard;
        UseR.Seed = 4242;
        UseR.seeddifficulty = 5;
        SceneLoad.StartGameScene();
        Assert.True(e.Until(() => TutorialGame.SP != null && TutorialGame.SP.currentTut != TutorialGame.Types.none, 3000));
        var t = TutorialGame.SP!;
        Assert.Equal(TutorialGame.Types.cameraControls, t.currentTut);
        t.finishCurrent = true;
        // an abort: no flag, the next kind still follows
        Assert.True(e.Until(() => t.currentTut == TutorialGame.Types.firstTower, 120));
        Assert.False(TutorialGame.GetBoolPref("TutGa9"));
        Assert.False(t.finishCurrent);
        // a built tower completes firstTower, which hands over to startWave, even while paused
        var g = Globals.SP!;
        Time.timeScale = 0f;
        var target = t.SearchEmptyTileAroundPoint(g.spawnpoints[0]);
        e.ClickWorld(target);
        Assert.True(e.Until(() => t.text.EndsWith("Now choose a tower!"), 60), t.text);
        e.Click(TowerUI.SP!.towerbutton[1].button!);
        Assert.True(e.Until(() => t.currentTut == TutorialGame.Types.startWave, 200), t.currentTut.ToString());
        Assert.True(TutorialGame.GetBoolPref("TutGa0"));
        Time.timeScale = 1f;
        e.Click(Game.SP!.startButtonUI!);
        Assert.True(e.Until(() => t.currentTut == TutorialGame.Types.none, 200));
        Assert.True(TutorialGame.GetBoolPref("TutGa4"));
        // building during the wave starts the wave tutorial, which completes when the wave ends
        e.ClickWorld(t.SearchEmptyTileAroundPoint(g.spawnpoints[^1]));
        e.Click(TowerUI.SP.towerbutton[0].button!);
        Assert.Equal(TutorialGame.Types.mazingUnderWave, t.currentTut);
        Game.SetTimeScale(32);
        Assert.True(e.Until(() => t.currentTut == TutorialGame.Types.none, 100_000));
        Game.SetTimeScale(1);
        Assert.True(TutorialGame.GetBoolPref(t.GetTypePrefKey(TutorialGame.Types.mazingUnderWave)));
    }

    [Fact]
    public void TheGateRefusesInReplaysAndKeysAreOnePerKind()
    {
        var keys = new TutorialGame.PrefKeys();
        Assert.Equal("invalidKey", keys.Of(TutorialGame.Types.none));
        var all = keys.All().ToList();
        Assert.Equal(12, all.Count);
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.Equal("TutGa9", keys.Of(TutorialGame.Types.cameraControls));
        Assert.Equal("TutGa10", keys.Of(TutorialGame.Types.rockSell));
        using var env = new CoreTestEnv();
        var u = env.CreateUser();
        u.Stutorial = true;
        var t = new GameObject("Tut").AddComponent<TutorialGame>();
        UseR.gameMode = UseR.GameModes.replay;
        Assert.False(t.StartTut(TutorialGame.Types.rockSell));
        UseR.gameMode = UseR.GameModes.leaderBoard;
        Assert.True(t.StartTut(TutorialGame.Types.rockSell));
        TutorialGame.ClearAll();
        Assert.All(all, k => Assert.Equal(0, Prefs.GetInt(k, -1)));
        t.DoneAll();
        Assert.All(all, k => Assert.True(TutorialGame.GetBoolPref(k)));
    }

    [Fact]
    public void HintFramesRunForwardAndBackWithTheEndFramesTwice()
    {
        // one frame length at a time, from frame 0, three frames looping
        var shown = new List<int>();
        int c = 0;
        for (int i = 0; i < 8; i++)
        {
            var (s, next) = TutorialGame.HintFrame(c, 1, 3, true);
            shown.Add(s);
            c = next;
        }
        Assert.Equal(new[] { 1, 2, 2, 1, 0, 0, 1, 2 }, shown);
        Assert.Equal((0, 0), TutorialGame.HintFrame(2, 1, 3, false));
    }

    [Fact]
    public void TheEmptyTileSearchSpiralsFromTheCellBeside()
    {
        using var env = new CoreTestEnv();
        env.CreateUser();
        var c = Campaign.constellations[0];
        Campaign.selectedConstellation = c;
        UseR.gameMode = UseR.GameModes.singlePlayer;
        UseR.mainmenu = false;
        Globals.mapLoad = c.missions[0].map;
        var g = env.LoadGame();
        env.Host.Step(2);
        var t = TutorialGame.SP!;
        // the start at (0, 4): (x − 1, y) lies off the map, so the spiral goes on to (x − 1, y − 1), (x, y − 1)
        var p = t.SearchEmptyTileAroundPoint(Coord.World(0, 4, 0, true, false));
        Assert.Equal(new Vector2Int(0, 3), Coord.GridInt(p));
        p = t.SearchEmptyTileAroundPoint(Coord.World(5, 4, 0, true, false));
        Assert.Equal(new Vector2Int(4, 4), Coord.GridInt(p));
    }

    /// <summary>Builds on a cell through the input: the cell's click, then the build button of a slot.</summary>
    static bool Build(Env e, int x, int y, int slot)
    {
        var g = Globals.SP!;
        int before = Towerinfo.towersBuilt;
        e.ClickWorld(Coord.World(x, y, 0f, true, g.smallBlocksEnabled && slot == 8));
        if (TowerUI.SP!.selectedHighlights.Count == 0) return false;
        e.Click(TowerUI.SP.towerbutton[slot].button!);
        return Towerinfo.towersBuilt > before;
    }

    /// <summary>Selects a built tower through its cell and presses the upgrade button the given number of times.</summary>
    static void Upgrade(Env e, Towerinfo t, int times)
    {
        e.ClickWorld(t.transform.position);
        Assert.Same(t.gameObject, TowerUI.SP!.selectedtower?.gameObject);
        var up = EngineObject.FindObjectsOfType<UpgradeUI>()[0].upgradeButton!;
        for (int i = 0; i < times; i++)
        {
            LivesAndCash.UpdateCash(1000);
            e.Click(up);
        }
    }

    /// <summary>Two towers each upgraded once bring the advice; one of them at the top level ends it.</summary>
    static void FollowUpgradeAdvice(Env e, TutorialGame t)
    {
        var g = Globals.SP!;
        var towers = g.towersbuilt.Select(o => o.GetComponent<Towerinfo>()!).Where(i => i.type >= 1).Take(2).ToList();
        Assert.Equal(2, towers.Count);
        foreach (var tw in towers) Upgrade(e, tw, 1);
        Assert.True(e.Until(() => t.text.StartsWith("You should upgrade one tower to the maximum 15"), 2000), t.text);
        Upgrade(e, towers[0], 14);
        Assert.Equal(15, towers[0].upgradeLevel);
    }

    /// <summary>A few towers along the route as it stands (building changes it).</summary>
    static void GuardRoute(Env e)
    {
        var g = Globals.SP!;
        LivesAndCash.UpdateCash(1000);
        int built = 0;
        var route = Pathfind.SP!.waypointsGrid.SelectMany(l => l).ToList();
        foreach (var cell in route)
            foreach (var d in new[] { new Vector2Int(1, 0), new Vector2Int(0, 1) })
            {
                var at = cell + d;
                if (built >= 6 || !Coord.InGrid(g.towers, at.x, at.y) || g.towers[at.x, at.y] != null || g.mapTileType[at.x, at.y].type != Tile.Type.nothing) continue;
                if (!Pathfind.SP!.PathPossibleCP(at.x, at.y, true, false, int.MaxValue, false)) continue;
                if (Build(e, at.x, at.y, 1 + built % 3)) built++;
            }
        Assert.True(built >= 3, "only " + built + " towers");
    }

    static void PlayWave(Env e)
    {
        var g = Globals.SP!;
        int wave = g.wave;
        e.Click(Game.SP!.startButtonUI!);
        Game.SetTimeScale(32);
        Assert.True(e.Until(() => (g.wave > wave && !g.waveon) || g.gameEnded, 100_000), "the wave did not end");
        Assert.False(g.gameEnded, "the match was lost in the first wave");
        Game.SetTimeScale(1);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(0, 3)]
    [InlineData(0, 4)]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    [InlineData(0, 5)]
    [InlineData(0, 6)]
    [InlineData(1, 2)]
    [InlineData(1, 3)]
    [InlineData(1, 4)]
    [InlineData(1, 5)]
    [InlineData(1, 6)]
    [InlineData(1, 8)]
    [InlineData(1, 10)]
    public void AGuidedMissionOnItsMapReachesCompleted(int c, int m)
    {
        using var e = new Env();
        var t = e.StartMission(c, m);
        var g = Globals.SP!;
        Assert.True(e.Until(() => t.text.Length > 0, 120));
        string first = t.text;
        switch ((c, m))
        {
            case (1, 2):
                // a wall that leaves only the cash spot's cell open: the route must pass over it
                Assert.False(TutorialGame.RoutePasses(Tile.Type.cashspot));
                foreach (var y in new[] { 0, 2, 3, 4, 5, 6, 7 }) Assert.True(Build(e, 6, y, 0), "no blocker at (6, " + y + ")");
                break;
            case (0, 1):
                // the key cell built in the first build phase, then past wave 10 with no tower at the top level
                LivesAndCash.UpdateCash(200);
                Assert.True(Build(e, 4, 3, 1), "no tower at (4, 3)");
                e.Host.RunFor(1.5f);
                g.wave = 11;
                Assert.True(e.Until(() => t.text.StartsWith("You should upgrade one tower to the maximum 15 upgrades"), 600), t.text);
                Upgrade(e, g.towersbuilt[0].GetComponent<Towerinfo>()!, 15);
                break;
            case (0, 2):
            case (0, 3):
                // walls of blockers with gaps at alternate ends, then two towers and the upgrade advice
                int goal = m == 2 ? 360 : 1100, side = 0;
                for (int x = 1; x < g.mapSize.x - 1 && Pathfind.SP!.lastPathTotalLength < goal; x += 2, side++)
                    for (int y = 0; y < g.mapSize.y; y++)
                    {
                        if (y == (side % 2 == 0 ? g.mapSize.y - 1 : 0)) continue;
                        if (g.towers[x, y] != null || g.mapTileType[x, y].type != Tile.Type.nothing) continue;
                        if (!Pathfind.SP!.PathPossibleCP(x, y, true, false, int.MaxValue, false)) continue;
                        LivesAndCash.UpdateCash(100);
                        Build(e, x, y, 0);
                    }
                Assert.True(Pathfind.SP!.lastPathTotalLength >= goal, "the route is only " + Pathfind.SP.lastPathTotalLength);
                Assert.True(e.Until(() => t.dialogTriggers.Contains("Hide"), 600), t.text);
                LivesAndCash.UpdateCash(300);
                int guards = 0;
                for (int x = 0; x < g.mapSize.x && guards < 2; x++)
                    for (int y = 0; y < g.mapSize.y && guards < 2; y++)
                        if (g.towers[x, y] == null && g.mapTileType[x, y].type == Tile.Type.nothing
                            && Pathfind.SP!.PathPossibleCP(x, y, true, false, int.MaxValue, false) && Build(e, x, y, 1)) guards++;
                FollowUpgradeAdvice(e, t);
                break;
            case (0, 4):
                // a tower on the damage spot, a second one beside it, then the upgrade advice followed
                LivesAndCash.UpdateCash(300);
                Assert.True(Build(e, 7, 4, 1), "no tower at (7, 4)");
                Assert.True(e.Until(() => t.text.Length == 0 || t.dialogTriggers.Contains("Hide"), 600), t.text);
                Assert.True(Build(e, 3, 6, 2), "no second tower");
                FollowUpgradeAdvice(e, t);
                break;
            case (1, 1):
                // a tower on the range spot, the first wave held off; the flying wave is announced before it starts
                // (the generic upgrade lesson stays off so that it does not take the dialog at a wave's end)
                UseR.SP!.Stutorial = false;
                LivesAndCash.UpdateCash(300);
                Assert.True(Build(e, 2, 12, 1), "no tower on the range spot");
                var fly = "New special wave of monsters, beware these monsters fly";
                GuardRoute(e);
                while (!t.text.StartsWith(fly) && g.wave < 4)
                {
                    e.Host.RunFor(1.5f);
                    if (!t.text.StartsWith(fly)) PlayWave(e);
                }
                Assert.StartsWith(fly, t.text);
                Assert.False(g.waveon);
                e.Click(Game.SP!.startButtonUI!);
                break;
            case (0, 5):
                // the splash tower, then a wall before the finish that leaves only the teleport's row open
                LivesAndCash.UpdateCash(300);
                int splash = g.towertypesUsedId.IndexOf(3);
                Assert.True(splash >= 0 && Build(e, 3, 1, splash), "no splash tower");
                Assert.True(e.Until(() => t.text.StartsWith("Maze towards the teleport"), 600), t.text);
                for (int y = 0; y < g.mapSize.y; y++)
                    if (y != 7)
                    {
                        LivesAndCash.UpdateCash(100);
                        Build(e, 12, y, 0);
                    }
                break;
            case (0, 6):
                // fifteen blockers where the route stays open, then the later waves
                int blockers = 0;
                for (int x = 1; x < g.mapSize.x - 1 && blockers < 15; x += 2)
                    for (int y = 0; y < g.mapSize.y && blockers < 15; y++)
                    {
                        if (g.towers[x, y] != null || g.mapTileType[x, y].type != Tile.Type.nothing) continue;
                        if (!Pathfind.SP!.PathPossibleCP(x, y, true, false, int.MaxValue, false)) continue;
                        LivesAndCash.UpdateCash(100);
                        if (Build(e, x, y, 0)) blockers++;
                    }
                Assert.Equal(15, blockers);
                Assert.True(e.Until(() => t.text.StartsWith("Supply limit reached"), 600), t.text);
                g.wave = 18;
                break;
            case (1, 5):
                // one tower to the top level and onto the damage path, then a second one past level 4
                LivesAndCash.UpdateCash(300);
                Assert.True(Build(e, 4, 4, 1) && Build(e, 10, 10, 1), "no towers");
                var pair = g.towersbuilt.Select(o => o.GetComponent<Towerinfo>()!).ToList();
                Upgrade(e, pair[0], 15);
                e.Click(EngineObject.FindObjectsOfType<UpgradeUI>()[0].chooseDamageButton!);
                Assert.NotEqual(-1, pair[0].upgradeDamageLevel);
                Assert.True(e.Until(() => t.text.StartsWith("Great! Try not to over use advance upgrades"), 600), t.text);
                Upgrade(e, pair[1], 5);
                Assert.True(e.Until(() => t.text == "Completed!", 3000), t.text);
                break;
            case (1, 0):
                // a wall that leaves only the top rows open: the route crosses the speed field
                foreach (var y in new[] { 2, 3, 4, 5, 6, 7 }) Assert.True(Build(e, 6, y, 0), "no blocker at (6, " + y + ")");
                // the goal is met while the wave runs, before the unguarded route costs the match
                e.Click(Game.SP!.startButtonUI!);
                Game.SetTimeScale(8);
                Assert.True(e.Until(() => t.text == "Completed!" || g.gameEnded, 100_000), "the wave never crossed the field");
                Game.SetTimeScale(1);
                break;
            case (1, 6):
                // the marked rock, then its sale through the sell button
                LivesAndCash.UpdateCash(100);
                e.ClickWorld(Coord.World(2, 0, 0f, true, false));
                Assert.Equal(TowerUI.SelectionType.Tower, TowerUI.SP!.selectionType);
                e.Click(TowerUI.SP.deletebutton!.transform);
                Assert.Equal(1, g.rockSoldAmount);
                break;
            case (1, 8):
                // a big tower whose four cells start at the marked one stands on both bonus areas
                LivesAndCash.UpdateCash(100);
                Assert.True(Build(e, 9, 5, 1), "no tower over (10, 6)");
                var b = g.towersbuilt[0].GetComponent<Towerinfo>()!;
                Assert.Equal(new Vector2Int(10, 6), b.mainTile);
                break;
            case (1, 4):
                // a small blocker in the fine grid
                Assert.True(g.smallBlocksEnabled);
                Assert.True(Build(e, 6, 5, 8), "no small blocker built");
                break;
            default:
                // the special first wave played through, with a few towers along the route
                GuardRoute(e);
                PlayWave(e);
                break;
        }
        Assert.True(e.Until(() => t.text == "Completed!", 600), first + " / " + t.text);
        Assert.Equal(1, t.completions);
    }
}
