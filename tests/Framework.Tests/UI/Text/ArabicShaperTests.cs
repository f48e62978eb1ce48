/*
 * Checks that ArabicShaper.Fix replaces Arabic letters with their joined presentation forms and
 * puts the result in visual order, for right-to-left lines and for left-to-right text with Arabic
 * runs in it. Tables of input and expected output carry the fixed cases, and a seeded random test
 * turns shaped words back into letters through ArabicTable.mapList. The shaper keeps its results
 * and switches in statics: ContainsRTL belongs to the latest call and has to be read straight
 * after it, and a test that changes combineTashkeel has to put it back.
 */
namespace Vantor.Tests;

public class ArabicShaperTests
{
    private const string Beh = "\u0628", Lam = "\u0644", Alef = "\u0627", Fatha = "\u064E", Shadda = "\u0651";

    /// <summary>
    /// A row holds a name, the input, the expected ContainsRTL and the output with the leftmost
    /// character first. In Beh Beh the second letter comes out leftmost in its final form FE90,
    /// followed by the first in its initial form FE91.
    /// </summary>
    public static TheoryData<string, string, bool, string> RightToLeft => new()
    {
        { "latin with punctuation", "Hello (world), 100%!", false, "Hello (world), 100%!" },
        { "beh beh: final then initial", Beh + Beh, true, "\uFE90\uFE91" },
        { "lone beh keeps its own character", Beh, true, Beh },
        { "lam alef at the start", Lam + Alef, true, "\uFEFB" },
        { "lam alef after beh", Beh + Lam + Alef, true, "\uFEFC\uFE91" },
        { "lam with the other alefs", Lam + "\u0622 " + Lam + "\u0623 " + Lam + "\u0625", true, "\uFEF9 \uFEF7 \uFEF5" },
        { "number keeps its digit order", Beh + Beh + " 12", true, "12 \uFE90\uFE91" },
        { "parentheses face the word", "(" + Beh + Beh + ")", true, "(\uFE90\uFE91)" },
        { "quotation marks face the word", "\u201C" + Beh + Beh + "\u201D", true, "\u201C\uFE90\uFE91\u201D" },
        { "colour tag around a word", "<color=#ff0000>" + Beh + Beh + "</color>", true, "<color=#ff0000>\uFE90\uFE91</color>" },
        { "diacritics are dropped", Beh + Fatha + Shadda + Beh + "\u064F", true, "\uFE90\uFE91" },
        { "right-to-left mark ends a run and goes", "ab\u200Fcd", true, "cdab" },
        { "Hebrew reads left to right", "\u05D0\u05D1 \u05D2", false, "\u05D0\u05D1 \u05D2" },
        { "latin word inside arabic", Beh + Beh + " abc " + Beh + Beh, true, "\uFE90\uFE91 abc \uFE90\uFE91" },
        { "Persian letters", "\u067E\u0686\u06AF", true, "\uFB93\uFB7D\uFB58" },
        { "alef maksura takes the Farsi yeh forms", Beh + "\u0649", true, "\uFBFD\uFE91" },
        { "teh marbuta is not right-joining", "\u0629" + Beh, true, "\uFE90\uFE95" },
        { "letters outside the table stay", "\u0671\u06D2", true, "\u06D2\u0671" },
        // a number in Arabic-Indic digits reads left to right as well
        { "Arabic-Indic digits keep their order", Beh + Beh + " \u0661\u0662", true, "\u0661\u0662 \uFE90\uFE91" },
        // the byte-order mark is no letter: it takes no forms
        { "byte-order mark", Beh + "\uFEFF" + Beh, true, "\uFE90\uFEFF\uFE91" },
        // a tag without a partner is written as text and leaves the pair after it intact
        { "unpaired tag before a pair", "<b>" + Beh + Beh + " <color=red>" + Beh + "</color>", true,
            "<color=red>" + Beh + "</color> \uFE90\uFE91<b>" },
        { "two lines, the second arabic", "hello\n" + Beh + Beh, true, "hello\n\uFE90\uFE91" },
    };

    [Theory]
    [MemberData(nameof(RightToLeft))]
    public void RightToLeftLinesComeOutShapedInVisualOrder(string name, string input, bool containsRtl, string expected)
    {
        _ = name;
        Assert.Equal(expected, ArabicShaper.Fix(input, true));
        // Hebrew letters are expected to leave the flag false, while a right-to-left mark between
        // Latin letters is enough to set it.
        Assert.Equal(containsRtl, ArabicShaper.ContainsRTL);
    }

    public static TheoryData<string, string> LeftToRight => new()
    {
        { "Hello (world), 100%!", "Hello (world), 100%!" },
        { "I love " + Beh + Beh + " and " + Lam + Alef + " too", "I love \uFE90\uFE91 and \uFEFB too" },
        { "a " + Beh + Fatha + Beh + ".", "a \uFE90\uFE91." },
        { "<color=red>" + Beh + Lam + Alef + "</color>", "<color=red>\uFEFC\uFE91</color>" },
    };

    [Theory]
    [MemberData(nameof(LeftToRight))]
    public void LeftToRightTextShapesAndReversesEachRunInPlace(string input, string expected) =>
        Assert.Equal(expected, ArabicShaper.Fix(input, false));

    /// <summary>
    /// Null has to stay null and not turn into an empty string. The flag is static, so this early
    /// way out has to leave it false as well.
    /// </summary>
    [Fact]
    public void NullAndEmptyComeBackUnchanged()
    {
        foreach (var rtl in new[] { true, false })
        {
            Assert.Null(ArabicShaper.Fix(null, rtl));
            Assert.Equal("", ArabicShaper.Fix("", rtl));
            Assert.False(ArabicShaper.ContainsRTL);
        }
    }

    /// <summary>
    /// The expected strings show that the first flag of the three-argument call keeps the
    /// diacritics and the second turns 12 into Arabic-Indic digits. Both give right-to-left order.
    /// </summary>
    [Fact]
    public void DiacriticsGoBackWhenAskedForAndNeverBreakTheLine()
    {
        try
        {
            // a shadda and a fatha fold into one mark; the marks after it still find their letters
            string word = Beh + Fatha + Shadda + Beh + Fatha;
            // In reading order this is FE91, the combined mark FC60, FE90 and the last fatha;
            // reversed for display, the last fatha comes first.
            Assert.Equal(Fatha + "\uFE90\uFC60\uFE91", ArabicShaper.Fix(word, true, false));
            Assert.Equal(Fatha + "\uFE90" + Shadda + Fatha + "\uFE91", ArabicShaper.Fix(word, true, false, false));
            // tags keep their place once the marks are back in
            Assert.Equal("<b>\uFE90" + Fatha + "\uFE91</b>", ArabicShaper.Fix("<b>" + Beh + Fatha + Beh + "</b>", true, false));
            Assert.Equal("\u0661\u0662 \uFE90\uFE91", ArabicShaper.Fix(Beh + Beh + " 12", false, true));
        }
        finally
        {
            // The switch is static and would carry over into other tests, so it is set back even
            // when an assertion above fails.
            ArabicShaperTool.combineTashkeel = true;
        }
    }

    public static TheoryData<string, string, string> PresentationForms => new()
    {
        // a label that already holds a presentation form is shaped and ordered all the same
        { "pre-composed lam-alef after beh joins it", Beh + "\uFEFB", "\uFEFC\uFE91" },
        { "pre-composed lam-alef before a word", "\uFEFB " + Beh + Beh, "\uFE90\uFE91 \uFEFB" },
        { "isolated beh forms join like letters", "\uFE8F\uFE8F", "\uFE90\uFE91" },
    };

    [Theory]
    [MemberData(nameof(PresentationForms))]
    public void ALineWithPresentationFormsIsStillShapedAndReordered(string name, string input, string expected)
    {
        // The message is built even when the check passes, so Fix runs twice and the flag read
        // next belongs to the second run on the same input. Hex codes are shown because shaped
        // forms are hard to tell apart in a log.
        Assert.True(expected == ArabicShaper.Fix(input, true), name + ": " + Hex(ArabicShaper.Fix(input, true)!));
        Assert.True(ArabicShaper.ContainsRTL, name);
    }

    // Letters of the table that shape and unshape one to one (alef maksura and Farsi yeh share
    // their forms; teh marbuta takes teh's forms inside a word).
    private static readonly char[] s_letters = ArabicTable.mapList.Select(m => (char)m.from).Where(c => c is not ('\u0629' or '\u0649')).ToArray();

    /// <summary>
    /// These letters join only to the letter before them and so have no initial or medial form.
    /// Hamza is in the set too, but Unshaping gives it a single form before it looks here.
    /// </summary>
    private static readonly HashSet<char> s_rightJoining = new("\u0621\u0622\u0623\u0624\u0625\u0627\u062F\u0630\u0631\u0632\u0648\u0698");

    /// <summary>
    /// Builds the reverse of the table, from a shaped character to the letter or letters it stands
    /// for. Values are strings because a lam-alef ligature gives back two letters.
    /// </summary>
    private static Dictionary<char, string> Unshaping()
    {
        var map = new Dictionary<char, string>();
        foreach (var m in ArabicTable.mapList)
        {
            // Both entries would write to keys that another letter uses: 0649 and 06CC, for
            // example, both start at FBFC, so the later one would win.
            if (m.from is 0x0629 or 0x0649) continue;
            // The forms of a letter follow one another from m.to as isolated, final, initial and
            // medial: Beh starts at FE8F, so FE90 is final and FE91 initial. Too high a count
            // would run into the codes of the next letter.
            int forms = m.from == 0x0621 ? 1 : s_rightJoining.Contains((char)m.from) ? 2 : 4;
            for (int k = 0; k < forms; k++) map[(char)(m.to + k)] = ((char)m.from).ToString();
        }
        string[] alefs = { "\u0622", "\u0623", "\u0625", "\u0627" };
        // Each alef owns two neighbouring codes, isolated and final. For k = 3 these are FEFB and
        // FEFC, the plain lam-alef.
        for (int k = 0; k < 4; k++)
        {
            map[(char)(0xFEF5 + 2 * k)] = Lam + alefs[k];
            map[(char)(0xFEF6 + 2 * k)] = Lam + alefs[k];
        }
        return map;
    }

    [Fact]
    public void UnshapingThroughTheTableGivesBackTheLetters()
    {
        var unshape = Unshaping();
        // The fixed seed gives the same words on each run of the same runtime, so a failure can be
        // repeated.
        var rng = new Random(7);
        for (int n = 0; n < 500; n++)
        {
            // The upper bound of Next is exclusive, so words have one to eight letters.
            var word = new string(Enumerable.Range(0, rng.Next(1, 9)).Select(_ => s_letters[rng.Next(s_letters.Length)]).ToArray());
            string shaped = ArabicShaper.Fix(word, true)!;
            // The shaped word is in visual order, so it is reversed before the lookup. A ligature
            // is looked up after the reversal and its two letters are therefore added in reading
            // order.
            var back = string.Concat(shaped.Reverse().Select(c => unshape.TryGetValue(c, out var s) ? s : c.ToString()));
            Assert.True(word == back, $"{Hex(word)} shaped {Hex(shaped)} unshaped {Hex(back)}");
            Assert.DoesNotContain(shaped, c => c is >= '\u0621' and <= '\u06FF' && !IsUnjoined(word, c));
        }
    }

    // A base letter is left only where it joins nothing.
    private static bool IsUnjoined(string word, char c) => word.Length == 1 || s_rightJoining.Contains(c) || word.Contains(c);

    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));

    [Fact]
    public void TheTableMapsLettersToIsolatedFormsAndLeavesTheRest()
    {
        var table = ArabicTable.ArabicMapper;
        Assert.Equal(42, ArabicTable.mapList.Length);
        // Codes without an entry come back as they are, including one above FFFF, which is why the
        // pairs are ints and not chars.
        var cases = new (int From, int To)[]
        {
            (0x0621, 0xFE80), (0x0628, 0xFE8F), (0x063A, 0xFECD), (0x0641, 0xFED1), (0x064A, 0xFEF1), (0x0649, 0xFBFC),
            (0x067E, 0xFB56), (0x06CC, 0xFBFC), (0x0671, 0x0671), ('a', 'a'), (0x1F600, 0x1F600),
        };
        foreach (var (from, to) in cases) Assert.Equal(to, table.Convert(from));
    }

    /// <summary>
    /// The samples sit on the edges of the ranges: 06FF is in and 0700 is out, 074F is out and 0750
    /// is in. The right-to-left mark 200F counts, its left-to-right partner 200E does not.
    /// </summary>
    [Fact]
    public void RtlClassificationCoversTheArabicBlocksOnly()
    {
        var rtl = new[] { '\u0600', '\u06FF', '\u0750', '\u07FF', '\u0870', '\u08FF', '\uFB50', '\uFDFF', '\uFE70', '\uFEFF', '\u200F' };
        var ltr = new[] { '\u05D0', '\u0700', '\u074F', '\u0800', 'a', '1', ' ', '\u200E', '\uFE6F' };
        Assert.All(rtl, c => Assert.True(ArabicShaperTool.IsRTL(c)));
        Assert.All(ltr, c => Assert.False(ArabicShaperTool.IsRTL(c)));
    }

    [Fact]
    public void FixLineShapesOneLineAndSetsItsFlag()
    {
        Assert.Equal("\uFE90\uFE91 ok", ArabicShaperTool.FixLine("ok " + Beh + Beh));
        Assert.True(ArabicShaperTool.ContainsRTL);
        // The second call has to clear the flag that the first one set.
        Assert.Equal("ok", ArabicShaperTool.FixLine("ok"));
        Assert.False(ArabicShaperTool.ContainsRTL);
    }
}
