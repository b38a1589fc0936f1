using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>One build button of the bar: icon, title, price; its icon animates while the pointer is on it.</summary>
public class GameTowerButton : Component
{
    public const float FrameTime = 0.042f;

    /// <summary>The outline around the button: a frame behind it, larger by the effect distance on each side.</summary>
    public Image? buttonOutline;
    public Button? button;
    public Image? towerIcon;
    public UIText? costText;
    public Image? costOutline;
    /// <summary>The price's shadow: orange when this build pays the surcharge.</summary>
    public UIText? costShadow;
    public UIText? towerTitle;
    /// <summary>The tower slot.</summary>
    public int id;
    public bool locked;
    public UISprite[] imageSprites = Array.Empty<UISprite>();
    public float time;
    /// <summary>The outline's effect distance.</summary>
    public Vector2 outlineDistance = new(1f, 1f);

    public void SetOutline(Color color, float distance)
    {
        outlineDistance = new Vector2(distance, distance);
        if (buttonOutline == null) return;
        buttonOutline.color = color;
        var self = RectTransform.Of(gameObject);
        RectTransform.Of(buttonOutline.gameObject).sizeDelta = self.sizeDelta + outlineDistance * 2f;
    }

    /// <summary>The icon frame for an animation clock; the last frame of the array never shows.</summary>
    public static int FrameAt(float time, int frames) => frames > 1 ? (int)(time / FrameTime) % (frames - 1) : 0;

    protected override void Update()
    {
        if (imageSprites.Length <= 1) return;
        time += Time.unscaledDeltaTime;
        if (towerIcon != null) towerIcon.sprite = imageSprites[FrameAt(time, imageSprites.Length)];
    }

    public void PointerEnter()
    {
        if (imageSprites.Length > 1 && !locked) enabled = true;
    }

    public void PointerExit() => enabled = false;
}
