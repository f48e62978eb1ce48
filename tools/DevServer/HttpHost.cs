using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Vantor.Tools.DevServer;

using Task = System.Threading.Tasks.Task;

/// <summary>
/// The HTTP side of the loopback services, on Kestrel: listens on 127.0.0.1 (port 0 takes a free
/// one), keeps connections alive between requests as a real host does, records every request
/// (<see cref="Requests"/>) and hands it to <see cref="RespondAsync"/>. A port already taken
/// fails the constructor with an <see cref="IOException"/> naming it.
/// </summary>
public abstract class HttpHost : IDisposable
{
    /// <summary>The largest request body read; a longer one is refused with 413.</summary>
    public const int MaxBody = 1 << 20;

    private readonly WebApplication m_app;
    private readonly List<WebServiceRequest> m_requests = new();
    private volatile bool m_stopped;

    public int Port { get; }
    /// <summary>"http://127.0.0.1:{port}/".</summary>
    public string Url => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>Requests received so far, in arrival order.</summary>
    public IReadOnlyList<WebServiceRequest> Requests { get { lock (m_requests) return m_requests.ToArray(); } }

    protected bool Stopped => m_stopped;

    protected HttpHost(int port)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // The process's signals belong to the program (DevServer stops on them); a test hosts many servers.
        builder.Services.AddSingleton<IHostLifetime, NoSignals>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.Limits.MaxRequestBodySize = MaxBody;
        });
        m_app = builder.Build();
        m_app.Run(Handle);
        try { m_app.StartAsync().GetAwaiter().GetResult(); }
        catch (IOException e)
        {
            ((IDisposable)m_app).Dispose();
            throw new IOException($"cannot listen on 127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}: {e.InnerException?.Message ?? e.Message}", e);
        }
        var address = m_app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
    }

    /// <summary>Answers one request.</summary>
    protected abstract Task RespondAsync(HttpContext context, WebServiceRequest request);

    /// <summary>Called once when the server stops, before the connections are closed.</summary>
    protected virtual void OnStopping() { }

    private async Task Handle(HttpContext context)
    {
        if (m_stopped) { context.Abort(); return; }
        var body = new MemoryStream();
        try { await context.Request.Body.CopyToAsync(body, context.RequestAborted); }
        catch (BadHttpRequestException) { context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge; return; }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in context.Request.Headers) headers[h.Key] = h.Value.ToString();
        // The request target as sent (path and query, still escaped), as the services read it.
        string target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? (context.Request.Path + context.Request.QueryString).ToString();
        var request = new WebServiceRequest(context.Request.Method, target, headers, body.ToArray());
        lock (m_requests) m_requests.Add(request);
        try { await RespondAsync(context, request); }
        catch (Exception e) when (e is IOException or OperationCanceledException) { context.Abort(); }
    }

    /// <summary>Sends a whole body with its status and content type.</summary>
    internal static async Task Send(HttpContext context, int status, byte[] body, string contentType)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        if (status == StatusCodes.Status204NoContent) return;
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    }

    public void Dispose()
    {
        if (m_stopped) return;
        m_stopped = true;
        OnStopping();
        using var cut = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { m_app.StopAsync(cut.Token).GetAwaiter().GetResult(); }
        catch (OperationCanceledException) { }
        ((IDisposable)m_app).Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A host lifetime that leaves Ctrl+C and SIGTERM alone.</summary>
    private sealed class NoSignals : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
