using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Loads one bundle file for the load module, which keeps one loader per bundle in flight and
/// lets later requests join it. The file is a ready file under the persistent "data" folder, a
/// copy of the packaged gzip file unpacked on a pool thread, or an in-game download (optionally
/// a bsdiff patch against a base). Every made file goes through a temporary name and its md5 is
/// checked before it is renamed into place; the container's own checksums are checked when it is
/// opened. A file that cannot be made or opened is made again at most twice.
/// </summary>
public sealed class BundleLoader : Loader
{
    public enum LoadWay
    {
        CopyFromApk = 0,
        Unpack = 1,
        Data = 2,
        Download = 3,
    }

    public const int MaxReloadTms = 2;
    /// <summary>Copies of deleted bundle files kept per file while the file log is on.</summary>
    public const int MaxKeptCopies = 3;

    internal const string DISK_LACK = "检测到磁盘空间不足，abname:{0}, diskSize:{1}";
    internal const string RELOAD = "重新加载{0}第{1}次, loadway:{2}";
    internal const string RELOAD_LIMIT = "重新加载{0}超过次数，加载失败";
    internal const string UNPACK_FAIL = "解压ab失败，error:{0}";
    internal const string UPDATE_ERROR = "BundleLoader update exception, AvailableDiskSize:{0}, msg:{1},\n stack:{2}";

    private AssetBundleCreateRequest? m_abRequest;
    private CompressRequest? m_unpackRequest;
    private int m_iRefCount;
    private readonly List<string> m_lstDepAbNames = new();
    private readonly List<LoadedCallback> m_onABLoaded = new();
    private string m_strBundleName = "";
    private string m_strBundlePath = "";
    private string m_strLoadPath = "";
    private int m_reloadTms;
    private LoadWay m_loadWay = LoadWay.Data;
    private bool m_havePatch;
    // Bumped by every reset: a download answer or a deferred step captured under an older value
    // belongs to an earlier use of this (pooled) loader and is dropped.
    private int m_generation;
    // Waiting for an unpack job of the same bundle, started by an earlier loader, to end.
    private bool m_waitJob;

    // The unpack or patch job of each bundle still running: a bundle gets one at a time.
    private static readonly Dictionary<string, CompressRequest> s_jobs = new(StringComparer.Ordinal);
    // Bundles whose last load stopped for lack of disk space: their bundle-less entry is not an
    // answer for later requests, which load again.
    private static readonly HashSet<string> s_diskLack = new(StringComparer.Ordinal);

    /// <summary>Whether the file log is on (deleted bundle files are then kept as stamped copies).</summary>
    public static Func<bool> FileLogEnabled = static () => GameMain.WriteLogFile;

    /// <summary>Free disk bytes; the host figure unless a test replaces it.</summary>
    internal static Func<long> AvailableDiskSize = static () => SDKModule.Instance.GetAvailableDiskSize();

    static BundleLoader() => EngineLoop.Resetting += static () =>
    {
        s_jobs.Clear();
        s_diskLack.Clear();
        AvailableDiskSize = static () => SDKModule.Instance.GetAvailableDiskSize();
        FileLogEnabled = static () => GameMain.WriteLogFile;
    };

    public BundleLoader() : base(LoaderType.BUNDLE) { }

    public string BundleName => m_strBundleName;
    public LoadWay Way => m_loadWay;
    public int RefCount => m_iRefCount;
    public int ReloadTimes => m_reloadTms;

    /// <summary>The bundle's last load stopped for lack of disk space; a new request loads it again.</summary>
    public static bool IsStoppedForDiskSpace(string name) => s_diskLack.Contains(name);

    internal static void ForgetDiskLack(string name) => s_diskLack.Remove(name);

    public void Init(string path, string strName, string[]? dependencies, LoadedCallback? onloaded, bool async)
    {
        base.Init(path, null, async);
        m_strBundleName = strName;
        m_strBundlePath = PathDef.UNPACK_DATA_PATH + "/" + strName;
        InitLoadWay();
        m_iRefCount = 1;
        m_onABLoaded.Clear();
        if (onloaded != null) m_onABLoaded.Add(onloaded);
        InitDependencies(dependencies);
    }

    private void InitDependencies(string[]? dependencies)
    {
        m_lstDepAbNames.Clear();
        if (dependencies == null) return;
        var pool = ABCachePool.Instance;
        foreach (var d in dependencies)
            if (!pool.IsExistCache(d)) m_lstDepAbNames.Add(d);
    }

    public void AddLoadedCallback(LoadedCallback? onloaded)
    {
        if (onloaded != null) m_onABLoaded.Add(onloaded);
        m_iRefCount++;
    }

    public void AddReferenced() => m_iRefCount++;

    public override bool IsPrepareToLoad()
    {
        var pool = ABCachePool.Instance;
        foreach (var d in m_lstDepAbNames)
            if (!pool.IsExistCache(d)) return false;
        return true;
    }

    private void InitLoadWay()
    {
        m_havePatch = false;
        var info = GameABInfoMgr.Instance;
        if (File.Exists(m_strBundlePath) && info.CheckAbFile(m_strBundlePath, m_strBundleName))
        {
            m_loadWay = LoadWay.Data;
            m_path = m_strLoadPath = m_strBundlePath;
        }
        else if (info.IsABNeedDownloadInGame(m_strBundleName))
        {
            m_loadWay = LoadWay.Download;
            m_havePatch = info.HavePatch(m_strBundleName);
        }
        else
        {
            m_loadWay = LoadWay.CopyFromApk;
            m_path = m_strLoadPath = PathDef.STREAMING_ASSETS_PATH + "/" + m_strBundleName;
        }
        Debugger.Log("InitLoadWay:{0}, loadway:{1}, asyn:{2}, havePatch:{3}", m_strBundleName, m_loadWay, m_async, m_havePatch);
    }

    public override void Load()
    {
        if (m_state == LoaderState.LOADING) Debugger.LogError("BundleLoader, {0} is loaded twice", m_strBundleName);
        base.Load();
        LoadByWay();
    }

    private void LoadByWay()
    {
        if (m_loadWay == LoadWay.Data) { DealUnpackAndLoad(); return; }
        // A job of an earlier loader may still write this bundle's files: wait for its end.
        if (s_jobs.TryGetValue(m_strBundleName, out var running))
        {
            if (!running.isDone) { m_waitJob = true; return; }
            s_jobs.Remove(m_strBundleName);
        }
        if (m_loadWay == LoadWay.CopyFromApk && !File.Exists(m_strLoadPath))
        {
            // In neither the data folder nor the package: nothing to make, and a retry would not change that.
            Debugger.LogError("BundleLoader, no bundle file:{0}", m_strLoadPath);
            OnLoaded(null);
            return;
        }
        long disk = AvailableDiskSize();
        if (!GameABInfoMgr.Instance.HaveEnoughStorage(m_strBundleName, disk))
        {
            Debugger.LogError(DISK_LACK, m_strBundleName, disk);
            HandleDiskFull();
            return;
        }
        if (m_loadWay == LoadWay.Download) { DealRemoteResDownload(); return; }
        try
        {
            if (FileHelper.CopyAssetToTempPath(m_strLoadPath, out var copy)) m_strLoadPath = copy;
        }
        catch (Exception ex)
        {
            Debugger.LogError("CopyAssetToTempPath exception, AvailableDiskSize:{0}, msg:{1},\n stack:{2}", AvailableDiskSize(), ex.Message, ex.StackTrace);
            if (IsDiskFull(ex)) { HandleDiskFull(); return; }
        }
        DealUnpackAndLoad();
    }

    private static bool IsDiskFull(Exception ex) => ex.Message.ToLowerInvariant().Contains("disk full");

    /// <summary>
    /// Stopped for lack of disk space: tells the scripts (<c>DISK_STORAGE_LACK</c>), answers every
    /// joined request with an entry without a bundle, and marks the bundle so that the next request
    /// loads it again instead of taking that entry.
    /// </summary>
    private void HandleDiskFull()
    {
        try { LuaEventMgr.Instance.CallFunc(LuaEventDefine.DISK_STORAGE_LACK); }
        catch (Exception ex) { Debugger.LogError(CALLBACK_ERROR, ex.Message, ex.StackTrace); }
        string name = m_strBundleName;
        OnLoaded(null);
        s_diskLack.Add(name);
    }

    private void DealRemoteResDownload()
    {
        m_state = LoaderState.DOWNLOADING;
        int generation = m_generation;
        bool offered = RemoteABDownload.Current.DownloadRemoteAB(m_strBundleName, ok =>
        {
            if (generation == m_generation) OnDownloadComplete(ok);
        });
        if (!offered)
        {
            Debugger.LogError("BundleLoader, the remote download is not available, abname:{0}", m_strBundleName);
            OnLoaded(null);
        }
    }

    public void OnDownloadComplete(bool result)
    {
        if (m_state != LoaderState.DOWNLOADING) return;
        if (!result)
        {
            Debugger.LogError("设计上不应该走到这里，下载成功才会回调");
            OnLoaded(null);
            return;
        }
        m_state = LoaderState.LOADING;
        m_strLoadPath = string.Format("{0}/{1}", PathDef.TEMP_AB_PATH, m_strBundleName);
        DealUnpackAndLoad();
    }

    private void DealUnpackAndLoad()
    {
        if (m_loadWay == LoadWay.Data)
        {
            if (m_async)
            {
                m_abRequest = AssetBundle.LoadFromFileAsync(m_strLoadPath, 0, BaseDef.AB_ENCRYPT_OFFSET);
                return;
            }
            AssetBundle? bundle = null;
            try { bundle = AssetBundle.LoadFromFile(m_strLoadPath, 0, BaseDef.AB_ENCRYPT_OFFSET); }
            catch (Exception ex) { Debugger.LogException("DealUnpackAndLoad 同步,", ex); }
            if (bundle == null) Reload(false);
            else OnLoaded(bundle);
            return;
        }
        var record = GameABInfoMgr.Instance.GetABFileInfo(m_strBundleName);
        string? md5 = record?.md5;
        // The record's size bounds what the unpack or patch may write; without a record the file cap does.
        long rawSize = record is { rawSize: > 0 } ? record.rawSize : -1;
        m_unpackRequest = m_havePatch
            ? CompressRequest.CreateDecompressAndMerge(m_strBundleName, md5, rawSize)
            : CompressRequest.CreateDecompress(m_strLoadPath, m_strBundlePath, md5, rawSize < 0 ? BaseDef.MAX_FILE_SIZE : rawSize);
        s_jobs[m_strBundleName] = m_unpackRequest;
    }

    public override void Update(float dt)
    {
        if (m_state != LoaderState.LOADING) return;
        try
        {
            if (m_waitJob)
            {
                if (s_jobs.TryGetValue(m_strBundleName, out var running) && !running.isDone) return;
                m_waitJob = false;
                s_jobs.Remove(m_strBundleName);
                // The earlier job may have made the ready file meanwhile.
                InitLoadWay();
                LoadByWay();
                return;
            }
            var unpack = m_unpackRequest;
            if (m_abRequest == null && unpack != null && unpack.isDone)
            {
                m_unpackRequest = null;
                unpack.Dispose();
                if (s_jobs.TryGetValue(m_strBundleName, out var mine) && ReferenceEquals(mine, unpack)) s_jobs.Remove(m_strBundleName);
                if (!unpack.isSuccess)
                {
                    Debugger.LogError(UNPACK_FAIL, unpack.error);
                    Reload(false);
                    return;
                }
                string tmp = string.Format("{0}/{1}", PathDef.TEMP_AB_PATH, m_strBundleName);
                FileHelper.DeleteFile(tmp);
                if (m_havePatch) FileHelper.DeleteFile(tmp + BaseDef.PatchSuffix);
                m_abRequest = AssetBundle.LoadFromFileAsync(m_strBundlePath, 0, BaseDef.AB_ENCRYPT_OFFSET);
                return;
            }
            var open = m_abRequest;
            if (open != null && open.IsDone)
            {
                m_abRequest = null;
                if (open.AssetBundle == null) Reload(true);
                else OnLoaded(open.AssetBundle);
            }
        }
        catch (Exception ex)
        {
            Debugger.LogError(UPDATE_ERROR, AvailableDiskSize(), ex.Message, ex.StackTrace);
            if (IsDiskFull(ex)) HandleDiskFull();
            // Anything else ends the load without a bundle rather than leaving its callers waiting.
            else if (m_state is LoaderState.LOADING or LoaderState.DOWNLOADING) OnLoaded(null);
        }
    }

    private void Reload(bool isLoadFail)
    {
        m_reloadTms++;
        if (m_reloadTms > MaxReloadTms)
        {
            Debugger.LogError(RELOAD_LIMIT, m_strBundleName);
            // The files of the last attempt are known bad: none stays behind.
            DeleteMadeFiles(false);
            OnLoaded(null);
            return;
        }
        Debugger.LogError(RELOAD, m_strBundleName, m_reloadTms, m_loadWay);
        DeleteMadeFiles(m_havePatch && (isLoadFail || m_reloadTms == MaxReloadTms));
        InitLoadWay();
        ClearRequest();
        m_state = LoaderState.NONE;
        Load();
    }

    /// <summary>Deletes the ready file and the temporary files of this way; optionally drops the record's patch.</summary>
    private void DeleteMadeFiles(bool clearPatch)
    {
        DeleteKeepingCopy(m_strBundlePath);
        string tmp = string.Format("{0}/{1}", PathDef.TEMP_AB_PATH, m_strBundleName);
        if (m_loadWay == LoadWay.Download)
        {
            var remote = RemoteABDownload.Current;
            KeepCopy(tmp);
            remote.DeleteDownloadedFile(tmp);
            if (m_havePatch)
            {
                string patch = tmp + BaseDef.PatchSuffix, basePath = PathDef.BASE_DATA_PATH + "/" + m_strBundleName;
                KeepCopy(patch);
                remote.DeleteDownloadedFile(patch);
                KeepCopy(basePath);
                remote.DeleteDownloadedFile(basePath);
                if (clearPatch) GameABInfoMgr.Instance.ClearPatchInfo(m_strBundleName);
            }
        }
        else if (m_loadWay == LoadWay.CopyFromApk)
        {
            DeleteKeepingCopy(tmp);
        }
    }

    private static void DeleteKeepingCopy(string path)
    {
        KeepCopy(path);
        FileHelper.DeleteFile(path);
    }

    /// <summary>
    /// While the file log is on, keeps a copy of a file about to be deleted beside it, named with
    /// the local time ("yyyyMMdd_HHmm"); only the newest <see cref="MaxKeptCopies"/> copies of a file stay.
    /// </summary>
    internal static void KeepCopy(string path)
    {
        if (!FileLogEnabled() || !File.Exists(path)) return;
        try
        {
            string copy = path + DateTime.Now.ToString("yyyyMMdd_HHmm");
            File.Copy(path, copy, true);
            string? dir = System.IO.Path.GetDirectoryName(path);
            if (dir == null) return;
            string prefix = System.IO.Path.GetFileName(path);
            var copies = new List<string>();
            foreach (var f in Directory.GetFiles(dir, prefix + "*"))
            {
                string suffix = System.IO.Path.GetFileName(f)[prefix.Length..];
                if (IsStamp(suffix)) copies.Add(f);
            }
            if (copies.Count <= MaxKeptCopies) return;
            copies.Sort(StringComparer.Ordinal); // the stamp sorts by time
            for (int i = 0; i < copies.Count - MaxKeptCopies; i++) FileHelper.DeleteFile(copies[i]);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("BundleLoader, keeping a copy of {0} failed: {1}", path, ex.Message);
        }
    }

    private static bool IsStamp(string s)
    {
        if (s.Length != 13 || s[8] != '_') return false;
        for (int i = 0; i < s.Length; i++)
            if (i != 8 && (s[i] < '0' || s[i] > '9')) return false;
        return true;
    }

    private void OnLoaded(AssetBundle? bundle)
    {
        long ms = ElapsedMilliseconds;
        if (ms > 1) Debugger.Log("Bundle OnLoaded {0} - {1} use {2}ms, loadway:{3}", m_strBundleName, m_async, ms, m_loadWay);
        var pool = ABCachePool.Instance;
        // An entry left by a load stopped for lack of disk space hands its references on.
        int carried = 0;
        if (s_diskLack.Remove(m_strBundleName) && pool.GetABCacheByName(m_strBundleName) is { Bundle: null } stale)
        {
            carried = Math.Max(0, stale.ReferencedCount);
            pool.RemoveCache(m_strBundleName);
        }
        var entry = pool.AddCache(m_strBundleName, bundle, m_iRefCount + carried);
        OnLoadCompleted(bundle);
        int generation = m_generation;
        for (int i = 0; i < m_onABLoaded.Count && generation == m_generation; i++)
            CallGuarded(m_onABLoaded[i], entry);
    }

    public override void Reset()
    {
        base.Reset();
        m_generation++;
        m_iRefCount = 0;
        m_reloadTms = 0;
        m_lstDepAbNames.Clear();
        m_strBundleName = "";
        m_strBundlePath = "";
        m_strLoadPath = "";
        m_loadWay = LoadWay.Data;
        m_havePatch = false;
        m_waitJob = false;
        ClearRequest();
        m_onABLoaded.Clear();
    }

    /// <summary>
    /// Drops the open and unpack requests. A running job is not cancelled (the next loader of the
    /// bundle waits for it); a bundle still being opened is closed once it opens, and one opened
    /// but not yet taken by an update is closed now.
    /// </summary>
    private void ClearRequest()
    {
        if (m_abRequest is { } open)
        {
            if (open.IsDone) open.AssetBundle?.Unload(true);
            else open.Completed += static op => ((AssetBundleCreateRequest)op).AssetBundle?.Unload(true);
        }
        m_abRequest = null;
        m_unpackRequest?.Dispose();
        m_unpackRequest = null;
    }

    public override string ToString() =>
        base.ToString() + string.Format("BundleName:{0}, loadway:{1}, refCount:{2}, reload:{3}\n", m_strBundleName, m_loadWay, m_iRefCount, m_reloadTms);
}
