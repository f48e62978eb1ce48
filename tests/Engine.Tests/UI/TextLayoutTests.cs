/*
 * Checks text layout in the generator alone, in the Text component on a canvas, and in the choice
 * of a default font when the configured file is missing. Generator tests pass a text and the
 * result of Settings to Populate, then read characters, lines and vertices from the same
 * generator, which a further Populate fills anew. Component tests step a frame so that scale and
 * mesh are current, then compare the mesh with a generator's output. The last class changes static
 * font paths and has to put them back.
 */
using Vantor.Engine;
using static Vantor.Engine.Tests.UiFixture;

namespace Vantor.Engine.Tests;

public class TextLayoutTests
{
    /// <summary>
    /// The centre pivot puts the origin in the middle of the box, so a 300 × 200 box runs from -150
    /// to 150 across and from 100 down to -100. Lines below the box are kept unless a test sets
    /// Truncate, and the sizes 10 and 40 matter only once best fit is on.
    /// </summary>
    private static TextGenerationSettings Settings(Font font, Vector2 box, TextAnchor anchor = TextAnchor.UpperLeft, int size = 20) => new()
    {
        font = font, color = Color.white, fontSize = size, lineSpacing = 1, richText = true, scaleFactor = 1,
        textAnchor = anchor, generationExtents = box, pivot = new Vector2(0.5f, 0.5f),
        horizontalOverflow = HorizontalWrapMode.Wrap, verticalOverflow = VerticalWrapMode.Overflow,
        resizeTextMinSize = 10, resizeTextMaxSize = 40,
    };

    private static int Quads(TextGenerator g) => g.VertexCount / 4;

    /// <summary>
    /// Text that only looks like a tag is drawn: tag names are case-sensitive, so all 8 units of
    /// the upper-case B row show, and the unknown hyl gives 7 + 1 + 6 = 14. In the row with the
    /// unclosed b, only the three units of the i tag vanish, leaving 3 quads. A colour tag without
    /// a value still counts as a tag.
    /// </summary>
    [Theory]
    [InlineData("abc", 3)]
    [InlineData("a b\tc\nd", 4)]
    [InlineData("<color=#ff0000>ab</color>c", 3)]
    [InlineData("<b>x</b><i>y</i>", 2)]
    [InlineData("<size=30>A</size><color>B</color>", 2)]
    [InlineData("<B>x</B>", 8)]
    [InlineData("<b<i>x", 3)]
    [InlineData("<hyl=1>x</hyl>", 14)]
    [InlineData("", 0)]
    public void EveryUnitButBlanksAndTagsGetsOneQuad(string text, int quads)
    {
        HeadlessDriver.Start();
        var g = new TextGenerator();
        g.Populate(text, Settings(DejaVu(), new Vector2(500, 100)));
        Assert.Equal(quads, Quads(g));
        // Blanks and tag units draw nothing but keep their entries, so an index into the
        // characters is also an index into the text.
        Assert.Equal(text.Length, g.CharacterCount);
    }

    [Fact]
    public void TagsColourSizeAndHideTheirUnits()
    {
        HeadlessDriver.Start();
        var g = new TextGenerator();
        // The opening colour tag fills indices 0 to 14, so the first a is character 15. The
        // vertices skip the tags: 0 to 3 are the red a, 4 to 7 the white one and 8 to 11 the large
        // one.
        const string s = "<color=#ff0000>a</color>a<size=40>a</size>";
        g.Populate(s, Settings(DejaVu(), new Vector2(500, 100)));
        Assert.Equal(new Color32(255, 0, 0, 255), g.Verts[0].color);
        Assert.Equal(new Color32(255, 255, 255, 255), g.Verts[4].color);
        // Tag units take no room: the cursor does not move through them.
        Assert.Equal(0f, g.Characters[3].charWidth);
        Assert.Equal(g.Characters[0].cursorPos.x, g.Characters[15].cursorPos.x);
        // Top left less bottom left corner gives the height of a glyph. Size 40 against 20 should
        // about double it, and the factor 1.7 leaves some slack.
        float h1 = g.Verts[4].position.y - g.Verts[7].position.y, h2 = g.Verts[8].position.y - g.Verts[11].position.y;
        Assert.True(h2 > h1 * 1.7f, $"size 40 glyph {h2} vs size 20 glyph {h1}");
        // Quad corners: top left, top right, bottom right, bottom left.
        Assert.True(g.Verts[0].position.x < g.Verts[1].position.x && g.Verts[1].position.y > g.Verts[2].position.y);
        Assert.Equal(g.Verts[0].position.x, g.Verts[3].position.x);
    }

    [Fact]
    public void CursorAdvancesAndSpacesTakeRoom()
    {
        HeadlessDriver.Start();
        var g = new TextGenerator();
        g.Populate("ab cd", Settings(DejaVu(), new Vector2(500, 100)));
        // Each character's cursor plus its width must be the next one's cursor, so the space at
        // index 2 has to carry a width of its own.
        for (int i = 0; i + 1 < 5; i++)
            Near(g.Characters[i].cursorPos.x + g.Characters[i].charWidth, g.Characters[i + 1].cursorPos.x);
        Assert.True(g.Characters[2].charWidth > 0);
        Assert.All(g.Characters, c => Assert.Equal(g.Lines[0].topY, c.cursorPos.y));
    }

    [Fact]
    public void WrapsAtSpacesAndSpacesLines()
    {
        HeadlessDriver.Start();
        var font = DejaVu();
        var g = new TextGenerator();
        // The box is made one unit wider than the first two words, so the third must wrap whatever
        // the font's exact widths are.
        float two = g.GetPreferredWidth("aaa bbb", Settings(font, Vector2.zero));
        var st = Settings(font, new Vector2(two + 1, 200));
        g.Populate("aaa bbb ccc", st);
        Assert.Equal(2, g.LineCount);
        // Index 8 is the first c: the space at 7 stays at the end of the first line and does not
        // indent the second.
        Assert.Equal(8, g.Lines[1].startCharIdx);
        Near(g.Lines[0].topY - g.Lines[0].height, g.Lines[1].topY, 1f);
        // Both lines start at the box's left edge.
        Near(-(two + 1) / 2, g.Characters[0].cursorPos.x, 1f);
        Near(-(two + 1) / 2, g.Characters[8].cursorPos.x, 1f);

        st.lineSpacing = 2;
        g.Populate("aaa bbb ccc", st);
        // The step from one line's top to the next is the line height times lineSpacing, here
        // twice the height.
        Near(g.Lines[0].topY - 2 * g.Lines[0].height, g.Lines[1].topY, 1f);

        // A single word longer than the line breaks between characters; explicit line feeds always break.
        g.Populate("aaaaaaaaaaaaaaaaaaaa", Settings(font, new Vector2(60, 500)));
        Assert.True(g.LineCount > 2);
        g.Populate("a\nb", Settings(font, new Vector2(500, 500)));
        // The line feed at index 1 belongs to the line it ends, so the second line starts at 2.
        Assert.Equal(new[] { 0, 2 }, g.Lines.Select(l => l.startCharIdx));

        // Without wrapping one line holds it all.
        st = Settings(font, new Vector2(40, 200)); st.horizontalOverflow = HorizontalWrapMode.Overflow;
        g.Populate("aaa bbb ccc", st);
        Assert.Equal(1, g.LineCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.UpperCenter)]
    [InlineData(TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void AlignsLinesInTheBox(TextAnchor anchor)
    {
        HeadlessDriver.Start();
        var g = new TextGenerator();
        var box = new Vector2(300, 200);
        g.Populate("Hello", Settings(DejaVu(), box, anchor));
        float left = g.Characters[0].cursorPos.x;
        float right = g.Characters[4].cursorPos.x + g.Characters[4].charWidth;
        float top = g.Lines[0].topY, height = g.Lines[0].height;
        // The anchor's number splits into a column (remainder by 3) and a row (quotient by 3):
        // MiddleCenter is 4, so column 1 and row 1, and LowerRight is 8, so 2 and 2. The expected
        // edges then follow from the box's limits at ±150 and ±100 and the measured text size.
        int h = (int)anchor % 3, v = (int)anchor / 3;
        float expectedLeft = h switch { 0 => -150, 1 => -(right - left) / 2, _ => 150 - (right - left) };
        float expectedTop = v switch { 0 => 100, 1 => height / 2f, _ => -100 + height };
        Near(expectedLeft, left, 1f);
        Near(expectedTop, top, 1f);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        HeadlessDriver.Start();
        var font = DejaVu();
        var g = new TextGenerator();
        var st = Settings(font, new Vector2(120, 60));
        // Truncate makes a size that is too large lose characters, so the full count of 28 below
        // shows that the chosen size holds the whole text.
        st.resizeTextForBestFit = true; st.verticalOverflow = VerticalWrapMode.Truncate;
        g.Populate("several words that need room", st);
        int used = g.FontSizeUsedForBestFit;
        Assert.InRange(used, 10, 39);
        Assert.Equal(28, g.CharacterCount);
        Assert.True(g.LayoutHeight <= 60);
        // The largest size would not fit.
        var g2 = new TextGenerator();
        // Laid out at 40 with vertical overflow left on, so LayoutHeight covers the lines that
        // pass the box. This is why the range above ends at 39.
        g2.Populate("several words that need room", Settings(font, new Vector2(120, 60), size: 40));
        Assert.True(g2.LayoutHeight > 60);

        st.generationExtents = new Vector2(1000, 1000);
        g.Populate("short", st);
        // Best fit also enlarges: the font size is 20, but with ample room the result is the upper
        // limit of 40.
        Assert.Equal(40, g.FontSizeUsedForBestFit);
    }

    [Fact]
    public void TruncationDropsLinesThatDoNotFit()
    {
        HeadlessDriver.Start();
        var g = new TextGenerator();
        var st = Settings(DejaVu(), new Vector2(500, 50));
        st.verticalOverflow = VerticalWrapMode.Truncate;
        g.Populate("one\ntwo\nthree", st);
        Assert.Equal(2, g.LineCount);
        // The two lines that are kept hold 4 units each with their line feeds, which makes 8; the
        // line feeds draw nothing, so 6 quads remain.
        Assert.Equal(8, g.CharacterCount);
        Assert.Equal(6, Quads(g));
    }

    [Fact]
    public void ChineseFallsBackToTheCjkFont()
    {
        HeadlessDriver.Start();
        var font = DejaVu();
        // Makes sure that the main font lacks the character, as otherwise the test would pass
        // without any fallback.
        Assert.False(FontAtlas.For(font).HasCharacter('中'));
        var g = new TextGenerator();
        g.Populate("中文", Settings(font, new Vector2(500, 100)));
        Assert.Equal(2, Quads(g));
        Assert.True(g.Verts[1].position.x - g.Verts[0].position.x > 10);
        Assert.Equal(2, g.CharacterCountVisible);
    }

    [Fact]
    public void TextComponentBuildsScaledQuadsAndReportsPreferredSize()
    {
        var (driver, canvas) = Start(1080, 1920);
        canvas.SceneObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0;
        var text = Add<Text>(canvas, "t", new Vector2(300, 100));
        text.Font = DejaVu(); text.FontSize = 20; text.TextValue = "Hi there";
        driver.Step();
        // The scaler follows the width alone, and 1080 / 640 = 1.6875; at a width of 640 the scale
        // is 1, as checked further down.
        Near(1.6875f, text.PixelsPerUnit);
        var m = text.CanvasRenderer.Mesh;
        // The text has 8 characters, and the space draws no quad.
        Assert.Equal(7 * 4, m.VertexCount);
        var gen = text.CachedTextGenerator;
        // The generator works in screen pixels and the mesh in canvas units, hence the division.
        // The tolerance of 0.6 is about one pixel, 1 / 1.6875 ≈ 0.59.
        Near(gen.Verts[0].position.x / 1.6875f, m.Positions[0].x, 0.6f);
        float pw = text.PreferredWidth;
        Assert.InRange(pw, 50, 150);
        Assert.InRange(text.PreferredHeight, 15, 40);
        Assert.Same(FontAtlas.For(text.Font!).Texture, text.CanvasRenderer.Texture);

        // A new canvas scale lays the text out again at the new pixel size.
        float glyphWidth = gen.Verts[1].position.x - gen.Verts[0].position.x;
        // The component refills the same generator, so the old glyph width had to be stored before
        // this. The new width should be about 1 / 1.6875 ≈ 0.59 of it, below the limit of 0.75.
        driver.Backend.Resize(640, 1136);
        driver.Step();
        Near(1f, text.PixelsPerUnit);
        Assert.True(gen.Verts[1].position.x - gen.Verts[0].position.x < glyphWidth * 0.75f);
        Near(gen.Verts[0].position.x, text.CanvasRenderer.Mesh.Positions[0].x, 0.01f);
    }

    [Fact]
    public void ATextThatGrowsTheAtlasWhileLaidOutGetsTheGrownGlyphWindows()
    {
        var (d, canvas) = Start();
        var font = DejaVu();
        var small = Add<Text>(canvas, "small", new Vector2(500, 100));
        small.Font = font;
        small.TextValue = "abc";
        // Gives the small text a mesh before the atlas grows, so its texture coordinates would be
        // out of date if growth did not rebuild it.
        d.Step();
        // Hundreds of new large glyphs: the atlas grows several times during this one layout.
        var big = Add<Text>(canvas, "big", new Vector2(500, 900));
        big.Font = font;
        big.FontSize = 60;
        big.TextValue = string.Concat(Enumerable.Range(0x0410, 96).Select(i => (char)i)) + string.Concat(Enumerable.Range(0x0391, 25).Select(i => (char)i));
        d.Step();
        foreach (var t in new[] { small, big })
        {
            // Compares the coordinates in the mesh with those of a fresh layout, which reads the
            // atlas as it is now. The small text is checked as well, though only the big one made
            // the atlas grow.
            var drawn = t.SceneObject.GetComponent<CanvasRenderer>()!.Mesh.Uv0;
            var fresh = new TextGenerator();
            fresh.Populate(t.TextValue, t.GetGenerationSettings(t.RectTransform.Rect.size));
            Assert.Equal(fresh.Verts.Count, drawn.Count);
            for (int i = 0; i < drawn.Count; i++)
                Assert.True((drawn[i] - fresh.Verts[i].uv0).sqrMagnitude < 1e-10, $"{t.SceneObject.Name} vertex {i}: {drawn[i]} drawn, {fresh.Verts[i].uv0} in the atlas");
        }
    }
}

/// <summary>
/// Works on static settings, the default font path and the fallback list, so the test restores both
/// in a finally block even when a check fails.
/// </summary>
public class MissingUiFontTests
{
    [Fact]
    public void AMissingUiFontIsNamedAndAFallbackDrawsTheText()
    {
        var (_, canvas) = UiFixture.Start();
        var errors = new List<string>();
        EngineLog.MessageReceived += (text, _, kind) => { if (kind == LogKind.Error) errors.Add(text); };
        string saved = Text.DefaultFontPath;
        // A copy is needed because the list itself is cleared below, and the finally block refills
        // it from here.
        var fallbacks = FontAtlas.FallbackFontPaths.ToList();
        string missing = Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        try
        {
            Text.DefaultFontPath = missing;
            var t = UiFixture.Add<Text>(canvas, "Label", new Vector2(300, 60));
            t.TextValue = "Hello";
            // The label gets no font of its own, so reading Font goes through the default path and
            // ends at the fallback.
            Assert.Equal("DejaVuSans", t.Font?.Name);
            var g = new TextGenerator();
            Assert.True(g.Populate(t.TextValue, t.GetGenerationSettings(new Vector2(300, 60))));
            Assert.Equal(5 * 4, g.VertexCount);
            // Needs DejaVu Sans installed at this very path, and the message must name both the
            // missing file and the one used instead.
            Assert.Equal($"UI font missing: {missing} (no such file); using /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf instead", Assert.Single(errors));
            _ = Text.DefaultFont;
            Assert.Single(errors); // said once

            // Nothing to fall back on: the error says so.
            FontAtlas.FallbackFontPaths.Clear();
            // A different missing path, because the first one has already been reported and would
            // not show that a new error is raised.
            Text.DefaultFontPath = missing + ".2";
            Assert.Null(Text.DefaultFont);
            Assert.Contains("none of the fallback fonts", errors[^1]);
            Assert.Contains(missing + ".2", errors[^1]);
        }
        finally
        {
            Text.DefaultFontPath = saved;
            FontAtlas.FallbackFontPaths.Clear();
            FontAtlas.FallbackFontPaths.AddRange(fallbacks);
        }
    }
}
