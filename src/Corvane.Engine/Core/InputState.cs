using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// One world's input, read through <see cref="Input"/>. The host (or a test) feeds raw events; they take effect at the start of
/// the next frame, so "pressed" and "released" hold for exactly one frame. A key pressed and released
/// between two frames reads as pressed and released in the same frame.
/// </summary>
internal sealed class InputState
{
    readonly HashSet<KeyCode> held = new(), down = new(), up = new(), pendingDown = new(), pendingUp = new();
    readonly bool[] mouseHeld = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    readonly bool[] pendingMouseDown = new bool[3], pendingMouseUp = new bool[3];
    Vector2 mousePos, pendingMousePos, lastMousePos, pendingScroll;
    readonly List<Touch> touches = new();
    readonly System.Text.StringBuilder typed = new(), pendingTyped = new();
    Vector2 touchStartPos;

    /// <summary>Mouse position in screen pixels, origin at the bottom-left.</summary>
    public Vector2 mousePosition => mousePos;
    public Vector2 mouseScrollDelta { get; private set; }
    public bool mousePresent { get; set; } = true;
    public int touchCount => touches.Count;
    public Touch GetTouch(int i) => touches[i];
    public bool anyKey => held.Count > 0 || mouseHeld[0] || mouseHeld[1] || mouseHeld[2];
    public bool anyKeyDown { get; private set; }
    /// <summary>Characters typed since the last frame (for input fields).</summary>
    public string inputString => typed.ToString();

    public bool GetKey(KeyCode k) => k switch { KeyCode.Mouse0 => mouseHeld[0], KeyCode.Mouse1 => mouseHeld[1], KeyCode.Mouse2 => mouseHeld[2], _ => held.Contains(k) };
    public bool GetKeyDown(KeyCode k) => k switch { KeyCode.Mouse0 => mouseDown[0], KeyCode.Mouse1 => mouseDown[1], KeyCode.Mouse2 => mouseDown[2], _ => down.Contains(k) };
    public bool GetKeyUp(KeyCode k) => k switch { KeyCode.Mouse0 => mouseUp[0], KeyCode.Mouse1 => mouseUp[1], KeyCode.Mouse2 => mouseUp[2], _ => up.Contains(k) };
    public bool GetKey(string name) => TryParseKey(name, out var k) && GetKey(k);
    public bool GetKeyDown(string name) => TryParseKey(name, out var k) && GetKeyDown(k);
    public bool GetKeyUp(string name) => TryParseKey(name, out var k) && GetKeyUp(k);
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && mouseHeld[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && mouseDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && mouseUp[b];

    /// <summary>The back key: Escape on the desktop. Acts on its press.</summary>
    public bool BackPressed => down.Contains(KeyCode.Escape);

    public static bool TryParseKey(string name, out KeyCode k) => Enum.TryParse(name, true, out k) && Enum.IsDefined(k);

    public float GetAxis(string axis) => axis switch
    {
        "Mouse X" => (mousePos.X - lastMousePos.X) * 0.1f,
        "Mouse Y" => (mousePos.Y - lastMousePos.Y) * 0.1f,
        "Mouse ScrollWheel" => mouseScrollDelta.Y * 0.1f,
        "Horizontal" => (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1f : 0f) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1f : 0f),
        "Vertical" => (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1f : 0f) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1f : 0f),
        _ => 0f,
    };

    // ---- feeding (host and tests) ----

    public void FeedKey(KeyCode k, bool isDown)
    {
        if (isDown) pendingDown.Add(k); else pendingUp.Add(k);
    }

    public void FeedMouseButton(int button, bool isDown)
    {
        if (button is < 0 or > 2) return;
        if (isDown) pendingMouseDown[button] = true; else pendingMouseUp[button] = true;
    }

    public void FeedMousePosition(Vector2 screenPos) => pendingMousePos = screenPos;
    public void FeedScroll(float dy) => pendingScroll += new Vector2(0, dy);
    public void FeedChar(char c) => pendingTyped.Append(c);

    /// <summary>Test helper: one click at a point (press this frame, release the next).</summary>
    public void FeedClick(Vector2 screenPos)
    {
        FeedMousePosition(screenPos);
        FeedMouseButton(0, true);
    }

    public void BeginFrame()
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
            // A press and a release between two frames (a quick tap) is spread over two frames, press first, so
            // that everything that reads a button's down and up edges in turn sees both.
            bool press = pendingMouseDown[b], release = pendingMouseUp[b];
            pendingMouseDown[b] = pendingMouseUp[b] = false;
            if (press && release)
            {
                if (mouseHeld[b]) pendingMouseDown[b] = true; // the old hold ends now, the new press comes next frame
                else pendingMouseUp[b] = true;
                if (mouseHeld[b]) press = false; else release = false;
            }
            if (press && !mouseHeld[b]) { mouseHeld[b] = true; mouseDown[b] = true; anyKeyDown = true; }
            if (release && mouseHeld[b]) { mouseHeld[b] = false; mouseUp[b] = true; }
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
}
