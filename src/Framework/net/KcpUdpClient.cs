using System.Net;
using System.Net.Sockets;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The UDP socket of one KCP connection and its handshake: the connect request with its retries
/// and time-out, the server's reply or refusal, the reconnect request that resumes a
/// conversation, and the server's disconnect notice while connected. The handshake runs on a
/// per-frame timer on the main thread; once connected, the KCP connector's worker uses
/// <see cref="Receive"/> and <see cref="Send"/>.
/// </summary>
public sealed class KcpUdpClient
{
    /// <summary>Datagrams shorter than one KCP segment header are control datagrams.</summary>
    public const int KcpHeaderSize = 24;
    private const int MaxDatagram = 65536;

    public ConnectState State { get; private set; } = ConnectState.Disconnected;
    public KDisconnectType DisconnectType { get; private set; } = KDisconnectType.Normal;

    private static int s_flowID;
    // The flow id of this client's last request: a reply is matched against it, so several
    // clients can handshake at the same moment without refusing each other's replies.
    private int m_flowID;
    /// <summary>How many times a request is sent again before the wait fails.</summary>
    public int RetryConnReqTimes => 3;

    private Action<uint, NErrorCode>? m_onConnected;
    private Socket? m_udp;
    internal int m_connReqTimeout = 5000;
    private int m_conKey;
    private uint m_conv;
    private long m_startConnTime;
    private int m_iRetryConnReqTimes;
    private int m_timerConnId;
    private bool m_reconnecting;
    private string? m_host;
    private int m_port;
    private readonly object m_lockUdp = new();
    private byte[]? m_rcvBuffer;

    public string? Host => m_host;
    public int Port => m_port;
    /// <summary>The conversation id and key of the last accepted reply.</summary>
    public uint Conv => m_conv;
    public int ConKey => m_conKey;

    /// <summary>The flow id carried by the last request of the process (its low 16 bits go on the wire).</summary>
    public static int LastFlowID => Volatile.Read(ref s_flowID);

    /// <summary>Milliseconds on the engine's monotonic clock (the fake clock in tests).</summary>
    private static long NowMs => (long)(EngineLoop.Clock.Now * 1000.0);

    public void SetTimeout(int timeout) => m_connReqTimeout = timeout;

    /// <summary>
    /// Opens the socket and starts the handshake. The callback gets (conversation id, SUCCESS)
    /// after an accepted reply, (0, ERROR) for a host without address or a refusal, and
    /// (0, TIMEOUT) when none of the requests was answered.
    /// </summary>
    public void Connect(string ipOrName, int port, Action<uint, NErrorCode> callback)
    {
        m_onConnected = callback;
        m_host = ipOrName;
        m_port = port;
        IPAddress[] addresses;
        try { addresses = Dns.GetHostAddresses(ipOrName); }
        catch (SocketException e)
        {
            NetTrace.Warning("KcpUdpClient resolve failed: " + e.Message);
            addresses = Array.Empty<IPAddress>();
        }
        if (addresses.Length == 0)
        {
            callback(0, NErrorCode.ERROR);
            return;
        }
        State = ConnectState.Connecting;
        var udp = new Socket(addresses[0].AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        udp.Connect(addresses[0], port);
        lock (m_lockUdp)
        {
            m_udp = udp;
            m_rcvBuffer ??= Packet.Pool.Rent(MaxDatagram);
        }
        m_reconnecting = false;
        m_iRetryConnReqTimes = 0;
        StopTimer();
        m_timerConnId = NetTimer.Start(OnTimerCheckConn);
        SendConnectRequest();
    }

    /// <summary>
    /// Asks the server to resume the conversation of the last accepted reply. From a live
    /// connection the client first leaves the connected state, so the reply reaches the reply
    /// timer instead of being taken as a control datagram of the connection.
    /// </summary>
    public void Reconnect(Action<uint, NErrorCode> callback)
    {
        m_onConnected = callback;
        if (m_timerConnId > 0)
        {
            NetTrace.Error("重连的时候，上次连接还没完成，逻辑有问题哦");
            return;
        }
        lock (m_lockUdp)
        {
            if (m_udp != null && State == ConnectState.Connected) State = ConnectState.Disconnected;
        }
        m_reconnecting = true;
        m_iRetryConnReqTimes = 0;
        m_timerConnId = NetTimer.Start(OnTimerCheckConn);
        SendReconnectRequest();
    }

    private void SendConnectRequest()
    {
        var pkt = BeginRequest(KCPPacket.ConnectRequestSize, out int flow);
        NetTrace.Log(string.Format("SendConnectRequest, flowid:{0}, time:{1}, packet:{2}", flow, m_startConnTime, pkt));
        EndRequest(pkt);
    }

    private void SendReconnectRequest()
    {
        var pkt = BeginRequest(KCPPacket.ReplySize, out _);
        pkt.WriteUInt(m_conv);
        pkt.WriteInt(m_conKey);
        EndRequest(pkt);
    }

    /// <summary>
    /// A pooled request of <paramref name="size"/> bytes with its length field, the request command
    /// (a reconnect differs from a connect only by its length and extra fields) and a new flow id.
    /// The wait for the reply starts now.
    /// </summary>
    private Packet BeginRequest(int size, out int flow)
    {
        flow = Interlocked.Increment(ref s_flowID);
        m_flowID = flow;
        var pkt = new Packet(Packet.Pool.Rent(size), size);
        pkt.WriteShort((short)(size - 2));
        pkt.WriteShort((short)KConnCmd.ConnReq);
        pkt.WriteShort((short)flow);
        m_startConnTime = NowMs;
        return pkt;
    }

    private void EndRequest(Packet pkt)
    {
        Send(pkt.Data!, pkt.Size);
        pkt.ReturnToPool();
    }

    /// <summary>Every frame while a reply is awaited: takes the replies, then resends or gives up.</summary>
    private void OnTimerCheckConn()
    {
        byte[]? data;
        while (m_timerConnId > 0 && (data = Receive()) != null)
        {
            NetTrace.Log("OnTimerCheckConn, 收到连接应答包，data:" + Convert.ToHexString(data));
            DealConnectingRspData(data);
        }
        if (m_timerConnId == 0) return;
        if (State != ConnectState.Connecting && !m_reconnecting) return;
        if (NowMs <= m_startConnTime + m_connReqTimeout) return;
        if (m_iRetryConnReqTimes < RetryConnReqTimes)
        {
            m_iRetryConnReqTimes++;
            if (m_reconnecting) SendReconnectRequest();
            else SendConnectRequest();
            return;
        }
        // Every request went unanswered.
        bool reconnecting = m_reconnecting;
        StopTimer();
        if (!reconnecting) Clear();
        m_onConnected?.Invoke(0, NErrorCode.TIMEOUT);
    }

    private void DealConnectingRspData(byte[] data)
    {
        var op = new KCPPacket(data, data.Length).ParseOperatePkg();
        if (op == null) return;
        NetTrace.Log("DealConnectingRspData, info:" + op);
        switch (op.cmd)
        {
            case KConnCmd.ConnRsp:
            case KConnCmd.ReconnRsp:
                if (op.flowID != (m_flowID & 0xFFFF))
                {
                    NetTrace.Log("收到连接应答，flowID 不匹配");
                    return;
                }
                // Any consistent reply is taken, a short one too: its missing fields read as −1.
                StopTimer();
                m_reconnecting = false;
                NetTrace.Log("连接成功");
                State = ConnectState.Connected;
                m_conKey = op.content;
                m_conv = op.conv;
                m_onConnected?.Invoke(m_conv, NErrorCode.SUCCESS);
                break;
            case KConnCmd.Disconnect:
                StopTimer();
                m_reconnecting = false;
                Clear();
                DisconnectType = (KDisconnectType)op.content;
                m_onConnected?.Invoke(0, NErrorCode.ERROR);
                break;
        }
    }

    /// <summary>
    /// One waiting datagram, or none. While connected, control datagrams (shorter than a KCP
    /// header) are handled here and never returned; a disconnect notice ends the connection.
    /// </summary>
    public byte[]? Receive()
    {
        while (true)
        {
            byte[] data;
            lock (m_lockUdp)
            {
                var udp = m_udp;
                if (udp == null) return null;
                int n;
                try
                {
                    if (!udp.Poll(0, SelectMode.SelectRead)) return null;
                    n = udp.Receive(m_rcvBuffer!);
                }
                catch (SocketException e)
                {
                    // A port-unreachable report of an earlier send surfaces here; the wait goes on.
                    NetTrace.Warning("KcpUdpClient receive failed: " + e.Message);
                    return null;
                }
                catch (ObjectDisposedException) { return null; }
                data = m_rcvBuffer.AsSpan(0, n).ToArray();
            }
            if (State == ConnectState.Connected && data.Length < KcpHeaderSize)
            {
                var op = new KCPPacket(data, data.Length).ParseOperatePkg();
                if (op != null && op.cmd == KConnCmd.Disconnect)
                {
                    DisconnectType = (KDisconnectType)op.content;
                    State = ConnectState.Disconnected;
                    return null;
                }
                continue;
            }
            return data;
        }
    }

    /// <summary>
    /// Waits until a datagram is waiting or <paramref name="timeoutMs"/> has passed, without
    /// holding the socket's lock. False when nothing came or there is no socket.
    /// </summary>
    public bool WaitReadable(int timeoutMs)
    {
        Socket? udp;
        lock (m_lockUdp) udp = m_udp;
        if (udp == null) return false;
        try { return udp.Poll(Math.Max(0, timeoutMs) * 1000, SelectMode.SelectRead); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { return false; }
    }

    private readonly List<Socket> m_selectList = new(2);

    /// <summary>
    /// Like <see cref="WaitReadable(int)"/>, but a <paramref name="wake"/> signal ends the wait
    /// too. One thread at a time (the connector's worker).
    /// </summary>
    internal void WaitReadable(int timeoutMs, WakeSignal wake)
    {
        Socket? udp;
        lock (m_lockUdp) udp = m_udp;
        if (udp == null) return;
        m_selectList.Clear();
        m_selectList.Add(udp);
        m_selectList.Add(wake.Receiver);
        try { Socket.Select(m_selectList, null, null, Math.Max(0, timeoutMs) * 1000); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>Sends the first <paramref name="size"/> bytes as one datagram.</summary>
    public void Send(byte[] bytes, int size)
    {
        if (bytes == null) return;
        lock (m_lockUdp)
        {
            if (m_udp == null) return;
            try { m_udp.Send(bytes, 0, size, SocketFlags.None); }
            catch (SocketException e) { NetTrace.Warning("KcpUdpClient send failed: " + e.Message); }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>Closes the socket unless already disconnected.</summary>
    public void Close() => Clear();

    /// <summary>
    /// Ends a live connection the peer broke (the socket stays open, as after a disconnect
    /// notice); the connector sees it at its next per-frame check and reports the link lost.
    /// </summary>
    internal void MarkLost()
    {
        if (State != ConnectState.Connected) return;
        DisconnectType = KDisconnectType.Normal;
        State = ConnectState.Disconnected;
    }

    /// <summary>Closes the socket and releases it for good, whatever the state (the connector's tear-down).</summary>
    internal void Dispose()
    {
        StopTimer();
        lock (m_lockUdp)
        {
            m_udp?.Close();
            m_udp = null;
            if (m_rcvBuffer != null) Packet.Pool.Return(m_rcvBuffer);
            m_rcvBuffer = null;
        }
        State = ConnectState.Disconnected;
    }

    private void Clear()
    {
        if (State == ConnectState.Disconnected) return;
        lock (m_lockUdp)
        {
            m_udp?.Close();
            m_udp = null;
            State = ConnectState.Disconnected;
        }
        StopTimer();
    }

    private void StopTimer() => NetTimer.Stop(ref m_timerConnId);

    /// <summary>Drops the reply timer's id without touching the timer registry (after an engine reset).</summary>
    internal void ForgetTimer() => m_timerConnId = 0;
}
