using Corvane.Engine;

namespace Corvane.Game;

/// <summary>An info button; its popup shows <see cref="text"/>.</summary>
public class InfoButton : Component
{
    public string text = "";
}
