using System.Text;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Maps emoji to private-use characters for this run so that the text widgets can draw them as
/// sprites of the emoji atlas. Codes are handed out from U+E030 in the order the atlas registers
/// its sprites; <see cref="InvTranslate"/> turns them back before any text leaves the widgets.
/// Only codes the map handed out are read as emoji: other private-use characters stay text.
/// The tables are shared by every map; main thread only.
/// </summary>
public class EmojiMap : EmojiParser
{
    public const int EMOJI_SEQ_START = 0xE030;
    /// <summary>The last private-use code there is.</summary>
    public const int EMOJI_SEQ_END = 0xF8FF;

    public const char EMJSPACE = '\u2001';
    /// <summary>The key shown for an emoji without a sprite.</summary>
    public const string DEFAULT_EMOJI = "❓";

    internal const string DUPLICATE_ERROR = "EmojiMap AddEmojiCode,重复，key:{0}";
    internal const string FULL_ERROR = "EmojiMap AddEmojiCode,编码已用完，key:{0}";
    internal const string TRANSLATE_ERROR = "Translate Emoji Exception,msg:{0},stack trace:{1}";
    internal const string INV_TRANSLATE_ERROR = "InvTranslate Emoji Exception,msg:{0},stack trace:{1}";

    private static int s_emojiSeq = EMOJI_SEQ_START;
    private static readonly Dictionary<string, int> s_emoji2code = new(405, StringComparer.Ordinal);
    private static readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> s_emoji2codeSpan =
        s_emoji2code.GetAlternateLookup<ReadOnlySpan<char>>();
    // The key of every code handed out (code -> key), indexed by code - U+E030: also the one test
    // of whether a private-use character is a code.
    private static readonly string?[] s_codeKeys = new string?[EMOJI_SEQ_END - EMOJI_SEQ_START + 1];

    protected string m_strTransText = "";

    /// <summary>
    /// Gives <paramref name="emojiKey"/> the next code. A key registered before is logged and gets a
    /// new code (its old code still turns back into it). Once the private-use codes are used up
    /// the key is refused with an error.
    /// </summary>
    public static void AddEmojiKey(string emojiKey)
    {
        if (s_emojiSeq > EMOJI_SEQ_END)
        {
            Debugger.LogError(FULL_ERROR, emojiKey);
            return;
        }
        if (s_emoji2code.ContainsKey(emojiKey)) Debugger.LogError(DUPLICATE_ERROR, emojiKey);
        int code = s_emojiSeq++;
        s_emoji2code[emojiKey] = code;
        s_codeKeys[code - EMOJI_SEQ_START] = emojiKey;
    }

    /// <summary>Empties both tables; the next registration gets U+E030 again.</summary>
    public static void ClearEmojiKey()
    {
        s_emoji2code.Clear();
        Array.Clear(s_codeKeys);
        s_emojiSeq = EMOJI_SEQ_START;
    }

    /// <summary>The key of a code handed out, or none.</summary>
    private static string? KeyOf(int code)
    {
        uint k = (uint)(code - EMOJI_SEQ_START);
        return k < (uint)s_codeKeys.Length ? s_codeKeys[k] : null;
    }

    /// <summary>
    /// Replaces every emoji of <paramref name="input"/> by its code (an emoji without one by the
    /// code of <see cref="DEFAULT_EMOJI"/>, or a space when that has none either) and every other
    /// character beyond the Basic Multilingual Plane by a space. A text that cannot be read (an
    /// unpaired surrogate) is logged and comes back unchanged.
    /// </summary>
    public string Translate(string input)
    {
        string result = input;
        try
        {
            result = TranslateText(input);
        }
        catch (Exception e)
        {
            Debugger.LogError(TRANSLATE_ERROR, e.Message, e.StackTrace);
        }
        m_strTransText = result;
        return result;
    }

    private string TranslateText(string input)
    {
        if (string.IsNullOrEmpty(input)) return input;
        ReadOnlySpan<char> s = input;
        StringBuilder? sb = null;
        try
        {
            return TranslateInto(s, ref sb) ? sb!.ToString() : input;
        }
        finally
        {
            if (sb != null) StringBuilderPool.Release(sb);
        }
    }

    // Appends the translation to a pooled builder taken on the first change; false when nothing changed.
    private bool TranslateInto(ReadOnlySpan<char> s, ref StringBuilder? sb)
    {
        int copied = 0;
        for (int i = 0; i < s.Length;)
        {
            var unit = ScanUnit(s, i);
            char replacement;
            if (unit.IsEmoji)
            {
                var key = s.Slice(i, unit.Length);
                if (!s_emoji2codeSpan.TryGetValue(key, out int code) && !s_emoji2code.TryGetValue(DEFAULT_EMOJI, out code))
                    code = ' ';
                replacement = (char)code;
            }
            else if (unit.Length > 1) replacement = ' ';
            else
            {
                i += unit.Length;
                continue;
            }
            sb ??= StringBuilderPool.Get(s.Length);
            sb.Append(s[copied..i]).Append(replacement);
            i += unit.Length;
            copied = i;
        }
        if (sb == null) return false;
        sb.Append(s[copied..]);
        return true;
    }

    /// <summary>Turns the codes of <paramref name="str"/> back into their emoji; null gives "".</summary>
    public static string InvTranslate(string? str)
    {
        if (string.IsNullOrEmpty(str)) return "";
        try
        {
            int first = IndexOfCode(str);
            if (first < 0) return str;
            var sb = StringBuilderPool.Get(str.Length * 2);
            sb.Append(str, 0, first);
            for (int i = first; i < str.Length; i++)
            {
                string? key = KeyOf(str[i]);
                if (key != null) sb.Append(key);
                else sb.Append(str[i]);
            }
            string text = sb.ToString();
            StringBuilderPool.Release(sb);
            return text;
        }
        catch (Exception e)
        {
            Debugger.LogError(INV_TRANSLATE_ERROR, e.Message, e.StackTrace);
            return str;
        }
    }

    private static int IndexOfCode(string str)
    {
        ReadOnlySpan<char> s = str;
        int from = 0;
        while (true)
        {
            int k = s[from..].IndexOfAnyInRange((char)EMOJI_SEQ_START, (char)EMOJI_SEQ_END);
            if (k < 0) return -1;
            from += k;
            if (KeyOf(s[from]) != null) return from;
            from++;
        }
    }

    /// <summary>Every code of the text as the placeholder <see cref="EMJSPACE"/> that the text widget draws the sprite into.</summary>
    public static string? ReplaceEmojiToSpace(string? strText)
    {
        if (string.IsNullOrEmpty(strText)) return strText;
        int first = IndexOfCode(strText);
        if (first < 0) return strText;
        return string.Create(strText.Length, (strText, first), static (span, st) =>
        {
            st.strText.AsSpan().CopyTo(span);
            for (int i = st.first; i < span.Length; i++)
                if (KeyOf(span[i]) != null) span[i] = EMJSPACE;
        });
    }

    /// <summary>The key of a code with <paramref name="hit"/> true; <see cref="DEFAULT_EMOJI"/> and false for an unknown code.</summary>
    public static string GetEmojiKeyOfCode(int code, out bool hit)
    {
        var key = KeyOf(code);
        if (key != null)
        {
            hit = true;
            return key;
        }
        hit = false;
        return DEFAULT_EMOJI;
    }

    /// <summary>The key of the code at <paramref name="index"/> of the last translated text, or none.</summary>
    public string? GetEmojiKeyOfIndex(int index) => KeyOf(m_strTransText[index]);

    public void SetTranslatedText(string strTranslated) => m_strTransText = strTranslated;

    /// <summary>The last text this map translated.</summary>
    public string TranslatedText => m_strTransText;
}
