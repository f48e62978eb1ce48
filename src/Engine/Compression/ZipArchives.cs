using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Core;
using ICSharpCode.SharpZipLib.Zip;

namespace Vantor.Engine;

/// <summary>
/// Zip archives (PKWARE's format) over SharpZipLib. Packing names the entries relative to the
/// folder packed; a password encrypts every entry with AES-256. Extracting refuses an archive
/// that holds an entry whose name leaves the target folder (an absolute name, or one climbing out
/// through ".."), before it writes anything; every file is staged under a temporary name and
/// renamed into place, so a failure never leaves a half-written file under an entry's name.
/// Errors are thrown: <see cref="InvalidDataException"/> for a refused or damaged archive or a
/// wrong password, <see cref="IOException"/> for the file system.
/// </summary>
public static class ZipArchives
{
    private const int BufferSize = 1 << 16;

    /// <summary>
    /// Writes the files under <paramref name="folder"/> into <paramref name="output"/> at
    /// <paramref name="level"/> (0–9). Files for which <paramref name="include"/> answers false are
    /// left out. Entry names use "/" and are relative to the folder.
    /// </summary>
    public static void PackFolder(string folder, Stream output, int level, string? password, Func<string, bool>? include = null)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException("no folder to pack: " + folder);
        using var zip = NewWriter(output, level, password);
        var buffer = new byte[BufferSize];
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (include != null && !include(file)) continue;
            string name = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            using var input = File.OpenRead(file);
            PutEntry(zip, name, File.GetLastWriteTime(file), input, password, buffer);
        }
        zip.Finish();
    }

    /// <summary>Writes all of <paramref name="input"/> as the archive's single entry <paramref name="entryName"/>.</summary>
    public static void PackStream(Stream input, Stream output, string entryName, int level, string? password)
    {
        using var zip = NewWriter(output, level, password);
        PutEntry(zip, entryName, DateTime.Now, input, password, new byte[BufferSize]);
        zip.Finish();
    }

    /// <summary>
    /// Extracts every file entry of <paramref name="archive"/> under <paramref name="folder"/>
    /// (created when missing). <paramref name="onProgress"/> gets the fraction of the archive's
    /// compressed data read so far, ending with 1. Returns the number of files written.
    /// </summary>
    public static int ExtractToFolder(Stream archive, string folder, string? password, Action<float>? onProgress = null)
    {
        try { return ExtractToFolderCore(archive, folder, password, onProgress); }
        catch (SharpZipBaseException e) { throw new InvalidDataException("damaged zip archive or wrong password: " + e.Message, e); }
    }

    private static int ExtractToFolderCore(Stream archive, string folder, string? password, Action<float>? onProgress)
    {
        var root = Path.GetFullPath(folder);
        using var zip = OpenArchive(archive, password);
        var files = new List<(ZipEntry entry, string path)>();
        long total = 0;
        foreach (ZipEntry entry in zip)
        {
            string path = TargetPath(root, entry.Name);
            if (!entry.IsFile) continue;
            files.Add((entry, path));
            total += Math.Max(0, entry.CompressedSize);
        }
        Directory.CreateDirectory(root);
        long done = 0;
        var buffer = new byte[BufferSize];
        foreach (var (entry, path) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string tmp = TempFiles.Beside(path, "unzip");
            try
            {
                using (var output = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                using (var input = OpenEntry(zip, entry))
                {
                    long packed = Math.Max(0, entry.CompressedSize), size = Math.Max(1, entry.Size), written = 0;
                    int n;
                    while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        output.Write(buffer, 0, n);
                        written += n;
                        if (onProgress != null && total > 0) onProgress((float)((done + Math.Min(packed, packed * written / size)) / (double)total));
                    }
                }
                File.Move(tmp, path, true);
            }
            finally { if (File.Exists(tmp)) File.Delete(tmp); }
            done += Math.Max(0, entry.CompressedSize);
        }
        onProgress?.Invoke(1f);
        return files.Count;
    }

    /// <summary>
    /// Copies the first file entry of <paramref name="archive"/> into <paramref name="output"/>
    /// (an archive written by <see cref="PackStream"/> has just that one). <paramref name="onProgress"/>
    /// as for <see cref="ExtractToFolder"/>. An archive without a file entry is refused.
    /// </summary>
    public static void ExtractFirstEntry(Stream archive, Stream output, string? password, Action<float>? onProgress = null)
    {
        try { ExtractFirstEntryCore(archive, output, password, onProgress); }
        catch (SharpZipBaseException e) { throw new InvalidDataException("damaged zip archive or wrong password: " + e.Message, e); }
    }

    private static void ExtractFirstEntryCore(Stream archive, Stream output, string? password, Action<float>? onProgress)
    {
        using var zip = OpenArchive(archive, password);
        ZipEntry? first = null;
        foreach (ZipEntry e in zip)
            if (e.IsFile) { first = e; break; }
        if (first == null) throw new InvalidDataException("the zip archive holds no file");
        long size = Math.Max(1, first.Size), written = 0;
        var buffer = new byte[BufferSize];
        using (var input = OpenEntry(zip, first))
        {
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                output.Write(buffer, 0, n);
                written += n;
                onProgress?.Invoke((float)Math.Min(1.0, written / (double)size));
            }
        }
        onProgress?.Invoke(1f);
    }

    /// <summary>
    /// Where an entry goes under <paramref name="root"/> (a full path); an absolute name or one
    /// that leaves the root is refused.
    /// </summary>
    public static string TargetPath(string root, string entryName)
    {
        string name = entryName.Replace('\\', '/');
        if (name.Length == 0 || name.StartsWith('/') || (name.Length > 1 && name[1] == ':'))
            throw new InvalidDataException("zip entry name is absolute: " + entryName);
        string full = Path.GetFullPath(Path.Combine(root, name));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal) && full != root)
            throw new InvalidDataException("zip entry leaves the target folder: " + entryName);
        return full;
    }

    private static ZipOutputStream NewWriter(Stream output, int level, string? password)
    {
        var zip = new ZipOutputStream(output) { IsStreamOwner = false };
        zip.SetLevel(Math.Clamp(level, 0, 9));
        if (!string.IsNullOrEmpty(password)) zip.Password = password;
        return zip;
    }

    private static void PutEntry(ZipOutputStream zip, string name, DateTime time, Stream input, string? password, byte[] buffer)
    {
        var entry = new ZipEntry(ZipEntry.CleanName(name)) { DateTime = time };
        if (!string.IsNullOrEmpty(password)) entry.AESKeySize = 256;
        zip.PutNextEntry(entry);
        StreamUtils.Copy(input, zip, buffer);
        zip.CloseEntry();
    }

    private static ZipFile OpenArchive(Stream archive, string? password)
    {
        ArgumentNullException.ThrowIfNull(archive);
        Stream source = archive;
        if (!archive.CanSeek)
        {
            // The central directory is at the end: a stream read once is held in memory first.
            var copy = new MemoryStream();
            archive.CopyTo(copy);
            copy.Position = 0;
            source = copy;
        }
        try
        {
            var zip = new ZipFile(source, leaveOpen: ReferenceEquals(source, archive));
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            return zip;
        }
        catch (SharpZipBaseException e) { throw new InvalidDataException("not a zip archive: " + e.Message, e); }
    }

    private static Stream OpenEntry(ZipFile zip, ZipEntry entry) => zip.GetInputStream(entry);
}
