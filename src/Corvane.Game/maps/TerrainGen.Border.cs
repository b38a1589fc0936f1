/*
 * Turns a list of placed border objects into one merged mesh for a given level of detail. Build
 * walks the list, picks a shape by foliage flag and kind, and has a Builder add cones, blobs and
 * tufts to shared vertex lists, which ToMesh copies into a mesh at the end. Up is -z throughout,
 * so heights are subtracted. Shapes pass their triangles through Tri, which settles winding and
 * normal from a point on the inner side. Colour variety is hashed from the position, so building
 * draws no random numbers.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Our own border content: pines, round trees, rocks, bushes and grass tufts built from a few cones and
/// blobs, merged into one mesh per level of detail (finest first), so the whole border is one draw.
/// </summary>
public static class BorderMeshes
{
    /// <summary>
    /// Sides around a shape by level of detail, finest first; Build clamps its index to these four.
    /// </summary>
    static readonly int[] Segments = { 8, 6, 5, 3 };

    public static Mesh Build(IReadOnlyList<TerrainGen.BorderObject> objects, int lod)
    {
        var b = new Builder();
        int seg = Segments[Math.Clamp(lod, 0, 3)];
        foreach (var o in objects)
        {
            float s = o.scale;
            // Between 0.85 and 1.15, and the same at each level of detail because it hangs on the
            // position alone.
            float shade = 0.85f + 0.3f * Hash(o.position);
            var p = o.position;
            float turn = o.yRotation * Mathx.Deg2Rad;
            // Foliage has fixed sizes and leaves the object's scale unused.
            if (o.foliage)
            {
                if (o.kind == 0) b.Blob(p + new Vector3(0, 0, -0.12f), new Vector3(0.22f, 0.2f, 0.14f), Math.Max(3, seg - 2), 3, Tint(new Color(0.2f, 0.42f, 0.16f), shade), turn);
                else b.Tuft(p, 0.25f, lod == 3 ? 2 : 4, Tint(new Color(0.32f, 0.55f, 0.2f), shade), turn);
                continue;
            }
            switch (o.kind)
            {
                case 0: // pine
                    b.Cone(p, 0.12f * s * 3f, 1.4f * s * 3f, Math.Max(3, seg - 2), Tint(new Color(0.33f, 0.22f, 0.12f), shade), turn);
                    // Tiers overlap so the crown has no gaps: with s * 3 = 1 and three tiers, the
                    // bases stand at 0.35, 0.65 and 0.95 and the tips at about 1.36, 1.45 and
                    // 1.54, above the trunk's 1.4.
                    int tiers = lod >= 3 ? 1 : lod == 2 ? 2 : 3;
                    for (int t = 0; t < tiers; t++)
                    {
                        float z0 = -(0.35f + 0.9f * t / tiers) * s * 3f;
                        float r = (0.75f - 0.18f * t) * s * 3f;
                        b.Cone(p + new Vector3(0, 0, z0), r, (1.9f - 0.4f * t) * s * 3f / tiers * 1.6f, seg, Tint(new Color(0.1f, 0.3f + 0.04f * t, 0.14f), shade), turn);
                    }
                    break;
                case 1: // round tree
                    b.Cone(p, 0.1f * s * 3f, 1.1f * s * 3f, Math.Max(3, seg - 2), Tint(new Color(0.36f, 0.24f, 0.13f), shade), turn);
                    // With s * 3 = 1 the crown spans heights 0.6 to 1.8, so the trunk's tip at 1.1
                    // ends hidden inside it.
                    b.Blob(p + new Vector3(0, 0, -1.2f * s * 3f), new Vector3(0.7f, 0.7f, 0.6f) * (s * 3f), seg, Math.Max(2, seg / 2), Tint(new Color(0.2f, 0.45f, 0.15f), shade), turn);
                    break;
                default: // rock
                    // The centre is lower than the vertical radius (0.15 against 0.35), which
                    // sinks the rock's underside into the ground.
                    b.Blob(p + new Vector3(0, 0, -0.15f * s * 3f), new Vector3(0.55f, 0.45f, 0.35f) * (s * 3f), Math.Max(4, seg - 1), Math.Max(2, seg / 3), Tint(new Color(0.45f, 0.44f, 0.42f), shade), turn);
                    break;
            }
        }
        return b.ToMesh("Border" + lod);
    }

    static Color Tint(Color c, float k) => new(Mathx.Clamp01(c.r * k), Mathx.Clamp01(c.g * k), Mathx.Clamp01(c.b * k), 1f);

    /// <summary>A value in [0, 1) from a position, for colour variety that takes nothing from any stream.</summary>
    internal static float Hash(Vector3 p)
    {
        uint h = unchecked((uint)(p.X * 1000f) * 0x9E3779B1u ^ (uint)(p.Y * 1000f) * 0x85EBCA77u);
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12;
        // The largest result is 65535 / 65536, so 1 is never reached.
        return (h & 0xFFFF) / 65536f;
    }

    /// <summary>Unshared triangles with face normals and vertex colours.</summary>
    internal sealed class Builder
    {
        /// <summary>
        /// The three lists grow together, one entry per vertex and three vertices per triangle;
        /// ToMesh relies on equal lengths and on that grouping.
        /// </summary>
        readonly List<Vector3> v = new();
        readonly List<Vector3> n = new();
        readonly List<Color> c = new();

        public int Count => v.Count;

        /// <summary>One triangle whose normal points away from <paramref name="inside"/>.</summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 d, Color col, Vector3 inside)
        {
            var fn = Vector3.Cross(b - a, d - a);
            // A triangle with almost no area has no usable direction, and normalizing it could
            // give NaN, so it gets the up normal.
            fn = fn.LengthSquared() > 1e-12f ? Vector3.Normalize(fn) : -Vector3.UnitZ;
            // Swapping two corners reverses the winding, so the normal is negated with it and the
            // two stay in agreement.
            if (Vector3.Dot(fn, (a + b + d) / 3f - inside) < 0f) { (b, d) = (d, b); fn = -fn; }
            v.Add(a); v.Add(b); v.Add(d);
            n.Add(fn); n.Add(fn); n.Add(fn);
            c.Add(col); c.Add(col); c.Add(col);
        }

        /// <summary>
        /// Adds the sides only and leaves the base open. At least three segments are needed to
        /// enclose anything.
        /// </summary>
        public void Cone(Vector3 at, float radius, float height, int segs, Color col, float turn)
        {
            var tip = at + new Vector3(0, 0, -height);
            for (int i = 0; i < segs; i++)
            {
                float a0 = turn + i * MathF.Tau / segs, a1 = turn + (i + 1) * MathF.Tau / segs;
                var p0 = at + new Vector3(MathF.Cos(a0) * radius, MathF.Sin(a0) * radius, 0);
                var p1 = at + new Vector3(MathF.Cos(a1) * radius, MathF.Sin(a1) * radius, 0);
                // Light baked into the colour: 1.0 on the side facing 0.8 radians, down to 0.6 on
                // the opposite side.
                float k = 0.8f + 0.2f * MathF.Cos(a0 - 0.8f);
                Tri(p0, p1, tip, new Color(col.r * k, col.g * k, col.b * k, 1f), at + new Vector3(0, 0, -height * 0.3f));
            }
        }

        /// <summary>
        /// An ellipsoid whose radii stay on the world axes: turn shifts where the corners fall on
        /// it and does not rotate the shape itself.
        /// </summary>
        public void Blob(Vector3 centre, Vector3 radii, int segs, int rings, Color col, float turn)
        {
            rings = Math.Max(2, rings);
            Vector3 P(int r, int s)
            {
                float phi = MathF.PI * r / rings, th = turn + MathF.Tau * s / segs;
                // Ring 0 is the top pole and the last ring the bottom one; at both, all segments
                // meet in one point.
                return centre + new Vector3(MathF.Sin(phi) * MathF.Cos(th) * radii.X, MathF.Sin(phi) * MathF.Sin(th) * radii.Y, -MathF.Cos(phi) * radii.Z);
            }
            for (int r = 0; r < rings; r++)
                for (int s = 0; s < segs; s++)
                {
                    var a = P(r, s); var b = P(r, s + 1); var d = P(r + 1, s + 1); var e = P(r + 1, s);
                    float k = 0.75f + 0.35f * (1f - r / (float)rings);
                    var cc = new Color(col.r * k, col.g * k, col.b * k, 1f);
                    // In the top ring a and b coincide, and in the bottom ring d and e do, so the
                    // triangle that would be flat is left out. With 8 segments and 4 rings that
                    // makes 48 triangles instead of 64.
                    if (r > 0) Tri(a, b, d, cc, centre);
                    if (r < rings - 1) Tri(a, d, e, cc, centre);
                }
        }

        public void Tuft(Vector3 at, float height, int blades, Color col, float turn)
        {
            for (int i = 0; i < blades; i++)
            {
                // Half a circle is enough because a base line reaches both ways from the centre: 4
                // blades stand at 0, 45, 90 and 135 degrees.
                float a = turn + i * MathF.PI / blades;
                var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 0.05f;
                var lean = new Vector3(MathF.Cos(a + 1.3f), MathF.Sin(a + 1.3f), 0) * 0.06f;
                Tri(at - d, at + d, at + lean + new Vector3(0, 0, -height), col, at + new Vector3(0, 0, 1f));
            }
        }

        /// <summary>A mesh's triangles moved by <paramref name="m"/>, its vertex colours scaled by <paramref name="shade"/>.</summary>
        public void Append(Mesh mesh, Matrix4x4 m, float shade)
        {
            var mv = mesh.vertices;
            var mn = mesh.normals;
            var mc = mesh.colors;
            var tri = mesh.triangles;
            // Normals need the inverse transpose to stay perpendicular under uneven scaling; a
            // matrix without an inverse falls back to m itself.
            var normalM = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            foreach (int i in tri)
            {
                // Vertices are copied once per index, so a shared corner becomes several and the
                // lists stay unshared.
                v.Add(Vector3.Transform(mv[i], m));
                var nn = mn != null && i < mn.Length ? Vector3.TransformNormal(mn[i], normalM) : -Vector3.UnitZ;
                n.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : -Vector3.UnitZ);
                var col = mc != null && i < mc.Length ? mc[i] : Color.white;
                c.Add(new Color(Mathx.Clamp01(col.r * shade), Mathx.Clamp01(col.g * shade), Mathx.Clamp01(col.b * shade), col.a));
            }
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh { name = name };
            var tri = new int[v.Count];
            // No vertex is shared, so the indices simply count up.
            for (int i = 0; i < tri.Length; i++) tri[i] = i;
            m.vertices = v.ToArray();
            m.normals = n.ToArray();
            m.colors = c.ToArray();
            m.triangles = tri;
            return m;
        }
    }
}
