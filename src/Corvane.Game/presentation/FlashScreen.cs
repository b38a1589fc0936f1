using System.Collections;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The full-screen flash shown when lives are lost.</summary>
public class FlashScreen : Component
{
    static readonly WorldLocal<FlashScreen?> SPLocal = new();
    public static FlashScreen? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    public GameObject? flashObject;
    public float flashTime = 0.4f;
    Routine? flash;

    protected override void Awake() => SP = this;

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    public void StartFlash()
    {
        flashObject?.SetActive(true);
        if (flash != null) StopCoroutine(flash);
        if (isActiveAndEnabled) flash = StartCoroutine(Flash());
    }

    IEnumerator Flash()
    {
        yield return new WaitForSecondsRealtime(flashTime);
        flashObject?.SetActive(false);
        flash = null;
    }
}
