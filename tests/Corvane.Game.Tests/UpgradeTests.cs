/*
 * Checks tower upgrades in layers: first the price and stat formulas by themselves, then the tower
 * controls that spend money and change a selected tower, then the messages that keep two players'
 * copies equal, and last the buttons in a started match. The control tests build a tower in a
 * TowerFixture, tap it to select it, and call TowerUI, which acts on the current selection. The
 * duel tests put a LoopRelay in Relay.Current, so calls to the other player can be read and his
 * calls can be handed in. Cash, game mode, current relay and time scale are static, so a test must
 * set the ones it relies on before it acts.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform;

namespace Corvane.Game.Tests;

/// <summary>
/// Calls the formulas directly, with no world or tower, so a failure here points at the arithmetic
/// and not at selection, money or messages.
/// </summary>
public class UpgradePriceAndStatsTests
{
    /// <summary>
    /// The rows fit 5 + 2.5 x level with the fraction cut off: level 1 gives 7.5 and costs 7, level
    /// 13 gives 37.5 and costs 37. Rounding to the nearest whole number would fail on both rows.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 7)]
    [InlineData(2, 10)]
    [InlineData(3, 12)]
    [InlineData(7, 22)]
    [InlineData(13, 37)]
    [InlineData(14, 40)]
    [InlineData(15, 42)] // the first advanced level
    [InlineData(16, 45)]
    [InlineData(17, 47)]
    [InlineData(18, 50)]
    public void UpgradePricesFollowTheLevel(int level, int price) => Assert.Equal(price, TowerUI.upgradecost(level));

    [Fact]
    public void AllFifteenBaseLevelsCost334AndThePathCountsOnFromThere()
    {
        // The sum runs over the prices at levels 0 to 14. Uncut, they make 15 x 5 + 2.5 x 105 =
        // 337.5, and the seven odd levels lose a half each, which leaves 334.
        Assert.Equal(334, TowerUpgrade.BaseLevelsPrice(0, 15));
        // Path level l costs what upgradecost gives for 15 + l, so the four prices equal the rows
        // for levels 15 to 18 above.
        Assert.Equal(new[] { 42, 45, 47, 50 }, Enumerable.Range(0, 4).Select(l => TowerUpgrade.PathPrice(15, l)));
        // a path not chosen yet prices like its first level
        Assert.Equal(42, TowerUpgrade.PathPrice(15, -1));
    }

    // basedamage, field, skill, base levels, damage path levels, base damage with bonuses, hugged, damage
    [Theory]
    [InlineData(10f, 1f, 1f, 0, -1, 10f, false, 10f)]
    [InlineData(10f, 1f, 1f, 3, -1, 10f, false, 15.20875f)]
    [InlineData(10f, 1f, 1f, 15, 0, 10f, false, 81.37062f)]
    [InlineData(10f, 1f, 1f, 15, 2, 10f, false, 101.37062f)]
    [InlineData(10f, 1.5f, 1.02f, 2, -1, 15.2f, false, 20.102f)] // 10 x 1.52 x 1.3225
    [InlineData(10f, 1f, 1f, 3, -1, 10f, true, 45.62625f)]
    public void DamageFollowsTheLevelsAndTheBonuses(float bd, float field, float skill, int lvl, int dmgLvl, float withBonus, bool hugged, float expected)
    {
        // Base levels compound by 1.15, so three give 10 x 1.520875. Path levels add a flat amount
        // on top: two add 20 to 81.37062. The field and skill factors join as 1.5 + 1.02 - 1 =
        // 1.52 and do not multiply each other.
        float d = TowerUpgrade.Damage(bd, field, skill, lvl, dmgLvl, withBonus, hugged);
        Assert.Equal(expected, d, 3);
        // the hug's closing division by 3 gives the unhugged value again
        if (hugged) Assert.Equal(TowerUpgrade.Damage(bd, field, skill, lvl, dmgLvl, withBonus, false), d / 3f, 4);
    }

    /// <summary>
    /// Feeds each result into the next call, as a tower does when it climbs level by level, so an
    /// error in one step would add up over three.
    /// </summary>
    [Fact]
    public void ReloadTurningAndRangeStepPerLevel()
    {
        // The starting turn speed and radius are also passed as the fixed second argument below,
        // so the steps are measured from the base and not from the value already raised.
        float reload = 1f, turn = 20f, radius = 3f;
        for (int i = 0; i < 3; i++)
        {
            reload = TowerUpgrade.ReloadAfterLevel(reload);
            turn = TowerUpgrade.TurnSpeedAfterLevel(turn, 20f);
            radius = TowerUpgrade.RangeAfterLevel(radius, 3f);
        }
        // Reload is divided by 1.1 at each level, and 1 / 1.331 is 0.7513148. The other two grow
        // in equal steps: 20 + 3 x 0.5 = 21.5 and 3 + 3 x 0.27 = 3.81.
        Assert.Equal(0.7513148f, reload, 5);
        Assert.Equal(21.5f, turn, 5);
        Assert.Equal(3.81f, radius, 5);
        // A turn adds 90 degrees and wraps at 360, so 270 comes out as 0 and not as 360.
        Assert.Equal(0f, TowerUpgrade.TurnAngle(270f));
        Assert.Equal(90f, TowerUpgrade.TurnAngle(0f));
    }
}

/// <summary>
/// Drives the upgrades through TowerUI with a real tower and real cash. The fixture's cash must
/// cover the tower's 20 as well as the levels, or a refused payment would look like a refused
/// upgrade.
/// </summary>
public class UpgradeControlTests
{
    /// <summary>
    /// The map is 10 columns by 5 rows, with both digits on the middle row. The coordinates in the
    /// tests are column first, then row, counted from 0.
    /// </summary>
    static readonly string[] Open =
    {
        "..........",
        "..........",
        "0........1",
        "..........",
        "..........",
    };

    /// <summary>
    /// The tap is needed because the upgrade and sell calls take no tower but work on the
    /// selection. The assertion stops a test here if the tap missed, before later checks fail for a
    /// reason that is harder to see.
    /// </summary>
    static Towerinfo BuildSelected(TowerFixture f, int x, int y)
    {
        var tower = f.Build(x, y, 1).GetComponent<Towerinfo>()!;
        f.Tap(x, y);
        Assert.Equal(TowerUI.SelectionType.Tower, f.ui.selectionType);
        return tower;
    }

    [Fact]
    public void FifteenLevelsCost334AndSellBackInFullInTheSamePhase()
    {
        using var f = new TowerFixture(Open, cash: 1000);
        var t = BuildSelected(f, 4, 2);
        // Read after the build, so the 20 paid for the tower is not part of the upgrade sum
        // checked below.
        int cash = LivesAndCash.Cash;
        // Five calls more than there are levels: the extra ones must neither raise the level nor
        // take money.
        for (int i = 0; i < 20; i++) f.ui.upgradetower();
        Assert.Equal(15, t.upgradeLevel);
        Assert.Equal(cash - 334, LivesAndCash.Cash);
        Assert.Equal(334, t.upgradeCosts);
        // No wave has passed, so the sum for this phase still equals the sum over the tower's
        // life. The total cost also holds the build price.
        Assert.Equal(334, t.upgradeCostsPerWave);
        Assert.Equal(20 + 334, t.totalCost);
        Assert.Equal("15", t.lvlTextPro!.text);
        // without advanced upgrades the last level shows green
        Assert.Equal(Color.green, t.lvlTextPro.color);
        Assert.True(t.upgraded);
        int before = LivesAndCash.Cash;
        // Selling in the phase of purchase pays back the build price and the levels without a
        // deduction, 354 in all.
        f.ui.Deletebutton(0);
        Assert.Equal(20 + 334, LivesAndCash.Cash - before);
    }

    [Fact]
    public void LevelsChangeTheWeaponByTheTable()
    {
        using var f = new TowerFixture(Open, cash: 2000);
        // Needed for the damage path at the end of this test; the base levels climb without it.
        f.g.advancedTowerUpgrades = true;
        var t = BuildSelected(f, 4, 2);
        var w = t.GetComponentInChildren<TowerWeapon>()!;
        // Round values replace the tower's own stats, so the expected numbers match the formula
        // tests and do not depend on the tower's settings.
        w.basedamage = 10f;
        w.damagebonusfield = w.damagebonusSkillLevel = 1f;
        w.baseDamageWithFieldBonus = 10f;
        w.reloadTime = 1f;
        w.turnspeed = w.turnspeedOrg = 20f;
        w.baseRangeWithFieldBonus = 3f;
        w.rangeCollider!.radius = 3f;

        for (int i = 0; i < 3; i++) f.ui.upgradetower();
        Assert.Equal(15.20875f, w.damage, 4);
        Assert.Equal(0.7513148f, w.reloadTime, 5);
        Assert.Equal(21.5f, w.turnspeed, 4);
        // The reload has become shorter, so a pause left over from the longer one must not outlast
        // it.
        Assert.True(w.firepausetime <= w.reloadTime);

        // hugged while upgraded: three times the value, and the hug's end divides it back
        w.TowerHug(t.transform);
        f.ui.upgradetower();
        // The fourth level is computed on the unhugged value and then tripled: 17.49 becomes
        // 52.47. Raising the tripled value in some other way would show after the hug ends.
        Assert.Equal(10f * MathF.Pow(1.15f, 4) * 3f, w.damage, 3);
        // Nothing renews the hug during these frames, so it runs out and the division by 3 must
        // give exactly the value of level 4.
        f.host.Step(3);
        Assert.False(w.STtowerhug);
        Assert.Equal(10f * MathF.Pow(1.15f, 4), w.damage, 3);

        // Three levels and the hugged one are bought already, so eleven more reach 15, where the
        // path levels open. False picks the damage path; two levels add 20 to 81.37.
        for (int i = 0; i < 11; i++) f.ui.upgradetower();
        f.ui.ChooseAdvancedUpgradeType(false);
        f.ui.UpgradeTowerDamage();
        f.ui.UpgradeTowerDamage();
        Assert.Equal(101.37f, w.damage, 2);
        Assert.Equal(3f, w.rangeCollider.radius); // the damage path leaves the range alone
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void ATiledSkinShiftsTheTexturesOfTopAndBaseOnAPathLevel(bool tiled, float offsetY)
    {
        using var f = new TowerFixture(Open, cash: 2000);
        // An existing user object is reused, since the tower reads its skin pack through the
        // static UseR.SP.
        var user = UseR.SP ?? new GameObject("UseR").AddComponent<UseR>();
        user.skinPackLoaded = new SOSkinPack { upgradeMaterialTiled = tiled };
        f.g.advancedTowerUpgrades = true;
        var t = BuildSelected(f, 4, 2);
        // a skin's top and base, both on one shared material
        var shared = new Material();
        t.meshTop = new GameObject("Top", Vector3.Zero, t.transform).AddComponent<MeshRenderer>(m => m.sharedMaterial = shared);
        t.meshBase = new GameObject("Base", Vector3.Zero, t.transform).AddComponent<MeshRenderer>(m => m.sharedMaterial = shared);
        for (int i = 0; i < 15; i++) f.ui.upgradetower();
        // The fifteen base levels leave the texture where it was; the shift belongs to the path
        // level alone.
        Assert.Equal(Vector2.Zero, t.meshTop.sharedMaterial.mainTextureOffset);
        f.ui.ChooseAdvancedUpgradeType(false);
        f.ui.UpgradeTowerDamage();
        Assert.Equal(1, t.upgradeDamageLevel);
        // For the tiled skin this and the zero on the shared material below hold together just
        // when the tower's renderers have been given materials of their own.
        Assert.Equal(new Vector2(0f, offsetY), t.meshTop.sharedMaterial.mainTextureOffset);
        Assert.Equal(new Vector2(0f, offsetY), t.meshBase.sharedMaterial.mainTextureOffset);
        // the other towers of the skin keep their look
        Assert.Equal(Vector2.Zero, shared.mainTextureOffset);
    }

    /// <summary>
    /// True picks the range path. It leaves the damage as it stood at level 15, and the label
    /// counts on over both stages, 15 + 3 = 18, in another colour than the damage path's.
    /// </summary>
    [Fact]
    public void ARangePathLevelWidensTheRangeCircle()
    {
        using var f = new TowerFixture(Open, cash: 2000);
        f.g.advancedTowerUpgrades = true;
        var t = BuildSelected(f, 4, 2);
        var w = t.GetComponentInChildren<TowerWeapon>()!;
        w.baseRangeWithFieldBonus = 3f;
        w.rangeCollider!.radius = 3f;
        for (int i = 0; i < 15; i++) f.ui.upgradetower();
        float damage = w.damage;
        f.ui.ChooseAdvancedUpgradeType(true);
        for (int i = 0; i < 3; i++) f.ui.UpgradeTowerRange();
        Assert.Equal(3.81f, w.rangeCollider.radius, 5);
        Assert.Equal(damage, w.damage);
        Assert.Equal("18", t.lvlTextPro!.text);
        Assert.Equal(new Color(0f, 0.75f, 1f), t.lvlTextPro.color);
    }

    [Fact]
    public void SeveralSelectedTowersArePaidInOrderUntilTheMoneyRunsOut()
    {
        using var f = new TowerFixture(Open, cash: 1000);
        // The array keeps the build order, which is the order in which the towers are paid; the
        // check on 3, 3, 2 below depends on it.
        var towers = new[] { f.Build(3, 2, 1), f.Build(5, 1, 1), f.Build(5, 3, 1) }.Select(o => o.GetComponent<Towerinfo>()!).ToArray();
        f.ui.SelectAll();
        f.ui.upgradetower();
        f.ui.upgradetower();
        Assert.All(towers, t => Assert.Equal(2, t.upgradeLevel));
        // Installed after the two rounds that could be paid, so a sound at the end must come from
        // the third.
        var error = new GameObject("error").AddComponent<AudioSource>(a => a.clip = new AudioClip("e", 800, 1, 8000));
        f.ui.errorSound = error;
        // The third level costs 10 a tower, so 20 serves the first two and the last goes without.
        // A round is not refused as a whole when money is short.
        LivesAndCash.Cash = 20; // level 2 costs 10 each
        f.ui.upgradetower();
        Assert.Equal(new[] { 3, 3, 2 }, towers.Select(t => t.upgradeLevel));
        Assert.Equal(0, LivesAndCash.Cash);
        Assert.True(error.isPlaying);
    }

    [Fact]
    public void PathButtonsWaitForTheLastLevelWhileTheChoiceAndDirectLevelsFollowTheirOwnRules()
    {
        using var f = new TowerFixture(Open, cash: 2000);
        f.g.advancedTowerUpgrades = true;
        var t = BuildSelected(f, 4, 2);
        for (int i = 0; i < 14; i++) f.ui.upgradetower();

        // The shortcut chooses a path at any level; the path button still waits for the last base level.
        f.ui.ChooseAdvancedUpgradeType(false);
        // A path level of -1 means not chosen, and 0 means chosen with nothing bought yet.
        // Choosing costs nothing.
        Assert.Equal((0, -1), (t.upgradeDamageLevel, t.upgradeRangeLevel));
        int cash = LivesAndCash.Cash;
        // The base level is 14, so this purchase is refused and the cash must stay the same.
        f.ui.UpgradeTowerDamage();
        Assert.Equal(cash, LivesAndCash.Cash);

        f.ui.upgradetower();
        Assert.Equal(15, t.upgradeLevel);
        // The last base level would normally bring up the choice, but the path was already chosen
        // at level 14.
        Assert.False(f.ui.ChoiceOffered());
        cash = LivesAndCash.Cash;
        f.ui.UpgradeTowerDamage();
        Assert.Equal(cash - 42, LivesAndCash.Cash);
        f.ui.UpgradeTowerDamage();
        Assert.Equal(cash - 42 - 45, LivesAndCash.Cash);
        Assert.Equal(2, t.upgradeDamageLevel);
        Assert.Equal("17", t.lvlTextPro!.text);
        Assert.Equal(new Color(1f, 0.75f, 0.1f), t.lvlTextPro.color);
        // Choosing again keeps the levels bought.
        f.ui.ChooseAdvancedUpgradeType(false);
        Assert.Equal(2, t.upgradeDamageLevel);

        // A direct level on an unchosen path (the balance runner's call) pays the level before and chooses it.
        cash = LivesAndCash.Cash;
        // The unchosen path stands at -1, so the price is that of level 15 - 1 = 14, which is 40,
        // while PathPrice gives 42 for the same state. The path goes to 0, and the next call buys
        // its first real level. The damage path already taken does not stop it.
        f.ui.UpgradeTowerRangeApply(t.gameObject, true);
        Assert.Equal((cash - TowerUI.upgradecost(14), 0), (LivesAndCash.Cash, t.upgradeRangeLevel));
        f.ui.UpgradeTowerRangeApply(t.gameObject, true);
        Assert.Equal(1, t.upgradeRangeLevel);
    }

    [Fact]
    public void AnotherPlayersTowersBlockersAndRocksAreSkipped()
    {
        using var f = new TowerFixture(Open, cash: 1000);
        var mine = f.Build(3, 2, 1).GetComponent<Towerinfo>()!;
        var theirs = f.Build(5, 1, 1).GetComponent<Towerinfo>()!;
        var blocker = f.Build(5, 3, 0).GetComponent<Towerinfo>()!;
        // Ownership is a flag on the tower, so clearing it is enough to make this one the
        // opponent's.
        theirs.isMineBuilt = false;
        f.ui.SelectAll();
        int cash = LivesAndCash.Cash;
        f.ui.upgradetower();
        // All three were selected together, yet one level was bought and 5 paid: a skipped tower
        // costs nothing and does not end the round for the others.
        Assert.Equal((1, 0, 0), (mine.upgradeLevel, theirs.upgradeLevel, blocker.upgradeLevel));
        Assert.Equal(cash - 5, LivesAndCash.Cash);
        // the balance runner may upgrade any tower
        f.ui.UpgradeTowerApply(theirs.gameObject, true);
        Assert.Equal(1, theirs.upgradeLevel);
    }

    [Fact]
    public void ShortcutAndButtonGiveTheSameResult()
    {
        (int cash, int level, int dmg, string label) Run(bool byKey)
        {
            // Each run gets its own fixture with the same cash, so the two results can be compared
            // directly.
            using var f = new TowerFixture(Open, cash: 2000);
            f.g.advancedTowerUpgrades = true;
            new GameObject("Canvas").AddComponent<Canvas>();
            // Shortcuts act only in the game scene, which its controller marks.
            if (Corvane.Game.Game.SP == null) new GameObject("Game").AddComponent<Corvane.Game.Game>();
            var shortcuts = new GameObject("ShortCuts").AddComponent<ShortCuts>();
            var buttons = new GameObject("UpgradeUI").AddComponent<UpgradeUI>();
            BuildSelected(f, 4, 2);
            // One frame lets the buttons react to the new selection; until then the check that
            // they are visible could fail.
            f.host.Step();

            void Act(KeyCode key, Button? button)
            {
                if (byKey)
                {
                    // The key is down for one frame and then released, so the next use of the same
                    // key counts as a new press.
                    Input.FeedKey(key, true);
                    f.host.Step();
                    Input.FeedKey(key, false);
                }
                else
                {
                    // A hidden button could still be pressed from code, so the test first makes
                    // sure a player could reach it.
                    Assert.True(button!.gameObject.activeInHierarchy);
                    button.Press();
                }
                f.host.Step();
                // Key and button queue a command rather than act at once. Waiting for it keeps
                // fifteen quick inputs from running into each other.
                Assert.True(f.host.StepUntilCommandsRan());
            }
            for (int i = 0; i < 15; i++) Act(KeyCode.X, buttons.upgradeButton);
            Act(KeyCode.N, buttons.chooseDamageButton);
            Act(KeyCode.C, buttons.damageButton);
            Act(KeyCode.C, buttons.damageButton);
            var t = f.g.towersbuilt[0].GetComponent<Towerinfo>()!;
            return (LivesAndCash.Cash, t.upgradeLevel, t.upgradeDamageLevel, t.lvlTextPro!.text);
        }
        var key = Run(true);
        var press = Run(false);
        // The first run is held against fixed numbers, 1559 cash among them, because comparing the
        // two runs alone would pass if both were wrong in the same way.
        Assert.Equal((2000 - 20 - 334 - 42 - 45, 15, 2, "17"), key);
        Assert.Equal(key, press);
    }

    [Fact]
    public void AButtonActsAtTheNextFixedStepAndAPausedGameStillTakesIt()
    {
        using var f = new TowerFixture(Open, cash: 2000);
        new GameObject("Canvas").AddComponent<Canvas>();
        var buttons = new GameObject("UpgradeUI").AddComponent<UpgradeUI>();
        var t = BuildSelected(f, 4, 2);
        f.host.Step();
        long seenAt = -1;
        // Notes the first fixed step at whose end the level is 1. The guard on -1 keeps later
        // steps from overwriting it.
        Corvane.Engine.Engine.FixedStepEnded += step => { if (seenAt < 0 && t.upgradeLevel == 1) seenAt = step; };
        long pressedAt = Time.fixedStepCount;
        buttons.upgradeButton!.Press();
        Assert.Equal(0, t.upgradeLevel); // not inside the frame that saw the click
        Assert.True(f.host.StepUntilCommandsRan());
        // The command must take effect in the very next fixed step, not just at some later one.
        Assert.Equal(pressedAt + 1, seenAt);

        // Paused, no step runs, yet the next frame takes the command.
        Time.timeScale = 0f;
        long pausedAt = Time.fixedStepCount;
        buttons.upgradeButton.Press();
        f.host.Step();
        // The level rose while the step count stood still, so the command was run by the frame and
        // not by a hidden fixed step.
        Assert.Equal((2, pausedAt), (t.upgradeLevel, Time.fixedStepCount));
    }
}

/// <summary>
/// Two players on one relay, delivered by hand: what this client sends is queued, and the test hands
/// calls in as if they came from the other player.
/// </summary>
internal sealed class LoopRelay : IRelay
{
    /// <summary>
    /// Handlers by call name. Registering a name again replaces the earlier handler.
    /// </summary>
    readonly Dictionary<string, Action<RelayPlayer, object[]>> handlers = new();
    public readonly RelayPlayer Other = new(2, "Other");
    public readonly List<(string name, RpcTarget target, object[] args)> Sent = new();

    /// <summary>
    /// The property and field initializers run before this body, so both players exist when the
    /// list is made.
    /// </summary>
    public LoopRelay() => PlayerList = new[] { LocalPlayer, Other };

    public bool InRoom => true;
    /// <summary>
    /// This client is master throughout, so these tests do not cover a change of master.
    /// </summary>
    public bool IsMasterClient => true;
    public RelayPlayer LocalPlayer { get; } = new(1, "Me");
    public RelayPlayer MasterClient => LocalPlayer;
    public IReadOnlyList<RelayPlayer> PlayerList { get; }
    public IReadOnlyDictionary<string, object> RoomProperties { get; } = new Dictionary<string, object>();
    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object> props) { }
    public void SetRoomProperty(string key, object value) { }
    public void RegisterRpc(string name, Action<RelayPlayer, object[]> handler) => handlers[name] = handler;
    public void ClearRpcs() => handlers.Clear();

    /// <summary>
    /// Records the call first, then runs the local handler before returning when the target
    /// includes the sender. A call to the others is just recorded, so any change seen here after
    /// one was made by the caller itself.
    /// </summary>
    public void Rpc(string name, RpcTarget target, RelayPlayer? to, params object[] args)
    {
        Sent.Add((name, target, args));
        if (target is RpcTarget.All or RpcTarget.AllViaServer && handlers.TryGetValue(name, out var h)) h(LocalPlayer, args);
    }

    /// <summary>
    /// The name must be registered, or the lookup throws. The handler sees Other as the sender,
    /// which is what the ownership rules are tested against.
    /// </summary>
    public void FromOther(string name, params object[] args) => handlers[name](Other, args);
}

public class UpgradeRelayTests
{
    static readonly string[] Open =
    {
        "..........",
        "..........",
        "0........1",
        "..........",
        "..........",
    };

    /// <summary>
    /// Sets up one side of a duel. The old relay is read by a field initializer, before the
    /// constructor swaps in its own, so Dispose can put it back.
    /// </summary>
    sealed class Duel : IDisposable
    {
        public readonly TowerFixture f;
        public readonly LoopRelay relay = new();
        readonly IRelay old = Relay.Current;

        public Duel()
        {
            f = new TowerFixture(Open, cash: 2000);
            Relay.Current = relay;
            TowerRelay.Register(); // a duel's towers register the calls when they start
            UseR.gameMode = UseR.GameModes.multiPlayer;
            f.g.advancedTowerUpgrades = true;
        }

        // Built through the solo controls, which have no halves; then one side's tower of the duel.
        public Towerinfo Tower(int x, int y, bool mine)
        {
            // The mode is switched just for the build. It must be multiplayer again before the
            // test acts, or upgrades and sales would not take the relay's way.
            UseR.gameMode = UseR.GameModes.leaderBoard;
            var t = f.Build(x, y, 1).GetComponent<Towerinfo>()!;
            UseR.gameMode = UseR.GameModes.multiPlayer;
            t.isMineBuilt = mine;
            return t;
        }

        public void Dispose()
        {
            Relay.Current = old;
            f.Dispose();
        }
    }

    [Fact]
    public void AnOwnUpgradeIsSentToAllAndAppliedOnceHereTheOtherCopyCountsIt()
    {
        using var d = new Duel();
        var mine = d.Tower(4, 2, true);
        d.f.Tap(4, 2);
        d.f.ui.upgradetower();
        Assert.Equal(1, mine.upgradeLevel);
        Assert.Equal("1", mine.lvlTextPro!.text);
        var sent = Assert.Single(d.relay.Sent, s => s.name == "RpcUpgrade");
        // The call goes to all, and LoopRelay runs it here at once. A level of 1 therefore shows
        // that the control does not apply the upgrade a second time itself.
        Assert.Equal(RpcTarget.All, sent.target);
        // The arguments are column, row and kind: 0 is a base level, 1 the damage path and 2 the
        // range path.
        Assert.Equal(new object[] { 4, 2, 0 }, sent.args);

        // the opponent's tower climbs by the messages alone, path levels counting from 0
        var theirs = d.Tower(6, 1, false);
        for (int i = 0; i < 15; i++) d.relay.FromOther("RpcUpgrade", 6, 1, 0);
        d.relay.FromOther("RpcUpgrade", 6, 1, 1);
        d.relay.FromOther("RpcUpgrade", 6, 1, 2); // a second path is refused
        d.relay.FromOther("RpcUpgrade", 6, 1, 7); // unknown kinds do nothing
        Assert.Equal((15, 1, -1), (theirs.upgradeLevel, theirs.upgradeDamageLevel, theirs.upgradeRangeLevel));
        Assert.Equal("16", theirs.lvlTextPro!.text);

        // the owner's copy bought the same levels through the controls: the same damage on both
        d.f.Tap(4, 2);
        for (int i = 0; i < 14; i++) d.f.ui.upgradetower();
        d.f.ui.ChooseAdvancedUpgradeType(false);
        d.f.ui.UpgradeTowerDamage();
        Assert.Equal((15, 1), (mine.upgradeLevel, mine.upgradeDamageLevel));
        // One tower climbed by messages and the other by purchases, both to 15 and 1, so equal
        // damage shows that the two ways share the same steps.
        Assert.Equal(theirs.GetComponentInChildren<TowerWeapon>()!.damage, mine.GetComponentInChildren<TowerWeapon>()!.damage);
    }

    [Fact]
    public void SellingInADuelRemovesTheTowerOnEveryClientAndTurnsReachTheOther()
    {
        using var d = new Duel();
        var t = d.Tower(4, 2, true);
        var other = d.Tower(6, 1, true);
        // The type is set by hand so that the special button has a tower it can turn.
        other.type = 6;
        d.f.Tap(4, 2);
        int cash = LivesAndCash.Cash;
        d.f.ui.Deletebutton(0);
        var sent = Assert.Single(d.relay.Sent, s => s.name == "RpcDelete");
        Assert.Equal(RpcTarget.All, sent.target);
        Assert.Equal(new object[] { 4, 2 }, sent.args);
        Assert.Equal(cash + 20, LivesAndCash.Cash);
        Assert.Null(d.f.g.towers[4, 2]);
        Assert.Empty(d.f.ui.selectedHighlightsTowers);

        var angle = other.GetComponentInChildren<TowerWeapon>()!;
        // Starting at 270 makes the quarter turn cross the full circle and land on 0.
        angle.angleTowerTargetAngle = 270f;
        d.f.ui.rangeRender = new GameObject("Range").AddComponent<LineRenderCircle>();
        d.f.Tap(6, 1);
        d.f.ui.SpecialButton();
        Assert.Equal(0f, angle.angleTowerTargetAngle);
        // the range arc is drawn again from the new angle
        Assert.Equal(45f, d.f.ui.rangeRender.lastStartPos);
        sent = Assert.Single(d.relay.Sent, s => s.name == "RpcSpecialButton");
        // Sent to the others, unlike upgrade and delete, because the turn has already been made
        // here; sending it to all would turn this tower twice.
        Assert.Equal(RpcTarget.Others, sent.target);
        Assert.Equal(new object[] { 6, 1 }, sent.args);
    }

    [Fact]
    public void CallsFromAPlayerWhoDoesNotOwnTheTowerAreIgnored()
    {
        using var d = new Duel();
        var mine = d.Tower(4, 2, true);
        d.relay.FromOther("RpcUpgrade", 4, 2, 0);
        d.relay.FromOther("RpcDelete", 4, 2);
        d.relay.FromOther("RpcUpgrade", 40, 2, 0); // outside the map
        d.relay.FromOther("RpcUpgrade", 4, 2, "x");
        // A frame passes before the checks, so a removal put off to the next frame would be
        // noticed too.
        d.f.host.Step();
        Assert.Equal(0, mine.upgradeLevel);
        Assert.Same(mine.gameObject, d.f.g.towers[4, 2]);

        // The same delete call works on a tower that belongs to the sender, so the refusals above
        // come from ownership and not from a handler that does nothing.
        var theirs = d.Tower(6, 1, false);
        d.relay.FromOther("RpcDelete", 6, 1);
        Assert.Null(d.f.g.towers[6, 1]);
    }

    [Fact]
    public void CatchUpClimbsTheLowerSideAndTheHigherSendsItsLevelBack()
    {
        using var d = new Duel();
        var t = d.Tower(4, 2, true);
        // Raises the level directly, without payment or message, to stand for a tower that is
        // already at 5.
        for (int i = 0; i < 5; i++) { t.upgradeLevel++; t.Upgrade(); }

        // The arguments are column, row, kind, the sender's level and whether an answer is wanted.
        // This side has 5 and climbs to 8, so it has nothing to answer.
        d.relay.FromOther("RpcUpgradeCatchUp", 4, 2, 0, 8, true);
        Assert.Equal(8, t.upgradeLevel);
        Assert.DoesNotContain(d.relay.Sent, s => s.name == "RpcUpgradeCatchUp");

        d.relay.FromOther("RpcUpgradeCatchUp", 4, 2, 0, 5, true);
        var back = Assert.Single(d.relay.Sent, s => s.name == "RpcUpgradeCatchUp");
        Assert.Equal(RpcTarget.Others, back.target);
        // The answer carries false, so the receiver climbs but does not reply, and the two sides
        // cannot keep sending to each other.
        Assert.Equal(new object[] { 4, 2, 0, 8, false }, back.args);

        // a range-path tower gets every range level above 0
        var r = d.Tower(6, 1, false);
        d.relay.FromOther("RpcUpgradeCatchUp", 6, 1, 0, 15, false);
        d.relay.FromOther("RpcUpgradeCatchUp", 6, 1, 2, 3, false);
        Assert.Equal((15, -1, 3), (r.upgradeLevel, r.upgradeDamageLevel, r.upgradeRangeLevel));
        Assert.Equal("18", r.lvlTextPro!.text);

        // the sending side: nothing at level 0, else the base level then each path level above 0
        d.relay.Sent.Clear();
        var fresh = d.Tower(3, 1, true);
        // A tower at level 0 has nothing the other copy could be missing, so it sends no call.
        fresh.CmdUpgradeCatchUp();
        Assert.Empty(d.relay.Sent);
        r.CmdUpgradeCatchUp();
        // The base level goes out before the path level, and the order is part of the check. The
        // damage path stands at -1 and is left out.
        Assert.Equal(new[] { new object[] { 6, 1, 0, 15, true }, new object[] { 6, 1, 2, 3, true } },
            d.relay.Sent.Select(s => s.args));
    }
}

/// <summary>
/// Uses a started match instead of the fixture, so the buttons must come from the game scene itself
/// and not from the test.
/// </summary>
public class UpgradeMatchTests
{
    [Fact]
    public void TheGameSceneOffersTheUpgradeButtonsForASelectedTower()
    {
        using var env = new CoreTestEnv();
        var g = env.StartMatch(7, 5);
        env.Host.Step(2);
        var ui = TowerUI.SP!;
        var buttons = EngineObject.FindObjectOfType<UpgradeUI>()!;
        Assert.False(buttons.upgradeButton!.gameObject.activeSelf);

        // a free cell off the route
        var route = Pathfind.SP!.waypointsGrid.SelectMany(l => l).ToHashSet();
        // Takes the first cell, by column and then row, that lies off the border, is empty and
        // buildable, and has no route cell on it or directly beside it in its row, so the tower
        // does not block the way.
        var cell = Enumerable.Range(1, g.mapSize.x - 2).SelectMany(x => Enumerable.Range(1, g.mapSize.y - 2).Select(y => new Vector2Int(x, y)))
            .First(c => g.towers[c.x, c.y] == null && g.mapTileType[c.x, c.y].BuildAble(true) && !route.Contains(c)
                && !route.Contains(new Vector2Int(c.x + 1, c.y)) && !route.Contains(new Vector2Int(c.x - 1, c.y)));
        LivesAndCash.Cash = 1000;
        // The slot is a position in the list of tower types in use, not the type's id. The same
        // position gives the price in towercosts.
        int slot = g.towertypesUsedId.FindIndex(id => id > 0 && id < 40);
        // Building takes two actions: the click marks the empty cell, then the tower button builds
        // on it.
        ui.ClickedTile(Coord.World(cell.x, cell.y, 0f, true, false));
        Assert.Equal(TowerUI.SelectionType.emptyTile, ui.selectionType);
        ui.Towerbuttons(slot);
        env.Host.Step(2);
        var tower = g.towers[cell.x, cell.y]!.GetComponent<Towerinfo>()!;
        ui.ClickedTile(tower.transform.position);
        env.Host.Step();
        Assert.True(buttons.upgradeButton.gameObject.activeSelf);
        Assert.Equal("Upgrade 5", buttons.upgradeLabel!.text);
        buttons.upgradeButton.Press();
        env.Host.Step();
        Assert.Equal(1, tower.upgradeLevel);
        // The label now shows the price of the next level, which has not been charged: the cash
        // below is short by the tower and the first 5.
        Assert.Equal("Upgrade 7", buttons.upgradeLabel.text);
        Assert.Equal(1000 - g.towercosts[slot] - 5, LivesAndCash.Cash);
    }
}
