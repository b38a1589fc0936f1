using System.Numerics;
using Corvane.Engine;
using Raylib_cs;
using EColor = Corvane.Engine.Color;
using EMesh = Corvane.Engine.Mesh;

namespace Corvane.Desktop;

/// <summary>
/// Draws many small plain-coloured meshes as one: their vertices are moved into world space on the CPU and
/// drawn in a single call. A software rasteriser pays per draw call far more than for a few thousand vertices.
/// </summary>
internal sealed unsafe class MeshBatcher : IDisposable
{
    /// <summary>Meshes above this size are drawn on their own: moving them every frame would cost more than a call.</summary>
    public const int MaxMeshVertices = 1200;
    const int Capacity = 65535, IndexCapacity = Capacity * 3;

    Raylib_cs.Mesh gpu;
    bool uploaded;
    readonly Vector3[] pos = new Vector3[Capacity];
    readonly Vector3[] nrm = new Vector3[Capacity];
    readonly Raylib_cs.Color[] col = new Raylib_cs.Color[Capacity];
    readonly ushort[] idx = new ushort[IndexCapacity];
    int verts, indices;

    /// <summary>Drawn with the faces turned away skipped: mirrored meshes get their triangles turned round.</summary>
    readonly bool cullsBackFaces;

    public MeshBatcher(bool cullsBackFaces = false) => this.cullsBackFaces = cullsBackFaces;

    public static bool Fits(EMesh m) => m.vertexCount > 0 && m.vertexCount <= MaxMeshVertices && m.triangles.Length <= MaxMeshVertices * 6;

    public void Begin() => verts = indices = 0;

    public bool HasAny => indices > 0;

    /// <summary>Whether a mesh still fits before the next flush.</summary>
    public bool HasRoom(EMesh m) => verts + m.vertexCount <= Capacity && indices + m.triangles.Length <= IndexCapacity;

    /// <summary>A renderer's mesh moved into world space, kept while the renderer, its mesh and its tint stay put.</summary>
    sealed class Placed
    {
        public int worldVersion, meshVersion, lastUsed;
        public EMesh? mesh;
        public EColor tint;
        public bool mirrored;
        public Vector3[] pos = Array.Empty<Vector3>(), nrm = Array.Empty<Vector3>();
        public Raylib_cs.Color[] col = Array.Empty<Raylib_cs.Color>();
    }

    readonly Dictionary<Renderer, Placed> placed = new(ReferenceEqualityComparer.Instance);
    readonly List<Renderer> stale = new();
    int frame;

    /// <summary>Forgets the placings of renderers not drawn for a while (gone or hidden), every few seconds.</summary>
    public void NextFrame()
    {
        if (++frame % 300 != 0) return;
        stale.Clear();
        foreach (var (r, p) in placed) if (frame - p.lastUsed > 120) stale.Add(r);
        foreach (var r in stale) placed.Remove(r);
    }

    /// <summary>
    /// Adds a renderer's mesh in its world place (after <see cref="HasRoom"/>). Most things stand still, so
    /// the moved vertices are kept per renderer and only copied while its transform, mesh and tint stay the same.
    /// </summary>
    public void Add(Renderer r, EMesh m, EColor tint)
    {
        var t = r.transform;
        if (!placed.TryGetValue(r, out var p)) placed[r] = p = new Placed();
        p.lastUsed = frame;
        int n = m.vertexCount;
        if (p.mesh != m || p.meshVersion != m.version || p.worldVersion != t.worldVersion || !p.tint.Equals(tint) || p.pos.Length != n)
        {
            var localToWorld = t.localToWorldMatrix;
            p.mesh = m; p.meshVersion = m.version; p.worldVersion = t.worldVersion; p.tint = tint;
            p.mirrored = localToWorld.GetDeterminant() < 0f;
            if (p.pos.Length != n) { p.pos = new Vector3[n]; p.nrm = new Vector3[n]; p.col = new Raylib_cs.Color[n]; }
            Place(m, localToWorld, tint, p.pos, p.nrm, p.col);
        }
        Array.Copy(p.pos, 0, pos, verts, n);
        Array.Copy(p.nrm, 0, nrm, verts, n);
        Array.Copy(p.col, 0, col, verts, n);
        var tri = m.triangles;
        if (cullsBackFaces && p.mirrored)
            for (int i = 0; i + 2 < tri.Length; i += 3)
            {
                idx[indices + i] = (ushort)(verts + tri[i]);
                idx[indices + i + 1] = (ushort)(verts + tri[i + 2]);
                idx[indices + i + 2] = (ushort)(verts + tri[i + 1]);
            }
        else
            for (int i = 0; i < tri.Length; i++) idx[indices + i] = (ushort)(verts + tri[i]);
        verts += n;
        indices += tri.Length;
    }

    static void Place(EMesh m, in Matrix4x4 localToWorld, EColor tint, Vector3[] pos, Vector3[] nrm, Raylib_cs.Color[] col)
    {
        var v = m.vertices;
        var normals = m.normals;
        var vc = m.colors;
        // Normals go through the inverse transpose, so squashed shapes stay lit right.
        Matrix4x4.Invert(localToWorld, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        for (int i = 0; i < v.Length; i++)
        {
            pos[i] = Space.ToRaylib(Vector3.Transform(v[i], localToWorld));
            var n = normals != null && i < normals.Length ? Vector3.TransformNormal(normals[i], nm) : -Vector3.UnitZ;
            float len = n.Length();
            nrm[i] = Space.ToRaylib(len > 1e-8f ? n / len : -Vector3.UnitZ);
            col[i] = GpuCache.ToRl(vc != null && i < vc.Length ? tint * vc[i] : tint);
        }
    }

    /// <summary>Draws what was added since the last flush with the given (lit, white) material.</summary>
    public bool Flush(Raylib_cs.Material material)
    {
        if (indices == 0) return false;
        if (!uploaded)
        {
            gpu = new Raylib_cs.Mesh(Capacity, IndexCapacity / 3);
            gpu.AllocVertices(); gpu.AllocNormals(); gpu.AllocTexCoords(); gpu.AllocColors(); gpu.AllocIndices();
            Raylib.UploadMesh(ref gpu, true);
            uploaded = true;
        }
        fixed (Vector3* p = pos) Raylib.UpdateMeshBuffer(gpu, 0, p, verts * sizeof(Vector3), 0);
        fixed (Vector3* n = nrm) Raylib.UpdateMeshBuffer(gpu, 2, n, verts * sizeof(Vector3), 0);
        fixed (Raylib_cs.Color* c = col) Raylib.UpdateMeshBuffer(gpu, 3, c, verts * sizeof(Raylib_cs.Color), 0);
        fixed (ushort* i = idx) Raylib.UpdateMeshBuffer(gpu, 6, i, indices * sizeof(ushort), 0);
        var draw = gpu;
        draw.TriangleCount = indices / 3;
        if (cullsBackFaces) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); }
        Raylib.DrawMesh(draw, material, Matrix4x4.Identity);
        if (cullsBackFaces) Rlgl.DisableBackfaceCulling();
        verts = indices = 0;
        return true;
    }

    public void Dispose()
    {
        if (uploaded) Raylib.UnloadMesh(gpu);
        uploaded = false;
    }
}
