/*
 * Runs the gunzip unpack of UnpackPkg from StartUnpackPkg to the recorded version and build, on
 * real package files in temporary folders. UnpackFixture writes or reopens a package and points
 * the client state at it; a test then damages files or settings, calls Start, steps frames with
 * RunUntil until the callback or a dialog comes, and compares the disk, the reported ids and the
 * preferences. Config, the paths, the preferences and the UnpackPkg instance are static, so a
 * second fixture takes over from the first, and the static Data and Recorded read whatever is
 * current.
 */
using Vantor.Engine;
using Vantor.Tools.BundleTool;

namespace Vantor.Tests;

/// <summary>
/// A package as BundleTool writes it (gzip bundles under data/, the md5 list, the unpack lists,
/// the two script bundles) beside copies of the built-in views, and a client state around it:
/// the build record, the task host and the launch views.
/// </summary>
internal sealed class UnpackFixture
{
    public readonly HeadlessDriver Driver;
    public readonly string Package;
    /// <summary>
    /// The expected uncompressed bytes by file name, filled by Build or, for a reopened package,
    /// from its raw/ folder.
    /// </summary>
    public readonly Dictionary<string, byte[]> Raw = new();
    public readonly List<HostCall> Calls;
    /// <summary>
    /// A count and not a flag, so that a callback invoked twice for one start is noticed.
    /// </summary>
    public int Done;

    /// <summary>
    /// With no folders given, a new package is built beside the data folder. Passing the dataDir
    /// and package of an earlier fixture reopens both as they stand, which is how a restart after a
    /// kill is played. The driver has to start first, because the package path is made from
    /// PersistentDataPath.
    /// </summary>
    public UnpackFixture(int bundles = 100, int size = 3000, bool remoteRes = false, long minDisk = 1 << 20, string? dataDir = null, string? package = null, ReleaseType release = ReleaseType.TEST)
    {
        Driver = HeadlessDriver.Start(dataDir);
        Calls = JavaBridge.Record();
        Package = package ?? Path.Combine(Application.PersistentDataPath, "..", Path.GetFileName(Application.PersistentDataPath) + "-pkg");
        if (package == null) Build(Package, bundles, size, Raw);
        else foreach (var f in Directory.GetFiles(Path.Combine(package, "raw"))) Raw[Path.GetFileName(f)] = File.ReadAllBytes(f);
        Application.StreamingAssetsPath = Package;
        PathDef.Init();
        // Recorded compares the preferences with this version and build number as literals, so the
        // values must change together.
        Config.Instance = new Config
        {
            configdata = new ConfigData
            {
                Version = "1.0.0.0", BuildNo = 7, RemoteRes = remoteRes, MinNeedDiskSize = minDisk, Release = release,
                UpdatePublicKey = DevSigningKey.PublicKey,
            },
            UseAssetBundle = true,
        };
        Config.Instance.Language = "en";
        Config.Instance.UIRoot = new SceneObject("UIRoot").ReplaceTransform<RectTransform>();
        LanguageHelper.InitLanguage();
        TaskManager.Instance.Init(new SceneObject("host").AddComponent<TaskBehaviour>());
        UIModule.Instance.Init();
        // 8 GiB is far above what the default 1 MiB minimum asks for, so the space check passes
        // unless a test sets its own probe after this constructor.
        UnpackPkg.AvailableDiskSize = static () => 8L << 30;
    }

    /// <summary>The built-in views and texts, then <paramref name="bundles"/> bundles and the two script bundles; raw copies go to raw/.</summary>
    private static void Build(string package, int bundles, int size, Dictionary<string, byte[]> raw)
    {
        string builtIn = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        foreach (var f in Directory.GetFiles(builtIn, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(package, Path.GetRelativePath(builtIn, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to, true);
        }
        // The fixed seed gives the same bundle bytes on every run.
        var rnd = new Random(40);
        var list = new List<PackedBundle>();
        // The two extra rounds make the script bundles: with bundles = 4, indexes 0 to 3 become
        // b000 to b003, 4 becomes luaout0 and 5 becomes bindout0.
        for (int i = 0; i < bundles + 2; i++)
        {
            string name = i == bundles ? "luaout0.vantor3d" : i == bundles + 1 ? "bindout0.vantor3d" : $"b{i:000}.vantor3d";
            var bytes = new byte[size];
            // Small random values keep the data compressible, and adding the index at each 50th
            // byte marks the bundle. The cast wraps sums above 255.
            for (int j = 0; j < bytes.Length; j++) bytes[j] = (byte)(rnd.Next(6) + (j % 50 == 0 ? i : 0));
            raw[name] = bytes;
            list.Add(new PackedBundle(name, "", bytes, Array.Empty<string>()));
        }
        string rawDir = Path.Combine(package, "raw");
        Directory.CreateDirectory(rawDir);
        using var key = DevSigningKey.Load();
        // The full name is needed because Package alone would mean this class's field. The raw
        // folder written here is what the constructor reads back when a package is reopened.
        Vantor.Tools.BundleTool.Package.Write(package, list, "1.0.0.0", rawFolder: rawDir, signingKey: key);
    }

    /// <summary>
    /// Read from PathDef at each use, so it follows the fixture made last.
    /// </summary>
    public static string Data => PathDef.UNPACK_DATA_PATH;

    public void Start() => UnpackPkg.Instance.StartUnpackPkg(() => Done++);

    /// <summary>Frames (letting pool jobs end) until the condition holds; false when it never did.</summary>
    public bool RunUntil(Func<bool> cond, int frames = 2000)
    {
        for (int i = 0; i < frames; i++)
        {
            if (cond()) return true;
            Driver.Step();
            // The first five frames only yield; later ones sleep at least 1 ms to give pool
            // threads time, so 2000 frames allow about two seconds or more.
            Thread.Sleep(i < 5 ? 0 : 1);
        }
        // The loop tests before it steps, so the effect of the last frame still has to be looked
        // at.
        return cond();
    }

    /// <summary>
    /// A view that does not exist yet counts as closed, so this can be polled before the dialog is
    /// created.
    /// </summary>
    public bool DialogOpen(CViewId id) => UIModule.Instance.GetView(id)?.IsOpen == true;

    /// <summary>
    /// Needs a view that exists, so wait for DialogOpen before calling it.
    /// </summary>
    public void Click(CViewId id) => LaunchViewTests.Click(UIModule.Instance.GetView(id)!, "BtnConfirm");

    /// <summary>The funnel ids reported, in order.</summary>
    public string[] Reported => Calls.Where(c => c.Method == "HstReportLogEvent").Select(c => (string)c.Args[0]!).ToArray();

    /// <summary>Every packaged bundle is in "data" with its raw bytes.</summary>
    public void AssertAllUnpacked()
    {
        foreach (var (name, bytes) in Raw)
        {
            string path = Path.Combine(Data, name);
            Assert.True(File.Exists(path), name);
            Assert.Equal(bytes, File.ReadAllBytes(path));
        }
        Assert.Equal(File.ReadAllText(Path.Combine(Package, "md5")), File.ReadAllText(Path.Combine(Data, "md5")));
        // A name with .unpack or .tmp in it is a staged file that was not moved into place or
        // removed.
        Assert.DoesNotContain(Directory.GetFiles(Data), f => Path.GetFileName(f).Contains(".unpack") || Path.GetFileName(f).Contains(".tmp"));
    }

    /// <summary>
    /// Both values must match; a missing key reads as the empty default and gives false, as after
    /// an interrupted unpack.
    /// </summary>
    public static bool Recorded =>
        Preferences.GetString(BaseDef.KEY_UNPACK_APK_VERSION, "") == "1.0.0.0" && Preferences.GetString(BaseDef.KEY_APK_BUILD_NO, "") == "7";
}

public class UnpackPkgTests
{
    /// <summary>
    /// The bridge calls carry the ids as decimal text, so the enum value is turned into the same
    /// form, independent of the machine's culture.
    /// </summary>
    private static string Id(SDKEventID id) => ((int)id).ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void AFreshDataFolderGetsEveryBundleWithProgressThenALaterStartSkipsTheUnpack()
    {
        var f = new UnpackFixture();
        var changes = new List<float>();
        int ends = 0;
        EventMgr.Instance.RegisterEvent(GEventDef.PROGRESS_CHANGE, p => changes.Add((float)p[0]));
        EventMgr.Instance.RegisterEvent(GEventDef.PROGRESS_END, _ => ends++);
        f.Start();
        Assert.Equal(0, f.Done);
        Assert.True(f.RunUntil(() => f.Done > 0), "the unpack did not end: " + UnpackPkg.Instance.ErrorText);
        Assert.Equal(1, f.Done);
        Assert.Equal(102, UnpackPkg.Instance.TotalCount); // 100 listed and the two script bundles
        f.AssertAllUnpacked();
        Assert.True(UnpackFixture.Recorded);
        Assert.Equal("1.0.0.0", Config.Version);
        Assert.Equal(1, ends);
        // Equal to its own sorted copy means that the progress did not go backwards, even though
        // bundles may finish in any order.
        Assert.Equal(changes.OrderBy(v => v), changes);
        Assert.Equal(1f, changes[^1]);
        // The prefix keeps the unpack ids and drops other reports; the order shows old data
        // cleared before the unpack starts.
        Assert.Equal(new[] { Id(SDKEventID.CLEAR_EXPIRE_DATA), Id(SDKEventID.START_UNPACK_LZMA_PKG), Id(SDKEventID.UNPACK_PKG_SUCC) },
            f.Reported.Where(r => r.StartsWith("1010")).ToArray());

        // Same version and build with "data" present: the callback runs inside the call.
        f.Start();
        // No frame is stepped between the call and this check, so only a synchronous callback can
        // raise the count to 2.
        Assert.Equal(2, f.Done);
    }

    [Theory]
    [InlineData("build number")]
    [InlineData("data folder deleted")]
    public void AChangedBuildOrAMissingDataFolderUnpacksAgain(string change)
    {
        var f = new UnpackFixture(bundles: 6);
        f.Start();
        Assert.True(f.RunUntil(() => f.Done == 1));
        // Belongs to no package, so only a wipe of the folder can remove it.
        string stale = Path.Combine(UnpackFixture.Data, "gone.vantor3d");
        File.WriteAllText(stale, "old");
        // The record now says build 6 while the config says 7, which looks like an installed
        // update with the same version.
        if (change == "build number") Preferences.SetString(BaseDef.KEY_APK_BUILD_NO, "6");
        else Directory.Delete(UnpackFixture.Data, true);
        f.Start();
        // Done still at 1 right after the call shows that the skip path was not taken.
        Assert.Equal(1, f.Done);
        Assert.True(f.RunUntil(() => f.Done == 2));
        f.AssertAllUnpacked();
        Assert.False(File.Exists(stale)); // a whole-package build wipes "data" first
        Assert.True(UnpackFixture.Recorded);
    }

    /// <summary>
    /// Lines that are empty or only spaces are dropped, and a repeated name keeps the place of its
    /// first occurrence.
    /// </summary>
    [Theory]
    [InlineData("a\nb\nc\n", new[] { "a", "b", "c" })]
    [InlineData("a\r\nb\r\n", new[] { "a", "b" })] // a carriage return before the line feed is not part of the name
    [InlineData("a\n\n   \nb", new[] { "a", "b" })]
    [InlineData("a\nb\na\nb\r\n", new[] { "a", "b" })] // each name once
    [InlineData(" a\n", new[] { " a" })] // otherwise untrimmed
    public void TheUnpackListIsOneNameALineEachOnce(string text, string[] names) =>
        Assert.Equal(names, UnpackPkg.ParseList(text, false));

    [Theory]
    [InlineData(ReleaseType.TEST, 5)]
    [InlineData(ReleaseType.INNER, 5)]
    [InlineData(ReleaseType.RELEASE, 0)] // a release build does not log the repeats
    public void AListWithDuplicatesAndCarriageReturnsUnpacksEachBundleOnce(ReleaseType release, int logged)
    {
        var f = new UnpackFixture(bundles: 5, release: release);
        var names = Enumerable.Range(0, 5).Select(i => $"b{i:000}.vantor3d").ToList();
        // Five names written twice plus luaout0 make eleven lines, while bindout0 is left out of
        // the list.
        File.WriteAllText(Path.Combine(f.Package, "unpackablist.txt"), string.Join("\r\n", names.Concat(names).Append("luaout0.vantor3d")) + "\r\n");
        var log = new LogProbe();
        f.Start();
        Assert.True(f.RunUntil(() => f.Done == 1), UnpackPkg.Instance.ErrorText);
        // Five bundles and the two script bundles: luaout0 is not counted twice for being listed,
        // and bindout0 is unpacked without being listed.
        Assert.Equal(7, UnpackPkg.Instance.TotalCount);
        // One error for each of the five repeated names, or none in a release build.
        Assert.Equal(logged, log.Count(LogKind.Error, "Upack Lzma list file dumplicate,file:"));
        f.AssertAllUnpacked();
    }

    [Fact]
    public void AKillInTheMiddleLeavesNothingRecordedAndTheNextStartCompletesTheContent()
    {
        // Larger bundles make the work longer, so that stopping at 30 of 102 falls inside the
        // pass.
        var f = new UnpackFixture(size: 20000);
        string data = Application.PersistentDataPath, package = f.Package;
        f.Start();
        Assert.True(f.RunUntil(() => UnpackPkg.Instance.DoneCount >= 30));
        Assert.Equal(0, f.Done);
        // Writes out what the preferences hold at this moment, so the later Load shows what a
        // restarted client would find.
        Preferences.Save();
        // The process ends here: a new engine on the same folders, preferences read back from disk.
        var g = new UnpackFixture(dataDir: data, package: package);
        Preferences.Load();
        Assert.False(UnpackFixture.Recorded);
        // Done before the start, as at boot: staged files of the stopped pass would otherwise fail
        // the check for leftovers in AssertAllUnpacked.
        FileHelper.RemoveStaleTemporaries();
        g.Start();
        Assert.True(g.RunUntil(() => g.Done == 1), UnpackPkg.Instance.ErrorText);
        g.AssertAllUnpacked();
        Assert.True(UnpackFixture.Recorded);
    }

    [Fact]
    public void AFailedBundleShowsTheRetryDialogAndTheRetryUnpacksOnlyTheMissingOne()
    {
        var f = new UnpackFixture(bundles: 20);
        string packaged = Path.Combine(f.Package, "data", "b007.vantor3d");
        var good = File.ReadAllBytes(packaged);
        // Half of the file still begins as a gzip, so the failure comes from the missing end and
        // not from an absent file.
        File.WriteAllBytes(packaged, good[..(good.Length / 2)]); // a truncated gzip
        f.Start();
        Assert.True(f.RunUntil(() => f.DialogOpen(CViewId.UpdateConfirmPanel)));
        Assert.Equal(0, f.Done);
        Assert.False(UnpackFixture.Recorded);
        // The list must not be in place while a bundle is missing, since its presence would
        // describe content that is not there.
        Assert.False(File.Exists(Path.Combine(UnpackFixture.Data, "md5")));
        Assert.Contains(Id(SDKEventID.UNPACK_PKG_FAIL), f.Reported);
        Assert.Contains("b007.vantor3d", UnpackPkg.Instance.ErrorText);

        File.WriteAllBytes(packaged, good);
        f.Click(CViewId.UpdateConfirmPanel);
        Assert.True(f.RunUntil(() => f.Done == 1), UnpackPkg.Instance.ErrorText);
        // The package holds 22 bundles. The failed one must be done again, which gives the lower
        // bound, and at least one must have landed before the stop, which gives 21 as the upper.
        Assert.InRange(UnpackPkg.Instance.TotalCount, 1, 21); // what the stopped pass had not reached, and the failed one
        f.AssertAllUnpacked();
        Assert.True(UnpackFixture.Recorded);
    }

    [Fact]
    public void WithoutThePackagesMd5ListNothingIsRecordedUntilARetryCopiesIt()
    {
        var f = new UnpackFixture(bundles: 4);
        string md5 = Path.Combine(f.Package, "md5"), aside = md5 + ".aside";
        File.Move(md5, aside);
        f.Start();
        // The bundles themselves unpack here; the missing list alone is enough to end the pass in
        // the retry dialog.
        Assert.True(f.RunUntil(() => f.DialogOpen(CViewId.UpdateConfirmPanel)));
        Assert.Equal(0, f.Done);
        Assert.False(UnpackFixture.Recorded); // else the next start would skip the unpack and have no list
        File.Move(aside, md5);
        f.Click(CViewId.UpdateConfirmPanel);
        Assert.True(f.RunUntil(() => f.Done == 1));
        Assert.Equal(0, UnpackPkg.Instance.TotalCount); // every bundle was in place already
        f.AssertAllUnpacked();
        Assert.True(UnpackFixture.Recorded);
    }

    /// <summary>
    /// The gunzip pass wants twice the minimum: 2 x 300 - 500 = 100 MiB, and 2 x 3 - 5 = 1 GiB,
    /// shown as 1024 MB.
    /// </summary>
    [Theory]
    [InlineData(300L << 20, 500L << 20, "100.00MB")]
    [InlineData(3L << 30, 5L << 30, "1024.00MB")] // twice the minimum is past 32 bits
    public void ShortOfSpaceTheWarningNamesTheMissingAmountAndItsRetryChecksAgain(long minDisk, long free, string missing)
    {
        var f = new UnpackFixture(bundles: 3, minDisk: minDisk);
        UnpackPkg.AvailableDiskSize = () => free;
        f.Start();
        f.Driver.Step();
        Assert.True(f.DialogOpen(CViewId.CommonConfirmPanel));
        var text = LaunchViewTests.Widget<Text>(UIModule.Instance.GetView(CViewId.CommonConfirmPanel)!, "TxtDesc").TextValue;
        Assert.Contains(missing, text);
        Assert.Contains(Id(SDKEventID.LACK_STORAGE_TIPS), f.Reported);
        // While the warning is open the unpack must not count as working.
        Assert.False(UnpackPkg.Instance.IsWorking);

        // Exactly twice the minimum, the smallest amount that has to pass.
        UnpackPkg.AvailableDiskSize = () => 2 * minDisk;
        f.Click(CViewId.CommonConfirmPanel);
        Assert.Contains(Id(SDKEventID.RETRY_UNPACK_PKG), f.Reported);
        Assert.True(f.RunUntil(() => f.Done == 1));
        f.AssertAllUnpacked();
    }

    /// <summary>A remote-resource build's earlier content: every bundle unpacked and listed, with some md5s that the package changed.</summary>
    private static UnpackFixture Earlier(int changed, out List<string> changedNames)
    {
        // Builds the package first, then fills the data folder by hand, without running an unpack.
        // The first entries of the list, as many as the changed argument says, are made to look
        // outdated; with 0 all bundles match the package.
        var f = new UnpackFixture(bundles: 12, remoteRes: true);
        Directory.CreateDirectory(UnpackFixture.Data);
        var lines = File.ReadAllLines(Path.Combine(f.Package, "md5")).ToList();
        changedNames = new List<string>();
        for (int i = 0; i < lines.Count; i++)
        {
            // The fields of a list line are split by colons, with the name first and the md5
            // second.
            var name = lines[i].Split(':')[0];
            File.WriteAllBytes(Path.Combine(UnpackFixture.Data, name), f.Raw[name]);
            if (i < changed)
            {
                // Both the listed md5 and the file content are made old, so the bundle differs
                // from the package by either measure.
                lines[i] = lines[i].Replace(lines[i].Split(':')[1], "0ld");
                File.WriteAllText(Path.Combine(UnpackFixture.Data, name), "old content");
                changedNames.Add(name);
            }
        }
        // An entry that only the old list has, with its file, stands for a bundle the new package
        // no longer ships.
        File.WriteAllLines(Path.Combine(UnpackFixture.Data, "md5"), lines.Append("dropped.vantor3d:abc:3:3:1.0.0.0::0:0"));
        File.WriteAllText(Path.Combine(UnpackFixture.Data, "dropped.vantor3d"), "dropped");
        return f;
    }

    [Fact]
    public void ARemoteResourceBuildKeepsUnchangedBundlesAndUnpacksOnlyTheChangedOnes()
    {
        var f = Earlier(3, out var changed);
        f.Start();
        Assert.True(f.RunUntil(() => f.Done == 1), UnpackPkg.Instance.ErrorText);
        // Of the 14 bundles only the three with a different md5 are unpacked; the other 11 stay as
        // they are.
        Assert.Equal(3, UnpackPkg.Instance.TotalCount);
        // Listed before but absent from the package, so the update has to delete it.
        Assert.False(File.Exists(Path.Combine(UnpackFixture.Data, "dropped.vantor3d")));
        f.AssertAllUnpacked();
    }

    [Fact]
    public void ARemoteResourceBuildWhosePackageListCannotBeReadStopsWithTheDialogAndKeepsEverything()
    {
        var f = Earlier(3, out var changed);
        string md5 = Path.Combine(f.Package, "md5"), aside = md5 + ".aside";
        // Without the package's list there is nothing to compare the old one with, so the pass
        // cannot tell which bundles to keep.
        File.Move(md5, aside);
        f.Start();
        Assert.True(f.RunUntil(() => f.DialogOpen(CViewId.UpdateConfirmPanel)));
        Assert.False(UnpackPkg.Instance.IsWorking);
        Assert.Equal("old content", File.ReadAllText(Path.Combine(UnpackFixture.Data, changed[0]))); // nothing touched yet
        Assert.Equal(0, f.Done);

        File.Move(aside, md5);
        // The retry must read the list again, now that it is back, and then finish as a normal
        // update.
        f.Click(CViewId.UpdateConfirmPanel);
        Assert.True(f.RunUntil(() => f.Done == 1), UnpackPkg.Instance.ErrorText);
        f.AssertAllUnpacked();
        Assert.True(UnpackFixture.Recorded);
    }

    [Fact]
    public void ARemoteResourceBuildWithoutAnOldListStartsFromEmptyFolders()
    {
        var f = Earlier(0, out _);
        // The bundles on disk are correct, but without the old list nothing says so.
        File.Delete(Path.Combine(UnpackFixture.Data, "md5"));
        Directory.CreateDirectory(PathDef.BASE_DATA_PATH);
        File.WriteAllText(Path.Combine(PathDef.BASE_DATA_PATH, "x"), "x");
        f.Start();
        Assert.True(f.RunUntil(() => f.Done == 1));
        // All 12 bundles and the two script bundles are unpacked again, although their contents
        // already matched.
        Assert.Equal(14, UnpackPkg.Instance.TotalCount);
        // The base data folder goes as well, not just the unpacked bundles; the file put into it
        // above proves that a folder with content is removed.
        Assert.False(Directory.Exists(PathDef.BASE_DATA_PATH));
        f.AssertAllUnpacked();
    }
}
