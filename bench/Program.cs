using BenchmarkDotNet.Running;

// `--bsdiff OLD NEW PATCH` runs the differ alone, as the differ benchmark's child process.
if (args.Length == 4 && args[0] == "--bsdiff") return Vantor.Engine.Patch.PatchLibrary.bsdiff2(args[1], args[2], args[3]);

// `--map-probe FRAMES [hand]` times the world-map frame in a plain loop.
if (args.Length >= 2 && args[0] == "--map-probe") return Vantor.Bench.Game.MapFrameProbe.Run(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), args.Length > 2 && args[2] == "hand");

// Runs the benchmarks named on the command line (BenchmarkDotNet's own filter flags).
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
