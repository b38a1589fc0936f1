using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Designer curves that turn one seeded draw into a map size or a rock density. Kept across scene
/// loads; the newest copy is the one reached through SP.
/// </summary>
public class ProbabilityCurves : Component
{
    static readonly WorldLocal<ProbabilityCurves?> SPLocal = new();
    public static ProbabilityCurves? SP { get => SPLocal.Value; set => SPLocal.Value = value; }

    /// <summary>Embedded content file with the designer curves.</summary>
    public const string CurvesResource = "Corvane.Game.content.curves.json";

    public enum Type
    {
        RockDensityLowSkill = 0,
        RockDensityHighSkill = 1,
        MapSizeLS = 2,
        MapSizeHS = 3,
        MapSizeLSPrevVersion = 4,
        MapSizeHSPrevVersion = 5,
        Dummy = 6,
    }

    public class CurvesData
    {
        public Type type;
        /// <summary>Relative probability of each position t in [0, 1].</summary>
        public Curve curve = Curve.EaseInOut(0f, 0f, 1f, 1f);
        public float defMin = 0f;
        public float defMax = 100f;
        public float lastValue = -1f;
    }

    public CurvesData[] data = Array.Empty<CurvesData>();

    protected override void Awake()
    {
        SP = this;
        if (data.Length == 0) data = LoadContent();
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>
    /// One value from the blend of two curves: 100 samples t = 0.00 … 0.99 weighted
    /// (1 - lerp)·A(t) + lerp·B(t), one float draw from the engine generator picks a sample, and t maps
    /// onto <paramref name="range"/> (or the blended default ranges when it is (0, 0)). -1 when the draw
    /// walks past the last sample or a curve is missing; exactly one draw either way.
    /// </summary>
    public float GetRandomValueLerp(Type typeA, Type typeB, float lerp, Vector2 range)
    {
        var a = FindData(typeA);
        var b = FindData(typeB);
        if (a == null || b == null)
        {
            EngineRandom.Range(0f, 0f); // the draw is still taken, so the map sequence keeps its order
            return -1f;
        }

        float total = 0f;
        for (int i = 0; i < 100; i++) total += Weight(a, b, lerp, i / 100f);

        float r = EngineRandom.Range(0f, total);
        int k = -1;
        for (int i = 0; i < 100; i++)
        {
            r -= Weight(a, b, lerp, i / 100f);
            if (r <= 0f) { k = i; break; }
        }
        if (k < 0) return -1f;

        float t = k / 100f;
        if (range.LengthSquared() < 1e-10f)
            range = new Vector2(a.defMin + (b.defMin - a.defMin) * lerp, a.defMax + (b.defMax - a.defMax) * lerp);
        float value = range.X + (range.Y - range.X) * t;
        a.lastValue = value;
        b.lastValue = value;
        return value;
    }

    static float Weight(CurvesData a, CurvesData b, float lerp, float t) =>
        (1f - lerp) * a.curve.Evaluate(t) + lerp * b.curve.Evaluate(t);

    /// <summary>The first entry of that type, or none (logged).</summary>
    public CurvesData? FindData(Type type)
    {
        foreach (var d in data)
            if (d != null && d.type == type) return d;
        Log.Error("no such data found");
        return null;
    }

    /// <summary>The designer curves shipped with the game.</summary>
    public static CurvesData[] LoadContent()
    {
        using var s = typeof(ProbabilityCurves).Assembly.GetManifestResourceStream(CurvesResource);
        if (s == null)
        {
            Log.Error("Curve content missing: " + CurvesResource);
            return Array.Empty<CurvesData>();
        }
        using var reader = new StreamReader(s);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Reads curve content: {"curves": [{"type", "defMin", "defMax", "keys": [{time, value, inTangent, outTangent}]}]}.</summary>
    public static CurvesData[] Parse(string json)
    {
        var file = JsonSerializer.Deserialize<CurveFile>(json, JsonOptions) ?? new CurveFile();
        var list = new List<CurvesData>();
        foreach (var c in file.curves ?? new())
        {
            var keys = (c.keys ?? new()).Select(k => new Curve.Keyframe(k.time, k.value, k.inTangent, k.outTangent)).ToArray();
            list.Add(new CurvesData { type = c.type, curve = new Curve(keys), defMin = c.defMin, defMax = c.defMax });
        }
        return list.ToArray();
    }

    static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
    };

    sealed class CurveFile { public List<CurveEntry>? curves { get; set; } }
    sealed class CurveEntry
    {
        public Type type { get; set; }
        public float defMin { get; set; }
        public float defMax { get; set; } = 100f;
        public List<KeyEntry>? keys { get; set; }
    }
    sealed class KeyEntry
    {
        public float time { get; set; }
        public float value { get; set; }
        public float inTangent { get; set; }
        public float outTangent { get; set; }
    }

    /// <summary>
    /// A keyframed curve evaluated by cubic Hermite interpolation between neighbouring keys (the outgoing
    /// tangent of the left key, the incoming tangent of the right key); flat beyond the first and last key.
    /// Single-precision arithmetic only, so every machine evaluates it to the same bits.
    /// </summary>
    public sealed class Curve
    {
        public readonly record struct Keyframe(float time, float value, float inTangent, float outTangent);

        readonly Keyframe[] keys;

        public Curve(params Keyframe[] keys)
        {
            this.keys = keys.OrderBy(k => k.time).ToArray();
        }

        public IReadOnlyList<Keyframe> Keys => keys;

        /// <summary>Smooth step from (t0, v0) to (t1, v1) with flat ends.</summary>
        public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
            new(new Keyframe(t0, v0, 0f, 0f), new Keyframe(t1, v1, 0f, 0f));

        public static Curve Constant(float value) => new(new Keyframe(0f, value, 0f, 0f), new Keyframe(1f, value, 0f, 0f));

        public float Evaluate(float t)
        {
            if (keys.Length == 0) return 0f;
            if (t <= keys[0].time) return keys[0].value;
            var last = keys[^1];
            if (t >= last.time) return last.value;

            int i = 1;
            while (keys[i].time < t) i++;
            var k0 = keys[i - 1];
            var k1 = keys[i];
            float dt = k1.time - k0.time;
            if (dt <= 0f) return k1.value;
            float s = (t - k0.time) / dt;
            float s2 = s * s, s3 = s2 * s;
            float h00 = 2f * s3 - 3f * s2 + 1f;
            float h10 = s3 - 2f * s2 + s;
            float h01 = -2f * s3 + 3f * s2;
            float h11 = s3 - s2;
            return h00 * k0.value + h10 * dt * k0.outTangent + h01 * k1.value + h11 * dt * k1.inTangent;
        }
    }
}
