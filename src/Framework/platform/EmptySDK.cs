/*
 * Gives SDKInterface an implementation that never reaches a host: operations have empty bodies,
 * and queries return constants without looking at their arguments. SDKModule places one instance
 * in its static implementation field when the type is initialised, so that field holds a usable
 * object until the module's constructor replaces it with an AndroidSDK. The class keeps no state,
 * so nothing set through it can be read back and calls may come in any order. Since nothing is
 * started, no outcome message follows a call made here.
 */
namespace Vantor;

/// <summary>
/// A host platform that offers nothing: operations without a result do nothing, queries answer
/// fixed values (1 GiB of free disk, meta-data "none", consent status 2, push state 1).
/// </summary>
public sealed class EmptySDK : SDKInterface
{
    /// <summary>
    /// 1,073,741,824 is 1024 × 1024 × 1024. The interface describes a figure that can go negative
    /// once the reserve is taken off; this one is constant, so a check for, say, 200 MiB of room
    /// passes whatever the real disk holds.
    /// </summary>
    public long GetAvailableDiskSize() => 1073741824;
    public void SetLanguage(string? language) { }
    public void SetAppVersion(string? version) { }
    public void ReleaseResources() { }
    public void Online(string? playerName, string? playerId, string? serverId, int vipLevel, string? version) { }
    public void Reline() { }
    public void Offline() { }
    public void UpdateUserRoleInfo(string? playerName, string? playerId, string? serverId, string? sysPhoto, string? extension) { }
    /// <summary>
    /// Returns without starting a login, so a caller that waits for a message to "SDKMsgHandler"
    /// gets none from here.
    /// </summary>
    public void Login() { }
    public void ShowUserCenter() { }
    public void ShowHikitsugiManageView(int scenesId) { }
    public void ShowAccountBind() { }
    public void SwitchAccount() { }
    public void StartNewGame() { }
    public bool IsAccountBind() => false;
    public void ShowSocial() { }
    public void ShowFAQ() { }
    public void Feedback(string? source, bool isDirect) { }
    public void ShowFAQSection(string? sectionId) { }
    public void ShowSingleFAQ(string? questionId) { }
    public void ReportFinishGuide() { }
    public void ReportLevelUp(string? level) { }
    public void ReportStartCheckOut() { }
    public void ReportCancelPay() { }
    public void ReportPay(string? money) { }
    public void ReportPurchase(string? goodsAmount, string? currency, string? parameters) { }
    public void ReportJoinAlliance() { }
    public void ReportAlliance() { }
    public void ReportPvp() { }
    public void ReportEnterGameStore() { }
    public void ReportEnterGiftBagStore() { }
    public void ReportGetGift() { }
    public void ReportConsumerVirtualCurrency() { }
    public void ReportShare() { }
    public void ReportLogEvent(string? name, string? msg) { }
    public void ReportCustomLogEvent(string? name, string? msg) { }
    public void ReportLogError(string? name, string? msg) { }
    public void SetGameReviewing(bool isGameReviewing) { }
    public void SetBizInfo(string? bizInfo) { }
    public void RequestProducts(string? request) { }
    public void RequestSubscriptions(string? request) { }
    /// <summary>
    /// The payment text is dropped unread; neither success nor cancellation is reported afterwards.
    /// </summary>
    public void Pay(string? payInfoJson) { }
    public void Subscribe(string? payInfoJson) { }
    public void RestoreTransaction() { }
    public void ProcessReward() { }
    public void OpenAppStoreSubs() { }
    public void ShowForms(string? url) { }
    public void OpenSDKLink(string? url) { }
    public void OpenSDKInfoCenter(string? userId, string? userName, string? serverId) { }
    public void OpenSettings(string? url) { }
    /// <summary>
    /// False means no expansion file is outstanding, which fits StartDownExpansion being empty: a
    /// true answer would send callers into a download that never begins.
    /// </summary>
    public bool IsNeedDownExpansion() => false;
    public string? GetExpansionPath() => "";
    public void StartDownExpansion() { }
    public void CancelDownExpansion() { }
    public void ShareLinkContent(string? shareName, int shareType, string? url, string? title, string? imgUrl) { }
    public void SharePhotoContent(string? shareName, int shareType, string? imgPath, string? title, string? describe) { }
    public void StartRecordMsgVoice() { }
    public void CancelRecordMsgVoice() { }
    public void StopRecordMsgVoice() { }
    public void UploadMsgVoice(string? localRecIdentifier) { }
    public void DownloadMsgVoice(string? remoteRecIdentifier) { }
    public void PlayMsgVoice(string? localRecIdentifier) { }
    public void StopPlayMsgVoice() { }
    /// <summary>
    /// Zero for any identifier, null included, as no recording can exist here.
    /// </summary>
    public int GetMsgVoiceDuration(string? localRecIdentifier) => 0;
    public void SetTVXParam(string? gameVersion, string? userId, string? deviceId, string? kingdomId, string? allianceId) { }
    public void AddTVXFixedParam(string? eventName, string? paramValue) { }
    public void LogEventTvx(string? eventName, string? dataJson) { }
    public void ShowPolicyTerms() { }
    public void HidePolicyTerms() { }
    public void ChooseAvatar() { }
    public void CaptureAvatar() { }
    public void ReportAvatar(string? url) { }
    public void GetLastTimeAvatar() { }
    public string? GetAvatarUrl(string? path) => "";
    public void SetAvatarSize(string? length) { }
    public string? GetCarrier() => "";
    public void TestCrash() { }
    public void GoToEvaluate() { }
    public bool IsPrivacyOptionsRequired() => false;
    public void AdvertPresentPrivacyOptions() { }
    public void AdvertRestPrivacyOptions() { }
    public void AdvertInitWithConsent(int qlnAdDebugGeography, bool tagForUnderAgeOfConsent, string? testDeviceIdentifiers) { }
    public void AdvertInit() { }
    public void AdvertPreloadWithInfo(string? adUnitID) { }
    public void AdvertShowAndPreload(string? adUnitID, string? placementID, string? uuid) { }
    public void AdvertSetTestDeviceIdentifiers(string? devices) { }
    public void AdvertShow(string? adUnitID, string? placementID, string? uuid) { }
    public void AdvertStartPreload() { }
    public void AdvertShowAdInspector() { }
    public void AdvertCheckConsentCallback() { }
    public void AdvertSetConsentStatus(int status) { }
    /// <summary>
    /// Independent of AdvertSetConsentStatus, which discards its argument: after setting 1, this
    /// still answers 2.
    /// </summary>
    public int AdvertGetConsentStatus() => 2;
    public void GetAdvertisingStrategy(string? mapJson) { }
    public void ShowAccountDeletedHintDialog() { }
    /// <summary>
    /// The key is ignored, so "CHANNEL", an unknown key and null all give "none".
    /// </summary>
    public string? GetMetaData(string? key) => "none";
    public void DisableSystemGesture() { }
    public void EnableSystemGesture() { }
    /// <summary>
    /// The three memory figures are zero, so a used/total ratio computed in double yields NaN
    /// rather than an exception.
    /// </summary>
    public double GetAvailableMemory() => 0;
    public double GetUsedMemory() => 0;
    public double GetTotalMemory() => 0;
    /// <summary>
    /// Stays 1 even after RequestNotificationPermission, which changes nothing here.
    /// </summary>
    public int PushAuthorizationState() => 1;
    public void OpenPushNotificationsSettings() { }
    public void RequestNotificationPermission() { }
}
