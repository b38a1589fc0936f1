/*
 * Tests the info popup that an InfoButton opens: how it closes, and what it shows for a tower. The
 * buttons share one static infoPanel, so opening one popup replaces another, and tests keep their
 * own reference when they need to follow an older one. Closing is checked after a frame has run,
 * so destruction can take effect.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game.Tests;

public class FrontendInfoTests
{
    /// <summary>
    /// Text and keepPos are set in the AddComponent callback, so they are in place by the time the
    /// test steps a frame or opens the popup.
    /// </summary>
    static InfoButton NewButton(Transform canvas, string name, string text, bool keepPos = false)
    {
        var b = UIHelpers.Button(canvas, name, "i", 12f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30f, 30f), null);
        return b.gameObject.AddComponent<InfoButton>(i => { i.text = text; i.keepPos = keepPos; });
    }

    [Fact]
    public void AFollowingPopupGoesAfterItsTextTimeAndButtonsToggleAndReplaceIt()
    {
        using var env = new FrontendEnv();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var a = NewButton(canvas.transform, "A", new string('x', 20));
        var b = NewButton(canvas.transform, "B", "other");
        env.Host.Step(1);
        // Twenty characters give six seconds. The popup is then checked at 5.8 seconds, still up,
        // and at 6.2, gone.
        Assert.Equal(6f, InfoButton.TimeOutFor(a.text), 4);

        a.Open();
        var popup = InfoButton.infoPanel!;
        Assert.Equal(a.text, popup.GetComponentInChildren<UIText>()!.text);
        Time.timeScale = 0f; // real seconds count, so a paused game does not keep it up
        env.Host.RunFor(5.8f);
        Assert.True(EngineObject.IsAlive(popup));
        env.Host.RunFor(0.4f);
        Assert.False(EngineObject.IsAlive(popup));

        a.Open();
        // The second press on the same button closes the popup again.
        a.Open();
        env.Host.Step(1);
        Assert.False(a.IsOpen);
        a.Open();
        // Kept because b.Open() puts its own popup into infoPanel, and the test must see this one
        // destroyed.
        var first = InfoButton.infoPanel;
        b.Open();
        env.Host.Step(1);
        Assert.False(EngineObject.IsAlive(first));
        Assert.True(b.IsOpen);
    }

    [Fact]
    public void AHoverOpensThePopupUntilThePointerLeavesButAPressKeepsIt()
    {
        using var env = new FrontendEnv();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var a = NewButton(canvas.transform, "A", "tower");
        env.Host.Step(1);
        a.OpenByHover();
        Assert.True(a.IsOpen);
        a.CloseHovered();
        env.Host.Step(1);
        Assert.False(a.IsOpen);
        a.Open();
        // With the popup opened by a press, the hover neither toggles it shut nor takes it over,
        // so the pointer leaving does not close it.
        a.OpenByHover();
        a.CloseHovered();
        Assert.True(a.IsOpen);
    }

    [Fact]
    public void AKeepPositionPopupHasNoTimeOutAndGoesWithItsButton()
    {
        using var env = new FrontendEnv();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var k = NewButton(canvas.transform, "K", "stays", keepPos: true);
        env.Host.Step(1);
        k.Open();
        // Far beyond the six seconds that a longer text gets, so keepPos must switch the time-out
        // off.
        env.Host.RunFor(30f);
        Assert.True(k.IsOpen);
        // Hiding the button is what ends such a popup.
        k.gameObject.SetActive(false);
        env.Host.Step(1);
        Assert.False(EngineObject.IsAlive(InfoButton.infoPanel));
    }

    [Fact]
    public void TheTowerPopupShowsBoostedNumbersAndFiveBars()
    {
        // At most two decimals, without trailing zeros: 2 stays "2" and a third becomes "0.33".
        Assert.Equal("1.5", InfoButton.TwoDecimals(1.5f));
        Assert.Equal("2", InfoButton.TwoDecimals(2f));
        Assert.Equal("0.33", InfoButton.TwoDecimals(1f / 3f));
        Assert.Equal("12.1", InfoButton.TwoDecimals(12.1f));
        var t = new SOTowerType { Name = "Zeus", Description = "Bolts.", damage = 10f, damageMax = 20f, reloadtime = 0.5f, reloadtimeMax = 2f, range = 3f, rangeMax = 6f, towerLevel = 1 };
        var lines = InfoButton.TowerTexts(t);
        Assert.Equal(t.GetFormatedDescription(), lines[0]);
        // At level 1 the damage carries no bonus, so the plain 10 shows.
        Assert.Equal("<sprite=8>10", lines[1]);
        Assert.Equal("<sprite=1>0.5", lines[2]);
        Assert.Equal("<sprite=3>3", lines[3]);
        t.towerLevel = 3;
        float dmg = 10f * TowerLevelBonus.TowerBonusDmg(3, 0), rng = 3f * TowerLevelBonus.TowerBonusRange(3, 0);
        Assert.Equal("<sprite=8>" + InfoButton.TwoDecimals(dmg), InfoButton.TowerTexts(t)[1]);
        var bars = InfoButton.TowerBars(t);
        // The full bar is the maximum raised by a fixed factor, 20 * 1.2 = 24 for damage and 6 *
        // 1.15 = 6.9 for range, so a boosted value is measured against a larger scale.
        Assert.Equal(dmg / (20f * 1.2f), bars[0], 4);
        Assert.Equal(0.5f, bars[1], 4);
        // Reload time against its maximum: 0.5 / 2 = 0.25.
        Assert.Equal(0.25f, bars[2], 4);
        Assert.Equal(rng / (6f * 1.15f), bars[3], 4);
        Assert.Equal(0.5f, bars[4], 4);

        using var env = new FrontendEnv();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var info = NewButton(canvas.transform, "Tower", "");
        // With a tower set, the popup shows the tower's texts in place of the button's empty one.
        info.tower = t;
        env.Host.Step(1);
        info.Open();
        var panel = InfoButton.infoPanel!;
        var texts = panel.GetComponentsInChildren<UIText>(true);
        // The panel's first four texts must follow the order of TowerTexts: description, damage,
        // reload, range.
        Assert.Equal(InfoButton.TowerTexts(t), texts.Take(4).Select(x => x.text).ToArray());
        // Filtering on the Filled type leaves the bars and drops the panel's other images.
        var fills = panel.GetComponentsInChildren<Image>(true).Where(i => i.type == ImageType.Filled).Select(i => i.fillAmount).ToArray();
        Assert.Equal(5, fills.Length);
        Assert.Equal(bars[2], fills[2], 4);
    }
}
