/*
 * Draws one mesh per call with the wobble shader, copying a material's named values into uniforms
 * first. Init compiles the shader and looks up its uniform locations once, so it must come before
 * the rest. SetLight writes the values that are the same for many meshes; they stay in the shader
 * until the next SetLight, while Draw rewrites the per-material ones. Ok tells whether the shader
 * is usable, and Draw relies on its caller having checked it.
 */
using System.Numerics;
using Corvane.Engine;
using Raylib_cs;
using EColor = Corvane.Engine.Color;
using EMaterial = Corvane.Engine.Material;

namespace Corvane.Desktop;

/// <summary>Draws materials that ask for the enemy wobble, from their named shader values.</summary>
internal sealed unsafe class WobbleShader : IDisposable
{
    public const string Name = "EnemyWobble";

    Shader shader;
    Raylib_cs.Material material;
    int time, sinSpeed, sinFreq, sinAmp, startTime, colA, colB, colC, tile, noiseDensity, noiseOffset, blend, lightDir, lightColor, ambient;

    public bool Ok { get; private set; }

    public void Init(Raylib_cs.Material baseMaterial)
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.WobbleVs, Shaders.WobbleFs);
        // When compiling fails raylib can hand back its default shader, which passes as valid, so
        // the id is compared too.
        Ok = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!Ok) { Log.Warning("Enemy shader unavailable; enemies drawn plain"); return; }
        // DrawMesh writes the normal matrix to the location held in this slot.
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        int L(string n) => Raylib.GetShaderLocation(shader, n);
        time = L("time"); sinSpeed = L("sinSpeed"); sinFreq = L("sinFreq"); sinAmp = L("sinAmp"); startTime = L("startTime");
        colA = L("colorA"); colB = L("colorB"); colC = L("colorC"); tile = L("tileOffset");
        noiseDensity = L("noiseDensity"); noiseOffset = L("noiseOffset"); blend = L("blend");
        lightDir = L("lightDir"); lightColor = L("lightColor"); ambient = L("ambient");
        material = Raylib.LoadMaterialDefault();
        // DrawMesh takes its shader from the material, so the uniforms set on this shader apply to
        // those draws.
        material.Shader = shader;
    }

    public void SetLight(Vector3 dir, Vector3 color, float amb, float now)
    {
        if (!Ok) return;
        Raylib.SetShaderValue(shader, lightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambient, amb, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, time, now, ShaderUniformDataType.Float);
    }

    static Vector4 V(EColor c) => new(c.r, c.g, c.b, c.a);

    public void Draw(Raylib_cs.Mesh mesh, EMaterial m, Matrix4x4 model)
    {
        // The fallback applies only when the property is absent: without _SinSpeed the shader gets
        // 12, but a stored 0 stays 0.
        void F(int loc, string prop, float fallback = 0f)
            => Raylib.SetShaderValue(shader, loc, m.HasProperty(prop) ? m.GetFloat(prop) : fallback, ShaderUniformDataType.Float);
        F(sinSpeed, "_SinSpeed", 12f);
        F(sinFreq, "_SinFreq", 4f);
        F(sinAmp, "_SinAmp", 0.3f);
        F(startTime, "_StartTime");
        F(noiseDensity, "_NoiseDensity", 2f);
        F(noiseOffset, "_NoiseOffset");
        bool blended = m.HasProperty("_ColorB");
        Raylib.SetShaderValue(shader, blend, blended ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, colA, V(m.GetColorOrVector("_ColorA")), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, colB, V(m.GetColorOrVector("_ColorB")), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, colC, V(m.GetColorOrVector("_ColorC")), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, tile, m.HasProperty("_TileOffset") ? m.GetVector("_TileOffset") : new Vector4(2f, 2f, 0f, 0f), ShaderUniformDataType.Vec4);
        // The material is shared by all draws, so its colour must be set again before each
        // DrawMesh.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = GpuCache.ToRl(m.color);
        Raylib.DrawMesh(mesh, material, model);
    }

    public void Dispose()
    {
        if (!Ok) return;
        Raylib.UnloadShader(shader);
        // Clearing Ok makes a second Dispose, or a later SetLight, do nothing.
        Ok = false;
    }
}
