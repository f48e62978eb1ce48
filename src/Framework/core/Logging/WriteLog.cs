using System.Text;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The file log: a logger of the log facade that buffers lines and lets a background thread
/// append them to a per-run file in the log folder every 30 ms (one write per batch, flushed at
/// once, each batch followed by one line end). The file is named by the local time it was created,
/// "yyyyMMdd_HHmm.log"; a second run in the same minute replaces the first run's file (one that
/// cannot be deleted is reported and appended to). At creation, log files not named for today or yesterday are
/// deleted. On <see cref="GEventDef.APPLICATION_QUIT"/> the thread writes what is still buffered,
/// stops, and the file is closed. <see cref="Log"/> is safe from any thread.
/// </summary>
public sealed class WriteLog : ILogger
{
    public const int WRITE_LEN = 8192;
    public const int WRITE_INTERVAL_MS = 30;

    private readonly object m_lockSB = new();
    private readonly object m_lockStream = new();
    private readonly string m_logDir;
    // Producers append to m_sb; the writer swaps it with m_sbWrite under the lock and writes outside it.
    private StringBuilder m_sb = new(WRITE_LEN);
    private StringBuilder m_sbWrite = new(WRITE_LEN);
    private StreamWriter? m_stream;
    private readonly string m_strLogFileName;
    private readonly Thread m_threadRcv;
    private readonly ManualResetEventSlim m_stop = new(false);
    private readonly Func<DateTime> m_now;

    /// <summary>Opens a new log file under <paramref name="logDir"/>; throws when the folder or file cannot be created.</summary>
    public WriteLog(string logDir, Func<DateTime>? now = null)
    {
        m_now = now ?? (() => DateTime.Now);
        m_logDir = logDir;
        if (!Directory.Exists(m_logDir)) Directory.CreateDirectory(m_logDir);

        var start = m_now();
        string stem = start.ToString("yyyyMMdd_HHmm", System.Globalization.CultureInfo.InvariantCulture);
        string name = stem + ".log";
        m_strLogFileName = name;
        FilePath = m_logDir + "/" + name;
        FileHelper.DeleteFile(FilePath);

        var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
        m_stream = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
        EngineLog.Log(string.Format("日志文件路径：{0}", FilePath));

        RemoveHistoryLogFile();
        EventMgr.Instance.RegisterEvent(GEventDef.APPLICATION_QUIT, OnQuit);

        m_threadRcv = new Thread(ThreadLog2Text) { IsBackground = true, Name = "WriteLog" };
        m_threadRcv.Start();
    }

    /// <summary>The file's name, e.g. "20260103_0930.log".</summary>
    public string FileName => m_strLogFileName;
    /// <summary>The full path of the open log file.</summary>
    public string FilePath { get; }
    /// <summary>True once the file was closed at quit.</summary>
    public bool IsClosed { get { lock (m_lockStream) return m_stream == null; } }

    /// <summary>Queues one line; the stack and type are not written.</summary>
    public void Log(string msg, string stack, LogType type)
    {
        lock (m_lockSB) m_sb.Append(msg).Append('\n');
    }

    /// <summary>Deletes every ".log" file under the folder (subfolders too) whose name starts with neither today's nor yesterday's date.</summary>
    public void RemoveHistoryLogFile()
    {
        var now = m_now();
        string today = now.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);
        string yesterday = now.AddHours(-24).ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);
        foreach (var file in FileHelper.GetAllChildFiles(m_logDir, ".log", SearchOption.AllDirectories))
        {
            string name = Path.GetFileName(file);
            if (name.StartsWith(today, StringComparison.Ordinal) || name.StartsWith(yesterday, StringComparison.Ordinal)) continue;
            FileHelper.DeleteFile(file);
        }
    }

    /// <summary>Handler of the quit event: flushes what is buffered, stops the writer thread, closes the file.</summary>
    public void OnQuit(object[] param)
    {
        m_stop.Set();
        if (m_threadRcv.IsAlive && Thread.CurrentThread != m_threadRcv) m_threadRcv.Join();
        lock (m_lockStream)
        {
            m_stream?.Dispose();
            m_stream = null;
        }
        EventMgr.Instance.RemoveEvent(GEventDef.APPLICATION_QUIT, OnQuit);
    }

    private void ThreadLog2Text()
    {
        bool stopping;
        do
        {
            stopping = m_stop.Wait(WRITE_INTERVAL_MS);
            StringBuilder batch;
            lock (m_lockSB)
            {
                batch = m_sb;
                m_sb = m_sbWrite;
                m_sbWrite = batch;
            }
            if (batch.Length == 0) continue;
            try
            {
                lock (m_lockStream)
                {
                    if (m_stream == null) return;
                    m_stream.Write(batch);
                    m_stream.Write('\n');
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                EngineLog.Write("WriteLog: " + e.Message, LogKind.Error, "");
            }
            finally { batch.Clear(); }
        } while (!stopping);
    }
}
