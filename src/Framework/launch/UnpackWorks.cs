using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Shared plumbing of the pool-thread works: run a job on the pool, hand its completion back to
/// the main thread, and drop the completion of a run that was disposed in the meantime (after
/// cleaning up its temporary files), so nothing of a reset pass reaches the next one.
/// </summary>
public abstract class PoolWork : WorkBase
{
    protected string m_error = "";
    protected readonly HandlerDef.KeyCompleteHandler? m_onCompleted;

    protected PoolWork(string key, HandlerDef.KeyCompleteHandler? onCompleted) : base(key) { m_onCompleted = onCompleted; }

    public string Error => m_error;

    /// <summary>Runs <paramref name="job"/> on the pool; <paramref name="complete"/> runs on the main thread unless this run was disposed.</summary>
    protected void StartJob(Func<string> job, Action<string> complete, Action<string>? discard = null)
    {
        int generation = Generation;
        Relay.RunAsync(new RelayBase(), _ =>
        {
            string error;
            try { error = job(); }
            catch (Exception ex) { error = ex.Message; }
            Relay.QueueOnMainThread(new RelayBase(), _ =>
            {
                if (generation != Generation) { discard?.Invoke(error); return; }
                m_error = error;
                complete(error);
            });
        });
    }

    protected void Report()
    {
        m_onCompleted?.Invoke(this, string.IsNullOrEmpty(m_error) ? ErrorCode.SUCCESS : ErrorCode.ERROR, m_error, null);
    }

    public override void Dispose() => Reset();

    public virtual void Reset()
    {
        NextGeneration();
        m_error = "";
        IsFinish = false;
    }

    protected static string TempBeside(string path, string tag) => WorkFiles.TempBeside(path, tag);
    protected static void Delete(string? path) => WorkFiles.Delete(path);

    /// <summary>
    /// Gunzips into a temporary file and checks its md5; "" and the temporary path on success. A
    /// known <paramref name="rawSize"/> (not negative) bounds the output: the gunzip stops once it passes it.
    /// </summary>
    protected static string GunzipChecked(string input, string output, string? md5, string failFormat, out string tmp, long rawSize = -1)
    {
        tmp = TempBeside(output, "unpack");
        FileHelper.CreateDirectoryFromFile(tmp);
        int res = GzipHelper.Uncompress(input, tmp, rawSize);
        if (res != 0) { Delete(tmp); return string.Format(failFormat, res, input); }
        string? check = Md5Helper.CheckFileMd5(tmp, md5);
        if (check != null) { Delete(tmp); return check; }
        return "";
    }

    /// <summary>
    /// Applies a patch into a temporary file and checks its md5; "" and the temporary path on
    /// success. A known <paramref name="rawSize"/> must be the size the patch's header promises.
    /// </summary>
    protected static string PatchChecked(string old, string patch, string output, string? md5, string failFormat, out string tmp, long rawSize = -1)
    {
        tmp = TempBeside(output, "merge");
        FileHelper.CreateDirectoryFromFile(tmp);
        int res = BsDiffHelper.MergePatchFile(old, tmp, patch, rawSize);
        if (res != 0) { Delete(tmp); return string.Format(failFormat, res, patch); }
        string? check = Md5Helper.CheckFileMd5(tmp, md5);
        if (check != null) { Delete(tmp); return check; }
        return "";
    }
}

/// <summary>Gunzips one file (despite the name, gzip) and checks it; the output appears only when good.</summary>
public sealed class UnpackLzma : PoolWork
{
    private readonly string m_strInFile, m_strOutFile;
    private readonly string? m_strMd5Value;
    private readonly long m_rawSize;
    private string m_strTempFilePath = "";

    /// <param name="rawSize">The unpacked size the md5 record gives, bounding the output; negative when unknown.</param>
    public UnpackLzma(string key, string inFile, string outFile, string? md5, HandlerDef.KeyCompleteHandler? onCompleted, long rawSize = -1)
        : base(key, onCompleted)
    {
        m_strInFile = inFile; m_strOutFile = outFile; m_strMd5Value = md5; m_rawSize = rawSize;
        Reset();
    }

    public override void Reset()
    {
        base.Reset();
        m_strTempFilePath = "";
    }

    public override void Run()
    {
        Debugger.Log("Unpack in:{0}, out:{1}", m_strInFile, m_strOutFile + ".unpack");
        string input = m_strInFile;
        if (IsInPackage(m_strInFile))
        {
            if (!FileHelper.CopyAssetToTempPath(m_strInFile, out var copy))
            {
                m_error = "拷贝临时文件失败";
                m_onCompleted?.Invoke(this, ErrorCode.ERROR, m_error, null);
                IsFinish = true;
                return;
            }
            m_strTempFilePath = copy;
            input = copy;
        }
        string tempCopy = m_strTempFilePath;
        string staged = "";
        StartJob(
            () =>
            {
                string e = GunzipChecked(input, m_strOutFile, m_strMd5Value, "uncompress fail,errno:{0}, filename:{1}", out staged, m_rawSize);
                return e.StartsWith("CheckFileMd5", StringComparison.Ordinal) ? "Unpack," + e : e;
            },
            error =>
            {
                Delete(tempCopy);
                m_strTempFilePath = "";
                if (error.Length == 0)
                {
                    Debugger.Log("Movefileto,from:{0}, to:{1}", staged, m_strOutFile);
                    try { FileHelper.MoveFileTo(staged, m_strOutFile); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        m_error = "move failed: " + ex.Message;
                        Delete(staged);
                    }
                }
                else Debugger.LogError("unpack lzma error:inFile:{0}, error:{1}", m_strInFile, error);
                Report();
                IsFinish = true;
            },
            _ => { Delete(tempCopy); Delete(staged); });
    }

    private static bool IsInPackage(string path)
    {
        var root = Application.StreamingAssetsPath.Replace('\\', '/');
        return path.Replace('\\', '/').Contains(root, StringComparison.Ordinal);
    }
}

/// <summary>Applies one patch once its old file exists; the output appears only when its md5 matches.</summary>
public sealed class MergeBsPatch : PoolWork
{
    private readonly string m_strNewFile, m_strOldFile, m_strPatchFile;
    private readonly string? m_strMd5Value;
    private readonly long m_rawSize;
    private int m_delayFrame;

    /// <param name="rawSize">The new file's size from the md5 record, which the patch header must promise; negative when unknown.</param>
    public MergeBsPatch(string key, string oldFile, string newFile, string patchFile, string? md5, HandlerDef.KeyCompleteHandler? onCompleted, long rawSize = -1)
        : base(key, onCompleted)
    {
        m_strOldFile = oldFile; m_strNewFile = newFile; m_strPatchFile = patchFile; m_strMd5Value = md5; m_rawSize = rawSize;
        Reset();
    }

    public override void Reset()
    {
        base.Reset();
        m_delayFrame = 0;
    }

    /// <summary>Never ready at the first ask after a reset; then ready once the old file exists.</summary>
    public override bool IsReady() => m_delayFrame++ > 0 && File.Exists(m_strOldFile);

    public override void Run()
    {
        Debugger.Log("MergePatch, old:{0}, new:{1}, patch:{2}", m_strOldFile, m_strNewFile, m_strPatchFile);
        string staged = "";
        StartJob(
            () =>
            {
                string e = PatchChecked(m_strOldFile, m_strPatchFile, m_strNewFile, m_strMd5Value, "errno:{0}, filename:{1}", out staged, m_rawSize);
                return e.StartsWith("CheckFileMd5", StringComparison.Ordinal) ? "MergePatch," + e : e;
            },
            error => Complete(error, staged, m_strNewFile),
            _ => Delete(staged));
    }

    internal void Complete(string error, string staged, string target)
    {
        if (error.Length == 0)
        {
            try { FileHelper.MoveFileTo(staged, target); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { m_error = "move failed: " + ex.Message; Delete(staged); }
        }
        Report();
        if (m_error.Length > 0) Debugger.LogError("MergeBsPatch error,key:{0}, error:{1}", KEY, m_error);
        IsFinish = true;
    }
}

/// <summary>Gunzips a patch base, then applies a patch to it; the output appears only when its md5 matches.</summary>
public sealed class UnpackAndMerge : PoolWork
{
    private readonly string m_strNewFile, m_strOldFile, m_strBaseFile, m_strPatchFile;
    private readonly string? m_strMd5Value;
    private readonly long m_rawSize;

    /// <param name="rawSize">The new file's size from the md5 record, which the patch header must promise; negative when unknown.</param>
    public UnpackAndMerge(string key, string oldFile, string baseFile, string newFile, string patchFile, string? md5, HandlerDef.KeyCompleteHandler? onCompleted, long rawSize = -1)
        : base(key, onCompleted)
    {
        m_strOldFile = oldFile; m_strBaseFile = baseFile; m_strNewFile = newFile; m_strPatchFile = patchFile; m_strMd5Value = md5; m_rawSize = rawSize;
        Reset();
    }

    public string OldFile => m_strOldFile;
    public string PatchFile => m_strPatchFile;

    public override void Run()
    {
        Debugger.Log("UnComporessAndMerge, old:{0}, base:{1}, new:{2}, patch:{3}", m_strOldFile, m_strBaseFile, m_strNewFile, m_strPatchFile);
        string staged = "";
        StartJob(
            () =>
            {
                string e = GunzipChecked(m_strOldFile, m_strBaseFile, null, "UnComporessAndMerge decompress Failed, errno:{0}, fileName:", out var baseTmp);
                if (e.Length > 0) return e + m_strBaseFile;
                File.Move(baseTmp, m_strBaseFile, true);
                return PatchChecked(m_strBaseFile, m_strPatchFile, m_strNewFile, m_strMd5Value, "UnComporessAndMerge, merge, errno:{0}, filename:{1}", out staged, m_rawSize);
            },
            error =>
            {
                if (error.Length == 0)
                {
                    try { FileHelper.MoveFileTo(staged, m_strNewFile); }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { m_error = "move failed: " + ex.Message; Delete(staged); }
                }
                Report();
                if (m_error.Length > 0) Debugger.LogError("MergeBsPatch error,key:{0}, error:{1}", KEY, m_error);
                IsFinish = true;
            },
            _ => Delete(staged));
    }
}

/// <summary>
/// A gunzip, base-and-patch or gzip job outside the work queue, polled by its owner through
/// <see cref="isDone"/>. The output appears only when the job succeeded.
/// </summary>
public sealed class CompressRequest
{
    private float m_progress;
    private volatile bool m_isDone;
    private string? m_error;

    public bool isDone => m_isDone;
    public string? error => m_error;
    public bool isSuccess => string.IsNullOrEmpty(m_error);
    public float progress => m_progress;

    /// <summary>Does nothing: the job goes on, and its outcome is simply not looked at.</summary>
    public void Dispose() { }

    /// <param name="rawSize">The unpacked size from the md5 record, bounding the output; negative when unknown.</param>
    public static CompressRequest CreateDecompress(string inputFile, string outputFile, string? strMd5Value, long rawSize = -1)
    {
        var r = new CompressRequest();
        r.Start(() =>
        {
            string tmp = WorkFiles.TempBeside(outputFile, "unpack");
            FileHelper.CreateDirectoryFromFile(tmp);
            int res = GzipHelper.Uncompress(inputFile, tmp, rawSize);
            if (res != 0) { WorkFiles.Delete(tmp); return string.Format("Decompress Failed, errno:{0}, fileName:", res) + inputFile; }
            string? check = Md5Helper.CheckFileMd5(tmp, strMd5Value);
            if (check != null) { WorkFiles.Delete(tmp); return "Decompress," + check; }
            File.Move(tmp, outputFile, true);
            return "";
        });
        return r;
    }

    /// <param name="rawSize">The bundle's size from the md5 record, which the patch header must promise; negative when unknown.</param>
    public static CompressRequest CreateDecompressAndMerge(string strFileName, string? strMd5Value, long rawSize = -1)
    {
        var r = new CompressRequest();
        if (!FileHelper.IsBareFileName(strFileName))
        {
            r.m_error = "DecompressAndMerge, bad bundle name:" + strFileName;
            r.m_isDone = true;
            return r;
        }
        r.Start(() =>
        {
            string basePath = PathDef.BASE_DATA_PATH + "/" + strFileName;
            string gzBase = PathDef.TEMP_AB_PATH + "/" + strFileName;
            string patch = gzBase + BaseDef.PatchSuffix;
            string output = PathDef.UNPACK_DATA_PATH + "/" + strFileName;
            if (!File.Exists(basePath))
            {
                if (!File.Exists(gzBase)) return "DecompressAndMerge, no base tmp file:" + gzBase;
                string tmpBase = WorkFiles.TempBeside(basePath, "unpack");
                FileHelper.CreateDirectoryFromFile(tmpBase);
                int res = GzipHelper.Uncompress(gzBase, tmpBase);
                if (res != 0) { WorkFiles.Delete(tmpBase); return string.Format("DecompressAndMerge decompress Failed, errno:{0}, fileName:{1}", res, basePath); }
                File.Move(tmpBase, basePath, true);
            }
            if (!File.Exists(patch)) return "DecompressAndMerge, no patch  file:" + patch;
            string tmp = WorkFiles.TempBeside(output, "merge");
            FileHelper.CreateDirectoryFromFile(tmp);
            int merged = BsDiffHelper.MergePatchFile(basePath, tmp, patch, rawSize);
            if (merged != 0) { WorkFiles.Delete(tmp); return string.Format("DecompressAndMerge MergePatchFile Failed, errno:{0}, fileName:{1}", merged, patch); }
            string? check = Md5Helper.CheckFileMd5(tmp, strMd5Value);
            if (check != null) { WorkFiles.Delete(tmp); return "DecompressAndMerge," + check; }
            File.Move(tmp, output, true);
            return "";
        });
        return r;
    }

    public static CompressRequest CreateCompress(string inputFile, string outputFile)
    {
        var r = new CompressRequest();
        r.Start(() =>
        {
            string tmp = WorkFiles.TempBeside(outputFile, "gz");
            if (!GzipHelper.Compress(inputFile, tmp, 5)) { WorkFiles.Delete(tmp); return "Compress Failed:" + inputFile; }
            File.Move(tmp, outputFile, true);
            return "";
        });
        return r;
    }

    private void Start(Func<string> job)
    {
        Relay.RunAsync(new RelayBase(), _ =>
        {
            string e;
            try { e = job(); }
            catch (Exception ex) { e = ex.Message; }
            Relay.QueueOnMainThread(new RelayBase(), _ => { m_error = e; m_isDone = true; });
        });
    }
}

/// <summary>Temporary names and quiet deletes for the works' staged outputs.</summary>
internal static class WorkFiles
{
    /// <summary>
    /// A name beside <paramref name="path"/> that no other run uses. The work for that target is
    /// starting again, so what a killed earlier process staged for it is deleted first.
    /// </summary>
    public static string TempBeside(string path, string tag)
    {
        TempFiles.RemoveStale(path);
        return TempFiles.Beside(path, tag);
    }

    public static void Delete(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Debugger.LogWarning("delete failed: {0} ({1})", path, ex.Message); }
    }
}
