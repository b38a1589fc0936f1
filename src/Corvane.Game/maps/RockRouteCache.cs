namespace Corvane.Game;

/// <summary>
/// Spares the rock placement test searches whose answer cannot change. For every search the test
/// runs (each route leg, each teleport end to the start) it keeps the cells of the last path found
/// and the corner cells its diagonal steps pass. A candidate that touches none of them leaves every
/// path walkable, so every search would still succeed: the test passes without searching. A rock
/// that lands on a kept path makes that search find its path anew the next time.
/// </summary>
internal sealed class RockRouteCache
{
    readonly MapGen owner;

    public RockRouteCache(MapGen owner) => this.owner = owner;

    /// <summary>True when blocking the footprint at (x, y) (and at the mirror column) certainly keeps every route search open.</summary>
    public bool StaysOpen(int x, int y, bool smallBlock, int mirrorX) => false;

    /// <summary>A rock now blocks (x, y): searches whose path used the cell are found anew when next needed.</summary>
    public void Blocked(int x, int y)
    {
    }
}
