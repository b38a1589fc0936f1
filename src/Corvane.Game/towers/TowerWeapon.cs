/*
 * Runs a tower's combat: collider callbacks and messages update the range list and the countdown,
 * FixedUpdate aims and fires, and coroutines move the charge and end stuns and hugs. Awake reads
 * the damage and seeds the aim errors; Start then records the reload and starts any charge
 * routine. Unless disabled, a fixed step either replaces a dead target through Retarget or turns
 * towards the live one and calls FireProjectile, which makes its shots through ProjectileCreation
 * and NewShot. Stuns and hugs must be renewed by repeated calls, since their watchers end them
 * when the calls stop.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The attack part of a tower: keeps the enemies inside its range circle in entry order, picks a target
/// by its rule, turns the turret on the fixed step and fires one projectile per muzzle when aimed and
/// reloaded. Stun, hug and revenge reach it from enemies; the charge towers change their reload while firing.
/// </summary>
public partial class TowerWeapon : Component
{
    /// <summary>
    /// firstDetect takes the vulnerable enemy that entered first; optimnalSplash takes the middle
    /// of the range list once it holds more than two. A tower with a firing cone ignores this
    /// setting.
    /// </summary>
    public enum TargetingTypes { firstDetect = 0, optimnalSplash = 1 }
    public enum MissileTrackingType { instant = 0, tracking = 1, noTracking = 2, flame = 3 }

    public static readonly string AnimTriggerAttack = "Attack";

    /// <summary>
    /// The damage in force now: the type table's value after Awake, replaced by SetTowerBonuses and
    /// tripled while a hug lasts.
    /// </summary>
    public float damage;
    public float reloadTime = 1f;
    /// <summary>
    /// reloadTime as Awake found it; ShootSound measures the current reload against it.
    /// </summary>
    public float reloadTimeBase = 1f;
    public Template? projectile;
    public Template? muzzleEffect;
    public GameObject? STstun, SThug;
    public bool STstunfirst = true, SThugfirst = true;
    public TargetingTypes targetingType = TargetingTypes.firstDetect;
    /// <summary>
    /// The damage before bonuses. SetTowerBonuses multiplies this and not damage, so running it
    /// again does not stack the damage bonus.
    /// </summary>
    public float basedamage;
    public float baseDamageWithFieldBonus;
    public float baseRangeWithFieldBonus;
    public float damagebonusfield = 1f;
    public float damagebonusSkillLevel = 1f;
    public float rangebonusfield;
    public float rangebonusSkillLevel = 1f;
    public float turnspeed = 20f;
    public float turnspeedOrg;
    public float firepausetime = 0.3f;
    public float erroramount = 2f;
    /// <summary>
    /// The turret may fire once it is within this many degrees of desiredrotation.
    /// </summary>
    public float minimumangle = 30f;
    /// <summary>
    /// reloadTime as Start found it, including changes made since Awake. While STbasetowerspeed is
    /// set it is the whole reload, with chargelvl left out.
    /// </summary>
    public float basereloadtime;
    /// <summary>Recoil offset over the recoil's time (0 to 1).</summary>
    public Func<float, float>? shootShock;
    public Rigidbody2D? target;
    public Transform[] muzzlepos = Array.Empty<Transform>();
    public bool multitarget;
    public MissileTrackingType missileType = MissileTrackingType.tracking;
    /// <summary>
    /// Factor on the reload: type 9 moves it between 1 and 0.5, type 10 between 1 and 2.
    /// </summary>
    public float chargelvl = 1f;
    public int towertype;
    public bool disabled;
    public bool STtowerhug;
    /// <summary>
    /// A point in fixed time, not a duration, as is nextmovetime: no shot before this one, no
    /// turning before the other.
    /// </summary>
    public float nextfiretime;
    public float nextmovetime;
    public float desiredrotation;
    public float aimerror;
    public Vector3 turrettopposstart;
    public AudioSource? spinSound, shootSound;
    public Animator? anim;
    /// <summary>The model's look-at part, when it has one: it follows each new target.</summary>
    public TowerIK? ik;
    public bool skin3D = true;
    public Transform[] muzzleSmokePos = Array.Empty<Transform>();
    public SpriteMaskScaler? spriteMask;
    public Rigidbody2D? rigidBody;
    public CircleCollider2D? rangeCollider;
    public bool preparingWave;
    /// <summary>
    /// The enemy each muzzle last fired at, by muzzle index, so a multi-target tower stays on its
    /// enemies from volley to volley.
    /// </summary>
    public Enemy?[]? multiPreviousTargets;
    /// <summary>
    /// Bodies in range, oldest entry first; _OnEnter adds a body only once. Dead ones can linger
    /// until Retarget sweeps them out, so check Alive before using an entry.
    /// </summary>
    public List<Rigidbody2D> collidingEnemies = new();
    /// <summary>
    /// Centre of the firing cone in world degrees; exactly -1 means there is no cone.
    /// </summary>
    public float angleTowerTargetAngle = -1f;
    /// <summary>
    /// Reach of the cone to each side of its centre, so 104 covers 208 degrees in all.
    /// </summary>
    public float angleTowerAngleRange = 104f;
    public ExclusionCollider? exclusionColl;
    public EngineRandom.StateData RNGState;
    /// <summary>
    /// Calls received since the matching watcher last looked; finding zero ends the effect.
    /// </summary>
    public int stuns, hugs;

    /// <summary>Projectiles this weapon has sent.</summary>
    public int shotsFired;

    float waveCountdown;
    GameObject? STrevenge;
    Routine? revengeRoutine;
    Action<int>? onWaveEnded;
    Action<float>? onWaveStartsIn;

    // The tower type records when no user object is there (tools and headless runs without a boot scene).
    static readonly WorldLocal<SOTowerType[]?> defaultTypes = new();

    bool IsAngleTower => angleTowerTargetAngle != -1f;

    protected override void Awake()
    {
        SetUpLayers();
        reloadTimeBase = reloadTime;
        rigidBody ??= GetComponentInChildren<Rigidbody2D>();
        rangeCollider ??= GetComponent<CircleCollider2D>();
        // Towers at (2, 3) and (3, 2) both get seed 5 and so the same random sequence.
        var p = transform.position;
        // A tower's aim errors depend only on where it stands, so the map stream is never moved.
        RandomPlus.InitState(ref RNGState, Mathx.RoundToInt(p.X + p.Y));
        var types = UseR.SP?.towerTypes ?? (defaultTypes.Value ??= SOTowerType.LoadTable());
        // A type id outside the table keeps the damage the component already had.
        if (towertype >= 0 && towertype < types.Length)
            damage = types[towertype].DamageFor(UseR.previosVersionMapGen);
        basedamage = damage;
        turnspeedOrg = turnspeed;
        onWaveEnded = WaveEnded;
        onWaveStartsIn = WaveStartsIn;
        Messenger.AddListener("WaveendedTower", onWaveEnded);
        Messenger.AddListener("WaveStartsIn", onWaveStartsIn);
    }

    protected override void Start()
    {
        if (anim != null) turrettopposstart = anim.transform.localPosition;
        if (ik == null && anim != null) ik = anim.GetComponent<TowerIK>();
        basereloadtime = reloadTime;
        if (muzzlepos.Length > 1) multiPreviousTargets = new Enemy?[muzzlepos.Length];
        if (towertype == 9 || towertype == 10)
        {
            spriteMask ??= GetComponentInChildren<SpriteMaskScaler>();
            StartCoroutine(towertype == 9 ? ChargeSpeedUp() : ChargeSlowDown());
        }
        ShootAnimGen(true);
    }

    protected override void OnDestroy()
    {
        // Unsubscribing comes before the unload check, so Messenger keeps no delegates to this
        // tower when the whole scene goes.
        if (onWaveEnded != null) Messenger.RemoveListener("WaveendedTower", onWaveEnded);
        if (onWaveStartsIn != null) Messenger.RemoveListener("WaveStartsIn", onWaveStartsIn);
        if (Game.sceneUnloading) return;
        // Muzzle flashes go back to the pool instead of dying with the tower.
        for (int i = 0; i < muzzlepos.Length; i++)
        {
            var point = MuzzlePoint(i);
            if (point == null) continue;
            // Walks a copy, so parking a child cannot disturb the loop.
            foreach (var child in point.Children.ToArray())
            {
                foreach (var ps in child.GetComponentsInChildren<ParticleSystem>(true)) ps.Stop(false);
                Pool.Park(child.gameObject);
                child.gameObject.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Charge does not carry over between waves: both charge types start again from their plain
    /// reload.
    /// </summary>
    void WaveEnded(int wave) => chargelvl = 1f;

    void WaveStartsIn(float seconds)
    {
        preparingWave = true;
        waveCountdown = seconds;
    }

    // ---------------------------------------------------------------- range list

    /// <summary>A target or range entry whose enemy is gone or on its way out counts as none.</summary>
    internal static bool Alive(Rigidbody2D? rb) => rb != null && rb.gameObject.tag != Enemy.TagBeingDestroyed;

    protected override void OnTriggerEnter2D(Collider2D other) => RangeEnter(other);

    /// <summary>An enemy collider entered the range circle.</summary>
    public void RangeEnter(Collider2D other)
    {
        // Arrived inside the inner circle in this very step: never joins the list.
        if (exclusionColl != null && exclusionColl.enteredThisFrame.Contains(other)) return;
        _OnEnter(other, false);
    }

    protected override void OnTriggerExit2D(Collider2D other) => _OnExit(other);

    /// <summary>
    /// forceTargeting lets a body that is already listed go through target selection again; without
    /// it a repeated enter, such as one from a second collider on the same body, stops here.
    /// </summary>
    public void _OnEnter(Collider2D other, bool forceTargeting)
    {
        if (other == null || other.gameObject == null) return;
        var rb = other.attachedRigidbody;
        if (rb == null) return;
        if (!collidingEnemies.Contains(rb)) collidingEnemies.Add(rb);
        else if (!forceTargeting) return;
        // The body joins the list before this check, so enemies that arrive during a stun are
        // known when it ends. A tower keeps the target it has, except with optimnalSplash, whose
        // middle entry shifts as the list grows.
        if (disabled || (target != null && targetingType != TargetingTypes.optimnalSplash)) return;
        if (Retarget()) spinSound?.Play();
    }

    public void _OnExit(Collider2D other)
    {
        exclusionColl?.NoteRangeExit(other);
        if (other == null) return;
        var rb = other.attachedRigidbody;
        if (rb == null) return;
        // Removed before Retarget runs, which could otherwise pick the leaving body again. A
        // failed Retarget leaves target untouched, so it is cleared below.
        collidingEnemies.Remove(rb);
        if (rb == target && !Retarget())
        {
            target = null;
            spinSound?.Stop();
        }
    }

    /// <summary>Picks a target from the range list by the tower's rule; false leaves the target as it was.</summary>
    public bool Retarget()
    {
        var g = Globals.SP;
        if (collidingEnemies.Count == 0 || g == null || g.spawned.Count == 0 || disabled) return false;
        // Backwards, so a removal does not shift entries still to be checked.
        for (int i = collidingEnemies.Count - 1; i >= 0; i--)
            if (!Alive(collidingEnemies[i])) collidingEnemies.RemoveAt(i);

        Rigidbody2D? pick = null;
        int n = collidingEnemies.Count;
        if (IsAngleTower)
        {
            // Entry order decides among the enemies inside the cone; when it is empty the search
            // fails, whoever else is in range.
            for (int i = 0; i < n && pick == null; i++)
            {
                var e = collidingEnemies[i];
                if (!e.CompareTag(Enemy.TagInvulnerable) && AngleTowerWithinAngle(e)) pick = e;
            }
            if (pick == null) return false;
        }
        else
        {
            // Five entries give index 2, the third to arrive, and four give index 2 as well. If
            // that one is invulnerable, the entry-order search below decides.
            if (targetingType == TargetingTypes.optimnalSplash && n > 2)
            {
                var mid = collidingEnemies[n / 2];
                if (!mid.CompareTag(Enemy.TagInvulnerable)) pick = mid;
            }
            for (int i = 0; i < n && pick == null; i++)
                if (!collidingEnemies[i].CompareTag(Enemy.TagInvulnerable)) pick = collidingEnemies[i];
            if (pick == null) return false;
        }
        target = pick;
        if (ik != null) ik.lookObjWave = pick.transform;
        return true;
    }

    /// <summary>The angle tower's cone test, from the turret to the body.</summary>
    public bool AngleTowerWithinAngle(Rigidbody2D rb)
    {
        var from = TurretPosition;
        var to = rb.position;
        float a = MathF.Atan2(to.Y - from.Y, to.X - from.X) * Mathx.Rad2Deg;
        // With centre 0 and range 104, a body at 90 degrees passes and one at 120 does not. The
        // difference is taken the short way round, so 170 and -170 are 20 apart.
        return MathF.Abs(Mathx.DeltaAngle(a, angleTowerTargetAngle)) < angleTowerAngleRange;
    }

    Vector2 TurretPosition => rigidBody != null ? rigidBody.position : transform.position.XY();

    float TurretRotation
    {
        get => rigidBody != null ? rigidBody.rotation : transform.eulerZ;
        set
        {
            if (rigidBody != null) rigidBody.rotation = value;
            else transform.eulerZ = value;
        }
    }

    // ---------------------------------------------------------------- the fixed step

    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        // Placed before the disabled check, so the countdown runs on through a stun. At its end
        // the turret is set to 0 degrees, along positive X.
        if (preparingWave)
        {
            waveCountdown -= dt;
            if (waveCountdown <= 0f)
            {
                preparingWave = false;
                TurretRotation = 0f;
            }
        }
        if (disabled) return;

        // The step that picks a new target neither turns nor fires; aiming starts with the next
        // one.
        if (!Alive(target))
        {
            target = null;
            Retarget();
            return;
        }

        float now = Time.fixedTime;
        // After a shot the turret holds still for firepausetime, and desiredrotation keeps its old
        // value meanwhile.
        if (now >= nextmovetime)
        {
            CalculateAimPos(target!.position);
            // turnspeed is in degrees per second: at 240 and a step of 0.02 s the turret turns at
            // most 4.8 degrees.
            float turned = TurretRotation, next = Mathx.MoveTowardsAngle(turned, desiredrotation, turnspeed * dt);
            if (next != turned) TurretRotation = next;
        }
        if (now >= nextfiretime && MathF.Abs(Mathx.DeltaAngle(TurretRotation, desiredrotation)) < minimumangle)
        {
            // A target can turn invulnerable or leave the cone after it was picked. Dropping it
            // leaves nextfiretime alone, so no reload is lost and a replacement can be fired at as
            // soon as the turret is aligned.
            if (target!.CompareTag(Enemy.TagInvulnerable) || (IsAngleTower && !AngleTowerWithinAngle(target)))
            {
                target = null;
                Retarget();
            }
            else FireProjectile();
        }
    }

    /// <summary>The aim angle towards a position, shifted by the current aim error.</summary>
    public void CalculateAimPos(Vector2 position)
    {
        var from = TurretPosition;
        // The error can push the sum outside -180 to 180, as in 179 + 2 = 181. FixedUpdate only
        // uses it through angle helpers that wrap, so it is not normalised.
        desiredrotation = MathF.Atan2(position.Y - from.Y, position.X - from.X) * Mathx.Rad2Deg + aimerror;
    }

    /// <summary>
    /// The wait after a volley: a reloadTime of 1 s at chargelvl 0.5 gives 0.5 s.
    /// </summary>
    float CurrentReload()
    {
        var g = Globals.SP;
        return g != null && g.STbasetowerspeed ? basereloadtime : reloadTime * chargelvl;
    }

    /// <summary>One volley.</summary>
    public void FireProjectile()
    {
        // Needs a live target, because the paths without multitarget pass it on unchecked. The
        // timers are set before any shot is made, so a volley that finds nobody to shoot at still
        // costs a full reload.
        float now = Time.fixedTime;
        nextfiretime = now + CurrentReload();
        nextmovetime = now + firepausetime;
        // Drawn now, it shifts the aims that follow, not this volley.
        aimerror = RandomPlus.Range(-erroramount, erroramount, ref RNGState);

        // A tower without muzzles fires from its own transform.
        if (muzzlepos.Length <= 1)
        {
            anim?.SetTrigger(AnimTriggerAttack);
            var m = muzzlepos.Length > 0 ? muzzlepos[0] : transform;
            ProjectileCreation(m, MuzzlePoint(0) ?? m, target!);
        }
        else if (multitarget)
        {
            MultiTargetVolley();
        }
        else
        {
            anim?.SetTrigger(AnimTriggerAttack);
            for (int i = 0; i < muzzlepos.Length; i++) ProjectileCreation(muzzlepos[i], MuzzlePoint(i) ?? muzzlepos[i], target!);
        }
        if (!skin3D && firepausetime > 0f && anim != null) StartCoroutine(Recoil());
    }

    /// <summary>
    /// Gives each muzzle its own enemy; the tower's target only decided that a volley happens. A
    /// muzzle stays on its last enemy while that one is tagged as an enemy and in range, and
    /// otherwise searches the spawn list for one no other muzzle holds. With a single enemy in
    /// range, only one muzzle fires.
    /// </summary>
    void MultiTargetVolley()
    {
        var g = Globals.SP;
        if (g == null) return;
        multiPreviousTargets ??= new Enemy?[muzzlepos.Length];
        // Without a range collider the radius is 0, and no squared distance is below 0, so nothing
        // is fired.
        float r = rangeCollider != null ? rangeCollider.radius : 0f;
        float r2 = r * r;
        var from = TurretPosition;
        var spawned = g.spawned;
        // Where the next search starts. If muzzle 0 takes index 1, muzzle 1 starts at 2, since the
        // earlier entries were already refused or taken.
        int s = 0;
        bool noneLeft = false, any = false;
        for (int i = 0; i < muzzlepos.Length; i++)
        {
            var prev = multiPreviousTargets[i];
            if (prev != null && prev.CompareTag(Enemy.TagEnemy) && (prev.bodyPosition - from).LengthSquared() < r2 && prev.rigidBody != null)
            {
                ProjectileCreation(muzzlepos[i], MuzzlePoint(i) ?? muzzlepos[i], prev.rigidBody);
                any = true;
                continue;
            }
            // After one empty search the others would find nothing either, but the loop goes on
            // because later muzzles may still hold an enemy.
            if (noneLeft) continue;
            multiPreviousTargets[i] = null;
            bool found = false;
            for (int k = s; k < spawned.Count; k++)
            {
                var e = spawned[k];
                if (e == null || e.rigidBody == null || HeldByOther(e, i)) continue;
                if (!e.CompareTag(Enemy.TagEnemy)) continue;
                if ((e.bodyPosition - from).LengthSquared() >= r2) continue;
                multiPreviousTargets[i] = e;
                ProjectileCreation(muzzlepos[i], MuzzlePoint(i) ?? muzzlepos[i], e.rigidBody);
                s = k + 1;
                found = any = true;
                break;
            }
            if (!found) noneLeft = true;
        }
        if (any) anim?.SetTrigger(AnimTriggerAttack);
    }

    /// <summary>
    /// Muzzles whose turn is still to come count too, so an early one does not take the enemy a
    /// later one is already on.
    /// </summary>
    bool HeldByOther(Enemy e, int muzzle)
    {
        var held = multiPreviousTargets!;
        for (int j = 0; j < held.Length; j++)
            if (j != muzzle && ReferenceEquals(held[j], e)) return true;
        return false;
    }

    /// <summary>
    /// The smoke point if there is one, else the muzzle; null when the index is beyond both arrays,
    /// which callers must handle.
    /// </summary>
    Transform? MuzzlePoint(int i)
    {
        if (i < muzzleSmokePos.Length && muzzleSmokePos[i] != null) return muzzleSmokePos[i];
        return i < muzzlepos.Length ? muzzlepos[i] : null;
    }

    /// <summary>One projectile from a muzzle at a target.</summary>
    public void ProjectileCreation(Transform muzzle, Transform muzzlePoint, Rigidbody2D targetBody)
    {
        // Counts even when no projectile is set, unlike shotsFired.
        if (Game.SP != null) Game.SP.towerAttacks += 1;
        if (projectile == null) return;
        shotsFired++;
        // The shot goes beside the tower in the hierarchy, not under it, so it does not turn with
        // the turret in flight.
        var go = NewShot(projectile, muzzle.position, muzzle.rotation, transform.parent);
        var at = muzzle.position.XY();
        // The template's component has to match missileType: without it the shot is still created
        // but gets no target or origin.
        switch (missileType)
        {
            case MissileTrackingType.instant:
                if (go.GetComponent<Projectile_Instant>() is { } beam)
                {
                    beam.originMuzzle = muzzlePoint;
                    beam.target = targetBody;
                    beam.origin = this;
                }
                break;
            case MissileTrackingType.tracking:
                if (go.GetComponent<Projectile_Tracking>() is { } shot)
                {
                    shot.target = targetBody;
                    shot.origin = gameObject;
                    shot.weapon = this;
                    shot.originMuzzle = muzzlePoint;
                    shot.Place(at, TurretRotation);
                    // A start-up time of zero stays zero; any other becomes 18% of the reload,
                    // 0.18 s for 1 s.
                    if (shot.startUpTime != 0f) shot.startUpTime = reloadTime * 0.18f;
                }
                ShootSound();
                break;
            case MissileTrackingType.noTracking:
                if (go.GetComponent<Projectile_NoTracking>() is { } straight)
                {
                    straight.origin = gameObject;
                    straight.originMuzzle = muzzlePoint;
                    // A fifth more than the range circle: 3.6 for a radius of 3.
                    straight.range = (rangeCollider != null ? rangeCollider.radius : 0f) * 1.2f;
                    straight.Place(at, TurretRotation);
                }
                ShootSound();
                break;
            case MissileTrackingType.flame:
                if (go.GetComponent<Projectile_Flame>() is { } flame)
                {
                    flame.origin = gameObject;
                    // The flame points from the tower's centre through the first muzzle, flattened
                    // to the plane. A muzzle right on the centre leaves nothing to normalise, so
                    // the turret's angle is used instead.
                    var first = (muzzlepos.Length > 0 ? muzzlepos[0].position : muzzle.position) - transform.position;
                    var d = new Vector3(first.X, first.Y, 0f);
                    flame.flamedirection = d.LengthSquared() > 0f ? Vector3.Normalize(d) : new Vector3(Enemy.DirectionFromDegree(TurretRotation), 0f);
                    flame.Place(at);
                }
                ShootSound();
                break;
        }

        if ((UseR.SP?.SGraphics ?? 0) > 2 && muzzleEffect != null && Pool.SP != null)
        {
            var fx = Pool.SP.Inst(muzzleEffect, true);
            fx.transform.position = muzzlePoint.position;
            fx.transform.rotation = muzzlePoint.rotation;
            // As a child of the muzzle point the flash follows the turret, and OnDestroy finds it
            // there to park it.
            fx.transform.SetParent(muzzlePoint, true);
        }
    }

    // The shots made so far: one that is over retires and flies again as a new one, so firing allocates
    // nothing once there are enough. The scene's effect pool keeps them for every tower (a retired shot waits
    // for the engine's next clearing, and shared, fewer wait in all); without one the tower keeps its own.
    readonly Dictionary<Template, List<(GameObject go, IReusableShot shot)>> ownShots = new();

    GameObject NewShot(Template template, Vector3 pos, Quaternion rot, Transform? parent)
    {
        var all = Pool.SP is { } pool ? pool.shots : ownShots;
        if (!all.TryGetValue(template, out var shots)) all[template] = shots = new();
        // The one used longest ago first, most likely over: a shot that flies again goes to the end.
        for (int i = 0; i < shots.Count; i++)
        {
            var (go, shot) = shots[i];
            if (!CanReuse(go)) continue;
            // With A still flying and B over, the list A, B, C becomes A, C, B. Changing it inside
            // the loop works because the method returns straight after.
            shots.RemoveAt(i);
            shots.Add((go, shot));
            shot.Renew();
            return Reuse(go, pos, rot, parent);
        }
        var made = Instantiate(template, pos, rot, parent);
        // A projectile without IReusableShot is not recorded, so each of its shots is a new
        // instance.
        if (made.GetComponent<IReusableShot>() is { } reusable) shots.Add((made, reusable));
        return made;
    }

    /// <summary>The shot sound, only below 4× speed; faster play and shorter reloads raise its pitch.</summary>
    public void ShootSound()
    {
        if (shootSound == null || Time.timeScale >= 4f) return;
        // Normal speed with the first reload gives pitch 1; double speed or a halved reloadTime
        // gives 1.5. chargelvl plays no part.
        shootSound.pitch = (Time.timeScale * reloadTimeBase / reloadTime + 1f) / 2f;
        shootSound.Play();
    }

    /// <summary>Animator: "Upgrade" unless starting, and the attack speed.</summary>
    public void ShootAnimGen(bool start)
    {
        if (anim == null) return;
        if (!start) anim.SetTrigger("Upgrade");
        // Attacks per second: a reloadTime of 0.5 gives 2. Call this again after changing
        // reloadTime, or the animation keeps its old pace.
        anim.SetFloat("AttackSpeed", 1f / reloadTime);
    }

    /// <summary>
    /// Shifts the animated part along negative X by 2.2 times the curve's value. Without shootShock
    /// the offset stays 0. The caller must have checked anim.
    /// </summary>
    IEnumerator Recoil()
    {
        var part = anim!.transform;
        part.localPosition = turrettopposstart;
        float t = 0f;
        while (t < firepausetime)
        {
            yield return new WaitForSeconds(0f);
            t += Time.deltaTime;
            float k = shootShock?.Invoke(Math.Min(1f, t / firepausetime)) ?? 0f;
            part.localPosition = turrettopposstart + new Vector3(-2.2f, 0f, 0f) * k;
        }
        // Set outright, because the curve need not end at 0.
        part.localPosition = turrettopposstart;
    }

    // ---------------------------------------------------------------- charge towers

    IEnumerator ChargeSpeedUp()
    {
        while (true)
        {
            // At 0.0005 a step, 1000 fixed steps with a live target halve the reload, and as many
            // without one bring it back.
            if (Alive(target)) { if (chargelvl > 0.5f) chargelvl = MathF.Max(0.5f, chargelvl - 0.0005f); }
            else if (chargelvl < 1f) chargelvl = MathF.Min(1f, chargelvl + 0.0005f);
            // Runs from 0 uncharged to 1 at full charge: chargelvl 0.75 shows 0.5.
            ChargeIndicator(2f - 2f * chargelvl);
            yield return WaitForFixedUpdate.Instance;
        }
    }

    IEnumerator ChargeSlowDown()
    {
        while (true)
        {
            // The opposite of type 9: 1000 fixed steps with a live target double the reload, and
            // as many without one restore it.
            if (Alive(target)) { if (chargelvl < 2f) chargelvl = MathF.Min(2f, chargelvl + 0.001f); }
            else if (chargelvl > 1f) chargelvl = MathF.Max(1f, chargelvl - 0.001f);
            // Starts at 1 and drains to 0 as the tower slows down.
            ChargeIndicator(2f - chargelvl);
            yield return WaitForFixedUpdate.Instance;
        }
    }

    void ChargeIndicator(float amount)
    {
        if (skin3D) anim?.SetFloat("Charge", amount);
        else spriteMask?.HideAmount(amount, true);
    }

    // ---------------------------------------------------------------- stun, hug, revenge

    /// <summary>Stunned for this fixed step: no targeting, no firing.</summary>
    public void DisableTower(Transform source)
    {
        // Must be called again for as long as the stun is to last. Only the call that begins a
        // stun shows the marker, sends the beam and drops the target; later ones just raise stuns.
        if (!disabled)
        {
            // Marker and watcher are made once and kept. A second watcher would find stuns already
            // cleared by the first and end the stun too early.
            if (STstunfirst)
            {
                STstunfirst = false;
                var t = UseR.SP?.skinPackLoaded?.STstun;
                if (t != null) STstun = Instantiate(t, transform.position + new Vector3(0f, 0f, -1.2f), Quaternion.Identity, transform);
                StartCoroutine(StunWatcher());
            }
            else STstun?.SetActive(true);
            LaunchEffect(UseR.SP?.skinPackLoaded?.STstunConnection, source);
            disabled = true;
            target = null;
        }
        stuns++;
    }

    IEnumerator StunWatcher()
    {
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            // One call leaves stuns at 1: the first pass clears it, and the next ends the stun
            // unless another call came in between.
            if (stuns > 0) stuns = 0;
            else if (disabled)
            {
                disabled = false;
                // With no target set, the next fixed step picks one from the range list, which was
                // kept up to date during the stun.
                target = null;
                STstun?.SetActive(false);
            }
        }
    }

    /// <summary>Hugged for this fixed step: three times the damage.</summary>
    public void TowerHug(Transform source)
    {
        // The tripling happens once, however many enemies hug the tower; further calls only raise
        // hugs.
        if (!STtowerhug)
        {
            if (SThugfirst)
            {
                SThugfirst = false;
                var t = UseR.SP?.skinPackLoaded?.SThug;
                if (t != null) SThug = Instantiate(t, transform.position + new Vector3(0f, 0f, -0.1f), Quaternion.Identity, transform);
                StartCoroutine(HugWatcher());
            }
            else SThug?.SetActive(true);
            LaunchEffect(UseR.SP?.skinPackLoaded?.SThugConnection, source);
            STtowerhug = true;
            damage *= 3f;
        }
        hugs++;
    }

    IEnumerator HugWatcher()
    {
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            if (hugs > 0) hugs = 0;
            else if (STtowerhug)
            {
                STtowerhug = false;
                // Divides whatever damage holds by then, 30 back to 10, so a value assigned during
                // a hug must already include the factor 3.
                damage /= 3f;
                SThug?.SetActive(false);
            }
        }
    }

    /// <summary>The link from the stunning or hugging enemy to this tower, for 0.8 s.</summary>
    void LaunchEffect(Template? link, Transform source)
    {
        // Without a link template or a living source there is no beam, but the stun or hug still
        // takes effect.
        if (link == null || source == null) return;
        Instantiate(link).GetComponent<LineRendererLaunchEffect>()?.Setup(source, transform, 0.8f);
    }

    /// <summary>This tower killed a revenge enemy: its next shot waits a full reload plus 2 s.</summary>
    public void startrevenge()
    {
        float now = Time.fixedTime;
        // Counted from now and not added to the old value, so kills do not pile up: with a 1 s
        // reload the next shot comes 3 s after the latest one.
        nextfiretime = now + CurrentReload() + 2f;
        if (STrevenge != null) Destroy(STrevenge);
        STrevenge = null;
        var t = UseR.SP?.skinPackLoaded?.STrevenge;
        if (t != null) STrevenge = Instantiate(t, transform.position + new Vector3(0f, 0f, -1.2f), Quaternion.Identity, transform);
        // The previous routine has to stop, or it would remove the new marker at the old end time.
        StopCoroutine(revengeRoutine);
        revengeRoutine = StartCoroutine(RevengeMarker(now + 2f));
    }

    IEnumerator RevengeMarker(float until)
    {
        while (Time.fixedTime < until) yield return WaitForFixedUpdate.Instance;
        if (STrevenge != null) Destroy(STrevenge);
        STrevenge = null;
    }
}
