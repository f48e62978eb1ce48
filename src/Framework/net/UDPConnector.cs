/*
 * Connect resolves the name, opens a socket and starts a worker thread; Send and Receive then
 * touch only the two queues, which the worker empties and fills on each pass. The worker and Clear
 * share the socket field under one lock, so a tear-down waits for a running pass to end. Socket
 * errors in the worker are logged and do not change State: a connection ends through Close or a
 * failed Connect, and both go through Clear.
 */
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

    /// <summary>
    /// Disconnected doubles as the idle state, and Connect accepts no other.
    /// </summary>
    public ConnectState State { get; private set; } = ConnectState.Disconnected;
    /// <summary>Declared for the connector shape; a failed connect reports <see cref="OnDisconnected"/>.</summary>
#pragma warning disable CS0414 // part of the connector shape scripts see; never raised here
    public event Action? OnConnectFailed;
#pragma warning restore CS0414
    public event Action? OnConnected;
    public event Action? OnDisconnected;

    private Socket? m_udp;
    private readonly SendQueue m_sendingPackets = new();
    private readonly object m_lockUdp = new();
    private readonly ReceiveQueue m_queueRcvData = new();

    public void RemoveAllListener()
    {
        OnConnectFailed = null;
        OnConnected = null;
        OnDisconnected = null;
    }

    public void Connect(string ipOrName, int port)
    {
        if (State != ConnectState.Disconnected) return;
        // Resolving comes before State changes, so a resolver exception leaves the connector ready
        // for another Connect.
        var addresses = Dns.GetHostAddresses(ipOrName);
        if (addresses.Length == 0) return;
        State = ConnectState.Connecting;
        try
        {
            var udp = new Socket(addresses[0].AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            lock (m_lockUdp) m_udp = udp;
            // On a UDP socket this only fixes the peer address; nothing is sent, so Connected does
            // not show that a server is listening.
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
                    // Clear nulls the field and a later Connect stores another socket; either way
                    // the worker of the old socket ends here.
                    if (m_udp != udp) break;
                    while (m_sendingPackets.TryDequeue(null, out var pkt))
                    {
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
                            // Leaves only the receive loop; the next pass tries again.
                            break;
                        }
                        // The buffer is reused, so each datagram is copied at its exact length; an
                        // empty one gives a zero-length array.
                        m_queueRcvData.Enqueue(buffer.AsSpan(0, n).ToArray());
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
        // A datagram that would pass the queue's byte bound is dropped and the connection stays
        // up.
        m_sendingPackets.EnqueueCopy(data);
    }

    /// <summary>Sends the first <see cref="Packet.Size"/> bytes of a packet.</summary>
    public void Send(Packet pkt)
    {
        if (pkt?.Data == null || State != ConnectState.Connected) return;
        m_sendingPackets.EnqueueCopy(pkt.Data.AsSpan(0, pkt.Size));
    }

    public byte[]? Receive()
    {
        return State == ConnectState.Connected ? m_queueRcvData.Receive() : null;
    }

    public List<byte[]>? ReceiveAll() => State == ConnectState.Connected ? m_queueRcvData.ReceiveAll() : null;

    public void Close() => Clear();

    private void Clear()
    {
        // Makes a repeated Close do nothing, so OnDisconnected is not raised twice for one
        // connection.
        if (State == ConnectState.Disconnected) return;
        Debugger.Log("UdpConnector Clear");
        lock (m_lockUdp)
        {
            m_udp?.Close();
            m_udp = null;
            m_queueRcvData.Clear();
            m_sendingPackets.Clear();
            State = ConnectState.Disconnected;
        }
        // Raised outside the lock with State already Disconnected, so a handler may call Connect;
        // the received datagrams are gone by then.
        OnDisconnected?.Invoke();
    }
}
