using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>Gives a button's image its own glow material, started at a random phase, and feeds it the glow values while active.</summary>
public class ButtonShaderControl : Component
{
    public Image? img;
    public bool active;
    public Color _Color;
    public float _Speed;
    public float _PatternStrength;
    public Vector2 _TilingOfGlow;
    public Vector2 _OffsetOfGlow;
    public Material? mat;

    protected override void Start()
    {
        img ??= GetComponent<Image>();
        if (img == null) return;
        mat = new Material(img.material ?? new Material());
        img.material = mat;
        // Buttons side by side should not glow in step.
        mat.SetFloat("_StartFrom", EngineRandom.Range(100, 1000));
    }

    protected override void Update()
    {
        if (!active || mat == null) return;
        mat.SetFloat("_Speed", _Speed);
        mat.SetColor("_Color", _Color);
        mat.SetFloat("_PatternStrength", _PatternStrength);
        mat.SetVector("_TilingOfGlow", new Vector4(_TilingOfGlow.X, _TilingOfGlow.Y, 0f, 0f));
        mat.SetVector("_OffsetOfGlow", new Vector4(_OffsetOfGlow.X, _OffsetOfGlow.Y, 0f, 0f));
    }
}
