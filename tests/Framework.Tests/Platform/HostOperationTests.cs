/*
 * Checks which calls the platform module makes on its Java host, with the desktop host standing
 * behind JavaBridge. The table pairs each operation with the host method, argument kinds and
 * result kind it must produce; one theory runs the rows and another test checks the table against
 * the interface and the desktop host's method list. Tests that need a module get it from
 * NewModule, which starts the headless driver before anything touches the bridge. The remaining
 * tests script host answers, remove a method or the whole host, and watch the log and the recorded
 * calls. Bridge, configuration and crash hook are static, so a test sets up its own before it
 * acts.
 */
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Every host operation of the platform module as the host application sees it.</summary>
public class HostOperationTests
{
    /// <summary>
    /// The digit is the argument's position, because the expected values are rebuilt from position
    /// alone. A row must therefore pass Tn only as its nth argument: AdvertInitWithConsent takes 7,
    /// true, T3, since its text comes third.
    /// </summary>
    private const string T1 = "t1", T2 = "t2", T3 = "t3", T4 = "t4", T5 = "t5";

    /// <summary>
    /// operation → host method (none: the host is not called), argument kinds, result kind.
    /// Arguments are t1..t5 for texts, 7 for integers and true for booleans, in order.
    /// </summary>
    private static readonly (string Op, Action<SDKModule> Run, string? Method, string Args, string Result)[] s_table =
    {
        ("GetAvailableDiskSize", m => m.GetAvailableDiskSize(), "HstGetAvailableDiskSize", "", "text"),
        ("SetLanguage", m => m.SetLanguage(T1), "HstSetLanguage", "text", "none"),
        ("SetAppVersion", m => m.SetAppVersion(T1), "HstSetAppVersion", "text", "none"),
        ("ReleaseResources", m => m.ReleaseResources(), "HstReleaseResources", "", "none"),
        ("Online", m => m.Online(T1, T2, T3, 7, T5), "HstOnline", "text,text,text,text,text", "none"),
        ("Reline", m => m.Reline(), "HstReline", "", "none"),
        ("Offline", m => m.Offline(), "HstOffline", "", "none"),
        ("UpdateUserRoleInfo", m => m.UpdateUserRoleInfo(T1, T2, T3, T4, T5), "HstUpdateUserRoleInfo", "text,text,text,text,text", "none"),
        ("Login", m => m.Login(), "HstLogin", "", "none"),
        ("ShowUserCenter", m => m.ShowUserCenter(), "HstShowUserCenter", "", "none"),
        ("ShowHikitsugiManageView", m => m.ShowHikitsugiManageView(7), "HstShowHikitsugiManageView", "int", "none"),
        ("ShowAccountBind", m => m.ShowAccountBind(), "HstShowAccountBind", "", "none"),
        ("SwitchAccount", m => m.SwitchAccount(), "HstSwitchAccount", "", "none"),
        ("StartNewGame", m => m.StartNewGame(), "HstStartNewGame", "", "none"),
        ("IsAccountBind", m => m.IsAccountBind(), "HstIsAccountBind", "", "bool"),
        ("ShowSocial", m => m.ShowSocial(), "HstShowSocial", "", "none"),
        ("ShowFAQ", m => m.ShowFAQ(), "HstShowFAQ", "", "none"),
        ("Feedback", m => m.Feedback(T1, true), "HstFeedback", "text,bool", "none"),
        ("ShowFAQSection", m => m.ShowFAQSection(T1), "HstShowFAQSection", "text", "none"),
        ("ShowSingleFAQ", m => m.ShowSingleFAQ(T1), "HstShowSingleFAQ", "text", "none"),
        ("ReportFinishGuide", m => m.ReportFinishGuide(), "HstReportFinishGuide", "", "none"),
        ("ReportLevelUp", m => m.ReportLevelUp(T1), "HstReportLevelUp", "text", "none"),
        ("ReportStartCheckOut", m => m.ReportStartCheckOut(), "HstReportStartCheckOut", "", "none"),
        ("ReportCancelPay", m => m.ReportCancelPay(), "HstReportCancelPay", "", "none"),
        ("ReportPay", m => m.ReportPay(T1), "HstReportPay", "text", "none"),
        ("ReportPurchase", m => m.ReportPurchase(T1, T2, T3), "HstReportPurchase", "text,text,text", "none"),
        ("ReportJoinAlliance", m => m.ReportJoinAlliance(), "HstReportJoinGroup", "", "none"),
        ("ReportAlliance", m => m.ReportAlliance(), "HstReportAlliance", "", "none"),
        ("ReportPvp", m => m.ReportPvp(), "HstReportPvp", "", "none"),
        ("ReportEnterGameStore", m => m.ReportEnterGameStore(), "HstReportEnterGameStore", "", "none"),
        ("ReportEnterGiftBagStore", m => m.ReportEnterGiftBagStore(), "HstReportEnterGiftBagStore", "", "none"),
        ("ReportGetGift", m => m.ReportGetGift(), "HstReportGetGift", "", "none"),
        ("ReportConsumerVirtualCurrency", m => m.ReportConsumerVirtualCurrency(), "HstReportConsumerVirtualCurrency", "", "none"),
        ("ReportShare", m => m.ReportShare(), "HstReportShare", "", "none"),
        ("ReportLogEvent", m => m.ReportLogEvent(T1, T2), "HstReportLogEvent", "text,text", "none"),
        ("ReportCustomLogEvent", m => m.ReportCustomLogEvent(T1, T2), "HstReportCustomLogEvent", "text,text", "none"),
        ("ReportLogError", m => m.ReportLogError(T1, T2), "HstReportLogError", "text,text", "none"),
        ("SetGameReviewing", m => m.SetGameReviewing(true), "HstSetGameReviewing", "bool", "none"),
        ("SetBizInfo", m => m.SetBizInfo(T1), "HstSetBizInfo", "text", "none"),
        ("RequestProducts", m => m.RequestProducts(T1), "HstRequestProducts", "text", "none"),
        ("RequestSubscriptions", m => m.RequestSubscriptions(T1), "HstRequestSubscriptionList", "text", "none"),
        ("Pay", m => m.Pay(T1), "HstPay", "text", "none"),
        ("Subscribe", m => m.Subscribe(T1), "HstSubscribe", "text", "none"),
        ("RestoreTransaction", m => m.RestoreTransaction(), "HstRestoreTransaction", "", "none"),
        ("ProcessReward", m => m.ProcessReward(), "HstProcessReward", "", "none"),
        ("OpenAppStoreSubs", m => m.OpenAppStoreSubs(), "HstOpenGooglePlaySubs", "", "none"),
        ("ShowForms", m => m.ShowForms(T1), "HstShowForms", "text", "none"),
        ("OpenSDKLink", m => m.OpenSDKLink(T1), "HstOpenSDKLink", "text", "none"),
        ("OpenSDKInfoCenter", m => m.OpenSDKInfoCenter(T1, T2, T3), "HstShowEventNoticeViewWithGameUserId", "text,text,text", "none"),
        ("OpenSettings", m => m.OpenSettings(T1), "HstOpenSettings", "text", "none"),
        ("IsNeedDownExpansion", m => m.IsNeedDownExpansion(), "NeedDownExpansion", "", "bool"),
        ("GetExpansionPath", m => m.GetExpansionPath(), "GetExpansionPath", "", "text"),
        ("StartDownExpansion", m => m.StartDownExpansion(), "StartDownload", "", "none"),
        ("CancelDownExpansion", m => m.CancelDownExpansion(), "CancelDownload", "", "none"),
        ("ShareLinkContent", m => m.ShareLinkContent(T1, 7, T3, T4, T5), "HstShareLinkContent", "text,int,text,text,text", "none"),
        ("SharePhotoContent", m => m.SharePhotoContent(T1, 7, T3, T4, T5), "HstSharePhotoContent", "text,int,text,text,text", "none"),
        ("StartRecordMsgVoice", m => m.StartRecordMsgVoice(), "HstStartRecordMsgVoice", "", "none"),
        ("CancelRecordMsgVoice", m => m.CancelRecordMsgVoice(), "HstCancelRecordMsgVoice", "", "none"),
        ("StopRecordMsgVoice", m => m.StopRecordMsgVoice(), "HstStopRecordMsgVoice", "", "none"),
        ("UploadMsgVoice", m => m.UploadMsgVoice(T1), "HstUploadMsgVoice", "text", "none"),
        ("DownloadMsgVoice", m => m.DownloadMsgVoice(T1), "HstDownloadMsgVoice", "text", "none"),
        ("PlayMsgVoice", m => m.PlayMsgVoice(T1), "HstPlayOrStopMsgVoice", "text", "none"),
        ("StopPlayMsgVoice", m => m.StopPlayMsgVoice(), "HstStopPlayMsgVoice", "", "none"),
        ("GetMsgVoiceDuration", m => m.GetMsgVoiceDuration(T1), "HstGetMsgVoiceDuration", "text", "int"),
        ("SetTVXParam", m => m.SetTVXParam(T1, T2, T3, T4, T5), "HstSetTVXParam", "text,text,text,text,text", "none"),
        ("AddTVXFixedParam", m => m.AddTVXFixedParam(T1, T2), "HstAddTVXFixedParam", "text,text", "none"),
        ("LogEventTvx", m => m.LogEventTvx(T1, T2), "HstLogEventTvx", "text,text", "none"),
        ("ShowPolicyTerms", m => m.ShowPolicyTerms(), "HstShowPolicyTerms", "", "none"),
        ("HidePolicyTerms", m => m.HidePolicyTerms(), "HstHidePolicyTerms", "", "none"),
        ("ChooseAvatar", m => m.ChooseAvatar(), "HstChooseAvatar", "", "none"),
        ("CaptureAvatar", m => m.CaptureAvatar(), "HstCaptureAvatar", "", "none"),
        ("ReportAvatar", m => m.ReportAvatar(T1), "HstReportAvatar", "text", "none"),
        ("GetLastTimeAvatar", m => m.GetLastTimeAvatar(), "HstGetLastTimeAvatar", "", "none"),
        ("GetAvatarUrl", m => m.GetAvatarUrl(T1), "HstGetAvatarUrl", "text", "text"),
        ("SetAvatarSize", m => m.SetAvatarSize(T1), "HstSetAvatarSize", "text", "none"),
        ("GetCarrier", m => m.GetCarrier(), "HstGetCarrier", "", "text"),
        ("TestCrash", m => m.TestCrash(), null, "", "none"),
        ("GoToEvaluate", m => m.GoToEvaluate(), null, "", "none"),
        ("IsPrivacyOptionsRequired", m => m.IsPrivacyOptionsRequired(), "HstIsPrivacyOptionsRequired", "", "bool"),
        ("AdvertPresentPrivacyOptions", m => m.AdvertPresentPrivacyOptions(), "HstAdvertPresentPrivacyOptions", "", "none"),
        ("AdvertRestPrivacyOptions", m => m.AdvertRestPrivacyOptions(), "HstAdvertRestPrivacyOptions", "", "none"),
        ("AdvertInitWithConsent", m => m.AdvertInitWithConsent(7, true, T3), "HstAdvertInitWithConsent", "int,bool,text", "none"),
        ("AdvertInit", m => m.AdvertInit(), "HstAdvertInit", "", "none"),
        ("AdvertPreloadWithInfo", m => m.AdvertPreloadWithInfo(T1), "HstAdvertPreloadWithInfo", "text", "none"),
        ("AdvertShowAndPreload", m => m.AdvertShowAndPreload(T1, T2, T3), "HstAdvertShowAndPreload", "text,text,text", "none"),
        ("AdvertSetTestDeviceIdentifiers", m => m.AdvertSetTestDeviceIdentifiers(T1), "HstAdvertSetTestDeviceIdentifiers", "text", "none"),
        ("AdvertShow", m => m.AdvertShow(T1, T2, T3), "HstAdvertShow", "text,text,text", "none"),
        ("AdvertStartPreload", m => m.AdvertStartPreload(), "HstAdvertStartPreload", "", "none"),
        ("AdvertShowAdInspector", m => m.AdvertShowAdInspector(), null, "", "none"),
        ("AdvertCheckConsentCallback", m => m.AdvertCheckConsentCallback(), "HstAdvertCheckConsentCallback", "", "none"),
        ("AdvertSetConsentStatus", m => m.AdvertSetConsentStatus(7), "HstAdvertSetConsentStatus", "int", "none"),
        ("AdvertGetConsentStatus", m => m.AdvertGetConsentStatus(), "HstAdvertGetConsentStatus", "", "int"),
        ("GetAdvertisingStrategy", m => m.GetAdvertisingStrategy(T1), "HstGetAdvertisingStrategy", "text", "none"),
        ("ShowAccountDeletedHintDialog", m => m.ShowAccountDeletedHintDialog(), "HstShowAccountDeletedHintDialog", "", "none"),
        ("GetMetaData", m => m.GetMetaData(T1), "HstGetMetaData", "text", "text"),
        ("DisableSystemGesture", m => m.DisableSystemGesture(), "HstDisableSystemGesture", "", "none"),
        ("EnableSystemGesture", m => m.EnableSystemGesture(), "HstEnableSystemGesture", "", "none"),
        ("GetAvailableMemory", m => m.GetAvailableMemory(), "HstGetAvailableMemory", "", "double"),
        ("GetUsedMemory", m => m.GetUsedMemory(), "HstGetUsedMemory", "", "double"),
        ("GetTotalMemory", m => m.GetTotalMemory(), "HstGetTotalMemory", "", "double"),
        ("PushAuthorizationState", m => m.PushAuthorizationState(), "HstPushAuthorizationState", "", "int"),
        ("OpenPushNotificationsSettings", m => m.OpenPushNotificationsSettings(), "HstOpenPushNotificationsSettings", "", "none"),
        ("RequestNotificationPermission", m => m.RequestNotificationPermission(), "HstRequestNotificationPermission", "", "none"),
    };

    private static readonly Action<string> s_realCrash = SDKModule.Crash;

    /// <summary>
    /// The delegate stays out of the theory data and is looked up again by operation name, so each
    /// test case is described by plain strings. The lookup uses Single, which means a name entered
    /// twice in the table fails its own cases.
    /// </summary>
    public static IEnumerable<object?[]> Rows() => s_table.Select(r => new object?[] { r.Op, r.Method, r.Args, r.Result });

    /// <summary>A module over the Android bridge and the desktop host, nothing opened in a browser.</summary>
    private static SDKModule NewModule()
    {
        // This has to come first, as the next line dereferences JavaBridge.Desktop.
        HeadlessDriver.Start();
        JavaBridge.Desktop!.OpenUrl = _ => { };
        // The store page of a developer build would open in the browser: give it no address.
        var data = new ConfigData();
        data.Services.DeveloperSite = "";
        // The configuration is in place before the module is constructed. It is a static instance,
        // and the crash test later changes Release on this same object.
        Config.Instance = new Config { configdata = data };
        return new SDKModule();
    }

    /// <summary>
    /// Runs one table row and compares the single recorded call with it in steps: target class,
    /// method name, argument kinds, result kind and finally the argument values.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void EachOperationCallsItsHostMethodWithItsArgumentAndResultKinds(string op, string? method, string args, string result)
    {
        // The module is built before recording starts, so host calls made during construction
        // cannot be mistaken for calls of the operation.
        var module = NewModule();
        string? crashed = null;
        // The crash hook is static. The recorder replaces it only while the row runs, and the
        // finally block takes it out again even when an assertion throws, so it does not leak into
        // later tests.
        SDKModule.Crash = r => crashed = r;
        try
        {
            var calls = JavaBridge.Record();
            // The operation's own return value is dropped here; the result is judged from the
            // recorded call instead.
            s_table.Single(r => r.Op == op).Run(module);

            // Three rows have no host method: TestCrash, GoToEvaluate and AdvertShowAdInspector.
            // For them the rule is that the host hears nothing.
            if (method == null)
            {
                Assert.Empty(calls);
                return;
            }
            // Single also fails on a second call, so an operation that reported to two host
            // methods could not pass as a table row.
            var call = Assert.Single(calls);
            Assert.Equal(DesktopHost.ActivityClass, call.ClassName);
            Assert.Equal(method, call.Method);
            // ArgText is the comma-joined list of kinds, empty for a call without arguments. This
            // catches a changed type, such as a number sent as text, before the values are
            // compared.
            Assert.Equal(args, call.ArgText);
            // The kind separates numeric results too: GetTotalMemory must come back as "double"
            // while PushAuthorizationState must be "int".
            Assert.Equal(result, JavaBridge.KindName(call.Result));
            // Arguments keep their order; the one conversion is Online's level, as decimal text.
            var expected = args.Length == 0 ? Array.Empty<object?>() : args.Split(',').Select((k, i) => k switch
            {
                "int" => (object?)7,
                "bool" => true,
                _ => op == "Online" && i == 3 ? "7" : "t" + (i + 1),
            }).ToArray();
            // Kinds and positions give the values: "text,int,text,text,text" becomes t1, 7, t3,
            // t4, t5, so two swapped texts are noticed. The index is zero-based, hence i + 1 for
            // the digit and i == 3 for the fourth argument.
            Assert.Equal(expected, call.Args);
        }
        finally { SDKModule.Crash = s_realCrash; }
        if (op == "TestCrash") Assert.NotNull(crashed);
    }

    /// <summary>
    /// Guards the table itself. An operation added to the interface, or a method added to the
    /// desktop host, fails here until the table knows it.
    /// </summary>
    [Fact]
    public void TheTableCoversEveryOperationAndTheDesktopHostAnswersExactlyItsMethods()
    {
        var ops = typeof(SDKInterface).GetMethods().Select(m => m.Name).ToArray();
        Assert.Equal(103, ops.Length);
        // The names are compared as sequences, not as sets, so a new row has to stand at the place
        // where GetMethods lists its operation, not simply at the end.
        Assert.Equal(ops, s_table.Select(r => r.Op));

        HeadlessDriver.Start();
        var hostMethods = JavaBridge.Desktop!.Activity.Methods.Names.OrderBy(n => n, StringComparer.Ordinal);
        // The module never forwards TestCrash, but the Android implementation's own TestCrash calls the host.
        var called = s_table.Where(r => r.Method != null).Select(r => r.Method!).Append("HstDismissSplash").Append("HstTestCrash").OrderBy(n => n, StringComparer.Ordinal);
        // Both sides are sorted ordinally, so only the names matter here and not the order of
        // registration. The two appended names are host methods that no table row reaches.
        Assert.Equal(called, hostMethods);
        // Of 103 rows, 3 have no host method, which leaves 100; the two appended names make 102.
        // Four of those lack the prefix (NeedDownExpansion, GetExpansionPath, StartDownload,
        // CancelDownload), giving 98.
        Assert.Equal(98, hostMethods.Count(n => n.StartsWith("Hst", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The rows put the reserve at 26214400 bytes, or 25 MiB: 1048576000 - 26214400 = 1022361600.
    /// The difference is not clamped, so a host figure below the reserve gives a negative size
    /// (10485760 gives -15728640), and callers must be ready for that. The last row is the largest
    /// long and still parses.
    /// </summary>
    [Theory]
    [InlineData("1048576000", 1022361600L)]
    [InlineData("10485760", -15728640L)]
    [InlineData("26214400", 0L)]
    [InlineData("-1", -26214401L)]
    [InlineData("9223372036854775807", 9223372036828561407L)]
    public void DiskSizeIsTheHostFigureLessTheReserve(string hostText, long expected)
    {
        var module = NewModule();
        JavaBridge.Desktop!.Answer("HstGetAvailableDiskSize", hostText);
        Assert.Equal(expected, module.GetAvailableDiskSize());
    }

    /// <summary>
    /// The host's text must be a plain whole number that fits a long. A fraction, a leading space
    /// and a twenty-digit number are all refused, just like words, an empty text or null.
    /// </summary>
    [Theory]
    [InlineData("not a number")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("12.5")]
    [InlineData(" 100")]
    [InlineData("99999999999999999999")]
    public void AnUnreadableDiskFigureIsAnErrorLineAndZero(string? hostText)
    {
        var module = NewModule();
        // The probe is created before the call whose log line it has to count.
        var log = new LogProbe();
        JavaBridge.Desktop!.Answer("HstGetAvailableDiskSize", hostText);
        // The fallback is a plain 0, with no reserve taken off, so it differs from a host figure
        // of "0", which would give -26214400.
        Assert.Equal(0, module.GetAvailableDiskSize());
        // The line ends with the raw host text. For null the concatenation adds nothing, so null
        // and the empty text leave the same line.
        Assert.Equal(1, log.Count(LogKind.Error, "Android, GetAvailableDiskSize exception：" + hostText));
    }

    /// <summary>
    /// No answer is scripted here, so the desktop host's own figure is compared with what DriveInfo
    /// reports for the same drive. The tolerance is 8 &lt;&lt; 20, that is 8388608 bytes either
    /// way.
    /// </summary>
    [Fact]
    public void TheDesktopDiskFigureIsTheRealFreeSpaceOfTheDataFolderLessTheReserve()
    {
        var module = NewModule();
        // The data folder may not have been created yet, so the loop below climbs to the nearest
        // existing ancestor and the drive is looked up from there.
        var dir = Path.GetFullPath(Application.PersistentDataPath);
        while (!Directory.Exists(dir)) dir = Path.GetDirectoryName(dir)!;
        long free = new DriveInfo(dir).AvailableFreeSpace;
        long answer = module.GetAvailableDiskSize();
        // Other processes write meanwhile: allow a few MiB of drift.
        Assert.InRange(answer, free - SDKModule.DISK_RESERVE - (8 << 20), free - SDKModule.DISK_RESERVE + (8 << 20));
    }

    /// <summary>
    /// Separates two kinds of bad answer: a value of the wrong type throws to the caller, while a
    /// text that merely cannot be parsed is logged and becomes 0.
    /// </summary>
    [Fact]
    public void AnswersOfTheWrongKindReachTheCallerAndNoResultIsDefaulted()
    {
        var module = NewModule();
        var log = new LogProbe();
        var host = JavaBridge.Desktop!;
        // Each scripted answer breaks the kind its operation expects: text for a bool, a double
        // for an int, null for a double, and a long for the text that carries the disk size.
        host.Answer("HstIsAccountBind", "yes");
        host.Answer("HstAdvertGetConsentStatus", 3.5);
        host.Answer("HstGetTotalMemory", null);
        host.Answer("HstGetAvailableDiskSize", 5L);
        Assert.Throws<JavaResultException>(() => module.IsAccountBind());
        Assert.Throws<JavaResultException>(() => module.AdvertGetConsentStatus());
        Assert.Throws<JavaResultException>(() => module.GetTotalMemory());
        // The long 5 would be a usable number, yet it throws, because the host must deliver this
        // figure as text and the type check comes before the parse.
        Assert.Throws<JavaResultException>(() => module.GetAvailableDiskSize());
        // Only the parse of the disk figure is guarded.
        host.Answer("HstGetAvailableDiskSize", "lots");
        Assert.Equal(0, module.GetAvailableDiskSize());
        Assert.Equal(1, log.Count(LogKind.Error, "Android, GetAvailableDiskSize exception：lots"));
    }

    /// <summary>
    /// Host failures are not swallowed by the module: calling a removed method throws a
    /// JavaException that names it, and so does any call tried here without a host.
    /// </summary>
    [Fact]
    public void AMissingHostMethodReachesTheCaller()
    {
        var module = NewModule();
        JavaBridge.Desktop!.RemoveMethod("HstLogin");
        var e = Assert.Throws<JavaException>(module.Login);
        Assert.Contains("HstLogin", e.Message);

        // With no host application at all, the first call already fails.
        module = NewModule();
        JavaBridge.Install(null);
        Assert.Throws<JavaException>(() => module.IsAccountBind());
    }

    /// <summary>
    /// Covers the calls a caller might expect to be fire-and-forget. Splash, funnel event, custom
    /// event, error report and TVX event each throw without a host, so code that must survive a
    /// missing host has to catch the exception itself.
    /// </summary>
    [Fact]
    public void WithoutAHostTheSplashAndTheReportsFailTheirCaller()
    {
        var module = NewModule();
        // The module is created first because NewModule dereferences the desktop host that this
        // line takes away.
        JavaBridge.Install(null);
        Assert.Throws<JavaException>(SDKModule.DismissSplash);
        Assert.Throws<JavaException>(() => AndroidSDK.LogEvent("1090010", "{}"));
        Assert.Throws<JavaException>(() => module.ReportCustomLogEvent("a", "{}"));
        Assert.Throws<JavaException>(() => module.ReportLogError("b", "{}"));
        Assert.Throws<JavaException>(() => module.LogEventTvx("ErrorLog", "{}"));
    }

    /// <summary>
    /// DismissSplash is static and needs only a running bridge, so this test starts the driver
    /// directly and never constructs a module.
    /// </summary>
    [Fact]
    public void SplashDismissalReachesTheHostBeforeTheModuleExists()
    {
        HeadlessDriver.Start();
        var log = new LogProbe();
        var calls = JavaBridge.Record();
        SDKModule.DismissSplash();
        Assert.Equal("HstDismissSplash", Assert.Single(calls).Method);
        // Shows that the call took effect on the desktop host, beyond merely being recorded.
        Assert.False(JavaBridge.Desktop!.SplashShown);
        Assert.Equal(1, log.Count(LogKind.Log, "AndroidSDK.DismissSplash"));
    }

    /// <summary>
    /// Contrasts the two ways to report. A call through the module reaches one host method and logs
    /// its name; AndroidSDK.LogEvent sends the same event to both the log-event and the
    /// custom-event method.
    /// </summary>
    [Fact]
    public void ReportsLogTheirNameAndFunnelEventsGoTwiceToTheHost()
    {
        var module = NewModule();
        var log = new LogProbe();
        var calls = JavaBridge.Record();
        module.ReportLogEvent("101000300", "{\"result\":\"0\"}");
        module.ReportCustomLogEvent("c", "m");
        module.ReportLogError("e", "m");
        // The carrier is scripted so that the returned value and the logged value can both be
        // checked against a known text.
        JavaBridge.Desktop!.Answer("HstGetCarrier", "carrier");
        Assert.Equal("carrier", module.GetCarrier());
        AndroidSDK.LogEvent("1090010", "{ }");
        Assert.Equal(1, log.Count(LogKind.Log, "ReportLogEvent : 101000300"));
        Assert.Equal(1, log.Count(LogKind.Log, "ReportCustomLogEvent : c"));
        Assert.Equal(1, log.Count(LogKind.Log, "ReportLogError : e"));
        Assert.Equal(1, log.Count(LogKind.Log, "运营商渠道代号 : carrier"));
        // Five calls make six host calls: the first four give one each, and the final LogEvent
        // accounts for the last two, funnel method first.
        Assert.Equal(new[] { "HstReportLogEvent", "HstReportCustomLogEvent", "HstReportLogError", "HstGetCarrier", "HstReportLogEvent", "HstReportCustomLogEvent" },
            calls.Select(c => c.Method));
        // The last entry is the custom-event copy, which must carry the same name and the message
        // unchanged, including its inner space.
        Assert.Equal(new object?[] { "1090010", "{ }" }, calls[^1].Args);
        // The "ReportLogEvent" log line belongs to the module's path, so an event sent straight
        // through AndroidSDK leaves none.
        Assert.Equal(0, log.Count(LogKind.Log, "ReportLogEvent : 1090010"));
    }

    /// <summary>
    /// The expectation is true for each release type listed, so the build type must not decide
    /// whether TestCrash fires.
    /// </summary>
    [Theory]
    [InlineData(ReleaseType.TEST, true)]
    [InlineData(ReleaseType.INNER, true)]
    [InlineData(ReleaseType.RELEASE, true)]
    public void TestCrashEndsTheProcessInEveryBuildAndNeverAsksTheHost(ReleaseType release, bool ends)
    {
        var module = NewModule();
        // This relies on NewModule having just installed a Config whose configdata is not null.
        Config.Instance!.configdata!.Release = release;
        var calls = JavaBridge.Record();
        string? reason = null;
        // The recorder keeps the reason instead of letting the hook act, so a non-null reason is
        // the proof that a crash was requested.
        SDKModule.Crash = r => reason = r;
        try { module.TestCrash(); }
        finally { SDKModule.Crash = s_realCrash; }
        Assert.Equal(ends, reason != null);
        // TestCrash goes through the crash hook alone, which is why its table row has no host
        // method.
        Assert.Empty(calls);
    }

    /// <summary>
    /// Constructing the module is enough to set the static implementation and to make the message
    /// object findable by name; Init and UnInit only have to switch IsInit on and off.
    /// </summary>
    [Fact]
    public void TheModuleInstallsTheAndroidBridgeAndTheMessageObject()
    {
        var module = NewModule();
        Assert.IsType<AndroidSDK>(SDKModule.Implementation);
        Assert.Same(module.MsgHandlerObject, SceneObject.Find("SDKMsgHandler"));
        module.Init();
        Assert.True(module.IsInit);
        module.UnInit();
        Assert.False(module.IsInit);
    }

    /// <summary>
    /// EmptySDK is used without a driver, bridge or module. Its disk size is exactly 1 GiB
    /// (1073741824) with no reserve taken off, and GetMetaData gives the same text for a null key.
    /// </summary>
    [Fact]
    public void EmptySdkAnswersFixedValues()
    {
        var sdk = new EmptySDK();
        Assert.Equal(1073741824, sdk.GetAvailableDiskSize());
        Assert.Equal("none", sdk.GetMetaData("CHANNEL"));
        Assert.Equal("none", sdk.GetMetaData(null));
        Assert.Equal(2, sdk.AdvertGetConsentStatus());
        Assert.Equal(1, sdk.PushAuthorizationState());
        Assert.False(sdk.IsNeedDownExpansion());
        // Nothing is asserted about Login: the check is that it returns without throwing.
        sdk.Login();
    }
}
