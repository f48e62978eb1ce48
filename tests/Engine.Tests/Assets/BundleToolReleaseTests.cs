using Vantor.Tools.BundleTool;

namespace Vantor.Engine.Tests;

/// <summary>The release command against a package and against content folders, with script bundles as pack makes them.</summary>
public sealed class BundleToolReleaseTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folders and
    /// package, and Dispose removes them. A test may therefore damage its inputs freely.
    /// </summary>
    private readonly string m_root = Fixtures.TempDir("release");
    private readonly string m_content, m_scripts, m_package;

    public BundleToolReleaseTests()
    {
        m_content = Path.Combine(m_root, "content");
        m_scripts = Path.Combine(m_root, "lua");
        Fixtures.Write(m_content, "ui/home/title.txt", "Home");
        Fixtures.Write(m_content, "ui/shop/title.txt", "Shop");
        Fixtures.Write(m_scripts, "main.lua", "function main() return require('screen') end");
        Fixtures.Write(m_scripts, "screens/screen.lua", "return { title = 'Home', " + new string('x', 3000) + " = 1 }");
        m_package = Path.Combine(m_root, "pkg");
        // The other tests start from this package, so a failed pack stops them here.
        Assert.Equal(0, Run("pack", m_content, m_package, "--version", "1.0.0.0", "--scripts", "luaout0=" + m_scripts));
    }

    public void Dispose() => Directory.Delete(m_root, true);

    private static int Run(params string[] args) => Cli.Run(Signed(args));

    /// <summary>Pack and release sign with the development key, as the scripts run them.</summary>
    private static string[] Signed(string[] args) =>
        args.Length > 0 && args[0] is "pack" or "release" && !args.Contains("--unsigned") ? args.Concat(new[] { "--key", DevSigningKey.PrivatePath }).ToArray() : args;

    /// <summary>
    /// Console.Error belongs to the whole process, so it is put back even when the command throws.
    /// </summary>
    private (int Code, string Error) RunCaptured(params string[] args)
    {
        var err = new StringWriter();
        var before = Console.Error;
        Console.SetError(err);
        // The parts of the tuple are evaluated from left to right, so the text is read only after
        // the command has finished.
        try { return (Cli.Run(Signed(args)), err.ToString()); }
        finally { Console.SetError(before); }
    }

    private string Tree => Path.Combine(m_root, "tree");

    /// <summary>The records of the release's gzip md5 list, by name: (md5, version, patch base version).</summary>
    private Dictionary<string, (string Md5, string Version, string Base)> Listed(string version)
    {
        var text = System.Text.Encoding.UTF8.GetString(Gzip.Decompress(File.ReadAllBytes(Path.Combine(Tree, Release.PackageTree, version, "md5_0"))));
        // Records are colon-separated: field 0 is the name, 1 the md5, 4 the version and 5 the
        // patch base. A name listed twice makes ToDictionary throw.
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(':')).ToDictionary(f => f[0], f => (f[1], f[4], f[5]));
    }

    /// <summary>
    /// The package's own list has the same fields but is plain text, so its records compare
    /// directly with those of Listed.
    /// </summary>
    private Dictionary<string, (string Md5, string Version, string Base)> Packaged() =>
        File.ReadAllLines(Path.Combine(m_package, "md5")).Select(l => l.Split(':')).ToDictionary(f => f[0], f => (f[1], f[4], f[5]));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReleaseOfThePackagesOwnContentListsEveryBundleAsThePackageHasIt(bool againstThePackage)
    {
        // The old side may be a finished package or the content folder it was made from; both must
        // lead to the same list.
        string old = againstThePackage ? m_package : m_content;
        Assert.Equal(0, Run("release", old, m_content, Tree, "--old-version", "1.0.0.0", "--new-version", "1.0.0.1", "--scripts", "luaout0=" + m_scripts));
        // Nothing changed, so the records keep the package's versions although the release is
        // numbered 1.0.0.1.
        Assert.Equal(Packaged(), Listed("1.0.0.1"));
        Assert.Contains("luaout0.vantor3d", Listed("1.0.0.1").Keys);
        // With no changed bundle, the version folder may hold only the list and its signature.
        Assert.False(Directory.Exists(Path.Combine(Tree, Release.PackageTree, "1.0.0.1")) &&
            Directory.GetFiles(Path.Combine(Tree, Release.PackageTree, "1.0.0.1")).Any(f => Path.GetFileName(f) is not ("md5_0" or "md5_0.sig")));
    }

    [Fact]
    public void AChangedScreenShipsOnlyTheScriptBundleAndAnUnchangedBundleKeepsItsVersion()
    {
        string next = Path.Combine(m_root, "lua2");
        FileHelperCopy(m_scripts, next);
        // Only the title differs from the packaged script; the content folder is the same as
        // before.
        File.WriteAllText(Path.Combine(next, "screens", "screen.lua"), "return { title = 'Home, new', " + new string('x', 3000) + " = 1 }");
        Assert.Equal(0, Run("release", m_package, m_content, Tree, "--old-version", "1.0.0.0", "--new-version", "1.0.0.1", "--scripts", "luaout0=" + next));
        var listed = Listed("1.0.0.1");
        var changed = listed.Where(kv => kv.Value.Version == "1.0.0.1").Select(kv => kv.Key).ToArray();
        Assert.Equal(new[] { "luaout0.vantor3d" }, changed);
        Assert.Equal("1.0.0.0", listed["luaout0.vantor3d"].Base); // a patch against the packaged bundle
        // The patch file's name is the bundle's name followed directly by the version it applies
        // to.
        Assert.True(File.Exists(Path.Combine(Tree, Release.PackageTree, "1.0.0.1", "luaout0.vantor3d1.0.0.0")));
        Assert.All(listed.Where(kv => kv.Key != "luaout0.vantor3d"), kv => Assert.Equal(Packaged()[kv.Key], kv.Value));
    }

    /// <summary>
    /// The first value picks the fault that the test sets up, the second is text the error must
    /// contain.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        // A release without the package's script bundles would take them from the clients.
        { "no-scripts", "luaout0.vantor3d, which the new content does not" },
        // A package whose md5 list no longer matches its manifest "data".
        { "unlisted", "lists ui_shop.vantor3d, which the package" },
        { "damaged", "does not match its record" },
        { "syntax", "screen.lua:1: unexpected symbol near '='" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ReleaseRefusesInputsThatWouldBreakClientsAndWritesNothing(string fault, string reason)
    {
        // These arguments are valid apart from the scripts, so each case fails for its one fault
        // only.
        var args = new List<string> { "release", m_package, m_content, Tree, "--old-version", "1.0.0.0", "--new-version", "1.0.0.1" };
        if (fault != "no-scripts") args.AddRange(new[] { "--scripts", "luaout0=" + m_scripts });
        string md5 = Path.Combine(m_package, "md5");
        // The bundle file and its entry in the manifest stay; only its line in the md5 list goes.
        if (fault == "unlisted") File.WriteAllLines(md5, File.ReadAllLines(md5).Where(l => !l.StartsWith("ui_shop", StringComparison.Ordinal)));
        // The replacement is still well-formed gzip, so it unpacks and is caught by the comparison
        // with its record, not by a decompression error.
        if (fault == "damaged") File.WriteAllBytes(Path.Combine(m_package, "data", "ui_home.vantor3d"), Package.Gzip(new byte[] { 1, 2, 3 }));
        if (fault == "syntax") File.WriteAllText(Path.Combine(m_scripts, "screens", "screen.lua"), "return { title = = 'Home' }");
        var (code, error) = RunCaptured(args.ToArray());
        Assert.Equal(1, code);
        Assert.Contains(reason, error);
        // The missing folder shows that the inputs are checked before any output is created.
        Assert.False(Directory.Exists(Tree));
    }

    [Fact]
    public void PackRefusesAScriptThatDoesNotCompileNamingFileAndLine()
    {
        // The first line is valid, so the reported line number 2 shows that the position comes
        // from the error itself.
        File.WriteAllText(Path.Combine(m_scripts, "screens", "screen.lua"), "local a = 1\nlocal b = = 2\n");
        string pkg = Path.Combine(m_root, "pkg2");
        var (code, error) = RunCaptured("pack", m_content, pkg, "--scripts", "luaout0=" + m_scripts);
        Assert.Equal(1, code);
        Assert.Contains(Path.Combine(m_scripts, "screens", "screen.lua") + ":2: unexpected symbol near '='", error);
        // The md5 list is what the release command reads from a package, so a refused pack must
        // not leave one behind.
        Assert.False(File.Exists(Path.Combine(pkg, "md5")));
    }

    private static void FileHelperCopy(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            // Copy does not overwrite, so the target must not already hold these files.
            File.Copy(f, dest);
        }
    }
}
