using System.Text;

namespace Vantor;

/// <summary>Small JSON texts of string members, with every control character escaped.</summary>
public static class JsonText
{
    /// <summary>
    /// An object written as "{", a line break, the members separated by "," and a line break,
    /// a line break and "}" (the layout of the error reports).
    /// </summary>
    public static string Object(params (string Key, string? Value)[] members)
    {
        var sb = new StringBuilder(256);
        sb.Append("{\n");
        for (int i = 0; i < members.Length; i++)
        {
            if (i > 0) sb.Append(",\n");
            AppendQuoted(sb, members[i].Key);
            sb.Append(':');
            AppendQuoted(sb, members[i].Value ?? "");
        }
        sb.Append("\n}");
        return sb.ToString();
    }

    /// <summary>A one-member object on one line: {"key":"value"}.</summary>
    public static string Member(string key, string? value)
    {
        var sb = new StringBuilder(key.Length + (value?.Length ?? 0) + 8);
        sb.Append('{');
        AppendQuoted(sb, key);
        sb.Append(':');
        AppendQuoted(sb, value ?? "");
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// Appends <paramref name="s"/> as a JSON string: quote, backslash, backspace, form feed, line
    /// feed, carriage return and tab as two-character escapes, every other control character (and
    /// the two line separators JavaScript readers choke on) as \u00XX.
    /// </summary>
    public static void AppendQuoted(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20 || c == '\u007f' || c == '\u2028' || c == '\u2029')
                        sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }
}
