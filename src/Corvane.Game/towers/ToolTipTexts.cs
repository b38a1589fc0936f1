/*
 * Words the HUD tool-tips as rich-text strings from plain figures. HudFormat turns numbers into
 * text independently of the player's culture, and ToolTipTexts sets them into fixed sentences,
 * with ToolTipPCCall passing in the match figures. Apart from the key lookup behind Shortcut and
 * the upgrade prices from TowerUI, the text methods work from their arguments alone. Some lines
 * appear only when their figure is present or above zero, and Shortcut yields an empty string when
 * no key is found, so callers can append it without a check.
 */
using Corvane.Engine;
using System.Globalization;
using System.Text;

namespace Corvane.Game;

/// <summary>Number forms of the HUD texts: "N0"/"N1" with a space between digit groups, the rest invariant.</summary>
public static class HudFormat
{
    /// <summary>
    /// Shared by N0, N1 and N2, and not changed after MakeGrouped has built it.
    /// </summary>
    static readonly NumberFormatInfo grouped = MakeGrouped();

    static NumberFormatInfo MakeGrouped()
    {
        // The invariant culture's own format is read-only and setting its separator would throw,
        // so a clone is changed. The decimal sign remains a point.
        var f = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        f.NumberGroupSeparator = " ";
        return f;
    }

    /// <summary>
    /// Rounds to a whole number and groups by three digits: 1234567 becomes "1 234 567".
    /// </summary>
    public static string N0(double v) => v.ToString("N0", grouped);
    /// <summary>
    /// Keeps one decimal even when it is zero: 12345.67 becomes "12 345.7" and 15 becomes "15.0".
    /// </summary>
    public static string N1(double v) => v.ToString("N1", grouped);
    public static string N2(double v) => v.ToString("N2", grouped);
    /// <summary>
    /// For formats with optional digits: "0.#" gives "2.5" for 2.5 but "3" for 3, without a
    /// trailing zero.
    /// </summary>
    public static string F(float v, string format) => v.ToString(format, CultureInfo.InvariantCulture);
    /// <summary>A float as a tower type record gives it: up to seven significant digits.</summary>
    public static string G(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
    /// <summary>
    /// No digit grouping, unlike N0: 12345 stays "12345". It also builds shortcut ids such as
    /// "tower7", where a separator would spoil the lookup.
    /// </summary>
    public static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The texts of the HUD tool-tips, built from plain figures so that each can be checked on its own.
/// <see cref="ToolTipPCCall"/> gathers the figures from the match.
/// </summary>
public static class ToolTipTexts
{
    /// <summary>The key name bound to a shortcut id, or null when the table has no such row.</summary>
    static readonly WorldLocal<Func<string, string?>> ShortcutKeyLocal = new(() => id => ShortCuts.Find(id)?.keyCode.ToString());
    /// <summary>
    /// The lookup can be exchanged, and each call of Shortcut uses the function set at that moment.
    /// A replacement must return null for an unknown id, since Shortcut tests for that.
    /// </summary>
    public static Func<string, string?> ShortcutKey { get => ShortcutKeyLocal.Value; set => ShortcutKeyLocal.Value = value; }

    /// <summary>
    /// Brings its own leading line break, so callers add none. When a key is found, the closing
    /// size tag at the end also ends the enlarged text that Start opens.
    /// </summary>
    public static string Shortcut(string id)
    {
        var key = ShortcutKey(id);
        return key == null ? "" : "\nShortcut: <color=\"white\"><b>" + key + "</b></color></size>";
    }

    public static string Tower(SOTowerType T, int tipId, bool smallBlocks, int towersBuilt, int towerMaxAmount)
    {
        var sb = new StringBuilder();
        // With a GodName the heading reads "GodName - Name" and only the first part is bold;
        // without one, Name stands alone in bold.
        if (!string.IsNullOrEmpty(T.GodName))
            sb.Append("<line-height=130%><size=125%><color=\"white\"><b>").Append(T.GodName).Append(" </b>- ").Append(T.Name).Append("</color></size>\n</line-height>");
        else
            sb.Append("<line-height=130%><size=125%><color=\"white\"><b>").Append(T.Name).Append("</b></color></size>\n</line-height>");
        // Type 40 shows its own description only on maps with small blocks; otherwise a fixed
        // notice takes its place.
        sb.Append(tipId == 40 && !smallBlocks ? "Small blocker, unlocked at higher difficulty maps." : T.Description);
        // Type 7 gets a range line even at range 0; other types need a range above 0.
        if (tipId == 7 || T.range > 0)
        {
            // For type 7 the line is a span with a fixed lower end. Small blocks double both ends:
            // a range of 5 reads "3-5" normally and "6-10" with small blocks. Other types show
            // just the second figure.
            sb.Append(tipId == 7 ? (smallBlocks ? "\nRange: <color=\"white\"><b>6-" : "\nRange: <color=\"white\"><b>3-") : "\nRange: <color=\"white\"><b>");
            sb.Append(HudFormat.G(smallBlocks ? T.range * 2f : T.range)).Append("</b></color> tiles</size>");
        }
        if (T.damage > 0) sb.Append("\nDamage: <color=\"white\"><b>").Append(HudFormat.G(T.damage)).Append("</b></color></size>");
        sb.Append(Shortcut("tower" + HudFormat.I(tipId)));
        // Only types 0 and 40 carry the warning, and the comparison is strict: with a limit of 50
        // it is absent at 50 towers and appears at 51.
        if ((tipId == 0 || tipId == 40) && towersBuilt > towerMaxAmount)
            sb.Append("\n<color=\"white\">Placement limit reached, blockers and towers price increase by each new one!</color>");
        return sb.ToString();
    }

    /// <summary>
    /// A running wave takes precedence: multiplayer changes the wording only between waves.
    /// </summary>
    public static string Start(bool waveon, bool multiplayer)
    {
        string t = waveon
            ? "<size=115%>" + "Increases the speed of the game.\nIn the settings you can allow higher speeds or remove them."
            : "<size=115%>" + (multiplayer ? "Time till the next wave." : "Starts the next wave.")
              + "\nMonster will start spawning at the <color=white>0</color> sign and will go to the <color=white>F</color> sign.";
        return t + Shortcut("start");
    }

    /// <summary>The map facts of the lives tip.</summary>
    public sealed record MapFacts
    {
        /// <summary>
        /// Totals are paired with a used or active count, which Lives prints in brackets behind the
        /// total, and only when it is above zero.
        /// </summary>
        public int mapX, mapY, rocks, checkpointsMade, teleports, teleportsUsed, underground, undergroundUsed, cashSpots, cashSpotsActive;
        public bool smallBlocks;
        public int pathLength, pathLengthWithoutMaze;
        /// <summary>In a duel, the damage lead that wins it; otherwise none.</summary>
        public int? damageToWin;
    }

    public static string Lives(MapFacts f)
    {
        var sb = new StringBuilder();
        sb.Append("MapSize: <color=white>").Append(HudFormat.I(f.mapX)).Append('x').Append(HudFormat.I(f.mapY)).Append("</color>");
        // The rocks' share of the map in percent. On a 20 by 10 map 30 rocks give 15.0, or 60.0
        // with small blocks, where each rock weighs four times as much. The double factor avoids
        // integer division, and Math.Max prevents a division by zero on an empty map.
        double p = (f.smallBlocks ? 400.0 : 100.0) * f.rocks / Math.Max(1, f.mapX * f.mapY);
        sb.Append("\nRocks: <color=white>").Append(HudFormat.I(f.rocks)).Append("</color> (<color=white>").Append(HudFormat.N1(p)).Append("%</color>)");
        // Prints two fewer than the list holds: 5 made shows 3.
        sb.Append("\nCheckpoints: <color=white>").Append(HudFormat.I(f.checkpointsMade - 2)).Append("</color>");
        sb.Append("\nTeleports: <color=white>").Append(HudFormat.I(f.teleports)).Append("</color>");
        if (f.teleportsUsed > 0) sb.Append(" (<color=white>").Append(HudFormat.I(f.teleportsUsed)).Append("</color>)");
        sb.Append("\nUniversal Teleports: <color=white>").Append(HudFormat.I(f.underground)).Append("</color>");
        if (f.undergroundUsed > 0) sb.Append(" (<color=white>").Append(HudFormat.I(f.undergroundUsed)).Append("</color>)");
        sb.Append("\nMoney spots: <color=white>").Append(HudFormat.I(f.cashSpots)).Append("</color>");
        if (f.cashSpotsActive > 0) sb.Append(" (<color=white>").Append(HudFormat.I(f.cashSpotsActive)).Append("</color>)");
        sb.Append("\nPath length (base): <color=white>").Append(HudFormat.I(f.pathLength)).Append("</color> (<color=white>").Append(HudFormat.I(f.pathLengthWithoutMaze)).Append("</color>)");
        // Null outside a duel. A lead of 0 is still printed, since the test is for a value and not
        // for its size.
        if (f.damageToWin is { } d) sb.Append("\n\nDamage difference to win: <color=white>").Append(HudFormat.I(d)).Append("</color>");
        return sb.ToString();
    }

    /// <summary>The damage lead that wins a duel: the share of the base, or of the larger total while there is no base.</summary>
    public static int DamageToWin(float percentToWin, float winAmountDamageBase, float damage0, float damage1)
    {
        // A base of -1 means there is none yet. With a share of 0.5 and damages of 300 and 500,
        // the larger total gives 250.
        float b = winAmountDamageBase != -1f ? winAmountDamageBase : MathF.Max(damage0, damage1);
        // The cast drops the fraction: 0.25 of 250 is 62.5 and yields 62.
        return (int)(percentToWin * b);
    }

    /// <summary>
    /// Expects finished amounts: the caller has already worked out income and spots for the coming
    /// wave.
    /// </summary>
    public static string Cash(int nextIncome, IReadOnlyList<int> spotAmounts, bool rockSellEnabled, int rockSoldStartCost)
    {
        var sb = new StringBuilder();
        sb.Append("Next income: <color=white>").Append(HudFormat.I(nextIncome)).Append("</color><sprite=2>");
        if (spotAmounts.Count > 0)
        {
            // One spot of 10 prints "10"; spots of 10 and 20 print "10+20=30". The sum is added
            // only from two spots on, and without spots the whole line is absent.
            sb.Append("\nMoney spot income: <color=white>").Append(string.Join("+", spotAmounts.Select(HudFormat.I)));
            if (spotAmounts.Count > 1) sb.Append('=').Append(HudFormat.I(spotAmounts.Sum()));
            sb.Append("</color><sprite=2>");
        }
        if (rockSellEnabled) sb.Append("\nRock Sell Cost: <color=white>").Append(HudFormat.I(rockSoldStartCost)).Append("</color><sprite=2>");
        return sb.ToString();
    }

    /// <summary>One wave attribute as the wave tip shows it.</summary>
    public readonly record struct Attribute(string Name, string Description);

    /// <summary>
    /// Each attribute contributes a heading and its description in list order; an empty list leaves
    /// just the figures. The health must already include the attributes' effect, as nothing is
    /// applied here.
    /// </summary>
    public static string Wave(IReadOnlyList<Attribute> attributes, int spawned, float health, bool multiplayer)
    {
        var sb = new StringBuilder();
        foreach (var a in attributes)
            sb.Append("<line-height=120%><size=120%><b><color=white>").Append(a.Name).Append("</color></b></size>").Append("\n</line-height>").Append(a.Description);
        if (multiplayer) sb.Append("\nDuel mode: All enemies are revived and damage tracked as lives.");
        // Health is rounded before formatting, with halves going to the even number: 2.5 gives 2
        // and 3.5 gives 4. N0 then receives a whole number and only groups the digits.
        sb.Append("\nSpawned: <color=white>").Append(HudFormat.I(spawned)).Append("</color>")
          .Append("\nHealth: <color=green>").Append(HudFormat.N0(Math.Round((double)health, MidpointRounding.ToEven))).Append("</color>");
        return sb.ToString();
    }

    /// <summary>
    /// The sign of totalCost is dropped, so -40 and 40 both read as a price of 40.
    /// </summary>
    public static string RockSell(int totalCost, int rockSoldStartCost)
        => "Destroy obstacle for <color=white>" + HudFormat.I(Math.Abs(totalCost)) + "</color><sprite=2> to free up new path ways.\nPrice increased by <color=white>"
           + HudFormat.I(rockSoldStartCost) + "</color><sprite=2> after each use." + Shortcut("rockSell");

    /// <summary>
    /// The order of the tests decides the text: multiplayer overrides the rest, then fresh, and
    /// only for older towers does the number selected choose between the wording for one and for
    /// several.
    /// </summary>
    public static string Sell(bool multiplayer, bool fresh, int selected)
    {
        string t = "Sell selected towers.";
        if (multiplayer) t += "\n<color=red>Only 50% value returned in Multiplayer!</color>";
        else if (fresh) t += "\nOnly 50% of value returned, if one wave passed since it's construction.";
        else if (selected == 1) t += "\n<color=red>Only 50% of value returned!</color>\nCause wave were started since the tower were built.";
        else t += "\n<color=red>Only 50% of value returned for some of the selected towers!</color>\nCause wave were started since the tower were built.";
        return t + Shortcut("sell");
    }

    /// <summary>What the 15 base upgrades cost together.</summary>
    public static int BaseUpgradesCost()
    {
        int s = 0;
        // Adds the prices for levels 0 to 14, the level before each upgrade, so the total follows
        // any change in TowerUI.upgradecost.
        for (int i = 0; i < 15; i++) s += TowerUI.upgradecost(i);
        return s;
    }

    /// <summary>
    /// Only the locked wording includes the total price. The 34 and the 15 are plain text and do
    /// not follow the game's figures; just the cost and the level are filled in.
    /// </summary>
    public static string Upgrade(bool advancedTowerUpgrades, int upgradeLevel)
    {
        string t = advancedTowerUpgrades
            ? "Upgrade selected tower(s).\nAdvance upgrades are <color=\"white\"><b>unlocked</b></color>.\nAfter the 15 base upgrade, there are endless advance upgrades, but they are less beneficial than base upgrades."
            : "Upgrade selected tower(s).\nThere are 15 base upgrades. After the 15 upgrades the tower does about <color=white>34</color> times more damage per second.\n15 upgrades costs: <color=white>"
              + HudFormat.I(BaseUpgradesCost()) + "</color><sprite=2>";
        return t + "\nUpgrades: <color=\"white\"><b>" + HudFormat.I(upgradeLevel) + "</b></color>/15" + Shortcut("upgrade");
    }

    /// <summary>
    /// The gain per upgrade is the full base damage with its field bonus, to at most one decimal:
    /// 12.34 reads "12.3". The level counts advanced damage upgrades only, shown on top of the
    /// fixed 15.
    /// </summary>
    public static string UpgradeDamage(float baseDamageWithFieldBonus, int upgradeDamageLevel)
        => "Upgrade selected towers damage by <color=\"white\">" + HudFormat.F(baseDamageWithFieldBonus, "0.#")
           + "</color>.\nThere is no limit how many range upgrades you can have, but the cost of the upgrade always increases."
           + "\nUpgrades: <color=\"white\">15 + <b>" + HudFormat.I(upgradeDamageLevel) + "</b><</color>" + Shortcut("advancedUpgradeDamage");

    /// <summary>
    /// One range upgrade is shown as 0.09 of the base range: 5 gives "0.45". ChooseRange uses the
    /// same factor, so the two must change together.
    /// </summary>
    public static string UpgradeRange(float baseRangeWithFieldBonus, int upgradeRangeLevel)
        => "Upgrade selected towers range by <color=\"white\">" + HudFormat.F(baseRangeWithFieldBonus * 0.09f, "0.##")
           + "</color>.\nThere is no limit how many range upgrades you can have, but the cost of the upgrade always increases."
           + "\nUpgrades: <color=\"white\">15 + <b>" + HudFormat.I(upgradeRangeLevel) + "</b><</color>" + Shortcut("advancedUpgradeRange");

    /// <summary>
    /// Shows the same gain as UpgradeDamage, so a player reads one figure before and after choosing
    /// the path.
    /// </summary>
    public static string ChooseDamage(float baseDamageWithFieldBonus)
        => "Chooses the <color=\"white\">+" + HudFormat.F(baseDamageWithFieldBonus, "0.#")
           + " damage</color> upgrade path.\nThis will limit any future upgrades of this tower(s) to damage." + Shortcut("chooseDamage");

    /// <summary>
    /// Two optional decimals, because the 0.09 share is small: a range of 3 gives "0.27".
    /// </summary>
    public static string ChooseRange(float baseRangeWithFieldBonus)
        => "Chooses the <color=\"white\">+" + HudFormat.F(baseRangeWithFieldBonus * 0.09f, "0.##")
           + " range</color> upgrade path.\nThis will limit any future upgrades of this tower(s) to range." + Shortcut("chooseRange");

    /// <summary>
    /// A method and not a constant like DamageAllStat, because the key has to be looked up when the
    /// tip opens.
    /// </summary>
    public static string SpecialTowerButton() => "Rotates tower by 90° degrees." + Shortcut("S0");

    public const string DamageAllStat =
        "<b><color=white>Damage: </b></color>Shows damage by all towers throughout the game.\n<b><color=white>Path: </b></color>The length of the maze the monsters must go through.\n<b><color=white>Damage/wave: </b></color>Shows damage by all towers under the last wave";

    /// <summary>
    /// The limit is printed as passed in, including the 0 that the caller gives when there is no
    /// Globals.
    /// </summary>
    public static string TowersCount(int towersBuilt, int towerMaxAmount)
        => "You built <b><color=white>" + HudFormat.I(towersBuilt) + "</b></color> towers.\nAfter <b><color=white>" + HudFormat.I(towerMaxAmount)
           + "</b></color> towers, each new tower costs one more <sprite=2> compared to the previous one";
}
