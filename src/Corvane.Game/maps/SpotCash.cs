using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// A cash spot: pays at the end of every wave while the route runs over it, more for every separate
/// pass. The route rebuild switches spots on and off; the wave cycle pays the active ones.
/// </summary>
public class SpotCash : Component
{
    /// <summary>The spots the current route uses, in the order they were switched on.</summary>
    static readonly WorldLocal<List<SpotCash>> activesLocal = new(() => new());
    public static List<SpotCash> actives { get => activesLocal.Value; set => activesLocal.Value = value; }

    public float bonus;
    /// <summary>How many separate times the current route passes over the spot; 0 when idle.</summary>
    public int activeAmount;
    public bool active;
    public bool activeCheck;
    /// <summary>The spot pays this player (false for the opponent's twin in a duel).</summary>
    public bool isMine = true;
    /// <summary>The mirrored twin in a duel, else none.</summary>
    public SpotCash? pair;

    // Designer parts; each may be missing.
    public Template? particle;
    public SpriteRenderer? sprite;
    public Animator? anim;
    public Sprite? activeSR, inActiveSR;
    public AudioSource? audioS;
    public Light? light;
    public Color lightColor = new(1f, 0.85f, 0.4f);
    public Color lightColorActive = new(0.3f, 1f, 0.3f);
    public TextLabel? text;
    public TextLabel? textAmount;

    /// <summary>Payments made by this spot, for the match record and the tests.</summary>
    public int paid;

    static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static void ResetRegistry()
    {
        actives = new List<SpotCash>();
    }

    protected override void Start()
    {
        text = MakeLabel("Bonus", bonus.ToString(CultureInfo.InvariantCulture), 3f, new Vector3(0.3f, 0f, -0.015f), TextColor());
        textAmount = MakeLabel("Amount", AmountText(), 2f, new Vector3(0f, 0.3f, -0.015f), Color.white);
    }

    TextLabel MakeLabel(string name, string s, float size, Vector3 offset, Color color)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        go.transform.localPosition = offset;
        var l = go.AddComponent<TextLabel>();
        l.text = s;
        l.fontSize = size * MarkerEffect.LabelScale;
        l.color = color;
        return l;
    }

    string AmountText() => activeAmount > 0 ? "x" + activeAmount : "";

    /// <summary>The bonus label's colour: on the route green (mine) or red (the opponent's); idle white, or gray for the duel opponent's.</summary>
    public Color TextColor()
    {
        if (active) return isMine ? Color.green : Color.red;
        bool plain = UseR.gameMode != UseR.GameModes.multiPlayer || UseR.GameModeClassicMultiplayer || isMine;
        return plain ? Color.white : Gray;
    }

    /// <summary>
    /// One pass of the route over the spot (on), or the spot leaves the route (off).
    /// <paramref name="airRoute"/>: the route is the air route, on which a twin is switched on together.
    /// </summary>
    public void Active(bool on, bool airRoute = false)
    {
        activeCheck = false;
        activeAmount = on ? activeAmount + 1 : 0;
        if (textAmount != null) textAmount.text = AmountText();
        if (active == on) return;
        active = on;
        // The twin is switched without passing the air flag back, so this spot's count rises only once.
        if (on && airRoute && pair != null && !pair.active) pair.Active(true, false);
        if (light != null) light.color = on ? lightColorActive : lightColor;
        if (on)
        {
            if (!actives.Contains(this)) actives.Add(this);
            anim?.SetTrigger("Activate");
        }
        else
        {
            actives.Remove(this);
            anim?.SetTrigger("DeActivate");
        }
        if (text != null) text.color = TextColor();
        if (sprite != null) sprite.sprite = on ? activeSR : inActiveSR;
        if (on) audioS?.Play();
    }

    /// <summary>Pays <paramref name="cash"/> after one frame and <paramref name="time"/> seconds of real time, with a burst and the amount rising.</summary>
    public void StartFlash(int cash, float time) => StartCoroutine(Flash(cash, time));

    IEnumerator Flash(int cash, float time)
    {
        yield return null;
        yield return new WaitForSecondsRealtime(time);
        if (isMine)
        {
            LivesAndCash.UpdateCash(cash);
            paid += cash;
        }
        if (particle != null)
        {
            var burst = Instantiate(particle, transform);
            var ps = burst.GetComponentInChildren<ParticleSystem>();
            ps?.Emit((int)MathF.Max(6f, bonus * 4f));
        }
        var reward = MakeLabel("Reward", cash.ToString(CultureInfo.InvariantCulture), 4f, Vector3.Zero, isMine ? Color.green : Color.red);
        reward.transform.SetParent(transform.parent, true);
        StartCoroutine(Rise(reward.gameObject));
    }

    // The amount floats up and goes, in real time like the payment.
    static IEnumerator Rise(GameObject label)
    {
        float t = 0f;
        while (t < 7.2f && label != null)
        {
            yield return null;
            float dt = Time.unscaledDeltaTime;
            t += dt;
            label.transform.position += new Vector3(0f, 0f, -0.15f * dt);
        }
        if (label != null) Destroy(label);
    }
}
