using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Script-facing helpers of the framework: static members the scripts call through the binding
/// layer; an instance carries nothing. Every failure inside a member reaches the calling script as
/// a Lua error with its message (the binding layer's glue raises it). Main thread only.
/// </summary>
public sealed partial class LuaHelper
{
    /// <summary>An instance for scripts that want one; it carries nothing (every member is static).</summary>
    public LuaHelper() { }

    /// <summary>The one generator of every random draw of the facade, seeded from the clock once per process.</summary>
    internal static readonly Random random = new(unchecked((int)DateTime.UtcNow.Ticks));

    /// <summary>UTF-8 without byte-order mark, the encoding of the facade's texts and files.</summary>
    internal static readonly System.Text.UTF8Encoding utf8 = new(false);

    // ---- script hooks and framework events ----

    /// <summary>Registers the scripts' function of a framework-to-script event; the first registration of an id wins.</summary>
    public static void RegisterFunc(LuaEventDefine id, Engine.Lua.LuaFunction? func) => LuaEventMgr.Instance.RegisterFunc(id, func);

    /// <summary>Stores the scripts' per-frame update function (frame delta, unscaled delta), replacing the earlier one.</summary>
    public static void RegisterLuaUpdate(Engine.Lua.LuaFunction? func) => ModuleManager.Instance.RegisterUpdate(func);

    /// <summary>Stores the scripts' late-update function, replacing the earlier one.</summary>
    public static void RegisterLuaLateUpdate(Engine.Lua.LuaFunction? func) => ModuleManager.Instance.RegisterLateUpdate(func);

    /// <summary>Sends an id on the framework bus with the one value as its argument array.</summary>
    public static void DispatchEvent(int eventId, object? param) => EventMgr.Instance.DispatchEvent(eventId, new[] { param! });

    /// <summary>Tells the login panel to close (<see cref="GEventDef.CLOSE_LAUNCH_PANEL"/>, no arguments).</summary>
    public static void CloseLaunchPanel() => EventMgr.Instance.DispatchEvent(GEventDef.CLOSE_LAUNCH_PANEL, Array.Empty<object>());

    // ---- application state ----

    /// <summary>Resets the update state so that the next start unpacks and checks again; the application keeps running.</summary>
    public static void RepairGame() => GameHelper.RepaireGame();

    /// <summary>Quits the application (the engine's quit).</summary>
    public static void Quit() => GameHelper.Quit();

    /// <summary>Pauses or resumes the adaptive-quality module.</summary>
    public static void SetQualityModulePause(bool pause) => QualityModule.Instance.SetQualityModulePause(pause);

    /// <summary>True while the quality level is above 0.</summary>
    public static bool CanShowAniEff() => QualityModule.Instance.CanShowAniEff();

    /// <summary>The adaptive-quality level (0, 1 or 2).</summary>
    public static float GetQualityLv() => QualityModule.Instance.curQualityLv;

    /// <summary>Enables the frame-rate overlay of the boot object, adding it when missing.</summary>
    public static void ShowFps()
    {
        var main = GameMain.Instance ?? throw new InvalidOperationException("ShowFps: there is no boot object");
        var fps = main.GetComponent<Fps>() ?? main.SceneObject.AddComponent<Fps>();
        fps.Enabled = true;
    }

    /// <summary>The frame rate of the last measuring interval.</summary>
    public static int GetCurrentFps() => GameMain.CurrFps;

    /// <summary>The average frame rate of the scene averager.</summary>
    public static float GetvAverageFps() => GameMain.FpsAve;

    /// <summary>Frames since the process started.</summary>
    public static int GetFrameCount() => Time.FrameCount;

    /// <summary>Scaled seconds since the last scene finished loading.</summary>
    public static float GetVantorTimeSinceLevelLoad() => Time.TimeSinceLevelLoad;

    /// <summary>The next draw of the shared generator, in [0, 1).</summary>
    public static float GetRandomFloatValue() => (float)random.NextDouble();

    /// <summary>True when any UTF-16 unit of the text lies in U+4E00..U+9FFF.</summary>
    public static bool IsHaveChinese(string? text) => Util.IsHaveChinese(text);

    /// <summary>Private-use emoji codes back to emoji.</summary>
    public static string EmojiInvTranslate(string? text) => EmojiMap.InvTranslate(text);

    /// <summary>The text shaped for display, right-to-left option off (only its Arabic runs are shaped and reversed); a text is required.</summary>
    public static string? ArabicFix(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return ArabicShaper.Fix(text, false);
    }

    /// <summary>True when the object's run-time type is exactly <paramref name="type"/>; a derived type answers false.</summary>
    public static bool IsType(object? obj, Type? type) => obj != null && type != null && obj.GetType() == type;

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

    /// <summary>True while the background download of the remote bundles is on.</summary>
    public static bool IsAutoDownloadRemoteRes() => RemoteResModule.Instance.IsAutoDownloadRemoteRes();

    /// <summary>True once every remote bundle has been downloaded.</summary>
    public static bool IsRemoteResDownloadComplete() => RemoteResModule.Instance.State == RemoteResModule.DownloadState.Complete;

    /// <summary>The bytes of all remote bundles to download.</summary>
    public static long GetRemoteResTotalSize() => RemoteResModule.Instance.DownloadTotalSize;

    /// <summary>The bytes of remote bundles downloaded so far.</summary>
    public static long GetRemoteResDownloadedSize() => RemoteResModule.Instance.DownloadedSize;

    /// <summary>Logs the remote-bundle queues: downloading, queued ahead, waiting and failed.</summary>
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

    /// <summary>Requests the maintenance notice (type 1) of the zone, server and channel in the game's language; returns the call id.</summary>
    public static int DownloadMaintanceGameNotice(int zone, int server, string channel, HandlerDef.CompletedTextHandler callback) =>
        WebModule.DownloadGameNotice(PathDef.UnitGameNoticeURL, NoticeLanguage(), 1, zone, server, channel, callback);

    /// <summary>Requests the outer notice (type 2, shown before login) of the zone, server and channel in the game's language; returns the call id.</summary>
    public static int DownloadOuterGameNotice(int zone, int server, string channel, HandlerDef.CompletedTextHandler callback) =>
        WebModule.DownloadGameNotice(PathDef.UnitGameNoticeURL, NoticeLanguage(), 2, zone, server, channel, callback);

    /// <summary>Requests the in-game notice (type 3) of the zone, server and channel in the game's language; returns the call id.</summary>
    public static int DownloadInnerGameNotice(int zone, int server, string channel, HandlerDef.CompletedTextHandler callback) =>
        WebModule.DownloadGameNotice(PathDef.UnitGameNoticeURL, NoticeLanguage(), 3, zone, server, channel, callback);

    /// <summary>The chat report, with the script's fields mapped onto the service's.</summary>
    public static void ChatReport(string userId, string bundleId, string targetUID, string targetPID, string myUID,
        string targetKid, int channelType, int reportType, string chatId, string chatStr, string otherStr, int messageTime,
        HandlerDef.CompletedTextHandler callback) =>
        WebModule.ChatReport(PathDef.CHAT_REPORT_URL, targetUID, targetPID, myUID, bundleId, chatStr, targetKid, userId,
            reportType, chatId, channelType, otherStr, messageTime, callback);

    /// <summary>The questionnaire list of the build's pay channel (the channel argument is not used); a user id is required.</summary>
    public static int DownloadQuestionnaire(int kid, string? channel, string? uid, HandlerDef.CompletedTextHandler callback)
    {
        ArgumentNullException.ThrowIfNull(uid);
        return WebModule.DownloadQuestionnaire(PathDef.UnitQuestionnaireURL, NoticeLanguage(), kid, Config.PayChannel.ToString(),
            WebRequestBuilder.QuestionnaireUid(uid), callback);
    }

    /// <summary>A signed POST to the server-list service with a time-out of 10 seconds; returns the call id.</summary>
    public static int RequestServerListUnit(int cmd, string url, string strDataJson, HandlerDef.CompletedTextHandler callback)
    {
        string body = WebRequestBuilder.ServerListBody(cmd, strDataJson, Util.GetCurrTimeStamp());
        Debugger.Log("RequestServerListUnit,cmd:{0},url:{1}, data:{2}, param:{3}", cmd, url, strDataJson, body);
        return WebModule.Instance.DownloadByPost(url, body, callback, 10);
    }

    // ---- bundles and scenes (forwards into the load module) ----

    /// <summary>Loads an object template by bundle path and asset name; the callback receives the template, or nothing on any failure (async: over frames, else at once).</summary>
    public static void LoadPrefab(string strPath, string name, LoadedCallback? callback, bool async) =>
        LoadModule.Instance.LoadPrefab(strPath, name, callback, async);

    /// <summary>Loads a data asset by bundle path and asset name; the callback receives it, or nothing on any failure.</summary>
    public static void LoadScriptableObject(string strPath, string name, LoadedCallback? callback, bool async) =>
        LoadModule.Instance.LoadScriptableObject(strPath, name, callback, async);

    /// <summary>Loads a scene out of its bundle, replacing the open scenes; the callback receives a boolean, or nothing on failure.</summary>
    public static void LoadScene(string name, string scenePath, LoadedCallback? callback) =>
        LoadModule.Instance.LoadScene(name, scenePath, false, callback);

    /// <summary>Loads a scene out of its bundle beside the open scenes; the callback receives a boolean, or nothing on failure.</summary>
    public static void LoadAdditiveScene(string name, string scenePath, LoadedCallback? callback) =>
        LoadModule.Instance.LoadScene(name, scenePath, true, callback);

    /// <summary>Releases the script's reference on a bundle (bundle mode only).</summary>
    public static void UnloadAB(string path)
    {
        if (Config.Instance is { UseAssetBundle: true }) LoadModule.Instance.UnloadAssetBundle(path, false);
    }

    /// <summary>Releases a scene's bundle (at once, or at the next unload sweep).</summary>
    public static void UnloadSceneAB(string sceneName, bool immediate) => LoadModule.Instance.UnloadSceneAssetBundle(sceneName, immediate);

    /// <summary>Unloads an open scene by name; its bundle stays cached.</summary>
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

    /// <summary>Marks bundles (paths or bundle names) as persistent: they are never unloaded; earlier marks stay.</summary>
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
