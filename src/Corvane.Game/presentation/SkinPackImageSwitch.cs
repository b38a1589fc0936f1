/*
 * Started instances register in a shared list, so SwitchAll can re-pick the sprite of every
 * registered picture from the current pack id.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>A picture with one version per skin pack id (index 0 unused: pack ids start at 1).</summary>
public class SkinPackImageSwitch : Component
{
    static readonly WorldLocal<List<SkinPackImageSwitch>> SPsLocal = new(() => new());
    public static List<SkinPackImageSwitch> SPs => SPsLocal.Value;

    public Image? img;
    public UISprite?[] packs = Array.Empty<UISprite?>();

    protected override void Start()
    {
        if (!SPs.Contains(this)) SPs.Add(this);
        Switch();
    }

    protected override void OnDestroy() => SPs.Remove(this);

    public void Switch()
    {
        int id = UseR.SP?.skinPack ?? 1;
        // With two entries, id 2 keeps the present sprite; a null entry in range is still
        // assigned.
        if (img != null && id >= 0 && id < packs.Length) img.sprite = packs[id];
    }

    public static void SwitchAll()
    {
        // Looping over a copy tolerates list changes meanwhile.
        foreach (var s in SPs.ToArray()) s.Switch();
    }
}
