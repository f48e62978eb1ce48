/*
 * Checks BundleTool inside the test process, through Cli.Run for exit codes and through
 * ContentPacker, Package and BundleNames for single rules. The larger tests pack the content
 * folder from Fixtures, then read the package back: the md5 list is split into fields, the bundles
 * are gunzipped, and sizes and hashes are compared with their records. Others feed in bad names,
 * references or options and check the reason given. Runs that pack through Cli use the development
 * key, since pack refuses to run without a key or --unsigned.
 */
using System.IO.Compression;
using Vantor.Engine;
using Vantor.Tools.BundleTool;

namespace Vantor.Engine.Tests;

public class BundleToolTests
{
    /// <summary>
    /// Each hash byte is written in hex without its leading zero, so the text can be shorter than
    /// 32 characters. For "abc" the bytes 90 01 50 become "90", "1", "50", giving 31 characters;
    /// the empty input has the bytes 00, 04 and 09 and ends up with 29.
    /// </summary>
    [Theory]
    [InlineData("abc", "90150983cd24fb0d6963f7d28e17f72")]
    [InlineData("", "d41d8cd98f0b24e980998ecf8427e")]
    public void Md5IsUnpadded(string text, string md5) => Assert.Equal(md5, Package.Md5Unpadded(System.Text.Encoding.UTF8.GetBytes(text)));

    [Theory]
    [InlineData("../evil.vantor3d")]
    [InlineData("a/b.vantor3d")]
    [InlineData("a\\b.vantor3d")]
    [InlineData("/etc/passwd")]
    [InlineData("x..y")]
    [InlineData("a:b")]
    [InlineData("")]
    public void BundleNamesThatCouldLeaveTheirFolderAreRefused(string name)
    {
        Assert.Throws<InvalidDataException>(() => BundleNames.Validate(name));
        // The empty name is tried on the validator only; the others must also make the command
        // line fail when given to --only.
        if (name.Length == 0) return;
        var content = Fixtures.TempDir("c");
        Fixtures.Write(content, "ui/a.txt", "x");
        Assert.NotEqual(0, Cli.Run(new[] { "pack", "--key", DevSigningKey.PrivatePath, content, Fixtures.TempDir("o"), "--only", name }));
    }

    [Fact]
    public void FolderWithADoubleDotIsRefused()
    {
        var content = Fixtures.TempDir("c");
        Fixtures.Write(content, "ui..x/a.txt", "x");
        // The name comes from a folder here, not from an option: bundle names are built from
        // folder names, so "ui..x" has to be stopped while packing.
        var ex = Assert.Throws<InvalidDataException>(() => ContentPacker.Pack(content));
        Assert.Contains("not allowed", ex.Message);
    }

    /// <summary>
    /// The cases differ in how far a reference gets: no such folder, a folder without that file, a
    /// path that would reach the existing art/a.png but is written with "..", and a template that
    /// is cut off before it can be parsed.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"X\", \"components\": [ { \"type\": \"T\", \"fields\": { \"s\": { \"$asset\": \"nowhere/x.png\" } } } ] }", "no bundle folder")]
    [InlineData("{ \"name\": \"X\", \"components\": [ { \"type\": \"T\", \"fields\": { \"s\": { \"$asset\": \"art/missing.png\" } } } ] }", "does not exist")]
    [InlineData("{ \"name\": \"X\", \"components\": [ { \"type\": \"T\", \"fields\": { \"s\": { \"$asset\": \"../art/a.png\" } } } ] }", "without '..'")]
    [InlineData("{ \"name\": ", "not valid JSON")]
    public void BrokenReferencesStopThePack(string template, string reason)
    {
        var content = Fixtures.TempDir("c");
        Fixtures.Write(content, "art/a.png", Fixtures.Png());
        Fixtures.Write(content, "ui/panel.template", template);
        var ex = Assert.Throws<InvalidDataException>(() => ContentPacker.Pack(content));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void PackageFormIsCompleteAndDeterministic()
    {
        var content = Fixtures.Content(withOgg: false);
        Fixtures.Write(content, "luaout0/main.lua.bytes", "print(1)");
        var a = Fixtures.TempDir("a");
        var b = Fixtures.TempDir("b");
        // A bundle left from an earlier pack; the exact file list below fails if the pack does not
        // remove it.
        Fixtures.Write(a, "data/old_removed.vantor3d", "stale");
        Assert.Equal(0, Cli.Run(new[] { "pack", "--key", DevSigningKey.PrivatePath, content, a, "--version", "1.2.0.7", "--mini", "data,common.vantor3d" }));
        Assert.Equal(0, Cli.Run(new[] { "pack", "--key", DevSigningKey.PrivatePath, content, b, "--version", "1.2.0.7", "--mini", "data,common.vantor3d" }));

        // Ordinal sorting makes the order independent of the machine's culture, so the list can be
        // compared item by item.
        var files = Directory.GetFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "data/common.vantor3d", "data/data", "data/luaout0.vantor3d", "data/scenes_battle.vantor3d", "data/ui_main.vantor3d",
            "md5", "md5.sig", "unpackablist.txt", "unpackablist_mini.txt" }, files);
        // ECDSA signatures are randomised: each pack's signature differs, and each holds for the (equal) list.
        foreach (var f in files.Where(f => f != "md5.sig")) Assert.Equal(File.ReadAllBytes(Path.Combine(a, f)), File.ReadAllBytes(Path.Combine(b, f)));
        foreach (var dir in new[] { a, b })
            Assert.Null(Vantor.Engine.Patch.ListSignature.Verify(File.ReadAllBytes(Path.Combine(dir, "md5")), File.ReadAllBytes(Path.Combine(dir, "md5.sig")), DevSigningKey.PublicKey));

        var lines = File.ReadAllText(Path.Combine(a, "md5"));
        Assert.EndsWith("\n", lines);
        // A record has eight fields split by colons: name, unpadded md5, raw size, gzip size,
        // version, an empty field and two zeros. The md5 and first size describe the bundle after
        // gunzip, the second size the file on disk, so mixing them up fails here.
        foreach (var line in lines.TrimEnd('\n').Split('\n'))
        {
            var f = line.Split(':');
            Assert.Equal(8, f.Length);
            var gz = File.ReadAllBytes(Path.Combine(a, "data", f[0]));
            byte[] raw;
            using (var s = new GZipStream(new MemoryStream(gz), CompressionMode.Decompress)) { var ms = new MemoryStream(); s.CopyTo(ms); raw = ms.ToArray(); }
            Assert.Equal(Package.Md5Unpadded(raw), f[1]);
            Assert.Equal(raw.Length.ToString(), f[2]);
            Assert.Equal(gz.Length.ToString(), f[3]);
            Assert.Equal(new[] { "1.2.0.7", "", "0", "0" }, f[4..]);
            // The unzipped bytes start with this 8-byte prefix, which is why the bundle loader is
            // given offset 8.
            Assert.Equal("VANTOR3D"u8.ToArray(), raw[..8]);
            // Bytes 4 to 7 of a gzip header hold the modification time; a real time there would
            // make two packs of the same content differ.
            Assert.Equal(new byte[] { 0, 0, 0, 0 }, gz[4..8]); // no time stamp
        }
        // The script bundles are unpacked by name, so the unpack lists leave them out.
        Assert.Equal("common.vantor3d\ndata\nscenes_battle.vantor3d\nui_main.vantor3d\n", File.ReadAllText(Path.Combine(a, "unpackablist.txt")));
        // The option named data first, yet the list has common first: the output is sorted and
        // does not follow the order of --mini.
        Assert.Equal("common.vantor3d\ndata\n", File.ReadAllText(Path.Combine(a, "unpackablist_mini.txt")));
    }

    /// <summary>
    /// Inflates the whole file into memory so that its raw length and md5 can be held against the
    /// record.
    /// </summary>
    private static byte[] Gunzip(byte[] gz)
    {
        using var s = new GZipStream(new MemoryStream(gz), CompressionMode.Decompress);
        var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    [Fact]
    public void RemoteBundlesKeepTheirRecordsButShipToTheUpdateFolderOnly()
    {
        var content = Fixtures.Content(withOgg: false);
        Fixtures.Write(content, "luaout0/main.lua.bytes", "print(1)");
        var pkg = Fixtures.TempDir("p");
        var remote = Fixtures.TempDir("r");
        // An earlier pack shipped one of them; the build record has other settings to keep.
        Fixtures.Write(pkg, "data/ui_main.vantor3d", "old");
        Fixtures.Write(pkg, "buildconfig.json", """{ "GameName": "Demo", "RemoteRes": false, "Services": { "AppId": 7 } }""");
        Assert.Equal(0, Cli.Run(new[] { "pack", "--key", DevSigningKey.PrivatePath, content, pkg, "--version", "1.2.0.7",
            "--remote", "ui_main.vantor3d,scenes_battle.vantor3d", "--remote-out", remote }));

        // The old ui_main.vantor3d must be gone: a bundle that turns remote may not stay behind in
        // the package's data folder.
        Assert.Equal(new[] { "common.vantor3d", "data", "luaout0.vantor3d" },
            Directory.GetFiles(Path.Combine(pkg, "data")).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
        var records = File.ReadAllText(Path.Combine(pkg, "md5")).TrimEnd('\n').Split('\n').Select(l => l.Split(':')).ToDictionary(f => f[0]);
        // Five records for three shipped files: the two remote bundles keep their lines in the md5
        // list, as that is where their sizes and hashes come from.
        Assert.Equal(5, records.Count);
        foreach (var name in new[] { "ui_main.vantor3d", "scenes_battle.vantor3d" })
        {
            // What the update host serves is what the record describes: the gzip size, and the md5 of the bundle inside.
            var gz = File.ReadAllBytes(Path.Combine(remote, "1.2.0.7", name));
            Assert.Equal(records[name][3], gz.Length.ToString());
            var raw = Gunzip(gz);
            Assert.Equal(records[name][2], raw.Length.ToString());
            Assert.Equal(records[name][1], Package.Md5Unpadded(raw));
        }
        Assert.Equal("common.vantor3d\ndata\n", File.ReadAllText(Path.Combine(pkg, "unpackablist.txt")));
        // Without --mini the mini list equals the full one, and neither names a remote bundle,
        // since there is no local file to unpack.
        Assert.Equal("common.vantor3d\ndata\n", File.ReadAllText(Path.Combine(pkg, "unpackablist_mini.txt")));
        // The reader skips the first line: a header, then the names in the order given (the download order).
        var list = File.ReadAllText(Path.Combine(pkg, "remoteablist.txt")).Split('\n');
        Assert.StartsWith("#", list[0]);
        // The last empty item comes from splitting after the closing newline.
        Assert.Equal(new[] { "ui_main.vantor3d", "scenes_battle.vantor3d", "" }, list[1..]);
        var config = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(pkg, "buildconfig.json")))!;
        // RemoteRes was false in the record written above and has to be switched on, while the
        // unrelated members, nested ones included, stay as they were.
        Assert.True((bool)config["RemoteRes"]!);
        Assert.Equal("Demo", (string)config["GameName"]!);
        Assert.Equal(7, (int)config["Services"]!["AppId"]!);

        // Packed again without remote bundles, the package ships everything and says so.
        Assert.Equal(0, Cli.Run(new[] { "pack", "--key", DevSigningKey.PrivatePath, content, pkg, "--version", "1.2.0.7" }));
        // The same package folder is used again, so this checks the way back: the bundle returns,
        // the remote list is deleted and the flag is cleared.
        Assert.True(File.Exists(Path.Combine(pkg, "data", "ui_main.vantor3d")));
        Assert.False(File.Exists(Path.Combine(pkg, "remoteablist.txt")));
        Assert.False((bool)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(pkg, "buildconfig.json")))!["RemoteRes"]!);
    }

    /// <summary>
    /// Covers names that are unknown, needed at start, repeated or leave their folder, and each of
    /// the two options given without the other.
    /// </summary>
    [Theory]
    [InlineData("--remote nowhere.vantor3d --remote-out R", "not among the packed bundles")]
    [InlineData("--remote data --remote-out R", "needed at every start")]
    [InlineData("--remote luaout0.vantor3d --remote-out R", "needed at every start")]
    [InlineData("--remote common.vantor3d,ui_main.vantor3d,common.vantor3d --remote-out R", "named twice")]
    [InlineData("--remote common.vantor3d", "--remote-out")]
    [InlineData("--remote-out R", "needs --remote")]
    [InlineData("--remote ../x.vantor3d --remote-out R", "..")]
    public void RemoteBundleMistakesStopThePackBeforeAnythingIsWritten(string options, string reason)
    {
        var content = Fixtures.Content(withOgg: false);
        Fixtures.Write(content, "luaout0/main.lua.bytes", "print(1)");
        var pkg = Fixtures.TempDir("p");
        var remote = Fixtures.TempDir("r");
        // "R" in the case text stands for the temporary remote folder, whose path is not known
        // when the attributes are written.
        var opts = options.Split(' ').Select(o => o == "R" ? remote : o);
        var err = new StringWriter();
        var before = Console.Error;
        // Console.Error belongs to the whole process, so the finally block puts it back even when
        // the assertion fails.
        Console.SetError(err);
        try { Assert.Equal(1, Cli.Run(new[] { "pack", "--key", DevSigningKey.PrivatePath, content, pkg }.Concat(opts).ToArray())); }
        finally { Console.SetError(before); }
        Assert.Contains(reason, err.ToString());
        // TempDir has already created both folders, so they must be empty rather than missing.
        Assert.Empty(Directory.GetFileSystemEntries(pkg));
        Assert.Empty(Directory.GetFileSystemEntries(remote));
    }

    [Fact]
    public void UnknownCommandAndMissingFolderFail()
    {
        // The exit code tells the two failures apart: 2 for a command the tool does not know, 1
        // for a known command that could not be carried out.
        Assert.Equal(2, Cli.Run(new[] { "unpack" }));
        Assert.Equal(1, Cli.Run(new[] { "pack", "--key", DevSigningKey.PrivatePath, "/nonexistent/content", Fixtures.TempDir("o") }));
    }
}
