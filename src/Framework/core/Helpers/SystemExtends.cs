using System.Text;

namespace Vantor;

/// <summary>Path and text-builder extensions.</summary>
public static class SystemExtends
{
    /// <summary>Every "\" becomes "/", then the text is lower-cased.</summary>
    public static string StandardPath(this string path) => path.Replace('\\', '/').ToLowerInvariant();

    /// <summary><see cref="StandardPath"/> of the source with the normalised old value replaced by the new one.</summary>
    public static string ReplacePath(this string source, string oldValue, string newValue) =>
        source.StandardPath().Replace(oldValue.StandardPath(), newValue, StringComparison.Ordinal);

    /// <summary>The source up to the first occurrence of the value, or the whole source.</summary>
    public static string SubstringTo(this string source, string value)
    {
        int i = source.IndexOf(value, StringComparison.Ordinal);
        return i < 0 ? source : source[..i];
    }

    /// <summary>Appends the text and "\r\n".</summary>
    public static StringBuilder AppendLineEx(this StringBuilder sb, string text) => sb.Append(text).Append("\r\n");

    /// <summary>Removes every element equal to the value, from the last index to the first.</summary>
    public static void RemoveValues<T>(this List<T> list, T value)
    {
        var cmp = EqualityComparer<T>.Default;
        for (int i = list.Count - 1; i >= 0; i--)
            if (cmp.Equals(list[i], value)) list.RemoveAt(i);
    }
}
