using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Vantor.Engine.Kcp;

namespace Vantor.Tools.DevServer;

public sealed class KcpServerOptions
{
    public int Port { get; init; }
    /// <summary>Probability that a KCP datagram is lost, in each direction.</summary>
    public double Loss { get; init; }
    /// <summary>Probability that a KCP datagram is held back behind the next one.</summary>
    public double Reorder { get; init; }
    /// <summary>Probability that a KCP datagram arrives twice.</summary>
    public double Duplicate { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>Most conversations at once; further connect requests are refused with the link-limit reason. 0: no limit.</summary>
    public int MaxLinks { get; init; }
    /// <summary>Answer no connect request (clients time out).</summary>
    public bool Silent { get; init; }
}

/// <summary>
/// A KCP game-server stand-in on loopback. It speaks the handshake's control datagrams
/// (big-endian; connect request u16 4, u16 1, u16 flow id; reconnect request u16 12, u16 1,
/// u16 flow id, u32 conv, i32 key; replies and notices u16 12, u16 command, u16 flow id, u32 conv,
/// i32 content) and echoes every KCP message of a conversation. Faults (loss, reordering,
/// duplication) apply to the KCP datagrams of both directions, each conversation on its own link
/// (a datagram held back is delivered within its own conversation); the handshake is left intact.
/// </summary>
public sealed class KcpServer : IDisposable
{
    public const int CmdConnReq = 1, CmdConnRsp = 2, CmdDisconnect = 3, CmdReconnRsp = 6;
    public const int ReasonNormal = 0, ReasonUnfound = 2, ReasonFromChange = 3, ReasonLinkMax = 4, ReasonErrKey = 5;

    private sealed class Session
    {
        public required uint Conv;
        public required int Key;
        public required EndPoint Remote;
        public required KcpControl Kcp;
        public required LinkFaults In, Out;
    }

    private readonly KcpServerOptions m_options;
    private readonly Socket m_udp;
    private readonly Dictionary<uint, Session> m_sessions = new();
    private readonly ConcurrentQueue<Action> m_commands = new();
    private readonly Random m_random;
    private readonly long m_start = Environment.TickCount64;
    private readonly byte[] m_recv = new byte[65536];
    private readonly Thread m_thread;
    private volatile bool m_stopped;
    private uint m_nextConv;
    private int m_connectRequests, m_reconnectRequests, m_messages;

    public int Port { get; }
    public int ConnectRequests => Volatile.Read(ref m_connectRequests);
    public int ReconnectRequests => Volatile.Read(ref m_reconnectRequests);
    /// <summary>KCP messages echoed so far.</summary>
    public int Messages => Volatile.Read(ref m_messages);
    public int Sessions { get { lock (m_sessions) return m_sessions.Count; } }

    /// <summary>
    /// A server that has died without a word: while set, every datagram is read and dropped and
    /// nothing is sent (no acknowledgement, no notice).
    /// </summary>
    public bool Frozen { get => m_frozen; set => m_frozen = value; }
    private volatile bool m_frozen;

    /// <summary>KCP segments the server has sent again (time-out or fast resend), over every conversation.</summary>
    public long Retransmissions
    {
        get
        {
            lock (m_sessions) return m_retransmitted + m_sessions.Values.Sum(s => (long)s.Kcp.RetransmitCount);
        }
    }
    private long m_retransmitted;

    public KcpServer(KcpServerOptions? options = null)
    {
        m_options = options ?? new KcpServerOptions();
        m_random = new Random(m_options.Seed);
        m_udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        m_udp.Bind(new IPEndPoint(IPAddress.Loopback, m_options.Port));
        Port = ((IPEndPoint)m_udp.LocalEndPoint!).Port;
        m_thread = new Thread(Run) { IsBackground = true, Name = "DevServer kcp" };
        m_thread.Start();
    }

    /// <summary>Sends a disconnect notice with the reason to every conversation (from any thread).</summary>
    /// <param name="thenForget">Also forget every conversation in the same step (a restart right after the notice), so no reconnect can come in between.</param>
    public void SendDisconnectToAll(int reason, bool thenForget = false) => m_commands.Enqueue(() =>
    {
        lock (m_sessions)
        {
            foreach (var s in m_sessions.Values) SendControl(s.Remote, CmdDisconnect, 0, s.Conv, reason);
            if (thenForget) m_sessions.Clear();
        }
    });

    /// <summary>Sends each conversation one datagram, built from its conversation id, exactly as given (a broken peer, for tests).</summary>
    public void SendRawToAll(Func<uint, byte[]> make) => m_commands.Enqueue(() =>
    {
        lock (m_sessions)
        {
            foreach (var s in m_sessions.Values) m_udp.SendTo(make(s.Conv), SocketFlags.None, s.Remote);
        }
    });

    /// <summary>Forgets every conversation (a server restart): reconnects are then refused.</summary>
    public void DropAll() => m_commands.Enqueue(() =>
    {
        lock (m_sessions)
        {
            m_retransmitted += m_sessions.Values.Sum(s => (long)s.Kcp.RetransmitCount);
            m_sessions.Clear();
        }
    });

    private long NowMs => Environment.TickCount64 - m_start;

    private void Run()
    {
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!m_stopped)
        {
            try
            {
                while (m_commands.TryDequeue(out var cmd)) cmd();
                if (m_udp.Poll(2000, SelectMode.SelectRead))
                {
                    do
                    {
                        int n = m_udp.ReceiveFrom(m_recv, ref any);
                        var from = any;
                        if (Frozen) continue;
                        if (n < KcpSegmentHeader.Size) HandleControl(m_recv.AsSpan(0, n), from);
                        else Input(m_recv.AsSpan(0, n), from);
                    } while (m_udp.Poll(0, SelectMode.SelectRead));
                }
                if (!Frozen) Tick();
            }
            catch (SocketException) { if (m_stopped) return; }
            catch (ObjectDisposedException) { return; }
        }
    }

    private void HandleControl(ReadOnlySpan<byte> d, EndPoint from)
    {
        if (d.Length < 6 || BinaryPrimitives.ReadUInt16BigEndian(d) + 2 != d.Length) return;
        int cmd = BinaryPrimitives.ReadUInt16BigEndian(d[2..]);
        int flow = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        if (cmd != CmdConnReq) return;
        if (d.Length == 6)
        {
            Interlocked.Increment(ref m_connectRequests);
            if (m_options.Silent) return;
            lock (m_sessions)
            {
                if (m_options.MaxLinks > 0 && m_sessions.Count >= m_options.MaxLinks)
                {
                    SendControl(from, CmdDisconnect, flow, 0, ReasonLinkMax);
                    return;
                }
                uint conv = ++m_nextConv;
                int seed = m_options.Seed + 2 * (int)(conv - 1);
                var s = new Session
                {
                    Conv = conv, Key = m_random.Next(1, int.MaxValue), Remote = from,
                    Kcp = new KcpControl(conv),
                    In = new LinkFaults(m_options.Loss, m_options.Reorder, m_options.Duplicate, seed),
                    Out = new LinkFaults(m_options.Loss, m_options.Reorder, m_options.Duplicate, seed + 1),
                };
                s.Kcp.NoDelay(1, 10, 2, 1);
                s.Kcp.WndSize(256, 256);
                s.Kcp.SetOutput(Output);
                m_sessions[s.Conv] = s;
                SendControl(from, CmdConnRsp, flow, s.Conv, s.Key);
            }
        }
        else if (d.Length == 14)
        {
            Interlocked.Increment(ref m_reconnectRequests);
            uint conv = BinaryPrimitives.ReadUInt32BigEndian(d[6..]);
            int key = BinaryPrimitives.ReadInt32BigEndian(d[10..]);
            lock (m_sessions)
            {
                if (!m_sessions.TryGetValue(conv, out var s)) SendControl(from, CmdDisconnect, flow, 0, ReasonUnfound);
                else if (s.Key != key) SendControl(from, CmdDisconnect, flow, 0, ReasonErrKey);
                else
                {
                    s.Remote = from;
                    SendControl(from, CmdReconnRsp, flow, conv, key);
                }
            }
        }
    }

    private void SendControl(EndPoint to, int cmd, int flow, uint conv, int content)
    {
        Span<byte> b = stackalloc byte[14];
        BinaryPrimitives.WriteUInt16BigEndian(b, 12);
        BinaryPrimitives.WriteUInt16BigEndian(b[2..], (ushort)cmd);
        BinaryPrimitives.WriteUInt16BigEndian(b[4..], (ushort)flow);
        BinaryPrimitives.WriteUInt32BigEndian(b[6..], conv);
        BinaryPrimitives.WriteInt32BigEndian(b[10..], content);
        m_udp.SendTo(b, SocketFlags.None, to);
    }

    private void Input(ReadOnlySpan<byte> d, EndPoint from)
    {
        uint conv = KcpSegmentHeader.ReadConv(d);
        lock (m_sessions)
        {
            if (!m_sessions.TryGetValue(conv, out var s)) return;
            s.Remote = from;
            if (s.In.IsPerfect) s.Kcp.Input(d);
            else s.In.Pass(d, x => s.Kcp.Input(x));
        }
    }

    private void Tick()
    {
        uint now = (uint)NowMs;
        lock (m_sessions)
        {
            foreach (var s in m_sessions.Values)
            {
                s.In.ReleaseHeld(d => s.Kcp.Input(d));
                s.Kcp.Update(now);
                int n;
                while ((n = s.Kcp.PeekSize()) >= 0)
                {
                    var msg = new byte[n];
                    s.Kcp.Recv(msg);
                    s.Kcp.Send(msg);
                    Interlocked.Increment(ref m_messages);
                }
                s.Kcp.Flush();
                s.Out.ReleaseHeld(d => m_udp.SendTo(d, s.Remote));
            }
        }
    }

    private int Output(byte[] buffer, int length, KcpControl kcp, object? user)
    {
        Session? s;
        lock (m_sessions) m_sessions.TryGetValue(kcp.Conv, out s);
        if (s == null) return length;
        var remote = s.Remote;
        if (s.Out.IsPerfect) m_udp.SendTo(buffer.AsSpan(0, length), SocketFlags.None, remote);
        else s.Out.Pass(buffer.AsSpan(0, length), d => m_udp.SendTo(d, remote));
        return length;
    }

    public void Dispose()
    {
        m_stopped = true;
        m_udp.Close();
        m_thread.Join(1000);
    }
}
