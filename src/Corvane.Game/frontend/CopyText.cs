using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>Copies a text field's content to the system clipboard.</summary>
public class CopyText : Component
{
    public const string Copied = "Support ID copied to the clipboard";
    public InputField? text;

    public void Copy()
    {
        if (text == null) return;
        Application.clipboard = text.text;
        Warning.SP?.ShowError(Copied, 9f, false, false);
    }
}
