using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>A low and a high picture by graphics level, chosen each time the object is enabled.</summary>
public class GrapicsSwitch : Component
{
    public SpriteRenderer? targetSprite;
    public Image? targetUIImage;
    public Sprite? low, high;
    public UISprite? lowUI, highUI;
    public int switchAt = 3;

    protected override void OnEnable()
    {
        bool hi = (UseR.SP?.SGraphics ?? 4) >= switchAt;
        if (targetSprite != null) targetSprite.sprite = hi ? high : low;
        if (targetUIImage != null) targetUIImage.sprite = hi ? highUI : lowUI;
    }
}
