using BenchmarkDotNet.Running;

// `--bsdiff OLD NEW PATCH` runs the differ alone, as the differ benchmark's child process.
if (args.Length == 4 && args[0] == "--bsdiff") return Vantor.Engine.Patch.PatchLibrary.bsdiff2(args[1], args[2], args[3]);

// `--map-probe FRAMES [hand|alloc]` times the world-map frame in a plain loop.
if (args.Length >= 2 && args[0] == "--map-probe") return Vantor.Bench.Game.MapFrameProbe.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), args.Length > 2 && args[2] == "hand", args.Length > 2 && args[2] == "alloc");

// `--lua-probe [SECONDS [CATEGORY]]` gives each crossing's speed against its plain C counterpart.
if (args.Length >= 1 && args[0] == "--lua-probe") return Vantor.Bench.Scripting.LuaCrossingProbe.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10, args.Length > 2 ? args[2] : null);

// `--bridge-child` is one process of the trace-code window benchmark.
if (args.Length == 1 && args[0] == "--bridge-child") return Vantor.Bench.Scripting.TraceCodeWindowBench.Child();

// `--draw-probe SECONDS [sprites|images|plain] [QUADS]` draws one case of the draw-path benchmark in a plain loop (for a profiler).
if (args.Length >= 2 && args[0] == "--draw-probe")
{
    string what = args.Length > 2 ? args[2] : "sprites";
    var draw = new Vantor.Bench.Rendering.DrawPathBench { Quads = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 10_000 };
    Action frame;
    switch (what)
    {
        case "sprites": draw.SetupSprites(); frame = draw.SpriteRenderers; break;
        case "images": draw.SetupImages(); frame = draw.UiImages; break;
        case "plain": draw.SetupPlain(); frame = () => draw.PlainLoopSprites(); break;
        default: throw new ArgumentException("sprites, images or plain: " + what);
    }
    static double Cpu() { var f = File.ReadAllText("/proc/thread-self/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries); return (long.Parse(f[11]) + long.Parse(f[12])) * 10.0; }
    double cpu0 = Cpu();
    var clock = System.Diagnostics.Stopwatch.StartNew();
    int frames = 0;
    while (clock.Elapsed.TotalSeconds < double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture)) { frame(); frames++; }
    Console.WriteLine($"{what}: {clock.Elapsed.TotalMilliseconds / frames:0.00} ms a frame, main thread cpu {(Cpu() - cpu0) / frames:0.00} ms");
    draw.Cleanup();
    return 0;
}

// Runs the benchmarks named on the command line (BenchmarkDotNet's own filter flags).
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
