/*
 * Unpacks one gzip file into a staged output and moves that to its target once the job returns an
 * empty error. Run first copies an input that lies inside the package to a temporary path, then
 * StartJob gunzips from that copy or from the input itself. The completion callback removes the
 * copy, moves the output, reports, and sets IsFinish last. UnpackPkg queues one such work per
 * bundle, with no md5 but with a size bound.
 */
using Vantor.Engine;

namespace Vantor;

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
            // The copy is made before StartJob, so a failure here must call the completion
            // callback and set IsFinish itself; no job callback will run.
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
        // The callbacks capture this local, so they still delete this run's copy if Reset has
        // blanked the field meanwhile.
        string tempCopy = m_strTempFilePath;
        string staged = "";
        StartJob(
            () =>
            {
                string e = GunzipChecked(input, m_strOutFile, m_strMd5Value, "uncompress fail,errno:{0}, filename:{1}", out staged, m_rawSize);
                // Only an md5 mismatch text gains the prefix, so "CheckFileMd5 x" becomes
                // "Unpack,CheckFileMd5 x"; an empty string passes through and still means success.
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
        // Both sides get forward slashes first, so "C:\app\res\a" matches a root of "C:/app/res";
        // the comparison is case-sensitive and accepts the root anywhere in the path.
        var root = Application.StreamingAssetsPath.Replace('\\', '/');
        return path.Replace('\\', '/').Contains(root, StringComparison.Ordinal);
    }
}
