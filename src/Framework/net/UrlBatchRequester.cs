using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Asks both addresses of a pair at once (<see cref="WebModule.DownloadText"/>) and reports the
/// first success; when neither succeeds, the last failure reports every failure message, each
/// followed by " ; ", in arrival order. One batch at a time; its callback runs at most once.
/// </summary>
public class UrlBatchRequester : UrlToggle
{
    private HandlerDef.CompletedTextHandler? m_callback;
    private int m_totalRequest;
    private string m_strErrorMsg = "";
    private readonly List<int> m_allReqs = new();

    public UrlBatchRequester(string? strUrlMain, string? strUrlBak) : base(strUrlMain, strUrlBak, false) { }

    /// <summary>Starts the batch: main address first, then the backup, each with the time-out in seconds.</summary>
    public void BatchGetRequest(HandlerDef.CompletedTextHandler callback, int timeout)
    {
        m_strErrorMsg = "";
        m_callback = callback;
        m_totalRequest = 2;
        var web = WebModule.Instance;
        m_allReqs.Add(web.DownloadText(MainUrl!, OnDownloadComplete, timeout));
        m_allReqs.Add(web.DownloadText(BakUrl!, OnDownloadComplete, timeout));
    }

    /// <summary>The completion of each request of the batch.</summary>
    public void OnDownloadComplete(ErrorCode code, string msg, string? text)
    {
        m_totalRequest--;
        if (code != ErrorCode.SUCCESS)
        {
            m_strErrorMsg += msg + " ; ";
            if (m_totalRequest > 0) return;
            var cb = m_callback;
            m_callback = null;
            cb?.Invoke(code, m_strErrorMsg, null);
            m_allReqs.Clear();
            return;
        }
        Debugger.Log("UrlBatchRequester get, download complete, requesting num:{0}, url:{1}", m_totalRequest, msg);
        var done = m_callback;
        if (done == null) return;
        m_callback = null;
        done(ErrorCode.SUCCESS, msg, text);
        var web = WebModule.Instance;
        foreach (int id in m_allReqs) web.CancelRequest(id);
        m_allReqs.Clear();
    }
}
