using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A UI particle emitter that plays when enabled (after <see cref="UIParticleEmitter.m_StartDelay"/>)
/// and stops when disabled, hiding its particles into its cache: a disable keeps the objects it made,
/// so an enable and disable cycle never makes more than <see cref="UIParticleEmitter.m_MaxParticles"/>.
/// </summary>
public sealed class QnParticleSystem : UIParticleEmitter
{
    public float m_Duration;
    public bool m_Loop = true;
    public float m_StartLifeMin = 1f, m_StartLifeMax = 1f;
    private bool m_isRunning;
    private int m_delayTimerId = -1;

    public bool IsRunning => m_isRunning;

    protected override (float min, float max) LifeRange => (m_StartLifeMin, m_StartLifeMax);

    protected override void OnEnable()
    {
        EngineLog.Log("QnParticleSystem enabled: " + SceneObject.Name);
        if (m_StartDelay > 0) m_delayTimerId = CTimerMgr.Instance.AddTimer(Play, m_StartDelay, 1, false);
        else Play();
    }

    public void Play()
    {
        EngineLog.Log("Play");
        m_delayTimerId = -1;
        m_IsPause = false;
        m_isRunning = true;
    }

    protected override void OnDisable()
    {
        if (m_delayTimerId > 0) CTimerMgr.Instance.StopTimerById(m_delayTimerId);
        m_isRunning = false;
        m_delayTimerId = -1;
        Reset();
    }

    /// <summary>Hides every live particle into the cache and starts the emission over.</summary>
    public void Reset()
    {
        for (int i = m_ParticleList.Count - 1; i >= 0; i--)
        {
            var p = m_ParticleList[i];
            if (p == null) continue;
            p.Hide();
            m_CacheParticleList.Add(p);
        }
        m_ParticleList.Clear();
        m_EmissionTotalTime = 0;
        // The created count counts objects that still exist in the cache: it is not reset, so a
        // re-enable reuses them instead of making up to the maximum again.
    }

    protected override void Update()
    {
        if (!m_IsPause && m_isRunning) Step(Time.DeltaTime);
    }
}
