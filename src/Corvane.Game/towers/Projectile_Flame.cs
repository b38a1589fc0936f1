using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// A flame cone: on its first frame every enemy in range and inside the cone gets a burn, later the
/// farther away it stands.
/// </summary>
public class Projectile_Flame : Component, IReusableShot
{
    public Template? explosion;
    public Rigidbody2D? rigidBody;
    /// <summary>Fixed steps of delay per unit of distance.</summary>
    public float speed = 3f;
    public float range = 7f;
    public Vector3 flamedirection;
    public GameObject? origin;
    public Vector3 explodeoffset = new(0f, 0f, -2.5f);
    /// <summary>Fixed steps the flame object lives; never shorter than its longest burn delay.</summary>
    public int lifeSteps;

    static readonly WorldLocal<Enemy[]> bufferLocal = new(() => new Enemy[64]);
    static Enemy[] buffer { get => bufferLocal.Value; set => bufferLocal.Value = value; }

    protected override void Awake()
    {
        rigidBody ??= GetComponent<Rigidbody2D>();
        made = (explosion, speed, range, explodeoffset, lifeSteps);
    }

    // What the template and Awake gave, for a reused flame.
    (Template?, float, float, Vector3, int) made;

    /// <summary>Back to the state Awake left, before the flame is reused.</summary>
    public void Renew()
    {
        (explosion, speed, range, explodeoffset, lifeSteps) = made;
        flamedirection = default;
        origin = null;
    }

    public void Place(Vector2 at)
    {
        if (rigidBody != null) rigidBody.position = at;
        else transform.position = new Vector3(at, transform.position.Z);
    }

    Vector2 Body => rigidBody != null ? rigidBody.position : transform.position.XY();

    protected override void Start()
    {
        flamedirection.Z = 0f;
        var fd = new Vector2(flamedirection.X, flamedirection.Y);
        var g = Globals.SP;
        if (g != null)
        {
            int n = g.spawned.Count;
            if (buffer.Length < n) buffer = new Enemy[Math.Max(n, buffer.Length * 2)];
            g.spawned.CopyTo(buffer);
            var here = Body;
            for (int i = 0; i < n; i++)
            {
                var e = buffer[i];
                buffer[i] = null!;
                if (e == null) continue;
                var to = e.bodyPosition - here;
                float d = to.Length();
                if (d >= range || d <= 0f) continue;
                var u = to / d;
                if ((fd - u).Length() < 0.4f)
                {
                    var burn = burns.Next();
                    burn.Set(this, e.gameObject, (int)(d * speed), false);
                    StartCoroutine(burn);
                }
            }
        }
        // The flame must outlive its farthest burn, or that burn would be lost with it.
        int steps = Math.Max(lifeSteps, (int)(range * speed) + 1);
        var life = burns.Next();
        life.Set(this, null, steps, true);
        StartCoroutine(life);
    }

    // A flame starts a routine for every enemy it reaches: they are reused with the flame, not made anew.
    readonly ReusableRoutines<AfterSteps> burns = new();

    /// <summary>After a number of fixed steps, one enemy's burn, or the end of the flame.</summary>
    sealed class AfterSteps : ReusableRoutine
    {
        Projectile_Flame? flame;
        GameObject? target;
        int steps, done;
        bool end;

        public void Set(Projectile_Flame f, GameObject? t, int n, bool isEnd)
        {
            flame = f;
            target = t;
            steps = n;
            end = isEnd;
        }

        protected override void Restart() => done = 0;

        public override bool MoveNext()
        {
            if (done < steps)
            {
                done++;
                Current = WaitForFixedUpdate.Instance;
                return true;
            }
            if (end) Retire(flame!.gameObject);
            else flame!.Burn(target!);
            return false;
        }
    }

    /// <summary>The burn of one enemy, once the flame has reached it.</summary>
    void Burn(GameObject target)
    {
        if (target == null || origin == null) return;
        var enemy = target.GetComponent<Enemy>();
        var weapon = origin.GetComponent<TowerWeapon>();
        if (enemy == null || weapon == null) return;
        enemy.Damage(weapon.damage, origin, false);
        if ((UseR.SP?.SGraphics ?? 0) >= 3 && explosion != null && Pool.SP != null && !enemy.dead)
            Pool.SP.Inst(explosion, target.transform.position + explodeoffset, Quaternion.Identity, target.transform);
    }
}
