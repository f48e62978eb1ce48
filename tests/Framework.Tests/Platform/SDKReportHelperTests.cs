/*
 * Checks the start-up reports that reach the host, which take two paths. SDKReportHelper's named
 * steps and its ReportLogEvent call the host at once and twice per report, while LuaSDKHelper's
 * report methods go through the SDKModule and are examined after a step. Other tests cover the
 * JSON text made by Render, the numbering of SDKEventID and the moment of the first report in a
 * booted client. Recording has to start before the reports are made, or they are missing from the
 * list.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Start-up funnel reports: the framework's numbered steps and the scripts' reporter.</summary>
public class SDKReportHelperTests
{
    /// <summary>
    /// Compared character for character: a blank after the opening brace, three blanks of indent
    /// and one on each side of the colon, the same layout that Render produces.
    /// </summary>
    private const string ResultMessage = "{ \n   \"result\" : \"0\"\n}";

    private static string Describe(HostCall c) => c.Method + "(" + string.Join(" | ", c.Args) + ")";

    /// <summary>The scripts' named steps and the id text each reports.</summary>
    private static readonly (string Id, Action Run)[] s_steps =
    {
        ("1001020", SDKReportHelper.GameStart),
        ("1001030", SDKReportHelper.FrameworkInit),
        ("1001040", SDKReportHelper.FrameworkInitFinish),
        ("1002010", SDKReportHelper.CheckData),
        ("1002020", SDKReportHelper.ModuleInit),
        ("1002030", SDKReportHelper.InitLoadModule),
        ("1002040", SDKReportHelper.InitLoadModuleFinish),
        ("1002050", SDKReportHelper.ModuleInitFinish),
        ("1002060", SDKReportHelper.StartGame),
        ("1002070", SDKReportHelper.StartLuaState),
        ("1002080", SDKReportHelper.LoadLuaPackage),
        ("1002090", SDKReportHelper.StartLuaMain),
        ("1090010", SDKReportHelper.GameShut),
    };

    /// <summary>
    /// The test data holds an index and not the delegate, because a test runner can serialise and
    /// display a number. The test looks the action up in s_steps.
    /// </summary>
    public static IEnumerable<object[]> NamedSteps => s_steps.Select((s, i) => new object[] { i, s.Id });

    [Theory]
    [MemberData(nameof(NamedSteps))]
    public void EachNamedStepGoesToTheHostTwiceWithTheThreeLineMessage(int step, string id)
    {
        HeadlessDriver.Start();
        var calls = JavaBridge.Record();
        var log = new LogProbe();
        s_steps[step].Run();
        Assert.Equal(new[]
        {
            "HstReportLogEvent(" + id + " | " + ResultMessage + ")",
            "HstReportCustomLogEvent(" + id + " | " + ResultMessage + ")",
        }, calls.Select(Describe));
        // Reports that go through the module log this line, as the facade test shows. The step
        // gives a delayed one the chance to appear before its absence is checked.
        EngineLoop.Step();
        Assert.Equal(0, log.Count(LogKind.Log, "ReportLogEvent : ")); // not through the module
    }

    [Fact]
    public void ReportLogEventSendsTheNumberAsText()
    {
        HeadlessDriver.Start();
        var calls = JavaBridge.Record();
        SDKReportHelper.New();
        SDKReportHelper.ReportLogEvent(101000300);
        Assert.Equal("HstReportLogEvent(101000300 | " + ResultMessage + ")", Describe(calls[0]));
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void TheIndentedFormEscapesEveryControlCharacterAndReadsBack()
    {
        string nasty = "a\"b\\c\n\r\t\b\f\u0001\u001f\u007f\u2028é漢";
        var json = new JsonObject { ["msg"] = nasty, ["size"] = 20971520, ["wifi"] = true };
        string text = SDKReportHelper.Render(json, "");

        // The number and the bool come out as JSON strings, "20971520" and "true", so a reader of
        // these reports gets text for every value here.
        Assert.Equal("{ \n   \"msg\" : \"a\\\"b\\\\c\\n\\r\\t\\b\\f\\u0001\\u001f\\u007f\\u2028é漢\", \n   \"size\" : \"20971520\", \n   \"wifi\" : \"true\"\n}", text);
        Assert.DoesNotContain(text, c => c < 0x20 && c != '\n');
        var back = JsonDocument.Parse(text).RootElement;
        Assert.Equal(nasty, back.GetProperty("msg").GetString());
        Assert.Equal("20971520", back.GetProperty("size").GetString());
        // The second argument is the indent already reached: with two blanks, the member is
        // indented by five and the closing brace by two.
        Assert.Equal("{ \n     \"k\" : \"v\"\n  }", SDKReportHelper.Render(new JsonObject { ["k"] = "v" }, "  "));
    }

    [Fact]
    public void TheFacadesFormsAreThreeLineJsonObjectsThroughTheModule()
    {
        var d = HeadlessDriver.Start();
        var calls = JavaBridge.Record();
        // The facade reaches the host through the current ModuleManager, so one holding just an
        // SDKModule is put in place before the first report.
        ModuleManager.UseInstance(new ModuleManager(new ModuleBase[] { new SDKModule() }));
        var log = new LogProbe();

        LuaSDKHelper.ReportFrameEvent(SDKEventID.NOT_NEED_UPDATE);
        LuaSDKHelper.ReportTimeEvent(SDKEventID.DOWNLOAD_VERSION_INFO_COMP, 1.5f);
        LuaSDKHelper.ReportMsgEvent(SDKEventID.USE_BAK_DOWNLOAD_URL, "line1\nline2\u0000\"q\"");
        LuaSDKHelper.ReportErrorEvent(SDKEventID.DOWNLOAD_PATCH_FAIL, "");
        LuaSDKHelper.ReportErrorEvent(SDKEventID.UNPACK_PKG_FAIL, "disk\tfull");
        d.Step();

        // Unlike Render's layout, this one has no blanks round the colon. An empty error text is
        // replaced by "NoMsg", and an event without details gets the result object on a single
        // line.
        Assert.Equal(new[]
        {
            "HstReportLogEvent(101002100 | {\"result\":\"0\"})",
            "HstReportLogEvent(101001700 | {\n\"time\":\"1.5\"\n})",
            "HstReportLogEvent(101002800 | {\n\"msg\":\"line1\\nline2\\u0000\\\"q\\\"\"\n})",
            "HstReportLogEvent(201003500 | {\n\"error\":\"NoMsg\"\n})",
            "HstReportLogEvent(201001200 | {\n\"error\":\"disk\\tfull\"\n})",
        }, calls.Select(Describe));
        Assert.All(calls, c => JsonDocument.Parse((string)c.Args[1]!));
        Assert.Equal(1, log.Count(LogKind.Log, "ReportLogEvent : 101002800"));
    }

    [Fact]
    public void FunnelIdsBeginWithOneForStepsAndTwoForFailures()
    {
        var ids = Enum.GetValues<SDKEventID>();
        // GetValues yields one entry per name, so the Distinct check below it fails if two names
        // share a number. A new id means raising both counts.
        Assert.Equal(52, ids.Length);
        Assert.Equal(52, ids.Distinct().Count());
        Assert.Equal(3, ids.Count(i => (int)i < 100_000_000));
        // The exclusive or demands exactly one of the two: an id that is both, or neither, fails
        // under its own name.
        Assert.All(ids, i => Assert.True(i.IsStep() ^ i.IsFailure(), i.ToString()));
        foreach (var i in ids)
        {
            string name = i.ToString();
            // Ties names to numbers: a new id whose name ends in _FAIL, say, must count as a
            // failure, as DOWNLOAD_PATCH_FAIL does with 201003500.
            if (name.EndsWith("_FAIL") || name.EndsWith("_ERR") || name.StartsWith("DISAGREE") || name.Contains("LACK"))
                Assert.True(i.IsFailure(), name);
            if (name.StartsWith("RETRY") || name.EndsWith("_SUCC") || name.EndsWith("_COMPLETE"))
                Assert.True(i.IsStep(), name);
        }
        Assert.Equal(101000300, (int)SDKEventID.GAME_LAUNCH);
        Assert.Equal(1010023, (int)SDKEventID.DOWNLOAD_EXPANSION_PER20M);
        Assert.Equal(201003430, (int)SDKEventID.TEMP_FILE_SIZE_ABNORMAL);
    }

    [Fact]
    public void TheFirstReportGoesBeforeTheFirstFrameUpdate()
    {
        var d = HeadlessDriver.Start();
        Preferences.SetInt(BaseDef.KEY_CONFIRM_PROTOCOL, 1);
        var host = JavaBridge.Desktop!;
        var reports = new List<(string? Name, int Frame, bool UpdatesRan)>();
        bool updatesRan = false;
        // The flag is copied at the moment of each report, so whether it came before or after the
        // first update can still be told once the run is over.
        host.AnswerWith("HstReportLogEvent", a => { reports.Add((a[0] as string, Time.FrameCount, updatesRan)); return null; });
        Vantor.Client.Boot.Build();
        using (EngineLoop.AddHook(FramePhase.PreLateUpdate, () => updatesRan = true))
            d.Step(6);

        Assert.Equal("101000300", reports[0].Name);
        Assert.Equal((0, false), (reports[0].Frame, reports[0].UpdatesRan));
        // Together with the check above, this shows that exactly one report goes out early; the
        // others wait until a frame has reached PreLateUpdate.
        Assert.True(reports.Skip(1).All(r => r.UpdatesRan));
    }
}
