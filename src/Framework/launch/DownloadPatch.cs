using System.Globalization;
using System.Text.Json;
using Vantor.Engine;
using Vantor.Engine.Patch;

namespace Vantor;

/// <summary>
/// The update step of the launch: asks the version service what is current (main and backup at
/// once), shows a forced or optional new-package notice, and when the fourth version number is
/// newer runs the hot update: the new md5 list is fetched and promoted, stale files are removed,
/// the missing bundles are downloaded (whole gzip files, or a patch and its base) and unpacked
/// or patched into "data" under md5 checks. The version reply's tree addresses must be http(s),
/// and a build whose record holds a public key takes a downloaded list only when its signature
/// ("md5_C.sig" beside it) verifies (<see cref="SignedList"/>), before the list is unpacked or
/// anything it names is fetched; a refused reply or list shows its retry dialog. The completion callback runs only once the content
/// is current; every failure ends in a dialog whose button retries the failed stage.
/// </summary>
/// <remarks>
/// Nothing is lost on a kill at any moment: downloads resume from their ".temp" files, finished
/// downloads are reused by the size check, unpack and patch outputs appear only under their
/// final names once checked, the promoted list replaces "data"/md5 by a rename, and the stored
/// "__CACHE_HOTFIX_VERSION__" lets the next start go straight to the diff. The diff checks the
/// md5 of every installed bundle it would skip, so a damaged file is fetched again.
/// <para>
/// The dialogs: the version-check retry "lang_getverfail" (UpdateConfirmPanel), the new-package
/// notice (UpdateNoticePanel; its update button reopens it and opens the store), the md5-list retry
/// "lang_getmd5fail", the mobile-data question "lang_confirmdown", the disk-space question
/// "lang_memLack" and the pass failure "lang_downloadfail" (CommonConfirmPanel, whose fresh diff
/// asks no mobile-data question); their view ids are 1, 2 and 4. The reply's addresses go to
/// m_dataUrl and Config.m_strUpdateUrl(Bak). Progress tips are "lang_updating" + " done/total
/// (speed KB/s or MB/s)"; PROGRESS_END ends a pass.
/// </para>
/// </remarks>
public sealed class DownloadPatch : UpdateTaskBase
{
    public const int VERSION_TIMEOUT = 10;
    public const int MD5_TIMEOUT = 60;
    /// <summary>A downloaded md5 list shorter than this is refused.</summary>
    public const int MD5_MIN_SIZE = 50;
    /// <summary>Quiet re-fetches of a refused md5 list before the retry dialog shows.</summary>
    public const int MD5_MAX_QUIET_RETRIES = 5;
    /// <summary>Promotion passes of one downloaded list before the list is fetched again through the dialog.</summary>
    public const int PROMOTION_MAX_PASSES = 3;
    public const int UNPACK_MAX_TRIES = 3;
    public const int MERGE_MAX_TRIES = 2;

    /// <summary>First wait, in unscaled seconds, before a quiet retry; doubled per retry up to <see cref="RetryMaxDelay"/>.</summary>
    public static float RetryBaseDelay = 0.5f;
    public static float RetryMaxDelay = 8f;
    /// <summary>Free bytes for the disk check; the platform's figure when unset (tests set it).</summary>
    public static Func<long>? AvailableDiskSize;

    private static DownloadPatch? s_instance;

    private Action? m_onDownPatchDone;
    private string m_strNewVersion = "";
    private Dictionary<string, ABFileInfo> m_dicSvrMd5 = new(StringComparer.Ordinal);
    private Dictionary<string, ABFileInfo> m_dicLocalMd5 = new(StringComparer.Ordinal);
    private List<ABFileRTInfo> m_lstDiffMd5 = new();
    private long m_totalSize;
    private long m_totalUnpackSize;
    private long m_haveDownedSize;
    private long m_lastDownedSize;
    private long m_failedSize;
    private object? m_lockProgress;
    private string m_strErrMsg = "";
    private UrlBatchRequester? m_versionUrl;
    private readonly UrlToggle m_dataUrl = new(false);
    private float m_fspeed;
    private float m_fAccumStartTime;
    private long m_accumStartSize;
    private float m_fStartDowndTime;
    private bool m_bNeedRetry;
    private string m_strSubmitVersion = "";
    private string m_strTmpMd5Path = "";
    /// <summary>The address the md5 list was last asked at; its signature is beside it.</summary>
    private string m_strMd5Url = "";
    private CVersion? m_currVersion;
    private CVersion? m_rawversion;
    private int m_callDiffCnt;
    private readonly Dictionary<string, int> m_dicUnpackFailNum = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_dicMergeFailNum = new(StringComparer.Ordinal);

    private int m_md5QuietRetries;
    /// <summary>Bumped by <see cref="Reset"/>: replies, timers and jobs of an earlier run are dropped.</summary>
    private int m_run;

    static DownloadPatch() => EngineLoop.Resetting += static () => s_instance = null;

    public static DownloadPatch Instance => s_instance ??= new DownloadPatch();

    // ---- read-only views for the launch views and tests ----

    public string NewVersion => m_strNewVersion;
    public long TotalSize => m_totalSize;
    public long TotalUnpackSize => m_totalUnpackSize;
    public long DownloadedSize { get { lock (ProgressLock) return m_haveDownedSize; } }
    public long FailedSize => m_failedSize;
    public float Speed => m_fspeed;
    public bool NeedRetry => m_bNeedRetry;
    public string ErrorMessages => m_strErrMsg;
    /// <summary>The bundles the last diff decided to fetch, in queue order.</summary>
    public IReadOnlyList<ABFileRTInfo> DiffList => m_lstDiffMd5;
    public UrlToggle DataUrl => m_dataUrl;
    public string TmpMd5Path => m_strTmpMd5Path;

    private object ProgressLock => m_lockProgress ?? this;

    private static string DataPath(string name) => PathDef.UNPACK_DATA_PATH + "/" + name;
    private static string TmpPath(string name) => PathDef.TEMP_AB_PATH + "/" + name;
    private static string BasePath(string name) => PathDef.BASE_DATA_PATH + "/" + name;
    private static string Md5ListPath => DataPath(BaseDef.MD5_FILENAME);
    private static string Md5BakPath => DataPath(BaseDef.MD5_FILENAME + "_bak");

    // ---- entry points ----

    /// <summary>Runs the version check (or, in builds without update checks, the address-only request).</summary>
    public void StartUpdate(Action callback)
    {
        m_onDownPatchDone = callback;
        bool check = Config.Instance?.CheckUpdate ?? ConfigData.Current.CheckUpdate;
        if (check) CheckNeedUpdate();
        else SetUpdateInfo();
    }

    public override void Reset()
    {
        m_run++;
        m_onDownPatchDone = null;
        lock (ProgressLock) m_haveDownedSize = 0;
        m_bNeedRetry = false;
        m_strErrMsg = "";
        m_dicSvrMd5.Clear();
        m_dicLocalMd5.Clear();
        m_lstDiffMd5.Clear();
        m_md5QuietRetries = 0;
        base.Reset();
    }

    private void CheckNeedUpdate() => DownloadUpdateInfo(Guard<HandlerDef.CompletedTextHandler>(OnDownloadVersion));

    private void SetUpdateInfo() => DownloadUpdateInfo(Guard<HandlerDef.CompletedTextHandler>(OnSetVersionInfo));

    // ---- 1. version request ----

    private void DownloadUpdateInfo(HandlerDef.CompletedTextHandler onDone)
    {
        LuaSDKHelper.ReportFrameEvent(SDKEventID.DOWNLOAD_VERSION_INFO);
        Progress(Lang("lang_updatever"), false);
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_CHANGE, new object[] { 0f });
        string lang = LanguageHelper.GetMaintanceLang();
        string main = VersionUrl(PathDef.URL_UPDATE_VERSION_URL, lang);
        string bak = VersionUrl(PathDef.URL_UPDATE_VERSION_BAK_URL, lang);
        if (m_versionUrl == null) m_versionUrl = new UrlBatchRequester(main, bak);
        else m_versionUrl.SetURL(main, bak);
        m_fStartDowndTime = Time.time;
        m_versionUrl.BatchGetRequest(onDone, VERSION_TIMEOUT);
    }

    /// <summary>The version service address: the four query values are escaped, so none can change the query.</summary>
    private static string VersionUrl(string format, string lang) =>
        string.Format(CultureInfo.InvariantCulture, format, Config.UpdatePlatformName,
            Uri.EscapeDataString(Config.RawVersion), Uri.EscapeDataString(Config.PkgZoneTypeStr), Uri.EscapeDataString(lang));

    // ---- 2. address-only reply ----

    private void OnSetVersionInfo(ErrorCode code, string msg, string? text)
    {
        if (code != ErrorCode.SUCCESS)
        {
            OpenRetry(Format("{0}\nError:{1}", Lang("lang_getverfail"), msg), SetUpdateInfo);
            return;
        }
        Debugger.Log("OnSetVersionInfo success ：{0}", text);
        var reply = VersionReply.Parse(text);
        if (reply == null)
        {
            OpenRetry(Format("{0}\n parse fail:{1}", Lang("lang_getverfail"), text), SetUpdateInfo);
            return;
        }
        StoreClientFacts(reply);
        DoneWithNoDownload();
    }

    // ---- 3. update-check reply ----

    private void OnDownloadVersion(ErrorCode code, string msg, string? text)
    {
        LuaSDKHelper.ReportTimeEvent(SDKEventID.DOWNLOAD_VERSION_INFO_COMP, Time.time - m_fStartDowndTime);
        if (code != ErrorCode.SUCCESS)
        {
            LuaSDKHelper.ReportErrorEvent(SDKEventID.DOWNLOAD_VERSION_FAIL, msg);
            OpenRetry(Format("{0}\nError:{1}", Lang("lang_getverfail"), msg), RetryVersion);
            return;
        }
        Debugger.Log("OnDownloadVersion success ：{0}", text);
        var reply = VersionReply.Parse(text);
        if (reply == null)
        {
            BadReply(text);
            return;
        }
        if (reply.HasData && !(IsTreeAddress(reply.Url) && IsTreeAddress(reply.Burl)))
        {
            // Only the web is an update host: a file:// (or any other) address would read files of this machine.
            Debugger.LogError("version reply refused, its update tree address is not http(s): url:{0}, burl:{1}", reply.Url, reply.Burl);
            BadReply(text);
            return;
        }
        m_strNewVersion = reply.V;
        m_lastReplyText = text ?? "";
        m_strSubmitVersion = reply.Switch;
        StoreClientFacts(reply);
        if (reply.HasData)
        {
            string url = reply.Url, burl = reply.Burl;
            if (reply.V.Length > 0)
            {
                url = url.Replace(reply.V + "/", "", StringComparison.Ordinal);
                burl = burl.Replace(reply.V + "/", "", StringComparison.Ordinal);
            }
            if (reply.Switch == Config.RawVersion)
            {
                url = url.Replace("updatePackage", "updateWhite", StringComparison.Ordinal);
                burl = burl.Replace("updatePackage", "updateWhite", StringComparison.Ordinal);
            }
            m_dataUrl.SetURL(url, burl);
            if (Config.Instance != null)
            {
                Config.Instance.m_strUpdateUrl = url;
                Config.Instance.m_strUpdateUrlBak = burl;
            }
        }
        m_rawversion = CVersion.ToFullVersion(Config.RawVersion);
        m_currVersion = CVersion.ToFullVersion(Config.Version);
        var newVersion = CVersion.ToFullVersion(reply.V);
        // A version that parses holds digits, signs, dots and blanks only, so it is safe in a file name.
        m_strTmpMd5Path = newVersion != null ? Format("{0}/{1}.{2}", PathDef.TEMP_AB_PATH, BaseDef.MD5_FILENAME, reply.V) : "";
        Debugger.Log("GameNewVersionInfo,version:{0}, ForceVersion:{1}, TipVersion:{2}, url:{3},country:{4}",
            reply.V, reply.MiniV, reply.TipsV, m_dataUrl.CurrUrl, reply.Country);

        if (reply.MiniV.Length > 0)
        {
            LuaSDKHelper.ReportFrameEvent(SDKEventID.NEED_FORCE_UPDATE);
            NoticeForceUpdate(reply.Content, false);
        }
        else if (reply.TipsV.Length > 0)
        {
            LuaSDKHelper.ReportFrameEvent(SDKEventID.HAVE_TIPS_VERSION);
            NoticeForceUpdate(reply.Content, true);
        }
        else DealWithHotFixStep();
    }

    private string m_lastReplyText = "";

    /// <summary>An update tree address of a version reply: empty (none given), or an absolute http or https URL.</summary>
    internal static bool IsTreeAddress(string url) =>
        url.Length == 0 || (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps));

    private void BadReply(string? body) => OpenRetry(Format("{0}\n parse fail:{1}", Lang("lang_getverfail"), body), RetryVersion);

    private void RetryVersion()
    {
        CheckNeedUpdate();
        LuaSDKHelper.ReportFrameEvent(SDKEventID.RETRY_DOWNLOAD_VERSION);
    }

    private static void StoreClientFacts(VersionReply reply)
    {
        if (Config.Instance == null) return;
        Config.Instance.ClientIP = reply.ClientIp;
        Config.Instance.ClientCountry = reply.Country;
    }

    // ---- 4. notices ----

    private void NoticeForceUpdate(string content, bool canSkip)
    {
        Action update = () =>
        {
            NoticeForceUpdate(content, canSkip);
            LuaSDKHelper.ReportFrameEvent(SDKEventID.FORCE_UPDATE_JUMP_APPSTORE);
            GameHelper.ToAppStore();
        };
        Action? skip = canSkip
            ? Guard(() =>
            {
                LuaSDKHelper.ReportFrameEvent(SDKEventID.SKIP_TIPS_VERSION);
                DealWithHotFixStep();
                if (Config.Instance != null) Config.Instance.IsLatestVersion = false;
            })
            : null;
        UIModule.Instance.OpenView(CViewId.UpdateNoticePanel, new object?[] { Lang("lang_notice"), content, Guard(update), skip }!);
    }

    // ---- 5. hot-fix step ----

    private void DealWithHotFixStep()
    {
        var newVersion = CVersion.ToFullVersion(m_strNewVersion);
        if (newVersion == null || m_rawversion == null)
        {
            // Nothing can be compared or named: the reply (or the build) is unusable, retry the request.
            Debugger.LogError("version reply unusable, new:{0}, package:{1}", m_strNewVersion, Config.RawVersion);
            BadReply(m_lastReplyText);
            return;
        }
        if (m_currVersion == null)
        {
            Debugger.LogError("installed content version '{0}' unusable, comparing with the package's", Config.Version);
            m_currVersion = m_rawversion;
        }
        FileHelper.DeleteFile(m_strTmpMd5Path);
        if (newVersion.GetIdxValue(3) > m_currVersion.GetIdxValue(3))
        {
            if (string.IsNullOrEmpty(m_dataUrl.MainUrl))
            {
                Debugger.LogError("version reply names no update tree (\"data\")");
                BadReply(m_lastReplyText);
                return;
            }
            LuaSDKHelper.ReportFrameEvent(SDKEventID.NEED_HOT_UPDATE);
            Debugger.Log("版本不一致，需要热更,curr:{0}, new:{1}", Config.Version, m_strNewVersion);
            if (IsValueEqualPrefs(BaseDef.KEY_CACHE_HOTFIX_VERSION, m_strNewVersion))
            {
                Debugger.Log("继续上一次的处理,tmpMd5Path:" + m_strTmpMd5Path);
                CalDiffToDownload();
            }
            else
            {
                m_md5QuietRetries = 0;
                DowndLoadMd5File();
            }
        }
        else
        {
            Debugger.Log("版本号一致，不需要热更， curr:{0}, new:{1}", Config.Version, m_strNewVersion);
            LuaSDKHelper.ReportFrameEvent(SDKEventID.NOT_NEED_UPDATE);
            DoneWithNoDownload();
        }
    }

    private void DoneWithNoDownload()
    {
        SetSummitState();
        CallDone();
    }

    private void CallDone()
    {
        var cb = m_onDownPatchDone;
        m_onDownPatchDone = null;
        cb?.Invoke();
    }

    private void WriteVersion()
    {
        Config.Version = m_strNewVersion;
        Preferences.Save();
        m_dicSvrMd5.Clear();
        m_dicLocalMd5.Clear();
        m_lstDiffMd5.Clear();
        SetSummitState();
    }

    private void SetSummitState()
    {
        if (Config.Instance != null) Config.Instance.IsSubmit = m_strSubmitVersion == Config.RawVersion;
    }

    // ---- 6. md5-list download ----

    private void DowndLoadMd5File()
    {
        m_fStartDowndTime = Time.time;
        string url = Format("{0}{1}/{2}_{3}", m_dataUrl.CurrUrl, Uri.EscapeDataString(m_strNewVersion), BaseDef.MD5_FILENAME, m_rawversion!.GetIdxValue(2));
        m_strMd5Url = url;
        Debugger.Log("---DowndLoadMd5File,  url:{0}", url);
        WebModule.Instance.DownloadBytes(url, Guard<HandlerDef.CompletedHandler>(OnDownloadMd5File), MD5_TIMEOUT);
    }

    private void OnDownloadMd5File(ErrorCode code, string msg, byte[]? bytes)
    {
        LuaSDKHelper.ReportTimeEvent(SDKEventID.DOWNLOAD_MD5_COMP, Time.time - m_fStartDowndTime);
        if (code != ErrorCode.SUCCESS || bytes == null)
        {
            m_dataUrl.NextUrl();
            if (m_dataUrl.Index == 1)
            {
                Debugger.Log("使用备用地址进行热更。");
                LuaSDKHelper.ReportFrameEvent(SDKEventID.USE_BAK_DOWNLOAD_URL);
                DowndLoadMd5File();
                return;
            }
            LuaSDKHelper.ReportErrorEvent(SDKEventID.DOWNLOAD_MD5_FAIL, "OnDownloadMd5File, fail:" + msg);
            Debugger.LogError("Download md5 file fail, error:{0}", msg);
            OpenMd5Retry();
            return;
        }
        if (bytes.Length < MD5_MIN_SIZE)
        {
            m_dataUrl.NextUrl();
            LuaSDKHelper.ReportErrorEvent(SDKEventID.DOWNLOAD_MD5_FAIL, "OnDownloadMd5File, fail,文件大小异常:" + bytes.Length.ToString(CultureInfo.InvariantCulture));
            QuietMd5Retry();
            return;
        }
        LuaSDKHelper.ReportFrameEvent(SDKEventID.DOWNLOAD_MD5_SUCC);
        Debugger.Log("下载MD5文件成功。");
        if (!SignedList.Required)
        {
            UnpackDownloadedList(bytes);
            return;
        }
        string listUrl = m_strMd5Url;
        WebModule.Instance.DownloadBytes(listUrl + ListSignature.Suffix,
            Guard<HandlerDef.CompletedHandler>((c, m, sig) => OnMd5Signature(bytes, listUrl, c, m, sig)), MD5_TIMEOUT);
    }

    /// <summary>
    /// The signature of a downloaded list arrived (or did not): only a list it verifies is
    /// unpacked. A refused list writes nothing, logs why and shows the list's retry dialog, which
    /// asks the other host; the installed version stays as it is.
    /// </summary>
    private void OnMd5Signature(byte[] list, string listUrl, ErrorCode code, string msg, byte[]? signature)
    {
        string what = code == ErrorCode.SUCCESS ? listUrl : listUrl + " (signature request failed: " + msg + ")";
        string? error = SignedList.Check(list, code == ErrorCode.SUCCESS ? signature : null, what);
        if (error == null)
        {
            UnpackDownloadedList(list);
            return;
        }
        m_dataUrl.NextUrl();
        LuaSDKHelper.ReportErrorEvent(SDKEventID.DOWNLOAD_MD5_FAIL, "OnDownloadMd5File, signature refused:" + error);
        OpenMd5Retry();
    }

    private void UnpackDownloadedList(byte[] bytes)
    {
        string path = m_strTmpMd5Path;
        RunJob(() => UnpackList(bytes, path), ok =>
        {
            if (!ok)
            {
                QuietMd5Retry();
                return;
            }
            m_md5QuietRetries = 0;
            m_callDiffCnt = 0;
            CheckNewManifest();
        });
    }

    // ---- 6b. the new manifest, before anything installed is touched ----

    /// <summary>
    /// Checks the downloaded list's manifest bundle "data" before the list is promoted: it must
    /// match its record and list exactly the bundles the list holds, and the list must keep the
    /// script bundles of this machine that the installed list holds. The installed copy serves
    /// when its md5 is the record's; otherwise the gzip bundle is fetched from the tree. A list
    /// that fails is refused and nothing installed changes: the launch view says so
    /// ("lang_updaterefused") and the game goes on with the version it has; nothing of the
    /// refused version is kept, so the next start asks the service again. A list that names no manifest
    /// (a tree of loose bundles) is taken as it stands.
    /// </summary>
    private void CheckNewManifest()
    {
        var list = FileHelper.ReadAbMD5Info(m_strTmpMd5Path);
        if (!list.TryGetValue(AssetBundleManifest.BundleName, out var rec))
        {
            CalDiffToDownload();
            return;
        }
        // The script bundles every start loads: a list that drops one the installed list holds would leave no game.
        var held = FileHelper.ReadAbMD5Info(Md5ListPath);
        var needed = ScriptBundleNames().Where(held.ContainsKey).ToList();
        string installed = DataPath(rec.filename);
        if (File.Exists(installed) && FileHelper.GetFileSize(installed) == rec.rawSize && Md5Helper.GetFileMd5(installed) == rec.md5)
        {
            RunJob(() => ManifestProblem(File.ReadAllBytes(installed), rec, list, needed), OnNewManifestChecked);
            return;
        }
        string url = (m_dataUrl.CurrUrl ?? "") + Esc(rec.version) + "/" + Esc(rec.filename);
        Debugger.Log("checking the new manifest, url:{0}", url);
        WebModule.Instance.DownloadBytes(url, Guard<HandlerDef.CompletedHandler>((code, msg, gz) =>
        {
            if (code != ErrorCode.SUCCESS || gz == null)
            {
                Debugger.LogError("the new manifest did not download: {0}", msg);
                FileHelper.DeleteFile(m_strTmpMd5Path);
                OpenMd5Retry();
                return;
            }
            RunJob(() => ManifestProblem(Gunzip(gz, rec.rawSize), rec, list, needed), OnNewManifestChecked);
        }), MD5_TIMEOUT);
    }

    private void OnNewManifestChecked(string? problem)
    {
        if (problem == null)
        {
            CalDiffToDownload();
            return;
        }
        // A warning: the error view would cover the game that goes on.
        Debugger.LogWarning("update {0} refused, staying on {1}: {2}", m_strNewVersion, Config.Version, problem);
        LuaSDKHelper.ReportErrorEvent(SDKEventID.DOWNLOAD_MD5_FAIL, "new manifest refused: " + problem);
        FileHelper.DeleteFile(m_strTmpMd5Path);
        // Said on the launch view while the game starts on what it has; nothing waits for a tap.
        Progress(Format(Lang("lang_updaterefused"), Config.Version), false);
        if (Config.Instance != null) Config.Instance.IsLatestVersion = false;
        DoneWithNoDownload();
    }

    /// <summary>The gunzipped bytes, at most <paramref name="rawSize"/> of them; null when they are not gzip or longer.</summary>
    private static byte[]? Gunzip(byte[] gz, long rawSize)
    {
        try
        {
            var raw = new MemoryStream();
            Gzip.Decompress(new MemoryStream(gz, false), raw, rawSize);
            return raw.ToArray();
        }
        catch (InvalidDataException) { return null; }
    }

    /// <summary>Why a manifest cannot go with its list; null when it can.</summary>
    private static string? ManifestProblem(byte[]? raw, ABFileInfo rec, IReadOnlyDictionary<string, ABFileInfo> list, IReadOnlyList<string> needed)
    {
        var dropped = needed.Where(n => !list.ContainsKey(n)).ToList();
        if (dropped.Count > 0) return "the list holds no record of the script bundles " + string.Join(", ", dropped);
        if (raw == null || raw.Length != rec.rawSize || Md5Helper.GetMd5(raw) != rec.md5) return "the manifest bundle does not match its record";
        IReadOnlyDictionary<string, string[]> manifest;
        try { manifest = AssetBundle.ReadManifest(raw, BaseDef.AB_ENCRYPT_OFFSET, rec.filename); }
        catch (InvalidDataException ex) { return "the manifest bundle does not open: " + ex.Message; }
        var unlisted = list.Keys.Where(n => n != rec.filename && !manifest.ContainsKey(n)).ToList();
        if (unlisted.Count > 0) return "the manifest does not list " + string.Join(", ", unlisted);
        var absent = manifest.Keys.Concat(manifest.Values.SelectMany(d => d)).Where(n => !list.ContainsKey(n)).Distinct().ToList();
        return absent.Count > 0 ? "the list holds no record of " + string.Join(", ", absent) : null;
    }

    /// <summary>Gunzips the list (a second try after a failure); a list that holds no record counts as a failure.</summary>
    private static bool UnpackList(byte[] gz, string path)
    {
        FileHelper.CreateDirectoryFromFile(path);
        for (int attempt = 0; attempt < 2; attempt++)
        {
            bool ok;
            try { ok = GzipHelper.UnCompressStream(gz, path, BaseDef.MAX_MD5_LIST_SIZE); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debugger.LogError("md5 list not written: {0}", ex.Message);
                ok = false;
            }
            if (ok && FileHelper.ReadAbMD5Info(path).Count > 0) return true;
            if (ok) Debugger.LogError("downloaded md5 list holds no record: {0}", path);
            FileHelper.DeleteFile(path);
        }
        return false;
    }

    /// <summary>The list came back refused: fetched again after a growing pause, and after a few tries the retry dialog shows.</summary>
    private void QuietMd5Retry()
    {
        m_md5QuietRetries++;
        if (m_md5QuietRetries > MD5_MAX_QUIET_RETRIES)
        {
            Debugger.LogError("md5 list refused {0} times, asking the user", m_md5QuietRetries - 1);
            OpenMd5Retry();
            return;
        }
        After(Backoff(m_md5QuietRetries), DowndLoadMd5File);
    }

    private void OpenMd5Retry()
    {
        m_md5QuietRetries = 0;
        OpenRetry(Lang("lang_getmd5fail"), () =>
        {
            DowndLoadMd5File();
            LuaSDKHelper.ReportFrameEvent(SDKEventID.RETRY_DOWNLOAD_MD5);
        });
    }

    // ---- 7. promotion and stale files ----

    private void CalDiffToDownload()
    {
        m_callDiffCnt++;
        m_lstDiffMd5.Clear();
        m_totalSize = 0;
        m_totalUnpackSize = 0;
        if (IsValueEqualPrefs(BaseDef.KEY_CACHE_HOTFIX_VERSION, m_strNewVersion))
        {
            LoadLocalAndDiff();
            return;
        }
        var tc = CTimeCollector.Create("CalDiffToDownload");
        m_dicSvrMd5 = FileHelper.ReadAbMD5Info(m_strTmpMd5Path);
        m_dicLocalMd5 = FileHelper.ReadAbMD5Info(Md5ListPath);
        tc.LogPoint("CalDiffToDownload,加载md5完成", 0);
        RemoveStaleFiles();
        tc.Stop("CalDiffToDownload is new update, stop", 0);

        if (!Promote())
        {
            Debugger.LogError("Md5 文件temp转正失败，不合理，次数：{0}", m_callDiffCnt);
            if (m_callDiffCnt >= PROMOTION_MAX_PASSES)
            {
                // The downloaded list cannot be put in place: fetch it again through the dialog.
                m_callDiffCnt = 0;
                FileHelper.DeleteFile(m_strTmpMd5Path);
                OpenMd5Retry();
            }
            else After(Backoff(m_callDiffCnt), CalDiffToDownload);
            return;
        }
        FileHelper.DeleteFile(m_strTmpMd5Path);
        Preferences.SetString(BaseDef.KEY_CACHE_HOTFIX_VERSION, m_strNewVersion);
        Preferences.Save();
        // The manager may hold the list from before the promotion; the diff must see the new one.
        GameABInfoMgr.Instance.UnInitABInfo();
        LoadLocalAndDiff();
    }

    private void LoadLocalAndDiff() => GameABInfoMgr.Instance.InitABInfo(Guard(OnLoadedLocalMd5Info));

    /// <summary>
    /// Keeps the list in use as "md5_bak", then replaces "data"/md5 with the downloaded list by a
    /// rename; true when the list in place has the downloaded list's size.
    /// </summary>
    private bool Promote()
    {
        try
        {
            if (File.Exists(Md5ListPath)) AtomicFile.WriteAllBytes(Md5BakPath, File.ReadAllBytes(Md5ListPath));
            long size = FileHelper.GetFileSize(m_strTmpMd5Path);
            if (size <= 0) return false;
            AtomicFile.WriteAllBytes(Md5ListPath, File.ReadAllBytes(m_strTmpMd5Path));
            return FileHelper.GetFileSize(Md5ListPath) == size;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("md5 list promotion failed: {0}", ex.Message);
            return false;
        }
    }

    private void RemoveStaleFiles()
    {
        var notes = new System.Text.StringBuilder();
        foreach (var (name, s) in m_dicSvrMd5)
        {
            if (!FileHelper.IsBareFileName(name)) continue;
            string data = DataPath(name), tmp = TmpPath(name), basePath = BasePath(name);
            bool removeTmp = true;
            if (m_dicLocalMd5.TryGetValue(name, out var l))
            {
                if (l.PatchBaseVer != s.PatchBaseVer) FileHelper.DeleteFile(basePath);
                if (l.version == s.PatchBaseVer && s.version != s.PatchBaseVer)
                {
                    if (File.Exists(data))
                    {
                        Debugger.Log("Move data file to base,from:{0}, to:{1}", data, basePath);
                        FileHelper.MoveFileTo(data, basePath);
                    }
                    else if (!l.HavePatch() && File.Exists(tmp)) removeTmp = false;
                }
                if (l.md5 == s.md5) continue;
            }
            notes.Clear();
            if (Remove(data)) notes.Append("删除data目录文件，");
            if (removeTmp && Remove(tmp)) notes.Append("abTmp目录文件，");
            if (Remove(tmp + BaseDef.DownloadSuffix)) notes.Append("abTmp .temp文件，");
            if (Remove(tmp + BaseDef.PatchSuffix)) notes.Append("abTmp Patch文件，");
            if (Remove(tmp + BaseDef.PatchSuffix + BaseDef.DownloadSuffix)) notes.Append("abTmp Patch.temp文件，");
            if (notes.Length > 0) Debugger.Log("移除过期ab:{0}, 文件名：{1}", notes.ToString(), name);
        }
    }

    private static bool Remove(string path)
    {
        if (!File.Exists(path)) return false;
        FileHelper.DeleteFile(path);
        return true;
    }

    // ---- 8. diff ----

    /// <summary>This machine's script bundles: the game's, its language's and the binding layer's.</summary>
    private static (string NeedLua, string LuaLan, string NeedBind) ScriptBundles()
    {
        int k = Util.GetSystemArchType();
        string lang = Config.Instance?.Language ?? "";
        return (BaseDef.LUA_PACKAGE + k + BaseDef.DotABSUFFIX,
            BaseDef.LUA_PACKAGE + k + BaseDef.LUA_PACKAGE_LANGUAGE_FLAG + lang + BaseDef.DotABSUFFIX,
            BaseDef.BIND_PACKAGE + k + BaseDef.DotABSUFFIX);
    }

    private static string[] ScriptBundleNames()
    {
        var (lua, lan, bind) = ScriptBundles();
        return new[] { lua, lan, bind };
    }

    private void OnLoadedLocalMd5Info()
    {
        var (needLua, luaLan, needBind) = ScriptBundles();
        Debugger.Log("GameABInfoMgr md5信息初始化完成，开始计算哪些资源需要下载, needlua:{0}, lualan:{1}", needLua, luaLan);
        m_dicSvrMd5 = new Dictionary<string, ABFileInfo>(StringComparer.Ordinal);

        var mgr = GameABInfoMgr.Instance;
        var candidates = new List<ABFileRTInfo>();
        foreach (var (name, r) in mgr.GetLocalABFileInfo())
        {
            if (!mgr.IsABNeedDownloadInUpdate(r)) continue;
            if (!FileHelper.IsBareFileName(name)) continue;
            // Script bundles of other processor kinds and languages are never fetched.
            if (name.StartsWith(BaseDef.LUA_PACKAGE, StringComparison.Ordinal) && name != needLua && name != luaLan) continue;
            if (name.StartsWith(BaseDef.BIND_PACKAGE, StringComparison.Ordinal) && name != needBind) continue;
            candidates.Add(r);
        }
        // What is installed is checked by its md5, off the main thread; a damaged file is removed and fetched again.
        RunJob(() => candidates.Where(r => !IsInstalled(r)).ToList(), missing =>
        {
            foreach (var r in missing) AddToDiff(r);
            AfterCalculateDiff();
        });
    }

    private static bool IsInstalled(ABFileInfo r)
    {
        string data = DataPath(r.filename);
        if (!File.Exists(data)) return false;
        try
        {
            if (FileHelper.GetFileSize(data) == r.rawSize && Md5Helper.GetFileMd5(data) == r.md5) return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("installed bundle unreadable: {0} ({1})", data, ex.Message);
        }
        Debugger.LogError("installed bundle does not match its md5 record, fetching it again: {0}", data);
        FileHelper.DeleteFile(data);
        return false;
    }

    private void AddToDiff(ABFileRTInfo r)
    {
        string name = r.filename;
        m_lstDiffMd5.Add(r);
        m_totalUnpackSize += r.rawSize;
        if (r.HavePatch())
        {
            m_totalSize += r.PatchSize;
            Debugger.Log("patch file:{0}, patchsize:{1}, total:{2}", name, r.PatchSize, m_totalSize);
            CheckDownloadSizeOfFile(TmpPath(name) + BaseDef.PatchSuffix, r.PatchSize);
            if (!GameABInfoMgr.Instance.IsBaseABInPackage(r) && !File.Exists(BasePath(name)))
            {
                m_totalSize += r.PatchBaseSize;
                Debugger.Log("patch base file:{0}, patchsize:{1}, total:{2}", name, r.PatchBaseSize, m_totalSize);
                CheckDownloadSizeOfFile(TmpPath(name), r.PatchBaseSize);
            }
        }
        else
        {
            m_totalSize += r.compressSize;
            Debugger.Log("no patch file:{0},  size:{1}, total:{2}", name, r.compressSize, m_totalSize);
            CheckDownloadSizeOfFile(TmpPath(name), r.compressSize);
        }
        m_dicSvrMd5[name] = r;
    }

    /// <summary>Takes what an earlier run left in "abTmp" into account: a finished file of the right size, or a shorter partial one.</summary>
    private void CheckDownloadSizeOfFile(string file, long size)
    {
        string temp = file + BaseDef.DownloadSuffix;
        if (File.Exists(file))
        {
            long kept = FileHelper.GetFileSize(file);
            if (kept == size) m_totalSize -= size;
            else
            {
                FileHelper.DeleteFile(file);
                kept = 0;
                string err = Format("Downed abTmp File Size Err，file:{0}, Size:{1}", file, kept);
                Debugger.LogError(err);
                LuaSDKHelper.ReportErrorEvent(SDKEventID.DOWNED_ABTMP_FILE_ERR, err);
            }
            if (File.Exists(temp))
            {
                FileHelper.DeleteFile(temp);
                string err = Format("Exist .temp file，file:{0}, abTmp File Size:{1}", file, kept);
                Debugger.LogError(err);
                LuaSDKHelper.ReportErrorEvent(SDKEventID.DOWNEDFILE_HAVE_TEMP, err);
            }
        }
        else if (File.Exists(temp))
        {
            long partial = FileHelper.GetFileSize(temp);
            if (partial < size) m_totalSize -= partial;
            else
            {
                FileHelper.DeleteFile(temp);
                string err = Format("Downed .temp file size abnormal，file:{0}, Size:{1}, compress size:{2}", file, partial, size);
                Debugger.LogError(err);
                LuaSDKHelper.ReportErrorEvent(SDKEventID.TEMP_FILE_SIZE_ABNORMAL, err);
            }
        }
    }

    // ---- 9. mobile-data prompt ----

    private void AfterCalculateDiff()
    {
        Debugger.Log("需要下载的更新大小：{0}, 差异文件数量：{1}", m_totalSize, m_lstDiffMd5.Count);
        if (m_lstDiffMd5.Count == 0)
        {
            // Everything is in place (an earlier start was stopped after its last work): the
            // downloads are over, so the list no longer needs resuming.
            Preferences.DeleteKey(BaseDef.KEY_CACHE_HOTFIX_VERSION);
            WriteVersion();
            CallDone();
            return;
        }
        if (!AsksOnMobileData(m_totalSize, Util.IsWifi(), m_bNeedRetry))
        {
            LuaSDKHelper.ReportFrameEvent(SDKEventID.DOWNLOAD_PATCH_WIFI);
            RealDownloadPatch();
            return;
        }
        LuaSDKHelper.ReportFrameEvent(SDKEventID.DOWNLOAD_PATCH_DATA_TIPS);
        OpenConfirm(Format(Lang("lang_confirmdown"), Util.FormatByte(m_totalSize)), Lang("lang_continue"), RealDownloadPatch);
    }

    /// <summary>Whether an update of <paramref name="totalSize"/> bytes asks first: only off a local network, from the automatic-download size on, and not on a retry.</summary>
    internal static bool AsksOnMobileData(long totalSize, bool wifi, bool retry)
        => !(wifi || totalSize < BaseDef.AUTO_DOWNLOAD_SIZE || retry);

    // ---- 10. disk check and queueing ----

    private static long FreeDisk() => AvailableDiskSize?.Invoke() ?? SDKModule.Instance.GetAvailableDiskSize();

    private void RealDownloadPatch()
    {
        LuaSDKHelper.ReportFrameEvent(SDKEventID.DOWNLOAD_PATCH_DATA);
        long need = m_totalSize + m_totalUnpackSize;
        long free = FreeDisk();
        Debugger.Log("下载补丁，磁盘容量：{0}, 需要容量：{1}", free, need);
        if (free < need)
        {
            OpenConfirm(Format(Lang("lang_memLack"), Util.FormatByte(need - free), Util.FormatByte(FreeDisk())), Lang("lang_retry"), RealDownloadPatch);
            return;
        }
        Debugger.Log("确定下载补丁包,数量：{0}", m_lstDiffMd5.Count);
        ResetWorks();
        m_lockProgress ??= new object();
        m_strErrMsg = "";
        m_failedSize = 0;
        lock (ProgressLock) m_haveDownedSize = 0;
        m_lastDownedSize = 0;
        m_bNeedRetry = false;
        string tips = Lang("lang_updatingex");
        if (!Config.IsRelease()) tips += "(" + Util.FormatByte(m_totalSize) + ")";
        Progress(tips, true);

        string d = m_dataUrl.CurrUrl ?? "";
        foreach (var r in m_lstDiffMd5)
        {
            string name = r.filename;
            string key = name;
            if (r.HavePatch())
            {
                key = name + BaseDef.PatchSuffix;
                if (!File.Exists(BasePath(name)))
                {
                    if (GameABInfoMgr.Instance.IsBaseABInPackage(r))
                        AddWork(new UnpackLzma(name, PathDef.STREAMING_ASSETS_PATH + "/" + name, BasePath(name), null, OnUnpackFileEnd, BaseDef.MAX_FILE_SIZE), true);
                    else if (File.Exists(TmpPath(name)))
                        AddWork(new UnpackLzma(name, TmpPath(name), BasePath(name), null, OnUnpackFileEnd, BaseDef.MAX_FILE_SIZE), true); // downloaded already
                    else
                        AddWork(new Downloader(name, d + Esc(r.PatchBaseVer) + "/" + Esc(name), TmpPath(name), OnDownloadFileProgress, OnDownloadFileEnd), true);
                }
            }
            if (File.Exists(TmpPath(key)))
            {
                if (r.HavePatch()) AddWork(new MergeBsPatch(key, BasePath(name), DataPath(name), TmpPath(key), r.md5, OnMergeFileEnd, r.rawSize), false);
                else AddWork(new UnpackLzma(key, TmpPath(key), DataPath(name), r.md5, OnUnpackFileEnd, r.rawSize), true);
            }
            else
            {
                string url = d + Esc(r.version) + "/" + Esc(name) + (r.HavePatch() ? Esc(r.PatchBaseVer) : "");
                AddWork(new Downloader(key, url, TmpPath(key), OnDownloadFileProgress, OnDownloadFileEnd), false);
            }
        }
        m_fAccumStartTime = Time.unscaledTime;
        m_accumStartSize = 0;
        StartWork();
    }

    private static string Esc(string segment) => Uri.EscapeDataString(segment);

    // ---- 11. completions ----

    private void OnDownloadFileEnd(WorkBase work, ErrorCode code, string msg, byte[]? bytes)
    {
        string key = work.KEY;
        if (code != ErrorCode.SUCCESS)
        {
            IsFail = true;
            m_strErrMsg += msg + "\n";
            Debugger.LogError("下载热更文件失败：{0},msg:{1}", key, msg);
            return;
        }
        if (key.EndsWith(BaseDef.PatchSuffix, StringComparison.Ordinal))
        {
            string name = key[..^BaseDef.PatchSuffix.Length];
            Debugger.Log("OnDownloadFileEnd, merge patch, fileName:{0}, abName:{1}", key, name);
            m_dicSvrMd5.TryGetValue(name, out var rec);
            AddWork(new MergeBsPatch(key, BasePath(name), DataPath(name), TmpPath(key), rec?.md5, OnMergeFileEnd, rec?.rawSize ?? BaseDef.MAX_FILE_SIZE), false);
            return;
        }
        m_dicSvrMd5.TryGetValue(key, out var r);
        bool isBase = r != null && r.HavePatch();
        Debugger.Log("下载文件:{0}完成，解压加入队列.isPatchBase:{1}", key, isBase);
        // Every output is bounded: a bundle by its record's size, a patch base (whose size no record gives) by the file cap.
        if (isBase) AddWork(new UnpackLzma(key, TmpPath(key), BasePath(key), null, OnUnpackFileEnd, BaseDef.MAX_FILE_SIZE), true);
        else AddWork(new UnpackLzma(key, TmpPath(key), DataPath(key), r?.md5, OnUnpackFileEnd, r?.rawSize ?? BaseDef.MAX_FILE_SIZE), true);
    }

    private void OnUnpackFileEnd(WorkBase work, ErrorCode code, string msg, byte[]? bytes)
    {
        string key = work.KEY;
        if (code == ErrorCode.SUCCESS)
        {
            FileHelper.DeleteFile(TmpPath(key));
            return;
        }
        m_dicUnpackFailNum.TryGetValue(key, out int n);
        m_dicUnpackFailNum[key] = ++n;
        if (n < UNPACK_MAX_TRIES)
        {
            AddWork(work, true);
            return;
        }
        FileHelper.DeleteFile(TmpPath(key));
        m_dicUnpackFailNum.Remove(key);
        m_bNeedRetry = true;
        if (m_dicSvrMd5.TryGetValue(key, out var r)) m_failedSize += r.compressSize;
        LuaSDKHelper.ReportErrorEvent(SDKEventID.UNPACK_PATCH_FAIL, msg);
    }

    private void OnMergeFileEnd(WorkBase work, ErrorCode code, string msg, byte[]? bytes)
    {
        string key = work.KEY;
        if (code == ErrorCode.SUCCESS)
        {
            FileHelper.DeleteFile(TmpPath(key));
            return;
        }
        m_dicMergeFailNum.TryGetValue(key, out int n);
        m_dicMergeFailNum[key] = ++n;
        if (n < MERGE_MAX_TRIES)
        {
            AddWork(work, false);
            return;
        }
        string name = Path.GetFileNameWithoutExtension(key);
        FileHelper.DeleteFile(TmpPath(key));
        // The base may be what is wrong: drop it too, so the next pass gets a good one.
        FileHelper.DeleteFile(BasePath(name));
        if (m_dicSvrMd5.TryGetValue(name, out var r)) m_failedSize += r.PatchSize;
        m_dicMergeFailNum.Remove(key);
        m_bNeedRetry = true;
        LuaSDKHelper.ReportErrorEvent(SDKEventID.UNPACK_PATCH_FAIL, msg);
    }

    // ---- 12. progress and speed ----

    private void OnDownloadFileProgress(string key, float progress, int index, int count, int diff)
    {
        lock (ProgressLock)
        {
            m_haveDownedSize += diff;
            float now = Time.unscaledTime;
            float elapsed = now - m_fAccumStartTime;
            // A window of no measurable length gives no speed; the next chunk measures it.
            if ((m_accumStartSize == 0 || elapsed >= 1f) && elapsed > 0f)
            {
                m_fspeed = (m_haveDownedSize - m_accumStartSize) / elapsed;
                m_accumStartSize = m_haveDownedSize;
                m_fAccumStartTime = now;
            }
        }
    }

    public override void OnWorkProgress(float value)
    {
        long downed;
        lock (ProgressLock) downed = m_haveDownedSize;
        if (downed == m_lastDownedSize) return;
        m_lastDownedSize = downed;
        string text = Lang("lang_updating") + (m_fspeed > 1048576f
            ? Format(" {0}/{1} ({2:N2}MB/s)", Util.FormatByte(downed), Util.FormatByte(m_totalSize), m_fspeed / 1048576f)
            : Format(" {0}/{1} ({2:N2}KB/s)", Util.FormatByte(downed), Util.FormatByte(m_totalSize), m_fspeed / 1024f));
        Progress(text, true);
        float fraction = m_totalSize > 0 ? (float)Math.Min(1.0, (double)downed / m_totalSize) : 1f;
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_CHANGE, new object[] { fraction });
    }

    // ---- 13. end of a pass ----

    public override void OnWorkDone()
    {
        long downed = DownloadedSize;
        if (IsFail || m_bNeedRetry)
        {
            LuaSDKHelper.ReportErrorEvent(SDKEventID.DOWNLOAD_PATCH_FAIL, m_strErrMsg);
            Debugger.LogError("下载热更新资源失败，已下载:{0}，未下载:{1}, 失败:{2}, msg:{3}",
                Util.FormatByte(downed), Util.FormatByte(m_totalSize), Util.FormatByte(m_failedSize), m_strErrMsg);
            long left = Math.Max(0, m_totalSize + m_failedSize - downed);
            // A bundle that failed its md5 check after every try may be wrong in the list itself:
            // a start that comes back (the game closed in this dialog) fetches the list again, so a
            // mended release is seen. Continuing here goes on with the promoted list.
            bool recordFailed = m_bNeedRetry;
            if (recordFailed)
            {
                Preferences.DeleteKey(BaseDef.KEY_CACHE_HOTFIX_VERSION);
                Preferences.Save();
            }
            OpenConfirm(Format(Lang("lang_downloadfail"), Util.FormatByte(left)), Lang("lang_continue"), () =>
            {
                if (recordFailed) Preferences.SetString(BaseDef.KEY_CACHE_HOTFIX_VERSION, m_strNewVersion);
                CalDiffToDownload();
                LuaSDKHelper.ReportFrameEvent(SDKEventID.RETRY_DOWNLOAD_PATCH);
            });
        }
        else
        {
            Debugger.Log("热更完成");
            LuaSDKHelper.ReportFrameEvent(SDKEventID.DOWNLOAD_PATCH_SUCC);
            Preferences.DeleteKey(BaseDef.KEY_CACHE_HOTFIX_VERSION);
            Preferences.Save();
            WriteVersion();
            CallDone();
        }
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_END, Array.Empty<object>());
    }

    // ---- helpers ----

    private static string Lang(string key) => LanguageHelper.GetLanguageStr(key) ?? key;

    /// <summary>Formats with the invariant culture; a table text with broken placeholders shows with its values appended.</summary>
    private static string Format(string format, params object?[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(" ", args); }
    }

    private static void Progress(string text, bool showPercent) =>
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_TIPS, new object[] { text, showPercent });

    private void OpenRetry(string text, Action retry) =>
        UIModule.Instance.OpenView(CViewId.UpdateConfirmPanel, new object?[] { text, Lang("lang_retry"), Guard(retry) }!);

    /// <summary>A one-button <see cref="CommonConfirmPanel"/>: no cancel text, no cancel action.</summary>
    private void OpenConfirm(string text, string confirm, Action action) =>
        UIModule.Instance.OpenView(CViewId.CommonConfirmPanel, new object?[] { text, confirm, null, Guard(action), null }!);

    private static float Backoff(int attempt) => Math.Min(RetryMaxDelay, RetryBaseDelay * MathF.Pow(2, Math.Max(0, attempt - 1)));

    /// <summary>Runs the action after <paramref name="seconds"/> of unscaled time, unless a reset came first.</summary>
    private void After(float seconds, Action action)
    {
        var guarded = Guard(action);
        if (seconds <= 0) guarded();
        else CTimerMgr.Instance.AddTimer(guarded, seconds, 1, true);
    }

    /// <summary>
    /// Runs <paramref name="job"/> on the pool and its result on the main thread, unless a reset
    /// came first. A job that throws (out of memory included) is logged and ends in the list's
    /// retry dialog on the main thread: the launch never waits for a job that is gone.
    /// </summary>
    private void RunJob<T>(Func<T> job, Action<T> done)
    {
        int run = m_run;
        Relay.RunAsync(new RelayBase(), _ =>
        {
            T result;
            try
            {
                if (Interlocked.Exchange(ref FailNextJob, null) is { } injected) throw injected;
                result = job();
            }
            catch (Exception ex)
            {
                string error = ex.GetType().Name + ": " + ex.Message;
                Relay.QueueOnMainThread(new RelayBase(), _ =>
                {
                    if (run != m_run) return;
                    Debugger.LogError("hot update background job failed: {0}", error);
                    OpenMd5Retry();
                });
                return;
            }
            Relay.QueueOnMainThread(new RelayBase(), _ => { if (run == m_run) done(result); });
        });
    }

    /// <summary>Tests: makes the next background job of the update throw this.</summary>
    internal static Exception? FailNextJob;

    private Action Guard(Action action)
    {
        int run = m_run;
        return () => { if (run == m_run) action(); };
    }

    private T Guard<T>(T handler) where T : Delegate
    {
        int run = m_run;
        return handler switch
        {
            HandlerDef.CompletedTextHandler h => (T)(Delegate)new HandlerDef.CompletedTextHandler((c, m, t) => { if (run == m_run) h(c, m, t); }),
            HandlerDef.CompletedHandler h => (T)(Delegate)new HandlerDef.CompletedHandler((c, m, b) => { if (run == m_run) h(c, m, b); }),
            _ => throw new ArgumentException("unsupported handler", nameof(handler)),
        };
    }

    /// <summary>The version service's JSON reply; missing members read as empty.</summary>
    internal sealed class VersionReply
    {
        public string V = "", MiniV = "", TipsV = "", Content = "", Switch = "", ClientIp = "", Country = "", Url = "", Burl = "";
        public bool HasData;

        /// <summary>The reply, or null (logged) when the text is not a JSON object.</summary>
        public static VersionReply? Parse(string? text)
        {
            try
            {
                using var doc = JsonDocument.Parse(text ?? "");
                var root = doc.RootElement;
                if (root.ValueKind == JsonValueKind.Object)
                {
                    var r = new VersionReply
                    {
                        V = Str(root, "v"), MiniV = Str(root, "miniV"), TipsV = Str(root, "tipsV"), Content = Str(root, "content"),
                        Switch = Str(root, "switch"), ClientIp = Str(root, "client_ip"), Country = Str(root, "country"),
                    };
                    if (root.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object)
                    {
                        r.HasData = true;
                        r.Url = Str(data, "url");
                        r.Burl = Str(data, "burl");
                    }
                    return r;
                }
            }
            catch (JsonException ex)
            {
                Debugger.LogError("解析VersionInfo的JSon失败：{0}", ex.Message);
            }
            Debugger.LogWarning("Parse version info fail, content:{0}", text);
            return null;
        }

        private static string Str(JsonElement obj, string name)
        {
            if (!obj.TryGetProperty(name, out var v)) return "";
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString() ?? "",
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
                _ => "",
            };
        }
    }
}
