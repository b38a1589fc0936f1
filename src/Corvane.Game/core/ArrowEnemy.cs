/*
 * Moves a marker along Pathfind.SP.waypoints, which holds one list of points per leg. FixedUpdate
 * does the walking: checkpoint selects the leg, waypoint the point being approached, and the
 * heading is set anew only on reaching a point. Awake must store the scale and speed first,
 * because OnEnable and the routines Grow and Accelerate start over from them. ArrowEnemyLook
 * copies the colour, leg number and label flag to the visible parts in LateUpdate.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// A route preview arrow: walks the route's waypoints like a light enemy (teleports and underground
/// passages included) and starts again from the start at the finish, until the next rebuild removes it.
/// </summary>
public class ArrowEnemy : Component
{
    public const string TagDummyWave = "dummywave";

    public float speed = 2f;
    public float defaults;
    public float accel = 0.02f;
    public int checkpoint;
    public int waypoint;
    public int speedbonuses;
    /// <summary>
    /// The typeIds of TPin entries used on this lap; an entry already listed is walked over like a
    /// plain point. Cleared when the lap restarts.
    /// </summary>
    public List<int> tpsvisited = new();
    public Vector3 scale;
    public float height = -0.01f;
    public float airHeight = -0.4f;
    /// <summary>The leg number shown on the arrow, for the label of the presentation.</summary>
    public string checkpointNumber = "0";
    /// <summary>The label is shown only on routes with more than two route points.</summary>
    public bool labelVisible;
    public Color color = Color.yellow;

    float rotationDeg;

    static float Step => Time.fixedDeltaTime;

    public float rotation
    {
        get => rotationDeg;
        set { rotationDeg = value; transform.eulerZ = value; }
    }

    public Vector2 bodyPosition
    {
        get => transform.position.XY();
        set { var p = transform.position; transform.position = new Vector3(value.X, value.Y, p.Z); }
    }

    protected override void Awake()
    {
        if (gameObject.tag == "Untagged") gameObject.tag = TagDummyWave;
        // Read before Grow starts, since Grow shrinks the transform and needs this as its end
        // size.
        scale = transform.localScale;
        tpsvisited = new List<int>();
        defaults = speed;
        StartCoroutine(Grow());
        StartCoroutine(Accelerate());
    }

    protected override void OnEnable()
    {
        accel = 0.02f;
        speed = defaults;
        color = Color.yellow;
        // On the first activation Awake has started both routines already, so a second pair runs.
        StartCoroutine(Grow());
        StartCoroutine(Accelerate());
        SetHeight(false);
    }

    protected override void Start()
    {
        SetHeight(false);
        labelVisible = (Globals.SP?.spawnpoints?.Length ?? 0) > 2;
    }

    /// <summary>Depth by the route kind (air or ground) at this moment; optionally refreshes the label.</summary>
    public void SetHeight(bool updateText)
    {
        var p = transform.position;
        bool air = Pathfind.SP != null && Pathfind.SP.StAir;
        transform.position = new Vector3(p.X, p.Y, air ? airHeight : height);
        if (updateText) checkpointNumber = checkpoint.ToString();
    }

    IEnumerator Grow()
    {
        transform.localScale = scale;
        transform.localScale = scale * 0.1f;
        // Compound growth from a tenth of the size: with a 0.02 s step the factor is 1.1, so full
        // size takes 25 steps.
        while (transform.localScale.X < scale.X)
        {
            transform.localScale *= 1f + 5f * Step;
            yield return WaitForFixedUpdate.Instance;
        }
        transform.localScale = scale;
    }

    IEnumerator Accelerate()
    {
        // Growth is by multiplication, so accel must start above zero. From 0.02 with a 0.02 s
        // step it reaches 1 in about 51 steps, roughly a second.
        while (accel < 1f)
        {
            accel *= 1f + 4f * Step;
            yield return WaitForFixedUpdate.Instance;
        }
        accel = 1f;
    }

    protected override void FixedUpdate()
    {
        if (Time.timeScale <= 0f) return;
        var legs = Pathfind.SP?.waypoints;
        if (legs == null || legs.Length == 0 || checkpoint >= legs.Length || legs[checkpoint].Count == 0) return;

        var d = Enemy.DirectionFromDegree(rotation);
        var step = d * (speed * Step * accel / Game.timeScaleRoot);
        var leg = legs[checkpoint];
        if (waypoint >= leg.Count) waypoint = leg.Count - 1;
        var target = leg[waypoint];
        // How far this step passes the target: a step of 0.3 with 0.1 to go leaves 0.2. A negative
        // value means the point is not reached yet.
        float over = step.Length() - Vector2.Distance(target, bodyPosition);
        if (over < 0f)
        {
            bodyPosition += step;
            return;
        }

        var t = Enemy.TileAt(target);
        bool last = waypoint == leg.Count - 1;
        // A jump needs two neighbouring universalTP points with different typeIds; otherwise the
        // point is tested as a TPin or walked normally.
        if (t != null && t.type == Tile.Type.universalTP && !last
            && Enemy.TileAt(leg[waypoint + 1]) is { } n && n.type == Tile.Type.universalTP && n.typeId != t.typeId)
        {
            // Advances twice: first to the exit, where the arrow is placed, then to the point to
            // head for next.
            waypoint += 1;
            bodyPosition = leg[waypoint];
            waypoint += 1;
        }
        else if (t != null && t.type == Tile.Type.TPin && !tpsvisited.Contains(t.typeId) && Enemy.IsTpEntry(target))
        {
            tpsvisited.Add(t.typeId);
            if (!last)
            {
                waypoint += 1;
                bodyPosition = leg[waypoint];
                waypoint += 1;
            }
        }
        else
        {
            bodyPosition = target;
            if (last)
            {
                if (checkpoint + 1 < legs.Length)
                {
                    checkpoint += 1;
                    waypoint = 0;
                }
                else
                {
                    checkpoint = 0;
                    tpsvisited.Clear();
                    bodyPosition = legs[0][0];
                    // The arrow already stands on point 0, so it aims at point 1.
                    waypoint = 1;
                }
                checkpointNumber = checkpoint.ToString();
            }
            else waypoint += 1;
        }

        leg = legs[checkpoint];
        // A jump near the leg's end or a leg of one point can leave the index past the end.
        if (waypoint > leg.Count - 1) waypoint = leg.Count - 1;
        var wp = leg[waypoint];
        var pos = bodyPosition;
        rotation = MathF.Atan2(wp.Y - pos.Y, wp.X - pos.X) * 57.29578f;
        // Spends the leftover distance along the new heading, so corners cost no travel.
        bodyPosition += Enemy.DirectionFromDegree(rotation) * over;
    }
}
