using BenchmarkDotNet.Running;
using Plumora.Benchmarks;

// "board-stats" prints frames per move and the cost per frame without the BenchmarkDotNet harness.
if (args.Length > 0 && args[0] == "board-idle") return BoardStats.Idle(int.Parse(args[1]));
if (args.Length > 0 && args[0] == "board-stats") return BoardStats.Run(args.Length > 1 ? int.Parse(args[1]) : 200);
BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmark).Assembly).Run(args);
return 0;
