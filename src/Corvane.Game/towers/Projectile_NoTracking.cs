/*
 * Flies a shot straight along its body's rotation, a fixed distance per step, until an enemy's
 * collider enters its trigger or it has covered its range. OnTriggerEnter2D just records the
 * collider; the next FixedUpdate deals the damage and shows the impact instead of moving. Both
 * endings go through Explode, which releases the visual that Start took from the pool and then
 * retires the shot.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>A straight shot: hits the first enemy it touches, or ends after its range.</summary>
public class Projectile_NoTracking : Component, IReusableShot
{
    public int towerId;
    public Rigidbody2D? rigidBody;
    /// <summary>Per second in the template; per fixed step once created.</summary>
    public float speed = 10f;
    public float range = 10f;
    public GameObject? origin;
    public Transform? originMuzzle;
    public float dist;
    public bool alive = true;
    public Vector3 originPos;
    public bool beingDestroyed;
    public ProjectileTurnOff? off;
    public Collider2D? hit;

    protected override void Awake()
    {
        rigidBody ??= GetComponent<Rigidbody2D>();
        speed *= Time.fixedDeltaTime;
        // Saved after the conversion, so Renew brings back the per-step speed and it is not scaled
        // twice: 10 per second at a step of 0.02 s stays 0.2.
        made = (towerId, speed, range);
    }

    // What the template and Awake gave, for a reused shot.
    (int, float, float) made;

    /// <summary>Back to the state Awake left, before the shot is reused.</summary>
    public void Renew()
    {
        (towerId, speed, range) = made;
        origin = null;
        originMuzzle = null;
        dist = 0f;
        alive = true;
        originPos = default;
        beingDestroyed = false;
        off = null;
        hit = null;
    }

    public void Place(Vector2 at, float rotation)
    {
        if (rigidBody == null) return;
        rigidBody.position = at;
        rigidBody.rotation = rotation;
    }

    protected override void Start()
    {
        if (origin != null && originMuzzle != null) originPos = originMuzzle.position;
        if (!(UseR.SP?.server ?? false) && !beingDestroyed)
        {
            var visual = CombatEffects.ProjectileVisual(towerId);
            if (visual != null && Pool.SP != null)
                off = Pool.SP.Inst(visual, transform.position, transform.rotation, transform).GetComponent<ProjectileTurnOff>();
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // The last entry of a step wins.
        if (alive && other.gameObject.tag == Enemy.TagEnemy) hit = other;
    }

    protected override void FixedUpdate()
    {
        if (beingDestroyed || rigidBody == null) return;
        if (hit != null && alive)
        {
            // With its tower gone the shot still ends at the enemy, but deals no damage and shows
            // no impact.
            if (origin != null)
            {
                var enemy = hit.GetComponentInParent<Enemy>();
                var weapon = origin.GetComponent<TowerWeapon>();
                bool dealt = enemy != null && weapon != null && enemy.Damage(weapon.damage, origin, false);
                if (dealt && (UseR.SP?.SGraphics ?? 0) >= 2)
                    CombatEffects.ImpactAt(towerId, off != null ? off.transform.position : transform.position, enemy!.dead ? null : enemy.transform);
            }
            if (off != null)
            {
                var b = rigidBody.position;
                off.transform.position = new Vector3(b.X, b.Y, -0.5f);
            }
            Explode(false);
        }
        else if (alive)
        {
            rigidBody.position += Enemy.DirectionFromDegree(rigidBody.rotation) * speed;
            dist += speed;
            // Checked after the move, so the shot can end up to one step beyond its range.
            if (dist > range) Explode(false);
        }
    }

    public void Explode(bool exp)
    {
        if (beingDestroyed) return;
        // The visual is a child of the shot, so it must move to the pool before the shot is
        // retired; dropping the reference keeps the shot from touching a look that may be in use
        // elsewhere.
        off?.TurnOff();
        off = null;
        Retire(gameObject);
        beingDestroyed = true;
    }
}
