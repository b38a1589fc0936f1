/*
 * Runs small interface components in a frontend environment and compares their values after a
 * known number of frames. Each test sets the frame time where the result depends on it, adds the
 * component with its fields filled in, and steps the host. Time.timeScale and UseR.portraitMode
 * are static, so the tests that change them put them back.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game.Tests;

public class InterfaceTouchTests
{
    [Fact]
    public void AnOutlinePulseSwingsThreeTimesASecondOfRealTime()
    {
        using var env = new FrontendEnv();
        env.Host.RealDt = 1f / 30f;
        var t = new GameObject("T").AddComponent<UIText>(x => x.outlineColor = Color.white);
        var fx = t.gameObject.AddComponent<OutlineUIEffect>(x => x.clrTransform = Color.black);
        env.Host.Step(1);
        Assert.Equal(Color.white, fx.clr);
        // The size is zeroed after the first frame so that the frame counts below start from a
        // known point.
        fx.size = 0f; // count from here
        Time.timeScale = 0f; // a paused game still pulses
        // (frames of 1/30 s since the start, expected size)
        int done = 0;
        // The size moves by 3 a second, so 0.1 a frame at 30 frames: it reaches 1 after 10 frames,
        // turns, and is back at 0 after 20. At 24 it has climbed to 0.4 again.
        foreach (var (at, size) in new[] { (3, 0.3f), (10, 1f), (15, 0.5f), (20, 0f), (24, 0.4f) })
        {
            env.Host.Step(at - done);
            done = at;
            Assert.True(MathF.Abs(fx.size - size) < 0.02f, $"after {at} frames: {fx.size}");
        }
        Time.timeScale = 1f;
        env.Host.Step(1);
        // the colour lags the size by a frame and runs from the transform colour (0) to the own colour (1)
        Assert.InRange(t.outlineColor.r, 0.3f, 0.6f);
    }

    [Fact]
    public void AnOutlineFollowsItsCurveInColourAndWidth()
    {
        using var env = new FrontendEnv();
        var t = new GameObject("T").AddComponent<UIText>();
        var fx = t.gameObject.AddComponent<OutlineEffect>(x =>
        {
            x.outline = t; x.sclr = Color.black; x.tclr = Color.white; x.sdistance = new Vector2(2f, 2f);
            x.curve = _ => 0.5f;
        });
        // With the curve fixed at 0.5 the colour lands midway between black and white, and the
        // width becomes 3, half again the distance of 2.
        env.Host.Step(1);
        Assert.Equal(0.5f, t.outlineColor.r, 3);
        Assert.Equal(3f, t.outlineWidth, 3);
        _ = fx;
    }

    [Fact]
    public void ALandscapeLayoutIsTakenOnlyOffPortrait()
    {
        foreach (var portrait in new[] { false, true })
        {
            using var env = new FrontendEnv();
            UseR.portraitMode = portrait;
            var land = new GameObject("L").AddComponent<RectTransform>(x =>
            {
                x.anchoredPosition = new Vector2(5f, 6f); x.anchorMin = Vector2.Zero; x.anchorMax = Vector2.One;
            });
            land.transform.localScale = new Vector3(2f, 2f, 1f);
            var go = new GameObject("E");
            var own = go.AddComponent<RectTransform>();
            // The object is off while the component is added, so it wakes at SetActive(true), with
            // its own rectangle and the landscape one both in place.
            go.SetActive(false);
            go.AddComponent<LandscapePosition>(x => x.rect = land);
            go.SetActive(true);
            Assert.Equal(portrait ? Vector2.Zero : new Vector2(5f, 6f), own.anchoredPosition);
            Assert.Equal(portrait ? new Vector2(0.5f, 0.5f) : Vector2.One, own.anchorMax);
            Assert.Equal(portrait ? Vector3.One : new Vector3(2f, 2f, 1f), go.transform.localScale);
            UseR.portraitMode = false;
        }
    }

    [Fact]
    public void APushedElementFollowsItsSourceAtItsDistance()
    {
        using var env = new FrontendEnv();
        env.Host.RealDt = 0.02f;
        var src = new GameObject("S");
        var e = new GameObject("E").AddComponent<UIElementPush>(x => { x.source = src.transform; x.distance = new Vector2(3f, 0f); });
        e.transform.position = new Vector3(0f, 7f, 0f);
        env.Host.Step(1);
        Assert.Equal(new Vector3(3f, 7f, 0f), e.transform.position);
        src.transform.position = new Vector3(10f, 0f, 0f);
        env.Host.Step(1);
        float x1 = e.transform.position.X;
        // The gap is 10, from 3 to 13, so half way is 8. Halving it for 20 more frames leaves
        // under 0.00001, well inside the tolerance below.
        Assert.InRange(x1, 3f + 10f * 0.5f, 13f); // at least half way in one frame
        env.Host.Step(20);
        Assert.True(MathF.Abs(e.transform.position.X - 13f) < 1e-3f);
        Assert.Equal(7f, e.transform.position.Y);
    }
}
