using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The in-game confirm-or-cancel dialog.</summary>
public class ConfirmationGameUI : Component
{
    public static ConfirmationGameUI? SP;
    public GameObject? panel;
    public string descriptiontext { get; private set; } = "";
    public string confirmtext { get; private set; } = "";
    Action? confirmAction;

    protected override void Awake() => SP = this;

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    public static bool IsActive() => SP != null && SP.panel != null && SP.panel.activeSelf;

    public static void Show(string descriptiontext, string confirmtext, Action confirmAction)
    {
        if (SP == null) return;
        SP.descriptiontext = descriptiontext;
        SP.confirmtext = confirmtext;
        SP.confirmAction = confirmAction;
        SP.panel?.SetActive(true);
    }

    /// <summary>The confirm button: runs the action and hides the dialog.</summary>
    public void Confirm()
    {
        var a = confirmAction;
        Hide();
        a?.Invoke();
    }

    public static void Cancel() => SP?.Hide();

    void Hide()
    {
        confirmAction = null;
        panel?.SetActive(false);
    }
}
