using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The route preview arrows: five per leg from the object pool after every rebuild.</summary>
public partial class Pathfind
{
    // ---- preview arrows ----

    // One sender per leg and rebuild; finished ones are started again, so a rebuild allocates nothing.
    readonly List<(Routine routine, ArrowSender sender)> arrowSenders = new();

    partial void StartPreviewArrows()
    {
        foreach (var a in arrowwave) if (a != null) a.SetActive(false);
        arrowwave.Clear();
        for (int i = 0; i < waypoints.Length; i++)
            if (waypoints[i].Count >= 2) StartArrowSender(i);
    }

    void StartArrowSender(int wayid)
    {
        for (int k = 0; k < arrowSenders.Count; k++)
        {
            var (routine, sender) = arrowSenders[k];
            if (!routine.IsRunning)
            {
                sender.Init(this, wayid, 0);
                arrowSenders[k] = (RestartCoroutine(routine, sender), sender);
                return;
            }
        }
        var fresh = new ArrowSender();
        fresh.Init(this, wayid, 0);
        arrowSenders.Add((StartCoroutine(fresh), fresh));
    }

    static bool ArrowsOff => (UseR.SP != null && !UseR.SP.Spatharrows) || UseR.mainmenu;

    /// <summary>Sends five preview arrows along leg <paramref name="wayid"/>, ceil(7 × timeScaleRoot) fixed steps apart.</summary>
    public IEnumerator DummyWaveArrow(int wayid, int waypoint)
    {
        var sender = new ArrowSender();
        sender.Init(this, wayid, waypoint);
        return sender;
    }

    /// <summary>
    /// The arrow routine written out as a reusable state machine: waits for a fixed step, then sends an arrow
    /// from the leg's start, then waits until its counter, raised by 1 / timeScaleRoot per fixed step, reaches 7.
    /// </summary>
    sealed class ArrowSender : IEnumerator
    {
        Pathfind pf = null!;
        int wayid, waypoint, sent, state;
        float counter;

        public object? Current => WaitForFixedUpdate.Instance;

        public void Init(Pathfind pf, int wayid, int waypoint)
        {
            this.pf = pf;
            this.wayid = wayid;
            this.waypoint = waypoint;
            sent = 0;
            state = 0;
            counter = 0f;
        }

        public bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    if (ArrowsOff) return Done();
                    state = 1;
                    return true;
                case 1:
                    if (ArrowsOff) return Done();
                    return Send();
                case 2:
                    if (counter < 7f)
                    {
                        counter += 1f / Game.timeScaleRoot;
                        return true;
                    }
                    sent++;
                    return Send();
                default:
                    return false;
            }
        }

        bool Send()
        {
            if (sent >= ArrowsPerLeg || !pf.SendArrow(wayid, waypoint)) return Done();
            counter = 1f / Game.timeScaleRoot;
            state = 2;
            return true;
        }

        bool Done()
        {
            state = 3;
            pf = null!;
            return false;
        }

        public void Reset() => state = 0;
    }

    /// <summary>One preview arrow at the start of the leg, heading along it; false when there is none to send.</summary>
    bool SendArrow(int wayid, int waypoint)
    {
        if (wayid >= waypoints.Length || waypoint + 1 >= waypoints[wayid].Count) return false;
        var go = TakeArrow();
        if (go == null) return false;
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
        return true;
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

