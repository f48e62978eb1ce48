/*
 * Checks the client side of the KCP handshake by playing the server by hand, so that the bytes,
 * flow id and timing of each request can be asserted. Most tests start a HeadlessDriver, open a
 * ScriptedServer on a loopback port, let a client connect to it and answer with datagrams built by
 * Control. They then step frames until an Outcome, which records the callbacks, or the client's
 * state shows the result. The scripted server learns the client's endpoint from the datagram it
 * receives, so Next must have returned one before Send is used. The link limit test talks to a
 * KcpServer instead, and the last two tests need no server.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Vantor.Engine;
using Vantor.Tools.DevServer;

namespace Vantor.Tests;

/// <summary>The handshake datagrams and their timing, against a scripted server socket.</summary>
public class KcpHandshakeTests
{
    /// <summary>A bare UDP socket playing the server: it sees every request and answers what the test says.</summary>
    private sealed class ScriptedServer : IDisposable
    {
        private readonly Socket m_udp = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        /// <summary>
        /// Null until Next has received something; after that it is the sender of the latest
        /// datagram and the target of Send.
        /// </summary>
        public EndPoint? Client;
        public int Port => ((IPEndPoint)m_udp.LocalEndPoint!).Port;

        /// <summary>
        /// Port 0 lets the system choose a free port, which Port then reads back from the bound
        /// socket.
        /// </summary>
        public ScriptedServer() => m_udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));

        /// <summary>The next datagram from the client, or none within the wait.</summary>
        public byte[]? Next(int waitMs = 500)
        {
            // Poll counts in microseconds, so the default 500 ms becomes 500,000. It blocks the
            // test thread, so the fake clock stands still during the wait.
            if (!m_udp.Poll(waitMs * 1000, SelectMode.SelectRead)) return null;
            var buf = new byte[2048];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n = m_udp.ReceiveFrom(buf, ref from);
            Client = from;
            // Cut to the received length, because tests assert the size of a request and not that
            // of the buffer.
            return buf[..n];
        }

        public void Send(byte[] datagram) => m_udp.SendTo(datagram, Client!);

        /// <summary>
        /// Layout, big-endian: bytes 0-1 hold the length of what follows, 2-3 the command, 4-5 the
        /// flow id, 6-9 the conversation and 10-13 the content. The default 14 bytes give a length
        /// field of 12. A smaller size leaves out whole trailing fields, a larger one ends in
        /// zeros, and 6 is the least that holds the fields written unconditionally.
        /// </summary>
        public static byte[] Control(int cmd, int flow, uint conv, int content, int size = 14)
        {
            var b = new byte[size];
            BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)(size - 2));
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(2), (ushort)cmd);
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), (ushort)flow);
            if (size >= 10) BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(6), conv);
            if (size >= 14) BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(10), content);
            return b;
        }

        /// <summary>
        /// The flow id sits at the same offset in requests and replies, so the value read here can
        /// go straight back into Control.
        /// </summary>
        public static int FlowOf(byte[] request) => BinaryPrimitives.ReadUInt16BigEndian(request.AsSpan(4));

        public void Dispose() => m_udp.Dispose();
    }

    /// <summary>
    /// Keeps each callback call in order, so a test can prove that a result came once as well as
    /// what it was.
    /// </summary>
    private sealed class Outcome
    {
        public readonly List<(uint Conv, NErrorCode Code)> Calls = new();
        public void On(uint conv, NErrorCode code) => Calls.Add((conv, code));
    }

    /// <summary>A client connecting to the scripted server, with the flow id of its first request.</summary>
    private static (KcpUdpClient C, Outcome O, int Flow) Begin(ScriptedServer server, int timeout = 5000)
    {
        var c = new KcpUdpClient();
        c.SetTimeout(timeout);
        var o = new Outcome();
        c.Connect("127.0.0.1", server.Port, o.On);
        // No frame is stepped between Connect and this wait, so the first request has to leave
        // without one. Receiving it also fills in Client, which the replies need.
        var first = server.Next();
        Assert.NotNull(first);
        return (c, o, ScriptedServer.FlowOf(first!));
    }

    /// <summary>Accepts the connect, then has the server announce a change of network.</summary>
    private static void ConnectThenChange(HeadlessDriver d, ScriptedServer server, KcpUdpClient c, Outcome o, int flow, uint conv, int key)
    {
        server.Send(ScriptedServer.Control(2, flow, conv, key));
        // The change must meet a client that is already connected, so the success callback is
        // awaited before the next datagram goes out.
        NetPump.Until(d, () => o.Calls.Count == 1);
        server.Send(ScriptedServer.Control(3, 0, conv, (int)KDisconnectType.FromChange));
        // Receive is called on each pass along with the state check, so the client gets to read
        // its incoming datagrams; whatever it returns is dropped.
        NetPump.Until(d, () => { c.Receive(); return c.State == ConnectState.Disconnected; });
    }

    [Fact]
    public void Silent_server_gets_four_requests_then_timeout()
    {
        var d = HeadlessDriver.Start();
        using var server = new ScriptedServer();
        var c = new KcpUdpClient();
        // With 1000 ms per request the four requests are due at about 0, 1, 2 and 3 s and the
        // failure at about 4 s, well inside the loop's limit of 8 s.
        c.SetTimeout(1000);
        var o = new Outcome();
        double t0 = d.Clock.Now;
        c.Connect("127.0.0.1", server.Port, o.On);
        var first = server.Next();
        Assert.NotNull(first);
        Assert.Equal(6, first!.Length);
        // A connect request is 6 bytes: length 4, command 1, then the flow id.
        Assert.Equal(new byte[] { 0, 4, 0, 1 }, first[..4]);
        int flow = ScriptedServer.FlowOf(first);
        // The wire carries 16 bits of the flow id, so the counter is masked before the comparison.
        Assert.Equal(KcpUdpClient.LastFlowID & 0xFFFF, flow);

        // Step the fake clock in 0.1 s frames and note when each request and the outcome come.
        var flows = new List<int> { flow };
        var sentAt = new List<double> { 0 };
        double failedAt = -1;
        while (failedAt < 0 && d.Clock.Now < t0 + 8)
        {
            d.StepFrame(0.1);
            // The 10 ms wait is real time and does not move the fake clock, so the noted times
            // depend on the stepped frames alone.
            if (server.Next(10) is { } r) { flows.Add(ScriptedServer.FlowOf(r)); sentAt.Add(d.Clock.Now - t0); }
            if (o.Calls.Count > 0) failedAt = d.Clock.Now - t0;
        }
        Assert.Equal(new[] { flow, flow + 1, flow + 2, flow + 3 }, flows);
        // A 1 s interval can only be noticed on a 0.1 s frame boundary, so a gap may come out a
        // frame or two long; 0.99 leaves room for rounding in the summed steps.
        for (int i = 1; i < sentAt.Count; i++) Assert.InRange(sentAt[i] - sentAt[i - 1], 0.99, 1.25);
        // The last request also gets its full second before the attempt is given up.
        Assert.InRange(failedAt - sentAt[^1], 0.99, 1.25);
        Assert.Equal((0u, NErrorCode.TIMEOUT), Assert.Single(o.Calls));
        Assert.Equal(ConnectState.Disconnected, c.State);
        Assert.Null(server.Next(20)); // nothing more is sent
    }

    [Fact]
    public void Replies_are_taken_only_with_the_current_flow_whatever_their_conversation()
    {
        var d = HeadlessDriver.Start();
        using var server = new ScriptedServer();
        var (c, o, flow) = Begin(server);

        server.Send(ScriptedServer.Control(2, flow - 1, 77, 5));       // a late reply to an earlier request
        server.Send(ScriptedServer.Control(4, flow, 77, 5));           // another command
        // The length field says 9 but only two bytes follow.
        server.Send(new byte[] { 0, 9, 0, 2 });                        // fails the length test
        // Runs for a fixed time, since there is no condition to wait for when nothing should
        // happen.
        NetPump.For(d, 60);
        Assert.Empty(o.Calls);
        Assert.Equal(ConnectState.Connecting, c.State);

        // Command 6 is accepted here just as command 2 is in the other tests, and its content
        // becomes ConKey.
        server.Send(ScriptedServer.Control(6, flow, 0, 1234));        // conversation 0 is a conversation too
        NetPump.Until(d, () => o.Calls.Count > 0);
        Assert.Equal((0u, NErrorCode.SUCCESS), Assert.Single(o.Calls));
        Assert.Equal(ConnectState.Connected, c.State);
        Assert.Equal(1234, c.ConKey);

        // Connected: a short datagram is a control datagram of the link, a 24-byte one is KCP traffic.
        server.Send(ScriptedServer.Control(2, flow, 0, 5));
        var kcp = new byte[24];
        server.Send(kcp);
        byte[]? got = null;
        // The wait stops at the first data handed out. That this equals the 24-byte datagram shows
        // that the control datagram sent before it was not passed on as data.
        NetPump.Until(d, () => (got = c.Receive()) != null);
        Assert.Equal(kcp, got);

        server.Send(ScriptedServer.Control(3, 0, 0, (int)KDisconnectType.TimeOut));
        NetPump.Until(d, () => { c.Receive(); return c.State == ConnectState.Disconnected; });
        Assert.Equal(KDisconnectType.TimeOut, c.DisconnectType);
        c.Dispose();
    }

    [Fact]
    public void Refused_reconnect_keeps_the_socket_for_another_attempt()
    {
        var d = HeadlessDriver.Start();
        using var server = new ScriptedServer();
        var (c, o, flow) = Begin(server);
        // A conversation with its top bit set and a negative key show that both values survive
        // being stored and sent again.
        ConnectThenChange(d, server, c, o, flow, 0xABCDEF01, -99);

        // The reconnect request: 14 bytes, command 1, a new flow id, the stored conversation and key.
        var retry = new Outcome();
        c.Reconnect((conv, code) =>
        {
            retry.On(conv, code);
            // The second attempt reports straight to retry.On, so its result lands in Calls[1]
            // without starting a third attempt.
            if (retry.Calls.Count == 1) c.Reconnect(retry.On); // from inside the refusal
        });
        var req = server.Next()!;
        Assert.Equal(14, req.Length);
        Assert.Equal(new byte[] { 0, 12, 0, 1 }, req[..4]);
        int rflow = ScriptedServer.FlowOf(req);
        // Masked because the id after 65535 appears on the wire as 0.
        Assert.Equal((flow + 1) & 0xFFFF, rflow);
        Assert.Equal(0xABCDEF01u, BinaryPrimitives.ReadUInt32BigEndian(req.AsSpan(6)));
        Assert.Equal(-99, BinaryPrimitives.ReadInt32BigEndian(req.AsSpan(10)));

        // Command 3 carrying the reconnect's own flow id refuses it, with the reason in the
        // content field.
        server.Send(ScriptedServer.Control(3, rflow, 0, (int)KDisconnectType.ErrKey));
        NetPump.Until(d, () => retry.Calls.Count == 1);
        Assert.Equal((0u, NErrorCode.ERROR), retry.Calls[0]);
        Assert.Equal(KDisconnectType.ErrKey, c.DisconnectType);
        var again = server.Next();
        Assert.NotNull(again); // sent at once on the still open socket
        // The second attempt has its own flow id, so the reply takes it from the new request and
        // not from rflow.
        server.Send(ScriptedServer.Control(6, ScriptedServer.FlowOf(again!), 0xABCDEF01, -99));
        NetPump.Until(d, () => retry.Calls.Count == 2);
        Assert.Equal((0xABCDEF01u, NErrorCode.SUCCESS), retry.Calls[1]);
        c.Dispose();
    }

    [Fact]
    public void Unanswered_reconnect_is_bounded_like_a_connect()
    {
        var d = HeadlessDriver.Start();
        using var server = new ScriptedServer();
        var (c, o, flow) = Begin(server, timeout: 500);
        ConnectThenChange(d, server, c, o, flow, 3, 4);

        var r = new Outcome();
        c.Reconnect(r.On);
        double t0 = d.Clock.Now;
        int requests = 0;
        while (r.Calls.Count == 0 && d.Clock.Now < t0 + 5)
        {
            d.StepFrame(0.1);
            // Drains all that has arrived in this frame. Once four requests are in, the wait drops
            // to 5 ms, which still lets a surplus fifth one show up and break the count below.
            while (server.Next(requests < 4 ? 30 : 5) is { } req) { Assert.Equal(14, req.Length); requests++; }
        }
        Assert.Equal(4, requests);
        Assert.Equal((0u, NErrorCode.TIMEOUT), Assert.Single(r.Calls));
        c.Dispose();
    }

    [Fact]
    public void Link_limit_refusal_names_its_reason()
    {
        var d = HeadlessDriver.Start();
        // The first client takes the only link and must stay undisposed until the second has been
        // refused.
        using var server = new KcpServer(new KcpServerOptions { MaxLinks = 1 });
        var first = new KcpUdpClient();
        var o1 = new Outcome();
        first.Connect("127.0.0.1", server.Port, o1.On);
        NetPump.Until(d, () => o1.Calls.Count > 0);
        Assert.Equal(NErrorCode.SUCCESS, o1.Calls[0].Code);
        Assert.NotEqual(0u, o1.Calls[0].Conv);

        var second = new KcpUdpClient();
        var o2 = new Outcome();
        second.Connect("127.0.0.1", server.Port, o2.On);
        NetPump.Until(d, () => o2.Calls.Count > 0);
        Assert.Equal((0u, NErrorCode.ERROR), o2.Calls[0]);
        Assert.Equal(KDisconnectType.LinkMax, second.DisconnectType);
        Assert.Equal(ConnectState.Disconnected, second.State);
        first.Dispose();
        second.Dispose();
    }

    [Theory]
    [InlineData(6, uint.MaxValue, -1)]     // length, command and flow only: the rest reads as −1
    [InlineData(10, 77u, -1)]              // no key
    [InlineData(18, 77u, 5)]               // longer than a reply: its first fourteen bytes count
    public void A_consistent_reply_of_another_size_connects_with_what_it_holds(int size, uint conv, int key)
    {
        var d = HeadlessDriver.Start();
        using var server = new ScriptedServer();
        var (c, o, flow) = Begin(server);
        // Conversation 77 and key 5 are passed for each size, but the size decides which are
        // written. At 10 bytes the key is missing and reads as −1; at 6 the conversation is
        // missing too and reads as −1 in unsigned form, which is uint.MaxValue.
        server.Send(ScriptedServer.Control(2, flow, 77, 5, size));
        NetPump.Until(d, () => o.Calls.Count > 0);
        Assert.Equal((conv, NErrorCode.SUCCESS), Assert.Single(o.Calls));
        Assert.Equal(ConnectState.Connected, c.State);
        Assert.Equal(key, c.ConKey);
        c.Dispose();
    }

    [Fact]
    public void Short_consistent_control_datagram_parses_missing_fields_as_minus_one()
    {
        HeadlessDriver.Start();
        var op = new KCPPacket(new byte[] { 0, 4, 0, 3, 0, 9 }, 6).ParseOperatePkg();
        Assert.NotNull(op);
        Assert.Equal(KConnCmd.Disconnect, op!.cmd);
        Assert.Equal(9, op.flowID);
        Assert.Equal(uint.MaxValue, op.conv);
        Assert.Equal(-1, op.content);
        Assert.Equal("cmd:Disconnect, flowID:9, conv:4294967295, content:-1", op.ToString());
        // The length field says 5 while four bytes follow, so the datagram is refused as a whole.
        Assert.Null(new KCPPacket(new byte[] { 0, 5, 0, 3, 0, 9 }, 6).ParseOperatePkg());
        // Without a whole length field there is nothing to check the length against.
        Assert.Null(new KCPPacket(new byte[] { 0xFF }, 1).ParseOperatePkg());
        Assert.Null(new KCPPacket(Array.Empty<byte>(), 0).ParseOperatePkg());
    }

    [Fact]
    public void Host_without_address_fails_before_connect_returns()
    {
        HeadlessDriver.Start();
        var c = new KcpUdpClient();
        var o = new Outcome();
        // The .invalid domain is reserved and never resolves. No frame is stepped before the
        // assertion, so the callback must have run inside Connect.
        c.Connect("no-such-host.invalid", 1, o.On);
        Assert.Equal((0u, NErrorCode.ERROR), Assert.Single(o.Calls));
    }
}
