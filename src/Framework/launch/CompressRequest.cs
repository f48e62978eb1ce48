using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A gunzip, base-and-patch or gzip job outside the work queue, polled by its owner through
/// <see cref="isDone"/>. The output appears only when the job succeeded.
/// </summary>
public sealed class CompressRequest
{
    private volatile bool m_isDone;
    private string? m_error;

    public bool isDone => m_isDone;
    public string? error => m_error;
    public bool isSuccess => string.IsNullOrEmpty(m_error);
    /// <summary>Always 0: a job outside the work queue reports only that it is done.</summary>
    public float progress => 0f;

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
                int res = GzipHelper.Uncompress(gzBase, tmpBase, BaseDef.MAX_FILE_SIZE); // a base's size is in no record: the file cap bounds it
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
