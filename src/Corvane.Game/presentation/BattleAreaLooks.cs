using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The looks of a duel's shared strip: a band in the own, the enemy's or a neutral colour that fades away
/// from its edge line, and the same turned half round for the joiner, whose view is turned.
/// </summary>
public static class BattleAreaLooks
{
    static readonly Color Yours = new(0.3f, 0.8f, 1f, 1f), Enemy = new(1f, 0.35f, 0.3f, 1f), One = new(1f, 0.85f, 0.3f, 1f);

    /// <summary>The six looks of this world's scene; the map is built before the battle line exists, so they live here.</summary>
    public sealed class Set
    {
        public readonly Material jointAreaTexOne = Make("JointAreaOne", One, false), jointAreaTexOneFlipped = Make("JointAreaOneFlipped", One, true),
            jointAreaTexYours = Make("JointAreaYours", Yours, false), jointAreaTexYoursFlipped = Make("JointAreaYoursFlipped", Yours, true),
            jointAreaTexEnemy = Make("JointAreaEnemy", Enemy, false), jointAreaTexEnemyFlipped = Make("JointAreaEnemyFlipped", Enemy, true);
    }

    static readonly WorldLocal<Set> sceneLocal = new(() => new Set());
    public static Set Scene => sceneLocal.Value;

    /// <summary>The marker the look is drawn on: a thin quad just above the ground, one map tall once placed.</summary>
    public static void AddLook(GameObject area)
    {
        var look = new GameObject("Look", new Vector3(0f, 0f, -0.02f), area.transform);
        look.transform.localScale = new Vector3(0.6f, 1f, 1f);
        look.AddComponent<MeshRenderer>(r => r.primitive = PrimitiveType.Quad);
    }

    static Material Make(string name, Color c, bool flipped)
    {
        const int W = 16, H = 4;
        var t = new Texture2D(W, H) { name = name };
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // strong at the edge line, fading into the strip; the joiner's copy fades the other way
                float u = flipped ? 1f - (x + 0.5f) / W : (x + 0.5f) / W;
                float a = u < 0.15f ? 0.9f : 0.45f * (1f - u);
                t.SetPixel(x, y, new Color(c.r, c.g, c.b, a));
            }
        t.Apply();
        return new Material { name = name, color = Color.white, unlit = true, mainTexture = t };
    }
}
