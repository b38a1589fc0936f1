using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;

namespace Corvane.Online;

/// <summary>The checks on what players choose for others to see: names, avatars, maps.</summary>
public static class Validation
{
    public const int MinNameLength = 3;
    public const int MaxNameLength = 18;

    static readonly Regex Avatar = new("^[A-P]+$", RegexOptions.CultureInvariant);
    static readonly Regex StoreAvatar = new(@"^\d{1,20}$", RegexOptions.CultureInvariant);

    /// <summary>
    /// The stored form of a display name, or why it is refused. Names reach other players' rich text, room
    /// names split at ':' and replay headers split at '_', so those characters never get in.
    /// </summary>
    public static string? CheckName(string name, out string reason)
    {
        var t = name.Trim();
        reason = "";
        if (t.Length < MinNameLength) { reason = "At least 3 characters long name!"; return null; }
        if (t.Length > MaxNameLength) { reason = "At most 18 characters long name!"; return null; }
        foreach (var ch in t)
            if (ch is '<' or '>' or ':' or '_' or '*' || char.IsControl(ch))
            {
                reason = "The name holds a character that is not allowed.";
                return null;
            }
        return t;
    }

    /// <summary>A pixel avatar (n × n palette letters, n 2..7), a store avatar number, or nothing.</summary>
    public static bool IsAvatar(string url)
    {
        if (url.Length == 0) return true;
        if (url.Length > 49) return false;
        if (StoreAvatar.IsMatch(url)) return true;
        int n = (int)Math.Sqrt(url.Length);
        return n >= 2 && n <= 7 && n * n == url.Length && Avatar.IsMatch(url);
    }

    /// <summary>Whether a map string decodes (length prefix, gzip, UTF-8) within the size cap.</summary>
    public static bool IsMapString(string text, int maxDecoded)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException) { return false; }
        if (bytes.Length < 5) return false;
        int n = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        if (n <= 0 || n > maxDecoded) return false;
        var buf = new byte[n];
        try
        {
            using var gz = new GZipStream(new MemoryStream(bytes, 4, bytes.Length - 4, false), CompressionMode.Decompress);
            int got = 0;
            while (got < n)
            {
                int r = gz.Read(buf, got, n - got);
                if (r == 0) break;
                got += r;
            }
            if (got != n || gz.ReadByte() != -1) return false;
            new UTF8Encoding(false, true).GetString(buf);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or DecoderFallbackException)
        {
            return false;
        }
    }
}
