using static Vantor.Bench.BenchShell;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Vantor.Engine;

namespace Vantor.Bench.Net;

/// <summary>
/// One file download from a plain static server on loopback (threaded, raw sockets, one file
/// read from disk): `curl -o` (the baseline, a process of its own) against the downloader in file
/// mode with frames run flat out on the real clock. The "max frame" column is the longest
/// main-thread frame (the frame step and the downloader's poll) during our download, so download
/// work that lands on the main thread shows there; the time column gives the throughput ratio.
/// </summary>
[Config(typeof(Columns))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class DownloadFrameBench
{
    [Params(5, 200)] public int SizeMb;

    private string m_dir = "";
    private string m_file = "";
    private StaticFileServer? m_server;
    private double m_maxFrameMs, m_maxIdleMs;
    private int m_runs, m_frames;

    /// <summary>Outside the measured time: as many frames as the download took, with nothing to download (the machine's own jitter).</summary>
    [IterationCleanup(Target = nameof(OurDownloader))]
    public void IdleFrames()
    {
        for (int i = 0; i < m_frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            EngineLoop.Step();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (ms > m_maxIdleMs) m_maxIdleMs = ms;
        }
        m_frames = 0;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Directory.CreateTempSubdirectory("vantor-download-bench-").FullName;
        m_file = Path.Combine(m_dir, "served.bin");
        var block = new byte[1 << 20];
        new Random(5).NextBytes(block);
        using (var f = File.Create(m_file))
            for (int i = 0; i < SizeMb; i++) { block[0] = (byte)i; f.Write(block); }
        m_server = new StaticFileServer(m_file);
        EngineLoop.Init(new EngineOptions { Backend = new HeadlessBackend(), PersistentDataPath = Path.Combine(m_dir, "data"), LoadPreferences = false });
        Vantor.Engine.Debugger.UseLog = false;
        EngineLog.Echo = false;
        PathDef.Init();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_server?.Dispose();
        if (m_maxFrameMs > 0)
        {
            CaseStore.Write($"download-maxframe-{SizeMb}", m_maxFrameMs);
            CaseStore.Write($"download-maxidle-{SizeMb}", m_maxIdleMs);
        }
        Directory.Delete(m_dir, true);
    }

    [Benchmark(Baseline = true)]
    public void CurlO()
    {
        var to = Path.Combine(m_dir, "curl.bin");
        Shell($"curl -sf -o '{to}' '{m_server!.Url}'");
        File.Delete(to);
    }

    [Benchmark]
    public void OurDownloader()
    {
        var to = Path.Combine(m_dir, "ours.bin");
        ErrorCode? result = null;
        string message = "";
        // The first run pays the compiler: its frames are not counted.
        bool counted = m_runs++ > 0;
        var d = new Downloader("bench", m_server!.Url, to, null, (_, code, msg, _) => { result = code; message = msg; });
        d.Run();
        var end = Stopwatch.StartNew();
        int frames = 0;
        while (result == null)
        {
            frames++;
            long t0 = Stopwatch.GetTimestamp();
            EngineLoop.Step();
            d.Update();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (counted && ms > m_maxFrameMs) m_maxFrameMs = ms;
            if (end.Elapsed.TotalMinutes > 2) throw new TimeoutException("the download did not finish");
        }
        d.Dispose();
        if (counted) m_frames = frames;
        if (result != ErrorCode.SUCCESS || new FileInfo(to).Length != (long)SizeMb << 20)
            throw new InvalidOperationException($"download failed: {result} {message}");
        File.Delete(to);
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(Stored("MaxFrame", "Max frame (ms)", "Longest main-thread frame (step and downloader poll) of our download", "maxframe"),
            Stored("MaxIdle", "Max idle frame (ms)", "Longest of as many frames without a download, run right after it (the machine's own jitter)", "maxidle"));

        private static StoredFigureColumn Stored(string id, string name, string legend, string key) => new(id, name, legend,
            c => c.Descriptor.WorkloadMethod.Name == nameof(OurDownloader)
                ? CaseStore.Read($"download-{key}-{c.Parameters["SizeMb"]}")?.ToString("0.00") ?? "?"
                : "-");
    }

    /// <summary>Serves one file to every GET, each connection on a thread of its own.</summary>
    private sealed class StaticFileServer : IDisposable
    {
        private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
        private readonly string m_path;
        private readonly Thread m_accept;
        private volatile bool m_stopped;

        public StaticFileServer(string path)
        {
            m_path = path;
            m_listener.Start(512);
            m_accept = new Thread(Accept) { IsBackground = true, Name = "bench static server" };
            m_accept.Start();
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}/served.bin";

        private void Accept()
        {
            while (!m_stopped)
            {
                Socket s;
                try { s = m_listener.AcceptSocket(); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                new Thread(() => Serve(s)) { IsBackground = true }.Start();
            }
        }

        private void Serve(Socket s)
        {
            using var _ = s;
            try
            {
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (s.Receive(one) == 0) return;
                    head.Append((char)one[0]);
                }
                long length = new FileInfo(m_path).Length;
                s.Send(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n"));
                s.SendFile(m_path);
                s.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException) { }
        }

        public void Dispose()
        {
            m_stopped = true;
            m_listener.Stop();
        }
    }
}
