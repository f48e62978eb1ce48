using Vantor.Engine;
using Vantor.Engine.Kcp;

namespace Vantor;

/// <summary>
/// The game-server conversation as reliable KCP messages over UDP. A handshake of control
/// datagrams (<see cref="KcpUdpClient"/>) gives the conversation id; then one KCP object turns
/// frames into datagrams and back, each KCP message holding exactly one frame. A background
/// worker moves datagrams between the socket and the KCP object while the connection lasts: it
/// waits on the socket for at most the 10 ms update period, feeds what arrives at once, takes the
/// messages out, and sends what an update produced in the same pass. It does not wait for the
/// next update to answer: a pass that fed datagrams flushes at once (acknowledgements, and the
/// receive window it has just emptied), and a frame handed to <see cref="Send"/> wakes the worker
/// to flush it, so neither side's traffic waits on this side's update clock. Every callback runs on the main thread. Each
/// connector's KCP output goes to its own socket and each handshake matches its own replies, so
/// several connectors can be used at once.
/// A link the KCP object gives up on, or one on which nothing arrives for the request time-out
/// while data waits to be acknowledged, is reported as lost with <see cref="OnDisconnected"/>.
/// </summary>
public sealed class KCPConnector : INetConnector
{
    private const int WorkerSleepMs = 10;

    /// <summary>The most recently constructed connector.</summary>
    public static KCPConnector? Instance { get; private set; }

    public ConnectState State { get; private set; } = ConnectState.Disconnected;
    public event Action? OnConnected;
    public event Action<NErrorCode>? OnConnectFailed;
    public event Action? OnDisconnected;

    private Thread? m_thread;
    private int m_timerTickId;
    private uint m_runningTime;
    private long m_kcpStartTime;
    private KcpControl? m_kcp;
    private int m_connReqTimeout = 5000;
    private KcpUdpClient? m_udpClient;
    private readonly object m_lockKcp = new();
    private readonly ReceiveQueue m_queueRcvData = new();
    private readonly SendQueue m_udpSendQueue = new() { LimitBytes = 0 };
    private long m_sendLimit = SendQueue.DefaultLimitBytes;
    // Set by the worker when the link is lost; the per-frame check reports it.
    private volatile bool m_linkLost;
    private long m_lastInputMs, m_waitingSinceMs;
    // Ends the worker's wait on the socket when a frame is queued.
    private WakeSignal? m_wake;

    // Each connection has its own number: the worker, the KCP output and the queues work only
    // for the current one, so nothing of an old connection reaches the next.
    private volatile int m_generation;
    private readonly Action m_onEngineReset;
    private static readonly KcpOutput s_output = KcpOutput;

    public KCPConnector()
    {
        // An engine reset drops every timer: forget ours, then tear the connection down.
        m_onEngineReset = () => { m_timerTickId = 0; m_udpClient?.ForgetTimer(); Close(); };
        Instance = this;
    }

    /// <summary>
    /// Most message bytes waiting in the KCP object for sending or acknowledgement (4 MiB by
    /// default; 0: no bound). A frame that would pass it ends the connection with
    /// <see cref="OnDisconnected"/> instead of growing the queue without end.
    /// </summary>
    public long SendQueueLimit { get => m_sendLimit; set => m_sendLimit = value; }

    /// <summary>The handshake's request time-out in milliseconds.</summary>
    public void Init(int timeout)
    {
        m_connReqTimeout = timeout;
        Debugger.Log("超时时间:{0}ms", timeout);
    }

    public void AddListeners(Action? connected, Action<NErrorCode>? connectedFail, Action? disconnected)
    {
        OnConnected = connected;
        OnConnectFailed = connectedFail;
        OnDisconnected = disconnected;
    }

    public void RemoveAllListener()
    {
        OnConnected = null;
        OnConnectFailed = null;
        OnDisconnected = null;
    }

    public void Connect(string ipOrName, int port)
    {
        Debugger.Log("Connect,host:{0},port:{1}", ipOrName, port);
        if (State != ConnectState.Disconnected) return;
        if (m_timerTickId > 0)
        {
            Debugger.Log("当前有tick在执行，这不正常");
            StopTick();
        }
        State = ConnectState.Connecting;
        EngineLoop.Resetting += m_onEngineReset;
        int gen = ++m_generation;
        var client = new KcpUdpClient { m_connReqTimeout = m_connReqTimeout };
        m_udpClient = client;
        client.Connect(ipOrName, port, (conv, code) => { if (gen == m_generation) OnUdpConnected(conv, code); });
    }

    private void OnUdpConnected(uint conv, NErrorCode code)
    {
        Debugger.Log("OnUdpConnected,conv:{0}, code:{1}", conv, code);
        if (code != NErrorCode.SUCCESS)
        {
            ConnectFailed(code);
            return;
        }
        lock (m_lockKcp) InitKCP(conv);
        m_linkLost = false;
        m_lastInputMs = NetTrace.NowMs;
        m_waitingSinceMs = 0;
        State = ConnectState.Connected;
        int gen = m_generation;
        var client = m_udpClient!;
        var kcp = m_kcp!;
        m_wake?.Dispose();
        var wake = m_wake = new WakeSignal();
        NetTrace.Log("新建一个线程");
        m_thread = new Thread(() => ThreadProcess(gen, client, kcp, wake)) { IsBackground = true, Name = "KCPConnector" };
        m_thread.Start();
        StartTick();
        OnConnected?.Invoke();
    }

    private void InitKCP(uint conv)
    {
        if (m_kcp != null) CKcp.KcpRelease(m_kcp);
        m_kcp = CKcp.KcpCreate(conv, this);
        CKcp.KcpSetoutput(m_kcp, s_output);
        CKcp.KcpNodelay(m_kcp, 1, 10, 0, 0);
        CKcp.KcpWndsize(m_kcp, 256, 128);
        m_runningTime = 0;
        m_kcpStartTime = NetTrace.NowMs;
    }

    private static int KcpOutput(byte[] buffer, int length, KcpControl kcp, object? user)
    {
        (user as KCPConnector)?.OnOutput(buffer, length);
        return length;
    }

    private void ConnectFailed(NErrorCode code)
    {
        Clear();
        OnConnectFailed?.Invoke(code);
    }

    private void StartTick()
    {
        if (m_timerTickId > 0)
        {
            Debugger.LogError("当前有tick在执行，这不正常");
            StopTick();
        }
        m_timerTickId = NetTimer.Start(Tick);
    }

    private void StopTick() => NetTimer.Stop(ref m_timerTickId);

    /// <summary>Every frame while connected: reacts to the server's disconnect notice and to a lost link.</summary>
    private void Tick()
    {
        var client = m_udpClient;
        if (client == null) return;
        if (m_linkLost)
        {
            try { OnDisconnected?.Invoke(); }
            finally { Clear(); }
            return;
        }
        if (client.State != ConnectState.Disconnected) return;
        if (client.DisconnectType == KDisconnectType.FromChange)
        {
            StopTick();
            Reconnect();
            return;
        }
        try { OnDisconnected?.Invoke(); }
        finally { Clear(); }
    }

    /// <summary>
    /// Asks the server to resume the conversation, from a lost link or a live one; the KCP object
    /// and its clock carry on, and the per-frame check waits for the answer.
    /// </summary>
    public void Reconnect()
    {
        var client = m_udpClient;
        if (client == null) return;
        StopTick();
        int gen = m_generation;
        client.Reconnect((conv, code) => { if (gen == m_generation) OnUdpReconnected(conv, code); });
    }

    private void OnUdpReconnected(uint conv, NErrorCode code)
    {
        if (code == NErrorCode.SUCCESS)
        {
            m_lastInputMs = NetTrace.NowMs;
            State = ConnectState.Connected;
            StartTick();
            return;
        }
        if (code == NErrorCode.ERROR && m_udpClient?.DisconnectType == KDisconnectType.FromChange)
        {
            Reconnect();
            return;
        }
        ConnectFailed(code);
    }

    /// <summary>Hands one whole frame to the KCP object.</summary>
    public void Send(byte[] data)
    {
        if (data == null) return;
        if (Debugger.UseLog) Debugger.Log("发送数据，state:{0}, data:{1}", State, Convert.ToHexString(data));
        if (State != ConnectState.Connected) return;
        bool overflow = false;
        lock (m_lockKcp)
        {
            if (m_kcp == null) return;
            if (m_sendLimit > 0 && CKcp.KcpWaitsndBytes(m_kcp) + data.Length > m_sendLimit) overflow = true;
            else CKcp.KcpSend(m_kcp, data, data.Length);
        }
        if (!overflow) m_wake?.Signal();
        if (overflow && !m_linkLost)
        {
            NetTrace.Error($"发送队列超出上限, 断开连接, limit:{m_sendLimit}, frame:{data.Length}");
            m_linkLost = true;
        }
    }

    /// <summary>Queues a copy of one datagram that the KCP object produced, for the socket.</summary>
    public void OnOutput(byte[] bytes, int size)
    {
        m_udpSendQueue.EnqueueCopy(bytes.AsSpan(0, size));
    }

    public byte[]? Receive()
    {
        return State == ConnectState.Connected ? m_queueRcvData.Receive() : null;
    }

    /// <summary>
    /// None unless connected (the list is then left as it was); else the queued payloads in
    /// arrival order, at most <see cref="ReceiveQueue.FramePayloads"/> a call, the rest left for the next.
    /// </summary>
    public List<byte[]>? ReceiveAll() => State == ConnectState.Connected ? m_queueRcvData.ReceiveAll() : null;

    public void Close() => Clear();

    /// <summary>The KCP input result of a message that can never be received whole.</summary>
    private const int KcpUnreceivable = -4;

    private void ThreadProcess(int gen, KcpUdpClient client, KcpControl kcp, WakeSignal wake)
    {
        NetTrace.Log("kcp线程启动");
        Func<bool> current = () => gen == m_generation;
        while (gen == m_generation)
        {
            // Wait for a datagram, at most until the next update is due. While a reconnect
            // reply is awaited the handshake reads the socket, so the worker only keeps time.
            if (client.State == ConnectState.Connected)
            {
                uint now = (uint)(NetTrace.NowMs - m_kcpStartTime);
                uint due;
                lock (m_lockKcp)
                {
                    if (gen != m_generation) break;
                    due = CKcp.KcpCheck(kcp, now);
                }
                client.WaitReadable(Math.Clamp((int)(due - now), 0, WorkerSleepMs), wake);
            }
            else Thread.Sleep(WorkerSleepMs);
            if (gen != m_generation) break;
            bool flush = wake.Take();

            // Datagrams in.
            while (client.State == ConnectState.Connected)
            {
                var d = client.Receive();
                if (d == null) break;
                lock (m_lockKcp)
                {
                    if (gen != m_generation) break;
                    if (NetTrace.Tracing) NetTrace.Log(string.Format("kcp收到UDP数据包,sieze:{0},  data:{1}", d.Length, Convert.ToHexString(d)));
                    if (CKcp.KcpInput(kcp, d, d.Length) == KcpUnreceivable)
                    {
                        // The peer announced a message no receive window can hold: the
                        // conversation can never go on, so the link ends as lost.
                        NetTrace.Warning("kcp: the peer sent a message of more fragments than the receive window; the link is dropped");
                        client.MarkLost();
                        break;
                    }
                }
                m_lastInputMs = NetTrace.NowMs;
                flush = true;
            }

            if (State == ConnectState.Connected) DealKcpUpdateAndReceive(gen, kcp, flush);

            // Datagrams out, in the pass that produced them (acks included); they wait in the
            // queue while the socket is not connected.
            while (client.State == ConnectState.Connected && m_udpSendQueue.TryDequeue(current, out var pkt))
            {
                if (NetTrace.Tracing) NetTrace.Log("DealSendBuffToUdp， 发送数据udp，data:" + pkt);
                client.Send(pkt.Data!, pkt.Size);
                pkt.ReturnToPool();
            }

            if (State == ConnectState.Connected && client.State == ConnectState.Connected) CheckLink(gen, kcp);
        }
        NetTrace.Log("kcp线程结束");
    }

    /// <summary>
    /// Marks the link lost when the KCP object has given up on it, or when data has waited for an
    /// acknowledgement while nothing arrived for the request time-out.
    /// </summary>
    private void CheckLink(int gen, KcpControl kcp)
    {
        bool dead, waiting;
        lock (m_lockKcp)
        {
            if (gen != m_generation) return;
            dead = CKcp.KcpIsDeadLink(kcp);
            waiting = CKcp.KcpWaitsnd(kcp) > 0;
        }
        long now = NetTrace.NowMs;
        if (!waiting) m_waitingSinceMs = 0;
        else if (m_waitingSinceMs == 0) m_waitingSinceMs = now;
        long silentSince = Math.Max(m_lastInputMs, m_waitingSinceMs);
        bool silent = waiting && now - silentSince > m_connReqTimeout;
        if ((dead || silent) && !m_linkLost)
        {
            NetTrace.Warning(dead ? "kcp链路已失效, 断开连接" : $"kcp链路{m_connReqTimeout}ms无响应, 断开连接");
            m_linkLost = true;
        }
    }

    /// <summary>
    /// The update, then every complete message into the receive queue; with <paramref name="flush"/>
    /// (datagrams came in, or frames were queued) a flush after that, which acknowledges at once
    /// and advertises the window the receive has just emptied.
    /// </summary>
    private void DealKcpUpdateAndReceive(int gen, KcpControl kcp, bool flush)
    {
        m_runningTime = (uint)(NetTrace.NowMs - m_kcpStartTime);
        lock (m_lockKcp)
        {
            if (gen != m_generation) return;
            CKcp.KcpUpdate(kcp, m_runningTime);
        }
        while (true)
        {
            byte[] buf;
            int n, got;
            lock (m_lockKcp)
            {
                if (gen != m_generation) return;
                n = CKcp.KcpPeeksize(kcp);
                if (n <= 0)
                {
                    if (flush) CKcp.KcpFlush(kcp);
                    return;
                }
                buf = Packet.Pool.Rent(n);
                got = CKcp.KcpRecv(kcp, buf, n);
            }
            if (got == n && n >= 2 && ((buf[0] << 8) | buf[1]) + 2 == n)
            {
                var payload = new byte[n - 2];
                Buffer.BlockCopy(buf, 2, payload, 0, n - 2);
                lock (m_queueRcvData.Lock)
                {
                    if (gen == m_generation)
                    {
                        if (NetTrace.Tracing) NetTrace.Log(string.Format("收到kcp处理后的包,放入待接收队列，size:{0}, data:{1}", n - 2, Convert.ToHexString(payload)));
                        m_queueRcvData.EnqueueLocked(payload);
                    }
                }
            }
            else
            {
                int head = n >= 2 ? ((buf[0] << 8) | buf[1]) + 2 : -1;
                NetTrace.Warning(string.Format("收到的包size验证失败,headSize+2:{0}, realSize:{1}, peekSize:{2}", head, got, n));
            }
            Packet.Pool.Return(buf);
        }
    }

    private void Clear()
    {
        if (State == ConnectState.Disconnected) return;
        StopTick();
        State = ConnectState.Disconnected;
        EngineLoop.Resetting -= m_onEngineReset;
        m_generation++;
        m_udpClient?.Dispose();
        m_udpClient = null;
        lock (m_lockKcp)
        {
            if (m_kcp != null) CKcp.KcpRelease(m_kcp);
            m_kcp = null;
        }
        m_queueRcvData.Clear();
        m_udpSendQueue.Clear();
        m_linkLost = false;
        m_thread = null;
        m_wake?.Dispose();
        m_wake = null;
    }
}
