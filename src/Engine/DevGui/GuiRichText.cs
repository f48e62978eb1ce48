/*
 * Splits marked-up text into runs that each have one size and colour. Parse buffers plain
 * characters and emits them as a run whenever a recognised tag or a line break arrives. Sizes and
 * colours sit on separate stacks, so their tags may overlap without being strictly nested.
 */
namespace Vantor.Engine;

/// <summary>
/// The markup of developer-GUI texts: &lt;size=N&gt;, &lt;color=#RRGGBB[AA]&gt; or a colour name,
/// &lt;b&gt; and &lt;i&gt; (kept as plain weight), each closed by its end tag. Anything else
/// shows as written.
/// </summary>
internal static class GuiRichText
{
    /// <summary>
    /// LineBreak means the line ends after this run, whose text may then be empty.
    /// </summary>
    internal readonly record struct Run(string Text, int Size, Color Color, bool LineBreak);

    /// <summary>
    /// Only a quick filter: "a &gt; b &lt; c" passes, yet Parse returns it as written.
    /// </summary>
    public static bool HasMarkup(string text) => text.Contains('<') && text.Contains('>');

    /// <summary>The largest font size the text asks for.</summary>
    public static int MaxSize(string text, int baseSize)
    {
        if (!HasMarkup(text)) return baseSize;
        // Starting from the base size means smaller tags never lower the result: base 16 with a
        // size 10 run gives 16.
        int max = baseSize;
        foreach (var r in Parse(text, baseSize, Color.white)) max = Math.Max(max, r.Size);
        return max;
    }

    public static List<Run> Parse(string text, int baseSize, Color baseColor)
    {
        var runs = new List<Run>();
        var sizes = new Stack<int>(); var colors = new Stack<Color>();
        int size = baseSize; var color = baseColor;
        var sb = new System.Text.StringBuilder();
        void Flush(bool lineBreak)
        {
            // The run takes the size and colour in force now, so Parse has to flush before a tag
            // changes them.
            if (sb.Length > 0 || lineBreak) runs.Add(new Run(sb.ToString(), size, color, lineBreak));
            sb.Clear();
        }
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n') { Flush(true); continue; }
            if (c == '<')
            {
                int end = text.IndexOf('>', i + 1);
                if (end > i && TryTag(text.AsSpan(i + 1, end - i - 1), out var kind, out var value))
                {
                    Flush(false);
                    switch (kind)
                    {
                        // The old size is pushed even when the value is invalid, so the end tag
                        // still has its match. A size of 500 is capped at 200; 0 leaves the size
                        // as it was.
                        case "size": sizes.Push(size); if (int.TryParse(value, out var s) && s > 0) size = Math.Min(s, 200); break;
                        case "/size": if (sizes.Count > 0) size = sizes.Pop(); break;
                        case "color": colors.Push(color); color = ParseColor(value, color); break;
                        case "/color": if (colors.Count > 0) color = colors.Pop(); break;
                    }
                    // Continues after the closing bracket; b and i tags match no case and simply
                    // vanish.
                    i = end;
                    continue;
                }
            }
            sb.Append(c);
        }
        Flush(false);
        return runs;
    }

    private static bool TryTag(ReadOnlySpan<char> tag, out string kind, out string value)
    {
        kind = value = "";
        int eq = tag.IndexOf('=');
        var name = (eq >= 0 ? tag[..eq] : tag).Trim().ToString().ToLowerInvariant();
        // Quotes around the value are dropped, so size="20" reads as 20.
        value = eq >= 0 ? tag[(eq + 1)..].Trim().Trim('"').ToString() : "";
        kind = name;
        return name is "size" or "/size" or "color" or "/color" or "b" or "/b" or "i" or "/i";
    }

    private static Color ParseColor(string v, Color fallback)
    {
        if (v.StartsWith('#') && (v.Length == 7 || v.Length == 9)
            && uint.TryParse(v.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out uint hex))
        {
            // Six digits get full alpha: FF8000 becomes FF8000FF, so both forms unpack alike.
            if (v.Length == 7) hex = (hex << 8) | 0xFF;
            return new Color((hex >> 24 & 0xFF) / 255f, (hex >> 16 & 0xFF) / 255f, (hex >> 8 & 0xFF) / 255f, (hex & 0xFF) / 255f);
        }
        // An unknown name or malformed hex value keeps the current colour.
        return v.ToLowerInvariant() switch
        {
            "white" => Color.white, "black" => Color.black, "red" => Color.red, "green" => Color.green,
            "blue" => Color.blue, "grey" or "gray" => Color.gray, "yellow" => new Color(1, 0.92f, 0.016f, 1),
            "cyan" => new Color(0, 1, 1, 1), "orange" => new Color(1, 0.65f, 0, 1),
            _ => fallback,
        };
    }
}
