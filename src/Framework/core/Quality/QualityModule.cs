using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The device quality level: 0 low, 1 medium, 2 high (eighth module). The first level comes from
/// the processor count and memory and is stored under "OrvaneQualityLv". While unpaused the module
/// sorts each frame time into one of three classes and, every 3000 frames, moves the level one
/// step toward the class seen most often. A drop is announced to the scripts.
/// </summary>
public class QualityModule : ModuleBase<QualityModule>
{
    public const string QualityLvKey = "OrvaneQualityLv";
    public const int SectionFrameCount = 3000;

    private readonly float[] m_qualityLvTargetDt = new float[3];
    private readonly int[] m_qualityLvFrameCount = new int[3];
    private int m_curQualityLv = 2;
    private bool m_isPause = true;
    private int m_frameCount;

    /// <summary>Device facts used for the first level; tests replace them.</summary>
    internal static Func<int> ProcessorCountSource = () => SystemInfo.ProcessorCount;
    internal static Func<int> MemoryMbSource = () => SystemInfo.SystemMemorySize;

    public int curQualityLv
    {
        get => m_curQualityLv;
        set
        {
            int old = m_curQualityLv;
            if (value == old) return;
            Debugger.Log("改变性能等级{0}->{1}", old, value);
            if (value < old) LuaEventMgr.Instance.CallFunc(LuaEventDefine.QUALITY_LV_CHANED, value);
            Preferences.SetInt(QualityLvKey, value);
            Preferences.Save();
            m_curQualityLv = value;
        }
    }

    public bool IsPause => m_isPause;

    public override void Init()
    {
        m_isPause = true;
        int f = Application.TargetFrameRate;
        m_qualityLvTargetDt[0] = 1f / (0.2f * f);
        m_qualityLvTargetDt[1] = 1f / (0.5f * f);
        m_qualityLvTargetDt[2] = f == 0 ? 0f : 1 / f; // integer quotient: 0 for any rate of 2 or more
        curQualityLv = GetQualityLvPre();
        Debugger.Log("设备初始分级结果 " + m_curQualityLv);
        m_bInit = true;
    }

    public int GetQualityLvPre()
    {
        int mem = MemoryMbSource();
        int cpu = ProcessorCountSource();
        Debugger.Log("设备分级参数 cpu核心数={0} 内存={1}", cpu, mem);
        if (!Preferences.HasKey(QualityLvKey))
            return cpu < 4 || mem < 2047 ? 0 : 2;
        int lv = Preferences.GetInt(QualityLvKey, 2);
        Debugger.Log("设备初始分级-有记录 " + lv);
        return lv;
    }

    public bool CanShowAniEff() => m_curQualityLv > 0;

    public void SetQualityModulePause(bool pause) => m_isPause = pause;

    public override void Update(float dt)
    {
        if (m_isPause) return;
        m_frameCount++;
        for (int i = 0; i < 3; i++)
        {
            if (dt >= m_qualityLvTargetDt[i]) { m_qualityLvFrameCount[i]++; break; }
        }
        if (m_frameCount <= SectionFrameCount) return;

        int best = 0;
        for (int i = 1; i < 3; i++)
            if (m_qualityLvFrameCount[i] > m_qualityLvFrameCount[best]) best = i;
        m_qualityLvFrameCount[0] = m_qualityLvFrameCount[1] = m_qualityLvFrameCount[2] = 0;
        // The section restarts before the level moves, so a failing drop handler is not retried every frame.
        m_frameCount = 0;
        if (best > m_curQualityLv) curQualityLv = m_curQualityLv + 1;
        else if (best < m_curQualityLv) curQualityLv = m_curQualityLv - 1;
    }
}
