using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The expansion-file step of the first launch: the store download through the host, driven by the
/// host's messages (<see cref="SDKMsgHandler"/>), with a time-out check. When the store fails three
/// times or shows no progress within 20 seconds, the mirror download (<see
/// cref="DownloadCDNExpansion"/>) takes over; on Simplified-Chinese devices the failure dialog stays
/// with the store. Progress goes to the launch views over the framework bus; the launch callback runs
/// once, when the file is in place. The time-out check runs every second. The funnel gets 101000500 at
/// the start and 101000800 at the end (unless the host still needs the file); the third failure reports
/// 201000700 with the text, the first two restart the store download. The mobile-data prompt names
/// ConfigData.ExpansionSize.
/// </summary>
public sealed class DownloadExpansion
{
    public const float TimeoutSeconds = 20f;
    public const int StoreTries = 3;

    private static DownloadExpansion? s_ms_instance;

    private Action? m_onDownloadDone;
    private int m_iFailCount;
    private int m_lastFailFrame = -1;
    private int m_timerID;
    private float m_fLastCommunicate;
    private float m_fProgress;
    private int m_iTaskID;

    static DownloadExpansion() => EngineLoop.Resetting += static () => s_ms_instance = null;

    public static DownloadExpansion Instance => s_ms_instance ??= new DownloadExpansion();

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
