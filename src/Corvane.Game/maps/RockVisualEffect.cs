/*
 * Keeps a table of rock positions and turns it into one mesh of grass blades standing around the
 * rocks. SetupVFX fills the table from the rocks list and only marks the mesh dirty; LateUpdate
 * builds it later, and just when something is drawing. Start, OnEnable and the Graphics message
 * rebuild through SetupVFX, and the component switches itself off when it finds no rocks. During a
 * wave Update copies the highlight's place and size from MapVisualEffect, and the wave's end parks
 * it far away.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The grass among the rocks: a position table of every rock and tufts around them whose number
/// follows the graphics level; the highlight follows the border grass effect's.
/// </summary>
public class RockVisualEffect : Component
{
    /// <summary>
    /// Set once Start has done the first set-up, so an OnEnable that comes earlier does nothing.
    /// </summary>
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
        // A disabled effect can skip the change, since OnEnable rebuilds with the level of that
        // moment.
        if (isActiveAndEnabled) SetupVFX(false);
    }

    public void OnWaveended(int wave)
    {
        // Update copies a position only while a wave runs, so this far-off one holds until the
        // next wave.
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
        // The added 1 makes the square larger than n: 9 rocks give side 4 and 16 slots, and the
        // slots past n stay zero.
        int side = (int)MathF.Floor(MathF.Sqrt(n)) + 1;
        GridPoss = new Vector2[side * side];
        for (int k = 0; k < n; k++)
        {
            var cell = g.rocksList[k];
            var w = Coord.World(cell.x, cell.y, 0f, true, false);
            GridPoss[k % side + k / side * side] = new Vector2(w.X / 256f + 0.5f, w.Y / 256f + 0.5f);
        }
        int L = UseR.SP?.SGraphicsUnchanged ?? 4;
        // Level 4 gives 32 per rock; BuildTufts divides by the rocks and by 8, which leaves 4
        // blades each.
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
        // Integer division thins by whole rocks: 2500 rocks with 4 blades give 10000 / 4000 = 2,
        // so every second rock gets grass.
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
                // Undoes the table's scaling (/ 256 + 0.5) to get world units back.
                var at = new Vector3((p.X - 0.5f) * 256f, (p.Y - 0.5f) * 256f, 0f);
                for (int i = 0; i < per; i++)
                {
                    float a = EngineRandom.Range(0f, MathF.Tau);
                    float r = half * (0.75f + 0.35f * EngineRandom.value);
                    var q = at + new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                    float k2 = 0.8f + 0.4f * EngineRandom.value;
                    // About a quarter turn from the outward direction, so the blade's base lies
                    // across the way it leans.
                    var d = new Vector3(MathF.Cos(a + 1.57f), MathF.Sin(a + 1.57f), 0f) * 0.03f;
                    // Up is -z, so a reference point one unit below the ground makes the normal
                    // face upwards.
                    b.Tri(q - d, q + d, q + new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * 0.05f + new Vector3(0, 0, -0.14f - 0.1f * EngineRandom.value),
                        new Color(0.25f * k2, 0.48f * k2, 0.15f * k2, 1f), q + new Vector3(0, 0, 1f));
                }
            }
        }
        finally { RandomPlus.EndState(); }
        tufts.mesh = b.ToMesh("RockGrass");
    }
}
