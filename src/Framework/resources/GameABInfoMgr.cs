using System.Collections;
using System.Text;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The records of the current md5 list of bundles, keyed by bundle file name in list order, the
/// built-in list of remote bundles, and the per-bundle questions that loading, in-game download
/// and hot update ask. Main thread only; the two loads are frame-stepped tasks.
/// </summary>
public sealed class GameABInfoMgr
{
    private static GameABInfoMgr? s_instance;

    private readonly Dictionary<string, ABFileRTInfo> m_dicLocalABFileInfos = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_setRemoteRes = new(StringComparer.Ordinal);
    private string[] m_arrayRemoteRes = Array.Empty<string>();
    private InitSate m_initState = InitSate.None;
    private Action? m_onInitABDone;
    private int m_iRawVersion;
    private int m_loadTask;
    /// <summary>The pool-thread part of the load in progress (tests wait on it before stepping a frame).</summary>
    internal System.Threading.Tasks.Task m_pendingWork = System.Threading.Tasks.Task.CompletedTask;

    /// <summary>
    /// Start time of the process; files not accessed since are the expired ones. The boot object
    /// may set it to its own start stamp. Read from the process on first use (the process layer's
    /// first use costs milliseconds, and only the expired-file sweep needs it).
    /// </summary>
    public static DateTime AppStartTime
    {
        get => (DateTime)(s_appStartTime ??= ProcessStartTime());
        set => s_appStartTime = value;
    }

    // Boxed, so a read beside the first write on another thread sees the whole value or none.
    private static object? s_appStartTime;

    private static DateTime ProcessStartTime()
    {
        using var p = System.Diagnostics.Process.GetCurrentProcess();
        return p.StartTime;
    }

    static GameABInfoMgr() => EngineLoop.Resetting += static () => s_instance = null;

    public static GameABInfoMgr Instance => s_instance ??= new GameABInfoMgr();

    /// <summary>The persistent md5 list file ("data"/md5).</summary>
    public static string Md5ListPath => PathDef.UNPACK_DATA_PATH + "/" + BaseDef.MD5_FILENAME;

    // ---- remote list ----

    /// <summary>Starts loading the built-in remote list, in bundle mode with remote resources only.</summary>
    public void InitRemoteRes()
    {
        if (Config.Instance is { UseAssetBundle: true } && Config.RemoteRes)
            TaskManager.Instance.Create(LoadRemoteResList(), true);
    }

    /// <summary>Reads "remoteablist": every non-empty line after the first names a remote bundle.</summary>
    public IEnumerator LoadRemoteResList()
    {
        var tc = CTimeCollector.Create("加载remoteablist文件");
        var req = Resources.LoadAsync(BaseDef.RemoteABListFileName, typeof(TextAsset));
        m_pendingWork = req.Work;
        yield return req;
        try
        {
            tc.LogPoint("load完成", 0);
            if (req.Asset is not TextAsset text)
                throw new InvalidDataException(req.Error ?? BaseDef.RemoteABListFileName + " is not a text resource");
            var lines = text.Text.Split('\n');
            for (int i = 1; i < lines.Length; i++)
                if (lines[i].Length > 0) m_setRemoteRes.Add(lines[i]);
            m_arrayRemoteRes = lines;
        }
        catch (Exception e)
        {
            Debugger.LogError("LoadRemoteResList Exception,msg:{0}, stack:{1}", e.Message, e.StackTrace);
        }
        tc.Stop("处理完成remoteablist文件", 0);
    }

    public bool IsInRemoteList(string name) => m_setRemoteRes.Contains(name);

    /// <summary>Every line of the remote list as read, the first and empty ones included.</summary>
    public string[] GetRemoteResArray() => m_arrayRemoteRes;

    // ---- md5 list ----

    /// <summary>
    /// Loads the md5 list unless it is loaded (then <paramref name="onDone"/> runs at once). While a
    /// load runs only the last caller's callback runs, on a later frame.
    /// </summary>
    public void InitABInfo(Action? onDone)
    {
        if (m_initState == InitSate.Done)
        {
            onDone?.Invoke();
            return;
        }
        m_onInitABDone = onDone;
        if (m_initState == InitSate.Initing) return;
        m_iRawVersion = CVersion.GetLastVersionNum(Config.RawVersion);
        m_loadTask = TaskManager.Instance.Create(LoadABFileInfo(), true);
    }

    /// <summary>The routine that reads "data"/md5 into the table.</summary>
    public IEnumerator LoadABFileInfo()
    {
        var tc = CTimeCollector.Create("LoadABFileInfo解压data目录下");
        m_dicLocalABFileInfos.Clear();
        m_initState = InitSate.Initing;
        yield return null;

        string path = Md5ListPath;
        var read = System.Threading.Tasks.Task.Run(() => ReadWholeFile(path));
        m_pendingWork = read;
        while (!read.IsCompleted) yield return null;
        // A read that died (out of memory, say) is a failure like any other: the repair prompt shows.
        var (text, error) = read.IsCompletedSuccessfully ? read.Result : ("", read.Exception?.GetBaseException().Message ?? "read cancelled");
        tc.LogPoint("加载完成", 0);

        if (text.Length == 0)
        {
            Debugger.LogError("读取apk中的md5信息失败，path:{0}, err:{1}", path, error);
            OpenRepairPrompt();
            m_loadTask = 0;
            yield break; // stays Initing: the start-up waits and the user is offered the repair
        }

        var stop = FileHelper.ReadABMD5Into(text, m_dicLocalABFileInfos, static () => new ABFileRTInfo());
        foreach (var info in m_dicLocalABFileInfos.Values)
        {
            info.IsRemoteAB = m_setRemoteRes.Contains(info.filename);
            info.UpdateVer = CVersion.GetLastVersionNum(info.version);
            info.UpdVerOfBase = CVersion.GetLastVersionNum(info.PatchBaseVer);
        }
        tc.Stop("LoadABFileInfo处理完成", 0);
        if (stop is { } s)
            Debugger.LogError("GameABInfoMgr.LoadABFileInfo,exception, msg:{0}, stack:{1}", s.Error.Message, s.Error.StackTrace);

        m_initState = InitSate.Done;
        m_loadTask = 0;
        Debugger.Log("--LoadABFileInfo 加载包中的md5信息完成-");
        yield return null;
        var done = m_onInitABDone;
        m_onInitABDone = null;
        done?.Invoke();
    }

    private static (string text, string error) ReadWholeFile(string path)
    {
        try
        {
            return File.Exists(path) ? (File.ReadAllText(path, Encoding.UTF8), "") : ("", "file not found");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ("", e.Message);
        }
    }

    /// <summary>The common confirmation with the repair question; confirming repairs and quits.</summary>
    private void OpenRepairPrompt() =>
        CommonConfirmPanel.Show(LanguageHelper.GetLanguageStr("lang_repair_tips"), LanguageHelper.GetLanguageStr("lang_confirm"),
            LanguageHelper.GetLanguageStr("lang_patch_16_btn_1"), RepairGame, null);

    public bool IsInited() => m_initState == InitSate.Done;

    /// <summary>Back to not loaded with an empty table (a running load is stopped); the remote list stays.</summary>
    public void UnInitABInfo()
    {
        if (m_loadTask > 0) TaskManager.Instance.StopTask(m_loadTask);
        m_loadTask = 0;
        m_initState = InitSate.None;
        m_onInitABDone = null;
        m_dicLocalABFileInfos.Clear();
    }

    /// <summary>The record table, in list order. The records are shared and changed in place by <see cref="ClearPatchInfo"/>.</summary>
    public Dictionary<string, ABFileRTInfo> GetLocalABFileInfo() => m_dicLocalABFileInfos;

    public ABFileRTInfo? GetABFileInfo(string name)
    {
        if (m_dicLocalABFileInfos.TryGetValue(name, out var info)) return info;
        Debugger.LogError("GetABFileInfo, ab not exist:{0}", name);
        return null;
    }

    public string GetAssetBundleVersion(string name)
    {
        if (m_dicLocalABFileInfos.TryGetValue(name, out var info)) return info.version;
        Debugger.LogError("GetAssetBundleVersion, ab not exist:{0}", name);
        return "";
    }

    public bool HavePatch(string name) => m_dicLocalABFileInfos.TryGetValue(name, out var info) && info.HavePatch();

    // ---- per-bundle decisions ----

    /// <summary>In game (remote resources on): newer than the package, or a remote bundle.</summary>
    public bool IsABNeedDownloadInGame(ABFileRTInfo? info)
    {
        if (!Config.RemoteRes) return false;
        if (info == null)
        {
            Debugger.LogError("IsABNeedDownloadInGame, ab info is null");
            return false;
        }
        return m_iRawVersion < info.UpdateVer || info.IsRemoteAB;
    }

    public bool IsABNeedDownloadInGame(string name) =>
        m_dicLocalABFileInfos.TryGetValue(name, out var info) && IsABNeedDownloadInGame(info);

    /// <summary>During the hot update: newer than the package and not a remote bundle.</summary>
    public bool IsABNeedDownloadInUpdate(ABFileRTInfo info) =>
        m_iRawVersion < info.UpdateVer && !m_setRemoteRes.Contains(info.filename);

    /// <summary>The base this record's patch applies to ships in the package.</summary>
    public bool IsBaseABInPackage(ABFileRTInfo info) =>
        !info.IsRemoteAB && m_iRawVersion >= CVersion.GetLastVersionNum(info.PatchBaseVer);

    /// <summary>The package ships this very version (a record of a list not loaded into the table).</summary>
    public bool IsBaseABInPackage(ABFileInfo info) =>
        !m_setRemoteRes.Contains(info.filename) && m_iRawVersion >= CVersion.GetLastVersionNum(info.version);

    /// <summary>
    /// Whether an unpacked bundle file can be used: true without a record, for a missing or empty
    /// file, or one at least as long as the record's raw size. A shorter file is deleted (false).
    /// </summary>
    public bool CheckAbFile(string filePath, string name)
    {
        if (!m_dicLocalABFileInfos.TryGetValue(name, out var info)) return true;
        long size = FileHelper.GetFileSize(filePath);
        if (size <= 0 || size >= info.rawSize) return true;
        Debugger.Log("出现异常data文件：{0}", filePath);
        FileHelper.DeleteFile(filePath);
        return false;
    }

    /// <summary>Room to unpack or download the bundle: twice its raw plus compressed size below the free space.</summary>
    public bool HaveEnoughStorage(string name) => HaveEnoughStorage(name, SDKModule.Instance.GetAvailableDiskSize());

    internal bool HaveEnoughStorage(string name, long diskSize)
    {
        if (!m_dicLocalABFileInfos.TryGetValue(name, out var info))
        {
            Debugger.LogError("HaveEnoughStorage, ab not exist:{0}", name);
            return true;
        }
        long need = NeedSize(info);
        if (need < diskSize) return true;
        Debugger.LogWarning("HaveEnoughStorage false, needsize:{0}, disksize:{1}, abName:{2}", need, diskSize, name);
        return false;
    }

    private static long NeedSize(ABFileInfo info) =>
        (long)((float)((long)info.rawSize + info.compressSize) * BaseDef.BUNDLE_NEEDSIZE_MAGNIFY);

    /// <summary>
    /// After a patched bundle failed to load: the record forgets its patch (the full bundle is
    /// fetched next time) and the whole table is written back to "data"/md5.
    /// </summary>
    public void ClearPatchInfo(string name)
    {
        if (!m_dicLocalABFileInfos.TryGetValue(name, out var info)) return;
        info.PatchSize = 0;
        info.PatchBaseVer = info.version;
        info.PatchBaseSize = info.compressSize;
        string path = Md5ListPath;
        string text;
        try { text = GameHelper.GenABFileDicMd5String(m_dicLocalABFileInfos); }
        catch (InvalidDataException e)
        {
            // The list on disk stays as it is rather than being replaced by one that cannot be read.
            Debugger.LogError("ClearPatchInfo, abName:{0}, list not written: {1}", name, e.Message);
            return;
        }
        FileHelper.SaveTextToFile(text, path);
        Debugger.Log("ClearPatchInfo, abName:{0}, md5:{1} : \n{2}", name, path, text);
    }

    // ---- expired files and repair ----

    /// <summary>
    /// Deletes the bundle files of "data" and "abTmp" not accessed since the process started,
    /// least recently used first. Nothing before the scripts' main has started (false). True
    /// only when no name is given.
    /// </summary>
    public bool RemoveExpiredAbFileByTime(string? name)
    {
        if (!LuaModule.Instance.m_isLuaMainStart) return false;
        if (!string.IsNullOrEmpty(name)) _ = NeedSize(m_dicLocalABFileInfos[name]);
        var files = new List<FileInfo>();
        try
        {
            AddExpiredFileToList(PathDef.UNPACK_DATA_PATH, files);
            AddExpiredFileToList(PathDef.TEMP_AB_PATH, files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("RemoveExpiredAbFileByTime, AddExpiredFileToList, exception, msg:{0}, stack:{1}", e.Message, e.StackTrace);
            return false;
        }
        files.Sort(static (a, b) => b.LastAccessTimeUtc.CompareTo(a.LastAccessTimeUtc));
        try
        {
            for (int i = files.Count - 1; i >= 0; i--)
            {
                Debugger.Log("移除太久没使用到的ab文件:{0}", files[i].FullName);
                files[i].Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("GameABInfoMgr Remove expire file exception.msg:{0},stack:{1}", e.Message, e.StackTrace);
        }
        return string.IsNullOrEmpty(name);
    }

    /// <summary>Adds every file under <paramref name="folder"/> (sub-folders too) last accessed before the process start; the md5 list is never added.</summary>
    public void AddExpiredFileToList(string folder, List<FileInfo> files)
    {
        var dir = new DirectoryInfo(folder);
        if (!dir.Exists) return;
        var start = AppStartTime.ToUniversalTime();
        foreach (var f in dir.EnumerateFiles("*", SearchOption.AllDirectories))
        {
            // The md5 list itself is not a bundle file: without it the next start cannot run.
            if (f.Name == BaseDef.MD5_FILENAME) continue;
            if (f.LastAccessTimeUtc < start) files.Add(f);
        }
    }

    /// <summary>Clears the stored update state and the md5 list, stops the in-game download, then quits.</summary>
    public void RepairGame()
    {
        GameHelper.RepaireGame();
        GameHelper.Quit();
    }
}
