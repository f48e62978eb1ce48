using System.Net;
using System.Net.Sockets;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Whole datagrams with one server over UDP: no frames, no handshake, no reliability. A
/// background worker moves datagrams between the socket and the queues every 10 ms until the
/// connector is cleared.
/// </summary>
public sealed class UDPConnector : INetConnector
{
    private const int WorkerSleepMs = 10;
    private const int MaxDatagram = 65536;

    public ConnectState State { get; private set; } = ConnectState.Disconnected;
    /// <summary>Declared for the connector shape; a failed connect reports <see cref="OnDisconnected"/>.</summary>
    public event Action? OnConnectFailed;
    public event Action? OnConnected;
    public event Action? OnDisconnected;

    private Socket? m_udp;
    private readonly Queue<Packet> m_sendingPackets = new();
    private readonly object m_lockUdp = new(), m_lockSend = new(), m_lockRcv = new();
    private readonly Queue<byte[]> m_queueRcvData = new();
    private readonly List<byte[]> m_lstRecvTmpData = new();

    public void RemoveAllListener()
    {
        OnConnectFailed = null;
        OnConnected = null;
        OnDisconnected = null;
    }

    public void Connect(string ipOrName, int port)
    {
        if (State != ConnectState.Disconnected) return;
        var addresses = Dns.GetHostAddresses(ipOrName);
        if (addresses.Length == 0) return;
        State = ConnectState.Connecting;
        try
        {
            var udp = new Socket(addresses[0].AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            lock (m_lockUdp) m_udp = udp;
            udp.Connect(addresses[0], port);
            State = ConnectState.Connected;
            new Thread(() => Worker(udp)) { IsBackground = true, Name = "UDPConnector" }.Start();
            OnConnected?.Invoke();
        }
        catch (SocketException e)
        {
            Debugger.LogError("UdpConnector connect failed: " + e.Message);
            Clear();
        }
    }

    private void Worker(Socket udp)
    {
        var buffer = Packet.Pool.Rent(MaxDatagram);
        try
        {
            while (true)
            {
                Thread.Sleep(WorkerSleepMs);
                lock (m_lockUdp)
                {
                    if (m_udp != udp) break;
                    while (true)
                    {
                        Packet pkt;
                        lock (m_lockSend)
                        {
                            if (m_sendingPackets.Count == 0) break;
                            pkt = m_sendingPackets.Dequeue();
                        }
                        try { udp.Send(pkt.Data!, 0, pkt.Size, SocketFlags.None); }
                        catch (SocketException e) { EngineLog.LogWarning("UdpConnector send failed: " + e.Message); }
                        finally { pkt.ReturnToPool(); }
                    }
                    while (udp.Poll(0, SelectMode.SelectRead)) // also an empty datagram
                    {
                        int n;
                        try { n = udp.Receive(buffer); }
                        catch (SocketException e)
                        {
                            EngineLog.LogWarning("UdpConnector receive failed: " + e.Message);
                            break;
                        }
                        var data = buffer.AsSpan(0, n).ToArray();
                        lock (m_lockRcv) m_queueRcvData.Enqueue(data);
                    }
                }
            }
        }
        catch (ObjectDisposedException) { }
        finally
        {
            Packet.Pool.Return(buffer);
        }
    }

    public void Send(byte[] data)
    {
        if (data == null || State != ConnectState.Connected) return;
        var pkt = Packet.RentCopy(data);
        lock (m_lockSend) m_sendingPackets.Enqueue(pkt);
    }

    /// <summary>Sends the first <see cref="Packet.Size"/> bytes of a packet.</summary>
    public void Send(Packet pkt)
    {
        if (pkt?.Data == null || State != ConnectState.Connected) return;
        var copy = Packet.RentCopy(pkt.Data.AsSpan(0, pkt.Size));
        lock (m_lockSend) m_sendingPackets.Enqueue(copy);
    }

    public byte[]? Receive()
    {
        if (State != ConnectState.Connected) return null;
        lock (m_lockRcv) return m_queueRcvData.Count > 0 ? m_queueRcvData.Dequeue() : null;
    }

    public List<byte[]>? ReceiveAll()
    {
        if (State != ConnectState.Connected) return null;
        m_lstRecvTmpData.Clear();
        lock (m_lockRcv)
        {
            while (m_queueRcvData.Count > 0) m_lstRecvTmpData.Add(m_queueRcvData.Dequeue());
        }
        return m_lstRecvTmpData.Count > 0 ? m_lstRecvTmpData : null;
    }

    public void Close() => Clear();

    private void Clear()
    {
        if (State == ConnectState.Disconnected) return;
        Debugger.Log("UdpConnector Clear");
        lock (m_lockUdp)
        {
            m_udp?.Close();
            m_udp = null;
            lock (m_lockRcv) m_queueRcvData.Clear();
            lock (m_lockSend)
            {
                foreach (var p in m_sendingPackets) p.ReturnToPool();
                m_sendingPackets.Clear();
            }
            State = ConnectState.Disconnected;
        }
        OnDisconnected?.Invoke();
    }
}
