using Vantor.Engine;

namespace Vantor;

/// <summary>One parsed unit of a text: one emoji (possibly a sequence) or one other character.</summary>
public sealed class CharacterNode
{
    /// <summary>UTF-16 index of the unit's first unit in the text.</summary>
    public int startIndex;
    public bool isEmoji;
    /// <summary>The unit's code points in order.</summary>
    public readonly List<int> codePoint = new(2);
    /// <summary>Length in UTF-16 units.</summary>
    public int charLength;

    public void Clear()
    {
        startIndex = 0;
        isEmoji = false;
        codePoint.Clear();
        charLength = 0;
    }
}

/// <summary>States of the emoji scan; bit 0 marks a state whose unit is a complete emoji.</summary>
public enum EmojiState
{
    STATE_DEFAULT = 0,
    STATE_EMOJI = 1,
    STATE_PRE_EMOJI = 16,
    STATE_NATIONAL_FLAG = 257,
    STATE_EMOJI_MODIFIER = 4097,
    STATE_EMOJI_JOIN = 65536,
}

/// <summary>
/// Splits a text into units: an emoji with its modifiers, joiner sequence or second regional
/// indicator, or one other character. Main thread only (the node pool is shared).
/// </summary>
public class EmojiParser
{
    public const int ModifierKeyCap = 0x20E3;
    public const int ModifierBlack = 0xFE0E;
    public const int ModifierColorFul = 0xFE0F;
    public const int ModifierSkinTone_0 = 0x1F3FB;
    public const int ModifierSkinTone_1 = 0x1F3FC;
    public const int ModifierSkinTone_2 = 0x1F3FD;
    public const int ModifierSkinTone_3 = 0x1F3FE;
    public const int ModifierSkinTone_4 = 0x1F3FF;
    public const int ModifierTagRange_0 = 0xE0020;
    public const int ModifierTagRange_1 = 0xE007F;

    internal const string WIDE_NON_EMOJI_WARNING = "非emoji字符，但是字符大小超过一个char,codepoint:{0}";

    public readonly int Joiner = 0x200D;

    protected static readonly ObjectPool<CharacterNode> s_nodePool = new(null, static n => n.Clear());

    protected readonly List<int> emojiModifiers = new()
    {
        ModifierKeyCap, ModifierBlack, ModifierColorFul,
        ModifierSkinTone_0, ModifierSkinTone_1, ModifierSkinTone_2, ModifierSkinTone_3, ModifierSkinTone_4,
    };

    protected readonly List<CharacterNode> charUnitList = new();
    protected int currentIndex;
    protected int currentCodePoint;
    protected int currentCodeLength;
    protected CharacterNode? currentChar;
    protected EmojiState currentState;

    /// <summary>Fills the unit list from <paramref name="str"/>; <paramref name="end"/> limits the number of units (-1: no limit).</summary>
    public void Parse(string str, int end)
    {
        foreach (var node in charUnitList) s_nodePool.Release(node, false);
        charUnitList.Clear();
        if (currentChar != null) s_nodePool.Release(currentChar, false);
        currentIndex = 0;
        currentChar = s_nodePool.Get();
        currentState = EmojiState.STATE_DEFAULT;
        while (currentIndex < str.Length && (end < 0 || charUnitList.Count < end))
        {
            var unit = ScanUnit(str, currentIndex);
            var node = currentChar;
            node.startIndex = currentIndex;
            node.isEmoji = unit.IsEmoji;
            node.charLength = unit.Length;
            for (int k = currentIndex; k < currentIndex + unit.Length;)
            {
                int cp = ReadCodePoint(str, k, out int len);
                node.codePoint.Add(cp);
                k += len;
            }
            currentCodePoint = node.codePoint[^1];
            currentCodeLength = GetCharLength(currentCodePoint);
            currentIndex += unit.Length;
            charUnitList.Add(node);
            currentChar = s_nodePool.Get();
        }
    }

    public int GetCurrentCharSize() => charUnitList.Count;

    public List<CharacterNode> GetCharacterList() => charUnitList;

    /// <summary>A unit found by the scan: its length in UTF-16 units and whether it is an emoji.</summary>
    protected readonly record struct Unit(int Length, bool IsEmoji);

    /// <summary>
    /// Runs the state machine from <paramref name="start"/> in the default state until one unit
    /// ends. An unpaired surrogate raises an argument error.
    /// </summary>
    protected Unit ScanUnit(ReadOnlySpan<char> s, int start)
    {
        var state = EmojiState.STATE_DEFAULT;
        int i = start;
        while (i < s.Length)
        {
            int cp = ReadCodePoint(s, i, out int len);
            switch (state)
            {
                case EmojiState.STATE_EMOJI:
                case EmojiState.STATE_EMOJI_MODIFIER:
                    if (cp == Joiner) state = EmojiState.STATE_EMOJI_JOIN;
                    else if (IsEmojiModifier(cp)) state = EmojiState.STATE_EMOJI_MODIFIER;
                    else return new Unit(i - start, true);
                    break;
                case EmojiState.STATE_PRE_EMOJI:
                    if (IsEmojiModifier(cp)) state = EmojiState.STATE_EMOJI_MODIFIER;
                    else return new Unit(i - start, false);
                    break;
                case EmojiState.STATE_NATIONAL_FLAG:
                    if (IsRegionIndicator(cp)) return new Unit(i + len - start, true);
                    if (IsEmojiModifier(cp)) state = EmojiState.STATE_EMOJI_MODIFIER;
                    else return new Unit(i - start, true);
                    break;
                case EmojiState.STATE_EMOJI_JOIN:
                    if (IsEmojiCodePoint(cp)) state = EmojiState.STATE_EMOJI;
                    // The joiner goes back out of the unit and becomes a unit of its own.
                    else return new Unit(i - 1 - start, false);
                    break;
                default:
                    if (IsRegionIndicator(cp)) state = EmojiState.STATE_NATIONAL_FLAG;
                    else if (MaybeEmojiCodePoint(cp)) state = EmojiState.STATE_PRE_EMOJI;
                    else if (IsEmojiCodePoint(cp) || IsCustomEmojiPoint(cp)) state = EmojiState.STATE_EMOJI;
                    else
                    {
                        if (len == 2) Debugger.LogWarning(WIDE_NON_EMOJI_WARNING, cp);
                        return new Unit(len, false);
                    }
                    break;
            }
            i += len;
        }
        return new Unit(i - start, ((int)state & 1) != 0);
    }

    /// <summary>The code point at <paramref name="i"/> and its length (1 or 2); an unpaired surrogate is an argument error.</summary>
    protected static int ReadCodePoint(ReadOnlySpan<char> s, int i, out int len)
    {
        char c = s[i];
        if (!char.IsSurrogate(c))
        {
            len = 1;
            return c;
        }
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            len = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        throw new ArgumentException($"unpaired surrogate at index {i}", nameof(s));
    }

    /// <summary>U+1F200..U+1FFFF, U+2300..U+2FFF or a special symbol.</summary>
    public static bool IsEmojiCodePoint(int codePoint) =>
        (codePoint >= 0x1F200 && codePoint <= 0x1FFFF) || (codePoint >= 0x2300 && codePoint <= 0x2FFF) || IsSpecialSymbol(codePoint);

    public static bool IsSpecialSymbol(int codePoint) =>
        codePoint is 0xA9 or 0xAE or 0x2122 or 0x3030 or 0x303D or 0x3297 or 0x3299;

    /// <summary>A UTF-16 unit that may belong to an emoji: a surrogate, U+2500..U+2FFF or a special symbol.</summary>
    public static bool IsEmojiSingleChar(int codePoint) =>
        (codePoint >= 0xD800 && codePoint <= 0xDFFF) || (codePoint >= 0x2500 && codePoint <= 0x2FFF) || IsSpecialSymbol(codePoint);

    /// <summary>A character that is an emoji only when a modifier follows it (digits, '#', '*', arrows...).</summary>
    public bool MaybeEmojiCodePoint(int codePoint) =>
        (codePoint >= '0' && codePoint <= '9') || codePoint is '#' or '*' or 0x203C or 0x2049 or 0x2139
        || (codePoint >= 0x2194 && codePoint <= 0x21AA) || (codePoint >= 0x2900 && codePoint <= 0x297F)
        || (codePoint >= 0x2B00 && codePoint <= 0x2BFF && codePoint is not (0x2B1B or 0x2B1C or 0x2B50 or 0x2B55));

    public bool IsEmojiModifier(int codePoint) =>
        (codePoint >= ModifierTagRange_0 && codePoint <= ModifierTagRange_1) || emojiModifiers.Contains(codePoint);

    public static int GetCharLength(int codePoint) => codePoint > 0xFFFF ? 2 : 1;

    public static bool IsRegionIndicator(int codePoint) => codePoint >= 0x1F000 && codePoint <= 0x1F1FF;

    public static bool IsCustomEmojiPoint(int codePoint) => codePoint >= 0xE000 && codePoint <= 0xE02F;

    /// <summary>Marks the unit being built as an emoji.</summary>
    public void AssertEmoji()
    {
        if (currentChar != null) currentChar.isEmoji = true;
    }
}
