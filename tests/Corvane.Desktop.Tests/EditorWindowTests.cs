/*
 * Takes one map through its whole life in a window: made with the editor's tools, saved, played,
 * reopened in the editor and listed in the menu. The small helpers turn controls and map cells
 * into screen points and send real clicks and keys there, so the input path is tested along with
 * the editor. The steps build on one another: the tiles placed first are looked for again in the
 * match and after the return. The test opens and closes its own host, and resets the engine before
 * and after.
 */
using System.Numerics;
using Corvane.Desktop;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Game;
using Raylib_cs;
using Xunit.Abstractions;
using Eng = Corvane.Engine.Engine;

namespace Corvane.Desktop.Tests;

public sealed class EditorWindowTests
{
    readonly ITestOutputHelper output;
    public EditorWindowTests(ITestOutputHelper output) { this.output = output; }

    public static string ShotDir => WindowEnv.ShotDir("corvane-editor-shots");

    static void Click(DesktopHost host, Vector2 screen) => WindowEnv.Click(host, screen);

    /// <summary>
    /// Clicks the middle of the control's rectangle on screen, so the control must be laid out and
    /// not covered there.
    /// </summary>
    static void Click(DesktopHost host, Component c) => Click(host, RectTransform.Of(c.gameObject).screenRect.center);

    /// <summary>
    /// Goes from cell to world position to screen point with the scene's current camera, so it
    /// works only once that camera exists and shows the cell.
    /// </summary>
    static void ClickCell(DesktopHost host, int x, int y)
    {
        var p = CameraMove.SP!.cam!.WorldToScreenPoint(Coord.World(x, y, 0f, true, false));
        Click(host, new Vector2(p.X, p.Y));
    }

    /// <summary>Opens a list and clicks its entry <paramref name="index"/>.</summary>
    static void Pick(DesktopHost host, Dropdown d, int index)
    {
        // The entries are looked up after the list has opened, by their names: index 3 is the
        // button "Item 3". Choosing one must close the list again.
        Click(host, d);
        Assert.True(d.isExpanded, d.name + " did not open");
        var item = EngineObject.FindObjectsOfType<Button>().First(b => b.name == "Item " + index);
        Click(host, item);
        Assert.False(d.isExpanded);
    }

    static void Type(DesktopHost host, InputField f, string text)
    {
        Click(host, f);
        // Empties the field first, so that the injected characters do not add to an old text.
        f.text = "";
        foreach (var ch in text) host.Inject(RawInputEvent.Char(ch));
        // The characters are handled in a frame of their own before Enter goes down, and the press
        // and release get separate frames so that both are seen.
        host.RunFrame();
        host.Inject(RawInputEvent.KeyEvent(KeyboardKey.Enter, true));
        host.RunFrame();
        host.Inject(RawInputEvent.KeyEvent(KeyboardKey.Enter, false));
        host.RunFrame();
    }

    [SkippableFact]
    public void A_small_map_is_made_stored_and_played_and_enemies_walk_its_route()
    {
        if (!WindowEnv.TryPrepare(output, out var prefsDir)) return;
        Directory.CreateDirectory(ShotDir);
        Eng.Reset();
        // Lets an exception in a game callback reach the test instead of being passed over.
        Eng.ThrowOnCallbackError = true;
        var host = WindowEnv.NewHost();
        try
        {
            host.Open();
            // from the menu's Editor page
            SceneLoad.loaded = false;
            BootScene.Start();
            for (int i = 0; i < 300 && !(SceneLoad.loaded && Menu.SP != null); i++) host.RunFrame();
            Assert.NotNull(Menu.SP);
            WindowEnv.Click(host, WindowEnv.Centre(Menu.SP!.bottomButtons[Menu.PageEditor]));
            var open = EngineObject.FindObjectsOfType<MenuEditorPage>()[0].openButton!;
            WindowEnv.Click(host, WindowEnv.Centre(open));
            // The editor scene is there once MapEditor.SP is set; the further frames let it settle
            // before its controls are read.
            for (int i = 0; i < 60 && MapEditor.SP == null; i++) host.RunFrame();
            for (int i = 0; i < 5; i++) host.RunFrame();
            var ed = MapEditor.SP!;
            var g = Globals.SP!;
            Assert.True(g.mapEditor);
            // Every text of the side panels, the help of each tool too, fits the box it was given.
            var spill = EngineObject.FindObjectsOfType<Canvas>().Where(c => c.name == "EditorCanvas")
                .SelectMany(c => c.GetComponentsInChildren<UIText>(true))
                .Where(t => t.GetLayout().height > t.rectTransform.rect.height + 1f)
                .Select(t => $"\"{t.text}\" ({t.GetLayout().height:F0} in {t.rectTransform.rect.height:F0})").ToList();
            Assert.True(spill.Count == 0, "editor texts spill out of their boxes: " + string.Join("; ", spill));

            // a wave of fast enemies
            Pick(host, ed.waveTypeDropdown, 3);
            Assert.Single(MapEditor.waveTypes);

            // a checkpoint in the top-left corner
            Click(host, ed.checkpointToggle);
            Assert.Equal(MapEditor.PlacementType.Checkpoint, ed.placementType);
            Pick(host, ed.checkpointDropdown, 1);
            Assert.Equal(1, ed.checkpointDropdown.value);
            ClickCell(host, 1, 8);
            Assert.Equal(Tile.Type.CP, g.mapTileType[1, 8].type);
            Assert.Equal(3, g.spawnpoints.Length);

            // a teleport pair
            Click(host, ed.teleportToggle);
            Pick(host, ed.teleportDropdown, 1);
            // The order of the clicks decides the roles: the first cell becomes the entrance, the
            // second the exit.
            ClickCell(host, 3, 8);
            ClickCell(host, 8, 2);
            Assert.Equal(Tile.Type.TPin, g.mapTileType[3, 8].type);
            Assert.Equal(Tile.Type.Tpout, g.mapTileType[8, 2].type);

            // a slowing speed field on the way to the finish
            Click(host, ed.speedToggle);
            ClickCell(host, 9, 5);
            Assert.Single(g.fields);
            // Computes the route anew and demands that one still exists with the checkpoint, the
            // teleport and the field in place.
            Assert.True(Pathfind.SP!.PathGen());
            host.RunFrame();
            host.Screenshot(Path.Combine(ShotDir, "editor-made.png"));

            // stored under a title
            Click(host, ed.speedToggle);
            // Typed key by key and confirmed with Enter, as the title later becomes part of the
            // stored map.
            Type(host, ed.titleInput, "Corner");
            Click(host, EngineObject.FindObjectsOfType<Button>().First(b => b.name == "Save"));
            // Stored maps are numbered from 1: the count is in MapOwnLength, the first map in
            // MapOwn1 and its title in MapOwn1_title.
            Assert.Equal(1, Prefs.GetInt("MapOwnLength"));
            Assert.Equal("Corner", Prefs.GetString("MapOwn1_title"));
            string stored = Prefs.GetString("MapOwn1");
            // The code shown in the editor must be the very string that was stored.
            Assert.Equal(stored, ed.mapCodeInput.text);

            // played: the enemies walk the route through the checkpoint
            Click(host, EngineObject.FindObjectsOfType<Button>().First(b => b.name == "Play this map"));
            for (int i = 0; i < 5; i++) host.RunFrame();
            // Read again, because Globals.SP can be another object after the change of scene; the
            // old reference belonged to the editor.
            g = Globals.SP!;
            Assert.False(g.mapEditor);
            // The start button is clicked only after the camera has been released, with 200 frames
            // as the limit.
            for (int i = 0; i < 200 && CameraMove.SP!.disableCamera; i++) host.RunFrame();
            Assert.Equal(Tile.Type.CP, g.mapTileType[1, 8].type);
            Click(host, Corvane.Game.Game.SP!.startButtonUI!);
            Assert.True(g.waveon);
            Click(host, Corvane.Game.Game.SP.startButtonUI!);
            Click(host, Corvane.Game.Game.SP.startButtonUI!);
            var checkpoint = Coord.World(1, 8, 0f, true, false);
            bool reached = false;
            // Ends at the first enemy near the checkpoint, at the end of the game or after 1500
            // frames; only the first counts as success.
            for (int i = 0; i < 1500 && !reached && !g.gameEnded; i++)
            {
                host.RunFrame();
                foreach (var en in g.spawned)
                    if (en != null && Vector2.Distance(new Vector2(en.transform.position.X, en.transform.position.Y), new Vector2(checkpoint.X, checkpoint.Y)) < 0.6f)
                        reached = true;
                if (i == 60) host.Screenshot(Path.Combine(ShotDir, "editor-played.png"));
            }
            Assert.True(reached, "no enemy came by the new checkpoint");

            // back to the editor with the map
            Corvane.Game.Game.SP!.MenuMainmenu();
            for (int i = 0; i < 5; i++) host.RunFrame();
            Assert.True(Globals.SP!.mapEditor);
            Assert.Equal(Tile.Type.CP, Globals.SP.mapTileType[1, 8].type);
            // The loading canvas must be off again, or it would cover the editor.
            Assert.False(SceneLoad.SP!.canvas!.enabled);
            host.Screenshot(Path.Combine(ShotDir, "editor-back.png"));

            // and to the menu, which lists the stored map
            Click(host, EngineObject.FindObjectsOfType<Button>().First(b => b.name == "Menu"));
            for (int i = 0; i < 60 && Menu.SP == null; i++) host.RunFrame();
            for (int i = 0; i < 3; i++) host.RunFrame();
            Assert.NotNull(Menu.SP);
            Assert.Contains("Corner", EngineObject.FindObjectsOfType<MenuEditorPage>()[0].storedText!.text);
            host.Screenshot(Path.Combine(ShotDir, "menu-editor-page.png"));
            // A plain picture has almost no grey variance, so more than 50 shows that the editor
            // was really drawn.
            var (variance, _) = WindowEnv.Analyse(Path.Combine(ShotDir, "editor-made.png"), 0, 0);
            Assert.True(variance > 50, $"the editor looks blank (grey variance {variance:F1})");
        }
        finally
        {
            // Runs after a failure too, so the window and the engine's state are not left for the
            // next test.
            host.Close();
            Eng.Reset();
        }
        // Reached only when the test has passed; after a failure the settings folder stays and can
        // be looked at. A failed delete does not matter.
        try { Directory.Delete(prefsDir, true); } catch { }
    }
}
