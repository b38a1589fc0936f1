using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// Everything that stands on the grid and blocks enemies: towers, blockers (type 0) and rocks (type −1).
/// Registers itself on the grids on its first frame, works out its bonuses and price, and takes itself
/// off the grids again in <see cref="Delete"/>.
/// </summary>
public partial class Towerinfo : Component
{
    /// <summary>Tower type id: −1 rock, 0 blocker, 40 and up one-cell kinds.</summary>
    public int type;
    public int kills;
    public float damagePerWave;
    public float damageTotal;
    public int upgradeCostsPerWave;
    public int upgradeCosts;
    /// <summary>Slot price plus every upgrade; for a rock the negative removal price.</summary>
    public int totalCost;
    public int upgradeLevel;
    public int upgradeDamageLevel = -1;
    public int upgradeRangeLevel = -1;
    public float damageBonusOfTiles;
    public float rangeBonusOfTiles;
    int towerUIplace;
    public bool isMineBuilt = true;
    /// <summary>Covers one cell even in small-blocks mode (the one-cell kinds).</summary>
    public bool smallBlocker;
    /// <summary>The anchor cell: the cell itself, or the lower-left cell of its big block.</summary>
    public Vector2Int mainTile;
    public bool AIOwned;
    /// <summary>The tower's network view in a relay game (0 when it has none).</summary>
    public int viewId;
    /// <summary>The actor owning the view; -1 without a relay, where only AIOwned tells.</summary>
    public int ownerActor = -1;
    /// <summary>Rocks only: the trees this rock shares with its neighbours, by its corner of the group.</summary>
    public GameObject?[]? rockDoodle;
    public bool upgraded;
    /// <summary>The ground splat under the tower: it shows the owner and whether it was built during a wave.</summary>
    public SpriteRenderer? baseSprite;
    /// <summary>Set by the skin switch: the model's animator and parts, and its base and top meshes on 3D packs.</summary>
    public Animator? anim;
    public TowerSkinObjects? skinObj;
    public MeshRenderer? meshBase, meshTop;
    /// <summary>The materials a tower built during a wave wears again at the wave's end.</summary>
    public List<Material> afterWaveMats = new();
    bool deleted;

    /// <summary>Towers of the local player standing or claimed.</summary>
    static readonly WorldLocal<int> towersBuiltLocal = new();
    public static int towersBuilt { get => towersBuiltLocal.Value; set => towersBuiltLocal.Value = value; }
    /// <summary>Towers of the other side.</summary>
    static readonly WorldLocal<int> towersBuiltEnemyLocal = new();
    public static int towersBuiltEnemy { get => towersBuiltEnemyLocal.Value; set => towersBuiltEnemyLocal.Value = value; }

    static readonly WorldLocal<bool> pathingAtNextFrameLocal = new();
    static bool pathingAtNextFrame { get => pathingAtNextFrameLocal.Value; set => pathingAtNextFrameLocal.Value = value; }
    // The tower whose delayed call carries the pending rebuild; a destroyed owner drops the call.
    static readonly WorldLocal<Towerinfo?> pathingOwnerLocal = new();
    static Towerinfo? pathingOwner { get => pathingOwnerLocal.Value; set => pathingOwnerLocal.Value = value; }

    /// <summary>The tower slot of this tower on the current map.</summary>
    public int TowerSlot => towerUIplace;

    /// <summary>One cell when this is a one-cell kind or the map has no small blocks.</summary>
    public bool OneCell => smallBlocker || Globals.SP == null || !Globals.SP.smallBlocksEnabled;

    /// <summary>
    /// The tower belongs to this relay player: by the owner of its view where it has one, else the
    /// local player owns what it built and the other player the rest.
    /// </summary>
    public bool OwnedBy(RelayPlayer p)
    {
        if (ownerActor >= 0) return ownerActor == p.ActorNumber;
        bool local = p.ActorNumber == Relay.Current.LocalPlayer.ActorNumber;
        return local ? isMineBuilt || AIOwned : !isMineBuilt;
    }

    protected override void Awake()
    {
        if (type < 0) rockDoodle = new GameObject?[4];
    }

    protected override void Start()
    {
        var g = Globals.SP;
        if (g == null) return;
        var pos = transform.position;

        // A new turret faces the start.
        if (!CompareTag("blockertower") && transform.childCount > 0 && g.spawnpoints is { Length: > 0 })
        {
            var s = g.spawnpoints[0];
            transform.GetChild(0).localEulerZ = MathF.Atan2(s.Y - pos.Y, s.X - pos.X) * (180f / MathF.PI);
        }

        // One-cell kinds stand at the centre of their small cell, which converts one cell low;
        // without small blocks every cell centre converts to its own cell.
        mainTile = new Vector2Int(Coord.GridX(pos), Coord.GridY(pos));
        if (type > 39 && g.smallBlocksEnabled) mainTile = new Vector2Int(mainTile.x + 1, mainTile.y + 1);

        if (type < 0 && RemovedBeforeStart(g)) return;

        RemovePlaceholders();
        SetFootprint(gameObject, true);

        if (type < 0)
        {
            // a rock's animator waits for its sale
            var rockAnim = GetComponent<Animator>();
            if (rockAnim != null) rockAnim.enabled = false;
            RockSellCost();
            PlantTreeBetweenRocks(g);
            return;
        }

        towerUIplace = 0;
        for (int i = 0; i < g.towertypesUsedId.Count; i++)
            if (g.towertypesUsedId[i] == type) towerUIplace = i;
        if (g.towercosts != null && towerUIplace < g.towercosts.Length) totalCost += g.towercosts[towerUIplace];

        if (!CompareTag("blockertower"))
        {
            var (d, r) = TileBonusDetect(mainTile.x, mainTile.y, OneCell);
            damageBonusOfTiles = d;
            rangeBonusOfTiles = r;
            GetComponent<TowerWeapon>()?.SetTowerBonuses(this, d, r);
            var ui = TowerUI.SP;
            if (ui != null && ui.bonusarea != null)
            {
                if (d > 0) Instantiate(ui.bonusarea, new Vector3(pos.X, pos.Y, 0f), Quaternion.Identity, transform);
                if (r > 0)
                {
                    var marker = Instantiate(ui.bonusarea, new Vector3(pos.X, pos.Y, 0f), Quaternion.Identity, transform);
                    var effect = marker.GetComponent<TowerAreaEffect>();
                    if (effect != null) effect.id = 1;
                }
            }
        }

        var tui = TowerUI.SP;
        if (tui != null)
        {
            if (g.waveon) tui.towersbuiltunderwave.Add(gameObject);
            else tui.towersbuiltatwave.Add(gameObject);
        }
        g.towersbuilt.Add(gameObject);
        if (g.waveon) WearUnderWaveLook();

        bool duel = UseR.gameMode == UseR.GameModes.multiPlayer && !UseR.GameModeClassicMultiplayer;
        var pack = UseR.SP?.skinPackLoaded;
        if (baseSprite != null && pack != null)
        {
            bool own = !AIOwned || UseR.gameMode != UseR.GameModes.multiPlayer || UseR.GameModeClassicMultiplayer;
            baseSprite.sprite = own
                ? Splat(g.waveon ? pack.towerSplatUnderWave : pack.towerSplat)
                : Splat(g.waveon ? pack.towerSplatEnemyUnderWave : pack.towerSplatEnemy);
        }
        if (duel && tui != null && tui.objectHolder != null) transform.SetParent(tui.objectHolder, true);

        // However many towers start this frame, the route is rebuilt once, after all of them.
        if (!g.waveon && !RebuildPending())
        {
            pathingAtNextFrame = true;
            pathingOwner = this;
            Invoke(nameof(RunPathDetect), 0f);
        }

        // Every plain build reaches the replay record, not only upgrades.
        Replay.SP?.TowerChanged(this);

        // In playback the splat tells whose record is on show.
        if (UseR.gameMode == UseR.GameModes.replay && baseSprite != null && pack != null)
            baseSprite.sprite = Splat(Replay.enemyPlayer ? pack.towerSplatEnemy : pack.towerSplat);

        // The cyan tint marks a tower of the current build phase until the next wave starts.
        if (!g.waveon && baseSprite != null) baseSprite.color = new Color(0.6f, 1f, 1f, baseSprite.color.a);

        // Without a relay the local player owns every view; only the computer's towers are not ours.
        if (duel) isMineBuilt = ownerActor >= 0 ? ownerActor == Relay.Current.LocalPlayer.ActorNumber : !AIOwned;
        if (duel) TowerRelay.Register();

        tui?.UpdateCosts();
    }

    // A rock the map generator took away again in the same frame (its destroy is still pending)
    // must not claim its cells back.
    bool RemovedBeforeStart(Globals g)
    {
        var tiles = g.mapTileType;
        if (tiles == null || mainTile.x < 0 || mainTile.y < 0 || mainTile.x >= tiles.GetLength(0) || mainTile.y >= tiles.GetLength(1)) return false;
        var tile = tiles[mainTile.x, mainTile.y];
        if (tile == null) return false;
        return tile.type != Tile.Type.rock || (tile.typeObj != null && tile.typeObj != gameObject);
    }

    static bool RebuildPending() => pathingAtNextFrame && pathingOwner != null && pathingOwner.IsInvoking(nameof(RunPathDetect));

    void RunPathDetect()
    {
        pathingAtNextFrame = false;
        pathingOwner = null;
        Pathfind.SP?.PathGen();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(pathingOwner, this))
        {
            pathingAtNextFrame = false;
            pathingOwner = null;
        }
        // A rock taken away without a sale (the map editor, a new map) takes its trees along.
        if (rockDoodle != null)
            foreach (var tree in rockDoodle)
                if (tree != null && EngineObject.IsAlive(tree)) Destroy(tree);
    }

    /// <summary>A duel claim's placeholder on the cells this tower takes goes as the tower stands.</summary>
    void RemovePlaceholders()
    {
        var ns = NetworkmServer.SP;
        if (ns == null) return;
        int n = OneCell ? 1 : 2;
        for (int dx = 0; dx < n; dx++)
            for (int dy = 0; dy < n; dy++)
            {
                int x = mainTile.x + dx, y = mainTile.y + dy;
                if (!ns.PlaceholderAt(x, y)) continue;
                Destroy(ns.placeHolders[x, y]);
                ns.placeHolders[x, y] = null;
            }
    }

    /// <summary>Writes (or clears) this tower on every covered cell of the tower grid and the blocked grid.</summary>
    void SetFootprint(GameObject? obj, bool blocked, bool clearRockTiles = false)
    {
        var g = Globals.SP;
        var nodes = Pathfind.SP?.nodes;
        if (g?.towers == null) return;
        int w = g.towers.GetLength(0), h = g.towers.GetLength(1);
        int n = OneCell ? 1 : 2;
        for (int dx = 0; dx < n; dx++)
            for (int dy = 0; dy < n; dy++)
            {
                int x = mainTile.x + dx, y = mainTile.y + dy;
                if (x < 0 || y < 0 || x >= w || y >= h) continue;
                g.towers[x, y] = obj!;
                if (nodes != null) nodes[x, y] = blocked;
                if (clearRockTiles && g.mapTileType?[x, y] != null) g.mapTileType[x, y].type = Tile.Type.nothing;
            }
    }

    /// <summary>A rock's price is the negative of what removing it costs; it rises with every rock removed.</summary>
    public void RockSellCost()
    {
        var g = Globals.SP;
        if (g == null) return;
        totalCost = -(g.rockSoldStartCost * (g.rockSoldAmount + 1));
    }

    /// <summary>Takes the tower off the map; the caller has already paid or refunded what it is worth.</summary>
    public void Delete(bool instant)
    {
        // A second delete must not lower the counters again.
        if (deleted) return;
        deleted = true;
        // Off the map means no more shots, also during the fade.
        var weapon = GetComponent<TowerWeapon>();
        if (weapon != null) weapon.enabled = false;
        var g = Globals.SP;
        var ui = TowerUI.SP;
        var pos = transform.position;
        if (g != null && g.waveon && ui != null && !ui.towersbuiltunderwave.Contains(gameObject) && ui.soldtower != null)
        {
            var marker = Instantiate(ui.soldtower, new Vector3(pos.X, pos.Y, 0f), Quaternion.Identity, ui.objectHolder);
            var pack = UseR.SP?.skinPackLoaded;
            var markerSprite = marker.GetComponentInChildren<SpriteRenderer>();
            if (type >= 0 && pack != null && markerSprite != null)
                markerSprite.sprite = Splat(isMineBuilt ? pack.towerSplat : pack.towerSplatEnemy);
            ui.towerssoldunderwave.Add(marker);
        }

        SetFootprint(null, false, type < 0);
        g?.towersbuilt.Remove(gameObject);
        Replay.SP?.TowerDeleted(this);

        if (type < 0)
        {
            g?.rocksList.Remove(mainTile);
            // the grass round the rocks follows the rock that went
            TerrainGen.SP?.RockGrass?.GetComponent<RockVisualEffect>()?.SetupVFX(true);
        }
        else
        {
            if (isMineBuilt) towersBuilt--;
            else towersBuiltEnemy--;
            ui?.UpdateTowerAmountText();
            // Effects still playing under the tower finish under the pool.
            if (Pool.SP != null)
                foreach (var p in GetComponentsInChildren<ParticleSystem>(true))
                    p.transform.SetParent(Pool.SP.transform, true);
            GetComponent<TowerSkinObjects>()?.RemoveMultiplayerOwnerMarking();
            if (lvlTextPro != null) Destroy(lvlTextPro.gameObject);
            lvlTextPro = null;
        }
        StartCoroutine(DeleteEnd(instant));
    }

    /// <summary>How far the sale fade has come: 1 while standing, down to 0 when the object goes.</summary>
    public float fade { get; private set; } = 1f;

    /// <summary>
    /// The sale fade: the "Sell" trigger, then 1.45 s of real time (as long at any game speed) in which the
    /// splat and the tower's own models fade out and the tree between rocks dissolves; then the object goes.
    /// </summary>
    IEnumerator DeleteEnd(bool instant)
    {
        var trees = new List<MeshRenderer>();
        if (rockDoodle != null)
            foreach (var tree in rockDoodle)
                // a neighbour's sale may have taken the shared tree already
                if (tree != null && EngineObject.IsAlive(tree) && tree.GetComponentInChildren<MeshRenderer>() is { } mr) trees.Add(mr);
        if (!instant)
        {
            var sellAnim = anim ?? GetComponent<Animator>();
            if (sellAnim != null)
            {
                sellAnim.enabled = true;
                sellAnim.SetTrigger("Sell");
            }
            var sprite = baseSprite ?? GetComponentInChildren<SpriteRenderer>();
            // the desktop's towers are models: their materials fade with the splat
            var bodies = GetComponentsInChildren<MeshRenderer>().Where(m => m.gameObject != gameObject).ToList();
            float t = 1.45f;
            while (t > 0f)
            {
                fade = Mathx.Clamp01(t);
                if (sprite != null) sprite.color = sprite.color.WithAlpha(fade);
                foreach (var b in bodies) b.material.color = b.material.color.WithAlpha(fade);
                foreach (var tree in trees)
                {
                    tree.material.SetFloat("_Dissolve", 3f - 1.8f * t);
                    // our renderer draws no dissolve: the tree fades with the rock instead
                    tree.material.color = tree.material.color.WithAlpha(Mathx.Clamp01(t / 1.45f));
                }
                yield return null;
                t -= Time.unscaledDeltaTime;
            }
            fade = 0f;
        }
        if (rockDoodle != null)
            for (int i = 0; i < rockDoodle.Length; i++)
            {
                if (rockDoodle[i] != null) Destroy(rockDoodle[i]);
                rockDoodle[i] = null;
            }
        Destroy(gameObject);
    }

    Sprite? Splat(Sprite?[] sprites) => type >= 0 && type < sprites.Length ? sprites[type] : null;

    // The meshes that wear the under-wave look: the base, then the top and everything under it.
    IEnumerable<MeshRenderer> UnderWaveMeshes()
    {
        if (meshBase != null) yield return meshBase;
        if (meshTop != null)
            foreach (var m in meshTop.GetComponentsInChildren<MeshRenderer>()) yield return m;
    }

    /// <summary>A tower built during a wave wears the pack's under-wave material until the wave ends (3D packs).</summary>
    void WearUnderWaveLook()
    {
        var pack = UseR.SP?.skinPackLoaded;
        if (pack == null || !pack.skinPack3D || pack.builtUnderWaveMat == null || afterWaveMats.Count > 0) return;
        foreach (var m in UnderWaveMeshes())
        {
            afterWaveMats.Add(m.sharedMaterial);
            m.sharedMaterial = pack.builtUnderWaveMat;
        }
    }

    /// <summary>A tower built during a wave takes its normal look back at the wave's end.</summary>
    public void BuiltUnderWaveEnd()
    {
        var sprite = GetComponentInChildren<SpriteRenderer>();
        if (sprite == null) return;
        sprite.color = sprite.color.WithAlpha(1f);
        var pack = UseR.SP?.skinPackLoaded;
        if (pack != null) sprite.sprite = Splat(isMineBuilt && !AIOwned ? pack.towerSplat : pack.towerSplatEnemy);
        int i = 0;
        foreach (var m in UnderWaveMeshes())
            if (i < afterWaveMats.Count) m.sharedMaterial = afterWaveMats[i++];
        afterWaveMats.Clear();
    }

    /// <summary>Replay playback: off the grids (true) or back on (false) without deleting anything.</summary>
    public void replayHide(bool hide)
    {
        SetFootprint(hide ? null : gameObject, !hide);
        // The model goes and comes with it: every mesh of a tower, its skin's base and top included; a rock's
        // own model is its first child (the merged rock look draws it otherwise).
        if (type >= 0)
        {
            foreach (var m in GetComponentsInChildren<MeshRenderer>()) m.enabled = !hide;
            return;
        }
        if (transform.childCount == 0) return;
        var model = transform.GetChild(0).GetComponent<MeshRenderer>();
        if (model != null) model.enabled = !hide;
    }

    /// <summary>The rock that closes a 2 × 2 group from its upper right grows the tree on the group's middle point.</summary>
    void PlantTreeBetweenRocks(Globals g)
    {
        int x = mainTile.x, y = mainTile.y;
        if (x < 1 || y < 1) return;
        var a = RockAt(g, x - 1, y);
        var b = RockAt(g, x - 1, y - 1);
        var c = RockAt(g, x, y - 1);
        if (a == null || b == null || c == null) return;
        var tree = TerrainGen.SP?.CreateTreeBetweenRock(transform.position + new Vector3(-0.5f, -0.5f, 0f));
        if (tree != null) AddDoodles(tree, a, b, c, 0, 1, 2, 3);
    }

    static Towerinfo? RockAt(Globals g, int x, int y)
    {
        var tiles = g.mapTileType;
        if (tiles == null || x >= tiles.GetLength(0) || y >= tiles.GetLength(1)) return null;
        var tile = tiles[x, y];
        return tile != null && tile.type == Tile.Type.rock && tile.typeObj != null ? tile.typeObj.GetComponent<Towerinfo>() : null;
    }

    /// <summary>Stores the tree between four rocks in each rock's slot for its corner of the group.</summary>
    public void AddDoodles(GameObject tree, Towerinfo a, Towerinfo b, Towerinfo c, int slot, int slotA, int slotB, int slotC)
    {
        if (rockDoodle != null) rockDoodle[slot] = tree;
        if (a.rockDoodle != null) a.rockDoodle[slotA] = tree;
        if (b.rockDoodle != null) b.rockDoodle[slotB] = tree;
        if (c.rockDoodle != null) c.rockDoodle[slotC] = tree;
    }

    /// <summary>Sums the bonus areas under a footprint, each area once.</summary>
    public static (float damage, float range) TileBonusDetect(int x, int y, bool smallBlocker)
    {
        var (d, r) = TileBonusDetectOne(x, y);
        if (smallBlocker) return (d, r);
        var g = Globals.SP!;
        int xb = Math.Min(x + 1, g.mapSize.x - 1), yb = Math.Min(y + 1, g.mapSize.y - 1);
        void Add((float d, float r) v) { d += v.d; r += v.r; }
        if (!TileCompare(x, y, xb, y)) Add(TileBonusDetectOne(xb, y));
        if (!TileCompare(x, y, x, yb) && !TileCompare(xb, y, x, yb)) Add(TileBonusDetectOne(x, yb));
        if (!TileCompare(x, y, xb, yb) && !TileCompare(xb, y, xb, yb) && !TileCompare(x, yb, xb, yb)) Add(TileBonusDetectOne(xb, yb));
        return (d, r);
    }

    /// <summary>The bonus of one cell: a range area gives (0, bonus), a damage area (bonus, 0).</summary>
    public static (float damage, float range) TileBonusDetectOne(int x, int y)
    {
        var tile = Globals.SP?.mapTileType?[x, y];
        if (tile == null) return (0f, 0f);
        return tile.type switch
        {
            Tile.Type.bonusRange => (0f, tile.bonus),
            Tile.Type.bonusDamage => (tile.bonus, 0f),
            _ => (0f, 0f),
        };
    }

    /// <summary>Both cells belong to the same feature: same kind and same id.</summary>
    public static bool TileCompare(int x, int y, int xb, int yb)
    {
        var t = Globals.SP!.mapTileType;
        return t[x, y].type == t[xb, yb].type && t[x, y].typeId == t[xb, yb].typeId;
    }
}
