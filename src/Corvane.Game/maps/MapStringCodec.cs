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

        var text = GzipMember.Inflate(bytes, 4, n);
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

/// <summary>
/// Reads exactly one gzip member and nothing else: the header, the deflate data, then the trailer's CRC-32
/// and length, which must match what came out, and no byte after it. A member whose trailer is cut off or
/// that has bytes appended is damaged, whatever its deflate data says.
/// </summary>
internal static class GzipMember
{
    public static byte[] Inflate(byte[] data, int start, int expected)
    {
        static MapStringException Damaged(string why) => new("The map code is damaged (" + why + ").");
        int p = start, end = data.Length;
        if (end - p < 18 || data[p] != 0x1F || data[p + 1] != 0x8B || data[p + 2] != 8) throw Damaged("no compressed data");
        int flags = data[p + 3];
        if ((flags & 0xE0) != 0) throw Damaged("unknown header flags");
        p += 10;
        if ((flags & 4) != 0)
        {
            if (end - p < 2) throw Damaged("cut header");
            p += 2 + (data[p] | data[p + 1] << 8);
        }
        for (int f = 8; f <= 16; f <<= 1)
            if ((flags & f) != 0)
            {
                while (p < end && data[p] != 0) p++;
                p++;
            }
        if ((flags & 2) != 0) p += 2;
        if (p > end - 8) throw Damaged("cut header");

        // One input byte per read, so the count read is where the deflate data really ends.
        var input = new ByteAtATime(data, p, end - p);
        var text = new byte[expected];
        int got = 0;
        try
        {
            using var inflate = new DeflateStream(input, CompressionMode.Decompress);
            while (got < expected)
            {
                int r = inflate.Read(text, got, expected - got);
                if (r == 0) break;
                got += r;
            }
            // exactly the declared size: fewer is a cut stream, more is a stream that lies about its size
            if (got != expected || inflate.ReadByte() != -1) throw Damaged("size mismatch");
        }
        catch (InvalidDataException) { throw Damaged("bad compressed data"); }
        catch (IOException) { throw Damaged("bad compressed data"); }

        int trailer = p + input.Consumed;
        if (end - trailer != 8) throw Damaged(end - trailer < 8 ? "cut check sum" : "bytes after the data");
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(trailer));
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(trailer + 4));
        if (crc != Crc32(text) || size != (uint)expected) throw Damaged("check sum");
        return text;
    }

    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    sealed class ByteAtATime : Stream
    {
        readonly byte[] data;
        readonly int start, length;
        public int Consumed { get; private set; }

        public ByteAtATime(byte[] data, int start, int length) { this.data = data; this.start = start; this.length = length; }

        public override int Read(byte[] buffer, int offset, int count)
        {
            if (count <= 0 || Consumed >= length) return 0;
            buffer[offset] = data[start + Consumed++];
            return 1;
        }

        public override int Read(Span<byte> buffer)
        {
            if (buffer.Length == 0 || Consumed >= length) return 0;
            buffer[0] = data[start + Consumed++];
            return 1;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => length;
        public override long Position { get => Consumed; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
