using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Zip packing and unpacking over the engine's zip archives. Every operation logs a failure with
/// its reason and answers false (or null). A password protects the entries (AES-256). An archive
/// holding an entry whose name leaves the target folder is refused before anything is written,
/// and extracted files appear under their names only once complete.
/// </summary>
public static class ZipHelper
{
    /// <summary>The name of the single entry that <see cref="Pack(Stream, Stream, string)"/> writes.</summary>
    public const string StreamEntryName = "innel";
    private const int Level = 6;

    /// <summary>Packs the folder tree at <paramref name="path"/> into <paramref name="zipFile"/>; ".meta" and ".DS_Store" files are left out.</summary>
    public static bool Pack(string path, string zipFile, string? password)
    {
        string target = Path.GetFullPath(zipFile);
        string tmp = TempFiles.Beside(target, "zip");
        try
        {
            FileHelper.CreateDirectoryFromFile(target);
            using (var output = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                ZipArchives.PackFolder(path, output, Level, password, file =>
                    !file.EndsWith(".meta", StringComparison.Ordinal) && !file.EndsWith(".DS_Store", StringComparison.Ordinal)
                    && file != tmp && file != target);
            File.Move(tmp, target, true);
            return true;
        }
        catch (Exception e) when (IsFailure(e))
        {
            Debugger.LogError("Zip pack failed, path:{0}, zip:{1}, msg:{2}", path, zipFile, e.Message);
            return false;
        }
        finally { WorkFiles.Delete(tmp); }
    }

    /// <summary>Packs all of <paramref name="inStream"/> into <paramref name="outStream"/> as the single entry "innel".</summary>
    public static bool Pack(Stream inStream, Stream outStream, string? password)
    {
        try
        {
            ZipArchives.PackStream(inStream, outStream, StreamEntryName, Level, password);
            return true;
        }
        catch (Exception e) when (IsFailure(e))
        {
            Debugger.LogError("Zip pack failed, msg:{0}", e.Message);
            return false;
        }
    }

    /// <summary>Extracts every entry of the archive in <paramref name="inStream"/> under <paramref name="folder"/>; <paramref name="onProgress"/> gets the fraction read.</summary>
    public static bool Unpack(Stream inStream, string folder, string? password, Action<float>? onProgress = null)
    {
        try
        {
            ZipArchives.ExtractToFolder(inStream, folder, password, onProgress);
            return true;
        }
        catch (Exception e) when (IsFailure(e))
        {
            Debugger.LogError("Zip unpack failed, folder:{0}, msg:{1}", folder, e.Message);
            return false;
        }
    }

    /// <summary>Extracts an archive held in memory under <paramref name="folder"/>.</summary>
    public static bool Unpack(byte[] bytes, string folder, string? password, Action<float>? onProgress = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var input = new MemoryStream(bytes, false);
        return Unpack(input, folder, password, onProgress);
    }

    /// <summary>Extracts the archive file <paramref name="zipFile"/> under <paramref name="folder"/>.</summary>
    public static bool Unpack(string zipFile, string folder, string? password, Action<float>? onProgress = null)
    {
        FileStream input;
        try { input = File.OpenRead(zipFile); }
        catch (Exception e) when (IsFailure(e))
        {
            Debugger.LogError("Zip unpack failed, zip:{0}, msg:{1}", zipFile, e.Message);
            return false;
        }
        using (input) return Unpack(input, folder, password, onProgress);
    }

    /// <summary>Extracts the archive's single entry (its first file) into <paramref name="outStream"/>.</summary>
    public static bool Unpack(Stream inStream, Stream outStream, string? password, Action<float>? onProgress = null)
    {
        try
        {
            ZipArchives.ExtractFirstEntry(inStream, outStream, password, onProgress);
            return true;
        }
        catch (Exception e) when (IsFailure(e))
        {
            Debugger.LogError("Zip unpack failed, msg:{0}", e.Message);
            return false;
        }
    }

    /// <summary>The archive's single entry as bytes; null (logged) on failure.</summary>
    public static byte[]? UnpackBytes(byte[] bytes, string? password)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var input = new MemoryStream(bytes, false);
        var output = new MemoryStream();
        return Unpack(input, output, password) ? output.ToArray() : null;
    }

    private static bool IsFailure(Exception e) => e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
