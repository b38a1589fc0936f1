using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The learning scene's academy: the toolkit resets the environment through it.</summary>
public class MLAcademy : Component
{
    public int resets { get; private set; }

    /// <summary>The environment reset before the agent's own.</summary>
    public void AcademyReset()
    {
        resets++;
        Log.Info("Reset");
    }
}
