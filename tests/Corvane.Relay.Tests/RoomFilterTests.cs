/*
 * Pins down the room filter language: Parse turns a text such as "C0 < 5" into a filter or returns
 * null, and Matches tests that filter against a room's property dictionary.
 */
namespace Corvane.RelayHost.Tests;

public class RoomFilterTests
{
    /// <summary>
    /// The cases sit on and just outside the bounds: BETWEEN takes in both 976 and 1016, while &lt;
    /// leaves out its limit. Keywords also work in lower case.
    /// </summary>
    [Theory]
    [InlineData("C0 BETWEEN 976 AND 1016", 976, true)]
    [InlineData("C0 BETWEEN 976 AND 1016", 1016, true)]
    [InlineData("C0 BETWEEN 976 AND 1016", 975, false)]
    [InlineData("C0 BETWEEN 976 AND 1016", 1017, false)]
    [InlineData("C0 BETWEEN -566 AND 394", -566, true)]
    [InlineData("C0 < 99999", 99998, true)]
    [InlineData("C0 < 99999", 99999, false)]
    [InlineData("C0 between 1 and 3 and C0 >= 2", 2, true)]
    [InlineData("C0 >= 2 AND C0 <= 2", 3, false)]
    [InlineData("C0 = 5", 5, true)]
    public void ConditionsMatchInclusiveBounds(string filter, int c0, bool match)
    {
        var f = RoomFilter.Parse(filter);
        Assert.NotNull(f);
        Assert.Equal(match, f!.Matches(new Dictionary<string, object?> { ["C0"] = c0 }));
    }

    [Fact]
    public void ARoomWithoutTheKeyOrWithATextValueDoesNotMatch()
    {
        var f = RoomFilter.Parse("C0 < 99999")!;
        Assert.False(f.Matches(new Dictionary<string, object?>()));
        // The text "5" would pass as a number, so this shows that values are not converted.
        Assert.False(f.Matches(new Dictionary<string, object?> { ["C0"] = "5" }));
    }

    /// <summary>
    /// A valid start does not save a bad tail: "C0 &lt; 5 OR 1 = 1" gives null, not a filter for
    /// its first condition. 99999999999 is refused because it exceeds the int range.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("C0")]
    [InlineData("C0 BETWEEN 1")]
    [InlineData("C0 BETWEEN 1 OR 2")]
    [InlineData("C0 < 5; DROP TABLE rooms")]
    [InlineData("C0 < '5'")]
    [InlineData("C0 < 5 OR 1 = 1")]
    [InlineData("C0 LIKE 5")]
    [InlineData("AND < 5")]
    [InlineData("C0 < 99999999999")]
    [InlineData("C0 < 5 AND")]
    public void BrokenGrammarIsRefused(string filter) => Assert.Null(RoomFilter.Parse(filter));
}
