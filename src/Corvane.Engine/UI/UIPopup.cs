using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// A panel that closes itself after <see cref="timeout"/> real seconds (−1: stays until closed). An
/// exclusive popup closes the exclusive one shown before it, so only one info popup is up at a time.
/// </summary>
public class UIPopup : Component
{
    public float timeout = -1f;
    public bool exclusive = true;
    /// <summary>Destroy on close (else the object is only switched off and can be shown again).</summary>
    public bool destroyOnClose = true;
    public readonly UIEvent onClosed = new();

    static readonly WorldLocal<UIPopup?> shownPopup = new();
    static UIPopup? shown { get => shownPopup.Value; set => shownPopup.Value = value; }
    /// <summary>The exclusive popup that is up, if any.</summary>
    public static UIPopup? current => IsAlive(shown) && shown!.gameObject.activeInHierarchy ? shown : null;

    float openedAt;
    bool closed;

    protected internal override void OnEnable()
    {
        closed = false;
        openedAt = Time.unscaledTime;
        if (exclusive) TakeExclusive();
    }

    void TakeExclusive()
    {
        var before = current;
        if (before != null && before != this) before.Close();
        shown = this;
    }

    /// <summary>Shows again (restarting the time-out), with a new time-out when given.</summary>
    public void Show(float? newTimeout = null)
    {
        if (newTimeout.HasValue) timeout = newTimeout.Value;
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        else OnEnable();
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        if (shown == this) shown = null;
        onClosed.Invoke();
        if (destroyOnClose) { gameObject.SetActive(false); Destroy(gameObject); }
        else gameObject.SetActive(false);
    }

    protected internal override void Update()
    {
        if (timeout >= 0f && Time.unscaledTime - openedAt >= timeout - 1e-4f) Close();
    }

    /// <summary>
    /// Builds a popup from a template under <paramref name="parent"/> with its pivot at the screen point of
    /// <paramref name="at"/> moved by <paramref name="offset"/> (canvas units).
    /// </summary>
    public static UIPopup Open(Template template, Transform parent, RectTransform? at, Vector2 offset, float timeout = -1f, bool exclusive = true)
    {
        var go = Instantiate(template, parent);
        var popup = go.GetComponent<UIPopup>() ?? go.AddComponent<UIPopup>(p => { p.timeout = timeout; p.exclusive = exclusive; });
        popup.timeout = timeout;
        if (popup.exclusive != exclusive)
        {
            popup.exclusive = exclusive;
            if (exclusive) popup.TakeExclusive();
            else if (shown == popup) shown = null;
        }
        var rt = RectTransform.Of(go);
        if (at != null)
        {
            var scale = rt.lossyScale;
            rt.screenPosition = at.screenPosition + offset * scale;
        }
        return popup;
    }
}
