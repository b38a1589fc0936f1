/*
 * Runs one endless coroutine while enabled, adding a dot to the text after each wait and cutting
 * all three off after a fourth, so a full cycle lasts four waits.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>A "waiting" text whose dots count up: ".", "..", "..." and none, one step per <see cref="refreshrate"/> game seconds.</summary>
public class TextThreePointAnim : Component
{
    public float refreshrate = 0.6f;
    public UIText? text;
    Routine? running;

    protected override void Awake()
    {
        text ??= GetComponent<UIText>();
        // Dots already in the text go first, so the count starts from none.
        if (text != null) text.text = text.text.Replace("...", "", StringComparison.Ordinal);
    }

    protected override void OnEnable() => running = StartCoroutine(UpdateTime());

    protected override void OnDisable()
    {
        if (running != null) StopCoroutine(running);
        running = null;
    }

    IEnumerator UpdateTime()
    {
        while (true)
        {
            for (int i = 0; i < 3; i++)
            {
                yield return new WaitForSeconds(refreshrate);
                if (text != null) text.text += ".";
            }
            yield return new WaitForSeconds(refreshrate);
            // Cuts by length, not by content, so the last three characters must be the dots just
            // added.
            if (text != null && text.text.Length >= 3) text.text = text.text[..^3];
        }
    }
}
