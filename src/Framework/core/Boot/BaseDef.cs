using Vantor.Engine;

namespace Vantor;

/// <summary>Colour types of the text widgets; they index <see cref="BaseDef.ColorDef"/>.</summary>
public enum TextFontColor
{
    None = 0,
    HighWhite = 1,
    ChooseGray = 2,
    NormalWhite = 3,
    NormalGray = 4,
    NormalYellow = 5,
    NormalRed = 6,
    NormalGreen = 7,
    Black = 8,
    Blue = 9,
    purple = 10,
    orange = 11,
    brown = 12,
    DarkOrange = 13,
}

/// <summary>Named constants shared by the subsystems.</summary>
public static class BaseDef
{
    // Bundle files.
    public const string MANIFEST_NAME = "data";
    public const string AB_SUFFIX = "vantor3d";
    public const string DotABSUFFIX = ".vantor3d";
    public const string DownloadSuffix = ".temp";
    public const string PatchSuffix = ".patch";
    /// <summary>Byte offset at which a bundle file is opened.</summary>
    public static readonly ulong AB_ENCRYPT_OFFSET = 8;
    public static readonly string MD5_FILENAME = "md5";
    public static readonly string LUA_MD5 = "luamd5";
    public static readonly string ABListFileName = "ablist";
    public static readonly string UnpackABListFileName = "unpackablist";
    public static readonly string UnpackMiniABListFileName = "unpackablist_mini";
    public static readonly string RemoteABListFileName = "remoteablist";
    public const string HDRES_VERSION_FILE = "dynres_version";

    // Media.
    public const string MUSIC_SUFFIX = "ogg";
    public const string SOUND_SUFFIX = "ogg";
    public const string FONT_SUFFIX = "ttf";

    // Scripts.
    public const string LUA_PATH = "Lua";
    public const string PROTOCOL_PATH = "Lua/game/protocol";
    public const string LUAJIT_DIR = "luajit";
    /// <summary>Folder of the binding layer's own scripts in the source layout.</summary>
    public const string BIND_PATH = "Lua/bind";
    public const string LUA_PACKAGE = "luaout";
    public const string BIND_PACKAGE = "bindout";
    public const string LUA_PACKAGE_LANGUAGE_FLAG = "lan_";

    // Atlases.
    public const string AtlasTpPaddingPath = "ui/atlas_tp_padding";
    public const string AtlasTpPadding = "atlas_tp_padding";
    public const string AtlasTPHead = "ui/atlas_tp/";
    public static readonly string DynAtlasPath = "ui/dynatlasdata";
    public static readonly string DynAtlasData = "dynatlasdata";
    public static readonly string AtlasEmojiPath = "ui/atlas_tp/emoji";
    public static readonly List<string> DynamicAtlasPath = new();
    public static readonly Dictionary<string, bool> DynamicTPPath = new() { ["dressup_castle"] = true, ["castle_sss"] = true };

    // Preference keys.
    public const string KEY_LANGUAGE = "KEY_LANGUAGE";
    public const string KEY_MUSIC_VOLUME = "__KEY_MUSIC_VOLUME";
    public const string KEY_SOUND_VOLUME = "__KEY_SOUND_VOLUME";
    public const string KEY_LOG_ENABLE = "__LOG_ENABLE__";
    public const string KEY_LOG_FILE = "__LOG_FILE__";
    public const string KEY_CONFIRM_PROTOCOL = "__CONFIRM_PROTOCOL__";
    public static readonly string KEY_UNPACK_APK_VERSION = "__UNPACK_APK_VERSION__";
    public static readonly string KEY_APK_BUILD_NO = "__APK_BUILD_NO__";
    public static readonly string KEY_APP_CURRENT_VERSION = "__APP_CURRENT_VERSION__";
    public static readonly string KEY_CACHE_HOTFIX_VERSION = "__CACHE_HOTFIX_VERSION__";

    // UI design.
    public const int UI_WIDTH = 640;
    public const int UI_HEIGHT = 1136;
    public const float MIN_RATIO = 1.775f;
    public const float DEFAULT_RATIO = 1.775f;
    public const float MAX_RATIO = 2.02f;
    public const int IPHONEX_BORDER = 54;

    // Press timings, seconds.
    public const float LONG_PRESS_TIME = 0.6f;
    public const float PRESS_HOLD_INTERVAL = 0.2f;
    public const float CLICK_INTERVAL = 0.1f;

    // Sizes.
    public const long AUTO_DOWNLOAD_SIZE = 10485760;
    /// <summary>Disk-space checks ask for this many times the size concerned.</summary>
    public const float BUNDLE_NEEDSIZE_MAGNIFY = 2.0f;
    /// <summary>
    /// The largest file the client writes: the md5 list's sizes are 32-bit, so no bundle, patch
    /// base or download is larger. It bounds what has no size of its own in a record (a patch base).
    /// </summary>
    public const long MAX_FILE_SIZE = int.MaxValue;
    /// <summary>
    /// The largest md5 list accepted: a record is well under 200 bytes, so this holds far more
    /// bundles than any game ships; a list that unpacks to more is refused.
    /// </summary>
    public const long MAX_MD5_LIST_SIZE = 32L << 20;

    // Build settings (from the build record; see <see cref="ConfigData"/>).
    /// <summary>The application's numeric id carried by the web requests.</summary>
    public static int APP_ID => ConfigData.Current.Services.AppId;
    /// <summary>Signing key of game-notice requests.</summary>
    public static string VERSION_MD5_KEY => ConfigData.Current.Secrets.VERSION_MD5_KEY;
    /// <summary>Signing key of chat reports.</summary>
    public static string CHATREPORT_KEY => ConfigData.Current.Secrets.CHATREPORT_KEY;
    /// <summary>Salt of the server-list signature.</summary>
    public static string SERVERLIST_MD5_KEY => ConfigData.Current.Secrets.SERVERLIST_MD5_KEY;

    /// <summary>Text colours indexed by <see cref="TextFontColor"/>.</summary>
    public static readonly Color[] ColorDef =
    {
        new(1f, 1f, 1f),
        new(0.969f, 0.969f, 0.929f),
        new(0.65f, 0.65f, 0.584f),
        new(0.898f, 0.89f, 0.847f),
        new(0.784f, 0.733f, 0.627f),
        new(1f, 0.914f, 0.6f),
        new(0.922f, 0.286f, 0.274f),
        new(0.451f, 0.898f, 0.451f),
        new(0.004f, 0.004f, 0.004f),
        new(0.449f, 0.746f, 0.895f),
        new(0.746f, 0.449f, 0.895f),
        new(0.895f, 0.719f, 0.359f),
        new(0.251f, 0.184f, 0.145f),
        new(0.941f, 0.513f, 0.192f),
    };

    /// <summary>The packaged bundle list of the reduced or the full package.</summary>
    public static string GetUnpackAbListFileName(bool isMiniPkg) => isMiniPkg ? UnpackMiniABListFileName : UnpackABListFileName;
}
