using Vantor.Engine;

namespace Vantor;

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
