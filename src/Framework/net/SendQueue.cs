namespace Vantor;

/// <summary>
/// Packets waiting for a socket, over pooled arrays that go back to the pool once sent or dropped.
/// The queue holds at most <see cref="LimitBytes"/> bytes: a peer that stops reading cannot make
/// it grow without bound.
/// </summary>
internal sealed class SendQueue
{
    /// <summary>The default bound of queued bytes (4 MiB).</summary>
    public const int DefaultLimitBytes = 4 * 1024 * 1024;

    private readonly object m_lockSend = new();
    private readonly Queue<Packet> m_sendingPackets = new();
    private long m_bytes;

    /// <summary>Most bytes the queue holds; 0 or less: no bound.</summary>
    public int LimitBytes { get; set; } = DefaultLimitBytes;

    /// <summary>Bytes queued now.</summary>
    public long Bytes { get { lock (m_lockSend) return m_bytes; } }

    /// <summary>Queues a pooled copy of the bytes; false (nothing queued) when it would pass the bound.</summary>
    public bool EnqueueCopy(ReadOnlySpan<byte> data) => EnqueueCopy(data, out _);

    /// <summary>
    /// The same, telling whether the queue was empty before: a waiting writer needs waking only
    /// then, since it drains the whole queue once woken.
    /// </summary>
    public bool EnqueueCopy(ReadOnlySpan<byte> data, out bool wasEmpty)
    {
        var pkt = Packet.RentCopy(data);
        lock (m_lockSend)
        {
            wasEmpty = m_sendingPackets.Count == 0;
            if (LimitBytes <= 0 || m_bytes + data.Length <= LimitBytes)
            {
                m_bytes += data.Length;
                m_sendingPackets.Enqueue(pkt);
                return true;
            }
        }
        pkt.ReturnToPool();
        return false;
    }

    /// <summary>The next packet, unless <paramref name="current"/> says the connection has gone; the taker gives its array back.</summary>
    public bool TryDequeue(Func<bool>? current, out Packet pkt)
    {
        lock (m_lockSend)
        {
            if ((current == null || current()) && m_sendingPackets.Count > 0)
            {
                pkt = m_sendingPackets.Dequeue();
                m_bytes -= pkt.Size;
                return true;
            }
        }
        pkt = null!;
        return false;
    }

    /// <summary>The next packet if it is at most <paramref name="maxSize"/> bytes (for gathering several into one write).</summary>
    public bool TryDequeue(Func<bool>? current, out Packet pkt, int maxSize)
    {
        lock (m_lockSend)
        {
            if ((current == null || current()) && m_sendingPackets.Count > 0 && m_sendingPackets.Peek().Size <= maxSize)
            {
                pkt = m_sendingPackets.Dequeue();
                m_bytes -= pkt.Size;
                return true;
            }
        }
        pkt = null!;
        return false;
    }

    /// <summary>Drops every queued packet, giving its array back.</summary>
    public void Clear()
    {
        lock (m_lockSend)
        {
            foreach (var p in m_sendingPackets) p.ReturnToPool();
            m_sendingPackets.Clear();
            m_bytes = 0;
        }
    }
}
