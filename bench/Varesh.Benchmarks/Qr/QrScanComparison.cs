using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Varesh.App;
using Varesh.App.Qr;
using Varesh.App.Store;
using Varesh.Content.Imaging;
using Varesh.Desktop.Rendering;
using Varesh.Media.Qr;
using Varesh.Runtime.Hosting;
using Varesh.Runtime.Media;
using Varesh.Runtime.UI.Drawing;

namespace Varesh.Benchmarks.Qr;

/// <summary>
/// The QR scanner on a 720 × 1280 feed: decode times; the time from the frame in which a code
/// comes into view to its report, at a real 60 frames a second, with the scanner idle and with a
/// decode of an earlier frame just begun; and, with a display, the frame time of the app's scanner
/// screen in the desktop renderer while it scans, against the same screen paused and the main
/// panel without the scanner.
/// <c>dotnet run -c Release --project bench/Varesh.Benchmarks -- qr</c>
/// </summary>
internal static partial class QrScanComparison
{
    private const int Width = 720;
    private const int Height = 1280;
    private const double FrameSeconds = 1.0 / 60;

    private static readonly Rgba Hall = new(132, 120, 104);

    public static int Run(string[] args)
    {
        var code = QrPictures.Frame(Width, Height, Hall, (QrPictures.Code("Varesh", 7), 360, 560, 8));
        var blank = Clutter();
        Decoding(code, blank);
        Latency(code, blank);
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }) FrameTimes(blank);
        else Console.WriteLine("frame time: needs a display (Xvfb :99 & DISPLAY=:99)");
        return 0;
    }

    /// <summary>A hall-coloured frame with shapes, so the decoder has something to look through.</summary>
    private static Picture Clutter()
    {
        var random = new Random(3);
        var frame = QrPictures.Frame(Width, Height, Hall);
        for (var i = 0; i < 60; i++)
        {
            var (x0, y0) = (random.Next(Width - 80), random.Next(Height - 80));
            var shade = new Rgba((byte)random.Next(40, 220), (byte)random.Next(40, 220), (byte)random.Next(40, 220));
            for (var y = y0; y < y0 + 30 + random.Next(50); y++)
                for (var x = x0; x < x0 + 30 + random.Next(50); x++) frame.SetPixel(x, y, shade);
        }
        return frame;
    }

    private static void Decoding(Picture code, Picture blank)
    {
        foreach (var (name, picture) in new[] { ("code in view", code), ("no code", blank) })
        {
            var times = new List<double>();
            for (var i = 0; i < 40; i++)
            {
                var watch = Stopwatch.StartNew();
                QrDecoder.Decode(picture);
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"decode, {name}: {Summary(times.Skip(5))}");
        }
    }

    private static void Latency(Picture code, Picture blank)
    {
        using var engine = NewEngine(out var root);
        engine.Scenes.Register("scanner", scene => scene.CreateObject("Scanner").AddComponent<QrScanner>());
        engine.Scenes.Load("scanner");
        engine.RunFrame();
        var scanner = engine.ActiveScene!.FindComponent<QrScanner>()!;
        var feed = new PushedFeed();
        scanner.Feed = feed;
        var reported = false;
        scanner.ScanFinished += _ => reported = true;
        scanner.StartWork();
        foreach (var busy in new[] { false, true })
        {
            var times = new List<double>();
            for (var trial = 0; trial < 40; trial++)
            {
                scanner.ClearFound();
                feed.Push(blank);
                engine.RunFrame();
                // Idle: the blank frame's decode is over before the code shows; busy: it has just begun.
                if (!busy) WaitUntil(() => !scanner.IsDecoding, engine);
                reported = false;
                feed.Push(code);
                var watch = Stopwatch.StartNew();
                while (!reported)
                {
                    engine.RunFrame();
                    // A real 60 Hz frame: the rest of the frame's time passes before the next.
                    var next = Math.Ceiling(watch.Elapsed.TotalSeconds / FrameSeconds + 1e-9) * FrameSeconds;
                    while (!reported && watch.Elapsed.TotalSeconds < next) Thread.SpinWait(200);
                }
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"code in view to report, {(busy ? "a decode just begun" : "scanner idle")}: {Summary(times.Skip(3))} (goal: at most 150 ms)");
        }
        Directory.Delete(root, recursive: true);
    }

    private static void WaitUntil(Func<bool> condition, Engine engine)
    {
        while (!condition())
        {
#pragma warning disable RS0030 // the benchmark runs frames as fast as the wall clock lets the work finish
            Thread.Sleep(1);
#pragma warning restore RS0030
            engine.RunFrame();
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    /// <summary>The app's scene in a hidden window; each frame waits for the GPU so drawing counts.</summary>
    private static void FrameTimes(Picture blank)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "Varesh benchmark");
        try
        {
            // A webcam's 30 frames a second, a little different each, none with a code.
            var frames = Enumerable.Range(0, 4).Select(i => Shifted(blank, i * 3)).ToArray();
            var webcam = new PushedFeed();
            webcam.Stream(frames, 30);
            ScreenTimes("webcam", webcam);
            webcam.EndStream();
            ScreenTimes("AR device", null);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The main panel, then the scanner looking through <paramref name="camera"/> (the AR device when null) at the hall, scanning and not decoding.</summary>
    private static void ScreenTimes(string name, ICameraFeed? camera)
    {
        using var engine = NewEngine(out var root);
        MediaServices.Of(engine).Camera = camera;
        AppScenes.RegisterAll(engine);
        engine.Scenes.Load(AppScenes.Main);
        var renderer = new DesktopRenderer(new UiRenderer().Build);
        engine.Renderer = renderer;
        try
        {
            for (var i = 0; i < 30; i++) engine.RunFrame();
            var qr = engine.ActiveScene!.FindComponent<QRManager>()!;
            var screen = engine.ActiveScene.FindComponent<ScannerScreen>()!;
            qr.uiManager.ActivePanel(2);
            var menu = Measure(engine);
            screen.Open();
            // Into the hall, away from the plaque: nothing to find, so it scans all along. Scanning and
            // not decoding (the same screen, its camera running and shown, the decoder given no frames)
            // take turns in short blocks, so a machine whose load changes weighs on both alike.
            var feed = qr.e_qrController.Feed;
            var scanning = new List<double>();
            var resting = new List<double>();
            for (var block = 0; block < 8; block++)
            {
                qr.e_qrController.Feed = feed;
                scanning.AddRange(Measure(engine, 60));
                qr.e_qrController.Feed = null;
                resting.AddRange(Measure(engine, 60));
            }
            Console.WriteLine($"{name}: frame time, main panel: {Summary(menu)}");
            Console.WriteLine($"{name}: frame time, scanner scanning: {Summary(scanning)}");
            Console.WriteLine($"{name}: frame time, scanner screen not decoding: {Summary(resting)}");
            Console.WriteLine($"{name}: scanning / not decoding: {Median(scanning) / Median(resting):F2}× median, {scanning.Average() / resting.Average():F2}× mean (goal: at most 1.1×)");
        }
        finally
        {
            engine.Renderer = null;
            renderer.Dispose();
            Directory.Delete(root, recursive: true);
        }
    }

    private static List<double> Measure(Engine engine, int count = 300)
    {
        for (var i = 0; i < 10; i++) { engine.RunFrame(); GlFinish(); }
        var times = new List<double>();
        for (var i = 0; i < count; i++)
        {
            var watch = Stopwatch.StartNew();
            engine.RunFrame();
            GlFinish();
            times.Add(watch.Elapsed.TotalMilliseconds);
            // Frames come at 60 a second, as on screen, so the decoder's pace against them is real.
            var rest = FrameSeconds * 1000 - watch.Elapsed.TotalMilliseconds;
#pragma warning disable RS0030 // frames are paced at 60 a second on the wall clock, as on screen
            if (rest > 1) Thread.Sleep((int)rest);
#pragma warning restore RS0030
        }
        return times;
    }

    private static Picture Shifted(Picture source, int by)
    {
        var result = new Picture(source.Width, source.Height);
        source.Pixels.AsSpan(by * 4).CopyTo(result.Pixels);
        return result;
    }

    private static Engine NewEngine(out string root)
    {
        root = Directory.CreateTempSubdirectory("varesh-bench-qr-").FullName;
        var engine = new Engine(new EngineOptions
        {
            DataDirectory = Path.Combine(root, "data"),
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
            FixedStep = FrameSeconds,
            LogToStandardOutput = false,
        });
        Constraints.Configure(engine, "http://127.0.0.1:9");
        return engine;
    }

    private static double Median(List<double> times) => times.Order().ElementAt(times.Count / 2);

    private static string Summary(IEnumerable<double> times)
    {
        var sorted = times.Order().ToArray();
        return $"median {sorted[sorted.Length / 2]:F1} ms, p95 {sorted[(int)(sorted.Length * 0.95)]:F1} ms, max {sorted[^1]:F1} ms";
    }
}
