using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>Drives a text outline's colour and width along a curve of the real time since start-up.</summary>
public class OutlineEffect : Component
{
    public UIText? outline;
    public Color tclr = Color.yellow;
    public Color sclr;
    /// <summary>The text outline has one width, so only x is used.</summary>
    public Vector2 sdistance;
    public Func<float, float> curve = Mathx.Clamp01;

    protected override void Update()
    {
        if (outline == null) return;
        float x = curve(Time.realtimeSinceStartup);
        outline.outlineColor = Color.Lerp(sclr, tclr, x);
        outline.outlineWidth = (x + 1f) * sdistance.X;
    }
}
