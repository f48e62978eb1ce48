namespace Vantor.Engine;

public enum KeyCode
{
    None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127, UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt, RightCommand, LeftCommand,
    Mouse0 = 323, Mouse1, Mouse2,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>
/// Input as of the current frame. The backend feeds it once per frame; tests feed it through the
/// same <see cref="Feed"/> calls. Mouse button 0 is reported as a single touch.
/// </summary>
public static class Input
{
    private static readonly HashSet<KeyCode> s_held = new(), s_down = new(), s_up = new();
    private static readonly HashSet<KeyCode> s_nextDown = new(), s_nextUp = new();
    private static readonly bool[] s_mouseHeld = new bool[3], s_mouseDown = new bool[3], s_mouseUp = new bool[3];
    private static readonly bool[] s_nextMouseHeld = new bool[3];
    private static Vector2 s_mouse, s_nextMouse, s_lastMouse;
    private static Vector2 s_scroll, s_nextScroll;
    private static readonly System.Text.StringBuilder s_chars = new(), s_nextChars = new();

    public static Vector3 MousePosition => s_mouse;
    public static Vector2 MouseScrollDelta => s_scroll;
    /// <summary>Text typed this frame (UTF-16).</summary>
    public static string InputString => s_chars.ToString();

    /// <summary>The input method's composition in progress; the desktop has no input method, so always empty.</summary>
    public static string CompositionString => "";
    public static bool MousePresent => true;
    public static bool TouchSupported => false;
    public static bool MultiTouchEnabled { get; set; }

    public static bool GetKey(KeyCode k) => s_held.Contains(k);
    public static bool GetKeyDown(KeyCode k) => s_down.Contains(k);
    public static bool GetKeyUp(KeyCode k) => s_up.Contains(k);
    public static bool AnyKeyDown => s_down.Count > 0 || s_mouseDown.Any(b => b);

    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && s_mouseHeld[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && s_mouseDown[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && s_mouseUp[b];

    public static int TouchCount => s_mouseHeld[0] || s_mouseUp[0] ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        var phase = s_mouseDown[0] ? TouchPhase.Began : s_mouseUp[0] ? TouchPhase.Ended
            : (s_mouse - s_lastMouse).sqrMagnitude > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch { fingerId = 0, position = s_mouse, deltaPosition = s_mouse - s_lastMouse, phase = phase, tapCount = 1 };
    }

    /// <summary>Feeding side: what happened since the last frame. Applied at the start of the next frame.</summary>
    public static class Feed
    {
        public static void KeyDown(KeyCode k) { s_nextDown.Add(k); }
        public static void KeyUp(KeyCode k) { s_nextUp.Add(k); }
        public static void Key(KeyCode k) { KeyDown(k); KeyUp(k); }
        public static void MouseMove(float x, float y) { s_nextMouse = new Vector2(x, y); }
        public static void MouseButton(int button, bool pressed) { if (button is >= 0 and < 3) s_nextMouseHeld[button] = pressed; }
        public static void Scroll(float dx, float dy) { s_nextScroll += new Vector2(dx, dy); }
        public static void Text(string s) { s_nextChars.Append(s); }
    }

    /// <summary>Turns what was fed into this frame's state.</summary>
    internal static void BeginFrame()
    {
        s_down.Clear(); s_up.Clear();
        foreach (var k in s_nextDown) { if (s_held.Add(k) || !s_nextUp.Contains(k)) s_down.Add(k); }
        foreach (var k in s_nextUp) { s_held.Remove(k); s_up.Add(k); }
        s_nextDown.Clear(); s_nextUp.Clear();
        for (int i = 0; i < 3; i++)
        {
            s_mouseDown[i] = s_nextMouseHeld[i] && !s_mouseHeld[i];
            s_mouseUp[i] = !s_nextMouseHeld[i] && s_mouseHeld[i];
            s_mouseHeld[i] = s_nextMouseHeld[i];
        }
        s_lastMouse = s_mouse;
        s_mouse = s_nextMouse;
        s_scroll = s_nextScroll; s_nextScroll = default;
        s_chars.Clear(); s_chars.Append(s_nextChars); s_nextChars.Clear();
    }

    internal static void Reset()
    {
        s_held.Clear(); s_down.Clear(); s_up.Clear(); s_nextDown.Clear(); s_nextUp.Clear();
        Array.Clear(s_mouseHeld); Array.Clear(s_mouseDown); Array.Clear(s_mouseUp); Array.Clear(s_nextMouseHeld);
        s_mouse = s_nextMouse = s_lastMouse = s_scroll = s_nextScroll = default;
        s_chars.Clear(); s_nextChars.Clear();
    }
}
