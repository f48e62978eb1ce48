using System.Globalization;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The host platform of the package: each operation calls one method of the host activity by
/// name through the engine's Java bridge, with the operation's arguments in order and a result
/// read by a call typed for it. Operation X calls "Hst" + X except for the renamed and the
/// expansion-file methods. Nothing is caught but the parse of the disk figure (a text that is not
/// a number is logged and answers 0): a host method that is missing, of other kinds, answering a
/// value of another kind or failing raises a <see cref="JavaException"/> to the caller, and no
/// result is defaulted.
/// </summary>
public sealed class AndroidSDK : SDKInterface
{
    /// <summary>Bytes kept free on top of what the host reports.</summary>
    public const long DISK_RESERVE = 26214400;

    private static JavaObject? s_androidJavaObj;

    static AndroidSDK() => EngineLoop.Resetting += static () => s_androidJavaObj = null;

    /// <summary>The host activity: read from the engine's player class on first use, then kept.</summary>
    private static JavaObject androidJavaObj =>
        s_androidJavaObj ??= new JavaClass(JavaBridge.PlayerClassName).GetStatic<JavaObject>(JavaBridge.CurrentActivityField);

    // ---- call primitives ----

    private static void Call(string method, params object?[] args) => androidJavaObj.Call(method, args);

    private static string? GetCallString(string method, params object?[] args) => Read<string?>(method, args, null);

    private static int GetCallInt(string method, params object?[] args) => Read(method, args, 0);

    private static bool GetCallBool(string method, params object?[] args) => Read(method, args, false);

    private static double GetCallDouble(string method, params object?[] args) => Read(method, args, 0d);

    private static T Read<T>(string method, object?[] args, T _) => androidJavaObj.Call<T>(method, args);

    /// <summary>An analytics report: (name, message).</summary>
    private static void Report(string method, string? name, string? msg) => Call(method, name, msg);

    /// <summary>The host's free-bytes text less <see cref="DISK_RESERVE"/>; 0 (and an error line) when it is not a number.</summary>
    internal static long DiskSizeAfterReserve(string? s)
    {
        if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var free))
            return free - DISK_RESERVE;
        Debugger.LogError("Android, GetAvailableDiskSize exception：{0}", s);
        return 0;
    }

    // ---- static operations outside the interface ----

    /// <summary>Removes the host's splash screen.</summary>
    public static void DismissSplash()
    {
        EngineLog.Log("AndroidSDK.DismissSplash");
        Call("HstDismissSplash");
    }

    /// <summary>Sends a funnel report as a log event and as a custom log event.</summary>
    public static void LogEvent(string? name, string? msg)
    {
        Report("HstReportLogEvent", name, msg);
        Report("HstReportCustomLogEvent", name, msg);
    }

    // ---- the operations ----

    /// <summary>
    /// The host's decimal text less 26,214,400 bytes (25 MiB kept in reserve; the answer can be
    /// negative). A text that is not a number is the error line "Android, GetAvailableDiskSize
    /// exception：{0}" and answers 0.
    /// </summary>
    public long GetAvailableDiskSize() => DiskSizeAfterReserve(GetCallString("HstGetAvailableDiskSize"));
    public void SetLanguage(string? language) => Call("HstSetLanguage", language);
    public void SetAppVersion(string? version) => Call("HstSetAppVersion", version);
    public void ReleaseResources() => Call("HstReleaseResources");
    /// <summary>The VIP level goes to the host as decimal text.</summary>
    public void Online(string? playerName, string? playerId, string? serverId, int vipLevel, string? version) =>
        Call("HstOnline", playerName, playerId, serverId, vipLevel.ToString(CultureInfo.InvariantCulture), version);
    public void Reline() => Call("HstReline");
    public void Offline() => Call("HstOffline");
    public void UpdateUserRoleInfo(string? playerName, string? playerId, string? serverId, string? sysPhoto, string? extension) => Call("HstUpdateUserRoleInfo", playerName, playerId, serverId, sysPhoto, extension);
    public void Login() => Call("HstLogin");
    public void ShowUserCenter() => Call("HstShowUserCenter");
    public void ShowHikitsugiManageView(int scenesId) => Call("HstShowHikitsugiManageView", scenesId);
    public void ShowAccountBind() => Call("HstShowAccountBind");
    public void SwitchAccount() => Call("HstSwitchAccount");
    public void StartNewGame() => Call("HstStartNewGame");
    public bool IsAccountBind() => GetCallBool("HstIsAccountBind");
    public void ShowSocial() => Call("HstShowSocial");
    public void ShowFAQ() => Call("HstShowFAQ");
    public void Feedback(string? source, bool isDirect) => Call("HstFeedback", source, isDirect);
    public void ShowFAQSection(string? sectionId) => Call("HstShowFAQSection", sectionId);
    public void ShowSingleFAQ(string? questionId) => Call("HstShowSingleFAQ", questionId);
    public void ReportFinishGuide() => Call("HstReportFinishGuide");
    public void ReportLevelUp(string? level) => Call("HstReportLevelUp", level);
    public void ReportStartCheckOut() => Call("HstReportStartCheckOut");
    public void ReportCancelPay() => Call("HstReportCancelPay");
    public void ReportPay(string? money) => Call("HstReportPay", money);
    public void ReportPurchase(string? goodsAmount, string? currency, string? parameters) => Call("HstReportPurchase", goodsAmount, currency, parameters);
    public void ReportJoinAlliance() => Call("HstReportJoinGroup");
    public void ReportAlliance() => Call("HstReportAlliance");
    public void ReportPvp() => Call("HstReportPvp");
    public void ReportEnterGameStore() => Call("HstReportEnterGameStore");
    public void ReportEnterGiftBagStore() => Call("HstReportEnterGiftBagStore");
    public void ReportGetGift() => Call("HstReportGetGift");
    public void ReportConsumerVirtualCurrency() => Call("HstReportConsumerVirtualCurrency");
    public void ReportShare() => Call("HstReportShare");
    public void ReportLogEvent(string? name, string? msg) => Report("HstReportLogEvent", name, msg);
    public void ReportCustomLogEvent(string? name, string? msg) => Report("HstReportCustomLogEvent", name, msg);
    public void ReportLogError(string? name, string? msg) => Report("HstReportLogError", name, msg);
    public void SetGameReviewing(bool isGameReviewing) => Call("HstSetGameReviewing", isGameReviewing);
    public void SetBizInfo(string? bizInfo) => Call("HstSetBizInfo", bizInfo);
    public void RequestProducts(string? request) => Call("HstRequestProducts", request);
    public void RequestSubscriptions(string? request) => Call("HstRequestSubscriptionList", request);
    public void Pay(string? payInfoJson) => Call("HstPay", payInfoJson);
    public void Subscribe(string? payInfoJson) => Call("HstSubscribe", payInfoJson);
    public void RestoreTransaction() => Call("HstRestoreTransaction");
    public void ProcessReward() => Call("HstProcessReward");
    public void OpenAppStoreSubs() => Call("HstOpenGooglePlaySubs");
    public void ShowForms(string? url) => Call("HstShowForms", url);
    public void OpenSDKLink(string? url) => Call("HstOpenSDKLink", url);
    public void OpenSDKInfoCenter(string? userId, string? userName, string? serverId) => Call("HstShowEventNoticeViewWithGameUserId", userId, userName, serverId);
    public void OpenSettings(string? url) => Call("HstOpenSettings", url);
    public bool IsNeedDownExpansion() => GetCallBool("NeedDownExpansion");
    public string? GetExpansionPath() => GetCallString("GetExpansionPath");
    public void StartDownExpansion() => Call("StartDownload");
    public void CancelDownExpansion() => Call("CancelDownload");
    public void ShareLinkContent(string? shareName, int shareType, string? url, string? title, string? imgUrl) => Call("HstShareLinkContent", shareName, shareType, url, title, imgUrl);
    public void SharePhotoContent(string? shareName, int shareType, string? imgPath, string? title, string? describe) => Call("HstSharePhotoContent", shareName, shareType, imgPath, title, describe);
    public void StartRecordMsgVoice() => Call("HstStartRecordMsgVoice");
    public void CancelRecordMsgVoice() => Call("HstCancelRecordMsgVoice");
    public void StopRecordMsgVoice() => Call("HstStopRecordMsgVoice");
    public void UploadMsgVoice(string? localRecIdentifier) => Call("HstUploadMsgVoice", localRecIdentifier);
    public void DownloadMsgVoice(string? remoteRecIdentifier) => Call("HstDownloadMsgVoice", remoteRecIdentifier);
    public void PlayMsgVoice(string? localRecIdentifier) => Call("HstPlayOrStopMsgVoice", localRecIdentifier);
    public void StopPlayMsgVoice() => Call("HstStopPlayMsgVoice");
    public int GetMsgVoiceDuration(string? localRecIdentifier) => GetCallInt("HstGetMsgVoiceDuration", localRecIdentifier);
    public void SetTVXParam(string? gameVersion, string? userId, string? deviceId, string? kingdomId, string? allianceId) => Call("HstSetTVXParam", gameVersion, userId, deviceId, kingdomId, allianceId);
    public void AddTVXFixedParam(string? eventName, string? paramValue) => Call("HstAddTVXFixedParam", eventName, paramValue);
    public void LogEventTvx(string? eventName, string? dataJson) => Report("HstLogEventTvx", eventName, dataJson);
    public void ShowPolicyTerms() => Call("HstShowPolicyTerms");
    public void HidePolicyTerms() => Call("HstHidePolicyTerms");
    public void ChooseAvatar() => Call("HstChooseAvatar");
    public void CaptureAvatar() => Call("HstCaptureAvatar");
    public void ReportAvatar(string? url) => Call("HstReportAvatar", url);
    public void GetLastTimeAvatar() => Call("HstGetLastTimeAvatar");
    public string? GetAvatarUrl(string? path) => GetCallString("HstGetAvatarUrl", path);
    public void SetAvatarSize(string? length) => Call("HstSetAvatarSize", length);
    public string? GetCarrier() => GetCallString("HstGetCarrier");
    public void TestCrash() => Call("HstTestCrash");
    /// <summary>Opens the game's store page in the system browser; the host is not involved.</summary>
    public void GoToEvaluate()
    {
        var url = Config.APP_STORE_URL;
        Debugger.Log("商店跳转链接 " + url);
        Application.OpenURL(url);
    }
    public bool IsPrivacyOptionsRequired() => GetCallBool("HstIsPrivacyOptionsRequired");
    public void AdvertPresentPrivacyOptions() => Call("HstAdvertPresentPrivacyOptions");
    public void AdvertRestPrivacyOptions() => Call("HstAdvertRestPrivacyOptions");
    public void AdvertInitWithConsent(int qlnAdDebugGeography, bool tagForUnderAgeOfConsent, string? testDeviceIdentifiers) => Call("HstAdvertInitWithConsent", qlnAdDebugGeography, tagForUnderAgeOfConsent, testDeviceIdentifiers);
    public void AdvertInit() => Call("HstAdvertInit");
    public void AdvertPreloadWithInfo(string? adUnitID) => Call("HstAdvertPreloadWithInfo", adUnitID);
    public void AdvertShowAndPreload(string? adUnitID, string? placementID, string? uuid) => Call("HstAdvertShowAndPreload", adUnitID, placementID, uuid);
    public void AdvertSetTestDeviceIdentifiers(string? devices) => Call("HstAdvertSetTestDeviceIdentifiers", devices);
    public void AdvertShow(string? adUnitID, string? placementID, string? uuid) => Call("HstAdvertShow", adUnitID, placementID, uuid);
    public void AdvertStartPreload() => Call("HstAdvertStartPreload");
    /// <summary>Does nothing: the host offers no advert inspector.</summary>
    public void AdvertShowAdInspector() { }
    public void AdvertCheckConsentCallback() => Call("HstAdvertCheckConsentCallback");
    public void AdvertSetConsentStatus(int status) => Call("HstAdvertSetConsentStatus", status);
    public int AdvertGetConsentStatus() => GetCallInt("HstAdvertGetConsentStatus");
    public void GetAdvertisingStrategy(string? mapJson) => Call("HstGetAdvertisingStrategy", mapJson);
    public void ShowAccountDeletedHintDialog() => Call("HstShowAccountDeletedHintDialog");
    public string? GetMetaData(string? key) => GetCallString("HstGetMetaData", key);
    public void DisableSystemGesture() => Call("HstDisableSystemGesture");
    public void EnableSystemGesture() => Call("HstEnableSystemGesture");
    public double GetAvailableMemory() => GetCallDouble("HstGetAvailableMemory");
    public double GetUsedMemory() => GetCallDouble("HstGetUsedMemory");
    public double GetTotalMemory() => GetCallDouble("HstGetTotalMemory");
    public int PushAuthorizationState() => GetCallInt("HstPushAuthorizationState");
    public void OpenPushNotificationsSettings() => Call("HstOpenPushNotificationsSettings");
    public void RequestNotificationPermission() => Call("HstRequestNotificationPermission");
}
