/*
 * Works out at start which of a rock's four neighbour cells are free, pulls its shadow back on
 * those sides, then picks one of four mirrorings of its picture at random.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The shadow and picture flip of a rock in 2D skin packs, by its neighbours.</summary>
public class RockShaper : Component
{
    public int x, y;
    public Transform? black;
    public bool t, r, b, l;
    public SpriteRenderer? picture;

    protected override void Start()
    {
        var g = Globals.SP;
        if (g == null) return;
        t = Free(g, x, y + 1);
        r = Free(g, x + 1, y);
        b = Free(g, x, y - 1);
        l = Free(g, x - 1, y);
        if (black != null)
        {
            if (t && r && b && l) black.gameObject.SetActive(false);
            else
            {
                var p = black.localPosition;
                var s = black.localScale;
                if (t) p.Y -= 0.05f;
                if (r) p.X -= 0.05f;
                if (b) p.Y += 0.05f;
                if (l) p.X += 0.05f;
                // With both opposite sides free the two shifts cancel out, so the shadow is
                // shortened instead.
                if (t && b) s.Y -= 0.4f;
                if (r && l) s.X -= 0.4f;
                black.localPosition = p;
                black.localScale = s;
            }
        }
        // The flip is a look: it comes from the effects stream.
        int d = RandomPlus.RangeForEffects(0, 4);
        // Swapping 0 with 1 and 2 with 3 toggles flipX and leaves flipY alone.
        if (Globals.OnMirroredDuelMap && BattleLine.yourId == 1) d = d switch { 0 => 1, 1 => 0, 2 => 3, _ => 2 };
        if (picture != null)
        {
            picture.flipX = d == 1 || d == 3;
            picture.flipY = d == 2 || d == 3;
        }
    }

    /// <summary>
    /// A cell outside the grid counts as not free, so the shadow keeps its full reach at the map
    /// edge.
    /// </summary>
    static bool Free(Globals g, int x, int y)
        => Coord.InGrid(g.mapTileType, x, y) && (g.mapTileType[x, y] == null || g.mapTileType[x, y].type != Tile.Type.rock);
}
