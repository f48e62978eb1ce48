using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Vantor.Tools.DevServer;

/// <summary>How the TCP frame server treats each connection.</summary>
public enum TcpMode
{
    /// <summary>Sends every received frame back unchanged.</summary>
    Echo,
    /// <summary>Echoes half of the first received frame, then closes.</summary>
    CloseMidFrame,
    /// <summary>Accepts and then neither reads nor writes.</summary>
    Stall,
    /// <summary>Sends a length field announcing 65535 payload bytes (more than a client buffer holds), then some bytes.</summary>
    Oversize,
    /// <summary>Sends a burst of 4 MiB of 1-byte frames at once (numbered 0, 1, 2 ... modulo 256), then echoes.</summary>
    Burst,
}

/// <summary>
/// A game-server stand-in on loopback speaking frames (2-byte big-endian payload length, then the
/// payload). One thread accepts, one thread serves each connection. Tests may give their own
/// session handler instead of a mode.
/// </summary>
public sealed class TcpFrameServer : IDisposable
{
    private readonly TcpListener m_listener;
    private readonly Action<Socket> m_session;
    private readonly List<Socket> m_clients = new();
    private volatile bool m_stopped;
    private int m_accepted;

    public int Port { get; }
    /// <summary>Connections accepted so far.</summary>
    public int Accepted => Volatile.Read(ref m_accepted);

    public TcpFrameServer(int port = 0, TcpMode mode = TcpMode.Echo) : this(port, SessionFor(mode)) { }

    public TcpFrameServer(int port, Action<Socket> session)
    {
        m_session = session;
        m_listener = new TcpListener(IPAddress.Loopback, port);
        m_listener.Start();
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        new Thread(AcceptLoop) { IsBackground = true, Name = "DevServer tcp accept" }.Start();
    }

    public static Action<Socket> SessionFor(TcpMode mode) => mode switch
    {
        TcpMode.Echo => Echo,
        TcpMode.CloseMidFrame => CloseMidFrame,
        TcpMode.Stall => s => { while (s.Connected) Thread.Sleep(50); },
        TcpMode.Oversize => Oversize,
        TcpMode.Burst => s => { SendBurst(s, BurstBytes); Echo(s); },
        _ => throw new ArgumentOutOfRangeException(nameof(mode)),
    };

    private void AcceptLoop()
    {
        while (!m_stopped)
        {
            Socket client;
            try { client = m_listener.AcceptSocket(); }
            catch (Exception) { return; }
            client.NoDelay = true;
            Interlocked.Increment(ref m_accepted);
            lock (m_clients) m_clients.Add(client);
            new Thread(() =>
            {
                try { m_session(client); }
                catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException) { }
                finally { try { client.Close(); } catch (SocketException) { } }
            }) { IsBackground = true, Name = "DevServer tcp session" }.Start();
        }
    }

    /// <summary>Reads one whole frame (length field included) or none at the end of the stream.</summary>
    public static byte[]? ReadFrame(Socket s)
    {
        var head = new byte[2];
        if (!ReadExactly(s, head)) return null;
        int len = BinaryPrimitives.ReadUInt16BigEndian(head);
        var frame = new byte[len + 2];
        head.CopyTo(frame, 0);
        return ReadExactly(s, frame.AsSpan(2)) ? frame : null;
    }

    private static bool ReadExactly(Socket s, Span<byte> dst)
    {
        while (dst.Length > 0)
        {
            int n = s.Receive(dst);
            if (n == 0) return false;
            dst = dst[n..];
        }
        return true;
    }

    /// <summary>A frame around a payload.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        var f = new byte[payload.Length + 2];
        BinaryPrimitives.WriteUInt16BigEndian(f, (ushort)payload.Length);
        payload.CopyTo(f.AsSpan(2));
        return f;
    }

    private static void Echo(Socket s)
    {
        byte[]? frame;
        while ((frame = ReadFrame(s)) != null) s.Send(frame);
    }

    /// <summary>The size of the burst of <see cref="TcpMode.Burst"/>.</summary>
    public const int BurstBytes = 4 * 1024 * 1024;

    /// <summary>Frames in a burst of <paramref name="bytes"/> bytes of 1-byte frames.</summary>
    public static int BurstFrames(int bytes) => bytes / 3;

    /// <summary>Sends <paramref name="bytes"/> bytes of 1-byte frames in one go; frame i carries (byte)i.</summary>
    public static void SendBurst(Socket s, int bytes)
    {
        int frames = BurstFrames(bytes);
        var all = new byte[frames * 3];
        for (int i = 0; i < frames; i++)
        {
            all[3 * i + 1] = 1;
            all[3 * i + 2] = (byte)i;
        }
        s.Send(all);
    }

    private static void CloseMidFrame(Socket s)
    {
        var frame = ReadFrame(s);
        if (frame == null) return;
        s.Send(frame, 0, Math.Max(1, frame.Length / 2), SocketFlags.None);
    }

    private static void Oversize(Socket s)
    {
        s.Send(new byte[] { 0xFF, 0xFF, 1, 2, 3, 4 });
        while (s.Connected && s.Receive(new byte[256]) > 0) { }
    }

    public void Dispose()
    {
        m_stopped = true;
        m_listener.Stop();
        lock (m_clients)
        {
            foreach (var c in m_clients) { try { c.Close(); } catch (SocketException) { } }
            m_clients.Clear();
        }
    }
}
