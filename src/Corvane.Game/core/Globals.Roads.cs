using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

// The start-up roads' calls into the map subsystem. Until the generator, the map string reader
// and the route rebuild are in the game, the roads build a small fixed test map.
public partial class Globals
{
    /// <summary>The generator road: draws every map parameter and ends with FinishMapGen(false).</summary>
    void RunMapGenerator() => BuildFixedTestMap();

    /// <summary>The map string road: reads the whole map from its text form.</summary>
    void ReadMapString(string mapString)
    {
        BuildFixedTestMapData();
    }

    /// <summary>The editor road's empty grid.</summary>
    void SetUpMapSizeForEditor(Vector2Int size) => SetUpFixedTestGrid(size);

    void SetRouteAirFlag(bool air) { }

    void RebuildRoute() { }

    void ClearRouteFirstStart() { }

    void KeepRouteBaseline() { }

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
        spawnpoints = new[] { new Vector3(-4.5f, 0f, 0f), new Vector3(4.5f, 0f, 0f) };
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
        mapbounds = new Vector2(size.x / 2f, size.y / 2f);
    }
}
