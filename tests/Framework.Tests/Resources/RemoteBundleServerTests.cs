using System.Net;
using Vantor.Engine;
using Vantor.Tools.DevServer;

namespace Vantor.Tests;

public class RemoteBundleServerTests
{
    [Fact]
    public async System.Threading.Tasks.Task ItServesTheTreeWithRangesAndNothingOutsideIt()
    {
        var parent = Path.Combine(Path.GetTempPath(), "vantor-remote-" + Guid.NewGuid().ToString("N"));
        var root = Path.Combine(parent, "tree");
        try
        {
            var bundle = ContentPackerBundle("a.vantor3d");
            string list = RemoteBundleServer.WriteTree(root, new[] { bundle }, "1.0.0.5");
            var gz = File.ReadAllBytes(Path.Combine(root, "1.0.0.5", "a.vantor3d"));
            Assert.Equal($"a.vantor3d:{Md5Helper.GetMd5(bundle.Bytes)}:{bundle.Bytes.Length}:{gz.Length}:1.0.0.5::0:0\n", list);
            Assert.Equal(bundle.Bytes, Gzip.Decompress(gz));
            File.WriteAllText(Path.Combine(parent, "outside.txt"), "secret");

            using var server = new RemoteBundleServer(root);
            using var http = new HttpClient { BaseAddress = new Uri(server.Url) };

            var whole = await http.GetAsync("1.0.0.5/a.vantor3d");
            Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
            Assert.Equal(gz, await whole.Content.ReadAsByteArrayAsync());

            var ranged = new HttpRequestMessage(HttpMethod.Get, "1.0.0.5/a.vantor3d");
            ranged.Headers.TryAddWithoutValidation("Range", "bytes=10-");
            var part = await http.SendAsync(ranged);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal(gz[10..], await part.Content.ReadAsByteArrayAsync());
            Assert.Equal($"bytes 10-{gz.Length - 1}/{gz.Length}", part.Content.Headers.GetValues("Content-Range").Single());

            var past = new HttpRequestMessage(HttpMethod.Get, "1.0.0.5/a.vantor3d");
            past.Headers.TryAddWithoutValidation("Range", $"bytes={gz.Length}-");
            var none = await http.SendAsync(past);
            Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, none.StatusCode);
            Assert.Equal($"bytes */{gz.Length}", none.Content.Headers.GetValues("Content-Range").Single());

            foreach (var bad in new[] { "1.0.0.5/missing", "..%2Foutside.txt", "1.0.0.5/..%2F..%2Foutside.txt" })
                Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(bad)).StatusCode);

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
            if (Directory.Exists(parent)) Directory.Delete(parent, true);
        }
    }

    private static PackedBundle ContentPackerBundle(string name)
    {
        var content = Path.Combine(Path.GetTempPath(), "vantor-content-" + Guid.NewGuid().ToString("N"));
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
