using System.Collections;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>The full-screen flash of a lost life or a lost duel: ten steps up, a hold, seven steps down.</summary>
public class FlashScreen : Component
{
    static readonly WorldLocal<FlashScreen?> sp = new();
    public static FlashScreen? SP { get => sp.Value; set => sp.Value = value; }

    public const float StepWait = 0.01f;

    /// <summary>Colour of the flash; only red, green and blue are used, alpha is the flash's own.</summary>
    public Color clr = Color.white;
    public Image? img;
    /// <summary>The object switched on while flashing (the image's own when not set).</summary>
    public GameObject? flashObject;
    /// <summary>Played with each flash.</summary>
    public AudioSource? sound;
    Routine? flash;

    /// <summary>Alpha values the flash has shown, for checking the sequence.</summary>
    public readonly List<float> shown = new();

    protected override void Awake() => SP = this;

    // The scene sets the image after creating the component, so the picture is switched off here.
    protected override void Start()
    {
        if (flash == null && Target != gameObject) Target.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    Image? Img => img ??= flashObject?.GetComponent<Image>();
    GameObject Target => flashObject ?? Img?.gameObject ?? gameObject;

    public void StartFlash()
    {
        Target.SetActive(true);
        if (flash != null) StopCoroutine(flash);
        shown.Clear();
        sound?.Play();
        if (isActiveAndEnabled) flash = StartCoroutine(LifeLostFlash());
    }

    void Show(float alpha)
    {
        clr = clr with { a = alpha };
        shown.Add(alpha);
        if (Img != null) Img.color = new Color(clr.r, clr.g, clr.b, Mathx.Clamp01(alpha));
    }

    // Real-time waits: the last life lost opens the end screen, which stops game time, and a flash
    // waiting on game time would stay stuck at its first step over the end screen.
    public IEnumerator LifeLostFlash()
    {
        float alpha = 0f;
        for (int i = 0; i < 10; i++)
        {
            alpha += 0.1f;
            Show(alpha);
            yield return new WaitForSecondsRealtime(StepWait);
        }
        yield return new WaitForSecondsRealtime(StepWait);
        for (int i = 0; i < 7; i++)
        {
            alpha -= 0.143f;
            Show(alpha);
            yield return new WaitForSecondsRealtime(StepWait);
        }
        Show(0f);
        Target.SetActive(false);
        flash = null;
    }
}
