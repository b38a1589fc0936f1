using System.Text.Json;
using System.Text.RegularExpressions;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The chat line filter: every offensive piece of a line becomes a harmless animal in italics.</summary>
public static class ProfanityCheck
{
    public static readonly string[] separators = [",", ".", "!", "'", " ", "'s"];

    public static readonly string[] niceWords =
    [
        "Coati", "Giraffe", "Honey Badger", "Hedgehog", "Canary", "Squirrel", "Hamster", "Bonobo", "Capuchin", "Wombat",
        "Jackrabbit", "Mongoose", "Chipmunk", "Deer", "Hummingbird", "Rabbit", "Chinchilla", "Kangaroo", "Puffin", "Whale",
        "Koala", "Dolphin", "Seal", "Armadillo", "Otter", "Clown Fish", "Penguin", "Elephant", "Butterfly", "Bee",
        "Sheep", "Harp Seal", "Meerkat", "Red Panda", "Lemur", "Hyrax", "Fox", "Giant Panda", "Sea Otter",
    ];

    public const string WordsResource = "Corvane.Game.content.profanity.json";

    /// <summary>The expression, built once from the word list; a match that runs away is cut off.</summary>
    public static readonly Regex forbiddenWords = Build(LoadWords());

    public static Regex Build(IEnumerable<string> words)
        => new(@"\b(?:" + string.Join('|', words) + @")\b", RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(50));

    static string[] LoadWords()
    {
        using var s = typeof(ProfanityCheck).Assembly.GetManifestResourceStream(WordsResource);
        if (s == null) return ["(?!)"];
        using var doc = JsonDocument.Parse(s);
        return doc.RootElement.GetProperty("words").EnumerateArray().Select(e => e.GetString() ?? "").Where(w => w.Length > 0).ToArray();
    }

    public static bool CheckWordL(string text) => CheckWordL(text, forbiddenWords);

    static bool CheckWordL(string text, Regex words)
    {
        try { return words.IsMatch(text); }
        catch (RegexMatchTimeoutException) { return false; }
    }

    static string Replacement(string text) => "<i>" + niceWords[(text[0] + text[1]) % niceWords.Length] + "</i>";

    /// <summary>
    /// The line with every offensive piece replaced, inside longer words too. The line is another player's, so its
    /// own tags are defused first and only the filter's italics are rich text.
    /// </summary>
    public static string Correcttring(string text, Regex? words = null)
    {
        words ??= forbiddenWords;
        var result = text.Replace("<", "‹", StringComparison.Ordinal).Replace(">", "›", StringComparison.Ordinal);
        if (text.Length < 2) return result;
        var r = Replacement(text);
        foreach (var piece in result.Split(separators, StringSplitOptions.RemoveEmptyEntries))
            if (CheckWordL(piece, words)) result = result.Replace(piece, r, StringComparison.Ordinal);
        return result;
    }

    public static string CorrectWord(string text) => text.Length >= 2 && CheckWordL(text) ? Replacement(text) : text;
}
