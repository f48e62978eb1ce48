/*
 * Measures how fast 200 frames echo back and how long each one takes, one link per case. A setup
 * method per benchmark starts the matching server, connects the client and records the link; Echo
 * then sends the whole batch, polls on stepped frames until it is back and adds each delay to a
 * shared list. Cleanup sorts that list and stores its 99th percentile under the link's name
 * through CaseStore. The summary columns map each benchmark method back to that name, so writer
 * and reader must agree on it.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Vantor.Engine;
using Vantor.Tools.DevServer;

namespace Vantor.Bench.Net;

/// <summary>
/// Throughput and the 99th-percentile delivery delay of 64-byte frames echoed over loopback:
/// the KCP connector with 0 % and 10 % simulated loss (DevServer's KCP server), against the TCP
/// connector in the same run. Throughput is BenchmarkDotNet's own ratio; the delay columns read
/// what each case measured.
/// </summary>
[Config(typeof(Columns))]
public class KcpDelayBench
{
    private const int Frames = 200;

    /// <summary>
    /// The member names double as keys of the stored figures: Cleanup writes with ToString and
    /// DelayColumn reads with nameof, so both sides follow a rename.
    /// </summary>
    public enum Link { Tcp, Kcp0, Kcp10 }

    private Link m_transport;

    private HeadlessDriver m_driver = null!;
    private IDisposable m_server = null!;
    private TCPConnector? m_tcp;
    private KCPConnector? m_kcp;
    /// <summary>
    /// Delays in milliseconds from all Echo calls of the case; nothing empties the list between
    /// iterations, so the percentile covers the whole run.
    /// </summary>
    private readonly List<double> m_delays = new();
    /// <summary>
    /// One buffer per frame, so stamping one frame cannot overwrite the send time held in another.
    /// </summary>
    private readonly byte[][] m_frames = new byte[Frames][];

    [GlobalSetup(Target = nameof(TcpConnector))] public void SetupTcp() => Setup(Link.Tcp);
    [GlobalSetup(Target = nameof(KcpNoLoss))] public void SetupKcp0() => Setup(Link.Kcp0);
    [GlobalSetup(Target = nameof(KcpTenPercentLoss))] public void SetupKcp10() => Setup(Link.Kcp10);

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)] public int TcpConnector() => Echo();
    [Benchmark(OperationsPerInvoke = Frames)] public int KcpNoLoss() => Echo();
    [Benchmark(OperationsPerInvoke = Frames)] public int KcpTenPercentLoss() => Echo();

    private void Setup(Link transport)
    {
        m_transport = transport;
        m_driver = HeadlessDriver.Start();
        Vantor.Engine.Debugger.UseLog = false;
        EngineLog.Echo = false;
        for (int i = 0; i < Frames; i++) m_frames[i] = TcpFrameServer.Frame(new byte[64]);
        if (m_transport == Link.Tcp)
        {
            var server = new TcpFrameServer();
            m_server = server;
            m_tcp = new TCPConnector();
            m_tcp.Connect("127.0.0.1", server.Port);
        }
        else
        {
            var server = new KcpServer(new KcpServerOptions { Loss = m_transport == Link.Kcp10 ? 0.1 : 0, Seed = 3 });
            m_server = server;
            m_kcp = new KCPConnector();
            m_kcp.Connect("127.0.0.1", server.Port);
        }
        // m_tcp is null in the KCP cases, which makes the left side null and lets ?? read the KCP
        // state instead.
        while ((m_tcp?.State ?? m_kcp!.State) != ConnectState.Connected) { m_driver.StepFrame(0.005); Thread.Sleep(1); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_tcp?.Close();
        m_kcp?.Close();
        m_server.Dispose();
        m_delays.Sort();
        // The index is truncated: 1,000 sorted delays give index 990, with nine values above it.
        // The count check keeps an empty list from being indexed.
        if (m_delays.Count > 0) DelayStore.Write(m_transport.ToString(), m_delays[(int)(m_delays.Count * 0.99)]);
    }

    private int Echo()
    {
        // Each payload carries its send time; the delay is measured when it comes back.
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++)
        {
            // Offset 2 skips the frame's header, so the timestamp fills the first 8 payload bytes
            // and is read back at offset 0 of the received payload.
            BitConverter.TryWriteBytes(m_frames[i].AsSpan(2), Stopwatch.GetTimestamp());
            if (m_tcp != null) m_tcp.Send(m_frames[i]); else m_kcp!.Send(m_frames[i]);
        }
        int got = 0;
        while (got < Frames)
        {
            m_driver.StepFrame(0.001);
            var all = m_tcp != null ? m_tcp.ReceiveAll() : m_kcp!.ReceiveAll();
            if (all != null)
            {
                // One arrival time serves the whole batch, so a delay includes the wait for the
                // poll that picked the payload up.
                long now = Stopwatch.GetTimestamp();
                foreach (var p in all) m_delays.Add(Stopwatch.GetElapsedTime(BitConverter.ToInt64(p), now).TotalMilliseconds);
                got += all.Count;
            }
            if (got < Frames) Thread.Yield();
            if (Stopwatch.GetElapsedTime(t0).TotalSeconds > 30) throw new TimeoutException("echo did not complete");
        }
        return got;
    }

    /// <summary>Each case's p99 delay, handed from the benchmark process to the summary's columns.</summary>
    private static class DelayStore
    {
        public static void Write(string link, double ms) => CaseStore.Write("p99-" + link, ms);
        public static double? Read(string link) => CaseStore.Read("p99-" + link);
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new DelayColumn(false), new DelayColumn(true));
        }
    }

    private sealed class DelayColumn(bool ratio) : IColumn
    {
        public string Id => ratio ? "P99Ratio" : "P99";
        public string ColumnName => ratio ? "P99 / TCP" : "P99 delay (ms)";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => ratio ? 1 : 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => ratio ? "99th-percentile delay relative to the TCP connector" : "99th-percentile delivery delay of one frame";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var link = benchmarkCase.Descriptor.WorkloadMethod.Name switch
            {
                nameof(TcpConnector) => nameof(Link.Tcp),
                nameof(KcpNoLoss) => nameof(Link.Kcp0),
                _ => nameof(Link.Kcp10),
            };
            var mine = DelayStore.Read(link);
            if (mine == null) return "?";
            if (!ratio) return mine.Value.ToString("0.00");
            var tcp = DelayStore.Read(nameof(Link.Tcp));
            // A stored 6 ms against 4 ms for TCP prints 1.50. The pattern fails on null as well as
            // on zero, so neither reaches the division.
            return tcp is > 0 ? (mine.Value / tcp.Value).ToString("0.00") : "?";
        }
    }
}
