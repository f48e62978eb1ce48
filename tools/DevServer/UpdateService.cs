using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Vantor.Tools.DevServer;

using Task = System.Threading.Tasks.Task;

/// <summary>
/// The update service on loopback: a main and a backup host, each answering the version service
/// (any path ending in "index.php", with the reply of the release, "version.json" in the root)
/// and serving the release's file tree below the same root. The reply's "{main}" and "{backup}"
/// tokens become the two hosts' addresses. Nothing but the reply is computed: the tree is plain
/// files. Fault switches let tests break what a real service can break.
/// </summary>
public sealed class UpdateService : IDisposable
{
    private readonly StaticTree m_tree;
    private readonly bool m_silent;
    private int m_shortList, m_shortLength = 20, m_failNext, m_failStatus = 503;
    private readonly Dictionary<string, int> m_corrupt = new(StringComparer.Ordinal);

    public UpdateHost Main { get; }
    public UpdateHost Backup { get; }
    public string Root => m_tree.Root;

    /// <summary>Changes the reply before it is sent (fields added, changed or removed).</summary>
    public Action<JsonObject>? EditReply { get; set; }
    /// <summary>Sent instead of the reply when set (a broken reply).</summary>
    public string? RawReply { get; set; }

    /// <summary>A status other than 0 makes the version service answer it with no body (a service under maintenance).</summary>
    public volatile int VersionStatus;

    /// <summary>Bytes per second of every file body; 0 for no limit.</summary>
    public long RateBytesPerSecond { get => m_tree.RateBytesPerSecond; set => m_tree.RateBytesPerSecond = value; }

    public UpdateService(string root, int mainPort = 0, int backupPort = 0, bool silent = true)
    {
        m_tree = new StaticTree(root);
        m_silent = silent;
        Main = new UpdateHost(this, mainPort, "main");
        Backup = new UpdateHost(this, backupPort, "backup");
    }

    /// <summary>The next <paramref name="count"/> md5-list requests get a body of <paramref name="length"/> zero bytes instead of the list.</summary>
    public void ShortListNext(int count, int length = 20)
    {
        Volatile.Write(ref m_shortLength, length);
        Interlocked.Exchange(ref m_shortList, count);
    }

    /// <summary>The next <paramref name="count"/> requests of the file named <paramref name="fileName"/> get damaged bytes (same length).</summary>
    public void CorruptNext(string fileName, int count)
    {
        lock (m_corrupt) m_corrupt[fileName] = count;
    }

    /// <summary>The next <paramref name="count"/> file requests answer <paramref name="status"/> without a body.</summary>
    public void FailNext(int count, int status = 503)
    {
        m_failStatus = status;
        Interlocked.Exchange(ref m_failNext, count);
    }

    /// <summary>Every request of both hosts, in arrival order per host (main first).</summary>
    public IReadOnlyList<WebServiceRequest> Requests => Main.Requests.Concat(Backup.Requests).ToArray();

    /// <summary>The reply as the hosts send it.</summary>
    public string Reply()
    {
        if (RawReply != null) return RawReply;
        string text = File.ReadAllText(Path.Combine(Root, "version.json"));
        if (EditReply != null)
        {
            var node = JsonNode.Parse(text)!.AsObject();
            EditReply(node);
            text = node.ToJsonString();
        }
        return text.Replace("{main}", Main.Url, StringComparison.Ordinal).Replace("{backup}", Backup.Url, StringComparison.Ordinal);
    }

    internal async Task Respond(UpdateHost host, HttpContext context, WebServiceRequest request)
    {
        string path = request.Path;
        int q = path.IndexOf('?');
        string bare = q >= 0 ? path[..q] : path;
        int status;
        if (bare.EndsWith("/index.php", StringComparison.Ordinal) && VersionStatus != 0)
        {
            status = VersionStatus;
            context.Response.StatusCode = status;
        }
        else if (bare.EndsWith("/index.php", StringComparison.Ordinal))
        {
            status = 200;
            await HttpHost.Send(context, status, Encoding.UTF8.GetBytes(Reply()), "application/json; charset=utf-8");
        }
        else if (Interlocked.Decrement(ref m_failNext) >= 0)
        {
            status = m_failStatus;
            context.Response.StatusCode = status;
        }
        else
        {
            Interlocked.Exchange(ref m_failNext, 0);
            string name = Uri.UnescapeDataString(bare[(bare.LastIndexOf('/') + 1)..]);
            if (name.StartsWith("md5_", StringComparison.Ordinal) && Interlocked.Decrement(ref m_shortList) >= 0)
            {
                status = 200;
                await HttpHost.Send(context, status, new byte[Volatile.Read(ref m_shortLength)], "application/octet-stream");
            }
            else
            {
                if (Volatile.Read(ref m_shortList) < 0) Interlocked.Exchange(ref m_shortList, 0);
                bool damage;
                lock (m_corrupt)
                {
                    damage = m_corrupt.TryGetValue(name, out int n) && n > 0;
                    if (damage) m_corrupt[name] = n - 1;
                }
                status = await m_tree.Serve(context, request, damage ? Damage : null);
            }
        }
        if (!m_silent) Console.WriteLine($"[{host.Name}] {request.Method} {request.Path} {request.Header("Range")} -> {status}");
    }

    /// <summary>Flips bytes through the second half of the body: the length stays, gunzip and md5 checks fail.</summary>
    private static byte[] Damage(string file, byte[] data)
    {
        var copy = (byte[])data.Clone();
        for (int i = copy.Length / 2; i < copy.Length - 8; i += 7) copy[i] ^= 0x5A;
        return copy;
    }

    public void Dispose()
    {
        Main.Dispose();
        Backup.Dispose();
    }
}

/// <summary>One host of the update service. A host that is down takes connections and closes them unanswered.</summary>
public sealed class UpdateHost : HttpHost
{
    private readonly UpdateService m_service;

    public string Name { get; }
    public volatile bool Down;

    internal UpdateHost(UpdateService service, int port, string name) : base(port)
    {
        m_service = service;
        Name = name;
    }

    protected override Task RespondAsync(HttpContext context, WebServiceRequest request)
    {
        if (!Down) return m_service.Respond(this, context, request);
        context.Abort();
        return Task.CompletedTask;
    }
}
