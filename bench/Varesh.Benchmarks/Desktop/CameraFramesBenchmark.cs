using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Varesh.Content.Imaging;
using Varesh.Desktop.Rendering;
using Varesh.Runtime.Hosting;
using Varesh.Runtime.Media;
using Varesh.Runtime.Rendering;
using Varesh.Runtime.Scenes;
using Varesh.Runtime.UI.Drawing;
using Varesh.Runtime.UI.Elements;
using Varesh.Runtime.UI.Layout;

namespace Varesh.Benchmarks.Desktop;

/// <summary>
/// One frame of the AR view at 720 × 1280 (a full-screen camera picture drawn into the view's
/// target, the watermark and a capture bar over it) in a window: without a recorder, and with
/// one that copies every camera frame into a buffer of its own on its own thread, as the
/// recorders do. Each frame waits for the GPU, so the read-back's cost counts. Allocation per
/// frame should be the same in both.
/// Needs a display (Xvfb will do).
/// </summary>
[MemoryDiagnoser]
public partial class CameraFramesBenchmark
{
    private readonly byte[] _recorded = new byte[720 * 1280 * 4];
    private readonly CameraFrame?[] _queue = new CameraFrame?[CameraFrames.PoolLimit];
    private readonly SemaphoreSlim _queued = new(0);
    private int _head;
    private int _count;
    private Thread? _reader;
    private volatile bool _closing;
    private string _root = "";
    private Engine _engine = null!;
    private DesktopRenderer _renderer = null!;
    private CameraFrameSubscription? _recorder;

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    public long FramesRecorded { get; private set; }

    [GlobalSetup(Target = nameof(FrameWithoutRecorder))]
    public void SetupWithout() => Open(record: false);

    [GlobalSetup(Target = nameof(FrameWithRecorder))]
    public void SetupWith() => Open(record: true);

    private void Open(bool record)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(720, 1280, "Varesh benchmark");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run under a display (Xvfb :99 & DISPLAY=:99).");
        _root = Directory.CreateTempSubdirectory("varesh-bench-").FullName;
        _engine = new Engine(new EngineOptions
        {
            DataDirectory = Path.Combine(_root, "data"),
            ContentDirectory = _root,
            FixedStep = 1.0 / 60,
            LogToStandardOutput = false,
        });
        _engine.Scenes.Register("ar", BuildView);
        _engine.Scenes.Load("ar");
        _renderer = new DesktopRenderer(new UiRenderer().Build);
        _engine.Renderer = _renderer;
        if (record)
        {
            _reader = new Thread(ReadFrames) { IsBackground = true, Name = "recorder" };
            _reader.Start();
            _recorder = MediaServices.Of(_engine).CameraFrames.Subscribe(Enqueue);
        }
        // Past the first uploads, with the read-back buffers all in use.
        for (var i = 0; i < 30; i++) FrameWithRecorder();
    }

    /// <summary><c>camera-frames [--blocks N] [--frames N]</c>: frames without and with a reader in alternating blocks in this process.</summary>
    public static int Run(string[] args)
    {
        var (blocks, frames) = Interleaved.Options(args, blocks: 20, frames: 60);
        var bench = new CameraFramesBenchmark();
        bench.Open(record: true);
        try
        {
            var a = new Interleaved.Side("without a recorder", bench.FrameWithoutRecorder, () => bench.Record(false));
            var b = new Interleaved.Side("with a recorder", bench.FrameWithRecorder, () => bench.Record(true));
            Interleaved.Settle(a, b);
            Interleaved.Print($"AR view frame, camera frames read back, {blocks} blocks of {frames} frames each way", a, b, Interleaved.Compare(a, b, blocks, frames));
            Console.WriteLine($"  frames the recorder read: {bench.FramesRecorded}");
        }
        finally
        {
            bench.Cleanup();
        }
        return 0;
    }

    /// <summary>Starts or stops the recorder's subscription; its reading thread stays.</summary>
    private void Record(bool on)
    {
        if (on) _recorder ??= MediaServices.Of(_engine).CameraFrames.Subscribe(Enqueue);
        else
        {
            _recorder?.Dispose();
            _recorder = null;
        }
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutRecorder()
    {
        _engine.RunFrame();
        GlFinish();
    }

    [Benchmark]
    public void FrameWithRecorder()
    {
        _engine.RunFrame();
        GlFinish();
    }

    /// <summary>Main thread: hands the frame to the recorder's thread (the pool never holds more than the queue).</summary>
    private void Enqueue(CameraFrame frame)
    {
        lock (_queue)
        {
            _queue[(_head + _count) % _queue.Length] = frame;
            _count++;
        }
        _queued.Release();
    }

    private void ReadFrames()
    {
        while (true)
        {
            _queued.Wait();
            if (_closing) return;
            CameraFrame frame;
            lock (_queue)
            {
                frame = _queue[_head]!;
                _queue[_head] = null;
                _head = (_head + 1) % _queue.Length;
                _count--;
            }
            frame.Pixels.CopyTo(_recorded, 0);
            FramesRecorded++;
            frame.Release();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _recorder?.Dispose();
        _closing = true;
        _queued.Release();
#pragma warning disable RS0030 // the reader sees the stop at its next frame
        _reader?.Join();
#pragma warning restore RS0030
        _renderer.Dispose();
        Raylib.CloseWindow();
        _engine.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private static void BuildView(Scene scene)
    {
        var view = scene.CreateObject("arRendererRawImage").AddComponent<TargetView>();
        view.Target = new RenderTarget(720, 1280) { Scene = new CameraPicture() };
        var watermark = scene.CreateObject("watermark").AddComponent<Label>();
        watermark.Layout = UiLayout.Anchored(Anchor.TopRight, -40, 56, 260, 50);
        watermark.Text = "Varesh";
        watermark.FontSize = 32;
        watermark.Color = Rgba.White;
        var bar = scene.CreateObject("bar").AddComponent<Panel>();
        bar.Layout = UiLayout.BottomBand(0, 220);
        bar.Color = new Rgba(0, 0, 0, 90);
        var shutter = scene.CreateObject("shutter", bar.SceneObject).AddComponent<Button>();
        shutter.Layout = UiLayout.Centered(150, 150);
        shutter.CornerRadius = 75;
        shutter.Color = Rgba.White;
        MediaServices.Of(scene.Engine).CameraFrames.Attach(view, watermark.SceneObject);
    }

    /// <summary>A full-frame picture behind the 3D, as the AR camera's site view fills its target.</summary>
    private sealed class CameraPicture : I3DScene
    {
        private readonly Picture _picture = Make();

        private static Picture Make()
        {
            var p = new Picture(720, 1280);
            for (var y = 0; y < 1280; y++)
                for (var x = 0; x < 720; x++) p.SetPixel(x, y, new Rgba((byte)(x / 3), (byte)(y / 5), (byte)((x + y) / 8)));
            return p;
        }

        public void Draw(I3DPainter painter) => painter.DrawBackdrop(_picture);
    }
}
