using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The look of an enemy model on skin pack 1: colours, size, sine wobble and surface noise mixed
/// from the records of its spawn type's attributes, plus short wobbles on hits. All of it is
/// appearance; nothing flows back into the match.
/// </summary>
public class EnemySkin : Component
{
    public const string shaderSinSpeed = "_SinSpeed";
    public const string shaderSinFreq = "_SinFreq";
    public const string shaderSinAmp = "_SinAmp";
    public const string shaderColorA = "_ColorA";
    public const string shaderTileOffset = "_TileOffset";
    public const string baseColor = "_BaseColor";

    /// <summary>One hit wobble: its strength, age and direction towards the hit's source (a value: hits come
    /// all the time and should not make garbage).</summary>
    public struct DamgeOffset
    {
        public float strength;
        public float time;
        public Vector2 offset;
    }

    public Material? highGraphicsMat;
    public Material? lowGraphicsMat;
    /// <summary>Body meshes by level (optional): the flat look needs fewer faces than the wobble.</summary>
    public Mesh? highGraphicsMesh, lowGraphicsMesh;
    public MeshRenderer? meshRenderer;
    public EyeAttach[] eyes = Array.Empty<EyeAttach>();
    /// <summary>The body object of skin pack 2.</summary>
    public GameObject? enemySkinP3;
    public Quaternion baseRotation = Quaternion.Identity;
    public Transform? targetPos;
    public Transform? LifeBarPos;
    public float height;
    public Material? mat;
    public Color animColor = Color.white;
    public float animSinStrength;
    public Color startColor;
    public Vector4 startTileOffset;
    public float startFreq;
    public float startAmp;
    public readonly List<DamgeOffset> damgeOffsets = new();
    /// <summary>Wobble strength over a wobble's age; key 1 ends it.</summary>
    public ProbabilityCurves.Curve damageOffsetCurve = DefaultDamageCurve;
    public Transform? fakeLight;
    public bool hasTurnAnimation;

    public static readonly ProbabilityCurves.Curve DefaultDamageCurve = new(
        new ProbabilityCurves.Curve.Keyframe(0f, 1f, 0f, 0f), new ProbabilityCurves.Curve.Keyframe(0.3f, 0f, 0f, 0f));

    /// <summary>
    /// The first attribute colour of the spawn type set up last (opaque), which the debris takes.
    /// Kept by the player record so it lasts across matches like the look it describes.
    /// </summary>
    public static Color primaryColor
    {
        get => UseR.SP?.enemyPrimaryColor ?? Color.black;
        set { if (UseR.SP != null) UseR.SP.enemyPrimaryColor = value; }
    }

    static bool PackOne => (UseR.SP?.skinPack ?? 1) == 1;
    static int Level => UseR.SP?.SGraphicsUnchanged ?? 4;

    static SOEnemyType? Record(SOSkinPack pack, int id)
    {
        if (id >= 0 && id < pack.enemyTypes.Length) return pack.enemyTypes[id];
        return pack.enemyTypes.Length > 0 ? pack.enemyTypes[^1] : null;
    }

    static Color Opaque(Color c) => new(c.r, c.g, c.b, 1f);

    int setupSpawnPos, setupWave = -1;
    bool setupIcon, lifted;

    /// <summary>A kept model about to walk again on a new enemy (its place is put back by the enemy): no hits, no lift, no set-up yet.</summary>
    public void Renew()
    {
        setupSpawnPos = 0;
        setupWave = -1;
        setupIcon = lifted = false;
        damgeOffsets.Clear();
        animColor = Color.white;
        animSinStrength = 0f;
    }

    // A change of the graphics setting sets every live model up again, on the path of the new level.
    protected override void OnEnable() => Messenger.AddListener("Graphics", Resetup);
    protected override void OnDisable() => Messenger.RemoveListener("Graphics", Resetup);

    void Resetup()
    {
        if (setupWave >= 0) SetupSkin(setupSpawnPos, setupWave, setupIcon);
    }

    /// <summary>Colours, size and wobble from the attributes of spawn type <paramref name="wave"/>.</summary>
    public void SetupSkin(int spawnPos, int wave, bool iconCapture)
    {
        (setupSpawnPos, setupWave, setupIcon) = (spawnPos, wave, iconCapture);
        baseRotation = transform.localRotation;
        if (fakeLight != null && (iconCapture || Level <= 1)) fakeLight.gameObject.SetActive(false);
        if (!PackOne) return;
        var pack = UseR.SP?.skinPackLoaded;
        var g = Globals.SP;
        if (pack == null || g == null || wave < 0 || wave >= g.spawntypeattribute.Length) return;
        var atts = g.spawntypeattribute[wave];
        // A spawn type without attributes has nothing to mix (and would divide by zero).
        if (atts == null || atts.Count == 0) return;
        int n = atts.Count;
        var recs = new SOEnemyType[n];
        for (int i = 0; i < n; i++) recs[i] = Record(pack, atts[i].ID) ?? new SOEnemyType();

        Vector3 S = Vector3.Zero;
        int k = 0;
        foreach (var r in recs)
            if (r.scale != Vector3.Zero) { S += r.scale; k++; }

        if (Level == 0)
        {
            if (meshRenderer != null && lowGraphicsMat != null) meshRenderer.material = new Material(lowGraphicsMat);
            if (meshRenderer != null && lowGraphicsMesh != null) meshRenderer.mesh = lowGraphicsMesh;
            var C = new Color(0f, 0f, 0f, 1f);
            foreach (var r in recs) C += r.Color / n;
            primaryColor = Opaque(recs[0].Color);
            if (k > 0 && S != Vector3.Zero) transform.localScale = iconCapture ? Vector3.Lerp(S / k, transform.localScale, 0.5f) : S / k;
            else transform.localScale = new Vector3(0.5f, 0.6f, 0.5f);
            mat = meshRenderer?.material;
            mat?.SetColor(baseColor, C);
            startColor = C;
            foreach (var e in eyes) if (e != null) e.gameObject.SetActive(false);
            return;
        }

        if (meshRenderer != null && highGraphicsMat != null && meshRenderer.material.name != highGraphicsMat.name)
            meshRenderer.material = new Material(highGraphicsMat);
        if (meshRenderer != null && highGraphicsMesh != null) meshRenderer.mesh = highGraphicsMesh;
        mat = meshRenderer?.material;
        Vector4 tiling = Vector4.Zero;
        float freq = 0f, amp = 0f, noise = 0f;
        bool flying = false;
        for (int i = 0; i < n; i++)
        {
            var r = recs[i];
            if (i == 0)
            {
                primaryColor = Opaque(r.Color);
                mat?.SetColor("_ColorB", r.Color);
                if (n == 1) mat?.SetColor("_ColorC", r.Color);
            }
            else if (i == 1) mat?.SetColor("_ColorC", r.Color);
            else if (i == 2)
            {
                startColor = r.Color;
                mat?.SetColor(shaderColorA, r.Color);
            }
            tiling += r.Tiling;
            freq += r.SinFreq;
            amp += r.SinAmp;
            noise += r.NoiseDensity;
            if (WaveType.IsAir(atts[i].ID)) flying = true;
        }
        if (n <= 2) startColor = mat?.GetColor(shaderColorA) ?? startColor;
        startTileOffset = tiling;
        startFreq = freq;
        startAmp = amp / n * 0.73f;
        if (mat != null)
        {
            mat.SetFloat("NoiseOffset", spawnPos);
            mat.SetFloat("_NoiseDensity", noise);
            mat.SetFloat("_NoiseSpeed", 0f);
            mat.SetFloat("_NoiseOffset", noise + freq + startAmp);
            mat.SetVector(shaderTileOffset, tiling);
        }
        if (iconCapture)
        {
            mat?.SetFloat("_StartTime", RandomPlus.RangeForEffects(0f, 10f));
            WriteSine();
        }
        if (k > 0 && S != Vector3.Zero)
        {
            transform.localScale = iconCapture ? Vector3.Lerp(S / k, transform.localScale, 0.5f) : S / k;
            return;
        }
        // Once only: a later set-up (graphics change) must not lift the model again.
        if (flying && !iconCapture && !lifted)
        {
            lifted = true;
            transform.localPosition += new Vector3(0f, 0f, -0.62f);
        }
    }

    public void SetSpeed(float speed)
    {
        float v = 11f * speed + 12f;
        mat?.SetFloat(shaderSinSpeed, v);
        foreach (var e in eyes) e?.meshRend?.material.SetFloat(shaderSinSpeed, v);
    }

    /// <summary>A hit that does not kill: a wobble towards the source, from graphics level 1 on.</summary>
    public void Damage(float damage, float healthMax, Vector3 source)
    {
        if (Level < 1) return;
        // A maximum health of 0 would give an endless wobble.
        float strength = healthMax > 0f ? damage / healthMax * 2f + 0.1f : 0.1f;
        var d = new Vector2(source.X - transform.position.X, source.Y - transform.position.Y);
        // A hit from straight above has no direction: no sideways wobble rather than NaN.
        var offset = d.LengthSquared() > 0f ? Vector2.Normalize(d) : Vector2.Zero;
        damgeOffsets.Add(new DamgeOffset { strength = strength, offset = offset });
    }

    /// <summary>Skin pack 2 only: the model plays its death on its own; pack 1 does nothing.</summary>
    public void DeathAnimP3(Animator? anim)
    {
        if (UseR.SP == null || UseR.SP.skinPack != 2 || enemySkinP3 == null) return;
        enemySkinP3.transform.SetParent(null, true);
        anim?.SetTrigger("Death");
        Destroy(enemySkinP3, 7f);
    }

    void WriteSine()
    {
        if (mat != null)
        {
            mat.SetFloat(shaderSinFreq, startFreq * (animSinStrength + 1f));
            mat.SetFloat(shaderSinAmp, startAmp * (0.4f * animSinStrength + 1f));
        }
        foreach (var e in eyes)
        {
            var m = e?.meshRend?.material;
            if (m == null) continue;
            m.SetFloat(shaderSinAmp, startAmp);
            m.SetFloat(shaderSinFreq, startFreq);
        }
    }

    // Nothing draws a headless match: the look would be worked out for no one, and the hit wobbles only pile up.
    protected override void Update()
    {
        if (RenderHost.drawing) Tick(Time.deltaTime);
        else damgeOffsets.Clear();
    }

    /// <summary>One frame of the look: colour tint, wobble strength and the hit wobbles.</summary>
    public void Tick(float dt)
    {
        if (!PackOne) return;
        if (Level == 0)
        {
            mat?.SetColor(baseColor, animColor * startColor);
            return;
        }
        WriteSine();
        mat?.SetColor(shaderColorA, animColor * startColor);
        if (damgeOffsets.Count == 0) return;
        var keys = damageOffsetCurve.Keys;
        float end = keys.Count > 1 ? keys[1].time : keys.Count == 1 ? keys[0].time : 0f;
        Vector2 O = Vector2.Zero;
        for (int i = damgeOffsets.Count - 1; i >= 0; i--)
        {
            var w = damgeOffsets[i];
            w.time += dt;
            if (w.time > end) { damgeOffsets.RemoveAt(i); continue; }
            damgeOffsets[i] = w;
            O += damageOffsetCurve.Evaluate(w.time) * w.strength * w.offset;
        }
        mat?.SetVector(shaderTileOffset, new Vector4(startTileOffset.X + O.X, startTileOffset.Y + O.Y, 0f, 0f));
    }
}
