/*
 * Builds the editor's menu page: an introduction, a button that opens the map editor and a line
 * listing the player's stored maps. Build makes the parts on the frame from MenuPage.Create, and
 * enabling the component rewrites the list from MapEditor's slots. OpenEditor, the button's
 * handler, resets the shared map selection, covers the menu and loads the editor scene.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>Page 4: the map editor's entry and the stored maps.</summary>
public class MenuEditorPage : MenuPage
{
    public Button? openButton;
    public UIText? storedText;

    public static MenuEditorPage Build(Transform parent)
    {
        var page = Create<MenuEditorPage>(parent, Menu.PageEditor, "Map Editor", placeholder: false);
        var body = page.content!;
        UIHelpers.Label(body, "Intro", "Build a map of your own: its route, rocks, teleports, speed fields, bonus areas, cash spots, waves and prices.",
            24f, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(1000f, 80f)).wordWrap = true;
        page.openButton = UIHelpers.Button(body, "OpenEditor", "Open the map editor", 28f, new Vector2(0.5f, 1f), new Vector2(0f, -170f),
            new Vector2(420f, 80f), OpenEditor);
        page.storedText = UIHelpers.Label(body, "StoredMaps", "", 22f, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(1000f, 200f));
        page.storedText.wordWrap = true;
        return page;
    }

    protected override void OnEnable() => ShowStored();

    void ShowStored()
    {
        // Build assigns the label only after Create has added the component, so an enable before
        // that finds null here.
        if (storedText == null) return;
        int n = MapEditor.SlotCount(MapEditor.OwnMaps);
        if (n == 0)
        {
            storedText.text = "No stored maps yet.";
            return;
        }
        var titles = new List<string>();
        // Slots count from 1: with n = 2 and an untitled second slot, the last entry reads "Map
        // 2".
        for (int i = 1; i <= n; i++)
        {
            string t = MapEditor.SlotTitle(MapEditor.OwnMaps, i);
            titles.Add(t.Length > 0 ? t : "Map " + i);
        }
        storedText.text = "Stored maps: " + string.Join(", ", titles);
    }

    /// <summary>Leaves the menu for the editor scene.</summary>
    public static void OpenEditor()
    {
        MapEditor.testMap = "";
        Globals.mapLoad = "";
        SceneLoad.ShowLoading();
        // The scene is registered on the first visit; later visits find it and go straight to
        // loading.
        if (!SceneManager.Exists(EditorScene.Name)) EditorScene.Register();
        SceneManager.LoadScene(EditorScene.Name);
    }
}
