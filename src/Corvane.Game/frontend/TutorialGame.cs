/*
 * Decides which lesson a match gets and carries it from start to finish. Awake publishes the
 * runner as SP and starts MatchStart, which waits for the camera and then calls SetupTutorials.
 * That runs a campaign script directly, or offers kinds to StartTut, which lets one through at a
 * time and holds it in currentTut. FinishTut stores the result, closes the dialog, frees
 * currentTut and then offers the next kind. StopAll does not kill a script but raises
 * finishCurrent, which the scripts poll. The map and camera helpers further down serve the
 * lessons' marks and checks.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The tutorial runner of the game scene: the dialog, the markers on tiles and buttons, the rules that
/// pick a match's tutorial, the done flags, and the scripts (the generic tutorials and the guided
/// campaign missions). Waits that must run while the game is paused or sped up are in real time.
/// </summary>
public partial class TutorialGame : Component
{
    /// <summary>
    /// A new kind needs the same name here and in PrefKeys, and an arm in GenericScript. none
    /// stands both for no lesson running, in currentTut, and for nothing to chain, in FinishTut.
    /// </summary>
    public enum Types
    {
        none = 0, cameraControls = 1, firstTower = 2, startWave = 3, upgradeTower = 4, maze = 5, buildOnBonusSpot = 6,
        useTeleport = 7, useMoneySpot = 8, multiPlayer = 9, multiPlayerDamage = 10, mazingUnderWave = 11, rockSell = 12,
    }

    /// <summary>The done-flag key of each kind, by the kind's name.</summary>
    public sealed class PrefKeys
    {
        /// <summary>
        /// These strings are the stored keys, so changing one loses the progress saved under it.
        /// Their numbers do not follow Types: upgradeTower is 4 there but is kept under TutGa1.
        /// </summary>
        public readonly string firstTower = "TutGa0";
        public readonly string upgradeTower = "TutGa1";
        public readonly string buildOnBonusSpot = "TutGa2";
        public readonly string maze = "TutGa3";
        public readonly string startWave = "TutGa4";
        public readonly string useMoneySpot = "TutGa5";
        public readonly string multiPlayer = "TutGa6";
        public readonly string useTeleport = "TutGa7";
        public readonly string multiPlayerDamage = "TutGa8";
        public readonly string mazingUnderWave = "TutGaMazingUnderWave";
        public readonly string cameraControls = "TutGa9";
        public readonly string rockSell = "TutGa10";

        /// <summary>Every key, in declaration order.</summary>
        public IEnumerable<string> All() => typeof(PrefKeys).GetFields().Select(f => (string)f.GetValue(this)!);

        /// <summary>
        /// Finds the field that has the enum value's name, so renaming only one of the two sends
        /// that kind to invalidKey. none has no field and gets invalidKey too.
        /// </summary>
        public string Of(Types t) => typeof(PrefKeys).GetField(t.ToString())?.GetValue(this) as string ?? "invalidKey";
    }

    /// <summary>A hint animation: frames, seconds per frame, and whether it runs forward and back.</summary>
    public sealed class MultiDimensionalSprite
    {
        public UISprite[] sprites = Array.Empty<UISprite>();
        /// <summary>
        /// Counted in unscaled time; SpriteAnim raises a value below 0.001 to 0.001.
        /// </summary>
        public float frameLength = 0.042f;
        public bool loop = true;
    }

    static readonly WorldLocal<TutorialGame?> SPLocal = new();
    public static TutorialGame? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    /// <summary>Mission index of the campaign mission being started; -1 at program start.</summary>
    static readonly WorldLocal<int> CampaignTutIdLocal = new(() => -1);
    public static int CampaignTutId { get => CampaignTutIdLocal.Value; set => CampaignTutIdLocal.Value = value; }
    static readonly WorldLocal<PrefKeys> prefkeysLocal = new(() => new PrefKeys());
    public static PrefKeys prefkeys => prefkeysLocal.Value;

    public GameObject? TutorialDialog;
    public Animator? TutorialAnim;
    public UIText? TutorialText;
    public Template? tileMarking;
    /// <summary>
    /// A field stays null when its button was not found, and Markings skips nulls, so a lesson runs
    /// on without that highlight.
    /// </summary>
    public GameObject? towerMarking, towerAltMarking, towerMazeMarking, towerMazeAltMarking, towerUpgradeMarking, towerUpgradeAltMarking, startButtonMarking;
    public AudioSource? completeSound;
    public Image? hintImage;
    /// <summary>
    /// StartHint picks an entry by index and does nothing past the end, so with the empty default
    /// the lessons run without hint pictures.
    /// </summary>
    public MultiDimensionalSprite[] hintImages = Array.Empty<MultiDimensionalSprite>();
    public Vector3 tileMarkingheight = new(0f, 0f, -0.1f);
    public Types currentTut;
    /// <summary>
    /// Asks the running lesson to end. FinishTut lowers it only after its wait, which gives a
    /// script running alongside, such as LabelsUntilWave, time to see it.
    /// </summary>
    public bool finishCurrent;
    public Routine? spriteAnim;
    /// <summary>The dialog's frame, shown by "Appear" and hidden by "Hide".</summary>
    public GameObject? dialogPanel;

    /// <summary>Every trigger fired at the dialog, in order (what the animator was told).</summary>
    public readonly List<string> dialogTriggers = new();
    /// <summary>Times the completion sound played.</summary>
    public int completions { get; private set; }
    Routine? hideAfterCompletion;

    public string text => TutorialText?.text ?? "";

    protected override void Awake()
    {
        SP = this;
        StartCoroutine(MatchStart());
    }

    protected override void OnDestroy()
    {
        // Another runner may have taken SP by now, and this one going away must not clear it.
        if (SP == this) SP = null;
    }

    // ------------------------------------------------------------------ the dialog

    public void Fire(string trigger)
    {
        dialogTriggers.Add(trigger);
        if (TutorialAnim != null)
        {
            // Unscaled time lets the dialog's animation play while the game is paused at time
            // scale 0.
            TutorialAnim.updateMode = AnimatorUpdateMode.UnscaledTime;
            TutorialAnim.SetTrigger(trigger);
        }
        // A new trigger cancels the delayed hide. Otherwise an Appear fired 0.5 s after
        // CompletedHide would lose its panel 0.6 s later.
        if (hideAfterCompletion != null)
        {
            StopCoroutine(hideAfterCompletion);
            hideAfterCompletion = null;
        }
        switch (trigger)
        {
            case "Appear": dialogPanel?.SetActive(true); break;
            case "Hide": dialogPanel?.SetActive(false); break;
            // "Completed!" stays readable for a moment before the frame goes
            case "CompletedHide": hideAfterCompletion = StartCoroutine(HideLater(1.1f)); break;
        }
    }

    IEnumerator HideLater(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        dialogPanel?.SetActive(false);
        // The coroutine is over, so Fire has nothing left to stop.
        hideAfterCompletion = null;
    }

    void Say(string message)
    {
        if (TutorialText != null) TutorialText.text = message;
    }

    public void ShowTutUI()
    {
        TutorialDialog?.SetActive(true);
        Fire("Appear");
    }

    public void Hide()
    {
        if (currentTut != Types.none) Fire("Hide");
    }

    public void Show()
    {
        // The test keeps an empty dialog from coming up when no lesson is held in currentTut.
        if (currentTut != Types.none) Fire("Appear");
    }

    /// <summary>
    /// Gives only the look and sound of a completion. Unlike FinishTut it stores no flag and leaves
    /// currentTut and the dialog object as they are.
    /// </summary>
    void Completed()
    {
        Say("Completed!");
        Fire("CompletedHide");
        PlayComplete();
    }

    void PlayComplete()
    {
        completions++;
        completeSound?.Play();
    }

    /// <summary>"Hide", 0.2 s of real time, "Appear" with the next text.</summary>
    IEnumerator Transition(string next)
    {
        Fire("Hide");
        // The text changes only after this pause, so the old line is out of view before the new
        // one shows.
        yield return new WaitForSecondsRealtime(0.2f);
        Fire("Appear");
        Say(next);
    }

    // ------------------------------------------------------------------ done flags

    public string GetTypePrefKey(Types t) => prefkeys.Of(t);
    /// <summary>
    /// A key with nothing stored reads as 0 and so counts as not done.
    /// </summary>
    public static bool GetBoolPref(string key) => Prefs.GetInt(key, 0) == 1;
    public static void SetBoolPref(string key, bool on) => Prefs.SetInt(key, on ? 1 : 0);
    public static void ClearAll()
    {
        foreach (var k in prefkeys.All()) SetBoolPref(k, false);
    }

    public void DoneAll()
    {
        foreach (var k in prefkeys.All()) SetBoolPref(k, true);
    }

    public static void StopAll()
    {
        // The script goes on until its next test of the flag, so the lesson may still be up when
        // this returns.
        if (SP != null && IsAlive(SP)) SP.finishCurrent = true;
    }

    // ------------------------------------------------------------------ match start, gate and finish

    IEnumerator MatchStart()
    {
        // After one frame this holds back for as long as the camera is disabled. Without a
        // CameraMove it goes straight to the half-second wait.
        yield return null;
        while (CameraMove.SP != null && CameraMove.SP.disableCamera) yield return null;
        yield return new WaitForSeconds(0.5f);
        SetupTutorials();
    }

    public void SetupTutorials()
    {
        // the HUD's buttons stand by now
        MakeHighlights();
        if (UseR.gameMode == UseR.GameModes.singlePlayer)
        {
            if (MapEditor.PlayingTestMap) return;
            // Constellation and mission together choose the script. This branch does not pass
            // through StartTut, so neither the done flags nor Stutorial is asked, and a pair
            // without a script leaves the dialog alone.
            int c = Campaign.selectedConstellation.constellationID, m = CampaignTutId;
            var script = CampaignScript(c, m);
            if (script == null) return;
            ShowTutUI();
            StartCoroutine(script);
            return;
        }
        currentTut = Types.none;
        if (AutoBalancer.testingActive || UseR.SP == null || !UseR.SP.Stutorial) return;
        // Offered in teaching order. The first to pass the gate fills currentTut, which makes the
        // later calls return false: with cameraControls done and firstTower not, firstTower starts
        // and startWave is refused.
        StartTut(Types.cameraControls);
        StartTut(Types.firstTower);
        StartTut(Types.startWave);
        if (UseR.gameMode == UseR.GameModes.multiPlayer)
        {
            StartTut(Types.multiPlayer);
            StartTut(Types.multiPlayerDamage);
            return;
        }
        if (currentTut != Types.none) return;
        var g = Globals.SP;
        if (g == null) return;
        int Played() => Prefs.GetInt("_playedGames", 0);
        // Further lessons need enough games played and a map with the feature; StartTut stands
        // last in each test because it starts the lesson. With 4 games played, maze and bonus spot
        // done and no teleport on the map, the money spot still lacks games, so only rockSell is
        // left to try.
        if (Played() > 0 && StartTut(Types.maze)) return;
        // More than one entry is required because damage ids below 1 mean no bonus area, so entry
        // 0 alone gives the lesson nothing to mark.
        if (Played() > 2 && g.damageareabonus.Count > 1 && StartTut(Types.buildOnBonusSpot)) return;
        if (Played() > 3 && g.teleportpointamount > 0 && StartTut(Types.useTeleport)) return;
        if (Played() > 5 && g.cashspotobj.Count > 0 && StartTut(Types.useMoneySpot)) return;
        if (g.rockSellEnabled) StartTut(Types.rockSell);
    }

    /// <summary>The start gate; true when the kind started.</summary>
    public bool StartTut(Types type)
    {
        if (currentTut != Types.none) return false;
        if (UseR.SP == null || !UseR.SP.Stutorial) return false;
        if (UseR.gameMode == UseR.GameModes.replay) return false;
        if (type == Types.none || GetBoolPref(GetTypePrefKey(type))) return false;
        var script = GenericScript(type);
        if (script == null) return false;
        TutorialDialog?.SetActive(true);
        Fire("Appear");
        // Set before the script starts, so a further StartTut is refused from here on. The dialog
        // is shown earlier still, which leaves a script free to hide it again, as TutMaze does
        // while it waits.
        currentTut = type;
        StartCoroutine(script);
        return true;
    }

    public IEnumerator FinishTut(Types type, bool success, Types nextTutType)
    {
        // Both conditions are needed because scripts pass true even when they were called off. In
        // the other branch no flag is written, so the kind can be offered again.
        if (success && !finishCurrent)
        {
            SetBoolPref(GetTypePrefKey(type), true);
            Say("Completed!");
            Fire("CompletedHide");
            PlayComplete();
            // Slightly longer than the 1.1 s of the delayed hide, so the panel has gone before the
            // dialog object is switched off.
            yield return new WaitForSecondsRealtime(1.2f);
        }
        else
        {
            Fire("Hide");
            yield return new WaitForSecondsRealtime(0.25f);
        }
        finishCurrent = false;
        // Has to be none before the StartTut below, whose gate refuses while a lesson is held
        // here.
        currentTut = Types.none;
        Say("");
        TutorialDialog?.SetActive(false);
        // If the next kind is already done the gate refuses it and the chain stops there; the kind
        // after it is not tried.
        if (nextTutType != Types.none && UseR.SP != null && UseR.SP.Stutorial) StartTut(nextTutType);
    }

    void Finish(Types type, bool success, Types next = Types.none) => StartCoroutine(FinishTut(type, success, next));

    // ------------------------------------------------------------------ hint animation

    public void StartSpriteAnim(MultiDimensionalSprite s)
    {
        // Two animations running together would both write to hintImage.
        if (spriteAnim != null) StopCoroutine(spriteAnim);
        spriteAnim = StartCoroutine(SpriteAnim(s));
    }

    void StartHint(int index)
    {
        if (index < hintImages.Length) StartSpriteAnim(hintImages[index]);
    }

    /// <summary>The frame shown after <paramref name="steps"/> whole frame lengths, from frame c.</summary>
    public static (int shown, int next) HintFrame(int c, int steps, int frames, bool loop)
    {
        // With loop, n counts through a cycle of twice the frames, the second half shown
        // backwards. For 4 frames, n of 0 to 7 shows 0 1 2 3 3 2 1 0, and 8 starts again at 0. The
        // caller must keep next and not shown, since n of 5 shows frame 2 while still on the way
        // back. Without loop the frames repeat as 0 1 2 3 0.
        int n = c + steps;
        if (!loop) return (n % frames, n % frames);
        if (n >= frames && n < 2 * frames) return (2 * frames - 1 - n, n);
        return (n % frames, n % frames);
    }

    IEnumerator SpriteAnim(MultiDimensionalSprite s)
    {
        int frames = s.sprites.Length;
        if (frames == 0) yield break;
        if (frames == 1)
        {
            if (hintImage != null) hintImage.sprite = s.sprites[0];
            yield break;
        }
        float t = 0f;
        int c = 0;
        // The lower limit keeps the division below from meeting zero.
        float len = Math.Max(0.001f, s.frameLength);
        while (true)
        {
            yield return null;
            t += Time.unscaledDeltaTime;
            if (t <= len) continue;
            // A slow frame can make several steps due. With len 0.042 and t 0.1, two steps are
            // taken and the remaining 0.016 is carried over, so the pace does not drift.
            var (shown, next) = HintFrame(c, (int)(t / len), frames, s.loop);
            if (hintImage != null) hintImage.sprite = s.sprites[shown];
            c = next;
            t %= len;
        }
    }

    // ------------------------------------------------------------------ map helpers

    /// <summary>The buildable cell nearest a point by a square spiral (the start cell is never tested).</summary>
    public Vector3 SearchEmptyTileAroundPoint(Vector3 p)
    {
        var g = Globals.SP;
        var pf = Pathfind.SP;
        if (g == null || pf == null) return p;
        int x = Coord.GridX(p), y = Coord.GridY(p);
        // Each r is one straight leg, with its direction from r % 4 and its length from r / 2, so
        // lengths run 1, 1, 2, 2, 3, 3. From cell (5,5) the walk visits (4,5), (4,4), (5,4),
        // (6,4), (6,5), (6,6), then (5,6), (4,6), (3,6). Nearest therefore means first on this
        // walk.
        for (int r = 2; r <= 199; r++)
        {
            int len = r == 2 ? 1 : r / 2;
            for (int i = 0; i < len; i++)
            {
                switch (r % 4)
                {
                    case 0: x++; break;
                    case 1: y++; break;
                    case 2: x--; break;
                    default: y--; break;
                }
                // On a duel's map the search spans both halves, and the tile must lie on this player's own
                // half, where every kind of tower may stand.
                bool inMap = Globals.OnMirroredDuelMap ? x >= 0 && y >= 0 && x < g.mapSize.x && y < g.mapSize.y && g.CheckAreaOwned(x, 1)
                    : g.withinmapboundsarray(x, y, false);
                // Only the tests are skipped off the map; x and y keep moving, so the spiral holds
                // its shape and can come back in.
                if (!inMap) continue;
                if (!g.mapTileType[x, y].BuildAble(false)) continue;
                if (g.towers[x, y] != null) continue;
                if (!pf.PathPossibleCP(x, y, false, false, int.MaxValue, false)) continue;
                if (!pf.PathPossibleTP(x, y, false, false, int.MaxValue, false)) continue;
                return Coord.World(x, y, 0, true, false);
            }
        }
        // No cell passed, so the starting point comes back without having been tested as a
        // building place.
        return p;
    }

    GameObject? Marker(Vector3 at)
    {
        var t = tileMarking ?? Template.Find("TowerHighlightSelect");
        // Without a template there is no marker, and the callers carry on with null.
        if (t == null) return null;
        return Instantiate(t, at + tileMarkingheight, Quaternion.Identity, null);
    }

    GameObject? CellMarker(int x, int y) => Marker(Coord.World(x, y, 0, true, false));

    static void Drop(ref GameObject? marker)
    {
        // The caller's variable is cleared as well, so dropping the same marker twice does
        // nothing.
        if (marker != null && IsAlive(marker)) Destroy(marker);
        marker = null;
    }

    static void Markings(bool on, params GameObject?[] markings)
    {
        foreach (var m in markings) m?.SetActive(on);
    }

    static bool HasSelection => TowerUI.SP != null && TowerUI.SP.selectedHighlights.Count > 0;

    /// <summary>
    /// Ask HasSelection first: with nothing selected there is no entry 0 to read.
    /// </summary>
    static Vector3 SelectionAt => TowerUI.SP!.selectedHighlights[0].transform.position;

    /// <summary>
    /// Tests a square, ignoring height, and excludes the edge. Offsets of 0.4 in both x and y are
    /// near for d of 0.5, although the straight distance is about 0.57.
    /// </summary>
    static bool Near(Vector3 a, Vector3 b, float d) => MathF.Abs(a.X - b.X) < d && MathF.Abs(a.Y - b.Y) < d;

    /// <summary>The "Great!" rule: the plain text, or "Great!" in front when the selection hit the target.</summary>
    string Great(string plain, Vector3 target)
        => !finishCurrent && HasSelection && Near(SelectionAt, target, 0.5f) ? "Great!\n" + plain : plain;

    /// <summary>Some waypoint of the route lies on a cell of this kind.</summary>
    public static bool RoutePasses(Tile.Type kind)
    {
        var g = Globals.SP;
        var pf = Pathfind.SP;
        // Without a map or a route the answer is no, so a lesson waiting for the route to pass
        // keeps waiting.
        if (g == null || pf == null) return false;
        foreach (var leg in pf.waypointsGrid)
            foreach (var c in leg)
                if (Coord.InGrid(g.mapTileType, c.x, c.y) && g.mapTileType[c.x, c.y].type == kind) return true;
        return false;
    }

    readonly List<TextLabel> labels = new();

    void CreateLabels()
    {
        var g = Globals.SP;
        if (g == null || g.spawnpoints.Length == 0) return;
        var canvas = CanvasTerrain.Instance;
        var offset = new Vector3(0.44f, 0f, -0.25f);
        labels.Add(canvas.CreateText(g.spawnpoints[0], offset, "Monster's\n Spawn", Color.white, 2, false, false));
        // The last entry of spawnpoints is where the monsters are heading, not a place where they
        // appear.
        labels.Add(canvas.CreateText(g.spawnpoints[^1], offset, "Monster's\n Target", Color.white, 2, false, false));
    }

    void DestroyLabels()
    {
        // A label can be destroyed before this runs, so each one is checked. Clearing the list
        // lets CreateLabels start afresh.
        foreach (var l in labels)
            if (l != null && IsAlive(l.gameObject)) Destroy(l.gameObject);
        labels.Clear();
    }

    float CameraZoom()
    {
        var cam = CameraMove.SP?.cam;
        if (cam == null) return 0f;
        // The two kinds of camera give different units, which is enough here because the camera
        // lesson only compares one reading with the next.
        return cam.orthographic ? cam.orthographicSize : cam.fieldOfView;
    }

    Vector2 CameraAt()
    {
        var cam = CameraMove.SP?.cam;
        if (cam == null) return Vector2.Zero;
        var p = cam.transform.position;
        return new Vector2(p.X, p.Y);
    }
}
