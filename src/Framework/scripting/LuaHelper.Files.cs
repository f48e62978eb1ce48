using Vantor.Engine;

namespace Vantor;

// Files, digests, screenshots and device facts for the scripts. A path from a script must lie
// inside the persistent data folder (the package folder too, for reading): an absolute path
// elsewhere or one with a ".." part is refused with an error to the calling script. A file name
// is a bare name. Files are written to a temporary name and renamed into place.
public sealed partial class LuaHelper
{
    private const string LogStampFormat = "yyyyMMdd_HH_mm_ss";

    // ---- files ----

    /// <summary>
    /// Writes <paramref name="log"/> as UTF-8 to "Logs/{fileName}_{local time}.txt" beside the
    /// application's folder, replacing a file of that name.
    /// </summary>
    public static void WriteLogToFile(string? log, string? fileName)
    {
        string dir = Path.GetFullPath(Application.DataPath + "/../Logs");
        WriteLogFile(dir, fileName, log);
    }

    /// <summary>Writes <paramref name="log"/> to "Logs/{fileName}_{local time}.txt" under the persistent data folder; returns the path.</summary>
    public static string WriteLogFileToPersistentDataPath(string? log, string? fileName) =>
        WriteLogFile(Application.PersistentDataPath + "/Logs", fileName, log);

    private static string WriteLogFile(string dir, string? fileName, string? log)
    {
        if (!FileHelper.IsBareFileName(fileName))
            throw new ArgumentException($"log file name '{fileName}' is not a plain file name");
        string stamp = Util.UtcNow().ToLocalTime().ToString(LogStampFormat, System.Globalization.CultureInfo.InvariantCulture);
        string path = dir + "/" + fileName + "_" + stamp + ".txt";
        AtomicFile.WriteAllBytes(path, utf8.GetBytes(log ?? ""));
        return path;
    }

    /// <summary>Creates the folder part of a path inside the data folder when it is missing.</summary>
    public static void CreateDirectoryFromFile(string? path) => FileHelper.CreateDirectoryFromFile(ScriptPath(path, false));

    /// <summary>Kept for the scripts; writes nothing.</summary>
    public static void SaveHomeThemeFile(string? fileName, string? text) { }

    /// <summary>
    /// Captures the next frame to "screenshotPath/{name}.png" under the persistent data folder and
    /// returns that path; the file is there once the frame has been drawn.
    /// </summary>
    public static string CaptureScreenshot(string? name)
    {
        if (!FileHelper.IsBareFileName(name)) throw new ArgumentException($"screenshot name '{name}' is not a plain file name");
        FileHelper.CreateDirectory(PathDef.PATH_SCREENSHOT_DATA);
        string relative = "/screenshotPath/" + name + ".png";
        Debugger.Log("filename : " + relative);
        ScreenCapture.CaptureScreenshot(relative);
        return Application.PersistentDataPath + relative;
    }

    // ---- digests ----

    /// <summary>The 32-digit lower-case hex MD5 of the text's UTF-8 bytes.</summary>
    public static string GetMd5(string? text) => Md5Helper.GetMd5(text ?? "");

    /// <summary>The file's MD5 in the unpadded form of the md5 lists; "" when the file is missing.</summary>
    public static string GetFileMd5(string? path) => Md5Helper.GetFileMd5(ScriptPath(path, true));

    /// <summary>
    /// The full path of a script's path: relative paths are taken below the persistent data
    /// folder; absolute ones must already lie inside it (or inside the package folder when only
    /// read). Anything else, and any ".." part, is an <see cref="ArgumentException"/>.
    /// </summary>
    internal static string ScriptPath(string? path, bool forReading)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) throw new ArgumentException("a path inside the data folder is needed");
        string root = Application.PersistentDataPath;
        if (!Path.IsPathRooted(path))
            return FileHelper.ResolveInside(root, path) ?? throw Outside(path);
        foreach (var part in path.Split('/', '\\'))
            if (part == "..") throw Outside(path);
        string full = Path.GetFullPath(path);
        if (IsBelow(full, root) || forReading && IsBelow(full, Application.StreamingAssetsPath)) return full;
        throw Outside(path);
    }

    private static bool IsBelow(string full, string root)
    {
        string r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        return full == r || full.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private static ArgumentException Outside(string path) => new($"path '{path}' is outside the data folder");

    // ---- device facts ----

    /// <summary>The clipboard's text.</summary>
    public static string SystemCopyBuffer
    {
        get => Clipboard.Text;
        set => Clipboard.Text = value ?? "";
    }

    /// <summary>Puts the text on the clipboard.</summary>
    public static void CopyString(string? text) => Clipboard.Text = text ?? "";

    /// <summary>True when the internet is reached through a local-area network.</summary>
    public static bool IsWifi() => Util.IsWifi();

    /// <summary>True when the internet is reachable at all.</summary>
    public static bool IsNetworkReachability() => Util.IsNetworkReachability();

    /// <summary>The host's first IPv4 address and a network interface's physical address.</summary>
    public static void GetNetworkAddress(out string ip, out string mac) => Util.GetNetworkAddress(out ip, out mac);
}
