using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The learning agent's environment, as the map generator sees it.</summary>
public class MLEnviroment
{
    /// <summary>The agent is training: generated rocks get no scene objects.</summary>
    static readonly WorldLocal<bool> trainingLocal = new();
    public static bool training { get => trainingLocal.Value; set => trainingLocal.Value = value; }
}
