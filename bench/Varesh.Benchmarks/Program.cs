using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "studio-model") return Varesh.Benchmarks.Studio.StudioBenchModel.Run(args[1..]);
if (args.Length > 0 && args[0] == "publish") return await Varesh.Benchmarks.Models.PublishBenchmark.RunAsync(args[1..]);
if (args.Length > 0 && args[0] == "model-load") return Varesh.Benchmarks.Models.ModelLoadComparison.Run(args[1..]);
if (args.Length > 0 && args[0] == "video") return Varesh.Benchmarks.Video.VideoRecordingBenchmark.Run(args[1..]);
if (args.Length > 0 && args[0] == "qr") return Varesh.Benchmarks.Qr.QrScanComparison.Run(args[1..]);
if (args.Length > 0 && args[0] == "environment-capture") return Varesh.Benchmarks.Ar.EnvironmentCaptureBenchmark.Run(args[1..]);
if (args.Length > 0 && args[0] == "ar-animated") return Varesh.Benchmarks.Ar.ArAnimationComparison.Run(args[1..]);
if (args.Length > 0 && args[0] == "ar") return Varesh.Benchmarks.Ar.ArFrameComparison.Run(args[1..]);
if (args.Length > 0 && args[0] == "ui-frame") return Varesh.Benchmarks.Desktop.UiDrawBenchmark.Run(args[1..]);
if (args.Length > 0 && args[0] == "camera-frames") return Varesh.Benchmarks.Desktop.CameraFramesBenchmark.Run(args[1..]);
if (args.Length > 0 && args[0] == "budgets") return Varesh.Benchmarks.Budgets.MemoryBudgets.Run(args[1..]);
if (args.Length > 0 && args[0] == "gif") return Varesh.Benchmarks.Gif.GifComparison.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Varesh.Benchmarks.FrameBenchmark).Assembly).Run(args);
return 0;
