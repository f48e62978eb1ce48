/*
 * Runs TCPConnector over real loopback sockets against a TcpFrameServer whose behaviour each test
 * picks, from echoing to stalling, flooding or sending garbage. A Probe counts the three
 * callbacks, ConnectTo brings a connector to Connected, and NetPump steps frames until the awaited
 * event is seen. Received frames are pulled with Receive or ReceiveAll, and those left at the end
 * of a connection are read inside the disconnect callback. The counts matter as much as the data:
 * a close by the caller raises no callback, while an end caused by the peer is reported.
 * ReceiveBurstTests covers large bursts, first on a bare ReceiveQueue and then through a
 * connection.
 */
using System.Net;
using System.Net.Sockets;
using Vantor.Engine;
using Vantor.Tools.DevServer;

namespace Vantor.Tests;

public class TcpConnectorTests
{
    /// <summary>A connector with counters for its three callbacks.</summary>
    private sealed class Probe
    {
        public readonly TCPConnector Conn = new();
        public int Connected, Failed, Disconnected;
        /// <summary>
        /// Null until the disconnect callback has run; an empty list then means that no frame was
        /// left.
        /// </summary>
        public List<byte[]>? AtDisconnect;

        public Probe()
        {
            Conn.AddListeners(() => Connected++, () => Failed++, () =>
            {
                Disconnected++;
                // Taken inside the callback, because that is the moment at which a dying
                // connection hands over its remaining frames. ToList makes a copy that later calls
                // on the connector cannot change.
                AtDisconnect = Conn.ReceiveAll()?.ToList() ?? new List<byte[]>();
            });
        }

        /// <summary>
        /// Appends to the caller's list and returns it, so a wait condition can drain and test the
        /// count in one expression. Frames from earlier passes are kept, and null from ReceiveAll
        /// just means nothing is ready.
        /// </summary>
        public List<byte[]> Drain(List<byte[]> into)
        {
            var all = Conn.ReceiveAll();
            if (all != null) into.AddRange(all);
            return into;
        }
    }

    /// <summary>
    /// Binds to port 0 to get a number from the system, then stops the listener so that a connect
    /// to that port finds nobody.
    /// </summary>
    internal static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static Probe ConnectTo(HeadlessDriver driver, int port)
    {
        var p = new Probe();
        p.Conn.Connect("127.0.0.1", port);
        // Waits for either outcome, so a failed connect shows up at the next assertion and not
        // only at the deadline.
        NetPump.Until(driver, () => p.Connected + p.Failed > 0);
        Assert.Equal(1, p.Connected);
        Assert.Equal(ConnectState.Connected, p.Conn.State);
        return p;
    }

    [Fact]
    public void Thousand_frames_each_way_arrive_complete_and_in_order()
    {
        var driver = HeadlessDriver.Start();
        using var server = new TcpFrameServer();
        var p = ConnectTo(driver, server.Port);
        // Each seventh payload has 4000 bytes and the others 1 to 300: index 299 gives 300 bytes,
        // index 300 gives 1. Together that is about 0.7 MB, well below the default send queue
        // limit, so all of it can be queued before a frame is stepped.
        var sent = Enumerable.Range(0, 1000).Select(i => NetPump.Numbered(i, i % 7 == 0 ? 4000 : 1 + i % 300)).ToList();
        foreach (var s in sent) p.Conn.Send(NetPump.Frame(s));
        var got = new List<byte[]>();
        // Accepts more than expected, so that a surplus frame fails the exact count below and does
        // not run into the deadline.
        NetPump.Until(driver, () => p.Drain(got).Count >= sent.Count);
        Assert.Equal(sent.Count, got.Count);
        for (int i = 0; i < sent.Count; i++) Assert.Equal(sent[i], got[i]);
        p.Conn.Close();
        Assert.Equal(ConnectState.None, p.Conn.State);
        Assert.Equal(0, p.Disconnected + p.Failed);
    }

    [Fact]
    public void Connect_is_taken_only_when_idle_and_close_while_connecting_is_silent()
    {
        var driver = HeadlessDriver.Start();
        using var server = new TcpFrameServer();
        var p = new Probe();
        p.Conn.Connect("127.0.0.1", server.Port);
        p.Conn.Connect("127.0.0.1", server.Port); // ignored
        Assert.Equal(ConnectState.Connecting, p.Conn.State);
        p.Conn.Close();
        Assert.Equal(ConnectState.None, p.Conn.State);
        // Gives the abandoned connect time to finish in the background; a late callback from it
        // would be counted here.
        NetPump.For(driver, 100);
        Assert.Equal(0, p.Connected + p.Failed + p.Disconnected);

        // Usable again at once.
        p.Conn.Connect("127.0.0.1", server.Port);
        NetPump.Until(driver, () => p.Connected == 1);
        p.Conn.Send(NetPump.Frame(new byte[] { 42 }));
        var got = new List<byte[]>();
        NetPump.Until(driver, () => p.Drain(got).Count == 1);
        Assert.Equal(new byte[] { 42 }, got[0]);
        // A second ReceiveAll without new data gives none and the earlier list is emptied.
        var list = p.Conn.ReceiveAll();
        Assert.Null(list);
        p.Conn.Close();
    }

    [Fact]
    public void Error_in_the_connected_callback_ends_the_connection_as_failed()
    {
        var driver = HeadlessDriver.Start();
        using var server = new TcpFrameServer();
        var c = new TCPConnector();
        int failed = 0;
        // The disconnect listener is null, so this end has to be reported through the failure
        // callback.
        c.AddListeners(() => throw new InvalidOperationException("script error"), () => failed++, null);
        c.Connect("127.0.0.1", server.Port);
        NetPump.Until(driver, () => failed > 0);
        Assert.Equal(ConnectState.None, c.State);
    }

    [Fact]
    public void Refused_connect_reports_failure()
    {
        var driver = HeadlessDriver.Start();
        var p = new Probe();
        p.Conn.Connect("127.0.0.1", FreePort());
        NetPump.Until(driver, () => p.Failed > 0);
        Assert.Equal(1, p.Failed);
        Assert.Equal(0, p.Connected);
        Assert.Equal(ConnectState.None, p.Conn.State);
    }

    [Fact]
    public void Connect_times_out_on_the_unscaled_clock()
    {
        var driver = HeadlessDriver.Start();
        // A listener whose accept queue is full drops further connection attempts, so they hang.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = Enumerable.Range(0, 4).Select(_ => new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)).ToList();
        // The results are dropped, as these connects serve only to occupy the accept queue.
        foreach (var f in fillers) _ = f.ConnectAsync(IPAddress.Loopback, port);
        Thread.Sleep(50);

        var p = new Probe();
        p.Conn.Init(2);
        p.Conn.Connect("127.0.0.1", port);
        driver.Step(3); // the connect begins within these frames (time-out counted from there)
        // 1.5 s is short of the 2 s given to Init; the later 0.6 s brings the total to 2.1 s and
        // past it.
        driver.StepFrame(1.5);
        Assert.Equal(0, p.Failed);
        Assert.Equal(ConnectState.Connecting, p.Conn.State);
        driver.StepFrame(0.6);
        Assert.Equal(1, p.Failed);
        Assert.Equal(0, p.Connected);
        Assert.Equal(ConnectState.None, p.Conn.State);
        foreach (var f in fillers) f.Dispose();
    }

    [Fact]
    public void Peer_close_after_a_frame_delivers_it_then_disconnects()
    {
        var driver = HeadlessDriver.Start();
        // The handler sends one frame and returns, after which the test relies on the server to
        // close the connection.
        using var server = new TcpFrameServer(0, s => s.Send(NetPump.Frame(new byte[] { 1, 2, 3 })));
        var p = ConnectTo(driver, server.Port);
        NetPump.Until(driver, () => p.Disconnected > 0);
        Assert.Equal(new byte[] { 1, 2, 3 }, Assert.Single(p.AtDisconnect!));
        Assert.Equal(ConnectState.None, p.Conn.State);
        // The callback has already taken the only frame, so both ways of receiving find nothing.
        Assert.Null(p.Conn.ReceiveAll());
        Assert.Null(p.Conn.Receive());
    }

    [Theory]
    [InlineData(TcpMode.CloseMidFrame)]
    [InlineData(TcpMode.Oversize)]
    public void Broken_stream_ends_the_connection_cleanly(TcpMode mode)
    {
        var driver = HeadlessDriver.Start();
        using var server = new TcpFrameServer(0, mode);
        var p = ConnectTo(driver, server.Port);
        p.Conn.Send(NetPump.Frame(new byte[100]));
        NetPump.Until(driver, () => p.Disconnected > 0);
        Assert.Empty(p.AtDisconnect!); // no partial or impossible frame is delivered
        Assert.Equal(ConnectState.None, p.Conn.State);
    }

    [Fact]
    public void Failed_write_closes_with_a_disconnect_event()
    {
        var driver = HeadlessDriver.Start();
        // The server resets the connection once the first bytes arrive (a reset before the client
        // has seen its connect complete would make the connect itself fail).
        using var server = new TcpFrameServer(0, s =>
        {
            s.Receive(new byte[1]);
            // Lingering with a time of zero makes the close send a reset in place of an orderly
            // shutdown.
            s.LingerState = new LingerOption(true, 0);
        });
        var p = ConnectTo(driver, server.Port);
        NetPump.Until(driver, () =>
        {
            // Sends again on each pass, because a write soon after the reset may still succeed
            // into the local socket buffer; the failure can take several attempts to appear.
            p.Conn.Send(NetPump.Frame(new byte[512]));
            return p.Disconnected > 0;
        });
        Assert.Equal(1, p.Disconnected);
        Assert.Equal(ConnectState.None, p.Conn.State);
    }

    [Fact]
    public void Stalled_server_never_blocks_the_main_thread()
    {
        var driver = HeadlessDriver.Start();
        using var server = new TcpFrameServer(0, TcpMode.Stall);
        var p = ConnectTo(driver, server.Port);
        p.Conn.SendQueueLimit = 0; // unbounded, so the writes really block
        var big = NetPump.Frame(new byte[60_000]);
        // 300 frames of 60,002 bytes are about 18 MB.
        for (int i = 0; i < 300; i++) p.Conn.Send(big); // far more than the socket buffers hold
        NetPump.For(driver, 150); // the send thread is now blocked in a write
        // A write holding the connection lock would block the tear-down here.
        var closing = System.Threading.Tasks.Task.Run(p.Conn.Close);
        Assert.True(closing.Wait(5000), "Close blocked behind a stalled write");
        Assert.Equal(ConnectState.None, p.Conn.State);
        NetPump.For(driver, 50);
        Assert.Equal(0, p.Disconnected + p.Failed);
    }

    [Fact]
    public void Burst_of_tiny_frames_arrives_whole_and_in_order()
    {
        var driver = HeadlessDriver.Start();
        using var server = new TcpFrameServer(0, TcpMode.Burst);
        var p = ConnectTo(driver, server.Port);
        // The server's own helper turns the burst size into a frame count, so both sides agree on
        // what to expect.
        int frames = TcpFrameServer.BurstFrames(TcpFrameServer.BurstBytes);
        int got = 0;
        NetPump.Until(driver, () =>
        {
            var all = p.Conn.ReceiveAll();
            if (all != null)
            {
                foreach (var f in all)
                {
                    // The payload is the low byte of the frame's index, so frame 256 carries 0
                    // again. A lost or swapped frame breaks the sequence at once.
                    Assert.Equal(new[] { (byte)got }, f);
                    got++;
                }
            }
            return got >= frames;
        }, 30_000);
        Assert.Equal(frames, got);
        // The connection goes on after the burst.
        p.Conn.Send(NetPump.Frame(new byte[] { 9, 9 }));
        var echo = new List<byte[]>();
        NetPump.Until(driver, () => p.Drain(echo).Count > 0);
        Assert.Equal(new byte[] { 9, 9 }, echo[0]);
        p.Conn.Close();
    }

    [Fact]
    public void Send_queue_is_bounded_and_its_overflow_ends_the_connection()
    {
        var driver = HeadlessDriver.Start();
        using var server = new TcpFrameServer(0, TcpMode.Stall);
        var p = ConnectTo(driver, server.Port);
        Assert.Equal(4 * 1024 * 1024, p.Conn.SendQueueLimit);
        // Room for four of these frames: 4 × 60,002 is 240,008 bytes, and a fifth would pass
        // 262,144.
        p.Conn.SendQueueLimit = 256 * 1024;
        var big = NetPump.Frame(new byte[60_000]);
        // The socket buffers take a few megabytes, then the queue fills up.
        for (int i = 0; i < 4000 && p.Disconnected == 0; i++)
        {
            p.Conn.Send(big);
            Assert.InRange(p.Conn.SendQueueBytes, 0, 256 * 1024);
            // Stepping frames inside the loop lets the disconnect callback run, which is what ends
            // the loop early.
            if (i % 8 == 0) driver.StepFrame(NetPump.FrameSeconds);
        }
        NetPump.Until(driver, () => p.Disconnected > 0);
        Assert.Equal(1, p.Disconnected);
        Assert.Equal(ConnectState.None, p.Conn.State);
        Assert.Equal(0, p.Conn.SendQueueBytes);
    }

    [Fact]
    public void Nothing_of_an_old_connection_reaches_the_next()
    {
        var driver = HeadlessDriver.Start();
        // A payload that cannot be mistaken for the single 7 echoed on the second connection.
        var old = Enumerable.Repeat((byte)0xEE, 200).ToArray();
        using var flood = new TcpFrameServer(0, s =>
        {
            var f = NetPump.Frame(old);
            for (int i = 0; i < 2000; i++) s.Send(f);
            // Keeps the flooding side open, so that it is the client that ends this connection.
            Thread.Sleep(2000);
        });
        using var echo = new TcpFrameServer();
        var p = ConnectTo(driver, flood.Port);
        // One received frame proves that the flood is coming in; the rest is left for Close to
        // discard.
        NetPump.Until(driver, () => p.Conn.Receive() != null);
        p.Conn.Close();
        p.Conn.Connect("127.0.0.1", echo.Port);
        // The counter runs across both connections, so 2 means that the second is up.
        NetPump.Until(driver, () => p.Connected == 2);
        p.Conn.Send(NetPump.Frame(new byte[] { 7 }));
        var got = new List<byte[]>();
        NetPump.Until(driver, () => p.Drain(got).Count > 0);
        // Gives late frames of the old connection time to appear before the last drain.
        NetPump.For(driver, 60);
        p.Drain(got);
        Assert.All(got, g => Assert.Equal(new byte[] { 7 }, g));
        p.Conn.Close();
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void Random_bytes_from_the_server_end_in_a_clean_close(int seed)
    {
        var driver = HeadlessDriver.Start();
        var log = new List<string>();
        // An exception that is caught and logged would not fail the test by itself, so such
        // messages are collected and must be absent at the end.
        EngineLog.MessageReceived += (text, _, kind) => { if (kind == LogKind.Exception) log.Add(text); };
        using var server = new TcpFrameServer(0, s =>
        {
            // A fixed seed makes each run send the same bytes in the same pieces, of 1 to 4095
            // bytes each.
            var rnd = new Random(seed);
            var chunk = new byte[4096];
            for (int i = 0; i < 64; i++)
            {
                rnd.NextBytes(chunk);
                s.Send(chunk, 0, rnd.Next(1, chunk.Length), SocketFlags.None);
            }
        });
        var p = ConnectTo(driver, server.Port);
        NetPump.Until(driver, () => p.Disconnected > 0);
        Assert.Equal(ConnectState.None, p.Conn.State);
        Assert.Empty(log);
    }

    [Fact]
    public void Send_and_receive_outside_a_connection_do_nothing()
    {
        HeadlessDriver.Start();
        var c = new TCPConnector();
        // These bytes form a valid frame with the payload 9, so it is the missing connection and
        // not the content that makes Send do nothing.
        c.Send(new byte[] { 0, 1, 9 });
        c.Send(null!);
        Assert.Null(c.Receive());
        Assert.Null(c.ReceiveAll());
        c.Close();
        Assert.Equal(ConnectState.None, c.State);
    }
}

public class ReceiveBurstTests
{
    private static byte[] Numbered(int i) => BitConverter.GetBytes(i);

    [Fact]
    public void A_burst_comes_over_in_several_calls_in_order_and_whole()
    {
        var q = new ReceiveQueue();
        // Must stay above what one ReceiveAll call hands over, or the check for several calls
        // fails.
        const int burst = 350_000;
        for (int i = 0; i < burst; i++) q.Enqueue(Numbered(i));
        var got = new List<int>();
        int calls = 0;
        // The count rises after each part that was not null, so the final empty call is not
        // included.
        for (List<byte[]>? part; (part = q.ReceiveAll()) != null; calls++)
            foreach (var p in part) got.Add(BitConverter.ToInt32(p));
        Assert.True(calls > 1, "the whole burst came in one call");
        Assert.Equal(Enumerable.Range(0, burst), got);
        Assert.Null(q.ReceiveAll());
    }

    [Fact]
    public void A_connection_that_ends_after_a_burst_hands_all_of_it_over_at_the_disconnect()
    {
        const int burst = 100_000;
        var driver = HeadlessDriver.Start();
        using var server = new TcpFrameServer(0, s =>
        {
            // Each frame is 2 length bytes and 4 payload bytes, so the burst takes 600,000 bytes.
            var all = new byte[burst * 6];
            for (int i = 0; i < burst; i++)
            {
                // The length is big-endian and its high byte stays 0, so only the low one is set.
                // For i = 1 that is byte 7, with the payload in bytes 8 to 11.
                all[i * 6 + 1] = 4;
                BitConverter.GetBytes(i).CopyTo(all, i * 6 + 2);
            }
            s.Send(all);
        });
        var got = new List<int>();
        var conn = new TCPConnector();
        bool connected = false, ended = false;
        // A failed connect also ends the wait and then shows up in the check of connected.
        conn.AddListeners(() => connected = true, () => ended = true, () =>
        {
            ended = true;
            // ReceiveAll is called just once here, so at a disconnect a single call has to return
            // the whole backlog, unlike the calls on the bare queue above. Nothing is drained
            // earlier, which leaves all frames waiting until this point.
            foreach (var p in conn.ReceiveAll() ?? new List<byte[]>()) got.Add(BitConverter.ToInt32(p));
        });
        conn.Connect("127.0.0.1", server.Port);
        NetPump.Until(driver, () => ended);
        Assert.True(connected);
        Assert.Equal(Enumerable.Range(0, burst), got);
    }
}
