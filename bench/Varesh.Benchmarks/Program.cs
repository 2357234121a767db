using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "gif") return Varesh.Benchmarks.Gif.GifComparison.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Varesh.Benchmarks.FrameBenchmark).Assembly).Run(args);
return 0;
