/*
 * Guards the campaign content against drifting away from the code that generates it and from the
 * scripts that rely on it. One test builds the content in the editor scene and compares it with
 * the embedded resource and the narration text. The others load missions through Play, which sets
 * the static campaign and user state that the game scene reads, and then inspect the grid, the
 * waves and the route. Serpentine and Reachable answer the route questions with the game's own
 * path finder.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>
/// The campaign's content file: what the map builder makes, every map reads and is open, and every
/// scripted mission's map holds what its script asks the player to do.
/// </summary>
public class CampaignContentTests
{
    /// <summary>
    /// The compiler fills in this source file's path, so the content is found from the source tree
    /// and not from the test's output folder: two folders up from the tests, then down into src.
    /// </summary>
    static string ContentPath([System.Runtime.CompilerServices.CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "src", "Corvane.Game", "content", "campaign.json"));

    /// <summary>
    /// Reads the copy embedded in the game assembly, which is the one from the last build and can
    /// differ from the file on disk.
    /// </summary>
    static string Shipped()
    {
        using var s = typeof(Campaign).Assembly.GetManifestResourceStream(Campaign.ContentResource)!;
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>
    /// If you changed the campaign's maps or texts on purpose, write the file again with
    /// CORVANE_WRITE_CAMPAIGN=1 dotnet test --filter CampaignContent, and bump its version.
    /// </summary>
    [Fact]
    public void TheContentFileIsWhatTheMapBuilderMakes()
    {
        using var env = new CoreTestEnv();
        env.CreateUser();
        GameScene.Register();
        EditorScene.Register();
        env.Host.LoadScene(EditorScene.Name);
        env.Host.Step(2);
        string made = CampaignMaps.ContentJson();
        string lines = CampaignMaps.NarrationLines();
        string narration = Path.Combine(Path.GetDirectoryName(ContentPath())!, "narration.txt");
        // Writing changes the files on disk but not the resource already built into the loaded
        // assembly. When the content has changed, the comparison with Shipped therefore still
        // fails in the writing run and passes only after a rebuild.
        if (Environment.GetEnvironmentVariable("CORVANE_WRITE_CAMPAIGN") == "1")
        {
            File.WriteAllText(ContentPath(), made);
            File.WriteAllText(narration, lines);
        }
        Assert.Equal(made, Shipped());
        Assert.Equal(lines, File.ReadAllText(narration));
        var all = Campaign.FromContent(Campaign.ReadContent());
        Assert.True(all.Length >= 5);
        Assert.True(all[0].missions.Length >= 7);
        Assert.True(all[1].missions.Length >= 11);
        Assert.Equal(CampaignMaps.ContentVersion, Campaign.ReadContent().version);
        // Global mission ids run on from one constellation to the next, so the second one starts
        // at the number of missions in the first.
        Assert.Equal(all[0].missions.Length, all[1].missionStartID);
    }

    /// <summary>The mission's map, read through the campaign road of the game scene.</summary>
    static Globals Play(CoreTestEnv env, int constellation, int index)
    {
        env.CreateUser();
        var c = Campaign.constellations[constellation];
        // The selection, the game mode and the map are static and must be in place before
        // LoadGame, which takes the map to load from them.
        Campaign.selectedConstellation = c;
        c.selectedMissionId = index;
        UseR.gameMode = UseR.GameModes.singlePlayer;
        UseR.mainmenu = false;
        Globals.mapLoad = c.missions[index].map;
        var g = env.LoadGame();
        env.Host.Step(2);
        return g;
    }

    /// <summary>
    /// Yields one row for each mission in the content, so a newly added mission is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<int, int> AllMissions()
    {
        var data = new TheoryData<int, int>();
        var all = Campaign.FromContent(Campaign.ReadContent());
        for (int c = 0; c < all.Length; c++)
            for (int m = 0; m < all[c].missions.Length; m++) data.Add(c, m);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllMissions))]
    public void EveryMissionMapReadsAndItsRouteIsOpen(int constellation, int index)
    {
        using var env = new CoreTestEnv();
        var sf = MapLoadSave.Load(Campaign.constellations[constellation].missions[index].map);
        Assert.True(sf.waveTypes.Count > 0);
        var g = Play(env, constellation, index);
        Assert.True(g.savedMap);
        // PathGen computes the route afresh on the loaded map and returns false when start and
        // finish are cut off from each other.
        Assert.True(Pathfind.SP!.PathGen(), "the route is closed");
        Assert.True(g.towertypesUsedId.Count >= 8);
        Assert.True(LivesAndCash.Cash >= g.towercosts[0]);
    }

    static bool Kind(Globals g, int x, int y, Tile.Type t) => g.mapTileType[x, y].type == t;

    /// <summary>
    /// The type names joined by "or" form a single pattern, so the tower check applies to all three
    /// types and not just to the last one.
    /// </summary>
    static bool Free(Globals g, int x, int y) => g.mapTileType[x, y].type is Tile.Type.nothing or Tile.Type.bonusDamage or Tile.Type.bonusRange && g.towers[x, y] == null;

    /// <summary>
    /// A serpentine maze, as a player would build it: a wall of blockers in every other column with a
    /// gap at alternate ends, each blocker put down only while the route stays open. Returns the route
    /// length and the blockers placed.
    /// </summary>
    static (int length, int placed) Serpentine(Globals g)
    {
        var pf = Pathfind.SP!;
        int placed = 0;
        // k counts the walls while x moves by two: column 1 leaves its gap at the highest y,
        // column 3 at 0, column 5 at the highest y again. The open columns between them force the
        // route along the full height each time.
        for (int x = 1, k = 0; x < g.mapSize.x - 1; x += 2, k++)
        {
            int gap = k % 2 == 0 ? g.mapSize.y - 1 : 0;
            for (int y = 0; y < g.mapSize.y; y++)
            {
                if (y == gap || g.mapTileType[x, y].type != Tile.Type.nothing || g.towers[x, y] != null) continue;
                // Tested against the blockers already placed, so the order of placing matters: a
                // cell that would close the route is left open and not counted.
                if (!pf.PathPossibleCP(x, y, true, false, int.MaxValue, false)) continue;
                g.mapGen!.RockPlacing(new Vector2Int(x, y));
                placed++;
            }
        }
        // The length is read only after PathGen has run over the finished maze; the checks during
        // building concern single cells.
        Assert.True(pf.PathGen());
        return (pf.lastPathTotalLength, placed);
    }

    /// <summary>Whether the ground route can be made to pass a cell: the cell is reachable from the start and reaches the finish.</summary>
    static bool Reachable(Globals g, Vector2Int cell)
    {
        var pf = Pathfind.SP!;
        var s = Coord.GridInt(g.spawnpoints[0]);
        var f = Coord.GridInt(g.spawnpoints[^1]);
        // PathCalculate takes the target first and the origin second. Its result lies in the
        // shared found field, which the second search overwrites, so the first answer is saved in
        // between.
        pf.PathCalculate(cell.x, cell.y, s.x, s.y);
        bool a = pf.found;
        pf.PathCalculate(f.x, f.y, cell.x, cell.y);
        return a && pf.found;
    }

    [Fact]
    public void TheScriptedMissionsHoldWhatTheirScriptsAskFor()
    {
        var failures = new List<string>();
        // Each check loads its own match, because Serpentine alters the map it measures. Failures
        // are collected and not thrown, so that one run names all the missions that no longer fit
        // their scripts.
        void Check(int c, int m, string what, Func<Globals, bool> test)
        {
            using var env = new CoreTestEnv();
            var g = Play(env, c, m);
            if (!test(g)) failures.Add($"constellation {c} mission {m}: {what}");
        }
        Check(0, 0, "the path reaches more than 200", g => Serpentine(g).length > 200);
        // PathPossibleCP has to come before the length comparison, since it fills
        // lastPathCheckLength; the blocker must lengthen the route by more than 40.
        Check(0, 1, "(4, 3) is a free route cell whose blocker keeps the route open",
            g => Free(g, 4, 3) && Pathfind.SP!.PathPossibleCP(4, 3, false, false, int.MaxValue, false) && Pathfind.SP.lastPathCheckLength > Pathfind.SP.lastPathTotalLength + 40);
        Check(0, 2, "the path reaches 360", g => Serpentine(g).length >= 360);
        Check(0, 3, "the path reaches 1100", g => Serpentine(g).length >= 1100);
        // The counterpart of the line above: the goal has to be reachable by building, yet not
        // already met when the map opens.
        Check(0, 3, "the path does not start at 1100", g => Pathfind.SP!.lastPathTotalLength < 1100);
        Check(0, 4, "a damage area covers x 7 to 9, y 2 to 4", g =>
        {
            for (int x = 7; x <= 9; x++)
                for (int y = 2; y <= 4; y++)
                    if (!Kind(g, x, y, Tile.Type.bonusDamage)) return false;
            return true;
        });
        Check(0, 5, "a teleport entry at (11, 7) the route can reach, and the splash tower offered",
            g => Kind(g, 11, 7, Tile.Type.TPin) && Reachable(g, new Vector2Int(11, 7)) && g.towertypesUsedId.Contains(3));
        Check(0, 6, "room for 15 towers", g => Serpentine(g).placed >= 15);
        Check(1, 0, "a slowing speed field the route can reach", g => g.fields.Count > 0
            && g.fields[0].GetComponentInChildren<FieldSpeed>(true)!.speedbonus < 1f
            && Reachable(g, Coord.GridInt(g.fields[0].transform.position)));
        Check(1, 1, "a range area covering x 2 to 3, y 11 to 14 and a flying wave", g =>
        {
            for (int x = 2; x <= 3; x++)
                for (int y = 11; y <= 14; y++)
                    if (!Kind(g, x, y, Tile.Type.bonusRange)) return false;
            return g.spawntypeattribute.Any(w => w[0].ID == 18);
        });
        Check(1, 2, "a cash spot the route can reach", g => g.cashspotobj.Count > 0 && Reachable(g, Coord.GridInt(g.cashspotobj[0].transform.position)));
        Check(1, 3, "the first wave revives and gives lives", g => g.spawntypeattribute[0][0].ID == 35);
        Check(1, 4, "a fine grid", g => g.smallBlocksEnabled);
        Check(1, 5, "a fine grid, where the advanced upgrades are", g => g.smallBlocksEnabled && g.advancedTowerUpgrades);
        Check(1, 6, "a rock at (2, 0) that can be sold", g => Kind(g, 2, 0, Tile.Type.rock) && g.rockSellEnabled);
        Check(1, 8, "damage and range cells under a block at (10, 6)", g =>
        {
            // On the fine grid a block covers two by two cells, so (10, 6) takes in x 10 to 11 and
            // y 6 to 7, and both bonus kinds must occur among those four.
            var kinds = new[] { (10, 6), (11, 6), (10, 7), (11, 7) }.Select(p => g.mapTileType[p.Item1, p.Item2].type).ToList();
            return g.smallBlocksEnabled && kinds.Contains(Tile.Type.bonusDamage) && kinds.Contains(Tile.Type.bonusRange);
        });
        Check(1, 10, "the first wave stuns", g => g.spawntypeattribute[0][0].ID == 19);
        Assert.Empty(failures);
    }
}
