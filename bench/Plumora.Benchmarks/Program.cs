using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Plumora.Benchmarks.FrameBenchmark).Assembly).Run(args);
