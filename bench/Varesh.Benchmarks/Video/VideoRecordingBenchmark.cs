using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Varesh.App.Ar;
using Varesh.App.Capture;
using Varesh.App.Shell;
using Varesh.App.Store;
using Varesh.Ar;
using Varesh.Desktop.Hosting;
using Varesh.Media.Video;
using Varesh.Runtime;
using Varesh.Runtime.Hosting;
using Varesh.Runtime.Media;
using Varesh.Runtime.UI.Elements;

namespace Varesh.Benchmarks.Video;

/// <summary>
/// A recording of the AR view in the app's window, as a visitor makes it: frame time before
/// and while recording, frames in the file against 30 × its length, repeats of late frames,
/// how far the sound is from the picture (the watermark flashes white while the microphone of a
/// sound server of the benchmark's own hears a beep, both moments known on one clock), with a
/// model placed in the AR view, and the encoder's speed against real time.
/// Needs a display (Xvfb will do) and pulseaudio for the sound part.
/// <c>dotnet run -c Release --project bench/Varesh.Benchmarks -- video [--seconds 60] [--keep]</c> (--keep leaves the file)
/// </summary>
internal static class VideoRecordingBenchmark
{
    private const double Warmup = 2;
    private const double Baseline = 5;
    private const double FlashEvery = 2;
    private const double FlashLength = 0.3;
    private const string FlashText = "\u2588\u2588\u2588\u2588\u2588\u2588\u2588\u2588";

    public static int Run(string[] args)
    {
        var seconds = double.Parse(Option(args, "--seconds") ?? "60", CultureInfo.InvariantCulture);
        using var sound = args.Contains("--no-sound") ? null : SoundServer.TryStart(MonotonicSeconds);
        Console.WriteLine(sound is null ? "No sound server: picture only" : "Sound: the default microphone is a pipe the benchmark writes in real time");
        var root = Directory.CreateTempSubdirectory("varesh-video-bench-").FullName;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        using var engine = new Engine(new EngineOptions { DataDirectory = Path.Combine(root, "data"), ContentDirectory = content, LogToStandardOutput = false });
        Constraints.Configure(engine, "http://127.0.0.1:9");
        Varesh.Media.MediaSetup.Install(engine);
        Varesh.App.AppScenes.RegisterAll(engine);
        engine.Scenes.Load(Varesh.App.AppScenes.Main);
        var driver = new Driver(engine, seconds, sound);
        engine.AfterInput += driver.Step;
        DesktopHost.Run(engine, null);
        try { return driver.Report(); }
        finally
        {
            if (!args.Contains("--keep")) Directory.Delete(root, recursive: true);
        }
    }

    private sealed class Driver(Engine engine, double seconds, SoundServer? sound)
    {
        private readonly Stopwatch _wall = Stopwatch.StartNew();
        private readonly List<double> _baseline = [];
        private readonly List<double> _recording = [];
        private readonly List<double> _flashes = [];
        private readonly List<float> _drawScales = [];
        private double _last;
        private double _phaseStart;
        private int _phase;
        private double _nextFlash;
        private double _flashEnd = -1;
        private Label? _watermark;
        private string _mark = "";
        private Mp4Recorder? _recorder;
        private long _cameraDropsBefore;
        private double _soundClockAhead;

        private VideoShareManager Video => (VideoShareManager)UIManager.instance.videoShareManager!;

        private ArDevice Device => ARManager.instance.arSessionOrigin.camera.device;

        public void Step()
        {
            var now = _wall.Elapsed.TotalSeconds;
            var delta = now - _last;
            _last = now;
            switch (_phase)
            {
                // The first run installs the shipped packages; then the AR view opens on the first product.
                case 0 when now > Warmup && File.Exists(Path.Combine(Constraints.bundleLocalPath, "bundle0.mdlpak")):
                    ProductDetails.productFileName = "bundle0";
                    UIManager.instance.ActivePanel(4);
                    UIManager.instance.arViewButton.Press();
                    Next(now);
                    break;
                // The model is ready: look down at the floor by the entrance until it is a plane.
                case 1 when UIManager.instance.cameraActivityPanel.ActiveInHierarchy:
                    Device.SetPose(new Vector3(0, 1.5f, 0.5f), 0, -60);
                    Next(now);
                    break;
                case 2 when now - _phaseStart > 2:
                    engine.Input.SetContact(0, new Vector2(CanvasSize.Width / 2f, 900));
                    Next(now);
                    break;
                case 3:
                    engine.Input.ReleaseContact(0);
                    Next(now);
                    break;
                // Placed: step back for a view of the model in the hall, and choose video.
                case 4 when now - _phaseStart > 0.5:
                    Console.WriteLine(ARManager.instance.placeOnPlane.isObjectPlaced ? "Model placed" : "No model placed: recording the hall");
                    Device.SetPose(new Vector3(0, 1.6f, 1.6f), 0, -35);
                    UIManager.instance.OnCaptureVideo();
                    Next(now);
                    break;
                case 5:
                    _baseline.Add(delta);
                    if (now - _phaseStart < Baseline) break;
                    UIManager.instance.captureVideoPanel.Find("recordMicrophoneToggle")!.GetComponent<Toggle>()!.IsOn = sound is not null;
                    _cameraDropsBefore = MediaServices.Of(engine).CameraFrames.Dropped;
                    _watermark = UIManager.instance.watermark.GetComponent<Label>()!;
                    _mark = _watermark.Text;
                    Video.StartRecording();
                    _recorder = Video.videoRecorder;
                    // Both clocks count the same ticks from different origins.
                    _soundClockAhead = MonotonicSeconds() - engine.Clock.WallTime;
                    _nextFlash = now + 1;
                    Next(now);
                    break;
                case 6:
                    _recording.Add(delta);
                    if (Video.cameraInput is { } input) _drawScales.Add(input.DrawScale);
                    Flash(now);
                    if (now - _phaseStart < seconds) break;
                    _watermark!.Text = _mark;
                    Video.StopRecording();
                    Next(now);
                    break;
                case 7 when !Video.IsFinishing:
                    Next(now);
                    break;
                case 8 when now - _phaseStart > 3:
                    engine.Quit();
                    Next(now);
                    break;
            }
        }

        private void Next(double now)
        {
            _phase++;
            _phaseStart = now;
        }

        /// <summary>The watermark, drawn onto every recorded frame, turns into a white block for a moment while a beep plays.</summary>
        private void Flash(double now)
        {
            if (_flashEnd > 0 && now >= _flashEnd)
            {
                _watermark!.Text = _mark;
                _flashEnd = -1;
            }
            if (now < _nextFlash || now - _phaseStart > seconds - 1) return;
            _watermark!.Text = FlashText;
            sound?.Beep();
            // The watermark shows from this frame on, and the frame is stamped with its start.
            _flashes.Add(engine.Clock.FrameWallTime - _recorder!.StartTime);
            _flashEnd = now + FlashLength;
            _nextFlash += FlashEvery;
        }

        public int Report()
        {
            if (_recorder?.Stats is not { } stats || string.IsNullOrEmpty(Video.VideoPath))
            {
                Console.Error.WriteLine("The recording did not finish: " + string.Join(" | ", engine.Log.Entries.TakeLast(5).Select(e => e.Text)));
                return 1;
            }
            var path = Video.VideoPath;
            var (frames, duration) = ProbeVideo(path);
            Console.WriteLine($"File: {path}");
            Console.WriteLine($"Recorded {stats.RecordedSeconds:0.000} s; file {duration:0.000} s, {frames} frames (30 × length = {30 * duration:0})");
            Console.WriteLine($"Frames lost: {Math.Max(0, Math.Round(30 * stats.RecordedSeconds) - frames):0}");
            Console.WriteLine($"Repeats: {stats.Repeats} ({100.0 * stats.Repeats / Math.Max(1, stats.FramesWritten):0.00} %), of which queue-full drops {stats.FramesDropped}, camera pool drops {MediaServices.Of(engine).CameraFrames.Dropped - _cameraDropsBefore}; skipped (drawn faster than 30/s) {stats.FramesSkipped}");
            Console.WriteLine($"Frame time: {Stats(_baseline)} without, {Stats(_recording)} while recording; mean ratio {Mean(_recording) / Mean(_baseline):0.00}, p95 ratio {P95(_recording) / P95(_baseline):0.00}");
            if (_drawScales.Count > 0)
                Console.WriteLine($"AR view's draw scale while recording: lowest {_drawScales.Min():0.00}, mean {_drawScales.Average():0.00}, at the end {_drawScales[^1]:0.00}");
            Console.WriteLine($"Encoder: finished the file {stats.EncodeTailSeconds:0.000} s after the stop");
            if (sound is not null)
            {
                Console.WriteLine($"Sound: {stats.AudioFramesWritten} frames, {stats.AudioSilenceAdded} of silence added, {stats.AudioFramesDropped} dropped");
                var beeps = sound.BeepTimes.Select(b => b - _soundClockAhead - _recorder.StartTime).ToList();
                AvOffsets(path, _flashes, beeps);
                Console.WriteLine($"The benchmark's microphone handed its blocks over at worst {sound.WorstLateness * 1000:0} ms late");
            }
            Console.WriteLine($"Encoder speed, frames fed as fast as ffmpeg takes them: {EncoderSpeed():0.00} × real time");
            return 0;
        }
    }

    /// <summary>
    /// Where the flashes and beeps are in the file against when they were made (seconds from
    /// the recording's start): the picture's error, the sound's, and the one between them, which
    /// is what a viewer sees. Flash i and beep i were made together, a few milliseconds apart.
    /// </summary>
    private static void AvOffsets(string path, List<double> flashes, List<double> beeps)
    {
        // The watermark's corner (top right), as 16 × 4 grey pixels a frame.
        var luma = Decode(path, ["-map", "0:v", "-vf", "crop=300:80:iw-320:40,scale=16:4", "-pix_fmt", "gray", "-f", "rawvideo"]);
        var frameMeans = new List<double>();
        for (var i = 0; i + 64 <= luma.Length; i += 64) frameMeans.Add(luma.AsSpan(i, 64).ToArray().Average(b => (double)b));
        var quiet = frameMeans.Order().ElementAt(frameMeans.Count / 2);
        var threshold = quiet + (frameMeans.Max() - quiet) / 2;
        var pictureOnsets = new List<double>();
        for (var i = 1; i < frameMeans.Count; i++)
            if (frameMeans[i] > threshold && frameMeans[i - 1] <= threshold) pictureOnsets.Add(i / 30.0);
        var pcm = Decode(path, ["-map", "0:a", "-ac", "1", "-ar", SoundServer.Rate.ToString(CultureInfo.InvariantCulture), "-f", "s16le"]);
        var soundOnsets = new List<double>();
        var quietUntil = 0;
        for (var i = 0; i + 1 < pcm.Length; i += 2)
        {
            var v = Math.Abs((short)(pcm[i] | pcm[i + 1] << 8));
            var n = i / 2;
            if (v > 4000 && n >= quietUntil)
            {
                soundOnsets.Add((double)n / SoundServer.Rate);
                quietUntil = n + SoundServer.Rate / 2;
            }
        }
        Console.WriteLine($"Flashes made at {List(flashes)}; seen in the picture at {List(pictureOnsets)}");
        Console.WriteLine($"Beeps made at {List(beeps)}; heard in the sound at {List(soundOnsets)}");
        var picture = new List<double>();
        var sound = new List<double>();
        var between = new List<double>();
        for (var i = 0; i < Math.Min(flashes.Count, beeps.Count); i++)
        {
            var seen = Nearest(pictureOnsets, flashes[i]);
            var heard = Nearest(soundOnsets, beeps[i]);
            if (!double.IsNaN(seen)) picture.Add(seen - flashes[i]);
            if (!double.IsNaN(heard)) sound.Add(heard - beeps[i]);
            if (!double.IsNaN(seen) && !double.IsNaN(heard)) between.Add(heard - seen - (beeps[i] - flashes[i]));
        }
        Console.WriteLine($"Picture in the file against the flash: {Offsets(picture)}");
        Console.WriteLine($"Sound in the file against the beep: {Offsets(sound)}");
        Console.WriteLine($"Sound vs picture ({between.Count} of {flashes.Count} flashes): {Offsets(between)}");
    }

    /// <summary>The onset nearest <paramref name="made"/>, within half a second; NaN when there is none.</summary>
    private static double Nearest(List<double> onsets, double made) =>
        onsets.Where(o => Math.Abs(o - made) < 0.5).OrderBy(o => Math.Abs(o - made)).DefaultIfEmpty(double.NaN).First();

    private static string Offsets(List<double> xs)
    {
        if (xs.Count == 0) return "none found";
        var ends = xs.Count >= 10 ? $", first five {xs.Take(5).Average() * 1000:0} ms, last five {xs.TakeLast(5).Average() * 1000:0} ms" : "";
        return $"mean {xs.Average() * 1000:0} ms, worst {xs.Max(Math.Abs) * 1000:0} ms{ends}";
    }

    /// <summary>300 frames fed to a recorder as fast as it takes them, on a clock that steps 1/30 s a frame.</summary>
    private static double EncoderSpeed()
    {
        var engine = new Engine(new EngineOptions { DataDirectory = Directory.CreateTempSubdirectory("varesh-enc-").FullName, ContentDirectory = ".", LogToStandardOutput = false });
        var t = 0.0;
        var done = false;
        var recorder = Mp4Recorder.Start(new Mp4Settings(720, 1280, 30, 0, 0, 5_909_760, 3), FfmpegTool.Find(), engine.Paths.InData("v"),
            new RealtimeClock(() => t), engine.MainThread, engine.Work, _ => done = true, _ => done = true);
        var frames = new byte[4][];
        for (var i = 0; i < frames.Length; i++)
        {
            frames[i] = new byte[720 * 1280 * 4];
            new Random(i).NextBytes(frames[i].AsSpan(0, frames[i].Length / 8));
        }
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 300; i++)
        {
            t = i / 30.0;
            while (!recorder.AddFrame(frames[i % 4], t)) { t = i / 30.0; SpinWait.SpinUntil(() => false, 2); }
        }
        recorder.Finish(10);
        while (!done)
        {
            engine.MainThread.WaitForPost(TimeSpan.FromMilliseconds(50));
            engine.RunFrame();
        }
        var speed = 10 / watch.Elapsed.TotalSeconds;
        engine.Dispose();
        Directory.Delete(engine.Paths.DataDirectory, recursive: true);
        return speed;
    }

    private static (long Frames, double Duration) ProbeVideo(string path)
    {
        var output = Tool("ffprobe", "-v", "error", "-count_frames", "-select_streams", "v:0", "-show_entries", "stream=nb_read_frames:format=duration", "-of", "default=nw=1:nk=1", path);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return (long.Parse(lines[0], CultureInfo.InvariantCulture), double.Parse(lines[1], CultureInfo.InvariantCulture));
    }

    private static byte[] Decode(string path, string[] output)
        => Programs.Run("ffmpeg", ["-v", "error", "-nostdin", "-i", path, .. output, "-"]).Output;

    private static string Tool(string exe, params string[] args)
        => Programs.Run(exe, args).Text;

    private static string List(IEnumerable<double> xs) => string.Join(" ", xs.Select(x => x.ToString("0.000", CultureInfo.InvariantCulture)));

    private static double Mean(List<double> xs) => xs.Count == 0 ? double.NaN : xs.Average();

    private static double P95(List<double> xs) => xs.Count == 0 ? double.NaN : xs.Order().ElementAt((int)(xs.Count * 0.95));

    private static string Stats(List<double> xs) => $"mean {Mean(xs) * 1000:0.00} ms / p95 {P95(xs) * 1000:0.00} ms ({xs.Count} frames)";

    private static double MonotonicSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
