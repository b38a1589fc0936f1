using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// Keeps a panel inside the screen's safe area (the whole window on the desktop) and, while the status
/// bar shows, clear of it.
/// </summary>
public class ScreenSafeAreaSet : Component
{
    static readonly WorldLocal<List<ScreenSafeAreaSet>> SPsLocal = new(() => new());
    public static List<ScreenSafeAreaSet> SPs => SPsLocal.Value;
    public RectTransform? Panel;

    protected override void Start()
    {
        Panel ??= RectTransform.Of(gameObject);
        ApplySafeArea(Screen.safeArea);
        StartCoroutine(DeApp());
        SPs.Add(this);
    }

    protected override void OnDestroy() => SPs.Remove(this);

    /// <summary>The panel's anchors for a safe rect on a screen, the top kept below a shown status bar.</summary>
    public static (Vector2 min, Vector2 max) Anchors((float x, float y, float width, float height) r, int w, int h, bool statusBar, float dpi)
    {
        float top = r.y + r.height;
        if (statusBar) top = MathF.Min(top, h - 0.15625f * dpi);
        return (new Vector2(r.x / w, r.y / h), new Vector2((r.x + r.width) / w, top / h));
    }

    public void ApplySafeArea((float x, float y, float width, float height) r)
    {
        if (Panel == null || Screen.width <= 0 || Screen.height <= 0) return;
        var (min, max) = Anchors(r, Screen.width, Screen.height, StatusBarChanger.active, Screen.dpi);
        Panel.anchorMin = min;
        Panel.anchorMax = max;
    }

    public static void ReApply()
    {
        foreach (var s in SPs.ToArray())
            if (IsAlive(s)) s.ApplySafeArea(Screen.safeArea);
    }

    /// <summary>Once more after the screen has settled (real time, so a paused game does not hold it).</summary>
    IEnumerator DeApp()
    {
        yield return null;
        yield return new WaitForSecondsRealtime(0.5f);
        ApplySafeArea(Screen.safeArea);
    }
}
