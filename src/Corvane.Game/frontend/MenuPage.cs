using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// One bottom page of the menu: its own canvas (the menu enables exactly the shown one), a title and a
/// content area. A page whose owner has not filled it yet says so plainly in its content.
/// </summary>
public class MenuPage : Component
{
    public const string NotAvailableText = "Not available yet";

    public int index;
    public string title = "";
    public Canvas? canvas;
    /// <summary>Where the page's own parts go (below the title, above the bottom bar).</summary>
    public Transform? content;
    /// <summary>The plain "not available yet" line, until the page brings its own content.</summary>
    public UIText? placeholder;

    /// <summary>The bottom bar's height in the menu's 1280 × 720 layout; pages stop above it.</summary>
    public const float BottomBarHeight = 84f;
    public const float TitleHeight = 64f;

    /// <summary>Makes a page's frame (canvas, background, title, content area) under the menu's pages parent.</summary>
    public static T Create<T>(Transform parent, int index, string title, bool placeholder) where T : MenuPage, new()
    {
        var go = new GameObject("Page" + index + " " + title, Vector3.Zero, parent);
        var rt = RectTransform.Of(go).Stretch();
        rt.offsetMin = new Vector2(0f, BottomBarHeight);
        var canvas = go.AddComponent<Canvas>();
        UIHelpers.Fill(go.transform, "Frame", new Color(0.08f, 0.1f, 0.15f, 0.85f));
        var head = UIHelpers.Label(go.transform, "Title", title, 34f, new Vector2(0.5f, 1f), new Vector2(0f, -TitleHeight / 2f),
            new Vector2(900f, TitleHeight));
        head.fontStyle = FontStyle.Bold;
        var body = UIHelpers.Group(go.transform, "Content");
        RectTransform.Of(body).offsetMax = new Vector2(0f, -TitleHeight);
        UIText? ph = null;
        if (placeholder) ph = UIHelpers.FillLabel(body.transform, "NotAvailable", NotAvailableText, 26f);
        return go.AddComponent<T>(p =>
        {
            p.index = index;
            p.title = title;
            p.canvas = canvas;
            p.content = body.transform;
            p.placeholder = ph;
        });
    }

    /// <summary>Removes the "not available yet" line (a page's owner calls this when it fills the page).</summary>
    public void ClearPlaceholder()
    {
        if (placeholder != null) Destroy(placeholder.gameObject);
        placeholder = null;
    }
}
