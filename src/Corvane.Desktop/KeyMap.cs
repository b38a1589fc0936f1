/*
 * Translates raylib key values to engine key codes through one dictionary, filled by the static
 * constructor before the class is first used and not changed afterwards. TryToEngine looks up a
 * single key, and RaylibKeys lists the keys that have a translation, so a caller can go through
 * just those.
 */
using Corvane.Engine;
using Raylib_cs;

namespace Corvane.Desktop;

/// <summary>Raylib keys to the engine's key names (the names shortcut bindings store).</summary>
public static class KeyMap
{
    static readonly Dictionary<KeyboardKey, KeyCode> toEngine = new();

    static KeyMap()
    {
        // Relies on the letters being consecutive in both enums; the digit, keypad and function
        // key loops below need the same of theirs.
        for (var k = KeyCode.A; k <= KeyCode.Z; k++) toEngine[KeyboardKey.A + (k - KeyCode.A)] = k;
        for (int i = 0; i <= 9; i++)
        {
            toEngine[KeyboardKey.Zero + i] = KeyCode.Alpha0 + i;
            toEngine[KeyboardKey.Kp0 + i] = KeyCode.Keypad0 + i;
        }
        // Covers F1 to F12: i = 3 maps F4 to F4.
        for (int i = 0; i < 12; i++) toEngine[KeyboardKey.F1 + i] = KeyCode.F1 + i;
        // Keypad keys keep codes of their own, so keypad Enter and the main Enter can be bound
        // separately.
        Add(KeyboardKey.KpAdd, KeyCode.KeypadPlus); Add(KeyboardKey.KpSubtract, KeyCode.KeypadMinus); Add(KeyboardKey.KpEnter, KeyCode.KeypadEnter);
        Add(KeyboardKey.Escape, KeyCode.Escape); Add(KeyboardKey.Space, KeyCode.Space); Add(KeyboardKey.Enter, KeyCode.Return);
        Add(KeyboardKey.Backspace, KeyCode.Backspace); Add(KeyboardKey.Tab, KeyCode.Tab); Add(KeyboardKey.Delete, KeyCode.Delete);
        Add(KeyboardKey.Insert, KeyCode.Insert); Add(KeyboardKey.Home, KeyCode.Home); Add(KeyboardKey.End, KeyCode.End);
        Add(KeyboardKey.PageUp, KeyCode.PageUp); Add(KeyboardKey.PageDown, KeyCode.PageDown);
        Add(KeyboardKey.Up, KeyCode.UpArrow); Add(KeyboardKey.Down, KeyCode.DownArrow); Add(KeyboardKey.Left, KeyCode.LeftArrow); Add(KeyboardKey.Right, KeyCode.RightArrow);
        Add(KeyboardKey.LeftShift, KeyCode.LeftShift); Add(KeyboardKey.RightShift, KeyCode.RightShift);
        Add(KeyboardKey.LeftControl, KeyCode.LeftControl); Add(KeyboardKey.RightControl, KeyCode.RightControl);
        Add(KeyboardKey.LeftAlt, KeyCode.LeftAlt); Add(KeyboardKey.RightAlt, KeyCode.RightAlt);
        Add(KeyboardKey.Minus, KeyCode.Minus); Add(KeyboardKey.Equal, KeyCode.Equals); Add(KeyboardKey.Comma, KeyCode.Comma);
        Add(KeyboardKey.Period, KeyCode.Period); Add(KeyboardKey.Slash, KeyCode.Slash); Add(KeyboardKey.Backslash, KeyCode.Backslash);
        Add(KeyboardKey.Semicolon, KeyCode.Semicolon); Add(KeyboardKey.Apostrophe, KeyCode.Quote);
        Add(KeyboardKey.LeftBracket, KeyCode.LeftBracket); Add(KeyboardKey.RightBracket, KeyCode.RightBracket); Add(KeyboardKey.Grave, KeyCode.BackQuote);
    }

    /// <summary>
    /// Assigning through the indexer means a key added twice takes the later code instead of
    /// throwing.
    /// </summary>
    static void Add(KeyboardKey r, KeyCode k) => toEngine[r] = k;

    public static IEnumerable<KeyboardKey> RaylibKeys => toEngine.Keys;

    /// <summary>
    /// Returns false for a key without an entry, with code left at the enum's default; test the
    /// result before using it.
    /// </summary>
    public static bool TryToEngine(KeyboardKey key, out KeyCode code) => toEngine.TryGetValue(key, out code);
}
