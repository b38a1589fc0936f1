using Corvane.Engine;

namespace Corvane.Game;

/// <summary>A captured icon set; the first sprite is the icon.</summary>
public class SOIconCapture
{
    public Sprite?[] Sprites = Array.Empty<Sprite?>();
    public string saveLocation = "Assets\\Sprite Assets\\IconCaptures\\Wave\\Icons";
    public int id;
}
