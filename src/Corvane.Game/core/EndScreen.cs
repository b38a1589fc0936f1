/*
 * Builds the result screen in code and keeps references to its widgets. Create makes the
 * background, the two panels and the button row through Panel, Text and MakeButton, which place
 * things by fixed offsets, then switches the root off and adds the EndScreen component that
 * receives the references. N0 formats whole numbers for the texts.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The end screen's widgets: a panel of single-player results (<see cref="SP"/>, not a singleton)
/// and one of duel and classic results (<see cref="MP"/>), with the buttons shown by mode.
/// Note the names: <see cref="SpDamage"/> carries the wave line and <see cref="SpWave"/> the damage line.
/// </summary>
public class EndScreen : Component
{
    public GameObject? SP;
    public GameObject? MP;
    public UIText? SpDamage;
    public UIText? SpDamagePercent;
    public UIText? SpWave;
    public UIText? MpElo;
    public UIText? MpDamageMine;
    public UIText? MpDamageEnemy;
    public UIText? MpGainCoin;
    public UIText? MpGainXp;
    public UIText? MpDisconnect;
    public Image? MpDisconnectImg;
    public UIText? doubleBonus;
    public GameObject? mainMenuButton;
    public GameObject? challangeModeButtons;
    public GameObject? opponentMapsButton;
    public GameObject? replayButton;

    /// <summary>The end-UI animation's state: enabled, its "HideExit" flag and the last trigger.</summary>
    public bool animatorEnabled;
    public bool hideExit = true;
    public string lastTrigger = "";

    /// <summary>
    /// Looks at this object's own switch only, so it can be true while a parent is inactive.
    /// </summary>
    public bool shown => gameObject.activeSelf;

    static readonly NumberFormatInfo Numbers = MakeNumbers();

    static NumberFormatInfo MakeNumbers()
    {
        // GetCultureInfo returns a read-only culture, so its number format must be cloned before
        // it can be changed. The two overrides replace the culture's own separator and minus sign
        // with plain characters.
        var n = (NumberFormatInfo)CultureInfo.GetCultureInfo("sv-SE").NumberFormat.Clone();
        n.NumberGroupSeparator = " ";
        n.NegativeSign = "-";
        return n;
    }

    /// <summary>A whole number with thousands separated by a plain space.</summary>
    public static string N0(long v) => v.ToString("N0", Numbers);

    /// <summary>A plain end screen on the interface toolkit, hidden until the match ends.</summary>
    public static EndScreen Create(Transform? parent)
    {
        var root = new GameObject("EndScreen");
        // Under a parent the screen relies on the canvas there; without one it brings its own,
        // with sorting order 50.
        if (parent != null) root.transform.SetParent(parent, false);
        else root.AddComponent<Canvas>(c => c.sortingOrder = 50);
        var bg = root.AddComponent<Image>();
        bg.color = new Color(0f, 0f, 0f, 0.55f);
        Stretch(bg.rectTransform);

        var sp = Panel(root.transform, "SP");
        // This text ends up in e.SpDamage and spDamageLine in e.SpWave. Changing only one side of
        // that crossing would swap the two results on screen.
        var spWaveLine = Text(sp.transform, "SpDamage", 0, 34f);
        var spSecond = Text(sp.transform, "SpDamagePercent", 1, 24f);
        var spDamageLine = Text(sp.transform, "SpWave", 2, 28f);

        // Both panels get the same size and place and start active, so one must be switched off
        // for the other to be readable.
        var mp = Panel(root.transform, "MP");
        var elo = Text(mp.transform, "MpElo", 0, 26f);
        var mine = Text(mp.transform, "MpDamageMine", 1, 28f);
        var enemy = Text(mp.transform, "MpDamageEnemy", 2, 28f);
        var coin = Text(mp.transform, "MpGainCoin", 3, 26f);
        var xp = Text(mp.transform, "MpGainXp", 4, 26f);
        var bonus = Text(mp.transform, "doubleBonus", 5, 20f);
        bonus.text = "x2";
        var dc = Text(mp.transform, "MpDisconnect", 6, 22f);
        var dcImg = new GameObject("MpDisconnectImg", Vector3.Zero, mp.transform).AddComponent<Image>();
        dc.gameObject.SetActive(false);
        dcImg.gameObject.SetActive(false);

        var buttons = new GameObject("Buttons", Vector3.Zero, root.transform);
        // The handlers look up Game.SP at the click, not while building, so the screen can be
        // created before it exists; a click with no Game.SP does nothing.
        var menu = MakeButton(buttons.transform, "MainMenu", "Main Menu", 0, () => Game.SP?.MenuMainmenu());
        var challenge = MakeButton(buttons.transform, "ChallangeButtons", "Send Challenge", 1, () => Game.SP?.SaveAndSendChallangeScore());
        var opponent = MakeButton(buttons.transform, "OpponentMaps", "Opponent Maps", 2, () => { });
        var replay = MakeButton(buttons.transform, "Replay", "Try Again", 3, () => Game.SP?.RestartSceneExecute());
        // Only the main menu button starts active; the other three wait to be switched on for
        // their mode.
        challenge.SetActive(false);
        opponent.SetActive(false);
        replay.SetActive(false);

        // The children keep their own active flags, so switching the root on later reveals just
        // those left on here.
        root.SetActive(false);
        return root.AddComponent<EndScreen>(e =>
        {
            e.SP = sp;
            e.MP = mp;
            e.SpDamage = spWaveLine;
            e.SpDamagePercent = spSecond;
            e.SpWave = spDamageLine;
            e.MpElo = elo;
            e.MpDamageMine = mine;
            e.MpDamageEnemy = enemy;
            e.MpGainCoin = coin;
            e.MpGainXp = xp;
            e.MpDisconnect = dc;
            e.MpDisconnectImg = dcImg;
            e.doubleBonus = bonus;
            e.mainMenuButton = menu;
            e.challangeModeButtons = challenge;
            e.opponentMapsButton = opponent;
            e.replayButton = replay;
        });
    }

    static void Stretch(RectTransform r)
    {
        // Anchors in opposite corners with no extra size make the rect follow its parent at any
        // resolution.
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.sizeDelta = Vector2.Zero;
    }

    static GameObject Panel(Transform parent, string name)
    {
        var go = new GameObject(name, Vector3.Zero, parent);
        var img = go.AddComponent<Image>();
        img.color = new Color(0.1f, 0.12f, 0.18f, 0.9f);
        img.rectTransform.sizeDelta = new Vector2(720f, 420f);
        // With centred anchors and pivots the panel spans y -150 to 270, which leaves 42 units
        // above the button row, whose top is at -192.
        img.rectTransform.anchoredPosition = new Vector2(0f, 60f);
        return go;
    }

    static UIText Text(Transform parent, string name, int row, float size)
    {
        var t = new GameObject(name, Vector3.Zero, parent).AddComponent<UIText>();
        t.fontSize = size;
        t.alignment = TextAnchor.MiddleCenter;
        t.rectTransform.sizeDelta = new Vector2(680f, 56f);
        // Rows are 56 high and 58 apart, leaving a gap of 2: row 0 sits at 160 and row 6 at -188.
        t.rectTransform.anchoredPosition = new Vector2(0f, 160f - row * 58f);
        return t;
    }

    static GameObject MakeButton(Transform parent, string name, string label, int slot, Action click)
    {
        var go = new GameObject(name, Vector3.Zero, parent);
        var img = go.AddComponent<Image>();
        img.color = new Color(0.25f, 0.45f, 0.8f, 1f);
        img.rectTransform.sizeDelta = new Vector2(200f, 56f);
        // Slots 0 to 3 land at -330, -110, 110 and 330, a row symmetric about zero with gaps of 20
        // between the buttons.
        img.rectTransform.anchoredPosition = new Vector2(-330f + slot * 220f, -220f);
        var b = go.AddComponent<Button>(x => x.targetGraphic = img);
        b.onClick.AddListener(click);
        // UIText turns raycastTarget off in its constructor, so the label does not take clicks
        // meant for the button's image.
        var t = new GameObject("Label", Vector3.Zero, go.transform).AddComponent<UIText>();
        t.text = label;
        t.fontSize = 22f;
        t.alignment = TextAnchor.MiddleCenter;
        t.rectTransform.sizeDelta = new Vector2(200f, 56f);
        return go;
    }
}
