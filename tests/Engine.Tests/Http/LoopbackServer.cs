/*
 * Plays the remote end of HTTP tests inside the test process. The constructor binds, starts
 * listening and launches AcceptLoop, which starts an independent Serve task per connection, so a
 * stalled handler does not hold up other clients. Serve parses one request, records it in Requests
 * and passes the stream to the handler, which can answer through Respond. Dispose cancels the
 * shared token and closes the listener and the accepted clients.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vantor.Engine.Tests;

/// <summary>A request as the loopback server read it.</summary>
internal sealed record SeenRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with an OS-chosen port. Each connection is answered by
/// the handler, which writes the raw response to the stream (and may stall or close).
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly Func<SeenRequest, Stream, CancellationToken, Task> m_handler;
    private readonly CancellationTokenSource m_stop = new();
    private readonly List<TcpClient> m_clients = new();
    public readonly List<SeenRequest> Requests = new();

    public LoopbackServer(Func<SeenRequest, Stream, CancellationToken, Task> handler)
    {
        m_handler = handler;
        m_listener.Start();
        // Not awaited: the loop runs until Dispose cancels the token or stops the listener, and
        // the resulting exception ends it quietly.
        _ = AcceptLoop();
    }

    /// <summary>
    /// Binding to port 0 lets the system pick, so the real number can be read only after Start,
    /// which the constructor has already called.
    /// </summary>
    public int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await m_listener.AcceptTcpClientAsync(m_stop.Token); }
            catch { return; }
            lock (m_clients) m_clients.Add(c);
            _ = Serve(c);
        }
    }

    private async Task Serve(TcpClient c)
    {
        try
        {
            var s = c.GetStream();
            var req = await ReadRequest(s);
            if (req == null) return;
            // Recorded before the handler runs, so a test that has its response also finds the
            // request here. Connections are served concurrently, hence the lock.
            lock (Requests) Requests.Add(req);
            await m_handler(req, s, m_stop.Token);
            await s.FlushAsync();
        }
        catch { }
        finally { c.Close(); }
    }

    private static async Task<SeenRequest?> ReadRequest(Stream s)
    {
        var head = new MemoryStream();
        // One byte at a time, so that reading stops exactly at the blank line and no body byte is
        // swallowed with the head.
        var one = new byte[1];
        while (true)
        {
            if (await s.ReadAsync(one) == 0) return null;
            head.WriteByte(one[0]);
            var b = head.GetBuffer();
            long n = head.Length;
            if (n >= 4 && b[n - 4] == '\r' && b[n - 3] == '\n' && b[n - 2] == '\r' && b[n - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in lines.Skip(1))
        {
            int i = l.IndexOf(':');
            // Skips the empty strings that Split leaves after the final blank line. A repeated
            // header keeps its last value.
            if (i > 0) headers[l[..i].Trim()] = l[(i + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var cl) && int.TryParse(cl, out int len) && len > 0)
        {
            body = new byte[len];
            int got = 0;
            // A read may return fewer bytes than asked for, so it repeats until the declared
            // length is in or the peer closes.
            while (got < len) { int r = await s.ReadAsync(body.AsMemory(got)); if (r == 0) break; got += r; }
        }
        return new SeenRequest(first[0], first[1], headers, body);
    }

    public static async Task Respond(Stream s, int status, string reason, byte[] body, string? extraHeaders = null)
    {
        // A caller's extraHeaders must end in CRLF, as in "X-A: 1\r\n"; the CRLF after it is the
        // blank line that closes the head. Null adds nothing.
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n{extraHeaders}\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        await s.WriteAsync(body);
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Stop();
        lock (m_clients) foreach (var c in m_clients) c.Close();
    }
}
