/*
 * Steers a shot to a moving target and settles its damage on arrival. Start fixes the starting
 * place, distance and height and takes a visual from the pool; FixedUpdate then refreshes
 * targetpos while the target lives, decides whether the shot ends, and steers. A live target is
 * damaged through Hit, while a lost one leads to CountDamage, which adds to the duel's totals
 * without touching an enemy. Explode ends the shot once and drops the visual, so anything that
 * needs the visual's position must come before it. startDistance and dist hold squared distances.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// A homing shot: turns towards its target each fixed step and hits it closer than 0.2, with optional
/// splash. A shot whose target is gone flies on to the last known place; in a duel its damage still counts.
/// </summary>
public class Projectile_Tracking : Component, IReusableShot
{
    public int towerId;
    public Rigidbody2D? rigidBody;
    /// <summary>Per second in the template; per fixed step once created.</summary>
    public float speed = 10f;
    /// <summary>
    /// Zero means that just the target is hit.
    /// </summary>
    public float splashrange;
    public GameObject? origin;
    public TowerWeapon? weapon;
    public Transform? originMuzzle;
    public Rigidbody2D? target;
    public float turnRateDecrease = 250f;
    public float turnRateMin = 140f;
    public float turnRateMax = 1200f;
    public Vector2 targetpos;
    public float originHeight;
    public bool beingDestroyed;
    public ProjectileTurnOff? off;
    public float startDistance;
    public float dist;
    /// <summary>
    /// Seconds left to reach the last known place, counted down while the target is gone.
    /// </summary>
    public float outOfTargetTimeOut = 1.3f;
    /// <summary>
    /// Above zero, the visual's position and height are not updated in flight, just in the step of
    /// a hit.
    /// </summary>
    public float startUpTime;
    public float minimumRange = -1f;
    public float targetHeight = -0.5f;
    public float targetHeightAdjusted = -0.5f;

    Enemy? targetEnemy;

    static readonly WorldLocal<Enemy[]> splashBufferLocal = new(() => new Enemy[64]);
    static Enemy[] splashBuffer { get => splashBufferLocal.Value; set => splashBufferLocal.Value = value; }

    protected override void Awake()
    {
        rigidBody ??= GetComponent<Rigidbody2D>();
        speed *= Time.fixedDeltaTime;
        made = (towerId, speed, splashrange, turnRateDecrease, turnRateMin, turnRateMax, outOfTargetTimeOut, startUpTime, minimumRange, targetHeight, targetHeightAdjusted);
    }

    // What the template and Awake gave, for a reused shot.
    (int, float, float, float, float, float, float, float, float, float, float) made;

    /// <summary>Back to the state Awake left, before the shot is reused.</summary>
    public void Renew()
    {
        (towerId, speed, splashrange, turnRateDecrease, turnRateMin, turnRateMax, outOfTargetTimeOut, startUpTime, minimumRange, targetHeight, targetHeightAdjusted) = made;
        origin = null;
        weapon = null;
        originMuzzle = null;
        target = null;
        targetpos = default;
        originHeight = startDistance = dist = 0f;
        beingDestroyed = false;
        off = null;
        targetEnemy = null;
    }

    /// <summary>Puts the body at the muzzle with the turret's heading.</summary>
    public void Place(Vector2 at, float rotation)
    {
        if (rigidBody == null) return;
        rigidBody.position = at;
        rigidBody.rotation = rotation;
    }

    Vector2 Body => rigidBody != null ? rigidBody.position : transform.position.XY();

    protected override void Start()
    {
        if (TowerWeapon.Alive(target))
        {
            targetpos = target!.position;
            targetEnemy = target.GetComponent<Enemy>();
        }
        targetHeightAdjusted = MathF.Min(-0.7f, targetHeight);
        if (minimumRange != -1f && origin != null && rigidBody != null)
        {
            var from = origin.transform.position.XY();
            var to = TowerWeapon.Alive(target) ? target!.position : targetpos;
            var d = to - from;
            var p = from + (d.LengthSquared() > 0f ? Vector2.Normalize(d) : Vector2.Zero) * minimumRange;
            // Starts the shot minimumRange out from the tower's centre towards the target: tower
            // (0,0), target (6,8) and range 2 give (1.2,1.6). The distance below is measured from
            // this new place.
            rigidBody.position = p;
        }
        startDistance = (targetpos - Body).LengthSquared();
        if (origin != null && originMuzzle != null) originHeight = originMuzzle.position.Z;
        // Height reads dist, so it must be set before the visual is placed.
        dist = startDistance;
        if (!(UseR.SP?.server ?? false) && !beingDestroyed)
        {
            var visual = CombatEffects.ProjectileVisual(towerId);
            if (visual != null && Pool.SP != null)
            {
                var b = Body;
                var go = Pool.SP.Inst(visual, new Vector3(b.X, b.Y, Height()), transform.rotation, transform);
                off = go.GetComponent<ProjectileTurnOff>();
            }
        }
    }

    /// <summary>
    /// The ratio is of squared distances, so the height changes fastest at the start: at half the
    /// distance it is 0.25, and on the way from -2 to -0.7 the visual is already at -1.025. A zero
    /// start distance cannot be divided by, so it takes the target's height.
    /// </summary>
    float Height() => startDistance > 0f ? Mathx.Lerp(targetHeightAdjusted, originHeight, dist / startDistance) : targetHeightAdjusted;

    void PlaceVisual()
    {
        if (off == null) return;
        var b = Body;
        off.transform.position = new Vector3(b.X, b.Y, Height());
    }

    protected override void FixedUpdate()
    {
        if (beingDestroyed || rigidBody == null) return;
        float dt = Time.fixedDeltaTime;
        bool targetAlive = TowerWeapon.Alive(target);
        if (targetAlive) targetpos = target!.position;
        var offset = targetpos - rigidBody.position;
        dist = offset.LengthSquared();

        if (targetAlive)
        {
            if (dist < 0.04f)
            {
                // The visual is placed first because Hit shows the impact at its position.
                PlaceVisual();
                if (origin != null && weapon != null) Hit();
                Explode();
            }
            else if (startUpTime <= 0f) PlaceVisual();
        }
        else if (dist < 0.09f)
        {
            // The limit of 0.09 is the square of 0.3 units. The impact comes before Explode, which
            // clears the visual whose position it uses.
            if (Graphics >= 2) CombatEffects.ImpactAt(towerId, ImpactPos(), null);
            Explode();
            CountDamage(false);
        }
        else
        {
            outOfTargetTimeOut -= dt;
            if (outOfTargetTimeOut < 0f)
            {
                // Time ran out on the way: the credit uses the distance from the tower to where
                // the shot is now, then the body jumps to the last known place.
                CountDamage(true);
                Explode();
            }
        }

        // Steering, also in the step of the hit.
        float bearing = MathF.Atan2(offset.Y, offset.X) * Mathx.Rad2Deg;
        if (dist > 1f)
        {
            // dist is squared, so the turn rate drops quickly with distance: at 2 it is 1200 - 500
            // = 700 degrees per second, and from 4.24 (about 2.06 units) it stays at the minimum
            // of 140.
            float rate = MathF.Max(turnRateMin, turnRateMax - dist * turnRateDecrease);
            rigidBody.rotation = Mathx.MoveTowardsAngle(rigidBody.rotation, bearing, rate * dt);
            rigidBody.position += Enemy.DirectionFromDegree(rigidBody.rotation) * speed;
        }
        else
        {
            rigidBody.rotation = bearing;
            var step = Enemy.DirectionFromDegree(bearing) * speed;
            // Lands on the target instead of overshooting: with a step of 0.2, a squared distance
            // of 0.03 is under 0.04.
            if (dist < step.LengthSquared()) rigidBody.position = targetpos;
            else rigidBody.position += step;
        }
    }

    static int Graphics => UseR.SP?.SGraphics ?? 0;

    Vector3 ImpactPos() => off != null ? off.transform.position : transform.position;

    void Hit()
    {
        float amount = weapon!.damage;
        bool landed;
        if (splashrange != 0f)
        {
            var g = Globals.SP;
            if (g != null)
            {
                // A kill takes the enemy out of the list during the pass; each one in range is still reached once.
                int n = g.spawned.Count;
                // At least doubles, so it seldom grows again: 70 enemies turn 64 places into 128.
                if (splashBuffer.Length < n) splashBuffer = new Enemy[Math.Max(n, splashBuffer.Length * 2)];
                g.spawned.CopyTo(splashBuffer);
                float r2 = splashrange * splashrange;
                for (int i = 0; i < n; i++)
                {
                    var e = splashBuffer[i];
                    // Clears the slot so the shared buffer keeps no reference to the enemy after
                    // the pass.
                    splashBuffer[i] = null!;
                    // The target is left out here and damaged once after the loop, whatever its
                    // distance.
                    if (e == null || ReferenceEquals(e, targetEnemy)) continue;
                    if ((e.bodyPosition - targetpos).LengthSquared() >= r2) continue;
                    e.Damage(amount, origin, false);
                    if (Graphics >= 2)
                    {
                        var p = e.transform.position;
                        var at = new Vector3(p.X + RandomPlus.RangeForEffects(-0.1f, 0.1f), p.Y + RandomPlus.RangeForEffects(-0.1f, 0.1f),
                            targetHeight + RandomPlus.RangeForEffects(0f, -0.1f));
                        CombatEffects.ImpactAt(towerId, at, e.dead ? null : e.transform);
                    }
                }
            }
            if (targetEnemy != null) targetEnemy.Damage(amount, origin, false);
            // A splash counts as landed even if no enemy took damage, so its central impact is
            // shown.
            landed = true;
        }
        else landed = targetEnemy != null && targetEnemy.Damage(amount, origin, false);

        if (landed && Graphics >= 2)
        {
            var p = ImpactPos();
            var at = new Vector3(p.X + RandomPlus.RangeForEffects(-0.17f, 0.17f), p.Y + RandomPlus.RangeForEffects(-0.17f, 0.17f),
                targetHeight + RandomPlus.RangeForEffects(0f, -0.1f));
            CombatEffects.ImpactAt(towerId, at, targetEnemy != null && !targetEnemy.dead ? targetEnemy.transform : null);
        }
    }

    public void Explode()
    {
        if (beingDestroyed) return;
        off?.TurnOff();
        off = null;
        Retire(gameObject);
        beingDestroyed = true;
    }

    /// <summary>In a duel a shot whose target is gone still credits its damage, with the wave's modifiers.</summary>
    public void CountDamage(bool moveToFinish)
    {
        if (UseR.gameMode != UseR.GameModes.multiPlayer || weapon == null) return;
        var g = Globals.SP;
        // After the end of the match no damage counts, as for hits.
        if (g == null || g.gameEnded) return;
        float a = weapon.damage;
        var st = Spawner.SP?.st;
        if (st != null)
        {
            bool tower = origin != null;
            float d = tower ? Vector2.Distance(Body, origin!.transform.position.XY()) : 0f;
            // Doubles the damage up to 1.5 units, leaves it at 3 and halves it at 6.
            if (st.STclose && tower) a *= 3f / MathF.Max(d, 1.5f);
            // Gives 0.4 of the damage up to 1 unit, growing with distance to about 1.06 at 4.
            if (st.STdistant && tower) a *= MathF.Pow(MathF.Max(d, 1f), 0.7f) * 0.4f;
            if (st.STextradamage) a += g.wave * 3;
            if (st.STarmor != 0)
            {
                a -= st.STarmor;
                if (a < 0.5f) a = 0.5f;
            }
            // The order matters: 20 damage at 6 units with STclose gives 10, STextradamage in wave
            // 5 makes 25, armour 4 leaves 21, and the cap applied last gives 10.
            if (st.STclamparmor) a = MathF.Min(a, 10f);
        }
        g.damagePerWave += a;
        g.damageTotal += a;
        // The match totals above count even with the tower gone; its own total and the battle line
        // need a tower that still carries Towerinfo.
        if (origin != null && origin.GetComponent<Towerinfo>() is { } info)
        {
            info.damagePerWave += a;
            BattleLine.ChangeDamage(a, info.isMineBuilt);
        }
        if (moveToFinish && rigidBody != null) rigidBody.position = targetpos;
    }
}
