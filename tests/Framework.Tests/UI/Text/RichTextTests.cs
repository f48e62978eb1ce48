/*
 * Pins down how RichText finds markup tags, pairs opening with closing ones, strips them from text
 * and tells whether an index lies inside a tag. Most cases sit in theory tables as an input text,
 * switches for which tags count, and the expected positions. Positions are zero-based character
 * indices. A pair is recorded as four numbers: start and end of the opening tag, then start and
 * end of the closing tag, with both ends exclusive. The single tag lookups instead give the index
 * of the closing '>' itself.
 */
namespace Vantor.Tests;

public class RichTextTests
{
    /// <summary>
    /// In "&lt;b&gt;bold&lt;/b&gt; text" the opening tag fills 0 to 2, the word 3 to 6 and the
    /// closing tag 7 to 10, giving 0, 3, 7, 11. Nested tags give the inner pair first, because its
    /// closing tag comes first. The hyperlink switch is separate from the tag set: AllNot turns off
    /// b, color and the like, yet a hyl pair is still found when the flag is true.
    /// </summary>
    public static TheoryData<string, bool, RichTextTag_Type, int[][]> Pairs => new()
    {
        { "<b>bold</b> text", false, RichTextTag_Type.All, new[] { new[] { 0, 3, 7, 11 } } },
        // well formed, but under the 12 units of the shortest hyperlink pair
        { "<b>x</b>", false, RichTextTag_Type.All, Array.Empty<int[]>() },
        { "<b>abcd</b>", false, RichTextTag_Type.All, Array.Empty<int[]>() },                 // 11 units
        { "<b>abcde</b>", false, RichTextTag_Type.All, new[] { new[] { 0, 3, 8, 12 } } },     // 12 units
        { "<hyl=42>here</hyl> more", true, RichTextTag_Type.AllNot, new[] { new[] { 0, 8, 12, 18 } } },
        { "<hyl=></hyl>", true, RichTextTag_Type.All, new[] { new[] { 0, 6, 6, 12 } } },
        { "<hyl>x</hyl> and more", true, RichTextTag_Type.All, Array.Empty<int[]>() },
        { "<color>abc</color>", false, RichTextTag_Type.All, new[] { new[] { 0, 7, 10, 18 } } },
        { "<size>abc</size> more", false, RichTextTag_Type.All, new[] { new[] { 0, 6, 9, 16 } } },
        { "<B>abc</B> and more", false, RichTextTag_Type.All, Array.Empty<int[]>() },
        { "<b><i>some</i></b>", false, RichTextTag_Type.All, new[] { new[] { 3, 6, 10, 14 }, new[] { 0, 3, 14, 18 } } },
        // hyperlinks only when asked for
        { "<hyl=42>here</hyl> more", false, RichTextTag_Type.All, Array.Empty<int[]>() },
        { "<b>x</b> <color=red>yy</color>", false, RichTextTag_Type.OnlyColor, new[] { new[] { 9, 20, 22, 30 } } },
        // a closing tag without an opening one, and an opening one never closed, are not reported
        { "</b>abc<i>def <b>g</b>", false, RichTextTag_Type.All, new[] { new[] { 14, 17, 18, 22 } } },
        // a '<' inside a tag breaks it
        { "<size=1<b>x</b></size>", false, RichTextTag_Type.All, new[] { new[] { 7, 10, 11, 15 } } },
        { "<color=#ff0000>red</color> text", false, RichTextTag_Type.AllNot, Array.Empty<int[]>() },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void GetRichTextPairsTagsInTheOrderOfTheirClosingTags(string text, bool hyperlink, RichTextTag_Type set, int[][] expected)
    {
        var pairs = RichText.GetRichText(text, hyperlink, set);
        // Each record becomes text such as "0,3,7,11", so the numbers, the count of pairs and
        // their order all have to match.
        Assert.Equal(expected.Select(p => string.Join(",", p)), pairs.Select(p => string.Join(",", p)));
    }

    [Fact]
    public void NullTextHasNoPairsAndNoStateCarriesOver()
    {
        // Null is accepted and gives an empty result, even with hyperlinks and the full tag set
        // switched on.
        Assert.Empty(RichText.GetRichText(null, true, RichTextTag_Type.All));
        // an opening tag left open by one call must not pair with a closing tag of the next
        Assert.Empty(RichText.GetRichText("<b>open tag never closed", false, RichTextTag_Type.All));
        // Both texts are longer than 12 units, so the length limit is not what empties the
        // results; a leftover <b> from the call before would show up here as a pair.
        Assert.Empty(RichText.GetRichText("close only</b> here", false, RichTextTag_Type.All));
    }

    /// <summary>
    /// The start is the index just after '&lt;'. A recognised tag sets end to its '&gt;', so
    /// "&lt;color=red&gt;" from 1 gives 10; otherwise the tag is None and end equals start. An
    /// unknown name, a tag outside the chosen set, a missing '&gt;' and a hyl without '=' all give
    /// None.
    /// </summary>
    public static TheoryData<string, int, RichTextTag_Type, bool, RichText_Tag, int> Tags => new()
    {
        { "<b<i>", 1, RichTextTag_Type.All, false, RichText_Tag.None, 1 },
        { "<b>", 1, RichTextTag_Type.All, false, RichText_Tag.B, 2 },
        { "<b>", 1, RichTextTag_Type.OnlyColor, false, RichText_Tag.None, 1 },
        { "<color=red>", 1, RichTextTag_Type.OnlyColor, false, RichText_Tag.Color, 10 },
        { "</color>", 1, RichTextTag_Type.OnlyColor, false, RichText_Tag.ColorEnd, 7 },
        { "<hyl=1>", 1, RichTextTag_Type.AllNot, true, RichText_Tag.Hyperlink, 6 },
        { "<hyl>", 1, RichTextTag_Type.AllNot, true, RichText_Tag.None, 1 },
        { "<size=12", 1, RichTextTag_Type.All, false, RichText_Tag.None, 1 },
        { "<bold>", 1, RichTextTag_Type.All, false, RichText_Tag.None, 1 },
        { "x</i>", 2, RichTextTag_Type.All, false, RichText_Tag.IEnd, 4 },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void GetRichTexTagRecognisesATagOnlyWhenItsEndComesBeforeTheNextOpening(
        string text, int start, RichTextTag_Type set, bool hyperlink, RichText_Tag expected, int expectedEnd)
    {
        Assert.Equal(expected, RichText.GetRichTexTag(text.ToCharArray(), start, set, hyperlink, out int end));
        Assert.Equal(expectedEnd, end);
    }

    /// <summary>
    /// Here the start is the index of '&lt;' itself, and the result is the index of the tag's
    /// '&gt;' or the unchanged start when no enabled tag begins there. In
    /// "&lt;color=#ff0000&gt;red" index 0 gives 14, while 15 is the letter r and comes back as 15.
    /// The two flags enable hyperlinks and the other tags separately.
    /// </summary>
    public static TheoryData<string, int, bool, bool, int> EndIndices => new()
    {
        { "<color=#ff0000>red", 0, false, true, 14 },
        { "<color=#ff0000>red", 15, false, true, 15 },
        { "<color=#ff0000>red", 0, false, false, 0 },
        { "<hyl=7>x</hyl>", 0, true, false, 6 },
        { "<hyl=7>x</hyl>", 8, true, false, 13 },
        { "<hyl=7>x</hyl>", 0, false, true, 0 },
        // unlike the tag scan, a '<' does not stop it: the first '>' decides
        { "<size=<b>", 0, false, true, 8 },
        { "<b", 0, false, true, 0 },
        { "<x>", 0, true, true, 0 },
    };

    [Theory]
    [MemberData(nameof(EndIndices))]
    public void GetRichTexEndIndexFindsTheEndOfTheTagAtALessThanSign(string text, int start, bool hyperlink, bool rich, int expected) =>
        Assert.Equal(expected, RichText.GetRichTexEndIndex(text, start, hyperlink, rich));

    [Fact]
    public void TagStripperAndPairRecordTestKeepEverythingButKnownTags()
    {
        // Known pairs vanish with their content kept, whereas the unknown <x> stays in the text.
        Assert.Equal("bold and link <x>", RichText.GetNoRichTextStr("<b>bold</b> and <hyl=3>link</hyl> <x>"));
        // An opening tag with no closing partner is left as it stands.
        Assert.Equal("<b>ab", RichText.GetNoRichTextStr("<b>ab"));
        Assert.Null(RichText.GetNoRichTextStr(null));
        var pair = new[] { 0, 3, 7, 11 };
        // True inside either tag, false for the content between: 0 and 2 are in the opening tag, 3
        // and 6 in the word, 7 and 10 in the closing tag, and 11 is just past its exclusive end.
        Assert.Equal(new[] { true, true, false, false, true, true, false },
            new[] { 0, 2, 3, 6, 7, 10, 11 }.Select(i => RichText.IsRichText(i, pair)));
        // An empty record is allowed and contains no index.
        Assert.False(RichText.IsRichText(0, Array.Empty<int>()));
    }
}
