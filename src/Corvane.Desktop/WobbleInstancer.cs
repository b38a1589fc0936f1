using System.Numerics;
using Corvane.Engine;
using Raylib_cs;
using EColor = Corvane.Engine.Color;
using EMaterial = Corvane.Engine.Material;
using EMesh = Corvane.Engine.Mesh;

namespace Corvane.Desktop;

/// <summary>
/// Draws every enemy body (and every eye) that shares a mesh in one instanced call: each one's transform and
/// shader values are per-instance vertex attributes. Hundreds of separate calls, each with a dozen shader
/// values, cost a software rasteriser most of a frame.
/// </summary>
internal sealed unsafe class WobbleInstancer : IDisposable
{
    // Per instance: model matrix columns (4), colours A, B, C, tile offset, sine, noise, diffuse colour.
    const int Attribs = 11, MaxInstances = 1024, Stride = Attribs * 16;
    const int RlFloat = 0x1406;

    Shader shader;
    uint vbo;
    readonly int[] locAttr = new int[Attribs];
    int locViewProj, locTime, locLightDir, locLightColor, locAmbient;
    readonly Vector4[] data = new Vector4[MaxInstances * Attribs];
    readonly Dictionary<EMesh, Group> groups = new(ReferenceEqualityComparer.Instance);
    readonly List<Group> order = new();

    sealed class Group
    {
        public Raylib_cs.Mesh mesh;
        public readonly List<(Matrix4x4 model, EMaterial m)> items = new();
    }

    public bool Ok { get; private set; }
    public int Calls { get; private set; }

    public void Init()
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.WobbleInstancedVs, Shaders.WobbleInstancedFs);
        Ok = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!Ok) { Log.Warning("Instanced enemy shader unavailable; enemies drawn one by one"); return; }
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        locViewProj = L("viewProj"); locTime = L("time");
        locLightDir = L("lightDir"); locLightColor = L("lightColor"); locAmbient = L("ambient");
        for (int i = 0; i < Attribs; i++)
        {
            locAttr[i] = Raylib.GetShaderLocationAttrib(shader, "inst" + i);
            if (locAttr[i] < 0) { Ok = false; Raylib.UnloadShader(shader); Log.Warning("Instanced enemy shader lacks its inputs; enemies drawn one by one"); return; }
        }
        fixed (Vector4* p = data) vbo = Rlgl.LoadVertexBuffer(p, data.Length * 16, true);
    }

    public void SetLight(Vector3 dir, Vector3 color, float amb, float now)
    {
        if (!Ok) return;
        Raylib.SetShaderValue(shader, locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, amb, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locTime, now, ShaderUniformDataType.Float);
    }

    public void Begin()
    {
        foreach (var g in order) g.items.Clear();
        order.Clear();
    }

    /// <summary>Queues one wobbling mesh; <paramref name="model"/> is the raylib model matrix.</summary>
    public void Add(EMesh key, Raylib_cs.Mesh mesh, in Matrix4x4 model, EMaterial m)
    {
        if (!groups.TryGetValue(key, out var g)) groups[key] = g = new Group();
        if (g.items.Count == 0) order.Add(g);
        g.mesh = mesh;
        g.items.Add((model, m));
    }

    static float Prop(EMaterial m, string prop, float fallback) => m.HasProperty(prop) ? m.GetFloat(prop) : fallback;
    static Vector4 V(EColor c) => new(c.r, c.g, c.b, c.a);

    void Fill(int k, in Matrix4x4 model, EMaterial m)
    {
        int i = k * Attribs;
        // Columns of the model matrix, as the shader builds it.
        data[i] = new Vector4(model.M11, model.M21, model.M31, model.M41);
        data[i + 1] = new Vector4(model.M12, model.M22, model.M32, model.M42);
        data[i + 2] = new Vector4(model.M13, model.M23, model.M33, model.M43);
        data[i + 3] = new Vector4(model.M14, model.M24, model.M34, model.M44);
        data[i + 4] = V(m.GetColorOrVector("_ColorA"));
        data[i + 5] = V(m.GetColorOrVector("_ColorB"));
        data[i + 6] = V(m.GetColorOrVector("_ColorC"));
        data[i + 7] = m.HasProperty("_TileOffset") ? m.GetVector("_TileOffset") : new Vector4(2f, 2f, 0f, 0f);
        data[i + 8] = new Vector4(Prop(m, "_SinSpeed", 12f), Prop(m, "_SinFreq", 4f), Prop(m, "_SinAmp", 0.3f), Prop(m, "_StartTime", 0f));
        data[i + 9] = new Vector4(Prop(m, "_NoiseDensity", 2f), Prop(m, "_NoiseOffset", 0f), m.HasProperty("_ColorB") ? 1f : 0f, 0f);
        data[i + 10] = V(m.color);
    }

    public void Flush()
    {
        Calls = 0;
        if (!Ok || order.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var viewProj = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(locViewProj, viewProj);
        var white = new Vector4(1f, 1f, 1f, 1f);
        // Every group's values in one upload before the first draw: writing a buffer that a queued draw still
        // reads makes a software rasteriser finish everything queued first.
        int total = 0;
        foreach (var g in order)
            foreach (var (model, m) in g.items)
            {
                if (total == MaxInstances) break;
                Fill(total++, model, m);
            }
        fixed (Vector4* p = data) Rlgl.UpdateVertexBuffer(vbo, p, total * Stride, 0);
        int first = 0;
        foreach (var g in order)
        {
            int n = Math.Min(g.items.Count, MaxInstances - first);
            if (n <= 0) break;
            if (!Rlgl.EnableVertexArray(g.mesh.VaoId)) { first += n; continue; }
            // The mesh's own arrays stay as uploaded; the instance values come from our buffer, one set per instance.
            Rlgl.EnableVertexBuffer(vbo);
            for (int a = 0; a < Attribs; a++)
            {
                Rlgl.SetVertexAttribute((uint)locAttr[a], 4, RlFloat, false, Stride, first * Stride + a * 16);
                Rlgl.EnableVertexAttribute((uint)locAttr[a]);
                Rlgl.SetVertexAttributeDivisor((uint)locAttr[a], 1);
            }
            // Meshes without colours get white, as raylib's own mesh drawing gives them.
            if (g.mesh.VboId[3] == 0) Rlgl.SetVertexAttributeDefault(3, &white, (int)ShaderAttributeDataType.Vec4, 4);
            if (g.mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, g.mesh.TriangleCount * 3, null, n);
            else Rlgl.DrawVertexArrayInstanced(0, g.mesh.VertexCount, n);
            // Other shaders draw this mesh too: its array must not keep reading our buffer.
            for (int a = 0; a < Attribs; a++) Rlgl.DisableVertexAttribute((uint)locAttr[a]);
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            first += n;
            Calls++;
        }
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        if (!Ok) return;
        Rlgl.UnloadVertexBuffer(vbo);
        Raylib.UnloadShader(shader);
        Ok = false;
    }
}
