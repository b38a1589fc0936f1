using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The blades of the border grass, placed from a private stream seeded with the map's seed.</summary>
public static class BorderGrass
{
    /// <summary>Width of the grass band outside the map's edge, in world units.</summary>
    public const float Band = 2.6f;

    public static Mesh Build(Globals g, int blades, int seed)
    {
        var b = new BorderMeshes.Builder();
        var c = TerrainGen.MapCentre(g);
        float hw = g.mapWorldSize.x / 2f, hh = g.mapWorldSize.y / 2f;
        float perim = 4f * (hw + hh + 2f * Band);
        EngineRandom.StateData st = default;
        RandomPlus.InitState(ref st, seed);
        RandomPlus.StartState(ref st);
        try
        {
            for (int i = 0; i < blades; i++)
            {
                // a point along the band's length, then how far out; denser at the map's edge
                float t = EngineRandom.Range(0f, perim);
                float o = EngineRandom.value;
                o = o * o * Band + 0.05f;
                float along, x, y;
                float top = 2f * (hw + Band), side = 2f * (hh + Band);
                if (t < top) { along = t - hw - Band; x = along; y = hh + o; }
                else if (t < 2 * top) { along = t - top - hw - Band; x = along; y = -hh - o; }
                else if (t < 2 * top + side) { along = t - 2 * top - hh - Band; x = hw + o; y = along; }
                else { along = t - 2 * top - side - hh - Band; x = -hw - o; y = along; }
                float height = 0.12f + 0.22f * EngineRandom.value * (1f - o / (Band + 0.1f) * 0.5f);
                float turn = EngineRandom.Range(0f, MathF.Tau);
                float k = 0.75f + 0.5f * EngineRandom.value;
                var col = new Color(Mathx.Clamp01(0.24f * k), Mathx.Clamp01(0.5f * k), Mathx.Clamp01(0.16f * k), 1f);
                var at = new Vector3(c.X + x, c.Y + y, 0f);
                var d = new Vector3(MathF.Cos(turn), MathF.Sin(turn), 0f) * 0.035f;
                var lean = new Vector3(MathF.Cos(turn + 1.2f), MathF.Sin(turn + 1.2f), 0f) * 0.05f;
                b.Tri(at - d, at + d, at + lean + new Vector3(0, 0, -height), col, at + new Vector3(0, 0, 1f));
            }
        }
        finally { RandomPlus.EndState(); }
        return b.ToMesh("BorderGrass");
    }
}
