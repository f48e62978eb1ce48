using BenchmarkDotNet.Running;

// Runs the benchmarks named on the command line (BenchmarkDotNet's own filter flags).
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
