/*
 * Encodes and decodes the binary messages exchanged by clients and the relay. WireWriter appends
 * fields to a growing buffer and WireReader takes them off in the same order; plain fields carry
 * no name or tag, so a reader must ask for the types the writer put in. RelayWireParts builds
 * composite records from those primitives as matched write and read pairs. Size limits are checked
 * on reading, where a breach throws RelayWireException; the writer throws it for value types it
 * cannot encode.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Corvane.Platform;

/// <summary>Client-to-relay requests: a one-byte type, then the fields.</summary>
public enum RelayOp : byte
{
    /// <summary>
    /// Numbers follow position, so a name inserted in the middle shifts the later ones and breaks
    /// peers that use the old list.
    /// </summary>
    JoinLobby = 1, LeaveLobby, CreateRoom, JoinRoom, JoinRandom, Rejoin, LeaveRoom,
    SetPlayerProps, SetNickName, SetRoomProps, SetRoomFlag, Rpc, Instantiate, Destroy, TransferOwnership, SceneLoad,
}

/// <summary>Relay-to-client messages.</summary>
public enum RelayEv : byte
{
    /// <summary>
    /// Numbered separately from RelayOp: Rpc is 16 here but 12 there, so a type byte has no meaning
    /// until the direction is known.
    /// </summary>
    Welcome = 1, ConnectedToMaster, JoinedLobby, LeftLobby, RoomList, Counts, CreatedRoom, OpFailed,
    JoinedRoom, PlayerEntered, PlayerLeft, PlayerProps, RoomProps, RoomFlags, MasterSwitched,
    Rpc, Instantiate, Destroy, Ownership, SceneLoad, LeftRoom,
}

/// <summary>Why a request failed; each has a short English message.</summary>
public enum RelayError : short
{
    None = 0, GameFull, GameClosed, GameDoesNotExist, GameIdAlreadyExists, NoRandomMatchFound, InvalidFilter,
    InvalidOperation, UserAlreadyInRoom, ServerFull, InvalidArgument, RateLimited,
}

/// <summary>Why a connection ended; the name is logged, shown and reported.</summary>
public enum RelayDisconnectCause : byte
{
    None = 0, ClientDisconnect, ClientTimeout, ServerTimeout, ConnectFailed, DisconnectByServer, ServerFull,
    ProtocolMismatch, AuthenticationFailed, InvalidMessage, RateLimited,
}

/// <summary>Who a remote call goes to on the wire ("All" runs locally and travels as "Others").</summary>
public enum RelayTarget : byte { Others = 0, AllViaServer = 1, Player = 2 }

/// <summary>Room flags the master may change.</summary>
public enum RelayRoomFlag : byte { Open = 0, Visible = 1 }

/// <summary>A message that breaks the wire rules; its sender is disconnected.</summary>
public sealed class RelayWireException(string message) : Exception(message);

/// <summary>A lobby is a name and a type: "128" as an SQL lobby is another lobby than "128" as a default one.</summary>
public readonly record struct RelayLobby(string Name, bool Sql)
{
    /// <summary>
    /// Differs from default(RelayLobby), whose Name is null and would make Str throw.
    /// </summary>
    public static readonly RelayLobby Default = new("", false);
}

/// <summary>What a room is created with.</summary>
public sealed class RelayRoomOptions
{
    public int MaxPlayers = 2;
    public bool IsVisible = true;
    public bool IsOpen = true;
    public int PlayerTtl = 60000;
    public int EmptyRoomTtl = 60000;
    public Dictionary<string, object?> CustomRoomProperties = new();
    public string[] PropsListedInLobby = Array.Empty<string>();
}

/// <summary>
/// The relay's wire format. Values are only null, bool, int32, float32, string, Vector3 and
/// string-keyed tables of those; anything else is refused on both ends, so nothing from the
/// network is ever turned into an arbitrary object.
/// </summary>
public static class RelayWire
{
    public const int ProtocolVersion = 1;
    public const string AppId = "corvane-td";
    public const int MaxMessageBytes = 8192;
    /// <summary>
    /// Counted in UTF-16 chars after decoding, and MaxMessageBytes still applies: 4096 ASCII chars
    /// fit in a message, while 4096 three-byte ones need 12288 bytes and do not.
    /// </summary>
    public const int MaxStringChars = 4096;
    public const int MaxArgs = 16;
    public const int MaxTableEntries = 64;
    public const int MaxKeyChars = 32;

    const byte TNull = 0, TFalse = 1, TTrue = 2, TInt = 3, TFloat = 4, TString = 5, TVector3 = 6, TTable = 7;

    /// <summary>
    /// None and numbers outside the enum give an empty string.
    /// </summary>
    public static string ErrorMessage(RelayError e) => e switch
    {
        RelayError.GameFull => "Game full",
        RelayError.GameClosed => "Game closed",
        RelayError.GameDoesNotExist => "Game does not exist",
        RelayError.GameIdAlreadyExists => "A game with this name already exists",
        RelayError.NoRandomMatchFound => "No match found",
        RelayError.InvalidFilter => "Invalid filter",
        RelayError.InvalidOperation => "Operation not allowed now",
        RelayError.UserAlreadyInRoom => "User already in the game",
        RelayError.ServerFull => "Server full",
        RelayError.InvalidArgument => "Invalid argument",
        RelayError.RateLimited => "Too many requests",
        _ => "",
    };

    /// <summary>True for the values the wire can carry (tables one level deep).</summary>
    public static bool IsWireValue(object? v, bool inTable = false) => v switch
    {
        null or bool or int or float or string or Vector3 => true,
        IReadOnlyDictionary<string, object?> t when !inTable => t.All(kv => IsWireValue(kv.Value, true)),
        _ => false,
    };
}

/// <summary>Writes one relay message into a reusable buffer.</summary>
public sealed class WireWriter
{
    /// <summary>
    /// Bytes past Length are stale, so senders must take the first Length bytes. Growing swaps in a
    /// new array, which leaves an earlier Buffer reference on the old one.
    /// </summary>
    byte[] buf = new byte[256];
    public int Length { get; private set; }
    public byte[] Buffer => buf;

    /// <summary>
    /// Rewinds without clearing or shrinking; the next message overwrites this one in the same
    /// array, so finish with Buffer first.
    /// </summary>
    public WireWriter Reset() { Length = 0; return this; }

    void Need(int n)
    {
        if (Length + n <= buf.Length) return;
        // Doubling keeps many small writes cheap, and the exact need wins when larger: with 256
        // bytes full, a request for 1004 gives 1260, not 512.
        Array.Resize(ref buf, Math.Max(buf.Length * 2, Length + n));
    }

    public WireWriter Byte(byte b) { Need(1); buf[Length++] = b; return this; }
    public WireWriter Bool(bool b) => Byte(b ? (byte)1 : (byte)0);
    /// <summary>
    /// Little-endian whatever the machine, to match the reader. AsSpan must come after Need, which
    /// may replace the array.
    /// </summary>
    public WireWriter Int(int v) { Need(4); BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(Length), v); Length += 4; return this; }
    public WireWriter Float(float v) { Need(4); BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(Length), v); Length += 4; return this; }
    public WireWriter Short(short v) { Need(2); BinaryPrimitives.WriteInt16LittleEndian(buf.AsSpan(Length), v); Length += 2; return this; }

    public WireWriter Str(string s)
    {
        // The prefix counts UTF-8 bytes, not chars: "é" is one char but writes length 2. Int moves
        // Length past the prefix, so the text lands right after it.
        int n = Encoding.UTF8.GetByteCount(s);
        Need(4 + n);
        Int(n);
        Encoding.UTF8.GetBytes(s, buf.AsSpan(Length));
        Length += n;
        return this;
    }

    /// <summary>A string or null (a flag byte first).</summary>
    public WireWriter OptStr(string? s) { Bool(s != null); if (s != null) Str(s); return this; }

    public WireWriter Vec(Vector3 v) => Float(v.X).Float(v.Y).Float(v.Z);

    /// <summary>
    /// A type byte comes first, then the payload; a bool is held in the type byte itself. The int 5
    /// becomes 3, 5, 0, 0, 0. A throw, as for a table inside a table, leaves the bytes already
    /// written in the buffer, so call Reset before reuse.
    /// </summary>
    public WireWriter Value(object? v, bool inTable = false)
    {
        switch (v)
        {
            case null: return Byte(0);
            case bool b: return Byte(b ? (byte)2 : (byte)1);
            case int i: return Byte(3).Int(i);
            case float f: return Byte(4).Float(f);
            case string s: return Byte(5).Str(s);
            case Vector3 x: return Byte(6).Vec(x);
            case IReadOnlyDictionary<string, object?> t when !inTable: Byte(7); return Table(t);
            default: throw new RelayWireException("value of type " + v.GetType().Name + " cannot be sent");
        }
    }

    /// <summary>
    /// Entries go out in the dictionary's own enumeration order. Callers should keep to
    /// MaxTableEntries and MaxKeyChars, because the reader refuses the message beyond them.
    /// </summary>
    public WireWriter Table(IReadOnlyDictionary<string, object?> t)
    {
        Int(t.Count);
        foreach (var kv in t) { Str(kv.Key); Value(kv.Value, true); }
        return this;
    }

    public WireWriter Values(IReadOnlyList<object?> args)
    {
        // The count is one byte. The clamp stops 256 arguments from being cast to a count of 0;
        // the reader sees 255, which is over MaxArgs, and refuses.
        Byte((byte)Math.Min(args.Count, 255));
        foreach (var a in args) Value(a);
        return this;
    }

    public WireWriter Strings(IReadOnlyList<string> list)
    {
        Int(list.Count);
        foreach (var s in list) Str(s);
        return this;
    }
}

/// <summary>Reads one relay message; any fault throws <see cref="RelayWireException"/>.</summary>
public sealed class WireReader
{
    readonly byte[] buf;
    int pos;
    readonly int end;

    /// <summary>
    /// The buffer is read in place, not copied, so it must stay unchanged until reading is done.
    /// The end index is the first one past the message.
    /// </summary>
    public WireReader(byte[] buffer, int offset, int count)
    {
        if (count > RelayWire.MaxMessageBytes) throw new RelayWireException("message too large");
        buf = buffer;
        pos = offset;
        end = offset + count;
    }

    public bool AtEnd => pos == end;

    void Need(int n)
    {
        // Written as end - pos because pos + n could overflow for a huge n from the wire, and a
        // negative n would move pos backwards. Each read passes here before pos advances, so pos
        // does not run beyond end.
        if (n < 0 || end - pos < n) throw new RelayWireException("message cut short");
    }

    public byte Byte() { Need(1); return buf[pos++]; }

    public bool Bool()
    {
        byte b = Byte();
        return b switch { 0 => false, 1 => true, _ => throw new RelayWireException("bad bool") };
    }

    public int Int() { Need(4); int v = BinaryPrimitives.ReadInt32LittleEndian(buf.AsSpan(pos)); pos += 4; return v; }
    public short Short() { Need(2); short v = BinaryPrimitives.ReadInt16LittleEndian(buf.AsSpan(pos)); pos += 2; return v; }
    public float Float() { Need(4); float v = BinaryPrimitives.ReadSingleLittleEndian(buf.AsSpan(pos)); pos += 4; return v; }
    public Vector3 Vec() => new(Float(), Float(), Float());

    public string Str(int maxChars = RelayWire.MaxStringChars)
    {
        int n = Int();
        // A cheap bound before decoding, as a char needs at most four bytes; the exact check
        // follows below. For maxChars 32, 128 ASCII bytes pass here and are refused once decoded
        // to 128 chars.
        if (n < 0 || n > maxChars * 4) throw new RelayWireException("string too long");
        Need(n);
        string s;
        // The second argument makes the decoder throw on malformed bytes instead of substituting
        // U+FFFD; that exception derives from ArgumentException.
        try { s = new UTF8Encoding(false, true).GetString(buf, pos, n); }
        catch (ArgumentException) { throw new RelayWireException("string is not UTF-8"); }
        pos += n;
        if (s.Length > maxChars) throw new RelayWireException("string too long");
        return s;
    }

    public string? OptStr(int maxChars = RelayWire.MaxStringChars) => Bool() ? Str(maxChars) : null;

    /// <summary>
    /// Inside a table, type 7 falls through to the error, which stops the recursion between Value
    /// and Table at one level.
    /// </summary>
    public object? Value(bool inTable = false)
    {
        byte t = Byte();
        return t switch
        {
            0 => null,
            1 => false,
            2 => true,
            3 => Int(),
            4 => Float(),
            5 => Str(),
            6 => Vec(),
            7 when !inTable => Table(),
            _ => throw new RelayWireException("unknown value type " + t),
        };
    }

    public Dictionary<string, object?> Table()
    {
        int n = Int();
        // Checked before n sizes the dictionary, so a bad count cannot cause a large allocation.
        if (n < 0 || n > RelayWire.MaxTableEntries) throw new RelayWireException("table too large");
        var d = new Dictionary<string, object?>(n);
        for (int i = 0; i < n; i++)
        {
            string k = Str(RelayWire.MaxKeyChars);
            // A repeated key replaces the earlier value instead of throwing, so the result may
            // hold fewer than n entries.
            d[k] = Value(true);
        }
        return d;
    }

    public object?[] Values()
    {
        int n = Byte();
        if (n > RelayWire.MaxArgs) throw new RelayWireException("too many arguments");
        var a = new object?[n];
        for (int i = 0; i < n; i++) a[i] = Value();
        return a;
    }

    public string[] Strings(int maxCount, int maxChars)
    {
        int n = Int();
        if (n < 0 || n > maxCount) throw new RelayWireException("list too long");
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = Str(maxChars);
        return a;
    }

    /// <summary>
    /// Meant to follow the last field, so that a message longer than its fields is refused; AtEnd
    /// tells the same without throwing.
    /// </summary>
    public void End()
    {
        if (pos != end) throw new RelayWireException("trailing bytes");
    }
}

/// <summary>A player as the relay reports it.</summary>
public sealed record RelayPlayerInfo(int Actor, string NickName, string UserId, Dictionary<string, object?> Props, bool Inactive);

/// <summary>A room as a lobby lists it (lobby-visible properties only).</summary>
public sealed record RelayRoomInfo(string Name, bool IsOpen, bool IsVisible, bool RemovedFromList, int PlayerCount, int MaxPlayers, Dictionary<string, object?> Props);

/// <summary>An instantiated network object as the room keeps it.</summary>
public sealed record RelayObjectInfo(int ViewId, int Owner, string Template, Vector3 Position, float Rotation);

/// <summary>The composite fields shared by both ends.</summary>
public static class RelayWireParts
{
    public const int MaxTemplateChars = 64;
    public const int MaxRoomNameChars = 128;
    public const int MaxNickChars = 32;
    public const int MaxFilterChars = 256;

    public static WireWriter Lobby(this WireWriter w, RelayLobby l) => w.Str(l.Name).Bool(l.Sql);
    public static RelayLobby Lobby(this WireReader r) => new(r.Str(RelayWireParts.MaxRoomNameChars), r.Bool());

    public static WireWriter Options(this WireWriter w, RelayRoomOptions o) =>
        w.Int(o.MaxPlayers).Bool(o.IsVisible).Bool(o.IsOpen).Int(o.PlayerTtl).Int(o.EmptyRoomTtl)
         .Table(o.CustomRoomProperties).Strings(o.PropsListedInLobby);

    /// <summary>
    /// Initializers run in written order, so this list is the wire order: swapping PlayerTtl and
    /// EmptyRoomTtl here alone would exchange their values without an error. Number ranges are left
    /// to the caller.
    /// </summary>
    public static RelayRoomOptions Options(this WireReader r) => new()
    {
        MaxPlayers = r.Int(), IsVisible = r.Bool(), IsOpen = r.Bool(), PlayerTtl = r.Int(), EmptyRoomTtl = r.Int(),
        CustomRoomProperties = r.Table(), PropsListedInLobby = r.Strings(RelayWire.MaxTableEntries, RelayWire.MaxKeyChars),
    };

    public static WireWriter Player(this WireWriter w, RelayPlayerInfo p) =>
        w.Int(p.Actor).Str(p.NickName).Str(p.UserId).Table(p.Props).Bool(p.Inactive);

    /// <summary>
    /// Allows a UserId of 128 chars, four times the nickname limit; a longer one fails the whole
    /// message.
    /// </summary>
    public static RelayPlayerInfo Player(this WireReader r) =>
        new(r.Int(), r.Str(MaxNickChars), r.Str(MaxNickChars * 4), r.Table(), r.Bool());

    public static WireWriter Object(this WireWriter w, RelayObjectInfo o) =>
        w.Int(o.ViewId).Int(o.Owner).Str(o.Template).Vec(o.Position).Float(o.Rotation);

    public static RelayObjectInfo Object(this WireReader r) =>
        new(r.Int(), r.Int(), r.Str(MaxTemplateChars), r.Vec(), r.Float());

    public static WireWriter Room(this WireWriter w, RelayRoomInfo i) =>
        w.Str(i.Name).Bool(i.IsOpen).Bool(i.IsVisible).Bool(i.RemovedFromList).Int(i.PlayerCount).Int(i.MaxPlayers).Table(i.Props);

    /// <summary>
    /// Neighbouring fields of the same type decode without complaint in the wrong order, so change
    /// this and the writer above together.
    /// </summary>
    public static RelayRoomInfo Room(this WireReader r) =>
        new(r.Str(MaxRoomNameChars), r.Bool(), r.Bool(), r.Bool(), r.Int(), r.Int(), r.Table());
}
