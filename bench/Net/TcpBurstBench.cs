using System.Diagnostics;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Vantor.Engine;
using Vantor.Tools.DevServer;

namespace Vantor.Bench.Net;

/// <summary>
/// A burst of 350,000 one-byte TCP frames, all received and queued before the scripts poll:
/// the figure is the longest single <c>ReceiveAll</c> (the main thread's share of the burst in one
/// frame) and the number of frames it took to hand the burst over, against the goal of 5 ms a frame.
/// </summary>
[Config(typeof(Columns))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class TcpBurstBench
{
    private const int Burst = 350_000;

    private HeadlessDriver m_driver = null!;
    private TcpFrameServer m_server = null!;
    private TCPConnector m_tcp = null!;
    private double m_longestMs;
    private int m_polls, m_runs;

    [GlobalSetup]
    public void Setup()
    {
        m_driver = HeadlessDriver.Start();
        Vantor.Engine.Debugger.UseLog = false;
        EngineLog.Echo = false;
        var burst = new byte[Burst * 3];
        for (int i = 0; i < Burst; i++) { burst[i * 3 + 1] = 1; burst[i * 3 + 2] = (byte)i; }
        // Every frame the client sends asks for one burst.
        m_server = new TcpFrameServer(0, s => { while (TcpFrameServer.ReadFrame(s) != null) s.Send(burst); });
        m_tcp = new TCPConnector();
        m_tcp.Connect("127.0.0.1", m_server.Port);
        ConnectWait.Until(m_driver, () => m_tcp.State);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_tcp.Close();
        m_server.Dispose();
        CaseStore.Write("tcpburst-longest", m_longestMs);
        CaseStore.Write("tcpburst-polls", m_polls);
    }

    [Benchmark]
    public int BurstOfTinyFrames()
    {
        m_tcp.Send(TcpFrameServer.Frame(new byte[] { 1 }));
        // Let the whole burst arrive and queue before the first poll, as behind a long frame.
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed.TotalMilliseconds < 500) { m_driver.StepFrame(0.001); Thread.Sleep(5); }
        // The first run pays the compiler: its polls are not counted.
        bool counted = m_runs++ > 0;
        int got = 0, polls = 0;
        while (got < Burst)
        {
            m_driver.StepFrame(0.001);
            long t0 = Stopwatch.GetTimestamp();
            var all = m_tcp.ReceiveAll();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            polls++;
            if (all != null)
            {
                got += all.Count;
                if (counted && ms > m_longestMs) m_longestMs = ms;
            }
            if (wait.Elapsed.TotalSeconds > 30) throw new TimeoutException("the burst did not arrive");
        }
        m_polls = Math.Max(m_polls, polls);
        return got;
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(
            new StoredFigureColumn("Longest", "Longest ReceiveAll (ms)", "Longest single poll of the burst (goal: 5 ms a frame)",
                _ => CaseStore.Read("tcpburst-longest")?.ToString("0.00") ?? "?"),
            new StoredFigureColumn("Polls", "Polls", "Frames that handed the burst over",
                _ => CaseStore.Read("tcpburst-polls")?.ToString("0") ?? "?"));
    }
}
