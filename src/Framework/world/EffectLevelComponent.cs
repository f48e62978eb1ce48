using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Switches an effect between detail levels: by the measured frame rate once a second (above 45
/// High, 30 or below Low, Middle between), or by a level set by hand. The schedule runs while the
/// component is enabled. A measured rate of 0 (none counted yet) reads as Low; without a boot
/// object the level stays.
/// </summary>
public sealed class EffectLevelComponent : ScriptBehaviour
{
    private bool m_isAutoFXLevel = true;
    public FXLevel EffectMode = FXLevel.High;
    public List<SceneObject> HighLevelFX = new();
    public List<SceneObject> MiddleLevelFX = new();
    private int m_timer;

    /// <summary>The measured frame rate the automatic mode reads; null while there is no boot object.</summary>
    internal static Func<int?> FrameRate = () => GameMain.Instance != null ? GameMain.CurrFps : null;

    public bool IsAutoFXLevel
    {
        get => m_isAutoFXLevel;
        set { m_isAutoFXLevel = value; SwitchFXFunc(); }
    }

    /// <summary>True while the once-a-second check is scheduled.</summary>
    public bool IsScheduled => m_timer != 0;

    protected override void OnEnable()
    {
        Cancel();
        m_timer = CTimerMgr.Instance.AddTimer(SwitchFXFunc, 1f, 0, false);
        SwitchFXFunc();
    }

    protected override void OnDisable() => Cancel();

    private void Cancel()
    {
        if (m_timer != 0) CTimerMgr.Instance.StopTimerById(m_timer);
        m_timer = 0;
    }

    public void SetFXLevel(FXLevel level)
    {
        EffectMode = level;
        m_isAutoFXLevel = false;
        Apply();
    }

    /// <summary>The periodic check: picks the level by frame rate in automatic mode, then applies it.</summary>
    public void SwitchFXFunc()
    {
        if (!SceneObject.ActiveSelf) { Cancel(); return; }
        // Without a boot object the level stays.
        if (m_isAutoFXLevel && FrameRate() is int fps)
        {
            EffectMode = fps > 45 ? FXLevel.High : fps <= 30 ? FXLevel.Low : FXLevel.Middle;
        }
        Apply();
    }

    private void Apply()
    {
        if (EffectMode == FXLevel.None) { SceneObject.SetActive(false); return; }
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        bool middle = EffectMode is FXLevel.Middle or FXLevel.High, high = EffectMode == FXLevel.High;
        foreach (var o in MiddleLevelFX) if (o != null) o.SetActive(middle);
        foreach (var o in HighLevelFX) if (o != null) o.SetActive(high);
    }
}
