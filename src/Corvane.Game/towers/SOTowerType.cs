using System.Reflection;
using System.Text.Json;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The designer's record of one tower type, indexed by tower type id.</summary>
public class SOTowerType
{
    public string Name = "Missing Title";
    public string GodName = "Greek God";
    public Template? Prefab;
    /// <summary>Name of the tower template, bound to Prefab once the templates are registered.</summary>
    public string prefabName = "";
    public bool levelAble = true;
    public string Description = "Missing Info";
    public Sprite? towerSign;
    public int towerLevel = 1;
    public int towerLevelBuyingTemp = 1;
    public int towerXP;
    public float damage;
    public float damagePreviousVersion = -1f;
    public float reloadtime;
    public float range;
    public float damageMax;
    public float reloadtimeMax;
    public float rangeMax;

    /// <summary>Binds Prefab to the registered template of that name, when there is one.</summary>
    public Template? ResolvePrefab() => Prefab ??= string.IsNullOrEmpty(prefabName) ? null : Template.Find(prefabName);

    public string GetFormatedDescription()
        => "<align=center><color=yellow><size=+6>" + Name + "</size></color></align>\n" + Description;

    /// <summary>The level to show while a purchase is pending.</summary>
    public int TowerLevelBuyTemp() => Math.Max(towerLevel, towerLevelBuyingTemp);

    /// <summary>The base damage in a match; the previous generator version may have its own.</summary>
    public float DamageFor(bool previousVersionMapGen)
        => previousVersionMapGen && damagePreviousVersion != -1f ? damagePreviousVersion : damage;

    // ---- the tower type table (content/towertypes.json) ----

    public const string TableResource = "Corvane.Game.content.towertypes.json";

    sealed class Row
    {
        public int id { get; set; }
        public string? name { get; set; }
        public string? godName { get; set; }
        public string? description { get; set; }
        public bool levelAble { get; set; } = true;
        public string? prefab { get; set; }
        public float damage { get; set; }
        public float damagePreviousVersion { get; set; } = -1f;
        public float reloadtime { get; set; }
        public float range { get; set; }
        public float damageMax { get; set; }
        public float reloadtimeMax { get; set; }
        public float rangeMax { get; set; }
    }

    // The designer table, read once for every world.
    static readonly Lazy<List<Row>> rows = new(ReadRows);

    /// <summary>The rock's record (type id -1); rocks are not in the id-indexed array.</summary>
    public static SOTowerType LoadRock() => FromRow(Rows().FirstOrDefault(r => r.id == -1) ?? new Row { id = -1 });

    /// <summary>
    /// Fresh records for every type id from 0 to the largest in the table (a user's levels
    /// and experience live in them); ids without a row get a default record.
    /// </summary>
    public static SOTowerType[] LoadTable()
    {
        var all = Rows();
        int max = all.Count == 0 ? -1 : all.Max(r => r.id);
        var arr = new SOTowerType[max + 1];
        for (int i = 0; i < arr.Length; i++) arr[i] = new SOTowerType();
        foreach (var r in all)
            if (r.id >= 0) arr[r.id] = FromRow(r);
        return arr;
    }

    static SOTowerType FromRow(Row r) => new()
    {
        Name = r.name ?? "Missing Title",
        GodName = r.godName ?? "Greek God",
        Description = r.description ?? "Missing Info",
        levelAble = r.levelAble,
        prefabName = r.prefab ?? "",
        Prefab = string.IsNullOrEmpty(r.prefab) ? null : Template.Find(r.prefab),
        damage = r.damage,
        damagePreviousVersion = r.damagePreviousVersion,
        reloadtime = r.reloadtime,
        range = r.range,
        damageMax = r.damageMax,
        reloadtimeMax = r.reloadtimeMax,
        rangeMax = r.rangeMax,
    };

    static List<Row> Rows() => rows.Value;

    static List<Row> ReadRows()
    {
        using var s = typeof(SOTowerType).Assembly.GetManifestResourceStream(TableResource)
            ?? throw new InvalidOperationException("tower type table missing from the game's content");
        return JsonSerializer.Deserialize<List<Row>>(s) ?? new List<Row>();
    }
}
