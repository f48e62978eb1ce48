/*
 * Re-breaks right-to-left paragraphs and emits them on the generator's line positions.
 * FindRewrapParagraphs collects the wrapped paragraphs and has BreakParagraph split them, with
 * Record storing the lines and moving the ellipsis if it falls on one. EmitRewrapped then walks
 * the units, passing collected paragraphs to EmitParagraph and drawing the others in place. The
 * static lists carry the result between these steps, so finding and emitting must happen within
 * one build; BuildMesh clears the lists afterwards.
 */
using Vantor.Engine;

namespace Vantor;

// Right-to-left re-wrap: the generator wraps the shaped (visually ordered) string from its left,
// which puts a paragraph's logical end on its top line. Paragraphs the generator wrapped are
// broken again from their last unit down, so their logical start lands on the top line.
public partial class VexelText
{
    // Paragraphs to re-wrap: [first unit, last unit, the generator's first line, its line count].
    private static readonly List<int[]> s_rewrapParagraphs = new();
    // Re-wrapped lines: [first unit, last unit, width] or [first unit, last unit, words' width, space run's width],
    // recorded from each paragraph's end backward; s_lineParagraph holds each one's paragraph.
    private static readonly List<int[]> s_rewrapLines = new();
    /// <summary>
    /// Parallel to s_rewrapLines. A paragraph's entries are contiguous, which EmitParagraph relies
    /// on to find and count them.
    /// </summary>
    private static readonly List<int> s_lineParagraph = new();

    private bool m_ellipsisFoundInRewrap;

    /// <summary>
    /// Returns whether there are re-wrapped lines to emit. It runs after Truncate, because it reads
    /// the final layout and Record needs the ellipsis line.
    /// </summary>
    private bool FindRewrapParagraphs(TextGenerator gen, string str)
    {
        s_rewrapParagraphs.Clear();
        s_rewrapLines.Clear();
        s_lineParagraph.Clear();
        var lines = gen.Lines;
        if (!IsRightToLeft || HorizontalOverflow != HorizontalWrapMode.Wrap || lines.Count < 2) return false;
        int paragraphs = 1;
        foreach (char c in str) if (c == '\n') paragraphs++;
        // With no more lines than paragraphs, the generator did not wrap anything.
        if (paragraphs >= lines.Count) return false;
        int s = 0, x = 1, p = 0;
        while (s <= str.Length && p < paragraphs)
        {
            int nl = str.IndexOf('\n', s);
            int length = (nl < 0 ? str.Length : nl) - s;
            bool last = p == paragraphs - 1;
            int next = s + length + (last ? 0 : 1);
            if (x < lines.Count && lines[x].startCharIdx != next)
            {
                // The paragraph's end was not laid out, so its widths are incomplete and it is
                // left as it is.
                if (next - 1 >= gen.CharacterCount) break;
                int first = x - 1;
                while (x < lines.Count && lines[x].startCharIdx < next) x++;
                s_rewrapParagraphs.Add(new[] { s, next - 1, first, x - first });
            }
            x++;
            s = next;
            p++;
        }
        m_ellipsisFoundInRewrap = false;
        for (int i = 0; i < s_rewrapParagraphs.Count; i++) BreakParagraph(gen, str, i);
        return s_rewrapLines.Count > 0;
    }

    /// <summary>
    /// Fills lines greedily from the paragraph's last unit down. U is the width of the word being
    /// read, V that of the space run before it, and T that of the finished words with the spaces
    /// between them. E is the current line's last unit, H the lowest unit of the latest space run,
    /// and K the generator line the result will occupy.
    /// </summary>
    private void BreakParagraph(TextGenerator gen, string str, int index)
    {
        var para = s_rewrapParagraphs[index];
        var chars = gen.Characters;
        float limit = RectTransform.Rect.width * PixelsPerUnit;
        float U = 0, V = 0, T = 0;
        int E = para[1], H = para[1], K = para[2];
        for (int u = para[1]; u >= para[0]; u--)
        {
            float w = chars[u].charWidth;
            // Units without width, such as tags, cost no room but stay inside the recorded range.
            if (w <= 0) continue;
            if (IsSpace(str[u]))
            {
                // Spaces met before the line has a word are not counted in its width.
                if (U == 0 && T == 0) { H = u; V = 0; continue; }
                if (U > 0) { T += V + U; V = 0; }
                U = 0;
                V += w;
                H = u;
                continue;
            }
            if (V + T + U + w <= limit) { U += w; continue; }
            if (T != 0)
            {
                // The current word does not fit, so the line ends at the space run and the word
                // moves on whole. With limit 100, words of 40 and 40 and a space of 10 between
                // them make T 90; after another space of 10, the next glyph overflows and the line
                // is recorded as 90 plus 10.
                Record(index, K, gen, new[] { H, E, (int)T, (int)V });
                U += w;
                H -= 1;
                E = H;
            }
            else if (U != 0)
            {
                // A lone word wider than the line is split just above the unit that overflows.
                Record(index, K, gen, new[] { u + 1, E, (int)U });
                U = w;
                H = E = u;
            }
            else
            {
                // A single unit wider than the limit gets a line to itself, so the loop still
                // advances.
                Record(index, K, gen, new[] { u, E, (int)w });
                U = 0;
                H = E = u - 1;
            }
            K++;
            V = T = 0;
        }
        if (H >= para[0]) Record(index, K, gen, new[] { para[0], E, (int)(U + V + T) });
    }

    /// <summary>
    /// Stores a line and, the first time one lands on the ellipsis line, replaces Truncate's choice
    /// of unit, which was based on the generator's own breaks. It drops units from the low end
    /// until they make room: with an ellipsis 14 wide and units 6 wide, the third unit is replaced.
    /// </summary>
    private void Record(int paragraph, int lineIndex, TextGenerator gen, int[] line)
    {
        s_rewrapLines.Add(line);
        s_lineParagraph.Add(paragraph);
        if (!m_ellipsisOn || m_ellipsisFoundInRewrap || lineIndex != m_ellipsisLine) return;
        m_ellipsisFoundInRewrap = true;
        var chars = gen.Characters;
        float dots = TemporaryEllipsisWidth;
        float sum = 0;
        m_ellipsisUnit = line[1];
        for (int u = line[0]; u <= line[1]; u++)
        {
            sum += chars[u].charWidth;
            if (sum >= dots)
            {
                m_ellipsisUnit = u;
                m_ellipsisIndex = u;
                // Counted from the paragraph's start, since the low units of the paragraph belong
                // to lines below the ellipsis and get no quads either.
                m_ellipsisOffset = u - s_rewrapParagraphs[paragraph][0];
                break;
            }
        }
    }

    private float TemporaryEllipsisWidth => TemporaryTextGenerator.CharacterCount > 0 ? TemporaryTextGenerator.Characters[0].charWidth : 0;

    private void EmitRewrapped(VertexHelper vh, TextGenerator gen, string str, List<UIVertex> scratch)
    {
        var chars = gen.Characters;
        var lines = gen.Lines;
        int units = scratch.Count / 4;
        int hAlign = (int)Alignment % 3;
        float rightEdge = chars[gen.CharacterCount - 1].cursorPos.x + chars[gen.CharacterCount - 1].charWidth;
        // Anchor shared by the re-wrapped lines: the first unit's left edge, the last unit's right
        // edge, or the middle of the generator's last line.
        float x0 = hAlign switch
        {
            0 => chars[0].cursorPos.x,
            2 => rightEdge,
            _ => (rightEdge + chars[lines[^1].startCharIdx].cursorPos.x) * 0.5f,
        };
        int line = 0, paragraph = 0;
        for (int k = 0; k < units; k++)
        {
            if (paragraph < s_rewrapParagraphs.Count && k == s_rewrapParagraphs[paragraph][0])
            {
                var para = s_rewrapParagraphs[paragraph];
                EmitParagraph(vh, gen, str, scratch, paragraph, x0, hAlign);
                paragraph++;
                // Jumps to the paragraph's last unit; the loop's increment then continues after
                // it.
                k = para[1];
                continue;
            }
            while (line + 1 < lines.Count && lines[line + 1].startCharIdx <= k) line++;
            if (m_drawMagenta) { AddMagentaQuad(vh, scratch, k, Vector3.zero); continue; }
            if (m_ellipsisOn)
            {
                if (line > m_ellipsisLine) return;
                if (line == m_ellipsisLine)
                {
                    if (k < m_ellipsisUnit) continue;
                    if (k == m_ellipsisUnit) { AddEllipsisGlyph(vh, gen, true); continue; }
                }
            }
            AddPlainQuad(vh, scratch, k, Vector3.zero);
        }
    }

    private void EmitParagraph(VertexHelper vh, TextGenerator gen, string str, List<UIVertex> scratch, int paragraph, float x0, int hAlign)
    {
        var para = s_rewrapParagraphs[paragraph];
        var chars = gen.Characters;
        var lines = gen.Lines;
        int firstRecorded = s_lineParagraph.IndexOf(paragraph);
        int n = 0;
        for (int i = firstRecorded; i >= 0 && i < s_lineParagraph.Count && s_lineParagraph[i] == paragraph; i++) n++;
        // More lines than the generator reserved would run into the next paragraph, so its own
        // breaks are kept and just their order is reversed.
        if (para[3] < n)
        {
            EngineLog.Log(string.Format("---倒置行数大于原行数 startLine = {0}, endLine = {1}, lineNub = {2}", para[2], para[3], n));
            EmitSwapped(vh, gen, str, scratch, para, x0);
            return;
        }
        float dx = 0, dy = 0;
        // Records start with the highest units, on the top line. Going through them backward emits
        // units in ascending order, the order BuildHyperlinks expects.
        for (int r = n - 1; r >= 0; r--)
        {
            var rec = s_rewrapLines[firstRecorded + r];
            int L = para[2] + r;
            if (m_ellipsisOn && L > m_ellipsisLine) continue;
            // The line's whole advance: its words and the space run at its low end.
            float width = rec[2] + (rec.Length == 4 ? rec[3] : 0);
            float pen = hAlign switch { 1 => x0 - width / 2, 2 => x0 - width, _ => x0 };
            for (int u = rec[0]; u <= rec[1]; u++)
            {
                var ch = chars[u];
                // A unit without width reuses the shift of the unit before it.
                if (ch.charWidth > 0)
                {
                    dx = pen - ch.cursorPos.x;
                    dy = lines[L].topY - ch.cursorPos.y;
                    pen += ch.charWidth;
                }
                var offset = new Vector3(dx, dy, 0);
                if (m_ellipsisOn && L == m_ellipsisLine)
                {
                    if (u < m_ellipsisUnit) continue;
                    if (u == m_ellipsisUnit) { AddEllipsisGlyph(vh, gen, true, dx); continue; }
                }
                if (m_drawMagenta) AddMagentaQuad(vh, scratch, u, offset);
                else AddQuad(vh, scratch, str, u, offset);
            }
        }
    }

    /// <summary>The generator's own lines of a paragraph, drawn in reverse order (the re-wrap needed more lines than it had).</summary>
    private void EmitSwapped(VertexHelper vh, TextGenerator gen, string str, List<UIVertex> scratch, int[] para, float x0)
    {
        var lines = gen.Lines;
        int units = scratch.Count / 4;
        int first = para[2], last = para[2] + para[3] - 1;
        for (int l = first; l <= last; l++)
        {
            if (m_ellipsisOn && last - l > m_ellipsisLine) continue;
            int start = lines[l].startCharIdx;
            int end = l + 1 < lines.Count ? lines[l + 1].startCharIdx - 1 : units - 1;
            var offset = new Vector3(0, lines[first + last - l].topY - lines[l].topY, 0);
            for (int u = start; u <= end && u < units; u++)
            {
                if (m_drawMagenta) AddMagentaQuad(vh, scratch, u, offset);
                else AddQuad(vh, scratch, str, u, offset);
                if (m_ellipsisOn && last - l == m_ellipsisLine && u == m_ellipsisUnit) AddEllipsisGlyph(vh, gen, false);
            }
        }
    }
}
