/*
 * Checks the tower build bar and the HUD parts around it: offers, prices, tower count, bonus
 * texts, stats panel, icons, tooltips and the signs on tower models. Most tests call Hud, which
 * sets up a TowerFixture match with the HUD, then tap cells or build towers and read the resulting
 * texts and visibility from the UI. The text and number rules are tested through static functions
 * without a HUD. The sign tests use a CoreTestEnv instead, because they depend only on game mode
 * and player side.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game.Tests;

public sealed class BuildBarTests : IDisposable
{
    /// <summary>
    /// Ten cells by three. The tests tap and build in the middle row, y = 1, between the marked
    /// cells at x = 0 and x = 9.
    /// </summary>
    static readonly string[] Rows =
    {
        "..........",
        "0........1",
        "..........",
    };

    /// <summary>
    /// Stays null in tests that need no fixture, so Dispose has to allow for that.
    /// </summary>
    TowerFixture? fx;

    public void Dispose()
    {
        // The tooltip list is static and would otherwise carry this test's entries into the next
        // one.
        ToolTipPCCall.SPs.Clear();
        fx?.Dispose();
    }

    /// <summary>The fixture's match with the HUD: 3 slots on a bar of 11 buttons.</summary>
    TowerFixture Hud(bool floating = false, int cash = 100, int towerMax = 100)
    {
        fx = new TowerFixture(Rows, cash: cash, towerMax: towerMax);
        var user = new GameObject("UseR").AddComponent<UseR>();
        // The layout choice is set before the HUD is built and Setup runs, so the bar starts out
        // in the wanted layout.
        user.Stowerui = floating;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        HudLayout.Build(canvas.transform);
        fx.ui.buildBar.Setup();
        fx.host.Step();
        return fx;
    }

    [Fact]
    public void The_bar_offers_the_map_slots_and_drops_the_rest()
    {
        var f = Hud();
        var ui = f.ui;
        Assert.Equal(3, ui.towerbutton.Count);
        Assert.Equal(3, ui.towerbuttonorg.Count);
        Assert.Equal(3, ui.towerbuttonalt.Count);
        // The list in use holds the very button objects of the chosen layout, not copies, so a
        // change through either list shows in both.
        Assert.Same(ui.towerbuttonorg[1], ui.towerbutton[1]);
        // The extra button objects stay as the scene has them, without their behaviour.
        var extra = ui.towersui!.transform.GetChild(5).gameObject;
        Assert.Null(extra.GetComponent<GameTowerButton>());
        Assert.True(ui.towersui.activeSelf);
        Assert.False(ui.towersuialt!.activeSelf);
        Assert.Equal(UseR.SP!.towerTypes[40].Name, ui.towerbutton[2].towerTitle!.text);
        Assert.Same(UseR.SP.towerTypes[40], ui.towerbutton[2].GetComponentInChildren<InfoButton>(true)!.tower);

        // Nothing selected: the buttons are hidden; an empty cell shows them with their prices.
        Assert.All(ui.towerbutton, b => Assert.False(b.gameObject.activeSelf));
        f.Tap(4, 1);
        Assert.All(ui.towerbutton, b => Assert.True(b.gameObject.activeSelf));
        // The prices carry a leading space, which is part of the expected text.
        Assert.Equal(new[] { " 5", " 20", " 3" }, ui.towerbutton.Select(b => b.costText!.text));
        Assert.Equal(TowerBuildBar.OutlineOn, ui.towerbutton[0].buttonOutline!.color);
        Assert.Equal(new Vector2(2f, 2f), ui.towerbutton[0].outlineDistance);
    }

    [Fact]
    public void Prices_turn_red_when_the_cash_is_short_and_the_shadow_marks_the_surcharge()
    {
        // Cash 10 covers the price of 5 but not the 20, so one bar shows both states. A limit of 0
        // makes the surcharge begin with the second tower.
        var f = Hud(cash: 10, towerMax: 0);
        f.Tap(4, 1);
        var b = f.ui.towerbutton;
        Assert.Equal(" 5", b[0].costText!.text);
        Assert.Equal("<color=red> 20</color>", b[1].costText!.text);
        Assert.False(b[1].button!.interactable);
        Assert.False(b[1].buttonOutline!.enabled);
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f), b[1].towerTitle!.color);
        Assert.True(b[0].button!.interactable);
        // One highlight and no tower yet: 1 + 0 - 1 > 0 is false.
        Assert.Equal(Color.black, b[0].costShadow!.outlineColor);
        // Now 1 + 1 - 1 = 1 is above the limit of 0. The count is set directly here, so
        // UpdateCosts has to be called to bring the shadow up to date.
        Towerinfo.towersBuilt = 1;
        f.ui.UpdateCosts();
        Assert.Equal(TowerBuildBar.SurchargeShadow, b[0].costShadow!.outlineColor);
    }

    [Fact]
    public void A_lone_blocker_keeps_the_replacement_offers_and_a_tower_hides_the_bar()
    {
        var f = Hud();
        var blocker = f.Build(3, 1, 0);
        var tower = f.Build(6, 1, 1);
        f.Tap(3, 1);
        Assert.Equal(TowerUI.SelectionType.Tower, f.ui.selectionType);
        // The blocker's own offer is hidden, while the other two stay as replacements for it.
        Assert.Equal(new[] { false, true, true }, f.ui.towerbutton.Select(b => b.gameObject.activeSelf));
        Assert.Equal(TowerBuildBar.OutlineOff, f.ui.towerbutton[0].buttonOutline!.color);
        f.Tap(6, 1);
        Assert.All(f.ui.towerbutton, b => Assert.False(b.gameObject.activeSelf));
        Assert.True(f.ui.deletebutton!.activeSelf);
        // A fresh tower sells for its full price, the 20 shown on the bar for slot 1.
        Assert.Equal("Sell 20", f.ui.deletebutton.GetComponentInChildren<UIText>()!.text);
        Assert.True(f.ui.cancelbutton!.activeSelf);
        // The sell tip names the fresh tower's full refund.
        var tip = f.ui.deletebutton.GetComponent<ToolTipPCCall>()!;
        tip.Click();
        Assert.StartsWith("Sell selected towers.\nOnly 50% of value returned, if one wave passed", tip.tipText!.text);
        f.ui.Cancelbutton(false);
        Assert.False(f.ui.deletebutton.activeSelf);
        Assert.False(f.ui.cancelbutton.activeSelf);
        // Blockers count towards the limit too: one blocker and one tower make 2.
        Assert.Equal("2/100", f.ui.towerAmountLimit!.text);
        Assert.NotNull(blocker);
        Assert.NotNull(tower);
    }

    [Fact]
    public void The_floating_layout_takes_its_own_buttons_and_follows_the_cell()
    {
        var f = Hud(floating: true);
        Assert.False(f.ui.towersui!.activeSelf);
        Assert.True(f.ui.towersuialt!.activeSelf);
        Assert.Same(f.ui.towerbuttonalt[2], f.ui.towerbutton[2]);
        Assert.Same(f.ui.towerplacementBonusTextalt, f.ui.towerplacementBonusText);
        // The count shows with the panel and closes with it, not left where the panel was.
        var count = f.ui.towerAmountLimitalt!;
        Assert.Same(count, f.ui.towerAmountLimit);
        // The check uses activeInHierarchy because the text is hidden through its parent panel and
        // its own flag need not change.
        Assert.False(count.gameObject.activeInHierarchy);
        f.Tap(4, 1);
        Assert.All(f.ui.towerbutton, b => Assert.True(b.gameObject.activeSelf));
        Assert.True(count.gameObject.activeInHierarchy);
        Assert.Equal("0/100", count.text);
        f.ui.Cancelbutton(false);
        Assert.False(count.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_floating_bonus_text_names_the_cell_over_the_build_buttons_not_on_them()
    {
        var f = Hud(floating: true);
        // The bonus tile is placed before the tap, since selecting the cell is what brings up the
        // text.
        f.g.mapTileType[4, 1] = new Tile(Tile.Type.bonusRange, 1, null, 1.5f);
        f.Tap(4, 1);
        var text = RectTransform.Of(f.ui.towerplacementBonusText!);
        Assert.True(f.ui.towerplacementBonusText!.activeSelf);
        Assert.Equal("<color=#3690dc>Range +1.5</color>", f.ui.towerplacementBonusText.GetComponentInChildren<UIText>()!.text);
        foreach (var b in f.ui.towerbutton)
        {
            // Rectangles are compared on screen, after the tap has placed the panel, so the check
            // covers the final layout and not the local offsets.
            var r = RectTransform.Of(b.gameObject).screenRect;
            Assert.False(text.screenRect.Overlaps(r), $"bonus text {text.screenRect} covers button {r}");
        }
    }

    [Theory]
    [InlineData(12, 10, "<color=red>12</color>/10")]
    [InlineData(10, 10, "10/10")]
    [InlineData(0, 8, "0/8")]
    public void Tower_count(int built, int max, string text) => Assert.Equal(text, TowerBuildBar.TowerAmountText(built, max));

    /// <summary>
    /// The count turns red only above the limit: 10 of 10 is still plain.
    /// </summary>
    [Fact]
    public void Bonus_text_of_a_big_block_names_each_area_once_anchor_first()
    {
        fx = new TowerFixture(new[] { "......", "0....1", "......", "......" }, small: true);
        var g = fx.g;
        // The block anchored at (2, 1) covers these four cells. The tile's second argument is the
        // area number, so the two damage cells of area 1 give one line, as do the two range cells
        // of area 2. A damage value of 0.5 is written as 5%, while range is written as it stands.
        g.mapTileType[2, 1] = new Tile(Tile.Type.bonusDamage, 1, null, 0.5f);
        g.mapTileType[3, 1] = new Tile(Tile.Type.bonusDamage, 1, null, 0.5f);
        g.mapTileType[2, 2] = new Tile(Tile.Type.bonusRange, 2, null, 1.5f);
        g.mapTileType[3, 2] = new Tile(Tile.Type.bonusRange, 2, null, 1.5f);
        Assert.Equal("<color=yellow>Damage +5%</color>\n<color=#3690dc>Range +1.5</color>\n", TowerBuildBar.BonusTextFor(g, new Vector2Int(2, 1), false));
        // A one-cell kind names only its own cell.
        Assert.Equal("<color=#3690dc>Range +1.5</color>\n", TowerBuildBar.BonusTextFor(g, new Vector2Int(3, 2), true));
        // A block at (0, 3) would reach y = 4, past the last of the four rows, and still has to
        // give an empty text.
        Assert.Equal("", TowerBuildBar.BonusTextFor(g, new Vector2Int(0, 3), false));
    }

    /// <summary>
    /// The shown range is the radius less 0.5: 3 gives 2.5, and 3.55 gives about 3.05, printed as
    /// 3.0. The bonus is only named in brackets and isn't added to the figure; a bonus of 0 drops
    /// the brackets.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, "2.5")]
    [InlineData(3.55f, 0.5f, "3.0<size=12>[<color=#3690dc>0.5</color>]</size>")]
    public void Range_stat(float radius, float bonus, string text) => Assert.Equal(text, TowerStatsPanel.RangeStatText(radius, bonus));

    /// <summary>
    /// The bonus is a factor, so 1.5 is shown as 50% and 1 shows nothing. The damage is printed as
    /// passed in, without applying the factor again, and thousands are parted by a space.
    /// </summary>
    [Theory]
    [InlineData(12.345f, 1f, "12.35")]
    [InlineData(1234.5f, 1.5f, "1 234.50<size=12>[<color=yellow>50%</color>]</size>")]
    public void Damage_stat(float damage, float bonus, string text) => Assert.Equal(text, TowerStatsPanel.DamageStatText(damage, bonus));

    [Fact]
    public void Speed_stat_by_wave_and_charge()
    {
        // With the first argument true the text is 0.50 in red, and the charge of 1.7 has no
        // effect. With false the figure grows with the charge: 2.00 at 1, 3.00 at 1.5.
        Assert.Equal(("0.50", Color.red), TowerStatsPanel.SpeedStat(true, 0.5f, 1.7f, 2f, 9));
        Assert.Equal(("2.00", Color.white), TowerStatsPanel.SpeedStat(false, 0.5f, 1f, 2f, 10));
        // The life colours are read backwards: t = 0 picks index Length - 1 and t = 1 picks index
        // 0, with the cast cutting off the fraction.
        var table = HealthBar.lifeColorP;
        // Type 10 at charge 1.5: t = 0.5, half way down the life colours.
        Assert.Equal(("3.00", table[(int)Mathx.Lerp(table.Length - 1, 0, 0.5f)]), TowerStatsPanel.SpeedStat(false, 0.5f, 1.5f, 2f, 10));
        // Other charge kinds at 1.5: t = 2, clamped to the last colour.
        Assert.Equal(table[0], TowerStatsPanel.SpeedStat(false, 0.5f, 1.5f, 2f, 9).color);
    }

    [Fact]
    public void A_selected_tower_shows_its_stats_and_one_speed_routine_follows_a_charge_tower()
    {
        var f = Hud();
        var tower = f.Build(5, 1, 1);
        f.Tap(5, 1);
        var ui = f.ui;
        Assert.True(ui.TUI!.activeSelf);
        Assert.False(ui.TUIAlldmg!.activeSelf);
        Assert.Equal("2.5", ui.TUIrange!.text);
        var w = tower.GetComponent<TowerWeapon>()!;
        // Type 9 turns the built tower into a charge tower, whose speed figure changes between
        // selections and so needs a routine to follow it.
        w.towertype = 9;
        ui.UpdateTowerStats();
        var first = ui.statsPanel.speedRoutine;
        // Repeated refreshes must keep the running routine. Starting a new one each time would
        // leave several writing the same text.
        for (int i = 0; i < 5; i++) ui.UpdateTowerStats();
        Assert.Same(first, ui.statsPanel.speedRoutine);
        Assert.True(first!.IsRunning);
        w.chargelvl = 0.5f;
        f.host.Step();
        Assert.Equal("0.50", ui.TUIspeed!.text);
        ui.Cancelbutton(false);
        f.host.Step(2);
        // The routine ends by itself within the next steps once the selection is gone, and the
        // match damage panel takes the place of the tower's.
        Assert.False(first.IsRunning);
        Assert.True(ui.TUIAlldmg.activeSelf);
        Assert.False(ui.TUI.activeSelf);
    }

    [Fact]
    public void The_icon_runs_at_24_frames_a_second_and_never_shows_the_last_frame()
    {
        // A frame lasts 0.042 seconds. Of 7 sprites the first 6 are cycled, so 5.5 frame lengths
        // give index 5 and 6.5 wrap round to 0. A single sprite leaves nothing to cycle and still
        // has to give 0.
        Assert.Equal(0, GameTowerButton.FrameAt(0.041f, 7));
        Assert.Equal(1, GameTowerButton.FrameAt(0.043f, 7));
        Assert.Equal(5, GameTowerButton.FrameAt(0.042f * 5.5f, 7));
        Assert.Equal(0, GameTowerButton.FrameAt(0.042f * 6.5f, 7));
        Assert.Equal(0, GameTowerButton.FrameAt(3f, 1));
        var f = Hud();
        f.Tap(4, 1);
        var b = f.ui.towerbutton[1];
        // The component's enabled flag is the animation switch: it is on only while the pointer is
        // over the button.
        Assert.False(b.enabled);
        b.PointerEnter();
        Assert.True(b.enabled);
        f.host.RunFor(0.1f);
        Assert.Same(b.imageSprites[GameTowerButton.FrameAt(b.time, b.imageSprites.Length)], b.towerIcon!.sprite);
        b.PointerExit();
        Assert.False(b.enabled);
        // The blocker's icon is a still picture and never animates.
        f.ui.towerbutton[0].PointerEnter();
        Assert.False(f.ui.towerbutton[0].enabled);
    }

    [Fact]
    public void Match_damage_figures_follow_the_match_every_frame()
    {
        var f = Hud();
        // The figures are written straight into the match without any UI call, so only the
        // per-frame refresh can bring them to the screen. They are rounded to whole numbers:
        // 12345.6 becomes 12 346.
        f.g.damageTotal = 12345.6f;
        f.g.damagePerWave = 999.4f;
        f.host.Step(2);
        Assert.Equal("12 346", f.ui.TUIAllDmgText!.text);
        Assert.Equal("999", f.ui.TUIAllDmgPerWaveText!.text);
        var tower = f.Build(5, 1, 1);
        var info = tower.GetComponent<Towerinfo>()!;
        info.kills = 7;
        info.damagePerWave = 1500f;
        f.Tap(5, 1);
        f.host.Step(2);
        Assert.Equal(("7", "1 500"), (f.ui.TUIkills!.text, f.ui.TUIdmgwave!.text));
    }

    /// <summary>
    /// Each row with false changes one condition of the first: the side, the classic flag or the
    /// mode. All three must fit for the sign to turn.
    /// </summary>
    [Theory]
    [InlineData(UseR.GameModes.multiPlayer, false, 1, true)]
    [InlineData(UseR.GameModes.multiPlayer, false, 0, false)]
    [InlineData(UseR.GameModes.multiPlayer, true, 1, false)]
    [InlineData(UseR.GameModes.leaderBoard, false, 1, false)]
    public void The_second_duel_player_sees_the_sign_turned(UseR.GameModes mode, bool classic, int side, bool turned)
    {
        using var env = new CoreTestEnv();
        UseR.gameMode = mode;
        UseR.GameModeClassicMultiplayer = classic;
        BattleLine.yourId = side;
        var tower = new GameObject("tower");
        var sign = new GameObject("sign", Vector3.Zero, tower.transform);
        // The sign is handed over in the initializer, so it is already there when the component
        // starts in the step below.
        tower.AddComponent<PlacementColor>(p => p.sign = sign);
        env.Host.Step(1);
        Assert.Equal(turned, Mathx.Approx(new Vector3(-0.0556f, 0.1772f, 0.0589f), sign.transform.localPosition));
        // Turning the X axis by both rotations and comparing the results avoids comparing
        // quaternions, where q and -q mean the same rotation.
        var expected = Vector3.Transform(Vector3.UnitX, Mathx.FromEuler(new Vector3(90f, 0f, 270f)));
        Assert.Equal(turned, Mathx.Approx(expected, Vector3.Transform(Vector3.UnitX, sign.transform.localRotation)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    public void The_blocker_sign_reads_for_both_duel_players(int id)
    {
        (Vector3 pos, Quaternion rot) Seen(int side)
        {
            // Each side gets its own environment, and the side is set before the model exists,
            // because the sign is placed when the model starts. Position and rotation are values,
            // so they outlast the environment.
            using var env = new CoreTestEnv();
            UseR.gameMode = UseR.GameModes.multiPlayer;
            UseR.GameModeClassicMultiplayer = false;
            BattleLine.yourId = side;
            var model = EngineObject.Instantiate(SkinPackTowers.Model(id));
            env.Host.Step(1);
            var sign = model.GetComponent<PlacementColor>()!.sign!.transform;
            return (sign.position, sign.rotation);
        }
        var first = Seen(0);
        var second = Seen(1);
        // the second player's view is the first one's turned half round: the plate turns with it, in place
        Assert.True(Mathx.Approx(first.pos, second.pos), $"{first.pos} / {second.pos}");
        // The half turn stands on the left, so it is applied after the sign's own rotation, about
        // the world's Z axis. All three axes are compared, which settles the whole orientation.
        var expected = Mathx.RotZ(180f) * first.rot;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Assert.True(Mathx.Approx(Vector3.Transform(axis, expected), Vector3.Transform(axis, second.rot)), $"axis {axis}");
        // flat on the cap, for both
        Assert.True(Mathx.Approx(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, first.rot)));
    }

    [Fact]
    public void Upgrade_tips_read_the_selected_tower_or_the_last_selected_one_with_a_weapon()
    {
        var f = Hud();
        var tower = f.Build(5, 1, 1);
        // The blocker is built second and ends up as the current tower after SelectAll, which is
        // the case the tip has to look past.
        var blocker = f.Build(2, 1, 0);
        var tip = HudLayout.Tip(new GameObject("item"), f.ui.transform, ToolTipPCCall.Type.ChooseDamage, 0, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var w = tower.GetComponent<TowerWeapon>()!;
        w.baseDamageWithFieldBonus = 7.25f;
        f.ui.SelectAll();
        // The current tower is the blocker, which has no weapon: the tip takes the tower.
        Assert.Same(blocker, f.ui.selectedtower);
        Assert.Same(tower.GetComponent<Towerinfo>(), ToolTipPCCall.GetFirstAttackTowerSelected());
        // The damage is rounded to one decimal, 7.25 to 7.3.
        Assert.StartsWith("Chooses the <color=\"white\">+7.3 damage</color>", tip.BuildText());
        tip.tipType = ToolTipPCCall.Type.Upgrade;
        tower.GetComponent<Towerinfo>()!.upgradeLevel = 4;
        Assert.Contains("\nUpgrades: <color=\"white\"><b>4</b></color>/15", tip.BuildText());
        // Only blockers selected: no tip.
        f.Tap(2, 1);
        Assert.Null(tip.BuildText());
    }
}
