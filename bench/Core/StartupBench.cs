using BenchmarkDotNet.Attributes;

namespace Vantor.Bench.Core;

/// <summary>
/// The client started as a user starts it, a whole process each time, against the smallest .NET
/// program started the same way in the same run (the baseline): to its first frame headless
/// (`vantor --headless --frames 1`: start, boot, one frame, exit; goal within 3× the baseline) and
/// to the game's first line, which its Lua `main` prints (goal within 0.25 s), with an unpacked data
/// folder and the loopback update service answering the version check (<see cref="PublishedClient"/>).
/// </summary>
public class StartupBench
{
    /// <summary>The first line the sample game's main prints.</summary>
    public const string GameFirstLine = "Welcome to Vantor";

    private PublishedClient? m_client;
    private string m_empty = "";

    [GlobalSetup]
    public void Setup()
    {
        m_client = new PublishedClient();
        m_empty = m_client.BuildAnchor("bench/EmptyProcess/EmptyProcess.csproj", "empty-process");
        m_client.Unpack();
    }

    [GlobalCleanup]
    public void Cleanup() => m_client?.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyProcess() => PublishedClient.Run(m_empty, m_client!.Dir, null);

    [Benchmark]
    public void ClientFirstFrame() => PublishedClient.Run(m_client!.Exe, m_client.Dir, null, "--headless", "--frames", "1", "--data-dir", m_client.Data);

    /// <summary>Start to the game's first line; the client is then stopped (it would go on running the game).</summary>
    [Benchmark]
    public void ClientToMain()
    {
        var c = m_client!;
        var psi = PublishedClient.StartInfo(c.Exe, c.Dir, null, "--headless", "--frames", "1000000", "--data-dir", c.Data, "--accept-protocol");
        PublishedClient.Stop(PublishedClient.StartUntil(psi, GameFirstLine));
    }
}
