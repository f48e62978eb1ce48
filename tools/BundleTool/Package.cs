using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Vantor.Engine;

namespace Vantor.Tools.BundleTool;

/// <summary>One line of an md5 list; a patch (base version, base gzip size, patch size) only in update trees.</summary>
public sealed record Md5Record(string FileName, string Md5, int RawSize, int CompressSize, string Version,
    string PatchBaseVer = "", int PatchBaseSize = 0, int PatchSize = 0)
{
    /// <summary>The eight fields: filename:md5:rawSize:compressSize:version:PatchBaseVer:PatchBaseSize:PatchSize.</summary>
    public string Line => $"{FileName}:{Md5}:{RawSize}:{CompressSize}:{Version}:{PatchBaseVer}:{PatchBaseSize}:{PatchSize}\n";
}

/// <summary>Writes the package form of packed bundles: gzip copies under "data/", the md5 list "md5" and the unpack lists.</summary>
public static partial class Package
{
    public const string Md5ListName = "md5";
    public const string UnpackListName = "unpackablist.txt";
    public const string MiniUnpackListName = "unpackablist_mini.txt";

    /// <summary>MD5 of the bytes, each byte as lower-case hex without a leading zero (16 to 32 characters).</summary>
    public static string Md5Unpadded(ReadOnlySpan<byte> data)
    {
        Span<byte> hash = stackalloc byte[16];
        MD5.HashData(data, hash);
        var sb = new StringBuilder(32);
        foreach (var b in hash) sb.Append(b.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>A gzip stream of the bytes. The header carries no name and a zero time stamp, so equal input gives equal output.</summary>
    public static byte[] Gzip(ReadOnlySpan<byte> data)
    {
        var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.SmallestSize, true)) gz.Write(data);
        var bytes = ms.ToArray();
        // Pin the fields a writer may fill from its surroundings: modification time and OS.
        bytes[4] = bytes[5] = bytes[6] = bytes[7] = 0;
        bytes[9] = 255;
        return bytes;
    }

    [GeneratedRegex(@"^(luaout|bindout)\d\.vantor3d$")]
    private static partial Regex ScriptBundle();

    /// <summary>
    /// Writes the package into <paramref name="streamingAssets"/>: data/NAME (gzip) for every
    /// bundle, the md5 list, and the unpack lists (the script bundles, which the unpack adds by
    /// itself, are left out of them). Every file goes through a temporary name. With
    /// <paramref name="removeStale"/>, files under data/ that are not among the bundles are deleted.
    /// </summary>
    public static IReadOnlyList<Md5Record> Write(string streamingAssets, IReadOnlyList<PackedBundle> bundles, string version,
        IReadOnlyCollection<string>? miniList = null, string? rawFolder = null, bool removeStale = false)
    {
        foreach (var b in bundles) BundleNames.Validate(b.Name);
        var dataDir = Path.Combine(streamingAssets, "data");
        Directory.CreateDirectory(dataDir);
        var records = new Md5Record[bundles.Count];
        Parallel.For(0, bundles.Count, i =>
        {
            var b = bundles[i];
            var gz = Gzip(b.Bytes);
            AtomicFile.WriteAllBytes(Path.Combine(dataDir, b.Name), gz);
            if (rawFolder != null) AtomicFile.WriteAllBytes(Path.Combine(rawFolder, b.Name), b.Bytes);
            records[i] = new Md5Record(b.Name, Md5Unpadded(b.Bytes), b.Bytes.Length, gz.Length, version);
        });
        var sorted = records.OrderBy(r => r.FileName, StringComparer.Ordinal).ToList();
        if (removeStale)
        {
            // Bundles of an earlier pack that the content no longer makes would ship unlisted.
            var keep = new HashSet<string>(sorted.Select(r => r.FileName), StringComparer.Ordinal);
            foreach (var f in Directory.GetFiles(dataDir))
                if (!keep.Contains(Path.GetFileName(f))) File.Delete(f);
        }
        AtomicFile.WriteAllText(Path.Combine(streamingAssets, Md5ListName), string.Concat(sorted.Select(r => r.Line)));
        var unpack = sorted.Select(r => r.FileName).Where(n => !ScriptBundle().IsMatch(n)).ToList();
        AtomicFile.WriteAllText(Path.Combine(streamingAssets, UnpackListName), string.Concat(unpack.Select(n => n + "\n")));
        var mini = miniList == null ? unpack : unpack.Where(miniList.Contains).ToList();
        AtomicFile.WriteAllText(Path.Combine(streamingAssets, MiniUnpackListName), string.Concat(mini.Select(n => n + "\n")));
        return sorted;
    }
}
