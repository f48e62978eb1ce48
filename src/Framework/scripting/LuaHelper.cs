using Vantor.Engine;

namespace Vantor;

/// <summary>Script-facing helpers of the framework.</summary>
public sealed class LuaHelper
{
    /// <summary>Registers the scripts' function of a framework-to-script event; the first registration of an id wins.</summary>
    public static void RegisterFunc(LuaEventDefine id, Engine.Lua.LuaFunction? func) => LuaEventMgr.Instance.RegisterFunc(id, func);

    /// <summary>Sets the running language, saves it as "KEY_LANGUAGE" and logs the change.</summary>
    public static void SetLanguage(string code)
    {
        if (Config.Instance != null) Config.Instance.Language = code;
        Preferences.SetString(BaseDef.KEY_LANGUAGE, code);
        Preferences.Save();
        Debugger.Log("SetLanguage new:{0}", code);
    }

    /// <summary>Shows the boot object's Node18Login for status 1, Node18Game for status 2; any other status hides both.</summary>
    public static void Set18Node(int status)
    {
        var main = GameMain.Instance;
        if (main == null) return;
        main.Node18Login?.SetActive(status == 1);
        main.Node18Game?.SetActive(status == 2);
    }

    /// <summary>The vertex-id colour channel's switch (off at start).</summary>
    public static bool VertexIDEnabled { get => VertexIDHelper.Enabled; set => VertexIDHelper.Enabled = value; }

    /// <summary>True when the object is missing or an engine object already destroyed.</summary>
    public static bool IsNull(object? obj) => obj is null || obj is EngineObject e && e == null;

    /// <summary>The soft restart of the game.</summary>
    public static void RestartGame() => GameMain.Instance?.RestartGame();

    /// <summary>Switches the file log on or off.</summary>
    public static void SetFileLogEnable(bool value) => GameMain.SetLogFileEnable(value);

    /// <summary>Switches logging on or off: the stored switch (<see cref="Config.LogEnable"/>) and the logging facade.</summary>
    public static void SetLogEnable(bool value)
    {
        if (Config.Instance != null) Config.Instance.LogEnable = value;
        Debugger.UseLog = value;
    }

    /// <summary>The device's system language in the numbering of <see cref="LanguageType"/>; -1 when it has no such number.</summary>
    public static int GetSysLanguageCode() => SystemLanguageSource();

    /// <summary>Where the device language comes from; tests replace it.</summary>
    internal static Func<int> SystemLanguageSource = FromDevice;

    private static int FromDevice() => Application.SystemLanguage switch
    {
        SystemLanguage.English => (int)LanguageType.English,
        SystemLanguage.ChineseSimplified => (int)LanguageType.ChineseSimplified,
        SystemLanguage.ChineseTraditional => (int)LanguageType.ChineseTraditional,
        SystemLanguage.Arabic => (int)LanguageType.Arabic,
        SystemLanguage.French => (int)LanguageType.French,
        SystemLanguage.German => (int)LanguageType.German,
        SystemLanguage.Spanish => (int)LanguageType.Spanish,
        SystemLanguage.Portuguese => (int)LanguageType.Portuguese,
        SystemLanguage.Russian => (int)LanguageType.Russian,
        SystemLanguage.Japanese => (int)LanguageType.Japanese,
        SystemLanguage.Korean => (int)LanguageType.Korean,
        SystemLanguage.Italian => (int)LanguageType.Italian,
        SystemLanguage.Turkish => (int)LanguageType.Turkish,
        SystemLanguage.Thai => (int)LanguageType.Thai,
        SystemLanguage.Vietnamese => (int)LanguageType.Vietnamese,
        SystemLanguage.Indonesian => (int)LanguageType.Indonesian,
        SystemLanguage.Polish => (int)LanguageType.Polish,
        SystemLanguage.Dutch => (int)LanguageType.Dutch,
        _ => -1,
    };

    // ---- in-game remote bundle download (forwards into RemoteResModule) ----

    /// <summary>Background download of the remote bundles on or off; only in builds with remote bundles.</summary>
    public static void AutoDownloadRemoteRes(bool flag)
    {
        if (Config.RemoteRes) RemoteResModule.Instance.AutoDownloadRemoteRes(flag);
    }

    public static bool IsAutoDownloadRemoteRes() => RemoteResModule.Instance.IsAutoDownloadRemoteRes();

    public static bool IsRemoteResDownloadComplete() => RemoteResModule.Instance.State == RemoteResModule.DownloadState.Complete;

    public static long GetRemoteResTotalSize() => RemoteResModule.Instance.DownloadTotalSize;

    public static long GetRemoteResDownloadedSize() => RemoteResModule.Instance.DownloadedSize;

    public static void DebugDownloadList() => RemoteResModule.Instance.DebugDownloadList();

    // ---- web requests (forwards into WebModule) ----

    /// <summary>A GET for text; returns the call id.</summary>
    public static int DownloadText(string url, HandlerDef.CompletedTextHandler callback, int timeout) =>
        WebModule.Instance.DownloadText(url, callback, timeout);

    /// <summary>A POST of a JSON body; returns the call id.</summary>
    public static int StartWebPost(string url, string body, HandlerDef.CompletedTextHandler callback, int timeout) =>
        WebModule.Instance.DownloadByPost(url, body, callback, timeout);

    /// <summary>Forgets the callback of a request; its result is dropped.</summary>
    public static void WebRequestCancel(int callID) => WebModule.Instance.CancelRequest(callID);

    public static int DownloadMaintanceGameNotice(int zone, int server, string channel, HandlerDef.CompletedTextHandler callback) =>
        WebModule.DownloadGameNotice(PathDef.UnitGameNoticeURL, NoticeLanguage(), 1, zone, server, channel, callback);

    public static int DownloadOuterGameNotice(int zone, int server, string channel, HandlerDef.CompletedTextHandler callback) =>
        WebModule.DownloadGameNotice(PathDef.UnitGameNoticeURL, NoticeLanguage(), 2, zone, server, channel, callback);

    public static int DownloadInnerGameNotice(int zone, int server, string channel, HandlerDef.CompletedTextHandler callback) =>
        WebModule.DownloadGameNotice(PathDef.UnitGameNoticeURL, NoticeLanguage(), 3, zone, server, channel, callback);

    /// <summary>The chat report, with the script's fields mapped onto the service's.</summary>
    public static void ChatReport(string userId, string bundleId, string targetUID, string targetPID, string myUID,
        string targetKid, int channelType, int reportType, string chatId, string chatStr, string otherStr, int messageTime,
        HandlerDef.CompletedTextHandler callback) =>
        WebModule.ChatReport(PathDef.CHAT_REPORT_URL, targetUID, targetPID, myUID, bundleId, chatStr, targetKid, userId,
            reportType, chatId, channelType, otherStr, messageTime, callback);

    /// <summary>The questionnaire list of the build's pay channel (the channel argument is not used).</summary>
    public static int DownloadQuestionnaire(int kid, string channel, string uid, HandlerDef.CompletedTextHandler callback) =>
        WebModule.DownloadQuestionnaire(PathDef.UnitQuestionnaireURL, NoticeLanguage(), kid, Config.PayChannel.ToString(),
            WebRequestBuilder.QuestionnaireUid(uid), callback);

    /// <summary>A signed POST to the server-list service with a time-out of 10 seconds; returns the call id.</summary>
    public static int RequestServerListUnit(int cmd, string url, string strDataJson, HandlerDef.CompletedTextHandler callback)
    {
        string body = WebRequestBuilder.ServerListBody(cmd, strDataJson, Util.GetCurrTimeStamp());
        Debugger.Log("RequestServerListUnit,cmd:{0},url:{1}, data:{2}, param:{3}", cmd, url, strDataJson, body);
        return WebModule.Instance.DownloadByPost(url, body, callback, 10);
    }

    // ---- bundles and scenes (forwards into the load module) ----

    public static void LoadPrefab(string strPath, string name, LoadedCallback? callback, bool async) =>
        LoadModule.Instance.LoadPrefab(strPath, name, callback, async);

    public static void LoadScriptableObject(string strPath, string name, LoadedCallback? callback, bool async) =>
        LoadModule.Instance.LoadScriptableObject(strPath, name, callback, async);

    public static void LoadScene(string name, string scenePath, LoadedCallback? callback) =>
        LoadModule.Instance.LoadScene(name, scenePath, false, callback);

    public static void LoadAdditiveScene(string name, string scenePath, LoadedCallback? callback) =>
        LoadModule.Instance.LoadScene(name, scenePath, true, callback);

    /// <summary>Releases the script's reference on a bundle (bundle mode only).</summary>
    public static void UnloadAB(string path)
    {
        if (Config.Instance is { UseAssetBundle: true }) LoadModule.Instance.UnloadAssetBundle(path, false);
    }

    public static void UnloadSceneAB(string sceneName, bool immediate) => LoadModule.Instance.UnloadSceneAssetBundle(sceneName, immediate);

    public static void UnloadLevelScene(string sceneName) => LoadModule.Instance.UnloadLevelScene(sceneName, false);

    /// <summary>Preloads a list of bundles; answers at once when bundle mode is off.</summary>
    public static void PreloadABList(string[]? abList, bool autoLoad, Action? onLoaded)
    {
        if (Config.Instance is not { UseAssetBundle: true })
        {
            onLoaded?.Invoke();
            return;
        }
        PreloadMgr.Instance.PreloadABList(abList, autoLoad, onLoaded);
    }

    public static void SetPersistentABList(string[]? abList) => ABCachePool.Instance.SetPersistentABs(abList);

    /// <summary>The language code the web services take: "zh_cn" as "zh-CN", "zh_tw" as "zh-TW", others unchanged.</summary>
    internal static string NoticeLanguage()
    {
        string code = Config.Instance?.Language ?? "";
        return code switch { "zh_cn" => "zh-CN", "zh_tw" => "zh-TW", _ => code };
    }

    /// <summary>Plays a matrix-tween group of the object forwards, with no completion action.</summary>
    public static void PlayUITweenGroup(Transform trans, int groupSign)
        => trans.GetComponent<UITween.MatrixTweenManager>()?.PlayForward(groupSign, null);

    /// <summary>Stops every matrix-tween group of the object.</summary>
    public static void CleanUITweenGroup(Transform trans) => trans.GetComponent<UITween.MatrixTweenManager>()?.Clean();
}
