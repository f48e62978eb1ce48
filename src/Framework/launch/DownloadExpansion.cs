using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The expansion-file step of the first launch: the store download through the host, driven by
/// the host's messages (<see cref="SDKMsgHandler"/>), with a time-out check. When the store fails
/// three times or shows no progress within 20 seconds, the mirror download
/// (<see cref="DownloadCDNExpansion"/>) takes over; on Simplified-Chinese devices the failure
/// dialog stays with the store. Progress goes to the launch views over the framework bus; the
/// launch callback runs once, when the file is in place.
/// </summary>
public sealed class DownloadExpansion
{
    public const float TimeoutSeconds = 20f;
    public const int StoreTries = 3;

    private static DownloadExpansion? ms_instance;

    private Action? m_onDownloadDone;
    private int m_iFailCount;
    private int m_lastFailFrame = -1;
    private int m_timerID;
    private float m_fLastCommunicate;
    private float m_fProgress;
    private int m_iTaskID;

    static DownloadExpansion() => EngineLoop.Resetting += static () => ms_instance = null;

    public static DownloadExpansion Instance => ms_instance ??= new DownloadExpansion();

    /// <summary>The last progress fraction shown (0..1).</summary>
    public float Progress => m_fProgress;

    /// <summary>True while the store download holds the launch callback.</summary>
    public bool IsPending => m_onDownloadDone != null;

    /// <summary>Failures of the store download counted since the start or the last retry button.</summary>
    public int FailCount => m_iFailCount;

    /// <summary>Starts the store download; <paramref name="onDone"/> runs once, when the file is in place.</summary>
    public void StartDownload(Action onDone)
    {
        LuaSDKHelper.ReportFrameEvent(SDKEventID.START_DOWNLOAD_EXPANSION);
        m_onDownloadDone = onDone;
        m_iFailCount = 0;
        m_lastFailFrame = -1;
        TryDownLoadExpansion(RealDownloadExpansion);
    }

    /// <summary>
    /// The network test before a download: without a network a prompt whose button tests again;
    /// on a local-area network <paramref name="start"/> at once; on mobile data a prompt naming the
    /// file's size (from the build record) whose button starts.
    /// </summary>
    internal static void TryDownLoadExpansion(Action start)
    {
        if (!Util.IsNetworkReachability())
        {
            CommonConfirmPanel.Show(LaunchWidgets.Lang("lang_nonetwork"), LaunchWidgets.Lang("lang_retry"), null, () => TryDownLoadExpansion(start), null);
            return;
        }
        if (Util.IsWifi())
        {
            start();
            return;
        }
        LuaSDKHelper.ReportFrameEvent(SDKEventID.TIP_DATA_DOWNLOAD_EXPANSION);
        CommonConfirmPanel.Show(string.Format(LaunchWidgets.Lang("lang_confirmdown") ?? "{0}", SizeText()), LaunchWidgets.Lang("lang_continue"), null, start, null);
    }

    /// <summary>The expansion file's size as the prompts show it; "?" when the build record does not give it.</summary>
    internal static string SizeText()
    {
        long size = ConfigData.Current.ExpansionSize;
        return size > 0 ? Util.FormatByte(size) : "?";
    }

    private void RealDownloadExpansion()
    {
        Debugger.Log("-----RealDownloadExpansion");
        StopTask();
        m_iTaskID = TaskManager.Instance.Create(WaitHostReady());
    }

    private IEnumerator WaitHostReady()
    {
        if (SDKModule.IsSDKInit)
        {
            Debugger.Log("SDK初始化完成，直接下载扩展包");
            yield return null;
        }
        else
        {
            Debugger.Log("SDK还没初始化完成，等初始化完再开始下载");
            while (!SDKModule.IsSDKInit) yield return null;
        }
        m_iTaskID = 0;
        StartDownExpansion();
    }

    private void StartDownExpansion()
    {
        m_fLastCommunicate = Time.time;
        StopTimer();
        m_timerID = CTimerMgr.Instance.AddTimer(OnCheckTimeout, 1f, 0, false);
        Debugger.Log("--------StartDownExpansion, m_timerID:{0}", m_timerID);
        SDKModule.Instance.StartDownExpansion();
    }

    private void OnCheckTimeout()
    {
        if (m_fProgress > 0)
        {
            StopTimer();
            return;
        }
        if (Time.time - m_fLastCommunicate <= TimeoutSeconds) return;
        if (IsSimplifiedChinese) DownloadErrorTips("下载obb超时");
        else
        {
            Debugger.Log("谷歌商店下载obb超时，去cdn下载");
            StartDownloadFromCDN();
        }
    }

    private static bool IsSimplifiedChinese => Application.SystemLanguage == SystemLanguage.ChineseSimplified;

    public void OnExpansionDownStart()
    {
        Debugger.Log("------OnExpansionDownStart");
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_TIPS, new object[] { LaunchWidgets.Lang("lang_expandown") ?? "", true });
        SetProgress(0f);
    }

    /// <summary>Shows current / total (1 when the total is 0).</summary>
    public void OnExpansionDownProgress(int total, int current) => SetProgress(total == 0 ? 1f : (float)current / total);

    public void OnExpansionDownComplete()
    {
        if (m_onDownloadDone == null)
        {
            Debugger.LogWarning("OnExpansionDownComplete 重复收到消息 忽略");
            return;
        }
        if (SDKModule.Instance.IsNeedDownExpansion())
        {
            OnExpansionDownFail("OnExpansionDownComplete的时候obb其实没下载完成");
            return;
        }
        StopTimer();
        LuaSDKHelper.ReportFrameEvent(SDKEventID.DOWNLOAD_EXPANSION_COMPLETE);
        Debugger.Log("------OnExpansionDownComplete");
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_END, Array.Empty<object>());
        var done = m_onDownloadDone;
        m_onDownloadDone = null;
        done();
    }

    /// <summary>Counts a failure (a second one in the same frame only logs); the first two start the store again, the third gives up on it.</summary>
    public void OnExpansionDownFail(string? msg)
    {
        if (m_lastFailFrame == Time.FrameCount)
        {
            Debugger.Log("OnExpansionDownFail, 这次请求返回了多次失败, count:{0}， msg:{1}", m_iFailCount, msg);
            return;
        }
        m_lastFailFrame = Time.FrameCount;
        m_iFailCount++;
        if (m_iFailCount < StoreTries)
        {
            Debugger.Log("重试下载扩展包，RealDownloadExpansion， count:{0}", m_iFailCount);
            StopTimer();
            m_fProgress = 0;
            RealDownloadExpansion();
            return;
        }
        if (m_iFailCount > StoreTries) return;
        if (IsSimplifiedChinese) DownloadErrorTips(msg ?? "");
        else
        {
            Debugger.Log("谷歌商店下载3次失败, 去cdn下载");
            StartDownloadFromCDN();
        }
    }

    /// <summary>Starts the store download again with the progress at 0 (kept for the host's own retry).</summary>
    public void RetryDownload()
    {
        m_fProgress = 0;
        RealDownloadExpansion();
    }

    private void DownloadErrorTips(string text)
    {
        StopTimer();
        LuaSDKHelper.ReportErrorEvent(SDKEventID.DOWNLOAD_EXPANSION_FAIL, "OnExpansionDownFail " + text);
        Debugger.LogError("------OnExpansionDownFail,msg:{0}", text);
        UpdateConfirmPanel.Show(LaunchWidgets.Lang("lang_expandfail"), LaunchWidgets.Lang("lang_retry"), () =>
        {
            m_iFailCount = 0;
            LuaSDKHelper.ReportFrameEvent(SDKEventID.RETRY_DOWNLOAD_EXPANSION);
            m_fProgress = 0;
            RealDownloadExpansion();
        });
    }

    private void StartDownloadFromCDN()
    {
        if (m_onDownloadDone == null) return;
        Debugger.Log("去cdn下载obb");
        StopTimer();
        StopTask();
        var done = m_onDownloadDone;
        m_onDownloadDone = null;
        DownloadCDNExpansion.Instance.StartDownload(done);
    }

    private void SetProgress(float p)
    {
        m_fProgress = p;
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_CHANGE, new object[] { p });
    }

    private void StopTimer()
    {
        if (m_timerID != 0) CTimerMgr.Instance.StopTimerById(m_timerID);
        m_timerID = 0;
    }

    private void StopTask()
    {
        if (m_iTaskID != 0) TaskManager.Instance.StopTask(m_iTaskID);
        m_iTaskID = 0;
    }
}

/// <summary>
/// The expansion file from the content-delivery mirror, a main and a backup folder: a resumable
/// download into a staging file beside the save path, which moves into place only once its size
/// and md5 match the build record's; a file that does not is deleted and counts as a failure.
/// The first two failures retry on the other folder, later ones show the failure dialog.
/// </summary>
public sealed class DownloadCDNExpansion
{
    public const int ReportStep = 20 * 1024 * 1024;
    public const string StagingSuffix = ".part";

    private static DownloadCDNExpansion? ms_instance;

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

    static DownloadCDNExpansion() => EngineLoop.Resetting += static () => { ms_instance = null; Folders = DefaultFolders; };

    private static (string, string) DefaultFolders() => (PathDef.CDNExpansionURL, PathDef.CDNExpansionBakURL);

    public static DownloadCDNExpansion Instance => ms_instance ??= new DownloadCDNExpansion();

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
            string? error = CheckAndPlace(staging, target, expect.ExpansionSize, expect.ExpansionMd5);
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
