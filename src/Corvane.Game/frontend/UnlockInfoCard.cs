using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The battle page's last card: what the next level pair unlocks. <see cref="birth"/> is the page on
/// which the card plays its arrival once the player gets there (-1 for none).
/// </summary>
public class UnlockInfoCard : Component
{
    public int lvl;
    public int birth = -1;

    public static string TemplateName(int lvl) => "Menu/UnlockInfo" + lvl;

    /// <summary>The cards of level pairs 0 to 4, unless their owner registered richer ones.</summary>
    public static void RegisterDefaults()
    {
        for (int l = 0; l < 5; l++)
        {
            int lv = l;
            if (Template.Find(TemplateName(lv)) != null) continue;
            Template.Register(TemplateName(lv), () =>
            {
                var page = MenuBattle.Card(null, "UnlockInfo" + lv, "Next unlocks",
                    "Reach level " + (2 * lv + 2) + " to unlock new towers.", null, null);
                page.AddComponent<UnlockInfoCard>(c => c.lvl = lv);
                return page;
            });
        }
    }
}
