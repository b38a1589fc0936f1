/*
 * Tests the seeded random streams and the weighted curves that draw from them. EngineRandom holds
 * one global stream, which the map uses; RandomPlus swaps another state in for a draw or a block
 * and then puts the global one back. The first tests check that this leaves the global stream
 * where it was, the later ones that curve draws keep their ranges and take a single draw each.
 * Both matter for the same reason: one draw too many would shift what follows from the same seed.
 */
using System.Numerics;
using Corvane.Engine;
using static Corvane.Game.ProbabilityCurves;
using Type = Corvane.Game.ProbabilityCurves.Type;

namespace Corvane.Game.Tests;

public class MapsRandomTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so this runs before each one and clears the
    /// static flag that an earlier test may have left set.
    /// </summary>
    public MapsRandomTests()
    {
        new HeadlessHost();
        RandomPlus.inited = false;
    }

    static int[] MapDraws(int n)
    {
        var r = new int[n];
        for (int i = 0; i < n; i++) r[i] = EngineRandom.Range(0, 1_000_000);
        return r;
    }

    [Fact]
    public void StreamsNeverMoveTheMapStream()
    {
        EngineRandom.InitState(1234);
        // The numbers the map stream gives with nothing in between; the loop below must give the
        // same ones.
        var plain = MapDraws(20);

        EngineRandom.InitState(1234);
        var enemy = default(EngineRandom.StateData);
        RandomPlus.InitState(ref enemy, 99);
        var got = new int[20];
        for (int i = 0; i < 20; i++)
        {
            var before = EngineRandom.State;
            RandomPlus.RangeForEffects(0f, 1f);
            RandomPlus.RangeForEffects(0, 10);
            RandomPlus.Range(-3f, 3f, ref enemy);
            // Blocks nest like brackets: the inner one closes first without saving, then the outer
            // one closes and saves into enemy. Draws in between come from whichever state is
            // swapped in at that moment.
            RandomPlus.StartState(ref enemy);
            RandomPlus.GaussianRandom(0f, 1f);
            // a stream drawn from inside another one's block (drawing code built from within a swap)
            var inner = default(EngineRandom.StateData);
            RandomPlus.InitState(ref inner, i);
            RandomPlus.StartState(ref inner);
            RandomPlus.Range(0f, 1f, ref enemy);
            EngineRandom.Range(0, 9);
            RandomPlus.EndState();
            EngineRandom.Range(0, 9);
            RandomPlus.EndState(ref enemy);
            // Checked in each round, so a failure points to the round that moved the stream, while
            // the final comparison covers the whole sequence.
            Assert.Equal(before, EngineRandom.State);
            got[i] = EngineRandom.Range(0, 1_000_000);
        }
        Assert.Equal(plain, got);
    }

    [Fact]
    public void StreamsRepeatFromTheirSeedAndAdvanceOnlyWhenSaved()
    {
        EngineRandom.InitState(5);
        var global = EngineRandom.State;
        EngineRandom.StateData a = default, b = default;
        RandomPlus.InitState(ref a, 77);
        RandomPlus.InitState(ref b, 77);
        // Seeding a separate stream must not touch the global one either.
        Assert.Equal(global, EngineRandom.State);

        var fromA = Enumerable.Range(0, 5).Select(_ => RandomPlus.Range(0f, 100f, ref a)).ToArray();
        var fromB = Enumerable.Range(0, 5).Select(_ => RandomPlus.Range(0f, 100f, ref b)).ToArray();
        Assert.Equal(fromA, fromB);
        // Guards against a stream that returns the same number each time, which would pass the
        // comparison above.
        Assert.NotEqual(fromA[0], fromA[1]);

        // a swap closed without saving leaves the stream where it was
        var keep = a;
        RandomPlus.StartState(ref a);
        float first = EngineRandom.Range(0f, 1f);
        RandomPlus.EndState();
        Assert.Equal(keep, a);
        Assert.Equal(global, EngineRandom.State);
        // The draw made in the unsaved block comes out again, as the stream had not moved on.
        Assert.Equal(first, RandomPlus.Range(0f, 1f, ref a));

        var c = default(EngineRandom.StateData);
        RandomPlus.InitState(ref c, 78);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void EffectsDrawsStayInTheirRanges()
    {
        EngineRandom.InitState(3);
        for (int i = 0; i < 500; i++)
        {
            int k = RandomPlus.RangeForEffects(2, 5);
            // The upper end is excluded for whole numbers, so 2 to 5 gives 2, 3 or 4.
            Assert.InRange(k, 2, 4);
            Assert.InRange(RandomPlus.RangeForEffects(-1f, 1f), -1f, 1f);
            // A Gaussian draw has no fixed limits, so only infinity and NaN are ruled out.
            Assert.True(float.IsFinite(RandomPlus.GaussianRandom(0f, 1f)));
        }
        Assert.True(RandomPlus.inited);
    }

    static ProbabilityCurves NewCurves(params CurvesData[] data)
    {
        var pc = new GameObject("curves").AddComponent<ProbabilityCurves>(c => c.data = data);
        // Each new object must take over the static SP, or curves from an earlier test would stay
        // in use.
        Assert.Same(pc, ProbabilityCurves.SP);
        return pc;
    }

    // weight 1 on t < 0.5, 0 from 0.5 on (or the other way round)
    static Curve Half(bool low) => new(
        new Curve.Keyframe(0f, low ? 1 : 0, 0, 0), new Curve.Keyframe(0.49f, low ? 1 : 0, 0, 0),
        new Curve.Keyframe(0.495f, low ? 0 : 1, 0, 0), new Curve.Keyframe(1f, low ? 0 : 1, 0, 0));

    [Fact]
    public void LerpZeroUsesOnlyTheFirstCurveAndOneOnlyTheSecond()
    {
        var pc = NewCurves(
            new CurvesData { type = Type.MapSizeLS, curve = Half(true), defMin = 0, defMax = 100 },
            new CurvesData { type = Type.MapSizeHS, curve = Half(false), defMin = 0, defMax = 100 });
        EngineRandom.InitState(11);
        for (int i = 0; i < 300; i++)
        {
            // Values are picked in hundredths of the range, so the low curve reaches 49 at most
            // and the high one starts at 50. The curves change over between 0.49 and 0.50, where
            // no sample falls.
            Assert.InRange(pc.GetRandomValueLerp(Type.MapSizeLS, Type.MapSizeHS, 0f, Vector2.Zero), 0f, 49f);
            Assert.InRange(pc.GetRandomValueLerp(Type.MapSizeLS, Type.MapSizeHS, 1f, Vector2.Zero), 50f, 99f);
        }
        // A draw stores its result on both curves, whichever of them decided it.
        Assert.Equal(pc.FindData(Type.MapSizeLS)!.lastValue, pc.FindData(Type.MapSizeHS)!.lastValue);
    }

    [Fact]
    public void FlatCurveGivesHundredStepsAndNeverTheTopOfTheRange()
    {
        var pc = NewCurves(
            new CurvesData { type = Type.RockDensityLowSkill, curve = Curve.Constant(1f) },
            new CurvesData { type = Type.RockDensityHighSkill, curve = Curve.Constant(1f) });
        EngineRandom.InitState(2);
        var seen = new HashSet<int>();
        for (int i = 0; i < 3000; i++)
        {
            float v = pc.GetRandomValueLerp(Type.RockDensityLowSkill, Type.RockDensityHighSkill, 0.3f, new Vector2(10f, 20f));
            Assert.True(v >= 10f && v < 20f, $"{v}");
            // Turns the value back into its step: in the range 10 to 20 a step is 0.1, so 12.3 is
            // step 23 and the highest, 99, gives 19.9.
            int k = (int)MathF.Round((v - 10f) / 0.1f);
            Assert.Equal(10f + 10f * (k / 100f), v, 4);
            seen.Add(k);
        }
        // With equal weights 3000 draws hit each of the 100 steps about 30 times, so more than 90
        // different ones is an easy demand.
        Assert.True(seen.Count > 90);
    }

    [Fact]
    public void ZeroRangeMeansTheBlendedDefaultRanges()
    {
        var pc = NewCurves(
            new CurvesData { type = Type.MapSizeLS, curve = Half(true), defMin = 10, defMax = 20 },
            new CurvesData { type = Type.MapSizeHS, curve = Half(true), defMin = 30, defMax = 60 });
        EngineRandom.InitState(9);
        // Halfway between the curves the defaults blend to (10 + 30) / 2 = 20 and (20 + 60) / 2 =
        // 40, and the upper bound written here also works out to 40.
        for (int i = 0; i < 200; i++)
            Assert.InRange(pc.GetRandomValueLerp(Type.MapSizeLS, Type.MapSizeHS, 0.5f, Vector2.Zero), 20f, 40f * 0.5f + 20f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void CurveDrawTakesExactlyOneDraw(float lerp)
    {
        var pc = NewCurves(
            new CurvesData { type = Type.MapSizeLS, curve = Half(true) },
            new CurvesData { type = Type.MapSizeHS, curve = Curve.Constant(0.2f) });
        for (int seed = 0; seed < 20; seed++)
        {
            EngineRandom.InitState(seed);
            // One plain draw gives the state that a curve draw from the same seed must end in.
            EngineRandom.Range(0f, 1f);
            var expected = EngineRandom.State;
            EngineRandom.InitState(seed);
            pc.GetRandomValueLerp(Type.MapSizeLS, Type.MapSizeHS, lerp, Vector2.Zero);
            Assert.Equal(expected, EngineRandom.State);

            // a curve missing from the content: logged, -1, and still one draw
            EngineRandom.InitState(seed);
            Assert.Equal(-1f, pc.GetRandomValueLerp(Type.MapSizeLS, Type.Dummy, lerp, Vector2.Zero));
            // If a missing curve skipped its draw, later draws from the same seed would all shift
            // by one.
            Assert.Equal(expected, EngineRandom.State);
        }
    }

    [Fact]
    public void CurveEvaluatorIsHermiteBetweenKeys()
    {
        var ease = Curve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0f, ease.Evaluate(-1f));
        // With flat tangents the curve is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625.
        // Outside the keys the end values hold.
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 6);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 6);
        Assert.Equal(1f, ease.Evaluate(2f));

        var linear = new Curve(new Curve.Keyframe(0f, 0f, 1f, 1f), new Curve.Keyframe(1f, 1f, 1f, 1f));
        Assert.Equal(0.3f, linear.Evaluate(0.3f), 6);

        // tangents scale with the key spacing: value 2 → 4 over [1, 3] with slope 1 at both ends is a line
        var wide = new Curve(new Curve.Keyframe(1f, 2f, 1f, 1f), new Curve.Keyframe(3f, 4f, 1f, 1f));
        Assert.Equal(3f, wide.Evaluate(2f), 6);
    }

    [Fact]
    public void DesignerCurvesGiveSensibleMapSizesAndRockDensities()
    {
        var pc = NewCurves(ProbabilityCurves.LoadContent());
        foreach (var t in new[] { Type.MapSizeLS, Type.MapSizeHS, Type.RockDensityLowSkill, Type.RockDensityHighSkill })
        {
            var d = pc.FindData(t);
            Assert.NotNull(d);
            // Looks at the same hundredths that a draw samples; a weight of 0 would make that step
            // impossible to pick.
            for (int i = 0; i < 100; i++) Assert.True(d!.curve.Evaluate(i / 100f) > 0f);
        }

        EngineRandom.InitState(4321);
        foreach (float lerp in new[] { 0f, 0.2f, 0.5f, 0.8f, 1f })
        {
            var sides = new List<int>();
            for (int i = 0; i < 400; i++)
            {
                // Rounds down to a multiple of 4: 47.9 * 0.25 is 11.975, which gives 11 and a side
                // of 44.
                int side = 4 * (int)MathF.Floor(pc.GetRandomValueLerp(Type.MapSizeLS, Type.MapSizeHS, lerp, Vector2.Zero) * 0.25f);
                Assert.InRange(side, 8, 112);
                sides.Add(side);
                Assert.InRange(pc.GetRandomValueLerp(Type.RockDensityLowSkill, Type.RockDensityHighSkill, lerp, Vector2.Zero), 3f, 40f);
            }
            Assert.True(sides.Distinct().Count() >= 4, "sizes vary");
        }

        // harder seeds give larger maps on average
        EngineRandom.InitState(1);
        double Mean(float lerp) => Enumerable.Range(0, 400).Average(_ => pc.GetRandomValueLerp(Type.MapSizeLS, Type.MapSizeHS, lerp, Vector2.Zero));
        // The two averages are drawn one after the other from the same stream, and the margin of
        // 20 keeps chance from deciding the result.
        Assert.True(Mean(1f) > Mean(0f) + 20);
    }
}
