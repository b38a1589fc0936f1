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

    public static bool Fits(EMesh m) => m.vertexCount > 0 && m.vertexCount <= MaxMeshVertices && m.triangles.Length <= MaxMeshVertices * 6;

    public void Begin() => verts = indices = 0;

    public bool HasAny => indices > 0;

    /// <summary>Whether a mesh still fits before the next flush.</summary>
    public bool HasRoom(EMesh m) => verts + m.vertexCount <= Capacity && indices + m.triangles.Length <= IndexCapacity;

    /// <summary>Adds a mesh in its world place (after <see cref="HasRoom"/>).</summary>
    public void Add(EMesh m, in Matrix4x4 localToWorld, EColor tint)
    {
        var v = m.vertices; var tri = m.triangles;
        var normals = m.normals;
        var vc = m.colors;
        // Normals go through the inverse transpose, so squashed shapes stay lit right.
        Matrix4x4.Invert(localToWorld, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        for (int i = 0; i < v.Length; i++)
        {
            pos[verts + i] = Space.ToRaylib(Vector3.Transform(v[i], localToWorld));
            var n = normals != null && i < normals.Length ? Vector3.TransformNormal(normals[i], nm) : -Vector3.UnitZ;
            float len = n.Length();
            nrm[verts + i] = Space.ToRaylib(len > 1e-8f ? n / len : -Vector3.UnitZ);
            col[verts + i] = GpuCache.ToRl(vc != null && i < vc.Length ? tint * vc[i] : tint);
        }
        for (int i = 0; i < tri.Length; i++) idx[indices + i] = (ushort)(verts + tri[i]);
        verts += v.Length;
        indices += tri.Length;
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
        Raylib.DrawMesh(draw, material, Matrix4x4.Identity);
        verts = indices = 0;
        return true;
    }

    public void Dispose()
    {
        if (uploaded) Raylib.UnloadMesh(gpu);
        uploaded = false;
    }
}
