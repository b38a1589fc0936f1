using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

// The start-up roads' calls into the map subsystem. Until the generator, the map string reader
// and the route rebuild are in the game, the roads build a small fixed test map.
public partial class Globals
{
    /// <summary>The generator road: draws every map parameter and ends with FinishMapGen(false).</summary>
    void RunMapGenerator() => MapGen();

    /// <summary>The map string road: reads the whole map from its text form.</summary>
    void ReadMapString(string mapString)
    {
        // a refused map string has said why; the scene still gets a playable map
        if (!MapLoadSave.TryLoadFromString(mapString, out _))
        {
            BuildFixedTestMapData();
            // the fallback's start and finish get their markers, which the enemies end their walk at
            var pl = editorPl ??= GetComponent<MapEditorPlacement>() ?? gameObject.AddComponent<MapEditorPlacement>();
            pl.EnsureSceneObjects();
            pl.UpdateCheckpointsPos();
        }
    }

    /// <summary>The editor road's empty grid.</summary>
    void SetUpMapSizeForEditor(Vector2Int size) => SetUpMapSize(size, true);

    void SetRouteAirFlag(bool air)
    {
        if (Pathfind.SP != null) Pathfind.SP.StAir = air;
    }

    void RebuildRoute() => Pathfind.SP?.PathGen();

    void KeepRouteBaseline()
    {
        if (Pathfind.SP != null) Pathfind.SP.pathTotalLengthWithoutMaze = Pathfind.SP.lastPathTotalLength;
    }

    /// <summary>A 10 × 10 map with start and finish, two spawn types and three tower slots.</summary>
    void BuildFixedTestMap()
    {
        BuildFixedTestMapData();
        RebuildRoute();
        FinishMapGen(false);
    }

    void BuildFixedTestMapData()
    {
        SetUpFixedTestGrid(new Vector2Int(10, 10));
        spawnpoints = new[] { Coord.World(0, 5, 0f, true, false), Coord.World(9, 5, 0f, true, false) };
        Pathfind.SP?.Initpath(false);
        spawnAmount = 10;
        spawntypeattribute = new[]
        {
            new List<WaveType> { new(1) },
            new List<WaveType> { new(3) },
        };
        spawntype = new Template?[spawntypeattribute.Length];
        towertypescount = 3;
        towertypesUsedId = new List<int> { 0, 1, 2 };
        towercosts = new[] { 5, 40, 75, 0 };
        towertypesused = new Template?[towercosts.Length];
        towerMaxAmount = 30;
        startingCash = 100;
        LivesAndCash.Cash = startingCash;
    }

    void SetUpFixedTestGrid(Vector2Int size)
    {
        mapWorldSize = size;
        mapSize = smallBlocksEnabled ? size * 2 : size;
        mMapSize = mapSize;
        maptotalarea = MathF.Sqrt(size.x * size.y);
        maptiledamageid = new int[mapSize.x, mapSize.y];
        maptilerangeid = new int[mapSize.x, mapSize.y];
        towers = new GameObject?[mapSize.x, mapSize.y];
        mapTileType = new Tile[mapSize.x, mapSize.y];
        for (int x = 0; x < mapSize.x; x++)
            for (int y = 0; y < mapSize.y; y++)
                mapTileType[x, y] = new Tile(Tile.Type.nothing, 0, null, 0f);
        mapbounds = new Vector2(size.x / 2f, size.y / 2f);
        Coord.boundsReal = new Vector2(size.x / 2, size.y / 2);
        Coord.bounds = Coord.boundsReal - new Vector2(0.5f, 0.5f);
        Pathfind.SP?.Initpath(false);
    }
}
