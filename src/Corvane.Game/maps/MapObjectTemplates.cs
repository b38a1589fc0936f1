using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The templates of the objects the map generator places: route markers, teleport ends, passage
/// mouths, speed fields, rocks, areas and cash spots. Each carries its data component; looks are
/// added by the presentation on top. A scene may bring its own templates instead.
/// </summary>
public static class MapObjectTemplates
{
    static readonly WorldLocal<Template> CheckPointLocal = new(() => Marker("CheckPoint", "Checkpoint"));
    public static Template CheckPoint => CheckPointLocal.Value;
    static readonly WorldLocal<Template> TeleportEnterLocal = new(() => Marker("TeleportEnter", "Teleport"));
    public static Template TeleportEnter => TeleportEnterLocal.Value;
    static readonly WorldLocal<Template> TeleportExitLocal = new(() => Marker("TeleportExit", "Teleport"));
    public static Template TeleportExit => TeleportExitLocal.Value;
    static readonly WorldLocal<Template> UnderGroundEnterLocal = new(() => Marker("UnderGroundEnter", "Checkpoint"));
    public static Template UnderGroundEnter => UnderGroundEnterLocal.Value;

    static readonly WorldLocal<Template> SpeedFieldPosLocal = new(() => SpeedField("SpeedFieldPos"));
    public static Template SpeedFieldPos => SpeedFieldPosLocal.Value;
    static readonly WorldLocal<Template> SpeedFieldNegLocal = new(() => SpeedField("SpeedFieldNeg"));
    public static Template SpeedFieldNeg => SpeedFieldNegLocal.Value;

    // The rock's look is drawn from the map sequence, so a rock made anywhere makes the same draws.
    static readonly WorldLocal<Template> RockLocal = new(() => new("Rock", () =>
    {
        var g = new GameObject("Rock") { tag = "Rock" };
        g.AddComponent<SkinSwitch>(k => k.type = SkinSwitch.Type.rock);
        return g;
    }));
    public static Template Rock => RockLocal.Value;

    static readonly WorldLocal<Template> DamageAreaLocal = new(() => Area("DamageBonusArea", 0));
    public static Template DamageArea => DamageAreaLocal.Value;
    static readonly WorldLocal<Template> RangeAreaLocal = new(() => Area("RangeBonusArea", 1));
    public static Template RangeArea => RangeAreaLocal.Value;
    static readonly WorldLocal<Template> NoBuildAreaLocal = new(() => Area("NoBuildArea", 2));
    public static Template NoBuildArea => NoBuildAreaLocal.Value;

    public static readonly Template MoneySpot = new("MoneySpot", () =>
    {
        var g = new GameObject("MoneySpot");
        g.AddComponent<SpotCash>();
        return g;
    });

    /// <summary>Enemy templates the generator picks spawn types from when the scene gives none.</summary>
    public static readonly Template[] Enemies =
    {
        new("Enemy0", () => new GameObject("Enemy0") { tag = "Enemy" }),
        new("Enemy1", () => new GameObject("Enemy1") { tag = "Enemy" }),
        new("Enemy2", () => new GameObject("Enemy2") { tag = "Enemy" }),
        new("Enemy3", () => new GameObject("Enemy3") { tag = "Enemy" }),
    };

    static Template Marker(string name, string tag) => new(name, () =>
    {
        var g = new GameObject(name) { tag = tag };
        g.AddComponent<CheckPoint>();
        return g;
    });

    /// <summary>A speed field: the area and its look as children; child 1 carries the field component.</summary>
    static Template SpeedField(string name) => new(name, () =>
    {
        var g = new GameObject(name, new Vector3(0, 0, -0.02f));
        new GameObject("Look").transform.SetParent(g.transform, false);
        var field = new GameObject("Field");
        field.transform.SetParent(g.transform, false);
        field.tag = "SpeedField";
        field.AddComponent<FieldSpeed>();
        return g;
    });

    static Template Area(string name, int type) => new(name, () =>
    {
        var g = new GameObject(name);
        g.AddComponent<AreaGen>(a => a.type = type);
        return g;
    });
}
