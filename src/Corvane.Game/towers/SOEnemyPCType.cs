using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>An enemy record of another form; kept as content, read by nothing in the match.</summary>
public class SOEnemyPCType
{
    public string displayName = "";
    public string description = "";
    public Template? prefab;
    public Vector3 scale = Vector3.One;
}
