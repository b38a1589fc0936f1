using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The rock models of skin pack 1, built in code: a grey boulder, stacked sandstone slabs, a dark slate crag and a
/// cluster of mossy pebbles. Shape, height and shade tell them apart at the default zoom. Few faces each, since a
/// map holds hundreds of rocks and the rock look merges them all into one mesh.
/// Model space: origin on the ground at the cell's centre, height towards -z, a footprint of about 0.85.
/// </summary>
public static class SkinPackRocks
{
    public static readonly string[] Names = { "Boulder", "Slabs", "Crag", "Pebbles" };

    public static void Fill(SOSkinPack pack)
    {
        if (pack.Rock.Length > 0) return;
        pack.Rock = new Template?[Names.Length];
        for (int k = 0; k < Names.Length; k++) pack.Rock[k] = Model(k);
    }

    /// <summary>The model of rock skin k: one mesh in vertex colours on a white material.</summary>
    public static Template Model(int k) => Template.Find("SkinRock" + k) ?? Template.Register("SkinRock" + k, () =>
    {
        var root = new GameObject("SkinRock" + Names[k]);
        var (mesh, mat) = Looks.Value[k];
        root.AddComponent<MeshRenderer>(m => { m.mesh = mesh; m.sharedMaterial = mat; });
        return root;
    });

    // Shared by every copy: a map makes hundreds.
    static readonly WorldLocal<(Mesh mesh, Material mat)[]> Looks = new(() =>
        new[] { Boulder(), Slabs(), Crag(), Pebbles() }.Select(m => (m, new Material { name = m.name })).ToArray());

    static Mesh Boulder()
    {
        var b = new BorderMeshes.Builder();
        Stone(b, new Vector3(0.02f, -0.01f, 0f), 0.4f, 0.36f, 0.5f, 6, true, new Color(0.62f, 0.6f, 0.57f), 0.3f);
        return b.ToMesh("RockBoulder");
    }

    static Mesh Slabs()
    {
        var b = new BorderMeshes.Builder();
        var sand = new Color(0.78f, 0.63f, 0.42f);
        Box(b, new Vector3(0f, 0f, -0.08f), new Vector3(0.8f, 0.7f, 0.16f), 0.15f, Tint(sand, 0.85f));
        Box(b, new Vector3(-0.04f, 0.03f, -0.23f), new Vector3(0.56f, 0.5f, 0.14f), -0.3f, sand);
        Stone(b, new Vector3(0.06f, -0.05f, -0.3f), 0.14f, 0.12f, 0.12f, 4, false, Tint(sand, 1.12f), 0.6f);
        return b.ToMesh("RockSlabs");
    }

    static Mesh Crag()
    {
        var b = new BorderMeshes.Builder();
        var slate = new Color(0.42f, 0.46f, 0.55f);
        b.Cone(new Vector3(0.06f, 0.04f, 0f), 0.3f, 0.75f, 5, slate, 0.2f);
        b.Cone(new Vector3(-0.2f, -0.12f, 0f), 0.18f, 0.45f, 4, Tint(slate, 0.85f), 0.7f);
        b.Cone(new Vector3(0.2f, -0.22f, 0f), 0.13f, 0.32f, 4, Tint(slate, 1.1f), 1.1f);
        return b.ToMesh("RockCrag");
    }

    static Mesh Pebbles()
    {
        var b = new BorderMeshes.Builder();
        var moss = new Color(0.48f, 0.56f, 0.38f);
        Stone(b, new Vector3(-0.1f, 0.08f, 0f), 0.28f, 0.25f, 0.32f, 4, true, moss, 0.4f);
        Stone(b, new Vector3(0.2f, 0.16f, 0f), 0.2f, 0.17f, 0.2f, 5, false, Tint(moss, 0.8f), 1.3f);
        Stone(b, new Vector3(0.1f, -0.2f, 0f), 0.2f, 0.18f, 0.18f, 5, false, Tint(moss, 1.15f), 2.1f);
        return b.ToMesh("RockPebbles");
    }

    static Color Tint(Color c, float k) => new(Mathx.Clamp01(c.r * k), Mathx.Clamp01(c.g * k), Mathx.Clamp01(c.b * k), 1f);

    /// <summary>
    /// A faceted stone: a ring on the ground, with <paramref name="waist"/> a smaller ring half way up turned
    /// half a step, and an apex leaning off the centre; each ring corner pulled in or out a little.
    /// </summary>
    static void Stone(BorderMeshes.Builder b, Vector3 at, float rx, float ry, float height, int segs, bool waist, Color col, float turn)
    {
        var inside = at + new Vector3(0f, 0f, -height * 0.35f);
        var apex = at + new Vector3(rx * 0.15f, -ry * 0.1f, -height);
        Vector3 Ring(int i, float scale, float z, float offset)
        {
            float a = turn + (i + offset) * MathF.Tau / segs;
            float j = 0.85f + 0.3f * Wobble(i, segs, offset);
            return at + new Vector3(MathF.Cos(a) * rx * scale * j, MathF.Sin(a) * ry * scale * j, z);
        }
        for (int i = 0; i < segs; i++)
        {
            float shade = 0.8f + 0.25f * MathF.Cos(turn + i * MathF.Tau / segs - 0.9f);
            var c = Tint(col, shade);
            var g0 = Ring(i, 1f, 0f, 0f);
            var g1 = Ring((i + 1) % segs, 1f, 0f, 0f);
            if (!waist)
            {
                b.Tri(g0, g1, apex, c, inside);
                continue;
            }
            float wz = -height * 0.55f;
            var w0 = Ring(i, 0.8f, wz, 0.5f);
            var wPrev = Ring((i + segs - 1) % segs, 0.8f, wz, 0.5f);
            b.Tri(g0, g1, w0, c, inside);
            b.Tri(g0, w0, wPrev, Tint(c, 0.92f), inside);
            b.Tri(w0, Ring((i + 1) % segs, 0.8f, wz, 0.5f), apex, Tint(c, 1.12f), inside);
        }
    }

    /// <summary>A fixed value in [0, 1) per ring corner, so every copy of a model has the same shape.</summary>
    static float Wobble(int i, int segs, float offset)
    {
        uint h = unchecked((uint)(i * 7919 + segs * 104729 + (int)(offset * 10f) * 15485863) * 0x9E3779B1u);
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12;
        return (h & 0xFFFF) / 65536f;
    }

    /// <summary>A box on its base, turned about z: top and four sides (the ground hides the bottom).</summary>
    static void Box(BorderMeshes.Builder b, Vector3 centre, Vector3 size, float turn, Color col)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn);
        Vector3 P(float sx, float sy, float sz) => centre + Vector3.Transform(new Vector3(sx * size.X, sy * size.Y, sz * size.Z) * 0.5f, rot);
        var top = new[] { P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1) };
        var bottom = new[] { P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1) };
        var lit = Tint(col, 1.1f);
        b.Tri(top[0], top[1], top[2], lit, centre);
        b.Tri(top[0], top[2], top[3], lit, centre);
        for (int i = 0; i < 4; i++)
        {
            int n = (i + 1) % 4;
            var c = Tint(col, 0.78f + 0.12f * i);
            b.Tri(bottom[i], bottom[n], top[n], c, centre);
            b.Tri(bottom[i], top[n], top[i], c, centre);
        }
    }
}
