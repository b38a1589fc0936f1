using System.Collections;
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

        /// <summary>Every flag off, as a new enemy has them.</summary>
        public void Clear()
        {
            STarmor = STarmordown = 0;
            STrevive = STpowerup = STlivesinvulnarble = STexplode = STheal = STspeedup = STrevenge = STclamparmor = false;
            STextradamage = STclose = STdistant = STleftshield = STrightshield = STacceleration = STfly = false;
            STdrunkenghost = STdrunkenghostdir = false;
            STdrunkenghostlastpoint = default;
        }
    }

    public const string TagEnemy = "Enemy";
    public const string TagInvulnerable = "invulnarble";
    public const string TagBeingDestroyed = "BeingDestroyed";

    // Statics of the match and the wave.
    static readonly WorldLocal<bool> firstDamageLocal = new();
    public static bool firstDamage { get => firstDamageLocal.Value; set => firstDamageLocal.Value = value; }
    static readonly WorldLocal<int> plusLivesGainedLocal = new();
    public static int plusLivesGained { get => plusLivesGainedLocal.Value; set => plusLivesGainedLocal.Value = value; }
    static readonly WorldLocal<int> livesLostPerWaveLocal = new();
    public static int livesLostPerWave { get => livesLostPerWaveLocal.Value; set => livesLostPerWaveLocal.Value = value; }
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
    /// <summary>The model's component (3D skin packs).</summary>
    public EnemySkin? skin;
    public bool twoD;
    public GameObject? STboldtarget;

    // Effect templates of the attributes (content; an effect without a template is simply not shown).
    public Template? STobjice, STobjinv, STobjexplode, STobjheal, STobjRegen, STobjshield, STobjBonusLives, flyAnim;

    /// <summary>The last animator parameters set, for the presentation layer (models come later).</summary>
    public float animWalkSpeed;
    public float animTurn;
    public string? lastAnimTrigger;

    float rotationDeg;
    /// <summary>The kinematic body that carries position and rotation on the map plane (and the trigger collider).</summary>
    public Rigidbody2D? rigidBody;
    public HealthBar? healthBar;
    /// <summary>The health bar template; a plain bar object when the scene gives none.</summary>
    public Template? healthbar;
    /// <summary>The pooled burst of a kill, the glow of a revive and the debris pieces.</summary>
    public Template? death = EffectTemplates.Death, reviveeffect = EffectTemplates.Revive;
    public Template?[] expParts = EffectTemplates.Debris;

    /// <summary>Walking speed in world units per second before acceleration factors.</summary>
    public float speed
    {
        get => mSpeed;
        set
        {
            mSpeed = value;
            animWalkSpeed = stopped ? 0f : value;
            skin?.SetSpeed(stopped ? 0f : value);
        }
    }

    /// <summary>Heading of the body in degrees about z (not wrapped).</summary>
    public float rotation
    {
        get => rigidBody != null ? rigidBody.rotation : rotationDeg;
        set
        {
            rotationDeg = value;
            if (rigidBody != null) rigidBody.rotation = value;
            else transform.eulerZ = value;
        }
    }

    /// <summary>Position of the body on the map plane.</summary>
    public Vector2 bodyPosition
    {
        get => rigidBody != null ? rigidBody.position : transform.position.XY();
        set
        {
            if (rigidBody != null) { rigidBody.position = value; return; }
            var p = transform.position;
            transform.position = new Vector3(value.X, value.Y, p.Z);
        }
    }

    Routine? spawnAccelRoutine;

    /// <summary>The plain enemy template used when a spawn type brings none of its own.</summary>
    public static Template DefaultTemplate => Template.Find("Enemy") ?? Template.Register("Enemy", () =>
    {
        var go = new GameObject("Enemy") { tag = TagEnemy };
        AddParts(go);
        return go;
    });

    static readonly WorldLocal<bool> equipWarnedLocal = new();
    static bool equipWarned { get => equipWarnedLocal.Value; set => equipWarnedLocal.Value = value; }

    /// <summary>Gives an enemy object its body, trigger collider and enemy component where they are missing
    /// (content templates that only carry a look).</summary>
    public static Enemy Equip(GameObject go)
    {
        if (go.GetComponent<Enemy>() is { } existing) return existing;
        if (!equipWarned)
        {
            equipWarned = true;
            Log.Warning($"Enemy template '{go.name}' has no enemy component; one is added");
        }
        return AddParts(go);
    }

    static Enemy AddParts(GameObject go)
    {
        if (go.GetComponent<Rigidbody2D>() == null) go.AddComponent<Rigidbody2D>();
        if (go.GetComponent<Collider2D>() == null) go.AddComponent<CircleCollider2D>(c => { c.radius = 0.3f; c.isTrigger = true; });
        if (go.tag == "Untagged") go.tag = TagEnemy;
        return go.AddComponent<Enemy>();
    }

    Routine? accelercpRoutine;

    static float Step => Time.fixedDeltaTime;

    protected override void Awake()
    {
        if (gameObject.tag == "Untagged") gameObject.tag = TagEnemy;
        // The enemies' own layer: tower ranges and shots look for it, and enemies never meet each other.
        gameObject.layer = TowerWeapon.LayerEnemy;
        rigidBody = GetComponent<Rigidbody2D>();
        RecordMade();
        SetGraphics();
    }

    /// <summary>Creates the model when there is none yet (the skin pack's, else a plain sphere) and re-applies the walk value.</summary>
    public void SetGraphics()
    {
        if (enemySkin == null)
        {
            var pack = UseR.SP?.skinPackLoaded;
            Template? model = null;
            if (pack != null && pack.Enemy.Length > 0)
            {
                int index = 0;
                if (pack.skinPack3D && pack.Enemy.Length > 1)
                {
                    var g = Globals.SP;
                    var attrs = g != null && g.wavecurrenttype < g.spawntypeattribute.Length ? g.spawntypeattribute[g.wavecurrenttype] : null;
                    if (attrs != null && attrs.Count > 0)
                        index = UseR.SP!.skinPack == 1 ? attrs[0].ID - 1 : attrs[0].ModeliD;
                }
                model = pack.Enemy[Math.Clamp(index, 0, pack.Enemy.Length - 1)];
                twoD = !pack.skinPack3D;
            }
            bool kept = TakeKeptModel(model);
            if (!kept)
            {
                if (model != null) enemySkin = Instantiate(model, transform);
                else
                {
                    enemySkin = new GameObject("Model");
                    enemySkin.transform.SetParent(transform, false);
                    enemySkin.transform.localPosition = new Vector3(0f, 0f, -0.25f);
                    enemySkin.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
                    enemySkin.AddComponent<MeshRenderer>(r => { r.primitive = PrimitiveType.Sphere; r.color = new Color(0.85f, 0.25f, 0.2f); });
                }
                NoteModel(model);
            }
            if (model != null)
            {
                // the order follows the spawn position, which the spawner sets only after this, so every sprite gets 100
                if (twoD)
                {
                    foreach (var sr in enemySkin!.GetComponentsInChildren<SpriteRenderer>(true)) sr.sortingOrder = 100 - spawnPos;
                }
                else
                {
                    skin = enemySkin!.GetComponentInChildren<EnemySkin>();
                    if (kept) skin?.Renew();
                    skin?.SetupSkin(Globals.SP?.spawned.Count ?? 0, Globals.SP?.wavecurrenttype ?? 0, false);
                }
            }
        }
        speed = speed;
    }

    protected override void Start()
    {
        tpsvisited.Clear();
        var legs = Pathfind.SP?.waypoints;
        if (legs != null && legs.Length > 0 && legs[0].Count > 0)
            nextpoint = new Vector3(legs[0][0], 0f);
        st.STdrunkenghostlastpoint = nextpoint;
        StartFootsteps();
        if (!spawnAccel.Free) spawnAccel = new SpawnAccel();
        spawnAccel.enemy = this;
        spawnAccelRoutine = StartCoroutine(spawnAccel);
        if (UseR.SP == null || UseR.SP.Shealthbar) AddHealthBar();
        if ((st.STfly || st.STdrunkenghost) && UseR.SP != null && UseR.SP.SGraphicsUnchanged > 1 && flyAnim != null)
        {
            var wings = Instantiate(flyAnim, transform);
            wings.transform.position = transform.position + new Vector3(0f, 0f, -0.5f);
        }
    }

    /// <summary>An attribute effect at the enemy, as its child, raised above the model.</summary>
    GameObject? Effect(Template? template, float topMag, float scale)
    {
        if (template == null) return null;
        var fx = Instantiate(template, transform);
        fx.transform.localPosition = new Vector3(0f, 0f, twoD ? -0.3f : EnemyTop(topMag));
        fx.transform.localScale = transform.localScale * scale;
        return fx;
    }

    /// <summary>Creates the health bar beside the enemy (under its parent), following the enemy.</summary>
    public void AddHealthBar()
    {
        if (healthBar != null) return;
        var kept = TakeKeptBar();
        kept?.Renew();
        var go = kept != null ? kept.gameObject : Instantiate(healthbar ?? HealthBar.Template, transform.parent);
        go.transform.SetParent(transform.parent, false);
        go.transform.position = transform.position;
        go.transform.eulerZ = UseR.portraitMode ? 90f : 0f;
        healthBar = go.GetComponent<HealthBar>() ?? go.AddComponent<HealthBar>();
        healthBar.enemy = this;
        // Towards the top of the screen, so the bar floats above the figure (the camera may be turned).
        var up = Camera.main != null ? Camera.main.transform.up : Vector3.UnitY;
        var flat = new Vector2(up.X, up.Y);
        flat = flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) * 0.3f : new Vector2(0f, 0.3f);
        healthBar.height = new Vector3(flat.X, flat.Y, -0.1f);
        healthBar.targetPos = skin?.LifeBarPos ?? (enemySkin != null ? enemySkin.transform : transform);
        kept?.Grow();
    }

    public void RemoveHealthBar()
    {
        if (healthBar != null) Destroy(healthBar.gameObject);
        healthBar = null;
    }

    SpawnAccel spawnAccel = new();

    /// <summary>From a standing start to full speed; a body kept with the enemy, so a reused one starts it without garbage.</summary>
    sealed class SpawnAccel : ReusableRoutine
    {
        public Enemy enemy = null!;

        protected override void Restart() { }

        public override bool MoveNext()
        {
            var e = enemy;
            if (e.accel < 1f && !e.dead)
            {
                if (!e.stopped) e.accel *= 1f + 3f * Step;
                e.animWalkSpeed = e.stopped ? 0f : e.speed * e.accel;
                Current = WaitForFixedUpdate.Instance;
                return true;
            }
            if (e.dead) return false;
            e.animWalkSpeed = e.stopped ? 0f : e.speed;
            e.accel = 1f;
            return false;
        }
    }

    protected override void FixedUpdate()
    {
        if (dead) return;
        var pf = Pathfind.SP;
        if (pf == null || pf.waypoints == null || checkpoint >= pf.waypoints.Length) return;

        // Walk along the heading. A body gives back what was written to it, so the walked point is its
        // position without reading it again (each read goes through the transform).
        Vector2 at;
        var rb = rigidBody;
        if (rb != null)
        {
            at = rb.position;
            if (!stopped)
            {
                at += Heading() * (speed * Step * accel * turnSpeedUp);
                rb.position = at;
            }
        }
        else
        {
            if (!stopped) bodyPosition += Heading() * (speed * Step * accel * turnSpeedUp);
            at = bodyPosition;
        }

        // Still approaching the target
        waydist = Vector2.Distance(nextpoint.XY(), at);
        if (waydist <= waydistb) { waydistb = waydist; return; }

        // The target has been passed
        var legs = pf.waypoints;
        var leg = legs[checkpoint];
        if (leg.Count == 0) return;
        if (waypoint >= leg.Count) waypoint = leg.Count - 1;
        Vector2 P = leg[waypoint];
        var T = TileAt(P);
        bool lastOfLeg = waypoint == leg.Count - 1;

        if (T != null && T.type == Tile.Type.universalTP && !lastOfLeg
            && TileAt(leg[waypoint + 1]) is { } nextTile && nextTile.type == Tile.Type.universalTP && nextTile.typeId != T.typeId)
        {
            // Underground passage: come up at the other end
            var cp = MarkerOf(T);
            cp?.SetVSTarget(new Vector3(leg[waypoint + 1], 0f));
            cp?.Entered(false);
            waypoint += 1;
            Trigger("Teleport");
            waydistb = 100000f;
            bodyPosition = leg[waypoint];
        }
        else if (T != null && T.type == Tile.Type.TPin && !lastOfLeg && !tpsvisited.Contains(T.typeId) && IsTpEntry(P))
        {
            // Teleport, once per teleport id
            tpsvisited.Add(T.typeId);
            waypoint += 1;
            Trigger("Teleport");
            waydistb = 100000f;
            MarkerAtCell(leg[waypoint])?.Entered(false);
            MarkerOf(T)?.Entered(false);
            bodyPosition = leg[waypoint];
        }
        else
        {
            // Ordinary point
            waydistb = 100000f;
            bodyPosition = nextpoint.XY();
            if (lastOfLeg)
            {
                int old = checkpoint;
                checkpoint += 1;
                if (old + 1 >= legs.Length)
                {
                    ReachFinish(T);
                    return;
                }
                Trigger("Checkpoint");
                waypoint = 0;
                checkpointnext = true;
                if (st.STacceleration) accelercpstart(new Vector3(legs[checkpoint][0], 0f));
            }
            else
            {
                if (checkpointnext)
                {
                    ArmorDown();
                    checkpointnext = false;
                    if (!st.STdrunkenghost) MarkerAtCell(P)?.Entered(false);
                }
                waypoint += 1;
            }
        }

        // Next target
        leg = legs[checkpoint];
        if (st.STdrunkenghost) DrunkFlyTarget(leg);
        else nextpoint = new Vector3(leg[waypoint], 0f);

        // Turn towards it
        var pos = bodyPosition;
        float target = MathF.Atan2(nextpoint.Y - pos.Y, nextpoint.X - pos.X) * 57.29578f;
        if (skin != null && skin.hasTurnAnimation && rotation != target)
        {
            animTurn = TurnValue(rotation, target);
            Trigger("Turning");
        }
        rotation = target;

        // Carry the overshoot so no distance is lost at a point
        bodyPosition += Heading() * waydist;
    }

    // The heading changes only at points, while the walk asks for it every step.
    int headingBits = -1;
    Vector2 heading = new(float.NaN);

    /// <summary><see cref="DirectionFromDegree"/> of the rotation, worked out again only when the rotation changes.</summary>
    Vector2 Heading()
    {
        float r = rotation;
        int bits = BitConverter.SingleToInt32Bits(r);
        if (bits != headingBits || float.IsNaN(heading.X))
        {
            heading = DirectionFromDegree(r);
            headingBits = bits;
        }
        return heading;
    }

    void DrunkFlyTarget(List<Vector2> leg)
    {
        bool Plain(int i) => i < leg.Count - 1 && !IsTpEntry(leg[i]);
        if (Plain(waypoint))
        {
            waypoint += 1;
            if (Plain(waypoint))
            {
                var wp = leg[waypoint];
                var from = st.STdrunkenghostlastpoint.XY();
                float ang = MathF.Atan2(wp.Y - from.Y, wp.X - from.X) * 57.29578f + (st.STdrunkenghostdir ? 90f : 270f);
                st.STdrunkenghostdir = !st.STdrunkenghostdir;
                nextpoint = new Vector3(wp + 2.5f * DirectionFromDegree(ang), 0f);
            }
            else nextpoint = new Vector3(leg[waypoint], 0f);
        }
        else nextpoint = new Vector3(leg[waypoint], 0f);
        st.STdrunkenghostlastpoint = new Vector3(leg[waypoint], 0f);
    }

    void ReachFinish(Tile? T)
    {
        Globals.SP?.spawned.Remove(this);
        // After the end of the match the wave may walk out (the end screen closed to look at the map), but it
        // costs no more lives.
        bool single = UseR.gameMode != UseR.GameModes.multiPlayer && !(Globals.SP != null && Globals.SP.gameEnded);
        if (single)
        {
            livesLostPerWave += 1;
            LivesAndCash.UpdateLives(-1);
            float pitch = plusLivesGained < livesLostPerWave ? 1f : 0.65f;
            Game.StartLifeLostAudioSnapshot(pitch);
            if (plusLivesGained < livesLostPerWave)
            {
                FlashScreen.SP?.StartFlash();
                CameraMove.SP?.StartCameraShake(0.5f);
                VisualEffects.HapticFeedback();
            }
            if (Globals.SP != null && !Globals.SP.gameEnded && LivesAndCash.Lives < 1 && !AutoBalancer.testingActive)
                Game.SP?.EndscreenOn(-2, false, null, false);
        }
        var marker = MarkerOf(T);
        if (marker != null)
        {
            marker.Entered(single && st.STrevive);
            if (single && Temple.SP != null) marker.SetVSTarget(Temple.SP.LooseLife(skin, LivesAndCash.Lives));
        }
        else Log.Error($"Enemy '{name}' reached the finish, but the finish has no marker");
        DestroyEnemy(true);
    }

    /// <summary>
    /// The turn animation's "Turn" value: the shortest signed difference a over 90 when a + rotation, taken
    /// mod 360 (the remainder keeps the sign), lands on the target angle, else over −90. Turns that cross the
    /// ±180° seam, where the sum falls a whole turn away from the target, play the other side's animation.
    /// </summary>
    public static float TurnValue(float rotation, float target)
    {
        float a = Mathx.DeltaAngle(rotation, target);
        return MathF.Abs((a + rotation) % 360f - target) < 1e-3f ? a / 90f : a / -90f;
    }

    /// <summary>Armor down: a share of the current armour goes at the first point after each checkpoint.</summary>
    void ArmorDown()
    {
        if (st.STarmordown <= 0) return;
        int legCount = Pathfind.SP?.waypoints?.Length ?? 1;
        st.STarmor -= (int)((1f / legCount) * st.STarmor);
        if (st.STarmor < 0) st.STarmor = 0;
    }

    internal static bool IsTpEntry(Vector2 p)
    {
        var list = Pathfind.SP?.tpEntryPoints;
        if (list == null) return false;
        foreach (var q in list)
            if (Mathx.Approx(q.XY(), p)) return true;
        return false;
    }

    internal static Tile? TileAt(Vector2 p)
    {
        var g = Globals.SP;
        if (g == null || g.mapTileType == null) return null;
        var c = Coord.GridInt(new Vector3(p, 0f));
        if (c.x < 0 || c.y < 0 || c.x >= g.mapTileType.GetLength(0) || c.y >= g.mapTileType.GetLength(1)) return null;
        return g.mapTileType[c.x, c.y];
    }

    static CheckPoint? MarkerOf(Tile? t) => t?.typeObj?.GetComponent<CheckPoint>();

    static CheckPoint? MarkerAtCell(Vector2 p)
    {
        var g = Globals.SP;
        if (g == null || g.towers == null) return null;
        var c = Coord.GridInt(new Vector3(p, 0f));
        if (c.x < 0 || c.y < 0 || c.x >= g.towers.GetLength(0) || c.y >= g.towers.GetLength(1)) return null;
        return g.towers[c.x, c.y]?.GetComponent<CheckPoint>();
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
