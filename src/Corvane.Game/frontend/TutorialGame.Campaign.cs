/*
 * Runs step-by-step coaching for campaign missions as coroutines. CampaignScript maps a
 * constellation and mission pair to an iterator, or null where there is no script, and the body
 * starts only once that iterator is advanced. A typical script shows a message, polls game state
 * through G until the player has met the goal, then hides the message or calls Completed. The
 * tower queries TowerAt, Built and TowerIn hold no state, so each poll sees the map as it is at
 * that moment. Only the first mission's waits also end early on finishCurrent; in the others, just
 * the game state moves a step on.
 */
using System.Collections;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The guided campaign missions: they run every time their mission is played, store nothing, and end
/// with "Completed!" when the goal is met (or silently where the mission says so). Waits are real time
/// unless a step says otherwise.
/// </summary>
public partial class TutorialGame
{
    /// <summary>Missions 0 to 6 of constellation 0 and 0 to 6, 8 and 10 of constellation 1 have a script.</summary>
    public IEnumerator? CampaignScript(int constellation, int mission) => (constellation, mission) switch
    {
        (0, 0) => Camp0M0(),
        (0, 1) => Camp0M1(),
        (0, 2) => Camp0M2(),
        (0, 3) => Camp0M3(),
        (0, 4) => Camp0M4(),
        (0, 5) => Camp0M5(),
        (0, 6) => Camp0M6(),
        (1, 0) => Camp1M0(),
        (1, 1) => Camp1M1(),
        (1, 2) => Camp1M2(),
        (1, 3) => Camp1M3(),
        (1, 4) => Camp1M4(),
        (1, 5) => Camp1M5(),
        (1, 6) => Camp1M6(),
        (1, 8) => Camp1M8(),
        (1, 10) => Camp1M10(),
        _ => null,
    };

    /// <summary>
    /// Looked up again on each use, so a script that waits for minutes doesn't keep an old
    /// instance. Globals.SP must be set while a script runs, since the null-forgiving mark checks
    /// nothing.
    /// </summary>
    static Globals G => Globals.SP!;

    /// <summary>
    /// The grid check comes first and short-circuits, so a cell outside the map gives false instead
    /// of an index error.
    /// </summary>
    static bool TowerAt(int x, int y) => Coord.InGrid(G.towers, x, y) && G.towers[x, y] != null;

    /// <summary>
    /// Lazy walk over the live tower list, passing over null entries and objects without a
    /// Towerinfo. Consume it at once with Any or Count, as the callers here do; held across a
    /// yield, it could meet a list that has changed meanwhile.
    /// </summary>
    static IEnumerable<Towerinfo> Built()
    {
        foreach (var t in G.towersbuilt)
            if (t != null && t.GetComponent<Towerinfo>() is { } info) yield return info;
    }

    /// <summary>
    /// Both bounds are inclusive and compare the tower's mainTile only, so a tower that merely
    /// overlaps the area doesn't count. Type 0 is left out by the type test.
    /// </summary>
    static bool TowerIn(int x0, int x1, int y0, int y1)
        => Built().Any(t => t.type >= 1 && t.mainTile.x >= x0 && t.mainTile.x <= x1 && t.mainTile.y >= y0 && t.mainTile.y <= y1);

    /// <summary>The advice to finish one tower before the next: shown while two or more are partly upgraded.</summary>
    IEnumerator UpgradeAdvice()
    {
        // Remembers whether the advice is up, so the text and the Completed call each happen once
        // per change and not on every 4-second check.
        bool showing = false;
        // Never ends by itself, so a script that yields this as its last step stays here, and the
        // advice can come and go repeatedly.
        while (true)
        {
            yield return new WaitForSecondsRealtime(4f);
            // Level 0 is untouched and 15 is finished; only levels in between count. Towers at 3,
            // 7 and 15 give 2, which brings up the advice; raising the 7 to 15 gives 1, which
            // completes it.
            int partly = Built().Count(t => t.upgradeLevel != 0 && t.upgradeLevel != 15);
            if (partly >= 2 && !showing)
            {
                Say("You should upgrade one tower to the maximum 15 upgrades, before you upgrade other towers.");
                Fire("Appear");
                showing = true;
            }
            else if (partly <= 1 && showing)
            {
                showing = false;
                Completed();
            }
        }
    }

    /// <summary>The first lesson: the view, a tile, a tower, a wave, a longer path and an upgrade.</summary>
    IEnumerator Camp0M0()
    {
        // The labels made here stay through the early steps and are removed by DestroyLabels after
        // the first upgrade.
        CreateLabels();
        StartHint(1);
        Say("Tutorial: Touch the screen to move the view inside the game.");
        yield return new WaitForSecondsRealtime(2f);
        yield return MoveThenZoom();
        StartHint(0);
        Fire("Hide");
        yield return new WaitForSecondsRealtime(0.2f);
        yield return TowerOnMarkedTile();
        Fire("Hide");
        yield return new WaitForSecondsRealtime(0.2f);

        Fire("Appear");
        Say("Click on Start button to begin a wave of enemies!");
        // The markings are switched off after the wait, not inside it, so they go away whether the
        // wave started or finishCurrent cut the step short.
        Markings(true, startButtonMarking);
        while (!G.waveon && !finishCurrent) yield return null;
        Markings(false, startButtonMarking);
        // Start and end of the wave are awaited separately: waveon is still false before the
        // click, so waiting only for it to be false would pass at once.
        Fire("Hide");
        while (G.waveon && !finishCurrent) yield return null;
        yield return new WaitForSecondsRealtime(0.5f);

        Fire("Appear");
        // The length has to exceed 200; exactly 200 keeps waiting.
        Say("Increase the monsters path length by making tower statues! And start more waves.");
        while (Pathfind.SP!.lastPathTotalLength <= 200 && !finishCurrent) yield return null;
        Fire("Hide");
        yield return new WaitForSecondsRealtime(0.5f);

        GameObject? marker = null;
        // Repeats the select-and-upgrade lesson until a selected tower has an upgrade. Losing the
        // selection first leads back to the top, where a tower is marked again.
        while (true)
        {
            Fire("Appear");
            Say("Click on a Tower that you built to make some upgrades!");
            // with no tower left the step waits for one
            while (G.towersbuilt.Count(t => t != null) == 0 && !finishCurrent) yield return null;
            var first = G.towersbuilt.FirstOrDefault(t => t != null);
            // The first spawn point stands in when finishCurrent ended the wait with no tower on
            // the map, so the marker still has a position.
            var target = first != null ? first.transform.position : G.spawnpoints[0];
            marker = Marker(target);
            while (!HasSelection && !finishCurrent) yield return null;
            Drop(ref marker);
            Fire("Hide");
            yield return new WaitForSecondsRealtime(0.2f);
            Fire("Appear");
            Say(Great("Now click on the upgrade!", target));
            Markings(true, towerUpgradeMarking, towerUpgradeAltMarking);
            // Tells the two ways out of the inner loop apart: true for an upgrade or a skip, false
            // when no tower is selected any more.
            bool upgraded = false;
            while (true)
            {
                var sel = SelectedTower;
                // Any level above 0 passes, so selecting a tower that was upgraded earlier
                // finishes the step immediately.
                if ((sel != null && sel.upgradeLevel > 0) || finishCurrent) { upgraded = true; break; }
                if (sel == null) break;
                yield return null;
            }
            if (!upgraded) continue;
            Markings(false, towerUpgradeMarking, towerUpgradeAltMarking);
            DestroyLabels();
            Fire("Hide");
            yield return new WaitForSecondsRealtime(0.2f);
            break;
        }

        Fire("Appear");
        // The wait that follows uses scaled game time, unlike the others here, and ignores
        // finishCurrent; it lasts until the game is over.
        Say("Try upgrading a tower to the maximum 15 base upgrades. And reach wave 10 or play until you loose all your lives.");
        while (!G.gameEnded) yield return new WaitForSeconds(0.5f);
        // Ending below wave 10 finishes the script without the completion message.
        if (G.wave >= 10) Completed();
    }

    /// <summary>
    /// Leaves the player free until wave 2 or a tower on cell (4, 3), whichever comes first, and
    /// only then points at the cell. A second lesson on concentrating upgrades starts at wave 11.
    /// </summary>
    IEnumerator Camp0M1()
    {
        Say("Try building towers where it increases the monster's path.");
        while (G.wave <= 1 && !TowerAt(4, 3)) yield return new WaitForSecondsRealtime(1f);
        if (TowerAt(4, 3)) Fire("Hide");
        else
        {
            // The wording depends on whether the path check still allows this cell: advice if it
            // does, hindsight if not.
            Say(Pathfind.SP!.PathPossibleCP(4, 3, false, false, int.MaxValue, false)
                ? "Building here greatly increases the monster's path." : "You should have built here to greatly increase the monster's path.");
            var marker = CellMarker(4, 3);
            while (!TowerAt(4, 3)) yield return new WaitForSecondsRealtime(1f);
            Drop(ref marker);
            Fire("Hide");
        }
        while (G.wave <= 10) yield return new WaitForSecondsRealtime(1f);
        // A player who already has a level 15 tower needs no advice, so the script ends silently.
        if (Built().Any(t => t.upgradeLevel == 15)) yield break;
        Say("You should upgrade one tower to the maximum 15 upgrades, before you upgrade other towers or building lots of towers.");
        Fire("Appear");
        while (!Built().Any(t => t.upgradeLevel == 15)) yield return new WaitForSecondsRealtime(1f);
        Completed();
    }

    IEnumerator Camp0M2()
    {
        // The goal is measured by total path length, 360 or more, not by counting visits to the
        // bottom area.
        Say("Checkpoints, monster's go to them between start and finish. Try making the path to go the bottom area twice.");
        while (Pathfind.SP!.lastPathTotalLength < 360) yield return new WaitForSecondsRealtime(0.3f);
        Fire("Hide");
        yield return UpgradeAdvice();
    }

    IEnumerator Camp0M3()
    {
        while (Pathfind.SP!.lastPathTotalLength < 1100)
        {
            // Said again every half second so that the number in the text follows the path as the
            // player builds.
            Say("Increase the monsters path length. Current is: " + Pathfind.SP.lastPathTotalLength);
            yield return new WaitForSecondsRealtime(0.5f);
        }
        Fire("Hide");
        yield return UpgradeAdvice();
    }

    IEnumerator Camp0M4()
    {
        Say("Build a tower on the bonus damage spot to increase the tower's damage.");
        // The marker shows one corner, but a tower whose main tile is anywhere in x 7 to 9 and y 2
        // to 4 meets the goal.
        var marker = CellMarker(7, 4);
        while (!TowerIn(7, 9, 2, 4)) yield return new WaitForSecondsRealtime(1f);
        Drop(ref marker);
        Fire("Hide");
        yield return UpgradeAdvice();
    }

    IEnumerator Camp0M5()
    {
        // Type 3 is the Dionysus tower, in line with build slot 3 in the shortcut table.
        Say("Monsters are numerous, but Dionysus tower (splash) can damage lots of them at once.");
        while (!Built().Any(t => t.type == 3)) yield return new WaitForSecondsRealtime(1f);
        Fire("Hide");
        yield return new WaitForSecondsRealtime(0.2f);
        Fire("Appear");
        Say("Maze towards the teleport. When monsters enter it, they are beamed to the red teleport.");
        var marker = CellMarker(11, 7);
        // Keeps the message up for at least 3 seconds even if the route already enters the
        // teleport.
        yield return new WaitForSecondsRealtime(3f);
        while (!RoutePasses(Tile.Type.TPin)) yield return new WaitForSecondsRealtime(1f);
        Drop(ref marker);
        Completed();
    }

    IEnumerator Camp0M6()
    {
        // Uses the raw length of the tower list, blockers included, because the supply limit in
        // the text covers both.
        Say("Build a nice maze! Beware, after 15 towers or blockers the cost of them starts to slowly increase.");
        while (G.towersbuilt.Count < 15) yield return new WaitForSecondsRealtime(0.5f);
        Fire("Hide");
        yield return new WaitForSecondsRealtime(0.2f);
        Fire("Appear");
        Say("Supply limit reached, now each new tower or blocker you build costs 1 more coins. Reach wave 18.");
        while (G.wave < 18) yield return new WaitForSecondsRealtime(1f);
        Completed();
    }

    IEnumerator Camp1M0()
    {
        Say("Speed fields, monster movement slow down or speed up in them. Try to move the path to the low % field.");
        while (true)
        {
            // Compares a monster's speed with its own default instead of looking at the tile it
            // stands on. Null entries in the spawned list are passed over.
            if (G.waveon && G.spawned.Any(e => e != null && e.speed < e.speeddefault)) break;
            yield return new WaitForSecondsRealtime(0.2f);
        }
        yield return new WaitForSecondsRealtime(0.2f);
        Completed();
    }

    /// <summary>
    /// Returns the ID of the first attribute of the current wave type, or -1 if there is none.
    /// </summary>
    static int FirstAttributeOfCurrentType()
    {
        var g = G;
        // Must precede the clamp: with an empty array the upper bound would be -1, below the lower
        // bound, and Math.Clamp would throw.
        if (g.spawntypeattribute.Length == 0) return -1;
        // An index past the end falls back to the last entry: with 5 entries, type 7 reads index
        // 4.
        var list = g.spawntypeattribute[Math.Clamp(g.wavecurrenttype, 0, g.spawntypeattribute.Length - 1)];
        return list.Count > 0 ? list[0].ID : -1;
    }

    IEnumerator Camp1M1()
    {
        Say("Build a tower on the bonus range spot to increase the tower's range.");
        var marker = CellMarker(3, 13);
        while (!TowerIn(2, 3, 11, 14)) yield return new WaitForSecondsRealtime(1f);
        Drop(ref marker);
        // The warning waits for a pause between waves in which the current type's first attribute
        // is 18. It then stays until the wave starts or the type changes.
        Fire("Hide");
        while (G.waveon || FirstAttributeOfCurrentType() != 18) yield return new WaitForSecondsRealtime(1f);
        Fire("Appear");
        Say("New special wave of monsters, beware these monsters fly over obstacles and towers, its better to spend your coins on upgrades.");
        while (FirstAttributeOfCurrentType() == 18 && !G.waveon) yield return new WaitForSecondsRealtime(1f);
        Completed();
    }

    IEnumerator Camp1M2()
    {
        Say("Money spots grant you extra income. Make the monster's path to pass over it to activate it.");
        while (!RoutePasses(Tile.Type.cashspot)) yield return new WaitForSecondsRealtime(0.5f);
        Completed();
    }

    IEnumerator Camp1M3()
    {
        Say("New special wave of monsters, beware these monsters can not be killed, but grants you extra lives when their hitpoint reach zero and replenish.");
        while (G.wave < 2) yield return new WaitForSecondsRealtime(1f);
        Completed();
    }

    IEnumerator Camp1M4()
    {
        // Changes shared game state, where the other scripts only read Globals, and does so before
        // the first message.
        G.advancedTowerUpgrades = false;
        // Types from 40 up satisfy the step; the shortcut table uses the same number in the id of
        // its small blocker, "tower40".
        Say("Ground grid got more detailed, you can now place small blockers at tight places.");
        while (!Built().Any(t => t.type >= 40)) yield return new WaitForSecondsRealtime(1f);
        yield return new WaitForSecondsRealtime(1f);
        Completed();
    }

    IEnumerator Camp1M5()
    {
        Say("Upgrade a tower to level 15 and then choose from one of the new upgrade types.");
        // Waits a second before the first check. A level of -1 means that upgrade type was not
        // chosen, so either value differing from -1 on any tower is enough.
        do yield return new WaitForSecondsRealtime(1f);
        while (!Built().Any(t => t.upgradeDamageLevel != -1 || t.upgradeRangeLevel != -1));
        Fire("Hide");
        yield return new WaitForSecondsRealtime(1f);
        Fire("Appear");
        Say("Great! Try not to over use advance upgrades, usually upgrading a new tower's base upgrades better woth it.");
        // Gives the text 11 seconds in all before the closing goal is tested: two towers at level
        // 5 or higher.
        yield return new WaitForSecondsRealtime(10f);
        yield return new WaitForSecondsRealtime(1f);
        while (Built().Count(t => t.upgradeLevel > 4) < 2) yield return new WaitForSecondsRealtime(1f);
        Completed();
    }

    IEnumerator Camp1M6()
    {
        Say("Select the rock at the marked location and 'sell' it to get access to bottom of the map.");
        // The marker is only a pointer; the step ends when the count of sold rocks leaves zero,
        // whichever rock it was.
        var marker = CellMarker(2, 0);
        while (G.rockSoldAmount == 0) yield return new WaitForSecondsRealtime(0.5f);
        Drop(ref marker);
        Completed();
    }

    IEnumerator Camp1M8()
    {
        Say("Place a tower to the marked location to get both field's bonuses.");
        var marker = CellMarker(10, 6);
        // Both bonuses must be non-zero on the same tower; two towers with one bonus each don't
        // pass.
        do yield return new WaitForSecondsRealtime(1f);
        while (!Built().Any(t => t.damageBonusOfTiles != 0 && t.rangeBonusOfTiles != 0));
        Drop(ref marker);
        Completed();
    }

    IEnumerator Camp1M10()
    {
        // Purely informative: the message completes when wave 2 is reached, whatever was built.
        Say("New special wave of monsters, beware these monsters stun nearby towers, try to build far from them.");
        while (G.wave < 2) yield return new WaitForSecondsRealtime(1f);
        Completed();
    }
}
