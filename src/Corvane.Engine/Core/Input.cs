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
/// Input read by the game, from the current world. The host (or a test) feeds raw events; they take effect
/// at the start of the next frame, so "pressed" and "released" hold for exactly one frame. A key pressed and
/// released between two frames reads as pressed and released in the same frame; a mouse button's release
/// then follows one frame after its press.
/// </summary>
public static class Input
{
    static InputState S => World.Current.input;

    /// <summary>Mouse position in screen pixels, origin at the bottom-left.</summary>
    public static Vector2 mousePosition => S.mousePosition;
    public static Vector2 mouseScrollDelta => S.mouseScrollDelta;
    public static bool mousePresent { get => S.mousePresent; set => S.mousePresent = value; }
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static bool anyKey => S.anyKey;
    public static bool anyKeyDown => S.anyKeyDown;
    /// <summary>Characters typed since the last frame (for input fields).</summary>
    public static string inputString => S.inputString;

    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetKey(string name) => S.GetKey(name);
    public static bool GetKeyDown(string name) => S.GetKeyDown(name);
    public static bool GetKeyUp(string name) => S.GetKeyUp(name);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);

    /// <summary>The back key: Escape on the desktop. Acts on its press.</summary>
    public static bool BackPressed => S.BackPressed;

    public static bool TryParseKey(string name, out KeyCode k) => InputState.TryParseKey(name, out k);

    public static float GetAxis(string axis) => S.GetAxis(axis);

    // ---- feeding (host and tests) ----

    public static void FeedKey(KeyCode k, bool isDown) => S.FeedKey(k, isDown);
    public static void FeedMouseButton(int button, bool isDown) => S.FeedMouseButton(button, isDown);
    public static void FeedMousePosition(Vector2 screenPos) => S.FeedMousePosition(screenPos);
    public static void FeedScroll(float dy) => S.FeedScroll(dy);
    public static void FeedChar(char c) => S.FeedChar(c);

    /// <summary>Test helper: one click at a point (press this frame, release the next).</summary>
    public static void FeedClick(Vector2 screenPos) => S.FeedClick(screenPos);
}
