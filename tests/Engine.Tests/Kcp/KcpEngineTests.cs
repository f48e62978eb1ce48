/*
 * Checks the KCP engine without sockets or real time, so a run depends only on its seeds. Pair
 * joins two engines through LinkFaults and queues, and its Step advances a shared clock and then
 * delivers what was sent. The delivery and window tests drive a Pair until the expected messages
 * are out or a step limit is reached. The others feed a single KcpControl hand-built segments, or
 * capture its output, to pin down header bytes, acknowledgements and return codes.
 */
using Vantor.Engine.Kcp;
using Vantor.Tools.DevServer;

namespace Vantor.Engine.Tests;

/// <summary>The KCP engine alone: two instances over an in-memory link on a virtual clock.</summary>
public class KcpEngineTests
{
    /// <summary>Two KCP ends joined by a faulty link in each direction.</summary>
    private sealed class Pair
    {
        /// <summary>
        /// Both ends get the same conversation number, because Input refuses a datagram that
        /// carries another one.
        /// </summary>
        public readonly KcpControl A, B;
        private readonly LinkFaults m_ab, m_ba;
        private readonly Queue<byte[]> m_toA = new(), m_toB = new();
        public uint Now;
        public int Datagrams;

        public Pair(double loss, double reorder, double dup, int seed, int nodelay = 1, int resend = 2, int nc = 0)
        {
            m_ab = new LinkFaults(loss, reorder, dup, seed);
            // A different seed keeps the two directions from suffering the same sequence of
            // faults.
            m_ba = new LinkFaults(loss, reorder, dup, seed + 100);
            A = new KcpControl(0x11223344);
            B = new KcpControl(0x11223344);
            foreach (var k in new[] { A, B })
            {
                k.NoDelay(nodelay, 10, resend, nc);
                k.WndSize(128, 128);
            }
            // Output is only queued here, since it is called from within the sender's Update; the
            // receiver's Input runs later, in Step.
            A.SetOutput((buf, len, _, _) => { Datagrams++; m_ab.Pass(buf.AsSpan(0, len), m_toB.Enqueue); return len; });
            B.SetOutput((buf, len, _, _) => { Datagrams++; m_ba.Pass(buf.AsSpan(0, len), m_toA.Enqueue); return len; });
        }

        public void Step()
        {
            Now += 10;
            A.Update(Now);
            B.Update(Now);
            // Held datagrams are released only when nothing else is queued for that end, so newer
            // ones can overtake them, yet the last one of a burst is not stuck in the link.
            if (m_toA.Count == 0) m_ba.ReleaseHeld(m_toA.Enqueue);
            if (m_toB.Count == 0) m_ab.ReleaseHeld(m_toB.Enqueue);
            while (m_toB.Count > 0) Assert.Equal(0, B.Input(m_toB.Dequeue()));
            while (m_toA.Count > 0) Assert.Equal(0, A.Input(m_toA.Dequeue()));
        }

        /// <summary>
        /// PeekSize is negative when no whole message is ready. Zero is a valid size, that of an
        /// empty message, so the loop must go on at 0 or it would stop at that message for good.
        /// </summary>
        public static List<byte[]> Drain(KcpControl k, List<byte[]> into)
        {
            int n;
            while ((n = k.PeekSize()) >= 0)
            {
                var m = new byte[n];
                Assert.Equal(n, k.Recv(m));
                into.Add(m);
            }
            return into;
        }
    }

    /// <summary>A payload whose bytes tell its index, so order and integrity can be checked.</summary>
    private static byte[] Numbered(int i, int length)
    {
        // Bytes run upwards from i * 31, cut to 8 bits, and the index then overwrites the first
        // four. For i = 2 and length 5 the bytes 62 to 66 become 2, 0, 0, 0, 66 on a little-endian
        // machine.
        var p = new byte[length];
        for (int k = 0; k < length; k++) p[k] = (byte)(i * 31 + k);
        if (length >= 4) BitConverter.TryWriteBytes(p, i);
        return p;
    }

    [Theory]
    [InlineData(0.0, 0.0, 0.0, 1)]
    [InlineData(0.1, 0.1, 0.1, 2)]
    [InlineData(0.3, 0.2, 0.2, 3)]
    [InlineData(0.5, 0.0, 0.0, 4)]
    public void Every_message_arrives_once_and_in_order(double loss, double reorder, double dup, int seed)
    {
        var pair = new Pair(loss, reorder, dup, seed);
        var rnd = new Random(seed);
        var sent = new List<byte[]>();
        // A segment carries at most 1376 bytes, so the long messages, 1377 to 8999 bytes, take 2
        // to 7 fragments.
        for (int i = 0; i < 300; i++)
        {
            // Mostly small messages, some that need several fragments, and an empty one.
            int len = i == 7 ? 0 : rnd.Next(10) == 0 ? rnd.Next(1377, 9000) : rnd.Next(1, 200);
            var m = Numbered(i, len);
            sent.Add(m);
        }
        var got = new List<byte[]>();
        var back = new List<byte[]>();
        int next = 0;
        // The step limit turns a stuck transfer into a failed count below instead of an endless
        // loop: 20000 steps of 10 ms are 200 seconds of virtual time.
        for (int step = 0; step < 20000 && (got.Count < sent.Count || back.Count < sent.Count); step++)
        {
            // Feed as the window allows, and echo from B so both directions carry data.
            while (next < sent.Count && pair.A.WaitSnd < 256) Assert.Equal(0, pair.A.Send(sent[next++]));
            pair.Step();
            int before = got.Count;
            Pair.Drain(pair.B, got);
            // Echoes only what this step added; starting at 0 would send the earlier messages
            // again.
            for (int i = before; i < got.Count; i++) Assert.Equal(0, pair.B.Send(got[i]));
            Pair.Drain(pair.A, back);
        }
        Assert.Equal(sent.Count, got.Count);
        Assert.Equal(sent.Count, back.Count);
        for (int i = 0; i < sent.Count; i++)
        {
            Assert.Equal(sent[i], got[i]);
            Assert.Equal(sent[i], back[i]);
        }
        Assert.Equal(0, pair.A.State);
        // Proves that the link really dropped data and that the engine recovered by sending again.
        if (loss > 0) Assert.True(pair.A.RetransmitCount > 0);
    }

    [Fact]
    public void Header_is_24_little_endian_bytes()
    {
        // The bytes within each wider field differ where it matters, so a wrong byte order shows:
        // Wnd 0x0102 must come out as 02 01, and Cmd 81 as 51 hex.
        var h = new KcpSegmentHeader { Conv = 0x04030201, Cmd = 81, Frg = 2, Wnd = 0x0102, Ts = 0xA0B0C0D0, Sn = 5, Una = 0x01000000, Len = 3 };
        var b = new byte[24];
        h.Write(b);
        Assert.Equal(Convert.FromHexString("01020304" + "51" + "02" + "0201" + "D0C0B0A0" + "05000000" + "00000001" + "03000000"), b);
        var r = KcpSegmentHeader.Read(b);
        Assert.Equal(h, r);
        Assert.Equal(0x04030201u, KcpSegmentHeader.ReadConv(b));
    }

    [Fact]
    public void First_flush_sends_the_fragments_of_a_message_with_their_header_fields()
    {
        var k = new KcpControl(7);
        // The final 1 turns KCP's congestion window off, so that all three fragments may leave in
        // the first flush.
        k.NoDelay(1, 10, 0, 1);
        var datagrams = new List<byte[]>();
        // The range makes a copy of just the bytes sent, so the captured datagram survives reuse
        // of the engine's buffer.
        k.SetOutput((buf, len, _, _) => { datagrams.Add(buf[..len]); return len; });
        var msg = new byte[3000];
        Assert.Equal(0, k.Send(msg));
        k.Update(1000);

        // 3000 bytes in segments of 1376: fragments count down 2, 1, 0 with sequence numbers 0, 1, 2.
        var segs = datagrams.Select(d => KcpSegmentHeader.Read(d)).ToList();
        Assert.Equal(3, segs.Count);
        Assert.Equal(new uint[] { 1376, 1376, 248 }, segs.Select(s => s.Len));
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(7u, segs[i].Conv);
            Assert.Equal(KcpSegmentHeader.CMD_PUSH, segs[i].Cmd);
            Assert.Equal((byte)(2 - i), segs[i].Frg);
            Assert.Equal((uint)i, segs[i].Sn);
            Assert.Equal(0u, segs[i].Una);
            Assert.Equal(1000u, segs[i].Ts);
            Assert.Equal((ushort)128, segs[i].Wnd);
            // Shows that a datagram holds one segment and nothing more: 24 + 1376 = 1400 bytes for
            // the first two, 24 + 248 = 272 for the last.
            Assert.Equal(24 + (int)segs[i].Len, datagrams[i].Length);
        }
    }

    [Fact]
    public void Push_is_acknowledged_with_its_sequence_number_and_time()
    {
        var k = new KcpControl(9);
        var outp = new List<byte[]>();
        k.SetOutput((buf, len, _, _) => { outp.Add(buf[..len]); return len; });
        // Gives the engine a time of 50, unlike the segment's 33, so the check on Ts below can
        // tell an echoed time from the local clock.
        k.Update(50);
        var d = new byte[24 + 2];
        new KcpSegmentHeader { Conv = 9, Cmd = KcpSegmentHeader.CMD_PUSH, Wnd = 64, Ts = 33, Sn = 0, Una = 0, Len = 2 }.Write(d);
        d[24] = 0xAA; d[25] = 0xBB;
        Assert.Equal(0, k.Input(d));
        Assert.Equal(2, k.PeekSize());
        var m = new byte[2];
        Assert.Equal(2, k.Recv(m));
        Assert.Equal(new byte[] { 0xAA, 0xBB }, m);
        k.Flush();
        var ack = KcpSegmentHeader.Read(Assert.Single(outp));
        Assert.Equal(KcpSegmentHeader.CMD_ACK, ack.Cmd);
        Assert.Equal(0u, ack.Sn);
        Assert.Equal(33u, ack.Ts);
        // Una names the next sequence number expected: with 0 received, it is 1.
        Assert.Equal(1u, ack.Una);
        Assert.Equal(0u, ack.Len);
    }

    /// <summary>
    /// Each refused case breaks one thing: a datagram one byte short of a header, conversation 6
    /// instead of 5, a length of 3 with only 2 bytes following, and an unknown command. The last is
    /// the valid header they vary, which must give 0.
    /// </summary>
    public static IEnumerable<object[]> BadInputs()
    {
        var ok = new byte[24];
        new KcpSegmentHeader { Conv = 5, Cmd = 81, Len = 0 }.Write(ok);
        var other = (byte[])ok.Clone(); other[0] = 6;
        var overrun = new byte[26];
        new KcpSegmentHeader { Conv = 5, Cmd = 81, Len = 3 }.Write(overrun);
        var badCmd = new byte[24];
        new KcpSegmentHeader { Conv = 5, Cmd = 80 }.Write(badCmd);
        yield return new object[] { new byte[23], -1 };
        yield return new object[] { other, -1 };
        yield return new object[] { overrun, -2 };
        yield return new object[] { badCmd, -3 };
        yield return new object[] { ok, 0 };
    }

    [Fact]
    public void A_message_announced_with_more_fragments_than_the_window_is_refused_and_wedges_nothing()
    {
        var k = new KcpControl(5);
        var huge = new byte[24 + 1];
        // Frg counts down to 0, so 128 announces 129 fragments, one more than a window of 128
        // could ever hold together.
        new KcpSegmentHeader { Conv = 5, Cmd = KcpSegmentHeader.CMD_PUSH, Frg = 128, Sn = 0, Len = 1 }.Write(huge);
        Assert.Equal(-4, k.Input(huge));
        var one = new byte[24 + 1];
        // Reuses sequence number 0, which is accepted only if the refused segment left no trace.
        new KcpSegmentHeader { Conv = 5, Cmd = KcpSegmentHeader.CMD_PUSH, Frg = 0, Sn = 0, Len = 1 }.Write(one);
        Assert.Equal(0, k.Input(one));
        Assert.Equal(1, k.PeekSize()); // the next message is not held behind the refused one
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Input_refuses_malformed_datagrams(byte[] datagram, int result)
    {
        var k = new KcpControl(5);
        Assert.Equal(result, k.Input(datagram));
    }

    [Fact]
    public void Receive_reports_incomplete_and_too_small_buffers()
    {
        var pair = new Pair(0, 0, 0, 1);
        Assert.Equal(-1, pair.B.Recv(new byte[10]));
        Assert.Equal(0, pair.A.Send(new byte[5000]));
        // This would need exactly 128 fragments, which is already refused; the 5000 bytes above
        // need only 4.
        Assert.Equal(-2, pair.A.Send(new byte[1376 * 128]));
        for (int i = 0; i < 20 && pair.B.PeekSize() < 0; i++) pair.Step();
        Assert.Equal(5000, pair.B.PeekSize());
        // A buffer one byte too small leaves the message in place, so the next call still gets it
        // whole.
        Assert.Equal(-3, pair.B.Recv(new byte[4999]));
        Assert.Equal(5000, pair.B.Recv(new byte[5000]));
    }

    [Fact]
    public void Closed_receive_window_is_probed_and_reopened()
    {
        var pair = new Pair(0, 0, 0, 1);
        // B never reads: its receive window fills, A's sends stop until B reads again.
        for (int i = 0; i < 200; i++) pair.A.Send(new byte[] { (byte)i });
        for (int i = 0; i < 200; i++) pair.Step();
        Assert.Equal(0u, pair.A.RemoteWindow);
        var got = Pair.Drain(pair.B, new List<byte[]>());
        // Each one-byte message takes a segment of its own, so precisely the 128 that fit the
        // window set in Pair have arrived.
        Assert.Equal(128, got.Count);
        // Reading has freed the window; the other 72 messages must follow within 200 steps, or 2
        // seconds of virtual time.
        for (int i = 0; i < 200 && got.Count < 200; i++)
        {
            pair.Step();
            Pair.Drain(pair.B, got);
        }
        Assert.Equal(Enumerable.Range(0, 200).Select(i => (byte)i), got.Select(g => g[0]));
    }
}
