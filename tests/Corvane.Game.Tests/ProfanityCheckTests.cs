/*
 * Checks ProfanityCheck: Correcttring runs with a small pattern built for these rows, while the
 * last test asks CheckWordL about the list the class itself holds.
 */
namespace Corvane.Game.Tests;

public class ProfanityCheckTests
{
    /// <summary>
    /// Entries work as patterns, not plain text: gr+r takes in the whole of grrrr.
    /// </summary>
    static readonly System.Text.RegularExpressions.Regex Words = ProfanityCheck.Build(["badword", "b4dword", "gr+r"]);

    [Theory]
    [InlineData("hello there friend", "hello there friend")]
    [InlineData("he is a badword", "he is a <i>Jackrabbit</i>")]          // (104 + 101) mod 39 = 10
    [InlineData("he Badword", "he Badword")]                               // only lower case is caught
    [InlineData("he badword and grrrr", "he <i>Jackrabbit</i> and <i>Jackrabbit</i>")]
    [InlineData("he badword superbadwords", "he <i>Jackrabbit</i> super<i>Jackrabbit</i>s")]
    [InlineData("he b4dword's fault", "he <i>Jackrabbit</i>'s fault")]
    [InlineData("he <b>badword</b>", "he <i>Jackrabbit</i>")]              // a typed tag never reaches the rich text
    [InlineData("x", "x")]
    public void Lines_are_filtered(string line, string expected) => Assert.Equal(expected, ProfanityCheck.Correcttring(line, Words));

    [Fact]
    public void The_shipped_list_builds_and_catches_its_own_words()
    {
        Assert.True(ProfanityCheck.CheckWordL("noob"));
        Assert.False(ProfanityCheck.CheckWordL("hello"));
        // The replacement is picked modulo this length, so adding a name moves the picks: 205 mod
        // 39 = 10, but 205 mod 40 = 5.
        Assert.Equal(39, ProfanityCheck.niceWords.Length);
    }
}
