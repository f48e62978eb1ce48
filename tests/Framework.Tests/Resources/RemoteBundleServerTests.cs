/*
 * Exercises the development update host end to end: WriteTree lays out a gzip-compressed bundle
 * tree with its md5 list, and RemoteBundleServer serves it over loopback. One test walks through
 * full and ranged answers, connection reuse, paths that leave the root and injected failures,
 * since they all need the same tree. HttpClient covers most requests, and a raw socket is used
 * where connection handling itself is under test. ContentPackerBundle supplies a real packed
 * bundle to serve.
 */
using System.Net;
using Vantor.Engine;
using Vantor.Tools.DevServer;

namespace Vantor.Tests;

public class RemoteBundleServerTests
{
    [Fact]
    public async System.Threading.Tasks.Task ItServesTheTreeWithRangesOnKeptConnectionsAndNothingOutsideIt()
    {
        // The served root is a child of this folder, so outside.txt can lie next to it, within
        // reach of one step up.
        var parent = TestDirs.Make("vantor-remote-");
        var root = Path.Combine(parent, "tree");
        try
        {
            var bundle = ContentPackerBundle("a.vantor3d");
            string list = RemoteBundleServer.WriteTree(root, new[] { bundle }, "1.0.0.5");
            var gz = File.ReadAllBytes(Path.Combine(root, "1.0.0.5", "a.vantor3d"));
            // The md5 and the raw size describe the uncompressed bundle, while the second size is
            // that of the gzip file on disk.
            Assert.Equal($"a.vantor3d:{Md5Helper.GetMd5(bundle.Bytes)}:{bundle.Bytes.Length}:{gz.Length}:1.0.0.5::0:0\n", list);
            Assert.Equal(bundle.Bytes, Gzip.Decompress(gz));
            File.WriteAllText(Path.Combine(parent, "outside.txt"), "secret");

            using var server = new RemoteBundleServer(root);
            using var http = new HttpClient { BaseAddress = new Uri(server.Url) };

            var whole = await http.GetAsync("1.0.0.5/a.vantor3d");
            Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
            Assert.Equal(gz, await whole.Content.ReadAsByteArrayAsync());

            var ranged = new HttpRequestMessage(HttpMethod.Get, "1.0.0.5/a.vantor3d");
            // The header goes out exactly as written, without passing HttpClient's own header
            // checks.
            ranged.Headers.TryAddWithoutValidation("Range", "bytes=10-");
            var part = await http.SendAsync(ranged);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal(gz[10..], await part.Content.ReadAsByteArrayAsync());
            // Both ends of Content-Range are inclusive, so the last index is the length minus one.
            Assert.Equal($"bytes 10-{gz.Length - 1}/{gz.Length}", part.Content.Headers.GetValues("Content-Range").Single());

            var past = new HttpRequestMessage(HttpMethod.Get, "1.0.0.5/a.vantor3d");
            // The offset equal to the length is the first one past the end, so there is no byte to
            // send. The 416 answer carries the full size, which lets a client learn that its file
            // is already complete.
            past.Headers.TryAddWithoutValidation("Range", $"bytes={gz.Length}-");
            var none = await http.SendAsync(past);
            Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, none.StatusCode);
            Assert.Equal($"bytes */{gz.Length}", none.Content.Headers.GetValues("Content-Range").Single());

            // The other range forms an update host answers: a closed range (clipped to the end) and a suffix.
            foreach (var (range, from, to) in new[] { ("bytes=3-7", 3, 7), ($"bytes=5-{gz.Length + 50}", 5, gz.Length - 1), ("bytes=-4", gz.Length - 4, gz.Length - 1) })
            {
                var ask = new HttpRequestMessage(HttpMethod.Get, "1.0.0.5/a.vantor3d");
                ask.Headers.TryAddWithoutValidation("Range", range);
                var got = await http.SendAsync(ask);
                Assert.Equal(HttpStatusCode.PartialContent, got.StatusCode);
                // The range end is inclusive and the C# slice end is not, hence the added one:
                // "bytes=3-7" is five bytes, gz[3..8].
                Assert.Equal(gz[from..(to + 1)], await got.Content.ReadAsByteArrayAsync());
                Assert.Equal($"bytes {from}-{to}/{gz.Length}", got.Content.Headers.GetValues("Content-Range").Single());
            }

            // Two requests on one connection: the host keeps it open after the first answer.
            using (var socket = new System.Net.Sockets.TcpClient())
            {
                await socket.ConnectAsync(IPAddress.Loopback, server.Port);
                var stream = socket.GetStream();
                var ask = System.Text.Encoding.ASCII.GetBytes("GET /1.0.0.5/a.vantor3d HTTP/1.1\r\nHost: x\r\nRange: bytes=0-1\r\n\r\n");
                await stream.WriteAsync(ask);
                // The second request is sent before any answer is read, so the host must find it
                // waiting on the same connection.
                await stream.WriteAsync(ask);
                var seen = new MemoryStream();
                var buf = new byte[4096];
                // Bounds the whole read loop, so a host that keeps the connection open but stays
                // silent fails the test after ten seconds instead of hanging it.
                using var cut = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                // Latin1 maps each byte to one character, so the binary gzip bodies between the
                // two status lines cannot upset the search.
                while (System.Text.RegularExpressions.Regex.Matches(System.Text.Encoding.Latin1.GetString(seen.ToArray()), "HTTP/1.1 206").Count < 2)
                {
                    int n = await stream.ReadAsync(buf, cut.Token);
                    Assert.True(n > 0, "the host closed the connection after one answer");
                    seen.Write(buf, 0, n);
                }
                Assert.DoesNotContain("Connection: close", System.Text.Encoding.Latin1.GetString(seen.ToArray()), StringComparison.OrdinalIgnoreCase);
            }

            // The slash is written as %2F because a plain "../" would be resolved by the Uri class
            // before sending and would not reach the server.
            foreach (var bad in new[] { "1.0.0.5/missing", "..%2Foutside.txt", "1.0.0.5/..%2F..%2Foutside.txt" })
                Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(bad)).StatusCode);

            // One failure is ordered, so the next request fails with 500 and the one after it is
            // served normally.
            server.FailNext(1, 500);
            Assert.Equal(HttpStatusCode.InternalServerError, (await http.GetAsync("1.0.0.5/a.vantor3d")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("1.0.0.5/a.vantor3d")).StatusCode);

            // A root given with a trailing separator ("--out tree/") serves the same tree.
            using var slashed = new RemoteBundleServer(root + Path.DirectorySeparatorChar);
            using var http2 = new HttpClient { BaseAddress = new Uri(slashed.Url) };
            Assert.Equal(gz, await http2.GetByteArrayAsync("1.0.0.5/a.vantor3d"));
            Assert.Equal(HttpStatusCode.NotFound, (await http2.GetAsync("..%2Foutside.txt")).StatusCode);
        }
        finally
        {
            // The servers and clients declared inside the try block are disposed before this runs,
            // so the tree is no longer being served when it is deleted.
            if (Directory.Exists(parent)) Directory.Delete(parent, true);
        }
    }

    /// <summary>
    /// Packs a folder holding ui/readme.txt and takes the first bundle that is not "data". The copy
    /// made by "with" changes the name and keeps the bytes, so the md5 in the list is that of the
    /// packed content. The source folder can be deleted because the bundle bytes are held in
    /// memory.
    /// </summary>
    private static PackedBundle ContentPackerBundle(string name)
    {
        var content = TestDirs.Make("vantor-content-");
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "ui"));
            File.WriteAllText(Path.Combine(content, "ui", "readme.txt"), "hello");
            var packed = ContentPacker.Pack(content);
            var b = packed.First(p => p.Name != "data");
            return b with { Name = name };
        }
        finally { Directory.Delete(content, true); }
    }
}
