namespace Vantor;

/// <summary>
/// Received payloads between a network thread and the main thread's polling. <see cref="ReceiveAll"/>
/// reuses one list, cleared at each call, and answers none when nothing arrived.
/// </summary>
internal sealed class ReceiveQueue
{
    private readonly object m_lockRcv = new();
    private readonly Queue<byte[]> m_queueRcvData = new();
    private readonly List<byte[]> m_lstRecvTmpData = new();

    /// <summary>The queue's lock, for callers that must decide and enqueue atomically.</summary>
    public object Lock => m_lockRcv;

    public void Enqueue(byte[] payload)
    {
        lock (m_lockRcv) m_queueRcvData.Enqueue(payload);
    }

    /// <summary>Enqueues while already holding <see cref="Lock"/>.</summary>
    public void EnqueueLocked(byte[] payload) => m_queueRcvData.Enqueue(payload);

    public byte[]? Receive()
    {
        lock (m_lockRcv) return m_queueRcvData.Count > 0 ? m_queueRcvData.Dequeue() : null;
    }

    public List<byte[]>? ReceiveAll()
    {
        m_lstRecvTmpData.Clear();
        lock (m_lockRcv)
        {
            while (m_queueRcvData.Count > 0) m_lstRecvTmpData.Add(m_queueRcvData.Dequeue());
        }
        return m_lstRecvTmpData.Count > 0 ? m_lstRecvTmpData : null;
    }

    public void Clear()
    {
        lock (m_lockRcv) m_queueRcvData.Clear();
    }
}

/// <summary>Packets waiting for a socket, over pooled arrays that go back to the pool once sent or dropped.</summary>
internal sealed class SendQueue
{
    private readonly object m_lockSend = new();
    private readonly Queue<Packet> m_sendingPackets = new();

    /// <summary>Queues a pooled copy of the bytes.</summary>
    public void EnqueueCopy(ReadOnlySpan<byte> data)
    {
        var pkt = Packet.RentCopy(data);
        lock (m_lockSend) m_sendingPackets.Enqueue(pkt);
    }

    /// <summary>The next packet, unless <paramref name="current"/> says the connection has gone; the taker gives its array back.</summary>
    public bool TryDequeue(Func<bool>? current, out Packet pkt)
    {
        lock (m_lockSend)
        {
            if ((current == null || current()) && m_sendingPackets.Count > 0)
            {
                pkt = m_sendingPackets.Dequeue();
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
        }
    }
}
