using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>Builds the HUD when it wakes, after the objects created before it.</summary>
public class HudBuilder : Component
{
    public Transform? canvas;

    protected override void Awake()
    {
        if (canvas != null) HudLayout.Build(canvas);
    }
}
