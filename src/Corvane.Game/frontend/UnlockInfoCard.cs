using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The battle page's last card: the two towers and the enemy attributes the next level pair brings.
/// <see cref="birth"/> is the page on which the card plays its arrival once the player gets there (-1 for none).
/// </summary>
public class UnlockInfoCard : Component
{
    /// <summary>The level pair the card shows (its towers are 2 × lvl + 1 and 2 × lvl + 2).</summary>
    public int lvl = 1;
    public int birth = -1;
    public Image? titleBackground;
    public UIText? wavesTypes;
    public Image? towerA, towerB;
    /// <summary>A card without content (no towers left to open).</summary>
    public bool comingSoon;
    public int loadedSkinPack = -1;
    public AnimatorActivator? anim;
    Routine? watch;

    public static string TemplateName(int lvl) => "Menu/UnlockInfo" + lvl;

    protected override void Awake()
    {
        var colors = UseR.SP?.skillColors;
        if (titleBackground != null && colors is { Length: > 0 }) titleBackground.color = colors[Math.Clamp(lvl, 0, colors.Length - 1)];
        if (comingSoon || wavesTypes == null) return;
        var text = WaveText(lvl);
        if (text != null) wavesTypes.text = text;
    }

    /// <summary>The enemy attributes a level pair meets first, one "-" line each; none past the last attribute.</summary>
    public static string? WaveText(int lvl)
    {
        int a = lvl < -1 ? 0 : Math.Min(2 * Math.Max(1, lvl / 2 + 1), WaveType.MaxTypes);
        if (a >= WaveType.MaxTypes) return null;
        var s = "";
        for (int r = a; r < Math.Min(a + 2, WaveType.MaxTypes); r++) s += "\n-" + new WaveType(r).Name;
        return s;
    }

    protected override void OnEnable()
    {
        if (birth != -1) watch = StartCoroutine(Arrival());
        var user = UseR.SP;
        if (user == null || user.skinPack == loadedSkinPack || comingSoon) return;
        var a = BuildBarIcons.Frames(2 * lvl + 1);
        var b = BuildBarIcons.Frames(2 * lvl + 2);
        if (a.Length == 0 || b.Length == 0) return;
        if (towerA != null) towerA.sprite = a[0];
        if (towerB != null) towerB.sprite = b[0];
        loadedSkinPack = user.skinPack;
    }

    protected override void OnDisable()
    {
        if (watch != null) StopCoroutine(watch);
        watch = null;
    }

    /// <summary>Plays the arrival once the player reaches the card's page.</summary>
    IEnumerator Arrival()
    {
        while (birth != -1)
        {
            if (UseR.SP != null && UseR.SP.lastBattleBoard == birth)
            {
                birth = -1;
                anim?.SetTrigger("Birth", -1f);
                break;
            }
            yield return null;
        }
        watch = null;
    }

    /// <summary>The cards of level pairs 0 to 4, unless their owner registered richer ones.</summary>
    public static void RegisterDefaults()
    {
        for (int l = 0; l < 5; l++)
        {
            int pair = l + 1;
            bool soon = 2 * pair + 1 >= UseR.MAXTOWERS;
            if (Template.Find(TemplateName(l)) != null) continue;
            Template.Register(TemplateName(l), () =>
            {
                var page = MenuBattle.Card(null, "UnlockInfo" + pair, "Next unlocks",
                    soon ? "More towers are coming soon." : "Reach level " + (2 * pair + 1) + " to unlock:", null, null);
                var frame = page.transform.GetChild(0);
                var band = HudWidgets.Panel("TitleBackground", frame, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(500f, 8f), Color.white);
                Image? a = null, b = null;
                UIText? waves = null;
                if (!soon)
                {
                    a = HudWidgets.Panel("TowerA", frame, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-150f, -70f), new Vector2(80f, 80f), Color.white);
                    b = HudWidgets.Panel("TowerB", frame, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-50f, -70f), new Vector2(80f, 80f), Color.white);
                    waves = HudWidgets.Text("WaveTypes", frame, "", 20f, TextAnchor.UpperLeft, new UIRect(290f, 205f, 210f, 90f));
                }
                page.AddComponent<Animator>();
                var anim = page.AddComponent<AnimatorActivator>();
                page.AddComponent<UnlockInfoCard>(c =>
                {
                    c.lvl = pair;
                    c.comingSoon = soon;
                    c.titleBackground = band;
                    c.towerA = a;
                    c.towerB = b;
                    c.wavesTypes = waves;
                    c.anim = anim;
                });
                return page;
            });
        }
    }
}
