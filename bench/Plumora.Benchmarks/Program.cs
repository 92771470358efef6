using BenchmarkDotNet.Running;
using Plumora.Benchmarks;

// "events-upload" times 10,000 events sent twice to a loopback live server.
// "board-stats" prints frames per move and the cost per frame without the BenchmarkDotNet harness.
if (args.Length > 0 && args[0] == "board-idle") return BoardStats.Idle(int.Parse(args[1]));
if (args.Length > 0 && args[0] == "board-stats") return BoardStats.Run(args.Length > 1 ? int.Parse(args[1]) : 200);
if (args.Length > 0 && args[0] == "events-upload")
    return await EventUploadBench.Run(args.Length > 1 ? int.Parse(args[1]) : 10_000, args.Length > 2 ? int.Parse(args[2]) : 500);
BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmark).Assembly).Run(args);
return 0;
