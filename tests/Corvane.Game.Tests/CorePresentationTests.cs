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
    public void MaskScalesAlongY(float amount, float scaleY, float posY)
    {
        using var env = new CoreTestEnv();
        var mask = new GameObject("Mask").transform;
        var s = new GameObject("Scaler").AddComponent<SpriteMaskScaler>(m =>
        {
            m.mask = mask;
            m.sourceScale = new Vector3(3f, 2f, 1f);
            m.sourceY = 1f;
            m.targetY = 0f;
        });
        s.HideAmount(amount, true);
        Assert.Equal(new Vector3(3f, scaleY, 1f), mask.localScale);
        Assert.Equal(posY, mask.localPosition.Y, 5);
        s.HideAmount(0.3f, false);   // not built for x: nothing changes
        Assert.Equal(new Vector3(3f, scaleY, 1f), mask.localScale);
    }

    [Fact]
    public void AgeIsSecondsDotFractionColon()
    {
        using var env = new CoreTestEnv();
        env.Host.RunFor(1.5f);
        Assert.Matches(@"^\d+\.\d{3}:$", DebugExt.Age(Color.white));
        Assert.StartsWith("1.5", DebugExt.Age(Color.white));
    }
}
