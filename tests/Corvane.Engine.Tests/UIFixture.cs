using System.Numerics;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests;

// Inside Corvane.Engine.* the name UI means the namespace; game code sees the class directly.
using UI = Corvane.Engine.UI.UI;

/// <summary>A fresh engine with a 1280 × 720 screen, one event system and helpers to build and poke UI.</summary>
public abstract class UIFixture
{
    protected readonly HeadlessHost host;
    protected readonly UIEventSystem events;

    protected UIFixture()
    {
        host = new HeadlessHost();
        Screen.width = 1280;
        Screen.height = 720;
        UI.textMeasurer = new FixedWidthTextMeasurer();
        UIText.defaultSpriteSheet = null;
        events = UIEventSystem.Ensure();
    }

    protected static Canvas NewCanvas(int order = 0, string name = "Canvas")
    {
        var go = new GameObject(name);
        return go.AddComponent<Canvas>(c => c.sortingOrder = order);
    }

    /// <summary>An element of a fixed size, its pivot at the parent's centre plus <paramref name="pos"/>.</summary>
    protected static GameObject Element(Component parent, string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go;
    }

    protected static T Add<T>(Component parent, string name, Vector2 pos, Vector2 size, Action<T>? init = null) where T : Component, new()
        => Element(parent, name, pos, size).AddComponent(init);

    protected static Vector2 Centre(Component c) => RectTransform.Of(c.gameObject).screenRect.center;

    protected void MoveTo(Vector2 p) { Input.FeedMousePosition(p); host.Step(); }
    protected void Down(Vector2 p) { Input.FeedMousePosition(p); Input.FeedMouseButton(0, true); host.Step(); }
    protected void Up(Vector2 p) { Input.FeedMousePosition(p); Input.FeedMouseButton(0, false); host.Step(); }
    protected void Click(Vector2 p) { Down(p); Up(p); }

    /// <summary>Press at <paramref name="from"/>, move in steps to <paramref name="to"/>, release there.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 8, bool release = true)
    {
        Down(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Up(to);
    }
}
