using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// A tower icon that follows the loaded skin pack: the first two characters of the shown sprite's name give
/// the tower index, whose icon in the pack replaces it.
/// </summary>
public class PackIconSwitch : Component
{
    static readonly WorldLocal<List<PackIconSwitch>> SPsLocal = new(() => new());
    public static List<PackIconSwitch> SPs => SPsLocal.Value;

    public Image? image;

    protected override void Start()
    {
        if (!SPs.Contains(this)) SPs.Add(this);
        Switch();
    }

    protected override void OnDestroy() => SPs.Remove(this);

    public void Switch()
    {
        image ??= GetComponent<Image>();
        if (image == null)
        {
            Log.Error($"PackIconSwitch without an image: {gameObject.name}");
            return;
        }
        var name = image.sprite?.name;
        var icons = UseR.SP?.skinPackLoaded?.towerIcons;
        if (name == null || name.Length < 2 || icons == null || !int.TryParse(name.AsSpan(0, 2), out int k)) return;
        if (k >= 0 && k < icons.Length && icons[k] != null) image.sprite = icons[k];
    }

    public static void SwitchAll()
    {
        foreach (var s in SPs.ToArray()) s.Switch();
    }
}
