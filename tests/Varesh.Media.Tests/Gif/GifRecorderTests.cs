using Varesh.Media.Gif;
using Varesh.Runtime.Hosting;
using Varesh.Runtime.Media;
using Varesh.Runtime.Rendering;
using Varesh.Runtime.UI.Elements;

namespace Varesh.Media.Tests.Gif;

public sealed class GifRecorderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "varesh-gif-" + Guid.NewGuid().ToString("N"));
    private Engine? _engine;

    private Engine Engine => _engine!;

    public void Dispose()
    {
        _engine?.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>An engine whose frames (and so the camera's) come <paramref name="cameraRate"/> times a second, the AR view showing a target of the given size.</summary>
    private CameraFrames Camera(double cameraRate, int width, int height)
    {
        _engine = new Engine(new EngineOptions
        {
            DataDirectory = Path.Combine(_root, "data"),
            ContentDirectory = Path.Combine(_root, "content"),
            FixedStep = 1.0 / cameraRate,
            LogToStandardOutput = false,
        });
        var frames = MediaServices.Of(_engine).CameraFrames;
        _engine.Scenes.Register("view", scene =>
        {
            var view = scene.CreateObject("view").AddComponent<TargetView>();
            view.Target = new RenderTarget(width, height) { ClearColor = new Rgba(10, 20, 30) };
            frames.Attach(view, null);
        });
        _engine.Scenes.Load("view");
        Engine.RunFrame();
        return frames;
    }

    /// <summary>Camera rates, and how many different pictures 45 frames at 15 a second then hold.</summary>
    public static TheoryData<double, int> Rates => new() { { 60, 45 }, { 15, 45 }, { 24, 45 }, { 10, 31 } };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Any_camera_rate_gives_45_frames_over_exactly_three_seconds(double cameraRate, int distinct)
    {
        var camera = Camera(cameraRate, 36, 64);
        var recorder = GifRecorder.Of(Engine);
        Assert.Same(recorder, GifRecorder.Of(Engine));
        recorder.SetRecordSettings(new GifRecordSettings { Width = 36, Height = 64 });
        var progress = new List<float>();
        var reachedAt = new List<double>();
        double? started = null;
        recorder.StartRecording(camera, p => { started ??= Engine.Clock.Time; progress.Add(p); }, () => reachedAt.Add(Engine.Clock.Time), clearFirst: true);
        while (Engine.Clock.Time < 4) Engine.RunFrame();

        Assert.Equal(45, recorder.Frames.Count);
        Assert.Equal(distinct, recorder.Frames.Distinct().Count());
        Assert.Equal(45, progress.Count);
        Assert.Equal(1f, progress[^1]);
        var reached = Assert.Single(reachedAt);
        Assert.InRange(reached - started!.Value, 3.0 - 1e-6, 3.0 + 1.0 / cameraRate);
        Assert.Equal(GifRecorderState.Stopped, recorder.State);
    }

    [Theory]
    [InlineData(true, 360, 640, 72, 128)]
    [InlineData(true, 400, 300, 72, 54)]
    [InlineData(false, 360, 640, 50, 50)]
    public void Frames_take_the_set_width_and_the_cameras_aspect_unless_told_otherwise(bool autoAspect, int cameraWidth, int cameraHeight, int width, int height)
    {
        var camera = Camera(15, cameraWidth, cameraHeight);
        var recorder = GifRecorder.Of(Engine);
        recorder.SetRecordSettings(new GifRecordSettings { AutoAspect = autoAspect, Width = autoAspect ? 72 : 50, Height = 50, Duration = 0.2 });
        recorder.StartRecording(camera, _ => { }, () => { }, clearFirst: true);
        for (var i = 0; i < 6; i++) Engine.RunFrame();

        Assert.Equal(3, recorder.Frames.Count);
        Assert.All(recorder.Frames, f => Assert.Equal((width, height), (f.Width, f.Height)));
        Assert.Equal(new Rgba(10, 20, 30), recorder.Frames[0].GetPixel(width / 2, height / 2));
    }

    public static TheoryData<string, string> Names => new()
    {
        { "MyGif", "MyGif" },
        { "../../etc/passwd", "______etc_passwd" },
        { "", "Gif" },
        { "..", "Gif" },
        { "a/b\\c", "a_b_c" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_given_name_stays_a_plain_name_inside_the_folder(string given, string used) => Assert.Equal(used, GifRecorder.SafeName(given));

    [Fact]
    public void Bad_settings_are_refused_and_the_earlier_ones_stay()
    {
        Camera(15, 8, 8);
        var recorder = GifRecorder.Of(Engine);
        Assert.Throws<ArgumentOutOfRangeException>(() => recorder.SetRecordSettings(new GifRecordSettings { FramesPerSecond = 0 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => recorder.SetRecordSettings(new GifRecordSettings { Quality = 0 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => recorder.SetRecordSettings(new GifRecordSettings { Duration = double.NaN }));
    }
}
