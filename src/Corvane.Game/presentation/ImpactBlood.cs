using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>A hit effect: one of several looks, turned along the line of fire, restarted at each hit.</summary>
public class ImpactBlood : Component
{
    public Template[] impactBloods = Array.Empty<Template>();
    public FlipBook[] blood = Array.Empty<FlipBook>();
    public Transform? pivot;
    public Transform? self;
    public Quaternion rot = Quaternion.Identity;
    public Vector3 orgScale;

    protected override void Start()
    {
        // No looks to pick from: the effect stays as its template made it.
        if (impactBloods.Length == 0) return;
        var t = impactBloods[RandomPlus.RangeForEffects(0, impactBloods.Length)];
        var go = Instantiate(t, transform);
        self = go.transform;
        orgScale = self.localScale;
        blood = go.GetComponentsInChildren<FlipBook>().ToArray();
        pivot = self.childCount > 0 ? self.GetChild(0) : self;
    }

    public void Activate(Vector3 source, Vector3 targ)
    {
        var d = targ - source;
        if (d.LengthSquared() > 0f)
        {
            var n = Vector3.Normalize(d);
            rot = Mathx.RotZ(MathF.Atan2(n.Y, n.X) * Mathx.Rad2Deg);
        }
        foreach (var b in blood) b.Restart();
    }

    protected override void Update()
    {
        if (pivot != null) pivot.rotation = rot;
    }

    /// <summary>Per axis, 1 over the product of the local scales of all ancestors (0 where that product is 0).</summary>
    public static Vector3 GetGlobalToLocalScaleFactor(Transform t)
    {
        var p = Vector3.One;
        for (var a = t.parent; a != null; a = a.parent) p *= a.localScale;
        static float Inv(float v) => v == 0f ? 0f : 1f / v;
        return new Vector3(Inv(p.X), Inv(p.Y), Inv(p.Z));
    }
}

/// <summary>A flip-book: shows the frames of a sprite sheet one after another, once per restart.</summary>
public class FlipBook : Component
{
    public SpriteRenderer? target;
    public Sprite[] frames = Array.Empty<Sprite>();
    public float fps = 30f;
    float t = -1f;

    public void Restart() => t = 0f;

    protected override void OnEnable() => Restart();

    protected override void Update()
    {
        target ??= GetComponent<SpriteRenderer>();
        if (target == null || frames.Length == 0 || t < 0f) return;
        int i = (int)(t * fps);
        if (i >= frames.Length) { target.enabled = false; t = -1f; return; }
        target.enabled = true;
        target.sprite = frames[i];
        t += Time.deltaTime;
    }
}

/// <summary>Scales its object up along a curve when it is first shown, on real time (also while paused).</summary>
public class AnimBirth : Component
{
    public ProbabilityCurves.Curve curve = ProbabilityCurves.Curve.Constant(1f);

    protected override void Start() => StartCoroutine(Birth());

    public System.Collections.IEnumerator Birth()
    {
        var s = transform.localScale;
        float t = 0f, end = curve.Keys.Count > 0 ? curve.Keys[^1].time : 0f;
        while (t < end)
        {
            t += Time.unscaledDeltaTime;
            transform.localScale = s * curve.Evaluate(t);
            yield return null;
        }
        transform.localScale = s;
    }
}
