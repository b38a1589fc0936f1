/*
 * Checks how cash spots pay and light up, and how a temple shows its remaining lives. The payment
 * tests go from the bare formula to a full run: spots are written into the tile grid, the path is
 * generated, a wave is played and the payouts are timed in real seconds. The label and twin tests
 * call a spot directly, without a route. All of them touch state that outlives one object (game
 * mode, the registry of active spots, message listeners), so each test puts back what it changed,
 * even when an assertion fails.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class SpotCashPayTests
{
    /// <summary>
    /// The rows fit bonus x passes x (wave - 1), rounded half to even and then raised to at least
    /// 1. So 1.2 x 3 x 6 = 21.6 pays 22, and wave 1 gives 0, which becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2, 10, 9)]
    [InlineData(0.5f, 2, 1, 1)]   // never below 1
    [InlineData(2.5f, 1, 2, 2)]   // a half goes to the even number
    [InlineData(3.5f, 1, 2, 4)]
    [InlineData(1.2f, 3, 7, 22)]  // 21.6
    public void ASpotPaysByBonusPassesAndWave(float bonus, int passes, int wave, int cash)
        => Assert.Equal(cash, Spawner.CashSpotCalc(bonus, passes, wave));

    static SpotCash Spot(EnemyTestMap m, int x, int y, int id, float bonus, bool mine = true)
    {
        var spot = new GameObject("Spot" + id, new Vector3(EnemyTestMap.W(new Vector2Int(x, y)), 0f)).AddComponent<SpotCash>(s =>
        {
            s.bonus = bonus;
            s.isMine = mine;
        });
        // The tile must be in the grid before PathGen runs, because the route is what later
        // switches the spot on. It carries the same bonus as the component.
        m.g.mapTileType[x, y] = new Tile(Tile.Type.cashspot, id, spot.gameObject, bonus);
        return spot;
    }

    [Fact]
    public void SpotsOnTheRoutePayOncePerWaveEndInRealTimeOneAfterAnother()
    {
        var m = new EnemyTestMap(EnemyTestMap.ThreeLegs);
        try
        {
            var a = Spot(m, 3, 1, 1, 3.5f);
            var b = Spot(m, 5, 3, 2, 2.5f);
            var theirs = Spot(m, 1, 5, 3, 1f, mine: false);
            var off = Spot(m, 6, 6, 4, 9f); // beside the route
            Assert.True(m.pf.PathGen());
            m.host.Step();
            Assert.Equal(new[] { a, b, theirs }, SpotCash.actives);
            Assert.Equal(Color.green, a.text!.color);
            Assert.Equal(Color.red, theirs.text!.color);
            Assert.Equal("x1", a.textAmount!.text);
            Assert.Equal("", off.textAmount!.text);

            // Both halves land on the even neighbour: 3.5 pays 4 while 2.5 pays 2.
            int[] expectA = { 4, 7 }, expectB = { 2, 5 }; // waves 2 and 3: round(1 x b), round(2 x b)
            for (int w = 0; w < 2; w++)
            {
                // The paid counters run on across waves, so each round compares with its own
                // starting value.
                int paidA = a.paid, paidB = b.paid;
                Assert.True(m.RunWave());
                // the wave end just happened; from here the payments come in real time
                float t = 0f, tA = -1f, tB = -1f;
                m.host.RealDt = 1f / 60f;
                // Running on to 3 seconds, well past both payments, lets a second payment in the
                // same wave show up in the sums below. A spot that does not pay keeps its time at
                // -1 and fails the range check.
                while (t < 3f)
                {
                    m.host.Step();
                    t += m.host.RealDt;
                    if (tA < 0 && a.paid > paidA) tA = t;
                    if (tB < 0 && b.paid > paidB) tB = t;
                }
                Assert.InRange(tA, 0.6f, 0.6f + 3f / 60f);
                Assert.InRange(tB, 0.8f, 0.8f + 3f / 60f);
                Assert.Equal(expectA[w], a.paid - paidA);
                Assert.Equal(expectB[w], b.paid - paidB);
                Assert.Equal(0, theirs.paid);
                Assert.Equal(0, off.paid);
            }
        }
        finally
        {
            World.Fresh();
            Messenger.Cleanup();
        }
    }

    /// <summary>
    /// An active spot is green for its owner and red otherwise. An inactive one is gray only if it
    /// belongs to the other player in a non-classic multiplayer game.
    /// </summary>
    [Theory]
    [InlineData(true, true, UseR.GameModes.leaderBoard, false, "green")]
    [InlineData(true, false, UseR.GameModes.multiPlayer, false, "red")]
    [InlineData(false, true, UseR.GameModes.multiPlayer, false, "white")]
    [InlineData(false, false, UseR.GameModes.multiPlayer, false, "gray")]
    [InlineData(false, false, UseR.GameModes.multiPlayer, true, "white")]
    [InlineData(false, false, UseR.GameModes.leaderBoard, false, "white")]
    public void TheBonusLabelShowsWhoseSpotAndWhetherItIsOnTheRoute(bool active, bool mine, UseR.GameModes mode, bool classic, string color)
    {
        using var host = new Disposer();
        UseR.gameMode = mode;
        UseR.GameModeClassicMultiplayer = classic;
        var s = new GameObject("Spot").AddComponent<SpotCash>(x => { x.isMine = mine; x.active = active; });
        var expected = color switch
        {
            "green" => Color.green,
            "red" => Color.red,
            "white" => Color.white,
            _ => new Color(0.5f, 0.5f, 0.5f),
        };
        Assert.Equal(expected, s.TextColor());
    }

    [Fact]
    public void OnTheAirRouteTheTwinComesOnWithoutCountingThisSpotTwice()
    {
        using var host = new Disposer();
        SpotCash.ResetRegistry();
        var a = new GameObject("A").AddComponent<SpotCash>();
        var b = new GameObject("B").AddComponent<SpotCash>(s => s.isMine = false);
        // The link runs both ways, so switching on one spot reaches the other and could come back.
        // Each count must still be 1 after the first call.
        a.pair = b;
        b.pair = a;
        a.Active(true, true);
        Assert.Equal((1, 1), (a.activeAmount, b.activeAmount));
        Assert.Equal(new[] { b, a }, SpotCash.actives); // the twin is switched on first
        a.Active(true, true);
        Assert.Equal(2, a.activeAmount);
        // One call takes the spot off the list although its count had reached 2, and the twin
        // stays on.
        a.Active(false, true);
        Assert.Equal(new[] { b }, SpotCash.actives);
    }

    sealed class Disposer : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public void Dispose()
        {
            UseR.gameMode = UseR.GameModes.leaderBoard;
            UseR.GameModeClassicMultiplayer = false;
            SpotCash.ResetRegistry();
            World.Fresh();
        }
    }
}

/// <summary>
/// xUnit builds a new instance for each test case, so every case gets its own host and Dispose runs
/// after it.
/// </summary>
public class SpotCashTempleTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose()
    {
        UseR.gameMode = UseR.GameModes.leaderBoard;
        World.Fresh();
    }

    /// <summary>
    /// Figure i stands at x = 5 + i, which is how the tests recognise the place of a life.
    /// </summary>
    Temple Building(int figures)
    {
        var go = new GameObject("Temple", new Vector3(5f, 5f, 0f));
        var t = go.AddComponent<Temple>(x =>
        {
            x.lives = Enumerable.Range(0, figures).Select(i => (GameObject?)new GameObject("Life" + i, new Vector3(5f + i, 5f, 0f), go.transform)).ToArray();
            x.lights = new Light?[] { go.AddComponent<Light>() };
        });
        return t;
    }

    [Fact]
    public void LostLivesReplaceTheFiguresFromTheTopDown()
    {
        var t = Building(3);
        var figure2 = t.lives[2]!;
        var look = new GameObject("Look", new Vector3(-3f, 0f, 0f)).AddComponent<EnemySkin>();
        look.gameObject.AddComponent<Animator>();
        var at = t.LooseLife(look, 2);
        host.Step();
        Assert.Equal(new Vector3(7f, 5f, 0f), at);
        Assert.False(EngineObject.IsAlive(figure2));
        Assert.Same(look.gameObject, t.lives[2]);
        Assert.Equal(new Vector3(7f, 5f, 0f), look.transform.position);
        Assert.Same(t.transform, look.transform.parent);
        Assert.True(look.GetComponent<Animator>()!.IsTriggerSet("Idle"));

        // more lives left than figures: nothing moves, the building is the target
        var other = new GameObject("Other").AddComponent<EnemySkin>();
        Assert.Equal(new Vector3(5f, 5f, 0f), t.LooseLife(other, 7));
        Assert.Null(other.transform.parent);
        Assert.NotEqual(Color.red, t.lights[0]!.color);
        t.LooseLife(other, 0);
        Assert.Equal(Color.red, t.lights[0]!.color);
    }

    /// <summary>
    /// Heart h shows percent / 10 - h, clamped to 0..1: at 15 percent heart 0 is full, heart 1 half
    /// and heart 2 black.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0f)]
    [InlineData(5f, 0, 0.5f)]
    [InlineData(15f, 0, 1f)]
    [InlineData(15f, 1, 0.5f)]
    [InlineData(15f, 2, 0f)]
    [InlineData(100f, 9, 1f)]
    public void HeartsShowTheirTenPercentBand(float percent, int heart, float redShare)
        => Assert.Equal(new Color(redShare, 0f, 0f, 1f), Temple.HeartColor(percent, heart));
}
