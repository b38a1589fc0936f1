using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The tower models of skin pack 1, built from primitives: a base that stands still and a top that turns with
/// the turret, its muzzle points where the shots leave, an animator for birth, attack, upgrade and sale, and a
/// muzzle flash per kind. Colour and proportion tell the kinds apart.
/// Model space: origin on the ground at the tower's centre, height towards -z, the barrel along +x.
/// </summary>
public static class SkinPackTowers
{
    /// <summary>Tower type ids with a model: the blocker, the ten firing kinds and the one-cell blocker.</summary>
    public static readonly int[] Ids = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 40 };

    /// <summary>Size of a two-by-two tower; the turret turns at 0.7 of it above the ground (as the templates place it).</summary>
    const float Size = 0.85f;
    const float TurretZ = -Size * 0.7f;
    /// <summary>Where the weapon's muzzles are, in model space: 1.25 turret units ahead of the turret's centre.</summary>
    const float MuzzleX = 1.25f * Size * 0.45f, MuzzleSide = 0.5f * Size * 0.45f;

    public static void Fill(SOSkinPack pack)
    {
        // Towers built during a wave stand out in a pale, cool look until the wave ends.
        pack.builtUnderWaveMat ??= new Material { name = "BuiltUnderWave", color = new Color(0.55f, 0.78f, 0.95f) };
        if (pack.Towers.Length < 41) Array.Resize(ref pack.Towers, 41);
        if (pack.muzzleEffects.Length < 41) Array.Resize(ref pack.muzzleEffects, 41);
        if (pack.towerSplat.Length < 41) Array.Resize(ref pack.towerSplat, 41);
        if (pack.towerSplatEnemy.Length < 41) Array.Resize(ref pack.towerSplatEnemy, 41);
        if (pack.towerSplatUnderWave.Length < 41) Array.Resize(ref pack.towerSplatUnderWave, 41);
        if (pack.towerSplatEnemyUnderWave.Length < 41) Array.Resize(ref pack.towerSplatEnemyUnderWave, 41);
        foreach (int id in Ids)
        {
            pack.Towers[id] ??= Model(id);
            if (id is > 0 and < 40) pack.muzzleEffects[id] ??= Muzzle(id);
            // ground splats: a pale disc for our towers (it takes the build phase's cyan), red for the other side's;
            // a tower built during a wave stands on a ring until the wave ends
            pack.towerSplat[id] ??= Splats.Value.own;
            pack.towerSplatEnemy[id] ??= Splats.Value.enemy;
            pack.towerSplatUnderWave[id] ??= Splats.Value.ownWave;
            pack.towerSplatEnemyUnderWave[id] ??= Splats.Value.enemyWave;
        }
    }

    static readonly WorldLocal<(Sprite own, Sprite enemy, Sprite ownWave, Sprite enemyWave)> Splats = new(() =>
        (Splat(new Color(0.9f, 0.95f, 0.9f), false), Splat(new Color(1f, 0.35f, 0.3f), false),
         Splat(new Color(0.9f, 0.95f, 0.9f), true), Splat(new Color(1f, 0.35f, 0.3f), true)));

    /// <summary>A soft disc (or ring) a little wider than a tower's plinth, so its rim shows round it.</summary>
    static Sprite Splat(Color c, bool ring)
    {
        const int n = 32;
        var tex = new Texture2D(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f, n / 2f)) / (n / 2f);
                float a = Mathx.Clamp01((1f - d) * 6f) * (ring ? Mathx.Clamp01((d - 0.78f) * 12f) : 1f) * 0.8f;
                tex.SetPixel(x, y, c.WithAlpha(a));
            }
        tex.Apply();
        // the splat object is scaled to the tower's size (0.85): one sprite spans a whole cell
        return Sprite.Create(tex, n * Size);
    }

    /// <summary>
    /// A picture of a tower model seen from the front and above, on a clear background; null without a window.
    /// The rig stands far off the map, where the camera sees nothing else.
    /// </summary>
    public static UITexture? RenderPicture(int id, int size)
    {
        if (RenderHost.cameraRenderer == null) return null;
        var root = new GameObject("TowerIconRig");
        root.transform.position = new Vector3(-6000f - 50f * id, -6000f, 0f);
        try
        {
            var model = EngineObject.Instantiate(Model(id), root.transform);
            model.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 5f);
            var cam = SkinPackContent.IconCamera(root.transform, new Vector3(0f, -1.55f, -1.45f), 30f, root.transform.position + new Vector3(0f, 0f, -0.3f));
            var tex = new UITexture(size, size) { pointFilter = false };
            return cam.RenderTo(tex) ? tex : null;
        }
        finally { EngineObject.DestroyImmediate(root); }
    }

    static Color Dim(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    static GameObject Part(string name, Transform parent, PrimitiveType kind, Color color, Vector3 at, Vector3 scale, Quaternion? rot = null)
    {
        var go = new GameObject(name, Vector3.Zero, parent);
        go.transform.localPosition = at;
        go.transform.localScale = scale;
        if (rot is { } r) go.transform.localRotation = r;
        go.AddComponent<MeshRenderer>(m => { m.primitive = kind; m.sharedMaterial = new Material { name = name, color = color }; });
        return go;
    }

    static readonly WorldLocal<Mesh> Turntable = new(() =>
    {
        // The unit cylinder flattened into a disc just under the turret's centre.
        var src = Mesh.Primitive(PrimitiveType.Cylinder);
        var v = src.vertices;
        var nv = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++) nv[i] = new Vector3(v[i].X * 0.5f, v[i].Y * 0.5f, v[i].Z * 0.06f + TurretZ + 0.1f);
        var m = new Mesh { name = "Turntable", vertices = nv, triangles = src.triangles };
        if (src.normals != null) m.normals = src.normals;
        return m;
    });

    // Cylinders stand along z; a barrel lies along x.
    static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

    /// <summary>The model of a tower type id.</summary>
    public static Template Model(int id) => Template.Find("SkinTower" + id) ?? Template.Register("SkinTower" + id, () =>
    {
        var root = new GameObject("SkinTower" + id);
        var c = BuildBarIcons.ColorOf(id);
        var skin = root.AddComponent<TowerSkinObjects>();
        var anim = root.AddComponent<Animator>();
        bool blocker = id == 0 || id >= 40;
        if (blocker) Blocker(root.transform, id >= 40 ? 0.42f : Size, c);
        else
        {
            // The top first: it is the model's first child, the mesh an upgrade or a wave build tints.
            var top = new GameObject("Top", Vector3.Zero, root.transform);
            // The turntable is the top's own mesh, so the top's materials can be swapped as one.
            top.AddComponent<MeshRenderer>(m => { m.mesh = Turntable.Value; m.sharedMaterial = new Material { name = "Turntable", color = Dim(c, 0.7f) }; });
            var muzzles = Top(id, top.transform, c);
            // The head and barrel turn on a pivot at the turret's centre to look at the target; the muzzles
            // stay on the top, so shots leave from where the weapon aims whatever the look does.
            var aim = new GameObject("Aim", Vector3.Zero, top.transform);
            aim.transform.localPosition = new Vector3(0f, 0f, TurretZ);
            for (int i = top.transform.childCount - 1; i >= 0; i--)
            {
                var part = top.transform.GetChild(i);
                if (part != aim.transform && Array.IndexOf(muzzles, part) < 0) part.SetParent(aim.transform, true);
            }
            anim.lookAtBone = aim.transform;
            root.AddComponent<TowerIK>();
            skin.towerTop = top;
            skin.muzzleEffectPos = muzzles;
            var bas = new GameObject("Base", Vector3.Zero, root.transform);
            Base(id, bas.transform, c);
            skin.towerBase = bas;
        }
        // The animator moves the whole model: a pop at birth, a kick at each shot, a bounce at upgrades.
        anim.AddState("Idle");
        anim.AddState("Birth", Tween.Scale(new Vector3(0.3f, 0.3f, 0.1f), Vector3.One, 0.35f).EaseInOut()).Then("Idle");
        anim.AddState("Attack", Tween.Position(new Vector3(-0.06f, 0f, 0f), Vector3.Zero, 0.15f).On("Top")).Then("Idle");
        anim.AddState("Upgrade", Tween.Scale(new Vector3(1.2f, 1.2f, 1.25f), Vector3.One, 0.3f)).Then("Idle");
        anim.AddState("Sell", Tween.Scale(Vector3.One, new Vector3(0.4f, 0.4f, 0.2f), 1.4f));
        anim.AddTriggerTransition("*", "Birth", "Birth");
        anim.AddTriggerTransition("*", "Attack", TowerWeapon.AnimTriggerAttack);
        anim.AddTriggerTransition("*", "Upgrade", "Upgrade");
        anim.AddTriggerTransition("*", "Sell", "Sell");
        skin.anim = anim;
        return root;
    });

    static void Blocker(Transform root, float s, Color c)
    {
        // A stone block with a lighter cap and a seam, low enough to read as a wall, not a tower.
        Part("Block", root, PrimitiveType.Cube, Dim(c, 0.8f), new Vector3(0f, 0f, -s * 0.2f), new Vector3(s * 0.96f, s * 0.96f, s * 0.4f));
        Part("Cap", root, PrimitiveType.Cube, c, new Vector3(0f, 0f, -s * 0.45f), new Vector3(s * 0.8f, s * 0.8f, s * 0.12f));
        Part("Seam", root, PrimitiveType.Cube, Dim(c, 0.55f), new Vector3(0f, 0f, -s * 0.405f), new Vector3(s * 0.98f, s * 0.98f, s * 0.02f));
        Sign(root, s);
    }

    /// <summary>
    /// A stop plate on the cap, reading up the screen. Its frame is laid so that the placement sign's turned
    /// pose puts the plate half round on the same spot: the duel's second player, whose view is turned, reads it too.
    /// </summary>
    static void Sign(Transform root, float s)
    {
        var at = new Vector3(0f, 0f, -s * 0.515f);
        // flat on the cap, its text reading up the screen (the map's x runs up it)
        var upright = Mathx.RotZ(90f);
        var turned = Mathx.RotZ(180f) * upright;
        var frameRot = turned * Quaternion.Inverse(Mathx.FromEuler(PlacementColor.TurnedEuler));
        var frame = new GameObject("SignFrame", Vector3.Zero, root).transform;
        frame.localRotation = frameRot;
        frame.localPosition = at - Vector3.Transform(PlacementColor.TurnedPosition, frameRot);
        var back = Quaternion.Inverse(frameRot);
        var sign = Part("Sign", frame, PrimitiveType.Quad, Color.white, Vector3.Transform(at - frame.localPosition, back),
            new Vector3(s * 0.62f, s * 0.255f, 1f), back * upright);
        sign.GetComponent<MeshRenderer>()!.sharedMaterial.mainTexture = SignTexture.Value;
        root.gameObject.AddComponent<PlacementColor>(p => p.sign = sign);
    }

    static readonly WorldLocal<Texture2D> SignTexture = new(() =>
    {
        // "STOP" in 3 × 5 letters, white on red, a pixel of border round it
        string[] rows = { "111 111 111 111", "100 010 101 101", "111 010 101 111", "001 010 101 100", "111 010 111 100" };
        var tex = new Texture2D(17, 7) { filterMode = FilterMode.Point };
        var red = new Color(0.75f, 0.12f, 0.1f);
        for (int y = 0; y < 7; y++)
            for (int x = 0; x < 17; x++) tex.SetPixel(x, y, red);
        for (int r = 0; r < rows.Length; r++)
            for (int i = 0; i < rows[r].Length; i++)
                if (rows[r][i] == '1') tex.SetPixel(1 + i, 5 - r, Color.white);
        tex.Apply();
        return tex;
    });

    static void Base(int id, Transform b, Color c)
    {
        var stone = new Color(0.55f, 0.53f, 0.5f);
        Part("Plinth", b, PrimitiveType.Cube, stone, new Vector3(0f, 0f, -0.06f), new Vector3(Size * 0.92f, Size * 0.92f, 0.12f));
        Part("Column", b, PrimitiveType.Cylinder, Dim(c, 0.6f), new Vector3(0f, 0f, (TurretZ - 0.12f) * 0.5f), new Vector3(0.46f, 0.46f, -TurretZ - 0.12f));
        Part("Collar", b, PrimitiveType.Cylinder, Dim(c, 0.85f), new Vector3(0f, 0f, TurretZ + 0.12f), new Vector3(0.56f, 0.56f, 0.06f));
        // Corner studs in the kind's colour make the base readable from far away.
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? 1 : -1) * Size * 0.36f, y = (i < 2 ? 1 : -1) * Size * 0.36f;
            Part("Stud" + i, b, PrimitiveType.Cube, c, new Vector3(x, y, -0.15f), new Vector3(0.1f, 0.1f, 0.08f));
        }
        if (id is 9 or 10)
            for (int i = 0; i < 3; i++)
                Part("Coil" + i, b, PrimitiveType.Cylinder, id == 9 ? new Color(0.4f, 0.9f, 1f) : new Color(1f, 0.5f, 0.9f),
                    new Vector3(0f, 0f, -0.2f - i * 0.09f), new Vector3(0.52f, 0.52f, 0.03f));
    }

    /// <summary>Builds the turning top; returns its muzzle points.</summary>
    static Transform[] Top(int id, Transform t, Color c)
    {
        var metal = new Color(0.35f, 0.36f, 0.4f);
        float z = TurretZ;
        Transform Muzzle(string name, float side, float at = MuzzleX)
        {
            var m = new GameObject(name, Vector3.Zero, t).transform;
            m.localPosition = new Vector3(at, side, z);
            return m;
        }
        void Barrel(float side, float len, float thick, Color col, float from = 0.05f)
            => Part("Barrel", t, PrimitiveType.Cylinder, col, new Vector3(from + len * 0.5f, side, z), new Vector3(thick, thick, len), AlongX);
        switch (id)
        {
            case 1: // the plain gun: a round head and one barrel
                Part("Head", t, PrimitiveType.Cylinder, c, new Vector3(0f, 0f, z), new Vector3(0.4f, 0.4f, 0.24f));
                Barrel(0f, MuzzleX - 0.05f, 0.11f, metal);
                return new[] { Muzzle("Muzzle0", 0f) };
            case 2: // the twin gun: a box head, two thin barrels
                Part("Head", t, PrimitiveType.Cube, c, new Vector3(0f, 0f, z), new Vector3(0.36f, 0.46f, 0.22f));
                Barrel(MuzzleSide, MuzzleX - 0.05f, 0.07f, metal);
                Barrel(-MuzzleSide, MuzzleX - 0.05f, 0.07f, metal);
                return new[] { Muzzle("Muzzle0", MuzzleSide), Muzzle("Muzzle1", -MuzzleSide) };
            case 3: // the mortar: a squat dome and a fat short tube
                Part("Head", t, PrimitiveType.Sphere, c, new Vector3(0f, 0f, z), new Vector3(0.5f, 0.5f, 0.34f));
                Barrel(0f, MuzzleX - 0.15f, 0.2f, Dim(c, 0.55f), 0.15f);
                return new[] { Muzzle("Muzzle0", 0f) };
            case 4: // the flame thrower: a fuel tank and a cone nozzle
                Part("Tank", t, PrimitiveType.Sphere, c, new Vector3(-0.06f, 0f, z), new Vector3(0.42f, 0.42f, 0.42f));
                Part("Nozzle", t, PrimitiveType.Cone, new Color(0.95f, 0.8f, 0.3f), new Vector3(MuzzleX * 0.7f, 0f, z), new Vector3(0.16f, 0.16f, MuzzleX * 0.6f),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f));
                return new[] { Muzzle("Muzzle0", 0f) };
            case 5: // the beam: a spire with a glowing crystal
                Part("Spire", t, PrimitiveType.Cone, c, new Vector3(0f, 0f, z - 0.12f), new Vector3(0.32f, 0.32f, 0.42f));
                Part("Crystal", t, PrimitiveType.Sphere, new Color(0.8f, 0.95f, 1f), new Vector3(MuzzleX * 0.55f, 0f, z), new Vector3(0.14f, 0.14f, 0.14f));
                Part("Arm", t, PrimitiveType.Cube, metal, new Vector3(MuzzleX * 0.3f, 0f, z), new Vector3(MuzzleX * 0.5f, 0.05f, 0.05f));
                return new[] { Muzzle("Muzzle0", 0f, MuzzleX * 0.55f) };
            case 6: // the long-range gun: a slim head and a long thin barrel
                Part("Head", t, PrimitiveType.Cube, c, new Vector3(-0.04f, 0f, z), new Vector3(0.34f, 0.26f, 0.2f));
                Barrel(0f, MuzzleX + 0.05f, 0.06f, metal, -0.05f);
                Part("Scope", t, PrimitiveType.Cylinder, Dim(c, 0.5f), new Vector3(0.02f, 0f, z - 0.14f), new Vector3(0.07f, 0.07f, 0.2f), AlongX);
                return new[] { Muzzle("Muzzle0", 0f) };
            case 7: // the artillery: a heavy housing and a thick long cannon
                Part("Head", t, PrimitiveType.Cube, c, new Vector3(-0.05f, 0f, z), new Vector3(0.46f, 0.42f, 0.28f));
                Barrel(0f, MuzzleX, 0.16f, metal);
                Part("Brake", t, PrimitiveType.Cylinder, Dim(metal, 0.7f), new Vector3(MuzzleX - 0.04f, 0f, z), new Vector3(0.21f, 0.21f, 0.08f), AlongX);
                return new[] { Muzzle("Muzzle0", 0f) };
            case 8: // the crossbow: a flat stock and two bow arms
                Part("Stock", t, PrimitiveType.Cube, c, new Vector3(MuzzleX * 0.35f, 0f, z), new Vector3(MuzzleX * 1.1f, 0.12f, 0.1f));
                Part("Bow", t, PrimitiveType.Cube, Dim(c, 0.6f), new Vector3(MuzzleX * 0.6f, 0f, z), new Vector3(0.07f, 0.62f, 0.07f));
                Part("Hub", t, PrimitiveType.Cylinder, Dim(c, 0.8f), new Vector3(0f, 0f, z), new Vector3(0.3f, 0.3f, 0.18f));
                return new[] { Muzzle("Muzzle0", 0f) };
            default: // the charge towers: an orb on a short gun
                Part("Head", t, PrimitiveType.Sphere, c, new Vector3(0f, 0f, z), new Vector3(0.38f, 0.38f, 0.38f));
                Barrel(0f, MuzzleX - 0.05f, 0.09f, metal);
                return new[] { Muzzle("Muzzle0", 0f) };
        }
    }

    /// <summary>The muzzle flash of a kind: a short bright burst in its colour with a light, handed back to the pool.</summary>
    public static Template Muzzle(int id) => Template.Find("SkinMuzzle" + id) ?? Template.Register("SkinMuzzle" + id, () =>
    {
        var c = BuildBarIcons.ColorOf(id);
        var go = new GameObject("SkinMuzzle" + id);
        var flash = new GameObject("Flash", Vector3.Zero, go.transform);
        flash.transform.localScale = new Vector3(0.16f, 0.16f, 0.16f);
        var r = flash.AddComponent<MeshRenderer>(m =>
        {
            m.primitive = PrimitiveType.Sphere;
            m.sharedMaterial = new Material { name = "MuzzleFlash", color = new Color(1f, 0.95f * 0.5f + c.g * 0.5f, 0.6f, 0.85f), unlit = true };
        });
        var light = go.AddComponent<Light>(l => { l.type = LightType.Point; l.color = c; l.intensity = 6f; l.range = 1.5f; });
        go.AddComponent<LightMuzzleEffect>(e => { e.theLight = light; e.FullIntensity = 0f; e.LerpRate = 25f; });
        go.AddComponent<MuzzleFlash>(f => f.flash = r);
        return go;
    });
}
