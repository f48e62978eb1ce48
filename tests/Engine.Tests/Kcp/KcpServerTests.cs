/*
 * Runs KcpServer over real loopback UDP and checks that reordering does not mix up its clients'
 * conversations. RawClient's constructor performs the connect handshake, which yields the
 * conversation number its KcpControl needs. Pump must then be called repeatedly: it advances the
 * engine, takes in waiting datagrams and collects finished messages in Echoes. Datagrams for
 * another conversation are counted in Foreign, which the test expects to stay at zero.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vantor.Engine.Kcp;
using Vantor.Tools.DevServer;

namespace Vantor.Engine.Tests;

/// <summary>The loopback KCP server with several clients at once.</summary>
public class KcpServerTests
{
    /// <summary>A bare UDP client: handshake, then one KCP object over the socket.</summary>
    private sealed class RawClient : IDisposable
    {
        private readonly Socket m_udp = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly byte[] m_buf = new byte[65536];
        public readonly uint Conv;
        public readonly KcpControl Kcp;
        public readonly List<byte[]> Echoes = new();
        /// <summary>KCP datagrams of another conversation that reached this client.</summary>
        public int Foreign;

        public RawClient(int port, int flow)
        {
            // A connected UDP socket receives only from this address, so a foreign datagram can
            // only have come from the server.
            m_udp.Connect(IPAddress.Loopback, port);
            var req = new byte[6];
            // The handshake uses big-endian fields, also for the conversation number in the reply,
            // whereas the KCP header is little-endian.
            BinaryPrimitives.WriteUInt16BigEndian(req, 4);
            BinaryPrimitives.WriteUInt16BigEndian(req.AsSpan(2), 1);
            BinaryPrimitives.WriteUInt16BigEndian(req.AsSpan(4), (ushort)flow);
            m_udp.Send(req);
            // Poll takes microseconds, so this waits at most 2 seconds for the reply.
            Assert.True(m_udp.Poll(2_000_000, SelectMode.SelectRead), "no connect reply");
            int n = m_udp.Receive(m_buf);
            Assert.Equal(14, n);
            Conv = BinaryPrimitives.ReadUInt32BigEndian(m_buf.AsSpan(6));
            Kcp = new KcpControl(Conv);
            Kcp.NoDelay(1, 10, 2, 1);
            Kcp.WndSize(256, 256);
            Kcp.SetOutput((b, len, _, _) => { m_udp.Send(b, 0, len, SocketFlags.None); return len; });
        }

        public void Pump(uint now)
        {
            Kcp.Update(now);
            // A zero timeout makes Poll return at once, so the loop empties the socket without
            // blocking.
            while (m_udp.Poll(0, SelectMode.SelectRead))
            {
                int n = m_udp.Receive(m_buf);
                if (n < KcpSegmentHeader.Size) continue;
                // Counted before Input sees it, because Input would merely refuse it and its
                // result is not looked at here.
                if (KcpSegmentHeader.ReadConv(m_buf.AsSpan(0, n)) != Conv) { Foreign++; continue; }
                Kcp.Input(m_buf.AsSpan(0, n));
            }
            int size;
            while ((size = Kcp.PeekSize()) >= 0)
            {
                var m = new byte[size];
                Kcp.Recv(m);
                Echoes.Add(m);
            }
        }

        public void Dispose() => m_udp.Dispose();
    }

    [Fact]
    public void With_reordering_each_client_gets_only_its_own_conversation()
    {
        using var server = new KcpServer(new KcpServerOptions { Reorder = 1.0, Seed = 3 });
        using var a = new RawClient(server.Port, 1);
        using var b = new RawClient(server.Port, 2);
        Assert.NotEqual(a.Conv, b.Conv);
        var clock = Stopwatch.StartNew();
        const int rounds = 20;
        for (int round = 0; round < rounds; round++)
        {
            // Back to back, so the server reads both in one pass.
            a.Kcp.Send(new byte[] { (byte)round, 1 });
            b.Kcp.Send(new byte[] { (byte)round, 2 });
            a.Kcp.Flush();
            b.Kcp.Flush();
            var until = clock.ElapsedMilliseconds + 5000;
            // A round adds one echo per client, so round 0 waits for a count of 1. Both clients
            // are pumped until the slower one is done.
            while (a.Echoes.Count <= round || b.Echoes.Count <= round)
            {
                Assert.True(clock.ElapsedMilliseconds < until, $"round {round}: no echo in time");
                a.Pump((uint)clock.ElapsedMilliseconds);
                b.Pump((uint)clock.ElapsedMilliseconds);
                Thread.Sleep(1);
            }
        }
        Assert.Equal(0, a.Foreign);
        Assert.Equal(0, b.Foreign);
        // The second byte names the client and the first the round, so a crossed payload shows
        // here and a lost or reordered one in the sequence check below.
        Assert.All(a.Echoes, m => Assert.Equal(1, m[1]));
        Assert.All(b.Echoes, m => Assert.Equal(2, m[1]));
        Assert.Equal(Enumerable.Range(0, rounds).Select(i => (byte)i), a.Echoes.Select(m => m[0]));
    }
}
