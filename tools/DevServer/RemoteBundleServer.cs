using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Vantor.Engine;

namespace Vantor.Tools.DevServer;

using Task = System.Threading.Tasks.Task;

/// <summary>
/// The update host's remote bundle tree on loopback: GET /{version}/{file} answers the file of
/// the tree, honouring byte ranges (206 with Content-Range, 416 past the end). The tree is
/// the server's folder; <see cref="WriteTree"/> fills it the way the update host lays it out.
/// Tests can make requests fail (<see cref="FailNext"/>) and read what was asked
/// (<see cref="Requests"/>).
/// </summary>
public sealed class RemoteBundleServer : HttpHost
{
    private readonly StaticTree m_tree;
    private readonly bool m_silent;
    private int m_failNext, m_failStatus = 503;

    /// <summary>The tree's folder; <see cref="HttpHost.Url"/> is the base address the client's update address points at.</summary>
    public string Root => m_tree.Root;

    /// <summary>Bytes per second of a body; 0 for no limit. Shared by every connection of the server.</summary>
    public long RateBytesPerSecond { get => m_tree.RateBytesPerSecond; set => m_tree.RateBytesPerSecond = value; }

    public RemoteBundleServer(string root, int port = 0, bool silent = true) : base(port)
    {
        m_tree = new StaticTree(root);
        m_silent = silent;
    }

    /// <summary>The next <paramref name="count"/> requests answer <paramref name="status"/> without a body.</summary>
    public void FailNext(int count, int status = 503)
    {
        m_failStatus = status;
        Interlocked.Exchange(ref m_failNext, count);
    }

    /// <summary>
    /// Writes bundles as the update host serves them: {root}/{version}/{name} holds the gzip
    /// bundle; the returned md5-list text describes them (names in order, no patches).
    /// </summary>
    public static string WriteTree(string root, IEnumerable<PackedBundle> bundles, string version)
    {
        var dir = Path.Combine(root, version);
        Directory.CreateDirectory(dir);
        var list = new StringBuilder();
        foreach (var b in bundles.OrderBy(b => b.Name, StringComparer.Ordinal))
        {
            var gz = Gzip.Compress(b.Bytes);
            AtomicFile.WriteAllBytes(Path.Combine(dir, b.Name), gz);
            list.Append(CultureInfo.InvariantCulture, $"{b.Name}:{Vantor.Md5Helper.GetMd5(b.Bytes)}:{b.Bytes.Length}:{gz.Length}:{version}::0:0\n");
        }
        AtomicFile.WriteAllText(Path.Combine(root, "md5_" + version), list.ToString());
        return list.ToString();
    }

    protected override async Task RespondAsync(HttpContext context, WebServiceRequest request)
    {
        if (Interlocked.Decrement(ref m_failNext) >= 0)
        {
            context.Response.StatusCode = m_failStatus;
            return;
        }
        Interlocked.Exchange(ref m_failNext, 0);
        int status = await m_tree.Serve(context, request);
        if (!m_silent) Console.WriteLine($"{request.Method} {request.Path} {request.Header("Range")} -> {status}");
    }
}
