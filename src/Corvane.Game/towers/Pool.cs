using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Reusable copies of short-lived effects (projectile visuals, impacts, muzzle flashes, death effects,
/// route arrows). A copy is free while it is not active in the hierarchy; it goes back simply by being
/// deactivated. The pool's transform is also the parking parent of effects whose owner goes away.
/// </summary>
public class Pool : Component
{
    public const string PooledTag = "Pooled";

    static readonly WorldLocal<Pool?> SPLocal = new();
    public static Pool? SP { get => SPLocal.Value; set => SPLocal.Value = value; }

    /// <summary>Templates to pool besides the skin pack's effects.</summary>
    public Template?[] possiblepooledobjects = Array.Empty<Template?>();

    public Dictionary<string, int> poolnames = new();
    /// <summary>The towers' shots by template, for any tower of the kind to fly again once they are over.</summary>
    internal readonly Dictionary<Template, List<(GameObject go, IReusableShot shot)>> shots = new();
    public List<List<GameObject>> pools = new();
    public List<int> lastPoolRotation = new();

    protected override void Awake()
    {
        SP = this;
        // The match's layers from the start, before the first tower: enemies of a first wave never meet each other.
        TowerWeapon.SetUpLayers();
        poolnames = new Dictionary<string, int>();
        pools = new List<List<GameObject>>();
        lastPoolRotation = new List<int>();
        foreach (var t in possiblepooledobjects) AddPoolObjectType(t);
        var pack = UseR.SP?.skinPackLoaded;
        if (pack != null)
        {
            CombatEffects.Fill(pack);
            foreach (var t in pack.Impacts) AddPoolObjectType(t);
            foreach (var t in pack.muzzleEffects) AddPoolObjectType(t);
            foreach (var t in pack.Projectiles) AddPoolObjectType(t);
        }
        else
        {
            for (int type = 1; type < TowerWeapon.Kinds.Length; type++)
            {
                AddPoolObjectType(CombatEffects.ImpactOf(type));
                AddPoolObjectType(CombatEffects.ProjectileVisual(type));
            }
        }
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    /// <summary>Registers a template; a missing one or a name already known is ignored.</summary>
    public void AddPoolObjectType(Template? obj)
    {
        if (obj == null || poolnames.ContainsKey(obj.Name)) return;
        poolnames[obj.Name] = pools.Count;
        pools.Add(new List<GameObject>());
        lastPoolRotation.Add(0);
    }

    /// <summary>A free copy, activated where it was; the caller places it.</summary>
    public GameObject Inst(Template obje, bool giveParent)
    {
        int p = PoolOf(obje);
        var list = pools[p];
        int i = FindFree(p);
        if (i >= 0)
        {
            var go = list[i];
            go.SetActive(true);
            lastPoolRotation[p] = i + 1;
            return go;
        }
        var made = Instantiate(obje, transform);
        return Made(made, list);
    }

    /// <summary>A free copy under <paramref name="parent"/> at <paramref name="pos"/> and <paramref name="rot"/>, activated.</summary>
    public GameObject Inst(Template obje, Vector3 pos, Quaternion rot, Transform? parent)
    {
        int p = PoolOf(obje);
        var list = pools[p];
        int i = FindFree(p);
        if (i >= 0)
        {
            var go = list[i];
            go.transform.SetParent(parent, true);
            go.transform.position = pos;
            go.transform.rotation = rot;
            go.SetActive(true);
            lastPoolRotation[p] = i + 1;
            return go;
        }
        var made = Instantiate(obje, pos, rot, parent);
        return Made(made, list);
    }

    static GameObject Made(GameObject go, List<GameObject> list)
    {
        if (go.tag == "Untagged") go.tag = PooledTag;
        list.Add(go);
        return go;
    }

    int PoolOf(Template obje)
    {
        if (poolnames.TryGetValue(obje.Name, out int p)) return p;
        // Every caller should pass a registered template; an unknown one gets its pool on first use.
        Log.Warning($"Pool: template '{obje.Name}' was not registered; it gets a pool now");
        AddPoolObjectType(obje);
        return poolnames[obje.Name];
    }

    /// <summary>From the cursor to the end, then from the start up to the cursor; -1 when every copy is in use.</summary>
    int FindFree(int p)
    {
        var list = pools[p];
        int c = lastPoolRotation[p];
        for (int i = c; i < list.Count; i++)
            if (IsFree(list[i])) return i;
        for (int i = 0; i < c && i < list.Count; i++)
            if (IsFree(list[i])) return i;
        return -1;
    }

    // A copy destroyed with a parent that forgot to park it is gone, never free.
    static bool IsFree(GameObject go) => EngineObject.IsAlive(go) && !go.activeInHierarchy;

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        for (int p = 0; p < pools.Count; p++)
        {
            foreach (var go in pools[p])
                if (IsFree(go)) Destroy(go);
            pools[p].Clear();
            lastPoolRotation[p] = 0;
        }
        GC.Collect();
    }

    /// <summary>Moves an effect under the pool object (keeping its world placement), when there is a pool.</summary>
    public static void Park(GameObject go)
    {
        if (SP != null) go.transform.SetParent(SP.transform, true);
        else go.transform.SetParent(null, true);
    }
}
