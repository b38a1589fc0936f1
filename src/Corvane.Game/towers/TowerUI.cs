using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The build controller of the game scene: turns taps into grid cells, tests whether a cell may be
/// built on, keeps the selection, builds, replaces, sells and upgrades with their prices. What it
/// decided is shown by its <see cref="TowerBuildBar"/> and <see cref="TowerStatsPanel"/>.
/// </summary>
public class TowerUI : Component
{
    public enum SelectionType { none = 0, emptyTile = 1, Tower = 2, Rock = 3 }

    /// <summary>The refusal popups, one per reason.</summary>
    public class blockedPrefabs
    {
        public Template? CP, TP, Enemy, YellowStripe, Rock, Money, MoneyEnemy, DirectCP, DirectTP, DirectUniversalTP, AlreadyTaken, JointAreaTower;
    }

    public static readonly Vector2Int NotSelected = new(0, -1);
    static readonly Vector3 NoCell = new(100000f, 0f, 0f);

    static readonly WorldLocal<TowerUI?> SPLocal = new();
    public static TowerUI? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    /// <summary>Touch 0 is over a user-interface element this frame.</summary>
    static readonly WorldLocal<bool> pointerOverUILocal = new();
    public static bool pointerOverUI { get => pointerOverUILocal.Value; set => pointerOverUILocal.Value = value; }

    public SelectionType selectionType;
    public List<GameObject> selectedHighlights = new();
    public List<Towerinfo> selectedHighlightsTowers = new();
    public GameObject? selectedtower;
    /// <summary>Per cell: <see cref="NotSelected"/>, else the anchor of the selected footprint covering it.</summary>
    public Vector2Int[,] currentselected = new Vector2Int[0, 0];
    public bool repeat;
    public bool firstclick;
    public bool removeselect;
    public Vector3 pzlast = NoCell;
    public bool[] cammove = new bool[5];
    public bool[] validtouches = new bool[5];
    public bool cameratouchcontrolon;
    public int cameratouchcontroltouchid;
    /// <summary>Footprint of the next selection test and build: true = big block, false = one cell.</summary>
    public bool placing2x2;
    public Vector3 pointerCorrection = new(0.25f, 0.25f, 0f);
    /// <summary>Towers created since the last wave start; they sell at their full price.</summary>
    public List<GameObject> towersbuiltatwave = new();
    public List<GameObject> towersbuiltunderwave = new();
    public List<GameObject> towerssoldunderwave = new();
    public Vector3 towersuialtworldpos;

    // Scene references.
    public Template? highlight;
    public Template? highlightselect;
    public GameObject? highlightlast;
    public Transform? objectHolder;
    public Template? soldtower;
    public Template? bonusarea;
    public blockedPrefabs blockedPref = new();

    // Each highlight remembers the footprint it marked, so that it is cleared with that same footprint
    // even when the build footprint has changed since.
    readonly Dictionary<GameObject, (Vector2Int anchor, bool oneCell)> marks = new();

    internal static bool RelayGame => UseR.gameMode == UseR.GameModes.multiPlayer && !UseR.GameModeClassicMultiplayer;

    protected override void Awake()
    {
        SP = this;
        cammove = new bool[5];
        if (objectHolder == null) objectHolder = new GameObject("Towers").transform;
    }

    protected override void Start()
    {
        var g = Globals.SP;
        if (g != null && g.mapEditor)
        {
            gameObject.SetActive(false);
            return;
        }
        pointerCorrection = new Vector3(0.25f, 0.25f, 0f);
        if (g != null && g.smallBlocksEnabled) placing2x2 = true;
        Repeatbutton(UseR.SP != null && UseR.SP.Smulti);
        EnsureSelectionGrid();
        buildBar.Setup();
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    /// <summary>Makes the per-cell selection grid match the map.</summary>
    void EnsureSelectionGrid()
    {
        var g = Globals.SP;
        if (g == null) return;
        if (currentselected.GetLength(0) == g.mapSize.x && currentselected.GetLength(1) == g.mapSize.y) return;
        currentselected = new Vector2Int[g.mapSize.x, g.mapSize.y];
        for (int x = 0; x < g.mapSize.x; x++)
            for (int y = 0; y < g.mapSize.y; y++) currentselected[x, y] = NotSelected;
        marks.Clear();
    }

    // ---------------------------------------------------------------- touches

    protected override void Update()
    {
        pointerOverUI = Input.touchCount > 0 && Corvane.Engine.UI.UI.IsPointerOverUI(Input.GetTouch(0).position);
        if (Game.SP != null && Game.SP.aMenuActive) return;
        if (cameratouchcontrolon) return;

        // The desktop's right button drops the selection.
        if (Input.GetMouseButtonDown(1) && selectedHighlights.Count > 0) Corvane.Engine.Engine.AtFixedStep(() => Cancelbutton(false));

        int count = Math.Min(5, Input.touchCount);
        for (int k = 0; k < count; k++)
        {
            var touch = Input.GetTouch(k);
            bool overUI = Corvane.Engine.UI.UI.IsPointerOverUI(touch.position);
            bool tap;
            if (repeat)
            {
                if (touch.phase == TouchPhase.Began) firstclick = true;
                tap = (touch.phase == TouchPhase.Began || touch.phase == TouchPhase.Moved) && !overUI;
            }
            else
            {
                tap = false;
                if (touch.phase == TouchPhase.Began && !cammove[k]) validtouches[k] = !overUI;
                else if (touch.phase == TouchPhase.Ended && !cammove[k] && validtouches[k]) tap = true;
            }
            if (!tap) continue;
            var p = touch.position;
            if (p.X > 1 && p.Y > 1 && p.X < Screen.width - 1 && p.Y < Screen.height && UseR.gameMode != UseR.GameModes.replay)
            {
                // The point is taken under this frame's camera; the tap acts at the next fixed step, in order
                // with the build, sell and upgrade commands around it.
                var world = ScreenToWorld(new Vector3(p.X, p.Y, 0f));
                Corvane.Engine.Engine.AtFixedStep(() => TapAt(world));
            }
        }
    }

    /// <summary>A tap at a screen point: the point on the terrain under it goes to <see cref="ClickedTile"/>.</summary>
    public void ScreenToTileClick(Vector3 pz)
    {
        if (UseR.gameMode == UseR.GameModes.replay) return;
        TapAt(ScreenToWorld(pz));
    }

    void TapAt(Vector3? world)
    {
        if (world == null)
        {
            if (!repeat) Cancelbutton(false);
            return;
        }
        ClickedTile(world.Value);
    }

    /// <summary>
    /// The cell a tap at world point <paramref name="p"/> picks (the lowest corner of a 2 × 2 block
    /// when placing blocks on a small-block map); false off the map.
    /// </summary>
    public static bool CellAt(Vector3 p, bool placing2x2, Vector3 pointerCorrection, out Vector2Int cell)
    {
        cell = default;
        var g = Globals.SP;
        if (g == null) return false;
        // The map spans -boundsReal .. size - boundsReal; with an odd size the extra cell lies on the
        // right or top, and it must be reachable too.
        float left = -Coord.boundsReal.X, bottom = -Coord.boundsReal.Y;
        if (!(p.X > left && p.X < left + g.mapWorldSize.x && p.Y > bottom && p.Y < bottom + g.mapWorldSize.y)) return false;
        var q = p;
        if (!placing2x2) q -= pointerCorrection;
        if (!g.smallBlocksEnabled) q -= pointerCorrection;
        int x = Math.Max(0, Coord.GridX(q) + 1), y = Math.Max(0, Coord.GridY(q) + 1);
        if (g.smallBlocksEnabled && placing2x2)
        {
            if (x >= g.mapSize.x - 1) x = g.mapSize.x - 2;
            if (y >= g.mapSize.y - 1) y = g.mapSize.y - 2;
        }
        cell = new Vector2Int(Math.Clamp(x, 0, g.mapSize.x - 1), Math.Clamp(y, 0, g.mapSize.y - 1));
        return true;
    }

    /// <summary>The point of the map plane under a screen point, or none when the view ray misses it.</summary>
    public static Vector3? ScreenToWorld(Vector3 pz)
    {
        var cam = CameraMove.SP?.cam;
        if (cam == null) cam = Camera.main;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(new Vector2(pz.X, pz.Y));
        if (!ray.IntersectGround(0f, out var point)) return null;
        if (Vector3.Distance(ray.origin, point) > 1000f) return null;
        return point;
    }

    // ---------------------------------------------------------------- a tap on the map

    /// <summary>Handles a tap at world point <paramref name="p"/>.</summary>
    public void ClickedTile(Vector3 p)
    {
        var g = Globals.SP;
        if (g == null) return;
        EnsureSelectionGrid();
        if (!CellAt(p, placing2x2, pointerCorrection, out var cell))
        {
            if (!repeat) Cancelbutton(false);
            return;
        }

        if (CameraMove.SP != null) CameraMove.SP.screenMoved = true;

        int x = cell.x, y = cell.y;
        var c = Coord.World(x, y, 0f, true, false);

        if (firstclick)
        {
            pzlast = NoCell;
            if (currentselected[x, y] == NotSelected) removeselect = false;
            else
            {
                removeselect = true;
                var a = currentselected[x, y];
                x = a.x; y = a.y;
            }
            firstclick = false;
        }
        if (!repeat) removeselect = false;

        if (Mathx.Approx(c, pzlast))
        {
            if (!repeat)
            {
                selectionType = SelectionType.none;
                Cancelbutton(false);
            }
            return;
        }

        var T = g.towers[x, y];
        // Shift or Control adds a tapped tower to a tower selection instead of starting anew.
        bool adding = T != null && ModifierHeld() && selectionType == SelectionType.Tower && CurrentIsTower();
        if (!repeat && !adding) Cancelbutton(false);
        pzlast = c;
        var s = currentselected[x, y];

        if (removeselect)
        {
            if (s != NotSelected && T != null) Deselect(T);
            Finish();
            return;
        }
        if (s != NotSelected)
        {
            Finish();
            return;
        }

        if (T == null)
        {
            // An empty cell: at most one is selected, and only when no tower is.
            if (selectedHighlights.Count == 0 || selectionType == SelectionType.emptyTile)
            {
                bool oneCell = TestFootprintOneCell(x, y);
                if (!FootprintBuildable(x, y, oneCell, c)) { Finish(); return; }
                if (RelayGame && PlaceholderAt(x, y))
                {
                    Log.Error("not yet confirmed by the server....");
                    Finish();
                    return;
                }
                if (!PlacementAllowed(x, y, oneCell, c)) { Finish(); return; }
                if (selectedHighlights.Count == 0)
                {
                    selectionType = SelectionType.emptyTile;
                    selectedtower = null;
                    highlightlast?.SetActive(true);
                }
                if (selectionType == SelectionType.emptyTile) EmptyCellHighlight(x, y, c);
            }
        }
        else
        {
            var tile = g.mapTileType[x, y];
            if (tile != null && !tile.BuildAble(true))
            {
                ShowTilePopup(tile, x, y, c);
                Finish();
                return;
            }
            if (selectedHighlights.Count == 0) selectionType = SelectionType.Tower;
            if (selectionType == SelectionType.Tower) SelectTower(T);
        }
        Finish();
    }

    void Finish()
    {
        UpdateCosts();
    }

    /// <summary>
    /// The footprint a free cell is tested with. In small-blocks mode it is the big block wherever one
    /// fits, so that whichever kind is then built, the tested route stays open.
    /// </summary>
    bool TestFootprintOneCell(int x, int y)
    {
        var g = Globals.SP!;
        return !g.smallBlocksEnabled || x + 1 >= g.mapSize.x || y + 1 >= g.mapSize.y;
    }

    /// <summary>Every cell of the footprint may carry a tower and is free; a refusal shows the cell's popup.</summary>
    bool FootprintBuildable(int x, int y, bool oneCell, Vector3 c)
    {
        var g = Globals.SP!;
        Span<(int x, int y)> cells = stackalloc (int, int)[4];
        int n = 1;
        cells[0] = (x, y);
        if (!oneCell)
        {
            cells[1] = (x + 1, y); cells[2] = (x + 1, y + 1); cells[3] = (x, y + 1);
            n = 4;
        }
        for (int i = 0; i < n; i++)
        {
            var (cx, cy) = cells[i];
            var tile = g.mapTileType[cx, cy];
            if (tile != null && !tile.BuildAble(i == 0))
            {
                ShowTilePopup(tile, cx, cy, c);
                return false;
            }
            // A neighbouring tower's cell: the big block does not fit here.
            if (i > 0 && g.towers[cx, cy] != null) return false;
        }
        return true;
    }

    /// <summary>The route tests and the duel area test, once per tap; each refusal shows its popup at c.</summary>
    bool PlacementAllowed(int x, int y, bool oneCell, Vector3 c)
    {
        var g = Globals.SP!;
        var pf = Pathfind.SP;
        if (pf != null)
        {
            if (!pf.PathPossibleCP(x, y, oneCell, false, int.MaxValue, false))
            {
                Popup(blockedPref.CP, c);
                return false;
            }
            if (g.teleportpointamount > 0 && !pf.PathPossibleTP(x, y, oneCell, false, int.MaxValue, false))
            {
                Popup(blockedPref.TP, c);
                return false;
            }
        }
        if (!g.CheckAreaOwned(x, -1))
        {
            Popup(blockedPref.Enemy, c);
            return false;
        }
        return true;
    }

    /// <summary>A duel claim of this player still waits for the master's answer on the cell; none without the duel protocol.</summary>
    static bool PlaceholderAt(int x, int y) => NetworkmServer.SP != null && NetworkmServer.SP.PlaceholderAt(x, y);

    void ShowTilePopup(Tile tile, int x, int y, Vector3 c)
    {
        var g = Globals.SP!;
        Vector3 At(GameObject? o) => o != null ? o.transform.position : c;
        switch (tile.type)
        {
            case Tile.Type.rock:
                Popup(blockedPref.Rock, At(g.towers[x, y] ?? tile.typeObj));
                break;
            case Tile.Type.yellowStripe:
                Popup(blockedPref.YellowStripe, c);
                tile.typeObj?.GetComponent<AreaGen>()?.Flash();
                break;
            case Tile.Type.cashspot:
                var spot = At(tile.typeObj);
                Popup(g.CheckYourSideMultiplayer(spot.X) ? blockedPref.Money : blockedPref.MoneyEnemy, spot);
                break;
            case Tile.Type.CP:
                Popup(blockedPref.DirectCP, At(tile.typeObj));
                break;
            case Tile.Type.TPin:
            case Tile.Type.Tpout:
                Popup(blockedPref.DirectTP, At(tile.typeObj));
                break;
            case Tile.Type.universalTP:
                Popup(blockedPref.DirectUniversalTP, At(tile.typeObj));
                break;
        }
    }

    void Popup(Template? template, Vector3 at)
    {
        if (template != null) StartCoroutine(blocked(at.X, at.Y, template));
    }

    /// <summary>One refusal popup at (x, y), fading out in real time, also while the game is paused.</summary>
    public IEnumerator blocked(float x, float y, Template template)
    {
        var popup = Instantiate(template);
        var t = popup.transform;
        t.position = new Vector3(x, y, t.position.Z);
        var cam = CameraMove.SP;
        bool perspective = cam == null || cam.perspective;
        float fov = cam?.cam != null ? cam.cam.fieldOfView : 60f;
        float ortho = cam?.cam != null ? cam.cam.orthographicSize : 5f;
        t.localScale *= perspective ? MathF.Max(fov * 0.035f, 1f) : MathF.Max(ortho * 0.18f, 1f);
        var label = popup.GetComponentInChildren<TextLabel>();
        if (label != null)
        {
            if (template == blockedPref.Money && MoneySpotAt(x, y) is { activeAmount: > 0 } spot)
                label.text = "Money Spot\n<size=80%>Next bonus = <size=110%>"
                    + Spawner.CashSpotCalc(spot.bonus, spot.activeAmount, Globals.SP!.wave + 1);
            if (perspective) label.fontSize *= fov / 250f + 0.7f;
        }
        // Opaque for the first half, then fading; in real time, so also while paused.
        float a = 2f;
        while (a > 0f)
        {
            yield return null;
            float dt = Time.unscaledDeltaTime;
            a -= 1.3f * dt;
            if (label != null)
            {
                label.color = label.color.WithAlpha(Mathx.Clamp01(a));
                label.fontSize *= 1f + dt / 1.8f;
            }
            t.localPosition += new Vector3(0f, 0f, -dt);
        }
        Destroy(popup);
    }

    static SpotCash? MoneySpotAt(float x, float y)
    {
        var g = Globals.SP;
        if (g == null) return null;
        var p = new Vector3(x, y, 0f);
        int gx = Coord.GridX(p), gy = Coord.GridY(p);
        if (gx < 0 || gy < 0 || gx >= g.mapSize.x || gy >= g.mapSize.y) return null;
        var obj = g.mapTileType[gx, gy]?.typeObj;
        return obj != null ? obj.GetComponent<SpotCash>() : null;
    }

    // ---------------------------------------------------------------- selection

    void EmptyCellHighlight(int x, int y, Vector3 c)
    {
        for (int i = selectedHighlights.Count - 1; i >= 0; i--)
        {
            Unmark(selectedHighlights[i]);
            Destroy(selectedHighlights[i]);
        }
        selectedHighlights.Clear();

        var hl = MakeHighlight(highlight, c);
        selectedHighlights.Add(hl);
        if (highlightlast != null)
        {
            highlightlast.transform.localScale = new Vector3(0.95f, 0.95f, 0.95f);
            highlightlast.transform.position = new Vector3(c.X, c.Y, highlightlast.transform.position.Z);
        }
        Mark(hl, new Vector2Int(x, y), !placing2x2 || !Globals.SP!.smallBlocksEnabled, new Vector2Int(x, y));
    }

    bool CurrentIsTower()
    {
        var info = selectedtower != null ? selectedtower.GetComponent<Towerinfo>() : null;
        return info != null && info.type != -1;
    }

    static bool ModifierHeld() =>
        Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ||
        Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);

    void SelectTower(GameObject T)
    {
        var info = T.GetComponent<Towerinfo>();
        if (info == null) return;
        var current = selectedtower != null ? selectedtower.GetComponent<Towerinfo>() : null;
        // Without Shift or Control a tapped tower replaces the selection; a rock is always alone.
        if (selectedtower != null && (current == null || current.type == -1 || !ModifierHeld()))
            EmptyTowerSelection();
        if (info.type == -1)
        {
            EmptyTowerSelection();
            ClearHighlights();
            info.RockSellCost();
        }

        highlightlast?.SetActive(true);
        var pos = T.transform.position;
        var hl = MakeHighlight(highlightselect, pos);
        if (info.type > 39) hl.transform.localScale *= 0.5f;
        selectedHighlights.Add(hl);
        selectedHighlightsTowers.Add(info);
        Mark(hl, info.mainTile, info.OneCell, info.mainTile);
        if (highlightlast != null)
        {
            float sc = info.type > 39 ? 0.475f : 0.95f;
            highlightlast.transform.localScale = new Vector3(sc, sc, sc);
            highlightlast.transform.position = new Vector3(pos.X, pos.Y, highlightlast.transform.position.Z);
        }
        selectedtower = T;
    }

    /// <summary>Empties the tower part of the selection.</summary>
    void EmptyTowerSelection()
    {
        for (int i = selectedHighlightsTowers.Count - 1; i >= 0; i--)
        {
            int idx = IndexOfTower(selectedHighlightsTowers[i]);
            if (idx >= 0)
            {
                var hl = selectedHighlights[idx];
                Unmark(hl);
                ReleaseHighlight(hl);
                selectedHighlights.RemoveAt(idx);
            }
        }
        selectedHighlightsTowers.Clear();
        selectedtower = null;
    }

    void ClearHighlights()
    {
        for (int i = selectedHighlights.Count - 1; i >= 0; i--)
        {
            Unmark(selectedHighlights[i]);
            Destroy(selectedHighlights[i]);
        }
        selectedHighlights.Clear();
    }

    // Tower highlights follow the empty-cell ones (there are none while towers are selected),
    // so tower i has highlight i.
    int IndexOfTower(Towerinfo t)
    {
        int i = selectedHighlightsTowers.IndexOf(t);
        return i >= 0 && i < selectedHighlights.Count ? i : -1;
    }

    GameObject MakeHighlight(Template? template, Vector3 at)
    {
        var hl = template != null ? Instantiate(template) : new GameObject("highlight");
        hl.transform.position = new Vector3(at.X, at.Y, hl.transform.position.Z);
        return hl;
    }

    static void ReleaseHighlight(GameObject hl) => Destroy(hl);

    void Mark(GameObject hl, Vector2Int anchor, bool oneCell, Vector2Int value)
    {
        SetSelection(anchor, oneCell, value);
        marks[hl] = (anchor, oneCell);
    }

    void Unmark(GameObject hl)
    {
        if (marks.Remove(hl, out var m)) SetSelection(m.anchor, m.oneCell, NotSelected);
    }

    void SetSelection(Vector2Int anchor, bool oneCell, Vector2Int value)
    {
        int w = currentselected.GetLength(0), h = currentselected.GetLength(1);
        int n = oneCell ? 1 : 2;
        for (int dx = 0; dx < n; dx++)
            for (int dy = 0; dy < n; dy++)
            {
                int x = anchor.x + dx, y = anchor.y + dy;
                if (x >= 0 && y >= 0 && x < w && y < h) currentselected[x, y] = value;
            }
    }

    /// <summary>Clears the whole selection.</summary>
    public void Cancelbutton(bool noUIUpdate)
    {
        selectedtower = null;
        for (int i = selectedHighlights.Count - 1; i >= 0; i--)
        {
            var hl = selectedHighlights[i];
            Unmark(hl);
            if (i < selectedHighlightsTowers.Count) ReleaseHighlight(hl); else Destroy(hl);
        }
        selectedHighlights.Clear();
        selectedHighlightsTowers.Clear();
        if (!repeat && !noUIUpdate)
        {
            pzlast = NoCell;
            selectionType = SelectionType.none;
        }
        UpdateCosts();
        if (!noUIUpdate) highlightlast?.SetActive(false);
    }

    /// <summary>Selects every placed tower, or clears the selection when it already holds them all.</summary>
    public void SelectAll()
    {
        var g = Globals.SP;
        if (g == null) return;
        EnsureSelectionGrid();
        int n = g.towersbuilt.Count;
        if (n == 0) return;
        int m = selectedHighlights.Count;
        Cancelbutton(false);
        if (m == n) return;
        selectionType = SelectionType.Tower;
        highlightlast?.SetActive(true);
        foreach (var t in g.towersbuilt)
        {
            var info = t.GetComponent<Towerinfo>();
            if (info == null) continue;
            var hl = MakeHighlight(highlightselect, t.transform.position);
            if (info.type > 39) hl.transform.localScale *= 0.5f;
            selectedHighlights.Add(hl);
            selectedHighlightsTowers.Add(info);
            Mark(hl, info.mainTile, info.OneCell, info.mainTile);
            selectedtower = t;
        }
        if (highlightlast != null && selectedtower != null)
        {
            var pos = selectedtower.transform.position;
            highlightlast.transform.position = new Vector3(pos.X, pos.Y, highlightlast.transform.position.Z);
        }
        UpdateCosts();
    }

    /// <summary>Removes one tower from the selection.</summary>
    public void Deselect(GameObject obj)
    {
        int i = selectedHighlightsTowers.FindIndex(t => t != null && t.gameObject == obj);
        if (i < 0 || i >= selectedHighlights.Count) return;
        var hl = selectedHighlights[i];
        Unmark(hl);
        ReleaseHighlight(hl);
        if (selectedHighlights.Count > 1 && selectedtower == obj)
        {
            int prev = i == selectedHighlights.Count - 1 ? selectedHighlights.Count - 2 : selectedHighlights.Count - 1;
            selectedtower = selectedHighlightsTowers[prev].gameObject;
            if (highlightlast != null)
            {
                var pos = selectedHighlights[prev].transform.position;
                highlightlast.transform.position = new Vector3(pos.X, pos.Y, highlightlast.transform.position.Z);
            }
        }
        selectedHighlights.RemoveAt(i);
        selectedHighlightsTowers.RemoveAt(i);
        if (selectedHighlights.Count == 0)
        {
            highlightlast?.SetActive(false);
            selectedtower = null;
            removeselect = false;
            selectionType = SelectionType.none;
        }
    }

    /// <summary>Sets (with a value) or toggles (without) the multi-select mode.</summary>
    public void Repeatbutton(bool? on = null)
    {
        bool value = on ?? !repeat;
        if (value)
        {
            firstclick = true;
            repeat = true;
        }
        else
        {
            for (int i = 0; i < cammove.Length; i++) cammove[i] = false;
            firstclick = false;
            removeselect = false;
            repeat = false;
        }
    }

    public void cameratouchcontrolstart()
    {
        cameratouchcontrolon = true;
        cameratouchcontroltouchid = Math.Max(0, Input.touchCount - 1);
    }

    public void cameratouchcontrolend() => cameratouchcontrolon = false;

    /// <summary>Nothing can be sold in single-player modes during a wave.</summary>
    public bool IsDeleteVisible() => !(UseR.gameMode != UseR.GameModes.multiPlayer && Globals.SP != null && Globals.SP.waveon);

    /// <summary>Exactly one tower is selected and it is the player's own blocker.</summary>
    public bool isBlockerSelected() =>
        selectedHighlightsTowers.Count == 1 && selectedHighlightsTowers[0] != null &&
        selectedHighlightsTowers[0].type == 0 && selectedHighlightsTowers[0].isMineBuilt;

    // ---------------------------------------------------------------- building, replacing a blocker and selling

    /// <summary>Surcharge for <paramref name="amount"/> more towers at the current tower count.</summary>
    public static int towermaxcostmultiple(int amount)
    {
        var g = Globals.SP;
        return g == null ? 0 : towermaxcostmultiple(amount, Towerinfo.towersBuilt, g.towerMaxAmount, g.towermaxamountcostincrease);
    }

    /// <summary>Surcharge refund for <paramref name="amount"/> fewer towers at the current tower count.</summary>
    public static int towermaxcostmultiplesell(int amount)
    {
        var g = Globals.SP;
        return g == null ? 0 : towermaxcostmultiplesell(amount, Towerinfo.towersBuilt, g.towerMaxAmount, g.towermaxamountcostincrease);
    }

    /// <summary>What selling <paramref name="t"/> pays back (without the surcharge refund).</summary>
    public int TowerValue(Towerinfo t) => TowerValue(t.totalCost, towersbuiltatwave.Contains(t.gameObject));

    /// <summary>
    /// The net charge of replacing the selected blocker by the kind of <paramref name="slot"/>: the slot
    /// price less the blocker's value, plus the surcharge at the count the blocker's removal leaves.
    /// </summary>
    int ReplacementCharge(int slot, Towerinfo blocker)
    {
        var g = Globals.SP!;
        int after = Towerinfo.towersBuilt - (blocker.isMineBuilt ? 1 : 0);
        return g.towercosts[slot] - TowerValue(blocker) + towermaxcostmultiple(1, after, g.towerMaxAmount, g.towermaxamountcostincrease);
    }

    /// <summary>The price the build button of <paramref name="slot"/> shows: what pressing it would charge.</summary>
    public int BuildPrice(int slot)
    {
        var g = Globals.SP;
        if (g == null || slot < 0 || slot >= g.towertypescount) return 0;
        int P = g.towercosts[slot];
        int n = selectedHighlights.Count;
        if (n > 1) return n * P + towermaxcostmultiple(n);
        // With a lone blocker selected a tower kind shows its price less the blocker's value; the blocker's own
        // slot and the one-cell kinds show the plain price.
        if (isBlockerSelected() && g.towertypesUsedId[slot] is >= 1 and <= 39) return P - TowerValue(selectedHighlightsTowers[0]);
        return P + towermaxcostmultiple(1);
    }

    /// <summary>What selling the selection would pay (negative for a rock's removal).</summary>
    public int SellTotal()
    {
        int total = 0, built = Towerinfo.towersBuilt;
        var g = Globals.SP;
        if (g == null) return 0;
        for (int i = selectedHighlightsTowers.Count - 1; i >= 0; i--)
        {
            var t = selectedHighlightsTowers[i];
            if (t == null || !t.isMineBuilt) continue;
            if (t.type >= 0)
                total += TowerValue(t) + towermaxcostmultiplesell(1, built, g.towerMaxAmount, g.towermaxamountcostincrease);
            else total += t.totalCost;
            if (t.type >= 0) built--;
        }
        return total;
    }

    /// <summary>Refreshes the prices on the build and sell controls.</summary>
    public void UpdateCosts() => buildBar.Refresh();

    /// <summary>Handler of the build button of tower slot <paramref name="type"/>.</summary>
    public void Towerbuttons(int type) => Towerbuttons(type, false);

    /// <summary>Builds the kind of slot <paramref name="type"/> on the selected cell, or replaces the selected blocker.</summary>
    public void Towerbuttons(int type, bool shortcut)
    {
        var g = Globals.SP;
        if (g == null || type < 0 || type >= g.towertypescount) return;
        int P = g.towercosts[type];
        bool big = !g.smallBlocksEnabled ? placing2x2 : g.towertypesUsedId[type] < 40;

        if (isBlockerSelected())
        {
            var blocker = selectedHighlightsTowers[0];
            int charge = ReplacementCharge(type, blocker);
            // The whole charge, surcharge included, must be affordable: cash never goes below 0.
            if (LivesAndCash.Cash < charge) return;
            var bpos = blocker.transform.position;
            int gx = Coord.GridX(bpos), gy = Coord.GridY(bpos);
            placing2x2 = big;
            if (!FitsOnGrid(gx, gy)) return;
            selectionType = SelectionType.none;
            if (RelayGame && NetworkmServer.SP != null)
            {
                // The master rules on the replacement; the blocker goes once it agrees.
                NetworkmServer.SP.TowerCreation(type, Coord.World(gx, gy, 0f, true, !placing2x2), gx, gy, -charge, !placing2x2, true);
                Cancelbutton(false);
                return;
            }
            int v = TowerValue(blocker);
            blocker.Delete(false);
            LivesAndCash.UpdateCash(v);
            TowerCreationSinglePlayer(type, Coord.World(gx, gy, 0f, true, !placing2x2), gx, gy);
            Cancelbutton(false);
            return;
        }

        if (selectionType != SelectionType.emptyTile) return;
        int n = selectedHighlights.Count;
        if (LivesAndCash.Cash < n * P + towermaxcostmultiple(n)) return;
        placing2x2 = big;
        foreach (var hl in selectedHighlights)
        {
            var hp = hl.transform.position;
            if (!FitsOnGrid(Coord.GridX(hp), Coord.GridY(hp))) return;
        }
        selectionType = SelectionType.none;
        foreach (var hl in selectedHighlights.ToArray())
        {
            var hp = hl.transform.position;
            int gx = Coord.GridX(hp), gy = Coord.GridY(hp);
            var at = Coord.World(gx, gy, 0f, true, !placing2x2);
            // In a duel every build is a claim the master rules on.
            if (RelayGame && NetworkmServer.SP != null)
                NetworkmServer.SP.TowerCreation(type, at, gx, gy, -(P + towermaxcostmultiple(1)), !placing2x2, false);
            else TowerCreationSinglePlayer(type, at, gx, gy);
            Unmark(hl);
            ReleaseHighlight(hl);
        }
        selectedHighlights.Clear();
        Cancelbutton(false);
    }

    /// <summary>The footprint of the next build at (x, y) lies on the grid.</summary>
    bool FitsOnGrid(int x, int y)
    {
        var g = Globals.SP!;
        int d = g.smallBlocksEnabled && placing2x2 ? 2 : 1;
        return x >= 0 && y >= 0 && x <= g.mapSize.x - d && y <= g.mapSize.y - d;
    }

    /// <summary>Creates the kind of <paramref name="slot"/> at <paramref name="pos"/> with its footprint at (gpzx, gpzy) and pays for it.</summary>
    public GameObject? TowerCreationSinglePlayer(int slot, Vector3 pos, int gpzx, int gpzy)
    {
        var g = Globals.SP;
        if (g == null || slot < 0 || slot >= g.towertypescount) return null;
        if (SlotTemplate(slot) == null) return null;
        // The surcharge is taken at the count before this tower.
        LivesAndCash.UpdateCash(-(g.towercosts[slot] + towermaxcostmultiple(1)));
        Towerinfo.towersBuilt += 1;
        // a tower built while a wave runs changes the path only once the wave is over: say so once
        if (g.waveon && TutorialGame.SP != null && IsAlive(TutorialGame.SP)) TutorialGame.SP.StartTut(TutorialGame.Types.mazingUnderWave);
        return PlaceTower(slot, pos, gpzx, gpzy, !placing2x2 || !g.smallBlocksEnabled);
    }

    /// <summary>Puts the kind of <paramref name="slot"/> on its cells without paying (a duel claim the master accepted is paid already).</summary>
    public GameObject? PlaceTower(int slot, Vector3 pos, int gpzx, int gpzy, bool oneCell)
    {
        var g = Globals.SP;
        if (g == null || slot < 0 || slot >= g.towertypescount) return null;
        var template = SlotTemplate(slot);
        if (template == null) return null;
        var obj = Instantiate(template, pos, Quaternion.Identity, objectHolder);
        SetSelection(new Vector2Int(gpzx, gpzy), oneCell, NotSelected);
        MarkFootprint(obj, gpzx, gpzy, oneCell);
        if (Pathfind.SP != null)
        {
            Pathfind.SP.shakeCameraOnGen = true;
            Pathfind.SP.pathChangeSource = pos;
        }
        return obj;
    }

    /// <summary>
    /// Creates a tower of the computer opponent: made locally (never claimed through the relay), marked
    /// as the computer's, counted on its side only and written on the grids. The computer pays the bare
    /// slot price from its own cash; the player's cash and tower count are untouched.
    /// </summary>
    public GameObject? TowerCreationComputer(int slot, int gpzx, int gpzy)
    {
        var g = Globals.SP;
        if (g == null || slot < 0 || slot >= g.towertypescount) return null;
        var template = SlotTemplate(slot);
        if (template == null) return null;
        bool oneCell = !g.smallBlocksEnabled || (slot < g.towertypesUsedId.Count && g.towertypesUsedId[slot] >= 40);
        var obj = Instantiate(template, Coord.World(gpzx, gpzy, 0f, true, oneCell && g.smallBlocksEnabled), Quaternion.Identity, objectHolder);
        var info = obj.GetComponent<Towerinfo>();
        if (info != null)
        {
            info.AIOwned = true;
            info.isMineBuilt = false;
        }
        Towerinfo.towersBuiltEnemy += 1;
        MarkFootprint(obj, gpzx, gpzy, oneCell);
        return obj;
    }

    /// <summary>The tower stands on its cells at once; its start-up in the next frame writes them again.</summary>
    public static void MarkFootprint(GameObject obj, int gpzx, int gpzy, bool oneCell)
    {
        var g = Globals.SP!;
        int n = oneCell ? 1 : 2;
        var nodes = Pathfind.SP?.nodes;
        for (int dx = 0; dx < n; dx++)
            for (int dy = 0; dy < n; dy++)
            {
                int x = gpzx + dx, y = gpzy + dy;
                if (x < 0 || y < 0 || x >= g.mapSize.x || y >= g.mapSize.y) continue;
                g.towers[x, y] = obj;
                if (nodes != null) nodes[x, y] = true;
            }
    }

    /// <summary>The slot's template; an unfilled slot takes the template of its tower type.</summary>
    static Template? SlotTemplate(int slot)
    {
        var g = Globals.SP!;
        var t = slot < g.towertypesused.Length ? g.towertypesused[slot] : null;
        if (t != null || slot >= g.towertypesUsedId.Count) return t;
        int id = g.towertypesUsedId[slot];
        var types = UseR.SP?.towerTypes;
        if (types != null && id >= 0 && id < types.Length) t = types[id].ResolvePrefab();
        return t ?? Template.Find("Tower" + id);
    }

    /// <summary>Sell button: 0 anything, 1 towers only, 2 rocks only.</summary>
    public void Deletebutton(int onlyIfType)
    {
        if (!IsDeleteVisible()) return;
        if (selectionType == SelectionType.Tower)
        {
            foreach (var t in selectedHighlightsTowers)
            {
                if (t == null) continue;
                if (t.totalCost < 0)
                {
                    if (onlyIfType == 1) return;
                    if (LivesAndCash.Cash < -t.totalCost)
                    {
                        ErrorSound();
                        return;
                    }
                    continue;
                }
                if (onlyIfType == 2) return;
                // An upgraded tower of an earlier build phase sells at half its price: ask first.
                if (t.upgradeLevel > 0 && !towersbuiltatwave.Contains(t.gameObject))
                {
                    ConfirmationGameUI.Show(SellUpgradedQuestion, "Sell", () => Corvane.Engine.Engine.AtFixedStep(DeleteConfirmed));
                    return;
                }
            }
        }
        DeleteConfirmed();
    }

    public const string SellUpgradedQuestion = "Do you want to sell upgraded tower?";

    /// <summary>Sells or removes the whole selection without further questions.</summary>
    public void DeleteConfirmed()
    {
        if (selectionType != SelectionType.Tower) return;
        // The selection may have waited in a dialog while a wave started.
        if (!IsDeleteVisible()) return;
        var g = Globals.SP!;
        for (int i = selectedHighlightsTowers.Count - 1; i >= 0; i--)
        {
            var t = selectedHighlightsTowers[i];
            var hl = i < selectedHighlights.Count ? selectedHighlights[i] : null;
            if (t != null)
            {
                if (Pathfind.SP != null) Pathfind.SP.pathChangeSource = t.transform.position;
                if (t.isMineBuilt)
                {
                    // A rock's negative price is paid; a tower's value and surcharge come back,
                    // also for a kind whose slot price is 0.
                    int amount = t.type < 0 ? t.totalCost : TowerValue(t) + towermaxcostmultiplesell(1);
                    LivesAndCash.UpdateCash(amount);
                    // Each rock removed raises the next one's price. Counted here, where it goes, so that a sale
                    // confirmed in the dialog counts it and a cancelled one does not.
                    if (t.type < 0) g.rockSoldAmount += 1;
                    // In relay games the other copy goes too; a rock goes through the rock sale.
                    if (RelayGame) t.CmdDelete();
                    else t.Delete(false);
                }
            }
            if (hl != null)
            {
                Unmark(hl);
                ReleaseHighlight(hl);
            }
        }
        selectedHighlights.Clear();
        selectedHighlightsTowers.Clear();
        selectedtower = null;
        UpdateCosts();
        highlightlast?.SetActive(false);
        if (!g.waveon) Pathfind.SP?.PathGen();
    }

    // ---------------------------------------------------------------- upgrades
    // Base levels, the damage and range paths chosen once per tower at the last base level, and the angle
    // tower's turn. Each acts on every selected tower; the buttons and the shortcuts call these same operations.

    /// <summary>The effect made on a tower at each applied level.</summary>
    public Template? towerUpgradePrefab;
    /// <summary>Played when an upgrade cannot be paid.</summary>
    public AudioSource? errorSound;

    int MaxUpgradeLevel => Globals.SP?.upgradesmaxpossible ?? 15;

    void ErrorSound() => errorSound?.Play();

    static bool Upgradable(Towerinfo? t) => t != null && t.type >= 0 && !t.CompareTag(TowerTemplates.BlockerTag);

    /// <summary>Base-upgrade button: one base level for each selected tower that is below the last level.</summary>
    public void upgradetower()
    {
        if (selectionType != SelectionType.Tower) return;
        foreach (var t in selectedHighlightsTowers.ToArray())
            if (Upgradable(t) && t.upgradeLevel < MaxUpgradeLevel) UpgradeTowerApply(t.gameObject, false);
        LivesAndCash.UpdateCash(0);
    }

    /// <summary>One base level of one tower; <paramref name="godPlacement"/> skips the ownership test.</summary>
    public void UpgradeTowerApply(GameObject tower, bool godPlacement)
    {
        var t = tower.GetComponent<Towerinfo>();
        if (t == null) return;
        if (!t.isMineBuilt && !godPlacement) return;
        int p = upgradecost(t.upgradeLevel);
        if (t.upgradeLevel < MaxUpgradeLevel && LivesAndCash.Cash >= p)
        {
            Pay(t, p);
            t.upgradeLevel += 1;
            if (RelayGame) t.CmdUpgrade(TowerUpgrade.Base);
            else t.Upgrade();
        }
        else ErrorSound();
    }

    /// <summary>Damage-upgrade button.</summary>
    public void UpgradeTowerDamage() => AdvancedUpgrade(false);

    /// <summary>Range-upgrade button.</summary>
    public void UpgradeTowerRange() => AdvancedUpgrade(true);

    void AdvancedUpgrade(bool range)
    {
        if (selectionType != SelectionType.Tower) return;
        var g = Globals.SP;
        if (g != null && g.advancedTowerUpgrades)
            foreach (var t in selectedHighlightsTowers.ToArray())
            {
                if (!Upgradable(t) || t.upgradeLevel != MaxUpgradeLevel) continue;
                if ((range ? t.upgradeRangeLevel : t.upgradeDamageLevel) == -1) continue;
                if (range) UpgradeTowerRangeApply(t.gameObject, false);
                else UpgradeTowerDamageApply(t.gameObject, false);
            }
        LivesAndCash.UpdateCash(0);
    }

    /// <summary>One damage path level of one tower.</summary>
    public void UpgradeTowerDamageApply(GameObject tower, bool godPlacement) => PathLevel(tower, godPlacement, false);

    /// <summary>One range path level of one tower.</summary>
    public void UpgradeTowerRangeApply(GameObject tower, bool godPlacement) => PathLevel(tower, godPlacement, true);

    void PathLevel(GameObject tower, bool godPlacement, bool range)
    {
        var t = tower.GetComponent<Towerinfo>();
        if (t == null) return;
        if (!t.isMineBuilt && !godPlacement) return;
        // The buttons ask for the last base level and a chosen path; a direct call (the balance runner) does
        // not: on an unchosen path (-1) it pays the level before and so chooses the path.
        int level = range ? t.upgradeRangeLevel : t.upgradeDamageLevel;
        int p = upgradecost(t.upgradeLevel + level);
        if (LivesAndCash.Cash < p) return;
        Pay(t, p);
        if (range) t.upgradeRangeLevel = level + 1;
        else t.upgradeDamageLevel = level + 1;
        if (RelayGame) t.CmdUpgrade(range ? TowerUpgrade.RangePath : TowerUpgrade.DamagePath);
        else if (range) t.UpgradeRange();
        else t.UpgradeDamage();
    }

    void Pay(Towerinfo t, int p)
    {
        LivesAndCash.UpdateCash(-p);
        Book(t, p);
    }

    /// <summary>
    /// One base level of a computer tower, already paid from the computer's cash: the price is booked
    /// on the tower and the level applied locally (the computer never goes through the relay).
    /// </summary>
    public static void UpgradeComputerTower(Towerinfo t, int p)
    {
        t.upgradeLevel += 1;
        Book(t, p);
        t.Upgrade();
    }

    static void Book(Towerinfo t, int p)
    {
        t.upgradeCosts += p;
        t.totalCost += p;
        if (Globals.SP == null || !Globals.SP.waveon) t.upgradeCostsPerWave += p;
    }

    /// <summary>
    /// Path choice (false damage, true range) for every selected tower; the shortcuts can call it at any time.
    /// A path already bought keeps its levels: setting it to 0 again would throw away what was paid for.
    /// </summary>
    public void ChooseAdvancedUpgradeType(bool range)
    {
        if (selectionType == SelectionType.Tower)
        {
            foreach (var t in selectedHighlightsTowers)
            {
                if (t == null) continue;
                if (range) t.upgradeRangeLevel = Math.Max(0, t.upgradeRangeLevel);
                else t.upgradeDamageLevel = Math.Max(0, t.upgradeDamageLevel);
            }
        }
        UpdateTowerStats();
        UpdateCosts();
    }

    /// <summary>The choice panel is offered when every own selected tower is at the last level with no path.</summary>
    public bool ChoiceOffered()
    {
        var g = Globals.SP;
        if (selectionType != SelectionType.Tower || g == null || !g.advancedTowerUpgrades) return false;
        bool any = false;
        foreach (var t in selectedHighlightsTowers)
        {
            if (t == null || !t.isMineBuilt || !Upgradable(t)) continue;
            if (t.upgradeLevel != MaxUpgradeLevel || t.upgradeDamageLevel >= 0 || t.upgradeRangeLevel >= 0) return false;
            any = true;
        }
        return any;
    }

    /// <summary>Special button: turns the selected angle towers, from the last selected back to the first other kind.</summary>
    public void SpecialButton()
    {
        if (selectedtower == null) return;
        for (int i = selectedHighlightsTowers.Count - 1; i >= 0; i--)
        {
            var t = selectedHighlightsTowers[i];
            if (t == null || t.type != 6) break;
            if (!t.isMineBuilt) continue;
            t.CmdSpecialButton();
            rangeRender?.CreatePoints(t);
        }
    }

    /// <summary>What the base-upgrade button would charge for the selection (0 when nothing can take a level).</summary>
    public int UpgradePrice()
    {
        int sum = 0;
        foreach (var t in selectedHighlightsTowers)
            if (Upgradable(t) && t.isMineBuilt && t.upgradeLevel < MaxUpgradeLevel) sum += upgradecost(t.upgradeLevel);
        return sum;
    }

    /// <summary>What the path buttons would charge for the selection: the damage path, else the range path.</summary>
    public int PathUpgradePrice(bool range)
    {
        int sum = 0;
        foreach (var t in selectedHighlightsTowers)
        {
            if (!Upgradable(t) || !t.isMineBuilt || t.upgradeLevel != MaxUpgradeLevel) continue;
            int level = range ? t.upgradeRangeLevel : t.upgradeDamageLevel;
            if (level >= 0) sum += TowerUpgrade.PathPrice(t.upgradeLevel, level);
        }
        return sum;
    }

    // ---------------------------------------------------------------- prices

    /// <summary>Price of the upgrade that raises a level counter from <paramref name="level"/> to level + 1.</summary>
    public static int upgradecost(int level) => TowerPrices.upgradecost(level);

    public static int towermaxcostmultiple(int amount, int built, int max, int inc) => TowerPrices.towermaxcostmultiple(amount, built, max, inc);

    public static int towermaxcostmultiplesell(int amount, int built, int max, int inc) => TowerPrices.towermaxcostmultiplesell(amount, built, max, inc);

    public static int TowerValue(int totalCost, bool builtThisPhase) => TowerPrices.TowerValue(totalCost, builtThisPhase);

    // ---------------------------------------------------------------- what the HUD shows

    // The build bar and the stats panel show the controller's state; these names reach them.
    public readonly TowerBuildBar buildBar;
    public readonly TowerStatsPanel statsPanel;

    public TowerUI()
    {
        buildBar = new TowerBuildBar(this);
        statsPanel = new TowerStatsPanel(this);
    }

    public List<GameTowerButton> towerbutton { get => buildBar.towerbutton; set => buildBar.towerbutton = value; }
    public List<GameTowerButton> towerbuttonorg { get => buildBar.towerbuttonorg; set => buildBar.towerbuttonorg = value; }
    public List<GameTowerButton> towerbuttonalt { get => buildBar.towerbuttonalt; set => buildBar.towerbuttonalt = value; }
    public GameObject? towersui { get => buildBar.towersui; set => buildBar.towersui = value; }
    public GameObject? towersuialt { get => buildBar.towersuialt; set => buildBar.towersuialt = value; }
    public GameObject? towerupgradebutton { get => buildBar.towerupgradebutton; set => buildBar.towerupgradebutton = value; }
    public GameObject? towerupgradebuttondmg { get => buildBar.towerupgradebuttondmg; set => buildBar.towerupgradebuttondmg = value; }
    public GameObject? towerupgradebuttonrange { get => buildBar.towerupgradebuttonrange; set => buildBar.towerupgradebuttonrange = value; }
    public GameObject? cancelbutton { get => buildBar.cancelbutton; set => buildBar.cancelbutton = value; }
    public GameObject? deletebutton { get => buildBar.deletebutton; set => buildBar.deletebutton = value; }
    public GameObject? towerplacementBonusText { get => buildBar.towerplacementBonusText; set => buildBar.towerplacementBonusText = value; }
    public GameObject? towerupgradebuttonorg { get => buildBar.towerupgradebuttonorg; set => buildBar.towerupgradebuttonorg = value; }
    public GameObject? towerupgradebuttondmgorg { get => buildBar.towerupgradebuttondmgorg; set => buildBar.towerupgradebuttondmgorg = value; }
    public GameObject? towerupgradebuttonrangeorg { get => buildBar.towerupgradebuttonrangeorg; set => buildBar.towerupgradebuttonrangeorg = value; }
    public GameObject? cancelbuttonorg { get => buildBar.cancelbuttonorg; set => buildBar.cancelbuttonorg = value; }
    public GameObject? deletebuttonorg { get => buildBar.deletebuttonorg; set => buildBar.deletebuttonorg = value; }
    public GameObject? towerplacementBonusTextorg { get => buildBar.towerplacementBonusTextorg; set => buildBar.towerplacementBonusTextorg = value; }
    public GameObject? towerupgradebuttonalt { get => buildBar.towerupgradebuttonalt; set => buildBar.towerupgradebuttonalt = value; }
    public GameObject? towerupgradebuttondmgalt { get => buildBar.towerupgradebuttondmgalt; set => buildBar.towerupgradebuttondmgalt = value; }
    public GameObject? towerupgradebuttonrangealt { get => buildBar.towerupgradebuttonrangealt; set => buildBar.towerupgradebuttonrangealt = value; }
    public GameObject? cancelbuttonalt { get => buildBar.cancelbuttonalt; set => buildBar.cancelbuttonalt = value; }
    public GameObject? deletebuttonalt { get => buildBar.deletebuttonalt; set => buildBar.deletebuttonalt = value; }
    public GameObject? towerplacementBonusTextalt { get => buildBar.towerplacementBonusTextalt; set => buildBar.towerplacementBonusTextalt = value; }
    public Corvane.Engine.UI.UIText? towerAmountLimit { get => buildBar.towerAmountLimit; set => buildBar.towerAmountLimit = value; }
    public Corvane.Engine.UI.UIText? towerAmountLimitorg { get => buildBar.towerAmountLimitorg; set => buildBar.towerAmountLimitorg = value; }
    public Corvane.Engine.UI.UIText? towerAmountLimitalt { get => buildBar.towerAmountLimitalt; set => buildBar.towerAmountLimitalt = value; }
    public Corvane.Engine.UI.UIText? pathLengthText { get => buildBar.pathLengthText; set => buildBar.pathLengthText = value; }
    public LineRenderCircle? rangeRender { get => buildBar.rangeRender; set => buildBar.rangeRender = value; }

    public GameObject? TUI { get => statsPanel.TUI; set => statsPanel.TUI = value; }
    public Corvane.Engine.UI.UIText? TUIrange { get => statsPanel.TUIrange; set => statsPanel.TUIrange = value; }
    public Corvane.Engine.UI.UIText? TUIspeed { get => statsPanel.TUIspeed; set => statsPanel.TUIspeed = value; }
    public Corvane.Engine.UI.UIText? TUIdamage { get => statsPanel.TUIdamage; set => statsPanel.TUIdamage = value; }
    public Corvane.Engine.UI.UIText? TUIkills { get => statsPanel.TUIkills; set => statsPanel.TUIkills = value; }
    public Corvane.Engine.UI.UIText? TUIdmgwave { get => statsPanel.TUIdmgwave; set => statsPanel.TUIdmgwave = value; }
    public GameObject? TUIAlldmg { get => statsPanel.TUIAlldmg; set => statsPanel.TUIAlldmg = value; }
    public Corvane.Engine.UI.UIText? TUIAllDmgText { get => statsPanel.TUIAllDmgText; set => statsPanel.TUIAllDmgText = value; }
    public Corvane.Engine.UI.UIText? TUIAllDmgPerWaveText { get => statsPanel.TUIAllDmgPerWaveText; set => statsPanel.TUIAllDmgPerWaveText = value; }
    public Corvane.Engine.UI.UIText? TUIAllDmgTextEnemy { get => statsPanel.TUIAllDmgTextEnemy; set => statsPanel.TUIAllDmgTextEnemy = value; }

    public void PlaceFloatingPanel() => buildBar.PlaceFloatingPanel();
    public void towerbuttonlayoutswitch() => buildBar.towerbuttonlayoutswitch();
    public void TowerButtonsShow(bool on) => buildBar.TowerButtonsShow(on);
    public void UpdateTowerAmountText() => buildBar.UpdateTowerAmountText();
    public void TurnOnBonusTextTowerInfo(Towerinfo info) => buildBar.TurnOnBonusTextTowerInfo(info);
    public void TurnOnBonusText(Vector2Int pos, bool smallBlocker) => buildBar.TurnOnBonusText(pos, smallBlocker);
    public static string BonusText(Tile? til) => TowerBuildBar.BonusText(til);
    public void UpdateTowerStats() => statsPanel.UpdateTowerStats();
    public void UpdateTowerStatSpeed(TowerWeapon weapon) => statsPanel.UpdateTowerStatSpeed(weapon);
    public IEnumerator ConstantSpeedUpdate(TowerWeapon weapon, GameObject obj) => statsPanel.ConstantSpeedUpdate(weapon, obj);
    public IEnumerator updatetowerstatsrealtime() => statsPanel.updatetowerstatsrealtime();
}
