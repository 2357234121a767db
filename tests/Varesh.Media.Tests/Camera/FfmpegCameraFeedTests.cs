using Varesh.Media.Camera;
using Varesh.Media.Qr;

namespace Varesh.Media.Tests.Camera;

/// <summary>The webcam's pipe from ffmpeg, fed by ffmpeg's own test sources and pictures instead of a device.</summary>
public sealed class FfmpegCameraFeedTests : IDisposable
{
    private readonly Headless _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("varesh-webcam-").FullName;
    private FfmpegCameraFeed? _feed;

    public void Dispose()
    {
        _feed?.Stop();
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private FfmpegCameraFeed Feed(params string[] input) => _feed = new FfmpegCameraFeed("the test camera", input);

    [Fact]
    public void Frames_arrive_at_the_source_size_and_stop_with_the_feed()
    {
        var feed = Feed("-f", "lavfi", "-i", "testsrc=size=320x240:rate=25");
        feed.Start();
        _host.RunUntil(() => feed.Latest is { Sequence: >= 3 });
        var frame = feed.Latest!;
        Assert.Equal((320, 240), (frame.Picture.Width, frame.Picture.Height));
        Assert.Equal(255, frame.Picture.GetPixel(10, 10).A);
        Assert.Null(feed.Problem);

        feed.Stop();
        Assert.False(feed.IsRunning);
        Assert.Null(feed.Latest);
    }

    [Fact]
    public void A_code_in_front_of_the_camera_is_read_through_the_pipe()
    {
        var code = Path.Combine(_dir, "code.png");
        File.WriteAllBytes(code, PictureCodec.EncodePng(QrPictures.Frame(640, 480, new Rgba(100, 90, 80), (QrPictures.Code("Varesh", 6), 320, 240, 10))));
        var feed = Feed("-re", "-loop", "1", "-framerate", "15", "-i", code);
        var scanner = _host.Object.AddComponent<QrScanner>();
        scanner.Feed = feed;
        var found = new List<string>();
        scanner.ScanFinished += found.Add;
        scanner.StartWork();
        _host.RunUntil(() => found.Count > 0);
        Assert.Equal(["Varesh"], found);
    }

    public static TheoryData<string[], string> Failing => new()
    {
        // A camera that goes away halfway, one that is not there.
        { ["-f", "lavfi", "-i", "testsrc=size=160x120:rate=25:duration=0.4"], "The test camera stopped" },
        { ["-f", "v4l2", "-i", "/dev/video97"], "The test camera stopped: /dev/video97: No such file or directory" },
    };

    [Theory]
    [MemberData(nameof(Failing))]
    public void A_camera_that_ends_goes_dark_and_says_why(string[] input, string problem)
    {
        var feed = Feed(input);
        feed.Start();
        _host.RunUntil(() => feed.Problem is not null);
        Assert.StartsWith(problem, feed.Problem);
        Assert.Null(feed.Latest);
        Assert.False(feed.IsRunning);
    }

    [Fact]
    public void Without_ffmpeg_it_says_so()
    {
        var feed = _feed = new FfmpegCameraFeed("the test camera", ["-f", "v4l2", "-i", "/dev/video0"], Path.Combine(_dir, "no-ffmpeg"));
        feed.Start();
        _host.RunUntil(() => feed.Problem is not null);
        Assert.Equal("The test camera cannot be read: ffmpeg is not installed", feed.Problem);
    }
}
