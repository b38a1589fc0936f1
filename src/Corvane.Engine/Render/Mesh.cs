using System.Numerics;

namespace Corvane.Engine;

/// <summary>Built-in shapes. Unit sized and centred on the origin; round shapes stand along z (the height axis),
/// the cone's tip towards -z (up); Quad and Plane lie in the map plane facing -z.</summary>
public enum PrimitiveType { Cube, Cylinder, Sphere, Cone, Quad, Plane }

/// <summary>
/// Triangle mesh data. Triangles are index triples into <see cref="vertices"/>; colours and uvs are optional
/// (one per vertex). The host uploads a mesh again whenever <see cref="version"/> changes.
/// </summary>
public sealed class Mesh
{
    Vector3[] vertices_ = Array.Empty<Vector3>();
    int[] triangles_ = Array.Empty<int>();
    Color[]? colors_;
    Vector2[]? uv_;
    Vector3[]? normals_;

    public string name { get; set; } = "";
    /// <summary>A closed surface wound outwards: its inside never shows, so a host may skip the faces turned away.</summary>
    public bool closed { get; set; }
    /// <summary>Bumped on every change; hosts compare it to know when to upload again.</summary>
    public int version { get; private set; }

    public Vector3[] vertices { get => vertices_; set { vertices_ = value ?? Array.Empty<Vector3>(); Changed(); } }
    public int[] triangles { get => triangles_; set { triangles_ = value ?? Array.Empty<int>(); Changed(); } }
    public Color[]? colors { get => colors_; set { colors_ = value; Changed(); } }
    public Vector2[]? uv { get => uv_; set { uv_ = value; Changed(); } }
    public Vector3[]? normals { get => normals_; set { normals_ = value; Changed(); } }
    public int vertexCount => vertices_.Length;

    /// <summary>Tells the host the arrays were edited in place.</summary>
    public void MarkChanged() => Changed();
    void Changed() => version++;

    public void Clear()
    {
        vertices_ = Array.Empty<Vector3>();
        triangles_ = Array.Empty<int>();
        colors_ = null; uv_ = null; normals_ = null;
        Changed();
    }

    /// <summary>Checks that every index is in range and the index count is a multiple of three.</summary>
    public bool IsValid(out string error)
    {
        error = "";
        if (triangles_.Length % 3 != 0) { error = $"triangle index count {triangles_.Length} is not a multiple of 3"; return false; }
        foreach (int i in triangles_)
            if ((uint)i >= (uint)vertices_.Length) { error = $"triangle index {i} outside {vertices_.Length} vertices"; return false; }
        if (colors_ != null && colors_.Length != vertices_.Length) { error = "colour count differs from vertex count"; return false; }
        if (uv_ != null && uv_.Length != vertices_.Length) { error = "uv count differs from vertex count"; return false; }
        if (normals_ != null && normals_.Length != vertices_.Length) { error = "normal count differs from vertex count"; return false; }
        return true;
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices_.Length];
        for (int t = 0; t + 2 < triangles_.Length; t += 3)
        {
            int a = triangles_[t], b = triangles_[t + 1], c = triangles_[t + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            var fn = Vector3.Cross(vertices_[b] - vertices_[a], vertices_[c] - vertices_[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : -Vector3.UnitZ;
        normals = n;
    }

    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (vertices_.Length == 0) return (Vector3.Zero, Vector3.Zero);
            Vector3 mn = vertices_[0], mx = vertices_[0];
            foreach (var v in vertices_) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
            return (mn, mx);
        }
    }

    // ---- primitives ----

    static readonly Dictionary<PrimitiveType, Mesh> primitives = new();

    /// <summary>The shared mesh of a primitive shape (do not edit it).</summary>
    public static Mesh Primitive(PrimitiveType kind)
    {
        lock (primitives)
        {
            if (!primitives.TryGetValue(kind, out var m))
            {
                m = kind switch
                {
                    PrimitiveType.Cube => BuildCube(),
                    PrimitiveType.Cylinder => BuildLathe(new[] { (0.5f, -0.5f), (0.5f, 0.5f) }, 24, true, true),
                    PrimitiveType.Cone => BuildLathe(new[] { (0.5f, 0.5f), (0f, -0.5f) }, 24, true, false),
                    PrimitiveType.Sphere => BuildSphere(24, 16),
                    _ => BuildQuad(),
                };
                m.name = kind.ToString();
                m.closed = kind is not (PrimitiveType.Quad or PrimitiveType.Plane);
                primitives[kind] = m;
            }
            return m;
        }
    }

    static readonly Dictionary<PrimitiveType, Mesh> coarse = new();

    /// <summary>A primitive shape with about half the faces around, for small things (do not edit it).</summary>
    public static Mesh PrimitiveCoarse(PrimitiveType kind)
    {
        lock (coarse)
        {
            if (!coarse.TryGetValue(kind, out var m))
            {
                m = kind switch
                {
                    PrimitiveType.Cylinder => BuildLathe(new[] { (0.5f, -0.5f), (0.5f, 0.5f) }, 12, true, true),
                    PrimitiveType.Cone => BuildLathe(new[] { (0.5f, 0.5f), (0f, -0.5f) }, 12, true, false),
                    PrimitiveType.Sphere => BuildSphere(12, 8),
                    _ => Primitive(kind),
                };
                m.name = kind + "Coarse";
                m.closed = kind is not (PrimitiveType.Quad or PrimitiveType.Plane);
                coarse[kind] = m;
            }
            return m;
        }
    }

    /// <summary>A new unit sphere of the given detail, for shapes that need more or fewer faces than the shared one.</summary>
    public static Mesh Sphere(int segments, int rings)
    {
        var m = BuildSphere(Math.Max(3, segments), Math.Max(2, rings));
        m.name = $"Sphere{segments}x{rings}";
        m.closed = true;
        return m;
    }

    static Mesh BuildQuad()
    {
        var m = new Mesh();
        m.vertices_ = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) };
        m.uv_ = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        m.triangles_ = new[] { 0, 2, 1, 0, 3, 2 };
        m.normals_ = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        return m;
    }

    static Mesh BuildCube()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var normal in axes)
        {
            var u = MathF.Abs(normal.Z) > 0.5f ? Vector3.UnitX : Vector3.UnitZ;
            var w = Vector3.Cross(normal, u);
            int b = v.Count;
            v.Add((normal - u - w) * 0.5f); v.Add((normal + u - w) * 0.5f); v.Add((normal + u + w) * 0.5f); v.Add((normal - u + w) * 0.5f);
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1));
            for (int i = 0; i < 4; i++) n.Add(normal);
            AddFace(t, v, b, normal);
        }
        return new Mesh { vertices_ = v.ToArray(), normals_ = n.ToArray(), uv_ = uv.ToArray(), triangles_ = t.ToArray() };
    }

    // Two triangles of a four-vertex face, wound clockwise when seen from outside (the engine's front face).
    static void AddFace(List<int> t, List<Vector3> v, int b, Vector3 outward)
    {
        var cross = Vector3.Cross(v[b + 1] - v[b], v[b + 2] - v[b]);
        if (Vector3.Dot(cross, outward) < 0) { t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 }); }
        else { t.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 }); }
    }

    static void AddTri(List<int> t, List<Vector3> v, int a, int b, int c, Vector3 outward)
    {
        var cross = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (Vector3.Dot(cross, outward) < 0) t.AddRange(new[] { a, b, c }); else t.AddRange(new[] { a, c, b });
    }

    /// <summary>A surface of revolution about z from (radius, z) profile points, with optional caps.</summary>
    static Mesh BuildLathe((float r, float z)[] profile, int segments, bool capBottom, bool capTop)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int p = 0; p + 1 < profile.Length; p++)
        {
            var (r0, z0) = profile[p]; var (r1, z1) = profile[p + 1];
            for (int s = 0; s < segments; s++)
            {
                float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
                var d0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0); var d1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0);
                // Outward normal of the profile segment in the (r, z) plane.
                float nr = z1 - z0, nz = -(r1 - r0);
                if (nr < 0f) { nr = -nr; nz = -nz; }
                int b = v.Count;
                v.Add(d0 * r0 + new Vector3(0, 0, z0)); v.Add(d1 * r0 + new Vector3(0, 0, z0));
                v.Add(d1 * r1 + new Vector3(0, 0, z1)); v.Add(d0 * r1 + new Vector3(0, 0, z1));
                var n0 = Vector3.Normalize(d0 * nr + new Vector3(0, 0, nz)); var n1 = Vector3.Normalize(d1 * nr + new Vector3(0, 0, nz));
                n.Add(n0); n.Add(n1); n.Add(n1); n.Add(n0);
                uv.Add(new(s / (float)segments, 0)); uv.Add(new((s + 1) / (float)segments, 0)); uv.Add(new((s + 1) / (float)segments, 1)); uv.Add(new(s / (float)segments, 1));
                var mid = (d0 + d1) * 0.5f;
                if (r1 == 0f) AddTri(t, v, b, b + 1, b + 2, mid);
                else if (r0 == 0f) AddTri(t, v, b + 3, b + 1, b + 2, mid);
                else AddFace(t, v, b, mid);
            }
        }
        void Cap(float r, float z, Vector3 normal)
        {
            if (r <= 0f) return;
            int c = v.Count;
            v.Add(new Vector3(0, 0, z)); n.Add(normal); uv.Add(new(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                v.Add(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z)); n.Add(normal); uv.Add(new(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }
            for (int s = 0; s < segments; s++) AddTri(t, v, c, c + 1 + s, c + 2 + s, normal);
        }
        if (capBottom) Cap(profile[0].r, profile[0].z, profile[0].z > profile[^1].z ? Vector3.UnitZ : -Vector3.UnitZ);
        if (capTop) Cap(profile[^1].r, profile[^1].z, profile[^1].z > profile[0].z ? Vector3.UnitZ : -Vector3.UnitZ);
        return new Mesh { vertices_ = v.ToArray(), normals_ = n.ToArray(), uv_ = uv.ToArray(), triangles_ = t.ToArray() };
    }

    static Mesh BuildSphere(int segments, int rings)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Sin(phi) * MathF.Sin(th), -MathF.Cos(phi));
                v.Add(d * 0.5f); n.Add(d); uv.Add(new(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row + 1, d = a + row;
                var outward = v[a] + v[c];
                if (r > 0) AddTri(t, v, a, b, c, outward);
                if (r < rings - 1) AddTri(t, v, a, c, d, outward);
            }
        return new Mesh { vertices_ = v.ToArray(), normals_ = n.ToArray(), uv_ = uv.ToArray(), triangles_ = t.ToArray() };
    }
}
