using System.Buffers;

namespace Vantor.Engine.Kcp;

/// <summary>
/// Receives every datagram a KCP object wants sent. <paramref name="buffer"/> is the object's
/// own scratch space and is reused after the call returns: copy what must be kept.
/// </summary>
public delegate int KcpOutput(byte[] buffer, int length, KcpControl kcp, object? user);

/// <summary>
/// One KCP conversation: reliable, ordered messages over an unreliable datagram link. Messages
/// are cut into segments of at most <see cref="Mss"/> bytes; each segment is sent, acknowledged
/// and retransmitted on time-out (RTO) or after being skipped by later acknowledgements (fast
/// resend). Send and receive windows and a congestion window bound what is in flight.
/// Not thread-safe: the caller serialises every call.
/// </summary>
public sealed class KcpControl
{
    public const int RTO_NDL = 30, RTO_MIN = 100, RTO_DEF = 200, RTO_MAX = 60000;
    public const int WND_SND = 32, WND_RCV = 128, MTU_DEF = 1400;
    public const int INTERVAL = 100, DEADLINK = 20, THRESH_INIT = 2, THRESH_MIN = 2;
    public const int PROBE_INIT = 7000, PROBE_LIMIT = 120000, FASTACK_LIMIT = 5;
    private const int ASK_SEND = 1, ASK_TELL = 2;
    private const int OVERHEAD = KcpSegmentHeader.Size;

    private sealed class Segment
    {
        public uint Frg, Ts, Sn, Resendts, Rto, Fastack, Xmit;
        public byte[] Data = Array.Empty<byte>();
        public int Len;
    }

    private readonly uint m_conv;
    private int m_mtu = MTU_DEF, m_mss = MTU_DEF - OVERHEAD;
    private int m_state;
    private long m_waitBytes;
    private uint m_sndUna, m_sndNxt, m_rcvNxt;
    private uint m_ssthresh = THRESH_INIT;
    private int m_rxRttval, m_rxSrtt, m_rxRto = RTO_DEF, m_rxMinrto = RTO_MIN;
    private uint m_sndWnd = WND_SND, m_rcvWnd = WND_RCV, m_rmtWnd = WND_RCV, m_cwnd, m_incr;
    private int m_probe;
    private uint m_current, m_interval = INTERVAL, m_tsFlush = INTERVAL, m_xmit;
    private int m_nodelay;
    private bool m_updated;
    private uint m_tsProbe, m_probeWait;
    private uint m_deadLink = DEADLINK;
    private int m_fastresend, m_fastlimit = FASTACK_LIMIT;
    private bool m_nocwnd;
    private byte[] m_buffer;
    private KcpOutput? m_output;

    private readonly Queue<Segment> m_sndQueue = new();
    private readonly List<Segment> m_sndBuf = new();
    private readonly List<Segment> m_rcvQueue = new();
    private readonly List<Segment> m_rcvBuf = new();
    private readonly List<(uint Sn, uint Ts)> m_acks = new();
    private readonly Stack<Segment> m_free = new();

    public KcpControl(uint conv, object? user = null)
    {
        m_conv = conv;
        User = user;
        m_buffer = new byte[(m_mtu + OVERHEAD) * 3];
    }

    public uint Conv => m_conv;
    /// <summary>The user value given at creation; handed to the output callback.</summary>
    public object? User { get; }
    public int Mtu => m_mtu;
    /// <summary>Largest data part of one segment: the MTU less the header.</summary>
    public int Mss => m_mss;
    /// <summary>0 while alive; −1 once a segment was sent <see cref="DeadLink"/> times unanswered.</summary>
    public int State => m_state;
    public uint DeadLink { get => m_deadLink; set => m_deadLink = value; }
    /// <summary>Current retransmission time-out in milliseconds.</summary>
    public int Rto => m_rxRto;
    public uint CongestionWindow => m_cwnd;
    public uint RemoteWindow => m_rmtWnd;
    /// <summary>Segments sent again after a time-out or a fast resend, over the object's life.</summary>
    public uint RetransmitCount => m_xmit;

    public void SetOutput(KcpOutput? output) => m_output = output;

    // ---- sending -------------------------------------------------------------------------

    /// <summary>
    /// Queues one message. 0 on success; −1 for a negative length; −2 when the message needs
    /// more fragments than a receive window holds.
    /// </summary>
    public int Send(ReadOnlySpan<byte> data)
    {
        int len = data.Length;
        int count = len <= m_mss ? 1 : (len + m_mss - 1) / m_mss;
        if (count >= WND_RCV) return -2;
        int offset = 0;
        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(len - offset, m_mss);
            var seg = NewSegment(size);
            data.Slice(offset, size).CopyTo(seg.Data);
            seg.Frg = (uint)(count - i - 1);
            m_sndQueue.Enqueue(seg);
            m_waitBytes += size;
            offset += size;
        }
        return 0;
    }

    /// <summary>Segments waiting to be sent or acknowledged.</summary>
    public int WaitSnd => m_sndBuf.Count + m_sndQueue.Count;

    /// <summary>Message bytes waiting to be sent or acknowledged.</summary>
    public long WaitSndBytes => m_waitBytes;

    // ---- receiving -----------------------------------------------------------------------

    /// <summary>Size of the next complete message, or −1 when none is complete.</summary>
    public int PeekSize()
    {
        if (m_rcvQueue.Count == 0) return -1;
        var first = m_rcvQueue[0];
        if (first.Frg == 0) return first.Len;
        if (m_rcvQueue.Count < first.Frg + 1) return -1;
        int length = 0;
        foreach (var seg in m_rcvQueue)
        {
            length += seg.Len;
            if (seg.Frg == 0) break;
        }
        return length;
    }

    /// <summary>
    /// Takes the next complete message into <paramref name="buffer"/>. The message's size; −1 when
    /// nothing is queued, −2 when no message is complete, −3 when the buffer is too small.
    /// </summary>
    public int Recv(Span<byte> buffer)
    {
        if (m_rcvQueue.Count == 0) return -1;
        int peek = PeekSize();
        if (peek < 0) return -2;
        if (peek > buffer.Length) return -3;
        bool recover = m_rcvQueue.Count >= m_rcvWnd;

        int length = 0, taken = 0;
        foreach (var seg in m_rcvQueue)
        {
            seg.Data.AsSpan(0, seg.Len).CopyTo(buffer[length..]);
            length += seg.Len;
            taken++;
            uint frg = seg.Frg;
            FreeSegment(seg);
            if (frg == 0) break;
        }
        m_rcvQueue.RemoveRange(0, taken);
        MoveReceived();
        // The window had been full: tell the peer at once that there is room again.
        if (recover && m_rcvQueue.Count < m_rcvWnd) m_probe |= ASK_TELL;
        return length;
    }

    /// <summary>
    /// Feeds one datagram from the peer. 0 on success; −1 when it is too short or of another
    /// conversation, −2 when a segment's length overruns the datagram, −3 for an unknown command,
    /// −4 for a message announced with at least as many fragments as the receive window holds
    /// (it could never be taken whole, and would block every message after it; the segment is
    /// dropped). Segments before the faulty one have been taken.
    /// </summary>
    public int Input(ReadOnlySpan<byte> data)
    {
        if (data.Length < OVERHEAD) return -1;
        uint prevUna = m_sndUna;
        bool gotAck = false;
        uint maxAck = 0, latestTs = 0;

        while (data.Length >= OVERHEAD)
        {
            var h = KcpSegmentHeader.Read(data);
            if (h.Conv != m_conv) return -1;
            data = data[OVERHEAD..];
            if (h.Len > (uint)data.Length) return -2;
            if (h.Cmd is < KcpSegmentHeader.CMD_PUSH or > KcpSegmentHeader.CMD_WINS) return -3;
            int len = (int)h.Len;

            m_rmtWnd = h.Wnd;
            ParseUna(h.Una);
            ShrinkBuf();

            switch (h.Cmd)
            {
                case KcpSegmentHeader.CMD_ACK:
                    if (Diff(m_current, h.Ts) >= 0) UpdateAck(Diff(m_current, h.Ts));
                    ParseAck(h.Sn);
                    ShrinkBuf();
                    if (!gotAck) { gotAck = true; maxAck = h.Sn; latestTs = h.Ts; }
                    else if (Diff(h.Sn, maxAck) > 0) { maxAck = h.Sn; latestTs = h.Ts; }
                    break;
                case KcpSegmentHeader.CMD_PUSH:
                    if (h.Frg >= m_rcvWnd) return -4;
                    if (Diff(h.Sn, m_rcvNxt + m_rcvWnd) < 0)
                    {
                        m_acks.Add((h.Sn, h.Ts));
                        if (Diff(h.Sn, m_rcvNxt) >= 0)
                        {
                            var seg = NewSegment(len);
                            data[..len].CopyTo(seg.Data);
                            seg.Frg = h.Frg;
                            seg.Ts = h.Ts;
                            seg.Sn = h.Sn;
                            ParseData(seg);
                        }
                    }
                    break;
                case KcpSegmentHeader.CMD_WASK:
                    m_probe |= ASK_TELL;
                    break;
                case KcpSegmentHeader.CMD_WINS:
                    break;
            }
            data = data[len..];
        }

        if (gotAck) ParseFastack(maxAck, latestTs);

        if (Diff(m_sndUna, prevUna) > 0 && m_cwnd < m_rmtWnd)
        {
            uint mss = (uint)m_mss;
            if (m_cwnd < m_ssthresh)
            {
                m_cwnd++;
                m_incr += mss;
            }
            else
            {
                if (m_incr < mss) m_incr = mss;
                m_incr += mss * mss / m_incr + mss / 16;
                if ((m_cwnd + 1) * mss <= m_incr) m_cwnd = (m_incr + mss - 1) / mss;
            }
            if (m_cwnd > m_rmtWnd)
            {
                m_cwnd = m_rmtWnd;
                m_incr = m_rmtWnd * mss;
            }
        }
        return 0;
    }

    private void UpdateAck(int rtt)
    {
        if (m_rxSrtt == 0)
        {
            m_rxSrtt = rtt;
            m_rxRttval = rtt / 2;
        }
        else
        {
            int delta = Math.Abs(rtt - m_rxSrtt);
            m_rxRttval = (3 * m_rxRttval + delta) / 4;
            m_rxSrtt = (7 * m_rxSrtt + rtt) / 8;
            if (m_rxSrtt < 1) m_rxSrtt = 1;
        }
        int rto = m_rxSrtt + Math.Max((int)m_interval, 4 * m_rxRttval);
        m_rxRto = Math.Clamp(rto, m_rxMinrto, RTO_MAX);
    }

    private void ShrinkBuf() => m_sndUna = m_sndBuf.Count > 0 ? m_sndBuf[0].Sn : m_sndNxt;

    private void ParseAck(uint sn)
    {
        if (Diff(sn, m_sndUna) < 0 || Diff(sn, m_sndNxt) >= 0) return;
        for (int i = 0; i < m_sndBuf.Count; i++)
        {
            var seg = m_sndBuf[i];
            if (seg.Sn == sn)
            {
                m_sndBuf.RemoveAt(i);
                m_waitBytes -= seg.Len;
                FreeSegment(seg);
                return;
            }
            if (Diff(sn, seg.Sn) < 0) return;
        }
    }

    private void ParseUna(uint una)
    {
        int n = 0;
        while (n < m_sndBuf.Count && Diff(una, m_sndBuf[n].Sn) > 0)
        {
            m_waitBytes -= m_sndBuf[n].Len;
            FreeSegment(m_sndBuf[n++]);
        }
        if (n > 0) m_sndBuf.RemoveRange(0, n);
    }

    private void ParseFastack(uint sn, uint ts)
    {
        if (Diff(sn, m_sndUna) < 0 || Diff(sn, m_sndNxt) >= 0) return;
        foreach (var seg in m_sndBuf)
        {
            if (Diff(sn, seg.Sn) < 0) break;
            if (sn != seg.Sn) seg.Fastack++;
        }
    }

    private void ParseData(Segment seg)
    {
        uint sn = seg.Sn;
        if (Diff(sn, m_rcvNxt + m_rcvWnd) >= 0 || Diff(sn, m_rcvNxt) < 0)
        {
            FreeSegment(seg);
            return;
        }
        int at = m_rcvBuf.Count;
        bool repeat = false;
        for (int i = m_rcvBuf.Count - 1; i >= 0; i--)
        {
            uint other = m_rcvBuf[i].Sn;
            if (other == sn) { repeat = true; break; }
            if (Diff(sn, other) > 0) break;
            at = i;
        }
        if (repeat) FreeSegment(seg);
        else m_rcvBuf.Insert(at, seg);
        MoveReceived();
    }

    /// <summary>Moves in-order segments from the receive buffer to the receive queue.</summary>
    private void MoveReceived()
    {
        int n = 0;
        while (n < m_rcvBuf.Count && m_rcvBuf[n].Sn == m_rcvNxt && m_rcvQueue.Count < m_rcvWnd)
        {
            m_rcvQueue.Add(m_rcvBuf[n++]);
            m_rcvNxt++;
        }
        if (n > 0) m_rcvBuf.RemoveRange(0, n);
    }

    private uint WndUnused() => m_rcvQueue.Count < m_rcvWnd ? m_rcvWnd - (uint)m_rcvQueue.Count : 0;

    // ---- clock ---------------------------------------------------------------------------

    /// <summary>
    /// Advances the object's clock to <paramref name="current"/> milliseconds (any origin,
    /// wrapping at 2^32) and flushes once an interval has passed. Call it every few milliseconds.
    /// </summary>
    public void Update(uint current)
    {
        m_current = current;
        if (!m_updated)
        {
            m_updated = true;
            m_tsFlush = current;
        }
        int slap = Diff(current, m_tsFlush);
        if (slap >= 10000 || slap < -10000)
        {
            m_tsFlush = current;
            slap = 0;
        }
        if (slap >= 0)
        {
            m_tsFlush += m_interval;
            if (Diff(current, m_tsFlush) >= 0) m_tsFlush = current + m_interval;
            Flush();
        }
    }

    /// <summary>When <see cref="Update"/> next has work to do, on the same clock.</summary>
    public uint Check(uint current)
    {
        if (!m_updated) return current;
        uint tsFlush = m_tsFlush;
        if (Diff(current, tsFlush) >= 10000 || Diff(current, tsFlush) < -10000) tsFlush = current;
        if (Diff(current, tsFlush) >= 0) return current;
        int tmFlush = Diff(tsFlush, current);
        int tmPacket = int.MaxValue;
        foreach (var seg in m_sndBuf)
        {
            int diff = Diff(seg.Resendts, current);
            if (diff <= 0) return current;
            if (diff < tmPacket) tmPacket = diff;
        }
        int minimal = Math.Min(Math.Min(tmPacket, tmFlush), (int)m_interval);
        return current + (uint)minimal;
    }

    /// <summary>Sends pending acknowledgements, probes and due segments now.</summary>
    public void Flush()
    {
        if (!m_updated) return;
        uint current = m_current;
        int ptr = 0;
        var h = new KcpSegmentHeader
        {
            Conv = m_conv, Cmd = KcpSegmentHeader.CMD_ACK, Wnd = (ushort)WndUnused(), Una = m_rcvNxt,
        };

        foreach (var (sn, ts) in m_acks)
        {
            ptr = Room(ptr, OVERHEAD);
            h.Sn = sn;
            h.Ts = ts;
            h.Write(m_buffer.AsSpan(ptr));
            ptr += OVERHEAD;
        }
        m_acks.Clear();

        // The peer's window is closed: probe it, backing off up to the limit.
        if (m_rmtWnd == 0)
        {
            if (m_probeWait == 0)
            {
                m_probeWait = PROBE_INIT;
                m_tsProbe = current + m_probeWait;
            }
            else if (Diff(current, m_tsProbe) >= 0)
            {
                if (m_probeWait < PROBE_INIT) m_probeWait = PROBE_INIT;
                m_probeWait += m_probeWait / 2;
                if (m_probeWait > PROBE_LIMIT) m_probeWait = PROBE_LIMIT;
                m_tsProbe = current + m_probeWait;
                m_probe |= ASK_SEND;
            }
        }
        else
        {
            m_tsProbe = 0;
            m_probeWait = 0;
        }

        h.Sn = 0;
        h.Ts = 0;
        if ((m_probe & ASK_SEND) != 0)
        {
            h.Cmd = KcpSegmentHeader.CMD_WASK;
            ptr = Room(ptr, OVERHEAD);
            h.Write(m_buffer.AsSpan(ptr));
            ptr += OVERHEAD;
        }
        if ((m_probe & ASK_TELL) != 0)
        {
            h.Cmd = KcpSegmentHeader.CMD_WINS;
            ptr = Room(ptr, OVERHEAD);
            h.Write(m_buffer.AsSpan(ptr));
            ptr += OVERHEAD;
        }
        m_probe = 0;

        uint cwnd = Math.Min(m_sndWnd, m_rmtWnd);
        if (!m_nocwnd) cwnd = Math.Min(m_cwnd, cwnd);

        while (Diff(m_sndNxt, m_sndUna + cwnd) < 0 && m_sndQueue.Count > 0)
        {
            var seg = m_sndQueue.Dequeue();
            seg.Ts = current;
            seg.Sn = m_sndNxt++;
            seg.Resendts = current;
            seg.Rto = (uint)m_rxRto;
            seg.Fastack = 0;
            seg.Xmit = 0;
            m_sndBuf.Add(seg);
        }

        uint resent = m_fastresend > 0 ? (uint)m_fastresend : uint.MaxValue;
        uint rtomin = m_nodelay == 0 ? (uint)(m_rxRto >> 3) : 0;
        bool lost = false;
        int change = 0;

        h.Cmd = KcpSegmentHeader.CMD_PUSH;
        h.Wnd = (ushort)WndUnused();
        h.Una = m_rcvNxt;
        foreach (var seg in m_sndBuf)
        {
            bool needsend = false;
            if (seg.Xmit == 0)
            {
                needsend = true;
                seg.Xmit++;
                seg.Rto = (uint)m_rxRto;
                seg.Resendts = current + seg.Rto + rtomin;
            }
            else if (Diff(current, seg.Resendts) >= 0)
            {
                needsend = true;
                seg.Xmit++;
                m_xmit++;
                if (m_nodelay == 0) seg.Rto += Math.Max(seg.Rto, (uint)m_rxRto);
                else seg.Rto += (m_nodelay < 2 ? seg.Rto : (uint)m_rxRto) / 2;
                seg.Resendts = current + seg.Rto;
                lost = true;
            }
            else if (seg.Fastack >= resent && (seg.Xmit <= m_fastlimit || m_fastlimit <= 0))
            {
                needsend = true;
                seg.Xmit++;
                m_xmit++;
                seg.Fastack = 0;
                seg.Resendts = current + seg.Rto;
                change++;
            }
            if (!needsend) continue;

            seg.Ts = current;
            h.Frg = (byte)seg.Frg;
            h.Ts = seg.Ts;
            h.Sn = seg.Sn;
            h.Len = (uint)seg.Len;
            ptr = Room(ptr, OVERHEAD + seg.Len);
            h.Write(m_buffer.AsSpan(ptr));
            ptr += OVERHEAD;
            seg.Data.AsSpan(0, seg.Len).CopyTo(m_buffer.AsSpan(ptr));
            ptr += seg.Len;
            if (seg.Xmit >= m_deadLink) m_state = -1;
        }
        if (ptr > 0) Output(ptr);

        if (change > 0)
        {
            uint inflight = m_sndNxt - m_sndUna;
            m_ssthresh = Math.Max(inflight / 2, THRESH_MIN);
            m_cwnd = m_ssthresh + resent;
            m_incr = m_cwnd * (uint)m_mss;
        }
        if (lost)
        {
            m_ssthresh = Math.Max(m_cwnd / 2, THRESH_MIN);
            m_cwnd = 1;
            m_incr = (uint)m_mss;
        }
        if (m_cwnd < 1)
        {
            m_cwnd = 1;
            m_incr = (uint)m_mss;
        }
    }

    /// <summary>Sends what the buffer holds when <paramref name="need"/> more bytes would pass the MTU.</summary>
    private int Room(int ptr, int need)
    {
        if (ptr + need <= m_mtu) return ptr;
        Output(ptr);
        return 0;
    }

    private void Output(int length)
    {
        if (length > 0) m_output?.Invoke(m_buffer, length, this, User);
    }

    // ---- settings ------------------------------------------------------------------------

    /// <summary>
    /// nodelay 0 normal, 1 no-delay (minimum RTO 30 ms, gentler back-off), 2 no-delay with
    /// back-off by the current RTO; interval 10..5000 ms; resend: fast resend after that many
    /// skipping acknowledgements (0 off); nc: 1 turns congestion control off. Negative: unchanged.
    /// </summary>
    public int NoDelay(int nodelay, int interval, int resend, int nc)
    {
        if (nodelay >= 0)
        {
            m_nodelay = nodelay;
            m_rxMinrto = nodelay != 0 ? RTO_NDL : RTO_MIN;
        }
        if (interval >= 0) m_interval = (uint)Math.Clamp(interval, 10, 5000);
        if (resend >= 0) m_fastresend = resend;
        if (nc >= 0) m_nocwnd = nc != 0;
        return 0;
    }

    /// <summary>Sets the send and receive windows in segments (the receive window is at least 128); 0 keeps one.</summary>
    public int WndSize(int sndwnd, int rcvwnd)
    {
        if (sndwnd > 0) m_sndWnd = (uint)sndwnd;
        if (rcvwnd > 0) m_rcvWnd = (uint)Math.Max(rcvwnd, WND_RCV);
        return 0;
    }

    /// <summary>Sets the largest datagram; −1 when below 50 bytes or not above the header size.</summary>
    public int SetMtu(int mtu)
    {
        if (mtu < 50 || mtu < OVERHEAD) return -1;
        m_buffer = new byte[(mtu + OVERHEAD) * 3];
        m_mtu = mtu;
        m_mss = mtu - OVERHEAD;
        return 0;
    }

    /// <summary>Gives back every segment's buffer; the object must not be used afterwards.</summary>
    public void Release()
    {
        foreach (var s in m_sndQueue) ReturnData(s);
        foreach (var s in m_sndBuf) ReturnData(s);
        foreach (var s in m_rcvQueue) ReturnData(s);
        foreach (var s in m_rcvBuf) ReturnData(s);
        m_sndQueue.Clear(); m_sndBuf.Clear(); m_rcvQueue.Clear(); m_rcvBuf.Clear(); m_acks.Clear();
        m_waitBytes = 0;
        m_free.Clear();
        m_output = null;
    }

    // ---- segments ------------------------------------------------------------------------

    private Segment NewSegment(int size)
    {
        var seg = m_free.Count > 0 ? m_free.Pop() : new Segment();
        seg.Data = size == 0 ? Array.Empty<byte>() : ArrayPool<byte>.Shared.Rent(size);
        seg.Len = size;
        seg.Frg = seg.Ts = seg.Sn = seg.Resendts = seg.Rto = seg.Fastack = seg.Xmit = 0;
        return seg;
    }

    private void FreeSegment(Segment seg)
    {
        ReturnData(seg);
        if (m_free.Count < 256) m_free.Push(seg);
    }

    private static void ReturnData(Segment seg)
    {
        if (seg.Data.Length > 0) ArrayPool<byte>.Shared.Return(seg.Data);
        seg.Data = Array.Empty<byte>();
        seg.Len = 0;
    }

    /// <summary>Signed distance between two wrapping 32-bit counters.</summary>
    private static int Diff(uint later, uint earlier) => (int)(later - earlier);
}
