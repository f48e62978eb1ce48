/*
 * Feeds short descriptor texts to LuaApiDescriptor.Parse and LuaBinder.Bind and checks the parse
 * errors, the parsed members and the bind report. BindText joins the two steps and hands back the
 * report with the live state, which the caller must dispose. One test uses the full descriptor
 * embedded in the assembly instead, to run Bind against a concurrent Prepare.
 */
using Vantor.Engine;
using Vantor.Engine.Lua;
using Xunit;

namespace Vantor.Tests;

/// <summary>The descriptor format and what Bind makes of small descriptors over real C# types.</summary>
public class LuaApiDescriptorTests
{
    public static TheoryData<string, string> Malformed => new()
    {
        { "class A", "line 1: a class needs ': BASE'" },
        { "klass A : System.Object", "line 1: unknown keyword" },
        { "  fn Foo", "line 1: member line outside a type" },
        { "module M\nclass A : System.Object", "module M is not closed" },
        { "end", "line 1: end without module" },
        { "enum E\n  values A=x", "line 2: expected NAME=NUMBER" },
        { "class A : System.Object frozen", "line 1: unknown option frozen" },
        { "class A : System.Object\nclass A : System.Object", "line 2: A is described twice" },
        { "ctor A B", "line 1: expected ctor NAME [= CLR]" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_descriptor_names_its_line(string text, string message)
        => Assert.Contains(message, Assert.Throws<FormatException>(() => LuaApiDescriptor.Parse(text)).Message);

    [Fact]
    public void Members_continue_on_deeper_lines_and_modules_nest()
    {
        // H stands deeper than its fn line and so continues that list, giving F, G and H, while
        // set V at the member level starts a new one. Both comments, the whole line and the
        // trailing one, must leave no trace.
        var d = LuaApiDescriptor.Parse("# comment\nmodule A\n  module B\n    class T : System.Object new # trailing\n      fn F G\n         H\n      set V\n  end\nend\n");
        var t = Assert.Single(d.Types);
        Assert.Equal("A.B.T", t.FullName);
        Assert.Equal(new[] { "F", "G", "H" }, t.Functions);
        Assert.Equal(new[] { "V" }, t.ReadWrite);
        Assert.True(t.HasNew);
    }

    private static (LuaBindReport report, LuaState state) BindText(string text)
    {
        HeadlessDriver.Start();
        var state = new LuaState();
        return (LuaBinder.Bind(state, LuaApiDescriptor.Parse(text)), state);
    }

    [Fact]
    public void A_bind_while_the_plans_are_prepared_on_another_thread_publishes_what_a_plain_bind_does()
    {
        string text;
        using (var stream = typeof(LuaApiDescriptor).Assembly.GetManifestResourceStream("Vantor.LuaApi.txt")!)
        using (var reader = new StreamReader(stream)) text = reader.ReadToEnd();
        // Flattens a report into strings in the report's own order, so the comparison below also
        // fails when the same types are registered in a different order.
        static string[] Summary(LuaBindReport r) =>
            r.Registered.Concat(r.Lazy).Concat(r.Skipped).Select(t => t.FullName)
                .Concat(r.Constructors.Concat(r.SkippedConstructors).Select(c => c.FullName))
                .Concat(r.Incomplete.Select(i => i.Type.FullName + ":" + string.Join(",", i.Missing)))
                .Concat(r.Wrong).ToArray();

        // This bind without any preparation is the reference. Its state can be disposed at once
        // because only the report is read later.
        var (plain, first) = BindText(text);
        first.Dispose();
        // Fresh descriptors have no plans yet: the bind and the preparation race over the same ones.
        var raced = LuaApiDescriptor.Parse(text);
        var prepare = System.Threading.Tasks.Task.Run(() => LuaBinder.Prepare(raced));
        using var state = new LuaState();
        var report = LuaBinder.Bind(state, raced);
        // Wait rethrows whatever Prepare threw, so a failure on the other thread fails the test
        // too.
        prepare.Wait();
        Assert.Equal(Summary(plain), Summary(report));
        Assert.NotEmpty(report.Registered);
        // The list pattern demands exactly one result and that it is true. It shows that the raced
        // state really serves types, beyond having a matching report.
        Assert.True(state.DoString("return Vantor.Engine.SceneObject ~= nil and UIHierarchy.ItemInfo ~= nil") is [true]);
    }

    [Fact]
    public void Bind_skips_what_is_not_built_and_reports_what_contradicts_the_descriptor()
    {
        // Each entry triggers one outcome: unknown C# names are skipped, Config lacks one function
        // and claims a setter, Config2 points an enum at a class, and Close is a function listed
        // as a variable.
        var (report, state) = BindText("""
            class NoSuchType : System.Object
            class Config : System.Object new
              fn IsDeveloper NoSuchFunction
              get Release
              set Release
            enum Config2 = Vantor.Config
            module Framework.Network
              class TCPConnector : System.Object
                get Close
            end
            ctor NoSuchCallback
            """);
        using (state)
        {
            Assert.Equal(new[] { "NoSuchType" }, report.Skipped.Select(t => t.FullName));
            Assert.Equal(new[] { "NoSuchCallback" }, report.SkippedConstructors.Select(c => c.FullName));
            // Single also proves that Release, which exists but contradicts its listing, goes to
            // Wrong and does not make a type incomplete.
            var (type, missing) = Assert.Single(report.Incomplete);
            Assert.Equal("Config", type.FullName);
            Assert.Equal(new[] { "NoSuchFunction" }, missing);
            Assert.Contains(report.Wrong, w => w.StartsWith("Config: Release is read-only in C#, listed as read-write", StringComparison.Ordinal));
            Assert.Contains(report.Wrong, w => w.StartsWith("Config2: the C# type Vantor.Config is not an enumeration", StringComparison.Ordinal));
            Assert.Contains(report.Wrong, w => w == "Framework.Network.TCPConnector: Close is a function, listed as a variable");
            // what exists is published all the same
            Assert.Equal(true, state.DoString("return Config.IsDeveloper() ~= nil and Config.Release ~= nil")[0]);
        }
    }

    [Fact]
    public void A_base_described_later_is_registered_first()
    {
        // The three classes stand in reverse order of inheritance, so binding them top to bottom
        // would reach RectTransform before its base Transform is registered.
        var (report, state) = BindText("""
            class RectTransform : Transform public
            class Transform : Component public
            class Component : Vantor.Engine.EngineObject public
            """);
        using (state)
        {
            Assert.Empty(report.Wrong);
            // Bases are checked on the published classes themselves, as an empty Wrong alone would
            // not show which parent each class received.
            Assert.Equal("Transform", state.GetClass(typeof(RectTransform))!.Base!.Name);
            Assert.Equal("Component", state.GetClass(typeof(Transform))!.Base!.Name);
        }
    }
}
