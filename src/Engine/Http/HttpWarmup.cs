using System.Net.Http;
using System.Text;

namespace Vantor.Engine;

/// <summary>
/// The HTTP stack's first exchange costs tens of milliseconds of code generation (the client's
/// connection and parsing paths are generic code the runtime compiles on first use). This runs
/// one exchange through it against an answer held in memory, with no network: a pool thread can
/// pay that at start-up instead of the first request the user waits for.
/// </summary>
public static class HttpWarmup
{
    private static readonly byte[] s_answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nContent-Type: text/plain\r\n\r\nok");

    /// <summary>Sends one GET to a stand-in connection and reads the answer; true when it came back as expected.</summary>
    public static async System.Threading.Tasks.Task<bool> RunAsync()
    {
        using var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            UseProxy = false,
            ConnectCallback = static (_, _) => ValueTask.FromResult<Stream>(new CannedConnection(s_answer)),
        };
        using var client = new HttpClient(handler);
        using var msg = new HttpRequestMessage(HttpMethod.Get, "http://warmup.invalid/");
        using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        await using var body = await resp.Content.ReadAsStreamAsync().ConfigureAwait(false);
        var buf = new byte[16];
        int total = 0, n;
        while ((n = await body.ReadAsync(buf.AsMemory(total)).ConfigureAwait(false)) > 0) total += n;
        return (int)resp.StatusCode == 200 && total == 2;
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
