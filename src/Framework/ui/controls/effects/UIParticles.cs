using Vantor.Engine;

namespace Vantor;

/// <summary>A UI particle emitter that runs from its start: life <see cref="m_StartLifetime"/> ± the ratio.</summary>
public sealed class VxParticleSystem : UIParticleEmitter
{
    public float m_StartLifetime = 5f;
    private float m_lifeMin, m_lifeMax;

    protected override (float min, float max) LifeRange => (m_lifeMin, m_lifeMax);

    public override void Init()
    {
        base.Init();
        m_lifeMin = m_StartLifetime * (1 - m_RandLifeRatio);
        m_lifeMax = m_StartLifetime * (1 + m_RandLifeRatio);
    }

    protected override void Update()
    {
        if (!m_IsPause) Step(Time.DeltaTime);
    }
}
