/*
 * Checks FileHelper and DirectoryWatcher against real files in a temporary folder. xUnit makes a
 * new instance for each test and each theory row, so the constructor builds a fresh folder with a
 * "pkg" subfolder acting as the package, and Dispose removes it. P and Write turn short relative
 * names into paths and files below that folder. Errors that FileHelper logs instead of throwing
 * are read back through a LogProbe.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class FileHelperTests : IDisposable
{
    private readonly string m_dir;
    private readonly LogProbe m_log;

    public FileHelperTests()
    {
        HeadlessDriver.Start();
        m_dir = TestDirs.Make("vantor-fh-");
        Directory.CreateDirectory(m_dir);
        // The streaming path is set before PathDef.Init because the package tests expect
        // APP_STREAMING_ASSET_PATH to lead to this "pkg" folder. The probe comes last and so
        // records nothing from the setup.
        Application.StreamingAssetsPath = Path.Combine(m_dir, "pkg");
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        PathDef.Init();
        m_log = new LogProbe();
    }

    public void Dispose()
    {
        // The hook is static, so it is cleared here as well: an assertion failing while it is set
        // would otherwise make saves in later tests throw.
        FileHelper.BeforeRename = null;
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The query is lazy and runs again on each use, so it also sees errors logged after an earlier
    /// look.
    /// </summary>
    private IEnumerable<string> Errors => m_log.Entries.Where(e => e.Kind == LogKind.Error).Select(e => e.Text);

    private string P(string rel) => m_dir + "/" + rel;

    /// <summary>
    /// Parent folders are created first, so a test can name a nested file such as "tree/keep/d.lua"
    /// without preparing its folders.
    /// </summary>
    private void Write(string rel, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(P(rel))!);
        File.WriteAllText(P(rel), text);
    }

    /// <summary>
    /// A save writes a temporary file and then renames it over the target. The folder "a/b" does
    /// not exist beforehand, so the save must also create parent folders.
    /// </summary>
    [Fact]
    public void SavesReplaceTheFileAtomicallyAndReportTheOutcome()
    {
        var path = P("a/b/save.txt");
        Assert.True(FileHelper.SaveTextToFile("first", path));
        Assert.Equal("first", File.ReadAllText(path));
        Assert.Equal((byte)'f', File.ReadAllBytes(path)[0]); // no byte-order mark

        // The hook fires after the temporary file is written and before it replaces the target.
        // Throwing there must give false, keep "first" in the target, remove the temporary file
        // and log the exception's message.
        FileHelper.BeforeRename = () => throw new IOException("disk gone");
        Assert.False(FileHelper.SaveTextToFile("second", path));
        FileHelper.BeforeRename = null;
        Assert.Equal("first", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(P("a/b"))); // the temporary file was cleaned up
        Assert.Contains(Errors, e => e.Contains("FileHelper.SaveBytesToFile,exception:disk gone"));

        // A folder in the way of the target is a failure, not a crash.
        Assert.False(FileHelper.SaveBytesToFile(new byte[] { 1 }, P("a/b/save.txt/x")));
    }

    /// <summary>
    /// Three mark bytes and two letters must decode to the two characters "hi", with no leading
    /// mark character. For a missing file the text reader returns the caller's default and the byte
    /// reader returns null.
    /// </summary>
    [Fact]
    public void TextReadersHonourTheByteOrderMarkAndDefault()
    {
        File.WriteAllBytes(P("bom.txt"), new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i' });
        Assert.Equal("hi", FileHelper.ReadTextFromFile(P("bom.txt"), "x"));
        Assert.Equal("x", FileHelper.ReadTextFromFile(P("none.txt"), "x"));
        Assert.Null(FileHelper.ReadBytesFromFile(P("none.bin")));
    }

    [Theory]
    [InlineData("/abc.txt", null)]
    [InlineData("abc.txt", null)]
    [InlineData("x/y/c.txt", "x/y")]
    public void CreateDirectoryFromFile(string rel, string? created)
    {
        // Relative to the temp folder; "/abc.txt" has its only "/" first.
        var old = Directory.GetCurrentDirectory();
        // The current directory belongs to the whole process, so it is put back in the finally
        // block even when an assertion fails.
        Directory.SetCurrentDirectory(m_dir);
        try
        {
            FileHelper.CreateDirectoryFromFile(rel);
            // The constructor's "pkg" folder is left out of the count. Only the top level is
            // listed, so "x/y/c.txt" counts as one folder, "x", and the next line checks the
            // nested one.
            Assert.Equal(created == null ? 0 : 1, Directory.GetDirectories(m_dir).Count(d => !d.EndsWith("pkg")));
            if (created != null) Assert.True(Directory.Exists(P(created)));
        }
        finally { Directory.SetCurrentDirectory(old); }
    }

    /// <summary>
    /// The suffix works with or without its leading dot, and an empty suffix means no filter. Even
    /// then .DS_Store is left out, so four files on disk give three results. Paths are made
    /// relative, with forward slashes and sorted, so that the comparison does not depend on the
    /// platform or the listing order.
    /// </summary>
    [Theory]
    [InlineData("lua", new[] { "a.lua", "sub/b.lua" })]
    [InlineData(".lua", new[] { "a.lua", "sub/b.lua" })]
    [InlineData("", new[] { "a.lua", "c.txt", "sub/b.lua" })]
    public void ChildFilesBySuffixNeverListDsStore(string suffix, string[] expected)
    {
        Write("list/a.lua", ""); Write("list/c.txt", ""); Write("list/sub/b.lua", ""); Write("list/.DS_Store", "");
        var got = FileHelper.GetAllChildFiles(P("list"), suffix, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(P("list"), f).Replace('\\', '/')).Order();
        Assert.Equal(expected, got);
        Assert.Single(FileHelper.GetAllChildFiles(P("list"), "lua", SearchOption.TopDirectoryOnly));
        Assert.Empty(FileHelper.GetTPSpriteChildFiles(P("list")));
    }

    /// <summary>
    /// A length of 3 &lt;&lt; 30 is 3221225472, beyond the int maximum of 2147483647, so a size
    /// squeezed through an int would come out wrong. A missing file gives -1, or throws when the
    /// second argument is true, while a missing folder gives 0.
    /// </summary>
    [Fact]
    public void SizesAreSixtyFourBit()
    {
        Assert.Equal(-1, FileHelper.GetFileSize(P("missing")));
        Assert.Throws<FileNotFoundException>(() => FileHelper.GetFileSize(P("missing"), true));
        using (var fs = new FileStream(P("huge.bin"), FileMode.Create)) fs.SetLength(3L << 30); // sparse
        Write("big/sub/x.bin", "12345");
        Assert.Equal(3L << 30, FileHelper.GetFileSize(P("huge.bin")));
        // The five bytes lie one level down, so the folder size must include subfolders.
        Assert.Equal(5, FileHelper.GetDirectorySize(P("big")));
        Assert.Equal(0, FileHelper.GetDirectorySize(P("nothere")));
    }

    [Fact]
    public void FolderOperations()
    {
        // DeleteFolder empties but keeps the folder.
        Write("f/file.txt", "x");
        // A read-only file makes a plain delete fail on Windows, so emptying the folder has to
        // cope with the attribute.
        File.SetAttributes(P("f/file.txt"), FileAttributes.ReadOnly);
        Directory.CreateDirectory(P("f/sub/empty"));
        FileHelper.DeleteFolder(P("f"));
        Assert.True(Directory.Exists(P("f")));
        Assert.Empty(Directory.GetFileSystemEntries(P("f")));

        // RenameDirectory refuses an existing destination and a missing source.
        Directory.CreateDirectory(P("r1")); Directory.CreateDirectory(P("r2"));
        Assert.False(FileHelper.RenameDirectory(P("r1"), P("r2")));
        Assert.True(Directory.Exists(P("r1")));
        Assert.False(FileHelper.RenameDirectory(P("nope"), P("r3")));
        Assert.True(FileHelper.RenameDirectory(P("r1"), P("r3")));

        Assert.True(FileHelper.DeleteDirectory(P("r3")));
        Assert.False(Directory.Exists(P("r3")));
        // Deleting a file that is not there counts as success: the result says the file is gone,
        // not that this call removed it.
        Assert.True(FileHelper.DeleteFile(P("gone.txt")));
        Assert.Equal("sub", FileHelper.GetLastDirectoryFromFile("a/sub/c.txt"));
        // When the folder's slash is the first character it stays in the result, so "/a/c.txt"
        // gives "/a", while "a/sub/c.txt" gives just "sub".
        Assert.Equal("/a", FileHelper.GetLastDirectoryFromFile("/a/c.txt"));
        Assert.Equal("", FileHelper.GetLastDirectoryFromFile("c.txt"));
    }

    /// <summary>
    /// A missing source is treated differently by the two calls: the copy throws, the move returns
    /// quietly. In both cases the existing destination must still read "good". With a source
    /// present, the copy creates missing folders and the move replaces the destination.
    /// </summary>
    [Fact]
    public void CopiesAndMovesNeverLoseTheDestinationOnFailure()
    {
        Write("dst.txt", "good");
        Assert.Throws<FileNotFoundException>(() => FileHelper.CopyFileTo(P("nosrc.txt"), P("dst.txt")));
        Assert.Equal("good", File.ReadAllText(P("dst.txt")));
        FileHelper.MoveFileTo(P("nosrc.txt"), P("dst.txt"));
        Assert.Equal("good", File.ReadAllText(P("dst.txt")));

        Write("src.txt", "new");
        FileHelper.CopyFileTo(P("src.txt"), P("deep/er/dst.txt"));
        Assert.Equal("new", File.ReadAllText(P("deep/er/dst.txt")));
        FileHelper.MoveFileTo(P("src.txt"), P("dst.txt"));
        Assert.Equal("new", File.ReadAllText(P("dst.txt")));
        Assert.False(File.Exists(P("src.txt")));
    }

    [Fact]
    public void CopyDirectoryBySuffixAndFilter()
    {
        Write("tree/a.LUA", "1"); Write("tree/b.txt", "2"); Write("tree/skip/c.lua", "3"); Write("tree/keep/d.lua", "4");
        // The filter answers true for a folder to leave out, so "skip" and its c.lua are not
        // copied. The suffix is compared without regard to case, which lets a.LUA through, and
        // b.txt fails it.
        FileHelper.CopyDirectory(P("tree"), P("copy"), ".lua", f => f.EndsWith("skip"));
        var got = Directory.GetFiles(P("copy"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(P("copy"), f).Replace('\\', '/')).Order();
        Assert.Equal(new[] { "a.LUA", "keep/d.lua" }, got);
        // The second copy meets files already in the destination and must fail with an IOException
        // instead of overwriting them.
        Assert.ThrowsAny<IOException>(() => FileHelper.CopyDirectory(P("tree"), P("copy"), ".lua", null));
    }

    /// <summary>
    /// Files in the checked folder that have no counterpart in the reference folder are deleted. A
    /// missing reference folder matches nothing, so the checked folder is emptied but itself
    /// remains.
    /// </summary>
    [Fact]
    public void RidOfUnnecessaryFiles()
    {
        Write("ref/a", ""); Write("chk/a", ""); Write("chk/b", "");
        FileHelper.RidOfUnNecessaryFile(P("ref"), P("chk"));
        Assert.Equal(new[] { "a" }, Directory.GetFiles(P("chk")).Select(Path.GetFileName));
        FileHelper.RidOfUnNecessaryFile(P("noref"), P("chk"));
        Assert.True(Directory.Exists(P("chk")));
        Assert.Empty(Directory.GetFileSystemEntries(P("chk")));
    }

    /// <summary>
    /// A path becomes a bundle name by lowering its case, turning "/" into "_" and adding the
    /// extension. The extension is recognised in any case and not added twice, so applying the
    /// method to its own result changes nothing.
    /// </summary>
    [Theory]
    [InlineData("ui/Main", "ui_main.vantor3d")]
    [InlineData("ui_main.vantor3d", "ui_main.vantor3d")]
    [InlineData("UI_Main.VANTOR3D", "ui_main.vantor3d")]
    [InlineData("sound/music/Battle", "sound_music_battle.vantor3d")]
    public void BundleNames(string path, string name) => Assert.Equal(name, FileHelper.GenBundlePath(path));

    /// <summary>
    /// Only 1 and 2 add a suffix; other values, here 0 and 7, return the name unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, "lua_32")]
    [InlineData(2, "lua_64")]
    [InlineData(0, "lua")]
    [InlineData(7, "lua")]
    public void ArchNames(int arch, string name) => Assert.Equal(name, FileHelper.ConvertArchName(arch, "lua"));

    /// <summary>
    /// The columns build on each other. For "x/a/b.c.png" the full name is the part after the last
    /// separator, "b.c.png"; the name drops only the last extension, "b.c"; the key replaces the
    /// remaining dot, "b_c". Backslashes separate too, and null behaves like an empty text.
    /// </summary>
    [Theory]
    [InlineData("x/a/b.png", "b.png", "b", "b")]
    [InlineData("a\\b.txt", "b.txt", "b", "b")]
    [InlineData("x/a/b.c.png", "b.c.png", "b.c", "b_c")]
    [InlineData("plain", "plain", "plain", "plain")]
    [InlineData("", "", "", "")]
    [InlineData(null, "", "", "")]
    public void UrlFileNames(string? url, string full, string name, string key)
    {
        Assert.Equal(full, FileHelper.GetURLFullFileName(url));
        Assert.Equal(name, FileHelper.GetURLFileName(url));
        Assert.Equal(key, FileHelper.GetKeyURLFileName(url));
    }

    /// <summary>
    /// The query is cut off before the last dot is sought, otherwise "a.b.jpg?x=1.5" would give
    /// "5". A dot in the host, as in "h.x/p/a", is not a suffix.
    /// </summary>
    [Theory]
    [InlineData("http://h/p/a.png", "png")]
    [InlineData("http://h/p/a.b.jpg?x=1.5", "jpg")]
    [InlineData("http://h.x/p/a", "")]
    [InlineData("", "")]
    public void UrlSuffix(string url, string suffix) => Assert.Equal(suffix, FileHelper.GetURLFileSuffix(url));

    [Fact]
    public void WwwAndPackageAddresses()
    {
        Assert.Equal("file:///data/x", FileHelper.GetWWWPath("/data/x"));
        var inPkg = PathDef.APP_STREAMING_ASSET_PATH + "/data/a.vantor3d";
        Assert.Equal(inPkg, FileHelper.GetWWWPath(inPkg));
        // The package folder prefix is exchanged for the data path plus "!assets", and the rest of
        // the path is kept.
        Assert.Equal(Application.DataPath + "!assets/data/a.vantor3d", FileHelper.GetAPKPath(inPkg));
    }

    [Fact]
    public void PackageFilesAreReadFromThePackageFolderOnly()
    {
        var s = PathDef.APP_STREAMING_ASSET_PATH;
        Write("pkg/data/a.bin", "AB");
        // This file really exists one level above the package folder. The null and false results
        // below for paths with ".." therefore come from the path check and not from a missing
        // file.
        Write("secret.txt", "no");
        Assert.Equal("AB"u8.ToArray(), FileHelper.ReadBytesFromFile(s + "/data/a.bin"));
        Assert.Null(FileHelper.ReadBytesFromFile(s + "/data/missing.bin"));
        Assert.Null(FileHelper.ReadBytesFromFile(s + "/../secret.txt"));
        Assert.Null(FileHelper.AndroidFileHelper().LoadFile("/etc/passwd"));

        Assert.True(FileHelper.CopyAssetsFileTo(s + "/data/a.bin", P("out/a.bin")));
        Assert.Equal("AB", File.ReadAllText(P("out/a.bin")));
        Assert.False(FileHelper.CopyAssetsFileTo(s + "/data/none.bin", P("out/none.bin")));
        Assert.False(FileHelper.CopyAssetsFileTo(s + "/data/../../secret.txt", P("out/s.txt")));
        Assert.False(File.Exists(P("out/s.txt")));

        Assert.True(FileHelper.CopyAssetToTempPath(s + "/data/a.bin", out var temp));
        Assert.Equal(PathDef.TEMP_AB_PATH + "/a.bin", temp);
        Assert.True(File.Exists(temp));
        // The temporary name is the last part of the source path, and ".." cannot serve as one.
        // The call returns false, sets the out path to "" and logs an error.
        Assert.False(FileHelper.CopyAssetToTempPath(s + "/data/..", out temp));
        Assert.Equal("", temp);
        Assert.Contains(Errors, e => e.Contains("拷贝临时文件失败"));
    }

    /// <summary>
    /// A name is accepted only as a single path part: separators, a colon, the empty text and
    /// exactly "." or ".." are refused. "..hidden" merely begins with dots and passes.
    /// GetSafeChildPath applies the same rule but throws where IsBareFileName answers false.
    /// </summary>
    [Theory]
    [InlineData("a.vantor3d", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/etc", false)]
    [InlineData("c:x", false)]
    [InlineData("..hidden", true)]
    public void OutsideNamesMustBeBare(string name, bool ok)
    {
        Assert.Equal(ok, FileHelper.IsBareFileName(name));
        if (ok) Assert.Equal("/root/" + name, FileHelper.GetSafeChildPath("/root", name));
        else Assert.Throws<ArgumentException>(() => FileHelper.GetSafeChildPath("/root", name));
    }

    /// <summary>
    /// A refused path gives null. "data/../x.bin" is refused although it would end up inside the
    /// folder, so a ".." part is enough. The target need not exist: no data/x.bin is written here.
    /// </summary>
    [Theory]
    [InlineData("data/x.bin", true)]
    [InlineData("data/../x.bin", false)]
    [InlineData("../x", false)]
    [InlineData("/abs", false)]
    [InlineData("", false)]
    public void RelativePathsStayInside(string rel, bool ok) =>
        Assert.Equal(ok, FileHelper.ResolveInside(m_dir, rel) != null);

    /// <summary>
    /// Fields are separated by colons: the key, then Module, then Md5. Entries read before the bad
    /// line are kept and one error is logged; the well-formed "d:m:4" after it is not returned. The
    /// Md5 "2" shows that the carriage return is gone.
    /// </summary>
    [Fact]
    public void HdResListStopsAtTheFirstBadLineAndTrimsCarriageReturns()
    {
        Write("hd.txt", "a:m:1\r\nb:m:2\r\n\r\nc:m\r\nd:m:4\n");
        var got = FileHelper.ReadHdResInfo(P("hd.txt"));
        Assert.Equal(new[] { "a", "b" }, got.Keys);
        Assert.Equal("2", got["b"].Md5);
        Assert.Equal("m", got["b"].Module);
        Assert.Single(Errors, e => e.StartsWith("ReadHdResInfo Exception"));

        Write("dup.txt", "a:m:1\na:n:2\n");
        // A repeated key leaves one entry; which of the two lines supplies it is not checked here.
        Assert.Single(FileHelper.ReadHdResInfo(P("dup.txt")));
        Assert.Empty(FileHelper.ReadHdResInfo(P("nothing.txt")));
    }

    [Fact]
    public void DirectoryWatcherReportsChangedScripts()
    {
        Write("w/x.lua", "a");
        string? seen = null;
        using var changed = new ManualResetEventSlim();
        // The name is stored before the event is set, so the test thread can read it once the wait
        // ends. Using declarations dispose in reverse order, so the watchers stop before the event
        // they signal is released.
        using var w = new DirectoryWatcher(P("w"), (_, e) => { seen = e.Name; changed.Set(); });
        // Watching a folder that does not exist must not throw.
        using var none = new DirectoryWatcher(P("absent"), (_, _) => { });
        // A time one minute ahead is sure to differ from the one the file was just written with,
        // so there is a change to report.
        File.SetLastWriteTimeUtc(P("w/x.lua"), DateTime.UtcNow.AddMinutes(1));
        // The watcher reports on its own thread.
        Assert.True(changed.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal("x.lua", seen);
    }
}
