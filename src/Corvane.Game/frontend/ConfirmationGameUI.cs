/*
 * Asks the player one yes-or-no question at a time and runs the caller's action only on a yes.
 * Create builds the widgets hidden, Show fills in the texts, stores the action and reveals the
 * panel, and the two buttons end in Confirm or Cancel, which both go through Hide. The static
 * calls reach the dialog through SP, set in Awake, so Create has to come before Show.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>The in-game confirm-or-cancel dialog.</summary>
public class ConfirmationGameUI : Component
{
    static readonly WorldLocal<ConfirmationGameUI?> SPLocal = new();
    public static ConfirmationGameUI? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    public GameObject? panel;
    public UIText? description;
    public UIText? confirmLabel;
    public string descriptiontext { get; private set; } = "";
    public string confirmtext { get; private set; } = "";
    Action? confirmAction;

    protected override void Awake() => SP = this;

    protected override void OnDestroy()
    {
        // A newer dialog may have taken SP already; destroying the older one must not clear it.
        if (SP == this) SP = null;
    }

    public static bool IsActive() => SP != null && SP.panel != null && SP.panel.activeSelf;

    public static void Show(string descriptiontext, string confirmtext, Action confirmAction)
    {
        // Without a dialog the request is dropped: nothing is shown and the action does not run.
        if (SP == null) return;
        SP.descriptiontext = descriptiontext;
        SP.confirmtext = confirmtext;
        // A second Show while the panel is open replaces the pending action, and the earlier one
        // is lost without running.
        SP.confirmAction = confirmAction;
        if (SP.description != null) SP.description.text = descriptiontext;
        if (SP.confirmLabel != null) SP.confirmLabel.text = confirmtext;
        SP.panel?.SetActive(true);
    }

    /// <summary>The dialog on a canvas of its own, above the pause menu: the question, the confirm button and Cancel.</summary>
    public static ConfirmationGameUI Create()
    {
        var root = new GameObject("ConfirmationCanvas");
        root.AddComponent<Canvas>(c => c.sortingOrder = Game.MenuSortingOrder + 10);
        var panel = new GameObject("ConfirmPanel", Vector3.Zero, root.transform);
        RectTransform.Of(panel).Stretch();
        panel.AddComponent<Image>(i => i.color = new Color(0f, 0f, 0f, 0.45f));
        // Opaque: the dialog opens over the pause menu, whose buttons would otherwise show through its question.
        var box = HudWidgets.Panel("ConfirmBox", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460f, 210f),
            HudWidgets.DialogColor);
        var text = HudWidgets.Text("Description", box.transform, "", 24f, TextAnchor.MiddleCenter, new UIRect(10f, 16f, 440f, 90f));
        // Declared before the button because its click handler captures the variable, which is
        // assigned further down, before Create returns.
        ConfirmationGameUI? ui = null;
        var confirm = HudWidgets.Button("Confirm", box.transform, "", new Vector2(0.5f, 0f), new Vector2(1f, 0f), new Vector2(-10f, 24f), new Vector2(170f, 56f), () => ui?.Confirm(), 22f);
        var label = HudWidgets.Text("Label", confirm.transform, "", 22f, TextAnchor.MiddleCenter);
        HudWidgets.Button("Cancel", box.transform, "Cancel", new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(10f, 24f), new Vector2(170f, 56f), Cancel, 22f);
        panel.SetActive(false);
        // The component sits on its own object, outside the panel, so hiding the panel does not
        // deactivate it.
        ui = new GameObject("ConfirmationGameUI").AddComponent<ConfirmationGameUI>(c =>
        {
            c.panel = panel;
            c.description = text;
            c.confirmLabel = label;
        });
        return ui;
    }

    /// <summary>The confirm button: runs the action and hides the dialog.</summary>
    public void Confirm()
    {
        // Copied first because Hide clears the field. Hiding before the call lets the action open
        // a follow-up question with Show, which a later Hide would close.
        var a = confirmAction;
        Hide();
        a?.Invoke();
    }

    public static void Cancel() => SP?.Hide();

    void Hide()
    {
        // Drops the reference so that a later Confirm cannot run the same action twice.
        confirmAction = null;
        panel?.SetActive(false);
    }
}
