/*
 * Runs a Downloader against a small HTTP server on the loopback interface and checks what ends up
 * on disk, in the callbacks and in the request headers. Most tests follow one path: put a ".temp"
 * part beside the target, build the downloader with Make, call Run, then let Pump step the engine
 * and call Update until IsFinish. The callbacks fill m_progress and m_done, which the assertions
 * read afterwards. The server answers on background tasks, and the request path alone selects its
 * behaviour. The timeout tests step the engine clock by whole seconds instead of waiting in real
 * time.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>A loopback HTTP/1.1 server with a few fixed behaviours, for the downloader.</summary>
internal sealed class RangeServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so Url can only read the real one after Start has
    /// been called.
    /// </summary>
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_stop = new();
    public readonly byte[] Content;
    /// <summary>
    /// Serve adds one entry per request that carries a Range header, under a lock because
    /// connections are served concurrently. Tests read it once the download has finished.
    /// </summary>
    public readonly List<string> RangeHeaders = new();

    public RangeServer(int size)
    {
        Content = new byte[size];
        // The fixed seed gives the same bytes in every run, and random content makes a misplaced
        // or missing piece show up in a comparison.
        new Random(42).NextBytes(Content);
        m_listener.Start();
        _ = AcceptLoop();
    }

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}{path}";

    private async System.Threading.Tasks.Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await m_listener.AcceptTcpClientAsync(m_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a connection that stalls or trickles does not keep the next one from
            // being accepted.
            _ = Serve(c);
        }
    }

    private async System.Threading.Tasks.Task Serve(TcpClient client)
    {
        // Disposing the client on return closes the connection. The cases that announce more than
        // they send rely on this to cut the body off.
        using var _ = client;
        var stream = client.GetStream();
        var reader = new StreamReader(stream, Encoding.ASCII);
        string? line = await reader.ReadLineAsync();
        if (line == null) return;
        string path = line.Split(' ')[1];
        // Stays -1 when the request has no Range header, which the cases below treat like a start
        // at byte 0.
        long start = -1;
        string? h;
        while (!string.IsNullOrEmpty(h = await reader.ReadLineAsync()))
        {
            if (h.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))
            {
                lock (RangeHeaders) RangeHeaders.Add(h[6..].Trim());
                var v = h[6..].Trim();
                // Handles the open-ended form only: "bytes=1000-" loses its prefix and the
                // trailing dash and gives 1000.
                start = long.Parse(v["bytes=".Length..].TrimEnd('-'));
            }
        }
        // Each header line in extra must bring its own line break, because the blank line that
        // ends the head follows directly. Content-Length is the full body length even when stall
        // sends less.
        async System.Threading.Tasks.Task Send(string status, byte[] body, string extra = "", bool stall = false)
        {
            var head = $"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n{extra}\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            // Sends 100 bytes of the announced body and then holds the connection open until
            // Dispose cancels m_stop, so the client sees silence rather than a close.
            if (stall)
            {
                await stream.WriteAsync(body.AsMemory(0, 100));
                await stream.FlushAsync();
                try { await System.Threading.Tasks.Task.Delay(-1, m_stop.Token); } catch (OperationCanceledException) { }
                return;
            }
            await stream.WriteAsync(body);
        }
        switch (path)
        {
            case "/file":
                // With 20,000 bytes of content, no range or "bytes=0-" gets the whole file as a
                // 200, a start of 1000 gets a 206 with 19,000 bytes, and a start of 20,000 or more
                // gets a 416 that still names the total size.
                if (start <= 0) await Send("200 OK", Content);
                else if (start >= Content.Length) await Send("416 Range Not Satisfiable", Array.Empty<byte>(), $"Content-Range: bytes */{Content.Length}\r\n");
                else await Send("206 Partial Content", Content[(int)start..], $"Content-Range: bytes {start}-{Content.Length - 1}/{Content.Length}\r\n");
                break;
            case "/norange": await Send("200 OK", Content); break;
            case "/missing": await Send("404 Not Found", Encoding.ASCII.GetBytes("no such file")); break;
            case "/stall": await Send("200 OK", Content, stall: true); break;
            case "/short":
            {
                // Announces the whole file (or the rest of it), sends half of that and closes.
                int from = (int)Math.Max(0, start);
                string head = from == 0 ? "200 OK" : $"206 Partial Content\r\nContent-Range: bytes {from}-{Content.Length - 1}/{Content.Length}";
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {head}\r\nContent-Length: {Content.Length - from}\r\nConnection: close\r\n\r\n"));
                // From byte 0 this announces 20,000 bytes and sends 10,000; from byte 1000 it
                // announces 19,000 and sends 9,500.
                await stream.WriteAsync(Content.AsMemory(from, (Content.Length - from) / 2));
                break;
            }
            case "/huge":
                // A 206 that goes on past the downloader's 2^31 - 1 cap: a few bytes, then the connection closes.
                await stream.WriteAsync(Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 206 Partial Content\r\nContent-Range: bytes {start}-{start + int.MaxValue - 1}/{start + int.MaxValue}\r\nContent-Length: {int.MaxValue}\r\nConnection: close\r\n\r\n"));
                await stream.WriteAsync(Content.AsMemory(0, 1000));
                break;
            case "/badrange":
                // Answers any range from byte 0.
                await Send("206 Partial Content", Content, $"Content-Range: bytes 0-{Content.Length - 1}/{Content.Length}\r\n");
                break;
            case "/chunked":
                // The only chunk carries its size in hex, 4e20 for 20,000 bytes, and the zero
                // chunk ends the body. The client is told no total length in advance.
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"
                    + $"{Content.Length:x}\r\n"));
                await stream.WriteAsync(Content);
                await stream.WriteAsync(Encoding.ASCII.GetBytes("\r\n0\r\n\r\n"));
                break;
            case "/nolocation": await Send("302 Found", Encoding.ASCII.GetBytes("<html>moved</html>")); break;
            case "/loop": await Send("302 Found", Array.Empty<byte>(), "Location: /loop\r\n"); break;
            case "/trickle":
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {Content.Length}\r\nConnection: close\r\n\r\n"));
                try
                {
                    // One byte every 20 ms makes the 20,000 bytes last at least 400 s, so the body
                    // cannot complete within a test.
                    for (int i = 0; i < Content.Length; i++)
                    {
                        await stream.WriteAsync(Content.AsMemory(i, 1), m_stop.Token);
                        await stream.FlushAsync(m_stop.Token);
                        await System.Threading.Tasks.Task.Delay(20, m_stop.Token);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException) { }
                break;
        }
    }

    /// <summary>
    /// Cancelling ends the accept loop as well as the stalled and trickling answers that wait on
    /// the same token.
    /// </summary>
    public void Dispose() { m_stop.Cancel(); m_listener.Stop(); }
}

public class DownloaderTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the engine is already started when
    /// the constructor initialises and reads the paths.
    /// </summary>
    private readonly HeadlessDriver m_driver = HeadlessDriver.Start();
    private readonly RangeServer m_server = new(20_000);
    /// <summary>
    /// One entry per completion callback. Calling Single on it also checks that a download reported
    /// its end exactly once.
    /// </summary>
    private readonly List<(ErrorCode code, string msg, byte[]? bytes)> m_done = new();
    /// <summary>
    /// For a download to a file, index is the bytes held so far including a resumed part, count is
    /// the total and diff is what this report added.
    /// </summary>
    private readonly List<(float p, int index, int count, int diff)> m_progress = new();
    private readonly string m_dir;

    public DownloaderTests()
    {
        PathDef.Init();
        m_dir = PathDef.TEMP_AB_PATH;
        Directory.CreateDirectory(m_dir);
    }

    public void Dispose() => m_server.Dispose();

    /// <summary>
    /// A null target selects memory mode, where the body arrives in the bytes of the completion
    /// callback instead of in a file.
    /// </summary>
    private Downloader Make(string path, string? target) =>
        new("k", m_server.Url(path), target, (_, p, i, c, d) => m_progress.Add((p, i, c, d)), (_, code, msg, bytes) => m_done.Add((code, msg, bytes)));

    /// <summary>
    /// Both the engine step and Update are needed on each pass, and the short sleep leaves time for
    /// the server's tasks. The limit is wall-clock time, so a download that hangs fails the test
    /// instead of blocking it.
    /// </summary>
    private void Pump(Downloader d, int maxMs = 20_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(maxMs);
        while (!d.IsFinish)
        {
            Assert.True(DateTime.UtcNow < until, "download did not finish");
            m_driver.Step();
            d.Update();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void AResumedDownloadAsksForTheRestAndAppends()
    {
        var target = Path.Combine(m_dir, "a.bin");
        File.WriteAllBytes(target + ".temp", m_server.Content[..1000]);
        var d = Make("/file", target);
        d.Run();
        Pump(d);
        Assert.Equal("bytes=1000-", m_server.RangeHeaders.Single());
        Assert.Equal(ErrorCode.SUCCESS, m_done.Single().code);
        Assert.Equal(m_server.Content, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".temp"));
        Assert.Equal(20_000, m_progress[^1].count);
        Assert.Equal(20_000, m_progress[^1].index);
        // The first report already includes the 1000 bytes from disk, while its diff counts only
        // the newly received ones.
        Assert.Equal(1000 + m_progress[0].diff, m_progress[0].index);
    }

    [Fact]
    public void AServerIgnoringTheRangeRestartsTheFile()
    {
        var target = Path.Combine(m_dir, "b.bin");
        // These 700 zero bytes are not the start of the file. If the full 200 answer were appended
        // to them, the result would be 20,700 bytes and the comparison would fail.
        File.WriteAllBytes(target + ".temp", new byte[700]);
        var d = Make("/norange", target);
        d.Run();
        Pump(d);
        Assert.Equal(ErrorCode.SUCCESS, m_done.Single().code);
        Assert.Equal(m_server.Content, File.ReadAllBytes(target));
    }

    /// <summary>
    /// The two sizes lie on either side of the limit that decides whether a failed request discards
    /// the part: 300 bytes are dropped, 600 are kept for a resume.
    /// </summary>
    [Theory]
    [InlineData(300, false)]
    [InlineData(600, true)]
    public void A404DropsOnlyASmallTempFile(int tempSize, bool kept)
    {
        var target = Path.Combine(m_dir, "c.bin");
        File.WriteAllBytes(target + ".temp", new byte[tempSize]);
        var d = Make("/missing", target);
        d.Run();
        Pump(d);
        Assert.Equal(ErrorCode.ERROR, m_done.Single().code);
        Assert.StartsWith("code:404", m_done[0].msg);
        Assert.Equal(kept, File.Exists(target + ".temp"));
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void ACompleteTempFileAnswered416IsAcceptedAndAnOversizedOneRestarts()
    {
        var target = Path.Combine(m_dir, "d.bin");
        // The part already has all 20,000 bytes, so the request starts at 20,000 and gets a 416
        // whose total equals the part's length. That counts as success without any body.
        File.WriteAllBytes(target + ".temp", m_server.Content);
        var d = Make("/file", target);
        d.Run();
        Pump(d);
        Assert.Equal(ErrorCode.SUCCESS, m_done[0].code);
        Assert.Equal(m_server.Content, File.ReadAllBytes(target));

        File.Delete(target);
        // Here the part is 5,000 bytes longer than the total named in the 416, so it cannot be a
        // piece of this file. The run fails and the part is removed.
        File.WriteAllBytes(target + ".temp", new byte[25_000]);
        var e = Make("/file", target);
        e.Run();
        Pump(e);
        Assert.Equal(ErrorCode.ERROR, m_done[1].code);
        Assert.False(File.Exists(target + ".temp")); // the next attempt starts over
        // Starts another run on the same Downloader, whose result becomes the third entry in
        // m_done. With no part left, the server sends the whole file.
        e.RestryWithNewURL(m_server.Url("/file"), false);
        Pump(e);
        Assert.Equal(ErrorCode.SUCCESS, m_done[2].code);
        Assert.Equal(m_server.Content, File.ReadAllBytes(target));
    }

    [Fact]
    public void AStalledBodyTimesOutAndKeepsItsPartForAResume()
    {
        // This is a static default, so it is set before the downloader is made.
        DownloaderHandler.DefaultTimeoutSec = 30f;
        var target = Path.Combine(m_dir, "e.bin");
        var d = Make("/stall", target);
        d.Run();
        var until = DateTime.UtcNow.AddSeconds(10);
        // Real waiting is needed until the first bytes have come through the socket; only then
        // does the engine clock jump ahead.
        while (m_progress.Count == 0) { Assert.True(DateTime.UtcNow < until); m_driver.Step(); d.Update(); Thread.Sleep(1); }
        // 29 s of silence stay below the 30 s limit, and the 2 s added afterwards make 31 s and
        // pass it.
        m_driver.StepFrame(29);
        d.Update();
        Assert.False(d.IsFinish);
        m_driver.StepFrame(2);
        d.Update();
        Assert.True(d.IsFinish);
        Assert.Equal(ErrorCode.TIME_OUT, m_done.Single().code);
        // The server sent exactly 100 bytes before it went silent, and all of them must survive
        // the timeout.
        Assert.Equal(100, new FileInfo(target + ".temp").Length);
        // Nothing more is reported for that run.
        m_driver.Step(3); d.Update();
        Assert.Single(m_done);
    }

    [Theory]
    [InlineData("/short", 0, "ended prematurely")]
    [InlineData("/short", 1000, "ended prematurely")]
    [InlineData("/badrange", 1000, "starts at byte 0, the request asked for byte 1000")]
    [InlineData("/nolocation", 0, "without Location")]
    [InlineData("/loop", 0, "redirect loop")]
    [InlineData("/chunked", 0, "the download handler refused the data: the answer has no Content-Length (a chunked")]
    public void AnAnswerThatIsNotTheFileIsAnErrorSayingWhy(string path, int tempSize, string message)
    {
        var target = Path.Combine(m_dir, "w.bin");
        // A target from an earlier version is no proof that this answer brought the file.
        if (path == "/short") File.WriteAllBytes(target, new byte[] { 1, 2, 3 });
        // The part is a true prefix of the content, so the comparison at the end also holds for it
        // when the answer adds nothing.
        if (tempSize > 0) File.WriteAllBytes(target + ".temp", m_server.Content[..tempSize]);
        var d = Make(path, target);
        d.Run();
        Pump(d);
        var (code, msg, _) = m_done.Single();
        Assert.Equal(ErrorCode.ERROR, code);
        Assert.Contains(message, msg);
        // The message has to name the actual cause and not fall back to a general one about an
        // empty length.
        Assert.DoesNotContain("Content length is zero", msg);
        if (path == "/short") Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
        else Assert.False(File.Exists(target));
        // Whatever the server sent, the part kept for a resume is only ever bytes of the file.
        if (File.Exists(target + ".temp"))
        {
            var part = File.ReadAllBytes(target + ".temp");
            Assert.Equal(m_server.Content[..part.Length], part);
        }
    }

    [Fact]
    public void ATrickleBelowTheMinimumThroughputIsAStall()
    {
        DownloaderHandler.DefaultTimeoutSec = 30f;
        var target = Path.Combine(m_dir, "t.bin");
        var d = Make("/trickle", target);
        d.Run();
        // Bytes received according to the latest report, or 0 before there has been one.
        int Got() => m_progress.Count == 0 ? 0 : m_progress[^1].index;
        // Returns only after at least one more byte has been reported, which restarts the idle
        // time before the next clock jump.
        void WaitForMore()
        {
            int had = Got();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (Got() == had) { Assert.True(DateTime.UtcNow < until); m_driver.Step(); d.Update(); Thread.Sleep(1); }
        }
        WaitForMore();
        // Jumps of 20 s and 11 s are each below 30 s, and bytes arrive in between, so the idle
        // limit alone would not end this download. Together they make 31 s, over which the
        // throughput is judged.
        m_driver.StepFrame(20);
        WaitForMore();          // a byte now and then: never idle for 30 s
        d.Update();
        Assert.False(d.IsFinish);
        m_driver.StepFrame(11); // but 31 s have brought far less than 1 KB
        d.Update();
        Assert.True(d.IsFinish);
        var (code, msg, _) = m_done.Single();
        Assert.Equal(ErrorCode.TIME_OUT, code);
        Assert.Contains("stalled", msg);
        Assert.True(File.Exists(target + ".temp")); // kept for a resume
    }

    [Fact]
    public void AFullDiskIsReportedFromTheIoError()
    {
        var target = Path.Combine(m_dir, "f.bin");
        // Each write to /dev/full fails with "no space left on device", so the link produces a
        // real disk-full error. This needs a Linux system.
        File.CreateSymbolicLink(target + ".temp", "/dev/full");
        var d = Make("/file", target);
        d.Run();
        Pump(d);
        Assert.True(m_done.Single().code == ErrorCode.DISK_FULL, m_done[0].msg);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void ATempFilePastTheCapStartsOverFromByteZero()
    {
        // 2.5 GB made sparse: it costs no disk, and is longer than any file the downloader takes.
        var target = Path.Combine(m_dir, "g.bin");
        try
        {
            // 2,500,000,000 is above the 2,147,483,647-byte cap, so the length does not fit in a
            // 32-bit int. The stream must be closed before the downloader opens the file.
            using (var fs = new FileStream(target + ".temp", FileMode.CreateNew)) fs.SetLength(2_500_000_000L);
            var d = Make("/file", target);
            d.Run();
            Pump(d);
            Assert.Equal("bytes=0-", m_server.RangeHeaders.Single());
            Assert.Equal(ErrorCode.SUCCESS, m_done.Single().code);
            Assert.Equal(m_server.Content, File.ReadAllBytes(target));
            Assert.False(File.Exists(target + ".temp"));
        }
        finally { File.Delete(target + ".temp"); }
    }

    [Fact]
    public void AnAnswerPastTheCapIsRefusedAndKeepsThePart()
    {
        var target = Path.Combine(m_dir, "h.bin");
        File.WriteAllBytes(target + ".temp", m_server.Content[..1000]);
        // The answer announces 2,147,483,647 bytes from byte 1000, a total of 2,147,484,647, which
        // is 1000 past the cap.
        var d = Make("/huge", target);
        d.Run();
        Pump(d);
        Assert.Equal("bytes=1000-", m_server.RangeHeaders.Single());
        Assert.Equal(ErrorCode.ERROR, m_done.Single().code);
        Assert.Contains("passes the 2147483647-byte cap", m_done[0].msg);
        Assert.False(File.Exists(target));
        // The server does send 1000 bytes of body, so an unchanged length shows that none of them
        // was appended.
        Assert.Equal(1000, new FileInfo(target + ".temp").Length);
    }

    [Fact]
    public void MemoryModeHandsOverTheBody()
    {
        var d = Make("/norange", null);
        d.Run();
        Pump(d);
        Assert.Equal(ErrorCode.SUCCESS, m_done.Single().code);
        Assert.Equal(m_server.Content, m_done[0].bytes);
        // In memory mode the reports carry fixed values instead of byte counts. The check also
        // passes when there was no report at all.
        Assert.All(m_progress, p => Assert.Equal((0, 1, 0), (p.index, p.count, p.diff)));
    }

    /// <summary>
    /// Readiness depends on the base file being on disk at the time of the call, and an empty base
    /// path means there is nothing to wait for. No download is run here.
    /// </summary>
    [Fact]
    public void APatchDownloadWaitsForItsBase()
    {
        var baseFile = Path.Combine(m_dir, "base.bin");
        var p = new PatchDownloader("p", m_server.Url("/file"), Path.Combine(m_dir, "p.bin"), baseFile, null, null);
        Assert.False(p.IsReady());
        File.WriteAllText(baseFile, "x");
        Assert.True(p.IsReady());
        Assert.True(new PatchDownloader("q", "", "", "", null, null).IsReady());
    }
}
