/*
 * Checks how logged errors leave the program: release builds send them to the recorded host
 * analytics as JSON, and test builds show them on a panel. Start builds the engine, configuration
 * and reporter and steps one frame; entries logged after that are captured. Tests then log through
 * EngineLog, Debugger or a Lua script and read either Reports or the manager's View. Host calls
 * are held in a static list that is replaced at each start, so Reports belongs to the latest one.
 * JSON escaping is checked separately at the end.
 */
using System.Text.Json;
using Vantor.Engine;

namespace Vantor.Tests;

public class ErrorManagerTests
{
    /// <summary>
    /// Prepares the recorder, package, paths and configuration before the component is added, as
    /// its start depends on the release type. The version given here reappears at the head of each
    /// report's content.
    /// </summary>
    private static (HeadlessDriver, ErrorManager) Start(ReleaseType release)
    {
        var d = HeadlessDriver.Start();
        s_hostCalls = JavaBridge.Record();
        Package.UseBuiltIn();
        PathDef.Init();
        Config.Instance = new Config { configdata = new ConfigData { Release = release, Version = "1.2.3.4" } };
        var host = new SceneObject("Boot");
        var em = host.AddComponent<ErrorManager>();
        // The reporter begins to capture during this frame; without the step, entries logged by
        // the test would be missed.
        d.Step();
        return (d, em);
    }

    /// <summary>
    /// The recording grows as calls are made and Reports filters it anew on each read, so a test
    /// can read it again after logging more.
    /// </summary>
    private static List<HostCall> s_hostCalls = new();

    /// <summary>The reports the host's analytics received: (event name, JSON).</summary>
    private static List<(string Name, string Msg)> Reports =>
        s_hostCalls.Where(c => c.Method == "HstLogEventTvx").Select(c => ((string)c.Args[0]!, (string)c.Args[1]!)).ToList();

    [Fact]
    public void ReleaseBuildsSendErrorsAndExceptionsOnceAcrossConsecutiveRepeats()
    {
        var (_, em) = Start(ReleaseType.RELEASE);
        // Ten equal errors in a row make one report, and the warning, info and assert entries add
        // none.
        for (int i = 0; i < 10; i++) EngineLog.LogError("same failure");
        EngineLog.LogWarning("only a warning");
        EngineLog.Log("info");
        EngineLog.LogAssert("assert");
        Assert.Single(Reports);
        Assert.Equal("ErrorLog", Reports[0].Name);

        // Only the directly preceding entry counts as a repeat. After B the old text is sent
        // again, which makes 1 + 2 = 3 reports.
        EngineLog.LogError("B");
        EngineLog.LogError("same failure");
        Assert.Equal(3, Reports.Count);

        // The message carries a quote, a control character without a short escape and a tab, so
        // the checks cover the escaped text first and then the value after parsing.
        EngineLog.LogException(new InvalidOperationException("bad \"state\"\u0001\tend"));
        var (name, msg) = Reports[^1];
        Assert.Equal("ExceptionLog", name);
        Assert.Contains("\\u0001", msg);
        Assert.Contains("\\t", msg);
        Assert.StartsWith("{\n\"reportTime\":", msg);
        Assert.EndsWith("\"\n}", msg);
        using var doc = JsonDocument.Parse(msg);
        var root = doc.RootElement;
        // Members are compared as a sequence, so their order is part of the format.
        Assert.Equal(new[] { "reportTime", "logType", "content" }, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Exception", root.GetProperty("logType").GetString());
        Assert.Matches(@"^\d{8} \d\d:\d\d:\d\d$", root.GetProperty("reportTime").GetString());
        Assert.StartsWith("Version:1.2.3.4\nLogString:System.InvalidOperationException: bad \"state\"\u0001\tend\nStackTrace:", root.GetProperty("content").GetString());
        Assert.False(em.IsUploadStopped);
        // A release build does not create the panel.
        Assert.Null(em.View);
    }

    [Fact]
    public void EntriesLoggedOnOtherThreadsAreNotCaptured()
    {
        var (d, _) = Start(ReleaseType.RELEASE);
        // Another subscriber of every entry makes the console hand the workers' entries over on the main thread.
        var handedOver = new List<string>();
        EngineLog.MessageReceived += (text, _, _) => { if (text.Contains("worker", StringComparison.Ordinal)) handedOver.Add(text); };
        var worker = new Thread(() =>
        {
            EngineLog.LogError("worker failure");
            EngineLog.LogException(new InvalidOperationException("worker exception"));
        });
        worker.Start();
        // Waiting for the thread ensures that both entries exist before the frames that hand them
        // over.
        worker.Join();
        Relay.RunAsync(new RelayBase(), _ => throw new InvalidOperationException("pool job boom"));
        // Waits up to ten seconds for the pool job to finish. Its message lacks the word "worker",
        // so it is not part of the two entries counted below.
        SpinWait.SpinUntil(() => Relay.numThreads == 0, 10_000);
        d.Step(2); // the console hands the worker's entries to its other subscribers here
        Assert.Equal(2, handedOver.Count);
        // The entries have by now been delivered on the main thread and are still not reported:
        // what matters is the thread that logged them. The next error shows that the reporter
        // itself is still working.
        Assert.Empty(Reports);
        EngineLog.LogError("main failure");
        Assert.Equal("ErrorLog", Assert.Single(Reports).Name);
    }

    [Fact]
    public void ADiskSpaceEntryStopsEveryLaterReport()
    {
        var (_, em) = Start(ReleaseType.RELEASE);
        EngineLog.LogError("first");
        // The entry with the disk space text is itself not sent, so just "first" remains, and the
        // stop applies to errors and exceptions alike.
        EngineLog.LogError("bundle x: 磁盘空间不足");
        EngineLog.LogError("later");
        EngineLog.LogException(new Exception("later still"));
        Assert.Single(Reports);
        Assert.True(em.IsUploadStopped);
    }

    [Fact]
    public void EntriesBeforeTheReporterStartsAreNotCaptured()
    {
        var d = HeadlessDriver.Start();
        s_hostCalls = JavaBridge.Record();
        Config.Instance = new Config { configdata = new ConfigData { Release = ReleaseType.RELEASE } };
        // Adding the component is not enough to start capturing; the first entry is logged before
        // any frame has run and is lost.
        new SceneObject("Boot").AddComponent<ErrorManager>();
        EngineLog.LogError("too early");
        d.Step();
        EngineLog.LogError("captured");
        Assert.Single(Reports);
        Assert.Contains("captured", Reports[0].Msg);
    }

    [Fact]
    public void TestBuildsShowTheFirstErrorUntilDismissedThenTheNext()
    {
        var (_, em) = Start(ReleaseType.TEST);
        var log = new LogProbe();
        EngineLog.LogWarning("not shown");
        Assert.Null(em.View);
        EngineLog.LogError("first");
        // An error that arrives while the panel is open is dropped, not queued: after Confirm the
        // panel stays hidden until "third" is logged.
        EngineLog.LogError("second");
        var view = em.View!;
        Assert.True(view.IsShown);
        Assert.StartsWith("LogString:first\nStackTrace:", view.Content);
        Assert.Equal(0, log.Count(LogKind.Warning, ErrorManager.ERROR_PANEL_PATH));
        var text = view.Transform.Find(ErrorView.CONTENT_PATH)!.GetComponent<Text>()!;
        Assert.Equal(view.Content, text.TextValue);
        var rt = (RectTransform)view.Transform;
        // Anchors from 0 to 1 with a zero size delta make the panel cover its parent completely.
        Assert.Equal((Vector2.zero, Vector2.one, Vector2.zero), (rt.AnchorMin, rt.AnchorMax, rt.SizeDelta));
        view.Confirm();
        Assert.False(view.IsShown);
        EngineLog.LogError("third");
        Assert.True(view.IsShown);
        Assert.StartsWith("LogString:third", view.Content);
        Assert.Empty(Reports);
    }

    private static class Thrower
    {
        /// <summary>
        /// Without NoInlining the JIT could merge these small methods into their caller, and the
        /// frames the test counts would vanish from the stack trace.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public static void Deep() => Deeper();
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private static void Deeper() => throw new InvalidOperationException("the sprite 'icon_gold' is missing");
    }

    /// <summary>
    /// Splitting at the part gives one more piece than there are matches, hence the minus one.
    /// </summary>
    private static int Occurrences(string text, string part) => text.Split(part).Length - 1;

    [Fact]
    public void ThePanelShowsEveryFrameOnceWithoutTheBuildMachinesPaths()
    {
        var (_, em) = Start(ReleaseType.TEST);
        // Five levels up from the output folder, past the framework, configuration, bin, project
        // and tests folders, lies the repository root that must not appear in the text.
        string repo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        // Both ways of logging an exception, with a leading text and without, must show each frame
        // once.
        foreach (var log in new Action<Exception>[] { e => Debugger.LogException("load failed: ", e), EngineLog.LogException })
        {
            try { Thrower.Deep(); }
            catch (Exception e) { log(e); }
            var view = em.View!;
            string text = view.Content;
            Assert.Contains("the sprite 'icon_gold' is missing", text);
            Assert.Equal(1, Occurrences(text, "Thrower.Deeper()"));
            Assert.Equal(1, Occurrences(text, "Thrower.Deep()"));
            Assert.Contains(" in ErrorManagerTests.cs:line ", text);
            Assert.DoesNotContain(repo, text);
            Assert.DoesNotContain("/tests/", text);
            // An open panel keeps its first text, so it has to be closed before the second way is
            // tried.
            view.Confirm();
        }
    }

    [Fact]
    public void AnErrorInsideAScriptCallNamesTheScriptFileAndLine()
    {
        var (_, em) = Start(ReleaseType.TEST);
        using var lua = FactoryFixture.NewState(out _);
        lua.DoString("local function open()\n  LuaHelper.ResetUIRoot(nil)\nend\nfunction show() open() end", "@ui/shop.lua");
        lua.DoString("show()", "@main.lua");
        string text = em.View!.Content;
        Assert.StartsWith("LogString:", text);
        Assert.Contains("InitUITypeRootPos, target is null!", text);
        Assert.Contains("ui/shop.lua:2", text);   // the line that made the call
        Assert.Contains("ui/shop.lua:4", text);   // and its callers
        Assert.Contains("main.lua:1", text);
        // Closing the panel lets the next error replace the text.
        em.View.Confirm();

        // Outside a script call no traceback is added.
        EngineLog.LogError("plain failure");
        Assert.DoesNotContain(".lua:", em.View.Content);
    }

    [Fact]
    public void PausedPanelShowsNothingButTheFileLogStillGetsTheEntries()
    {
        var (_, em) = Start(ReleaseType.TEST);
        // Set after the manager has started, so the pause has to take effect on a running
        // reporter.
        Preferences.SetInt(ErrorManager.PAUSE_POP_ERR_KEY, 1);
        GameMain.SetLogFileEnable(true);
        EngineLog.LogError("hidden failure");
        Assert.False(em.View!.IsShown);
        Assert.True(em.PausePopErr);
        // The quit event closes the log file, so its text is complete before it is read.
        EventMgr.Instance.DispatchEvent(GEventDef.APPLICATION_QUIT, Array.Empty<object>());
        var text = File.ReadAllText(GameMain.FileLogger!.FilePath);
        // Once as info from the capture, once more as an error from the panel path.
        Assert.Equal(2, text.Split("hidden failure").Length - 1);
    }

    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("q\"b\\s/", "\"q\\\"b\\\\s/\"")]
    [InlineData("\b\f\n\r\t", "\"\\b\\f\\n\\r\\t\"")]
    [InlineData("\u0000\u001f\u007f", "\"\\u0000\\u001f\\u007f\"")]
    [InlineData("中文 ok", "\"中文 ok\"")]
    public void JsonStringsEscapeEveryControlCharacter(string value, string quoted)
    {
        Assert.Equal("{\"k\":" + quoted + "}", JsonText.Member("k", value));
        // Reading the text with an independent parser shows that the escapes give back the
        // starting value.
        using var doc = JsonDocument.Parse(JsonText.Member("k", value));
        Assert.Equal(value, doc.RootElement.GetProperty("k").GetString());
    }
}
