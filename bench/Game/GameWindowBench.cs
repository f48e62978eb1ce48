using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench.Game;

/// <summary>
/// The sample game in a real window (run it under xvfb-run: this machine's software renderer), a
/// frame of the main screen and one of the world map (its field, roads and three marching troops
/// under their name markers) against the frame budget of the 45 frames a second the game asks for
/// (the baseline: a frame that takes exactly 1/45 s). Paced: the frame as the window runs it, its
/// limiter holding 45 (a ratio above 1 is a window that falls short of 45). Unpaced: the limiter off,
/// so a frame takes what its work takes (the ratio is the share of the budget it uses).
/// </summary>
public class GameWindowBench
{
    private const double Budget = 1.0 / 45;
    private GameSession? m_game;

    [Params(true, false)]
    public bool Paced { get; set; }

    private void Open()
    {
        m_game = GameSession.Launch(window: true, frameSeconds: Budget);
        Application.TargetFrameRate = Paced ? 45 : 0;
        m_game.Step(10);
    }

    [GlobalSetup(Target = nameof(HomeFrame))]
    public void SetupHome() => Open();

    [GlobalSetup(Target = nameof(MapFrame))]
    public void SetupMap()
    {
        Open();
        m_game!.ShowMap();
        m_game.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => m_game?.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameBudget()
    {
        long end = Stopwatch.GetTimestamp() + (long)(Budget * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < end) Thread.SpinWait(20);
    }

    [Benchmark]
    public void HomeFrame() => m_game!.Step();

    [Benchmark]
    public void MapFrame() => m_game!.Step();
}
