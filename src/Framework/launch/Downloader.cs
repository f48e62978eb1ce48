using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A work that fetches one URL. File mode (a target path): the body streams to "path.temp",
/// resumed across attempts with a Range request, and moves to the target once complete. Memory
/// mode (no path): the body is handed to the completion. Reports exactly once per run.
/// </summary>
public class Downloader : WorkBase
{
    /// <summary>Limit of a whole request, in seconds.</summary>
    public static int RequestTimeoutSec = 300;

    private HandlerDef.KeyProgressHandler? m_onProgress;
    private HandlerDef.KeyCompleteHandler? m_onCompleted;
    private HttpRequest? m_request;
    private DownloaderHandler? m_downloadHandler;
    private string m_strUrl;
    private readonly string? m_strPath;
    private int m_fail206Cnt;

    public ErrorCode Code { get; private set; }
    public long NeedDownSize { get; set; }
    public string URL => m_strUrl;
    internal HttpRequest? Request => m_request;

    public Downloader(string strKey, string strUrl, string? strPath, HandlerDef.KeyProgressHandler? onProgress, HandlerDef.KeyCompleteHandler? onCompleted)
        : base(strKey)
    {
        m_strUrl = strUrl;
        m_strPath = strPath;
        m_onProgress = onProgress;
        m_onCompleted = onCompleted;
    }

    private bool FileMode => !string.IsNullOrEmpty(m_strPath);

    public void SetNewKey(string strKey) => m_strKey = strKey;

    public override void Run()
    {
        m_fail206Cnt = 0;
        var request = HttpRequest.Get(m_strUrl);
        request.Timeout = RequestTimeoutSec;
        if (FileMode)
        {
            m_downloadHandler = new DownloaderHandler(m_strPath!, OnProgress, OnCompleted) { Request = request };
            request.DisposeDownloadHandlerOnDispose = true;
            request.SetRequestHeader("Range", "bytes=" + m_downloadHandler.DownedLength + "-");
            request.DownloadHandler = m_downloadHandler;
        }
        m_request = request;
        request.Send();
        Debugger.Log("Downloader: {0} => {1}", m_strUrl, m_strPath);
    }

    /// <summary>Forgets the request and closes the file; the next <see cref="Run"/> resumes from the temporary file unless it is removed.</summary>
    public void ResetURL(string? strURL, bool rmTmpFile)
    {
        if (strURL != null) m_strUrl = strURL;
        IsFinish = false;
        try
        {
            if (m_request != null)
            {
                if (!m_request.IsDone) m_request.Abort();
                m_request.Dispose();
                m_request = null;
            }
            if (m_downloadHandler != null)
            {
                m_downloadHandler.Close();
                if (rmTmpFile) m_downloadHandler.RemoveTempFile();
                m_downloadHandler = null;
            }
            else if (rmTmpFile && FileMode) WorkFiles.Delete(m_strPath + BaseDef.DownloadSuffix);
        }
        catch (Exception ex)
        {
            Debugger.LogError("disk size:{0}, msg:{1}, \n stacktrace:{2}", DiskFree(), ex.Message, ex.StackTrace);
        }
    }

    public void RestryWithNewURL(string strURL, bool rmTmpFile)
    {
        ResetURL(strURL, rmTmpFile);
        Run();
    }

    public override void Dispose()
    {
        m_onProgress = null;
        m_onCompleted = null;
        ResetURL(null, false);
    }

    public void OnProgress(float progress, int index, int count, int diff) => m_onProgress?.Invoke(m_strKey, progress, index, count, diff);

    /// <summary>The one report of a run; later ones (the handler and the poll can both see the end) are dropped.</summary>
    public void OnCompleted(ErrorCode code, string error, byte[]? bytes)
    {
        if (IsFinish) return;
        IsFinish = true;
        Code = code;
        m_onCompleted?.Invoke(this, code, error, bytes);
    }

    public override void Update()
    {
        var req = m_request;
        if (req == null || IsFinish) return;
        if (!req.IsDone)
        {
            if (!FileMode) m_onProgress?.Invoke(m_strKey, req.DownloadProgress, 0, 1, 0);
            else if (m_downloadHandler!.IsTimeOut())
            {
                float last = m_downloadHandler.LastReceiveSec;
                string? stall = m_downloadHandler.StallText;
                ResetURL(m_strUrl, false);
                OnCompleted(ErrorCode.TIME_OUT, stall ?? string.Format("downloadHandler 自定义超时{0} {1}-{2}", m_strUrl, last, Time.unscaledTime), null);
            }
            return;
        }

        long status = req.ResponseCode;
        if (FileMode && status == 416)
        {
            m_downloadHandler!.AcceptCompleteTempFile(req);
            if (!IsFinish) OnCompleted(ErrorCode.ERROR, "code:416, msg:" + req.Error, null);
            return;
        }
        if (!string.IsNullOrEmpty(req.Error) && status != 206)
        {
            if (FileMode && status == 404)
            {
                long size = m_downloadHandler!.GetTempFileSize();
                if (size is >= 1 and < 500) m_downloadHandler.RemoveTempFile();
            }
            OnCompleted(ErrorCode.ERROR, string.Format("code:{0}, msg:{1}", status, req.Error), null);
            return;
        }

        Debugger.Log("在线文件下载完成，key:{0} 错误码：{1}", m_strKey, status);
        switch (status)
        {
            case 206:
                if (++m_fail206Cnt < 2) return; // let the handler report first
                // Only a file this run put in place counts: a target left by something else is not this answer.
                if (m_downloadHandler?.Landed == true && File.Exists(m_strPath))
                {
                    Debugger.Log("错误码206，但是文件已经下载完成,path:{0}", m_strPath);
                    OnCompleted(ErrorCode.SUCCESS, "", null);
                }
                else
                {
                    long size = m_downloadHandler?.GetTempFileSize() ?? -1;
                    Debugger.Log("错误码206，文件没下载完成,path:{0}， size:{1}", m_strPath, size);
                    OnCompleted(ErrorCode.ERROR, string.Format("status 206, tmpFileSize:{0}", size)
                        + (string.IsNullOrEmpty(req.Error) ? "" : ", " + req.Error), null);
                }
                break;
            case 200:
                if (FileMode && !(m_downloadHandler?.Landed == true && File.Exists(m_strPath)))
                    OnCompleted(ErrorCode.ERROR, "status 200, file missing:" + m_strPath, null); // never success without this run's file
                else
                    OnCompleted(ErrorCode.SUCCESS, "", FileMode ? null : req.Data);
                break;
            default:
                OnCompleted(ErrorCode.ERROR, string.Format("ResponseCode Failed: {0}", status), null);
                break;
        }
    }

    internal static long DiskFree()
    {
        try { return new DriveInfo(Path.GetFullPath(Application.PersistentDataPath)).AvailableFreeSpace; }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException) { return -1; }
    }
}

/// <summary>A download that starts only once its base file exists (a patch whose base is downloaded first).</summary>
public sealed class PatchDownloader : Downloader
{
    private readonly string m_strBaseFile;

    public PatchDownloader(string strKey, string strUrl, string strPath, string strBaseFile, HandlerDef.KeyProgressHandler? onProgress, HandlerDef.KeyCompleteHandler? onCompleted)
        : base(strKey, strUrl, strPath, onProgress, onCompleted)
    {
        m_strBaseFile = strBaseFile;
    }

    public override bool IsReady() => string.IsNullOrEmpty(m_strBaseFile) || File.Exists(m_strBaseFile);
}
