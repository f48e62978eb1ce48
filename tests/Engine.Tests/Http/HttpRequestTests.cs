/*
 * Checks HttpRequest and its download handlers against small loopback servers that answer well,
 * stall, trickle or hang up. Send starts a transfer on another thread, and its results reach the
 * request while the main thread steps frames, so tests pump the driver until IsDone.
 * RecordingHandler notes the order and thread of the callbacks, which fall on the main thread
 * except for chunks when a handler opts to take them on the transfer thread. Waiting loops are
 * bounded by real time, because servers and transfers do not follow the engine's frames.
 */
using System.Diagnostics;
using System.Text;
using Vantor.Engine;

namespace Vantor.Engine.Tests;

/// <summary>
/// A streaming handler that records every call and checks it came on the thread it should:
/// all on the main thread, or (<see cref="OnTransfer"/>) the chunks on the transfer thread.
/// </summary>
internal sealed class RecordingHandler : DownloadHandler
{
    /// <summary>
    /// Locked wherever the handler touches it, because chunks may be added on the transfer thread
    /// while the test counts them.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly MemoryStream Body = new();
    /// <summary>
    /// This flag and the next one stay set once a callback comes on the wrong thread, so the test
    /// can check them after the transfer.
    /// </summary>
    public bool OffMainThread;
    public bool ChunkOnMainThread;
    public bool Refuse;
    public bool OnTransfer { get; init; }
    public int Updates;
    /// <summary>
    /// Volatile because the main thread sets it while the transfer thread may be reading it in
    /// ReceiveData.
    /// </summary>
    public volatile bool Disposed;
    public volatile int ChunksAfterDispose;
    /// <summary>
    /// Kept so that ReceiveData can check that it is handed this same array.
    /// </summary>
    private readonly byte[] m_buffer;

    /// <summary>
    /// Goes through the private constructor so that one array can be both given to the base class
    /// and kept here.
    /// </summary>
    public RecordingHandler(int bufferSize) : this(new byte[bufferSize]) { }
    private RecordingHandler(byte[] buffer) : base(buffer) { m_buffer = buffer; }

    protected internal override void ReceiveContentLength(int contentLength)
    {
        OffMainThread |= !EngineLoop.IsMainThread;
        lock (Calls) Calls.Add("length " + contentLength);
    }

    /// <summary>
    /// The same buffer is used for every chunk and just its first dataLength bytes count, so the
    /// bytes are copied into Body before returning. A refused chunk is still recorded: the reason
    /// is set first, then false asks for the transfer to end.
    /// </summary>
    protected internal override bool ReceiveData(byte[] data, int dataLength)
    {
        if (Disposed) ChunksAfterDispose++;
        if (OnTransfer) ChunkOnMainThread |= EngineLoop.IsMainThread;
        else OffMainThread |= !EngineLoop.IsMainThread;
        Assert.Same(m_buffer, data);
        lock (Calls) Calls.Add("data " + dataLength);
        Body.Write(data, 0, dataLength);
        if (Refuse) RefusalReason = "told to refuse";
        return !Refuse;
    }

    protected internal override bool ReceivesOnTransferThread => OnTransfer;

    /// <summary>
    /// Has no log entry, so that Calls keeps the plain shape of length, chunks, complete. A counter
    /// is enough to show that it ran.
    /// </summary>
    protected internal override void TransferUpdate()
    {
        OffMainThread |= !EngineLoop.IsMainThread;
        Updates++;
    }

    protected internal override void CompleteContent()
    {
        OffMainThread |= !EngineLoop.IsMainThread;
        lock (Calls) Calls.Add("complete");
    }

    /// <summary>
    /// Sets the flag before closing the base, so a chunk that arrives while it closes is counted as
    /// late.
    /// </summary>
    public override void Dispose()
    {
        Disposed = true;
        base.Dispose();
    }

    /// <summary>
    /// Counts under the lock because a list must not be enumerated while the transfer thread adds
    /// to it.
    /// </summary>
    public int Chunks { get { lock (Calls) return Calls.Count(c => c.StartsWith("data ", StringComparison.Ordinal)); } }
}

public class HttpRequestTests
{
    /// <summary>
    /// Byte i is (i * 7 + 3) mod 256: byte 0 is 3 and byte 1000 is 7003 mod 256 = 91. A body that
    /// starts at the wrong place or has swapped chunks therefore does not match.
    /// </summary>
    private static readonly byte[] s_file = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7 + 3)).ToArray();

    /// <summary>Steps frames until the request is done (bounded by real time: the server runs on other threads).</summary>
    private static void Pump(HeadlessDriver d, HttpRequest r, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!r.IsDone)
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException("request did not finish");
            d.Step();
            // Gives the server and transfer threads time to run between frames.
            Thread.Sleep(1);
        }
    }

    /// <summary>Serves s_file at /file: honours "Range: bytes=N-" with 206 unless told to ignore it.</summary>
    private static LoopbackServer FileServer(bool honourRange, int pieces = 1) => new(async (req, s, ct) =>
    {
        // Other paths get a 404 with a short body, which the error test uses to tell a buffering
        // handler from a streaming one.
        if (req.Path != "/file") { await LoopbackServer.Respond(s, 404, "Not Found", Encoding.UTF8.GetBytes("no such page")); return; }
        int from = 0;
        int status = 200; string reason = "OK", extra = "";
        if (honourRange && req.Headers.TryGetValue("Range", out var range) && range.StartsWith("bytes=") && range.EndsWith("-"))
        {
            // Drops the six characters of "bytes=" and the closing dash: "bytes=1000-" gives 1000.
            // The answer then says "bytes 1000-4999/5000", since the end position is inclusive.
            from = int.Parse(range[6..^1]);
            status = 206; reason = "Partial Content";
            extra = $"Content-Range: bytes {from}-{s_file.Length - 1}/{s_file.Length}\r\n";
        }
        var body = s_file[from..];
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n{extra}\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
        // Rounds up so that at most the wanted number of pieces is sent: 5000 bytes in 8 pieces
        // gives 625, and the remaining 4000 give 500. For an empty body the loop does not run, so
        // a step of 0 does no harm.
        int step = (body.Length + pieces - 1) / pieces;
        for (int i = 0; i < body.Length; i += step)
        {
            await s.WriteAsync(body.AsMemory(i, Math.Min(step, body.Length - i)), ct);
            await s.FlushAsync(ct);
            // The pause keeps the pieces apart, so the client is likely to meet a body that
            // arrives bit by bit.
            if (pieces > 1) await Task.Delay(5, ct);
        }
    });

    [Fact]
    public void Get_returns_status_headers_and_body_and_sends_request_headers()
    {
        // The body holds characters outside ASCII, so the text comes out right only if it is
        // decoded as UTF-8.
        using var server = new LoopbackServer((req, s, ct) =>
            LoopbackServer.Respond(s, 200, "OK", Encoding.UTF8.GetBytes("hello 你好"), "X-Kind: greeting\r\n"));
        var d = HeadlessDriver.Start();
        using var r = HttpRequest.Get(server.Url("/hi?x=1"));
        r.SetRequestHeader("X-Token", "abc");
        r.Send();
        Assert.False(r.IsDone);               // completion comes in a later frame, on the main thread
        Pump(d, r);
        Assert.Equal(200, r.ResponseCode);
        Assert.Null(r.Error);
        Assert.False(r.IsNetworkError || r.IsHttpError);
        Assert.Equal("hello 你好", r.Text);
        // Asked for in lower case although the server sent "X-Kind": the lookup ignores case.
        Assert.Equal("greeting", r.GetResponseHeader("x-kind"));
        Assert.Equal(1f, r.DownloadProgress);
        var seen = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/hi?x=1", "abc"), (seen.Method, seen.Path, seen.Headers["X-Token"]));
    }

    [Fact]
    public void Post_form_post_raw_and_put_send_their_bodies()
    {
        // Echoes the request body, so the response text or data shows exactly what was sent.
        using var server = new LoopbackServer((req, s, ct) => LoopbackServer.Respond(s, 200, "OK", req.Body));
        var d = HeadlessDriver.Start();
        var form = HttpRequest.Post(server.Url("/form"), new Dictionary<string, string> { ["a"] = "1", ["b"] = "x y&z" });
        var raw = HttpRequest.Post(server.Url("/json"), "{\n\"k\":\"v\"\n}", "application/json;charset=utf-8");
        raw.Timeout = 10;
        var put = HttpRequest.Put(server.Url("/put"), new byte[] { 1, 2, 3 });
        foreach (var r in new[] { form, raw, put }) { r.Send(); Pump(d, r); Assert.Equal(200, r.ResponseCode); }
        // Form encoding turns the space into '+' and the '&' inside the value into %26, so "x y&z"
        // stays one field.
        Assert.Equal("a=1&b=x+y%26z", form.Text);
        Assert.Equal("{\n\"k\":\"v\"\n}", raw.Text);
        Assert.Equal(new byte[] { 1, 2, 3 }, put.Data);
        // ToDictionary throws on a repeated key, so this also fails if one of the requests was
        // sent twice.
        var byPath = server.Requests.ToDictionary(q => q.Path);
        Assert.Equal("application/x-www-form-urlencoded", byPath["/form"].Headers["Content-Type"]);
        Assert.Equal("application/json;charset=utf-8", byPath["/json"].Headers["Content-Type"]);
        Assert.Equal("PUT", byPath["/put"].Method);
        foreach (var r in new[] { form, raw, put }) r.Dispose();
    }

    [Theory]
    [InlineData(true, 206, 1000)]   // the range is honoured: only the rest arrives
    [InlineData(false, 200, 0)]     // the server ignores it: the whole file arrives
    public void Range_request_streams_chunks_in_order_with_the_content_length(bool honour, int status, int expectedFrom)
    {
        using var server = FileServer(honour, pieces: 8);
        var d = HeadlessDriver.Start();
        // A 256-byte buffer is far smaller than the body, so the data has to come in many chunks.
        var h = new RecordingHandler(256);
        using var r = HttpRequest.Get(server.Url("/file"));
        r.DownloadHandler = h;
        r.SetRequestHeader("Range", "bytes=1000-");
        r.Send();
        Pump(d, r);
        Assert.Equal(status, r.ResponseCode);
        Assert.Null(r.Error);
        Assert.Equal("bytes=1000-", server.Requests[0].Headers["Range"]);
        // 5000 - 1000 = 4000 bytes when the range is honoured, or the full 5000 when it is not.
        // The handler learns from this length what it is about to get.
        int expectedLength = s_file.Length - expectedFrom;
        Assert.Equal("length " + expectedLength, h.Calls[0]);
        Assert.Equal("complete", h.Calls[^1]);
        // With the first and last entries taken off, nothing but chunks may remain: the length
        // comes before the first one and completion after the last.
        Assert.All(h.Calls.Skip(1).SkipLast(1), c => Assert.StartsWith("data ", c));
        Assert.True(h.Calls.Count > 3);
        Assert.Equal(s_file[expectedFrom..], h.Body.ToArray());
        Assert.False(h.OffMainThread);
        Assert.Equal((ulong)expectedLength, r.DownloadedBytes);
    }

    /// <summary>
    /// The buffering request keeps the error page as its text, while the streaming handler gets no
    /// callback at all, not even the length. A handler that writes to a file is thus not fed an
    /// error page.
    /// </summary>
    [Fact]
    public void Not_found_is_an_HTTP_error_and_a_streaming_handler_gets_no_body()
    {
        using var server = FileServer(true);
        var d = HeadlessDriver.Start();
        using var plain = HttpRequest.Get(server.Url("/missing")).Send();
        var h = new RecordingHandler(256);
        using var streamed = new HttpRequest(server.Url("/missing")) { DownloadHandler = h }.Send();
        Pump(d, plain); Pump(d, streamed);
        foreach (var r in new[] { plain, streamed })
        {
            Assert.Equal(404, r.ResponseCode);
            Assert.True(r.IsHttpError);
            Assert.False(r.IsNetworkError);
            Assert.Equal("HTTP/1.1 404 Not Found", r.Error);
        }
        Assert.Equal("no such page", plain.Text);
        Assert.Empty(h.Calls);
    }

    /// <summary>Announces 100 bytes, sends 10, then sends nothing more.</summary>
    private static LoopbackServer StallingServer() => new(async (req, s, ct) =>
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n0123456789"), ct);
        await s.FlushAsync(ct);
        // Keeps the connection open without sending, until the server's token is cancelled.
        await Task.Delay(Timeout.Infinite, ct);
    });

    [Fact]
    public void A_stalled_body_hits_the_time_out()
    {
        using var server = StallingServer();
        var d = HeadlessDriver.Start();
        var h = new RecordingHandler(64);
        using var r = new HttpRequest(server.Url("/slow")) { Timeout = 1, DownloadHandler = h }.Send();
        Pump(d, r);
        Assert.Equal("Request timeout", r.Error);
        Assert.True(r.IsNetworkError);
        // The headers had arrived before the stall, so the status stays 200 although the request
        // ends as a network error. A caller must check the error as well as the code.
        Assert.Equal(200, r.ResponseCode);
        Assert.DoesNotContain("complete", h.Calls);
        Assert.Equal("length 100", h.Calls[0]);
    }

    /// <summary>
    /// The announced length comes from the server and may be far larger than what follows. The
    /// handler is called directly, without a transfer, and must still store the three bytes that do
    /// arrive.
    /// </summary>
    [Fact]
    public void A_huge_announced_length_does_not_reserve_that_much_memory()
    {
        using var h = new DownloadHandlerBuffer();
        // Counts what this thread allocates, so work on other threads does not disturb the figure.
        // The limit is 64 << 20 = 67,108,864 bytes against an announced 2,147,483,647.
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.ReceiveContentLength(int.MaxValue);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20);
        Assert.True(h.ReceiveData("abc"u8.ToArray(), 3));
        Assert.Equal("abc", h.Text);
    }

    [Fact]
    public void A_time_out_while_unread_chunks_fill_the_queue_still_ends_the_request()
    {
        // 1000 body bytes in 8-byte chunks are far more than the queue between the threads holds.
        using var server = new LoopbackServer(async (req, s, ct) =>
        {
            // Announces 5000 bytes but sends 1000, so the body stays unfinished and the time-out
            // is what has to end the request.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 5000\r\n\r\n" + new string('x', 1000)), ct);
            await s.FlushAsync(ct);
            await Task.Delay(Timeout.Infinite, ct);
        });
        var d = HeadlessDriver.Start();
        // With an 8-byte buffer, 1000 bytes make at least 125 chunks.
        var h = new RecordingHandler(8);
        using var r = new HttpRequest(server.Url("/slow")) { Timeout = 1, DownloadHandler = h }.Send();
        Thread.Sleep(1500); // no frames: the transfer fills the queue, then the time-out fires behind it
        // The frames now empty the queue and must also come upon the time-out; if it were lost
        // behind the full queue, Pump would throw.
        Pump(d, r);
        Assert.Equal("Request timeout", r.Error);
        Assert.DoesNotContain("complete", h.Calls);
    }

    [Fact]
    public void Abort_ends_the_request_at_once_and_a_refusing_handler_aborts_the_transfer()
    {
        using var server = StallingServer();
        var d = HeadlessDriver.Start();
        var h = new RecordingHandler(64);
        var r = new HttpRequest(server.Url("/slow")) { DownloadHandler = h }.Send();
        var sw = Stopwatch.StartNew();
        // Waits until the ten bytes have been handed over, so the abort falls in the middle of the
        // body and not before the connection is made.
        while (!h.Calls.Contains("data 10") && sw.Elapsed.TotalSeconds < 10) { d.Step(); Thread.Sleep(1); }
        r.Abort();
        // Checked without a frame in between: Abort finishes the request within the call itself.
        Assert.True(r.IsDone);
        Assert.Equal("Request aborted", r.Error);
        Assert.True(r.IsNetworkError);
        // Runs a few more frames to show that nothing left over completes the handler after the
        // abort.
        d.Step(3);
        Assert.DoesNotContain("complete", h.Calls);
        r.Dispose();

        var refusing = new RecordingHandler(64) { Refuse = true };
        using var r2 = new HttpRequest(server.Url("/slow")) { DownloadHandler = refusing }.Send();
        Pump(d, r2);
        Assert.StartsWith("Request aborted", r2.Error);
        // The chunk that was refused is the last call: neither another chunk nor a completion
        // follows.
        Assert.Equal(new[] { "length 100", "data 10" }, refusing.Calls);
    }

    [Fact]
    public void An_engine_reset_ends_a_running_transfer_and_its_handler_takes_nothing_after()
    {
        // A body that trickles in for far longer than the test: only the client can end it.
        var hungUp = new TaskCompletionSource();
        // The trickle would last at least 3000 * 10 ms = 30 seconds. Writing to a connection the
        // client has closed raises an IOException, and that is how the test learns that the client
        // hung up.
        using var server = new LoopbackServer(async (req, s, ct) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000000\r\n\r\n"), ct);
            var piece = new byte[50];
            try
            {
                for (int i = 0; i < 3000; i++)
                {
                    await s.WriteAsync(piece, ct);
                    await s.FlushAsync(ct);
                    await Task.Delay(10, ct);
                }
            }
            catch (IOException) { hungUp.TrySetResult(); }
        });
        var d = HeadlessDriver.Start();
        // Takes chunks on the transfer thread, so they could keep coming even with no frames
        // stepped. That makes it the harder case for a reset.
        var h = new RecordingHandler(64) { OnTransfer = true };
        var r = new HttpRequest(server.Url("/slow")) { DownloadHandler = h }.Send();
        var sw = Stopwatch.StartNew();
        while (h.Chunks < 3 && sw.Elapsed.TotalSeconds < 10) { d.Step(); Thread.Sleep(1); }
        Assert.True(h.Chunks >= 3, "the body did not start");
        // RunningTransfers is static and may include other transfers, so the test later waits for
        // it to fall below this figure rather than to reach zero.
        int running = HttpRequest.RunningTransfers;
        Assert.True(running >= 1);

        // The engine is reset, as between two games in one process; nobody disposes the request.
        using var next = HeadlessDriver.Start();
        // Holds before the new driver has stepped a frame, so the reset itself ends the old
        // request.
        Assert.True(r.IsDone);
        Assert.Equal("Request aborted", r.Error);
        Assert.True(h.Disposed, "the handler of the reset engine's request is still open");
        // A finished request is not enough: the connection must be closed too, or the transfer
        // would go on reading in the background.
        Assert.True(hungUp.Task.Wait(10_000), "the connection is still read after the reset");
        sw.Restart();
        while (HttpRequest.RunningTransfers >= running && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        Assert.True(HttpRequest.RunningTransfers < running, "the transfer thread still runs");
        // The count is taken once a transfer has ended. 200 ms and five frames later it must be
        // unchanged, and no chunk may have come after Dispose.
        int chunks = h.Chunks;
        Thread.Sleep(200);
        next.Step(5);
        Assert.Equal(chunks, h.Chunks);
        Assert.Equal(0, h.ChunksAfterDispose);
    }

    [Fact]
    public void No_response_gives_status_0_and_a_network_error()
    {
        // Port 0 lets the system pick a free port. The listener is stopped again, so the number is
        // known but connecting to it is refused.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();                                     // nothing listens there now
        var d = HeadlessDriver.Start();
        using var r = HttpRequest.Get($"http://127.0.0.1:{port}/").Send();
        Pump(d, r);
        Assert.Equal(0, r.ResponseCode);
        Assert.True(r.IsNetworkError);
        Assert.Equal("Cannot connect to destination host", r.Error);
        // A malformed address does not throw from Get or Send; it ends as a network error like a
        // failed connection, so callers need one error path.
        using var bad = HttpRequest.Get("not a url").Send();
        Pump(d, bad);
        Assert.Equal(0, bad.ResponseCode);
        Assert.True(bad.IsNetworkError);
    }

    /// <summary>
    /// Files go through the same request path as web addresses: one that is read reports 200, and
    /// one that is missing reports status 0 with a network error.
    /// </summary>
    [Fact]
    public void File_urls_read_local_files_and_a_body_decodes_to_a_texture()
    {
        var d = HeadlessDriver.Start();
        var png = Path.Combine(Application.PersistentDataPath, "pic.png");
        // The picture is 3 by 2 pixels, with unequal sides so that swapped dimensions would show.
        var img = Raylib_cs.Raylib.GenImageColor(3, 2, new Raylib_cs.Color(10, 20, 30, 255));
        Assert.True(Raylib_cs.Raylib.ExportImage(img, png));
        Raylib_cs.Raylib.UnloadImage(img);
        // The conversion through Uri gives a proper file address on any platform, with special
        // characters escaped.
        using var r = HttpRequest.Get(new Uri(png).AbsoluteUri).Send();
        Pump(d, r);
        Assert.Equal(200, r.ResponseCode);
        var tex = r.GetTexture("pic");
        Assert.NotNull(tex);
        Assert.Equal((3, 2), (tex!.Width, tex.Height));
        using var missing = HttpRequest.Get(new Uri(png + ".none").AbsoluteUri).Send();
        Pump(d, missing);
        Assert.True(missing.IsNetworkError);
        Assert.Equal(0, missing.ResponseCode);
        // With no body to decode, the texture is null rather than an exception.
        Assert.Null(missing.GetTexture());
    }

    [Fact]
    public void A_request_can_be_awaited_from_a_routine()
    {
        using var server = new LoopbackServer((req, s, ct) => LoopbackServer.Respond(s, 200, "OK", Encoding.UTF8.GetBytes("x")));
        var d = HeadlessDriver.Start();
        var host = new SceneObject("host").AddComponent<RoutineHost>();
        string? got = null;
        host.StartRoutine(Fetch());
        var sw = Stopwatch.StartNew();
        // The routine advances as frames are stepped; the loop ends when it has stored the text or
        // when ten seconds have passed.
        while (got == null && sw.Elapsed.TotalSeconds < 10) { d.Step(); Thread.Sleep(1); }
        Assert.Equal("x", got);

        System.Collections.IEnumerator Fetch()
        {
            using var r = HttpRequest.Get(server.Url("/")).Send();
            // Yielding the request suspends the routine until it is done. The text is read before
            // the using declaration disposes the request at the end of the routine.
            yield return r;
            got = r.Text;
        }
    }

    [Fact]
    public void A_transfer_thread_handler_takes_the_chunks_there_and_everything_else_on_the_main_thread()
    {
        using var server = FileServer(honourRange: false, pieces: 5);
        var d = HeadlessDriver.Start();
        // The server sends pieces of 1000 bytes and the buffer holds 700, so pieces and chunks do
        // not line up.
        var h = new RecordingHandler(700) { OnTransfer = true };
        using var r = new HttpRequest(server.Url("/file")) { DownloadHandler = h }.Send();
        Pump(d, r);
        Assert.Null(r.Error);
        Assert.Equal(s_file, h.Body.ToArray());
        Assert.Equal("length 5000", h.Calls[0]);
        Assert.Equal("complete", h.Calls[^1]);
        Assert.True(h.Calls.Skip(1).SkipLast(1).All(c => c.StartsWith("data ")));
        Assert.False(h.ChunkOnMainThread);
        Assert.False(h.OffMainThread);
        // TransferUpdate is this handler's regular callback on the main thread, where it can
        // report progress while the chunks arrive elsewhere.
        Assert.True(h.Updates > 0);
        Assert.Equal(5000ul, r.DownloadedBytes);

        // A refusal there ends the request with the handler's reason.
        var refusing = new RecordingHandler(700) { OnTransfer = true, Refuse = true };
        using var r2 = new HttpRequest(server.Url("/file")) { DownloadHandler = refusing }.Send();
        Pump(d, r2);
        // The handler's RefusalReason is added to the error, so the caller learns why the data was
        // turned down.
        Assert.Equal("Request aborted: the download handler refused the data: told to refuse", r2.Error);
        Assert.True(r2.IsNetworkError);
        Assert.DoesNotContain("complete", refusing.Calls);
    }

    [Fact]
    public void Chunks_beyond_the_frame_budget_wait_for_the_next_frame()
    {
        // 5000 bytes in 8-byte chunks, all queued before the frame, and a handler that takes 1 ms a chunk:
        // one frame hands over only a few of them, and the rest follow in later frames.
        using var server = FileServer(honourRange: false);
        var d = HeadlessDriver.Start();
        var h = new SlowHandler(8);
        using var r = new HttpRequest(server.Url("/file")) { DownloadHandler = h }.Send();
        var sw = Stopwatch.StartNew();
        // Steps until the first chunk is handed over. The 20 ms pauses come between frames, so the
        // transfer can fill its queue while the main thread waits.
        while (h.Chunks == 0 && sw.Elapsed.TotalSeconds < 10) { d.Step(); Thread.Sleep(20); }
        // Starts at 1 because the loop above has already run the frame that delivered the first
        // chunk.
        int frames = 1;
        while (!r.IsDone && sw.Elapsed.TotalSeconds < 20) { d.Step(); frames++; }
        Assert.True(r.IsDone);
        Assert.Null(r.Error);
        Assert.Equal(5000, h.Bytes);
        // 5000 bytes at 8 a chunk is at least 625 chunks, or 625 ms of handling. More than 20
        // frames means that on average a frame took about 30 chunks or fewer.
        Assert.True(frames > 20, $"{frames} frames for {h.Chunks} chunks of 1 ms each");
    }

    /// <summary>A main-thread handler whose every chunk costs a millisecond.</summary>
    private sealed class SlowHandler(int size) : DownloadHandler(new byte[size])
    {
        public int Chunks, Bytes;

        protected internal override bool ReceiveData(byte[] data, int dataLength)
        {
            Chunks++;
            Bytes += dataLength;
            // Blocks the thread that steps the frames, so the cost counts against the frame's time
            // budget.
            Thread.Sleep(1);
            return true;
        }
    }

    /// <summary>
    /// Closes the first <paramref name="broken"/> connections without an answer ("close") or
    /// after the answer's headers but before its body ("headers"); serves the rest.
    /// </summary>
    private static LoopbackServer FlakyServer(string mode, int broken) {
        // Shared by the handlers of all connections, which may run at the same time, hence the
        // interlocked increment below.
        int seen = 0;
        return new LoopbackServer(async (req, s, ct) =>
        {
            // With broken = 1 the first connection fails and the second is served. With 1000, far
            // more than the client tries, none is.
            if (Interlocked.Increment(ref seen) <= broken)
            {
                if (mode == "headers") await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 5\r\n\r\n"), ct);
                return;
            }
            await LoopbackServer.Respond(s, 200, "OK", Encoding.ASCII.GetBytes("hello"));
        });
    }

    /// <summary>
    /// A GET may be repeated because that changes nothing on the server, while a POST might be
    /// carried out twice. The cases cover a break before the answer, a break after its headers, two
    /// breaks in a row, a POST, and a server that does not recover.
    /// </summary>
    [Theory]
    [InlineData("GET", "close", 1, true)]
    [InlineData("GET", "headers", 1, true)]
    [InlineData("GET", "close", 2, true)]
    [InlineData("POST", "close", 1, false)]
    [InlineData("GET", "close", 1000, false)]
    public void A_request_broken_before_its_body_is_sent_again_if_it_is_a_GET(string method, string mode, int broken, bool served)
    {
        using var server = FlakyServer(mode, broken);
        var d = HeadlessDriver.Start();
        using var r = (method == "GET" ? HttpRequest.Get(server.Url("/x")) : HttpRequest.Post(server.Url("/x"), "a=b")).Send();
        Pump(d, r);
        int requests;
        // The server adds to this list from its own threads, so it is read under the same lock.
        lock (server.Requests) requests = server.Requests.Count;
        if (served)
        {
            Assert.Null(r.Error);
            Assert.Equal("hello", r.Text);
            // The number of broken connections plus the one that was served, so a success must not
            // be followed by another try.
            Assert.Equal(broken + 1, requests);
            return;
        }
        Assert.True(r.IsNetworkError);
        Assert.StartsWith("Network error", r.Error);
        if (method == "POST") Assert.Equal(1, requests);
        // A few attempts, then the failure (the client library itself also tries a connection
        // that closed before any byte of the answer again, so each attempt may be several).
        else Assert.InRange(requests, 2, 20);
    }

    /// <summary>
    /// An empty component to attach to a scene object, since a routine needs a Behaviour to run on.
    /// </summary>
    private sealed class RoutineHost : Behaviour { }
}
