using Raylib_cs;

namespace Corvane.Desktop;

public enum RawInputKind { MouseMove, MouseButton, Wheel, Key, Char }

/// <summary>
/// One input event as raylib reports it: window pixels with the origin at the top-left, raylib's button and key
/// numbers. The host turns polled and injected events into engine input by the same path.
/// </summary>
public readonly record struct RawInputEvent(RawInputKind kind, float x = 0, float y = 0, int button = 0, bool down = false,
    KeyboardKey key = KeyboardKey.Null, int codepoint = 0)
{
    public static RawInputEvent MouseMove(float x, float y) => new(RawInputKind.MouseMove, x, y);
    public static RawInputEvent Mouse(MouseButton b, bool down) => new(RawInputKind.MouseButton, button: (int)b, down: down);
    public static RawInputEvent Wheel(float dy) => new(RawInputKind.Wheel, y: dy);
    public static RawInputEvent KeyEvent(KeyboardKey k, bool down) => new(RawInputKind.Key, key: k, down: down);
    public static RawInputEvent Char(int codepoint) => new(RawInputKind.Char, codepoint: codepoint);
}
