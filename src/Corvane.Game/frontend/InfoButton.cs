using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// A button that opens the one information popup of the game: a text, or a tower's description, stats
/// and bars. A following popup sits beside the button and goes after a time that grows with its text; a
/// keep-position popup stays at its design place in the menu until toggled or its button goes.
/// </summary>
public class InfoButton : Component
{
    public const string TextPanelTemplate = "UI/InfoPanel";
    public const string TowerPanelTemplate = "UI/TowerInfoPanel";

    public Template? infoPanelPrefab;
    public Transform? rootCanvas;
    public bool keepPos;
    public Vector2 displacement = new(135f, -60f);
    public string text = "";
    public SOTowerType? tower;

    /// <summary>The one open popup of the whole game, and the button that opened it.</summary>
    static readonly WorldLocal<GameObject?> infoPanelLocal = new();
    public static GameObject? infoPanel { get => infoPanelLocal.Value; set => infoPanelLocal.Value = value; }
    static readonly WorldLocal<GameObject?> lastOpenSourceLocal = new();
    public static GameObject? lastOpenSource { get => lastOpenSourceLocal.Value; set => lastOpenSourceLocal.Value = value; }

    /// <summary>Seconds a following popup stays up for a text of this length.</summary>
    public static float TimeOutFor(string text) => text.Length * 0.1f + 4f;

    protected override void Awake() => GetComponent<Button>()?.onClick.AddListener(Open);

    protected override void OnDisable()
    {
        if (keepPos && lastOpenSource == gameObject) CloseOpen();
        // A card hidden under the pointer never hears the pointer leave: its hover popup goes with it.
        else if (openedByHover && IsOpen) CloseOpen();
        openedByHover = false;
    }

    static void CloseOpen()
    {
        if (infoPanel != null && IsAlive(infoPanel)) Destroy(infoPanel);
        infoPanel = null;
    }

    bool openedByHover;

    /// <summary>Shows the popup while the pointer rests on the button's card (a tower card of the build bar).</summary>
    public void OpenByHover()
    {
        if (IsOpen) return;
        Open();
        openedByHover = IsOpen;
    }

    /// <summary>The pointer left the card: a popup the hover opened goes; one opened by a press stays.</summary>
    public void CloseHovered()
    {
        if (openedByHover && IsOpen) CloseOpen();
        openedByHover = false;
    }

    /// <summary>True while this button's popup is up.</summary>
    public bool IsOpen => infoPanel != null && IsAlive(infoPanel) && lastOpenSource == gameObject;

    /// <summary>Opens the popup, or closes it when this button opened the one that is up.</summary>
    public void Open()
    {
        openedByHover = false;
        if (infoPanel != null && IsAlive(infoPanel))
        {
            bool mine = lastOpenSource == gameObject;
            CloseOpen();
            if (mine) return;
        }
        lastOpenSource = gameObject;
        var template = infoPanelPrefab ?? DefaultTemplate(tower != null);
        GameObject panel;
        if (keepPos)
        {
            var parent = Menu.SP?.safeArea ?? rootCanvas ?? RootCanvasOf(transform);
            panel = Instantiate(template, parent);
        }
        else
        {
            var parent = rootCanvas ?? RootCanvasOf(transform);
            var popup = UIPopup.Open(template, parent, RectTransform.Of(gameObject), displacement, TimeOutFor(text), exclusive: false);
            panel = popup.gameObject;
        }
        infoPanel = panel;
        Fill(panel);
    }

    static Transform RootCanvasOf(Transform t)
    {
        Transform root = t;
        for (var p = t; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() != null) root = p;
        return root;
    }

    void Fill(GameObject panel)
    {
        var texts = panel.GetComponentsInChildren<UIText>(true);
        if (tower == null)
        {
            if (texts.Count > 0) texts[0].text = text;
            return;
        }
        var lines = TowerTexts(tower);
        for (int i = 0; i < lines.Length && i < texts.Count; i++) texts[i].text = lines[i];
        var bars = TowerBars(tower);
        int b = 0;
        foreach (var img in panel.GetComponentsInChildren<Image>(true))
            if (img.type == ImageType.Filled && b < bars.Length) img.fillAmount = bars[b++];
    }

    /// <summary>The tower popup's lines: description, damage, reload time and range, at the level being bought.</summary>
    public static string[] TowerTexts(SOTowerType t)
    {
        int l = t.TowerLevelBuyTemp();
        return new[]
        {
            t.GetFormatedDescription(),
            "<sprite=8>" + TwoDecimals(t.damage * TowerLevelBonus.TowerBonusDmg(l, 0)),
            "<sprite=1>" + t.reloadtime.ToString(CultureInfo.InvariantCulture),
            "<sprite=3>" + TwoDecimals(t.range * TowerLevelBonus.TowerBonusRange(l, 0)),
        };
    }

    /// <summary>Two decimals, then trailing zeros and a trailing point dropped ("1.50" → "1.5", "2.00" → "2").</summary>
    public static string TwoDecimals(float v)
    {
        var s = v.ToString("F2", CultureInfo.InvariantCulture);
        if (s.Contains('.')) s = s.TrimEnd('0').TrimEnd('.');
        return s;
    }

    /// <summary>The five bars: boosted damage, damage, reload time, boosted range, range, each against its maximum.</summary>
    public static float[] TowerBars(SOTowerType t)
    {
        int l = t.TowerLevelBuyTemp();
        static float Ratio(float a, float b) => b > 0f ? Mathx.Clamp01(a / b) : 0f;
        return new[]
        {
            Ratio(t.damage * TowerLevelBonus.TowerBonusDmg(l, 0), t.damageMax * (1f + TowerLevelBonus.damageMaxBonus / 100f)),
            Ratio(t.damage, t.damageMax),
            Ratio(t.reloadtime, t.reloadtimeMax),
            Ratio(t.range * TowerLevelBonus.TowerBonusRange(l, 0), t.rangeMax * (1f + TowerLevelBonus.rangeMaxBonus / 100f)),
            Ratio(t.range, t.rangeMax),
        };
    }

    /// <summary>The popups' default looks: a text box, or the tower card with four lines and five bars.</summary>
    public static Template DefaultTemplate(bool forTower)
    {
        string name = forTower ? TowerPanelTemplate : TextPanelTemplate;
        return Template.Find(name) ?? Template.Register(name, () => forTower ? BuildTowerPanel() : BuildTextPanel());
    }

    static GameObject BuildTextPanel()
    {
        var bg = HudWidgets.Panel("InfoPanel", null!, new Vector2(0.5f, 0.5f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(320f, 140f),
            new Color(0.05f, 0.06f, 0.09f, 0.95f));
        bg.raycastTarget = false;
        HudWidgets.Text("Text", bg.transform, "", 16f, TextAnchor.UpperLeft, null, 8f);
        return bg.gameObject;
    }

    static GameObject BuildTowerPanel()
    {
        var bg = HudWidgets.Panel("TowerInfoPanel", null!, new Vector2(0.5f, 0.5f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(330f, 250f),
            new Color(0.05f, 0.06f, 0.09f, 0.95f));
        bg.raycastTarget = false;
        HudWidgets.Text("Description", bg.transform, "", 15f, TextAnchor.UpperLeft, new UIRect(8f, 6f, 314f, 110f), 0f);
        string[] names = { "Damage", "Reload", "Range" };
        for (int i = 0; i < names.Length; i++)
            HudWidgets.Text(names[i], bg.transform, "", 16f, TextAnchor.MiddleLeft, new UIRect(74f, 122f + i * 40f, 50f, 30f), 0f);
        // Captions after the four filled lines, so the lines keep their child order.
        for (int i = 0; i < names.Length; i++)
            HudWidgets.Text(names[i] + "Caption", bg.transform, names[i], 14f, TextAnchor.MiddleLeft, new UIRect(8f, 122f + i * 40f, 66f, 30f), 0f).color =
                new Color(0.7f, 0.72f, 0.78f);
        // Damage and range have a boosted bar over a base bar; reload one bar.
        float[] rows = { 122f, 130f, 162f, 202f, 210f };
        Color[] colors = { new(1f, 0.55f, 0.2f), new(0.95f, 0.3f, 0.2f), new(0.3f, 0.7f, 1f), new(0.5f, 1f, 0.5f), new(0.2f, 0.75f, 0.3f) };
        for (int i = 0; i < rows.Length; i++)
        {
            var back = HudWidgets.Panel("Bar" + i, bg.transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(124f, -rows[i]), new Vector2(196f, 10f),
                new Color(1f, 1f, 1f, 0.08f));
            back.raycastTarget = false;
            var fill = HudWidgets.Panel("Fill", back.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(196f, 10f), colors[i]);
            fill.raycastTarget = false;
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Horizontal;
        }
        return bg.gameObject;
    }
}
