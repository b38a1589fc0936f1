using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Shows one of its sprites, picked by index or by a progress from 0 to 1.</summary>
public class SpriteSwitch : Component
{
    public Sprite[] sprites = Array.Empty<Sprite>();
    public SpriteRenderer? render;

    public void SwitchSprite(float progress)
    {
        if (sprites.Length == 0) return;
        SwitchSprite((int)MathF.Floor(Mathx.Lerp(0f, sprites.Length - 1, progress)));
    }

    public void SwitchSprite(int id)
    {
        if (render == null || id < 0 || id >= sprites.Length) return;
        render.sprite = sprites[id];
    }
}
