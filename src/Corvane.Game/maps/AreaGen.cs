using System.Numerics;
using Corvane.Engine;
using static Corvane.Game.Globals.MapRandom;

namespace Corvane.Game;

/// <summary>
/// A map area: a damage bonus area (type 0), a range bonus area (1) or a no-build area (2). A
/// connected blob of cells grown from one centre cell, or given as stored cells; its cells carry the
/// area's kind, id and bonus in the world state's grids. On the mirrored duel map every generated
/// area has a twin holding the mirror image. Also builds the outline mesh lists and the shader values.
/// </summary>
public class AreaGen : Component
{
    public int type;
    public int bonus = 10;
    public int size;
    public int id;
    public AreaGen? pair;
    /// <summary>Cells of a stored area (first entry the centre); empty for a generated one.</summary>
    public List<Vector2Int>? preSetPositions;
    public bool prePosEnabled = true;
    public bool[,] map = new bool[0, 0];
    public int sizel;
    public List<Vector2Int> cubepos = new();

    public List<Vector3> newVertices = new();
    public List<int> newTriangles = new();
    public List<Vector2> newUV = new();
    public int squareCount;

    public float radius;
    public int tileSize = 1;
    public float xp = 0.047f;
    public float yp = 0.953f;
    public Color textColor = new(1, 1, 1, 1);
    public Color matColor = new(1, 1, 1, 1);

    /// <summary>The value label and the kind label (for damage and range areas).</summary>
    public string? textA, textB;
    /// <summary>Brightness over the flash's time (0 to 1): a bright pulse that settles back.</summary>
    public Func<float, float> FlashCurve = t => 1f + 1.6f * MathF.Sin(MathF.Min(t, 1f) * MathF.PI);
    public Mesh? msh;
    public MeshRenderer? mesh;
    TextLabel? labelA, labelB;
    /// <summary>Where the labels stand (world position).</summary>
    public Vector3 labelPosition;

    // shader values of the area material
    public Vector2 centerPos;
    public float shaderRadius;
    public float strength;
    public float timeDelay;

    /// <summary>Phase delay handed to the next area's shader; grows by 0.15 with every bonus area.</summary>
    static readonly WorldLocal<float> curdelayLocal = new();
    public static float curdelay { get => curdelayLocal.Value; set => curdelayLocal.Value = value; }

    static Globals G => Globals.SP!;

    static bool Mirrored => UseR.gameMode == UseR.GameModes.multiPlayer && !UseR.GameModeClassicMultiplayer;

    bool HasPreset => preSetPositions != null && preSetPositions.Count > 0;

    /// <summary>Sets the area (and its twin) up completely; called once, right after the object is placed.</summary>
    public void Setup(AreaGen? apair)
    {
        var g = G;
        pair = apair;
        bool small = g.smallBlocksEnabled;
        if (small)
        {
            transform.localScale *= 0.5f;
            if (pair != null) pair.transform.localScale *= 0.5f;
        }

        if (!HasPreset)
        {
            prePosEnabled = false;
            if (type == 0) bonus = I(1, I(9, 15));
            else if (type == 1) bonus = Mirrored ? I(1, I(1, 4)) : I(1, I(1, 6));
        }

        id = g.mapgeniddummy;
        if (pair != null) pair.id = g.mapgeniddummy + 1;

        int lo = 1, hi = 5;
        if (small)
        {
            tileSize = 1;
            if (pair != null) pair.tileSize = 1;
            lo = 6;
            hi = 18;
        }
        int A = g.mMapSize.x * g.mMapSize.y;
        float f = F(0f, 0.3f);
        size = I(lo, hi + (int)DetMath.Pow(A / 23, f + 0.45f));
        if (HasPreset) size = preSetPositions!.Count;
        if (pair != null) pair.size = size;

        int side = HasPreset ? PresetSide(preSetPositions!) : 2 * size + 3;
        map = new bool[side, side];
        sizel = side / 2;
        if (pair != null)
        {
            pair.map = new bool[side, side];
            pair.sizel = sizel;
        }

        Vector3 label = BuildMesh();
        int lx = (int)label.X, ly = (int)label.Y;

        bool host = Mirrored && BattleLine.yourId == 0;
        if (type != 2)
        {
            float gg = small ? 0.5f : 0f;
            centerPos = new Vector2(gg - lx, -ly - gg);
            shaderRadius = radius + 4;
            if (pair != null)
            {
                float o = small ? 0f : host ? -1f : 0f;
                pair.centerPos = new Vector2(lx + gg - o, -ly - gg);
                pair.shaderRadius = shaderRadius;
            }
        }

        Vector3 offset = small ? new Vector3(lx * 0.5f - 0.5f, ly * 0.5f, 0) : new Vector3(lx, ly, 0);
        Vector3 unshifted = offset + transform.position;
        labelPosition = pair != null ? unshifted + new Vector3(1, 0, 0) : unshifted;
        if (pair != null) pair.labelPosition = new Vector3(-unshifted.X, unshifted.Y, unshifted.Z);

        if (type == 1)
        {
            g.wavehealthbonusfieldsbonus = Math.Max(g.wavehealthbonusfieldsbonus, 2 * bonus);
            g.rangeareabonus.Add(bonus);
            textA = "+" + bonus;
            textB = "Range";
            strength = DetMath.Pow(bonus, 1.3f) / 20f + 0.07f;
            if (pair != null)
            {
                g.rangeareabonus.Add(bonus);
                pair.textA = textA;
                pair.textB = textB;
                pair.strength = strength;
            }
        }
        else if (type == 0)
        {
            g.wavehealthbonusfieldsbonus = Math.Max(g.wavehealthbonusfieldsbonus, bonus);
            g.damageareabonus.Add(bonus);
            textA = "+" + 10 * bonus + "%";
            textB = "Damage";
            strength = bonus / 40f + 0.08f;
            if (pair != null)
            {
                g.damageareabonus.Add(bonus);
                pair.textA = textA;
                pair.textB = textB;
                pair.strength = strength;
            }
        }

        if (pair != null) pair.bonus = bonus;

        if (type != 2)
        {
            timeDelay = curdelay;
            if (pair != null) pair.timeDelay = curdelay;
            curdelay += 0.15f;
        }

        ShowMesh();
        pair?.ShowMesh();
        if (type != 2)
        {
            float o = host ? -1f : 0f;
            ShowLabels(o);
            pair?.ShowLabels(o);
        }
    }

    // The look: damage areas warm, range areas cool, stronger with a bigger bonus; no-build areas striped.
    static Color AreaColor(int type, float strength) => type switch
    {
        0 => new Color(1f, 0.78f, 0.2f, Math.Clamp(0.25f + strength, 0.3f, 0.6f)),
        1 => new Color(0.3f, 0.6f, 1f, Math.Clamp(0.25f + strength, 0.3f, 0.6f)),
        _ => new Color(1f, 0.9f, 0.25f, 0.8f),
    };

    static readonly WorldLocal<Texture2D> stripesLocal = new(() =>
    {
        // Diagonal yellow and dark stripes with a clear gap, repeated per cell.
        const int S = 32;
        var t = new Texture2D(S, S) { name = "NoBuildStripes" };
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
                t.SetPixel(x, y, (x + y) % 16 < 8 ? new Color(1f, 0.88f, 0.2f, 1f) : new Color(0.15f, 0.13f, 0.05f, 0.55f));
        t.Apply();
        return t;
    });

    /// <summary>Hands the quads to the area's mesh, drawn just above the ground.</summary>
    void ShowMesh()
    {
        if (newVertices.Count == 0) return;
        msh ??= new Mesh { name = name };
        var v = new Vector3[newVertices.Count];
        for (int i = 0; i < v.Length; i++) v[i] = newVertices[i] + new Vector3(0f, 0f, -0.015f);
        msh.vertices = v;
        msh.triangles = newTriangles.ToArray();
        // The stripes repeat per cell; the bonus areas' UVs only mark their outline.
        if (type == 2)
        {
            var uv = new Vector2[v.Length];
            for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(newVertices[i].X, newVertices[i].Y);
            msh.uv = uv;
        }
        else msh.uv = newUV.ToArray();
        msh.RecalculateNormals();
        mesh ??= gameObject.AddComponent<MeshRenderer>();
        mesh.mesh = msh;
        var c = AreaColor(type, strength);
        mesh.material = new Material { name = name, color = c, unlit = true, mainTexture = type == 2 ? stripesLocal.Value : null };
        matColor = c;
    }

    void ShowLabels(float o)
    {
        if (string.IsNullOrEmpty(textA) || string.IsNullOrEmpty(textB)) return;
        var canvas = CanvasTerrain.Instance;
        labelA = canvas.CreateText(labelPosition, new Vector3(0.69f + o, 0.5f, -0.01f), textA!, textColor, 3, false, true);
        labelB = canvas.CreateText(labelPosition, new Vector3(0.3f + o, 0.5f, -0.01f), textB!, textColor, 2, false, true);
    }

    /// <summary>A tap on a no-build cell: the area flashes for a second of real time.</summary>
    public void Flash()
    {
        if (mesh == null) return;
        StopAllCoroutines();
        StartCoroutine(FlashRoutine());
    }

    System.Collections.IEnumerator FlashRoutine()
    {
        float t = 0f;
        while (t < 1f)
        {
            var k = FlashCurve(t);
            if (mesh != null) mesh.material.color = new Color(Math.Min(1f, matColor.r * k), Math.Min(1f, matColor.g * k), Math.Min(1f, matColor.b * k), matColor.a);
            yield return null;
            t += Time.unscaledDeltaTime;
        }
        if (mesh != null) mesh.material.color = matColor;
    }

    protected override void OnDestroy()
    {
        if (labelA != null) Destroy(labelA.gameObject);
        if (labelB != null) Destroy(labelB.gameObject);
    }

    /// <summary>Grows the blob, writes its tiles and builds the mesh lists; returns the label cell as an offset from the centre.</summary>
    public Vector3 BuildMesh()
    {
        var g = G;
        cubepos.Add(new Vector2Int(0, 0));
        map[sizel, sizel] = true;

        int cx, cy;
        if (HasPreset)
        {
            cx = preSetPositions![0].x;
            cy = preSetPositions[0].y;
        }
        else
        {
            cx = Coord.GridX(transform.position) + 1;
            cy = Coord.GridY(transform.position) + 1;
        }

        WriteCell(cx, cy);
        if (pair != null)
        {
            pair.map[sizel, sizel] = true;
            pair.WriteCell(MirrorX(cx), cy);
        }

        int minX = 0, maxX = 0, minY = 0, maxY = 0;
        for (int i = 0; i < size; i++)
        {
            int attempts = HasPreset ? 1 : 16;
            for (int a = 0; a < attempts; a++)
            {
                Vector2Int off;
                int x, y;
                if (HasPreset)
                {
                    var pc = preSetPositions![i];
                    off = pc - preSetPositions[0];
                    x = pc.x;
                    y = pc.y;
                }
                else
                {
                    var basis = cubepos[I(0, cubepos.Count)];
                    int k = I(0, 4);
                    var dir = k switch { 0 => new Vector2Int(1, 0), 1 => new Vector2Int(-1, 0), 2 => new Vector2Int(0, -1), _ => new Vector2Int(0, 1) };
                    off = basis + dir;
                    x = cx + off.x;
                    y = cy + off.y;
                    if (map[sizel + off.x, sizel + off.y] || !WithinBounds(x, y) || g.CheckJointArea(x)
                        || g.mapTileType[x, y].type != Tile.Type.nothing)
                        continue;
                    // the twin's cell is written without a test: refuse cells whose mirror is not free
                    if (pair != null && !MapGen.AreaMirrorFree(x, y)) continue;
                }
                cubepos.Add(off);
                map[sizel + off.x, sizel + off.y] = true;
                WriteCell(x, y);
                if (pair != null)
                {
                    pair.map[sizel + off.x, sizel + off.y] = true;
                    pair.WriteCell(MirrorX(x), y);
                }
                minX = Math.Min(minX, off.x);
                maxX = Math.Max(maxX, off.x);
                minY = Math.Min(minY, off.y);
                maxY = Math.Max(maxY, off.y);
                break;
            }
        }

        int hx = (minX + maxX) / 2, hy = (minY + maxY) / 2;
        radius = 2 * Math.Max(hx - minX, hy - minY);

        var label = new Vector2Int(0, 0);
        foreach (var off in cubepos)
        {
            if (Manhattan(off, hx, hy) < Manhattan(label, hx, hy)) label = off;
            GenSquare(off.x, off.y, false);
            pair?.GenSquare(off.x, off.y, true);
        }

        if (pair != null)
        {
            var p = transform.position;
            pair.transform.position = new Vector3(-p.X, p.Y, p.Z);
        }
        return new Vector3(label.x, label.y, 0);
    }

    /// <summary>
    /// Side of the blob grid of an area given by its cells: room for the farthest cell from the first one, each
    /// way, and a border. Sized by the area itself, never by the map, so many small areas stay cheap.
    /// </summary>
    public static int PresetSide(List<Vector2Int> cells)
    {
        int ext = 0;
        foreach (var c in cells) ext = Math.Max(ext, Math.Max(Math.Abs(c.x - cells[0].x), Math.Abs(c.y - cells[0].y)));
        return 2 * ext + 3;
    }

    static int Manhattan(Vector2Int a, int x, int y) => Math.Abs(a.x - x) + Math.Abs(a.y - y);

    int MirrorX(int x) => G.mapSize.x - tileSize - x;

    void WriteCell(int x, int y)
    {
        var g = G;
        switch (type)
        {
            case 0:
                g.maptiledamageid[x, y] = id;
                g.mapTileType[x, y] = new Tile(Tile.Type.bonusDamage, id, gameObject, bonus);
                break;
            case 1:
                g.maptilerangeid[x, y] = id;
                g.mapTileType[x, y] = new Tile(Tile.Type.bonusRange, id, gameObject, bonus);
                break;
            default:
                g.mapTileType[x, y] = new Tile(Tile.Type.yellowStripe, id, gameObject, g.mapTileType[x, y].bonus);
                break;
        }
    }

    public bool WithinBounds(float x, float y) => x >= 0 && y >= 0 && x < G.mapSize.x && y < G.mapSize.y;

    /// <summary>Appends one cell's quad to the mesh lists; the twin's quads are mirrored (x' = -x - 1).</summary>
    public void GenSquare(int x, int y, bool pairSide)
    {
        int d = pairSide ? -1 : 1;
        float xq = pairSide ? -x - 1 : x;
        bool left = Has(x - d, y), right = Has(x + d, y), up = Has(x, y + 1), down = Has(x, y - 1);

        float l, b, t, r, uL, uD, uU, uR;
        if (type == 2)
        {
            l = xq;
            b = y;
            t = y + 1;
            r = xq + 1;
            uL = left ? xp : 0;
            uD = down ? xp : 0;
            uU = up ? yp : 1;
            uR = right ? yp : 1;
        }
        else
        {
            l = xq + (left ? 0 : xp);
            b = y + (down ? 0 : xp);
            t = y + (up ? 1 : yp);
            r = xq + (right ? 1 : yp);
            uL = left ? xp : 0;
            uD = down ? xp : 0;
            uU = up ? yp : 1;
            uR = right ? yp : 1;
        }
        newVertices.Add(new Vector3(l, b, 0));
        newVertices.Add(new Vector3(l, t, 0));
        newVertices.Add(new Vector3(r, t, 0));
        newVertices.Add(new Vector3(r, b, 0));
        int q = 4 * squareCount;
        newTriangles.Add(q);
        newTriangles.Add(q + 1);
        newTriangles.Add(q + 3);
        newTriangles.Add(q + 1);
        newTriangles.Add(q + 2);
        newTriangles.Add(q + 3);
        newUV.Add(new Vector2(uL, uD));
        newUV.Add(new Vector2(uL, uU));
        newUV.Add(new Vector2(uR, uU));
        newUV.Add(new Vector2(uR, uD));
        squareCount++;
    }

    bool Has(int x, int y)
    {
        int i = sizel + x, j = sizel + y;
        return i >= 0 && j >= 0 && i < map.GetLength(0) && j < map.GetLength(1) && map[i, j];
    }
}
