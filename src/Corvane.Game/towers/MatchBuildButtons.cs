/*
 * Start lays the buttons out once from the map's tower slots and leaves the bar hidden; LateUpdate
 * then decides each frame whether it shows and refreshes names, prices and affordability. The slot
 * number ties everything together: it indexes both lists and the map's used tower ids, and is what
 * a press hands to TowerUI.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The least build bar a match needs: one button per tower slot of the map along the bottom of the HUD,
/// shown while a free cell (or a lone blocker) is selected; a press builds through the build controls.
/// </summary>
public class MatchBuildButtons : Component
{
    public readonly List<Button> buttons = new();
    readonly List<UIText> labels = new();
    GameObject? bar;

    public static MatchBuildButtons Create(Transform canvas)
    {
        var go = new GameObject("BuildButtons");
        go.transform.SetParent(canvas, false);
        RectTransform.Of(go).Stretch();
        return go.AddComponent<MatchBuildButtons>();
    }

    protected override void Start()
    {
        var g = Globals.SP;
        // Without Globals the bar stays null, and LateUpdate then returns early.
        if (g == null) return;
        bar = HudWidgets.Node("Bar", transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(0f, 70f)).gameObject;
        // The smaller count keeps every slot a valid index into towertypesUsedId, which LateUpdate
        // reads again by slot.
        int n = Math.Min(g.towertypescount, g.towertypesUsedId.Count);
        const float w = 150f, gap = 8f;
        // Centre of the first button, with the row centred on the bar: three slots span 466, so
        // the centres are -158, 0 and 158.
        float left = -(n * w + (n - 1) * gap) / 2f + w / 2f;
        for (int slot = 0; slot < n; slot++)
        {
            // The press handler needs its own copy, since the loop variable is shared and would
            // equal n by the time of a press.
            int s = slot;
            var b = HudWidgets.Button("Build" + slot, bar.transform, "", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
                new Vector2(left + slot * (w + gap), 0f), new Vector2(w, 64f), () => TowerUI.SP?.Towerbuttons(s));
            labels.Add(HudWidgets.Text("Label", b.transform, "", 16f, TextAnchor.MiddleCenter));
            buttons.Add(b);
        }
        bar.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var g = Globals.SP;
        var ui = TowerUI.SP;
        if (bar == null || g == null || ui == null) return;
        bool show = !g.gameEnded && (ui.selectionType == TowerUI.SelectionType.emptyTile || ui.isBlockerSelected());
        if (bar.activeSelf != show) bar.SetActive(show);
        if (!show) return;
        var types = UseR.SP?.towerTypes;
        for (int slot = 0; slot < buttons.Count; slot++)
        {
            int id = g.towertypesUsedId[slot];
            // A missing type table or an id outside it gives a plain name such as "Tower 7".
            string name = types != null && id >= 0 && id < types.Length ? types[id].Name : "Tower " + id;
            int price = ui.BuildPrice(slot);
            labels[slot].text = name + "\n" + price;
            // Cash equal to the price is enough to enable the button.
            buttons[slot].interactable = LivesAndCash.Cash >= price;
        }
    }
}
