using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// One walking (or flying) enemy of a wave. The spawner creates it, sets its life and attribute flags and
/// appends it to <c>Globals.SP.spawned</c>; from then on it follows the route leg by leg on the fixed step.
/// </summary>
public partial class Enemy : Component
{
    /// <summary>Attribute flags and armour of one enemy.</summary>
    public sealed class ST
    {
        public int STarmor;
        public int STarmordown;
        public bool STrevive;
        public bool STpowerup;
        public bool STlivesinvulnarble;
        public bool STexplode;
        public bool STheal;
        public bool STspeedup;
        public bool STrevenge;
        public bool STclamparmor;
        public bool STextradamage;
        public bool STclose;
        public bool STdistant;
        public bool STleftshield;
        public bool STrightshield;
        public bool STacceleration;
        public bool STfly;
        public bool STdrunkenghost;
        public bool STdrunkenghostdir;
        public Vector3 STdrunkenghostlastpoint;
    }

    public const string TagEnemy = "Enemy";
    public const string TagInvulnerable = "invulnarble";
    public const string TagBeingDestroyed = "BeingDestroyed";

    // Statics of the match and the wave.
    public static bool firstDamage;
    public static int plusLivesGained;
    public static int livesLostPerWave;
    public static readonly string AnimFloatWalkSpeed = "WalkSpeed";
    public static readonly string AnimTriggerDamageTaken = "DamageTaken";

    public float health = 100f;
    public float healthmax = 100f;
    float mSpeed = 1f;
    public float speeddefault = 1f;
    public float accel = 0.02f;
    public float turnSpeedUp = 1f;
    public bool stopped;
    public int checkpoint;
    public int waypoint;
    public Vector3 nextpoint;
    public float waydist;
    public float waydistb = 100000f;
    public bool checkpointnext;
    public List<int> tpsvisited = new();
    public int speedbonuses;
    public GameObject? speedbonuseffect;
    public int spawnPos;
    public ST st = new();
    public List<int> invulnerables = new();
    public int deathCount;
    public bool dead;
    public GameObject? enemySkin;
    public bool twoD;
    public GameObject? STboldtarget;

    /// <summary>The last animator parameters set, for the presentation layer (models come later).</summary>
    public float animWalkSpeed;
    public float animTurn;
    public string? lastAnimTrigger;

    float rotationDeg;

    /// <summary>Walking speed in world units per second before acceleration factors.</summary>
    public float speed
    {
        get => mSpeed;
        set
        {
            mSpeed = value;
            animWalkSpeed = stopped ? 0f : value;
        }
    }

    /// <summary>Heading of the body in degrees about z (not wrapped).</summary>
    public float rotation
    {
        get => rotationDeg;
        set { rotationDeg = value; transform.eulerZ = value; }
    }

    /// <summary>Position of the body on the map plane.</summary>
    public Vector2 bodyPosition
    {
        get => transform.position.XY();
        set { var p = transform.position; transform.position = new Vector3(value.X, value.Y, p.Z); }
    }

    public static Vector2 DirectionFromDegree(float degree)
    {
        float r = degree * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>Positive when the origin lies right of the heading, negative left, 0 ahead or behind.</summary>
    public float GetImpactDirection(Vector3 origin)
    {
        var d = DirectionFromDegree(rotation);
        var p = bodyPosition;
        return d.Y * (origin.X - p.X) - d.X * (origin.Y - p.Y);
    }

    /// <summary>Height offset above a 3D model for effects (more negative z is higher).</summary>
    public float EnemyTop(float topMag)
    {
        if (enemySkin == null) return 0f;
        var t = enemySkin.transform;
        return t.localPosition.Z - t.localScale.Z * topMag;
    }

    protected void Trigger(string name) => lastAnimTrigger = name;
}
