using Vantor.Engine;
using Vantor.Tools.BundleTool;

namespace Vantor.Tests;

/// <summary>
/// The extra content of the sample game's settings: a bundle the package does not ship, downloaded
/// in game from the update service when the player asks for it. It lands in the persistent "data"
/// folder with the md5 of its record and is found there by the next start; a host that answers
/// 404 or damaged bytes shows the failure, keeps the button and leaves no file behind.
/// </summary>
public sealed class GameRemoteTests : IDisposable
{
    private HeadlessDriver m_d;
    private readonly GameFixture m_fixture;
    private GamePlayer m_play;
    private readonly string m_data;

    public GameRemoteTests()
    {
        m_d = HeadlessDriver.Start();
        m_data = Application.PersistentDataPath;
        m_fixture = new GameFixture(Application.PersistentDataPath);
        m_play = new GamePlayer(() => m_d.Step(), window: false);
    }

    public void Dispose() => m_fixture.Dispose();

    private static string DataFile => Path.Combine(PathDef.UNPACK_DATA_PATH, GameFixture.RemoteBundle);
    private static string TmpFile => Path.Combine(PathDef.TEMP_AB_PATH, GameFixture.RemoteBundle);
    private static string Text(string path) => GamePlayer.Widget(path).SceneObject.GetComponent<VexelText>()!.text;
    private static bool BannerShown => GamePlayer.Lua("local s = package.loaded.game.screen return s.extra ~= nil and s.extra.banner ~= nil") is true;
    private static string Kb(long bytes) => (bytes / 1024.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " KB";

    private string[] BundleRequests() =>
        m_fixture.Update.Requests.Select(r => r.Path).Where(p => p.Contains(GameFixture.RemoteBundle, StringComparison.Ordinal)).ToArray();

    private void OpenSettings()
    {
        m_play.Tap("Nav/BtnSettings");
        m_play.WaitScreen("settings");
    }

    /// <summary>The downloaded bundle in "data" is the one its record describes, and no download is left in "abTmp".</summary>
    private static void AssertBundleInData()
    {
        var record = FileHelper.ReadAbMD5Info(GameABInfoMgr.Md5ListPath)[GameFixture.RemoteBundle];
        Assert.True(File.Exists(DataFile), "the bundle is not in the data folder");
        Assert.Equal(record.rawSize, new FileInfo(DataFile).Length);
        Assert.Equal(record.md5, Md5Helper.GetFileMd5(DataFile));
        Assert.False(File.Exists(TmpFile));
    }

    /// <summary>The shown banner is the bundle's picture: the sun of the festival banner in its gold.</summary>
    private static void AssertBannerPicture()
    {
        var img = GamePlayer.Widget("ExtraBanner").SceneObject.GetComponent<Image>()!;
        var tex = img.Sprite?.Texture ?? throw new InvalidOperationException("the banner shows no picture");
        Assert.Equal((480, 160), (tex.Width, tex.Height));
        var sun = tex.GetPixel32(350, 160 - 1 - 90);
        Assert.True(Math.Abs(sun.r - 0xff) < 8 && Math.Abs(sun.g - 0xd2) < 8 && Math.Abs(sun.b - 0x5e) < 8, $"the sun is {sun}");
    }

    [Fact]
    public void TheExtraContentDownloadsIntoDataOnlyWhenAskedAndTheNextStartsFindIt()
    {
        m_play.Launch();
        m_play.Tap("BtnLogin");
        m_play.WaitScreen("home");
        // The package does not ship it, the first-run unpack did not make it, and the start fetched nothing.
        Assert.False(File.Exists(Path.Combine(m_fixture.Package, "data", GameFixture.RemoteBundle)));
        Assert.False(File.Exists(DataFile));
        Assert.Empty(BundleRequests());

        OpenSettings();
        long size = new FileInfo(m_fixture.RemoteFile).Length;
        Assert.Equal($"Festival banners: {Kb(size)} to download", Text("ExtraStatus"));
        Assert.Equal("Download", Text("BtnExtra/Caption"));
        Assert.Empty(BundleRequests());

        // Served slowly, the download shows its progress, and goes on while the player looks elsewhere.
        m_fixture.Update.RateBytesPerSecond = 3000;
        m_play.Tap("BtnExtra");
        Assert.Equal("Downloading...", Text("BtnExtra/Caption"));
        m_play.Pump(() => LuaHelper.GetRemoteResDownloadedSize() > 0);
        m_play.Frames(1);
        Assert.Matches(@"^Downloading (\d+)% \(\d+\.\d KB of " + System.Text.RegularExpressions.Regex.Escape(Kb(size)) + @"\)$", Text("ExtraStatus"));
        m_play.Tap("TitleBar/BtnBack");
        m_play.WaitScreen("home");
        OpenSettings();
        Assert.False(BannerShown);
        Assert.StartsWith("Downloading ", Text("ExtraStatus"));
        m_play.Pump(() => BannerShown);
        m_fixture.Update.RateBytesPerSecond = 0;
        m_play.Frames(2);
        Assert.Equal("Festival banners downloaded", Text("ExtraStatus"));
        Assert.False(GamePlayer.Widget("BtnExtra").SceneObject.ActiveSelf);
        AssertBannerPicture();
        AssertBundleInData();
        Assert.Equal(new[] { $"/{Release.PackageTree}/{GameFixture.Version}/{GameFixture.RemoteBundle}" }, BundleRequests());
        Assert.True(LuaHelper.IsRemoteResDownloadComplete());
        Assert.Empty(m_play.Errors);

        // The restart of the settings: a fresh machine shows the banner at once from "data".
        var first = LuaModule.Instance.GetLuaState();
        m_play.OpenDialog("BtnRestart");
        m_play.TapPopup("Dialog/BtnConfirm");
        m_play.Pump(() => LuaModule.Instance.GetLuaState() != first && GamePlayer.Screen == "home", 60);
        OpenSettings();
        m_play.Pump(() => BannerShown);
        Assert.Single(BundleRequests());

        // A new process on the same folders (preferences read back from disk) finds it too.
        Preferences.Save();
        m_d = HeadlessDriver.Start(m_data);
        Preferences.Load();
        Application.StreamingAssetsPath = m_fixture.Package;
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        VexelText.ClearEmojiDic();
        m_play = new GamePlayer(() => m_d.Step(), window: false);
        m_play.Launch();
        m_play.Tap("BtnLogin");
        m_play.WaitScreen("home");
        OpenSettings();
        m_play.Pump(() => BannerShown);
        m_play.Frames(2);
        AssertBannerPicture();
        AssertBundleInData();
        Assert.Single(BundleRequests());
        Assert.Empty(m_play.Errors);
    }

    /// <summary>The ranges the update hosts were asked for the bundle, each host's in the order they came.</summary>
    private string?[][] BundleRanges() => new[] { m_fixture.Update.Main, m_fixture.Update.Backup }
        .Select(h => h.Requests.Where(r => r.Path.Contains(GameFixture.RemoteBundle, StringComparison.Ordinal)).Select(r => r.Header("Range")).ToArray())
        .ToArray();

    [Fact]
    public void ARestartFromTheSettingsStopsTheDownloadInFlightAndTheNextSessionResumesIt()
    {
        m_play.Launch();
        m_play.Tap("BtnLogin");
        m_play.WaitScreen("home");
        OpenSettings();
        string part = TmpFile + BaseDef.DownloadSuffix;
        // Served slowly, and frames paced near real time while it comes: the fake clock of a faster
        // pace would make the trickle look like a stall to the downloader.
        m_fixture.Update.RateBytesPerSecond = 1000;
        m_play.Tap("BtnExtra");
        var until = DateTime.UtcNow.AddSeconds(30);
        while (LuaHelper.GetRemoteResDownloadedSize() < 1500)
        {
            Assert.True(DateTime.UtcNow < until, "the download did not start");
            m_play.Frames(1);
            Thread.Sleep(15);
        }

        var first = LuaModule.Instance.GetLuaState();
        m_play.OpenDialog("BtnRestart");
        m_play.TapPopup("Dialog/BtnConfirm");
        m_play.Pump(() => LuaModule.Instance.GetLuaState() != first && GamePlayer.Screen == "home", 60);
        // The old session's download ended with it: over a second of the new one its part does not
        // grow and the bundle is not asked for again, until the player asks.
        long kept = FileHelper.GetFileSize(part);
        Assert.True(kept >= 1500, $"the stopped download kept {kept} bytes");
        var asked = BundleRanges();
        until = DateTime.UtcNow.AddSeconds(1);
        while (DateTime.UtcNow < until) { m_play.Frames(1); Thread.Sleep(5); }
        Assert.Equal(kept, FileHelper.GetFileSize(part));
        Assert.Equal(asked.Sum(h => h.Length), BundleRanges().Sum(h => h.Length));
        Assert.False(File.Exists(TmpFile) || File.Exists(DataFile), "the stopped download landed a file");

        m_fixture.Update.RateBytesPerSecond = 0;
        OpenSettings();
        Assert.Equal("Download", Text("BtnExtra/Caption"));
        m_play.Tap("BtnExtra");
        m_play.Pump(() => BannerShown);
        m_play.Frames(2);
        AssertBannerPicture();
        AssertBundleInData();
        // The new session resumed the part: it asked only from where the stopped download ended.
        var resumed = BundleRanges().Zip(asked, (now, before) => now.Skip(before.Length)).SelectMany(r => r).ToArray();
        Assert.NotEmpty(resumed);
        Assert.All(resumed, r => Assert.Equal("bytes=" + kept + "-", r));
        Assert.Empty(m_play.Errors);
    }

    public static TheoryData<string> Faults => new() { "404", "damaged" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFailingHostShowsTheFailureKeepsTheButtonAndLeavesNoFileUntilItServesAgain(string fault)
    {
        if (fault == "404") m_fixture.Update.FailNext(1_000_000, 404);
        else m_fixture.Update.CorruptNext(GameFixture.RemoteBundle, 1_000_000);
        m_play.Launch();
        m_play.Tap("BtnLogin");
        m_play.WaitScreen("home");
        OpenSettings();
        m_play.Tap("BtnExtra");
        m_play.Pump(() => Text("ExtraStatus") == "Download failed, trying again...");
        Assert.True(BundleRequests().Length >= 3, $"only {BundleRequests().Length} tries");
        Assert.True(GamePlayer.Widget("BtnExtra").SceneObject.ActiveSelf);
        Assert.Equal("Downloading...", Text("BtnExtra/Caption"));
        Assert.False(BannerShown);
        Assert.False(File.Exists(DataFile), "a bad download reached the data folder");
        Assert.False(File.Exists(TmpFile), "a bad download was kept");

        // The host recovers: the download goes on by itself and completes.
        if (fault == "404") m_fixture.Update.FailNext(0);
        else m_fixture.Update.CorruptNext(GameFixture.RemoteBundle, 0);
        m_play.Pump(() => BannerShown, 60);
        Assert.Equal("Festival banners downloaded", Text("ExtraStatus"));
        AssertBundleInData();
    }
}
