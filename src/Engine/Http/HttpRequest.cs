using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Vantor.Engine;

/// <summary>
/// One HTTP exchange over the shared <see cref="HttpClient"/> (or a local file for file:// URLs).
/// The transfer runs on a pool thread; everything it produces (status, headers, body chunks,
/// the end) is handed to the main thread and applied in the early update, so the state read
/// from a request changes only on the main thread, between updates. The hand-over has a time
/// budget per frame shared by all requests (<see cref="FrameBudgetMs"/>): chunks beyond it wait
/// for the next frame. A handler that takes its chunks on the transfer's own thread
/// (<see cref="DownloadHandler.ReceivesOnTransferThread"/>, the file writers) costs the main
/// thread only its per-frame report, whatever the size of the body.
/// A GET or HEAD that fails below HTTP before any byte of its body arrived (the server or a
/// pooled connection closed it, "The response ended prematurely") is sent again up to
/// <see cref="TransientRetries"/> times, with a growing pause, before it counts as failed.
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

    /// <summary>Main-thread time per frame for handing bodies over, in milliseconds.</summary>
    public const double FrameBudgetMs = 2;

    /// <summary>How many times a GET or HEAD that failed before its body is sent again.</summary>
    public const int TransientRetries = 3;

    /// <summary>Pause before each new attempt of a transient failure, in milliseconds.</summary>
    private static readonly int[] s_retryPauseMs = { 100, 250, 500 };

    private static readonly List<HttpRequest> s_live = new();
    private static readonly List<HttpRequest> s_polled = new();
    private static int s_pollTurn;
    private static bool s_hooked;
    private static int s_transfers;

    /// <summary>Transfers still running on pool threads, of every request (an aborted one counts until its thread noticed).</summary>
    internal static int RunningTransfers => Volatile.Read(ref s_transfers);

    private readonly List<KeyValuePair<string, string>> m_headers = new();
    private Dictionary<string, string>? m_responseHeaders;
    private Channel<Event>? m_events;
    private CancellationTokenSource? m_cts;
    private volatile bool m_aborted;
    private bool m_sent, m_disposed, m_feedHandler;
    private DownloadHandler? m_handler;
    private long m_contentLength = -1;
    // A handler fed on the transfer thread: the transfer waits on the gate until the main thread
    // has taken the answer's headers (true: feed the body), and counts what the handler took.
    private bool m_offThread;
    private TaskCompletionSource<bool>? m_bodyGate;
    private long m_offThreadBytes;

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
        m_offThread = handler.ReceivesOnTransferThread;
        if (m_offThread) m_bodyGate = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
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
        Interlocked.Increment(ref s_transfers);
        _ = Task.Run(async () =>
        {
            try
            {
                await (uri.IsFile
                    ? ReadFileAsync(uri.LocalPath, handler, chunk, writer, token)
                    : TransferAsync(uri, method, headers, body, contentType, handler, chunk, takesErrors, writer, token)).ConfigureAwait(false);
            }
            finally { Interlocked.Decrement(ref s_transfers); }
        });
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

    /// <summary>
    /// The early-update pass over the running requests. They share one time budget; each still
    /// takes at least one event a frame, and the first in line changes every frame, so none waits
    /// behind the others for long.
    /// </summary>
    private static void PollAll()
    {
        int count = s_live.Count;
        if (count == 0) return;
        long deadline = Stopwatch.GetTimestamp() + (long)(Stopwatch.Frequency * FrameBudgetMs / 1000);
        s_polled.Clear();
        int first = (int)((uint)s_pollTurn++ % (uint)count);
        for (int k = 0; k < count; k++) s_polled.Add(s_live[(first + k) % count]);
        // Callbacks may send or release requests: the pass works on its own copy of the list.
        foreach (var r in s_polled) r.Poll(deadline);
        s_polled.Clear();
        s_live.RemoveAll(static r => r.IsDone);
    }

    private void Poll(long deadline)
    {
        if (IsDone || m_events == null) return;
        if (m_offThread && m_feedHandler) TakeTransferProgress();
        bool first = true;
        while (!IsDone && (first || Stopwatch.GetTimestamp() < deadline) && m_events.Reader.TryRead(out var ev))
        {
            first = false;
            switch (ev.Kind)
            {
                case EventKind.Headers:
                    ResponseCode = ev.Status;
                    m_responseHeaders = ev.Headers;
                    m_contentLength = ev.Length;
                    m_feedHandler = ev.Status < 400 || m_handler!.TakesErrorBodies;
                    if (m_feedHandler && ev.Length >= 0)
                        CallHandler(h => h.ReceiveContentLength((int)Math.Min(int.MaxValue, ev.Length)));
                    m_bodyGate?.TrySetResult(m_feedHandler);
                    break;
                case EventKind.Chunk:
                    Deliver(ev.Buffer!, ev.Count);
                    break;
                case EventKind.End:
                    // What the transfer thread wrote last is reported before the end.
                    if (m_offThread && m_feedHandler) TakeTransferProgress();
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

    /// <summary>The bytes a transfer-thread handler took so far, and the handler's own report of them.</summary>
    private void TakeTransferProgress()
    {
        DownloadedBytes = (ulong)Interlocked.Read(ref m_offThreadBytes);
        CallHandler(static h => h.TransferUpdate());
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
                Finish(RefusedText(handler), network: true);
            }
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    /// <summary>The error of a request whose handler refused a chunk, with the handler's reason when it gave one.</summary>
    private static string RefusedText(DownloadHandler handler)
    {
        var why = handler.RefusalReason;
        return string.IsNullOrEmpty(why)
            ? "Request aborted: the download handler refused the data"
            : "Request aborted: the download handler refused the data: " + why;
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
        m_bodyGate?.TrySetResult(false);
        if (m_events != null)
        {
            // Nothing reads the channel any more: a transfer still writing gets a closed channel instead of waiting forever.
            m_events.Writer.TryComplete();
            while (m_events.Reader.TryRead(out var ev))
                if (ev.Buffer != null) ArrayPool<byte>.Shared.Return(ev.Buffer);
        }
    }

    /// <summary>
    /// The engine is reset: every running request ends as <see cref="Dispose"/> ends it (aborted,
    /// its handler disposed), so no transfer goes on writing for an engine that is gone. Their
    /// transfer threads notice the abort and end.
    /// </summary>
    private static void AbortAll()
    {
        foreach (var r in s_live.ToArray())
        {
            try { r.Dispose(); }
            catch (Exception ex) { EngineLog.LogException(ex); }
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
        string? contentType, DownloadHandler handler, int chunk, bool takesErrors, ChannelWriter<Event> writer, CancellationToken token)
    {
        bool idempotent = method == HttpMethod.Get || method == HttpMethod.Head;
        for (int attempt = 0; ; attempt++)
        {
            string? reason = null;
            // The answer's headers, held back until its first body bytes (or its end) arrived:
            // until they are handed over, a broken exchange can still be sent again.
            Event? held = null;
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
                held = new Event(EventKind.Headers, status, resp.Content.Headers.ContentLength ?? -1, hdrs, null, 0, null, null);
                if (status < 400 || takesErrors)
                {
                    await using var stream = await resp.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                    await PumpAsync(stream, handler, chunk, writer, () => TakeHeld(ref held), token).ConfigureAwait(false);
                }
                else await writer.WriteAsync(TakeHeld(ref held)!.Value, token).ConfigureAwait(false);
                await writer.WriteAsync(Event.End(null, reason), token).ConfigureAwait(false);
                return;
            }
            catch (Exception ex)
            {
                if (m_aborted) return;
                string failure = DescribeFailure(ex, token);
                if (attempt < TransientRetries && idempotent && !TookHeaders(ex) && IsTransient(ex, token))
                {
                    EngineLog.LogWarning($"{method} {uri}: {failure}; sending it again ({attempt + 1} of {TransientRetries})");
                    try { await Task.Delay(s_retryPauseMs[Math.Min(attempt, s_retryPauseMs.Length - 1)], token).ConfigureAwait(false); }
                    catch (OperationCanceledException)
                    {
                        if (m_aborted) return;
                        await WriteEndAsync(writer, Event.End(DescribeFailure(new OperationCanceledException(), token), reason)).ConfigureAwait(false);
                        return;
                    }
                    continue;
                }
                // A failure after the status arrived still tells the status.
                if (held != null) await WriteEndAsync(writer, held.Value).ConfigureAwait(false);
                await WriteEndAsync(writer, Event.End(failure, reason)).ConfigureAwait(false);
                return;
            }
        }
    }

    /// <summary>The held headers, once; null after they were handed over.</summary>
    private static Event? TakeHeld(ref Event? held)
    {
        var e = held;
        held = null;
        return e;
    }

    /// <summary>Marks an exception thrown after the headers were handed over, which can no longer be retried.</summary>
    private static bool TookHeaders(Exception ex) => ex.Data.Contains(HandedOverKey);

    private const string HandedOverKey = "Vantor.HttpRequest.HandedOver";

    /// <summary>
    /// A failure worth another attempt: the connection broke or was reset before the answer
    /// came. A refused connection or an unknown host is not (nothing listens there), nor a time-out.
    /// </summary>
    private static bool IsTransient(Exception ex, CancellationToken token)
    {
        if (ex is OperationCanceledException || token.IsCancellationRequested) return false;
        for (var e = ex; e != null; e = e.InnerException)
        {
            if (e is SocketException se)
                return se.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted
                    or SocketError.Shutdown or SocketError.NotConnected;
        }
        return ex is HttpRequestException or IOException;
    }

    private async Task ReadFileAsync(string path, DownloadHandler handler, int chunk, ChannelWriter<Event> writer, CancellationToken token)
    {
        try
        {
            if (!File.Exists(path)) { writer.TryWrite(Event.End("Cannot connect to destination host: no file " + path)); return; }
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
            var hdrs = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = stream.Length.ToString() };
            Event? held = new Event(EventKind.Headers, 200, stream.Length, hdrs, null, 0, null, null);
            await PumpAsync(stream, handler, chunk, writer, () => TakeHeld(ref held), token).ConfigureAwait(false);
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

    /// <summary>
    /// Reads the body. The headers (<paramref name="takeHeaders"/>) go to the main thread once
    /// the first read returned; a failure after that carries the mark of <see cref="TookHeaders"/>.
    /// A main-thread handler gets each chunk through the queue; a transfer-thread handler is fed
    /// here, into its own buffer, once the main thread has taken the headers.
    /// </summary>
    private async Task PumpAsync(Stream stream, DownloadHandler handler, int chunk, ChannelWriter<Event> writer,
        Func<Event?> takeHeaders, CancellationToken token)
    {
        byte[]? own = m_offThread ? handler.ReceiveBuffer ?? new byte[chunk] : null;
        bool handedOver = false;
        try
        {
            while (true)
            {
                var buf = own ?? ArrayPool<byte>.Shared.Rent(chunk);
                int n;
                try { n = await stream.ReadAsync(buf.AsMemory(0, chunk), token).ConfigureAwait(false); }
                catch { if (own == null) ArrayPool<byte>.Shared.Return(buf); throw; }
                if (!handedOver)
                {
                    handedOver = true;
                    var heads = takeHeaders();
                    if (heads != null)
                    {
                        try
                        {
                            await writer.WriteAsync(heads.Value, token).ConfigureAwait(false);
                            // The main thread judges the answer (and may restart the file) before the first write.
                            if (m_bodyGate != null && !await m_bodyGate.Task.WaitAsync(token).ConfigureAwait(false)) n = 0;
                        }
                        catch { if (own == null) ArrayPool<byte>.Shared.Return(buf); throw; }
                    }
                }
                if (n == 0) { if (own == null) ArrayPool<byte>.Shared.Return(buf); return; }
                if (own == null)
                {
                    await writer.WriteAsync(new Event(EventKind.Chunk, 0, 0, null, buf, n, null, null), token).ConfigureAwait(false);
                    continue;
                }
                // An abort (a dispose, an engine reset) may have closed the handler meanwhile: hand it nothing more.
                if (m_aborted) throw new OperationCanceledException(token);
                Interlocked.Add(ref m_offThreadBytes, n);
                bool go;
                try { go = handler.ReceiveData(buf, n); }
                catch (Exception ex) { EngineLog.LogException(ex); go = false; }
                if (!go) throw new HandlerRefusedException(RefusedText(handler));
            }
        }
        catch (Exception ex) when (handedOver)
        {
            ex.Data[HandedOverKey] = true;
            throw;
        }
    }

    /// <summary>A transfer-thread handler answered false: the transfer ends with this text.</summary>
    private sealed class HandlerRefusedException(string text) : Exception(text);

    private static string DescribeFailure(Exception ex, CancellationToken token)
    {
        if (ex is HandlerRefusedException) return ex.Message;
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
