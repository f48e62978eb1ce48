using Vantor.Engine;

namespace Vantor;

/// <summary>Language codes of the supported languages and the built-in localisation table of the launch phase.</summary>
public static class LanguageHelper
{
    // A switch, not a table: a dictionary keyed by an enumeration is a type of its own that the
    // runtime builds (with its comparer) at the first call, in the middle of the boot.
    /// <summary>The language code of a type; "en" for a type without one.</summary>
    public static string GetLanguageNameFromType(LanguageType type) => type switch
    {
        LanguageType.Arabic => "ar",
        LanguageType.Chinese => "zh_cn",
        LanguageType.Dutch => "nl",
        LanguageType.English => "en",
        LanguageType.French => "fr",
        LanguageType.German => "de",
        LanguageType.Indonesian => "id",
        LanguageType.Italian => "it",
        LanguageType.Japanese => "ja",
        LanguageType.Korean => "ko",
        LanguageType.Polish => "pl",
        LanguageType.Portuguese => "pt",
        LanguageType.Romanian => "ro",
        LanguageType.Russian => "ru",
        LanguageType.Spanish => "es",
        LanguageType.Thai => "th",
        LanguageType.Turkish => "tr",
        LanguageType.Vietnamese => "vi",
        LanguageType.ChineseSimplified => "zh_cn",
        LanguageType.ChineseTraditional => "zh_tw",
        _ => "en",
    };

    /// <summary>The built-in tables: this prefix followed by the language code.</summary>
    public const string LANGUAGE_PATH = "language/language_";
    /// <summary>The table read when the current language has none.</summary>
    public const string FALLBACK_LANGUAGE = "en";

    private static readonly Dictionary<string, string> s_dicLanguage = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_missingLogged = new(StringComparer.Ordinal);
    private static bool s_bLoaded;

    static LanguageHelper() => EngineLoop.Resetting += static () => { s_dicLanguage.Clear(); s_missingLogged.Clear(); s_bLoaded = false; };

    /// <summary>The current language code in the form the web services take: "zh-CN" and "zh-TW" for the two Chinese codes, others unchanged.</summary>
    public static string GetMaintanceLang()
    {
        string code = Config.Instance?.Language ?? "";
        return code switch
        {
            "zh_cn" => "zh-CN",
            "zh_tw" => "zh-TW",
            _ => code,
        };
    }

    /// <summary>Middle-right for a right-to-left layout (<see cref="Config.IsRTL"/>), else middle-left.</summary>
    public static TextAnchor GetTextAlignment() =>
        Config.Instance?.IsRTL == true ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;

    /// <summary>
    /// Refills the built-in table from "language/language_" + <see cref="Config.Language"/>: one
    /// "key = text" entry per line, split at the first "=", both parts trimmed, the two characters
    /// "\n" in a text becoming a line break, blank lines skipped, the first entry of a key kept.
    /// A missing table is logged and the English one read instead (empty when that is missing too);
    /// a line without "=" and a repeated key are logged and the other lines still load.
    /// </summary>
    public static void InitLanguage()
    {
        s_dicLanguage.Clear();
        s_missingLogged.Clear();
        s_bLoaded = true;
        string code = Config.Instance?.Language ?? FALLBACK_LANGUAGE;
        string path = LANGUAGE_PATH + code;
        string? text = BuiltinText.Load(path);
        if (text == null)
        {
            Debugger.LogError("系统级多语言错误,Resources文件夹下没有找到指定多语言文件！：{0}", path);
            // A language without a table of its own shows the launch texts in English, not empty.
            if (code == FALLBACK_LANGUAGE) return;
            text = BuiltinText.Load(LANGUAGE_PATH + FALLBACK_LANGUAGE);
            if (text == null) return;
        }
        Parse(text, s_dicLanguage);
    }

    /// <summary>Adds the entries of a table text to <paramref name="into"/> (the rules of <see cref="InitLanguage"/>).</summary>
    internal static void Parse(string text, Dictionary<string, string> into)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            int eq = line.IndexOf('=');
            if (eq < 0)
            {
                Debugger.LogError("系统级多语言错误：{0}", line);
                continue;
            }
            string key = line[..eq].Trim();
            string value = line[(eq + 1)..].Trim().Replace("\\n", "\n", StringComparison.Ordinal);
            if (!into.TryAdd(key, value)) Debugger.LogError("系统级多语言key重复：{0}", key);
        }
    }

    /// <summary>
    /// The built-in text of <paramref name="strKey"/>, or null when the table has none (a label
    /// shows that as an empty text). Each missing key is logged once per table.
    /// </summary>
    public static string? GetLanguageStr(string strKey)
    {
        if (!s_bLoaded) InitLanguage();
        if (s_dicLanguage.TryGetValue(strKey, out var v)) return v;
        if (s_missingLogged.Add(strKey)) Debugger.LogWarning("built-in text missing: {0}", strKey);
        return null;
    }
}
