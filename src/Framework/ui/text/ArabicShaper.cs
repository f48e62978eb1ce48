namespace Vantor;

/// <summary>
/// Turns logical-order text into what a strictly left-to-right glyph renderer must draw: Arabic and
/// Persian letters in their contextual presentation forms (lam-alef as one ligature, diacritics
/// taken out), and in a right-to-left paragraph each line in visual order. Static, main thread only.
/// </summary>
public static class ArabicShaper
{
    private static readonly CharBuffer s_sbLTRStr = new();
    // The current right-to-left run of a left-to-right call.
    private static char[] s_sbArabStr = new char[64];
    private static int s_arabCount;
    private static readonly CharBuffer s_sbResult = new();

    /// <summary>Whether some line of the last right-to-left call held a right-to-left character.</summary>
    public static bool ContainsRTL;

    /// <summary>
    /// With <paramref name="rtl"/> the whole text is shaped and put into visual order line by line;
    /// without, only its right-to-left runs are shaped and reversed in place, the rest kept as it is.
    /// </summary>
    public static string? Fix(string? str, bool rtl)
    {
        ContainsRTL = false;
        if (string.IsNullOrEmpty(str)) return str;
        if (rtl) return Fix(str);
        // Nothing right-to-left: the text stays as it is (no copy).
        int k = 0;
        while (k < str.Length && !ArabicShaperTool.IsRTL(str[k])) k++;
        if (k == str.Length) return str;

        ArabicShaperTool.SetOptions(false, false);
        s_sbLTRStr.Clear();
        s_arabCount = 0;
        bool any = false;
        foreach (char c in str)
        {
            if (ArabicShaperTool.IsRTL(c))
            {
                if (s_arabCount == s_sbArabStr.Length) Array.Resize(ref s_sbArabStr, s_arabCount * 2);
                s_sbArabStr[s_arabCount++] = c;
                continue;
            }
            any |= FlushRun();
            s_sbLTRStr.Append(c);
        }
        any |= FlushRun();
        ContainsRTL = any;
        return s_sbLTRStr.ToStringAndClear();
    }

    private static bool FlushRun()
    {
        if (s_arabCount == 0) return false;
        int n = s_arabCount;
        s_arabCount = 0;
        ArabicShaperTool.FixLineInto(s_sbArabStr.AsSpan(0, n), s_sbLTRStr);
        return ArabicShaperTool.ContainsRTL;
    }

    /// <summary>Shapes and orders the text right to left, diacritics removed, Western digits kept.</summary>
    public static string? Fix(string? str) => Fix(str, false, false);

    public static string? Fix(string? str, bool showTashkeel, bool useHinduNumbers)
    {
        ContainsRTL = false;
        if (string.IsNullOrEmpty(str)) return str;
        ArabicShaperTool.SetOptions(showTashkeel, useHinduNumbers);
        var sb = s_sbResult;
        sb.Clear();
        // The result is never longer than the text: one buffer, no growth.
        sb.EnsureCapacity(str.Length);
        ReadOnlySpan<char> rest = str;
        bool any = false;
        while (true)
        {
            int nl = rest.IndexOf('\n');
            ArabicShaperTool.FixLineInto(nl < 0 ? rest : rest[..nl], sb);
            any |= ArabicShaperTool.ContainsRTL;
            if (nl < 0) break;
            sb.Append('\n');
            rest = rest[(nl + 1)..];
        }
        ContainsRTL = any;
        return sb.ToStringAndClear();
    }

    public static string? Fix(string? str, bool showTashkeel, bool combineTashkeel, bool useHinduNumbers)
    {
        ArabicShaperTool.combineTashkeel = combineTashkeel;
        return Fix(str, showTashkeel, useHinduNumbers);
    }
}
