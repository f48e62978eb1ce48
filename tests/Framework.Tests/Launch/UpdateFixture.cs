using Vantor.Engine;
using Vantor.Tools.BundleTool;
using Vantor.Tools.DevServer;

namespace Vantor.Tests;

/// <summary>What the top launch dialog shows: its id, message, button labels and which optional buttons are there.</summary>
internal readonly record struct ShownDialog(CViewId Id, string Title, string Text, string Confirm, bool Cancel, bool Skip);

/// <summary>
/// Content in two versions made by code, a package of the old one, the release tree of the new
/// one written by BundleTool's release, the update service serving it on a main and a backup
/// loopback port, and a client engine (task host, web and platform modules, recorded dialogs)
/// on a data folder that survives a simulated kill (<see cref="Restart"/>).
/// </summary>
internal sealed class UpdateFixture : IDisposable
{
    public const string OldVersion = "1.0.0.3";
    public const string NewVersion = "1.0.0.7";

    public readonly string DataDir;
    public readonly string TreeRoot;
    public readonly UpdateService Service;
    public readonly IReadOnlyList<PackedBundle> Old, New;
    public IReadOnlyList<Md5Record> Records = Array.Empty<Md5Record>();
    public HeadlessDriver Driver = null!;
    /// <summary>Dialog openings so far (the same dialog opened again counts again).</summary>
    public int Opened;
    public List<HostCall> HostCalls = null!;
    public readonly List<object[]> Tips = new();
    public int Done;
    public string PackageVersion;

    /// <param name="packageVersion">The installed package's version (older than <see cref="OldVersion"/>: the patch bases are not in it).</param>
    public UpdateFixture(string packageVersion = OldVersion, bool patches = true, int count = 12, string[]? extraNew = null, string tree = Release.PackageTree, int size = 6000)
    {
        PackageVersion = packageVersion;
        DataDir = TestDirs.Make("vantor-update-");
        TreeRoot = Path.Combine(DataDir, "server");
        (Old, New) = Content(count, extraNew ?? Array.Empty<string>(), size);
        using (var key = DevSigningKey.Load())
            Records = Release.Write(TreeRoot, Old, New, new ReleaseOptions(OldVersion, NewVersion) { PackageVersion = packageVersion, Patches = patches, Tree = tree, SigningKey = key });
        Service = new UpdateService(TreeRoot);
        Start(fresh: true);
    }

    /// <summary>
    /// Bundles b00..: in the new version every third one is changed a little (a patch is smaller),
    /// one is new, one is gone and the rest are unchanged.
    /// </summary>
    public static (PackedBundle[] Old, PackedBundle[] New) Content(int count, string[] extraNew, int size = 6000)
    {
        var rnd = new Random(7);
        var old = new List<PackedBundle>();
        var @new = new List<PackedBundle>();
        for (int i = 0; i < count; i++)
        {
            var bytes = new byte[size + i * 97];
            rnd.NextBytes(bytes);
            string name = $"b{i:00}.vantor3d";
            old.Add(new PackedBundle(name, name, bytes, Array.Empty<string>()));
            if (i == count - 1) continue; // removed in the new version
            var nb = bytes;
            if (i % 3 == 0)
            {
                nb = (byte[])bytes.Clone();
                for (int j = 100; j < 160; j++) nb[j] ^= 0x33;
            }
            @new.Add(new PackedBundle(name, name, nb, Array.Empty<string>()));
        }
        foreach (var n in extraNew.Append("fresh.vantor3d"))
        {
            var bytes = new byte[size / 2];
            rnd.NextBytes(bytes);
            @new.Add(new PackedBundle(n, n, bytes, Array.Empty<string>()));
        }
        return (old.ToArray(), @new.ToArray());
    }

    /// <summary>
    /// Starts the client engine on the data folder: preferences read back from disk, as a new
    /// process would. The first start also writes the package (the old content) and, as the
    /// first-run unpack does, puts its md5 list into "data".
    /// </summary>
    public void Start(bool fresh = false)
    {
        Driver = HeadlessDriver.Start(DataDir);
        // Every engine reset drops the console's listeners: counted again for each engine.
        EngineLog.MessageReceived += (text, _, _) => { if (text.Contains("OpenView:", StringComparison.Ordinal)) Opened++; };
        if (!fresh) Preferences.Load();
        Application.StreamingAssetsPath = Path.Combine(DataDir, "package");
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        PathDef.Init();
        var data = new ConfigData { Version = PackageVersion, CheckUpdate = true, Release = ReleaseType.TEST, UpdatePublicKey = DevSigningKey.PublicKey };
        data.Services.TestVersionHost = Service.Main.Url;
        data.Services.TestVersionHostBak = Service.Backup.Url;
        Config.Instance = new Config { configdata = data, UseAssetBundle = true };
        Config.Instance.Language = "en";
        TaskManager.Instance.Init(new SceneObject("GameMain").AddComponent<TaskBehaviour>());
        var web = new WebModule();
        ModuleManager.UseInstance(new ModuleManager(web, new SDKModule()));
        web.Init();
        HostCalls = JavaBridge.Record();
        UIModule.Instance.Init();
        DownloadPatch.AvailableDiskSize = () => 1L << 40;
        DownloadPatch.RetryBaseDelay = 0.05f;
        EventMgr.Instance.RegisterEvent(GEventDef.PROGRESS_TIPS, p => Tips.Add(p));
        Done = 0;
        if (fresh)
        {
            // The launch views' templates and the language tables of the built-in package.
            foreach (var folder in new[] { "ui", "language" })
                FileHelper.CopyDirectory(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", folder), Path.Combine(Application.StreamingAssetsPath, folder), "", null);
            using var key = DevSigningKey.Load();
            var package = Vantor.Tools.BundleTool.Package.Write(Application.StreamingAssetsPath, Old, PackageVersion, signingKey: key);
            Directory.CreateDirectory(PathDef.UNPACK_DATA_PATH);
            File.Copy(Path.Combine(Application.StreamingAssetsPath, "md5"), GameABInfoMgr.Md5ListPath, true);
            // ... and records the unpacked package (build number 0, the record's default), saved
            // for a client started on the folder.
            Preferences.SetString(BaseDef.KEY_UNPACK_APK_VERSION, PackageVersion);
            Preferences.SetString(BaseDef.KEY_APK_BUILD_NO, "0");
            Preferences.Save();
            Assert.Equal(Old.Count, package.Count);
        }
        FileHelper.CreateDirectory(PathDef.TEMP_AB_PATH);
        FileHelper.CreateDirectory(PathDef.BASE_DATA_PATH);
    }

    /// <summary>A kill: the engine goes away mid-work (requests aborted, nothing saved), and a new one starts on the same files.</summary>
    public void Restart() => Start();

    public void Update() => DownloadPatch.Instance.StartUpdate(() => Done++);

    /// <summary>Steps frames, with real time for the pool and the network, until the condition holds (bounded).</summary>
    public void Pump(Func<bool> until, int seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!until())
        {
            Assert.True(DateTime.UtcNow < end, "condition not met in time");
            Driver.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs the update until it calls back or a dialog opens.</summary>
    public void Run()
    {
        int opened = Opened;
        Update();
        Pump(() => Done > 0 || Opened > opened);
    }

    /// <summary>The top open view, as it is shown.</summary>
    public ShownDialog LastDialog
    {
        get
        {
            var v = UIModule.Instance.OpenViews[^1];
            string Txt(string name) => Find<Text>(v, name)?.TextValue ?? "";
            bool Shown(string name) => Find<Button>(v, name) is { } b && b.SceneObject.ActiveInHierarchy;
            string text = v.ViewId == CViewId.UpdateNoticePanel && Shown("BtnConfirm") && Find<Text>(v, "TxtUpdateNotice") is { } n && n.SceneObject.ActiveInHierarchy
                ? n.TextValue : Txt("TxtDesc");
            return new ShownDialog(v.ViewId, Txt("TxtTitle"), text, Txt("TxtConfirm"), Shown("BtnCancel"), Shown("BtnSkip"));
        }
    }

    private static T? Find<T>(CViewBase view, string name) where T : Component =>
        view.SceneObject!.GetComponentsInChildren<T>(true).FirstOrDefault(c => c.SceneObject.Name == name);

    /// <summary>Presses a button of the top dialog, then runs until the update calls back or a dialog opens.</summary>
    public void Answer(string button = "BtnConfirm")
    {
        int opened = Opened;
        var view = UIModule.Instance.OpenViews[^1];
        Find<Button>(view, button)!.OnClick.Invoke();
        Pump(() => Done > 0 || Opened > opened);
    }

    /// <summary>A text of the built-in table.</summary>
    public static string L(string key) => LanguageHelper.GetLanguageStr(key)!;

    /// <summary>The text of a table entry up to its first placeholder.</summary>
    public static string Lead(string key) => L(key).Split('{')[0];

    public string[] Reports => HostCalls.Where(c => c.Method == "HstReportLogEvent").Select(c => (string)c.Args[0]!).ToArray();

    public string[] FilePaths(UpdateHost host) =>
        host.Requests.Select(r => r.Path).Where(p => !p.Contains("index.php", StringComparison.Ordinal)).ToArray();

    /// <summary>Every record of the new list whose version is newer than the package, as installed under "data" with its md5.</summary>
    public void AssertInstalled()
    {
        int pkg = CVersion.GetLastVersionNum(PackageVersion);
        foreach (var r in Records)
        {
            if (CVersion.GetLastVersionNum(r.Version) <= pkg) continue;
            var path = PathDef.UNPACK_DATA_PATH + "/" + r.FileName;
            Assert.True(File.Exists(path), "missing " + r.FileName);
            Assert.Equal(r.Md5, Md5Helper.GetFileMd5(path));
        }
        Assert.Equal(string.Concat(Records.Select(r => r.Line)), File.ReadAllText(GameABInfoMgr.Md5ListPath));
        Assert.Equal(NewVersion, Preferences.GetString(BaseDef.KEY_APP_CURRENT_VERSION, ""));
        Assert.False(Preferences.HasKey(BaseDef.KEY_CACHE_HOTFIX_VERSION));
    }

    /// <summary>As <see cref="AssertInstalled"/>, with the named bundles required absent instead.</summary>
    public void AssertInstalled2(string[] except)
    {
        foreach (var n in except) Assert.False(File.Exists(Data(n)), "fetched " + n);
        int pkg = CVersion.GetLastVersionNum(PackageVersion);
        foreach (var r in Records.Where(r => !except.Contains(r.FileName) && CVersion.GetLastVersionNum(r.Version) > pkg))
            Assert.Equal(r.Md5, Md5Helper.GetFileMd5(Data(r.FileName)));
        Assert.Equal(NewVersion, Preferences.GetString(BaseDef.KEY_APP_CURRENT_VERSION, ""));
    }

    public static string Data(string name) => PathDef.UNPACK_DATA_PATH + "/" + name;
    public static string Tmp(string name) => PathDef.TEMP_AB_PATH + "/" + name;
    public static string Base(string name) => PathDef.BASE_DATA_PATH + "/" + name;

    public void Dispose()
    {
        Service.Dispose();
        DownloadPatch.AvailableDiskSize = null;
        DownloadPatch.RetryBaseDelay = 0.5f;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
