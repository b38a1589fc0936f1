/*
 * Pins the map generator's output by comparing a hash of a finished map with a stored one. Grid
 * supplies the cases, the theory builds a map for each through MapGenFixture, and Key turns the
 * same four arguments into the text under which Expected holds the hash. Grid and Expected must
 * cover the same combinations, since a case without an entry fails. Other test classes reuse Grid
 * as their source of maps, so a change to it reaches them too.
 */
namespace Corvane.Game.Tests;

/// <summary>
/// Golden master of the seeded maps: the hash of every grid, list and count of finished maps and of
/// the generator state after them, over seeds × difficulties × solo/mirrored × small blocks.
/// If you changed the generator or content on purpose, update the expected values (and say why in
/// the commit message).
/// </summary>
public class MapGenGoldenTests
{
    /// <summary>
    /// Each value here needs eight entries in Expected: two seeds times two modes times two block
    /// sizes.
    /// </summary>
    public static readonly int[] Difficulties = { 0, 19, 20, 45, 65, 85, 101, 150 };

    /// <summary>
    /// Yields 2 × 8 × 2 × 2 = 64 rows in the parameter order of the theory. The position of the
    /// mode matters beyond this class: MapStringTests picks the solo rows by casting element 2 of a
    /// row to MapGenMode.
    /// </summary>
    public static IEnumerable<object[]> Grid()
    {
        foreach (int seed in new[] { 7, 424242 })
            foreach (int d in Difficulties)
                foreach (var mode in new[] { MapGenMode.Solo, MapGenMode.Duel })
                    foreach (bool small in new[] { false, true })
                        yield return new object[] { seed, d, mode, small };
    }

    /// <summary>
    /// The keys must match the output of Key character for character. The order of the entries has
    /// no effect, because they are only looked up.
    /// </summary>
    static readonly Dictionary<string, string> Expected = new()
    {
        ["424242/0/Duel/big"] = "B9210984F8311786",
        ["424242/0/Duel/small"] = "9A9FCA3A938AD200",
        ["424242/0/Solo/big"] = "C4CC0CB71F82444F",
        ["424242/0/Solo/small"] = "60AAC84EEC5B341D",
        ["7/0/Duel/big"] = "6EABD12B5BF55823",
        ["7/0/Duel/small"] = "D6120BD9138E98F6",
        ["7/0/Solo/big"] = "FE70523DC14E98A4",
        ["7/0/Solo/small"] = "8601495DCA22B778",
        ["424242/19/Duel/big"] = "B9B011FEEFE980AC",
        ["424242/19/Duel/small"] = "4623D6C81D1B6269",
        ["424242/19/Solo/big"] = "04F24F9CE5DA4351",
        ["424242/19/Solo/small"] = "892EAD2621F30527",
        ["7/19/Duel/big"] = "32D43D9F2AFB9FD9",
        ["7/19/Duel/small"] = "DBF26CD20F43BFD3",
        ["7/19/Solo/big"] = "AF0725B9E38E50A6",
        ["7/19/Solo/small"] = "84287D6AA224D14A",
        ["424242/20/Duel/big"] = "0C9BFE55C7EBCB20",
        ["424242/20/Duel/small"] = "3A981D91D154B929",
        ["424242/20/Solo/big"] = "3A70C78AD740D34A",
        ["424242/20/Solo/small"] = "A5F4117A6DF31958",
        ["7/20/Duel/big"] = "7E48AEAF00AD7285",
        ["7/20/Duel/small"] = "A1F1BC00E36E4CE2",
        ["7/20/Solo/big"] = "057A315667077BB1",
        ["7/20/Solo/small"] = "639DFB3EAEA8DCD2",
        ["424242/45/Duel/big"] = "90FC1B4A7D34828E",
        ["424242/45/Duel/small"] = "4D81E1F2DB89E40A",
        ["424242/45/Solo/big"] = "7BCE30E32C479560",
        ["424242/45/Solo/small"] = "876F7F5C14AB794B",
        ["7/45/Duel/big"] = "7754687CB352CBBD",
        ["7/45/Duel/small"] = "2AD566BB2745D32A",
        ["7/45/Solo/big"] = "B96002501ACD5C20",
        ["7/45/Solo/small"] = "7201087FBC1C1B0C",
        ["424242/65/Duel/big"] = "C821E40D2152B667",
        ["424242/65/Duel/small"] = "B03C43C4BB285399",
        ["424242/65/Solo/big"] = "FE7CE5F0C1E8BE38",
        ["424242/65/Solo/small"] = "CA9F739D07157F2D",
        ["7/65/Duel/big"] = "C8094AFFFF7B0FAE",
        ["7/65/Duel/small"] = "B0D407072C521FD5",
        ["7/65/Solo/big"] = "E403951438756C6C",
        ["7/65/Solo/small"] = "E046520B14F51EC9",
        ["424242/85/Duel/big"] = "3D5DAE0B0BDA2C8D",
        ["424242/85/Duel/small"] = "C6D7CA6939EB9199",
        ["424242/85/Solo/big"] = "F7CAED3867D390EE",
        ["424242/85/Solo/small"] = "0768F0D41DDFD97A",
        ["7/85/Duel/big"] = "A943717FC7EF1561",
        ["7/85/Duel/small"] = "65207FE9534366E5",
        ["7/85/Solo/big"] = "03278BB7903EB4E9",
        ["7/85/Solo/small"] = "D5AA7AEBE64631A6",
        ["424242/101/Duel/big"] = "03033033E8A53149",
        ["424242/101/Duel/small"] = "AC7A6DFB5F3CB992",
        ["424242/101/Solo/big"] = "D2916DD32C356BB4",
        ["424242/101/Solo/small"] = "960769DEA646C906",
        ["7/101/Duel/big"] = "8555558828F5D905",
        ["7/101/Duel/small"] = "34353CA9D855F70D",
        ["7/101/Solo/big"] = "56CFA53FDB77EFC5",
        ["7/101/Solo/small"] = "98253A9A59B40DEF",
        ["424242/150/Duel/big"] = "D913DFAF59B1CA6B",
        ["424242/150/Duel/small"] = "29E7FA1004C8526B",
        ["424242/150/Solo/big"] = "FE24124DB3FEAB3D",
        ["424242/150/Solo/small"] = "C5FD2B04CCD8069F",
        ["7/150/Duel/big"] = "6D7597540FC4F5AB",
        ["7/150/Duel/small"] = "614B1B5465898886",
        ["7/150/Solo/big"] = "75B917C616BB87FB",
        ["7/150/Solo/small"] = "DD49E71AD6889401",
    };

    /// <summary>
    /// The mode appears under its enum name, so seed 7, difficulty 45, Duel and small blocks give
    /// "7/45/Duel/small". Renaming an enum member would therefore make its entries unfindable even
    /// if the maps stayed the same.
    /// </summary>
    static string Key(int seed, int d, MapGenMode mode, bool small) => $"{seed}/{d}/{mode}/{(small ? "small" : "big")}";

    [Theory]
    [MemberData(nameof(Grid))]
    public void SeededMapsMatchTheGoldenHashes(int seed, int d, MapGenMode mode, bool small)
    {
        var g = MapGenFixture.Map(seed, d, mode, small);
        // The hash is taken before the lookup so that the failure message for a missing key can
        // print it. After adding a row to Grid, the new entry can be copied from that message.
        string hash = MapGenFixture.Hash(g);
        string key = Key(seed, d, mode, small);
        Assert.True(Expected.TryGetValue(key, out var want), "no golden value for " + key + ": " + hash);
        // A mismatch says that something in the map or the generator state differs, but not what;
        // the checks in MapGenMapTests give more specific messages.
        Assert.Equal(want, hash);
    }
}
