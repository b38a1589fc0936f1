using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Bakes a material into a picture of its own (32-bit with alpha), drawn off-screen.</summary>
public static class TextureCopy
{
    /// <summary>
    /// A new texture of <paramref name="textureSize"/> holding the new picture drawn through <paramref name="mat"/>
    /// over transparent black. The material's own texture is what its shader reads; without one the new picture
    /// starts white, so the bake is the material's colour. Drawn by the window host, else on the CPU.
    /// </summary>
    public static Texture2D BakeTexture(Material mat, Vector2Int textureSize)
    {
        ArgumentNullException.ThrowIfNull(mat);
        int w = textureSize.x, h = textureSize.y;
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096)
            throw new ArgumentOutOfRangeException(nameof(textureSize), $"bake size {w}×{h} is out of range (1 to 4096)");
        var tex = new Texture2D(w, h) { name = "Baked " + mat.name };
        Texture2D source = mat.mainTexture ?? White(tex);
        var pixels = RenderHost.textureBaker?.Bake(mat, source, w, h) ?? new SoftwareTextureBaker().Bake(mat, source, w, h);
        if (pixels != null && pixels.Length == w * h) tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    static Texture2D White(Texture2D fresh)
    {
        fresh.Fill(Color.white);
        return fresh;
    }
}
