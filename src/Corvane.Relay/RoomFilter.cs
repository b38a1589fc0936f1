/*
 * Turns a text condition into a list of inclusive integer ranges and tests rooms against it. Parse
 * is the way in, because the constructor is private: it splits the text with Tokens, checks each
 * token with IsKey or Int, and returns null at the first thing that does not fit. Every comparison
 * becomes one (key, lo, hi) term, so Matches has a single kind of test to make. A built filter is
 * not changed afterwards.
 */
namespace Corvane.RelayHost;

/// <summary>
/// A random-join condition over a room's lobby-visible integer properties, parsed into a small
/// tree and evaluated here, never handed to a database. Grammar:
/// <c>cond (AND cond)*</c> with <c>cond := key BETWEEN int AND int | key (&lt;|&lt;=|&gt;|&gt;=|=) int</c>.
/// A room without the key, or with a non-integer value, does not match.
/// </summary>
public sealed class RoomFilter
{
    /// <summary>
    /// Both ends are inclusive and all terms must hold. Two terms on one key narrow each other: "a
    /// &gt; 3 AND a &lt; 9" is kept as 4..max and min..8.
    /// </summary>
    readonly List<(string key, int lo, int hi)> terms;

    RoomFilter(List<(string, int, int)> terms) => this.terms = terms;

    public bool Matches(IReadOnlyDictionary<string, object?> lobbyProps)
    {
        foreach (var (key, lo, hi) in terms)
        {
            // The pattern wants a boxed int, so a long or a numeric string counts as a non-integer
            // value.
            if (!lobbyProps.TryGetValue(key, out var v) || v is not int n) return false;
            if (n < lo || n > hi) return false;
        }
        return true;
    }

    /// <summary>The parsed filter, or null when the text breaks the grammar.</summary>
    public static RoomFilter? Parse(string text)
    {
        var tok = Tokens(text);
        if (tok == null || tok.Count == 0) return null;
        var terms = new List<(string, int, int)>();
        int i = 0;
        while (true)
        {
            if (i >= tok.Count || !IsKey(tok[i])) return null;
            string key = tok[i++];
            if (i >= tok.Count) return null;
            string op = tok[i++];
            if (op.Equals("BETWEEN", StringComparison.OrdinalIgnoreCase))
            {
                // The AND inside BETWEEN is consumed here, so it is not taken for the one joining
                // two conditions. Bounds in reverse order parse, but give a range no value lies
                // in.
                if (i + 2 >= tok.Count || !Int(tok[i], out int a) || !tok[i + 1].Equals("AND", StringComparison.OrdinalIgnoreCase) || !Int(tok[i + 2], out int b)) return null;
                i += 3;
                terms.Add((key, a, b));
            }
            else
            {
                if (i >= tok.Count || !Int(tok[i++], out int n)) return null;
                switch (op)
                {
                    // Strict comparisons move the bound by one: "< 5" is stored as min..4. At
                    // int.MinValue the subtraction would wrap round to int.MaxValue and match
                    // everything, hence the refusal; ">" has the same guard at the other end.
                    case "<": if (n == int.MinValue) return null; terms.Add((key, int.MinValue, n - 1)); break;
                    case "<=": terms.Add((key, int.MinValue, n)); break;
                    case ">": if (n == int.MaxValue) return null; terms.Add((key, n + 1, int.MaxValue)); break;
                    case ">=": terms.Add((key, n, int.MaxValue)); break;
                    case "=": terms.Add((key, n, n)); break;
                    default: return null;
                }
            }
            // The text may end only after a whole condition. A trailing AND goes round the loop
            // again and fails at the key check.
            if (i == tok.Count) return new RoomFilter(terms);
            if (!tok[i++].Equals("AND", StringComparison.OrdinalIgnoreCase)) return null;
        }
    }

    static bool IsKey(string t) =>
        t.Length is > 0 and <= 32 && (char.IsAsciiLetter(t[0]) || t[0] == '_') && t.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')
        && !t.Equals("AND", StringComparison.OrdinalIgnoreCase) && !t.Equals("BETWEEN", StringComparison.OrdinalIgnoreCase);

    static bool Int(string t, out int v) =>
        int.TryParse(t, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out v);

    static List<string>? Tokens(string s)
    {
        var list = new List<string>();
        int i = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == ' ' || c == '\t') { i++; continue; }
            int start = i;
            if (c is '<' or '>' or '=')
            {
                i++;
                // "<=" and ">=" become one token, while "==" becomes two, and Parse then fails to
                // read the second as a number.
                if (c != '=' && i < s.Length && s[i] == '=') i++;
            }
            else if (char.IsAsciiLetterOrDigit(c) || c is '_' or '-')
            {
                // A minus sign is accepted only as the first character of a token, so "-5" is one
                // token and "3-5" splits into "3" and "-5".
                i++;
                while (i < s.Length && (char.IsAsciiLetterOrDigit(s[i]) || s[i] == '_')) i++;
            }
            else return null;
            list.Add(s[start..i]);
        }
        return list;
    }
}
