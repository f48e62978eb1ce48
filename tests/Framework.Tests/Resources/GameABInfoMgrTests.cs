/*
 * Checks how GameABInfoMgr loads the local bundle list and the remote list, and what it then
 * answers about downloads, files on disk, storage and patches. Start sets up the engine and its
 * singletons, the list helpers write a text file and start a read, and StepUntil steps frames
 * until the result shows. Engine, Config and manager are reached through static instances, so
 * Start has to run before the other helpers. A remote list is loaded ahead of the local one in the
 * tests that expect a record to be marked as remote. A record line reads name, one more field, raw
 * size, compressed size, version, patch base version, patch base size, patch size, split by
 * colons.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class GameABInfoMgrTests
{
    /// <summary>A started engine with a task host, the paths and a build record of that version.</summary>
    internal static HeadlessDriver Start(string rawVersion = "1.0.0.5", bool remoteRes = true)
    {
        // The driver comes first and the task host last: TaskManager needs a scene object to carry
        // its TaskBehaviour, and the manager's loads finish on stepped frames.
        var d = HeadlessDriver.Start();
        PathDef.Init();
        Config.Instance = new Config
        {
            configdata = new ConfigData { Version = rawVersion, RemoteRes = remoteRes },
            UseAssetBundle = true,
        };
        TaskManager.Instance.Init(new SceneObject("GameMain").AddComponent<TaskBehaviour>());
        return d;
    }

    /// <summary>Steps frames until the condition holds, letting the manager's pool-thread work end before each frame.</summary>
    internal static void StepUntil(HeadlessDriver d, Func<bool> condition)
    {
        // Waiting for the pool thread before stepping makes the outcome depend on the number of
        // frames, not on how fast the disk is. The loop ends after 200 frames, and a read that
        // takes over 10 seconds fails with its own message, so a hang is told apart from a
        // condition that never comes true.
        for (int i = 0; i < 200 && !condition(); i++)
        {
            Assert.True(GameABInfoMgr.Instance.m_pendingWork.Wait(10_000), "background read did not end");
            d.Step();
        }
        Assert.True(condition(), "condition not met within 200 frames");
    }

    /// <summary>
    /// The folder is created here, so a test that never calls this helper runs without a list file.
    /// Call it before InitABInfo, which reads this path.
    /// </summary>
    private static void WriteList(string text)
    {
        Directory.CreateDirectory(PathDef.UNPACK_DATA_PATH);
        File.WriteAllText(GameABInfoMgr.Md5ListPath, text);
    }

    /// <summary>Loads the remote list from a package folder holding "remoteablist.txt" (then puts the package folder back).</summary>
    private static void LoadRemoteList(HeadlessDriver d, string text)
    {
        string old = Application.StreamingAssetsPath;
        string pkg = Path.Combine(Application.PersistentDataPath, "pkg");
        Directory.CreateDirectory(pkg);
        File.WriteAllText(Path.Combine(pkg, "remoteablist.txt"), text);
        // The package folder is swapped for a static path that other tests read as well, hence the
        // finally. The wait stays inside the try so that the folder remains in place until the
        // list has arrived.
        Application.StreamingAssetsPath = pkg;
        try
        {
            GameABInfoMgr.Instance.InitRemoteRes();
            StepUntil(d, () => GameABInfoMgr.Instance.GetRemoteResArray().Length > 0);
        }
        finally { Application.StreamingAssetsPath = old; }
    }

    /// <summary>
    /// Runs the whole local load, from writing the file to the inited state. It suits lists that
    /// load; a missing or empty list never reaches IsInited, and the wait would fail after 200
    /// frames.
    /// </summary>
    private static void LoadList(HeadlessDriver d, string text)
    {
        WriteList(text);
        GameABInfoMgr.Instance.InitABInfo(null);
        StepUntil(d, GameABInfoMgr.Instance.IsInited);
    }

    /// <summary>
    /// Follows one manager through its life: remote list, local list, lookups, a repeated init and
    /// the unload.
    /// </summary>
    [Fact]
    public void LoadsTheListOnLaterFramesAndRunsOnlyTheLastCallback()
    {
        var d = Start();
        var log = new LogProbe();
        LoadRemoteList(d, "first.vantor3d\nr.vantor3d\n\nq.vantor3d");
        var mgr = GameABInfoMgr.Instance;
        // The first line of the remote list is kept in the array but does not count as a remote
        // bundle, so lists in these tests start with a line to spare. The blank line also stays in
        // the array as an empty string.
        Assert.False(mgr.IsInRemoteList("first.vantor3d"));
        Assert.True(mgr.IsInRemoteList("r.vantor3d") && mgr.IsInRemoteList("q.vantor3d"));
        Assert.Equal(new[] { "first.vantor3d", "r.vantor3d", "", "q.vantor3d" }, mgr.GetRemoteResArray());

        // Four records, of which two survive: "a" fills the fields, "r" is also on the remote
        // list, and "c" has "x" as its raw size. That error ends the parsing, so the valid "d"
        // after it is lost too, yet the manager still becomes inited with what it had read.
        WriteList("a:b:1:2:3.4.5.6:3.4.5.5:7:8\nr.vantor3d:m:1:1:1.0.0.1::0:0\nc:m:x:1:1::0:0\nd:m:1:1:1::0:0\n");
        var calls = new List<string>();
        // Both calls come while no list is loaded yet, so the second callback replaces the first
        // and one load serves both.
        mgr.InitABInfo(() => calls.Add("first"));
        mgr.InitABInfo(() => calls.Add("second"));
        Assert.False(mgr.IsInited());
        StepUntil(d, mgr.IsInited);
        Assert.Empty(calls); // the callback comes a frame after the state
        d.Step(3);
        Assert.Equal(new[] { "second" }, calls);

        Assert.Equal(new[] { "a", "r.vantor3d" }, mgr.GetLocalABFileInfo().Keys);
        Assert.Equal(1, log.Count(LogKind.Error, "GameABInfoMgr.LoadABFileInfo,exception, msg:rawSize is not a number"));
        var a = mgr.GetABFileInfo("a")!;
        Assert.Equal((1, 2, 6, 5, 7, 8, true, false), (a.rawSize, a.compressSize, a.UpdateVer, a.UpdVerOfBase, a.PatchBaseSize, a.PatchSize, a.HavePatch(), a.IsRemoteAB));
        Assert.True(mgr.GetABFileInfo("r.vantor3d")!.IsRemoteAB);
        Assert.Equal("3.4.5.6", mgr.GetAssetBundleVersion("a"));

        // An unknown name yields null, an empty string or false according to the return type, and
        // the three lookups together leave a single error in the log.
        Assert.Null(mgr.GetABFileInfo("zz"));
        Assert.Equal("", mgr.GetAssetBundleVersion("zz"));
        Assert.False(mgr.HavePatch("zz"));
        Assert.Equal(1, log.Count(LogKind.Error, "GetABFileInfo, ab not exist:zz"));

        mgr.InitABInfo(() => calls.Add("loaded"));
        Assert.Equal("loaded", calls[^1]); // already loaded: at once

        // Unloading drops the local records and the inited state but keeps the remote list, which
        // has its own load.
        mgr.UnInitABInfo();
        Assert.False(mgr.IsInited());
        Assert.Empty(mgr.GetLocalABFileInfo());
        Assert.True(mgr.IsInRemoteList("r.vantor3d"));
    }

    /// <summary>
    /// Covers the switch that turns the remote list off and a package folder without the file.
    /// </summary>
    [Fact]
    public void TheRemoteListLoadsOnlyWithRemoteResourcesAndSurvivesItsAbsence()
    {
        var d = Start(remoteRes: false);
        var log = new LogProbe();
        GameABInfoMgr.Instance.InitRemoteRes();
        // With the switch off no task is queued, so there is nothing to step for and the count can
        // be checked at once.
        Assert.Equal(0, TaskManager.Instance.TaskCount);

        // The setting is read at each InitRemoteRes call, so changing it on the running engine is
        // enough for the next call.
        Config.Instance!.configdata!.RemoteRes = true;
        string old = Application.StreamingAssetsPath;
        Application.StreamingAssetsPath = Path.Combine(Application.PersistentDataPath, "empty-pkg");
        Directory.CreateDirectory(Application.StreamingAssetsPath);
        try
        {
            GameABInfoMgr.Instance.InitRemoteRes();
            // A failed read changes no state that could be waited for, so the logged error serves
            // as the signal that it has ended.
            StepUntil(d, () => log.Count(LogKind.Error, "LoadRemoteResList Exception,msg:") == 1);
        }
        finally { Application.StreamingAssetsPath = old; }
        // The array is empty, not null, after the failure, and the local list still loads with its
        // record unmarked.
        Assert.Empty(GameABInfoMgr.Instance.GetRemoteResArray());
        LoadList(d, "x:m:1:1:1.0.0.1::0:0\n");
        Assert.False(GameABInfoMgr.Instance.GetABFileInfo("x")!.IsRemoteAB);
    }

    /// <summary>
    /// No list is written here. The load must end in a repair prompt, with the manager neither
    /// inited nor calling back.
    /// </summary>
    [Fact]
    public void AMissingListStaysLoadingAndOffersTheRepair()
    {
        var d = Start();
        var log = new LogProbe();
        Preferences.SetString(BaseDef.KEY_APP_CURRENT_VERSION, "1.0.0.9");
        File.WriteAllText(Path.Combine(Application.PersistentDataPath, "stale"), "");
        // The language is loaded before the failure because the prompt's texts are compared with
        // the strings for that language.
        Config.Instance!.Language = "en";
        LanguageHelper.InitLanguage();
        bool called = false;
        GameABInfoMgr.Instance.InitABInfo(() => called = true);
        // The view is null until the panel has been created, and comparing with true turns that
        // null into "not yet".
        StepUntil(d, () => UIModule.Instance.GetView(CViewId.CommonConfirmPanel)?.IsOpen == true);
        // Extra frames give a wrong late callback or state change the time to show itself before
        // the checks.
        d.Step(5);
        Assert.False(GameABInfoMgr.Instance.IsInited());
        Assert.False(called);
        Assert.Equal(1, log.Count(LogKind.Error, "读取apk中的md5信息失败，path:" + GameABInfoMgr.Md5ListPath + ", err:file not found"));
        var prompt = (CommonConfirmPanel)UIModule.Instance.GetView(CViewId.CommonConfirmPanel)!;
        var texts = prompt.SceneObject!.GetComponentsInChildren<Text>().Select(t => t.TextValue).ToList();
        Assert.Contains(LanguageHelper.GetLanguageStr("lang_repair_tips"), texts);
        Assert.Contains(LanguageHelper.GetLanguageStr("lang_patch_16_btn_1"), texts);

        prompt.SceneObject.Transform.Find("Frame/BtnConfirm")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(prompt.IsOpen);
        Assert.False(Preferences.HasKey(BaseDef.KEY_APP_CURRENT_VERSION));
        Assert.Equal("0.0.0.0", Preferences.GetString(BaseDef.KEY_CACHE_HOTFIX_VERSION));
        Assert.True(Application.QuitRequested);
    }

    /// <summary>
    /// A file of zero length is logged as a failed read and leaves the manager uninited, instead of
    /// counting as a valid list without records.
    /// </summary>
    [Fact]
    public void AnEmptyListIsAsBadAsAMissingOne()
    {
        var d = Start();
        var log = new LogProbe();
        WriteList("");
        GameABInfoMgr.Instance.InitABInfo(null);
        StepUntil(d, () => log.Errors > 0);
        d.Step(5);
        Assert.False(GameABInfoMgr.Instance.IsInited());
        Assert.Equal(1, log.Count(LogKind.Error, "读取apk中的md5信息失败"));
    }

    public static TheoryData<string, string, string, bool, bool, bool, bool, bool, bool> Decisions => new()
    {
        // label, version, PatchBaseVer, remote, remote resources on → in game, in update, base in package (record), base in package (plain record)
        { "newer", "1.0.0.6", "", false, true, true, true, true, false },
        { "newer, remote resources off", "1.0.0.6", "", false, false, false, true, true, false },
        { "same as package", "1.0.0.5", "", false, true, false, false, true, true },
        { "remote", "1.0.0.5", "1.0.0.1", true, true, true, false, false, false },
        { "remote and newer", "1.0.0.8", "", true, true, true, false, false, false },
        { "version new", "new", "", false, true, false, false, true, true },
        { "patch on a shipped base", "1.0.0.9", "1.0.0.4", false, true, true, true, true, false },
        { "patch on a downloaded base", "1.0.0.9", "1.0.0.7", false, true, true, true, false, false },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void PerBundleDecisions(string label, string version, string baseVer, bool remote, bool remoteRes,
        bool inGame, bool inUpdate, bool baseInPkg, bool plainBaseInPkg)
    {
        var d = Start("1.0.0.5", remoteRes);
        // With remote resources off this step must be skipped: InitRemoteRes would queue nothing
        // and the wait for a filled array would fail. "header" takes up the first line, which does
        // not count as a bundle.
        if (remoteRes) LoadRemoteList(d, "header\n" + (remote ? "x.vantor3d\n" : "other.vantor3d\n"));
        LoadList(d, $"x.vantor3d:m:1:1:{version}:{baseVer}:0:0\n");
        var mgr = GameABInfoMgr.Instance;
        var rt = mgr.GetABFileInfo("x.vantor3d")!;
        // The copy has the plain type, so the call below binds to the other IsBaseABInPackage
        // overload, whose answers differ in three rows.
        var plain = new ABFileInfo(rt);
        // Comparing inside Assert.True instead of using Assert.Equal lets the failure message name
        // the row and the question.
        Assert.True(inGame == mgr.IsABNeedDownloadInGame(rt), label + ": in game");
        Assert.True(inGame == mgr.IsABNeedDownloadInGame("x.vantor3d"), label + ": in game by name");
        Assert.True(inUpdate == mgr.IsABNeedDownloadInUpdate(rt), label + ": in update");
        Assert.True(baseInPkg == mgr.IsBaseABInPackage(rt), label + ": base in package");
        Assert.True(plainBaseInPkg == mgr.IsBaseABInPackage(plain), label + ": plain record in package");
    }

    /// <summary>
    /// A missing record means no download. The cast picks the record overload, since a bare null
    /// would fit the string one too, and the two calls together log one error.
    /// </summary>
    [Fact]
    public void DownloadQuestionsWithoutARecord()
    {
        var d = Start();
        var log = new LogProbe();
        LoadList(d, "x:m:1:1:9::0:0\n");
        Assert.False(GameABInfoMgr.Instance.IsABNeedDownloadInGame("unknown"));
        Assert.False(GameABInfoMgr.Instance.IsABNeedDownloadInGame((ABFileRTInfo?)null));
        Assert.Equal(1, log.Count(LogKind.Error, "IsABNeedDownloadInGame"));
    }

    /// <summary>
    /// The record gives 10 raw and 4 compressed bytes, and the raw size is the measure: 9 bytes are
    /// rejected although they exceed 4. Lengths 1 and 9 are deleted and logged, 10 and 11 pass. An
    /// empty file and a missing one also count as usable, and the empty one is left in place.
    /// </summary>
    [Theory]
    [InlineData(10, true, true)]
    [InlineData(11, true, true)]
    [InlineData(9, false, false)]
    [InlineData(1, false, false)]
    [InlineData(0, true, true)]
    [InlineData(-1, true, false)] // missing
    public void ABundleFileShorterThanItsRecordIsDeleted(int length, bool usable, bool exists)
    {
        var d = Start();
        var log = new LogProbe();
        LoadList(d, "x.vantor3d:m:10:4:1::0:0\n");
        string path = PathDef.UNPACK_DATA_PATH + "/x.vantor3d";
        if (length >= 0) File.WriteAllBytes(path, new byte[length]);
        Assert.Equal(usable, GameABInfoMgr.Instance.CheckAbFile(path, "x.vantor3d"));
        Assert.Equal(exists, File.Exists(path));
        Assert.Equal(usable ? 0 : 1, log.Count(LogKind.Log, "出现异常data文件：" + path));
        // Without a record there is no size to compare with, so the check passes.
        Assert.True(GameABInfoMgr.Instance.CheckAbFile(path, "no-record.vantor3d"));
    }

    [Fact]
    public void StorageNeedsTwiceTheBundleBelowTheFreeSpace()
    {
        var d = Start();
        var log = new LogProbe();
        // The need is twice the sum of both sizes: 2 x (100 + 50) = 300 for "x", and the free
        // space must be greater, so 301 passes and 300 fails. For "big" it is 8,589,934,588, above
        // the 8,000,000,000 offered; in 32-bit arithmetic it would wrap to -4 and pass.
        LoadList(d, "x:m:100:50:1::0:0\nbig:m:2147483647:2147483647:1::0:0\n");
        var mgr = GameABInfoMgr.Instance;
        Assert.True(mgr.HaveEnoughStorage("x", 301));
        Assert.False(mgr.HaveEnoughStorage("x", 300));
        Assert.Equal(1, log.Count(LogKind.Warning, "HaveEnoughStorage false, needsize:300, disksize:300, abName:x"));
        Assert.False(mgr.HaveEnoughStorage("big", 8_000_000_000)); // sizes near the 32-bit limit do not wrap
        // A bundle without a record is let through even with no free space, and an error is
        // logged.
        Assert.True(mgr.HaveEnoughStorage("unknown", 0));
        Assert.Equal(1, log.Count(LogKind.Error, "HaveEnoughStorage, ab not exist:unknown"));
        Assert.True(mgr.HaveEnoughStorage("x")); // the free space of this machine
    }

    [Fact]
    public void ClearingPatchInfoRewritesTheWholeList()
    {
        var d = Start();
        // Only "b" carries a patch. Its line ends in a carriage return, which shows whether the
        // file has been rewritten: an unknown name leaves it there, a real clearing writes plain
        // line feeds.
        const string list = "a:ma:1:2:1.0.0.1::0:0\nb:mb:30:9:1.0.0.7:1.0.0.3:12:4\r\nc:mc:5:6:1.0.0.2::0:0\n";
        LoadList(d, list);
        var mgr = GameABInfoMgr.Instance;

        mgr.ClearPatchInfo("unknown");
        Assert.Equal(list, File.ReadAllText(GameABInfoMgr.Md5ListPath));

        var log = new LogProbe();
        mgr.ClearPatchInfo("b");
        const string expected = "a:ma:1:2:1.0.0.1::0:0\nb:mb:30:9:1.0.0.7:1.0.0.7:9:0\nc:mc:5:6:1.0.0.2::0:0\n";
        Assert.Equal(expected, File.ReadAllText(GameABInfoMgr.Md5ListPath));
        Assert.False(mgr.HavePatch("b"));
        Assert.Equal(1, log.Count(LogKind.Log, "ClearPatchInfo, abName:b, md5:" + GameABInfoMgr.Md5ListPath + " : \n" + expected));
        // Nothing but the list may remain in the folder, so the temporary file of the rewrite must
        // be gone.
        Assert.DoesNotContain(Directory.GetFiles(PathDef.UNPACK_DATA_PATH), f => Path.GetFileName(f) != "md5");

        // A write that fails before the rename leaves the list as it was.
        FileHelper.BeforeRename = () => throw new IOException("disk gone");
        // There is no catch, so the test also requires ClearPatchInfo to keep the exception to
        // itself. The hook is static and has to be reset, or later writes would fail too.
        try { mgr.ClearPatchInfo("c"); }
        finally { FileHelper.BeforeRename = null; }
        Assert.Equal(expected, File.ReadAllText(GameABInfoMgr.Md5ListPath));
        Assert.Single(Directory.GetFiles(PathDef.UNPACK_DATA_PATH));
    }

    /// <summary>
    /// Deletion goes by last access time and waits for the flag that the scripts have started.
    /// </summary>
    [Fact]
    public void ExpiredBundleFilesGoOnlyOnceTheScriptsRun()
    {
        var d = Start();
        LoadList(d, "x:m:1:1:1::0:0\n");
        Directory.CreateDirectory(PathDef.TEMP_AB_PATH + "/sub");
        string oldData = PathDef.UNPACK_DATA_PATH + "/old.vantor3d", fresh = PathDef.UNPACK_DATA_PATH + "/fresh.vantor3d";
        string oldTmp = PathDef.TEMP_AB_PATH + "/sub/old.temp";
        foreach (var f in new[] { oldData, fresh, oldTmp }) File.WriteAllText(f, "x");
        var longAgo = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The times are set after the files were written and the list was read, because such
        // accesses may renew them. The list is made old as well, so that its survival proves it is
        // skipped and not merely recent.
        foreach (var f in new[] { oldData, oldTmp, GameABInfoMgr.Md5ListPath }) File.SetLastAccessTimeUtc(f, longAgo);
        File.SetLastAccessTimeUtc(fresh, DateTime.UtcNow.AddMinutes(1));
        var mgr = GameABInfoMgr.Instance;

        // Before the scripts run the call returns false and deletes nothing, however old the files
        // are.
        Assert.False(mgr.RemoveExpiredAbFileByTime(""));
        Assert.True(File.Exists(oldData));

        LuaModule.Instance.m_isLuaMainStart = true;
        // A name without a record throws instead of returning false, so callers must pass a known
        // name or an empty one. The empty name then clears old files from both folders, subfolders
        // included.
        Assert.Throws<KeyNotFoundException>(() => mgr.RemoveExpiredAbFileByTime("unknown"));
        Assert.True(mgr.RemoveExpiredAbFileByTime(""));
        Assert.False(File.Exists(oldData) || File.Exists(oldTmp));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(GameABInfoMgr.Md5ListPath)); // the list is not a bundle file
        Assert.False(mgr.RemoveExpiredAbFileByTime("x"));
    }
}
