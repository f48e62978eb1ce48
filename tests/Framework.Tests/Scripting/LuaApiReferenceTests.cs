/*
 * Checks the Markdown reference and Lua annotations that LuaApiReference.Generate returns, and the
 * XML summaries of the LuaHelper members. Two tests call Generate without a descriptor: one
 * compares the texts with the copies in the repository, the other compiles the annotations in a
 * LuaState. The signature test passes in a small descriptor of its own, so its expected lines
 * depend on a handful of members. The summary test binds the default descriptor and walks the
 * classes the state then holds.
 */
using Vantor.Engine.Lua;
using Xunit;

namespace Vantor.Tests;

/// <summary>
/// The generated script API reference and language-server annotations: current with the registry,
/// signatures as Lua sees them, every published LuaHelper member summarised.
/// </summary>
public class LuaApiReferenceTests
{
    [Fact]
    public void The_checked_in_reference_and_annotations_are_current()
    {
        var (md, lua) = LuaApiReference.Generate();
        string root = GameFixture.Repo;
        const string how = " is stale: run 'dotnet run --project tools/ApiReference -c Release' and commit the result";
        // Checked before any read, so a missing file is reported by its path instead of by an
        // exception from ReadAllText.
        Assert.True(File.Exists(Path.Combine(root, LuaApiReference.MarkdownPath)), LuaApiReference.MarkdownPath + " is missing");
        // The texts must match character for character, line endings included. Assert.True is used
        // so that a failure prints the command to run rather than a text difference.
        Assert.True(md == File.ReadAllText(Path.Combine(root, LuaApiReference.MarkdownPath)), LuaApiReference.MarkdownPath + how);
        Assert.True(lua == File.ReadAllText(Path.Combine(root, LuaApiReference.AnnotationsPath)), LuaApiReference.AnnotationsPath + how);
    }

    [Fact]
    public void Signatures_show_lua_kinds_callback_arguments_out_results_and_enum_values()
    {
        // The descriptor gives member names only for LuaHelper. The parameter names and types
        // expected below are not in it, so Generate has to take them from the C# methods.
        var d = LuaApiDescriptor.Parse(
            "class LuaHelper : System.Object\n  fn GetRandomLocation PreloadABList DownloadText\n" +
            "enum ErrorCode\n  values SUCCESS=0 ERROR=1 TIME_OUT=2 DISK_FULL=3\nctor LoadedCallback\n");
        var (md, lua) = LuaApiReference.Generate(d);

        // Out arguments come back as extra results; arrays are sequences; callbacks list their arguments;
        // a type the descriptor does not publish keeps its C# name (and is "any" to a language server).
        Assert.Contains("- `LuaHelper.GetRandomLocation(agent: NavMeshAgent): number, number` — ", md);
        Assert.Contains("- `LuaHelper.PreloadABList(abList: string[], autoLoad: boolean, onLoaded: fun())` — ", md);
        Assert.Matches(@"- `LuaHelper\.DownloadText\(url: string, callback: fun\(code: ErrorCode, msg: string, text: string\), timeout: integer\): integer`", md);
        Assert.Contains("Values: `SUCCESS = 0`, `ERROR = 1`, `TIME_OUT = 2`, `DISK_FULL = 3`", md);
        Assert.Contains("- `LoadedCallback(fn: fun(data: any), self?: table): LoadedCallback`", md);

        Assert.Contains("---@class LuaHelper\n", lua);
        Assert.Contains("---@param agent any\n---@return number\n---@return number\nfunction LuaHelper.GetRandomLocation(agent) end", lua);
        Assert.Contains("---@param onLoaded fun()\nfunction LuaHelper.PreloadABList(abList, autoLoad, onLoaded) end", lua);
        Assert.Contains("---@field TIME_OUT ErrorCode", lua);
    }

    [Fact]
    public void The_annotation_file_is_lua_that_compiles()
    {
        var (_, lua) = LuaApiReference.Generate();
        using var state = new LuaState();
        state["ANNOTATIONS"] = lua;
        // loadstring compiles the text without running it. On a syntax error it gives nil and a
        // message, so r becomes false plus that message, which the assertion then shows.
        var r = state.DoString("local f, err = loadstring(ANNOTATIONS, 'vantor-api') return f ~= nil, err");
        Assert.True(r[0] is true, r.Length > 1 ? r[1] as string : null);
    }

    [Fact]
    public void Every_published_LuaHelper_member_has_a_summary()
    {
        using var state = new LuaState();
        var report = LuaBinder.Bind(state, LuaApiDescriptor.Default);
        var docs = new XmlDocSummaries();
        var bare = new List<string>();
        foreach (var cls in state.Classes.Where(c => c.Type.Name.StartsWith("LuaHelper", StringComparison.Ordinal)))
        {
            // Overloads are checked one by one, and the parameter types in the entry tell which of
            // them is bare. Forms inherited from a type without the LuaHelper prefix are passed
            // over.
            foreach (var (name, forms) in cls.MethodForms)
                foreach (var f in forms)
                    if (f.DeclaringType!.Name.StartsWith("LuaHelper", StringComparison.Ordinal) && docs.Of(f).Length == 0)
                        bare.Add(cls.Name + "." + name + "(" + string.Join(", ", f.GetParameters().Select(p => p.ParameterType.Name)) + ")");
            foreach (var c in cls.Constructors)
                if (docs.Of(c).Length == 0) bare.Add(cls.Name + ".New");
            foreach (var (name, m) in cls.VariableMembers)
                if (docs.Of(m).Length == 0) bare.Add(cls.Name + "." + name);
        }
        // If nothing had been registered, the loops would have nothing to visit and the count
        // below would be zero, so an empty registry has to fail here.
        Assert.NotEmpty(report.Registered);
        Assert.True(bare.Count == 0, "without a summary:\n" + string.Join("\n", bare));
    }
}
