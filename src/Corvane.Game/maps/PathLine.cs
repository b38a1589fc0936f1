using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>A route line: its texture runs along it at one texture length per real second.</summary>
public class PathLine : Component
{
    public LineRenderer? lr;

    protected override void Awake()
    {
        lr ??= GetComponent<LineRenderer>();
        // Each line scrolls its own copy; the picture is shared.
        if (lr != null && lr.material == null) lr.material = new Material { name = "PathLine", mainTexture = RouteTexture(), unlit = true };
    }

    protected override void Update()
    {
        // Real time, so the route keeps running while the game is paused or sped up.
        if (lr?.material != null) lr.material.mainTextureOffset = new Vector2(-Time.realtimeSinceStartup, 0f);
    }

    static readonly WorldLocal<Texture2D?> routeTexture = new();

    /// <summary>One light chevron per texture length on a slightly darker band, pointing along the route.</summary>
    public static Texture2D RouteTexture()
    {
        if (routeTexture.Value is { } done) return done;
        const int w = 32, h = 8;
        var tex = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // a ">" pointing to +u: its tip sits at the band's middle row
                float across = MathF.Abs(y + 0.5f - h / 2f) / (h / 2f);
                float along = (x + 0.5f) / w - 0.45f + across * 0.3f;
                float v = along >= 0f && along < 0.18f ? 1f : 0.72f;
                tex.SetPixel(x, y, new Color(v, v, v, 1f));
            }
        tex.Apply();
        routeTexture.Value = tex;
        return tex;
    }
}
