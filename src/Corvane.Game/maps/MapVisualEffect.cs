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
    static readonly WorldLocal<float[]> damagesLocal = new(() => new float[40]);
    public static float[] damages { get => damagesLocal.Value; set => damagesLocal.Value = value; }
    static readonly WorldLocal<float> areaLocal = new(() => 10f);
    public static float area { get => areaLocal.Value; set => areaLocal.Value = value; }
    static readonly WorldLocal<Vector3> posLocal = new();
    public static Vector3 pos { get => posLocal.Value; set => posLocal.Value = value; }
    public static readonly Vector3 mousePosDefault = new(0f, 0f, -1000f);
    static readonly WorldLocal<Vector3> mousePosLocal = new(() => mousePosDefault);
    public static Vector3 mousePos { get => mousePosLocal.Value; set => mousePosLocal.Value = value; }

    /// <summary>Effect particles one drawn blade stands for; the effect's count is far more than a window needs.</summary>
    public const int ParticlesPerBlade = 60;
    public const int MaxBlades = 20000;

    public float areaGlobalScale = 0.33f;
    public float biggestDmg = 1f;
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
        if (activated) EnableStep();
    }

    protected override void OnDestroy()
    {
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
        Count = (L * 300 + 500) * (w + h + 4);
        MapBounds = new Vector4(-w / 2, w / 2 + 0.4f, -h / 2 - 0.1f, h / 2 + 0.1f);

        var st = g.randomnessState;
        RandomPlus.StartState(ref st);
        try
        {
            windAngleX = EngineRandom.Range(-80f, 50f);
            windSpeed = G(26f, 9f);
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
                if (d > best) { best = d; at = e; }
                damages[e.spawnPos] = 0f;
            }
            if (best != 0f && at != null)
            {
                pos = at.transform.position;
                area = MathF.Max(0.2f, areaGlobalScale * (1.25f - 0.15f * MathF.Pow(best + 4f, 0.35f)));
            }
            else
            {
                pos = Vector3.Zero;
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
            if (cam != null && (Input.GetAxis("Mouse X") != 0f || Input.GetAxis("Mouse Y") != 0f || cam.fieldOfView != cameraLastpos))
            {
                var ray = cam.ScreenPointToRay(Input.mousePosition);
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
        if (grass == null)
            grass = gameObject.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material { name = "BorderGrass" });
        grass.mesh = BorderGrass.Build(g, blades, startSeed);
    }
}

/// <summary>The blades of the border grass, placed from a private stream seeded with the map's seed.</summary>
public static class BorderGrass
{
    /// <summary>Width of the grass band outside the map's edge, in world units.</summary>
    public const float Band = 2.6f;

    public static Mesh Build(Globals g, int blades, int seed)
    {
        var b = new BorderMeshes.Builder();
        var c = TerrainGen.MapCentre(g);
        float hw = g.mapWorldSize.x / 2f, hh = g.mapWorldSize.y / 2f;
        float perim = 4f * (hw + hh + 2f * Band);
        EngineRandom.StateData st = default;
        RandomPlus.InitState(ref st, seed);
        RandomPlus.StartState(ref st);
        try
        {
            for (int i = 0; i < blades; i++)
            {
                // a point along the band's length, then how far out; denser at the map's edge
                float t = EngineRandom.Range(0f, perim);
                float o = EngineRandom.value;
                o = o * o * Band + 0.05f;
                float along, x, y;
                float top = 2f * (hw + Band), side = 2f * (hh + Band);
                if (t < top) { along = t - hw - Band; x = along; y = hh + o; }
                else if (t < 2 * top) { along = t - top - hw - Band; x = along; y = -hh - o; }
                else if (t < 2 * top + side) { along = t - 2 * top - hh - Band; x = hw + o; y = along; }
                else { along = t - 2 * top - side - hh - Band; x = -hw - o; y = along; }
                float height = 0.12f + 0.22f * EngineRandom.value * (1f - o / (Band + 0.1f) * 0.5f);
                float turn = EngineRandom.Range(0f, MathF.Tau);
                float k = 0.75f + 0.5f * EngineRandom.value;
                var col = new Color(Mathx.Clamp01(0.24f * k), Mathx.Clamp01(0.5f * k), Mathx.Clamp01(0.16f * k), 1f);
                var at = new Vector3(c.X + x, c.Y + y, 0f);
                var d = new Vector3(MathF.Cos(turn), MathF.Sin(turn), 0f) * 0.035f;
                var lean = new Vector3(MathF.Cos(turn + 1.2f), MathF.Sin(turn + 1.2f), 0f) * 0.05f;
                b.Tri(at - d, at + d, at + lean + new Vector3(0, 0, -height), col, at + new Vector3(0, 0, 1f));
            }
        }
        finally { RandomPlus.EndState(); }
        return b.ToMesh("BorderGrass");
    }
}

/// <summary>
/// The grass among the rocks: a position table of every rock and tufts around them whose number
/// follows the graphics level; the highlight follows the border grass effect's.
/// </summary>
public class RockVisualEffect : Component
{
    public bool init;
    public int Count;
    public int GridPossLength;
    public int GridPossArrayXSize;
    /// <summary>Rock positions, side × side, row by row (x / 256 + 0.5, y / 256 + 0.5).</summary>
    public Vector2[] GridPoss = Array.Empty<Vector2>();
    public Vector3 WindPushIntensity = new(0.2f, 0.1f, 0.2f);
    public int startSeed;
    public Vector3 Position, MousePosition;
    public float Area = 10f;
    /// <summary>Times the effect was restarted after a sale.</summary>
    public int restarts { get; private set; }

    MeshRenderer? tufts;
    bool meshDirty;
    public const int MaxTufts = 4000;

    protected override void Start()
    {
        SetupVFX(false);
        init = true;
        Messenger.AddListener<int>("WaveendedTower", OnWaveended);
        Messenger.AddListener("Graphics", OnGraphics);
    }

    protected override void OnEnable()
    {
        if (!init) return;
        var g = Globals.SP;
        if (g != null && g.rocksList.Count > 0) SetupVFX(false);
        else enabled = false;
    }

    protected override void OnDestroy()
    {
        Messenger.RemoveListener<int>("WaveendedTower", OnWaveended);
        Messenger.RemoveListener("Graphics", OnGraphics);
    }

    void OnGraphics()
    {
        if (isActiveAndEnabled) SetupVFX(false);
    }

    public void OnWaveended(int wave)
    {
        Position = new Vector3(999f, 999f, 0f);
        Area = 10f;
    }

    /// <summary>Rebuilds the table and tufts from the current rocks.</summary>
    public void SetupVFX(bool rockSold)
    {
        var g = Globals.SP;
        if (g == null) return;
        if (g.rocksList.Count == 0)
        {
            enabled = false;
            return;
        }
        startSeed = g.seed;
        if (Globals.OnMirroredDuelMap && BattleLine.yourId == 1) WindPushIntensity = new Vector3(3.64f, -0.3f, 0.15f);
        int n = g.rocksList.Count;
        int side = (int)MathF.Floor(MathF.Sqrt(n)) + 1;
        GridPoss = new Vector2[side * side];
        for (int k = 0; k < n; k++)
        {
            var cell = g.rocksList[k];
            var w = Coord.World(cell.x, cell.y, 0f, true, false);
            GridPoss[k % side + k / side * side] = new Vector2(w.X / 256f + 0.5f, w.Y / 256f + 0.5f);
        }
        int L = UseR.SP?.SGraphicsUnchanged ?? 4;
        Count = (L * 6 + 8) * n;
        GridPossLength = n;
        GridPossArrayXSize = side;
        if (!enabled) enabled = true;
        else if (rockSold) restarts++;
        meshDirty = true;
    }

    protected override void Update()
    {
        var g = Globals.SP;
        if (g != null && g.waveon)
        {
            Position = MapVisualEffect.pos;
            Area = MapVisualEffect.area;
        }
        MousePosition = MapVisualEffect.mousePos;
    }

    protected override void LateUpdate()
    {
        if (meshDirty && RenderHost.drawing) BuildTufts();
    }

    void BuildTufts()
    {
        meshDirty = false;
        var g = Globals.SP;
        if (g == null) return;
        tufts ??= gameObject.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material { name = "RockGrass" });
        var b = new BorderMeshes.Builder();
        // a few tufts per rock, and no more than a window can show on a field of thousands of rocks
        int per = Math.Max(1, Count / Math.Max(1, GridPossLength) / 8);
        int every = Math.Max(1, GridPossLength * per / MaxTufts);
        float half = g.smallBlocksEnabled ? 0.5f : 0.5f;
        EngineRandom.StateData st = default;
        RandomPlus.InitState(ref st, startSeed ^ 0x524F434B);
        RandomPlus.StartState(ref st);
        try
        {
            for (int k = 0; k < GridPossLength; k += every)
            {
                var p = GridPoss[k % GridPossArrayXSize + k / GridPossArrayXSize * GridPossArrayXSize];
                var at = new Vector3((p.X - 0.5f) * 256f, (p.Y - 0.5f) * 256f, 0f);
                for (int i = 0; i < per; i++)
                {
                    float a = EngineRandom.Range(0f, MathF.Tau);
                    float r = half * (0.75f + 0.35f * EngineRandom.value);
                    var q = at + new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                    float k2 = 0.8f + 0.4f * EngineRandom.value;
                    var d = new Vector3(MathF.Cos(a + 1.57f), MathF.Sin(a + 1.57f), 0f) * 0.03f;
                    b.Tri(q - d, q + d, q + new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * 0.05f + new Vector3(0, 0, -0.14f - 0.1f * EngineRandom.value),
                        new Color(0.25f * k2, 0.48f * k2, 0.15f * k2, 1f), q + new Vector3(0, 0, 1f));
                }
            }
        }
        finally { RandomPlus.EndState(); }
        tufts.mesh = b.ToMesh("RockGrass");
    }
}

/// <summary>
/// The rocks of 3D skin packs drawn as one mesh of low faceted stones, rebuilt whenever the rock list
/// changes (a rock placed or sold); the rock entities' own models are switched off. Thousands of rock
/// models would be thousands of draws.
/// </summary>
public class RockLook : Component
{
    public bool mergeRocks = true;
    MeshRenderer? rocksLook;
    int rocksSeen = int.MinValue;

    static int RocksVersion(Globals g)
    {
        int h = g.rocksList.Count;
        foreach (var c in g.rocksList) h = h * 31 + c.x * 977 + c.y;
        return h;
    }

    protected override void Awake() => Messenger.AddListener("Graphics", Redraw);
    protected override void OnDestroy() => Messenger.RemoveListener("Graphics", Redraw);
    void Redraw() => rocksSeen = int.MinValue;

    protected override void LateUpdate()
    {
        var g = Globals.SP;
        if (!RenderHost.drawing || g == null || RocksVersion(g) == rocksSeen) return;
        BuildRocks();
    }

    // Shapes come from the cell, not a stream.
    void BuildRocks()
    {
        var g = Globals.SP;
        if (g == null || !mergeRocks || !(UseR.SP?.skinPackLoaded?.skinPack3D ?? true)) return;
        rocksSeen = RocksVersion(g);
        rocksLook ??= gameObject.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material { name = "Rocks" });
        int L = UseR.SP?.SGraphicsUnchanged ?? 4;
        int segs = L >= 3 ? 6 : 4;
        var b = new BorderMeshes.Builder();
        foreach (var cell in g.rocksList)
        {
            if (!Coord.InGrid(g.towers, cell.x, cell.y)) continue;
            var rock = g.towers[cell.x, cell.y];
            if (rock == null) continue;
            var ti = rock.GetComponent<Towerinfo>();
            if (ti == null || ti.type != -1) continue;
            var models = rock.GetComponentsInChildren<MeshRenderer>();
            if (models.Count == 0) continue;
            var m = models[0].transform;
            var size = m.lossyScale;
            var at = m.position;
            foreach (var r in models) r.enabled = false;
            float k = BorderMeshes.Hash(at);
            float k2 = BorderMeshes.Hash(at + new Vector3(3.1f, 7.7f, 0f));
            // a low faceted stone: a ring on the ground and an apex leaning a little off the centre
            float rx = size.X * (0.5f + 0.1f * k), ry = size.Y * (0.5f + 0.1f * k2);
            float height = MathF.Abs(size.Z) * (0.9f + 0.35f * k);
            var apex = new Vector3(at.X + (k2 - 0.5f) * 0.25f * rx, at.Y + (k - 0.5f) * 0.25f * ry, -height);
            float grey = 0.58f + 0.14f * k;
            var col = new Color(grey, grey * 0.97f, grey * 0.92f, 1f);
            float turn = k2 * MathF.Tau;
            for (int i = 0; i < segs; i++)
            {
                float a0 = turn + i * MathF.Tau / segs, a1 = turn + (i + 1) * MathF.Tau / segs;
                // irregular ring: each corner pulled in or out by its own hash
                float j0 = 0.85f + 0.3f * BorderMeshes.Hash(at + new Vector3(i, 0, 0)), j1 = 0.85f + 0.3f * BorderMeshes.Hash(at + new Vector3((i + 1) % segs, 0, 0));
                var p0 = new Vector3(at.X + MathF.Cos(a0) * rx * j0, at.Y + MathF.Sin(a0) * ry * j0, 0f);
                var p1 = new Vector3(at.X + MathF.Cos(a1) * rx * j1, at.Y + MathF.Sin(a1) * ry * j1, 0f);
                float shade = 0.8f + 0.25f * MathF.Cos(a0 - 0.9f);
                b.Tri(p0, p1, apex, new Color(col.r * shade, col.g * shade, col.b * shade, 1f), new Vector3(at.X, at.Y, -height * 0.3f));
            }
        }
        rocksLook.mesh = b.ToMesh("Rocks");
    }

}

/// <summary>Swaps meshes by the chosen graphics level: the finest above 4, then 3–4, 1–2 and 0.</summary>
public class LodSet : Component
{
    public sealed class Lod
    {
        public MeshRenderer? filterRend;
        public Mesh?[] meshes = new Mesh?[4];
    }

    public Lod[] renderers = Array.Empty<Lod>();

    public static int IndexFor(int? level) => level is not int g || g > 4 ? 0 : g >= 3 ? 1 : g >= 1 ? 2 : 3;

    protected override void Awake() => Messenger.AddListener("Graphics", GraphicsChange);
    protected override void OnDestroy() => Messenger.RemoveListener("Graphics", GraphicsChange);

    public void GraphicsChange()
    {
        int i = IndexFor(UseR.SP?.SGraphicsUnchanged);
        foreach (var r in renderers)
        {
            if (r.filterRend == null || r.meshes.Length == 0) continue;
            r.filterRend.mesh = r.meshes[Math.Min(i, r.meshes.Length - 1)];
        }
    }
}

/// <summary>The screen background: plain at graphics level 0, animated above.</summary>
public class BackgroundShader : Component
{
    static readonly WorldLocal<BackgroundShader?> SPLocal = new();
    public static BackgroundShader? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    public GameObject? simpleBackground;
    public GameObject? shaderBackgroundImage;
    public float ColorFrom;
    public float StartFrom;

    protected override void Awake()
    {
        SP = this;
        (ColorFrom, StartFrom) = TimeOrigin(DateTime.UtcNow);
    }

    protected override void Start() => ChangeQuality();

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    /// <summary>The animated material's time origin from a UTC clock.</summary>
    public static (float colorFrom, float startFrom) TimeOrigin(DateTime utc)
    {
        float cf = utc.Minute * 60 + utc.Second;
        return (cf, cf + utc.Hour * 3600 + utc.Day % 7 * 86400 + 10);
    }

    public void ChangeQuality()
    {
        int g = UseR.SP != null ? UseR.SP.SGraphics : Prefs.GetInt("Sgraphics", -1);
        simpleBackground?.SetActive(g == 0);
        shaderBackgroundImage?.SetActive(g != 0);
    }

    protected override void Update()
    {
        // The animated background drifts slowly through its colours.
        if (shaderBackgroundImage == null || !shaderBackgroundImage.activeSelf) return;
        var r = shaderBackgroundImage.GetComponent<MeshRenderer>();
        if (r == null) return;
        float t = (StartFrom + Time.realtimeSinceStartup) * 0.05f;
        r.color = new Color(0.10f + 0.04f * MathF.Sin(t), 0.16f + 0.04f * MathF.Sin(t * 0.7f + 1f), 0.12f + 0.05f * MathF.Sin(t * 1.3f + 2f));
    }
}

/// <summary>The shadow and picture flip of a rock in 2D skin packs, by its neighbours.</summary>
public class RockShaper : Component
{
    public int x, y;
    public Transform? black;
    public bool t, r, b, l;
    public SpriteRenderer? picture;

    protected override void Start()
    {
        var g = Globals.SP;
        if (g == null) return;
        t = Free(g, x, y + 1);
        r = Free(g, x + 1, y);
        b = Free(g, x, y - 1);
        l = Free(g, x - 1, y);
        if (black != null)
        {
            if (t && r && b && l) black.gameObject.SetActive(false);
            else
            {
                var p = black.localPosition;
                var s = black.localScale;
                if (t) p.Y -= 0.05f;
                if (r) p.X -= 0.05f;
                if (b) p.Y += 0.05f;
                if (l) p.X += 0.05f;
                if (t && b) s.Y -= 0.4f;
                if (r && l) s.X -= 0.4f;
                black.localPosition = p;
                black.localScale = s;
            }
        }
        // The flip is a look: it comes from the effects stream.
        int d = RandomPlus.RangeForEffects(0, 4);
        if (Globals.OnMirroredDuelMap && BattleLine.yourId == 1) d = d switch { 0 => 1, 1 => 0, 2 => 3, _ => 2 };
        if (picture != null)
        {
            picture.flipX = d == 1 || d == 3;
            picture.flipY = d == 2 || d == 3;
        }
    }

    static bool Free(Globals g, int x, int y)
        => Coord.InGrid(g.mapTileType, x, y) && (g.mapTileType[x, y] == null || g.mapTileType[x, y].type != Tile.Type.rock);
}
