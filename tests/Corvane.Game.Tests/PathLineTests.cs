/*
 * Checks how the enemy route is shown: as coloured lines with a moving texture, as a pulse on a
 * leg that a refused tower would cut, as a sound that glides along a changed route, and as arrows
 * that walk it. The first class covers lines, pulse and sound, the second the arrows. Maps come
 * from a Map helper that sets the user options first, because PathGen reads them when it rebuilds
 * the route. Tests then step the host by frames or seconds and look at the lists the path finder
 * keeps.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class PathLineTests
{
    /// <summary>
    /// The expected line colours are read from the health bar's own gradient, so a change of
    /// palette needs no change here.
    /// </summary>
    static readonly Color[] Life = HealthBar.lifeColorP;

    static EnemyTestMap Map()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs);
        m.user.Spathlines = true;
        return m;
    }

    /// <summary>
    /// The pieces are set by hand instead of by PathGen, so that a teleport and a passage piece
    /// stand at known places between the legs.
    /// </summary>
    [Fact]
    public void EachLegRunsDownTheLifeGradientWhileTeleportAndPassagePiecesKeepTheIndex()
    {
        var m = Map();
        var pf = m.pf;
        // Four route points: step 17 / 3 = 5. Pieces: leg 0, a teleport piece, leg 1, a passage piece, leg 2.
        m.g.spawnpoints = new Vector3[4];
        pf.waypointsPathLine = new()
        {
            new() { new(0, 0, -0.05f), new(1, 0, -0.05f), new(2, 0, -0.05f) },
            new() { new(3, 0, -0.05f), new(4, 0, -0.05f) },
            new() { new(5, 0, -0.05f) },
            new() { new(6, 0, -0.05f), new(7, 0, -0.05f) },
            new() { new(8, 0, -0.05f), new(9, 0, -0.05f), new(9, 1, -0.05f) },
        };
        // Both lists hold indices into waypointsPathLine: piece 1 is the teleport, piece 3 the
        // passage.
        pf.pathLineTP = new() { 1 };
        pf.pathLineUG = new() { 3 };
        pf.RedrawPathLines();

        var l = pf.pathLines;
        Assert.Equal(5, l.Count);
        // A leg uses up five gradient entries: 17 to 12, 12 to 7, then 7 to 2. The integer
        // division leaves a remainder of 2, so the last leg stops at entry 2 and not at 0.
        Assert.Equal((Life[17], Life[12]), (l[0].startColor, l[0].endColor));
        // A teleport piece starts in blue and ends in the colour the next leg starts with. It does
        // not move the index, so leg 1 still begins at 12.
        Assert.Equal((new Color(0, 0, 1, 1), Life[12]), (l[1].startColor, l[1].endColor));
        Assert.Equal((Life[12], Life[7]), (l[2].startColor, l[2].endColor));
        Assert.Equal((new Color(0, 1, 1, 1), Life[7]), (l[3].startColor, l[3].endColor));
        Assert.Equal((Life[7], Life[2]), (l[4].startColor, l[4].endColor));
        // Ends lie on the ground, the inner points keep their depth; a one-point piece is one ground point.
        Assert.Equal(new Vector3(0, 0, 0), l[0].GetPosition(0));
        Assert.Equal(-0.05f, l[0].GetPosition(1).Z);
        Assert.Equal(new Vector3(2, 0, 0), l[0].GetPosition(2));
        Assert.Equal(1, l[2].positionCount);
        Assert.Equal(0f, l[2].GetPosition(0).Z);
        // The sorting order equals the piece's index, which gives the pieces a fixed drawing
        // order.
        Assert.Equal(Enumerable.Range(0, 5), l.Select(x => x.sortingOrder));

        // Fewer pieces: the surplus lines go, the stored colours stay as long as they were.
        var keep = l[0];
        // Removing three of five pieces leaves leg 0 and the teleport. The passage list still
        // names piece 3, which no longer exists, and the redraw has to cope with that.
        pf.waypointsPathLine.RemoveRange(2, 3);
        pf.RedrawPathLines();
        m.host.Step(1);
        Assert.Equal(2, pf.pathLines.Count);
        // The remaining line must be the same object as before, reused and not built anew.
        Assert.Same(keep, pf.pathLines[0]);
        Assert.Equal(5, pf.pathLinesClrS.Count);
        Assert.Equal(2, EngineObject.FindObjectsOfType<PathLine>().Count);
    }

    [Fact]
    public void TheRouteTextureRunsAlongTheLineInRealTime()
    {
        var m = Map();
        Assert.True(m.pf.PathGen());
        var line = m.pf.pathLines[0];
        Assert.Same(PathLine.RouteTexture(), line.material!.mainTexture);
        // The texture is shared, but the material is not, so a change to one line's material stays
        // with that line.
        Assert.NotSame(line.material, m.pf.pathLines[^1].material);
        // Paused: real time still moves the texture.
        Time.timeScale = 0f;
        m.host.Step(3);
        float now = Time.realtimeSinceStartup;
        Assert.True(now > 0f);
        // The offset is the negative real time, so the pattern moves towards the line's end as
        // time grows.
        Assert.Equal(-now, line.material.mainTextureOffset.X);
        // One texture length per world unit: half a unit on is half a texture further.
        Assert.Equal(0.5f - now, line.TextureU(0.5f), 4);
    }

    [Fact]
    public void RouteLinesOffLeaveNoLineObjects()
    {
        var m = Map();
        Assert.True(m.pf.PathGen());
        Assert.Equal(m.pf.waypointsPathLine.Count, m.pf.pathLines.Count);
        // Changing the option alone is not what is tested; the PathGen that follows has to remove
        // the lines drawn before.
        m.user.Spathlines = false;
        Assert.True(m.pf.PathGen());
        m.host.Step(1);
        Assert.Empty(m.pf.pathLines);
        Assert.Empty(EngineObject.FindObjectsOfType<PathLine>());
    }

    // A corridor: every cell blocked but the three legs' rows and column.
    static EnemyTestMap Corridor()
    {
        // True in nodes means blocked. The legs run along row 1, up column 5 and back along row 5,
        // each one cell wide, so blocking a single cell between their ends cuts that leg.
        var m = Map();
        var n = m.pf.nodes;
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                n[x, y] = !((y == 1 && x >= 1 && x <= 5) || (x == 5 && y >= 1 && y <= 5) || (y == 5 && x >= 1 && x <= 5));
        Assert.True(m.pf.PathGen());
        return m;
    }

    [Fact]
    public void ARefusedTapPulsesTheCutLegsLineInRealTimeAndARebuildRestoresIt()
    {
        var m = Corridor();
        var pf = m.pf;
        // Cell (5, 3) lies on the column, which is leg 1, so the call refuses and puts 1 in the
        // flash list.
        Assert.False(pf.PathPossibleCP(5, 3, true, false, Pathfind.NoMirror, true));
        Assert.Equal(new[] { 1 }, pf.flashPathLineId);
        var line = pf.pathLines[1];
        Time.timeScale = 0f; // the flash runs on real time, also while paused
        m.host.RunFor(0.15f);
        // The pulse widens the line and brightens its red; both are compared with the resting
        // values, so the curve's exact shape does not matter.
        Assert.True(line.startWidth > Pathfind.LineWidth + 0.05f);
        Assert.True(line.startColor.r > pf.pathLinesClrS[1].r);

        // A second refusal on another leg moves the pulse there and gives the first line back.
        Assert.False(pf.PathPossibleCP(3, 1, true, false, Pathfind.NoMirror, true));
        // The new leg replaces the old one in the list. No step runs in between, so the first line
        // must be restored within the call itself and not by a later frame.
        Assert.Equal(new[] { 0 }, pf.flashPathLineId);
        Assert.Equal(Pathfind.LineWidth, line.startWidth);
        Assert.Equal(pf.pathLinesClrS[1], line.startColor);

        // The flash ends by itself after the curve's last key; the line is normal again.
        m.host.RunFor(1.5f);
        Assert.Equal(Pathfind.LineWidth, pf.pathLines[0].startWidth);
        Assert.Equal(pf.pathLinesClrE[0], pf.pathLines[0].endColor);
        Time.timeScale = 1f;
        Assert.True(pf.PathGen());
        // A rebuild also empties the flash list, as its indices belong to the old set of lines.
        Assert.Empty(pf.flashPathLineId);
    }

    [Fact]
    public void AFlashWhoseCurveEndsAtZeroEndsAtOnceInNormalColours()
    {
        var m = Corridor();
        var pf = m.pf;
        // The only key is at time 0, so the flash has no length. It must still finish and put back
        // width and colour, not stay stuck in its first state.
        pf.pathBlockedColorCurve = new ProbabilityCurves.Curve(new ProbabilityCurves.Curve.Keyframe(0f, 1f, 0f, 0f));
        Assert.False(pf.PathPossibleCP(5, 3, true, false, Pathfind.NoMirror, true));
        m.host.Step(2);
        Assert.Equal(Pathfind.LineWidth, pf.pathLines[1].startWidth);
        Assert.Equal(pf.pathLinesClrS[1], pf.pathLines[1].startColor);
    }

    [Fact]
    public void WithRouteLinesOffACutLegRefusesAtOnceAndNothingFlashes()
    {
        var m = Corridor();
        // The corridor was built with lines on and no PathGen follows here, so the option itself
        // must prevent the flash.
        m.user.Spathlines = false;
        Assert.False(m.pf.PathPossibleCP(5, 3, true, false, Pathfind.NoMirror, true));
        Assert.Empty(m.pf.flashPathLineId);
    }

    /// <summary>
    /// The sign of the change does not matter: 6 and -6 both give 0.1. No change gives 0.08, a huge
    /// one stops at 0.25, and zero markers also give 0.25 instead of an invalid number.
    /// </summary>
    [Theory]
    [InlineData(0f, 3, 0.08f)]
    [InlineData(6f, 3, 0.1f)]
    [InlineData(-6f, 3, 0.1f)]
    [InlineData(1000f, 3, 0.25f)]
    [InlineData(10f, 0, 0.25f)]
    public void RouteSoundVolume(float change, int markers, float volume)
        => Assert.Equal(volume, Pathfind.SoundVolume(change, markers), 4);

    [Fact]
    public void ARouteChangeGlidesTheSoundOntoTheRouteWithoutTouchingTheMapStream()
    {
        var m = Corridor();
        var pf = m.pf;
        var snd = new GameObject("PathSound").AddComponent<AudioSource>();
        snd.clip = AudioClip.Create("glide", 100, 1, 8000);
        pf.pathSound = snd;
        // The random state is saved to show that the sound draws nothing from the engine's stream;
        // one extra draw would shift what is drawn after it.
        var before = EngineRandom.State;
        pf.pathChangeSource = new Vector3(0.5f, 3.5f, 0f);
        // The middle of the column is blocked and three cells beside it are opened, so the leg
        // keeps a way through and PathGen succeeds.
        pf.nodes[5, 3] = true;
        pf.nodes[4, 3] = false; pf.nodes[4, 2] = false; pf.nodes[4, 4] = false; // a detour: the route gets longer
        Assert.True(pf.PathGen());
        Assert.Equal(before, EngineRandom.State);
        Assert.InRange(snd.pitch, 0.82f, 0.98f);
        // The source point is set far off the map once it has been used, so the next rebuild does
        // not start from the old place.
        Assert.Equal(-10000f, pf.pathChangeSource.X);
        m.host.RunFor(0.5f);
        var p = snd.transform.position;
        Assert.Contains(pf.waypointsPathLine.SelectMany(x => x), q => Vector3.Distance(q, p) < 1e-4f);
    }
}

public class PathLineArrowTests
{
    static EnemyTestMap Map(bool arrows = true)
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs);
        m.user.Spatharrows = arrows;
        // The arrows are taken from a pool and returned to it, so the pool must exist before the
        // first PathGen.
        new GameObject("Pool").AddComponent<Pool>();
        return m;
    }

    static List<ArrowEnemy> Active() => EngineObject.FindObjectsOfType<ArrowEnemy>().Where(a => a.gameObject.activeInHierarchy).ToList();

    [Fact]
    public void FiveArrowsPerLegLeaveSevenFixedStepsApartAndWalkTheRoute()
    {
        var m = Map();
        var pf = m.pf;
        Assert.True(pf.PathGen());
        // a leg's first arrow after one fixed step, then one every 7 at time scale 1
        var counts = new List<int>();
        // Forty steps suffice: a leg's five arrows leave at 0, 7, 14, 21 and 28 steps after the
        // first one.
        for (int i = 0; i < 40; i++)
        {
            Corvane.Engine.Engine.Frame(Time.fixedDeltaTime); // one fixed step
            counts.Add(pf.arrowwave.Count);
        }
        // A piece with fewer than two waypoints has no segment to walk and gets no arrows.
        int legs = pf.waypoints.Count(w => w.Count >= 2);
        Assert.Equal(legs * 5, pf.arrowwave.Count);
        int firstFull = counts.IndexOf(legs);
        // Checking both sides fixes the gap exactly: six steps after the first arrows the count is
        // unchanged, at seven it has doubled.
        Assert.Equal(legs * 2, counts[firstFull + 7]);
        Assert.Equal(legs, counts[firstFull + 6]);

        // every arrow stays on its route: close to some waypoint segment of the route
        var pts = pf.waypoints.SelectMany(l => l).ToList();
        m.host.RunFor(3f);
        foreach (var a in Active())
        {
            var p = a.bodyPosition;
            float best = float.MaxValue;
            foreach (var leg in pf.waypoints)
                for (int j = 0; j + 1 < leg.Count; j++) best = MathF.Min(best, SegDist(p, leg[j], leg[j + 1]));
            Assert.True(best < 0.05f, $"arrow at {p} is {best} off the route");
        }
    }

    /// <summary>
    /// Distance from a point to a segment: the projection is clamped to 0..1, so beyond an end the
    /// distance to that end counts. A segment of zero length is treated as the point a, which
    /// avoids a division by zero.
    /// </summary>
    static float SegDist(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    [Fact]
    public void ARebuildSendsTheArrowsBackToThePoolAndTheNextWaveTakesThemAgain()
    {
        var m = Map();
        var pf = m.pf;
        Assert.True(pf.PathGen());
        m.host.RunFor(2f);
        var first = pf.arrowwave.ToList();
        Assert.NotEmpty(first);
        Assert.True(pf.PathGen());
        Assert.Empty(pf.arrowwave);
        Assert.All(first, a => Assert.False(a.activeSelf));
        m.host.RunFor(2f);
        Assert.Equal(first.Count, pf.arrowwave.Count);
        // Compared as sets, because the pool may hand the same objects out in another order.
        Assert.Equal(first.ToHashSet(), pf.arrowwave.ToHashSet());
        Assert.All(pf.arrowwave, a => Assert.Equal(Pool.SP!.transform, a.transform.parent));
    }

    [Fact]
    public void WithArrowsOffNoneStartAndAWaitingWaveEndsAtItsFirstStep()
    {
        var m = Map(arrows: false);
        Assert.True(m.pf.PathGen());
        m.host.RunFor(1f);
        Assert.Empty(m.pf.arrowwave);
        m.user.Spatharrows = true;
        Assert.True(m.pf.PathGen());
        // The option goes off before any step has run, so the wave is already set up but has sent
        // nothing yet.
        m.user.Spatharrows = false;
        m.host.RunFor(1f);
        Assert.Empty(m.pf.arrowwave);
    }

    [Fact]
    public void TheArrowShowsItsLegAndColour()
    {
        var m = Map();
        Assert.True(m.pf.PathGen());
        m.host.RunFor(1f);
        var go = m.pf.arrowwave[0];
        var look = go.GetComponent<ArrowEnemyLook>()!;
        var arrow = go.GetComponent<ArrowEnemy>()!;
        Assert.Equal(arrow.checkpointNumber, look.label!.text);
        Assert.True(look.label.gameObject.activeSelf); // four route points
        // The new colour is set on the arrow only; the look takes it over during the next step.
        arrow.color = Color.red;
        m.host.Step(1);
        Assert.Equal(Color.red, look.look!.color);
    }
}
