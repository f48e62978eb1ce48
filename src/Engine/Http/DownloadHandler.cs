namespace Vantor.Engine;

/// <summary>
/// Receives the body of an <see cref="HttpRequest"/>. The calls come in order: the content
/// length (when the response has one), each chunk, then the completion (only for a transfer
/// that finished without error and with a success or redirect status). They come on the main
/// thread, except the chunks of a handler that <see cref="ReceivesOnTransferThread"/>.
/// A streaming handler passes its own receive buffer: chunks are at most that long and are
/// handed over in it.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>A handler that takes chunks of the client's own size.</summary>
    protected DownloadHandler() { }

    /// <summary>A streaming handler: the client fills <paramref name="receiveBuffer"/> with each chunk.</summary>
    protected DownloadHandler(byte[] receiveBuffer)
    {
        ArgumentNullException.ThrowIfNull(receiveBuffer);
        if (receiveBuffer.Length == 0) throw new ArgumentException("the receive buffer is empty", nameof(receiveBuffer));
        ReceiveBuffer = receiveBuffer;
    }

    internal byte[]? ReceiveBuffer { get; }

    /// <summary>True for handlers that also keep the body of an error response (the in-memory one).</summary>
    internal virtual bool TakesErrorBodies => false;

    /// <summary>
    /// True for a handler that takes its chunks on the transfer's own thread, so that its work on
    /// them (a file write) never holds up a frame. The content length still comes on the main
    /// thread, and the transfer waits for it before the first chunk. <see cref="ReceiveData"/> then
    /// runs on the transfer thread, one chunk after another, while the main thread may still call
    /// the handler's own operations (closing it, disposing it): the handler guards its state
    /// against that itself. The main thread learns what happened through <see cref="TransferUpdate"/>.
    /// </summary>
    protected internal virtual bool ReceivesOnTransferThread => false;

    /// <summary>
    /// Main thread, for a handler that <see cref="ReceivesOnTransferThread"/>: once per frame
    /// while the body arrives, and once more before the completion or the failure of the request.
    /// The place to report progress, or a failure found on the transfer thread, to main-thread owners.
    /// </summary>
    protected internal virtual void TransferUpdate() { }

    /// <summary>Why <see cref="ReceiveData"/> last answered false; the request's error ends with it. None: no reason given.</summary>
    protected internal string? RefusalReason { get; protected set; }

    /// <summary>The body held in memory, if this handler keeps it.</summary>
    public virtual byte[]? Data => null;

    /// <summary>The body as UTF-8 text, if this handler keeps it.</summary>
    public virtual string? Text { get { var d = Data; return d == null ? null : System.Text.Encoding.UTF8.GetString(d); } }

    /// <summary>The response's content length in bytes (clamped to the int range).</summary>
    protected internal virtual void ReceiveContentLength(int contentLength) { }

    /// <summary>
    /// One chunk of the body in <paramref name="data"/>[0..<paramref name="dataLength"/>); false
    /// aborts the transfer (with <see cref="RefusalReason"/>, when set, in the request's error).
    /// </summary>
    protected internal virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The whole body has arrived.</summary>
    protected internal virtual void CompleteContent() { }

    public virtual void Dispose() { GC.SuppressFinalize(this); }
}

/// <summary>Keeps the body in memory (the default handler of a request).</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private const int MaxReserve = 8 << 20;
    private MemoryStream? m_body = new();
    private byte[]? m_data;

    internal override bool TakesErrorBodies => true;

    public override byte[]? Data => m_data ??= m_body?.ToArray();

    protected internal override void ReceiveContentLength(int contentLength)
    {
        // The length is the server's claim: reserve up to a bound, and let the buffer grow with the bytes that really come.
        if (m_body != null && contentLength > 0 && m_body.Length == 0) m_body.Capacity = Math.Min(contentLength, MaxReserve);
    }

    protected internal override bool ReceiveData(byte[] data, int dataLength)
    {
        if (m_body == null) return false;
        m_body.Write(data, 0, dataLength);
        m_data = null;
        return true;
    }

    public override void Dispose()
    {
        m_body = null;
        m_data = null;
        base.Dispose();
    }
}
