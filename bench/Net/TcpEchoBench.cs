/*
 * Compares two clients that pass the same batch of 200 frames through one echo server, at two
 * payload sizes. Setup builds the frame and connects both clients, and each benchmark sends its
 * whole batch before it reads anything back. The plain socket finishes on a byte count, the
 * connector on a payload count.
 */
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Tools.DevServer;

namespace Vantor.Bench.Net;

/// <summary>
/// Frames per second echoed over loopback by the TCP connector (send threads, receive threads,
/// polled on stepped frames), as a ratio against a plain blocking socket echoing the same frames
/// through the same server.
/// </summary>
[MemoryDiagnoser]
public class TcpEchoBench
{
    private const int Frames = 200;

    [Params(64, 4096)]
    public int PayloadSize;

    private TcpFrameServer m_server = null!;
    private Socket m_plain = null!;
    private TCPConnector m_connector = null!;
    private HeadlessDriver m_driver = null!;
    private byte[] m_frame = null!;
    private byte[] m_readBack = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_driver = HeadlessDriver.Start();
        Debugger.UseLog = false;
        m_server = new TcpFrameServer();
        m_frame = TcpFrameServer.Frame(new byte[PayloadSize]);
        // Holds the whole echoed batch, headers included: a 64-byte payload makes a 66-byte frame,
        // so 200 of them need 13,200 bytes.
        m_readBack = new byte[m_frame.Length * Frames];
        m_plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        m_plain.Connect("127.0.0.1", m_server.Port);
        m_connector = new TCPConnector();
        m_connector.Connect("127.0.0.1", m_server.Port);
        while (m_connector.State != ConnectState.Connected) { m_driver.StepFrame(0.005); Thread.Sleep(1); }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_connector.Close();
        m_plain.Dispose();
        m_server.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void PlainSocketEcho()
    {
        for (int i = 0; i < Frames; i++) m_plain.Send(m_frame);
        // A stream read may return part of a frame or several at once, so the end is judged by
        // total bytes; got is also the write offset.
        int need = m_readBack.Length, got = 0;
        while (got < need) got += m_plain.Receive(m_readBack, got, need - got, SocketFlags.None);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int ConnectorEcho()
    {
        for (int i = 0; i < Frames; i++) m_connector.Send(m_frame);
        int got = 0;
        while (got < Frames)
        {
            m_driver.StepFrame(0.001);
            // A null result counts as no payloads.
            got += m_connector.ReceiveAll()?.Count ?? 0;
            if (got < Frames) Thread.Yield();
        }
        return got;
    }
}
