namespace Vantor;

/// <summary>
/// Received payloads between a network thread and the main thread's polling. <see cref="ReceiveAll"/>
/// reuses one list, cleared at each call, hands over at most a frame's worth and answers none
/// when nothing arrived.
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

    /// <summary>
    /// Payloads handed over by one <see cref="ReceiveAll"/> of a live connection: a frame's worth
    /// (a burst of tiny frames would otherwise cost the main thread milliseconds in one call).
    /// The rest stays queued, in order, for the next calls.
    /// </summary>
    public const int FramePayloads = 32768;

    /// <summary>Moves up to <paramref name="most"/> queued payloads, in arrival order, into the reused list; none when nothing was queued.</summary>
    public List<byte[]>? ReceiveAll(int most = FramePayloads)
    {
        m_lstRecvTmpData.Clear();
        lock (m_lockRcv)
        {
            while (m_queueRcvData.Count > 0 && m_lstRecvTmpData.Count < most) m_lstRecvTmpData.Add(m_queueRcvData.Dequeue());
        }
        return m_lstRecvTmpData.Count > 0 ? m_lstRecvTmpData : null;
    }

    public void Clear()
    {
        lock (m_lockRcv) m_queueRcvData.Clear();
    }
}
