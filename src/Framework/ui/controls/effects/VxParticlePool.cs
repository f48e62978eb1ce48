/*
 * Hands out particle sprites and takes them back, so that a finished one is used again before a
 * new object is built. Instance makes the pool on first use, Create takes from the list and
 * Recycle puts back into it.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>Makes particle objects (a persistent "~VxParticlePool" object keeps the returned ones).</summary>
public sealed class VxParticlePool : ScriptBehaviour
{
    private static VxParticlePool? s_instance;
    private readonly List<VxEffectSprite> m_pool = new();

    static VxParticlePool() => EngineLoop.Resetting += () => s_instance = null;

    public static VxParticlePool Instance
    {
        get
        {
            if (s_instance != null) return s_instance;
            var so = new SceneObject("~VxParticlePool");
            DontDestroyOnLoad(so);
            return s_instance = so.AddComponent<VxParticlePool>();
        }
    }

    public int Count => m_pool.Count;

    public VxEffectSprite Create()
    {
        if (m_pool.Count > 0)
        {
            // Taken from the end, so no other entry shifts: after A then B are recycled, B goes
            // out first.
            var p = m_pool[^1];
            m_pool.RemoveAt(m_pool.Count - 1);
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
        // Moved under the persistent pool object, the particle outlives the emitter it came from.
        particle.Transform.SetParent(Transform, false);
        particle.Clear();
        m_pool.Add(particle);
    }
}
