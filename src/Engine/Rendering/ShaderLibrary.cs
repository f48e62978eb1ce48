using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Vantor.Engine;

/// <summary>
/// The engine's own GLSL shaders: files under Rendering/Shaders, embedded in the assembly, listed
/// by shaders.json (name, vertex and fragment files, or one fragment file per pass; tags, keywords). A line
/// <c>#include "file"</c> is replaced by that file of the library.
/// </summary>
public static class ShaderLibrary
{
    private const string ResourcePrefix = "Vantor.Engine.Shaders.";

    /// <summary>One library shader, its sources with includes resolved.</summary>
    public sealed record Definition(string Name, string VertexSource, string FragmentSource,
        IReadOnlyDictionary<string, string> Tags, IReadOnlyList<string> Keywords, IReadOnlyList<string>? MorePasses = null);

    private static IReadOnlyList<Definition>? s_definitions;

    /// <summary>The vertex stage every UI shader of the library uses (all draw-list channels).</summary>
    public static string UIVertexSource => Source("ui.vert");

    public static IReadOnlyList<Definition> Definitions => s_definitions ??= Load();

    /// <summary>A library file with its includes resolved.</summary>
    public static string Source(string file) => Resolve(file, new HashSet<string>(StringComparer.Ordinal));

    private static IReadOnlyList<Definition> Load()
    {
        using var doc = JsonDocument.Parse(Read("shaders.json"));
        var list = new List<Definition>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            var tags = new Dictionary<string, string>(StringComparer.Ordinal);
            if (e.TryGetProperty("tags", out var t)) foreach (var p in t.EnumerateObject()) tags[p.Name] = p.Value.GetString() ?? "";
            var keywords = new List<string>();
            if (e.TryGetProperty("keywords", out var k)) foreach (var w in k.EnumerateArray()) keywords.Add(w.GetString()!);
            // "passes" lists one fragment file per pass (the first is pass 0), in place of "fragment".
            var passes = new List<string>();
            if (e.TryGetProperty("passes", out var ps)) foreach (var f in ps.EnumerateArray()) passes.Add(Source(f.GetString()!));
            else passes.Add(Source(e.GetProperty("fragment").GetString()!));
            list.Add(new Definition(e.GetProperty("name").GetString()!, Source(e.GetProperty("vertex").GetString()!),
                passes[0], tags, keywords, passes.Count > 1 ? passes.GetRange(1, passes.Count - 1) : null));
        }
        return list;
    }

    private static string Resolve(string file, HashSet<string> open)
    {
        if (!open.Add(file)) throw new InvalidDataException($"shader library: '{file}' includes itself");
        var sb = new StringBuilder();
        foreach (var line in Read(file).Split('\n'))
        {
            var l = line.TrimEnd('\r');
            if (l.StartsWith("#include \"", StringComparison.Ordinal) && l.EndsWith('"'))
                sb.Append(Resolve(l[10..^1], open)).Append('\n');
            else sb.Append(l).Append('\n');
        }
        open.Remove(file);
        return sb.ToString();
    }

    private static string Read(string file)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourcePrefix + file)
            ?? throw new FileNotFoundException($"shader library file '{file}' is missing");
        using var r = new StreamReader(s, Encoding.UTF8);
        return r.ReadToEnd();
    }
}
