using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Vantor.Tools.DevServer;

using Task = System.Threading.Tasks.Task;

/// <summary>
/// Serves the files of one folder: GET (or HEAD) of a path below the folder, with byte ranges as
/// an update host answers them ("Range: bytes=N-", "bytes=N-M" and "bytes=-N": 206 with
/// Content-Range; 416 with the size when the range starts past the end), nothing outside the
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
    public async System.Threading.Tasks.Task<int> Serve(HttpContext context, WebServiceRequest request, Func<string, byte[], byte[]>? alter = null)
    {
        var response = context.Response;
        string? file = Resolve(request.Path);
        if (request.Method is not ("GET" or "HEAD") || file == null || !File.Exists(file))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return 404;
        }
        await using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16, useAsync: true);
        long size = fs.Length;
        response.Headers.AcceptRanges = "bytes";
        response.ContentType = "application/octet-stream";
        string? range = request.Header("Range");
        long from = 0, to = size - 1;
        var kind = range == null ? RangeKind.None : ParseRange(range, size, out from, out to);
        if (kind == RangeKind.Unsatisfiable)
        {
            response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            response.Headers.ContentRange = "bytes */" + size.ToString(CultureInfo.InvariantCulture);
            return 416;
        }
        if (kind == RangeKind.Satisfiable)
        {
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = string.Format(CultureInfo.InvariantCulture, "bytes {0}-{1}/{2}", from, to, size);
        }
        else (from, to) = (0, size - 1);
        long length = to - from + 1;
        response.ContentLength = length;
        if (request.Method == "HEAD") return response.StatusCode;
        if (alter != null)
        {
            var all = new byte[size];
            await fs.ReadExactlyAsync(all, context.RequestAborted);
            await Send(context, alter(file, all).AsMemory((int)from, (int)length));
        }
        else
        {
            fs.Seek(from, SeekOrigin.Begin);
            var buf = new byte[1 << 16];
            while (length > 0)
            {
                int n = await fs.ReadAsync(buf.AsMemory(0, (int)Math.Min(buf.Length, length)), context.RequestAborted);
                if (n == 0) break;
                await Send(context, buf.AsMemory(0, n));
                length -= n;
            }
        }
        return response.StatusCode;
    }

    private async Task Send(HttpContext context, ReadOnlyMemory<byte> data)
    {
        var body = context.Response.Body;
        long rate = RateBytesPerSecond;
        if (rate <= 0)
        {
            await body.WriteAsync(data, context.RequestAborted);
            return;
        }
        // Slices of about 20 ms at the rate, each followed by the pause that keeps it.
        int slice = (int)Math.Clamp(rate / 50, 1, 1 << 16);
        for (int i = 0; i < data.Length; i += slice)
        {
            int n = Math.Min(slice, data.Length - i);
            await body.WriteAsync(data.Slice(i, n), context.RequestAborted);
            await body.FlushAsync(context.RequestAborted);
            await Task.Delay(TimeSpan.FromSeconds((double)n / rate), context.RequestAborted);
        }
    }

    /// <summary>What a Range header asks of a body.</summary>
    public enum RangeKind { None, Satisfiable, Unsatisfiable }

    /// <summary>
    /// The first and last byte of a single "bytes=" range over a body of <paramref name="size"/>
    /// bytes: "N-" to the end, "N-M" (M clipped to the end), "-N" the last N. A header that is not
    /// such a range is ignored (<see cref="RangeKind.None"/>: the whole body); one that starts past
    /// the end, or asks for no bytes, is <see cref="RangeKind.Unsatisfiable"/>.
    /// </summary>
    public static RangeKind ParseRange(string range, long size, out long from, out long to)
    {
        from = 0;
        to = size - 1;
        if (!range.StartsWith("bytes=", StringComparison.Ordinal) || range.Contains(',')) return RangeKind.None;
        var spec = range.AsSpan(6).Trim();
        int dash = spec.IndexOf('-');
        if (dash < 0) return RangeKind.None;
        var first = spec[..dash].Trim();
        var last = spec[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out long tail)) return RangeKind.None;
            if (tail == 0 || size == 0) return RangeKind.Unsatisfiable;
            from = Math.Max(0, size - tail);
            return RangeKind.Satisfiable;
        }
        if (!long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out from)) return RangeKind.None;
        long end = size - 1;
        if (last.Length > 0 && (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out end) || end < from)) return RangeKind.None;
        if (from >= size) return RangeKind.Unsatisfiable;
        to = Math.Min(end, size - 1);
        return RangeKind.Satisfiable;
    }
}
