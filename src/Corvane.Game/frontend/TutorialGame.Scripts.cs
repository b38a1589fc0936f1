/*
 * Teaches the player one skill at a time with coroutines that say a line, mark a tile or a button,
 * and poll the game state until the player has acted. StartTut takes a lesson from GenericScript
 * and runs it, and the lesson hands over to FinishTut, which may start another kind. Camera, first
 * tower and start wave follow each other this way, and a duel goes on from there to its own
 * lessons. Lessons that ask for a build return to a fresh mark when the selection is lost. A
 * raised finishCurrent ends the wait loops that test it, and FinishTut then stores no done flag.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The twelve generic tutorials; each ends through <see cref="FinishTut"/>.</summary>
public partial class TutorialGame
{
    /// <summary>
    /// Calling an iterator method only builds it, so no lesson code has run when StartTut gets the
    /// result. A kind without an arm here, such as none, gives null, and StartTut refuses it before
    /// touching the dialog.
    /// </summary>
    IEnumerator? GenericScript(Types t) => t switch
    {
        Types.cameraControls => TutCameraPan(),
        Types.firstTower => TutFirstTower(),
        Types.startWave => TutStartWave(),
        Types.upgradeTower => TutUpgradeTower(),
        Types.maze => TutMaze(),
        Types.buildOnBonusSpot => TutbuildOnBonusSpot(),
        Types.useTeleport => TutuseTeleport(),
        Types.useMoneySpot => TutuseMoneySpot(),
        Types.multiPlayer => TutmultiPlayer(),
        Types.multiPlayerDamage => TutmultiPlayerDamage(),
        Types.mazingUnderWave => TutmazingUnderWave(),
        Types.rockSell => TutrockSell(),
        _ => null,
    };

    /// <summary>Once a wave runs (or the tutorial is called off), the spawn and target labels go.</summary>
    IEnumerator LabelsUntilWave()
    {
        while (Globals.SP != null && !Globals.SP.waveon && !finishCurrent) yield return null;
        DestroyLabels();
    }

    IEnumerator TutCameraPan()
    {
        CreateLabels();
        StartHint(1);
        Say("Tutorial: Touch the screen to move the view inside the game.");
        yield return MoveThenZoom();
        // Finish starts FinishTut beside this script and does not wait for it. The lesson
        // therefore goes straight on to guard its labels until a wave runs, while the completion
        // and the next lesson take their own course.
        Finish(Types.cameraControls, true, Types.firstTower);
        yield return LabelsUntilWave();
    }

    /// <summary>The view moved, then zoomed (the camera lesson's two steps).</summary>
    IEnumerator MoveThenZoom()
    {
        // A difference of any size counts as a move. Without a camera CameraAt stays at zero, and
        // the wait then lasts until finishCurrent is raised.
        var at = CameraAt();
        while (CameraAt() == at && !finishCurrent) yield return null;
        yield return Transition("Great!\nLets try pinch zoom, touch the screen with 2 fingers and move your fingers closer to each other or farther!");
        StartHint(2);
        // Sampled after the transition, so a zoom made during the first step or the 0.2 s pause
        // does not count for this one.
        float zoom = CameraZoom();
        while (CameraZoom() == zoom && !finishCurrent) yield return null;
    }

    /// <summary>
    /// A marked tile next to the start, then a tower on it: back to a fresh mark whenever the selection
    /// goes without a build. The dialog is shown again at each mark, so a retry is never told in a hidden dialog.
    /// </summary>
    IEnumerator TowerOnMarkedTile()
    {
        GameObject? marker = null;
        while (true)
        {
            Fire("Appear");
            Say("Click on an empty tile of the map to build a tower!");
            // Searched again in each round, because the map can have changed since the last mark.
            var target = SearchEmptyTileAroundPoint(Globals.SP!.spawnpoints[0]);
            marker = Marker(target);
            while (!HasSelection && !finishCurrent) yield return null;
            Drop(ref marker);
            Fire("Hide");
            // Taken before the pause, so a tower placed within those 0.2 s already meets the check
            // below. With 3 built here, the lesson ends once the count reads 4.
            int built = Towerinfo.towersBuilt;
            yield return new WaitForSecondsRealtime(0.2f);
            // The selection went away during the pause, so a new mark is set. A lesson being
            // called off goes on instead, and the loop below ends it at its first check.
            if (!HasSelection && !finishCurrent) continue;
            Fire("Appear");
            Say(Great("Now choose a tower!", target));
            Markings(true, towerMarking, towerAltMarking);
            while (true)
            {
                // Tested before the selection, so a build that also clears the selection counts as
                // success and not as a retry.
                if (Towerinfo.towersBuilt > built || finishCurrent)
                {
                    Markings(false, towerMarking, towerAltMarking);
                    yield break;
                }
                if (!HasSelection) break;
                yield return null;
            }
        }
    }

    IEnumerator TutFirstTower()
    {
        CreateLabels();
        StartHint(0);
        yield return TowerOnMarkedTile();
        Finish(Types.firstTower, true, Types.startWave);
        yield return LabelsUntilWave();
    }

    IEnumerator TutStartWave()
    {
        bool duel = UseR.gameMode == UseR.GameModes.multiPlayer;
        Say(duel ? "Enemies will spawn after the timer expires!" : "Click on Start button to begin a wave of enemies!");
        Markings(true, startButtonMarking);
        while (Globals.SP != null && !Globals.SP.waveon && !finishCurrent) yield return null;
        Markings(false, startButtonMarking);
        // A duel never marks this lesson done, so it runs at every duel's start; the duel's own lessons
        // come after it, or a player who only duels would never see them.
        var next = !duel ? Types.none : GetBoolPref(GetTypePrefKey(Types.multiPlayer)) ? Types.multiPlayerDamage : Types.multiPlayer;
        // Passing false in a duel makes FinishTut hide the dialog with no completion text, sound
        // or flag. Outside a duel nothing is chained, and SetupTutorials picks the further kinds
        // at a later match start.
        Finish(Types.startWave, !duel, next);
    }

    /// <summary>The player's last built firing tower; in a relay match never the opponent's, which the player cannot upgrade.</summary>
    internal static Towerinfo? LastFiringTower()
    {
        var g = Globals.SP;
        if (g == null) return null;
        bool relayMatch = UseR.gameMode == UseR.GameModes.multiPlayer;
        // Walks back from the end of the list, passing over null entries and objects without a
        // Towerinfo. Types 1 to 39 count as firing, so a tower of type 0 or 40 is skipped and the
        // search goes on to the entry before it.
        for (int i = g.towersbuilt.Count - 1; i >= 0; i--)
        {
            var t = g.towersbuilt[i] != null ? g.towersbuilt[i].GetComponent<Towerinfo>() : null;
            if (t != null && t.type is >= 1 and <= 39 && (!relayMatch || t.isMineBuilt)) return t;
        }
        return null;
    }

    static Towerinfo? SelectedTower => TowerUI.SP?.selectedtower != null ? TowerUI.SP.selectedtower.GetComponent<Towerinfo>() : null;

    /// <summary>
    /// Goes round until the selected tower has an upgrade: find a tower, wait for a selection, then
    /// watch what is selected. A selected tower with upgradeLevel above 0 will do even if it is not
    /// the marked one, and losing the tower selection starts the round again.
    /// </summary>
    IEnumerator TutUpgradeTower()
    {
        GameObject? marker = null;
        while (true)
        {
            Say("Build a tower!");
            Towerinfo? target;
            while ((target = LastFiringTower()) == null && !finishCurrent) yield return new WaitForSeconds(0.2f);
            // The wait above ends without a tower only when the lesson is called off, so FinishTut
            // stores no flag although true is passed.
            if (target == null)
            {
                Markings(false, towerUpgradeMarking, towerUpgradeAltMarking);
                Finish(Types.upgradeTower, true);
                yield break;
            }
            var at = target.transform.position;
            Say("Click on the tower you built to make some upgrades!");
            marker = Marker(at);
            while (!HasSelection && !finishCurrent) yield return null;
            Drop(ref marker);
            // Worked out before the transition, so the praise depends on what was selected at the
            // click and not 0.2 s later.
            string next = Great("Now click on the upgrade!", at);
            yield return Transition(next);
            Markings(true, towerUpgradeMarking, towerUpgradeAltMarking);
            while (true)
            {
                var sel = SelectedTower;
                if ((sel != null && sel.upgradeLevel > 0) || finishCurrent)
                {
                    Markings(false, towerUpgradeMarking, towerUpgradeAltMarking);
                    Finish(Types.upgradeTower, true);
                    yield break;
                }
                if (sel == null) break;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Asks for tower after tower on the route cell whose blocking lengthens the route most. A
    /// round needs Towerinfo.towersBuilt to reach counter + 1, and counter must be above 3 to
    /// finish, so the round with counter 4 ends the lesson at 5 towers. The count is not tied to
    /// the marked cells.
    /// </summary>
    IEnumerator TutMaze()
    {
        var pf = Pathfind.SP!;
        // The dialog stays hidden while StAir is set, and the search for cells starts only after
        // that.
        while (pf.StAir)
        {
            Fire("Hide");
            yield return new WaitForSeconds(0.5f);
        }
        Fire("Appear");
        int counter = 0;
        GameObject? marker = null;
        while (true)
        {
            Say(counter == 0 ? "Build Tower on the marked spot to force enemies to stay longer on the map."
                : "Build another Tower to the new marked location to make the maze longer!");
            yield return null;
            var g = Globals.SP!;
            var target = new Vector3(-99999, -99999, -99999);
            // Starting from the present length means a cell counts only if it makes the route
            // longer. With a route of 40 and candidates giving 42, 46 and 46, the first 46 is
            // kept, as the test is strictly greater.
            int best = pf.lastPathTotalLength;
            foreach (var leg in pf.waypoints)
                foreach (var w in leg)
                {
                    var p = new Vector3(w.X, w.Y, 0);
                    int x = Coord.GridX(p), y = Coord.GridY(p);
                    if (!g.withinmapboundsarray(x, y, false) || !Tile.BuildAble(g.mapTileType, x, y, false, false)) continue;
                    // lastPathCheckLength is read after these checks and before the next cell is
                    // tried. A path check put in between could change the length that gets
                    // compared.
                    if (!pf.PathPossibleTP(x, y, false, false, int.MaxValue, false) || !pf.PathPossibleCP(x, y, false, false, int.MaxValue, false)) continue;
                    if (g.towers[x, y] != null) continue;
                    if (pf.lastPathCheckLength > best)
                    {
                        best = pf.lastPathCheckLength;
                        target = Coord.World(x, y, 0, true, false);
                    }
                }
            // The far-off starting value is still there, so no cell makes the route longer. With
            // counter at 3 or more this counts as done; below that no flag is stored and the
            // lesson can return in a later match.
            if (target.X < -9999)
            {
                Finish(Types.maze, counter > 2);
                yield break;
            }
            marker = Marker(target);
            int tx = Coord.GridX(target), ty = Coord.GridY(target);
            // The wait ends on a selection within 0.5 of the target, on a call-off, on a tower
            // standing on the target cell, or once the maze has added 60 or more to the route's
            // length without it. HasSelection must come first, because SelectionAt reads the first
            // highlight.
            while (!(HasSelection && Vector2.Distance(new Vector2(SelectionAt.X, SelectionAt.Y), new Vector2(target.X, target.Y)) <= 0.5f)
                   && !finishCurrent && g.towers[tx, ty] == null && pf.lastPathTotalLength - pf.pathTotalLengthWithoutMaze < 60)
                yield return null;
            Drop(ref marker);
            yield return Transition("Choose a Tower! The cheapest tower does not attack, ideal for big mazes.");
            Markings(true, towerMazeAltMarking, towerMazeMarking);
            while (true)
            {
                if (Towerinfo.towersBuilt >= counter + 1 || finishCurrent)
                {
                    Markings(false, towerMazeAltMarking, towerMazeMarking);
                    if (counter > 3 || finishCurrent)
                    {
                        Finish(Types.maze, true);
                        yield break;
                    }
                    counter++;
                    break;
                }
                // The selection was lost without enough towers, so the search runs again with
                // counter unchanged.
                if (!HasSelection) break;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Marks the cell with the highest damage bonus, then waits for a selection on a bonus area and
    /// for a build. Losing the selection repeats the whole search.
    /// </summary>
    IEnumerator TutbuildOnBonusSpot()
    {
        var pf = Pathfind.SP!;
        GameObject? marker = null;
        while (true)
        {
            Say("Click on a Bonus damage area of the map to make a tower with increased damage!");
            var g = Globals.SP!;
            var found = new List<Vector3>();
            // The lowest int lets the first usable cell lead even with bonus 0, which is what an
            // id beyond the bonus list gets. For bonuses 10, 25 and 25, found holds the 10, is
            // cleared at the first 25 and ends with both 25s.
            int top = int.MinValue;
            // The last column and row are left out: on a map 20 wide, x runs from 0 to 18.
            for (int x = 0; x <= g.mapSize.x - 2; x++)
                for (int y = 0; y <= g.mapSize.y - 2; y++)
                {
                    int id = g.maptiledamageid[x, y];
                    if (id < 1) continue;
                    if (!pf.PathPossibleCP(x, y, false, false, int.MaxValue, false) || !pf.PathPossibleTP(x, y, false, false, int.MaxValue, false)) continue;
                    int bonus = id < g.damageareabonus.Count ? g.damageareabonus[id] : 0;
                    if (bonus > top)
                    {
                        top = bonus;
                        found.Clear();
                    }
                    if (bonus == top) found.Add(Coord.World(x, y, 0, true, false));
                }
            var target = new Vector3(-9999, -9999, -9999);
            float near = 100000f;
            foreach (var p in found)
            {
                // Ties are settled by distance from the world origin, not from the camera or the
                // spawn.
                float d = new Vector2(p.X, p.Y).Length();
                if (d < near)
                {
                    near = d;
                    target = p;
                }
            }
            // No usable bonus cell was found, so the lesson closes without a flag and can be
            // offered again in a later match.
            if (target.X < -9998)
            {
                Finish(Types.buildOnBonusSpot, false);
                yield break;
            }
            marker = Marker(target);
            while (!finishCurrent)
            {
                if (HasSelection)
                {
                    var s = SelectionAt;
                    int sx = Coord.GridX(s), sy = Coord.GridY(s);
                    // A cell with any nonzero damage id ends the wait, not just the marked one.
                    // The grid test guards the array access after it.
                    if (Coord.InGrid(g.maptiledamageid, sx, sy) && g.maptiledamageid[sx, sy] != 0) break;
                }
                yield return null;
            }
            Drop(ref marker);
            Fire("Hide");
            int built = Towerinfo.towersBuilt;
            yield return new WaitForSecondsRealtime(0.2f);
            Fire("Appear");
            Say(Great("Now choose a tower!", target));
            while (true)
            {
                if (Towerinfo.towersBuilt > built || finishCurrent)
                {
                    Finish(Types.buildOnBonusSpot, true);
                    yield break;
                }
                if (!HasSelection) break;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Returns only the markers that could be made, so the list may be shorter than the points, or
    /// empty when there is no template. The caller has to hand it to DropAll.
    /// </summary>
    List<GameObject> MarkersAt(IEnumerable<Vector3> points)
    {
        var list = new List<GameObject>();
        foreach (var p in points)
        {
            var m = Marker(p);
            if (m == null) continue;
            // only the ring shows, not the marker's own picture
            var sr = m.GetComponent<SpriteRenderer>();
            if (sr != null) sr.enabled = false;
            list.Add(m);
        }
        return list;
    }

    /// <summary>
    /// Markers already destroyed are passed over, and the emptied list makes a second call
    /// harmless.
    /// </summary>
    static void DropAll(List<GameObject> markers)
    {
        foreach (var m in markers)
            if (IsAlive(m)) Destroy(m);
        markers.Clear();
    }

    IEnumerator TutuseTeleport()
    {
        yield return null;
        // The route already does what the lesson asks for, so it closes without a flag and stays
        // open for a later match.
        if (RoutePasses(Tile.Type.TPin))
        {
            Finish(Types.useTeleport, false);
            yield break;
        }
        Say("Change the maze to make enemies pass through a Teleport (T1) entrance!");
        var g = Globals.SP!;
        var ends = new List<Vector3>();
        // Each row of teleportpoints gets one marker, at the point in its column 0.
        for (int i = 0; i < g.teleportpoints.GetLength(0); i++) ends.Add(g.teleportpoints[i, 0]);
        var markers = MarkersAt(ends);
        while (!RoutePasses(Tile.Type.TPin) && !finishCurrent) yield return new WaitForSecondsRealtime(0.5f);
        DropAll(markers);
        Finish(Types.useTeleport, true);
    }

    IEnumerator TutuseMoneySpot()
    {
        yield return null;
        if (RoutePasses(Tile.Type.cashspot))
        {
            Finish(Types.useMoneySpot, false);
            yield break;
        }
        Say("Change the maze to make enemies pass through a Money spot!");
        var g = Globals.SP!;
        var markers = MarkersAt(g.cashspotobj.Where(o => o != null).Select(o => o.transform.position));
        while (!RoutePasses(Tile.Type.cashspot) && !finishCurrent) yield return new WaitForSecondsRealtime(0.5f);
        DropAll(markers);
        Say("At the end of wave you will get bonus income as many times Monsters pass over the Money spot!");
        // Completion waits for the wave number to differ from the one read here, so the line about
        // the income is not replaced as soon as the route is right.
        int wave = g.wave;
        while (g.wave == wave && !finishCurrent) yield return new WaitForSecondsRealtime(0.5f);
        Finish(Types.useMoneySpot, true);
    }

    IEnumerator TutmultiPlayer()
    {
        // The duel message gives way to the lesson. The wait below breaks instead of leaving the
        // method, so that the line which shows the message again is reached.
        Game.SP?.duelMsg?.SetActive(false);
        Say("The map is seperated between you and your opponent. Place a tower on your area or the joint area of the map!");
        while (!finishCurrent)
        {
            var g = Globals.SP;
            if (g != null && g.towersbuilt.Any(t => t != null && t.GetComponent<Towerinfo>() is { } info && info.OwnedBy(Corvane.Platform.Relay.Current.LocalPlayer)))
                break;
            yield return null;
        }
        Game.SP?.duelMsg?.SetActive(true);
        Finish(Types.multiPlayer, true, Types.multiPlayerDamage);
    }

    /// <summary>
    /// Completes after a wave over which multiplayerLives rose. The value is noted, compared once
    /// the wave number changes, and noted afresh if it is not higher. From 50, a wave ending at 48
    /// makes 48 the new mark, and 51 after the following wave finishes the lesson.
    /// </summary>
    IEnumerator TutmultiPlayerDamage()
    {
        Game.SP?.duelMsg?.SetActive(false);
        Say("Make more damage than your opponent to win the game! Monsters revived if killed.");
        // Real time: a paused match (time scale 0) does not hold the lesson up, nor does 16x rush it.
        yield return new WaitForSecondsRealtime(10f);
        var g = Globals.SP!;
        while (true)
        {
            float share = LivesAndCash.multiplayerLives;
            int wave = g.wave;
            while (true)
            {
                yield return new WaitForSecondsRealtime(2f);
                if (g.wave != wave) break;
            }
            if (LivesAndCash.multiplayerLives > share)
            {
                Game.SP?.duelMsg?.SetActive(true);
                Finish(Types.multiPlayerDamage, true);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// With no wave running the wait falls through, and the lesson completes straight away.
    /// </summary>
    IEnumerator TutmazingUnderWave()
    {
        Say("Towers built under a wave changes monster's path after the wave ends.");
        while (Globals.SP != null && Globals.SP.waveon && !finishCurrent) yield return null;
        Finish(Types.mazingUnderWave, true);
    }

    /// <summary>
    /// rockSoldAmount is compared with 0 and not with its value at the start, so an obstacle sold
    /// earlier completes the lesson at once.
    /// </summary>
    IEnumerator TutrockSell()
    {
        StartHint(3);
        Say("Obstacles can be sold after selecting them.");
        while (Globals.SP != null && Globals.SP.rockSoldAmount == 0 && !finishCurrent) yield return null;
        Finish(Types.rockSell, true);
    }
}
