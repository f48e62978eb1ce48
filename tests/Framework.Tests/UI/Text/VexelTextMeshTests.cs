/*
 * Checks the vertices the text widget produces, unit by unit. A test creates a text on a TextRig,
 * sets its string and usually calls TextRig.Build, which rebuilds the mesh at once. Each unit of
 * the displayed string owns four vertices, so unit k starts at 4 * k unless an ellipsis has hidden
 * units before it; positions are compared with the text generator's lines and characters.
 * Config.Instance and the emoji table are static and change what is drawn, so tests that set them
 * restore them in a finally block.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>The mesh of the text widget: one quad per unit, ellipsis, emoji pictures, overflow marking and hyperlink boxes.</summary>
public class VexelTextMeshTests
{
    private static readonly Color32 Magenta = new(255, 0, 255, 255);

    /// <summary>
    /// In the first row units 1 to 3 and 5 to 8 are tag characters, which leaves glyphs at 0, 4 and
    /// 9. A line break counts as empty like a tag, while a space or a tab shrinks to a point.
    /// </summary>
    [Theory]
    // text, units that get empty quads, units that get zero-size quads
    [InlineData("x<b>y</b>z", new[] { 1, 2, 3, 5, 6, 7, 8 }, new int[0])]
    [InlineData("<color=red>ab</color>", new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 13, 14, 15, 16, 17, 18, 19, 20 }, new int[0])]
    [InlineData("a b\ncd", new[] { 3 }, new[] { 1 })]
    [InlineData("a\tb", new int[0], new[] { 1 })]
    public void Every_unit_keeps_four_vertices_in_order(string text, int[] empty, int[] zeroSize)
    {
        var rig = new TextRig();
        var t = rig.Text(new Vector2(300, 100));
        t.text = text;
        var m = TextRig.Build(t);
        Assert.Equal(4 * text.Length, m.Positions.Count);
        for (int k = 0; k < text.Length; k++)
        {
            if (empty.Contains(k)) Assert.True(TextRig.IsEmptyQuad(m, k), $"unit {k} should be empty");
            else if (zeroSize.Contains(k))
            {
                Assert.True(TextRig.IsZeroSize(m, k), $"unit {k} should be a point");
                // Tells a point from an empty quad: its four corners coincide too, but away from
                // the origin, so the unit keeps its place in the line.
                Assert.NotEqual(Vector3.zero, m.Positions[4 * k]);
            }
            else
            {
                Assert.False(TextRig.IsZeroSize(m, k), $"unit {k} should be a glyph");
                // Top left, top right, bottom right, bottom left.
                Assert.True(m.Positions[4 * k].x < m.Positions[4 * k + 1].x && m.Positions[4 * k + 1].y > m.Positions[4 * k + 2].y);
            }
        }
        // Glyphs advance left to right within a line.
        var visible = Enumerable.Range(0, text.Length).Where(k => !empty.Contains(k) && !zeroSize.Contains(k) && text.LastIndexOf('\n', k) < 0).ToList();
        // Only units before the first line break are compared, because x starts over on the next
        // line.
        for (int i = 1; i < visible.Count; i++) Assert.True(m.Positions[4 * visible[i]].x > m.Positions[4 * visible[i - 1]].x);
    }

    [Fact]
    public void A_space_sits_at_its_cursor_between_its_neighbours()
    {
        var rig = new TextRig();
        var t = rig.Text(new Vector2(300, 100));
        t.text = "a b";
        var m = TextRig.Build(t);
        // Vertex 4 is the first corner of the space, 1 the top right of the letter before it and 8
        // the top left of the letter after it.
        float x = m.Positions[4].x;
        Assert.InRange(x, m.Positions[1].x, m.Positions[8].x);
    }

    private static VexelText Overflowing(TextRig rig, bool ellipsis, string text = "aaaa bbbb cccc dddd eeee ffff gggg hhhh")
    {
        // The box is too narrow and too low for eight words at size 20, so the text wraps to three
        // lines or more and overflows.
        var t = rig.Text(new Vector2(110, 50), x => x.m_isEllipsis = ellipsis);
        t.text = text;
        return t;
    }

    [Fact]
    public void A_left_to_right_overflow_ends_in_an_ellipsis_at_the_available_width()
    {
        var rig = new TextRig();
        Config.Instance = new Config();
        try
        {
            var t = Overflowing(rig, true);
            var m = TextRig.Build(t);
            var gen = t.CachedTextGenerator;
            Assert.True(gen.LineCount >= 3);
            int unit = t.EllipsisUnit;
            var lines = gen.Lines;
            Assert.InRange(unit, lines[1].startCharIdx, lines[2].startCharIdx - 1);
            // The first unit of line 1 whose running width reaches the box less "…" and 3 pixels (or the line's last).
            var dots = Dots(t);
            float available = 110 - (FontAtlas.For(t.Font!).GetGlyph('\u2026', 20, false).Advance + 3f);
            float sum = 0;
            // The line's last unit is the answer if the sum never reaches the limit, which is why
            // the loop can stop one unit short of it.
            int expected = lines[2].startCharIdx - 1;
            for (int k = lines[1].startCharIdx; k < lines[2].startCharIdx - 1; k++) { sum += gen.Characters[k].charWidth; if (sum >= available) { expected = k; break; } }
            Assert.Equal(expected, unit);
            // The units before it, then "…" on its cursor; nothing after.
            Assert.Equal(4 * (unit + 1), m.Positions.Count);
            var glyph = m.Positions.Skip(4 * unit).Take(4).ToArray();
            // The glyph's offset from its own cursor, measured on a separate layout, is added to
            // the cursor of the unit it replaces. The tolerance leaves about half a pixel for
            // rounding.
            Assert.Equal(gen.Characters[unit].cursorPos.x + (dots.Verts[0].position.x - dots.Characters[0].cursorPos.x), glyph[0].x, 0.51f);
            Assert.True(glyph[0].y < lines[1].topY && glyph[0].y > lines[1].topY - lines[1].height);
        }
        finally { Config.Instance = null; }
    }

    [Fact]
    public void A_right_to_left_overflow_keeps_the_line_end_and_puts_the_ellipsis_at_its_left()
    {
        var rig = new TextRig();
        Config.Instance = new Config { IsRTLLan = true };
        try
        {
            var t = rig.Text(new Vector2(400, 50), x => { x.m_isEllipsis = true; x.supportHyperLink = true; });
            // Three paragraphs, the middle one the widest; the box fits it with a little room, so its first units make way for "…".
            t.text = "سلام\n<hyl=k>سلام</hyl> عليكم سلام عليكم\nسلام";
            // The width comes from the measured text, so it can only be set once the text is. The
            // 8 spare pixels are too few for the ellipsis, and that forces units of the widest
            // line to give way.
            t.RectTransform.SizeDelta = new Vector2(t.preferredWidth + 8, 50);
            var m = TextRig.Build(t);
            var gen = t.CachedTextGenerator;
            Assert.True(t.IsArabic);
            Assert.True(gen.LineCount >= 3);
            var lines = gen.Lines;
            int unit = t.EllipsisUnit, start1 = lines[1].startCharIdx, start2 = lines[2].startCharIdx;
            Assert.InRange(unit, start1, start2 - 1);
            // The offset is the number of units hidden at the start of the ellipsis line.
            Assert.Equal(unit - start1, t.EllipsisOffset);
            // Line 0 whole, the ellipsis line from the ellipsis unit on (its first units hidden).
            var link = Assert.Single(t.HyperlinkList);
            var box = Assert.Single(link.boxes);
            Assert.Equal(4 * (start2 - t.EllipsisOffset) + 4, m.Positions.Count);
            // The link's boxes read the output quads shifted back by the hidden units.
            Assert.InRange(link.startIndex, unit + 1, start2 - 1);
            var linkVerts = m.Positions.Skip(4 * (link.startIndex - t.EllipsisOffset)).Take(4 * (link.endIndex - link.startIndex)).ToList();
            Assert.Equal(linkVerts.Min(p => p.x), box.x, 0.01f);
            Assert.Equal(linkVerts.Max(p => p.x), box.x + box.width, 0.01f);
            var dots = Dots(t);
            // How far the glyph's right edge lies beyond its cursor plus its advance.
            float dotsRight = dots.Verts[1].position.x - dots.Characters[0].cursorPos.x - dots.Characters[0].charWidth;
            var ch = gen.Characters[unit];
            Assert.Equal(ch.cursorPos.x + ch.charWidth + dotsRight, m.Positions[4 * start1 + 1].x, 0.51f);
        }
        finally { Config.Instance = null; }
    }

    /// <summary>The "…" as the text lays it out (the widget's own second generator ends on the underline glyph).</summary>
    private static TextGenerator Dots(VexelText t)
    {
        var g = new TextGenerator();
        g.Populate("\u2026", t.GetGenerationSettings(t.RectTransform.Rect.size));
        return g;
    }

    [Fact]
    public void Overflow_without_ellipsis_is_magenta_in_a_developer_build_only()
    {
        var rig = new TextRig();
        var t = Overflowing(rig, false);
        Config.Instance = null; // no configuration: a developer build
        var m = TextRig.Build(t);
        Assert.NotEmpty(m.Colors);
        Assert.All(m.Colors, c => Assert.Equal(Magenta, c));
        Config.Instance = new Config { configdata = new ConfigData { Release = ReleaseType.RELEASE } };
        try
        {
            // Build marks the vertices dirty before rebuilding, so the new configuration takes
            // effect although the text has not changed.
            m = TextRig.Build(t);
            Assert.DoesNotContain(Magenta, m.Colors);
            // Without an ellipsis nothing is cut: the units beyond the box are drawn as well.
            Assert.Equal(4 * t.CachedTextGenerator.CharacterCount, m.Positions.Count);
        }
        finally { Config.Instance = null; }
    }

    [Fact]
    public void A_text_that_fits_draws_every_unit_and_no_ellipsis()
    {
        var rig = new TextRig();
        var t = rig.Text(new Vector2(300, 200), x => x.m_isEllipsis = true);
        t.text = "one\ntwo\nthree";
        var m = TextRig.Build(t);
        Assert.Equal(4 * t.text.Length, m.Positions.Count);
        // -1 means that nothing was cut, even though the ellipsis is switched on.
        Assert.Equal(-1, t.EllipsisUnit);
    }

    [Fact]
    public void Emoji_placeholders_draw_their_sprite_as_a_font_size_square()
    {
        var rig = new TextRig();
        // The table is shared by all texts, so it is emptied before the test and again at the end.
        VexelText.ClearEmojiDic();
        var tex = new Texture2D("emoji", 64, 32);
        // The sprite is the right half of a 64 by 32 texture: u runs from 32 / 64 = 0.5 to 1 and v
        // from 0 to 1, which gives the four corners expected in Uv1 below.
        VexelText.AddEmoji("1f600", Sprite.Create(tex, new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f)));
        try
        {
            var t = rig.Text(new Vector2(300, 100), x => x.SupportEmoji = true);
            t.text = "a\U0001F600b\U0001F602";   // the second one has no sprite
            var m = TextRig.Build(t);
            // An emoji takes two chars in the source string but one placeholder unit in the mesh,
            // so there are four units and 16 vertices.
            Assert.Equal(4 * 4, m.Positions.Count);
            var p = m.Positions.Skip(4).Take(4).ToArray();
            Assert.Equal(20, p[1].x - p[0].x, 0.01f);
            Assert.Equal(20, p[0].y - p[3].y, 0.01f);
            // The placeholder (an em quad, which the font lacks) advances by the font size: the picture stays clear of the next letter.
            Assert.True(m.Positions[8].x >= p[1].x - 0.5f, $"'b' at {m.Positions[8].x} overlaps the emoji ending at {p[1].x}");
            Assert.Equal(new[] { new Vector4(0.5f, 1, 0, 0), new Vector4(1, 1, 0, 0), new Vector4(1, 0, 0, 0), new Vector4(0.5f, 0, 0, 0) }, m.Uv1.Skip(4).Take(4));
            // Without a sprite: the placeholder's own (empty) glyph, no picture.
            Assert.All(m.Uv1.Skip(12).Take(4), uv => Assert.Equal(Vector4.zero, uv));
            Assert.All(m.Uv1.Take(4), uv => Assert.Equal(Vector4.zero, uv));
        }
        finally { VexelText.ClearEmojiDic(); }
    }

    [Fact]
    public void A_link_over_two_lines_gets_two_boxes_underlines_and_answers_clicks_in_both()
    {
        var rig = new TextRig();
        rig.Canvas.SceneObject.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        // The mouse is left out because the test feeds in the pointer events itself.
        es.UseMouse = false;
        var t = rig.Text(new Vector2(120, 100), x => x.supportHyperLink = true);
        t.SceneObject.AddComponent<HyperlinkClick>();
        string? clicked = null;
        t.OnClick = p => clicked = p;
        t.text = "Go <color=#00ff00><hyl=map>over the hills</hyl></color> now";
        rig.D.Step();
        var link = Assert.Single(t.HyperlinkList);
        Assert.Equal(2, link.boxes.Count);
        // The link takes the colour of the tag around it, and its underlines use the same colour.
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)link.col);
        var m = t.CanvasRenderer.Mesh;
        // Four vertices for each unit of the text, tags included, then one underline quad for each
        // of the two boxes.
        Assert.Equal(4 * t.text.Length + 8, m.Positions.Count);
        for (int b = 0; b < 2; b++)
        {
            var box = link.boxes[b];
            var under = m.Positions.Skip(4 * t.text.Length + 4 * b).Take(4).ToArray();
            // The underline runs along the bottom of the box and is 0.08 of the font size thick:
            // 0.08 * 20 = 1.6. Vertex 0 is its top left corner and vertex 2 its bottom right.
            Assert.Equal(new Vector3(box.x, box.y + 0.08f * 20, 0), under[0]);
            Assert.Equal(new Vector3(box.x + box.width, box.y, 0), under[2]);
            Assert.Equal(new Color32(0, 255, 0, 255), m.Colors[4 * t.text.Length + 4 * b]);
        }
        Assert.True(link.boxes[0].y > link.boxes[1].y);
        foreach (var box in link.boxes)
        {
            clicked = null;
            // Boxes are relative to the text's centre, which lies at (200, 200) on the 400 by 400
            // screen, hence the shift.
            var screen = new Vector2(200 + box.center.x, 200 + box.center.y);
            es.PointerDown(0, screen);
            es.PointerUp(0, screen);
            Assert.Equal("map", clicked);
        }
        // The point (55, -45) is inside the 120 by 100 widget, whose corner is at (60, -50), but
        // outside both boxes. A miss gives false and an empty string, not null.
        var miss = new PointerEventData(es) { Position = new Vector2(200 + 55, 200 - 45) };
        Assert.False(t.IsClickHyperlink(miss, out var none));
        Assert.Equal("", none);
    }

    [Fact]
    public void A_first_line_lower_than_the_font_still_gets_link_boxes()
    {
        var rig = new TextRig();
        var t = rig.Text(new Vector2(300, 100), x => x.supportHyperLink = true);
        t.text = "<size=8>small</size>\n<hyl=1>link</hyl>";
        TextRig.Build(t);
        var box = Assert.Single(Assert.Single(t.HyperlinkList).boxes);
        // The box is measured on the second line, at the widget's size of 20, and must not shrink
        // to the size 8 of the line above.
        Assert.True(box.width > 0 && box.height >= 20);
    }
}
