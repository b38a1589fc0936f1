/*
 * Polls the world state every frame and redraws the wave panel when the wave number changes, or
 * updates the route button when a wave starts or stops. Update is the driver: it calls
 * UpdateWaveInfo, which runs Init once, and then StartUpdateWaveInfo to announce any wave after
 * the first one seen. WriteWaveDetails fills both the main panel and the rows that WavesButton
 * opens, and it maps a wave number to a spawn type by remainder. The route preview travels through
 * the static pathOverWrite, which PathShow sets before it asks Pathfind for a rebuild. Create and
 * CreateRow assemble the widgets in code and wire the buttons.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The HUD panel of the coming wave: number, picture, enemy count and attribute names (their
/// descriptions behind the info button), the list of the following waves of the spawn-type cycle, the
/// slide-in banner of a new wave and, on maps with an air wave, the button that previews the other
/// kind's route between waves.
/// </summary>
public class WaveInfo : Component
{
    public enum PathOverWrite { inactive = 0, showAir = 1, showLand = 2 }

    /// <summary>The route preview override the route rebuild reads between waves.</summary>
    static readonly WorldLocal<PathOverWrite> pathOverWriteLocal = new(() => PathOverWrite.inactive);
    public static PathOverWrite pathOverWrite { get => pathOverWriteLocal.Value; set => pathOverWriteLocal.Value = value; }

    public const string ShowLandLabel = "Show\nLand Path";
    public const string ShowAirLabel = "Show\nAir Path";
    public const string MultiplayerNote = "\n<color=white>Multiplayer mode: All enemies are revived and damage tracked as lives.</color>";

    /// <summary>
    /// Optional: when null, WavesButton builds each row with CreateRow instead.
    /// </summary>
    public Template? waveTypesPrefab;
    public Animator? anim;
    public Animator? animWaveNumberSlideIn;
    /// <summary>
    /// Non-null only while a slide-in banner is running; StartUpdateWaveInfo uses it to cancel the
    /// earlier banner.
    /// </summary>
    public Routine? animWaveNumberSlideInCoroutine;
    public UIText? animWaveNumberSlideInwaveCount;
    public Image? waveEnemyImage;
    public GameObject? repeatMarkLine;
    public UIText? waveEnemyInfo;
    public UIText? waveCount;
    public UIText? waveAmount;
    public InfoButton? infoButton;
    public Image? showWavesButton;
    public UISprite? spriteEnemy;
    public AudioSource? nextWavesound;
    public GameObject? shadow;
    public GameObject? onlyOneWaveType;
    /// <summary>
    /// Rows of the open list. A count above zero is also the flag that the list is open, so it must
    /// be emptied whenever the rows are destroyed.
    /// </summary>
    public List<GameObject> wavetypeUImade = new();
    public Template? cameraCapturePrefab;
    /// <summary>
    /// Indexed by spawn type, not by wave number. Init fills it only when a 3D skin pack is loaded,
    /// so readers must check the index against Count.
    /// </summary>
    public List<UISprite?> waveImages = new();
    /// <summary>
    /// Set by the first UpdateWaveInfo that finds Globals; the pictures are captured once and not
    /// again on later waves.
    /// </summary>
    public bool init;
    public UIText? pathShowText;
    public Button? pathShow;
    /// <summary>
    /// True while the next click on the path button should show the other kind's route, false when
    /// it should return to the current kind's. UpdateWaveInfo sets it back to true on air maps.
    /// </summary>
    public bool pathShown = true;

    /// <summary>Times the next-wave sound was asked for.</summary>
    public int nextWaveSoundPlays { get; private set; }

    /// <summary>
    /// Wave number last drawn. The int.MinValue start value marks that nothing has been drawn yet,
    /// which lets Update draw the first wave without announcing it.
    /// </summary>
    int shownWave = int.MinValue;
    /// <summary>
    /// Last seen value of waveon. It starts false, so a panel created during a running wave still
    /// reacts on its first frame.
    /// </summary>
    bool shownWaveOn;

    static bool SkinPack3D => UseR.SP?.skinPackLoaded?.skinPack3D ?? false;
    /// <summary>
    /// Never below 1, because it is used as a divisor in the remainder calculations, also when
    /// Globals is missing or the count is zero.
    /// </summary>
    static int SpawnTypes => Math.Max(1, Globals.SP?.SpawnTypeCount ?? 1);
    static bool AirMap => Globals.SP?.isThereAirWave ?? false;

    protected override void Awake()
    {
        // The override is static and not tied to one panel, so a new panel clears whatever choice
        // was left behind.
        pathOverWrite = PathOverWrite.inactive;
    }

    protected override void Start()
    {
        if (Game.SP != null) Game.SP.waveInfo = this;
    }

    // The wave cycle's moments are read from the world state: the first frame is the cycle's start, a
    // new wave number a wave end, and waveon switching on a wave start (the path button goes off).
    protected override void Update()
    {
        var g = Globals.SP;
        if (g == null) return;
        if (g.wave != shownWave)
        {
            // Must be read before UpdateWaveInfo, which overwrites shownWave with the current
            // number.
            bool first = shownWave == int.MinValue;
            UpdateWaveInfo();
            if (!first && !g.gameEnded) StartUpdateWaveInfo();
        }
        if (g.waveon != shownWaveOn)
        {
            shownWaveOn = g.waveon;
            // On an air map the button follows the wave state, and switching it off also clears
            // the override. Maps without an air wave have no preview, so the override is simply
            // held at inactive.
            if (AirMap) ShowPathButtonActive(!g.waveon);
            else pathOverWrite = PathOverWrite.inactive;
        }
    }

    void Init()
    {
        init = true;
        if (AutoBalancer.testingActive && anim != null) anim.enabled = false;
        waveImages.Clear();
        if (SkinPack3D)
        {
            int n = SpawnTypes;
            // Pictures are added in spawn type order, so the list position equals the type index
            // that WriteWaveDetails looks up.
            for (int w = 0; w < n; w++) waveImages.Add(CapturePicture(w));
        }
        else if (shadow != null) shadow.SetActive(false);
        if (!AirMap && pathShow != null) pathShow.gameObject.SetActive(false);
    }

    // One picture per spawn type from a capture rig far away from the map, when the scene brings a rig.
    UISprite? CapturePicture(int w)
    {
        // Without a rig, or where nothing can draw it, the recorded picture of the spawn type's enemy stands in.
        var g = Globals.SP;
        // The index is checked because the spawn type count and the attribute array are separate
        // values. If no recorded picture is found, the generic enemy sprite is used.
        var fallback = RecordedIcons.Wave(g != null && w < g.spawntypeattribute.Length ? g.spawntypeattribute[w] : null) ?? spriteEnemy;
        if (cameraCapturePrefab == null) return fallback;
        var rig = Instantiate(cameraCapturePrefab);
        // Each type gets its own spot 1000 units further along x: type 0 at 5000, type 2 at 7000.
        rig.transform.position = new Vector3(5000f + 1000f * w, 0f, 0f);
        // Skins have to be set up for type w before the camera renders, or the picture would not
        // show that type.
        foreach (var skin in rig.GetComponentsInChildren<EnemySkin>(true)) skin.SetupSkin(0, w, true);
        UISprite? picture = fallback;
        var cam = rig.GetComponentInChildren<Camera>(true);
        if (cam != null)
        {
            var tex = new UITexture(CameraCapture.SizeFor(UseR.SP?.SGraphicsUnchanged ?? 4), CameraCapture.SizeFor(UseR.SP?.SGraphicsUnchanged ?? 4));
            // The fallback stays in place when rendering fails, so a blank texture is not used as
            // the picture.
            if (cam.RenderTo(tex)) picture = new UISprite(tex, "Wave" + w);
        }
        // Removed at once rather than later, so the rig is gone before the next type is captured.
        DestroyImmediate(rig);
        return picture;
    }

    /// <summary>Redraws the panel for the current wave.</summary>
    public void UpdateWaveInfo()
    {
        var g = Globals.SP;
        if (g == null) return;
        if (!init) Init();
        // Recorded here, so Update does not redraw the same wave again on the next frame.
        shownWave = g.wave;

        if (wavetypeUImade.Count > 0)
        {
            // An open list shows numbers relative to the old wave. Destroying the rows empties the
            // list, so WavesButton then takes its opening branch and rebuilds them for the new
            // wave.
            DestroyRows();
            WavesButton();
        }

        WriteWaveDetails(waveEnemyImage, waveEnemyInfo, infoButton, g.wave, waveAmount, null);
        // Marks the start of a cycle: with 5 spawn types it is on at waves 1, 6 and 11. With a
        // single type the remainder is always 0, so the mark stays off.
        repeatMarkLine?.SetActive(g.wave % SpawnTypes == 1);
        if (waveCount != null) waveCount.text = "Wave " + g.wave;

        if (AirMap)
        {
            pathShow?.gameObject.SetActive(true);
            ShowPathButtonActive(!g.waveon);
            pathShown = true;
            bool air = Pathfind.SP != null && Pathfind.SP.StAir;
            if (pathShowText != null) pathShowText.text = air ? ShowLandLabel : ShowAirLabel;
        }
    }

    /// <summary>Announces the new wave after a wave end: panel animation, slide-in banner for 3 s of game time, sound.</summary>
    public void StartUpdateWaveInfo()
    {
        var g = Globals.SP;
        // Checked here as well as in Update, because the method is public and can be called
        // directly.
        if (g != null && g.gameEnded) return;
        if (!AutoBalancer.testingActive)
        {
            // Without this, the earlier banner's delayed hide would cut the new one short.
            if (animWaveNumberSlideInCoroutine != null) StopCoroutine(animWaveNumberSlideInCoroutine);
            anim?.SetTrigger("NewWave");
            animWaveNumberSlideInCoroutine = StartCoroutine(SlideIn(g?.wave ?? 1));
        }
        // Counted even when no audio source is assigned or the animations are skipped for testing.
        nextWaveSoundPlays++;
        nextWavesound?.Play();
    }

    IEnumerator SlideIn(int wave)
    {
        // Uses the animator's object if there is one, otherwise the text's own object, so the
        // banner also works without an animation.
        var obj = animWaveNumberSlideIn != null ? animWaveNumberSlideIn.gameObject : animWaveNumberSlideInwaveCount?.gameObject;
        obj?.SetActive(true);
        animWaveNumberSlideIn?.SetTrigger("NewWave");
        if (animWaveNumberSlideInwaveCount != null) animWaveNumberSlideInwaveCount.text = "Wave " + wave;
        yield return new WaitForSeconds(3f);
        obj?.SetActive(false);
        animWaveNumberSlideInCoroutine = null;
    }

    /// <summary>Opens or closes the list of the following waves of the cycle.</summary>
    public void WavesButton()
    {
        var g = Globals.SP;
        if (g == null) return;
        int n = SpawnTypes;
        if (n <= 1)
        {
            // With one spawn type there are no other waves to list, so the click toggles a notice
            // instead.
            onlyOneWaveType?.SetActive(!onlyOneWaveType.activeSelf);
            return;
        }
        if (wavetypeUImade.Count > 0)
        {
            if (showWavesButton != null) showWavesButton.color = new Color(0.9f, 0.9f, 0.9f);
            DestroyRows();
            if (AirMap) pathShow?.gameObject.SetActive(true);
            return;
        }

        if (showWavesButton != null) showWavesButton.color = Color.white;
        var origin = showWavesButton != null ? showWavesButton.transform.localPosition : Vector3.Zero;
        // Starts at 1 because the main panel already shows the current wave. With 5 types at wave
        // 7 the rows are waves 8 to 11, one for each remaining type.
        for (int i = 1; i < n; i++)
        {
            var row = waveTypesPrefab != null ? Instantiate(waveTypesPrefab, transform) : CreateRow(transform);
            // Rows stack upwards in steps of 60: the first is 54 above the button, the second 114.
            row.transform.localPosition = origin + new Vector3(-5f, 54f + 60f * (i - 1), 0f);
            var item = row.GetComponent<WaveInfoItem>();
            if (item != null)
            {
                item.shadow?.SetActive(SkinPack3D);
                if (item.waveNumber != null) item.waveNumber.text = "Wave " + (g.wave + i);
                WriteWaveDetails(item.image, item.title, item.info, g.wave + i, item.amount, null);
            }
            wavetypeUImade.Add(row);
        }
        // The path button is hidden while the list is opened and comes back when a click closes
        // it.
        if (AirMap) pathShow?.gameObject.SetActive(false);
    }

    void DestroyRows()
    {
        foreach (var r in wavetypeUImade) if (r != null) Destroy(r);
        // Cleared immediately, since the count decides whether the next click opens or closes the
        // list.
        wavetypeUImade.Clear();
    }

    /// <summary>The path button interactable (white label) or not (grey label, override back to inactive).</summary>
    public void ShowPathButtonActive(bool on)
    {
        if (pathShow != null) pathShow.interactable = on;
        if (pathShowText != null) pathShowText.color = on ? Color.white : new Color(0.75f, 0.75f, 0.75f);
        if (!on) pathOverWrite = PathOverWrite.inactive;
    }

    /// <summary>The path button: between waves shows the other kind's route, then the current kind's again.</summary>
    public void PathShow()
    {
        var g = Globals.SP;
        var pf = Pathfind.SP;
        // The preview is available only between waves; during a wave the click does nothing.
        if (g == null || pf == null || g.waveon) return;
        bool air = pf.StAir;
        // Example: with StAir false and pathShown true, the click picks showAir and the label
        // offers the land path. If StAir is still false on the next click, pathShown is now false,
        // so showLand is picked. The override must be set before PathGen, which is the rebuild
        // meant to read it.
        pathOverWrite = (air && !pathShown) || (!air && pathShown) ? PathOverWrite.showAir : PathOverWrite.showLand;
        pf.PathGen();
        if (pathShowText != null) pathShowText.text = pathOverWrite == PathOverWrite.showAir ? ShowLandLabel : ShowAirLabel;
        pathShown = !pathShown;
    }

    /// <summary>Writes wave <paramref name="cwave"/>'s picture, attribute names, description and enemy count into the widgets.</summary>
    public void WriteWaveDetails(Image? image, UIText? title, InfoButton? info, int cwave, UIText? amount, UIText? waveNumber)
    {
        var g = Globals.SP;
        int n = SpawnTypes;
        // Wraps the wave number into 0 to n - 1, also for negative numbers. With 5 types, wave 12
        // gives 2, wave 5 gives 0 and -1 gives 4.
        int t = ((cwave % n) + n) % n;
        if (title != null) title.text = "";
        // Grows with each attribute: under a 3D pack one attribute gives 0.8 × 1.5 = 1.2 and two
        // give 1.8. Without the pack only IDs 1 and 13 count, so one of them gives 0.96.
        float scale = 0.8f;
        bool is3D = SkinPack3D;
        if (image != null)
        {
            // The count check covers pictures that were not captured, for example when the pack
            // became 3D after Init had run.
            image.sprite = is3D && t < waveImages.Count ? waveImages[t] : spriteEnemy;
            // A captured picture shows in its own colours; without one the plain tile keeps its tint.
            if (image.sprite != null && image.sprite != spriteEnemy) image.color = Color.white;
        }

        int count = Spawner.GetWaveAmount(t);
        if (waveNumber != null) waveNumber.text = "Wave " + cwave;
        if (amount != null) amount.text = "<size=12>x</size><b>" + count + "</b>";

        var desc = new StringBuilder("Spawned: <color=yellow>" + count + "\n</color></line-height><line-indent=15%>");
        var names = new StringBuilder();
        // A type without an attribute entry leaves the title empty, and the description then holds
        // only the count line.
        var attrs = g != null && t < g.spawntypeattribute.Length ? g.spawntypeattribute[t] : null;
        if (attrs != null)
        {
            for (int k = 0; k < attrs.Count; k++)
            {
                var a = attrs[k];
                if (k > 0)
                {
                    names.Append('\n');
                    desc.Append('\n');
                }
                var c = a.color;
                // All four channels at zero is treated as no colour set: the name is written
                // without a tag and keeps the label's own colour.
                bool transparentBlack = c.r == 0f && c.g == 0f && c.b == 0f && c.a == 0f;
                names.Append(transparentBlack ? a.Name : "<color=#" + Hex6(c) + ">" + a.Name + "</color>");
                desc.Append(a.Description);
                if (is3D) scale *= 1.5f;
                else if (a.ID == 1 || a.ID == 13) scale *= 1.2f;
            }
        }
        if (UseR.gameMode == UseR.GameModes.multiPlayer) desc.Append(MultiplayerNote);

        if (image != null) image.transform.localScale = new Vector3(scale, scale, 1f);
        if (info != null) info.text = desc.ToString();
        if (title != null) title.text = names.ToString();
    }

    static string Hex6(Color c)
    {
        // Converts to byte channels so each prints as two hex digits; alpha is dropped. Bytes 255,
        // 128, 0 give FF8000.
        Color32 b = c;
        return b.r.ToString("X2") + b.g.ToString("X2") + b.b.ToString("X2");
    }

    /// <summary>Builds the panel with its widgets under a canvas (scene set-up).</summary>
    public static WaveInfo Create(Transform? parent)
    {
        var go = new GameObject("WaveInfo");
        if (parent != null) go.transform.SetParent(parent, false);
        var rt = RectTransform.Of(go);
        // top centre, clear of the corner controls
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.anchoredPosition = new Vector2(0f, -8f);
        rt.sizeDelta = new Vector2(240f, 70f);
        var bg = go.AddComponent<Image>(i => { i.color = new Color(0.08f, 0.09f, 0.12f, 0.75f); i.raycastTarget = false; });

        // Places a label from the top left corner of its parent, so x runs right and a negative y
        // runs down. The parent is the panel unless another is passed.
        UIText Text(string name, Vector2 pos, Vector2 size, float fontSize, Transform? under = null)
        {
            var o = new GameObject(name, Vector3.Zero, under ?? go.transform);
            var r = RectTransform.Of(o);
            r.anchorMin = r.anchorMax = new Vector2(0f, 1f);
            r.pivot = new Vector2(0f, 1f);
            r.anchoredPosition = pos;
            r.sizeDelta = size;
            return o.AddComponent<UIText>(t => { t.fontSize = fontSize; t.color = Color.white; });
        }

        var pic = new GameObject("WaveEnemyImage", Vector3.Zero, go.transform);
        var picRt = RectTransform.Of(pic);
        picRt.anchorMin = picRt.anchorMax = new Vector2(0f, 1f);
        picRt.anchoredPosition = new Vector2(30f, -30f);
        picRt.sizeDelta = new Vector2(24f, 24f);
        var image = pic.AddComponent<Image>(i => { i.color = new Color(0.95f, 0.55f, 0.2f); i.raycastTarget = false; });
        var shadowObj = new GameObject("Shadow", Vector3.Zero, pic.transform);
        var count = Text("WaveCount", new Vector2(60f, -4f), new Vector2(150f, 20f), 16f);
        var amount = Text("WaveAmount", new Vector2(4f, -46f), new Vector2(50f, 16f), 12f);
        var names = Text("WaveEnemyInfo", new Vector2(60f, -24f), new Vector2(170f, 44f), 11f);
        var infoObj = new GameObject("InfoButton", Vector3.Zero, go.transform);
        var info = infoObj.AddComponent<InfoButton>();
        var repeat = new GameObject("RepeatMarkLine", Vector3.Zero, go.transform);
        var only = new GameObject("OnlyOneWaveType", Vector3.Zero, go.transform);
        only.SetActive(false);

        var wavesObj = new GameObject("ShowWavesButton", Vector3.Zero, go.transform);
        var wavesRt = RectTransform.Of(wavesObj);
        wavesRt.anchorMin = wavesRt.anchorMax = new Vector2(1f, 1f);
        wavesRt.pivot = new Vector2(1f, 1f);
        wavesRt.anchoredPosition = new Vector2(-4f, -4f);
        wavesRt.sizeDelta = new Vector2(20f, 20f);
        // A small button with a plus, not a blank white tile.
        var wavesImg = wavesObj.AddComponent<Image>(i => i.color = new Color(0.28f, 0.33f, 0.45f));
        var plus = Text("Plus", Vector2.Zero, new Vector2(20f, 20f), 16f, wavesObj.transform);
        plus.text = "+";
        plus.alignment = TextAnchor.MiddleCenter;
        // Keeps the plus sign from catching the click meant for the button beneath it.
        plus.raycastTarget = false;
        var pathObj = new GameObject("PathShow", Vector3.Zero, go.transform);
        var pathRt = RectTransform.Of(pathObj);
        pathRt.anchorMin = pathRt.anchorMax = new Vector2(0f, 1f);
        pathRt.pivot = new Vector2(0f, 1f);
        // Equals the panel's height of 70, so the button sits directly under its lower edge.
        pathRt.anchoredPosition = new Vector2(0f, -70f);
        pathRt.sizeDelta = new Vector2(90f, 36f);
        var pathImg = pathObj.AddComponent<Image>(i => i.color = new Color(0.15f, 0.3f, 0.5f, 0.85f));
        var pathBtn = pathObj.AddComponent<Button>(b => b.targetGraphic = pathImg);
        var pathLabel = Text("Label", new Vector2(4f, -2f), new Vector2(84f, 32f), 12f, pathObj.transform);

        var slide = Text("WaveNumberSlideIn", new Vector2(400f, -200f), new Vector2(300f, 60f), 36f);
        // The animator shares the text's object, so SlideIn shows and hides both with one
        // SetActive.
        var slideAnim = slide.gameObject.AddComponent<Animator>();
        slide.gameObject.SetActive(false);

        var wi = go.AddComponent<WaveInfo>(w =>
        {
            w.waveEnemyImage = image;
            // When this is null, CapturePicture returns its fallback without rendering.
            w.cameraCapturePrefab = SkinPackContent.IconRig;
            w.shadow = shadowObj;
            w.waveCount = count;
            w.waveAmount = amount;
            w.waveEnemyInfo = names;
            w.infoButton = info;
            w.repeatMarkLine = repeat;
            w.onlyOneWaveType = only;
            w.showWavesButton = wavesImg;
            w.pathShow = pathBtn;
            w.pathShowText = pathLabel;
            w.animWaveNumberSlideIn = slideAnim;
            w.animWaveNumberSlideInwaveCount = slide;
            w.anim = go.AddComponent<Animator>();
        });
        // Wired only now because the handlers are methods of the component just created.
        pathBtn.onClick.AddListener(wi.PathShow);
        var wavesBtn = wavesObj.AddComponent<Button>(b => b.targetGraphic = wavesImg);
        wavesBtn.onClick.AddListener(wi.WavesButton);
        _ = bg;
        return wi;
    }

    /// <summary>One row of the list of coming waves, when the scene brings no row template.</summary>
    static GameObject CreateRow(Transform parent)
    {
        var row = new GameObject("WaveInfoItem", Vector3.Zero, parent);
        // The height of 56 leaves a gap of 4 within the 60 step that WavesButton uses between
        // rows.
        RectTransform.Of(row).sizeDelta = new Vector2(200f, 56f);
        row.AddComponent<Image>(i => { i.color = new Color(0.08f, 0.09f, 0.12f, 0.7f); i.raycastTarget = false; });
        UIText T(string n) => new GameObject(n, Vector3.Zero, row.transform).AddComponent<UIText>(t => { t.fontSize = 12f; t.color = Color.white; });
        var img = new GameObject("Image", Vector3.Zero, row.transform).AddComponent<Image>(i => i.raycastTarget = false);
        var title = T("Title");
        var amount = T("Amount");
        var number = T("WaveNumber");
        var info = new GameObject("Info", Vector3.Zero, row.transform).AddComponent<InfoButton>();
        var shadow = new GameObject("Shadow", Vector3.Zero, row.transform);
        var mark = new GameObject("RepeatMarkLine", Vector3.Zero, row.transform);
        // Must sit on the row's root object, because WavesButton looks for it there and leaves the
        // row unfilled if it is not found.
        row.AddComponent<WaveInfoItem>(w =>
        {
            w.image = img; w.title = title; w.amount = amount; w.waveNumber = number; w.info = info; w.shadow = shadow; w.repeatMarkLine = mark;
        });
        return row;
    }
}
