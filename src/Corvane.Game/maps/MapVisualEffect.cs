/*
 * Works in two stages: EnableStep recomputes the particle count, bounds and wind values and marks
 * the mesh stale, then LateUpdate rebuilds the mesh once drawing is on. EnableStep runs from
 * Start, from later enables and from the "Graphics" message. Update moves two separate highlights,
 * one from the damage slots during a wave and one from the pointer, writing the static values
 * first and then the instance fields. Without Globals.SP these steps do nothing.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The grass and wind along the map border: a field of grass blades whose number follows the chosen
/// graphics level, with wind values drawn from the map's saved stream, a highlight that follows the
/// pointer and, during a wave, the most damaged enemy. Changes no game state.
/// </summary>
public class MapVisualEffect : Component
{
    /// <summary>
    /// Indexed by an enemy's spawnPos; Update empties a slot once it has read it, so a slot holds
    /// only what came in since the last read.
    /// </summary>
    static readonly WorldLocal<float[]> damagesLocal = new(() => new float[40]);
    public static float[] damages { get => damagesLocal.Value; set => damagesLocal.Value = value; }
    static readonly WorldLocal<float> areaLocal = new(() => 10f);
    public static float area { get => areaLocal.Value; set => areaLocal.Value = value; }
    static readonly WorldLocal<Vector3> posLocal = new();
    public static Vector3 pos { get => posLocal.Value; set => posLocal.Value = value; }
    /// <summary>
    /// Far below the ground at z = -1000, this doubles as the mark for "no pointer on the map".
    /// </summary>
    public static readonly Vector3 mousePosDefault = new(0f, 0f, -1000f);
    static readonly WorldLocal<Vector3> mousePosLocal = new(() => mousePosDefault);
    public static Vector3 mousePos { get => mousePosLocal.Value; set => mousePosLocal.Value = value; }

    /// <summary>Effect particles one drawn blade stands for; the effect's count is far more than a window needs.</summary>
    public const int ParticlesPerBlade = 60;
    public const int MaxBlades = 20000;

    public float areaGlobalScale = 0.33f;
    public float biggestDmg = 1f;
    /// <summary>
    /// Holds the field of view at the last pointer projection, not a position.
    /// </summary>
    public float cameraLastpos;
    public bool activated;

    // The effect's values, as the grass and wind effect reads them.
    public int Count;
    public Vector4 MapBounds;
    public int startSeed;
    public float windAngleX, windSpeed, windTurbulence, flexNoiseWorldSize, shiverNoiseWorldSize, gustWorldSize, gustSpeed, gustScale;
    public Vector2 WindScrollSpeed, WindWorldTiling, CropSize;
    public Vector3 WindPushIntensity;
    public Vector3 Position;
    public float Area = 10f;
    public Vector3 MousePosition = mousePosDefault;

    /// <summary>Blades in the drawn field.</summary>
    public int blades { get; private set; }

    MeshRenderer? grass;
    bool meshDirty;

    protected override void Start()
    {
        activated = true;
        EnableStep();
        Messenger.AddListener<int>("WaveendedTower", OnWaveended);
        Messenger.AddListener("Graphics", EnableStep);
        OnWaveended(0);
    }

    protected override void OnEnable()
    {
        // An enable that comes before Start is skipped here, since Start does the first EnableStep
        // itself.
        if (activated) EnableStep();
    }

    protected override void OnDestroy()
    {
        // Must mirror the two listeners added in Start, or the messenger would go on calling a
        // destroyed component.
        Messenger.RemoveListener<int>("WaveendedTower", OnWaveended);
        Messenger.RemoveListener("Graphics", EnableStep);
    }

    // The grass count follows the chosen level: on enabling and on every change of the level.
    void EnableStep()
    {
        var g = Globals.SP;
        if (g == null) return;
        damages = new float[Math.Max(40, g.spawnAmount)];
        startSeed = g.seed;
        int L = UseR.SP?.SGraphicsUnchanged ?? 4;
        int w = g.mapWorldSize.x, h = g.mapWorldSize.y;
        // At level 4 on a 20 by 10 map this is 1700 * 34 = 57800 particles, which gives 963 blades
        // below.
        Count = (L * 300 + 500) * (w + h + 4);
        // The halves are integer divisions: a width of 15 spans -7 to 7.4.
        MapBounds = new Vector4(-w / 2, w / 2 + 0.4f, -h / 2 - 0.1f, h / 2 + 0.1f);

        // The draws come one after another from this state, so adding, removing or swapping one
        // changes the values after it. The finally block ends the state even if a draw throws.
        var st = g.randomnessState;
        RandomPlus.StartState(ref st);
        try
        {
            windAngleX = EngineRandom.Range(-80f, 50f);
            windSpeed = G(26f, 9f);
            // A draw two spreads under the mean would be -0.02, so negatives are cut to 0.
            windTurbulence = MathF.Max(0f, G(0.26f, 0.14f));
            flexNoiseWorldSize = G(175f, 30f);
            shiverNoiseWorldSize = G(16f, 3f);
            gustWorldSize = G(600f, 110f);
            gustSpeed = G(14f, 2.4f);
            gustScale = G(1.8f, 0.3f);
            WindScrollSpeed = new Vector2(G(3f, 0.8f), G(1f, 0.3f));
            WindWorldTiling = new Vector2(G(15f, 4f), G(10f, 2.4f));
            WindPushIntensity = new Vector3(G(0.2f, 0.05f), G(0.1f, 0.026f), G(0.2f, 0.05f));
            CropSize = new Vector2(G(0.5f, 0.07f), G(0.8f, 0.11f));
        }
        finally { RandomPlus.EndState(); }
        blades = Math.Min(MaxBlades, Count / ParticlesPerBlade);
        meshDirty = true;
    }

    static float G(float m, float s) => RandomPlus.GaussianRandom(m, s);

    public void OnWaveended(int wave)
    {
        // Parks the highlight far off the map. While waveon is set, Update overwrites this on its
        // next run.
        Position = new Vector3(999f, 999f, 0f);
        Area = 10f;
    }

    protected override void Update()
    {
        var g = Globals.SP;
        if (g == null) return;
        if (g.waveon)
        {
            float best = 0f;
            Enemy? at = null;
            foreach (var e in g.spawned)
            {
                if (e == null || e.spawnPos < 0 || e.spawnPos >= damages.Length) continue;
                float d = damages[e.spawnPos];
                // Strictly greater, so the first enemy in the list wins a tie and zero damage
                // picks nobody.
                if (d > best) { best = d; at = e; }
                damages[e.spawnPos] = 0f;
            }
            if (best != 0f && at != null)
            {
                pos = at.transform.position;
                // More damage gives a smaller area: at scale 0.33, 12 damage gives about 0.28, and
                // from about 60 the floor of 0.2 holds.
                area = MathF.Max(0.2f, areaGlobalScale * (1.25f - 0.15f * MathF.Pow(best + 4f, 0.35f)));
            }
            else
            {
                pos = Vector3.Zero;
                // Closes a share of the gap to 10 each frame: with a 0.02 s step, 0.2 becomes
                // about 0.4.
                area = Mathx.Lerp(area, 10f, Time.deltaTime);
            }
            Position = pos;
            Area = area;
        }

        if (TowerUI.pointerOverUI)
        {
            if (mousePos != mousePosDefault)
            {
                mousePos = mousePosDefault;
                MousePosition = mousePos;
            }
        }
        else
        {
            var cam = g.cam ?? Camera.main;
            // A zoom shifts the ground point under a resting pointer, so a changed field of view
            // also triggers a new projection.
            if (cam != null && (Input.GetAxis("Mouse X") != 0f || Input.GetAxis("Mouse Y") != 0f || cam.fieldOfView != cameraLastpos))
            {
                var ray = cam.ScreenPointToRay(Input.mousePosition);
                // A miss or a hit beyond 1000 units keeps the previous point.
                if (ray.IntersectGround(0f, out var hit) && Vector3.Distance(hit, ray.origin) <= 1000f)
                {
                    mousePos = hit;
                    MousePosition = hit;
                }
                cameraLastpos = cam.fieldOfView;
            }
        }
    }

    protected override void LateUpdate()
    {
        // The field is built only where it is seen.
        if (meshDirty && RenderHost.drawing) BuildField();
    }

    void BuildField()
    {
        meshDirty = false;
        var g = Globals.SP;
        if (g == null) return;
        // The renderer is made once; later builds only replace its mesh.
        if (grass == null)
            grass = gameObject.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material { name = "BorderGrass" });
        grass.mesh = BorderGrass.Build(g, blades, startSeed);
    }
}
