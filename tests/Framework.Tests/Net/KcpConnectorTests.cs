/*
 * Tests KCPConnector against a KcpServer on the loopback address, covering faulty links, resuming,
 * timeouts and refusals. A test starts the headless driver, then a server, then connects a Probe,
 * which counts callbacks and collects received messages. The connector's work is moved on by
 * frames, so tests wait by pumping the driver until a condition holds. Where something must not
 * happen, they pump a little longer before checking.
 */
using Vantor.Engine;
using Vantor.Engine.Kcp;
using Vantor.Tools.DevServer;

namespace Vantor.Tests;

public class KcpConnectorTests
{
    private sealed class Probe
    {
        public readonly KCPConnector Conn = new();
        public int Connected, Disconnected;
        public readonly List<NErrorCode> Failed = new();
        /// <summary>
        /// Gathers messages over the whole life of the probe, across reconnects, so indices
        /// continue from one connection to the next.
        /// </summary>
        public readonly List<byte[]> Got = new();
        /// <summary>The list the last non-empty ReceiveAll answered (the connector's own).</summary>
        public List<byte[]>? Last;

        public Probe() => Conn.AddListeners(() => Connected++, code => Failed.Add(code), () => Disconnected++);

        /// <summary>
        /// Returns the total received so far, not the number from this call, so a test that already
        /// has one message waits for 2. A null answer leaves Last untouched.
        /// </summary>
        public int Drain()
        {
            var all = Conn.ReceiveAll();
            if (all != null) { Got.AddRange(all); Last = all; }
            return Got.Count;
        }
    }

    private static Probe ConnectTo(HeadlessDriver d, KcpServer server)
    {
        var p = new Probe();
        p.Conn.Connect("127.0.0.1", server.Port);
        Assert.Equal(ConnectState.Connecting, p.Conn.State);
        // Waits for success or failure, so a refused connect ends the wait at once and fails on
        // the next assertion.
        NetPump.Until(d, () => p.Connected + p.Failed.Count > 0);
        Assert.Equal(1, p.Connected);
        Assert.Equal(ConnectState.Connected, p.Conn.State);
        return p;
    }

    /// <summary>
    /// The rates are loss, reordering and duplication, first absent, then combined, then one at a
    /// time. The fixed seed keeps the server's choices repeatable.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, 0.0)]
    [InlineData(0.1, 0.1, 0.1)]
    [InlineData(0.2, 0.0, 0.0)]
    [InlineData(0.0, 0.3, 0.0)]
    [InlineData(0.0, 0.0, 0.3)]
    public void Frames_echo_once_and_in_order(double loss, double reorder, double dup)
    {
        var d = HeadlessDriver.Start();
        using var server = new KcpServer(new KcpServerOptions { Loss = loss, Reorder = reorder, Duplicate = dup, Seed = 5 });
        var p = ConnectTo(d, server);
        // Message 3 is empty, each multiple of 25 (including 0) has 3000 bytes, more than one
        // 1,500-byte Ethernet packet carries, and the rest have 1 to 64 bytes.
        var sent = Enumerable.Range(0, 300).Select(i => NetPump.Numbered(i, i == 3 ? 0 : i % 25 == 0 ? 3000 : 1 + i % 64)).ToList();
        foreach (var s in sent) p.Conn.Send(NetPump.Frame(s));
        NetPump.Until(d, () => p.Drain() >= sent.Count, 20_000);
        // The wait ends at 300 or more, so this equality is what catches a message delivered
        // twice.
        Assert.Equal(sent.Count, p.Got.Count);
        for (int i = 0; i < sent.Count; i++) Assert.Equal(sent[i], p.Got[i]);
        p.Conn.Close();
        Assert.Equal(ConnectState.Disconnected, p.Conn.State);
        // Closing from our own side does not raise the disconnected callback.
        Assert.Equal(0, p.Disconnected);
    }

    [Fact]
    public void Message_whose_size_does_not_match_its_length_field_is_dropped()
    {
        var d = HeadlessDriver.Start();
        using var server = new KcpServer();
        var p = ConnectTo(d, server);
        // The first two bytes are the length: this message announces 5 bytes and carries one, and
        // the next is too short to hold a length at all. The valid frame after them shows that
        // dropping them does not end the link.
        p.Conn.Send(new byte[] { 0, 5, 1 });
        p.Conn.Send(new byte[] { 9 });
        p.Conn.Send(NetPump.Frame(new byte[] { 4, 4 }));
        NetPump.Until(d, () => p.Drain() > 0 && server.Messages >= 3);
        NetPump.For(d, 50);
        p.Drain();
        Assert.Equal(new byte[] { 4, 4 }, Assert.Single(p.Got));
        p.Conn.Close();
    }

    [Fact]
    public void A_peer_announcing_a_message_no_window_can_hold_loses_the_link()
    {
        var d = HeadlessDriver.Start();
        using var server = new KcpServer();
        var p = ConnectTo(d, server);
        server.SendRawToAll(conv =>
        {
            // A KCP header takes 24 bytes, followed here by one byte of data. Frg counts the
            // fragments still to come, so 200 announces a message of 201. Sn 0 fits because the
            // server has sent no data yet, and the conversation number must match or the segment
            // would not belong to this link.
            var seg = new byte[24 + 1];
            new KcpSegmentHeader { Conv = conv, Cmd = KcpSegmentHeader.CMD_PUSH, Frg = 200, Wnd = 128, Sn = 0, Len = 1 }.Write(seg);
            return seg;
        });
        NetPump.Until(d, () => p.Disconnected > 0);
        Assert.Equal(1, p.Disconnected);
        Assert.Equal(ConnectState.Disconnected, p.Conn.State);
    }

    [Fact]
    public void Normal_disconnect_is_reported_and_the_connector_connects_again_cleanly()
    {
        var d = HeadlessDriver.Start();
        using var server = new KcpServer();
        var p = ConnectTo(d, server);
        p.Conn.Send(NetPump.Frame(new byte[] { 1 }));
        NetPump.Until(d, () => p.Drain() == 1);

        server.SendDisconnectToAll(KcpServer.ReasonNormal);
        NetPump.Until(d, () => p.Disconnected > 0);
        Assert.Equal(ConnectState.Disconnected, p.Conn.State);
        Assert.Null(p.Conn.ReceiveAll());
        Assert.Equal(new byte[] { 1 }, Assert.Single(p.Last!));   // outside a connection the last list is left as it was

        // The listeners were added once, in the Probe constructor, and must survive the
        // disconnect, which is why Connected is expected to reach 2.
        p.Conn.Connect("127.0.0.1", server.Port);
        NetPump.Until(d, () => p.Connected == 2);
        p.Conn.Send(NetPump.Frame(new byte[] { 2 }));
        NetPump.Until(d, () => p.Drain() == 2);
        Assert.Equal(new byte[] { 2 }, p.Got[1]);
        Assert.Empty(p.Failed);
        p.Conn.Close();
    }

    [Fact]
    public void Change_of_network_resumes_the_conversation_without_callbacks()
    {
        var d = HeadlessDriver.Start();
        using var server = new KcpServer();
        var p = ConnectTo(d, server);
        server.SendDisconnectToAll(KcpServer.ReasonFromChange);
        // The connector has to answer the notice by itself with a reconnect request; the test does
        // not call Reconnect.
        NetPump.Until(d, () => server.ReconnectRequests == 1);
        p.Conn.Send(NetPump.Frame(new byte[] { 5, 6 })); // made while the reply is awaited
        NetPump.Until(d, () => p.Drain() == 1);
        Assert.Equal(new byte[] { 5, 6 }, p.Got[0]);
        Assert.Equal(1, server.ReconnectRequests);
        // Still one connect request, so the old conversation was resumed and not replaced by a new
        // one. The scripts see neither a second connect nor a disconnect.
        Assert.Equal(1, server.ConnectRequests);
        Assert.Equal(1, p.Connected);
        Assert.Equal(0, p.Disconnected);
        Assert.Empty(p.Failed);
        Assert.Equal(ConnectState.Connected, p.Conn.State);
        p.Conn.Close();
    }

    [Fact]
    public void Refused_reconnect_reaches_the_scripts_as_connect_failed()
    {
        var d = HeadlessDriver.Start();
        using var server = new KcpServer();
        var p = ConnectTo(d, server);
        // A change-of-network notice, after which the server has forgotten the conversation.
        server.SendDisconnectToAll(KcpServer.ReasonFromChange, thenForget: true);
        // The server no longer knows the conversation and refuses the automatic reconnect. That
        // arrives as a connect failure, although the link had been up.
        NetPump.Until(d, () => p.Failed.Count > 0);
        Assert.Equal(NErrorCode.ERROR, Assert.Single(p.Failed));
        Assert.Equal(ConnectState.Disconnected, p.Conn.State);
    }

    [Fact]
    public void Two_connectors_at_once_each_get_their_own_data()
    {
        var d = HeadlessDriver.Start();
        using var server = new KcpServer();
        var a = ConnectTo(d, server);
        var b = ConnectTo(d, server);
        for (int i = 0; i < 50; i++)
        {
            a.Conn.Send(NetPump.Frame(new byte[] { 0xA, (byte)i }));
            b.Conn.Send(NetPump.Frame(new byte[] { 0xB, (byte)i }));
        }
        NetPump.Until(d, () => a.Drain() >= 50 && b.Drain() >= 50);
        // Pumps on after both have their 50 messages, so that a stray or doubled one would still
        // show up in the exact comparisons.
        NetPump.For(d, 50);
        a.Drain();
        b.Drain();
        Assert.Equal(Enumerable.Range(0, 50).Select(i => new byte[] { 0xA, (byte)i }), a.Got);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => new byte[] { 0xB, (byte)i }), b.Got);
        a.Conn.Close();
        b.Conn.Close();
    }

    [Fact]
    public void Reconnect_from_a_healthy_connection_resumes_it()
    {
        var d = HeadlessDriver.Start();
        using var server = new KcpServer();
        var p = ConnectTo(d, server);
        p.Conn.Send(NetPump.Frame(new byte[] { 1 }));
        NetPump.Until(d, () => p.Drain() == 1);

        p.Conn.Reconnect();
        // Sent straight after Reconnect, before the server can have answered, so the message has
        // to be kept until the conversation resumes.
        p.Conn.Send(NetPump.Frame(new byte[] { 2 }));
        NetPump.Until(d, () => server.ReconnectRequests == 1 && p.Drain() == 2);
        NetPump.For(d, 100);
        Assert.Equal(new byte[] { 2 }, p.Got[1]);
        Assert.Equal(ConnectState.Connected, p.Conn.State);
        Assert.Empty(p.Failed);
        Assert.Equal(0, p.Disconnected);
        // The server must still hold one session; a second would mean that the reconnect opened a
        // new conversation.
        Assert.Equal(1, server.Sessions);

        // Still a working conversation afterwards.
        p.Conn.Send(NetPump.Frame(new byte[] { 3 }));
        NetPump.Until(d, () => p.Drain() == 3);
        p.Conn.Close();
    }

    [Fact]
    public void Server_that_dies_is_reported_but_a_quiet_link_is_not()
    {
        var d = HeadlessDriver.Start();
        using var server = new KcpServer();
        var p = new Probe();
        // Sets a short timeout before connecting. The idle stretch of 800 is well beyond it, so
        // the link survives only if silence alone does not count.
        p.Conn.Init(300);
        p.Conn.Connect("127.0.0.1", server.Port);
        NetPump.Until(d, () => p.Connected == 1);
        p.Conn.Send(NetPump.Frame(new byte[] { 1 }));
        NetPump.Until(d, () => p.Drain() == 1);

        NetPump.For(d, 800); // nothing to send, nothing arrives: the link stays up
        Assert.Equal(ConnectState.Connected, p.Conn.State);
        Assert.Equal(0, p.Disconnected);

        // From here data is waiting for an acknowledgement that never comes, which is what
        // distinguishes a dead server from a quiet one.
        server.Frozen = true;
        p.Conn.Send(NetPump.Frame(new byte[] { 2 }));
        NetPump.Until(d, () => p.Disconnected > 0, 5000);
        Assert.Equal(1, p.Disconnected);
        Assert.Empty(p.Failed);
        Assert.Equal(ConnectState.Disconnected, p.Conn.State);
    }

    [Fact]
    public void Send_queue_is_bounded_and_its_overflow_ends_the_connection()
    {
        var d = HeadlessDriver.Start();
        using var server = new KcpServer();
        var p = ConnectTo(d, server);
        Assert.Equal(4 * 1024 * 1024, p.Conn.SendQueueLimit);
        p.Conn.SendQueueLimit = 100_000;
        server.Frozen = true; // nothing is acknowledged
        var frame = NetPump.Frame(new byte[1000]);
        // 200 frames with 1000-byte bodies make over 200,000 bytes, twice the limit just set, and
        // the frozen server lets none of them be released.
        for (int i = 0; i < 200; i++) p.Conn.Send(frame);
        NetPump.Until(d, () => p.Disconnected > 0);
        Assert.Equal(1, p.Disconnected);
        Assert.Equal(ConnectState.Disconnected, p.Conn.State);
    }

    [Fact]
    public void Two_connectors_handshaking_in_the_same_frame_both_connect_at_the_first_request()
    {
        var d = HeadlessDriver.Start();
        using var server = new KcpServer();
        var a = new Probe();
        var b = new Probe();
        // With such a long timeout a repeated request could not rescue a lost reply in time, so
        // both must connect on the first one. The count of two requests below confirms it.
        a.Conn.Init(60_000);
        b.Conn.Init(60_000);
        a.Conn.Connect("127.0.0.1", server.Port);
        b.Conn.Connect("127.0.0.1", server.Port);
        NetPump.Until(d, () => a.Connected + a.Failed.Count > 0 && b.Connected + b.Failed.Count > 0);
        Assert.Equal(1, a.Connected);
        Assert.Equal(1, b.Connected);
        Assert.Equal(2, server.ConnectRequests);
        a.Conn.Close();
        b.Conn.Close();
    }

    [Fact]
    public void Refusal_and_silence_fail_the_connect()
    {
        var d = HeadlessDriver.Start();
        using var full = new KcpServer(new KcpServerOptions { MaxLinks = 1 });
        var first = ConnectTo(d, full);
        var refused = new Probe();
        refused.Conn.Connect("127.0.0.1", full.Port);
        // The only link is taken by the first connector, so the server refuses this one, and that
        // gives ERROR; the silent server further down gives TIMEOUT.
        NetPump.Until(d, () => refused.Failed.Count > 0);
        Assert.Equal(NErrorCode.ERROR, refused.Failed[0]);
        Assert.Equal(ConnectState.Disconnected, refused.Conn.State);
        first.Conn.Close();

        using var silent = new KcpServer(new KcpServerOptions { Silent = true });
        var p = new Probe();
        p.Conn.Init(1000);
        p.Conn.Connect("127.0.0.1", silent.Port);
        // Time is read from the driver's clock, which advances 0.1 seconds per frame. Four
        // requests with a timeout of 1000 ms each put the failure a little after 4 seconds.
        double t0 = d.Clock.Now;
        while (p.Failed.Count == 0 && d.Clock.Now < t0 + 10) d.StepFrame(0.1);
        Assert.Equal(NErrorCode.TIMEOUT, Assert.Single(p.Failed));
        Assert.InRange(d.Clock.Now - t0, 4.0, 4.6);
        // The frames can run faster than real time, so the server gets up to two real seconds to
        // count the last request.
        SpinWait.SpinUntil(() => silent.ConnectRequests >= 4, 2000);
        Assert.Equal(4, silent.ConnectRequests);
        Assert.Equal(0, p.Connected);
    }

    [Fact]
    public void Outside_a_connection_nothing_is_sent_or_received()
    {
        HeadlessDriver.Start();
        var c = new KCPConnector();
        // Constructing a connector makes it the shared Instance.
        Assert.Same(c, KCPConnector.Instance);
        // Without a connection even null is ignored, and Close below has to be harmless too.
        c.Send(null!);
        c.Send(new byte[] { 0, 0 });
        Assert.Null(c.Receive());
        Assert.Null(c.ReceiveAll());
        c.Close();
        Assert.Equal(ConnectState.Disconnected, c.State);
    }
}
