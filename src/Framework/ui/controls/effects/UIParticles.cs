using Vantor.Engine;

namespace Vantor;

/// <summary>A UI particle emitter that runs from its start: life <see cref="m_StartLifetime"/> ± the ratio.</summary>
public sealed class VxParticleSystem : UIParticleEmitter
{
    public float m_StartLifetime = 5f;
    private float m_LifeMin, m_LifeMax;

    protected override (float min, float max) LifeRange => (m_LifeMin, m_LifeMax);

    public override void Init()
    {
        base.Init();
        m_LifeMin = m_StartLifetime * (1 - m_RandLifeRatio);
        m_LifeMax = m_StartLifetime * (1 + m_RandLifeRatio);
    }

    protected override void Update()
    {
        if (!m_IsPause) Step(Time.DeltaTime);
    }
}
