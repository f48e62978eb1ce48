using System.Globalization;
using System.Text.Json;
using Vantor.Engine;
using Vantor.Engine.Patch;

namespace Vantor.Tools.BundleTool;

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
}

/// <summary>
/// Writes the update tree of a new content version against an older one, as any static HTTP
/// server can serve it, plus the version service's reply:
/// <code>
/// {tree}/{new}/md5_{c}           gzip md5 list of the new version (c: third number of the package version)
/// {tree}/{version}/{name}        gzip bundle at the version of its record
/// {tree}/{new}/{name}{old}       BSDIFF40 patch from the old bundle to the new one
/// {tree}/{old}/{name}            gzip bundle at the old version (the patch base)
/// version.json                   the version reply; "data" names {base}{tree}/{new}/
/// </code>
/// An unchanged bundle keeps the old version in its record; a changed or added one gets the new
/// version. Every file goes through a temporary name.
/// </summary>
public static class Release
{
    public const string PackageTree = "updatePackage";
    public const string WhiteTree = "updateWhite";
    public const string VersionReplyName = "version.json";
    public const string MainToken = "{main}";
    public const string BackupToken = "{backup}";

    public static IReadOnlyList<Md5Record> Write(string root, IReadOnlyList<PackedBundle> oldBundles, IReadOnlyList<PackedBundle> newBundles, ReleaseOptions o)
    {
        foreach (var v in new[] { o.OldVersion, o.NewVersion, o.PackageVersion ?? o.OldVersion })
            if (!IsVersion(v)) throw new ArgumentException($"'{v}' is not a version of four numbers");
        if (o.Tree is not (PackageTree or WhiteTree)) throw new ArgumentException($"tree must be {PackageTree} or {WhiteTree}");
        foreach (var b in newBundles) BundleNames.Validate(b.Name);
        var old = oldBundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        string tree = Path.Combine(root, o.Tree);
        string newDir = Path.Combine(tree, o.NewVersion), oldDir = Path.Combine(tree, o.OldVersion);
        Directory.CreateDirectory(newDir);
        Directory.CreateDirectory(oldDir);

        var records = new Md5Record[newBundles.Count];
        Parallel.For(0, newBundles.Count, i =>
        {
            var b = newBundles[i];
            var gz = Package.Gzip(b.Bytes);
            string md5 = Package.Md5Unpadded(b.Bytes);
            if (old.TryGetValue(b.Name, out var was) && was.Bytes.AsSpan().SequenceEqual(b.Bytes))
            {
                AtomicFile.WriteAllBytes(Path.Combine(oldDir, b.Name), gz);
                records[i] = new Md5Record(b.Name, md5, b.Bytes.Length, gz.Length, o.OldVersion);
                return;
            }
            AtomicFile.WriteAllBytes(Path.Combine(newDir, b.Name), gz);
            records[i] = new Md5Record(b.Name, md5, b.Bytes.Length, gz.Length, o.NewVersion);
            if (was == null || !o.Patches) return;
            var patch = BsDiff.Create(was.Bytes, b.Bytes);
            if (patch.Length >= gz.Length) return;
            var baseGz = Package.Gzip(was.Bytes);
            AtomicFile.WriteAllBytes(Path.Combine(oldDir, b.Name), baseGz);
            AtomicFile.WriteAllBytes(Path.Combine(newDir, b.Name + o.OldVersion), patch);
            records[i] = records[i] with { PatchBaseVer = o.OldVersion, PatchBaseSize = baseGz.Length, PatchSize = patch.Length };
        });
        var sorted = records.OrderBy(r => r.FileName, StringComparer.Ordinal).ToList();
        string list = string.Concat(sorted.Select(r => r.Line));
        int c = int.Parse((o.PackageVersion ?? o.OldVersion).Split('.')[2], CultureInfo.InvariantCulture);
        AtomicFile.WriteAllBytes(Path.Combine(newDir, "md5_" + c.ToString(CultureInfo.InvariantCulture)), Package.Gzip(System.Text.Encoding.UTF8.GetBytes(list)));
        AtomicFile.WriteAllText(Path.Combine(root, VersionReplyName), VersionReply(o));
        return sorted;
    }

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
