using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The platform-services module (seventh module): every host operation of
/// <see cref="SDKInterface"/>, forwarded to the one platform implementation of the process
/// (<see cref="AndroidSDK"/>, which the desktop host application answers). Outcomes of started
/// operations arrive later as host messages to the scene object "SDKMsgHandler", which the
/// constructor creates.
/// </summary>
public class SDKModule : ModuleBase<SDKModule>, SDKInterface
{
    /// <summary>Name of the scene object the host sends its messages to.</summary>
    public const string MSG_HANDLER_NAME = "SDKMsgHandler";

    /// <summary>The reserve already subtracted from <see cref="GetAvailableDiskSize"/>, in bytes.</summary>
    public const long DISK_RESERVE = AndroidSDK.DISK_RESERVE;

    private static bool isSDKInit;
    private static SDKInterface _sdk = new EmptySDK();

    /// <summary>Ends the process for <see cref="TestCrash"/> (tests put a probe here).</summary>
    internal static Action<string> Crash = EndProcess;

    /// <summary>
    /// Writes out the file log and the preferences, then ends the process at once with a crash
    /// report of the runtime (no access violation, nothing half written).
    /// </summary>
    private static void EndProcess(string reason)
    {
        if (Debugger.Logger is WriteLog log) log.OnQuit(Array.Empty<object>());
        try { Preferences.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.LogError("preferences not saved: " + e.Message); }
        Environment.FailFast(reason);
    }

    static SDKModule() => EngineLoop.Resetting += static () => isSDKInit = false;

    public SDKModule()
    {
        _sdk = new AndroidSDK();
        var handler = new SceneObject(MSG_HANDLER_NAME);
        EngineObject.DontDestroyOnLoad(handler);
        handler.AddComponent<SDKMsgHandler>();
        MsgHandlerObject = handler;
    }

    /// <summary>True once the host has reported its services ready; it stays true.</summary>
    public static bool IsSDKInit
    {
        get => isSDKInit;
        set => isSDKInit = value;
    }

    /// <summary>The scene object "SDKMsgHandler" the host addresses its messages to.</summary>
    public SceneObject MsgHandlerObject { get; }

    /// <summary>The implementation every operation goes to.</summary>
    internal static SDKInterface Implementation => _sdk;

    /// <summary>Removes the host's splash screen; usable before the module exists.</summary>
    public static void DismissSplash() => AndroidSDK.DismissSplash();

    public long GetAvailableDiskSize() => _sdk.GetAvailableDiskSize();
    public void SetLanguage(string? language) => _sdk.SetLanguage(language);
    public void SetAppVersion(string? version) => _sdk.SetAppVersion(version);
    public void ReleaseResources() => _sdk.ReleaseResources();
    public void Online(string? playerName, string? playerId, string? serverId, int vipLevel, string? version) => _sdk.Online(playerName, playerId, serverId, vipLevel, version);
    public void Reline() => _sdk.Reline();
    public void Offline() => _sdk.Offline();
    public void UpdateUserRoleInfo(string? playerName, string? playerId, string? serverId, string? sysPhoto, string? extension) => _sdk.UpdateUserRoleInfo(playerName, playerId, serverId, sysPhoto, extension);
    public void Login() => _sdk.Login();
    public void ShowUserCenter() => _sdk.ShowUserCenter();
    public void ShowHikitsugiManageView(int scenesId) => _sdk.ShowHikitsugiManageView(scenesId);
    public void ShowAccountBind() => _sdk.ShowAccountBind();
    public void SwitchAccount() => _sdk.SwitchAccount();
    public void StartNewGame() => _sdk.StartNewGame();
    public bool IsAccountBind() => _sdk.IsAccountBind();
    public void ShowSocial() => _sdk.ShowSocial();
    public void ShowFAQ() => _sdk.ShowFAQ();
    public void Feedback(string? source, bool isDirect) => _sdk.Feedback(source, isDirect);
    public void ShowFAQSection(string? sectionId) => _sdk.ShowFAQSection(sectionId);
    public void ShowSingleFAQ(string? questionId) => _sdk.ShowSingleFAQ(questionId);
    public void ReportFinishGuide() => _sdk.ReportFinishGuide();
    public void ReportLevelUp(string? level) => _sdk.ReportLevelUp(level);
    public void ReportStartCheckOut() => _sdk.ReportStartCheckOut();
    public void ReportCancelPay() => _sdk.ReportCancelPay();
    public void ReportPay(string? money) => _sdk.ReportPay(money);
    public void ReportPurchase(string? goodsAmount, string? currency, string? parameters) => _sdk.ReportPurchase(goodsAmount, currency, parameters);
    public void ReportJoinAlliance() => _sdk.ReportJoinAlliance();
    public void ReportAlliance() => _sdk.ReportAlliance();
    public void ReportPvp() => _sdk.ReportPvp();
    public void ReportEnterGameStore() => _sdk.ReportEnterGameStore();
    public void ReportEnterGiftBagStore() => _sdk.ReportEnterGiftBagStore();
    public void ReportGetGift() => _sdk.ReportGetGift();
    public void ReportConsumerVirtualCurrency() => _sdk.ReportConsumerVirtualCurrency();
    public void ReportShare() => _sdk.ReportShare();
    public void ReportLogEvent(string? name, string? msg)
    {
        Debugger.Log("ReportLogEvent : {0}", name);
        _sdk.ReportLogEvent(name, msg);
    }
    public void ReportCustomLogEvent(string? name, string? msg)
    {
        Debugger.Log("ReportCustomLogEvent : {0}", name);
        _sdk.ReportCustomLogEvent(name, msg);
    }
    public void ReportLogError(string? name, string? msg)
    {
        Debugger.Log("ReportLogError : {0}", name);
        _sdk.ReportLogError(name, msg);
    }
    public void SetGameReviewing(bool isGameReviewing) => _sdk.SetGameReviewing(isGameReviewing);
    public void SetBizInfo(string? bizInfo) => _sdk.SetBizInfo(bizInfo);
    public void RequestProducts(string? request) => _sdk.RequestProducts(request);
    public void RequestSubscriptions(string? request) => _sdk.RequestSubscriptions(request);
    public void Pay(string? payInfoJson) => _sdk.Pay(payInfoJson);
    public void Subscribe(string? payInfoJson) => _sdk.Subscribe(payInfoJson);
    public void RestoreTransaction() => _sdk.RestoreTransaction();
    public void ProcessReward() => _sdk.ProcessReward();
    public void OpenAppStoreSubs() => _sdk.OpenAppStoreSubs();
    public void ShowForms(string? url) => _sdk.ShowForms(url);
    public void OpenSDKLink(string? url) => _sdk.OpenSDKLink(url);
    public void OpenSDKInfoCenter(string? userId, string? userName, string? serverId) => _sdk.OpenSDKInfoCenter(userId, userName, serverId);
    public void OpenSettings(string? url) => _sdk.OpenSettings(url);
    public bool IsNeedDownExpansion() => _sdk.IsNeedDownExpansion();
    public string? GetExpansionPath() => _sdk.GetExpansionPath();
    public void StartDownExpansion() => _sdk.StartDownExpansion();
    public void CancelDownExpansion() => _sdk.CancelDownExpansion();
    public void ShareLinkContent(string? shareName, int shareType, string? url, string? title, string? imgUrl) => _sdk.ShareLinkContent(shareName, shareType, url, title, imgUrl);
    public void SharePhotoContent(string? shareName, int shareType, string? imgPath, string? title, string? describe) => _sdk.SharePhotoContent(shareName, shareType, imgPath, title, describe);
    public void StartRecordMsgVoice() => _sdk.StartRecordMsgVoice();
    public void CancelRecordMsgVoice() => _sdk.CancelRecordMsgVoice();
    public void StopRecordMsgVoice() => _sdk.StopRecordMsgVoice();
    public void UploadMsgVoice(string? localRecIdentifier) => _sdk.UploadMsgVoice(localRecIdentifier);
    public void DownloadMsgVoice(string? remoteRecIdentifier) => _sdk.DownloadMsgVoice(remoteRecIdentifier);
    public void PlayMsgVoice(string? localRecIdentifier) => _sdk.PlayMsgVoice(localRecIdentifier);
    public void StopPlayMsgVoice() => _sdk.StopPlayMsgVoice();
    public int GetMsgVoiceDuration(string? localRecIdentifier) => _sdk.GetMsgVoiceDuration(localRecIdentifier);
    public void SetTVXParam(string? gameVersion, string? userId, string? deviceId, string? kingdomId, string? allianceId) => _sdk.SetTVXParam(gameVersion, userId, deviceId, kingdomId, allianceId);
    public void AddTVXFixedParam(string? eventName, string? paramValue) => _sdk.AddTVXFixedParam(eventName, paramValue);
    public void LogEventTvx(string? eventName, string? dataJson) => _sdk.LogEventTvx(eventName, dataJson);
    public void ShowPolicyTerms() => _sdk.ShowPolicyTerms();
    public void HidePolicyTerms() => _sdk.HidePolicyTerms();
    public void ChooseAvatar() => _sdk.ChooseAvatar();
    public void CaptureAvatar() => _sdk.CaptureAvatar();
    public void ReportAvatar(string? url) => _sdk.ReportAvatar(url);
    public void GetLastTimeAvatar() => _sdk.GetLastTimeAvatar();
    public string? GetAvatarUrl(string? path) => _sdk.GetAvatarUrl(path);
    public void SetAvatarSize(string? length) => _sdk.SetAvatarSize(length);
    public string? GetCarrier()
    {
        var carrier = _sdk.GetCarrier();
        Debugger.Log("运营商渠道代号 : {0}", carrier);
        return carrier;
    }
    /// <summary>Ends the process at once, in every build (not forwarded to the implementation).</summary>
    public void TestCrash()
    {
        Debugger.LogError("TestCrash: ending the process on request");
        Crash("TestCrash requested");
    }
    public void GoToEvaluate() => _sdk.GoToEvaluate();
    public bool IsPrivacyOptionsRequired() => _sdk.IsPrivacyOptionsRequired();
    public void AdvertPresentPrivacyOptions() => _sdk.AdvertPresentPrivacyOptions();
    public void AdvertRestPrivacyOptions() => _sdk.AdvertRestPrivacyOptions();
    public void AdvertInitWithConsent(int qlnAdDebugGeography, bool tagForUnderAgeOfConsent, string? testDeviceIdentifiers) => _sdk.AdvertInitWithConsent(qlnAdDebugGeography, tagForUnderAgeOfConsent, testDeviceIdentifiers);
    public void AdvertInit() => _sdk.AdvertInit();
    public void AdvertPreloadWithInfo(string? adUnitID) => _sdk.AdvertPreloadWithInfo(adUnitID);
    public void AdvertShowAndPreload(string? adUnitID, string? placementID, string? uuid) => _sdk.AdvertShowAndPreload(adUnitID, placementID, uuid);
    public void AdvertSetTestDeviceIdentifiers(string? devices) => _sdk.AdvertSetTestDeviceIdentifiers(devices);
    public void AdvertShow(string? adUnitID, string? placementID, string? uuid) => _sdk.AdvertShow(adUnitID, placementID, uuid);
    public void AdvertStartPreload() => _sdk.AdvertStartPreload();
    public void AdvertShowAdInspector() => _sdk.AdvertShowAdInspector();
    public void AdvertCheckConsentCallback() => _sdk.AdvertCheckConsentCallback();
    public void AdvertSetConsentStatus(int status) => _sdk.AdvertSetConsentStatus(status);
    public int AdvertGetConsentStatus() => _sdk.AdvertGetConsentStatus();
    public void GetAdvertisingStrategy(string? mapJson) => _sdk.GetAdvertisingStrategy(mapJson);
    public void ShowAccountDeletedHintDialog() => _sdk.ShowAccountDeletedHintDialog();
    public string? GetMetaData(string? key) => _sdk.GetMetaData(key);
    public void DisableSystemGesture() => _sdk.DisableSystemGesture();
    public void EnableSystemGesture() => _sdk.EnableSystemGesture();
    public double GetAvailableMemory() => _sdk.GetAvailableMemory();
    public double GetUsedMemory() => _sdk.GetUsedMemory();
    public double GetTotalMemory() => _sdk.GetTotalMemory();
    public int PushAuthorizationState() => _sdk.PushAuthorizationState();
    public void OpenPushNotificationsSettings() => _sdk.OpenPushNotificationsSettings();
    public void RequestNotificationPermission() => _sdk.RequestNotificationPermission();
}
