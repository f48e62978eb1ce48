namespace Vantor.Engine;

public enum TextAnchor { UpperLeft = 0, UpperCenter = 1, UpperRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5, LowerLeft = 6, LowerCenter = 7, LowerRight = 8 }
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }

/// <summary>What the text generator lays out for: font, size, style, box, alignment, wrapping and fitting.</summary>
public struct TextGenerationSettings
{
    public Font? font;
    public Color color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    /// <summary>Generator pixels per layout unit (the canvas scale): sizes and the box are multiplied by it.</summary>
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public bool alignByGeometry;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize, resizeTextMaxSize;
    public bool updateBounds;
    public VerticalWrapMode verticalOverflow;
    public HorizontalWrapMode horizontalOverflow;
    /// <summary>Size of the layout box in layout units.</summary>
    public Vector2 generationExtents;
    /// <summary>Where the box's origin lies, as a fraction of its size (the rectangle's pivot).</summary>
    public Vector2 pivot;
    public bool generateOutOfBounds;
}

/// <summary>Per-character layout: the pen position at the character (x, and the top of its line) and its advance.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}

/// <summary>A laid-out line: its first character, height, top edge and the extra space below it.</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public int height;
    public float topY;
    public float leading;
}

/// <summary>
/// Lays text out in glyph quads. Positions are in generator pixels (layout units × scale factor)
/// relative to the box's pivot, y up. Every UTF-16 unit gets a character record; every unit except
/// spaces, tabs, line feeds and the units of recognised rich-text tags gets one quad of four
/// vertices, in string order (top left, top right, bottom right, bottom left).
/// Rich text: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and &lt;color=#rrggbb[aa]|name&gt; with their closing tags.
/// </summary>
public sealed class TextGenerator
{
    private enum Kind : byte { Glyph, Space, Tab, NewLine, Tag, Blank }

    private struct Unit
    {
        public Kind kind;
        public int size;
        public bool bold, italic;
        public Color32 color;
        public GlyphInfo glyph;
        public float advance;
    }

    private readonly List<UIVertex> m_verts = new();
    private readonly List<UICharInfo> m_chars = new();
    private readonly List<UILineInfo> m_lines = new();
    private Unit[] m_units = Array.Empty<Unit>();
    private readonly List<int> m_lineStarts = new();
    private readonly List<float> m_lineWidths = new(), m_lineAscents = new(), m_lineHeights = new();
    private readonly Stack<int> m_sizeStack = new();
    private readonly Stack<Color32> m_colorStack = new();
    private string? m_lastString;
    private TextGenerationSettings m_lastSettings;
    private bool m_valid;

    public IList<UIVertex> Verts => m_verts;
    /// <summary>Lay out characters and lines only, without quads (for callers that only measure).</summary>
    public bool CharactersOnly { get; set; }
    public IList<UICharInfo> Characters => m_chars;
    public IList<UILineInfo> Lines => m_lines;
    public int VertexCount => m_verts.Count;
    public int CharacterCount => m_chars.Count;
    /// <summary>Characters that produced a visible quad.</summary>
    public int CharacterCountVisible { get; private set; }
    public int LineCount => m_lines.Count;
    /// <summary>The font size (in layout units) chosen by best fit, or the settings' size.</summary>
    public int FontSizeUsedForBestFit { get; private set; }
    /// <summary>Bounds of the quads, in generator pixels.</summary>
    public Rect RectExtents { get; private set; }
    /// <summary>Width of the widest line, in generator pixels.</summary>
    public float LayoutWidth { get; private set; }
    /// <summary>Height of all lines (before truncation), in generator pixels.</summary>
    public float LayoutHeight { get; private set; }

    /// <summary>Forgets the cached layout so the next populate runs again.</summary>
    public void Invalidate() { m_valid = false; m_lastString = null; }

    /// <summary>Lays out the text; returns false when it had to be truncated.</summary>
    public bool Populate(string? text, TextGenerationSettings settings)
    {
        text ??= "";
        if (m_valid && text == m_lastString && SameSettings(settings, m_lastSettings))
            return CharacterCount >= text.Length;
        m_lastString = text; m_lastSettings = settings; m_valid = true;
        Generate(text, settings);
        return CharacterCount >= text.Length;
    }

    /// <summary>Like <see cref="Populate"/>, logging a warning when the font is missing.</summary>
    public bool PopulateWithErrors(string? text, TextGenerationSettings settings, EngineObject? context)
    {
        if (settings.font == null) { EngineLog.LogWarning($"text on '{context?.Name}' has no font"); m_verts.Clear(); m_chars.Clear(); m_lines.Clear(); return false; }
        return Populate(text, settings);
    }

    /// <summary>Width the text needs without wrapping, in generator pixels.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.resizeTextForBestFit = false;
        Populate(text, settings);
        return LayoutWidth;
    }

    /// <summary>Height the text needs when wrapped at the box width, in generator pixels.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.resizeTextForBestFit = false;
        Populate(text, settings);
        return LayoutHeight;
    }

    private static bool SameSettings(TextGenerationSettings a, TextGenerationSettings b) =>
        ReferenceEquals(a.font, b.font) && a.color == b.color && a.fontSize == b.fontSize && a.lineSpacing == b.lineSpacing
        && a.richText == b.richText && a.scaleFactor == b.scaleFactor && a.fontStyle == b.fontStyle && a.textAnchor == b.textAnchor
        && a.resizeTextForBestFit == b.resizeTextForBestFit && a.resizeTextMinSize == b.resizeTextMinSize && a.resizeTextMaxSize == b.resizeTextMaxSize
        && a.verticalOverflow == b.verticalOverflow && a.horizontalOverflow == b.horizontalOverflow
        && a.generationExtents == b.generationExtents && a.pivot == b.pivot && a.alignByGeometry == b.alignByGeometry;

    private void Generate(string text, TextGenerationSettings st)
    {
        m_verts.Clear(); m_chars.Clear(); m_lines.Clear();
        CharacterCountVisible = 0;
        RectExtents = default; LayoutWidth = 0; LayoutHeight = 0;
        FontSizeUsedForBestFit = st.fontSize;
        if (st.font == null) return;
        var atlas = FontAtlas.For(st.font);
        float scale = st.scaleFactor > 0 ? st.scaleFactor : 1f;
        var box = new Vector2(st.generationExtents.x * scale, st.generationExtents.y * scale);
        int size = st.fontSize;
        if (st.resizeTextForBestFit)
        {
            // Largest size in [min, max] whose layout fits the box.
            int lo = Math.Max(1, st.resizeTextMinSize), hi = Math.Max(lo, st.resizeTextMaxSize);
            int best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                Layout(text, st, atlas, Px(mid, scale), box);
                bool fits = LayoutHeight <= box.y + 0.01f && (st.horizontalOverflow == HorizontalWrapMode.Wrap ? !m_brokeWord : LayoutWidth <= box.x + 0.01f);
                if (fits) { best = mid; lo = mid + 1; } else hi = mid - 1;
            }
            size = best;
            FontSizeUsedForBestFit = best;
        }
        Layout(text, st, atlas, Px(size, scale), box);
        Emit(text, st, atlas, box);
    }

    private static int Px(int size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

    private bool m_brokeWord;

    /// <summary>Measures every unit and breaks lines; fills the line lists and layout size.</summary>
    private void Layout(string text, TextGenerationSettings st, FontAtlas atlas, int basePx, Vector2 box)
    {
        if (m_units.Length < text.Length) m_units = new Unit[Math.Max(text.Length, m_units.Length * 2)];
        m_sizeStack.Clear(); m_colorStack.Clear();
        int bold = (st.fontStyle & FontStyle.Bold) != 0 ? 1 : 0, italic = (st.fontStyle & FontStyle.Italic) != 0 ? 1 : 0;
        int px = basePx;
        Color32 color = st.color;
        float scale = st.scaleFactor > 0 ? st.scaleFactor : 1f;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            ref var u = ref m_units[i];
            if (ch == '<' && st.richText && RichTextTags.Match(text, i, out var tag, out int end))
            {
                string? param = RichTextTags.Parameter(text, i, end, tag);
                switch (tag)
                {
                    case RichTextTags.Tag.Bold: bold++; break;
                    case RichTextTags.Tag.BoldEnd: if (bold > 0) bold--; break;
                    case RichTextTags.Tag.Italic: italic++; break;
                    case RichTextTags.Tag.ItalicEnd: if (italic > 0) italic--; break;
                    case RichTextTags.Tag.Size:
                        m_sizeStack.Push(px);
                        if (param != null && int.TryParse(param, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int ns) && ns > 0)
                            px = Px(ns, scale);
                        break;
                    case RichTextTags.Tag.SizeEnd: if (m_sizeStack.Count > 0) px = m_sizeStack.Pop(); break;
                    case RichTextTags.Tag.Color:
                        m_colorStack.Push(color);
                        // The tag sets the colour; the text's own alpha still applies.
                        if (param != null && RichTextTags.TryParseColor(param, out var nc)) color = new Color32(nc.r, nc.g, nc.b, (byte)(nc.a * st.color.a + 0.5f));
                        break;
                    case RichTextTags.Tag.ColorEnd: if (m_colorStack.Count > 0) color = m_colorStack.Pop(); break;
                }
                for (int k = i; k <= end; k++) m_units[k] = new Unit { kind = Kind.Tag, size = px, color = color };
                i = end;
                continue;
            }
            u.size = px; u.bold = bold > 0; u.italic = italic > 0; u.color = color;
            switch (ch)
            {
                case '\n': u.kind = Kind.NewLine; u.advance = 0; break;
                case ' ': u.kind = Kind.Space; u.glyph = atlas.GetGlyph(' ', px, u.bold); u.advance = u.glyph.Advance; break;
                case '\t': u.kind = Kind.Tab; u.advance = atlas.GetGlyph(' ', px, u.bold).Advance * 4; break;
                default:
                    if (char.IsLowSurrogate(ch) && i > 0 && char.IsHighSurrogate(text[i - 1])) { u.kind = Kind.Blank; u.advance = 0; break; }
                    int cp = char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(ch, text[i + 1]) : ch;
                    u.kind = Kind.Glyph;
                    u.glyph = cp == '\r' ? default : atlas.GetGlyph(cp, px, u.bold);
                    u.advance = u.glyph.Advance;
                    break;
            }
        }

        // Line breaking: greedy, at spaces or between CJK characters; a word longer than the line breaks anywhere.
        m_lineStarts.Clear(); m_lineWidths.Clear(); m_lineAscents.Clear(); m_lineHeights.Clear();
        m_brokeWord = false;
        bool wrap = st.horizontalOverflow == HorizontalWrapMode.Wrap && box.x > 0;
        int lineStart = 0, lastBreak = -1;
        float width = 0;
        m_lineStarts.Add(0);
        for (int i = 0; i < text.Length; i++)
        {
            ref var u = ref m_units[i];
            if (u.kind == Kind.NewLine) { lineStart = i + 1; lastBreak = -1; width = 0; m_lineStarts.Add(lineStart); continue; }
            if (u.kind is Kind.Space or Kind.Tab) { width += u.advance; lastBreak = i + 1; continue; }
            if (u.kind != Kind.Glyph) continue;
            bool cjk = IsCjk(text[i]);
            if (cjk && i > lineStart) lastBreak = i;
            if (wrap && width + u.advance > box.x + 0.01f && i > lineStart)
            {
                int breakAt = lastBreak > lineStart ? lastBreak : i;
                if (breakAt == i && lastBreak <= lineStart) m_brokeWord = true;
                lineStart = breakAt;
                m_lineStarts.Add(lineStart);
                lastBreak = -1;
                width = 0;
                for (int k = lineStart; k < i; k++) width += m_units[k].advance;
            }
            width += u.advance;
            if (cjk) lastBreak = i + 1;
        }

        // Line metrics.
        float total = 0, widest = 0;
        for (int l = 0; l < m_lineStarts.Count; l++)
        {
            int s = m_lineStarts[l], e = l + 1 < m_lineStarts.Count ? m_lineStarts[l + 1] : text.Length;
            float asc = 0, h = 0, w = 0, wTrim = 0;
            for (int k = s; k < e; k++)
            {
                ref var u = ref m_units[k];
                if (u.kind is Kind.Glyph or Kind.Space or Kind.Tab)
                {
                    asc = MathF.Max(asc, atlas.Ascent(u.size));
                    h = MathF.Max(h, atlas.LineHeight(u.size));
                }
                w += u.advance;
                if (u.kind == Kind.Glyph) wTrim = w;
            }
            if (h == 0) { h = atlas.LineHeight(basePx); asc = atlas.Ascent(basePx); }
            m_lineWidths.Add(wTrim);
            m_lineAscents.Add(asc);
            m_lineHeights.Add(h);
            widest = MathF.Max(widest, wTrim);
            total += l + 1 < m_lineStarts.Count ? h * st.lineSpacing : h;
        }
        LayoutWidth = widest;
        LayoutHeight = total;
    }

    private static bool IsCjk(char c) =>
        c is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';

    /// <summary>Places the lines in the box, truncates, and builds the character records and quads.</summary>
    private void Emit(string text, TextGenerationSettings st, FontAtlas atlas, Vector2 box)
    {
        var ext = new Rect(-st.pivot.x * box.x, -st.pivot.y * box.y, box.x, box.y);
        int lineCount = m_lineStarts.Count;
        // Vertical truncation keeps the lines that fit whole.
        float blockHeight = LayoutHeight;
        if (st.verticalOverflow == VerticalWrapMode.Truncate)
        {
            float used = 0; int keep = 0;
            for (int l = 0; l < lineCount; l++)
            {
                if (used + m_lineHeights[l] > box.y + 0.01f) break;
                keep = l + 1;
                used += l + 1 < lineCount ? m_lineHeights[l] * st.lineSpacing : m_lineHeights[l];
            }
            if (keep < lineCount)
            {
                lineCount = keep;
                blockHeight = 0;
                for (int l = 0; l < keep; l++) blockHeight += l + 1 < keep ? m_lineHeights[l] * st.lineSpacing : m_lineHeights[l];
            }
        }
        // Units of dropped lines get no records: the character count tells where the text was cut.
        int anchor = (int)st.textAnchor;
        int hAlign = anchor % 3, vAlign = anchor / 3;
        float top = vAlign switch
        {
            0 => ext.yMax,
            1 => ext.yMax - (ext.height - blockHeight) * 0.5f,
            _ => ext.yMin + blockHeight,
        };
        top = MathF.Round(top);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int l = 0; l < lineCount; l++)
        {
            int s = m_lineStarts[l], e = l + 1 < m_lineStarts.Count ? m_lineStarts[l + 1] : text.Length;
            float lw = m_lineWidths[l];
            float x = hAlign switch { 0 => ext.xMin, 1 => ext.xMin + (ext.width - lw) * 0.5f, _ => ext.xMax - lw };
            x = MathF.Round(x);
            float h = m_lineHeights[l];
            float leading = l + 1 < lineCount ? h * st.lineSpacing - h : 0;
            m_lines.Add(new UILineInfo { startCharIdx = s, height = (int)MathF.Round(h), topY = top, leading = leading });
            float baseline = top - m_lineAscents[l];
            for (int k = s; k < e; k++)
            {
                ref var u = ref m_units[k];
                m_chars.Add(new UICharInfo { cursorPos = new Vector2(x, top), charWidth = u.advance });
                if (u.kind is Kind.Glyph or Kind.Blank)
                {
                    var g = u.glyph;
                    float x0, x1, yTop, yBot;
                    if (u.kind == Kind.Blank || g.Width == 0) { x0 = x1 = x; yTop = yBot = baseline; }
                    else
                    {
                        x0 = x + g.BearingX; x1 = x0 + g.Width;
                        yTop = baseline + g.BearingY; yBot = yTop - g.Height;
                    }
                    float slantTop = u.italic ? (yTop - baseline) * 0.2f : 0, slantBot = u.italic ? (yBot - baseline) * 0.2f : 0;
                    var uv = g.Uv;
                    if (!CharactersOnly)
                    {
                        AddVert(x0 + slantTop, yTop, u.color, uv.x, uv.w);
                        AddVert(x1 + slantTop, yTop, u.color, uv.z, uv.w);
                        AddVert(x1 + slantBot, yBot, u.color, uv.z, uv.y);
                        AddVert(x0 + slantBot, yBot, u.color, uv.x, uv.y);
                    }
                    if (g.Width > 0)
                    {
                        CharacterCountVisible++;
                        minX = MathF.Min(minX, x0); maxX = MathF.Max(maxX, x1 + slantTop);
                        minY = MathF.Min(minY, yBot); maxY = MathF.Max(maxY, yTop);
                    }
                }
                x += u.advance;
            }
            top -= h * st.lineSpacing;
        }
        if (minX <= maxX) RectExtents = Rect.MinMaxRect(minX, minY, maxX, maxY);
    }

    private void AddVert(float x, float y, Color32 c, float u, float v)
    {
        var vert = UIVertex.simpleVert;
        vert.position = new Vector3(x, y, 0);
        vert.color = c;
        vert.uv0 = new Vector4(u, v, 0, 0);
        m_verts.Add(vert);
    }
}
