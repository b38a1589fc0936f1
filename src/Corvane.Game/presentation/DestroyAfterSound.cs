using Corvane.Engine;

namespace Corvane.Game;

/// <summary>A short-lived object: plays its sound, hides its sprite and goes 2 s later.</summary>
public class DestroyAfterSound : Component
{
    public AudioSource? sound;
    public SpriteRenderer? rendSprite;

    protected override void Start()
    {
        Destroy(gameObject, 2f);
        sound?.Play();
        if (rendSprite != null) rendSprite.enabled = false;
    }
}
