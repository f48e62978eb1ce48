using System.Diagnostics;
using Vantor.Engine;

namespace Vantor.Bench.Game;

/// <summary>
/// `--map-probe FRAMES [hand]`: the world-map case of <see cref="GameBench"/> as a plain loop, timed with a
/// stopwatch and the thread's allocation counter (for a profiler attached from outside, or a quick look).
/// </summary>
internal static class MapFrameProbe
{
    public static int Run(int frames, bool byHand)
    {
        var b = new GameBench();
        if (byHand) b.SetupMapByHand(); else b.SetupMap();
        try
        {
            for (int i = 0; i < 60; i++) Frame(b, byHand);
            Console.WriteLine($"UI vertices {UIRenderer.DrawLists.Sum(l => l.Vertices.Count)} in {UIRenderer.DrawLists.Sum(l => l.Batches.Count)} batches; "
                + $"scene draws {SceneRenderer.DrawLists.Sum(l => l.Draws.Count)}; behaviours {EngineLoop.RunningBehaviourCount}");
            for (int round = 0; round < 3; round++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < frames; i++) Frame(b, byHand);
                sw.Stop();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                Console.WriteLine($"{(byHand ? "hand" : "game")}: {sw.Elapsed.TotalMilliseconds / frames:0.00} ms a frame, {(a1 - a0) / frames} B a frame");
            }
        }
        finally { b.Cleanup(); }
        return 0;
    }

    private static void Frame(GameBench b, bool byHand)
    {
        if (byHand) b.MapHandMovedFrame(); else b.MapFrame();
    }
}
