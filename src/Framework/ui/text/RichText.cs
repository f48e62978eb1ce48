namespace Vantor;

/// <summary>Ids of the tags the text widgets handle themselves, the index into <see cref="RichText.richTextTagStr"/>.</summary>
public enum RichText_Tag
{
    None = -1,
    B = 0,
    BEnd = 1,
    I = 2,
    IEnd = 3,
    Size = 4,
    SizeEnd = 5,
    Color = 6,
    ColorEnd = 7,
    Hyperlink = 8,
    HyperlinkEnd = 9,
}

/// <summary>Which tags a scan looks for (the hyperlink pair is added on request).</summary>
public enum RichTextTag_Type
{
    All = 0,
    OnlyColor = 1,
    AllNot = 2,
}

/// <summary>
/// Finds the bold, italic, size, colour and hyperlink tags of a text: the hyperlink pairs for the
/// text setter and the end of the tag that starts at a '&lt;' for the mesh build. It never changes
/// the text and interprets no tag. Tags are lower case only; "&lt;size&gt;" and "&lt;color&gt;" without a
/// parameter count as opening tags, "&lt;hyl&gt;" does not. Main thread only: the scratch state is shared.
/// </summary>
public static class RichText
{
    /// <summary>The text after '&lt;' of every tag, indexed by <see cref="RichText_Tag"/>.</summary>
    public static readonly string[] richTextTagStr =
    {
        "b>", "/b>", "i>", "/i>", "size=", "/size>", "color=", "/color>", "hyl=", "/hyl>",
    };

    /// <summary>Length of the shortest hyperlink pair, "&lt;hyl=&gt;&lt;/hyl&gt;": shorter texts hold no pair.</summary>
    private const int MIN_PAIR_TEXT = 12;

    // Candidate tag ids of the scan in progress, in increasing id order.
    private static readonly int[] s_tagIndexs = new int[richTextTagStr.Length];
    private static int s_tagCount;

    // Open tags per kind (bold, italic, size, colour, hyperlink): [index of '<', index after '>'].
    private static readonly Stack<(int, int)> s_boldStk = new();
    private static readonly Stack<(int, int)> s_italicStk = new();
    private static readonly Stack<(int, int)> s_sizeStk = new();
    private static readonly Stack<(int, int)> s_colStk = new();
    private static readonly Stack<(int, int)> s_hylStk = new();
    private static readonly Stack<(int, int)>[] s_stacks = { s_boldStk, s_italicStk, s_sizeStk, s_colStk, s_hylStk };

    /// <summary>
    /// The closed tag pairs of <paramref name="str"/> in the order of their closing tags, each as
    /// [opening '&lt;', after the opening '&gt;', closing '&lt;', after the closing '&gt;']. A text
    /// shorter than 12 units gives none.
    /// </summary>
    public static List<int[]> GetRichText(string? str, bool isSupportHyperlink, RichTextTag_Type tagType)
    {
        var result = new List<int[]>();
        if (str == null || str.Length < MIN_PAIR_TEXT) return result;
        foreach (var s in s_stacks) s.Clear();
        ReadOnlySpan<char> chars = str;
        for (int i = 0; i < chars.Length; i++)
        {
            if (chars[i] != '<') continue;
            var tag = GetTag(chars, i + 1, tagType, isSupportHyperlink, out int end);
            if (tag == RichText_Tag.None) continue;
            int id = (int)tag;
            var stack = s_stacks[id / 2];
            if ((id & 1) == 0) stack.Push((i, end + 1));
            else if (stack.Count > 0)
            {
                var (o0, o1) = stack.Pop();
                result.Add(new[] { o0, o1, i, end + 1 });
            }
        }
        return result;
    }

    /// <summary>
    /// The tag whose text begins at <paramref name="startIndex"/> (the unit after a '&lt;'), with
    /// <paramref name="endIndex"/> at its '&gt;'; <see cref="RichText_Tag.None"/> (and endIndex =
    /// startIndex) when no known tag ends before the next '&lt;' or the end of the text.
    /// </summary>
    public static RichText_Tag GetRichTexTag(char[] chars, int startIndex, RichTextTag_Type tagType, bool isSupportHyperlink, out int endIndex) =>
        GetTag(chars, startIndex, tagType, isSupportHyperlink, out endIndex);

    private static RichText_Tag GetTag(ReadOnlySpan<char> chars, int startIndex, RichTextTag_Type tagType, bool isSupportHyperlink, out int endIndex)
    {
        endIndex = startIndex;
        FillCandidates(tagType == RichTextTag_Type.All, tagType == RichTextTag_Type.OnlyColor, isSupportHyperlink);
        int found = -1;
        for (int i = startIndex; i < chars.Length; i++)
        {
            char c = chars[i];
            if (c == '<') return RichText_Tag.None;
            if (found < 0 && s_tagCount > 0) found = Match(c, i - startIndex);
            if (c == '>')
            {
                if (found < 0) return RichText_Tag.None;
                endIndex = i;
                return (RichText_Tag)found;
            }
        }
        return RichText_Tag.None;
    }

    /// <summary>
    /// The index of the '&gt;' that ends a known tag opened by the '&lt;' at <paramref name="startIndex"/>;
    /// <paramref name="startIndex"/> when there is no '&lt;' there or no known tag starts there.
    /// </summary>
    public static int GetRichTexEndIndex(string str, int startIndex, bool isSupportHyperlink, bool isRichText)
    {
        if (str[startIndex] != '<') return startIndex;
        s_tagCount = 0;
        if (isRichText) AddCandidates(0, 8);
        if (isSupportHyperlink) AddCandidates(8, 10);
        int found = -1;
        for (int i = startIndex + 1; i < str.Length; i++)
        {
            char c = str[i];
            if (found < 0 && s_tagCount > 0) found = Match(c, i - startIndex - 1);
            if (c == '>') return found < 0 ? startIndex : i;
        }
        return startIndex;
    }

    /// <summary>The text without the tags recognised with the set All and hyperlinks.</summary>
    public static string? GetNoRichTextStr(string? str)
    {
        if (str == null || str.Length < 6) return str;
        var sb = StringBuilderPool.Get(str.Length);
        ReadOnlySpan<char> chars = str;
        for (int i = 0; i < chars.Length; i++)
        {
            if (chars[i] == '<' && GetTag(chars, i + 1, RichTextTag_Type.All, true, out int end) != RichText_Tag.None)
            {
                i = end;
                continue;
            }
            sb.Append(chars[i]);
        }
        string text = sb.ToString();
        StringBuilderPool.Release(sb);
        return text;
    }

    /// <summary>Whether <paramref name="idx"/> falls inside the opening or the closing tag of a pair record.</summary>
    public static bool IsRichText(int idx, int[] indexs)
    {
        if (indexs.Length == 0) return false;
        if (idx >= indexs[0] && idx < indexs[1]) return true;
        return indexs.Length > 2 && idx >= indexs[2] && idx < indexs[3];
    }

    private static void FillCandidates(bool all, bool onlyColor, bool hyperlink)
    {
        s_tagCount = 0;
        if (all) AddCandidates(0, 8);
        else if (onlyColor) AddCandidates(6, 8);
        if (hyperlink) AddCandidates(8, 10);
    }

    private static void AddCandidates(int from, int to)
    {
        for (int id = from; id < to; id++) s_tagIndexs[s_tagCount++] = id;
    }

    /// <summary>
    /// Compares unit <paramref name="c"/> at position <paramref name="k"/> with every remaining
    /// candidate (last to first), dropping the ones that differ; the id of a recognised tag, else -1.
    /// </summary>
    private static int Match(char c, int k)
    {
        for (int n = s_tagCount - 1; n >= 0; n--)
        {
            int id = s_tagIndexs[n];
            string text = richTextTagStr[id];
            bool last = k == text.Length - 1;
            if (text[k] == c)
            {
                if (last) return id;
                continue;
            }
            // "<size>" and "<color>": a bare opening tag; the hyperlink needs its parameter.
            if (last && c == '>' && text[k] == '=' && id != (int)RichText_Tag.Hyperlink) return id;
            for (int m = n; m < s_tagCount - 1; m++) s_tagIndexs[m] = s_tagIndexs[m + 1];
            s_tagCount--;
        }
        return -1;
    }
}
