using System.Net;
using System.Net.Sockets;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The game-server conversation over one TCP connection. The scripts set the callbacks, connect,
/// send whole frames (2-byte big-endian payload length, then the payload) and poll the received
/// payloads each frame. A receive thread and a send thread (background threads) serve each
/// connection: the receive thread waits on the socket and the send thread on the queue, each for
/// at most 15 ms, so data is handled when it arrives. The connect and the per-frame check run on
/// the main thread, where every callback runs; the main thread takes the connection lock only to
/// tear a connection down, and a receive pass holds it for one read.
/// </summary>
public sealed class TCPConnector : INetConnector
{
    public const int ReceivedBuffSize = 65536;
    private const int ThreadSleepMs = 15;
    private const int SendStagingSize = 64 * 1024;

    public ConnectState State { get; private set; } = ConnectState.None;
    public event Action? OnConnected;
    public event Action? OnConnectFailed;
    public event Action? OnDisconnected;

    private volatile bool m_detectNetDisconn;
    private int m_timeout = 5000;
    private int m_iTickTaskID, m_iConnectTaskID;
    private NetworkStream? m_stream;
    private Socket? m_tcp;
    private readonly SendQueue m_sendingPackets = new();
    private TcpPacket? m_rcvPackets;
    private readonly object m_lockTcp = new();
    private readonly ReceiveQueue m_queueRcvData = new();
    private readonly List<byte[]> m_rcvBatch = new(); // receive thread only, under m_lockTcp
    private Thread? m_threadRcv, m_threadSend;
    private AutoResetEvent? m_sendSignal;

    // Each connection has its own number; a thread works only while its number is current, so
    // nothing of an old connection reaches the next one.
    private volatile int m_generation;
    private IPAddress? m_address;
    private int m_port;
    private System.Threading.Tasks.Task? m_connectOp;
    private TimeoutAsynResult? m_connectWait;
    private readonly Action m_onEngineReset;

    public TCPConnector()
    {
        // An engine reset drops every timer: forget ours, then tear the connection down.
        m_onEngineReset = () => { m_iTickTaskID = m_iConnectTaskID = 0; Close(); };
    }

    /// <summary>
    /// Most bytes waiting to be written (4 MiB by default; 0: no bound). A frame that would pass
    /// it ends the connection with <see cref="OnDisconnected"/>: a server that stops reading
    /// cannot make the queue grow without end.
    /// </summary>
    public int SendQueueLimit
    {
        get => m_sendingPackets.LimitBytes;
        set => m_sendingPackets.LimitBytes = value;
    }

    /// <summary>Bytes waiting to be written now.</summary>
    public long SendQueueBytes => m_sendingPackets.Bytes;

    /// <summary>Connect time-out in seconds for later connects.</summary>
    public void Init(int timeout) => m_timeout = timeout;

    public void AddListeners(Action? connected, Action? connectedFail, Action? disconnected)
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

    /// <summary>
    /// Starts a connection; accepted only while <see cref="State"/> is <see cref="ConnectState.None"/>.
    /// A resolver error is raised to the caller; a name without an address reports
    /// <see cref="OnConnectFailed"/> at once.
    /// </summary>
    public void Connect(string ipOrName, int port)
    {
        if (State != ConnectState.None) return;
        var addresses = Dns.GetHostAddresses(ipOrName);
        if (addresses.Length == 0)
        {
            Debugger.LogError("连接失败, host has no address: {0}", ipOrName);
            OnConnectFailed?.Invoke();
            return;
        }
        State = ConnectState.Connecting;
        m_address = addresses[0];
        m_port = port;
        lock (m_lockTcp)
        {
            m_generation++;
            m_tcp = new Socket(m_address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        }
        EngineLoop.Resetting += m_onEngineReset;
        m_connectOp = null;
        m_iConnectTaskID = NetTimer.Start(ConnectStep);
    }

    /// <summary>The connect task: begins the connect one frame after <see cref="Connect"/>, then waits on it each frame.</summary>
    private void ConnectStep()
    {
        if (m_connectOp == null)
        {
            var tcp = m_tcp!;
            m_connectOp = tcp.ConnectAsync(m_address!, m_port);
            m_connectWait = new TimeoutAsynResult(m_connectOp, m_timeout);
            return;
        }
        if (!m_connectWait!.IsDone()) return;
        NetTimer.Stop(ref m_iConnectTaskID);
        _ = m_connectOp.Exception; // observed: a refused connect is reported below
        if (m_connectWait.IsTimeout)
        {
            Debugger.Log("连接失败");
            ConnectFailed();
        }
        else AfterConnected();
    }

    private void AfterConnected()
    {
        try
        {
            if (m_tcp == null || !m_tcp.Connected)
            {
                Debugger.Log("连接失败");
                ConnectFailed();
                return;
            }
            Debugger.Log("连接成功");
            State = ConnectState.Connected;
            int gen;
            Socket socket;
            var signal = new AutoResetEvent(false);
            lock (m_lockTcp)
            {
                gen = m_generation;
                socket = m_tcp;
                m_stream = new NetworkStream(m_tcp, ownsSocket: false);
                m_rcvPackets = new TcpPacket { Data = Packet.Pool.Rent(ReceivedBuffSize), Size = ReceivedBuffSize, PacketSize = 0 };
                m_sendSignal = signal;
            }
            m_threadRcv = new Thread(() => ReceiveThread(gen, socket)) { IsBackground = true, Name = "TCPConnector receive" };
            m_threadSend = new Thread(() => SendThread(gen, signal)) { IsBackground = true, Name = "TCPConnector send" };
            m_threadRcv.Start();
            m_threadSend.Start();
            OnConnected?.Invoke();
            NetTimer.Stop(ref m_iTickTaskID);
            m_iTickTaskID = NetTimer.Start(Tick);
        }
        catch (SocketException e)
        {
            Debugger.LogError("ConnectAsynCallback SocketException, exception:" + e.Message);
            ConnectFailed();
        }
        catch (Exception e)
        {
            Debugger.LogError("ConnectAsynCallback Exception, msg:{0}, StackTrace:{1}", e.Message, e.StackTrace);
            ConnectFailed();
        }
    }

    private void ConnectFailed()
    {
        Clear();
        OnConnectFailed?.Invoke();
    }

    private void ReceiveThread(int gen, Socket socket)
    {
        NetTrace.Log("接收线程启动");
        long lastReadMs = long.MinValue / 2;
        while (true)
        {
            // Wait for data (at most one period) outside the lock, so the main thread is never
            // held up by a waiting receive thread.
            bool readable;
            try { readable = socket.Poll(ThreadSleepMs * 1000, SelectMode.SelectRead); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { readable = false; }
            bool read;
            lock (m_lockTcp)
            {
                if (gen != m_generation || m_tcp == null) break;
                if (!m_tcp.Connected)
                {
                    State = ConnectState.Disconnected;
                    break;
                }
                read = ReceiveStep();
                if (read) lastReadMs = NetTrace.NowMs;
                else if (readable && NetTrace.NowMs - lastReadMs <= ThreadSleepMs && PeerClosed(m_tcp))
                {
                    // The close came with the data just read, within one pass period.
                    NetTrace.Log("网络已经断开");
                    m_detectNetDisconn = true;
                }
                if (m_detectNetDisconn) break;
            }
            // Readable with nothing to read: the peer closed an idle connection (noticed at the
            // next failed write) or the buffer is full. Keep the pass period instead of spinning.
            if (readable && !read) Thread.Sleep(ThreadSleepMs);
        }
        NetTrace.Log("接收线程结束");
    }

    /// <summary>
    /// One pass of the receive thread, under the connection lock: one read of what is waiting,
    /// then every complete frame goes to the queue. Answers whether anything was read.
    /// </summary>
    private bool ReceiveStep()
    {
        var tcp = m_tcp!;
        var rcv = m_rcvPackets!;
        int got;
        try
        {
            int available = tcp.Available;
            if (available == 0) return false;
            got = rcv.ReadFrom(m_stream!, available);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            NetTrace.Warning($"读缓存异常, msg:{e.Message}");
            m_detectNetDisconn = true;
            return false;
        }
        // Frames are cut outside the queue's lock, so the main thread's poll waits only for the hand-over.
        rcv.ReadMessages(m_rcvBatch.Add);
        if (m_rcvBatch.Count > 0)
        {
            lock (m_queueRcvData.Lock)
            {
                foreach (var payload in m_rcvBatch) m_queueRcvData.EnqueueLocked(payload);
            }
            m_rcvBatch.Clear();
        }
        if (rcv.IsOversize)
        {
            // A length field beyond what the buffer can ever hold: the stream cannot be resynchronised.
            NetTrace.Warning($"收到的帧长度超出接收缓存, 断开连接, packetSize:{rcv.PacketSize}");
            m_detectNetDisconn = true;
            return got > 0;
        }
        if (got > 0 && PeerClosed(tcp))
        {
            NetTrace.Log("网络已经断开");
            m_detectNetDisconn = true;
        }
        return got > 0;
    }

    /// <summary>Readable with no byte waiting: the peer has closed its side.</summary>
    private static bool PeerClosed(Socket tcp)
    {
        try { return tcp.Poll(0, SelectMode.SelectRead) && tcp.Available == 0; }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { return true; }
    }

    private void SendThread(int gen, AutoResetEvent signal)
    {
        NetTrace.Log("发送线程启动");
        var staging = new byte[SendStagingSize];
        bool failed = false;
        Func<bool> current = () => gen == m_generation;
        while (!failed)
        {
            // Woken by each queued frame and by the tear-down; at most one period otherwise.
            signal.WaitOne(ThreadSleepMs);
            NetworkStream stream;
            lock (m_lockTcp)
            {
                if (gen != m_generation || m_tcp == null || m_stream == null) break;
                if (!m_tcp.Connected)
                {
                    State = ConnectState.Disconnected;
                    break;
                }
                stream = m_stream;
            }
            // Writes can block on a stalled peer: they run outside the connection lock, so the
            // main thread can always tear the connection down (closing the socket ends the write).
            // Frames waiting together leave in one write of up to a staging buffer's length.
            while (!failed && m_sendingPackets.TryDequeue(current, out var pkt))
            {
                try
                {
                    if (pkt.Size >= staging.Length) stream.Write(pkt.Data!, 0, pkt.Size);
                    else
                    {
                        int used = 0;
                        while (true)
                        {
                            Buffer.BlockCopy(pkt.Data!, 0, staging, used, pkt.Size);
                            used += pkt.Size;
                            pkt.ReturnToPool();
                            if (!m_sendingPackets.TryDequeue(current, out pkt, staging.Length - used)) break;
                        }
                        pkt = null!;
                        stream.Write(staging, 0, used);
                    }
                }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
                {
                    NetTrace.Warning("写缓存异常：" + e.Message);
                    failed = true;
                }
                finally
                {
                    pkt?.ReturnToPool();
                }
                if (failed)
                {
                    // A lost frame would desynchronise the stream: the connection ends here.
                    lock (m_lockTcp)
                    {
                        if (gen == m_generation) m_detectNetDisconn = true;
                    }
                }
            }
        }
        NetTrace.Log("线程结束");
    }

    /// <summary>The per-frame check while connected: reports a lost connection on the main thread.</summary>
    private void Tick()
    {
        // The flag is read without the lock: a healthy connection never makes the main thread
        // wait for a network thread.
        if (m_detectNetDisconn)
        {
            lock (m_lockTcp)
            {
                try { m_tcp?.Close(); } catch (SocketException) { }
                m_detectNetDisconn = false;
                State = ConnectState.Disconnected;
            }
        }
        if (State != ConnectState.Disconnected) return;
        NetTimer.Stop(ref m_iTickTaskID);
        // Payloads still queued can be taken inside the callback; the connection is cleared even when it throws.
        try { OnDisconnected?.Invoke(); }
        finally { Clear(); }
    }

    /// <summary>
    /// Queues a copy of a whole frame; dropped when absent or not connected. A frame that would
    /// pass <see cref="SendQueueLimit"/> ends the connection (reported at the next frame).
    /// </summary>
    public void Send(byte[] data)
    {
        if (data == null || State != ConnectState.Connected) return;
        if (!m_sendingPackets.EnqueueCopy(data, out bool wasEmpty))
        {
            NetTrace.Error($"发送队列超出上限, 断开连接, queued:{m_sendingPackets.Bytes}, limit:{SendQueueLimit}, frame:{data.Length}");
            m_detectNetDisconn = true;
            return;
        }
        if (wasEmpty) m_sendSignal?.Set();
    }

    public byte[]? Receive()
    {
        if (State != ConnectState.Connected) return null;
        var tcp = m_tcp;
        if (tcp == null || !tcp.Connected) return null;
        return m_queueRcvData.Receive();
    }

    /// <summary>
    /// The queued payloads in arrival order, in a list reused by the next call; none when nothing
    /// arrived. While connected one call hands over at most <see cref="ReceiveQueue.FramePayloads"/>
    /// and the rest waits for the next calls; on a connection that ended (in <see cref="OnDisconnected"/>,
    /// before the queue is dropped) it hands over everything.
    /// </summary>
    public List<byte[]>? ReceiveAll() =>
        m_queueRcvData.ReceiveAll(State == ConnectState.Connected ? ReceiveQueue.FramePayloads : int.MaxValue);

    public void Close() => Clear();

    private void Clear()
    {
        if (State == ConnectState.None) return;
        Debugger.Log("TcpConnector Clear");
        NetTimer.Stop(ref m_iTickTaskID);
        NetTimer.Stop(ref m_iConnectTaskID);
        EngineLoop.Resetting -= m_onEngineReset;
        lock (m_lockTcp)
        {
            m_generation++;
            if (m_tcp != null)
            {
                try { m_tcp.Close(); } catch (SocketException) { }
                m_tcp = null;
                m_stream = null;
                m_rcvPackets?.ReturnToPool();
                m_rcvPackets = null;
                m_sendingPackets.Clear();
                m_queueRcvData.Clear();
            }
            else NetTrace.Error("TCPConnector.Clear() m_tcp=null!");
            m_detectNetDisconn = false;
            m_sendSignal?.Set();
            m_sendSignal = null;
        }
        m_connectOp = null;
        m_connectWait = null;
        m_threadRcv = m_threadSend = null;
        State = ConnectState.None;
    }
}
