using System.ComponentModel;
using System.Diagnostics;

namespace Varesh.Media.Camera;

/// <summary>
/// A camera read through ffmpeg (a webcam through its v4l2 input): ffmpeg writes each frame
/// to a pipe as a PPM picture, which carries its own size, and a thread of the feed's own
/// turns them into frames. Only the newest frame is kept. When ffmpeg ends on its own (the
/// device was unplugged, it never opened) <see cref="Problem"/> says so and the feed goes
/// dark; starting it again tries again.
/// </summary>
public sealed class FfmpegCameraFeed : ICameraFeed
{
    private readonly IReadOnlyList<string> _input;
    private readonly string _program;
    private Session? _session;
    private FeedFrame? _latest;
    private string? _problem;

    /// <param name="input">ffmpeg's input arguments, such as <c>-f v4l2 -i /dev/video0</c>.</param>
    public FfmpegCameraFeed(string name, IReadOnlyList<string> input, string program = "ffmpeg")
    {
        Name = name;
        _input = input;
        _program = program;
    }

    /// <summary>The webcam at <paramref name="device"/> (a /dev/videoN path).</summary>
    public static FfmpegCameraFeed Webcam(string device) => new($"the camera {device}", ["-f", "v4l2", "-i", device]);

    public string Name { get; }

    public bool IsRunning => _session is not null;

    public FeedFrame? Latest => Volatile.Read(ref _latest);

    public string? Problem => Volatile.Read(ref _problem);

    public void Start()
    {
        if (_session is not null) return;
        Volatile.Write(ref _problem, null);
        _session = new Session(this);
        _ = Task.Factory.StartNew(_session.Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public void Stop()
    {
        var session = Interlocked.Exchange(ref _session, null);
        session?.End();
        Volatile.Write(ref _latest, null);
    }

    public void Demand() { }

    private ProcessStartInfo StartInfo()
    {
        var start = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in (string[])["-hide_banner", "-loglevel", "error", "-nostdin", .. _input, "-an", "-f", "image2pipe", "-c:v", "ppm", "-pix_fmt", "rgb24", "pipe:1"])
            start.ArgumentList.Add(argument);
        return start;
    }

    /// <summary>One run of ffmpeg; a stopped session publishes nothing more.</summary>
    private sealed class Session(FfmpegCameraFeed feed)
    {
        private readonly CancellationTokenSource _end = new();
        private Process? _process;
        private long _sequence;

        public void End()
        {
            _end.Cancel();
            try { _process?.Kill(entireProcessTree: true); }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
        }

        public void Run()
        {
            string? problem;
            try
            {
                using var process = Process.Start(feed.StartInfo()) ?? throw new InvalidOperationException("ffmpeg did not start");
                _process = process;
                if (_end.IsCancellationRequested) End();
                var errors = process.StandardError.ReadToEndAsync();
                var reader = new PpmReader(process.StandardOutput.BaseStream);
                while (!_end.IsCancellationRequested && reader.Next() is { } picture)
                    if (!_end.IsCancellationRequested) Volatile.Write(ref feed._latest, new FeedFrame(picture, ++_sequence));
                if (_end.IsCancellationRequested) return;
#pragma warning disable RS0030 // the feed's own thread, with nothing left to do once ffmpeg's output has ended
                process.WaitForExit();
                // The process has ended, so its error stream is at its end too: this does not wait long.
                var said = errors.GetAwaiter().GetResult().Trim();
#pragma warning restore RS0030
                problem = $"{Capitalised(feed.Name)} stopped{(said.Length > 0 ? ": " + LastLine(said) : "")}";
            }
            catch (Win32Exception)
            {
                problem = $"{Capitalised(feed.Name)} cannot be read: ffmpeg is not installed";
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or InvalidDataException)
            {
                problem = $"{Capitalised(feed.Name)} stopped: {e.Message}";
            }
            if (_end.IsCancellationRequested) return;
            Volatile.Write(ref feed._latest, null);
            Volatile.Write(ref feed._problem, problem);
            Interlocked.CompareExchange(ref feed._session, null, this);
        }

        private static string LastLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Trim();

        private static string Capitalised(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];
    }
}
