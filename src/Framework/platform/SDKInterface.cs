namespace Vantor;

/// <summary>
/// Everything the game asks of the host platform: account and login, customer support,
/// analytics, store purchases, links, the store's expansion file, sharing, voice messages,
/// avatars, adverts and consent, device figures and push permission. Every operation is
/// synchronous and returns at once; operations that start something in the host report their
/// outcome later as host messages to "SDKMsgHandler".
/// </summary>
public interface SDKInterface
{
    /// <summary>Free bytes of the data volume, the 25 MiB reserve already subtracted (so it can be negative).</summary>
    long GetAvailableDiskSize();
    void SetLanguage(string? language);
    void SetAppVersion(string? version);
    void ReleaseResources();
    void Online(string? playerName, string? playerId, string? serverId, int vipLevel, string? version);
    void Reline();
    void Offline();
    void UpdateUserRoleInfo(string? playerName, string? playerId, string? serverId, string? sysPhoto, string? extension);
    void Login();
    void ShowUserCenter();
    void ShowHikitsugiManageView(int scenesId);
    void ShowAccountBind();
    void SwitchAccount();
    void StartNewGame();
    bool IsAccountBind();
    void ShowSocial();
    void ShowFAQ();
    void Feedback(string? source, bool isDirect);
    void ShowFAQSection(string? sectionId);
    void ShowSingleFAQ(string? questionId);
    void ReportFinishGuide();
    void ReportLevelUp(string? level);
    void ReportStartCheckOut();
    void ReportCancelPay();
    void ReportPay(string? money);
    void ReportPurchase(string? goodsAmount, string? currency, string? parameters);
    void ReportJoinAlliance();
    void ReportAlliance();
    void ReportPvp();
    void ReportEnterGameStore();
    void ReportEnterGiftBagStore();
    void ReportGetGift();
    void ReportConsumerVirtualCurrency();
    void ReportShare();
    void ReportLogEvent(string? name, string? msg);
    void ReportCustomLogEvent(string? name, string? msg);
    void ReportLogError(string? name, string? msg);
    void SetGameReviewing(bool isGameReviewing);
    void SetBizInfo(string? bizInfo);
    void RequestProducts(string? request);
    void RequestSubscriptions(string? request);
    void Pay(string? payInfoJson);
    void Subscribe(string? payInfoJson);
    void RestoreTransaction();
    void ProcessReward();
    void OpenAppStoreSubs();
    void ShowForms(string? url);
    void OpenSDKLink(string? url);
    void OpenSDKInfoCenter(string? userId, string? userName, string? serverId);
    void OpenSettings(string? url);
    /// <summary>Whether the store's expansion file still has to be downloaded.</summary>
    bool IsNeedDownExpansion();
    /// <summary>Where the expansion file belongs.</summary>
    string? GetExpansionPath();
    void StartDownExpansion();
    void CancelDownExpansion();
    void ShareLinkContent(string? shareName, int shareType, string? url, string? title, string? imgUrl);
    void SharePhotoContent(string? shareName, int shareType, string? imgPath, string? title, string? describe);
    void StartRecordMsgVoice();
    void CancelRecordMsgVoice();
    void StopRecordMsgVoice();
    void UploadMsgVoice(string? localRecIdentifier);
    void DownloadMsgVoice(string? remoteRecIdentifier);
    void PlayMsgVoice(string? localRecIdentifier);
    void StopPlayMsgVoice();
    int GetMsgVoiceDuration(string? localRecIdentifier);
    void SetTVXParam(string? gameVersion, string? userId, string? deviceId, string? kingdomId, string? allianceId);
    void AddTVXFixedParam(string? eventName, string? paramValue);
    void LogEventTvx(string? eventName, string? dataJson);
    void ShowPolicyTerms();
    void HidePolicyTerms();
    void ChooseAvatar();
    void CaptureAvatar();
    void ReportAvatar(string? url);
    void GetLastTimeAvatar();
    string? GetAvatarUrl(string? path);
    void SetAvatarSize(string? length);
    string? GetCarrier();
    /// <summary>
    /// The host's own crash test ("HstTestCrash" on Android, nothing elsewhere). The module's
    /// <see cref="SDKModule.TestCrash"/> does not come here: it ends the process itself.
    /// </summary>
    void TestCrash();
    /// <summary>Opens the game's store page.</summary>
    void GoToEvaluate();
    bool IsPrivacyOptionsRequired();
    void AdvertPresentPrivacyOptions();
    void AdvertRestPrivacyOptions();
    void AdvertInitWithConsent(int qlnAdDebugGeography, bool tagForUnderAgeOfConsent, string? testDeviceIdentifiers);
    void AdvertInit();
    void AdvertPreloadWithInfo(string? adUnitID);
    void AdvertShowAndPreload(string? adUnitID, string? placementID, string? uuid);
    void AdvertSetTestDeviceIdentifiers(string? devices);
    void AdvertShow(string? adUnitID, string? placementID, string? uuid);
    void AdvertStartPreload();
    void AdvertShowAdInspector();
    void AdvertCheckConsentCallback();
    void AdvertSetConsentStatus(int status);
    int AdvertGetConsentStatus();
    void GetAdvertisingStrategy(string? mapJson);
    void ShowAccountDeletedHintDialog();
    /// <summary>The host's meta-data text for a key (the build reads "CHANNEL").</summary>
    string? GetMetaData(string? key);
    void DisableSystemGesture();
    void EnableSystemGesture();
    /// <summary>Memory figures of the device, in MiB.</summary>
    double GetAvailableMemory();
    double GetUsedMemory();
    double GetTotalMemory();
    int PushAuthorizationState();
    void OpenPushNotificationsSettings();
    void RequestNotificationPermission();
}
