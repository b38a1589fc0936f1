/*
 * Assembles the whole menu in code when the scene manager runs Build under the name given in
 * Register. The Menu component is created early, because the boards page and the button handlers
 * need it, and its references to pages, buttons and panels are filled in near the end. Page names,
 * pages, buttons and canvases share one index, which a bottom button passes to Menu. Siblings
 * created or moved later draw on top, so the order of the calls also sets the layering.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// Builds the "Menu" scene: the main canvas with the five bottom pages, the bottom bar, the settings and
/// quit controls, and the menu root that switches them.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Captions of the bottom buttons, in the same order as the pages array in Build; adding or
    /// moving a name means changing that array too.
    /// </summary>
    public static readonly string[] PageNames = { "Boards", "Towers", "Battle", "Campaign", "Editor" };

    public static void Register() => SceneManager.Register(UseR.menuSceneName, Build);

    public static void Build()
    {
        var canvasObj = new GameObject("MenuCanvas");
        var canvas = UIHelpers.ScaledCanvas(canvasObj, 0);
        UIHelpers.Fill(canvasObj.transform, "Background", new Color(0.09f, 0.12f, 0.19f, 1f));
        // The background fills the whole canvas, while pages, bar and controls sit in this group
        // and follow the safe area.
        var safeArea = UIHelpers.Group(canvasObj.transform, "SafeArea");
        safeArea.AddComponent<ScreenSafeAreaSet>();
        var pagesParent = UIHelpers.Group(safeArea.transform, "Pages");

        var menuObj = new GameObject("Menu", Vector3.Zero, safeArea.transform);
        RectTransform.Of(menuObj).Stretch();
        var menu = menuObj.AddComponent<Menu>(m => { m.mainCanvas = canvas; m.safeArea = safeArea.transform; });

        var boards = MenuBoardsPage.Build(pagesParent.transform, menu);
        var pages = new MenuPage[]
        {
            boards,
            MenuTowersPage.Build(pagesParent.transform),
            MenuBattle.Build(pagesParent.transform),
            MenuCampaignPage.Build(pagesParent.transform),
            MenuEditorPage.Build(pagesParent.transform),
        };

        var bar = UIHelpers.Panel(safeArea.transform, "BottomBar", new Vector2(0.5f, 0f), Vector2.Zero,
            new Vector2(1280f, MenuPage.BottomBarHeight), new Color(0.05f, 0.06f, 0.1f, 0.97f));
        // Anchoring to both bottom corners with a width delta of 0 replaces the fixed 1280 width
        // with the parent's full width; the height stays at BottomBarHeight, where the pages end.
        RectTransform.Of(bar.gameObject).anchorMin = new Vector2(0f, 0f);
        RectTransform.Of(bar.gameObject).anchorMax = new Vector2(1f, 0f);
        RectTransform.Of(bar.gameObject).sizeDelta = new Vector2(0f, MenuPage.BottomBarHeight);
        var buttons = new Button[PageNames.Length];
        for (int i = 0; i < PageNames.Length; i++)
        {
            // The handler needs its own copy: the loop variable is shared by the lambdas, so after
            // the loop each click would pass 5.
            int k = i;
            // Centre of the button's equal share of the bar: with five names 0.1, 0.3, 0.5, 0.7
            // and 0.9. At a width of 1280 a share is 256, which leaves 36 between buttons 220
            // wide.
            float x = (i + 0.5f) / PageNames.Length;
            var b = UIHelpers.Button(bar.transform, "Bottom" + PageNames[i], PageNames[i], 24f, new Vector2(x, 0.5f), Vector2.Zero, new Vector2(220f, 64f),
                () => menu.BottomButtons(k), new Color(0.18f, 0.22f, 0.32f, 1f));
            b.colors = MenuBoardsPage.SelectedLook(b.colors);
            b.gameObject.AddComponent<Animator>();
            b.gameObject.AddComponent<ButtonAnimatorActivator>();
            buttons[i] = b;
        }

        var settings = UIHelpers.Button(safeArea.transform, "SettingsButton", "Settings", 20f, new Vector2(1f, 1f), new Vector2(-80f, -32f),
            new Vector2(140f, 48f), menu.ButtonSettings, new Color(0.22f, 0.25f, 0.32f, 1f));
        var quit = UIHelpers.Button(safeArea.transform, "QuitButton", "Quit", 20f, new Vector2(0f, 1f), new Vector2(70f, -32f),
            new Vector2(120f, 48f), menu.Quitbutton, new Color(0.22f, 0.25f, 0.32f, 1f));
        AccountBadge.Build(safeArea.transform);
        var counters = Currencies.Build(safeArea.transform);
        // Parented to the menu object, so raising that object to last sibling below lifts this
        // panel above the pages and the bar. Its Quit button calls the same handler as the corner
        // button.
        var quitUI = UIHelpers.Panel(menuObj.transform, "QuitUI", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 220f)).gameObject;
        UIHelpers.Label(quitUI.transform, "Text", "Quit Corvane TD?", 30f, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(480f, 60f));
        UIHelpers.Button(quitUI.transform, "Quit", "Quit", 24f, new Vector2(0.5f, 0f), new Vector2(-110f, 56f), new Vector2(180f, 60f), menu.Quitbutton,
            new Color(0.75f, 0.22f, 0.2f, 1f));
        UIHelpers.Button(quitUI.transform, "Cancel", "Cancel", 24f, new Vector2(0.5f, 0f), new Vector2(110f, 56f), new Vector2(180f, 60f), menu.Quitcancelbutton);
        quitUI.SetActive(false);
        _ = settings;
        _ = quit;

        menu.bottomButtons = buttons;
        menu.pages = pages;
        // Taken from the pages array so that entry k is the canvas of the page that button k
        // selects; MenuPage.Create sets the canvas.
        menu.bottomButtonsMenus = Array.ConvertAll(pages, p => p.canvas!);
        menu.leaderboardsPC = boards.tabs;
        menu.leaderboardsPCButtons = boards.tabButtons;
        menu.QuitUI = quitUI;
        menu.SettingsUI = SettingsUI.PanelTemplate();
        // The menu's own panels (quit, settings) draw above the pages and the bar.
        menuObj.transform.SetAsLastSibling();
        // reward boxes cover the menu's panels; the banner stays above them
        TowersReward.Build(canvasObj.transform, counters);
        // a ranked duel's or classic match's reward flies into the counters
        DuelReward.Build(canvasObj.transform);
        Warning.Create(canvasObj.transform);
        TutorialMenu.Create(canvasObj.transform);
    }
}
