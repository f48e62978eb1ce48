/*
 * Times an echo of many frames and a single ping for three clients, and records the longest
 * main-thread frame of the two connectors. Each setup method creates just the client and server
 * its benchmarks use, so the other client fields stay null and the shared code picks the connector
 * by that. Connector benchmarks send and then go through Poll, which steps frames, collects
 * payloads and updates the maximum; plain ones block in ReadPlain. Cleanup hands the maximum to
 * CaseStore, a small file-backed store that the summary column reads afterwards.
 */
using System.Diagnostics;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Vantor.Engine;
using Vantor.Tools.DevServer;

namespace Vantor.Bench.Net;

/// <summary>
/// The connectors against a plain socket client in the same run, over DevServer's loopback
/// servers: an echo of 10,000 64-byte frames (throughput) and a single 64-byte ping (round trip),
/// for the plain TCP socket (the baseline), the TCP connector and the KCP connector. The connector
/// cases poll on stepped frames as the game does; the "max frame" column is the longest
/// main-thread frame (step plus receive poll) seen in the case, so network work that holds the
/// main thread up shows there.
/// </summary>
[Config(typeof(Columns))]
public class TransportBench
{
    private const int EchoFrames = 10_000;
    /// <summary>
    /// Limit on KCP frames sent but not yet echoed, counted in frames, not bytes.
    /// </summary>
    private const int KcpWindow = 512;

    public enum Client { Plain, Tcp, Kcp }

    private Client m_client;
    private HeadlessDriver m_driver = null!;
    private IDisposable m_server = null!;
    private Socket? m_plain;
    private TCPConnector? m_tcp;
    private KCPConnector? m_kcp;
    private byte[] m_frame = null!;
    private byte[] m_readBack = null!;
    /// <summary>
    /// Only ever raised by Poll, so it spans all iterations of the case; time spent in Send falls
    /// outside it.
    /// </summary>
    private double m_maxFrameMs;

    [GlobalSetup(Targets = new[] { nameof(PlainEcho), nameof(PlainPing) })] public void SetupPlain() => Setup(Client.Plain);
    [GlobalSetup(Targets = new[] { nameof(TcpConnectorEcho), nameof(TcpConnectorPing) })] public void SetupTcp() => Setup(Client.Tcp);
    [GlobalSetup(Targets = new[] { nameof(KcpConnectorEcho), nameof(KcpConnectorPing) })] public void SetupKcp() => Setup(Client.Kcp);

    private void Setup(Client client)
    {
        m_client = client;
        m_driver = HeadlessDriver.Start();
        Vantor.Engine.Debugger.UseLog = false;
        EngineLog.Echo = false;
        m_frame = TcpFrameServer.Frame(new byte[64]);
        // Large enough for the full plain echo: 10,000 frames of 66 bytes are 660,000 bytes. The
        // ping uses only the start of it.
        m_readBack = new byte[m_frame.Length * EchoFrames];
        switch (client)
        {
            case Client.Plain:
                var plainServer = new TcpFrameServer();
                m_server = plainServer;
                m_plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                m_plain.Connect("127.0.0.1", plainServer.Port);
                // Returns instead of breaking because the blocking Connect has already finished
                // and the wait below needs a connector: with both null it would dereference m_kcp.
                return;
            case Client.Tcp:
                var tcpServer = new TcpFrameServer();
                m_server = tcpServer;
                m_tcp = new TCPConnector();
                m_tcp.Connect("127.0.0.1", tcpServer.Port);
                break;
            default:
                var kcpServer = new KcpServer();
                m_server = kcpServer;
                m_kcp = new KCPConnector();
                m_kcp.Connect("127.0.0.1", kcpServer.Port);
                break;
        }
        while ((m_tcp?.State ?? m_kcp!.State) != ConnectState.Connected) { m_driver.StepFrame(0.005); Thread.Sleep(1); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_plain?.Dispose();
        m_tcp?.Close();
        m_kcp?.Close();
        m_server.Dispose();
        // The enum name becomes part of the key, for example maxframe-Tcp, and MaxFrameColumn
        // builds the same key when it reads. The plain client never goes through Poll, so it has
        // no figure to store.
        if (m_client != Client.Plain) CaseStore.Write("maxframe-" + m_client, m_maxFrameMs);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = EchoFrames)]
    public void PlainEcho()
    {
        for (int i = 0; i < EchoFrames; i++) m_plain!.Send(m_frame);
        ReadPlain(m_readBack.Length);
    }

    [Benchmark(OperationsPerInvoke = EchoFrames)]
    public int TcpConnectorEcho()
    {
        for (int i = 0; i < EchoFrames; i++) m_tcp!.Send(m_frame);
        return Poll(EchoFrames);
    }

    [Benchmark(OperationsPerInvoke = EchoFrames)]
    public int KcpConnectorEcho()
    {
        // At most a window of frames in flight, as a game keeps its traffic.
        int sent = 0, got = 0;
        while (got < EchoFrames)
        {
            // Refills the window: the first pass sends 512 frames, and if 100 of them come back,
            // the next pass sends 100 more. The first condition stops sending at 10,000 while the
            // last echoes are still awaited.
            while (sent < EchoFrames && sent - got < KcpWindow) { m_kcp!.Send(m_frame); sent++; }
            // Zero makes Poll run one frame and return whatever arrived, so the window can be
            // refilled after each frame.
            got += Poll(0);
        }
        return got;
    }

    [Benchmark]
    public void PlainPing()
    {
        m_plain!.Send(m_frame);
        ReadPlain(m_frame.Length);
    }

    [Benchmark]
    public int TcpConnectorPing()
    {
        m_tcp!.Send(m_frame);
        return Poll(1);
    }

    [Benchmark]
    public int KcpConnectorPing()
    {
        m_kcp!.Send(m_frame);
        return Poll(1);
    }

    /// <summary>
    /// Reads exactly the requested number of bytes, since one Receive may deliver less than was
    /// asked for. The need must not exceed m_readBack, which is filled from its start on each call.
    /// </summary>
    private void ReadPlain(int need)
    {
        int got = 0;
        while (got < need) got += m_plain!.Receive(m_readBack, got, need - got, SocketFlags.None);
    }

    /// <summary>Steps frames until <paramref name="frames"/> payloads came back (0: one frame only), timing each frame.</summary>
    private int Poll(int frames)
    {
        int got = 0;
        // Stopwatch.Frequency is ticks per second, so this lies 60 seconds after the start of this
        // call.
        long deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 60;
        // The test comes last so that at least one frame runs even when zero payloads are asked
        // for.
        do
        {
            long t0 = Stopwatch.GetTimestamp();
            m_driver.StepFrame(0.001);
            var all = m_tcp != null ? m_tcp.ReceiveAll() : m_kcp!.ReceiveAll();
            got += all?.Count ?? 0;
            // Taken after the receive, so the figure covers the step and the poll together.
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (ms > m_maxFrameMs) m_maxFrameMs = ms;
            if (Stopwatch.GetTimestamp() > deadline) throw new TimeoutException("echo did not complete");
        } while (got < frames);
        return got;
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new MaxFrameColumn());
    }

    private sealed class MaxFrameColumn : IColumn
    {
        public string Id => "MaxFrame";
        public string ColumnName => "Max frame (ms)";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Longest main-thread frame (step and receive poll) of the connector's cases";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var name = benchmarkCase.Descriptor.WorkloadMethod.Name;
            // The method name's prefix selects the client, so a new connector benchmark must start
            // with Tcp or Kcp to show a figure; other names count as plain and print a dash. The
            // echo and ping rows of one connector read the same key.
            var client = name.StartsWith("Tcp") ? Client.Tcp : name.StartsWith("Kcp") ? Client.Kcp : Client.Plain;
            if (client == Client.Plain) return "-";
            return CaseStore.Read("maxframe-" + client)?.ToString("0.00") ?? "?";
        }
    }
}

/// <summary>Hands one figure per case from the benchmark process to the summary's columns, through a temporary file.</summary>
internal static class CaseStore
{
    /// <summary>
    /// The key goes into a file name as it stands, so it must hold only characters valid there, and
    /// equal keys share one file.
    /// </summary>
    private static string PathOf(string key) => Path.Combine(Path.GetTempPath(), $"vantor-bench-{key}.txt");

    /// <summary>
    /// The R format keeps the double exact through text, and the invariant culture keeps the
    /// decimal point the same for writer and reader. An existing value is replaced.
    /// </summary>
    public static void Write(string key, double value) =>
        File.WriteAllText(PathOf(key), value.ToString("R", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Gives null when the file is missing or its text is not a number, which the columns show as a
    /// question mark.
    /// </summary>
    public static double? Read(string key) =>
        File.Exists(PathOf(key)) && double.TryParse(File.ReadAllText(PathOf(key)), System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : null;
}
