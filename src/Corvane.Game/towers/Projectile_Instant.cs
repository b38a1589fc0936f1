/*
 * Runs a beam off one countdown, lifeTime, which FixedUpdate lowers and compares with falling
 * thresholds. With the defaults it starts at 0.85 s, the line appears below 0.65, the damage falls
 * below 0.52, the impact look begins to fade below 0.4, and the beam retires below 0. While the
 * target lives, impactPos and targetPos follow it; once it is gone they keep their last values and
 * RebuildLine goes on drawing to them. Renew must restore the countdown and clear the flags before
 * another use.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// A beam: after its build-up it damages its target once and draws a line from the muzzle to it,
/// until its life runs out.
/// </summary>
public class Projectile_Instant : Component, IReusableShot
{
    public TowerWeapon? origin;
    public Transform? originMuzzle;
    public Rigidbody2D? target;
    public ProjectileTurnOff? off;
    public Vector3 impactPos;
    public float lifeTime = 0.85f;
    public float projectileStart = 0.65f;
    public LineRenderer? lineRend;
    public Vector3 targetPos;
    public bool turningOff;
    public bool damageDone;
    public float damageStart;
    public bool started;
    public float targetHeight = -0.5f;
    public float targetHeightAdjusted;

    bool gone;
    readonly List<Vector3> points = new();

    protected override void Awake() => made = (lifeTime, projectileStart, targetHeight, targetHeightAdjusted);

    // What the template and Awake gave, for a reused beam.
    (float, float, float, float) made;

    /// <summary>Back to the state Awake left, before the beam is reused.</summary>
    public void Renew()
    {
        (lifeTime, projectileStart, targetHeight, targetHeightAdjusted) = made;
        origin = null;
        originMuzzle = null;
        target = null;
        off = null;
        impactPos = targetPos = default;
        turningOff = damageDone = started = gone = false;
        damageStart = 0f;
        points.Clear();
        // Empties the drawn line too, or a reused beam would show the last shot until its own
        // build-up ends.
        lineRend?.SetPositions(points);
    }

    protected override void Start()
    {
        targetHeightAdjusted = MathF.Min(-0.67f, targetHeight);
        damageStart = projectileStart * 0.8f;
    }

    protected override void FixedUpdate()
    {
        if (gone) return;
        lifeTime -= Time.fixedDeltaTime;
        if (lifeTime < 0f)
        {
            if (off != null) Pool.Park(off.gameObject);
            Retire(gameObject);
            gone = true;
            return;
        }
        if (lifeTime < 0.4f && !turningOff)
        {
            turningOff = true;
            off?.TurnOff();
        }
        if (lifeTime >= projectileStart) return;

        if (TowerWeapon.Alive(target))
        {
            var tp = target!.position;
            if (lifeTime < damageStart && !damageDone)
            {
                // Set before the outcome is known, so a beam makes one attempt even if the enemy
                // takes no damage or the tower is gone.
                damageDone = true;
                if (origin != null)
                {
                    var enemy = target.GetComponent<Enemy>();
                    bool dealt = enemy != null && enemy.Damage(origin.damage, origin.gameObject, false);
                    origin.ShootSound();
                    if (dealt && !(UseR.SP?.server ?? false) && (UseR.SP?.SGraphics ?? 0) >= 2)
                    {
                        // Hangs the look on a living enemy so that it moves along; after a kill it
                        // gets no parent.
                        var fx = CombatEffects.ImpactAt(origin.towertype, new Vector3(tp.X, tp.Y, targetHeight), enemy!.dead ? null : enemy.transform, transform.rotation);
                        off = fx?.GetComponent<ProjectileTurnOff>();
                    }
                }
            }
            impactPos = target.transform.position;
            var muzzle = originMuzzle != null ? originMuzzle.position.XY() : transform.position.XY();
            var toMuzzle = muzzle - tp;
            // Stops 0.4 short of the target's centre on the muzzle side: muzzle (0,0) and target
            // (5,0) give (4.6,0). Equal positions have no direction, and normalising a zero vector
            // would give NaN.
            var end = tp + (toMuzzle.LengthSquared() > 0f ? Vector2.Normalize(toMuzzle) * 0.4f : Vector2.Zero);
            targetPos = new Vector3(end, targetHeightAdjusted);
            started = true;
            if (off != null)
            {
                off.transform.position = targetPos;
                if (off.splat != null) off.splat.position = impactPos;
            }
        }

        if (lineRend != null && started) RebuildLine();
    }

    void RebuildLine()
    {
        points.Clear();
        var from = originMuzzle != null ? originMuzzle.position : transform.position;
        points.Add(from);
        var d = targetPos - from;
        float len = d.Length();
        if (len > 0f)
        {
            var dir = d / len;
            // One point per whole unit: a length of 3.5 gives the muzzle, points at 1, 2 and 3,
            // then the impact point added below.
            for (float s = 1f; s < len; s += 1f) points.Add(from + dir * s);
        }
        points.Add(new Vector3(impactPos.X, impactPos.Y, targetHeight));
        lineRend!.SetPositions(points);
    }
}
