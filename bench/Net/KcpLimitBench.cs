using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using Vantor.Engine;
using Vantor.Tools.DevServer;

namespace Vantor.Bench.Net;

/// <summary>
/// The KCP connector against the limit its settings allow, over loopback with DevServer's KCP
/// server (our own KCP engine on the other side). Echo: frames of one segment each, the send
/// queue kept topped up, the main thread polling at 1000 and at 45 frames a second; the figure is
/// echoed bytes a second against the send window times the segment size per update interval.
/// Ping: one 64-byte frame at a time at 1000 frames a second; the figure is the slowest of them
/// against one update interval plus the raw loopback round trip of a plain UDP echo.
/// Each case reads its own clock; BenchmarkDotNet's time is the whole run of the case.
/// </summary>
[Config(typeof(Columns))]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class KcpLimitBench
{
    /// <summary>The connector's settings: send window in segments, segment data size, update interval.</summary>
    private const int SendWindow = 256, Mss = 1376, IntervalMs = 10;
    private const double LimitBytesPerSec = SendWindow * (double)Mss * 1000 / IntervalMs;
    private const int Payload = Mss - 2;
    private const long EchoBytes = 32L << 20;
    private const int Pings = 300;

    private HeadlessDriver m_driver = null!;
    private KcpServer m_server = null!;
    private KCPConnector m_kcp = null!;
    private string m_case = "";
    private readonly List<double> m_values = new();

    [GlobalSetup]
    public void Setup()
    {
        m_driver = HeadlessDriver.Start();
        Vantor.Engine.Debugger.UseLog = false;
        EngineLog.Echo = false;
        m_server = new KcpServer();
        m_kcp = new KCPConnector();
        m_kcp.Connect("127.0.0.1", m_server.Port);
        ConnectWait.Until(m_driver, () => m_kcp.State);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_kcp.Close();
        m_server.Dispose();
        if (m_values.Count == 0) return;
        m_values.Sort();
        if (m_case == "Ping") CaseStore.Write("kcplimit-PingP99", m_values[(int)(m_values.Count * 0.99)]);
        CaseStore.Write("kcplimit-" + m_case, m_case.StartsWith("Echo") ? m_values[m_values.Count / 2] : m_values[^1]);
        if (m_case == "Ping") CaseStore.Write("kcplimit-PingBound", IntervalMs + RawRoundTripMs());
    }

    [Benchmark] public void Echo1000Fps() => Echo(1, "Echo1000Fps");
    [Benchmark] public void Echo45Fps() => Echo(22, "Echo45Fps");

    [Benchmark]
    public void Ping()
    {
        m_case = "Ping";
        var frame = TcpFrameServer.Frame(new byte[64]);
        for (int i = 0; i < Pings; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            m_kcp.Send(frame);
            int got = 0;
            while (got == 0)
            {
                m_driver.StepFrame(0.001);
                got = m_kcp.ReceiveAll()?.Count ?? 0;
                if (got == 0) Thread.Sleep(0);
                if (Stopwatch.GetElapsedTime(t0).TotalSeconds > 5) throw new TimeoutException("ping lost");
            }
            m_values.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // A pause between pings, so each starts at a different point of the update cycle.
            Thread.Sleep(1 + i % 7);
        }
    }

    private void Echo(int frameMs, string name)
    {
        m_case = name;
        var frame = TcpFrameServer.Frame(new byte[Payload]);
        long inFlightCap = 4L * SendWindow * Mss;
        long sent = 0, got = 0;
        var sw = Stopwatch.StartNew();
        long nextFrame = 0;
        while (got < EchoBytes)
        {
            while (sent < EchoBytes && sent - got < inFlightCap) { m_kcp.Send(frame); sent += Payload; }
            m_driver.StepFrame(frameMs / 1000.0);
            var all = m_kcp.ReceiveAll();
            if (all != null) foreach (var p in all) got += p.Length;
            nextFrame += frameMs;
            int wait = (int)(nextFrame - sw.ElapsedMilliseconds);
            if (wait > 0) Thread.Sleep(wait);
            if (sw.Elapsed.TotalSeconds > 60) throw new TimeoutException("echo did not complete");
        }
        m_values.Add(EchoBytes / sw.Elapsed.TotalSeconds);
    }

    /// <summary>Median round trip of a 64-byte datagram through a plain UDP echo on loopback, in milliseconds.</summary>
    private static double RawRoundTripMs()
    {
        using var echo = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        echo.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        client.Connect(echo.LocalEndPoint!);
        var buf = new byte[64];
        var times = new List<double>();
        var echoThread = new Thread(() =>
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            var b = new byte[64];
            try { for (int i = 0; i < 200; i++) { int n = echo.ReceiveFrom(b, ref from); echo.SendTo(b, 0, n, SocketFlags.None, from); } }
            catch (SocketException) { }
        }) { IsBackground = true };
        echoThread.Start();
        for (int i = 0; i < 200; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            client.Send(buf);
            client.Receive(buf);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        echoThread.Join(1000);
        times.Sort();
        return times[times.Count / 2];
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(
            new StoredFigureColumn("KcpFigure", "Figure", "Echo: median MB/s; ping: slowest round trip in ms", c => Figure(c, false)),
            new StoredFigureColumn("KcpVsLimit", "vs limit",
                $"Echo: throughput / ({SendWindow} segments x {Mss} B per {IntervalMs} ms); ping: slowest / (interval + raw round trip)",
                c => Figure(c, true)),
            new StoredFigureColumn("KcpPingP99", "Ping p99 (ms)", "99th percentile of the ping round trips",
                c => c.Descriptor.WorkloadMethod.Name == nameof(Ping) ? CaseStore.Read("kcplimit-PingP99")?.ToString("0.00") ?? "?" : "-"));

        private static string Figure(BenchmarkCase c, bool ratio)
        {
            var name = c.Descriptor.WorkloadMethod.Name;
            var v = CaseStore.Read("kcplimit-" + name);
            if (v == null) return "?";
            if (name.StartsWith("Echo")) return ratio ? (v.Value / LimitBytesPerSec).ToString("0.00") : (v.Value / 1e6).ToString("0.0");
            var bound = CaseStore.Read("kcplimit-PingBound");
            return ratio ? (bound == null ? "?" : (v.Value / bound.Value).ToString("0.00")) : v.Value.ToString("0.00");
        }
    }
}
