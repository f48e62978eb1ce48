namespace Vantor;

/// <summary>
/// The numbered start-up and update funnel steps. Each is reported to the host's analytics as a
/// log event named by its number in decimal text (see <see cref="LuaSDKHelper.ReportFrameEvent"/>
/// and its siblings). Values beginning with 1 are steps reached; values beginning with 2 are
/// failures, warnings and refusals (<see cref="SDKEventIDs.IsFailure"/>). Most have nine digits,
/// three have seven.
/// </summary>
public enum SDKEventID
{
    GAME_LAUNCH = 101000300,
    CLICK_LEFTTOP_GM = 1010011,
    START_DOWNLOAD_EXPANSION = 101000500,
    TIP_DATA_DOWNLOAD_EXPANSION = 101000600,
    DOWNLOAD_EXPANSION_PER20M = 1010023,
    DOWNLOAD_EXPANSION_FAIL = 201000700,
    DOWNLOAD_EXPANSION_COMPLETE = 101000800,
    RETRY_DOWNLOAD_EXPANSION = 101000900,
    CLEAR_EXPIRE_DATA = 101001000,
    START_UNPACK_LZMA_PKG = 101001100,
    START_UNPACK_LZ4_PKG = 1010070,
    UNPACK_PKG_SUCC = 101001400,
    LACK_STORAGE_TIPS = 201001500,
    UNPACK_PKG_FAIL = 201001200,
    RETRY_UNPACK_PKG = 101001300,
    DOWNLOAD_VERSION_INFO = 101001600,
    DOWNLOAD_VERSION_FAIL = 201001800,
    USE_BAK_VERSION_URL = 101002000,
    DOWNLOAD_VERSION_INFO_COMP = 101001700,
    NOT_NEED_UPDATE = 101002100,
    NEED_FORCE_UPDATE = 101002200,
    HAVE_TIPS_VERSION = 101002300,
    FORCE_UPDATE_JUMP_APPSTORE = 101002400,
    SKIP_TIPS_VERSION = 101002500,
    NEED_HOT_UPDATE = 101002600,
    DOWNLOAD_MD5_COMP = 101002700,
    DOWNLOAD_MD5_FAIL = 201002900,
    USE_BAK_DOWNLOAD_URL = 101002800,
    DOWNLOAD_MD5_SUCC = 101003100,
    DOWNLOAD_PATCH_WIFI = 101003200,
    DOWNLOAD_PATCH_DATA_TIPS = 101003300,
    DOWNLOAD_PATCH_DATA = 101003400,
    DOWNED_ABTMP_FILE_ERR = 201003410,
    DOWNEDFILE_HAVE_TEMP = 201003420,
    TEMP_FILE_SIZE_ABNORMAL = 201003430,
    DOWNLOAD_PATCH_FAIL = 201003500,
    DOWNLOAD_PATCH_SUCC = 101003600,
    RETRY_DOWNLOAD_VERSION = 101001900,
    RETRY_DOWNLOAD_MD5 = 101003000,
    RETRY_DOWNLOAD_PATCH = 101003700,
    CHANGE_DOWNLOAD_URL = 101003800,
    DOWNLOAD_REMOTE_FAIL = 201003600,
    UPDATE_LUAUPDATE_FAIL = 201003700,
    UNPACK_PATCH_FAIL = 201004000,
    MERGE_PATCH_FAIL = 201005000,
    FRAMEWORK_START = 101004200,
    FRAMEWORK_INITED = 101004400,
    LUA_VIRTUAL_LAUNCH = 101004600,
    OPEN_PROTOCOL = 101000400,
    DISAGREE_PROTOCOL = 201004500,
    LOAD_LUA_PACKAGE = 101004300,
    LUA_MAIN_PROCE_LAUNCH = 101004700,
}

/// <summary>Reading the kind of a funnel id from its leading digit.</summary>
public static class SDKEventIDs
{
    /// <summary>The leading decimal digit of a positive id (0 for zero or a negative value).</summary>
    public static int LeadingDigit(int id)
    {
        if (id <= 0) return 0;
        while (id >= 10) id /= 10;
        return id;
    }

    /// <summary>True for a step reached (the id begins with 1).</summary>
    public static bool IsStep(this SDKEventID id) => LeadingDigit((int)id) == 1;

    /// <summary>True for a failure, warning or refusal (the id begins with 2).</summary>
    public static bool IsFailure(this SDKEventID id) => LeadingDigit((int)id) == 2;
}
