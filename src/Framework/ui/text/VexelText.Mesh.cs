/*
 * Turns laid-out text into the quads of the graphic's mesh and works out where its links can be
 * clicked. OnPopulateMesh repeats BuildMesh while glyph requests move the font atlas. BuildMesh
 * fills the scratch list through FixVertices, lets Truncate place an ellipsis, then hands over to
 * EmitStraight or, for wrapped right-to-left paragraphs, EmitRewrapped. BuildHyperlinks comes last
 * because it reads finished positions back from the output. The ellipsis fields carry Truncate's
 * decision to the emitters, and TemporaryTextGenerator must keep the ellipsis layout until they
 * finish, since AddUnderlines then reuses it for an underscore.
 */
using Vantor.Engine;

namespace Vantor;

// The mesh build: one quad per UTF-16 unit of the processed string (unit k at vertices 4k..4k+3
// of the scratch list; tags, line feeds and units past a shortage get empty quads, spaces a
// zero-size quad at their cursor), then truncation with an ellipsis, emoji pictures, developer
// overflow marking, and the hyperlink boxes and underlines read back from the output.
public partial class VexelText
{
    private static readonly Color32 s_magenta = new(255, 0, 255, 255);
    private const char EllipsisChar = '\u2026';

    /// <summary>
    /// Reused for one quad at a time, in the order top left, top right, bottom right, bottom left.
    /// The emit methods overwrite the four entries before handing the array on.
    /// </summary>
    private readonly UIVertex[] m_tempVerts = new UIVertex[4];
    /// <summary>
    /// Number of units left without a quad ahead of a right-to-left ellipsis; BuildHyperlinks
    /// subtracts it to find a unit's vertices. It stays 0 when nothing was dropped there.
    /// Left-to-right text drops units after the ellipsis, so it needs no correction.
    /// </summary>
    private int m_ellipsisOffset;
    /// <summary>
    /// Set together with a new m_ellipsisOffset. BuildMesh does not reset it, and BuildHyperlinks
    /// consults it just when that offset is above 0.
    /// </summary>
    private int m_ellipsisIndex = -1;

    // Build state (reset by every build).
    private float m_unitsPerPixel = 1f;
    /// <summary>
    /// In local units, unlike the offsets passed to the quad methods, which are generator pixels.
    /// It is therefore added after scaling.
    /// </summary>
    private Vector2 m_roundingOffset;
    private bool m_drawMagenta;
    private bool m_ellipsisOn;
    private int m_ellipsisLine, m_ellipsisUnit;
    private float m_ellipsisShift;

    /// <summary>Unit index of the ellipsis glyph of the last build; −1 without one.</summary>
    public int EllipsisUnit => m_ellipsisOn ? m_ellipsisUnit : -1;
    public int EllipsisOffset => m_ellipsisOffset;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var font = Font;
        if (font == null) return;
        // While the mesh is being built, an atlas rebuild is picked up by the pass loop below
        // instead of the callback. The finally block switches the callback on again even if a pass
        // throws.
        DisableFontTextureRebuiltCallback = true;
        var scratch = ListPoolWithCapacity<UIVertex>.Get(4 * Math.Max(1, CachedTextGenerator.CharacterCount));
        try
        {
            // The ellipsis and underline glyphs can grow the atlas after the text was laid out:
            // then the whole build runs again with every glyph in place.
            for (int pass = 0; pass < 3; pass++)
            {
                int rebuilds = AtlasRebuildCount;
                BuildMesh(vh, scratch);
                if (rebuilds == AtlasRebuildCount) break;
                // The cached layout may hold texture coordinates from before the rebuild, so it is
                // dropped to make the next pass lay the text out again.
                CachedTextGenerator.Invalidate();
            }
        }
        finally
        {
            DisableFontTextureRebuiltCallback = false;
            ListPoolWithCapacity<UIVertex>.Release(scratch);
        }
    }

    /// <summary>
    /// Runs one complete build. The order matters: Truncate can lay the text out again and refill
    /// scratch, so scaling, rounding and the choice of emitter have to come after it. It takes
    /// settings by reference, so the hyperlink step sees the overflow mode it leaves behind.
    /// </summary>
    private void BuildMesh(VertexHelper vh, List<UIVertex> scratch)
    {
        string str = base.TextValue;
        var settings = GetGenerationSettings(RectTransform.Rect.size);
        var gen = CachedTextGenerator;
        PopulateGenerator(gen, str, settings);
        FixVertices(gen, str, settings, scratch);
        m_ellipsisOffset = 0;
        m_ellipsisOn = false;
        m_drawMagenta = false;
        Truncate(gen, str, ref settings, scratch);
        if (scratch.Count == 0) { vh.Clear(); return; }
        m_unitsPerPixel = 1f / PixelsPerUnit;
        // Snapping the first vertex to a pixel gives one offset for the whole text, so glyph
        // spacing is unchanged. If the vertex lies at 10.3 and snaps to 10, the glyphs move by
        // −0.3.
        var first = new Vector2(scratch[0].position.x, scratch[0].position.y) * m_unitsPerPixel;
        m_roundingOffset = PixelAdjustPoint(first) - first;
        vh.Clear();
        if (FindRewrapParagraphs(gen, str)) EmitRewrapped(vh, gen, str, scratch);
        else EmitStraight(vh, gen, str, scratch);
        // These lists are static and shared by the instances of the class, so they are emptied
        // once this build has used them.
        s_rewrapParagraphs.Clear();
        s_rewrapLines.Clear();
        s_lineParagraph.Clear();
        if (supportHyperLink) BuildHyperlinks(vh, gen, str, settings);
    }

    private static UIVertex EmptyVertex => UIVertex.simpleVert;

    /// <summary>
    /// Font size in device pixels after best fit, at least 1 so that a tiny scale cannot ask the
    /// atlas for a size of 0.
    /// </summary>
    private static int PixelSize(TextGenerator gen, float ppu) => Math.Max(1, (int)MathF.Round(gen.FontSizeUsedForBestFit * ppu));

    /// <summary>Four vertices per unit, for every unit the generator laid out.</summary>
    private void FixVertices(TextGenerator gen, string str, TextGenerationSettings settings, List<UIVertex> scratch)
    {
        scratch.Clear();
        // tagEnd is the last unit of the tag being skipped, inclusive. nextVert moves on just for
        // units that take a generator quad, so the two sequences stay aligned: in "a b", a takes
        // vertices 0 to 3, the space takes none, and b takes 4 to 7.
        int tagEnd = -1, nextVert = 0;
        bool shortage = false;
        var chars = gen.Characters;
        var verts = gen.Verts;
        int n = Math.Min(str.Length, gen.CharacterCount);
        FontAtlas? atlas = null;
        bool bold = (FontStyle & FontStyle.Bold) != 0;
        for (int i = 0; i < n; i++)
        {
            if (i > tagEnd && (settings.richText || supportHyperLink))
            {
                int end = RichText.GetRichTexEndIndex(str, i, supportHyperLink, settings.richText);
                if (end > i) tagEnd = end;
            }
            char c = str[i];
            if (shortage || i <= tagEnd || c == '\n')
            {
                for (int k = 0; k < 4; k++) scratch.Add(EmptyVertex);
            }
            else if (c is ' ' or '\t')
            {
                atlas ??= FontAtlas.For(settings.font!);
                int px = PixelSize(gen, settings.scaleFactor > 0 ? settings.scaleFactor : 1f);
                var glyph = atlas.GetGlyph(' ', px, bold);
                var cursor = chars[i].cursorPos;
                // The four corners share one position, so nothing is drawn, but the unit keeps its
                // place in the list. BuildHyperlinks recognises such quads by their equal x
                // values.
                var v = EmptyVertex;
                v.color = settings.color;
                v.uv0 = new Vector4(glyph.Uv.x, glyph.Uv.y, 0, 0);
                v.position = new Vector3(cursor.x + glyph.BearingX + glyph.Width, cursor.y - px + glyph.BearingY, 0);
                for (int k = 0; k < 4; k++) scratch.Add(v);
            }
            else if (nextVert + 4 <= verts.Count)
            {
                for (int k = 0; k < 4; k++) scratch.Add(verts[nextVert + k]);
                nextVert += 4;
            }
            else
            {
                Debugger.LogError("ErrText : {0} \nErrChar {1}", str, c);
                // From here on the remaining units get empty quads, which keeps unit k at 4k and
                // logs the error once per call instead of once per character.
                shortage = true;
                for (int k = 0; k < 4; k++) scratch.Add(EmptyVertex);
            }
        }
    }

    /// <summary>
    /// Acts when the generator stopped before the end of the string. Without ellipsis mode it
    /// merely marks the text in developer configurations. Otherwise it lays the text out again
    /// without a height limit, to learn where the last fitting line really ends, and picks the unit
    /// on that line which the ellipsis replaces.
    /// </summary>
    private void Truncate(TextGenerator gen, string str, ref TextGenerationSettings settings, List<UIVertex> scratch)
    {
        if (gen.CharacterCount >= str.Length) return;
        if (!m_isEllipsis) { m_drawMagenta = Config.IsDeveloper(); return; }
        if (gen.LineCount < 1 || gen.CharacterCount < 1) return;
        int L = gen.LineCount;
        int before = gen.CharacterCount;
        var tmp = TemporaryTextGenerator;
        tmp.Invalidate();
        // Measured with the caller's settings before they are changed. The layout stays in the
        // temporary generator because Record and AddEllipsisGlyph read it later.
        PopulateGenerator(tmp, EllipsisChar.ToString(), settings);
        if (tmp.LineCount == 0 || tmp.CharacterCount == 0) return;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        PopulateGenerator(gen, str, settings);
        FixVertices(gen, str, settings, scratch);
        // lines[L] is read below as the start of the first line that did not fit, so the new
        // layout must have gained both characters and lines. If not, the build goes on without an
        // ellipsis.
        if (gen.CharacterCount <= before || gen.LineCount <= L) return;
        var chars = gen.Characters;
        var lines = gen.Lines;
        float ellipsisWidth = tmp.Characters[0].charWidth;
        // Room for text on the ellipsis line in generator pixels, keeping 3 pixels spare beside
        // the ellipsis.
        float available = RectTransform.Rect.width * PixelsPerUnit - (ellipsisWidth + 3.0f);
        int lineStart = lines[L - 1].startCharIdx, nextStart = lines[L].startCharIdx;
        m_ellipsisLine = L - 1;
        if (!IsRightToLeft)
        {
            // Defaults to the line's last unit. The walk stops at the first unit whose running
            // width reaches the available room: with 100 available and units 30 wide the sums are
            // 30, 60, 90, 120, so the fourth unit is replaced.
            m_ellipsisUnit = nextStart - 1;
            float sum = 0;
            for (int k = lineStart; k < nextStart - 1; k++)
            {
                sum += chars[k].charWidth;
                if (sum >= available) { m_ellipsisUnit = k; break; }
            }
        }
        else
        {
            // Mirror case: reading ends at the left, so widths are summed from the line's high end
            // down and the units below the chosen one are dropped. With a line starting at unit 20
            // and the ellipsis at 23, the offset becomes 3.
            m_ellipsisUnit = lineStart;
            float sum = 0;
            for (int k = nextStart - 1; k > lineStart; k--)
            {
                sum += chars[k].charWidth;
                if (sum >= available)
                {
                    m_ellipsisUnit = k;
                    m_ellipsisIndex = k;
                    m_ellipsisOffset = k - lineStart;
                    break;
                }
            }
        }
        // Replacing a unit by a glyph of another width changes the line's length. For a unit 20
        // wide and an ellipsis 14 wide, the difference of 6 moves a centred line by 3 and a
        // right-aligned one by 6, while a left-aligned line stays put.
        float diff = chars[m_ellipsisUnit].charWidth - ellipsisWidth;
        m_ellipsisShift = ((int)Alignment % 3) switch { 1 => diff * 0.5f, 2 => diff, _ => 0f };
        m_ellipsisOn = true;
    }

    private bool IsRightToLeft => m_isArabic && Config.Instance is { IsRTLLan: true };

    /// <summary>
    /// Emits units in string order at the generator's own positions. Left to right, output ends
    /// with the ellipsis. Right to left, the lines above go out whole and the ellipsis line starts
    /// at its ellipsis unit; the units before it get no quad at all, which is the gap
    /// m_ellipsisOffset accounts for.
    /// </summary>
    private void EmitStraight(VertexHelper vh, TextGenerator gen, string str, List<UIVertex> scratch)
    {
        int units = scratch.Count / 4;
        var lines = gen.Lines;
        int line = 0;
        bool rtl = IsRightToLeft;
        for (int k = 0; k < units; k++)
        {
            if (m_drawMagenta) { AddMagentaQuad(vh, scratch, k, Vector3.zero); continue; }
            if (!m_ellipsisOn) { AddQuad(vh, scratch, str, k, Vector3.zero); continue; }
            while (line + 1 < lines.Count && lines[line + 1].startCharIdx <= k) line++;
            if (!rtl)
            {
                if (k == m_ellipsisUnit) { AddEllipsisGlyph(vh, gen, false); return; }
                AddQuad(vh, scratch, str, k, new Vector3(line == m_ellipsisLine ? m_ellipsisShift : 0, 0, 0));
            }
            else
            {
                if (line > m_ellipsisLine) return;
                if (line < m_ellipsisLine) AddQuad(vh, scratch, str, k, Vector3.zero);
                else if (k == m_ellipsisUnit) AddEllipsisGlyph(vh, gen, true);
                else if (k > m_ellipsisUnit) AddQuad(vh, scratch, str, k, new Vector3(m_ellipsisShift, 0, 0));
            }
        }
    }

    /// <summary>A glyph quad of unit k moved by <paramref name="offset"/> (generator pixels), or its emoji picture.</summary>
    private void AddQuad(VertexHelper vh, List<UIVertex> scratch, string str, int k, Vector3 offset)
    {
        if (TryAddEmojiQuad(vh, scratch, str, k, offset)) return;
        AddPlainQuad(vh, scratch, k, offset);
    }

    /// <summary>The glyph quad of unit k moved by <paramref name="offset"/>, without emoji substitution.</summary>
    private void AddPlainQuad(VertexHelper vh, List<UIVertex> scratch, int k, Vector3 offset)
    {
        for (int i = 0; i < 4; i++)
        {
            var v = scratch[4 * k + i];
            v.position = (v.position + offset) * m_unitsPerPixel;
            v.position.x += m_roundingOffset.x;
            v.position.y += m_roundingOffset.y;
            // uv1 carries the sprite coordinates of emoji quads, so glyph quads clear it.
            v.uv1 = Vector4.zero;
            m_tempVerts[i] = v;
        }
        vh.AddUIVertexQuad(m_tempVerts);
    }

    /// <summary>
    /// Draws a sprite in place of a placeholder unit. On false nothing has been added to the
    /// output, so AddQuad can still emit the ordinary glyph and the one-quad-per-unit order holds.
    /// </summary>
    private bool TryAddEmojiQuad(VertexHelper vh, List<UIVertex> scratch, string str, int k, Vector3 offset)
    {
        if (!m_supportEmoji || m_emojiMap == null || k >= str.Length || str[k] != EmojiMap.EMJSPACE) return false;
        try
        {
            string? key = m_emojiMap.GetEmojiKeyOfIndex(k);
            if (key == null || !EmojiSpriteDic.TryGetValue(key, out var sprite) || sprite == null || sprite.IsDestroyed) return false;
            var uv = sprite.Uv;
            for (int i = 0; i < 4; i++)
            {
                var v = scratch[4 * k + i];
                v.position = (v.position + offset) * m_unitsPerPixel;
                m_tempVerts[i] = v;
            }
            int w = (int)(m_tempVerts[1].position.x - m_tempVerts[0].position.x);
            // Widens the placeholder to the font size and lowers it by 2 units. With font size 30
            // and a placeholder 26 wide, d is 4: the right side moves out by 4, the top up by 2
            // and the bottom down by 2.
            float d = FontSize - w;
            Move(ref m_tempVerts[0], 0, d - 2, uv[0]);
            Move(ref m_tempVerts[1], d, d - 2, uv[1]);
            // The sprite lists its two lower corners in the opposite order to the quad, hence 3
            // before 2.
            Move(ref m_tempVerts[2], d, -2, uv[3]);
            Move(ref m_tempVerts[3], 0, -2, uv[2]);
            vh.AddUIVertexQuad(m_tempVerts);
            return true;
        }
        catch (Exception ex)
        {
            Debugger.LogError("OnPopulateMesh exception,text:{0}, characterIdx:{1},msg:{2},stack:{3}", str, k, ex.Message, ex.StackTrace);
            return false;
        }

        static void Move(ref UIVertex v, float dx, float dy, Vector2 uv)
        {
            v.position.x += dx;
            v.position.y += dy;
            v.uv1 = new Vector4(uv.x, uv.y, 0, 0);
        }
    }

    private void AddMagentaQuad(VertexHelper vh, List<UIVertex> scratch, int k, Vector3 offset)
    {
        for (int i = 0; i < 4; i++)
        {
            var v = scratch[4 * k + i];
            v.position = (v.position + offset) * m_unitsPerPixel;
            v.position.x += m_roundingOffset.x;
            v.position.y += m_roundingOffset.y;
            v.color = s_magenta;
            m_tempVerts[i] = v;
        }
        vh.AddUIVertexQuad(m_tempVerts);
    }

    /// <summary>The "…" glyph at the ellipsis unit: on its cursor (left to right) or with right edges aligned (right to left).</summary>
    private void AddEllipsisGlyph(VertexHelper vh, TextGenerator gen, bool rtl, float extraX = 0)
    {
        var tmp = TemporaryTextGenerator;
        if (tmp.VertexCount < 4) return;
        var unit = gen.Characters[m_ellipsisUnit];
        var dots = tmp.Characters[0];
        // Moves the ellipsis from its own layout onto the replaced unit's cursor. extraX is the
        // horizontal shift a re-wrapped line gives that unit.
        float dx = unit.cursorPos.x - dots.cursorPos.x + m_ellipsisShift + extraX;
        // Lines up right edges: a unit at 50 that is 10 wide ends at 60, so an ellipsis 16 wide
        // has to start at 44.
        if (rtl) dx -= dots.charWidth - unit.charWidth;
        float dy = gen.Lines[m_ellipsisLine].topY - dots.cursorPos.y;
        for (int i = 0; i < 4; i++)
        {
            var v = tmp.Verts[i];
            v.position = (v.position + new Vector3(dx, dy, 0)) * m_unitsPerPixel;
            v.position.x += m_roundingOffset.x;
            v.position.y += m_roundingOffset.y;
            m_tempVerts[i] = v;
        }
        vh.AddUIVertexQuad(m_tempVerts);
    }

    // --- hyperlinks ----------------------------------------------------------------------------

    /// <summary>True for the Thai vowel and tone marks drawn over or under the preceding letter.</summary>
    public static bool IsThaiSymbol(int ch) => ch == 0x0E31 || ch is >= 0x0E34 and <= 0x0E37 || ch is >= 0x0E47 and <= 0x0E4E;

    /// <summary>
    /// Rebuilds the boxes of the links by walking their quads in the output. The first visible quad
    /// opens a box, later ones widen it, and a quad whose middle leaves the box vertically closes
    /// it and opens another on the neighbouring line. Boxes are in local units, the space
    /// IsClickHyperlink tests in.
    /// </summary>
    private void BuildHyperlinks(VertexHelper vh, TextGenerator gen, string str, TextGenerationSettings settings)
    {
        if (m_hyperlinkDataLst.Count == 0 || gen.LineCount == 0) return;
        float ppu = PixelsPerUnit;
        var lines = gen.Lines;
        float lineHeight = lines[0].height;
        int fontPx = PixelSize(gen, ppu);
        if (lineHeight < fontPx)
        {
            // The first line is lower than the font (a line of tags, or a tiny line spacing): the
            // boxes take the font's height instead.
            Debugger.LogWarning("hyperlink boxes of '{0}': first line height {1} is below the font size {2}", SceneObject.Name, lineHeight, fontPx);
            lineHeight = fontPx;
        }
        float boxHeight = lineHeight / ppu;
        int count = vh.CurrentVertCount;
        var v0 = new UIVertex();
        var v2 = new UIVertex();
        foreach (var link in m_hyperlinkDataLst)
        {
            link.boxes.Clear();
            // Links at or after a right-to-left ellipsis sit earlier in the output than 4 times
            // their index. With units 20 to 22 dropped, unit 25 starts at vertex 88 instead of
            // 100.
            int adjust = m_ellipsisOffset > 0 && link.startIndex >= m_ellipsisIndex ? 4 * m_ellipsisOffset : 0;
            int firstVert = 4 * link.startIndex - adjust;
            int lastVert = 4 * link.endIndex - 1 - adjust;
            // A link that starts beyond the emitted quads was cut off; its boxes stay empty and it
            // cannot be hit.
            if (firstVert >= count || firstVert < 0) continue;
            bool open = false;
            float minX = 0, maxX = 0, lineBottom = 0;
            int line = 0;
            for (int q = firstVert; q + 3 <= lastVert && q + 3 < count; q += 4)
            {
                vh.PopulateUIVertex(ref v0, q);
                vh.PopulateUIVertex(ref v2, q + 2);
                float midY = (v0.position.y + v2.position.y) * 0.5f;
                if (!open)
                {
                    if (v0.position.x == v2.position.x) continue;
                    open = true;
                    minX = MathF.Min(v0.position.x, v2.position.x);
                    maxX = MathF.Max(v0.position.x, v2.position.x);
                    link.col = v2.color;
                    line = 0;
                    for (int l = 1; l < lines.Count; l++) if (lines[l].topY / ppu >= midY) line++;
                    lineBottom = (lines[line].topY - lineHeight) / ppu;
                    continue;
                }
                if (v0.position.x == v2.position.x || v0.position.y == v2.position.y) continue;
                int unit = q / 4 + (adjust / 4);
                bool newBox = false;
                // A Thai mark sits above or below its letter, so its height says nothing about a
                // line change; it just widens the current box.
                if (unit < str.Length && IsThaiSymbol(str[unit])) { }
                else if (midY < lineBottom) { newBox = true; line++; }
                else if (midY > lineBottom + boxHeight) { newBox = true; line--; }
                if (newBox)
                {
                    link.boxes.Add(new Rect(minX, lineBottom, maxX - minX, boxHeight));
                    minX = MathF.Min(v0.position.x, v2.position.x);
                    maxX = MathF.Max(v0.position.x, v2.position.x);
                    if (line >= 0 && line < lines.Count) lineBottom = (lines[line].topY - lineHeight) / ppu;
                }
                else
                {
                    minX = MathF.Min(minX, MathF.Min(v0.position.x, v2.position.x));
                    maxX = MathF.Max(maxX, MathF.Max(v0.position.x, v2.position.x));
                }
            }
            if (open) link.boxes.Add(new Rect(minX, lineBottom, maxX - minX, boxHeight));
        }
        AddUnderlines(vh, settings);
    }

    /// <summary>
    /// Lays out an underscore and stretches its quad along the bottom of each link box. This
    /// overwrites the ellipsis in the temporary generator, so it has to follow the emitters.
    /// </summary>
    private void AddUnderlines(VertexHelper vh, TextGenerationSettings settings)
    {
        var tmp = TemporaryTextGenerator;
        tmp.Invalidate();
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        PopulateGenerator(tmp, "_", settings);
        if (tmp.VertexCount < 4) return;
        // The average of the four corners is the centre of the underscore's texture area. Using
        // that one point for the whole quad gives an even colour and keeps the glyph's soft edges
        // out of the stretched line.
        var uv = Vector4.zero;
        for (int i = 0; i < 4; i++) uv += tmp.Verts[i].uv0;
        uv *= 0.25f;
        uv.z = uv.w = 0;
        // Thickness is 8% of the font size, so 2 units at size 25.
        float thick = 0.08f * FontSize;
        foreach (var link in m_hyperlinkDataLst)
            foreach (var b in link.boxes)
            {
                for (int i = 0; i < 4; i++)
                {
                    var v = tmp.Verts[i];
                    v.color = link.col;
                    v.uv0 = uv;
                    v.position = i switch
                    {
                        0 => new Vector3(b.x, b.y + thick, 0),
                        1 => new Vector3(b.x + b.width, b.y + thick, 0),
                        2 => new Vector3(b.x + b.width, b.y, 0),
                        _ => new Vector3(b.x, b.y, 0),
                    };
                    m_tempVerts[i] = v;
                }
                vh.AddUIVertexQuad(m_tempVerts);
            }
    }

    /// <summary>Whether the pointer's position falls in a link's box; <paramref name="paramStr"/> is that link's parameter.</summary>
    public bool IsClickHyperlink(PointerEventData eventData, out string paramStr)
    {
        paramStr = "";
        if (m_hyperlinkDataLst.Count == 0) return false;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out var local);
        // Tests the boxes left by the last mesh build; where boxes overlap, the earlier link in
        // the list wins.
        foreach (var link in m_hyperlinkDataLst)
            foreach (var box in link.boxes)
                if (box.Contains(local)) { paramStr = link.param; return true; }
        return false;
    }

    /// <summary>
    /// The start index belongs to the link and the end index does not.
    /// </summary>
    public bool IsHyperlink(int index)
    {
        if (!supportHyperLink) return false;
        foreach (var link in m_hyperlinkDataLst) if (link.startIndex <= index && index < link.endIndex) return true;
        return false;
    }

    /// <summary>
    /// Moves link ranges down by offset units for positions beyond index. With index 4 and offset
    /// 3, a link at 10 to 15 becomes 7 to 12, and one at 2 to 8 shrinks to 2 to 5.
    /// </summary>
    public void RefreshHyperlinkIndex(int index, int offset)
    {
        if (!supportHyperLink || offset == 0) return;
        foreach (var link in m_hyperlinkDataLst)
        {
            if (link.startIndex > index) link.startIndex -= offset;
            if (link.endIndex > index) link.endIndex -= offset;
        }
    }
}
