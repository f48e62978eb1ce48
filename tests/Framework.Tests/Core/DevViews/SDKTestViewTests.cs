/*
 * Exercises SDKTestView, a debug window that turns the operations of a host facade into callable
 * entries, on a headless driver. Most tests first install a ModuleManager built on a new
 * SDKModule, then touch SDKTestView.Instance, which makes the view, and drive it through Cfgs,
 * Call and OpenOrClose. Host replies travel the other way, through SDKMsgHandler into msgReturn.
 * Several tests swap static hooks on SDKModule or SDKTestView, or record JavaBridge calls, and
 * undo that in a finally block because such state outlives the test.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class SDKTestViewTests
{
    /// <summary>
    /// The driver starts first and the manager is installed second. Callers touch
    /// SDKTestView.Instance only after this returns, so the facade is in place when the operation
    /// table is read.
    /// </summary>
    private static HeadlessDriver StartWithHostFacade()
    {
        var d = HeadlessDriver.Start();
        ModuleManager.UseInstance(new ModuleManager(new SDKModule()));
        return d;
    }

    [Fact]
    public void The_view_is_made_closed_on_first_use_and_keeps_a_reply_written_before_it_opens()
    {
        var d = HeadlessDriver.Start();
        // This write is the first use of Instance, so the getter has to create the "SDKTest"
        // object that the next line finds by name.
        SDKTestView.Instance.msgReturn = "voice uploaded";
        var go = SceneObject.Find("SDKTest");
        Assert.NotNull(go);
        var view = go!.GetComponent<SDKTestView>()!;
        Assert.Same(view, SDKTestView.Instance);
        Assert.False(view.isOpen);

        // It survives a scene load.
        SceneManager.Register(3, "Other", _ => { });
        SceneManager.LoadScene("Other");
        d.Step();
        Assert.False(go.IsDestroyed);
        view.OpenOrClose();
        Assert.True(view.isOpen);
        Assert.Equal("voice uploaded", view.msgReturn);
    }

    [Fact]
    public void Voice_message_replies_show_in_the_view_also_when_they_came_before_it_existed()
    {
        var d = StartWithHostFacade();
        // The message is delivered before this test first reads Instance, so the reply has to be
        // kept somewhere until the view exists and can show it.
        var handler = new SceneObject("SDKMsgHandler").AddComponent<SDKMsgHandler>();
        Assert.True(handler.OnHostMessage("MsgVoiceUploadEnd", "voice-17"));
        var view = SDKTestView.Instance;
        Assert.Equal("voice-17", view.msgReturn);
        Assert.False(view.isOpen);

        // An edited reply line stays until the next reply arrives.
        view.msgReturn = "typed";
        d.Step();
        Assert.Equal("typed", view.msgReturn);
        handler.OnHostMessage("MsgVoicePlayStop", "voice-18");
        Assert.Equal("voice-18", view.msgReturn);
        // True means the message was handled. It is not a voice reply, so the text of "voice-18"
        // must remain even after another step.
        Assert.True(handler.OnHostMessage("CommunityUnreadMsgNotification", "3"));
        d.Step();
        Assert.Equal("voice-18", view.msgReturn);
    }

    /// <summary>
    /// Each entry in Cfgs holds parallel arrays: index i of ParamNames, ParamTypes and ParamValues
    /// describes the same parameter, and values start as null. Cfgs and chNameDics differ on
    /// purpose: GetAvailableDiskSize is in the first but has no label in the second.
    /// </summary>
    [Fact]
    public void The_operation_table_lists_the_facade_s_own_operations_and_only_labelled_ones_get_a_button()
    {
        StartWithHostFacade();
        var cfgs = SDKTestView.Instance.Cfgs;
        var report = cfgs["ReportLogEvent"];
        Assert.Equal(new[] { "name", "msg" }, report.ParamNames);
        Assert.Equal(new[] { typeof(string), typeof(string) }, report.ParamTypes);
        Assert.Equal(new object?[] { null, null }, report.ParamValues);
        Assert.Contains("GetAvailableDiskSize", cfgs.Keys);
        Assert.DoesNotContain("ToString", cfgs.Keys);            // inherited
        Assert.DoesNotContain(cfgs.Keys, k => k.StartsWith("get_") || k.StartsWith("set_"));   // property accessors are no operations
        Assert.DoesNotContain("Init", cfgs.Keys);                // declared by the module base
        Assert.False(SDKTestView.chNameDics.ContainsKey("GetAvailableDiskSize"));
        Assert.Equal("上报广告事件", SDKTestView.chNameDics["ReportLogEvent"]);
        Assert.Contains("Name- ReportLogEvent\nparam-name- System.String\nparam-msg- System.String\n", SDKTestView.GetMemberInfo());
    }

    [Fact]
    public void A_button_call_converts_its_texts_logs_them_and_calls_the_operation()
    {
        var d = StartWithHostFacade();
        // The probe is made before the call so that it is listening when the operation's line is
        // logged.
        var log = new LogProbe();
        var view = SDKTestView.Instance;
        var cfg = view.Cfgs["ReportLogEvent"];
        cfg.ParamValues[0] = "tutorial";
        cfg.ParamValues[1] = "{\"step\":3}";
        Assert.True(view.Call("ReportLogEvent"));
        Assert.Equal("tutorial", cfg.ParamValues[0]);
        d.Step();
        // The line is the label from chNameDics followed by name=value for each parameter. Every
        // pair ends in a comma and a space, so the trailing ", " belongs to the expected text.
        Assert.Equal(1, log.Count(LogKind.Log, "上报广告事件 name=tutorial, msg={\"step\":3}, "));

        // An operation with an answer shows it.
        Assert.True(view.Call("GetAvailableDiskSize"));
        Assert.True(long.TryParse(view.msgReturn, out _));

        Assert.False(view.Call("NoSuchOperation"));
        Assert.Equal("no operation NoSuchOperation", view.msgReturn);
    }

    /// <summary>
    /// Conversion comes before the call to the host, so a single bad text leaves the recorded list
    /// empty. The message names the parameter, the offending text and the wanted type. After
    /// correction the same entry can be called again without refilling the others.
    /// </summary>
    [Fact]
    public void A_parameter_that_does_not_convert_is_reported_and_the_host_is_not_called()
    {
        StartWithHostFacade();
        var view = SDKTestView.Instance;
        var cfg = view.Cfgs["AdvertInitWithConsent"];
        Assert.Equal(new[] { typeof(int), typeof(bool), typeof(string) }, cfg.ParamTypes);
        cfg.ParamValues[0] = "seven";
        cfg.ParamValues[1] = "true";
        // The list is filled while recording goes on, so the same variable is empty after the
        // refused call and holds the host call after the accepted one.
        var calls = JavaBridge.Record();
        try
        {
            Assert.False(view.Call("AdvertInitWithConsent"));
            Assert.Empty(calls);
            Assert.Contains("qlnAdDebugGeography = \"seven\" is not a Int32", view.msgReturn);
            Assert.Equal("seven", cfg.ParamValues[0]);             // the text stays for editing

            cfg.ParamValues[0] = "2";
            Assert.True(view.Call("AdvertInitWithConsent"));
            // A successful call leaves the converted values in the entry: the text "2" has become
            // the int 2 and "true" the bool true. The untouched string parameter stays null.
            Assert.Equal(new object?[] { 2, true, null }, cfg.ParamValues);
            Assert.Contains(calls, c => c.Method == "HstAdvertInitWithConsent");
        }
        finally { JavaBridge.StopRecording(); }
    }

    /// <summary>
    /// Both rows expect a crash, so the release type set in Config must not suppress it. The crash
    /// action is a static delegate; replacing it lets the test observe the call while its own
    /// process lives on, and the finally block puts the real one back.
    /// </summary>
    [Theory]
    [InlineData(ReleaseType.TEST, true)]
    [InlineData(ReleaseType.RELEASE, true)]
    public void TestCrash_from_the_view_ends_the_process_in_every_build(ReleaseType release, bool crashes)
    {
        StartWithHostFacade();
        Config.Instance = new Config { configdata = new ConfigData { Release = release } };
        string? crashed = null;
        var real = SDKModule.Crash;
        SDKModule.Crash = r => crashed = r;
        try
        {
            Assert.True(SDKTestView.chNameDics.ContainsKey("TestCrash"));
            Assert.True(SDKTestView.Instance.Call("TestCrash"));
            Assert.Equal(crashes, crashed != null);
        }
        finally { SDKModule.Crash = real; }
    }

    /// <summary>
    /// Columns are input, target type, whether conversion succeeds, and the result. Empty or null
    /// input gives the type's default, so "" becomes 0 for int and null for int?, while a string
    /// target keeps "" and null apart. "99999999999" exceeds the int maximum of 2147483647 and is
    /// refused. The row with the int 12 matters because a successful call leaves typed values in
    /// ParamValues, which the next call converts again.
    /// </summary>
    public static TheoryData<object?, Type, bool, object?> Conversions => new()
    {
        { "12", typeof(int), true, 12 },
        { "-3", typeof(long), true, -3L },
        { "x12", typeof(int), false, null },
        { "99999999999", typeof(int), false, null },
        { "", typeof(int), true, 0 },
        { null, typeof(bool), true, false },
        { "True", typeof(bool), true, true },
        { "1", typeof(bool), false, null },
        { "1.5", typeof(float), true, 1.5f },
        { "", typeof(string), true, "" },
        { null, typeof(string), true, null },
        { "7", typeof(int?), true, 7 },
        { "", typeof(int?), true, null },
        { 12, typeof(int), true, 12 },
        { "Wav", typeof(AudioFormat), true, AudioFormat.Wav },
        { "Mp3", typeof(AudioFormat), false, null },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Parameter_texts_convert_with_the_standard_conversion_or_are_refused(object? value, Type type, bool ok, object? expected)
    {
        Assert.Equal(ok, SDKTestView.TryConvert(value, type, out var result));
        // The result is compared only on success; a refused conversion promises nothing about its
        // out value.
        if (ok) Assert.Equal(expected, result);
    }

    /// <summary>
    /// Opening must deactivate the event object and remember it in EventObject, and closing must
    /// reactivate that same object and forget it. The defaults of both hooks are checked first,
    /// then replaced by ones the test can observe.
    /// </summary>
    [Fact]
    public void Opening_switches_the_ui_event_object_and_gestures_off_and_closing_restores_them()
    {
        HeadlessDriver.Start();
        // By default the finder answers the UI's current event system.
        var live = new SceneObject("LiveEvents").AddComponent<EventSystem>();
        Assert.Same(live.SceneObject, SDKTestView.FindEventSystemObject!());
        var defaultFinder = SDKTestView.FindEventSystemObject;
        var events = new SceneObject("EventSystem");
        var gestures = new List<bool>();
        SDKTestView.FindEventSystemObject = () => events;
        // By default the hook switches the gesture library's global instance.
        SDKTestView.SetGesturesEnabled!(false);
        Assert.False(Gestures.Enabled);
        SDKTestView.SetGesturesEnabled(true);
        Assert.True(Gestures.Enabled);
        var defaultGestures = SDKTestView.SetGesturesEnabled;
        // Each switch appends its argument, so the list shows both the values and their order:
        // false on opening, true on closing.
        SDKTestView.SetGesturesEnabled = gestures.Add;
        try
        {
            var view = SDKTestView.Instance;
            view.OpenOrClose();
            Assert.False(events.ActiveSelf);
            Assert.Same(events, view.EventObject);
            view.OpenOrClose();
            Assert.True(events.ActiveSelf);
            Assert.Null(view.EventObject);
            Assert.Equal(new[] { false, true }, gestures);

            // Without an event system nothing is switched, and closing changes nothing.
            SDKTestView.FindEventSystemObject = () => null;
            view.OpenOrClose();
            view.OpenOrClose();
            Assert.False(view.isOpen);
            // The list still has the two entries from the first round, so the gesture hook was not
            // called while the finder answered null.
            Assert.Equal(new[] { false, true }, gestures);
        }
        finally
        {
            SDKTestView.FindEventSystemObject = defaultFinder;
            SDKTestView.SetGesturesEnabled = defaultGestures;
        }
    }

    [Fact]
    public void The_open_window_draws_the_labelled_operations_and_its_close_button_closes_it()
    {
        var d = StartWithHostFacade();
        // Failures raised while the view draws (a throwing draw is logged by the GUI pass).
        var failures = new List<string>();
        // The handler keeps only errors and exceptions whose stack passes through SDKTestView, so
        // unrelated engine messages cannot fail the test. The final empty check is needed because
        // a throwing draw would otherwise only be logged.
        EngineLog.MessageReceived += (text, stack, kind) =>
        {
            if (kind is LogKind.Error or LogKind.Exception && stack.Contains("Vantor.SDKTestView.")) failures.Add(text);
        };
        var view = SDKTestView.Instance;
        d.Step();
        Assert.DoesNotContain(d.Backend.FrameLog, l => l.StartsWith("gui.text") && l.EndsWith("关闭"));
        view.OpenOrClose();
        // Setting a parameter text before the step lets the frame show the value "shown" beside
        // the parameter name "msg".
        view.Cfgs["ReportLogEvent"].ParamValues[0] = "shown";
        d.Step();
        var frame = d.Backend.FrameLog;
        Assert.Contains(frame, l => l.StartsWith("gui.text") && l.EndsWith(" 28 关闭"));
        Assert.Contains(frame, l => l.StartsWith("gui.text") && l.EndsWith(" 28 上报广告事件"));
        Assert.Contains(frame, l => l.StartsWith("gui.text") && l.EndsWith(" 23 msg"));
        Assert.Contains(frame, l => l.StartsWith("gui.text") && l.EndsWith(" 23 shown"));
        Assert.DoesNotContain(frame, l => l.EndsWith(" GetAvailableDiskSize"));
        Assert.Equal(Color.white, DevGui.Color);                 // the window's black tint is put back
        Assert.Equal(16, DevGui.Skin.VerticalScrollbar.FixedWidth);

        // The click has to land on the close button, which is proved by isOpen turning false.
        d.ClickGui(100, 30);
        Assert.False(view.isOpen);
        Assert.Empty(failures);
    }
}
