using Corvane.Engine;

namespace Corvane.Game;

/// <summary>On a highlight released by the selection: removes its object 2 s after it is enabled.</summary>
public class DestroyAfterSound : Component
{
    public AudioSource? sound;
    public SpriteRenderer? sprite;

    protected override void OnEnable()
    {
        Destroy(gameObject, 2f);
        sound?.Play();
        if (sprite != null) sprite.enabled = false;
    }
}
