/*
 * Drives the map editor the way a player would, by setting its dropdowns, toggles and text fields
 * and by clicking cells, then checks the tiles, the route, the lists shown and the stored map
 * codes. EditorEnv loads the editor scene for each test and offers short cuts for choosing a tool,
 * typing and building a full map. Most placing goes through ToolAt, which acts with whatever tool
 * and dropdown entry are selected at that moment, so the order of the lines in a test matters.
 * Editor, globals and preferences are reached through static members, which is why the environment
 * resets some of them on the way in and out.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>The editor screen's controller in its own scene, driven through its controls and the pointer.</summary>
public class MapEditorTests
{
    /// <summary>
    /// Holds one running editor scene for a test. Dispose has to run, since the map strings it
    /// clears are static and would otherwise reach the next test's scene.
    /// </summary>
    sealed class EditorEnv : IDisposable
    {
        public readonly CoreTestEnv env = new();
        /// <summary>
        /// Looked up on each access, so after a change of scene it gives the current controller and
        /// not the one from before.
        /// </summary>
        public MapEditor ed => MapEditor.SP!;
        public Globals g => Globals.SP!;

        /// <summary>
        /// The static state is set and both scenes are registered before the load. GameScene is
        /// needed as well because playing the edited map switches to it.
        /// </summary>
        public EditorEnv()
        {
            MapEditor.testMap = "";
            env.CreateUser();
            UseR.mainmenu = false;
            GameScene.Register();
            EditorScene.Register();
            env.Host.LoadScene(EditorScene.Name);
            env.Host.Step(2);
        }

        public void Dispose()
        {
            MapEditor.testMap = "";
            Globals.mapLoad = "";
            env.Dispose();
        }

        /// <summary>
        /// Switches the tool through its toggle, as a click would, and checks at once that the
        /// editor followed, so a failure shows up here and not at a later placement.
        /// </summary>
        public void Tool(MapEditor.PlacementType t)
        {
            ed.ToggleOf(t)!.isOn = true;
            Assert.Equal(t, ed.placementType);
        }

        public Tile Tile(int x, int y) => g.mapTileType[x, y];

        /// <summary>
        /// The title reaches the saved string through the static mapTitle, so it is copied from the
        /// input field first; without that the code could carry an older title and differ from the
        /// stored one.
        /// </summary>
        public string Code()
        {
            MapLoadSave.mapTitle = ed.titleInput.text;
            return MapLoadSave.SaveToString();
        }

        /// <summary>Fills the map with one of everything and two waves.</summary>
        public void MakeFullMap()
        {
            ed.titleInput.text = "Everything";
            ed.titleInput.onEndEdit.Invoke(ed.titleInput.text);
            // These are dropdown positions, and position 0 is the entry that removes a wave. The
            // map therefore stores one less: 3 and 18 become the bytes 2 and 17.
            AddWave(3);
            AddWave(18);
            Tool(MapEditor.PlacementType.Checkpoint);
            // The list reads Start, New Checkpoint, End at this point, so entry 1 inserts a point
            // between the two ends.
            ed.checkpointDropdown.value = 1;
            ed.ToolAt(new Vector2Int(5, 1));
            Tool(MapEditor.PlacementType.Rock);
            ed.ToolAt(new Vector2Int(3, 3));
            Tool(MapEditor.PlacementType.Teleport);
            // Entry 1 is "Entry Teleport 1". Placing it moves the selection on to the matching
            // exit, so the second click completes the pair without touching the dropdown. Entry 0,
            // chosen afterwards, is the universal kind.
            ed.teleportDropdown.value = 1;
            ed.ToolAt(new Vector2Int(1, 7));
            ed.ToolAt(new Vector2Int(7, 5));
            ed.teleportDropdown.value = 0;
            ed.ToolAt(new Vector2Int(8, 8));
            Tool(MapEditor.PlacementType.Speed);
            ed.speedInput.text = "40";
            ed.ToolAt(new Vector2Int(4, 6));
            Tool(MapEditor.PlacementType.Bonus);
            ed.bonusInput.text = "3";
            ed.ToolAt(new Vector2Int(6, 3));
            ed.ToolAt(new Vector2Int(6, 4));
            // The last entry is "New". It is selected before the range toggle and the click, so
            // the range area becomes one of its own; the two damage cells above were clicked
            // without choosing "New" between them.
            ed.bonusDropdown.value = ed.bonusDropdown.options.Count - 1;
            ed.bonusRangeToggle.isOn = true;
            ed.ToolAt(new Vector2Int(2, 2));
            Tool(MapEditor.PlacementType.NoBuild);
            ed.ToolAt(new Vector2Int(0, 5));
            Tool(MapEditor.PlacementType.Money);
            ed.moneyInput.text = "4";
            ed.ToolAt(new Vector2Int(8, 1));
            ed.DeactivateAnyPlacement();
            // The coins field edits the tower selected here, so 33 ends up in towerCosts[2].
            ed.towerDropdown.value = 2;
            Type(ed.towerCoinsInput, "33");
            Type(ed.startingCoinsInput, "250");
            Type(ed.towerLimitInput, "40");
            Type(ed.waveSpawnAmount, "7");
            Type(ed.rockSellCostInput, "12");
        }

        /// <summary>
        /// "New Wave" is the last entry in the list, and choosing a type while it is selected
        /// appends a wave. With an existing wave selected the same choice would replace that wave.
        /// </summary>
        public void AddWave(int type)
        {
            ed.waveDropdown.value = ed.waveDropdown.options.Count - 1;
            ed.waveTypeDropdown.value = type;
        }

        /// <summary>
        /// Setting the text runs the checks made while typing, and onEndEdit those made on leaving
        /// the field. The text is read back for the second call because the first may have changed
        /// it: "999" in a map size field is already "220" by then.
        /// </summary>
        public static void Type(Corvane.Engine.UI.InputField f, string text)
        {
            f.text = text;
            f.onEndEdit.Invoke(f.text);
        }
    }

    static List<string> Texts(Corvane.Engine.UI.Dropdown d) => d.options.Select(o => o.text).ToList();

    /// <summary>
    /// Only living, active objects count, so a strip that was destroyed or switched off does not
    /// fail the test.
    /// </summary>
    [Fact]
    public void The_editor_map_has_no_duel_strip_left_at_its_centre()
    {
        using var e = new EditorEnv();
        Assert.DoesNotContain(Corvane.Engine.Engine.AllObjects, o => EngineObject.IsAlive(o) && o.activeInHierarchy && o.name.StartsWith("JointArea"));
    }

    /// <summary>
    /// Pins the starting state that other tests rely on when they pick dropdown entries by number,
    /// such as entry 1 for a new checkpoint or for the first teleport entry.
    /// </summary>
    [Fact]
    public void AFreshEditorShowsAnEmptyTenByTenMapWithStartAndFinish()
    {
        using var e = new EditorEnv();
        var g = e.g;
        Assert.True(g.mapEditor);
        Assert.Equal(new Vector2Int(10, 10), g.mapSize);
        Assert.Equal(Tile.Type.CP, e.Tile(0, 0).type);
        Assert.Equal(Tile.Type.CP, e.Tile(9, 9).type);
        Assert.Equal(new[] { "Start", "New Checkpoint", "End" }, Texts(e.ed.checkpointDropdown));
        Assert.Equal(new[] { "Universal", "Entry Teleport 1" }, Texts(e.ed.teleportDropdown));
        Assert.Equal(new[] { "New" }, Texts(e.ed.speedDropdown));
        Assert.Equal(new[] { "New" }, Texts(e.ed.bonusDropdown));
        Assert.Equal(new[] { "New" }, Texts(e.ed.moneyDropdown));
        Assert.Equal(new[] { "New Wave" }, Texts(e.ed.waveDropdown));
        Assert.Equal(new[] { "New" }, Texts(e.ed.loadDropdown));
        Assert.Equal("1.0", e.ed.monsterLifeMultiplierInput.text);
        // enemy types 1 … 34 behind "None/Remove": there is no 35th
        Assert.Equal(WaveType.MaxTypes, e.ed.waveTypeDropdown.options.Count);
        Assert.Equal(9, MapEditor.towerCosts.Count);
        Assert.Equal(new ushort[] { 5, 25, 25, 25, 25, 25, 25, 25, 5 }, MapEditor.towerCosts);
        Assert.EndsWith(" 5<sprite=2>", e.ed.towerDropdown.options[0].text);
        Assert.EndsWith(" 25<sprite=2>", e.ed.towerDropdown.options[1].text);
        // PathGen returns true when a route exists, so the empty map has to be passable from start
        // to finish.
        Assert.True(Pathfind.SP!.PathGen());
    }

    /// <summary>
    /// Pairs each tool with the tile type its cell should have after one click. A speed field
    /// leaves the tile type at nothing and shows up in the fields list instead, and a first
    /// teleport click gives the entry half of a pair.
    /// </summary>
    public static TheoryData<MapEditor.PlacementType, Tile.Type> Tools => new()
    {
        { MapEditor.PlacementType.Checkpoint, Tile.Type.CP },
        { MapEditor.PlacementType.Rock, Tile.Type.rock },
        { MapEditor.PlacementType.Teleport, Tile.Type.TPin },
        { MapEditor.PlacementType.Speed, Tile.Type.nothing },
        { MapEditor.PlacementType.Bonus, Tile.Type.bonusDamage },
        { MapEditor.PlacementType.NoBuild, Tile.Type.yellowStripe },
        { MapEditor.PlacementType.Money, Tile.Type.cashspot },
    };

    /// <summary>
    /// Clicks one cell twice with the same tool: the first click places, the second takes away. The
    /// route length from before is compared at the end, so anything left behind that still bends
    /// the route is caught.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tools))]
    public void EveryToolPlacesItsObjectAndTakesItAwayAgain(MapEditor.PlacementType tool, Tile.Type kind)
    {
        using var e = new EditorEnv();
        var g = e.g;
        var pf = Pathfind.SP!;
        Assert.True(pf.PathGen());
        // The length belongs to the last path generated, so PathGen has to run before it is read.
        int before = pf.lastPathTotalLength;
        var cell = new Vector2Int(4, 5);
        e.Tool(tool);
        if (tool == MapEditor.PlacementType.Checkpoint) e.ed.checkpointDropdown.value = 1;
        if (tool == MapEditor.PlacementType.Teleport) e.ed.teleportDropdown.value = 1;
        e.ed.ToolAt(cell);
        Assert.Equal(kind, e.Tile(4, 5).type);
        switch (tool)
        {
            case MapEditor.PlacementType.Checkpoint:
                // Start, new point and finish make three. The dropdown shows five entries because
                // a "New Checkpoint" entry stands between each two neighbours.
                Assert.Equal(3, g.spawnpoints.Length);
                Assert.Equal(new[] { "Start", "New Checkpoint", "Checkpoint 1", "New Checkpoint", "End" }, Texts(e.ed.checkpointDropdown));
                // the route now turns through the new point
                Assert.NotEqual(before, pf.lastPathTotalLength);
                break;
            case MapEditor.PlacementType.Rock:
                // A true node is a blocked one; the check after the second click expects false
                // again.
                Assert.True(pf.nodes[4, 5]);
                break;
            case MapEditor.PlacementType.Teleport:
                Assert.Equal("Exit Teleport 1", e.ed.teleportDropdown.options[e.ed.teleportDropdown.value].text);
                break;
            case MapEditor.PlacementType.Speed:
                Assert.Single(g.fields);
                Assert.Equal(new[] { "Speed Field 1", "New" }, Texts(e.ed.speedDropdown));
                break;
            case MapEditor.PlacementType.Bonus:
                Assert.Equal(new[] { "Bonus Spot 1", "New" }, Texts(e.ed.bonusDropdown));
                break;
            case MapEditor.PlacementType.Money:
                Assert.Single(g.cashspotobj);
                Assert.Equal(new[] { "Money Spot 1", "New" }, Texts(e.ed.moneyDropdown));
                break;
        }
        Assert.True(pf.PathGen());

        // The checks after this click are the same for all tools, so each run also shows that the
        // tool left nothing in the lists of the others.
        e.ed.ToolAt(cell);
        Assert.Equal(Tile.Type.nothing, e.Tile(4, 5).type);
        Assert.Null(g.towers[4, 5]);
        Assert.False(pf.nodes[4, 5]);
        Assert.Equal(2, g.spawnpoints.Length);
        Assert.Empty(g.fields);
        Assert.Empty(g.cashspotobj);
        Assert.Empty(e.ed.placer.areaGens);
        Assert.True(pf.PathGen());
        Assert.Equal(before, pf.lastPathTotalLength);
    }

    [Fact]
    public void TeleportsPairUpAndPassagesGoUnderTheUniversalEntry()
    {
        using var e = new EditorEnv();
        var g = e.g;
        e.Tool(MapEditor.PlacementType.Teleport);
        // The selection moves from entry to exit after the first click, so two clicks make one
        // pair and the list then offers "Entry Teleport 2".
        e.ed.teleportDropdown.value = 1;
        e.ed.ToolAt(new Vector2Int(1, 7));
        e.ed.ToolAt(new Vector2Int(7, 2));
        Assert.Equal(Tile.Type.Tpout, e.Tile(7, 2).type);
        Assert.Equal(1, g.teleportpointamount);
        Assert.Equal(new[] { "Universal", "Entry Teleport 1", "Exit Teleport 1", "Entry Teleport 2" }, Texts(e.ed.teleportDropdown));
        e.ed.teleportDropdown.value = 0;
        // With "Universal" selected, each click adds a separate passage, so three clicks give
        // three anchors, and there is no exit to place.
        foreach (var c in new[] { new Vector2Int(3, 8), new Vector2Int(5, 8), new Vector2Int(8, 4) }) e.ed.ToolAt(c);
        Assert.Equal(3, e.ed.placer.underPassAnchors.Count);
        Assert.Equal(Tile.Type.universalTP, e.Tile(5, 8).type);
        // deleting "Universal" takes every passage
        e.ed.teleportDropdown.value = 0;
        e.ed.RemoveTeleport();
        Assert.Empty(e.ed.placer.underPassAnchors);
        Assert.Empty(Pathfind.SP!.underPasses);
        Assert.Equal(Tile.Type.nothing, e.Tile(5, 8).type);
        // a click on either end removes the pair
        e.ed.ToolAt(new Vector2Int(7, 2));
        Assert.Equal(0, g.teleportpointamount);
        Assert.Equal(Tile.Type.nothing, e.Tile(1, 7).type);
        Assert.Equal(new[] { "Universal", "Entry Teleport 1" }, Texts(e.ed.teleportDropdown));
    }

    [Fact]
    public void RocksThatWouldCloseTheRouteAreRefused()
    {
        using var e = new EditorEnv();
        e.Tool(MapEditor.PlacementType.Rock);
        // a wall across the map, one gap left at the top
        for (int x = 0; x < 9; x++) e.ed.ToolAt(new Vector2Int(x, 5));
        Assert.True(Pathfind.SP!.PathGen());
        // The route runs from (0, 0) to (9, 9) and has to cross row 5, where x = 9 is the only
        // open cell. A rock here would seal it, so the tile must stay empty and the warning must
        // show.
        e.ed.ToolAt(new Vector2Int(9, 5));
        Assert.Equal(Tile.Type.nothing, e.Tile(9, 5).type);
        Assert.True(e.ed.warning.activeSelf);
        // A route must still be found, which shows that the refused rock did not stay behind as a
        // blocked node.
        Assert.True(Pathfind.SP.PathGen());
        // nothing goes on a cell that holds something else
        Assert.False(e.ed.RockPathCheck(0, 0, true));
    }

    [Fact]
    public void ClicksOnTheMapGoThroughTheWindowsInputPath()
    {
        using var e = new EditorEnv();
        var host = e.env.Host;
        var cam = CameraMove.SP!.cam!;
        // Projects the cell to screen coordinates and feeds raw mouse input, so the camera,
        // picking and click detection all take part. Press and release are fed in separate steps,
        // so the game sees each of them in a frame of its own.
        void Click(int x, int y, int button = 0)
        {
            var sp = cam.WorldToScreenPoint(Coord.World(x, y, 0f, true, false));
            Input.FeedMousePosition(new Vector2(sp.X, sp.Y));
            Input.FeedMouseButton(button, true);
            host.Step();
            Input.FeedMouseButton(button, false);
            host.Step();
        }
        e.Tool(MapEditor.PlacementType.Rock);
        Click(4, 4);
        Assert.Equal(Tile.Type.rock, e.Tile(4, 4).type);
        Click(4, 4);
        Assert.Equal(Tile.Type.nothing, e.Tile(4, 4).type);

        // a drag is a camera move, not a click
        var a = cam.WorldToScreenPoint(Coord.World(6, 6, 0f, true, false));
        Input.FeedMousePosition(new Vector2(a.X, a.Y));
        Input.FeedMouseButton(0, true);
        host.Step();
        // The pointer moves 60 pixels between press and release, which is enough to count as a
        // drag. The rock tool is still selected, so a release taken for a click would have placed
        // a rock.
        Input.FeedMousePosition(new Vector2(a.X + 60f, a.Y));
        host.Step();
        Input.FeedMouseButton(0, false);
        host.Step();
        Assert.Equal(Tile.Type.nothing, e.Tile(6, 6).type);

        // the right button's release puts the tool away
        Click(2, 2, 1);
        Assert.Equal(MapEditor.PlacementType.None, e.ed.placementType);
        Assert.False(e.ed.rockToggle.isOn);
        // A left click with no tool selected has to leave the map alone.
        Click(2, 2);
        Assert.Equal(Tile.Type.nothing, e.Tile(2, 2).type);
    }

    /// <summary>
    /// Choosing a tool has to switch the previous one off. With the fine grid on, checkpoints and
    /// money spots are placed as blocks of two by two cells, while bonus and no-build cells stay
    /// single; on the coarse grid nothing uses blocks.
    /// </summary>
    [Fact]
    public void OneToolAtATimeAndBlocksFollowTheGridDetail()
    {
        using var e = new EditorEnv();
        e.Tool(MapEditor.PlacementType.Rock);
        e.Tool(MapEditor.PlacementType.Speed);
        Assert.False(e.ed.rockToggle.isOn);
        Assert.True(e.ed.speedToggle.isOn);
        Assert.False(e.ed.placing2x2);
        e.ed.mapGridDetailToggle.isOn = true;
        Assert.True(e.g.smallBlocksEnabled);
        foreach (var (t, block) in new[] { (MapEditor.PlacementType.Checkpoint, true), (MapEditor.PlacementType.Money, true), (MapEditor.PlacementType.Bonus, false), (MapEditor.PlacementType.NoBuild, false) })
        {
            e.Tool(t);
            Assert.Equal(block, e.ed.placing2x2);
        }
    }

    /// <summary>
    /// Takes one full map through the save slot and the clipboard and expects the same string each
    /// time. Comparing strings catches any field that is lost, reordered or changed by a round
    /// trip, even one that has no check of its own here.
    /// </summary>
    [Fact]
    public void StoreReloadAndPasteGiveTheSameMapStringByteForByte()
    {
        using var e = new EditorEnv();
        e.MakeFullMap();
        e.ed.SaveMap();
        string stored = e.ed.mapCodeInput.text;
        Assert.NotEqual("", stored);
        // Slots are numbered from 1 in the preferences: the code is under MapOwn1, its title under
        // MapOwn1_title, and MapOwnLength holds how many there are.
        Assert.Equal(stored, Prefs.GetString("MapOwn1"));
        Assert.Equal("Everything", Prefs.GetString("MapOwn1_title"));
        Assert.Equal(1, Prefs.GetInt("MapOwnLength"));
        var sf = MapLoadSave.Load(stored);
        Assert.Equal(12, sf.rockSell);
        Assert.Equal(new byte[] { 2, 17 }, sf.waveTypes);
        Assert.Equal(7, sf.waveSpawnAmount);
        Assert.Equal(250, sf.budget);
        Assert.Equal(40, sf.towerLimit);
        Assert.Equal(33, sf.towerCosts[2]);

        // a new map, then the stored one back
        e.ed.loadDropdown.value = 0;
        e.ed.LoadMap();
        Assert.Equal(stored, e.Code());
        Assert.Equal(new[] { "Wave 0 Fast", "Wave 1 Stun", "New Wave" }, Texts(e.ed.waveDropdown));
        // Costs and waves sit in static lists, so a load has to replace their contents; appending
        // would give 18 costs and 4 waves.
        Assert.Equal(9, MapEditor.towerCosts.Count);
        Assert.Equal(2, MapEditor.waveTypes.Count);
        // saving over the selected slot keeps one slot
        e.ed.SaveMap();
        Assert.Equal(stored, Prefs.GetString("MapOwn1"));
        Assert.Equal(1, Prefs.GetInt("MapOwnLength"));

        // the same code pasted from the clipboard
        e.ed.ToolAt(new Vector2Int(0, 9));
        Application.clipboard = stored;
        e.ed.PasteMapFromClipBoard();
        Assert.Equal(stored, e.Code());
        // and copied out again
        Application.clipboard = "";
        e.ed.CopyMapToClipBoard();
        Assert.Equal(stored, Application.clipboard);

        // "New" stores into a second slot
        e.ed.loadDropdown.value = e.ed.loadDropdown.options.Count - 1;
        e.ed.SaveMap();
        Assert.Equal(2, Prefs.GetInt("MapOwnLength"));
    }

    /// <summary>
    /// The cases go one layer deeper each time: plain text, base64 without gzip, gzip with broken
    /// JSON, JSON of the wrong shape, and then readable records with one impossible value each. The
    /// second string is only a label for the failure message.
    /// </summary>
    public static TheoryData<string, string> HostilePastes()
    {
        var data = new TheoryData<string, string>
        {
            { "not a map at all", "text" },
            { Convert.ToBase64String(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }), "no gzip" },
            { StringCompressorText("{\"title\":"), "broken json" },
            { StringCompressorText("[1,2,3]"), "not a record" },
        };
        // Each record below starts from Small() and gets one change, so a refusal can be traced to
        // that value.
        var huge = MapStringFixture.Small();
        huge.id[0] = 60000;
        data.Add(MapStringFixture.Encode(huge), "id far past the lists");
        var outside = MapStringFixture.Small();
        outside.x[1] = 500;
        data.Add(MapStringFixture.Encode(outside), "cell outside the map");
        var big = MapStringFixture.Small();
        big.mapX = 5000;
        data.Add(MapStringFixture.Encode(big), "side too long");
        var noWaves = MapStringFixture.Small();
        noWaves.waveTypes.Clear();
        data.Add(MapStringFixture.Encode(noWaves), "no waves");
        return data;
    }

    /// <summary>
    /// Compresses the text, so the paste gets through unpacking and has to fail at the JSON itself.
    /// </summary>
    static string StringCompressorText(string json) => StringCompressor.CompressString(json);

    [Theory]
    [MemberData(nameof(HostilePastes))]
    public void HostilePastesAreRefusedWithAMessageAndChangeNothing(string code, string what)
    {
        using var e = new EditorEnv();
        // A full map is on screen and in slot 1 before the paste, so a paste applied halfway would
        // show up in the code, the slot or the slot count.
        e.MakeFullMap();
        e.ed.SaveMap();
        string before = e.Code();
        string slot = Prefs.GetString("MapOwn1");
        Application.clipboard = code;
        e.ed.PasteMapFromClipBoard();
        Assert.True(e.ed.warning.activeSelf, what);
        Assert.NotEqual("", e.ed.warningText.text);
        Assert.Equal(before, e.Code());
        Assert.Equal(slot, Prefs.GetString("MapOwn1"));
        Assert.Equal(1, Prefs.GetInt("MapOwnLength"));
    }

    [Fact]
    public void ADamagedSlotIsListedAsDamagedAndCanBeDeleted()
    {
        using var e = new EditorEnv();
        e.MakeFullMap();
        e.ed.SaveMap();
        // Writes a second slot straight into the preferences, past the checks made on saving. The
        // dropdown was filled earlier, so InitSavedMaps has to run again before it lists the slot.
        Prefs.SetString("MapOwn2", "garbage that no longer reads");
        Prefs.SetString("MapOwn2_title", "Old map");
        Prefs.SetInt("MapOwnLength", 2);
        e.ed.InitSavedMaps(MapEditor.OwnMaps);
        Assert.Equal(new[] { "Everything", "Old map (damaged)", "New" }, Texts(e.ed.loadDropdown));
        string before = e.Code();
        // Dropdown entries count from 0 and slots from 1, so entry 1 is MapOwn2, the unreadable
        // one. Loading it has to warn and leave the current map as it was.
        e.ed.loadDropdown.value = 1;
        e.ed.LoadMap();
        Assert.True(e.ed.warning.activeSelf);
        Assert.Equal(before, e.Code());
        // Selected again so that the delete does not depend on which entry the refused load left
        // selected.
        e.ed.loadDropdown.value = 1;
        e.ed.DeleteSavedMap();
        Assert.Equal(new[] { "Everything", "New" }, Texts(e.ed.loadDropdown));
        Assert.Equal(1, Prefs.GetInt("MapOwnLength"));
    }

    [Fact]
    public void SavingWithoutWavesSaysSoAndStoresNothing()
    {
        using var e = new EditorEnv();
        e.ed.SaveMap();
        Assert.True(e.ed.warning.activeSelf);
        Assert.Equal("No waves have been set!", e.ed.warningText.text);
        // Neither key may exist: a slot count written before the refusal would list a map that was
        // never stored.
        Assert.False(Prefs.HasKey("MapOwn1"));
        Assert.False(Prefs.HasKey("MapOwnLength"));
        // the message goes after 7 seconds of game time
        e.env.Host.RunFor(7.2f);
        Assert.False(e.ed.warning.activeSelf);
    }

    [Fact]
    public void TypedValuesAreClampedToWhatAMapCanHold()
    {
        using var e = new EditorEnv();
        var ed = e.ed;
        var g = e.g;
        // Each row ends the edit, so both bounds apply. Spawn amount, for example, runs from 1 to
        // 20: "0" becomes "1" and "50" becomes "20". The rows share one editor, so the checks
        // after the loop see the last value typed into each field.
        foreach (var (field, typed, shown) in new[]
                 {
                     (ed.waveSpawnAmount, "0", "1"), (ed.waveSpawnAmount, "50", "20"), (ed.towerCoinsInput, "20000", "10000"),
                     (ed.startingCoinsInput, "-5", "0"), (ed.startingCoinsInput, "123456", "10000"), (ed.towerLimitInput, "99999", "10000"),
                     (ed.speedInput, "-3", "1"), (ed.speedScaleInput, "0.01", "0.1"), (ed.speedScaleInput, "5000", "1000"),
                 })
        {
            EditorEnv.Type(field, typed);
            Assert.Equal(shown, field.text);
        }
        Assert.Equal(20, g.spawnAmount);
        Assert.Equal(10000, g.startingCash);
        Assert.Equal(10000, g.towerMaxAmount);
        // The tower dropdown was not touched, so the coins typed above went to its first entry;
        // the label of that entry has to show the clamped price too.
        Assert.Equal(10000, MapEditor.towerCosts[0]);
        Assert.EndsWith(" 10000<sprite=2>", ed.towerDropdown.options[0].text);

        // while typing only the upper bound applies, so "25" can pass through "2"
        ed.mapSizeXInput.text = "2";
        Assert.Equal("2", ed.mapSizeXInput.text);
        ed.mapSizeXInput.text = "999";
        Assert.Equal("220", ed.mapSizeXInput.text);
        // Puts the field back to the real map size without raising events, since the map itself
        // was never resized to 220.
        ed.mapSizeXInput.SetTextWithoutNotify("10");

        // A number turns rock selling on at that price, while a dash or any text that is no number
        // turns it off. The price is checked only while selling is on.
        foreach (var (typed, on, price) in new[] { ("12", true, 12), ("-", false, 12), ("abc", false, 12) })
        {
            EditorEnv.Type(ed.rockSellCostInput, typed);
            Assert.Equal(on, g.rockSellEnabled);
            if (on) Assert.Equal(price, g.rockSoldStartCost);
        }
        // turning the grid detail on with selling off sets a start price of 30
        EditorEnv.Type(ed.rockSellCostInput, "-");
        ed.mapGridDetailToggle.isOn = true;
        Assert.Equal("30", ed.rockSellCostInput.text);
        Assert.Equal(30, g.rockSoldStartCost);
    }

    [Fact]
    public void ANewSizeBuildsTheGroundAndItsEdgesAnew()
    {
        using var e = new EditorEnv();
        // Measures the distance between the leftmost and the rightmost edge shadow. Starting from
        // the largest and smallest float lets the first object set both ends.
        static float Spread() => Corvane.Engine.Engine.AllObjects.OfType<GameObject>()
            .Where(o => EngineObject.IsAlive(o) && o.name == "EdgeShadow").Select(o => o.transform.position.X)
            .Aggregate((lo: float.MaxValue, hi: float.MinValue), (a, x) => (Math.Min(a.lo, x), Math.Max(a.hi, x)), a => a.hi - a.lo);
        float before = Spread();
        EditorEnv.Type(e.ed.mapSizeXInput, "16");
        e.env.Host.Step(1);
        Assert.Equal(16, e.g.mapWorldSize.x);
        // the edges moved out with the six new cells
        Assert.Equal(before + 6f, Spread(), 3);
    }

    [Fact]
    public void WaveListFollowsTheTypeChoices()
    {
        using var e = new EditorEnv();
        var ed = e.ed;
        // rows: wave list selection, type, resulting waves
        foreach (var (w, t, waves) in new (int, int, byte[])[]
                 {
                     (0, 0, Array.Empty<byte>()),  // New Wave + None: nothing
                     (0, 5, new byte[] { 4 }),     // New Wave + type: appended
                     (1, 2, new byte[] { 4, 1 }),
                     (0, 9, new byte[] { 8, 1 }),  // a wave + type: replaced
                     (0, 0, new byte[] { 1 }),     // a wave + None: removed
                 })
        {
            ed.waveDropdown.value = w;
            ed.waveTypeDropdown.value = t;
            Assert.Equal(waves, MapEditor.waveTypes);
            Assert.Equal(waves.Length + 1, ed.waveDropdown.options.Count);
        }
        // The label counts waves from 0 and names the type by its dropdown position: the stored
        // byte is 1, so the name is that of WaveType 2.
        Assert.Equal("Wave 0 " + new WaveType(2).Name, ed.waveDropdown.options[0].text);
    }

    [Fact]
    public void CheckpointListOfALoadedMapAndItsDelete()
    {
        using var e = new EditorEnv();
        var ed = e.ed;
        e.AddWave(1);
        e.Tool(MapEditor.PlacementType.Checkpoint);
        ed.checkpointDropdown.value = 1;
        ed.ToolAt(new Vector2Int(2, 7));
        // After the first point the list has five entries, and entry 3 is the "New Checkpoint"
        // between Checkpoint 1 and End, so this point comes second on the route.
        ed.checkpointDropdown.value = 3;
        ed.ToolAt(new Vector2Int(7, 2));
        ed.SaveMap();
        ed.loadDropdown.value = 0;
        ed.LoadMap();
        Assert.Equal(new[] { "Start", "New Checkpoint", "Checkpoint 1", "New Checkpoint", "Checkpoint 2", "New Checkpoint", "End" }, Texts(ed.checkpointDropdown));
        // Even entries are real points and odd ones are "New Checkpoint". Of the even ones, 0 is
        // the start and 6 the finish, which leaves 2 and 4 as the ones that may be deleted.
        for (int p = 0; p < 7; p++)
        {
            ed.checkpointDropdown.value = p;
            Assert.Equal(p is 2 or 4, ed.checkpointDelete.interactable);
        }
        ed.checkpointDropdown.value = 4;
        ed.checkpointDelete.onClick.Invoke();
        Assert.Equal(3, e.g.spawnpoints.Length);
        Assert.Equal(Tile.Type.nothing, e.Tile(7, 2).type);
        Assert.Equal(Tile.Type.CP, e.Tile(2, 7).type);
        Assert.Equal(5, ed.checkpointDropdown.options.Count);
        // the start and the finish stay
        ed.CheckpointDelete(0);
        ed.CheckpointDelete(2);
        Assert.Equal(3, e.g.spawnpoints.Length);
    }

    [Fact]
    public void ResizingKeepsWhatFitsAndTheEndsOfTheRoute()
    {
        using var e = new EditorEnv();
        var ed = e.ed;
        e.MakeFullMap();
        // The two sides are typed one after the other, so the map goes through 7 by 10 on its way
        // to 7 by 7.
        EditorEnv.Type(ed.mapSizeXInput, "7");
        EditorEnv.Type(ed.mapSizeYInput, "7");
        var g = e.g;
        Assert.Equal(new Vector2Int(7, 7), g.mapSize);
        // the finish moved into the corner, what lay outside went, what lay inside stayed
        Assert.Equal(Tile.Type.CP, e.Tile(6, 6).type);
        Assert.Equal(Tile.Type.rock, e.Tile(3, 3).type);
        Assert.Equal(Tile.Type.bonusDamage, e.Tile(6, 3).type);
        // The pair stood at (1, 7) and (7, 5), both outside the new map, and the money spot at (8,
        // 1) is outside too. The speed field at (4, 6) is just inside and stays.
        Assert.Equal(0, g.teleportpointamount);
        Assert.Empty(g.cashspotobj);
        Assert.Single(g.fields);
        Assert.True(Pathfind.SP!.PathGen());
        Assert.Equal(2, MapEditor.waveTypes.Count);
        Assert.Equal(33, MapEditor.towerCosts[2]);
        // the fine grid doubles every cell and keeps the objects where they were
        ed.mapGridDetailToggle.isOn = true;
        Assert.True(g.smallBlocksEnabled);
        Assert.Equal(new Vector2Int(14, 14), g.mapSize);
        // A coarse cell (x, y) covers 2x to 2x+1 and 2y to 2y+1 on the fine grid. The rock at (3,
        // 3) fills 6 to 7 both ways, and the bonus cell at (6, 3) reaches as far as (13, 7).
        Assert.Equal(Tile.Type.rock, e.Tile(6, 6).type);
        Assert.Equal(Tile.Type.rock, e.Tile(7, 7).type);
        Assert.Equal(Tile.Type.bonusDamage, e.Tile(13, 7).type);
        Assert.True(Pathfind.SP.PathGen());
        ed.mapGridDetailToggle.isOn = false;
        Assert.Equal(new Vector2Int(7, 7), g.mapSize);
        Assert.Equal(Tile.Type.rock, e.Tile(3, 3).type);
        // every resized record is one the reader takes
        MapLoadSave.Load(e.Code());
    }

    [Fact]
    public void CashSpotsAndAreasKeepTheirCellsInStepAfterADelete()
    {
        using var e = new EditorEnv();
        var ed = e.ed;
        var g = e.g;
        e.Tool(MapEditor.PlacementType.Money);
        // The spots get the indices 0, 1 and 2. Deleting the first moves (4, 2) to 0 and (6, 2) to
        // 1. The click then removes (4, 2), and (6, 2) has to end at 0; a cell that kept its old
        // number would point at the wrong spot or past the end.
        foreach (var c in new[] { new Vector2Int(2, 2), new Vector2Int(4, 2), new Vector2Int(6, 2) }) ed.ToolAt(c);
        ed.moneyDropdown.value = 0;
        ed.DeleteMoney();
        // the spot that moved up is found by its cell, and only it goes
        ed.ToolAt(new Vector2Int(4, 2));
        Assert.Single(g.cashspotobj);
        Assert.Equal(Tile.Type.cashspot, e.Tile(6, 2).type);
        Assert.Equal(0, e.Tile(6, 2).typeId);

        e.Tool(MapEditor.PlacementType.Bonus);
        ed.ToolAt(new Vector2Int(1, 5));
        // "New" is chosen before each further click so that the three cells become three separate
        // areas, one of damage and two of range.
        ed.bonusDropdown.value = ed.bonusDropdown.options.Count - 1;
        ed.bonusRangeToggle.isOn = true;
        ed.ToolAt(new Vector2Int(3, 5));
        ed.bonusDropdown.value = ed.bonusDropdown.options.Count - 1;
        ed.ToolAt(new Vector2Int(5, 5));
        ed.bonusDropdown.value = 0;
        ed.DeleteBonusField();
        Assert.Equal(2, ed.placer.areaGens.Count);
        // Of the two areas left, this one was placed first, and its cell has to carry 1, whereas
        // the first money spot above carries 0.
        Assert.Equal(1, e.Tile(3, 5).typeId);
        // a cell click removes the right area
        ed.ToolAt(new Vector2Int(3, 5));
        Assert.Single(ed.placer.areaGens);
        Assert.Equal(Tile.Type.bonusRange, e.Tile(5, 5).type);
        // areas of both kinds store as a map the reader takes
        e.AddWave(1);
        // The reader refuses a map without waves, hence the wave added first. No assertion
        // follows: an exception from Load is what would fail the test.
        MapLoadSave.Load(e.Code());
    }

    [Fact]
    public void PlayingTheMapAndLeavingComesBackToTheEditor()
    {
        using var e = new EditorEnv();
        e.MakeFullMap();
        string code = e.Code();
        e.ed.PlayMap();
        e.env.Host.Step(3);
        // Fetched again because the match runs in another scene with its own Globals.
        var g = Globals.SP!;
        Assert.False(g.mapEditor);
        Assert.Equal(UseR.GameModes.singlePlayer, UseR.gameMode);
        Assert.Equal(Tile.Type.rock, g.mapTileType[3, 3].type);
        Assert.NotNull(Game.SP);
        // The call for the main menu has to lead back to the editor while a test map is being
        // played, with the map unchanged and the test state cleared.
        Game.SP!.MenuMainmenu();
        e.env.Host.Step(3);
        Assert.True(Globals.SP!.mapEditor);
        Assert.Equal(code, e.Code());
        Assert.False(MapEditor.PlayingTestMap);
    }

    /// <summary>
    /// Follows an edited map through the whole chain: login, editor, a challenge match, its end
    /// screen, the upload, and back to the editor. Each stage is waited for with RunUntil, since
    /// scene changes and backend replies take a varying number of frames.
    /// </summary>
    [Fact]
    public void TheEditedMapIsSentAsThePlayersChallengeFromItsEndScreen()
    {
        using var front = new FrontendEnv();
        front.Boot();
        Assert.True(front.Host.RunUntil(() => PFLogin.PlayerId.Length > 0, 600), "no login");
        MenuEditorPage.OpenEditor();
        Assert.True(front.Host.RunUntil(() => MapEditor.SP != null, 120));
        front.Host.Step(2);
        var ed = MapEditor.SP!;
        ed.waveDropdown.value = ed.waveDropdown.options.Count - 1;
        ed.waveTypeDropdown.value = 3;
        ed.rockToggle.isOn = true;
        ed.ToolAt(new Vector2Int(4, 4));
        MapLoadSave.mapTitle = ed.titleInput.text;
        string map = MapLoadSave.SaveToString();
        ed.PlayAsChallenge();
        // Globals.SP is set in the editor too, so the wait also asks for mapEditor to be false
        // before the match counts as loaded.
        Assert.True(front.Host.RunUntil(() => Game.SP != null && Globals.SP != null && !Globals.SP.mapEditor, 200));
        var g = Globals.SP!;
        Assert.Equal(UseR.ChallangeModes.challangeSetup, UseR.ChallangeMod);
        Assert.Equal(Tile.Type.rock, g.mapTileType[4, 4].type);
        // the match ends at its second wave
        front.Host.Step(3);
        Assert.True(front.Host.RunUntil(() => CameraMove.SP != null && !CameraMove.SP.disableCamera, 2000));
        Game.SP!.GameSpeedButton();
        front.Host.Step(5);
        Assert.True(g.waveon, "no wave");
        // Sets the wave number directly, so the match can be ended without playing through to it.
        g.wave = 2;
        Game.SP!.EndscreenOn(-2, false, null, false);
        // The search includes inactive objects, so the button is found even while it is still
        // hidden; the next line waits until it is shown.
        var send = EngineObject.FindObjectsOfType<Corvane.Engine.UI.Button>(true).First(b => b.name == "ChallangeButtons");
        Assert.True(front.Host.RunUntil(() => send.gameObject.activeInHierarchy, 300), "no challenge button on the end screen");
        send.onClick.Invoke();
        Assert.True(front.Host.RunUntil(() => MapEditor.SP != null && Globals.SP != null && Globals.SP.mapEditor, 600), "not back in the editor");
        front.Host.Step(2);
        Assert.Equal(UseR.ChallangeModes.none, UseR.ChallangeMod);
        // Null means that no answer has come yet. A failed call stores a text as well, so the wait
        // ends either way, and that text then fails to load as a map.
        string? stored = null;
        Corvane.Platform.Backend.Current.Call("GetUserReadOnlyData",
            new System.Text.Json.Nodes.JsonObject { ["keys"] = new System.Text.Json.Nodes.JsonArray("ChallangeModMap") },
            r => stored = (string?)r["data"]?["ChallangeModMap"]?["value"], _ => stored = "failed");
        Assert.True(front.Host.RunUntil(() => stored != null, 120));
        // the challenge holds the edited map as the match wrote it: the same cells, objects and waves
        var sent = MapLoadSave.Load(stored!);
        var made = MapLoadSave.Load(map);
        // The records are compared by field and not as strings because the match wrote its own
        // copy, which may differ in parts that do not matter here.
        Assert.Equal(made.type, sent.type);
        Assert.Equal(made.x, sent.x);
        Assert.Equal(made.y, sent.y);
        Assert.Equal(made.waveTypes, sent.waveTypes);
        Assert.Equal((made.mapX, made.mapY), (sent.mapX, sent.mapY));
    }
}
