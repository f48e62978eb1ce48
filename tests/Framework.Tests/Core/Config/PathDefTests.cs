/*
 * Checks the folders and service addresses that PathDef offers. The folder test sets the package
 * path and calls PathDef.Init itself, without a Config. The address tests go through Run, which
 * initialises a Config for one release type and channel, and then compare PathDef's values with
 * complete expected addresses. Release type selects live or test hosts, and the channel, through
 * its zone, selects the regional ones.
 */
using Vantor.Engine;

namespace Vantor.Tests;

public class PathDefTests
{
    /// <summary>
    /// The query part expected after each version host. Its placeholders stay unfilled in PathDef's
    /// values, so whoever uses the address has to format it with four arguments.
    /// </summary>
    private const string Q = "index.php?p={0}&v={1}&g={2}&l={3}";

    /// <summary>
    /// The static configuration is replaced on each call, so the PathDef values must be read after
    /// it and belong to the latest release type and channel.
    /// </summary>
    private static void Run(ReleaseType release, PkgChannel channel)
    {
        HeadlessDriver.Start();
        new Config { configdata = new ConfigData { Release = release, PkgChannel = channel } }.Init();
    }

    [Fact]
    public void FoldersSitUnderThePersistentAndPackagePaths()
    {
        HeadlessDriver.Start();
        // The package path is changed before PathDef.Init so that the streaming folders are
        // derived from it. Placing it under the persistent path keeps the test within one folder
        // tree.
        Application.StreamingAssetsPath = Path.Combine(Application.PersistentDataPath, "pkg");
        PathDef.Init();
        string p = Application.PersistentDataPath, s = Application.StreamingAssetsPath;
        Assert.Equal(s, PathDef.APP_STREAMING_ASSET_PATH);
        Assert.Equal(s + "/data", PathDef.STREAMING_ASSETS_PATH);
        // The suffixes stand in the same order as the properties in the next array, because the
        // two sequences are compared element by element. A new folder has to be added at the same
        // position in both.
        var expected = new[] { "/data", "/update", "/updatecache", "/basedata", "/cache", "/log", "/screenshotPath", "/abTmp" };
        var actual = new[]
        {
            PathDef.UNPACK_DATA_PATH, PathDef.UPDATE_DATA_PATH, PathDef.UPDATE_CACHE_PATH, PathDef.BASE_DATA_PATH,
            PathDef.CACHE_PATH, PathDef.PATH_LOG_DATA, PathDef.PATH_SCREENSHOT_DATA, PathDef.TEMP_AB_PATH,
        };
        // The expected paths are joined by plain concatenation with a forward slash, as
        // Path.Combine would use the platform's own separator.
        Assert.Equal(expected.Select(e => p + e), actual);
        Assert.False(Directory.Exists(PathDef.UNPACK_DATA_PATH)); // Init creates nothing
        Assert.Equal("Assets/Data/ui", PathDef.UI_ASSETS_PATH);
        Assert.Equal(("Data", "ui", "Assets/data/ui/atlas_tp"), (PathDef.ORIGINAL_PATH, PathDef.UI_PATH, PathDef.AtlasTPPath));
    }

    /// <summary>
    /// Each row holds release type, channel, main host and backup host. The hosts stand without the
    /// query, which the test appends. THIRD and LUMBRA are both listed although they share the SEA
    /// zone, so a rule tied to one of these channels would be noticed.
    /// </summary>
    public static TheoryData<ReleaseType, PkgChannel, string, string> VersionHosts => new()
    {
        // Live builds: SEA and EA zones ask host A, the others host B; AR's backup is the AR host.
        { ReleaseType.RELEASE, PkgChannel.GOOGLE, "https://version-b.vantor.example/", "https://version-bak.vantor.example/" },
        { ReleaseType.RELEASE, PkgChannel.THIRD, "https://version-a.vantor.example/", "https://version-bak.vantor.example/" },
        { ReleaseType.RELEASE, PkgChannel.LUMBRA, "https://version-a.vantor.example/", "https://version-bak.vantor.example/" },
        { ReleaseType.RELEASE, PkgChannel.EASTASIA, "https://version-a.vantor.example/", "https://version-bak.vantor.example/" },
        { ReleaseType.RELEASE, PkgChannel.AR, "https://version-b.vantor.example/", "https://version-ar.vantor.example/" },
        // Test and inner builds: the test hosts, AR both times on its own host.
        { ReleaseType.TEST, PkgChannel.GOOGLE, "http://127.0.0.1:8800/version/", "http://127.0.0.1:8800/version_bak/" },
        { ReleaseType.INNER, PkgChannel.THIRD, "http://127.0.0.1:8800/version/", "http://127.0.0.1:8800/version_bak/" },
        { ReleaseType.TEST, PkgChannel.AR, "http://127.0.0.1:8800/version_ar/", "http://127.0.0.1:8800/version_ar/" },
    };

    [Theory, MemberData(nameof(VersionHosts))]
    public void VersionServiceByBuildAndZone(ReleaseType release, PkgChannel channel, string main, string bak)
    {
        Run(release, channel);
        Assert.Equal(main + Q, PathDef.URL_UPDATE_VERSION_URL);
        Assert.Equal(bak + Q, PathDef.URL_UPDATE_VERSION_BAK_URL);
    }

    [Fact]
    public void LiveServiceAddresses()
    {
        // A live build uses plain folder names such as hd_res and updatePackage, and its main and
        // backup addresses differ in the host alone.
        Run(ReleaseType.RELEASE, PkgChannel.GOOGLE);
        Assert.Equal("https://chatreport.vantor.example/", PathDef.CHAT_REPORT_URL);
        Assert.Equal("https://update.vantor.example/hd_res/obb/", PathDef.CDNExpansionURL);
        Assert.Equal("https://update-bak.vantor.example/hd_res/obb/", PathDef.CDNExpansionBakURL);
        Assert.Equal("https://update.vantor.example/updatePackage/android/", PathDef.RemoteResURL);
        Assert.Equal("https://update-bak.vantor.example/updatePackage/android/", PathDef.RemoteResBakURL);
        Assert.Equal("https://support.vantor.example/notice/get", PathDef.UnitGameNoticeURL);
        // The zone name is already filled in, while the three numbered placeholders are left for
        // the caller.
        Assert.Equal("https://questionnaire.vantor.example/activity/list/orvane/{0}/{1}/{2}", PathDef.UnitQuestionnaireURL);
    }

    [Fact]
    public void TestServiceAddresses()
    {
        // In a test build the resource folders end in _TEST, and the main resource address carries
        // the zone name "orvane" in its path.
        Run(ReleaseType.TEST, PkgChannel.GOOGLE);
        Assert.Equal("http://127.0.0.1:8800/chatreport/", PathDef.CHAT_REPORT_URL);
        Assert.Equal("http://127.0.0.1:8800/cdn/orvane/hd_res_TEST/obb/", PathDef.CDNExpansionURL);
        // The expansion files have no separate backup in a test build, unlike the remote resources
        // below, which keep the backup host and change just the folder.
        Assert.Equal(PathDef.CDNExpansionURL, PathDef.CDNExpansionBakURL);
        Assert.Equal("http://127.0.0.1:8800/cdn/orvane/updatePackage_TEST/android/", PathDef.RemoteResURL);
        Assert.Equal("https://update-bak.vantor.example/updatePackage_TEST/android/", PathDef.RemoteResBakURL);
        Assert.Equal("http://127.0.0.1:8811/notice/get", PathDef.UnitGameNoticeURL);
        Assert.Equal("https://questionnaire-beta.vantor.example/activity/list/orvane/{0}/{1}/{2}", PathDef.UnitQuestionnaireURL);
    }

    /// <summary>
    /// EASTASIA and LUMBRA have sites of their own, while AR shares the main site with GOOGLE
    /// despite having its own zone. The TEST rows expect public sites as well, not a local host.
    /// </summary>
    [Theory]
    [InlineData(ReleaseType.RELEASE, PkgChannel.EASTASIA, "https://ea.vantor.example")]
    [InlineData(ReleaseType.TEST, PkgChannel.LUMBRA, "https://sea.vantor.example")]
    [InlineData(ReleaseType.RELEASE, PkgChannel.AR, "https://www.vantor.example")]
    [InlineData(ReleaseType.TEST, PkgChannel.GOOGLE, "https://www.vantor.example")]
    public void PolicyAndTermsPagesByChannel(ReleaseType release, PkgChannel channel, string site)
    {
        Run(release, channel);
        Assert.Equal(site + "/policy", PathDef.PROTO_URL);
        Assert.Equal(site + "/terms", PathDef.TERMS_URL);
    }
}
