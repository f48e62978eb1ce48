using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vantor.Engine;

/// <summary>
/// The host application of the desktop: it answers the activity's operations, the web view, the
/// notification manager and the package file reader the way a phone without store, login or advert
/// services would. Login gives a local account, payments are cancelled, product lists are empty, the
/// expansion file is absent; disk, memory and device figures are the machine's own. Messages go back to
/// the scene object "SDKMsgHandler" on the main thread. Tests script any answer with <see
/// cref="Answer"/> or <see cref="AnswerWith"/> and record calls with <see cref="JavaBridge.Record"/>.
/// It answers the activity's 98 "Hst" methods and the four expansion methods; adverts fail to show,
/// links open in the system browser, local notifications are only kept in memory, and the first use of
/// the activity sends InitSdkNotification. The package reader (com.quillon.utils.FileHelper) serves
/// only names inside the package folder (absolute names and names leaving it are refused; copies are
/// written atomically).
/// </summary>
public sealed class DesktopHost : HostApplication
{
    public const string ActivityClass = "com.quillon.and.halvex.HostActivity";
    public const string WebViewClass = "com.quillon.and.halvex.SDKWebView";
    public const string NotificationClass = "com.quillon.notification.VantorNotificationManager";
    public const string FileHelperClass = "com.quillon.utils.FileHelper";
    /// <summary>The scene object the activity's messages go to.</summary>
    public const string MessageTarget = "SDKMsgHandler";

    private readonly HostClass m_activityClass;
    private HostInstance? m_activity;

    public DesktopHost()
    {
        var player = AddClass(JavaBridge.PlayerClassName);
        player.StaticFields[JavaBridge.CurrentActivityField] = () => Activity;
        m_activityClass = AddClass(ActivityClass);

        var web = AddClass(WebViewClass);
        web.Constructor = new HostConstructor("", _ => NewWebView(web));

        var notes = AddClass(NotificationClass);
        notes.Statics.Add("SetNotification", "IJTTTT", a => Schedule(a, 0));
        notes.Statics.Add("SetRepeatingNotification", "IJTTTTJ", a => Schedule(a, (long)a[6]!));
        notes.Statics.Add("CancelNotification", "I", a => Notifications.Remove((int)a[0]!));

        var files = AddClass(FileHelperClass);
        files.Statics.Add("LoadFile", "T", JavaKind.Bytes, a => LoadPackageFile(a[0] as string));
        files.Statics.Add("CopyFileTo", "TT", JavaKind.Bool, a => CopyPackageFile(a[0] as string, a[1] as string));
    }

    // ---- what tests and the desktop can look at or change ----

    /// <summary>The host's meta-data values by key; a key it lacks answers none.</summary>
    public Dictionary<string, string> MetaData { get; } = new(StringComparer.Ordinal);

    /// <summary>The scheduled local notifications by id.</summary>
    public Dictionary<int, DesktopNotification> Notifications { get; } = new();

    /// <summary>Every web view created, in creation order.</summary>
    public List<DesktopWebView> WebViews { get; } = new();

    /// <summary>Opens a link in the system browser (tests replace it).</summary>
    public Action<string> OpenUrl { get; set; } = Application.OpenURL;

    /// <summary>Whether the host shows its splash screen.</summary>
    public bool SplashShown { get; private set; } = true;

    /// <summary>The account that a login answers.</summary>
    public string LocalAccountId => "local-" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(SystemInfo.DeviceUniqueIdentifier)), 0, 8).ToLowerInvariant();

    /// <summary>The host activity; created on first use, when the host also reports its services ready.</summary>
    public HostInstance Activity
    {
        get
        {
            if (m_activity != null) return m_activity;
            m_activity = new HostInstance(m_activityClass);
            DeclareActivity(m_activity.Methods);
            Send("InitSdkNotification", "");
            return m_activity;
        }
    }

    /// <summary>Gives the activity method a scripted answer (its declared kinds stay).</summary>
    public void AnswerWith(string method, Func<object?[], object?> body)
    {
        if (!Activity.Methods.Replace(method, body)) throw new ArgumentException("the host activity has no method " + method);
    }

    /// <summary>Makes the activity method answer a fixed value.</summary>
    public void Answer(string method, object? value) => AnswerWith(method, _ => value);

    /// <summary>Removes an activity method, as on a host that lacks it.</summary>
    public void RemoveMethod(string method) => Activity.Methods.Remove(method);

    /// <summary>Sends a message to "SDKMsgHandler"; it arrives on the main thread at the next frame.</summary>
    public static void Send(string method, string? text) => HostMessages.Send(MessageTarget, method, text);

    // ---- the activity ----

    // Methods without a result that the desktop accepts and does nothing more for.
    private static readonly (string Name, string Args)[] s_quiet =
    {
        ("HstSetLanguage", "T"), ("HstSetAppVersion", "T"), ("HstReleaseResources", ""),
        ("HstOnline", "TTTTT"), ("HstReline", ""), ("HstOffline", ""),
        ("HstShowUserCenter", ""), ("HstShowHikitsugiManageView", "I"), ("HstShowAccountBind", ""),
        ("HstSwitchAccount", ""), ("HstStartNewGame", ""), ("HstShowSocial", ""), ("HstShowFAQ", ""),
        ("HstFeedback", "TZ"), ("HstShowFAQSection", "T"), ("HstShowSingleFAQ", "T"),
        ("HstReportFinishGuide", ""), ("HstReportLevelUp", "T"), ("HstReportStartCheckOut", ""),
        ("HstReportCancelPay", ""), ("HstReportPay", "T"), ("HstReportPurchase", "TTT"),
        ("HstReportJoinGroup", ""), ("HstReportAlliance", ""), ("HstReportPvp", ""),
        ("HstReportEnterGameStore", ""), ("HstReportEnterGiftBagStore", ""), ("HstReportGetGift", ""),
        ("HstReportConsumerVirtualCurrency", ""), ("HstReportShare", ""),
        ("HstReportLogEvent", "TT"), ("HstReportCustomLogEvent", "TT"), ("HstReportLogError", "TT"),
        ("HstSetGameReviewing", "Z"), ("HstSetBizInfo", "T"), ("HstRestoreTransaction", ""),
        ("HstProcessReward", ""), ("HstOpenGooglePlaySubs", ""), ("CancelDownload", ""),
        ("HstShareLinkContent", "TITTT"), ("HstSharePhotoContent", "TITTT"),
        ("HstStartRecordMsgVoice", ""), ("HstCancelRecordMsgVoice", ""), ("HstStopRecordMsgVoice", ""),
        ("HstUploadMsgVoice", "T"), ("HstDownloadMsgVoice", "T"), ("HstPlayOrStopMsgVoice", "T"),
        ("HstStopPlayMsgVoice", ""), ("HstSetTVXParam", "TTTTT"), ("HstAddTVXFixedParam", "TT"),
        ("HstLogEventTvx", "TT"), ("HstShowPolicyTerms", ""), ("HstHidePolicyTerms", ""),
        ("HstChooseAvatar", ""), ("HstCaptureAvatar", ""), ("HstReportAvatar", "T"),
        ("HstGetLastTimeAvatar", ""), ("HstSetAvatarSize", "T"),
        ("HstAdvertPresentPrivacyOptions", ""), ("HstAdvertRestPrivacyOptions", ""),
        ("HstAdvertSetTestDeviceIdentifiers", "T"), ("HstAdvertStartPreload", ""),
        ("HstAdvertCheckConsentCallback", ""), ("HstAdvertSetConsentStatus", "I"),
        ("HstGetAdvertisingStrategy", "T"), ("HstShowAccountDeletedHintDialog", ""),
        ("HstDisableSystemGesture", ""), ("HstEnableSystemGesture", ""),
        ("HstOpenPushNotificationsSettings", ""), ("HstRequestNotificationPermission", ""),
    };

    private void DeclareActivity(HostMethodTable t)
    {
        foreach (var (name, args) in s_quiet) t.Add(name, args, static _ => { });

        t.Add("HstDismissSplash", "", _ => SplashShown = false);
        t.Add("HstTestCrash", "", _ => EngineLog.LogWarning("the desktop host does not crash on request"));

        // Account: a local account, never bound to a store account.
        t.Add("HstLogin", "", _ => Send("LoginNotification", Json(
            ("result", "0"), ("userId", LocalAccountId), ("userName", Environment.UserName), ("channel", "desktop"), ("token", ""))));
        t.Add("HstUpdateUserRoleInfo", "TTTTT", _ => Send("UpdateUserRoleNotification", Json(("result", "0"))));
        t.Add("HstIsAccountBind", "", JavaKind.Bool, static _ => false);

        // Purchases: nothing to sell, every payment is cancelled.
        t.Add("HstRequestProducts", "T", _ => Send("ProductListNotification", "[]"));
        t.Add("HstRequestSubscriptionList", "T", _ => Send("SubscriptionListNotification", "[]"));
        t.Add("HstPay", "T", a => Send("PayCancelNotification", a[0] as string ?? ""));
        t.Add("HstSubscribe", "T", a => Send("PayCancelNotification", a[0] as string ?? ""));

        // Links open in the system browser.
        t.Add("HstShowForms", "T", a => OpenLink(a[0]));
        t.Add("HstOpenSDKLink", "T", a => OpenLink(a[0]));
        t.Add("HstOpenSettings", "T", a => OpenLink(a[0]));
        t.Add("HstShowEventNoticeViewWithGameUserId", "TTT", static _ => { });

        // The expansion file: never needed, so a download can only fail.
        t.Add("NeedDownExpansion", "", JavaKind.Bool, static _ => false);
        t.Add("GetExpansionPath", "", JavaKind.Text, static _ => "");
        t.Add("StartDownload", "", _ => Send("ExpansionDownFailed", "no expansion file on this platform"));

        // Voice messages, avatars and adverts are not offered.
        t.Add("HstGetMsgVoiceDuration", "T", JavaKind.Int, static _ => 0);
        t.Add("HstGetAvatarUrl", "T", JavaKind.Text, static _ => "");
        t.Add("HstIsPrivacyOptionsRequired", "", JavaKind.Bool, static _ => false);
        t.Add("HstAdvertInitWithConsent", "IZT", static _ => { });
        t.Add("HstAdvertInit", "", static _ => { });
        t.Add("HstAdvertPreloadWithInfo", "T", a => Send("AdvertPreloadFailNotification", Json(("adUnitID", a[0] as string ?? ""), ("error", "no adverts"))));
        t.Add("HstAdvertShowAndPreload", "TTT", a => AdvertFails(a));
        t.Add("HstAdvertShow", "TTT", a => AdvertFails(a));
        t.Add("HstAdvertGetConsentStatus", "", JavaKind.Int, static _ => 2);

        // Device figures.
        t.Add("HstGetAvailableDiskSize", "", JavaKind.Text, static _ => FreeBytesText(Application.PersistentDataPath));
        t.Add("HstGetCarrier", "", JavaKind.Text, static _ => "");
        t.Add("HstGetMetaData", "T", JavaKind.Text, a => a[0] is string k && MetaData.TryGetValue(k, out var v) ? v : null);
        t.Add("HstGetAvailableMemory", "", JavaKind.Double, static _ => HostMemory.AvailableMiB());
        t.Add("HstGetUsedMemory", "", JavaKind.Double, static _ => HostMemory.UsedMiB());
        t.Add("HstGetTotalMemory", "", JavaKind.Double, static _ => HostMemory.TotalMiB());
        t.Add("HstPushAuthorizationState", "", JavaKind.Int, static _ => 1);
    }

    private static void AdvertFails(object?[] a) =>
        Send("AdvertShowFailNotification", Json(("adUnitID", a[0] as string ?? ""), ("placementID", a[1] as string ?? ""), ("uuid", a[2] as string ?? ""), ("error", "no adverts")));

    private void OpenLink(object? url)
    {
        if (url is string s && s.Length > 0) OpenUrl(s);
    }

    // An object of text members, written without the serializer's reflection (the published client
    // leaves that out): the same text the serializer gives for a dictionary of them.
    private static string Json(params (string Key, string Value)[] members)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (k, v) in members) w.WriteString(k, v);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Free bytes of the volume holding <paramref name="path"/>, as decimal text ("" when unknown).</summary>
    public static string FreeBytesText(string path)
    {
        try
        {
            var dir = Path.GetFullPath(path);
            while (!Directory.Exists(dir))
            {
                var up = Path.GetDirectoryName(dir);
                if (up == null) return "";
                dir = up;
            }
            return new DriveInfo(dir).AvailableFreeSpace.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return "";
        }
    }

    // ---- notifications ----

    private void Schedule(object?[] a, long repeatMs)
    {
        int id = (int)a[0]!;
        Notifications[id] = new DesktopNotification(id, (long)a[1]!, a[2] as string, a[3] as string, a[4] as string, a[5] as string, repeatMs);
    }

    // ---- web view ----

    private HostInstance NewWebView(HostClass cls)
    {
        var view = new DesktopWebView(cls);
        var t = view.Methods;
        t.Add("registCallBackGameObjectName", "T", a => view.CallbackObject = a[0] as string);
        t.Add("show", "IIII", a => view.Area = ((int)a[0]!, (int)a[1]!, (int)a[2]!, (int)a[3]!));
        t.Add("loadUrl", "T", a =>
        {
            view.Url = a[0] as string;
            if (view.CallbackObject != null) HostMessages.Send(view.CallbackObject, "OnLoadingUrl", view.Url);
            OpenWebPage(view.Url);
        });
        t.Add("callJs", "TT", a => view.JsCalls.Add((a[0] as string, a[1] as string)));
        t.Add("close", "", _ => { view.Area = null; view.Url = null; });
        WebViews.Add(view);
        return view;
    }

    /// <summary>The desktop shows a web view's page in the system browser: absolute http and https addresses only.</summary>
    private void OpenWebPage(string? url)
    {
        if (IsWebAddress(url)) OpenUrl(url!);
        else EngineLog.LogWarning("web view: not an http or https address, not opened: " + url);
    }

    /// <summary>True for an absolute http or https address, the only pages opened outside the game.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    // ---- package files ----

    /// <summary>
    /// The full path of a package file named relative to the package folder, or none when the name
    /// is empty, absolute or would leave the folder.
    /// </summary>
    public static string? PackagePath(string? relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative) || relative.IndexOf('\0') >= 0) return null;
        var root = Path.GetFullPath(Application.StreamingAssetsPath);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    private static byte[]? LoadPackageFile(string? relative)
    {
        var full = PackagePath(relative);
        if (full == null || !File.Exists(full)) return null;
        try { return File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static bool CopyPackageFile(string? relative, string? target)
    {
        var full = PackagePath(relative);
        if (full == null || string.IsNullOrEmpty(target) || !Path.IsPathRooted(target) || !File.Exists(full)) return false;
        try
        {
            var dir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.WriteAllBytes(target, File.ReadAllBytes(full));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>A local notification scheduled on the desktop host (a repeat of 0 means once).</summary>
public sealed record DesktopNotification(int Id, long DelayMs, string? Title, string? Message, string? Message2, string? BundleId, long RepeatMs);

/// <summary>A web view of the desktop host: it keeps what it was asked to show.</summary>
public sealed class DesktopWebView : HostInstance
{
    internal DesktopWebView(HostClass cls) : base(cls) { }

    /// <summary>The scene object its messages go to.</summary>
    public string? CallbackObject { get; internal set; }
    /// <summary>Top, bottom, left, right while shown; none when closed.</summary>
    public (int Top, int Bottom, int Left, int Right)? Area { get; internal set; }
    public string? Url { get; internal set; }
    public List<(string? Function, string? Message)> JsCalls { get; } = new();
}

/// <summary>The machine's memory figures in MiB.</summary>
internal static class HostMemory
{
    private const double MiB = 1024.0 * 1024.0;

    public static double TotalMiB() => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / MiB;

    public static double UsedMiB() => Environment.WorkingSet / MiB;

    public static double AvailableMiB()
    {
        // Linux reports what can be had without swapping; elsewhere total less the machine's load.
        try
        {
            if (File.Exists("/proc/meminfo"))
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemAvailable:", StringComparison.Ordinal)) continue;
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], out var kb)) return kb * 1024 / MiB;
                }
        }
        catch (IOException) { }
        var info = GC.GetGCMemoryInfo();
        return Math.Max(0, info.TotalAvailableMemoryBytes - info.MemoryLoadBytes) / MiB;
    }
}
