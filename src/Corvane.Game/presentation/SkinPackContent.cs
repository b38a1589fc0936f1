using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The content of skin pack 1 that is generated in code: the enemy look of every attribute,
/// the enemy model (a wobbling body with two eyes), the tower models and the rock models.
/// </summary>
public static class SkinPackContent
{
    public const string EnemyShader = "EnemyWobble";

    /// <summary>Fills what the pack does not bring yet; a second call changes nothing.</summary>
    public static void Fill(SOSkinPack pack)
    {
        if (pack.enemyTypes.Length <= WaveType.MaxTypes || pack.enemyTypes[1].authored == false)
            pack.enemyTypes = EnemyTypes();
        if (pack.Enemy.Length == 0) pack.Enemy = new Template?[] { EnemyModel };
        if (pack.borderObjectsParticles.Length == 0) pack.borderObjectsParticles = new Template?[] { EffectTemplates.BorderParticles };
        SkinPackTowers.Fill(pack);
        SkinPackRocks.Fill(pack);
    }

    /// <summary>One record per attribute ID 1..35 (entry 0 unused).</summary>
    public static SOEnemyType[] EnemyTypes()
    {
        var t = new SOEnemyType[WaveType.MaxTypes + 1];
        t[0] = new SOEnemyType();
        for (int id = 1; id <= WaveType.MaxTypes; id++)
        {
            // Hues spread by the golden ratio so neighbouring IDs never look alike.
            float hue = (id * 0.618034f) % 1f;
            var r = new SOEnemyType
            {
                Color = Hsv(hue, 0.7f, 0.92f),
                SinFreq = 3f + (id % 5),
                SinAmp = 0.25f + 0.05f * (id % 4),
                Tiling = new Vector4(1.5f + (id % 3), 1.5f + (id % 2), 0f, 0f),
                NoiseDensity = 1.5f + 0.25f * (id % 6),
                authored = true,
            };
            t[id] = r;
        }
        // The few whose look says what they do.
        t[1].scale = new Vector3(0.75f, 0.75f, 0.75f);                 // Boss: bigger
        t[13].scale = new Vector3(1f, 1f, 1f);                         // Titan: huge
        t[13].Color = new Color(0.55f, 0.2f, 0.75f);
        t[2].Color = new Color(0.55f, 0.58f, 0.62f); t[2].NoiseDensity = 5f;   // Armored: grey, rough
        t[3].SinFreq = 1.5f; t[3].SinAmp = 0.2f;                       // Slow: lazy wobble
        t[4].SinFreq = 9f; t[4].Color = new Color(1f, 0.45f, 0.1f);    // Fast
        t[7].Color = new Color(0.55f, 0.85f, 1f);                      // Freeze: icy
        t[8].Color = new Color(0.3f, 0.95f, 0.45f);                    // Regen: green
        t[9].Color = new Color(1f, 0.35f, 0.55f);                      // +Lives
        t[12].Color = new Color(0.9f, 0.9f, 1f, 0.55f);                // Invulnerable: ghostly
        t[14].Color = new Color(1f, 0.25f, 0.1f); t[14].SinAmp = 0.5f; // Explode
        t[18].Color = new Color(1f, 1f, 0.5f, 0.85f);                  // Fly
        t[25].Color = new Color(1f, 0.95f, 0.45f, 0.85f);              // Drunk Fly
        t[25].SinFreq = 7f;
        t[11].scale = new Vector3(0.4f, 0.4f, 0.4f);                   // Ungroup: small and lonely
        t[10].scale = new Vector3(0.42f, 0.42f, 0.42f);                // Group: small
        return t;
    }

    public static Color Hsv(float h, float s, float v)
    {
        float c = v * s, hp = h * 6f, x = c * (1f - MathF.Abs(hp % 2f - 1f)), m = v - c;
        (float r, float g, float b) = hp switch
        {
            < 1f => (c, x, 0f), < 2f => (x, c, 0f), < 3f => (0f, c, x), < 4f => (0f, x, c), < 5f => (x, 0f, c), _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }

    // Faces enough for the wobble, few enough for hundreds on screen; the flat look needs fewer still.
    // One mesh for every model, so the host can draw them together.
    static readonly WorldLocal<Mesh> BodyHigh = new(() => Mesh.Sphere(12, 8));
    static readonly WorldLocal<Mesh> BodyLow = new(() => Mesh.Sphere(8, 5));
    static readonly WorldLocal<Mesh> EyeBall = new(() => Mesh.Sphere(6, 4));

    static Material Body(string name, bool high) => new()
    {
        name = name,
        shader = high ? EnemyShader : "",
        color = new Color(0.9f, 0.3f, 0.25f),
    };

    /// <summary>The enemy figure: body, two eyes with pupils, a fake light; set up by <see cref="EnemySkin"/>.</summary>
    public static Template EnemyModel => Template.Find("EnemyModel") ?? Template.Register("EnemyModel", () =>
    {
        var root = new GameObject("EnemyModel");
        root.transform.localPosition = new Vector3(0f, 0f, -0.25f);
        root.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        // The model looks along its +y; the enemy walks along its +x.
        root.transform.localRotation = Mathx.RotZ(-90f);
        var high = Body("EnemyHigh", true);
        high.SetColor(EnemySkin.shaderColorA, new Color(0.12f, 0.1f, 0.16f));
        var low = Body("EnemyLow", false);
        var highMesh = BodyHigh.Value;
        var lowMesh = BodyLow.Value;
        var eyeMesh = EyeBall.Value;
        var body = root.AddComponent<MeshRenderer>(m => { m.mesh = highMesh; m.sharedMaterial = high; });
        var eyes = new EyeAttach[2];
        for (int i = 0; i < 2; i++)
        {
            bool left = i == 0;
            var eye = new GameObject(left ? "EyeL" : "EyeR", Vector3.Zero, root.transform);
            // The eye's own mesh sits at its offset; the object moves it out onto the body's surface.
            eye.transform.localPosition = new Vector3(0f, 0.07f, 0f);
            var eyeR = eye.AddComponent<MeshRenderer>(m =>
            {
                m.mesh = eyeMesh;
                m.sharedMaterial = new Material { name = "EnemyEye", color = new Color(0.97f, 0.97f, 0.95f), shader = EnemyShader };
            });
            eyes[i] = eye.AddComponent<EyeAttach>(e => { e.left = left; e.meshRend = eyeR; e.meshFilter = eyeR; });
        }
        var lightObj = new GameObject("FakeLight", Vector3.Zero, root.transform);
        lightObj.transform.localPosition = new Vector3(0.15f, 0.15f, -0.55f);
        // The light has no look of its own here; the body's shading carries it. It is still switched by level.
        lightObj.transform.localScale = Vector3.One;
        var bar = new GameObject("LifeBarPos", Vector3.Zero, root.transform);
        bar.transform.localPosition = new Vector3(0f, 0f, -1.25f);
        root.AddComponent<EnemySkin>(s =>
        {
            s.meshRenderer = body;
            s.highGraphicsMat = high;
            s.lowGraphicsMat = low;
            s.highGraphicsMesh = highMesh;
            s.lowGraphicsMesh = lowMesh;
            s.eyes = eyes;
            s.fakeLight = lightObj.transform;
            s.LifeBarPos = bar.transform;
        });
        return root;
    });

    /// <summary>The wave icon rig: the pack's enemy model facing a camera that draws only on demand.</summary>
    public static Template IconRig => Template.Find("WaveIconRig") ?? Template.Register("WaveIconRig", () =>
    {
        var root = new GameObject("WaveIconRig");
        var model = EngineObject.Instantiate(UseR.SP?.skinPackLoaded?.Enemy is { Length: > 0 } e && e[0] != null ? e[0]! : EnemyModel, root.transform);
        // Eyes towards the camera, which stands to the south and above.
        model.transform.localRotation = Mathx.RotZ(180f);
        IconCamera(root.transform, new Vector3(0f, -0.8f, -0.85f), 32f, new Vector3(0f, 0f, -0.3f));
        return root;
    });

    /// <summary>A camera that draws only on demand, on a clear background, looking at a point (height up).</summary>
    public static Camera IconCamera(Transform parent, Vector3 localPosition, float fov, Vector3 lookAt)
    {
        var camObj = new GameObject("IconCamera", Vector3.Zero, parent);
        camObj.transform.localPosition = localPosition;
        var cam = camObj.AddComponent<Camera>(c =>
        {
            c.renderOnDemand = true;
            c.fieldOfView = fov;
            c.farClipPlane = 20f;
            c.backgroundColor = new Color(0f, 0f, 0f, 0f);
        });
        cam.LookAt(lookAt, new Vector3(0f, 0f, -1f));
        return cam;
    }
}
