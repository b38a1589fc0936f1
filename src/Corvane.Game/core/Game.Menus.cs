using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

// The pause menu, its quit dialog and the HUD's menu button, drawn on a canvas of their own above the HUD.
// The open/closed state lives in menuOpen and quitOpen; the panels follow it every frame.
public partial class Game
{
    public const int MenuSortingOrder = 40;

    /// <summary>The pause menu panel.</summary>
    public GameObject? menu;
    /// <summary>The quit dialog.</summary>
    public GameObject? QuitUI;
    public GameObject? restartButton;
    public UIText? menuTitle;
    public string menuTitleText = "";
    /// <summary>The HUD button that opens the menu.</summary>
    public Button? optionsButton;

    UIText? restartLabel;
    RectTransform? menuRect;

    void BuildMenus()
    {
        var root = new GameObject("GameMenus");
        root.AddComponent<Canvas>(c => c.sortingOrder = MenuSortingOrder);

        optionsButton = HudWidgets.Button("OptionsButton", root.transform, "Menu", new Vector2(0f, 1f), new Vector2(0f, 1f),
            new Vector2(264f, -8f), new Vector2(90f, 54f), MenuOpen, 20f);

        menu = new GameObject("Menu", Vector3.Zero, root.transform);
        RectTransform.Of(menu).Stretch();
        // The dimmed backdrop takes the clicks meant for the map behind it.
        menu.AddComponent<Image>(i => i.color = new Color(0f, 0f, 0f, 0.45f));
        // Opaque: the match and the tutorial's box below it would read through.
        var panel = HudWidgets.Panel("MenuPanel", menu.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360f, menuHeight), HudWidgets.DialogColor);
        menuRect = panel.rectTransform;
        menuTitle = HudWidgets.Text("MenuTitle", panel.transform, "", 28f, TextAnchor.MiddleCenter, new UIRect(10f, 14f, 340f, 50f));
        float y = -80f;
        MenuButton(panel.transform, "ResumeButton", "Resume", ref y, MenuResume);
        MenuButton(panel.transform, "SettingsButton", "Settings", ref y, MenuSettings);
        restartButton = MenuButton(panel.transform, "RestartButton", "Restart", ref y, RestartScene);
        restartLabel = restartButton.GetComponentInChildren<UIText>(true);
        MenuButton(panel.transform, "MainMenuButton", "Main Menu", ref y, ConfirmMainMenu);
        MenuButton(panel.transform, "QuitButton", "Quit", ref y, MenuQuit);
        menu.SetActive(false);

        QuitUI = new GameObject("QuitUI", Vector3.Zero, root.transform);
        RectTransform.Of(QuitUI).Stretch();
        QuitUI.AddComponent<Image>(i => i.color = new Color(0f, 0f, 0f, 0.45f));
        var dialog = HudWidgets.Panel("QuitPanel", QuitUI.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 200f), HudWidgets.DialogColor);
        HudWidgets.Text("QuitText", dialog.transform, "Do you want to quit the game?", 24f, TextAnchor.MiddleCenter, new UIRect(10f, 20f, 400f, 70f));
        HudWidgets.Button("QuitConfirm", dialog.transform, "Quit", new Vector2(0.5f, 0f), new Vector2(1f, 0f), new Vector2(-10f, 24f), new Vector2(160f, 56f), Quitbutton, 22f);
        HudWidgets.Button("QuitCancel", dialog.transform, "Cancel", new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(10f, 24f), new Vector2(160f, 56f), Quitcancelbutton, 22f);
        QuitUI.SetActive(false);
    }

    /// <summary>The rows of the menu go top to bottom; the restart row takes its place only while it is offered.</summary>
    static GameObject MenuButton(Transform panel, string name, string label, ref float y, Action click)
    {
        var b = HudWidgets.Button(name, panel, label, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(280f, 64f), click, 24f);
        y -= 84f;
        return b.gameObject;
    }

    /// <summary>The panels follow the menu state; the restart row and the menu height follow what <see cref="OpenMenu"/> decided.</summary>
    void SyncMenus()
    {
        if (menu != null && menu.activeSelf != menuOpen) menu.SetActive(menuOpen);
        // A menu that closed takes the settings panel with it.
        if (!settingsOpen && settingsPanel != null) CloseSettingsPanel();
        if (QuitUI != null && QuitUI.activeSelf != quitOpen) QuitUI.SetActive(quitOpen);
        if (optionsButton != null) optionsButton.interactable = Globals.SP == null || !Globals.SP.gameEnded;
        if (!menuOpen) return;
        if (menuTitle != null) menuTitle.text = menuTitleText;
        // One row more than the menu's own height counts: the settings.
        if (menuRect != null) menuRect.sizeDelta = new Vector2(360f, menuHeight + 84f);
        if (restartButton != null)
        {
            if (restartButton.activeSelf != restartVisible) restartButton.SetActive(restartVisible);
            if (restartLabel != null) restartLabel.text = restartText;
            // Without the restart row the rows below it move up into its place.
            float y = -80f;
            foreach (var row in new[] { "ResumeButton", "SettingsButton", "RestartButton", "MainMenuButton", "QuitButton" })
            {
                var t = restartButton.transform.parent!.Find(row);
                if (t == null || !t.gameObject.activeSelf) continue;
                RectTransform.Of(t.gameObject).anchoredPosition = new Vector2(0f, y);
                y -= 84f;
            }
        }
    }
}
