/*
 * Runs the bundle loading path end to end on real files: from a request to LoadModule, through the
 * choice between ready file, packaged gzip copy and download, to the cache entry handed to the
 * callback. LoadFixture prepares folders, configuration and a frame hook that updates the module.
 * A test calls Manifest first, because that initialises the module, then lays out files and md5
 * records, makes a request and pumps frames until the answer arrives. Results are judged by the
 * answered entry, the log and what is left in the folders. The module, the md5 list manager, the
 * cache pool and the remote download are reached through static members, so the loaders in a test
 * share them.
 */
using System.Text;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// A started engine with the storage folders, a configuration in bundle mode, the load module
/// driven every frame, and helpers that make tiny bundles, manifests, md5 lists and packaged
/// gzip copies in code.
/// </summary>
internal sealed class LoadFixture
{
    public readonly HeadlessDriver Driver;
    public readonly LogProbe Log;
    /// <summary>
    /// Holds one line per bundle name, so recording a name again replaces its line. The list file
    /// is written from the whole dictionary each time.
    /// </summary>
    private readonly Dictionary<string, string> m_md5Lines = new(StringComparer.Ordinal);

    /// <summary>
    /// The PathDef folders are created only after PathDef.Init. They must exist before a test
    /// writes a ready, packaged or temporary file.
    /// </summary>
    public LoadFixture(string version = "1.0.0.1", bool remoteRes = false, float cacheTime = 10)
    {
        Driver = HeadlessDriver.Start();
        Log = new LogProbe();
        Application.StreamingAssetsPath = Path.Combine(Application.PersistentDataPath, "package");
        PathDef.Init();
        Config.Instance = new Config
        {
            configdata = new ConfigData { Version = version, RemoteRes = remoteRes },
            UseAssetBundle = true,
            AssetCacheTime = cacheTime,
        };
        TaskManager.Instance.Init(new SceneObject("GameMain").AddComponent<TaskBehaviour>());
        Directory.CreateDirectory(PathDef.UNPACK_DATA_PATH);
        Directory.CreateDirectory(PathDef.STREAMING_ASSETS_PATH);
        Directory.CreateDirectory(PathDef.TEMP_AB_PATH);
        // Fetches the module on each frame and skips it while it is not initialised, which is the
        // case before Manifest and between UnInit and Init in the restart tests.
        TestHooks.Add(FramePhase.PreLateUpdate, () =>
        {
            var m = LoadModule.Instance;
            if (m.IsInit) m.Update(Time.DeltaTime);
        });
    }

    public static LoadModule Module => LoadModule.Instance;

    /// <summary>A bundle file (prefix included) holding one text asset "readme".</summary>
    public static byte[] Bundle(string name, string text = "hello")
    {
        var entry = new BundleEntry { Path = "readme.txt", Name = "readme", Kind = AssetKind.Text };
        return BundleFormat.Write(name, name, false, new[] { (entry, Encoding.UTF8.GetBytes(text)) });
    }

    /// <summary>Writes the manifest as a ready file and (re)initialises the module, which reads it at once.</summary>
    public void Manifest(params (string Name, string[] Deps)[] bundles)
    {
        // Names must be unique, since ToDictionary throws on a duplicate. The names here are full
        // file names with extension, whereas requests use the short form.
        var deps = bundles.ToDictionary(b => b.Name, b => b.Deps, StringComparer.Ordinal);
        File.WriteAllBytes(PathDef.UNPACK_DATA_PATH + "/data", ContentPacker.BuildManifest(deps).Bytes);
        Module.Init();
        Assert.True(Module.IsInit);
    }

    public static string ReadyPath(string name) => PathDef.UNPACK_DATA_PATH + "/" + name;
    public static string PackagePath(string name) => PathDef.STREAMING_ASSETS_PATH + "/" + name;

    public static void Ready(string name, byte[] bytes) => File.WriteAllBytes(ReadyPath(name), bytes);

    /// <summary>
    /// Ready files hold the plain container and packaged ones its gzip form. Both helpers take the
    /// same plain bytes, so a test can compare the unpacked result with what it passed in.
    /// </summary>
    public static void Packaged(string name, byte[] bytes) => File.WriteAllBytes(PackagePath(name), Gzip.Compress(bytes));

    /// <summary>Adds a record to the md5 list (md5 of the bytes unless given) and reloads the list.</summary>
    public void Record(string name, byte[] bytes, string? md5 = null, string version = "1.0.0.1")
    {
        m_md5Lines[name] = string.Format("{0}:{1}:{2}:{3}:{4}::0:0", name, md5 ?? Md5Helper.GetMd5(bytes), bytes.Length, Gzip.Compress(bytes).Length, version);
        File.WriteAllText(GameABInfoMgr.Md5ListPath, string.Concat(m_md5Lines.Values.Select(l => l + "\n")));
        var mgr = GameABInfoMgr.Instance;
        // Dropping the old list first makes the manager read the rewritten file. The pending work
        // is waited for before each frame, so the pump needs few frames.
        mgr.UnInitABInfo();
        mgr.InitABInfo(null);
        Pump(mgr.IsInited, () => mgr.m_pendingWork.Wait(10_000));
    }

    /// <summary>Steps frames, with real time for the pool threads, until the condition holds (bounded).</summary>
    public void Pump(Func<bool> done, Action? beforeFrame = null)
    {
        // The condition is tested before the first step, so one that already holds costs no frame.
        // The limit is 20 s of real time, not engine time, because unpacking and opening run on
        // pool threads.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "condition not met in time");
            beforeFrame?.Invoke();
            Driver.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps until every load has ended and been recycled.</summary>
    public void PumpIdle() => Pump(() => Module.RunningCount == 0 && Module.QueuedCount == 0 && Module.InFlightCount == 0);

    public static string[] TempFiles() => Directory.GetFiles(PathDef.TEMP_AB_PATH);
}

public class BundleLoaderTests
{
    public enum Case { ReadyExactSize, ReadyOneByteShort, NoRecord, CorruptGzip, Md5Mismatch, NoRecordDamagedBundle }

    /// <summary>
    /// Lays out one state on disk per case, requests the bundle once and checks the answer, the
    /// ready file and the leftovers. "UI/Main" becomes "ui_main.vantor3d": lower case, slash to
    /// underscore, extension added.
    /// </summary>
    [Theory]
    [InlineData(Case.ReadyExactSize, true)]
    [InlineData(Case.ReadyOneByteShort, true)]
    [InlineData(Case.NoRecord, true)]
    [InlineData(Case.CorruptGzip, false)]
    [InlineData(Case.Md5Mismatch, false)]
    [InlineData(Case.NoRecordDamagedBundle, false)]
    public void TheFileComesFromTheRightPlaceAndOnlyGoodFilesAreUsed(Case c, bool loads)
    {
        var f = new LoadFixture();
        const string name = "ui_main.vantor3d";
        var bytes = LoadFixture.Bundle(name);
        f.Manifest((name, Array.Empty<string>()));
        switch (c)
        {
            case Case.ReadyExactSize:
                LoadFixture.Ready(name, bytes);
                f.Record(name, bytes, md5: "not-checked"); // a ready file of full size is used unchecked
                break;
            case Case.ReadyOneByteShort:
                // The size differs from the record by one byte, so the ready file is rejected and
                // the packaged copy is unpacked in its place. The byte comparison further down
                // proves the replacement.
                LoadFixture.Ready(name, bytes[..^1]);
                LoadFixture.Packaged(name, bytes);
                f.Record(name, bytes);
                break;
            case Case.NoRecord:
                // Without a record there is no size or md5 to compare, so the packaged copy is
                // unpacked and used as it is. Only the container's own checksum can still reject
                // it, as the last case shows.
                LoadFixture.Packaged(name, bytes);
                break;
            case Case.CorruptGzip:
                // Fails while unpacking, before there is anything to compare with the md5.
                File.WriteAllBytes(LoadFixture.PackagePath(name), Encoding.ASCII.GetBytes("not a gzip file at all"));
                f.Record(name, bytes);
                break;
            case Case.Md5Mismatch:
                LoadFixture.Packaged(name, bytes);
                // The copy unpacks without trouble and has the right size; only the md5 comparison
                // can turn it down.
                f.Record(name, bytes, md5: "0123456789abcdef0123456789abcdef");
                break;
            case Case.NoRecordDamagedBundle:
                var damaged = (byte[])bytes.Clone();
                damaged[^1] ^= 0x5a; // a payload byte: the container's checksum catches it
                LoadFixture.Packaged(name, damaged);
                break;
        }

        var answers = new List<object?>();
        LoadFixture.Module.LoadAssetBundle("UI/Main", answers.Add, false);
        if (c == Case.ReadyExactSize) Assert.Single(answers); // a synchronous load of a ready file answers inside the call
        f.Pump(() => answers.Count == 1);
        f.PumpIdle();

        // A failed load also answers with an entry and takes a reference. Callers must look at
        // Bundle for null, and still owe one release.
        var entry = Assert.IsType<AssetBundleCache>(answers[0]);
        Assert.Equal(loads, entry.Bundle != null);
        Assert.Equal(1, entry.ReferencedCount);
        if (loads)
        {
            Assert.Equal(bytes, File.ReadAllBytes(LoadFixture.ReadyPath(name)));
            Assert.Equal("hello", entry.LoadAsset("readme", typeof(TextAsset)) is TextAsset t ? t.Text : null);
        }
        else
        {
            Assert.False(File.Exists(LoadFixture.ReadyPath(name)));
            // The first attempt is followed by two retries, logged as 1 and 2, and then by the
            // line that gives up. That makes three attempts, so a "third retry" line must not
            // appear.
            Assert.Equal(1, f.Log.Count(LogKind.Error, "重新加载ui_main.vantor3d第1次"));
            Assert.Equal(1, f.Log.Count(LogKind.Error, "重新加载ui_main.vantor3d第2次"));
            Assert.Equal(1, f.Log.Count(LogKind.Error, "重新加载ui_main.vantor3d超过次数，加载失败"));
            Assert.Equal(0, f.Log.Count(LogKind.Error, "第3次"));
        }
        if (c == Case.ReadyExactSize) Assert.Equal(0, f.Log.Count(LogKind.Log, "loadway:CopyFromApk"));
        if (c == Case.ReadyOneByteShort) Assert.Equal(1, f.Log.Count(LogKind.Log, "出现异常data文件"));
        // No temporary or half-made file is left behind, whatever happened.
        Assert.Empty(LoadFixture.TempFiles());
        // Half-made files carry .unpack. or .merge. in their names. Leaving them out of the ready
        // folder matters as much on failure as on success.
        Assert.DoesNotContain(Directory.GetFiles(PathDef.UNPACK_DATA_PATH), p => p.Contains(".unpack.") || p.Contains(".merge."));
    }

    /// <summary>
    /// Requests for a bundle already in flight join its loader, and callbacks run in the order of
    /// the requests. An exception in one is logged, and the next still runs.
    /// </summary>
    [Fact]
    public void JoinedRequestsShareOneEntryAndAThrowingCallbackDoesNotStopTheOthers()
    {
        var f = new LoadFixture();
        const string name = "a.vantor3d";
        f.Manifest((name, Array.Empty<string>()));
        File.WriteAllBytes(LoadFixture.PackagePath(name), new byte[] { 1, 2, 3 }); // fails all three attempts
        var order = new List<string>();
        var entries = new List<object?>();
        var m = LoadFixture.Module;
        m.LoadAssetBundle("a", d => { order.Add("first"); entries.Add(d); }, true);
        m.LoadAssetBundle("a", _ => { order.Add("second"); throw new InvalidOperationException("boom"); }, true);
        m.LoadAssetBundle("a", null, true);
        m.LoadAssetBundle("a", d => { order.Add("third"); entries.Add(d); }, true);
        Assert.Equal(1, m.InFlightCount);
        f.Pump(() => order.Count == 3);
        f.PumpIdle();

        Assert.Equal(new[] { "first", "second", "third" }, order);
        Assert.Same(entries[0], entries[1]);
        var entry = Assert.IsType<AssetBundleCache>(entries[0]);
        Assert.Null(entry.Bundle);
        // Four requests give four references: the one without a callback and the one whose
        // callback threw count as well.
        Assert.Equal(4, entry.ReferencedCount);
        Assert.Equal(1, f.Log.Count(LogKind.Error, "boom"));
        // Later requests get the same failed entry at once.
        object? again = null;
        m.LoadAssetBundle("a", d => again = d, true);
        Assert.Same(entry, again);
    }

    /// <summary>
    /// A lack of space is a temporary failure. Unlike the damaged bundle in the test above, whose
    /// failed entry is served again, this one is loaded anew on the next request.
    /// </summary>
    [Fact]
    public void ALoadStoppedForLackOfDiskSpaceAnswersWithoutABundleTellsTheScriptsAndIsRetriedLater()
    {
        var f = new LoadFixture();
        const string name = "b.vantor3d";
        var bytes = LoadFixture.Bundle(name);
        f.Manifest((name, Array.Empty<string>()));
        LoadFixture.Packaged(name, bytes);
        f.Record(name, bytes);
        int events = 0;
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.DISK_STORAGE_LACK, _ => { events++; return null; });
        // The free size comes from a replaceable static delegate, so a full disk can be played
        // without filling one. The value 100 is too little for the unpacking and also appears in
        // the log line.
        BundleLoader.AvailableDiskSize = () => 100;

        object? first = null;
        LoadFixture.Module.LoadAssetBundle("b", d => first = d, false);
        var lacking = Assert.IsType<AssetBundleCache>(first); // answered inside the call
        Assert.Null(lacking.Bundle);
        Assert.Equal(1, events);
        Assert.Equal(1, f.Log.Count(LogKind.Error, "检测到磁盘空间不足，abname:b.vantor3d, diskSize:100"));
        Assert.Empty(LoadFixture.TempFiles());
        // Lets the stopped loader be recycled, so that the second request starts a load of its own
        // and does not join the first.
        f.PumpIdle();

        // Space is free again: the next request loads the bundle instead of taking the failed entry.
        BundleLoader.AvailableDiskSize = () => long.MaxValue / 4;
        object? second = null;
        LoadFixture.Module.LoadAssetBundle("b", d => second = d, true);
        f.Pump(() => second != null);
        var entry = Assert.IsType<AssetBundleCache>(second);
        Assert.NotNull(entry.Bundle);
        Assert.Same(entry, ABCachePool.Instance.GetABCacheByName(name));
        Assert.Equal(2, entry.ReferencedCount); // the first caller's reference moved over
        // Two releases pair with the two requests and bring the count from 2 to 0, which would not
        // work out had the first caller's reference been lost with the failed entry.
        LoadFixture.Module.UnloadAssetBundle("b", false);
        LoadFixture.Module.UnloadAssetBundle("b", false);
        Assert.Equal(0, entry.ReferencedCount);
        Assert.False(BundleLoader.IsStoppedForDiskSpace(name));
    }

    /// <summary>
    /// Accepts a download and keeps its callback without calling it. The test can then answer at a
    /// moment of its choosing, even after the loader that asked has been reset.
    /// </summary>
    private sealed class FakeRemote : IRemoteABDownload
    {
        public readonly List<(string Name, HandlerDef.DownloadResult Answer)> Calls = new();
        public bool DownloadRemoteAB(string abName, HandlerDef.DownloadResult onResult) { Calls.Add((abName, onResult)); return true; }
        public void DeleteDownloadedFile(string path) => File.Delete(path);
    }

    /// <summary>
    /// A download callback belongs to one use of a loader. Since loaders are pooled and reused, an
    /// answer to an earlier use has to be ignored, or it would push a different bundle's load
    /// forward.
    /// </summary>
    [Fact]
    public void ADownloadAnswerFromBeforeARestartNeverReachesTheResetOrReusedLoader()
    {
        var f = new LoadFixture(version: "1.0.0.1", remoteRes: true);
        const string name = "remote.vantor3d", other = "other.vantor3d";
        var bytes = LoadFixture.Bundle(name);
        f.Manifest((name, Array.Empty<string>()), (other, Array.Empty<string>()));
        f.Record(name, bytes, version: "1.0.0.5"); // newer than the package: downloaded in game
        var remote = new FakeRemote();
        RemoteABDownload.Current = remote;
        var m = LoadFixture.Module;

        var oldAnswers = new List<object?>();
        m.LoadAssetBundle("remote", oldAnswers.Add, true);
        // The download is asked for in a later frame, so frames must run before there is an answer
        // to hold back.
        f.Pump(() => remote.Calls.Count == 1);
        m.UnInit(); // restart: the loader is reset and pooled
        m.Init();

        // The pooled loader is reused for another bundle, then the stale answer arrives.
        var otherBytes = LoadFixture.Bundle(other);
        LoadFixture.Ready(other, otherBytes);
        object? otherAnswer = null;
        m.LoadAssetBundle("other", d => otherAnswer = d, true);
        // The downloaded file is put in place before the stale answer, so wrongly accepting that
        // answer could produce a real bundle and be noticed. The same file then serves the second
        // request, for which none is written.
        File.WriteAllBytes(PathDef.TEMP_AB_PATH + "/" + name, Gzip.Compress(bytes));
        remote.Calls[0].Answer(true);
        f.Pump(() => otherAnswer != null);
        f.PumpIdle();
        Assert.Empty(oldAnswers);
        Assert.NotNull(((AssetBundleCache)otherAnswer!).Bundle);
        // The stale answer must not put an entry into the pool either, or the next request would
        // be served from it without a second download.
        Assert.False(ABCachePool.Instance.IsExistCache(name));

        // A new request asks again and gets its own answer.
        object? answer = null;
        m.LoadAssetBundle("remote", d => answer = d, true);
        f.Pump(() => remote.Calls.Count == 2);
        remote.Calls[1].Answer(true);
        f.Pump(() => answer != null);
        Assert.NotNull(((AssetBundleCache)answer!).Bundle);
        Assert.Empty(oldAnswers);
        Assert.Empty(LoadFixture.TempFiles());
    }

    /// <summary>
    /// Answers inside the call, before DownloadRemoteAB has returned. Provide receives the number
    /// of the call, starting at 1, and may put files in place first.
    /// </summary>
    private sealed class AnsweringRemote : IRemoteABDownload
    {
        public readonly List<string> Deleted = new();
        public Action<int>? Provide;
        public int Calls;
        public bool DownloadRemoteAB(string abName, HandlerDef.DownloadResult onResult)
        {
            Provide?.Invoke(++Calls);
            // Reports success even when Provide brought nothing, so the loader has to find out for
            // itself that the file is missing.
            onResult(true);
            return true;
        }
        public string? Throw;
        public void DeleteDownloadedFile(string path)
        {
            // Throws before recording the name, so Deleted lists only deletions that were carried
            // out.
            if (Throw != null) throw new IOException(Throw);
            Deleted.Add(Path.GetFileName(path));
            FileHelper.DeleteFile(path);
        }
    }

    /// <summary>
    /// A bundle with a patch record is first fetched as base and patch. When two attempts fail, the
    /// patch is struck from the md5 list and the last attempt downloads the whole bundle, so a bad
    /// patch cannot use up the three attempts.
    /// </summary>
    [Fact]
    public void APatchThatFailsTwiceIsDroppedFromTheRecordAndTheWholeBundleIsFetched()
    {
        var f = new LoadFixture(version: "1.0.0.1", remoteRes: true);
        const string name = "p.vantor3d";
        var bytes = LoadFixture.Bundle(name);
        f.Manifest((name, Array.Empty<string>()));
        File.WriteAllText(GameABInfoMgr.Md5ListPath, $"{name}:{Md5Helper.GetMd5(bytes)}:{bytes.Length}:{Gzip.Compress(bytes).Length}:1.0.0.5:1.0.0.3:100:50\n");
        var mgr = GameABInfoMgr.Instance;
        mgr.UnInitABInfo();
        mgr.InitABInfo(null);
        f.Pump(mgr.IsInited, () => mgr.m_pendingWork.Wait(10_000));
        Assert.True(mgr.HavePatch(name));
        // The first two downloads bring no usable base or patch; the third, a whole-bundle download, the gzip file.
        var remote = new AnsweringRemote { Provide = n => { if (n == 3) File.WriteAllBytes(PathDef.TEMP_AB_PATH + "/" + name, Gzip.Compress(bytes)); } };
        RemoteABDownload.Current = remote;

        object? answer = null;
        LoadFixture.Module.LoadAssetBundle("p", d => answer = d, true);
        f.Pump(() => answer != null);
        Assert.NotNull(((AssetBundleCache)answer!).Bundle);
        // Two attempts with the patch and one without it; a fourth call would mean that the limit
        // was passed.
        Assert.Equal(3, remote.Calls);
        Assert.False(mgr.HavePatch(name));
        Assert.Contains(":0\n", File.ReadAllText(GameABInfoMgr.Md5ListPath)); // the list was written back without the patch
        Assert.Equal(1, f.Log.Count(LogKind.Error, "重新加载p.vantor3d第2次, loadway:Download"));
        // The patch file's name is the bundle's plus ".patch", and it is deleted even though the
        // downloads never brought one.
        Assert.Contains("p.vantor3d.patch", remote.Deleted);
        Assert.Empty(LoadFixture.TempFiles());
    }

    /// <summary>
    /// The text of the exception decides whether the scripts are told: "Disk full while writing"
    /// raises the event once, "sharing violation" does not. Both end the load in the same way.
    /// </summary>
    [Theory]
    [InlineData("sharing violation", 0)]
    [InlineData("Disk full while writing", 1)]
    public void AnExceptionWhileLoadingEndsTheLoadWithoutABundleAndDiskFullTellsTheScripts(string message, int events)
    {
        var f = new LoadFixture(version: "1.0.0.1", remoteRes: true);
        const string name = "e.vantor3d";
        f.Manifest((name, Array.Empty<string>()));
        f.Record(name, LoadFixture.Bundle(name), version: "1.0.0.5");
        int raised = 0;
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.DISK_STORAGE_LACK, _ => { raised++; return null; });
        RemoteABDownload.Current = new AnsweringRemote { Throw = message }; // the download brings nothing; the clean-up throws
        object? answer = null;
        LoadFixture.Module.LoadAssetBundle("e", d => answer = d, true);
        f.Pump(() => answer != null);
        Assert.Null(((AssetBundleCache)answer!).Bundle);
        Assert.Equal(events, raised);
        // A single log line shows that the exception ended the load at once and did not start the
        // retries used for damaged files.
        Assert.Equal(1, f.Log.Count(LogKind.Error, "BundleLoader update exception"));
        f.PumpIdle();
    }

    /// <summary>
    /// No remote download is installed here although the record's version calls for one. Even then
    /// the callback must run, and for this synchronous request it does so before LoadAssetBundle
    /// returns.
    /// </summary>
    [Fact]
    public void WithoutTheRemoteDownloadABundleToDownloadAnswersWithoutABundle()
    {
        var f = new LoadFixture(version: "1.0.0.1", remoteRes: true);
        const string name = "remote.vantor3d";
        f.Manifest((name, Array.Empty<string>()));
        f.Record(name, LoadFixture.Bundle(name), version: "1.0.0.5");
        object? answer = null;
        LoadFixture.Module.LoadAssetBundle("remote", d => answer = d, false);
        Assert.Null(Assert.IsType<AssetBundleCache>(answer).Bundle);
        Assert.Equal(1, f.Log.Count(LogKind.Error, "the remote download is not available, abname:remote.vantor3d"));
    }

    /// <summary>
    /// UnInit drops the loader but not the unpack job already running on a pool thread. A new
    /// loader for the same bundle has to wait for that job, or two jobs would write the same ready
    /// file.
    /// </summary>
    [Fact]
    public void ALoaderAfterARestartWaitsForTheUnpackJobStillRunningForItsBundle()
    {
        var f = new LoadFixture();
        const string name = "c.vantor3d";
        // Random bytes hardly compress, and 3,000,000 of them become 4,000,000 base64 characters,
        // so unpacking is meant to last beyond the restart. The fixed seed makes the same bundle
        // on each run.
        var big = new byte[3_000_000];
        new Random(7).NextBytes(big);
        var bytes = LoadFixture.Bundle(name, Convert.ToBase64String(big));
        f.Manifest((name, Array.Empty<string>()));
        LoadFixture.Packaged(name, bytes);
        f.Record(name, bytes);
        var m = LoadFixture.Module;
        var stale = new List<object?>();
        m.LoadAssetBundle("c", stale.Add, false); // synchronous, not ready: the unpack job starts now
        m.UnInit();                              // its completion can only be seen in a later frame
        m.Init();
        object? answer = null;
        m.LoadAssetBundle("c", d => answer = d, false);
        f.Pump(() => answer != null);
        // The second loader did not unpack again: once the first job ended the ready file was there.
        Assert.Equal(1, f.Log.Count(LogKind.Log, "InitLoadWay:c.vantor3d, loadway:Data"));
        Assert.NotNull(((AssetBundleCache)answer!).Bundle);
        // The first request's callback was dropped by UnInit, so the old job's end reaches only
        // the new loader.
        Assert.Empty(stale);
        Assert.Equal(bytes, File.ReadAllBytes(LoadFixture.ReadyPath(name)));
    }

    /// <summary>
    /// An open can complete between two updates of its loader. Until an update takes the bundle,
    /// only the loader can close it, so Stop has to do that.
    /// </summary>
    [Fact]
    public void ALoaderStoppedAfterItsBundleOpenedButBeforeItsUpdateClosesTheBundle()
    {
        var f = new LoadFixture();
        const string name = "d.vantor3d";
        var bytes = LoadFixture.Bundle(name);
        f.Manifest((name, Array.Empty<string>()));
        LoadFixture.Ready(name, bytes);
        f.Record(name, bytes);
        // Not driven by the module: the open completes, but no update takes its bundle.
        var loader = new BundleLoader();
        loader.Init("", name, null, null, true);
        loader.Load();
        // Polls the lookup of open bundles by name, since the loader has no update here to report
        // the result. The frame hook keeps running but updates only the module, which does not
        // know this loader.
        f.Pump(() => AssetBundle.FindLoaded(name) != null);
        loader.Stop();
        Assert.Null(AssetBundle.FindLoaded(name));
        // A later load of the bundle opens it again instead of failing as already open.
        object? answer = null;
        LoadFixture.Module.LoadAssetBundle("d", d => answer = d, true);
        f.Pump(() => answer != null);
        Assert.NotNull(((AssetBundleCache)answer!).Bundle);
    }

    /// <summary>
    /// KeepCopy saves the file under its own name plus a time stamp and then deletes the oldest
    /// copies beyond MaxKeptCopies. Files that only share the beginning of the name must be left
    /// alone.
    /// </summary>
    [Fact]
    public void CopiesKeptForTheFileLogAreBounded()
    {
        new LoadFixture();
        string path = LoadFixture.ReadyPath("d.vantor3d");
        File.WriteAllText(path, "now");
        // Gives the stamps 20200101_1200 to 20200105_1200, older than a copy made now, so these
        // are the ones to be pruned first.
        for (int i = 0; i < 5; i++) File.WriteAllText(path + $"2020010{i + 1}_1200", "old");
        File.WriteAllText(path + ".unrelated", "keep");
        BundleLoader.FileLogEnabled = () => false;
        BundleLoader.KeepCopy(path);
        // With the file log off the call neither adds a copy nor prunes, so the five remain. The
        // pattern's "2" is the first digit of the year; it leaves out the file itself and the
        // ".unrelated" one.
        Assert.Equal(5, Directory.GetFiles(PathDef.UNPACK_DATA_PATH, "d.vantor3d2*").Length);
        BundleLoader.FileLogEnabled = () => true;
        try
        {
            BundleLoader.KeepCopy(path);
            // The stamps have a fixed width and run from year to minute, so ordinal order is also
            // order of time and the newest copy comes last.
            var kept = Directory.GetFiles(PathDef.UNPACK_DATA_PATH, "d.vantor3d2*").Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray();
            Assert.Equal(BundleLoader.MaxKeptCopies, kept.Length);
            Assert.Equal("d.vantor3d" + DateTime.Now.ToString("yyyyMMdd_HHmm"), kept[^1]);
            Assert.True(File.Exists(path + ".unrelated") && File.Exists(path));
        }
        finally { BundleLoader.FileLogEnabled = () => false; }
    }
}
