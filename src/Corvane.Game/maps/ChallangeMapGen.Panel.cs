/*
 * Builds the challenge settings panel in code and hands its controls to a ChallangeMapGen
 * component, which holds the behaviour. Create lays out the widgets first and adds the component
 * last, so the handlers reach it through a captured local that is filled in at the end. User input
 * then flows from a control through its lambda into the component's methods.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>The layout of the challenge settings panel and the binding of its controls.</summary>
public static class ChallangeMapGenLayout
{
    /// <summary>Builds the panel under a canvas; outside a challenge it removes itself when it starts.</summary>
    public static ChallangeMapGen Create(Transform canvas)
    {
        var panel = HudWidgets.Panel("ChallangeMapGen", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 300f));
        var t = panel.transform;
        HudWidgets.Text("Title", t, "<b>Challenge map</b>", 20f, TextAnchor.UpperCenter, new UIRect(0f, 8f, 420f, 28f));
        // The lambdas below capture this variable, not its current value, so they see the
        // component once it is assigned; an event raised before then is dropped by the null check.
        ChallangeMapGen? cmg = null;

        ChallangeMapGen.MapSetting Row(string label, float y, bool two, Action<bool> toggle, Action edited)
        {
            HudWidgets.Text(label, t, label, 16f, TextAnchor.MiddleLeft, new UIRect(16f, y, 120f, 28f));
            // Inputs and toggles take a negative y while the text rectangles take a positive one:
            // the size row uses 48 for its label and -48 for its input.
            var row = new ChallangeMapGen.MapSetting
            {
                inputA = HudWidgets.Input(label + "A", t, new Vector2(140f, -y), new Vector2(64f, 28f)),
            };
            // The event's text is ignored because the handler rereads the row's fields, clamps
            // them and writes them back.
            row.inputA.onEndEdit.AddListener(_ => edited());
            if (two)
            {
                row.inputB = HudWidgets.Input(label + "B", t, new Vector2(212f, -y), new Vector2(64f, 28f));
                row.inputB.onEndEdit.AddListener(_ => edited());
            }
            row.toggle = HudWidgets.Toggle(label + "Toggle", t, new Vector2(292f, -y - 2f), toggle);
            // Both captions share one rectangle; ShowIndicators keeps just one active, "fixed"
            // when the toggle is on.
            row.randomOff = HudWidgets.Text("Fixed", t, "fixed", 14f, TextAnchor.MiddleLeft, new UIRect(322f, y, 80f, 28f)).gameObject;
            row.randomOn = HudWidgets.Text("Random", t, "random", 14f, TextAnchor.MiddleLeft, new UIRect(322f, y, 80f, 28f)).gameObject;
            return row;
        }

        var size = Row("Size", 48f, true, on => cmg?.ToggleRandomSize(on), () => cmg?.SizeChange());
        var rocks = Row("Rocks", 86f, false, on => cmg?.ToggleRandomRocks(on), () => cmg?.RockChange());
        var cps = Row("Checkpoints", 124f, false, on => cmg?.ToggleRandomCheckpoints(on), () => cmg?.CheckpointChange());

        HudWidgets.Text("Complexity", t, "Complexity", 16f, TextAnchor.MiddleLeft, new UIRect(16f, 162f, 120f, 28f));
        var track = HudWidgets.Panel("Slider", t, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(140f, -170f), new Vector2(200f, 12f), new Color(0.3f, 0.3f, 0.35f, 1f));
        var fill = HudWidgets.Panel("Fill", track.transform, new Vector2(0f, 0f), new Vector2(0f, 0f), Vector2.Zero, Vector2.Zero, new Color(0.9f, 0.7f, 0.2f, 1f));
        // Whole steps 0 to 4 match the difficulty bands of 20 in ComplexitySliderChange, where
        // step 3 starts at 60.
        var slider = track.gameObject.AddComponent<Slider>(s => { s.fillRect = fill.rectTransform; s.wholeNumbers = true; s.maxValue = 4f; });
        var amount = HudWidgets.Text("ComplexityAmount", t, "0", 16f, TextAnchor.MiddleLeft, new UIRect(352f, 162f, 50f, 28f));
        slider.onValueChanged.AddListener(_ => cmg?.ComplexitySliderChange());

        HudWidgets.Button("NewMap", t, "New map", new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(24f, 20f), new Vector2(170f, 44f), () => cmg?.NewMap());
        HudWidgets.Button("Play", t, "Play", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-24f, 20f), new Vector2(170f, 44f), () => cmg?.Play());

        cmg = panel.gameObject.AddComponent<ChallangeMapGen>(c =>
        {
            c.size = size;
            c.rocks = rocks;
            c.checkpoints = cps;
            c.complexity = slider;
            c.complexityAmountText = amount;
        });
        return cmg;
    }
}
