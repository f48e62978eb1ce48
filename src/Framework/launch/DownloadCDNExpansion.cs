using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The expansion file from the content-delivery mirror, a main and a backup folder: a resumable
/// download into a staging file beside the save path, which moves into place only once its size and md5
/// match the build record's; a file that does not is deleted and counts as a failure. The first two
/// failures retry on the other folder, later ones show the failure dialog. The staging file is
/// "PATH.part" (resumed as "PATH.part.temp").
/// </summary>
public sealed class DownloadCDNExpansion
{
    public const int ReportStep = 20 * 1024 * 1024;
    public const string StagingSuffix = ".part";

    private static DownloadCDNExpansion? s_ms_instance;

    /// <summary>The main and backup folder URLs (tests point them at loopback servers).</summary>
    internal static Func<(string Main, string Backup)> Folders = DefaultFolders;

    private Action? m_onDownloadDone;
    private Downloader? m_downloader;
    private string m_strSavePath = "";
    private string m_strCDNUrl = "";
    private int m_iTaskID = -1;
    private long m_iLastReportSize;
    private bool m_bFirstProgress;
    private int m_iFailCount;
    private string m_strObbFileName = "";
    private UrlToggle m_url = new(false);

    static DownloadCDNExpansion() => EngineLoop.Resetting += static () => { s_ms_instance = null; Folders = DefaultFolders; };

    private static (string, string) DefaultFolders() => (PathDef.CDNExpansionURL, PathDef.CDNExpansionBakURL);

    public static DownloadCDNExpansion Instance => s_ms_instance ??= new DownloadCDNExpansion();

    /// <summary>The URL of the current (or last) try.</summary>
    public string CurrentUrl => m_strCDNUrl;
    public int FailCount => m_iFailCount;
    public bool IsDownloading => m_downloader != null;

    private string Staging => m_strSavePath + StagingSuffix;

    /// <summary>Starts the mirror download; <paramref name="onDone"/> runs once, when the checked file is in place.</summary>
    public void StartDownload(Action onDone)
    {
        var (main, bak) = Folders();
        m_url = new UrlToggle(main, bak, false);
        LuaSDKHelper.ReportFrameEvent(SDKEventID.START_DOWNLOAD_EXPANSION);
        m_onDownloadDone = onDone;
        m_strSavePath = SDKModule.Instance.GetExpansionPath() ?? "";
        m_strObbFileName = Path.GetFileName(m_strSavePath);
        if (!FileHelper.IsBareFileName(m_strObbFileName))
        {
            // Nowhere to put it: the host gave no usable path. Only a retry can help.
            Debugger.LogError("CDNExpansion: the host gives no expansion path ({0})", m_strSavePath);
            ShowFailDialog("no expansion path");
            return;
        }
        FileHelper.CreateDirectoryFromFile(m_strSavePath);
        m_strCDNUrl = m_url.CurrUrl + m_strObbFileName;
        Debugger.Log("CDNExpansionPath:{0},url:{1}", m_strSavePath, m_strCDNUrl);
        DownloadExpansion.TryDownLoadExpansion(RealDownloadExpansion);
    }

    private void RealDownloadExpansion()
    {
        m_iLastReportSize = 0;
        m_bFirstProgress = true;
        m_downloader?.Dispose();
        m_downloader = new Downloader("", m_strCDNUrl, Staging, OnProgress, OnCompleted);
        m_downloader.Run();
        if (m_iTaskID > 0) TaskManager.Instance.StopTask(m_iTaskID);
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_TIPS, new object[] { "*" + (LaunchWidgets.Lang("lang_expandown") ?? ""), true });
        m_iTaskID = TaskManager.Instance.Create(StepDownload());
    }

    /// <summary>Steps one downloader until it is finished or replaced (a retry steps its own).</summary>
    private IEnumerator StepDownload()
    {
        var dl = m_downloader;
        while (dl != null && ReferenceEquals(dl, m_downloader) && !dl.IsFinish)
        {
            dl.Update();
            yield return null;
        }
    }

    private void OnProgress(string key, float progress, int index, int count, int diff)
    {
        string label = "*" + (LaunchWidgets.Lang("lang_expandown") ?? "");
        string done = Util.FormatByte(index), total = Util.FormatByte(count);
        string text = Config.Instance?.IsRTL == true ? string.Format("{0}:{1}/{2}", label, total, done) : string.Format("{0}:{1}/{2}", label, done, total);
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_TIPS, new object[] { text, true });
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_CHANGE, new object[] { progress });
        if (m_bFirstProgress)
        {
            m_bFirstProgress = false;
            m_iLastReportSize = index;
            return;
        }
        if (index - m_iLastReportSize <= ReportStep) return;
        string json = JsonText.Object(
            ("size", (index / 1048576).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("wifi", Util.IsWifi() ? "1" : "0"));
        m_iLastReportSize = index;
        LuaSDKHelper.ReportLogEvent(((int)SDKEventID.DOWNLOAD_EXPANSION_PER20M).ToString(System.Globalization.CultureInfo.InvariantCulture), json);
        Debugger.Log("每20M上报一次：{0}", json);
    }

    private void OnCompleted(WorkBase work, ErrorCode code, string msg, byte[]? bytes)
    {
        if (!ReferenceEquals(work, m_downloader)) return;
        m_downloader.Dispose();
        m_downloader = null;
        if (code != ErrorCode.SUCCESS)
        {
            OnFailed(msg);
            return;
        }
        // The check reads the whole file: on the pool, back on the main thread.
        string staging = Staging, target = m_strSavePath;
        var expect = ConfigData.Current;
        Relay.RunAsync(new RelayBase(), _ =>
        {
            string? error;
            try { error = CheckAndPlace(staging, target, expect.ExpansionSize, expect.ExpansionMd5); }
            catch (Exception ex) { error = "expansion check failed: " + ex.Message; } // reported, never lost on the pool
            Relay.QueueOnMainThread(new RelayBase(), _ =>
            {
                if (error != null) OnFailed(error);
                else OnPlaced();
            });
        });
    }

    /// <summary>
    /// Moves the staged file to the save path when its size and md5 are those of the build record
    /// (each checked when the record gives it); otherwise deletes it, so the next try starts over,
    /// and answers why.
    /// </summary>
    internal static string? CheckAndPlace(string staging, string target, long size, string? md5)
    {
        try
        {
            long got = new FileInfo(staging).Length;
            string? error = size > 0 && got != size ? string.Format("expansion file size {0}, expected {1}", got, size) : null;
            if (error == null && !string.IsNullOrEmpty(md5)) error = Md5Helper.CheckFileMd5(staging, md5);
            if (error == null && size <= 0 && string.IsNullOrEmpty(md5))
                Debugger.LogWarning("the build record gives no size or md5 of the expansion file: it is taken unchecked");
            if (error != null)
            {
                File.Delete(staging);
                return error;
            }
            File.Move(staging, target, true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "expansion file not placed: " + e.Message;
        }
    }

    private void OnPlaced()
    {
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_END, Array.Empty<object>());
        LuaSDKHelper.ReportFrameEvent(SDKEventID.DOWNLOAD_EXPANSION_COMPLETE);
        var done = m_onDownloadDone;
        m_onDownloadDone = null;
        done?.Invoke();
    }

    private void OnFailed(string msg)
    {
        m_iFailCount++;
        if (m_iFailCount < 3)
        {
            Debugger.Log("尝试从cdn下载，x:{0}", m_iFailCount);
            RetryDownloadExpansion();
            return;
        }
        ShowFailDialog(msg);
    }

    private void ShowFailDialog(string msg)
    {
        LuaSDKHelper.ReportErrorEvent(SDKEventID.DOWNLOAD_EXPANSION_FAIL, "cdn下载obb失败");
        Debugger.LogError("------OnCDNExpansionDownFail,msg:{0}", msg);
        UpdateConfirmPanel.Show("*" + (LaunchWidgets.Lang("lang_expandfail") ?? ""), LaunchWidgets.Lang("lang_retry"), () =>
        {
            LuaSDKHelper.ReportFrameEvent(SDKEventID.RETRY_DOWNLOAD_EXPANSION);
            if (FileHelper.IsBareFileName(m_strObbFileName)) RetryDownloadExpansion();
            else if (m_onDownloadDone != null) StartDownload(m_onDownloadDone);
        });
    }

    /// <summary>The other folder, the same file: the partial download is resumed.</summary>
    private void RetryDownloadExpansion()
    {
        m_url.NextUrl();
        m_strCDNUrl = m_url.CurrUrl + m_strObbFileName;
        Debugger.Log("RetryDownloadExpansion:{0},url:{1}", m_strSavePath, m_strCDNUrl);
        RealDownloadExpansion();
    }
}
