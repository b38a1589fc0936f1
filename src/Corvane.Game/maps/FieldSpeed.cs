using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// A speed field: multiplies the speed of every enemy inside it (below 1 slows, above 1 speeds up).
/// Created by the map generator and the editor placement; carries its factor and size.
/// </summary>
public class FieldSpeed : Component
{
    /// <summary>The speed multiplier applied on entry and removed on exit.</summary>
    public float speedbonus = 1f;
    /// <summary>The same multiplier, kept for the look.</summary>
    public float bonus;
    /// <summary>The field's size factor (stored in the map string).</summary>
    public float scale;
    /// <summary>Draw order among fields: later fields draw over earlier ones.</summary>
    public int sortingOrder;

    public void SetupField(float bonus, int id, float scale)
    {
        speedbonus = this.bonus = bonus;
        sortingOrder = id - 80;
        this.scale = scale;
        SetupGraphics();
    }

    public void SetupGraphics()
    {
    }
}
