/*
 * Runs the enemy's attributes as coroutines that advance once per fixed step and stop once dead is
 * set; a revive leaves dead false, so they carry on through it. Freezing and periodic immunity
 * take their windows from WaveClock, while the rest count steps or watch health, distance or
 * heading. The immunity sources share the invulnerables list and the object's tag, which Damage
 * checks to refuse hits, so each ImmunityOn needs an ImmunityOff with the same id.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The timed attribute routines. Windows run on the fixed-step clock from the wave's spawn start,
/// so every enemy of a wave freezes and turns immune at the same moments.</summary>
public partial class Enemy
{
    /// <summary>
    /// The ids must differ, because they tell overlapping immunities apart.
    /// </summary>
    public const int ImmunityInvulnerable = 12;
    public const int ImmunityBold = 34;
    public const int ImmunityRevive = 35;

    static float WaveClock => Time.fixedTime - (Spawner.SP?.spawnFixedTimeStart ?? 0f);

    public void strengthenstart() => StartCoroutine(strengthen());
    public void weakenstart() => StartCoroutine(weaken());
    public void freezestart() => StartCoroutine(freeze());
    public void regenstart() => StartCoroutine(regen());
    public void invulnarblestart() => StartCoroutine(invulnarble());
    public void fastturningstart() => StartCoroutine(fastturning());
    public void slowturningstart() => StartCoroutine(slowturning());
    public void boldstart() => StartCoroutine(bold());

    IEnumerator strengthen()
    {
        int n = (int)(45f / Step);
        // Fixed at the start, so healthmax gains three times its starting value over 45 s: 100
        // grows to 400, and health gains the same 300 points.
        float a = healthmax * 3f / n;
        for (int i = 0; i < n && !dead; i++)
        {
            healthmax += a;
            health += a;
            yield return WaitForFixedUpdate.Instance;
        }
    }

    IEnumerator weaken()
    {
        int n = (int)(45f / Step);
        float a = healthmax * 0.75f / n;
        for (int i = 0; i < n && !dead; i++)
        {
            healthmax = MathF.Max(1f, healthmax - a);
            // Both values lose the same points, not the same share: 50 of 100 health hits the
            // floor while the maximum falls to 25. The floor of 1 keeps weakening from killing.
            health = MathF.Max(1f, health - a);
            yield return WaitForFixedUpdate.Instance;
        }
    }

    IEnumerator freeze()
    {
        GameObject? ice = null;
        while (!dead)
        {
            // Free for 5 s, frozen for the last 3 of every 8. An enemy spawned 6 s into the wave
            // freezes at once.
            bool window = WaveClock % 8f > 5f;
            if (window && !stopped)
            {
                stopped = true;
                if (STobjice != null)
                {
                    ice = Effect(STobjice, 1.1f, 1f);
                    ice!.transform.localEulerZ = RandomPlus.RangeForEffects(0, 360);
                }
                speed = speed;
            }
            else if (!window && stopped)
            {
                stopped = false;
                if (ice != null) Destroy(ice);
                ice = null;
                speed = speed;
            }
            yield return WaitForFixedUpdate.Instance;
        }
    }

    IEnumerator regen()
    {
        Effect(STobjRegen, 0.8f, 1f);
        // Worked out once from the maximum at the start, and grows more slowly than it: about 1.8
        // per pulse for 100 health, about 10 for 1000.
        float r = MathF.Pow(healthmax, 0.74f) * 0.06f;
        float timer = 1f;
        while (!dead)
        {
            timer -= Step;
            if (timer < 0f)
            {
                if (health < healthmax) health = MathF.Min(healthmax, health + r);
                timer = 1f;
            }
            yield return WaitForFixedUpdate.Instance;
        }
    }

    readonly Dictionary<int, GameObject> immunityEffects = new();

    void ImmunityOn(int id, float effectScale)
    {
        gameObject.tag = TagInvulnerable;
        if (!invulnerables.Contains(id)) invulnerables.Add(id);
        if (Effect(STobjinv, 1.1f, effectScale) is { } fx) immunityEffects[id] = fx;
    }

    void ImmunityOff(int id)
    {
        if (immunityEffects.Remove(id, out var fx)) Destroy(fx);
        invulnerables.Remove(id);
        // The normal tag returns only when no source is left, so leaving the bold range does not
        // end a running revive immunity. A dead enemy keeps the tag DestroyEnemy gave it.
        if (!dead && gameObject.tag != TagEnemy && invulnerables.Count == 0) gameObject.tag = TagEnemy;
    }

    IEnumerator invulnarble()
    {
        bool on = false;
        while (!dead)
        {
            bool window = WaveClock % 10f > 5f;
            if (window && !on) { ImmunityOn(ImmunityInvulnerable, 0.43f); on = true; }
            else if (!window && on) { ImmunityOff(ImmunityInvulnerable); on = false; }
            yield return WaitForFixedUpdate.Instance;
        }
    }

    IEnumerator bold()
    {
        bool on = false;
        while (!dead && STboldtarget != null)
        {
            float d = Vector2.Distance(bodyPosition, STboldtarget.transform.position.XY());
            if (d < 5f)
            {
                if (!on) { ImmunityOn(ImmunityBold, 0.5f); on = true; }
            }
            else if (on) { ImmunityOff(ImmunityBold); on = false; }
            yield return WaitForFixedUpdate.Instance;
        }
        // The loop also ends when the target disappears; without this the enemy would stay immune.
        if (on) ImmunityOff(ImmunityBold);
    }

    /// <summary>Immunity after a revive: 6 s per revive so far.</summary>
    IEnumerator livesinvulnarble()
    {
        ImmunityOn(ImmunityRevive, 0.57f);
        // Explode raises deathCount before starting this, so the second revive gives 12 s, or 600
        // steps of 0.02 s.
        int steps = (int)(deathCount * 6f / Step);
        for (int i = 0; i < steps && !dead; i++) yield return WaitForFixedUpdate.Instance;
        ImmunityOff(ImmunityRevive);
    }

    // The turning routines compare headings by the shortest signed difference, so a heading that
    // wiggles across ±180° is no turn.
    IEnumerator fastturning()
    {
        float reference = rotation;
        while (!dead)
        {
            if (!stopped)
            {
                // The reference moves only after a turn of more than 6°, so a slow curve adds up
                // until it counts. The boost then fades from 1.8 by 0.03 a step, about 27 steps.
                if (MathF.Abs(Mathx.DeltaAngle(reference, rotation)) > 6f) { reference = rotation; turnSpeedUp = 1.8f; }
                else if (turnSpeedUp > 1f) turnSpeedUp -= 0.03f;
                else turnSpeedUp = 1f;
            }
            yield return WaitForFixedUpdate.Instance;
        }
    }

    IEnumerator slowturning()
    {
        float reference = rotation;
        while (!dead)
        {
            if (!stopped)
            {
                // The mirror case: a turn drops the factor to 0.6, and it climbs back in about 27
                // steps.
                if (MathF.Abs(Mathx.DeltaAngle(reference, rotation)) > 6f) { reference = rotation; turnSpeedUp = 0.6f; }
                else if (turnSpeedUp < 1f) turnSpeedUp += 0.015f;
                else turnSpeedUp = 1f;
            }
            yield return WaitForFixedUpdate.Instance;
        }
    }

    /// <summary>Acceleration: slows to 15 % at a checkpoint, full speed again one unit past it.</summary>
    public void accelercpstart(Vector3 target)
    {
        StopCoroutine(spawnAccelRoutine);
        // Stops a run still bound to an earlier checkpoint, or both would write accel.
        StopCoroutine(accelercpRoutine);
        accelercpRoutine = StartCoroutine(accelercp(target));
    }

    IEnumerator accelercp(Vector3 target)
    {
        while (!dead)
        {
            // The distance itself is the factor: 0.5 units away gives half speed, on the way in
            // and out alike.
            accel = Mathx.Clamp(Vector2.Distance(bodyPosition, target.XY()), 0.15f, 1f);
            // Distance cannot tell approaching from leaving, so checkpointnext must also be false
            // before the routine ends.
            if (!checkpointnext && accel > 0.99f) { accel = 1f; yield break; }
            yield return WaitForFixedUpdate.Instance;
        }
    }
}
