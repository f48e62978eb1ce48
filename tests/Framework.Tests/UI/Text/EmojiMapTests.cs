/*
 * Tests EmojiParser, which splits text into emoji and plain character units, and EmojiMap, which
 * swaps registered emoji for single private-use codes and back. The key registry is static and
 * hands out codes from E030 upwards in the order of the AddEmojiKey calls. Tests that rely on
 * codes therefore call Start first, which empties the registry, then register their keys and
 * translate. The log probe that Start returns shows which errors and warnings came up on the way.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class EmojiMapTests
{
    /// <summary>
    /// Characters above FFFF take two chars in a string, so Family is three pairs and two joiners:
    /// 8 chars, but 5 code points.
    /// </summary>
    private const string Grin = "\U0001F600", ThumbsUp = "\U0001F44D", SkinTone = "\U0001F3FD", Zwj = "\u200D";
    private const string FlagCn = "\U0001F1E8\U0001F1F3", Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467";

    private sealed class Probe : EmojiParser
    {
        /// <summary>
        /// The parser keeps its units until the next Parse, so the list is read right after it.
        /// With the default end of -1 the whole text is split.
        /// </summary>
        public string Units(string text, int end = -1)
        {
            Parse(text, end);
            return string.Join(" ", GetCharacterList().Select(u => $"{u.startIndex}+{u.charLength}{(u.isEmoji ? "e" : "")}:{u.codePoint.Count}"));
        }
    }

    private static LogProbe Start()
    {
        HeadlessDriver.Start();
        EmojiMap.ClearEmojiKey();
        return new LogProbe();
    }

    /// <summary>
    /// Regional indicators pair up, so a third one starts a unit of its own. A joiner with no emoji
    /// behind it spoils the sequence: the emoji before it then counts as a plain two-char unit
    /// without the "e".
    /// </summary>
    public static TheoryData<string, string, string> Units => new()
    {
        // start+length, "e" for an emoji unit, then the number of code points
        { "plain and emoji", "a" + Grin + "b", "0+1:1 1+2e:1 3+1:1" },
        { "flag", FlagCn, "0+4e:2" },
        { "three regional indicators", FlagCn + "\U0001F1E8", "0+4e:2 4+2e:1" },
        { "keycap", "5\uFE0F\u20E3", "0+3e:3" },
        { "digit alone", "5", "0+1:1" },
        { "skin tone", ThumbsUp + SkinTone + "x", "0+4e:2 4+1:1" },
        { "joiner sequence", Family, "0+8e:5" },
        { "joiner before a letter", Grin + Zwj + "a", "0+2:1 2+1:1 3+1:1" },
        { "joiner at the end", Grin + Zwj, "0+3:2" },
        { "custom range", "\uE001", "0+1e:1" },
        { "rare ideograph", "\U00020000", "0+2:1" },
        { "special symbol", "\u00A9", "0+1e:1" },
        { "star is an emoji, an arrow only with a modifier", "\u2B50\u2B06\u2B06\uFE0F", "0+1e:1 1+1:1 2+2e:2" },
    };

    [Theory]
    [MemberData(nameof(Units))]
    public void ParserSplitsTextIntoEmojiAndCharacterUnits(string name, string text, string expected)
    {
        _ = name;
        Start();
        Assert.Equal(expected, new Probe().Units(text));
    }

    [Fact]
    public void ParseStopsAtTheUnitLimitAndReusesItsNodes()
    {
        Start();
        var p = new Probe();
        // The limit counts units and not chars: "a" and the emoji fill it with three chars read.
        // The next parse is shorter and must not show units left over from this one.
        Assert.Equal("0+1:1 1+2e:1", p.Units("a" + Grin + "bcd", 2));
        Assert.Equal(2, p.GetCurrentCharSize());
        Assert.Equal("0+1:1", p.Units("x"));
    }

    [Fact]
    public void TranslateMapsEmojiToCodesAndBack()
    {
        var logs = Start();
        // The order fixes the codes: Grin gets E030, the flag E031, the keycap E032, the thumb
        // E033, the family E034 and the question mark E035.
        foreach (var key in new[] { Grin, FlagCn, "5\uFE0F\u20E3", ThumbsUp + SkinTone, Family, EmojiMap.DEFAULT_EMOJI }) EmojiMap.AddEmojiKey(key);
        var map = new EmojiMap();

        Assert.Equal("a\uE030b", map.Translate("a" + Grin + "b"));
        // One code becomes one wide space, so positions in the text stay the same.
        Assert.Equal("a\u2001b", EmojiMap.ReplaceEmojiToSpace("a\uE030b"));
        Assert.Equal("a" + Grin + "b", EmojiMap.InvTranslate("a\uE030b"));

        string text = FlagCn + " 5\uFE0F\u20E3 5 " + ThumbsUp + SkinTone + Family + "\U0001F680";
        string translated = map.Translate(text);
        // the rocket has no sprite: it shows as the question mark
        Assert.Equal("\uE031 \uE032 5 \uE033\uE034\uE035", translated);
        Assert.Equal(translated, map.TranslatedText);
        // The index is a position in the translated text: 0 holds the code of the flag, 1 is a
        // space and so has no key.
        Assert.Equal(FlagCn, map.GetEmojiKeyOfIndex(0));
        Assert.Null(map.GetEmojiKeyOfIndex(1));
        // The way back is not exact for an unregistered emoji: the rocket returns as the default
        // emoji whose code stood in for it.
        Assert.Equal(FlagCn + " 5\uFE0F\u20E3 5 " + ThumbsUp + SkinTone + Family + EmojiMap.DEFAULT_EMOJI, EmojiMap.InvTranslate(translated));

        // a dangling joiner leaves a two-unit sequence that is no emoji: a space, then the joiner
        Assert.Equal(" \u200Da", map.Translate(Grin + Zwj + "a"));
        Assert.Equal(0, logs.Errors);
    }

    [Fact]
    public void WithoutTheQuestionMarkAnUnknownEmojiBecomesASpaceAndNothingIsLost()
    {
        var logs = Start();
        EmojiMap.AddEmojiKey(Grin);
        var map = new EmojiMap();
        // Of the three spaces, two were typed around the rocket and the middle one replaces it,
        // one space for its two chars.
        Assert.Equal("x   \uE030 y", map.Translate("x \U0001F680 " + Grin + " y"));
        Assert.Equal(0, logs.Errors);
    }

    [Fact]
    public void CharactersBeyondTheBasicPlaneThatAreNoEmojiBecomeSpacesWithAWarning()
    {
        var logs = Start();
        Assert.Equal("a b", new EmojiMap().Translate("a\U00020000b"));
        Assert.Equal(1, logs.Count(LogKind.Warning, "非emoji字符，但是字符大小超过一个char,codepoint:131072"));
    }

    [Fact]
    public void UnreadableTextComesBackUnchangedWithAnError()
    {
        var logs = Start();
        EmojiMap.AddEmojiKey(Grin);
        var map = new EmojiMap();
        // A high surrogate followed by "x" is not valid UTF-16. The whole text then comes back as
        // it was, even the registered emoji in front of the broken place.
        string broken = Grin + "\uD800x";
        Assert.Equal(broken, map.Translate(broken));
        Assert.Equal(broken, map.TranslatedText);
        Assert.Equal(1, logs.Count(LogKind.Error, "Translate Emoji Exception"));
    }

    [Fact]
    public void RegistrationLogsDuplicatesClearsAndStopsAtTheEndOfThePrivateUseArea()
    {
        var logs = Start();
        EmojiMap.AddEmojiKey(Grin);
        EmojiMap.AddEmojiKey(Grin);
        Assert.Equal(1, logs.Count(LogKind.Error, "EmojiMap AddEmojiCode,重复，key:" + Grin));
        // A repeated key is logged but still uses up a code. Both codes lead back to the emoji,
        // and translating it gives the newer one.
        Assert.Equal(Grin + Grin, EmojiMap.InvTranslate("\uE030\uE031"));
        Assert.Equal("\uE031", new EmojiMap().Translate(Grin));
        // Tuple elements are evaluated from left to right, so hit is already set when it is read
        // as the second element.
        Assert.Equal((Grin, true), (EmojiMap.GetEmojiKeyOfCode(0xE030, out bool hit), hit));
        Assert.Equal((EmojiMap.DEFAULT_EMOJI, false), (EmojiMap.GetEmojiKeyOfCode(0xE032, out hit), hit));

        EmojiMap.ClearEmojiKey();
        // After clearing, a code without a key passes through as plain text, and the next key
        // added starts again at E030.
        Assert.Equal("\uE030", EmojiMap.InvTranslate("\uE030"));
        EmojiMap.AddEmojiKey(ThumbsUp);
        Assert.Equal(ThumbsUp, EmojiMap.InvTranslate("\uE030"));

        // ThumbsUp already holds E030, so the loop fills the remaining codes up to F8FF, the last
        // of the private use area. One more key finds no code, which is logged.
        for (int code = 0xE031; code <= 0xF8FF; code++) EmojiMap.AddEmojiKey("k" + code);
        // The number is appended in decimal, giving "k63743", just as the loop built it.
        Assert.Equal("k" + 0xF8FF, EmojiMap.InvTranslate("\uF8FF"));
        EmojiMap.AddEmojiKey("one too many");
        Assert.Equal(1, logs.Count(LogKind.Error, "one too many"));
        Assert.Equal("\uF8FF", new EmojiMap().Translate("\uF8FF"));
        EmojiMap.ClearEmojiKey();
    }

    [Fact]
    public void PrivateUseCharactersThatAreNoCodesStayText()
    {
        Start();
        EmojiMap.AddEmojiKey(Grin);
        string typed = "a\uF000\uE031b\uE030";
        // Only E030 has a key here, so the other private-use characters stay as typed.
        Assert.Equal("a\uF000\uE031b\u2001", EmojiMap.ReplaceEmojiToSpace(typed));
        Assert.Equal("a\uF000\uE031b" + Grin, EmojiMap.InvTranslate(typed));
        Assert.Equal("plain", EmojiMap.InvTranslate("plain"));
        Assert.Equal("", EmojiMap.InvTranslate(null));
        Assert.Equal("", EmojiMap.InvTranslate(""));
        // Null stays null here, whereas InvTranslate turns it into an empty string.
        Assert.Null(EmojiMap.ReplaceEmojiToSpace(null));
    }

    /// <summary>
    /// The values lie on or next to the range limits. Digits, # and * are only possible emoji,
    /// since a lone "5" stays a character until its modifiers follow, while 2B50 is left out there
    /// because a star is an emoji by itself.
    /// </summary>
    [Fact]
    public void CodePointTestsFollowTheirRanges()
    {
        var p = new Probe();
        Assert.All(new[] { 0x1F200, 0x1FFFF, 0x2300, 0x2FFF, 0xA9, 0x3299 }, c => Assert.True(EmojiParser.IsEmojiCodePoint(c)));
        Assert.All(new[] { 0x1F1FF, 0x22FF, 0x3000, 'a' }, c => Assert.False(EmojiParser.IsEmojiCodePoint(c)));
        Assert.All(new[] { 0xD800, 0xDFFF, 0x2500, 0xAE }, c => Assert.True(EmojiParser.IsEmojiSingleChar(c)));
        Assert.All(new[] { 0x2300, 'a', 0xE030 }, c => Assert.False(EmojiParser.IsEmojiSingleChar(c)));
        Assert.All(new[] { '0', '9', '#', '*', 0x203C, 0x2194, 0x21AA, 0x2900, 0x2B00 }, c => Assert.True(p.MaybeEmojiCodePoint(c)));
        Assert.All(new[] { 0x2B1B, 0x2B1C, 0x2B50, 0x2B55, 'a' }, c => Assert.False(p.MaybeEmojiCodePoint(c)));
        Assert.All(new[] { 0x20E3, 0xFE0E, 0xFE0F, 0x1F3FB, 0x1F3FF, 0xE0020, 0xE007F }, c => Assert.True(p.IsEmojiModifier(c)));
        Assert.False(p.IsEmojiModifier(0x200D));
    }
}
