using System.Collections;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The menu shows the reward of the ranked duel or classic match just played arriving: the experience and
/// the coins fly from two points of the screen into their counters, which until then show the totals
/// without it.
/// </summary>
public class DuelReward : Component
{
    static readonly WorldLocal<int> coinRewardLocal = new();
    /// <summary>Coins of the last match still to be shown (written by its end screen).</summary>
    public static int coinReward { get => coinRewardLocal.Value; set => coinRewardLocal.Value = value; }
    static readonly WorldLocal<int> xpRewardLocal = new();
    /// <summary>Experience of the last match still to be shown (written by its end screen).</summary>
    public static int xpReward { get => xpRewardLocal.Value; set => xpRewardLocal.Value = value; }

    /// <summary>Where the experience and the coins start their flight.</summary>
    public Transform? sourceLeft, sourceRight;

    /// <summary>How many items fly in for a reward: ⌊xp^0.7⌋ experience items and ⌊coins^0.54⌋ coins.</summary>
    public static (int xpItems, int coinItems) Items(int xp, int coins) =>
        ((int)MathF.Floor(MathF.Pow(Math.Max(0, xp), 0.7f)), (int)MathF.Floor(MathF.Pow(Math.Max(0, coins), 0.54f)));

    /// <summary>The component with its two start points, either side of the middle of the menu's canvas.</summary>
    public static DuelReward Build(Transform canvas)
    {
        var root = HudWidgets.Node("DuelReward", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        var left = HudWidgets.Node("SourceLeft", canvas, new Vector2(0.35f, 0.55f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        var right = HudWidgets.Node("SourceRight", canvas, new Vector2(0.65f, 0.55f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        return root.AddComponent<DuelReward>(d =>
        {
            d.sourceLeft = left.transform;
            d.sourceRight = right.transform;
        });
    }

    protected override void Start()
    {
        if (xpReward > 0 || coinReward > 0) StartCoroutine(Show());
    }

    IEnumerator Show()
    {
        yield return null;
        yield return null;
        yield return new WaitForSeconds(0.2f);
        var (xpItems, coinItems) = Items(xpReward, coinReward);
        var r = TowersReward.SP;
        var c = Currencies.SP;
        // the reward boxes' fly layer: above the menu's pages and panels, so nothing hides the icons
        Transform? under = null;
        if (r != null && xpReward > 0 && sourceLeft != null && r.rewardAnimXpTarget != null)
            r.RewardAnim(RewardAttachAnim.Type.xp, sourceLeft, r.rewardAnimXpTarget, xpItems, xpReward, c?.xpIcon?.sprite, c?.xpIcon?.color ?? Color.white, 0.1f, 0, under);
        if (r != null && coinReward > 0 && sourceRight != null && r.rewardAnimCoinTarget != null)
            r.RewardAnim(RewardAttachAnim.Type.money, sourceRight, r.rewardAnimCoinTarget, coinItems, coinReward, c?.coinIcon?.sprite, c?.coinIcon?.color ?? Color.white, 0.1f, 0, under);
        xpReward = 0;
        coinReward = 0;
    }
}
