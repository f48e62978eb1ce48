/*
 * Reads the text from disk under the streaming assets folder on each call, with null when nothing
 * matches.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>Built-in texts of the package, by path without extension ("language/language_en").</summary>
internal static class BuiltinText
{
    public static string? Load(string path)
    {
        string dir = Path.Combine(Application.StreamingAssetsPath, Path.GetDirectoryName(path) ?? "");
        string name = Path.GetFileName(path);
        if (!Directory.Exists(dir)) return null;
        // Any extension matches; ordinal order fixes the pick, so "a.json" wins over "a.txt".
        foreach (var f in Directory.GetFiles(dir, name + ".*").OrderBy(f => f, StringComparer.Ordinal))
            return File.ReadAllText(f);
        return null;
    }
}
