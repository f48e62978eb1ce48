using Vantor.Engine;

namespace Vantor;

/// <summary>Makes particle objects (a persistent "~VxParticlePool" object keeps the returned ones).</summary>
public sealed class VxParticlePool : ScriptBehaviour
{
    private static VxParticlePool? _instance;
    private readonly List<VxEffectSprite> m_Pool = new();

    static VxParticlePool() => EngineLoop.Resetting += () => _instance = null;

    public static VxParticlePool Instance
    {
        get
        {
            if (_instance != null) return _instance;
            var so = new SceneObject("~VxParticlePool");
            DontDestroyOnLoad(so);
            return _instance = so.AddComponent<VxParticlePool>();
        }
    }

    public int Count => m_Pool.Count;

    public VxEffectSprite Create()
    {
        if (m_Pool.Count > 0)
        {
            var p = m_Pool[^1];
            m_Pool.RemoveAt(m_Pool.Count - 1);
            return p;
        }
        var so = new SceneObject("VxParticle");
        so.ReplaceTransform<RectTransform>();
        var sprite = so.AddComponent<VxEffectSprite>();
        sprite.Hide();
        return sprite;
    }

    public void Recycle(VxEffectSprite particle)
    {
        if (particle == null) return;
        particle.Transform.SetParent(Transform, false);
        particle.Clear();
        m_Pool.Add(particle);
    }
}
