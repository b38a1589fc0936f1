using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>The player's name field: checked here for length, sent to the account, where the real rules apply.</summary>
public class SettingsPlayer : Component
{
    public InputField? nameField;
    public UIText? supportId;

    public void Show()
    {
        if (nameField != null)
        {
            nameField.characterLimit = PFLogin.maxPlayerNameLength;
            nameField.SetTextWithoutNotify(PFLogin.PlayerName);
        }
        if (supportId != null) supportId.text = Prefs.GetString("BackendID");
    }

    /// <summary>End of editing: a too short name is refused here; a changed one is sent with '_' as spaces.</summary>
    public void NewPlayerName(string text)
    {
        if (text.Trim().Length <= 2)
        {
            nameField?.SetTextWithoutNotify(PFLogin.PlayerName);
            Warning.SP?.ShowError("At least 3 characters long name!", 8f, true, false);
            return;
        }
        if (text == Prefs.GetString("DisplayName")) return;
        PFLogin.SP?.UpdateUserName(text.Replace('_', ' '));
    }
}
