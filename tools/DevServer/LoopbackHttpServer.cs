/*
 * Runs a small HTTP server on the loopback address, with the answers left to subclasses. The
 * constructor binds the port and starts an accept loop, which hands each socket to a background
 * thread of its own. That thread parses one request, records it, calls Respond and closes the
 * connection. The client and request lists are shared between threads, so each is locked on
 * itself. Dispose ends the loop and the open connections by closing their sockets, without waiting
 * for the threads.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vantor.Tools.DevServer;

/// <summary>
/// The HTTP plumbing of the loopback servers: a listener, one thread per connection, one request
/// per connection (read by <see cref="ReadRequest"/>, recorded in <see cref="Requests"/>), then
/// the connection is closed. Subclasses answer the request in <see cref="Respond"/>.
/// </summary>
public abstract class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener m_listener;
    private readonly List<Socket> m_clients = new();
    private readonly List<WebServiceRequest> m_requests = new();
    private readonly string m_threadName;
    private volatile bool m_stopped;

    public int Port { get; }
    /// <summary>"http://127.0.0.1:{port}/".</summary>
    public string Url => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>Requests received so far, in arrival order.</summary>
    public IReadOnlyList<WebServiceRequest> Requests { get { lock (m_requests) return m_requests.ToArray(); } }

    protected bool Stopped => m_stopped;

    /// <summary>
    /// Accepting begins before a subclass's constructor body runs, though its field initializers
    /// have already run.
    /// </summary>
    protected LoopbackHttpServer(int port, string threadName)
    {
        m_threadName = threadName;
        m_listener = new TcpListener(IPAddress.Loopback, port);
        m_listener.Start();
        // Read after Start, because with port 0 the system picks the number while binding.
        Port = ((IPEndPoint)m_listener.LocalEndpoint).Port;
        new Thread(AcceptLoop) { IsBackground = true, Name = threadName + " accept" }.Start();
    }

    /// <summary>Answers one request on its connection's thread.</summary>
    protected abstract void Respond(NetworkStream stream, WebServiceRequest request);

    /// <summary>Called once when the server stops, before the connections are closed.</summary>
    protected virtual void OnStopping() { }

    public void Dispose()
    {
        if (m_stopped) return;
        // Set before OnStopping, so that hook and running responders already see Stopped as true.
        m_stopped = true;
        OnStopping();
        // Makes the blocked AcceptSocket throw, which ends the accept loop.
        m_listener.Stop();
        lock (m_clients)
        {
            foreach (var c in m_clients) c.Dispose();
            m_clients.Clear();
        }
    }

    private void AcceptLoop()
    {
        while (!m_stopped)
        {
            Socket s;
            try { s = m_listener.AcceptSocket(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            lock (m_clients) m_clients.Add(s);
            new Thread(() => Serve(s)) { IsBackground = true, Name = m_threadName + " session" }.Start();
        }
    }

    private void Serve(Socket s)
    {
        try
        {
            // The stream leaves the socket open, so the finally block can still shut it down
            // before disposing it.
            using var stream = new NetworkStream(s, ownsSocket: false);
            var request = ReadRequest(stream);
            if (request == null) return;
            // Recorded before the answer, so a client that has its response finds the request in
            // Requests.
            lock (m_requests) m_requests.Add(request);
            Respond(stream, request);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        finally
        {
            lock (m_clients) m_clients.Remove(s);
            try { s.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
            s.Dispose();
        }
    }

    /// <summary>Reads one request: the head up to the blank line, then a Content-Length body.</summary>
    internal static WebServiceRequest? ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>(512);
        // Reads bytewise to stop exactly at CR LF CR LF, leaving the body in the stream. Heads
        // over 16384 bytes, or cut short, give null.
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            int b = stream.ReadByte();
            if (b < 0) return null;
            head.Add((byte)b);
            if (head.Count > 16384) return null;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length < 3) return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int c = line.IndexOf(':');
            // Skips the empty lines left by the split; a repeated header keeps its last value.
            if (c > 0) headers[line[..c].Trim()] = line[(c + 1)..].Trim();
        }
        // A missing or unparsable length counts as 0, giving an empty body; above 1048576 the
        // request is rejected.
        int length = headers.TryGetValue("Content-Length", out var l) && int.TryParse(l, out var n) ? n : 0;
        if (length is < 0 or > 1 << 20) return null;
        var body = new byte[length];
        // A body cut short throws EndOfStreamException, an IOException that Serve swallows.
        stream.ReadExactly(body);
        return new WebServiceRequest(parts[0], parts[1], headers, body);
    }
}
