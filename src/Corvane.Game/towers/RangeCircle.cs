using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The range display of the selected tower: the range circle, inner rings one unit apart and a radar
/// disc scaled with the range. Rings are made once and then only hidden, shown and redrawn.
/// </summary>
public class LineRenderCircle : Component
{
    /// <summary>Turns the radar pointer.</summary>
    public class Spinner : Component
    {
        /// <summary>Start angle of the pointer; -1 keeps it where it is.</summary>
        public float startAngle = -1f;
        public float speed = 120f;

        protected override void OnEnable()
        {
            if (startAngle >= 0f) transform.localEulerZ = startAngle;
        }

        protected override void Update() => transform.localEulerZ -= speed * Time.deltaTime;
    }

    public static readonly Color RangeBonusColor = new(0.15f, 0.42f, 0.86f);
    public static readonly Color PlainColor = new(0.73f, 0.68f, 0.6f);

    public LineRenderer? lineBasic;
    public Template? linePrefab;
    public Transform? radar;
    public Spinner? radarPointerSpin;
    public List<LineRenderer> linesMade = new();
    public float lastRadius = -1f;
    public float lastAngle = 360f, lastStartPos = 360f;
    public Towerinfo? currentSelected;

    /// <summary>The circle's emissive colour: blue on a range bonus.</summary>
    public Color emissiveColor { get; private set; } = PlainColor;

    /// <summary>Draws the range of a tower.</summary>
    public void CreatePoints(Towerinfo targetTower)
    {
        currentSelected = targetTower;
        var w = TowerStatsReader.WeaponOf(targetTower);
        if (w == null || w.rangeCollider == null) return;
        float r = TowerStatsReader.RangeRadius(targetTower, w);
        emissiveColor = w.rangebonusfield > 0f ? RangeBonusColor : PlainColor;
        // Lines have no material here: the emissive colour is the line's colour.
        if (lineBasic != null) lineBasic.color = emissiveColor;
        float s = w.angleTowerTargetAngle != -1f ? ((405f - w.angleTowerTargetAngle) % 360f + 360f) % 360f : 0f;
        CreatePoints(r, targetTower.type, s);
    }

    /// <summary>Number of inner rings a circle of radius r shows: ring i (radius i + 1.5) while i &lt; trunc(r - 0.6).</summary>
    public static int RingsFor(float r) => Math.Max(0, (int)(r - 0.6f));

    public void CreatePoints(float radius, int towerType, float startPos)
    {
        const float a = 360f;
        if (radarPointerSpin != null) radarPointerSpin.startAngle = -1f;
        lastRadius = radius;
        if (radar != null) radar.localScale = new Vector3(radius * 0.417f, radius * 0.417f, radius * 0.417f);
        if (lineBasic != null) Create(radius - 0.27f, lineBasic, a, startPos);
        int want = RingsFor(radius);
        bool redraw = a != lastAngle || startPos != lastStartPos;
        for (int i = 0; i < Math.Max(linesMade.Count, want); i++)
        {
            if (i >= linesMade.Count)
            {
                var ring = MakeRing();
                linesMade.Add(ring);
                Create(i + 1.5f, ring, a, startPos);
                continue;
            }
            // The same rule for old and new rings, so a ring never shows outside the circle.
            bool show = i < want;
            linesMade[i].gameObject.SetActive(show);
            if (show && redraw) Create(i + 1.5f, linesMade[i], a, startPos);
        }
        lastAngle = a;
        lastStartPos = startPos;
    }

    LineRenderer MakeRing()
    {
        GameObject go;
        if (linePrefab != null)
        {
            go = Instantiate(linePrefab);
            go.transform.SetParent(transform, false);
        }
        else go = new GameObject("Ring", Vector3.Zero, transform);
        // Ring points are in the ring's own space: it sits at the circle's centre.
        go.transform.localPosition = Vector3.Zero;
        var line = go.GetComponent<LineRenderer>() ?? go.AddComponent<LineRenderer>(l =>
        {
            l.startWidth = l.endWidth = 0.04f;
            l.color = new Color(PlainColor.r, PlainColor.g, PlainColor.b, 0.45f);
        });
        line.useWorldSpace = false;
        return line;
    }

    /// <summary>Segments of an arc by graphics level: n + 4 at 0, 2n + 6 up to 4, 3n + 8 from 5, n the arc length.</summary>
    public static int Segments(float radius, float angleM, int level)
    {
        int n = Math.Max(0, (int)(2f * radius * MathF.PI * angleM / 360f));
        return level <= 0 ? n + 4 : level <= 4 ? 2 * n + 6 : 3 * n + 8;
    }

    /// <summary>Puts an arc of <paramref name="angleM"/> degrees from <paramref name="startPos"/>, clockwise from +y, on a line.</summary>
    public static void Create(float radius, LineRenderer line, float angleM, float startPos)
    {
        radius = MathF.Max(0f, radius);
        int c = Segments(radius, angleM, UseR.SP?.SGraphicsUnchanged ?? 4);
        line.useWorldSpace = false;
        line.positionCount = c + 1;
        const float d = MathF.PI / 180f;
        for (int k = 0; k <= c; k++)
        {
            float t = (startPos + k * angleM / c) * d;
            line.SetPosition(k, new Vector3(MathF.Sin(t) * radius, MathF.Cos(t) * radius, 0f));
        }
        line.loop = angleM >= 360f;
    }
}
