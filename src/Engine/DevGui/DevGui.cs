namespace Vantor.Engine;

/// <summary>
/// The immediate-mode developer GUI, drawn over everything at the end of each frame's drawing.
/// Behaviours register a draw callback; inside it they call the element functions, which draw
/// and answer input in one go (a button returns true in the frame it was clicked). Coordinates
/// are screen pixels from the top left, relative to the enclosing window or scroll view.
/// <see cref="Color"/> tints every element's background; text keeps its style's colour.
/// Main thread only.
/// </summary>
public static class DevGui
{
    private sealed record Drawer(Behaviour Owner, Action Draw);

    private struct Group { public Vector2 Origin; public Rect Clip; public Vector2 Scroll; public int Id; public Rect View; public Rect Position; }

    private static readonly List<Drawer> s_drawers = new();
    private static readonly Stack<Group> s_groups = new();
    private static readonly Dictionary<int, Vector2> s_dragStart = new();
    private static Vector2 s_origin;
    private static Rect s_clip;
    private static int s_nextControl, s_active, s_focus;
    private static bool s_hooked, s_inPass;

    static DevGui()
    {
        EngineLoop.Resetting += Reset;
    }

    public static GuiSkin Skin { get; private set; } = new();

    /// <summary>
    /// Tint of element backgrounds (windows, boxes, buttons, fields). Text keeps its style's colour and
    /// font size.
    /// </summary>
    public static Color Color { get; set; } = Color.white;

    /// <summary>True while a registered callback is drawing.</summary>
    public static bool InPass => s_inPass;

    /// <summary>
    /// Registers a draw callback, called in every frame's GUI pass while <paramref name="owner"/>
    /// is active and enabled, until it is destroyed or the callback unregistered.
    /// </summary>
    public static void Register(Behaviour owner, Action draw)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(draw);
        if (!s_hooked)
        {
            s_hooked = true;
            EngineLoop.AddHook(FramePhase.Render, RunPass, int.MaxValue / 2);
        }
        s_drawers.Add(new Drawer(owner, draw));
    }

    public static void Unregister(Behaviour owner, Action draw) =>
        s_drawers.RemoveAll(d => ReferenceEquals(d.Owner, owner) && d.Draw == draw);

    // ---- elements ----

    public static void Label(Rect r, string? text, GuiStyle? style = null)
    {
        style ??= Skin.Label;
        var a = Abs(r);
        GuiPainter.Fill(a, s_clip, style.Background * Color);
        DrawText(a, text, style);
    }

    public static void Box(Rect r, string? text = null, GuiStyle? style = null)
    {
        style ??= Skin.Box;
        var a = Abs(r);
        GuiPainter.Fill(a, s_clip, style.Background * Color);
        DrawText(a, text, style);
    }

    /// <summary>True in the frame the button was clicked (pressed and released over it).</summary>
    public static bool Button(Rect r, string? text, GuiStyle? style = null)
    {
        style ??= Skin.Button;
        int id = ++s_nextControl;
        var a = Abs(r);
        bool over = IsOver(a);
        bool clicked = Press(id, over);
        var bg = style.Background;
        if (s_active == id) bg = Shade(bg, 0.75f); else if (over) bg = Shade(bg, 1.2f);
        GuiPainter.Fill(a, s_clip, bg * Color);
        DrawText(a, text, style);
        return clicked;
    }

    /// <summary>A one-line text field; returns the text, edited while the field has the keyboard.</summary>
    public static string TextField(Rect r, string? text, GuiStyle? style = null)
    {
        style ??= Skin.TextField;
        text ??= "";
        int id = ++s_nextControl;
        var a = Abs(r);
        bool over = IsOver(a);
        if (Input.GetMouseButtonDown(0)) { if (over) s_focus = id; else if (s_focus == id) s_focus = 0; }
        if (s_focus == id)
        {
            text = Edit(text);
            GuiPainter.Fill(new Rect(a.x - 1, a.y - 1, a.width + 2, a.height + 2), s_clip, new Color(0.5f, 0.7f, 1f, 1f));
        }
        GuiPainter.Fill(a, s_clip, style.Background * Color);
        DrawText(a, s_focus == id && (int)(Time.UnscaledTime * 2) % 2 == 0 ? text + "|" : text, style);
        return text;
    }

    /// <summary>A check box with a label; returns the new value (flipped in the frame it was clicked).</summary>
    public static bool Toggle(Rect r, bool value, string? text, GuiStyle? style = null)
    {
        style ??= Skin.Toggle;
        int id = ++s_nextControl;
        var a = Abs(r);
        if (Press(id, IsOver(a))) value = !value;
        float box = Math.Min(a.height, style.FontSize + 4);
        var b = new Rect(a.x, a.y + (a.height - box) / 2, box, box);
        GuiPainter.Fill(b, s_clip, Skin.TextField.Background * Color);
        if (value) GuiPainter.Fill(new Rect(b.x + box * 0.25f, b.y + box * 0.25f, box * 0.5f, box * 0.5f), s_clip, style.TextColor);
        DrawText(new Rect(a.x + box + 6, a.y, a.width - box - 6, a.height), text, style);
        return value;
    }

    /// <summary>
    /// A window: its background and title, then <paramref name="draw"/> with the window's id, with
    /// coordinates relative to the window. Returns the window's rectangle.
    /// </summary>
    public static Rect Window(int id, Rect r, Action<int> draw, string? title = null, GuiStyle? style = null)
    {
        style ??= Skin.Window;
        var a = Abs(r);
        GuiPainter.Fill(a, s_clip, style.Background * Color);
        float titleHeight = string.IsNullOrEmpty(title) ? style.Padding : style.HeightOf(title);
        DrawText(new Rect(a.x, a.y, a.width, titleHeight), title, style);
        Push(new Group { Id = -1 });
        s_origin = new Vector2(a.x, a.y);
        s_clip = Intersect(s_clip, a);
        int depth = s_groups.Count;
        DevGuiLayout.BeginArea(new Rect(a.x + style.Padding, a.y + titleHeight, a.width - 2 * style.Padding, a.height - titleHeight - style.Padding));
        try { draw(id); }
        catch (Exception ex) { EngineLog.LogException(ex); }
        finally
        {
            DevGuiLayout.EndArea();
            while (s_groups.Count > depth) PopGroup();
            PopGroup();
        }
        return r;
    }

    /// <summary>
    /// Starts a scroll view showing <paramref name="view"/> (content coordinates) through
    /// <paramref name="position"/>; returns the scroll position, moved by the wheel or the bar.
    /// Elements until <see cref="EndScrollView"/> are placed in content coordinates.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect view)
    {
        int id = ++s_nextControl;
        var a = Abs(position);
        float bar = Skin.VerticalScrollbar.FixedWidth > 0 ? Skin.VerticalScrollbar.FixedWidth : 16;
        bool needV = view.height > a.height;
        float innerW = needV ? a.width - bar : a.width;
        float maxY = Math.Max(0, view.height - a.height), maxX = Math.Max(0, view.width - innerW);
        if (IsOver(a) && Input.MouseScrollDelta.y != 0) scroll.y -= Input.MouseScrollDelta.y * 40f;
        if (needV)
        {
            var track = new Rect(a.x + innerW, a.y, bar, a.height);
            float thumbH = Math.Max(20, a.height * a.height / view.height);
            int barId = ++s_nextControl;
            var mouse = MousePosition;
            if (Input.GetMouseButtonDown(0) && IsOver(track)) { s_active = barId; s_dragStart[barId] = new Vector2(mouse.y, scroll.y); }
            if (s_active == barId && Input.GetMouseButton(0) && s_dragStart.TryGetValue(barId, out var start) && a.height > thumbH)
                scroll.y = start.y + (mouse.y - start.x) * maxY / (a.height - thumbH);
            if (s_active == barId && Input.GetMouseButtonUp(0)) s_active = 0;
            scroll.y = Math.Clamp(scroll.y, 0, maxY);
            float thumbY = maxY > 0 ? a.y + (a.height - thumbH) * scroll.y / maxY : a.y;
            GuiPainter.Fill(track, s_clip, Skin.VerticalScrollbar.Background * Color);
            GuiPainter.Fill(new Rect(track.x, thumbY, bar, thumbH), s_clip, Skin.VerticalScrollbarThumb.Background * Color);
        }
        scroll.y = Math.Clamp(scroll.y, 0, maxY);
        scroll.x = Math.Clamp(scroll.x, 0, maxX);
        Push(new Group { Id = id, Scroll = scroll, View = view, Position = a });
        s_origin = new Vector2(a.x - scroll.x, a.y - scroll.y);
        s_clip = Intersect(s_clip, new Rect(a.x, a.y, innerW, a.height));
        return scroll;
    }

    public static void EndScrollView()
    {
        if (s_groups.Count == 0 || s_groups.Peek().Id < 0) return;   // unbalanced: ignore
        PopGroup();
    }

    // ---- internals ----

    /// <summary>Mouse position in GUI coordinates (from the top left).</summary>
    public static Vector2 MousePosition => new(Input.MousePosition.x, Screen.Height - Input.MousePosition.y);

    internal static Rect Abs(Rect r) => new(r.x + s_origin.x, r.y + s_origin.y, r.width, r.height);
    internal static Vector2 Origin => s_origin;
    internal static int NextControlId() => ++s_nextControl;

    internal static bool IsOver(Rect abs) => abs.Contains(MousePosition) && s_clip.Contains(MousePosition);

    private static bool Press(int id, bool over)
    {
        if (Input.GetMouseButtonDown(0) && over) s_active = id;
        if (s_active == id && Input.GetMouseButtonUp(0))
        {
            s_active = 0;
            return over;
        }
        return false;
    }

    private static string Edit(string text)
    {
        var typed = Input.InputString;
        if (typed.Length > 0)
        {
            var sb = new System.Text.StringBuilder(text);
            foreach (var c in typed) if (!char.IsControl(c)) sb.Append(c);
            text = sb.ToString();
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0)
            text = char.IsLowSurrogate(text[^1]) && text.Length > 1 ? text[..^2] : text[..^1];
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (ctrl && Input.GetKeyDown(KeyCode.V)) text += Clipboard.Text.Replace("\r", "").Replace("\n", " ");
        if (ctrl && Input.GetKeyDown(KeyCode.C)) Clipboard.Text = text;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Escape)) s_focus = 0;
        return text;
    }

    private static void DrawText(Rect a, string? text, GuiStyle style)
    {
        if (string.IsNullOrEmpty(text)) return;
        var inner = new Rect(a.x + style.Padding, a.y + style.Padding, a.width - 2 * style.Padding, a.height - 2 * style.Padding);
        GuiPainter.Text(inner, Intersect(s_clip, a), text, style.FontSize, style.TextColor, style.Alignment);
    }

    private static Color Shade(Color c, float f) => new(Math.Min(1, c.r * f), Math.Min(1, c.g * f), Math.Min(1, c.b * f), c.a);

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.y, b.y);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static void Push(Group g)
    {
        g.Origin = s_origin; g.Clip = s_clip;
        s_groups.Push(g);
    }

    private static void PopGroup()
    {
        var g = s_groups.Pop();
        s_origin = g.Origin; s_clip = g.Clip;
    }

    private static void RunPass()
    {
        if (s_drawers.Count == 0) return;
        s_inPass = true;
        s_nextControl = 0;
        try
        {
            for (int i = 0; i < s_drawers.Count; i++)
            {
                var d = s_drawers[i];
                if (d.Owner.IsDestroyed) { s_drawers.RemoveAt(i); i--; continue; }
                if (!d.Owner.IsActiveAndEnabled) continue;
                s_origin = default;
                s_clip = new Rect(0, 0, Screen.Width, Screen.Height);
                s_groups.Clear();
                DevGuiLayout.BeginArea(s_clip);
                try { d.Draw(); }
                catch (Exception ex) { World.ReportException(d.Owner, ex); }
                finally { DevGuiLayout.ResetAreas(); }
            }
            if (Input.GetMouseButtonUp(0)) s_active = 0;
        }
        finally
        {
            s_inPass = false;
            GuiPainter.Flush();
        }
    }

    private static void Reset()
    {
        s_drawers.Clear();
        s_groups.Clear();
        s_dragStart.Clear();
        s_active = s_focus = 0;
        Skin = new GuiSkin();
        Color = Color.white;
        DevGuiLayout.ResetAreas();
        GuiPainter.Reset();
    }
}
