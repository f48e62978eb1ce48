/*
 * Builds the mesh of a long Arabic text in a narrow box and compares the height of its glyphs with
 * the lines the text generator reports. With IsRTLLan set, the end of the shaped string, where the
 * sentence logically starts, must land on the top line; without it, glyphs must stay on the
 * generator's own lines. Config.Instance is static, so the first test clears it in a finally
 * block.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Right-to-left paragraphs that the generator wrapped are broken again from their logical start.</summary>
public class VexelTextRewrapTests
{
    [Theory]
    [InlineData(TextAnchor.UpperRight)]
    [InlineData(TextAnchor.UpperLeft)]
    public void A_wrapped_paragraph_shows_its_logical_start_on_its_top_line(TextAnchor anchor)
    {
        var rig = new TextRig();
        Config.Instance = new Config { IsRTLLan = true };
        try
        {
            // The width of 120 forces at least two lines. Around a centred pivot it reaches from
            // -60 to 60, and the glyph check at the end allows 1 more on each side.
            var t = rig.Text(new Vector2(120, 200), x => x.Alignment = anchor);
            t.text = "سلام عليكم يا صديقي العزيز";
            var m = TextRig.Build(t);
            var gen = t.CachedTextGenerator;
            Assert.True(gen.LineCount >= 2);
            string s = t.text;
            // The mesh keeps four vertices for each UTF-16 unit, even for units that draw nothing,
            // so unit k starts at vertex 4k. Mid relies on this: vertices 0 and 2 of a quad are
            // opposite corners, and their mean y is the middle of the glyph.
            Assert.Equal(4 * s.Length, m.Positions.Count);
            // The shaped string runs visually left to right, so its last units are the logical start.
            float top0 = gen.Lines[0].topY, top1 = gen.Lines[1].topY;
            float Mid(int unit) => (m.Positions[4 * unit].y + m.Positions[4 * unit + 2].y) / 2;
            // Spaces are passed over at both ends because they have no visible quad to measure.
            int lastGlyph = Enumerable.Range(0, s.Length).Last(k => !VexelText.IsSpace(s[k]));
            int firstGlyph = Enumerable.Range(0, s.Length).First(k => !VexelText.IsSpace(s[k]));
            Assert.InRange(Mid(lastGlyph), top0 - gen.Lines[0].height, top0);
            Assert.True(Mid(firstGlyph) < top1, $"the logical end should be on a lower line ({Mid(firstGlyph)} vs line 1 top {top1})");
            // Glyphs stay inside the box.
            Assert.All(m.Positions.Where(p => p != Vector3.zero), p => Assert.InRange(p.x, -61f, 61f));
        }
        finally { Config.Instance = null; }
    }

    [Fact]
    public void Without_the_right_to_left_language_the_generator_lines_stay()
    {
        var rig = new TextRig();
        var t = rig.Text(new Vector2(120, 200));
        t.text = "سلام عليكم يا صديقي العزيز";
        var m = TextRig.Build(t);
        var gen = t.CachedTextGenerator;
        for (int k = 0; k < t.text.Length; k++)
        {
            // Units without a visible quad have no meaningful height, so they are left out.
            if (TextRig.IsZeroSize(m, k)) continue;
            int line = Enumerable.Range(0, gen.LineCount).Last(l => gen.Lines[l].startCharIdx <= k);
            float mid = (m.Positions[4 * k].y + m.Positions[4 * k + 2].y) / 2;
            Assert.InRange(mid, gen.Lines[line].topY - gen.Lines[line].height, gen.Lines[line].topY);
        }
    }
}
