using Corvane.Engine;

namespace Corvane.Game;

/// <summary>A route line: its texture runs along it at one texture length per real second.</summary>
public class PathLine : Component
{
    public LineRenderer? lr;
    /// <summary>The main texture's offset along the line.</summary>
    public float textureOffset;

    protected override void Update()
    {
        textureOffset = -Time.realtimeSinceStartup;
    }
}
