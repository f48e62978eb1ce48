using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The store download of the expansion file, driven by the host's messages (through
/// <see cref="SDKMsgHandler"/>). Progress goes to the launch views over the framework bus; the
/// launch callback runs once the file is in place. This form asks the store only: after the third
/// failure it reports the failure and waits for a retry (the mirror download is not here).
/// </summary>
public sealed class DownloadExpansion
{
    private static DownloadExpansion? ms_instance;

    private Action? m_onDone;
    private int m_failCount;
    private int m_lastFailFrame = -1;

    static DownloadExpansion() => EngineLoop.Resetting += static () => ms_instance = null;

    public static DownloadExpansion Instance => ms_instance ??= new DownloadExpansion();

    /// <summary>The last progress fraction shown (0..1).</summary>
    public float Progress { get; private set; }

    /// <summary>True while a download waits for its completion.</summary>
    public bool IsPending => m_onDone != null;

    /// <summary>Failures of the store download counted so far.</summary>
    public int FailCount => m_failCount;

    /// <summary>Starts the store download; <paramref name="onDone"/> runs once, when the file is in place.</summary>
    public void StartDownload(Action onDone)
    {
        LuaSDKHelper.ReportFrameEvent(SDKEventID.START_DOWNLOAD_EXPANSION);
        m_onDone = onDone;
        m_failCount = 0;
        m_lastFailFrame = -1;
        SDKModule.Instance.StartDownExpansion();
    }

    public void OnExpansionDownStart()
    {
        Debugger.Log("------OnExpansionDownStart");
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_TIPS, new object[] { LanguageHelper.GetLanguageStr("lang_expandown") ?? "lang_expandown", true });
        SetProgress(0f);
    }

    /// <summary>Shows current / total (1 when the total is 0).</summary>
    public void OnExpansionDownProgress(int total, int current) => SetProgress(total == 0 ? 1f : (float)current / total);

    public void OnExpansionDownComplete()
    {
        if (m_onDone == null)
        {
            Debugger.LogWarning("OnExpansionDownComplete 重复收到消息 忽略");
            return;
        }
        if (SDKModule.Instance.IsNeedDownExpansion())
        {
            OnExpansionDownFail("OnExpansionDownComplete的时候obb其实没下载完成");
            return;
        }
        LuaSDKHelper.ReportFrameEvent(SDKEventID.DOWNLOAD_EXPANSION_COMPLETE);
        Debugger.Log("------OnExpansionDownComplete");
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_END, Array.Empty<object>());
        var done = m_onDone;
        m_onDone = null;
        done();
    }

    /// <summary>Counts a failure (a second one in the same frame is ignored); the first two restart the store download.</summary>
    public void OnExpansionDownFail(string? msg)
    {
        if (m_lastFailFrame == Time.FrameCount) return;
        m_lastFailFrame = Time.FrameCount;
        m_failCount++;
        Debugger.LogWarning("OnExpansionDownFail {0}: {1}", m_failCount, msg);
        if (m_failCount < 3)
        {
            SDKModule.Instance.StartDownExpansion();
            return;
        }
        LuaSDKHelper.ReportErrorEvent(SDKEventID.DOWNLOAD_EXPANSION_FAIL, msg);
    }

    private void SetProgress(float p)
    {
        Progress = p;
        EventMgr.Instance.DispatchEvent(GEventDef.PROGRESS_CHANGE, new object[] { p });
    }
}
