using System.Diagnostics;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The ground under the map: a noise-coloured ground picture with the cell checkerboard and outlines,
/// edge shadows, and in 3D skin packs a ring of border trees, rocks and foliage, the ambient colours and
/// the light directions; it also applies the graphics level to all of it.
/// Every draw comes from the terrain's own stream, started from the generator state recorded when the
/// terrain starts (a stored map brings that state along), so one map always gets one look and the map
/// stream is where it was afterwards.
/// </summary>
public class TerrainGen : Component
{
    static readonly WorldLocal<TerrainGen?> SPLocal = new();
    public static TerrainGen? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    /// <summary>The engine generator's state the terrain draws from: recorded for a generated map, replayed for a stored one.</summary>
    static readonly WorldLocal<EngineRandom.StateData> stateLocal = new();
    public static EngineRandom.StateData state { get => stateLocal.Value; set => stateLocal.Value = value; }

    /// <summary>Largest side of any ground picture.</summary>
    public const int MaxTextureSide = 2048;

    public int texSize = 256;
    public int size = 64;
    public Texture2D? texture;
    public Texture2D? texturebackup;
    public Color32[] pixels = Array.Empty<Color32>();
    public Color32[] texturebackupC = Array.Empty<Color32>();
    public Color Clight = new(0.05f, 0.05f, 0.05f, 1f);

    public MeshRenderer? rend;
    public Material? mat3D;
    public Material? advancedTerrain;
    /// <summary>The ground the tap rays hit (the map plane at z = 0 over the map's cells).</summary>
    public GameObject? meshColl;
    public Light?[] lighting = new Light?[3];
    public Light? mapLight;
    public Transform? border;
    public MeshRenderer?[] blackBorder = Array.Empty<MeshRenderer?>();
    public Transform? blackBorderParent;
    public ColorGradient colorPalette = ColorGradient.Ground;
    public ColorGradient colorPaletteSky = ColorGradient.Sky;
    public Color skyColor;
    public Color equatorColor;
    public Color groundColor;
    /// <summary>The ambient sky colour in force (the sky colour, brightened at graphics level 0).</summary>
    public Color ambientSkyColor;
    public int[] borderObjectChances = Array.Empty<int>();
    public int borderObjectChancesTotal;
    public float prevDist;
    /// <summary>The border trees and rocks, as placed.</summary>
    public List<BorderObject> trees = new();
    /// <summary>All border objects, foliage included, in placement order.</summary>
    public List<BorderObject> borderObjects = new();
    /// <summary>The border particle objects of the current terrain.</summary>
    public readonly List<GameObject> borderParticles = new();
    public GameObject? grassAndWind;
    public GameObject? RockGrass;
    public GameObject? EasterEgg;
    public Template? EasterEggPrefab;
    public GameObject? temple;
    public float templeArea = 1.5f;
    public List<GameObject> terrainHighQalityObjs = new();
    public Material? rockTreeSellDissolveBark;
    public Material? rockTreeSellDissolveLeaves;
    /// <summary>The finer ground of the higher graphics levels (null at level 0).</summary>
    public Texture2D? advancedTexture;
    public readonly List<GameObject> edgeShadows = new();
    /// <summary>The camera may lower its resolution (graphics levels below 3).</summary>
    public bool dynamicResolution;
    /// <summary>Milliseconds the last Init took.</summary>
    public double lastInitMs { get; private set; }

    /// <summary>One border object: a tree, rock or foliage kind, where it stands and how it is turned and scaled.</summary>
    public readonly record struct BorderObject(int kind, bool foliage, Vector3 position, float yRotation, float scale);

    // Kinds of our own border content: trees and rocks by weight, small foliage uniformly.
    public const int BorderKinds = 3, FoliageKinds = 2;

    /// <summary>Makes the finer ground and border meshes without a drawing host (tests, tools).</summary>
    static readonly WorldLocal<bool> advancedHeadlessLocal = new();
    public static bool advancedHeadless { get => advancedHeadlessLocal.Value; set => advancedHeadlessLocal.Value = value; }

    EngineRandom.StateData advancedState;
    bool borderDirty;
    GameObject? groundObj;
    LodSet? borderLod;
    int appliedAdvancedLevel = -1;

    static SOSkinPack? Pack => UseR.SP?.skinPackLoaded;
    static bool Pack3D => Pack?.skinPack3D ?? true;
    static int Level => UseR.SP?.SGraphicsUnchanged ?? 4;

    protected override void Awake()
    {
        SP = this;
        Messenger.AddListener("Graphics", OnGraphics);
        Init();
    }

    protected override void OnDestroy()
    {
        Messenger.RemoveListener("Graphics", OnGraphics);
        if (SP == this) SP = null;
    }

    void OnGraphics()
    {
        SetGraphics(false);
        BackgroundShader.SP?.ChangeQuality();
    }

    /// <summary>Builds the terrain for the current map.</summary>
    public void Init()
    {
        var clock = Stopwatch.StartNew();
        var g = Globals.SP;
        if (g == null) return;
        trees.Clear();
        borderObjects.Clear();
        EnsureParts();

        // The terrain draws from the engine generator in the map's draw order: a generated map records
        // the state it starts from, a stored map replays its recorded state, and what the map draws after
        // the terrain (the rock price, the background scale) follows on from the terrain's draws. Their
        // number does not depend on the graphics level (the border puts the generator back, the advanced
        // ground draws from its own copy), so every player of one map gets the same prices.
        // An all-zero state is no generator state (it draws 0 for ever, and the ground colour redraw
        // below would never end): a stored map carrying one gets a look of its own instead.
        if (g.savedMap && IsZero(state)) Log.Warning("Stored map carries no terrain state; the terrain is drawn from the current generator state");
        if (!g.savedMap || IsZero(state)) state = EngineRandom.State;
        else EngineRandom.State = state;
        TerrainTextureGen(g);
        advancedState = EngineRandom.State;
        EdgeShadows(g);
        if (Pack3D && !UseR.AITraining)
        {
            BorderGen(g);
            BorderParticles(g);
        }
        if (UseR.AITraining) temple?.SetActive(false);
        appliedAdvancedLevel = -1;
        SetGraphics(true);
        lastInitMs = clock.Elapsed.TotalMilliseconds;
    }

    static bool IsZero(EngineRandom.StateData s) => s.s0 == 0 && s.s1 == 0 && s.s2 == 0 && s.s3 == 0;

    void EnsureParts()
    {
        if (groundObj == null)
        {
            groundObj = new GameObject("Ground", Vector3.Zero, transform);
            rend = groundObj.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat3D ?? new Material { name = "Ground", unlit = true });
            meshColl = groundObj;
        }
        if (border == null) border = new GameObject("Border", Vector3.Zero, transform).transform;
        for (int i = 0; i < lighting.Length; i++)
        {
            if (lighting[i] != null) continue;
            var lo = new GameObject("Light" + i, Vector3.Zero, transform);
            lighting[i] = lo.AddComponent<Light>(l => l.intensity = i == 0 ? 1f : 1.05f + 0.05f * i);
        }
        if (blackBorderParent == null)
        {
            blackBorderParent = new GameObject("BlackBorder", Vector3.Zero, transform).transform;
            blackBorder = new MeshRenderer?[4];
            for (int i = 0; i < 4; i++)
            {
                var p = new GameObject("Frame" + i, Vector3.Zero, blackBorderParent);
                blackBorder[i] = p.AddComponent<MeshRenderer>(r =>
                {
                    r.primitive = PrimitiveType.Quad;
                    r.sharedMaterial = new Material { name = "Frame", color = new Color(0.04f, 0.05f, 0.04f), unlit = true };
                });
            }
        }
        if (BackgroundShader.SP == null)
        {
            var bg = new GameObject("BackgroundShader", Vector3.Zero, transform);
            GameObject Quad(string name, Color c)
            {
                var q = new GameObject(name, new Vector3(0f, 0f, 0.05f), bg.transform);
                q.transform.localScale = new Vector3(600f, 600f, 1f);
                q.AddComponent<MeshRenderer>(r => { r.primitive = PrimitiveType.Quad; r.sharedMaterial = new Material { name = name, color = c, unlit = true }; });
                return q;
            }
            var plain = Quad("SimpleBackground", new Color(0.12f, 0.18f, 0.13f));
            var animated = Quad("ShaderBackground", new Color(0.1f, 0.16f, 0.12f));
            bg.AddComponent<BackgroundShader>(b => { b.simpleBackground = plain; b.shaderBackgroundImage = animated; });
        }
        if (grassAndWind == null)
        {
            grassAndWind = new GameObject("GrassAndWind", Vector3.Zero, transform);
            grassAndWind.AddComponent<MapVisualEffect>();
        }
        if (GetComponentInChildren<RockLook>(true) == null) new GameObject("RocksLook", Vector3.Zero, transform).AddComponent<RockLook>();
        if (RockGrass == null)
        {
            RockGrass = new GameObject("RockGrass", Vector3.Zero, transform);
            RockGrass.AddComponent<RockVisualEffect>();
        }
    }

    // ---- ground picture ----

    void TerrainTextureGen(Globals g)
    {
        int s = texSize;
        texture = new Texture2D(s, s) { name = "Ground", mipmaps = true };
        texturebackup = new Texture2D(s, s) { name = "GroundBackup" };

        var A = new Vector3(EngineRandom.Range(0.05f, 0.15f), EngineRandom.Range(0.12f, 0.29f), EngineRandom.Range(0.05f, 0.15f));
        var B = new Vector3(EngineRandom.Range(0.05f, 0.23f), EngineRandom.Range(0.3f, 0.4f), EngineRandom.Range(0.05f, 0.23f));
        // bounded, so a degenerate stream cannot hang the scene
        for (int redraw = 0; redraw < 10000 && ((A.X - B.X > -0.1f && A.X - B.X < 0.07f) || (A.Z - B.Z > -0.07f && A.Z - B.Z < 0.1f)); redraw++)
            B = new Vector3(EngineRandom.Range(0.05f, 0.23f), EngineRandom.Range(0.4f, 0.42f), EngineRandom.Range(0.05f, 0.23f));
        B = new Vector3(B.X + 0.09f, B.Y, B.Z - 0.09f);
        int k = EngineRandom.Range(0, 3);
        _ = EngineRandom.Range(k, 12);

        pixels = new Color32[s * s];
        var values = NoiseValues(s);
        for (int idx = 0; idx < values.Length; idx++)
        {
            float value = values[idx];
            pixels[idx] = new Color32((byte)Math.Clamp((int)(value * B.X), 0, 255), (byte)Math.Clamp((int)(value * B.Y), 0, 255),
                (byte)Math.Clamp((int)(value * B.Z), 0, 255), 255);
        }
        texturebackupC = (Color32[])pixels.Clone();
        texturebackup.SetPixels32(texturebackupC);
        texturebackup.Apply();
        DrawGrid(g);
        texture.SetPixels32(pixels);
        texture.Apply();
    }

    static readonly WorldLocal<Dictionary<int, float[]>> noiseValuesLocal = new(() => new());
    static Dictionary<int, float[]> noiseValues => noiseValuesLocal.Value;

    /// <summary>
    /// The brightness field of the plain ground, value = n · 73 + 77 + round(n · 893) / 23 with n the
    /// noise at each pixel; the same for every map of a texture size (only the colour is drawn), so kept.
    /// </summary>
    static float[] NoiseValues(int s)
    {
        lock (noiseValues)
        {
            if (noiseValues.TryGetValue(s, out var v)) return v;
            v = new float[s * s];
            int half = s / 2, eighth = s / 8;
            for (int j = 0; j < s; j++)
            {
                float vv = (half - j) / (float)eighth;
                for (int i = 0; i < s; i++)
                {
                    float u = (half - i) / (float)eighth;
                    float n = Noise.Perlin(u, vv);
                    int f = (int)MathF.Round(n * 893f, MidpointRounding.ToEven);
                    v[i + j * s] = n * 73f + 77f + f / 23f;
                }
            }
            noiseValues[s] = v;
            return v;
        }
    }

    void DrawGrid(Globals g)
    {
        if (UseR.SP == null || UseR.SP.Stiles) Tiles(g.smallBlocksEnabled);
        if (UseR.SP == null || UseR.SP.Slines) Lines();
    }

    /// <summary>Redraws the checkerboard and outlines by the current settings.</summary>
    public void regrid()
    {
        var g = Globals.SP;
        if (g == null || texture == null || texturebackupC.Length == 0) return;
        pixels = (Color32[])texturebackupC.Clone();
        DrawGrid(g);
        texture.SetPixels32(pixels);
        texture.Apply();
        appliedAdvancedLevel = -1;
        ApplyGround(g);
    }

    void Brighten(int x, int y, float c)
    {
        int idx = x + y * texSize;
        if ((uint)x >= (uint)texSize || (uint)y >= (uint)texSize) return;
        var p = pixels[idx];
        pixels[idx] = new Color32(Light8(p.r, Clight.r, c), Light8(p.g, Clight.g, c), Light8(p.b, Clight.b, c), 255);
    }

    void Darken(int x, int y, float c)
    {
        int idx = x + y * texSize;
        if ((uint)x >= (uint)texSize || (uint)y >= (uint)texSize) return;
        var p = pixels[idx];
        pixels[idx] = new Color32(Light8(p.r, 0f, c), Light8(p.g, 0f, c), Light8(p.b, 0f, c), 255);
    }

    // (channel / 255 + add) × c, clamped to [0, 1], back to 8 bits rounded like a colour conversion.
    static byte Light8(byte v, float add, float c)
    {
        float f = (v / 255f + add) * c;
        return (byte)Math.Clamp((int)MathF.Round((f < 0f ? 0f : f > 1f ? 1f : f) * 255f), 0, 255);
    }

    void Box(int i, int k, bool brighten, float c)
    {
        for (int y = k * size; y < (k + 1) * size; y++)
            for (int x = i * size; x < (i + 1) * size; x++)
                if (brighten) Brighten(x, y, c); else Darken(x, y, c);
    }

    void Tiles(bool small)
    {
        for (int i = 0; i < 4; i++)
            for (int k = 0; k < 4; k++)
            {
                if (!small)
                {
                    if ((3 * i + k) % 2 == 1) Box(i, k, true, 1.1f); else Box(i, k, false, 0.9f);
                    continue;
                }
                bool sameHalf = (i < 2) == (k < 2);
                bool odd = (i + k) % 2 == 1;
                if (sameHalf) Box(i, k, true, odd ? 1.3f : 1.0f);
                else Box(i, k, false, odd ? 0.8f : 1.1f);
            }
    }

    void Lines()
    {
        if (size <= 20) return;
        int rings = size / 21;
        for (int bi = 0; bi < 4; bi++)
            for (int bk = 0; bk < 4; bk++)
            {
                int x = bi * size, y = bk * size;
                for (int r = 0; r < rings; r++)
                {
                    float c = 1.7f - 0.6f * (r + 1) / rings;
                    for (int t = r; t <= size - 2 - r; t++)
                    {
                        Brighten(x + t, y + r, c);
                        Brighten(x + t, y + size - 1 - r, c);
                        Brighten(x + r, y + t, c);
                        Brighten(x + size - 1 - r, y + t, c);
                    }
                    Brighten(x + size - 1 - r, y + size - 1 - r, c);
                }
            }
    }

    /// <summary>
    /// The finer ground of the higher graphics levels: four ground layers of our own noise mixed by
    /// three low-frequency noise channels over the whole map, with the cell pattern of the plain ground
    /// laid over it, and the route points' cells paved. At most 2048 pixels a side.
    /// </summary>
    public void TerrainTextureGenAdvanced()
    {
        var g = Globals.SP;
        if (g == null || g.mapSize.x <= 0 || g.mapSize.y <= 0) return;
        int L = Level;
        int H = L <= 0 ? 512 : L > 4 ? 2048 : 1024;
        float aspect = g.mapSize.x / (float)g.mapSize.y;
        int W = (int)(H * aspect);
        if (W > MaxTextureSide) { H = Math.Max(1, (int)(H * MaxTextureSide / (float)W)); W = MaxTextureSide; }
        W = Math.Clamp(W, 1, MaxTextureSide);
        H = Math.Clamp(H, 1, MaxTextureSide);

        var st = advancedState;
        RandomPlus.StartState(ref st);
        Span<float> o1 = stackalloc float[4], o2 = stackalloc float[4], amp = stackalloc float[3], mul = stackalloc float[3];
        int[] layers = new int[4];
        float[] tiling = new float[4];
        try
        {
            for (int c = 0; c < 4; c++) o1[c] = EngineRandom.Range(0, 5);
            for (int c = 0; c < 4; c++) o2[c] = EngineRandom.Range(0, 5);
            for (int c = 0; c < 3; c++) amp[c] = EngineRandom.Range(1.5f, 3f);
            for (int c = 0; c < 3; c++) mul[c] = EngineRandom.Range(0.7f, 1.42f);
            for (int c = 0; c < 4; c++)
            {
                int n;
                do n = EngineRandom.Range(0, 22); while (Array.IndexOf(layers, n, 0, c) >= 0);
                layers[c] = n;
            }
            for (int c = 0; c < 4; c++) tiling[c] = EngineRandom.Range(0.26f, 0.44f);
        }
        finally { RandomPlus.EndState(); }

        var layerTex = new Color32[4][];
        for (int c = 0; c < 4; c++) layerTex[c] = GroundLayer(layers[c]);

        // The mix noise is smooth over many pixels: evaluate it on a coarse lattice and interpolate.
        const int step = 8;
        int cw = W / step + 2, ch = H / step + 2;
        var mix = new float[3, cw, ch];
        float yScale = g.mapSize.y / 10f;
        for (int cj = 0; cj < ch; cj++)
            for (int ci = 0; ci < cw; ci++)
            {
                float p = yScale * (ci * step) / W;
                float q = yScale * (cj * step) / H / aspect;
                for (int c = 0; c < 3; c++)
                    mix[c, ci, cj] = Mathx.Clamp01(amp[c] * Noise.Perlin(p + o1[c], q + o2[c]) - (amp[c] - 1f) / 2f * mul[c]);
            }

        // The cell pattern of the plain ground, as a brightness ratio over one 4 × 4 box.
        int ts = texSize;
        var ratio = new float[ts * ts];
        for (int i = 0; i < ratio.Length; i++)
        {
            var a = pixels[i]; var b = texturebackupC[i];
            float la = a.r + a.g + a.b, lb = b.r + b.g + b.b;
            ratio[i] = lb > 0 ? la / lb : 1f;
        }

        var tex = new Texture2D(W, H) { name = "GroundAdvanced", mipmaps = true };
        var dst = tex.PixelsForWriting;
        float cellsX = g.mapSize.x, cellsY = g.mapSize.y;
        const int LS = 128; // layer side
        // Per column and per row lookups, so the pixel loop only reads tables.
        var col = new int[4][];
        for (int c = 0; c < 4; c++)
        {
            col[c] = new int[W];
            for (int i = 0; i < W; i++) col[c][i] = ((int)(i * tiling[c] * cellsX / W * LS) % LS + LS) % LS;
        }
        var rxs = new int[W];
        for (int i = 0; i < W; i++)
        {
            float cellX = (i + 0.5f) * cellsX / W;
            rxs[i] = Math.Min(ts - 1, (int)((cellX * 0.25f - MathF.Floor(cellX * 0.25f)) * ts));
        }
        var rowMix = new float[3][];
        for (int c = 0; c < 3; c++) rowMix[c] = new float[cw];
        var m = new float[3][];
        for (int c = 0; c < 3; c++) m[c] = new float[W];
        var l0 = layerTex[0]; var l1 = layerTex[1]; var l2 = layerTex[2]; var l3 = layerTex[3];
        for (int j = 0; j < H; j++)
        {
            float fy = j / (float)step;
            int y0 = (int)fy; float ty = fy - y0;
            // the mix of this row: vertical blend on the lattice, then horizontal per pixel
            for (int c = 0; c < 3; c++)
            {
                var rm = rowMix[c];
                for (int ci = 0; ci < cw; ci++) rm[ci] = mix[c, ci, y0] + (mix[c, ci, y0 + 1] - mix[c, ci, y0]) * ty;
                var mc = m[c];
                for (int i = 0; i < W; i++)
                {
                    int x0 = i / step; float tx = (i - x0 * step) / (float)step;
                    mc[i] = rm[x0] + (rm[x0 + 1] - rm[x0]) * tx;
                }
            }
            float cellY = (j + 0.5f) * cellsY / H;
            int ry = Math.Min(ts - 1, (int)((cellY * 0.25f - MathF.Floor(cellY * 0.25f)) * ts)) * ts;
            int r0 = ((int)(j * tiling[0] * cellsY / H * LS) % LS + LS) % LS * LS;
            int r1 = ((int)(j * tiling[1] * cellsY / H * LS) % LS + LS) % LS * LS;
            int r2 = ((int)(j * tiling[2] * cellsY / H * LS) % LS + LS) % LS * LS;
            int r3 = ((int)(j * tiling[3] * cellsY / H * LS) % LS + LS) % LS * LS;
            var m0 = m[0]; var m1 = m[1]; var m2 = m[2];
            var c0 = col[0]; var c1 = col[1]; var c2 = col[2]; var c3 = col[3];
            int row = j * W;
            for (int i = 0; i < W; i++)
            {
                // layer A underneath, B, C and D laid over it by the three mix channels
                var a = l0[r0 + c0[i]];
                float r = a.r, gg = a.g, bb = a.b;
                var p = l1[r1 + c1[i]]; float w = m0[i];
                r += (p.r - r) * w; gg += (p.g - gg) * w; bb += (p.b - bb) * w;
                p = l2[r2 + c2[i]]; w = m1[i];
                r += (p.r - r) * w; gg += (p.g - gg) * w; bb += (p.b - bb) * w;
                p = l3[r3 + c3[i]]; w = m2[i] * 0.6f;
                r += (p.r - r) * w; gg += (p.g - gg) * w; bb += (p.b - bb) * w;
                float rr = ratio[rxs[i] + ry];
                dst[row + i] = new Color32(To8(r * rr), To8(gg * rr), To8(bb * rr), 255);
            }
        }
        if (!g.mapEditor) Pave(g, tex);
        tex.Apply();
        advancedTexture = tex;
    }




    static byte To8(float v) => (byte)Math.Clamp((int)v, 0, 255);

    static readonly WorldLocal<Dictionary<int, Color32[]>> layerCacheLocal = new(() => new());
    static Dictionary<int, Color32[]> layerCache => layerCacheLocal.Value;

    /// <summary>
    /// Ground layer n (0..21) of our own making: a tileable 128² noise picture in one of a family of
    /// grass, soil, moss and stone tones.
    /// </summary>
    public static Color32[] GroundLayer(int n)
    {
        lock (layerCache)
        {
            if (layerCache.TryGetValue(n, out var cached)) return cached;
            const int S = 128;
            var px = new Color32[S * S];
            // tones: greens for most, a few soils and stones
            float hue = n % 5;
            var baseC = n switch
            {
                < 10 => new Vector3(0.22f + 0.02f * hue, 0.38f + 0.03f * (n % 3), 0.16f + 0.015f * hue),
                < 15 => new Vector3(0.36f + 0.02f * hue, 0.30f + 0.01f * hue, 0.18f),
                < 19 => new Vector3(0.20f, 0.33f + 0.02f * hue, 0.22f),
                _ => new Vector3(0.38f, 0.37f, 0.34f + 0.01f * hue),
            };
            float freq = 4f + (n % 4) * 2f; // whole periods over the tile, so it repeats seamlessly
            for (int j = 0; j < S; j++)
                for (int i = 0; i < S; i++)
                {
                    float u = i / (float)S, v = j / (float)S;
                    float a = Periodic(u, v, freq, n * 17.3f);
                    float b = Periodic(u, v, freq * 4f, n * 5.1f + 40f);
                    float k = 0.65f + 0.5f * a + 0.25f * b;
                    px[i + j * S] = new Color32(To8(baseC.X * k * 255f), To8(baseC.Y * k * 255f), To8(baseC.Z * k * 255f), 255);
                }
            layerCache[n] = px;
            return px;
        }
    }

    // Perlin noise made periodic over the unit square by blending the four wrapped copies.
    static float Periodic(float u, float v, float f, float off)
    {
        float x = u * f, y = v * f;
        float a = Noise.Perlin(x + off, y + off), b = Noise.Perlin(x - f + off, y + off);
        float c = Noise.Perlin(x + off, y - f + off), d = Noise.Perlin(x - f + off, y - f + off);
        float ab = a + (b - a) * u, cd = c + (d - c) * u;
        return ab + (cd - ab) * v;
    }

    // Route point cells of the finer ground are paved stone.
    static void Pave(Globals g, Texture2D tex)
    {
        if (g.spawnpoints == null) return;
        float cw = tex.width / (float)g.mapSize.x, ch = tex.height / (float)g.mapSize.y;
        int ext = g.smallBlocksEnabled ? 2 : 1;
        var span = tex.PixelsForWriting;
        foreach (var p in g.spawnpoints)
        {
            int cx = Coord.GridX(p), cy = Coord.GridY(p);
            int x0 = (int)(cx * cw), y0 = (int)(cy * ch), x1 = (int)((cx + ext) * cw), y1 = (int)((cy + ext) * ch);
            for (int y = Math.Max(0, y0); y < Math.Min(tex.height, y1); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(tex.width, x1); x++)
                {
                    var c = span[x + y * tex.width];
                    int l = (c.r + c.g + c.b) / 3;
                    span[x + y * tex.width] = new Color32((byte)Math.Min(255, l + 60), (byte)Math.Min(255, l + 55), (byte)Math.Min(255, l + 45), 255);
                }
        }
    }

    void ApplyGround(Globals g)
    {
        if (rend == null) return;
        int L = Level;
        // The finer ground is made only where it is seen; headless matches keep the plain one.
        bool advanced = L > 0 && Pack3D && (RenderHost.drawing || advancedHeadless);
        if (advanced && (advancedTexture == null || appliedAdvancedLevel != L))
        {
            TerrainTextureGenAdvanced();
            appliedAdvancedLevel = L;
        }
        if (!advanced) { advancedTexture = null; appliedAdvancedLevel = -1; }
        var origin = new Vector2(-Coord.boundsReal.X, -Coord.boundsReal.Y);
        var wsz = new Vector2(g.mapWorldSize.x, g.mapWorldSize.y);
        var tiles = advanced ? Vector2.One : new Vector2(g.mapSize.x * 0.25f, g.mapSize.y * 0.25f);
        rend.mesh = GroundMesh(origin, wsz, tiles);
        var mat = rend.material;
        mat.mainTexture = advanced ? advancedTexture : texture;
        mat.color = Color.white;
        mat.unlit = !advanced;
    }

    static Mesh GroundMesh(Vector2 o, Vector2 s, Vector2 uvMax)
    {
        var m = new Mesh { name = "Ground" };
        m.vertices = new[] { new Vector3(o.X, o.Y, 0f), new Vector3(o.X + s.X, o.Y, 0f), new Vector3(o.X + s.X, o.Y + s.Y, 0f), new Vector3(o.X, o.Y + s.Y, 0f) };
        m.uv = new[] { Vector2.Zero, new Vector2(uvMax.X, 0f), uvMax, new Vector2(0f, uvMax.Y) };
        m.normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        m.triangles = new[] { 0, 2, 1, 0, 3, 2 };
        return m;
    }

    /// <summary>The centre of the map's cells in world units.</summary>
    public static Vector2 MapCentre(Globals g)
        => new(-Coord.boundsReal.X + g.mapWorldSize.x * 0.5f, -Coord.boundsReal.Y + g.mapWorldSize.y * 0.5f);

    // ---- edge shadows ----

    void EdgeShadows(Globals g)
    {
        foreach (var e in edgeShadows) if (e != null) Destroy(e);
        edgeShadows.Clear();
        int w = g.mapWorldSize.x, h = g.mapWorldSize.y;
        var c = MapCentre(g);
        var shadow = new Material { name = "EdgeShadow", color = new Color(0.05f, 0.07f, 0.05f), unlit = true };
        void Edge(float x, float y, float rot, Vector3 scale)
        {
            var o = new GameObject("EdgeShadow", new Vector3(c.X + x, c.Y + y, -0.01f), transform);
            o.transform.eulerZ = rot;
            o.transform.localScale = scale;
            o.AddComponent<MeshRenderer>(r => { r.primitive = PrimitiveType.Quad; r.sharedMaterial = shadow; });
            edgeShadows.Add(o);
        }
        // thin strips just outside each edge; the strip's x is across the edge
        Edge(0, h / 2f + 0.15f, 270f, new Vector3(0.3f, w, 1f));
        Edge(0, -h / 2f - 0.15f, 90f, new Vector3(0.3f, w, 1f));
        Edge(w / 2f + 0.15f, 0, 180f, new Vector3(0.3f, h, 1f));
        Edge(-w / 2f - 0.15f, 0, 0f, new Vector3(0.3f, h, 1f));
        float cx = w / 2f + 0.15f, cy = h / 2f + 0.15f;
        Edge(cx, cy, 0f, new Vector3(0.3f, 0.3f, 1f));
        Edge(cx, -cy, 270f, new Vector3(0.3f, 0.3f, 1f));
        Edge(-cx, -cy, 180f, new Vector3(0.3f, 0.3f, 1f));
        Edge(-cx, cy, 90f, new Vector3(0.3f, 0.3f, 1f));
    }

    // ---- border ----

    void BorderGen(Globals g)
    {
        var keep = EngineRandom.State;
        borderObjectChances = new int[BorderKinds];
        int total = 0;
        for (int i = 0; i < BorderKinds; i++) { borderObjectChances[i] = EngineRandom.Range(0, 4); total += borderObjectChances[i]; }
        borderObjectChancesTotal = total + 1;

        var c = MapCentre(g);
        float w = g.mapWorldSize.x, h = g.mapWorldSize.y;
        if (blackBorderParent != null)
        {
            var ps = new Vector3(w / 30f + 0.366f, h / 30f + 0.366f, 1f);
            float t = EngineRandom.Range(0.1f, 1f);
            _ = t;
            // A dark frame a little outside the map, under the border objects.
            float fw = 1.2f;
            SetFrame(0, new Vector3(c.X, c.Y + h / 2f + fw / 2f + 0.3f, 0.005f), new Vector3(w + 2 * fw + 0.6f, fw, 1f));
            SetFrame(1, new Vector3(c.X, c.Y - h / 2f - fw / 2f - 0.3f, 0.005f), new Vector3(w + 2 * fw + 0.6f, fw, 1f));
            SetFrame(2, new Vector3(c.X + w / 2f + fw / 2f + 0.3f, c.Y, 0.005f), new Vector3(fw, h + 0.6f, 1f));
            SetFrame(3, new Vector3(c.X - w / 2f - fw / 2f - 0.3f, c.Y, 0.005f), new Vector3(fw, h + 0.6f, 1f));
            _ = ps;
        }

        prevDist = 0f;
        // top, right, bottom, left; each side walked by the spacing its objects return
        for (float s = -1f; s < w + 2f;)
            s += BorderObjectCreate(new Vector3(c.X + s - w / 2f, c.Y + EngineRandom.Range(0.5f, 2.5f) + h / 2f, 0f), false);
        for (float s = -1f; s < h + 2f;)
            s += BorderObjectCreate(new Vector3(c.X + EngineRandom.Range(0.6f, 1f) + w / 2f, c.Y + s - h / 2f, 0f), false);
        for (float s = -1f; s < w + 2f;)
            s += BorderObjectCreate(new Vector3(c.X + s - w / 2f, c.Y + EngineRandom.Range(-0.6f, -2.4f) - h / 2f, 0f), true);
        for (float s = -1f; s < h + 2f;)
            s += BorderObjectCreate(new Vector3(c.X + EngineRandom.Range(-0.4f, -1.8f) - w / 2f, c.Y + s - h / 2f, 0f), false);

        var W = new Color(1f, 0.984f, 0.88f, 1f);
        equatorColor = Mul(Mul(colorPalette.Evaluate(EngineRandom.Range(0f, 1f)), EngineRandom.Range(0.3f, 0.8f)), W);
        groundColor = Mul(Mul(colorPalette.Evaluate(EngineRandom.Range(0f, 1f)), EngineRandom.Range(0.01f, 0.4f)), W);
        skyColor = Mul(Mul(colorPaletteSky.Evaluate(EngineRandom.Range(0f, 1f)), EngineRandom.Range(0.6f, 1.7f)), W);
        var l2 = Mul(Mul(colorPalette.Evaluate(EngineRandom.Range(0f, 1f)), EngineRandom.Range(0.5f, 0.78f)), W);
        // a light must stay a light: the palette tints it, it never goes dark
        var lightColor = Color.Lerp(Color.white, l2, 0.35f);
        foreach (var l in lighting) if (l != null) l.color = lightColor;

        float v = EngineRandom.value;
        float xa = v < 0.5f ? EngineRandom.Range(-21f, -10f) : EngineRandom.Range(10f, 21f);
        float ya = EngineRandom.Range(-40f, -24f);
        // Our lights shine along +z (down onto the map); tilt them by the drawn angles.
        var rot = Quaternion.CreateFromYawPitchRoll(ya * Mathx.Deg2Rad, xa * Mathx.Deg2Rad, 0f);
        foreach (var l in lighting) if (l != null) l.transform.rotation = rot;

        BuildBorderMeshes();
        EngineRandom.State = keep;
    }

    static Color Mul(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    static Color Mul(Color c, Color d) => new(c.r * d.r, c.g * d.g, c.b * d.b, c.a * d.a);

    void SetFrame(int i, Vector3 pos, Vector3 scale)
    {
        if (i >= blackBorder.Length || blackBorder[i] == null) return;
        var t = blackBorder[i]!.transform;
        t.position = pos;
        t.localScale = scale;
    }

    /// <summary>Places one border object at <paramref name="vect"/> and returns the spacing to the next.</summary>
    public float BorderObjectCreate(Vector3 vect, bool bottom)
    {
        float spacing = prevDist < 0.6f
            ? EngineRandom.Range(0.6f, 1.6f)
            : EngineRandom.Range(0, 3) == 1 ? EngineRandom.Range(0.35f, 2.5f) : EngineRandom.Range(0.35f, 0.9f);
        prevDist = spacing;

        if (spacing < 0.65f)
        {
            int f = EngineRandom.Range(0, FoliageKinds);
            borderObjects.Add(new BorderObject(f, true, vect, 0f, 0.3f));
            return spacing;
        }

        int r = EngineRandom.Range(0, borderObjectChancesTotal);
        int kind = 0;
        for (int i = 0; i < borderObjectChances.Length; i++)
        {
            r -= borderObjectChances[i];
            if (r <= 0) { kind = i; break; }
        }
        float yRot = EngineRandom.Range(0, 360);
        float scale;
        if (!bottom) scale = Mathx.Clamp(RandomPlus.GaussianRandom(0.29f, 0.1f), 0.04f, 1f);
        else
        {
            scale = Mathx.Clamp(RandomPlus.GaussianRandom(0.25f, 0.07f), 0.04f, 1f);
            if (scale > 0.35f) scale = Mathx.Clamp(RandomPlus.GaussianRandom(0.25f, 0.07f), 0.04f, 0.5f);
        }
        var o = new BorderObject(kind, false, vect, yRot, scale);
        trees.Add(o);
        borderObjects.Add(o);
        return spacing;
    }

    /// <summary>
    /// A tree between four rocks (rock set-up of the tower entity): a scene object of its own under the
    /// border, so a rock sale can dissolve and remove it. Draws from the effects stream, so placing rocks
    /// never moves the map stream.
    /// </summary>
    public GameObject? CreateTreeBetweenRock(Vector3 targetPos)
    {
        var st = RandomPlus.stateEffect;
        RandomPlus.StartState(ref st);
        try
        {
            int kind = EngineRandom.Range(0, 3);
            if (!Pack3D) return null;
            var at = targetPos + new Vector3(EngineRandom.Range(-0.15f, 0.15f), EngineRandom.Range(-0.15f, 0.15f), 0f);
            float yRot = EngineRandom.Range(0, 360);
            float scale = Mathx.Clamp(RandomPlus.GaussianRandom(0.22f, 0.08f), 0.16f, 0.35f);
            var go = new GameObject("RockTree", at, border);
            var mr = go.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material { name = "RockTree" });
            var lod = go.AddComponent<LodSet>();
            lod.renderers = new[] { new LodSet.Lod { filterRend = mr } };
            // Meshes only where something draws them: headless matches keep the object, not its looks.
            if (RenderHost.drawing || advancedHeadless)
            {
                var one = new[] { new BorderObject(kind, false, Vector3.Zero, yRot, scale) };
                for (int l = 0; l < 4; l++) lod.renderers[0].meshes[l] = BorderMeshes.Build(one, l);
            }
            lod.GraphicsChange();
            return go;
        }
        finally { RandomPlus.EndState(ref st); RandomPlus.stateEffect = st; }
    }

    /// <summary>Drifting motes over the border on the four sides of the map; a rebuilt terrain replaces them.</summary>
    void BorderParticles(Globals g)
    {
        foreach (var o in borderParticles) if (o != null) Destroy(o);
        borderParticles.Clear();
        var c = MapCentre(g);
        // each band reaches 2 units in over the map's edge and 8 out over the border
        float ox = g.mapWorldSize.x / 2f + 3f, oy = g.mapWorldSize.y / 2f + 3f;
        foreach (var (at, turn) in new[] { (new Vector2(0f, oy), true), (new Vector2(0f, -oy), true), (new Vector2(ox, 0f), false), (new Vector2(-ox, 0f), false) })
            if (BorderObjectParticleCreate(c + at, turn) is { } o) borderParticles.Add(o);
    }

    /// <summary>
    /// The pack's first border particle template at (vect, -1) under the border, unturned when
    /// <paramref name="turn"/> and turned 90 degrees about z otherwise, its emission box four map widths
    /// long and 10 deep. None when the pack brings no particles.
    /// </summary>
    public GameObject? BorderObjectParticleCreate(Vector2 vect, bool turn)
    {
        var templates = Pack?.borderObjectsParticles;
        if (templates == null || templates.Length == 0 || templates[0] == null || border == null) return null;
        var go = Instantiate(templates[0]!, border);
        go.transform.position = new Vector3(vect.X, vect.Y, -1f);
        go.transform.rotation = turn ? Quaternion.Identity : Mathx.RotZ(90f);
        float w = Globals.SP?.mapWorldSize.x ?? 10f;
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(true)) ps.shapeBox = new Vector3(4f * w, 10f, 1f);
        return go;
    }

    void BuildBorderMeshes()
    {
        borderDirty = true;
        if (RenderHost.drawing || advancedHeadless) BuildBorderMeshesNow();
    }

    protected override void LateUpdate()
    {
        if (borderDirty && RenderHost.drawing) BuildBorderMeshesNow();
    }

    void BuildBorderMeshesNow()
    {
        borderDirty = false;
        if (border == null) return;
        if (borderLod == null)
        {
            var mr = border.gameObject.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material { name = "BorderObjects" });
            borderLod = border.gameObject.AddComponent<LodSet>();
            borderLod.renderers = new[] { new LodSet.Lod { filterRend = mr } };
        }
        var meshes = new Mesh[4];
        for (int lod = 0; lod < 4; lod++) meshes[lod] = BorderMeshes.Build(borderObjects, lod);
        borderLod.renderers[0].meshes = meshes;
        borderLod.GraphicsChange();
    }

    // ---- graphics level ----

    /// <summary>Applies the graphics level to the ground, border, lights, decoration and screen effects.</summary>
    public void SetGraphics(bool firstStart)
    {
        var g = Globals.SP;
        if (g != null) ApplyGround(g);
        if (!Pack3D) return;
        int L = Level;
        if (!firstStart && L != 0) borderLod?.GraphicsChange();
        border?.gameObject.SetActive(L != 0);
        ambientSkyColor = L != 0 ? skyColor : new Color(skyColor.r + 1.25f, skyColor.g + 1.25f, skyColor.b + 1.25f, skyColor.a + 1f);
        dynamicResolution = L < 3;

        blackBorderParent?.gameObject.SetActive(L >= 4);
        SetLight(0, L <= 3);
        SetLight(1, L == 4);
        SetLight(2, L == 5);
        bool deco = L > 0;
        grassAndWind?.SetActive(deco);
        RockGrass?.SetActive(deco);
        EasterEgg?.SetActive(deco);

        var vol = PostProcessVolume.Active ?? EngineObject.FindObjectOfType<PostProcessVolume>();
        if (vol != null)
        {
            vol.enabled = L >= 3;
            vol.colorAdjustments.active = L > 4;
        }
    }

    void SetLight(int i, bool on)
    {
        if (i < lighting.Length && lighting[i] != null) lighting[i]!.enabled = on;
    }

    /// <summary>Halves the light: light 0's colour × 0.5 for all three lights.</summary>
    public void NightTime()
    {
        var c = lighting[0]?.color ?? Color.white;
        var half = new Color(c.r * 0.5f, c.g * 0.5f, c.b * 0.5f, c.a);
        foreach (var l in lighting) if (l != null) l.color = half;
    }

    /// <summary>A colour gradient by keys in [0, 1].</summary>
    public sealed class ColorGradient
    {
        readonly (float t, Color c)[] keys;
        public ColorGradient(params (float t, Color c)[] keys) => this.keys = keys.OrderBy(k => k.t).ToArray();

        public Color Evaluate(float t)
        {
            if (keys.Length == 0) return Color.white;
            if (t <= keys[0].t) return keys[0].c;
            for (int i = 1; i < keys.Length; i++)
                if (t <= keys[i].t)
                    return Color.Lerp(keys[i - 1].c, keys[i].c, (t - keys[i - 1].t) / Math.Max(1e-6f, keys[i].t - keys[i - 1].t));
            return keys[^1].c;
        }

        public static readonly ColorGradient Ground = new((0f, new Color(0.55f, 0.62f, 0.45f)), (0.5f, new Color(0.75f, 0.7f, 0.55f)), (1f, new Color(0.5f, 0.58f, 0.7f)));
        public static readonly ColorGradient Sky = new((0f, new Color(0.55f, 0.65f, 0.8f)), (0.6f, new Color(0.7f, 0.75f, 0.85f)), (1f, new Color(0.85f, 0.75f, 0.6f)));
    }
}
