using Vantor.Engine;

namespace Vantor;

/// <summary>Built-in texts of the package, by path without extension ("language/language_en").</summary>
internal static class BuiltinText
{
    /// <summary>The text, or null (with the reason on the engine console) when the package has none.</summary>
    public static string? Load(string path) => Resources.Load<TextAsset>(path)?.Text;
}
