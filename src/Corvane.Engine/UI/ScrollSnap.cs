using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// A horizontal pager over a scroll view on the same object: each active child of the content is one
/// page the width of the viewport; after a drag the view settles on the nearest page (eased in real
/// time when <see cref="useEasing"/>, else at once). Pages may be added and removed at run time. The
/// drag calls are public so a child view can hand a drag over.
/// </summary>
public class ScrollSnap : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDragDirectionFilter
{
    public int startingPage;
    public bool useEasing = true;
    /// <summary>How fast the easing closes the gap (per real second).</summary>
    public float snapSpeed = 12f;
    /// <summary>A release this many pixels per second sideways turns the page even short of half way.</summary>
    public float flickSpeed = 1500f;
    public readonly UIEvent<int> onPageChanged = new();

    public int currentPage { get; private set; }
    public bool isDragging { get; private set; }
    ScrollRect? scroll;
    bool begun, settling;
    float dragStartX;

    public ScrollRect? scrollRect => scroll ??= GetComponent<ScrollRect>();
    RectTransform? Content => scrollRect?.content;
    RectTransform View => scrollRect?.viewport ?? RectTransform.Of(gameObject);

    public int pageCount
    {
        get
        {
            if (Content == null) return 0;
            int n = 0;
            foreach (var c in Content.transform.children) if (c.gameObject.activeSelf) n++;
            return n;
        }
    }

    protected internal override void Awake()
    {
        RectTransform.Of(gameObject);
        ConfigureScroll();
    }

    void ConfigureScroll()
    {
        if (scrollRect != null) { scrollRect.horizontal = true; scrollRect.vertical = false; scrollRect.inertia = false; }
    }

    protected internal override void Start()
    {
        begun = true;
        ConfigureScroll();
        Layout();
        currentPage = Math.Clamp(startingPage, 0, Math.Max(0, pageCount - 1));
        Jump(currentPage);
    }

    public bool AcceptsDrag(Vector2 d) => scrollRect?.AcceptsDrag(d) ?? MathF.Abs(d.X) >= MathF.Abs(d.Y);

    float PageWidthUnits()
    {
        if (Content == null) return 0f;
        var ps = RectTransform.ParentRect(Content.transform)?.lossyScale.X ?? 1f;
        return ps == 0 ? 0f : View.screenRect.width / ps;
    }

    /// <summary>Lays the pages side by side, each one viewport wide.</summary>
    public void Layout()
    {
        var content = Content;
        if (content == null) return;
        float w = PageWidthUnits();
        int i = 0;
        foreach (var c in content.transform.children)
        {
            if (!c.gameObject.activeSelf) continue;
            var rt = RectTransform.Of(c.gameObject);
            rt.anchorMin = new Vector2(0, 0); rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0, 0.5f);
            rt.sizeDelta = new Vector2(w, 0);
            rt.anchoredPosition = new Vector2(i * w, 0);
            i++;
        }
        content.anchorMin = new Vector2(0, 0); content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 0.5f);
        content.sizeDelta = new Vector2(i * w, 0);
    }

    /// <summary>The page nearest to where the content is now.</summary>
    public int NearestPage()
    {
        float w = PageWidthUnits();
        if (Content == null || w <= 0) return 0;
        return Math.Clamp((int)MathF.Round(-Content.anchoredPosition.X / w), 0, Math.Max(0, pageCount - 1));
    }

    public void GoToPage(int page)
    {
        Layout();
        page = Math.Clamp(page, 0, Math.Max(0, pageCount - 1));
        SetCurrent(page);
        if (!useEasing || !begun) Jump(page);
        else settling = true;
    }

    public void NextPage() => GoToPage(currentPage + 1);
    public void PreviousPage() => GoToPage(currentPage - 1);

    /// <summary>Adds a page at the end (or at <paramref name="index"/>).</summary>
    public void AddPage(RectTransform page, int index = -1)
    {
        if (Content == null) return;
        page.transform.SetParent(Content.transform, false);
        if (index >= 0) page.transform.SetSiblingIndex(index);
        Layout();
        Jump(currentPage);
    }

    /// <summary>Removes and destroys the page at an index; the current page stays in range.</summary>
    public void RemovePage(int index)
    {
        if (Content == null) return;
        Transform? victim = null;
        int i = 0;
        foreach (var c in Content.transform.children)
        {
            if (!c.gameObject.activeSelf) continue;
            if (i++ == index) { victim = c; break; }
        }
        if (victim == null) return;
        victim.SetParent(null, false);
        Destroy(victim.gameObject);
        Layout();
        int cur = Math.Clamp(currentPage, 0, Math.Max(0, pageCount - 1));
        SetCurrent(cur);
        Jump(cur);
    }

    void SetCurrent(int page)
    {
        if (page == currentPage) return;
        currentPage = page;
        onPageChanged.Invoke(page);
    }

    void Jump(int page)
    {
        settling = false;
        if (Content == null) return;
        Content.anchoredPosition = new Vector2(-page * PageWidthUnits(), Content.anchoredPosition.Y);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        isDragging = true;
        settling = false;
        dragStartX = Content?.anchoredPosition.X ?? 0f;
    }

    public void OnDrag(PointerEventData e) { }

    public void OnEndDrag(PointerEventData e)
    {
        isDragging = false;
        scrollRect?.StopMovement();
        int target = NearestPage();
        float moved = (Content?.anchoredPosition.X ?? 0f) - dragStartX;
        float speed = Time.unscaledDeltaTime > 0 ? e.delta.X / Time.unscaledDeltaTime : 0f;
        if (target == currentPage && MathF.Abs(speed) >= flickSpeed && MathF.Sign(speed) == MathF.Sign(moved))
            target = currentPage + (speed < 0 ? 1 : -1);
        GoToPage(target);
    }

    protected internal override void LateUpdate()
    {
        if (Content == null || isDragging) return;
        Layout();
        if (!settling) return;
        float goal = -currentPage * PageWidthUnits();
        float x = Content.anchoredPosition.X;
        float k = 1f - MathF.Exp(-snapSpeed * Time.unscaledDeltaTime);
        x += (goal - x) * k;
        if (MathF.Abs(goal - x) < 0.5f) { x = goal; settling = false; }
        Content.anchoredPosition = new Vector2(x, Content.anchoredPosition.Y);
    }
}
