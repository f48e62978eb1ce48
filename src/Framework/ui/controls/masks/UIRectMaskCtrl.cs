using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Switches the rect masks below an object off one frame after it is asked to, and on again. It starts
/// as not active, so a disable needs an enable first; the masks are captured on the first disable
/// (masks added later are not controlled). Inactive masks below it are captured too.
/// </summary>
public class UIRectMaskCtrl : ScriptBehaviour
{
    public sealed class RectMaskInfo
    {
        public RectMask2D? m_rectMask;
        public int m_hasCode;
    }

    private Dictionary<int, RectMaskInfo>? m_rectMasksDic;
    private bool m_isActiveRectMask;
    private int m_timerId;
    private Action? m_disableAction;

    internal int TimerId => m_timerId;

    public void SetEnable()
    {
        m_isActiveRectMask = true;
        if (m_rectMasksDic == null) return;
        if (m_timerId != 0) CTimerMgr.Instance.StopTimerById(m_timerId);
        m_timerId = 0;
        foreach (var info in m_rectMasksDic.Values)
            if (info.m_rectMask is { IsDestroyed: false } m) m.Enabled = true;
    }

    public void SetDisable()
    {
        if (!m_isActiveRectMask) return;
        m_isActiveRectMask = false;
        if (m_rectMasksDic == null)
        {
            m_rectMasksDic = new Dictionary<int, RectMaskInfo>();
            foreach (var m in SceneObject.GetComponentsInChildren<RectMask2D>(true))
            {
                int hash = m.GetHashCode();
                m_rectMasksDic[hash] = new RectMaskInfo { m_rectMask = m, m_hasCode = hash };
            }
        }
        if (m_timerId != 0) CTimerMgr.Instance.StopTimerById(m_timerId);
        m_timerId = CTimerMgr.Instance.AddFrameTimer(m_disableAction ??= DisableReckMask, 1, 1);
    }

    public void DisableReckMask()
    {
        m_timerId = 0;
        if (m_rectMasksDic == null) return;
        foreach (var info in m_rectMasksDic.Values)
            if (info.m_rectMask is { IsDestroyed: false } m) m.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (m_timerId != 0) CTimerMgr.Instance.StopTimerById(m_timerId);
        m_timerId = 0;
        base.OnDestroy();
    }
}
