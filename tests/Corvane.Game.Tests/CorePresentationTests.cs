/*
 * Checks display helpers against fixed expected values: the life bar's colour table, the mask that
 * shrinks along y, and the debug age text, which needs a running headless host only where real
 * time is read.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class CorePresentationTests
{
    [Fact]
    public void LifeColourTableRunsFromDarkRedToGreen()
    {
        var t = HealthBar.lifeColorP;
        Assert.Equal(18, t.Length);
        Assert.Equal(new Color(169 / 255f, 0f, 0f, 1f), t[0]);
        Assert.Equal(new Color(172 / 255f, 172 / 255f, 0f, 1f), t[11]);
        Assert.Equal(new Color(4 / 255f, 1f, 0f, 1f), t[17]);
        Assert.All(t, c => Assert.Equal(0f, c.b));
    }

    [Theory]
    [InlineData(1f, 2f, 1f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0f, 0f, 0f)]
    public void MaskScalesAlongYFromWhereItWasMade(float amount, float scaleY, float posY)
    {
        using var env = new CoreTestEnv();
        var go = new GameObject("Mask");
        go.transform.localPosition = new Vector3(4f, 1f, 2f);
        go.transform.localScale = new Vector3(3f, 2f, 1f);
        // The transform is set before the scaler is added, because sourcePos must hold the
        // position the object had at that moment. In the rows y falls by half of the lost scale:
        // at 0.5 the scale goes from 2 to 1 and y from 1 to 0.5.
        var s = go.AddComponent<SpriteMaskScaler>();
        Assert.Equal(new Vector3(4f, 1f, 2f), s.sourcePos);
        s.HideAmount(amount, true);
        Assert.Equal(new Vector3(3f, scaleY, 1f), go.transform.localScale);
        Assert.Equal(new Vector3(4f, posY, 2f), go.transform.localPosition);
        s.HideAmount(0.3f, false);   // not built for x: nothing changes
        Assert.Equal(new Vector3(3f, scaleY, 1f), go.transform.localScale);
    }

    [Theory]
    [InlineData(12.5f, "12.5:")]
    [InlineData(3.25f, "3.25:")]
    [InlineData(7f, "7.0:")]
    [InlineData(0f, "0.0:")]
    public void AgeIsTheSecondsTextDotFractionColon(float seconds, string text) => Assert.Equal(text, DebugExt.AgeText(seconds));

    [Fact]
    public void AgeReadsRealTimeAndIgnoresTheColour()
    {
        using var env = new CoreTestEnv();
        // Running the host moves the real-time clock to about 1.5, so the text has a known start.
        env.Host.RunFor(1.5f);
        Assert.Equal(DebugExt.AgeText(Time.realtimeSinceStartup), DebugExt.Age(Color.red));
        Assert.StartsWith("1.5", DebugExt.Age(Color.white));
    }
}
