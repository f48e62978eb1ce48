using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantor.Engine;

namespace Vantor.Tools.DevServer;

/// <summary>
/// The update host's remote bundle tree on loopback: GET /{version}/{file} answers the file of
/// the tree, honouring "Range: bytes=N-" (206 with Content-Range, 416 past the end). The tree is
/// the server's folder; <see cref="WriteTree"/> fills it the way the update host lays it out.
/// Tests can make requests fail (<see cref="FailNext"/>) and read what was asked
/// (<see cref="Requests"/>).
/// </summary>
public sealed class RemoteBundleServer : LoopbackHttpServer
{
    private readonly string m_root;
    private readonly bool m_silent;
    private int m_failNext, m_failStatus = 503;

    /// <summary>The tree's folder; <see cref="LoopbackHttpServer.Url"/> is the base address the client's update address points at.</summary>
    public string Root => m_root;

    public RemoteBundleServer(string root, int port = 0, bool silent = true) : base(port, "DevServer remote")
    {
        m_root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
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

    protected override void Respond(NetworkStream stream, WebServiceRequest request)
    {
        if (Interlocked.Decrement(ref m_failNext) >= 0)
        {
            Head(stream, m_failStatus, 0, null);
            return;
        }
        Interlocked.Exchange(ref m_failNext, 0);
        string? file = Resolve(request.Path);
        if (request.Method != "GET" || file == null || !File.Exists(file))
        {
            Log(request, 404);
            Head(stream, 404, 0, null);
            return;
        }
        var data = File.ReadAllBytes(file);
        long from = ParseRangeStart(request.Header("Range"));
        if (from < 0) from = 0;
        if (from >= data.Length && request.Header("Range") != null)
        {
            Log(request, 416);
            Head(stream, 416, 0, "Content-Range: bytes */" + data.Length.ToString(CultureInfo.InvariantCulture) + "\r\n");
            return;
        }
        bool partial = request.Header("Range") != null && from > 0;
        int status = partial ? 206 : 200;
        Log(request, status);
        string? extra = partial
            ? string.Format(CultureInfo.InvariantCulture, "Content-Range: bytes {0}-{1}/{2}\r\n", from, data.Length - 1, data.Length)
            : null;
        Head(stream, status, data.Length - from, extra);
        stream.Write(data, (int)from, (int)(data.Length - from));
        stream.Flush();
    }

    private void Log(WebServiceRequest r, int status)
    {
        if (!m_silent) Console.WriteLine($"{r.Method} {r.Path} {r.Header("Range")} -> {status}");
    }

    private static void Head(NetworkStream stream, int status, long length, string? extra)
    {
        var head = $"HTTP/1.1 {status} {WebServiceServer.Reason(status)}\r\nContent-Type: application/octet-stream\r\n" +
                   $"Content-Length: {length.ToString(CultureInfo.InvariantCulture)}\r\nAccept-Ranges: bytes\r\n{extra}Connection: close\r\n\r\n";
        stream.Write(Encoding.ASCII.GetBytes(head));
        stream.Flush();
    }

    /// <summary>The file under the root for a request path; none for anything that leaves the root.</summary>
    private string? Resolve(string path)
    {
        int q = path.IndexOf('?');
        if (q >= 0) path = path[..q];
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.UnescapeDataString).ToArray();
        if (parts.Length == 0 || parts.Any(p => p is "." or ".." || p.IndexOfAny(new[] { '/', '\\', '\0', ':' }) >= 0)) return null;
        var full = Path.GetFullPath(Path.Combine(m_root, Path.Combine(parts)));
        return full.StartsWith(m_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>N of "bytes=N-"; -1 without a usable range.</summary>
    private static long ParseRangeStart(string? range)
    {
        if (range == null || !range.StartsWith("bytes=", StringComparison.Ordinal)) return -1;
        int dash = range.IndexOf('-');
        return dash > 6 && long.TryParse(range.AsSpan(6, dash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
    }
}
