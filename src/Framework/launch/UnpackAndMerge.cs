/*
 * Turns a gzipped old bundle plus its patch into the new bundle within one job. Run gives StartJob
 * three callbacks that share the staged path: the first gunzips and patches, the second moves the
 * result into place and reports, and the third deletes the staged output. UnpackPkg queues this
 * work for leftover downloads; its callback deletes the old file and the patch whatever the
 * outcome.
 */
using Vantor.Engine;

namespace Vantor;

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
                // No md5 is passed here because m_strMd5Value describes the merged file, not the
                // base.
                string e = GunzipChecked(m_strOldFile, m_strBaseFile, null, "UnComporessAndMerge decompress Failed, errno:{0}, fileName:", out var baseTmp);
                if (e.Length > 0) return e + m_strBaseFile;
                // Overwrites a base left by an earlier run, and the base stays on disk even if the
                // patch step then fails.
                File.Move(baseTmp, m_strBaseFile, true);
                return PatchChecked(m_strBaseFile, m_strPatchFile, m_strNewFile, m_strMd5Value, "UnComporessAndMerge, merge, errno:{0}, filename:{1}", out staged, m_rawSize);
            },
            error =>
            {
                if (error.Length == 0)
                {
                    // A failed move is written to m_error before Report runs, and the log below
                    // reads m_error rather than the parameter, so it covers this case too.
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
