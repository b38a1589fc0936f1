/*
 * Converts between a float pixel array and the bytes of an OpenEXR file, in both directions.
 * Writing goes from Save to Write, which packs each row with Zip, then emits the header, a table
 * of line offsets and the line blocks. Reading goes from Read to ReadChecked, which walks the
 * header attributes with Cstr, validates them, then follows the offset table and unpacks zipped
 * rows with Unzip. Zip and Unzip are exact inverses, and both sides must agree on the channel
 * order and line size, so a change to one needs its counterpart changed too.
 */
using System.Buffers.Binary;
using System.Text;

namespace Corvane.Game;

/// <summary>
/// A scanline OpenEXR picture of RGBA channels (half floats, each line zip-compressed on its own) — what the icon
/// recorder writes and the game reads back. Pixels are four floats each, top row first, as the format orders its lines.
/// </summary>
public sealed class ExrImage
{
    public int width { get; }
    public int height { get; }
    /// <summary>R, G, B, A per pixel, row by row from the top.</summary>
    public float[] rgba { get; }

    /// <summary>The largest side read back: icons are small, so anything larger is a wrong file.</summary>
    public const int MaxSide = 4096;

    /// <summary>
    /// A passed array is kept, not copied, so later changes by the caller show in the picture.
    /// Without one, all pixels start as transparent black.
    /// </summary>
    public ExrImage(int width, int height, float[]? rgba = null)
    {
        // Checked before the product below is formed: at most 4096 × 4096 × 4 = 67,108,864 values,
        // which fits an int.
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}×{height} is out of range");
        this.width = width;
        this.height = height;
        this.rgba = rgba ?? new float[width * height * 4];
        if (this.rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} values, got {this.rgba.Length}");
    }

    /// <summary>
    /// Write uses this order both for the channel list and for the data within each line; the two
    /// must match for a reader to find the right channel.
    /// </summary>
    static readonly string[] Channels = { "A", "B", "G", "R" };   // the format lists channels by name
    static int Component(string ch) => ch switch { "R" => 0, "G" => 1, "B" => 2, _ => 3 };

    /// <summary>
    /// The stream must be seekable and start at position 0, because the offset table holds absolute
    /// positions taken from it. It is left open for the caller.
    /// </summary>
    public void Write(Stream s)
    {
        var w = new BinaryWriter(s, Encoding.ASCII, leaveOpen: true);
        w.Write(0x01312F76); w.Write(2);
        var chl = new MemoryStream();
        var cw = new BinaryWriter(chl);
        // After the name and its zero byte come 16 bytes: type 1 (half), a zero int, then x and y
        // sampling of 1. ReadChecked steps over the same 16.
        foreach (var c in Channels) { cw.Write(Encoding.ASCII.GetBytes(c)); cw.Write((byte)0); cw.Write(1); cw.Write(0); cw.Write(1); cw.Write(1); }
        cw.Write((byte)0);
        Attribute(w, "channels", "chlist", chl.ToArray());
        Attribute(w, "compression", "compression", new byte[] { ZipLines });
        // The box corners are inclusive, so a width of 64 gives x from 0 to 63.
        var box = Box(0, 0, width - 1, height - 1);
        Attribute(w, "dataWindow", "box2i", box);
        Attribute(w, "displayWindow", "box2i", box);
        Attribute(w, "lineOrder", "lineOrder", new byte[] { 0 });
        Attribute(w, "pixelAspectRatio", "float", BitConverter.GetBytes(1f));
        Attribute(w, "screenWindowCenter", "v2f", new byte[8]);
        Attribute(w, "screenWindowWidth", "float", BitConverter.GetBytes(1f));
        w.Write((byte)0);
        int lineBytes = width * 2 * Channels.Length;
        // All lines are packed before any is written, since the offset table precedes them and
        // depends on their packed lengths.
        var lines = new byte[height][];
        var raw = new byte[lineBytes];
        for (int y = 0; y < height; y++)
        {
            int o = 0;
            foreach (var c in Channels)
            {
                int k = Component(c);
                // A line holds all A values, then all B, G and R. Narrowing to half loses
                // precision, and a value too large for a half becomes infinity, which ReadChecked
                // turns into 0.
                for (int x = 0; x < width; x++, o += 2) BinaryPrimitives.WriteHalfLittleEndian(raw.AsSpan(o), (Half)rgba[(y * width + x) * 4 + k]);
            }
            lines[y] = Zip(raw);
        }
        // The first block begins right after the table of 8-byte entries. Each block adds 8 bytes,
        // its line number and length, to its packed data.
        long at = s.Position + 8L * height;
        for (int y = 0; y < height; y++) { w.Write((ulong)at); at += 8 + lines[y].Length; }
        for (int y = 0; y < height; y++) { w.Write(y); w.Write(lines[y].Length); w.Write(lines[y]); }
        w.Flush();
    }

    const byte NoCompression = 0, ZipLines = 2;

    // The format's zip: bytes split into even and odd halves, each byte stored as its step from the one before, then
    // zlib. A line that would not shrink is stored as it is (the reader knows it by its size).
    static byte[] Zip(byte[] raw)
    {
        int n = raw.Length;
        var t = new byte[n];
        for (int i = 0, a = 0, b = (n + 1) / 2; i < n; i++) { if ((i & 1) == 0) t[a++] = raw[i]; else t[b++] = raw[i]; }
        // Runs from the end so that each step is taken from a neighbour not yet changed: 10, 12
        // becomes 10, 130 (12 − 10 + 128), wrapping within a byte.
        for (int i = n - 1; i > 0; i--) t[i] = (byte)(t[i] - t[i - 1] + 128);
        var ms = new MemoryStream();
        // The zlib stream has to be disposed before the length is read, as that writes out its
        // last bytes.
        using (var z = new System.IO.Compression.ZLibStream(ms, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(t);
        // The comparison is strict because a stored size equal to n means unpacked data to Unzip.
        // The copy is needed because Write reuses the same buffer for the next line.
        return ms.Length < n ? ms.ToArray() : (byte[])raw.Clone();
    }

    static byte[] Unzip(ReadOnlySpan<byte> packed, int n)
    {
        if (packed.Length == n) return packed.ToArray();
        var t = new byte[n];
        using (var z = new System.IO.Compression.ZLibStream(new MemoryStream(packed.ToArray()), System.IO.Compression.CompressionMode.Decompress))
        {
            int got = 0;
            while (got < n) { int r = z.Read(t, got, n - got); if (r <= 0) break; got += r; }
            // Reading one byte beyond n catches data that unpacks to more than a line; a short
            // result fails the first test.
            if (got != n || z.ReadByte() >= 0) throw new InvalidDataException("a compressed line has the wrong size");
        }
        // Runs forwards, since each byte needs its restored predecessor: 10, 130 gives back 10,
        // 12.
        for (int i = 1; i < n; i++) t[i] = (byte)(t[i - 1] + t[i] - 128);
        var raw = new byte[n];
        for (int i = 0, a = 0, b = (n + 1) / 2; i < n; i++) raw[i] = (i & 1) == 0 ? t[a++] : t[b++];
        return raw;
    }

    static byte[] Box(int x0, int y0, int x1, int y1)
    {
        var b = new byte[16];
        BinaryPrimitives.WriteInt32LittleEndian(b, x0); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), y0);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), x1); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(12), y1);
        return b;
    }

    /// <summary>
    /// The length before the value lets a reader step over attributes it does not use.
    /// </summary>
    static void Attribute(BinaryWriter w, string name, string type, byte[] value)
    {
        w.Write(Encoding.ASCII.GetBytes(name)); w.Write((byte)0);
        w.Write(Encoding.ASCII.GetBytes(type)); w.Write((byte)0);
        w.Write(value.Length); w.Write(value);
    }

    public void Save(string path)
    {
        using var f = File.Create(path);
        Write(f);
    }

    /// <summary>Reads a picture of this kind (half or float channels, no compression); a clear error on anything else.</summary>
    public static ExrImage Read(byte[] data)
    {
        // ReadChecked leans on the bounds checks of spans for truncated data; those exceptions
        // become InvalidDataException here, while the ones it throws itself pass through
        // unchanged.
        try { return ReadChecked(data); }
        catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException or ArgumentOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException("not a readable OpenEXR picture: " + ex.Message);
        }
    }

    static ExrImage ReadChecked(byte[] data)
    {
        var d = data.AsSpan();
        if (d.Length < 8 || BinaryPrimitives.ReadInt32LittleEndian(d) != 0x01312F76) throw new InvalidDataException("not an OpenEXR picture");
        if ((BinaryPrimitives.ReadInt32LittleEndian(d[4..]) & 0xFF) != 2 || (BinaryPrimitives.ReadInt32LittleEndian(d[4..]) & 0x200) != 0)
            throw new InvalidDataException("only single-part scanline OpenEXR pictures are read");
        int p = 8;
        var channels = new List<(string name, int type)>();
        // These defaults fail the checks after the loop, so a header without a compression or
        // dataWindow attribute is refused.
        int compression = -1, x0 = 0, y0 = 0, x1 = -1, y1 = -1;
        while (true)
        {
            string name = Cstr(d, ref p);
            if (name.Length == 0) break;
            string type = Cstr(d, ref p);
            int size = BinaryPrimitives.ReadInt32LittleEndian(d[p..]); p += 4;
            if (size < 0 || p + size > d.Length) throw new InvalidDataException($"attribute {name} runs past the end");
            var v = d.Slice(p, size);
            p += size;
            if (name == "channels")
            {
                int q = 0;
                while (true)
                {
                    string ch = Cstr(v, ref q);
                    if (ch.Length == 0) break;
                    channels.Add((ch, BinaryPrimitives.ReadInt32LittleEndian(v[q..])));
                    if (BinaryPrimitives.ReadInt32LittleEndian(v[(q + 8)..]) != 1 || BinaryPrimitives.ReadInt32LittleEndian(v[(q + 12)..]) != 1)
                        throw new InvalidDataException("sub-sampled channels are not read");
                    q += 16;
                }
            }
            else if (name == "compression") compression = v[0];
            else if (name == "dataWindow")
            {
                x0 = BinaryPrimitives.ReadInt32LittleEndian(v); y0 = BinaryPrimitives.ReadInt32LittleEndian(v[4..]);
                x1 = BinaryPrimitives.ReadInt32LittleEndian(v[8..]); y1 = BinaryPrimitives.ReadInt32LittleEndian(v[12..]);
            }
        }
        if (compression is not (NoCompression or ZipLines)) throw new InvalidDataException("only uncompressed and line-zipped OpenEXR pictures are read");
        // Computed as long because corners from the file could overflow an int.
        long lw = (long)x1 - x0 + 1, lh = (long)y1 - y0 + 1;
        if (lw <= 0 || lh <= 0 || lw > MaxSide || lh > MaxSide) throw new InvalidDataException($"picture size {lw}×{lh} is out of range");
        if (channels.Count == 0) throw new InvalidDataException("the picture has no channels");
        foreach (var (_, t) in channels) if (t is not (1 or 2)) throw new InvalidDataException("only half and float channels are read");
        int width = (int)lw, height = (int)lh;
        var img = new ExrImage(width, height);
        for (int i = 0; i < img.rgba.Length; i += 4) img.rgba[i + 3] = 1f;   // no alpha channel: opaque
        int lineBytes = channels.Sum(c => (c.type == 1 ? 2 : 4) * width);
        for (int y = 0; y < height; y++)
        {
            // The header loop leaves p just past the closing zero byte, where the offset table
            // starts.
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(d[(p + 8 * y)..]);
            // Leaves room for the 8-byte block header and keeps the cast to int lossless.
            if (offset > (ulong)d.Length - 8) throw new InvalidDataException($"line {y} runs past the end");
            int o = (int)offset;
            int line = BinaryPrimitives.ReadInt32LittleEndian(d[o..]) - y0;
            int stored = BinaryPrimitives.ReadInt32LittleEndian(d[(o + 4)..]);
            bool sizeOk = compression == NoCompression ? stored == lineBytes : stored > 0 && stored <= lineBytes;
            if (line < 0 || line >= height || !sizeOk || o + 8L + stored > d.Length) throw new InvalidDataException($"line {y} is malformed");
            var px = compression == NoCompression ? d.Slice(o + 8, stored).ToArray() : Unzip(d.Slice(o + 8, stored), lineBytes);
            int q = 0;
            foreach (var (name, type) in channels)
            {
                // Channels with other names get -1: their bytes are still stepped over, to keep q
                // aligned, but not stored.
                int k = name switch { "R" => 0, "G" => 1, "B" => 2, "A" => 3, _ => -1 };
                for (int x = 0; x < width; x++)
                {
                    float val = type == 1 ? (float)BinaryPrimitives.ReadHalfLittleEndian(px.AsSpan(q)) : BinaryPrimitives.ReadSingleLittleEndian(px.AsSpan(q));
                    q += type == 1 ? 2 : 4;
                    if (k >= 0) img.rgba[(line * width + x) * 4 + k] = float.IsFinite(val) ? val : 0f;
                }
            }
        }
        return img;
    }

    /// <summary>
    /// Reads a zero-terminated name of at most 255 bytes and moves p past the zero. An empty result
    /// marks the end of the header or channel list.
    /// </summary>
    static string Cstr(ReadOnlySpan<byte> d, ref int p)
    {
        int end = d[p..].IndexOf((byte)0);
        if (end < 0 || end > 255) throw new InvalidDataException("a header name is not closed");
        var s = Encoding.ASCII.GetString(d.Slice(p, end));
        p += end + 1;
        return s;
    }
}
