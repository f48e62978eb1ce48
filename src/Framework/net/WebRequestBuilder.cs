using System.Globalization;
using System.Text;

namespace Vantor;

/// <summary>
/// The bodies and signatures of the web-service requests: game notice, chat report, questionnaire
/// and server list. Pure text work on the caller's thread; <see cref="WebModule"/> posts what is
/// built here. Signing keys are read from the build settings and never logged.
/// </summary>
public static class WebRequestBuilder
{
    private static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

    /// <summary>The request data of a notice: "channel" (only when not empty), "lang", "server", "type", "zone".</summary>
    public static string NoticeData(string lang, int type, int zone, int server, string? channel)
    {
        var server_ = server.ToString(s_inv);
        var type_ = type.ToString(s_inv);
        var zone_ = zone.ToString(s_inv);
        return string.IsNullOrEmpty(channel)
            ? JsonText.Object(("lang", lang), ("server", server_), ("type", type_), ("zone", zone_))
            : JsonText.Object(("channel", channel), ("lang", lang), ("server", server_), ("type", type_), ("zone", zone_));
    }

    /// <summary>
    /// The signed notice body: reqdata is the URL-escaped request data, and sign the MD5 of
    /// reqdata, the time stamp and the notice key joined without separators.
    /// </summary>
    public static string NoticeBody(string strData, long timestamp, string clientVersion)
    {
        string reqdata = UrlEscape(strData);
        string ts = timestamp.ToString(s_inv);
        string sign = Md5Helper.GetMd5(reqdata + ts + BaseDef.VERSION_MD5_KEY);
        return JsonText.Object(
            ("appid", BaseDef.APP_ID.ToString(s_inv)),
            ("clientversion", clientVersion),
            ("reqdata", reqdata),
            ("securemode", "MD5"),
            ("sign", sign),
            ("timestamp", ts));
    }

    /// <summary>The signed chat-report body; sign is the MD5 of the creation time followed by the chat-report key.</summary>
    public static string ChatReportBody(long createtime, string bycomplainid, string bycomplainpid, string complainid,
        string game, string message, string serverid, string usercenterid, int type, string chatid, int complaintype,
        string other, int messageTime)
    {
        string ct = createtime.ToString(s_inv);
        string sign = Md5Helper.GetMd5(ct + BaseDef.CHATREPORT_KEY);
        return JsonText.Object(
            ("appid", BaseDef.APP_ID.ToString(s_inv)),
            ("bycomplainid", bycomplainid),
            ("lord_uid", bycomplainpid),
            ("complainid", complainid),
            ("createtime", ct),
            ("game", game),
            ("message", message),
            ("serverid", serverid),
            ("sign", sign),
            ("usercenterid", usercenterid),
            ("type", type.ToString(s_inv)),
            ("chatid", chatid),
            ("messagetime", messageTime.ToString(s_inv)),
            ("complaintype", complaintype.ToString(s_inv)),
            ("other", other));
    }

    /// <summary>
    /// The questionnaire address: the pattern's {0}, {1} and {2} replaced by the language, the
    /// kingdom id and the channel, each escaped as one path segment so no value can change the path.
    /// </summary>
    public static string QuestionnaireUrl(string pattern, string lang, int kid, string channel) =>
        pattern.Replace("{0}", Uri.EscapeDataString(lang ?? ""))
               .Replace("{1}", kid.ToString(s_inv))
               .Replace("{2}", Uri.EscapeDataString(channel ?? ""));

    /// <summary>
    /// The questionnaire form body "p=" and the user-id text, form-encoded so that a form-reading
    /// service gets the Base64 text back unchanged ("+", "/" and "=" would not survive raw).
    /// </summary>
    public static string QuestionnaireForm(string uidStr) => "p=" + Uri.EscapeDataString(uidStr ?? "");

    /// <summary>
    /// The questionnaire's user-id text: Base64 of the XXTEA encryption of the id's UTF-8 bytes
    /// under the questionnaire key, or "A1" and the plain id when that comes out empty.
    /// </summary>
    public static string QuestionnaireUid(string uid)
    {
        string key = ConfigData.Current.Secrets.QUESTIONNAIRE_KEY;
        uid ??= "";
        var data = Encoding.UTF8.GetBytes(uid);
        string s = data.Length == 0 ? "" : Convert.ToBase64String(XxteaHelper.Encrypt(data, Encoding.UTF8.GetBytes(key)));
        return s.Length == 0 ? "A1" + uid : s;
    }

    /// <summary>
    /// The signed server-list body ("cmd", "time", "data", "sign"); sign is the MD5 of the command
    /// number, the data text, the time and the server-list key.
    /// </summary>
    public static string ServerListBody(int cmd, string data, long time)
    {
        string c = cmd.ToString(s_inv);
        string t = time.ToString(s_inv);
        data ??= "";
        return JsonText.Object(("cmd", c), ("time", t), ("data", data), ("sign", Md5Helper.GetMd5(c + data + t + BaseDef.SERVERLIST_MD5_KEY)));
    }

    /// <summary>
    /// URL escaping of the notice's request data over the UTF-8 bytes: a space becomes "+";
    /// bytes below 32 or above 126 and the characters @&amp;;:&lt;&gt;=?'/\!#%+$,{}|^[]"` become
    /// "%" and two lower-case hexadecimal digits; every other byte stays.
    /// </summary>
    public static string UrlEscape(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length + 16);
        foreach (byte b in bytes)
        {
            if (b == (byte)' ') sb.Append('+');
            else if (b < 32 || b > 126 || IsReserved(b))
            {
                sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 15]);
            }
            else sb.Append((char)b);
        }
        return sb.ToString();
    }

    private const string Hex = "0123456789abcdef";

    private static bool IsReserved(byte b) => b switch
    {
        (byte)'@' or (byte)'&' or (byte)';' or (byte)':' or (byte)'<' or (byte)'>' or (byte)'=' or (byte)'?'
            or (byte)'\'' or (byte)'/' or (byte)'\\' or (byte)'!' or (byte)'#' or (byte)'%' or (byte)'+' or (byte)'$'
            or (byte)',' or (byte)'{' or (byte)'}' or (byte)'|' or (byte)'^' or (byte)'[' or (byte)']' or (byte)'"'
            or (byte)'`' => true,
        _ => false,
    };
}
