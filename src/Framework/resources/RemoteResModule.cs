using System.IO.Compression;
using System.Security.Cryptography;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// In-game download of the bundles the package does not ship (the remote list) or that are newer
/// than the package, into the persistent "abTmp" folder (second module). Requested downloads run
/// up to three at a time ahead of everything else; background downloads run one at a time, only
/// when the scripts switched them on, nothing else downloads and the game keeps 35 frames a
/// second. Every download alternates between the main and the backup update address.
/// <para>
/// A download that fails is tried again, alternating between the addresses, until it succeeds: its
/// callers are never answered false. Each download waits longer after each failure (doubling, at
/// most <see cref="MAX_RETRY_WAIT"/>), so a dead host is not hammered. Requests for a bundle that is
/// already downloading join it. A finished file is checked before anyone is told: its size
/// against the md5 list, and for a whole bundle the md5 of its unpacked content.
/// </para>
/// </summary>
/// <remarks>
/// Downloads are keyed by bundle name, a patch by name + ".patch". The base of a requested patch counts
/// as requested; background downloads that fail retry at the end of the wait queue. A partial ".temp"
/// file longer than the download is deleted before it resumes. The first failure is reported as
/// DOWNLOAD_REMOTE_FAIL (201003600) until the address changes; address switches 1, 11, 21… report
/// USE_BAK_DOWNLOAD_URL (101002800), and the background stops after 30.
/// </remarks>
public class RemoteResModule : ModuleBase<RemoteResModule>, IRemoteABDownload
{
    public enum DownloadState
    {
        None = 0,
        Downloading = 1,
        Paused = 2,
        Complete = 3,
    }

    /// <summary>Longest wait before a failed requested download is tried again, in seconds.</summary>
    public const float RETRY_INTERVAL = 10f;
    /// <summary>Requested downloads running at once.</summary>
    public const int MAX_LODING_CNT = 3;
    public const float DOWNLOAD_SPEED_INTERVAL = 2f;
    /// <summary>Wait after the second failure of a download; it doubles per failure up to <see cref="MAX_RETRY_WAIT"/>.</summary>
    public const float FIRST_BACKOFF = 0.5f;
    /// <summary>Longest wait of a download between two tries, in seconds.</summary>
    public const float MAX_RETRY_WAIT = 60f;
    /// <summary>Background downloads need at least this frame rate.</summary>
    public const int MIN_BACKGROUND_FPS = 35;
    /// <summary>Address switches after which background download is switched off.</summary>
    public const int MAX_AUTO_CHANGE_CNT = 30;

    /// <summary>Free bytes for downloads (tests replace it).</summary>
    internal static Func<long> AvailableDiskSize = static () => SDKModule.Instance.GetAvailableDiskSize();

    static RemoteResModule() =>
        EngineLoop.Resetting += static () => AvailableDiskSize = static () => SDKModule.Instance.GetAvailableDiskSize();

    private bool m_bAutoDownlod;
    private long m_iDownloadTotalSize;
    private long m_iDownloadedSize;
    private float m_fLastCalTime;
    private long m_iLastRecordSize;
    private float m_fDownloadSpeed;
    private DownloadState m_state = DownloadState.None;
    private readonly UrlToggle m_url = new(true);
    private readonly Dictionary<string, Downloader?> m_dicAllDownloader = new(StringComparer.Ordinal);
    private readonly List<Downloader> m_lstLoading = new();
    private readonly List<Downloader> m_lstJumpQueue = new();
    private readonly List<Downloader> m_lstLoaderQueue = new();
    private readonly List<Downloader> m_lstFailedQueue = new();
    private readonly Dictionary<string, List<HandlerDef.DownloadResult>> m_dicLoadedCallback = new(StringComparer.Ordinal);
    private int m_iChangeCnt;
    // Set while initialised: an engine reset (the game torn down) stops this module's downloads.
    private Action? m_onEngineReset;

    // Per downloader: failed attempts since it was last requested, and when it may run again (unscaled seconds).
    private readonly Dictionary<Downloader, (int Fails, float NotBefore)> m_tries = new();
    // Finished files whose check runs on the pool.
    private readonly List<(Downloader Work, System.Threading.Tasks.Task<string?> Check)> m_lstChecking = new();

    public DownloadState State => m_state;
    public long DownloadTotalSize => m_iDownloadTotalSize;
    public long DownloadedSize => m_iDownloadedSize;
    public float DownloadSpeed => m_fDownloadSpeed;
    public bool IsAutoDownloadRemoteRes() => m_bAutoDownlod;

    /// <summary>The address pair in use (main and backup update addresses).</summary>
    public UrlToggle Urls => m_url;

    internal IReadOnlyList<Downloader> Loading => m_lstLoading;
    internal IReadOnlyList<Downloader> JumpQueue => m_lstJumpQueue;
    internal IReadOnlyList<Downloader> WaitQueue => m_lstLoaderQueue;
    internal IReadOnlyList<Downloader> FailedQueue => m_lstFailedQueue;
    internal int ChangeCount => m_iChangeCnt;

    /// <summary>"abTmp"/name; a name that is not a bare file name never becomes a path.</summary>
    private static string TempPath(string name) => FileHelper.GetSafeChildPath(PathDef.TEMP_AB_PATH, name);

    public override void Init()
    {
        if (m_onEngineReset == null)
        {
            m_onEngineReset = UnInit;
            EngineLoop.Resetting += m_onEngineReset;
        }
        RemoteABDownload.Current = this;
        if (!Config.RemoteRes) m_state = DownloadState.Complete;
        Directory.CreateDirectory(PathDef.TEMP_AB_PATH);
        Directory.CreateDirectory(PathDef.BASE_DATA_PATH);
        InitDownloadURL();
        if (m_state == DownloadState.None)
        {
            m_iDownloadTotalSize = 0;
            m_state = DownloadState.Downloading;
            var collector = CTimeCollector.Create("处理远程资源列表");
            bool queued = false;
            foreach (var info in GameABInfoMgr.Instance.GetLocalABFileInfo().Values)
            {
                if (!info.IsRemoteAB || File.Exists(PathDef.UNPACK_DATA_PATH + "/" + info.filename)) continue;
                try { queued |= NewRemoteResLoader(info, true); }
                catch (Exception ex) { Debugger.LogError("NewRemoteResLoader exception, abName:{0}, msg:{1}", info.filename, ex.Message); }
            }
            collector.Stop("远程资源列表文件处理完成", 0);
            if (!queued && m_lstJumpQueue.Count == 0) m_state = DownloadState.Complete;
            else SortWaitQueue(GameABInfoMgr.Instance.GetRemoteResArray());
            m_bAutoDownlod = false;
        }
        base.Init();
    }

    /// <summary>Brings the downloads of the first listed bundles to the head of the wait queue, each bundle's base before its patch.</summary>
    private void SortWaitQueue(string[] order)
    {
        int moved = 0;
        var q = m_lstLoaderQueue;
        for (int e = order.Length - 1; e >= 0 && moved < q.Count; e--)
        {
            string entry = order[e];
            if (entry.Length == 0) continue;
            for (int i = q.Count - 1; i >= moved; i--)
            {
                var d = q[i];
                if (d.KEY == entry || (d is PatchDownloader && d.KEY.StartsWith(entry, StringComparison.Ordinal)))
                {
                    q.RemoveAt(i);
                    q.Insert(0, d);
                    moved++;
                    i++; // the one that stood before it is now at the same position
                }
            }
        }
    }

    public void InitDownloadURL()
    {
        var cfg = Config.Instance;
        string main = cfg?.UpdateUrl ?? "", bak = cfg?.UpdateUrlBak ?? "";
        Debugger.Log("RemoteResModule, init url, mainurl:{0}, bakurl:{1}", main, bak);
        m_url.SetURL(main, bak);
    }

    public static string GenerateUpdateUrl(string baseUrl, string name, string? version)
    {
        if (string.IsNullOrEmpty(version)) version = GameABInfoMgr.Instance.GetAssetBundleVersion(name);
        return string.Format("{0}{1}/{2}", baseUrl, Uri.EscapeDataString(version), Uri.EscapeDataString(name));
    }

    /// <summary>Makes the downloads of one record; true when one was queued.</summary>
    public bool NewRemoteResLoader(ABFileRTInfo info, bool automatic)
    {
        info.CheckVersionFields(); // the versions become parts of the download URLs
        string name = info.filename;
        string target = TempPath(name);
        string baseUrl = m_url.CurrUrl ?? "";
        if (info.HavePatch())
        {
            bool basePresent = File.Exists(PathDef.BASE_DATA_PATH + "/" + name) || File.Exists(target);
            bool baseQueued = false;
            if (!basePresent)
            {
                m_iDownloadTotalSize += info.PatchBaseSize;
                if (GameABInfoMgr.Instance.IsBaseABInPackage(info) && FileHelper.CopyAssetsFileTo(PathDef.STREAMING_ASSETS_PATH + "/" + name, target))
                {
                    m_iDownloadedSize += info.PatchBaseSize;
                }
                else
                {
                    var baseDl = new Downloader(name, GenerateUpdateUrl(baseUrl, name, info.PatchBaseVer), target, OnDownloadFileProgress, OnDownloadFileEnd)
                    {
                        NeedDownSize = info.PatchBaseSize,
                    };
                    AddtoQueue(name, baseDl, automatic);
                    CheckTempFileSize(target, info.PatchBaseSize);
                    baseQueued = true;
                }
            }
            string patchTarget = target + BaseDef.PatchSuffix;
            if (File.Exists(patchTarget)) return baseQueued;
            m_iDownloadTotalSize += info.PatchSize;
            var patchDl = new PatchDownloader(name + BaseDef.PatchSuffix,
                GenerateUpdateUrl(baseUrl, name + info.PatchBaseVer, info.version), patchTarget,
                basePresent ? "" : target, OnDownloadFileProgress, OnDownloadFileEnd)
            {
                NeedDownSize = info.PatchSize,
            };
            AddtoQueue(patchDl.KEY, patchDl, automatic);
            CheckTempFileSize(patchTarget, info.PatchSize);
            return true;
        }
        if (File.Exists(target)) return false;
        m_iDownloadTotalSize += info.compressSize;
        var dl = new Downloader(name, GenerateUpdateUrl(baseUrl, name, info.version), target, OnDownloadFileProgress, OnDownloadFileEnd)
        {
            NeedDownSize = info.compressSize,
        };
        AddtoQueue(name, dl, automatic);
        CheckTempFileSize(target, info.compressSize);
        return true;
    }

    public void AddtoQueue(string key, Downloader d, bool automatic)
    {
        if (automatic) m_lstLoaderQueue.Add(d);
        else m_lstJumpQueue.Insert(0, d);
        m_dicAllDownloader[key] = d;
    }

    public void DealJumpQueue(Downloader d)
    {
        if (m_lstLoaderQueue.Remove(d)) m_lstJumpQueue.Insert(0, d);
    }

    /// <summary>A partial file longer than the download is deleted; a shorter one counts as downloaded and is resumed.</summary>
    public void CheckTempFileSize(string target, long size)
    {
        string temp = target + BaseDef.DownloadSuffix;
        long len = FileHelper.GetFileSize(temp);
        if (len < 0) len = 0;
        if (len > size)
        {
            Debugger.Log("partial file longer than the download, restarting: {0} ({1} > {2})", temp, len, size);
            FileHelper.DeleteFile(temp);
        }
        else m_iDownloadedSize += len;
    }

    /// <summary>Points a downloader made for the other address at the current one; true when it was changed.</summary>
    public bool CheckDownloaderUrl(Downloader d)
    {
        string current = m_url.CurrUrl ?? "";
        if (d.URL.StartsWith(current, StringComparison.Ordinal)) return false;
        d.ResetURL(Rebase(d.URL, m_url.LastUrl, current), true);
        return true;
    }

    private static string Rebase(string url, string? from, string to) =>
        !string.IsNullOrEmpty(from) && url.StartsWith(from, StringComparison.Ordinal) ? to + url[from.Length..] : url;

    public void SafeRunDownloader(Downloader d)
    {
        try { d.Run(); }
        catch (Exception ex)
        {
            Debugger.LogError("SafeRunDownloader exception, key:{0}, msg:{1}", d.KEY, ex.Message);
            if (ex.Message.Contains("Disk full", StringComparison.OrdinalIgnoreCase))
            {
                CallScript(LuaEventDefine.DISK_STORAGE_LACK);
                AutoDownloadRemoteRes(false);
            }
        }
    }

    public override void Update(float dt)
    {
        if (m_state != DownloadState.Downloading) return;

        for (int i = m_lstLoading.Count - 1; i >= 0; i--)
        {
            if (i >= m_lstLoading.Count) continue;
            var d = m_lstLoading[i];
            if (!d.IsFinish) d.Update();
        }
        PollChecks();
        if (m_lstLoading.Count == 0 && m_lstJumpQueue.Count == 0 && m_lstLoaderQueue.Count == 0 && m_lstFailedQueue.Count == 0 && m_lstChecking.Count == 0)
        {
            Debugger.Log("全部下载完成！");
            m_state = DownloadState.Complete;
            CallScript(LuaEventDefine.RES_DOWNLOAD_COMPLETE);
            return;
        }

        float now = Time.unscaledTime;
        for (int i = 0; i < m_lstJumpQueue.Count && m_lstLoading.Count < MAX_LODING_CNT;)
        {
            var d = m_lstJumpQueue[i];
            if (!d.IsReady()) { i++; continue; }
            if (!StorageAllows(d)) return;
            bool changed = CheckDownloaderUrl(d);
            Debugger.Log("开始插队下载:{0}, isChange:{1}", d.URL, changed);
            SafeRunDownloader(d);
            m_lstLoading.Add(d);
            m_lstJumpQueue.RemoveAt(i);
        }

        // Failed requested downloads go back to the end of the jump queue once their wait is over.
        for (int i = 0; i < m_lstFailedQueue.Count;)
        {
            var d = m_lstFailedQueue[i];
            if (!d.IsReady() || (m_tries.TryGetValue(d, out var t) && t.NotBefore > now)) { i++; continue; }
            Debugger.Log("失败队列放进插队队列后面:{0}", d.URL);
            m_lstFailedQueue.RemoveAt(i);
            m_lstJumpQueue.Add(d);
        }

        if (m_bAutoDownlod && m_lstLoading.Count == 0 && m_lstChecking.Count == 0 && GameMain.CurrFps >= MIN_BACKGROUND_FPS)
        {
            for (int i = 0; i < m_lstLoaderQueue.Count; i++)
            {
                var d = m_lstLoaderQueue[i];
                if (!d.IsReady()) continue;
                if (!StorageAllows(d)) return;
                CheckDownloaderUrl(d);
                SafeRunDownloader(d);
                m_lstLoading.Add(d);
                m_lstLoaderQueue.RemoveAt(i);
                break;
            }
        }
    }

    /// <summary>Free storage must hold twice the download; otherwise the scripts hear of it and nothing starts this frame.</summary>
    private bool StorageAllows(Downloader d)
    {
        long free = AvailableDiskSize();
        if (free >= 2L * d.NeedDownSize) return true;
        CallScript(LuaEventDefine.DISK_STORAGE_LACK);
        return false;
    }

    private static void CallScript(LuaEventDefine id)
    {
        try { LuaEventMgr.Instance.CallFunc(id); }
        catch (Exception ex) { Debugger.LogError("RemoteResModule script event {0} failed: {1}\n{2}", id, ex.Message, ex.StackTrace); }
    }

    public void OnDownloadFileProgress(string key, float progress, int downloaded, int total, int newBytes)
    {
        m_iDownloadedSize += newBytes;
        float now = Time.unscaledTime;
        if (m_fLastCalTime == 0)
        {
            m_fLastCalTime = now;
            m_iLastRecordSize = m_iDownloadedSize;
        }
        else if (now - m_fLastCalTime > DOWNLOAD_SPEED_INTERVAL)
        {
            m_fDownloadSpeed = (m_iDownloadedSize - m_iLastRecordSize) / (now - m_fLastCalTime);
            m_fLastCalTime = now;
            m_iLastRecordSize = m_iDownloadedSize;
        }
    }

    public void OnDownloadFileEnd(WorkBase work, ErrorCode code, string msg, byte[]? bytes)
    {
        if (work is not Downloader d) return;
        if (code == ErrorCode.SUCCESS)
        {
            Debugger.Log("OnDownloadFileEnd, file:{0}", d.KEY);
            m_lstLoading.Remove(d);
            m_lstChecking.Add((d, StartCheck(d)));
            return;
        }
        OnDownloadFailed(d, code, msg);
    }

    /// <summary>Checks a landed file on the pool: its size, and for a whole bundle the md5 of its content. Answers the fault, or none.</summary>
    private System.Threading.Tasks.Task<string?> StartCheck(Downloader d)
    {
        string name = d.KEY.EndsWith(BaseDef.PatchSuffix, StringComparison.Ordinal) ? d.KEY[..^BaseDef.PatchSuffix.Length] : d.KEY;
        var info = GameABInfoMgr.Instance.GetLocalABFileInfo().GetValueOrDefault(name);
        string path = TempPath(d.KEY);
        long size = d.NeedDownSize;
        string? md5 = info != null && !info.HavePatch() && d is not PatchDownloader ? info.md5 : null;
        long rawSize = md5 != null && info!.rawSize > 0 ? info.rawSize : -1;
        return System.Threading.Tasks.Task.Run(() => CheckFile(path, size, md5, rawSize));
    }

    /// <summary>The size, then the md5 of the gunzipped content, read no further than <paramref name="rawSize"/> bytes when that is known.</summary>
    internal static string? CheckFile(string path, long size, string? md5, long rawSize = -1)
    {
        try
        {
            var fi = new FileInfo(path);
            if (!fi.Exists) return "file missing: " + path;
            if (size > 0 && fi.Length != size) return string.Format("size {0} instead of {1}: {2}", fi.Length, size, path);
            if (string.IsNullOrEmpty(md5)) return null;
            using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var gz = new GZipStream(input, CompressionMode.Decompress);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            var buf = new byte[1 << 16];
            long total = 0;
            for (int n; (n = gz.Read(buf, 0, buf.Length)) > 0;)
            {
                total += n;
                if (rawSize >= 0 && total > rawSize)
                    return string.Format("content passes the {0} bytes of its record: {1}", rawSize, path);
                hash.AppendData(buf, 0, n);
            }
            string got = Md5Helper.CalcMd5StringFromHash(hash.GetHashAndReset());
            return got == md5 ? null : string.Format("md5 {0} instead of {1}: {2}", got, md5, path);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return "check failed: " + ex.Message;
        }
    }

    private void PollChecks()
    {
        for (int i = m_lstChecking.Count - 1; i >= 0; i--)
        {
            var (d, check) = m_lstChecking[i];
            if (!check.IsCompleted) continue;
            m_lstChecking.RemoveAt(i);
            string? fault = check.Result;
            if (fault != null)
            {
                Debugger.LogError("downloaded file refused, key:{0}, {1}", d.KEY, fault);
                DeleteDownloadedFile(TempPath(d.KEY));
                OnDownloadFailed(d, ErrorCode.ERROR, fault);
                continue;
            }
            Debugger.Log("下载完成:{0}，下载中:{1},插队:{2},失败：{3}", d.KEY, m_lstLoading.Count, m_lstJumpQueue.Count, m_lstFailedQueue.Count);
            d.Dispose();
            m_tries.Remove(d);
            if (m_dicAllDownloader.TryGetValue(d.KEY, out var registered) && ReferenceEquals(registered, d)) m_dicAllDownloader[d.KEY] = null;
            Answer(d.KEY, true);
        }
    }

    private void Answer(string key, bool ok)
    {
        if (!m_dicLoadedCallback.Remove(key, out var callbacks)) return;
        foreach (var cb in callbacks)
        {
            try { cb(ok); }
            catch (Exception ex) { Debugger.LogError("RemoteResModule callback of {0} failed: {1}\n{2}", key, ex.Message, ex.StackTrace); }
        }
    }

    private void OnDownloadFailed(Downloader d, ErrorCode code, string msg)
    {
        Debugger.Log("下载失败尝试重下:{0},{1},{2}", d.KEY, code, msg);
        string url = d.URL;
        string current = m_url.CurrUrl ?? "";
        if (m_iChangeCnt == 0)
            LuaSDKHelper.ReportErrorEvent(SDKEventID.DOWNLOAD_REMOTE_FAIL, msg + ",url:" + url);

        // Wanted: a caller waits on it, or on the patch this base is for.
        bool wanted = m_dicLoadedCallback.ContainsKey(d.KEY) ||
                      (d is not PatchDownloader && m_dicLoadedCallback.ContainsKey(d.KEY + BaseDef.PatchSuffix));
        m_tries.TryGetValue(d, out var tries);
        tries.Fails++;
        tries.NotBefore = Time.unscaledTime + RetryWait(tries.Fails);
        m_tries[d] = tries;

        if (!url.StartsWith(current, StringComparison.Ordinal))
        {
            // Made for the other address: try the current one at once.
            d.RestryWithNewURL(Rebase(url, m_url.LastUrl, current), true);
            if (!m_lstLoading.Contains(d)) m_lstLoading.Add(d);
            return;
        }
        m_url.NextUrl();
        m_iChangeCnt++;
        if (m_iChangeCnt % 10 == 1)
            LuaSDKHelper.ReportMsgEvent(SDKEventID.USE_BAK_DOWNLOAD_URL, m_iChangeCnt.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (m_iChangeCnt > MAX_AUTO_CHANGE_CNT && m_bAutoDownlod)
        {
            Debugger.Log("自动下载状态切换，new:{0}", false);
            m_bAutoDownlod = false;
        }
        d.ResetURL(Rebase(url, current, m_url.CurrUrl ?? ""), true);
        m_lstLoading.Remove(d);
        if (wanted) m_lstFailedQueue.Insert(0, d);
        else m_lstLoaderQueue.Add(d);
    }

    /// <summary>The wait before the next try after <paramref name="fails"/> failures: none after the first, then 0.5 s doubling up to <see cref="MAX_RETRY_WAIT"/>.</summary>
    internal static float RetryWait(int fails) =>
        fails <= 1 ? 0 : Math.Min(MAX_RETRY_WAIT, FIRST_BACKOFF * (1 << Math.Min(fails - 2, 16)));

    /// <summary>
    /// Fetches a bundle now. The callback gets true once the file (the patch for a patched bundle)
    /// is in "abTmp", at once when it already is. A failed download is tried again, alternating the
    /// addresses, until it succeeds, so the callback never gets false. A request for a bundle
    /// already being fetched joins it. False (callback never called) for a name that is not a bare
    /// file name, has no record, or whose record's versions are not in the version form.
    /// </summary>
    public bool DownloadRemoteAB(string abName, HandlerDef.DownloadResult onDone)
    {
        try
        {
            if (!FileHelper.IsBareFileName(abName)) throw new ArgumentException("not a plain bundle file name");
            var info = GameABInfoMgr.Instance.GetABFileInfo(abName) ?? throw new InvalidOperationException("no record in the md5 list");
            info.CheckVersionFields();
            bool havePatch = info.HavePatch();
            string key = havePatch ? abName + BaseDef.PatchSuffix : abName;
            if (File.Exists(TempPath(key)) && !IsChecking(key))
            {
                onDone(true);
                return true;
            }
            Debugger.Log("指定下载AB:{0}, havePatch:{1},downloadName:{2}", abName, havePatch, key);
            if (m_dicLoadedCallback.TryGetValue(key, out var waiting))
            {
                Debugger.Log("DownloadRemoteAB, {0} is already downloading; the request joins it", abName);
                waiting.Add(onDone);
                return true;
            }
            if (m_url.MainUrl == null) InitDownloadURL();
            m_dicLoadedCallback[key] = new List<HandlerDef.DownloadResult> { onDone };
            m_state = DownloadState.Downloading;
            if (m_dicAllDownloader.TryGetValue(key, out var d) && d != null)
            {
                m_tries.Remove(d);
                if (m_lstFailedQueue.Remove(d)) m_lstJumpQueue.Insert(0, d);
                else DealJumpQueue(d);
                if (havePatch && m_dicAllDownloader.TryGetValue(abName, out var b) && b != null)
                {
                    m_tries.Remove(b);
                    if (m_lstFailedQueue.Remove(b)) m_lstJumpQueue.Insert(0, b);
                    else DealJumpQueue(b);
                }
            }
            else if (!IsChecking(key))
            {
                NewRemoteResLoader(info, false);
            }
            return true;
        }
        catch (Exception ex)
        {
            Debugger.LogError("DownloadRemoteAB 发生异常,abName:{0}, msg:{1}", abName, ex.Message);
            return false;
        }
    }

    private bool IsChecking(string key)
    {
        foreach (var (d, _) in m_lstChecking)
            if (d.KEY == key) return true;
        return false;
    }

    public void AutoDownloadRemoteRes(bool flag)
    {
        if (m_state == DownloadState.Complete) return;
        if (flag != m_bAutoDownlod) Debugger.Log("自动下载状态切换，new:{0}", flag);
        m_iChangeCnt = 0;
        m_bAutoDownlod = flag;
    }

    public void DeleteDownloadedFile(string path)
    {
        if (!File.Exists(path)) return;
        long len = FileHelper.GetFileSize(path);
        FileHelper.DeleteFile(path);
        Debugger.Log("重新下载资源，m_iDownloadedSize:{0}, tmpSize:{1}, ab:{2}", m_iDownloadedSize, len, path);
        m_iDownloadedSize -= len;
    }

    /// <summary>
    /// The module is torn down (a restart from the settings, or the engine reset when the game
    /// goes): every download stops as <see cref="StopAndClear"/> stops it, so none of this session
    /// goes on writing into the next one or calls back into it. A partial file stays and the next
    /// <see cref="Init"/> resumes it, with the queues built from the md5 list of that start.
    /// </summary>
    public override void UnInit()
    {
        if (m_onEngineReset != null)
        {
            EngineLoop.Resetting -= m_onEngineReset;
            m_onEngineReset = null;
        }
        StopAndClear();
        base.UnInit();
    }

    /// <summary>
    /// The repair's stop: every download is disposed (its request aborted, its file closed) and the
    /// queues, callers and downloaders are forgotten; the next Init or request starts over.
    /// </summary>
    public void StopAndClear()
    {
        foreach (var d in m_lstLoading) d.Dispose();
        foreach (var (d, _) in m_lstChecking) d.Dispose();
        // Queued ones hold no running request, but a failed one may still hold its closed handler.
        foreach (var d in m_dicAllDownloader.Values) d?.Dispose();
        m_lstLoading.Clear();
        m_lstChecking.Clear();
        m_dicLoadedCallback.Clear();
        m_lstJumpQueue.Clear();
        m_lstLoaderQueue.Clear();
        m_lstFailedQueue.Clear();
        m_tries.Clear();
        // Their downloaders are disposed: a later request makes new ones.
        m_dicAllDownloader.Clear();
        m_iDownloadedSize = 0;
        m_state = DownloadState.None;
    }

    public void DebugDownloadList()
    {
        Debugger.Log("==========下载中的队列==========");
        foreach (var d in m_lstLoading) Debugger.Log(d.KEY);
        Debugger.Log("==========插队中的队列==========");
        foreach (var d in m_lstJumpQueue) Debugger.Log(d.KEY);
        Debugger.Log("==========等待下载的队列==========");
        foreach (var d in m_lstLoaderQueue) Debugger.Log(d.KEY);
        Debugger.Log("==========下载失败的队列==========");
        foreach (var d in m_lstFailedQueue) Debugger.Log(d.KEY);
        Debugger.Log("=================================");
    }
}
