/*
 * Tests RemoteResModule, which downloads the bundles of a remote list either in the background or
 * on request, against a real loopback server. RemoteFixture sets up the engine, the server and the
 * lists; a test first registers bundles with Remote or RemotePatched, then calls Start, and from
 * there pumps frames that drive the module's Update. Results are read from the callbacks, the
 * files in the temp folder, the server's request log, the log probe and the reports recorded from
 * the host bridge. Requested downloads go through JumpQueue, background ones through WaitQueue,
 * and running ones are in Loading.
 */
using Vantor.Engine;
using Vantor.Tools.DevServer;

namespace Vantor.Tests;

/// <summary>
/// A bundle-mode engine with remote resources on, a loopback update host serving a remote bundle
/// tree, the md5 list and remote list of the test, and a remote module driven every frame.
/// </summary>
internal sealed class RemoteFixture : IDisposable
{
    public const string Version = "1.0.0.5";
    public readonly LoadFixture Load;
    public readonly RemoteBundleServer Server;
    /// <summary>
    /// Field initializers run before the constructor body, so the module is created before
    /// LoadFixture starts the engine. It takes up its work in Start, through Init.
    /// </summary>
    public readonly RemoteResModule Module = new();
    public readonly List<LuaEventDefine> ScriptEvents = new();
    /// <summary>
    /// Lines collected by Remote and RemotePatched and written to disk by Start, so a bundle added
    /// after Start is served but not listed.
    /// </summary>
    private readonly List<string> m_md5Lines = new();

    /// <summary>
    /// Both addresses default to the loopback server; a test passes a dead one to force a failure.
    /// LoadFixture has to come first, because the data path and Config.Instance used below belong
    /// to the engine it starts.
    /// </summary>
    public RemoteFixture(string? mainUrl = null, string? bakUrl = null)
    {
        Load = new LoadFixture(version: "1.0.0.1", remoteRes: true);
        m_hostCalls = JavaBridge.Record();
        Server = new RemoteBundleServer(Path.Combine(Application.PersistentDataPath, "cdn"));
        Config.Instance!.UpdateUrl = mainUrl ?? Server.Url;
        Config.Instance.UpdateUrlBak = bakUrl ?? Server.Url;
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.RES_DOWNLOAD_COMPLETE, (Action<object?>)(_ => ScriptEvents.Add(LuaEventDefine.RES_DOWNLOAD_COMPLETE)));
        LuaEventMgr.Instance.RegisterFunc(LuaEventDefine.DISK_STORAGE_LACK, (Action<object?>)(_ => ScriptEvents.Add(LuaEventDefine.DISK_STORAGE_LACK)));
        // The IsInit check keeps this hook quiet before Start and after the module has been torn
        // down.
        TestHooks.Add(FramePhase.PreLateUpdate, () => { if (Module.IsInit) Module.Update(Time.DeltaTime); });
    }

    public void Dispose() => Server.Dispose();

    /// <summary>Serves a whole bundle at {version}/{name} and lists it; answers its gzip bytes.</summary>
    public byte[] Remote(string name, string text = "hello", string version = Version, string? listedMd5 = null)
    {
        var bytes = LoadFixture.Bundle(name, text);
        var gz = Gzip.Compress(bytes);
        Serve(version + "/" + name, gz);
        // The md5 and first size are those of the plain bundle, the second size that of the gzip
        // file. Passing listedMd5 makes the list disagree with what is served.
        m_md5Lines.Add(string.Format("{0}:{1}:{2}:{3}:{4}::0:0", name, listedMd5 ?? Md5Helper.GetMd5(bytes), bytes.Length, gz.Length, version));
        return gz;
    }

    /// <summary>Lists a patched bundle: its base at {baseVer}/{name}, its patch at {version}/{name}{baseVer}.</summary>
    public (byte[] Base, byte[] Patch) RemotePatched(string name, string baseVer = "1.0.0.3")
    {
        var baseGz = Gzip.Compress(LoadFixture.Bundle(name, "base"));
        // The patch is plain text and not a working patch, which is enough because these tests
        // compare downloaded bytes and do not apply it.
        var patch = System.Text.Encoding.UTF8.GetBytes("patch of " + name);
        Serve(baseVer + "/" + name, baseGz);
        Serve(Version + "/" + name + baseVer, patch);
        // The md5 "00" and the sizes 1 and 1 match neither served file. The real sizes are in the
        // last two fields, and the tests expect both parts to land, so a part of a patched bundle
        // must not be checked against the listed md5.
        m_md5Lines.Add(string.Format("{0}:00:1:1:{1}:{2}:{3}:{4}", name, Version, baseVer, baseGz.Length, patch.Length));
        return (baseGz, patch);
    }

    public void Serve(string relative, byte[] bytes)
    {
        var path = Path.Combine(Server.Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Loads the remote list (first line ignored) and the md5 list, then starts the module.</summary>
    public void Start(params string[] remoteList)
    {
        File.WriteAllText(Path.Combine(Application.StreamingAssetsPath, "remoteablist.txt"), "header\n" + string.Join("\n", remoteList));
        var mgr = GameABInfoMgr.Instance;
        // The remote list is read in the background, so frames are pumped until it has an entry.
        // The module is started last because Init builds its wait queue from both lists.
        mgr.InitRemoteRes();
        Load.Pump(() => mgr.GetRemoteResArray().Length > 0, () => mgr.m_pendingWork.Wait(10_000));
        File.WriteAllText(GameABInfoMgr.Md5ListPath, string.Concat(m_md5Lines.Select(l => l + "\n")));
        // The manager is torn down before it is started again so that it reads the md5 list just
        // written.
        mgr.UnInitABInfo();
        mgr.InitABInfo(null);
        Load.Pump(mgr.IsInited, () => mgr.m_pendingWork.Wait(10_000));
        Module.Init();
    }

    /// <summary>
    /// Where a finished download lands. While it is under way the same path carries
    /// BaseDef.DownloadSuffix.
    /// </summary>
    public static string Tmp(string name) => PathDef.TEMP_AB_PATH + "/" + name;

    private readonly List<HostCall> m_hostCalls;

    /// <summary>The funnel reports the host received so far: (id, json).</summary>
    public List<(string? Name, string? Msg)> Reports =>
        m_hostCalls.Where(c => c.Method == "HstReportLogEvent").Select(c => (c.Args[0] as string, c.Args[1] as string)).ToList();

    public static string[] Keys(IEnumerable<Downloader> list) => list.Select(d => d.KEY).ToArray();

    public string[] RequestedPaths() => Server.Requests.Select(r => r.Path).ToArray();
}

public class RemoteResModuleTests
{
    [Fact]
    public void TheWaitQueueFollowsTheRemoteListAndTheBackgroundFetchesItOneAtATime()
    {
        using var f = new RemoteFixture();
        var a = f.Remote("a.vantor3d");
        f.Remote("b.vantor3d");
        f.Remote("c.vantor3d");
        // A patched bundle turns into two downloads, the base and then ".patch", so four listed
        // names give five queue entries.
        var (baseGz, patch) = f.RemotePatched("p.vantor3d");
        f.Start("c.vantor3d", "p.vantor3d", "a.vantor3d", "b.vantor3d");

        var m = f.Module;
        Assert.Equal(RemoteResModule.DownloadState.Downloading, m.State);
        Assert.Equal(new[] { "c.vantor3d", "p.vantor3d", "p.vantor3d.patch", "a.vantor3d", "b.vantor3d" }, RemoteFixture.Keys(m.WaitQueue));
        Assert.False(m.IsAutoDownloadRemoteRes());

        // Nothing moves in the background until the scripts switch it on, and only at a good frame rate.
        GameMain.CurrFps = 60;
        f.Load.Driver.Step(5);
        Assert.Empty(f.Server.Requests);

        m.AutoDownloadRemoteRes(true);
        int most = 0;
        // The second delegate samples Loading during the pump, so most ends as the highest number
        // of downloads seen running together.
        f.Load.Pump(() => m.State == RemoteResModule.DownloadState.Complete, () => most = Math.Max(most, m.Loading.Count));
        Assert.Equal(1, most);
        // The base comes from the folder of its own version, 1.0.0.3. The patch comes from the
        // target version's folder, with the base version appended to its name.
        Assert.Equal(new[] { "/1.0.0.5/c.vantor3d", "/1.0.0.3/p.vantor3d", "/1.0.0.5/p.vantor3d1.0.0.3", "/1.0.0.5/a.vantor3d", "/1.0.0.5/b.vantor3d" }, f.RequestedPaths());
        Assert.Equal(a, File.ReadAllBytes(RemoteFixture.Tmp("a.vantor3d")));
        Assert.Equal(baseGz, File.ReadAllBytes(RemoteFixture.Tmp("p.vantor3d")));
        Assert.Equal(patch, File.ReadAllBytes(RemoteFixture.Tmp("p.vantor3d.patch")));
        Assert.Equal(new[] { LuaEventDefine.RES_DOWNLOAD_COMPLETE }, f.ScriptEvents);
        Assert.Equal(m.DownloadTotalSize, m.DownloadedSize);
        Assert.Empty(Directory.GetFiles(PathDef.TEMP_AB_PATH, "*" + BaseDef.DownloadSuffix));
    }

    [Fact]
    public void NothingToDownloadIsCompleteAtOnceAndAPresentFileAnswersAtOnce()
    {
        using var f = new RemoteFixture();
        var gz = f.Remote("a.vantor3d");
        // The file is put in place before Start, so Init finds nothing left to fetch.
        File.WriteAllBytes(RemoteFixture.Tmp("a.vantor3d"), gz);
        f.Start("a.vantor3d");
        Assert.Equal(RemoteResModule.DownloadState.Complete, f.Module.State);

        var answers = new List<bool>();
        Assert.True(f.Module.DownloadRemoteAB("a.vantor3d", answers.Add));
        Assert.Equal(new[] { true }, answers);
        f.Load.Driver.Step(3);
        Assert.Empty(f.Server.Requests);
        // The completion event belongs to finishing a download, so a module that starts out
        // complete does not raise it.
        Assert.Empty(f.ScriptEvents);
    }

    public enum Teardown { EngineReset, Restart }

    /// <summary>
    /// A download in flight when the game goes (the engine is reset, as between two games in one
    /// process) or when the framework restarts (the module manager tears the modules down) stops
    /// there: no request, no callback and no byte more into its partial file, whoever still calls
    /// the module's update. After a restart the next start resumes the partial file into the whole one.
    /// </summary>
    [Theory]
    [InlineData(Teardown.EngineReset)]
    [InlineData(Teardown.Restart)]
    public void ADownloadInFlightStopsWhenTheGameIsTornDownAndWritesNothingAfter(Teardown how)
    {
        using var f = new RemoteFixture();
        var rnd = new Random(7);
        // Random text keeps gzip from shrinking the file: 93 possible characters carry about 6.5
        // bits each, so 120,000 of them need some 98 KB. At 20,000 bytes per second that lasts
        // about five seconds, long enough to be interrupted.
        var gz = f.Remote("a.vantor3d", text: new string(Enumerable.Range(0, 120_000).Select(_ => (char)rnd.Next('!', '~')).ToArray()));
        f.Server.RateBytesPerSecond = 20_000;
        f.Start("a.vantor3d");
        var m = f.Module;
        var answers = new List<bool>();
        Assert.True(m.DownloadRemoteAB("a.vantor3d", answers.Add));
        string temp = RemoteFixture.Tmp("a.vantor3d") + BaseDef.DownloadSuffix;
        // Waits until a good part is on disk, so that the teardown hits a transfer that is really
        // writing.
        f.Load.Pump(() => FileHelper.GetFileSize(temp) > 4000);
        int requests = f.Server.Requests.Count;

        var driver = f.Load.Driver;
        if (how == Teardown.EngineReset) driver = HeadlessDriver.Start(Application.PersistentDataPath); // the same folders, a new game
        else m.UnInit();
        Assert.False(m.IsInit);
        Assert.Empty(m.Loading);
        // Measured right after the teardown; the checks below hold the file to this exact size.
        long stopped = FileHelper.GetFileSize(temp);
        Assert.True(stopped > 0 && stopped < gz.Length, $"the partial file holds {stopped} of {gz.Length} bytes");
        // Whatever still drives the module (a frame hook left from the old game) moves nothing.
        for (int i = 0; i < 20; i++)
        {
            driver.Step();
            m.Update(Time.DeltaTime);
            // Twenty sleeps of 15 ms make 0.3 seconds, in which a transfer still alive at this
            // rate would add about 6,000 bytes.
            Thread.Sleep(15);
        }
        Assert.Equal(stopped, FileHelper.GetFileSize(temp));
        Assert.Equal(requests, f.Server.Requests.Count);
        Assert.Empty(answers);
        // After an engine reset the fixture's driver belongs to the old game, so the resume part
        // applies to the restart case.
        if (how == Teardown.EngineReset) return;

        // The next start resumes the part the stopped download left.
        f.Server.RateBytesPerSecond = 0;
        m.Init();
        Assert.True(m.DownloadRemoteAB("a.vantor3d", answers.Add));
        f.Load.Pump(() => answers.Count > 0);
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(gz, File.ReadAllBytes(RemoteFixture.Tmp("a.vantor3d")));
        // The last request must begin at the first missing byte, which shows that the part on disk
        // was continued and not fetched again.
        Assert.Equal("bytes=" + stopped + "-", f.Server.Requests[^1].Header("Range"));
    }

    /// <summary>
    /// The states a partial file can be in when the module starts. Length alone exposes
    /// LongerThanTheFile; WrongBytes has a believable length, so it comes to light at the md5 check
    /// after the download.
    /// </summary>
    public enum Partial { Resumable, ExactlyTheFile, LongerThanTheFile, WrongBytes }

    [Theory]
    [InlineData(Partial.Resumable)]
    [InlineData(Partial.ExactlyTheFile)]
    [InlineData(Partial.LongerThanTheFile)]
    [InlineData(Partial.WrongBytes)]
    public void APartialFileIsResumedDeletedWhenTooLongAndNeverPassesWithWrongContent(Partial c)
    {
        using var f = new RemoteFixture();
        var gz = f.Remote("a.vantor3d", text: new string('x', 4000));
        string temp = RemoteFixture.Tmp("a.vantor3d") + BaseDef.DownloadSuffix;
        int half = gz.Length / 2;
        var partial = c switch
        {
            Partial.Resumable => gz[..half],
            Partial.ExactlyTheFile => gz,
            Partial.LongerThanTheFile => new byte[gz.Length + 10],
            _ => new byte[half], // zeros in place of the first half
        };
        File.WriteAllBytes(temp, partial);
        f.Start("a.vantor3d");

        var m = f.Module;
        if (c == Partial.LongerThanTheFile)
        {
            // Start has already removed the file: a part longer than the listed size cannot be a
            // beginning of it.
            Assert.False(File.Exists(temp));
            Assert.Equal(0, m.DownloadedSize);
        }
        else Assert.Equal(c == Partial.ExactlyTheFile ? gz.Length : half, m.DownloadedSize); // kept, not deleted

        var answers = new List<bool>();
        Assert.True(m.DownloadRemoteAB("a.vantor3d", answers.Add));
        f.Load.Pump(() => answers.Count > 0);
        // Two more frames, so that a second callback would be noticed by the check that there is
        // exactly one.
        f.Load.Driver.Step(2);
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(gz, File.ReadAllBytes(RemoteFixture.Tmp("a.vantor3d")));
        Assert.False(File.Exists(temp));

        var ranges = f.Server.Requests.Select(r => r.Header("Range")).ToArray();
        switch (c)
        {
            case Partial.Resumable:
                Assert.Equal(new[] { "bytes=" + half + "-" }, ranges);
                // The resumed half is counted once: the total is the file size, not the half on
                // top of a whole download.
                Assert.Equal(gz.Length, m.DownloadedSize);
                break;
            case Partial.ExactlyTheFile:
                // Asked from its end: the server's 416 confirms the whole file is there.
                Assert.Equal(new[] { "bytes=" + gz.Length + "-" }, ranges);
                break;
            case Partial.LongerThanTheFile:
                // A download from the beginning also sends a Range header, with offset zero.
                Assert.Equal(new[] { "bytes=0-" }, ranges);
                break;
            default:
                // The landed file fails the md5 check, is deleted and fetched again whole.
                Assert.Equal(new[] { "bytes=" + half + "-", "bytes=0-" }, ranges);
                Assert.Equal(1, f.Load.Log.Count(LogKind.Error, "downloaded file refused, key:a.vantor3d"));
                break;
        }
    }

    [Fact]
    public void AFailureOnTheMainAddressIsReportedAndTheBackupServesTheDownload()
    {
        // An address where nothing answers. It ends in a slash, since the version folder is
        // appended to it directly below.
        string dead = WebFixture.DeadUrl();
        using var f = new RemoteFixture(mainUrl: dead);
        var gz = f.Remote("a.vantor3d");
        f.Start("a.vantor3d");
        var answers = new List<bool>();
        f.Module.DownloadRemoteAB("a.vantor3d", answers.Add);
        f.Load.Pump(() => answers.Count > 0);

        Assert.Equal(new[] { true }, answers);
        Assert.Equal(gz, File.ReadAllBytes(RemoteFixture.Tmp("a.vantor3d")));
        // The failure is reported first, then the switch to the backup address, whose message
        // carries the running count of switches.
        Assert.Equal(new[] { "201003600", "101002800" }, f.Reports.Select(r => r.Name));
        Assert.StartsWith("{\n\"error\":\"", f.Reports[0].Msg);
        Assert.Contains(",url:" + dead + "1.0.0.5/a.vantor3d", f.Reports[0].Msg);
        Assert.Equal("{\n\"msg\":\"1\"\n}", f.Reports[1].Msg);
        Assert.True(f.Module.Urls.IsCurrBak);
        // The loopback server is the backup here, so its log holds the one request that got
        // through.
        Assert.Equal(new[] { "/1.0.0.5/a.vantor3d" }, f.RequestedPaths());
    }

    [Fact]
    public void AddressSwitchesAreReportedEveryTenthAndBackgroundStopsAfterThirty()
    {
        string dead1 = WebFixture.DeadUrl(), dead2 = WebFixture.DeadUrl();
        using var f = new RemoteFixture(dead1, dead2);
        f.Remote("a.vantor3d");
        f.Start("a.vantor3d");
        var m = f.Module;
        GameMain.CurrFps = 60;
        m.AutoDownloadRemoteRes(true);
        // With both addresses dead, each failure switches to the other one. The background turns
        // itself off when the count passes 30, which is at 31.
        f.Load.Pump(() => !m.IsAutoDownloadRemoteRes());

        Assert.Equal(31, m.ChangeCount);
        var switches = f.Reports.Where(r => r.Name == "101002800").Select(r => r.Msg);
        // Reports are sent at counts 1, 11, 21 and 31, the first of each group of ten.
        Assert.Equal(new[] { "{\n\"msg\":\"1\"\n}", "{\n\"msg\":\"11\"\n}", "{\n\"msg\":\"21\"\n}", "{\n\"msg\":\"31\"\n}" }, switches);
        // The failure itself is reported once for the whole series, although every one of the 31
        // tries failed.
        Assert.Single(f.Reports, r => r.Name == "201003600");
        // A background download is never given up: it waits at the end of the wait queue.
        Assert.Equal(new[] { "a.vantor3d" }, RemoteFixture.Keys(m.WaitQueue));

        m.AutoDownloadRemoteRes(true); // resets the count: the next failure is reported again
        Assert.Equal(0, m.ChangeCount);
        f.Load.Pump(() => m.ChangeCount == 1);
        // One report from before the count was reset and one from after it.
        Assert.Equal(2, f.Reports.Count(r => r.Name == "201003600"));
    }

    [Fact]
    public void TooLittleStorageHoldsEveryDownloadAndTellsTheScriptsEachFrame()
    {
        using var f = new RemoteFixture();
        var gz = f.Remote("a.vantor3d");
        f.Start("a.vantor3d");
        // A download needs free space of twice its compressed size, so this is one byte short.
        long free = 2L * gz.Length - 1;
        // The delegate reads the local variable at each call, so assigning free further down
        // changes what the module sees.
        RemoteResModule.AvailableDiskSize = () => free;
        var answers = new List<bool>();
        f.Module.DownloadRemoteAB("a.vantor3d", answers.Add);
        f.Load.Driver.Step(4);
        // One event for each of the four frames stepped. The request stays queued and its callback
        // silent.
        Assert.Equal(4, f.ScriptEvents.Count(e => e == LuaEventDefine.DISK_STORAGE_LACK));
        Assert.Empty(f.Server.Requests);
        Assert.Empty(answers);

        // Exactly twice the size is enough, so the held download starts without being asked for
        // again.
        free = 2L * gz.Length;
        f.Load.Pump(() => answers.Count > 0);
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(4, f.ScriptEvents.Count(e => e == LuaEventDefine.DISK_STORAGE_LACK));
    }

    [Fact]
    public void AFailingRequestedDownloadIsRetriedUntilItSucceedsAndNeverAnswersFalse()
    {
        using var f = new RemoteFixture();
        f.Remote("a.vantor3d");
        f.Start("a.vantor3d");
        // Eight failures, so the ninth try is the one that succeeds.
        f.Server.FailNext(8, 503);
        var first = new List<bool>();
        var joined = new List<bool>();
        var m = f.Module;
        Assert.True(m.DownloadRemoteAB("a.vantor3d", first.Add));
        Assert.True(m.DownloadRemoteAB("a.vantor3d", joined.Add));
        // Engine time, which moves with the pumped frames, so the waits of more than a minute are
        // measured on the clock the frames advance.
        float started = Time.unscaledTime;
        f.Load.Pump(() => first.Count > 0);
        f.Load.Driver.Step(3);

        Assert.Equal(new[] { true }, first);
        Assert.Equal(new[] { true }, joined);
        // Nine requests for two callers: the second call joined the first download and did not
        // start its own.
        Assert.Equal(9, f.Server.Requests.Count);
        // Waits of 0, 0.5, 1, 2, 4, 8, 16 and 32 seconds between the nine tries (plus the frames of the requests).
        float took = Time.unscaledTime - started;
        Assert.InRange(took, 63.5f, 70f);
        Assert.True(File.Exists(RemoteFixture.Tmp("a.vantor3d")));
        Assert.Empty(m.FailedQueue);
    }

    /// <summary>
    /// The first retry is immediate, then the wait starts at half a second and doubles: 8 failures
    /// give 0.5 times 2 to the 6th, or 32. The ninth would give 64 and is cut to 60. The row with
    /// 1000 makes sure the cap still holds where the doubling has long left the range of a float.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0.5f)]
    [InlineData(5, 4f)]
    [InlineData(8, 32f)]
    [InlineData(9, 60f)]    // capped: it never spins, and never waits longer than a minute
    [InlineData(1000, 60f)]
    public void TheWaitBetweenTriesDoublesUpToAMinute(int fails, float wait) =>
        Assert.Equal(wait, RemoteResModule.RetryWait(fails));

    [Fact]
    public void ADownloadWhoseContentDoesNotMatchTheListIsNeverAnsweredNorKept()
    {
        using var f = new RemoteFixture();
        f.Remote("a.vantor3d", listedMd5: "0123456789abcdef");
        f.Start("a.vantor3d");
        var answers = new List<bool>();
        f.Module.DownloadRemoteAB("a.vantor3d", answers.Add);
        f.Load.Pump(() => f.Server.Requests.Count >= 4);
        // A request is counted before its file has been checked, so the refusals are waited for
        // separately.
        f.Load.Pump(() => f.Load.Log.Count(LogKind.Error, "downloaded file refused, key:a.vantor3d, md5") >= 4);
        Assert.Empty(answers); // neither true nor false: it is tried again
        Assert.DoesNotContain(Directory.GetFiles(PathDef.TEMP_AB_PATH), p => Path.GetFileName(p) == "a.vantor3d");
        // The download would go on being retried, so it is stopped explicitly.
        f.Module.StopAndClear();
    }

    [Fact]
    public void ASecondRequestForABundleBeingFetchedJoinsItAndBothAreAnsweredOnce()
    {
        using var f = new RemoteFixture();
        f.Remote("a.vantor3d");
        f.Start("a.vantor3d");
        var answers = new List<string>();
        var m = f.Module;
        m.DownloadRemoteAB("a.vantor3d", ok => answers.Add("first:" + ok));
        // One frame moves the download from the queue into Loading, so the second call meets a
        // running download and not a queued one.
        f.Load.Driver.Step(); // running now
        Assert.Single(m.Loading);
        m.DownloadRemoteAB("a.vantor3d", ok => answers.Add("second:" + ok));
        f.Load.Pump(() => answers.Count == 2);
        f.Load.Driver.Step(3);
        Assert.Equal(new[] { "first:True", "second:True" }, answers);
        Assert.Single(f.Server.Requests);
    }

    [Fact]
    public void RequestedDownloadsRunThreeAtATimeAheadOfTheBackground()
    {
        using var f = new RemoteFixture();
        var names = new[] { "a.vantor3d", "b.vantor3d", "c.vantor3d", "d.vantor3d", "e.vantor3d" };
        foreach (var n in names) f.Remote(n, text: new string('z', 20000));
        f.Start(names);
        var m = f.Module;
        GameMain.CurrFps = 60;
        m.AutoDownloadRemoteRes(true);
        var answers = new List<string>();
        // The first bundle is left to the background, so it can show which kind of download goes
        // first. No frame runs between switching the background on and these requests.
        foreach (var n in names[1..]) m.DownloadRemoteAB(n, ok => answers.Add(n + ":" + ok));
        // Each request goes to the front of the queue, so the latest one, e, stands first.
        Assert.Equal(new[] { "e.vantor3d", "d.vantor3d", "c.vantor3d", "b.vantor3d" }, RemoteFixture.Keys(m.JumpQueue));
        int most = 0;
        f.Load.Pump(() => answers.Count == 4, () => most = Math.Max(most, m.Loading.Count));
        Assert.Equal(RemoteResModule.MAX_LODING_CNT, most);
        Assert.All(answers, a => Assert.EndsWith(":True", a));
        f.Load.Pump(() => m.State == RemoteResModule.DownloadState.Complete);
        // The background waited until the requested downloads were done (read once the server has
        // surely recorded its request, which it does on its own thread).
        Assert.Equal("/1.0.0.5/a.vantor3d", f.RequestedPaths()[^1]);
    }

    [Fact]
    public void ARequestedPatchedBundleFetchesItsBaseBeforeThePatch()
    {
        using var f = new RemoteFixture();
        var (baseGz, patch) = f.RemotePatched("p.vantor3d");
        f.Start("p.vantor3d");
        var m = f.Module;
        var answers = new List<bool>();
        m.DownloadRemoteAB("p.vantor3d", answers.Add);
        // Although a new request goes to the front, the two parts of one bundle keep their order,
        // because a patch is of no use without its base.
        Assert.Equal(new[] { "p.vantor3d", "p.vantor3d.patch" }, RemoteFixture.Keys(m.JumpQueue));
        f.Load.Pump(() => answers.Count > 0);
        // There is one answer for the pair, given after the second part: both files are read right
        // after it without another frame.
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(new[] { "/1.0.0.3/p.vantor3d", "/1.0.0.5/p.vantor3d1.0.0.3" }, f.RequestedPaths());
        Assert.Equal(baseGz, File.ReadAllBytes(RemoteFixture.Tmp("p.vantor3d")));
        Assert.Equal(patch, File.ReadAllBytes(RemoteFixture.Tmp("p.vantor3d.patch")));
    }

    [Theory]
    [InlineData("../a.vantor3d")]
    [InlineData("sub/a.vantor3d")]
    [InlineData("")]
    [InlineData("unknown.vantor3d")]
    public void NamesThatAreNotBareOrUnknownAreRefusedWithoutACallback(string name)
    {
        using var f = new RemoteFixture();
        f.Remote("a.vantor3d");
        f.Start("a.vantor3d");
        var answers = new List<bool>();
        // Refusal is told by the return value alone. A caller that waits for its callback would
        // wait forever, so it has to look at the result.
        Assert.False(f.Module.DownloadRemoteAB(name, answers.Add));
        f.Load.Driver.Step(3);
        Assert.Empty(answers);
        Assert.Empty(f.Server.Requests);
        Assert.Equal(1, f.Load.Log.Count(LogKind.Error, "DownloadRemoteAB 发生异常,abName:" + name));
    }

    /// <summary>
    /// An empty baseVer puts the bad version into the bundle's own version field; otherwise the
    /// version is good and the base version is the bad one.
    /// </summary>
    [Theory]
    [InlineData("..", "")]
    [InlineData("1.0.0.5/../../admin", "")]
    [InlineData("1.0.0.5?x=", "")]
    [InlineData("1.0.0.5", "..")]
    [InlineData("1.0.0.5", "1.0.0.3/../x")]
    public void VersionsOfTheListThatAreNotVersionsNeverBecomeDownloadUrls(string version, string baseVer)
    {
        using var f = new RemoteFixture();
        if (baseVer.Length == 0) f.Remote("a.vantor3d", version: version);
        else f.RemotePatched("a.vantor3d", baseVer);
        f.Start("a.vantor3d"); // the background queue refuses it too
        var answers = new List<bool>();
        Assert.False(f.Module.DownloadRemoteAB("a.vantor3d", answers.Add));
        f.Load.Driver.Step(3);
        Assert.Empty(answers);
        Assert.Empty(f.Server.Requests);
        // At least two errors, one when Start builds the background queue and one when the bundle
        // is requested.
        Assert.True(f.Load.Log.Count(LogKind.Error, "is not a version") >= 2);
        Assert.False(ABFileInfo.IsVersionForm(baseVer.Length == 0 ? version : baseVer));
        Assert.True(ABFileInfo.IsVersionForm("1.0.0.5") && ABFileInfo.IsVersionForm("7") && !ABFileInfo.IsVersionForm("1.2.3.4.5"));
    }

    [Fact]
    public void StopAndClearForgetsEverythingAndALaterRequestStillDownloads()
    {
        using var f = new RemoteFixture();
        f.Remote("a.vantor3d");
        f.Start("a.vantor3d");
        var m = f.Module;
        var dropped = new List<bool>();
        m.DownloadRemoteAB("a.vantor3d", dropped.Add);
        // No frame has run since the request, so it is dropped while still queued, and its
        // callback with it.
        m.StopAndClear();
        Assert.Equal(RemoteResModule.DownloadState.None, m.State);
        f.Load.Driver.Step(3);
        Assert.Empty(dropped);

        var answers = new List<bool>();
        // The module takes new requests after clearing without another Init.
        m.DownloadRemoteAB("a.vantor3d", answers.Add);
        f.Load.Pump(() => answers.Count > 0);
        Assert.Equal(new[] { true }, answers);
        Assert.Empty(dropped);
    }

    [Fact]
    public void ABundleThatNeedsADownloadLoadsThroughTheBundleLoader()
    {
        using var f = new RemoteFixture();
        const string name = "remote.vantor3d";
        f.Load.Manifest((name, Array.Empty<string>()));
        f.Remote(name, text: "from the update host");
        f.Start(name);
        // Start has made this module the one the bundle loader turns to for missing bundles, which
        // the load below relies on.
        Assert.Same(f.Module, RemoteABDownload.Current);

        object? answer = null;
        // The loader takes the name without its suffix and answers once the bundle has been
        // downloaded, unpacked and opened.
        LoadFixture.Module.LoadAssetBundle("remote", d => answer = d, true);
        f.Load.Pump(() => answer != null);
        var bundle = Assert.IsType<AssetBundleCache>(answer).Bundle;
        Assert.NotNull(bundle);
        Assert.Equal("from the update host", bundle!.LoadAsset<TextAsset>("readme")!.Text);
        Assert.Equal(new[] { "/1.0.0.5/" + name }, f.RequestedPaths());
        // The fetched bundle ends up among the ready files, not just in the temp folder where the
        // download landed.
        Assert.True(File.Exists(LoadFixture.ReadyPath(name)));
    }
}
