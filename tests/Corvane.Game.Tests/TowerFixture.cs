using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>
/// A match scene for the build controls, from a small picture, top row first:
/// '.' free, '#' a rock, '=' a cell blocked for the route with nothing on it, 'y' a no-build cell,
/// '$' a cash spot, '0'..'9' route points. Slots: 0 blocker (5), 1 tower kind 1 (20), 2 one-cell kind 40 (3).
/// </summary>
internal sealed class TowerFixture : IDisposable
{
    public static readonly string[] PopupNames =
        { "CP", "TP", "Enemy", "YellowStripe", "Rock", "Money", "MoneyEnemy", "DirectCP", "DirectTP", "DirectUniversalTP" };

    /// <summary>An open 10 × 5 field with the start and finish on the middle row.</summary>
    public static readonly string[] OpenRows =
    {
        "..........",
        "..........",
        "0........1",
        "..........",
        "..........",
    };

    public readonly HeadlessHost host;
    public readonly Globals g;
    public readonly Pathfind pf;
    public readonly TowerUI ui;
    public readonly int w, h;

    public TowerFixture(string[] rows, bool small = false, int cash = 100, int towerMax = 100)
    {
        host = new HeadlessHost();
        UseR.gameMode = UseR.GameModes.leaderBoard;
        UseR.GameModeClassicMultiplayer = false;
        BattleLine.yourId = 0;
        Towerinfo.towersBuilt = 0;
        Towerinfo.towersBuiltEnemy = 0;
        TowerTemplates.Register();
        foreach (var n in PopupNames)
        {
            string name = "popup " + n;
            Template.Register(name, () => new GameObject(name));
        }

        h = rows.Length;
        w = rows[0].Length;
        var go = new GameObject("Globals");
        go.SetActive(false); // the map comes from the picture, not from the match start-up
        g = go.AddComponent<Globals>();
        Globals.SP = g;
        pf = new GameObject("Pathfind").AddComponent<Pathfind>();

        g.smallBlocksEnabled = small;
        g.mapSize = new Vector2Int(w, h);
        g.mapWorldSize = small ? new Vector2Int(w / 2, h / 2) : g.mapSize;
        g.mMapSize = g.mapSize;
        Coord.boundsReal = new Vector2(g.mapWorldSize.x / 2, g.mapWorldSize.y / 2);
        Coord.bounds = Coord.boundsReal - new Vector2(0.5f, 0.5f);
        g.mapTileType = new Tile[w, h];
        g.towers = new GameObject?[w, h];
        pf.underPass = new bool[w, h];

        g.towertypescount = 3;
        g.towertypesUsedId = new List<int> { 0, 1, 40 };
        g.towercosts = new[] { 5, 20, 3 };
        g.towertypesused = new[] { Template.Find("Tower0"), Template.Find("Tower1"), Template.Find("Tower40") };
        g.towerMaxAmount = towerMax;
        g.towermaxamountcostincrease = 1;
        g.rockSoldStartCost = 30;
        LivesAndCash.Cash = cash;

        var routePoints = new SortedDictionary<int, Vector3>();
        var blocked = new List<(int x, int y)>();
        for (int r = 0; r < h; r++)
        {
            int y = h - 1 - r;
            for (int x = 0; x < w; x++)
            {
                var pos = Coord.World(x, y, 0f, true, false);
                var tile = new Tile(Tile.Type.nothing, 0, null, 0f);
                switch (rows[r][x])
                {
                    case '#':
                        tile = new Tile(Tile.Type.rock, 1, EngineObject.Instantiate(Template.Find("Rock")!, pos, Quaternion.Identity), 0f);
                        g.rocksList.Add(new Vector2Int(x, y));
                        break;
                    case '=':
                        blocked.Add((x, y));
                        break;
                    case 'y':
                        tile = new Tile(Tile.Type.yellowStripe, 0, null, 0f);
                        break;
                    case '$':
                        tile = new Tile(Tile.Type.cashspot, 0, new GameObject("spot", pos), 3f);
                        break;
                    case >= '0' and <= '9':
                        routePoints[rows[r][x] - '0'] = pos;
                        tile = new Tile(Tile.Type.CP, rows[r][x] - '0', new GameObject("route point", pos), 0f);
                        break;
                }
                g.mapTileType[x, y] = tile;
            }
        }
        g.spawnpoints = routePoints.Values.ToArray();
        pf.Initpath(false);
        foreach (var (x, y) in blocked) pf.nodes[x, y] = true;

        ui = new GameObject("TowerUI").AddComponent<TowerUI>(t =>
        {
            t.blockedPref = new TowerUI.blockedPrefabs
            {
                CP = Template.Find("popup CP"), TP = Template.Find("popup TP"), Enemy = Template.Find("popup Enemy"),
                YellowStripe = Template.Find("popup YellowStripe"), Rock = Template.Find("popup Rock"),
                Money = Template.Find("popup Money"), MoneyEnemy = Template.Find("popup MoneyEnemy"),
                DirectCP = Template.Find("popup DirectCP"), DirectTP = Template.Find("popup DirectTP"),
                DirectUniversalTP = Template.Find("popup DirectUniversalTP"),
            };
        });
        host.Step(); // rocks and the controller start
        Assert.True(pf.PathGen());
    }

    /// <summary>A tap on cell (x, y); in small-blocks mode on the centre of that small cell.</summary>
    public void Tap(int x, int y) => ui.ClickedTile(Coord.World(x, y, 0f, true, g.smallBlocksEnabled));

    public int Popups(string kind) => Corvane.Engine.Engine.AllObjects.Count(o => EngineObject.IsAlive(o) && o.name == "popup " + kind);

    public int AllPopups() => PopupNames.Sum(Popups);

    /// <summary>Taps a free cell, presses the build button of the slot and lets the tower start.</summary>
    public GameObject Build(int x, int y, int slot)
    {
        Tap(x, y);
        Assert.Equal(TowerUI.SelectionType.emptyTile, ui.selectionType);
        ui.Towerbuttons(slot);
        var t = g.towers[x, y];
        Assert.NotNull(t);
        host.Step();
        return t!;
    }

    /// <summary>Taps the tower's cell and sells the selection.</summary>
    public int Sell(GameObject tower)
    {
        var info = tower.GetComponent<Towerinfo>()!;
        int before = LivesAndCash.Cash;
        Tap(info.mainTile.x, info.mainTile.y);
        Assert.Equal(TowerUI.SelectionType.Tower, ui.selectionType);
        ui.Deletebutton(0);
        host.Step();
        return LivesAndCash.Cash - before;
    }

    /// <summary>The cells of the current route, over every leg.</summary>
    public HashSet<Vector2Int> RouteCells() => pf.waypointsGrid.SelectMany(l => l).ToHashSet();

    public void Dispose() => World.Fresh();
}
