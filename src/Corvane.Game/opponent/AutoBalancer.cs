using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The balance-test runner, as the match sees it.</summary>
public class AutoBalancer
{
    /// <summary>Set when the runner starts in its scene; never cleared by it.</summary>
    static readonly WorldLocal<bool> testingActiveLocal = new();
    public static bool testingActive { get => testingActiveLocal.Value; set => testingActiveLocal.Value = value; }
}
