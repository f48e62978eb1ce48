using BenchmarkDotNet.Running;

// `--bsdiff OLD NEW PATCH` runs the differ alone, as the differ benchmark's child process.
if (args.Length == 4 && args[0] == "--bsdiff") return Vantor.Engine.Patch.PatchLibrary.bsdiff2(args[1], args[2], args[3]);

// `--map-probe FRAMES [hand|alloc|idle]` times the world-map frame in a plain loop.
if (args.Length >= 2 && args[0] == "--map-probe")
{
    string mode = args.Length > 2 ? args[2] : "";
    return Vantor.Bench.Game.MapFrameProbe.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), mode == "hand", mode == "alloc", mode == "idle");
}

// `--lua-probe [SECONDS [CATEGORY]]` gives each crossing's speed against its plain C counterpart.
if (args.Length >= 1 && args[0] == "--lua-probe") return Vantor.Bench.Scripting.LuaCrossingProbe.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10, args.Length > 2 ? args[2] : null);

// `--bridge-child` is one process of the trace-code window benchmark.
if (args.Length == 1 && args[0] == "--bridge-child") return Vantor.Bench.Scripting.TraceCodeWindowBench.Child();

// `--draw-probe SECONDS [sprites|images|plain] [QUADS]` draws one case of the draw-path benchmark in a plain loop (for a profiler);
// `--draw-rounds SECONDS [sprites|images] [QUADS]` interleaves a case with the plain loop round by round.
if (args.Length >= 2 && args[0] is "--draw-probe" or "--draw-rounds") return Vantor.Bench.Rendering.DrawPathProbe.Run(args);

// `--memory-probe [ROUNDS]` (under xvfb-run) gives the windowed client's memory against an empty Raylib-cs window.
if (args.Length >= 1 && args[0] == "--memory-probe") return Vantor.Bench.Core.WindowMemoryProbe.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3);

// Runs the benchmarks named on the command line (BenchmarkDotNet's own filter flags).
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
