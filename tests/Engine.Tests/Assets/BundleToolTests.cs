using System.IO.Compression;
using Vantor.Engine;
using Vantor.Tools.BundleTool;

namespace Vantor.Tests.Assets;

public class BundleToolTests
{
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
        if (name.Length == 0) return;
        var content = Fixtures.TempDir("c");
        Fixtures.Write(content, "ui/a.txt", "x");
        Assert.NotEqual(0, Cli.Run(new[] { "pack", content, Fixtures.TempDir("o"), "--only", name }));
    }

    [Fact]
    public void FolderWithADoubleDotIsRefused()
    {
        var content = Fixtures.TempDir("c");
        Fixtures.Write(content, "ui..x/a.txt", "x");
        var ex = Assert.Throws<InvalidDataException>(() => ContentPacker.Pack(content));
        Assert.Contains("not allowed", ex.Message);
    }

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
        Fixtures.Write(a, "data/old_removed.vantor3d", "stale");
        Assert.Equal(0, Cli.Run(new[] { "pack", content, a, "--version", "1.2.0.7", "--mini", "data,common.vantor3d" }));
        Assert.Equal(0, Cli.Run(new[] { "pack", content, b, "--version", "1.2.0.7", "--mini", "data,common.vantor3d" }));

        var files = Directory.GetFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "data/common.vantor3d", "data/data", "data/luaout0.vantor3d", "data/scenes_battle.vantor3d", "data/ui_main.vantor3d",
            "md5", "unpackablist.txt", "unpackablist_mini.txt" }, files);
        foreach (var f in files) Assert.Equal(File.ReadAllBytes(Path.Combine(a, f)), File.ReadAllBytes(Path.Combine(b, f)));

        var lines = File.ReadAllText(Path.Combine(a, "md5"));
        Assert.EndsWith("\n", lines);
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
            Assert.Equal("VANTOR3D"u8.ToArray(), raw[..8]);
            Assert.Equal(new byte[] { 0, 0, 0, 0 }, gz[4..8]); // no time stamp
        }
        // The script bundles are unpacked by name, so the unpack lists leave them out.
        Assert.Equal("common.vantor3d\ndata\nscenes_battle.vantor3d\nui_main.vantor3d\n", File.ReadAllText(Path.Combine(a, "unpackablist.txt")));
        Assert.Equal("common.vantor3d\ndata\n", File.ReadAllText(Path.Combine(a, "unpackablist_mini.txt")));
    }

    [Fact]
    public void UnknownCommandAndMissingFolderFail()
    {
        Assert.Equal(2, Cli.Run(new[] { "unpack" }));
        Assert.Equal(1, Cli.Run(new[] { "pack", "/nonexistent/content", Fixtures.TempDir("o") }));
    }
}
