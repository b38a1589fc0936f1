using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// A flame cone: on its first frame every enemy in range and inside the cone gets a burn, later the
/// farther away it stands.
/// </summary>
public class Projectile_Flame : Component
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

    protected override void Awake() => rigidBody ??= GetComponent<Rigidbody2D>();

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
                if ((fd - u).Length() < 0.4f) StartCoroutine(damage(e.gameObject, (int)(d * speed)));
            }
        }
        // The flame must outlive its farthest burn, or that burn would be lost with it.
        int steps = Math.Max(lifeSteps, (int)(range * speed) + 1);
        StartCoroutine(LiveFor(steps));
    }

    IEnumerator LiveFor(int steps)
    {
        for (int i = 0; i < steps; i++) yield return WaitForFixedUpdate.Instance;
        Destroy(gameObject);
    }

    /// <summary>The delayed burn of one enemy.</summary>
    public IEnumerator damage(GameObject target, int time)
    {
        for (int i = 0; i < time; i++) yield return WaitForFixedUpdate.Instance;
        if (target == null || origin == null) yield break;
        var enemy = target.GetComponent<Enemy>();
        var weapon = origin.GetComponent<TowerWeapon>();
        if (enemy == null || weapon == null) yield break;
        enemy.Damage(weapon.damage, origin, false);
        if ((UseR.SP?.SGraphics ?? 0) >= 3 && explosion != null && Pool.SP != null && !enemy.dead)
            Pool.SP.Inst(explosion, target.transform.position + explodeoffset, Quaternion.Identity, target.transform);
    }
}
