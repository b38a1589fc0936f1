using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Dresses a tower, rock or enemy figure in the loaded skin pack's model when its object is created, and
/// wires the model's parts into the tower and weapon components.
/// </summary>
public class SkinSwitch : Component
{
    public enum Type { tower = 0, rock = 1, enemy = 2 }

    public Transform? parent;
    public Transform? parentSecondary;
    public int id;
    public Type type;
    public ProbabilityCurves.Curve birthCurve = ProbabilityCurves.Curve.EaseInOut(0f, 0f, 1f, 1f);
    public TowerWeapon? towerWeapon;
    public TowerSkinObjects? skinObjects;
    public int skinId;
    /// <summary>Rock only: the drawn stretch of the model's height.</summary>
    public float heightScale = 1f;
    public GameObject? obj;

    protected override void Awake()
    {
        var pack = UseR.SP?.skinPackLoaded;
        if (pack == null) return;
        parent ??= transform;
        switch (type)
        {
            case Type.enemy: Enemy(pack); break;
            case Type.rock: Rock(pack); break;
            case Type.tower: Tower(pack); break;
        }
    }

    void Enemy(SOSkinPack pack)
    {
        if (pack.Enemy.Length == 0) return;
        int k = 0;
        if (pack.Enemy.Length > 1)
        {
            var g = Globals.SP;
            int wave = g?.wavecurrenttype ?? 0;
            if (g != null && wave >= 0 && wave < g.spawntypeattribute.Length && g.spawntypeattribute[wave] is { Count: > 0 } atts)
                k = Math.Clamp(atts[0].ID - 1, 0, pack.Enemy.Length - 1);
        }
        if (pack.Enemy[k] is { } t) obj = Instantiate(t, parent);
    }

    void Rock(SOSkinPack pack)
    {
        if (pack.Rock.Length == 0) return;
        if (pack.skinPack3D)
        {
            // The map stream, not the effects stream: rocks are part of the seeded map.
            if (MapGen.rockType == -1) skinId = EngineRandom.Range(0, pack.Rock.Length);
            else if (MapGen.rockType == -2) skinId = MapGen.rockType = EngineRandom.Range(0, pack.Rock.Length);
            else skinId = MapGen.rockType;
        }
        if (skinId < 0 || skinId >= pack.Rock.Length || pack.Rock[skinId] is not { } t) return;
        if (pack.skinPack3D)
        {
            // The rock look merges every model into one mesh while drawing, so the model is only made then:
            // a map places and removes hundreds of rocks while it is built. The height is drawn here all the
            // same, in its place in the map sequence.
            heightScale = EngineRandom.Range(0.8f, 1.25f);
            return;
        }
        obj = Instantiate(t, parent);
        if (obj.GetComponentInChildren<RockShaper>() is { } shaper)
        {
            var p = obj.transform.position;
            shaper.x = Coord.GridX(p);
            shaper.y = Coord.GridY(p);
        }
        heightScale = EngineRandom.Range(0.8f, 1.25f);
        Stretch(obj);
    }

    void Stretch(GameObject model)
    {
        var s = model.transform.localScale;
        model.transform.localScale = new Vector3(s.X, s.Y, s.Z * heightScale);
    }

    /// <summary>The rock's skin model, made on first use with the skin and height drawn when the rock was made.</summary>
    public GameObject? RockModel()
    {
        if (obj != null || type != Type.rock) return obj;
        var pack = UseR.SP?.skinPackLoaded;
        if (pack == null || skinId < 0 || skinId >= pack.Rock.Length || pack.Rock[skinId] is not { } t) return null;
        obj = Instantiate(t, parent ?? transform);
        Stretch(obj);
        return obj;
    }

    void Tower(SOSkinPack pack)
    {
        var info = GetComponent<Towerinfo>();
        if (id >= 0 && id < pack.Towers.Length && pack.Towers[id] is { } t)
        {
            obj = Instantiate(t, parent);
            skinObjects = obj.GetComponent<TowerSkinObjects>();
            if (info != null && skinObjects != null)
            {
                info.anim = skinObjects.anim;
                info.skinObj = skinObjects;
            }
            if (skinObjects != null && pack.skinPack3D && parentSecondary != null)
            {
                var scaler = new GameObject("Scaler", Vector3.Zero, parentSecondary);
                scaler.transform.localPosition = Vector3.Zero;
                scaler.transform.localScale = obj.transform.localScale;
                if (skinObjects.towerBase != null) skinObjects.towerBase.transform.SetParent(scaler.transform, true);
                if (info != null)
                {
                    if (skinObjects.muzzleEffectPos.Length > 0)
                    {
                        info.meshBase = skinObjects.towerBase?.GetComponentInChildren<MeshRenderer>();
                        info.meshTop = skinObjects.transform.childCount > 0 ? skinObjects.transform.GetChild(0).GetComponent<MeshRenderer>() : null;
                    }
                    else info.meshBase = skinObjects.GetComponentInChildren<MeshRenderer>() ?? skinObjects.towerBase?.GetComponentInChildren<MeshRenderer>();
                }
            }
            info?.anim?.SetTrigger("Birth");
            if (towerWeapon != null && skinObjects != null)
            {
                towerWeapon.anim = skinObjects.anim;
                towerWeapon.skin3D = pack.skinPack3D;
                towerWeapon.muzzleSmokePos = skinObjects.muzzleEffectPos;
                towerWeapon.muzzleEffect = id < pack.muzzleEffects.Length ? pack.muzzleEffects[id] : null;
            }
        }
        var sprite = parentSecondary?.GetComponent<SpriteRenderer>();
        if (sprite != null) StartCoroutine(TowerBirth(sprite));
    }

    /// <summary>The splat fades in over about a third of a second.</summary>
    public IEnumerator TowerBirth(SpriteRenderer sprite)
    {
        float t = 0f;
        while (t < 1f)
        {
            t += 3f * Time.deltaTime;
            sprite.color = sprite.color.WithAlpha(birthCurve.Evaluate(Math.Min(t, 1f)));
            yield return null;
        }
    }

    public void SetRockSellSkin(bool notMine) { }
}
