using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>The settings panel's controls that the match reacts to.</summary>
public class SettingsUI : Component
{
    public Slider? graphicsSlider;
    public Toggle? gridlines;
    public Toggle? gridtiles;
    /// <summary>The tower controls' pointer light, when there is one.</summary>
    static readonly WorldLocal<GameObject?> pointerLightLocal = new();
    public static GameObject? pointerLight { get => pointerLightLocal.Value; set => pointerLightLocal.Value = value; }

    /// <summary>The pointer light is on above graphics level 1.</summary>
    public static void GraphicsSet()
    {
        if (pointerLight == null || UseR.SP == null) return;
        pointerLight.SetActive(UseR.SP.SGraphicsUnchanged > 1);
    }

    public void graphicsSlide()
    {
        if (UseR.SP == null || graphicsSlider == null) return;
        int level = Mathx.RoundToInt(graphicsSlider.value);
        UseR.SP.SGraphics = level;
        Prefs.SetInt(UseR.KeyGraphics, level);
        UseR.SP.SGraphicsUnchanged = level;
        UseR.SP.RenderPipeLineSetup();
        GraphicsSet();
        Messenger.Broadcast("Graphics");
    }

    public void gridlinesToggle()
    {
        if (UseR.SP == null || gridlines == null) return;
        UseR.SP.Slines = gridlines.isOn;
        Prefs.SetInt("Slines", gridlines.isOn ? 1 : 0);
    }

    public void gridtilesToggle()
    {
        if (UseR.SP == null || gridtiles == null) return;
        UseR.SP.Stiles = gridtiles.isOn;
        Prefs.SetInt("Stiles", gridtiles.isOn ? 1 : 0);
    }
}
