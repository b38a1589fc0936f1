using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The marker of a tower standing on a bonus area: yellow for damage, blue for range, pulsing in real time.</summary>
public class TowerAreaEffect : Component
{
    /// <summary>0 damage bonus, 1 range bonus.</summary>
    public int id;
    public Color clr;
    public SpriteRenderer? rend;
    public Sprite? sprite3D;
    /// <summary>Alpha over real time since start (2D skins).</summary>
    public Func<float, float> curve = t => MathF.Min(t * 2f, 1f) * 0.55f;
    /// <summary>Alpha over the cycle 0..1 (3D skins).</summary>
    public Func<float, float> curve3D = u => 0.35f + 0.3f * MathF.Sin(u * MathF.PI * 2f);
    /// <summary>Height over the cycle 0..1 (3D skins).</summary>
    public Func<float, float> curve3DPosZ = u => -0.03f - 0.08f * u;

    float startTime;
    bool threeD;

    protected override void Start()
    {
        rend ??= GetComponent<SpriteRenderer>();
        clr = id == 0 ? new Color(1f, 1f, 0f, 0f) : new Color(0f, 0f, 1f, 0f);
        startTime = Time.unscaledTime;
        threeD = UseR.SP?.skinPackLoaded?.skinPack3D == true;
        if (threeD && rend != null && sprite3D != null) rend.sprite = sprite3D;
        Apply();
    }

    protected override void Update() => Apply();

    void Apply()
    {
        float since = Time.unscaledTime - startTime;
        if (threeD)
        {
            float u = since * 0.5f % 1f;
            clr = clr.WithAlpha(curve3D(u));
            transform.localPosition = new Vector3(0f, 0f, curve3DPosZ(u));
        }
        else clr = clr.WithAlpha(curve(since));
        if (rend != null) rend.color = clr;
    }
}

/// <summary>The parts of a tower skin that the skin switch and the tower entity reach.</summary>
public class TowerSkinObjects : Component
{
    public class OwnerMarking
    {
        public Material? matEnemy, matPlayer;
        public Transform? target;
        public Template? marker;
    }

    public GameObject? towerBase, towerTop;
    public Transform[] muzzleEffectPos = Array.Empty<Transform>();
    public Animator? anim;
    public Renderer[] cloth = Array.Empty<Renderer>();
    public Material? clothUpgradeMaterial;
    public OwnerMarking mark = new();
    public GameObject? ownerMark;

    public void RemoveMultiplayerOwnerMarking()
    {
        if (ownerMark != null) Destroy(ownerMark);
        ownerMark = null;
    }

    public void SetupMultiplayerOwnerMarking(bool owned) { }
}

/// <summary>The beam from a stunning or hugging enemy to the tower; it fades and removes itself after its time.</summary>
public class LineRendererLaunchEffect : Component
{
    public LineRenderer? line;
    public Vector3 offset = new(0f, 0f, -0.5f);
    public Transform? sour, targ;
    public Vector3 sourLast, targLast;
    public float tim;
    public float emission = 1f;

    /// <summary>A beam template in one colour (the stun and hug links of the skin pack).</summary>
    public static Template BeamTemplate(string name, Color color) => Template.Find(name) ?? Template.Register(name, () =>
    {
        var go = new GameObject(name);
        var l = go.AddComponent<LineRenderer>(x => { x.useWorldSpace = true; x.color = color; });
        go.AddComponent<LineRendererLaunchEffect>(e => e.line = l);
        return go;
    });

    public void Setup(Transform source, Transform target, float time)
    {
        line ??= GetComponent<LineRenderer>() ?? gameObject.AddComponent<LineRenderer>();
        line.useWorldSpace = true;
        line.startWidth = 0.1f;
        line.endWidth = 0.6f;
        line.positionCount = 2;
        sour = source;
        targ = target;
        sourLast = source.position;
        targLast = target.position;
        tim = time > 0f ? 1f / time : 0f;
        emission = 1f;
        Draw();
        Destroy(gameObject, time);
    }

    protected override void Update()
    {
        emission -= Time.deltaTime * tim;
        // A source that jumped (a teleported enemy) leaves the beam where it was.
        if (sour != null && (sour.position - sourLast).LengthSquared() < 8f) sourLast = sour.position;
        if (targ != null) targLast = targ.position;
        Draw();
    }

    void Draw()
    {
        if (line == null) return;
        line.SetPosition(0, sourLast + offset);
        line.SetPosition(1, targLast + 2f * offset);
        // The emission weight fades the beam out.
        line.startColor = line.startColor.WithAlpha(Mathx.Clamp01(emission));
        line.endColor = line.endColor.WithAlpha(Mathx.Clamp01(emission));
    }
}

/// <summary>A muzzle light that eases towards its full intensity and switches itself off when that is 0.</summary>
public class LightMuzzleEffect : Component
{
    public float FullIntensity = 8f;
    public float LerpRate = 20f;
    public Light? theLight;
    public float startIntensity;

    protected override void Awake()
    {
        theLight ??= GetComponent<Light>();
        if (theLight != null) startIntensity = theLight.intensity;
    }

    protected override void OnEnable()
    {
        if (theLight == null) return;
        theLight.intensity = startIntensity;
        theLight.enabled = true;
    }

    protected override void Update()
    {
        if (theLight == null || !theLight.enabled) return;
        theLight.intensity = Mathx.Lerp(theLight.intensity, FullIntensity, Time.deltaTime * LerpRate);
        if (MathF.Abs(theLight.intensity - FullIntensity) < 0.01f)
        {
            theLight.intensity = FullIntensity;
            if (FullIntensity <= 0f) theLight.enabled = false;
        }
    }
}

/// <summary>A muzzle light whose intensity follows a curve from each enabling.</summary>
public class LightMuzzleACurve : Component
{
    public Func<float, float> curve = t => MathF.Max(0f, 6f - t * 40f);
    public Light? theLight;
    public float time;

    protected override void OnEnable()
    {
        theLight ??= GetComponent<Light>();
        time = 0f;
        if (theLight != null) theLight.intensity = 0f;
    }

    protected override void Update()
    {
        time += Time.deltaTime;
        if (theLight != null) theLight.intensity = curve(time);
    }
}

/// <summary>Holds an object at a fixed world rotation after animation.</summary>
public class WeaponAimer : Component
{
    public bool active;
    /// <summary>Euler degrees.</summary>
    public Vector3 rotation;

    protected override void LateUpdate()
    {
        if (active) transform.rotation = Mathx.FromEuler(rotation);
    }
}
