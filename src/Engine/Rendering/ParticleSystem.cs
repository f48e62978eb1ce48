namespace Vantor.Engine;

/// <summary>
/// A particle emitter as the scene sees it. The renderer here draws no particles; the component
/// carries the live particle count that its owner sets, so counters and tools can read it.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private int m_count;

    /// <summary>Particles alive now (0 or more).</summary>
    public int ParticleCount { get => m_count; set => m_count = Math.Max(0, value); }
}
