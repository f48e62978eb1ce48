namespace Vantor.Engine;

/// <summary>
/// Automatic layout for the developer GUI: elements stack top to bottom across the width of the
/// current area (the screen, a window, or a layout scroll view), each as high as its text or the
/// height asked for.
/// </summary>
public static class DevGuiLayout
{
    private struct Area { public float X, Y, Width, Bottom, Cursor; public int ScrollId; }

    private static readonly Stack<Area> s_areas = new();
    private static readonly Dictionary<int, float> s_contentHeight = new();
    private static Area s_area;

    /// <summary>Gap between stacked elements.</summary>
    public static float Spacing { get; set; } = 4f;

    public static void Label(string? text, GuiStyle? style = null, float height = 0)
    {
        style ??= DevGui.Skin.Label;
        DevGui.Label(Next(height > 0 ? height : style.HeightOf(text), style), text, style);
    }

    public static bool Button(string? text, float height = 0, GuiStyle? style = null)
    {
        style ??= DevGui.Skin.Button;
        return DevGui.Button(Next(height > 0 ? height : style.HeightOf(text), style), text, style);
    }

    public static string TextField(string? text, float height = 0, GuiStyle? style = null)
    {
        style ??= DevGui.Skin.TextField;
        return DevGui.TextField(Next(height > 0 ? height : style.HeightOf(text), style), text, style);
    }

    public static bool Toggle(bool value, string? text, float height = 0, GuiStyle? style = null)
    {
        style ??= DevGui.Skin.Toggle;
        return DevGui.Toggle(Next(height > 0 ? height : style.HeightOf(text), style), value, text, style);
    }

    public static void Space(float pixels) => s_area.Cursor += pixels;

    /// <summary>
    /// A scroll view over what follows until <see cref="EndScrollView"/>, <paramref name="height"/>
    /// high (0: the rest of the area). The content's height is measured as it is laid out.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scroll, float height = 0)
    {
        float h = height > 0 ? height : Math.Max(0, s_area.Bottom - s_area.Cursor);
        var rel = Rel(new Rect(s_area.X, s_area.Cursor, s_area.Width, h));
        s_area.Cursor += h + Spacing;
        int id = DevGui.NextControlId();
        float content = s_contentHeight.TryGetValue(id, out var c) ? c : 0;
        scroll = DevGui.BeginScrollView(rel, scroll, new Rect(0, 0, rel.width, content));
        float bar = content > h ? DevGui.Skin.VerticalScrollbar.FixedWidth : 0;
        s_areas.Push(s_area);
        var o = DevGui.Origin;
        s_area = new Area { X = o.x, Y = o.y, Width = rel.width - bar, Bottom = float.MaxValue, Cursor = o.y, ScrollId = id };
        return scroll;
    }

    public static void EndScrollView()
    {
        if (s_areas.Count == 0 || s_area.ScrollId == 0) return;
        s_contentHeight[s_area.ScrollId] = Math.Max(0, s_area.Cursor - s_area.Y - Spacing);
        s_area = s_areas.Pop();
        DevGui.EndScrollView();
    }

    /// <summary>Next element's rectangle, relative to the current group.</summary>
    private static Rect Next(float height, GuiStyle style)
    {
        float w = style.FixedWidth > 0 ? Math.Min(style.FixedWidth, s_area.Width) : s_area.Width;
        var abs = new Rect(s_area.X, s_area.Cursor, w, height);
        s_area.Cursor += height + Spacing;
        return Rel(abs);
    }

    private static Rect Rel(Rect abs)
    {
        var o = DevGui.Origin;
        return new Rect(abs.x - o.x, abs.y - o.y, abs.width, abs.height);
    }

    internal static void BeginArea(Rect abs)
    {
        s_areas.Push(s_area);
        s_area = new Area { X = abs.x, Y = abs.y, Width = abs.width, Bottom = abs.yMax, Cursor = abs.y };
    }

    internal static void EndArea()
    {
        // Close scroll views left open inside the area.
        while (s_areas.Count > 0 && s_area.ScrollId != 0) s_area = s_areas.Pop();
        if (s_areas.Count > 0) s_area = s_areas.Pop();
    }

    internal static void ResetAreas()
    {
        s_areas.Clear();
        s_area = default;
    }
}
