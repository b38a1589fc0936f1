using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>A fill indicator made of a sprite mask: shrinks its own transform toward <see cref="targetPos"/> as the amount falls.</summary>
public class SpriteMaskScaler : Component
{
    public Vector3 targetPos = Vector3.Zero;
    public Vector3 sourcePos;
    public Vector3 sourceScale;

    protected override void Awake()
    {
        sourcePos = transform.localPosition;
        sourceScale = transform.localScale;
    }

    public void HideAmount(float amount, bool Ydir)
    {
        if (!Ydir) { Log.Error("yet to implement"); return; }
        transform.localScale = new Vector3(sourceScale.X, sourceScale.Y * amount, sourceScale.Z);
        transform.localPosition = new Vector3(sourcePos.X, Mathx.Lerp(targetPos.Y, sourcePos.Y, amount), sourcePos.Z);
    }
}
