using System.Collections;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The message banner: one line of text for a number of real seconds, in the error or the
/// message colour, with a sound; a variant carries one button and stays until replaced.
/// </summary>
public class Warning : Component
{
    public static Warning? SP;
    /// <summary>Shown by the next banner that is created.</summary>
    public static string awakeMessage = "";

    /// <summary>Times the banner sound was played.</summary>
    public int soundPlays { get; private set; }
    public GameObject? panel;
    public Color panelColor = Color.white;
    public GameObject? panelButton;
    public string panelButtonText = "";
    Action? buttonAction;
    public Color errorClr = new(0.8f, 0.15f, 0.15f, 0.95f);
    public Color msgClr = new(0.15f, 0.35f, 0.7f, 0.95f);
    public string msg = "";
    public Routine? errorTime;

    public bool isShowing => panel != null && panel.activeSelf;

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
        if (isShowing && msg == message) return;
        panelColor = error ? errorClr : msgClr;
        StopTimer();
        // A timed message has no button; an old one would run the previous banner's action.
        if (panelButton != null) panelButton.SetActive(false);
        buttonAction = null;
        errorTime = StartCoroutine(ShowFor(message, time));
    }

    IEnumerator ShowFor(string message, float time)
    {
        panel!.SetActive(true);
        soundPlays++;
        msg = message;
        yield return new WaitForSecondsRealtime(time);
        panel.SetActive(false);
        errorTime = null;
    }

    public void ShowErrorButton(string errorMessage, string buttonText, Action buttonAction, bool error, bool debugError)
    {
        if (panel == null) return;
        panelColor = error ? errorClr : msgClr;
        // A running timer would otherwise hide this banner, which is meant to stay.
        StopTimer();
        soundPlays++;
        panel.SetActive(true);
        panelButton?.SetActive(true);
        msg = errorMessage;
        panelButtonText = buttonText;
        this.buttonAction = buttonAction;
    }

    /// <summary>The banner's button was clicked.</summary>
    public void ClickButton() => buttonAction?.Invoke();

    public void StopError(string messageToStop)
    {
        if (panel == null || !isShowing) return;
        if (messageToStop.Length != 0 && msg != messageToStop) return;
        StopTimer();
        panel.SetActive(false);
        panelButton?.SetActive(false);
        buttonAction = null;
    }

    void StopTimer()
    {
        if (errorTime != null) StopCoroutine(errorTime);
        errorTime = null;
    }
}
