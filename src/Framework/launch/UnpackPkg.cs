using System.Collections;
using Vantor.Engine;
using Vantor.Engine.Patch;

namespace Vantor;

/// <summary>
/// The first-run unpack: on the first launch after an install or a package update, gunzips the
/// packaged bundles named by the unpack list into the persistent "data" folder, copies the
/// package's md5 list beside them and records which package version and build it unpacked. Later
/// launches see the record and the folder and go on at once. Builds without remote resources wipe
/// the old content first; builds with them keep what the package still has unchanged (the
/// selective clean-up) and merge leftover downloaded patches. Before anything is cleaned or
/// unpacked, the package's md5 list must pass its signature check (<see cref="SignedList"/>); a
/// refused list shows the failure dialog, whose retry checks again. Failures stay here: the space
/// warning and the failure dialog each retry, and the launch callback runs only on success.
/// </summary>
public sealed class UnpackPkg : UpdateTaskBase
{
    public const string ClassName = "UnpackPkg";

    private static UnpackPkg? s_ms_instance;

    /// <summary>The free bytes the disk check sees (the host's figure, reserve already taken off); tests replace it.</summary>
    internal static Func<long> AvailableDiskSize = static () => SDKModule.Instance.GetAvailableDiskSize();

    private Action? m_onUnpackDone;
    private object? m_lockMsg;
    private string m_strErrMsg = "";
    private Dictionary<string, ABFileInfo>? m_dicOldMd5Info, m_dicPkgMd5Info;
    private float m_fDealTime;
    private int m_cleanTask;
    private int m_copyTask;
    private Action m_retryPass;

    static UnpackPkg() => EngineLoop.Resetting += static () =>
    {
        s_ms_instance = null;
        AvailableDiskSize = static () => SDKModule.Instance.GetAvailableDiskSize();
    };

    public static UnpackPkg Instance => s_ms_instance ??= new UnpackPkg();

    private UnpackPkg() => m_retryPass = DealUnpackLzmaPkg;

    /// <summary>The error texts of the failed works so far, each followed by a line feed.</summary>
    public string ErrorText { get { lock (m_lockMsg ?? this) return m_strErrMsg; } }

    private static string DataDir => PathDef.UNPACK_DATA_PATH;
    private static string PackageData => PathDef.STREAMING_ASSETS_PATH;
    private static string PackageMd5 => PathDef.APP_STREAMING_ASSET_PATH + "/" + BaseDef.MD5_FILENAME;

    /// <summary>Calls <paramref name="onDone"/> once the package's bundles are in place: at once when nothing needs unpacking.</summary>
    public void StartUnpackPkg(Action onDone)
    {
        m_onUnpackDone = onDone;
        if (CheckNeedUnpackPkg())
        {
            Debugger.Log("需要解压ab包");
            return;
        }
        Debugger.Log("不需要解压ab包");
        onDone();
    }

    /// <summary>Drops the launch callback and the running pass, before a restart.</summary>
    public override void Reset()
    {
        m_onUnpackDone = null;
        if (m_cleanTask != 0) TaskManager.Instance.StopTask(m_cleanTask);
        m_cleanTask = 0;
        StopCopyTask();
        ResetWorks();
    }

    private static bool UsesBundles => Config.Instance?.UseAssetBundle != false;
    private static bool IsMiniPkg => Config.Instance?.MiniPkg ?? ConfigData.Current.MiniPkg;

    private bool CheckNeedUnpackPkg()
    {
        if (!UsesBundles) return false;
        var data = ConfigData.Current;
        string buildNo = data.BuildNo.ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool sameVersion = IsValueEqualPrefs(BaseDef.KEY_UNPACK_APK_VERSION, data.Version);
        bool sameBuild = IsValueEqualPrefs(BaseDef.KEY_APK_BUILD_NO, buildNo);
        if (sameVersion && sameBuild && Directory.Exists(DataDir)) return false;
        if (!PackageListVerified())
        {
            // Nothing is cleaned or unpacked under a list that is not the one the build was signed for.
            ShowFailDialog(RetryCheck);
            return true;
        }

        LuaSDKHelper.ReportFrameEvent(SDKEventID.CLEAR_EXPIRE_DATA);
        Config.Version = data.Version;
        m_dicOldMd5Info = m_dicPkgMd5Info = null;
        if (Config.RemoteRes)
        {
            Debugger.Log("有远程资源的清理方式，只清理差异部分");
            StartSelectiveCleanUp();
        }
        else
        {
            Debugger.Log("整包清理方式，直接删除旧的文件夹，全部重新解压");
            ClearDirectory(DataDir, BaseDef.KEY_UNPACK_APK_VERSION);
            FileHelper.CreateDirectory(DataDir);
            DeleteFolder(PathDef.TEMP_AB_PATH);
            DeleteFolder(PathDef.BASE_DATA_PATH);
            DealUnpackPkg();
        }
        return true;
    }

    private void StartSelectiveCleanUp()
    {
        if (m_cleanTask != 0) TaskManager.Instance.StopTask(m_cleanTask);
        m_cleanTask = TaskManager.Instance.Create(RemoveExpiredAbFileOfPkg());
    }

    /// <summary>
    /// Deletes the files of every bundle whose md5 the package changed or that it no longer has;
    /// bundles the package has unchanged keep theirs. A package md5 list that cannot be read stops
    /// here with the failure dialog (its retry reads again): going on would keep files the new
    /// package may have replaced under a list that is about to be overwritten.
    /// </summary>
    private IEnumerator RemoveExpiredAbFileOfPkg()
    {
        string oldPath = DataDir + "/" + BaseDef.MD5_FILENAME;
        Dictionary<string, ABFileInfo>? old = null;
        if (File.Exists(oldPath))
        {
            old = FileHelper.ReadAbMD5Info(oldPath);
            yield return null;
        }
        if (old == null)
        {
            Debugger.Log("不存在旧版md5");
            DeleteFolder(DataDir);
            DeleteFolder(PathDef.BASE_DATA_PATH);
            DeleteFolder(PathDef.TEMP_AB_PATH);
        }
        else
        {
            string text = ReadPackageMd5(out string err);
            yield return null;
            if (text.Length == 0)
            {
                Debugger.LogError("RemoveExpiredAbFileOfPkg, 读取apk中的md5信息失败，path:{0}, err:{1}", PackageMd5, err);
                m_cleanTask = 0;
                ShowFailDialog(StartSelectiveCleanUp);
                yield break;
            }
            var pkg = FileHelper.ReadABMD5FromText(text);
            m_dicOldMd5Info = old;
            m_dicPkgMd5Info = pkg;
            foreach (var (name, rec) in old)
            {
                if (pkg.TryGetValue(name, out var now) && now.md5 == rec.md5) continue;
                if (!FileHelper.IsBareFileName(name)) continue;
                string removed = "";
                if (DeleteFile(PathDef.TEMP_AB_PATH + "/" + name)) removed += ".temp文件，";
                if (DeleteFile(PathDef.TEMP_AB_PATH + "/" + name + BaseDef.PatchSuffix)) removed += ".temppatch文件，";
                if (DeleteFile(DataDir + "/" + name)) removed += "data目录文件，";
                if (DeleteFile(PathDef.BASE_DATA_PATH + "/" + name)) removed += "basedata目录文件，";
                if (removed.Length > 0) Debugger.Log("解包，md5不一致移除过期ab:{0}, 文件名：{1}", removed, name);
            }
        }
        Debugger.Log("差异文件清理完成");
        Preferences.DeleteKey(BaseDef.KEY_UNPACK_APK_VERSION);
        FileHelper.CreateDirectory(DataDir);
        m_cleanTask = 0;
        DealUnpackPkg();
    }

    /// <summary>The check again, after the failure dialog of a refused package list; the launch goes on when nothing needs unpacking.</summary>
    private void RetryCheck()
    {
        if (CheckNeedUnpackPkg()) return;
        var done = m_onUnpackDone;
        m_onUnpackDone = null;
        done?.Invoke();
    }

    /// <summary>
    /// The package's md5 list and its signature ("md5.sig" beside it) against the build record's
    /// public key (<see cref="SignedList"/>). A refused list is logged and reported; false then.
    /// </summary>
    private static bool PackageListVerified()
    {
        byte[]? list, signature;
        try
        {
            list = FileHelper.ReadBytesFromFile(PackageMd5);
            signature = FileHelper.ReadBytesFromFile(PackageMd5 + ListSignature.Suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("package md5 list cannot be read: {0}", e.Message);
            return false;
        }
        // A missing list is the unpack's own failure to report, once it gets there.
        if (list == null) return true;
        string? error = SignedList.Check(list, signature, PackageMd5);
        if (error == null) return true;
        LuaSDKHelper.ReportErrorEvent(SDKEventID.UNPACK_PKG_FAIL, "package md5 list refused: " + error);
        return false;
    }

    /// <summary>The package's md5 list through the host's package reader; "" and the reason when it cannot be read.</summary>
    private static string ReadPackageMd5(out string error)
    {
        error = "";
        try
        {
            var bytes = FileHelper.ReadBytesFromFile(PackageMd5);
            if (bytes == null || bytes.Length == 0) { error = "missing or empty"; return ""; }
            return System.Text.Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return "";
        }
    }

    private void DealUnpackPkg()
    {
        m_fDealTime = Time.unscaledTime;
        FileHelper.CreateDirectory(PathDef.TEMP_AB_PATH);
        UnpackLzmaPkg();
    }

    /// <summary>Twice the build's minimum, in 64-bit arithmetic, against the host's free space; short, the space warning retries.</summary>
    private void UnpackLzmaPkg()
    {
        m_lockMsg ??= new object();
        LuaSDKHelper.ReportFrameEvent(SDKEventID.START_UNPACK_LZMA_PKG);
        long need = (long)(ConfigData.Current.MinNeedDiskSize * 2.0);
        long free = AvailableDiskSize();
        Debugger.Log("解压lzma包，磁盘容量：{0}, 需要容量：{1}", free, need);
        if (free >= need)
        {
            DealUnpackLzmaPkg();
            return;
        }
        ShowSpaceWarning(need - free, UnpackLzmaPkg);
    }

    /// <summary>The space warning naming the missing amount; its button repeats the disk check.</summary>
    private static void ShowSpaceWarning(long missing, Action checkAgain)
    {
        LuaSDKHelper.ReportFrameEvent(SDKEventID.LACK_STORAGE_TIPS);
        string text = string.Format(LaunchWidgets.Lang("lang_memLack") ?? "{0}", Util.FormatByte(missing));
        CommonConfirmPanel.Show(text, LaunchWidgets.Lang("lang_retry"), null, () =>
        {
            LuaSDKHelper.ReportFrameEvent(SDKEventID.RETRY_UNPACK_PKG);
            checkAgain();
        }, null);
    }

    /// <summary>
    /// The second unpack path, for packages whose bundles need no gunzip: the standard unpack
    /// list's files are copied out of the package through the host's copy, one a frame, after a
    /// disk check against the build's minimum (once, not twice). It ends like the gunzip pass
    /// (<see cref="OnWorkDone"/>); a failure's retry copies again. The launch sequence does not
    /// take this path. <paramref name="onDone"/>, when given, replaces the launch callback.
    /// </summary>
    public void DealUnpackLz4Pkg(Action? onDone = null)
    {
        if (onDone != null) m_onUnpackDone = onDone;
        m_fDealTime = Time.unscaledTime;
        FileHelper.CreateDirectory(DataDir);
        UnpackLz4Pkg();
    }

    private void UnpackLz4Pkg()
    {
        m_lockMsg ??= new object();
        LuaSDKHelper.ReportFrameEvent(SDKEventID.START_UNPACK_LZ4_PKG);
        long need = ConfigData.Current.MinNeedDiskSize;
        long free = AvailableDiskSize();
        Debugger.Log("解压lz4包，磁盘容量：{0}, 需要容量：{1}", free, need);
        if (free >= need)
        {
            StartCopyPass();
            return;
        }
        ShowSpaceWarning(need - free, UnpackLz4Pkg);
    }

    private void StartCopyPass()
    {
        StopCopyTask();
        m_retryPass = StartCopyPass;
        ResetWorks();
        IsFail = false;
        m_copyTask = TaskManager.Instance.Create(CopyPackageFiles());
    }

    private void StopCopyTask()
    {
        if (m_copyTask != 0) TaskManager.Instance.StopTask(m_copyTask);
        m_copyTask = 0;
    }

    /// <summary>One listed file a frame from the package's "data" to the persistent one, with its progress; then the pass's end.</summary>
    private IEnumerator CopyPackageFiles()
    {
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_TIPS, new object[] { LaunchWidgets.Lang("lang_unpack") ?? "", true });
        string listName = BaseDef.GetUnpackAbListFileName(false);
        var (asset, error) = Resources.TryLoad(listName, typeof(TextAsset));
        if (asset is not TextAsset list) FailWith("unpack list " + listName + " cannot be read: " + error);
        else
        {
            var names = ParseList(list.Text, !Config.IsRelease());
            for (int i = 0; i < names.Count; i++)
            {
                string name = names[i];
                if (!FileHelper.IsBareFileName(name))
                {
                    FailWith("bad bundle name in the unpack list: " + name);
                    break;
                }
                bool copied;
                string reason = "";
                try { copied = FileHelper.CopyAssetsFileTo(PackageData + "/" + name, DataDir + "/" + name); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { copied = false; reason = e.Message; }
                if (!copied)
                {
                    FailWith("copy of " + name + " out of the package failed " + reason);
                    break;
                }
                EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_CHANGE, new object[] { (i + 1) / (float)names.Count });
                yield return null;
            }
        }
        m_copyTask = 0;
        OnWorkDone();
    }

    /// <summary>
    /// The names of the unpack list: one a line, blank lines skipped, a carriage return at a line's
    /// end dropped, each name once (a repeated name is skipped in every build; it is logged as an
    /// error where <paramref name="logDuplicates"/> says so, outside release builds).
    /// </summary>
    internal static List<string> ParseList(string text, bool logDuplicates)
    {
        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            string name = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (string.IsNullOrWhiteSpace(name)) continue;
            if (!seen.Add(name))
            {
                if (logDuplicates) Debugger.LogError("Upack Lzma list file dumplicate,file:" + name);
                continue;
            }
            names.Add(name);
        }
        return names;
    }

    private void DealUnpackLzmaPkg()
    {
        m_retryPass = DealUnpackLzmaPkg;
        ResetWorks();
        IsFail = false;
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_TIPS, new object[] { LaunchWidgets.Lang("lang_unpack") ?? "", true });
        string listName = BaseDef.GetUnpackAbListFileName(IsMiniPkg);
        var (asset, error) = Resources.TryLoad(listName, typeof(TextAsset));
        Debugger.Log("FromPath:{0}, toPath:{1}", PackageData, DataDir);
        if (asset is not TextAsset list)
        {
            // Without its list the pass cannot know what to unpack: a failure with its retry.
            FailWith("unpack list " + listName + " cannot be read: " + error);
            OnWorkDone();
            return;
        }
        var names = ParseList(list.Text, !Config.IsRelease());
        var queued = new HashSet<string>(StringComparer.Ordinal);
        // The package's records bound every gunzip by the size they give.
        var sizes = m_dicPkgMd5Info ?? FileHelper.ReadABMD5FromText(ReadPackageMd5(out _));
        foreach (var name in names)
        {
            if (IsSamePatched(name)) DeleteLeftovers(name, "0==");
            NewUnpackLzmaWork(name, queued, sizes);
        }
        if (m_dicOldMd5Info != null && m_dicPkgMd5Info != null)
        {
            foreach (var (name, old) in m_dicOldMd5Info)
            {
                if (!IsSamePatched(name) || !FileHelper.IsBareFileName(name)) continue;
                string oldFile = PathDef.TEMP_AB_PATH + "/" + name, patch = oldFile + BaseDef.PatchSuffix;
                if (File.Exists(oldFile) && File.Exists(patch))
                    AddWork(new UnpackAndMerge(name, oldFile, PathDef.BASE_DATA_PATH + "/" + name, DataDir + "/" + name, patch,
                        m_dicPkgMd5Info[name].md5, OnMergeOldPatch, m_dicPkgMd5Info[name].rawSize));
                else DeleteLeftovers(name, "1==");
            }
        }
        if (!IsMiniPkg)
        {
            string k = Util.GetSystemArchType().ToString(System.Globalization.CultureInfo.InvariantCulture);
            NewUnpackLzmaWork(string.Format("{0}{1}.{2}", BaseDef.LUA_PACKAGE, k, BaseDef.AB_SUFFIX), queued, sizes);
            NewUnpackLzmaWork(string.Format("{0}{1}.{2}", BaseDef.BIND_PACKAGE, k, BaseDef.AB_SUFFIX), queued, sizes);
        }
        if (IsFail)
        {
            ResetWorks();
            OnWorkDone();
            return;
        }
        StartWork();
    }

    /// <summary>Both lists hold the bundle with one md5, and the old record is delivered as a patch.</summary>
    private bool IsSamePatched(string name) =>
        m_dicOldMd5Info != null && m_dicPkgMd5Info != null
        && m_dicOldMd5Info.TryGetValue(name, out var old) && m_dicPkgMd5Info.TryGetValue(name, out var pkg)
        && old.md5 == pkg.md5 && old.HavePatch();

    private static void DeleteLeftovers(string name, string tag)
    {
        if (!FileHelper.IsBareFileName(name)) return;
        string tmp = PathDef.TEMP_AB_PATH + "/" + name, patch = tmp + BaseDef.PatchSuffix;
        bool a = DeleteFile(tmp), b = DeleteFile(patch);
        if (a || b) Debugger.Log(tag + "删除abTmp下的历史下载文件：" + tmp + (b ? ",补丁：" + patch : ""));
    }

    /// <summary>
    /// Queues the gunzip of one bundle unless its output is already there (or it is queued); a
    /// name that is not a bare file name fails the pass. The output is bounded by the package
    /// record's size, or by the file cap for a bundle the package list does not hold.
    /// </summary>
    private void NewUnpackLzmaWork(string name, HashSet<string> queued, Dictionary<string, ABFileInfo> sizes)
    {
        if (!queued.Add(name)) return;
        if (!FileHelper.IsBareFileName(name))
        {
            FailWith("bad bundle name in the unpack list: " + name);
            return;
        }
        string output = DataDir + "/" + name;
        if (File.Exists(output)) return;
        long bound = sizes.TryGetValue(name, out var rec) && rec.rawSize > 0 ? rec.rawSize : BaseDef.MAX_FILE_SIZE;
        AddWork(new UnpackLzma(name, PackageData + "/" + name, output, null, OnUnCompressSingleComplete, bound));
    }

    private void FailWith(string msg)
    {
        lock (m_lockMsg ??= new object()) m_strErrMsg += msg + "\n";
        IsFail = true;
        Debugger.LogError(msg);
    }

    public void OnUnCompressSingleComplete(WorkBase work, ErrorCode code, string msg, byte[]? bytes)
    {
        if (code == ErrorCode.SUCCESS) return;
        lock (m_lockMsg ??= new object()) m_strErrMsg += msg + "\n";
        IsFail = true;
    }

    public void OnMergeOldPatch(WorkBase work, ErrorCode code, string msg, byte[]? bytes)
    {
        if (work is UnpackAndMerge m)
        {
            DeleteFile(m.OldFile);
            DeleteFile(m.PatchFile);
        }
        if (code != ErrorCode.SUCCESS) Debugger.LogError("OnMergeOldPatch Fail：" + msg);
    }

    public override void OnWorkProgress(float value)
    {
        if (value > 0.001f) EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_CHANGE, new object[] { value });
    }

    public override void OnWorkDone()
    {
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_END, Array.Empty<object>());
        if (!IsFail && !WriteApkVersion()) IsFail = true;
        if (IsFail)
        {
            string err = ErrorText;
            LuaSDKHelper.ReportErrorEvent(SDKEventID.UNPACK_PKG_FAIL, err);
            Debugger.LogError("解压LZMA资源资源包失败：{0}", err);
            ShowFailDialog(m_retryPass);
            return;
        }
        Debugger.Log("Update Task Done, name:{0}, use {1}s", ClassName, Time.unscaledTime - m_fDealTime);
        LuaSDKHelper.ReportFrameEvent(SDKEventID.UNPACK_PKG_SUCC);
        var done = m_onUnpackDone;
        m_onUnpackDone = null;
        done?.Invoke();
    }

    private static void ShowFailDialog(Action retry) =>
        UpdateConfirmPanel.Show(LaunchWidgets.Lang("lang_unpackfail"), LaunchWidgets.Lang("lang_retry"), retry);

    /// <summary>
    /// Copies the package's md5 list into "data" (once it passes its signature check), and only once it is there records the unpacked
    /// version and build: a record without the list would skip the unpack on the next launch and
    /// leave the content without its list. False (with the reason collected) when the copy failed.
    /// </summary>
    private bool WriteApkVersion()
    {
        string target = DataDir + "/" + BaseDef.MD5_FILENAME;
        // Checked again where it becomes the list in use: the copy pass never went through the
        // launch's check, and the package may have changed under a long pass.
        if (!PackageListVerified())
        {
            lock (m_lockMsg ??= new object()) m_strErrMsg += "the package md5 list was refused\n";
            return false;
        }
        bool copied;
        try { copied = FileHelper.CopyAssetsFileTo(PackageMd5, target); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { copied = false; Debugger.LogError("md5 list copy failed: {0}", e.Message); }
        if (!copied)
        {
            lock (m_lockMsg ??= new object()) m_strErrMsg += "md5 list could not be copied to " + target + "\n";
            return false;
        }
        var data = ConfigData.Current;
        Preferences.SetString(BaseDef.KEY_UNPACK_APK_VERSION, data.Version);
        Preferences.SetString(BaseDef.KEY_APK_BUILD_NO, data.BuildNo.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Config.Version = data.Version;
        return true;
    }

    private static bool DeleteFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debugger.LogWarning("delete failed: {0} ({1})", path, e.Message);
            return false;
        }
    }

    private static void DeleteFolder(string path)
    {
        try { if (Directory.Exists(path)) Directory.Delete(path, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debugger.LogError("删除数据失败: {0}, {1}", path, e.Message); }
    }
}
