using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>Lets touches on the image's see-through pixels (alpha below 0.5) pass through.</summary>
public class UIAlphaHitTest : Component
{
    public Image? image;

    protected override void Start()
    {
        image ??= GetComponent<Image>();
        if (image != null) image.alphaHitTestMinimumThreshold = 0.5f;
    }
}
