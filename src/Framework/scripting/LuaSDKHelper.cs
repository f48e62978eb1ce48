using System.Globalization;

namespace Vantor;

/// <summary>
/// Script-facing facade of the host-platform services: nearly every member forwards to the
/// operation of the same name of <see cref="SDKModule"/>, which hands it to the host application.
/// Outcomes that the host gives later arrive as host messages and script events. Besides the
/// published members, four telemetry helpers serve the framework's own start-up reports.
/// Main thread only; an instance carries nothing.
/// </summary>
public sealed class LuaSDKHelper
{
    /// <summary>The message of a log event that has none.</summary>
    public const string DEFAULT_EVENT_MSG = "{\"result\":\"0\"}";

    private static SDKModule Sdk => SDKModule.Instance;

    /// <summary>Last review state handed to the host.</summary>
    public static bool IsGameReviewing { get; private set; }

    // ---- members with behaviour of their own ----

    /// <summary>Whether the host has reported its platform services initialised.</summary>
    public static bool IsSDKInited() => SDKModule.IsSDKInit;

    /// <summary>Opens or closes the developer window of the platform operations.</summary>
    public static void OpenOrCloseSDKTest() => SDKTestView.Instance.OpenOrClose();

    /// <summary>Tells the host the player is online; the client version goes with it.</summary>
    public static void Online(string? playerName, string? playerId, string? serverId, int vipLevel) =>
        Sdk.Online(playerName, playerId, serverId, vipLevel, Config.Version);

    /// <summary>Reports a named event to the host; a missing or empty message becomes {"result":"0"}.</summary>
    public static void ReportLogEvent(string? name, string? msg) =>
        Sdk.ReportLogEvent(name, string.IsNullOrEmpty(msg) ? DEFAULT_EVENT_MSG : msg);

    /// <summary>Reports a named custom event; a missing or empty message becomes {"result":"0"}.</summary>
    public static void ReportCustomLogEvent(string? name, string? msg) =>
        Sdk.ReportCustomLogEvent(name, string.IsNullOrEmpty(msg) ? DEFAULT_EVENT_MSG : msg);

    /// <summary>Reports an error event; the message goes unchanged.</summary>
    public static void ReportLogError(string? name, string? msg) => Sdk.ReportLogError(name, msg);

    /// <summary>Opens the privacy-policy page in the host.</summary>
    public static void OpenUserProto() => Sdk.OpenSDKLink(PathDef.PROTO_URL);

    /// <summary>Opens the terms-of-service page in the host.</summary>
    public static void OpenUserProtoOfTerms() => Sdk.OpenSDKLink(PathDef.TERMS_URL);

    public static string GetUserProtoUrl() => PathDef.PROTO_URL;

    public static string GetUserProtoUrlOfTerms() => PathDef.TERMS_URL;

    /// <summary>Asks the host for the avatar's last change; the answer comes as a host message.</summary>
    public static void GetLastTime() => Sdk.GetLastTimeAvatar();

    /// <summary>Schedules a local notification with the message at that (local) time, daily when <paramref name="isRepeat"/>.</summary>
    public static void AddPush(string? message, DateTime dt, bool isRepeat) => NotificationHelper.Instance.AddNotification(message, dt, isRepeat);

    /// <summary>Cancels every local notification scheduled so far.</summary>
    public static void ClearNotification() => NotificationHelper.Instance.ClearNotification();

    /// <summary>A new random identifier: 36 characters, lower-case hex in groups of 8-4-4-4-12.</summary>
    public static string GetNewGUID() => Guid.NewGuid().ToString("D");

    /// <summary>Tells the host whether the build is under store review.</summary>
    public static void SetGameReviewing(bool isGameReviewing)
    {
        IsGameReviewing = isGameReviewing;
        Sdk.SetGameReviewing(isGameReviewing);
    }

    /// <summary>Hands version, device id and graphics facts to the host's analytics once its services are up.</summary>
    public static void SetTVXParam_RawInfo()
    {
        if (!SDKModule.IsSDKInit) return;
        var sdk = Sdk;
        sdk.SetTVXParam(Config.Version, "0", Config.DeviceID, "0", "0");
        sdk.AddTVXFixedParam("gl_renderer", Config.graphicsDeviceType);
        sdk.AddTVXFixedParam("gl_version", Config.graphicsDeviceVendor + ":" + Config.graphicsDeviceVersion);
        sdk.AddTVXFixedParam("gl_vendor", Config.graphicsShaderLevel.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The host application's meta-data value for a key ("" when it has none).</summary>
    public static string GetMetaData(string? key) => Sdk.GetMetaData(key) ?? "";

    /// <summary>Removes the host's splash screen.</summary>
    public static void DismissSplash() => SDKModule.DismissSplash();

    // ---- telemetry helpers of the framework (not published) ----

    /// <summary>Reports a start-up step by its number, with the default message.</summary>
    public static void ReportFrameEvent(SDKEventID eventID) => ReportLogEvent(Id(eventID), null);

    /// <summary>Reports a step with {"time": seconds as text}.</summary>
    public static void ReportTimeEvent(SDKEventID eventID, float time) =>
        ReportLogEvent(Id(eventID), JsonText.Object(("time", time.ToString("G7", CultureInfo.InvariantCulture))));

    /// <summary>Reports a step with {"msg": text}; a message is required.</summary>
    public static void ReportMsgEvent(SDKEventID eventID, string msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        ReportLogEvent(Id(eventID), JsonText.Object(("msg", msg)));
    }

    /// <summary>Reports a failed step with {"error": text}, "NoMsg" when the text is missing or empty.</summary>
    public static void ReportErrorEvent(SDKEventID eventID, string? errMsg) =>
        ReportLogEvent(Id(eventID), JsonText.Object(("error", string.IsNullOrEmpty(errMsg) ? "NoMsg" : errMsg)));

    private static string Id(SDKEventID id) => ((int)id).ToString(CultureInfo.InvariantCulture);

    // ---- forwards to the platform-services module ----

    public static long GetAvailableDiskSize() => Sdk.GetAvailableDiskSize();
    public static void SetLanguage(string? language) => Sdk.SetLanguage(language);
    public static void SetAppVersion(string? version) => Sdk.SetAppVersion(version);
    public static void ReleaseResources() => Sdk.ReleaseResources();
    public static void Reline() => Sdk.Reline();
    public static void Offline() => Sdk.Offline();
    public static void UpdateUserRoleInfo(string? playerName, string? playerId, string? serverId, string? sysPhoto, string? extension) =>
        Sdk.UpdateUserRoleInfo(playerName, playerId, serverId, sysPhoto, extension);
    public static void Login() => Sdk.Login();
    public static void ShowUserCenter() => Sdk.ShowUserCenter();
    public static void ShowHikitsugiManageView(int scenesId) => Sdk.ShowHikitsugiManageView(scenesId);
    public static void ShowAccountBind() => Sdk.ShowAccountBind();
    public static void StartNewGame() => Sdk.StartNewGame();
    public static void SwitchAccount() => Sdk.SwitchAccount();
    public static bool IsAccountBind() => Sdk.IsAccountBind();
    public static void ShowAccountDeletedHintDialog() => Sdk.ShowAccountDeletedHintDialog();
    public static void ShowSocial() => Sdk.ShowSocial();
    public static void ShowFAQ() => Sdk.ShowFAQ();
    public static void Feedback(string? source, bool isDirect) => Sdk.Feedback(source, isDirect);
    public static void ShowFAQSection(string? sectionId) => Sdk.ShowFAQSection(sectionId);
    public static void ShowSingleFAQ(string? questionId) => Sdk.ShowSingleFAQ(questionId);
    public static void OpenSDKInfoCenter(string? userId, string? userName, string? serverId) => Sdk.OpenSDKInfoCenter(userId, userName, serverId);
    public static void ReportFinishGuide() => Sdk.ReportFinishGuide();
    public static void ReportStartCheckOut() => Sdk.ReportStartCheckOut();
    public static void ReportCancelPay() => Sdk.ReportCancelPay();
    public static void ReportPay(string? money) => Sdk.ReportPay(money);
    public static void ReportPurchase(string? goodsAmount, string? currency, string? parameters) => Sdk.ReportPurchase(goodsAmount, currency, parameters);
    public static void ReportLevelUp(string? level) => Sdk.ReportLevelUp(level);
    public static void ReportJoinAlliance() => Sdk.ReportJoinAlliance();
    public static void ReportEnterGameStore() => Sdk.ReportEnterGameStore();
    public static void ReportAlliance() => Sdk.ReportAlliance();
    public static void ReportPvp() => Sdk.ReportPvp();
    public static void ReportGetGift() => Sdk.ReportGetGift();
    public static void ReportConsumerVirtualCurrency() => Sdk.ReportConsumerVirtualCurrency();
    public static void ReportEnterGiftBagStore() => Sdk.ReportEnterGiftBagStore();
    public static void ReportShare() => Sdk.ReportShare();
    public static void SetBizInfo(string? bizInfo) => Sdk.SetBizInfo(bizInfo);
    public static void SetTVXParam(string? gameVersion, string? userId, string? deviceId, string? kingdomId, string? allianceId) =>
        Sdk.SetTVXParam(gameVersion, userId, deviceId, kingdomId, allianceId);
    public static void AddTVXFixedParam(string? eventName, string? paramValue) => Sdk.AddTVXFixedParam(eventName, paramValue);
    public static void LogEventTvx(string? eventName, string? dataJson) => Sdk.LogEventTvx(eventName, dataJson);
    public static void RequestProducts(string? request) => Sdk.RequestProducts(request);
    public static void RequestSubscriptions(string? request) => Sdk.RequestSubscriptions(request);
    public static void Pay(string? payInfoJson) => Sdk.Pay(payInfoJson);
    public static void Subscribe(string? payInfoJson) => Sdk.Subscribe(payInfoJson);
    public static void RestoreTransaction() => Sdk.RestoreTransaction();
    public static void ProcessReward() => Sdk.ProcessReward();
    public static void OpenAppStoreSubs() => Sdk.OpenAppStoreSubs();
    public static void ShareLinkContent(string? shareName, int shareType, string? url, string? title, string? imgUrl) =>
        Sdk.ShareLinkContent(shareName, shareType, url, title, imgUrl);
    public static void SharePhotoContent(string? shareName, int shareType, string? imgPath, string? title, string? describe) =>
        Sdk.SharePhotoContent(shareName, shareType, imgPath, title, describe);
    public static void ShowForms(string? url) => Sdk.ShowForms(url);
    public static void OpenSDKLink(string? url) => Sdk.OpenSDKLink(url);
    public static void OpenSettings(string? url) => Sdk.OpenSettings(url);
    public static void ShowPolicyTerms() => Sdk.ShowPolicyTerms();
    public static void HidePolicyTerms() => Sdk.HidePolicyTerms();
    public static void GoToEvaluate() => Sdk.GoToEvaluate();
    public static void StartRecordMsgVoice() => Sdk.StartRecordMsgVoice();
    public static void CancelRecordMsgVoice() => Sdk.CancelRecordMsgVoice();
    public static void StopRecordMsgVoice() => Sdk.StopRecordMsgVoice();
    public static void UploadMsgVoice(string? lid) => Sdk.UploadMsgVoice(lid);
    public static int GetMsgVoiceDuration(string? lid) => Sdk.GetMsgVoiceDuration(lid);
    public static void DownloadMsgVoice(string? rid) => Sdk.DownloadMsgVoice(rid);
    public static void PlayMsgVoice(string? lid) => Sdk.PlayMsgVoice(lid);
    public static void StopPlayMsgVoice() => Sdk.StopPlayMsgVoice();
    public static void ChooseAvatar() => Sdk.ChooseAvatar();
    public static void CaptureAvatar() => Sdk.CaptureAvatar();
    public static void ReportAvatar(string? url) => Sdk.ReportAvatar(url);
    public static string? GetAvatarUrl(string? path) => Sdk.GetAvatarUrl(path);
    public static void SetAvatarSize(string? length) => Sdk.SetAvatarSize(length);
    public static bool IsPrivacyOptionsRequired() => Sdk.IsPrivacyOptionsRequired();
    public static void AdvertPresentPrivacyOptions() => Sdk.AdvertPresentPrivacyOptions();
    public static void AdvertRestPrivacyOptions() => Sdk.AdvertRestPrivacyOptions();
    public static void AdvertInitWithConsent(int qlnAdDebugGeography, bool tagForUnderAgeOfConsent, string? testDeviceIdentifiers) =>
        Sdk.AdvertInitWithConsent(qlnAdDebugGeography, tagForUnderAgeOfConsent, testDeviceIdentifiers);
    public static void AdvertInit() => Sdk.AdvertInit();
    public static void AdvertPreloadWithInfo(string? adUnitID) => Sdk.AdvertPreloadWithInfo(adUnitID);
    public static void AdvertShowAndPreload(string? adUnitID, string? placementID, string? uuid) => Sdk.AdvertShowAndPreload(adUnitID, placementID, uuid);
    public static void AdvertSetTestDeviceIdentifiers(string? devices) => Sdk.AdvertSetTestDeviceIdentifiers(devices);
    public static void AdvertShow(string? adUnitID, string? placementID, string? uuid) => Sdk.AdvertShow(adUnitID, placementID, uuid);
    public static void AdvertStartPreload() => Sdk.AdvertStartPreload();
    public static void AdvertShowAdInspector() => Sdk.AdvertShowAdInspector();
    public static void AdvertCheckConsentCallback() => Sdk.AdvertCheckConsentCallback();
    public static void AdvertSetConsentStatus(int status) => Sdk.AdvertSetConsentStatus(status);
    public static int AdvertGetConsentStatus() => Sdk.AdvertGetConsentStatus();
    public static void GetAdvertisingStrategy(string? mapJson) => Sdk.GetAdvertisingStrategy(mapJson);
    public static string? GetCarrier() => Sdk.GetCarrier();
    public static void TestCrash() => Sdk.TestCrash();
    public static void DisableSystemGesture() => Sdk.DisableSystemGesture();
    public static void EnableSystemGesture() => Sdk.EnableSystemGesture();
    public static double GetAvailableMemory() => Sdk.GetAvailableMemory();
    public static double GetUsedMemory() => Sdk.GetUsedMemory();
    public static double GetTotalMemory() => Sdk.GetTotalMemory();
    public static int PushAuthorizationState() => Sdk.PushAuthorizationState();
    public static void OpenPushNotificationsSettings() => Sdk.OpenPushNotificationsSettings();
    public static void RequestNotificationPermission() => Sdk.RequestNotificationPermission();
}
