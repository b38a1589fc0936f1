/*
 * Turns a hand-written table of missions into two texts: the campaign's JSON content and a list of
 * narration lines. ContentJson walks the specs from Campaign() and hands each map to Build, which
 * loads a blank map, places the objects on it, copies the settings and reads the result back as a
 * string. Build works through shared editor state, so maps are built one after another and an
 * editor scene must be loaded first. NarrationLines reads only the texts and needs no editor. A
 * mission's position in the table matters: it sets its narration key and its map's random state.
 */
using System.Numerics;
using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The campaign's maps as the designer lays them out, made into map strings through the editor's
/// placement and the map string writer, and the campaign content file written from them
/// (content/campaign.json). Change a map here, then write the file again (see the content test).
/// </summary>
public static class CampaignMaps
{
    /// <summary>Bumped whenever the missions change, so stored progress can tell.</summary>
    public const int ContentVersion = 1;

    /// <summary>
    /// Plain data that Build reads and does not change. Cells count from 0, so a map with w = 12
    /// has x from 0 to 11. The defaults describe a map with no extras, but route has to be filled
    /// in: Build reads its first and last entries, and an empty array throws there.
    /// </summary>
    public sealed class MapSpec
    {
        /// <summary>
        /// Goes into the map string and the content file, and names the map in Build's error
        /// message.
        /// </summary>
        public string title = "";
        public int w = 12, h = 8;
        /// <summary>
        /// Selects small blocks. The small maps in this campaign keep their route points at w - 2
        /// and h - 2 at most, so a 20 by 16 map finishes at (18, 14), where a normal 12 by 8 map
        /// may use x = 11.
        /// </summary>
        public bool small;
        /// <summary>Start, checkpoints, finish.</summary>
        public Vector2Int[] route = Array.Empty<Vector2Int>();
        public Vector2Int[] rocks = Array.Empty<Vector2Int>();
        /// <summary>
        /// One pair per teleport; the position in the array becomes the teleport's number, shared
        /// by both ends.
        /// </summary>
        public (Vector2Int entry, Vector2Int exit)[] teleports = Array.Empty<(Vector2Int, Vector2Int)>();
        public (Vector2Int cell, int speed, float scale)[] speedFields = Array.Empty<(Vector2Int, int, float)>();
        /// <summary>Bonus areas: range or damage, the bonus as the match shows it, the cells.</summary>
        public (bool range, int bonus, Vector2Int[] cells)[] areas = Array.Empty<(bool, int, Vector2Int[])>();
        public Vector2Int[] noBuild = Array.Empty<Vector2Int>();
        public (Vector2Int cell, float bonus)[] cashSpots = Array.Empty<(Vector2Int, float)>();
        /// <summary>Enemy types by generation rank (1 … 34), one per wave of the cycle.</summary>
        public int[] waves = { 2 };
        /// <summary>
        /// Replaces the amount of 1 that the blank map is loaded with.
        /// </summary>
        public int spawnAmount = 10;
        /// <summary>
        /// Becomes the map's starting cash.
        /// </summary>
        public int budget = 60;
        public int towerLimit = 100;
        /// <summary>Rock selling's start price, or -1 for none.</summary>
        public int rockSell = -1;
    }

    /// <summary>
    /// A mission is its text and target wave around a map. Build sees only the map, so changing
    /// text or targetWave alters the content file but not the map string.
    /// </summary>
    public sealed class MissionSpec
    {
        public string text = "";
        public int targetWave = 10;
        public MapSpec map = new();
    }

    public sealed class ConstellationSpec
    {
        public string text = "";
        public MissionSpec[] missions = Array.Empty<MissionSpec>();
    }

    static Vector2Int C(int x, int y) => new(x, y);

    /// <summary>
    /// Gives a filled rectangle with both ends included, column by column. The arguments are the x
    /// range and then the y range, not two corners: Cells(7, 9, 2, 4) is x 7 to 9 and y 2 to 4,
    /// nine cells. A reversed range gives an empty array.
    /// </summary>
    static Vector2Int[] Cells(int x0, int x1, int y0, int y1)
    {
        var list = new List<Vector2Int>();
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++) list.Add(new Vector2Int(x, y));
        return list.ToArray();
    }

    static Vector2Int[] Row(int y, int x0, int x1, params int[] gaps)
        => Enumerable.Range(x0, x1 - x0 + 1).Where(x => !gaps.Contains(x)).Select(x => new Vector2Int(x, y)).ToArray();

    /// <summary>
    /// Both ends are included and the gaps are y values, not offsets from y0. Column(4, 0, 10, 3)
    /// gives ten cells, y 0 to 10 without 3; on a map 12 high that leaves openings at y = 3 and y =
    /// 11. A y1 more than one below y0 makes Enumerable.Range throw.
    /// </summary>
    static Vector2Int[] Column(int x, int y0, int y1, params int[] gaps)
        => Enumerable.Range(y0, y1 - y0 + 1).Where(y => !gaps.Contains(y)).Select(y => new Vector2Int(x, y)).ToArray();

    /// <summary>The whole campaign: five constellations, the first two carrying the guided missions.</summary>
    public static ConstellationSpec[] Campaign() => new[]
    {
        new ConstellationSpec
        {
            // The wording counts the missions below, so adding or removing one means changing this
            // text too. It is used twice, in the content file and as narration line c0.
            text = "The Hearth. Seven lessons in building a maze: where to build, how far the path can stretch, and what the map gives you.",
            missions = new[]
            {
                new MissionSpec { text = "Your first lesson: move the view, build a tower, start a wave and make the monsters' path longer.", targetWave = 10,
                    map = new MapSpec { title = "First Light", w = 12, h = 8, route = new[] { C(0, 4), C(11, 4) }, waves = new[] { 2, 8 }, budget = 60 } },
                new MissionSpec { text = "A wall of rocks with two gaps. One well placed tower sends the monsters the long way round.", targetWave = 12,
                    map = new MapSpec { title = "The Gap", w = 10, h = 12, route = new[] { C(0, 3), C(9, 3) },
                        rocks = Column(4, 0, 10, 3), waves = new[] { 2, 3, 8 }, budget = 60 } },
                new MissionSpec { text = "Checkpoints: the monsters visit them in order between start and finish.", targetWave = 14,
                    map = new MapSpec { title = "Three Calls", w = 12, h = 10, route = new[] { C(0, 9), C(4, 0), C(7, 9), C(11, 0) },
                        waves = new[] { 2, 7, 3 }, budget = 70 } },
                new MissionSpec { text = "A wide field. Stretch the path as far as it will go.", targetWave = 15,
                    map = new MapSpec { title = "Long Road", w = 18, h = 14, route = new[] { C(0, 0), C(17, 13) },
                        rocks = new[] { C(5, 3), C(5, 4), C(11, 9), C(11, 10) }, waves = new[] { 2, 8, 5 }, budget = 90 } },
                new MissionSpec { text = "Bonus damage spots make a tower standing on them hit harder.", targetWave = 16,
                    map = new MapSpec { title = "Red Earth", w = 12, h = 8, route = new[] { C(0, 1), C(11, 6) },
                        areas = new[] { (false, 3, Cells(7, 9, 2, 4)) }, waves = new[] { 3, 2, 15 }, budget = 80 } },
                new MissionSpec { text = "Many monsters at once, and a teleport that beams them back.", targetWave = 18,
                    map = new MapSpec { title = "Twin Gates", w = 14, h = 10, route = new[] { C(0, 4), C(13, 4) },
                        teleports = new[] { (C(11, 7), C(1, 1)) }, waves = new[] { 7, 2, 3 }, spawnAmount = 16, budget = 90 } },
                new MissionSpec { text = "Build a nice maze, but mind the supply limit.", targetWave = 18,
                    map = new MapSpec { title = "Supply Line", w = 14, h = 10, route = new[] { C(0, 0), C(13, 9) },
                        waves = new[] { 2, 14, 3, 5 }, towerLimit = 15, budget = 100 } },
            },
        },
        new ConstellationSpec
        {
            text = "The Wanderer. Speed fields, flying waves, money spots, fine grids and rocks for sale.",
            missions = new[]
            {
                new MissionSpec { text = "Speed fields slow the monsters down or speed them up.", targetWave = 10,
                    map = new MapSpec { title = "Mud Flats", w = 12, h = 8, route = new[] { C(0, 4), C(11, 4) },
                        speedFields = new[] { (C(6, 1), 40, 2f) }, waves = new[] { 3, 2 }, budget = 60 } },
                new MissionSpec { text = "Bonus range spots, and monsters that fly over everything.", targetWave = 12,
                    map = new MapSpec { title = "High Wind", w = 10, h = 16, route = new[] { C(0, 0), C(9, 15) },
                        areas = new[] { (true, 3, Cells(2, 3, 11, 14)) }, waves = new[] { 2, 17, 3 }, budget = 70 } },
                new MissionSpec { text = "Money spots pay you for every monster that walks over them.", targetWave = 12,
                    map = new MapSpec { title = "Gold Vein", w = 12, h = 8, route = new[] { C(0, 5), C(11, 5) },
                        cashSpots = new[] { (C(6, 1), 2f) }, waves = new[] { 2, 8, 3 }, budget = 60 } },
                new MissionSpec { text = "Monsters that come back from the dead.", targetWave = 12,
                    map = new MapSpec { title = "Second Wind", w = 12, h = 10, route = new[] { C(0, 0), C(11, 9) },
                        waves = new[] { 34, 2, 3 }, budget = 70 } },
                new MissionSpec { text = "A finer grid: small blockers fit where big towers do not.", targetWave = 12,
                    map = new MapSpec { title = "Fine Sand", w = 20, h = 16, small = true, route = new[] { C(0, 0), C(18, 14) },
                        rocks = new[] { C(8, 4), C(8, 8), C(12, 6) }, waves = new[] { 2, 3 }, budget = 80, rockSell = 30 } },
                new MissionSpec { text = "Advanced upgrades: at level 15 a tower chooses a path of its own.", targetWave = 16,
                    map = new MapSpec { title = "Crossroads", w = 20, h = 16, small = true, route = new[] { C(0, 14), C(18, 0) },
                        waves = new[] { 1, 2, 14 }, budget = 120, rockSell = 30 } },
                new MissionSpec { text = "Rocks can be sold. One of them shuts the bottom of the map.", targetWave = 14,
                    map = new MapSpec { title = "Quarry", w = 12, h = 10, route = new[] { C(0, 9), C(11, 9) },
                        rocks = new[] { C(2, 0), C(2, 1), C(0, 2), C(1, 2), C(2, 2) }, waves = new[] { 2, 3, 8 }, budget = 70, rockSell = 25 } },
                new MissionSpec { text = "Armoured monsters shrug off weak hits.", targetWave = 15,
                    map = new MapSpec { title = "Iron Hide", w = 14, h = 10, route = new[] { C(0, 0), C(6, 9), C(13, 0) },
                        waves = new[] { 14, 2, 3 }, budget = 90 } },
                new MissionSpec { text = "Where a damage spot meets a range spot, a tower gets both.", targetWave = 15,
                    map = new MapSpec { title = "Meeting Point", w = 20, h = 16, small = true, route = new[] { C(0, 0), C(18, 14) },
                        areas = new[] { (false, 3, new[] { C(10, 6), C(10, 7), C(9, 6), C(9, 7) }), (true, 3, new[] { C(11, 6), C(11, 7), C(12, 6), C(12, 7) }) },
                        waves = new[] { 2, 3, 8 }, budget = 90, rockSell = 30 } },
                new MissionSpec { text = "Monsters that heal themselves.", targetWave = 16,
                    map = new MapSpec { title = "Green Spring", w = 14, h = 12, route = new[] { C(0, 11), C(13, 0) },
                        waves = new[] { 5, 2, 3 }, budget = 90 } },
                new MissionSpec { text = "Stunning monsters freeze the towers near them.", targetWave = 16,
                    map = new MapSpec { title = "Thunder Hill", w = 14, h = 12, route = new[] { C(0, 0), C(13, 11) },
                        waves = new[] { 18, 2, 3 }, budget = 90 } },
            },
        },
        new ConstellationSpec
        {
            text = "The Twins. Two gates and a long way between them.",
            missions = new[]
            {
                new MissionSpec { text = "Two teleports: choose which one the monsters take.", targetWave = 18,
                    map = new MapSpec { title = "Mirror Gates", w = 16, h = 12, route = new[] { C(0, 6), C(15, 6) },
                        teleports = new[] { (C(7, 1), C(1, 10)), (C(8, 10), C(14, 1)) }, waves = new[] { 2, 3, 14, 5 }, budget = 100 } },
                new MissionSpec { text = "Speed fields and money spots side by side.", targetWave = 20,
                    map = new MapSpec { title = "Market Road", w = 16, h = 12, route = new[] { C(0, 0), C(15, 11) },
                        speedFields = new[] { (C(8, 3), 50, 2f) }, cashSpots = new[] { (C(4, 8), 2f) }, waves = new[] { 3, 8, 2, 15 }, budget = 100 } },
            },
        },
        new ConstellationSpec
        {
            text = "The Hunter. Flying waves and fast monsters.",
            missions = new[]
            {
                new MissionSpec { text = "Fast monsters: make the path long before they come.", targetWave = 20,
                    map = new MapSpec { title = "Swift Run", w = 16, h = 12, route = new[] { C(0, 11), C(8, 0), C(15, 11) },
                        waves = new[] { 3, 3, 2, 17 }, budget = 110 } },
                new MissionSpec { text = "The sky fills with fliers. Spend on upgrades.", targetWave = 20,
                    map = new MapSpec { title = "Open Sky", w = 14, h = 12, route = new[] { C(0, 0), C(13, 11) },
                        waves = new[] { 17, 2, 24, 3 }, budget = 110 } },
            },
        },
        new ConstellationSpec
        {
            text = "The Crown. Everything you have learnt, on the finest grid.",
            missions = new[]
            {
                new MissionSpec { text = "A fine grid, bonus spots and a rock to sell.", targetWave = 22,
                    map = new MapSpec { title = "Crown Field", w = 24, h = 20, small = true, route = new[] { C(0, 0), C(12, 18), C(22, 0) },
                        areas = new[] { (false, 4, Cells(10, 13, 8, 9)) }, rocks = new[] { C(6, 6), C(16, 10) }, waves = new[] { 2, 14, 3, 5, 17 }, budget = 130, rockSell = 30 } },
                new MissionSpec { text = "The last star: every feature at once.", targetWave = 25,
                    map = new MapSpec { title = "Summit", w = 24, h = 20, small = true, route = new[] { C(0, 18), C(22, 0) },
                        teleports = new[] { (C(20, 16), C(2, 2)) }, cashSpots = new[] { (C(12, 10), 3f) }, speedFields = new[] { (C(6, 12), 60, 3f) },
                        waves = new[] { 2, 3, 14, 18, 17, 5 }, budget = 150, rockSell = 30 } },
            },
        },
    };

    /// <summary>
    /// Builds a map into the current editor world (an editor scene must be loaded) through the
    /// placement and returns its map string.
    /// </summary>
    public static string Build(MapSpec s, int index)
    {
        // Both checks run before anything is changed, so a call that fails here leaves the editor
        // as it was. The two references are kept across the load below, which therefore has to
        // refill this same world rather than replace it.
        var g = Globals.SP ?? throw new InvalidOperationException("no editor world to build a campaign map in");
        var pl = g.editorPl ?? throw new InvalidOperationException("the editor world has no placement");
        // an empty map of the size: start and finish only
        var blank = new SaveFormat { title = s.title, smallBlocks = s.small, rockSell = -97, waveSpawnAmount = 1, mapX = s.w, mapY = s.h };
        // The blank map needs a wave entry of its own; the real waves, spawn amount and rock price
        // settings are written over the loaded ones further down.
        blank.waveTypes.Add(0);
        // Start and finish are the same type of object and differ only by id: 0 for the first
        // route point, 1 for the last.
        foreach (var (c, id) in new[] { (s.route[0], 0), (s.route[^1], 1) })
        {
            // The four lists run in step, one entry in each per object, so a new object must add
            // to every one of them.
            blank.type.Add(4);
            blank.x.Add((ushort)c.x);
            blank.y.Add((ushort)c.y);
            blank.id.Add((ushort)id);
        }
        // Only the index varies here, so building a mission again with the same index starts from
        // the same state, and two missions never share one. Moving or inserting a mission shifts
        // the index of those after it and so changes their states as well.
        blank.mapState = new SaveFormat.RandomState { s0 = 1 + index, s1 = 0x2545F491, s2 = 0x1B873593, s3 = 0x68E31DA4 };
        // Loading comes before the placing below, because the objects go onto the map that this
        // call sets up.
        MapLoadSave.LoadSaveFormat(blank);

        // Skips the first and last route points, which the blank map already holds, so checkpoints
        // are numbered from 1 in visiting order. Three Calls has four points: (4, 0) becomes 1 and
        // (7, 9) becomes 2. A route of two points places none.
        for (int i = 1; i < s.route.Length - 1; i++) pl.PlaceCheckpoint(s.route[i], i, true);
        foreach (var r in s.rocks) g.mapGen!.RockPlacing(r);
        for (int i = 0; i < s.teleports.Length; i++)
        {
            // Both ends get the same number, and the first flag tells entry (true) from exit
            // (false). In Mirror Gates, (7, 1) and (1, 10) get 0, while (8, 10) and (14, 1) get 1.
            pl.PlaceTeleport(s.teleports[i].entry, i, true, true);
            pl.PlaceTeleport(s.teleports[i].exit, i, false, true);
        }
        // Counts pairs, not cells: one teleport with its two ends gives 1.
        g.teleportpointamount = s.teleports.Length;
        for (int i = 0; i < s.speedFields.Length; i++)
            pl.PlaceSpeedField(new Vector2(s.speedFields[i].cell.x, s.speedFields[i].cell.y), s.speedFields[i].speed, s.speedFields[i].scale, i, true, true);
        for (int i = 0; i < s.areas.Length; i++)
        {
            var (range, bonus, cells) = s.areas[i];
            // A damage bonus is passed on as ten times the number in the spec, so 3 becomes 30,
            // while a range bonus of 3 stays 3. Area numbers start at 1, unlike those of
            // teleports, speed fields and money spots, which start at 0.
            pl.PlaceBonusArea(cells.ToList(), range, range ? bonus : bonus * 10, i + 1, true);
        }
        if (s.noBuild.Length > 0) pl.PlaceNoBuildFields(s.noBuild.ToList());
        for (int i = 0; i < s.cashSpots.Length; i++) pl.PlaceMoneySpot(s.cashSpots[i].cell, s.cashSpots[i].bonus, i, false);

        // This list is static and outlives one build, so without the clear each map would also
        // carry the waves of the maps built before it.
        MapEditor.waveTypes.Clear();
        // Specs give ranks from 1 while the list holds them from 0: { 2, 8 } is stored as 1, 7,
        // and rank 34 as 33. The cast to byte does not check the range, so a rank of 0 would not
        // be stored as a valid type.
        foreach (var w in s.waves) MapEditor.waveTypes.Add((byte)(w - 1));
        MapEditor.towerCosts.Clear();
        // Nine prices, the same for every campaign map: the first and last cost 5, the seven
        // between them 25.
        for (int i = 0; i < 9; i++) MapEditor.towerCosts.Add((ushort)(i == 0 || i == 8 ? 5 : 25));
        g.spawnAmount = s.spawnAmount;
        g.startingCash = s.budget;
        g.towerMaxAmount = s.towerLimit;
        // Zero counts as a price, so only a negative value turns rock selling off. The start cost
        // is then left untouched.
        g.rockSellEnabled = s.rockSell >= 0;
        if (g.rockSellEnabled) g.rockSoldStartCost = s.rockSell;
        MapLoadSave.mapTitle = s.title;
        // Must come last: it takes no arguments and writes whatever the world, the MapEditor lists
        // and the title hold at this moment, so a setting made after it would be missing from the
        // string.
        string map = MapLoadSave.SaveToString();
        // An empty string is the writer's sign of failure. Throwing here stops the whole content
        // file, instead of letting a mission go out without a map.
        if (map.Length == 0) throw new InvalidOperationException("campaign map " + s.title + " is too big to store");
        return map;
    }

    /// <summary>The narration lines the build speaks: "c" + constellation, and "c" + constellation + "m" + mission, each with its text.</summary>
    public static string NarrationLines()
    {
        var sb = new System.Text.StringBuilder();
        var all = Campaign();
        for (int c = 0; c < all.Length; c++)
        {
            // Keys count from 0 and follow the table order, so the output opens with c0, then
            // c0m0, c0m1 and so on. Inserting a mission renames the keys after it in that
            // constellation. Each entry is one line, so a text must not contain a line break.
            sb.Append('c').Append(c).Append(' ').Append(all[c].text).Append('\n');
            for (int m = 0; m < all[c].missions.Length; m++)
                sb.Append('c').Append(c).Append('m').Append(m).Append(' ').Append(all[c].missions[m].text).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The content file's text: every constellation and mission with its map string.</summary>
    public static string ContentJson()
    {
        // In a type position Campaign means the class of that name; the call Campaign() below is
        // the method in this class.
        var file = new Campaign.ContentFile { version = ContentVersion };
        // Runs on across constellations and is not reset, so each map gets a number of its own:
        // The Hearth uses 0 to 6 and The Wanderer starts at 7.
        int index = 0;
        foreach (var c in Campaign())
        {
            var cf = new Campaign.ContentConstellation { text = c.text };
            foreach (var m in c.missions)
                cf.missions.Add(new Campaign.ContentMission { text = m.text, targetWave = m.targetWave, title = m.map.title, map = Build(m.map, index++) });
            file.constellations.Add(cf);
        }
        return JsonSerializer.Serialize(file, new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }) + "\n";
    }
}
