using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// A development tool in a scene of its own: records every enemy model walking and every tower model attacking,
/// frame by frame through <see cref="cam"/>, and writes each frame as an OpenEXR picture whose alpha comes from a
/// second, mask pass. Per model: a real-time wait, a warm-up of six animation lengths, one length of colour
/// frames, one of mask frames, then the files.
/// </summary>
public class IconRecorder : Component
{
    public Camera? cam;
    public Transform? target;
    /// <summary>Folder of the output files: the game's icon folder of the source tree, where the game reads them from.</summary>
    public string saveLocation = DefaultSaveLocation;
    public Template[] waves = Array.Empty<Template>();
    public float[] wavesFovs = Array.Empty<float>();
    public int waveRecorded;
    public int wavesToRecord = -1;
    public Template[] towers = Array.Empty<Template>();
    public float[] towersFovs = Array.Empty<float>();
    public Vector3[] towerAngles = Array.Empty<Vector3>();
    public Vector3[] towerCamAngles = Array.Empty<Vector3>();
    public int towerRecorded;
    public int towersToRecord = -1;
    public float wait = 16f;
    public string targetName = "";
    public int targetNameId;
    public Animator? anim;
    public float animTime;
    public float animLength = 1f;
    public Material? alpha, alphaTransparent;
    public int runs;
    /// <summary>Frames of the colour and of the mask pass: four floats per pixel, bottom row first.</summary>
    public List<float[]> shots = new(), shotsAlpha = new();
    public bool waveRecording;
    /// <summary>Side of the camera's target picture, in pixels.</summary>
    public int size = BuildBarIcons.Size;

    public static readonly string DefaultSaveLocation = Path.Combine("src", "Corvane.Game", "content", "icons");
    public const string WaveFolder = "Wave", TowerFolder = "Tower", IconsFolder = "Icons";
    const float Idle = 1e8f;

    /// <summary>True once every model is written: the tool only idles from then on.</summary>
    public bool finished => wait >= Idle / 2f;
    /// <summary>Every file written, in order.</summary>
    public readonly List<string> written = new();

    protected override void Awake()
    {
        Corvane.Platform.DeviceInfo.vSyncCount = 0;
        Corvane.Platform.DeviceInfo.targetFrameRate = 6;
        Setup();
    }

    public void Setup()
    {
        wait = MathF.Max(8f, wait);
        if (target != null)
            for (int i = target.childCount - 1; i >= 0; i--) DestroyImmediate(target.GetChild(i).gameObject);
        GameObject? model = null;
        if (waveRecorded < waves.Length && wavesToRecord != 0)
        {
            int i = waveRecorded;
            model = Instantiate(waves[i], target);
            targetName = Path.Combine(saveLocation, WaveFolder, IconsFolder, i.ToString("000"));
            if (cam != null && i < wavesFovs.Length) cam.fieldOfView = wavesFovs[i];
            var skin = model.GetComponentInChildren<EnemySkin>(true);
            if (skin != null) DestroyImmediate(skin);
            waveRecording = true;
            waveRecorded++;
            if (wavesToRecord > 0) wavesToRecord--;
        }
        else if (towerRecorded < towers.Length && towersToRecord != 0)
        {
            int i = towerRecorded;
            Log.Info("Ff");
            model = Instantiate(towers[i], target);
            if (i < towerAngles.Length) model.transform.localRotation = Mathx.FromEuler(towerAngles[i]);
            targetName = Path.Combine(saveLocation, TowerFolder, IconsFolder, i.ToString("000"));
            if (cam != null)
            {
                if (i < towerCamAngles.Length) cam.transform.localRotation = Mathx.FromEuler(towerCamAngles[i]);
                if (i < towersFovs.Length) cam.fieldOfView = towersFovs[i];
            }
            waveRecording = false;
            towerRecorded++;
            if (towersToRecord > 0) towersToRecord--;
        }
        else
        {
            Log.Info("FINISHED!");
            wait = Idle;
        }
        if (model == null) return;
        shots.Clear();
        shotsAlpha.Clear();
        Log.Info("new target");
        targetNameId = 0;
        anim = model.GetComponentInChildren<Animator>(true);
        animTime = 0f;
        Time.timeScale = 0f;
    }

    string AnimState => waveRecording ? "walk" : "T1 Attack";

    protected override void Update()
    {
        if (wait >= 0f) return;
        if (anim == null || !anim.HasState(AnimState))
        {
            animLength = 0.999f;
            animTime += 0.999f;
        }
        else
        {
            if (!waveRecording) anim.SetTrigger("Attack");
            if (animTime == 0f && runs == 0)
            {
                float len = anim.StateLength(AnimState);
                animLength = waveRecording ? (len > 0f ? 0.042f / len : 0.999f) : 0.042f;
            }
            animTime += animLength;
            anim.speed = 0f;
            anim.PlayAt(AnimState, animTime);
        }
        if (runs == 2) SetAlphaShader();
    }

    protected override void LateUpdate()
    {
        if (runs == 2) SetAlphaShader();
        wait -= Time.unscaledDeltaTime;
        if (wait < 0f && animTime != 0f) Capture();
    }

    public void Capture()
    {
        Time.timeScale = 0.25f;
        if (animTime < 1f && runs is 1 or 2)
        {
            var frame = Shoot();
            (runs == 1 ? shots : shotsAlpha).Add(frame);
        }
        if (runs == 0 && animTime >= 6f) { runs = 1; animTime = 0f; }
        else if (runs == 1 && animTime >= 1f) { runs = 2; animTime = 0f; SetAlphaShader(); }
        else if (runs == 2 && animTime >= 1f) { runs = 0; Save(); Setup(); }
    }

    /// <summary>The camera's picture as floats (bottom row first); transparent black when nothing could draw it.</summary>
    float[] Shoot()
    {
        var tex = new Texture2D(size, size);
        var px = new float[size * size * 4];
        if (cam == null || !cam.RenderTo(tex)) return px;
        var src = tex.Pixels;
        for (int i = 0; i < src.Length; i++)
        {
            px[i * 4] = src[i].r / 255f; px[i * 4 + 1] = src[i].g / 255f; px[i * 4 + 2] = src[i].b / 255f; px[i * 4 + 3] = src[i].a / 255f;
        }
        return px;
    }

    /// <summary>The mask look: enemy cut-out and see-through materials keep their picture as a clipped mask, everything else is plain; lights off.</summary>
    public void SetAlphaShader()
    {
        if (target == null) return;
        foreach (var r in target.GetComponentsInChildren<MeshRenderer>(true))
        {
            var old = r.sharedMaterial;
            if (old == alpha || old == alphaTransparent || old.name.StartsWith("Mask ", StringComparison.Ordinal)) continue;
            bool cut = old.HasProperty("_AlphaCutoff") && old.GetFloat("_AlphaCutoff") != 0f;
            bool seeThrough = old.color.a < 0.999f;
            if (waveRecording && alphaTransparent != null && (seeThrough || cut))
            {
                var m = new Material(alphaTransparent) { name = "Mask " + old.name };
                m.mainTexture = old.mainTexture;
                m.SetFloat("_AlphaClipTreshold", old.GetFloat("_AlphaCutoff"));
                r.sharedMaterial = m;
            }
            else if (alpha != null) r.sharedMaterial = alpha;
        }
        foreach (var l in target.GetComponentsInChildren<Light>(true)) l.enabled = false;
    }

    /// <summary>Each colour frame with the alpha of its mask frame, written as "name_NNN.exr".</summary>
    public void Save()
    {
        var dir = Path.GetDirectoryName(targetName);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        for (int i = 0; i < shots.Count; i++)
        {
            var colour = shots[i];
            var mask = i < shotsAlpha.Count ? shotsAlpha[i] : null;
            var img = new ExrImage(size, size);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    int from = ((size - 1 - y) * size + x) * 4, to = (y * size + x) * 4;
                    img.rgba[to] = colour[from]; img.rgba[to + 1] = colour[from + 1]; img.rgba[to + 2] = colour[from + 2];
                    img.rgba[to + 3] = mask == null ? 1f : MathF.Min(1f, (mask[from] + mask[from + 1] + mask[from + 2]) / 0.15f);
                }
            var path = targetName + "_" + targetNameId.ToString("000") + ".exr";
            img.Save(path);
            written.Add(path);
            targetNameId++;
        }
        shots.Clear();
        shotsAlpha.Clear();
    }
}
