using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

// Designer data of the weapons: what each tower kind fires, its reload, turning and range, and the
// projectile, effect and enemy-area templates. Looks are plain primitives.
public partial class TowerWeapon
{
    // Physics layers: range circles and straight shots meet enemies; tower centres meet enemy areas;
    // enemies never meet each other (hundreds of walking bodies would pile up contacts for nothing).
    public const int LayerDefault = 0;
    public const int LayerEnemy = 12;
    public const int LayerRange = 8;
    public const int LayerTowerCenter = 9;
    public const int LayerEnemyArea = 10;
    public const int LayerProjectile = 11;

    /// <summary>Sets which layers meet (idempotent; the engine forgets it at every reset).</summary>
    public static void SetUpLayers()
    {
        if (Physics2D.GetIgnoreLayerCollision(LayerRange, LayerRange)) return;
        int[] all = { LayerDefault, LayerEnemy, LayerRange, LayerTowerCenter, LayerEnemyArea, LayerProjectile };
        void MeetOnly(int layer, params int[] meets)
        {
            foreach (var o in all)
                if (Array.IndexOf(meets, o) < 0) Physics2D.IgnoreLayerCollision(layer, o, true);
        }
        MeetOnly(LayerRange, LayerEnemy);
        MeetOnly(LayerTowerCenter, LayerEnemyArea);
        MeetOnly(LayerEnemyArea, LayerTowerCenter);
        MeetOnly(LayerProjectile, LayerEnemy);
        Physics2D.IgnoreLayerCollision(LayerEnemy, LayerEnemy, true);
    }

    /// <summary>One tower kind's weapon.</summary>
    public sealed record Kind(MissileTrackingType missile, float reload, float range, float turn, int muzzles = 1,
        bool multi = false, TargetingTypes targeting = TargetingTypes.firstDetect, float splash = 0f,
        bool inner = false, float cone = -1f, float flameRange = 7f);

    /// <summary>Weapons by tower type id 1 to 10.</summary>
    public static readonly Kind?[] Kinds =
    {
        null,
        new(MissileTrackingType.tracking, 1.0f, 3.0f, 240f),
        new(MissileTrackingType.tracking, 0.5f, 4.0f, 300f, muzzles: 2, multi: true),
        new(MissileTrackingType.tracking, 1.5f, 2.5f, 180f, targeting: TargetingTypes.optimnalSplash, splash: 1f),
        new(MissileTrackingType.flame, 0.2f, 2.0f, 360f, flameRange: 2.5f),
        new(MissileTrackingType.instant, 2.5f, 3.5f, 240f),
        new(MissileTrackingType.tracking, 0.6f, 5.0f, 300f, cone: 0f),
        new(MissileTrackingType.tracking, 1.8f, 6.0f, 180f, inner: true),
        new(MissileTrackingType.noTracking, 1.2f, 3.0f, 240f),
        new(MissileTrackingType.tracking, 1.0f, 3.0f, 240f),
        new(MissileTrackingType.tracking, 0.5f, 3.0f, 240f),
    };

    /// <summary>The inner circle's world radius is 3 on a one-unit grid: 3.5 in its own, scaled, units.</summary>
    const float InnerScale = 3f / ExclusionCollider.InnerRadius;

    /// <summary>
    /// Gives a tower template its weapon: range circle, turret body, muzzles, tower centre and, for the
    /// minimum-range kind, the inner circle. The tower's first child is its turret.
    /// </summary>
    public static void EquipTemplate(GameObject tower, int type)
    {
        if (type <= 0 || type >= Kinds.Length || Kinds[type] is not { } k) return;
        tower.layer = LayerRange;
        var range = tower.AddComponent<CircleCollider2D>(c => { c.radius = k.range; c.isTrigger = true; });
        var turret = tower.transform.childCount > 0 ? tower.transform.GetChild(0) : tower.transform;
        var body = turret.gameObject.AddComponent<Rigidbody2D>();

        var muzzles = new Transform[k.muzzles];
        for (int i = 0; i < k.muzzles; i++)
        {
            float side = k.muzzles == 1 ? 0f : (i == 0 ? 0.5f : -0.5f);
            muzzles[i] = new GameObject("Muzzle" + i, Vector3.Zero, turret).transform;
            muzzles[i].localPosition = new Vector3(1.25f, side, 0f);
        }

        var center = new GameObject("TowerCenter", Vector3.Zero, tower.transform) { tag = AttGetTower.TowerCenterTag, layer = LayerTowerCenter };
        center.AddComponent<CircleCollider2D>(c => { c.radius = 0.2f; c.isTrigger = true; });

        ExclusionCollider? exclusion = null;
        if (k.inner)
        {
            var innerObj = new GameObject("MinimumRange", Vector3.Zero, tower.transform) { layer = LayerRange };
            innerObj.transform.localScale = new Vector3(InnerScale, InnerScale, 1f);
            var innerColl = innerObj.AddComponent<CircleCollider2D>(c => { c.radius = ExclusionCollider.InnerRadius; c.isTrigger = true; });
            exclusion = innerObj.AddComponent<ExclusionCollider>(e => e.coll = innerColl);
        }

        var weapon = tower.AddComponent<TowerWeapon>(w =>
        {
            w.towertype = type;
            w.reloadTime = k.reload;
            w.turnspeed = k.turn;
            w.firepausetime = Math.Min(0.3f, k.reload * 0.5f);
            w.missileType = k.missile;
            w.targetingType = k.targeting;
            w.multitarget = k.multi;
            w.muzzlepos = muzzles;
            w.rigidBody = body;
            w.rangeCollider = range;
            w.angleTowerTargetAngle = k.cone;
            w.exclusionColl = exclusion;
            w.projectile = ProjectileTemplate(type);
            // The kind's synthesised shot, through the tower attack group that quietens crowds of shots.
            var shots = SoundBank.Shared.attack;
            w.shootSound = tower.AddComponent<AudioSource>(a =>
            {
                a.clip = shots[1 + (type - 1) % (shots.Length - 1)];
                a.volume = 0.5f;
                a.outputAudioMixerGroup = UseR.SP?.masterMixer.FindGroup("TowerAttack");
            });
        });
        if (exclusion != null) exclusion.weapon = weapon;
    }

    /// <summary>The projectile template of a tower kind, registered on first use.</summary>
    public static Template? ProjectileTemplate(int type)
    {
        if (type <= 0 || type >= Kinds.Length || Kinds[type] is not { } k) return null;
        string name = "Projectile" + type;
        return Template.Find(name) ?? Template.Register(name, () =>
        {
            var go = new GameObject(name) { layer = LayerProjectile };
            switch (k.missile)
            {
                case MissileTrackingType.tracking:
                    go.AddComponent<Rigidbody2D>();
                    go.AddComponent<Projectile_Tracking>(p => { p.towerId = type; p.splashrange = k.splash; });
                    break;
                case MissileTrackingType.noTracking:
                    go.AddComponent<Rigidbody2D>();
                    go.AddComponent<CircleCollider2D>(c => { c.radius = 0.15f; c.isTrigger = true; });
                    go.AddComponent<Projectile_NoTracking>(p => p.towerId = type);
                    break;
                case MissileTrackingType.instant:
                    var line = go.AddComponent<LineRenderer>(l =>
                    {
                        l.startWidth = 0.12f;
                        l.endWidth = 0.06f;
                        l.color = new Color(0.7f, 0.85f, 1f);
                    });
                    go.AddComponent<Projectile_Instant>(p => p.lineRend = line);
                    break;
                case MissileTrackingType.flame:
                    go.AddComponent<Rigidbody2D>();
                    go.AddComponent<Projectile_Flame>(p =>
                    {
                        p.range = k.flameRange;
                        p.explosion = CombatEffects.Impact(type);
                    });
                    break;
            }
            return go;
        });
    }
}

/// <summary>
/// The default effect looks (flying projectile visuals and impacts, by tower type id) and the enemy
/// areas of the stun and booster attributes.
/// </summary>
public static class CombatEffects
{
    const int TypeSlots = 41;

    static readonly Color[] Tints =
    {
        Color.white, new(1f, 0.8f, 0.3f), new(1f, 0.9f, 0.5f), new(0.9f, 0.4f, 1f), new(1f, 0.5f, 0.1f),
        new(0.6f, 0.85f, 1f), new(0.9f, 1f, 0.4f), new(0.3f, 1f, 0.9f), new(0.4f, 0.6f, 1f), new(1f, 0.3f, 0.3f), new(0.7f, 0.5f, 1f),
    };

    /// <summary>Fills a skin pack's empty projectile and impact lists with the default looks.</summary>
    public static void Fill(SOSkinPack pack)
    {
        if (pack.Projectiles.Length == 0)
        {
            pack.Projectiles = new Template?[TypeSlots];
            for (int t = 1; t < TowerWeapon.Kinds.Length; t++) pack.Projectiles[t] = DefaultVisual(t);
        }
        if (pack.Impacts.Length == 0)
        {
            pack.Impacts = new Template?[TypeSlots];
            for (int t = 1; t < TowerWeapon.Kinds.Length; t++) pack.Impacts[t] = Impact(t);
        }
    }

    /// <summary>The flying visual of a tower type's shots: the skin pack's, else the default.</summary>
    public static Template? ProjectileVisual(int towerId)
    {
        var list = UseR.SP?.skinPackLoaded?.Projectiles;
        if (list != null && list.Length > 0) return towerId >= 0 && towerId < list.Length ? list[towerId] : null;
        return towerId > 0 && towerId < TowerWeapon.Kinds.Length ? DefaultVisual(towerId) : null;
    }

    /// <summary>The impact of a tower type: the skin pack's, else the default.</summary>
    public static Template? ImpactOf(int towerId)
    {
        var list = UseR.SP?.skinPackLoaded?.Impacts;
        if (list != null && list.Length > 0) return towerId >= 0 && towerId < list.Length ? list[towerId] : null;
        return towerId > 0 && towerId < TowerWeapon.Kinds.Length ? Impact(towerId) : null;
    }

    /// <summary>An impact from the pool at a place, under the enemy it hit or under the pool when that one is dead.</summary>
    public static GameObject? ImpactAt(int towerId, Vector3 at, Transform? parent, Quaternion? rot = null)
    {
        var t = ImpactOf(towerId);
        if (t == null || Pool.SP == null) return null;
        return Pool.SP.Inst(t, at, rot ?? Quaternion.Identity, parent ?? Pool.SP.transform);
    }

    static Template DefaultVisual(int type)
    {
        string name = "ProjectileVisual" + type;
        return Template.Find(name) ?? Template.Register(name, () =>
        {
            var go = new GameObject(name);
            go.transform.localScale = new Vector3(0.16f, 0.16f, 0.16f);
            var mr = go.AddComponent<MeshRenderer>(m =>
            {
                m.primitive = PrimitiveType.Sphere;
                m.sharedMaterial = new Material { color = Tints[type], unlit = true };
            });
            // Shots that fly leave a short streak in their colour.
            var kind = TowerWeapon.Kinds[type];
            TrailRenderer[] trails = Array.Empty<TrailRenderer>();
            if (kind != null && kind.missile is TowerWeapon.MissileTrackingType.tracking or TowerWeapon.MissileTrackingType.noTracking)
            {
                var c = Tints[type];
                trails = new[] { go.AddComponent<TrailRenderer>(t => { t.time = 0.18f; t.startWidth = 0.11f; t.endWidth = 0.01f; t.startColor = c.WithAlpha(0.85f); t.endColor = c.WithAlpha(0f); }) };
            }
            go.AddComponent<ProjectileTurnOff>(p => { p.rendersToTurnOff = new Renderer[] { mr }; p.trails = trails; });
            return go;
        });
    }

    public static Template Impact(int type)
    {
        string name = "Impact" + type;
        return Template.Find(name) ?? Template.Register(name, () =>
        {
            var go = new GameObject(name);
            go.transform.localScale = new Vector3(0.35f, 0.35f, 0.35f);
            var mr = go.AddComponent<MeshRenderer>(m =>
            {
                m.primitive = PrimitiveType.Sphere;
                m.sharedMaterial = new Material { color = Tints[type].WithAlpha(0.8f), unlit = true };
            });
            go.AddComponent<ProjectileTurnOff>(p => p.rendersToTurnOff = new Renderer[] { mr });
            go.AddComponent<SelfDeactivatingEffect>(e => e.lifetime = 0.25f);
            return go;
        });
    }

    /// <summary>The stun area (attribute 19): 2 units around the enemy.</summary>
    public static Template StunArea() => Area("STstun", AttGetTower.Type.att19Stun, 2f, new Color(0.4f, 0.6f, 1f, 0.25f));

    /// <summary>The booster area (attribute 24): 3.5 units around the enemy.</summary>
    public static Template HugArea() => Area("STtowerhug", AttGetTower.Type.att24Hug, 3.5f, new Color(1f, 0.4f, 0.2f, 0.2f));

    static Template Area(string name, AttGetTower.Type type, float radius, Color color)
        => Template.Find(name) ?? Template.Register(name, () =>
        {
            TowerWeapon.SetUpLayers();
            var go = new GameObject(name) { layer = TowerWeapon.LayerEnemyArea };
            go.AddComponent<CircleCollider2D>(c => { c.radius = radius; c.isTrigger = true; });
            go.AddComponent<AttGetTower>(a => a.type = type);
            var look = new GameObject("Look", new Vector3(0f, 0f, -0.02f), go.transform);
            look.transform.localScale = new Vector3(radius * 2f, radius * 2f, 1f);
            look.AddComponent<MeshRenderer>(m =>
            {
                m.primitive = PrimitiveType.Quad;
                m.sharedMaterial = new Material { color = color, unlit = true };
            });
            look.AddComponent<AttHugeEffect>();
            return go;
        });
}

/// <summary>An effect that switches itself off after its lifetime of game time, which hands it back to the pool.</summary>
public class SelfDeactivatingEffect : Component
{
    public float lifetime = 0.25f;
    float left;

    protected override void OnEnable() => left = lifetime;

    protected override void Update()
    {
        left -= Time.deltaTime;
        if (left <= 0f) gameObject.SetActive(false);
    }
}
