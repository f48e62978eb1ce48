using Vantor.Engine;

namespace Vantor;

/// <summary>Language codes of the supported languages and the built-in localisation table of the launch phase.</summary>
public static class LanguageHelper
{
    private static readonly Dictionary<LanguageType, string> m_languageTypeToStringMap = new()
    {
        [LanguageType.Arabic] = "ar",
        [LanguageType.Chinese] = "zh_cn",
        [LanguageType.Dutch] = "nl",
        [LanguageType.English] = "en",
        [LanguageType.French] = "fr",
        [LanguageType.German] = "de",
        [LanguageType.Indonesian] = "id",
        [LanguageType.Italian] = "it",
        [LanguageType.Japanese] = "ja",
        [LanguageType.Korean] = "ko",
        [LanguageType.Polish] = "pl",
        [LanguageType.Portuguese] = "pt",
        [LanguageType.Romanian] = "ro",
        [LanguageType.Russian] = "ru",
        [LanguageType.Spanish] = "es",
        [LanguageType.Thai] = "th",
        [LanguageType.Turkish] = "tr",
        [LanguageType.Vietnamese] = "vi",
        [LanguageType.ChineseSimplified] = "zh_cn",
        [LanguageType.ChineseTraditional] = "zh_tw",
    };

    /// <summary>The language code of a type; "en" for a type without one.</summary>
    public static string GetLanguageNameFromType(LanguageType type) =>
        m_languageTypeToStringMap.TryGetValue(type, out var code) ? code : "en";
    public const string LANGUAGE_PATH = "language/language_";

    private static readonly Dictionary<string, string> m_dicLanguage = new(StringComparer.Ordinal);
    private static bool m_bLoaded;

    static LanguageHelper() => EngineLoop.Resetting += static () => { m_dicLanguage.Clear(); m_bLoaded = false; };

    /// <summary>
    /// Reloads the built-in table of <see cref="Config.Language"/>: one "key = text" per line, both
    /// parts trimmed, the two characters "\n" in a text becoming a line break. A missing table, a
    /// line without "=" and a repeated key are logged as errors.
    /// </summary>
    public static void InitLanguage()
    {
        m_dicLanguage.Clear();
        m_bLoaded = true;
        string path = LANGUAGE_PATH + (Config.Instance?.Language ?? "en");
        string? text = BuiltinText.Load(path);
        if (text == null)
        {
            Debugger.LogError("language table missing: {0}", path);
            return;
        }
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            int eq = line.IndexOf('=');
            if (eq < 0)
            {
                Debugger.LogError("language line without '=': {0}", line);
                continue;
            }
            string key = line[..eq].Trim();
            string value = line[(eq + 1)..].Trim().Replace("\\n", "\n", StringComparison.Ordinal);
            if (!m_dicLanguage.TryAdd(key, value)) Debugger.LogError("language key repeated: {0}", key);
        }
    }

    /// <summary>The built-in text of <paramref name="key"/>, or null when the table has none.</summary>
    public static string? GetLanguageStr(string key)
    {
        if (!m_bLoaded) InitLanguage();
        return m_dicLanguage.TryGetValue(key, out var v) ? v : null;
    }
}
