using System.Numerics;

namespace Corvane.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>Keys by name; the names are what shortcut bindings store.</summary>
public enum KeyCode
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPlus, KeypadMinus, KeypadEnter,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Space, Return, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Plus, Comma, Period, Slash, Backslash, Semicolon, Quote, LeftBracket, RightBracket, BackQuote,
    Mouse0, Mouse1, Mouse2,
}

/// <summary>
/// Input read by the game. The host (or a test) feeds raw events; they take effect at the start of
/// the next frame, so "pressed" and "released" hold for exactly one frame. A key pressed and released
/// between two frames reads as pressed and released in the same frame.
/// </summary>
public static class Input
{
    static readonly HashSet<KeyCode> held = new(), down = new(), up = new(), pendingDown = new(), pendingUp = new();
    static readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    static readonly bool[] pendingMouseDown = new bool[3], pendingMouseUp = new bool[3];
    static Vector2 mousePos, pendingMousePos, lastMousePos, pendingScroll;
    static readonly List<Touch> touches = new();
    static readonly System.Text.StringBuilder typed = new(), pendingTyped = new();
    static Vector2 touchStartPos;

    /// <summary>Mouse position in screen pixels, origin at the bottom-left.</summary>
    public static Vector2 mousePosition => mousePos;
    public static Vector2 mouseScrollDelta { get; private set; }
    public static bool mousePresent { get; set; } = true;
    public static int touchCount => touches.Count;
    public static Touch GetTouch(int i) => touches[i];
    public static bool anyKey => held.Count > 0 || mouseHeld[0] || mouseHeld[1] || mouseHeld[2];
    public static bool anyKeyDown { get; private set; }
    /// <summary>Characters typed since the last frame (for input fields).</summary>
    public static string inputString => typed.ToString();

    public static bool GetKey(KeyCode k) => k switch { KeyCode.Mouse0 => mouseHeld[0], KeyCode.Mouse1 => mouseHeld[1], KeyCode.Mouse2 => mouseHeld[2], _ => held.Contains(k) };
    public static bool GetKeyDown(KeyCode k) => k switch { KeyCode.Mouse0 => mouseDown[0], KeyCode.Mouse1 => mouseDown[1], KeyCode.Mouse2 => mouseDown[2], _ => down.Contains(k) };
    public static bool GetKeyUp(KeyCode k) => k switch { KeyCode.Mouse0 => mouseUp[0], KeyCode.Mouse1 => mouseUp[1], KeyCode.Mouse2 => mouseUp[2], _ => up.Contains(k) };
    public static bool GetKey(string name) => TryParseKey(name, out var k) && GetKey(k);
    public static bool GetKeyDown(string name) => TryParseKey(name, out var k) && GetKeyDown(k);
    public static bool GetKeyUp(string name) => TryParseKey(name, out var k) && GetKeyUp(k);
    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && mouseHeld[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && mouseDown[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && mouseUp[b];

    /// <summary>The back key: Escape on the desktop. Acts on its press.</summary>
    public static bool BackPressed => down.Contains(KeyCode.Escape);

    public static bool TryParseKey(string name, out KeyCode k) => Enum.TryParse(name, true, out k) && Enum.IsDefined(k);

    public static float GetAxis(string axis) => axis switch
    {
        "Mouse X" => (mousePos.X - lastMousePos.X) * 0.1f,
        "Mouse Y" => (mousePos.Y - lastMousePos.Y) * 0.1f,
        "Mouse ScrollWheel" => mouseScrollDelta.Y * 0.1f,
        "Horizontal" => (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1f : 0f) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1f : 0f),
        "Vertical" => (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1f : 0f) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1f : 0f),
        _ => 0f,
    };

    // ---- feeding (host and tests) ----

    public static void FeedKey(KeyCode k, bool isDown)
    {
        if (isDown) pendingDown.Add(k); else pendingUp.Add(k);
    }

    public static void FeedMouseButton(int button, bool isDown)
    {
        if (button is < 0 or > 2) return;
        if (isDown) pendingMouseDown[button] = true; else pendingMouseUp[button] = true;
    }

    public static void FeedMousePosition(Vector2 screenPos) => pendingMousePos = screenPos;
    public static void FeedScroll(float dy) => pendingScroll += new Vector2(0, dy);
    public static void FeedChar(char c) => pendingTyped.Append(c);

    /// <summary>Test helper: one click at a point (press this frame, release the next).</summary>
    public static void FeedClick(Vector2 screenPos)
    {
        FeedMousePosition(screenPos);
        FeedMouseButton(0, true);
    }

    internal static void BeginFrame()
    {
        down.Clear(); up.Clear();
        anyKeyDown = false;
        foreach (var k in pendingDown) { if (held.Add(k)) down.Add(k); anyKeyDown = true; }
        foreach (var k in pendingUp) { if (held.Remove(k) || pendingDown.Contains(k)) up.Add(k); }
        pendingDown.Clear(); pendingUp.Clear();

        lastMousePos = mousePos;
        mousePos = pendingMousePos;
        mouseScrollDelta = pendingScroll;
        pendingScroll = Vector2.Zero;
        for (int b = 0; b < 3; b++)
        {
            mouseDown[b] = mouseUp[b] = false;
            if (pendingMouseDown[b] && !mouseHeld[b]) { mouseHeld[b] = true; mouseDown[b] = true; anyKeyDown = true; }
            if (pendingMouseUp[b] && (mouseHeld[b] || mouseDown[b])) { mouseHeld[b] = false; mouseUp[b] = true; }
            pendingMouseDown[b] = pendingMouseUp[b] = false;
        }
        typed.Clear();
        typed.Append(pendingTyped);
        pendingTyped.Clear();

        // The left mouse button is touch 0.
        touches.Clear();
        if (mouseDown[0] || mouseHeld[0] || mouseUp[0])
        {
            if (mouseDown[0]) touchStartPos = mousePos;
            var phase = mouseDown[0] ? TouchPhase.Began : mouseUp[0] && !mouseHeld[0] ? TouchPhase.Ended
                : mousePos != lastMousePos ? TouchPhase.Moved : TouchPhase.Stationary;
            touches.Add(new Touch(0, mousePos, mouseDown[0] ? Vector2.Zero : mousePos - lastMousePos, phase));
        }
    }

    internal static void Reset()
    {
        held.Clear(); down.Clear(); up.Clear(); pendingDown.Clear(); pendingUp.Clear();
        Array.Clear(mouseHeld); Array.Clear(mouseDown); Array.Clear(mouseUp);
        Array.Clear(pendingMouseDown); Array.Clear(pendingMouseUp);
        mousePos = pendingMousePos = lastMousePos = pendingScroll = Vector2.Zero;
        mouseScrollDelta = Vector2.Zero;
        touches.Clear();
        typed.Clear(); pendingTyped.Clear();
        anyKeyDown = false;
    }
}

/// <summary>Screen and device facts, set by the host (headless: 1280 × 720).</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
    public static float dpi { get; set; } = 96f;
    public static bool fullScreen { get; set; }
    /// <summary>Safe area in pixels (x, y, width, height); the whole screen on the desktop.</summary>
    public static (float x, float y, float width, float height) safeArea => (0, 0, width, height);
    public static int sleepTimeout { get; set; }
    /// <summary>Requested window size change; the host applies it.</summary>
    public static (int w, int h, bool full)? requestedResolution { get; private set; }
    public static void SetResolution(int w, int h, bool full) => requestedResolution = (w, h, full);
    public static void ClearResolutionRequest() => requestedResolution = null;
}

/// <summary>Clipboard and application facts the host supplies.</summary>
public static class Application
{
    public static string version { get; set; } = "1.0.0";
    public static string persistentDataPath { get; set; } = "";
    public static bool isMobilePlatform => false;
    public static Func<string>? clipboardGet;
    public static Action<string>? clipboardSet;
    static string fallbackClipboard = "";
    public static string clipboard
    {
        get => clipboardGet?.Invoke() ?? fallbackClipboard;
        set { if (clipboardSet != null) clipboardSet(value); else fallbackClipboard = value; }
    }
    public static void Quit() => Engine.RequestQuit();
}
