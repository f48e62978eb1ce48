using System.Text;
using Vantor.Engine;

namespace Vantor;

/// <summary>One record of the high-definition resource list.</summary>
public sealed class HdResInfo
{
    public string Name = "";
    public string Module = "";
    public string Md5 = "";
}

/// <summary>
/// The framework's file and folder operations. Saves go to a temporary name and are renamed
/// into place, so a failed save leaves the old file. Files inside the package folder are read
/// through the host's package reader (<see cref="AndroidFileHelper"/>). Stateless apart from
/// the host handle; safe from any thread.
/// </summary>
public static partial class FileHelper
{
    /// <summary>Answers true for a file or folder that a copy skips.</summary>
    public delegate bool CopyFilter(string file);

    private static PackageFileHost? s_ms_FileHelper;

    private static readonly UTF8Encoding s_utf8NoBom = new(false);

    /// <summary>Test hook: runs after a save's temporary file is written, before the rename.</summary>
    internal static Action? BeforeRename;

    // ---- existence, folders and plain files ----

    public static string CurrentDirectory() => Directory.GetCurrentDirectory();
    public static bool IsDirectoryExist(string path) => Directory.Exists(path);
    public static bool IsFileExist(string path) => File.Exists(path);

    public static void CreateDirectory(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    /// <summary>Creates the folder part of a file path (before the last "/"), unless that "/" is the first character or missing.</summary>
    public static void CreateDirectoryFromFile(string path)
    {
        int i = path.LastIndexOf('/');
        if (i <= 0) return;
        CreateDirectory(path[..i]);
    }

    /// <summary>Deletes a folder with everything in it; a failure is logged and answered false.</summary>
    public static bool DeleteDirectory(string path)
    {
        if (!Directory.Exists(path)) return true;
        try
        {
            Directory.Delete(path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bool gone = !Directory.Exists(path);
            Debugger.LogError("DeleteDirectory,是否删除成功:{0}, msg:{1}", gone ? "True" : "False", e.Message);
            return gone;
        }
    }

    /// <summary>Deletes everything inside a folder; the folder stays. Errors reach the caller.</summary>
    public static void DeleteFolder(string dir)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(dir).ToArray())
        {
            if (File.Exists(entry))
            {
                var attrs = File.GetAttributes(entry);
                if ((attrs & FileAttributes.ReadOnly) != 0) File.SetAttributes(entry, FileAttributes.Normal);
                File.Delete(entry);
            }
            else if (Directory.Exists(entry))
            {
                DeleteFolder(entry);
                Directory.Delete(entry);
            }
        }
    }

    /// <summary>Deletes a file (only when it exists, unless <paramref name="noCheck"/>); a failure is logged and answered false.</summary>
    public static bool DeleteFile(string path, bool noCheck = false)
    {
        try
        {
            if (noCheck || File.Exists(path)) File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debugger.LogError(e.Message);
            return false;
        }
    }

    /// <summary>Moves a folder; false when the source is missing or the destination exists.</summary>
    public static bool RenameDirectory(string pathSrc, string pathDst)
    {
        if (!Directory.Exists(pathSrc) || Directory.Exists(pathDst)) return false;
        Directory.Move(pathSrc, pathDst);
        return true;
    }

    /// <summary>Full paths of the files under a folder matching "*" + suffix (a "." is put before a suffix without one); ".DS_Store" never listed.</summary>
    public static string[] GetAllChildFiles(string path, string suffix, SearchOption option)
    {
        string pattern = string.IsNullOrEmpty(suffix) || suffix[0] == '.' ? "*" + suffix : "*." + suffix;
        var files = Directory.GetFiles(path, pattern, option);
        int n = 0;
        foreach (var f in files) if (!f.Contains(".DS_Store", StringComparison.Ordinal)) files[n++] = f;
        return n == files.Length ? files : files[..n];
    }

    /// <summary>Always empty; packed sprite folders are not read.</summary>
    public static string[] GetTPSpriteChildFiles(string path) => Array.Empty<string>();

    /// <summary>The file's length in bytes; -1 for a missing file (without <paramref name="noCheck"/>).</summary>
    public static long GetFileSize(string path, bool noCheck = false)
    {
        if (!noCheck && !File.Exists(path)) return -1;
        return new FileInfo(path).Length;
    }

    /// <summary>Total length of all files in a folder and its subfolders; 0 for a missing folder.</summary>
    public static long GetDirectorySize(string path)
    {
        if (!Directory.Exists(path)) return 0;
        long total = 0;
        foreach (var f in new DirectoryInfo(path).EnumerateFiles("*", SearchOption.AllDirectories)) total += f.Length;
        return total;
    }

    /// <summary>The name of the folder holding a file ("a/b/c.txt" gives "b").</summary>
    public static string GetLastDirectoryFromFile(string file)
    {
        int i = file.LastIndexOf('/');
        string folder = i < 0 ? "" : file[..i];
        int j = folder.LastIndexOf('/');
        return j <= 0 ? folder : folder[(j + 1)..];
    }

    // ---- reading and writing ----

    /// <summary>The whole file as UTF-8 text (a byte-order mark is honoured), or the default when it is missing.</summary>
    public static string ReadTextFromFile(string path, string defaultValue)
    {
        if (!File.Exists(path)) return defaultValue;
        return File.ReadAllText(path, Encoding.UTF8);
    }

    /// <summary>Saves text as UTF-8 without a byte-order mark; see <see cref="SaveBytesToFile"/>.</summary>
    public static bool SaveTextToFile(string text, string path) => SaveBytesToFile(s_utf8NoBom.GetBytes(text ?? ""), path);

    /// <summary>
    /// Writes the bytes to a temporary file beside the target and renames it into place.
    /// False (with the error logged) when the save failed; the old file is then unchanged.
    /// </summary>
    public static bool SaveBytesToFile(byte[] bytes, string path)
    {
        try
        {
            CreateDirectoryFromFile(path);
            AtomicFile.WriteAllBytes(path, bytes, BeforeRename);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debugger.LogError("FileHelper.SaveBytesToFile,exception:{0}", e.Message);
            return false;
        }
    }

    /// <summary>
    /// A file's bytes. A path inside the package folder is read through the host's package
    /// reader; any other path is read when the file exists. Null when there is nothing to read.
    /// </summary>
    public static byte[]? ReadBytesFromFile(string path)
    {
        string s = PackageRoot;
        if (path.Contains(s, StringComparison.Ordinal))
            return AndroidFileHelper().LoadFile(path.Replace(s + "/", "", StringComparison.Ordinal));
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    // ---- copies and moves ----

    /// <summary>
    /// Copies a file over the destination, creating its folder. The copy goes to a temporary
    /// name first, so a failure (a missing source included) leaves the destination as it was.
    /// Errors reach the caller.
    /// </summary>
    public static void CopyFileTo(string pathSource, string pathDest)
    {
        if (!File.Exists(pathSource)) throw new FileNotFoundException("copy source not found", pathSource);
        CreateDirectoryFromFile(pathDest);
        CopyAtomically(pathSource, pathDest);
    }

    /// <summary>Moves a file over the destination, only when the source exists. Errors reach the caller.</summary>
    public static void MoveFileTo(string pathSource, string pathDest)
    {
        if (!File.Exists(pathSource)) return;
        File.Move(pathSource, pathDest, true);
    }

    /// <summary>Copies a packaged file (a path inside the package folder) out to a target path.</summary>
    public static bool CopyAssetsFileTo(string strFrom, string strTo) =>
        AndroidFileHelper().CopyFileTo(strFrom.Replace(PackageRoot + "/", "", StringComparison.Ordinal), strTo);

    /// <summary>Copies a packaged file into the bundle temp folder under its own name.</summary>
    public static bool CopyAssetToTempPath(string inputFile, out string outTempFile)
    {
        int cut = Math.Max(inputFile.LastIndexOf('/'), inputFile.LastIndexOf('\\'));
        string name = inputFile[(cut + 1)..];
        string target = IsBareFileName(name) ? string.Format("{0}/{1}", PathDef.TEMP_AB_PATH, name) : "";
        if (target.Length > 0 && CopyAssetsFileTo(inputFile, target))
        {
            outTempFile = target;
            return true;
        }
        Debugger.LogError("拷贝临时文件失败，From:{0}，To:{1}", inputFile, target);
        outTempFile = "";
        return false;
    }

    /// <summary>Copies a folder tree, keeping only files ending in <paramref name="suffix"/> (any when empty) that the filter lets through.</summary>
    public static void CopyDirectory(string sourcePath, string destinationPath, string suffix, CopyFilter? onFilter)
    {
        if (onFilter != null && onFilter(sourcePath)) return;
        CreateDirectory(destinationPath);
        string lowSuffix = (suffix ?? "").ToLowerInvariant();
        foreach (var entry in Directory.EnumerateFileSystemEntries(sourcePath))
        {
            string name = Path.GetFileName(entry);
            if (File.Exists(entry))
            {
                if ((lowSuffix.Length == 0 || entry.ToLowerInvariant().EndsWith(lowSuffix, StringComparison.Ordinal))
                    && (onFilter == null || !onFilter(entry)))
                    File.Copy(entry, Path.Combine(destinationPath, name), false);
            }
            else if (Directory.Exists(entry))
            {
                CopyDirectory(entry, Path.Combine(destinationPath, name), suffix ?? "", onFilter);
            }
        }
    }

    /// <summary>Deletes from <paramref name="checkPath"/> every file that <paramref name="srcPath"/> lacks.</summary>
    public static void RidOfUnNecessaryFile(string srcPath, string checkPath)
    {
        Debugger.Log("RidOfUnNecessaryFile, srcPath:{0}, checkPath:{1}", srcPath, checkPath);
        if (!Directory.Exists(checkPath)) { Debugger.Log("目标路径不存在"); return; }
        if (Directory.Exists(srcPath))
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var f in Directory.EnumerateFiles(srcPath)) names.Add(Path.GetFileName(f));
            foreach (var f in Directory.GetFiles(checkPath))
            {
                if (names.Contains(Path.GetFileName(f))) continue;
                Debugger.Log("删除多余文件：{0}", f);
                DeleteFile(f);
            }
            Debugger.Log("清除完成！");
        }
        else
        {
            Debugger.Log("参考路径不存在，删除目标路径整个目录");
            DeleteDirectory(checkPath);
            CreateDirectory(checkPath);
        }
    }

    // ---- names and addresses ----

    /// <summary>The bundle file name of an asset path: "/" to "_", lower case, ".vantor3d" unless already there.</summary>
    public static string GenBundlePath(string path)
    {
        string name = path.Replace('/', '_').ToLowerInvariant();
        return name.EndsWith(BaseDef.AB_SUFFIX, StringComparison.Ordinal) ? name : name + BaseDef.DotABSUFFIX;
    }

    /// <summary>Adds the processor-kind suffix: 1 gives "_32", 2 gives "_64".</summary>
    public static string ConvertArchName(int arch, string name) => arch switch
    {
        1 => name + "_32",
        2 => name + "_64",
        _ => name,
    };

    /// <summary>A URL the HTTP client can read the path from.</summary>
    public static string GetWWWPath(string path)
    {
        if (path.Contains(PackageRoot, StringComparison.Ordinal)) return path;
        return string.Format(OperatingSystem.IsWindows() ? "file:///{0}" : "file://{0}", path);
    }

    /// <summary>The in-package address of a packaged path.</summary>
    public static string GetAPKPath(string path) => path.Replace(PackageRoot, Application.DataPath + "!assets", StringComparison.Ordinal);

    /// <summary>The text after the last "/" or "\"; "" for an empty URL.</summary>
    public static string GetURLFullFileName(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int i = Math.Max(url.LastIndexOf('/'), url.LastIndexOf('\\'));
        return url[(i + 1)..];
    }

    /// <summary>The file name of a URL without its last extension.</summary>
    public static string GetURLFileName(string? url)
    {
        string name = GetURLFullFileName(url);
        int dot = name.LastIndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    /// <summary>The file name of a URL without its extension, remaining dots turned into "_".</summary>
    public static string GetKeyURLFileName(string? url) => GetURLFileName(url).Replace('.', '_');

    /// <summary>The extension of a URL's path (the query left out); "" when it has none.</summary>
    public static string GetURLFileSuffix(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int q = url.IndexOf('?');
        string path = q < 0 ? url : url[..q];
        int dot = path.LastIndexOf('.');
        int slash = path.LastIndexOf('/');
        return dot < 0 || dot < slash ? "" : path[(dot + 1)..];
    }

    // ---- outside names ----

    /// <summary>
    /// True for a bare file name: not empty, not "." or "..", without separators, drive or NUL.
    /// Names that come from outside (bundle names, scripts, URLs) must pass before a path is built.
    /// </summary>
    public static bool IsBareFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." &&
        name.IndexOfAny(s_badNameChars) < 0 && !Path.IsPathRooted(name);

    private static readonly char[] s_badNameChars = { '/', '\\', '\0', ':' };

    /// <summary>folder + "/" + name for a bare name; <see cref="ArgumentException"/> for anything else.</summary>
    public static string GetSafeChildPath(string folder, string name)
    {
        if (!IsBareFileName(name)) throw new ArgumentException($"'{name}' is not a plain file name", nameof(name));
        return folder + "/" + name;
    }

    /// <summary>
    /// A path below <paramref name="root"/> for a relative path from outside; null when it is
    /// absolute, has a ".." part or would leave the root.
    /// </summary>
    public static string? ResolveInside(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0') || Path.IsPathRooted(relative)) return null;
        foreach (var part in relative.Split('/', '\\'))
            if (part == "..") return null;
        string full = Path.GetFullPath(Path.Combine(root, relative));
        string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal) ? full : null;
    }

    // ---- list files ----

    /// <summary>
    /// Reads the high-definition resource list (name:module:md5 per line). A bad line or a
    /// repeated name ends the reading with an error; the records before it are returned.
    /// </summary>
    public static Dictionary<string, HdResInfo> ReadHdResInfo(string path)
    {
        var result = new Dictionary<string, HdResInfo>();
        string text = ReadTextFromFile(path, "");
        string line = "";
        try
        {
            foreach (var raw in text.Split('\n'))
            {
                line = raw.EndsWith('\r') ? raw[..^1] : raw;
                if (line.Length == 0) continue;
                var parts = line.Split(':');
                if (parts.Length < 3) throw new FormatException("expected name:module:md5");
                if (result.ContainsKey(parts[0])) throw new FormatException("repeated name " + parts[0]);
                result.Add(parts[0], new HdResInfo { Name = parts[0], Module = parts[1], Md5 = parts[2] });
            }
        }
        catch (FormatException e)
        {
            EngineLog.LogError("ReadHdResInfo Exception,msg:" + e.Message + ", line:" + line + ", stack:" + e.StackTrace);
        }
        return result;
    }

    // ---- host package reader ----

    /// <summary>The host's package file reader, created on first use.</summary>
    public static PackageFileHost AndroidFileHelper() => s_ms_FileHelper ??= new PackageFileHost();

    private static string PackageRoot
    {
        get
        {
            var s = PathDef.APP_STREAMING_ASSET_PATH;
            return s.Length > 0 ? s : Application.StreamingAssetsPath;
        }
    }

    /// <summary>
    /// Deletes the staging files that killed runs left in the persistent folder and its bundle
    /// folders ("data", "abTmp", "basedata"); answers how many went. The boot calls it once the
    /// paths are set, before any work can stage a file of this run.
    /// </summary>
    public static int RemoveStaleTemporaries()
    {
        int removed = TempFiles.Sweep(Application.PersistentDataPath);
        foreach (var folder in new[] { PathDef.UNPACK_DATA_PATH, PathDef.TEMP_AB_PATH, PathDef.BASE_DATA_PATH })
            if (folder.Length > 0) removed += TempFiles.Sweep(folder);
        if (removed > 0) Debugger.Log("removed {0} stale temporary files", removed);
        return removed;
    }

    internal static void CopyAtomically(string source, string dest)
    {
        string tmp = TempFiles.Beside(dest, "copy");
        try
        {
            File.Copy(source, tmp, false);
            File.Move(tmp, dest, true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }
}

/// <summary>
/// The host's reader of files inside the installed package. On the desktop the package is the
/// package folder (<see cref="Application.StreamingAssetsPath"/>); paths are relative to it
/// and never leave it.
/// </summary>
public sealed class PackageFileHost
{
    /// <summary>A packaged file's bytes, or null when it cannot be read.</summary>
    public byte[]? LoadFile(string relativePath)
    {
        var full = FileHelper.ResolveInside(Application.StreamingAssetsPath, relativePath);
        if (full == null) { Debugger.LogError("package path refused: {0}", relativePath); return null; }
        try { return File.Exists(full) ? File.ReadAllBytes(full) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Copies a packaged file out to an absolute target path; true when copied.</summary>
    public bool CopyFileTo(string relativePath, string targetPath)
    {
        var full = FileHelper.ResolveInside(Application.StreamingAssetsPath, relativePath);
        if (full == null) { Debugger.LogError("package path refused: {0}", relativePath); return false; }
        try
        {
            if (!File.Exists(full)) return false;
            FileHelper.CreateDirectoryFromFile(targetPath);
            FileHelper.CopyAtomically(full, targetPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}

/// <summary>Watches a folder tree for changed script files (last-write time of "*.lua").</summary>
public sealed class DirectoryWatcher : IDisposable
{
    private FileSystemWatcher? m_watcher;

    public DirectoryWatcher(string dirPath, FileSystemEventHandler handler)
    {
        EngineLog.Log("create directory watcher");
        CreateWatch(dirPath, handler);
    }

    /// <summary>Starts the watch; nothing when the folder does not exist.</summary>
    public void CreateWatch(string dirPath, FileSystemEventHandler handler)
    {
        if (!Directory.Exists(dirPath)) return;
        m_watcher?.Dispose();
        m_watcher = new FileSystemWatcher(dirPath, "*.lua")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite,
        };
        m_watcher.Changed += handler;
        m_watcher.EnableRaisingEvents = true;
        m_watcher.InternalBufferSize = 10240;
    }

    /// <summary>Stops the watch.</summary>
    public void Dispose() { m_watcher?.Dispose(); m_watcher = null; }
}
