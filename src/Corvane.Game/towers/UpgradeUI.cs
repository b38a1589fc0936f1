/*
 * Builds a row of six HUD buttons once, then works out again every frame which of them to show,
 * label and enable. Update reduces the selected towers to a few flags and passes each button to
 * Show with its flag and price. A click does not run its TowerUI operation on the spot: Make wraps
 * it so that it waits for the next fixed step. Only the button and label references are kept here;
 * selection, levels, prices and cash are read afresh from the shared objects.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The upgrade buttons of the game HUD: base upgrade, the two path choices, the two path upgrades and
/// the angle turn. They call the build controller's operations, the same ones the shortcuts call, and
/// show only while a selection can use them.
/// </summary>
public class UpgradeUI : Component
{
    public Button? upgradeButton, damageButton, rangeButton, chooseDamageButton, chooseRangeButton, specialButton;
    public UIText? upgradeLabel, damageLabel, rangeLabel;

    protected override void Awake()
    {
        // Buttons that are already assigned are kept and no second row is built. Without a canvas
        // the fields stay null, which Show tolerates.
        if (upgradeButton != null) return;
        var canvas = GameScene.HudCanvas();
        if (canvas == null) return;
        var panel = new GameObject("UpgradeButtons");
        panel.transform.SetParent(canvas.transform, false);
        RectTransform.Of(panel).Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(760f, 60f));
        (upgradeButton, upgradeLabel) = Make(panel.transform, "Upgrade", -300f, () => TowerUI.SP?.upgradetower());
        (chooseDamageButton, _) = Make(panel.transform, "Damage path", -180f, () => TowerUI.SP?.ChooseAdvancedUpgradeType(false));
        (chooseRangeButton, _) = Make(panel.transform, "Range path", -60f, () => TowerUI.SP?.ChooseAdvancedUpgradeType(true));
        (damageButton, damageLabel) = Make(panel.transform, "Damage", 60f, () => TowerUI.SP?.UpgradeTowerDamage());
        (rangeButton, rangeLabel) = Make(panel.transform, "Range", 180f, () => TowerUI.SP?.UpgradeTowerRange());
        (specialButton, _) = Make(panel.transform, "Turn", 300f, () => TowerUI.SP?.SpecialButton());
    }

    /// <summary>
    /// onClick looks up TowerUI.SP only when it runs, so it acts on the instance of that moment and
    /// does nothing if there is none.
    /// </summary>
    static (Button, UIText) Make(Transform parent, string title, float x, Action onClick)
    {
        var go = new GameObject(title + "Button");
        go.transform.SetParent(parent, false);
        // Callers step x by 120, so buttons 112 wide keep a gap of 8, and the row spans -356 to
        // 356 inside the 760-wide panel.
        RectTransform.Of(go).Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(112f, 54f));
        var bg = go.AddComponent<Image>(i => i.color = new Color(0.15f, 0.15f, 0.2f, 0.9f));
        var button = go.AddComponent<Button>(b => b.targetGraphic = bg);
        // An upgrade changes the match: it takes effect at the next fixed step, whatever the frame rate.
        button.onClick.AddListener(() => Corvane.Engine.Engine.AtFixedStep(onClick));
        var label = new GameObject("Label");
        label.transform.SetParent(go.transform, false);
        RectTransform.Of(label).Stretch();
        var text = label.AddComponent<UIText>(t =>
        {
            t.text = title;
            t.fontSize = 18f;
            t.alignment = TextAnchor.MiddleCenter;
            // The label is stretched over the whole button, so it must let pointer hits through to
            // the image beneath.
            t.raycastTarget = false;
        });
        go.SetActive(false);
        return (button, text);
    }

    protected override void Update()
    {
        var ui = TowerUI.SP;
        var g = Globals.SP;
        bool towers = ui != null && g != null && ui.selectionType == TowerUI.SelectionType.Tower;
        int max = g?.upgradesmaxpossible ?? 15;
        // The flags are a union over the selection. With max 15, one tower at level 12 and another
        // at 15 with damage level 0 and range level -1 show Upgrade and Damage but not Range,
        // provided advancedTowerUpgrades is on.
        bool anyBelowMax = false, anyDamage = false, anyRange = false, anyAngle = false;
        if (towers)
            foreach (var t in ui!.selectedHighlightsTowers)
            {
                if (t == null || !t.isMineBuilt || t.type < 0 || t.CompareTag(TowerTemplates.BlockerTag)) continue;
                if (t.upgradeLevel < max) anyBelowMax = true;
                else if (g!.advancedTowerUpgrades)
                {
                    if (t.upgradeDamageLevel >= 0) anyDamage = true;
                    if (t.upgradeRangeLevel >= 0) anyRange = true;
                }
                // Tested outside the level branches, so the turn does not depend on how far the
                // tower is upgraded.
                if (t.type == 6) anyAngle = true;
            }
        bool choice = towers && ui!.ChoiceOffered();
        Show(upgradeButton, upgradeLabel, anyBelowMax, "Upgrade ", towers ? ui!.UpgradePrice() : 0);
        Show(damageButton, damageLabel, anyDamage, "Damage ", towers ? ui!.PathUpgradePrice(false) : 0);
        Show(rangeButton, rangeLabel, anyRange, "Range ", towers ? ui!.PathUpgradePrice(true) : 0);
        Show(chooseDamageButton, null, choice, "", 0);
        Show(chooseRangeButton, null, choice, "", 0);
        // The turn is offered between waves only.
        Show(specialButton, null, anyAngle && !(g?.waveon ?? false), "", 0);
    }

    /// <summary>
    /// A hidden button returns early and keeps its old text and state until shown again. A price
    /// equal to the cash still enables the button.
    /// </summary>
    static void Show(Button? b, UIText? label, bool on, string title, int price)
    {
        if (b == null) return;
        if (b.gameObject.activeSelf != on) b.gameObject.SetActive(on);
        if (!on) return;
        b.interactable = price <= LivesAndCash.Cash;
        if (label != null) label.text = title + price;
    }
}
