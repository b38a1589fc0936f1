using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// An enemy's health bar: a fill coloured from red to green, a darker lag bar that catches up
/// 0.7 s after a hit, and a background that swells on each loss and shrinks back.
/// </summary>
public class HealthBar : Component
{
    static Color C(int r, int g) => new(r / 255f, g / 255f, 0f, 1f);

    /// <summary>18 colours from dark red (0) to green (17), for any display of how full something is.</summary>
    public static readonly Color[] lifeColorP =
    {
        C(169, 0), C(169, 0), C(176, 31), C(182, 51), C(186, 67), C(189, 83), C(190, 98), C(190, 113), C(188, 128),
        C(185, 143), C(180, 157), C(172, 172), C(163, 186), C(151, 200), C(136, 214), C(115, 228), C(85, 241), C(4, 255),
    };

    public const float SwellCap = 2.3f, SwellDecay = 1.5f, LagDelay = 0.7f, FlashTime = 1.5f;

    public Transform? targetPos;
    /// <summary>The coloured bar; its local x scale is the width.</summary>
    public Renderer? health;
    public Renderer? healthBackground;
    public Renderer? healthLast;
    public Transform? rect;
    public Vector3 height = new(0f, 0f, -0.1f);
    public Enemy? enemy;
    public float healthPercentLast = 1f;
    public Color lifeColor = new(0f, 1f, 0f, 1f);
    public float healthBarLastDelay;
    // A fraction to show without an enemy (benchmarks, previews).
    float? shownFraction;
    public void SimulateFraction(float f) => shownFraction = f;
    public Color backgroundColor;
    Routine? backgroundColorIE;

    /// <summary>The scale entry of a fraction; above 1 counts as full, below 0 and NaN as empty.</summary>
    public static int ColorIndex(float f)
    {
        if (!(f > 0f)) return 0;
        return Math.Min(lifeColorP.Length - 1, (int)MathF.Floor(f * (lifeColorP.Length - 1)));
    }

    /// <summary>A bar of three flat quads: background, lag and fill, the fill and lag growing from the left.
    /// Each renderer sits on a child of its part, so the parts keep the unit scales the bar animates.</summary>
    public static Template Template => Engine.Template.Find("HealthBar") ?? Engine.Template.Register("HealthBar", () =>
    {
        var root = new GameObject("HealthBar");
        Renderer Part(string name, Color c, float z, float w, float h, bool fromLeft)
        {
            var part = new GameObject(name, Vector3.Zero, root.transform);
            part.transform.localPosition = new Vector3(fromLeft ? -0.25f : 0f, 0f, z);
            if (fromLeft) part.transform.localScale = new Vector3(0.5f, 1f, 1f);
            var quad = new GameObject("Quad", Vector3.Zero, part.transform);
            quad.transform.localPosition = new Vector3(fromLeft ? 0.5f : 0f, 0f, 0f);
            quad.transform.localScale = new Vector3(w, h, 1f);
            return quad.AddComponent<MeshRenderer>(m =>
            {
                m.primitive = PrimitiveType.Quad;
                m.sharedMaterial = new Material { name = "HealthBar" + name, color = c, unlit = true };
                m.sortingOrder = 20;
            });
        }
        var bg = Part("Background", new Color(0.06f, 0.06f, 0.06f, 0.9f), 0f, 0.56f, 0.11f, false);
        var last = Part("Last", new Color(0.5f, 0.5f, 0.5f, 1f), -0.003f, 1f, 0.07f, true);
        var fill = Part("Health", lifeColorP[17], -0.006f, 1f, 0.07f, true);
        root.AddComponent<HealthBar>(h =>
        {
            h.healthBackground = bg;
            h.healthLast = last;
            h.health = fill;
        });
        return root;
    });

    // The animated part of a renderer: its parent when the renderer sits on a child of the bar.
    Transform? PartOf(Renderer? r) => r == null ? null : r.transform.parent != null && r.transform.parent != transform ? r.transform.parent : r.transform;

    Transform? FillT => PartOf(health);
    Transform? LastT => PartOf(healthLast);
    Transform? BackT => PartOf(healthBackground);

    // What the template gave the bar, for a bar that shows again for a new enemy.
    (Vector3 rect, Vector3 fill, Vector3 last, Vector3 back, Quaternion backTurn, Color fillColor, Color lastColor, Color backColor, Vector3 height, Color lifeColor) made;

    protected override void Awake()
    {
        rect ??= transform;
        made = (rect.localScale, Scale(FillT), Scale(LastT), Scale(BackT), BackT?.localRotation ?? Quaternion.Identity,
            health?.color ?? Color.clear, healthLast?.color ?? Color.clear, healthBackground?.color ?? Color.clear, height, lifeColor);
    }

    static Vector3 Scale(Transform? t) => t?.localScale ?? Vector3.One;

    protected override void Start()
    {
        Turn();
        backgroundColor = healthBackground?.color ?? Color.clear;
        Grow();
    }

    void Turn()
    {
        var bg = BackT;
        if (bg != null && UseR.gameMode == UseR.GameModes.multiPlayer && !UseR.GameModeClassicMultiplayer && BattleLine.yourId == 1)
            bg.localRotation = Mathx.RotZ(180f);
    }

    /// <summary>
    /// Back to how the template made it, before it shows for a new enemy; then <see cref="Grow"/> as a new bar
    /// does (it started once already, so its start does not run again).
    /// </summary>
    public void Renew()
    {
        (var r, var fill, var last, var back, var backTurn, var fillC, var lastC, var backC, height, lifeColor) = made;
        (rect ?? transform).localScale = r;
        if (FillT is { } f) f.localScale = fill;
        if (LastT is { } l) l.localScale = last;
        if (BackT is { } b) { b.localScale = back; b.localRotation = backTurn; }
        if (health != null) health.color = fillC;
        if (healthLast != null) healthLast.color = lastC;
        if (healthBackground != null) healthBackground.color = backC;
        targetPos = null;
        enemy = null;
        healthPercentLast = 1f;
        healthBarLastDelay = 0f;
        shownFraction = null;
        backgroundColorIE = null;
        Turn();
        backgroundColor = backC;
    }

    BirthScale birthScale = new();

    /// <summary>Grows in from a tenth of its size.</summary>
    public void Grow()
    {
        if (!birthScale.Free) birthScale = new BirthScale();
        birthScale.bar = this;
        StartCoroutine(birthScale);
    }

    // A body kept with the bar: a bar shown again grows without garbage.
    sealed class BirthScale : ReusableRoutine
    {
        public HealthBar bar = null!;
        Vector3 target;
        bool started;

        protected override void Restart() => started = false;

        public override bool MoveNext()
        {
            var t = bar.rect ?? bar.transform;
            if (!started)
            {
                started = true;
                target = t.localScale;
                // A bar stored at no width would never finish growing.
                if (!(target.X > 0f)) return false;
                t.localScale = target * 0.1f;
            }
            else t.localScale *= 1f + 3f * Time.deltaTime;
            if (t.localScale.X < target.X)
            {
                Current = null;
                return true;
            }
            t.localScale = target;
            return false;
        }
    }

    protected override void LateUpdate()
    {
        if (RenderHost.drawing) Tick(Time.deltaTime);
        // Headless nothing shows the bar; it still goes with its enemy.
        else if (!EngineObject.IsAlive(targetPos)) Destroy(gameObject);
    }

    /// <summary>One frame of the bar.</summary>
    public void Tick(float dt)
    {
        var bg = BackT;
        if (bg != null && bg.localScale.Y != 1f)
        {
            float s = MathF.Max(1f, bg.localScale.Y - SwellDecay * dt);
            bg.localScale = new Vector3(s, s, s);
            if (health != null) health.color = lifeColor + new Color(s - 1f, s - 1f, s - 1f, 1f);
        }
        if (healthBarLastDelay != 0f)
        {
            healthBarLastDelay -= dt;
            if (healthBarLastDelay <= 0f)
            {
                healthBarLastDelay = 0f;
                if (LastT != null && FillT != null) LastT.localScale = FillT.localScale;
            }
        }
        if (enemy != null)
        {
            float f = enemy.healthmax > 0f ? enemy.health / enemy.healthmax : 0f;
            if (f != healthPercentLast) Changed(f);
        }
        else if (shownFraction is { } sf && sf != healthPercentLast) Changed(sf);
        if (!EngineObject.IsAlive(targetPos))
        {
            Destroy(gameObject);
            return;
        }
        (rect ?? transform).position = targetPos!.position + height;
    }

    void Changed(float f)
    {
        lifeColor = lifeColorP[ColorIndex(f)];
        if (healthBarLastDelay == 0f)
        {
            if (healthLast != null) healthLast.color = new Color(0.5f * lifeColor.r, 0.5f * lifeColor.g, 0.5f * lifeColor.b, 1f);
            healthBarLastDelay = LagDelay;
        }
        var fill = FillT;
        if (fill != null) fill.localScale = new Vector3(0.5f * MathF.Max(0f, f), fill.localScale.Y, fill.localScale.Z);
        var bg = BackT;
        if (bg != null)
        {
            float s = MathF.Min(SwellCap, bg.localScale.Y + MathF.Max(0f, healthPercentLast - f));
            bg.localScale = new Vector3(s, s, s);
            if (health != null) health.color = lifeColor + new Color(s - 1f, s - 1f, s - 1f, 1f);
        }
        healthPercentLast = f;
    }

    /// <summary>Flashes the background in <paramref name="clr"/>: pure for 0.5 s, then a 1 s fade back.</summary>
    public void FlashBackground(Color clr)
    {
        if (backgroundColorIE != null) StopCoroutine(backgroundColorIE);
        if (isActiveAndEnabled) backgroundColorIE = StartCoroutine(BackgroundColorIE(clr));
    }

    public IEnumerator BackgroundColorIE(Color clr)
    {
        float t = FlashTime;
        while (t > 0f)
        {
            t -= Time.deltaTime;
            if (healthBackground != null) healthBackground.color = Color.Lerp(backgroundColor, clr, Mathx.Clamp01(t));
            yield return null;
        }
        if (healthBackground != null) healthBackground.color = backgroundColor;
        backgroundColorIE = null;
    }
}
