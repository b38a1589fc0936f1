using System.Globalization;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// A speed field: multiplies the speed of every enemy inside it (below 1 slows, above 1 speeds up),
/// and of the route preview arrows. Entry and exit come from the 2D triggers. Overlapping fields
/// combine as the product of their factors, and other speed changes made inside stay in force.
/// </summary>
public class FieldSpeed : Component
{
    /// <summary>The speed multiplier applied on entry and removed on exit.</summary>
    public float speedbonus = 1f;
    /// <summary>The same multiplier, kept for the look.</summary>
    public float bonus;
    /// <summary>The field's size factor (stored in the map string).</summary>
    public float scale;
    /// <summary>Draw order among fields: later fields draw over earlier ones.</summary>
    public int sortingOrder;

    /// <summary>Colour of slowing fields and of speeding fields (designer values).</summary>
    public Color pos = new(0.2f, 0.85f, 0.3f, 0.5f);
    public Color neg = new(0.95f, 0.3f, 0.2f, 0.5f);
    public Color posarrow, negarrow;
    public MeshRenderer? meshRenderer;
    public Material? lowQMat, highQMat;
    public TextLabel? text;
    bool started;

    /// <summary>What the fields an object stands in have done to its speed, so that leaving gives it back exactly.</summary>
    sealed class Stack
    {
        /// <summary>The object's speed without any field.</summary>
        public float baseline;
        /// <summary>The speed the fields last set; another value means something else changed it inside.</summary>
        public float lastSet;
        public readonly List<float> factors = new();

        public float Product()
        {
            float p = 1f;
            foreach (var f in factors) p *= f;
            return p;
        }
    }

    static readonly WorldLocal<Dictionary<Component, Stack>> stacksLocal = new(() => new());
    static Dictionary<Component, Stack> stacks => stacksLocal.Value;
    // Records of objects that left every field, for the next to enter: a wave walks in and out all the time.
    static readonly WorldLocal<List<Stack>> spareLocal = new(() => new());

    static Stack NewStack(float baseline)
    {
        var spare = spareLocal.Value;
        var s = spare.Count > 0 ? spare[^1] : new Stack();
        if (spare.Count > 0) spare.RemoveAt(spare.Count - 1);
        s.baseline = baseline;
        s.lastSet = 0f;
        s.factors.Clear();
        return s;
    }

    static void Drop(Component who, Stack s)
    {
        stacks.Remove(who);
        spareLocal.Value.Add(s);
    }

    protected override void Awake()
    {
        // The field's area is its trigger; a template without one gets a disc of its size.
        if (GetComponent<Collider2D>() == null) gameObject.AddComponent<CircleCollider2D>(c => { c.radius = 0.5f; c.isTrigger = true; });
    }

    public void SetupField(float bonus, int id, float scale)
    {
        // A factor of 0 or less (or not a number) would stop enemies for good and break the exit's division.
        if (!(bonus > 0f) || !float.IsFinite(bonus))
        {
            Log.Warning($"Speed field with factor {bonus} ignored; it keeps speeds as they are");
            bonus = 1f;
        }
        speedbonus = this.bonus = bonus;
        sortingOrder = id - 80;
        if (meshRenderer != null) meshRenderer.sortingOrder = sortingOrder;
        this.scale = scale;
        SetupGraphics();
        if (started) MakeLabel();
    }

    protected override void Start()
    {
        posarrow = pos;
        negarrow = neg;
        pos = pos.WithAlpha(1f);
        neg = neg.WithAlpha(1f);
        started = true;
        MakeLabel();
        Messenger.AddListener("Graphics", SetupGraphics);
    }

    protected override void OnDestroy()
    {
        if (started) Messenger.RemoveListener("Graphics", SetupGraphics);
    }

    /// <summary>The label's text: "Speed", a line break, a space and the factor in percent.</summary>
    public static string LabelText(float speedbonus)
        => "Speed\n " + (speedbonus * 100f).ToString("N0", NumberFormat) + "%";

    // Group separator a plain space, as everywhere on the map.
    static readonly NumberFormatInfo NumberFormat = new() { NumberGroupSeparator = " ", NumberDecimalSeparator = "," };

    void MakeLabel()
    {
        if (text == null)
        {
            var go = new GameObject("Label", transform.position);
            go.transform.SetParent(transform, true);
            text = go.AddComponent<TextLabel>();
        }
        text.text = LabelText(speedbonus);
        text.color = speedbonus > 1f ? new Color(neg.r * 1.5f, neg.g * 1.5f, neg.b * 1.5f, neg.a * 1.5f) : pos;
        text.fontSize = 2f * MarkerEffect.LabelScale;
        text.sortingOrder = -1;
    }

    public void SetupGraphics()
    {
        if (meshRenderer == null) return;
        int level = UseR.SP?.SGraphicsUnchanged ?? 4;
        if (level != 0 && highQMat != null) meshRenderer.material = new Material(highQMat);
        else if (lowQMat != null) meshRenderer.material = new Material(lowQMat);
        var m = meshRenderer.material;
        var (width, circle, density, speed) = ShaderValues(bonus, scale);
        m.SetFloat("Width", width);
        m.SetFloat("CircleWidth", circle);
        m.SetFloat("Density", density);
        m.SetFloat("Speed", speed);
    }

    /// <summary>The look's shader values for a factor and a size.</summary>
    public static (float width, float circleWidth, float density, float speed) ShaderValues(float b, float scale)
    {
        float width = 0.7f / scale, circle = 1f - 1f / scale;
        if (b < 1f)
        {
            float c = MathF.Pow(MathF.Abs(b - 1f) * 30f, 1.5f);
            return (width, circle, c / 10f + 8f, c * 0.02f + 0.3f);
        }
        float a = MathF.Pow((b - 1f) * 20f, 1.3f);
        return (width, circle, a / 10f + 8f, a * 0.02f);
    }

    /// <summary>The tint of an enemy's speed marker: the stronger the change, the more opaque.</summary>
    public Color coloring(float speed, float speeddef)
    {
        if (speed > speeddef)
        {
            neg = neg.WithAlpha((speed - speeddef) / 3.3f + 0.25f);
            return neg;
        }
        pos = pos.WithAlpha((speeddef - speed) / 1.5f + 0.25f);
        return pos;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var obj = other.gameObject;
        if (obj.CompareTag(Enemy.TagEnemy) || obj.CompareTag(Enemy.TagInvulnerable))
        {
            var e = obj.GetComponent<Enemy>();
            if (e == null) return;
            e.speed = Enter(e, e.speed, speedbonus);
            e.speedbonuses += 1;
            MarkerTint(e, true);
        }
        else if (obj.CompareTag(ArrowEnemy.TagDummyWave))
        {
            var a = obj.GetComponent<ArrowEnemy>();
            if (a == null) return;
            a.speed = Enter(a, a.speed, speedbonus);
            a.speedbonuses += 1;
            a.color = ArrowTint(a.speed);
        }
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        var obj = other.gameObject;
        // An enemy may have changed its tag while inside (turning immune and back); it is the same enemy.
        var e = obj.GetComponent<Enemy>();
        if (e != null)
        {
            if (!stacks.ContainsKey(e) && e.speedbonuses <= 0) return;
            e.speed = Exit(e, e.speed, speedbonus);
            e.speedbonuses = Math.Max(0, e.speedbonuses - 1);
            MarkerTint(e, false);
            return;
        }
        var a = obj.GetComponent<ArrowEnemy>();
        if (a != null && (stacks.ContainsKey(a) || a.speedbonuses > 0))
        {
            a.speed = Exit(a, a.speed, speedbonus);
            a.speedbonuses = Math.Max(0, a.speedbonuses - 1);
            a.color = a.speedbonuses == 0 ? Color.yellow : ArrowTint(a.speed);
        }
    }

    void MarkerTint(Enemy e, bool entering)
    {
        var marker = e.speedbonuseffect;
        if (marker == null) return;
        if (!entering && e.speedbonuses == 0)
        {
            marker.SetActive(false);
            return;
        }
        marker.SetActive(true);
        var sr = marker.GetComponentInChildren<SpriteRenderer>();
        if (sr != null) sr.color = coloring(e.speed, e.speeddefault);
    }

    /// <summary>Preview arrows run at 2: faster shows the speeding colour, slower the slowing one.</summary>
    Color ArrowTint(float speed) => speed > 2f ? negarrow : speed == 2f ? Color.yellow : posarrow;

    /// <summary>The speed an object gets on entering a field with <paramref name="factor"/>.</summary>
    static float Enter(Component who, float current, float factor)
    {
        Prune();
        if (!stacks.TryGetValue(who, out var s))
        {
            s = NewStack(current);
            stacks[who] = s;
        }
        else if (current != s.lastSet) s.baseline = current / s.Product();
        s.factors.Add(factor);
        s.lastSet = s.baseline * s.Product();
        return s.lastSet;
    }

    /// <summary>
    /// The speed on leaving: the speed without fields times the factors still in force. Without other
    /// changes inside, leaving the last field gives back the speed from before the first one exactly;
    /// a change made inside is carried over as the division would carry it.
    /// </summary>
    static float Exit(Component who, float current, float factor)
    {
        if (!stacks.TryGetValue(who, out var s)) return current / factor;
        if (current != s.lastSet) s.baseline = current / s.Product();
        int i = s.factors.IndexOf(factor);
        if (i >= 0) s.factors.RemoveAt(i);
        float v = s.baseline * s.Product();
        if (s.factors.Count == 0) Drop(who, s);
        else s.lastSet = v;
        return v;
    }

    static readonly WorldLocal<int> pruneAtLocal = new(() => 64);
    static int pruneAt { get => pruneAtLocal.Value; set => pruneAtLocal.Value = value; }

    // Objects that went without an exit (a scene unloaded under them) are dropped; the scan runs
    // again only once the table has doubled, so many enemies inside fields stay cheap.
    static void Prune()
    {
        if (stacks.Count < pruneAt) return;
        foreach (var k in stacks.Keys.Where(k => !IsAlive(k)).ToList()) stacks.Remove(k);
        pruneAt = Math.Max(64, stacks.Count * 2);
    }
}
