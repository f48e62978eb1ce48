/*
 * Streams a generated 200 MB body from a loopback TCP listener to a Downloader and checks that the
 * temporary file keeps growing while the test steps no frame. The constructor starts the accept
 * loop before the test method runs, and each connection is answered by its own task. Server and
 * final check both compute the content with Fill, so neither holds the whole file in memory.
 * Dispose cancels the token that the loops share and stops the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>
/// A 200 MB file download from a fast loopback server: the file is written while no frame runs
/// (the writes happen on the transfer's thread), and it lands complete and byte for byte.
/// </summary>
public sealed class LargeDownloadTests : IDisposable
{
    /// <summary>
    /// A whole multiple of Block and of the 256 KB send buffer, so the loops end exactly on Size:
    /// 200 blocks when comparing, 800 writes when sending.
    /// </summary>
    private const long Size = 200L << 20;
    private const int Block = 1 << 20;

    private readonly HeadlessDriver m_driver = HeadlessDriver.Start();
    private readonly string m_dir = OwnedTempDirs.PathFor("vantor-large-", Guid.NewGuid().ToString("N"));
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_stop = new();
    private readonly byte[] m_block = new byte[Block];

    public LargeDownloadTests()
    {
        PathDef.Init();
        Directory.CreateDirectory(m_dir);
        new Random(7).NextBytes(m_block);
        m_listener.Start();
        // The listener has to be started first: accepting on a stopped one throws, and Serve
        // answers any exception by ending its loop.
        _ = Serve();
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Stop();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>Byte i of the file: a random block, changed in every repetition so that a misplaced block shows.</summary>
    private void Fill(long offset, Span<byte> into)
    {
        for (int i = 0; i < into.Length; i++)
        {
            long at = offset + i;
            // At offset Block + 5 this gives m_block[5] ^ 1. The repetition number stays below
            // 200, so the cast to byte loses nothing and no two blocks are equal.
            into[i] = (byte)(m_block[at % Block] ^ (byte)(at / Block));
        }
    }

    private async System.Threading.Tasks.Task Serve()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await m_listener.AcceptTcpClientAsync(m_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so the loop can accept another connection while this body is still
            // being sent.
            _ = Answer(c);
        }
    }

    private async System.Threading.Tasks.Task Answer(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            // Skips the request head up to its blank line, or to the end of the stream; whatever
            // path is asked for gets the same body.
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(m_stop.Token))) { }
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {Size}\r\nConnection: close\r\n\r\n"), m_stop.Token);
            var buf = new byte[256 << 10];
            for (long at = 0; at < Size; at += buf.Length)
            {
                Fill(at, buf);
                await stream.WriteAsync(buf, m_stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException) { }
    }

    [Fact]
    public void A200MbFileIsWrittenOffTheMainThreadAndLandsWhole()
    {
        var target = Path.Combine(m_dir, "big.bin");
        var temp = target + BaseDef.DownloadSuffix;
        var done = new List<(ErrorCode code, string msg)>();
        long reported = 0;
        var d = new Downloader("big", $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}/big", target,
            (_, _, _, _, diff) => reported += diff, (_, code, msg, _) => done.Add((code, msg)));
        d.Run();

        // Frames until the body flows, then none: the temporary file still grows.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (reported == 0) { Assert.True(DateTime.UtcNow < until, "no body arrived"); m_driver.Step(); d.Update(); Thread.Sleep(1); }
        long before = new FileInfo(temp).Length;
        long after = before;
        var quiet = DateTime.UtcNow.AddSeconds(10);
        // Neither Step nor Update is called here, so growth must come from another thread. With 3
        // MB before, 11 MB are awaited; with 196 MB before, reaching Size is enough.
        while (after < before + (8 << 20) && after < Size && DateTime.UtcNow < quiet) { Thread.Sleep(20); after = new FileInfo(temp).Length; }
        Assert.True(after >= Math.Min(Size, before + (8 << 20)), $"the file grew from {before} to {after} bytes while no frame ran");

        until = DateTime.UtcNow.AddSeconds(120);
        // Frames at a real pace: the engine's clock moves one frame per step, and the idle limit counts on it.
        while (!d.IsFinish) { Assert.True(DateTime.UtcNow < until, "download did not finish"); m_driver.Step(); d.Update(); Thread.Sleep(1); }
        // Single also fails when the finish callback ran more than once.
        Assert.Equal((ErrorCode.SUCCESS, ""), done.Single());
        Assert.Equal(Size, reported);
        Assert.False(File.Exists(temp));

        using var file = File.OpenRead(target);
        Assert.Equal(Size, file.Length);
        var got = new byte[Block];
        var want = new byte[Block];
        for (long at = 0; at < Size; at += Block)
        {
            file.ReadExactly(got);
            Fill(at, want);
            Assert.True(got.AsSpan().SequenceEqual(want), $"bytes differ in the block at {at}");
        }
    }
}
