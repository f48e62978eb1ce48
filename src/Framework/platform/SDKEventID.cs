namespace Vantor;

/// <summary>
/// Numbered start-up funnel steps reported through the host bridge. Ids beginning with 1 are
/// steps reached, ids beginning with 2 failures. These are the steps of the boot and the
/// framework start.
/// </summary>
public enum SDKEventID
{
    GAME_LAUNCH = 101000300,
    FRAMEWORK_START = 101004200,
    LOAD_LUA_PACKAGE = 101004300,
    FRAMEWORK_INITED = 101004400,
    LUA_VIRTUAL_LAUNCH = 101004600,
    LUA_MAIN_PROCE_LAUNCH = 101004700,
    /// <summary>The in-game download switched to the other update address (every tenth switch from the first).</summary>
    USE_BAK_DOWNLOAD_URL = 101002800,
    /// <summary>An in-game remote bundle download failed (reported until the address is switched).</summary>
    DOWNLOAD_REMOTE_FAIL = 201003600,
}
