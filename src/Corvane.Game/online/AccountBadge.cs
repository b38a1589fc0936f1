/*
 * Builds the account strip and its editor popup, and keeps the strip in step with the current
 * PFLogin. Build creates both object trees and wires the buttons, leaving the popup inactive until
 * OpenEditor. Update compares PFLogin.SP with the instance it last subscribed to, moves the
 * accountChanged subscription when they differ, and redraws. From then on that event and
 * CloseEditor drive Refresh, which reads name and avatar from PFLogin's static members.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>The account in the menu's top bar: avatar and name, and the editor of both behind "Edit".</summary>
public class AccountBadge : Component
{
    public Image? avatarImage;
    public UIText? nameText;
    public GameObject? editor;
    public SettingsPlayer? settings;
    public ShopChangeAvatar? avatarEditor;
    UITexture? texture;
    /// <summary>
    /// Avatar string last drawn; Refresh compares against it so that a change of name alone does
    /// not rebuild the texture.
    /// </summary>
    string shown = "";
    /// <summary>
    /// The instance that holds the Refresh subscription, kept because PFLogin.SP may already point
    /// elsewhere when it is time to unsubscribe.
    /// </summary>
    PFLogin? listening;

    public static AccountBadge Build(Transform parent)
    {
        var root = UIHelpers.Panel(parent, "Account", new Vector2(0f, 1f), new Vector2(210f, -6f), new Vector2(320f, 52f), new Color(0.14f, 0.17f, 0.25f, 0.95f));
        var avatar = HudWidgets.Panel("Avatar", root.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(44f, 44f), Color.white);
        var name = HudWidgets.Text("Name", root.transform, "Signing in…", 22f, TextAnchor.MiddleLeft, new UIRect(60f, 4f, 160f, 44f));
        var badge = root.gameObject.AddComponent<AccountBadge>(b => { b.avatarImage = avatar; b.nameText = name; });

        var layer = UIHelpers.Group(parent, "AccountEditorLayer");
        layer.AddComponent<Canvas>(c => c.sortingOrder = 20);
        var editor = UIHelpers.Panel(layer.transform, "AccountEditor", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 520f), new Color(0.1f, 0.12f, 0.18f, 1f));
        UIHelpers.Label(editor.transform, "Title", "Your name and avatar", 28f, new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(520f, 50f));
        var field = HudWidgets.Input("NameField", editor.transform, new Vector2(30f, -80f), new Vector2(500f, 44f));
        var settings = editor.gameObject.AddComponent<SettingsPlayer>(s => s.nameField = field);
        field.onEndEdit.AddListener(settings.NewPlayerName);
        var grid = HudWidgets.Node("Pixels", editor.transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(30f, -140f), new Vector2(260f, 260f));
        var shop = editor.gameObject.AddComponent<ShopChangeAvatar>(s => s.pixelsParent = grid.transform);
        for (int i = 0; i < MenuShop.AvatarColors.Length; i++)
        {
            // The click handler needs its own copy: a for loop has one shared i, so without k each
            // button would pass AvatarColors.Length, one past the last colour.
            int k = i;
            // Four swatches to a row, 54 apart. Integer division picks the row: i = 5 is column 1,
            // row 1, so x = 364 and y = -194.
            var b = HudWidgets.Button("Colour" + i, editor.transform, "", new Vector2(0f, 1f), new Vector2(0f, 1f),
                new Vector2(310f + i % 4 * 54f, -140f - i / 4 * 54f), new Vector2(48f, 48f), () => shop.colorToPaint = k);
            b.targetGraphic!.color = MenuShop.AvatarColors[i];
        }
        HudWidgets.Button("Grow", editor.transform, "Bigger", new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(30f, 30f), new Vector2(160f, 50f), shop.Grow, 20f);
        HudWidgets.Button("Done", editor.transform, "Done", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-30f, 30f), new Vector2(160f, 50f), badge.CloseEditor, 22f);
        layer.SetActive(false);
        // Set only now because the Done button needs the badge to exist before the editor is
        // complete.
        badge.editor = layer;
        badge.settings = settings;
        badge.avatarEditor = shop;
        UIHelpers.Button(root.transform, "Edit", "Edit", 18f, new Vector2(1f, 0.5f), new Vector2(-50f, 0f), new Vector2(84f, 40f), badge.OpenEditor);
        return badge;
    }

    protected override void Update()
    {
        // the account object outlives the menu: follow it, and redraw when its name or avatar changes
        var pf = PFLogin.SP;
        if (pf != listening)
        {
            if (listening != null) listening.accountChanged -= Refresh;
            listening = pf;
            if (pf != null) pf.accountChanged += Refresh;
            Refresh();
        }
    }

    protected override void OnDestroy()
    {
        // The account can outlive this badge, and its event would go on calling Refresh on a
        // destroyed component.
        if (listening != null) listening.accountChanged -= Refresh;
    }

    public void Refresh()
    {
        // Angle brackets become lookalikes so the label cannot read a name as markup: "<b>Al"
        // shows as "‹b›Al".
        if (nameText != null) nameText.text = PFLogin.PlayerName.Length > 0 ? PFLogin.PlayerName.Replace('<', '‹').Replace('>', '›') : "Signing in…";
        var avatar = PFLogin.Avatar;
        // With no image, shown stays unchanged, so a later Refresh can still draw this avatar.
        if (avatar == shown || avatarImage == null) return;
        shown = avatar;
        texture = LeaderBoardButton.AvatarTexture(avatar);
        avatarImage.texture = texture;
    }

    public void OpenEditor()
    {
        if (editor == null) return;
        editor.SetActive(true);
        settings?.Show();
        avatarEditor?.Show(PFLogin.Avatar);
    }

    public void CloseEditor()
    {
        avatarEditor?.Close();
        editor?.SetActive(false);
        Refresh();
    }
}
