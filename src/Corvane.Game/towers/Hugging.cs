using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The pulsing look of a stun or booster area: alpha falls and rises by game time, about 2 s a period.</summary>
public class AttHugeEffect : Component
{
    ITintable? sp;
    Color clr;
    bool dir;

    protected override void Start()
    {
        sp = GetComponent<SpriteRenderer>() as ITintable ?? GetComponent<MeshRenderer>();
        if (sp != null) clr = sp.color;
    }

    protected override void Update()
    {
        if (sp == null) return;
        float a = clr.a + (dir ? Time.deltaTime : -Time.deltaTime);
        if (a < 0f) dir = true;
        else if (a > 1f) dir = false;
        clr = clr.WithAlpha(a);
        sp.color = clr;
    }
}

/// <summary>The area's symbol, turning 40° per second about the depth axis.</summary>
public class AttSymbol : Component
{
    float speed = 40f;
    Vector3 turn = new(0f, 0f, 1f);

    protected override void Update() => transform.Rotate(turn.Z * Time.deltaTime * speed);
}
