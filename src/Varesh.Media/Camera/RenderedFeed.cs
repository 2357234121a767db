using Varesh.Runtime.Rendering;

namespace Varesh.Media.Camera;

/// <summary>
/// A camera drawn by the host into a render target. Its pixels are read only on demand, once
/// per reader's request, because a read costs the frame: the scanner asks when it is ready for
/// a frame, and the frame is that of the next drawing. Frames reuse two pictures in turn, so a
/// reader keeps a frame only until it asks for the one after next (as the scanner does). <paramref name="power"/>
/// switches whatever draws the target on at start and off at stop.
/// </summary>
public sealed class RenderedFeed(RenderTarget target, string name, Action<bool>? power = null, Func<string?>? problem = null) : IRenderedFeed
{
    private readonly Picture?[] _pictures = new Picture?[2];
    private FeedFrame? _latest;
    private long _sequence;

    public RenderTarget Target { get; } = target;

    public string Name { get; } = name;

    public bool IsRunning { get; private set; }

    public FeedFrame? Latest => _latest;

    public string? Problem => problem?.Invoke();

    public void Start()
    {
        if (IsRunning) return;
        IsRunning = true;
        power?.Invoke(true);
    }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _latest = null;
        power?.Invoke(false);
    }

    public void Demand()
    {
        if (!IsRunning || Target.PixelsRequested) return;
        // Two pictures in turn: a frame's picture is written again only for the frame after next,
        // and a reader asks for that one only once it is done with this one.
        var slot = (int)(_sequence & 1);
        Target.RequestPixels(picture =>
        {
            _pictures[slot] = picture;
            if (IsRunning) _latest = new FeedFrame(picture, ++_sequence);
        }, _pictures[slot]);
    }
}
