namespace Vantor;

/// <summary>Language codes of the supported languages.</summary>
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
}
