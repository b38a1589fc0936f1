using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>Puts the start tip on the scene controller's start button once it exists, and the upgrade tips on the upgrade controls.</summary>
public class HudStartTip : Component
{
    public Transform? hud;

    protected override void Update()
    {
        var b = Game.SP?.startButton;
        if (b == null || hud == null) return;
        if (b.GetComponent<ToolTipPCCall>() == null)
            HudLayout.Tip(b, hud, ToolTipPCCall.Type.Start, 0, new Vector2(1f, 0f), new Vector2(-8f, 130f), new Vector2(1f, 0f));
        // The upgrade controls explain themselves too.
        if (FindObjectOfType<UpgradeUI>() is { } up)
        {
            void On(Button? button, ToolTipPCCall.Type type)
            {
                if (button != null && button.GetComponent<ToolTipPCCall>() == null)
                    HudLayout.Tip(button.gameObject, hud, type, 0, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(0.5f, 0f));
            }
            On(up.upgradeButton, ToolTipPCCall.Type.Upgrade);
            On(up.damageButton, ToolTipPCCall.Type.UpgradeDamage);
            On(up.rangeButton, ToolTipPCCall.Type.UpgradeRange);
            On(up.chooseDamageButton, ToolTipPCCall.Type.ChooseDamage);
            On(up.chooseRangeButton, ToolTipPCCall.Type.ChooseRange);
            On(up.specialButton, ToolTipPCCall.Type.SpecialTowerButton);
        }
        enabled = false;
    }
}
