using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Shows a charge level by scaling a sprite mask between its source and target.</summary>
public class SpriteMaskScaler : Component
{
    public Transform? mask;
    public Vector3 sourceScale = Vector3.One;
    public float sourceY;
    public float targetY;

    public void HideAmount(float amount, bool Ydir)
    {
        if (!Ydir) { Log.Error("yet to implement"); return; }
        if (mask == null) return;
        mask.localScale = new Vector3(sourceScale.X, sourceScale.Y * amount, sourceScale.Z);
        var p = mask.localPosition;
        mask.localPosition = new Vector3(p.X, Mathx.Lerp(targetY, sourceY, amount), p.Z);
    }
}
