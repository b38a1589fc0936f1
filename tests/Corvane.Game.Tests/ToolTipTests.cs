using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game.Tests;

public sealed class ToolTipTests : IDisposable
{
    readonly CoreTestEnv env = new();
    readonly Func<string, string?> keys = ToolTipTexts.ShortcutKey;

    public ToolTipTests()
    {
        ToolTipPCCall.SPs.Clear();
        Towerinfo.towersBuilt = 0;
        ToolTipTexts.ShortcutKey = FixedKeys;
    }

    // Fixed bindings, whatever the table holds or a test before stored.
    static string? FixedKeys(string id) => id switch
    {
        "sell" => "Alpha0", "upgrade" => "X", "rockSell" => "Y", "start" => "B", "tower0" => "Q", "tower40" => "W",
        "tower7" => "F", "S0" => "P", "advancedUpgradeDamage" => "C", "advancedUpgradeRange" => "V",
        "chooseDamage" => "N", "chooseRange" => "M", _ => null,
    };

    public void Dispose()
    {
        ToolTipTexts.ShortcutKey = keys;
        ToolTipPCCall.SPs.Clear();
        Towerinfo.towersBuilt = 0;
        env.Dispose();
    }

    static string Sc(string key) => "\nShortcut: <color=\"white\"><b>" + key + "</b></color></size>";

    static readonly SOTowerType Athena = new() { GodName = "Athena", Name = "Archer", Description = "Shoots arrows.", range = 3.5f, damage = 12.5f };
    static readonly SOTowerType Blocker = new() { GodName = "", Name = "Blocker", Description = "Blocks the way.", range = 0f, damage = 0f };
    static readonly SOTowerType Artemis = new() { GodName = "Artemis", Name = "Hunter", Description = "Aims one way.", range = 7f, damage = 3f };

    public static IEnumerable<object[]> Items()
    {
        var keep = ToolTipTexts.ShortcutKey;
        ToolTipTexts.ShortcutKey = FixedKeys;
        try { foreach (var row in Rows()) yield return row; }
        finally { ToolTipTexts.ShortcutKey = keep; }
    }

    static IEnumerable<object[]> Rows()
    {
        yield return new object[] { "tower with god name, small blocks", ToolTipTexts.Tower(Athena, 1, true, 0, 10),
            "<line-height=130%><size=125%><color=\"white\"><b>Athena </b>- Archer</color></size>\n</line-height>Shoots arrows.\nRange: <color=\"white\"><b>7</b></color> tiles</size>\nDamage: <color=\"white\"><b>12.5</b></color></size>" };
        yield return new object[] { "blocker at the limit", ToolTipTexts.Tower(Blocker, 0, false, 10, 10),
            "<line-height=130%><size=125%><color=\"white\"><b>Blocker</b></color></size>\n</line-height>Blocks the way." + Sc("Q") };
        yield return new object[] { "blocker past the limit", ToolTipTexts.Tower(Blocker, 0, false, 11, 10),
            "<line-height=130%><size=125%><color=\"white\"><b>Blocker</b></color></size>\n</line-height>Blocks the way." + Sc("Q")
            + "\n<color=\"white\">Placement limit reached, blockers and towers price increase by each new one!</color>" };
        yield return new object[] { "one-cell blocker without small blocks", ToolTipTexts.Tower(Blocker, 40, false, 0, 10),
            "<line-height=130%><size=125%><color=\"white\"><b>Blocker</b></color></size>\n</line-height>Small blocker, unlocked at higher difficulty maps." + Sc("W") };
        yield return new object[] { "angle tower without small blocks", ToolTipTexts.Tower(Artemis, 7, false, 0, 10),
            "<line-height=130%><size=125%><color=\"white\"><b>Artemis </b>- Hunter</color></size>\n</line-height>Aims one way.\nRange: <color=\"white\"><b>3-7</b></color> tiles</size>\nDamage: <color=\"white\"><b>3</b></color></size>" + Sc("F") };
        yield return new object[] { "angle tower with small blocks", ToolTipTexts.Tower(Artemis, 7, true, 0, 10).Split('\n')[2],
            "Range: <color=\"white\"><b>6-14</b></color> tiles</size>" };
        yield return new object[] { "start between waves", ToolTipTexts.Start(false, false),
            "<size=115%>Starts the next wave.\nMonster will start spawning at the <color=white>0</color> sign and will go to the <color=white>F</color> sign." + Sc("B") };
        yield return new object[] { "start between duel waves", ToolTipTexts.Start(false, true),
            "<size=115%>Time till the next wave.\nMonster will start spawning at the <color=white>0</color> sign and will go to the <color=white>F</color> sign." + Sc("B") };
        yield return new object[] { "start during a wave", ToolTipTexts.Start(true, false),
            "<size=115%>Increases the speed of the game.\nIn the settings you can allow higher speeds or remove them." + Sc("B") };
        yield return new object[] { "map facts, 20 x 10 small blocks, 15 rocks", ToolTipTexts.Lives(new ToolTipTexts.MapFacts
            { mapX = 20, mapY = 10, smallBlocks = true, rocks = 15, checkpointsMade = 4, teleports = 2, teleportsUsed = 1, underground = 1, cashSpots = 3, cashSpotsActive = 2, pathLength = 1234, pathLengthWithoutMaze = 40 }),
            "MapSize: <color=white>20x10</color>\nRocks: <color=white>15</color> (<color=white>30.0%</color>)\nCheckpoints: <color=white>2</color>\nTeleports: <color=white>2</color> (<color=white>1</color>)"
            + "\nUniversal Teleports: <color=white>1</color>\nMoney spots: <color=white>3</color> (<color=white>2</color>)\nPath length (base): <color=white>1234</color> (<color=white>40</color>)" };
        yield return new object[] { "map facts in a duel", ToolTipTexts.Lives(new ToolTipTexts.MapFacts { mapX = 8, mapY = 8, checkpointsMade = 2, damageToWin = ToolTipTexts.DamageToWin(0.2f, -1f, 999f, 1234f) }).Split("\n\n")[1],
            "Damage difference to win: <color=white>246</color>" };
        yield return new object[] { "cash with two spots and rock selling", ToolTipTexts.Cash(45, new[] { 3, 5 }, true, 8),
            "Next income: <color=white>45</color><sprite=2>\nMoney spot income: <color=white>3+5=8</color><sprite=2>\nRock Sell Cost: <color=white>8</color><sprite=2>" };
        yield return new object[] { "cash with one spot", ToolTipTexts.Cash(45, new[] { 3 }, false, 8),
            "Next income: <color=white>45</color><sprite=2>\nMoney spot income: <color=white>3</color><sprite=2>" };
        yield return new object[] { "wave without attributes", ToolTipTexts.Wave(Array.Empty<ToolTipTexts.Attribute>(), 12, 1234.5f, false),
            "\nSpawned: <color=white>12</color>\nHealth: <color=green>1 234</color>" };
        yield return new object[] { "wave with an attribute in a duel", ToolTipTexts.Wave(new[] { new ToolTipTexts.Attribute("Fast", "Runs.") }, 3, 2.5f, true),
            "<line-height=120%><size=120%><b><color=white>Fast</color></b></size>\n</line-height>Runs.\nDuel mode: All enemies are revived and damage tracked as lives.\nSpawned: <color=white>3</color>\nHealth: <color=green>2</color>" };
        yield return new object[] { "rock removal", ToolTipTexts.RockSell(-30, 10),
            "Destroy obstacle for <color=white>30</color><sprite=2> to free up new path ways.\nPrice increased by <color=white>10</color><sprite=2> after each use." + Sc("Y") };
        yield return new object[] { "sell fresh", ToolTipTexts.Sell(false, true, 2),
            "Sell selected towers.\nOnly 50% of value returned, if one wave passed since it's construction." + Sc("Alpha0") };
        yield return new object[] { "sell one old", ToolTipTexts.Sell(false, false, 1),
            "Sell selected towers.\n<color=red>Only 50% of value returned!</color>\nCause wave were started since the tower were built." + Sc("Alpha0") };
        yield return new object[] { "sell some old", ToolTipTexts.Sell(false, false, 3),
            "Sell selected towers.\n<color=red>Only 50% of value returned for some of the selected towers!</color>\nCause wave were started since the tower were built." + Sc("Alpha0") };
        yield return new object[] { "sell in a duel", ToolTipTexts.Sell(true, true, 1),
            "Sell selected towers.\n<color=red>Only 50% value returned in Multiplayer!</color>" + Sc("Alpha0") };
        yield return new object[] { "base upgrades", ToolTipTexts.Upgrade(false, 4),
            "Upgrade selected tower(s).\nThere are 15 base upgrades. After the 15 upgrades the tower does about <color=white>34</color> times more damage per second.\n15 upgrades costs: <color=white>334</color><sprite=2>\nUpgrades: <color=\"white\"><b>4</b></color>/15" + Sc("X") };
        yield return new object[] { "advanced upgrades", ToolTipTexts.Upgrade(true, 15),
            "Upgrade selected tower(s).\nAdvance upgrades are <color=\"white\"><b>unlocked</b></color>.\nAfter the 15 base upgrade, there are endless advance upgrades, but they are less beneficial than base upgrades.\nUpgrades: <color=\"white\"><b>15</b></color>/15" + Sc("X") };
        yield return new object[] { "damage path upgrade", ToolTipTexts.UpgradeDamage(12.34f, 2),
            "Upgrade selected towers damage by <color=\"white\">12.3</color>.\nThere is no limit how many range upgrades you can have, but the cost of the upgrade always increases.\nUpgrades: <color=\"white\">15 + <b>2</b><</color>" + Sc("C") };
        yield return new object[] { "range path upgrade", ToolTipTexts.UpgradeRange(3.5f, 0),
            "Upgrade selected towers range by <color=\"white\">0.32</color>.\nThere is no limit how many range upgrades you can have, but the cost of the upgrade always increases.\nUpgrades: <color=\"white\">15 + <b>0</b><</color>" + Sc("V") };
        yield return new object[] { "choose damage", ToolTipTexts.ChooseDamage(8f),
            "Chooses the <color=\"white\">+8 damage</color> upgrade path.\nThis will limit any future upgrades of this tower(s) to damage." + Sc("N") };
        yield return new object[] { "choose range", ToolTipTexts.ChooseRange(5f),
            "Chooses the <color=\"white\">+0.45 range</color> upgrade path.\nThis will limit any future upgrades of this tower(s) to range." + Sc("M") };
        yield return new object[] { "rotate", ToolTipTexts.SpecialTowerButton(), "Rotates tower by 90° degrees." + Sc("P") };
        yield return new object[] { "towers count", ToolTipTexts.TowersCount(12, 10),
            "You built <b><color=white>12</b></color> towers.\nAfter <b><color=white>10</b></color> towers, each new tower costs one more <sprite=2> compared to the previous one" };
    }

    [Theory]
    [MemberData(nameof(Items))]
    public void Tip_texts(string item, string actual, string expected)
    {
        Assert.True(expected == actual, $"{item}:\nexpected {expected}\nactual   {actual}");
    }

    [Fact]
    public void A_missing_shortcut_adds_no_line()
    {
        ToolTipTexts.ShortcutKey = _ => null;
        Assert.Equal("Rotates tower by 90° degrees.", ToolTipTexts.SpecialTowerButton());
        ToolTipTexts.ShortcutKey = FixedKeys;
        Assert.EndsWith(Sc("P"), ToolTipTexts.SpecialTowerButton());
    }

    // ---------------------------------------------------------------- on the HUD

    static Globals Map()
    {
        var go = new GameObject("Globals");
        go.SetActive(false);
        var g = go.AddComponent<Globals>();
        Globals.SP = g;
        g.mapSize = new Vector2Int(20, 10);
        g.mapWorldSize = new Vector2Int(20, 10);
        g.wave = 2;
        g.wavehealth = 1000f;
        g.spawnAmount = 10;
        g.spawntype = new Template?[2];
        g.spawntypeattribute = new[] { new List<WaveType> { new(2), new(3) }, new List<WaveType>() };
        return g;
    }

    static ToolTipPCCall Tip(ToolTipPCCall.Type type, int id = 0)
    {
        var canvas = Canvas();
        var panel = HudWidgets.Panel("TipPanel", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var text = HudWidgets.Text("TipText", panel.transform, "", 14f);
        panel.gameObject.SetActive(false);
        var item = HudWidgets.Button("Item" + type, canvas, "?", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(40, 40));
        return item.gameObject.AddComponent<ToolTipPCCall>(t => { t.tipType = type; t.tipId = id; t.tipPanel = panel.gameObject; t.tipText = text; });
    }

    static Transform? canvas_;
    static Transform Canvas()
    {
        if (canvas_ == null || !EngineObject.IsAlive(canvas_.gameObject))
        {
            var go = new GameObject("Canvas");
            go.AddComponent<Canvas>();
            canvas_ = go.transform;
        }
        return canvas_;
    }

    [Fact]
    public void A_click_toggles_its_tip_and_closes_the_others()
    {
        Map();
        var a = Tip(ToolTipPCCall.Type.DamageAllStat);
        var b = Tip(ToolTipPCCall.Type.TowersCount);
        var c = Tip(ToolTipPCCall.Type.Wave);
        env.Host.Step(1);
        a.Show();
        b.Show();
        c.Click();
        Assert.Equal(new[] { c }, ToolTipPCCall.SPs);
        Assert.False(a.tipPanel!.activeSelf);
        Assert.False(b.tipPanel!.activeSelf);
        Assert.True(c.tipPanel!.activeSelf);
        // Slow (2.2) and Fast (0.5) together: 1.1 times the wave's health.
        Assert.EndsWith("\nSpawned: <color=white>10</color>\nHealth: <color=green>1 100</color>", c.tipText!.text);
        c.Click();
        Assert.False(c.tipPanel.activeSelf);
        Assert.Empty(ToolTipPCCall.SPs);
    }

    [Fact]
    public void A_tip_closes_after_ten_real_seconds_while_refreshing_and_stays_listed_once()
    {
        var g = Map();
        var start = Tip(ToolTipPCCall.Type.Start);
        env.Host.Step(1);
        start.Click();
        Assert.StartsWith("<size=115%>Starts the next wave.", start.tipText!.text);
        Time.timeScale = 4f;
        env.Host.RunFor(4f);
        g.waveon = true;
        env.Host.RunFor(0.5f);
        Assert.StartsWith("<size=115%>Increases the speed", start.tipText.text);
        g.waveon = false;
        env.Host.RunFor(0.5f);
        Assert.StartsWith("<size=115%>Starts the next wave.", start.tipText.text);
        // Refreshes do not add the tip again.
        Assert.Single(ToolTipPCCall.SPs);
        // Paused, the refresh waits, but the real-time close still comes at 10 s after the click.
        Time.timeScale = 0f;
        env.Host.RunFor(4.8f);
        Assert.True(start.tipPanel!.activeSelf);
        env.Host.RunFor(0.4f);
        Assert.False(start.tipPanel.activeSelf);
        Assert.Empty(ToolTipPCCall.SPs);
        Time.timeScale = 1f;
    }

    [Fact]
    public void Tips_of_an_ended_scene_leave_the_list_and_do_not_stall_a_click()
    {
        Map();
        var old = Tip(ToolTipPCCall.Type.DamageAllStat);
        env.Host.Step(1);
        old.Click();
        EngineObject.Destroy(old.gameObject);
        env.Host.Step(1);
        Assert.Empty(ToolTipPCCall.SPs);
        // A list holding a dead tip (as a scene change could leave it) is emptied by the next click.
        ToolTipPCCall.SPs.Add(old);
        var fresh = Tip(ToolTipPCCall.Type.TowersCount);
        env.Host.Step(1);
        fresh.Click();
        Assert.Equal(new[] { fresh }, ToolTipPCCall.SPs);
    }

    [Fact]
    public void Selection_tips_need_a_selected_tower()
    {
        Map();
        new GameObject("TowerUI").AddComponent<TowerUI>();
        var sell = Tip(ToolTipPCCall.Type.Sell);
        var up = Tip(ToolTipPCCall.Type.Upgrade);
        env.Host.Step(1);
        sell.Click();
        up.Click();
        Assert.False(sell.tipPanel!.activeSelf);
        Assert.False(up.tipPanel!.activeSelf);
        Assert.Empty(ToolTipPCCall.SPs);
    }

    [Fact]
    public void Fitted_tips_take_the_size_of_their_text()
    {
        var g = Map();
        g.rockSellEnabled = true;
        g.rockSoldStartCost = 7;
        var cash = Tip(ToolTipPCCall.Type.Cash);
        env.Host.Step(1);
        cash.Click();
        var size = RectTransform.Of(cash.tipPanel!).sizeDelta;
        Assert.Equal(cash.tipText!.preferredWidth + 7f, size.X, 3);
        Assert.Equal(cash.tipText.preferredHeight + 7f, size.Y, 3);
        Assert.Contains("Rock Sell Cost: <color=white>7</color>", cash.tipText.text);
    }

    [Fact]
    public void Wave_and_map_tips_rebuild_when_their_data_changes()
    {
        var g = Map();
        new GameObject("Pathfind").AddComponent<Pathfind>();
        var wave = Tip(ToolTipPCCall.Type.Wave);
        var map = Tip(ToolTipPCCall.Type.Lives);
        env.Host.Step(1);
        wave.Show();
        map.Show();
        Assert.Contains("Health: <color=green>1 100</color>", wave.tipText!.text);
        g.wave = 3; // spawn type 1: no attributes
        Pathfind.SP!.lastPathTotalLength = 77;
        env.Host.RunFor(0.6f);
        Assert.EndsWith("Health: <color=green>1 000</color>", wave.tipText.text);
        Assert.Contains("Path length (base): <color=white>77</color>", map.tipText!.text);
        Assert.Equal(2, ToolTipPCCall.SPs.Count);
    }
}
