/*
 * Shows one of two backgrounds according to the graphics level and tints the animated one on each
 * update. Awake registers the instance in SP and derives its time origin from the UTC clock, then
 * Start calls ChangeQuality, which has to run again whenever the level changes.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The screen background: plain at graphics level 0, animated above.</summary>
public class BackgroundShader : Component
{
    static readonly WorldLocal<BackgroundShader?> SPLocal = new();
    public static BackgroundShader? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    public GameObject? simpleBackground;
    public GameObject? shaderBackgroundImage;
    public float ColorFrom;
    public float StartFrom;

    protected override void Awake()
    {
        SP = this;
        (ColorFrom, StartFrom) = TimeOrigin(DateTime.UtcNow);
    }

    protected override void Start() => ChangeQuality();

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    /// <summary>The animated material's time origin from a UTC clock.</summary>
    public static (float colorFrom, float startFrom) TimeOrigin(DateTime utc)
    {
        float cf = utc.Minute * 60 + utc.Second;
        // Seconds since midnight plus whole days modulo 7 and a constant 10: day 9 at 01:02:03
        // gives 123 + 3600 + 172800 + 10 = 176533.
        return (cf, cf + utc.Hour * 3600 + utc.Day % 7 * 86400 + 10);
    }

    public void ChangeQuality()
    {
        // Without a UseR instance the stored level decides; a missing entry reads as -1, which
        // selects the animated background.
        int g = UseR.SP != null ? UseR.SP.SGraphics : Prefs.GetInt("Sgraphics", -1);
        simpleBackground?.SetActive(g == 0);
        shaderBackgroundImage?.SetActive(g != 0);
    }

    protected override void Update()
    {
        // The animated background drifts slowly through its colours.
        if (shaderBackgroundImage == null || !shaderBackgroundImage.activeSelf) return;
        var r = shaderBackgroundImage.GetComponent<MeshRenderer>();
        if (r == null) return;
        float t = (StartFrom + Time.realtimeSinceStartup) * 0.05f;
        r.color = new Color(0.10f + 0.04f * MathF.Sin(t), 0.16f + 0.04f * MathF.Sin(t * 0.7f + 1f), 0.12f + 0.05f * MathF.Sin(t * 1.3f + 2f));
    }
}
