using System.Globalization;
using System.Text.Json;
using Vantor.Engine;
using Vantor.Engine.Patch;

namespace Vantor.Tools.BundleTool;

/// <summary>
/// One bundle of the version a release starts from: its record as the clients hold it and, when
/// known, its bytes (the base of a patch). A remote bundle of a package has no bytes there.
/// </summary>
public sealed record ReleaseBase(string Name, string Md5, string Version, byte[]? Bytes);

/// <summary>What a release writes: the two content versions and how the tree is laid out.</summary>
public sealed record ReleaseOptions(string OldVersion, string NewVersion)
{
    /// <summary>The package version of the clients the release is for; its third number names the md5 list. The old version by default.</summary>
    public string? PackageVersion { get; init; }
    /// <summary>Folder of the tree under the output root: "updatePackage", or "updateWhite" for the review build.</summary>
    public string Tree { get; init; } = Release.PackageTree;
    /// <summary>Deliver a changed bundle as a patch against its old version when the patch is smaller.</summary>
    public bool Patches { get; init; } = true;
    /// <summary>Base addresses of the main and backup host in the version reply; the dev server fills in its own for the tokens.</summary>
    public string MainBase { get; init; } = Release.MainToken;
    public string BackupBase { get; init; } = Release.BackupToken;
    /// <summary>The private key that signs the md5 list; a release without one needs <see cref="Unsigned"/>.</summary>
    public System.Security.Cryptography.ECDsa? SigningKey { get; init; }
    /// <summary>Writes the list without a signature, said in so many words (clients holding a public key refuse it).</summary>
    public bool Unsigned { get; init; }
}

/// <summary>
/// Writes the update tree of a new content version against an older one, as any static HTTP
/// server can serve it, plus the version service's reply:
/// <code>
/// {tree}/{new}/md5_{c}           gzip md5 list of the new version (c: third number of the package version)
/// {tree}/{new}/md5_{c}.sig       its detached signature (over the gzip bytes), unless the release is unsigned
/// {tree}/{version}/{name}        gzip bundle at the version of its record
/// {tree}/{new}/{name}{old}       BSDIFF40 patch from the old bundle to the new one
/// {tree}/{old}/{name}            gzip bundle at the old version (the patch base)
/// version.json                   the version reply; "data" names {base}{tree}/{new}/
/// </code>
/// An unchanged bundle (same md5) keeps the version of its old record, so a client holding it
/// fetches nothing; a changed or added one gets the new version. Both sides must agree with their
/// manifest "data", and every bundle of the old side must still be there (see
/// <see cref="CheckInputs"/>). Every file goes through a temporary name.
/// </summary>
public static class Release
{
    public const string PackageTree = "updatePackage";
    public const string WhiteTree = "updateWhite";
    public const string VersionReplyName = "version.json";
    public const string MainToken = "{main}";
    public const string BackupToken = "{backup}";

    /// <summary>A release from old bundles packed alike: every old record is at <see cref="ReleaseOptions.OldVersion"/>.</summary>
    public static IReadOnlyList<Md5Record> Write(string root, IReadOnlyList<PackedBundle> oldBundles, IReadOnlyList<PackedBundle> newBundles, ReleaseOptions o) =>
        Write(root, oldBundles.Select(b => new ReleaseBase(b.Name, Package.Md5Unpadded(b.Bytes), o.OldVersion, b.Bytes)).ToList(), newBundles, o);

    public static IReadOnlyList<Md5Record> Write(string root, IReadOnlyList<ReleaseBase> oldBundles, IReadOnlyList<PackedBundle> newBundles, ReleaseOptions o)
    {
        foreach (var v in new[] { o.OldVersion, o.NewVersion, o.PackageVersion ?? o.OldVersion })
            if (!IsVersion(v)) throw new ArgumentException($"'{v}' is not a version of four numbers");
        foreach (var b in oldBundles)
            if (!IsVersion(b.Version)) throw new ArgumentException($"the old record of '{b.Name}' has the version '{b.Version}', not one of four numbers");
        if (o.Tree is not (PackageTree or WhiteTree)) throw new ArgumentException($"tree must be {PackageTree} or {WhiteTree}");
        if (o.SigningKey == null && !o.Unsigned) throw new ArgumentException("a release signs its md5 list: give a signing key, or ask for an unsigned release");
        foreach (var b in newBundles) BundleNames.Validate(b.Name);
        var old = oldBundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        string tree = Path.Combine(root, o.Tree);
        string newDir = Path.Combine(tree, o.NewVersion);
        Directory.CreateDirectory(newDir);

        var records = new Md5Record[newBundles.Count];
        Parallel.For(0, newBundles.Count, i =>
        {
            var b = newBundles[i];
            var gz = Package.Gzip(b.Bytes);
            string md5 = Package.Md5Unpadded(b.Bytes);
            old.TryGetValue(b.Name, out var was);
            if (was != null && was.Md5 == md5 && (was.Bytes == null || was.Bytes.AsSpan().SequenceEqual(b.Bytes)))
            {
                // The tree holds every listed bundle at the version its record names.
                AtomicFile.WriteAllBytes(Path.Combine(tree, was.Version, b.Name), gz);
                records[i] = new Md5Record(b.Name, md5, b.Bytes.Length, gz.Length, was.Version);
                return;
            }
            AtomicFile.WriteAllBytes(Path.Combine(newDir, b.Name), gz);
            records[i] = new Md5Record(b.Name, md5, b.Bytes.Length, gz.Length, o.NewVersion);
            if (was?.Bytes == null || !o.Patches || was.Version == o.NewVersion) return;
            var patch = BsDiff.Create(was.Bytes, b.Bytes);
            if (patch.Length >= gz.Length) return;
            var baseGz = Package.Gzip(was.Bytes);
            AtomicFile.WriteAllBytes(Path.Combine(tree, was.Version, b.Name), baseGz);
            AtomicFile.WriteAllBytes(Path.Combine(newDir, b.Name + was.Version), patch);
            records[i] = records[i] with { PatchBaseVer = was.Version, PatchBaseSize = baseGz.Length, PatchSize = patch.Length };
        });
        var sorted = records.OrderBy(r => r.FileName, StringComparer.Ordinal).ToList();
        int c = int.Parse((o.PackageVersion ?? o.OldVersion).Split('.')[2], CultureInfo.InvariantCulture);
        WriteMd5List(Path.Combine(newDir, Md5ListName(c)), sorted, o.SigningKey);
        AtomicFile.WriteAllText(Path.Combine(root, VersionReplyName), VersionReply(o));
        return sorted;
    }

    /// <summary>The md5 list's name in a version's folder: "md5_" and the third number of the package version.</summary>
    public static string Md5ListName(int third) => Package.Md5ListName + "_" + third.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes a version's md5 list as the clients fetch it: the records' lines, gzip-compressed,
    /// and with a key its signature over those gzip bytes beside it (".sig"). This is the one
    /// place a release writes the list.
    /// </summary>
    public static void WriteMd5List(string path, IReadOnlyList<Md5Record> records, System.Security.Cryptography.ECDsa? key) =>
        Signing.WriteList(path, Package.Gzip(System.Text.Encoding.UTF8.GetBytes(string.Concat(records.Select(r => r.Line)))), key);

    /// <summary>
    /// Refuses a release that would leave clients with a manifest that does not match their md5
    /// list: the new side's manifest "data" must list exactly its other bundles (and only them as
    /// dependencies), and no bundle of the old side may be missing from the new one (a release
    /// made without the package's script bundles would take them from every client).
    /// </summary>
    public static void CheckInputs(IReadOnlyList<ReleaseBase> oldBundles, IReadOnlyList<PackedBundle> newBundles)
    {
        var manifest = newBundles.FirstOrDefault(b => b.Name == Package.ManifestBundle)
            ?? throw new InvalidDataException($"the new content has no manifest bundle \"{Package.ManifestBundle}\"");
        CheckManifest("the new content", ReadManifest(manifest.Bytes, "the new manifest"), newBundles.Select(b => b.Name));
        var names = new HashSet<string>(newBundles.Select(b => b.Name), StringComparer.Ordinal);
        var missing = oldBundles.Select(b => b.Name).Where(n => !names.Contains(n)).Order(StringComparer.Ordinal).ToList();
        if (missing.Count > 0)
            throw new InvalidDataException("the old content holds " + string.Join(", ", missing) + ", which the new content does not " +
                "(script bundles come from --scripts BUNDLE=FOLDER, as for pack); clients would lose them");
    }

    /// <summary>Checks that <paramref name="manifest"/> (bundle → direct dependencies) lists exactly the bundles in <paramref name="names"/> but itself.</summary>
    public static void CheckManifest(string side, IReadOnlyDictionary<string, string[]> manifest, IEnumerable<string> names)
    {
        var held = new HashSet<string>(names.Where(n => n != Package.ManifestBundle), StringComparer.Ordinal);
        var unlisted = held.Where(n => !manifest.ContainsKey(n)).Order(StringComparer.Ordinal).ToList();
        if (unlisted.Count > 0)
            throw new InvalidDataException($"{side} holds {string.Join(", ", unlisted)}, which its manifest \"{Package.ManifestBundle}\" does not list");
        var absent = manifest.Keys.Concat(manifest.Values.SelectMany(d => d)).Where(n => !held.Contains(n)).Distinct().Order(StringComparer.Ordinal).ToList();
        if (absent.Count > 0)
            throw new InvalidDataException($"the manifest \"{Package.ManifestBundle}\" of {side} lists {string.Join(", ", absent)}, which {side} does not hold");
    }

    /// <summary>The bundles and direct dependencies a manifest bundle lists.</summary>
    public static IReadOnlyDictionary<string, string[]> ReadManifest(byte[] bundle, string what) =>
        AssetBundle.ReadManifest(bundle, BundleFormat.PrefixLength, what);

    /// <summary>
    /// The bundles of a package folder (its md5 list and the gzip files under data/) as a release
    /// base. Each file must match its record and the manifest must match the list; a listed bundle
    /// without a file (a remote one) is known by its record only.
    /// </summary>
    public static IReadOnlyList<ReleaseBase> ReadPackage(string folder)
    {
        string listPath = Path.Combine(folder, Package.Md5ListName);
        var list = new List<ReleaseBase>();
        int lineNo = 0;
        foreach (var line in File.ReadAllLines(listPath))
        {
            lineNo++;
            if (line.Length == 0) continue;
            var f = line.Split(':');
            if (f.Length != 8 || f[0].Length == 0) throw new InvalidDataException($"{listPath}:{lineNo}: not a record of eight fields");
            BundleNames.Validate(f[0]);
            string file = Path.Combine(folder, "data", f[0]);
            byte[]? bytes = null;
            if (File.Exists(file))
            {
                try { bytes = Gzip.Decompress(File.ReadAllBytes(file)); }
                catch (InvalidDataException ex) { throw new InvalidDataException($"{file}: not a gzip file ({ex.Message})"); }
                if (Package.Md5Unpadded(bytes) != f[1]) throw new InvalidDataException($"{file} does not match its record in {listPath}");
            }
            list.Add(new ReleaseBase(f[0], f[1], f[4], bytes));
        }
        var manifest = list.FirstOrDefault(b => b.Name == Package.ManifestBundle)?.Bytes
            ?? throw new InvalidDataException($"the package {folder} has no manifest bundle data/{Package.ManifestBundle}");
        CheckManifest("the package " + folder, ReadManifest(manifest, "the package's manifest"), list.Select(b => b.Name));
        return list;
    }

    /// <summary>Whether a folder is a package (an md5 list beside a data/ folder) rather than content.</summary>
    public static bool IsPackage(string folder) =>
        File.Exists(Path.Combine(folder, Package.Md5ListName)) && Directory.Exists(Path.Combine(folder, "data"));

    /// <summary>The version service's answer for the release: current version, no notice, the two tree addresses.</summary>
    public static string VersionReply(ReleaseOptions o)
    {
        string Data(string b) => b + PackageTree + "/" + o.NewVersion + "/";
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("v", o.NewVersion);
            w.WriteString("miniV", "");
            w.WriteString("tipsV", "");
            w.WriteString("content", "");
            w.WriteString("switch", "");
            w.WriteString("client_ip", "");
            w.WriteString("country", "");
            w.WriteStartObject("data");
            // The client turns "updatePackage" into "updateWhite" itself for the review build.
            w.WriteString("url", Data(o.MainBase));
            w.WriteString("burl", Data(o.BackupBase));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private static bool IsVersion(string v)
    {
        var parts = v.Split('.');
        return parts.Length == 4 && parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit));
    }
}
