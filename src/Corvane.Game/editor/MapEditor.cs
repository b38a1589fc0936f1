using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The map editor, as the match and the map string writer reach it: prices, waves and map slots.</summary>
public class MapEditor : Component
{
    public const string OwnMaps = "MapOwn";
    public const string ResizeScratch = "resizeMapSave";

    /// <summary>The editor's price per tower slot.</summary>
    static readonly WorldLocal<List<ushort>> towerCostsLocal = new(() => new());
    public static List<ushort> towerCosts { get => towerCostsLocal.Value; set => towerCostsLocal.Value = value; }
    /// <summary>The editor's wave entries, each the chosen generation rank minus one.</summary>
    static readonly WorldLocal<List<byte>> waveTypesLocal = new(() => new());
    public static List<byte> waveTypes { get => waveTypesLocal.Value; set => waveTypesLocal.Value = value; }

    /// <summary>Number of stored maps of a family.</summary>
    public static int SlotCount(string family) => Math.Max(0, Prefs.GetInt(family + "Length", 0));

    public static string SlotMap(string family, int slot) => Prefs.GetString(family + slot, "");
    public static string SlotTitle(string family, int slot) => Prefs.GetString(family + slot + "_title", "");

    /// <summary>The editor's list: the stored titles, then "New".</summary>
    public static List<string> ListEntries()
    {
        var list = new List<string>();
        for (int i = 1; i <= SlotCount(OwnMaps); i++) list.Add(SlotTitle(OwnMaps, i));
        list.Add("New");
        return list;
    }

    /// <summary>The slot of list position k; the "New" entry saves with -1.</summary>
    public static int SlotOfEntry(int k) => k >= SlotCount(OwnMaps) ? -1 : k + 1;

    /// <summary>Stores a map in a slot (-1 appends a new slot); returns the slot used.</summary>
    public static int SaveSlot(string family, int slot, string mapString, string title)
    {
        int n = SlotCount(family);
        if (slot < 1 || slot > n)
        {
            slot = n + 1;
            Prefs.SetInt(family + "Length", slot);
        }
        Prefs.SetString(family + slot, mapString);
        Prefs.SetString(family + slot + "_title", title);
        return slot;
    }
}
