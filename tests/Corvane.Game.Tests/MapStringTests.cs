/*
 * Checks that a map survives being written to a compressed string and read back, and that
 * malformed or excessive strings are refused without disturbing the running scene. The tests start
 * from a generated map or the small hand-made record, pass strings through MapLoadSave, and
 * compare fingerprints, records or single fields. Refusal cases either change the record before
 * encoding or wrap chosen bytes behind a length prefix. The world, the map title and the
 * preferences are static, so expected values must be taken before the next Read replaces the
 * scene.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class MapStringTests : IDisposable
{
    readonly string prefsDir;
    readonly Xunit.Abstractions.ITestOutputHelper output;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets an empty preferences
    /// folder under a fresh GUID. The slot tests depend on this, as they expect numbering to start
    /// at 1.
    /// </summary>
    public MapStringTests(Xunit.Abstractions.ITestOutputHelper output)
    {
        this.output = output;
        prefsDir = Path.Combine(TestFolders.Root, "mapstring-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(prefsDir);
        Prefs.UseDirectory(prefsDir);
    }

    /// <summary>
    /// Preferences are pointed back at the shared root before the folder goes, so that they do not
    /// refer to a deleted directory. A failed deletion is swallowed and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        Prefs.UseDirectory(TestFolders.Root);
        World.Fresh();
        try { Directory.Delete(prefsDir, true); } catch { }
    }

    // ------------------------------------------------------------------ round trip

    /// <summary>Every golden seeded map of the solo modes (stored maps are played solo), big and small blocks.</summary>
    public static IEnumerable<object[]> GoldenMaps() => MapGenGoldenTests.Grid().Where(c => (MapGenMode)c[2] == MapGenMode.Solo);

    [Theory]
    [MemberData(nameof(GoldenMaps))]
    public void GeneratedMapReadsBackTheSame(int seed, int difficulty, MapGenMode mode, bool small)
    {
        var g = MapGenFixture.Map(seed, difficulty, mode, small);
        // The fingerprint and a copy of the prices are taken now because Read builds a new scene
        // in place of this one.
        string before = MapStringFixture.Content(g);
        var costs = g.towercosts.ToArray();
        string map = MapLoadSave.SaveToString();
        // SaveToString returns an empty string for a map over the size limit, which would make the
        // comparison below meaningless.
        Assert.NotEqual("", map);

        var r = MapStringFixture.Read(map);
        // Prices are not part of the fingerprint, so they are compared separately below. A slot
        // without a price in the generated map is skipped, since the read map may fill it.
        Assert.Equal(before, MapStringFixture.Content(r));
        // every price the map had comes back in its slot, and no offered slot is free
        for (int i = 0; i < costs.Length; i++)
            if (costs[i] > 0) Assert.Equal(costs[i], r.towercosts[i]);
        for (int s = 0; s < r.towertypescount; s++) Assert.True(r.towercosts[s] > 0, "slot " + s + " is free");
    }

    /// <summary>
    /// A sweep of seeds × difficulties × modes × block sizes: every map the generator makes is accepted by the
    /// reader and writes the same record again once read (tower prices aside: a read map offers the fixed tower
    /// set). Solo maps also read back to the same content. Seed 18 on a small-block duel map puts a teleport
    /// exit's block over one cell of a route point's block.
    /// </summary>
    [Fact]
    public void EveryGeneratedMapReadsBackAndWritesTheSameRecord()
    {
        // Clears the price list of the record it is given before turning it into text, so both
        // sides are compared without prices.
        static string Record(SaveFormat sf)
        {
            sf.towerCosts.Clear();
            return MapLoadSave.ToJson(sf);
        }
        int maps = 0;
        foreach (var mode in new[] { MapGenMode.Solo, MapGenMode.Duel, MapGenMode.Classic })
            for (int seed = 1; seed <= 200; seed++)
            {
                // Spreads the difficulty over 0 to 99 without a second loop: seed 1 gives 37, seed
                // 3 gives 111 % 100 = 11 and seed 100 gives 0.
                int difficulty = seed * 37 % 100;
                bool small = seed % 2 == 0;
                var g = MapGenFixture.Map(seed, difficulty, mode, small);
                string content = MapStringFixture.Content(g);
                string map = MapLoadSave.SaveToString();
                // A map too long to be saved has nothing to read back. The count at the end keeps
                // such skips rare: out of 3 × 200 = 600 maps, at most 49 may drop out.
                if (map == "") continue;
                string label = $"seed {seed}, difficulty {difficulty}, {mode}, small blocks {small}";
                SaveFormat written;
                // Parsed separately from Read so that a refusal names the seed and mode. Read
                // itself would fall back to another map and hide the reason.
                try { written = MapLoadSave.Load(map); }
                catch (MapStringException e) { throw new Xunit.Sdk.XunitException(label + ": " + e.Message); }
                var r = MapStringFixture.Read(map);
                Assert.True(Record(written) == Record(MapLoadSave.GetSaveFormat()), label);
                // Read sets solo mode, so the full content is compared for solo maps, while duel
                // and classic maps are compared by their records.
                if (mode == MapGenMode.Solo) Assert.True(content == MapStringFixture.Content(r), label);
                maps++;
            }
        Assert.True(maps > 550, maps + " maps");
    }

    [Fact]
    public void WavesKeepTheirAttributeInsteadOfAllBecomingBoss()
    {
        var g = MapGenFixture.Map(202, 90, MapGenMode.Solo, false);
        // Uses the writer's rule, as Content does: a spawn type keeps attribute 18 or 25 if it has
        // one, else its first. After reading, the stored attribute is the first in the list, so
        // l[0] is enough there.
        var ids = g.spawntypeattribute.Select(l => (l.FirstOrDefault(a => a.ID is 18 or 25) ?? l[0]).ID).ToArray();
        // Ensures that the map has an attribute other than 1; otherwise a reader that turned all
        // waves into 1 would pass.
        Assert.Contains(ids, id => id != 1);
        MapStringFixture.Read(MapLoadSave.SaveToString());
        Assert.Equal(ids, Globals.SP!.spawntypeattribute.Select(l => l[0].ID).ToArray());
    }

    /// <summary>
    /// Places 246 speed fields, with values 25 to 270, and compares their factors as exact floats
    /// after a round trip. A rounding slip in the conversion between stored number and factor would
    /// show at the value where it occurs.
    /// </summary>
    [Fact]
    public void EverySpeedFactorReadsBackAsWritten()
    {
        var sf = MapStringFixture.Small();
        // Removes the record's own speed field, so the lists compared below hold the placed fields
        // alone.
        sf.fx.Clear(); sf.fy.Clear(); sf.fRange.Clear(); sf.fBonus.Clear();
        MapStringFixture.Read(MapStringFixture.Encode(sf));
        var g = Globals.SP!;
        for (int k = 25; k <= 270; k++) g.editorPl!.PlaceSpeedField(new System.Numerics.Vector2(0.5f, 0.5f), k, 4f, 0, true, false);
        var written = g.fields.Select(f => f.GetComponentInChildren<FieldSpeed>(true)!.speedbonus).ToArray();
        MapStringFixture.Read(MapLoadSave.SaveToString());
        var read = Globals.SP!.fields.Select(f => f.GetComponentInChildren<FieldSpeed>(true)!.speedbonus).ToArray();
        Assert.Equal(written, read);
    }

    /// <summary>
    /// Checks what the reader makes of each entry in the Small record, so a change to that record
    /// must be followed here and in the cases that index into its lists.
    /// </summary>
    [Fact]
    public void HandMadeMapPlacesEveryKind()
    {
        var g = MapStringFixture.Read(MapStringFixture.Encode(MapStringFixture.Small()));
        Assert.Equal(new Vector2Int(12, 8), g.mapSize);
        Assert.Equal(3, g.spawnpoints.Length);
        Assert.Equal(Tile.Type.CP, g.mapTileType[6, 1].type);
        Assert.Equal(1, g.mapTileType[6, 1].typeId);
        Assert.Equal(Tile.Type.rock, g.mapTileType[3, 3].type);
        Assert.True(Pathfind.SP!.nodes[3, 3]);
        Assert.Equal(1, g.teleportpointamount);
        Assert.NotNull(g.towers[9, 6]);
        Assert.True(Pathfind.SP.underPass[5, 5]);
        // The stored bonus of 30 for kind 8 arrives as 3, while the 2 stored for kind 7 stays 2.
        Assert.Equal(3f, g.mapTileType[9, 2].bonus);
        Assert.Equal(2f, g.mapTileType[7, 4].bonus);
        // Two cells with the same kind and area id become one area object shared by both tiles.
        Assert.Same(g.mapTileType[7, 3].typeObj, g.mapTileType[7, 4].typeObj);
        Assert.Equal(Tile.Type.yellowStripe, g.mapTileType[1, 0].type);
        Assert.Single(g.cashspotobj);
        var field = Assert.Single(g.fields).GetComponentInChildren<FieldSpeed>(true)!;
        Assert.Equal(0.53f, field.speedbonus);
        // Area ids start at 1, so index 0 of both bonus lists is a zero that belongs to no area.
        Assert.Equal(new List<int> { 0, 3 }, g.damageareabonus);
        Assert.Equal(new List<int> { 0, 2 }, g.rangeareabonus);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, g.towertypesUsedId);
        // The record holds three prices for eight offered towers; the last one, 60, fills the
        // remaining five slots.
        Assert.Equal(new[] { 5, 40, 60, 60, 60, 60, 60, 60 }, g.towercosts.Take(8));
        Assert.Equal(50, g.towercosts.Length);
        Assert.Equal(120, LivesAndCash.Cash);
        Assert.Equal("Test map", MapLoadSave.mapTitle);
        Assert.False(g.rockSellEnabled);
    }

    /// <summary>
    /// A stored -97 means that rocks cannot be sold, while 0 means that selling is on at a price of
    /// zero. The last assertion checks that the writer keeps the two apart.
    /// </summary>
    [Theory]
    [InlineData(-97, false, 0)]
    [InlineData(0, true, 0)]
    [InlineData(35, true, 35)]
    public void RockSellingReadsAsStored(int stored, bool on, int price)
    {
        var sf = MapStringFixture.Small();
        sf.rockSell = stored;
        var g = MapStringFixture.Read(MapStringFixture.Encode(sf));
        Assert.Equal(on, g.rockSellEnabled);
        if (on) Assert.Equal(price, g.rockSoldStartCost);
        Assert.Equal(stored, MapLoadSave.GetSaveFormat().rockSell);
    }

    [Fact]
    public void JsonTextHasEveryKeyInOrderAndTheLengthCountsUtf8Bytes()
    {
        var sf = MapStringFixture.Small();
        // The title contains two letters that take two bytes each in UTF-8, so byte count and
        // character count differ. It also contains a space, which is why the title is cut out
        // before the check for spaces.
        sf.title = "Åsa's Öde";
        // Empty lists must still appear in the text as [], so the speed field lists are cleared to
        // cover that.
        sf.fx.Clear(); sf.fy.Clear(); sf.fRange.Clear(); sf.fBonus.Clear();
        string json = MapLoadSave.ToJson(sf);
        using (var doc = JsonDocument.Parse(json))
        {
            var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
            Assert.Equal(new[] { "title", "smallBlocks", "rockSell", "waveTypes", "waveSpawnAmount", "mapX", "mapY", "type", "x", "y",
                "id", "bonus", "fx", "fy", "fRange", "fBonus", "budget", "towerCosts", "towerLimit", "mapState" }, keys);
            Assert.Equal(JsonValueKind.Array, doc.RootElement.GetProperty("waveTypes").ValueKind);
        }
        Assert.Contains("\"fx\":[]", json);
        Assert.DoesNotContain(" ", json.Replace(sf.title, ""));
        var bytes = Convert.FromBase64String(StringCompressor.CompressString(json));
        // The encoded data starts with a four-byte little-endian length, which counts bytes of
        // UTF-8 text. The next assertion shows that this text can tell bytes from characters.
        Assert.Equal(Encoding.UTF8.GetByteCount(json), BinaryPrimitives.ReadInt32LittleEndian(bytes));
        Assert.True(Encoding.UTF8.GetByteCount(json) > json.Length);
        Assert.Equal(json, StringCompressor.DecompressString(StringCompressor.CompressString(json)));
    }

    // ------------------------------------------------------------------ slots and the size limit

    [Fact]
    public void SlotsOverwriteExistingAndAppendOtherwise()
    {
        MapStringFixture.Read(MapStringFixture.Encode(MapStringFixture.Small()));
        // An index of -1 appends. Slots are numbered from 1, and the number of slots is kept under
        // the prefix plus "Length".
        string s = MapLoadSave.SaveToPlayerPref("MapOwn", -1);
        Assert.NotEqual("", s);
        Assert.Equal(1, Prefs.GetInt("MapOwnLength"));
        Assert.Equal(s, Prefs.GetString("MapOwn1"));
        Assert.Equal("Test map", Prefs.GetString("MapOwn1_title"));

        MapLoadSave.mapTitle = "Second";
        MapLoadSave.SaveToPlayerPref("MapOwn", 1);
        Assert.Equal(1, Prefs.GetInt("MapOwnLength"));
        Assert.Equal("Second", Prefs.GetString("MapOwn1_title"));

        // Neither 0 nor 5 is an existing slot while the length is 1, so both calls append and
        // become slots 2 and 3.
        MapLoadSave.SaveToPlayerPref("MapOwn", 0);
        MapLoadSave.SaveToPlayerPref("MapOwn", 5);
        Assert.Equal(3, Prefs.GetInt("MapOwnLength"));
        Assert.True(Prefs.HasKey("MapOwn3"));
        Assert.False(Prefs.HasKey("MapOwn4"));

        MapLoadSave.SaveToPlayerPref("resizeMapSave", 1);
        Assert.True(MapLoadSave.TryLoadFromPlayerPref("resizeMapSave", 1, out _));
        Assert.False(MapLoadSave.TryLoadFromPlayerPref("MapOwn", 9, out var err));
        Assert.NotEqual("", err);
    }

    [Fact]
    public void MapStringsOfTenThousandCharactersOrMoreAreNotSaved()
    {
        MapStringFixture.Read(MapStringFixture.Encode(MapStringFixture.Small()));
        // an incompressible title grows the string about 4/3 character per title character
        var rnd = new Random(5);
        string noise = new(Enumerable.Range(0, 20000).Select(_ => (char)rnd.Next('0', 'z' + 1)).ToArray());
        // Sets the static map title as a side effect, so after a call the current map is the one
        // just measured. The saves further down rely on that.
        int Length(int n)
        {
            MapLoadSave.mapTitle = noise[..n];
            return StringCompressor.CompressString(MapLoadSave.ToJson(MapLoadSave.GetSaveFormat())).Length;
        }
        // Binary search for the shortest title that reaches the limit. It relies on the string
        // growing with the title; the answer stays between lo and hi, and lo - 1 is then the
        // longest title that still fits.
        int lo = 0, hi = noise.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (Length(mid) >= MapLoadSave.MaxSavedLength) hi = mid;
            else lo = mid + 1;
        }
        // Called again because the last probe of the search may have left another title in place.
        int atLimit = Length(lo);
        Assert.True(atLimit >= MapLoadSave.MaxSavedLength);
        Assert.Equal("", MapLoadSave.SaveToString());
        Assert.Equal("", MapLoadSave.SaveToPlayerPref("MapOwn", -1));
        // A refused save must leave the preferences untouched, including the slot count.
        Assert.False(Prefs.HasKey("MapOwnLength"));

        int below = Length(lo - 1);
        // Base64 turns three bytes into four characters, so lengths move in steps of 4, and the
        // longest accepted string lies at most 4 below the limit.
        Assert.True(below < MapLoadSave.MaxSavedLength && below >= MapLoadSave.MaxSavedLength - 4, below.ToString());
        Assert.Equal(below, MapLoadSave.SaveToString().Length);
    }

    // ------------------------------------------------------------------ refused input

    static string Raw(byte[] bytes) => Convert.ToBase64String(bytes);

    /// <summary>
    /// The GZipStream must be disposed before ToArray, because it writes the end of the data and
    /// the trailer on closing. The memory stream is told to stay open for that.
    /// </summary>
    static byte[] Gzip(byte[] data)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, true)) gz.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// Puts an arbitrary length in front of the compressed bytes, so the prefix can disagree with
    /// the data.
    /// </summary>
    static string WithLength(int n, byte[] gzip)
    {
        var b = new byte[4 + gzip.Length];
        BinaryPrimitives.WriteInt32LittleEndian(b, n);
        gzip.CopyTo(b, 4);
        return Raw(b);
    }

    static string JsonString(string json) => StringCompressor.CompressString(json);

    /// <summary>
    /// Changes one aspect of a valid record and encodes it normally, so the envelope is intact and
    /// the refusal must come from the record checks.
    /// </summary>
    static string Mutated(Action<SaveFormat> change)
    {
        var sf = MapStringFixture.Small();
        change(sf);
        return MapStringFixture.Encode(sf);
    }

    static string ValidJson => MapLoadSave.ToJson(MapStringFixture.Small());

    /// <summary>
    /// Names and strings that the reader must refuse. The index-based changes depend on the order
    /// in Small: ids 0 and 1 belong to the first two route points, 2 and 3 to the teleport pair, 4
    /// and 5 to the range area, 6 to the damage area, 7 to the cash spot and 8 to the finish.
    /// </summary>
    public static IEnumerable<object[]> BadStrings()
    {
        byte[] json = Encoding.UTF8.GetBytes(ValidJson);
        byte[] gz = Gzip(json);
        object[] Case(string name, string s) => new object[] { name, s };
        yield return Case("empty", "");
        yield return Case("not Base64", "this is not a map!");
        yield return Case("three bytes", Raw(new byte[] { 1, 2, 3 }));
        yield return Case("length one short", WithLength(json.Length - 1, gz));
        yield return Case("length one long", WithLength(json.Length + 1, gz));
        yield return Case("length negative", WithLength(-5, gz));
        yield return Case("length huge", WithLength(int.MaxValue, gz));
        yield return Case("truncated gzip", WithLength(json.Length, gz[..(gz.Length / 2)]));
        yield return Case("no gzip after the prefix", WithLength(json.Length, json));
        yield return Case("bad JSON", JsonString("{\"title\":\"x\",\"mapX\":"));
        yield return Case("JSON array", JsonString("[1,2,3]"));
        yield return Case("JSON null", JsonString("null"));
        // The value 70000 exceeds 65535, the largest unsigned 16-bit number. These replacements
        // work on exact text: if the writer formatted a value differently, the string would stay
        // valid and the case would fail.
        yield return Case("number out of its type", JsonString(ValidJson.Replace("\"budget\":120", "\"budget\":70000")));
        // The value replaced is the size of the speed field.
        yield return Case("NaN bonus", JsonString(ValidJson.Replace("\"fRange\":[5]", "\"fRange\":[\"NaN\"]")));
        // The prefix of 3 matches the data, so the refusal has to come from decoding the text.
        yield return Case("bad UTF-8", WithLength(3, Gzip(new byte[] { 0xff, 0xfe, 0xfd })));
        yield return Case("side 3", Mutated(s => s.mapX = 3));
        yield return Case("side 221", Mutated(s => s.mapY = 221));
        yield return Case("side negative", Mutated(s => s.mapX = -12));
        yield return Case("cell beyond x", Mutated(s => s.x[1] = 12));
        yield return Case("cell beyond y", Mutated(s => s.y[0] = 8));
        yield return Case("unequal object lists", Mutated(s => s.y.RemoveAt(3)));
        yield return Case("too few ids", Mutated(s => s.id.RemoveAt(0)));
        yield return Case("too many bonuses", Mutated(s => s.bonus.Add(1f)));
        yield return Case("object kind 10", Mutated(s => s.type[1] = 10));
        yield return Case("object kind 0", Mutated(s => s.type[1] = 0));
        yield return Case("route point id beyond", Mutated(s => s.id[s.id.Count - 1] = 7));
        yield return Case("route point twice", Mutated(s => s.id[1] = 0));
        // Turns the checkpoint and the finish into rocks and removes their ids, since rocks carry
        // none. The lists still agree, and the lone start is what remains to refuse.
        yield return Case("one route point", Mutated(s => { s.type[2] = 1; s.id.RemoveAt(1); s.type[^1] = 1; s.id.RemoveAt(s.id.Count - 1); }));
        yield return Case("teleport without exit", Mutated(s => s.id[3] = 1));
        // Entry and exit still match each other here, so the range of the id is what gets tested.
        yield return Case("teleport id huge", Mutated(s => { s.id[2] = 65535; s.id[3] = 65535; }));
        yield return Case("area id 0", Mutated(s => s.id[4] = 0));
        yield return Case("area id beyond its cells", Mutated(s => s.id[6] = 9));
        // The rock becomes a second cash spot with id 0. Inserting that id at the front works
        // because the start's id is 0 too, so the objects after it keep their own ids.
        yield return Case("cash spot twice", Mutated(s => { s.type[1] = 3; s.id.Insert(0, 0); s.bonus.Insert(0, 1f); }));
        yield return Case("two objects on a cell", Mutated(s => { s.x[1] = 6; s.y[1] = 1; }));
        yield return Case("wave rank beyond the catalogue", Mutated(s => s.waveTypes[0] = 34));
        yield return Case("no waves", Mutated(s => s.waveTypes.Clear()));
        // Adding 48 prices to the three present gives 51, one more than the 50 price slots.
        yield return Case("51 tower prices", Mutated(s => s.towerCosts.AddRange(Enumerable.Repeat((ushort)5, 48))));
        yield return Case("speed field lists unequal", Mutated(s => s.fy.Clear()));
        yield return Case("speed 0", Mutated(s => s.fBonus[0] = 0f));
        yield return Case("field size 0", Mutated(s => s.fRange[0] = 0f));
        yield return Case("field far outside", Mutated(s => s.fx[0] = 1e30f));
        yield return Case("negative rock price", Mutated(s => s.rockSell = -5));
        yield return Case("missing list", JsonString(ValidJson.Replace("\"type\":[", "\"type\":null,\"t2\":[")));
        // The gzip member must end with its check sum and length, and nothing may follow it.
        yield return Case("check sum cut off", WithLength(json.Length, gz[..^8]));
        var changed = (byte[])json.Clone();
        // The first T is in the title, which becomes "Best map". The byte count stays the same, so
        // the length prefix still holds and the check sum is what can reveal the change.
        changed[Array.IndexOf(changed, (byte)'T')] = (byte)'B';
        yield return Case("changed text, check sum cut off", WithLength(json.Length, Gzip(changed)[..^8]));
        yield return Case("changed text, old check sum", WithLength(json.Length, Gzip(changed)[..^8].Concat(gz[^8..]).ToArray()));
        yield return Case("bytes after the data", WithLength(json.Length, gz.Concat(new byte[] { 0, 1, 2 }).ToArray()));
        yield return Case("a second member after the first", WithLength(json.Length, gz.Concat(Gzip(json)).ToArray()));
        yield return Case("key given twice", JsonString(ValidJson.Replace("\"budget\":120", "\"budget\":120,\"budget\":9")));
        // Values past what the game's own writer and editor make.
        yield return Case("title too long", Mutated(s => s.title = new string('x', MapLoadSave.MaxTitleLength + 1)));
        yield return Case("too many waves", Mutated(s => s.waveTypes.AddRange(new byte[MapLoadSave.MaxWaves])));
        yield return Case("no enemies per wave", Mutated(s => s.waveSpawnAmount = 0));
        yield return Case("65535 enemies per wave", Mutated(s => s.waveSpawnAmount = 65535));
        yield return Case("too many speed fields", Mutated(s =>
        {
            for (int k = 0; k < MapLoadSave.MaxSpeedFields; k++) { s.fx.Add(0f); s.fy.Add(0f); s.fRange.Add(1f); s.fBonus.Add(50f); }
        }));
        yield return Case("rock price int.MaxValue", Mutated(s => s.rockSell = int.MaxValue));
        yield return Case("tower limit beyond the editor's", Mutated(s => s.towerLimit = MapLoadSave.MaxTowerLimit + 1));
        yield return Case("bonus areas spread over the map", WideAreas(MapLoadSave.MaxAreaWork / (WideSide * WideSide) + 1));
    }

    /// <summary>
    /// The Small map on the largest grid with <paramref name="areas"/> range areas of two cells each, in
    /// opposite corners, so that every area spans the whole map.
    /// </summary>
    static string WideAreas(int areas) => Mutated(s => AddWideAreas(s, areas));

    /// <summary>The blob grid side of each such area: its cells lie 209 cells apart.</summary>
    const int WideSide = 2 * 209 + 3;

    /// <summary>
    /// Adds areas with ids from 2 upwards, right after the two cells of area 1. The new cells start
    /// at column 12 and row 10, clear of the 12 × 8 area that Small uses. The far row, MaxSide - 1,
    /// lies 209 below row 10 when MaxSide is 220.
    /// </summary>
    static void AddWideAreas(SaveFormat s, int areas)
    {
        s.mapX = s.mapY = MapLoadSave.MaxSide;
        int at = s.type.IndexOf(7) + 2;
        // Ids and bonuses are stored in object order, but just for the kinds that have them, so
        // their insert positions are counted. In Small, at is 8, with six ids and two bonuses
        // before it.
        int idAt = s.type.Take(at).Count(t => t is >= 3 and <= 8), bonusAt = s.type.Take(at).Count(t => t is 3 or 7 or 8);
        for (int a = 0; a < areas; a++)
            foreach (var (x, y) in new[] { (12 + a, 10), (MapLoadSave.MaxSide - 1 - a, MapLoadSave.MaxSide - 1) })
            {
                s.type.Insert(at, 7); s.x.Insert(at, (ushort)x); s.y.Insert(at, (ushort)y);
                s.id.Insert(idAt, (ushort)(2 + a)); s.bonus.Insert(bonusAt, 2f);
                at++; idAt++; bonusAt++;
            }
    }

    /// <summary>
    /// A refusal must show its message in the banner and leave the scene, the object count and the
    /// saved slots as they were. The same string is then given to Load, which reports by exception
    /// what TryLoadFromString reports by its return value.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadStrings))]
    public void BadMapStringIsRefusedWithAMessageAndChangesNothing(string name, string bad)
    {
        // The banner is needed because the error text is compared with what it shows.
        var g = MapStringFixture.Read(MapStringFixture.Encode(MapStringFixture.Small()), withBanner: true);
        MapLoadSave.SaveToPlayerPref("MapOwn", -1);
        string before = MapStringFixture.Content(g);
        string prefsBefore = Prefs.GetString("MapOwn1");
        int objects = Corvane.Engine.Engine.AllObjects.Count();

        Assert.False(MapLoadSave.TryLoadFromString(bad, out var error), name);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Equal(error, Warning.SP!.msg!.text);
        Assert.Equal(before, MapStringFixture.Content(g));
        Assert.Equal(objects, Corvane.Engine.Engine.AllObjects.Count());
        Assert.Equal(prefsBefore, Prefs.GetString("MapOwn1"));
        Assert.Equal(1, Prefs.GetInt("MapOwnLength"));
        Assert.Throws<MapStringException>(() => MapLoadSave.Load(bad));
    }

    [Fact]
    public void RefusedCampaignMapStillGivesAPlayableSceneAndSaysWhy()
    {
        var g = MapStringFixture.Read("garbage");
        Assert.True(g.mapSize.x > 0);
        Assert.True(g.spawnpoints.Length >= 2);
        Assert.False(g.gameEnded);
        // the banner comes after the world state in the scene; the notice waits for it
        Warning.Create(null);
        // The notice needs a frame to appear, since the banner did not exist when the map was
        // refused.
        Corvane.Engine.Engine.Frame(1f / 60f);
        Assert.True(Warning.SP!.isShowing);
        Assert.StartsWith("The map code", Warning.SP.msg!.text);
    }

    [Fact]
    public void MapWhoseFinishCannotBeReachedIsRefusedAndTheFallbackHasItsMarkers()
    {
        // A ring of rocks round the finish at (11, 4).
        string walled = Mutated(s =>
        {
            // The finish lies in the last column, so five rocks cover its neighbours; the others
            // would be off the grid.
            foreach (var (x, y) in new[] { (10, 3), (10, 4), (10, 5), (11, 3), (11, 5) })
            {
                // Rocks have no id or bonus, so inserting them at the front leaves those lists
                // aligned with their objects.
                s.type.Insert(0, 1); s.x.Insert(0, (ushort)x); s.y.Insert(0, (ushort)y);
            }
        });
        // Load accepts the record because its fields are consistent. The blocked route comes to
        // light when the map is placed, which is why both reading into a scene and
        // TryLoadFromString are tested below.
        Assert.NotNull(MapLoadSave.Load(walled));
        var g = MapStringFixture.Read(walled);
        // The scene still gets the playable fallback, whose start and finish have their markers.
        Assert.Equal(g.spawnpoints.Length, g.checkpointsMade.Count(m => m != null));
        Assert.True(Pathfind.SP!.RouteGen());
        Assert.False(MapLoadSave.TryLoadFromString(walled, out var error));
        Assert.Contains("cannot be reached", error);
    }

    [Fact]
    public void TheWorstAcceptedStringIsReadWithinAFewMegabytes()
    {
        // As many map-wide areas as the bound lets through, the largest grid, every list at its limit.
        var sf = MapStringFixture.Small();
        // The quotient is rounded down, giving the largest number of areas that is accepted;
        // BadStrings uses one more and expects a refusal.
        AddWideAreas(sf, MapLoadSave.MaxAreaWork / (WideSide * WideSide));
        // Starts at the existing count, so the total lands exactly on the limit. The two formulas
        // together give each added field a different position.
        for (int k = sf.fx.Count; k < MapLoadSave.MaxSpeedFields; k++) { sf.fx.Add(k % 200 - 100f); sf.fy.Add(k / 10 - 50f); sf.fRange.Add(1f); sf.fBonus.Add(50f); }
        sf.waveTypes.AddRange(new byte[MapLoadSave.MaxWaves - sf.waveTypes.Count]);
        sf.title = new string('x', MapLoadSave.MaxTitleLength);
        string worst = MapStringFixture.Encode(sf);
        MapStringFixture.Read(MapStringFixture.Encode(MapStringFixture.Small()));
        // This counter adds up what the thread allocates and does not fall when memory is
        // collected, so short-lived buffers count too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(MapLoadSave.TryLoadFromString(worst, out var error), error);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"reading and placing the worst accepted map string allocated {used / (1 << 20)} MiB");
        Assert.True(used < 256L << 20, $"{used} bytes");
    }

    [Fact]
    public void GzipBombIsCutAtTheCapWithoutInflatingIt()
    {
        var zeros = new byte[64 << 20];
        byte[] gz = Gzip(zeros);
        // The first prefix claims a size at the cap while the data inflates to 64 MiB; the second
        // states the real size. So the cap must hold both against a false prefix and for an honest
        // one.
        foreach (int declared in new[] { StringCompressor.MaxDecodedBytes, zeros.Length })
        {
            string bomb = WithLength(declared, gz);
            // Taken after the zeros, the compressed bytes and the string exist, so just the
            // decoder's own allocations are measured.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Throws<MapStringException>(() => StringCompressor.DecompressString(bomb));
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(used < 4L * StringCompressor.MaxDecodedBytes, used + " bytes for a bomb declaring " + declared);
        }
    }

    /// <summary>
    /// Runs 100 strings of each of four kinds: random bytes, cut-off strings, flipped bytes and
    /// altered JSON. The fixed seed makes a failure repeatable. An exception out of
    /// TryLoadFromString would fail the test.
    /// </summary>
    [Fact]
    public void RandomAndMutatedStringsNeverThrowPastTheReader()
    {
        var g = MapStringFixture.Read(MapStringFixture.Encode(MapStringFixture.Small()));
        string good = MapStringFixture.Encode(MapStringFixture.Small());
        byte[] goodBytes = Convert.FromBase64String(good);
        var rnd = new Random(1234);
        int refused = 0;
        for (int i = 0; i < 400; i++)
        {
            string s;
            switch (i % 4)
            {
                case 0:
                    var b = new byte[rnd.Next(0, 200)];
                    rnd.NextBytes(b);
                    s = Convert.ToBase64String(b);
                    break;
                case 1:
                    // The upper bound is exclusive, so at least one character is missing.
                    s = good[..rnd.Next(0, good.Length)];
                    break;
                case 2:
                    var m = (byte[])goodBytes.Clone();
                    // The XOR value is at least 1, so a single flip does change its byte.
                    for (int k = rnd.Next(1, 4); k > 0; k--) m[rnd.Next(m.Length)] ^= (byte)rnd.Next(1, 256);
                    s = Convert.ToBase64String(m);
                    break;
                default:
                    var j = Encoding.UTF8.GetBytes(ValidJson);
                    // The literal has 20 characters, matching rnd.Next(20). Digits and JSON
                    // punctuation reach the parser and the record checks more often than arbitrary
                    // bytes would.
                    for (int k = rnd.Next(1, 4); k > 0; k--) j[rnd.Next(j.Length)] = (byte)"0123456789,[]{}\":-9e"[rnd.Next(20)];
                    s = StringCompressor.CompressString(Encoding.UTF8.GetString(j));
                    break;
            }
            // Taken anew on each turn because an accepted string replaces the map that later
            // refusals are compared with.
            string before = MapStringFixture.Content(Globals.SP!);
            bool ok = MapLoadSave.TryLoadFromString(s, out var error);
            if (!ok)
            {
                refused++;
                Assert.NotEqual("", error);
                Assert.Equal(before, MapStringFixture.Content(Globals.SP!));
            }
        }
        Assert.True(refused > 300);
    }

    [Fact]
    public void RecordsMutatedInsideTheirFieldsAreReadOrRefusedCheaply()
    {
        MapStringFixture.Read(MapStringFixture.Encode(MapStringFixture.Small()));
        var rnd = new Random(99);
        // Mixes small, byte-sized and full 16-bit numbers, so some changes stay plausible for a 12
        // × 8 map and others go far beyond it.
        ushort U() => (ushort)(rnd.Next(3) switch { 0 => rnd.Next(0, 16), 1 => rnd.Next(0, 256), _ => rnd.Next(0, 65536) });
        float F() => rnd.Next(4) switch { 0 => float.MaxValue, 1 => -rnd.Next(0, 500), 2 => rnd.Next(0, 500) / 3f, _ => 1e-30f };
        void Grow<T>(List<T> list, Func<T> make) { for (int k = rnd.Next(1, 3000); k > 0; k--) list.Add(make()); }
        // Each entry changes a record that is otherwise valid, and up to three are applied in
        // turn, so faults can combine. The entry that doubles the object lists copies the shifted
        // columns with ToList first, because a list may not change while it is being enumerated.
        var mutators = new Action<SaveFormat>[]
        {
            s => s.mapX = rnd.Next(-5, 300), s => s.mapY = rnd.Next(-5, 300),
            s => s.x[rnd.Next(s.x.Count)] = U(), s => s.y[rnd.Next(s.y.Count)] = U(),
            s => s.type[rnd.Next(s.type.Count)] = (byte)rnd.Next(0, 12), s => s.id[rnd.Next(s.id.Count)] = U(),
            s => s.bonus[rnd.Next(s.bonus.Count)] = F(), s => s.fRange[0] = F(), s => s.fBonus[0] = F(), s => s.fx[0] = F(),
            s => { s.type.AddRange(s.type); s.x.AddRange(s.x.Select(v => (ushort)(v + 1)).ToList()); s.y.AddRange(s.y); s.id.AddRange(s.id); s.bonus.AddRange(s.bonus); },
            s => Grow(s.waveTypes, () => (byte)rnd.Next(0, 40)), s => Grow(s.towerCosts, U),
            s => { Grow(s.fx, F); Grow(s.fy, F); }, s => s.waveSpawnAmount = U(), s => s.rockSell = rnd.Next(int.MinValue, int.MaxValue),
            s => s.towerLimit = U(), s => s.budget = U(), s => s.title = new string('t', rnd.Next(0, 300)),
            s => AddWideAreas(s, rnd.Next(1, 40)),
        };
        int accepted = 0;
        for (int i = 0; i < 300; i++)
        {
            var sf = MapStringFixture.Small();
            for (int k = rnd.Next(1, 4); k > 0; k--) mutators[rnd.Next(mutators.Length)](sf);
            string map = MapStringFixture.Encode(sf);
            string before = MapStringFixture.Content(Globals.SP!);
            // Read after encoding, so the 64 MiB allowance covers the reader and the placing
            // alone.
            long at = GC.GetAllocatedBytesForCurrentThread();
            bool ok = MapLoadSave.TryLoadFromString(map, out var error);
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - at < 64L << 20, $"case {i} took too much memory");
            if (ok) accepted++;
            else Assert.NotEqual("", error);
        }
        // The number accepted is printed for information and has no required minimum.
        output.WriteLine($"{accepted} of 300 mutated records accepted");
    }
}
