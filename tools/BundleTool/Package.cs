using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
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

    /// <summary>The built-in list of the bundles downloaded in game (read as the resource "remoteablist").</summary>
    public const string RemoteListName = "remoteablist.txt";
    /// <summary>The package's build record.</summary>
    public const string BuildConfigName = "buildconfig.json";
    /// <summary>The manifest bundle, which every start opens first.</summary>
    public const string ManifestBundle = "data";

    /// <summary>
    /// Writes the package into <paramref name="streamingAssets"/>: data/NAME (gzip) for every
    /// bundle, the md5 list, and the unpack lists (the script bundles, which the unpack adds by
    /// itself, are left out of them). Every file goes through a temporary name. With
    /// <paramref name="removeStale"/>, files under data/ that are not among the bundles are deleted.
    /// <para>
    /// The <paramref name="remote"/> bundles (in the order of their download) keep their records
    /// in the md5 list but are not shipped: their gzip files go to
    /// <paramref name="remoteFolder"/>/VERSION/NAME, the layout the update host serves, they are
    /// left out of the unpack lists, and the remote list names them. A build record in the package
    /// gets "RemoteRes" set to whether there are remote bundles (on a full pack, or when some are named).
    /// </para>
    /// <para>
    /// With <paramref name="signingKey"/> the md5 list gets its detached signature "md5.sig" and the
    /// build record, when there is one, the key's public half as "UpdatePublicKey"; without, a
    /// signature left by an earlier pack is removed.
    /// </para>
    /// </summary>
    public static IReadOnlyList<Md5Record> Write(string streamingAssets, IReadOnlyList<PackedBundle> bundles, string version,
        IReadOnlyCollection<string>? miniList = null, string? rawFolder = null, bool removeStale = false,
        IReadOnlyList<string>? remote = null, string? remoteFolder = null, System.Security.Cryptography.ECDsa? signingKey = null)
    {
        foreach (var b in bundles) BundleNames.Validate(b.Name);
        remote ??= Array.Empty<string>();
        CheckRemote(bundles, remote, remoteFolder);
        var remoteSet = new HashSet<string>(remote, StringComparer.Ordinal);
        var dataDir = Path.Combine(streamingAssets, "data");
        Directory.CreateDirectory(dataDir);
        var records = new Md5Record[bundles.Count];
        Parallel.For(0, bundles.Count, i =>
        {
            var b = bundles[i];
            var gz = Gzip(b.Bytes);
            string target = remoteSet.Contains(b.Name) ? Path.Combine(remoteFolder!, version, b.Name) : Path.Combine(dataDir, b.Name);
            AtomicFile.WriteAllBytes(target, gz);
            if (rawFolder != null) AtomicFile.WriteAllBytes(Path.Combine(rawFolder, b.Name), b.Bytes);
            records[i] = new Md5Record(b.Name, Md5Unpadded(b.Bytes), b.Bytes.Length, gz.Length, version);
        });
        var sorted = records.OrderBy(r => r.FileName, StringComparer.Ordinal).ToList();
        // A remote bundle left in data/ by an earlier pack would ship after all.
        foreach (var name in remote) File.Delete(Path.Combine(dataDir, name));
        if (removeStale)
        {
            // Bundles of an earlier pack that the content no longer makes would ship unlisted.
            var keep = new HashSet<string>(sorted.Select(r => r.FileName), StringComparer.Ordinal);
            foreach (var f in Directory.GetFiles(dataDir))
                if (!keep.Contains(Path.GetFileName(f))) File.Delete(f);
        }
        Signing.WriteList(Path.Combine(streamingAssets, Md5ListName), Encoding.UTF8.GetBytes(string.Concat(sorted.Select(r => r.Line))), signingKey);
        var unpack = sorted.Select(r => r.FileName).Where(n => !ScriptBundle().IsMatch(n) && !remoteSet.Contains(n)).ToList();
        AtomicFile.WriteAllText(Path.Combine(streamingAssets, UnpackListName), string.Concat(unpack.Select(n => n + "\n")));
        var mini = miniList == null ? unpack : unpack.Where(miniList.Contains).ToList();
        AtomicFile.WriteAllText(Path.Combine(streamingAssets, MiniUnpackListName), string.Concat(mini.Select(n => n + "\n")));
        if (remote.Count > 0 || removeStale) WriteRemoteList(streamingAssets, remote, version);
        if (signingKey != null) SetRecordMember(streamingAssets, "UpdatePublicKey", Vantor.Engine.Patch.ListSignature.PublicKeyText(signingKey));
        return sorted;
    }

    /// <summary>Remote bundles must be packed, and may not be the ones every start needs before any download can run.</summary>
    private static void CheckRemote(IReadOnlyList<PackedBundle> bundles, IReadOnlyList<string> remote, string? remoteFolder)
    {
        if (remote.Count == 0) return;
        if (string.IsNullOrEmpty(remoteFolder)) throw new ArgumentException("remote bundles need a folder for the update host (--remote-out)");
        var packed = new HashSet<string>(bundles.Select(b => b.Name), StringComparer.Ordinal);
        foreach (var name in remote)
        {
            if (!packed.Contains(name)) throw new ArgumentException($"remote bundle '{name}' is not among the packed bundles");
            if (name == ManifestBundle || ScriptBundle().IsMatch(name))
                throw new ArgumentException($"'{name}' is needed at every start and cannot be a remote bundle");
        }
        if (remote.Distinct(StringComparer.Ordinal).Count() != remote.Count) throw new ArgumentException("a remote bundle is named twice");
    }

    /// <summary>
    /// The remote list (a header line the reader skips, then one name a line) and the build
    /// record's "RemoteRes" flag; without remote bundles the list is removed.
    /// </summary>
    private static void WriteRemoteList(string streamingAssets, IReadOnlyList<string> remote, string version)
    {
        string list = Path.Combine(streamingAssets, RemoteListName);
        if (remote.Count > 0)
            AtomicFile.WriteAllText(list, $"# bundles downloaded in game, content {version}\n" + string.Concat(remote.Select(n => n + "\n")));
        else File.Delete(list);
        SetRecordMember(streamingAssets, "RemoteRes", remote.Count > 0);
    }

    /// <summary>Sets one member of the package's build record, when there is one; the other members are kept, and an unchanged record is not written.</summary>
    private static void SetRecordMember<T>(string streamingAssets, string member, T value)
    {
        string config = Path.Combine(streamingAssets, BuildConfigName);
        if (!File.Exists(config)) return;
        JsonObject record;
        try { record = JsonNode.Parse(File.ReadAllText(config))?.AsObject() ?? throw new InvalidDataException("not an object"); }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidOperationException or InvalidDataException)
        {
            throw new InvalidDataException($"{config}: the build record is not a JSON object ({ex.Message})");
        }
        // A missing member reads as its default (a record without "RemoteRes" has none).
        T? was = record[member] is JsonValue v && v.TryGetValue(out T? held) ? held : default;
        if (EqualityComparer<T>.Default.Equals(was, value)) return;
        record[member] = JsonValue.Create(value);
        AtomicFile.WriteAllText(config, record.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
    }
}
