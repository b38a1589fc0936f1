using System.Collections;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Shows <see cref="noNetImage"/> while the probe's first site cannot be reached, checking every few seconds.</summary>
public class InternetCheck : Component
{
    public GameObject? noNetImage;
    /// <summary>Pause between fetches, so a dead network is not asked in a tight loop.</summary>
    public float interval = 3f;

    protected override void OnEnable() => StartCoroutine(Loop());

    protected override void OnDisable() => StopAllCoroutines();

    IEnumerator Loop()
    {
        while (true)
        {
            var site = ConnectionCheck.Site1;
            var get = site == null ? Task.FromResult(true) : ConnectionCheck.Fetch(site);
            while (!get.IsCompleted) yield return null;
            noNetImage?.SetActive(!get.Result);
            yield return new WaitForSecondsRealtime(interval);
        }
    }
}
