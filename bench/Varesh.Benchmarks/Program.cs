using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Varesh.Benchmarks.FrameBenchmark).Assembly).Run(args);
