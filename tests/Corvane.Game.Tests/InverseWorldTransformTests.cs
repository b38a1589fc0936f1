/*
 * Broadcasts InverseWorld to a component and checks the local position and rotation it ends with.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class InverseWorldTransformTests
{
    /// <summary>
    /// An X offset of 9999 leaves the position alone, while (3, -1) moves (1, 2) to (4, 1). The
    /// rotation is replaced, not added: from 45 degrees it becomes 180, not 225.
    /// </summary>
    [Fact]
    public void TurningTheWorldSetsTheRotationAndMovesOnlyWithARealOffset()
    {
        // (position offset, rotation, expected position)
        foreach (var (add, rot, pos) in new[]
        {
            (new Vector3(9999f, 0f, 0f), new Vector3(0f, 0f, 180f), new Vector3(1f, 2f, 0f)),
            (new Vector3(3f, -1f, 0f), new Vector3(0f, 0f, 90f), new Vector3(4f, 1f, 0f)),
        })
        {
            using var env = new CoreTestEnv();
            var t = new GameObject("T").AddComponent<InverseWorldTransform>(x => { x.posAdd = add; x.rot = rot; });
            t.transform.localPosition = new Vector3(1f, 2f, 0f);
            t.transform.localRotation = Mathx.RotZ(45f);
            Messenger.Broadcast("InverseWorld");
            Assert.True(t.inversed);
            Assert.Equal(pos, t.transform.localPosition);
            Assert.Equal(rot.Z, Mathx.AngleZ(t.transform.localRotation), 3);
        }
    }
}
