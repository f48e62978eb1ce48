namespace Vantor;

/// <summary>The supported languages, numbered as the engine numbers system languages.</summary>
public enum LanguageType
{
    Arabic = 1,
    Chinese = 6,
    Dutch = 9,
    English = 10,
    French = 14,
    German = 15,
    Indonesian = 20,
    Italian = 21,
    Japanese = 22,
    Korean = 23,
    Polish = 27,
    Portuguese = 28,
    Romanian = 29,
    Russian = 30,
    Spanish = 34,
    Thai = 36,
    Turkish = 37,
    Vietnamese = 39,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
}
