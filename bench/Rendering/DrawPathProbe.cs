using System.Diagnostics;

namespace Vantor.Bench.Rendering;

/// <summary>
/// The cases of <see cref="DrawPathBench"/> in plain loops (run under xvfb-run -a -s "-screen 0 1280x1024x24"):
/// `--draw-probe SECONDS [sprites|images|plain] [QUADS]` draws one case for a profiler attached from
/// outside and gives its frame time and the main thread's processor time a frame;
/// `--draw-rounds SECONDS [sprites|images] [QUADS]` draws the case and the plain loop in one window,
/// interleaved round by round, and gives the median speed against the plain loop and the spread of the rounds.
/// </summary>
internal static class DrawPathProbe
{
    public static int Run(string[] args)
    {
        double seconds = double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
        string what = args.Length > 2 ? args[2] : "sprites";
        var draw = new DrawPathBench { Quads = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 10_000 };
        Action frame;
        switch (what)
        {
            case "sprites": draw.SetupSprites(); frame = draw.SpriteRenderers; break;
            case "images": draw.SetupImages(); frame = draw.UiImages; break;
            case "plain" when args[0] == "--draw-probe": draw.SetupPlain(); frame = () => draw.PlainLoopSprites(); break;
            default: throw new ArgumentException("sprites, images or (for --draw-probe) plain: " + what);
        }
        try
        {
            if (args[0] == "--draw-probe") Probe(what, frame, seconds);
            else Rounds(what, draw, frame, seconds);
        }
        finally { draw.Cleanup(); }
        return 0;
    }

    private static void Probe(string what, Action frame, double seconds)
    {
        double cpu0 = MainThreadMs();
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds) { frame(); frames++; }
        Console.WriteLine($"{what}: {clock.Elapsed.TotalMilliseconds / frames:0.00} ms a frame, main thread {(MainThreadMs() - cpu0) / frames:0.00} ms");
    }

    private static void Rounds(string what, DrawPathBench draw, Action frame, double seconds)
    {
        const int FramesARound = 20;
        var ratios = new List<double>();
        var plainTimes = new List<double>();
        var ourTimes = new List<double>();
        // A few rounds of each first, so both paths run compiled code and warm buffers.
        for (int i = 0; i < 3 * FramesARound; i++) { draw.PlainLoopSprites(); frame(); }
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double plain = Time(() => draw.PlainLoopSprites(), FramesARound), ours = Time(frame, FramesARound);
            plainTimes.Add(plain); ourTimes.Add(ours); ratios.Add(plain / ours);
        }
        Console.WriteLine($"{what} x{draw.Quads}: {Median(ratios):0.00}x the plain loop (median of {ratios.Count} rounds; "
            + $"{Median(ourTimes):0.00} ms against {Median(plainTimes):0.00} ms a frame)");
        // The spread of the rounds: a slow or fast phase of either side shows here, not in the medians.
        Console.WriteLine($"  rounds from the 10th to the 90th percentile: {Spread(ratios, "0.00")}x; {what} {Spread(ourTimes, "0.00")} ms, plain {Spread(plainTimes, "0.00")} ms");
    }

    private static string Spread(List<double> values, string format)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 10].ToString(format, System.Globalization.CultureInfo.InvariantCulture) + "–"
            + sorted[sorted.Count * 9 / 10].ToString(format, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static double Time(Action frame, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>The calling thread's processor time so far (Linux), in milliseconds.</summary>
    private static double MainThreadMs()
    {
        var fields = File.ReadAllText("/proc/thread-self/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return (long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture)) * 1000.0 / 100;
    }
}
