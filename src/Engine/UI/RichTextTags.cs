namespace Vantor.Engine;

/// <summary>
/// The rich-text tags the generator understands. A tag starts at '&lt;' and ends at the first '&gt;'
/// after a recognised name; names are lower case; &lt;size&gt; and &lt;color&gt; may stand bare.
/// </summary>
public static class RichTextTags
{
    public enum Tag { None = -1, Bold = 0, BoldEnd = 1, Italic = 2, ItalicEnd = 3, Size = 4, SizeEnd = 5, Color = 6, ColorEnd = 7 }

    private static readonly string[] s_names = { "b>", "/b>", "i>", "/i>", "size=", "/size>", "color=", "/color>" };

    /// <summary>Recognises the tag at the '&lt;' at <paramref name="start"/>; <paramref name="end"/> is the index of its '&gt;'.</summary>
    public static bool Match(string s, int start, out Tag tag, out int end)
    {
        tag = Tag.None; end = start;
        if (start >= s.Length || s[start] != '<') return false;
        // Candidates drop out at the first differing character; a name ending in '=' also matches a bare '>'.
        Span<bool> alive = stackalloc bool[s_names.Length];
        alive.Fill(true);
        int remaining = s_names.Length;
        int found = -1;
        for (int i = start + 1, k = 0; i < s.Length; i++, k++)
        {
            char c = s[i];
            if (found < 0 && remaining > 0)
            {
                for (int n = s_names.Length - 1; n >= 0 && found < 0; n--)
                {
                    if (!alive[n]) continue;
                    var name = s_names[n];
                    if (k >= name.Length) { alive[n] = false; remaining--; continue; }
                    bool last = k == name.Length - 1;
                    if (c == name[k]) { if (last) found = n; }
                    else if (last && name[k] == '=' && c == '>') found = n;
                    else { alive[n] = false; remaining--; }
                }
            }
            if (c == '>')
            {
                if (found < 0) return false;
                tag = (Tag)found; end = i;
                return true;
            }
        }
        return false;
    }

    /// <summary>The text between '=' and '&gt;' of a size or colour tag (null for a bare one).</summary>
    public static string? Parameter(string s, int start, int end, Tag tag)
    {
        if (tag is not (Tag.Size or Tag.Color)) return null;
        int eq = start + (tag == Tag.Size ? 5 : 6);
        if (eq >= end || s[eq] != '=') return null;
        return s.Substring(eq + 1, end - eq - 1).Trim('"', '\'', ' ');
    }

    private static readonly Dictionary<string, Color32> s_named = new(StringComparer.Ordinal)
    {
        ["black"] = new(0, 0, 0, 255), ["white"] = new(255, 255, 255, 255), ["red"] = new(255, 0, 0, 255),
        ["green"] = new(0, 128, 0, 255), ["lime"] = new(0, 255, 0, 255), ["blue"] = new(0, 0, 255, 255),
        ["yellow"] = new(255, 255, 0, 255), ["cyan"] = new(0, 255, 255, 255), ["aqua"] = new(0, 255, 255, 255),
        ["magenta"] = new(255, 0, 255, 255), ["fuchsia"] = new(255, 0, 255, 255), ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255), ["orange"] = new(255, 165, 0, 255), ["purple"] = new(128, 0, 128, 255),
        ["brown"] = new(165, 42, 42, 255), ["maroon"] = new(128, 0, 0, 255), ["navy"] = new(0, 0, 128, 255),
        ["olive"] = new(128, 128, 0, 255), ["teal"] = new(0, 128, 128, 255), ["silver"] = new(192, 192, 192, 255),
        ["darkblue"] = new(0, 0, 160, 255), ["lightblue"] = new(173, 216, 230, 255),
    };

    /// <summary>Parses #rgb, #rgba, #rrggbb, #rrggbbaa or a colour name.</summary>
    public static bool TryParseColor(string value, out Color32 color)
    {
        color = Color32.white;
        if (value.Length == 0) return false;
        if (value[0] != '#') return s_named.TryGetValue(value.ToLowerInvariant(), out color);
        var hex = value.AsSpan(1);
        Span<byte> b = stackalloc byte[4];
        b[3] = 255;
        if (hex.Length is 3 or 4)
        {
            for (int i = 0; i < hex.Length; i++) { int v = Hex(hex[i]); if (v < 0) return false; b[i] = (byte)(v * 17); }
        }
        else if (hex.Length is 6 or 8)
        {
            for (int i = 0; i < hex.Length / 2; i++)
            {
                int hi = Hex(hex[2 * i]), lo = Hex(hex[2 * i + 1]);
                if (hi < 0 || lo < 0) return false;
                b[i] = (byte)(hi * 16 + lo);
            }
        }
        else return false;
        color = new Color32(b[0], b[1], b[2], b[3]);
        return true;
    }

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0', >= 'a' and <= 'f' => c - 'a' + 10, >= 'A' and <= 'F' => c - 'A' + 10, _ => -1,
    };
}
