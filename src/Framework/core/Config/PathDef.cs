/*
 * Builds folder paths and service addresses from the application paths and the build
 * configuration. The folder getters return strings that Init stores in static fields, so Init has
 * to run first; until then they are empty. The address getters store nothing: they take hosts from
 * ConfigData.Current and the build kind, zone or channel from Config at each read. Parts are
 * joined without a separator being added, which relies on hosts ending in a slash and policy sites
 * ending without one, as ServiceSettings.Validate leaves them.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The folders of the persistent file tree and the server addresses, chosen by build kind,
/// zone and channel. <see cref="Init"/> computes the folder strings; it creates no folder.
/// </summary>
public static class PathDef
{
    public const string ORIGINAL_PATH = "Data";
    public const string UI_PATH = "ui";
    public const string AtlasTPPath = "Assets/data/ui/atlas_tp";
    public static string UI_ASSETS_PATH => "Assets/Data/ui";

    private const string VersionQuery = "index.php?p={0}&v={1}&g={2}&l={3}";

    private static string s_strAppStreamingAssetPath = "";
    private static string s_strStreamingAssetPath = "";
    private static string s_strUnpackPath = "";
    private static string s_strUpdatePath = "";
    private static string s_strUpdateCachePath = "";
    private static string s_strBaseDataPath = "";
    private static string s_strCachePath = "";
    private static string s_strLogPath = "";
    private static string s_strScreenshotPath = "";
    private static string s_strTempABPath = "";

    /// <summary>Computes the folder strings from the persistent and package paths.</summary>
    public static void Init()
    {
        // The suffixes start with a slash and end without one: a persistent path of /p gives
        // /p/update and /p/updatecache, so a file name needs its own separator.
        string p = Application.PersistentDataPath, s = Application.StreamingAssetsPath;
        s_strAppStreamingAssetPath = s;
        s_strStreamingAssetPath = s + "/data";
        s_strUnpackPath = p + "/data";
        s_strUpdatePath = p + "/update";
        s_strUpdateCachePath = p + "/updatecache";
        s_strBaseDataPath = p + "/basedata";
        s_strCachePath = p + "/cache";
        s_strLogPath = p + "/log";
        s_strScreenshotPath = p + "/screenshotPath";
        s_strTempABPath = p + "/abTmp";
    }

    /// <summary>Called by the soft restart; the folders stay as they are.</summary>
    public static void UnInit() { }

    public static string APP_STREAMING_ASSET_PATH => s_strAppStreamingAssetPath;
    public static string STREAMING_ASSETS_PATH => s_strStreamingAssetPath;
    public static string UNPACK_DATA_PATH => s_strUnpackPath;
    public static string UPDATE_DATA_PATH => s_strUpdatePath;
    public static string UPDATE_CACHE_PATH => s_strUpdateCachePath;
    public static string BASE_DATA_PATH => s_strBaseDataPath;
    public static string CACHE_PATH => s_strCachePath;
    public static string PATH_LOG_DATA => s_strLogPath;
    public static string PATH_SCREENSHOT_DATA => s_strScreenshotPath;
    public static string TEMP_AB_PATH => s_strTempABPath;

    /// <summary>
    /// Looked up on each access, so a change of the record in force shows in the next address read.
    /// </summary>
    private static ServiceSettings Hosts => ConfigData.Current.Services;
    /// <summary>
    /// TEST and INNER both count as not live and take the test branches below.
    /// </summary>
    private static bool Live => Config.Release == ReleaseType.RELEASE;

    /// <summary>Version service, first choice (format text with four placeholders).</summary>
    public static string URL_UPDATE_VERSION_URL
    {
        get
        {
            var h = Hosts;
            var zone = Config.PkgZoneType;
            // When live, SEA and EA use VersionHostA and the other zones VersionHostB; a live AR
            // build therefore meets VersionHostAR only as its second choice. Outside RELEASE, only
            // AR has a test host of its own.
            string host = Live
                ? (zone is PkgZoneType.Orvane_SEA or PkgZoneType.Orvane_EA ? h.VersionHostA : h.VersionHostB)
                : (zone == PkgZoneType.Orvane_AR ? h.TestVersionHostAR : h.TestVersionHost);
            return host + VersionQuery;
        }
    }

    /// <summary>Version service, second choice.</summary>
    public static string URL_UPDATE_VERSION_BAK_URL
    {
        get
        {
            var h = Hosts;
            bool ar = Config.PkgZoneType == PkgZoneType.Orvane_AR;
            // A non-live AR build gets TestVersionHostAR here too, the same as its first choice.
            string host = Live ? (ar ? h.VersionHostAR : h.VersionHostBak) : (ar ? h.TestVersionHostAR : h.TestVersionHostBak);
            return host + VersionQuery;
        }
    }

    public static string CHAT_REPORT_URL => Live ? Hosts.ChatReportHost : Hosts.TestChatReportHost;

    public static string CDNExpansionURL => Live ? Hosts.UpdateHost + "hd_res/obb/" : Hosts.TestUpdateHost + "orvane/hd_res_TEST/obb/";

    /// <summary>
    /// Outside RELEASE this returns the first address again.
    /// </summary>
    public static string CDNExpansionBakURL => Live ? Hosts.UpdateBakHost + "hd_res/obb/" : CDNExpansionURL;

    public static string RemoteResURL =>
        Live ? Hosts.UpdateHost + "updatePackage/android/" : Hosts.TestUpdateHost + "orvane/updatePackage_TEST/android/";

    public static string RemoteResBakURL =>
        Hosts.UpdateBakHost + (Live ? "updatePackage/android/" : "updatePackage_TEST/android/");

    public static string UnitGameNoticeURL => (Live ? Hosts.SupportHost : Hosts.TestNoticeHost) + "notice/get";

    /// <summary>
    /// The three placeholders are left for the caller to fill.
    /// </summary>
    public static string UnitQuestionnaireURL =>
        (Live ? Hosts.QuestionnaireHost : Hosts.QuestionnaireBetaHost) + "activity/list/orvane/{0}/{1}/{2}";

    public static string PROTO_URL => PolicySite + "/policy";

    public static string TERMS_URL => PolicySite + "/terms";

    /// <summary>
    /// Chosen by distribution channel alone, so test and release builds of one channel use the same
    /// site. A channel without its own case falls to PolicySite.
    /// </summary>
    private static string PolicySite => Config.PkgChannel switch
    {
        PkgChannel.EASTASIA => Hosts.PolicySiteEastAsia,
        PkgChannel.LUMBRA => Hosts.PolicySiteLumbra,
        _ => Hosts.PolicySite,
    };
}
