/*
 * Checks how the bundle list is written and read back, and how the repair, store and quit helpers
 * behave. The list is text with one record per line and fields separated by colons, so the writer
 * has to refuse a value that would break this form. The list and repair tests compare files and
 * preferences before and after the call, while log messages are counted by a LogProbe created just
 * before the step it watches. Tests that need an engine start a headless driver first.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class GameHelperTests
{
    /// <summary>
    /// The defaults form a valid record, so each case differs from it in just the field it is
    /// about.
    /// </summary>
    private static ABFileInfo Rec(string name, string md5 = "m", string version = "1.0.0.1", string baseVer = "") =>
        new() { filename = name, md5 = md5, rawSize = 10, compressSize = 5, version = version, PatchBaseVer = baseVer };

    /// <summary>
    /// A colon would shift the fields after it, and a line break would split the record in two. A
    /// name must also be non-empty and free of folders.
    /// </summary>
    public static TheoryData<string, ABFileInfo, string> Unwritable => new()
    {
        // case, record, field named in the refusal
        { "colon in md5", Rec("a.vantor3d", md5: "ab:cd"), "md5" },
        { "line feed in version", Rec("a.vantor3d", version: "1.0\n0.1"), "version" },
        { "carriage return in base version", Rec("a.vantor3d", baseVer: "1.0.0.1\r"), "PatchBaseVer" },
        { "colon in name", Rec("a:b.vantor3d"), "filename" },
        { "name with a folder", Rec("sub/a.vantor3d"), "filename" },
        { "empty name", Rec(""), "filename" },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void TheWriterRefusesRecordsTheReaderCouldNotReadBack(string @case, ABFileInfo bad, string field)
    {
        // The text only labels the case in the test results.
        _ = @case;
        // One bad record among good ones must refuse the whole table, so that no partial list is
        // produced.
        var table = new Dictionary<string, ABFileInfo> { ["good"] = Rec("good.vantor3d"), ["bad"] = bad };
        var e = Assert.Throws<InvalidDataException>(() => GameHelper.GenABFileDicMd5String(table));
        Assert.Contains("its " + field + " is", e.Message);
    }

    [Fact]
    public void TheLargest32BitSizesRoundTripAndLargerOnesAreRefused()
    {
        var r = Rec("big.vantor3d");
        r.rawSize = 2_147_483_647;
        r.compressSize = 2_147_483_647;
        r.PatchBaseSize = -2_147_483_648;
        r.PatchSize = 0;
        string text = GameHelper.GenABFileDicMd5String(new Dictionary<string, ABFileInfo> { ["big.vantor3d"] = r });
        // The fields are name, md5, raw size, compressed size, version, base version, base size
        // and patch size. The empty base version leaves two colons side by side.
        Assert.Equal("big.vantor3d:m:2147483647:2147483647:1.0.0.1::-2147483648:0\n", text);
        var back = FileHelper.ReadABMD5FromText(text)["big.vantor3d"];
        Assert.Equal((r.rawSize, r.compressSize, r.PatchBaseSize, r.PatchSize), (back.rawSize, back.compressSize, back.PatchBaseSize, back.PatchSize));

        // One more than the largest 32-bit value. The record can hold it, but the writer must
        // refuse it.
        r.compressSize = 2_147_483_648;
        var e = Assert.Throws<InvalidDataException>(() => GameHelper.GenABFileDicMd5String(new Dictionary<string, ABFileInfo> { ["big.vantor3d"] = r }));
        Assert.Contains("its compressSize is '2147483648'", e.Message);
    }

    [Fact]
    public void ClearPatchInfoKeepsTheListWhenARecordCannotBeWritten()
    {
        var d = GameABInfoMgrTests.Start();
        const string list = "a:ma:1:2:1.0.0.1::0:0\nb:mb:30:9:1.0.0.7:1.0.0.6:9:4\n";
        Directory.CreateDirectory(PathDef.UNPACK_DATA_PATH);
        File.WriteAllText(GameABInfoMgr.Md5ListPath, list);
        GameABInfoMgr.Instance.InitABInfo(null);
        // Loading finishes over later frames, and the records can only be changed once it has.
        GameABInfoMgrTests.StepUntil(d, () => GameABInfoMgr.Instance.IsInited());
        // Damages record "a" although the patch data of "b" is cleared: the call writes the whole
        // list, so any unwritable record stops it.
        GameABInfoMgr.Instance.GetLocalABFileInfo()["a"].md5 = "x:y";
        var log = new LogProbe();

        GameABInfoMgr.Instance.ClearPatchInfo("b");
        d.Step();

        // The file must be untouched, including the patch fields of "b", because a failed write
        // may not cost the existing list.
        Assert.Equal(list, File.ReadAllText(GameABInfoMgr.Md5ListPath));
        Assert.Equal(1, log.Count(LogKind.Error, "ClearPatchInfo, abName:b, list not written"));
    }

    [Fact]
    public void RepairForgetsTheUpdateStateAndItsFilesButDoesNotQuit()
    {
        var d = GameABInfoMgrTests.Start();
        Preferences.SetString(BaseDef.KEY_APK_BUILD_NO, "12");
        Preferences.SetString(BaseDef.KEY_UNPACK_APK_VERSION, "1.0.0.5");
        Preferences.SetString(BaseDef.KEY_APP_CURRENT_VERSION, "1.0.0.9");
        Preferences.SetString(BaseDef.KEY_CACHE_HOTFIX_VERSION, "1.0.0.9");
        Preferences.SetString("unrelated", "kept");
        Directory.CreateDirectory(PathDef.UNPACK_DATA_PATH);
        Directory.CreateDirectory(PathDef.CACHE_PATH);
        string md5 = PathDef.UNPACK_DATA_PATH + "/md5", hd = PathDef.CACHE_PATH + "/hdres_md5.txt", bundle = PathDef.UNPACK_DATA_PATH + "/a.vantor3d";
        foreach (var f in new[] { md5, hd, bundle }) File.WriteAllText(f, "x");

        GameHelper.RepaireGame();
        // A second repair with the files already gone is no error.
        var log = new LogProbe();
        GameHelper.RepaireGame();
        d.Step();

        Assert.False(Preferences.HasKey(BaseDef.KEY_APK_BUILD_NO));
        Assert.False(Preferences.HasKey(BaseDef.KEY_UNPACK_APK_VERSION));
        Assert.False(Preferences.HasKey(BaseDef.KEY_APP_CURRENT_VERSION));
        // This key is reset to a zero version and not removed like the three above.
        Assert.Equal("0.0.0.0", Preferences.GetString(BaseDef.KEY_CACHE_HOTFIX_VERSION));
        Assert.Equal("kept", Preferences.GetString("unrelated"));
        Assert.False(File.Exists(md5));
        Assert.False(File.Exists(hd));
        // Repair deletes the two md5 lists but leaves the downloaded bundles in place.
        Assert.True(File.Exists(bundle));
        Assert.False(Application.QuitRequested);
        Assert.Equal(0, log.Errors);

        // The stored state survives a restart of the process (it was saved).
        string saved = File.ReadAllText(Path.Combine(Application.PersistentDataPath, "prefs.json"));
        Assert.Contains("0.0.0.0", saved);
        Assert.DoesNotContain("1.0.0.9", saved);
    }

    [Fact]
    public void StoreAndQuit()
    {
        var d = HeadlessDriver.Start();
        Config.Instance = new Config();
        var opened = new List<string>();
        // Collects the addresses instead of opening them outside the test.
        Application.UrlOpener = opened.Add;
        var log = new LogProbe();

        GameHelper.ToAppStore();
        d.Step();
        Assert.Equal(new[] { Config.APP_STORE_URL }, opened);
        Assert.Equal(1, log.Count(LogKind.Log, "商店跳转链接 " + Config.APP_STORE_URL));

        Assert.False(Application.QuitRequested);
        GameHelper.Quit();
        // Quitting only sets a flag here, so the test process carries on and can check it.
        Assert.True(Application.QuitRequested);
    }
}
