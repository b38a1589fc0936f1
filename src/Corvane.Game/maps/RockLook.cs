using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The rocks of 3D skin packs drawn as one mesh, rebuilt whenever the rock list changes (a rock placed or sold):
/// each rock's skin-pack model, or a low faceted stone for a rock without one. The rock entities' own models are
/// switched off: thousands of rock models would be thousands of draws.
/// </summary>
public class RockLook : Component
{
    public bool mergeRocks = true;
    MeshRenderer? rocksLook;
    int rocksSeen = int.MinValue;

    static int RocksVersion(Globals g)
    {
        int h = g.rocksList.Count;
        foreach (var c in g.rocksList) h = h * 31 + c.x * 977 + c.y;
        return h;
    }

    protected override void Awake() => Messenger.AddListener("Graphics", Redraw);
    protected override void OnDestroy() => Messenger.RemoveListener("Graphics", Redraw);
    void Redraw() => rocksSeen = int.MinValue;

    protected override void LateUpdate()
    {
        var g = Globals.SP;
        if (!RenderHost.drawing || g == null || RocksVersion(g) == rocksSeen) return;
        BuildRocks();
    }

    // Shapes come from the cell, not a stream.
    void BuildRocks()
    {
        var g = Globals.SP;
        if (g == null || !mergeRocks || !(UseR.SP?.skinPackLoaded?.skinPack3D ?? true)) return;
        rocksSeen = RocksVersion(g);
        rocksLook ??= gameObject.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material { name = "Rocks" });
        int L = UseR.SP?.SGraphicsUnchanged ?? 4;
        int segs = L >= 3 ? 6 : 4;
        var b = new BorderMeshes.Builder();
        foreach (var cell in g.rocksList)
        {
            if (!Coord.InGrid(g.towers, cell.x, cell.y)) continue;
            var rock = g.towers[cell.x, cell.y];
            if (rock == null) continue;
            var ti = rock.GetComponent<Towerinfo>();
            if (ti == null || ti.type != -1) continue;
            var skin = rock.GetComponent<SkinSwitch>()?.RockModel();
            var models = rock.GetComponentsInChildren<MeshRenderer>();
            if (models.Count == 0) continue;
            foreach (var r in models) r.enabled = false;
            if (skin != null)
            {
                AddSkin(b, rock.transform.position, skin);
                continue;
            }
            var m = models[0].transform;
            var size = m.lossyScale;
            var at = m.position;
            float k = BorderMeshes.Hash(at);
            float k2 = BorderMeshes.Hash(at + new Vector3(3.1f, 7.7f, 0f));
            // a low faceted stone: a ring on the ground and an apex leaning a little off the centre
            float rx = size.X * (0.5f + 0.1f * k), ry = size.Y * (0.5f + 0.1f * k2);
            float height = MathF.Abs(size.Z) * (0.9f + 0.35f * k);
            var apex = new Vector3(at.X + (k2 - 0.5f) * 0.25f * rx, at.Y + (k - 0.5f) * 0.25f * ry, -height);
            float grey = 0.58f + 0.14f * k;
            var col = new Color(grey, grey * 0.97f, grey * 0.92f, 1f);
            float turn = k2 * MathF.Tau;
            for (int i = 0; i < segs; i++)
            {
                float a0 = turn + i * MathF.Tau / segs, a1 = turn + (i + 1) * MathF.Tau / segs;
                // irregular ring: each corner pulled in or out by its own hash
                float j0 = 0.85f + 0.3f * BorderMeshes.Hash(at + new Vector3(i, 0, 0)), j1 = 0.85f + 0.3f * BorderMeshes.Hash(at + new Vector3((i + 1) % segs, 0, 0));
                var p0 = new Vector3(at.X + MathF.Cos(a0) * rx * j0, at.Y + MathF.Sin(a0) * ry * j0, 0f);
                var p1 = new Vector3(at.X + MathF.Cos(a1) * rx * j1, at.Y + MathF.Sin(a1) * ry * j1, 0f);
                float shade = 0.8f + 0.25f * MathF.Cos(a0 - 0.9f);
                b.Tri(p0, p1, apex, new Color(col.r * shade, col.g * shade, col.b * shade, 1f), new Vector3(at.X, at.Y, -height * 0.3f));
            }
        }
        rocksLook.mesh = b.ToMesh("Rocks");
    }

    /// <summary>
    /// The skin pack's model of a rock, turned a quarter a few times by its cell and a little lighter or darker,
    /// so that neighbouring rocks of one skin do not look stamped.
    /// </summary>
    static void AddSkin(BorderMeshes.Builder b, Vector3 centre, GameObject skin)
    {
        float k = BorderMeshes.Hash(centre);
        var turn = Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateRotationZ((int)(k * 4f) * MathF.PI / 2f) * Matrix4x4.CreateTranslation(centre);
        float shade = 0.92f + 0.16f * BorderMeshes.Hash(centre + new Vector3(3.1f, 7.7f, 0f));
        foreach (var r in skin.GetComponentsInChildren<MeshRenderer>())
            if (r.mesh is { } mesh) b.Append(mesh, r.transform.localToWorldMatrix * turn, shade);
    }

}
