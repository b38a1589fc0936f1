using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corvane.Engine;

/// <summary>World-space shape of a collider at one moment.</summary>
internal struct ShapeData
{
    public ShapeKind kind;
    public float cx, cy;      // centre
    public float r;           // circle radius
    public float hx, hy;      // box half size
    public float cos, sin;    // box turn
    public float minX, minY, maxX, maxY;
    public bool valid;
}

/// <summary>
/// The 2D trigger world. Once per fixed step (after every FixedUpdate) it takes each registered collider at
/// its transform's world position, finds the overlapping pairs through a uniform grid, compares them with the
/// previous step's contacts and reports exits, then enters, then stays to the enabled components on both
/// colliders' objects.
/// A pair reports only when at least one side is a trigger and at least one side moves with a Rigidbody2D
/// (two colliders on the same body never meet), and when their layers are not set to ignore each other.
/// Enter and exit reports come in creation order of the colliders; nothing is allocated per step once the
/// buffers have grown.
/// </summary>
public static class Physics2D
{
    struct Entry
    {
        public ShapeData s;
        public Collider2D col;
        public Rigidbody2D? body;
        public int layer;
        public bool trigger;
        public bool stays;    // a component on its object listens to stays
    }

    struct Contact
    {
        public Collider2D a, b;
        public int seen;
        public bool entered;   // its enter has gone out, so its end must be reported
    }

    enum Kind : byte { Exit, Enter, Stay }

    struct Report
    {
        public Collider2D a, b;   // a created before b
        public ulong key;
        public Kind kind;
    }

    const byte ListensEnter = 1, ListensExit = 2, ListensStay = 4;
    const int BigSpan = 64;  // a collider over more grid cells than this is tested against all others

    static readonly List<Collider2D> live = new();
    static readonly Stack<int> freeSlots = new();
    static int slotCount;
    static readonly uint[] ignore = new uint[32];
    static readonly Dictionary<ulong, Contact> contacts = new();
    static readonly Dictionary<Type, byte> listens = new();
    static readonly Stack<List<Contact>> scratchPool = new();
    static int stepNo;

    static Entry[] entries = new Entry[64];
    static int entryCount;
    static int[] bigs = new int[16];
    static int[] cellTotal = new int[256], cellDyn = new int[256], cellStart = new int[257], cursor = new int[256];
    static int[] items = new int[256];
    static (int i, int j)[] found = new (int, int)[256];
    static int foundCount;
    static Report[] changes = new Report[256], stays = new Report[256];
    static int changeCount, stayCount;

    static double gridMinX, gridMinY, invCell;
    static int gridW, gridH;

    static readonly Action stepAction = Step, resetAction = Reset;
    static readonly Comparison<Report> byOrder = CompareReports;
    static readonly Comparison<Contact> contactOrder = static (x, y) =>
    {
        int c = Math.Min(x.a.order, x.b.order).CompareTo(Math.Min(y.a.order, y.b.order));
        return c != 0 ? c : Math.Max(x.a.order, x.b.order).CompareTo(Math.Max(y.a.order, y.b.order));
    };

    static void Hook()
    {
        Engine.physicsStep = stepAction;
        Engine.physicsReset = resetAction;
    }

    // ---- layers ----

    /// <summary>Makes the two layers ignore each other (or meet again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0 to 31");
        Hook();
        if (ignore)
        {
            Physics2D.ignore[layer1] |= 1u << layer2;
            Physics2D.ignore[layer2] |= 1u << layer1;
        }
        else
        {
            Physics2D.ignore[layer1] &= ~(1u << layer2);
            Physics2D.ignore[layer2] &= ~(1u << layer1);
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 <= 31 && (uint)layer2 <= 31 && (ignore[layer1] & (1u << layer2)) != 0;

    // ---- queries (from the transforms as they are now) ----

    /// <summary>Every collider overlapping the circle, triggers included, in registration order.</summary>
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = ~0)
    {
        float r = MathF.Max(0f, radius);
        var q = new ShapeData
        {
            kind = ShapeKind.Circle, cx = point.X, cy = point.Y, r = r, cos = 1f, valid = true,
            minX = point.X - r, maxX = point.X + r, minY = point.Y - r, maxY = point.Y + r,
        };
        var result = new List<Collider2D>();
        foreach (var c in live)
        {
            if ((layerMask & (1 << (c.gameObject.layer & 31))) == 0) continue;
            var s = Shape(c);
            if (s.valid && Overlap(in q, in s)) result.Add(c);
        }
        return result.ToArray();
    }

    /// <summary>The first collider (in registration order) whose shape holds the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0)
    {
        foreach (var c in live)
        {
            if ((layerMask & (1 << (c.gameObject.layer & 31))) == 0) continue;
            if (Contains(Shape(c), point)) return c;
        }
        return null;
    }

    // ---- registration (colliders call these from OnEnable / OnDisable) ----

    internal static void Register(Collider2D c)
    {
        if (c.slot >= 0) return;
        Hook();
        c.slot = freeSlots.Count > 0 ? freeSlots.Pop() : slotCount++;
        live.Add(c);
    }

    /// <summary>Takes a collider out of the world and ends its contacts at once.</summary>
    internal static void Unregister(Collider2D c, bool notifySelf)
    {
        int slot = c.slot;
        if (slot < 0) return;
        live.Remove(c);
        freeSlots.Push(slot);
        c.slot = -1;
        if (contacts.Count == 0) return;

        var ended = scratchPool.Count > 0 ? scratchPool.Pop() : new List<Contact>();
        foreach (var kv in contacts)
        {
            if (ReferenceEquals(kv.Value.a, c) || ReferenceEquals(kv.Value.b, c))
            {
                // A contact found this step whose enter has not gone out yet ends silently.
                if (kv.Value.entered) ended.Add(kv.Value);
                contacts.Remove(kv.Key);
            }
        }
        ended.Sort(contactOrder);
        try
        {
            foreach (var ct in ended)
            {
                var other = ReferenceEquals(ct.a, c) ? ct.b : ct.a;
                Deliver(other, c, Kind.Exit, 0);
                if (notifySelf) Deliver(c, other, Kind.Exit, 0);
            }
        }
        finally
        {
            ended.Clear();
            scratchPool.Push(ended);
        }
    }

    static void Reset()
    {
        foreach (var c in live) c.slot = -1;
        live.Clear();
        freeSlots.Clear();
        slotCount = 0;
        contacts.Clear();
        Array.Clear(ignore);
        Array.Clear(entries);
        Array.Clear(changes);
        Array.Clear(stays);
        entryCount = changeCount = stayCount = foundCount = 0;
        stepNo = 0;
    }

    // ---- the step ----

    static void Step()
    {
        stepNo++;
        Gather();
        FindPairs();
        Compare();
        Dispatch();
    }

    static void Gather()
    {
        if (entries.Length < live.Count) entries = new Entry[Math.Max(live.Count, entries.Length * 2)];
        int n = 0;
        foreach (var c in live)
        {
            var s = Shape(c);
            if (!s.valid) continue;
            ref var e = ref entries[n++];
            e.s = s;
            e.col = c;
            e.body = c.FindBody();
            e.layer = c.gameObject.layer & 31;
            e.trigger = c.isTrigger;
            e.stays = (Listening(c.gameObject) & ListensStay) != 0;
        }
        entryCount = n;
    }

    static void FindPairs()
    {
        foundCount = 0;
        int n = entryCount;
        if (n < 2) return;

        // Doubles here: far-apart colliders must not overflow the grid set-up.
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue, sum = 0;
        for (int i = 0; i < n; i++)
        {
            ref var s = ref entries[i].s;
            if (s.minX < minX) minX = s.minX;
            if (s.minY < minY) minY = s.minY;
            if (s.maxX > maxX) maxX = s.maxX;
            if (s.maxY > maxY) maxY = s.maxY;
            sum += Math.Max((double)s.maxX - s.minX, (double)s.maxY - s.minY);
        }
        // Cells about the size of an average collider, and never more cells than a few per collider.
        double cell = Math.Max(sum / n, 1e-3);
        long maxCells = Math.Max(1024L, 4L * n);
        while (true)
        {
            double w = Math.Floor((maxX - minX) / cell) + 1, h = Math.Floor((maxY - minY) / cell) + 1;
            if (w * h <= maxCells) { gridW = (int)w; gridH = (int)h; break; }
            cell *= Math.Max(1.01, Math.Sqrt(w * h / maxCells) * 1.01);
        }
        gridMinX = minX;
        gridMinY = minY;
        invCell = 1.0 / cell;
        int cells = gridW * gridH;
        if (cellTotal.Length < cells)
        {
            int size = Math.Max(cells, cellTotal.Length * 2);
            cellTotal = new int[size];
            cellDyn = new int[size];
            cursor = new int[size];
            cellStart = new int[size + 1];
        }
        Array.Clear(cellTotal, 0, cells);
        Array.Clear(cellDyn, 0, cells);

        // Count the cells each collider covers; oversized ones go to a separate list.
        int bigCount = 0, refs = 0;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref entries[i];
            CellRange(in e.s, out int x0, out int y0, out int x1, out int y1);
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > BigSpan)
            {
                if (bigCount == bigs.Length) Array.Resize(ref bigs, bigs.Length * 2);
                bigs[bigCount++] = i;
                continue;
            }
            bool dyn = e.body is not null;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int idx = y * gridW + x;
                    cellTotal[idx]++;
                    if (dyn) cellDyn[idx]++;
                    refs++;
                }
        }
        int acc = 0;
        for (int i = 0; i < cells; i++)
        {
            cellStart[i] = acc;
            cursor[i] = acc;
            acc += cellTotal[i];
        }
        cellStart[cells] = acc;
        if (items.Length < refs) items = new int[Math.Max(refs, items.Length * 2)];

        // Moving colliders first in every cell, so static pairs are never even looked at.
        for (int pass = 0; pass < 2; pass++)
        {
            bool wantDyn = pass == 0;
            for (int i = 0, b = 0; i < n; i++)
            {
                if (b < bigCount && bigs[b] == i) { b++; continue; }
                ref var e = ref entries[i];
                if ((e.body is not null) != wantDyn) continue;
                CellRange(in e.s, out int x0, out int y0, out int x1, out int y1);
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                        items[cursor[y * gridW + x]++] = i;
            }
        }

        for (int y = 0; y < gridH; y++)
            for (int x = 0; x < gridW; x++)
            {
                int idx = y * gridW + x;
                int dyn = cellDyn[idx];
                if (dyn == 0) continue;
                int start = cellStart[idx], end = cellStart[idx + 1];
                for (int a = start; a < start + dyn; a++)
                    for (int b = a + 1; b < end; b++)
                        TestPair(items[a], items[b], x, y);
            }

        for (int k = 0; k < bigCount; k++)
        {
            int i = bigs[k];
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                // Two big ones meet once, from the first of them.
                if (IsBig(j, bigCount) && j < i) continue;
                TestPair(i, j, -1, -1);
            }
        }
    }

    static bool IsBig(int index, int bigCount) => Array.BinarySearch(bigs, 0, bigCount, index) >= 0;

    static void CellRange(in ShapeData s, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = CellX(s.minX); x1 = CellX(s.maxX);
        y0 = CellY(s.minY); y1 = CellY(s.maxY);
    }

    static int CellX(float v)
    {
        double c = (v - gridMinX) * invCell;
        return c < 1 ? 0 : c >= gridW ? gridW - 1 : (int)c;
    }

    static int CellY(float v)
    {
        double c = (v - gridMinY) * invCell;
        return c < 1 ? 0 : c >= gridH ? gridH - 1 : (int)c;
    }

    static void TestPair(int i, int j, int cx, int cy)
    {
        ref var a = ref entries[i];
        ref var b = ref entries[j];
        if (!a.trigger && !b.trigger) return;
        if (a.body is null && b.body is null) return;
        if (ReferenceEquals(a.body, b.body)) return;
        if ((ignore[a.layer] & (1u << b.layer)) != 0) return;
        if (a.s.maxX < b.s.minX || b.s.maxX < a.s.minX || a.s.maxY < b.s.minY || b.s.maxY < a.s.minY) return;
        // A pair sharing several cells is taken only in the cell holding the corner of their box overlap.
        if (cx >= 0 && (CellX(MathF.Max(a.s.minX, b.s.minX)) != cx || CellY(MathF.Max(a.s.minY, b.s.minY)) != cy)) return;
        if (!Overlap(in a.s, in b.s)) return;
        if (foundCount == found.Length) Array.Resize(ref found, found.Length * 2);
        found[foundCount++] = (i, j);
    }

    static ulong Key(Collider2D a, Collider2D b)
    {
        uint x = (uint)a.slot, y = (uint)b.slot;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    static void Compare()
    {
        changeCount = stayCount = 0;
        int step = stepNo;
        for (int k = 0; k < foundCount; k++)
        {
            var (i, j) = found[k];
            var a = entries[i].col;
            var b = entries[j].col;
            ulong key = Key(a, b);
            ref var ct = ref CollectionsMarshal.GetValueRefOrAddDefault(contacts, key, out bool existed);
            ct.seen = step;
            if (!existed)
            {
                ct.a = a;
                ct.b = b;
                ct.entered = false;
                Add(ref changes, ref changeCount, a, b, key, Kind.Enter);
            }
            else if (entries[i].stays || entries[j].stays) Add(ref stays, ref stayCount, a, b, key, Kind.Stay);
        }
        foreach (var kv in contacts)
        {
            if (kv.Value.seen == step) continue;
            Add(ref changes, ref changeCount, kv.Value.a, kv.Value.b, kv.Key, Kind.Exit);
            contacts.Remove(kv.Key);
        }
        // Exits first (lists are cleaned before new entries count), then enters, each in creation order.
        changes.AsSpan(0, changeCount).Sort(byOrder);
    }

    static int CompareReports(Report x, Report y)
    {
        if (x.kind != y.kind) return (int)x.kind - (int)y.kind;
        int c = x.a.order.CompareTo(y.a.order);
        return c != 0 ? c : x.b.order.CompareTo(y.b.order);
    }

    static void Add(ref Report[] list, ref int count, Collider2D a, Collider2D b, ulong key, Kind kind)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        if (a.order > b.order) (a, b) = (b, a);
        list[count++] = new Report { a = a, b = b, key = key, kind = kind };
    }

    static void Dispatch()
    {
        Dispatch(changes, changeCount);
        Dispatch(stays, stayCount);
        changeCount = stayCount = 0;
    }

    static void Dispatch(Report[] list, int n)
    {
        for (int k = 0; k < n; k++)
        {
            var r = list[k];
            list[k] = default; // no references kept past the step
            if (r.kind == Kind.Exit)
            {
                Deliver(r.a, r.b, Kind.Exit, 0);
                Deliver(r.b, r.a, Kind.Exit, 0);
            }
            else
            {
                // A callback earlier in the step may have ended this contact already.
                ref var ct = ref CollectionsMarshal.GetValueRefOrNullRef(contacts, r.key);
                if (Unsafe.IsNullRef(ref ct) || !ReferenceEquals(ct.a, r.a) && !ReferenceEquals(ct.b, r.a)) continue;
                ct.entered = true;
                Deliver(r.a, r.b, r.kind, r.key);
                if (!Live(r)) continue;
                Deliver(r.b, r.a, r.kind, r.key);
            }
        }
    }

    static bool Live(in Report r)
        => contacts.TryGetValue(r.key, out var ct) && (ReferenceEquals(ct.a, r.a) || ReferenceEquals(ct.b, r.a));

    /// <summary>Reports to every enabled component on self's object that listens to triggers.</summary>
    static void Deliver(Collider2D self, Collider2D other, Kind kind, ulong key)
    {
        var go = self.gameObject;
        if (go.destroyed) return;
        var comps = go.comps;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.mask & LifecycleMask.Triggers) == 0 || c.destroyed || !c.enabledCalled) continue;
            if (kind != Kind.Exit && !contacts.ContainsKey(key)) return;
            try
            {
                switch (kind)
                {
                    case Kind.Enter: c.OnTriggerEnter2D(other); break;
                    case Kind.Exit: c.OnTriggerExit2D(other); break;
                    default: c.OnTriggerStay2D(other); break;
                }
            }
            catch (Exception ex)
            {
                if (Engine.ThrowOnCallbackError) throw;
                Log.Error($"{c.GetType().Name} on '{c.name}': {ex}");
            }
        }
    }

    static byte Listening(GameObject go)
    {
        byte f = 0;
        var comps = go.comps;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.mask & LifecycleMask.Triggers) != 0) f |= ListensOf(c.GetType());
        }
        return f;
    }

    static byte ListensOf(Type t)
    {
        if (listens.TryGetValue(t, out var f)) return f;
        f = 0;
        if (Overrides(t, "OnTriggerEnter2D")) f |= ListensEnter;
        if (Overrides(t, "OnTriggerExit2D")) f |= ListensExit;
        if (Overrides(t, "OnTriggerStay2D")) f |= ListensStay;
        listens[t] = f;
        return f;
    }

    static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, new[] { typeof(Collider2D) }, null);
        return mi != null && mi.DeclaringType != typeof(Component);
    }

    // ---- shapes ----

    internal static ShapeData Shape(Collider2D c)
    {
        var t = c.transform;
        var p = t.position;
        var sc = t.lossyScale;
        var s = new ShapeData { kind = c.kind, cos = 1f };
        bool box = s.kind == ShapeKind.Box;
        if (box || c.offset != Vector2.Zero)
        {
            // The object's x axis seen in the map plane gives its turn about z.
            var q = t.rotation;
            float ax = 1f - 2f * (q.Y * q.Y + q.Z * q.Z), ay = 2f * (q.X * q.Y + q.W * q.Z);
            float len = MathF.Sqrt(ax * ax + ay * ay);
            if (len > 1e-6f) { s.cos = ax / len; s.sin = ay / len; }
        }
        float ox = c.offset.X * sc.X, oy = c.offset.Y * sc.Y;
        s.cx = p.X + ox * s.cos - oy * s.sin;
        s.cy = p.Y + ox * s.sin + oy * s.cos;
        float ex, ey;
        if (box)
        {
            var size = ((BoxCollider2D)c).size;
            s.hx = MathF.Abs(size.X * sc.X) * 0.5f;
            s.hy = MathF.Abs(size.Y * sc.Y) * 0.5f;
            float ac = MathF.Abs(s.cos), asn = MathF.Abs(s.sin);
            ex = ac * s.hx + asn * s.hy;
            ey = asn * s.hx + ac * s.hy;
        }
        else
        {
            s.r = MathF.Max(0f, ((CircleCollider2D)c).radius * MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Y)));
            ex = ey = s.r;
        }
        s.minX = s.cx - ex; s.maxX = s.cx + ex;
        s.minY = s.cy - ey; s.maxY = s.cy + ey;
        // A collider at an impossible place (NaN or infinite) meets nothing rather than breaking the grid.
        s.valid = float.IsFinite(s.minX) && float.IsFinite(s.maxX) && float.IsFinite(s.minY) && float.IsFinite(s.maxY);
        return s;
    }

    internal static bool Contains(in ShapeData s, Vector2 p)
    {
        if (!s.valid) return false;
        float dx = p.X - s.cx, dy = p.Y - s.cy;
        if (s.kind == ShapeKind.Circle) return dx * dx + dy * dy <= s.r * s.r;
        float lx = dx * s.cos + dy * s.sin, ly = -dx * s.sin + dy * s.cos;
        return MathF.Abs(lx) <= s.hx && MathF.Abs(ly) <= s.hy;
    }

    internal static bool Overlap(in ShapeData a, in ShapeData b)
    {
        if (a.maxX < b.minX || b.maxX < a.minX || a.maxY < b.minY || b.maxY < a.minY) return false;
        if (a.kind == ShapeKind.Circle && b.kind == ShapeKind.Circle)
        {
            float dx = a.cx - b.cx, dy = a.cy - b.cy, rr = a.r + b.r;
            return dx * dx + dy * dy <= rr * rr;
        }
        if (a.kind == ShapeKind.Circle) return CircleBox(in a, in b);
        if (b.kind == ShapeKind.Circle) return CircleBox(in b, in a);
        return BoxBox(in a, in b);
    }

    static bool CircleBox(in ShapeData c, in ShapeData b)
    {
        float dx = c.cx - b.cx, dy = c.cy - b.cy;
        float lx = dx * b.cos + dy * b.sin, ly = -dx * b.sin + dy * b.cos;
        float qx = Math.Clamp(lx, -b.hx, b.hx) - lx, qy = Math.Clamp(ly, -b.hy, b.hy) - ly;
        return qx * qx + qy * qy <= c.r * c.r;
    }

    static bool BoxBox(in ShapeData a, in ShapeData b)
    {
        if (a.sin == 0f && b.sin == 0f) return true; // both upright: the bounds test has decided
        float dx = b.cx - a.cx, dy = b.cy - a.cy;
        return !Separates(a.cos, a.sin, in a, in b, dx, dy) && !Separates(-a.sin, a.cos, in a, in b, dx, dy)
            && !Separates(b.cos, b.sin, in a, in b, dx, dy) && !Separates(-b.sin, b.cos, in a, in b, dx, dy);
    }

    static bool Separates(float ux, float uy, in ShapeData a, in ShapeData b, float dx, float dy)
    {
        float ra = a.hx * MathF.Abs(ux * a.cos + uy * a.sin) + a.hy * MathF.Abs(-ux * a.sin + uy * a.cos);
        float rb = b.hx * MathF.Abs(ux * b.cos + uy * b.sin) + b.hy * MathF.Abs(-ux * b.sin + uy * b.cos);
        return MathF.Abs(dx * ux + dy * uy) > ra + rb;
    }
}
