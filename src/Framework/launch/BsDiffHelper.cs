using Vantor.Engine;
using Vantor.Engine.Patch;

namespace Vantor;

/// <summary>bsdiff patches through the patch library: applied by the patch works, created by tools.</summary>
public static class BsDiffHelper
{
    public static int bsdiff2(string old_file, string new_file, string patch_file) => PatchLibrary.bsdiff2(old_file, new_file, patch_file);
    public static int bspatch2(string old_file, string new_file, string patch_file) => PatchLibrary.bspatch2(old_file, new_file, patch_file);

    /// <summary>
    /// Applies a patch: 0 on success. A missing patch or old file is a failure (non-zero): the
    /// new file is not written and the caller's md5 check is not reached with a stale file.
    /// </summary>
    public static int MergePatchFile(string strOldFile, string strNewFile, string strPatchFile)
    {
        if (!File.Exists(strPatchFile))
        {
            Debugger.LogError("补丁文件不存在：" + strPatchFile);
            return MissingInput;
        }
        if (!File.Exists(strOldFile))
        {
            Debugger.LogError("旧文件不存在，无法合并补丁：" + strPatchFile);
            return MissingInput;
        }
        int res = bspatch2(strOldFile, strNewFile, strPatchFile);
        Debugger.Log("MergePatchFile fileName:old:{0},new:{1},patch:{2}; Size,old:{3},new:{4}, patch:{5}",
            strOldFile, strNewFile, strPatchFile, Size(strOldFile), Size(strNewFile), Size(strPatchFile));
        return res;
    }

    /// <summary>Result of <see cref="MergePatchFile"/> when an input file is missing.</summary>
    public const int MissingInput = -2;

    /// <summary>Creates a patch: 0 on success or when there is nothing to diff.</summary>
    public static int DiffFile(string strOldFile, string strNewFile, string strPatchFile)
    {
        if (!File.Exists(strNewFile)) return 0;
        if (!File.Exists(strOldFile))
        {
            Debugger.Log("旧文件不存在，把新文件删掉：" + strNewFile);
            File.Delete(strNewFile);
            return 0;
        }
        int res = bsdiff2(strOldFile, strNewFile, strPatchFile);
        Debugger.Log("DiffFile fileName:old:{0},new:{1},patch:{2}; Size,old:{3},new:{4}, patch:{5}",
            strOldFile, strNewFile, strPatchFile, Size(strOldFile), Size(strNewFile), Size(strPatchFile));
        return res;
    }

    private static long Size(string path) => File.Exists(path) ? new FileInfo(path).Length : -1;
}
