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
                ResetURL(m_strUrl, false);
                OnCompleted(ErrorCode.TIME_OUT, string.Format("downloadHandler 自定义超时{0} {1}-{2}", m_strUrl, last, Time.unscaledTime), null);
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
                int size = m_downloadHandler!.GetTempFileSize();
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
                if (File.Exists(m_strPath))
                {
                    Debugger.Log("错误码206，但是文件已经下载完成,path:{0}", m_strPath);
                    OnCompleted(ErrorCode.SUCCESS, "", null);
                }
                else
                {
                    int size = m_downloadHandler?.GetTempFileSize() ?? -1;
                    Debugger.Log("错误码206，文件没下载完成,path:{0}， size:{1}", m_strPath, size);
                    OnCompleted(ErrorCode.ERROR, string.Format("status 206, tmpFileSize:{0}", size), null);
                }
                break;
            case 200:
                if (FileMode && !File.Exists(m_strPath))
                    OnCompleted(ErrorCode.ERROR, "status 200, file missing:" + m_strPath, null); // never success without the file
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

/// <summary>
/// The streaming handler of a file download: appends chunks to "path.temp" and moves it to the
/// target when the body is complete. A 200 answer to a ranged request restarts the file (the
/// server sent the whole body); a full disk is reported as DISK_FULL from the I/O error itself.
/// </summary>
public sealed class DownloaderHandler : DownloadHandler
{
    public const int BufferSize = 204800;
    /// <summary>Idle limit of new downloads, in seconds; tests shorten it.</summary>
    public static float DefaultTimeoutSec = 30f;

    private readonly string m_path, m_pathTemp;
    private FileStream? m_stream;
    private int m_totalLength, m_contentLength, m_downedLength;
    private readonly HandlerDef.CompletedHandler m_onCompleted;
    private readonly HandlerDef.ProgressHandler m_onProgress;
    private float m_lastReceiveSec;

    internal HttpRequest? Request { get; set; }

    public float TimeoutSec { get; set; }
    public float LastReceiveSec => m_lastReceiveSec;
    public int DownedLength => m_downedLength;

    public DownloaderHandler(string path, HandlerDef.ProgressHandler onProgress, HandlerDef.CompletedHandler onCompleted)
        : base(new byte[BufferSize])
    {
        TimeoutSec = DefaultTimeoutSec;
        m_onProgress = onProgress;
        m_onCompleted = onCompleted;
        m_path = path.Replace('\\', '/');
        m_pathTemp = m_path + BaseDef.DownloadSuffix;
        if (!Directory.Exists(PathDef.TEMP_AB_PATH)) Debugger.Log("临时日志，abTmp文件夹不存在");
        try
        {
            m_stream = new FileStream(m_pathTemp, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            m_downedLength = (int)Math.Min(int.MaxValue, m_stream.Length);
            m_stream.Seek(0, SeekOrigin.End);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("DownloaderHandler new FileStream Exception,msg:{0}, path:{1}", ex.Message, m_path);
            m_stream = null;
            m_downedLength = 0;
        }
        m_lastReceiveSec = Time.unscaledTime;
    }

    public bool IsTimeOut() => Time.unscaledTime - m_lastReceiveSec > TimeoutSec;

    protected override void ReceiveContentLength(int contentLength)
    {
        if (Request?.ResponseCode == 200 && m_downedLength > 0)
        {
            // The server ignored the range and sends everything: start the file over.
            Debugger.LogWarning("range ignored by the server, restarting {0}", m_path);
            try
            {
                m_stream ??= new FileStream(m_pathTemp, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
                m_stream.SetLength(0);
                m_stream.Seek(0, SeekOrigin.Begin);
            }
            catch (IOException ex) { Debugger.LogError("restart of {0} failed: {1}", m_pathTemp, ex.Message); }
            m_downedLength = 0;
        }
        m_contentLength = contentLength;
        m_totalLength = contentLength + m_downedLength;
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        m_lastReceiveSec = Time.unscaledTime;
        if (data == null || dataLength <= 0 || m_contentLength == 0) return false;
        try
        {
            if (m_stream == null)
            {
                m_stream = new FileStream(m_pathTemp, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
                m_stream.Seek(0, SeekOrigin.Begin);
            }
            m_stream.Write(data, 0, dataLength);
            m_downedLength += dataLength;
            m_onProgress((float)m_downedLength / m_totalLength, m_downedLength, m_totalLength, dataLength);
            return true;
        }
        catch (Exception ex)
        {
            if (IsDiskFull(ex)) { CloseQuietly(); m_onCompleted(ErrorCode.DISK_FULL, ex.Message, null); }
            else Debugger.LogError("ReceiveData exception, message:{0}, path:{1}", ex.Message, m_path);
            return false;
        }
    }

    protected override void CompleteContent()
    {
        try
        {
            Close();
            if (m_contentLength == 0) { m_onCompleted(ErrorCode.ERROR, "Content length is zero", null); return; }
            if (File.Exists(m_pathTemp))
            {
                File.Move(m_pathTemp, m_path, true);
                m_onCompleted(ErrorCode.SUCCESS, "", null);
            }
            else m_onCompleted(ErrorCode.ERROR, "Temp file miss", null);
        }
        catch (Exception ex)
        {
            if (IsDiskFull(ex)) m_onCompleted(ErrorCode.DISK_FULL, ex.Message, null);
            else Debugger.LogError("CompleteContent exception, message:{0}, path:{1}", ex.Message, m_path);
        }
    }

    /// <summary>
    /// A 416 answer to a range request: the temporary file already holds the whole file or more.
    /// When the server's size matches (or it gives none), the file is taken as complete and the
    /// owner's check decides; otherwise the file is dropped so the next attempt starts over.
    /// </summary>
    internal void AcceptCompleteTempFile(HttpRequest req)
    {
        Close();
        long total = -1;
        var range = req.GetResponseHeader("Content-Range");
        if (range != null)
        {
            int slash = range.LastIndexOf('/');
            if (slash >= 0 && long.TryParse(range[(slash + 1)..], out var t)) total = t;
        }
        int size = GetTempFileSize();
        if (size > 0 && (total < 0 || total == size))
        {
            try
            {
                File.Move(m_pathTemp, m_path, true);
                m_onCompleted(ErrorCode.SUCCESS, "", null);
            }
            catch (IOException ex) { m_onCompleted(IsDiskFull(ex) ? ErrorCode.DISK_FULL : ErrorCode.ERROR, ex.Message, null); }
            return;
        }
        RemoveTempFile();
        m_onCompleted(ErrorCode.ERROR, $"code:416, temp file of {size} bytes does not match the server's {total}; restarting", null);
    }

    public void Close()
    {
        var s = m_stream;
        m_stream = null;
        s?.Dispose();
    }

    /// <summary>Closes after a failed write, when flushing what is buffered would only fail again.</summary>
    private void CloseQuietly()
    {
        try { Close(); }
        catch (IOException) { }
    }

    public void RemoveTempFile() => WorkFiles.Delete(m_pathTemp);

    public int GetTempFileSize() => File.Exists(m_pathTemp) ? (int)Math.Min(int.MaxValue, new FileInfo(m_pathTemp).Length) : -1;

    public void OnCompleted(ErrorCode code, string error, byte[]? bytes) => m_onCompleted(code, error, bytes);

    public override void Dispose()
    {
        CloseQuietly();
        base.Dispose();
    }

    /// <summary>No space left on the device, from the error code of the I/O failure.</summary>
    internal static bool IsDiskFull(Exception ex)
    {
        for (var e = ex; e != null; e = e.InnerException)
        {
            if (e is not IOException io) continue;
            int h = io.HResult;
            // ENOSPC (28) or EDQUOT (122) on Unix; ERROR_HANDLE_DISK_FULL / ERROR_DISK_FULL on Windows.
            if (h == 28 || h == 122 || (h & 0xFFFF) == 39 || (h & 0xFFFF) == 112) return true;
        }
        return false;
    }
}
