using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The icon recorder's own scene: a capture camera, a light, the target the models stand on, every enemy
/// look (one per enemy kind) and every tower model of the build bar, stripped to what draws.
/// </summary>
public static class IconRecorderScene
{
    /// <summary>Tower type ids in the build bar's order; their icons are written under these indices.</summary>
    public static readonly int[] TowerIds = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 40 };
    /// <summary>Enemy kinds are recorded from rank 1 (rank 0 is no kind): icon index i shows rank i + 1.</summary>
    public const int FirstWaveRank = 1;

    static readonly Vector3 CameraAt = new(0f, -1.5f, -1.45f);
    static readonly Vector3 LookAt = new(0f, 0f, -0.35f);

    /// <summary>Builds the scene in the current world and returns its recorder (its set-up runs at once).</summary>
    public static IconRecorder Build(string saveLocation, int wavesToRecord = -1, int towersToRecord = -1, float wait = 16f, int size = BuildBarIcons.Size)
    {
        // The enemy looks come from the skin pack and the spawn table, as in a match.
        var user = EngineObject.FindObjectOfType<UseR>() ?? new GameObject("UseR").AddComponent<UseR>();
        user.SetSkinPack(1, false);
        int kinds = WaveType.MaxTypes - FirstWaveRank;
        // Only the spawn table: an inactive holder keeps the match's set-up (map, roads, labels) from running.
        var holder = new GameObject("Spawn table");
        holder.SetActive(false);
        var spawn = holder.AddComponent<Globals>();
        spawn.spawntypeattribute = Enumerable.Range(FirstWaveRank, kinds).Select(r => new List<WaveType> { new WaveType(r) }).ToArray();
        Globals.SP = spawn;
        TowerTemplates.Register();

        new GameObject("Sun").AddComponent<Light>().transform.rotation = Camera.LookRotation(new Vector3(0.4f, 0.6f, 1f), Vector3.UnitY);
        var target = new GameObject("Target").transform;
        var camObj = new GameObject("RecorderCamera");
        camObj.transform.position = CameraAt;
        var cam = camObj.AddComponent<Camera>(c =>
        {
            c.renderOnDemand = true;
            c.farClipPlane = 20f;
            c.backgroundColor = new Color(0f, 0f, 0f, 0f);
        });
        cam.LookAt(LookAt, new Vector3(0f, 0f, -1f));
        var camAngle = Mathx.ToEuler(camObj.transform.localRotation);

        var waves = Enumerable.Range(0, kinds).Select(WaveModel).ToArray();
        var towers = TowerIds.Select(TowerModel).ToArray();
        return new GameObject("IconRecorder").AddComponent<IconRecorder>(r =>
        {
            r.cam = cam;
            r.target = target;
            r.saveLocation = saveLocation;
            r.size = size;
            r.wait = wait;
            r.waves = waves;
            r.wavesFovs = waves.Select(_ => 28f).ToArray();
            r.wavesToRecord = wavesToRecord;
            r.towers = towers;
            r.towersFovs = towers.Select(_ => 46f).ToArray();
            r.towerAngles = towers.Select(_ => Vector3.Zero).ToArray();
            r.towerCamAngles = towers.Select(_ => camAngle).ToArray();
            r.towersToRecord = towersToRecord;
            r.alpha = new Material { name = "Mask plain", color = Color.white, unlit = true };
            r.alphaTransparent = new Material { name = "Mask clipped", color = Color.white, unlit = true };
        });
    }

    static Template WaveModel(int i) => Template.Register("IconRecorder/Wave" + i, () =>
    {
        var model = EngineObject.Instantiate(SkinPackContent.EnemyModel);
        model.transform.localRotation = Mathx.RotZ(180f);
        model.GetComponent<EnemySkin>()?.SetupSkin(0, i, true);
        return model;
    });

    /// <summary>
    /// A tower's look without its game parts: transforms, renderers, animators and lights stay, and the skin switch,
    /// which puts the skin pack's model on when the tower wakes.
    /// </summary>
    static Template TowerModel(int id) => Template.Register("IconRecorder/Tower" + id, () =>
    {
        var model = EngineObject.Instantiate(Template.Find("Tower" + id)!);
        foreach (var c in model.GetComponentsInChildren<Component>(true))
        {
            if (c is SkinSwitch skin) skin.towerWeapon = null;
            else if (c is not (Transform or Renderer or Animator or Light)) EngineObject.DestroyImmediate(c);
        }
        // Firing kinds attack by turning their turret once round; blockers stand still (a single picture).
        if (model.transform.Find("Turret") != null)
            model.AddComponent<Animator>().AddState("T1 Attack", Tween.RotationZ(0f, 360f, 1f).On("Turret")).Looping();
        return model;
    });
}
