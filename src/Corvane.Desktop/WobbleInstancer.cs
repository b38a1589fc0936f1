using System.Numerics;
using Corvane.Engine;
using Raylib_cs;
using EColor = Corvane.Engine.Color;
using EMaterial = Corvane.Engine.Material;
using EMesh = Corvane.Engine.Mesh;

namespace Corvane.Desktop;

/// <summary>
/// Draws every enemy body (and every eye) that shares a mesh in one instanced call: each one's transform and
/// shader values go into a row of a float texture that the vertex shader reads by instance number. Hundreds of
/// separate calls, each with a dozen shader values, cost a software rasteriser most of a frame.
/// </summary>
internal sealed unsafe class WobbleInstancer : IDisposable
{
    const int Texels = 16, MaxInstances = 1024;

    Shader shader;
    uint dataTex;
    int locViewProj, locData, locTime, locLightDir, locLightColor, locAmbient;
    readonly float[] data = new float[MaxInstances * Texels * 4];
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
        locViewProj = L("viewProj"); locData = L("instData"); locTime = L("time");
        locLightDir = L("lightDir"); locLightColor = L("lightColor"); locAmbient = L("ambient");
        fixed (float* p = data) dataTex = Rlgl.LoadTexture(p, Texels, MaxInstances, PixelFormat.UncompressedR32G32B32A32, 1);
        if (dataTex == 0) { Ok = false; Raylib.UnloadShader(shader); Log.Warning("Float textures unavailable; enemies drawn one by one"); }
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

    void Put(int row, int texel, Vector4 v)
    {
        int i = (row * Texels + texel) * 4;
        data[i] = v.X; data[i + 1] = v.Y; data[i + 2] = v.Z; data[i + 3] = v.W;
    }

    static Vector4 V(EColor c) => new(c.r, c.g, c.b, c.a);

    public void Flush()
    {
        Calls = 0;
        if (!Ok || order.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var viewProj = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(locViewProj, viewProj);
        var white = new Vector4(1f, 1f, 1f, 1f);
        foreach (var g in order)
        {
            for (int start = 0; start < g.items.Count; start += MaxInstances)
            {
                int n = Math.Min(MaxInstances, g.items.Count - start);
                for (int k = 0; k < n; k++)
                {
                    var (model, m) = g.items[start + k];
                    // Columns of the model matrix and of its normal matrix, as the shader builds them.
                    Put(k, 0, new Vector4(model.M11, model.M21, model.M31, model.M41));
                    Put(k, 1, new Vector4(model.M12, model.M22, model.M32, model.M42));
                    Put(k, 2, new Vector4(model.M13, model.M23, model.M33, model.M43));
                    Put(k, 3, new Vector4(model.M14, model.M24, model.M34, model.M44));
                    Matrix4x4.Invert(model, out var inv);
                    var nm = Matrix4x4.Transpose(inv);
                    Put(k, 4, new Vector4(nm.M11, nm.M21, nm.M31, 0f));
                    Put(k, 5, new Vector4(nm.M12, nm.M22, nm.M32, 0f));
                    Put(k, 6, new Vector4(nm.M13, nm.M23, nm.M33, 0f));
                    Put(k, 7, V(m.GetColorOrVector("_ColorA")));
                    Put(k, 8, V(m.GetColorOrVector("_ColorB")));
                    Put(k, 9, V(m.GetColorOrVector("_ColorC")));
                    Put(k, 10, m.HasProperty("_TileOffset") ? m.GetVector("_TileOffset") : new Vector4(2f, 2f, 0f, 0f));
                    Put(k, 11, new Vector4(Prop(m, "_SinSpeed", 12f), Prop(m, "_SinFreq", 4f), Prop(m, "_SinAmp", 0.3f), Prop(m, "_StartTime", 0f)));
                    Put(k, 12, new Vector4(Prop(m, "_NoiseDensity", 2f), Prop(m, "_NoiseOffset", 0f), m.HasProperty("_ColorB") ? 1f : 0f, 0f));
                    Put(k, 13, V(m.color));
                }
                fixed (float* p = data) Rlgl.UpdateTexture(dataTex, 0, 0, Texels, n, PixelFormat.UncompressedR32G32B32A32, p);
                Rlgl.ActiveTextureSlot(1);
                Rlgl.EnableTexture(dataTex);
                int one = 1;
                Rlgl.SetUniform(locData, &one, (int)ShaderUniformDataType.Int, 1);
                if (!Rlgl.EnableVertexArray(g.mesh.VaoId)) continue;
                // Meshes without colours get white, as raylib's own mesh drawing gives them.
                if (g.mesh.VboId[3] == 0) Rlgl.SetVertexAttributeDefault(3, &white, (int)ShaderAttributeDataType.Vec4, 4);
                if (g.mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, g.mesh.TriangleCount * 3, null, n);
                else Rlgl.DrawVertexArrayInstanced(0, g.mesh.VertexCount, n);
                Rlgl.DisableVertexArray();
                Calls++;
            }
        }
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        if (!Ok) return;
        Rlgl.UnloadTexture(dataTex);
        Raylib.UnloadShader(shader);
        Ok = false;
    }
}
