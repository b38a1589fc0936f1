using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// A cash spot: pays at the end of every wave while the route runs over it, more for every separate
/// pass. The route rebuild switches spots on and off; the wave cycle pays the active ones.
/// </summary>
public class SpotCash : Component
{
    /// <summary>The spots the current route uses, in the order they were switched on.</summary>
    public static List<SpotCash> actives = new();

    public float bonus;
    /// <summary>How many separate times the current route passes over the spot; 0 when idle.</summary>
    public int activeAmount;
    public bool active;
    public bool activeCheck;
    /// <summary>The spot pays this player (false for the opponent's twin in a duel).</summary>
    public bool isMine = true;
    /// <summary>The mirrored twin in a duel, else none.</summary>
    public SpotCash? pair;

    public static void ResetRegistry()
    {
        actives = new List<SpotCash>();
    }

    /// <summary>
    /// One pass of the route over the spot (on), or the spot leaves the route (off).
    /// <paramref name="airRoute"/>: the route is the air route, on which a twin is switched on together.
    /// </summary>
    public void Active(bool on, bool airRoute = false)
    {
        activeCheck = false;
        activeAmount = on ? activeAmount + 1 : 0;
        if (active == on) return;
        active = on;
        if (on && airRoute && pair != null && !pair.active) pair.Active(true, false);
        if (on)
        {
            if (!actives.Contains(this)) actives.Add(this);
        }
        else
        {
            actives.Remove(this);
        }
    }
}
