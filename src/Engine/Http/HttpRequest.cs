using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Vantor.Engine;

/// <summary>
/// One HTTP exchange over the shared <see cref="HttpClient"/> (or a local file for file:// URLs).
/// The transfer runs on a pool thread; everything it produces (status, headers, body chunks,
/// the end) is handed to the main thread and applied once per frame, so the state read from a
/// request and every download-handler call change only on the main thread, between updates.
/// A request can be yielded from a routine: it waits until <see cref="IsDone"/>.
/// </summary>
public sealed class HttpRequest : IWait, IDisposable
{
    /// <summary>Chunk size of the in-memory handler.</summary>
    private const int DefaultChunk = 64 * 1024;

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private static readonly List<HttpRequest> s_live = new();
    private static bool s_hooked;

    private readonly List<KeyValuePair<string, string>> m_headers = new();
    private Dictionary<string, string>? m_responseHeaders;
    private Channel<Event>? m_events;
    private CancellationTokenSource? m_cts;
    private volatile bool m_aborted;
    private bool m_sent, m_disposed, m_feedHandler;
    private DownloadHandler? m_handler;
    private long m_contentLength = -1;

    static HttpRequest()
    {
        EngineLoop.Resetting += AbortAll;
    }

    public HttpRequest(string url, string method = "GET")
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method;
    }

    public static HttpRequest Get(string url) => new(url, "GET");

    /// <summary>A POST of form fields, sent as application/x-www-form-urlencoded.</summary>
    public static HttpRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form)
    {
        var r = new HttpRequest(url, "POST");
        using var content = new FormUrlEncodedContent(form);
        r.UploadData = content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        r.UploadContentType = "application/x-www-form-urlencoded";
        return r;
    }

    /// <summary>A POST of a raw body.</summary>
    public static HttpRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, "POST") { UploadData = body, UploadContentType = contentType };

    /// <summary>A POST of a text body, sent as UTF-8.</summary>
    public static HttpRequest Post(string url, string body, string contentType = "text/plain;charset=utf-8") =>
        Post(url, System.Text.Encoding.UTF8.GetBytes(body), contentType);

    public static HttpRequest Put(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, "PUT") { UploadData = body, UploadContentType = contentType };

    public string Url { get; set; }
    public string Method { get; set; }
    /// <summary>Whole-request time-out in seconds; 0 means none.</summary>
    public int Timeout { get; set; }
    /// <summary>Body to send, if any.</summary>
    public byte[]? UploadData { get; set; }
    /// <summary>Content type of <see cref="UploadData"/> (a "Content-Type" request header wins).</summary>
    public string? UploadContentType { get; set; }

    /// <summary>Where the body goes; an in-memory buffer unless replaced before <see cref="Send"/>.</summary>
    public DownloadHandler? DownloadHandler
    {
        get => m_handler ??= new DownloadHandlerBuffer();
        set
        {
            if (m_sent) throw new InvalidOperationException("the download handler cannot change once the request was sent");
            m_handler = value;
        }
    }

    /// <summary>Dispose the download handler with the request (on by default).</summary>
    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>True once the exchange ended: body delivered, failed, timed out or aborted.</summary>
    public bool IsDone { get; private set; }
    /// <summary>HTTP status code, or 0 while (or when) no response arrived.</summary>
    public long ResponseCode { get; private set; }
    /// <summary>
    /// Null on success; otherwise what went wrong: "HTTP/1.1 &lt;code&gt; &lt;reason&gt;" for a status from
    /// 400 (<see cref="IsHttpError"/>), else a network text (<see cref="IsNetworkError"/>: "Cannot
    /// connect to destination host", "Cannot resolve destination host", "Request timeout", "Request
    /// aborted", ...).
    /// </summary>
    public string? Error { get; private set; }
    /// <summary>The exchange failed below HTTP: no connection, time-out, abort, broken transfer.</summary>
    public bool IsNetworkError { get; private set; }
    /// <summary>A response came with an error status (400 and above).</summary>
    public bool IsHttpError { get; private set; }
    /// <summary>Body bytes handed to the download handler so far.</summary>
    public ulong DownloadedBytes { get; private set; }

    /// <summary>0..1 of the body received; 1 once done; 0 while the length is unknown.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            if (m_contentLength <= 0) return 0f;
            return (float)Math.Min(1.0, (double)DownloadedBytes / m_contentLength);
        }
    }

    /// <summary>The body in memory (in-memory handler only).</summary>
    public byte[]? Data => m_handler?.Data;
    /// <summary>The body as UTF-8 text (in-memory handler only).</summary>
    public string? Text => m_handler?.Text;

    bool IWait.KeepWaiting => !IsDone;

    public void SetRequestHeader(string name, string value)
    {
        if (m_sent) throw new InvalidOperationException("headers cannot change once the request was sent");
        ArgumentException.ThrowIfNullOrEmpty(name);
        m_headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        m_headers.Add(new(name, value ?? ""));
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var h in m_headers) if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) return h.Value;
        return null;
    }

    /// <summary>A response header (case-insensitive name), or null.</summary>
    public string? GetResponseHeader(string name) =>
        m_responseHeaders != null && m_responseHeaders.TryGetValue(name, out var v) ? v : null;

    public IReadOnlyDictionary<string, string> ResponseHeaders =>
        (IReadOnlyDictionary<string, string>?)m_responseHeaders ?? new Dictionary<string, string>();

    /// <summary>Decodes the body (PNG or JPEG) into a texture; null when there is no body or it is not an image.</summary>
    public Texture2D? GetTexture(string name = "")
    {
        var data = Data;
        if (data == null || data.Length == 0) return null;
        try { return Texture2D.Decode(name, data); }
        catch (InvalidDataException ex)
        {
            EngineLog.LogWarning($"texture from '{Url}' could not be decoded: {ex.Message}");
            return null;
        }
    }

    /// <summary>Starts the exchange. Main thread; once per request.</summary>
    public HttpRequest Send()
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        if (m_sent) throw new InvalidOperationException("the request was already sent");
        m_sent = true;
        if (!s_hooked)
        {
            s_hooked = true;
            EngineLoop.AddHook(FramePhase.EarlyUpdate, PollAll, -100);
        }
        var handler = DownloadHandler!;
        int chunk = handler.ReceiveBuffer?.Length ?? DefaultChunk;
        m_events = Channel.CreateBounded<Event>(new BoundedChannelOptions(32) { SingleReader = true, SingleWriter = true });
        m_cts = new CancellationTokenSource();
        if (Timeout > 0) m_cts.CancelAfter(TimeSpan.FromSeconds(Timeout));
        s_live.Add(this);

        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file"))
        {
            m_events.Writer.TryWrite(Event.End($"Cannot resolve destination host: bad URL '{Url}'"));
            return this;
        }
        var writer = m_events.Writer;
        var token = m_cts.Token;
        var headers = m_headers.ToArray();
        var body = UploadData;
        var contentType = UploadContentType;
        var method = new HttpMethod(Method);
        bool takesErrors = handler.TakesErrorBodies;
        _ = Task.Run(() => uri.IsFile
            ? ReadFileAsync(uri.LocalPath, chunk, writer, token)
            : TransferAsync(uri, method, headers, body, contentType, chunk, takesErrors, writer, token));
        return this;
    }

    /// <summary>Stops the exchange now: done, with the error "Request aborted".</summary>
    public void Abort()
    {
        if (!m_sent || IsDone) return;
        m_aborted = true;
        try { m_cts?.Cancel(); } catch (ObjectDisposedException) { }
        Finish("Request aborted", network: true);
    }

    /// <summary>
    /// Ends the request (as Abort does while it runs) and disposes its download handler too, unless
    /// DisposeDownloadHandlerOnDispose is off.
    /// </summary>
    public void Dispose()
    {
        if (m_disposed) return;
        Abort();
        m_disposed = true;
        s_live.Remove(this);
        m_cts?.Dispose();
        if (DisposeDownloadHandlerOnDispose) m_handler?.Dispose();
    }

    public override string ToString() => $"{Method} {Url}";

    // ---- main thread ----

    private static void PollAll()
    {
        for (int i = 0; i < s_live.Count; i++)
        {
            var r = s_live[i];
            r.Poll();
            if (r.IsDone) { s_live.RemoveAt(i); i--; }
        }
    }

    private void Poll()
    {
        if (IsDone || m_events == null) return;
        while (!IsDone && m_events.Reader.TryRead(out var ev))
        {
            switch (ev.Kind)
            {
                case EventKind.Headers:
                    ResponseCode = ev.Status;
                    m_responseHeaders = ev.Headers;
                    m_contentLength = ev.Length;
                    m_feedHandler = ev.Status < 400 || m_handler!.TakesErrorBodies;
                    if (m_feedHandler && ev.Length >= 0)
                        CallHandler(h => h.ReceiveContentLength((int)Math.Min(int.MaxValue, ev.Length)));
                    break;
                case EventKind.Chunk:
                    Deliver(ev.Buffer!, ev.Count);
                    break;
                case EventKind.End:
                    if (ev.Error != null) Finish(ev.Error, network: true);
                    else if (ResponseCode >= 400) Finish($"HTTP/1.1 {ResponseCode} {ev.Reason}".TrimEnd(), network: false);
                    else
                    {
                        if (m_feedHandler) CallHandler(static h => h.CompleteContent());
                        Finish(null, network: false);
                    }
                    break;
            }
        }
    }

    private void Deliver(byte[] rented, int count)
    {
        try
        {
            if (!m_feedHandler) return;
            var handler = m_handler!;
            var target = handler.ReceiveBuffer ?? rented;
            if (!ReferenceEquals(target, rented)) Buffer.BlockCopy(rented, 0, target, 0, count);
            DownloadedBytes += (ulong)count;
            bool go;
            try { go = handler.ReceiveData(target, count); }
            catch (Exception ex) { EngineLog.LogException(ex); go = false; }
            if (!go)
            {
                m_aborted = true;
                try { m_cts?.Cancel(); } catch (ObjectDisposedException) { }
                Finish("Request aborted: the download handler refused the data", network: true);
            }
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    private void CallHandler(Action<DownloadHandler> call)
    {
        try { call(m_handler!); }
        catch (Exception ex) { EngineLog.LogException(ex); }
    }

    private void Finish(string? error, bool network)
    {
        if (IsDone) return;
        Error = error;
        IsNetworkError = error != null && network;
        IsHttpError = error != null && !network;
        IsDone = true;
        if (m_events != null)
        {
            // Nothing reads the channel any more: a transfer still writing gets a closed channel instead of waiting forever.
            m_events.Writer.TryComplete();
            while (m_events.Reader.TryRead(out var ev))
                if (ev.Buffer != null) ArrayPool<byte>.Shared.Return(ev.Buffer);
        }
    }

    private static void AbortAll()
    {
        foreach (var r in s_live.ToArray())
        {
            r.m_aborted = true;
            try { r.m_cts?.Cancel(); } catch (ObjectDisposedException) { }
        }
        s_live.Clear();
    }

    // ---- pool thread ----

    private enum EventKind : byte { Headers, Chunk, End }

    private readonly record struct Event(EventKind Kind, long Status, long Length, Dictionary<string, string>? Headers,
        byte[]? Buffer, int Count, string? Error, string? Reason)
    {
        public static Event End(string? error, string? reason = null) => new(EventKind.End, 0, 0, null, null, 0, error, reason);
    }

    private async Task TransferAsync(Uri uri, HttpMethod method, KeyValuePair<string, string>[] headers, byte[]? body,
        string? contentType, int chunk, bool takesErrors, ChannelWriter<Event> writer, CancellationToken token)
    {
        string? reason = null;
        try
        {
            using var msg = new HttpRequestMessage(method, uri);
            if (body != null)
            {
                msg.Content = new ByteArrayContent(body);
                if (!string.IsNullOrEmpty(contentType)) msg.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
            foreach (var (name, value) in headers)
            {
                if (msg.Headers.TryAddWithoutValidation(name, value)) continue;
                msg.Content ??= new ByteArrayContent(Array.Empty<byte>());
                msg.Content.Headers.Remove(name);
                msg.Content.Headers.TryAddWithoutValidation(name, value);
            }
            using var resp = await s_client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)resp.StatusCode;
            reason = resp.ReasonPhrase;
            var hdrs = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers) hdrs[h.Key] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) hdrs[h.Key] = string.Join(", ", h.Value);
            long length = resp.Content.Headers.ContentLength ?? -1;
            await writer.WriteAsync(new Event(EventKind.Headers, status, length, hdrs, null, 0, null, null), token).ConfigureAwait(false);
            if (status < 400 || takesErrors)
            {
                await using var stream = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                await PumpAsync(stream, chunk, writer, token).ConfigureAwait(false);
            }
            await writer.WriteAsync(Event.End(null, reason), token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            if (m_aborted) return;
            await WriteEndAsync(writer, Event.End(DescribeFailure(ex, token), reason)).ConfigureAwait(false);
        }
    }

    private async Task ReadFileAsync(string path, int chunk, ChannelWriter<Event> writer, CancellationToken token)
    {
        try
        {
            if (!File.Exists(path)) { writer.TryWrite(Event.End("Cannot connect to destination host: no file " + path)); return; }
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
            var hdrs = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = stream.Length.ToString() };
            await writer.WriteAsync(new Event(EventKind.Headers, 200, stream.Length, hdrs, null, 0, null, null), token).ConfigureAwait(false);
            await PumpAsync(stream, chunk, writer, token).ConfigureAwait(false);
            await writer.WriteAsync(Event.End(null, "OK"), token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            if (m_aborted) return;
            await WriteEndAsync(writer, Event.End(DescribeFailure(ex, token))).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Queues the failure that ends a transfer. The channel may be full of chunks the main thread
    /// has not taken yet, so this waits for room rather than dropping the end (which would leave
    /// the request never done); it stops once the request finished and closed the channel.
    /// </summary>
    private static async Task WriteEndAsync(ChannelWriter<Event> writer, Event end)
    {
        try { await writer.WriteAsync(end, CancellationToken.None).ConfigureAwait(false); }
        catch (ChannelClosedException) { }
    }

    private static async Task PumpAsync(Stream stream, int chunk, ChannelWriter<Event> writer, CancellationToken token)
    {
        while (true)
        {
            var buf = ArrayPool<byte>.Shared.Rent(chunk);
            int n;
            try { n = await stream.ReadAsync(buf.AsMemory(0, chunk), token).ConfigureAwait(false); }
            catch { ArrayPool<byte>.Shared.Return(buf); throw; }
            if (n == 0) { ArrayPool<byte>.Shared.Return(buf); return; }
            await writer.WriteAsync(new Event(EventKind.Chunk, 0, 0, null, buf, n, null, null), token).ConfigureAwait(false);
        }
    }

    private static string DescribeFailure(Exception ex, CancellationToken token)
    {
        if (ex is OperationCanceledException && token.IsCancellationRequested) return "Request timeout";
        for (var e = ex; e != null; e = e.InnerException)
        {
            if (e is SocketException se)
                return se.SocketErrorCode switch
                {
                    SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData => "Cannot resolve destination host",
                    SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable
                        or SocketError.TimedOut => "Cannot connect to destination host",
                    _ => "Network error: " + se.Message,
                };
        }
        return ex is HttpRequestException or IOException ? "Network error: " + ex.Message : ex.GetType().Name + ": " + ex.Message;
    }
}
