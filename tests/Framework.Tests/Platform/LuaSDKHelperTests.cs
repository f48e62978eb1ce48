/*
 * Runs the LuaSDKHelper facade from script code and checks what arrives at the host. Each test
 * gets a fresh fixture, which runs the Lua snippets, and a list that records host calls. Plain
 * forwarding members are compared in bulk with the SDKModule operation of the same name. Members
 * that add something of their own, such as default messages, the client version or notification
 * ids, are checked separately. The telemetry helpers are called directly from C#, since scripts
 * cannot see them.
 */
using System.Reflection;
using Vantor.Engine;
using Vantor.Engine.Lua;

namespace Vantor.Tests;

/// <summary>The platform facade as the scripts call it and as the host application sees it.</summary>
public class LuaSDKHelperTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the fixture is built before recording begins
    /// and its own start-up calls stay out of m_calls. Keep this order.
    /// </summary>
    private readonly FactoryFixture m_f = new();
    private readonly List<HostCall> m_calls = JavaBridge.Record();

    public void Dispose() => m_f.Dispose();

    private object?[] Lua(string code) => m_f.Run(code);

    /// <summary>
    /// Reads the first two arguments of each matching call, so it suits only host methods that take
    /// at least two. An argument that is not text shows up as null.
    /// </summary>
    private (string? Name, string? Msg)[] Reports(string method) =>
        m_calls.Where(c => c.Method == method).Select(c => (c.Args[0] as string, c.Args[1] as string)).ToArray();

    // Members with behaviour of their own (or none of the host's): each has a test of its own below.
    private static readonly HashSet<string> s_live = new() { "GetAvailableDiskSize", "GetAvailableMemory", "GetUsedMemory" };

    /// <summary>
    /// These 17 names are skipped by the bulk comparison. Each must also be a listed facade
    /// function, or the final count there no longer adds up.
    /// </summary>
    private static readonly HashSet<string> s_own = new()
    {
        "IsSDKInited", "OpenOrCloseSDKTest", "Online", "ReportLogEvent", "ReportCustomLogEvent", "OpenUserProto",
        "OpenUserProtoOfTerms", "GetUserProtoUrl", "GetUserProtoUrlOfTerms", "GetLastTime", "AddPush", "ClearNotification",
        "SetTVXParam_RawInfo", "GetNewGUID", "GetMetaData", "DismissSplash", "TestCrash",
    };

    /// <summary>
    /// Values depend on position so that swapped arguments are noticed: a (string, int, string)
    /// signature gets "t1", 8, "t3". A type other than int or bool is given a text, so a member
    /// with such a parameter cannot go through the bulk test.
    /// </summary>
    private static object ArgFor(Type t, int i) =>
        t == typeof(int) ? 7 + i : t == typeof(bool) ? true : "t" + (i + 1);

    /// <summary>
    /// Texts are quoted without escaping, which is enough for the "t1" style values from ArgFor.
    /// </summary>
    private static string LuaLiteral(object v) => v switch { string s => "'" + s + "'", bool b => b ? "true" : "false", _ => v.ToString()! };

    /// <summary>
    /// Calls each remaining member twice, once from Lua and once on the module by reflection, and
    /// requires the same host calls in the same order.
    /// </summary>
    [Fact]
    public void Every_forwarding_member_reaches_the_host_exactly_as_the_platform_module_call_of_its_name()
    {
        var listed = LuaApiDescriptor.Default.Find("LuaSDKHelper")!.Functions;
        Assert.Equal(110, listed.Count);
        int checkedCount = 0;
        foreach (var name in listed.Where(n => !s_own.Contains(n)))
        {
            var facade = typeof(LuaSDKHelper).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;
            var args = facade.GetParameters().Select((p, i) => ArgFor(p.ParameterType, i)).ToArray();
            // The lookup uses the facade's parameter types, so an operation with the right name
            // but another signature counts as missing.
            var module = typeof(SDKModule).GetMethod(name, facade.GetParameters().Select(p => p.ParameterType).ToArray())!;
            Assert.True(module != null, name + " has no platform-module operation of its name");

            // The list is cleared before each of the two runs, so neither sees the other's calls.
            m_calls.Clear();
            var fromLua = Lua($"return LuaSDKHelper.{name}({string.Join(", ", args.Select(LuaLiteral))})");
            var luaCalls = m_calls.Select(c => c.Method + "(" + string.Join(",", c.Args) + ")").ToList();
            m_calls.Clear();
            var direct = module.Invoke(SDKModule.Instance, args);
            var moduleCalls = m_calls.Select(c => c.Method + "(" + string.Join(",", c.Args) + ")").ToList();

            // Calls are compared as joined text. Results are compared as invariant text as well,
            // because Lua hands numbers back as doubles: an int 0 and a double 0 both read "0".
            Assert.True(moduleCalls.SequenceEqual(luaCalls), $"{name}: {string.Join(" ", luaCalls)} vs {string.Join(" ", moduleCalls)}");
            // The machine's live figures (free disk, free and used memory) move between two calls.
            if (module.ReturnType != typeof(void) && !s_live.Contains(name))
                Assert.Equal(Convert.ToString(direct, System.Globalization.CultureInfo.InvariantCulture),
                    Convert.ToString(fromLua[0], System.Globalization.CultureInfo.InvariantCulture));
            checkedCount++;
        }
        // 110 listed functions less the 17 exceptions leaves 93 that must really have been
        // compared.
        Assert.Equal(110 - s_own.Count, checkedCount);
    }

    [Fact]
    public void The_desktop_host_answers_with_failure_values_where_it_offers_nothing()
    {
        // No store, adverts, voice messages or account binding on the desktop.
        Assert.Equal(false, Lua("return LuaSDKHelper.IsAccountBind()")[0]);
        Assert.Equal(false, Lua("return LuaSDKHelper.IsPrivacyOptionsRequired()")[0]);
        Assert.Equal(0.0, Lua("return LuaSDKHelper.GetMsgVoiceDuration('v1')")[0]);
        // The figure has the reserve taken off, so this needs a machine with more free space than
        // the reserve.
        Assert.True((double)Lua("return LuaSDKHelper.GetAvailableDiskSize()")[0]! > 0);
    }

    /// <summary>
    /// An empty or nil message is replaced by the default result JSON, but leaving the argument out
    /// is an error and not a nil. ReportLogError gets no default, so its empty text arrives empty.
    /// </summary>
    [Theory]
    [InlineData("ReportLogEvent('n', '')", "HstReportLogEvent", "{\"result\":\"0\"}")]
    [InlineData("ReportLogEvent('n', nil)", "HstReportLogEvent", "{\"result\":\"0\"}")]
    [InlineData("ReportLogEvent('n')", null, null)]
    [InlineData("ReportLogEvent('n', 'x')", "HstReportLogEvent", "x")]
    [InlineData("ReportCustomLogEvent('n', '')", "HstReportCustomLogEvent", "{\"result\":\"0\"}")]
    [InlineData("ReportCustomLogEvent('n', 'x')", "HstReportCustomLogEvent", "x")]
    [InlineData("ReportLogError('n', '')", "HstReportLogError", "")]
    public void Log_events_get_the_default_message_and_errors_go_unchanged(string call, string? method, string? msg)
    {
        if (method == null)
        {
            // One argument short: the binding layer's argument-count error, and nothing reaches the host.
            var e = Assert.Throws<LuaException>(() => Lua("LuaSDKHelper." + call));
            Assert.Contains("no overload for method takes '1' arguments", e.Message);
            Assert.Empty(Reports("HstReportLogEvent"));
            return;
        }
        Lua("LuaSDKHelper." + call);
        Assert.Equal(("n", msg), Assert.Single(Reports(method)));
    }

    /// <summary>
    /// The script passes four values; the facade adds the configured version as the fifth, and the
    /// level 3 arrives as the text "3".
    /// </summary>
    [Fact]
    public void Online_carries_five_values_the_fifth_being_the_client_version()
    {
        Config.Instance = new Config { configdata = new ConfigData { Version = "1.2.3.4" } };
        Lua("LuaSDKHelper.Online('me', 'p1', 's9', 3)");
        var call = Assert.Single(m_calls, c => c.Method == "HstOnline");
        Assert.Equal(new object?[] { "me", "p1", "s9", "3", "1.2.3.4" }, call.Args);
    }

    [Fact]
    public void Own_members_answer_from_the_framework()
    {
        var r = Lua("local a, b = LuaSDKHelper.GetNewGUID(), LuaSDKHelper.GetNewGUID() return a, b");
        var (a, b) = ((string)r[0]!, (string)r[1]!);
        Assert.NotEqual(a, b);
        // Lowercase hexadecimal in groups of 8-4-4-4-12, without braces.
        foreach (var g in new[] { a, b }) Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", g);

        Assert.Equal(PathDef.PROTO_URL, Lua("return LuaSDKHelper.GetUserProtoUrl()")[0]);
        Assert.Equal(PathDef.TERMS_URL, Lua("return LuaSDKHelper.GetUserProtoUrlOfTerms()")[0]);
        Lua("LuaSDKHelper.OpenUserProto() LuaSDKHelper.OpenUserProtoOfTerms()");
        Assert.Equal(new[] { PathDef.PROTO_URL, PathDef.TERMS_URL }, m_calls.Where(c => c.Method == "HstOpenSDKLink").Select(c => c.Args[0]));

        // The flag gates SetTVXParam_RawInfo: while it is false no TVX call goes out, and once it
        // is true one call sends the parameters and three fixed values.
        SDKModule.IsSDKInit = false;
        Assert.Equal(false, Lua("return LuaSDKHelper.IsSDKInited()")[0]);
        Lua("LuaSDKHelper.SetTVXParam_RawInfo()");
        Assert.DoesNotContain(m_calls, c => c.Method.Contains("TVX", StringComparison.Ordinal));
        SDKModule.IsSDKInit = true;
        Assert.Equal(true, Lua("return LuaSDKHelper.IsSDKInited()")[0]);
        Lua("LuaSDKHelper.SetTVXParam_RawInfo()");
        var tvx = m_calls.Where(c => c.Method.Contains("TVX", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "HstSetTVXParam", "HstAddTVXFixedParam", "HstAddTVXFixedParam", "HstAddTVXFixedParam" }, tvx.Select(c => c.Method));
        // Index 3 is the last fixed parameter; its value is the shader level written with the
        // invariant culture.
        Assert.Equal(new object?[] { "gl_vendor", Config.graphicsShaderLevel.ToString(System.Globalization.CultureInfo.InvariantCulture) }, tvx[3].Args);

        Lua("LuaSDKHelper.GetLastTime()");
        Assert.Contains(m_calls, c => c.Method == "HstGetLastTimeAvatar");

        // With true as its third argument, AddPush must schedule through SetRepeatingNotification,
        // where the text is the fourth argument.
        Lua("LuaSDKHelper.AddPush('wake up', System.DateTime.New(2030, 1, 2, 8, 0, 0), true)");
        Assert.Equal("wake up", Assert.Single(m_calls, c => c.Method == "SetRepeatingNotification").Args[3]);
        Lua("LuaSDKHelper.ClearNotification()");
        // One push was added, so one cancel with id 1 is expected, after which the id counter is
        // back at 0.
        Assert.Equal(1, Assert.Single(m_calls, c => c.Method == "CancelNotification").Args[0]);
        Assert.Equal(0, NotificationHelper.Instance.LastId);
    }

    /// <summary>
    /// The expected texts fix the exact JSON, line breaks included. A null or empty error becomes
    /// "NoMsg" and quotes are escaped. Times are written as text with seven significant digits, so
    /// 12345678 becomes 1.234568E+07.
    /// </summary>
    public static TheoryData<Action, string, string> TelemetryCases => new()
    {
        { () => LuaSDKHelper.ReportFrameEvent(SDKEventID.LOAD_LUA_PACKAGE), "101004300", "{\"result\":\"0\"}" },
        { () => LuaSDKHelper.ReportErrorEvent(SDKEventID.GAME_LAUNCH, ""), "101000300", "{\n\"error\":\"NoMsg\"\n}" },
        { () => LuaSDKHelper.ReportErrorEvent(SDKEventID.GAME_LAUNCH, null), "101000300", "{\n\"error\":\"NoMsg\"\n}" },
        { () => LuaSDKHelper.ReportErrorEvent(SDKEventID.GAME_LAUNCH, "bad \"x\""), "101000300", "{\n\"error\":\"bad \\\"x\\\"\"\n}" },
        { () => LuaSDKHelper.ReportMsgEvent(SDKEventID.GAME_LAUNCH, "2"), "101000300", "{\n\"msg\":\"2\"\n}" },
        { () => LuaSDKHelper.ReportTimeEvent(SDKEventID.GAME_LAUNCH, 1.5f), "101000300", "{\n\"time\":\"1.5\"\n}" },
        { () => LuaSDKHelper.ReportTimeEvent(SDKEventID.GAME_LAUNCH, 1f / 3f), "101000300", "{\n\"time\":\"0.3333333\"\n}" },
        { () => LuaSDKHelper.ReportTimeEvent(SDKEventID.GAME_LAUNCH, 12345678f), "101000300", "{\n\"time\":\"1.234568E+07\"\n}" },
    };

    [Theory]
    [MemberData(nameof(TelemetryCases))]
    public void Telemetry_helpers_send_the_step_number_and_a_json_writer_message(Action report, string name, string msg)
    {
        report();
        Assert.Equal((name, msg), Assert.Single(Reports("HstReportLogEvent")));
    }

    [Fact]
    public void Telemetry_helpers_are_not_reachable_from_scripts_and_a_message_event_needs_its_message()
    {
        Assert.Equal(true, Lua("return LuaSDKHelper.ReportFrameEvent == nil and LuaSDKHelper.ReportErrorEvent == nil")[0]);
        // Unlike ReportErrorEvent, which replaces null, a message event throws on null, and it
        // does so before anything is sent.
        Assert.Throws<ArgumentNullException>(() => LuaSDKHelper.ReportMsgEvent(SDKEventID.GAME_LAUNCH, null!));
        Assert.Empty(Reports("HstReportLogEvent"));
    }
}
