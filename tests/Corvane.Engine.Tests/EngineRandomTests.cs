/*
 * Pins the static EngineRandom generator to exact outputs, then checks the rules its draws keep:
 * one step per draw, exact interval ends and restorable state. The generator is shared by the
 * whole process, so each test first seeds it or sets its state. Draws continue from one another,
 * which makes their order part of the expected values: adding, removing or swapping a draw changes
 * what comes after it.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Engine.Tests;

public class EngineRandomTests
{
    // FROZEN. These vectors pin the generator, its seeding and the int/float mappings. Any change
    // here re-rolls every seeded map, every stored seed and every replay: only update them on purpose.
    [Theory]
    [InlineData(0, new[] { -1832243442, 1020716019, 454327756, 1275600319 }, new[] { 886, 263, 12, 673, 32 }, new[] { 0, 10, 7, 482378302 }, new[] { 0.013532222248613834f, 0.9550788402557373f, 0.042150262743234634f })]
    [InlineData(1, new[] { -1767835285, 314344336, -1759602332, 2041432039 }, new[] { 568, 753, 889, 490, 470 }, new[] { 4, 8, 7, -702401054 }, new[] { 0.8588991761207581f, 0.5031179785728455f, 0.7741033434867859f })]
    [InlineData(42, new[] { 939911724, -346236540, 321366731, -977648579 }, new[] { 660, 126, 111, 814, 79 }, new[] { -5, 10, 7, 1635038565 }, new[] { 0.3249852955341339f, 0.18337298929691315f, 0.47460702061653137f })]
    [InlineData(-1, new[] { 920564995, -63981130, 697614773, 1778835764 }, new[] { 194, 447, 548, 439, 228 }, new[] { -3, 5, 7, 1500295070 }, new[] { 0.7742375731468201f, 0.33960649371147156f, 0.6311345100402832f })]
    [InlineData(20240607, new[] { -2108581687, -1797104252, 315585443, -983726522 }, new[] { 895, 961, 591, 222, 879 }, new[] { -5, 4, 7, 1974556793 }, new[] { 0.1568765789270401f, 0.8041046261787415f, 0.09772426635026932f })]
    public void Seeded_sequences_match_the_golden_vectors(int seed, int[] state, int[] ints, int[] mixed, float[] values)
    {
        // The state is compared before any draw, so a failure here points at seeding and one
        // further down at the mappings.
        EngineRandom.InitState(seed);
        Assert.Equal(new EngineRandom.StateData(state[0], state[1], state[2], state[3]), EngineRandom.State);
        // ToArray forces the five draws now; a lazy sequence could draw later and mix with the
        // calls below.
        Assert.Equal(ints, Enumerable.Range(0, 5).Select(_ => EngineRandom.Range(0, 1000)).ToArray());
        // These follow on from the five draws above, left to right. They cover a negative lower
        // bound, reversed bounds, equal bounds, which return 7 for each seed, and nearly the full
        // int range.
        Assert.Equal(mixed, new[]
        {
            EngineRandom.Range(-5, 5), EngineRandom.Range(10, 3), EngineRandom.Range(7, 7),
            EngineRandom.Range(int.MinValue, int.MaxValue),
        });
        foreach (float v in values) Assert.Equal(v, EngineRandom.value);
    }

    [Fact]
    public void Generator_is_the_reference_xoshiro128_starstar()
    {
        // Reference outputs for state (1, 2, 3, 4): 11520, 0, 5927040, 70819200, 2031721883, 1637235492;
        // over the full int range the multiply-shift mapping gives int.MinValue + x - (x > 0 ? 1 : 0).
        EngineRandom.State = new EngineRandom.StateData(1, 2, 3, 4);
        // The span here is 2^32 - 1, and scaling by it then dropping 32 bits lowers a nonzero x by
        // one. For the first output, -2147483648 + 11520 - 1 = -2147472129; the second output is 0
        // and stays at int.MinValue.
        int[] got = Enumerable.Range(0, 6).Select(_ => EngineRandom.Range(int.MinValue, int.MaxValue)).ToArray();
        Assert.Equal(new[] { -2147472129, -2147483648, -2141556609, -2076664449, -115761766, -510248157 }, got);
    }

    [Fact]
    public void Golden_circle_sphere_and_float_ranges()
    {
        EngineRandom.InitState(7);
        // The four draws run in this order from seed 7, each from the state the previous one left,
        // so the golden values hold only for this sequence.
        var c = EngineRandom.insideUnitCircle;
        var s = EngineRandom.insideUnitSphere;
        float f1 = EngineRandom.Range(-3.5f, 12f);
        float f2 = EngineRandom.Range(12f, -3.5f);
        Assert.Equal(GoldenCircle, c);
        Assert.Equal(GoldenSphere, s);
        Assert.Equal(GoldenF1, f1);
        Assert.Equal(GoldenF2, f2);
    }

    /// <summary>
    /// Compared for exact equality with no tolerance, so a change in rounding inside the mappings
    /// fails as well.
    /// </summary>
    private static readonly Vector2 GoldenCircle = new(0.03704057f, 0.3632228f);
    private static readonly Vector3 GoldenSphere = new(0.7436926f, 0.25075442f, 0.019559694f);
    private const float GoldenF1 = 3.4581757f;
    private const float GoldenF2 = 9.322914f;

    /// <summary>
    /// One member for each kind of draw in the one-step test; a new kind needs both an InlineData
    /// row and a case in the switch there.
    /// </summary>
    public enum Draw { IntRange, IntRangeEqual, IntRangeReversed, FloatRange, Value, Circle, Sphere }

    [Theory]
    [InlineData(Draw.IntRange)]
    [InlineData(Draw.IntRangeEqual)]
    [InlineData(Draw.IntRangeReversed)]
    [InlineData(Draw.FloatRange)]
    [InlineData(Draw.Value)]
    [InlineData(Draw.Circle)]
    [InlineData(Draw.Sphere)]
    public void Every_draw_takes_exactly_one_step(Draw draw)
    {
        EngineRandom.InitState(99);
        // One draw is thrown away, so expected holds the second output after seed 99. Below, the
        // draw under test takes the place of the first, and the next output matches only if it
        // used exactly one step.
        EngineRandom.Range(0, 1);
        int expected = EngineRandom.Range(int.MinValue, int.MaxValue);

        EngineRandom.InitState(99);
        switch (draw)
        {
            case Draw.IntRange: EngineRandom.Range(0, 10); break;
            // Equal bounds leave nothing to choose, yet the step must still be taken, or a range
            // that happens to collapse would shift the later values of a seeded sequence.
            case Draw.IntRangeEqual: Assert.Equal(5, EngineRandom.Range(5, 5)); break;
            case Draw.IntRangeReversed: EngineRandom.Range(10, 0); break;
            case Draw.FloatRange: EngineRandom.Range(0f, 10f); break;
            case Draw.Value: _ = EngineRandom.value; break;
            case Draw.Circle: _ = EngineRandom.insideUnitCircle; break;
            case Draw.Sphere: _ = EngineRandom.insideUnitSphere; break;
        }
        Assert.Equal(expected, EngineRandom.Range(int.MinValue, int.MaxValue));
    }

    [Fact]
    public void State_can_be_saved_and_restored_and_seeding_repeats()
    {
        EngineRandom.InitState(1234);
        var saved = EngineRandom.State;
        int[] first = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 1 << 30)).ToArray();
        // The saved state must not follow the generator as it moves on, otherwise restoring it
        // would not replay the same numbers.
        Assert.NotEqual(saved, EngineRandom.State);

        EngineRandom.State = saved;
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 1 << 30)).ToArray());

        EngineRandom.InitState(1234);
        Assert.Equal(saved, EngineRandom.State);
        Assert.True(saved == new EngineRandom.StateData(saved.s0, saved.s1, saved.s2, saved.s3));

        // A neighbouring seed has to lead to a different state.
        EngineRandom.InitState(1235);
        Assert.NotEqual(saved, EngineRandom.State);
    }

    /// <summary>
    /// The first bound is included and the second is not, in either direction: (0, 3) gives 0, 1, 2
    /// and (3, 0) gives 3, 2, 1. The last two rows sit at the ends of int, where careless
    /// arithmetic on the bounds would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-1, 2)]
    [InlineData(3, 0)]
    [InlineData(2, -1)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    [InlineData(int.MaxValue, int.MaxValue - 3)]
    public void Int_range_covers_exactly_its_interval(int a, int b)
    {
        EngineRandom.InitState(5);
        var seen = new HashSet<int>();
        // With three possible values, 400 draws leave practically no chance of missing one, so the
        // set shows both gaps and strays.
        for (int i = 0; i < 400; i++) seen.Add(EngineRandom.Range(a, b));
        // [a, b) for a < b, (b, a] for a > b: three values each way
        var expected = a < b ? new[] { a, a + 1, a + 2 } : new[] { a, a - 1, a - 2 };
        Assert.Equal(expected.OrderBy(v => v), seen.OrderBy(v => v));
    }

    [Fact]
    public void Float_draws_stay_in_their_closed_interval()
    {
        EngineRandom.InitState(11);
        for (int i = 0; i < 5000; i++)
        {
            float v = EngineRandom.value;
            Assert.InRange(v, 0f, 1f);
            Assert.InRange(EngineRandom.Range(2f, -3f), -3f, 2f);
            // Bounds fourteen orders of magnitude apart test that rounding does not push a result
            // outside them.
            Assert.InRange(EngineRandom.Range(1e-7f, 1e7f), 1e-7f, 1e7f);
            // The small allowance is for rounding in the squared length, not for points meant to
            // lie outside.
            Assert.True(EngineRandom.insideUnitCircle.LengthSquared() <= 1f + 1e-5f);
            Assert.True(EngineRandom.insideUnitSphere.LengthSquared() <= 1f + 1e-5f);
        }
        Assert.Equal(4f, EngineRandom.Range(4f, 4f));
    }
}
