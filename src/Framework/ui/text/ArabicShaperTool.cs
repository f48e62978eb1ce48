using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Vantor.Engine;

namespace Vantor;

/// <summary>One rich-text tag of the line being shaped.</summary>
public sealed class RichTextMatch
{
    /// <summary>The partner tag, or none for an unpaired tag.</summary>
    public RichTextMatch? pair;
    /// <summary>The whole tag text.</summary>
    public string value = "";
    /// <summary>The tag name: the text between "&lt;" (or "&lt;/") and "=" (or "&gt;").</summary>
    public string keyWord = "";
    /// <summary>0 for an opening tag, 1 for a closing tag.</summary>
    public int tagVal;
    /// <summary>First and last index of the tag in the line (both inclusive).</summary>
    public int startIdx, endIdx;
    /// <summary>A right-to-left character lies between the tag and its partner.</summary>
    public bool needSwap;
    /// <summary>This opening tag has already been written in swapped form.</summary>
    public bool isAppend;
}

/// <summary>A removed diacritic and where it goes back.</summary>
public struct TashkeelLocation
{
    public char tashkeel;
    public int position;

    public TashkeelLocation(char tashkeel, int position)
    {
        this.tashkeel = tashkeel;
        this.position = position;
    }
}

/// <summary>
/// The line shaper: diacritics out, letters into their presentation forms, then the line into
/// visual order (right-to-left text reversed, left-to-right runs kept in reading order, paired
/// punctuation mirrored, tag pairs kept whole). Static working state, main thread only.
/// </summary>
public static partial class ArabicShaperTool
{
    public static bool showTashkeel = true;
    public static bool combineTashkeel = true;
    public static bool useHinduNumbers;
    /// <summary>Whether the last line held a right-to-left character.</summary>
    public static bool ContainsRTL;

    /// <summary>Paired punctuation, opener at an even index and its closer right behind it.</summary>
    private static readonly char[] s_replacePunctuation =
    {
        '\u201C', '\u201D', '(', ')', '\uFF08', '\uFF09', '[', ']', '\u3010', '\u3011', '{', '}', '\u2264', '\u2265', '<', '>',
    };
    /// <summary>Punctuation that stays with the word before it.</summary>
    private static readonly char[] s_nearLastPunctuation = { '%' };
    /// <summary>Signs beside the near-last set that the ordering does not treat specially.</summary>
    private static readonly char[] s_nearNexPunctuation = { '-', '+', '.' };

    private struct PairInfo
    {
        public char ch;
        public bool reverse;
    }

    [GeneratedRegex(@"</?\w+(?:=[^>]*)?>", RegexOptions.CultureInvariant)]
    private static partial Regex RichTextRegex();

    private static readonly List<RichTextMatch> s_richLst = new();
    private static readonly Stack<RichTextMatch> s_stkRTTmp = new();
    private static readonly Stack<PairInfo> s_stkPairSymbol = new();
    private static readonly List<TashkeelLocation> s_tashkeel = new();
    private static readonly CharBuffer s_sbLine = new();

    // Working arrays, grown as lines need: the line without diacritics, its isolated forms (L), the
    // output forms (O), the output in reverse visual order, the pending left-to-right run, and
    // which indices lie inside a tag.
    private static char[] s_line = new char[256];
    private static char[] s_l = new char[256];
    private static char[] s_o = new char[256];
    private static char[] s_out = new char[256];
    private static int s_outCount;
    private static char[] s_ltrChList = new char[64];
    private static int s_ltrCount;
    private static bool[] s_inTag = new bool[256];
    private static bool s_hasTags;

    // Classes per UTF-16 unit: the Unicode classes the rules test, plus the right-joining forms,
    // the letters that take forms, and right to left in the ordering's sense.
    private const ushort WS = 1, PUNCT = 2, SYMBOL = 4, NUMBER = 8, LOWER = 16, UPPER = 32, RJOIN = 64, SHAPE = 128, RTL = 256;
    // The neighbour tests of the letter forms, per character: joins the letter after it (medial
    // and lam-alef), lets a medial form before it, lets a final form after it, lets an initial
    // form after it, lets an initial form before it.
    private const ushort PREV_JOINS = 512, MEDIAL_NEXT = 1024, FINAL_PREV = 2048, LEADING_PREV = 4096, LEADING_NEXT = 8192;
    // A character of the paired-punctuation table.
    private const ushort PAIRED = 16384;
    // The classes of every UTF-16 unit, built on first use: the walk over all of them costs
    // milliseconds, and text with no right-to-left letter (checked by range) never reads them.
    private static class Classes
    {
        internal static readonly ushort[] Table = BuildClasses();
    }

    private static ushort[] BuildClasses()
    {
        var cls = new ushort[65536];
        for (int i = 0; i < cls.Length; i++)
        {
            char c = (char)i;
            ushort k = char.IsWhiteSpace(c) ? WS : (ushort)0;
            switch (char.GetUnicodeCategory(c))
            {
                case UnicodeCategory.ConnectorPunctuation: case UnicodeCategory.DashPunctuation: case UnicodeCategory.OpenPunctuation:
                case UnicodeCategory.ClosePunctuation: case UnicodeCategory.InitialQuotePunctuation: case UnicodeCategory.FinalQuotePunctuation:
                case UnicodeCategory.OtherPunctuation:
                    k |= PUNCT; break;
                case UnicodeCategory.MathSymbol: case UnicodeCategory.CurrencySymbol: case UnicodeCategory.ModifierSymbol: case UnicodeCategory.OtherSymbol:
                    k |= SYMBOL; break;
                case UnicodeCategory.DecimalDigitNumber: case UnicodeCategory.LetterNumber: case UnicodeCategory.OtherNumber:
                    k |= NUMBER; break;
                case UnicodeCategory.LowercaseLetter: k |= LOWER; break;
                case UnicodeCategory.UppercaseLetter: k |= UPPER; break;
            }
            // The isolated forms of the letters that never join the letter after them.
            if (c is '\uFE80' or '\uFE81' or '\uFE83' or '\uFE85' or '\uFE87' or '\uFE8D' or '\uFEA9' or '\uFEAB' or '\uFEAD' or '\uFEAF'
                or '\uFEED' or '\uFB8A') k |= RJOIN;
            // The presentation forms U+FE70..U+FEFC and the Persian isolated forms of the table take
            // forms (U+FEFF is the byte-order mark, not a letter).
            if (((c >= '\uFE70' && c <= '\uFEFC') || c is '\uFB56' or '\uFB7A' or '\uFB8A' or '\uFB8E' or '\uFB92' or '\uFBFC')
                && (k & (PUNCT | NUMBER | LOWER | UPPER | SYMBOL)) == 0) k |= SHAPE;
            // Arabic-Indic digits lie in the Arabic block, but a number reads left to right.
            bool digit = (c >= '\u0660' && c <= '\u0669') || (c >= '\u06F0' && c <= '\u06F9');
            if (IsRTL(c) && !digit) k |= RTL;
            bool rj = (k & RJOIN) != 0;
            if (!rj && (k & PUNCT) == 0 && c is not (' ' or '<' or '>' or '*')) k |= PREV_JOINS;
            if (c is not (' ' or '\r' or '\uFE80') && (k & (NUMBER | SYMBOL | PUNCT)) == 0) k |= MEDIAL_NEXT;
            if (c is not (' ' or '<' or '>') && !rj && (k & (PUNCT | SYMBOL)) == 0) k |= FINAL_PREV;
            if (c is ' ' or '*' or '<' or '>' || (k & PUNCT) != 0 || rj) k |= LEADING_PREV;
            if (c is not (' ' or '\n' or '\r' or '\uFE80') && (k & (PUNCT | NUMBER | SYMBOL | LOWER | UPPER)) == 0) k |= LEADING_NEXT;
            if (Array.IndexOf(s_replacePunctuation, c) >= 0) k |= PAIRED;
            cls[i] = k;
        }
        _ = ArabicTable.ArabicMapper;
        return cls;
    }

    internal static void SetOptions(bool tashkeel, bool hinduNumbers)
    {
        showTashkeel = tashkeel;
        useHinduNumbers = hinduNumbers;
    }

    /// <summary>
    /// True for the Arabic blocks (U+0600..U+06FF, U+0750..U+07FF, U+0870..U+08FF), the presentation
    /// forms (U+FB50..U+FDFF, U+FE70..U+FEFF) and the right-to-left mark U+200F. Hebrew and
    /// U+0700..U+074F count as left to right.
    /// </summary>
    public static bool IsRTL(char c) =>
        (c >= '\u0600' && c <= '\u06FF') || (c >= '\u0750' && c <= '\u07FF') || (c >= '\u0870' && c <= '\u08FF')
        || (c >= '\uFB50' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFF') || c == '\u200F';

    /// <summary>Right to left for the ordering: <see cref="IsRTL"/> except the Arabic-Indic digits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsRTLOrdered(char c) => (Classes.Table[c] & RTL) != 0;

    /// <summary>Shapes and orders one line (no line feed inside).</summary>
    public static string FixLine(string str)
    {
        var sb = s_sbLine;
        sb.Clear();
        FixLineInto(str, sb);
        return sb.ToStringAndClear();
    }

    /// <summary>Shapes and orders one line, appending the result to <paramref name="dest"/>.</summary>
    internal static void FixLineInto(ReadOnlySpan<char> line, CharBuffer dest)
    {
        ContainsRTL = false;
        try
        {
            // A line that already holds presentation forms (a pre-composed lam-alef, say) is
            // shaped and ordered like any other: those forms take their contextual shapes too.
            Shape(line, dest);
        }
        finally
        {
            // Whatever happened to this line, nothing of it is left for the next one.
            s_ltrCount = 0;
            s_outCount = 0;
            s_stkPairSymbol.Clear();
        }
    }

    private static void Shape(ReadOnlySpan<char> input, CharBuffer dest)
    {
        int n = RemoveTashkeel(input);
        ReadOnlySpan<char> line = s_line.AsSpan(0, n);
        ParseRichText(line);

        Ensure(ref s_l, n);
        Ensure(ref s_o, n + s_tashkeel.Count);
        char[] L = s_l, O = s_o;
        line.CopyTo(O);
        for (int i = 0; i < n; i++) L[i] = ArabicTable.ConvertChar(line[i]);
        ShapeLetters(L, O, n);
        if (showTashkeel && s_tashkeel.Count > 0) n = ReturnTashkeel(O, n);
        Order(O, n);

        Array.Reverse(s_out, 0, s_outCount);
        dest.Append(s_out.AsSpan(0, s_outCount));
    }

    /// <summary>
    /// Copies the line into the working line without the diacritics U+064B..U+0653 and the shadda
    /// ligatures U+FC60..U+FC62, recording each removed mark with the index it goes back to (a
    /// shadda and a vowel combine into one record when <see cref="combineTashkeel"/> is on).
    /// Returns the length of the working line.
    /// </summary>
    private static int RemoveTashkeel(ReadOnlySpan<char> input)
    {
        s_tashkeel.Clear();
        Ensure(ref s_line, input.Length);
        char[] line = s_line;
        int first = IndexOfTashkeel(input);
        if (first < 0)
        {
            input.CopyTo(line);
            return input.Length;
        }
        input[..first].CopyTo(line);
        int n = first;
        foreach (char c in input[first..])
        {
            if (c >= '\u064B' && c <= '\u0653')
            {
                if (combineTashkeel && s_tashkeel.Count > 0 && Combine(s_tashkeel[^1].tashkeel, c) is char both and not '\0')
                {
                    var last = s_tashkeel[^1];
                    last.tashkeel = both;
                    s_tashkeel[^1] = last;
                    continue;
                }
                // The index in the output once the marks are back: marks folded or dropped before
                // this one take no place there.
                s_tashkeel.Add(new TashkeelLocation(c, n + s_tashkeel.Count));
                continue;
            }
            if (c >= '\uFC60' && c <= '\uFC62') continue;
            line[n++] = c;
        }
        return n;
    }

    private static int IndexOfTashkeel(ReadOnlySpan<char> s)
    {
        int a = s.IndexOfAnyInRange('\u064B', '\u0653');
        int b = s.IndexOfAnyInRange('\uFC60', '\uFC62');
        return a < 0 ? b : b < 0 ? a : Math.Min(a, b);
    }

    // Shadda with fatha, damma or kasra (either order) as one mark, else '\0'.
    private static char Combine(char recorded, char mark)
    {
        char vowel = recorded == '\u0651' ? mark : mark == '\u0651' ? recorded : '\0';
        return vowel switch { '\u064E' => '\uFC60', '\u064F' => '\uFC61', '\u0650' => '\uFC62', _ => '\0' };
    }

    /// <summary>Puts the recorded diacritics back into O; returns its new length.</summary>
    private static int ReturnTashkeel(char[] O, int n)
    {
        int total = n + s_tashkeel.Count;
        // Fill from the back: each recorded index is final, so the letters between move as a block.
        int src = n - 1, dst = total - 1;
        for (int r = s_tashkeel.Count - 1; r >= 0; r--)
        {
            int pos = s_tashkeel[r].position;
            while (dst > pos) O[dst--] = O[src--];
            O[dst--] = s_tashkeel[r].tashkeel;
        }
        // Tags move with the letters before them.
        foreach (var tag in s_richLst)
        {
            tag.startIdx = Shifted(tag.startIdx);
            tag.endIdx = Shifted(tag.endIdx);
        }
        return total;
    }

    private static int Shifted(int index)
    {
        int shift = 0;
        foreach (var t in s_tashkeel)
        {
            if (t.position > index + shift) break;
            shift++;
        }
        return index + shift;
    }

    /// <summary>
    /// Finds the tags of the line and pairs them: a closing tag pairs with the tag on top of the
    /// pairing stack when that is an opening tag of the same name.
    /// </summary>
    private static void ParseRichText(ReadOnlySpan<char> line)
    {
        s_richLst.Clear();
        s_stkRTTmp.Clear();
        s_hasTags = false;
        if (line.IndexOf('<') < 0) return;
        PairTags(line);
    }

    // Apart from ParseRichText so that a line without tags does not load the regular expressions.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PairTags(ReadOnlySpan<char> line)
    {
        foreach (var m in RichTextRegex().EnumerateMatches(line))
        {
            var tag = new RichTextMatch
            {
                value = line.Slice(m.Index, m.Length).ToString(),
                startIdx = m.Index,
                endIdx = m.Index + m.Length - 1,
            };
            var v = tag.value;
            if (v[1] == '/')
            {
                tag.tagVal = 1;
                tag.keyWord = v[2..^1];
                RichTextMatch? top = s_stkRTTmp.Count > 0 ? s_stkRTTmp.Pop() : null;
                if (top != null && top.tagVal == 0 && top.keyWord == tag.keyWord)
                {
                    top.pair = tag;
                    tag.pair = top;
                    bool rtl = false;
                    foreach (char c in line[(top.endIdx + 1)..tag.startIdx])
                        if (IsRTL(c)) { rtl = true; break; }
                    top.needSwap = tag.needSwap = rtl;
                }
                else
                {
                    if (top != null) s_stkRTTmp.Push(top);
                    s_stkRTTmp.Push(tag);
                }
            }
            else
            {
                int eq = v.IndexOf('=');
                tag.keyWord = v[1..(eq < 0 ? v.Length - 1 : eq)];
                s_stkRTTmp.Push(tag);
            }
            s_richLst.Add(tag);
        }
        s_hasTags = s_richLst.Count > 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsRightJoining(char c) => (Classes.Table[c] & RJOIN) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Is(char c, ushort kinds) => (Classes.Table[c] & kinds) != 0;

    private static bool IsShapeable(char c) => (Classes.Table[c] & SHAPE) != 0;

    // The character before i joins the letter at i.
    private static bool PrevJoins(char[] L, int i) => Is(L[i - 1], PREV_JOINS);

    // Medial: inside the line, not right-joining, joined from before, and a letter-like character after.
    private static bool IsMiddleLetter(char[] L, int i, int last) =>
        i > 0 && i < last && !IsRightJoining(L[i]) && Is(L[i - 1], PREV_JOINS) && Is(L[i + 1], MEDIAL_NEXT);

    // Final: a joining character before it; never for hamza.
    private static bool IsFinishingLetter(char[] L, int i) => i > 0 && L[i] != '\uFE80' && Is(L[i - 1], FINAL_PREV);

    // Initial: at the start or after a break, joining, and a letter after it.
    private static bool IsLeadingLetter(char[] L, int i, int last) =>
        i != last && (i == 0 || Is(L[i - 1], LEADING_PREV)) && L[i] != ' ' && !IsRightJoining(L[i]) && Is(L[i + 1], LEADING_NEXT);

    /// <summary>Sets O to the contextual forms (presentation forms in isolated, final, initial, medial order).</summary>
    private static void ShapeLetters(char[] L, char[] O, int n)
    {
        int last = n - 1;
        for (int i = 0; i < n; i++)
        {
            char l = L[i];
            if (l == '\uFEDD' && i < last)
            {
                char alef = L[i + 1];
                char lig = alef switch { '\uFE81' => '\uFEF5', '\uFE83' => '\uFEF7', '\uFE87' => '\uFEF9', '\uFE8D' => '\uFEFB', _ => '\0' };
                if (lig != '\0')
                {
                    O[i + 1] = '\uFFFF';
                    O[i] = i > 0 && PrevJoins(L, i) ? (char)(lig + 1) : lig;
                    i++;
                    continue;
                }
            }
            if (IsShapeable(l))
            {
                if (IsMiddleLetter(L, i, last)) O[i] = (char)(l + 3);
                else if (IsFinishingLetter(L, i)) O[i] = (char)(l + 1);
                else if (IsLeadingLetter(L, i, last)) O[i] = (char)(l + 2);
            }
            if (useHinduNumbers && O[i] >= '0' && O[i] <= '9') O[i] = (char)(O[i] - '0' + 0x0660);
        }
    }

    /// <summary>The partner of a paired character is next to it in the table; -1 when not in the table.</summary>
    private static int ReplacePunctuation(char c) => (Classes.Table[c] & PAIRED) == 0 ? -1 : Array.IndexOf(s_replacePunctuation, c);

    private static bool IsNearLastPunctuation(char c) => Array.IndexOf(s_nearLastPunctuation, c) >= 0;

    internal static bool IsNearNextPunctuation(char c) => Array.IndexOf(s_nearNexPunctuation, c) >= 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Emit(char c)
    {
        if (s_outCount == s_out.Length) Array.Resize(ref s_out, s_out.Length * 2);
        s_out[s_outCount++] = c;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void AddLTRChar(char c)
    {
        if (s_ltrCount == s_ltrChList.Length) Array.Resize(ref s_ltrChList, s_ltrChList.Length * 2);
        s_ltrChList[s_ltrCount++] = c;
    }

    private static void AddRichTag(string text)
    {
        foreach (char c in text) AddLTRChar(c);
    }

    /// <summary>Appends the pending run last character first (the output is reversed once at the end).</summary>
    private static void AppendCharList()
    {
        if (s_ltrCount == 0) return;
        if (s_outCount + s_ltrCount > s_out.Length) Array.Resize(ref s_out, Math.Max(s_out.Length * 2, s_outCount + s_ltrCount));
        for (int k = s_ltrCount - 1; k >= 0; k--) s_out[s_outCount++] = s_ltrChList[k];
        s_ltrCount = 0;
    }

    private static bool IsIdxInRichText(int idx) => s_hasTags && s_inTag[idx];

    /// <summary>The next word after i is right to left (false when none remains).</summary>
    private static bool IsRTLNextWord(char[] O, int n, int i)
    {
        int j = NextWord(O, n, i);
        return j >= 0 && IsRTLOrdered(O[j]);
    }

    /// <summary>The next word after i is left to right (true when none remains).</summary>
    private static bool IsLTRNextWord(char[] O, int n, int i)
    {
        int j = NextWord(O, n, i);
        return j < 0 || !IsRTLOrdered(O[j]);
    }

    // The last answer: the first index after s_nextFrom that is no white space, punctuation or tag
    // (-1: none). It stands for every i between the two, so the scans stay linear over a line.
    private static int s_nextFrom = int.MaxValue, s_nextAt;

    /// <summary>The first index after i outside white space, punctuation and tags; -1 when none remains.</summary>
    private static int NextWord(char[] O, int n, int i)
    {
        if (i >= s_nextFrom && (i < s_nextAt || s_nextAt < 0)) return s_nextAt;
        int j = i + 1;
        while (j < n && (Is(O[j], WS | PUNCT) || IsIdxInRichText(j))) j++;
        s_nextFrom = i;
        s_nextAt = j < n ? j : -1;
        return s_nextAt;
    }

    /// <summary>The last character before i, outside tags and white space, closes a pair.</summary>
    private static bool IsLastPairEndSymbol(char[] O, int i)
    {
        for (int j = i - 1; j >= 0; j--)
        {
            char c = O[j];
            if (Is(c, WS) || IsIdxInRichText(j)) continue;
            int k = ReplacePunctuation(c);
            return k >= 0 && (k & 1) == 1;
        }
        return false;
    }

    private static void PrepareScan(int n)
    {
        s_nextFrom = int.MaxValue;
        if (!s_hasTags) return;
        Ensure(ref s_inTag, n);
        Array.Clear(s_inTag, 0, n);
        foreach (var t in s_richLst)
            for (int k = t.startIdx; k <= t.endIdx && k < n; k++) s_inTag[k] = true;
    }

    /// <summary>Writes O into the output in reverse visual order.</summary>
    private static void Order(char[] O, int n)
    {
        PrepareScan(n);
        s_outCount = 0;
        s_stkPairSymbol.Clear();
        int tagAt = 0;
        RichTextMatch? cur = s_richLst.Count > 0 ? s_richLst[0] : null;
        bool ltr = false;

        for (int i = 0; i < n; i++)
        {
            // A tag without a partner is written as text; the tags after it still count.
            while (cur != null && cur.startIdx < i) cur = ++tagAt < s_richLst.Count ? s_richLst[tagAt] : null;
            if (cur is { pair: not null } && cur.startIdx == i)
            {
                var partner = cur.pair;
                if (cur.tagVal == 1 && (partner.isAppend || IsLastPairEndSymbol(O, i)))
                {
                    if (cur.needSwap)
                    {
                        AppendCharList();
                        AddRichTag(partner.value);
                    }
                    else AddRichTag(cur.value);
                    AppendCharList();
                }
                else if (cur.tagVal == 0 && cur.needSwap)
                {
                    AddRichTag(partner.value);
                    AppendCharList();
                    cur.isAppend = true;
                }
                else AddRichTag(cur.needSwap ? partner.value : cur.value);
                i = cur.endIdx;
                cur = ++tagAt < s_richLst.Count ? s_richLst[tagAt] : null;
                continue;
            }

            char c = O[i];
            ushort k = Classes.Table[c];
            if ((k & (RTL | WS | SYMBOL | PUNCT)) == RTL)
            {
                // Right-to-left letters: the common case first.
                if (s_ltrCount > 0) AppendCharList();
                if (c != '\u200F') Emit(c);
                ContainsRTL = true;
                ltr = false;
                continue;
            }
            bool closingTag = cur != null && cur.tagVal == 1;
            if ((k & WS) != 0)
            {
                if (s_ltrCount == 0) Emit(c);
                else if (!closingTag && IsRTLNextWord(O, n, i))
                {
                    AppendCharList();
                    Emit(c);
                }
                else AddLTRChar(c);
                continue;
            }
            if ((k & (SYMBOL | PUNCT)) == 0)
            {
                if (c != '\uFFFF')
                {
                    AddLTRChar(c);
                    ltr = true;
                }
                continue;
            }
            int pi = ReplacePunctuation(c);
            if (pi >= 0 && (pi & 1) == 0)
            {
                char mirrored = s_replacePunctuation[pi + 1];
                if (s_ltrCount == 0)
                {
                    Emit(mirrored);
                    s_stkPairSymbol.Push(new PairInfo { ch = c, reverse = true });
                }
                else if (!closingTag && IsRTLNextWord(O, n, i))
                {
                    AppendCharList();
                    Emit(mirrored);
                    s_stkPairSymbol.Push(new PairInfo { ch = c, reverse = true });
                }
                else
                {
                    AddLTRChar(c);
                    s_stkPairSymbol.Push(new PairInfo { ch = c, reverse = false });
                }
                continue;
            }
            if (pi >= 0)
            {
                char opener = s_replacePunctuation[pi - 1];
                if (s_stkPairSymbol.Count > 0 && s_stkPairSymbol.Peek().ch == opener)
                {
                    if (s_stkPairSymbol.Pop().reverse)
                    {
                        AppendCharList();
                        Emit(opener);
                    }
                    else AddLTRChar(c);
                }
                else if (s_ltrCount > 0) AddLTRChar(c);
                else Emit(opener);
                continue;
            }
            if (s_ltrCount == 0)
            {
                if (ltr && IsLTRNextWord(O, n, i)) AddLTRChar(c);
                else Emit(c);
            }
            else if (IsNearLastPunctuation(c) || IsLTRNextWord(O, n, i))
            {
                if (c == '"')
                {
                    AppendCharList();
                    Emit(c);
                }
                else AddLTRChar(c);
            }
            else if (closingTag && !cur!.needSwap && c != '"') AddLTRChar(c);
            else
            {
                AppendCharList();
                Emit(c);
            }
        }
        AppendCharList();
    }

    private static void Ensure<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length) buffer = new T[Math.Max(length, buffer.Length * 2)];
    }
}

/// <summary>A growing character buffer that hands out its text and starts again (shaper output).</summary>
internal sealed class CharBuffer
{
    private char[] m_chars = new char[256];
    private int m_count;

    public int Length => m_count;

    public void Clear() => m_count = 0;

    public void EnsureCapacity(int capacity)
    {
        if (m_chars.Length < capacity) Array.Resize(ref m_chars, Math.Max(capacity, m_chars.Length * 2));
    }

    public void Append(char c)
    {
        if (m_count == m_chars.Length) EnsureCapacity(m_count + 1);
        m_chars[m_count++] = c;
    }

    public void Append(ReadOnlySpan<char> text)
    {
        EnsureCapacity(m_count + text.Length);
        text.CopyTo(m_chars.AsSpan(m_count));
        m_count += text.Length;
    }

    public string ToStringAndClear()
    {
        string text = new(m_chars, 0, m_count);
        m_count = 0;
        return text;
    }
}
