using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The streaming handler of a file download: appends chunks to "path.temp" and moves it to the
/// target when the body is complete. A 200 answer to a ranged request restarts the file (the
/// server sent the whole body); a full disk is reported as DISK_FULL from the I/O error itself.
/// The chunks are written on the transfer's own thread, so a download costs no frame its file
/// writes; progress and any failure found there reach the owner on the main thread, once per
/// frame (<see cref="TransferUpdate"/>), with the bytes written since the last report. An answer
/// without a Content-Length (a chunked body) is refused at its first chunk, with that reason.
/// </summary>
public sealed class DownloaderHandler : DownloadHandler
{
    public const int BufferSize = 204800;
    /// <summary>Idle limit of new downloads, in seconds; tests shorten it.</summary>
    public static float DefaultTimeoutSec = 30f;
    /// <summary>
    /// The minimum-throughput rule: fewer than <see cref="StallMinBytes"/> bytes over a window of
    /// <see cref="StallWindowSec"/> seconds (unscaled) is a stall, reported like the idle time-out,
    /// so a server trickling a byte now and then cannot hold an attempt for the whole request limit.
    /// </summary>
    public static float StallWindowSec = 30f;
    public static int StallMinBytes = 1024;

    private readonly string m_path, m_pathTemp;
    private FileStream? m_stream;
    // 64-bit throughout: a resume offset never wraps, whatever is on disk.
    private long m_totalLength, m_contentLength, m_downedLength;
    private readonly HandlerDef.CompletedHandler m_onCompleted;
    private readonly HandlerDef.ProgressHandler m_onProgress;
    private float m_lastReceiveSec;
    private float m_windowStartSec;
    private long m_windowStartBytes;
    // Why the answer cannot be the file (a wrong range, a redirect that led nowhere); reported once.
    private string? m_refusal;
    private bool m_checked, m_reported;

    // The file is written on the transfer thread and closed on either: its lock guards the
    // stream, and once closed the handler writes no more (a late chunk must not reopen it).
    private readonly object m_lockFile = new();
    private bool m_closed;
    // Set on the transfer thread, reported on the main thread.
    private volatile int m_chunks;
    private int m_chunksSeen;
    private long m_reportedLength;
    private (ErrorCode Code, string Text)? m_pendingReport;

    internal HttpRequest? Request { get; set; }

    /// <summary>This run moved a complete file to the target.</summary>
    internal bool Landed { get; private set; }

    /// <summary>The stall found by the last <see cref="IsTimeOut"/>, or none.</summary>
    internal string? StallText { get; private set; }

    public float TimeoutSec { get; set; }
    public float LastReceiveSec => m_lastReceiveSec;
    public long DownedLength => m_downedLength;

    /// <summary>The largest file a download may bring: the md5 list's sizes are 32-bit.</summary>
    public const long MaxFileSize = BaseDef.MAX_FILE_SIZE;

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
            if (m_stream.Length > MaxFileSize)
            {
                // No file of ours is that long: the part is not a part of it. Start over.
                Debugger.LogError("temporary file of {0} bytes passes the {1}-byte cap, starting over: {2}", m_stream.Length, MaxFileSize, m_pathTemp);
                m_stream.SetLength(0);
            }
            m_downedLength = m_stream.Length;
            m_stream.Seek(0, SeekOrigin.End);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debugger.LogError("DownloaderHandler new FileStream Exception,msg:{0}, path:{1}", ex.Message, m_path);
            m_stream = null;
            m_downedLength = 0;
        }
        m_lastReceiveSec = Time.unscaledTime;
        m_windowStartSec = m_lastReceiveSec;
        m_windowStartBytes = m_downedLength;
        m_reportedLength = m_downedLength;
    }

    protected override bool ReceivesOnTransferThread => true;

    /// <summary>No chunk for <see cref="TimeoutSec"/>, or less than the minimum throughput over the last window.</summary>
    public bool IsTimeOut()
    {
        float now = Time.unscaledTime;
        if (now - m_lastReceiveSec > TimeoutSec) return true;
        if (now - m_windowStartSec < StallWindowSec) return false;
        long got = m_downedLength - m_windowStartBytes;
        if (got < StallMinBytes)
        {
            StallText = string.Format("download stalled: {0} bytes in {1:0.#} s (less than {2} bytes per {3:0.#} s), path:{4}",
                got, now - m_windowStartSec, StallMinBytes, StallWindowSec, m_path);
            return true;
        }
        m_windowStartSec = now;
        m_windowStartBytes = m_downedLength;
        return false;
    }

    /// <summary>
    /// Only a 200, or a 206 whose Content-Range starts where the request asked, carries the file.
    /// Anything else that reaches the handler (a redirect without Location, a redirect loop the
    /// client gave up on, a range from the wrong byte) is refused with a text saying what happened.
    /// </summary>
    private string? CheckAnswer()
    {
        var req = Request;
        if (req == null) return null;
        long status = req.ResponseCode;
        if (status == 200) return null;
        if (status == 206)
        {
            var range = req.GetResponseHeader("Content-Range");
            if (range == null) return "status 206 without Content-Range, path:" + m_path;
            if (!TryRangeStart(range, out long start))
                return string.Format("status 206 with an unreadable Content-Range '{0}', path:{1}", range, m_path);
            if (start != m_downedLength)
                return string.Format("status 206 starts at byte {0}, the request asked for byte {1}, path:{2}", start, m_downedLength, m_path);
            return null;
        }
        var location = req.GetResponseHeader("Location");
        if (status is >= 300 and < 400)
            return string.IsNullOrEmpty(location)
                ? string.Format("status {0} without Location: not the file, path:{1}", status, m_path)
                : string.Format("status {0}: too many redirects or a redirect loop, last Location:{1}", status, location);
        return string.Format("status {0} is not a file answer, path:{1}", status, m_path);
    }

    /// <summary>The first byte of "bytes S-E/T".</summary>
    private static bool TryRangeStart(string range, out long start)
    {
        start = -1;
        var v = range.Trim();
        if (!v.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return false;
        int dash = v.IndexOf('-', 6);
        return dash > 6 && long.TryParse(v.AsSpan(6, dash - 6), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out start);
    }

    /// <summary>
    /// Reports the refusal once; the transfer is then aborted or ignored. On the transfer thread
    /// the report waits for the main thread's next <see cref="TransferUpdate"/>.
    /// </summary>
    private bool Refused(bool onTransfer = false)
    {
        if (!m_checked)
        {
            // Judged once, when the answer's status and headers are first seen.
            m_checked = true;
            m_refusal = CheckAnswer();
        }
        if (m_refusal == null) return false;
        RefusalReason = m_refusal;
        if (!m_reported)
        {
            m_reported = true;
            CloseQuietly();
            if (onTransfer) m_pendingReport = (ErrorCode.ERROR, m_refusal);
            else m_onCompleted(ErrorCode.ERROR, m_refusal, null);
        }
        return true;
    }

    protected override void ReceiveContentLength(int contentLength)
    {
        if (Refused()) return;
        if (Request?.ResponseCode == 200 && m_downedLength > 0)
        {
            // The server ignored the range and sends everything: start the file over.
            Debugger.LogWarning("range ignored by the server, restarting {0}", m_path);
            try
            {
                lock (m_lockFile)
                {
                    m_stream ??= new FileStream(m_pathTemp, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
                    m_stream.SetLength(0);
                    m_stream.Seek(0, SeekOrigin.Begin);
                }
            }
            catch (IOException ex) { Debugger.LogError("restart of {0} failed: {1}", m_pathTemp, ex.Message); }
            m_downedLength = 0;
            m_windowStartBytes = 0;
            m_reportedLength = 0;
        }
        m_contentLength = contentLength;
        m_totalLength = contentLength + m_downedLength;
        if (m_totalLength > MaxFileSize)
        {
            m_refusal = string.Format("file of {0} bytes passes the {1}-byte cap, path:{2}", m_totalLength, MaxFileSize, m_path);
            Refused();
        }
    }

    /// <summary>Transfer thread: writes one chunk; every report it gives waits for <see cref="TransferUpdate"/>.</summary>
    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        m_chunks++;
        if (Refused(onTransfer: true)) return false;
        if (data == null || dataLength <= 0) return false;
        if (m_contentLength == 0)
        {
            RefusalReason = "the answer has no Content-Length (a chunked or close-delimited body), and a file download "
                + "needs it to resume and to know the file is complete, path:" + m_path;
            return false;
        }
        if (dataLength > m_totalLength - m_downedLength)
        {
            RefusalReason = string.Format("body longer than its Content-Length {0}, path:{1}", m_contentLength, m_path);
            m_reported = true;
            CloseQuietly();
            m_pendingReport = (ErrorCode.ERROR, RefusalReason);
            return false;
        }
        try
        {
            lock (m_lockFile)
            {
                if (m_closed)
                {
                    RefusalReason = "the download was closed";
                    return false;
                }
                if (m_stream == null)
                {
                    m_stream = new FileStream(m_pathTemp, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
                    m_stream.Seek(0, SeekOrigin.Begin);
                }
                m_stream.Write(data, 0, dataLength);
                m_downedLength += dataLength;
            }
            return true;
        }
        catch (Exception ex)
        {
            RefusalReason = ex.Message;
            if (IsDiskFull(ex)) { CloseQuietly(); m_pendingReport = (ErrorCode.DISK_FULL, ex.Message); }
            else Debugger.LogError("ReceiveData exception, message:{0}, path:{1}", ex.Message, m_path);
            return false;
        }
    }

    /// <summary>
    /// Main thread: the time of the last chunk, one progress report with the bytes written since
    /// the last one, then a failure the transfer thread found.
    /// </summary>
    protected override void TransferUpdate()
    {
        int chunks = m_chunks;
        if (chunks != m_chunksSeen)
        {
            m_chunksSeen = chunks;
            m_lastReceiveSec = Time.unscaledTime;
        }
        // Never the file's lock here: a write held up by the disk must not hold up the frame.
        long downed = Volatile.Read(ref m_downedLength);
        if (downed != m_reportedLength && m_totalLength > 0)
        {
            long diff = downed - m_reportedLength;
            m_reportedLength = downed;
            // All within the 32-bit cap: a longer answer is refused before its first chunk.
            m_onProgress((float)downed / m_totalLength, (int)downed, (int)m_totalLength, (int)diff);
        }
        if (m_pendingReport is { } report)
        {
            m_pendingReport = null;
            m_onCompleted(report.Code, report.Text, null);
        }
    }

    protected override void CompleteContent()
    {
        try
        {
            Close();
            if (Refused()) return;
            if (m_contentLength == 0) { m_onCompleted(ErrorCode.ERROR, "Content length is zero", null); return; }
            if (m_downedLength != m_totalLength)
            {
                // The part stays for a resume.
                m_onCompleted(ErrorCode.ERROR, string.Format("body ended after {0} of {1} bytes, path:{2}",
                    m_downedLength - (m_totalLength - m_contentLength), m_contentLength, m_path), null);
                return;
            }
            if (File.Exists(m_pathTemp))
            {
                File.Move(m_pathTemp, m_path, true);
                Landed = true;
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
        long size = GetTempFileSize();
        if (size > 0 && (total < 0 || total == size))
        {
            try
            {
                File.Move(m_pathTemp, m_path, true);
                Landed = true;
                m_onCompleted(ErrorCode.SUCCESS, "", null);
            }
            catch (IOException ex) { m_onCompleted(IsDiskFull(ex) ? ErrorCode.DISK_FULL : ErrorCode.ERROR, ex.Message, null); }
            return;
        }
        RemoveTempFile();
        m_onCompleted(ErrorCode.ERROR, $"code:416, temp file of {size} bytes does not match the server's {total}; restarting", null);
    }

    /// <summary>Closes the file; the handler writes nothing more after it.</summary>
    public void Close()
    {
        lock (m_lockFile)
        {
            m_closed = true;
            var s = m_stream;
            m_stream = null;
            s?.Dispose();
        }
    }

    /// <summary>Closes after a failed write, when flushing what is buffered would only fail again.</summary>
    private void CloseQuietly()
    {
        try { Close(); }
        catch (IOException) { }
    }

    public void RemoveTempFile() => WorkFiles.Delete(m_pathTemp);

    public long GetTempFileSize() => File.Exists(m_pathTemp) ? new FileInfo(m_pathTemp).Length : -1;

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
