using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Vantor.Tools.DevServer;

using Task = System.Threading.Tasks.Task;

/// <summary>Keys, clock and identity of the loopback web services.</summary>
public sealed class WebServiceOptions
{
    public int Port { get; init; }
    /// <summary>The application id every signed request must carry.</summary>
    public int AppId { get; init; } = 1001;
    /// <summary>Signing key of notice requests. An empty key refuses every request.</summary>
    public string NoticeKey { get; init; } = "";
    public string ChatReportKey { get; init; } = "";
    public string ServerListKey { get; init; } = "";
    /// <summary>XXTEA key of the questionnaire's user id.</summary>
    public string QuestionnaireKey { get; init; } = "";
    /// <summary>The server's clock in Unix seconds (tests give a fixed one).</summary>
    public Func<long> Now { get; init; } = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    /// <summary>How far a request's time may be from the server's clock, in seconds.</summary>
    public long MaxSkewSeconds { get; init; } = 300;
    public bool Silent { get; init; }

    /// <summary>Keys from the environment (the client's names: VANTOR_ + key name), never from the command line.</summary>
    public static WebServiceOptions FromEnvironment(int port, int appId, bool silent) => new()
    {
        Port = port,
        AppId = appId,
        Silent = silent,
        NoticeKey = Environment.GetEnvironmentVariable("VANTOR_VERSION_MD5_KEY") ?? "",
        ChatReportKey = Environment.GetEnvironmentVariable("VANTOR_CHATREPORT_KEY") ?? "",
        ServerListKey = Environment.GetEnvironmentVariable("VANTOR_SERVERLIST_MD5_KEY") ?? "",
        QuestionnaireKey = Environment.GetEnvironmentVariable("VANTOR_QUESTIONNAIRE_KEY") ?? "",
    };
}

/// <summary>One request as the server received it.</summary>
public sealed record WebServiceRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>
/// The web services on loopback, checking requests as the live services do:
/// <list type="bullet">
/// <item>POST /notice/get: JSON with "appid", "clientversion", "reqdata", "securemode" "MD5", "sign",
/// "timestamp"; sign = MD5(reqdata + timestamp + notice key); reqdata URL-decodes to JSON with
/// "lang", "server", "type", "zone".</item>
/// <item>POST /chatreport/: JSON report; sign = MD5(createtime + chat-report key).</item>
/// <item>POST /activity/list/orvane/{lang}/{kid}/{channel}: form "p" = Base64 of the XXTEA-enciphered
/// user id, or "A1" and the plain id.</item>
/// <item>POST /serverlist/: JSON "cmd", "time", "data", "sign"; sign = MD5(cmd + data + time + server-list key).</item>
/// <item>GET /text/{t} answers the unescaped t, GET /status/{code} that status.</item>
/// </list>
/// A bad or stale signature or a wrong application id is refused with 403, a malformed request
/// with 400. Replies are JSON texts with "code" 0 on success. Tests can hold replies back
/// (<see cref="HoldReplies"/>).
/// </summary>
public sealed class WebServiceServer : HttpHost
{
    private readonly WebServiceOptions m_options;
    private readonly ManualResetEventSlim m_gate = new(true);

    /// <summary>When set, answers a request in place of the services (null: the services answer).</summary>
    public Func<WebServiceRequest, (int Status, string Body)?>? Intercept { get; set; }

    public WebServiceServer(WebServiceOptions options) : base(options.Port)
    {
        m_options = options;
    }

    /// <summary>Replies wait until <see cref="ReleaseReplies"/> (a slow service).</summary>
    public void HoldReplies() => m_gate.Reset();
    public void ReleaseReplies() => m_gate.Set();

    protected override void OnStopping() => m_gate.Set();

    protected override async Task RespondAsync(HttpContext context, WebServiceRequest request)
    {
        var (status, body) = Intercept?.Invoke(request) ?? Answer(request);
        if (!m_gate.IsSet) await Task.Run(() => m_gate.Wait(context.RequestAborted), context.RequestAborted);
        if (Stopped) { context.Abort(); return; }
        if (!m_options.Silent) Console.WriteLine($"{request.Method} {request.Path} -> {status}");
        await Send(context, status, Encoding.UTF8.GetBytes(body), "application/json; charset=utf-8");
    }

    // ---- the services ----

    private (int, string) Answer(WebServiceRequest r)
    {
        string path = r.Path;
        int q = path.IndexOf('?');
        if (q >= 0) path = path[..q];
        if (r.Method == "GET")
        {
            if (path.StartsWith("/text/")) return (200, Uri.UnescapeDataString(path[6..]));
            if (path.StartsWith("/status/") && int.TryParse(path[8..], out int code)) return (code, "status " + code);
            return (404, Reply(404, "no such page"));
        }
        if (r.Method != "POST") return (405, Reply(405, "method not allowed"));
        try
        {
            if (path == "/notice/get") return Notice(r);
            if (path == "/chatreport/") return ChatReport(r);
            if (path == "/serverlist/") return ServerList(r);
            if (path.StartsWith("/activity/list/orvane/")) return Questionnaire(r, path);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            return (400, Reply(400, "malformed request"));
        }
        return (404, Reply(404, "no such service"));
    }

    private (int, string) Notice(WebServiceRequest r)
    {
        if (!IsJson(r)) return (400, Reply(400, "expected a JSON body"));
        var o = ParseStrings(r.BodyText);
        if (Refused(o, "timestamp", out var refusal)) return refusal;
        if (o["securemode"] != "MD5") return (400, Reply(400, "unknown securemode"));
        if (!SignatureMatches(o["sign"], o["reqdata"] + o["timestamp"], m_options.NoticeKey)) return (403, Reply(403, "bad sign"));
        var data = ParseStrings(WebUtility.UrlDecode(o["reqdata"]));
        string lang = data["lang"], type = data["type"], zone = data["zone"], server = data["server"];
        data.TryGetValue("channel", out var channel);
        var notice = new JsonObject
        {
            ["type"] = type, ["lang"] = lang, ["zone"] = zone, ["server"] = server, ["channel"] = channel ?? "",
            ["clientversion"] = o["clientversion"],
            ["title"] = "Notice " + type, ["content"] = "Servers are up.",
        };
        return (200, Reply(0, "ok", new JsonArray(notice)));
    }

    private (int, string) ChatReport(WebServiceRequest r)
    {
        if (!IsJson(r)) return (400, Reply(400, "expected a JSON body"));
        var o = ParseStrings(r.BodyText);
        if (Refused(o, "createtime", out var refusal)) return refusal;
        if (!SignatureMatches(o["sign"], o["createtime"], m_options.ChatReportKey)) return (403, Reply(403, "bad sign"));
        foreach (var key in new[] { "bycomplainid", "lord_uid", "complainid", "game", "message", "serverid", "usercenterid", "type", "chatid", "messagetime", "complaintype", "other" })
            if (!o.ContainsKey(key)) return (400, Reply(400, "missing " + key));
        return (200, Reply(0, "ok", new JsonObject { ["reported"] = o["bycomplainid"], ["chatid"] = o["chatid"] }));
    }

    private (int, string) ServerList(WebServiceRequest r)
    {
        if (!IsJson(r)) return (400, Reply(400, "expected a JSON body"));
        var o = ParseStrings(r.BodyText);
        if (!long.TryParse(o["time"], NumberStyles.None, CultureInfo.InvariantCulture, out long time)) return (400, Reply(400, "bad time"));
        if (Math.Abs(time - m_options.Now()) > m_options.MaxSkewSeconds) return (403, Reply(403, "expired"));
        if (!SignatureMatches(o["sign"], o["cmd"] + o["data"] + o["time"], m_options.ServerListKey)) return (403, Reply(403, "bad sign"));
        using var _ = JsonDocument.Parse(o["data"]);
        var servers = new JsonArray(
            new JsonObject { ["id"] = "1", ["name"] = "S1", ["host"] = "127.0.0.1", ["cmd"] = o["cmd"] },
            new JsonObject { ["id"] = "2", ["name"] = "S2", ["host"] = "127.0.0.1", ["cmd"] = o["cmd"] });
        return (200, Reply(0, "ok", servers));
    }

    private (int, string) Questionnaire(WebServiceRequest r, string path)
    {
        if (!(r.Header("Content-Type") ?? "").StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return (400, Reply(400, "expected a form body"));
        var segs = path["/activity/list/orvane/".Length..].Split('/');
        if (segs.Length != 3 || !int.TryParse(segs[1], NumberStyles.None, CultureInfo.InvariantCulture, out _))
            return (404, Reply(404, "no such questionnaire list"));
        string? p = null;
        foreach (var pair in r.BodyText.Split('&'))
        {
            int eq = pair.IndexOf('=');
            if (eq > 0 && WebUtility.UrlDecode(pair[..eq]) == "p") p = WebUtility.UrlDecode(pair[(eq + 1)..]);
        }
        if (p == null) return (400, Reply(400, "missing p"));
        string? uid = DecodeUid(p);
        if (uid == null) return (400, Reply(400, "bad p"));
        return (200, Reply(0, "ok", new JsonObject
        {
            ["uid"] = uid, ["lang"] = Uri.UnescapeDataString(segs[0]), ["kid"] = segs[1],
            ["channel"] = Uri.UnescapeDataString(segs[2]), ["list"] = new JsonArray(),
        }));
    }

    /// <summary>The user id of a questionnaire request: deciphered Base64, or the plain id after "A1"; null when neither.</summary>
    private string? DecodeUid(string p)
    {
        try
        {
            var plain = Vantor.XxteaHelper.Decrypt(Convert.FromBase64String(p), Encoding.UTF8.GetBytes(m_options.QuestionnaireKey));
            if (plain.Length > 0) return new UTF8Encoding(false, true).GetString(plain);
        }
        catch (FormatException) { }
        catch (DecoderFallbackException) { }
        return p.StartsWith("A1", StringComparison.Ordinal) ? p[2..] : null;
    }

    /// <summary>Checks the application id and the time; a refusal answer when either is wrong.</summary>
    private bool Refused(Dictionary<string, string> o, string timeKey, out (int, string) refusal)
    {
        refusal = default;
        if (o["appid"] != m_options.AppId.ToString(CultureInfo.InvariantCulture)) { refusal = (403, Reply(403, "unknown appid")); return true; }
        if (!long.TryParse(o[timeKey], NumberStyles.None, CultureInfo.InvariantCulture, out long t)) { refusal = (400, Reply(400, "bad " + timeKey)); return true; }
        if (Math.Abs(t - m_options.Now()) > m_options.MaxSkewSeconds) { refusal = (403, Reply(403, "expired")); return true; }
        return false;
    }

    private static bool SignatureMatches(string sign, string signed, string key)
    {
        if (key.Length == 0) return false;
        var expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(signed + key)));
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(sign));
    }

    private static bool IsJson(WebServiceRequest r) =>
        (r.Header("Content-Type") ?? "").StartsWith("application/json", StringComparison.OrdinalIgnoreCase);

    /// <summary>A JSON object whose members are all strings (the requests' form), by name.</summary>
    private static Dictionary<string, string> ParseStrings(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var d = new Dictionary<string, string>();
        foreach (var p in doc.RootElement.EnumerateObject())
            d[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new FormatException(p.Name + " is not a string");
        return d;
    }

    private static string Reply(int code, string msg, JsonNode? data = null)
    {
        var o = new JsonObject { ["code"] = code, ["msg"] = msg };
        if (data != null) o["data"] = data;
        return o.ToJsonString();
    }

}
