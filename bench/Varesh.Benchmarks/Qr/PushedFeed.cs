using Varesh.Content.Imaging;
using Varesh.Runtime.Media;

namespace Varesh.Benchmarks.Qr;

/// <summary>A camera whose frames the benchmark puts in view, by hand or from a thread at a camera's rate.</summary>
internal sealed class PushedFeed : ICameraFeed
{
    private FeedFrame? _latest;
    private long _sequence;
    private Timer? _camera;

    public string Name => "the benchmark camera";

    public bool IsRunning { get; private set; }

    public FeedFrame? Latest => Volatile.Read(ref _latest);

    public string? Problem => null;

    public void Push(Picture picture) => Volatile.Write(ref _latest, new FeedFrame(picture, Interlocked.Increment(ref _sequence)));

    /// <summary>Shows <paramref name="pictures"/> in turn, <paramref name="perSecond"/> a second, as a webcam's thread would.</summary>
    public void Stream(Picture[] pictures, int perSecond)
    {
        var next = 0;
        _camera = new Timer(_ => Push(pictures[next++ % pictures.Length]), null, 0, 1000 / perSecond);
    }

    public void Start() => IsRunning = true;

    public void Stop() => IsRunning = false;

    public void Demand() { }

    public void EndStream() => _camera?.Dispose();
}
