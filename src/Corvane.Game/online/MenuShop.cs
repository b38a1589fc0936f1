using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The pixel avatar: n × n letters 'A'..'P', each a palette colour, letter k the pixel at column k mod n, row k div n
/// counted from the bottom. Pixels are kept as palette indices, so a string always comes back as it went in.
/// </summary>
public static class MenuShop
{
    public static readonly Color[] AvatarColors =
    [
        new(0f, 0f, 0f, 1f), new(0.75f, 0.75f, 0.75f, 1f), new(0f, 0f, 0.5f, 1f), new(0f, 0f, 1f, 1f),
        new(0f, 0.6f, 0.6f, 1f), new(0f, 1f, 0f, 1f), new(0.42f, 0.66f, 0.1f, 1f), new(0.5f, 0.5f, 0f, 1f),
        new(0.76f, 0.42f, 0.245f, 1f), new(1f, 0.6f, 0f, 1f), new(1f, 235f / 255f, 4f / 255f, 1f), new(1f, 0f, 0f, 1f),
        new(1f, 0f, 1f, 1f), new(0f, 1f, 1f, 1f), new(0.5f, 0f, 0.5f, 1f), new(0.5f, 0f, 0f, 1f),
    ];

    public const int MaxSide = 7;

    /// <summary>The palette indices of an avatar string by [x, y], or null when the text is not an avatar.</summary>
    public static int[,]? GetAvatar(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        int n = (int)Math.Sqrt(text.Length);
        if (n < 2 || n > MaxSide || n * n != text.Length) return null;
        var px = new int[n, n];
        for (int k = 0; k < text.Length; k++)
        {
            int c = text[k] - 'A';
            if (c < 0 || c >= AvatarColors.Length) return null;
            px[k % n, k / n] = c;
        }
        return px;
    }

    public static string AvatarToString(int[,] px)
    {
        int n = px.GetLength(0);
        var chars = new char[n * n];
        for (int k = 0; k < chars.Length; k++)
        {
            int c = px[k % n, k / n];
            chars[k] = (char)('A' + (c >= 0 && c < AvatarColors.Length ? c : 0));
        }
        return new string(chars);
    }

    /// <summary>The palette index of a colour (same when ten times each component agrees), or 0 off the palette.</summary>
    public static int PaletteIndex(Color c)
    {
        for (int i = 0; i < AvatarColors.Length; i++)
            if (SameColorCheck(AvatarColors[i], c)) return i;
        return 0;
    }

    public static bool SameColorCheck(Color a, Color b)
        => (int)(a.r * 10) == (int)(b.r * 10) && (int)(a.g * 10) == (int)(b.g * 10) && (int)(a.b * 10) == (int)(b.b * 10);

    /// <summary>A new account's 3 × 3 avatar: three colours of the first fourteen, the first two far more often.</summary>
    public static int[,] CreateRandomAvatar(Random rng)
    {
        var colours = new[] { rng.Next(0, 14), rng.Next(0, 14), rng.Next(0, 14) };
        var px = new int[3, 3];
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                int a = rng.Next(0, 2);
                px[x, y] = colours[rng.Next(0, 3 - a)];
            }
        return px;
    }

    /// <summary>The avatar on a bigger side: the old pixels from the bottom-left corner, light grey around them.</summary>
    public static int[,] Enlarge(int[,] px, int side)
    {
        int n = px.GetLength(0);
        if (side <= n) return px;
        var big = new int[side, side];
        for (int x = 0; x < side; x++)
            for (int y = 0; y < side; y++)
                big[x, y] = x < n && y < n ? px[x, y] : 1;
        return big;
    }

    /// <summary>The avatar as a texture for the menu, rows counted from the bottom as the string does.</summary>
    public static Texture2D? GetFabAvatarImageAsTexture2D(string? text)
    {
        var px = GetAvatar(text);
        if (px == null) return null;
        int n = px.GetLength(0);
        var tex = new Texture2D(n, n);
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
                tex.SetPixel(x, y, AvatarColors[px[x, y]]);
        tex.Apply();
        return tex;
    }
}
