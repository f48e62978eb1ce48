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

/// <summary>What a <see cref="KeyEvent"/> is: a key press or typed character, or a command of the platform's menus.</summary>
public enum KeyEventType { KeyDown = 0, ValidateCommand = 1, ExecuteCommand = 2 }

/// <summary>How the input method composes text: as the focused control asks, always, or never.</summary>
public enum IMECompositionMode { Auto = 0, On = 1, Off = 2 }

/// <summary>
/// One key press or typed character. A typed character has key code none; a key press carries the
/// modifiers held when it happened and, for Return and Tab, the character the key types. A command
/// event (<see cref="CommandEvent"/>) carries a command name ("SelectAll", "Copy", ...) instead.
/// </summary>
public readonly record struct KeyEvent(KeyCode Key, char Character, bool Shift = false, bool Ctrl = false, bool Alt = false, bool Command = false)
{
    public static KeyEvent Typed(char c) => new(KeyCode.None, c);

    /// <summary>A validate-command or execute-command event named <paramref name="name"/>.</summary>
    public static KeyEvent CommandEvent(KeyEventType type, string name)
    {
        if (type == KeyEventType.KeyDown) throw new ArgumentException("a command event is a validate or execute command", nameof(type));
        ArgumentNullException.ThrowIfNull(name);
        return new KeyEvent(KeyCode.None, '\0') { Type = type, CommandName = name };
    }

    public KeyEventType Type { get; init; }
    /// <summary>The command's name for a command event; null otherwise.</summary>
    public string? CommandName { get; init; }

    /// <summary>The action modifier: Command on macOS, Control elsewhere.</summary>
    public bool Action => Application.Platform == RuntimePlatform.OSXPlayer ? Command : Ctrl;

    internal static char CharacterOf(KeyCode k) => k switch { KeyCode.Return => '\n', KeyCode.Tab => '\t', _ => '\0' };
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    /// <summary>Unscaled seconds since the touch's last frame.</summary>
    public float deltaTime;
    public TouchPhase phase;
    /// <summary>1 for a first tap; one more for each quick tap near the last one.</summary>
    public int tapCount;
    /// <summary>True for the touches the mouse stands in for (finger 0, and finger 1 with Alt held).</summary>
    public bool simulated;
}

/// <summary>
/// Input as of the current frame. The backend feeds it once per frame; tests feed it through the
/// same <see cref="Feed"/> calls. Touches come from <see cref="Feed.TouchDown"/> and its kin
/// (several fingers by id), and from the mouse: button 0 is finger 0, and with Alt held when it
/// is pressed a second finger 1 mirrors it through the screen centre (pinch and twist on the desktop).
/// </summary>
public static class Input
{
    private static readonly HashSet<KeyCode> s_held = new(), s_down = new(), s_up = new();
    private static readonly HashSet<KeyCode> s_nextDown = new(), s_nextUp = new();
    private static readonly bool[] s_mouseHeld = new bool[3], s_mouseDown = new bool[3], s_mouseUp = new bool[3];
    // Presses and releases fed per button, in order, not yet applied; each with where it happened, if known.
    private static readonly List<(bool pressed, Vector2? at)>[] s_mouseEvents = { new(), new(), new() };
    private static Vector2 s_mouse, s_nextMouse, s_lastMouse;
    private static Vector2 s_scroll, s_nextScroll;
    private static readonly System.Text.StringBuilder s_chars = new(), s_nextChars = new();
    private static readonly List<KeyEvent> s_events = new(), s_nextEvents = new();
    private static int s_eventRead;

    public static Vector3 MousePosition => s_mouse;
    public static Vector2 MouseScrollDelta => s_scroll;
    /// <summary>Text typed this frame (UTF-16).</summary>
    public static string InputString => s_chars.ToString();

    private static string s_composition = "";

    /// <summary>
    /// The input method's composition in progress ("" when none). The desktop window has no input
    /// method of its own: tests and tools set it, as an input method would while composing.
    /// </summary>
    public static string CompositionString { get => s_composition; set => s_composition = value ?? ""; }
    /// <summary>Whether the input method composes; text fields switch it on while they edit.</summary>
    public static IMECompositionMode ImeCompositionMode { get; set; }
    /// <summary>Where the input method shows its candidates: the focused caret, in GUI coordinates (origin top left).</summary>
    public static Vector2 CompositionCursorPos { get; set; }
    public static bool MousePresent => true;
    public static bool TouchSupported => false;
    public static bool MultiTouchEnabled { get; set; }

    /// <summary>
    /// Takes the next key event of this frame's queue, in the order they were fed: key presses with
    /// the modifiers held at the time, and typed characters (one per UTF-16 unit, key code none).
    /// </summary>
    public static bool PopKeyEvent(out KeyEvent e)
    {
        if (s_eventRead < s_events.Count) { e = s_events[s_eventRead++]; return true; }
        e = default;
        return false;
    }

    /// <summary>Key events of this frame not taken yet.</summary>
    public static int PendingKeyEvents => s_events.Count - s_eventRead;

    public static bool GetKey(KeyCode k) => s_held.Contains(k);
    public static bool GetKeyDown(KeyCode k) => s_down.Contains(k);
    public static bool GetKeyUp(KeyCode k) => s_up.Contains(k);
    public static bool AnyKeyDown => s_down.Count > 0 || s_mouseDown.Any(b => b);

    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && s_mouseHeld[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && s_mouseDown[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && s_mouseUp[b];

    public static int TouchCount => s_frameTouches.Count;

    /// <summary>This frame's touches in the order they began.</summary>
    public static Touch[] Touches => s_frameTouches.ToArray();

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_frameTouches.Count) throw new ArgumentOutOfRangeException(nameof(index), index, "no touch with that index this frame");
        return s_frameTouches[index];
    }

    /// <summary>Quick taps count up when the next one begins within this many seconds (unscaled) of the last one's end...</summary>
    public const float MultiTapSeconds = 0.5f;
    /// <summary>...and within this many pixels of it.</summary>
    public const float MultiTapPixels = 40f;

    private enum TouchEventKind { Down, Move, Up, Cancel }
    private sealed class TouchRecord
    {
        public int id, tapCount;
        public Vector2 position, last;
        public TouchPhase phase;
        public bool simulated;
    }
    private static readonly List<TouchRecord> s_live = new();
    private static readonly List<Touch> s_frameTouches = new();
    private static readonly List<(TouchEventKind kind, int id, Vector2 pos, bool sim)> s_touchEvents = new(), s_deferredEvents = new();
    private static Vector2 s_lastTapEnd;
    private static double s_lastTapEndTime = double.NegativeInfinity;
    private static int s_lastTapCount;
    private static bool s_mouseTwoFingers;

    /// <summary>Feeding side: what happened since the last frame. Applied at the start of the next frame.</summary>
    public static class Feed
    {
        public static void KeyDown(KeyCode k)
        {
            s_nextDown.Add(k);
            s_nextEvents.Add(new KeyEvent(k, KeyEvent.CharacterOf(k), Held(KeyCode.LeftShift, KeyCode.RightShift),
                Held(KeyCode.LeftControl, KeyCode.RightControl), Held(KeyCode.LeftAlt, KeyCode.RightAlt), Held(KeyCode.LeftCommand, KeyCode.RightCommand)));
        }
        public static void KeyUp(KeyCode k) { s_nextUp.Add(k); }
        public static void Key(KeyCode k) { KeyDown(k); KeyUp(k); }
        public static void MouseMove(float x, float y) { s_nextMouse = new Vector2(x, y); }
        /// <summary>
        /// A button goes down or up. Presses and releases are queued in order: each frame applies one
        /// change per button, so a press released before the next frame is down in that frame and
        /// up in the one after. With <paramref name="position"/> (screen coordinates, origin at the
        /// bottom left: where the pointer was when it happened) the frame that applies the change
        /// has the mouse there; without, at the last <see cref="MouseMove"/>.
        /// </summary>
        public static void MouseButton(int button, bool pressed, Vector2? position = null)
        {
            if (button is >= 0 and < 3) s_mouseEvents[button].Add((pressed, position));
        }
        public static void Scroll(float dx, float dy) { s_nextScroll += new Vector2(dx, dy); }
        /// <summary>A validate-command or execute-command event of the platform's menus.</summary>
        public static void Command(KeyEventType type, string name) => s_nextEvents.Add(KeyEvent.CommandEvent(type, name));

        public static void Text(string s)
        {
            s_nextChars.Append(s);
            foreach (char c in s) s_nextEvents.Add(KeyEvent.Typed(c));
        }

        // A modifier counts from the moment it is fed down until it is fed up.
        private static bool Held(KeyCode a, KeyCode b) =>
            ((s_held.Contains(a) || s_nextDown.Contains(a)) && !s_nextUp.Contains(a)) || ((s_held.Contains(b) || s_nextDown.Contains(b)) && !s_nextUp.Contains(b));

        /// <summary>A finger goes down (a finger already down moves there instead).</summary>
        public static void TouchDown(int fingerId, Vector2 position) => s_touchEvents.Add((TouchEventKind.Down, fingerId, position, false));
        public static void TouchMove(int fingerId, Vector2 position) => s_touchEvents.Add((TouchEventKind.Move, fingerId, position, false));
        /// <summary>A finger lifts; one that went down since the last frame is reported as begun first and ended in the frame after.</summary>
        public static void TouchUp(int fingerId) => s_touchEvents.Add((TouchEventKind.Up, fingerId, default, false));
        public static void TouchCancel(int fingerId) => s_touchEvents.Add((TouchEventKind.Cancel, fingerId, default, false));
    }

    /// <summary>Turns what was fed into this frame's state.</summary>
    internal static void BeginFrame()
    {
        s_down.Clear(); s_up.Clear();
        foreach (var k in s_nextDown) { if (s_held.Add(k) || !s_nextUp.Contains(k)) s_down.Add(k); }
        foreach (var k in s_nextUp) { s_held.Remove(k); s_up.Add(k); }
        s_nextDown.Clear(); s_nextUp.Clear();
        Vector2? changedAt = null;
        for (int i = 0; i < 3; i++)
        {
            bool was = s_mouseHeld[i], now = was;
            var queue = s_mouseEvents[i];
            int used = 0;
            while (used < queue.Count && queue[used].pressed == now) used++;
            if (used < queue.Count)
            {
                now = queue[used].pressed;
                changedAt ??= queue[used].at;
                used++;
            }
            queue.RemoveRange(0, used);
            s_mouseDown[i] = now && !was;
            s_mouseUp[i] = !now && was;
            s_mouseHeld[i] = now;
        }
        s_lastMouse = s_mouse;
        // A change applied this frame has the mouse where it happened; later frames catch up with it.
        s_mouse = changedAt ?? s_nextMouse;
        SimulateTouchesWithMouse();
        ApplyTouchEvents();
        s_scroll = s_nextScroll; s_nextScroll = default;
        s_chars.Clear(); s_chars.Append(s_nextChars); s_nextChars.Clear();
        s_events.Clear(); s_events.AddRange(s_nextEvents); s_nextEvents.Clear(); s_eventRead = 0;
    }

    internal static void Reset()
    {
        s_held.Clear(); s_down.Clear(); s_up.Clear(); s_nextDown.Clear(); s_nextUp.Clear();
        Array.Clear(s_mouseHeld); Array.Clear(s_mouseDown); Array.Clear(s_mouseUp);
        foreach (var q in s_mouseEvents) q.Clear();
        s_mouse = s_nextMouse = s_lastMouse = s_scroll = s_nextScroll = default;
        s_chars.Clear(); s_nextChars.Clear();
        s_events.Clear(); s_nextEvents.Clear(); s_eventRead = 0;
        s_composition = ""; ImeCompositionMode = IMECompositionMode.Auto; CompositionCursorPos = default;
        s_live.Clear(); s_frameTouches.Clear(); s_touchEvents.Clear(); s_deferredEvents.Clear();
        s_lastTapEndTime = double.NegativeInfinity; s_lastTapCount = 0; s_mouseTwoFingers = false;
    }

    private static Vector2 Mirror(Vector2 p) => new(Screen.Width - p.x, Screen.Height - p.y);

    // Finger 0 follows mouse button 0; with Alt held at the press, finger 1 mirrors it.
    private static void SimulateTouchesWithMouse()
    {
        Vector2 pos = s_mouse;
        if (s_mouseDown[0])
        {
            s_mouseTwoFingers = s_held.Contains(KeyCode.LeftAlt) || s_held.Contains(KeyCode.RightAlt);
            s_touchEvents.Insert(0, (TouchEventKind.Down, 0, pos, true));
            if (s_mouseTwoFingers) s_touchEvents.Insert(1, (TouchEventKind.Down, 1, Mirror(pos), true));
        }
        else if (s_mouseHeld[0] && (s_mouse - s_lastMouse).sqrMagnitude > 0)
        {
            s_touchEvents.Add((TouchEventKind.Move, 0, pos, true));
            if (s_mouseTwoFingers) s_touchEvents.Add((TouchEventKind.Move, 1, Mirror(pos), true));
        }
        if (s_mouseUp[0])
        {
            s_touchEvents.Add((TouchEventKind.Up, 0, pos, true));
            if (s_mouseTwoFingers) s_touchEvents.Add((TouchEventKind.Up, 1, Mirror(pos), true));
            s_mouseTwoFingers = false;
        }
    }

    private static TouchRecord? Find(int id)
    {
        foreach (var r in s_live) if (r.id == id) return r;
        return null;
    }

    private static void ApplyTouchEvents()
    {
        s_live.RemoveAll(static r => r.phase is TouchPhase.Ended or TouchPhase.Canceled);
        foreach (var r in s_live) { r.last = r.position; r.phase = TouchPhase.Stationary; }
        // Lifts held back from the last frame come first.
        var events = s_deferredEvents.Count > 0 ? s_deferredEvents.Concat(s_touchEvents).ToList() : s_touchEvents;
        if (events != s_touchEvents) s_deferredEvents.Clear();
        double now = Time.UnscaledTime;
        foreach (var (kind, id, pos, sim) in events)
        {
            var r = Find(id);
            switch (kind)
            {
                case TouchEventKind.Down when r == null:
                    bool near = now - s_lastTapEndTime <= MultiTapSeconds && (pos - s_lastTapEnd).sqrMagnitude <= MultiTapPixels * MultiTapPixels;
                    s_live.Add(new TouchRecord { id = id, position = pos, last = pos, phase = TouchPhase.Began, simulated = sim, tapCount = near ? s_lastTapCount + 1 : 1 });
                    break;
                case TouchEventKind.Down or TouchEventKind.Move when r != null:
                    r.position = pos;
                    if (r.phase == TouchPhase.Stationary && (r.position - r.last).sqrMagnitude > 0) r.phase = TouchPhase.Moved;
                    break;
                case TouchEventKind.Up or TouchEventKind.Cancel when r != null:
                    if (r.phase == TouchPhase.Began) { s_deferredEvents.Add((kind, id, pos, sim)); break; }
                    r.phase = kind == TouchEventKind.Up ? TouchPhase.Ended : TouchPhase.Canceled;
                    if (kind == TouchEventKind.Up) { s_lastTapEnd = r.position; s_lastTapEndTime = now; s_lastTapCount = r.tapCount; }
                    break;
            }
        }
        s_touchEvents.Clear();
        s_frameTouches.Clear();
        float dt = Time.UnscaledDeltaTime;
        foreach (var r in s_live)
            s_frameTouches.Add(new Touch { fingerId = r.id, position = r.position, deltaPosition = r.position - r.last, deltaTime = dt, phase = r.phase, tapCount = r.tapCount, simulated = r.simulated });
    }
}
