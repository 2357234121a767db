using Varesh.Runtime.Rendering;

namespace Varesh.Media.Camera;

/// <summary>
/// A camera drawn by the host into a render target. Its pixels are read only on demand, once
/// per reader's request, because a read waits for the drawing: the scanner asks when it is
/// ready for a frame, and the frame is that of the next drawing. <paramref name="power"/>
/// switches whatever draws the target on at start and off at stop.
/// </summary>
public sealed class RenderedFeed(RenderTarget target, string name, Action<bool>? power = null, Func<string?>? problem = null) : IRenderedFeed
{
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
        Target.RequestPixels(picture =>
        {
            if (IsRunning) _latest = new FeedFrame(picture, ++_sequence);
        });
    }
}
