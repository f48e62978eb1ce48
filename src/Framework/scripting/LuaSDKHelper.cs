namespace Vantor;

/// <summary>
/// Script-facing forwards to the host platform. Until a host bridge is attached the host
/// answers nothing: no meta-data, no SDK initialised, review state kept locally.
/// </summary>
public static class LuaSDKHelper
{
    /// <summary>Whether the host has reported its SDK initialised.</summary>
    public static bool IsSdkInitialised { get; internal set; }

    /// <summary>Last review state handed to the host.</summary>
    public static bool IsGameReviewing { get; private set; }

    /// <summary>The host application's meta-data value for a key ("" when it has none).</summary>
    public static string GetMetaData(string key) => "";

    /// <summary>Tells the host whether the build is under store review.</summary>
    public static void SetGameReviewing(bool reviewing) => IsGameReviewing = reviewing;

    /// <summary>Hands version, device id and graphics facts to the host's analytics once its SDK is up.</summary>
    public static void SetTVXParam_RawInfo()
    {
        // Nothing to hand over while no host SDK has reported in.
    }
}
