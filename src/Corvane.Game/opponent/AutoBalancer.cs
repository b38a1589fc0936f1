namespace Corvane.Game;

/// <summary>The balance-test runner, as the match sees it.</summary>
public class AutoBalancer
{
    /// <summary>Set when the runner starts in its scene; never cleared by it.</summary>
    public static bool testingActive;
}
