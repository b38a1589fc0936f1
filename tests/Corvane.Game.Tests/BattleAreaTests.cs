using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>The shared strip's markers: where each side sees them and which look each wears.</summary>
public class BattleAreaTests : IDisposable
{
    readonly CoreTestEnv env = new();

    public void Dispose() => env.Dispose();

    [Theory]
    // side, size, battle line made yet → A's x, A's look, B's x (NaN: destroyed), B's look
    [InlineData(0, 3f, true, 3f, "JointAreaYours", -3f, "JointAreaEnemy")]
    [InlineData(1, 3f, true, -3f, "JointAreaYoursFlipped", 3f, "JointAreaEnemyFlipped")]
    [InlineData(0, 0f, true, 0f, "JointAreaOne", float.NaN, "")]
    [InlineData(1, 0f, true, 0f, "JointAreaOneFlipped", float.NaN, "")]
    // the map is built before the battle line: the scene's looks
    [InlineData(0, 3f, false, 3f, "JointAreaYours", -3f, "JointAreaEnemy")]
    [InlineData(1, 0f, false, 0f, "JointAreaOneFlipped", float.NaN, "")]
    public void Each_side_sees_its_own_marker_on_its_side_in_its_look(int side, float size, bool line, float ax, string aLook, float bx, string bLook)
    {
        if (line) new GameObject("BattleLine").AddComponent<BattleLine>();
        BattleLine.yourId = side;
        var a = new GameObject("JointArea0", new Vector3(0f, 2f, 0.5f));
        var b = new GameObject("JointArea1", new Vector3(0f, 2f, 0.5f));
        BattleAreaLooks.AddLook(a);
        BattleAreaLooks.AddLook(b);

        BattleLine.SetupBattleArea(a, b, size);
        env.Host.Step(1);

        Assert.Equal(new Vector3(ax, 2f, 0.5f), a.transform.position);
        Assert.Equal(aLook, a.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>()!.material!.name);
        if (float.IsNaN(bx)) { Assert.True(b == null); return; }
        Assert.Equal(new Vector3(bx, 2f, 0.5f), b.transform.position);
        Assert.Equal(bLook, b.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>()!.material!.name);
        Assert.Equal(a.transform.localScale.Y, b.transform.localScale.Y);
    }
}
