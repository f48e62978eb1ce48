using System.Reflection;
using System.Xml.Linq;
using Vantor.Engine.Lua;
using Xunit;

namespace Vantor.Tests;

/// <summary>
/// The self-contained client is published with the .NET libraries cut down to what the code
/// reaches by direct reference. A script reaches library types through the bindings' reflection
/// instead, so every library type the script API publishes must be kept whole by the client's trim
/// roots (src/Client/TrimRoots.xml); otherwise a member the game's C# never calls would be missing
/// from the published client only.
/// </summary>
public class LuaApiTrimRootTests
{
    [Fact]
    public void Every_library_type_the_scripts_see_is_kept_whole_by_the_trimmed_client()
    {
        using var state = new LuaState();
        LuaBinder.Bind(state, LuaApiDescriptor.Default);
        foreach (var t in LuaApiDescriptor.Default.Types.Where(t => t.IsLazy))
            state.DoString($"return require('{t.FullName}')");

        var kept = KeptWhole(Path.Combine(TeamSandbox.Repo, "src", "Client", "TrimRoots.xml"));
        var published = state.Classes.Select(c => c.Type.IsGenericType ? c.Type.GetGenericTypeDefinition() : c.Type)
            .Where(IsCut).Select(Key).Distinct().ToList();
        // The bindings publish library types (strings, lists, dictionaries, dates): the check sees them.
        Assert.Contains(Key(typeof(List<>)), published);
        var lost = published.Where(k => !kept.Contains(k) && !kept.Contains(k[..k.IndexOf(' ')] + " *")).Order().ToList();
        Assert.True(lost.Count == 0, "not kept whole by the trim roots:\n" + string.Join("\n", lost));
    }

    // Types whose assembly the trimmer cuts: the libraries that declare themselves trimmable.
    private static bool IsCut(Type t) => t.Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Any(a => a.Key == "IsTrimmable" && string.Equals(a.Value, "True", StringComparison.OrdinalIgnoreCase));

    private static string Key(Type t) => t.Assembly.GetName().Name + " " + t.FullName!.Replace('+', '/');

    private static HashSet<string> KeptWhole(string path)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asm in XDocument.Load(path).Root!.Elements("assembly"))
        {
            if (asm.Attribute("preserve")?.Value == "all") keys.Add(asm.Attribute("fullname")!.Value + " *");
            foreach (var type in asm.Elements("type").Where(e => e.Attribute("preserve")?.Value == "all"))
                keys.Add(asm.Attribute("fullname")!.Value + " " + type.Attribute("fullname")!.Value);
        }
        return keys;
    }
}
