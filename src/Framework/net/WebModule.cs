using System.Collections;
using System.Globalization;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// HTTP web requests (the ninth module): GET for text or bytes, POST of a JSON or a form body,
/// each run as a frame-stepped task on the engine's HTTP client, and the signed requests of the
/// notice, chat-report and questionnaire services. Main thread only; every callback runs in a
/// later frame than the call that started its request.
/// </summary>
/// <remarks>
/// Only status 200 of a finished transfer is a success. Everything else (another status, a
/// network failure, a time-out, a transfer broken after its status line, a bad address) reaches
/// the callback as <see cref="ErrorCode.ERROR"/> with the status code as decimal text (0 when no
/// response came). An exception raised while reporting is logged and swallowed. Time-outs follow
/// the engine clock, checked once per frame.
/// </remarks>
public sealed class WebModule : ModuleBase<WebModule>
{
    private static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

    internal const string JSON_CONTENT_TYPE = "application/json;charset=utf-8";
    internal const string FORM_CONTENT_TYPE = "application/x-www-form-urlencoded";
    /// <summary>Time-out of the service requests, in seconds.</summary>
    public const int SERVICE_TIMEOUT = 30;

    private readonly Sequence m_seq = new(1, 1);
    private readonly Dictionary<int, HandlerDef.CompletedTextHandler> m_callbacks = new();
    /// <summary>Bumped by <see cref="UnInit"/>: results of requests started before it are dropped, even when a new request got the same id.</summary>
    private int m_generation;

    public override void Init() => m_bInit = true;

    public override void UnInit()
    {
        m_seq.Reset();
        m_callbacks.Clear();
        m_generation++;
        base.UnInit();
    }

    /// <summary>A GET whose body is reported as text; returns the call id.</summary>
    public int DownloadText(string url, HandlerDef.CompletedTextHandler onComplete, float timeout)
    {
        int id = AddCallback(onComplete);
        StartTask(Get(url, (int)timeout, id, null, m_generation));
        return id;
    }

    /// <summary>A GET whose body is reported as bytes; it has no call id and cannot be cancelled.</summary>
    public void DownloadBytes(string url, HandlerDef.CompletedHandler onComplete, float timeout) =>
        StartTask(Get(url, (int)timeout, 0, onComplete, m_generation));

    /// <summary>A POST of a JSON body (sent as UTF-8); returns the call id.</summary>
    public int DownloadByPost(string url, string strJson, HandlerDef.CompletedTextHandler onComplete, int timeout)
    {
        int id = AddCallback(onComplete);
        StartTask(Post(url, strJson, false, timeout, id, m_generation));
        return id;
    }

    /// <summary>A POST of a form body (sent as UTF-8, already form-encoded); returns the call id.</summary>
    public int DownloadByPostForm(string url, string data, HandlerDef.CompletedTextHandler onComplete, int timeout)
    {
        int id = AddCallback(onComplete);
        StartTask(Post(url, data, true, timeout, id, m_generation));
        return id;
    }

    /// <summary>Forgets the callback of a call id; the request runs on and its result is dropped.</summary>
    public void CancelRequest(int callID) => m_callbacks.Remove(callID);

    /// <summary>The signed notice request (type 1 maintenance, 2 outer, 3 inner); returns the call id.</summary>
    public static int DownloadGameNotice(string url, string lang, int type, int zone, int server, string channel,
        HandlerDef.CompletedTextHandler onComplete)
    {
        string strData = WebRequestBuilder.NoticeData(lang, type, zone, server, channel);
        Debugger.Log("DownloadGameNotice, strData：{0}", strData);
        string body = WebRequestBuilder.NoticeBody(strData, Util.GetCurrTimeStamp(), Config.Version);
        return Instance.DownloadByPost(url, body, onComplete, SERVICE_TIMEOUT);
    }

    /// <summary>The signed chat report; returns nothing.</summary>
    public static void ChatReport(string url, string bycomplainid, string bycomplainpid, string complainid, string game,
        string message, string serverid, string usercenterid, int type, string chatid, int complaintype, string other,
        int messageTime, HandlerDef.CompletedTextHandler onComplete)
    {
        string body = WebRequestBuilder.ChatReportBody(Util.GetCurrTimeStamp(), bycomplainid, bycomplainpid, complainid,
            game, message, serverid, usercenterid, type, chatid, complaintype, other, messageTime);
        Instance.DownloadByPost(url, body, onComplete, SERVICE_TIMEOUT);
    }

    /// <summary>The questionnaire list: a form post of the user-id text to the filled-in address; returns the call id.</summary>
    public static int DownloadQuestionnaire(string url, string lang, int kid, string channel, string uidStr,
        HandlerDef.CompletedTextHandler onComplete)
    {
        string full = WebRequestBuilder.QuestionnaireUrl(url, lang, kid, channel);
        string data = WebRequestBuilder.QuestionnaireForm(uidStr);
        Debugger.Log("DownloadQuestionnaire, url:{0}, data:{1}", full, data);
        return Instance.DownloadByPostForm(full, data, onComplete, SERVICE_TIMEOUT);
    }

    private int AddCallback(HandlerDef.CompletedTextHandler onComplete)
    {
        int id = m_seq.Next();
        m_callbacks[id] = onComplete;
        return id;
    }

    private static void StartTask(IEnumerator routine) => TaskManager.Instance.Create(routine);

    /// <summary>The callback of a finished request, taken out of the table; none when cancelled or from an earlier run.</summary>
    private HandlerDef.CompletedTextHandler? TakeCallback(int id, int generation)
    {
        if (generation != m_generation || !m_callbacks.Remove(id, out var cb)) return null;
        return cb;
    }

    // ---- the tasks ----

    /// <summary>
    /// The GET task: text requests report to the callback of their call id, byte requests to
    /// their own callback (<paramref name="onBytes"/>).
    /// </summary>
    private IEnumerator Get(string url, int timeout, int id, HandlerDef.CompletedHandler? onBytes, int generation)
    {
        bool bytes = id == 0;
        string what = bytes ? "StartWebGetBytes" : "StartWebGet";
        var collector = CTimeCollector.Create(what + ":" + url);
        var exchange = new Exchange(url, timeout, null, null);
        try
        {
            while (exchange.Pending()) yield return null;
            collector.Stop(what + " done:" + url, 0);
            try
            {
                var onText = bytes ? null : TakeCallback(id, generation);
                if (bytes ? onBytes == null || generation != m_generation : onText == null) yield break;
                if (!exchange.Succeeded)
                {
                    LogFailure(what, exchange, url);
                    if (bytes) onBytes!(ErrorCode.ERROR, exchange.StatusText, null);
                    else onText!(ErrorCode.ERROR, exchange.StatusText, null);
                }
                else if (bytes)
                {
                    byte[] data = exchange.Bytes;
                    Debugger.Log("StartWebGetBytes succ, url:{0}, byte len:{1}", url, data.Length);
                    onBytes!(ErrorCode.SUCCESS, url, data);
                }
                else
                {
                    string text = exchange.Text;
                    Debugger.Log("web get succ, url:{0}, text:{1}", url, text);
                    onText!(ErrorCode.SUCCESS, url, text);
                }
            }
            catch (Exception ex) { Debugger.LogError("{0}\n{1}\n{2}", what, url, ex); }
        }
        finally { exchange.Dispose(); }
    }

    private IEnumerator Post(string url, string body, bool form, int timeout, int id, int generation)
    {
        string what = form ? "StartWebPostForm" : "StartWebPost";
        if (!form) Debugger.Log(body);
        var exchange = new Exchange(url, timeout, System.Text.Encoding.UTF8.GetBytes(body ?? ""), form ? FORM_CONTENT_TYPE : JSON_CONTENT_TYPE);
        try
        {
            while (exchange.Pending()) yield return null;
            try
            {
                var cb = TakeCallback(id, generation);
                if (cb == null) yield break;
                if (exchange.Succeeded)
                {
                    string text = exchange.Text;
                    if (form)
                    {
                        Debugger.Log("StartWebPostForm, Receive Content:{0}", text);
                        cb(ErrorCode.SUCCESS, null!, text);
                    }
                    else
                    {
                        Debugger.Log("StartWebPost succ, url:{0} Content:{1}", url, text);
                        cb(ErrorCode.SUCCESS, url, text);
                    }
                }
                else
                {
                    LogFailure(what, exchange, url);
                    if (form) cb(ErrorCode.ERROR, null!, exchange.StatusText);
                    else cb(ErrorCode.ERROR, exchange.StatusText, null);
                }
            }
            catch (Exception ex) { Debugger.LogError(what + ":{0}\n{1}", url, ex.StackTrace); }
        }
        finally { exchange.Dispose(); }
    }

    private static void LogFailure(string what, Exchange e, string url) =>
        Debugger.LogError(what + ", Status Code: {0}, err:{1}, isHttpError:{2}, isNetworkError:{3}, url:{4}",
            e.StatusText, e.Error, e.IsHttpError, e.IsNetworkError, url);

    /// <summary>
    /// One HTTP exchange as the tasks see it: the engine request (none when the address cannot be
    /// used at all), its time-out on the engine clock, and its outcome read once it is over.
    /// </summary>
    private sealed class Exchange : IDisposable
    {
        private readonly HttpRequest? m_req;
        private readonly double m_deadline;
        private string? m_failure;

        public Exchange(string? url, int timeout, byte[]? body, string? contentType)
        {
            if (string.IsNullOrEmpty(url)) { m_failure = "Cannot resolve destination host: no URL"; return; }
            try
            {
                m_req = body == null ? HttpRequest.Get(url) : HttpRequest.Post(url, body, contentType!);
                if (contentType != null) m_req.SetRequestHeader("Content-Type", contentType);
                if (timeout > 0) m_req.Timeout = timeout;
                m_deadline = timeout > 0 ? EngineLoop.Clock.Now + timeout : double.PositiveInfinity;
                m_req.Send();
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or UriFormatException)
            {
                m_req?.Dispose();
                m_req = null;
                m_failure = "Cannot resolve destination host: " + ex.Message;
            }
        }

        /// <summary>True while the request runs; ends it as a time-out once the engine clock passes the deadline.</summary>
        public bool Pending()
        {
            if (m_req == null || m_req.IsDone) return false;
            if (EngineLoop.Clock.Now < m_deadline) return true;
            m_req.Abort();
            m_failure = "Request timeout";
            return false;
        }

        public bool Succeeded => m_failure == null && m_req != null && m_req.ResponseCode == 200 && m_req.Error == null;
        public long Status => m_failure != null || m_req == null ? 0 : m_req.ResponseCode;
        public string StatusText => Status.ToString(s_inv);
        public string? Error => m_failure ?? m_req?.Error;
        public bool IsHttpError => m_failure == null && m_req != null && m_req.IsHttpError;
        public bool IsNetworkError => m_failure != null || (m_req != null && m_req.IsNetworkError);
        public string Text => m_req?.Text ?? "";
        public byte[] Bytes => m_req?.Data ?? Array.Empty<byte>();

        public void Dispose() => m_req?.Dispose();
    }
}
