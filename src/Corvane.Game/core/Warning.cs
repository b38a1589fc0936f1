using System.Collections;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The message banner: one line of text for a number of real seconds, in the error or the
/// message colour, with a sound; a variant carries one button and stays until replaced.
/// </summary>
public class Warning : Component
{
    static readonly WorldLocal<Warning?> SPLocal = new();
    public static Warning? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    /// <summary>Shown by the next banner that is created.</summary>
    static readonly WorldLocal<string> awakeMessageLocal = new(() => "");
    public static string awakeMessage { get => awakeMessageLocal.Value; set => awakeMessageLocal.Value = value; }

    public AudioSource? sound;
    /// <summary>Times the banner sound was played.</summary>
    public int soundPlays { get; private set; }
    public Image? panel;
    /// <summary>The button of the button variant; its child text is the label.</summary>
    public Image? panelButton;
    public Color errorClr = new(0.8f, 0.15f, 0.15f, 0.95f);
    public Color msgClr = new(0.15f, 0.35f, 0.7f, 0.95f);
    public UIText? msg;
    public Routine? errorTime;

    public bool isShowing => panel != null && panel.gameObject.activeSelf;
    string shownText => msg != null ? msg.text : "";

    protected override void Awake()
    {
        SP = this;
        if (!string.IsNullOrEmpty(awakeMessage)) ShowError(awakeMessage, 8f, true, false);
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    public void ShowError(string message, float time, bool error, bool debugError)
    {
        if (panel == null) return;
        // The same text on display neither restarts its timer nor replays the sound.
        if (isShowing && shownText == message) return;
        panel.color = error ? errorClr : msgClr;
        StopTimer();
        // A timed message has no button; an old one would run the previous banner's action.
        HideButton();
        errorTime = StartCoroutine(ShowFor(message, time));
    }

    IEnumerator ShowFor(string message, float time)
    {
        panel!.gameObject.SetActive(true);
        PlaySound();
        if (msg != null) msg.text = message;
        yield return new WaitForSecondsRealtime(time);
        panel.gameObject.SetActive(false);
        errorTime = null;
    }

    public void ShowErrorButton(string errorMessage, string buttonText, Action buttonAction, bool error, bool debugError)
    {
        if (panel == null) return;
        panel.color = error ? errorClr : msgClr;
        // A running timer would otherwise hide this banner, which is meant to stay.
        StopTimer();
        PlaySound();
        panel.gameObject.SetActive(true);
        if (msg != null) msg.text = errorMessage;
        if (panelButton != null)
        {
            panelButton.gameObject.SetActive(true);
            var label = panelButton.GetComponentInChildren<UIText>(true);
            if (label != null) label.text = buttonText;
            var button = panelButton.GetComponent<Button>();
            if (button != null)
            {
                button.onClick.RemoveAllListeners();
                button.onClick.AddListener(buttonAction);
            }
        }
    }

    public void StopError(string messageToStop)
    {
        if (panel == null || !isShowing) return;
        if (messageToStop.Length != 0 && shownText != messageToStop) return;
        StopTimer();
        panel.gameObject.SetActive(false);
        HideButton();
    }

    void HideButton()
    {
        if (panelButton == null) return;
        panelButton.gameObject.SetActive(false);
        panelButton.GetComponent<Button>()?.onClick.RemoveAllListeners();
    }

    void PlaySound()
    {
        soundPlays++;
        sound?.Play();
    }

    void StopTimer()
    {
        if (errorTime != null) StopCoroutine(errorTime);
        errorTime = null;
    }

    /// <summary>Builds a banner with its panel, message line and button under a parent (scene set-up).</summary>
    public static Warning Create(Transform? parent)
    {
        var go = new GameObject("Warning");
        if (parent != null) go.transform.SetParent(parent, false);
        RectTransform.Of(go).Stretch();
        // A wide bar near the top of the screen, above whatever page or match is under it.
        var panelObj = new GameObject("Panel", System.Numerics.Vector3.Zero, go.transform);
        RectTransform.Of(panelObj).Set(new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0f, -118f), new System.Numerics.Vector2(820f, 72f));
        var panel = panelObj.AddComponent<Image>();
        var textObj = new GameObject("Text", System.Numerics.Vector3.Zero, panelObj.transform);
        var textRect = RectTransform.Of(textObj).Stretch();
        textRect.offsetMin = new System.Numerics.Vector2(16f, 6f);
        textRect.offsetMax = new System.Numerics.Vector2(-16f, -6f);
        var text = textObj.AddComponent<UIText>(t => { t.fontSize = 20f; t.alignment = TextAnchor.MiddleCenter; t.color = Color.white; });
        var buttonObj = new GameObject("Button", System.Numerics.Vector3.Zero, panelObj.transform);
        RectTransform.Of(buttonObj).Set(new System.Numerics.Vector2(1f, 0.5f), new System.Numerics.Vector2(1f, 0.5f), new System.Numerics.Vector2(-80f, 0f), new System.Numerics.Vector2(140f, 48f));
        var buttonImage = buttonObj.AddComponent<Image>(i => i.color = new Color(0.95f, 0.95f, 0.95f, 1f));
        buttonObj.AddComponent<Button>(b => b.targetGraphic = buttonImage);
        var labelObj = new GameObject("Label", System.Numerics.Vector3.Zero, buttonObj.transform);
        RectTransform.Of(labelObj).Stretch();
        labelObj.AddComponent<UIText>(t => { t.fontSize = 20f; t.alignment = TextAnchor.MiddleCenter; t.color = new Color(0.1f, 0.1f, 0.15f, 1f); });
        buttonObj.SetActive(false);
        panelObj.SetActive(false);
        return go.AddComponent<Warning>(w => { w.panel = panel; w.panelButton = buttonImage; w.msg = text; });
    }
}
