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
    /// new file is not written and the caller's md5 check is not reached with a stale file. With
    /// <paramref name="newSize"/> given (the record's size of the result), a patch whose header
    /// promises any other size is refused before anything is written (<see cref="SizeMismatch"/>);
    /// without it, so is a patch promising more than <see cref="BaseDef.MAX_FILE_SIZE"/>.
    /// </summary>
    public static int MergePatchFile(string strOldFile, string strNewFile, string strPatchFile, long newSize = -1)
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
        long declared = DeclaredNewSize(strPatchFile);
        if (newSize >= 0 && declared != newSize)
        {
            Debugger.LogError("patch {0} makes {1} bytes, the record expects {2}", strPatchFile, declared, newSize);
            return SizeMismatch;
        }
        if (declared > BaseDef.MAX_FILE_SIZE)
        {
            Debugger.LogError("patch {0} makes {1} bytes, more than the {2} bytes any file may have", strPatchFile, declared, BaseDef.MAX_FILE_SIZE);
            return SizeMismatch;
        }
        int res = bspatch2(strOldFile, strNewFile, strPatchFile);
        Debugger.Log("MergePatchFile fileName:old:{0},new:{1},patch:{2}; Size,old:{3},new:{4}, patch:{5}",
            strOldFile, strNewFile, strPatchFile, Size(strOldFile), Size(strNewFile), Size(strPatchFile));
        return res;
    }

    /// <summary>Result of <see cref="MergePatchFile"/> when an input file is missing.</summary>
    public const int MissingInput = -2;
    /// <summary>Result of <see cref="MergePatchFile"/> when the patch would make a file of another size than expected.</summary>
    public const int SizeMismatch = -3;

    /// <summary>The new size in a patch's header; -1 when the file has no readable BSDIFF40 header.</summary>
    internal static long DeclaredNewSize(string patchFile)
    {
        Span<byte> head = stackalloc byte[BsPatch.HeaderSize];
        try
        {
            using var fs = new FileStream(patchFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            if (fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length) return -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
        return head[..8].SequenceEqual("BSDIFF40"u8) ? BsPatch.ReadOffset(head[24..]) : -1;
    }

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
