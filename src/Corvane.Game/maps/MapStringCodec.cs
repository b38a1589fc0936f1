using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Corvane.Game;

/// <summary>A map string that cannot be read; the message says why and is fit for the player.</summary>
public class MapStringException : Exception
{
    public MapStringException(string message) : base(message) { }
}

/// <summary>
/// The text codec of the map string: UTF-8 JSON, gzip, a 4-byte little-endian length of the JSON
/// bytes in front, all in Base64. Map strings arrive from other players and from pasted codes,
/// so decoding never trusts the declared length and never inflates past a fixed cap.
/// </summary>
public static class StringCompressor
{
    /// <summary>Largest JSON text a map string may carry (bytes).</summary>
    public const int MaxDecodedBytes = 1 << 20;
    /// <summary>Longest Base64 text decoding looks at; far above anything the writer makes.</summary>
    public const int MaxEncodedChars = 2 * MaxDecodedBytes;

    static readonly UTF8Encoding Utf8Strict = new(false, true);

    public static string CompressString(string text)
    {
        byte[] raw = Utf8Strict.GetBytes(text);
        using var ms = new MemoryStream();
        ms.Write(stackalloc byte[4]);
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, true))
            gz.Write(raw, 0, raw.Length);
        byte[] buf = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(buf, raw.Length);
        return Convert.ToBase64String(buf);
    }

    /// <summary>The JSON text inside a map string; throws <see cref="MapStringException"/> when it is not one.</summary>
    public static string DecompressString(string compressedText)
    {
        if (string.IsNullOrEmpty(compressedText)) throw new MapStringException("The map code is empty.");
        if (compressedText.Length > MaxEncodedChars) throw new MapStringException("The map code is too long.");

        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(compressedText);
        }
        catch (FormatException)
        {
            throw new MapStringException("The map code is not valid text.");
        }
        if (bytes.Length < 4) throw new MapStringException("The map code is too short.");

        int n = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        if (n <= 0 || n > MaxDecodedBytes) throw new MapStringException("The map code declares an impossible size.");

        var text = new byte[n];
        try
        {
            using var gz = new GZipStream(new MemoryStream(bytes, 4, bytes.Length - 4, false), CompressionMode.Decompress);
            int got = 0;
            while (got < n)
            {
                int r = gz.Read(text, got, n - got);
                if (r == 0) break;
                got += r;
            }
            // exactly n bytes: fewer is a cut stream, more is a stream that lies about its size
            if (got != n || gz.ReadByte() != -1) throw new MapStringException("The map code is damaged (size mismatch).");
        }
        catch (InvalidDataException)
        {
            throw new MapStringException("The map code is damaged.");
        }
        catch (IOException)
        {
            throw new MapStringException("The map code is damaged.");
        }

        try
        {
            return Utf8Strict.GetString(text);
        }
        catch (DecoderFallbackException)
        {
            throw new MapStringException("The map code is damaged (bad text).");
        }
    }
}
