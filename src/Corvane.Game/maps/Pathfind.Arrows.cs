using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The route preview arrows: five per leg from the object pool after every rebuild.</summary>
public partial class Pathfind
{
    // ---- preview arrows ----

    partial void StartPreviewArrows()
    {
        foreach (var a in arrowwave) if (a != null) a.SetActive(false);
        arrowwave.Clear();
        for (int i = 0; i < waypoints.Length; i++)
            if (waypoints[i].Count >= 2) StartCoroutine(DummyWaveArrow(i, 0));
    }

    static bool ArrowsOff => (UseR.SP != null && !UseR.SP.Spatharrows) || UseR.mainmenu;

    /// <summary>Sends five preview arrows along leg <paramref name="wayid"/>, ceil(7 × timeScaleRoot) fixed steps apart.</summary>
    public IEnumerator DummyWaveArrow(int wayid, int waypoint)
    {
        while (true)
        {
            if (ArrowsOff) yield break;
            yield return WaitForFixedUpdate.Instance;
            if (ArrowsOff) yield break;
            break;
        }

        for (int n = 0; n < ArrowsPerLeg; n++)
        {
            if (wayid >= waypoints.Length || waypoint + 1 >= waypoints[wayid].Count) yield break;
            var go = TakeArrow();
            if (go == null) yield break;
            arrowwave.Add(go);
            var leg = waypoints[wayid];
            var at = leg[waypoint];
            var next = leg[waypoint + 1];
            var arrow = go.GetComponent<ArrowEnemy>();
            go.transform.position = new Vector3(at.X, at.Y, 0f);
            if (arrow != null)
            {
                arrow.rotation = MathF.Atan2(next.Y - at.Y, next.X - at.X) * 57.29578f;
                arrow.color = Color.yellow;
                arrow.speedbonuses = 0;
                arrow.checkpoint = wayid;
                arrow.waypoint = waypoint;
                arrow.tpsvisited.Clear();
                arrow.SetHeight(true);
            }

            float counter = 1f / Game.timeScaleRoot;
            yield return WaitForFixedUpdate.Instance;
            while (counter < 7f)
            {
                counter += 1f / Game.timeScaleRoot;
                yield return WaitForFixedUpdate.Instance;
            }
        }
    }

    GameObject? TakeArrow()
    {
        if (arrowwaveobj == null) arrowwaveobj = ArrowTemplate();
        return Pool.SP != null ? Pool.SP.Inst(arrowwaveobj, true) : null;
    }

    /// <summary>The preview arrow when the scene brings none: a flat yellow arrow with its leg label.</summary>
    public static Template ArrowTemplate()
    {
        const string name = "PreviewArrow";
        return Template.Find(name) ?? Template.Register(name, () =>
        {
            var g = new GameObject(name) { tag = ArrowEnemy.TagDummyWave };
            g.transform.localScale = new Vector3(0.35f, 0.35f, 0.35f);
            var look = new GameObject("Look", Vector3.Zero, g.transform);
            look.AddComponent<MeshRenderer>(m =>
            {
                m.mesh = ArrowMesh();
                m.sharedMaterial = new Material { color = Color.yellow, unlit = true, name = "Arrow" };
            });
            var label = new GameObject("CheckpointNumber", new Vector3(0f, 0f, -0.05f), g.transform);
            var text = label.AddComponent<TextLabel>(t => { t.fontSize = 0.3f; t.color = Color.black; });
            // A kinematic body and a small trigger, so that speed fields meet the arrow as they meet an enemy.
            g.AddComponent<Rigidbody2D>();
            g.AddComponent<CircleCollider2D>(c => { c.radius = 0.3f; c.isTrigger = true; });
            g.AddComponent<ArrowEnemy>();
            g.AddComponent<ArrowEnemyLook>(l => { l.look = look.GetComponent<MeshRenderer>(); l.label = text; });
            return g;
        });
    }

    static readonly WorldLocal<Mesh?> arrowMeshLocal = new();
    static Mesh? arrowMesh { get => arrowMeshLocal.Value; set => arrowMeshLocal.Value = value; }

    static Mesh ArrowMesh()
    {
        if (arrowMesh != null) return arrowMesh;
        // A flat chevron pointing along +x, just above the ground.
        var v = new[]
        {
            new Vector3(0.5f, 0f, 0f), new Vector3(-0.4f, 0.4f, 0f), new Vector3(-0.15f, 0f, 0f), new Vector3(-0.4f, -0.4f, 0f),
        };
        arrowMesh = new Mesh { name = "Arrow", vertices = v, triangles = new[] { 0, 1, 2, 0, 2, 3 } };
        arrowMesh.RecalculateNormals();
        return arrowMesh;
    }
}

