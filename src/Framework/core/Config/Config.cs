/*
 * Gives the client one place to read its settings: static members forward to the build record or
 * hold device facts, and instance members hold state that changes during a run. Init loads the
 * record if none was given, publishes Instance, copies screen and device values and then picks the
 * language. From then on the static views and the instance resolve to the same record through
 * ConfigData.Current. The setters of Version, LogEnable and HaveConfirmProtocol write through to
 * Preferences, while Language changes memory alone. InitLogEnable is a separate step that Init
 * does not call.
 */
using System.Globalization;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The configuration of the running client: the build record, device facts read at boot and
/// run-time state kept in preferences. The boot object owns it and calls <see cref="Init"/>
/// while it is created; everything else reads <see cref="Instance"/> or the statics.
/// </summary>
public sealed class Config
{
    /// <summary>
    /// Set by Init and cleared on an engine reset. While it is null, IsDeveloper answers true and
    /// ConfigData.Current falls back to the package's record.
    /// </summary>
    public static Config? Instance;

    /// <summary>The build record; <see cref="Init"/> reads the package's when none was given.</summary>
    public ConfigData? configdata;

    // Scene references, filled by the boot scene.
    public Camera? MainCamera;
    public Transform? Root;
    public Canvas? MainUI;
    public CanvasScaler? MainCanvasScaler;
    public RectTransform? UIRoot;
    public Transform? AudioRoot;
    public Camera? UICamera;
    public Transform? CacheRoot;
    public Transform? UIBlurRoot;
    public RawImage? BlurRawImg;

    public bool UseAssetBundle;
    public bool UseTexturePacker = true;
    public bool UseReloadLua;
    public bool UseLuaJit;
    /// <summary>Seconds an unreferenced bundle stays loaded.</summary>
    public float AssetCacheTime = 60;

    public string m_strLanguage = "";
    public bool IsRTL;
    public bool IsRTLLan;
    public bool ForceRTL;
    public int FontSizeOffset;

    public const bool DATA_COMPRESS = true;

    /// <summary>
    /// Null here means not looked up yet; PkgSubChannel and Version fill these two fields on first
    /// read.
    /// </summary>
    public static string? pkgSubChannel;
    public static string? ms_version;
    public static bool IsCDNExpansion;

    public static string DeviceModel = "";
    public static string SystemVersion = "";
    public static string UserId = "";
    public static string DeviceID = "";
    /// <summary>System memory in MB.</summary>
    public static int SystemMemorySize;
    /// <summary>
    /// The graphics facts stay empty until Init copies them, so a test such as IsOpenGlES2 answers
    /// false before that.
    /// </summary>
    public static string graphicsDeviceType = "";
    public static string graphicsDeviceName = "";
    public static string graphicsDeviceVersion = "";
    public static string graphicsDeviceVendor = "";
    public static int graphicsShaderLevel;

    public const PlatformType Platform = PlatformType.Android;
    public const string PlatformName = "android";
    public const string UpdatePlatformName = "android";

    public static string? m_DBPath;

    public float defaultRatio;
    public int width;
    public int height;
    public float matchWidthOrHeight;
    public bool m_logEnable;
    public bool m_isSubmit;
    public bool IsLatestVersion;
    /// <summary>
    /// Empty means no address was set; the UpdateUrl and UpdateUrlBak getters then derive one and
    /// keep it here.
    /// </summary>
    public string m_strUpdateUrl = "";
    public string m_strUpdateUrlBak = "";
    public string ClientIP = "";
    public string ClientCountry = "";
    public bool m_haveConfirmProtoco;

    /// <summary>
    /// A static constructor runs once per process, so the reset handler is subscribed a single time
    /// however many Config objects are made.
    /// </summary>
    static Config() => EngineLoop.Resetting += ResetStatics;

    /// <summary>Drops the process-wide state (a fresh engine start).</summary>
    private static void ResetStatics()
    {
        // Nulling the lazy caches as well as Instance makes the next engine start read
        // sub-channel, version and database path again instead of keeping the previous run's
        // values.
        Instance = null;
        pkgSubChannel = null; ms_version = null; m_DBPath = null; IsCDNExpansion = false;
        DeviceModel = SystemVersion = UserId = DeviceID = "";
        graphicsDeviceType = graphicsDeviceName = graphicsDeviceVersion = graphicsDeviceVendor = "";
        SystemMemorySize = 0; graphicsShaderLevel = 0;
    }

    /// <summary>
    /// Looked up on each access and not cached, so the static views switch to the instance's record
    /// as soon as Init publishes it.
    /// </summary>
    private static ConfigData Data => ConfigData.Current;

    // ---- static views of the build record ----

    public static ReleaseType Release => Data.Release;
    public static string BundleId => Data.BundleId;
    public static PkgChannel PkgChannel => Data.PkgChannel;
    public static PayChannel PayChannel => Data.PayChannel;
    public static int BuildNo => Data.BuildNo;
    public static bool RemoteRes => Data.RemoteRes;
    /// <summary>The version the package was built with.</summary>
    public static string RawVersion => Data.Version;
    public static int PkgChannelInt => (int)PkgChannel;
    public static int PayChannelInt => (int)PayChannel;
    public static bool IsEditor => false;

    /// <summary>The host's "CHANNEL" meta-data; "samsungapps" on DRAVIX when the host gives none.</summary>
    public static string PkgSubChannel
    {
        get
        {
            // An empty string from the host is cached like any other answer. A null one is
            // returned as "" but leaves the cache null, so the next read asks the host again.
            if (pkgSubChannel != null) return pkgSubChannel;
            var v = LuaSDKHelper.GetMetaData("CHANNEL");
            if (string.IsNullOrEmpty(v) && PkgChannel == PkgChannel.DRAVIX) v = "samsungapps";
            pkgSubChannel = v;
            return v ?? "";
        }
    }

    public static PkgZoneType PkgZoneType => ZoneOf(PkgChannel);

    public static string PkgZoneTypeStr => ZoneName(PkgZoneType);

    /// <summary>
    /// A channel without a case here is logged as an error and treated as Orvane, so a new channel
    /// needs its own case to land in another zone.
    /// </summary>
    internal static PkgZoneType ZoneOf(PkgChannel channel)
    {
        switch (channel)
        {
            case PkgChannel.APPLE: case PkgChannel.GOOGLE: case PkgChannel.HUAWEI: case PkgChannel.DRAVIX: return PkgZoneType.Orvane;
            case PkgChannel.THIRD: case PkgChannel.LUMBRA: return PkgZoneType.Orvane_SEA;
            case PkgChannel.EASTASIA: case PkgChannel.FAKE: return PkgZoneType.Orvane_EA;
            case PkgChannel.AR: return PkgZoneType.Orvane_AR;
            default:
                Debugger.LogError("未定义渠道{0}对应的大区", channel.ToString());
                return PkgZoneType.Orvane;
        }
    }

    internal static string ZoneName(PkgZoneType zone)
    {
        switch (zone)
        {
            case PkgZoneType.Orvane: return "orvane";
            case PkgZoneType.Orvane_SEA: return "orvane_sea";
            case PkgZoneType.Orvane_EA: return "orvane_ea";
            case PkgZoneType.Orvane_AR: return "orvane_ar";
            default:
                Debugger.LogError("未定义大区对应的字符串 {0}", zone.ToString());
                return "orvane";
        }
    }

    /// <summary>The store page a forced package update sends the user to.</summary>
    public static string APP_STORE_URL
    {
        get
        {
            var s = Data.Services;
            // Tested before the channel, so a TEST build, or a read before Init, gets the
            // developer site whatever its channel is.
            if (IsDeveloper()) return s.DeveloperSite;
            switch (PkgChannel)
            {
                case PkgChannel.HUAWEI: return s.StoreHuawei;
                case PkgChannel.THIRD: case PkgChannel.LUMBRA: case PkgChannel.EASTASIA: case PkgChannel.FAKE: case PkgChannel.AR:
                    // The table is keyed by the enum member's name, for example "THIRD"; a channel
                    // with no entry falls back to the main store page.
                    return s.StoreEditions.TryGetValue(PkgChannel.ToString(), out var url) ? url : s.StoreMain;
                case PkgChannel.DRAVIX:
                    // A DRAVIX build whose sub-channel is neither of these two gets an empty
                    // address, so callers must cope with "".
                    return PkgSubChannel switch { "samsungapps" => s.StoreSamsung, "amazon" => s.StoreAmazon, _ => "" };
                default: return s.StoreMain;
            }
        }
    }

    /// <summary>The installed content version: the saved one, else the package's.</summary>
    public static string Version
    {
        get => ms_version ??= Preferences.GetString(BaseDef.KEY_APP_CURRENT_VERSION, RawVersion);
        set
        {
            // The cached copy is replaced along with the saved one; otherwise the getter would
            // keep answering the old version until a reset.
            ms_version = value;
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "给Version赋值，value:{0}", value));
            Preferences.SetString(BaseDef.KEY_APP_CURRENT_VERSION, value);
            Preferences.Save();
        }
    }

    /// <summary>The database folder (persistent data + "/db"), built once.</summary>
    public static string DB_PATH => m_DBPath ??= Application.PersistentDataPath + "/db";

    /// <summary>True while no configuration exists yet or the build is a test build.</summary>
    public static bool IsDeveloper() => Instance == null || Release == ReleaseType.TEST;

    public static bool IsRelease() => Release == ReleaseType.RELEASE;

    // ---- instance views ----

    private ConfigData Own => configdata ?? ConfigData.Current;

    /// <summary>
    /// Own prefers this object's record over the running one, so these views also work on an
    /// instance whose Init has not run.
    /// </summary>
    public string GameName => Own.GameName;
    public bool CheckUpdate => Own.CheckUpdate;
    public bool MiniPkg => Own.MiniPkg;
    public bool UseLuaFullPath => false;
    public bool IsOpenGlES2 => graphicsDeviceType == "OpenGLES2";

    /// <summary>The current language code. Setting it updates the right-to-left flags and the font offset; it is not saved.</summary>
    public string Language
    {
        get => m_strLanguage;
        set
        {
            value ??= "";
            // IsRTLLan tells whether the language itself is Arabic, while IsRTL also honours
            // ForceRTL. ForceRTL is read here alone, so changing it later has no effect on IsRTL
            // until Language is set again.
            IsRTLLan = value == LanguageHelper.GetLanguageNameFromType(LanguageType.Arabic);
            IsRTL = IsRTLLan || ForceRTL;
            m_strLanguage = value;
            bool cjkOrArabic = value == LanguageHelper.GetLanguageNameFromType(LanguageType.Chinese)
                || value == LanguageHelper.GetLanguageNameFromType(LanguageType.ChineseSimplified)
                || value == LanguageHelper.GetLanguageNameFromType(LanguageType.ChineseTraditional)
                || IsRTLLan;
            // Example: English with ForceRTL on gives IsRTL true, IsRTLLan false and an offset of
            // -2, because the offset follows the language and not the layout direction.
            FontSizeOffset = cjkOrArabic ? 0 : -2;
        }
    }

    public bool LogEnable
    {
        get => m_logEnable;
        set
        {
            // Saves the text that InitLogEnable parses at a later start. Debugger.UseLog is not
            // touched here, so the facade keeps its current setting until InitLogEnable runs.
            m_logEnable = value;
            Preferences.SetString(BaseDef.KEY_LOG_ENABLE, value ? "True" : "False");
            Preferences.Save();
        }
    }

    public bool IsSubmit
    {
        get => m_isSubmit;
        // Forwards the state to the SDK but does not save it. Init resets the field directly,
        // which skips this call.
        set { m_isSubmit = value; LuaSDKHelper.SetGameReviewing(value); }
    }

    public string UpdateUrl
    {
        // The derived address is stored on first read. Assigning null or "" clears it, so the next
        // read derives it again.
        get => m_strUpdateUrl.Length > 0 ? m_strUpdateUrl : m_strUpdateUrl = RemoteFolder(PathDef.RemoteResURL);
        set => m_strUpdateUrl = value ?? "";
    }

    public string UpdateUrlBak
    {
        get => m_strUpdateUrlBak.Length > 0 ? m_strUpdateUrlBak : m_strUpdateUrlBak = RemoteFolder(PathDef.RemoteResBakURL);
        set => m_strUpdateUrlBak = value ?? "";
    }

    /// <summary>
    /// Uses the version the package was built with, not the updated content version, so installing
    /// new content does not move the folder. A version that yields no base part leaves just the
    /// base address and a slash.
    /// </summary>
    private static string RemoteFolder(string baseUrl) =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}/", baseUrl, CVersion.ToVersion(RawVersion)?.GetStrOfBase() ?? "");

    public bool HaveConfirmProtocol
    {
        get => m_haveConfirmProtoco;
        set
        {
            // Stored as 1 or 0; Init takes a value of exactly 1 as confirmed and a missing key as
            // not confirmed.
            m_haveConfirmProtoco = value;
            Preferences.SetInt(BaseDef.KEY_CONFIRM_PROTOCOL, value ? 1 : 0);
            Preferences.Save();
        }
    }

    public bool IsThai() => m_strLanguage == "th";

    /// <summary>Makes this the running configuration and reads the device facts and saved state.</summary>
    public void Init()
    {
        // The record is filled in before Instance is published, so code that finds an Instance
        // here also finds its record. A record assigned by the caller beforehand is kept.
        configdata ??= ConfigData.LoadFromPackage();
        Instance = this;
        // These lines write the fields and not the properties, so the start values neither
        // overwrite saved preferences nor reach the SDK.
        m_isSubmit = false;
        // Must be cleared before InitLanguage below, because the Language setter folds it into
        // IsRTL.
        ForceRTL = false;
        ClientIP = "0.0.0.0";
        m_logEnable = true;
        IsLatestVersion = true;
        EngineLog.Echo = true;

        width = Screen.Width;
        height = Screen.Height;
        defaultRatio = BaseDef.DEFAULT_RATIO;
        // The scene's scaler has to be assigned before Init for its value to be picked up; without
        // one the match is 0.
        matchWidthOrHeight = MainCanvasScaler != null ? MainCanvasScaler.MatchWidthOrHeight : 0;
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "ScreenWidth:{0}, ScreenHeight:{1}", width, height));

        DeviceModel = SystemInfo.DeviceModel;
        SystemVersion = SystemInfo.OperatingSystem;
        DeviceID = SystemInfo.DeviceUniqueIdentifier;
        SystemMemorySize = SystemInfo.SystemMemorySize;
        graphicsDeviceType = SystemInfo.GraphicsDeviceType;
        graphicsDeviceName = SystemInfo.GraphicsDeviceName;
        graphicsDeviceVersion = SystemInfo.GraphicsDeviceVersion;
        graphicsDeviceVendor = SystemInfo.GraphicsDeviceVendor;
        graphicsShaderLevel = SystemInfo.GraphicsShaderLevel;

        // Below 1200 MB, unreferenced bundles are kept for 10 seconds instead of 60; exactly 1200
        // MB keeps the default.
        if (SystemMemorySize < 1200) AssetCacheTime = 10;
        UseLuaJit = true;
        UseAssetBundle = true;
        m_haveConfirmProtoco = Preferences.GetInt(BaseDef.KEY_CONFIRM_PROTOCOL, 0) == 1;
        InitLanguage();
        LuaSDKHelper.SetTVXParam_RawInfo();
    }

    /// <summary>The saved language, else the device's (English when unsupported; Vietnamese on LUMBRA), saved.</summary>
    public void InitLanguage()
    {
        // Stays 0 when a saved language is used, so the log line at the end shows 0 for the device
        // code in that case.
        int sys = 0;
        if (Preferences.HasKey(BaseDef.KEY_LANGUAGE))
        {
            // The saved code is taken as it stands, without a check against LanguageType; the
            // device language and the LUMBRA rule do not apply.
            Language = Preferences.GetString(BaseDef.KEY_LANGUAGE);
        }
        else
        {
            sys = LuaHelper.GetSysLanguageCode();
            // A cast accepts any integer, so the code is checked first; an undefined one becomes
            // English.
            var type = Enum.IsDefined(typeof(LanguageType), sys) ? (LanguageType)sys : LanguageType.English;
            // Comes after the device lookup so that it overrides even a supported device language.
            if (Own.PkgChannel == PkgChannel.LUMBRA) type = LanguageType.Vietnamese;
            Language = LanguageHelper.GetLanguageNameFromType(type);
            LuaHelper.SetLanguage(m_strLanguage);
        }
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "1-----{0}, {1},{2}", (int)Own.Language, sys, m_strLanguage));
    }

    /// <summary>Reads the saved log switch (or stores the build's default) and applies it to the log facade.</summary>
    public void InitLogEnable()
    {
        // Any saved text other than "True", in whatever case, counts as off. With no saved value
        // the property setter is used, which stores the default: off for RELEASE, on otherwise.
        if (Preferences.HasKey(BaseDef.KEY_LOG_ENABLE))
            m_logEnable = string.Equals(Preferences.GetString(BaseDef.KEY_LOG_ENABLE), "True", StringComparison.OrdinalIgnoreCase);
        else
            LogEnable = !IsRelease();
        Debugger.Log("InitLogEnable：{0}", m_logEnable ? "True" : "False");
        // The saved switch matters in RELEASE builds alone: RELEASE with it off gives false, while
        // TEST with it off still gives true.
        Debugger.UseLog = !IsRelease() || m_logEnable;
    }
}
