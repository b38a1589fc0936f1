/*
 * Redraws a finished scene picture through a fragment shader that takes a saturation and an
 * aberration amount. Init needs an open GL context and comes first; Draw is meant for when Ready
 * is true.
 */
using System.Numerics;
using Corvane.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Corvane.Desktop;

/// <summary>Saturation and chromatic aberration over the scene picture; skipped where the shader does not compile.</summary>
internal sealed class PostEffect : IDisposable
{
    Shader shader;
    int locSat = -1, locCa = -1;
    public bool Ready { get; private set; }

    public void Init()
    {
        shader = Raylib.LoadShaderFromMemory(null, Shaders.PostFs);
        // raylib falls back to its default shader when compiling fails, and that one counts as
        // valid, so the id is compared too.
        Ready = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!Ready) { Log.Warning("Screen effects unavailable"); return; }
        locSat = Raylib.GetShaderLocation(shader, "saturation");
        locCa = Raylib.GetShaderLocation(shader, "aberration");
    }

    public void Draw(RenderTexture2D source, float saturation, float aberration)
    {
        Raylib.SetShaderValue(shader, locSat, saturation, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locCa, aberration, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(shader);
        int w = source.Texture.Width, h = source.Texture.Height;
        // The negative source height turns the picture upright, as a render texture is stored
        // bottom row first.
        Raylib.DrawTexturePro(source.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (Ready) Raylib.UnloadShader(shader);
        Ready = false;
    }
}
