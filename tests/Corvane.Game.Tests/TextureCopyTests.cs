using Corvane.Engine;

namespace Corvane.Game.Tests;

public class TextureCopyTests
{
    /// <summary>Four distinct corners, so a flip or a turn shows.</summary>
    internal static Texture2D Corners()
    {
        var t = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        t.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
        t.SetPixel32(1, 0, new Color32(0, 255, 0, 255));
        t.SetPixel32(0, 1, new Color32(0, 0, 255, 128));
        t.SetPixel32(1, 1, new Color32(255, 255, 255, 0));
        t.Apply();
        return t;
    }

    [Fact]
    public void HeadlessBakeCopiesTheMaterialsPictureTintedAndUnblended()
    {
        using var env = new CoreTestEnv();
        var mat = new Material { mainTexture = Corners(), color = new Color(1f, 0.5f, 1f, 1f) };
        var baked = TextureCopy.BakeTexture(mat, new Vector2Int(2, 2));
        Assert.Equal((2, 2), (baked.width, baked.height));
        Assert.Equal(new Color32(255, 0, 0, 255), baked.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 128, 0, 255), baked.GetPixel32(1, 0));
        // Alpha is kept as drawn, not blended onto the black it was cleared to.
        Assert.Equal(new Color32(0, 0, 255, 128), baked.GetPixel32(0, 1));
        Assert.Equal(new Color32(255, 128, 255, 0), baked.GetPixel32(1, 1));
        // Point sampling doubles each pixel; the picture is not turned.
        var big = TextureCopy.BakeTexture(mat, new Vector2Int(4, 4));
        Assert.Equal(baked.GetPixel32(1, 0), big.GetPixel32(3, 1));
        Assert.Equal(baked.GetPixel32(0, 1), big.GetPixel32(0, 3));
    }

    [Fact]
    public void BakeWithoutAPictureIsTheMaterialsColour_AndBadSizesAreRefused()
    {
        using var env = new CoreTestEnv();
        var mat = new Material { color = new Color(0f, 1f, 0f, 0.5f) };
        var baked = TextureCopy.BakeTexture(mat, new Vector2Int(3, 5));
        Assert.All(baked.GetPixels32(), p => Assert.Equal(new Color32(0, 255, 0, 128), p));
        foreach (var bad in new[] { new Vector2Int(0, 4), new Vector2Int(4, -1), new Vector2Int(5000, 4) })
            Assert.Throws<ArgumentOutOfRangeException>(() => TextureCopy.BakeTexture(mat, bad));
    }

    [Fact]
    public void SmoothBakeBlendsNeighbours()
    {
        var t = new Texture2D(2, 1);
        t.SetPixel32(0, 0, new Color32(0, 0, 0, 255));
        t.SetPixel32(1, 0, new Color32(200, 0, 0, 255));
        var px = new SoftwareTextureBaker().Bake(new Material { mainTexture = t }, t, 4, 1)!;
        // Target texel centres at 0.125, 0.375, 0.625, 0.875 of the width: the edges clamp, the middle blends.
        Assert.Equal(new byte[] { 0, 50, 150, 200 }, px.Select(p => p.r).ToArray());
    }
}
