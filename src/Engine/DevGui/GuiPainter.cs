/*
 * Queues fills and texts in a shared static list until Flush sends them to the frame log or to the
 * window, then empties the list. Text also collects the code points it sees and marks the font
 * dirty when one is new. Paint reloads a dirty font before it draws, so characters queued in a
 * pass are in the glyph set requested for that same pass. Texts with markup go through GuiRichText
 * and are placed run by run. After the window closes, Reset must run so that the font is loaded
 * again for the next one.
 */
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Vantor.Engine;

/// <summary>
/// Paints one pass of the developer GUI: the pass records fills and texts (with their clip), then
/// they are drawn in order through raylib, or written to the headless backend's frame log.
/// Text uses a TrueType font (Chinese-capable by default) whose glyph set grows with the texts
/// seen, so Chinese and Latin labels both show.
/// </summary>
internal static class GuiPainter
{
    internal enum Kind : byte { Fill, Text }

    internal struct Command
    {
        public Kind Kind;
        public Rect Rect, Clip;
        public Color Color;
        public string? Text;
        public int Size;
        public GuiTextAlign Align;
    }

    private static readonly List<Command> s_commands = new();
    private static readonly HashSet<int> s_codepoints = new();
    private static RlFont s_font;
    /// <summary>
    /// Dirty starts true so the first paint loads a font; failed blocks further attempts until
    /// Reset.
    /// </summary>
    private static bool s_fontLoaded, s_fontDirty = true, s_fontFailed;
    /// <summary>
    /// Glyphs are rasterised at this size and scaled to each text's own size when drawn.
    /// </summary>
    private const int FontBaseSize = 32;

    /// <summary>Font files tried in order; VANTOR_GUI_FONT overrides.</summary>
    private static readonly string[] s_fontPaths =
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };

    static GuiPainter()
    {
        // Printable ASCII is seeded so that ordinary Latin text does not trigger a reload.
        for (int c = 32; c < 127; c++) s_codepoints.Add(c);
    }

    public static int CommandCount => s_commands.Count;

    public static void Fill(Rect r, Rect clip, Color c)
    {
        if (c.a <= 0f || r.width <= 0 || r.height <= 0) return;
        s_commands.Add(new Command { Kind = Kind.Fill, Rect = r, Clip = clip, Color = c });
    }

    public static void Text(Rect r, Rect clip, string text, int size, Color c, GuiTextAlign align)
    {
        if (string.IsNullOrEmpty(text) || c.a <= 0f) return;
        s_commands.Add(new Command { Kind = Kind.Text, Rect = r, Clip = clip, Text = text, Size = size, Color = c, Align = align });
        // Runes count a surrogate pair as one code point. Add returns true only for a new one, so
        // repeating a label costs no reload; control characters such as line breaks are left out.
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32 && s_codepoints.Add(rune.Value)) s_fontDirty = true;
    }

    /// <summary>Draws what the pass recorded and forgets it.</summary>
    public static void Flush()
    {
        // Clearing in finally also covers a backend without a window and a drawing error, so
        // commands never carry over into the next pass.
        try
        {
            var backend = EngineLoop.Backend;
            if (backend is HeadlessBackend hb) Record(hb);
            else if (backend?.HasWindow == true) Paint();
        }
        finally { s_commands.Clear(); }
    }

    private static void Record(HeadlessBackend hb)
    {
        foreach (var c in s_commands)
        {
            var r = c.Rect;
            // Clip and colour are not logged. Invariant formatting keeps the decimal point
            // whatever the culture, with at most one decimal: 12.04 is written as 12.
            hb.FrameLog.Add(c.Kind == Kind.Fill
                ? FormattableString.Invariant($"gui.fill {r.x:0.#},{r.y:0.#} {r.width:0.#}x{r.height:0.#}")
                : FormattableString.Invariant($"gui.text {r.x:0.#},{r.y:0.#} {c.Size} {c.Text}"));
        }
    }

    private static void Paint()
    {
        // Must come before the first draw, because a reload unloads the font that earlier passes
        // used.
        EnsureFont();
        bool scissor = false;
        Rect current = default;
        foreach (var c in s_commands)
        {
            // Neighbouring commands with the same clip share one scissor region; it is reopened
            // only when the clip changes, without reordering commands.
            if (!scissor || c.Clip != current)
            {
                if (scissor) Raylib.EndScissorMode();
                // Casting drops the fraction, so 10.7 becomes 10; a negative size becomes 0.
                Raylib.BeginScissorMode((int)c.Clip.x, (int)c.Clip.y, Math.Max(0, (int)c.Clip.width), Math.Max(0, (int)c.Clip.height));
                scissor = true; current = c.Clip;
            }
            var col = new RlColor(ToByte(c.Color.r), ToByte(c.Color.g), ToByte(c.Color.b), ToByte(c.Color.a));
            if (c.Kind == Kind.Fill)
            {
                Raylib.DrawRectangleRec(new Rectangle(c.Rect.x, c.Rect.y, c.Rect.width, c.Rect.height), col);
                continue;
            }
            var font = s_fontLoaded ? s_font : Raylib.GetFontDefault();
            if (GuiRichText.HasMarkup(c.Text!)) { PaintRuns(font, c); continue; }
            var size = Raylib.MeasureTextEx(font, c.Text!, c.Size, 0);
            float x = c.Rect.x, y = c.Rect.y;
            // Centring splits the spare room: a 40 wide text in a 100 wide rectangle moves right
            // by 30. Text wider than its rectangle gets a negative shift and sticks out on both
            // sides, up to the clip.
            if (c.Align is GuiTextAlign.UpperCenter or GuiTextAlign.MiddleCenter) x += (c.Rect.width - size.X) / 2;
            if (c.Align is GuiTextAlign.MiddleLeft or GuiTextAlign.MiddleCenter) y += (c.Rect.height - size.Y) / 2;
            Raylib.DrawTextEx(font, c.Text!, new System.Numerics.Vector2(MathF.Round(x), MathF.Round(y)), c.Size, 0, col);
        }
        if (scissor) Raylib.EndScissorMode();
    }

    /// <summary>Marked-up text: runs of their own size and colour, lines stacked, each line aligned.</summary>
    private static void PaintRuns(RlFont font, in Command c)
    {
        var runs = GuiRichText.Parse(c.Text!, c.Size, c.Color);
        var lines = new List<(int from, int to, float width, float height)>();
        int start = 0; float w = 0, h = 0;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            if (r.Text.Length > 0) { w += Raylib.MeasureTextEx(font, r.Text, r.Size, 0).X; h = Math.Max(h, r.Size); }
            // A line closes at a break or at the last run, and its range excludes the end index.
            // It is as high as its largest run; a line without text takes the command's size, so
            // "a\n\nb" keeps a blank line in the middle.
            if (r.LineBreak || i == runs.Count - 1) { lines.Add((start, i + 1, w, h > 0 ? h : c.Size)); start = i + 1; w = 0; h = 0; }
        }
        float total = 0;
        foreach (var l in lines) total += l.height;
        float y = c.Rect.y;
        if (c.Align is GuiTextAlign.MiddleLeft or GuiTextAlign.MiddleCenter) y += (c.Rect.height - total) / 2;
        foreach (var (from, to, width, height) in lines)
        {
            float x = c.Rect.x;
            if (c.Align is GuiTextAlign.UpperCenter or GuiTextAlign.MiddleCenter) x += (c.Rect.width - width) / 2;
            for (int i = from; i < to; i++)
            {
                var r = runs[i];
                if (r.Text.Length == 0) continue;
                var col = new RlColor(ToByte(r.Color.r), ToByte(r.Color.g), ToByte(r.Color.b), ToByte(r.Color.a));
                // Runs share the bottom edge of their line: a size 16 run in a 32 high line starts
                // 16 lower.
                Raylib.DrawTextEx(font, r.Text, new System.Numerics.Vector2(MathF.Round(x), MathF.Round(y + height - r.Size)), r.Size, 0, col);
                x += Raylib.MeasureTextEx(font, r.Text, r.Size, 0).X;
            }
            y += height;
        }
    }

    /// <summary>
    /// Clamping keeps out-of-range channels from wrapping: 1.2 gives 306, which becomes 255.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>(Re)loads the GUI font when texts brought characters it lacks.</summary>
    private static unsafe void EnsureFont()
    {
        if (!s_fontDirty || s_fontFailed) return;
        s_fontDirty = false;
        var path = Environment.GetEnvironmentVariable("VANTOR_GUI_FONT");
        // An override that names no existing file falls back to the built-in list.
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) path = s_fontPaths.FirstOrDefault(File.Exists);
        if (path == null) { s_fontFailed = true; EngineLog.LogWarning("developer GUI: no font file found, using the built-in font"); return; }
        // Read again at each reload into native memory and freed once raylib has made its atlas:
        // the face of the default CJK collection is megabytes, and raylib keeps none of it.
        NativeFontData data;
        try { data = FontFile.ReadFirstFace(path); }
        catch (Exception ex) { s_fontFailed = true; EngineLog.LogWarning($"developer GUI: font '{path}' unreadable ({ex.Message})"); return; }
        var cps = s_codepoints.ToArray();
        RlFont font;
        using (data)
        fixed (int* cp = cps)
        {
            // Raylib chooses its font loader by this extension; the native copy of the string is
            // freed even if loading throws.
            var ext = (sbyte*)System.Runtime.InteropServices.Marshal.StringToHGlobalAnsi(".ttf");
            try { font = Raylib.LoadFontFromMemory(ext, data.Data, data.Length, FontBaseSize, cp, cps.Length); }
            finally { System.Runtime.InteropServices.Marshal.FreeHGlobal((nint)ext); }
        }
        if (font.Texture.Id == 0) { s_fontFailed = true; EngineLog.LogWarning($"developer GUI: font '{path}' could not be loaded"); return; }
        // The old font is released only once its replacement has a texture, so a failed reload
        // leaves the earlier font in use.
        if (s_fontLoaded) Raylib.UnloadFont(s_font);
        s_font = font;
        s_fontLoaded = true;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
    }

    internal static void Reset()
    {
        // The collected code points are kept, so the next load covers every character seen so far.
        s_commands.Clear();
        // The font belonged to the closed window's GL context.
        s_fontLoaded = false;
        s_fontDirty = true;
        s_fontFailed = false;
    }
}
