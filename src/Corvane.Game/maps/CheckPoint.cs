using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// A route marker: start, checkpoint, finish, teleport end or underground mouth. Holds the marker's
/// kind and links and keeps the two registries the wave cycle and the path finder reach markers by.
/// Looks (labels, lights, pass effects) are added on top of this data.
/// </summary>
public class CheckPoint : Component
{
    public enum Type
    {
        start = 0,
        cp = 1,
        finish = 2,
        teleport = 3,
        underGround = 4,
    }

    /// <summary>The start marker (always index 0) and the finish marker.</summary>
    public static List<CheckPoint> cps = new();

    /// <summary>Teleport entries and underground mouths, in set-up order (teleport exits are not listed).</summary>
    public static List<CheckPoint> tps = new();

    public float textOffsetHeight;
    public float textOffset = 0.03f;

    public Type type;
    public int checkpointid;
    /// <summary>On a teleport entry, its exit; otherwise none.</summary>
    public CheckPoint? tpPair;
    public bool tpEnter;
    /// <summary>The exit end of a teleport (set up with exitTeleport true).</summary>
    public bool tpExit;

    /// <summary>A teleport or passage marker that the current route uses.</summary>
    public bool active;
    /// <summary>Scratch mark of the path finder while it re-evaluates which markers are in use.</summary>
    public bool activeCheck;
    public bool inited;

    /// <summary>Empties both registries (start of a match and map reset).</summary>
    public static void ResetRegistries()
    {
        cps = new List<CheckPoint>();
        tps = new List<CheckPoint>();
    }

    public void Setup(int id, Type pointType, bool exitTeleport, CheckPoint? cpPair)
    {
        switch (pointType)
        {
            case Type.start:
                if (cps.Count == 0) cps.Add(this);
                else cps.Insert(0, this);
                break;
            case Type.finish:
                cps.Add(this);
                break;
            case Type.teleport:
                if (exitTeleport)
                {
                    tpExit = true;
                }
                else
                {
                    tpEnter = true;
                    tpPair = cpPair;
                    tps.Add(this);
                }
                break;
            case Type.underGround:
                tps.Add(this);
                break;
        }
        type = pointType;
        checkpointid = id;
    }

    /// <summary>Switches a teleport or passage marker between in use and idle (after each route rebuild).</summary>
    public void TeleportActivate(bool on)
    {
        activeCheck = false;
        active = on;
    }

    /// <summary>An enemy passed the marker.</summary>
    public void Entered(bool revive)
    {
    }

    public void OnWaveended(int wave)
    {
    }

    protected override void OnDestroy()
    {
        cps.Remove(this);
    }
}
