/*
 * Checks how host messages sent to SDKMsgHandler turn into script events, stored voice replies,
 * progress reports and steps of the expansion file download. Start sets up a headless driver and
 * an SDKModule, DesktopHost.Send queues a message, and stepping the driver delivers it, so effects
 * are asserted after a step. Scripts listen through LuaEventMgr, while progress goes through
 * EventMgr. The download tests also call StoreReady and replace the host's answer to
 * StartDownload, so that the messages they send decide how the download goes.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Host messages to "SDKMsgHandler", as the desktop host sends them.</summary>
public class SDKMsgHandlerTests
{
    /// <summary>Every message that becomes a script event: name, event id, whether the host's text goes along.</summary>
    public static readonly TheoryData<string, int, bool> Table = new()
    {
        { "LoginNotification", 301, true },
        { "ReLoginNotification", 302, false },
        { "UpdateUserRoleNotification", 303, true },
        { "CommunityUnreadMsgNotification", 304, true },
        { "FAQUnreadMsgNotification", 306, true },
        { "LoginInfoChangeNot", 307, true },
        { "PaySuccessNotification", 313, true },
        { "PayCancelNotification", 314, true },
        { "PayFailNotification", 315, true },
        { "ProductListNotification", 316, true },
        { "PayClosedNotification", 317, true },
        { "SubscriptionListNotification", 318, true },
        { "PushBackNotification", 322, true },
        { "AccountBindFinish", 323, false },
        { "SetGameMuiscNotification", 341, true },
        { "MsgVoiceRecordOnProgress", 351, true },
        { "MsgVoiceRecordStop", 352, true },
        { "MsgVoiceUploadEnd", 353, true },
        { "MsgVoiceDownloadEnd", 354, true },
        { "MsgVoicePlayOnProgress", 355, true },
        { "MsgVoicePlayStop", 356, true },
        { "ChooseAvatarNotification", 361, true },
        { "ReportAvatarNotification", 362, true },
        { "CaptureAvatarNotification", 363, true },
        { "GetAvatarUrlNotification", 364, true },
        { "GetAvatarLastInfoNotification", 365, true },
        { "ShareLinkContentNotification", 370, true },
        { "AcceptPolicyTerms", 371, true },
        { "RefusePolicyTerms", 372, true },
        { "SharePhotoContentNotification", 373, true },
        { "AdvertInitSucNotification", 380, true },
        { "AdvertEndNotification", 381, true },
        { "AdvertShowFailNotification", 382, true },
        { "AdvertShowEnterNotification", 383, true },
        { "AdvertShowExitNotification", 384, true },
        { "AdvertPreloadSucNotification", 385, true },
        { "AdvertPreloadFailNotification", 386, true },
        { "AdvertCheckConsentNotification", 387, true },
        { "AdvertisingStrategyNtf", 400, true },
    };

    /// <summary>Script functions registered for every id of the host range, recording (id, argument).</summary>
    private sealed class ScriptProbe
    {
        /// <summary>
        /// Kept in order of arrival, so a test can check the sequence of events as well as their
        /// arguments.
        /// </summary>
        public readonly List<(int Id, object? Arg)> Calls = new();

        public ScriptProbe()
        {
            // Every defined id from 301 to 400 gets a function, not just the one under test, so an
            // event fired by mistake or in addition shows up in Calls.
            foreach (var id in Enum.GetValues<LuaEventDefine>())
                if ((int)id is >= 301 and <= 400)
                {
                    var captured = (int)id;
                    LuaEventMgr.Instance.RegisterFunc(id, a => { Calls.Add((captured, a)); return null; });
                }
        }
    }

    /// <summary>
    /// Null until Start has run, so a test calls Start before it uses the module.
    /// </summary>
    private SDKModule m_sdk = null!;

    /// <summary>
    /// Once this returns, the message receiver is in the scene and can be found under
    /// SDKModule.MSG_HANDLER_NAME.
    /// </summary>
    private HeadlessDriver Start()
    {
        var d = HeadlessDriver.Start();
        m_sdk = new SDKModule();
        return d;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void EachMessageReachesItsScriptEventWithTheTextOrNothing(string message, int id, bool passesText)
    {
        var d = Start();
        var scripts = new ScriptProbe();
        // The quotes and the escaped line break must arrive character for character. For a row
        // marked false, such as ReLoginNotification (302), the script gets null instead of the
        // text.
        const string text = "{\"result\":\"0\",\"x\":\"a\\nb\"}";
        DesktopHost.Send(message, text);
        Assert.Empty(scripts.Calls); // delivered on the main thread, at the next frame
        d.Step();
        Assert.Equal(new (int, object?)[] { (id, passesText ? text : null) }, scripts.Calls.ToArray());
    }

    [Fact]
    public void TheReceiverDefinesExactlyTheTableAndTheFiveServiceMessages()
    {
        var expected = Table.Select(r => ((string)r[0], (int)r[1], (bool)r[2]));
        // Sequences are compared element by element, so the order counts too: a new message has to
        // go into the same place in Table and in EventTable.
        Assert.Equal(expected, SDKMsgHandler.EventTable.Select(e => (e.Message, (int)e.Id, e.PassesText)));
        // That is 39 rows of the table plus 5 service messages. Adding a message of either sort
        // changes this number.
        Assert.Equal(44, SDKMsgHandler.EventTable.Count + SDKMsgHandler.ServiceMessages.Count);

        Start();
        var handler = SceneObject.Find(SDKModule.MSG_HANDLER_NAME)!.GetComponent<SDKMsgHandler>()!;
        // The table spells this message SetGameMuiscNotification, and that is the name the handler
        // answers to. Changing the spelling on one side only would make the message go unhandled,
        // with false as the result.
        Assert.False(handler.OnHostMessage("SetGameMusicNotification", "")); // names are matched exactly
        Assert.False(handler.OnHostMessage("loginnotification", ""));
    }

    [Fact]
    public void AFailingMessageIsLoggedAndTheNextStillArrives()
    {
        var d = Start();
        var log = new LogProbe();
        var got = new List<object?>();
        // RegisterFunc also takes a function with a result, as ScriptProbe uses, and a lambda that
        // only throws would fit either form. The cast picks one.
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.CHANNEL_PAY_FAIL, (Action<object?>)(_ => throw new InvalidOperationException("script error")));
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.CHANNEL_PAY_SUCCESS, (Action<object?>)got.Add);

        DesktopHost.Send("PayFailNotification", "a");
        DesktopHost.Send("ExpansionDownProcess", "{not json");
        DesktopHost.Send("PaySuccessNotification", "b");
        DesktopHost.Send("NoSuchNotification", "c");
        d.Step();

        Assert.Equal(new object?[] { "b" }, got);
        Assert.Equal(1, log.Count(LogKind.Exception, "script error"));
        // The two exceptions are the throwing script function and the text that is not JSON. An
        // unknown message name gives only a warning, and "b" still arrives in the same frame as
        // all of these.
        Assert.Equal(2, log.Entries.Count(e => e.Kind == LogKind.Exception));
        Assert.Equal(1, log.Count(LogKind.Warning, "NoSuchNotification"));
    }

    [Fact]
    public void WithoutARegisteredFunctionAMessageDoesNothing()
    {
        var d = Start();
        var log = new LogProbe();
        // One message that passes its text on and one that does not, so both forms are tried with
        // no listener present.
        DesktopHost.Send("LoginNotification", "x");
        DesktopHost.Send("AccountBindFinish", "x");
        d.Step();
        Assert.Equal(0, log.Errors);
    }

    [Fact]
    public void TheDesktopHostsAnswersArriveAsScriptEvents()
    {
        var d = Start();
        var scripts = new ScriptProbe();
        var sdk = m_sdk;
        sdk.Login();
        sdk.Pay("{\"goods\":\"g1\"}");
        sdk.RequestProducts("[]");
        d.Step();

        // The desktop host answers a payment with 314, the event of PayCancelNotification, so Pay
        // never leads to the success event here. The answers arrive in the order of the requests.
        Assert.Equal(new[] { 301, 314, 316 }, scripts.Calls.Select(c => c.Id));
        var login = System.Text.Json.JsonDocument.Parse((string)scripts.Calls[0].Arg!).RootElement;
        Assert.Equal(JavaBridge.Desktop!.LocalAccountId, login.GetProperty("userId").GetString());
        Assert.Equal("{\"goods\":\"g1\"}", scripts.Calls[1].Arg);
        Assert.Equal("[]", scripts.Calls[2].Arg);
    }

    [Fact]
    public void InitSdkNotificationSetsTheFlagAndFiresNoEvent()
    {
        var d = Start();
        var scripts = new ScriptProbe();
        // The flag is static, so this also checks that a value set by an earlier test does not
        // carry over into a new run.
        Assert.False(SDKModule.IsSDKInit);
        DesktopHost.Send("InitSdkNotification", "ignored");
        // The text plays no part in setting the flag, and a repeated message changes nothing.
        DesktopHost.Send("InitSdkNotification", "");
        d.Step();
        Assert.True(SDKModule.IsSDKInit);
        Assert.Empty(scripts.Calls);
    }

    [Fact]
    public void VoiceRepliesAreKeptInTheTestViewMadeClosedOnFirstUseBeforeTheEventFires()
    {
        var d = Start();
        string? seen = "unset";
        // The function reads msgReturn at the moment the event fires. If the reply were stored
        // only afterwards, it would see the earlier "up" and not "stop".
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.MSGVOICE_PLAY_STOP, (Action<object?>)(_ => seen = SDKTestView.Instance.msgReturn));
        DesktopHost.Send("PaySuccessNotification", "not a voice reply");
        d.Step();
        // The payment message must not create the view; only the voice reply that follows does.
        Assert.Null(SceneObject.Find(SDKTestView.OBJECT_NAME));
        DesktopHost.Send("MsgVoiceUploadEnd", "up");
        d.Step();
        var made = SceneObject.Find(SDKTestView.OBJECT_NAME);
        Assert.NotNull(made);
        var view = made!.GetComponent<SDKTestView>()!;
        Assert.False(view.isOpen);
        Assert.Equal("up", view.msgReturn);
        DesktopHost.Send("MsgVoicePlayStop", "stop");
        d.Step();
        Assert.Equal("stop", seen);
    }

    /// <summary>
    /// The shown value is current divided by total, so 50 of 200 gives 0.25, and numbers written as
    /// text count as well. A null means that no progress event may fire, which is what happens when
    /// the text is not a JSON object.
    /// </summary>
    [Theory]
    [InlineData("{\"total\":200,\"current\":50}", 0.25f)]
    [InlineData("{\"total\":\"200\",\"current\":\"150\"}", 0.75f)]
    [InlineData("{\"current\":\"x\"}", 1f)] // total and current read as 0: a zero total shows as done
    [InlineData("{\"total\":4,\"current\":1.5}", 0f)] // not an integer: 0
    [InlineData("[200,50]", null)]
    [InlineData("42", null)]
    [InlineData("", null)]
    public void ExpansionProgressReadsTwoIntegersFromAJsonObject(string text, float? shown)
    {
        var d = Start();
        var changes = new List<float>();
        EventMgr.Instance.RegisterEvent(GEventDef.PROGRESS_CHANGE, p => changes.Add((float)p[0]));
        DesktopHost.Send("ExpansionDownProcess", text);
        d.Step();
        // A value stands for exactly one event and null for an empty list, so a second event would
        // fail the test too.
        Assert.Equal(shown is { } v ? new[] { v } : Array.Empty<float>(), changes);
    }

    /// <summary>What the store download needs of the client: the task host, a local network and a ready host.</summary>
    private static void StoreReady()
    {
        TaskManager.Instance.Init(new SceneObject("host").AddComponent<TaskBehaviour>());
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Set directly and not through InitSdkNotification, which would need a step to be
        // delivered.
        SDKModule.IsSDKInit = true;
    }

    [Fact]
    public void TheStoreDownloadOfTheExpansionFileIsDrivenByHostMessages()
    {
        var d = Start();
        var host = JavaBridge.Desktop!;
        var calls = JavaBridge.Record();
        // The messages are queued while the client is still inside its StartDownload call. They
        // are delivered when a frame is stepped, not in the middle of that call.
        host.AnswerWith("StartDownload", _ =>
        {
            DesktopHost.Send("ExpansionDownStart", "");
            DesktopHost.Send("ExpansionDownProcess", "{\"total\":10,\"current\":5}");
            DesktopHost.Send("ExpansionDownCompleted", "");
            DesktopHost.Send("ExpansionDownCompleted", ""); // a repeat is ignored
            return null;
        });
        var progress = new List<string>();
        EventMgr.Instance.RegisterEvent(GEventDef.PROGRESS_TIPS, p => progress.Add("tips:" + p[1]));
        EventMgr.Instance.RegisterEvent(GEventDef.PROGRESS_CHANGE, p => progress.Add("change:" + p[0]));
        EventMgr.Instance.RegisterEvent(GEventDef.PROGRESS_END, _ => progress.Add("end"));
        var log = new LogProbe();
        int done = 0;

        StoreReady();
        DownloadExpansion.Instance.StartDownload(() => done++);
        d.Step(4); // the wait for the host, the start, the messages

        Assert.Equal(1, done);
        // The 0.5 is 5 of 10 from the host's message. The tips and the 0 come before it, and end
        // appears once although the completion was sent twice.
        Assert.Equal(new[] { "tips:True", "change:0", "change:0.5", "end" }, progress);
        // The second completion ends in this warning and not in another run of the callback, which
        // is why done stays at 1.
        Assert.Equal(1, log.Count(LogKind.Warning, "OnExpansionDownComplete 重复收到消息 忽略"));
        Assert.Equal(new[] { "101000500", "101000800" },
            calls.Where(c => c.Method == "HstReportLogEvent").Select(c => (string)c.Args[0]!));
    }

    [Fact]
    public void TheLaunchStepStartsTheStoreDownloadWhenTheExpansionFileIsMissing()
    {
        var d = Start();
        new Config { configdata = new ConfigData { HaveExpansion = true } }.Init();
        var host = JavaBridge.Desktop!;
        bool missing = true;
        // The answer is read from the variable on each call, so it turns from true to false once
        // StartDownload has run, as if the file had been stored.
        host.AnswerWith("NeedDownExpansion", _ => missing);
        host.AnswerWith("StartDownload", _ =>
        {
            missing = false;
            DesktopHost.Send("ExpansionDownCompleted", "");
            return null;
        });
        int done = 0;

        StoreReady();
        LaunchManager.Instance.DealExpansion(() => done++);
        // Nothing is finished yet, because the download needs frames to start and to receive its
        // messages. The second call further down completes without a step.
        Assert.Equal(0, done);
        d.Step(4);
        Assert.Equal(1, done);

        // Once the file is there the step goes on at once.
        LaunchManager.Instance.DealExpansion(() => done++);
        Assert.Equal(2, done);
    }

    [Fact]
    public void ThreeStoreFailuresHandOverToTheMirrorAndASecondFailureInOneFrameIsIgnored()
    {
        var d = Start();
        // The host answers nothing by itself, so the test decides when each try fails.
        JavaBridge.Desktop!.AnswerWith("StartDownload", _ => null);
        var calls = JavaBridge.Record();
        int done = 0;
        StoreReady();
        DownloadExpansion.Instance.StartDownload(() => done++);
        d.Step(3);

        DesktopHost.Send("ExpansionDownFailed", "first");
        DesktopHost.Send("ExpansionDownFailed", "same frame");
        // Both failures are delivered in this one step and count once. Counting each would bring
        // the change to the mirror forward by a whole try.
        d.Step();
        Assert.Equal(1, DownloadExpansion.Instance.FailCount);
        // The steps between failures give the restart time to reach the host, which the count of
        // three StartDownload calls confirms at the end.
        d.Step(3);
        DesktopHost.Send("ExpansionDownFailed", "second");
        d.Step(4);
        DesktopHost.Send("ExpansionDownFailed", "third\n");
        d.Step();

        d.Step(3);
        Assert.Equal(0, done);
        Assert.Equal(3, DownloadExpansion.Instance.FailCount);
        Assert.Equal(3, calls.Count(c => c.Method == "StartDownload")); // the start and two restarts
        // The third hands the download over to the mirror, which starts (and reports) again.
        Assert.False(DownloadExpansion.Instance.IsPending);
        // Two reports and not four: the first store start and the mirror each send this id, while
        // the two store restarts do not send it again.
        Assert.Equal(2, calls.Count(c => c.Method == "HstReportLogEvent" && (string)c.Args[0]! == "101000500"));
    }
}
