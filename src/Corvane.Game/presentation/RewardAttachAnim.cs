using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// One reward's fly-in: a stream of icons from the reward to the counter it feeds, then the counter counting
/// up from the old value to the stored new one. The caller stores the new totals first; this only shows them.
/// </summary>
public class RewardAttachAnim : Component
{
    public enum Type { none = 0, money = 1, xp = 2, tower = 3 }

    public UISprite? itemIcon;
    public Color itemColor = Color.white;
    public int itemAmount;
    public int realAmount;
    public Transform? source;
    public Transform? target;
    /// <summary>Progress along x, and along y, over the flight's progress 0..1; the icon's scale over it.</summary>
    public Func<float, float> speedX = t => t * t * (3f - 2f * t);
    public Func<float, float> speedY = t => t * t;
    public Func<float, float> scaleCurve = t => 1f + 0.35f * MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f));
    public Vector2 iconSize = new(26f, 26f);
    public int itemId;
    public Type type;

    public const float Spacing = 0.05f, FlightTime = 1.3f, CountLead = 0.7f;

    /// <summary>Icons now in the air.</summary>
    public int flying { get; private set; }
    public bool counting { get; private set; }

    /// <summary>Starts the icons, one every 0.05 s, and the count-up 0.7 s after the last one leaves, all after <paramref name="delay"/>.</summary>
    public void StartEm(float delay)
    {
        int n = itemAmount;
        for (int i = 0; i < n; i++)
        {
            if (i == n - 1) StartCoroutine(AnimCounting(delay + (n - 1) * Spacing + CountLead));
            StartCoroutine(Anim(delay + i * Spacing));
        }
    }

    /// <summary>The screen rectangle of an interface element (top-left origin).</summary>
    public static UIRect RectTransformToScreenSpace(RectTransform t) => t.screenRect;

    static Vector2 Centre(Transform t)
    {
        var r = RectTransform.Of(t.gameObject).screenRect;
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    public IEnumerator Anim(float delay)
    {
        if (delay > 0f) yield return new WaitForSecondsRealtime(delay);
        if (source == null || target == null) yield break;
        var icon = HudWidgets.Panel("RewardItem", transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, iconSize, itemColor);
        icon.sprite = itemIcon;
        icon.raycastTarget = false;
        var rt = RectTransform.Of(icon.gameObject);
        flying++;
        float t = 0f;
        var from = Centre(source);
        float d = 0.1f * MathF.Abs(from.X - Centre(target).X);
        float o = EngineRandom.Range(-d, d);
        while (t < 1f)
        {
            icon.transform.localScale = Vector3.One * scaleCurve(t);
            t += Time.unscaledDeltaTime / FlightTime;
            float b = speedY(t);
            // the counter may move while the icons are in the air
            var to = target != null ? Centre(target) : from;
            var at = new Vector2(Mathx.Lerp(from.X, to.X + MathF.Min(1f, 2f * b) * o, Math.Clamp(speedX(t), 0f, 1f)), Mathx.Lerp(from.Y, to.Y, Math.Clamp(b, 0f, 1f)));
            rt.screenPosition = at;
            yield return null;
        }
        flying--;
        if (type == Type.tower && MenuTowers.SP != null)
            foreach (var card in MenuTowers.SP.towerButtons)
                if (card.id == itemId) card.NewXp();
        Destroy(icon.gameObject);
    }

    int FinalValue() => type switch
    {
        Type.tower => UseR.SP?.towerTypes is { } ts && itemId >= 0 && itemId < ts.Length ? ts[itemId].towerXP : 0,
        Type.xp => Prefs.GetInt("Currencyexperience", 0),
        Type.money => Prefs.GetInt("Currencycash", 0),
        _ => 0,
    };

    void Show(int value)
    {
        switch (type)
        {
            case Type.money: Currencies.SP?.UpdateCurrenciesMoney(value); break;
            case Type.xp: Currencies.SP?.UpdateCurrenciesXp(value, false); break;
            case Type.tower: MenuTowers.SP?.SpecificTowerUpdate(itemId, value); break;
        }
    }

    public IEnumerator AnimCounting(float delay)
    {
        int f = FinalValue();
        if (delay > 0f) yield return new WaitForSecondsRealtime(delay);
        counting = true;
        float t = 0f;
        int a = 0;
        if (type == Type.xp) Currencies.SP?.FlashXpBar();
        while (t < 1f)
        {
            Show(f - realAmount + a);
            a = (int)MathF.Floor(t * realAmount);
            t += Time.unscaledDeltaTime * FlightTime;
            yield return null;
        }
        switch (type)
        {
            case Type.money:
                Currencies.SP?.UpdateCurrenciesMoney(f);
                MenuTowers.SP?.StatUpdate(false);
                break;
            case Type.tower: MenuTowers.SP?.SpecificTowerUpdate(itemId, -1); break;
            case Type.xp: Currencies.SP?.UpdateCurrenciesXp(f, true); break;
        }
        counting = false;
        yield return new WaitForSeconds(0.5f);
        Destroy(gameObject);
    }
}
