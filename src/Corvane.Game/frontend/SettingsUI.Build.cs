/*
 * Makes the settings panel's object tree and hooks its widgets to the SettingsUI handlers.
 * PanelTemplate registers Build under TemplateName on the first request and finds that template
 * afterwards. Build adds the SettingsUI component before the widgets, because their callbacks are
 * bound to that instance, then makes the page selectors and three empty pages. BuildToggles,
 * BuildSliders and BuildHotkeys fill those pages and put the widgets the handlers read into the
 * component's fields. The widgets carry no stored settings yet: Start runs Fill for that, and the
 * shortcut rows wait for the first visit to their page.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

// The panel's look, made in code: a box with three page selectors, the pages and a close button.
public partial class SettingsUI
{
    /// <summary>
    /// Find and Register in PanelTemplate must use the same name, or the panel would be registered
    /// again on each request.
    /// </summary>
    public const string TemplateName = "UI/Settings";
    /// <summary>
    /// The box's size. The columns and rows below are fixed numbers laid out for it, so a smaller
    /// box needs new offsets there too.
    /// </summary>
    const float W = 980f, H = 600f;

    /// <summary>The settings panel template (registered once).</summary>
    public static Template PanelTemplate() => Template.Find(TemplateName) ?? Template.Register(TemplateName, Build);

    static GameObject Build()
    {
        var root = new GameObject("SettingsUI");
        RectTransform.Of(root).Stretch();
        UIHelpers.Fill(root.transform, "Dim", new Color(0f, 0f, 0f, 0.55f));
        var box = UIHelpers.Panel(root.transform, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(W, H), new Color(0.1f, 0.12f, 0.18f, 1f));
        var bt = box.transform;
        UIHelpers.Label(bt, "Title", "Settings", 32f, new Vector2(0.5f, 1f), new Vector2(0f, -32f), new Vector2(400f, 50f)).fontStyle = FontStyle.Bold;
        // Added ahead of the buttons because ui.togglemenu, ui.close and the others are bound to
        // this instance when they are passed on.
        var ui = root.AddComponent<SettingsUI>();
        // The click plays through the mixer's "Interface" group. Without a UseR object the group
        // stays null.
        ui.generalClickSound = root.AddComponent<AudioSource>(a => { a.clip = SoundBank.Shared.click; a.outputAudioMixerGroup = UseR.SP?.masterMixer.FindGroup("Interface"); });
        // Shares the source above. PlayClick prefers this component and plays the source directly
        // only when it is missing.
        ui.clickPitch = root.AddComponent<RandomPitch>(r => r.sou = ui.generalClickSound);

        // The pages don't exist yet, which is fine: only the method is bound here, and it reads
        // the page fields when clicked. Steps of 230 with buttons 210 wide leave gaps of 20.
        ui.togglesSelect = Selector(bt, "TogglesSelect", "Toggles", -230f, ui.togglemenu);
        ui.slidersSelect = Selector(bt, "SlidersSelect", "Sliders", 0f, ui.slidermenu);
        ui.hotkeysSelect = Selector(bt, "HotkeysSelect", "Hotkeys", 230f, ui.HotkeyyMenu);
        ui.closeButton = UIHelpers.Button(bt, "Close", "Close", 20f, new Vector2(1f, 1f), new Vector2(-70f, -32f), new Vector2(110f, 44f), ui.close,
            new Color(0.6f, 0.22f, 0.2f, 1f));

        // The pages must be made before the three Build calls below, which take their transforms
        // as parents.
        ui.toggles = Page(bt, "Toggles");
        ui.sliders = Page(bt, "Sliders");
        ui.hotkeys = Page(bt, "Hotkeys");
        BuildToggles(ui, ui.toggles.transform);
        BuildSliders(ui, ui.sliders.transform);
        BuildHotkeys(ui, ui.hotkeys.transform);
        // The starting state equals what togglemenu leaves: toggles page shown, its selector not
        // clickable, the other two pages hidden. Fill still reaches the widgets on hidden pages,
        // since it goes through the component's fields.
        ui.togglesSelect.interactable = false;
        ui.sliders.SetActive(false);
        ui.hotkeys.SetActive(false);
        return root;
    }

    static Button Selector(Transform box, string name, string label, float x, Action click)
    {
        var b = UIHelpers.Button(box, name, label, 22f, new Vector2(0.5f, 1f), new Vector2(x, -90f), new Vector2(210f, 46f), click);
        // SetSelectors marks the current page only by making its button non-interactable, so the
        // button's colour set has to show the selection.
        b.colors = MenuBoardsPage.SelectedLook(b.colors);
        return b;
    }

    /// <summary>
    /// Insets of 20 at the sides and the bottom, and 125 at the top to leave room for the title and
    /// the selector row.
    /// </summary>
    static GameObject Page(Transform box, string name)
    {
        var go = UIHelpers.Group(box, name);
        var rt = RectTransform.Of(go);
        rt.offsetMax = new Vector2(-20f, -125f);
        rt.offsetMin = new Vector2(20f, 20f);
        return go;
    }

    /// <summary>A switch with its caption, in a grid of three columns.</summary>
    static Toggle Switch(Transform page, int i, string caption, Action handler)
    {
        // The column is i % 3 and the row is i / 3 in whole numbers. For i = 7 that is column 1,
        // row 2, so x = 10 + 312 = 322 and y = -10 - 100 = -110.
        float x = 10f + i % 3 * 312f, y = -10f - i / 3 * 50f;
        // The new value is dropped because the handler reads isOn from its own field. The caller
        // must therefore have stored the returned toggle in that field before the handler can do
        // anything.
        var t = HudWidgets.Toggle("Toggle " + caption, page, new Vector2(x, y), _ => handler());
        RectTransform.Of(t.gameObject).sizeDelta = new Vector2(30f, 30f);
        // UIRect counts y downwards, hence -y. The offset of 40 clears the switch, which is 30
        // wide.
        var label = HudWidgets.Text("Label", page, caption, 18f, TextAnchor.MiddleLeft, new UIRect(x + 40f, -y, 260f, 30f), 0f);
        label.color = UIHelpers.TextColor;
        return t;
    }

    static void BuildToggles(SettingsUI ui, Transform p)
    {
        // The running index alone sets the cell, so a switch inserted in the middle moves the
        // later ones along. The 21 switches fill seven rows, the last at y = -310. StatusBar and
        // notification stay null here, and Set and their handlers skip a null toggle.
        int i = 0;
        ui.gridlines = Switch(p, i++, "Grid lines", ui.gridlinesToggle);
        ui.gridtiles = Switch(p, i++, "Grid tiles", ui.gridtilesToggle);
        ui.interfacemulti = Switch(p, i++, "Build on several tiles", ui.interfacemultiToggle);
        ui.interfacebuttons = Switch(p, i++, "Tower buttons at the tile", ui.interfacebuttonsToggle);
        ui.healthbar = Switch(p, i++, "Health bars", ui.healthbarToggle);
        ui.autostartwaves = Switch(p, i++, "Start waves automatically", ui.autostartwavesToggle);
        ui.pathlines = Switch(p, i++, "Route lines", ui.pathlinesToggle);
        ui.patharrows = Switch(p, i++, "Route arrows", ui.patharrowsToggle);
        ui.leaderboardScoreIngame = Switch(p, i++, "Score list in a match", ui.ShowLeaderboardScoreIngame);
        ui.x2 = Switch(p, i++, "Speed x2", ui.x2Toggle);
        ui.x4 = Switch(p, i++, "Speed x4", ui.x4Toggle);
        ui.x8 = Switch(p, i++, "Speed x8", ui.x8Toggle);
        ui.x16 = Switch(p, i++, "Speed x16", ui.x16Toggle);
        ui.x32 = Switch(p, i++, "Speed x32", ui.x32Toggle);
        ui.xLowGraphics = Switch(p, i++, "Lower graphics when fast", ui.xLowGraphicsToggle);
        ui.framerate = Switch(p, i++, "Half frame rate", ui.frameToggle);
        ui.showFps = Switch(p, i++, "Show FPS", ui.ToggleShowFps);
        ui.tutorialActive = Switch(p, i++, "Tutorials", ui.TutorialActive);
        ui.tiltView = Switch(p, i++, "Tilted camera", ui.tiltview);
        ui.cameraShake = Switch(p, i++, "Camera shake", ui.CameraShake);
        ui.fullscreen = Switch(p, i++, "Full screen", ui.FullScreen);
        // The phone's status bar and notifications have no desktop form, so their switches are left out.
        // On the support line's row, left of it.
        UIHelpers.Button(p, "ClearTutorials", "Show tutorials again", 18f, new Vector2(0f, 0f), new Vector2(10f, 8f), new Vector2(240f, 44f),
            ui.ClearTutorials);
        var contact = new GameObject("SettingsContact", Vector3.Zero, p);
        RectTransform.Of(contact).Set(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(0f, 8f), new Vector2(640f, 44f));
        HudWidgets.Text("IdCaption", contact.transform, "Support ID:", 16f, TextAnchor.MiddleLeft, new UIRect(0f, 0f, 95f, 44f), 0f).color = UIHelpers.TextColor;
        // PlayerId gives "-" while there is no id. The text is taken once, when the page is built.
        var id = HudWidgets.Text("PlayerID", contact.transform, SettingsContact.PlayerId(), 16f, TextAnchor.MiddleLeft, new UIRect(95f, 0f, 200f, 44f), 0f);
        var version = HudWidgets.Text("Version", contact.transform, Application.version, 16f, TextAnchor.MiddleLeft, new UIRect(300f, 0f, 120f, 44f), 0f);
        // Clipboard copies the text of these two labels, so the copied line matches what the page
        // shows.
        var sc = contact.AddComponent<SettingsContact>(c => { c.playerID = id; c.version = version; });
        UIHelpers.Button(contact.transform, "Copy", "Copy support ID", 16f, new Vector2(1f, 0.5f), new Vector2(0f, 0f), new Vector2(200f, 40f), sc.Clipboard);
    }

    /// <summary>A slider with its caption and value label, one per row.</summary>
    static Slider Bar(Transform page, int row, string caption, float max, Action handler, out UIText value)
    {
        // Rows are 70 apart, starting 20 below the top: row 0 is at -20 and row 4 at -300. The
        // frame-rate line in BuildSliders takes the place of row 5.
        float y = -20f - row * 70f;
        var label = HudWidgets.Text("Caption " + caption, page, caption, 20f, TextAnchor.MiddleLeft, new UIRect(20f, -y, 220f, 40f), 0f);
        label.color = UIHelpers.TextColor;
        // The track runs from 250 to 710, between the caption, which ends at 240, and the value
        // label, which starts at 730. y - 20 is the middle of the caption's height of 40.
        var back = HudWidgets.Panel("Slider " + caption, page, new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(250f, y - 20f), new Vector2(460f, 18f),
            new Color(1f, 1f, 1f, 0.12f));
        var fill = HudWidgets.Panel("Fill", back.transform, new Vector2(0f, 0f), new Vector2(0f, 0f), Vector2.Zero, Vector2.Zero, new Color(0.3f, 0.6f, 0.95f, 1f));
        // The fill and the handle ignore the pointer, so that presses land on the track, which is
        // the slider's target graphic.
        fill.raycastTarget = false;
        var fillRt = RectTransform.Of(fill.gameObject);
        fillRt.sizeDelta = Vector2.Zero;
        var handleArea = new GameObject("HandleArea", Vector3.Zero, back.transform);
        RectTransform.Of(handleArea).Stretch();
        var handle = HudWidgets.Panel("Handle", handleArea.transform, new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18f, 30f), Color.white);
        handle.raycastTarget = false;
        var hrt = RectTransform.Of(handle.gameObject);
        var s = back.gameObject.AddComponent<Slider>(x =>
        {
            x.targetGraphic = back;
            x.fillRect = fillRt;
            x.handleRect = hrt;
        });
        // Set after the slider is added, so it replaces the 18 by 30 the handle was made with.
        hrt.sizeDelta = new Vector2(18f, 12f);
        s.minValue = 0f;
        s.maxValue = max;
        s.wholeNumbers = true;
        // Added after the range is set, so that setting it can't run the handler before the caller
        // has stored the slider in its field. The handler reads the value from that field, so the
        // argument is dropped.
        s.onValueChanged.AddListener(_ => handler());
        value = HudWidgets.Text("Value " + caption, page, "", 20f, TextAnchor.MiddleLeft, new UIRect(730f, -y, 220f, 40f), 0f);
        value.color = UIHelpers.TextColor;
        return s;
    }

    static void BuildSliders(SettingsUI ui, Transform p)
    {
        // The maximum of 5 is the last index of GraphicsNames; a new level needs both changed.
        ui.graphics = Bar(p, 0, "Graphics", 5f, ui.graphicsSlide, out var g);
        ui.graphicstext = g;
        // The maxima of the three volume sliders are also the full scales their handlers pass to
        // Decibel (150, 106 and 100). Changing one alone would move the right end of the slider
        // away from 0 dB.
        ui.musicv = Bar(p, 1, "Music volume", 150f, ui.musicvSlide, out var m);
        ui.musicvtext = m;
        ui.gamev = Bar(p, 2, "Game volume", 106f, ui.gamevSlide, out var gv);
        ui.gamevtext = gv;
        ui.interfacev = Bar(p, 3, "Interface volume", 100f, ui.interfacevSlide, out var iv);
        ui.interfacevtext = iv;
        ui.brightness = Bar(p, 4, "Brightness", 100f, ui.brightnessSlide, out var b);
        ui.brightnessText = b;
        // Row 5 of the grid Bar uses: 20 + 5 * 70 = 370.
        var caption = HudWidgets.Text("Caption Fps", p, "Frame-rate cap (0: none)", 20f, TextAnchor.MiddleLeft, new UIRect(20f, 370f, 240f, 40f), 0f);
        caption.color = UIHelpers.TextColor;
        ui.fps = HudWidgets.Input("Fps", p, new Vector2(270f, -370f), new Vector2(120f, 40f));
        ui.fps.characterLimit = 4;
        // Runs when editing ends, so a half-typed number such as the 1 of 144 is not applied as a
        // cap.
        ui.fps.onEndEdit.AddListener(_ => ui.InputFps());
    }

    static void BuildHotkeys(SettingsUI ui, Transform p)
    {
        var view = new GameObject("Rows", Vector3.Zero, p);
        var vrt = RectTransform.Of(view).Stretch();
        // The 60 at the bottom keeps the rows clear of the reset button, which reaches up to about
        // 52, and of the message beside it.
        vrt.offsetMin = new Vector2(0f, 60f);
        vrt.offsetMax = new Vector2(0f, -14f);   // clear of the page buttons above
        var content = new GameObject("Content", Vector3.Zero, view.transform);
        // The height of 10 is only a start, as the layout group below is set to fit its content.
        RectTransform.Of(content).Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(900f, 10f));
        content.AddComponent<LayoutGroup>(l => { l.spacing = 4f; l.fitContent = true; l.expandCross = true; });
        view.AddComponent<Image>(i => i.color = new Color(0f, 0f, 0f, 0.15f));
        view.AddComponent<ScrollRect>(s => { s.content = RectTransform.Of(content); s.vertical = true; s.horizontal = false; });
        // The first child stays below the rows.
        var end = new GameObject("End", Vector3.Zero, content.transform);
        // BuildHotkeyRows takes child 0 and moves it to the end after adding the rows, so nothing
        // may be put into the content before this object.
        RectTransform.Of(end).sizeDelta = new Vector2(900f, 8f);
        ui.keyBindingParent = content.transform;
        // One template serves every shortcut row. BuildHotkeyRows takes a row's first text as the
        // key and its second as the title, so the button has to be made before the title label.
        ui.keyBindingOptionPrefab = Template.Find("UI/KeyBindingRow") ?? Template.Register("UI/KeyBindingRow", () =>
        {
            var row = new GameObject("KeyBindingRow");
            RectTransform.Of(row).sizeDelta = new Vector2(900f, 40f);
            // No click handler yet: BuildHotkeyRows adds one per row, with that row's shortcut id.
            UIHelpers.Button(row.transform, "Key", "-", 18f, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(200f, 36f), null);
            var title = HudWidgets.Text("Title", row.transform, "", 18f, TextAnchor.MiddleLeft, new UIRect(230f, 2f, 600f, 36f), 0f);
            title.color = UIHelpers.TextColor;
            return row;
        });
        // Below the rows' view, under the key buttons.
        UIHelpers.Button(p, "Reset", "Reset to defaults", 18f, new Vector2(0f, 0f), new Vector2(40f, 8f), new Vector2(220f, 44f), ui.ResetHotkeys);
        ui.hotkeyMessage = HudWidgets.Text("Message", p, "", 18f, TextAnchor.MiddleLeft, new UIRect(250f, 0f, 650f, 44f), 0f);
        // Replaces the rect given at creation, tying the message to the page's bottom left corner,
        // right of the reset button.
        RectTransform.Of(ui.hotkeyMessage.gameObject).Set(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(250f, 4f), new Vector2(650f, 44f));
        ui.hotkeyMessage.color = new Color(1f, 0.6f, 0.5f);
        var dialog = UIHelpers.Panel(p, "ApplyDialog", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 160f), new Color(0.05f, 0.06f, 0.1f, 1f));
        UIHelpers.FillLabel(dialog.transform, "Text", "Press the key or mouse button for this shortcut\n(Escape cancels)", 22f);
        // Hidden until StartCapture shows it; StopCapture hides it again.
        dialog.gameObject.SetActive(false);
        ui.keyBindingApplyDialog = dialog.gameObject;
    }
}
