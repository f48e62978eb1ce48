using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Vantor.Tools.DevServer;

/// <summary>
/// Serves the files of one folder over the loopback servers' plumbing: GET of a path below the
/// folder, "Range: bytes=N-" (206 with Content-Range, 416 past the end), nothing outside the
/// folder (404). Bodies are streamed from the file, optionally at a limited rate, and can be
/// altered on the way (a fault switch of the update service).
/// </summary>
public sealed class StaticTree
{
    private readonly string m_root;

    public StaticTree(string root) => m_root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));

    public string Root => m_root;

    /// <summary>Bytes per second of a body; 0 for no limit. Shared by every connection of the server.</summary>
    public long RateBytesPerSecond { get; set; }

    /// <summary>The file under the root for a request path; none for anything that leaves the root.</summary>
    public string? Resolve(string path)
    {
        int q = path.IndexOf('?');
        if (q >= 0) path = path[..q];
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.UnescapeDataString).ToArray();
        if (parts.Length == 0 || parts.Any(p => p is "." or ".." || p.IndexOfAny(new[] { '/', '\\', '\0', ':' }) >= 0)) return null;
        var full = Path.GetFullPath(Path.Combine(m_root, Path.Combine(parts)));
        return full.StartsWith(m_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// Answers a request from the tree; <paramref name="alter"/> may change the body bytes of a
    /// file (same length). Returns the status sent.
    /// </summary>
    public int Serve(NetworkStream stream, WebServiceRequest request, Func<string, byte[], byte[]>? alter = null)
    {
        string? file = Resolve(request.Path);
        if (request.Method != "GET" || file == null || !File.Exists(file))
        {
            Head(stream, 404, 0, null);
            return 404;
        }
        using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
        long size = fs.Length;
        string? range = request.Header("Range");
        long from = Math.Max(0, ParseRangeStart(range));
        if (range != null && from >= size)
        {
            Head(stream, 416, 0, "Content-Range: bytes */" + size.ToString(CultureInfo.InvariantCulture) + "\r\n");
            return 416;
        }
        bool partial = range != null && from > 0;
        int status = partial ? 206 : 200;
        string? extra = partial
            ? string.Format(CultureInfo.InvariantCulture, "Content-Range: bytes {0}-{1}/{2}\r\n", from, size - 1, size)
            : null;
        Head(stream, status, size - from, extra);
        if (alter != null)
        {
            var all = new byte[size];
            fs.ReadExactly(all);
            var changed = alter(file, all);
            Send(stream, changed.AsSpan((int)from));
        }
        else
        {
            fs.Seek(from, SeekOrigin.Begin);
            var buf = new byte[1 << 16];
            int n;
            while ((n = fs.Read(buf, 0, buf.Length)) > 0) Send(stream, buf.AsSpan(0, n));
        }
        stream.Flush();
        return status;
    }

    private void Send(NetworkStream stream, ReadOnlySpan<byte> data)
    {
        long rate = RateBytesPerSecond;
        if (rate <= 0)
        {
            stream.Write(data);
            return;
        }
        // Slices of about 20 ms at the rate, each followed by the pause that keeps it.
        int slice = (int)Math.Clamp(rate / 50, 1, 1 << 16);
        for (int i = 0; i < data.Length; i += slice)
        {
            int n = Math.Min(slice, data.Length - i);
            stream.Write(data.Slice(i, n));
            stream.Flush();
            Thread.Sleep(TimeSpan.FromSeconds((double)n / rate));
        }
    }

    /// <summary>Writes a response head with an octet-stream body of <paramref name="length"/> bytes to follow.</summary>
    public static void Head(NetworkStream stream, int status, long length, string? extra, string contentType = "application/octet-stream")
    {
        var head = $"HTTP/1.1 {status} {WebServiceServer.Reason(status)}\r\nContent-Type: {contentType}\r\n" +
                   $"Content-Length: {length.ToString(CultureInfo.InvariantCulture)}\r\nAccept-Ranges: bytes\r\n{extra}Connection: close\r\n\r\n";
        stream.Write(Encoding.ASCII.GetBytes(head));
        stream.Flush();
    }

    /// <summary>N of "bytes=N-"; -1 without a usable range.</summary>
    public static long ParseRangeStart(string? range)
    {
        if (range == null || !range.StartsWith("bytes=", StringComparison.Ordinal)) return -1;
        int dash = range.IndexOf('-');
        return dash > 6 && long.TryParse(range.AsSpan(6, dash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
    }
}
