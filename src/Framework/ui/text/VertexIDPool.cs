using System.Runtime.CompilerServices;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Hands out the ids of the colour buffer, lowest free first. It grows by doubling, up to the
/// 65,535 ids that <see cref="IVertexIDGraphic.Mask0"/> can hold; past that it refuses (−1) and
/// the graphic stays on the vertex-colour path.
/// </summary>
public sealed class VertexIDPool : IDisposable
{
    /// <summary>Ids 0 to 65534: the 16 bits of the mask less the "no id" value.</summary>
    public const int MaxIds = 0xFFFF;

    private UnsafeBitMask m_mask;
    private int m_count;
    private bool m_disposedValue;

    public VertexIDPool()
    {
        m_mask = new UnsafeBitMask(64, Allocator.Persistent);
        for (int i = 0; i < 64; i++) m_mask.Set(i, true);
    }

    ~VertexIDPool() => Dispose();

    /// <summary>Ids handed out.</summary>
    public int Count => m_count;
    public long Capacity => m_mask.Capacity;

    /// <summary>The lowest free id, or −1 when every id the mask can address is taken.</summary>
    public int Require()
    {
        long id = m_mask.GetFirstThenRemove();
        if (id < 0)
        {
            long cap = m_mask.Capacity;
            if (cap >= MaxIds) return -1;
            m_mask.Expand((int)cap);
            long grown = Math.Min(m_mask.Capacity, MaxIds);
            for (long i = cap; i < grown; i++) m_mask.Set(i, true);
            id = m_mask.GetFirstThenRemove();
            if (id < 0) return -1;
        }
        m_count++;
        return (int)id;
    }

    public void PutBack(int id)
    {
        if (id < 0 || id >= m_mask.Capacity) return;
        m_mask.Set(id, true);
        m_count--;
    }

    public void Dispose()
    {
        if (m_disposedValue) return;
        m_disposedValue = true;
        m_mask.Dispose();
        m_count = 0;
        GC.SuppressFinalize(this);
    }
}
