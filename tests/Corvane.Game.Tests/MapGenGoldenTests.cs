namespace Corvane.Game.Tests;

/// <summary>
/// Golden master of the seeded maps: the hash of every grid, list and count of finished maps and of
/// the generator state after them, over seeds × difficulties × solo/mirrored × small blocks.
/// If you changed the generator or content on purpose, update the expected values (and say why in
/// the commit message).
/// </summary>
public class MapGenGoldenTests
{
    public static readonly int[] Difficulties = { 0, 19, 20, 45, 65, 85, 101, 150 };

    public static IEnumerable<object[]> Grid()
    {
        foreach (int seed in new[] { 7, 424242 })
            foreach (int d in Difficulties)
                foreach (var mode in new[] { MapGenMode.Solo, MapGenMode.Duel })
                    foreach (bool small in new[] { false, true })
                        yield return new object[] { seed, d, mode, small };
    }

    static readonly Dictionary<string, string> Expected = new()
    {
        ["424242/0/Duel/big"] = "70EA158C78DC87C9",
        ["424242/0/Duel/small"] = "C0E9A3E7F21B7EC1",
        ["424242/0/Solo/big"] = "53263CFFAFD40CAA",
        ["424242/0/Solo/small"] = "FE3FD13216AA4C5A",
        ["7/0/Duel/big"] = "09C1859A2F9528B0",
        ["7/0/Duel/small"] = "340ADA7A672B6141",
        ["7/0/Solo/big"] = "FF348D8CA5E920F6",
        ["7/0/Solo/small"] = "608CF7310C4E3AD1",
        ["424242/19/Duel/big"] = "8DE09927A805A8BB",
        ["424242/19/Duel/small"] = "058D4E384DBBEB3C",
        ["424242/19/Solo/big"] = "5BAA66DA2B6E0959",
        ["424242/19/Solo/small"] = "2126AFB334EDF3F1",
        ["7/19/Duel/big"] = "EA0FE4E5018ED48F",
        ["7/19/Duel/small"] = "0E3CE1B684E387AE",
        ["7/19/Solo/big"] = "51CCE84903A2B916",
        ["7/19/Solo/small"] = "97461F2E790F03E6",
        ["424242/20/Duel/big"] = "E9492518986A139A",
        ["424242/20/Duel/small"] = "EE0990701F06E27B",
        ["424242/20/Solo/big"] = "07A41A18E5B35902",
        ["424242/20/Solo/small"] = "49F30DDA055718C7",
        ["7/20/Duel/big"] = "8604E4633D49BFBC",
        ["7/20/Duel/small"] = "E973D544EE175B95",
        ["7/20/Solo/big"] = "57F9550090AEC86B",
        ["7/20/Solo/small"] = "94CD77C092C6FE24",
        ["424242/45/Duel/big"] = "0B3F4D083FED2D0F",
        ["424242/45/Duel/small"] = "45414428AC6F0604",
        ["424242/45/Solo/big"] = "CBE873AD22F577B9",
        ["424242/45/Solo/small"] = "200F034EBB4D390F",
        ["7/45/Duel/big"] = "E4995230F22161D0",
        ["7/45/Duel/small"] = "35EFA8A5DF9554AA",
        ["7/45/Solo/big"] = "74143932A5D07CD5",
        ["7/45/Solo/small"] = "2F7C54294EDCAC2D",
        ["424242/65/Duel/big"] = "912662C3F0044E83",
        ["424242/65/Duel/small"] = "77F076A6D5589EBC",
        ["424242/65/Solo/big"] = "A4C7310A2FF0D7FE",
        ["424242/65/Solo/small"] = "1F290A53CC654A11",
        ["7/65/Duel/big"] = "0A53CBF64B5A05FA",
        ["7/65/Duel/small"] = "27814DA09732B34B",
        ["7/65/Solo/big"] = "E1522029A99744E3",
        ["7/65/Solo/small"] = "FC5DCF0A0CBA57CA",
        ["424242/85/Duel/big"] = "AE8EAE491C1FCA78",
        ["424242/85/Duel/small"] = "E49F42656931CFE4",
        ["424242/85/Solo/big"] = "1A225C950763831E",
        ["424242/85/Solo/small"] = "9F79B95C1A0DC99A",
        ["7/85/Duel/big"] = "69B5C44B816DD9AA",
        ["7/85/Duel/small"] = "B951911C33F9580F",
        ["7/85/Solo/big"] = "B56DF8418233AF3A",
        ["7/85/Solo/small"] = "308C4EC7EE754F5B",
        ["424242/101/Duel/big"] = "9F53DAF67F37D0A6",
        ["424242/101/Duel/small"] = "53A99F26968C5A13",
        ["424242/101/Solo/big"] = "7C2FEBB5DCFAADF8",
        ["424242/101/Solo/small"] = "19A138A0145886BB",
        ["7/101/Duel/big"] = "B7D181F5683AA299",
        ["7/101/Duel/small"] = "ADE1479854BF12FB",
        ["7/101/Solo/big"] = "166A0051ED5963CC",
        ["7/101/Solo/small"] = "4CF639B74F1B0FE3",
        ["424242/150/Duel/big"] = "1307CB3FB114C67A",
        ["424242/150/Duel/small"] = "70413F2DAA3F5C8E",
        ["424242/150/Solo/big"] = "7EEAABD56DC6CC5D",
        ["424242/150/Solo/small"] = "4B9248E1D8D89187",
        ["7/150/Duel/big"] = "D0C3DCB3ACCCACF5",
        ["7/150/Duel/small"] = "C80C2A6512445D64",
        ["7/150/Solo/big"] = "C677DA412218BA36",
        ["7/150/Solo/small"] = "9C3FC7EE1689C5E5",
    };

    static string Key(int seed, int d, MapGenMode mode, bool small) => $"{seed}/{d}/{mode}/{(small ? "small" : "big")}";

    [Theory]
    [MemberData(nameof(Grid))]
    public void SeededMapsMatchTheGoldenHashes(int seed, int d, MapGenMode mode, bool small)
    {
        var g = MapGenFixture.Map(seed, d, mode, small);
        string hash = MapGenFixture.Hash(g);
        string key = Key(seed, d, mode, small);
        Assert.True(Expected.TryGetValue(key, out var want), "no golden value for " + key + ": " + hash);
        Assert.Equal(want, hash);
    }
}
