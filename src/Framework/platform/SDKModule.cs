/*
 * Gives the game one entry point to the host platform: calls on the module are passed, with
 * unchanged arguments, to a static SDKInterface implementation shared by the process. That field
 * starts as an EmptySDK and becomes an AndroidSDK when the constructor runs, which also builds the
 * persistent scene object that receives the host's replies. Results therefore travel two ways:
 * queries answer directly, while started operations answer later through SDKMsgHandler. A few
 * methods add a log line before or after forwarding, and TestCrash bypasses the implementation to
 * end the process itself. The readiness flag is static too and is cleared when the engine loop
 * resets.
 */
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

    /// <summary>
    /// Belongs to the type, not to a module instance, so it outlives any one module; the Resetting
    /// handler below is what returns it to false between engine runs.
    /// </summary>
    private static bool s_isSDKInit;
    /// <summary>
    /// Never null: the EmptySDK covers the time before the constructor has run, so Implementation
    /// can be read without a check. A reset does not touch this field; the next constructed module
    /// overwrites it.
    /// </summary>
    private static SDKInterface s_sdk = new EmptySDK();

    /// <summary>Ends the process for <see cref="TestCrash"/> (tests put a probe here).</summary>
    internal static Action<string> Crash = EndProcess;

    /// <summary>
    /// Writes out the file log and the preferences, then ends the process at once with a crash
    /// report of the runtime (no access violation, nothing half written).
    /// </summary>
    private static void EndProcess(string reason)
    {
        // The log is closed through its own OnQuit because FailFast runs no finally blocks or
        // finalizers that could do it later. The type test skips this step when another logger, or
        // none, is installed.
        if (Debugger.Logger is WriteLog log) log.OnQuit(Array.Empty<object>());
        // A full disk or a refused write must not stop the crash, so these two kinds of exception
        // are logged and control goes on to FailFast. Other exception types are not caught here.
        try { Preferences.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.LogError("preferences not saved: " + e.Message); }
        // Must come last, since it does not return; the reason text goes into the runtime's crash
        // report.
        Environment.FailFast(reason);
    }

    /// <summary>
    /// Runs once, before the first use of the type, so the handler is subscribed a single time
    /// however many modules are constructed. Moving the subscription into the instance constructor
    /// would add another handler per module.
    /// </summary>
    static SDKModule() => EngineLoop.Resetting += static () => s_isSDKInit = false;

    /// <summary>
    /// Has process-wide effect: constructing another module replaces the implementation for all
    /// callers and creates another handler object of the same name.
    /// </summary>
    public SDKModule()
    {
        // Installed before the handler object is built, so code that runs while the component is
        // being attached already reaches the real implementation instead of the empty one.
        s_sdk = new AndroidSDK();
        // The host finds its receiver by this name, so it has to stay equal to what the host side
        // sends to.
        var handler = new SceneObject(MSG_HANDLER_NAME);
        // Keeps the object through scene changes; otherwise replies arriving after a scene load,
        // such as a purchase result, would have no receiver.
        EngineObject.DontDestroyOnLoad(handler);
        handler.AddComponent<SDKMsgHandler>();
        // Set last, so MsgHandlerObject is still null while the component is being added.
        MsgHandlerObject = handler;
    }

    /// <summary>True once the host has reported its services ready; it stays true.</summary>
    public static bool IsSDKInit
    {
        get => s_isSDKInit;
        // Accepts false as well as true. Being static, it can be set without a module instance,
        // and touching it first runs the static constructor, so the reset handler is in place
        // before the flag can change.
        set => s_isSDKInit = value;
    }

    /// <summary>The scene object "SDKMsgHandler" the host addresses its messages to.</summary>
    public SceneObject MsgHandlerObject { get; }

    /// <summary>The implementation every operation goes to.</summary>
    internal static SDKInterface Implementation => s_sdk;

    /// <summary>Removes the host's splash screen; usable before the module exists.</summary>
    public static void DismissSplash() => AndroidSDK.DismissSplash();

    /// <summary>
    /// The reserve is already off this figure, so callers must not subtract DISK_RESERVE again.
    /// With 25 MiB reserved, 30 MiB really free reads as 5 MiB and 20 MiB as −5 MiB; compare with
    /// the signed value.
    /// </summary>
    public long GetAvailableDiskSize() => s_sdk.GetAvailableDiskSize();
    public void SetLanguage(string? language) => s_sdk.SetLanguage(language);
    public void SetAppVersion(string? version) => s_sdk.SetAppVersion(version);
    public void ReleaseResources() => s_sdk.ReleaseResources();
    public void Online(string? playerName, string? playerId, string? serverId, int vipLevel, string? version) => s_sdk.Online(playerName, playerId, serverId, vipLevel, version);
    public void Reline() => s_sdk.Reline();
    public void Offline() => s_sdk.Offline();
    public void UpdateUserRoleInfo(string? playerName, string? playerId, string? serverId, string? sysPhoto, string? extension) => s_sdk.UpdateUserRoleInfo(playerName, playerId, serverId, sysPhoto, extension);
    /// <summary>
    /// Returning says only that the request was handed over. Whether the player is logged in is
    /// known when the host's message arrives.
    /// </summary>
    public void Login() => s_sdk.Login();
    public void ShowUserCenter() => s_sdk.ShowUserCenter();
    public void ShowHikitsugiManageView(int scenesId) => s_sdk.ShowHikitsugiManageView(scenesId);
    public void ShowAccountBind() => s_sdk.ShowAccountBind();
    public void SwitchAccount() => s_sdk.SwitchAccount();
    public void StartNewGame() => s_sdk.StartNewGame();
    public bool IsAccountBind() => s_sdk.IsAccountBind();
    public void ShowSocial() => s_sdk.ShowSocial();
    public void ShowFAQ() => s_sdk.ShowFAQ();
    public void Feedback(string? source, bool isDirect) => s_sdk.Feedback(source, isDirect);
    public void ShowFAQSection(string? sectionId) => s_sdk.ShowFAQSection(sectionId);
    public void ShowSingleFAQ(string? questionId) => s_sdk.ShowSingleFAQ(questionId);
    public void ReportFinishGuide() => s_sdk.ReportFinishGuide();
    public void ReportLevelUp(string? level) => s_sdk.ReportLevelUp(level);
    public void ReportStartCheckOut() => s_sdk.ReportStartCheckOut();
    public void ReportCancelPay() => s_sdk.ReportCancelPay();
    public void ReportPay(string? money) => s_sdk.ReportPay(money);
    public void ReportPurchase(string? goodsAmount, string? currency, string? parameters) => s_sdk.ReportPurchase(goodsAmount, currency, parameters);
    public void ReportJoinAlliance() => s_sdk.ReportJoinAlliance();
    public void ReportAlliance() => s_sdk.ReportAlliance();
    public void ReportPvp() => s_sdk.ReportPvp();
    public void ReportEnterGameStore() => s_sdk.ReportEnterGameStore();
    public void ReportEnterGiftBagStore() => s_sdk.ReportEnterGiftBagStore();
    public void ReportGetGift() => s_sdk.ReportGetGift();
    public void ReportConsumerVirtualCurrency() => s_sdk.ReportConsumerVirtualCurrency();
    public void ReportShare() => s_sdk.ReportShare();
    public void ReportLogEvent(string? name, string? msg)
    {
        // Only the name is written to the log, not the message body. It is logged before
        // forwarding, so the attempt leaves a trace even if the host call throws.
        Debugger.Log("ReportLogEvent : {0}", name);
        s_sdk.ReportLogEvent(name, msg);
    }
    public void ReportCustomLogEvent(string? name, string? msg)
    {
        Debugger.Log("ReportCustomLogEvent : {0}", name);
        s_sdk.ReportCustomLogEvent(name, msg);
    }
    public void ReportLogError(string? name, string? msg)
    {
        // Written as an ordinary log line, not through LogError: the error being reported belongs
        // to the analytics event, not to this module.
        Debugger.Log("ReportLogError : {0}", name);
        s_sdk.ReportLogError(name, msg);
    }
    public void SetGameReviewing(bool isGameReviewing) => s_sdk.SetGameReviewing(isGameReviewing);
    public void SetBizInfo(string? bizInfo) => s_sdk.SetBizInfo(bizInfo);
    public void RequestProducts(string? request) => s_sdk.RequestProducts(request);
    public void RequestSubscriptions(string? request) => s_sdk.RequestSubscriptions(request);
    /// <summary>
    /// The JSON is neither parsed nor checked on the way, and null is passed along as it is; the
    /// implementation has to deal with its content.
    /// </summary>
    public void Pay(string? payInfoJson) => s_sdk.Pay(payInfoJson);
    public void Subscribe(string? payInfoJson) => s_sdk.Subscribe(payInfoJson);
    public void RestoreTransaction() => s_sdk.RestoreTransaction();
    public void ProcessReward() => s_sdk.ProcessReward();
    public void OpenAppStoreSubs() => s_sdk.OpenAppStoreSubs();
    public void ShowForms(string? url) => s_sdk.ShowForms(url);
    public void OpenSDKLink(string? url) => s_sdk.OpenSDKLink(url);
    public void OpenSDKInfoCenter(string? userId, string? userName, string? serverId) => s_sdk.OpenSDKInfoCenter(userId, userName, serverId);
    public void OpenSettings(string? url) => s_sdk.OpenSettings(url);
    /// <summary>
    /// Ask this before StartDownExpansion. The start call returns at once, so progress and
    /// completion have to be taken from host messages, not from its return.
    /// </summary>
    public bool IsNeedDownExpansion() => s_sdk.IsNeedDownExpansion();
    public string? GetExpansionPath() => s_sdk.GetExpansionPath();
    public void StartDownExpansion() => s_sdk.StartDownExpansion();
    public void CancelDownExpansion() => s_sdk.CancelDownExpansion();
    public void ShareLinkContent(string? shareName, int shareType, string? url, string? title, string? imgUrl) => s_sdk.ShareLinkContent(shareName, shareType, url, title, imgUrl);
    public void SharePhotoContent(string? shareName, int shareType, string? imgPath, string? title, string? describe) => s_sdk.SharePhotoContent(shareName, shareType, imgPath, title, describe);
    public void StartRecordMsgVoice() => s_sdk.StartRecordMsgVoice();
    public void CancelRecordMsgVoice() => s_sdk.CancelRecordMsgVoice();
    public void StopRecordMsgVoice() => s_sdk.StopRecordMsgVoice();
    public void UploadMsgVoice(string? localRecIdentifier) => s_sdk.UploadMsgVoice(localRecIdentifier);
    public void DownloadMsgVoice(string? remoteRecIdentifier) => s_sdk.DownloadMsgVoice(remoteRecIdentifier);
    public void PlayMsgVoice(string? localRecIdentifier) => s_sdk.PlayMsgVoice(localRecIdentifier);
    public void StopPlayMsgVoice() => s_sdk.StopPlayMsgVoice();
    /// <summary>
    /// Unlike the recording, upload and playback calls around it, this one answers directly, so no
    /// message needs to be awaited.
    /// </summary>
    public int GetMsgVoiceDuration(string? localRecIdentifier) => s_sdk.GetMsgVoiceDuration(localRecIdentifier);
    public void SetTVXParam(string? gameVersion, string? userId, string? deviceId, string? kingdomId, string? allianceId) => s_sdk.SetTVXParam(gameVersion, userId, deviceId, kingdomId, allianceId);
    public void AddTVXFixedParam(string? eventName, string? paramValue) => s_sdk.AddTVXFixedParam(eventName, paramValue);
    public void LogEventTvx(string? eventName, string? dataJson) => s_sdk.LogEventTvx(eventName, dataJson);
    public void ShowPolicyTerms() => s_sdk.ShowPolicyTerms();
    public void HidePolicyTerms() => s_sdk.HidePolicyTerms();
    public void ChooseAvatar() => s_sdk.ChooseAvatar();
    public void CaptureAvatar() => s_sdk.CaptureAvatar();
    public void ReportAvatar(string? url) => s_sdk.ReportAvatar(url);
    public void GetLastTimeAvatar() => s_sdk.GetLastTimeAvatar();
    public string? GetAvatarUrl(string? path) => s_sdk.GetAvatarUrl(path);
    public void SetAvatarSize(string? length) => s_sdk.SetAvatarSize(length);
    public string? GetCarrier()
    {
        // Kept in a local so the host is asked once and the logged value is the one returned. Null
        // is possible and is passed on to the caller.
        var carrier = s_sdk.GetCarrier();
        Debugger.Log("运营商渠道代号 : {0}", carrier);
        return carrier;
    }
    /// <summary>Ends the process at once, in every build (not forwarded to the implementation).</summary>
    public void TestCrash()
    {
        // Logged first because the default crash action closes the file log and then ends the
        // process; a line written after it would never appear.
        Debugger.LogError("TestCrash: ending the process on request");
        // Goes through the replaceable delegate. With the default, control does not come back;
        // with a test probe in place, the method returns normally.
        Crash("TestCrash requested");
    }
    public void GoToEvaluate() => s_sdk.GoToEvaluate();
    public bool IsPrivacyOptionsRequired() => s_sdk.IsPrivacyOptionsRequired();
    public void AdvertPresentPrivacyOptions() => s_sdk.AdvertPresentPrivacyOptions();
    public void AdvertRestPrivacyOptions() => s_sdk.AdvertRestPrivacyOptions();
    public void AdvertInitWithConsent(int qlnAdDebugGeography, bool tagForUnderAgeOfConsent, string? testDeviceIdentifiers) => s_sdk.AdvertInitWithConsent(qlnAdDebugGeography, tagForUnderAgeOfConsent, testDeviceIdentifiers);
    public void AdvertInit() => s_sdk.AdvertInit();
    public void AdvertPreloadWithInfo(string? adUnitID) => s_sdk.AdvertPreloadWithInfo(adUnitID);
    public void AdvertShowAndPreload(string? adUnitID, string? placementID, string? uuid) => s_sdk.AdvertShowAndPreload(adUnitID, placementID, uuid);
    public void AdvertSetTestDeviceIdentifiers(string? devices) => s_sdk.AdvertSetTestDeviceIdentifiers(devices);
    public void AdvertShow(string? adUnitID, string? placementID, string? uuid) => s_sdk.AdvertShow(adUnitID, placementID, uuid);
    public void AdvertStartPreload() => s_sdk.AdvertStartPreload();
    public void AdvertShowAdInspector() => s_sdk.AdvertShowAdInspector();
    public void AdvertCheckConsentCallback() => s_sdk.AdvertCheckConsentCallback();
    public void AdvertSetConsentStatus(int status) => s_sdk.AdvertSetConsentStatus(status);
    /// <summary>
    /// Read from the implementation on each call; the module keeps no copy, so a value passed to
    /// AdvertSetConsentStatus is not remembered here.
    /// </summary>
    public int AdvertGetConsentStatus() => s_sdk.AdvertGetConsentStatus();
    public void GetAdvertisingStrategy(string? mapJson) => s_sdk.GetAdvertisingStrategy(mapJson);
    public void ShowAccountDeletedHintDialog() => s_sdk.ShowAccountDeletedHintDialog();
    public string? GetMetaData(string? key) => s_sdk.GetMetaData(key);
    public void DisableSystemGesture() => s_sdk.DisableSystemGesture();
    public void EnableSystemGesture() => s_sdk.EnableSystemGesture();
    /// <summary>
    /// The three memory figures are separate host queries in MiB, not one snapshot, so available
    /// plus used need not add up exactly to total.
    /// </summary>
    public double GetAvailableMemory() => s_sdk.GetAvailableMemory();
    public double GetUsedMemory() => s_sdk.GetUsedMemory();
    public double GetTotalMemory() => s_sdk.GetTotalMemory();
    public int PushAuthorizationState() => s_sdk.PushAuthorizationState();
    public void OpenPushNotificationsSettings() => s_sdk.OpenPushNotificationsSettings();
    public void RequestNotificationPermission() => s_sdk.RequestNotificationPermission();
}
