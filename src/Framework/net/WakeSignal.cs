using System.Net;
using System.Net.Sockets;

namespace Vantor;

/// <summary>
/// Wakes a thread that waits on a socket: a datagram socket of its own on the loopback, which
/// the waiting thread selects together with the socket it serves. <see cref="Signal"/> sends one
/// byte unless a signal is already on its way, so many signals before the wake cost one datagram.
/// </summary>
internal sealed class WakeSignal : IDisposable
{
    private readonly Socket m_rx = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket m_tx = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly byte[] m_one = new byte[1];
    private readonly byte[] m_sink = new byte[16];
    private int m_pending;

    public WakeSignal()
    {
        m_rx.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        m_tx.Connect(m_rx.LocalEndPoint!);
    }

    /// <summary>The socket the waiting thread selects for reading.</summary>
    public Socket Receiver => m_rx;

    /// <summary>From any thread: the next (or current) wait ends at once.</summary>
    public void Signal()
    {
        if (Interlocked.Exchange(ref m_pending, 1) != 0) return;
        try { m_tx.Send(m_one); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    /// <summary>
    /// The waiting thread: true when a signal came since the last call; clears it. The bytes
    /// waiting are always taken, also one whose signal an earlier call already answered, so the
    /// next wait never ends at once on a stale byte.
    /// </summary>
    public bool Take()
    {
        // Cleared before the drain: a signal sent meanwhile is seen by the next call (and its
        // byte, if it comes after the drain, ends the next wait).
        bool signalled = Interlocked.Exchange(ref m_pending, 0) != 0;
        try
        {
            while (m_rx.Available > 0) m_rx.Receive(m_sink);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        return signalled;
    }

    public void Dispose()
    {
        m_tx.Dispose();
        m_rx.Dispose();
    }
}
