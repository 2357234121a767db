namespace Varesh.Media.Camera;

/// <summary>
/// The scanner's camera: the live feed (a webcam, the AR device), or a picture held up in front
/// of it. Frame numbers keep growing across a switch, so a reader never mistakes the new
/// source's first frame for one it has read. Switching and starting happen on the main thread.
/// </summary>
public sealed class CameraSwitch(ICameraFeed? live) : ICameraFeed
{
    // Frames of each source are numbered in a band of their own above every earlier source's.
    private const int SourceShift = 40;

    private ICameraFeed? _held;
    private long _switches;
    private FeedFrame? _sourceFrame;
    private FeedFrame? _frame;

    public ICameraFeed? Live { get; } = live;

    /// <summary>What the camera sees now: the held picture, else the live feed.</summary>
    public ICameraFeed? Current => _held ?? Live;

    public bool IsHolding => _held is not null;

    public string Name => Current?.Name ?? "no camera";

    public bool IsRunning { get; private set; }

    public string? Problem => Current is null ? "There is no camera on this machine" : Current.Problem;

    public FeedFrame? Latest
    {
        get
        {
            var source = Current?.Latest;
            if (source is null) return null;
            var known = Volatile.Read(ref _frame);
            if (ReferenceEquals(source, Volatile.Read(ref _sourceFrame)) && known is not null) return known;
            var frame = new FeedFrame(source.Picture, (Interlocked.Read(ref _switches) << SourceShift) + source.Sequence);
            Volatile.Write(ref _sourceFrame, source);
            Volatile.Write(ref _frame, frame);
            return frame;
        }
    }

    /// <summary>Puts <paramref name="feed"/> in front of the live feed, which pauses behind it.</summary>
    public void Hold(ICameraFeed feed)
    {
        var wasRunning = IsRunning;
        if (wasRunning) Current?.Stop();
        _held = feed;
        Interlocked.Increment(ref _switches);
        if (wasRunning) feed.Start();
    }

    /// <summary>Takes the held picture away; the live feed is seen again.</summary>
    public void Release()
    {
        if (_held is null) return;
        if (IsRunning) _held.Stop();
        _held = null;
        Interlocked.Increment(ref _switches);
        if (IsRunning) Live?.Start();
    }

    public void Start()
    {
        IsRunning = true;
        Current?.Start();
    }

    public void Stop()
    {
        IsRunning = false;
        Current?.Stop();
    }

    public void Demand() => Current?.Demand();
}
