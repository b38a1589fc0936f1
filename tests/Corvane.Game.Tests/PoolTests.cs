/*
 * Checks how Pool hands out copies of a template: an inactive copy is used again if the search
 * finds one, otherwise a new copy is added. Fresh sets up a host, a registered template and a
 * pool, and the tests then read the pool's lists and cursor directly. The tests close with
 * World.Fresh(), since the engine world is reached through statics.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class PoolTests
{
    static (Pool pool, Template fx) Fresh(string tag = "Untagged")
    {
        new HeadlessHost();
        var fx = Template.Register("PoolFx", () => new GameObject("PoolFx") { tag = tag });
        // The null entry shows that a pool accepts an empty slot. The template stands before it,
        // so its copies are in pools[0].
        var pool = new GameObject("Pool").AddComponent<Pool>(p => p.possiblepooledobjects = new Template?[] { fx, null });
        return (pool, fx);
    }

    [Fact]
    public void TheCursorWalksOnAndWrapsAndABusyPoolGrows()
    {
        var (pool, fx) = Fresh();
        var a = pool.Inst(fx, true);
        var b = pool.Inst(fx, true);
        var c = pool.Inst(fx, true);
        Assert.Equal(3, pool.pools[0].Count);
        Assert.Equal(0, pool.lastPoolRotation[0]); // new copies leave the cursor alone
        a.SetActive(false);
        c.SetActive(false);
        // The search starts at 1: b is busy, c at 2 is free, and the cursor moves on to 3. That
        // equals the count, so the next call wraps to a at 0 and leaves 1.
        pool.lastPoolRotation[0] = 1;
        Assert.Same(c, pool.Inst(fx, true));
        Assert.Equal(3, pool.lastPoolRotation[0]);
        Assert.Same(a, pool.Inst(fx, System.Numerics.Vector3.One, System.Numerics.Quaternion.Identity, null));
        Assert.Equal(1, pool.lastPoolRotation[0]);
        Assert.Equal(System.Numerics.Vector3.One, a.transform.position);
        var d = pool.Inst(fx, true);
        Assert.Equal(4, pool.pools[0].Count);
        Assert.Same(d, pool.pools[0][3]);
        Assert.Equal(1, pool.lastPoolRotation[0]);
        World.Fresh();
    }

    [Theory]
    [InlineData("Untagged", "Pooled")]
    [InlineData("Enemy", "Enemy")]
    public void NewCopiesOfUntaggedTemplatesArePooled(string tag, string expected)
    {
        var (pool, fx) = Fresh(tag);
        Assert.Equal(expected, pool.Inst(fx, true).tag);
        World.Fresh();
    }

    [Fact]
    public void APauseForgetsEveryCopyAndDestroysTheFreeOnes()
    {
        var (pool, fx) = Fresh();
        var copies = Enumerable.Range(0, 5).Select(_ => pool.Inst(fx, true)).ToList();
        // Copies 0 and 1 stay in use, so they must outlive the pause although the pool no longer
        // lists them.
        for (int i = 2; i < 5; i++) copies[i].SetActive(false);
        Corvane.Engine.Engine.SetApplicationPaused(true);
        Corvane.Engine.Engine.Frame(0.02f);
        Assert.Empty(pool.pools[0]);
        Assert.Equal(2, copies.Count(EngineObject.IsAlive));
        var next = pool.Inst(fx, true);
        Assert.DoesNotContain(next, copies);
        World.Fresh();
    }

    [Fact]
    public void TemplatesOfOneNameShareOnePool()
    {
        var (pool, fx) = Fresh();
        var twin = new Template("PoolFx", () => new GameObject("PoolFx"));
        int pools = pool.pools.Count;
        pool.AddPoolObjectType(twin);
        Assert.Equal(pools, pool.pools.Count);
        var a = pool.Inst(twin, true);
        a.SetActive(false);
        Assert.Same(a, pool.Inst(fx, true));
        World.Fresh();
    }
}
