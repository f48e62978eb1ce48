using System.Globalization;
using System.Text.Json.Nodes;
using Vantor.Engine;

namespace Vantor;

/// <summary>One host message that becomes a script event: its name, the event id and whether the text goes along.</summary>
public readonly record struct HostMessageEvent(string Message, LuaEventDefine Id, bool PassesText)
{
    /// <summary>The voice-message replies (351 to 356), whose text the developer test view shows.</summary>
    public bool IsVoiceReply => Id is >= LuaEventDefine.MSGVOICE_RECORD_ON_PROGRESS and <= LuaEventDefine.MSGVOICE_PLAY_STOP;
}

/// <summary>
/// Receiver of the host application's messages, on the scene object "SDKMsgHandler" that the
/// platform-services module creates. Messages arrive on the main thread between frames, one at a
/// time. Five of the 44 names mark the host ready or drive the expansion-file download; the
/// other 39 become script events (<see cref="EventTable"/>), carrying the host's text unchanged or
/// nothing. The receiver catches nothing: an error ends the handling of that one message, the
/// engine's message dispatch logs it, and later messages are handled as usual.
/// </summary>
public sealed class SDKMsgHandler : Component, IHostMessageReceiver
{
    /// <summary>The host messages that become script events, in event-id order. The names are matched exactly.</summary>
    public static readonly IReadOnlyList<HostMessageEvent> EventTable = new HostMessageEvent[]
    {
        new("LoginNotification", LuaEventDefine.CHANNEL_LOGIN, true),
        new("ReLoginNotification", LuaEventDefine.CHANNEL_RELOGIN, false),
        new("UpdateUserRoleNotification", LuaEventDefine.CHANNEL_REPORT_USER_ROLE, true),
        new("CommunityUnreadMsgNotification", LuaEventDefine.COMMUNITY_UNREAD_MSG, true),
        new("FAQUnreadMsgNotification", LuaEventDefine.FAQ_UNREAD_MSG, true),
        new("LoginInfoChangeNot", LuaEventDefine.CHANNEL_INFO_CHANGE, true),
        new("PaySuccessNotification", LuaEventDefine.CHANNEL_PAY_SUCCESS, true),
        new("PayCancelNotification", LuaEventDefine.CHANNEL_PAY_CANCEL, true),
        new("PayFailNotification", LuaEventDefine.CHANNEL_PAY_FAIL, true),
        new("ProductListNotification", LuaEventDefine.CHANNEL_PRODUCT_LIST, true),
        new("PayClosedNotification", LuaEventDefine.CHANNEL_PAY_CLOSED, true),
        new("SubscriptionListNotification", LuaEventDefine.CHANNEL_SUB_LIST, true),
        new("PushBackNotification", LuaEventDefine.PUSH_BACK_NOTIFICATION, true),
        new("AccountBindFinish", LuaEventDefine.ACCOUNT_BIND_FINISH, false),
        new("SetGameMuiscNotification", LuaEventDefine.SET_GAME_MUSIC_NOTIFICATION, true),
        new("MsgVoiceRecordOnProgress", LuaEventDefine.MSGVOICE_RECORD_ON_PROGRESS, true),
        new("MsgVoiceRecordStop", LuaEventDefine.MSGVOICE_RECORD_STOP, true),
        new("MsgVoiceUploadEnd", LuaEventDefine.MSGVOICE_UPLOAD_END, true),
        new("MsgVoiceDownloadEnd", LuaEventDefine.MSGVOICE_DOWNLOAD_END, true),
        new("MsgVoicePlayOnProgress", LuaEventDefine.MSGVOICE_PLAY_ON_PROGRESS, true),
        new("MsgVoicePlayStop", LuaEventDefine.MSGVOICE_PLAY_STOP, true),
        new("ChooseAvatarNotification", LuaEventDefine.CHOOSE_AVATAR_FINISH, true),
        new("ReportAvatarNotification", LuaEventDefine.REPORT_AVATAR_FINISH, true),
        new("CaptureAvatarNotification", LuaEventDefine.CAPTURE_AVATAR_FINISH, true),
        new("GetAvatarUrlNotification", LuaEventDefine.GET_ACATAR_URL_FINISH, true),
        new("GetAvatarLastInfoNotification", LuaEventDefine.GET_AVATAR_LAST_INFO_FINISH, true),
        new("ShareLinkContentNotification", LuaEventDefine.SHARE_LINK_CONTENT_RSP, true),
        new("AcceptPolicyTerms", LuaEventDefine.ACCEPT_POLICY_TERMS, true),
        new("RefusePolicyTerms", LuaEventDefine.REFUSE_POLICY_TERMS, true),
        new("SharePhotoContentNotification", LuaEventDefine.SHARE_PHOTO_CONTENT_RSP, true),
        new("AdvertInitSucNotification", LuaEventDefine.ADEVRT_INIT, true),
        new("AdvertEndNotification", LuaEventDefine.ADEVRT_END, true),
        new("AdvertShowFailNotification", LuaEventDefine.ADEVRT_SHOW_FAIL, true),
        new("AdvertShowEnterNotification", LuaEventDefine.ADEVRT_SHOW_ENTER, true),
        new("AdvertShowExitNotification", LuaEventDefine.ADEVRT_SHOW_EXIT, true),
        new("AdvertPreloadSucNotification", LuaEventDefine.ADEVRT_PRELOAD_SUC, true),
        new("AdvertPreloadFailNotification", LuaEventDefine.ADEVRT_PRELOAD_FAIL, true),
        new("AdvertCheckConsentNotification", LuaEventDefine.ADVERT_CHECK_CONSENT, true),
        new("AdvertisingStrategyNtf", LuaEventDefine.ADVERTISING_STRATEGY_NTF, true),
    };

    /// <summary>The messages handled here rather than as script events.</summary>
    public static readonly IReadOnlyList<string> ServiceMessages = new[]
    {
        "InitSdkNotification", "ExpansionDownStart", "ExpansionDownCompleted", "ExpansionDownFailed", "ExpansionDownProcess",
    };

    private static readonly Dictionary<string, HostMessageEvent> s_events = EventTable.ToDictionary(e => e.Message, StringComparer.Ordinal);


    /// <summary>Handles one message by name; false for a name this receiver does not define.</summary>
    public bool OnHostMessage(string method, string? msg)
    {
        switch (method)
        {
            case "InitSdkNotification": InitSdkNotification(msg); return true;
            case "ExpansionDownStart": ExpansionDownStart(msg); return true;
            case "ExpansionDownCompleted": ExpansionDownCompleted(msg); return true;
            case "ExpansionDownFailed": ExpansionDownFailed(msg); return true;
            case "ExpansionDownProcess": ExpansionDownProcess(msg); return true;
        }
        if (!s_events.TryGetValue(method, out var e)) return false;
        Fire(e, msg);
        return true;
    }

    private static void Fire(in HostMessageEvent e, string? msg)
    {
        // Kept as the test view's last reply first; that makes the view, closed, on first use.
        if (e.IsVoiceReply) SDKTestView.Instance.msgReturn = msg ?? "";
        if (e.PassesText) LuaEventMgr.Instance.CallFunc(e.Id, msg);
        else LuaEventMgr.Instance.CallFunc(e.Id);
    }

    /// <summary>The host's services are ready; the text is ignored and no script event fires.</summary>
    public void InitSdkNotification(string? msg) => SDKModule.IsSDKInit = true;

    public void ExpansionDownStart(string? msg) => DownloadExpansion.Instance.OnExpansionDownStart();

    public void ExpansionDownCompleted(string? msg) => DownloadExpansion.Instance.OnExpansionDownComplete();

    public void ExpansionDownFailed(string? msg) => DownloadExpansion.Instance.OnExpansionDownFail(msg);

    /// <summary>
    /// Progress of the store download as a JSON object with the integers "total" and "current"
    /// (a missing or non-integer member reads as 0). Text that is not a JSON object reports nothing;
    /// malformed JSON raises an error.
    /// </summary>
    public void ExpansionDownProcess(string? msg)
    {
        if (string.IsNullOrEmpty(msg) || JsonNode.Parse(msg) is not JsonObject o) return;
        DownloadExpansion.Instance.OnExpansionDownProgress(ReadInt(o, "total"), ReadInt(o, "current"));
    }

    private static int ReadInt(JsonObject o, string key)
    {
        if (o[key] is not JsonValue v) return 0;
        string text = v.GetValueKind() == System.Text.Json.JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString();
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }
}
