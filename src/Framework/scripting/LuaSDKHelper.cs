namespace Vantor;

/// <summary>Script-facing forwards to the host platform (through <see cref="SDKModule"/>).</summary>
public sealed class LuaSDKHelper
{
    /// <summary>Whether the host has reported its SDK initialised.</summary>
    public static bool IsSdkInitialised => SDKModule.IsSDKInit;

    /// <summary>Last review state handed to the host.</summary>
    public static bool IsGameReviewing { get; private set; }

    /// <summary>The host application's meta-data value for a key ("" when it has none).</summary>
    public static string GetMetaData(string key) => SDKModule.Instance.GetMetaData(key) ?? "";

    /// <summary>Tells the host whether the build is under store review.</summary>
    public static void SetGameReviewing(bool reviewing)
    {
        IsGameReviewing = reviewing;
        SDKModule.Instance.SetGameReviewing(reviewing);
    }

    /// <summary>Hands version, device id and graphics facts to the host's analytics once its SDK is up.</summary>
    public static void SetTVXParam_RawInfo()
    {
        if (!SDKModule.IsSDKInit) return;
        var sdk = SDKModule.Instance;
        sdk.SetTVXParam(Config.Version, "0", Config.DeviceID, "0", "0");
        sdk.AddTVXFixedParam("gl_renderer", Config.graphicsDeviceType);
        sdk.AddTVXFixedParam("gl_version", Config.graphicsDeviceVendor + ":" + Config.graphicsDeviceVersion);
        sdk.AddTVXFixedParam("gl_vendor", Config.graphicsShaderLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Reports a named event to the host; an empty message becomes {"result":"0"}.</summary>
    public static void ReportLogEvent(string name, string? msg)
    {
        if (string.IsNullOrEmpty(msg)) msg = "{\"result\":\"0\"}";
        SDKModule.Instance.ReportLogEvent(name, msg);
    }

    /// <summary>Reports a funnel step by its number, without a message.</summary>
    public static void ReportFrameEvent(SDKEventID id) => ReportLogEvent(((int)id).ToString(System.Globalization.CultureInfo.InvariantCulture), null);

    /// <summary>Reports a funnel step with {"time": time}; a time that is not a finite number is sent as 0, so the text stays JSON.</summary>
    public static void ReportTimeEvent(SDKEventID id, float time) =>
        ReportLogEvent(((int)id).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "{\"time\":" + (float.IsFinite(time) ? time : 0f).ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "}");

    /// <summary>Reports a funnel step with {"msg": text}.</summary>
    public static void ReportMsgEvent(SDKEventID id, string? msg) =>
        ReportLogEvent(((int)id).ToString(System.Globalization.CultureInfo.InvariantCulture), JsonText.Member("msg", msg ?? ""));

    /// <summary>Reports a failure step with {"error": text} ("NoMsg" when the text is empty).</summary>
    public static void ReportErrorEvent(SDKEventID id, string? errMsg) =>
        ReportLogEvent(((int)id).ToString(System.Globalization.CultureInfo.InvariantCulture),
            JsonText.Member("error", string.IsNullOrEmpty(errMsg) ? "NoMsg" : errMsg));

    /// <summary>Schedules a local notification with the message at that (local) time, daily when <paramref name="isRepeat"/>.</summary>
    public static void AddPush(string? message, DateTime dt, bool isRepeat) => NotificationHelper.Instance.AddNotification(message, dt, isRepeat);

    /// <summary>Cancels every local notification scheduled so far.</summary>
    public static void ClearNotification() => NotificationHelper.Instance.ClearNotification();

    /// <summary>Opens or closes the developer window of the platform operations.</summary>
    public static void OpenOrCloseSDKTest() => SDKTestView.Instance.OpenOrClose();

    /// <summary>Opens the privacy-policy page in the host.</summary>
    public static void OpenUserProto() => SDKModule.Instance.OpenSDKLink(PathDef.PROTO_URL);

    /// <summary>Opens the terms-of-service page in the host.</summary>
    public static void OpenUserProtoOfTerms() => SDKModule.Instance.OpenSDKLink(PathDef.TERMS_URL);
}
