/*
 * Generates maps from fixed seeds and checks that the number of RockTree objects equals the number
 * of two-by-two rock squares counted straight from the tiles.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class RockTreeTests
{
    [Theory]
    [InlineData(11, 2)]
    [InlineData(5150, 4)]
    public void EveryGroupOfFourRocksOnAGeneratedMapGrowsOneTree(int seed, int difficulty)
    {
        using var env = new CoreTestEnv();
        var g = env.StartMatch(seed, difficulty);
        env.Host.Step(3);
        int groups = 0;
        // Starts at 1 because a square is counted from its highest corner and looks back one tile.
        // Overlapping squares count separately: a block of 2 by 3 rocks gives two.
        for (int x = 1; x < g.mapSize.x; x++)
            for (int y = 1; y < g.mapSize.y; y++)
                if (Rock(g, x, y) && Rock(g, x - 1, y) && Rock(g, x - 1, y - 1) && Rock(g, x, y - 1)) groups++;
        var trees = Corvane.Engine.Engine.AllObjects.OfType<GameObject>().Count(o => EngineObject.IsAlive(o) && o.name == "RockTree");
        Assert.Equal(groups, trees);
        // Without this, a map with no group would pass as 0 equals 0.
        Assert.True(groups > 0, "the seed should have a group of four rocks");
    }

    static bool Rock(Globals g, int x, int y) => g.mapTileType[x, y]?.type == Tile.Type.rock;
}
