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
/// One world's 2D triggers (the queries and settings are reached through <see cref="Physics2D"/>). Once per fixed step (after every FixedUpdate) it takes each registered collider at
/// its transform's world position, finds the overlapping pairs through uniform grids (one kept for the colliders
/// without a body, one built each step for the moving ones), compares them with the previous step's contacts and
/// reports exits, then enters, then stays to the enabled components on both colliders' objects.
/// A pair reports only when at least one side is a trigger and at least one side moves with a Rigidbody2D
/// (two colliders on the same body never meet), and when their layers are not set to ignore each other.
/// Each kind of report comes in creation order of the colliders; nothing is allocated per step once the
/// buffers have grown.
/// </summary>
internal sealed class PhysicsWorld
{
    struct Entry
    {
        public ShapeData s;
        public Collider2D col;
        public int slot, reg;
        public long order;
        public Rigidbody2D? body;
        public int layer;
        public bool trigger;
        public bool stays;    // a component on its object listens to stays
    }

    struct Contact
    {
        public Collider2D a, b;
        public PairKey key;
        public int seen;
        public bool entered;   // its enter has gone out, so its end must be reported
        public bool still;     // a moving collider's with a still one: kept in the mover's partner list, not by `seen`
    }

    // A still collider a moving one met last step, by registration: one met again is a contact that still
    // exists (a registration that ended took its contacts with it), found without a lookup.
    struct Partner
    {
        public int reg, slot;
        public int k;          // its place among the still ones (good while they stay as they are)
    }

    // Per moving collider's slot: its partners of the last step it moved in (place, length, step, registration),
    // and its circle when they were last looked for, with how far it may go from there before an edge could
    // be crossed: while it stays that close, its partners are the same (still ones unchanged).
    struct Reach
    {
        public int start, count, step, owner;
        public float x, y, safe2;
        public int rBits, layer, version;
        public bool trigger;
        // Where the last full look around the grid was made, and how many still ones it found near (-1: too many
        // to keep): until the mover has gone most of the look-out from there, only those can meet it.
        public float fx, fy;
        public int near;
    }

    const int NearCap = 24;       // still ones kept per mover from a full look around
    const float NearMargin = 1e-3f, NearLeast = 0.05f;
    int[] nearStore = new int[64 * NearCap];
    int nearBase, nearCount;
    bool collectNear;

    const float Lookout = 0.5f;
    bool stillStays;   // a still collider listens to stays   // how far around a mover still ones are looked at, to know how far it may go
    Reach[] reach = new Reach[64];
    int staticsVersion;

    enum Kind : byte { Exit, Enter, Stay }

    struct Report
    {
        public Collider2D a, b;   // a created before b
        public long aOrder, bOrder;
        public int aEntry;        // a's place in this step's entries (stays only)
        public PairKey key;
        public Kind kind;
    }

    // Orders kept in the reports themselves: sorting a step's stays must not chase every collider.
    static readonly Comparison<Report> byOrder = static (x, y) =>
    {
        if (x.kind != y.kind) return (int)x.kind - (int)y.kind;
        int c = x.aOrder.CompareTo(y.aOrder);
        return c != 0 ? c : x.bOrder.CompareTo(y.bOrder);
    };

    const byte ListensEnter = 1, ListensExit = 2, ListensStay = 4;
    const int BigSpan = 64;  // a collider over more grid cells than this is tested against all others

    readonly List<Collider2D> live = new();
    readonly Stack<int> freeSlots = new();
    int slotCount;
    readonly uint[] ignore = new uint[32];
    // The contacts, packed (a removed one takes the last one's place), and where each pair's is.
    Contact[] pairs = new Contact[256];
    int pairCount;
    readonly Dictionary<PairKey, int> pairAt = new();
    int regCount;
    // Per moving collider's slot: its partners of the last step (registration, place, length), and the
    // movers of the last step; the same for this step in the second set.
    Partner[] partners = new Partner[256], partnersNext = new Partner[256];
    int[] owners = new int[64], ownersNext = new int[64];
    int partnerNextCount, ownerCount, ownerNextCount;
    int[] partnerHit = new int[256];
    // Partners of a mover not met again (mover's slot and registration, partner), looked at once all pairs are known.
    (int slot, int reg, Partner p)[] gone = new (int, int, Partner)[64];
    int goneCount;
    readonly Dictionary<Type, byte> listens = new();
    readonly Stack<List<Contact>> scratchPool = new();
    int stepNo;

    Entry[] entries = new Entry[64];
    int entryCount;
    int[] bigs = new int[16];
    int[] cellStart = new int[257], cursor = new int[256];
    int[] items = new int[256];
    int[] dyn = new int[64], byLayer = new int[64], itemLayer = new int[256], runEnd = new int[256];
    int dynCount;
    Grid dGrid, sGrid;

    struct Static
    {
        public Collider2D? col;
        public float minX, minY, maxX, maxY;   // the box it sits in the grid with
        public int entry;                      // its place in this step's entries
        public bool big;
        // This step's copy of what the pair test needs, so that it stays in this compact array.
        public ShapeData s;
        public int reg, slot, layer;
        public bool trigger, stays;
    }

    // What the test of a candidate reads of a still collider, packed (a scan reads many of them, and most end here).
    struct StillBox
    {
        public float minX, minY, maxX, maxY, cx, cy, r;
        public byte layer;
        public bool trigger, circle;
    }

    const int StaticBigSpan = 1024;
    Static[] statics = new Static[64];
    StillBox[] boxes = new StillBox[64];
    int staticCount;
    bool staticDirty = true;
    int[] sCellStart = new int[257], sItems = new int[256], sBigs = new int[16], stamps = new int[64];
    int sBigCount, stampNo;
    (int i, int j)[] found = new (int, int)[256];
    int foundCount;
    Report[] changes = new Report[256], stays = new Report[256];
    int changeCount, stayCount;


    static readonly Comparison<Contact> contactOrder = static (x, y) =>
    {
        int c = Math.Min(x.a.order, x.b.order).CompareTo(Math.Min(y.a.order, y.b.order));
        return c != 0 ? c : Math.Max(x.a.order, x.b.order).CompareTo(Math.Max(y.a.order, y.b.order));
    };

    // ---- layers ----

    /// <summary>Makes the two layers ignore each other (or meet again).</summary>
    internal void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0 to 31");
        staticsVersion++;
        if (ignore)
        {
            this.ignore[layer1] |= 1u << layer2;
            this.ignore[layer2] |= 1u << layer1;
        }
        else
        {
            this.ignore[layer1] &= ~(1u << layer2);
            this.ignore[layer2] &= ~(1u << layer1);
        }
    }

    internal bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 <= 31 && (uint)layer2 <= 31 && (ignore[layer1] & (1u << layer2)) != 0;

    // ---- queries (from the transforms as they are now) ----

    /// <summary>Every collider overlapping the circle, triggers included, in registration order.</summary>
    internal Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = ~0)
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
    internal Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0)
    {
        foreach (var c in live)
        {
            if ((layerMask & (1 << (c.gameObject.layer & 31))) == 0) continue;
            if (Contains(Shape(c), point)) return c;
        }
        return null;
    }

    // ---- registration (colliders call these from OnEnable / OnDisable) ----

    internal void Register(Collider2D c)
    {
        if (c.slot >= 0) return;
        c.slot = freeSlots.Count > 0 ? freeSlots.Pop() : slotCount++;
        c.reg = ++regCount;
        live.Add(c);
        joined.Add(c);
    }

    /// <summary>Takes a collider out of the world and ends its contacts at once.</summary>
    internal void Unregister(Collider2D c, bool notifySelf)
    {
        int slot = c.slot;
        if (slot < 0) return;
        live.Remove(c);
        freeSlots.Push(slot);
        c.slot = -1;
        // A mover's going leaves the still ones as they are.
        if (c.moving) RemoveMover(c);
        else if (!joined.Remove(c)) stillChanged = true;
        if (pairCount == 0) return;

        var ended = scratchPool.Count > 0 ? scratchPool.Pop() : new List<Contact>();
        // From the end: a removed contact's place is taken by one already looked at.
        for (int k = pairCount - 1; k >= 0; k--)
        {
            ref var ct = ref pairs[k];
            if (ReferenceEquals(ct.a, c) || ReferenceEquals(ct.b, c))
            {
                // A contact found this step whose enter has not gone out yet ends silently.
                if (ct.entered) ended.Add(ct);
                RemoveContact(k);
            }
        }
        ended.Sort(contactOrder);
        try
        {
            foreach (var ct in ended)
            {
                var other = ReferenceEquals(ct.a, c) ? ct.b : ct.a;
                Deliver(other, c, Kind.Exit, default);
                if (notifySelf) Deliver(c, other, Kind.Exit, default);
            }
        }
        finally
        {
            ended.Clear();
            scratchPool.Push(ended);
        }
    }

    // ---- the step ----

    internal void Step()
    {
        stepNo++;
        changeCount = stayCount = goneCount = 0;
        Gather();
        FindPairs();
        Compare();
        Dispatch();
    }

    // The colliders with a body; the still ones are kept in the first entries and taken again only when their
    // transforms tell of a change (or one comes or goes). Mover m's entry is entries[stillEntries + m], kept
    // between steps: only its shape is taken again, and only when its transform moved.
    readonly List<Collider2D> movers = new(), joined = new();
    int stillEntries;
    bool stillChanged = true, moversOnly, moversChanged = true;
    uint moverLayers;   // the layers of this step's moving colliders

    // What a mover's shape is made from, beside its entry: a step reads no collider or object of a mover
    // that only moved.
    struct MoverShape
    {
        public Transform t;
        public int changes;   // its transform's count when the shape was taken
        public ShapeKind kind;
        public Vector2 offset, size;
    }

    MoverShape[] moverShapes = new MoverShape[64];
    const int PrefetchAhead = 8;

    /// <summary>A still collider, or something it hangs on, changed.</summary>
    internal void StillChanged() => stillChanged = true;

    /// <summary>A moving collider's layer, shape settings, listeners or body may have changed.</summary>
    internal void MoverChanged() => moversChanged = true;

    void Gather()
    {
        if (entries.Length < live.Count)
        {
            entries = new Entry[Math.Max(live.Count, entries.Length * 2)];
            stillChanged = true;
        }
        moversOnly = !stillChanged && GatherMovers();
        if (moversOnly) return;
        stillChanged = false;
        foreach (var c in movers) c.moving = false;
        movers.Clear();
        joined.Clear();
        int n = 0;
        foreach (var c in live)
        {
            var body = c.CachedBody(out byte listensTo);
            if (body is not null) { movers.Add(c); continue; }
            c.transform.watcher = this;
            c.transform.moverWatcher = null;
            if (Take(c, ref entries[n], null, listensTo)) n++;
        }
        stillEntries = n;
        TakeMovers();
    }

    bool GatherMovers()
    {
        // Colliders that came with a body join the movers at the end; one that came without changes the still ones.
        foreach (var c in joined)
            if (c.CachedBody(out _) is null) return false;
        if (moversChanged)
        {
            movers.AddRange(joined);
            joined.Clear();
            return TakeMovers();
        }
        foreach (var c in joined)
        {
            movers.Add(c);
            TakeMover(movers.Count - 1);
        }
        joined.Clear();
        int n = stillEntries, d = 0;
        uint layers = 0;
        var shapes = moverShapes;
        for (int m = 0, count = movers.Count; m < count; m++)
        {
            if (m + PrefetchAhead < count) Prefetch.Object(shapes[m + PrefetchAhead].t);
            ref var ms = ref shapes[m];
            ref var e = ref entries[n + m];
            var t = ms.t;
            if (t.changes != ms.changes)
            {
                e.s = Shape(t, ms.kind, ms.offset, ms.size);
                // Read after the shape: taking it marks the world values as read, which is what `changes` counts from.
                ms.changes = t.changes;
            }
            if (!e.s.valid) continue;
            dyn[d++] = n + m;
            layers |= 1u << e.layer;
        }
        entryCount = n + movers.Count;
        dynCount = d;
        moverLayers = layers;
        return true;
    }

    /// <summary>Every mover taken afresh from its collider; false when one has lost its body (it is a still one now).</summary>
    bool TakeMovers()
    {
        moversChanged = false;
        int n = stillEntries, d = 0;
        uint layers = 0;
        for (int m = 0; m < movers.Count; m++)
        {
            if (!TakeMover(m)) return false;
            if (!entries[n + m].s.valid) continue;
            dyn[d++] = n + m;
            layers |= 1u << entries[n + m].layer;
        }
        entryCount = n + movers.Count;
        dynCount = d;
        moverLayers = layers;
        return true;
    }

    bool TakeMover(int m)
    {
        var c = movers[m];
        var body = c.CachedBody(out byte listensTo);
        if (body is null) return false;
        if (moverShapes.Length < movers.Count) Array.Resize(ref moverShapes, Math.Max(movers.Count, moverShapes.Length * 2));
        if (dyn.Length < movers.Count) dyn = new int[Math.Max(movers.Count, dyn.Length * 2)];
        c.moving = true;
        c.moverIndex = m;
        var t = c.transform;
        t.watcher = null;
        t.moverWatcher = this;
        ref var ms = ref moverShapes[m];
        ms.t = t;
        ms.kind = c.kind;
        ms.offset = c.offset;
        ms.size = c.shapeSize;
        ref var e = ref entries[stillEntries + m];
        Fill(c, ref e, Shape(t, ms.kind, ms.offset, ms.size), body, listensTo);
        ms.changes = t.changes;
        return true;
    }

    /// <summary>Takes a mover out; the last one takes its place (reports are sorted, so the movers' order does not count).</summary>
    void RemoveMover(Collider2D c)
    {
        int m = c.moverIndex, last = movers.Count - 1;
        c.moving = false;
        if (m != last)
        {
            var moved = movers[last];
            movers[m] = moved;
            moved.moverIndex = m;
            moverShapes[m] = moverShapes[last];
            entries[stillEntries + m] = entries[stillEntries + last];
        }
        movers.RemoveAt(last);
        moverShapes[last] = default;
        entries[stillEntries + last] = default;
        // Its transform stops telling of changes unless another collider on it still moves.
        foreach (var other in c.gameObject.comps)
            if (other is Collider2D oc && oc.moving) return;
        c.transform.moverWatcher = null;
    }

    static bool Take(Collider2D c, ref Entry e, Rigidbody2D? body, byte listensTo)
    {
        ref readonly var s = ref c.CurrentShape();
        if (!s.valid) return false;
        Fill(c, ref e, s, body, listensTo);
        return true;
    }

    static void Fill(Collider2D c, ref Entry e, in ShapeData s, Rigidbody2D? body, byte listensTo)
    {
        e.s = s;
        e.col = c;
        e.slot = c.slot;
        e.reg = c.reg;
        e.order = c.order;
        e.body = body;
        e.layer = c.gameObject.layer & 31;
        e.trigger = c.isTrigger;
        e.stays = (listensTo & ListensStay) != 0;
    }

    void FindPairs()
    {
        foundCount = 0;
        if (entryCount < 2)
        {
            // The still ones were not sorted out this step: the next one takes everything again.
            stillChanged = true;
            return;
        }
        SplitStatics();
        if (staticDirty) BuildStaticGrid();
        DynamicVsStatic();
        DynamicVsDynamic();
    }

    // Colliders without a body hardly ever move, so their grid is kept between steps and built again only
    // when one of them comes, goes or changes its box.
    void SplitStatics()
    {
        // The still ones are as they were, in their places.
        if (moversOnly) return;
        int k = 0;
        bool anyStays = false;
        if (statics.Length < stillEntries) Array.Resize(ref statics, Math.Max(stillEntries, statics.Length * 2));
        if (boxes.Length < statics.Length) boxes = new StillBox[statics.Length];
        for (int i = 0; i < stillEntries; i++)
        {
            ref var e = ref entries[i];
            ref var st = ref statics[k++];
            if (!ReferenceEquals(st.col, e.col) || st.minX != e.s.minX || st.minY != e.s.minY || st.maxX != e.s.maxX || st.maxY != e.s.maxY)
            {
                staticDirty = true;
                st.col = e.col;
                st.minX = e.s.minX; st.minY = e.s.minY; st.maxX = e.s.maxX; st.maxY = e.s.maxY;
            }
            st.entry = i;
            if (staticDirty || st.reg != e.reg || st.layer != e.layer || st.trigger != e.trigger || !SameShape(in st.s, in e.s))
                staticsVersion++;
            st.s = e.s;
            st.reg = e.reg;
            st.slot = e.slot;
            st.layer = e.layer;
            st.trigger = e.trigger;
            st.stays = e.stays;
            anyStays |= e.stays;
            boxes[k - 1] = new StillBox
            {
                minX = st.minX, minY = st.minY, maxX = st.maxX, maxY = st.maxY, cx = e.s.cx, cy = e.s.cy, r = e.s.r,
                layer = (byte)e.layer, trigger = e.trigger, circle = e.s.kind == ShapeKind.Circle,
            };
        }
        stillStays = anyStays;
        if (k != staticCount)
        {
            for (int j = k; j < staticCount; j++) statics[j].col = null;
            staticCount = k;
            staticDirty = true;
            staticsVersion++;
        }
    }

    static bool SameShape(in ShapeData a, in ShapeData b)
        => a.kind == b.kind && a.cx == b.cx && a.cy == b.cy && a.r == b.r && a.hx == b.hx && a.hy == b.hy && a.cos == b.cos && a.sin == b.sin;

    void BuildStaticGrid()
    {
        staticDirty = false;
        int n = staticCount;
        var g = new GridSetup();
        for (int k = 0; k < n; k++)
        {
            ref var st = ref statics[k];
            g.Add(st.minX, st.minY, st.maxX, st.maxY);
        }
        // Cells about the size of an average still box: with finer ones a look around met each wide range in
        // several cells over and spent its time skipping those repeats.
        sGrid = g.Finish(n, 1.0, 64L);
        int cells = sGrid.w * sGrid.h;
        if (sCellStart.Length < cells + 1) sCellStart = new int[Math.Max(cells + 1, sCellStart.Length * 2)];
        Array.Clear(sCellStart, 0, cells + 1);
        if (stamps.Length < n) stamps = new int[Math.Max(n, stamps.Length * 2)];
        Array.Clear(stamps, 0, n);
        stampNo = 0;

        sBigCount = 0;
        int refs = 0;
        for (int k = 0; k < n; k++)
        {
            ref var st = ref statics[k];
            sGrid.Range(st.minX, st.minY, st.maxX, st.maxY, out int x0, out int y0, out int x1, out int y1);
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > StaticBigSpan)
            {
                if (sBigCount == sBigs.Length) Array.Resize(ref sBigs, sBigs.Length * 2);
                sBigs[sBigCount++] = k;
                st.big = true;
                continue;
            }
            st.big = false;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    sCellStart[y * sGrid.w + x + 1]++;
            refs += (x1 - x0 + 1) * (y1 - y0 + 1);
        }
        for (int c = 0; c < cells; c++) sCellStart[c + 1] += sCellStart[c];
        if (sItems.Length < refs) sItems = new int[Math.Max(refs, sItems.Length * 2)];
        if (cursor.Length < cells) cursor = new int[Math.Max(cells, cursor.Length * 2)];
        Array.Copy(sCellStart, cursor, cells);
        for (int k = 0; k < n; k++)
        {
            ref var st = ref statics[k];
            if (st.big) continue;
            sGrid.Range(st.minX, st.minY, st.maxX, st.maxY, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    sItems[cursor[y * sGrid.w + x]++] = k;
        }
    }

    void DynamicVsStatic()
    {
        if (staticCount == 0) return;
        int step = stepNo;
        if (partnerHit.Length < partners.Length) partnerHit = new int[partners.Length];
        if (reach.Length < slotCount) Array.Resize(ref reach, Math.Max(slotCount, reach.Length * 2));
        if (nearStore.Length < reach.Length * NearCap) Array.Resize(ref nearStore, reach.Length * NearCap);
        if (ownersNext.Length < dynCount) ownersNext = new int[Math.Max(dynCount, ownersNext.Length * 2)];
        for (int q = 0; q < dynCount; q++)
        {
            int i = dyn[q];
            ref var e = ref entries[i];
            ref var s = ref e.s;
            // This mover's partners of the last step, if it was the same registration then.
            int si = e.slot;
            Mover mv = default;
            ref var rc = ref reach[si];
            bool had = rc.step == step - 1 && rc.owner == e.reg;
            if (had)
            {
                mv.from = rc.start;
                mv.count = rc.count;
            }
            rc.start = partnerNextCount;
            rc.count = 0;
            rc.step = step;
            rc.owner = e.reg;
            ownersNext[ownerNextCount++] = si;

            bool same = had && rc.version == staticsVersion && s.kind == ShapeKind.Circle && rc.rBits == BitConverter.SingleToInt32Bits(s.r)
                && rc.layer == e.layer && rc.trigger == e.trigger;
            if (same)
            {
                float dx = s.cx - rc.x, dy = s.cy - rc.y;
                if (dx * dx + dy * dy < rc.safe2)
                {
                    KeepPartners(i, ref mv);
                    continue;
                }
            }

            nearBase = si * NearCap;
            float left = same && rc.near >= 0 ? Lookout - MathF.Max(MathF.Abs(s.cx - rc.fx), MathF.Abs(s.cy - rc.fy)) - NearMargin : 0f;
            if (left > NearLeast)
            {
                // Still close to the last full look: its box grown by what is left of the look-out lies inside
                // the one looked at then, so the still ones found near then are all that can meet it now.
                float safe = left;
                float wx0 = s.minX - left, wy0 = s.minY - left, wx1 = s.maxX + left, wy1 = s.maxY + left;
                collectNear = false;
                for (int n = 0, count = rc.near; n < count; n++)
                    TestStatic(i, ref s, nearStore[nearBase + n], ref mv, ref safe, wx0, wy0, wx1, wy1);
                rc.safe2 = safe > 0f ? safe * safe : -1f;
            }
            else
            {
                // A static one spread over several cells is met once per moving collider.
                if (++stampNo == int.MaxValue) { Array.Clear(stamps, 0, staticCount); stampNo = 1; }
                float wx0 = s.minX - Lookout, wy0 = s.minY - Lookout, wx1 = s.maxX + Lookout, wy1 = s.maxY + Lookout;
                sGrid.Range(wx0, wy0, wx1, wy1, out int x0, out int y0, out int x1, out int y1);
                float safe = s.kind == ShapeKind.Circle ? Lookout : 0f;
                collectNear = true;
                nearCount = 0;
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int idx = y * sGrid.w + x;
                        for (int m = sCellStart[idx], end = sCellStart[idx + 1]; m < end; m++)
                        {
                            int k = sItems[m];
                            if (stamps[k] == stampNo) continue;
                            stamps[k] = stampNo;
                            TestStatic(i, ref s, k, ref mv, ref safe, wx0, wy0, wx1, wy1);
                        }
                    }
                for (int b = 0; b < sBigCount; b++) TestStatic(i, ref s, sBigs[b], ref mv, ref safe, wx0, wy0, wx1, wy1);
                rc.fx = s.cx;
                rc.fy = s.cy;
                rc.near = nearCount <= NearCap ? nearCount : -1;
                rc.safe2 = safe > 0f ? safe * safe : -1f;
            }
            rc.x = s.cx;
            rc.y = s.cy;
            rc.rBits = BitConverter.SingleToInt32Bits(s.r);
            rc.layer = e.layer;
            rc.trigger = e.trigger;
            rc.version = staticsVersion;
            // The partners not met again end, unless the pair turns up elsewhere this step.
            for (int m = mv.from, end = mv.from + mv.count; m < end; m++)
            {
                if (partnerHit[m] == step) continue;
                if (goneCount == gone.Length) Array.Resize(ref gone, gone.Length * 2);
                gone[goneCount++] = (si, e.reg, partners[m]);
            }
        }
    }

    /// <summary>A mover that stayed clear of every edge: last step's partners, all met again.</summary>
    void KeepPartners(int i, ref Mover mv)
    {
        ref var e = ref entries[i];
        if (partnerNextCount + mv.count > partnersNext.Length) Array.Resize(ref partnersNext, Math.Max(partnerNextCount + mv.count, partnersNext.Length * 2));
        for (int m = 0; m < mv.count; m++) partnersNext[partnerNextCount + m] = partners[mv.from + m];
        partnerNextCount += mv.count;
        reach[e.slot].count = mv.count;
        if (!e.stays && !stillStays) return;
        for (int m = mv.from, end = mv.from + mv.count; m < end; m++)
        {
            ref var st = ref statics[partners[m].k];
            if (e.stays || st.stays) AddStay(i, st.entry, e.slot < st.slot ? new PairKey(e.slot, st.slot) : new PairKey(st.slot, e.slot));
        }
    }

    /// <summary>Where a mover's last partners are, and where the next search among them starts.</summary>
    struct Mover
    {
        public int from, count, cursor;
    }

    // Moving colliders go into a grid of their own, built afresh every step.
    void DynamicVsDynamic()
    {
        int n = dynCount;
        if (n < 2) return;

        // Sorted by layer, so a cell holds runs of one layer and a run the layer ignores is stepped over
        // whole (a crowd of enemies that never meet each other would otherwise be tested pair by pair).
        uint layers = moverLayers;
        bool anyMeet = false;
        for (int l = 0; l < 32; l++)
            if ((layers & (1u << l)) != 0 && (~ignore[l] & layers) != 0) anyMeet = true;
        if (!anyMeet) return;
        Span<int> perLayer = stackalloc int[33];
        if (dynLayer.Length < n) dynLayer = new int[Math.Max(n, dynLayer.Length * 2)];
        for (int q = 0; q < n; q++) perLayer[(dynLayer[q] = entries[dyn[q]].layer) + 1]++;
        if (FewAmongACrowd(n, perLayer)) return;
        for (int l = 0; l < 32; l++) perLayer[l + 1] += perLayer[l];
        if (byLayer.Length < n) byLayer = new int[Math.Max(n, byLayer.Length * 2)];
        for (int q = 0; q < n; q++) byLayer[perLayer[entries[dyn[q]].layer]++] = dyn[q];

        var g = new GridSetup();
        for (int q = 0; q < n; q++)
        {
            ref var s = ref entries[byLayer[q]].s;
            g.Add(s.minX, s.minY, s.maxX, s.maxY);
        }
        dGrid = g.Finish(n, 1.0, 4L);
        int cells = dGrid.w * dGrid.h;
        if (cellStart.Length < cells + 1) cellStart = new int[Math.Max(cells + 1, cellStart.Length * 2)];
        if (cursor.Length < cells) cursor = new int[Math.Max(cells, cursor.Length * 2)];
        Array.Clear(cellStart, 0, cells + 1);

        int bigCount = 0, refs = 0;
        for (int q = 0; q < n; q++)
        {
            ref var s = ref entries[byLayer[q]].s;
            dGrid.Range(s.minX, s.minY, s.maxX, s.maxY, out int x0, out int y0, out int x1, out int y1);
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > BigSpan)
            {
                if (bigCount == bigs.Length) Array.Resize(ref bigs, bigs.Length * 2);
                bigs[bigCount++] = q;
                continue;
            }
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                    cellStart[y * dGrid.w + x + 1]++;
            refs += (x1 - x0 + 1) * (y1 - y0 + 1);
        }
        for (int c = 0; c < cells; c++) cellStart[c + 1] += cellStart[c];
        Array.Copy(cellStart, cursor, cells);
        if (items.Length < refs)
        {
            int size = Math.Max(refs, items.Length * 2);
            items = new int[size];
            itemLayer = new int[size];
            runEnd = new int[size];
        }
        for (int q = 0, b = 0; q < n; q++)
        {
            if (b < bigCount && bigs[b] == q) { b++; continue; }
            int i = byLayer[q];
            ref var s = ref entries[i].s;
            dGrid.Range(s.minX, s.minY, s.maxX, s.maxY, out int x0, out int y0, out int x1, out int y1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int at = cursor[y * dGrid.w + x]++;
                    items[at] = i;
                    itemLayer[at] = entries[i].layer;
                }
        }

        for (int y = 0; y < dGrid.h; y++)
            for (int x = 0; x < dGrid.w; x++)
            {
                int idx = y * dGrid.w + x;
                int start = cellStart[idx], end = cellStart[idx + 1];
                if (end - start < 2) continue;
                for (int m = end - 1; m >= start; m--)
                    runEnd[m] = m + 1 < end && itemLayer[m + 1] == itemLayer[m] ? runEnd[m + 1] : m + 1;
                for (int a = start; a < end; a++)
                {
                    uint meets = ~ignore[itemLayer[a]];
                    for (int b = a + 1; b < end;)
                    {
                        if ((meets & (1u << itemLayer[b])) == 0) { b = runEnd[b]; continue; }
                        TestPair(items[a], items[b], x, y);
                        b++;
                    }
                }
            }

        for (int k = 0; k < bigCount; k++)
        {
            int q = bigs[k];
            for (int r = 0; r < n; r++)
            {
                if (r == q) continue;
                // Two big ones meet once, from the first of them.
                if (r < q && Array.BinarySearch(bigs, 0, bigCount, r) >= 0) continue;
                TestPair(byLayer[q], byLayer[r], -1, -1);
            }
        }
    }

    int[] dynLayer = new int[64], few = new int[8];

    // A crowd on a layer that ignores itself (the enemies) with a few others (a shot with a body): the few
    // are tested against everyone, which is cheaper than a grid over the crowd.
    bool FewAmongACrowd(int n, Span<int> perLayer)
    {
        int crowd = -1;
        for (int l = 0; l < 32; l++)
            if ((ignore[l] & (1u << l)) != 0 && (crowd < 0 || perLayer[l + 1] > perLayer[crowd + 1])) crowd = l;
        if (crowd < 0 || n - perLayer[crowd + 1] > few.Length) return false;
        int f = 0;
        for (int q = 0; q < n; q++)
            if (dynLayer[q] != crowd) few[f++] = q;
        for (int a = 0; a < f; a++)
        {
            for (int b = a + 1; b < f; b++) TestPair(dyn[few[a]], dyn[few[b]], -1, -1);
            for (int q = 0; q < n; q++)
                if (dynLayer[q] == crowd) TestPair(dyn[few[a]], dyn[q], -1, -1);
        }
        return true;
    }

    /// <summary>Size and place of a uniform grid over a set of boxes.</summary>
    struct Grid
    {
        public double minX, minY, invCell;
        public int w, h;

        public readonly void Range(float minX_, float minY_, float maxX_, float maxY_, out int x0, out int y0, out int x1, out int y1)
        {
            x0 = X(minX_); x1 = X(maxX_);
            y0 = Y(minY_); y1 = Y(maxY_);
        }

        public readonly int X(float v)
        {
            double c = (v - minX) * invCell;
            return c < 1 ? 0 : c >= w ? w - 1 : (int)c;
        }

        public readonly int Y(float v)
        {
            double c = (v - minY) * invCell;
            return c < 1 ? 0 : c >= h ? h - 1 : (int)c;
        }
    }

    struct GridSetup
    {
        // Doubles here: far-apart colliders must not overflow the grid set-up.
        double minX, minY, maxX, maxY, sum;
        bool any;

        public void Add(float x0, float y0, float x1, float y1)
        {
            if (!any) { minX = minY = double.MaxValue; maxX = maxY = double.MinValue; any = true; }
            if (x0 < minX) minX = x0;
            if (y0 < minY) minY = y0;
            if (x1 > maxX) maxX = x1;
            if (y1 > maxY) maxY = y1;
            sum += Math.Max((double)x1 - x0, (double)y1 - y0);
        }

        /// <summary>Cells about the size of an average box (divided by split), and at most cellsPerBox cells per box.</summary>
        public readonly Grid Finish(int n, double split, long cellsPerBox)
        {
            if (!any) return new Grid { w = 1, h = 1, invCell = 1 };
            double cell = Math.Max(sum / n / split, 1e-3);
            long maxCells = Math.Max(1024L, cellsPerBox * n);
            var g = new Grid { minX = minX, minY = minY };
            while (true)
            {
                double w = Math.Floor((maxX - minX) / cell) + 1, h = Math.Floor((maxY - minY) / cell) + 1;
                if (w * h <= maxCells) { g.w = (int)w; g.h = (int)h; break; }
                cell *= Math.Max(1.01, Math.Sqrt(w * h / maxCells) * 1.01);
            }
            g.invCell = 1.0 / cell;
            return g;
        }
    }

    // The still side has no body, so only the trigger, layer and shape tests are left; a pair that meets is
    // looked up among the mover's last partners (mostly met again in the same order) before the contacts.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void TestStatic(int i, ref ShapeData a, int k, ref Mover mv, ref float safe, float wx0, float wy0, float wx1, float wy1)
    {
        ref var bx = ref boxes[k];
        ref var e = ref entries[i];
        if (!e.trigger && !bx.trigger) return;
        if ((ignore[e.layer] & (1u << bx.layer)) != 0) return;
        // How far the mover may go before this pair could change, with room for rounding; one outside the
        // looked-at box is farther than the look-out.
        bool near = !(wx1 < bx.minX || bx.maxX < wx0 || wy1 < bx.minY || bx.maxY < wy0);
        if (near && collectNear)
        {
            if (nearCount < NearCap) nearStore[nearBase + nearCount] = k;
            nearCount++;
        }
        if (safe > 0f && near)
        {
            if (!bx.circle) safe = 0f;
            else
            {
                double dx = (double)a.cx - bx.cx, dy = (double)a.cy - bx.cy, rr = (double)a.r + bx.r;
                double d2 = dx * dx + dy * dy, rr2 = rr * rr;
                double slack = 1e-3 + 1e-5 * (Math.Abs(a.cx) + Math.Abs(a.cy) + Math.Abs(bx.cx) + Math.Abs(bx.cy) + rr);
                // |d - rr| = |d² - rr²| / (d + rr), and d + rr is at most 2 rr inside, |dx| + |dy| + rr outside:
                // a pair that cannot bring the room below what it is needs no root (the result is the same).
                double over = d2 < rr2 ? 2 * rr : Math.Abs(dx) + Math.Abs(dy) + rr;
                if (!(over > 0 && Math.Abs(d2 - rr2) * (1 - 1e-9) >= (safe + slack) * over))
                {
                    double room = Math.Abs(Math.Sqrt(d2) - rr) - slack;
                    if (room < safe) safe = room > 0 ? (float)room : 0f;
                }
            }
        }
        if (a.maxX < bx.minX || bx.maxX < a.minX || a.maxY < bx.minY || bx.maxY < a.minY) return;
        ref var st = ref statics[k];
        if (!Overlap(in a, in st.s)) return;

        int step = stepNo;
        bool known = false;
        for (int m = 0, c = mv.cursor; m < mv.count; m++)
        {
            int at = mv.from + c;
            if (++c == mv.count) c = 0;
            if (partners[at].reg != st.reg) continue;
            partnerHit[at] = step;
            mv.cursor = c;
            known = true;
            break;
        }
        var key = e.slot < st.slot ? new PairKey(e.slot, st.slot) : new PairKey(st.slot, e.slot);
        if (!known)
        {
            ref int place = ref CollectionsMarshal.GetValueRefOrAddDefault(pairAt, key, out bool existed);
            if (!existed)
            {
                place = AddContact(key, e.col, st.col!);
                pairs[place].seen = step;
                pairs[place].still = true;
                Add(ref changes, ref changeCount, e.col, st.col!, key, Kind.Enter);
                KeepPartner(st.reg, st.slot, k, e.slot);
                return;
            }
            pairs[place].seen = step;
            pairs[place].still = true;
        }
        KeepPartner(st.reg, st.slot, k, e.slot);
        if (e.stays || st.stays) AddStay(i, st.entry, key);
    }

    void KeepPartner(int reg, int slot, int k, int owner)
    {
        if (partnerNextCount == partnersNext.Length) Array.Resize(ref partnersNext, partnersNext.Length * 2);
        partnersNext[partnerNextCount++] = new Partner { reg = reg, slot = slot, k = k };
        reach[owner].count++;
    }

    void TestPair(int i, int j, int cx, int cy)
    {
        ref var a = ref entries[i];
        ref var b = ref entries[j];
        if (!a.trigger && !b.trigger) return;
        if (a.body is null && b.body is null) return;
        if (ReferenceEquals(a.body, b.body)) return;
        if ((ignore[a.layer] & (1u << b.layer)) != 0) return;
        if (a.s.maxX < b.s.minX || b.s.maxX < a.s.minX || a.s.maxY < b.s.minY || b.s.maxY < a.s.minY) return;
        // A pair sharing several cells is taken only in the cell holding the corner of their box overlap.
        if (cx >= 0 && (dGrid.X(MathF.Max(a.s.minX, b.s.minX)) != cx || dGrid.Y(MathF.Max(a.s.minY, b.s.minY)) != cy)) return;
        if (!Overlap(in a.s, in b.s)) return;
        if (foundCount == found.Length) Array.Resize(ref found, found.Length * 2);
        found[foundCount++] = (i, j);
    }

    /// <summary>Two collider slots, lower first.</summary>
    internal readonly struct PairKey(int lo, int hi) : IEquatable<PairKey>
    {
        readonly int lo = lo, hi = hi;
        public bool Equals(PairKey o) => lo == o.lo && hi == o.hi;
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        // Slots are small numbers: mixed, so that pairs spread over the buckets.
        public override int GetHashCode() => (int)((uint)lo * 2654435761u ^ (uint)hi * 2246822519u);
    }

    void Compare()
    {
        int step = stepNo;
        // Pairs of two movers.
        for (int k = 0; k < foundCount; k++)
        {
            var (i, j) = found[k];
            int si = entries[i].slot, sj = entries[j].slot;
            var key = si < sj ? new PairKey(si, sj) : new PairKey(sj, si);
            ref int place = ref CollectionsMarshal.GetValueRefOrAddDefault(pairAt, key, out bool existed);
            if (!existed)
            {
                place = AddContact(key, entries[i].col, entries[j].col);
                pairs[place].seen = step;
                Add(ref changes, ref changeCount, entries[i].col, entries[j].col, key, Kind.Enter);
                continue;
            }
            pairs[place].seen = step;
            pairs[place].still = false;
            if (entries[i].stays || entries[j].stays) AddStay(i, j, key);
        }
        // Movers' partners not met again, and the partners of movers that did not move this step.
        for (int g = 0; g < goneCount; g++) PartnerGone(gone[g].slot, gone[g].reg, gone[g].p, step);
        goneCount = 0;
        for (int o = 0; o < ownerCount; o++)
        {
            int s = owners[o];
            ref var rc = ref reach[s];
            if (rc.step == step) continue;
            for (int m = rc.start, end = rc.start + rc.count; m < end; m++)
                PartnerGone(s, rc.owner, partners[m], step);
        }
        (partners, partnersNext) = (partnersNext, partners);
        (owners, ownersNext) = (ownersNext, owners);
        ownerCount = ownerNextCount;
        ownerNextCount = partnerNextCount = 0;
        for (int k = pairCount - 1; k >= 0; k--)
        {
            ref var ct = ref pairs[k];
            if (ct.still || ct.seen == step) continue;
            Add(ref changes, ref changeCount, ct.a, ct.b, ct.key, Kind.Exit);
            RemoveContact(k);
        }
        // Exits first (lists are cleaned before new entries count), then enters, then stays, each in creation order.
        changes.AsSpan(0, changeCount).Sort(byOrder);
        SortStays();
    }

    /// <summary>Ends the contact between a mover's registration and a partner's, unless it was met this step or is already gone.</summary>
    void PartnerGone(int slot, int reg, Partner p, int step)
    {
        var key = slot < p.slot ? new PairKey(slot, p.slot) : new PairKey(p.slot, slot);
        if (!pairAt.TryGetValue(key, out int at)) return;
        ref var ct = ref pairs[at];
        // Between the same slots there may be a later contact of other registrations.
        bool same = ct.a.reg == reg && ct.b.reg == p.reg || ct.a.reg == p.reg && ct.b.reg == reg;
        // Met this step through the contacts (by two movers, or by a mover that newly took it over): not over.
        if (!same || ct.seen == step) return;
        Add(ref changes, ref changeCount, ct.a, ct.b, ct.key, Kind.Exit);
        RemoveContact(at);
    }

    int AddContact(PairKey key, Collider2D a, Collider2D b)
    {
        if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        pairs[pairCount] = new Contact { a = a, b = b, key = key };
        return pairCount++;
    }

    /// <summary>Drops the contact at k; the last one moves into its place.</summary>
    void RemoveContact(int k)
    {
        pairAt.Remove(pairs[k].key);
        int last = --pairCount;
        if (k != last)
        {
            pairs[k] = pairs[last];
            pairAt[pairs[k].key] = k;
        }
        pairs[last] = default;
    }

    ref Contact ContactOf(PairKey key)
    {
        if (!pairAt.TryGetValue(key, out int k)) return ref Unsafe.NullRef<Contact>();
        return ref pairs[k];
    }

    Report[] staysSorted = new Report[256];
    int[] bucketStart = new int[65], firsts = new int[64];
    long[] firstOrders = new long[64];

    // Stays can run into thousands a step: grouped by their first collider (only those few need a real sort),
    // then each group, short and nearly in order already, sorted by the second.
    void SortStays()
    {
        int n = stayCount, m = entryCount;
        if (n < 64) { stays.AsSpan(0, n).Sort(byOrder); return; }
        if (bucketStart.Length < m + 1) bucketStart = new int[Math.Max(m + 1, bucketStart.Length * 2)];
        Array.Clear(bucketStart, 0, m + 1);
        for (int k = 0; k < n; k++) bucketStart[stays[k].aEntry]++;
        int d = 0;
        for (int e = 0; e < m; e++)
        {
            if (bucketStart[e] == 0) continue;
            if (d == firsts.Length) { Array.Resize(ref firsts, d * 2); Array.Resize(ref firstOrders, d * 2); }
            firsts[d] = e;
            firstOrders[d++] = entries[e].order;
        }
        Array.Sort(firstOrders, firsts, 0, d);
        int at = 0;
        for (int q = 0; q < d; q++)
        {
            int e = firsts[q], size = bucketStart[e];
            bucketStart[e] = at;
            at += size;
        }
        if (staysSorted.Length < n) staysSorted = new Report[Math.Max(n, staysSorted.Length * 2)];
        for (int k = 0; k < n; k++) staysSorted[bucketStart[stays[k].aEntry]++] = stays[k];
        // bucketStart[e] now marks the end of e's group.
        for (int q = 0, from = 0; q < d; q++)
        {
            int to = bucketStart[firsts[q]];
            for (int k = from + 1; k < to; k++)
            {
                var r = staysSorted[k];
                int j = k - 1;
                while (j >= from && staysSorted[j].bOrder > r.bOrder) { staysSorted[j + 1] = staysSorted[j]; j--; }
                staysSorted[j + 1] = r;
            }
            from = to;
        }
        (stays, staysSorted) = (staysSorted, stays);
        Array.Clear(staysSorted, 0, n); // no references kept past the step
    }


    void AddStay(int i, int j, PairKey key)
    {
        if (stayCount == stays.Length) Array.Resize(ref stays, stays.Length * 2);
        if (entries[i].order > entries[j].order) (i, j) = (j, i);
        stays[stayCount++] = new Report
        {
            a = entries[i].col, b = entries[j].col, aOrder = entries[i].order, bOrder = entries[j].order,
            aEntry = i, key = key, kind = Kind.Stay,
        };
    }

    void Add(ref Report[] list, ref int count, Collider2D a, Collider2D b, PairKey key, Kind kind)
        => Add(ref list, ref count, a, a.order, b, b.order, key, kind);

    void Add(ref Report[] list, ref int count, Collider2D a, long aOrder, Collider2D b, long bOrder, PairKey key, Kind kind)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        if (aOrder > bOrder) { (a, b) = (b, a); (aOrder, bOrder) = (bOrder, aOrder); }
        list[count++] = new Report { a = a, b = b, aOrder = aOrder, bOrder = bOrder, aEntry = -1, key = key, kind = kind };
    }

    void Dispatch()
    {
        Dispatch(changes, changeCount);
        Dispatch(stays, stayCount);
        changeCount = stayCount = 0;
    }

    void Dispatch(Report[] list, int n)
    {
        for (int k = 0; k < n; k++)
        {
            var r = list[k];
            list[k] = default; // no references kept past the step
            if (r.kind == Kind.Exit)
            {
                Deliver(r.a, r.b, Kind.Exit, default);
                Deliver(r.b, r.a, Kind.Exit, default);
            }
            else
            {
                // A callback earlier in the step may have ended this contact already.
                ref var ct = ref ContactOf(r.key);
                if (Unsafe.IsNullRef(ref ct) || !ReferenceEquals(ct.a, r.a) && !ReferenceEquals(ct.b, r.a)) continue;
                ct.entered = true;
                Deliver(r.a, r.b, r.kind, r.key);
                if (!Live(r)) continue;
                Deliver(r.b, r.a, r.kind, r.key);
            }
        }
    }

    bool Live(in Report r)
    {
        ref var ct = ref ContactOf(r.key);
        return !Unsafe.IsNullRef(ref ct) && (ReferenceEquals(ct.a, r.a) || ReferenceEquals(ct.b, r.a));
    }

    /// <summary>Reports to every enabled component on self's object that listens to triggers.</summary>
    void Deliver(Collider2D self, Collider2D other, Kind kind, PairKey key)
    {
        var go = self.gameObject;
        if (go.destroyed) return;
        var comps = go.comps;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.mask & LifecycleMask.Triggers) == 0 || c.destroyed || !c.enabledCalled) continue;
            if (kind != Kind.Exit && !pairAt.ContainsKey(key)) return;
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

    internal byte Listening(GameObject go)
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

    byte ListensOf(Type t)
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

    internal static ShapeData Shape(Collider2D c) => Shape(c.transform, c.kind, c.offset, c.shapeSize);

    /// <summary>The world shape from a transform and the shape settings (size: the box's, or the radius in x).</summary>
    static ShapeData Shape(Transform t, ShapeKind kind, Vector2 offset, Vector2 size)
    {
        var p = t.position;
        var sc = t.lossyScale;
        var s = new ShapeData { kind = kind, cos = 1f };
        bool box = s.kind == ShapeKind.Box;
        if (box || offset != Vector2.Zero)
        {
            // The object's x axis seen in the map plane gives its turn about z.
            var q = t.rotation;
            float ax = 1f - 2f * (q.Y * q.Y + q.Z * q.Z), ay = 2f * (q.X * q.Y + q.W * q.Z);
            float len = MathF.Sqrt(ax * ax + ay * ay);
            if (len > 1e-6f) { s.cos = ax / len; s.sin = ay / len; }
        }
        float ox = offset.X * sc.X, oy = offset.Y * sc.Y;
        s.cx = p.X + ox * s.cos - oy * s.sin;
        s.cy = p.Y + ox * s.sin + oy * s.cos;
        float ex, ey;
        if (box)
        {
            s.hx = MathF.Abs(size.X * sc.X) * 0.5f;
            s.hy = MathF.Abs(size.Y * sc.Y) * 0.5f;
            float ac = MathF.Abs(s.cos), asn = MathF.Abs(s.sin);
            ex = ac * s.hx + asn * s.hy;
            ey = asn * s.hx + ac * s.hy;
        }
        else
        {
            s.r = MathF.Max(0f, size.X * MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Y)));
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
