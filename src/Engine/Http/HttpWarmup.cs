using System.Net.Http;
using System.Text;

namespace Vantor.Engine;

/// <summary>
/// The HTTP stack's first exchange costs tens of milliseconds of code generation (the client's
/// connection and parsing paths are generic code the runtime compiles on first use). This runs
/// one exchange through it against an answer held in memory and one over the loopback address
/// to a listener of its own, never leaving the machine: a background thread can pay that at
/// start-up instead of the first request the user waits for.
/// </summary>
public static class HttpWarmup
{
    private static readonly byte[] s_answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nContent-Type: text/plain\r\n\r\nok");

    /// <summary>How long the loopback exchange may take before it is given up (it never holds up anything but itself).</summary>
    private static readonly TimeSpan s_loopbackTimeout = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Sends one GET to a stand-in connection and reads the answer, then one through a real socket
    /// to a listener of its own on the loopback address (the connection, socket and event-loop
    /// paths a request to a host takes); true when both came back as expected.
    /// </summary>
    public static async System.Threading.Tasks.Task<bool> RunAsync()
    {
        using var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            UseProxy = false,
            ConnectCallback = static (_, _) => ValueTask.FromResult<Stream>(new CannedConnection(s_answer)),
        };
        bool canned = await GetAsync(handler, "http://warmup.invalid/").ConfigureAwait(false);
        return canned && await LoopbackAsync().ConfigureAwait(false);
    }

    private static async System.Threading.Tasks.Task<bool> GetAsync(SocketsHttpHandler handler, string url)
    {
        using var client = new HttpClient(handler) { Timeout = s_loopbackTimeout };
        using var msg = new HttpRequestMessage(HttpMethod.Get, url);
        using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        await using var body = await resp.Content.ReadAsStreamAsync().ConfigureAwait(false);
        var buf = new byte[16];
        int total = 0, n;
        while (total < buf.Length && (n = await body.ReadAsync(buf.AsMemory(total)).ConfigureAwait(false)) > 0) total += n;
        return (int)resp.StatusCode == 200 && total == 2;
    }

    /// <summary>
    /// One GET to a listener on 127.0.0.1 (a free port) that takes one connection, answers it with
    /// the fixed answer and closes; the listener is gone when this returns.
    /// </summary>
    private static async System.Threading.Tasks.Task<bool> LoopbackAsync()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start(1);
        try
        {
            int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            using var cts = new CancellationTokenSource(s_loopbackTimeout);
            var serve = ServeOnceAsync(listener, cts.Token);
            using var handler = new SocketsHttpHandler { AllowAutoRedirect = true, UseProxy = false, PooledConnectionLifetime = TimeSpan.Zero };
            bool ok = await GetAsync(handler, $"http://127.0.0.1:{port}/").ConfigureAwait(false);
            await serve.ConfigureAwait(false);
            return ok;
        }
        finally { listener.Stop(); }
    }

    private static async System.Threading.Tasks.Task ServeOnceAsync(System.Net.Sockets.TcpListener listener, CancellationToken cancel)
    {
        using var peer = await listener.AcceptTcpClientAsync(cancel).ConfigureAwait(false);
        var stream = peer.GetStream();
        // The request's head, up to its blank line (a GET has no body).
        var head = new byte[4096];
        int got = 0;
        while (got < head.Length)
        {
            int n = await stream.ReadAsync(head.AsMemory(got), cancel).ConfigureAwait(false);
            if (n == 0) return;
            got += n;
            if (head.AsSpan(0, got).IndexOf("\r\n\r\n"u8) >= 0) break;
        }
        await stream.WriteAsync(s_answer, cancel).ConfigureAwait(false);
    }

    /// <summary>A connection that swallows what is written and reads back one fixed answer.</summary>
    private sealed class CannedConnection(byte[] answer) : Stream
    {
        private int m_at;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override int Read(Span<byte> buffer)
        {
            int n = Math.Min(buffer.Length, answer.Length - m_at);
            answer.AsSpan(m_at, n).CopyTo(buffer);
            m_at += n;
            return n;
        }
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.FromResult(Read(buffer.Span));
        public override System.Threading.Tasks.Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            System.Threading.Tasks.Task.FromResult(Read(buffer.AsSpan(offset, count)));
        public override void Write(byte[] buffer, int offset, int count) { }
        public override void Write(ReadOnlySpan<byte> buffer) { }
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.CompletedTask;
        public override System.Threading.Tasks.Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => System.Threading.Tasks.Task.CompletedTask;
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
