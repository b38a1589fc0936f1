/*
 * Steps a preview arrow around a three-leg route and checks that it begins again at the first
 * waypoint.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class EnemyArrowTests
{
    [Fact]
    public void APreviewArrowLapsTheRouteAndStartsAgainAtTheStart()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs);
        var arrow = new GameObject("Arrow").AddComponent<ArrowEnemy>();
        arrow.bodyPosition = m.pf.waypoints[0][0];
        arrow.waypoint = 1;
        arrow.SetHeight(true);
        Assert.Equal(ArrowEnemy.TagDummyWave, arrow.tag);
        var legsSeen = new HashSet<int>();
        bool lapped = false;
        m.StepUntil(() =>
        {
            legsSeen.Add(arrow.checkpoint);
            // Leg 0 is also where the arrow begins, so being there counts as a lap only after
            // three different legs have been seen.
            if (legsSeen.Count == 3 && arrow.checkpoint == 0) lapped = true;
            return lapped;
        }, 5000);
        // StepUntil also gives up at its limit, so the lap is confirmed here.
        Assert.True(lapped);
        Assert.Equal("0", arrow.checkpointNumber);
        Assert.True(Vector2.Distance(arrow.bodyPosition, m.pf.waypoints[0][0]) < 1.1f);
        Assert.True(arrow.labelVisible);
        Assert.Equal(-0.01f, arrow.transform.position.Z);
    }
}
