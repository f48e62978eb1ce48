using Vantor.Engine;

namespace Vantor.Engine.Tests;

public class GzipMembersTests
{
    [Fact]
    public void SixHundredThousandTinyMembersDecompressOnASmallStack()
    {
        // gzip allows members back to back; a stream of very many keeps the walker's frame flat.
        const int Members = 600_000;
        byte[] one = Gzip.Compress(new byte[] { 0x2A });
        var data = new byte[one.Length * Members];
        for (int i = 0; i < Members; i++) one.CopyTo(data, i * one.Length);

        long written = -1;
        Exception? failure = null;
        var output = new MemoryStream();
        // A 256 KiB stack: a buffer taken per member would overflow it long before the end.
        var t = new Thread(() =>
        {
            try { written = Gzip.Decompress(new MemoryStream(data, false), output); }
            catch (Exception e) { failure = e; }
        }, 256 << 10);
        t.Start();
        t.Join();

        Assert.Null(failure);
        Assert.Equal(Members, written);
        Assert.All(output.ToArray(), b => Assert.Equal(0x2A, b));
    }
}
