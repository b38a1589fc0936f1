using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>The settings page's support line: the player's id and the version, copied for a support mail.</summary>
public class SettingsContact : Component
{
    public UIText? playerID;
    public UIText? version;
    public Animator? clipBoardActivated;

    /// <summary>The player's id as the page shows it (the backend's, once logged in).</summary>
    public static string PlayerId() => string.IsNullOrEmpty(PFLogin.PlayerId) ? "-" : PFLogin.PlayerId;

    public static string SupportText(string id, string version) => "Id: " + id + "  " + version;

    public void Clipboard()
    {
        clipBoardActivated?.SetTrigger("Activated");
        Application.clipboard = SupportText(playerID?.text ?? "", version?.text ?? "");
    }
}
