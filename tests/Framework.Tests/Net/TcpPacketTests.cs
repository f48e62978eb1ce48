/*
 * Tests how TcpPacket cuts a byte stream into frames, each a two-byte big-endian length followed
 * by that many payload bytes, with no socket involved. Arrive stands in for the receive loop: it
 * copies a chunk into the buffer with ReadFrom, takes out the complete frames and repeats until
 * the chunk is used up. The table and the random streams go through both ways of taking frames,
 * which must give the same result. A length above 65533 makes the buffer report IsOversize, and
 * reading stops there.
 */
namespace Vantor.Tests;

/// <summary>The receive buffer's read step, fed from memory the way the receive thread feeds it.</summary>
public class TcpPacketTests
{
    private static TcpPacket NewBuffer() => new() { Data = new byte[TCPConnector.ReceivedBuffSize], Size = TCPConnector.ReceivedBuffSize };

    /// <summary>
    /// Runs read steps over one arrival, taking frames one at a time or all at once (the receive
    /// thread's way); false once the buffer reports an impossible frame.
    /// </summary>
    private static bool Arrive(TcpPacket buf, ReadOnlySpan<byte> chunk, List<byte[]> delivered, bool batch = false)
    {
        while (true)
        {
            // Returns how many bytes were taken, which may be fewer than offered; the rest follows
            // once complete frames have left the buffer.
            int n = buf.ReadFrom(chunk);
            if (batch) buf.ReadMessages(delivered.Add);
            else
            {
                byte[]? p;
                while ((p = buf.ReadMessage()) != null) delivered.Add(p);
            }
            // Checked after the frames are taken, so good frames ahead of the impossible one are
            // still delivered.
            if (buf.IsOversize) return false;
            chunk = chunk[n..];
            // No progress with bytes left over gives false; without the n == 0 test the loop would
            // never end.
            if (chunk.Length == 0 || n == 0) return chunk.Length == 0;
        }
    }

    private static byte[] F(params byte[] payload) => NetPump.Frame(payload);
    private static byte[] Cat(params byte[][] parts) => parts.SelectMany(x => x).ToArray();

    public static IEnumerable<object[]> Steps()
    {
        var abc = F(1, 2, 3);
        yield return new object[] { "frame split across reads", new[] { abc[..3], abc[3..] }, new[] { new byte[] { 1, 2, 3 } }, false };
        var three = Cat(F(1), F(2, 2), F(3, 3, 3));
        // The frames take 3, 4 and 5 bytes, so a cut at 9 falls right after the third one's length
        // field.
        yield return new object[] { "two frames and half of a third", new[] { three[..9], three[9..] },
            new[] { new byte[] { 1 }, new byte[] { 2, 2 }, new byte[] { 3, 3, 3 } }, false };
        var two = Cat(F(9, 8, 7, 6), F(5));
        yield return new object[] { "one byte at a time", two.Select(b => new[] { b }).ToArray(),
            new[] { new byte[] { 9, 8, 7, 6 }, new byte[] { 5 } }, false };
        // An empty frame must come out as an empty array, since null means that no frame is
        // complete.
        yield return new object[] { "length 0", new[] { F() }, new[] { Array.Empty<byte>() }, false };
        // The trailing 0 is the high byte of the next length; with the 2 that arrives later it
        // makes a length of 2.
        var leftover = Cat(F(4), new byte[] { 0 });
        yield return new object[] { "one byte left over after a frame", new[] { leftover, new byte[] { 2, 7, 7 } },
            new[] { new byte[] { 4 }, new byte[] { 7, 7 } }, false };
        var big = new byte[65533];
        // Marks both ends of the payload, so a shift or a cut in the joined halves is noticed.
        big[0] = 0x11; big[^1] = 0x22;
        var bigFrame = F(big);
        yield return new object[] { "length 65533 (largest)", new[] { bigFrame[..40000], bigFrame[40000..] }, new[] { big }, false };
        // 0xFFFE is 65534, refused from the length alone although only three payload bytes have
        // come.
        yield return new object[] { "length 65534 is oversize", new[] { new byte[] { 0xFF, 0xFE, 1, 2, 3 } }, Array.Empty<byte[]>(), true };
        yield return new object[] { "oversize after a good frame", new[] { Cat(F(1), new byte[] { 0xFF, 0xFF }) }, new[] { new byte[] { 1 } }, true };
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void Read_steps_cut_frames(string name, byte[][] arrivals, byte[][] expected, bool oversize)
    {
        foreach (bool batch in new[] { false, true })
        {
            // Each way of reading starts with a fresh buffer, so nothing carries over from the
            // first pass.
            var buf = NewBuffer();
            var got = new List<byte[]>();
            bool ok = true;
            foreach (var a in arrivals)
            {
                ok = Arrive(buf, a, got, batch);
                if (!ok) break;
            }
            Assert.True(oversize != ok, name);
            Assert.Equal(expected.Length, got.Count);
            for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], got[i]);
        }
    }

    [Fact]
    public void A_full_buffer_of_tiny_frames_is_taken_in_one_step()
    {
        var buf = NewBuffer();
        // Each frame takes 3 bytes, 90,000 in all, with the low byte of its index as payload.
        var stream = Enumerable.Range(0, 30_000).SelectMany(i => F((byte)i)).ToArray();
        var got = new List<byte[]>();
        Assert.True(Arrive(buf, stream, got, batch: true));
        Assert.Equal(30_000, got.Count);
        Assert.All(got.Select((g, i) => (g, i)), x => Assert.Equal(new[] { (byte)x.i }, x.g));
        Assert.Equal(0, buf.Index);
        Assert.Equal(0, buf.PacketSize);
    }

    [Fact]
    public void Single_leading_byte_leaves_the_frame_size_open()
    {
        var buf = NewBuffer();
        var got = new List<byte[]>();
        Arrive(buf, new byte[] { 0 }, got);
        Assert.Equal(1, buf.Index);
        Assert.False(buf.IsOversize); // the size seen so far is read from a byte that has not arrived
        // The pair 0, 1 now gives length 1, so the frame is complete with 0x5A, and both counters
        // return to 0.
        Arrive(buf, new byte[] { 1, 0x5A }, got);
        Assert.Equal(new byte[] { 0x5A }, Assert.Single(got));
        Assert.Equal(0, buf.Index);
        Assert.Equal(0, buf.PacketSize);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_bytes_end_in_frames_or_a_clean_refusal(int seed)
    {
        var rnd = new Random(seed);
        var stream = new byte[300_000];
        rnd.NextBytes(stream);
        // Small length fields now and then, so that whole frames also occur.
        for (int i = 0; i < stream.Length; i += rnd.Next(1, 4000)) stream[i] = 0;

        // Reference: frames cut greedily until the first impossible length.
        var expected = new List<byte[]>();
        int pos = 0;
        bool refusal = false;
        while (pos + 2 <= stream.Length)
        {
            int len = (stream[pos] << 8) | stream[pos + 1];
            // Tested before the check for a complete frame, because an impossible length is
            // refused without waiting for its payload. A last frame that is merely cut short is
            // neither expected nor a refusal.
            if (len > 65533) { refusal = true; break; }
            if (pos + 2 + len > stream.Length) break;
            expected.Add(stream[(pos + 2)..(pos + 2 + len)]);
            pos += 2 + len;
        }

        var cuts = new List<int>();
        for (int at = 0; at < stream.Length;)
        {
            // Pieces of 1 to 8999 bytes, the last one trimmed to what is left. They are drawn
            // once, so both ways of reading see the same arrivals.
            int n = Math.Min(rnd.Next(1, 9000), stream.Length - at);
            cuts.Add(n);
            at += n;
        }
        foreach (bool batch in new[] { false, true })
        {
            var buf = NewBuffer();
            var got = new List<byte[]>();
            bool ok = true;
            int at = 0;
            foreach (int n in cuts)
            {
                // Nothing more is fed after a refusal, matching the reference, which also stops
                // there.
                if (!ok) break;
                ok = Arrive(buf, stream.AsSpan(at, n), got, batch);
                at += n;
            }
            Assert.Equal(refusal, !ok);
            Assert.Equal(expected.Count, got.Count);
            for (int i = 0; i < got.Count; i++) Assert.Equal(expected[i], got[i]);
        }
    }
}
