using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>What a pointer handler is told.</summary>
public sealed class PointerEventData
{
    /// <summary>0 for the left mouse button / first touch.</summary>
    public int pointerId;
    public Vector2 position;
    public Vector2 pressPosition;
    /// <summary>Movement since the last event, in pixels.</summary>
    public Vector2 delta;
    public Vector2 scrollDelta;
    /// <summary>The object that got the press (the click candidate).</summary>
    public GameObject? pointerPress;
    /// <summary>The object that gets the drag, once it began.</summary>
    public GameObject? pointerDrag;
    /// <summary>The graphic under the pointer now.</summary>
    public Graphic? pointerCurrentRaycast;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>Real time of the press.</summary>
    public float pressTime;
    /// <summary>A handler may set it to stop the event going further.</summary>
    public bool used;
    public void Use() => used = true;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>
/// A drag receiver that may refuse a drag by its direction at the start, so it passes to the next
/// receiver above (a vertical list inside a horizontal pager lets sideways drags go to the pager).
/// </summary>
public interface IDragDirectionFilter { bool AcceptsDrag(Vector2 dragDelta); }

/// <summary>UI queries the game makes.</summary>
public static class UI
{
    static readonly WorldLocal<ITextMeasurer> measurer = new(static () => new FixedWidthTextMeasurer());

    /// <summary>The host sets its font measurer in its world; headless it is the fixed-width estimate.</summary>
    public static ITextMeasurer textMeasurer
    {
        get => measurer.Value;
        set => measurer.Value = value ?? new FixedWidthTextMeasurer();
    }

    /// <summary>True when the mouse (touch 0) is over an element that takes pointer hits.</summary>
    public static bool IsPointerOverUI() => UIDraw.Raycast(Input.mousePosition) != null;

    /// <summary>True when a screen point is over an element that takes pointer hits.</summary>
    public static bool IsPointerOverUI(Vector2 screenPoint) => UIDraw.Raycast(screenPoint) != null;
}

/// <summary>
/// Routes the mouse (touch 0) to the UI each frame, in real time: hover enter/exit, press, release,
/// click (release over the pressed element), drags after a small movement, the wheel, and selection
/// (focus) of controls. One per scene; the host or a scene creates it (<see cref="Ensure"/>).
/// </summary>
public sealed class UIEventSystem : Component
{
    static readonly WorldLocal<UIEventSystem?> currentSystem = new();
    static UIEventSystem? current_ { get => currentSystem.Value; set => currentSystem.Value = value; }
    public static UIEventSystem? current => IsAlive(current_) ? current_ : null;

    /// <summary>Pixels the pointer must move after a press before a drag begins.</summary>
    public float dragThreshold = 10f;

    readonly PointerEventData data = new();
    readonly List<GameObject> hovered = new();
    readonly List<Component> dragReceivers = new();
    GameObject? selected_;
    bool pressed;

    public GameObject? currentSelectedGameObject => IsAlive(selected_) ? selected_ : null;
    public bool isDragging => data.dragging;
    public PointerEventData pointer => data;

    /// <summary>The scene's event system, created (kept across scene loads) when there is none.</summary>
    public static UIEventSystem Ensure()
    {
        if (current != null) return current!;
        var found = FindObjectOfType<UIEventSystem>();
        if (found != null) { current_ = found; return found; }
        var go = new GameObject("EventSystem");
        DontDestroyOnLoad(go);
        return go.AddComponent<UIEventSystem>();
    }

    protected internal override void Awake()
    {
        if (current != null && current != this) { Destroy(this); return; }
        current_ = this;
    }

    protected internal override void OnDestroy()
    {
        if (current_ == this) current_ = null;
    }

    /// <summary>Gives focus to an object (null clears it), telling the old and the new one.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (!IsAlive(go)) go = null;
        var old = currentSelectedGameObject;
        if (old == go) return;
        selected_ = go;
        if (old != null) Send<IDeselectHandler>(old, static h => h.OnDeselect());
        if (go != null) Send<ISelectHandler>(go, static h => h.OnSelect());
    }

    /// <summary>Drops the selection of <paramref name="go"/> without telling it (it ends its focus itself).</summary>
    internal void ForgetSelection(GameObject go)
    {
        if (selected_ == go) selected_ = null;
    }

    protected internal override void Update()
    {
        var pos = Input.mousePosition;
        data.delta = pos - data.position;
        data.position = pos;
        data.used = false;
        var hit = UIDraw.Raycast(pos);
        data.pointerCurrentRaycast = hit;
        UpdateHover(hit?.gameObject);

        if (Input.GetMouseButtonDown(0)) Press(hit);
        if (pressed)
        {
            bool began = false;
            if (!data.dragging && data.pointerDrag == null && dragCandidates && Vector2.Distance(pos, data.pressPosition) >= dragThreshold)
            {
                BeginDrag();
                began = data.dragging;
            }
            if (data.dragging && !began && data.delta != Vector2.Zero) DeliverDrag(DragMove, end: false);
            if (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0)) Release(hit);
        }
        var wheel = Input.mouseScrollDelta;
        if (wheel != Vector2.Zero && hit != null)
        {
            data.scrollDelta = wheel;
            var target = FindUp<IScrollHandler>(hit.gameObject);
            if (target != null) Send<IScrollHandler, PointerEventData>(target, static (h, d) => h.OnScroll(d), data);
            data.scrollDelta = Vector2.Zero;
        }
    }

    bool dragCandidates;
    GameObject? pressHit;

    void Press(Graphic? hit)
    {
        pressed = true;
        data.pressPosition = data.position;
        data.pressTime = Time.unscaledTime;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.pointerDrag = null;
        pressHit = hit?.gameObject;
        dragCandidates = pressHit != null && FindUp<IDragHandler>(pressHit) != null;
        if (pressHit == null)
        {
            data.pointerPress = null;
            data.eligibleForClick = false;
            SetSelectedGameObject(null);
            return;
        }
        var down = FindUp<IPointerDownHandler>(pressHit);
        var click = FindUp<IPointerClickHandler>(pressHit);
        data.pointerPress = click ?? down;
        data.eligibleForClick = click != null;
        // Focus goes to the first selectable control above the hit; a press elsewhere clears it.
        GameObject? sel = null;
        for (var t = pressHit.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Selectable>() is { } s && s.isActiveAndEnabled) { sel = s.IsInteractable() ? t.gameObject : null; break; }
        SetSelectedGameObject(sel);
        if (down != null) Send<IPointerDownHandler, PointerEventData>(down, static (h, d) => h.OnPointerDown(d), data);
        pressDown = down;
    }

    GameObject? pressDown;

    void Release(Graphic? hit)
    {
        pressed = false;
        if (IsAlive(pressDown)) Send<IPointerUpHandler, PointerEventData>(pressDown!, static (h, d) => h.OnPointerUp(d), data);
        if (data.eligibleForClick && IsAlive(data.pointerPress) && hit != null && IsAncestorOrSelf(data.pointerPress!, hit.gameObject))
            Send<IPointerClickHandler, PointerEventData>(data.pointerPress!, static (h, d) => h.OnPointerClick(d), data);
        if (data.dragging) DeliverDrag(static (c, e) => ((IEndDragHandler)c).OnEndDrag(e), end: true);
        data.dragging = false;
        data.pointerDrag = null;
        data.pointerPress = null;
        data.eligibleForClick = false;
        pressDown = null;
        dragReceivers.Clear();
    }

    void BeginDrag()
    {
        if (!IsAlive(pressHit)) return;
        var moved = data.position - data.pressPosition;
        dragReceivers.Clear();
        for (var t = pressHit!.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.comps)
            {
                if (c.destroyed || !c.isActiveAndEnabled) continue;
                if (c is not (IDragHandler or IBeginDragHandler or IEndDragHandler)) continue;
                if (c is IDragDirectionFilter f && !f.AcceptsDrag(moved)) continue;
                dragReceivers.Add(c);
            }
            if (dragReceivers.Count > 0) { data.pointerDrag = t.gameObject; break; }
        }
        if (data.pointerDrag == null) { dragCandidates = false; return; }
        data.dragging = true;
        if (data.pointerPress != data.pointerDrag) data.eligibleForClick = false;
        var frameDelta = data.delta;
        data.delta = moved;
        foreach (var c in dragReceivers.ToArray())
            if (c is IBeginDragHandler b && IsAlive(c)) Safe(c, () => b.OnBeginDrag(data));
        // The first drag step carries the whole way since the press, so the content keeps up with the pointer.
        DeliverDrag(DragMove, end: false);
        data.delta = frameDelta;
    }

    static void DragMove(Component c, PointerEventData e)
    {
        if (c is IDragHandler d) d.OnDrag(e);
    }

    void DeliverDrag(Action<Component, PointerEventData> a, bool end)
    {
        foreach (var c in dragReceivers.ToArray())
        {
            if (!IsAlive(c)) continue;
            // A receiver switched off mid-drag (a view handing the drag over) gets no moves, but still the end.
            if (end ? c is not IEndDragHandler : !c.isActiveAndEnabled) continue;
            Safe(c, () => a(c, data));
        }
    }

    void UpdateHover(GameObject? hit)
    {
        var now = hoverNow;
        now.Clear();
        for (var t = hit?.transform; t != null; t = t.parent) now.Add(t.gameObject);
        for (int i = hovered.Count - 1; i >= 0; i--)
        {
            var go = hovered[i];
            if (!now.Contains(go))
            {
                hovered.RemoveAt(i);
                if (IsAlive(go)) Send<IPointerExitHandler, PointerEventData>(go, static (h, d) => h.OnPointerExit(d), data);
            }
        }
        for (int i = now.Count - 1; i >= 0; i--)
        {
            var go = now[i];
            if (hovered.Contains(go)) continue;
            hovered.Add(go);
            Send<IPointerEnterHandler, PointerEventData>(go, static (h, d) => h.OnPointerEnter(d), data);
        }
    }

    readonly List<GameObject> hoverNow = new();

    static bool IsAncestorOrSelf(GameObject ancestor, GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject == ancestor) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="go"/> upwards with an enabled component of type T.</summary>
    public static GameObject? FindUp<T>(GameObject go) where T : class
    {
        for (var t = go.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.comps)
                if (c is T && !c.destroyed && c.isActiveAndEnabled) return t.gameObject;
        return null;
    }

    /// <summary>Calls every enabled component of type T on an object.</summary>
    public static void Send<T>(GameObject go, Action<T> a) where T : class => Send<T, Action<T>>(go, static (h, act) => act(h), a);

    /// <summary>
    /// Calls every enabled component of type T on an object with <paramref name="arg"/>. The components are read
    /// from a pooled copy (a handler may add or remove some), so a pointer moving over the menu allocates nothing.
    /// </summary>
    public static void Send<T, TArg>(GameObject go, Action<T, TArg> a, TArg arg) where T : class
    {
        var comps = go.comps;
        int n = comps.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        try
        {
            comps.CopyTo(copy);
            for (int i = 0; i < n; i++)
            {
                var c = copy[i];
                if (c is T h && !c.destroyed && c.isActiveAndEnabled) Safe(c, a, h, arg);
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
    }

    static void Safe(Component c, Action a) => Safe(c, static (act, _) => act(), a, 0);

    static void Safe<TH, TArg>(Component c, Action<TH, TArg> a, TH h, TArg arg)
    {
        try { a(h, arg); }
        catch (Exception ex) when (!Engine.ThrowOnCallbackError) { Log.Error($"{c.GetType().Name} on '{c.name}': {ex}"); }
    }
}
