using System.Reflection;
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests;

/// <summary>How descriptor names find their C# types: by namespace first, the same answers as a search of every public type.</summary>
public class LuaApiTypesTests
{
    private static readonly Assembly s_framework = typeof(LuaBinder).Assembly, s_engine = typeof(EngineObject).Assembly;

    [Fact]
    public void Every_namespace_of_a_public_type_is_searched_by_name()
    {
        var missing = s_framework.GetExportedTypes().Concat(s_engine.GetExportedTypes())
            .Select(t => t.Namespace ?? "").Distinct().Except(LuaApiTypes.Namespaces).ToList();
        Assert.True(missing.Count == 0, "add to LuaApiTypes.Namespaces: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Plain_and_nested_names_resolve_as_a_search_of_all_public_types_does(bool engineFirst)
    {
        var (first, second) = engineFirst ? (Index(s_engine), Index(s_framework)) : (Index(s_framework), Index(s_engine));
        var wrong = new List<string>();
        foreach (var key in first.Keys.Union(second.Keys))
        {
            var expected = first.GetValueOrDefault(key) ?? second.GetValueOrDefault(key);
            var found = LuaApiTypes.Resolve(null, "", key, engineFirst);
            if (found != expected) wrong.Add($"{key}: {found} instead of {expected}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.Null(LuaApiTypes.Resolve(null, "", "NoSuchTypeAnywhere", engineFirst));
    }

    // A search of every public type: top-level types by name, nested ones as "Outer.Inner", generic
    // definitions with "`N"; a key two types of one assembly share names neither.
    private static Dictionary<string, Type?> Index(Assembly asm)
    {
        var index = new Dictionary<string, Type?>(StringComparer.Ordinal);
        foreach (var t in asm.GetExportedTypes())
        {
            string key = (t.IsNested ? t.DeclaringType!.Name + "." : "") + t.Name.Split('`')[0];
            if (t.IsGenericTypeDefinition) key += "`" + t.GetGenericArguments().Length;
            index[key] = index.ContainsKey(key) ? null : t;
        }
        return index;
    }
}
